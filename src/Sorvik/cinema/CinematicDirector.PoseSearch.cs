using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// The search for a camera pose that films a candidate in a style: a handful of positions around a base position
// chosen by role and style, each lifted over the ground, kept on the story side, aimed, fitted, checked for safety,
// sight and meaning, and scored; the best one wins.
public partial class CinematicDirector
{
    /// <summary>Samples an ordinary search tries; a broad recovery tries all of <see cref="poseSampleAxis"/>.</summary>
    private const int OrdinaryPoseSamples = 6;

    /// <summary>Per sample, the offset from the base position along the story axis (metres).</summary>
    private static readonly float[] poseSampleAxis = [0f, 2.2f, -2.2f, 3.4f, -3.4f, 0f, 7.5f, -7.5f];

    /// <summary>Per sample, the offset along the story side (metres).</summary>
    private static readonly float[] poseSampleSide = [0f, 0f, 0f, -0.7f, -0.7f, 0.9f, 1.2f, 1.2f];

    /// <summary>Per sample, the offset upward (metres).</summary>
    private static readonly float[] poseSampleUp = [0f, 0f, 0f, 0.2f, 0.2f, 0.5f, 0f, 0f];

    /// <summary>Per sample, the score it gives up: the raised side sample must beat the rest clearly.</summary>
    private static readonly float[] poseSamplePenalty = [0f, 0f, 0f, 0f, 0f, 0.12f, 0f, 0f];

    /// <summary>Least distance (metres, along the story side) a camera must stand into the story's half-space.</summary>
    private const float StorySideMargin = 0.25f;

    /// <summary>Least horizontal distance (metres) between a killer and its victim for a depth shot of the two.</summary>
    private const float DepthPairMinimum = 2f;

    /// <summary>
    /// Searches a camera pose that films <paramref name="candidate"/> in <paramref name="style"/>, spending the
    /// shared pose budget one sample at a time. On success gives the pose, the point the camera looks at (on its
    /// view axis at the distance of the composition centre) and the composition score.
    /// </summary>
    internal bool TryPose(in Candidate candidate, int style, Vector3 primary, Vector3 secondary,
        out Vector3 position, out Quaternion rotation, out Vector3 focus, out float composition)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        focus = Vector3.Zero;
        composition = 0f;
        if (style == 4 && !CanUseOverhead(candidate))
        {
            return false;
        }

        var subject = candidate.subject;
        var opponent = candidate.opponent;
        var axis = subject != null && ReferenceEquals(subject, storyOpponent) ? -storyAxis : storyAxis;
        if (axis.LengthSquared() < 0.01f)
        {
            axis = Vector3.UnitZ;
        }
        var side = storySide.LengthSquared() > 0.01f ? storySide : Vector3.UnitX;
        bool depth = candidate.role is CoverageRole.KillerNear or CoverageRole.BodyNear;
        bool pairFraming = candidate.role == CoverageRole.Pair && opponent != null && !candidate.lethalImpact;
        bool bodies = candidate.primaryBody || candidate.secondaryBody;

        var action = ResolveActionFocus(candidate, primary, secondary, storyImpact);
        var envelope = BuildPlannedShotEnvelope(candidate, style, primary, secondary, out var center, out _);
        focus = center;

        float u = Vector3.Distance(primary, secondary);
        float s = Math.Clamp(u, 3f, 30f);
        var mid = (primary + secondary) * 0.5f;
        var support = bodies || candidate.lethalImpact && candidate.role == CoverageRole.Pair
            ? storyImpact.support
            : CaptureWorldSupport(ActorChest(subject, primary));

