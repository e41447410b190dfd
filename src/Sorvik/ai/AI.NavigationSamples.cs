using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Combat.Cheats;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The navigation-sample scheduler: every nearest-point sample a unit takes is paid from one per-frame budget, and
// the units that want samples wait in one first-in first-out queue. Entries carry the unit's request generation and
// the scheduler session, so dropped or old entries are recognised and skipped when they reach the head.
public partial class AI
{
    private const float NavigationSampleHeadTimeout = 2f;

    /// <summary>Samples granted per frame across all units.</summary>
    public static int GetNavigationSampleBudget() => RuntimePerformanceProfile.UsesSeverePerformanceLimits ? 40 : 56;

    private static int NavigationSampleVisitCap => RuntimePerformanceProfile.UsesSeverePerformanceLimits ? 96 : 256;

    /// <summary>Forgets a request of an older scheduler session and adopts the current one.</summary>
    public void SynchronizeNavigationSampleSchedulerSession()
    {
        if (navigationSampleRequestSession != navigationSampleSchedulerSession)
        {
            ClearNavigationSampleRequest(true);
            navigationSampleRequestSession = navigationSampleSchedulerSession;
        }
    }

    private void ClearNavigationSampleRequest(bool bumpGeneration)
    {
        navigationSampleRequestQueued = false;
        navigationSampleRequestCost = 0;
        navigationSampleRequestOperation = NavigationSampleOperation.None;
        navigationSampleRequestHeadSince = -1f;
        if (bumpGeneration)
        {
            navigationSampleRequestGeneration++;
        }
    }

    /// <summary>Drops the unit's queued request of any operation; its queue entry is skipped when it reaches the head.</summary>
    public void CancelNavigationSampleRequest()
    {
        if (navigationSampleRequestQueued)
        {
            ClearNavigationSampleRequest(true);
        }
    }

    /// <summary>Drops the unit's queued request only when it is for <paramref name="operation"/>.</summary>
    public void CancelNavigationSampleRequest(NavigationSampleOperation operation)
    {
        if (navigationSampleRequestQueued && navigationSampleRequestOperation == operation)
        {
            ClearNavigationSampleRequest(true);
        }
    }

    /// <summary>Stops wanting a tactical point and drops a queued tactical request.</summary>
    public void CancelTacticalNavigationSampleRequest()
    {
        tacticalNavigationPending = false;
        CancelNavigationSampleRequest(NavigationSampleOperation.TacticalMovement);
    }

    /// <summary>Starts the per-frame counters afresh on a new frame.</summary>
    public static void RefreshNavigationSampleBudgetFrame()
    {
        if (navigationSampleBudgetFrame != Time.FrameCount)
        {
            navigationSampleBudgetFrame = Time.FrameCount;
            navigationSamplesReservedThisFrame = navigationSampleRequestsVisitedThisFrame = 0;
        }
    }

    /// <summary>The entry's unit exists, both sessions match, and the unit's live request is this entry.</summary>
    public static bool IsCurrentNavigationSampleRequest(NavigationSampleRequest request)
    {
        var ai = request.ai;
        return ai is not null && ai && request.session == navigationSampleSchedulerSession && ai.navigationSampleRequestSession == navigationSampleSchedulerSession
            && ai.navigationSampleRequestQueued && ai.navigationSampleRequestGeneration == request.generation;
    }

    /// <summary>Settles the head of the queue: skips dead entries, drops lapsed or overdue ones, wakes a runnable head.</summary>
    public static void ProcessNavigationSampleQueue()
    {
        RefreshNavigationSampleBudgetFrame();
        int cap = NavigationSampleVisitCap;
        while (navigationSampleRequestQueue.Count > 0 && navigationSampleRequestsVisitedThisFrame < cap)
        {
            var head = navigationSampleRequestQueue.Peek();
            if (!IsCurrentNavigationSampleRequest(head))
            {
                navigationSampleRequestQueue.Dequeue();
                navigationSampleRequestsVisitedThisFrame++;
                continue;
            }
            var ai = head.ai;
            float now = LevelTime;
            bool runnable = ai.navigationSampleRequestCost >= 1 && ai.CanRunNavigationSampleOperation(ai.navigationSampleRequestOperation);
            if (runnable && ai.navigationSampleRequestHeadSince < 0f)
            {
                ai.navigationSampleRequestHeadSince = now;
                ai.nextBehaviorTick = now;
                return;
            }
            if (runnable && now - ai.navigationSampleRequestHeadSince <= NavigationSampleHeadTimeout)
            {
                ai.nextBehaviorTick = now;
                return;
            }
            navigationSampleRequestQueue.Dequeue();
            navigationSampleRequestsVisitedThisFrame++;
            ai.ClearNavigationSampleRequest(true);
        }
    }

