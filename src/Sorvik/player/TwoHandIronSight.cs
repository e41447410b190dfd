using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// The aim-down-sights rig of a weapon the player holds in two hands. Least form: it only marks the weapon as
/// sighted; aiming through it comes with the player's sights and scopes.
/// </summary>
public sealed class TwoHandIronSight : Component
{
}
