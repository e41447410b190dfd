using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Whether a shot's camera travels with its subject, and the world box the frame of a shot must keep.
public partial class CinematicDirector
{
    /// <summary>Slower than this a subject has settled, m/s.</summary>
    private const float MinimumTravelSpeed = 0.8f;

    /// <summary>Slower than this a pair's opponent does not travel with the subject, m/s.</summary>
    private const float MinimumPairTravelSpeed = 0.6f;

    /// <summary>Faster than this the camera cannot follow, m/s.</summary>
    private const float MaximumTravelSpeed = 6f;

    /// <summary>Below this confidence a moving subject's velocity is not trusted.</summary>
    private const float TrustedVelocityConfidence = 0.6f;

    /// <summary>Size of the box of a body whose impact was not recorded, metres.</summary>
    private const float UnrecordedBodySize = 0.65f;

    /// <summary>Farthest a subject's predicted advance reaches into the envelope, metres.</summary>
    private const float MaximumEnvelopeAdvance = 2.4f;

    /// <summary>
    /// The world box the frame of a shot of <paramref name="candidate"/> at <paramref name="style"/> must keep: the
    /// subject (and the opponent its role includes), also where they will have walked within
    /// <paramref name="horizon"/> seconds; with a horizon, also their hands, the action region and the weapon line,
    /// padded more the less certain their motion. <paramref name="center"/> is the point to compose around and
    /// <paramref name="confidence"/> how far the motion is trusted (0 for a body).
    /// </summary>
    public Bounds BuildShotEnvelope(in Candidate candidate, int style, Vector3 primary, Vector3 secondary, float horizon, out Vector3 center, out float confidence)
    {
        ref readonly Impact impact = ref candidate.impactSequence != 0 && candidate.impactSequence == shotImpact.sequence
            ? ref shotImpact
            : ref storyImpact;
        var subject = candidate.subject;
        var opponent = candidate.opponent;
        bool subjectBody = candidate.primaryBody || (candidate.lethalImpact && candidate.role == CoverageRole.Pair);
        bool withOpponent = candidate.role is CoverageRole.KillerNear or CoverageRole.BodyNear
            || (candidate.role == CoverageRole.Pair && opponent != null && !candidate.lethalImpact);

        Bounds subjectBox;
        if (!subjectBody)
        {
            subjectBox = AnatomicalEnvelope(subject, primary, style);
        }
        else if (impact.sequence == 0)
        {
            subjectBox = new Bounds(primary, new Vector3(UnrecordedBodySize));
        }
        else
        {
            subjectBox = impact.bodyBounds;
        }
        center = subjectBody ? subjectBox.Center : LivingCompositionAnchor(subject, style, primary);

        var subjectMotion = ParticipantFor(subject);
        confidence = subjectBody ? 0f : PredictionConfidence(subjectMotion);
        Participant opponentMotion = default;
        if (withOpponent)
        {
            opponentMotion = ParticipantFor(opponent);
            confidence = MathF.Min(confidence, candidate.secondaryBody ? 0f : PredictionConfidence(opponentMotion));
        }

        float h = Math.Clamp(horizon, 0f, 1.5f);
        bool running = Time.TimeScale != 0f;
        var subjectAdvance = subjectBody || !running ? Vector3.Zero
            : PredictLocomotionAdvance(subject, subjectMotion, h, MaximumEnvelopeAdvance);
        var envelope = subjectBox;
        envelope.Encapsulate(MovedEnvelope(subjectBox, subjectAdvance));

        var meanAdvance = subjectAdvance;
        var opponentAdvance = Vector3.Zero;
        if (withOpponent)
        {
            opponentAdvance = candidate.secondaryBody || !running ? Vector3.Zero
                : PredictLocomotionAdvance(opponent, opponentMotion, h, MaximumEnvelopeAdvance);
            var opponentBox = candidate.secondaryBody ? impact.bodyBounds : AnatomicalEnvelope(opponent, secondary, style);
            var opponentAnchor = candidate.secondaryBody ? opponentBox.Center : LivingCompositionAnchor(opponent, style, secondary);
            center = (center + opponentAnchor) * 0.5f;
            envelope.Encapsulate(opponentBox);
            envelope.Encapsulate(MovedEnvelope(opponentBox, opponentAdvance));
            meanAdvance = (subjectAdvance + opponentAdvance) * 0.5f;
        }
        center += 0.45f * meanAdvance;

        if (horizon > 0f)
        {
            EncapsulateHands(ref envelope, AnatomyFor(subject), subjectAdvance);
            if (withOpponent)
            {
                EncapsulateHands(ref envelope, AnatomyFor(opponent), opponentAdvance);
            }
            var action = ResolveActionFocus(candidate, primary, secondary, impact);
            if (action.regionValid)
            {
                envelope.Encapsulate(action.regionA);
                envelope.Encapsulate(action.regionB);
            }
            if (action.weaponValid)
            {
                envelope.Encapsulate(action.weaponNear);
                envelope.Encapsulate(action.weaponFar);
            }
            float margin = ((1f - confidence) * 0.4f + 0.18f) * 0.5f;
            envelope.Extents += new Vector3(margin, 0.06f, margin);
        }
        return envelope;
    }

