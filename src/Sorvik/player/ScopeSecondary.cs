using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>A scope shown while the weapon's secondary action is held.</summary>
// Pending: the whole component.
public sealed class ScopeSecondary : Component
{
}
