using System.Collections;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Ai;

// Edit-mode sleep of a placed unit's pose: once the pose is composed and nothing about the unit changes, its
// animator is switched off with its state kept and its agent is frozen, so a standing crowd costs one input
// comparison a unit per frame. Any change wakes it and puts every flag back as it was.
public sealed partial class AI
{
    /// <summary>The one end-of-frame wait the sleep routines share.</summary>
    private static readonly WaitForEndOfFrame PlacementPoseEndOfFrame = new();

    /// <summary>The leg animator the recorded pose inputs were taken with.</summary>
    public ProceduralLegAnimator? placementPoseLegAnimator;

    // Every unit whose placement pose sleeps, so Play can wake them all before the frame's animation step.
    private static readonly List<AI> placementPoseSleepers = new();

    // The game counts as paused once a pause is asked for, before the engine's time scale drops at the frame's end.
    private static bool PlacementTimePaused => Time.TimeScale <= 0f || TimeSettings.GetCurrentTime() <= 0f;

    /// <summary>True while the unit's placement pose sleeps.</summary>
    public bool SorvikPlacementPoseSleeping => placementPoseSleeping;

    /// <summary>
    /// The edit-mode step: true in edit mode (the rest of the unit's frame does not run). Outside edit mode or for
    /// a dead unit it cancels the pending sleep, wakes the pose (or drops it, dead) and answers false.
    /// </summary>
    public bool UpdatePlacementPoseSleep(bool isDead)
    {
        if (isDead || !GameState.isEditing)
        {
            CancelPlacementPoseSleep();
            if (isDead)
            {
                ForgetPlacementPose();
            }
            else
            {
                RestorePlacementPose();
            }
            placementPoseKnown = false;
            return false;
        }
        if (!PlacementPoseInputsUnchanged())
        {
            RestorePlacementPose();
            RecordPlacementPoseInputs();
        }
        if (placementPoseSleeping)
        {
            return true;
        }
        AdjustLegVisual(currentLOD, onScreen, true);
        if ((placementPoseSleepRoutine is null || placementPoseSleepRoutine.IsDone) && !placementPoseInteractionActive)
        {
            placementPoseSleepRoutine = null;
            var routine = StartRoutine(SleepPlacementPoseAfterComposition());
            if (!routine.IsDone)
            {
                placementPoseSleepRoutine = routine;
            }
        }
        return true;
    }

    private void RecordPlacementPoseInputs()
    {
        var t = Transform;
        placementPosePosition = t.Position;
        placementPoseRotation = t.Rotation;
        placementPoseScale = t.LossyScale;
        placementPoseLegsRequired = onScreen && currentLOD < 1;
        placementPoseAnimator = anim;
        placementPoseLegAnimator = legAnim;
        placementPoseController = anim != null ? anim!.Controller : null;
        placementPoseSettleUntil = LevelTime + PlacementPoseSettleSeconds;
        placementPoseWakeFrame = Time.FrameCount;
        placementPoseKnown = true;
    }

    /// <summary>
    /// True when the recorded pose inputs still hold: same place, turn, world scale, legs need, animator, leg animator
    /// and controller.
    /// </summary>
    public bool PlacementPoseInputsUnchanged()
    {
        if (!placementPoseKnown)
        {
            return false;
        }
        var t = Transform;
        if (System.Numerics.Vector3.DistanceSquared(t.Position, placementPosePosition) >= 1e-10f
            || System.Numerics.Quaternion.Dot(t.Rotation, placementPoseRotation) <= 0.999999f
            || System.Numerics.Vector3.DistanceSquared(t.LossyScale, placementPoseScale) >= 1e-10f)
        {
            return false;
        }
        if ((onScreen && currentLOD < 1) != placementPoseLegsRequired || !ReferenceEquals(anim, placementPoseAnimator)
            || !ReferenceEquals(legAnim, placementPoseLegAnimator))
        {
            return false;
        }
        var controller = anim != null ? anim!.Controller : null;
        return ReferenceEquals(controller, placementPoseController);
    }

    /// <summary>
    /// Waits until time runs, the settle time is reached, enough frames have passed since the last change and the
    /// editor does not hold the unit; then commits the sleep at the end of that frame. Tries again each frame
    /// while edit mode lasts and the unit stays awake.
    /// </summary>
    private IEnumerator SleepPlacementPoseAfterComposition()
    {
        while (GameState.isEditing && !placementPoseSleeping)
        {
            if (!PlacementTimePaused && LevelTime >= placementPoseSettleUntil
                && Time.FrameCount - placementPoseWakeFrame >= PlacementPoseSettleFrames && !placementPoseInteractionActive)
            {
                yield return PlacementPoseEndOfFrame;
                TryCommitPlacementPoseSleep();
                if (placementPoseSleeping)
                {
                    break;
                }
            }
            yield return null;
        }
        placementPoseSleepRoutine = null;
    }

