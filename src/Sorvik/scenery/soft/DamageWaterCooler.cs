using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// The damage receiver of a water cooler: a cabinet (<see cref="body"/>) with an upside-down jug
/// (<see cref="head"/>) seated on it. Shots into the seated jug punch holes that spray water; once the jug has
/// taken <see cref="ReleaseWear"/> damage it comes off as a loose, still-leaking bottle whose later hits reach
/// its own receivers. Hits on the cabinet are absorbed. A jug whose mesh gives no solid or carries no painted
/// waterline keeps the cooler whole, with one warning. Main thread only.
/// </summary>
public sealed partial class DamageWaterCooler : TakeDamage
{
    /// <summary>Least damage that counts on the jug.</summary>
    public const float MinimumDamage = 6f;

    /// <summary>Damage on the jug at which it comes off the cabinet.</summary>
    public const float ReleaseWear = 76f;

    /// <summary>Fill the jug must still hold for the splash to play when it comes off.</summary>
    public const float SplashFill = 0.08f;

    /// <summary>Seconds a copied splash effect lives.</summary>
    public const float SplashLife = 6f;

    /// <summary>The cabinet; its collider is routed to the cooler.</summary>
    public Transform? body;

    /// <summary>The jug; its collider is routed to the cooler while seated.</summary>
    public Transform? head;

    /// <summary>Splash played when the jug comes off: an effect in the scene, played where it is moved to.</summary>
    public EmitterCollection? ec;

    /// <summary>Splash played when the jug comes off, copied at the hit (when <see cref="ec"/> is not in a scene).</summary>
    public ObjectTemplate? ecTemplate;

    /// <summary>Cabinet mesh shown once the jug is gone.</summary>
    public Mesh? emptyCabinet;

    /// <summary>Damage the jug has taken so far.</summary>
    public float collarWear;

    /// <summary>The jug's water supply, found or added at start.</summary>
    public CoolerWaterSupply? reservoir;

    private bool checkedJug;
    private bool whole;

    /// <summary>The jug has come off.</summary>
    public bool JugReleased { get; private set; }

    /// <summary>The jug's mesh failed its check at start: the cooler takes no hits.</summary>
    public bool KeptWhole => whole;

