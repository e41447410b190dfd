using Sorvik.Combat.Cheats;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Pathfinding;
using Sorvik.Graphics;

namespace Sorvik.Ai;

// The blends of the hand-advanced animators, done ahead on the worker pool. Before the first unit steps in a frame,
// every unit whose reduced-detail animation timer is due works out the owed time and the walk parameters its step
// would give its animator, and has that pose blended. The step then evaluates as it always did: when its animator
// reaches exactly the prepared state the blend is already there, otherwise it blends again (the animator checks),
// so what a unit writes and reads never depends on this. The pass only reads (each job writes only its own unit's
// controller buffers) and draws nothing from the random streams.
public sealed partial class AI
{
    private const int PosesAheadPerChunk = 32;
    private static readonly Action<int> preparePosesChunk = PreparePosesChunk;
    private static int posesAheadFrame = -1;
    // The frame whose pass found this unit's animation timer due (its bones are then asked for ahead of its step).
    private int poseDueFrame = -1;
    private static readonly ProfilerMarker PosesAheadMarker = new("Sorvik.AI.PosesAhead");

    /// <summary>Blend the due hand-advanced poses ahead of the units' step (on by default; off only changes speed).</summary>
    public static bool PreparePosesAhead { get; set; } = true;

    private static void PreparePosesOfFrame()
    {
        int frame = Time.FrameCount;
        if (posesAheadFrame == frame)
        {
            return;
        }
        posesAheadFrame = frame;
        if (!PreparePosesAhead || made.Count == 0 || Time.TimeScale <= 0f || GameState.isEditing)
        {
            return;
        }
        using var scope = PosesAheadMarker.Auto();
        WorkerPool.Shared.Run((made.Count + PosesAheadPerChunk - 1) / PosesAheadPerChunk, preparePosesChunk, "hand-advanced poses ahead");
    }

    private static void PreparePosesChunk(int chunk)
    {
        int end = Math.Min(made.Count, (chunk + 1) * PosesAheadPerChunk);
        for (int i = chunk * PosesAheadPerChunk; i < end; i++)
        {
            made[i].PreparePoseAhead();
        }
    }

    /// <summary>
    /// What the reduced-detail branch of <see cref="updateWalkAnim"/> will evaluate this frame, predicted from the
    /// state before the step; nothing when the timer is not due or the step may take another way.
    /// </summary>
    private void PreparePoseAhead()
    {
        if (IsDestroyed || !IsActiveAndEnabled || firstRuntimeUpdate || globallySuspended || !AiSettings.AiEnabled
            || pursuitAnimationLease is not null || pursuitTraversalNavigationCaptured || evaluatingAnimatorPose
            || !animatorPoseHasBeenEvaluated || hasSuspendedAnimatorTime || deferredAnimationMutations.Count > 0
            || wb is not (AiEnums.WalkBehaviour.Moving or AiEnums.WalkBehaviour.Guarding)
            || health == null || health!.isDead() || aLOD == null || anim == null || !anim!.HasController)
        {
            return;
        }
        int lod = aLOD!.m_nCurrentLOD;
        bool seen = aLOD.onScreen;
        if (lod == 0 && seen)
        {
            return;
        }
        var (key, interval) = ReducedDetailTimer(lod, seen, RuntimePerformanceProfile.UsesSeverePerformanceLimits);
        if (!myTimer.times.TryGetValue(key, out float next) || Time.TimeSinceLevelLoad < next)
        {
            return;
        }
        poseDueFrame = Time.FrameCount;
        var velocity = aiAttackMovementLocked ? System.Numerics.Vector3.Zero
            : GaitPreview.Speed is { } preview ? System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, Transform.Rotation) * preview
            : ShownAgentVelocity;
        bool running = fast_walk_anim;
        float scale = MathF.Max(BattleScaleCheats.GetActorScale(this), 0.0001f);
        var target = WalkBlendTarget(velocity, Transform.Rotation, scale, ref running, out float gait);
        var animator = anim!;
        Span<(int Hash, float Value)> floats = stackalloc (int, float)[4];
        int count = 0;
        if (animator.HasParameter(LocomotionCadenceHash, Engine.Animation.AnimatorParameterType.Float))
        {
            floats[count++] = (LocomotionCadenceHash, 1f);
        }
        floats[count++] = (MagnitudeHash, gait);
        floats[count++] = (XHash, target.X);
        floats[count++] = (YHash, target.Z);
        float owed = pendingManualAnimatorDelta + Time.DeltaTime;
        animator.PreparePose(MathF.Max(0f, owed), floats[..count]);
    }
}
