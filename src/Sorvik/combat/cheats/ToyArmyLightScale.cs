using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Keeps a light's range at authored × the effect's battle scale. A flickering light's authored range is the
/// flicker's configured one, not whatever range the flicker set last.
/// </summary>
public sealed class ToyArmyLightScale : ToyArmyValueScale<ToyArmyLightScale>
{
    static ToyArmyLightScale() => EngineRuntime.RegisterReset(ResetStatics);

    private Light? effect;

    protected override bool TryFind() => (effect is not null && effect) || (effect = GetComponent<Light>()) is not null;

    protected override float ReadAuthored() => GetComponent<LightFlickerEffect>() is { } flicker ? flicker.AuthoredRange : effect!.Range;

    protected override float Read() => effect!.Range;

    protected override void Write(float value) => effect!.Range = value;
}
