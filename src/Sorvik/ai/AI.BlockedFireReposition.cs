using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// The blocked-fire reposition: a ranged unit that cannot shoot its enemy asks to move to a point with a clear lane.
// A request goes idle -> requested (the tactical destination it replaces is saved) -> prepared (the solver chose a
// point) -> in flight (the decision tick queued the move) -> applied (the agent's destination matches) -> finished
// (reached, stalled, timed out, replaced, or the close-melee escape's travel spent). Resolving a request when the
// lane clears restores the destination it replaced, or forgets the one it prepared.
public sealed partial class AI
{
    // How long a submitted move may wait in the destination queue before it is given up.
    private const float BlockedFireQueuePatience = 45f;
    private const float BlockedFireQueueStallWithoutProcessor = 0.75f;
    private const float BlockedFireStallWithoutPath = 4.5f;
    private const float BlockedFirePathPendingLimit = 20f;
    private const float BlockedFireReachedAfter = 0.1f;

    private float CurrentWeaponWorldScale
    {
        get
        {
            var held = weapon;
            return held is not null && held ? MathF.Max(BattleScaleCheats.GetWeaponWorldScale(held), 0.0001f) : 1f;
        }
    }

    private bool BlockedEscapeAgainstActiveEnemy =>
        closeMeleeBlockedEscapeActive && activeEnemy is not null && ReferenceEquals(closeMeleeBlockedEscapeTarget, activeEnemy);

    /// <summary>Asks to reposition toward the active enemy's current position.</summary>
    public void RequestBlockedFireReposition()
    {
        if (activeEnemy is not null && activeEnemy)
        {
            RequestBlockedFireReposition(activeEnemy.Transform.Position);
        }
    }

    /// <summary>
    /// Asks the tactics to move the unit to a point with a clear lane toward <paramref name="enemyPosition"/>: once
    /// per enemy while none is pending or under way, never for a Stationary unit or one without movement, and not
    /// during a close-melee hit escape or a blocked escape's cooldown. A still valid tactical destination against the
    /// same enemy is saved so that resolving the request can restore it.
    /// </summary>
    public void RequestBlockedFireReposition(Vector3 enemyPosition)
    {
        float now = LevelTime;
        if (!IsValidEnemyTarget(activeEnemy) || wb == AiEnums.WalkBehaviour.Stationary || !HasPathAgent || !MovementEnabled)
        {
            return;
        }
        if (closeMeleeHitEscapeActive && ReferenceEquals(closeMeleeHitEscapeTarget, activeEnemy))
        {
            return;
        }
        if (blockedFireRepositionTarget is not null && !ReferenceEquals(blockedFireRepositionTarget, activeEnemy))
        {
            ResetBlockedFireRepositionRequest();
        }
        if (BlockedEscapeCoolingDown(now) || HasPendingBlockedFireReposition() || IsBlockedFireRepositionInProgress(now))
        {
            return;
        }
        // The progress watch may just have ended an escape and started its cooldown.
        if (BlockedEscapeCoolingDown(now))
        {
            return;
        }
        blockedFireRepositionRequested = true;
        blockedFireRepositionTarget = activeEnemy;
        blockedFireRepositionEnemyPosition = enemyPosition;
        blockedFireRepositionDestinationPrepared = false;
        blockedFireSavedHoldUntil = tacticalHoldUntil;
        blockedFireSavedDestinationValid = ReferenceEquals(tacticalDestinationEnemy, activeEnemy) && now < tacticalDestinationValidUntil;
        if (blockedFireSavedDestinationValid)
        {
            blockedFireSavedDestinationEnemy = tacticalDestinationEnemy;
            blockedFireSavedDestination = tacticalDestination;
            blockedFireSavedDestinationEnemyAnchor = tacticalDestinationEnemyAnchor;
            blockedFireSavedDestinationValidUntil = tacticalDestinationValidUntil;
        }
        tacticalHoldUntil = -1f;
    }

    private bool BlockedEscapeCoolingDown(float now) =>
        activeEnemy is not null && ReferenceEquals(closeMeleeBlockedEscapeTarget, activeEnemy) && now < closeMeleeBlockedEscapeCooldownUntil;

