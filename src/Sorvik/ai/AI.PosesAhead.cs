using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Ai;

// The blends of the hand-advanced animators, done ahead on the worker pool. Before the first unit steps in a frame,
// every unit whose reduced-detail animation timer is due works out the owed time and the walk parameters its step
// would give its animator, and has that pose blended. The step then evaluates as it always did: when its animator
// reaches exactly the prepared state the blend is already there, otherwise it blends again (the animator checks),
// so what a unit writes and reads never depends on this. The pass only reads (each job writes only its own unit's
// controller buffers and one field of the unit) and draws nothing from the random streams.
public sealed partial class AI
{
    private const int PosesAheadPerChunk = 4;
    private static readonly Action<int> preparePosesChunk = PreparePosesChunk;
    private static readonly ProfilerMarker PosesAheadMarker = new("Sorvik.AI.PosesAhead");
    private static int posesAheadFrame = -1;

    // Every unit that has advanced its animator by hand, with the level time its animation timer next ticks (as
    // last seen by its step): the pass finds the due units in this array without touching the others. A unit
    // leaves it when destroyed.
    private static AI?[] timedUnits = new AI?[256];
    private static float[] timedDueAt = new float[256];
    private static int timedCount;
    private static int[] dueSlots = new int[256];
    private static int dueCount;
    private int timedSlot = -1;
    private string? timedKey;
    // The frame whose pass found this unit's animation timer due (its bones are then asked for ahead of its step).
    private int poseDueFrame = -1;

    /// <summary>Blend the due hand-advanced poses ahead of the units' step (on by default; off only changes speed).</summary>
    public static bool PreparePosesAhead { get; set; } = true;

    /// <summary>
    /// The fewest due poses worth the pool's start-up: below it the units' step blends them itself, as it would
    /// anyway (a small battle has a dozen or so due a frame).
    /// </summary>
    public static int PosesAheadMinimum { get; set; } = DefaultPosesAheadMinimum;

    public const int DefaultPosesAheadMinimum = 32;

    /// <summary>Keeps the next tick of the animation timer the step just asked, when it ticked or the timer changed.</summary>
    private void NoteAnimationTimer(string key, bool ticked)
    {
        if (!ticked && ReferenceEquals(key, timedKey))
        {
            return;
        }
        timedKey = key;
        if (timedSlot < 0)
        {
            if (timedCount == timedUnits.Length)
            {
                Array.Resize(ref timedUnits, timedCount * 2);
                Array.Resize(ref timedDueAt, timedCount * 2);
                Array.Resize(ref dueSlots, timedCount * 2);
            }
            timedSlot = timedCount++;
            timedUnits[timedSlot] = this;
        }
        timedDueAt[timedSlot] = myTimer.times.TryGetValue(key, out float next) ? next : float.PositiveInfinity;
    }

    /// <summary>The animator plays in the animation step at full detail: nothing is due by hand until the timer is asked again.</summary>
    private void PauseAnimationTimerNote()
    {
        if (timedKey is not null)
        {
            timedKey = null;
            timedDueAt[timedSlot] = float.PositiveInfinity;
        }
    }

    private void ForgetAnimationTimer()
    {
        int slot = timedSlot;
        if (slot < 0)
        {
            return;
        }
        timedSlot = -1;
        timedKey = null;
        int last = --timedCount;
        if (slot != last)
        {
            var moved = timedUnits[last]!;
            timedUnits[slot] = moved;
            timedDueAt[slot] = timedDueAt[last];
            moved.timedSlot = slot;
        }
        timedUnits[last] = null;
    }

    private static void ForgetAnimationTimers()
    {
        for (int i = 0; i < timedCount; i++)
        {
            timedUnits[i]!.timedSlot = -1;
            timedUnits[i]!.timedKey = null;
            timedUnits[i] = null;
        }
        timedCount = 0;
        dueCount = 0;
        posesAheadFrame = -1;
    }

