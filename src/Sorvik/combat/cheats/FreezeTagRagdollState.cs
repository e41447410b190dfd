using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// A frozen corpse: sits on the root of a dead unit's ragdoll, which it collapses into one rigid body on that
/// root, holding the pose of the moment of death. The body stays kinematic through the frame of death (while the
/// ragdoll's own bodies and joints are destroyed) and while the game is paused, and turns dynamic in the first
/// running frame after it, taking the inherited velocity and the pushes queued in between, capped at
/// <see cref="MaximumDeathImpulseVelocityChange"/> × its mass. Then the component removes itself. Main thread only.
/// </summary>
public sealed class FreezeTagRagdollState : Component, Sorvik.Core.IFrozenDeathImpulse
{
    /// <summary>Share of a hit's damage that becomes a push impulse, N·s per point of damage.</summary>
    public const float DeathImpulseMultiplier = 0.66f;

    /// <summary>The queued impulse is capped at this many times the body's mass (a speed change of at most 30 m/s).</summary>
    public const float MaximumDeathImpulseVelocityChange = 30f;

    // The frame of the last forced transform push to physics: corpses finalising in one frame share one push.
    private static int lastPhysicsSyncFrame = -1;

    // PERF: the hierarchy searches of a freeze reuse these lists, emptied after each use.
    private static readonly List<Rigidbody> bodyScratch = new();
    private static readonly List<Collider> colliderScratch = new();
    private static readonly List<Joint> jointScratch = new();
    private static readonly List<BipedIK> solverScratch = new();
    private static readonly List<PuppetAnimatorController> reactionScratch = new();
    private static readonly List<PuppetMaster> puppetScratch = new();
    private static readonly List<Animator> animatorScratch = new();
    private static readonly List<ragdollOptions> optionsScratch = new();
    private static readonly List<ragdollOptions.PoseSnapshot?> poseScratch = new();

    private RagdollController? controller;
    private Rigidbody? aggregateBody;
    private Vector3 inheritedVelocity;
    private Vector3 queuedDeathImpulse;
    private Vector3 queuedDeathImpulsePoint;
    private int preparedFrame;
    private bool initialized;
    private bool pendingFinalization;

    static FreezeTagRagdollState()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>The single body of the frozen corpse (the ragdoll root's), or none before the collapse.</summary>
    public Rigidbody? AggregateBody => aggregateBody;

    /// <summary>The frozen ragdoll.</summary>
    public RagdollController? Controller => controller;

    /// <summary>The impulse waiting for the body to turn dynamic, N·s (world).</summary>
    public Vector3 QueuedDeathImpulse => queuedDeathImpulse;

    /// <summary>The world point the last queued push acts at.</summary>
    public Vector3 QueuedDeathImpulsePoint => queuedDeathImpulsePoint;

    /// <summary>The velocity the body takes when it turns dynamic, m/s.</summary>
    public Vector3 InheritedVelocity => inheritedVelocity;

    /// <summary>The collapse was done.</summary>
    public bool IsInitialized => initialized;

    /// <summary>The body is still kinematic and waits for the next running frame.</summary>
    public bool PendingFinalization => pendingFinalization;

    /// <summary>Start-of-application state: no forced push recorded.</summary>
    public static void ResetStatics() => lastPhysicsSyncFrame = -1;

    /// <summary>
    /// Collapses <paramref name="owner"/>'s ragdoll into one kinematic body on its root (see the class notes).
    /// False when <paramref name="owner"/> is missing, or has no rigid body and no collider anywhere under its
    /// root; an initialised state answers whether it belongs to <paramref name="owner"/>.
    /// </summary>
    public bool Initialize(RagdollController? owner, Vector3 deathVelocity, ragdollOptions.PoseSnapshot? preservedDeathPose)
    {
        if (initialized)
        {
            return ReferenceEquals(owner, controller) && aggregateBody != null;
        }
        if (owner == null)
        {
            return false;
        }
        var representative = FindRepresentativeBody(owner!, owner!.rb);
        var root = owner.Transform.Root;
        if (representative == null && !HasAnyCollider(root))
        {
            return false;
        }
        float mass = SumHierarchyBodyMasses(root);
        // The pool lays a ragdoll out again as it was made; a frozen one has lost its bodies and joints, so it
        // stays out of the pool for good.
        owner.pooled = null;
        var body = root.SceneObject.GetComponent<Rigidbody>() ?? root.SceneObject.AddComponent<Rigidbody>();
        aggregateBody = body;
        if (representative != null && !ReferenceEquals(representative, body))
        {
            CopyBodyPolicy(representative!, body);
        }
        else if (representative == null)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            body.Constraints = RigidbodyConstraints.None;
        }
        body.Mass = MathF.Max(mass, 0.0001f);
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.DetectCollisions = true;
        body.SyncPoseFromTransform();
        owner.rb_kin();
        owner.SyncKinematicPoseToPhysics();
        PreservePoseAndRetireWriters(root, owner.ro, preservedDeathPose);
        DestroyArticulatedPhysics(root, body);
        owner.rb = [body];
        RedirectConnectionPhysics(owner, body);
        owner.isDead = true;
        // A battle-scaled corpse rescales the one body from now on.
        owner.GetComponent<BattleScaleRagdollState>()?.CollapsePhysicsToAggregate(body, body.Mass);
        controller = owner;
        inheritedVelocity = IsFinite(deathVelocity) ? deathVelocity : Vector3.Zero;
        preparedFrame = Time.FrameCount;
        initialized = true;
        pendingFinalization = true;
        Enabled = true;
        return true;
    }

