using System.Numerics;
using Sorvik.Core;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;

namespace Sorvik.Combat;

/// <summary>
/// The physics life of a piece knocked off a unit (a helmet, a hat): it passes through the body it left until
/// their bounds part (never again collides with a corpse it left), lets the projectile that knocked it off push it
/// once by a bounded impulse, wakes when hit or touched, is slid off a unit it lands on, and once at rest (or out
/// of the world) loses its colliders, joints and body, is sent "sleep" and removes this component. Two timed checks
/// on game time drive it: the rest check and the separation check. Main thread only.
/// </summary>
public sealed class DetachedCharacterAttachmentPhysics : Component
{
    /// <summary>Speed (and angular speed) below which a piece first counts as at rest.</summary>
    public const float InitialSleepVelocity = 0.03f;

    /// <summary>Seconds between rest checks while the piece still moves.</summary>
    public const float MovingRecheckDelay = 2f;

    /// <summary>Seconds between separation checks while the piece still overlaps the body it left.</summary>
    public const float OwnerEnvelopeRecheckDelay = 0.25f;

    /// <summary>The message the piece's object is sent once its physics is gone.</summary>
    public const string SleepMessage = "sleep";

    private const float ShortRecheckDelay = 0.5f;
    private const float AirborneWait = 20f;
    private const float WorldLimit = 1000f;
    private const int MaxSlideOffs = 3;
    private const float TimeSlack = 0.0001f;

    /// <summary>A collider pair of the piece and its former owner whose collisions are switched off for now.</summary>
    public readonly struct IgnoredColliderPair
    {
        public IgnoredColliderPair(Collider attachment, Collider owner)
        {
            Attachment = attachment;
            Owner = owner;
        }

        public Collider Attachment { get; }

        public Collider Owner { get; }
    }

    private readonly List<Collider> attachmentColliders = new(2);
    private readonly List<Collider> formerOwnerColliders = new(24);
    private readonly List<IgnoredColliderPair> ignoredPairs = new(32);
    private readonly List<Joint> jointBuffer = new(2);
    private readonly List<Rigidbody> bodyBuffer = new(1);

    public Rigidbody? body;
    public bool collisionPairsIgnored;
    public bool retainFormerCorpseCollisionIgnores;
    public bool initialized;
    public bool retiringPhysics;
    public float sleepVelocity = InitialSleepVelocity;
    public long consumedImpactIdentity;
    public bool initialExternalImpulsePending;
    public float maximumInitialExternalImpulse;
    public Vector3 lastPosition;
    public float lastLooked = float.NegativeInfinity;
    public float airborneSince = -1f;
    public int slideOffs;

    private GameTimeCheck? restCheck;
    private GameTimeCheck? separationCheck;
    private bool restPending;
    private bool separationPending;

    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>The switched-off pairs still to be restored.</summary>
    public IReadOnlyList<IgnoredColliderPair> IgnoredPairs => ignoredPairs;

    /// <summary>Makes the timed checks' routines now (a piece made ahead of a battle), so scheduling allocates nothing.</summary>
    public void Prepare()
    {
        restCheck ??= new GameTimeCheck(this, RunRestCheck, TimeSlack);
        separationCheck ??= new GameTimeCheck(this, RunSeparationCheck, TimeSlack);
        restCheck.Prepare();
        separationCheck.Prepare();
    }