    /// <summary>
    /// True while a submitted reposition against the active enemy still travels or waits in the destination queue.
    /// A move the queue never applies (45 s, or 0.75 s without an active queue processor) is cancelled; an applied
    /// move ends when reached, when its destination was replaced, after 4.5 s without progress or a path, after a
    /// path pending for 20 s (unless the attack movement lock holds the unit), or when a close-melee blocked escape
    /// has travelled 4 × weapon scale or moved for 1.75 s.
    /// </summary>
    public bool IsBlockedFireRepositionInProgress(float now)
    {
        if (!blockedFireRepositionInFlight)
        {
            return false;
        }
        var m = Movement;
        if (!ReferenceEquals(blockedFireRepositionTarget, activeEnemy) || activeEnemy is null || pathAgent is null || !pathAgent || m is null || !m.enabled)
        {
            ResetBlockedFireRepositionRequest();
            return false;
        }
        float ws = CurrentWeaponWorldScale;
        bool match = Vector3.DistanceSquared(m.destination, blockedFireRepositionDestination) < 0.04f * ws * ws;
        if (blockedFireRepositionQueuedAt < 0f)
        {
            if (!match)
            {
                bool pending = NavigationQueue.HasPendingDestination(pathAgent, blockedFireRepositionDestination, 0.04f);
                float waited = now - blockedFireRepositionSubmittedAt;
                bool stalled = waited >= BlockedFireQueueStallWithoutProcessor && !NavigationQueue.HasActiveProcessor();
                if (pending && waited < BlockedFireQueuePatience && !stalled)
                {
                    return true;
                }
                if (pending)
                {
                    NavigationQueue.Cancel(pathAgent);
                }
                return FinishBlockedFireReposition(now);
            }
            blockedFireRepositionQueuedAt = now;
            blockedFirePathPendingSince = -1f;
            blockedFireRepositionOrigin = Transform.Position;
        }
        else if (!match)
        {
            return FinishBlockedFireReposition(now);
        }
        if (BlockedEscapeAgainstActiveEnemy && !UpdateBlockedEscapeTravel(now, ws))
        {
            CancelTacticalPath();
            ResetBlockedFireRepositionRequest();
            return false;
        }
        var here = Transform.Position;
        bool pathPending = m.pathPending;
        if (!pathPending)
        {
            blockedFirePathPendingSince = -1f;
        }
        else if (blockedFirePathPendingSince < 0f)
        {
            blockedFirePathPendingSince = now;
        }
        if (Vector3.Distance(here, blockedFireRepositionOrigin) >= 0.6f * ws)
        {
            blockedFireRepositionQueuedAt = now;
            blockedFireRepositionOrigin = here;
        }
        bool reached = !pathPending && m.reachedDestination && now - blockedFireRepositionQueuedAt >= BlockedFireReachedAfter;
        bool stall = (pathPending && blockedFirePathPendingSince >= 0f && now - blockedFirePathPendingSince >= BlockedFirePathPendingLimit)
            || (!pathPending && now - blockedFireRepositionQueuedAt >= BlockedFireStallWithoutPath);
        bool keep = !stall || aiAttackMovementLocked;
        if (!reached && keep)
        {
            return true;
        }
        return FinishBlockedFireReposition(now);
    }

    // The blocked escape's travel and movement time; false once either is spent. A hit that came in before the
    // escape is answered here, once.
    private bool UpdateBlockedEscapeTravel(float now, float ws)
    {
        if (closeMeleeBlockedEscapePendingHitTime > -9f)
        {
            ConsumeCloseMeleeRepositionHit(now, closeMeleeBlockedEscapePendingHitTime);
            closeMeleeBlockedEscapePendingHitTime = -10f;
        }
        var here = Transform.Position;
        if (closeMeleeBlockedEscapeLastUpdateTime < 0f)
        {
            closeMeleeBlockedEscapeLastPosition = here;
            closeMeleeBlockedEscapeTravel = 0f;
            closeMeleeBlockedEscapeMovementTime = 0f;
        }
        else
        {
            closeMeleeBlockedEscapeTravel += HorizontalDistance(here, closeMeleeBlockedEscapeLastPosition);
            closeMeleeBlockedEscapeLastPosition = here;
            if (!aiAttackMovementLocked)
            {
                closeMeleeBlockedEscapeMovementTime += MathF.Min(MathF.Max(now - closeMeleeBlockedEscapeLastUpdateTime, 0f), 0.5f);
            }
        }
        closeMeleeBlockedEscapeLastUpdateTime = now;
        return closeMeleeBlockedEscapeTravel < 4f * ws && closeMeleeBlockedEscapeMovementTime < 1.75f;
    }

