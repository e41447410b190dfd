/*
 * Works out which point a unit should walk to against its active enemy, with null meaning hold,
 * keep walking or wait for samples. GetKeepDistancePoint is a chain of early exits in priority
 * order: melee threats, remembered moves, holding in range, keeping the stored destination, and
 * last a new search through RangedApproach, TargetLevelMove or RingMove. A new point is stored by
 * CommitTactical together with the enemy and its position, so later calls can judge whether it
 * still fits. State between calls lives in level-time deadlines and in start times where -1 means
 * not running. Searches reserve navigation samples first, and a refused or deferred one leaves
 * tacticalNavigationPending set for a later call.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The keep-distance solver: where a unit with a valid enemy should stand relative to it right now, or whether it
// should stay where it is. A ranged unit keeps to its front (never into its enemy or past its deployment line),
// takes approach, close-ranks and vantage points with clear fire lines, and waits for a hidden enemy as long as the
// fight allows. A melee slot stands here in its least form: the target point itself.
public sealed partial class AI
{
    // The solver's intermediate values, shared with the no-way answer.
    private struct KeepDistanceRecord
    {
        /// <summary>
        /// AnswerNoWay fills in some of these fields only, so TryAnswerNoWay also has to work with
        /// a zero minR and a default front.
        /// </summary>
        public float now;
        public bool protectRangedFront, prefersRangedFiringPosition;
        public float firingFrontMinimum, minR, maxR, effectiveAttackRange;
        public Vector3 enemyPos;
        public Weapon currentWeapon;
        public RangedFront front;
    }

    /// <summary>
    /// Negative levels count as 0 and levels above 1 as 1, which keeps the training terms below
    /// within their stated ends.
    /// </summary>
    private float TrainingClamped => aiTrainingLevel < 0f ? 0f : MathF.Min(aiTrainingLevel, 1f);

    private static float U(float a, float b) => GameRandom.Range(a, b);

    /// <summary>
    /// Can lengthen a hold but not shorten it: asking for 0.35 seconds while one second remains
    /// changes nothing.
    /// </summary>
    private void Hold(float now, float h) => tacticalHoldUntil = MathF.Max(tacticalHoldUntil, now + h);

    /// <summary>
    /// Overwrites the deadline, so it can also cut a longer hold short, as StartClosing does to get
    /// a quick retry.
    /// </summary>
    private void SetHold(float now, float h) => tacticalHoldUntil = now + h;

    // Exit: the pending flag cleared and the tactical sample request dropped.
    private Vector3? ExitKeepDistance()
    {
        // Neither the walk under way nor the stored destination is touched, so a caller that wants
        // the unit to stop must cancel the path itself.
        tacticalNavigationPending = false;
        CancelNavigationSampleRequest(NavigationSampleOperation.TacticalMovement);
        return null;
    }

    private Vector3? DeferKeepDistance()
    {
        // Leaves the flag set, unlike ExitKeepDistance. The next call then knows that a move was
        // already chosen and skips the random roll that could drop it.
        tacticalNavigationPending = true;
        return null;
    }

    private Vector3 CommitTactical(Vector3 p, Vector3 anchor)
    {
        // The anchor is the enemy position the point was chosen for; later calls drop the point
        // once the enemy has strayed too far from it. The caller has to set
        // tacticalDestinationValidUntil itself.
        tacticalDestination = p;
        tacticalDestinationEnemy = activeEnemy;
        tacticalDestinationEnemyAnchor = anchor;
        return p;
    }

    /// <summary>A ranged weapon's range clamped to 200 × its world scale; other weapons unchanged.</summary>
    public static float ClampAiFirearmRange(Weapon? weapon, float range) =>
        weapon is not null && weapon && weapon.range ? MathF.Min(range, 200f * BattleScaleCheats.GetWeaponWorldScale(weapon)) : range;

    /// <summary>How close to its target an explosive weapon may fire without catching its own wielder.</summary>
    public static float GetExplosiveMinimumSafeDistance(Weapon? weapon)
    {
        if (weapon is null || !weapon)
        {
            // Zero means no minimum distance, so a missing weapon does not make a unit back away.
            return 0f;
        }
        float ws = BattleScaleCheats.GetWeaponWorldScale(weapon);
        // At world scale 1, an attack range of 40 gives 0.18 × 40 = 7.2 and a range of 100 gives
        // 18, cut to 10. A nearer stance bound of 12 would then raise the result to 12.
        return MathF.Max(Math.Clamp(0.18f * ws * weapon.attackRange, 4f * ws, 10f * ws), MathF.Max(0f, ws * MathF.Min(weapon.stanceRange.X, weapon.stanceRange.Y)));
    }

    // The melee reach of the active enemy when it fights with a blade (its attack range at its scale).
    private bool HasTacticalDestinationAgainstEnemy => tacticalDestinationEnemy is not null && ReferenceEquals(tacticalDestinationEnemy, activeEnemy);

    /// <summary>
    /// True while a queued path is still leading to about this point. Callers then return null
    /// instead of issuing the same destination again.
    /// </summary>
    private bool AgentHeadsNear(Vector3 point, float tolerance) =>
        tacticalPathQueued && Movement is { } m && m.enabled && !m.reachedDestination && Vector3.Distance(m.destination, point) <= tolerance;

    /// <summary>
    /// Where the unit should stand against its valid enemy right now: a (new or kept) tactical destination, or none
    /// when it holds, keeps its walk or waits for navigation samples.
    /// </summary>
    public Vector3? GetKeepDistancePoint(bool activeEnemyVisible)
    {
        // With time stopped the method leaves before it touches any timer, slot or path.
        if (Time.TimeScale <= 0f)
        {
            return null;
        }
        var weaponNow = weapon;
        if (!IsValidEnemyTarget(activeEnemy) || weaponNow is null || !weaponNow)
        {
            ReleaseMeleeEngagementSlot();
            return ExitKeepDistance();
        }
        float now = LevelTime;
        var enemy = activeEnemy!;
        // The floor keeps the minimum band width, a fraction of w, above zero even for a weapon
        // with no scale.
        float w = MathF.Max(BattleScaleCheats.GetWeaponWorldScale(weaponNow), 0.0001f);
        float s = ActorScale;
        float tr = TrainingClamped;
        bool negativeLevel = aiTrainingLevel < 0f;
        bool ranged = weaponNow.range;
        var role = weaponNow.GetAiWeaponRole();
        var unitPos = Transform.Position;
        var liveEnemy = enemy.Transform.Position;

        // 2. Enemy position and weapon band.
        bool blockedHere = (blockedFireRepositionRequested || blockedFireRepositionInFlight) && ReferenceEquals(blockedFireRepositionTarget, enemy);
        var enemyPos = liveEnemy;
        // Without omniscience the solver works from a remembered position: first the one stored
        // with a blocked-fire request, else the last known one of an enemy out of sight. The
        // close-melee checks further down use liveEnemy instead.
        if (blockedHere && !OmniscienceEnabled)
        {
            enemyPos = blockedFireRepositionEnemyPosition;
        }
        else if (ranged && !activeEnemyVisible && !OmniscienceEnabled && activeEnemyHasLegitimateKnowledge)
        {
            enemyPos = legitimateEnemyLastKnownRootPosition;
        }
        float enemyMelee = 0f;
        bool meleeThreat = ranged && role != AiWeaponRole.Explosive && activeEnemyVisible && TryGetActiveEnemyMeleeRange(out enemyMelee);
        bool explosive = role == AiWeaponRole.Explosive;
        // T is the point that distances are measured from. A visible enemy's live position
        // replaces a remembered one for explosives, because the blast distance must fit where the
        // enemy stands now.
        var T = explosive && activeEnemyVisible && visualTargetType == AiEnums.CurrentTargetType.Enemy ? liveEnemy : enemyPos;
        float attackDistance = ranged && activeEnemyVisible ? GetActiveEnemyAttackDistance() : Vector3.Distance(unitPos, T);
        var stance = weaponNow.stanceRange;
        float minR = MathF.Max(0.25f * w, w * MathF.Min(stance.X, stance.Y));
        // The band is at least 0.25 × w wide: at w = 1 a stance range of 0 to 0 becomes 0.25 to
        // 0.5.
        float maxR = MathF.Max(0.25f * w + minR, w * MathF.Max(stance.X, stance.Y));
        // A melee unit committed to a style stands in that style's band, not in the weapon's stance band.
        float bandMin = 0f, bandMax = 0f;
        bool intentBand = !ranged && TryGetMeleeAttackIntentWorldBand(weaponNow, out bandMin, out bandMax);
        if (intentBand)
        {
            minR = bandMin;
            maxR = bandMax;
        }
        float R = 0f;
        if (ranged)
        {
            R = MathF.Max(wc != null ? wc!.getAttackRange() : weaponNow.attackRange, 0f);
            // The extra range goes to weapons of range 75 or less, and not to a unit whose walk
            // behaviour is Moving.
            if (weaponNow.attackRange <= 75f && wb != AiEnums.WalkBehaviour.Moving)
            {
                R += extra_range;
            }
        }
        float dH = HorizontalDistance(unitPos, T);
        float safe = 0f;
        bool explosiveTooClose = false;
        if (explosive)
        {
            safe = GetExplosiveMinimumSafeDistance(weaponNow);
            explosiveTooClose = dH < safe;
            // A queued path that would end less than about a quarter weapon unit farther from the
            // target than now does not open the distance, so it is dropped before a new point is
            // sought.
            if (explosiveTooClose && tacticalPathQueued && Movement is { } qm && HorizontalDistance(qm.destination, T) <= dH + 0.25f * w)
            {
                CancelTacticalPath();
            }
        }
        bool extraAllowed = weaponNow.allowExtraRange;
        if (wb == AiEnums.WalkBehaviour.Guarding && extraAllowed)
        {
            // Applied before the clamp below, so the bonus cannot carry the range past the firearm
            // limit.
            R *= 1.1f;
        }
        R = ClampAiFirearmRange(weaponNow, R);
        float dy = MathF.Abs(T.Y - unitPos.Y);
        if (ranged && R > 0f && !extraAllowed)
        {
            // Pulls the standing band inside 92 percent of the range. With w = 1, R = 20 and a
            // stance of 10 to 30, b is 18.4 and the band becomes 10 to 18.4, so a unit at its far
            // edge can still reach.
            float b = MathF.Max(0.5f * w, 0.92f * R);
            minR = MathF.Min(minR, MathF.Max(0.25f * w, b - 0.25f * w));
            maxR = MathF.Max(MathF.Min(maxR, b), minR + 0.25f * w);
        }
        // A height difference alone does not count for a ranged unit that has the enemy itself as
        // visual target within range, since it can fire from where it is.
        bool levelGap = dy > 1.75f * w && (visualTargetType != AiEnums.CurrentTargetType.Enemy || R < attackDistance || R <= 0f || !ranged);
        // The melee measures: the coarse reach counts the farthest calibrated style, distances are taken as the
        // strike takes them, and a calibrated weapon is in its band when its committed style reaches.
        float coarse = ranged ? 0f : MathF.Max(GetActiveEnemyMeleeCoarseAttackRange(weaponNow), 0f);
        float meleeDistance = ranged ? attackDistance : GetActiveEnemyAttackDistance(weaponNow);
        float hd = ranged ? dH : GetActiveEnemyMeleeHorizontalDistance(weaponNow);
        bool inBand = !ranged && weaponNow.UsesCalibratedAiMeleeReach() ? IsMeleeAttackIntentReachable(weaponNow) : minR <= hd && hd <= maxR;
        bool attackInProgress = weaponNow.GetAiAttackHandler() is { } handler && handler.IsAiAttackInProgress(anim);
        // An attack already under way keeps the unit engaged even when the enemy drops out of
        // sight in the middle of it.
        bool engaged = !ranged && !levelGap && (activeEnemyVisible || attackInProgress);
        bool closeIn = coarse > 0f && meleeDistance < coarse + 0.75f * w;
        // Slots are for the way in. Once the unit is engaged and within coarse reach plus 0.75 ×
        // w, the target point replaces the slot, and the slot is released below.
        bool slotPath = !ranged && !levelGap && !(engaged && closeIn);
        // The attacker's engagement slot around its target, so attackers spread out instead of stacking.
        var slotPoint = slotPath ? GetMeleeEngagementSlotPosition(enemy, T, minR, maxR, now) : T;
        if (!slotPath)
        {
            ReleaseMeleeEngagementSlot();
        }
        // An escape already being walked is left to finish. The exit drops the sample request but
        // not the path.
        if (IsCloseMeleeHitEscapeInProgress(now))
        {
            return ExitKeepDistance();
        }

        // 3. A melee attacker closing on a ranged unit.
        float evadeReach = meleeThreat ? MathF.Max(minR, enemyMelee) : minR;
        // Uses the live position rather than enemyPos, because a melee attacker's present distance
        // decides the steps below.
        float liveDist = HorizontalDistance(unitPos, liveEnemy);
        bool sameLevelThreat = meleeThreat && MathF.Abs(liveEnemy.Y - unitPos.Y) <= 1.75f * w;
        bool withinEvade = liveDist <= evadeReach + 3.25f * w;
        // The single evade belongs to one attacker, so a new enemy gives the unit a fresh one.
        if (!ReferenceEquals(closeMeleeApproachEvadeTarget, enemy))
        {
            closeMeleeApproachEvadeTarget = enemy;
            closeMeleeApproachEvadeSpent = false;
            closeMeleeApproachClearSince = -1f;
        }
        // A spent evade comes back after the attacker has stayed beyond the evade margin for 1.5
        // seconds without a break.
        if (sameLevelThreat && !withinEvade && closeMeleeApproachEvadeSpent)
        {
            if (closeMeleeApproachClearSince < 0f)
            {
                closeMeleeApproachClearSince = now;
            }
            else if (now - closeMeleeApproachClearSince >= 1.5f)
            {
                closeMeleeApproachEvadeSpent = false;
            }
        }
        else
        {
            // Any call in which the attacker is near, on another level or no longer a threat
            // restarts the count.
            closeMeleeApproachClearSince = -1f;
        }
        // A request made against an earlier enemy would send the unit to a point chosen for
        // another fight.
        if ((blockedFireRepositionRequested || blockedFireRepositionInFlight) && !ReferenceEquals(blockedFireRepositionTarget, enemy))
        {
            ResetBlockedFireRepositionRequest();
        }
        // A fresh hit from this enemy in close melee, not yet answered by a reposition.
        bool recentHit = sameLevelThreat && withinEvade && ReferenceEquals(lastPositiveDamageTarget, enemy)
            && lastPositiveDamageTime > lastCloseMeleeRepositionDamageTime + 0.0001f
            && now <= lastPositiveDamageTime + (negativeLevel ? 1.2f : 1.2f + 1.3f * tr) && now < forceTacticalRepositionUntil;
        bool proactive = false;
        if (sameLevelThreat)
        {
            // The trigger distance grows with training: with an enemy reach of 2 and w = 1 it is
            // 4.25 untrained and 5 at full training. A unit already hit, blocked or escaping does
            // not start an evade here.
            proactive = wb != AiEnums.WalkBehaviour.Stationary && MovementEnabled && !blockedHere && !recentHit && !closeMeleeBlockedEscapeActive
                && !closeMeleeApproachEvadeSpent && liveDist <= enemyMelee + w * (negativeLevel ? 2.25f : 2.25f + 0.75f * tr);
        }
        // Marks a blocked escape that is already being worked on, so that neither the stop for a
        // fresh hit nor the stand-and-fight exit cuts it off.
        bool bounded = closeMeleeBlockedEscapeActive && blockedHere;
        if (recentHit && !bounded)
        {
            StopNavigationForCloseMelee();
        }
        // 3.8 Stand and fight.
        if (sameLevelThreat && liveDist <= evadeReach && !bounded && !proactive && !recentHit)
        {
            // Standing ground replaces the firing reposition; a leftover request would pull the
            // unit away again later.
            if (ReferenceEquals(blockedFireRepositionTarget, enemy))
            {
                ResetBlockedFireRepositionRequest();
            }
            // The hold shrinks with training from 1.1 to 0.65 seconds.
            Hold(now, negativeLevel ? 1.1f : 1.1f - 0.45f * tr);
            StopNavigationForCloseMelee();
            return null;
        }
        // 3.9 Proactive evade: a side step before the attacker arrives, walked as a hit escape that answers no hit.
        if (proactive)
        {
            // The old walk is stopped once, on the first pass; calls repeated while waiting for
            // samples find the flag set and skip this.
            if (!tacticalNavigationPending)
            {
                StopNavigation();
                tacticalNavigationPending = true;
            }
            if (!TryReserveNavigationSamples(NavigationSampleOperation.TacticalMovement, 4))
            {
                // The flag stays set here, so the evade is tried again as long as its conditions
                // still hold.
                return null;
            }
            tacticalNavigationPending = false;
            if (TryGetProactiveCloseMeleeEvadePoint(liveEnemy, out var evade, out bool evadeDeferred))
            {
                CommitTactical(evade, liveEnemy);
                tacticalDestinationValidUntil = now + 1.8f;
                // The hold outlasts the destination by half a second, which gives the unit a pause
                // after the step.
                SetHold(now, 2.3f);
                BeginCloseMeleeHitEscape(now, evade, false, true);
                // Each lateral move flips the sign, so the next one goes to the other side.
                tacticalFlankSign = -tacticalFlankSign;
                return evade;
            }
            if (evadeDeferred)
            {
                return DeferKeepDistance();
            }
            // With no evade point the attempt counts as spent. Later calls then fall through to
            // stand and fight instead of searching again as the attacker closes.
            closeMeleeApproachEvadeSpent = true;
            StopNavigationForCloseMelee();
            return null;
        }

        // 4. Ranged front.
        bool prefers = PrefersRangedFiringPosition(weaponNow);
        float firingFrontMinimum = RangedFrontMinimum(minR, maxR, R);
        bool lift = false;
        if (ReferenceEquals(rangedClosingTarget, enemy) && prefers)
        {
            // A unit closing in on an enemy it could not reach from behind its front walks without the front.
            lift = wb == AiEnums.WalkBehaviour.Moving && (!activeEnemyVisible || (attackDistance >= R && dy > 4f * w));
            if (lift && !activeEnemyVisible && attackDistance < 2f * R)
            {
                LookForVisibleRangedTarget(now);
            }
        }
        // Keeping the front gives way to a melee threat, to an explosive that is too close and to
        // a unit closing in. It also needs some knowledge of where the enemy is.
        bool protectRangedFront = prefers && wb == AiEnums.WalkBehaviour.Moving && R > 0f && !meleeThreat && !explosiveTooClose && !lift
            && (activeEnemyVisible || OmniscienceEnabled || activeEnemyHasLegitimateKnowledge);
        bool nearFight = protectRangedFront && attackDistance < 2f * R;
        // The memory holds near the spot where it was made, within 30 × w, and carries over to a
        // different enemy standing close to the old one's place, since the way there would be much
        // the same.
        bool longWayMemory = nearFight && now < rangedLongWayUntil && Vector3.Distance(unitPos, rangedLongWayFrom) <= 30f * w
            && (ReferenceEquals(rangedLongWayTarget, enemy)
                || (MathF.Abs(enemyPos.Y - rangedLongWayTargetAt.Y) <= 4f * w && HorizontalDistance(enemyPos, rangedLongWayTargetAt) <= R));
        bool probationClose = lift && rangedClosingOnProbation && attackDistance < 2f * R;
        // Without protection the front is left at its default value, yet the later steps still
        // pass it on and ask it whether a point is allowed.
        var record = new KeepDistanceRecord
        {
            now = now, protectRangedFront = protectRangedFront, prefersRangedFiringPosition = prefers, firingFrontMinimum = firingFrontMinimum,
            minR = minR, maxR = maxR, effectiveAttackRange = R, enemyPos = enemyPos, currentWeapon = weaponNow,
            front = protectRangedFront ? GetRangedFront(unitPos, enemyPos, firingFrontMinimum, w, GetRangedFrontStandoff(firingFrontMinimum, R, w)) : default,
        };

        // An overrunning contact hidden inside a building does not push the unit back: it cannot shoot out.
        if (record.front.compressed && IsFrontContactHiddenIndoors(weaponNow, activeEnemyVisible, now))
        {
            // Cleared in the record before frontCompressed is read from it, so this method and the
            // helpers that get the record agree.
            record.front.compressed = false;
        }
        bool frontCompressed = protectRangedFront && record.front.compressed;

        // 5. Remembered vantage point.
        if (rangedVantageTarget is not null)
        {
            // The vantage point has done its work once the enemy is in sight. It is also dropped
            // on arrival within 1.5 × w, on a new target or when its time runs out.
            if (!ReferenceEquals(rangedVantageTarget, enemy) || activeEnemyVisible || now >= rangedVantageUntil
                || Vector3.Distance(unitPos, rangedVantagePoint) <= 1.5f * w)
            {
                rangedVantageTarget = null;
            }
            else
            {
                if (AgentHeadsNear(rangedVantagePoint, 0.2f * w))
                {
                    // Null here means keep walking: the path already leads to the vantage point.
                    return null;
                }
                // Renewed on each pass that commits the point again, while rangedVantageUntil sets
                // the real end of the walk.
                tacticalDestinationValidUntil = now + 3f;
                return CommitTactical(rangedVantagePoint, enemyPos);
            }
        }

        // 6. A long way round is not walked.
        if (tacticalPathQueued && (probationClose || (nearFight && !longWayMemory)) && IsWalkALongWayRound(enemyPos, R, !probationClose))
        {
            // Recorded so that longWayMemory can steer the following searches; while it holds,
            // this check is skipped except for a unit closing on probation.
            RememberLongWayRound(now, enemyPos);
            if (ReferenceEquals(blockedFireRepositionTarget, enemy))
            {
                ResetBlockedFireRepositionRequest();
            }
            CancelTacticalPath();
            SetHold(now, 0.25f);
            // Delays the next approach search as well as the hold, so the cancelled route is not
            // asked for again at once.
            rangedApproachRetryAt = now + 0.25f;
            return null;
        }

        // 7. Paths that break the front.
        if (protectRangedFront)
        {
            if (blockedFireRepositionInFlight && ReferenceEquals(blockedFireRepositionTarget, enemy) && !record.front.Allows(blockedFireRepositionDestination))
            {
                CancelTacticalPath();
                ResetBlockedFireRepositionRequest();
                // The reset must come first: the old request is tied to a destination the front
                // forbids, and the new one starts clean from the enemy's present position.
                RequestBlockedFireReposition(enemyPos);
            }
            else if ((HasTacticalDestinationAgainstEnemy && !record.front.Allows(tacticalDestination))
                || (tacticalPathQueued && Movement is { } fm && !record.front.Allows(fm.destination) && !fm.reachedDestination
                    && !Sorvik.Navigation.NavigationQueue.HasPendingDestination(pathAgent, tacticalDestination, 0.04f)))
            {
                // An ordinary path is just cancelled; the steps below look for a new point if one
                // is still needed.
                CancelTacticalPath();
            }
        }

        // 8. Repositions in progress.
        bool repoReady = false;
        if (ReferenceEquals(blockedFireRepositionTarget, enemy) && IsBlockedFireRepositionInProgress(now))
        {
            // An explosive unit may finish the reposition if its end lies outside the safe
            // distance and at least half a weapon unit farther off than now. With safe = 8, dH = 6
            // and w = 1 the end must be 8 or more away.
            if (!explosiveTooClose || HorizontalDistance(blockedFireRepositionDestination, T) >= MathF.Max(safe, dH + 0.5f * w))
            {
                return ExitKeepDistance();
            }
            // The reposition would keep an explosive too close to its own blast: start a new one from here.
            ResetBlockedFireRepositionRequest();
            CancelTacticalPath();
            RequestBlockedFireReposition(T);
        }
        if (blockedFireRepositionInFlight && ReferenceEquals(blockedFireRepositionTarget, enemy))
        {
            return ExitKeepDistance();
        }
        if (blockedFireRepositionRequested && ReferenceEquals(blockedFireRepositionTarget, enemy) && !explosiveTooClose)
        {
            // The request is kept, not dropped, while a hold runs; it becomes ready on a later
            // call.
            if (now < tacticalHoldUntil)
            {
                return ExitKeepDistance();
            }
            repoReady = true;
        }
        // Read again here because the steps above may have reset or renewed the request. It can be
        // true while repoReady is false, namely when the explosive is too close.
        bool repoRequestedHere = blockedFireRepositionRequested && ReferenceEquals(blockedFireRepositionTarget, enemy);

        // 9. Need to move.
        bool needMove = levelGap || explosiveTooClose || dH < minR || dH > maxR;
        // Sends an attacker to its slot even when its distance already fits the band; 0.4 × w of
        // slack keeps it from shuffling.
        if (slotPath && HorizontalDistance(slotPoint, unitPos) > 0.4f * w)
        {
            needMove = true;
        }
        // A unit in this state can already fire well, so damage moves it by a short side step at
        // the same distance, under a cooldown.
        bool firingInRange = prefers && activeEnemyVisible && attackDistance < R && dH >= minR && !explosiveTooClose && !levelGap
            && visualTargetType == AiEnums.CurrentTargetType.Enemy && (!sameLevelThreat || (liveDist > evadeReach + 3.25f * w && R > 0f));
        // A side step already begun may finish while its time lasts and the enemy has moved no
        // more than 2.5 × w from the anchor.
        bool damageRepoKeep = firingInRange && HasTacticalDestinationAgainstEnemy && now < rangedDamageRepositionUntil
            && now < tacticalDestinationValidUntil && Vector3.Distance(T, tacticalDestinationEnemyAnchor) <= 2.5f * w;
        // The cooldown applies to a unit that is firing in range; one that is not may answer
        // damage at once.
        bool damageRepo = now < forceTacticalRepositionUntil && (damageRepoKeep || !firingInRange || now >= nextRangedDamageRepositionTime);
        bool damageRepoOpen = damageRepo && firingInRange && !repoReady;
        bool anyRepo = damageRepo || repoReady;
        float plant = GetAiDoctrinePlantPreference(weaponNow);
        // 9.6 Melee in reach.
        if (!explosiveTooClose && !anyRepo && coarse > 0f && meleeDistance < coarse && engaged && (inBand || attackInProgress))
        {
            // The hold keeps the unit in place between strikes, and the slot is given up because
            // the unit has arrived.
            Hold(now, 0.35f);
            ReleaseMeleeEngagementSlot();
            // A walk still closing in finishes, unless the enemy came to meet it: its end then lies nearer the
            // enemy than the band's near edge, and finishing it would carry the unit into the enemy's body.
            if (Movement is { } mm && mm.hasPath && !mm.reachedEndOfPath && HorizontalDistance(mm.destination, T) < dH
                && HorizontalDistance(mm.destination, T) >= minR)
            {
                // The stored point is forgotten but the path is left running, so the unit
                // completes its last steps without later calls returning to that point.
                ForgetTacticalDestination();
                return ExitKeepDistance();
            }
            CancelTacticalPath();
            return null;
        }
        // Keeps an approach going past the first spot in range until the chosen stop distance is
        // reached. Otherwise the hold below would stop the unit at the very edge of its range.
        bool frontStopHold = rangedFrontStopDistance > 0f && HasTacticalDestinationAgainstEnemy && attackDistance > rangedFrontStopDistance
            && Vector3.Distance(T, tacticalDestinationEnemyAnchor) <= 2.5f * w;

        // 10. In range and visible: hold.
        if (ranged && !levelGap && !explosiveTooClose && !anyRepo && !frontStopHold && activeEnemyVisible
            && visualTargetType == AiEnums.CurrentTargetType.Enemy && R > 0f && attackDistance < R
            && ((dH <= maxR && firingInRange && dH >= minR && !damageRepoKeep && !frontCompressed) || (dH > maxR && !frontCompressed && !damageRepoKeep)))
        {
            // A protected front that has held far back for a while closes the ranks.
            if (protectRangedFront && TryCloseRangedRanks(weaponNow, enemyPos, attackDistance, R, firingFrontMinimum, record.front, now, out var closer))
            {
                tacticalDestinationValidUntil = now + 3f;
                // Six percent of the range is added as slack: with R = 50 and a point 30 from the
                // enemy the unit stops at 33, and at R at the latest.
                rangedFrontStopDistance = MathF.Min(R, Vector3.Distance(closer, enemyPos) + 0.06f * R);
                rangedCloseRanksActive = true;
                return CommitTactical(closer, enemyPos);
            }
            // A visible enemy in range ends every kind of waiting, so the blind, closing and
            // no-way counts start over the next time it is lost.
            rangedBlindSince = -1f;
            rangedBlindLimitSince = -1f;
            rangedClosingTarget = null;
            rangedNoWaySince = -1f;
            rangedGivenUpCount = 0;
            Hold(now, negativeLevel ? 1.1f : 1.1f - 0.45f * tr);
            CancelTacticalPath();
            return null;
        }

        // 12. Keep the current destination.
        if (!explosiveTooClose && !repoRequestedHere && HasTacticalDestinationAgainstEnemy && now < tacticalDestinationValidUntil
            && (!frontCompressed || Vector3.Distance(unitPos, tacticalDestination) >= 0.5f * w)
            && (slotPath ? Vector3.Distance(T, tacticalDestinationEnemyAnchor) <= 0.4f * w : Vector3.Distance(enemyPos, tacticalDestinationEnemyAnchor) <= 2.5f * w))
        {
            // The stored point still fits, so no samples are spent. The point is returned again if
            // the agent is not already on its way there.
            tacticalNavigationPending = false;
            CancelNavigationSampleRequest(NavigationSampleOperation.TacticalMovement);
            return AgentHeadsNear(tacticalDestination, 0.2f * w) ? null : tacticalDestination;
        }

        // 13. No need to move.
        if (!needMove && !frontCompressed && !anyRepo)
        {
            // A unit standing at its slot inside the band has no reason to stroll, so it skips the
            // random roll below.
            if (slotPath)
            {
                Hold(now, 0.65f);
                CancelTacticalPath();
                return null;
            }
            if (now < tacticalHoldUntil)
            {
                return ExitKeepDistance();
            }
            // While a move is pending the roll was already won in an earlier call; rolling again
            // could throw that move away just because its samples came late.
            if (!tacticalNavigationPending)
            {
                // The chance of an unforced move: at full training it is 0.18 + 0.3 = 0.48, and a
                // plant preference of 1 cuts it to 0.48 × 0.22, about 0.11.
                float p = (negativeLevel ? 0.18f : 0.18f + 0.3f * tr) * (plant < 0f ? 1f : 1f - 0.78f * Math.Clamp(plant, 0f, 1f));
                if (U(0f, 1f) > p)
                {
                    SetHold(now, (negativeLevel ? 1.4f : 1.4f - 0.6f * tr) + 0.5f * aiBehaviorVariance);
                    CancelTacticalPath();
                    return null;
                }
            }
        }

        // 14. Choosing a move.
        bool goLevel = !explosiveTooClose && wb == AiEnums.WalkBehaviour.Moving && (repoReady || levelGap);
        bool rangedApproach = wb == AiEnums.WalkBehaviour.Moving && R > 0f && !explosiveTooClose && ranged && !damageRepoOpen
            && (attackDistance >= R || frontStopHold || frontCompressed || goLevel || (dH > maxR && prefers && !activeEnemyVisible));
        // Respects the delay set by a failed or cancelled approach, so the costly search does not
        // run on every call.
        if (rangedApproach && now < rangedApproachRetryAt)
        {
            return ExitKeepDistance();
        }
        // Measures height and distance with both the weapon scale and the unit scale, so a small
        // unit with a large weapon, or the reverse, has to meet both.
        bool longRange = !explosiveTooClose && !repoRequestedHere && !damageRepoOpen && wb == AiEnums.WalkBehaviour.Moving
            && MathF.Abs(T.Y - unitPos.Y) <= 1.75f * s && dH > 8f * w + maxR && HorizontalDistance(enemyPos, unitPos) > 8f * s;
        // True when the fight is on nearly the same height or the front is overrun. A failed
        // approach then leads to a blind wait rather than to a walk onto the enemy's level.
        bool ownGround = protectRangedFront && (frontCompressed || dy <= 4f * w);
        bool bandSearch = !probationClose && !(rangedApproach && frontCompressed);
        int baseCost = slotPath ? (intentBand ? 4 : 3) : (intentBand && !anyRepo ? 4 : 5);
        // The whole budget is reserved in one piece before any search begins. A ranged approach
        // takes 10 with a band search on its own ground and 11 off it; a slot move with a band
        // search takes 3 + 6 = 9, or 10 with a style band.
        int cost = rangedApproach ? (bandSearch ? 10 : 4) + (ownGround ? 0 : 1)
            : bandSearch ? (goLevel ? 7 : baseCost + 6)
            : goLevel ? 1 : baseCost + (longRange ? 2 : 0);
        // Set before reserving, so that a refused reservation leaves the move pending for a later
        // call.
        tacticalNavigationPending = true;
        if (!TryReserveNavigationSamples(NavigationSampleOperation.TacticalMovement, cost))
        {
            return null;
        }
        tacticalNavigationPending = false;
        // Drops the earlier destination once per request. The flag stops a deferred search from
        // clearing it again on its next pass.
        if (repoRequestedHere && !blockedFireRepositionDestinationPrepared)
        {
            ForgetTacticalDestination();
            blockedFireRepositionDestinationPrepared = true;
        }
        // A blocked lane or a close-melee escape first tries a firing position beside the current one. Only those:
        // the search steps back and aside, never toward the enemy, so an ordinary approach would never close in.
        bool escapeStep = closeMeleeBlockedEscapeActive && blockedHere;
        if (bandSearch && ranged && (repoRequestedHere || escapeStep))
        {
            if (TryGetBlockedFireRepositionPoint(weaponNow, enemyPos, minR, maxR, escapeStep, out var beside, out bool besideDeferred, in record.front))
            {
                tacticalDestinationValidUntil = now + U(1.25f, 1.8f);
                // The hold runs on after the destination expires, by 0.75 seconds untrained down
                // to 0.3 at full training, so moves do not follow each other without a pause.
                tacticalHoldUntil = tacticalDestinationValidUntil + (negativeLevel ? 0.75f : 0.75f - 0.45f * tr);
                tacticalFlankSign = -tacticalFlankSign;
                return CommitTactical(beside, enemyPos);
            }
            if (besideDeferred)
            {
                return DeferKeepDistance();
            }
            if (escapeStep)
            {
                // No escape step: the escape ends and the unit stands its ground.
                ResetBlockedFireRepositionRequest();
                // The cooldown is raised but not shortened, so a longer one already running stays
                // in force.
                closeMeleeBlockedEscapeCooldownUntil = MathF.Max(closeMeleeBlockedEscapeCooldownUntil, now + 3f);
                StopNavigation();
                return null;
            }
        }
        if (rangedApproach)
        {
            // Tried before the level move, because a failed approach can itself go on to
            // TargetLevelMove.
            return RangedApproach(ref record, attackDistance, R, frontStopHold, repoReady, ownGround, longWayMemory, dy, w, frontCompressed, nearFight, lift);
        }
        if (goLevel)
        {
            return TargetLevelMove(ref record, rangedApproach, activeEnemyVisible, nearFight);
        }
        return RingMove(now, T, dH, minR, maxR, safe, explosiveTooClose, damageRepoOpen, anyRepo, needMove, slotPath, slotPoint, longRange, enemyPos, R, role, w, tr, negativeLevel,
            intentBand, recentHit && !bounded, in record.front);
    }

    /// <summary>
    /// Clears the stored point and the deadlines tied to it but leaves the agent's path alone. A
    /// past rangedApproachRetryAt also lets a new approach search start at once.
    /// </summary>
    private void ForgetTacticalDestination()
    {
        tacticalDestinationEnemy = null;
        rangedFrontStopDistance = 0f;
        rangedCloseRanksActive = false;
        tacticalDestinationValidUntil = -1f;
        rangedDamageRepositionUntil = -1f;
        rangedApproachRetryAt = -1f;
    }

    // 15. Ranged approach.
    private Vector3? RangedApproach(ref KeepDistanceRecord r, float attackDistance, float R, bool frontStopHold, bool repoReady, bool ownGround, bool longWayMemory, float dy, float w,
        bool frontCompressed, bool nearFight, bool lift)
    {
        float now = r.now;
        rangedApproachRetryAt = -1f;
        // A clear fire line is demanded when the unit is already within range, where a point
        // without one would gain nothing. From beyond range, getting closer is enough.
        bool requireClearLine = (repoReady || !frontStopHold || !activeEnemyVisible) && attackDistance < R;
        // Without a protected front, a unit that prefers firing positions stays a quarter of its
        // range away, within the band: minR = 5, maxR = 30 and R = 60 give 15.
        float minimum = r.protectRangedFront ? r.firingFrontMinimum
            : r.prefersRangedFiringPosition ? MathF.Max(r.minR, MathF.Min(0.25f * R, r.maxR)) : r.minR;
        if (TryFindRangedApproachPoint(r.enemyPos, r.currentWeapon, R, minimum, r.front, r.protectRangedFront, requireClearLine, out var p, out bool deferred,
            rangedCloseRanksActive, longWayMemory))
        {
            tacticalDestinationValidUntil = now + 3f;
            // Set when the unit comes from beyond range or continues such an approach. A requested
            // reposition gets 0, so the unit may hold as soon as it can fire.
            rangedFrontStopDistance = (frontStopHold || attackDistance >= R) && !(blockedFireRepositionRequested && ReferenceEquals(blockedFireRepositionTarget, activeEnemy))
                ? MathF.Min(R, Vector3.Distance(p, r.enemyPos) + 0.06f * R) : 0f;
            return CommitTactical(p, r.enemyPos);
        }
        if (deferred)
        {
            // Deferred is not failed: the search resumes later, and neither the blind wait nor the
            // level move is started.
            return DeferKeepDistance();
        }
        // A unit closing in without its front goes for the enemy's level instead of waiting.
        if (!lift && (ownGround || (longWayMemory && (requireClearLine ? !activeEnemyVisible : dy > 4f * w)) || (dy <= 1.75f * w && (repoReady || requireClearLine))))
        {
            return BlindWait(ref r, requireClearLine, longWayMemory, dy, w, frontCompressed);
        }
        return TargetLevelMove(ref r, true, activeEnemyVisible, nearFight);
    }

    // 17. A point on the target's level.
    private Vector3? TargetLevelMove(ref KeepDistanceRecord r, bool rangedApproach, bool activeEnemyVisible, bool nearFight)
    {
        float now = r.now;
        bool found = TryGetConnectedTargetLevelNavigationPoint(r.enemyPos, out var p, out bool deferred);
        bool refused = false;
        // The cheap front check comes first. The connection check may itself be deferred, so
        // refused is set only for a definite no, and that keeps the no-way answer from being used
        // below.
        if (found && rangedApproach && (!r.front.Allows(p) || !IsRangedApproachConnected(p, out deferred)))
        {
            found = false;
            refused = !deferred;
        }
        if (found)
        {
            // Walking into a building after an enemy hidden inside it is closing in on probation.
            if (nearFight && !activeEnemyVisible && IsFightIndoors(activeEnemy, positionEnemyLastSeen, now))
            {
                rangedClosingTarget = activeEnemy;
                rangedClosingOnProbation = true;
            }
            tacticalDestinationValidUntil = now + U(2.5f, 3.25f);
            // The hold outlasts the walk's time by 0.75 seconds, or less with training.
            tacticalHoldUntil = tacticalDestinationValidUntil + (aiTrainingLevel < 0f ? 0.75f : 0.75f - 0.45f * TrainingClamped);
            return CommitTactical(p, r.enemyPos);
        }
        if (deferred)
        {
            return DeferKeepDistance();
        }
        // No point on the target's level: an enemy hidden behind scenery may still be shot from a vantage point.
        if (!refused && r.currentWeapon.range && !activeEnemyVisible && IsTargetHiddenByScenery(r.currentWeapon)
            && TryAnswerNoWay(out var noWayMove, ref r))
        {
            // The move can be null although the answer was true: the vantage search was then
            // deferred and the unit waits for it.
            return noWayMove;
        }
        CancelTacticalPath();
        Hold(now, 1.5f);
        if (rangedApproach)
        {
            // Ties the next approach to the end of the hold, which may be later than 1.5 seconds
            // if a longer hold was already running.
            rangedApproachRetryAt = tacticalHoldUntil;
            if (now >= nextTargetReassessmentTime)
            {
                QueueTargetAcquisitionRequest(true);
            }
        }
        return null;
    }

    // 18. Blind wait of a ranged unit whose approach failed: wait for the hidden enemy for the unit's patience (short
    // outdoors or alone, long while its team fires nearby), stepping toward it on its own ground, then close in.
    private Vector3? BlindWait(ref KeepDistanceRecord r, bool requireClearLine, bool longWayMemory, float dy, float w, bool frontCompressed)
    {
        float now = r.now;
        bool visible = activeEnemyVisible;
        // Being blind is not the problem in these cases, so the patience clock is cleared and the
        // unit takes a plain wait.
        if (!r.protectRangedFront || frontCompressed || (requireClearLine && visible))
        {
            ResetBlindTimers();
            return Wait(now);
        }
        // PERF: one sight ray answers both whether the enemy is hidden and whether walls hide it.
        bool behindScenery = (requireClearLine || !visible) && IsTargetHiddenByScenery(r.currentWeapon);
        // When a clear line is needed, scenery in the way decides; otherwise the enemy counts as
        // hidden if it is out of sight, or far above or below with a long way round on record.
        bool hidden = requireClearLine ? behindScenery : (dy > 4f * w && longWayMemory) || !visible;
        if (hidden && !visible && behindScenery
            && !TryGetConnectedTargetLevelNavigationPoint(r.enemyPos, out _, out bool levelDeferred) && !levelDeferred)
        {
            // Reached when the enemy's level has no connected point, and not when that lookup was
            // deferred, so a late sample is not mistaken for a missing way.
            if (TryAnswerNoWay(out var noWayMove, ref r))
            {
                return noWayMove;
            }
            CancelTacticalPath();
            SetHold(now, 1.5f);
            rangedApproachRetryAt = now + 1.5f;
            return null;
        }
        if (!hidden)
        {
            ResetBlindTimers();
            return Wait(now);
        }
        // Calls further apart than the gap are separate waits, so patience spent on an earlier
        // loss of sight does not count toward this one.
        if (rangedBlindSince < 0f || now - rangedBlindSeenAt > RangedBlindGap)
        {
            rangedBlindSince = now;
            rangedBlindLimitSince = -1f;
        }
        else if (now - rangedBlindSince >= GetRangedBlindPatience(now))
        {
            return StartClosing(now, false);
        }
        // Refreshed on each blind pass that gets here; the gap test above compares with it.
        rangedBlindSeenAt = now;
        if (!visible)
        {
            LookForVisibleRangedTarget(now);
        }
        bool shortWait = !longWayMemory && TakesShortWait(now);
        if (!shortWait || dy <= 1.75f * w)
        {
            if (TryStepTowardTargetOnOwnGround(r.enemyPos, r.effectiveAttackRange, requireClearLine, r.front, out var step, out bool stepDeferred))
            {
                // Progress toward the enemy stops the limit clock, which measures the time spent
                // stuck with no step left.
                rangedBlindLimitSince = -1f;
                rangedFrontStopDistance = 0f;
                tacticalDestinationValidUntil = now + 3f;
                return CommitTactical(step, r.enemyPos);
            }
            if (stepDeferred)
            {
                return DeferKeepDistance();
            }
            if (!shortWait)
            {
                // A unit with long patience just waits here and leaves the closing decision to
                // GetRangedBlindPatience above.
                return Wait(now);
            }
        }
        if (rangedBlindLimitSince < 0f)
        {
            rangedBlindLimitSince = now;
        }
        // Maps the variance from -0.08..0.08 onto 0..1, so a variance of 0 gives 0.5 and a limit
        // halfway between the two constants.
        float tv = Math.Clamp((aiBehaviorVariance + 0.08f) / 0.16f, 0f, 1f);
        float limit = RangedBlindPatienceAtLimitMinimum + (RangedBlindPatienceAtLimitMaximum - RangedBlindPatienceAtLimitMinimum) * tv;
        // Closing at this limit is on probation, unlike closing after the full patience: a long
        // way round still ends the walk.
        return now - rangedBlindLimitSince < limit ? Wait(now) : StartClosing(now, true);
    }

    private void ResetBlindTimers()
    {
        rangedBlindSince = -1f;
        rangedBlindLimitSince = -1f;
    }

    // The unit stops waiting and closes in on its hidden enemy: for the next minute it walks without its front and
    // waits only briefly when it loses sight again.
    private Vector3? StartClosing(float now, bool onProbation)
    {
        // Both clocks start fresh, so the time already waited cannot trigger another closing
        // straight away.
        ResetBlindTimers();
        rangedClosingTarget = activeEnemy;
        rangedClosingOnProbation = onProbation;
        rangedAssaultUntil = now + RangedClosingMemory;
        CancelTacticalPath();
        SetHold(now, 0.25f);
        // A short delay, so that the next search soon runs with the front lifted.
        rangedApproachRetryAt = now + 0.25f;
        return null;
    }

    private Vector3? Wait(float now)
    {
        // The path is cancelled before the timers are set, so the unit stands still for the 1.5
        // seconds instead of finishing an old walk.
        CancelTacticalPath();
        SetHold(now, 1.5f);
        rangedApproachRetryAt = now + 1.5f;
        if (now >= nextTargetReassessmentTime)
        {
            QueueTargetAcquisitionRequest(true);
        }
        return null;
    }

    /// <summary>The no-way answer on its own, against the active enemy's position.</summary>
    internal bool AnswerNoWay(float now)
    {
        var held = weapon;
        if (held is null || !held || activeEnemy is null || !activeEnemy)
        {
            return false;
        }
        // With no band or front filled in, the minimum distance for a vantage point comes out as
        // 0.
        var r = new KeepDistanceRecord { now = now, currentWeapon = held, enemyPos = activeEnemy.Transform.Position, effectiveAttackRange = held.attackRange };
        // The point itself is dropped, but a found vantage has been committed by then. True
        // therefore means a move was stored or a search is pending.
        return TryAnswerNoWay(out _, ref r);
    }

    // 19. No way to the enemy: look for a vantage point, else give up after the patience.
    private bool TryAnswerNoWay(out Vector3? noWayMove, ref KeepDistanceRecord r)
    {
        noWayMove = null;
        float now = r.now;
        // The patience clock restarts after a gap, so separate spells without a way are not added
        // together.
        if (rangedNoWaySince < 0f || now - rangedNoWaySeenAt > RangedBlindGap)
        {
            rangedNoWaySince = now;
        }
        rangedNoWaySeenAt = now;
        rangedHiddenTargetScanUntil = now + RangedHiddenTargetScanWindow;
        if (now >= nextTargetReassessmentTime)
        {
            QueueTargetAcquisitionRequest(true);
        }
        float minimum = r.protectRangedFront ? r.firingFrontMinimum
            : r.prefersRangedFiringPosition ? MathF.Max(r.minR, MathF.Min(0.25f * r.effectiveAttackRange, r.maxR)) : r.minR;
        if (TryFindVantage(r.enemyPos, r.currentWeapon, r.effectiveAttackRange, minimum, r.front, out var vantage, out bool deferred))
        {
            rangedVantageTarget = activeEnemy;
            rangedVantagePoint = vantage;
            // Finding a vantage point counts as an answer, so the patience starts over if the unit
            // gets stuck again.
            rangedNoWaySince = -1f;
            rangedVantageUntil = now + RangedVantageWalkTime;
            if (ReferenceEquals(blockedFireRepositionTarget, activeEnemy))
            {
                // A pending firing reposition against the same enemy would compete with the walk
                // to the vantage point.
                ResetBlockedFireRepositionRequest();
            }
            tacticalDestinationValidUntil = now + 3f;
            noWayMove = CommitTactical(vantage, r.enemyPos);
            return true;
        }
        if (deferred)
        {
            tacticalNavigationPending = true;
            // True with a null move tells the caller to return at once and keep the request
            // pending.
            return true;
        }
        float patience = GetRangedNoWayPatience();
        if (now - rangedNoWaySince >= patience)
        {
            // False is returned either way, so the caller still sets its own wait after the target
            // is given up.
            GiveUpOutOfReachTarget(now);
        }
        return false;
    }

    /// <summary>Seconds a unit waits without a way to its enemy before it gives up: 2.5 after a first give-up, else 6 to 10 by its variance.</summary>
    public float GetRangedNoWayPatience()
    {
        float tv = Math.Clamp((aiBehaviorVariance + 0.08f) / 0.16f, 0f, 1f);
        // An earlier give-up selects the shorter patience whatever the variance; the count returns
        // to 0 once the unit holds with its enemy visible and in range.
        return rangedGivenUpCount >= 1 ? RangedNoWayPatienceAgain : RangedNoWayPatienceMinimum + (RangedNoWayPatienceMaximum - RangedNoWayPatienceMinimum) * tv;
    }

    // 16. Ring move inside the band.
    private Vector3? RingMove(float now, Vector3 T, float dH, float minR, float maxR, float safe, bool explosiveTooClose, bool damageRepoOpen,
        bool anyRepo, bool needMove, bool slotPath, Vector3 slotPoint, bool longRange, Vector3 enemyPos, float R, AiWeaponRole role, float w, float tr, bool negativeLevel,
        bool intentBand, bool answersHit, in RangedFront front)
    {
        // Builds a candidate from a direction, a distance and a side offset, samples a walkable
        // point near it, then checks the sampled point against the front, damage and blast rules
        // before committing it. The direction runs from the target to the unit, so larger
        // distances mean farther away.
        var here = Transform.Position;
        Vector3 dir;
        if (dH > 0.0001f)
        {
            dir = new Vector3(here.X - T.X, 0f, here.Z - T.Z) / dH;
        }
        else
        {
            // Directly above or below the target there is no horizontal direction to use. The unit
            // backs away from where it faces, or along Z if it looks straight up or down.
            var f = GetPerceptionForward();
            dir = -new Vector3(f.X, 0f, f.Z);
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        }
        float distance = damageRepoOpen ? dH : MathF.Max(maxR, w + safe);
        if (!explosiveTooClose && !damageRepoOpen)
        {
            // An optional move drifts 35 percent toward the middle of the band: at dH = 11 in a
            // band of 10 to 20 it aims for 11 + 4 × 0.35 = 12.4. A forced one draws any distance
            // in the band.
            distance = !needMove ? dH + ((minR + maxR) * 0.5f - dH) * 0.35f : U(minR, maxR);
        }
        if (explosiveTooClose)
        {
            // Aims a quarter weapon unit beyond the least distance accepted further down, so that
            // a small sampling offset does not spoil the point.
            distance = MathF.Max(distance, MathF.Max(safe, dH + 0.25f * w) + 0.25f * w);
        }
        // The side offset goes from 0.7 × w untrained to 2.5 × w at full training, before the role
        // shrinks or widens it.
        float lateral = w * (negativeLevel ? 0.7f : 0.7f + 1.8f * tr);
        if (role is AiWeaponRole.Precision or AiWeaponRole.Support or AiWeaponRole.BowOrThrown)
        {
            lateral *= 0.55f;
        }
        else if (role is AiWeaponRole.Flame or AiWeaponRole.MobileClose)
        {
            lateral *= 1.45f;
        }
        Vector3 candidate;
        bool waypointDeferred = false, waypointFound = false;
        if (longRange && TryGetLongRangeApproachWaypoint(enemyPos, out var waypoint, out waypointDeferred))
        {
            candidate = waypoint;
            waypointFound = true;
        }
        else if (longRange && waypointDeferred)
        {
            // Waits for the waypoint rather than falling back to a ring point, which would start a
            // different walk.
            return DeferKeepDistance();
        }
        else if (!slotPath)
        {
            candidate = T + dir * distance;
            // A forced move goes straight along the line to the target; repositions and optional
            // moves also step aside.
            if (anyRepo || !needMove)
            {
                candidate += Vector3.Cross(Vector3.UnitY, dir) * tacticalFlankSign * lateral;
            }
        }
        else
        {
            candidate = slotPoint;
        }
        if (damageRepoOpen)
        {
            var flat = new Vector3(candidate.X - T.X, 0f, candidate.Z - T.Z);
            // Puts the side step back onto the circle of radius dH, so answering damage changes
            // the angle and not the distance.
            candidate = flat.Length() <= 0.00001f ? T : T + Vector3.Normalize(flat) * dH;
        }
        float jitter = MathF.Max(0.2f * w, (maxR - minR) * U(0.18f, 0.24f));
        if (damageRepoOpen)
        {
            jitter = MathF.Min(jitter, 0.35f * w);
        }
        if (intentBand)
        {
            // A style band is narrow, so the spread is kept tiny: with w = 1 and a band one unit
            // wide it is at most 0.04.
            jitter = MathF.Min(jitter, MathF.Min(0.04f * w, 0.4f * (maxR - minR)));
        }
        Vector3 p;
        bool deferred;
        if (waypointFound)
        {
            // A long-range waypoint is walked to as found.
            p = candidate;
        }
        else if (intentBand && (slotPath || !anyRepo))
        {
            // The point must lie in the style's band from the enemy and inside the coarse reach.
            if (!TrySampleMeleeIntentDestination(candidate, jitter, T, minR, maxR, w, out p, out deferred))
            {
                if (deferred)
                {
                    return DeferKeepDistance();
                }
                if (slotPath)
                {
                    // The slot could not be reached, so it is given up and a later call can ask
                    // for another after the short hold.
                    ReleaseMeleeEngagementSlot();
                }
                CancelTacticalPath();
                Hold(now, slotPath ? 0.2f : 0.15f);
                return null;
            }
        }
        else if (slotPath)
        {
            if (!TrySampleMeleeEngagementDestination(candidate, T, out p, out deferred))
            {
                if (deferred)
                {
                    return DeferKeepDistance();
                }
                ReleaseMeleeEngagementSlot();
                CancelTacticalPath();
                Hold(now, 0.2f);
                return null;
            }
        }
        else
        {
            p = RandomNavPointWithinInRadiusBudgeted(candidate, jitter, false, out deferred);
            if (deferred)
            {
                return DeferKeepDistance();
            }
        }
        // Tested on the sampled point, because sampling may have moved it across a limit that the
        // candidate respected.
        if (!front.Allows(p))
        {
            CancelTacticalPath();
            SetHold(now, 0.75f);
            if (damageRepoOpen)
            {
                nextRangedDamageRepositionTime = now + 1f;
            }
            return null;
        }
        // The sampled side step must not bring the unit closer, change its height by more than
        // 0.75 × w, take it farther than 4 × w or put it out of range. Otherwise it is dropped and
        // tried again after a second.
        if (damageRepoOpen && (HorizontalDistance(p, T) < dH - 0.001f * w || MathF.Abs(p.Y - here.Y) > 0.75f * w
            || HorizontalDistance(p, here) > 4f * w || Vector3.Distance(p, T) > R))
        {
            CancelTacticalPath();
            nextRangedDamageRepositionTime = now + 1f;
            return null;
        }
        // Refuses a point that would not open the distance enough: with safe = 8, dH = 9 and w = 1
        // it must lie at least 9.25 away.
        if (explosiveTooClose && HorizontalDistance(p, T) < MathF.Max(safe, dH + 0.25f * w))
        {
            blockedFireRepositionDestinationPrepared = false;
            return null;
        }
        tacticalDestinationValidUntil = now + U(1.25f, 1.8f);
        tacticalHoldUntil = tacticalDestinationValidUntil + (negativeLevel ? 0.9f : 0.9f - 0.55f * tr);
        if (damageRepoOpen)
        {
            rangedDamageRepositionUntil = tacticalDestinationValidUntil;
            // A successful side step blocks the next one for four seconds, a rejected one for a
            // single second, so steady fire does not keep the unit dancing.
            nextRangedDamageRepositionTime = now + 4f;
        }
        if (answersHit)
        {
            // The step back answers the hit that asked for it.
            BeginCloseMeleeHitEscape(now, p, true, false);
        }
        // Flipped after each committed ring move, even one without a side offset, so the next
        // offset goes the other way.
        tacticalFlankSign = -tacticalFlankSign;
        return CommitTactical(p, T);
    }

    /// <summary>How strongly the unit stays planted with this weapon, 0..1: the weapon's preference pulled up toward the unit's training target by its era.</summary>
    public float GetAiDoctrinePlantPreference(Weapon? currentWeapon)
    {
        if (currentWeapon is null || !currentWeapon)
        {
            return 0f;
        }
        float p = currentWeapon.GetAiPlantPreference();
        float target = aiTrainingLevel < 0f ? 0.58f : 0.58f + 0.3f * MathF.Min(aiTrainingLevel, 1f);
        float era = Math.Clamp(aiCharacterEra * 0.75f, 0f, 1f);
        // Can raise the preference but not lower it, since the goal is at least p. With p = 0.4,
        // full training and an era of 1, the goal is 0.88 and the result 0.4 + 0.75 × 0.48 = 0.76.
        p += era * (MathF.Max(p, target) - p);
        return Math.Clamp(p, 0f, 1f);
    }
}
