using Sorvik.Engine.Core;

namespace Sorvik.Combat;

// Whether a closing impact knocks its headgear off. Two paths: every qualifying hit adds load and a stored load of
// 1 knocks the headgear off; a hit that did not fill the load knocks it off with a chance. Both grow with the hit's
// damage and physical strength, the headgear's looseness and the hit's closeness to the head, and shrink with the
// wearer's toughness. Nothing here changes anything but the headgear's load.
public static partial class CharacterAttachmentImpact
{
    /// <summary>Knock the record's headgear off? Draws one number of the gameplay stream.</summary>
    public static bool ShouldDetach(CharacterAttachmentImpactState? state) => ShouldDetach(state, GameRandom.Value);

    /// <summary>Knock the record's headgear off, with <paramref name="random"/> (0..1) as the decision's draw?</summary>
    public static bool ShouldDetach(CharacterAttachmentImpactState? state, float random)
    {
        var policy = state?.Policy;
        if (state is null || policy is null || !policy.CanDetach)
        {
            return false;
        }
        if (state.Kind == CharacterAttachmentImpactKind.Fire)
        {
            return ShouldDetachFromLethalFire(state, random);
        }
        if (!HasQualifyingPhysicalImpact(state))
        {
            return false;
        }
        float d = DamageStrength(state);
        float p = GetPhysicalKnockOffStrength(state);
        float looseness = GetKnockOffChanceMultiplier(policy);
        float f = Math.Clamp(state.HeadgearProximityFalloff, 0f, 1f);
        if (state.Kind == CharacterAttachmentImpactKind.HeadDismemberment)
        {
            float s = Clamp01((state.RawDamage - 28f) / 54f);
            float severLoad = looseness * (0.7f + 0.18f * s);
            severLoad = severLoad < 0.52f ? 0.52f : MathF.Min(severLoad, 1f);
            float stored = policy.AccumulateKnockOffLoad(ScaleKnockOffLoadForHealth(state, severLoad));
            if (stored >= 1f)
            {
                return true;
            }
            float severChance = 0.08f * stored + (0.68f + 0.17f * s) * MathF.Sqrt(looseness);
            severChance = severChance < 0.52f ? 0.52f : MathF.Min(severChance, 0.94f);
            return random < ScaleKnockOffChanceForHealth(state, severChance);
        }
        if (state.Lethal && !state.AnatomicalHeadContact && IsRangedPhysicalImpactKind(state.Kind) && !state.DirectHeadgearContact)
        {
            return ShouldDetachFromIndirectLethalRangedImpact(state, d, p, looseness, f, random);
        }
        if (f <= 0f)
        {
            return false;
        }
        bool melee = state.Kind == CharacterAttachmentImpactKind.Melee;
        if (!melee && !state.AnatomicalHeadContact && !state.DirectHeadgearContact && !state.Lethal)
        {
            return false;
        }
        bool indirect = !state.DirectHeadgearContact && !melee;
        float load = GetKnockOffLoadForImpact(state, d, p);
        if (indirect)
        {
            load *= 0.72f;
        }
        float storedLoad = policy.AccumulateKnockOffLoad(ScaleKnockOffLoadForHealth(state, looseness * f * load));
        if (storedLoad >= 1f)
        {
            return true;
        }
        float baseChance = GetBaseKnockOffChance(state.Kind, d, p);
        if (baseChance < 0f)
        {
            return false;
        }
        float c = baseChance + (state.Lethal ? 0.1f : 0f) + (state.SuppressDamage ? 0.06f : 0f);
        if (indirect)
        {
            c *= 0.72f;
        }
        float chance = f * (MathF.Sqrt(looseness) * c + 0.12f * storedLoad);
        chance = chance < 0f ? 0f : MathF.Min(chance, 0.86f);
        return random < ScaleKnockOffChanceForHealth(state, chance);
    }

    /// <summary>Lethal fire: only an accepted lethal hit can knock headgear off, with a small chance and no load.</summary>
    public static bool ShouldDetachFromLethalFire(CharacterAttachmentImpactState? state) => ShouldDetachFromLethalFire(state, GameRandom.Value);

