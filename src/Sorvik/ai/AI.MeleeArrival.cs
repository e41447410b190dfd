using System.Numerics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The precise arrival of a melee unit that walks into (or backs out of) its intent's striking band.
public partial class AI
{
    /// <summary>
    /// For a tactical move of a melee unit with a calibrated weapon and a current intent, the minimum move and the
    /// arrival distance that make it stop inside its band: true when the move closes in on a band it is outside
    /// of, or backs out of one it stands too deep in.
    /// </summary>
    private bool TryPreciseMeleeArrival(Vector3 destination, out float minimumMove, out float arrival)
    {
        minimumMove = arrival = 0f;
        if (!IsValidEnemyTarget(activeEnemy) || !HasEnemyTarget || pathAgent is null || !pathAgent || !MovementEnabled)
        {
            return false;
        }
        if (!HasMeleeWeapon(out var w) || !w.UsesCalibratedAiMeleeReach() || meleeAttackIntentStyle < 0
            || !ReferenceEquals(meleeAttackIntentWeapon, w) || !ReferenceEquals(meleeAttackIntentTarget, activeEnemy)
            || w.IsAiAttackInProgressFor(anim))
        {
            return false;
        }
        bool candidate, insideTest;
        if (TryGetActiveEnemyAuthoredMeleeDistance(w, out float d))
        {
            bool reachable = StrikesFromIntentBand(w, d);
            candidate = !reachable || GetActiveEnemyAttackDistance(w) >= GetActiveEnemyMeleeCoarseAttackRange(w);
            insideTest = !reachable;
        }
        else
        {
            candidate = false;
            insideTest = true;
        }
        if (!candidate)
        {
            return false;
        }
        float s = ActorScale, ws = MeleeScale;
        var enemyRoot = activeEnemy!.Transform.Position;
        float hd = HorizontalDistance(Transform.Position, enemyRoot);
        float bw = MathF.Max(0f, meleeAttackIntentBand.Y - meleeAttackIntentBand.X) * ws;
        float tp = MathF.Min(0.02f * s, MathF.Max(0.001f * s, 0.25f * bw));
        float ap = MathF.Min(0.02f * s, 0.2f * bw);
        bool inside = insideTest && meleeAttackIntentCanNavigate && hd < MathF.Max(0f, ActiveEnemyRadiusAdjustment + meleeAttackIntentBand.X * ws);
        float e = HorizontalDistance(destination, enemyRoot);
        if (!(inside && e > hd + tp) && !(!inside && e + tp < hd))
        {
            return false;
        }
        minimumMove = tp;
        arrival = ap;
        return true;
    }

    /// <summary>Sets the precise arrival distance, remembering the one it replaces once until it is given back.</summary>
    private void ApplyPreciseMeleeArrival(float arrival)
    {
        if (Movement is { } m && arrival < m.endReachedDistance)
        {
            if (originalMeleeArrivalDistance < 0f)
            {
                originalMeleeArrivalDistance = m.endReachedDistance;
                ResumePlacementPoseStep();
            }
            m.endReachedDistance = arrival;
        }
    }
}
