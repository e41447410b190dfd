/*
 * Supplies a trail's width multiplier to the base class, which captures it once, before its first
 * write.
 */
using Sorvik.Engine.Core;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Combat.Cheats;

/// <summary>Keeps a trail's width multiplier at authored × the effect's battle scale.</summary>
public sealed class ToyArmyTrailScale : ToyArmyValueScale<ToyArmyTrailScale>
{
    static ToyArmyTrailScale() => EngineRuntime.RegisterReset(ResetStatics);

    private ProjectileTrail? trail;

    /// <summary>
    /// A destroyed trail fails the second test and is looked up again; the accessors below rely on
    /// a true result.
    /// </summary>
    protected override bool TryFind() => (trail is not null && trail) || (trail = GetComponent<ProjectileTrail>()) is not null;

    protected override float ReadAuthored() => trail!.widthMultiplier;

    protected override float Read() => trail!.widthMultiplier;

    protected override void Write(float value) => trail!.widthMultiplier = value;
}