        var up = Vector3.UnitY;
        Vector3 basePosition;
        if (depth)
        {
            var h = new Vector3(secondary.X - primary.X, 0f, secondary.Z - primary.Z);
            if (h.LengthSquared() < DepthPairMinimum * DepthPairMinimum)
            {
                focus = Vector3.Zero;
                return false;
            }
            basePosition = primary - Vector3.Normalize(h) * Math.Clamp(u * 0.42f, 3.4f, 6f)
                + side * Math.Clamp(u * 0.45f, 2.8f, 7f) + up * 0.8f;
        }
        else if (style == 1 && pairFraming)
        {
            basePosition = mid + side * (s * 0.48f + 4.7f) + axis * 0.5f + up * 0.2f;
        }
        else if (style > 3)
        {
            basePosition = mid + side * 7f + axis * 1.5f + up * Math.Clamp(s * 0.18f + 4.5f, 6f, 8.5f);
        }
        else if (style == 1)
        {
            basePosition = primary + side * 5.2f + axis * 2.2f + up * 0.2f;
        }
        else if (style == 2)
        {
            basePosition = primary + side * 1.25f - axis * 2f + up * 0.4f;
        }
        else if (style == 3)
        {
            float o = candidate.primaryBody ? Math.Clamp(candidate.primarySize * 1.65f, 3.2f, 4.3f) : 3.6f;
            float m = candidate.primaryBody ? 1.25f : 0.1f;
            basePosition = primary + axis * 0.8f + side * o + up * m;
        }
        else
        {
            var origin = pairFraming ? mid : primary;
            float spread = pairFraming ? s : 3f;
            basePosition = origin + axis * 1.2f + side * (spread * 0.5f + 5.4f) + up * 0.85f;
        }

        if (!bodies && !candidate.lethalImpact && style != 4)
        {
            var head = AnatomyFor(subject).head;
            float eye = head != null ? head!.Position.Y : primary.Y + 0.4f;
            if (pairFraming)
            {
                var headB = AnatomyFor(opponent).head;
                eye = (eye + (headB != null ? headB!.Position.Y : secondary.Y + 0.4f)) * 0.5f;
            }
            basePosition.Y = style != 0 ? eye - 0.1f : eye;
        }

        float pitchLimit = style == 0 ? 25f : style == 3 ? 12f : 18f;
        float fov = ShotFieldOfView(style);
        int samples = planningBroadRecovery ? poseSampleAxis.Length : OrdinaryPoseSamples;
        var primaryRoot = ActorRoot(subject);
        var secondaryRoot = ActorRoot(opponent);

