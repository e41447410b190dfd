using Sorvik.Core;
using Sorvik.Weapons;
using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// The small view geometry perception shares (perception forward, view cone, the omniscience setting, the damage
// reacquisition window), the blocked-sight watch, and the reaction delay before a first validated shot.
public sealed partial class AI
{
    /// <summary>The horizontal forward of the aim's head (or of the unit without one), normalised; world forward when it is vertical.</summary>
    public Vector3 GetPerceptionForward()
    {
        var from = Eyes ?? Transform;
        var f = from.Forward;
        f.Y = 0f;
        float lengthSquared = f.LengthSquared();
        return lengthSquared <= 0.000001f ? Vector3.UnitZ : f / MathF.Sqrt(lengthSquared);
    }

    /// <summary>
    /// True when <paramref name="direction"/> lies inside the cone of cosine <paramref name="cosHalfFov"/> around
    /// <paramref name="normalizedForward"/>; cones wider than 180 degrees take a negative cosine. A near-zero
    /// direction (straight above or below) is outside every cone.
    /// </summary>
    public static bool IsWithinFOV(Vector3 direction, Vector3 normalizedForward, float cosHalfFov)
    {
        float lengthSquared = direction.LengthSquared();
        if (lengthSquared <= 0.000001f)
        {
            return false;
        }
        float k = Vector3.Dot(direction, normalizedForward);
        if (cosHalfFov < 0f)
        {
            return k >= MathF.Sqrt(lengthSquared) * cosHalfFov;
        }
        return k >= 0f && k * k >= cosHalfFov * cosHalfFov * lengthSquared;
    }

    /// <summary>The target is the damage-pursuit target and its reacquisition window is open.</summary>
    public bool HasDamageReacquisitionWindow(TargetPoint? target) =>
        target is not null && ReferenceEquals(target, damagePursuitTarget) && LevelTime <= damageReacquisitionUntil;

    /// <summary>The active enemy is known to stand inside the given range and view, whether or not it is seen.</summary>
    public bool IsKnownEnemyInsideFastLaneView(float sightRange, float fov)
    {
        if (Eyes is null || !IsValidEnemyTarget(activeEnemy))
        {
            return false;
        }
        if (HasDamageReacquisitionWindow(activeEnemy))
        {
            return true;
        }
        var p = OmniscienceEnabled ? activeEnemy!.target!.Position : legitimateEnemyLastKnownPosition;
        var d = p - Transform.Position;
        if (d.LengthSquared() > sightRange * sightRange)
        {
            return false;
        }
        return IsWithinFOV(new Vector3(d.X, 0f, d.Z), GetPerceptionForward(), MathF.Cos(fov * 0.5f * (MathF.PI / 180f)));
    }

    /// <summary>Seconds a known enemy inside the view may stay unseen before a reposition is asked.</summary>
    private float BlockedSightDelay => aiTrainingLevel < 0f ? 0.7f : 0.7f - 0.25f * MathF.Min(aiTrainingLevel, 1f);

    /// <summary>
    /// Watches an active enemy known inside the view but not seen; after the blocked-sight delay asks for a
    /// reposition. Called by the engaged-combat sight check while the enemy is not seen.
    /// </summary>
    public void TrackBlockedSightForReposition(float sightRange, float fov, float now)
    {
        bool canMove = wb != AiEnums.WalkBehaviour.Stationary && MovementEnabled;
        if (!canMove)
        {
            if (blockedFireRepositionRequested || blockedFireRepositionInFlight)
            {
                ResetBlockedFireRepositionRequest();
                CancelTacticalPath();
                return;
            }
            ResetBlockedSightRepositionTracking();
            return;
        }
        if ((!OmniscienceEnabled && !activeEnemyHasLegitimateKnowledge) || !IsKnownEnemyInsideFastLaneView(sightRange, fov))
        {
            ResetBlockedSightRepositionTracking();
            return;
        }
        if (!ReferenceEquals(blockedSightRepositionTarget, activeEnemy))
        {
            blockedSightRepositionTarget = activeEnemy;
            blockedSightRepositionSince = now;
        }
        else if (blockedSightRepositionSince < 0f)
        {
            blockedSightRepositionSince = now;
        }
        else if (now - blockedSightRepositionSince >= BlockedSightDelay)
        {
            RequestBlockedFireReposition(OmniscienceEnabled ? activeEnemy!.Transform.Position : legitimateEnemyLastKnownRootPosition);
        }
    }

    /// <summary>Stops watching for blocked sight.</summary>
    public void ResetBlockedSightRepositionTracking()
    {
        blockedSightRepositionTarget = null;
        blockedSightRepositionSince = -1f;
    }

    /// <summary>
    /// Seconds between learning of an enemy and the first validated shot: shorter when trained, after being hurt
    /// (× 0.45) and under omniscience (× 0.8), longer for old weapons and characters; at least 0.04.
    /// </summary>
    public float GetReactionDelay(EnemyKnowledgeSource source)
    {
        bool untrained = aiTrainingLevel < 0f;
        float t = untrained ? 0f : MathF.Min(aiTrainingLevel, 1f);
        float d = untrained ? 0.72f : 0.72f - 0.58f * t;
        if (source == EnemyKnowledgeSource.Omniscience)
        {
            d *= 0.8f;
        }
        else if (source == EnemyKnowledgeSource.Damage)
        {
            d *= 0.45f;
        }
        var held = weapon;
        if (held is not null && held)
        {
            d += MathF.Max(held.GetAiWeaponEra(), 0.8f * aiCharacterEra) * (untrained ? 0.2f : 0.2f - 0.13f * t);
        }
        d += 0.35f * aiBehaviorVariance;
        return MathF.Max(d, 0.04f);
    }

    /// <summary>Validated fire waits the reaction delay of <paramref name="source"/> from now.</summary>
    public void ArmFireReaction(EnemyKnowledgeSource source) => fireReadyTime = LevelTime + GetReactionDelay(source);

    /// <summary>Reserves the 3 rays of one investigated-sound probe: at most 24 a frame for all units (6 under severe limits).</summary>
    public static bool TryReserveInvestigatedSoundProbeRays()
    {
        int frame = Time.FrameCount;
        if (frame != investigatedSoundProbeBudgetFrame)
        {
            investigatedSoundProbeBudgetFrame = frame;
            investigatedSoundProbeRaysReservedThisFrame = 0;
        }
        if (investigatedSoundProbeRaysReservedThisFrame + 3 > (Severe ? 6 : 24))
        {
            return false;
        }
        investigatedSoundProbeRaysReservedThisFrame += 3;
        return true;
    }

    /// <summary>Forgets the investigated-sound probe.</summary>
    public void ResetInvestigatedSoundProbe()
    {
        investigatedSoundProbeStimulus = null;
        investigatedSoundProbePendingTime = -1f;
        investigatedSoundProbeConsumedTime = -1f;
        investigatedSoundProbeReadyTime = -1f;
        nextInvestigatedSoundProbeTime = -1f;
    }
}
