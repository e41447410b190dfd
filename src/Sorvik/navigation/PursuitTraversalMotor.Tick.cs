using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The per-frame tick, its query turn and the carry-over of refused frames, and the phase switch.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>
    /// The per-frame step, from the unit's host step. Returns whether the motor owns movement afterwards.
    /// </summary>
    /// <param name="scaledDeltaTime">The frame's scaled time step, seconds.</param>
    /// <param name="pursuitEligible">The unit still pursues a target the motor may chase.</param>
    /// <param name="knownTarget">The known root position of the chased target, world space.</param>
    private bool TickOnce(float scaledDeltaTime, bool pursuitEligible, Vector3 knownTarget)
    {
        if (!TimeRuns || !(scaledDeltaTime > 0f) || !float.IsFinite(scaledDeltaTime) || !RootExists)
        {
            pendingMotionDelta = 0f;
            return ownsMovement;
        }
        float step = MathF.Min(scaledDeltaTime, MaxTickStep);
        decisionClock = MathF.Max(0f, decisionClock - step);
        navigationClock = MathF.Max(0f, navigationClock - step);
        bool mayPlan = true;
        if (!pursuitEligible)
        {
            if (returnApproachActive || returnApproachSuspended)
            {
                returnApproachActive = false;
                returnApproachElapsed += step;
                returnApproachSuspended = returnApproachElapsed < 3f;
            }
            ResetAscentSearch();
            if (!(ownsMovement && Phase == PursuitTraversalMotorPhase.Supported && history.Count > 0))
            {
                returnCandidateCursor = 0;
            }
            if (!CanAcquireNativeNavigation)
            {
                DropDiscoveryRequest();
                mayPlan = false;
            }
        }
        if (mayPlan && (nativeAcquisitionActive || (ownsMovement && Phase != PursuitTraversalMotorPhase.Supported) || decisionClock > 0f))
        {
            DropDiscoveryRequest();
        }
        if (ownsMovement)
        {
            host.HoldMovement();
        }
        if (ownsMovement)
        {
            step = AccumulateMotionDelta(step);
        }
        else if (!pursuitEligible || decisionClock > 0f)
        {
            DropDiscoveryRequest();
            return false;
        }
        if (!TakeQueryTurn())
        {
            // The unit stays held where it is; the step has been carried over to the next granted frame.
            return ownsMovement;
        }
        pendingMotionDelta = 0f;
        budgetDenied = false;
        try
        {
            return TickGranted(step, pursuitEligible, knownTarget);
        }
        finally
        {
            ReleaseQueryReservation();
        }
    }

    /// <summary>
    /// Carries the time of frames refused a query turn over to the next granted one: consecutive refused frames
    /// add up to at most <see cref="MaxTickStep"/>; a gap of a frame drops what was carried.
    /// </summary>
    public float AccumulateMotionDelta(float elapsed)
    {
        int frame = CurrentFrame;
        if (lastDeltaFrame == frame && pendingMotionDelta > 0f)
        {
            return pendingMotionDelta;
        }
        if (lastDeltaFrame >= 0 && lastDeltaFrame < frame - 1)
        {
            pendingMotionDelta = 0f;
        }
        lastDeltaFrame = frame;
        pendingMotionDelta = MathF.Min(MathF.Min(elapsed, MaxTickStep) + pendingMotionDelta, MaxTickStep);
        return pendingMotionDelta;
    }

    /// <summary>The body of a tick that received its query turn.</summary>
    internal bool TickGranted(float dt, bool pursuitEligible, Vector3 knownTarget)
    {
        if (ReadCapsule())
        {
            RecoveryBlockReason = null;
        }
        else
        {
            if (!ownsMovement)
            {
                return false;
            }
            // The unit keeps the capsule validated earlier in this lifetime.
            RecoveryBlockReason = CapabilityChangedReason;
            CancelPursuit();
            pursuitEligible = false;
        }
        bool eligible = pursuitEligible && IsFinite(knownTarget);
        ValidateRecordedSupports();
        if (ownsMovement && Vector3.Distance(root.Position, lastProjectedRoot) > padding)
        {
            // Something else moved the unit: nothing it proved still holds.
            ClearRestoreRetreat();
            history.Reset();
            BeginFall();
            lastProjectedRoot = root.Position;
        }
        switch (Phase)
        {
            case PursuitTraversalMotorPhase.Traversing:
                SoftCancelIfIneligible(eligible);
                if (landingRestorePending)
                {
                    CompleteLanding();
                }
                else
                {
                    AdvancePlan(dt);
                }
                return ownsMovement;
            case PursuitTraversalMotorPhase.Descending:
                SoftCancelIfIneligible(eligible);
                if (landingRestorePending)
                {
                    CompleteLanding();
                }
                else
                {
                    AdvanceDescent(dt);
                }
                return ownsMovement;
            case PursuitTraversalMotorPhase.Falling:
                AdvanceFall(dt);
                return ownsMovement;
            case PursuitTraversalMotorPhase.Approaching:
                if (!eligible && ticket.IsValid)
                {
                    CancelPursuit();
                }
                AdvanceApproach(dt, eligible);
                return ownsMovement;
            case PursuitTraversalMotorPhase.Preparing:
                AdvancePreparation(dt, eligible);
                return ownsMovement;
        }
        float speed = 0f;
        float stopDistance = 0f;
        if (ownsMovement)
        {
            if (TickStanding(dt, eligible, out bool result, out speed, out stopDistance))
            {
                return result;
            }
        }
        if (TryDecide(dt, eligible, knownTarget, out bool decided))
        {
            return decided;
        }
        if (eligible && ownsMovement && !returnApproachSuspended
            && !WalkReturnApproach(dt, knownTarget, speed))
        {
            WalkSupported(dt, knownTarget, speed, stopDistance);
        }
        return ownsMovement;
    }

    private void SoftCancelIfIneligible(bool eligible)
    {
        if (!eligible && ticket.IsValid && !cancellationPending)
        {
            CancelPursuitIntent();
        }
    }

    // The standing part of a granted tick in None or Supported while owning movement. Answers true when the
    // tick ends here with result.
    private bool TickStanding(float dt, bool eligible, out bool result, out float speed, out float stopDistance)
    {
        result = true;
        speed = 0f;
        stopDistance = 0f;
        velocity = Vector3.Zero;
        bool found = TryStanding(root.Position, out RaycastHit hit);
        if (budgetDenied)
        {
            return true;
        }
        if (!found || standing is null || !SurfaceCurrent(standing) || !MatchesStandingContact(hit))
        {
            BeginFall();
            AdvanceFall(dt);
            result = ownsMovement;
            return true;
        }
        standingPoint = hit.Point;
        standingNormal = hit.Normal;
        if (TryReturnToNavigation(false))
        {
            CaptureNativeContact();
            SetMovementOwnership(false);
            Phase = PursuitTraversalMotorPhase.None;
            standing = null;
            result = false;
            return true;
        }
        bool canAcquire = CanAcquireNativeNavigation;
        if (!eligible && !canAcquire)
        {
            DropDiscoveryRequest();
            return true;
        }
        if (!host.TryGetSupportedLocomotion(out speed, out stopDistance) || !float.IsFinite(speed) || !(speed > 0f)
            || !float.IsFinite(stopDistance) || stopDistance < 0f)
        {
            SupportedWalkStopped = true;
            DropDiscoveryRequest();
            return true;
        }
        if (nativeAcquisitionActive)
        {
            DropDiscoveryRequest();
            if (WalkNativeAcquisition(dt, speed))
            {
                result = ownsMovement;
                return true;
            }
        }
        return false;
    }

    // A planning decision. Answers true when the tick ends here with result.
    private bool TryDecide(float dt, bool eligible, Vector3 knownTarget, out bool result)
    {
        result = false;
        // A motor that does not own movement got its discovery turn with its query turn.
        if (!(eligible || CanAcquireNativeNavigation) || decisionClock > 0f
            || !(queryAccount.DiscoveryServiceActive || TakeDiscoveryTurn()))
        {
            return false;
        }
        decisionClock = DecisionInterval;
        cancellationPending = false;
        bool rememberedFallback = playerWallFallbackDue;
        uint rememberedIntent = history.IntentGeneration;
        bool found;
        try
        {
            if (!returnApproachActive && !returnApproachSuspended && CanAcquireNativeNavigation
                && (!nativeAcquisitionAlternate || !eligible))
            {
                var position = root.Position;
                var rotation = root.Rotation;
                var surface = standing;
                uint lifetime = sideAdmissionLifetime;
                int count = history.Count;
                found = TryFindNativeAcquisition();
                if (!NativeAcquisitionContextCurrent(position, rotation, surface, lifetime, count))
                {
                    if (budgetDenied)
                    {
                        decisionClock = 0f;
                    }
                    result = ownsMovement;
                    return true;
                }
                nativeAcquisitionAlternate = true;
            }
            else
            {
                nativeAcquisitionAlternate = false;
                nativeReturnApproachDelta = dt;
                try
                {
                    found = eligible && TryPlanPursuit(knownTarget);
                }
                finally
                {
                    nativeReturnApproachDelta = 0f;
                }
            }
        }
        finally
        {
            // An interrupted decision does not consume the player-wall fallback.
            if ((budgetDenied || !TimeRuns) && history.IntentGeneration == rememberedIntent)
            {
                playerWallFallbackDue = rememberedFallback;
            }
        }
        if (found)
        {
            result = true;
            return true;
        }
        if (budgetDenied)
        {
            decisionClock = 0f;
        }
        return false;
    }

    /// <summary>
    /// Whether the motor, standing on a support after a verified traversal, may look for a native way back to
    /// the navigation mesh.
    /// </summary>
    public bool CanAcquireNativeNavigation
    {
        get
        {
            if (!RootExists || !HasPlayerProfile || !ownsMovement || Phase != PursuitTraversalMotorPhase.Supported
                || cancellationPending || standing is null || history.Count < 1 || history.HasPendingIntent
                || ticket.IsValid || plan is not null)
            {
                return false;
            }
            if (host is not IPursuitTraversalCoreHost || host is not IPursuitTraversalNativeAcquisitionHost acquisitionHost
                || !acquisitionHost.CanProbeNativeNavigation || !navigationAttemptValid)
            {
                return false;
            }
            if (nativeAcquisitionActive || nativeAcquisitionSurfaceId != standing.Id
                || nativeAcquisitionIntent != history.IntentGeneration || nativeAcquisitionTried < NativeAcquisitionCandidateCount)
            {
                return true;
            }
            return Vector3.Distance(root.Position, nativeAcquisitionOrigin) > SupportRadiusOrRadius;
        }
    }

    /// <summary>Advances the composed traversal plan, with the host as pose host when it is one.</summary>
    public void AdvancePlan(float dt) => AdvanceComposedPlan(dt, host as IPursuitTraversalPoseHost);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
