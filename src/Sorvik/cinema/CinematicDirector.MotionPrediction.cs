using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Cinema;

// Small predictors over the measured motion, and the note of when each ranged unit last fired.
public partial class CinematicDirector
{
    // Slower than this (squared, m²/s²) a unit counts as standing, which is predictable.
    private const float StandingSpeedSquared = 0.04f;

    private const float MaximumRecoveryAdvance = 6f;

    /// <summary>How far a participant's measured velocity can be trusted, 0 to 1: 0 with fewer than two samples, 1 for a unit standing still.</summary>
    public static float PredictionConfidence(Participant participant)
    {
        if (participant.velocitySamples <= 1)
        {
            return 0f;
        }
        return participant.velocity.LengthSquared() < StandingSpeedSquared ? 1f : Math.Clamp(participant.velocityConfidence, 0f, 1f);
    }

    /// <summary>
    /// Where <paramref name="target"/>'s root will have moved within <paramref name="horizon"/> seconds, at most
    /// <paramref name="maximumDistance"/> metres: its measured velocity weighted by its confidence, bent toward the
    /// next corner of the path it walks. Zero for a paused game, a unit that is not usable or no horizon.
    /// </summary>
    public Vector3 PredictLocomotionAdvance(TargetPoint? target, Participant motion, float horizon, float maximumDistance)
    {
        if (!(horizon > 0f) || !(Time.TimeScale > 0f) || target is null || !IsUsableSubject(target))
        {
            return Vector3.Zero;
        }
        return PredictLocomotionAdvanceCore(target.GetCachedAI(), motion, horizon, maximumDistance);
    }

    /// <summary><see cref="PredictLocomotionAdvance"/> for a usable unit and its unit AI (none for a unit without one).</summary>
    internal static Vector3 PredictLocomotionAdvanceCore(AI? ai, in Participant motion, float horizon, float maximumDistance)
    {
        float weight = motion.velocitySamples < 2 ? 0f
            : motion.velocity.LengthSquared() < StandingSpeedSquared ? 1f
            : Math.Clamp(motion.velocityConfidence, 0f, 1f);
        var velocity = new Vector3(motion.velocity.X * weight, 0f, motion.velocity.Z * weight);
        if (TryPathCornerOffset(ai, out var corner))
        {
            return LocomotionAdvance(velocity, corner, true, horizon, maximumDistance);
        }
        return LocomotionAdvance(velocity, Vector3.Zero, false, horizon, maximumDistance);
    }

    // The offset from the unit to the next corner of the path it is walking now, when it walks one.
    private static bool TryPathCornerOffset(AI? ai, out Vector3 corner)
    {
        corner = Vector3.Zero;
        if (ai == null)
        {
            return false;
        }
        var movement = ai!.Movement;
        var agent = ai.pathAgent;
        if (movement is null || movement.IsEcs || agent == null || !agent!.IsActiveAndEnabled || !movement.enabled
            || !movement.canMove || !movement.hasPath || movement.pathPending || movement.reachedEndOfPath
            || movement.traversingOffMeshLink || PathAgentBase.World is not { } world || !world.IsAlive(agent.Handle))
        {
            return false;
        }
        var corners = world.RemainingCorners(agent.Handle);
        if (corners.Length == 0)
        {
            return false;
        }
        corner = corners[0] - movement.position;
        return true;
    }

