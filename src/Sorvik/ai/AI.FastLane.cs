using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// Two more budgeted scan queues, drained by the units themselves in their per-frame step after the encounter
// queue. The fast lane re-tests an engaged ranged unit's sight line to its enemy every 0.1 to 0.28 s (urgent
// re-checks of units holding a continuous attack first); target acquisition runs the long-range enemy search for
// units without an enemy and, now and then, a reassessment for units with one. Both use the generation and
// session stamps of the encounter queue.
public sealed partial class AI
{
    /// <summary>Sight rays cast since start-up (read by diagnostics and benchmarks).</summary>
    public static long SightRaysCast;

    /// <summary>Fast-lane sight re-checks performed in the current frame.</summary>
    internal static int FastLaneChecksThisFrame => fastLaneBudgetFrame == Time.FrameCount ? fastLaneLosChecksThisFrame : 0;

    /// <summary>Acquisition and reassessment searches performed in the current frame.</summary>
    internal static int TargetAcquisitionScansThisFrame => targetAcquisitionBudgetFrame == Time.FrameCount ? targetAcquisitionScansThisFrame : 0;

    /// <summary>Reassessment searches performed in the current frame.</summary>
    internal static int TargetReassessmentScansThisFrame => targetAcquisitionBudgetFrame == Time.FrameCount ? targetReassessmentScansThisFrame : 0;

    /// <summary>How long a fast-lane result decides visibility without a new sight test: 0.22 s (0.34 s under severe limits).</summary>
    public static float FastLaneResultLifetime => Severe ? 0.34f : 0.22f;

    /// <summary>Seconds between re-checks: 0.10 on screen and 0.18 off (0.16 and 0.28 under severe limits).</summary>
    public float GetFastLaneInterval() => Severe ? (onScreen ? 0.16f : 0.28f) : (onScreen ? 0.10f : 0.18f);

    // The unit may use the fast lane: a valid enemy with a target, a ranged weapon, not Passive, with an aim.
    private bool FastLaneApplies()
    {
        var held = weapon;
        return IsValidEnemyTarget(activeEnemy) && activeEnemy!.target is not null && activeEnemy.target
            && held is not null && held && held.range && ab != AiEnums.AttackBehaviour.Passive && aimer is not null && aimer;
    }

    /// <summary>The fast-lane scheduling of this unit: phases, then queues a re-check whenever it is due.</summary>
    public void UpdateEngagedCombatFastLane()
    {
        SynchronizeFastLaneSchedulerSession();
        if (!FastLaneApplies())
        {
            CancelFastLaneRequest();
            ClearInvalidFastLaneState();
            return;
        }
        float now = LevelTime;
        if (nextFastLaneTime < 0f)
        {
            nextFastLaneTime = now + GetFastLaneInterval() * (InstanceId & 7) * 0.125f;
            return;
        }
        if (now >= nextFastLaneTime)
        {
            bool urgent = IsAiContinuousAttackHeld(weapon);
            aiRangedAttackHeld = urgent;
            QueueFastLaneRequest(urgent);
        }
    }

    /// <summary>A stamp of another session is dropped together with its queued and urgent flags.</summary>
    public void SynchronizeFastLaneSchedulerSession()
    {
        if (fastLaneRequestSession == fastLaneSchedulerSession)
        {
            return;
        }
        fastLaneRequestQueued = false;
        fastLaneRequestUrgent = false;
        fastLaneRequestGeneration = NextGeneration(fastLaneRequestGeneration);
        fastLaneRequestSession = fastLaneSchedulerSession;
    }

    /// <summary>Queues a re-check; an urgent request replaces a waiting normal one, which is then skipped.</summary>
    public void QueueFastLaneRequest(bool urgent)
    {
        if (pursuitTraversalNavigationCaptured)
        {
            return;
        }
        SynchronizeFastLaneSchedulerSession();
        if (fastLaneRequestQueued)
        {
            if (fastLaneRequestUrgent || !urgent)
            {
                return;
            }
            fastLaneRequestGeneration = NextGeneration(fastLaneRequestGeneration);
        }
        fastLaneRequestGeneration = NextGeneration(fastLaneRequestGeneration);
        fastLaneRequestQueued = true;
        fastLaneRequestUrgent = urgent;
        fastLaneRequestSession = fastLaneSchedulerSession;
        var request = new FastLaneLosRequest(this, fastLaneRequestGeneration, fastLaneSchedulerSession, urgent);
        (urgent ? fastLaneUrgentQueue : fastLaneNormalQueue).Enqueue(request);
    }

