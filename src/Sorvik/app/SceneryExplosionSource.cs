using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>The explosion spawner as breakable scenery reaches it.</summary>
internal sealed class SceneryExplosionSource : ISceneryExplosionSpawner
{
    public bool CanSpawn => ExplosionSpawner.instance is { } spawner && spawner && spawner.explosion_template is not null;

    public void Spawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner) =>
        ExplosionSpawner.SpawnWithOptionalAttribution(position, normal, rotation, scale, owner, null);
}
