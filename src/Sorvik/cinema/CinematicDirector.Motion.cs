using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The director's own memory of how units move: one observation per recently seen unit, measured from the unit's
// root each time the director looks at it, on the unscaled clock. Velocities are only ever measured under one game
// time scale: a change of it forgets everything.
public partial class CinematicDirector
{
    /// <summary>Observation slots; the least recently sampled one is recycled when all are taken.</summary>
    public const int ObservedMotionSlots = 64;

    // Samples closer than this are not measured; a gap longer than the horizon restarts the observation.
    private const float MinimumSampleSeconds = 0.05f;
    private const float ObservationHorizonSeconds = 0.6f;

    // Faster than this is a teleport, not a walk (metres per second); a zero interval tolerates 10 cm.
    private const float PlausibleSpeed = 12f;
    private const int MaximumIntervals = 8;

    private readonly ObservedMotion[] observedMotion = new ObservedMotion[ObservedMotionSlots];
    private float motionObservationScale = float.NaN;
    private readonly TargetPoint?[] observedActors = new TargetPoint?[CandidatesPerRefresh];
    private int observedActorCount;
    internal readonly CohortFire[] cohortFire = new CohortFire[ObservedMotionSlots];

    /// <summary>
    /// Forgets what the scene's director measured of the unit whose health is <paramref name="actor"/>: called when
    /// a health component is disabled or destroyed. Safe at any time; nothing without a director or a health.
    /// </summary>
    public static void ForgetActorMotion(Health? actor)
    {
        if (actor is null || Instance is not { } director)
        {
            return;
        }
        director.ForgetObservedHealth(actor);
    }

    internal void ForgetObservedHealth(Health actor)
    {
        // By reference: the health may already be destroyed, and destroyed objects compare equal to one another.
        for (int i = 0; i < observedMotion.Length; i++)
        {
            if (ReferenceEquals(observedMotion[i].health, actor))
            {
                observedMotion[i] = default;
            }
        }
        ClearParticipantMotionOf(ref narrative.a, actor);
        ClearParticipantMotionOf(ref narrative.b, actor);
        ClearParticipantMotionOf(ref heroPrimaryState, actor);
        ClearParticipantMotionOf(ref heroSecondaryState, actor);
    }

    private static void ClearParticipantMotionOf(ref Participant participant, Health actor)
    {
        if (ReferenceEquals(HeroHealth(participant.anatomy.target), actor))
        {
            ClearParticipantMotion(ref participant);
        }
    }

    /// <summary>Drops a participant's measured motion; its position becomes its unit's current root position when it has one.</summary>
    public static void ClearParticipantMotion(ref Participant participant)
    {
        participant.velocityConfidence = 0f;
        participant.velocitySamples = 0;
        participant.velocity = Vector3.Zero;
        var root = ActorRoot(participant.anatomy.target);
        if (root != null)
        {
            participant.position = root!.Position;
        }
    }

    /// <summary>Forgets every observation, every cohort-fire record and the motion of the story's and heroes' participants.</summary>
    public void ResetMotionObservations()
    {
        Array.Clear(observedMotion);
        Array.Clear(cohortFire);
        ClearParticipantMotion(ref narrative.a);
        ClearParticipantMotion(ref narrative.b);
        ClearParticipantMotion(ref heroPrimaryState);
        ClearParticipantMotion(ref heroSecondaryState);
    }

    /// <summary>
    /// Takes one sample of <paramref name="target"/>'s root at <paramref name="now"/> (unscaled seconds). A unit is
    /// measured at most every 0.05 s; a teleport, a new root or scene, or a gap over 0.6 s restarts its observation.
    /// </summary>
    public void ObserveCandidateMotion(TargetPoint? target, float now)
    {
        if (!FollowTimeScale() || target is null || !float.IsFinite(now))
        {
            return;
        }
        bool usable = IsUsableSubject(target);
        ObserveMotionSample(target, usable, usable ? ActorRoot(target) : null, usable ? HeroHealth(target) : null, now);
    }

    // Forgets every observation when the game's time scale changed since the table was measured; true while the
    // game runs (a paused game measures nothing).
    private bool FollowTimeScale()
    {
        float scale = Time.TimeScale;
        if (float.IsNaN(motionObservationScale))
        {
            motionObservationScale = scale;
        }
        if (motionObservationScale != scale)
        {
            ResetMotionObservations();
            motionObservationScale = scale;
        }
        return scale > 0f;
    }

