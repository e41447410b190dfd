using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// A door leaf turning on a vertical hinge line through its own origin. From its first frame (or first hit) it hangs
/// on a sprung hinge that swings it back to closed with a period of <see cref="SwingPeriod"/>, opens for characters
/// walking into it and is pushed by hits. Hits within <see cref="HingeReach"/> of the hinge line wear it three times
/// over; at <see cref="TearOffWear"/> the door comes off and falls free, a loose door breaks into planks at
/// <see cref="BreakLooseWear"/>, and one hit of <see cref="ShatterHit"/> breaks it at once. States: unhung, hanging
/// (asleep until something moves it), loose, broken (destroyed). Main thread only; the overlap buffer and the plank
/// cache are shared by every door.
/// </summary>
public sealed partial class ScenerySwingDoor : TakeDamage
{
    /// <summary>How far the door may open to either side, degrees. Default 100.</summary>
    public float swingLimit = 100f;

    /// <summary>Hinge wear at which the door comes off.</summary>
    public const float TearOffWear = 90f;

    /// <summary>Wear at which a loose door breaks.</summary>
    public const float BreakLooseWear = 45f;

    /// <summary>A single hit of at least this damage breaks the door at once.</summary>
    public const float ShatterHit = 150f;

    /// <summary>Distance from the hinge line (metres) within which a hit wears the hinge three times.</summary>
    public const float HingeReach = 0.12f;

    /// <summary>Period of the closing spring, seconds.</summary>
    public const float SwingPeriod = 1.1f;

    /// <summary>Damping ratio of the closing spring.</summary>
    public const float SwingDamping = 0.1f;

    /// <summary>Share of its speed a leaf keeps, turned back, when it swings hard into the end of its swing.</summary>
    public const float LimitBounciness = 0.2f;

    /// <summary>Force (newtons) at which the physics engine breaks the hinge.</summary>
    public const float HingeStrength = 3000f;

    /// <summary>The door's body, made when it is hung.</summary>
    public Rigidbody? body;

    /// <summary>The hinge, made when the door is hung; none once it came off.</summary>
    public HingeJoint? hinge;

    /// <summary>The door's own colliders; the first one's bounds measure the door.</summary>
    public Collider[] shapes = Array.Empty<Collider>();

    /// <summary>Colliders the door is set into (frame, wall), whose collisions with it are ignored while it hangs; none when none.</summary>
    public Collider[]? mounting;

    /// <summary>Accumulated wear.</summary>
    public float wear;

    private bool loose;

    /// <summary>Centre (world) of the box the door sweeps when it swings.</summary>
    public Vector3 sweepCentre;

    /// <summary>Half size of that box in its own axes: across the door, up, along the door.</summary>
    public Vector3 sweepExtents;

    /// <summary>Orientation of that box.</summary>
    public Quaternion sweepTurn = Quaternion.Identity;

    // PERF: identity map, so a lookup never runs the engine's destroyed-aware equality.
    private static readonly Dictionary<Mesh, SceneryFragmentPattern.Piece[]> planks = new(ReferenceEqualityComparer.Instance);

    static ScenerySwingDoor()
    {
        EngineRuntime.RegisterReset(ResetPlanks);
        EngineRuntime.RegisterReset(ResetCounts);
        EngineRuntime.RegisterReset(ResetWatch);
    }

    /// <summary>True once the door came off its hinge.</summary>
    public bool Loose => loose;

    /// <summary>Sleeping doors woken by a character in their doorway since the runtime reset.</summary>
    public static long DoorsWoken { get; private set; }

    /// <summary>Doors that came off their hinge (torn off or broken off by force) since the runtime reset.</summary>
    public static long DoorsLoose { get; private set; }

    /// <summary>Doors broken since the runtime reset.</summary>
    public static long DoorsBroken { get; private set; }

    /// <summary>Forgets every door mesh's plank pieces (the runtime reset, once at start-up).</summary>
    public static void ResetPlanks() => planks.Clear();

    /// <summary>Zeroes the door counts (the runtime reset).</summary>
    public static void ResetCounts()
    {
        DoorsWoken = 0;
        DoorsLoose = 0;
        DoorsBroken = 0;
    }

    protected override void OnEnable()
    {
        SceneryDamageRouting.Register(Transform, Transform);
        if (body is not null && body && !loose)
        {
            StartWatch();
        }
    }

    protected override void OnDisable()
    {
        SceneryDamageRouting.Unregister(Transform, Transform);
        StopWatch();
        HandOverWatch();
    }

