using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The ranged front: the limits one decision of a ranged unit works within. It never walks into its enemy, never
// runs past the line its side was deployed on, and gives ground when an enemy comes too close. Every position
// search of a ranged unit filters its candidates through a front built for that decision.
public sealed partial class AI
{
    /// <summary>
    /// The limits of one ranged decision, built from the unit's position, its enemy and the nearest relevant enemy
    /// (the contact). A value record: copied, never shared, never kept across frames. Directions are horizontal
    /// unit vectors (y = 0), distances in world units.
    /// </summary>
    public struct RangedFront
    {
        /// <summary>Horizontal direction from the contact to the unit.</summary>
        public Vector3 away;

        /// <summary>Horizontal distance from the contact to the unit.</summary>
        public float distance;

        /// <summary>The distance the unit wants to keep from the contact; never below the front minimum.</summary>
        public float standoff;

        /// <summary>The contact is on the unit's level and closer than the front minimum: the unit is overrun.</summary>
        public bool compressed;

        /// <summary>The unit's position when the front was built.</summary>
        public Vector3 origin;

        /// <summary>Horizontal direction from the active enemy to the unit; <see cref="away"/> when they coincide.</summary>
        public Vector3 awayFromTarget;

        /// <summary>How far a point may lie toward the contact (along -<see cref="away"/>, from <see cref="origin"/>).</summary>
        public float allowedAdvance;

        /// <summary>How far a point may lie toward the active enemy (along -<see cref="awayFromTarget"/>).</summary>
        public float allowedAdvanceOnTarget;

        /// <summary>The reverse of the deployment facing once the deployment line is bound, else zero.</summary>
        public Vector3 deploymentAway;

        /// <summary>How far a point may lie beyond the deployment line (along -<see cref="deploymentAway"/>).</summary>
        public float allowedDeploymentAdvance;

        /// <summary>The unit already stands on or beyond the deployment line through the contact.</summary>
        public bool crossedDeploymentLine;

        /// <summary>
        /// Builds a front at <paramref name="origin"/> against <paramref name="enemy"/> with the nearest enemy at
        /// <paramref name="contact"/>. <paramref name="fallbackAway"/> gives the away direction when the contact stands
        /// on the unit; a contact more than 4 × <paramref name="scale"/> above or below limits nothing.
        /// </summary>
        public RangedFront(Vector3 origin, Vector3 enemy, Vector3 contact, Vector3 fallbackAway, float minimum, float scale, float standoff)
        {
            this.origin = origin;
            this.standoff = MathF.Max(minimum, standoff);
            deploymentAway = Vector3.Zero;
            allowedDeploymentAdvance = 0f;
            crossedDeploymentLine = false;
            var d = new Vector3(origin.X - contact.X, 0f, origin.Z - contact.Z);
            distance = d.Length();
            if (distance > 0.0001f)
            {
                away = d / distance;
            }
            else
            {
                var fallback = new Vector3(fallbackAway.X, 0f, fallbackAway.Z);
                away = fallback.LengthSquared() > 0.000001f ? NormalizedOrZero(fallback) : new Vector3(0f, 0f, -1f);
            }
            var t = new Vector3(origin.X - enemy.X, 0f, origin.Z - enemy.Z);
            float l = t.Length();
            awayFromTarget = l > 0.0001f ? t / l : away;
            float m = 4f * scale;
            float advance;
            if (MathF.Abs(contact.Y - origin.Y) <= m)
            {
                compressed = distance < minimum;
                advance = MathF.Max(distance - this.standoff, 0f);
            }
            else
            {
                compressed = false;
                advance = float.PositiveInfinity;
            }
            allowedAdvance = 0.001f * scale + advance;
            allowedAdvanceOnTarget = 0.001f * scale + (MathF.Abs(enemy.Y - origin.Y) <= m ? MathF.Max(l - this.standoff, 0f) : float.PositiveInfinity);
        }

        /// <summary>
        /// Whether a candidate point keeps to the front: no nearer the contact or the enemy than allowed, and not
        /// beyond a bound deployment line.
        /// </summary>
        public readonly bool Allows(Vector3 point)
        {
            var p = point - origin;
            return Vector3.Dot(p, away) >= -allowedAdvance
                && Vector3.Dot(p, awayFromTarget) >= -allowedAdvanceOnTarget
                && Vector3.Dot(p, deploymentAway) >= -allowedDeploymentAdvance;
        }

