using System.Numerics;

namespace Sorvik.Engine.Rendering.Lod;

/// <summary>
/// A region that the simplifier treats as more (or less) important: a unit sphere (radius 0.5) placed by
/// position, rotation and scale in world space, so it can be stretched into an ellipsoid. A vertex inside it
/// costs 10^<see cref="Relevance"/> times as much to remove: 1 keeps detail ten times longer, −1 lets it go first.
/// Where spheres overlap the largest relevance counts.
/// </summary>
public struct RelevanceSphere
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    /// <summary>−1 to 1; outside that range it is clamped.</summary>
    public float Relevance;

    public RelevanceSphere(Vector3 position, Quaternion rotation, Vector3 scale, float relevance)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Relevance = relevance;
    }

    /// <summary>Whether a world point lies inside the sphere; a sphere squashed flat on an axis holds nothing.</summary>
    public readonly bool Contains(Vector3 world)
    {
        if (MathF.Abs(Scale.X) < 1e-9f || MathF.Abs(Scale.Y) < 1e-9f || MathF.Abs(Scale.Z) < 1e-9f)
        {
            return false;
        }
        var rotation = Rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(Rotation) : Quaternion.Identity;
        var local = Vector3.Transform(world - Position, Quaternion.Conjugate(rotation)) / Scale;
        return local.LengthSquared() <= 0.25f;
    }
}
