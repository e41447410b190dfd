using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// Sits on a hit effect that must explode where it appears (a rocket's or a grenade's impact): the flight that
/// spawns the effect sends it "Setup" with its owner, and the explosion goes off at the effect, facing along its
/// forward axis, at the battle scale the effect was spawned at. Main thread only.
/// </summary>
public sealed class ExplosionInstanceSpawner : Component
{
    /// <summary>Blast scale asked of the spawner (1 is a default blast). Default 1.</summary>
    public float scale = 1f;

    /// <summary>The attacker the explosion is credited to; set by "Setup".</summary>
    public Transform? owner;

    /// <summary>Handler of "Setup": explodes here on behalf of <paramref name="o"/>.</summary>
    public void Setup(Transform? o)
    {
        owner = o;
        var t = Transform;
        ExplosionSpawner.SpawnWithScaleSnapshot(t.Position, t.Forward, t.Rotation, scale, owner, ExplosionSpawner.GetSpawnedEffectWorldScale(t));
    }

    /// <summary>As <see cref="Setup"/>; the context is checked and not used further.</summary>
    public void SetupAttributed(Transform? o, SorvikActionContext actionContext)
    {
        _ = actionContext.IsValid;
        Setup(o);
    }

    /// <summary>As <see cref="Setup"/>, through the spawner's optionally attributed spawn.</summary>
    public void SetupWithOptionalAttribution(Transform? o, SorvikActionContext? actionContext)
    {
        owner = o;
        var t = Transform;
        ExplosionSpawner.SpawnWithOptionalAttributionAndScaleSnapshot(t.Position, t.Forward, t.Rotation, scale, owner,
            ExplosionSpawner.GetSpawnedEffectWorldScale(t), actionContext);
    }
}
