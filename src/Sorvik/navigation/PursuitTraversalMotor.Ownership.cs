using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

// Movement ownership, pose writing, the return to navigation, cancellation, revocation and the lifetime reset.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Takes movement from the path agent (true) or gives it back (false).</summary>
    public void SetMovementOwnership(bool value)
    {
        ClearReturnApproach();
        if (value)
        {
            ClearNativeContinuity(false);
            ownsMovement = true;
            // Registering stamps the owner's last request time with the time of the current turn.
            RegisterQueryOwner();
            DropDiscoveryRequest();
            return;
        }
        ClearNativeAcquisition();
        ownsMovement = false;
        animatedAscentRecovery = false;
        animatedAscentReverse = false;
        DropDiscoveryRequest();
        ReleaseQueryReservation();
        UnregisterQueryOwner();
        pendingMotionDelta = 0f;
    }

    /// <summary>
    /// Moves the unit through the host and remembers where it ended, so that any other displacement shows at
    /// the next tick.
    /// </summary>
    public void WritePose(Vector3 position, Quaternion rotation)
    {
        host.WritePose(position, rotation);
        lastProjectedRoot = root.Position;
    }

    /// <summary>
    /// Hands the unit standing on a support back to the navigation mesh; at most once a frame and, without a
    /// player profile or without having moved, at most once per decision interval. Spends 4 queries.
    /// </summary>
    /// <param name="coreValidated">The caller already proved the body clear at the root.</param>
    public bool TryReturnToNavigation(bool coreValidated)
    {
        if (!ReturnToNavigationAllowed())
        {
            return false;
        }
        int frame = CurrentFrame;
        if (navigationAttemptFrame == frame)
        {
            return false;
        }
        float tolerance = ReturnLandingTolerance;
        var position = root.Position;
        var rotation = root.Rotation;
        if (navigationClock > 0f
            && !(HasPlayerProfile && navigationAttemptValid && Vector3.Distance(position, navigationAttemptRoot) > tolerance))
        {
            return false;
        }
        var surface = standing;
        var contact = standingContact;
        if (surface is null || contact is null || !SurfaceCurrent(surface) || !contact.IsCurrent())
        {
            return false;
        }
        uint intent = history.IntentGeneration;
        uint lifetime = sideAdmissionLifetime;
        if (!coreValidated && host is IPursuitTraversalCoreHost
            && !(ClearPose(position, false) && ValidateCurrentCorePath(StationaryCorePath(position), rotation)))
        {
            return false;
        }
        if (!ReturnToNavigationAllowed() || !RootExists || root.Position != position || !SameRotation(root.Rotation, rotation)
            || history.IntentGeneration != intent || sideAdmissionLifetime != lifetime
            || !ReferenceEquals(surface, standing) || !ReferenceEquals(contact, standingContact)
            || !SurfaceCurrent(surface) || !contact.IsCurrent())
        {
            return false;
        }
        if (!SpendQueries(4))
        {
            return false;
        }
        navigationAttemptRoot = position;
        navigationAttemptValid = true;
        navigationAttemptFrame = frame;
        navigationClock = DecisionInterval;
        return host.TryReturnToNavigation(position, tolerance);
    }

    private bool ReturnToNavigationAllowed() =>
        !(host is IPursuitTraversalCommandHost commandHost && !commandHost.CanReleaseNativeCommand)
        && TimeRuns && !budgetDenied && RootExists && ownsMovement && Phase == PursuitTraversalMotorPhase.Supported;

    /// <summary>
    /// Takes movement back after something else owned the unit (its physical recovery): the unit resumes in a
    /// fall without any credited traversal and must land and earn its supports again.
    /// </summary>
    public bool ResumeUncreditedOwnership()
    {
        if (!TimeRuns || !RootExists || ownsMovement)
        {
            return false;
        }
        if (!ReadCapsule())
        {
            RecoveryBlockReason = NoRecoveryCapsuleReason;
            return false;
        }
        RecoveryBlockReason = null;
        ClearRestoreRetreat();
        ResetAscentSearch();
        returnCandidateCursor = 0;
        history.Reset();
        plan = null;
        ticket = default;
        standing = null;
        velocity = Vector3.Zero;
        lastProjectedRoot = root.Position;
        SetMovementOwnership(true);
        cancellationPending = false;
        Phase = PursuitTraversalMotorPhase.Falling;
        host.HoldMovement();
        return true;
    }

    /// <summary>
    /// Soft cancellation: a committed ascent or descent of the current intent runs to its landing and nothing
    /// new starts; in every other case the pursuit is cancelled hard.
    /// </summary>
    public void CancelPursuitIntent()
    {
        if (ownsMovement && IsTraversing && plan is not null && ticket.IsValid
            && ticket.IntentGeneration == history.IntentGeneration && history.HasPendingIntent && !contactInterruptionPending)
        {
            ResetAscentSearch();
            returnCandidateCursor = 0;
            cancellationPending = true;
            return;
        }
        CancelPursuit();
    }

    /// <summary>Hard cancellation: the intent is cancelled, the ticket cleared and nothing new starts.</summary>
    public void CancelPursuit()
    {
        RetireCommandGoalResolution();
        ClearReturnApproach();
        ClearPlayerWallCandidate();
        ForgetRejectedPreparation();
        ClearNativeAcquisition();
        if (raisedRetreatPlan is not null && RestoreRetreatPoseCurrent())
        {
            history.CancelIntent();
            raisedRetreatIntentGeneration = history.IntentGeneration;
        }
        else if (raisedRetreatPlan is not null)
        {
            history.CancelIntent();
            ClearRestoreRetreat();
        }
        else
        {
            history.CancelIntent();
        }
        ResetAscentSearch();
        returnCandidateCursor = 0;
        ticket = default;
        cancellationPending = true;
    }

    /// <summary>
    /// Forgets everything learned about the navigation graph (after a rescan, an update or a new hub); the unit
    /// keeps moving with what it stands on.
    /// </summary>
    public void RevokeNavigationPublication()
    {
        InvalidateCommandEgress();
        ClearReturnApproach();
        ClearNativeContinuity(true);
        ClearNativeAcquisition();
        ClearRestoreRetreat();
        ResetAscentSearch();
        returnCandidateCursor = 0;
        history.Reset();
        cancellationPending = true;
        ticket = default;
        navigationClock = 0f;
    }

    /// <summary>Drops every recorded surface whose support changed, telling the history.</summary>
    public void ValidateRecordedSupports()
    {
        for (int i = 0; i < surfaces.Length; i++)
        {
            var surface = surfaces[i];
            if (surface is null || SurfaceCurrent(surface))
            {
                continue;
            }
            history.NotifySupportChanged(surface.Stamp.Id, surface.Stamp.Epoch);
            if (ReferenceEquals(surface, standing))
            {
                standing = null;
            }
            ReleaseSurface(i);
            ticket = default;
        }
    }

    /// <summary>Ends the pursuit lifetime: every record, proof and claim of the motor is dropped.</summary>
    /// <param name="terminal">The unit's lifetime ends for good; passed to the climb animation's end.</param>
    public void ResetLifetime(bool terminal)
    {
        ResetCommandEgress();
        nativeContinuityFrameTravel = 0f;
        nativeReturnApproachDelta = 0f;
        nativeContinuityTravelFrame = -1;
        nativeReturnEpisodeSpent = false;

        ClearReturnApproach();
        ClearNativeContinuity(false);
        ClearNativeAcquisition();
        ForgetRejectedPreparation();

        unchecked { sideAdmissionLifetime++; }
        navigationAttemptValid = false;
        navigationAttemptRoot = Vector3.Zero;
        navigationAttemptFrame = -1;

        ResetNativeHistoryRetirement();
        nativeContactSurface = null;
        nativeContactSupport = null;
        unchecked { nativeContactProofVersion++; }

        ClearPlayerWallCandidate();
        standingContact = null;
        ClearAttemptedLandingHints();
        ClearRestoreRetreat();
        history.Reset();

        plan = null;
        ticket = default;
        standing = null;
        for (int i = 0; i < surfaces.Length; i++)
        {
            ReleaseSurface(i);
        }

        EndAnimation(terminal);
        SetMovementOwnership(false);

        animationOwned = false;
        cancellationPending = false;
        contactInterruptionPending = false;
        landingRestorePending = false;
        motionTime = 0f;
        velocity = Vector3.Zero;
        decisionClock = 0f;
        navigationClock = 0f;

        ResetAscentSearch();
        returnCandidateCursor = 0;
        Phase = PursuitTraversalMotorPhase.None;
        queryAccount.InvalidateQueueEntry();

        DestroyRecoveryCapsule();
    }
}
