namespace Sorvik.Navigation;

// The animation-restore service: after a climb animation the unit gets its ordinary animation back at a root
// the core host has validated. Every unit's AI is a core host; a host without the core interface (a bare test
// host) restores nothing: every entry answers false.
public sealed partial class PursuitTraversalMotor
{
    private const int RestoreQueryAllowance = 12;

    /// <summary>Asks the core host to restore the unit's animation at the current, validated root.</summary>
    /// <param name="coreHost">The unit as core host.</param>
    /// <param name="geometryBlocked">The host could not restore because the geometry blocked it.</param>
    /// <param name="accountingValid">The host reported a query count within its allowance.</param>
    /// <param name="supportedProjection">The restore may project the body onto the support (landings only).</param>
    public bool RestoreAnimationAtValidatedRoot(IPursuitTraversalCoreHost coreHost, out bool geometryBlocked,
        out bool accountingValid, bool supportedProjection)
    {
        geometryBlocked = false;
        accountingValid = false;
        if (!SpendQueries(RestoreQueryAllowance))
        {
            return false;
        }
        AllowsSupportedRestoreProjection = supportedProjection;
        int count = RestoreQueryAllowance;
        bool committed = false;
        try
        {
            bool prepared = coreHost.TryPrepareTraversalRestore(CoreRootAt(root.Position), ref count, out bool blocked);
            if (count >= 0 && count <= RestoreQueryAllowance && TimeRuns)
            {
                accountingValid = true;
                if (prepared)
                {
                    if (coreHost.CommitPreparedTraversalRestore())
                    {
                        committed = true;
                        animationOwned = false;
                        animatedAscentRecovery = false;
                        animatedAscentReverse = false;
                    }
                }
                else
                {
                    geometryBlocked = blocked && count > 0;
                }
            }
            return committed;
        }
        finally
        {
            AllowsSupportedRestoreProjection = false;
            if (!committed)
            {
                coreHost.DiscardPreparedTraversalRestore();
            }
            if (count >= 0 && count <= RestoreQueryAllowance)
            {
                GiveBackQueries(RestoreQueryAllowance - count);
            }
        }
    }

    /// <summary>The short form: no supported projection, outputs discarded.</summary>
    public bool RestoreAnimationAtValidatedRoot(IPursuitTraversalCoreHost coreHost) =>
        RestoreAnimationAtValidatedRoot(coreHost, out _, out _, false);

    /// <summary>
    /// Entry of the unit's restore recovery: restores the animation at the current root when it is clear.
    /// False without a core host.
    /// </summary>
    public bool TryRestoreTraversalAnimation()
    {
        if (!TimeRuns || !RootExists || restoreServiceActive || host is not IPursuitTraversalCoreHost coreHost
            || (ownsMovement && Phase == PursuitTraversalMotorPhase.Falling) || HasServiceableRestoreRetreat())
        {
            return false;
        }
        restoreServiceActive = true;
        try
        {
            if (!TakeQueryTurn())
            {
                return false;
            }
            budgetDenied = false;
            return ReadCapsule() && ClearPose(root.Position, false) && RestoreAnimationAtValidatedRoot(coreHost);
        }
        finally
        {
            ReleaseQueryReservation();
            restoreServiceActive = false;
        }
    }

    /// <summary>
    /// Per-frame entry of the unit's restore recovery while the motor falls: the fall goes on (along a
    /// serviceable retreat when there is one) until the animation can be restored at a clear root.
    /// </summary>
    public void TickPendingTraversalRestoreRecovery(float scaledDeltaTime)
    {
        if (!TimeRuns || !(scaledDeltaTime > 0f) || !float.IsFinite(scaledDeltaTime) || !RootExists || restoreServiceActive
            || !ownsMovement || Phase != PursuitTraversalMotorPhase.Falling)
        {
            return;
        }
        restoreServiceActive = true;
        try
        {
            float step = AccumulateMotionDelta(scaledDeltaTime);
            navigationClock = MathF.Max(0f, navigationClock - MathF.Min(scaledDeltaTime, MaxTickStep));
            if (!TakeQueryTurn())
            {
                return;
            }
            pendingMotionDelta = 0f;
            budgetDenied = false;
            if (!ReadCapsule() || !StillFalling())
            {
                return;
            }
            host.HoldMovement();
            if (!StillFalling())
            {
                return;
            }
            if (HasServiceableRestoreRetreat())
            {
                AdvanceFall(step);
                return;
            }
            if (host is IPursuitTraversalCoreHost coreHost && ClearPose(root.Position, false))
            {
                bool restored = RestoreAnimationAtValidatedRoot(coreHost, out _, out bool accounted, false);
                if (restored || !accounted)
                {
                    return;
                }
            }
            if (StillFalling())
            {
                AdvanceFall(step);
            }
        }
        finally
        {
            ReleaseQueryReservation();
            restoreServiceActive = false;
        }
    }

    private bool StillFalling() => ownsMovement && Phase == PursuitTraversalMotorPhase.Falling && !budgetDenied && TimeRuns;
}
