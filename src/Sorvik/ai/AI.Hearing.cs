using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;

namespace Sorvik.Ai;

// Hearing and omniscience: the attack sound a unit focuses on, the "ai_omniscience" switch and what switching
// it off leaves a unit knowing, the nearest enemy anywhere from a small rotating sample of the registry, and
// where a unit that knows its enemy only by intel looks.
public sealed partial class AI
{
    private const int OmniscientSampleSize = 16;

    // "ai_omniscience" above 0.1; a value that is not a number reads as the setting's default.
    private static bool ReadOmniscienceSetting()
    {
        if (!Sorvik.Core.GameSettings.TryGetValue("ai_omniscience", out float v))
        {
            return false;
        }
        if (float.IsNaN(v))
        {
            Sorvik.Core.GameSettings.TryGetDefaultValue("ai_omniscience", out v);
        }
        return v > 0.1f;
    }

    /// <summary>The focused attack sound's position, or none (<see cref="FindStableNearSound"/> of enemies only).</summary>
    public Vector3? FindNearSound() => FindStableNearSound(false);

    /// <summary>The focused attack sound's position, or none (<see cref="FindStableNearSound"/> of any sound).</summary>
    public Vector3? FindNearScaredSound() => FindStableNearSound(true);

    // A sound this unit listens to: raised by a target point not hidden from AI and, unless any sound will do, by
    // an enemy team.
    private bool IsHeardStimulus(SpatialGridEntity entity, bool reactToAny)
    {
        var owner = entity.helperComponent as TargetPoint;
        if (owner is not null && owner && CheatSettings.IsInvisible(owner))
        {
            return false;
        }
        return reactToAny || (owner is not null && owner && AiEnums.isEnemy(owner.team, hate));
    }

    /// <summary>
    /// The position of the attack sound the unit focuses on, or none. A held focus stays for its hold time while it
    /// is audible; otherwise the loudest recent sound wins (newer by a second beats 0.002 × strength up to 200, and
    /// every squared metre away costs 0.0005). With <paramref name="reactToAny"/> allies' sounds count too and the
    /// hold is at least 1.6 s.
    /// </summary>
    public Vector3? FindStableNearSound(bool reactToAny)
    {
        if (!SpatialGrid.HasRegisteredAttackSounds())
        {
            ClearAuditoryFocus();
            ResetInvestigatedSoundProbe();
            return null;
        }
        float now = LevelTime;
        var here = Transform.Position;
        var cell = SpatialGrid.GetHearingCell(here);
        var focus = auditoryFocusStimulus;
        if (focus is not null && now < auditoryFocusUntil && focus && focus.entityType == SpatialGridEntity_Type.AttackSound
            && SpatialGrid.IsAttackSoundAudibleInCell(focus, cell) && IsHeardStimulus(focus, reactToAny))
        {
            return auditoryFocusPosition;
        }
        var candidates = SpatialGrid.GetSharedHearingCandidates(cell);
        SpatialGridEntity? held = null, best = null;
        float bestScore = float.NegativeInfinity;
        int count = candidates.Count;
        for (int i = 0; i < count; i++)
        {
            var entity = candidates.Get(i);
            if (entity is null || !IsHeardStimulus(entity, reactToAny))
            {
                continue;
            }
            if (ReferenceEquals(entity, focus) && now < auditoryFocusUntil)
            {
                held = entity;
            }
            float score = entity.stimulusTime + MathF.Min(entity.stimulusStrength, 200f) * 0.002f;
            if (score <= bestScore)
            {
                continue;
            }
            score -= 0.0005f * Vector3.DistanceSquared(here, entity.Transform.Position);
            if (score > bestScore)
            {
                bestScore = score;
                best = entity;
            }
        }
        var chosen = held ?? best;
        if (chosen is null)
        {
            if (now >= auditoryFocusUntil)
            {
                ClearAuditoryFocus();
                ResetInvestigatedSoundProbe();
            }
            return null;
        }
        if (!ReferenceEquals(chosen, focus) || now >= auditoryFocusUntil)
        {
            auditoryFocusStimulus = chosen;
            auditoryFocusPosition = chosen.Transform.Position;
            float hold = MathF.Max(0.7f, 0.25f * aiBehaviorVariance + 1.15f - 0.3f * Training);
            auditoryFocusUntil = now + (reactToAny ? MathF.Max(1.6f, 1.6f * hold) : hold);
            ArmInvestigatedSoundProbe(chosen, now);
        }
        return auditoryFocusPosition;
    }

