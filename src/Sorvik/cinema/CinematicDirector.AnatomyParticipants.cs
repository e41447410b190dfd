using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>Seconds between two participant samples (one candidate refresh).</summary>
    private const float ParticipantSampleSeconds = 0.25f;

    /// <summary>Fastest velocity a participant sample believes, m/s.</summary>
    private const float ParticipantMaximumSpeed = 12f;

    /// <summary>
    /// Takes one motion and attack sample of a story participant (every 0.25 s): a smoothed velocity and its
    /// agreement, the ranged flag, and whether the unit attacked since the last sample, which the narrative
    /// counts. A weapon swap refreshes the weapon anatomy and is never an attack.
    /// </summary>
    internal void SampleParticipant(TargetPoint? target, ref Participant participant)
    {
        if (!IsUsableSubject(target))
        {
            return;
        }
        var ai = target!.GetCachedAI();
        var weapon = ai == null ? null : ai.weapon;
        var root = ActorRoot(target);
        var p = root != null ? root.Position : participant.position;

        var v = (p - participant.position) * (1f / ParticipantSampleSeconds);
        float speed = v.Length();
        if (speed > ParticipantMaximumSpeed)
        {
            v *= ParticipantMaximumSpeed / speed;
            speed = ParticipantMaximumSpeed;
        }
        float storedSpeed = participant.velocity.Length();
        float agreement;
        if (speed * speed < 0.04f)
        {
            // Standing still agrees with anything: stopping is not a jump in the measurement.
            agreement = 1f;
        }
        else
        {
            agreement = storedSpeed * storedSpeed < 0.04f
                ? 0f
                : Math.Clamp(Vector3.Dot(v / speed, participant.velocity / storedSpeed), 0f, 1f);
            agreement *= 1f - MathF.Min(MathF.Abs(speed - storedSpeed) / 3f, 1f);
        }

        participant.velocitySamples = Math.Min(participant.velocitySamples + 1, 8);
        participant.velocity += (v - participant.velocity) * 0.35f;
        participant.velocityConfidence += (agreement - participant.velocityConfidence) * 0.4f;
        participant.position = p;
        participant.ranged = weapon != null && weapon.range;

        uint revision = weapon != null ? weapon.successfulAttackRevision : 0u;
        bool sameWeapon = ReferenceEquals(participant.weapon, weapon);
        if (weapon != null && sameWeapon && revision != participant.revision)
        {
            float now = Time.UnscaledTime;
            narrative.attackSequence++;
            int id = target.InstanceId;
            if (now - narrative.attackAt > 0.05f || id == shot.subjectId || narrative.attackerId == 0)
            {
                narrative.attackerId = id;
            }
            narrative.lastActivityAt = now;
            narrative.attackAt = now;
            AdvanceStoryArc(StoryArc.Build);
        }
        if (!sameWeapon)
        {
            CacheWeaponAnatomy(ref participant.anatomy, weapon);
        }
        participant.weapon = weapon;
        participant.revision = revision;
    }

    /// <summary>
    /// The best participant record the director has for a unit: its story sample, improved by a proven motion
    /// observation, or with its motion cleared when the observation was just restarted. All zero for a unit
    /// outside the story without an observation.
    /// </summary>
    internal Participant ParticipantFor(TargetPoint? target)
    {
        if (target == null)
        {
            return default;
        }
        Participant result = ReferenceEquals(narrative.a.anatomy.target, target) ? narrative.a
            : ReferenceEquals(narrative.b.anatomy.target, target) ? narrative.b
            : default;
        if (TryObservedMotion(target, out var observation))
        {
            if (observation.intervals > 1 && observation.sampledAt - observation.startedAt >= 0.15f)
            {
                result.position = observation.position;
                result.velocity = observation.velocity;
                result.velocityConfidence = observation.confidence;
                result.velocitySamples = observation.intervals + 1;
            }
            else if (observation.invalidated)
            {
                result.velocity = Vector3.Zero;
                result.velocityConfidence = 0f;
                result.velocitySamples = 0;
            }
        }
        return result;
    }

    /// <summary>
    /// Recomputes the box of a lethal impact's body (world space): around its hips, else its drawn body, else the
    /// hit point, grown over the body's bones within 3.5 m (a flung limb does not stretch it), plus 0.125 m a side.
    /// </summary>
    internal static void RefreshBodyBounds(ref Impact impact)
    {
        var center = impact.bodyAnchor != null ? impact.bodyAnchor.Position
            : impact.visualRoot != null ? impact.visualRoot.Position
            : impact.point;
        var bounds = new Bounds(center, new Vector3(0.3f));
        if (impact.bodyBones is { } bones)
        {
            for (int i = 0; i < bones.Length; i++)
            {
                var bone = bones[i];
                if (bone == null)
                {
                    continue;
                }
                var position = bone.Position;
                if (Vector3.DistanceSquared(position, center) < 12.25f)
                {
                    bounds.Encapsulate(position);
                }
            }
        }
        bounds.Expand(0.25f);
        impact.bodyBounds = bounds;
    }

    /// <summary>Recomputes the body box of the story impact.</summary>
    internal void UpdateBodyBounds() => RefreshBodyBounds(ref storyImpact);
}
