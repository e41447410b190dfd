using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// The damage model of an older parked car, without a body of its own. Hits on its breakable parts wear them down
/// until they break off or vanish (glass parts are struck as breakable glass); hinged doors and bonnet leaves swing
/// on a spring and hang loose once they have taken enough damage; a shot wheel pops with a hiss and, on a car
/// without the newer wreck model, the body settles towards the popped wheels. When the car also carries a
/// <see cref="VehicleCombustion"/>, that model decides whether a tyre can be punctured and owns the tyre stance.
/// </summary>
/// <remarks>
/// While enabled every collider under the car is routed to it, so hits on any part reach it. The model assumes the
/// car does not move once it has started: the settling targets are world positions. Main thread only.
/// </remarks>
public sealed partial class CarDamagePhysics : TakeDamage, ILoosePropBlocker, CollisionListener
{
    /// <summary>The car's breakable parts; a record leaves the list when its part breaks or its pane is cleared.</summary>
    public List<CarBreakable> breakables = new();

    /// <summary>The hinged parts; none for a car without.</summary>
    public CarHinge[]? carHinges;

    /// <summary>The car body that tilts and lowers towards popped wheels; none keeps the body still.</summary>
    public Transform? mainBody;

    /// <summary>The four wheels: front left, front right, back left, back right. An unassigned wheel never matches a hit.</summary>
    public Transform? wheelFL, wheelFR, wheelBL, wheelBR;

    /// <summary>Height change of a popped wheel's corner, metres (negative lowers). Default -0.1.</summary>
    public float maxYChange = -0.1f;

    /// <summary>Rate at which the body approaches its target pose, per second. Default 5.</summary>
    public float lerpSpeed = 5f;

    /// <summary>The wheel has been popped.</summary>
    public bool wheelFLPopped, wheelFRPopped, wheelBLPopped, wheelBRPopped;

    /// <summary>World positions of the wheels at the first frame (the world origin for a missing wheel).</summary>
    public Vector3 initPosFL, initPosFR, initPosBL, initPosBR;

    /// <summary>World rotation of <see cref="mainBody"/> at the first frame.</summary>
    public Quaternion initialRotation = Quaternion.Identity;

    /// <summary>World position of <see cref="mainBody"/> at the first frame.</summary>
    public Vector3 initialPosition;

    /// <summary>Mean of the four wheels' start positions.</summary>
    public Vector3 initialWheelsCenter;

    /// <summary>The newer wreck model on the same object, found at creation; none for a car without.</summary>
    public VehicleCombustion? anchoredVehicle;

    /// <summary>Sleep threshold of a part that breaks off.</summary>
    public const float LoosePartSleepThreshold = 0.012f;

    private static readonly string[] hissNames = ["air_hiss_1", "air_hiss_2", "air_hiss_3", "air_hiss_4"];

    private readonly List<Collider> routed = new(16);
    private bool started;

    protected override void Awake() => anchoredVehicle = GetComponent<VehicleCombustion>();

    protected override void OnEnable()
    {
        routed.Clear();
        SceneObject.GetComponentsInChildren(routed, includeInactive: true);
        var self = Transform;
        for (int i = 0; i < routed.Count; i++)
        {
            SceneryDamageRouting.Register(routed[i].Transform, self);
        }
    }

    protected override void OnDisable()
    {
        var self = Transform;
        for (int i = 0; i < routed.Count; i++)
        {
            if (routed[i] is { } c && c)
            {
                SceneryDamageRouting.Unregister(c.Transform, self);
            }
        }
        routed.Clear();
    }

    protected override void Start() => RecordStartPose();

    /// <summary>
    /// Records the start pose: <see cref="mainBody"/>'s world rotation and position, the wheels' world positions
    /// and their mean. Runs at the first frame; the tilt targets are taken from it.
    /// </summary>
    public void RecordStartPose()
    {
        if (mainBody is { } body && body)
        {
            initialRotation = body.Rotation;
            initialPosition = body.Position;
        }
        initPosFL = StartOf(wheelFL);
        initPosFR = StartOf(wheelFR);
        initPosBL = StartOf(wheelBL);
        initPosBR = StartOf(wheelBR);
        initialWheelsCenter = (initPosFL + initPosFR + initPosBL + initPosBR) * 0.25f;
        started = true;
    }

    private static Vector3 StartOf(Transform? wheel) => wheel is not null && wheel ? wheel.Position : Vector3.Zero;