    /// <summary>
    /// The frame's omniscience switch. Switching it off makes an enemy known by omniscience fall back to what the
    /// unit saw of it itself (position and time), or be dropped when the unit never saw it.
    /// </summary>
    public bool UpdateOmniscienceSetting()
    {
        bool enabled = OmniscienceEnabled;
        if (!omniscienceStateInitialized)
        {
            omniscienceStateInitialized = true;
        }
        else if (lastOmniscienceEnabled && !enabled)
        {
            LoseOmniscientKnowledge();
        }
        lastOmniscienceEnabled = enabled;
        return enabled;
    }

    private void LoseOmniscientKnowledge()
    {
        rangedFrontContact = null;
        if (blockedFireRepositionRequested || blockedFireRepositionInFlight)
        {
            ResolveBlockedFireRepositionRequest();
        }
        else
        {
            ResetBlockedSightRepositionTracking();
        }
        if (activeEnemyKnowledgeSource != EnemyKnowledgeSource.Omniscience)
        {
            return;
        }
        ReleaseAiRangedAttack();
        CancelTacticalPath();
        if (activeEnemyHasLegitimateKnowledge && IsValidEnemyTarget(activeEnemy))
        {
            activeEnemyKnowledgeSource = EnemyKnowledgeSource.Visual;
            positionEnemyLastSeen = legitimateEnemyLastKnownPosition;
            timeEnemyLastSeen = legitimateEnemyLastKnownTime;
            visualTargetType = walkTargetType = AiEnums.CurrentTargetType.Location;
            return;
        }
        ClearActiveEnemy();
        visualTargetType = walkTargetType = AiEnums.CurrentTargetType.None;
        ResetAimToDefault();
    }

    /// <summary>
    /// The nearest valid enemy anywhere, from at most 16 registry entries spread over the hated teams (each team a
    /// strided sample from a start that rotates with every pick); enemies given up as out of reach are skipped.
    /// </summary>
    public bool TryGetOmniscientEnemy(out TargetPoint? enemy)
    {
        enemy = null;
        float bestSq = float.PositiveInfinity;
        var here = Transform.Position;
        LastOmniscientSample.Clear();
        int sampled = SampleHatedRegistry(OmniscientSampleSize, strategicRegistryCursor, LastOmniscientSample);
        for (int i = 0; i < sampled; i++)
        {
            var candidate = registrySampleBuffer[i];
            if (!IsValidEnemyTarget(candidate) || IsGivenUpAsOutOfReach(candidate))
            {
                continue;
            }
            float d = Vector3.DistanceSquared(candidate!.Transform.Position, here);
            if (d < bestSq)
            {
                bestSq = d;
                enemy = candidate;
            }
        }
        strategicRegistryCursor = (strategicRegistryCursor + 1) & 0x7FFFFFFF;
        return enemy is not null;
    }

    // Filled by SampleHatedRegistry; as long as the largest sample asked for.
    private static readonly TargetPoint?[] registrySampleBuffer = new TargetPoint?[24];

    /// <summary>
    /// Up to <paramref name="remaining"/> registry entries of the hated teams into the shared sample buffer, spread
    /// over the teams in the set's order: each non-empty team gives remaining / teams left (at least 1, at most its
    /// size) entries, strided over its list from (<paramref name="cursor"/> + instance id) modulo its size. Returns
    /// how many were written; <paramref name="takes"/>, when given, gets each team's share.
    /// </summary>
    private int SampleHatedRegistry(int remaining, int cursor, List<int>? takes)
    {
        int written = 0;
        int teamsLeft = hate.Count;
        foreach (var team in _hate)
        {
            if (remaining < 1)
            {
                break;
            }
            if (AiRegister.team_dictionary.TryGetValue(team, out var list) && list.Count > 0)
            {
                int take = Math.Min(Math.Min(Math.Max(1, remaining / Math.Max(1, teamsLeft)), list.Count), registrySampleBuffer.Length - written);
                if (take < 1)
                {
                    break;
                }
                int stride = Math.Max(1, list.Count / take);
                int start = ((cursor + InstanceId) & 0x7FFFFFFF) % list.Count;
                for (int k = 0; k < take; k++)
                {
                    registrySampleBuffer[written++] = list[(start + k * stride) % list.Count];
                }
                remaining -= take;
                takes?.Add(take);
            }
            teamsLeft--;
        }
        return written;
    }

