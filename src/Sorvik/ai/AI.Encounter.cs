using Sorvik.Core;
using Sorvik.Weapons;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// Encounter scans: a short-range, nearly all-round look for enemies that units ask for every few tenths of a
// second and drain themselves from one queue under per-frame budgets; and the request stamps every scan queue
// of the unit AI shares (generation and session), with the reset on scene unload.
public sealed partial class AI
{
    private static bool sceneUnloadSubscribed;
    private static readonly bool encounterResetRegistered = RegisterEncounterReset();

    private static bool RegisterEncounterReset()
    {
        // Only the subscription here: the queues of the other partial files may not be made yet.
        EngineRuntime.RegisterReset(ResetEncounterAwarenessScheduler);
        SceneManager.SceneUnloaded += HandleEncounterAwarenessSceneUnloaded;
        sceneUnloadSubscribed = true;
        return true;
    }

    /// <summary>Requests waiting in the encounter queue, dead ones included.</summary>
    internal static int EncounterQueueLength => encounterAwarenessQueue.Count;

    /// <summary>Encounter searches performed in the current frame.</summary>
    internal static int EncounterScansThisFrame => encounterAwarenessBudgetFrame == Time.FrameCount ? encounterAwarenessScansThisFrame : 0;

    /// <summary>The per-frame encounter step of this unit: drains the queue, then queues its own scan when due.</summary>
    public void UpdateNearbyEncounterAwareness()
    {
        if (encounterAwarenessRequestSession != encounterAwarenessSchedulerSession)
        {
            SyncEncounterSession();
            nextEncounterAwarenessTime = -1f;
        }
        ProcessEncounterAwarenessQueue();
        float now = LevelTime;
        if (weapon is null || ab == AiEnums.AttackBehaviour.Passive)
        {
            CancelEncounterAwarenessRequest();
            return;
        }
        if (HasCommittedEncounterTarget(now))
        {
            CancelEncounterAwarenessRequest();
            nextEncounterAwarenessTime = MathF.Max(nextEncounterAwarenessTime, activeEnemyCommitUntil);
            return;
        }
        if (HasQueuedEncounterAwarenessRequest())
        {
            return;
        }
        float interval = GetEncounterAwarenessInterval();
        if (nextEncounterAwarenessTime < 0f)
        {
            // Spreads units over one interval by their instance id.
            nextEncounterAwarenessTime = now + interval * ((InstanceId & 15) + 1) / 16f;
        }
        if (now < nextEncounterAwarenessTime)
        {
            return;
        }
        if (HasRegisteredEnemy())
        {
            QueueEncounterAwarenessRequest();
        }
        else
        {
            nextEncounterAwarenessTime = now + interval;
        }
    }

    private void SyncEncounterSession()
    {
        encounterAwarenessRequestQueued = false;
        encounterAwarenessRequestGeneration = NextGeneration(encounterAwarenessRequestGeneration);
        encounterAwarenessRequestSession = encounterAwarenessSchedulerSession;
    }

    /// <summary>Queues an encounter scan unless one is live in this session.</summary>
    public void QueueEncounterAwarenessRequest()
    {
        if (encounterAwarenessRequestSession != encounterAwarenessSchedulerSession)
        {
            SyncEncounterSession();
        }
        if (encounterAwarenessRequestQueued)
        {
            return;
        }
        encounterAwarenessRequestGeneration = NextGeneration(encounterAwarenessRequestGeneration);
        encounterAwarenessRequestQueued = true;
        encounterAwarenessRequestSession = encounterAwarenessSchedulerSession;
        encounterAwarenessQueue.Enqueue(new EncounterAwarenessRequest(this, encounterAwarenessRequestGeneration, encounterAwarenessSchedulerSession));
    }

    /// <summary>Cancels a queued scan; its record stays queued and is skipped when reached.</summary>
    public void CancelEncounterAwarenessRequest()
    {
        if (!encounterAwarenessRequestQueued)
        {
            return;
        }
        encounterAwarenessRequestQueued = false;
        encounterAwarenessRequestGeneration = NextGeneration(encounterAwarenessRequestGeneration);
    }

