/*
 * Forwards breakable scenery's explosion requests to the static operations of ExplosionSpawner and
 * holds no state of its own.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.App;

/// <summary>The explosion spawner as breakable scenery reaches it.</summary>
internal sealed class SceneryExplosionSource : ISceneryExplosionSpawner
{
    /// <summary>
    /// True only while a spawner instance exists, passes its own truth test and has an explosion
    /// template.
    /// </summary>
    public bool CanSpawn => ExplosionSpawner.instance is { } spawner && spawner && spawner.explosion_template is not null;

    public void Spawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner) =>
        ExplosionSpawner.SpawnWithOptionalAttribution(position, normal, rotation, scale, owner, null);

    /// <summary>
    /// A component that is not a VehicleCombustion is passed on as null.
    /// </summary>
    public void SpawnVehicleBlast(Vector3 position, Component vehicle, Transform? instigator, SorvikActionContext? context) =>
        ExplosionSpawner.SpawnVehicleBlast(position, vehicle as VehicleCombustion, instigator, context);
}
