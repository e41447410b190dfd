using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

/// <summary>
/// One part of an opened assembly: a board, a crate, a basket, a sack, a cushion, a newspaper, a piece of fruit, a
/// frame. It wears its own health by the rule of its kind, comes loose as a free rigid body (<see cref="Release"/>)
/// and breaks into its authored fragments (<see cref="Break"/>); a fuel drum explodes once its fuel wear reaches
/// <see cref="FuelLimit"/>. While it belongs to a furniture, an assembly or a cargo, hits on it go to that owner:
/// its collider is routed to <see cref="DamageOwner"/> exactly while the component is enabled. Main thread only.
/// </summary>
public sealed partial class SceneryAssemblyPart : TakeDamage
{
    /// <summary>Fuel wear at which a fuel drum goes off.</summary>
    public const float FuelLimit = 32f;

    /// <summary>A fruit hit below this rolls loose; a harder one scatters it.</summary>
    public const float FruitScatterDamage = 3f;

    /// <summary>How far behind the hit point a later hit's ray starts, metres.</summary>
    public const float RayBackoff = 0.09f;

    /// <summary>Added to the box distance of a part found near a hit on the intact hull, metres.</summary>
    public const float HullNearMargin = 0.055f;

    /// <summary>The authored part.</summary>
    public SceneryFragmentPattern.Part? definition;

    /// <summary>Surface of the part, chosen at creation from its kind.</summary>
    public MaterialBase.MaterialName material;

    /// <summary>Render materials (the prop's).</summary>
    public Material?[] surface = Array.Empty<Material?>();

    /// <summary>The retained hull the part stands on, or none.</summary>
    public Collider[]? supportHull;

    /// <summary>The part's mesh collider; none for a fixed structure.</summary>
    public MeshCollider? shape;

    /// <summary>The part's own body, made when it is released.</summary>
    public Rigidbody? body;

    /// <summary>The moving body the part rides on, found in its parents, or none.</summary>
    public Rigidbody? carrier;

    /// <summary>A board's outward direction (world), fixed when it is released.</summary>
    public Vector3 boardEjection;

    /// <summary>The sack pile waiting for impacts, or none.</summary>
    public IAssemblyOwner? puncturedStack;

    /// <summary>The part stands on support: its support mask shares a bit with the prop's.</summary>
    public bool supported;

    /// <summary>Released as a free rigid body.</summary>
    public bool separated;

    /// <summary>Broken, torn, scattered or exploded: the part ignores everything.</summary>
    public bool broken;

    /// <summary>Tear state of a textile part, made at its first hit.</summary>
    public SceneryUpholstery? upholstery;

    /// <summary>The cargo the part belongs to, or none.</summary>
    public IAssemblyCargo? cargoOwner;

    /// <summary>The part's slot in <see cref="cargoOwner"/>.</summary>
    public int cargoSlot;

    /// <summary>Above 0: the part is a fuel drum that explodes at this scale.</summary>
    public float fuelBlastScale;

    /// <summary>The container whose other drums drop when this one leaves, or none.</summary>
    public IAssemblyOwner? fuelPile;

    /// <summary>The released body must not collide with the walkable footing layer.</summary>
    public bool ignoreRetainedFooting;

    /// <summary>Every hit releases the part.</summary>
    public bool rollsOnImpact;

    /// <summary>Damage taken as a fuel drum.</summary>
    public float fuelWear;

    /// <summary>Health left.</summary>
    public float remaining;

    /// <summary>The furniture the part belongs to, or none.</summary>
    public IAssemblyOwner? furnitureOwner;

    /// <summary>The assembly prop the part belongs to, or none.</summary>
    public IAssemblyOwner? assemblyOwner;

    /// <summary>The part's collider, or none.</summary>
    public MeshCollider? HitShape => shape;

    /// <summary>Whether the part has been released as a free body.</summary>
    public bool IsLoose => separated;

    /// <summary>Whether <paramref name="kind"/> is one of the two basket kinds.</summary>
    public static bool IsBasket(PartKind kind) => kind is PartKind.Basket or PartKind.WickerBasket;

    /// <summary>
    /// The transform hits on the part are routed to: the furniture owner's, else the assembly owner's, else the
    /// cargo owner's, else the part's own.
    /// </summary>
    public Transform DamageOwner
    {
        get
        {
            if (Alive(furnitureOwner))
            {
                return furnitureOwner!.Transform;
            }
            if (Alive(assemblyOwner))
            {
                return assemblyOwner!.Transform;
            }
            if (Alive(cargoOwner))
            {
                return cargoOwner!.Transform;
            }
            return Transform;
        }
    }

    // An owner that is an engine object counts only while it exists.
    private static bool Alive(object? owner) => owner is EngineObject o ? o : owner is not null;

    // Fixed structures are only drawn: nothing routes to them.
    private bool Routed => definition is { } d && d.kind != PartKind.FixedStructure;

