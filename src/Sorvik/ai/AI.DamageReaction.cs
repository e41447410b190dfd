using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// What a unit does when it is hit or shot at: it remembers a hostile damager, flees when Passive, turns on the
// attacker by the switch rules, and alerts nearby allies within per-frame budgets (also when it dies).
public sealed partial class AI
{
    /// <summary>Ordinary alert radius around the hit unit.</summary>
    public const float AllyAlertRadius = 26f;

    /// <summary>Alert radius of a unit's death.</summary>
    public const float AllyDeathAlertRadius = 32f;

    /// <summary>A death alert is sent only for a confirmed damager at most this many seconds old.</summary>
    public const float DeathAlertSourceAge = 8f;

    private static int AlertBroadcastCap => Severe ? 4 : 12;
    private static int AlertRecipientCap => Severe ? 8 : 24;

    /// <summary>Broadcasts reserved in the current frame.</summary>
    public static int AllyAlertBroadcastsThisFrame
    {
        get
        {
            RefreshAllyAlertFrameBudget();
            return allyCombatAlertBroadcastsThisFrame;
        }
    }

    /// <summary>Allies recruited in the current frame.</summary>
    public static int AllyAlertRecipientsThisFrame
    {
        get
        {
            RefreshAllyAlertFrameBudget();
            return allyCombatAlertRecipientsThisFrame;
        }
    }