    /// <summary>
    /// The receiver entry: damage (slot 0), point (1), direction (2) and the struck transform (4); the normal is
    /// slot 8 when given, else the reversed direction.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        Strike(hit.Amount, hit.Point, hit.Direction, hit.Part, hit.SurfaceNormal(1e-8f));
    }

    /// <summary>The unpacked entry; the normal is the reversed direction.</summary>
    public void take_damage(float damage, Vector3 point, Vector3 direction, Transform? hit) =>
        Strike(damage, point, direction, hit, -direction);

    /// <summary>
    /// A hit of <paramref name="damage"/> at <paramref name="point"/> (world) on <paramref name="hit"/>: on the
    /// seated jug (6 or more, finite, not paused) it punches a hole and wears the collar; at
    /// <see cref="ReleaseWear"/> the jug comes off. Anything else is absorbed.
    /// </summary>
    public void Strike(float damage, Vector3 point, Vector3 direction, Transform? hit, Vector3 normal)
    {
        if (!(damage >= MinimumDamage) || !float.IsFinite(damage) || !(Time.TimeScale > 0f) || JugReleased
            || head is null || !head || !ReferenceEquals(hit, head) || !head.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var supply = EnsureReservoir();
        if (supply is null)
        {
            return;
        }
        supply.Puncture(point, normal);
        collarWear += damage;
        if (collarWear < ReleaseWear)
        {
            return;
        }
        Release(supply, damage, point, direction);
    }

    // The jug comes off: unrouted from the cooler, detached into the world as its own body, pushed by the hit,
    // routed to itself, with a splash while it still holds water.
    private void Release(CoolerWaterSupply supply, float damage, Vector3 point, Vector3 direction)
    {
        var jug = head!;
        JugReleased = true;
        var collider = jug.SceneObject.GetComponent<Collider>();
        if (collider is not null)
        {
            SceneryDamageRouting.Unregister(collider.Transform, Transform);
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(collider);
        }
        var carrier = SceneObject.GetComponent<Rigidbody>();
        var start = carrier is not null ? carrier.GetPointVelocity(jug.Position) : Vector3.Zero;
        if (emptyCabinet is not null && body is not null && body && body.SceneObject.GetComponent<MeshRenderer>() is { } cabinet)
        {
            cabinet.Mesh = emptyCabinet;
        }
        jug.SetParent(null, worldPositionStays: true);
        jug.SceneObject.Layer = PhysicsSettings.DefaultLayer;
        if (collider is MeshCollider mesh)
        {
            mesh.Convex = true;
        }
        var loose = jug.SceneObject.GetComponent<Rigidbody>() ?? jug.SceneObject.AddComponent<Rigidbody>();
        supply.Unseat(loose);
        loose.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        loose.Velocity = start;
        float length = direction.Length();
        if (length > 1e-6f)
        {
            loose.AddForceAtPosition(direction / length * Math.Clamp(damage * 0.09f, 1.2f, 10f), point, ForceMode.Impulse);
        }
        PushLater(loose);
        if (collider is not null)
        {
            SceneryDamageRouting.Register(collider.Transform, jug);
        }
        if (supply.Fill > SplashFill)
        {
            Splash(point);
        }
    }

    // Later hits push the loose jug as they puncture it.
    private static void PushLater(Rigidbody jug)
    {
        var push = jug.SceneObject.GetComponent<Props.DamagePushPhysics>() ?? jug.SceneObject.AddComponent<Props.DamagePushPhysics>();
        push.rb = jug;
    }

    // The splash: the scene's effect moved to the hit, or a copy made there that goes after SplashLife seconds.
    private void Splash(Vector3 point)
    {
        EmitterCollection? splash = null;
        if (ec is not null && ec && ec.SceneObject.Scene is { IsLoaded: true })
        {
            splash = ec;
            splash.Transform.Position = point;
        }
        else
        {
            SceneObject? copy = null;
            if (ec is not null && ec)
            {
                copy = SceneObject.Instantiate(ec.SceneObject, point, Quaternion.Identity);
            }
            else if (ecTemplate is not null)
            {
                copy = SceneObject.Instantiate(ecTemplate, point, Quaternion.Identity);
            }
            if (copy is null)
            {
                return;
            }
            splash = copy.GetComponent<EmitterCollection>();
            CoolerWaterSupply.RemoveLater(copy, SplashLife);
        }
        if (splash is null)
        {
            return;
        }
        splash.SceneObject.SetActive(true);
        splash.ManuallyPlay();
    }

    /// <summary>
    /// The jug's supply: the one on the jug, else a new one, once the jug's mesh passed its check (a solid, closed
    /// or hullable, with one painted waterline). A failed check keeps the cooler whole and warns once.
    /// </summary>
    private CoolerWaterSupply? EnsureReservoir()
    {
        if (!checkedJug)
        {
            checkedJug = true;
            if (head is not null && head && JugFault(head) is { } fault)
            {
                whole = true;
                Log.Warning($"Water cooler '{SceneObject.Name}' stays whole: its jug '{head.SceneObject.Name}' {fault}.");
            }
        }
        if (whole || head is null || !head)
        {
            return null;
        }
        if (reservoir is null || !reservoir)
        {
            reservoir = head.SceneObject.GetComponent<CoolerWaterSupply>() ?? head.SceneObject.AddComponent<CoolerWaterSupply>();
        }
        return reservoir;
    }

    /// <summary>
    /// What is wrong with the mesh the jug <paramref name="jug"/> shows, or none: it must be readable, close or
    /// have a convex hull, and carry one painted waterline. A jug drawn without a mesh has nothing to check.
    /// </summary>
    public static string? JugFault(Transform jug)
    {
        var mesh = jug.SceneObject.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh is null)
        {
            return null;
        }
        if (!mesh.IsReadable)
        {
            return $"mesh '{mesh.Name}' is not readable";
        }
        var shape = CoolerWaterVolume.ShapeOf(mesh);
        if (shape is null)
        {
            return $"mesh '{mesh.Name}' is neither closed nor hullable";
        }
        if (shape.waterline < 0f)
        {
            return $"mesh '{mesh.Name}' has no painted waterline";
        }
        return null;
    }

    protected override void Start() => EnsureReservoir();

    protected override void OnEnable()
    {
        var owner = Transform;
        if (body is not null && body && body.SceneObject.GetComponent<Collider>() is { } cabinet)
        {
            SceneryDamageRouting.Register(cabinet.Transform, owner);
        }
        if (!JugReleased && head is not null && head && head.SceneObject.GetComponent<Collider>() is { } jug)
        {
            SceneryDamageRouting.Register(jug.Transform, owner);
        }
    }

    protected override void OnDisable()
    {
        var owner = Transform;
        if (body is not null && body && body.SceneObject.GetComponent<Collider>() is { } cabinet)
        {
            SceneryDamageRouting.Unregister(cabinet.Transform, owner);
        }
        if (!JugReleased && head is not null && head && head.SceneObject.GetComponent<Collider>() is { } jug)
        {
            SceneryDamageRouting.Unregister(jug.Transform, owner);
        }
    }
}