    /// <summary>
    /// One sample of a unit whose usability, root and health the caller has looked up (root and health are read
    /// only for a usable unit).
    /// </summary>
    internal void ObserveMotionSample(TargetPoint target, bool usable, Transform? root, Health? health, float now)
    {
        int found = -1;
        int replacement = 0;
        for (int i = 0; i < observedMotion.Length; i++)
        {
            ref readonly var slot = ref observedMotion[i];
            if (ReferenceEquals(slot.target, target))
            {
                found = i;
                break;
            }
            // A free slot (also one whose unit is gone) is always preferred; among taken ones the least recently sampled.
            if (slot.target == null)
            {
                replacement = i;
            }
            else if (observedMotion[replacement].target != null && slot.sampledAt < observedMotion[replacement].sampledAt)
            {
                replacement = i;
            }
        }
        if (!usable)
        {
            if (found >= 0)
            {
                observedMotion[found] = default;
            }
            return;
        }
        if (root == null)
        {
            return;
        }
        var position = root!.Position;
        int scene = root.SceneObject.Scene.Handle;
        if (!IsFinite(position))
        {
            var previous = found >= 0 ? observedMotion[found].position : Vector3.Zero;
            observedMotion[found >= 0 ? found : replacement] = new ObservedMotion
            {
                target = target,
                root = root,
                health = health,
                scene = scene,
                position = previous,
                startedAt = now,
                sampledAt = now,
                invalidated = true,
            };
            return;
        }
        if (found >= 0)
        {
            ref var slot = ref observedMotion[found];
            float dt = now - slot.sampledAt;
            var moved = position - slot.position;
            float movedSquared = moved.LengthSquared();
            bool jump = dt > 0f ? movedSquared > PlausibleSpeed * PlausibleSpeed * dt * dt : movedSquared > 0.01f;
            bool same = !jump && ReferenceEquals(slot.root, root) && slot.scene == scene;
            if (same && dt < MinimumSampleSeconds)
            {
                return;
            }
            if (same && dt <= ObservationHorizonSeconds && TryMeasure(ref slot, moved, dt, position, now))
            {
                return;
            }
        }
        observedMotion[found >= 0 ? found : replacement] = new ObservedMotion
        {
            target = target,
            root = root,
            health = health,
            scene = scene,
            position = position,
            startedAt = now,
            sampledAt = now,
            invalidated = found >= 0,
        };
    }

    // Blends one accepted interval into the observation; false for an implausible speed (the caller restarts it).
    private static bool TryMeasure(ref ObservedMotion slot, Vector3 moved, float dt, Vector3 position, float now)
    {
        var raw = moved / dt;
        float rawSquared = raw.LengthSquared();
        if (!(rawSquared <= PlausibleSpeed * PlausibleSpeed))
        {
            return false;
        }
        var measured = new Vector3(raw.X, 0f, raw.Z);
        if (slot.intervals == 0)
        {
            slot.velocity = measured;
            slot.confidence = 0f;
        }
        else
        {
            float h = measured.Length();
            float g = slot.lastMeasured.Length();
            float direction;
            if (h < 0.2f && g < 0.2f)
            {
                direction = 1f;
            }
            else if (h < 0.2f || g < 0.2f)
            {
                direction = 0f;
            }
            else
            {
                direction = Math.Clamp(Vector3.Dot(measured / h, slot.lastMeasured / g), 0f, 1f);
            }
            float speed = 1f - MathF.Min(MathF.Abs(h - g) / MathF.Max(MathF.Max(g, h), 0.8f), 1f);
            float k = Math.Clamp(1f - MathF.Exp(-12f * dt), 0f, 1f);
            slot.velocity += (measured - slot.velocity) * k;
            slot.confidence += (speed * direction - slot.confidence) * 0.7f;
        }
        slot.intervals = Math.Min(slot.intervals + 1, MaximumIntervals);
        if (slot.intervals >= 2 && slot.confidence >= 0.6f && now - slot.startedAt >= 0.15f)
        {
            slot.invalidated = false;
        }
        slot.position = position;
        slot.lastMeasured = measured;
        slot.sampledAt = now;
        return true;
    }

    /// <summary>
    /// The current observation of <paramref name="target"/> when it is fresh: the game runs, the unit is usable, the
    /// observation was measured on its current root and scene and sampled at most 0.6 s ago (unscaled).
    /// <paramref name="observation"/> is all-zero on failure.
    /// </summary>
    public bool TryObservedMotion(TargetPoint? target, out ObservedMotion observation)
    {
        observation = default;
        if (!(Time.TimeScale > 0f) || target is null || !IsUsableSubject(target))
        {
            return false;
        }
        return TryObservedMotionCore(target, ActorRoot(target), target.SceneObject.Scene.Handle, Time.UnscaledTime, out observation);
    }

    /// <summary><see cref="TryObservedMotion"/> for a usable unit whose current root and scene handle the caller has looked up.</summary>
    internal bool TryObservedMotionCore(TargetPoint target, Transform? root, int scene, float now, out ObservedMotion observation)
    {
        observation = default;
        for (int i = 0; i < observedMotion.Length; i++)
        {
            ref readonly var slot = ref observedMotion[i];
            if (!ReferenceEquals(slot.target, target))
            {
                continue;
            }
            if (!ReferenceEquals(slot.root, root) || slot.scene != scene || !(now - slot.sampledAt <= ObservationHorizonSeconds))
            {
                return false;
            }
            observation = slot;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Called for every candidate the discovery scores: notes whether it fired since the last look and remembers a
    /// usable unit as observed in this refresh (up to 48, each once).
    /// </summary>
    public void ObserveActorForShot(TargetPoint? target)
    {
        ObserveCohortFire(target);
        if (target is null || !IsUsableSubject(target) || observedActorCount >= observedActors.Length)
        {
            return;
        }
        for (int i = 0; i < observedActorCount; i++)
        {
            if (ReferenceEquals(observedActors[i], target))
            {
                return;
            }
        }
        observedActors[observedActorCount++] = target;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
