using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>What breakable scenery needs to set off a blast (a fuel drum going up): the explosion spawner above it.</summary>
public interface ISceneryExplosionSpawner
{
    /// <summary>True when the explosion spawner exists and holds an explosion template.</summary>
    bool CanSpawn { get; }

    /// <summary>
    /// Sets off an explosion at <paramref name="position"/> (world) facing <paramref name="normal"/>, at
    /// <paramref name="scale"/>, owned by <paramref name="owner"/> (may be none), without attribution.
    /// </summary>
    void Spawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner);

    /// <summary>
    /// Sets off the blast of a vehicle wreck at <paramref name="position"/> (world): scale 1.35 at effect scale 1,
    /// owned by <paramref name="instigator"/>, the wreck's own colliders never shielding from it. Without a
    /// vehicle-aware spawner it is an ordinary blast of that scale facing up.
    /// </summary>
    void SpawnVehicleBlast(Vector3 position, Component vehicle, Transform? instigator, SorvikActionContext? context) =>
        Spawn(position, Vector3.UnitY, Quaternion.Identity, 1.35f, instigator);
}

/// <summary>Where scenery finds its <see cref="ISceneryExplosionSpawner"/>; unconnected, nothing explodes.</summary>
public static class SceneryExplosions
{
    /// <summary>The connected spawner, or none.</summary>
    public static ISceneryExplosionSpawner? Spawner { get; set; }

    /// <summary>
    /// Sets off an explosion when a spawner with a template exists; false (and nothing else, not even a warning)
    /// when none does.
    /// </summary>
    public static bool TrySpawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner)
    {
        var spawner = Spawner;
        if (spawner is null || !spawner.CanSpawn)
        {
            return false;
        }
        spawner.Spawn(position, normal, rotation, scale, owner);
        return true;
    }
}
