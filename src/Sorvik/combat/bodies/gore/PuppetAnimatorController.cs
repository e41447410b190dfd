using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// Turns hits on an active ragdoll into visible reactions. It sits on the ragdoll's root beside the
/// <see cref="RagdollController"/>: the lethal hit (from the death hand-over) and every later hit start the puppet
/// dying over a time drawn from the hit part's bleed-out range, weaken the hit limb and those below it, pick a
/// dying animation once, may take the strength out of the legs, and may send a free hand to press on the wound
/// through the IK solver. A zombie's corpse only dies and weakens. Draws come from the gameplay stream. Main
/// thread only.
/// </summary>
public sealed partial class PuppetAnimatorController : TakeDamage, IGameplayAnimatorOwner
{
    /// <summary>Set by the death hand-over for a zombie's voice: no dying animation, clutching, leg choice or IK blending.</summary>
    public bool isZombie;
    public RagdollController? rc;
    public Dismember? dismember;
    /// <summary>The muscle-driven puppet; found under the root when not set.</summary>
    public PuppetMaster? puppet;
    /// <summary>Drives the puppet's animated target; the puppet's target rig's animator when not set.</summary>
    public Animator? anim;
    /// <summary>The hand and foot solvers; found under the root when not set.</summary>
    public BipedIK? ik;
    /// <summary>The quick kill was issued.</summary>
    public bool startedDying;
    public Transform? rightHandIK;
    /// <summary>The right hand presses on a wound.</summary>
    public bool usingRH;
    public Transform? leftHandIK;
    public bool usingLH;
    /// <summary>The right arm went limp and its weights are saved.</summary>
    public bool needFixR;
    public float[] rightArmWeightsBefore = [1f, 1f, 1f];
    /// <summary>Puppet muscle indices of the right arm; taken from the ragdoll's right-arm parts when it has them.</summary>
    public int[] rightArmMuscles = [7, 8, 9];
    public bool needFixL;
    public float[] leftArmWeightsBefore = [1f, 1f, 1f];
    public int[] leftArmMuscles = [4, 5, 6];
    /// <summary>Angular limits are under manual control.</summary>
    public bool changedLimits;
    /// <summary>The dying animation and the legs were chosen.</summary>
    public bool randomizedLegs;
    public Transform? leftLegIK;
    /// <summary>The left foot is IK-driven.</summary>
    public bool usingLL;
    public Transform? rightLegIK;
    public bool usingRL;

    /// <summary>Dying time range, seconds, of a hit on something that is not a body part.</summary>
    public static readonly Vector2 UnknownPartBleedOut = new(0.5f, 1f);

    /// <summary>Least muscle weight a hit leaves on a part.</summary>
    public const float MinimumMuscleWeight = 0.05f;

    /// <summary>Growth per second of a clutching hand's IK weights, and of a driven foot's position weight.</summary>
    public const float HandBlendRate = 3.5f, FootBlendRate = 1.7f;

    /// <summary>Name of the animator's integer parameter choosing the dying animation (0 to 2; 3 is the burning thrash).</summary>
    public const string AnimParameter = "Anim";

    private static readonly int animHash = AnimatorHash.Of(AnimParameter);

    // Puppet muscle of each ragdoll connection (-1 without one), made on first use.
    private int[]? connectionMuscles;
    private bool resolved;
    private bool ownerRegistered;

    // ---- Damage ----

