using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Batching;

/// <summary>The state of a unit's sampling lease.</summary>
public enum AnimatorSampleState
{
    /// <summary>No lease.</summary>
    None = 0,

    /// <summary>Reserved and armed; this frame's pose is still owed.</summary>
    Pending = 1,

    /// <summary>Handed to the engine's animation step (or being evaluated synchronously).</summary>
    Evaluating = 2,

    /// <summary>The owed time has been paid; the pose is this frame's.</summary>
    Evaluated = 3,
}

// Sampling leases: a hand-driven unit animator is re-enabled just before the engine's animation step with a
// playback speed that makes the engine's own step pay exactly the time the unit owes it, marked evaluated after the
// step and put back to its own settings in the late step. Hundreds of leased animators are then evaluated together
// by the engine instead of one scripted evaluation each.
public static partial class SorvikAnimatorBatchScheduler
{
    private static readonly List<SamplingLease> leases = new(2048);
    private static readonly Dictionary<AI, int> ownerIndices = new(2048);
    private static ulong nextGeneration;

    /// <summary>
    /// A unit's lease on its own animator for one frame's engine animation step, with the rig it was taken for and
    /// the animator settings to put back. A retired lease leaves a cleared record (state <see cref="AnimatorSampleState.None"/>).
    /// </summary>
    public readonly record struct SamplingLease(
        AI? owner,
        Animator? animator,
        AnimatorController? controller,
        WeaponController? weaponController,
        Weapon? weapon,
        ulong generation,
        int requestFrame,
        float elapsed,
        float frameDelta,
        float originalSpeed,
        float samplingSpeed,
        AnimatorCullingMode originalCulling,
        bool originalKeepState,
        bool originallyEnabled,
        bool native,
        bool nativeEvaluationStarted,
        bool suspendedByFence,
        AnimatorSampleState state);

    /// <summary>New leases since the session began.</summary>
    public static long TotalScheduled { get; private set; }

    /// <summary>Leases the engine's animation step evaluated.</summary>
    public static long TotalNativeEvaluated { get; private set; }

    /// <summary>Synchronous evaluations, those units make themselves included.</summary>
    public static long TotalSynchronousEvaluated { get; private set; }

    /// <summary>Synchronous evaluations made to bring a pose up to date before a rig change.</summary>
    public static long TotalFlushed { get; private set; }

    /// <summary>Pending leases cancelled.</summary>
    public static long TotalCancelled { get; private set; }

    /// <summary>Reservations refused (the unit evaluated its animator itself).</summary>
    public static long TotalFallback { get; private set; }

    /// <summary>Leases lost while the engine was evaluating them.</summary>
    public static long TotalInterruptedNative { get; private set; }

    /// <summary>Synchronous evaluations that raised an error.</summary>
    public static long TotalEvaluationErrors { get; private set; }

    /// <summary>Number of units holding a lease.</summary>
    public static int PendingCount => ownerIndices.Count;

    /// <summary>
    /// Reserves this frame's lease for a unit in the common ranged animation phase: the engine's animation step will
    /// advance <paramref name="animator"/> by <paramref name="elapsed"/>. False (evaluate it now) when refused.
    /// </summary>
    public static bool TryScheduleForPhase(AI? owner, Animator? animator, float elapsed, float frameDelta) =>
        Reserve(owner, animator, elapsed, frameDelta, diagnosticEnabled);

    /// <summary>
    /// The lease route of the other units: it reserves only with the native switch on and the common phase off, so
    /// with the shipped switches it is refused (and counted).
    /// </summary>
    public static bool TrySchedule(AI? owner, Animator? animator, float elapsed, float frameDelta)
    {
        if (!diagnosticEnabled || commonPhaseEnabled)
        {
            TotalFallback++;
            return false;
        }
        return Reserve(owner, animator, elapsed, frameDelta, native: true);
    }

    /// <summary>The state of the unit's lease; <see cref="AnimatorSampleState.None"/> without one.</summary>
    public static AnimatorSampleState GetSampleState(AI? owner) =>
        owner is not null && ownerIndices.TryGetValue(owner, out int index) ? leases[index].state : AnimatorSampleState.None;

    /// <summary>The unit's lease is pending or being evaluated: this frame's pose is not final yet.</summary>
    public static bool HasUnconsumedSample(AI? owner) =>
        GetSampleState(owner) is AnimatorSampleState.Pending or AnimatorSampleState.Evaluating;

    /// <summary>The unit holds a lease or a queued continuation.</summary>
    public static bool HasPhaseOwnership(AI? owner) =>
        owner is not null && (ownerIndices.ContainsKey(owner) || continuationIndices.ContainsKey(owner));