    /// <summary>
    /// Asks for <paramref name="sampleCount"/> samples for one operation through the queue: true when the unit heads
    /// it and the frame's budget pays sampleCount + 1; the caller then takes its samples at once.
    /// </summary>
    public bool TryReserveNavigationSamples(NavigationSampleOperation operation, int sampleCount)
    {
        if (operation == NavigationSampleOperation.None || sampleCount <= 0)
        {
            return false;
        }
        SynchronizeNavigationSampleSchedulerSession();
        float t0 = nextBehaviorTick;
        ProcessNavigationSampleQueue();
        int cost = sampleCount + 1;
        if (navigationSampleRequestQueued)
        {
            if (navigationSampleRequestOperation != operation)
            {
                nextBehaviorTick = MathF.Max(t0, nextBehaviorTick);
                return false;
            }
            navigationSampleRequestCost = cost;
        }
        else
        {
            navigationSampleRequestGeneration++;
            navigationSampleRequestQueued = true;
            navigationSampleRequestCost = cost;
            navigationSampleRequestOperation = operation;
            navigationSampleRequestSession = navigationSampleSchedulerSession;
            navigationSampleRequestHeadSince = -1f;
            navigationSampleRequestQueue.Enqueue(new NavigationSampleRequest(this, navigationSampleRequestGeneration, navigationSampleSchedulerSession));
        }
        ProcessNavigationSampleQueue();
        if (!navigationSampleRequestQueue.TryPeek(out var head) || !IsCurrentNavigationSampleRequest(head) || !ReferenceEquals(head.ai, this))
        {
            return false;
        }
        if (GetNavigationSampleBudget() < navigationSamplesReservedThisFrame + cost)
        {
            nextBehaviorTick = LevelTime;
            return false;
        }
        navigationSampleRequestQueue.Dequeue();
        navigationSampleRequestsVisitedThisFrame++;
        ClearNavigationSampleRequest(false);
        navigationSamplesReservedThisFrame += cost;
        nextBehaviorTick = MathF.Max(t0, nextBehaviorTick);
        ProcessNavigationSampleQueue();
        return true;
    }

    /// <summary>Takes samples from the frame's budget without queueing (second probes of a granted sampling).</summary>
    public bool TryReserveNavigationFallbackSamples(int sampleCount)
    {
        if (sampleCount <= 0)
        {
            return true;
        }
        RefreshNavigationSampleBudgetFrame();
        if (navigationSamplesReservedThisFrame + sampleCount > GetNavigationSampleBudget())
        {
            nextBehaviorTick = LevelTime;
            return false;
        }
        navigationSamplesReservedThisFrame += sampleCount;
        return true;
    }

    /// <summary>Takes sampleCount + 1 samples at once, only while no unit waits in the queue.</summary>
    public static bool TryReserveImmediateNavigationSamples(int sampleCount)
    {
        if (sampleCount <= 0)
        {
            return false;
        }
        ProcessNavigationSampleQueue();
        if (navigationSampleRequestQueue.Count > 0)
        {
            return false;
        }
        int cost = sampleCount + 1;
        if (navigationSamplesReservedThisFrame + cost > GetNavigationSampleBudget())
        {
            return false;
        }
        navigationSamplesReservedThisFrame += cost;
        return true;
    }

    /// <summary>Drops the wishes for an investigation, tactical or roam point that lapsed.</summary>
    public void RefreshPendingNavigationSampleRequests()
    {
        if (investigationNavigationPending && !CanRunNavigationSampleOperation(NavigationSampleOperation.Investigation))
        {
            investigationNavigationPending = false;
            CancelNavigationSampleRequest(NavigationSampleOperation.Investigation);
        }
        if (tacticalNavigationPending && !CanRunNavigationSampleOperation(NavigationSampleOperation.TacticalMovement))
        {
            CancelTacticalNavigationSampleRequest();
        }
        if (idleRoamNavigationPending && (IsValidEnemyTarget(activeEnemy) || combatState != AiCombatState.Idle || !notMoving || wb == AiEnums.WalkBehaviour.Stationary))
        {
            idleRoamNavigationPending = false;
            CancelNavigationSampleRequest(NavigationSampleOperation.GuardRoam);
            CancelNavigationSampleRequest(NavigationSampleOperation.MovingRoam);
        }
    }