    /// <summary>A hit on the corpse: damage (slot 0), part (4), point (1) and normal (8) make a reaction.</summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null)
        {
            return;
        }
        reactToDamage(FloatAt(arr, 0), arr.Length > 4 ? arr[4] as Transform : null, VectorAt(arr, 1), VectorAt(arr, 8));
    }

    /// <summary>The lethal hit: damage (slot 5), part (2), point (0) and normal (6) of the death payload make a reaction.</summary>
    public void take_damage_death(object?[] deathPayload)
    {
        if (deathPayload is null)
        {
            return;
        }
        reactToDamage(FloatAt(deathPayload, 5), deathPayload.Length > 2 ? deathPayload[2] as Transform : null,
            VectorAt(deathPayload, 0), VectorAt(deathPayload, 6));
    }

    private static float FloatAt(object?[] a, int i) => a.Length > i && a[i] is float f ? f : 0f;

    private static Vector3 VectorAt(object?[] a, int i) => a.Length > i && a[i] is Vector3 v ? v : Vector3.Zero;

    // ---- Dying ----

    /// <summary>
    /// Kills the puppet at once: nothing without a puppet, when it is fully dead or the quick kill was issued;
    /// otherwise it is killed with its own state settings and a dying time of at most 0.01 s.
    /// </summary>
    public void KillPuppetQuick()
    {
        EnsureResolved();
        if (puppet == null || puppet.IsFullyDead || startedDying)
        {
            return;
        }
        startedDying = true;
        var settings = puppet.stateSettings;
        settings.killDuration = MathF.Min(settings.killDuration, 0.01f);
        puppet.Kill(settings);
    }

    /// <summary>
    /// Starts the puppet dying over a time drawn from <paramref name="range"/> (seconds); a puppet already dying
    /// takes the drawn time only when it is shorter.
    /// </summary>
    public void KillWithRange(Vector2 range)
    {
        if (puppet == null)
        {
            return;
        }
        float t = GameRandom.Range(range.X, range.Y);
        if (!puppet.IsKilling && !puppet.IsFullyDead)
        {
            puppet.stateSettings.killDuration = t;
            puppet.Kill();
        }
        else if (puppet.IsKilling && t < puppet.stateSettings.killDuration)
        {
            puppet.stateSettings.killDuration = t;
        }
    }

    /// <summary>A fire death (or a corpse catching fire) only prepares the angular limits; the flail does the rest.</summary>
    public void PrepareFireDeath() => EnsureAngularLimitsPrepared();

    /// <summary>Once: the puppet's angular limits go under manual control, every muscle with its limits on.</summary>
    public void EnsureAngularLimitsPrepared()
    {
        EnsureResolved();
        if (changedLimits || puppet == null)
        {
            return;
        }
        changedLimits = true;
        puppet.angularLimitsManual = true;
        var muscles = puppet.muscles;
        for (int i = 0; i < muscles.Length; i++)
        {
            muscles[i].angularLimits = true;
        }
    }

    /// <summary>A part was cut off: no hand or foot stays on its target, the four solvers go to weight 0 and the solver stops.</summary>
    public void StopIKForDismemberment()
    {
        EnsureResolved();
        usingRH = usingLH = usingLL = usingRL = false;
        if (ik == null)
        {
            return;
        }
        ClearSolver(ik.leftHand);
        ClearSolver(ik.rightHand);
        ClearSolver(ik.leftFoot);
        ClearSolver(ik.rightFoot);
        ik.solverEnabled = false;
    }

    /// <summary>The lethal hit is about to be handed over: the IK solver runs (it starts at weight 0 on every limb).</summary>
    public void EnableIK()
    {
        EnsureResolved();
        if (ik != null)
        {
            ik.Enabled = true;
            ik.solverEnabled = true;
        }
    }

    /// <summary>
    /// Back to the reactions of a ragdoll just made, for a pooled ragdoll taken again: no kill issued, no hand or
    /// foot on its target, the limbs' saved weights at full, the limits and legs not chosen, the solver off at weight 0.
    /// </summary>
    public void ResetForReuse()
    {
        isZombie = false;
        startedDying = false;
        usingRH = usingLH = usingLL = usingRL = false;
        needFixR = needFixL = false;
        Array.Fill(rightArmWeightsBefore, 1f);
        Array.Fill(leftArmWeightsBefore, 1f);
        changedLimits = false;
        randomizedLegs = false;
        if (ik != null)
        {
            ClearSolver(ik.leftHand);
            ClearSolver(ik.rightHand);
            ClearSolver(ik.leftFoot);
            ClearSolver(ik.rightFoot);
            ik.solverEnabled = true;
            ik.Enabled = false;
        }
    }

    private static void ClearSolver(LimbSolver? solver)
    {
        if (solver is not null)
        {
            solver.positionWeight = 0f;
            solver.rotationWeight = 0f;
        }
    }

    // ---- Lifecycle ----

    protected override void OnEnable()
    {
        EnsureResolved();
        TimeSettings.RegisterGameplayAnimator(anim);
        if (!ownerRegistered)
        {
            ownerRegistered = true;
            PhysicsPauseSnapshot.RegisterAnimatorOwner(this);
        }
    }

    protected override void OnDestroy()
    {
        if (ownerRegistered)
        {
            ownerRegistered = false;
            PhysicsPauseSnapshot.UnregisterAnimatorOwner(this);
        }
    }

    /// <inheritdoc/>
    public bool FreezesAnimatorsWhilePaused => Enabled && SceneObject.ActiveInHierarchy;

    /// <inheritdoc/>
    public Animator? GameplayAnimator => anim;

    /// <inheritdoc/>
    public Transform? GameplayAnimatorHierarchy => null;

    // IK blending: a clutching hand reaches its wound, a driven foot its target.
    protected override void Update()
    {
        if (isZombie || ik == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (usingRH)
        {
            Blend(ik.rightHand, HandBlendRate * dt, true);
        }
        if (usingLH)
        {
            Blend(ik.leftHand, HandBlendRate * dt, true);
        }
        if (usingLL)
        {
            Blend(ik.leftFoot, FootBlendRate * dt, false);
        }
        if (usingRL)
        {
            Blend(ik.rightFoot, FootBlendRate * dt, false);
        }
    }

    private static void Blend(LimbSolver? solver, float step, bool rotation)
    {
        if (solver is null)
        {
            return;
        }
        solver.positionWeight = MathF.Min(1f, solver.positionWeight + step);
        if (rotation)
        {
            solver.rotationWeight = MathF.Min(1f, solver.rotationWeight + step);
        }
    }

    // ---- Set-up ----

    // Missing references are found on the ragdoll: the puppet and solver under the root, the animator on the
    // puppet's target rig, the IK targets on the solvers, the arms' muscles from the arm parts.
    private void EnsureResolved()
    {
        if (resolved)
        {
            return;
        }
        resolved = true;
        rc ??= GetComponent<RagdollController>();
        dismember ??= GetComponent<Dismember>();
        puppet ??= GetComponentInChildren<PuppetMaster>(includeInactive: true);
        ik ??= GetComponentInChildren<BipedIK>(includeInactive: true);
        if (anim == null && puppet != null && puppet.targetRoot != null)
        {
            anim = puppet.targetRoot.GetComponentInChildren<Animator>(includeInactive: true);
        }
        anim ??= GetComponentInChildren<Animator>(includeInactive: true);
        if (ik != null)
        {
            rightHandIK ??= ik.rightHand?.target;
            leftHandIK ??= ik.leftHand?.target;
            rightLegIK ??= ik.rightFoot?.target;
            leftLegIK ??= ik.leftFoot?.target;
            ReserveClutchRoom(ik);
        }
        if (rc != null && puppet != null)
        {
            TakeArmMuscles(BodyGroup.ArmR, ref rightArmMuscles, ref rightArmWeightsBefore);
            TakeArmMuscles(BodyGroup.ArmL, ref leftArmMuscles, ref leftArmWeightsBefore);
        }
    }

    // A clutching hand's target is parented to the bone of the wounded part: every bone it may go to has room for
    // both hands' targets, so a clutch grows no bone's list of children in a battle.
    private static void ReserveClutchRoom(BipedIK ik)
    {
        ReadOnlySpan<Transform?> bones =
        [
            ik.pelvis, ik.head, ik.spine1, ik.spine2, ik.leftThigh, ik.rightThigh, ik.leftCalf, ik.rightCalf,
            ik.leftFootBone, ik.rightFootBone, ik.leftUpperArm, ik.rightUpperArm, ik.leftForearm, ik.rightForearm,
            ik.leftHandBone, ik.rightHandBone,
        ];
        foreach (var bone in bones)
        {
            bone?.ReserveChildren(2);
        }
    }

        private void TakeArmMuscles(BodyGroup group, ref int[] muscles, ref float[] before)
    {
        int n = 0;
        var connections = rc!.connections;
        for (int i = 0; i < connections.Count; i++)
        {
            if (connections[i].bodyGroup == group && MuscleOf(i) >= 0)
            {
                n++;
            }
        }
        if (n == 0)
        {
            return;
        }
        muscles = new int[n];
        before = new float[n];
        n = 0;
        for (int i = 0; i < connections.Count; i++)
        {
            int m = connections[i].bodyGroup == group ? MuscleOf(i) : -1;
            if (m >= 0)
            {
                muscles[n] = m;
                before[n++] = 1f;
            }
        }
    }

    /// <summary>The puppet muscle of a ragdoll connection, or -1.</summary>
    public int MuscleOf(int connection)
    {
        if (puppet == null || rc == null || (uint)connection >= (uint)rc.connections.Count)
        {
            return -1;
        }
        if (connectionMuscles is null || connectionMuscles.Length != rc.connections.Count)
        {
            connectionMuscles = new int[rc.connections.Count];
            for (int i = 0; i < connectionMuscles.Length; i++)
            {
                var body = rc.GetConnectionBody(i);
                connectionMuscles[i] = body != null ? puppet.MuscleIndexOf(body) : -1;
            }
        }
        return connectionMuscles[connection];
    }

    private Muscle? MuscleAt(int index)
    {
        if (puppet == null)
        {
            return null;
        }
        var muscles = puppet.muscles;
        return (uint)index < (uint)muscles.Length ? muscles[index] : null;
    }
}