    /// <summary>
    /// Receives a hit: the amount at payload position 0 and the damager at position 3. Real damage (above 0) from a
    /// hostile unit is remembered and answered and alerts allies; damage of 0 is handled as an attack that missed.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (health is null || !health || health.isDead())
        {
            return;
        }
        if (arr is null || arr.Length == 0)
        {
            ReactToDamageSource(null, false, RecordConfirmedDamageSource(null), -1f);
            return;
        }
        float amount = arr[0] is float f ? f : 0f;
        var damager = arr.Length > 3 ? arr[3] as Transform : null;
        var threat = RecordConfirmedDamageSource(damager);
        if (!(amount > 0f))
        {
            ReactToDamageSource(damager, false, threat, -1f);
            return;
        }
        if (threat is not null)
        {
            lastPositiveDamageTarget = threat;
            lastPositiveDamageTime = LevelTime;
        }
        ReactToDamageSource(damager, true, threat, -1f);
        BroadcastAllyCombatAlert(damager, false, threat);
    }

    /// <summary>The target point of a damager this unit may hold against it, or none (own, hidden, friendly, teamless or inactive).</summary>
    public TargetPoint? GetHostileDamageTarget(Transform? damager)
    {
        if (damager is null || !damager)
        {
            return null;
        }
        var tp = damager.Root.GetComponent<TargetPoint>();
        if (tp is null || !tp || CheatSettings.IsInvisible(tp) || ReferenceEquals(tp, selfTarget) || tp.target is null || !tp.target
            || tp.team == AiEnums.Team.None || !tp.IsActiveAndEnabled || _friend.Contains(tp.team))
        {
            return null;
        }
        return tp;
    }

    /// <summary>Remembers a hostile damager (its root, target point and the time); none for anything else.</summary>
    public TargetPoint? RecordConfirmedDamageSource(Transform? damager)
    {
        var threat = GetHostileDamageTarget(damager);
        if (threat is null)
        {
            return null;
        }
        lastConfirmedDamageSource = damager!.Root;
        lastConfirmedDamageTarget = threat;
        lastConfirmedDamageSourceTime = LevelTime;
        return threat;
    }

    /// <summary>
    /// The reaction to being hit (<paramref name="confirmedDamage"/>) or shot at. An attack that missed needs proof:
    /// a nearby attacker in sight. A Passive unit flees, even from friends; any other unit turns on a hostile
    /// attacker unless it is busy with an enemy that the switch rules keep.
    /// </summary>
    public void ReactToDamageSource(Transform? damager, bool confirmedDamage, TargetPoint? knownThreat, float attemptedAttackRange)
    {
        if (damager is null || !damager || CheatSettings.IsInvisible(damager.Root.GetComponent<TargetPoint>())
            || (knownThreat is not null && CheatSettings.IsInvisible(knownThreat)))
        {
            return;
        }
        var threat = knownThreat ?? damager.Root.GetComponent<TargetPoint>();
        PerceptionSightResult sight = default;
        if (!confirmedDamage)
        {
            if (!IsNearbyAttackThreat(damager, attemptedAttackRange) || threat is null || !threat || threat.target is null || !threat.target
                || !HasPerceptionSightLine(threat, out sight))
            {
                return;
            }
        }
        float now = LevelTime;
        if (ab == AiEnums.AttackBehaviour.Passive)
        {
            if (coward is not null && anim is not null && anim && !ReferenceEquals(anim.Controller, coward))
            {
                dropWeapon();
                SwitchAnimatorControllerAndEvaluatePose(coward);
            }
            BeginInvestigation(damager.Position);
            if (!confirmedDamage)
            {
                investigationUntil = MathF.Min(investigationUntil, now + 2.2f);
            }
            return;
        }
        if (threat is null || !threat || threat.target is null || !threat.target || _friend.Contains(threat.team))
        {
            return;
        }
        if (confirmedDamage)
        {
            RememberDamageSource(threat);
        }
        else if (!usingRangedWeapon)
        {
            forceTacticalRepositionUntil = MathF.Max(forceTacticalRepositionUntil, now + 0.8f);
        }
        if (ab == AiEnums.AttackBehaviour.Aggresive)
        {
            _hate.Add(threat.team);
        }
        if (IsValidEnemyTarget(activeEnemy))
        {
            if (ReferenceEquals(activeEnemy, threat))
            {
                if (visualTargetType == AiEnums.CurrentTargetType.Enemy)
                {
                    return;
                }
                if (!confirmedDamage)
                {
                    RememberActiveEnemySight(threat, sight);
                    MarkActiveEnemyVisible();
                    return;
                }
                if (activeEnemyKnowledgeSource == EnemyKnowledgeSource.Damage)
                {
                    return;
                }
                positionEnemyLastSeen = threat.target.Position;
                timeEnemyLastSeen = now;
                checkedForLostEnemy = false;
                legitimateEnemyLastKnownPosition = positionEnemyLastSeen;
                legitimateEnemyLastKnownRootPosition = activeEnemy!.Transform.Position;
                activeEnemyHasLegitimateKnowledge = true;
                activeEnemyKnowledgeSource = EnemyKnowledgeSource.Damage;
                legitimateEnemyLastKnownTime = now;
                visualTargetType = AiEnums.CurrentTargetType.Location;
                walkTargetType = AiEnums.CurrentTargetType.Location;
                BeginSearch(positionEnemyLastSeen);
                return;
            }
            if (!ShouldSwitchToAttacker(threat, confirmedDamage, now))
            {
                return;
            }
            if (ab == AiEnums.AttackBehaviour.Defensive)
            {
                defensiveRetaliationTarget = threat;
            }
        }
        else if (ab == AiEnums.AttackBehaviour.Defensive)
        {
            defensiveRetaliationTarget = threat;
        }
        if (confirmedDamage)
        {
            SetActiveEnemy(threat, EnemyKnowledgeSource.Damage, default);
        }
        else
        {
            SetActiveEnemy(threat, EnemyKnowledgeSource.Visual, sight);
        }
    }

    // Whether an attacker other than the active enemy takes its place.
    private bool ShouldSwitchToAttacker(TargetPoint threat, bool confirmed, float now)
    {
        var here = Transform.Position;
        float d = Vector3.DistanceSquared(here, threat.target!.Position);
        var current = activeEnemy!.target;
        float c = current is not null && current ? Vector3.DistanceSquared(here, current.Position) : float.PositiveInfinity;
        bool committed = now < activeEnemyCommitUntil;
        bool tracking = visualTargetType == AiEnums.CurrentTargetType.Enemy;
        if (!confirmed)
        {
            return !committed && !tracking;
        }
        return (d <= 0.45f * c && now - lastActiveEnemySwitchTime >= 0.45f)
            || (!committed && !tracking)
            || (!committed && tracking && d <= 0.8f * c);
    }

    /// <summary>
    /// Tells allies near this unit about <paramref name="damager"/> (or <paramref name="knownThreat"/>), nearest
    /// first, within the frame's broadcast and recruit budgets; a death alert reaches further and ignores the
    /// unit's own alert interval.
    /// </summary>
    public void BroadcastAllyCombatAlert(Transform? damager, bool deathAlert, TargetPoint? knownThreat)
    {
        var threat = knownThreat ?? GetHostileDamageTarget(damager);
        if (threat is null || !threat || CheatSettings.IsInvisible(threat) || selfTarget is null || !selfTarget
            || selfTarget.team == AiEnums.Team.None || !HasAllyAlertRecipientBudget())
        {
            return;
        }
        float now = LevelTime;
        if (!deathAlert && now < nextAllyCombatAlertTime)
        {
            return;
        }
        if (!TryReserveAllyAlertBroadcast())
        {
            return;
        }
        nextAllyCombatAlertTime = now + (deathAlert ? 0.35f : aiTrainingLevel < 0f ? 1.05f : 1.05f - 0.33f * MathF.Min(aiTrainingLevel, 1f));
        var origin = Transform.Position;
        var threatPosition = threat.Transform.Position;
        float radius = deathAlert ? AllyDeathAlertRadius : AllyAlertRadius;
        float radius2 = radius * radius;
        int recruitCap = deathAlert ? (Severe ? 5 : 9) : (Severe ? 4 : 7);
        int visitCap = Severe ? 96 : 224;
        allyAlertRecipientSetBuffer.Clear();
        int visited = 0, recruited = 0;
        if (SpatialGrid.IsReady)
        {
            allyAlertGridBuffer.Clear();
            allyAlertGridSetBuffer.Clear();
            SpatialGrid.GetAreaGrid(origin, radius, allyAlertGridBuffer, allyAlertGridSetBuffer, distanceSorted: true);
            for (int c = 0; c < allyAlertGridBuffer.Count && recruited < recruitCap && visited < visitCap && HasAllyAlertRecipientBudget(); c++)
            {
                var list = SpatialGrid.GetEntitiesAtSpace(allyAlertGridBuffer[c]);
                int walked = 0;
                for (; walked < list.Count; walked++)
                {
                    if (visited + walked >= visitCap || !HasAllyAlertRecipientBudget() || recruited >= recruitCap)
                    {
                        break;
                    }
                    var e = list[walked];
                    if (e is null || !e || e.entityType != SpatialGridEntity_Type.Target || e.helperComponent is not TargetPoint candidate
                        || candidate.target is null || !candidate.target || Vector3.DistanceSquared(candidate.target.Position, origin) > radius2)
                    {
                        continue;
                    }
                    recruited += TryRecruitAlertedAlly(candidate, threat, threatPosition);
                }
                visited += walked;
            }
            allyAlertGridBuffer.Clear();
            allyAlertGridSetBuffer.Clear();
        }
        else
        {
            foreach (var team in _friend)
            {
                if (recruited >= recruitCap || visited >= visitCap || !HasAllyAlertRecipientBudget())
                {
                    break;
                }
                if (!AiRegister.team_dictionary.TryGetValue(team, out var members))
                {
                    continue;
                }
                for (int i = 0; i < members.Count && recruited < recruitCap && visited < visitCap && HasAllyAlertRecipientBudget(); i++, visited++)
                {
                    var candidate = members[i];
                    if (candidate is null || !candidate || candidate.target is null || !candidate.target
                        || Vector3.DistanceSquared(candidate.target.Position, origin) > radius2)
                    {
                        continue;
                    }
                    recruited += TryRecruitAlertedAlly(candidate, threat, threatPosition);
                }
            }
        }
        allyAlertRecipientSetBuffer.Clear();
    }

    /// <summary>The death alert: for a confirmed damager at most 8 s old, a wider alert that ignores the alert interval.</summary>
    public void BroadcastDeathAlert()
    {
        if (lastConfirmedDamageSource is not null && lastConfirmedDamageSource && LevelTime - lastConfirmedDamageSourceTime <= DeathAlertSourceAge)
        {
            BroadcastAllyCombatAlert(lastConfirmedDamageSource, true, lastConfirmedDamageTarget);
        }
    }

    /// <summary>Offers the alert to one candidate; 1 when it was recruited.</summary>
    public int TryRecruitAlertedAlly(TargetPoint? candidate, TargetPoint threat, Vector3 threatPosition)
    {
        if (candidate is null || !candidate || ReferenceEquals(candidate, selfTarget) || !candidate.IsActiveAndEnabled)
        {
            return 0;
        }
        var ally = candidate.GetCachedAI();
        if (ally is null || !ally || selfTarget is null)
        {
            return 0;
        }
        if (!ally._friend.Contains(selfTarget.team) || ReferenceEquals(ally, this) || !allyAlertRecipientSetBuffer.Add(ally)
            || !ally.CanReceiveAllyCombatAlert(threat) || !TryReserveAllyAlertRecipient())
        {
            return 0;
        }
        ally.ReceiveAllyCombatAlert(threat, threatPosition);
        return 1;
    }

    /// <summary>Whether this unit, as an ally, takes up an alert about <paramref name="threat"/>: alive, not Passive, not already fighting, and the threat hostile to it.</summary>
    public bool CanReceiveAllyCombatAlert(TargetPoint? threat)
    {
        if (!IsActiveAndEnabled || died || health is null || !health || health.isDead() || ab == AiEnums.AttackBehaviour.Passive || IsValidEnemyTarget(activeEnemy))
        {
            return false;
        }
        return threat is not null && threat && !CheatSettings.IsInvisible(threat) && threat.target is not null && threat.target
            && threat.IsActiveAndEnabled && !_friend.Contains(threat.team);
    }

    /// <summary>Takes up an alert: hates the threat's team (a Defensive unit only that unit), then takes it in sight or investigates where it is.</summary>
    public bool ReceiveAllyCombatAlert(TargetPoint threat, Vector3 threatPosition)
    {
        if (!CanReceiveAllyCombatAlert(threat))
        {
            return false;
        }
        if (ab == AiEnums.AttackBehaviour.Defensive)
        {
            defensiveRetaliationTarget = threat;
        }
        else
        {
            _hate.Add(threat.team);
        }
        if (aimer is not null && aimer && aimer.aiHead is not null && aimer.aiHead && HasPerceptionSightLine(threat, out var sight))
        {
            SetActiveEnemy(threat, EnemyKnowledgeSource.Visual, sight);
        }
        else
        {
            BeginInvestigation(threatPosition);
        }
        return true;
    }

    /// <summary>Starts the frame's alert counters afresh on the first query of a new frame.</summary>
    public static void RefreshAllyAlertFrameBudget()
    {
        if (allyCombatAlertBudgetFrame != Time.FrameCount)
        {
            allyCombatAlertBudgetFrame = Time.FrameCount;
            allyCombatAlertBroadcastsThisFrame = 0;
            allyCombatAlertRecipientsThisFrame = 0;
        }
    }

    /// <summary>True while the frame may still recruit allies.</summary>
    public static bool HasAllyAlertRecipientBudget()
    {
        RefreshAllyAlertFrameBudget();
        return allyCombatAlertRecipientsThisFrame < AlertRecipientCap;
    }

    /// <summary>Counts one broadcast when the frame allows another.</summary>
    public static bool TryReserveAllyAlertBroadcast()
    {
        RefreshAllyAlertFrameBudget();
        if (allyCombatAlertBroadcastsThisFrame >= AlertBroadcastCap)
        {
            return false;
        }
        allyCombatAlertBroadcastsThisFrame++;
        return true;
    }

    /// <summary>Counts one recruit when the frame allows another.</summary>
    public static bool TryReserveAllyAlertRecipient()
    {
        if (!HasAllyAlertRecipientBudget())
        {
            return false;
        }
        allyCombatAlertRecipientsThisFrame++;
        return true;
    }
}