    // The move is over; a requested flag still set is left for the resolution.
    private bool FinishBlockedFireReposition(float now)
    {
        if (closeMeleeBlockedEscapeActive)
        {
            FinishCloseMeleeBlockedEscape(now);
        }
        blockedFireRepositionInFlight = false;
        blockedFireRepositionDestinationPrepared = false;
        blockedFireRepositionQueuedAt = -1f;
        blockedFireRepositionSubmittedAt = -1f;
        blockedFirePathPendingSince = -1f;
        blockedFireRepositionOrigin = Vector3.Zero;
        blockedFireRepositionDestination = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// Ends a requested or in-flight reposition (the lane cleared, the fast lane's state lapsed, omniscience went
    /// off). A move under way is cancelled. A request that never moved gets its hold time back and, while the saved
    /// tactical destination is still valid for the same enemy, that destination; a stale one clears the point the
    /// request had prepared.
    /// </summary>
    public void ResolveBlockedFireRepositionRequest()
    {
        bool requested = blockedFireRepositionRequested;
        bool inFlight = blockedFireRepositionInFlight;
        if (!requested && !inFlight)
        {
            return;
        }
        bool stale = !blockedFireSavedDestinationValid || activeEnemy is null
            || !ReferenceEquals(blockedFireSavedDestinationEnemy, activeEnemy) || LevelTime >= blockedFireSavedDestinationValidUntil;
        bool keepPrepared = requested && blockedFireRepositionDestinationPrepared;
        var savedEnemy = blockedFireSavedDestinationEnemy;
        var savedDestination = blockedFireSavedDestination;
        var savedAnchor = blockedFireSavedDestinationEnemyAnchor;
        float savedValidUntil = blockedFireSavedDestinationValidUntil;
        float savedHold = blockedFireSavedHoldUntil;
        ResetBlockedFireRepositionRequest();
        if (inFlight)
        {
            CancelTacticalPath();
            return;
        }
        tacticalHoldUntil = savedHold;
        if (!stale)
        {
            tacticalDestinationEnemy = savedEnemy;
            tacticalDestination = savedDestination;
            tacticalDestinationEnemyAnchor = savedAnchor;
            tacticalDestinationValidUntil = savedValidUntil;
        }
        else if (keepPrepared)
        {
            ForgetTacticalDestination();
        }
    }

    /// <summary>The decision tick queued the move to the prepared reposition point: the request is in flight.</summary>
    public void MarkBlockedFireRepositionQueued(Vector3 destination)
    {
        if (!HasPendingBlockedFireReposition())
        {
            return;
        }
        blockedFireRepositionDestinationPrepared = false;
        blockedFireRepositionRequested = false;
        blockedFireRepositionInFlight = true;
        blockedFireRepositionQueuedAt = -1f;
        blockedFireRepositionSubmittedAt = LevelTime;
        blockedFirePathPendingSince = -1f;
        blockedFireRepositionOrigin = Transform.Position;
        blockedFireRepositionDestination = destination;
        if (BlockedEscapeAgainstActiveEnemy && ReferenceEquals(closeMeleeApproachEvadeTarget, activeEnemy))
        {
            closeMeleeApproachEvadeSpent = true;
            closeMeleeApproachClearSince = -1f;
        }
    }

    /// <summary>The move to the prepared point was refused: the request stays, and another point is sought.</summary>
    public void RejectBlockedFireRepositionDestination()
    {
        if (!HasPendingBlockedFireReposition())
        {
            return;
        }
        blockedFireRepositionDestinationPrepared = false;
        ForgetTacticalDestination();
    }

    /// <summary>Clears the reposition request, the saved destination and the blocked-sight watch, ending a blocked escape.</summary>
    public void ResetBlockedFireRepositionRequest()
    {
        FinishBlockedFireReposition(LevelTime);
        blockedFireRepositionRequested = false;
        blockedFireRepositionTarget = null;
        blockedFireRepositionEnemyPosition = Vector3.Zero;
        blockedFireSavedDestinationValid = false;
        blockedFireSavedDestinationEnemy = null;
        blockedFireSavedDestination = Vector3.Zero;
        blockedFireSavedDestinationEnemyAnchor = Vector3.Zero;
        blockedFireSavedDestinationValidUntil = -1f;
        blockedFireSavedHoldUntil = -1f;
        ResetBlockedSightRepositionTracking();
    }
}