    /// <summary>
    /// Adds the push of a hit of <paramref name="damage"/> at <paramref name="point"/> along
    /// <paramref name="direction"/>: damage × 0.66, the total capped at 30 × mass. Ignored before the collapse,
    /// while simulated bullets push bodies themselves (they offer their impulses through
    /// <see cref="QueueExternalImpulse"/>), and for non-finite values or a zero direction.
    /// </summary>
    public void QueueDeathImpulse(float damage, Vector3 point, Vector3 direction)
    {
        if (!initialized || aggregateBody == null || BallisticsToggle.ballisticsOn || !float.IsFinite(damage)
            || !IsFinite(point) || !IsFinite(direction) || !(direction.LengthSquared() > float.Epsilon))
        {
            return;
        }
        float cap = MaximumDeathImpulseVelocityChange * aggregateBody!.Mass;
        float length = direction.Length();
        var unit = length > 0.00001f ? direction / length : Vector3.Zero;
        float push = Math.Clamp(damage * DeathImpulseMultiplier, -cap, cap);
        queuedDeathImpulse = ClampLength(queuedDeathImpulse + unit * push, cap);
        queuedDeathImpulsePoint = point;
    }

    /// <summary>
    /// Takes a ready impulse (N·s, world) at <paramref name="point"/> while the body still waits kinematic; false
    /// when it was not taken (the caller then pushes the body itself).
    /// </summary>
    public bool QueueExternalImpulse(Vector3 impulse, Vector3 point)
    {
        if (!initialized || !pendingFinalization || aggregateBody == null || !aggregateBody!.IsKinematic
            || !IsFinite(impulse) || !IsFinite(point))
        {
            return false;
        }
        queuedDeathImpulse = ClampLength(queuedDeathImpulse + impulse, MaximumDeathImpulseVelocityChange * aggregateBody.Mass);
        queuedDeathImpulsePoint = point;
        return true;
    }

    protected override void Update()
    {
        if (!pendingFinalization)
        {
            Enabled = false;
            return;
        }
        // Paused: the corpse stays frozen until time runs again.
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        if (Time.FrameCount > preparedFrame)
        {
            FinalizeAggregate();
        }
    }

    private void FinalizeAggregate()
    {
        pendingFinalization = false;
        var body = aggregateBody;
        if (body == null)
        {
            Enabled = false;
            return;
        }
        body!.SyncPoseFromTransform();
        if (lastPhysicsSyncFrame != Time.FrameCount)
        {
            Physics.SyncTransforms();
            lastPhysicsSyncFrame = Time.FrameCount;
        }
        // The ragdoll's parts are gone: the mass spreads over the colliders left under the one body.
        body.ResetCenterOfMass();
        body.ResetInertiaTensor();
        body.IsKinematic = false;
        body.Velocity = inheritedVelocity;
        body.AngularVelocity = Vector3.Zero;
        var impulse = ClampLength(queuedDeathImpulse, MaximumDeathImpulseVelocityChange * body.Mass);
        if (impulse.LengthSquared() >= 1e-10f)
        {
            TemporaryDeathLimbCollisionMode.PromoteForInitialImpulse(body);
            body.AddForceAtPosition(impulse, queuedDeathImpulsePoint, ForceMode.Impulse);
        }
        body.WakeUp();
        if (controller != null)
        {
            controller!.StartSleep();
        }
        Enabled = false;
        Destroy(this);
    }

    /// <summary>A state whose collapse failed goes at once, leaving the ragdoll to the limp path.</summary>
    internal static void Discard(FreezeTagRagdollState state)
    {
        state.Enabled = false;
        if (Application.IsPlaying)
        {
            Destroy(state);
        }
        else
        {
            DestroyImmediate(state);
        }
    }

    /// <summary>
    /// The body whose settings the aggregate copies: the first connection's, else the first live body of
    /// <paramref name="bodies"/>, else the first body under the ragdoll's root (inactive included), or none.
    /// </summary>
    public static Rigidbody? FindRepresentativeBody(RagdollController owner, Rigidbody?[]? bodies)
    {
        if (owner.connections is { Count: > 0 } connections && connections[0].puppetBody is { } first && first)
        {
            return first;
        }
        if (bodies is not null)
        {
            foreach (var b in bodies)
            {
                if (b != null)
                {
                    return b;
                }
            }
        }
        return owner.Transform.Root.SceneObject.GetComponentInChildren<Rigidbody>(includeInactive: true);
    }