    /// <summary>A scan is queued in the current session.</summary>
    public bool HasQueuedEncounterAwarenessRequest() =>
        encounterAwarenessRequestQueued && encounterAwarenessRequestSession == encounterAwarenessSchedulerSession;

    /// <summary>Seconds between scans: 0.20 on screen and 0.32 off (0.32 and 0.48 under severe limits), plus the variance, at least 0.12.</summary>
    public float GetEncounterAwarenessInterval()
    {
        float baseInterval = Severe ? (onScreen ? 0.32f : 0.48f) : (onScreen ? 0.20f : 0.32f);
        return MathF.Max(0.12f, 0.25f * aiBehaviorVariance + baseInterval);
    }

    /// <summary>Reach of an encounter scan: 16 with a ranged weapon, 12 with a melee weapon or none.</summary>
    public static float GetEncounterAwarenessRange(Weapon? weapon) => weapon is not null && weapon && weapon.range ? 16f : 12f;

    /// <summary>
    /// The unit is committed to a valid, seen active enemy: inside the commit window (or a melee unit's
    /// friendly-crowd retention), and for a ranged weapon with a fresh visible fast-lane result about it.
    /// </summary>
    public bool HasCommittedEncounterTarget(float now)
    {
        var held = weapon;
        if (!IsValidEnemyTarget(activeEnemy) || held is null)
        {
            return false;
        }
        bool seenInWindow = now < activeEnemyCommitUntil && visualTargetType == AiEnums.CurrentTargetType.Enemy;
        if (!held.range)
        {
            return seenInWindow || HasFriendlyOccludedMeleeRetention(now);
        }
        return seenInWindow && ReferenceEquals(fastLaneTarget, activeEnemy) && fastLaneVisible
            && now - fastLaneVisibilityTime <= (Severe ? 0.34f : 0.22f);
    }

    /// <summary>A melee unit keeps its enemy for a while when only friendly units stand between them.</summary>
    public bool HasFriendlyOccludedMeleeRetention(float now) =>
        IsValidEnemyTarget(activeEnemy) && now < meleeFriendlyOccludedCommitUntil && weapon is { range: false };

