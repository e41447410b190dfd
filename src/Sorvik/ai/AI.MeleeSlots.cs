using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// Melee engagement slots: up to 32 positions on four rings of eight around each target, shared by all of its
// attackers through one table, so attackers spread around their enemy instead of piling up on one side. An
// attacker claims the free slot nearest its bearing, drifts inward as inner slots free up, and walks to a
// sampled point near its slot.
public sealed partial class AI
{
    private float MeleeWeaponScale => MathF.Max(BattleScaleCheats.GetWeaponWorldScale(weapon), 0.0001f);

    /// <summary>The octant (0 = the target's +z side, clockwise seen from above) from which the unit approaches; straight above it, its id's low three bits.</summary>
    public int GetPreferredMeleeEngagementAngle(TargetPoint target)
    {
        var d = Transform.Position - target.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= 0.0001f)
        {
            return InstanceId & 7;
        }
        // Rounded to a millionth of an octant first, so a bearing of exactly 22.5° is a half whatever the float noise.
        double bearing = Math.Round(Math.Atan2(d.X, d.Z) * (180.0 / Math.PI) / 45.0, 6);
        int octant = (int)Math.Round(bearing, MidpointRounding.ToEven);
        return ((octant % 8) + 8) % 8;
    }

    /// <summary>An owner entry another attacker may take: gone, inactive, dead, or no longer holding this slot on this target.</summary>
    public bool IsStaleMeleeEngagementSlotOwner(AI? owner, TargetPoint target, int index) =>
        owner is null || !owner || !owner.IsActiveAndEnabled || owner.IsDeadOrDied() || !ReferenceEquals(owner.activeEnemy, target)
        || !ReferenceEquals(owner.meleeEngagementSlotTarget, target) || owner.meleeEngagementSlotIndex != index;

    /// <summary>Claims the free slot nearest the preferred octant on rings below <paramref name="maximumRingExclusive"/>; the index or -1.</summary>
    public int TryClaimMeleeEngagementSlot(TargetPoint target, MeleeEngagementSlotSet slotSet, int maximumRingExclusive)
    {
        int limit = Math.Min(MeleeEngagementSlotsPerRing * maximumRingExclusive, MeleeEngagementSlotCount);
        if (limit < 1)
        {
            return -1;
        }
        int a = GetPreferredMeleeEngagementAngle(target);
        ReadOnlySpan<int> offsets = [0, 1, -1, 2, -2, 3, -3, 4];
        for (int ring = 0; ring < limit; ring += MeleeEngagementSlotsPerRing)
        {
            foreach (int o in offsets)
            {
                int index = (((a + o) % 8) + 8) % 8 + ring;
                if (index < limit && IsStaleMeleeEngagementSlotOwner(slotSet.owners[index], target, index))
                {
                    slotSet.owners[index] = this;
                    return index;
                }
            }
        }
        return -1;
    }

    private float NextMeleeSlotPromotionTime(float now) => now + 0.55f + (InstanceId & 7) * 0.035f;

    private MeleeEngagementSlotSet SlotSetOf(TargetPoint target)
    {
        if (!meleeEngagementSlots.TryGetValue(target, out var set))
        {
            set = new MeleeEngagementSlotSet();
            meleeEngagementSlots[target] = set;
        }
        return set;
    }

    /// <summary>The unit's slot on <paramref name="target"/>: kept, promoted to an inner ring when one frees up, or newly claimed; -1 when all are taken.</summary>
    public int AcquireMeleeEngagementSlot(TargetPoint? target, float now)
    {
        if (target is null || !target)
        {
            ReleaseMeleeEngagementSlot();
            return -1;
        }
        var set = SlotSetOf(target);
        int held = meleeEngagementSlotIndex;
        if (ReferenceEquals(meleeEngagementSlotTarget, target) && (uint)held < MeleeEngagementSlotCount && ReferenceEquals(set.owners[held], this))
        {
            if (held < MeleeEngagementSlotsPerRing || now < nextMeleeEngagementSlotPromotionTime)
            {
                return held;
            }
            // The claim writes the new entry; the old one is emptied only once it is no longer ours.
            int inner = TryClaimMeleeEngagementSlot(target, set, held / MeleeEngagementSlotsPerRing);
            nextMeleeEngagementSlotPromotionTime = NextMeleeSlotPromotionTime(now);
            if (inner < 0)
            {
                return held;
            }
            set.owners[held] = null;
            meleeEngagementSlotIndex = inner;
            tacticalDestinationEnemy = null;
            rangedFrontStopDistance = 0f;
            tacticalDestinationValidUntil = -1f;
            rangedDamageRepositionUntil = -1f;
            rangedApproachRetryAt = -1f;
            rangedCloseRanksActive = false;
            return inner;
        }
        ReleaseMeleeEngagementSlot();
        set = SlotSetOf(target);
        int index = TryClaimMeleeEngagementSlot(target, set, MeleeEngagementRingCount);
        if (index >= 0)
        {
            meleeEngagementSlotTarget = target;
            meleeEngagementSlotIndex = index;
            nextMeleeEngagementSlotPromotionTime = NextMeleeSlotPromotionTime(now);
        }
        return index;
    }

    /// <summary>Where the unit's slot lies around <paramref name="targetPosition"/>; with every slot taken, an overflow slot on ring 4 or 5 that is not stored.</summary>
    public Vector3 GetMeleeEngagementSlotPosition(TargetPoint target, Vector3 targetPosition, float minimumRange, float maximumRange, float now)
    {
        int k = AcquireMeleeEngagementSlot(target, now);
        if (k < 0)
        {
            k = (InstanceId & 15) | 32;
        }
        float w = MeleeWeaponScale;
        double bearing;
        float ringStep;
        if (weapon is { } wp && wp.UsesCalibratedAiMeleeReach() && meleeAttackIntentCanNavigate)
        {
            bearing = (k & 31) * 11.25;
            ringStep = 0f;
        }
        else
        {
            bearing = (k & 7) * 45.0 + ((k & 8) != 0 ? 22.5 : 0.0);
            ringStep = MathF.Max(0.85f * w, maximumRange - minimumRange + 0.65f * w);
        }
        float distance = Math.Clamp((minimumRange + maximumRange) / 2f, minimumRange, maximumRange) + ringStep * (k / 8);
        double r = bearing * Math.PI / 180.0;
        var direction = new Vector3((float)Math.Sin(r), 0f, (float)Math.Cos(r));
        var p = targetPosition + direction * distance;
        p.Y = targetPosition.Y;
        return p;
    }

    /// <summary>Gives up the unit's slot; the target's set goes when its last owner leaves.</summary>
    private void ReleaseMeleeEngagementSlot()
    {
        var target = meleeEngagementSlotTarget;
        if (target is not null && meleeEngagementSlots.TryGetValue(target, out var set))
        {
            if ((uint)meleeEngagementSlotIndex < (uint)set.owners.Length && ReferenceEquals(set.owners[meleeEngagementSlotIndex], this))
            {
                set.owners[meleeEngagementSlotIndex] = null;
            }
            if (Array.TrueForAll(set.owners, o => o is null))
            {
                meleeEngagementSlots.Remove(target);
            }
        }
        meleeEngagementSlotTarget = null;
        meleeEngagementSlotIndex = -1;
        nextMeleeEngagementSlotPromotionTime = -1f;
    }

    /// <summary>A reachable point near a slot position: the point itself or 0.35 × w to either side, sampled within 0.65 × w.</summary>
    public bool TrySampleMeleeEngagementDestination(Vector3 ideal, Vector3 enemyPosition, out Vector3 destination, out bool budgetDeferred)
    {
        destination = Vector3.Zero;
        budgetDeferred = false;
        float w = MeleeWeaponScale;
        var outward = Flat(ideal - enemyPosition);
        if (outward.LengthSquared() <= 0.0001f)
        {
            outward = Flat(Transform.Position - enemyPosition);
        }
        outward = outward.LengthSquared() <= 0.0001f ? Vector3.UnitZ : Vector3.Normalize(outward);
        var side = Vector3.Cross(Vector3.UnitY, outward);
        ReadOnlySpan<float> shifts = [0f, 0.35f, -0.35f];
        foreach (float s in shifts)
        {
            var candidate = ideal + side * (s * w) + Vector3.UnitY * (0.1f * w);
            if (TrySampleNavigationPoint(candidate, 0.65f * w, out destination, out bool deferred))
            {
                return true;
            }
            budgetDeferred |= deferred;
        }
        destination = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// A reachable point near <paramref name="ideal"/> from which the intent's style strikes: four draws within
    /// <paramref name="jitter"/>, each kept only between the band's distances from the target and inside the coarse reach.
    /// </summary>
    public bool TrySampleMeleeIntentDestination(Vector3 ideal, float jitter, Vector3 targetPosition, float minimumRange, float maximumRange, float worldScale,
        out Vector3 destination, out bool budgetDeferred)
    {
        destination = ideal;
        budgetDeferred = false;
        var w = meleeAttackIntentWeapon;
        if (wb == AiEnums.WalkBehaviour.Stationary || !HasPathAgent || !MovementEnabled || activeEnemy is not { } enemy || !enemy
            || enemy.target is null || !enemy.target || w is null || !w)
        {
            return false;
        }
        float coarse = GetActiveEnemyMeleeCoarseAttackRange(w) - 0.001f * worldScale;
        if (coarse <= 0f)
        {
            return false;
        }
        float adjustment = ActiveEnemyRadiusAdjustment;
        float tolerance = Math.Clamp(0.2f * jitter, 0.2f * worldScale, 1.5f * worldScale);
        for (int i = 0; i < 4; i++)
        {
            // A uniform point of the unit disc, from the battle's random stream.
            float angle = GameRandom.Range(0f, MathF.PI * 2f), radius = MathF.Sqrt(GameRandom.Value) * jitter;
            var candidate = new Vector3(ideal.X + MathF.Cos(angle) * radius, ideal.Y + 0.1f * worldScale, ideal.Z + MathF.Sin(angle) * radius);
            if (!TrySampleNavigationPoint(candidate, tolerance, out var sample, out bool deferred))
            {
                budgetDeferred |= deferred;
                continue;
            }
            float h = Flat(sample - targetPosition).Length();
            if (h >= minimumRange && h <= maximumRange && IsMeleeSampleInsideCoarseGate(sample, enemy.Transform.Position, enemy.target.Position, adjustment, coarse))
            {
                destination = sample;
                budgetDeferred = false;
                return true;
            }
        }
        return false;
    }

    /// <summary>The active enemy's melee reach: its weapon's attack range (or farthest calibrated style) at its scale; false for none or a ranged weapon.</summary>
    public bool TryGetActiveEnemyMeleeRange(out float meleeAttackRange)
    {
        meleeAttackRange = 0f;
        var enemy = activeEnemy?.GetCachedAI();
        var w = enemy?.weapon;
        if (w is null || !w || w.range)
        {
            return false;
        }
        float scale = BattleScaleCheats.GetWeaponWorldScale(w);
        meleeAttackRange = MathF.Max(w.attackRange * scale, 0f);
        if (w.UsesCalibratedAiMeleeReach())
        {
            meleeAttackRange = MathF.Max(meleeAttackRange, w.GetFarthestAiMeleeStyleReach() * scale);
        }
        return true;
    }

    /// <summary>A ranged unit's step aside before a melee attacker arrives: the best of four side steps between 0.8 and 3.25 × w away.</summary>
    public bool TryGetProactiveCloseMeleeEvadePoint(Vector3 enemyPosition, out Vector3 destination, out bool budgetDeferred)
    {
        var here = Transform.Position;
        destination = here;
        budgetDeferred = false;
        float w = MeleeWeaponScale;
        var away = Flat(here - enemyPosition);
        if (away.LengthSquared() <= 0.001f)
        {
            away = -Flat(GetPerceptionForward());
        }
        away = away.LengthSquared() <= 0.001f ? Vector3.UnitZ : Vector3.Normalize(away);
        var side = Vector3.Cross(Vector3.UnitY, away);
        float p = tacticalFlankSign < 0 ? -1f : 1f;
        float d = aiTrainingLevel < 0f ? 1.75f * w : w * (1.75f + 0.5f * Math.Clamp(aiTrainingLevel, 0f, 1f));
        float d2 = MathF.Max(1.35f * w, 0.72f * d);
        bool found = false, anyDeferred = false;
        float best = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            float back = i < 2 ? 0.2f * w : 0.45f * w;
            float lateral = i < 2 ? d : d2;
            float sign = (i & 1) == 0 ? p : -p;
            var candidate = here + away * back + side * (lateral * sign) + Vector3.UnitY * (0.1f * w);
            if (!TrySampleNavigationPoint(candidate, 0.65f * w, out var sample, out bool deferred))
            {
                anyDeferred |= deferred;
                continue;
            }
            var move = Flat(sample - here);
            float moveSq = move.LengthSquared(), b = Vector3.Dot(away, move), lat = MathF.Abs(Vector3.Dot(side, move)), dy = MathF.Abs(sample.Y - here.Y);
            if (moveSq < 0.64f * w * w || dy > w || moveSq > 10.5625f * w * w || b > 0.75f * w || b < -0.5f * w || lat < 0.75f * w || lat < 1.5f * MathF.Abs(b))
            {
                continue;
            }
            float score = 2f * lat / w - 1.5f * MathF.Abs(b / w - 0.2f) - 4f * dy / w - 0.04f * moveSq / (w * w) + (sign == p ? 0.1f : 0f);
            if (!found || score > best)
            {
                found = true;
                best = score;
                destination = sample;
            }
        }
        budgetDeferred = !found && anyDeferred;
        return found;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