    /// <summary>
    /// Makes the part object for <paramref name="part"/> under <paramref name="source"/>: named after its mesh, on
    /// the source's layer, at the part's centre, drawn with <paramref name="materials"/> (its solid visual when it
    /// has one). Its surface comes from the kind table (<paramref name="surfaceType"/> where the kind takes the
    /// prop's); it is supported when <paramref name="supportPieces"/> shares a bit with its support mask. Every
    /// kind but a fixed structure gets a mesh collider (convex when the source rides a body), a surface tag, and
    /// is routed to itself.
    /// </summary>
    public static SceneryAssemblyPart Create(Transform source, SceneryFragmentPattern.Part part, Material?[] materials,
        MaterialBase.MaterialName surfaceType, int supportPieces, Collider[]? hull, IAssemblyOwner? puncturedStack)
    {
        var mesh = part.shape.mesh;
        var go = new SceneObject(mesh?.Name ?? "Part") { Layer = source.SceneObject.Layer };
        go.SetActive(false);
        var t = go.Transform;
        t.SetParent(source, worldPositionStays: false);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.LocalPosition = part.shape.center;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = part.shape.solidVisual ?? mesh;
        renderer.SharedMaterials = materials ?? [];

        var unit = go.AddComponent<SceneryAssemblyPart>();
        unit.puncturedStack = puncturedStack;
        unit.definition = part;
        unit.supportHull = hull;
        unit.material = SurfaceOf(part.kind, surfaceType);
        unit.surface = materials ?? [];
        unit.supported = (supportPieces & part.supportMask) != 0;
        unit.remaining = FirstHealth(part.kind);
        if (part.kind != PartKind.FixedStructure)
        {
            var collider = go.AddComponent<MeshCollider>();
            collider.Mesh = CollisionCookAhead.CollisionMesh(mesh);
            unit.carrier = source.GetComponentInParent<Rigidbody>(includeInactive: true);
            collider.Convex = unit.carrier is not null;
            unit.shape = collider;
            go.AddComponent<ObjMaterial>().ObjMat = unit.material;
        }
        // Enabling routes the part to itself.
        go.SetActive(true);
        return unit;
    }

    /// <summary>Sets or clears the cargo the part belongs to and re-routes its collider.</summary>
    public void BindCargo(IAssemblyCargo? owner)
    {
        bool routed = IsActiveAndEnabled;
        if (routed)
        {
            Unroute();
        }
        cargoOwner = owner;
        if (routed)
        {
            Route();
        }
    }

    /// <summary>Sets or clears the assembly prop the part belongs to and re-routes its collider.</summary>
    public void BindAssembly(IAssemblyOwner? owner)
    {
        bool routed = IsActiveAndEnabled;
        if (routed)
        {
            Unroute();
        }
        assemblyOwner = owner;
        if (routed)
        {
            Route();
        }
    }

    /// <summary>
    /// Sets or clears the furniture the part belongs to, takes as its carrier the body on its parent or above
    /// (none without a parent), and routes its collider to the furniture (to itself without one).
    /// </summary>
    public void BindFurniture(IAssemblyOwner? owner)
    {
        bool routed = IsActiveAndEnabled && Routed;
        if (routed)
        {
            SceneryDamageRouting.Unregister(Transform, Alive(furnitureOwner) ? furnitureOwner!.Transform : Transform);
        }
        furnitureOwner = owner;
        carrier = Transform.Parent is { } parent ? parent.GetComponentInParent<Rigidbody>(includeInactive: true) : null;
        if (routed)
        {
            SceneryDamageRouting.Register(Transform, Alive(owner) ? owner!.Transform : Transform);
        }
    }

    private void Route()
    {
        if (Routed)
        {
            SceneryDamageRouting.Register(Transform, DamageOwner);
        }
    }

    private void Unroute()
    {
        if (Routed)
        {
            SceneryDamageRouting.Unregister(Transform, DamageOwner);
        }
    }

    protected override void OnEnable() => Route();

    protected override void OnDisable() => Unroute();

    /// <summary>
    /// The distance used to find the struck part: along the hit's ray when it meets the part's collider from
    /// <see cref="RayBackoff"/> behind the point (from <paramref name="range"/> behind it on the intact hull) to
    /// <paramref name="range"/> beyond; else, on the intact hull, the distance from the point to the part's box
    /// plus <see cref="HullNearMargin"/>. Infinite when the part cannot be struck (loose, broken, no live shape).
    /// </summary>
    public float DistanceFromHit(Vector3 point, Vector3 direction, float range, bool initialHull)
    {
        if (separated || broken || shape is null || !shape || !shape.Enabled)
        {
            return float.PositiveInfinity;
        }
        var box = shape.Bounds;
        if (direction.LengthSquared() > 0.0001f)
        {
            // The ray starts `back` metres behind the point whatever the direction's length, so the distance
            // it gives is measured from the point.
            float back = initialHull ? range : RayBackoff;
            var along = Vector3.Normalize(direction);
            var ray = new Ray(point - along * back, along);
            float reach = back + range;
            if (box.IntersectRay(ray, out float entry) && entry <= reach && shape.Raycast(ray, out var hit, reach))
            {
                return MathF.Abs(hit.Distance - back);
            }
        }
        if (initialHull)
        {
            return MathF.Sqrt(box.SqrDistance(point)) + HullNearMargin;
        }
        return float.PositiveInfinity;
    }

    /// <summary>
    /// The receiver entry: after the scenery entry check, nothing for a broken part. A hit goes to the furniture
    /// owner, else the assembly owner (the whole payload), else, while attached, the cargo; otherwise a waiting
    /// sack pile may take it, and then the part's own <see cref="Hit"/>.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (broken || !SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        var source = arr.Length > 3 ? arr[3] as Transform : null;
        if (Alive(furnitureOwner))
        {
            furnitureOwner!.HitFurniture(hit.Amount, hit.Point, hit.Direction, Transform, hit.IsExplosion);
            return;
        }
        if (Alive(assemblyOwner))
        {
            assemblyOwner!.take_damage(arr);
            return;
        }
        if (Alive(cargoOwner) && !separated)
        {
            cargoOwner!.HitItem(cargoSlot, hit.Amount, hit.Point, hit.Direction, hit.IsExplosion, source);
            return;
        }
        if (!separated && Alive(puncturedStack) && puncturedStack!.HitPuncturedStack(this, hit.Amount, hit.Point, hit.Direction, hit.Normal))
        {
            return;
        }
        Hit(hit.Amount, hit.Point, hit.Direction, hit.Normal, source, hit.IsExplosion);
    }
}