    /// <summary>Puts the pose to sleep now when nothing refuses it; true when it sleeps.</summary>
    public bool TryCommitPlacementPoseSleep()
    {
        if (PlacementTimePaused || !GameState.isEditing || !IsActiveAndEnabled || placementPoseSleeping
            || placementPoseInteractionActive || !PlacementPoseInputsUnchanged() || LevelTime < placementPoseSettleUntil
            || Time.FrameCount - placementPoseWakeFrame < PlacementPoseSettleFrames
            || (health != null && health!.isDead())
            || !placementNavigationState.TrySuspend(pathAgent, avoidanceAgent))
        {
            return false;
        }
        if (anim != null)
        {
            placementPoseAnimatorWasEnabled = anim!.Enabled;
            placementPoseAnimatorKeptState = anim.KeepAnimatorStateOnDisable;
            anim.KeepAnimatorStateOnDisable = true;
            anim.Enabled = false;
        }
        if (legAnim != null)
        {
            placementPoseLegAnimatorWasEnabled = legAnim!.Enabled;
            legAnim.Enabled = false;
        }
        placementPoseSleeping = true;
        placementPoseSleeperIndex = placementPoseSleepers.Count;
        placementPoseSleepers.Add(this);
        return true;
    }

    /// <summary>
    /// Wakes the pose: the animator's and leg animator's flags and the agent as they were before the sleep (an
    /// animator the crowd system owns, or one a native reset is about to take over, stays off with its state kept;
    /// the legs come back only while the leg-IK switch is on; a replaced animator or leg animator is left alone).
    /// Nothing while the pose is awake, or while time is paused and the unit stands active in the scene.
    /// </summary>
    public void RestorePlacementPose()
    {
        if (!placementPoseSleeping || (PlacementTimePaused && SceneObject.ActiveInHierarchy))
        {
            return;
        }
        if (anim != null && ReferenceEquals(anim, placementPoseAnimator))
        {
            if (CrowdRifleGameplayBridge.IsAdmitted(this) || StockRifleNativeResetPending)
            {
                anim!.KeepAnimatorStateOnDisable = true;
            }
            else
            {
                anim!.KeepAnimatorStateOnDisable = placementPoseAnimatorKeptState;
                anim.Enabled = placementPoseAnimatorWasEnabled;
            }
        }
        if (legAnim != null && ReferenceEquals(legAnim, placementPoseLegAnimator)
            && EnableLegIkDuringAnimationMigration && placementPoseLegAnimatorWasEnabled)
        {
            legAnim!.Enabled = true;
        }
        pendingManualAnimatorDelta = 0f;
        placementNavigationState.Restore();
        LeavePlacementPoseSleep();
    }

    /// <summary>Wakes every sleeping placement pose at once (Play was pressed).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void RestoreAllPlacementPoses()
    {
        ResumeAllPlacementPoseSteps();
        for (int i = placementPoseSleepers.Count - 1; i >= 0; i--)
        {
            if (i < placementPoseSleepers.Count)
            {
                placementPoseSleepers[i].RestorePlacementPose();
            }
        }
    }

    /// <summary>Drops the frozen state without putting it back (the unit died): inputs unrecorded, not sleeping.</summary>
    public void ForgetPlacementPose()
    {
        placementNavigationState.Forget();
        placementPoseKnown = false;
        LeavePlacementPoseSleep();
    }

    private void LeavePlacementPoseSleep()
    {
        ResumePlacementPoseStep();
        placementPoseSleeping = false;
        int i = placementPoseSleeperIndex;
        if (i < 0)
        {
            return;
        }
        placementPoseSleeperIndex = -1;
        int last = placementPoseSleepers.Count - 1;
        if (i <= last && ReferenceEquals(placementPoseSleepers[i], this))
        {
            var moved = placementPoseSleepers[last];
            placementPoseSleepers[i] = moved;
            moved.placementPoseSleeperIndex = i;
            placementPoseSleepers.RemoveAt(last);
        }
    }

    /// <summary>Stops the pending sleep routine.</summary>
    public void CancelPlacementPoseSleep()
    {
        placementPoseSleepRoutine?.Stop();
        placementPoseSleepRoutine = null;
    }

    /// <summary>The editor grabbed the unit: it wakes (when time runs) and no sleep starts until it is released.</summary>
    public void BeginPlacementPoseInteraction()
    {
        ResetPursuitTraversalLifetime(false);
        placementPoseInteractionActive = true;
        placementPoseKnown = false;
        if (!PlacementTimePaused)
        {
            RestorePlacementPose();
        }
    }

    /// <summary>The editor let the unit go: the next frame records fresh inputs and starts a new settle window.</summary>
    public void EndPlacementPoseInteraction()
    {
        placementPoseInteractionActive = false;
        placementPoseKnown = false;
    }

    /// <summary>The repath mode the agent had before the sleep froze it; false while it is not frozen.</summary>
    public bool TryGetPlacementRepathMode(out RepathMode mode) => placementNavigationState.TryGetRepathMode(pathAgent, out mode);
}
