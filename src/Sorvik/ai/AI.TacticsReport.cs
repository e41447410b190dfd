using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Ai;

// What the battle report reads of a unit's tactics: how far it holds from its enemy against its range, whether
// scenery stands over its head, and whether it stands at the vantage point it walked to.
public sealed partial class AI
{
    /// <summary>Height above the head within which scenery makes a unit count as indoors, metres at scale 1.</summary>
    public const float ReportRoofHeight = 12f;

    /// <summary>How fast a unit may drift and still count as holding its place, m/s.</summary>
    public const float ReportHoldingSpeed = 0.1f;

    private const int ReportSceneryMask = 1 << Layers.Env;

    // Times the keep-distance solver within the decision tick, for the tactics benchmark.
    private static readonly ProfilerMarker KeepDistanceMarker = new("Sorvik.AI.KeepDistance");

    /// <summary>True while the unit is alive: not dead and with health above zero.</summary>
    public bool IsReportAlive => !died && (health == null || !health!.isDead());

    /// <summary>
    /// How far the unit's ranged attack reaches now, metres, as its attack test measures it: the controller's
    /// attack range (a fifth more for a Stationary unit and a tenth more for a Guarding one when the weapon is
    /// not a long-range one), clamped as a firearm's, plus the extra range it has gained on its enemy; 0 without
    /// a ranged weapon.
    /// </summary>
    public float GetRangedAttackReach()
    {
        var w = weapon;
        if (w is null || !w || !w.range)
        {
            return 0f;
        }
        float a = MathF.Max(wc != null ? wc!.getAttackRange() : w.attackRange, 0f);
        return ClampAiFirearmRange(w, GetStanceFirearmRange(w, a) + extra_range);
    }

    /// <summary>
    /// The unit's stand-off: its distance to its active enemy over its ranged attack's reach now, when it is
    /// a living ranged unit that holds its place (its agent slower than <see cref="ReportHoldingSpeed"/>) with its valid enemy in sight; false otherwise. The distance is the one
    /// the weapon attacks from (to the enemy's target point).
    /// </summary>
    public bool TryGetRangedStandoff(out float share)
    {
        share = 0f;
        if (!IsReportAlive || !activeEnemyVisible || !IsValidEnemyTarget(activeEnemy) || IsReportWalking())
        {
            return false;
        }
        float range = GetRangedAttackReach();
        if (range <= 0f)
        {
            return false;
        }
        float distance = GetActiveEnemyAttackDistance(weapon);
        if (!float.IsFinite(distance))
        {
            return false;
        }
        share = distance / range;
        return true;
    }

    // Walking: the agent moves faster than a unit holding its place drifts.
    private bool IsReportWalking() => pathAgent is { } agent && agent && agent.Enabled && agent.velocity.Length() > ReportHoldingSpeed;

    /// <summary>
    /// True when scenery stands within <see cref="ReportRoofHeight"/> × the unit's scale above its head (its eyes,
    /// or 1.7 × scale above its feet without them): one ray straight up against the scenery layer.
    /// </summary>
    public bool HasSceneryOverHead()
    {
        float s = ActorScale;
        var head = Eyes is { } eyes ? eyes.Position : Transform.Position + Vector3.UnitY * (1.7f * s);
        return Physics.Raycast(head, Vector3.UnitY, out _, ReportRoofHeight * s, ReportSceneryMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>True when the unit remembers a vantage point against an enemy and stands within 1.5 × its weapon's scale of it.</summary>
    public bool IsAtVantagePoint()
    {
        if (rangedVantageTarget is null || weapon is not { } w || !w)
        {
            return false;
        }
        float ws = MathF.Max(BattleScaleCheats.GetWeaponWorldScale(w), 0.0001f);
        return Vector3.Distance(Transform.Position, rangedVantagePoint) <= 1.5f * ws;
    }
}