        /// <summary>
        /// Whether a point reopens the gap to a contact that overran the unit: any point when the front is not
        /// compressed; else a point that backs away by at least <paramref name="minimumGain"/>, or, once the unit was
        /// pushed past its deployment line, one that gets around the contact by that much.
        /// </summary>
        public readonly bool GainsSpace(Vector3 point, float minimumGain)
        {
            if (!compressed)
            {
                return true;
            }
            if (Vector3.Dot(point - origin, away) >= minimumGain)
            {
                return true;
            }
            if (!crossedDeploymentLine)
            {
                return false;
            }
            var c = origin - away * distance;
            float dx = point.X - c.X, dz = point.Z - c.Z;
            return MathF.Sqrt(dx * dx + dz * dz) >= distance + minimumGain;
        }

        /// <summary>
        /// Binds the deployment line through the contact when the contact stands on the unit's level, at least one
        /// scale ahead of the deployment point <paramref name="start"/> and within about 49.5° of the deployment
        /// facing <paramref name="forward"/>; otherwise leaves the line unbound.
        /// </summary>
        public void BindDeploymentSide(Vector3 start, Vector3 forward, Vector3 contact, float minimum, float scale)
        {
            if (MathF.Abs(origin.Y - contact.Y) > 4f * scale)
            {
                return;
            }
            var f = NormalizedOrZero(new Vector3(forward.X, 0f, forward.Z));
            var toContact = new Vector3(contact.X - start.X, 0f, contact.Z - start.Z);
            float h = Vector3.Dot(toContact, f);
            // 0.4225 = 0.65²: the contact lies within about 49.5° of the facing.
            if (!(h >= scale && h * h >= 0.4225f * toContact.LengthSquared()))
            {
                return;
            }
            deploymentAway = -f;
            float k = Vector3.Dot(origin - contact, -f);
            allowedDeploymentAdvance = 0.001f * scale + MathF.Max(k - MathF.Max(standoff, minimum), 0f);
            crossedDeploymentLine = k <= 0f;
        }

        /// <summary>
        /// The direction an overrun unit moves to reopen the gap: <see cref="away"/> while it is behind its line;
        /// past the line, back and to the side the contact is not on (<paramref name="flankSign"/> breaks a tie).
        /// </summary>
        public readonly Vector3 GapDirection(float flankSign)
        {
            if (!crossedDeploymentLine)
            {
                return away;
            }
            var side = new Vector3(deploymentAway.Z, 0f, -deploymentAway.X);
            float along = Vector3.Dot(side, away);
            float sign = MathF.Abs(along) > 0.001f ? (along >= 0f ? 1f : -1f) : flankSign;
            side *= sign;
            var gap = 0.6f * deploymentAway + side;
            return Vector3.Dot(gap, away) > 0.1f ? NormalizedOrZero(gap) : side;
        }

        private static Vector3 NormalizedOrZero(Vector3 v)
        {
            float length = v.Length();
            return length > 0.00001f ? v / length : Vector3.Zero;
        }
    }

    /// <summary>
    /// The nearest a ranged unit lets its front come, in world units: 1.5 × the far stance range but at most 0.3 of
    /// the attack range, never below the near stance range, and never above 0.8 of the attack range.
    /// </summary>
    public static float RangedFrontMinimum(float minR, float maxR, float attackRange) =>
        MathF.Min(MathF.Max(MathF.Min(1.5f * maxR, 0.3f * attackRange), minR), 0.8f * attackRange);

    /// <summary>
    /// The distance the unit wants to keep from its contact: half its attack range, at most 45 × scale, never below
    /// the minimum; only the minimum while a cover relief lets it close in.
    /// </summary>
    public float GetRangedFrontStandoff(float minimum, float attackRange, float scale)
    {
        if (LevelTime < rangedFrontCoverReliefUntil)
        {
            return minimum;
        }
        return MathF.Max(MathF.Min(RangedFrontStandoffShare * attackRange, RangedFrontStandoffCap * scale), minimum);
    }