    /// <summary>
    /// Starts the piece's life: <paramref name="detachedBody"/> is its body, <paramref name="formerOwner"/> the body
    /// it left, <paramref name="selectionIdentity"/> the impact that knocked it off and, above 0,
    /// <paramref name="pendingExternalVelocityLimit"/> the largest speed change that impact's first push may give.
    /// </summary>
    public void Initialize(Rigidbody? detachedBody, Transform? formerOwner, long selectionIdentity, float pendingExternalVelocityLimit)
    {
        CancelChecks();
        bool hasBody = detachedBody is not null && detachedBody;
        body = hasBody ? detachedBody : null;
        consumedImpactIdentity = selectionIdentity;
        initialized = hasBody;
        retiringPhysics = false;
        sleepVelocity = InitialSleepVelocity;
        initialExternalImpulsePending = hasBody && pendingExternalVelocityLimit > 0f;
        maximumInitialExternalImpulse = initialExternalImpulsePending ? body!.Mass * pendingExternalVelocityLimit : 0f;
        RestoreFormerOwnerCollisions();

        bool owner = formerOwner is not null && formerOwner;
        retainFormerCorpseCollisionIgnores = owner && IsCorpse(formerOwner!);

        attachmentColliders.Clear();
        formerOwnerColliders.Clear();
        ignoredPairs.Clear();
        SceneObject.GetComponentsInChildren(attachmentColliders, includeInactive: true);
        if (owner && formerOwner!.SceneObject != SceneObject)
        {
            formerOwner.SceneObject.GetComponentsInChildren(formerOwnerColliders, includeInactive: true);
        }
        foreach (var mine in attachmentColliders)
        {
            if (!mine || !mine.Enabled)
            {
                continue;
            }
            foreach (var theirs in formerOwnerColliders)
            {
                if (!theirs || !theirs.Enabled || ReferenceEquals(theirs, mine) || Physics.GetIgnoreCollision(mine, theirs))
                {
                    continue;
                }
                Physics.IgnoreCollision(mine, theirs, true);
                if (!retainFormerCorpseCollisionIgnores)
                {
                    ignoredPairs.Add(new IgnoredColliderPair(mine, theirs));
                }
            }
        }
        attachmentColliders.Clear();
        collisionPairsIgnored = ignoredPairs.Count > 0;

        if (hasBody)
        {
            ScheduleDormancyCheck(RuntimePerformanceProfile.PhysicsCleanupDelay);
        }
        if (collisionPairsIgnored)
        {
            ScheduleSeparationCheck(MathF.Max(4f * Time.FixedDeltaTime, 0.08f));
        }
    }

    // A body without health that holds a ragdoll is a corpse: a piece off it never touches it again.
    // Waits for battle scaling's stand-in ragdoll state, which will count as a corpse too.
    private static bool IsCorpse(Transform owner) =>
        owner.SceneObject.GetComponent<Health>() is null && owner.SceneObject.GetComponentInChildren<RagdollController>(includeInactive: true) is not null;

    /// <summary>True when <paramref name="selectionIdentity"/> is the non-zero identity of the impact that knocked the piece off.</summary>
    public bool MatchesConsumedImpactIdentity(long selectionIdentity) => selectionIdentity != 0 && selectionIdentity == consumedImpactIdentity;

    /// <summary>
    /// The push a projectile may give the piece: the first push of the impact that knocked it off is limited to
    /// mass × launch speed (and then no longer); any other push is returned unchanged.
    /// </summary>
    public Vector3 ConsumeInitialExternalImpulse(Vector3 requestedImpulse, long selectionIdentity)
    {
        if (selectionIdentity == 0 || !initialExternalImpulsePending || selectionIdentity != consumedImpactIdentity)
        {
            return requestedImpulse;
        }
        float maximum = maximumInitialExternalImpulse;
        initialExternalImpulsePending = false;
        maximumInitialExternalImpulse = 0f;
        return CharacterAttachmentImpact.LimitDetachedExternalImpulse(requestedImpulse, maximum);
    }

    /// <summary>A projectile or blast pushed the piece: its body wakes.</summary>
    public void NotifyExternalImpulse()
    {
        if (body is null || !body)
        {
            body = GetComponent<Rigidbody>();
        }
        Wake();
        SweepIfFast();
    }

    /// <summary>Speed (m/s) above which a piece moves farther than half its size in one physics step.</summary>
    public const float SweepSpeed = 6f;

