using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Animation;

/// <summary>
/// An active ragdoll: every <see cref="Muscle"/> drives its ragdoll body toward its animated target bone under
/// <see cref="targetRoot"/> each physics step. Rotation follows the target relative to the parent muscle, scaled
/// by the muscle weights (the root muscle follows the target's world rotation as far as it is pinned); position
/// is pulled onto the target by the pin weights, gravity held off for the pinned part. Both drives are velocity
/// targets, so they stay stable at 30 steps a second and never fight the joint solver with stiff forces.
/// <see cref="Kill()"/> lowers the muscles to <see cref="PuppetStateSettings.deadMuscleWeight"/> and the pins
/// to 0 over the dying time, after which the puppet is fully dead. Puppets are listed in
/// <see cref="ActiveRagdollPuppets"/> while enabled (a pooled ragdoll's waits switched off, unlisted). Main thread only.
/// </summary>
public sealed class PuppetMaster : Component, IActiveRagdollPuppet
{
    private static readonly ProfilerMarker stepMarker = new("Sorvik.Gore.PuppetStep");

    // Declared so the marker above is made with the first puppet (a pool's fill at Play), not at the first step of
    // the first active death in the process, where registering its name allocates.
    static PuppetMaster()
    {
    }

    /// <summary>Share of the rotation and position error corrected in one step.</summary>
    private const float Correction = 0.5f;

    /// <summary>
    /// Share of the gap to the pinned velocity closed in one step at pin weight 1: a push on a pinned body still
    /// shows for a few steps before the pin brings it back.
    /// </summary>
    private const float PinBlend = 0.6f;

    /// <summary>Velocity changes below this (m/s or rad/s) are not written, so a dead puppet's bodies can fall asleep.</summary>
    private const float NegligibleChange = 1e-3f;

    /// <summary>The muscles, parents before children (index 0 is the root, the pelvis).</summary>
    public Muscle[] muscles = [];

    /// <summary>The top of the animated target rig.</summary>
    public Transform? targetRoot;

    /// <summary>
    /// Every bone of the target rig in the order of the ragdoll's own bone list, for copying a pose onto the
    /// targets; empty when the muscles' targets are all there is.
    /// </summary>
    public Transform?[] targetBones = [];

    /// <summary>The dying time and the dead muscles' strength.</summary>
    public PuppetStateSettings stateSettings = PuppetStateSettings.Default;

    /// <summary>Global pin multiplier, 0–1.</summary>
    public float pinWeight = 1f;

    /// <summary>Global muscle multiplier, 0–1.</summary>
    public float muscleWeight = 1f;

    /// <summary>
    /// While set, each joint's angular limits follow its muscle's <see cref="Muscle.angularLimits"/>; while clear
    /// every joint keeps its limits. A muscle with <see cref="Muscle.ignoreAngularLimits"/> has none either way.
    /// </summary>
    public bool angularLimitsManual;

    private Muscle[]? initiatedMuscles;
    private bool killing;
    private bool fullyDead;
    private float killElapsed;

    /// <summary>True once the muscles are wired (parents, children, body-to-target offsets).</summary>
    public bool IsPuppetInitialized => muscles.Length > 0 && ReferenceEquals(initiatedMuscles, muscles);

    /// <summary>The target rig's root, else this object's transform.</summary>
    public Transform PuppetRoot => targetRoot ?? Transform;

    /// <summary>The kill runs: the muscles are weakening.</summary>
    public bool IsKilling => killing;

    /// <summary>The kill is done.</summary>
    public bool IsFullyDead => fullyDead;

    /// <summary>Neither killing nor dead.</summary>
    public bool IsAlive => !killing && !fullyDead;

    /// <summary>How far the kill has gone, 0 (alive) to 1 (fully dead).</summary>
    public float DeathProgress => fullyDead ? 1f : killing ? Math.Clamp(killElapsed / MathF.Max(stateSettings.killDuration, 1e-6f), 0f, 1f) : 0f;

    protected override void Awake()
    {
        if (muscles.Length > 0)
        {
            Initiate();
        }
    }

    protected override void OnEnable() => ActiveRagdollPuppets.Register(this);

