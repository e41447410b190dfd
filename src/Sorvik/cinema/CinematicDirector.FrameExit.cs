using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Whether a moving subject is about to leave the frame, and whether a camera turn can still keep it in.
public partial class CinematicDirector
{
    /// <summary>Seconds ahead a leaving subject is predicted.</summary>
    private const float FrameExitLeadSeconds = 0.65f;

    /// <summary>Longest predicted travel of a leaving subject, metres.</summary>
    private const float FrameExitLeadLimit = 3f;

    /// <summary>Squared horizontal speed (m²/s²) below which a subject is never treated as leaving: 0.65 m/s.</summary>
    private const float FrameExitSpeedSquared = 0.42249995f;

    /// <summary>Viewport margin an edge must cross to count as leaving.</summary>
    private const float FrameExitMargin = 0.06f;

    /// <summary>How far outward (viewport) an edge must move beyond its place now to count as leaving.</summary>
    private const float FrameExitOutwardMotion = 0.015f;

    /// <summary>Degrees the camera may turn to keep a leaving subject in frame.</summary>
    private const float FrameExitCorrectionDegrees = 5.2f;

    /// <summary>The current shot's subject (or the opponent of a pair shot) is about to leave the frame.</summary>
    internal bool frameExitRecoveryRequested;

    /// <summary>
    /// Whether the living <paramref name="target"/>, moving at 0.65 m/s or more, will leave the frame of the pose
    /// within 0.65 s. A pose that cannot project the unit now or then counts as leaving.
    /// </summary>
    internal bool IsLivingFrameExitImminent(TargetPoint? target, int style, Vector3 position, Quaternion rotation)
    {
        if (!IsUsableSubject(target) || !(Time.TimeScale > 0f))
        {
            return false;
        }
        var participant = ParticipantFor(target);
        if (participant.velocitySamples < 2)
        {
            return false;
        }
        var chest = ActorChest(target, participant.position);
        var envelope = AnatomicalEnvelope(target!, chest, style);
        return IsEnvelopeExitImminent(envelope, participant.velocity, position, rotation, ShotLens(shot));
    }

    /// <summary>
    /// Whether an envelope moving at <paramref name="velocity"/> (its horizontal part counts) leaves the viewport:
    /// 0.65 s ahead (at most 3 m) one of its edges lies beyond the 0.06 margin and has moved outward by more than
    /// 0.015. Slower than 0.65 m/s never leaves; an envelope that does not project now or then leaves.
    /// </summary>
    internal bool IsEnvelopeExitImminent(Bounds envelope, Vector3 velocity, Vector3 position, Quaternion rotation, float fov)
    {
        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        // A NaN velocity fails the comparison and counts as standing.
        if (!(horizontal.LengthSquared() >= FrameExitSpeedSquared))
        {
            return false;
        }
        var lead = FrameExitLead(horizontal);
        var future = new Bounds(envelope.Center + lead, envelope.Size);
        if (!TryProjectBox(envelope, position, rotation, fov, out var nowMin, out var nowMax)
            || !TryProjectBox(future, position, rotation, fov, out var futureMin, out var futureMax))
        {
            return true;
        }
        return (futureMin.X < FrameExitMargin && futureMin.X < nowMin.X - FrameExitOutwardMotion)
            || (futureMax.X > 1f - FrameExitMargin && futureMax.X > nowMax.X + FrameExitOutwardMotion)
            || (futureMin.Y < FrameExitMargin && futureMin.Y < nowMin.Y - FrameExitOutwardMotion)
            || (futureMax.Y > 1f - FrameExitMargin && futureMax.Y > nowMax.Y + FrameExitOutwardMotion);
    }

    /// <summary>
    /// Sets <see cref="frameExitRecoveryRequested"/> for the camera pose: the living subject is leaving, or, in a
    /// pair shot whose opponent is alive on screen, the opponent is. Called once per camera pose update.
    /// </summary>
    internal void RequestFrameExitRecovery(Vector3 position, Quaternion rotation)
    {
        if (!shot.primaryBody && IsLivingFrameExitImminent(shot.subject, shot.style, position, rotation))
        {
            frameExitRecoveryRequested = true;
        }
        else if (!shot.requiresPair || shot.secondaryBody)
        {
            frameExitRecoveryRequested = false;
        }
        else
        {
            frameExitRecoveryRequested = IsLivingFrameExitImminent(shot.opponent, shot.style, position, rotation);
        }
    }