    /// <summary>
    /// A piece this small moving faster than <see cref="SweepSpeed"/> (a blast threw it, or it left a fast body
    /// part) would pass through thin ground, a height field, between two physics steps: from then on its body is
    /// swept continuously for the rest of its free life (the body goes when it retires). Slower pieces stay on
    /// the plain per-step test, which is cheaper and makes no contact records of its own.
    /// </summary>
    public void SweepIfFast()
    {
        var b = body;
        if (retiringPhysics || b is null || !b || b.IsKinematic || b.CollisionDetectionMode == CollisionDetectionMode.ContinuousDynamic)
        {
            return;
        }
        if (b.Velocity.LengthSquared() > SweepSpeed * SweepSpeed)
        {
            b.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        }
    }

    private void OnCollisionEnter(Collision collision) => Wake();

    private void Wake()
    {
        if (!retiringPhysics && body is not null && body)
        {
            body.WakeUp();
        }
    }

    /// <summary>While active, enabled, with a body and not retiring: replaces a pending rest check with one after <paramref name="delay"/> seconds.</summary>
    public void ScheduleDormancyCheck(float delay)
    {
        if (!IsActiveAndEnabled || body is null || !body || retiringPhysics)
        {
            return;
        }
        Prepare();
        restPending = true;
        restCheck!.Schedule(MathF.Max(delay, 0.001f));
    }