    /// <summary>Lethal fire with a given draw.</summary>
    public static bool ShouldDetachFromLethalFire(CharacterAttachmentImpactState? state, float random)
    {
        if (state is null || !state.Lethal || !state.DamageAccepted)
        {
            return false;
        }
        return random < ScaleKnockOffChanceForHealth(state, GetLethalFireKnockOffChance(state));
    }

    /// <summary>The unscaled chance that lethal fire takes the record's headgear: √looseness × 0.08 within 0.04..0.12.</summary>
    public static float GetLethalFireKnockOffChance(CharacterAttachmentImpactState? state)
    {
        float chance = MathF.Sqrt(GetKnockOffChanceMultiplier(state?.Policy)) * 0.08f;
        return chance < 0.04f ? 0.04f : MathF.Min(chance, 0.12f);
    }

    /// <summary>A lethal ranged hit away from the head: a chance of at most 0.08, and no load.</summary>
    public static bool ShouldDetachFromIndirectLethalRangedImpact(CharacterAttachmentImpactState? state, float damageStrength, float physicalStrength,
        float looseness, float proximityFalloff) =>
        ShouldDetachFromIndirectLethalRangedImpact(state, damageStrength, physicalStrength, looseness, proximityFalloff, GameRandom.Value);

    private static bool ShouldDetachFromIndirectLethalRangedImpact(CharacterAttachmentImpactState? state, float d, float p, float looseness, float f, float random)
    {
        if (state is null || f <= 0f)
        {
            return false;
        }
        float baseChance = GetBaseKnockOffChance(state.Kind, d, p);
        if (baseChance < 0f)
        {
            return false;
        }
        float load = state.Policy is null ? 0f : state.Policy.CurrentKnockOffLoad;
        float chance = MathF.Sqrt(looseness) * 0.2f * f * f * (baseChance + 0.1f) + 0.015f * f * load;
        chance = chance < 0f ? 0f : MathF.Min(chance, 0.08f);
        return random < ScaleKnockOffChanceForHealth(state, chance);
    }

    /// <summary>The hit moved enough to knock anything off: a transfer snapshot for bullets and shots, motion otherwise.</summary>
    public static bool HasQualifyingPhysicalImpact(CharacterAttachmentImpactState? state)
    {
        if (state is null)
        {
            return false;
        }
        if (state.Kind == CharacterAttachmentImpactKind.HeadDismemberment)
        {
            return true;
        }
        if (IsBallisticKind(state.Kind))
        {
            return state.HasBallisticTransferSnapshot && (state.BallisticTransferredMomentum > 0.005f || state.BallisticTransferredEnergy > 0.25f);
        }
        return state.HasPhysicalMotion && (state.PhysicalSpeed > 0.05f || state.PhysicalImpulse > 0.005f);
    }

    /// <summary>Physical strength 0..1: the ballistic strength for bullets and shots, else speed or impulse, whichever is larger.</summary>
    public static float GetPhysicalKnockOffStrength(CharacterAttachmentImpactState? state)
    {
        if (state is null)
        {
            return 0f;
        }
        if (IsBallisticKind(state.Kind))
        {
            return GetBallisticKnockOffStrength(state);
        }
        return MathF.Max(Clamp01((state.PhysicalSpeed - 0.5f) / 23.5f), Clamp01((state.PhysicalImpulse - 0.04f) / 5.96f));
    }

    /// <summary>Bullet strength 0..1 from the transferred momentum (70 %) and energy (30 %); 0 without a snapshot.</summary>
    public static float GetBallisticKnockOffStrength(CharacterAttachmentImpactState? state)
    {
        if (state is null || !state.HasBallisticTransferSnapshot)
        {
            return 0f;
        }
        return Clamp01(0.7f * Clamp01((state.BallisticTransferredMomentum - 1.25f) / 6.75f)
            + 0.3f * Clamp01((state.BallisticTransferredEnergy - 125f) / 2275f));
    }