    /// <summary>
    /// The advance of a unit moving at <paramref name="velocity"/> (only its horizontal part counts) within
    /// <paramref name="horizon"/> seconds, at most <paramref name="maximumDistance"/>: none below 0.2 or above
    /// 12 m/s. Walking a path (<paramref name="hasLocalPath"/>) toward a corner ahead (<paramref name="corner"/>, the
    /// offset from the unit to it), the direction turns 35 % toward the corner and the advance stops at 0.8 of the
    /// corner's distance; at the corner (closer than 5 cm) there is none.
    /// </summary>
    public static Vector3 LocomotionAdvance(Vector3 velocity, Vector3 corner, bool hasLocalPath, float horizon, float maximumDistance)
    {
        float speed = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        if (!float.IsFinite(speed) || speed > PlausibleSpeed || speed < 0.2f)
        {
            return Vector3.Zero;
        }
        float advance = MathF.Min(MathF.Max(horizon, 0f) * speed, MathF.Max(maximumDistance, 0f));
        var direction = new Vector3(velocity.X / speed, 0f, velocity.Z / speed);
        if (hasLocalPath && IsFinite(corner))
        {
            float toCorner = MathF.Sqrt(corner.X * corner.X + corner.Z * corner.Z);
            if (toCorner < 0.05f)
            {
                return Vector3.Zero;
            }
            var towards = new Vector3(corner.X / toCorner, 0f, corner.Z / toCorner);
            if (Vector3.Dot(direction, towards) >= 0.35f)
            {
                var turned = direction + (towards - direction) * 0.35f;
                float length = turned.Length();
                direction = length > 1e-5f ? turned / length : Vector3.Zero;
                advance = MathF.Min(advance, 0.8f * toCorner);
            }
        }
        return direction * advance;
    }

    /// <summary>
    /// The lead a recovery framing gives <paramref name="target"/> over <paramref name="horizon"/> seconds: its
    /// measured horizontal velocity times the horizon, scaled from 0.65 (no confidence) to 1, at most 6 m.
    /// </summary>
    public Vector3 RecoveryAdvance(TargetPoint? target, float horizon) =>
        target is null ? Vector3.Zero : RecoveryAdvance(ParticipantFor(target), horizon);

    /// <summary><see cref="RecoveryAdvance(TargetPoint, float)"/> for a participant record.</summary>
    internal static Vector3 RecoveryAdvance(in Participant participant, float horizon)
    {
        if (participant.velocitySamples < 2)
        {
            return Vector3.Zero;
        }
        var v = participant.velocity;
        float confidence = v.LengthSquared() < StandingSpeedSquared ? 1f : Math.Clamp(participant.velocityConfidence, 0f, 1f);
        float factor = 0.65f + 0.35f * MathF.Max(confidence, 0f);
        var advance = new Vector3(v.X, 0f, v.Z) * (horizon * factor);
        float length = advance.Length();
        return length > MaximumRecoveryAdvance ? advance * (MaximumRecoveryAdvance / length) : advance;
    }

    /// <summary>
    /// Notes whether <paramref name="target"/>'s ranged weapon fired since the director last looked (its
    /// successful-attack counter changed). The first look at a unit, or at a new weapon of it, never counts as a shot.
    /// </summary>
    public void ObserveCohortFire(TargetPoint? target)
    {
        if (target is null || !IsUsableSubject(target))
        {
            return;
        }
        var weapon = target.GetCachedAI()?.weapon;
        if (weapon == null || !weapon!.range)
        {
            return;
        }
        ObserveCohortFireCore(target, weapon, Time.UnscaledTime);
    }

    /// <summary><see cref="ObserveCohortFire"/> for a usable unit holding the ranged <paramref name="weapon"/>, at <paramref name="now"/>.</summary>
    internal void ObserveCohortFireCore(TargetPoint target, Weapon weapon, float now)
    {
        int chosen = -1;
        int free = -1;
        int oldest = 0;
        for (int i = 0; i < cohortFire.Length; i++)
        {
            ref readonly var slot = ref cohortFire[i];
            if (ReferenceEquals(slot.actor, target))
            {
                chosen = i;
                break;
            }
            if (free < 0 && slot.actor == null)
            {
                free = i;
            }
            if (slot.observedAt < cohortFire[oldest].observedAt)
            {
                oldest = i;
            }
        }
        if (chosen < 0)
        {
            chosen = free >= 0 ? free : oldest;
        }
        ref var record = ref cohortFire[chosen];
        uint revision = weapon.successfulAttackRevision;
        if (!ReferenceEquals(record.actor, target) || !ReferenceEquals(record.weapon, weapon))
        {
            record.emitted = false;
            record.firedAt = 0f;
        }
        else if (record.revision != revision)
        {
            record.firedAt = now;
            record.emitted = true;
        }
        record.actor = target;
        record.weapon = weapon;
        record.revision = revision;
        record.observedAt = now;
    }
}