    protected override void Start() => Hang();

    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        var cause = arr.Length > 10 && arr[10] is DamageCause c ? c : DamageCause.Generic;
        float length = hit.Direction.Length();
        var direction = length > 1e-5f ? hit.Direction / length : Vector3.Zero;
        Hang();
        if (body is null || !body)
        {
            return;
        }
        float damage = hit.Amount;
        if (damage >= ShatterHit)
        {
            Break(hit.Point, direction, damage);
            return;
        }
        if (loose)
        {
            wear += damage;
            if (wear >= BreakLooseWear)
            {
                Break(hit.Point, direction, damage);
                return;
            }
        }
        else
        {
            wear += NearHinge(hit.Point) ? 3f * damage : damage;
            if (wear >= TearOffWear)
            {
                TearOff(hit.Point, direction);
            }
        }
        Push(hit.Point, direction, damage, cause);
    }

    /// <summary>
    /// Shoves the door at <paramref name="point"/> along <paramref name="direction"/> with an impulse of
    /// clamp(0.15 √damage, 0.25, 1.6) × mass. Fire and blasts do not push, nor does any hit while shots are
    /// simulated projectiles.
    /// </summary>
    public void Push(Vector3 point, Vector3 direction, float damage, DamageCause cause)
    {
        if (cause is DamageCause.Fire or DamageCause.Explosion || BallisticsToggle.ballisticsOn || body is null || !body)
        {
            return;
        }
        Wake();
        float strength = Math.Clamp(0.15f * MathF.Sqrt(damage), 0.25f, 1.6f) * body.Mass;
        body.AddForceAtPosition(direction * strength, point, ForceMode.Impulse);
    }

    /// <summary>Takes the door off its hinge: it falls free, pushed along the hit, with chips and a wooden crack.</summary>
    public void TearOff(Vector3 point, Vector3 direction)
    {
        if (loose)
        {
            return;
        }
        if (hinge is not null && hinge)
        {
            hinge.Enabled = false;
            Destroy(hinge);
        }
        Release(direction);
        SceneryChipBurst.Emit(Transform, point, direction, false);
        SceneryDebris.Impact(MaterialBase.MaterialName.Wood, point, direction, true);
    }

    /// <summary>
    /// Lets the door go as a free body: wear restarts, it leaves its parent keeping its world pose, its mounting
    /// collides with it again, and it tips along the level part of <paramref name="pushedBy"/> (none for a push
    /// nearly straight up or down) with an impulse of 0.45 × mass near its top.
    /// </summary>
    public void Release(Vector3 pushedBy)
    {
        if (!loose)
        {
            DoorsLoose++;
            SceneryBroken.doorsLoose++;
        }
        wear = 0f;
        loose = true;
        StopWatch();
        hinge = null;
        Transform.SetParent(null, worldPositionStays: true);
        if (body is null || !body)
        {
            return;
        }
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        Wake();
        ClearMounting();
        var level = new Vector3(pushedBy.X, 0f, pushedBy.Z);
        if (level.LengthSquared() < 0.01f || shapes.Length == 0 || shapes[0] is not { } first || !first)
        {
            return;
        }
        var b = first.Bounds;
        var top = b.Center + Vector3.UnitY * (0.9f * b.Extents.Y);
        body.AddForceAtPosition(Vector3.Normalize(level) * (0.45f * body.Mass), top, ForceMode.Impulse);
    }

    /// <summary>The physics engine broke the hinge: the door comes off without a push.</summary>
    private void OnJointBreak(float force)
    {
        hinge = null;
        if (!loose)
        {
            Release(Vector3.Zero);
        }
    }

    /// <summary>
    /// Breaks the door: chips at the hit, planks from its own mesh when it can be read (chips and the crack alone
    /// otherwise), then the door is gone.
    /// </summary>
    public void Break(Vector3 point, Vector3 direction, float damage)
    {
        SceneryChipBurst.Emit(Transform, point, direction, false);
        if (GetComponent<MeshRenderer>() is { } renderer && renderer.Mesh is { IsReadable: true } mesh)
        {
            SceneryPanelFracture.Break(Transform, point, direction, damage, Planks(mesh));
        }
        SceneryDebris.Impact(MaterialBase.MaterialName.Wood, point, direction, true);
        DoorsBroken++;
        SceneryBroken.doorsBroken++;
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    /// <summary>
    /// The plank pieces of a door mesh, cut once and shared by every door of that mesh; cut again when the cached
    /// cut is empty or its first plank lost its geometry.
    /// </summary>
    public static SceneryFragmentPattern.Piece[] Planks(Mesh mesh)
    {
        if (planks.TryGetValue(mesh, out var cached) && cached.Length > 0 && cached[0].mesh is { VertexCount: > 0 })
        {
            return cached;
        }
        var cut = SceneryPanelFracture.Cut(mesh);
        planks[mesh] = cut;
        return cut;
    }
}
