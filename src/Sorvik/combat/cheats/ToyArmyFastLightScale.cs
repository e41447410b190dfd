/*
 * Feeds a light's range, reached through an interface on the same object, to the base class, which
 * calls TryFind before it reads or writes.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>Keeps a fast point light's range at authored × the effect's battle scale.</summary>
public sealed class ToyArmyFastLightScale : ToyArmyValueScale<ToyArmyFastLightScale>
{
    static ToyArmyFastLightScale() => EngineRuntime.RegisterReset(ResetStatics);

    private IFastLightRange? effect;

    protected override bool TryFind()
    {
        // The destroyed check needs a Component, not an interface; without this reset, ??= would
        // keep a dead reference.
        if (effect is Component c && !c)
        {
            effect = null;
        }
        return (effect ??= GetComponent<IFastLightRange>()) is not null;
    }

    protected override float ReadAuthored() => effect!.Range;

    protected override float Read() => effect!.Range;

    protected override void Write(float value) => effect!.Range = value;
}