    private void ScheduleSeparationCheck(float delay)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Prepare();
        separationPending = true;
        separationCheck!.Schedule(delay);
    }

    private void RunRestCheck()
    {
        restPending = false;
        CheckDormancy();
    }

    private void RunSeparationCheck()
    {
        separationPending = false;
        CheckFormerOwnerCollisionEnvelope();
    }

    /// <summary>One rest check: waits, slides the piece off a unit, loosens the threshold, or retires the piece.</summary>
    public void CheckDormancy()
    {
        if (retiringPhysics)
        {
            return;
        }
        var b = body;
        if (b is null || !b)
        {
            RetirePhysics();
            return;
        }
        if (Time.TimeScale <= 0f)
        {
            ScheduleDormancyCheck(MovingRecheckDelay);
            return;
        }
        float height = b.Position.Y;
        bool inBounds = height >= -WorldLimit && height <= WorldLimit;
        var ground = SettleGround.Support.Ground;
        Collider? support = null;
        bool awake = !b.IsSleeping();
        if (inBounds)
        {
            ground = Below(out support);
            if (awake)
            {
                bool stayed = SettleGround.Stayed(b, ref lastPosition, ref lastLooked);
                bool keepFalling = false;
                if (ground != SettleGround.Support.None || stayed)
                {
                    airborneSince = -1f;
                }
                else
                {
                    if (airborneSince < 0f)
                    {
                        airborneSince = Now;
                    }
                    keepFalling = Now - airborneSince < AirborneWait;
                }
                bool slide = ground == SettleGround.Support.Character && slideOffs < MaxSlideOffs;
                if (slide || keepFalling)
                {
                    if (slide)
                    {
                        slideOffs++;
                        SettleGround.SlideOff(b, support);
                    }
                    ScheduleDormancyCheck(ShortRecheckDelay);
                    return;
                }
            }
        }
        bool moving = awake && (b.Velocity.Length() > sleepVelocity || b.AngularVelocity.Length() > sleepVelocity);
        if (inBounds && moving)
        {
            sleepVelocity *= 1.5f;
            ScheduleDormancyCheck(MovingRecheckDelay);
            return;
        }
        var piece = Transform;
        RetirePhysics();
        if ((ground == SettleGround.Support.Movable || ground == SettleGround.Support.Character) && support is not null && support)
        {
            SettlePerch.Watch(piece, support, false, 0);
        }
    }

    // What the piece rests on: one ray down through the bounds of its enabled solid colliders (a 0.05 cube
    // around the centre of mass without any), against the layers its body collides with.
    private SettleGround.Support Below(out Collider? support)
    {
        var b = body!;
        bool any = false;
        Bounds bounds = default;
        SceneObject.GetComponentsInChildren(attachmentColliders);
        try
        {
            SettleGround.EncapsulateSolid(attachmentColliders, ref bounds, ref any);
        }
        finally
        {
            attachmentColliders.Clear();
        }
        if (!any)
        {
            bounds = new Bounds(b.WorldCenterOfMass, new Vector3(0.05f));
        }
        return SettleGround.Below(bounds, SettleGround.Mask(b, b.SceneObject.Layer), Transform, 0.04f, out support);
    }

    /// <summary>The separation check: restores the switched-off collisions once the piece's bounds have left the former owner's.</summary>
    public void CheckFormerOwnerCollisionEnvelope()
    {
        if (!collisionPairsIgnored || retiringPhysics)
        {
            return;
        }
        if (Time.TimeScale <= 0f || !HasClearedFormerOwnerCollisionEnvelope())
        {
            ScheduleSeparationCheck(OwnerEnvelopeRecheckDelay);
            return;
        }
        RestoreFormerOwnerCollisions();
    }

    /// <summary>True when no recorded pair of live, enabled, active colliders has world bounds that overlap or touch.</summary>
    public bool HasClearedFormerOwnerCollisionEnvelope()
    {
        foreach (var pair in ignoredPairs)
        {
            var a = pair.Attachment;
            var o = pair.Owner;
            if (!a || !o || !a.Enabled || !o.Enabled || !a.SceneObject.ActiveInHierarchy || !o.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (a.Bounds.Intersects(o.Bounds))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Switches the recorded pairs' collisions back on (where both colliders remain) and forgets them.</summary>
    public void RestoreFormerOwnerCollisions()
    {
        if (collisionPairsIgnored)
        {
            foreach (var pair in ignoredPairs)
            {
                if (pair.Attachment && pair.Owner)
                {
                    Physics.IgnoreCollision(pair.Attachment, pair.Owner, false);
                }
            }
        }
        collisionPairsIgnored = false;
        ignoredPairs.Clear();
        formerOwnerColliders.Clear();
    }

    /// <summary>Strips the piece's physics (colliders, joints, bodies), sends it "sleep" and removes this component; runs once.</summary>
    public void RetirePhysics()
    {
        if (retiringPhysics)
        {
            return;
        }
        retiringPhysics = true;
        CancelChecks();
        RestoreFormerOwnerCollisions();
        var o = SceneObject;
        o.GetComponentsInChildren(attachmentColliders, includeInactive: true);
        foreach (var c in attachmentColliders)
        {
            c.Enabled = false;
            Destroy(c);
        }
        attachmentColliders.Clear();
        o.GetComponentsInChildren(jointBuffer, includeInactive: true);
        foreach (var j in jointBuffer)
        {
            Destroy(j);
        }
        jointBuffer.Clear();
        o.GetComponentsInChildren(bodyBuffer, includeInactive: true);
        foreach (var r in bodyBuffer)
        {
            r.DetectCollisions = false;
            r.Velocity = Vector3.Zero;
            r.AngularVelocity = Vector3.Zero;
            r.Sleep();
            Destroy(r);
        }
        bodyBuffer.Clear();
        body = null;
        // The level of detail gives settled hierarchies no check interval of their own yet: a retired piece keeps
        // the one it had.
        o.SendMessage(SleepMessage);
        Destroy(this);
    }

    private void CancelChecks()
    {
        restCheck?.Stop();
        separationCheck?.Stop();
        restPending = false;
        separationPending = false;
    }

    protected override void OnEnable()
    {
        if (!initialized || retiringPhysics)
        {
            return;
        }
        if (body is null || !body)
        {
            body = GetComponent<Rigidbody>();
            if (body is null || !body)
            {
                RetirePhysics();
                return;
            }
        }
        if (!restPending)
        {
            ScheduleDormancyCheck(RuntimePerformanceProfile.PhysicsCleanupDelay);
        }
        if (collisionPairsIgnored && !separationPending)
        {
            ScheduleSeparationCheck(OwnerEnvelopeRecheckDelay);
        }
    }

    protected override void OnDisable()
    {
        CancelChecks();
        RestoreFormerOwnerCollisions();
    }

    protected override void OnDestroy()
    {
        CancelChecks();
        RestoreFormerOwnerCollisions();
    }
}
