using System.Numerics;

namespace Sorvik.Ai.Hud;

/// <summary>
/// Picks a team member nearest to an observer on the ground plane, keeping the current pick until another is
/// nearer by a margin, so a compass does not flicker between members at almost equal distances.
/// </summary>
public static class TeamCompassNearestTargetSelector
{
    /// <summary>
    /// Chooses among <paramref name="candidates"/> (absent, inactive, disabled and non-finite ones skipped) the
    /// nearest to <paramref name="observerPosition"/> on x and z; near ties (0.0001) keep the earlier candidate.
    /// When <paramref name="currentTarget"/> is among the valid candidates, another one replaces it only when
    /// nearer by max(<paramref name="minimumHysteresis"/>, <paramref name="hysteresisFraction"/> × its distance).
    /// Fails with no valid candidate or a non-finite observer.
    /// </summary>
    public static bool TrySelect(
        List<TargetPoint>? candidates,
        TargetPoint? currentTarget,
        Vector3 observerPosition,
        float hysteresisFraction,
        float minimumHysteresis,
        out TargetPoint? selectedTarget)
    {
        selectedTarget = null;
        if (candidates is null || candidates.Count == 0 || !TeamCompassMath.IsFinite(observerPosition))
        {
            return false;
        }
        TargetPoint? best = null;
        float bestDistance = 0f;
        bool currentFound = false;
        float currentDistance = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            if (candidate == null || !candidate.IsActiveAndEnabled)
            {
                continue;
            }
            var position = candidate.Transform.Position;
            if (!TeamCompassMath.IsFinite(position))
            {
                continue;
            }
            float dx = position.X - observerPosition.X;
            float dz = position.Z - observerPosition.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (best is null || d < bestDistance - 0.0001f)
            {
                best = candidate;
                bestDistance = d;
            }
            if (ReferenceEquals(candidate, currentTarget))
            {
                currentFound = true;
                currentDistance = d;
            }
        }
        if (best is null)
        {
            return false;
        }
        if (currentFound && !ReferenceEquals(best, currentTarget))
        {
            float margin = MathF.Max(MathF.Max(minimumHysteresis, 0f), MathF.Max(hysteresisFraction, 0f) * currentDistance);
            selectedTarget = bestDistance + margin < currentDistance ? best : currentTarget;
            return true;
        }
        selectedTarget = best;
        return true;
    }
}
