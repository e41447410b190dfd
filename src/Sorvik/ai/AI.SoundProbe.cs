using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The investigated-sound probe: a ranged unit investigating an attack sound steeply below it (from a roof or a
// balcony) whose own eyes are cut off by cover right in front of it, but whose muzzle has a clear lane, fires one
// scattered shot around the sound. Armed by hearing, run from the per-frame step, limited by a shared per-frame
// ray budget and a per-unit cooldown.
public sealed partial class AI
{
    // Ready time stagger of a first probe, per eighth of the instance identifier.
    private static float ProbeStaggerStep => Severe ? 0.14f : 0.08f;

    /// <summary>Hearing chose <paramref name="stimulus"/>: its event waits for a probe after the Threat reaction delay and a small stagger.</summary>
    private void ArmInvestigatedSoundProbe(SpatialGridEntity? stimulus, float now)
    {
        if (!ReferenceEquals(stimulus, investigatedSoundProbeStimulus))
        {
            investigatedSoundProbeStimulus = stimulus;
            investigatedSoundProbeConsumedTime = -1f;
        }
        investigatedSoundProbePendingTime = stimulus is not null && stimulus ? stimulus.stimulusTime : -1f;
        investigatedSoundProbeReadyTime = now + GetReactionDelay(EnemyKnowledgeSource.Threat)
            + ((unchecked((uint)InstanceId) & 7u) + 1u) * 0.125f * ProbeStaggerStep;
    }

    /// <summary>A ranged weapon with a muzzle, firing no falling projectile, of role MobileClose, Rifle, Shotgun or Support.</summary>
    public static bool CanUseInvestigatedSoundProbe(Weapon? weapon) =>
        weapon is not null && weapon && weapon.range && weapon.GetAiMuzzleTransform() is not null && !weapon.UsesGravityDrivenAiProjectile()
        && weapon.GetAiWeaponRole() is AiWeaponRole.MobileClose or AiWeaponRole.Rifle or AiWeaponRole.Shotgun or AiWeaponRole.Support;

    /// <summary>
    /// The eye's line to <paramref name="position"/> is cut by scenery within 1.75 of the eye: the nearest solid
    /// hit on one root (not the unit's own, not <paramref name="expectedTargetRoot"/>, not a unit) is the blocker.
    /// </summary>
    public bool TryGetNearbyPerceptionObstruction(Vector3 position, Transform? expectedTargetRoot, out Transform? blocker)
    {
        blocker = null;
        var eye = Eyes;
        if (eye is null)
        {
            return false;
        }
        var e = eye.Position;
        float s = ActorScale;
        var d = position - e;
        float length = d.Length();
        if (length <= 0.05f * s)
        {
            return false;
        }
        var hits = GetSightRaycastHits(e, d / length, length + 0.1f * s, out int n);
        if (n < 0)
        {
            return false;
        }
        var own = Transform.Root;
        Transform? nearestRoot = null;
        float nearest = float.PositiveInfinity;
        bool ambiguous = false;
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (h.Transform is null || ReferenceEquals(h.Transform.Root, own) || h.Distance > nearest)
            {
                continue;
            }
            var root = h.Transform.Root;
            if (SightHitIsTransparent(h) && !ReferenceEquals(root, expectedTargetRoot))
            {
                continue;
            }
            if (h.Distance < nearest)
            {
                nearest = h.Distance;
                nearestRoot = root;
                ambiguous = false;
            }
            else if (!ReferenceEquals(root, nearestRoot))
            {
                ambiguous = true;
            }
        }
        if (nearestRoot is null || ambiguous || nearest > InvestigatedSoundNearCoverDistance || ReferenceEquals(nearestRoot, expectedTargetRoot)
            || nearestRoot.SceneObject.GetComponent<TargetPoint>() is not null)
        {
            return false;
        }
        blocker = nearestRoot;
        return true;
    }

    // The hash code of a stimulus time: its bit pattern, both zeros alike.
    private static uint StimulusTimeHash(float time) => time == 0f ? 0u : unchecked((uint)BitConverter.SingleToInt32Bits(time));

    /// <summary>
    /// A scattered point around <paramref name="soundPosition"/>: seen from the muzzle, off the sound by a spread
    /// angle between the role's least and most degrees, in a direction both fixed by the unit and the sound event,
    /// so the same unit probing the same event always aims at the same point.
    /// </summary>
    public Vector3 GetInvestigatedSoundProbeAimPosition(Weapon weapon, Vector3 soundPosition, float stimulusTime)
    {
        var muzzle = weapon.GetAiMuzzleTransform();
        var m = muzzle is not null ? muzzle.Position : (Eyes ?? Transform).Position;
        float ws = BattleScaleCheats.GetWeaponWorldScale(weapon);
        var d = soundPosition - m;
        float length = d.Length();
        if (length <= 0.05f * ws)
        {
            return soundPosition;
        }
        var f = d / length;
        var side = Vector3.Cross(f, Vector3.UnitY);
        if (side.Length() < 0.01f)
        {
            side = Vector3.Cross(f, Vector3.UnitZ);
        }
        side = Vector3.Normalize(side);
        var up = Vector3.Normalize(Vector3.Cross(side, f));
        uint h = unchecked((uint)InstanceId);
        uint k = StimulusTimeHash(stimulusTime);
        unchecked
        {
            h ^= k + (h << 6) + (h >> 2) + 0x9E3779B9u;
            h ^= h >> 16;
            h *= 2146121005u;
            h ^= h >> 15;
        }
        float u1 = MathF.Min(1f, (unchecked(((h >> 13) ^ h) * 0x846CA68Bu) & 0xFFFFu) / 65535f);
        float u2 = (h & 0xFFFFu) / 65535f;
        float t = Training;
        bool shotgun = weapon.GetAiWeaponRole() == AiWeaponRole.Shotgun;
        float least = (shotgun ? 3.25f : 2.5f) - t;
        float most = (shotgun ? 5.5f : 4.5f) - 2f * t;
        float spread = (least + (most - least) * u1) * (MathF.PI / 180f);
        float phi = u2 * 2f * MathF.PI;
        float r = length * MathF.Tan(spread);
        return soundPosition + side * (r * MathF.Cos(phi)) + up * (r * MathF.Sin(phi));
    }

    // Untrained and trained alignment tolerance of a probe, in degrees.
    private static (float Untrained, float Trained) ProbeAlignmentTolerance(AiWeaponRole role) => role switch
    {
        AiWeaponRole.Shotgun => (22f, 15f),
        AiWeaponRole.Support => (18f, 12f),
        _ => (16f, 10f),
    };

    /// <summary>The barrel points at <paramref name="aimPosition"/> within the role's probe tolerance (narrower with training).</summary>
    public bool IsInvestigatedSoundAimAligned(Weapon weapon, Vector3 aimPosition, out float actualAngle, out float allowedAngle)
    {
        actualAngle = 0f;
        allowedAngle = 0f;
        var align = GetAiFireAlignmentTransform(weapon);
        if (align is null)
        {
            return false;
        }
        var d = aimPosition - align.Position;
        float length = d.Length();
        if (length <= 0.01f)
        {
            return true;
        }
        var (untrained, trained) = ProbeAlignmentTolerance(weapon.GetAiWeaponRole());
        allowedAngle = untrained + (trained - untrained) * Training;
        float dot = Math.Clamp(Vector3.Dot(d / length, Vector3.Normalize(align.Forward)), -1f, 1f);
        actualAngle = MathF.Acos(dot) * (180f / MathF.PI);
        return actualAngle <= allowedAngle;
    }

    /// <summary>
    /// Nothing but enemies stands on the muzzle's lane: along the barrel (toward the aim point for corrected
    /// projectile fire) the first hit off the unit's own body is none or a unit not friendly to it.
    /// </summary>
    public bool IsInvestigatedSoundMuzzleLaneClear(Weapon weapon, Vector3 aimPosition, out Transform? blocker)
    {
        blocker = null;
        var muzzle = weapon.GetAiMuzzleTransform();
        if (muzzle is null)
        {
            return false;
        }
        float ws = BattleScaleCheats.GetWeaponWorldScale(weapon);
        var toAim = aimPosition - muzzle.Position;
        if (toAim.Length() <= 0.05f * ws)
        {
            return true;
        }
        var direction = weapon.GetAiProjectilePathMode() != AiProjectilePathMode.None ? toAim : muzzle.Forward;
        if (direction.LengthSquared() <= 0.0001f || !float.IsFinite(direction.X + direction.Y + direction.Z))
        {
            return false;
        }
        if (!TryGetNearestNonSelfShotHit(muzzle.Position, direction, float.PositiveInfinity, out _, out var root, out _))
        {
            return false;
        }
        if (root is null)
        {
            return true;
        }
        if (root.SceneObject.GetComponent<TargetPoint>() is { } tp && !AiEnums.isFriendly(tp.team, friend))
        {
            return true;
        }
        blocker = root;
        return false;
    }

    /// <summary>The event at <paramref name="stimulusTime"/> was probed; the next probe waits the unit's cooldown (at least 0.85 s).</summary>
    public void ConsumeInvestigatedSoundProbe(float stimulusTime, float now)
    {
        investigatedSoundProbeConsumedTime = stimulusTime;
        float c = 0.3f * aiBehaviorVariance + 1.8f - 0.7f * Training;
        if (Severe)
        {
            c *= 1.2f;
        }
        nextInvestigatedSoundProbeTime = now + MathF.Max(0.85f, c);
    }

    /// <summary>
    /// The per-frame probe: while the unit investigates, on screen and without an enemy, the attack sound it focuses
    /// on, once its reaction delay has passed, gets one probing shot when the sound is steeply below, the eye's view
    /// of it is cut by cover right in front and the muzzle's lane is clear.
    /// </summary>
    public void UpdateInvestigatedSoundProbe()
    {
        var stimulus = investigatedSoundProbeStimulus;
        if (stimulus is null || !ReferenceEquals(stimulus, auditoryFocusStimulus) || IsValidEnemyTarget(activeEnemy) || !onScreen
            || combatState != AiCombatState.Investigating || ab == AiEnums.AttackBehaviour.Passive || aimer is null || !aimer)
        {
            return;
        }
        float now = LevelTime;
        if (!stimulus || !stimulus.IsActiveAndEnabled || stimulus.stimulusTime < 0f || stimulus.entityType != SpatialGridEntity_Type.AttackSound
            || now >= investigationUntil || now < nextInvestigatedSoundProbeTime)
        {
            return;
        }
        if (investigatedSoundProbePendingTime <= investigatedSoundProbeConsumedTime + 0.0001f)
        {
            if (stimulus.stimulusTime <= investigatedSoundProbeConsumedTime + 0.0001f)
            {
                return;
            }
            investigatedSoundProbePendingTime = stimulus.stimulusTime;
            investigatedSoundProbeReadyTime = now + (Severe ? 0.22f : 0.14f);
        }
        if (now < investigatedSoundProbeReadyTime)
        {
            return;
        }
        float st = investigatedSoundProbePendingTime;
        var sound = stimulus.Transform.Position;
        var held = weapon;
        if (stimulus.helperComponent is TargetPoint candidate && candidate && candidate.target is not null && candidate.target
            && IsValidEnemyTarget(candidate) && IsSteepDownwardPerceptionPosition(sound) && CanUseInvestigatedSoundProbe(held))
        {
            var aim = GetInvestigatedSoundProbeAimPosition(held!, sound, st);
            aimer.SetTargetPosition(aim, true);
            float range = GetStanceFirearmRange(held!, wc != null ? wc.getAttackRange() : 0f);
            float dist = Vector3.Distance(Transform.Position, sound);
            if (range > 0f && dist < range)
            {
                if (!held!.ShouldValidateAiFireSafety())
                {
                    // Such a weapon fires unvalidated and keeps probing the same sound.
                    attackIfInRange(dist);
                    ReleaseAiRangedAttack();
                    nextInvestigatedSoundProbeTime = now + (Severe ? 0.2f : 0.12f);
                    return;
                }
                if (!IsInvestigatedSoundAimAligned(held, aim, out _, out _))
                {
                    nextInvestigatedSoundProbeTime = now + (Severe ? 0.1f : 0.06f);
                    return;
                }
                if (!TryReserveInvestigatedSoundProbeRays())
                {
                    return;
                }
                if (TryGetNearbyPerceptionObstruction(sound, candidate.target.Root, out _) && IsInvestigatedSoundMuzzleLaneClear(held, aim, out _)
                    && GetAiFireLaneResult(held, aim) == AiFireLaneResult.Clear)
                {
                    attackIfInRange(dist);
                    ReleaseAiRangedAttack();
                }
            }
        }
        ConsumeInvestigatedSoundProbe(st, now);
    }
}