    /// <summary>
    /// The receiver entry: damage (slot 0), point (1), direction (2) and hit part (4); with eleven slots the hit is
    /// a blast when slot 10 is <see cref="DamageCause.Explosion"/>. Then <see cref="ApplyImpact"/>.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryReadUnchecked(arr, out var hit))
        {
            return;
        }
        ApplyImpact(hit.Amount, hit.Point, hit.Direction, hit.Part, hit.IsExplosion);
    }

    /// <summary>The unpacked entry of callers that hold the car: the same hit, never a blast.</summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit) =>
        ApplyImpact(dmg, position, damage_direction, hit, false);

    /// <summary>
    /// One hit on <paramref name="hit"/> at world <paramref name="position"/>. Nothing for damage that is not a
    /// positive finite number, while paused, without a hit part or while the model is switched off. A wheel not yet popped pops and the hit ends; a wheel hit the wreck model
    /// cannot puncture does nothing at all. Otherwise the part's breakable record (if any) takes the hit, and then
    /// its hinge (if any) is pushed: a part that is both is handled as both.
    /// </summary>
    public void ApplyImpact(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit, bool blast)
    {
        if (!(dmg > 0f) || !float.IsFinite(dmg) || !(Time.TimeScale > 0f) || hit is null || !hit || !IsActiveAndEnabled)
        {
            return;
        }
        var wreck = anchoredVehicle is { } v && v ? v : null;
        if (wreck is not null && !wreck.CanPunctureTire(blast) && IsWheel(hit))
        {
            return;
        }
        if (TryPop(hit, ref wheelBLPopped, wheelBL, position, wreck) || TryPop(hit, ref wheelBRPopped, wheelBR, position, wreck)
            || TryPop(hit, ref wheelFRPopped, wheelFR, position, wreck) || TryPop(hit, ref wheelFLPopped, wheelFL, position, wreck))
        {
            return;
        }
        HitBreakable(hit, dmg, position, damage_direction, blast, wreck);
        if (FindHinge(hit) is { } hinge)
        {
            PushByHit(hinge, dmg, damage_direction);
        }
    }

    private bool IsWheel(Transform hit) => Same(hit, wheelFL) || Same(hit, wheelFR) || Same(hit, wheelBL) || Same(hit, wheelBR);

    private static bool Same(Transform hit, Transform? wheel) => wheel is not null && ReferenceEquals(hit, wheel);

    // The wheel pops when it is the hit part and still whole: the wreck model (when there is one) flattens its tyre,
    // a hiss plays at the hit point.
    private bool TryPop(Transform hit, ref bool popped, Transform? wheel, Vector3 position, VehicleCombustion? wreck)
    {
        if (popped || !Same(hit, wheel))
        {
            return false;
        }
        popped = true;
        if (wreck is not null)
        {
            wreck.FlattenTire(wheel!);
        }
        else
        {
            // The wreck model counts the tyres it flattens itself.
            SceneryBroken.tiresFlattened++;
        }
        // Which hiss plays is cosmetic: it draws from the sound's own stream, not the battle's.
        int variant = Math.Min((int)(Sound.CosmeticValue() * hissNames.Length), hissNames.Length - 1);
        Sound.PlaySoundInScene(hissNames[variant], null, Vector3.Zero, position, 1f, false);
        return true;
    }

    // The first breakable record of the hit part takes the hit: as glass when it is glass, else as wear.
    private void HitBreakable(Transform hit, float dmg, Vector3 position, Vector3 direction, bool blast, VehicleCombustion? wreck)
    {
        int index = -1;
        for (int i = 0; i < breakables.Count; i++)
        {
            if (breakables[i] is { part: { } p } && ReferenceEquals(p, hit))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            return;
        }
        var record = breakables[index];
        if (BreakableGlass.TryHit(hit, record.glassSource, position, direction, dmg, out bool cleared, blast, retainFooting: true,
                mobile: false, mount: null))
        {
            if (cleared)
            {
                PlayBreak(record, position);
                breakables.RemoveAt(index);
            }
            return;
        }
        record.health -= dmg;
        if (record.health > 0f)
        {
            return;
        }
        PlayBreak(record, position);
        breakables.RemoveAt(index);
        if (record.breaksOff)
        {
            BreakOff(hit, dmg, position, direction, wreck);
        }
        else
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(hit.SceneObject.GetComponent<Collider>());
            hit.SceneObject.SetActive(false);
        }
    }

    private static void PlayBreak(CarBreakable record, Vector3 position)
    {
        if (!string.IsNullOrEmpty(record.break_sfx))
        {
            Sound.PlaySoundInScene(record.break_sfx, null, Vector3.Zero, position, 1f, false);
        }
    }

    // The part leaves the car as a loose body keeping its world pose, pushed by the hit that broke it.
    private void BreakOff(Transform part, float dmg, Vector3 position, Vector3 direction, VehicleCombustion? wreck)
    {
        wreck?.ReleasePart(part);
        Unroute(part);
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(part.SceneObject.GetComponent<Collider>());
        part.SetParent(null, worldPositionStays: true);
        SceneryReleasedSkin.Apply(part);
        AutomaticLOD.ReleaseHierarchyToWorld(part);
        var o = part.SceneObject;
        var body = o.AddComponent<Rigidbody>();
        o.AddComponent<Sorvik.Scenery.Props.DamagePushPhysics>().rb = body;
        if (o.GetComponent<TakeDamage>() is { } push)
        {
            // A part breaks off once: the payload is made for this one push.
            push.take_damage([dmg, position, direction, null, part, false, 0f, DismembermentStrength.Weakest, Vector3.Zero, null]);
        }
        body.SleepThreshold = LoosePartSleepThreshold;
    }

    // The part's colliders answer to the car no longer.
    private void Unroute(Transform part)
    {
        var self = Transform;
        for (int i = routed.Count - 1; i >= 0; i--)
        {
            var c = routed[i];
            if (c is null || !c)
            {
                continue;
            }
            if (c.Transform.IsChildOf(part))
            {
                SceneryDamageRouting.Unregister(c.Transform, self);
                routed.RemoveAt(i);
            }
        }
    }

    private CarHinge? FindHinge(Transform part)
    {
        var hinges = carHinges;
        for (int i = 0; hinges is not null && i < hinges.Length; i++)
        {
            if (hinges[i] is { part: { } p } hinge && ReferenceEquals(p, part))
            {
                return hinge;
            }
        }
        return null;
    }

    /// <summary>-1 when <paramref name="x"/> is below 0, else 1 (so 1 for 0).</summary>
    public static float Sign(float x) => x < 0f ? -1f : 1f;

    /// <summary>Exact equality of the four components of two rotations.</summary>
    public static bool SameRotation(Quaternion a, Quaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}