    /// <summary>
    /// Makes the owed pose current before the unit's rig changes: a pending lease is evaluated now, an evaluated
    /// one already is. False without a lease, while it is with the engine, while paused, or when the rig changed.
    /// </summary>
    public static bool FlushBeforeMutation(AI? owner)
    {
        if (owner is null || !ownerIndices.TryGetValue(owner, out int index))
        {
            return false;
        }
        var lease = leases[index];
        switch (lease.state)
        {
            case AnimatorSampleState.Pending:
                if (Time.TimeScale <= 0f || !SameRig(lease) || !OwnsLivingRig(lease.owner, lease.animator))
                {
                    return false;
                }
                return EvaluateSynchronously(index, flush: true);
            case AnimatorSampleState.Evaluated:
                return SameRig(lease);
            default:
                return false;
        }
    }

    /// <summary>Retires the unit's lease; the owed time when it was still pending, else 0.</summary>
    public static float CancelSample(AI? owner)
    {
        if (owner is null || !ownerIndices.TryGetValue(owner, out int index))
        {
            return 0f;
        }
        var lease = leases[index];
        Retire(index, cancelled: true);
        return lease.state == AnimatorSampleState.Pending ? lease.elapsed : 0f;
    }

    /// <summary>A unit evaluated its animator itself.</summary>
    public static void RecordExternalSynchronousEvaluation() => TotalSynchronousEvaluated++;

    /// <summary>Retires every lease as cancelled and drops every queued continuation and consumer without running it.</summary>
    public static void RetireAll()
    {
        for (int i = 0; i < leases.Count; i++)
        {
            Retire(i, cancelled: true);
        }
        leases.Clear();
        ownerIndices.Clear();
        continuations.Clear();
        continuationIndices.Clear();
        consumers.Clear();
        consumerIndices.Clear();
        firstConsumerByOwner.Clear();
    }

    private static void ResetLeaseCounters()
    {
        TotalScheduled = 0;
        TotalNativeEvaluated = 0;
        TotalSynchronousEvaluated = 0;
        TotalFlushed = 0;
        TotalCancelled = 0;
        TotalFallback = 0;
        TotalInterruptedNative = 0;
        TotalEvaluationErrors = 0;
    }

