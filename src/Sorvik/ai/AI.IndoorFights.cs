using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Navigation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// Indoor fights, hidden targets and the teams' fire memory: how long a ranged unit waits for an enemy it cannot see,
// and whether it may wait at all. An enemy behind walls inside a building is not worth a long wait outside; one the
// unit's own team is busy shooting at is.
public sealed partial class AI
{
    /// <summary>
    /// Whether a member of the unit's team fired a ranged shot within the last 8 s from the unit's 16 m cell or one of
    /// the eight around it. False without an own target point.
    /// </summary>
    public bool IsOwnTeamFiringNearby(float now)
    {
        if (selfTarget is null || !selfTarget)
        {
            return false;
        }
        var team = selfTarget.team;
        var here = Transform.Position;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                if (rangedFireCells.TryGetValue(RangedFireCell(team, here, dx, dz), out float t) && t <= now && now - t <= RangedFireMemory)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Seconds a ranged unit waits without seeing its enemy before it moves: 2.5 during an assault; otherwise 10 to 20
    /// by the unit's personal variance, four times that while its team fires nearby.
    /// </summary>
    public float GetRangedBlindPatience(float now)
    {
        if (now < rangedAssaultUntil)
        {
            return RangedBlindPatienceAfterClosing;
        }
        float tv = Math.Clamp((aiBehaviorVariance + 0.08f) / 0.16f, 0f, 1f);
        float patience = RangedBlindPatienceMinimum + (RangedBlindPatienceMaximum - RangedBlindPatienceMinimum) * tv;
        return IsOwnTeamFiringNearby(now) ? 4f * patience : patience;
    }

    /// <summary>Opens the 4 s window in which a hidden target is looked for, and asks for a reassessment scan once due.</summary>
    public void LookForVisibleRangedTarget(float now)
    {
        rangedHiddenTargetScanUntil = now + RangedHiddenTargetScanWindow;
        if (now >= nextTargetReassessmentTime)
        {
            QueueTargetAcquisitionRequest(true);
        }
    }

    /// <summary>
    /// Whether scenery (opaque world cover, not a unit or a body) lies within 12 × the actor scale straight above the
    /// point, hits on the unit itself or on <paramref name="ignoredRoot"/> aside. A ray that had too many hits to
    /// tell counts as open sky.
    /// </summary>
    public bool IsUnderScenery(Vector3 point, Transform? ignoredRoot)
    {
        var hits = GetSightRaycastHits(point, Vector3.UnitY, RangedRoofHeight * ActorScale, out int count);
        return count > 0 && AnyWorldCoverHit(hits, count, ignoredRoot);
    }

    /// <summary>
    /// Whether the fight with <paramref name="enemy"/> is indoors: the enemy's aim point or the unit's head is under
    /// scenery. The answer is kept for one second per enemy.
    /// </summary>
    public bool IsFightIndoors(TargetPoint? enemy, Vector3 enemyAim, float now)
    {
        if (enemy is null || !enemy || enemy.target is null || !enemy.target)
        {
            return false;
        }
        if (ReferenceEquals(enemy, rangedIndoorSubject) && now < rangedIndoorUntil)
        {
            return rangedIndoor;
        }
        var own = Eyes is { } head ? head.Position : Transform.Position + new Vector3(0f, 1.5f * ActorScale, 0f);
        rangedIndoorSubject = enemy;
        rangedIndoorUntil = now + 1f;
        rangedIndoor = IsUnderScenery(enemyAim, enemy.Transform.Root) || IsUnderScenery(own, null);
        return rangedIndoor;
    }

    /// <summary>
    /// Whether the unit's wait for a hidden enemy is short: always while its team does not fire nearby; while it
    /// does, only when the fight is indoors.
    /// </summary>
    public bool TakesShortWait(float now) =>
        !IsOwnTeamFiringNearby(now) || IsFightIndoors(activeEnemy, positionEnemyLastSeen, now);

    /// <summary>
    /// Whether opaque world cover lies between the weapon's muzzle (the head without one) and
    /// <paramref name="aimPosition"/>; hits on the unit or on the target's body never count. False without a muzzle
    /// or head, for a point at the muzzle, and for a ray that had too many hits to tell.
    /// </summary>
    public bool IsHiddenByScenery(Weapon? currentWeapon, Vector3 aimPosition, Transform? target)
    {
        var muzzle = currentWeapon is not null && currentWeapon ? currentWeapon.GetAiMuzzleTransform() : null;
        muzzle ??= Eyes;
        if (muzzle is null || !muzzle)
        {
            return false;
        }
        float gs = GetPerceptionGeometryScale(target);
        var from = muzzle.Position;
        var line = aimPosition - from;
        float distance = line.Length();
        if (distance <= 0.05f * gs)
        {
            return false;
        }
        var hits = GetSightRaycastHits(from, line, distance, out int count);
        return count > 0 && AnyWorldCoverHit(hits, count, target?.Root);
    }

    /// <summary>Whether the line to where the active enemy was last seen is blocked by world cover.</summary>
    public bool IsTargetHiddenByScenery(Weapon? currentWeapon)
    {
        var enemy = activeEnemy;
        if (!IsValidEnemyTarget(enemy) || enemy!.target is null || !enemy.target)
        {
            return false;
        }
        return IsHiddenByScenery(currentWeapon, positionEnemyLastSeen, enemy.target);
    }

    /// <summary>
    /// Whether the contact that shaped this decision's ranged front is hidden inside a building: out of sight behind
    /// world cover while the fight with it is indoors.
    /// </summary>
    public bool IsFrontContactHiddenIndoors(Weapon? currentWeapon, bool activeEnemyVisible, float now)
    {
        var contact = rangedFrontContactInUse;
        if (contact is null || !contact || contact.target is null || !contact.target)
        {
            return false;
        }
        if (ReferenceEquals(contact, activeEnemy))
        {
            return !activeEnemyVisible && IsTargetHiddenByScenery(currentWeapon) && IsFightIndoors(contact, positionEnemyLastSeen, now);
        }
        var aim = OmniscienceEnabled
            ? contact.target.Position
            : rangedFrontContactPosition + (contact.target.Position - contact.Transform.Position);
        return IsHiddenByScenery(currentWeapon, aim, contact.target) && IsFightIndoors(contact, aim, now);
    }

    // A hit that counts as scenery in the way: a collider, not on this unit or the ignored root, opaque, world cover.
    private bool AnyWorldCoverHit(PhysicsQueryHit[] hits, int count, Transform? ignoredRoot)
    {
        var self = Transform.Root;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            var collider = hit.Collider;
            if (collider is null || !collider)
            {
                continue;
            }
            var root = collider.Transform.Root;
            if (ReferenceEquals(root, self) || (ignoredRoot is not null && ReferenceEquals(root, ignoredRoot)))
            {
                continue;
            }
            if (!SightHitIsTransparent(hit) && IsWorldCover(hit))
            {
                return true;
            }
        }
        return false;
    }
}