    /// <summary>
    /// Whether the living <paramref name="target"/> has left the current shot's frame so far that the camera cannot
    /// bring it back: 0.65 s ahead, after the camera's planned move and a turn of at most 5.2 degrees, its envelope
    /// is still not inside the 0.07 margins. An unusable unit is never beyond correction.
    /// </summary>
    internal bool FrameExitBeyondCorrection(TargetPoint? target, Vector3 position, Quaternion rotation, float age)
    {
        if (!IsUsableSubject(target))
        {
            return false;
        }
        var participant = ParticipantFor(target);
        var chest = ActorChest(target, participant.position);
        var envelope = AnatomicalEnvelope(target!, chest, shot.style);
        return IsEnvelopeBeyondCorrection(envelope, participant.velocity, position, rotation, age, ShotLens(shot));
    }

    /// <summary>
    /// The prediction of <see cref="FrameExitBeyondCorrection"/> for an envelope moving at
    /// <paramref name="velocity"/>, with the current shot's camera move, composition and lens. An envelope that
    /// does not project from the pose is beyond correction; one inside the comfort box (0.12..0.88 across,
    /// 0.09..0.92 up) never is.
    /// </summary>
    internal bool IsEnvelopeBeyondCorrection(Bounds envelope, Vector3 velocity, Vector3 position, Quaternion rotation, float age, float fov)
    {
        if (!TryProjectBox(envelope, position, rotation, fov, out var min, out var max))
        {
            return true;
        }
        if (min.X >= 0.12f && max.X <= 0.88f && min.Y >= 0.09f && max.Y <= 0.92f)
        {
            return false;
        }
        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        var moved = new Bounds(envelope.Center + (FiniteVector(horizontal) ? FrameExitLead(horizontal) : Vector3.Zero), envelope.Size);
        var predicted = position;
        if (shot.dolly && !shot.motionStopped)
        {
            var path = EvaluateCameraPath(shot, age + FrameExitLeadSeconds) + shot.retreatDirection * shot.retreatDistance;
            var move = path - position;
            float limit = shot.followPlanned ? 4f : 0.91f;
            float length = move.Length();
            if (length > limit)
            {
                move *= limit / length;
            }
            if (FiniteVector(move))
            {
                predicted = position + move;
            }
        }
        var needed = ClampOperatorRotation(ComposeRotation(predicted, moved.Center, shot.targetViewport, fov));
        float dot = MathF.Abs(Quaternion.Dot(rotation, needed));
        float angle = dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
        var turned = rotation;
        if (angle > 0f)
        {
            turned = Quaternion.Slerp(rotation, needed, MathF.Min(FrameExitCorrectionDegrees / angle, 1f));
        }
        return !EnvelopeInFrame(moved, predicted, turned, fov, 0.07f, 0.07f);
    }

    /// <summary>
    /// Whether the box projects from the pose (every corner at least 1.5 m in front) and its viewport rectangle lies
    /// within the margins: [h, 1 − h] across and [v, 1 − v] up.
    /// </summary>
    internal bool EnvelopeInFrame(Bounds envelope, Vector3 position, Quaternion rotation, float fov, float horizontalMargin, float verticalMargin)
    {
        if (!TryProjectBox(envelope, position, rotation, fov, out var min, out var max))
        {
            return false;
        }
        return min.X >= horizontalMargin && max.X <= 1f - horizontalMargin
            && min.Y >= verticalMargin && max.Y <= 1f - verticalMargin;
    }

    // The travel of a leaving subject in the prediction time, at most 3 m.
    private static Vector3 FrameExitLead(Vector3 horizontalVelocity)
    {
        var lead = horizontalVelocity * FrameExitLeadSeconds;
        float length = lead.Length();
        return length > FrameExitLeadLimit ? lead * (FrameExitLeadLimit / length) : lead;
    }

    /// <summary>
    /// Projects the 8 corners of a box (corner i takes the maximum on x for bit 0, on y for bit 1, on z for bit 2)
    /// and gives their viewport minimum and maximum; false when any corner does not project.
    /// </summary>
    internal bool TryProjectBox(Bounds box, Vector3 position, Quaternion rotation, float fov, out Vector2 minimum, out Vector2 maximum)
    {
        minimum = new Vector2(float.MaxValue);
        maximum = new Vector2(float.MinValue);
        var low = box.Min;
        var high = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? high.X : low.X, (i & 2) != 0 ? high.Y : low.Y, (i & 4) != 0 ? high.Z : low.Z);
            if (!TryProject(corner, position, rotation, fov, out var viewport))
            {
                minimum = Vector2.Zero;
                maximum = Vector2.Zero;
                return false;
            }
            minimum = Vector2.Min(minimum, viewport);
            maximum = Vector2.Max(maximum, viewport);
        }
        return true;
    }
}