    /// <summary>Withdraws a queued re-check; its record stays queued and is skipped.</summary>
    public void CancelFastLaneRequest()
    {
        if (!fastLaneRequestQueued)
        {
            return;
        }
        fastLaneRequestQueued = false;
        fastLaneRequestUrgent = false;
        fastLaneRequestGeneration = NextGeneration(fastLaneRequestGeneration);
    }

    private static bool IsCurrentFastLaneRequest(in FastLaneLosRequest r)
    {
        var unit = r.ai;
        return unit is not null && unit && r.session == fastLaneSchedulerSession && unit.fastLaneRequestQueued
            && unit.fastLaneRequestSession == r.session && unit.fastLaneRequestGeneration == r.generation && unit.fastLaneRequestUrgent == r.urgent;
    }

    /// <summary>
    /// Picks the queue to serve: urgent re-checks first until they used <paramref name="totalBudget"/> −
    /// <paramref name="nonUrgentBudget"/> checks while normal ones wait, then normal ones up to their reserve, then
    /// urgent ones take what is left.
    /// </summary>
    public static bool TryTakeNextFastLaneRequest(int totalBudget, int nonUrgentBudget, out FastLaneLosRequest request) =>
        TryTakeNext(fastLaneUrgentQueue, fastLaneNormalQueue, fastLaneLosChecksThisFrame, fastLaneNonUrgentChecksThisFrame, totalBudget, nonUrgentBudget, out request);

    /// <summary>As <see cref="TryTakeNextFastLaneRequest"/> with acquisitions first and the reassessment reserve.</summary>
    public static bool TryTakeNextTargetAcquisitionRequest(int totalBudget, int reassessmentBudget, out TargetAcquisitionRequest request) =>
        TryTakeNext(targetAcquisitionQueue, targetReassessmentQueue, targetAcquisitionScansThisFrame, targetReassessmentScansThisFrame, totalBudget, reassessmentBudget, out request);

    private static bool TryTakeNext<T>(Queue<T> first, Queue<T> second, int done, int secondDone, int total, int reserve, out T request)
    {
        bool secondOpen = second.Count > 0 && done < total && secondDone < reserve;
        if (first.Count > 0 && done < total && !(done - secondDone >= total - reserve && secondOpen))
        {
            request = first.Dequeue();
            return true;
        }
        if (secondOpen)
        {
            request = second.Dequeue();
            return true;
        }
        request = default!;
        return false;
    }

    // A unit that may not be served now: switched off, editing, the AI off, suspended, dead.
    private bool CanServeScan() =>
        IsActiveAndEnabled && !GameState.isEditing && AiSettings.AiEnabled && !globallySuspended && !died
        && health is not null && health && !health.isDead();

    /// <summary>
    /// Drains the fast lane: per frame 24 re-checks (18 severe) of which 12 (10) are kept for normal ones while they
    /// wait, and 8 × checks + 32 inspected records; at most one check per call.
    /// </summary>
    public static void ProcessFastLaneQueue()
    {
        int frame = Time.FrameCount;
        if (frame != fastLaneBudgetFrame)
        {
            fastLaneBudgetFrame = frame;
            fastLaneLosChecksThisFrame = fastLaneNonUrgentChecksThisFrame = fastLaneRequestsVisitedThisFrame = 0;
        }
        int total = Severe ? 18 : 24, nonUrgent = Severe ? 10 : 12, limit = 8 * total + 32;
        int callLimit = Math.Min(total, fastLaneLosChecksThisFrame + 1);
        while (fastLaneLosChecksThisFrame < callLimit && fastLaneRequestsVisitedThisFrame < limit
            && TryTakeNextFastLaneRequest(total, nonUrgent, out var request))
        {
            fastLaneRequestsVisitedThisFrame++;
            if (!IsCurrentFastLaneRequest(request))
            {
                continue;
            }
            var unit = request.ai;
            unit.fastLaneRequestQueued = false;
            unit.fastLaneRequestUrgent = false;
            if (!unit.CanServeScan())
            {
                continue;
            }
            if (unit.ExecuteEngagedCombatFastLaneCheck())
            {
                fastLaneLosChecksThisFrame++;
                if (!request.urgent)
                {
                    fastLaneNonUrgentChecksThisFrame++;
                }
            }
        }
    }

