using System.Numerics;

namespace Sorvik.Weapons;

/// <summary>One attack style's hit bands: intervals of distance from the wielder (either end first) at which its swing hits.</summary>
public sealed record AiMeleeAttackStyleReach(int style, IReadOnlyList<Vector2> hitBands)
{
    public const float DistanceEpsilon = 0.0001f;
}

/// <summary>A style the AI may commit to: the band of distances to stand at, whether it can be walked into, its weight in the draw.</summary>
public readonly record struct AiMeleeStyleIntentCandidate(int style, Vector2 navigationBand, bool canNavigate, float weight);

/// <summary>
/// The calibrated reach of a melee weapon and the choice of attack style from it. A weapon calibrated to version 2
/// carries hit bands per style; distances are authored (the weapon's unscaled units). A ranged weapon, or one
/// without that calibration, takes the uncalibrated paths: every style counts as reachable and none is chosen here.
/// </summary>
public sealed class AiMeleeStyles
{
    public const float AiMeleePreferredBandWidth = 0.35f, AiMeleePreferredBandInset = 0.05f, AiMeleeMinimumPlannableBandWidth = 0.2f,
        AiMeleeMinimumCoarseOverlapForNavigation = 0.01f, AiMeleeStyleTravelWeightDistance = 0.75f;

    public const int CurrentAiMeleeReachCalibrationVersion = 2;

    private const float Eps = AiMeleeAttackStyleReach.DistanceEpsilon;

    /// <summary>A melee weapon (false: ranged).</summary>
    public bool melee = true;

    /// <summary>Number of attack styles (at least 1 counts).</summary>
    public int rnd_attack;

    public int ai_melee_reach_calibration_version;

    public IReadOnlyList<AiMeleeAttackStyleReach>? ai_melee_attack_style_reach;

    /// <summary>Styles the AI never uses.</summary>
    public IReadOnlyList<int> ai_ignore_attacks = [];

    /// <summary>Styles that raise a shield rather than strike.</summary>
    public IReadOnlyList<int> melee_block_attack_styles = [];

    private int StyleCount => Math.Max(rnd_attack, 1);

    public bool UsesCalibratedAiMeleeReach() => melee && ai_melee_reach_calibration_version == CurrentAiMeleeReachCalibrationVersion;

    /// <summary>The band's ends ordered, the lower end at least 0; false when an end is not finite.</summary>
    public static bool TryNormalizeAiMeleeBand(Vector2 band, out float lower, out float upper)
    {
        lower = upper = 0f;
        if (!float.IsFinite(band.X) || !float.IsFinite(band.Y))
        {
            return false;
        }
        lower = MathF.Max(MathF.Min(band.X, band.Y), 0f);
        upper = MathF.Max(lower, MathF.Max(band.X, band.Y));
        return true;
    }

