using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>Scales an effect a subsystem below the battle-scale cheats has just spawned to the battle's current scale.</summary>
public interface ISpawnedEffectScaler
{
    /// <summary>Scales <paramref name="effect"/> (its authored size times the battle's effect scale).</summary>
    void ApplyToSpawnedEffect(SceneObject effect);
}

/// <summary>
/// The link through which scenery and other lower subsystems scale the effects they spawn to the battle scale
/// of the cheats above them. The game connects its one implementation when its assembly loads. Main thread only.
/// </summary>
public static class SpawnedEffectScaling
{
    /// <summary>The cheats' scaler; none leaves effects at their authored size.</summary>
    public static ISpawnedEffectScaler? Scaler { get; set; }

    /// <summary>Scales a freshly spawned effect to the battle scale; nothing for none or without a scaler.</summary>
    public static void ApplyToSpawnedEffect(SceneObject? effect)
    {
        if (effect is not null && effect && Scaler is { } scaler)
        {
            scaler.ApplyToSpawnedEffect(effect);
        }
    }
}
