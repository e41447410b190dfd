using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// The close-melee escape records: a hit escape (a short step back after a hit, or before an enemy closes in) and
// the bounded blocked escape, their emergency movement, and every transition of them. The keep-distance solver
// chooses the escape points and the moments to begin; this keeps the records honest. Main thread only.
public sealed partial class AI
{
    // Distances of the escape belong to the weapon: its world scale, 1 without one.
    private float CloseMeleeEscapeScale
    {
        get
        {
            var held = weapon;
            return held is not null && held ? MathF.Max(BattleScaleCheats.GetWeaponWorldScale(held), 0.0001f) : 1f;
        }
    }

    private bool HitEscapeAgainstActiveEnemy => closeMeleeHitEscapeActive && ReferenceEquals(closeMeleeHitEscapeTarget, activeEnemy);

    /// <summary>Starts a hit escape against the active enemy toward <paramref name="destination"/>.</summary>
    public void BeginCloseMeleeHitEscape(float now, Vector3 destination, bool consumesDamagePermission, bool proactive)
    {
        closeMeleeHitEscapeActive = true;
        closeMeleeHitEscapeTarget = activeEnemy;
        closeMeleeHitEscapeDestination = destination;
        closeMeleeHitEscapeSubmittedAt = now;
        closeMeleeHitEscapeDamageTime = consumesDamagePermission ? lastPositiveDamageTime : -10f;
        closeMeleeHitEscapeConsumesDamagePermission = consumesDamagePermission;
        closeMeleeHitEscapeIsProactive = proactive;
        closeMeleeHitEscapeApplied = false;
        closeMeleeHitEscapeLastPosition = Transform.Position;
        closeMeleeHitEscapeTravel = 0f;
        closeMeleeHitEscapeMovementTime = 0f;
        closeMeleeHitEscapeLastUpdateTime = -1f;
    }

    /// <summary>The move to the escape point was queued at <paramref name="submittedDestination"/>; a proactive evade is spent by it.</summary>
    public void MarkCloseMeleeHitEscapeQueued(Vector3 submittedDestination)
    {
        if (!HitEscapeAgainstActiveEnemy)
        {
            return;
        }
        closeMeleeHitEscapeDestination = submittedDestination;
        closeMeleeHitEscapeSubmittedAt = LevelTime;
        if (closeMeleeHitEscapeIsProactive && ReferenceEquals(closeMeleeApproachEvadeTarget, activeEnemy))
        {
            closeMeleeApproachEvadeSpent = true;
            closeMeleeApproachClearSince = -1f;
        }
    }

    /// <summary>The move to the escape point was refused: an escape not yet under way is dropped with its tactical destination.</summary>
    public void RejectCloseMeleeHitEscapeDestination()
    {
        if (!HitEscapeAgainstActiveEnemy || closeMeleeHitEscapeApplied)
        {
            return;
        }
        bool proactive = closeMeleeHitEscapeIsProactive;
        ClearCloseMeleeHitEscape();
        ResetTacticalDestination();
        if (proactive)
        {
            closeMeleeApproachEvadeSpent = true;
            closeMeleeApproachClearSince = -1f;
        }
    }

    /// <summary>
    /// Tracks the hit escape and ends it when it is done: its move reached its end or covered 4 × s, moved for
    /// 1.75 s, was never seen within 2 s of being submitted, or its enemy or movement is gone.
    /// </summary>
    public bool IsCloseMeleeHitEscapeInProgress(float now)
    {
        if (!closeMeleeHitEscapeActive)
        {
            return false;
        }
        var m = Movement;
        if (!ReferenceEquals(closeMeleeHitEscapeTarget, activeEnemy) || m is null || !m.enabled)
        {
            EndCloseMeleeHitEscape(now);
            return false;
        }
        float s = CloseMeleeEscapeScale;
        bool queued = tacticalPathQueued && Vector3.DistanceSquared(m.destination, closeMeleeHitEscapeDestination) < 0.04f * s * s;
        if (queued)
        {
            if (!closeMeleeHitEscapeApplied)
            {
                closeMeleeHitEscapeApplied = true;
                if (closeMeleeHitEscapeConsumesDamagePermission)
                {
                    ConsumeCloseMeleeRepositionHit(now, closeMeleeHitEscapeDamageTime);
                }
            }
            var here = Transform.Position;
            if (closeMeleeHitEscapeLastUpdateTime >= 0f)
            {
                closeMeleeHitEscapeTravel += new Vector2(here.X - closeMeleeHitEscapeLastPosition.X, here.Z - closeMeleeHitEscapeLastPosition.Z).Length();
                if (!aiAttackMovementLocked)
                {
                    closeMeleeHitEscapeMovementTime += MathF.Min(MathF.Max(now - closeMeleeHitEscapeLastUpdateTime, 0f), 0.5f);
                }
            }
            closeMeleeHitEscapeLastPosition = here;
            closeMeleeHitEscapeLastUpdateTime = now;
            if ((!m.pathPending && m.reachedDestination) || closeMeleeHitEscapeTravel >= 4f * s)
            {
                EndCloseMeleeHitEscape(now);
                return false;
            }
            if (closeMeleeHitEscapeMovementTime < 1.75f)
            {
                return true;
            }
        }
        else if (now - closeMeleeHitEscapeSubmittedAt < 2f)
        {
            return true;
        }
        EndCloseMeleeHitEscape(now);
        return false;
    }