    protected override void OnDisable() => ActiveRagdollPuppets.Unregister(this);

    protected override void OnDestroy() => ActiveRagdollPuppets.Unregister(this);

    /// <summary>
    /// Back to a puppet just made, for a ragdoll taken again: alive, no muscle severed, every joint's angular
    /// limits on as built, no pose samples; weights and settings are the caller's to put back.
    /// </summary>
    public void ResetForReuse()
    {
        killing = false;
        fullyDead = false;
        killElapsed = 0f;
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            m.severed = false;
            m.hasTargetSample = false;
            m.hasSample = false;
            m.lastTargetAngular = Vector3.Zero;
            if (m.joint is CharacterJoint character)
            {
                character.AngularLimitsEnabled = true;
            }
            m.appliedLimits = -1;
        }
    }

    /// <summary>
    /// Wires the muscles: names from the bodies, parents from the joints' connected bodies where a parent is not
    /// set, children from the parents, and each body's pose relative to its target as it stands now (the template
    /// builds bodies and targets in one bind pose). Runs when the puppet wakes, and at the next step after
    /// <see cref="muscles"/> was given a new array.
    /// </summary>
    public void Initiate()
    {
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            if (m.name.Length == 0 && m.body != null)
            {
                m.name = m.body.Name;
            }
            if (m.parentIndex < 0 && m.joint != null && m.joint.ConnectedBody is { } connected)
            {
                m.parentIndex = MuscleIndexOf(connected);
            }
            if (m.body != null && m.target != null)
            {
                var inverse = Quaternion.Inverse(m.target.Rotation);
                m.bodyToTarget = Quaternion.Normalize(inverse * m.body.Rotation);
                m.bodyOffsetInTarget = Vector3.Transform(m.body.Transform.Position - m.target.Position, inverse);
            }
            m.hasTargetSample = false;
        }
        for (int i = 0; i < muscles.Length; i++)
        {
            if (muscles[i].childIndexes.Length > 0)
            {
                continue;
            }
            int count = 0;
            for (int k = 0; k < muscles.Length; k++)
            {
                count += muscles[k].parentIndex == i ? 1 : 0;
            }
            if (count == 0)
            {
                continue;
            }
            var children = new int[count];
            count = 0;
            for (int k = 0; k < muscles.Length; k++)
            {
                if (muscles[k].parentIndex == i)
                {
                    children[count++] = k;
                }
            }
            muscles[i].childIndexes = children;
        }
        initiatedMuscles = muscles;
    }

    /// <summary>Index of the muscle whose body is <paramref name="body"/>, -1 when none.</summary>
    public int MuscleIndexOf(Rigidbody? body)
    {
        if (body == null)
        {
            return -1;
        }
        for (int i = 0; i < muscles.Length; i++)
        {
            if (ReferenceEquals(muscles[i].body, body))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Starts the kill over <see cref="PuppetStateSettings.killDuration"/>; a kill already running goes on, a dead puppet stays dead.</summary>
    public void Kill()
    {
        if (killing || fullyDead)
        {
            return;
        }
        killing = true;
        killElapsed = 0f;
        if (!(stateSettings.killDuration > 0f))
        {
            FinishKill();
        }
    }

    /// <summary>Takes <paramref name="settings"/> as the state settings, then <see cref="Kill()"/>.</summary>
    public void Kill(PuppetStateSettings settings)
    {
        stateSettings = settings;
        Kill();
    }

    private void FinishKill()
    {
        killing = false;
        fullyDead = true;
    }

    /// <summary>The muscle at <paramref name="index"/> and every muscle below it leave the puppet: they are no longer driven and their joints get their limits back.</summary>
    public void SeverMuscle(int index)
    {
        if ((uint)index >= (uint)muscles.Length)
        {
            return;
        }
        var m = muscles[index];
        m.severed = true;
        ApplyLimits(m, true);
        var children = m.childIndexes;
        for (int i = 0; i < children.Length; i++)
        {
            if (children[i] != index)
            {
                SeverMuscle(children[i]);
            }
        }
    }

    /// <summary>Puts every muscle's body (severed ones aside) on its target's pose, node and physics alike, with no velocity.</summary>
    public void MoveToTarget()
    {
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            if (m.severed || m.body == null || m.target == null)
            {
                continue;
            }
            var rotation = Quaternion.Normalize(m.target.Rotation * m.bodyToTarget);
            var position = m.target.Position + Vector3.Transform(m.bodyOffsetInTarget, m.target.Rotation);
            m.body.Transform.SetPositionAndRotation(position, rotation);
            m.body.SyncPoseFromTransform();
            if (!m.body.IsKinematic)
            {
                m.body.Velocity = Vector3.Zero;
                m.body.AngularVelocity = Vector3.Zero;
            }
            m.hasTargetSample = false;
        }
    }

    /// <summary>Forgets the targets' last poses, so the next step reads the targets as still.</summary>
    public void ClearMuscleVelocitySamples()
    {
        for (int i = 0; i < muscles.Length; i++)
        {
            if (muscles[i].body != null && muscles[i].target != null)
            {
                muscles[i].hasTargetSample = false;
            }
        }
    }

    /// <summary>Remembers where each body lies, mapped into its target's parent space (the target-mapped state).</summary>
    public void SampleTargetMappedState()
    {
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            if (m.body == null || m.target == null)
            {
                m.hasSample = false;
                continue;
            }
            // The target pose that puts the body where it is: undo the body-to-target offset.
            var targetRotation = Quaternion.Normalize(m.body.Rotation * Quaternion.Inverse(m.bodyToTarget));
            var targetPosition = m.body.Transform.Position - Vector3.Transform(m.bodyOffsetInTarget, targetRotation);
            var parent = m.target.Parent;
            if (parent != null)
            {
                var inverse = Quaternion.Inverse(parent.Rotation);
                m.sampledLocalRotation = Quaternion.Normalize(inverse * targetRotation);
                m.sampledLocalPosition = parent.InverseTransformPoint(targetPosition);
            }
            else
            {
                m.sampledLocalRotation = targetRotation;
                m.sampledLocalPosition = targetPosition;
            }
            m.hasSample = true;
        }
    }

    /// <summary>Puts every target on the pose last sampled by <see cref="SampleTargetMappedState"/>, so the targets stand where the bodies lay.</summary>
    public void FixTargetsToSampledState()
    {
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            if (m.hasSample && m.target != null)
            {
                m.target.SetLocalPositionAndRotation(m.sampledLocalPosition, m.sampledLocalRotation);
                m.hasTargetSample = false;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (muscles.Length == 0)
        {
            return;
        }
        if (!IsPuppetInitialized)
        {
            Initiate();
        }
        stepMarker.Begin();
        Step(Time.FixedDeltaTime);
        stepMarker.End();
    }

    /// <summary>One physics step of the kill and the drives.</summary>
    private void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        if (killing)
        {
            killElapsed += dt;
            if (killElapsed >= stateSettings.killDuration)
            {
                FinishKill();
            }
        }
        float progress = DeathProgress;
        float pinFactor = 1f - progress;
        float dead = Math.Clamp(stateSettings.deadMuscleWeight, 0f, 1f);
        float globalMuscle = Math.Clamp(muscleWeight, 0f, 1f);
        float globalPin = Math.Clamp(pinWeight, 0f, 1f) * pinFactor;
        var gravityStep = Physics.Physics.Gravity * dt;
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            if (m.severed || m.body == null || m.target == null)
            {
                continue;
            }
            ApplyLimits(m, !m.ignoreAngularLimits && (!angularLimitsManual || m.angularLimits));
            var body = m.body;
            var target = m.target;
            var targetRotation = target.Rotation;
            var desiredRotation = Quaternion.Normalize(targetRotation * m.bodyToTarget);
            var desiredPosition = target.Position + Vector3.Transform(m.bodyOffsetInTarget, targetRotation);
            // The target's own motion since the last step, fed forward.
            Vector3 targetVelocity = Vector3.Zero, targetAngular = Vector3.Zero;
            if (m.hasTargetSample)
            {
                targetVelocity = (desiredPosition - m.lastTargetPosition) / dt;
                targetAngular = AngularVelocity(m.lastTargetRotation, desiredRotation, dt);
            }
            m.lastTargetPosition = desiredPosition;
            m.lastTargetRotation = desiredRotation;
            m.hasTargetSample = true;
            if (body.IsKinematic || (fullyDead && body.IsSleeping()))
            {
                continue;
            }
            float weight = Math.Clamp(m.muscleWeight, 0f, 1f) * globalMuscle;
            weight += (MathF.Min(weight, dead) - weight) * progress;
            float pin = Math.Clamp(m.pinWeight, 0f, 1f) * globalPin;
            var rotation = body.Rotation;
            var parent = m.parentIndex >= 0 && m.parentIndex < muscles.Length ? muscles[m.parentIndex] : null;
            var parentBody = parent is { severed: false, body: not null, target: not null } && !parent.body.IsKinematic ? parent.body : null;
            if (parentBody != null)
            {
                // Follow the target's rotation relative to the parent's target, from where the parent body is.
                var parentDesired = Quaternion.Normalize(parent!.target!.Rotation * parent.bodyToTarget);
                var relative = Quaternion.Inverse(parentDesired) * desiredRotation;
                var goal = Quaternion.Normalize(parentBody.Rotation * relative);
                var parentAngular = parentBody.AngularVelocity;
                var childAngular = body.AngularVelocity;
                var wanted = parentAngular + (targetAngular - parent.lastTargetAngular) + AngularVelocity(rotation, goal, dt) * Correction;
                var change = (wanted - childAngular) * weight;
                if (change.LengthSquared() > NegligibleChange * NegligibleChange)
                {
                    float own = ScalarInertia(body), other = ScalarInertia(parentBody);
                    float share = other / (own + other);
                    body.AngularVelocity = childAngular + change * share;
                    parentBody.AngularVelocity = parentAngular - change * (1f - share);
                }
            }
            else if (weight * pin > 0f)
            {
                var wanted = targetAngular + AngularVelocity(rotation, desiredRotation, dt) * Correction;
                var angular = body.AngularVelocity;
                var change = (wanted - angular) * (weight * pin);
                if (change.LengthSquared() > NegligibleChange * NegligibleChange)
                {
                    body.AngularVelocity = angular + change;
                }
            }
            m.lastTargetAngular = targetAngular;
            if (pin > 0f)
            {
                // The centre of mass goes where it lies in the target pose.
                var node = body.Transform.Position;
                var centre = body.WorldCenterOfMass;
                var turn = desiredRotation * Quaternion.Inverse(rotation);
                var desiredCentre = desiredPosition + Vector3.Transform(centre - node, turn);
                var wanted = targetVelocity + (desiredCentre - centre) / dt * Correction;
                if (body.UseGravity)
                {
                    wanted -= gravityStep;
                }
                var velocity = body.Velocity;
                var change = (wanted - velocity) * (pin * PinBlend);
                if (change.LengthSquared() > NegligibleChange * NegligibleChange)
                {
                    body.Velocity = velocity + change;
                }
            }
        }
    }

    /// <summary>Sets the joint's angular limits when they differ from what was last applied.</summary>
    private static void ApplyLimits(Muscle m, bool on)
    {
        int wanted = on ? 1 : 0;
        if (m.appliedLimits == wanted)
        {
            return;
        }
        m.appliedLimits = wanted;
        if (m.joint is CharacterJoint character)
        {
            character.AngularLimitsEnabled = on;
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>, the short way round.</summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sine = axis.Length();
        if (sine < 1e-7f)
        {
            return axis * (2f / dt);
        }
        float angle = 2f * MathF.Atan2(sine, delta.W);
        return axis * (angle / (sine * dt));
    }

    /// <summary>A body's smallest principal moment of inertia, the safe one to share a turn by.</summary>
    private static float ScalarInertia(Rigidbody body)
    {
        var inertia = body.InertiaTensor;
        float least = MathF.Min(inertia.X, MathF.Min(inertia.Y, inertia.Z));
        return least > 1e-6f && float.IsFinite(least) ? least : MathF.Max(body.Mass, 1e-3f) * 0.01f;
    }
}
