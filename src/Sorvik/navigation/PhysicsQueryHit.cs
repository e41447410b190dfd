using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>
/// One answer of a gameplay ray: what was hit, where, and for hits of a replacement query world which analytic
/// shape. The default value is "no hit". World space; distances in metres along the ray.
/// </summary>
public readonly record struct PhysicsQueryHit
{
    /// <summary>The collider hit; null for no hit.</summary>
    public Collider? Collider { get; init; }

    /// <summary>What was hit: the transform of the collider's rigid body when it has one, else the collider's own.</summary>
    public Transform? Transform { get; init; }

    /// <summary>Point of contact.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Surface normal at the point, unit length.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; init; }

    /// <summary>True for a hit made by a replacement query world.</summary>
    public bool IsAnalytic { get; init; }

    /// <summary>The analytic shape hit (analytic hits only).</summary>
    public ShapeHandle Shape { get; init; }

    /// <summary>Pose generation of the analytic shape when it was hit (analytic hits only).</summary>
    public uint PoseEpoch { get; init; }

    /// <summary>World bounds of the analytic shape (analytic hits only).</summary>
    public Bounds AnalyticBounds { get; init; }

    /// <summary>The native physics hit this record came from.</summary>
    public RaycastHit nativeHit { get; init; }

    /// <summary>Same as <see cref="Collider"/>.</summary>
    public Collider? collider => Collider;

    /// <summary>Same as <see cref="Transform"/>.</summary>
    public Transform? transform => Transform;

    /// <summary>Same as <see cref="Point"/>.</summary>
    public Vector3 point => Point;

    /// <summary>Same as <see cref="Distance"/>.</summary>
    public float distance => Distance;

    /// <summary>A copy of <see cref="nativeHit"/> carrying this record's point, normal and distance, for code that takes a native hit.</summary>
    public RaycastHit LegacyGeometry
    {
        get
        {
            var legacy = nativeHit;
            legacy.Point = Point;
            legacy.Normal = Normal;
            legacy.Distance = Distance;
            return legacy;
        }
    }

    /// <summary>The analytic bounds for an analytic hit, else the collider's current world bounds (empty without a collider).</summary>
    public Bounds CurrentBounds => IsAnalytic ? AnalyticBounds : Collider is { } c && EngineObject.Exists(c) ? c.Bounds : default;

    /// <summary>A record of a native physics hit; the analytic fields stay empty.</summary>
    public static PhysicsQueryHit FromNative(RaycastHit hit) => new()
    {
        Collider = hit.Collider,
        Transform = hit.Transform,
        Point = hit.Point,
        Normal = hit.Normal,
        Distance = hit.Distance,
        nativeHit = hit,
    };
}
