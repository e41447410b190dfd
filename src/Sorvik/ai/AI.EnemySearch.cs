/*
 * Picks a unit's active enemy from what it can perceive. FindAndSetEnemy resets the shared
 * buffers, then feeds targets from grid cells or the registry through TryInsertEnemyCandidate,
 * which filters and sorts them. FinishEnemySearch sight-tests a few of the survivors, scores them
 * and asks ShouldSwitchTo before it calls SetActiveEnemy. It reads what the insertions left
 * behind, so it must run before another search clears the buffers. Cursors that survive between
 * searches move the starting points, so a small budget reaches different cells, entities and slots
 * over time.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;

namespace Sorvik.Ai;

// The enemy search shared by encounter and acquisition scans: candidates from the grid cells in view (or the
// registry before the grid exists), the 16 nearest kept plus one sampled overflow candidate, two to four sight
// tests on a rotating subset, scoring and the switch rules. Not re-entrant: the buffers are shared by all units.
public sealed partial class AI
{
    private const int EnemyCandidateCapacity = 16;

    /// <summary>The candidates kept by the last search, nearest first (diagnostics).</summary>
    internal static ReadOnlySpan<TargetPoint?> LastSearchCandidates => enemyCandidateBuffer;

    /// <summary>Grid entities looked at by the last search's cell passes.</summary>
    internal static int LastSearchInspected { get; private set; }

    /// <summary>The normalised horizontal velocity while the unit moves faster than 0.2 × its scale; else the perception forward.</summary>
    public Vector3 GetEncounterPerceptionForward()
    {
        // A missing velocity fails the pattern match and falls through to the perception forward,
        // as does a slow one.
        if (MovementEnabled && MovementVelocity is Vector3 velocity)
        {
            var h = new Vector3(velocity.X, 0f, velocity.Z);
            float speed = h.Length();
            // The threshold also protects the division below, since a speed of zero cannot exceed
            // it at a non-negative scale.
            if (speed > 0.2f * ActorScale)
            {
                return h / speed;
            }
        }
        return GetPerceptionForward();
    }

    /// <summary>Inside the 125 degree cone and no farther than 75 (scaled by |d| / |h|) from the forward axis.</summary>
    public static bool IsWithinDistanceNarrowedRangedFov(Vector3 direction, Vector3 horizontalDirection, Vector3 forward)
    {
        if (!IsWithinFOV(horizontalDirection, forward, RangedAcquisitionCosHalfFov))
        {
            return false;
        }
        float hSq = horizontalDirection.LengthSquared();
        float along = Vector3.Dot(horizontalDirection, forward);
        // With a unit forward, hSq - along² is the squared sideways offset. Both sides are
        // multiplied by hSq to avoid dividing by it. For a horizontal direction of (60, 0, 80),
        // forward +Z and half width 75, level targets give 10000 × 3600 against 10000 × 5625 and
        // pass; a height difference of 100 doubles the left factor to 20000 and fails. A zero
        // horizontal direction passes here as 0 <= 0.0001.
        return direction.LengthSquared() * MathF.Max(0f, hSq - along * along) <= hSq * RangedAcquisitionHalfWidthSquared + 0.0001f;
    }

    /// <summary>
    /// The enemy search: collects candidates in view within <paramref name="sightRange"/>, tests sight on a few of
    /// them and may switch the active enemy. An encounter scan also takes anything within an all-round ring of 4.
    /// </summary>
    public void FindAndSetEnemy(float sightRange, float fov, bool allowTargetSwitch, bool encounterScan, bool distanceNarrowedRangedView)
    {
        // Leaving here keeps the active enemy and the buffers of the previous search as they were.
        if (!HasRegisteredEnemy())
        {
            return;
        }
        var position = Transform.Position;
        var forward = encounterScan ? GetEncounterPerceptionForward() : GetPerceptionForward();
        // The ring radius of 4 is stored squared; zero turns the ring off in
        // TryInsertEnemyCandidate.
        float omniSq = encounterScan ? 16f : 0f;
        float cosHalf = MathF.Cos(fov * 0.5f * (MathF.PI / 180f));
        float rangeSq = sightRange * sightRange;
        enemyCandidateSetBuffer.Clear();
        enemyOverflowCandidateCount = 0;
        // The mask wraps the counter to 0 instead of going negative. Its parity decides in
        // FinishEnemySearch whether the overflow candidate gets a test.
        enemySearchGeneration = (enemySearchGeneration + 1) & 0x7FFFFFFF;
        enemyOverflowCandidate = null;
        int count = 0;
        // Slots past the final count must be null, or references from an earlier search would show
        // up in LastSearchCandidates.
        for (int i = 0; i < EnemyCandidateCapacity; i++)
        {
            enemyCandidateBuffer[i] = null;
            enemyCandidateDistanceBuffer[i] = float.PositiveInfinity;
        }
        // Inside a batched wave the candidates below are captured instead of inserted, and the wave chooses later.
        bool captured = BeginBatchedPerceptionSearch(sightRange, fov, allowTargetSwitch, encounterScan, distanceNarrowedRangedView, forward);
        var search = new CandidateFilter(position, forward, rangeSq, cosHalf, omniSq, distanceNarrowedRangedView);
        // The retaliation target goes in first so that the inspection budget cannot miss it. It
        // still has to pass range and view, and the candidate set rejects it when a cell pass
        // meets it again.
        TryInsertEnemyCandidate(defensiveRetaliationTarget, ref count, search);

        if (encounterScan)
        {
            // An encounter scan needs cells on all sides because its ring accepts targets behind
            // the unit. Near cells come first, which suits the first pass below, starting at cell
            // 0.
            SpatialGrid.GetAreaGrid(position, sightRange, enemySightGridBuffer, enemySightGridSetBuffer, distanceSorted: true);
        }
        else if (distanceNarrowedRangedView)
        {
            SpatialGrid.GetDistanceNarrowedVisibleGrids(position, forward, sightRange, RangedAcquisitionFov, RangedAcquisitionHalfWidth, enemySightGridBuffer, enemySightGridSetBuffer, true);
        }
        else
        {
            SpatialGrid.GetVisibleGrids(position, forward, sightRange, fov, enemySightGridBuffer, enemySightGridSetBuffer, true);
        }
        LastSearchInspected = 0;
        int cells = enemySightGridBuffer.Count;
        if (cells > 0)
        {
            // Half the budget goes to the front of the cell list and the rest to a rotating start.
            // An encounter scan without severe limits has 72, so the first pass gets 36: up to 24
            // from one cell, then 12 from the next.
            int total = encounterScan ? (Severe ? 40 : 72) : (Severe ? 96 : 192);
            int perCell = encounterScan ? (Severe ? 12 : 24) : (Severe ? 24 : 48);
            int first = total / 2;
            int inspected = ScanVisibleEnemyGrids(0, first, perCell, ref count, 0, search);
            // Both passes can reach the same cell. The encounter offset of perCell moves the
            // second visit on to the following entities; with offset 0 it starts at the same
            // entity, and the candidate set drops the repeats.
            inspected += ScanVisibleEnemyGrids(visualSpatialGridCursor % cells, total - first, perCell, ref count, encounterScan ? perCell : 0, search);
            LastSearchInspected = inspected;
            visualSpatialGridCursor = (visualSpatialGridCursor + 1) % cells;
            // An encounter scan advances by two windows because its passes read two adjacent ones
            // per cell.
            visualSpatialEntityCursor = (visualSpatialEntityCursor + perCell * (encounterScan ? 2 : 1)) & 0x7FFFFFFF;
        }
        if (!SpatialGrid.IsReady)
        {
            SearchRegistry(encounterScan ? 12 : 24, ref count, search);
        }
        // The wave makes the choice for captured candidates, so FinishEnemySearch must not run
        // here.
        if (captured)
        {
            EndBatchedPerceptionSearch(cells);
            return;
        }
        FinishEnemySearch(rangeSq, fov, allowTargetSwitch, encounterScan, count);
    }

    // Before the grid exists: hated teams' registry lists, sampled with a stride from a rotating start.
    private void SearchRegistry(int remaining, ref int count, in CandidateFilter search)
    {
        int sampled = SampleHatedRegistry(remaining, visualRegistryCursor, null);
        for (int i = 0; i < sampled; i++)
        {
            TryInsertEnemyCandidate(registrySampleBuffer[i], ref count, search);
        }
        // Moving the start lets the next search sample other registry entries.
        visualRegistryCursor = (visualRegistryCursor + 1) & 0x7FFFFFFF;
    }

    /// <summary>What a search accepts: the unit's place and view, the range and the all-round ring.</summary>
    private readonly record struct CandidateFilter(Vector3 Position, Vector3 Forward, float RangeSq, float CosHalf, float OmniSq, bool Narrowed);

    // One cell pass: up to perCell entities per cell, budget in all, from a rotating start in each bucket.
    private int ScanVisibleEnemyGrids(int startCell, int budget, int perCell, ref int count, int entityOffset, in CandidateFilter search)
    {
        int cells = enemySightGridBuffer.Count;
        int inspected = 0;
        var own = selfGridEntity;
        for (int i = 0; i < cells && inspected < budget; i++)
        {
            int cell = (startCell + i) % cells;
            var entities = SpatialGrid.GetEntitiesAtSpace(enemySightGridBuffer[cell]);
            if (entities.Count == 0)
            {
                continue;
            }
            // Entities are charged to the budget before they are filtered, so a cell full of
            // unsuitable ones still costs its share and the work stays bounded.
            int n = Math.Min(Math.Min(perCell, entities.Count), budget - inspected);
            inspected += n;
            // The cell and instance terms give units and cells different starts, and the mask
            // keeps the remainder non-negative. With offset 0, cell 2, cursor 48 and id 5 the sum
            // is 87, so a bucket of 10 is read from index 7 and wraps after 9.
            int begin = ((entityOffset + 17 * cell + visualSpatialEntityCursor + InstanceId) & 0x7FFFFFFF) % entities.Count;
            for (int k = 0; k < n; k++)
            {
                var entity = entities[(begin + k) % entities.Count];
                if (entity is null || !entity || ReferenceEquals(entity, own) || entity.entityType != SpatialGridEntity_Type.Target)
                {
                    continue;
                }
                if (entity.helperComponent is TargetPoint tp)
                {
                    TryInsertEnemyCandidate(tp, ref count, search);
                }
            }
        }
        return inspected;
    }

    // Keeps the 16 nearest valid candidates in view sorted; a farther one arriving at a full buffer is sampled as the overflow candidate.
    private void TryInsertEnemyCandidate(TargetPoint? candidate, ref int count, in CandidateFilter search)
    {
        // The order of these tests matters: capture comes first so that a batched wave receives
        // the candidate unfiltered, and the set comes last so that it holds valid targets and its
        // Add doubles as the duplicate check.
        if (CaptureBatchedPerceptionCandidate(candidate) || candidate is null || !IsValidEnemyTarget(candidate) || !enemyCandidateSetBuffer.Add(candidate))
        {
            return;
        }
        // Range is measured in three dimensions, while the plain view cone looks at the flattened
        // direction and so ignores height.
        var d = candidate.target!.Position - search.Position;
        var h = new Vector3(d.X, 0f, d.Z);
        float distanceSq = d.LengthSquared();
        bool inView = search.Narrowed ? IsWithinDistanceNarrowedRangedFov(d, h, search.Forward) : IsWithinFOV(h, search.Forward, search.CosHalf);
        // The ring replaces the view test but not the range test.
        bool near = search.OmniSq > 0f && distanceSq <= search.OmniSq;
        if (distanceSq > search.RangeSq || (!inView && !near))
        {
            return;
        }
        // A tie with the farthest kept candidate also goes to the overflow.
        if (count >= EnemyCandidateCapacity && distanceSq >= enemyCandidateDistanceBuffer[EnemyCandidateCapacity - 1])
        {
            enemyOverflowCandidateCount++;
            // A hash of id and generation serves as a repeatable random number. The first overflow
            // candidate is taken, the second replaces it when the hash is even, the third when it
            // divides by 3, so later arrivals do not win by order alone.
            uint mix = unchecked(((uint)candidate.InstanceId * 486187739u) ^ ((uint)enemySearchGeneration * 16777619u));
            if (enemyOverflowCandidate is null || mix % (uint)enemyOverflowCandidateCount == 0)
            {
                enemyOverflowCandidate = candidate;
            }
            return;
        }
        // At a full buffer the insertion starts on the last slot, so the farthest entry is
        // overwritten; it does not become an overflow candidate.
        int slot = Math.Min(count, EnemyCandidateCapacity - 1);
        // The strict comparison keeps equal distances in order of arrival. Inserting 9 into 4, 9,
        // 25 shifts 25 and lands in slot 2.
        while (slot > 0 && distanceSq < enemyCandidateDistanceBuffer[slot - 1])
        {
            enemyCandidateBuffer[slot] = enemyCandidateBuffer[slot - 1];
            enemyCandidateDistanceBuffer[slot] = enemyCandidateDistanceBuffer[slot - 1];
            slot--;
        }
        enemyCandidateBuffer[slot] = candidate;
        enemyCandidateDistanceBuffer[slot] = distanceSq;
        count = Math.Min(count + 1, EnemyCandidateCapacity);
    }

    /// <summary>
    /// A candidate's worth: nearer is better, a distance near the weapon's preferred band is better, the current
    /// enemy, a recent attacker and the retaliation target weigh more.
    /// </summary>
    public float ScoreEnemyCandidate(TargetPoint candidate, float distanceSquared, bool includeActiveCommitment)
    {
        float d = MathF.Sqrt(MathF.Max(0f, distanceSquared));
        // The distance part falls from 15 at contact to 7.5 at 8 units and 3 at 32.
        float score = 120f / (d + 8f);
        var held = weapon;
        if (held is not null && held)
        {
            // Adding the smaller and larger bound and halving gives the middle of the stance range
            // whichever way round it is stored. Being 10 units off that middle costs 0.8 points.
            float preferred = MathF.Max(0f, BattleScaleCheats.GetWeaponWorldScale(held) * (MathF.Min(held.stanceRange.X, held.stanceRange.Y) + MathF.Max(held.stanceRange.X, held.stanceRange.Y)) / 2f);
            score -= 0.08f * MathF.Abs(d - preferred);
        }
        bool isActive = ReferenceEquals(candidate, activeEnemy);
        if (includeActiveCommitment && isActive)
        {
            score += 3f + 2.5f * Training;
        }
        // Without active commitment the current enemy gets none of the three bonuses. For others
        // they add up: a recent attacker that is also the retaliation target gains 46, far above
        // the 15 that distance can give.
        if (ReferenceEquals(candidate, recentDamageTarget) && LevelTime <= recentDamageTargetUntil && (includeActiveCommitment || !isActive))
        {
            score += 20f;
        }
        if (ReferenceEquals(candidate, defensiveRetaliationTarget) && (includeActiveCommitment || !isActive))
        {
            score += 26f;
        }
        return score;
    }

    /// <summary>Remembers the nearest contact of the ranged front for 2.5 s; a nearer held one stays.</summary>
    public void RememberRangedFrontContact(TargetPoint? candidate)
    {
        if (candidate is null || !candidate)
        {
            return;
        }
        float now = LevelTime;
        var p = candidate.Transform.Position;
        var here = Transform.Position;
        // The held contact is judged by its remembered position, not its present one. Keeping it
        // does not extend its time, so it lapses 2.5 s after it was stored even if seen again from
        // the same place.
        if (rangedFrontContact is not null && rangedFrontContact && now < rangedFrontContactUntil
            && Vector3.DistanceSquared(rangedFrontContactPosition, here) <= Vector3.DistanceSquared(p, here))
        {
            return;
        }
        rangedFrontContact = candidate;
        rangedFrontContactPosition = p;
        rangedFrontContactUntil = now + 2.5f;
    }

    /// <summary>
    /// Sight is tested before scoring, and a candidate without a sight line leaves the three ref
    /// values alone. Each one seen is offered as a ranged front contact, whether or not it wins. On
    /// equal scores the earlier one stays.
    /// </summary>
    private void ConsiderVisibleEnemyCandidate(TargetPoint? candidate, float distanceSquared, bool includeActive, ref TargetPoint? best, ref float bestScore, ref PerceptionSightResult bestSight)
    {
        if (candidate is null || !candidate || candidate.target is null || !candidate.target
            || (perceptionCommitActive && !IsValidEnemyTarget(candidate)))
        {
            return;
        }
        int rays = 0;
        if (!TryGetPerceptionSightLine(candidate, out var sight, ref rays))
        {
            return;
        }
        float score = ScoreEnemyCandidate(candidate, distanceSquared, includeActive);
        RememberRangedFrontContact(candidate);
        if (best is null || score > bestScore)
        {
            best = candidate;
            bestScore = score;
            bestSight = sight;
        }
    }

    /// <summary>The choice: sight tests on the nearest, the overflow sample and a rotating tail, then the switch rules.</summary>
    public void FinishEnemySearch(float sightRangeSquared, float fov, bool allowTargetSwitch, bool encounterScan, int candidateCount)
    {
        float now = LevelTime;
        int count = candidateCount;
        int limit = encounterScan ? Math.Min(count, 2) : Math.Min(count, Severe ? 2 : 4);
        bool includeActive = !encounterScan;
        // With omniscience the nearest candidate is remembered as a contact without a sight test.
        if (count > 0 && OmniscienceEnabled)
        {
            RememberRangedFrontContact(enemyCandidateBuffer[0]);
        }
        TargetPoint? best = null;
        float bestScore = float.NegativeInfinity;
        PerceptionSightResult bestSight = default;
        int considered = 0;
        if (limit >= 1 && enemyCandidateBuffer[0] is not null)
        {
            ConsiderVisibleEnemyCandidate(enemyCandidateBuffer[0], enemyCandidateDistanceBuffer[0], includeActive, ref best, ref bestScore, ref bestSight);
            considered = 1;
        }
        // The overflow candidate gets its turn on even generations and uses up one test. At a
        // limit of 2 this leaves none for the tail, whose cursor then stays put.
        if (considered < limit && enemyOverflowCandidate is not null && (enemySearchGeneration & 1) == 0)
        {
            var overflow = enemyOverflowCandidate;
            float overflowSq = overflow && overflow.target is not null && overflow.target ? Vector3.DistanceSquared(overflow.target.Position, Transform.Position) : float.PositiveInfinity;
            ConsiderVisibleEnemyCandidate(overflow, overflowSq, includeActive, ref best, ref bestScore, ref bestSight);
            considered++;
        }
        int n = count - 1;
        int k = Math.Min(n, limit - considered);
        for (int i = 0; i < k; i++)
        {
            // Slot 0 has been tested, so the rotation covers slots 1 to n. With 6 candidates, 3
            // tests left and the cursor at 4, it visits 5, 1, 2 and the cursor moves to 2. With
            // one candidate or none, k is not positive and the remainder by n is not evaluated.
            int slot = 1 + (sightCandidateRayCursor + i) % n;
            if (enemyCandidateBuffer[slot] is not null)
            {
                ConsiderVisibleEnemyCandidate(enemyCandidateBuffer[slot], enemyCandidateDistanceBuffer[slot], includeActive, ref best, ref bestScore, ref bestSight);
            }
        }
        if (n >= 1 && k >= 1)
        {
            sightCandidateRayCursor = (sightCandidateRayCursor + k) % n;
        }
        // Seeing nobody does not drop the active enemy here. If friends block a close melee line
        // to it, the hold on it is extended by 1.55 s.
        if (best is null)
        {
            if (IsValidEnemyTarget(activeEnemy) && HasCloseMeleeLineThroughFriendlyCrowd(activeEnemy, fov))
            {
                meleeFriendlyOccludedCommitUntil = now + 1.55f;
            }
            return;
        }
        if (ReferenceEquals(best, activeEnemy))
        {
            RememberActiveEnemySight(best, bestSight);
            MarkActiveEnemyVisible();
            return;
        }
        if (ShouldSwitchTo(best, bestScore, sightRangeSquared, allowTargetSwitch, encounterScan, now))
        {
            SetActiveEnemy(best, EnemyKnowledgeSource.Visual, bestSight);
        }
    }

    /// <summary>
    /// The rules run from strongest to weakest and the first that applies decides, so moving one
    /// changes the outcome.
    /// </summary>
    private bool ShouldSwitchTo(TargetPoint best, float bestScore, float rangeSq, bool allowTargetSwitch, bool encounterScan, float now)
    {
        var here = Transform.Position;
        bool activeValid = IsValidEnemyTarget(activeEnemy);
        float activeSq = activeValid ? Vector3.DistanceSquared(activeEnemy!.target!.Position, here) : float.PositiveInfinity;
        float bestSq = Vector3.DistanceSquared(best.target!.Position, here);
        bool damager = ReferenceEquals(best, recentDamageTarget) && now <= recentDamageTargetUntil;
        // Distances are squared, so 0.45 means within about 0.67 of the active enemy's distance.
        // The wait of 0.45 s since the last switch stops two attackers from causing rapid flips.
        bool closeDamager = damager && activeValid && bestSq <= 0.45f * activeSq && now >= lastActiveEnemySwitchTime + 0.45f;
        // This comes before the allowTargetSwitch test so that a unit without a valid enemy can
        // still acquire one when switching is forbidden.
        if (!activeValid)
        {
            return true;
        }
        if (!allowTargetSwitch)
        {
            return false;
        }
        float activeScore = ScoreEnemyCandidate(activeEnemy!, activeSq, true);
        // The margin comes on top of the commitment bonus in activeScore. At Training 1 and
        // variance 0 that is 3 + 5.5, so a newcomer must beat the active enemy's bare score by
        // 8.5.
        float margin = aiBehaviorVariance + 1.5f + 1.5f * Training;
        bool locked = false;
        if (now < activeEnemyCommitUntil)
        {
            bool retention = HasFriendlyOccludedMeleeRetention(now);
            if (!closeDamager && !retention)
            {
                return false;
            }
            // Locked means that a close damager alone opened the commitment; the distance reasons
            // for a forced switch are then ruled out below.
            locked = !retention;
        }
        bool seen = visualTargetType == AiEnums.CurrentTargetType.Enemy;
        // The factor 2.25 is 1.5 squared: an active enemy at 15 is given up for one nearer than
        // 10.
        bool forced = encounterScan && (!seen || (!locked && (activeSq > rangeSq || 2.25f * bestSq < activeSq)));
        bool damagerFarther = damager && seen && bestSq > 0.8f * activeSq;
        if ((rangedApproachRetryAt >= 0f || now < rangedHiddenTargetScanUntil) && !seen)
        {
            return true;
        }
        if (forced || ReferenceEquals(best, defensiveRetaliationTarget))
        {
            return true;
        }
        // This stops an attacker beyond about 0.89 of the active enemy's distance from winning
        // through its 20 point bonus while the active enemy is in sight.
        if (damagerFarther)
        {
            return false;
        }
        return bestScore >= activeScore + margin;
    }
}