    private static void PreparePosesOfFrame()
    {
        int frame = Time.FrameCount;
        if (posesAheadFrame == frame)
        {
            return;
        }
        posesAheadFrame = frame;
        if (!PreparePosesAhead || timedCount == 0 || Time.TimeScale <= 0f || GameState.isEditing)
        {
            return;
        }
        using var scope = PosesAheadMarker.Auto();
        float now = Time.TimeSinceLevelLoad;
        dueCount = 0;
        for (int i = 0; i < timedCount; i++)
        {
            if (now >= timedDueAt[i])
            {
                dueSlots[dueCount++] = i;
            }
        }
        if (dueCount >= Math.Max(1, PosesAheadMinimum))
        {
            // Units of one family standing or walking in step reach the same state: one blend serves them all.
            Animator.BeginSharedPreparedPoses(dueCount);
            try
            {
                WorkerPool.Shared.Run((dueCount + PosesAheadPerChunk - 1) / PosesAheadPerChunk, preparePosesChunk, "hand-advanced poses ahead");
            }
            finally
            {
                Animator.EndSharedPreparedPoses();
            }
        }
    }

    private static void PreparePosesChunk(int chunk)
    {
        int end = Math.Min(dueCount, (chunk + 1) * PosesAheadPerChunk);
        for (int i = chunk * PosesAheadPerChunk; i < end; i++)
        {
            var unit = timedUnits[dueSlots[i]]!;
            try
            {
                if (!unit.PreparePoseAhead())
                {
                    // Dead, still or back at full detail: not due again until its step asks the timer again, so
                    // the pass stops counting it every frame.
                    unit.PauseAnimationTimerNote();
                }
            }
            catch (Exception)
            {
                // The pass only saves time: the unit's own step blends the pose as it would have, and reports
                // whatever fails there, in its own step rather than in another unit's.
            }
        }
    }

    /// <summary>
    /// What the reduced-detail branch of <see cref="updateWalkAnim"/> will evaluate this frame, predicted from the
    /// state before the step; nothing (false) when the timer is not due or the step may take another way.
    /// </summary>
    private bool PreparePoseAhead()
    {
        if (IsDestroyed || !IsActiveAndEnabled || firstRuntimeUpdate || globallySuspended || !AiSettings.AiEnabled
            || pursuitAnimationLease is not null || pursuitTraversalNavigationCaptured || evaluatingAnimatorPose
            || !animatorPoseHasBeenEvaluated || hasSuspendedAnimatorTime || deferredAnimationMutations.Count > 0
            || wb is not (AiEnums.WalkBehaviour.Moving or AiEnums.WalkBehaviour.Guarding)
            || health == null || health!.isDead() || aLOD == null || anim == null || !anim!.HasController)
        {
            return false;
        }
        int lod = aLOD!.m_nCurrentLOD;
        bool seen = aLOD.onScreen;
        if (lod == 0 && seen)
        {
            return false;
        }
        var (key, _) = ReducedDetailTimer(lod, seen, RuntimePerformanceProfile.UsesSeverePerformanceLimits);
        if (!ReferenceEquals(key, timedKey) && (!myTimer.times.TryGetValue(key, out float next) || Time.TimeSinceLevelLoad < next))
        {
            return false;
        }
        poseDueFrame = Time.FrameCount;
        var velocity = LocomotionVelocity();
        bool running = fast_walk_anim;
        float scale = MathF.Max(BattleScaleCheats.GetActorScale(this), 0.0001f);
        var target = WalkBlendTarget(velocity, Transform.Rotation, scale, ref running, out float gait);
        var animator = anim!;
        Span<(int Hash, float Value)> floats = stackalloc (int, float)[4];
        int count = 0;
        // The step's own answer for this controller when it has one (a lookup in the controller's table otherwise).
        bool cadence = ReferenceEquals(animator.Controller, locomotionCadenceController)
            ? hasLocomotionCadenceParameter
            : animator.HasParameter(LocomotionCadenceHash, AnimatorParameterType.Float);
        if (cadence)
        {
            floats[count++] = (LocomotionCadenceHash, 1f);
        }
        floats[count++] = (MagnitudeHash, gait);
        floats[count++] = (XHash, target.X);
        floats[count++] = (YHash, target.Z);
        float owed = pendingManualAnimatorDelta + Time.DeltaTime;
        animator.PreparePose(MathF.Max(0f, owed), floats[..count]);
        return true;
    }
}