    private static Bounds MovedEnvelope(Bounds box, Vector3 offset) => new(box.Center + offset, box.Size);

    /// <summary>Grows <paramref name="bounds"/> over each hand of <paramref name="anatomy"/>, where it is now and moved by <paramref name="advance"/>.</summary>
    public static void EncapsulateHands(ref Bounds bounds, in ActorAnatomy anatomy, Vector3 advance)
    {
        if (anatomy.leftHand != null)
        {
            var hand = anatomy.leftHand.Position;
            bounds.Encapsulate(hand);
            bounds.Encapsulate(hand + advance);
        }
        if (anatomy.rightHand != null)
        {
            var hand = anatomy.rightHand.Position;
            bounds.Encapsulate(hand);
            bounds.Encapsulate(hand + advance);
        }
    }

    /// <summary>
    /// Whether <paramref name="candidate"/>'s subject (and, for a pair, the pair together) travels steadily enough
    /// for the camera to follow: <paramref name="velocity"/> the horizontal velocity to follow at and
    /// <paramref name="reason"/> "eligible", or the word that says why not.
    /// </summary>
    public bool TryTravelVelocityReason(in Candidate candidate, out Vector3 velocity, out string reason)
    {
        var subject = ParticipantFor(candidate.subject);
        velocity = TravelPlane(subject.velocity);
        float speed = velocity.Length();
        if (candidate.lethalImpact)
        {
            reason = "aftermath-held";
        }
        else if (Time.TimeScale == 0f)
        {
            reason = "paused";
        }
        else if (subject.velocitySamples < 2)
        {
            reason = "motion-unobserved";
        }
        else if (subject.velocity.LengthSquared() >= StandingSpeedSquared && subject.velocityConfidence < TrustedVelocityConfidence)
        {
            reason = "motion-uncertain";
        }
        else if (speed < MinimumTravelSpeed)
        {
            reason = "subject-settled";
        }
        else if (speed > MaximumTravelSpeed)
        {
            reason = "speed-outside-envelope";
        }
        else
        {
            reason = "eligible";
        }
        if (reason != "eligible")
        {
            return false;
        }
        if (!RawMotionSupportsTravel(candidate.subject, velocity, MinimumTravelSpeed, out _, out _, out string raw))
        {
            reason = raw;
            return false;
        }
        if (candidate.role != CoverageRole.Pair || !IsUsableSubject(candidate.opponent))
        {
            return true;
        }

        var other = ParticipantFor(candidate.opponent);
        var otherVelocity = TravelPlane(other.velocity);
        float otherSpeed = otherVelocity.Length();
        bool trusted = other.velocity.LengthSquared() < StandingSpeedSquared || other.velocityConfidence >= TrustedVelocityConfidence;
        bool together = other.velocitySamples > 1
            && trusted
            && otherSpeed >= MinimumPairTravelSpeed
            && Vector3.Dot(TravelDirection(velocity), TravelDirection(otherVelocity)) >= 0.8f
            && Vector3.Distance(velocity, otherVelocity) <= 1.2f;
        if (!together)
        {
            reason = "pair-not-translating-together";
            return false;
        }
        if (!RawMotionSupportsTravel(candidate.opponent, otherVelocity, MinimumPairTravelSpeed, out _, out _, out raw))
        {
            reason = PairTravelReason(raw);
            return false;
        }
        velocity = (velocity + otherVelocity) * 0.5f;
        return true;
    }

    /// <summary><see cref="TryTravelVelocityReason"/> without its reason.</summary>
    public bool TryTravelVelocity(in Candidate candidate, out Vector3 velocity) => TryTravelVelocityReason(candidate, out velocity, out _);

    // The pair reasons as constant words, so a refused plan builds no string.
    private static string PairTravelReason(string raw) => raw switch
    {
        "raw-unobserved" => "pair-raw-unobserved",
        "raw-motion-unobserved" => "pair-raw-motion-unobserved",
        "raw-motion-stopped" => "pair-raw-motion-stopped",
        "raw-speed-outside-envelope" => "pair-raw-speed-outside-envelope",
        "raw-motion-turned" => "pair-raw-motion-turned",
        "raw-motion-decelerating" => "pair-raw-motion-decelerating",
        _ => "pair-" + raw,
    };