    /// <summary>One re-check of the sight line to the active enemy; true when a check was performed.</summary>
    public bool ExecuteEngagedCombatFastLaneCheck()
    {
        if (pursuitTraversalNavigationCaptured)
        {
            return false;
        }
        if (!FastLaneApplies())
        {
            ClearInvalidFastLaneState();
            return false;
        }
        float now = LevelTime;
        var held = weapon!;
        nextFastLaneTime = now + GetFastLaneInterval();
        aiRangedAttackHeld = IsAiContinuousAttackHeld(held);
        float range = 1.25f * GetTargetAcquisitionSightRange(held);
        float cone = MathF.Min(220f, usingRangedWeapon ? 200f : 225f);
        var enemy = activeEnemy!;
        bool visible = CanSeeCombatTarget(enemy, range, cone);
        fastLaneVisible = visible;
        fastLaneTarget = enemy;
        fastLaneVisibilityTime = now;
        if (visible)
        {
            MarkActiveEnemyVisible();
            if (lastAttackDecisionFrame != Time.FrameCount && enemy.target is not null && enemy.target)
            {
                lastAttackDecisionFrame = Time.FrameCount;
                TryAttackVisibleEnemy(Vector3.Distance(Transform.Position, enemy.target.Position));
            }
            return true;
        }
        TrackBlockedSightForReposition(range, cone, now);
        ReleaseAiRangedAttack();
        observedMotionTarget = null;
        observedTargetVelocity = Vector3.Zero;
        previousObservedTargetTime = -1f;
        ClearFireMemories();
        return true;
    }

    /// <summary>Forgets the fast lane's result and everything that hung on it (held fire, pot-shot and glass memories, reposition request).</summary>
    public void ClearInvalidFastLaneState()
    {
        ReleaseAiRangedAttack();
        ClearFireMemories();
        ResolveBlockedFireRepositionRequest();
        fastLaneVisible = false;
        fastLaneTarget = null;
    }

    /// <summary>The decision tick's attack: at most one attack decision a frame, shared with the fast lane.</summary>
    public void TryAttackVisibleEnemyFromBehavior(float distance, Weapon? held)
    {
        if (lastAttackDecisionFrame == Time.FrameCount)
        {
            return;
        }
        lastAttackDecisionFrame = Time.FrameCount;
        TryAttackVisibleEnemy(distance);
    }

    private static bool IsAiContinuousAttackHeld(Weapon? held) => held != null && held!.IsAiContinuousAttackHeld();

    /// <summary>A stamp of another session is dropped together with its queued and reassessment flags.</summary>
    public void SynchronizeTargetAcquisitionSchedulerSession()
    {
        if (targetAcquisitionRequestSession == targetAcquisitionSchedulerSession)
        {
            return;
        }
        targetAcquisitionRequestQueued = false;
        targetAcquisitionRequestReassessment = false;
        targetAcquisitionRequestGeneration = NextGeneration(targetAcquisitionRequestGeneration);
        targetAcquisitionRequestSession = targetAcquisitionSchedulerSession;
    }

    /// <summary>A search is queued in the current session.</summary>
    public bool HasQueuedTargetAcquisitionRequest() =>
        targetAcquisitionRequestQueued && targetAcquisitionRequestSession == targetAcquisitionSchedulerSession;

