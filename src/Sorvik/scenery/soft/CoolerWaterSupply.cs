using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// The water of a cooler jug: up to four punctures (and the open neck once the jug is loose), a fill share that
/// drains through them with a pressure that grows with the depth of each opening below the surface, one leak
/// stream per flowing opening, and the loose jug's mass. Flow is updated every 0.08 s while water runs and every
/// 0.25 s otherwise; an empty jug closes its streams and stops. Main thread only.
/// </summary>
public sealed partial class CoolerWaterSupply : TakeDamage
{
    /// <summary>Punctures a seated jug takes.</summary>
    public const int MaxPunctures = 4;

    /// <summary>Outflow weight of a puncture.</summary>
    public const float HoleFlow = 0.13f;

    /// <summary>Outflow weight of the open neck.</summary>
    public const float NeckFlow = 0.5f;

    /// <summary>Least damage that punches a hole in the jug.</summary>
    public const float MinimumDamage = 6f;

    /// <summary>Fill at or below which the jug counts as empty.</summary>
    public const float EmptyFill = 0.008f;

    /// <summary>Mass of the empty loose jug.</summary>
    public const float EmptyMass = 0.8f;

    /// <summary>Mass of the water of a full jug.</summary>
    public const float WaterMass = 6.7f;

    /// <summary>One hole or the neck, in the jug's local space.</summary>
    public struct Opening
    {
        /// <summary>Position in the jug's local space.</summary>
        public Vector3 point;

        /// <summary>Outward direction in the jug's local space.</summary>
        public Vector3 normal;

        /// <summary>The leak stream while the opening flows.</summary>
        public ParticleSystem? stream;

        /// <summary>This is the jug's open neck, not a puncture.</summary>
        public bool neck;
    }

    /// <summary>The openings, filled from index 0: four punctures and the neck at most.</summary>
    public readonly Opening[] holes = new Opening[MaxPunctures + 1];

    /// <summary>The jug's collider.</summary>
    public Collider? bottle;

    /// <summary>The jug's body once it is loose; none while seated.</summary>
    public Rigidbody? looseJug;

    /// <summary>The visible water, or none (the jug's bounds then stand in for it).</summary>
    public CoolerWaterVolume? water;

    /// <summary>Openings in use.</summary>
    public int count;

    private float fill = 1f;
    private float elapsed;
    private float interval = 0.08f;

    /// <summary>Water left as a share of a full jug, 0 to 1.</summary>
    public float Fill => fill;

    /// <summary>Seconds between flow updates now: 0.08 while water runs, 0.25 otherwise.</summary>
    public float Interval => interval;

    protected override void Awake()
    {
        bottle = SceneObject.GetComponent<Collider>();
        water = CoolerWaterVolume.Attach(Transform);
        if (water is not null)
        {
            fill = water.Fill;
        }
    }

    /// <summary>
    /// A hit on the loose jug, routed to it: damage (slot 0) of at least <see cref="MinimumDamage"/> punches a
    /// hole at the point (slot 1) facing the normal (slot 8, else the reversed direction of slot 2).
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit) || hit.Amount < MinimumDamage)
        {
            return;
        }
        Puncture(hit.Point, hit.SurfaceNormal(1e-8f));
    }

    /// <summary>
    /// Punches a hole at <paramref name="point"/> (world) facing <paramref name="normal"/>, unless the openings are
    /// full (four while seated, five with the neck once loose), the jug is empty, the game is paused, the jug
    /// has no collider, or an opening lies within 0.06 of the point.
    /// </summary>
    public void Puncture(Vector3 point, Vector3 normal)
    {
        int limit = looseJug ? holes.Length : MaxPunctures;
        if (count >= limit || !(fill > 0f) || !(Time.TimeScale > 0f))
        {
            return;
        }
        bottle ??= SceneObject.GetComponent<Collider>();
        if (!bottle)
        {
            return;
        }
        var t = Transform;
        for (int i = 0; i < count; i++)
        {
            if (Vector3.DistanceSquared(t.TransformPoint(holes[i].point), point) < 0.0036f)
            {
                return;
            }
        }
        AddOpening(point, normal, neck: false);
    }

    /// <summary>
    /// Adds an opening at <paramref name="point"/> (world) facing <paramref name="normal"/> (the jug's forward
    /// axis when that is near zero) and lets it flow at once.
    /// </summary>
    public void AddOpening(Vector3 point, Vector3 normal, bool neck)
    {
        if (count >= holes.Length)
        {
            return;
        }
        var t = Transform;
        var local = normal.LengthSquared() > 0.001f ? Vector3.Normalize(t.InverseTransformDirection(normal)) : Vector3.UnitZ;
        holes[count] = new Opening { point = t.InverseTransformPoint(point), normal = local, neck = neck };
        count++;
        SceneryBroken.leaksCooler++;
        UpdateFlow(0f);
    }

    /// <summary>
    /// The loose jug: <paramref name="body"/> carries it from now on, weighing <see cref="EmptyMass"/> plus its
    /// water; while it holds water its neck (the far end of the collider along the jug's down axis) opens.
    /// </summary>
    public void Unseat(Rigidbody body)
    {
        looseJug = body;
        body.Mass = EmptyMass + WaterMass * MathF.Min(fill, 1f);
        bottle ??= SceneObject.GetComponent<Collider>();
        if (!bottle || !(fill > 0f))
        {
            return;
        }
        var bounds = bottle!.Bounds;
        var up = Transform.Up;
        var neck = bottle.ClosestPoint(bounds.Center - up * bounds.Size.Length());
        AddOpening(neck, -up, neck: true);
    }

    protected override void Update()
    {
        if (!(Time.TimeScale > 0f) || count == 0)
        {
            return;
        }
        elapsed += Time.DeltaTime;
        if (elapsed >= interval)
        {
            UpdateFlow(elapsed);
            elapsed = 0f;
        }
    }

    protected override void OnDestroy()
    {
        if (bottle)
        {
            SceneryDamageRouting.Unregister(bottle!.Transform, Transform);
        }
    }
}
