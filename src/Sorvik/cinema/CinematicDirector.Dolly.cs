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
    /// planning, then whether the camera holds or travels. An ordinary shot's operator stays planted and an overhead
    /// holds the geography; a family shot of a subject travelling steadily follows it along a route that stays on the
    /// audience's side, sweeps clear and keeps the frame at four points ahead (<see cref="Shot.movePlanReason"/> says
    /// why a route was or was not planned).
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
        bool travels = TryTravelVelocityReason(candidate, out var velocity, out string reason);
        option.movePlanReason = reason;
        option.followPlanned = false;
        if (reason is not ("motion-unobserved" or "motion-uncertain" or "raw-motion-unobserved"))
        {
            option.earlyTravelAttempted = true;
        }
        if (!travels)
        {
            option.dolly = false;
            option.movement = CameraMovement.Hold;
            return;
        }

        // The camera travels at the subject's velocity for about the shot's read time, shorter for a fast subject;
        // a second, shorter route is tried when the first is refused.
        var action = ResolveActionFocus(candidate, primary, secondary, storyImpact);
        option.movement = CameraMovement.Travel;
        option.followPlanned = true;
        option.plannedVelocity = velocity;
        float first = MathF.Min(Math.Clamp(option.targetReadSeconds, 3.2f, 4.8f), 18f / velocity.Length() + 0.5f);
        float second = MathF.Max(0.75f * first, 2.8f);
        if (!TryFollowRoute(candidate, action, primary, secondary, ref option, first, out var travel)
            && !TryFollowRoute(candidate, action, primary, secondary, ref option, second, out travel))
        {
            option.dolly = false;
            option.followPlanned = false;
            option.movement = CameraMovement.Hold;
            return;
        }
        option.plannedTravelDistance = travel.Length();
        ConfigureMovementBudget(ref option);
        option.movePlanReason = option.dolly ? "planned" : "motion-budget";
    }

    /// <summary>
    /// Tries a follow route of <paramref name="duration"/> seconds for <paramref name="option"/>: its end must stay
    /// on the audience's side of where the subject will be, the camera's sphere must sweep clear along it, and four
    /// points along it must stand on the shot's ground, clear of scenery and keep the frame readable. On success the
    /// route is the option's dolly path; otherwise <see cref="Shot.movePlanReason"/> says what refused it.
    /// </summary>
    private bool TryFollowRoute(in Candidate candidate, in ActionFocus action, Vector3 primary, Vector3 secondary, ref Shot option,
        float duration, out Vector3 travel)
    {
        var velocity = option.plannedVelocity;
        option.moveDuration = duration;
        travel = velocity * (duration - 0.5f);
        var future = primary + velocity * duration;
        var end = option.position + travel;
        if (Vector3.Dot(storySide, end - future) < 0.25f)
        {
            option.movePlanReason = "route-action-side";
            return false;
        }
        if (!HasClearCameraSweep(option.position, end))
        {
            option.movePlanReason = "route-world-sweep";
            return false;
        }

        float length = travel.Length();
        var direction = length >= 0.00001f ? travel / length : Vector3.Zero;
        var side = MathF.Min(0.08f * length, 0.12f) * Vector3.Cross(Vector3.UnitY, direction);
        if (Vector3.Dot(side, storySide) < 0f)
        {
            side = -side;
        }
        option.dolly = true;
        option.dollyEnd = end;
        option.pathMidpoint = option.position + travel * 0.5f + side;
        option.pathCurved = true;

        var previous = option.position;
        for (int j = 1; j <= 4; j++)
        {
            float t = duration * j / 4f;
            var point = EvaluateCameraPath(option, option.moveStartedAge + t);
            if (!HasSupportClearance(point, option.support) || HasWorldOverlap(point, CameraRadius)
                || !HasClearCameraSweep(previous, point)
                || !HasPredictedTravelFrame(candidate, option, action, primary, secondary, point, option.rotation, t))
            {
                option.movePlanReason = "route-future-frame-or-support";
                option.dolly = false;
                return false;
            }
            previous = point;
        }
        return true;
    }

    /// <summary>The camera's sphere travels from <paramref name="from"/> to <paramref name="to"/> without touching scenery.</summary>
    private bool HasClearCameraSweep(Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.Length();
        return !(length >= 0.00001f) || !WorldCast(from, line / length, length, CameraRadius, collisionMask, out _);
    }

    /// <summary>
    /// Whether the frame of <paramref name="option"/> still holds from a camera at <paramref name="position"/>
    /// <paramref name="futureSeconds"/> ahead, with the subject (and a pair's opponent) walked on at its measured
    /// velocity: bodies in frame and in sight, no scenery crowding the lens, and the action, moved with them, seen
    /// and framed.
    /// </summary>
    public bool HasPredictedTravelFrame(in Candidate candidate, in Shot option, ActionFocus action, Vector3 primary, Vector3 secondary,
        Vector3 position, Quaternion rotation, float futureSeconds)
    {
        var subjectLead = TravelPlane(ParticipantFor(candidate.subject).velocity) * futureSeconds;
        bool pair = option.requiresPair;
        var opponentLead = pair ? TravelPlane(ParticipantFor(candidate.opponent).velocity) * futureSeconds : Vector3.Zero;
        float lens = ShotLens(option);

        var subjectPoint = primary + subjectLead;
        if (!EnvelopeInFrame(MovedEnvelope(AnatomicalEnvelope(candidate.subject, primary, option.style), subjectLead), position, rotation, lens, 0.08f, 0.08f)
            || !HasSubjectSight(position, subjectPoint))
        {
            return false;
        }
        if (pair && (!EnvelopeInFrame(MovedEnvelope(AnatomicalEnvelope(candidate.opponent, secondary, option.style), opponentLead), position, rotation, lens, 0.08f, 0.08f)
            || !HasSubjectSight(position, secondary + opponentLead)))
        {
            return false;
        }

        float distance = Vector3.Distance(position, subjectPoint);
        if (HasNearForeground(position, rotation, MathF.Min(0.55f * distance, 4f)))
        {
            return false;
        }
        if (!pair && (HasDominatingForeground(position, rotation, lens, distance)
            || (option.style == 3 && HasCrowdedCloseForeground(position, rotation, distance, ActorRoot(candidate.subject)))))
        {
            return false;
        }

        if (!HasLeadBodySight(candidate.subject, primary, subjectLead, position)
            || (pair && !HasLeadBodySight(candidate.opponent, secondary, opponentLead, position)))
        {
            return false;
        }

        var shift = pair ? (subjectLead + opponentLead) * 0.5f : subjectLead;
        action.point += shift;
        action.head += shift;
        action.contact += shift;
        action.impact += shift;
        action.regionA += shift;
        action.regionB += shift;
        action.weaponNear += shift;
        action.weaponFar += shift;
        return HasActionSight(action, position) && HasActionRegionFrame(action, position, rotation, lens);
    }

    // Sight from the camera to the unit's head and hips (or the points above and below its framing point), walked on by the lead.
    private bool HasLeadBodySight(TargetPoint? target, Vector3 point, Vector3 lead, Vector3 position)
    {
        var anatomy = AnatomyFor(target);
        var head = anatomy.head != null ? anatomy.head!.Position : point + new Vector3(0f, 0.45f, 0f);
        var hips = anatomy.hips != null ? anatomy.hips!.Position : point - new Vector3(0f, 0.55f, 0f);
        return HasSubjectSight(position, head + lead) && HasSubjectSight(position, hips + lead);
    }
}
