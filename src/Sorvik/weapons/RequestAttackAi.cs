using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// Base of every attack component a unit can be asked to attack with (guns, blades, bows, rockets, throwing
/// stars, continuous weapons). A weapon's attack kind is its first component of this type; the loadout code
/// only looks at which kind is present.
/// </summary>
// TODO: the attack request operations (request, can start, fire-safety validation, in progress) come with the weapons.
public abstract class RequestAttackAi : Component
{
}