    /// <summary>
    /// Whether the latest raw measurement of <paramref name="target"/>'s root agrees that it travels at
    /// <paramref name="filteredVelocity"/>: fast enough, not too fast, the same way and not slowing hard. A unit
    /// without a fresh measurement does not veto (<paramref name="rawKnown"/> false).
    /// </summary>
    public bool RawMotionSupportsTravel(TargetPoint? target, Vector3 filteredVelocity, float minimumSpeed, out float rawSpeed, out bool rawKnown, out string reason)
    {
        rawSpeed = 0f;
        rawKnown = false;
        reason = "raw-unobserved";
        if (!TryObservedMotion(target, out var observation) || observation.intervals == 0)
        {
            return true;
        }
        rawKnown = true;
        var raw = TravelPlane(observation.lastMeasured);
        var filtered = TravelPlane(filteredVelocity);
        rawSpeed = raw.Length();
        if (observation.invalidated)
        {
            reason = "raw-motion-unobserved";
        }
        else if (rawSpeed < minimumSpeed)
        {
            reason = "raw-motion-stopped";
        }
        else if (rawSpeed > MaximumTravelSpeed)
        {
            reason = "raw-speed-outside-envelope";
        }
        else if (Vector3.Dot(TravelDirection(raw), TravelDirection(filtered)) < 0.8f)
        {
            reason = "raw-motion-turned";
        }
        else if (rawSpeed < 0.65f * filtered.Length())
        {
            reason = "raw-motion-decelerating";
        }
        else
        {
            reason = "eligible";
        }
        return reason == "eligible";
    }

    private static Vector3 TravelPlane(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 TravelDirection(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// Fills the motion fields of the proposed shot <paramref name="option"/>: the subject's measured motion at
    /// planning, then whether the camera holds or travels. An ordinary shot's operator stays planted.
    /// </summary>
    public void TryPlanDolly(in Candidate candidate, Vector3 primary, Vector3 secondary, ref Shot option)
    {
        var subject = ParticipantFor(candidate.subject);
        option.moveObservedSpeed = TravelPlane(subject.velocity).Length();
        option.moveObservedConfidence = PredictionConfidence(subject);
        option.moveObservedSamples = subject.velocitySamples;
        option.moveMotionSource = TryObservedMotion(candidate.subject, out var observation)
            && observation.intervals >= 2 && observation.sampledAt - observation.startedAt >= 0.15f
            ? "observed-root" : "participant";
        option.moveRawEligible = RawMotionSupportsTravel(candidate.subject, subject.velocity, MinimumTravelSpeed,
            out option.moveRawSpeed, out option.moveRawKnown, out _);
        option.moveOtherRawSpeed = 0f;
        option.moveOtherRawKnown = false;
        option.moveOtherRawEligible = false;
        if (candidate.role == CoverageRole.Pair && IsUsableSubject(candidate.opponent))
        {
            var other = ParticipantFor(candidate.opponent);
            option.moveOtherRawEligible = RawMotionSupportsTravel(candidate.opponent, other.velocity, MinimumPairTravelSpeed,
                out option.moveOtherRawSpeed, out option.moveOtherRawKnown, out _);
        }

        if (option.family == ShotFamily.General)
        {
            option.deliberateMotion = false;
            option.dolly = false;
            option.followPlanned = false;
            option.movement = CameraMovement.Hold;
            option.earlyTravelAttempted = true;
            option.movePlanReason = "planted-operator";
            return;
        }
        if (option.style is < 0 or > 3)
        {
            option.movePlanReason = "geography-held";
            return;
        }
        bool travels = TryTravelVelocityReason(candidate, out _, out string reason);
        option.movePlanReason = reason;
        option.followPlanned = false;
        if (reason is not ("motion-unobserved" or "motion-uncertain" or "raw-motion-unobserved"))
        {
            option.earlyTravelAttempted = true;
        }
        // TODO Cinematic director III: the follow path of a family shot (its two trial durations, the side, sweep
        // and future-frame checks along it and the motion budget). Until then a family shot holds its pose.
        _ = travels;
        option.dolly = false;
        option.movement = CameraMovement.Hold;
    }

    /// <summary>Watches the subject of a following family shot and brakes the camera when it stops or turns.</summary>
    /// <remarks>An ordinary shot never follows, so for it there is nothing to watch.</remarks>
    public void UpdateFollowCommitment(float age, float dt)
    {
        if (shot.family == ShotFamily.General || !shot.followPlanned || !shot.dolly || shot.motionStopped
            || !(dt > 0f) || shot.repairActive)
        {
            return;
        }
        // TODO Cinematic director III: the follow monitor and its brake. No family shot plans a follow path before
        // then, so this point is not reached.
    }

    /// <summary>Gives a family shot that started still a second chance to follow its subject, early in the shot.</summary>
    /// <remarks>An ordinary shot keeps its planted operator.</remarks>
    public void TryBeginEarlyTravel(float age)
    {
        if (shot.family == ShotFamily.General || age < 0.2f || age > 0.35f || shot.earlyTravelAttempted)
        {
            return;
        }
        // TODO Cinematic director III: the early re-plan of a family shot as a follow dolly. No family shot is
        // filmed before then.
    }
}