    /// <summary>How many entries of each non-empty hated team the last omniscient pick of any unit looked at.</summary>
    internal static readonly List<int> LastOmniscientSample = new(8);

    /// <summary>With a valid active enemy: its last seen position follows the enemy (its transform applied to the aim offset).</summary>
    public void UpdateOmniscientEnemyPosition()
    {
        if (IsValidEnemyTarget(activeEnemy))
        {
            positionEnemyLastSeen = activeEnemy!.Transform.TransformPoint(activeEnemyAimOffset);
        }
    }

    /// <summary>With a valid active enemy: the unit knows where it is now through omniscience, as a location.</summary>
    public void MarkActiveEnemyTrackedByOmniscience()
    {
        if (!IsValidEnemyTarget(activeEnemy))
        {
            return;
        }
        positionEnemyLastSeen = activeEnemy!.Transform.TransformPoint(activeEnemyAimOffset);
        timeEnemyLastSeen = LevelTime;
        activeEnemyKnowledgeSource = EnemyKnowledgeSource.Omniscience;
        visualTargetType = walkTargetType = AiEnums.CurrentTargetType.Location;
        combatState = AiCombatState.Engaged;
    }

    /// <summary>
    /// A ranged unit knows its valid enemy only through omniscience: not seen now, no sighting of its own in the last
    /// 4 s, and no friendly-crowd melee window open against it.
    /// </summary>
    public bool IsEnemyKnownByIntelOnly()
    {
        if (!IsValidEnemyTarget(activeEnemy) || !usingRangedWeapon || visualTargetType == AiEnums.CurrentTargetType.Enemy
            || activeEnemyKnowledgeSource != EnemyKnowledgeSource.Omniscience)
        {
            return false;
        }
        float now = LevelTime;
        if (activeEnemyHasLegitimateKnowledge && now - legitimateEnemyLastKnownTime < IntelAimMemory)
        {
            return false;
        }
        return !(ReferenceEquals(friendlyCrowdMeleeAttackTarget, activeEnemy) && now < friendlyCrowdMeleeAttackUntil);
    }

    /// <summary>
    /// Where a unit that knows its enemy only by intel looks: straight ahead while it walks and for 0.6 s after it
    /// stopped, then its default look point turned about the vertical toward the enemy's last known position.
    /// </summary>
    public Vector3 GetIntelLookPoint(float now)
    {
        if (aimer is null || !aimer)
        {
            return positionEnemyLastSeen;
        }
        var fallback = aimer.DefaultLocation;
        bool walks = Movement is not null && wb != AiEnums.WalkBehaviour.Stationary;
        var velocity = MovementEnabled && MovementVelocity is Vector3 v ? v : Vector3.Zero;
        if (walks && new Vector2(velocity.X, velocity.Z).Length() > 0.3f * ActorScale)
        {
            intelStoodSince = -1f;
            return fallback;
        }
        if (intelStoodSince < 0f)
        {
            intelStoodSince = now;
        }
        if (now - intelStoodSince < IntelTurnDelay)
        {
            return fallback;
        }
        var a = aimer.Transform.Position;
        var toDefault = new Vector2(fallback.X - a.X, fallback.Z - a.Z);
        var toEnemy = new Vector2(positionEnemyLastSeen.X - a.X, positionEnemyLastSeen.Z - a.Z);
        float b = toDefault.Length(), c = toEnemy.Length();
        if (b < 0.05f || c < 0.05f)
        {
            return fallback;
        }
        var turned = toEnemy / c * b;
        return new Vector3(a.X + turned.X, fallback.Y, a.Z + turned.Y);
    }

    // The aim goes back to its default point, as not real, and the last seen position with it.
    private void ResetAimToDefault()
    {
        if (aimer is not null && aimer)
        {
            positionEnemyLastSeen = aimer.DefaultLocation;
            aimer.SetTargetPosition(positionEnemyLastSeen, false);
        }
    }
}
