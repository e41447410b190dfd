using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What breakable scenery needs of the subsystems above it: the blast whose damage is being dispatched and the
/// ballistic settings' way of spawning a hit effect. Connected once when the game assembly loads
/// (<see cref="SceneryHitServices.Source"/>); unconnected, there is no blast and no effect.
/// </summary>
public interface ISceneryHitServices
{
    /// <summary>Id of the explosion whose damage is being dispatched now; 0 when none.</summary>
    int CurrentBlastId { get; }

    /// <summary>
    /// Spawns <paramref name="effect"/> as a hit of <paramref name="damage"/> at <paramref name="point"/> (world)
    /// on a surface facing <paramref name="normal"/>, its emitters turned along <paramref name="effectNormal"/>.
    /// </summary>
    void SpawnHitEffect(ObjectTemplate effect, Vector3 point, Vector3 normal, float damage, Vector3 effectNormal);
}

/// <summary>Where scenery finds its <see cref="ISceneryHitServices"/>.</summary>
public static class SceneryHitServices
{
    /// <summary>The connected services, or none (no blast, no effect).</summary>
    public static ISceneryHitServices? Source { get; set; }

    /// <summary>Id of the blast being dispatched now, 0 when none or unconnected.</summary>
    public static int CurrentBlastId => Source?.CurrentBlastId ?? 0;
}