    /// <summary>The operation is still worth its samples for this unit.</summary>
    public bool CanRunNavigationSampleOperation(NavigationSampleOperation operation)
    {
        if (pursuitTraversalNavigationCaptured || !IsActiveAndEnabled || !AiSettings.AiEnabled || globallySuspended || died || health is null || !health || health.isDead())
        {
            return false;
        }
        float now = LevelTime;
        bool notPassive = ab is AiEnums.AttackBehaviour.Defensive or AiEnums.AttackBehaviour.Aggresive;
        bool validEnemy = IsValidEnemyTarget(activeEnemy);
        bool blockedFire = HasPendingBlockedFireReposition() || (blockedFireRepositionInFlight && ReferenceEquals(blockedFireRepositionTarget, activeEnemy));
        switch (operation)
        {
            case NavigationSampleOperation.Investigation:
                return investigationNavigationPending && notPassive && !validEnemy && combatState == AiCombatState.Investigating && now < investigationUntil
                    && wb != AiEnums.WalkBehaviour.Stationary;
            case NavigationSampleOperation.SearchApproach:
                return notPassive && validEnemy && !blockedFire && combatState == AiCombatState.Searching && now < searchUntil
                    && wb != AiEnums.WalkBehaviour.Stationary && CanRunSearchApproach(now);
            case NavigationSampleOperation.SearchStep:
                {
                    bool severe = RuntimePerformanceProfile.UsesSeverePerformanceLimits;
                    int limit = aiTrainingLevel < 0.65f ? (severe ? 1 : 2) : (severe ? 2 : 3);
                    return combatState == AiCombatState.Searching && notPassive && validEnemy && !blockedFire && now < searchUntil
                        && wb is AiEnums.WalkBehaviour.Moving or AiEnums.WalkBehaviour.Guarding && notMoving && now >= nextSearchStepTime
                        && searchStep > 0 && searchStep < limit;
                }
            case NavigationSampleOperation.TacticalMovement:
                return tacticalNavigationPending && notPassive && validEnemy && activeEnemy!.target is not null && activeEnemy.target
                    && wc is not null && wc && weapon is not null && weapon && wb != AiEnums.WalkBehaviour.Stationary
                    && (combatState != AiCombatState.Searching || blockedFire);
            case NavigationSampleOperation.Unstuck:
                return wb == AiEnums.WalkBehaviour.Moving && !blockedFireRepositionRequested && !blockedFireRepositionInFlight && !aiAttackMovementLocked
                    && Movement is { } m && m.enabled && m.canMove && m.hasPath && !m.reachedDestination
                    && m.velocity.Length() < 0.02f * ActorScale && amt_stuck > 3;
            case NavigationSampleOperation.GuardRoam:
                return CanRoam(AiEnums.WalkBehaviour.Guarding, notPassive, validEnemy);
            case NavigationSampleOperation.MovingRoam:
                return CanRoam(AiEnums.WalkBehaviour.Moving, notPassive, validEnemy);
            case NavigationSampleOperation.InvalidPathPursuit:
                // A bound policy with a path failure to answer stands for a live request.
                return invalidPathPursuit is { Generation: not 0, RequestIdentity: >= 1 } && CanUseInvalidPathPursuit(Movement, weapon);
            default:
                return false;
        }
    }

    private bool CanRoam(AiEnums.WalkBehaviour walk, bool notPassive, bool validEnemy) =>
        idleRoamNavigationPending && notPassive && wb == walk && !validEnemy && combatState == AiCombatState.Idle && notMoving;

    private bool CanRunSearchApproach(float now)
    {
        var held = weapon;
        if (PrefersRangedFiringPosition(held))
        {
            return now >= nextSearchStepTime;
        }
        if (wb != AiEnums.WalkBehaviour.Moving || !HasDamagePursuitMemory(activeEnemy))
        {
            return false;
        }
        float s = held is not null && held ? MathF.Max(BattleScaleCheats.GetWeaponWorldScale(held), 0.0001f) : ActorScale;
        float reach = held is not null && held ? MathF.Max(held.stanceRange.X, held.stanceRange.Y) : 2f;
        var here = Transform.Position;
        float dx = here.X - searchAnchor.X, dz = here.Z - searchAnchor.Z;
        float far = 8f * s + s * reach;
        if (dx * dx + dz * dz <= far * far)
        {
            return false;
        }
        return !damagePursuitWaypointValid || (notMoving && now >= nextSearchStepTime);
    }

    /// <summary>The unit may chase along an invalid path: a live legacy agent, alive, aggressive or defensive, with a known enemy.</summary>
    public bool CanUseInvalidPathPursuit(Sorvik.Navigation.ActorMovement? movement, Weapon? currentWeapon) =>
        movement is not null && !movement.IsEcs && pathAgent is not null && IsActiveAndEnabled && !GameState.isEditing && AiSettings.AiEnabled
        && !globallySuspended && !died && health is not null && health && !health.isDead()
        && ab is AiEnums.AttackBehaviour.Defensive or AiEnums.AttackBehaviour.Aggresive && wb == AiEnums.WalkBehaviour.Moving
        && IsValidEnemyTarget(activeEnemy) && activeEnemy!.target is not null && activeEnemy.target && activeEnemyHasLegitimateKnowledge
        && currentWeapon is not null && currentWeapon && movement.enabled && movement.canMove && !movement.traversingOffMeshLink
        && !aiAttackMovementLocked && combatState != AiCombatState.Searching;

    /// <summary>A path graph is active: the active hub holds at least one graph. Answered once per frame.</summary>
    public static bool HasActivePathGraph
    {
        get
        {
            if (activePathGraphCacheFrame != Time.FrameCount)
            {
                activePathGraphCacheFrame = Time.FrameCount;
                var hub = PathfindingHub.active;
                activePathGraphCached = hub is not null && !hub.IsDestroyed && hub.Graphs is { Count: > 0 };
            }
            return activePathGraphCached;
        }
    }
}