    /// <summary>The knock-off load of a hit by kind, within 0.04..0.9 (0 for fire and severed heads).</summary>
    public static float GetKnockOffLoadForImpact(CharacterAttachmentImpactState? state, float damageStrength, float physicalStrength)
    {
        float d = damageStrength, p = physicalStrength;
        float load;
        switch (state?.Kind ?? CharacterAttachmentImpactKind.Hitscan)
        {
            case CharacterAttachmentImpactKind.Fire:
            case CharacterAttachmentImpactKind.HeadDismemberment:
                return 0f;
            case CharacterAttachmentImpactKind.FlightProjectile:
                load = 0.2f * d + 0.1f + 0.2f * p;
                break;
            case CharacterAttachmentImpactKind.CollisionProjectile:
                load = 0.18f * d + 0.08f + 0.22f * p;
                break;
            case CharacterAttachmentImpactKind.Explosion:
                load = 0.32f * d + 0.34f + 0.18f * p;
                break;
            case CharacterAttachmentImpactKind.Melee:
                load = 0.3f * d + 0.12f + 0.12f * p;
                break;
            default:
                load = 0.08f * d + 0.28f * p + 0.12f;
                break;
        }
        return load < 0.04f ? 0.04f : MathF.Min(load, 0.9f);
    }

    /// <summary>The base knock-off chance of a hit by kind; -1 for kinds that have none (fire, severed heads).</summary>
    public static float GetBaseKnockOffChance(CharacterAttachmentImpactKind kind, float damageStrength, float physicalStrength)
    {
        float d = damageStrength, p = physicalStrength;
        return kind switch
        {
            CharacterAttachmentImpactKind.Hitscan or CharacterAttachmentImpactKind.BallisticStopped
                or CharacterAttachmentImpactKind.BallisticPenetration or CharacterAttachmentImpactKind.BallisticRicochet =>
                0.08f * d + 0.28f * p + 0.055f + 0.18f * p * p,
            CharacterAttachmentImpactKind.FlightProjectile => 0.08f * d + 0.26f * p + 0.08f,
            CharacterAttachmentImpactKind.CollisionProjectile => 0.07f * d + 0.28f * p + 0.07f,
            CharacterAttachmentImpactKind.Explosion => 0.3f * p + 0.34f,
            CharacterAttachmentImpactKind.Melee => 0.3f * d + 0.12f + 0.12f * p,
            _ => -1f,
        };
    }

    /// <summary>The divisor D: the record's knock-off difficulty when finite and above 0, else 1.</summary>
    public static float GetKnockOffHealthDifficulty(CharacterAttachmentImpactState? state)
    {
        float d = state?.KnockOffHealthDifficulty ?? 1f;
        return float.IsFinite(d) && d > 0f ? d : 1f;
    }

    /// <summary>A load scaled for the wearer's toughness: max(load, 0) / D.</summary>
    public static float ScaleKnockOffLoadForHealth(CharacterAttachmentImpactState? state, float load) =>
        MathF.Max(load, 0f) / GetKnockOffHealthDifficulty(state);

    /// <summary>A chance scaled for the wearer's toughness: clamp01(max(chance, 0) / D).</summary>
    public static float ScaleKnockOffChanceForHealth(CharacterAttachmentImpactState? state, float chance) =>
        Clamp01(MathF.Max(chance, 0f) / GetKnockOffHealthDifficulty(state));

    /// <summary>Kinds 0 to 5: shots, bullets and thrown or flying projectiles.</summary>
    public static bool IsRangedPhysicalImpactKind(CharacterAttachmentImpactKind kind) =>
        kind >= CharacterAttachmentImpactKind.Hitscan && kind <= CharacterAttachmentImpactKind.CollisionProjectile;

    private static bool IsBallisticKind(CharacterAttachmentImpactKind kind) =>
        kind >= CharacterAttachmentImpactKind.Hitscan && kind <= CharacterAttachmentImpactKind.BallisticRicochet;

    private static float DamageStrength(CharacterAttachmentImpactState state) =>
        Clamp01((MathF.Max(state.RawDamage, state.AppliedDamage) - 4f) / 76f);

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