    /// <summary>
    /// The unit is enabled and alive, <paramref name="animator"/> is its animator and is active in the scene, and its
    /// weapon controller (if any) serves this unit and this animator.
    /// </summary>
    public static bool OwnsLivingRig(AI? owner, Animator? animator)
    {
        if (owner == null || !owner!.IsActiveAndEnabled || owner.died || animator == null || !ReferenceEquals(owner.anim, animator)
            || !animator!.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        if (owner.health != null && owner.health!.isDead())
        {
            return false;
        }
        var wc = owner.wc;
        return wc == null || (ReferenceEquals(wc!.ai, owner) && ReferenceEquals(wc.anim, animator));
    }

    /// <summary>The unit still has the animator, controller, weapon controller and weapon the lease was taken for.</summary>
    public static bool SameRig(in SamplingLease lease)
    {
        var owner = lease.owner;
        var animator = lease.animator;
        if (owner == null || animator == null || !ReferenceEquals(owner!.anim, animator))
        {
            return false;
        }
        if (!ReferenceEquals(animator!.Controller, lease.controller) || !ReferenceEquals(owner.wc, lease.weaponController))
        {
            return false;
        }
        var wc = lease.weaponController;
        if (wc is null)
        {
            return true;
        }
        return ReferenceEquals(wc.ai, owner) && ReferenceEquals(wc.anim, animator) && ReferenceEquals(wc.GetWeapon(), lease.weapon);
    }

    private static bool FinitePositive(float value) => value > 0f && float.IsFinite(value);

    private static bool Reserve(AI? owner, Animator? animator, float elapsed, float frameDelta, bool native)
    {
        if (!Application.IsPlaying || Time.TimeScale <= 0f || GameState.isEditing || !OwnsLivingRig(owner, animator)
            || !animator!.HasController || animator.UpdateMode != AnimatorUpdateMode.Normal || animator.ApplyRootMotion
            || !FinitePositive(elapsed) || !FinitePositive(frameDelta))
        {
            TotalFallback++;
            return false;
        }
        int frame = Time.FrameCount;
        if (phaseStartedFrame == frame || IsWorking)
        {
            TotalFallback++;
            return false;
        }
        if (ownerIndices.TryGetValue(owner!, out int index))
        {
            var lease = leases[index];
            if (!SameRig(lease))
            {
                Cancel(owner);
                TotalFallback++;
                return false;
            }
            if (lease.requestFrame == frame)
            {
                if (lease.state == AnimatorSampleState.Pending)
                {
                    return true;
                }
                TotalFallback++;
                return false;
            }
            if (lease.state == AnimatorSampleState.Pending)
            {
                float owed = lease.elapsed + elapsed;
                float speed = owed * lease.originalSpeed / frameDelta;
                if (!FinitePositive(owed) || !FinitePositive(speed))
                {
                    TotalFallback++;
                    return false;
                }
                lease = lease with
                {
                    requestFrame = frame, elapsed = owed, frameDelta = frameDelta, samplingSpeed = speed,
                    native = native, suspendedByFence = false,
                };
                leases[index] = lease;
                Arm(lease);
                return true;
            }
            Retire(index, cancelled: false);
        }
        float playback = animator.Speed;
        if (animator.Enabled || !FinitePositive(playback) || !EnsureDriver())
        {
            TotalFallback++;
            return false;
        }
        float samplingSpeed = playback * elapsed / frameDelta;
        if (!FinitePositive(samplingSpeed))
        {
            TotalFallback++;
            return false;
        }
        var wc = owner!.wc;
        var created = new SamplingLease(owner, animator, animator.Controller, wc, wc?.GetWeapon(), ++nextGeneration, frame,
            elapsed, frameDelta, playback, samplingSpeed, animator.CullingMode, animator.KeepAnimatorStateOnDisable,
            animator.Enabled, native, nativeEvaluationStarted: false, suspendedByFence: false, AnimatorSampleState.Pending);
        ownerIndices[owner] = leases.Count;
        leases.Add(created);
        TotalScheduled++;
        Arm(created);
        return true;
    }

    // Hands the animator to the engine's next animation step, which then advances it by samplingSpeed × frame
    // time: the owed time.
    private static void Arm(in SamplingLease lease)
    {
        if (!lease.native || !SameRig(lease))
        {
            return;
        }
        var animator = lease.animator!;
        animator.KeepAnimatorStateOnDisable = true;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.Speed = lease.samplingSpeed;
        animator.Enabled = true;
    }

    // The lease step of the begin phase: every pending lease is (re-)armed for this frame's animation step and
    // handed to it, or retired when its rig is gone.
    private static void PrepareLeases()
    {
        int count = leases.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            if (Time.TimeScale <= 0f || GameState.isEditing)
            {
                return;
            }
            var lease = leases[i];
            if (lease.state != AnimatorSampleState.Pending)
            {
                continue;
            }
            if (!SameRig(lease) || !OwnsLivingRig(lease.owner, lease.animator))
            {
                Retire(i, cancelled: true);
                continue;
            }
            if (lease.suspendedByFence || lease.requestFrame != frame)
            {
                float delta = Time.DeltaTime;
                if (!FinitePositive(delta))
                {
                    continue;
                }
                float speed = lease.elapsed * lease.originalSpeed / delta;
                if (!FinitePositive(speed))
                {
                    continue;
                }
                lease = lease with { frameDelta = delta, samplingSpeed = speed };
                Arm(lease);
            }
            var animator = lease.animator!;
            if (animator.Enabled && FinitePositive(animator.Speed))
            {
                leases[i] = lease with { nativeEvaluationStarted = true, suspendedByFence = false, state = AnimatorSampleState.Evaluating };
            }
            else
            {
                leases[i] = lease;
                Retire(i, cancelled: true);
            }
        }
    }

    // Time stopped during the frame, after units had reserved: the engine's step still advances an enabled
    // animator by the frame time it started with, which would pay the owed time while the lease stays owed and
    // pay it again when the lease is armed next. Each pending lease is put back as frame completion would, so it
    // waits for the next begin phase with its time still owed.
    private static void DisarmPendingLeases()
    {
        for (int i = 0; i < leases.Count; i++)
        {
            var lease = leases[i];
            if (lease.state != AnimatorSampleState.Pending || lease.suspendedByFence)
            {
                continue;
            }
            if (SameRig(lease) && OwnsLivingRig(lease.owner, lease.animator))
            {
                lease = lease with { suspendedByFence = true };
                leases[i] = lease;
                Restore(lease);
            }
            else
            {
                Retire(i, cancelled: true);
            }
        }
    }

