using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Scales a spawned effect's root transform: remembers its authored local scale once and sets authored × factor at
/// each spawn; a toy-army change rescales a free-standing root relative to what it applied last. Main thread only.
/// </summary>
public sealed class ToyArmySpawnedEffectScale : ToyArmyScaleRegistry<ToyArmySpawnedEffectScale>
{
    static ToyArmySpawnedEffectScale() => EngineRuntime.RegisterReset(ResetStatics);

    private Vector3 originalLocalScale = Vector3.One;
    private float appliedFactor = 1f;
    private bool captured;

    /// <summary>The factor applied last; 1 before capture.</summary>
    public float AppliedFactor => captured ? appliedFactor : 1f;

    /// <summary>The root's authored local scale.</summary>
    public Vector3 OriginalLocalScale => originalLocalScale;

    /// <summary>Records the authored local scale, once.</summary>
    public void Capture()
    {
        if (!captured)
        {
            originalLocalScale = Transform.LocalScale;
            captured = true;
        }
    }

    /// <summary>Sets the root to its authored scale times <paramref name="desiredFactor"/> (at least 0.0001).</summary>
    public void PrepareForSpawn(float desiredFactor)
    {
        Capture();
        appliedFactor = MathF.Max(desiredFactor, BattleScaleEffects.Floor);
        Transform.LocalScale = originalLocalScale * appliedFactor;
    }

    /// <summary>Rescales a free-standing root to 0.2 (<paramref name="enabled"/>) or 1, relative to the factor applied last.</summary>
    public void Apply(bool enabled)
    {
        Capture();
        if (BattleScaleEffects.UsesSpawnSnapshot(Transform))
        {
            return;
        }
        float target = enabled ? BattleScaleCheats.ToyArmyScale : 1f;
        if (BattleScaleCheats.ApproximatelyEqual(target, appliedFactor))
        {
            return;
        }
        Transform.LocalScale *= target / MathF.Max(appliedFactor, BattleScaleEffects.Floor);
        appliedFactor = target;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (captured)
        {
            Refresh();
        }
    }

    /// <summary>Rescales a free-standing root to the toy-army state.</summary>
    protected override void Refresh()
    {
        var t = Transform;
        Apply(CheatSettings.ToyArmyModeEnabled && BattleScaleEffects.RequiresIndependentToyScaling(t) && BattleScaleEffects.CanScaleRoot(t));
    }
}