    /// <summary>The sum of the finite positive masses of every body under <paramref name="root"/> (inactive included), at least 0.0001 kg.</summary>
    public static float SumHierarchyBodyMasses(Transform root)
    {
        float sum = 0f;
        root.SceneObject.GetComponentsInChildren(bodyScratch, includeInactive: true);
        try
        {
            foreach (var b in bodyScratch)
            {
                float m = b.Mass;
                if (float.IsFinite(m) && m > 0f)
                {
                    sum += m;
                }
            }
        }
        finally
        {
            bodyScratch.Clear();
        }
        return MathF.Max(sum, 0.0001f);
    }

    /// <summary>The aggregate takes the settings of the ragdoll's bodies; its collision is discrete and unconstrained.</summary>
    public static void CopyBodyPolicy(Rigidbody source, Rigidbody destination)
    {
        destination.Drag = source.Drag;
        destination.AngularDrag = source.AngularDrag;
        destination.UseGravity = source.UseGravity;
        destination.MaxAngularVelocity = source.MaxAngularVelocity;
        destination.MaxDepenetrationVelocity = source.MaxDepenetrationVelocity;
        destination.SleepThreshold = source.SleepThreshold;
        destination.SolverIterations = source.SolverIterations;
        destination.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        destination.Constraints = RigidbodyConstraints.None;
    }

    private static bool HasAnyCollider(Transform root)
    {
        root.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        bool any = colliderScratch.Count > 0;
        colliderScratch.Clear();
        return any;
    }

    // Keeps the ragdoll's pose while every component that could still move its bones goes: the solvers, the hit
    // reactions, the puppets and the animators. Each pose owner's bones are captured first and put back after.
    private static void PreservePoseAndRetireWriters(Transform root, ragdollOptions? primaryPoseOwner, ragdollOptions.PoseSnapshot? preservedPrimaryPose)
    {
        var o = root.SceneObject;
        o.GetComponentsInChildren(solverScratch, includeInactive: true);
        o.GetComponentsInChildren(reactionScratch, includeInactive: true);
        o.GetComponentsInChildren(puppetScratch, includeInactive: true);
        o.GetComponentsInChildren(animatorScratch, includeInactive: true);
        try
        {
            if (solverScratch.Count == 0 && reactionScratch.Count == 0 && puppetScratch.Count == 0 && animatorScratch.Count == 0)
            {
                return;
            }
            o.GetComponentsInChildren(optionsScratch, includeInactive: true);
            foreach (var options in optionsScratch)
            {
                poseScratch.Add(ReferenceEquals(options, primaryPoseOwner) && preservedPrimaryPose is not null
                    ? preservedPrimaryPose
                    : options.selfBones != null ? ragdollOptions.CapturePose(options.selfBones) : null);
            }
            foreach (var solver in solverScratch)
            {
                solver.Enabled = false;
                Destroy(solver);
            }
            foreach (var reactions in reactionScratch)
            {
                reactions.Enabled = false;
                reactions.StopAllRoutines();
                Destroy(reactions);
            }
            foreach (var puppet in puppetScratch)
            {
                puppet.Enabled = false;
                puppet.StopAllRoutines();
                Destroy(puppet);
            }
            foreach (var animator in animatorScratch)
            {
                TimeSettings.RetireGameplayAnimator(animator);
                animator.KeepAnimatorStateOnDisable = true;
                animator.Enabled = false;
                animator.Controller = null;
                Destroy(animator);
            }
            for (int i = 0; i < optionsScratch.Count; i++)
            {
                if (poseScratch[i] is { } pose)
                {
                    optionsScratch[i].ApplyBonePose(pose);
                }
            }
        }
        finally
        {
            solverScratch.Clear();
            reactionScratch.Clear();
            puppetScratch.Clear();
            animatorScratch.Clear();
            optionsScratch.Clear();
            poseScratch.Clear();
        }
    }

    // Every joint under the root goes, and every body but the aggregate (still, kinematic), at the end of the frame.
    private static void DestroyArticulatedPhysics(Transform root, Rigidbody aggregate)
    {
        var o = root.SceneObject;
        o.GetComponentsInChildren(jointScratch, includeInactive: true);
        try
        {
            foreach (var joint in jointScratch)
            {
                Destroy(joint);
            }
        }
        finally
        {
            jointScratch.Clear();
        }
        o.GetComponentsInChildren(bodyScratch, includeInactive: true);
        try
        {
            foreach (var b in bodyScratch)
            {
                if (ReferenceEquals(b, aggregate))
                {
                    continue;
                }
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
                b.IsKinematic = true;
                Destroy(b);
            }
        }
        finally
        {
            bodyScratch.Clear();
        }
    }

    // Hits routed by body part reach the one body.
    private static void RedirectConnectionPhysics(RagdollController owner, Rigidbody aggregate)
    {
        foreach (var c in owner.connections)
        {
            c.puppetBody = aggregate;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        float lengthSquared = v.LengthSquared();
        return lengthSquared > max * max && lengthSquared > 0f ? v * (max / MathF.Sqrt(lengthSquared)) : v;
    }
}
