using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// One world-unit value of an effect (a trail's width, a light's reach) kept at authored value × factor: the
/// authored value is read once, a spawn sets it absolutely and a toy-army change rescales it relative to the
/// factor applied last. An effect under a projectile, explosion or effect snapshot keeps its spawn value. Each
/// kind keeps its own registry; a disabled pooled effect stays in it. Main thread only.
/// </summary>
public abstract class ToyArmyValueScale<TSelf> : ToyArmyScaleRegistry<TSelf> where TSelf : ToyArmyValueScale<TSelf>
{
    private float originalValue;
    private float appliedFactor = 1f;
    private bool captured;

    /// <summary>The authored value.</summary>
    public float OriginalValue => originalValue;

    /// <summary>The factor applied last; 1 before capture.</summary>
    public float AppliedFactor => captured ? appliedFactor : 1f;

    /// <summary>True once the authored value was read (never without the component it sizes).</summary>
    public bool Captured => captured;

    /// <summary>Reads the authored value once; without the sized component nothing is captured.</summary>
    public void Capture()
    {
        if (captured || !TryFind())
        {
            return;
        }
        originalValue = ReadAuthored();
        captured = true;
    }

    /// <summary>Sets the value to authored × <paramref name="desiredFactor"/> (at least 0.0001).</summary>
    public void PrepareForSpawn(float desiredFactor)
    {
        Capture();
        if (!captured || !TryFind())
        {
            return;
        }
        appliedFactor = MathF.Max(desiredFactor, BattleScaleEffects.Floor);
        Write(originalValue * appliedFactor);
    }

    /// <summary>Rescales the value to <paramref name="desiredFactor"/> relative to the factor applied last.</summary>
    public void Apply(float desiredFactor)
    {
        Capture();
        if (!captured || !TryFind() || BattleScaleEffects.UsesSpawnSnapshot(Transform))
        {
            return;
        }
        float desired = MathF.Max(desiredFactor, BattleScaleEffects.Floor);
        if (BattleScaleCheats.ApproximatelyEqual(desired, appliedFactor))
        {
            return;
        }
        Write(Read() * (desired / MathF.Max(appliedFactor, BattleScaleEffects.Floor)));
        appliedFactor = desired;
    }

    /// <summary>Rescales the value to its effect's world scale now.</summary>
    protected sealed override void Refresh() => Apply(BattleScaleCheats.GetSpawnedEffectWorldScale(Transform));

    /// <summary>Finds the sized component on this object; false when there is none.</summary>
    protected abstract bool TryFind();

    /// <summary>The value to record as authored (the sized component is found).</summary>
    protected abstract float ReadAuthored();

    /// <summary>The value as it is now.</summary>
    protected abstract float Read();

    /// <summary>Sets the value.</summary>
    protected abstract void Write(float value);

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }
}