    // Lease completion in the end phase: what the engine evaluated is marked evaluated and its playback policy put
    // back; the animator stays enabled until frame completion.
    private static void CompleteLeases()
    {
        for (int i = 0; i < leases.Count; i++)
        {
            var lease = leases[i];
            if (!lease.nativeEvaluationStarted || lease.state != AnimatorSampleState.Evaluating)
            {
                continue;
            }
            if (SameRig(lease))
            {
                lease = lease with { elapsed = 0f, state = AnimatorSampleState.Evaluated };
                leases[i] = lease;
                TotalNativeEvaluated++;
                RestoreSamplingPolicy(lease);
            }
            else
            {
                Retire(i, cancelled: true);
            }
        }
    }

    /// <summary>
    /// Finishes the frame (the driver's late step): evaluated leases are retired, leases the engine did not reach
    /// are put back to their animator's own settings and wait for the next begin phase, and the work lists are
    /// emptied when nothing is queued. Nothing happens while the scheduler is working.
    /// </summary>
    public static void CompleteFrame()
    {
        if (IsWorking)
        {
            return;
        }
        for (int i = 0; i < leases.Count; i++)
        {
            var lease = leases[i];
            switch (lease.state)
            {
                case AnimatorSampleState.None:
                    break;
                case AnimatorSampleState.Pending:
                    if (SameRig(lease) && OwnsLivingRig(lease.owner, lease.animator))
                    {
                        lease = lease with { suspendedByFence = true };
                        leases[i] = lease;
                        Restore(lease);
                    }
                    else
                    {
                        Retire(i, cancelled: true);
                    }
                    break;
                default:
                    Retire(i, cancelled: false);
                    break;
            }
        }
        if (ownerIndices.Count == 0)
        {
            leases.Clear();
        }
        CleanUpLists();
    }

    private static void Retire(int index, bool cancelled)
    {
        var lease = leases[index];
        if (lease.state == AnimatorSampleState.None)
        {
            return;
        }
        if (lease.owner is not null)
        {
            ownerIndices.Remove(lease.owner);
        }
        leases[index] = default;
        if (cancelled)
        {
            if (lease.state == AnimatorSampleState.Evaluating && lease.nativeEvaluationStarted)
            {
                TotalInterruptedNative++;
            }
            else if (lease.state == AnimatorSampleState.Pending)
            {
                TotalCancelled++;
            }
        }
        Restore(lease);
    }

    // Puts the animator back to its own settings; it keeps its evaluated pose while disabled.
    private static void Restore(in SamplingLease lease)
    {
        RestoreSamplingPolicy(lease);
        if (!SameRig(lease))
        {
            return;
        }
        var animator = lease.animator!;
        animator.KeepAnimatorStateOnDisable = true;
        if (!lease.originallyEnabled)
        {
            animator.Enabled = false;
        }
        animator.KeepAnimatorStateOnDisable = lease.originalKeepState;
    }

    // Undoes the arming: a speed somebody else set in the meantime is left in place.
    private static void RestoreSamplingPolicy(in SamplingLease lease)
    {
        var animator = lease.animator;
        if (animator == null)
        {
            return;
        }
        if (animator!.Speed == lease.samplingSpeed)
        {
            animator.Speed = lease.originalSpeed;
        }
        if (animator.CullingMode == AnimatorCullingMode.AlwaysAnimate)
        {
            animator.CullingMode = lease.originalCulling;
        }
    }

    // Pays a pending lease's owed time now by advancing its animator by hand.
    private static bool EvaluateSynchronously(int index, bool flush)
    {
        var lease = leases[index];
        if (lease.state != AnimatorSampleState.Pending || !SameRig(lease) || !OwnsLivingRig(lease.owner, lease.animator)
            || Time.TimeScale <= 0f)
        {
            return false;
        }
        lease = lease with { state = AnimatorSampleState.Evaluating, nativeEvaluationStarted = false };
        leases[index] = lease;
        RestoreSamplingPolicy(lease);
        var animator = lease.animator!;
        animator.KeepAnimatorStateOnDisable = true;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.Enabled = true;
        synchronousEvaluationDepth++;
        bool result = false;
        try
        {
            animator.Update(lease.elapsed);
            TotalSynchronousEvaluated++;
            if (flush)
            {
                TotalFlushed++;
            }
            result = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not StackOverflowException)
        {
            TotalEvaluationErrors++;
            Log.Exception(e, "synchronous animator evaluation of '" + (lease.owner?.Name ?? "?") + "'");
        }
        finally
        {
            synchronousEvaluationDepth--;
            if (index < leases.Count && leases[index].generation == lease.generation)
            {
                var done = leases[index] with { state = AnimatorSampleState.Evaluated, elapsed = 0f };
                leases[index] = done;
                RestoreSamplingPolicy(done);
                if (SameRig(done))
                {
                    animator.Enabled = false;
                }
            }
        }
        return result;
    }
}