    /// <summary>The defensive retaliation target is valid, or a hated team has registered target points.</summary>
    public bool HasRegisteredEnemy()
    {
        if (IsValidEnemyTarget(defensiveRetaliationTarget))
        {
            return true;
        }
        // PERF: the set itself, so the enumerator is a struct and nothing is allocated per scan.
        foreach (var team in _hate)
        {
            if (AiRegister.HasEnemy(team))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Drains the encounter queue: per frame 12 searches (3 severe) and 128 inspected records (56 severe), at
    /// most one search per call, so every unit's update serves at most one scan.
    /// </summary>
    public static void ProcessEncounterAwarenessQueue()
    {
        if (BatchedPerceptionEnabled && !perceptionPhaseActive)
        {
            return;
        }
        int frame = Time.FrameCount;
        if (frame != encounterAwarenessBudgetFrame)
        {
            encounterAwarenessBudgetFrame = frame;
            encounterAwarenessScansThisFrame = 0;
            encounterAwarenessRequestsVisitedThisFrame = 0;
        }
        int scanBudget = Severe ? 3 : 12;
        int inspectBudget = 8 * scanBudget + 32;
        // The batched phase spends the whole budget in one call.
        int callLimit = perceptionPhaseActive ? scanBudget : Math.Min(scanBudget, encounterAwarenessScansThisFrame + 1);
        float now = LevelTime;
        while (encounterAwarenessQueue.Count > 0 && encounterAwarenessScansThisFrame < callLimit && encounterAwarenessRequestsVisitedThisFrame < inspectBudget)
        {
            var request = encounterAwarenessQueue.Dequeue();
            encounterAwarenessRequestsVisitedThisFrame++;
            var unit = request.ai;
            if (!IsLiveEncounterRequest(request))
            {
                continue;
            }
            unit.encounterAwarenessRequestQueued = false;
            unit.nextEncounterAwarenessTime = now + unit.GetEncounterAwarenessInterval();
            if (!unit.CanRunEncounterScan())
            {
                continue;
            }
            if (unit.HasCommittedEncounterTarget(now))
            {
                unit.nextEncounterAwarenessTime = MathF.Max(unit.nextEncounterAwarenessTime, unit.activeEnemyCommitUntil);
                continue;
            }
            var held = unit.weapon;
            if (held is null || !unit.HasRegisteredEnemy())
            {
                continue;
            }
            unit.FindAndSetEnemy(GetEncounterAwarenessRange(held), 250f, true, true, false);
            encounterAwarenessScansThisFrame++;
        }
    }

    private static bool IsLiveEncounterRequest(in EncounterAwarenessRequest request)
    {
        var unit = request.ai;
        return unit is not null && unit && request.session == encounterAwarenessSchedulerSession && unit.encounterAwarenessRequestQueued
            && unit.encounterAwarenessRequestSession == request.session && unit.encounterAwarenessRequestGeneration == request.generation;
    }

    // A unit that may not look now: switched off, editing, dead, Passive or without eyes.
    private bool CanRunEncounterScan() =>
        IsActiveAndEnabled && !GameState.isEditing && AiSettings.AiEnabled && !globallySuspended
        && health is not null && health && !health.isDead() && ab != AiEnums.AttackBehaviour.Passive && Eyes is not null;

    /// <summary>Start-up hook: the timer phase counter, the scene-unloaded handler and an empty scheduler.</summary>
    public static void ResetEncounterAwarenessScheduler()
    {
        nextTimerPhase = 0;
        if (sceneUnloadSubscribed)
        {
            SceneManager.SceneUnloaded -= HandleEncounterAwarenessSceneUnloaded;
        }
        SceneManager.SceneUnloaded += HandleEncounterAwarenessSceneUnloaded;
        sceneUnloadSubscribed = true;
        ClearEncounterAwarenessScheduler();
    }

    /// <summary>A scene unloaded: every queued request and every unit's stamps become stale.</summary>
    public static void HandleEncounterAwarenessSceneUnloaded(Scene scene) => ClearEncounterAwarenessScheduler();

    /// <summary>Empties the scan queues, resets the per-frame budgets and advances the scheduler sessions.</summary>
    public static void ClearEncounterAwarenessScheduler()
    {
        // Empties every scan and sample queue and advances their sessions.
        ResetPerceptionSchedulers();
        encounterAwarenessBudgetFrame = fastLaneBudgetFrame = secondarySightBudgetFrame = meleeAttackBudgetFrame = -1;
        targetAcquisitionBudgetFrame = allyCombatAlertBudgetFrame = navigationSampleBudgetFrame = -1;
        encounterAwarenessScansThisFrame = encounterAwarenessRequestsVisitedThisFrame = secondarySightRaysThisFrame = 0;
        fastLaneLosChecksThisFrame = fastLaneNonUrgentChecksThisFrame = fastLaneRequestsVisitedThisFrame = meleeAttackLosChecksThisFrame = 0;
        targetAcquisitionScansThisFrame = targetReassessmentScansThisFrame = targetAcquisitionRequestsVisitedThisFrame = 0;
        allyCombatAlertRecipientsThisFrame = allyCombatAlertBroadcastsThisFrame = 0;
        navigationSamplesReservedThisFrame = navigationSampleRequestsVisitedThisFrame = 0;
        allyAlertGridBuffer.Clear();
        allyAlertGridSetBuffer.Clear();
        allyAlertRecipientSetBuffer.Clear();
        rangedFireCells.Clear();
        activePathGraphCacheFrame = -1;
    }
}
