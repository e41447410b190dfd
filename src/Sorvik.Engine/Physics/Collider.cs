using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Base of the collider components. A collider takes part in the simulation as part of the nearest
/// enabled <see cref="Rigidbody"/> on its object or a parent (several colliders of one body form a compound),
/// or, without a body, as static geometry. Its layer is its object's layer. Geometry follows the
/// transform's world pose and scale; changes reach the simulation at the next fixed step, or at once with
/// <see cref="Physics.SyncTransforms"/>. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool hitVolume;
    private PhysicsMaterial? material;
    private int includeLayers;
    private int excludeLayers;
    private int layerOverridePriority;

    internal Collider()
    {
    }

    /// <summary>A trigger reports overlaps ("OnTriggerEnter" and so on) but never pushes. Default false.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>
    /// A hit volume answers ray, cast and overlap queries like any collider but, while it has no body or
    /// its body is kinematic, takes no part in the simulation (no contacts, no triggers). Meant for the
    /// many per-bone volumes of living units, which animation moves every step: they are kept in a
    /// structure of their own, refitted each fixed step and by <see cref="Physics.SyncTransforms"/>, and a
    /// kinematic body that carries only hit volumes costs the simulation nothing. When the body turns
    /// dynamic (a ragdoll) its hit volumes are simulated like any collider, and leave again when it turns
    /// kinematic. Only box, sphere and capsule colliders can be hit volumes; for other kinds the flag is
    /// ignored. Default false.
    /// </summary>
    public bool HitVolume
    {
        get => hitVolume;
        set
        {
            if (hitVolume != value)
            {
                hitVolume = value;
                PhysicsWorld.ColliderModeChanged(this);
            }
        }
    }

    /// <summary>Surface material; null uses <see cref="PhysicsMaterial.Default"/>. Applies to contacts that start after the change.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>The material in effect (never null).</summary>
    public PhysicsMaterial EffectiveMaterial => material ?? PhysicsMaterial.Default;

    /// <summary>
    /// Layers this collider collides with in addition to the layer matrix. Default 0. A change reaches contacts that
    /// already exist at the next step (the body is woken).
    /// </summary>
    public int IncludeLayers
    {
        get => includeLayers;
        set
        {
            if (includeLayers != value)
            {
                includeLayers = value;
                FilterChanged();
            }
        }
    }

    /// <summary>
    /// Layers this collider never collides with, whatever the layer matrix says. Default 0. A change reaches
    /// contacts that already exist at the next step (the body is woken).
    /// </summary>
    public int ExcludeLayers
    {
        get => excludeLayers;
        set
        {
            if (excludeLayers != value)
            {
                excludeLayers = value;
                FilterChanged();
            }
        }
    }

    /// <summary>When the include and exclude layers of two colliders disagree, the higher priority decides; equal priorities keep them apart. Default 0.</summary>
    public int LayerOverridePriority
    {
        get => layerOverridePriority;
        set
        {
            if (layerOverridePriority != value)
            {
                layerOverridePriority = value;
                FilterChanged();
            }
        }
    }

    /// <summary>The body this collider is part of, or null for static geometry (valid while enabled).</summary>
    public Rigidbody? AttachedRigidbody => Phys.Body;

    /// <summary>World-space bounds of the collider at its current pose (empty at the transform's position while disabled).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            return ComputeWorldBounds();
        }
    }

    /// <summary>
    /// The point on or in the collider nearest to <paramref name="position"/> (world space); the position
    /// itself when it is inside. Exact for box, sphere, capsule and convex mesh colliders; other kinds answer
    /// the nearest point of their world bounds.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position) => ColliderGeometry.ClosestPoint(this, position, Transform.Position, Transform.Rotation);

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>
    /// Casts a ray against this collider only (ignoring layers and other colliders), up to
    /// <paramref name="maxDistance"/> metres. Mesh and terrain hits carry the triangle index.
    /// A disabled collider is never hit. A hit volume is met where the world queries meet it (placed at the
    /// last sync), so a ray through the world and a ray at one of its volumes agree. Allocates nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled || ray.Direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }
        PhysicsWorld.EnsureQueryIndex();
        if (Phys.Mode == ColliderMode.HitVolume)
        {
            bool found = HitVolumeSet.RaycastOne(this, ray.Origin, ray.Direction, maxDistance, out bool listed, out hit);
            if (listed)
            {
                return found;
            }
        }
        return ColliderGeometry.Raycast(this, ray, maxDistance, Physics.QueriesHitBackfaces, out hit);
    }

    /// <summary>Process-internal bookkeeping of the simulation.</summary>
    internal readonly ColliderState Phys = new();

    /// <summary>The kind of geometry, for the query and shape code.</summary>
    internal abstract ColliderKind Kind { get; }

    /// <summary>True when this collider can be answered by the analytic hit-volume code.</summary>
    internal bool IsPrimitive => Kind is ColliderKind.Box or ColliderKind.Sphere or ColliderKind.Capsule;

    /// <summary>The primitive in the collider's own frame (unscaled transform), scale baked in. Only for <see cref="IsPrimitive"/>.</summary>
    internal virtual LocalPrimitive GetLocalPrimitive(Vector3 lossyScale) => throw new InvalidOperationException($"{GetType().Name} is not a primitive.");

    internal virtual Bounds ComputeWorldBounds() => ColliderGeometry.WorldBounds(this);

    private void FilterChanged() => PhysicsWorld.ColliderFilterChanged(this);

    /// <summary>Called by subclasses when size, centre or shape changes.</summary>
    protected void GeometryChanged() => PhysicsWorld.ColliderGeometryChanged(this);

    internal override void LayerChanged() => PhysicsWorld.ColliderLayerChanged(this);

    protected override void OnEnable() => PhysicsWorld.ColliderEnabled(this);

    protected override void OnDisable() => PhysicsWorld.ColliderDisabled(this);
}

/// <summary>Kinds of collider geometry.</summary>
internal enum ColliderKind : byte
{
    Box,
    Sphere,
    Capsule,
    ConvexMesh,
    TriangleMesh,
    Terrain,
}