    private void EndCloseMeleeHitEscape(float now)
    {
        CancelTacticalPath();
        FinishCloseMeleeHitEscape(now);
    }

    /// <summary>Ends the hit escape; one whose move was under way starts the 3 s blocked-escape cooldown.</summary>
    public void FinishCloseMeleeHitEscape(float now)
    {
        if (!closeMeleeHitEscapeActive)
        {
            return;
        }
        if (closeMeleeHitEscapeApplied)
        {
            closeMeleeBlockedEscapeCooldownUntil = MathF.Max(closeMeleeBlockedEscapeCooldownUntil, now + 3f);
        }
        ClearCloseMeleeHitEscape();
    }

    /// <summary>Forgets the hit escape; emergency movement ends with it unless a blocked escape still runs.</summary>
    public void ClearCloseMeleeHitEscape()
    {
        closeMeleeHitEscapeActive = false;
        closeMeleeHitEscapeTarget = null;
        closeMeleeHitEscapeDestination = Vector3.Zero;
        closeMeleeHitEscapeLastPosition = Vector3.Zero;
        closeMeleeHitEscapeSubmittedAt = -1f;
        closeMeleeHitEscapeDamageTime = -10f;
        closeMeleeHitEscapeConsumesDamagePermission = false;
        closeMeleeHitEscapeIsProactive = false;
        closeMeleeHitEscapeApplied = false;
        closeMeleeHitEscapeTravel = 0f;
        closeMeleeHitEscapeMovementTime = 0f;
        closeMeleeHitEscapeLastUpdateTime = -1f;
        if (!closeMeleeBlockedEscapeActive)
        {
            closeMeleeEmergencyMovementActive = false;
        }
    }

    /// <summary>Ends a blocked escape, always with the 3 s cooldown.</summary>
    public void FinishCloseMeleeBlockedEscape(float now)
    {
        if (!closeMeleeBlockedEscapeActive)
        {
            return;
        }
        closeMeleeBlockedEscapeActive = false;
        closeMeleeBlockedEscapeCooldownUntil = MathF.Max(closeMeleeBlockedEscapeCooldownUntil, now + 3f);
        closeMeleeBlockedEscapeLastPosition = Vector3.Zero;
        closeMeleeBlockedEscapeTravel = 0f;
        closeMeleeBlockedEscapeMovementTime = 0f;
        closeMeleeBlockedEscapeLastUpdateTime = -1f;
        closeMeleeBlockedEscapePendingHitTime = -10f;
        if (!closeMeleeHitEscapeActive)
        {
            closeMeleeEmergencyMovementActive = false;
        }
    }

    /// <summary>
    /// Records that the hit at <paramref name="damageTime"/> was answered by a reposition; the forced reposition it
    /// asked for ends unless a newer hit arrived meanwhile.
    /// </summary>
    public void ConsumeCloseMeleeRepositionHit(float now, float damageTime)
    {
        lastCloseMeleeRepositionDamageTime = MathF.Max(lastCloseMeleeRepositionDamageTime, damageTime);
        closeMeleeBlockedEscapeTarget = activeEnemy;
        if (lastPositiveDamageTime <= damageTime + 0.0001f)
        {
            forceTacticalRepositionUntil = MathF.Min(forceTacticalRepositionUntil, now);
        }
    }

    /// <summary>
    /// Before an escape move: a held ranged attack and a planted attack lock are released (no new lock until the
    /// current attack has ended), and emergency movement begins.
    /// </summary>
    public void PrepareCloseMeleeEmergencyMovement()
    {
        ReleaseAiRangedAttack();
        ReleaseAiAttackMovementLock(true);
        var held = weapon;
        if (held is not null && held && held.GetAiAttackHandler() is { } handler && handler.IsAiAttackInProgress(anim))
        {
            aiAttackLockSuppressedUntilIdle = true;
        }
        closeMeleeEmergencyMovementActive = true;
    }

    /// <summary>Forgets the approach-evade record.</summary>
    public void ResetCloseMeleeApproachEvade()
    {
        closeMeleeApproachEvadeTarget = null;
        closeMeleeApproachEvadeSpent = false;
        closeMeleeApproachClearSince = -1f;
    }

    /// <summary>Forgets the tactical destination and the front, damage and approach timers tied to it.</summary>
    public void ResetTacticalDestination() => ForgetTacticalDestination();

    /// <summary>
    /// Stops where the unit stands: the tactical search and its sample request are dropped, queued destinations
    /// cancelled, a walk still under way ends at the current position, and the tactical destination is forgotten.
    /// </summary>
    public void StopNavigationForCloseMelee()
    {
        tacticalNavigationPending = false;
        CancelNavigationSampleRequest(NavigationSampleOperation.TacticalMovement);
        if (pathAgent is not null && pathAgent)
        {
            NavigationQueue.Cancel(pathAgent);
            if (Movement is { } m && m.enabled)
            {
                var at = m.position;
                float s = MathF.Max(ActorScale, 0.0001f);
                if (Vector3.Distance(m.destination, at) >= 0.2f * s || (m.hasPath && !m.reachedEndOfPath))
                {
                    m.destination = at;
                }
            }
        }
        tacticalPathQueued = false;
        ResetTacticalDestination();
    }
}
