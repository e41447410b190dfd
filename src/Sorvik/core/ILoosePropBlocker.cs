namespace Sorvik.Core;

/// <summary>
/// Marks a component that keeps the props at or below its object out of loose-prop binding
/// (<see cref="SceneryDamageRouting.RegisterPhysicalProp"/>): a unit's health, a weapon, an older car's damage
/// model. Hits on what such an object carries stay with its own receivers. A marker only: it has no members.
/// </summary>
public interface ILoosePropBlocker
{
}