    public AiMeleeAttackStyleReach? GetAiMeleeStyleReach(int style)
    {
        var list = ai_melee_attack_style_reach;
        if (list is null)
        {
            return null;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } r && r.style == style)
            {
                return r;
            }
        }
        return null;
    }

    public bool IsAiMeleeStyleIgnored(int style) => Lists(ai_ignore_attacks, style);

    public bool IsUsableCalibratedAiMeleeStyle(int style) =>
        UsesCalibratedAiMeleeReach() && style >= 0 && style < StyleCount && !Lists(melee_block_attack_styles, style) && !IsAiMeleeStyleIgnored(style)
        && GetAiMeleeStyleReach(style) is { hitBands.Count: > 0 };

    // PERF: the reach queries run for every melee unit's decisions; indexing the read-only lists boxes no enumerator.
    private static bool Lists(IReadOnlyList<int> styles, int style)
    {
        for (int i = 0; i < styles.Count; i++)
        {
            if (styles[i] == style)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsAiMeleeStyleReachable(int style, float d)
    {
        if (!UsesCalibratedAiMeleeReach())
        {
            return true;
        }
        if (!float.IsFinite(d) || GetAiMeleeStyleReach(style) is not { } reach)
        {
            return false;
        }
        var bands = reach.hitBands;
        for (int i = 0; i < bands.Count; i++)
        {
            if (TryNormalizeAiMeleeBand(bands[i], out float l, out float u) && l - Eps <= d && d <= u + Eps)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsAnyAiMeleeStyleReachable(float d)
    {
        if (!UsesCalibratedAiMeleeReach())
        {
            return true;
        }
        for (int s = 0; s < StyleCount; s++)
        {
            if (IsUsableCalibratedAiMeleeStyle(s) && IsAiMeleeStyleReachable(s, d))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The farthest upper end among usable styles' bands at least 0.2 wide; 0 uncalibrated or without one.</summary>
    public float GetFarthestAiMeleeStyleReach()
    {
        if (!UsesCalibratedAiMeleeReach())
        {
            return 0f;
        }
        float best = 0f;
        for (int s = 0; s < StyleCount; s++)
        {
            if (!IsUsableCalibratedAiMeleeStyle(s))
            {
                continue;
            }
            var bands = GetAiMeleeStyleReach(s)!.hitBands;
            for (int i = 0; i < bands.Count; i++)
            {
                if (TryNormalizeAiMeleeBand(bands[i], out float l, out float u) && u - l >= 0.1999f)
                {
                    best = MathF.Max(best, u);
                }
            }
        }
        return best;
    }

    /// <summary>The nearest lower end among usable styles' bands: the closest any style strikes from; 0 uncalibrated or without one.</summary>
    public float GetNearestAiMeleeStyleReach()
    {
        if (!UsesCalibratedAiMeleeReach())
        {
            return 0f;
        }
        float best = float.PositiveInfinity;
        for (int s = 0; s < StyleCount; s++)
        {
            if (!IsUsableCalibratedAiMeleeStyle(s))
            {
                continue;
            }
            var bands = GetAiMeleeStyleReach(s)!.hitBands;
            for (int i = 0; i < bands.Count; i++)
            {
                if (TryNormalizeAiMeleeBand(bands[i], out float l, out _))
                {
                    best = MathF.Min(best, l);
                }
            }
        }
        return float.IsFinite(best) ? best : 0f;
    }

    public static float DistanceToAiMeleeBand(float d, float lower, float upper) => d < lower ? lower - d : d > upper ? d - upper : 0f;

    /// <summary>Where to stand inside a usable overlap (l, u) given the enemy at <paramref name="d"/>: a band up to 0.35 wide, inset from the ends.</summary>
    public static Vector2 GetAiMeleeNavigationBand(float l, float u, float d)
    {
        if (u - l <= Eps)
        {
            return new Vector2(l, u);
        }
        float inset = MathF.Min((u - l) * 0.2f, AiMeleePreferredBandInset);
        float a = l + inset, b = u - inset;
        if (b < a)
        {
            float mid = (l + u) / 2f;
            return new Vector2(mid, mid);
        }
        float w = MathF.Min(b - a, AiMeleePreferredBandWidth);
        if (u <= d)
        {
            return new Vector2(b - w, b);
        }
        if (l >= d)
        {
            return new Vector2(a, a + w);
        }
        float start = Math.Clamp(d - w / 2f, a, b - w);
        return new Vector2(start, start + w);
    }

    public bool TryBuildAiMeleeStyleIntentCandidate(int style, float d, Vector2 feasible, bool canMove, int previousStyle, int styleCount, out AiMeleeStyleIntentCandidate candidate)
    {
        candidate = default;
        if (!IsUsableCalibratedAiMeleeStyle(style))
        {
            return false;
        }
        bool found = false;
        float bestGap = 0f, bestU = 0f, bestL = 0f, bestLo = 0f, bestHi = 0f;
        var bands = GetAiMeleeStyleReach(style)!.hitBands;
        for (int i = 0; i < bands.Count; i++)
        {
            if (!TryNormalizeAiMeleeBand(bands[i], out float l, out float u))
            {
                continue;
            }
            float lo = MathF.Max(feasible.X, l), hi = MathF.Min(u, feasible.Y);
            if (hi < lo)
            {
                continue;
            }
            float gap = DistanceToAiMeleeBand(d, lo, hi);
            bool acceptable = gap <= Eps || (canMove && u - l >= AiMeleeMinimumPlannableBandWidth && hi - lo >= AiMeleeMinimumCoarseOverlapForNavigation);
            if (!acceptable)
            {
                continue;
            }
            if (!found || gap < bestGap - Eps || (MathF.Abs(gap - bestGap) <= Eps && u > bestU))
            {
                found = true;
                (bestGap, bestU, bestL, bestLo, bestHi) = (gap, u, l, lo, hi);
            }
        }
        if (!found)
        {
            return false;
        }
        float weight = MathF.Max(MathF.Exp(-bestGap / AiMeleeStyleTravelWeightDistance), 0.02f);
        if (bestGap <= Eps)
        {
            weight *= 4f;
        }
        if (styleCount > 1 && style == previousStyle)
        {
            weight *= 0.35f;
        }
        candidate = new AiMeleeStyleIntentCandidate(style, GetAiMeleeNavigationBand(bestLo, bestHi, d),
            bestU - bestL >= 0.1999f && bestHi - bestLo >= AiMeleeMinimumCoarseOverlapForNavigation, weight);
        return true;
    }

    public bool TryChooseAiMeleeAttackStyleIntent(float d, bool canMove, int previousStyle, Func<float> random, out int style, out Vector2 band, out bool canNavigate) =>
        TryChooseAiMeleeAttackStyleIntent(d, new Vector2(0f, float.MaxValue), canMove, previousStyle, random, out style, out band, out canNavigate);

    /// <summary>
    /// Draws a style among those with a candidate band inside <paramref name="feasible"/>, weighted towards styles
    /// already in reach and away from the previous one; <paramref name="random"/> gives a uniform value in [0, 1].
    /// </summary>
    public bool TryChooseAiMeleeAttackStyleIntent(float d, Vector2 feasible, bool canMove, int previousStyle, Func<float> random, out int style, out Vector2 band, out bool canNavigate)
    {
        style = -1;
        band = Vector2.Zero;
        canNavigate = false;
        if (!UsesCalibratedAiMeleeReach() || !float.IsFinite(d) || float.IsNaN(feasible.X) || float.IsNaN(feasible.Y) || feasible.X > feasible.Y)
        {
            return false;
        }
        int count = StyleCount, candidates = 0, last = -1;
        float sum = 0f;
        for (int s = 0; s < count; s++)
        {
            if (TryBuildAiMeleeStyleIntentCandidate(s, d, feasible, canMove, previousStyle, count, out var c))
            {
                candidates++;
                sum += c.weight;
                last = s;
            }
        }
        if (candidates == 0)
        {
            return false;
        }
        float r = random() * sum;
        for (int s = 0; s < count; s++)
        {
            if (!TryBuildAiMeleeStyleIntentCandidate(s, d, feasible, canMove, previousStyle, count, out var c))
            {
                continue;
            }
            r -= c.weight;
            if (s == last || r <= 0f)
            {
                style = c.style;
                band = c.navigationBand;
                canNavigate = c.canNavigate;
                return true;
            }
        }
        return false;
    }

    public bool TryGetAiMeleeStyleIntentNavigationBand(int style, float d, Vector2 feasible, bool canMove, out Vector2 band, out bool canNavigate)
    {
        bool ok = TryBuildAiMeleeStyleIntentCandidate(style, d, feasible, canMove, -1, 1, out var c);
        band = c.navigationBand;
        canNavigate = c.canNavigate;
        return ok;
    }

    /// <summary>Rolls a usable style reachable at <paramref name="d"/> uniformly; -1 when there is none.</summary>
    public int RollReachableStyle(float d, Func<float> random)
    {
        int count = 0;
        for (int s = 0; s < StyleCount; s++)
        {
            if (IsUsableCalibratedAiMeleeStyle(s) && IsAiMeleeStyleReachable(s, d))
            {
                count++;
            }
        }
        if (count == 0)
        {
            return -1;
        }
        int pick = Math.Min((int)(random() * count), count - 1);
        for (int s = 0; s < StyleCount; s++)
        {
            if (IsUsableCalibratedAiMeleeStyle(s) && IsAiMeleeStyleReachable(s, d) && pick-- == 0)
            {
                return s;
            }
        }
        return -1;
    }
}

/// <summary>The calibrated-reach queries of a weapon, answered by its melee component's reach.</summary>
public static class WeaponMeleeReach
{
    /// <summary>The reach of the weapon's melee component with the weapon's styles, or none for a ranged weapon or one without a blade.</summary>
    public static AiMeleeStyles? MeleeStyles(this Weapon weapon)
    {
        if (weapon.range || weapon.GetComponent<MeleeWeapon>() is not { } melee)
        {
            return null;
        }
        var r = melee.reach;
        r.melee = true;
        r.rnd_attack = weapon.rnd_attack;
        r.ai_melee_reach_calibration_version = weapon.ai_melee_reach_calibration_version;
        r.ai_ignore_attacks = weapon.ai_ignore_attacks;
        r.melee_block_attack_styles = weapon.melee_block_attack_styles;
        return r;
    }

    public static bool UsesCalibratedAiMeleeReach(this Weapon weapon) => weapon.MeleeStyles()?.UsesCalibratedAiMeleeReach() ?? false;

    public static float GetNearestAiMeleeStyleReach(this Weapon weapon) => weapon.MeleeStyles()?.GetNearestAiMeleeStyleReach() ?? 0f;

    public static float GetFarthestAiMeleeStyleReach(this Weapon weapon) => weapon.MeleeStyles()?.GetFarthestAiMeleeStyleReach() ?? 0f;

    public static bool IsAiMeleeStyleReachable(this Weapon weapon, int style, float authoredDistance) => weapon.MeleeStyles()?.IsAiMeleeStyleReachable(style, authoredDistance) ?? true;

    public static bool IsAnyAiMeleeStyleReachable(this Weapon weapon, float authoredDistance) => weapon.MeleeStyles()?.IsAnyAiMeleeStyleReachable(authoredDistance) ?? true;

    /// <summary>The weapon's attack component reports an attack under way.</summary>
    public static bool IsAiAttackInProgressFor(this Weapon weapon, Sorvik.Engine.Animation.Animator? animator) =>
        weapon.GetComponent<RequestAttackAi>() is { } handler && handler.IsAiAttackInProgress(animator);

    /// <summary>The weapon's attack component could start an attack now.</summary>
    public static bool CanStartAiAttackFor(this Weapon weapon, Sorvik.Engine.Animation.Animator? animator) =>
        weapon.GetComponent<RequestAttackAi>() is { } handler && handler.CanStartAiAttack(animator);
}