        bool found = false;
        float best = float.NegativeInfinity;
        for (int i = 0; i < samples; i++)
        {
            if (poseAttemptsRemaining == 0)
            {
                break;
            }
            if (poseAttemptsRemaining > 0)
            {
                poseAttemptsRemaining--;
            }
            var sample = basePosition + axis * poseSampleAxis[i] + side * poseSampleSide[i] + up * poseSampleUp[i];
            if (!TryPlacePoseSample(candidate, action, style, envelope, center, mid, side, support, fov, pitchLimit,
                    ref sample, out var sampleRotation, out var viewport))
            {
                continue;
            }
            if (!ScoreSafeFrame(style, out float score, primaryRoot, secondaryRoot, sample, sampleRotation, primary, secondary)
                || !ValidateSemanticFrame(candidate, style, primary, secondary, sample, sampleRotation)
                || !HasActionSight(action, sample)
                || !HasActionRegionFrame(action, sample, sampleRotation, fov)
                || !HasForecastRoom(candidate, primary, secondary, sample, sampleRotation, fov))
            {
                continue;
            }
            if (planningMeaningfulCut && IsDuplicateComposition(PoseProbeShot(candidate, style, depth || pairFraming, sample, sampleRotation), true))
            {
                continue;
            }
            score += PoseScoreAdjustment(candidate, style, pairFraming, primary, secondary, sample, sampleRotation, viewport, fov);
            if (!IsBetterPoseSample(i, score, best))
            {
                continue;
            }
            best = score - poseSamplePenalty[i];
            found = true;
            position = sample;
            rotation = sampleRotation;
            focus = sample + Vector3.Transform(Vector3.UnitZ, sampleRotation) * Vector3.Distance(sample, center);
        }
        if (!found)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            focus = Vector3.Zero;
            return false;
        }
        composition = best;
        return true;
    }

    /// <summary>
    /// Sample <paramref name="sample"/> of a pose search, scored <paramref name="score"/> before its penalty, replaces
    /// the best so far only when strictly better once the penalty is paid: of equal scores the earlier one stays.
    /// </summary>
    internal static bool IsBetterPoseSample(int sample, float score, float best) => score - poseSamplePenalty[sample] > best;

    /// <summary>
    /// The geometric part of one pose sample: lifts <paramref name="position"/> over the support, keeps it on the
    /// story side and off the look point, aims it, fits the envelope (backing off once when it does not fit) and
    /// limits the pitch. False when the sample is lost; on success the position is the one to use.
    /// </summary>
    internal bool TryPlacePoseSample(in Candidate candidate, in ActionFocus action, int style, Bounds envelope, Vector3 center,
        Vector3 mid, Vector3 side, SupportPlane support, float fov, float pitchLimit,
        ref Vector3 position, out Quaternion rotation, out Vector2 viewport)
    {
        rotation = Quaternion.Identity;
        viewport = Vector2.Zero;
        if (!TryLiftAboveSupport(ref position, support)
            || Vector3.Dot(position - mid, side) < StorySideMargin
            || Vector3.DistanceSquared(position, center) < 0.01f)
        {
            return false;
        }
        viewport = CompositionTarget(candidate, action, position, style);
        rotation = ComposeRotation(position, center, viewport, fov);
        if (!EnvelopeInFrame(envelope, position, rotation, fov, 0.09f, 0.1f))
        {
            var away = new Vector3(position.X - center.X, 0f, position.Z - center.Z);
            if (away.LengthSquared() > 1e-8f)
            {
                position += Vector3.Normalize(away) * (planningRecovery ? 3.2f : 1.15f);
            }
            if (!TryLiftAboveSupport(ref position, support))
            {
                return false;
            }
            rotation = ComposeRotation(position, center, viewport, fov);
            if (!EnvelopeInFrame(envelope, position, rotation, fov, 0.09f, 0.1f))
            {
                return false;
            }
        }
        if (!candidate.primaryBody && style != 4)
        {
            float pitch = CameraMath.Normalize180(CameraMath.EulerAngles(rotation).X);
            if (MathF.Abs(pitch) > pitchLimit)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// What a sample's framing adds to its composition score: a subject facing the camera (a back turned costs),
    /// the head high in the frame with the subject on its target column, and a filmed pair a quarter frame apart.
    /// </summary>
    internal float PoseScoreAdjustment(in Candidate candidate, int style, bool pairFraming, Vector3 primary, Vector3 secondary,
        Vector3 position, Quaternion rotation, Vector2 viewport, float fov)
    {
        float adjustment = 0f;
        var subject = candidate.subject;
        if (IsVisibleTarget(subject))
        {
            var toCamera = position - primary;
            if (toCamera.LengthSquared() > 1e-8f)
            {
                float c = Vector3.Dot(ActorRoot(subject)!.Forward, Vector3.Normalize(toCamera));
                adjustment += c < -0.5f ? -0.125f : MathF.Min(c, 0.5f) * 0.25f;
            }
        }
        if (!candidate.primaryBody && !candidate.lethalImpact && style != 4)
        {
            var head = AnatomyFor(subject).head;
            var headPoint = head != null ? head!.Position : primary + Vector3.UnitY * 0.4f;
            if (TryProject(headPoint, position, rotation, fov, out var headViewport)
                && TryProject(primary, position, rotation, fov, out var primaryViewport))
            {
                adjustment += 0.6f - 2f * MathF.Abs(headViewport.Y - 0.68f) - 0.8f * MathF.Abs(primaryViewport.X - viewport.X);
            }
        }
        if (pairFraming && style == 1
            && TryProject(primary, position, rotation, 50f, out var a)
            && TryProject(secondary, position, rotation, 50f, out var b))
        {
            adjustment -= 3f * MathF.Abs(MathF.Abs(a.X - b.X) - 0.25f);
        }
        return adjustment;
    }

    // The least shot that tells whether a sample would only repeat the current composition.
    private static Shot PoseProbeShot(in Candidate candidate, int style, bool requiresPair, Vector3 position, Quaternion rotation)
    {
        var probe = default(Shot);
        probe.valid = true;
        probe.subject = candidate.subject;
        probe.opponent = candidate.opponent;
        probe.style = style;
        probe.position = position;
        probe.rotation = rotation;
        probe.primaryBody = candidate.primaryBody;
        probe.secondaryBody = candidate.secondaryBody;
        probe.requiresPair = requiresPair;
        return probe;
    }
}