    /// <summary>Queues an acquisition search (or a reassessment); a live request of the other kind is replaced.</summary>
    public void QueueTargetAcquisitionRequest(bool reassessment)
    {
        SynchronizeTargetAcquisitionSchedulerSession();
        if (HasQueuedTargetAcquisitionRequest())
        {
            if (targetAcquisitionRequestReassessment == reassessment)
            {
                return;
            }
            CancelTargetAcquisitionRequest();
        }
        targetAcquisitionRequestGeneration = NextGeneration(targetAcquisitionRequestGeneration);
        targetAcquisitionRequestReassessment = reassessment;
        targetAcquisitionRequestSession = targetAcquisitionSchedulerSession;
        targetAcquisitionRequestQueued = true;
        var request = new TargetAcquisitionRequest(this, targetAcquisitionRequestGeneration, targetAcquisitionSchedulerSession, reassessment);
        (reassessment ? targetReassessmentQueue : targetAcquisitionQueue).Enqueue(request);
    }

    /// <summary>Withdraws a queued search; its record stays queued and is skipped.</summary>
    public void CancelTargetAcquisitionRequest()
    {
        if (!targetAcquisitionRequestQueued)
        {
            return;
        }
        targetAcquisitionRequestQueued = false;
        targetAcquisitionRequestReassessment = false;
        targetAcquisitionRequestGeneration = NextGeneration(targetAcquisitionRequestGeneration);
    }

    /// <summary>The record is the unit's live request of this session and kind.</summary>
    public static bool IsCurrentTargetAcquisitionRequest(in TargetAcquisitionRequest r)
    {
        var unit = r.ai;
        return unit is not null && unit && r.session == targetAcquisitionSchedulerSession && unit.targetAcquisitionRequestQueued
            && unit.targetAcquisitionRequestSession == r.session && unit.targetAcquisitionRequestGeneration == r.generation
            && unit.targetAcquisitionRequestReassessment == r.reassessment;
    }

    /// <summary>
    /// Drains the acquisition queues: per frame 6 searches (4 severe), 2 (1) of them kept for reassessments while
    /// they wait, and 80 (64) inspected records; at most one search per call.
    /// </summary>
    public static void ProcessTargetAcquisitionQueues()
    {
        if (BatchedPerceptionEnabled && !perceptionPhaseActive)
        {
            return;
        }
        int frame = Time.FrameCount;
        if (frame != targetAcquisitionBudgetFrame)
        {
            targetAcquisitionBudgetFrame = frame;
            targetAcquisitionScansThisFrame = targetReassessmentScansThisFrame = targetAcquisitionRequestsVisitedThisFrame = 0;
        }
        int total = Severe ? 4 : 6, reserve = Severe ? 1 : 2, limit = Severe ? 64 : 80;
        // The batched phase spends the whole budget in one call.
        int callLimit = perceptionPhaseActive ? total : Math.Min(total, targetAcquisitionScansThisFrame + 1);
        float now = LevelTime;
        while (targetAcquisitionScansThisFrame < callLimit && targetAcquisitionRequestsVisitedThisFrame < limit
            && TryTakeNextTargetAcquisitionRequest(total, reserve, out var request))
        {
            targetAcquisitionRequestsVisitedThisFrame++;
            if (!IsCurrentTargetAcquisitionRequest(request))
            {
                continue;
            }
            var unit = request.ai;
            unit.targetAcquisitionRequestQueued = false;
            unit.targetAcquisitionRequestReassessment = false;
            var held = unit.weapon;
            if (!unit.CanServeScan() || unit.ab == AiEnums.AttackBehaviour.Passive || unit.aimer is null || !unit.aimer || unit.Eyes is null
                || unit.wc is null || !unit.wc || held is null || !held || !unit.HasRegisteredEnemy())
            {
                continue;
            }
            float range = GetTargetAcquisitionSightRange(held);
            float cone = held.range ? 125f : 150f;
            if (request.reassessment)
            {
                if (!unit.IsValidEnemyTarget(unit.activeEnemy))
                {
                    continue;
                }
                unit.nextTargetReassessmentTime = now + (Severe ? 3.2f : 2.2f) + 2f * unit.aiBehaviorVariance;
                unit.FindAndSetEnemy(range, cone, true, false, held.range);
                targetReassessmentScansThisFrame++;
            }
            else
            {
                if (unit.IsValidEnemyTarget(unit.activeEnemy))
                {
                    continue;
                }
                unit.FindAndSetEnemy(range, cone, false, false, held.range);
                unit.searchEnemyState = 1;
            }
            targetAcquisitionScansThisFrame++;
        }
    }
}