    /// <summary>
    /// The front of this decision against the enemy at <paramref name="enemy"/>: the contact is the active enemy, or a
    /// remembered nearer enemy on the unit's level; a contact closing in widens the standoff by 2.5 s of its approach;
    /// the deployment line is bound through the contact. Remembers the contact in <see cref="rangedFrontContactInUse"/>.
    /// </summary>
    public RangedFront GetRangedFront(Vector3 origin, Vector3 enemy, float minimum, float scale, float standoff)
    {
        float now = LevelTime;
        var contact = activeEnemy;
        var contactPosition = enemy;
        var remembered = rangedFrontContact;
        if (remembered is not null && remembered && !ReferenceEquals(remembered, activeEnemy) && now < rangedFrontContactUntil
            && IsValidEnemyTarget(remembered))
        {
            var p = OmniscienceEnabled ? remembered.Transform.Position : rangedFrontContactPosition;
            if (MathF.Abs(p.Y - origin.Y) <= 4f * scale && Vector3.DistanceSquared(p, origin) < Vector3.DistanceSquared(enemy, origin))
            {
                contact = remembered;
                contactPosition = p;
            }
        }
        if (standoff > 0f && contact is not null && contact)
        {
            var toUnit = new Vector3(origin.X - contactPosition.X, 0f, origin.Z - contactPosition.Z);
            float length = toUnit.Length();
            if (length > 0.01f && contact.GetCachedAI()?.Movement is { } movement)
            {
                float closing = Vector3.Dot(movement.velocity, toUnit / length);
                standoff += RangedFrontClosingLookahead * MathF.Max(closing, 0f);
            }
        }
        rangedFrontContactInUse = contact is not null && contact ? contact : null;
        var front = new RangedFront(origin, enemy, contactPosition, -placementForward, minimum, scale, standoff);
        front.BindDeploymentSide(start_point, placementForward, contactPosition, minimum, scale);
        return front;
    }

    /// <summary>
    /// Whether a ranged waypoint chosen earlier is still acceptable: always for weapons that do not hold a firing
    /// position, passive units and units with nothing to keep a front against (or a melee attacker in sight);
    /// otherwise the point must keep to the front against the enemy (or the searched spot, or the heard shot).
    /// </summary>
    public bool AllowsRangedRecoveryPoint(Vector3 point, Weapon? currentWeapon, bool enemyVisible)
    {
        if (!PrefersRangedFiringPosition(currentWeapon) || ab == AiEnums.AttackBehaviour.Passive)
        {
            return true;
        }
        var held = currentWeapon!;
        bool validEnemy = IsValidEnemyTarget(activeEnemy);
        bool rangedSound = !validEnemy && combatState == AiCombatState.Investigating && investigatingRangedSound;
        if (!validEnemy && !rangedSound)
        {
            return true;
        }
        bool searching = validEnemy && combatState == AiCombatState.Searching;
        Vector3 reference;
        if (rangedSound)
        {
            reference = investigationPosition;
        }
        else if (searching)
        {
            reference = activeEnemyHasLegitimateKnowledge ? legitimateEnemyLastKnownRootPosition : searchAnchor;
        }
        else if (enemyVisible || OmniscienceEnabled)
        {
            reference = activeEnemy!.Transform.Position;
        }
        else if (activeEnemyHasLegitimateKnowledge)
        {
            reference = legitimateEnemyLastKnownRootPosition;
        }
        else
        {
            return true;
        }
        if (enemyVisible && !searching && held.GetAiWeaponRole() != AiWeaponRole.Explosive && TryGetActiveEnemyMeleeRange(out _))
        {
            return true;
        }
        float range = MathF.Max(wc != null ? wc!.getAttackRange() : held.attackRange, 0f);
        if (!searching && validEnemy && held.attackRange <= 75f && wb != AiEnums.WalkBehaviour.Moving)
        {
            range += extra_range;
        }
        range = ClampAiFirearmRange(held, range);
        float w = MathF.Max(BattleScaleCheats.GetWeaponWorldScale(held), 0.0001f);
        var stance = held.stanceRange;
        float minimum = RangedFrontMinimum(w * MathF.Min(stance.X, stance.Y), w * MathF.Max(stance.X, stance.Y), range);
        var here = Transform.Position;
        if (rangedSound)
        {
            float d = Vector3.Dot(here - reference, rangedSoundAway);
            if (Vector3.Dot(point - reference, rangedSoundAway) < MathF.Min(minimum, d))
            {
                return false;
            }
            return new RangedFront(here, reference, reference, -placementForward, minimum, w, 0f).Allows(point);
        }
        return GetRangedFront(here, reference, minimum, w, GetRangedFrontStandoff(minimum, range, w)).Allows(point);
    }
}
