using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>The explosion service: the one spawner that blasts are created through.</summary>
public class ExplosionSpawner : Component
{
    /// <summary>The one spawner, or none when it is not loaded.</summary>
    public static ExplosionSpawner? instance;

    static ExplosionSpawner()
    {
        EngineRuntime.RegisterReset(() => instance = null);
    }

    protected override void OnEnable()
    {
        if (instance == null)
        {
            instance = this;
        }
    }

    /// <summary>Spawns an explosion at <paramref name="pos"/> with the given battle-scale snapshot instead of the current one.</summary>
    public static void SpawnWithScaleSnapshot(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, float battleScaleSnapshot)
    {
    }
}
