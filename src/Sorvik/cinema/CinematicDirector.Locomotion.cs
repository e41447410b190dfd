using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Locomotion framing: a subject walking or running across the frame is followed by the look point without a cut.
// Once its motion is proven for a moment the look point rides its root with the composition's offset plus a
// smoothed lead along its travel; when it stops the lead fades and the following ends.
public partial class CinematicDirector
{
    // Root speeds that count as travel, metres per second.
    private const float LocomotionMinimumSpeed = 0.2f;
    private const float LocomotionMaximumSpeed = 12f;

    // Proven motion lasts this long before the look point follows; tracking ends this long after a stop.
    private const float LocomotionStartSeconds = 0.12f;
    private const float LocomotionStopSeconds = 0.35f;

    // How far ahead the lead looks, seconds and metres.
    private const float LocomotionLeadHorizon = 0.55f;
    private const float LocomotionLeadDistance = 1.6f;

    /// <summary>
    /// Whether the look point follows a walking subject this frame. It does in an ordinary shot (not overhead) or
    /// in the locked partial director, with no body shown, no aftermath and no repair running, for a usable subject
    /// (and, in a pair shot, an opponent) with a root. When it does, the shot's reframe offset is set so that
    /// <paramref name="pathTranslation"/> + composition start + reframe offset is the locomotion look point.
    /// </summary>
    public bool UpdateLocomotionFraming(Vector3 center, Vector3 pathTranslation, float dt)
    {
        bool ordinary = shot.family == ShotFamily.General && shot.style != 4;
        if ((!ordinary && !IsPartialDirectorLocked) || shot.primaryBody || shot.secondaryBody || shot.aftermath || shot.repairActive)
        {
            return false;
        }
        var subjectRoot = ActorRoot(shot.subject);
        if (!IsUsableSubject(shot.subject) || subjectRoot == null)
        {
            return false;
        }
        var participant = ParticipantFor(shot.subject);
        bool proven = IsLocomotionProven(participant);
        var root = subjectRoot!.Position;
        var lead = PredictLocomotionAdvance(shot.subject, participant, LocomotionLeadHorizon, LocomotionLeadDistance);
        if (shot.requiresPair)
        {
            var opponentRoot = ActorRoot(shot.opponent);
            if (opponentRoot == null)
            {
                return false;
            }
            var other = ParticipantFor(shot.opponent);
            proven |= IsLocomotionProven(other);
            root = (root + opponentRoot!.Position) * 0.5f;
            lead = (lead + PredictLocomotionAdvance(shot.opponent, other, LocomotionLeadHorizon, LocomotionLeadDistance)) * 0.5f;
        }
        if (!StepLocomotionFraming(ref shot.locomotionFraming, proven, Time.TimeScale <= 0f, root, center, lead, dt))
        {
            return false;
        }
        shot.reframeOffset = shot.locomotionFraming.look - shot.compositionStart - pathTranslation;
        return true;
    }

    // Motion is proven by two samples or more that show a unit standing, or moving with confidence 0.6 or more.
    private static bool IsLocomotionProven(in Participant participant) =>
        participant.velocitySamples >= 2
        && (participant.velocity.LengthSquared() < LocomotionMinimumSpeed * LocomotionMinimumSpeed
            || MathF.Min(participant.velocityConfidence, 1f) >= 0.6f);

    /// <summary>
    /// One step of a shot's locomotion framing <paramref name="state"/>; true when its look point is the one to use
    /// this frame. A pause, a first sample, the first sample after a pause and a jump (faster than 12 m/s or more
    /// than 1 m in one step) all answer false: a pause stops the following, the others start the record afresh.
    /// </summary>
    public static bool StepLocomotionFraming(ref LocomotionFraming state, bool motionProven, bool paused, Vector3 root, Vector3 center,
        Vector3 predictedLead, float dt)
    {
        if (!FiniteVector(root) || !FiniteVector(center))
        {
            return false;
        }
        dt = float.IsFinite(dt) ? Math.Clamp(dt, 0f, 0.1f) : 0f;
        if (dt == 0f)
        {
            return false;
        }
        if (paused)
        {
            state.previousRoot = root;
            state.tracking = false;
            state.stoppedSeconds = 0f;
            state.speed = 0f;
            state.paused = true;
            state.movingSeconds = 0f;
            return false;
        }
        bool jumped = state.sampled
            && Vector3.DistanceSquared(state.previousRoot, root) > MathF.Max(LocomotionMaximumSpeed * LocomotionMaximumSpeed * dt * dt, 1f);
        if (!state.sampled || state.paused || jumped)
        {
            state.paused = false;
            state.previousRoot = root;
            state.anchorOffset = Vector3.Zero;
            state.lead = Vector3.Zero;
            state.look = center;
            state.movingSeconds = 0f;
            state.stoppedSeconds = 0f;
            state.sampled = true;
            state.tracking = false;
            state.speed = 0f;
            return false;
        }

        var step = root - state.previousRoot;
        state.previousRoot = root;
        float u = MathF.Sqrt(step.X * step.X + step.Z * step.Z) / dt;
        bool moving = u >= LocomotionMinimumSpeed && u <= LocomotionMaximumSpeed && motionProven;
        Vector3 target;
        if (moving)
        {
            state.stoppedSeconds = 0f;
            state.movingSeconds += dt;
            if (!state.tracking)
            {
                // A small tolerance lets steps that add up to the start time in float arithmetic reach it.
                if (state.movingSeconds < LocomotionStartSeconds - 1e-4f)
                {
                    return false;
                }
                state.tracking = true;
                state.hasTracked = true;
                state.anchorOffset = center - root;
                state.lead = Vector3.Zero;
            }
            target = FiniteVector(predictedLead) ? predictedLead : Vector3.Zero;
        }
        else
        {
            state.movingSeconds = 0f;
            state.stoppedSeconds += dt;
            if (!state.tracking)
            {
                return false;
            }
            target = Vector3.Zero;
        }

        float k = Math.Clamp(1f - MathF.Exp(-8f * dt), 0f, 1f);
        state.lead += (target - state.lead) * k;
        state.look = root + state.anchorOffset + state.lead;
        state.speed += k * ((moving ? u : 0f) - state.speed);
        if (state.stoppedSeconds >= LocomotionStopSeconds && state.lead.LengthSquared() < 0.0004f)
        {
            state.look = root + state.anchorOffset;
            state.tracking = false;
            state.lead = Vector3.Zero;
        }
        return true;
    }
}
