using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Water;

/// <summary>
/// How much of a body is under one water's surface: the measured colliders' union bounds and volume, the volume
/// under the water, the submersion and how fast it grows with depth, and the mean surface height over the measured
/// points. All zero when empty.
/// </summary>
public struct BuoyancySample
{
    public Bounds bounds;
    public float totalVolume;
    public float displacedVolume;
    /// <summary><see cref="displacedVolume"/> / <see cref="totalVolume"/>, 0..1.</summary>
    public float effectiveSubmersion;
    /// <summary>Growth of the submersion with depth, per metre; at least 0 (drives critical damping).</summary>
    public float effectiveSubmersionSlope;
    /// <summary>Mean water height over the measured points, weighted by the volume each displaced.</summary>
    public float representativeSurface;
}
