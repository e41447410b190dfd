using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// The volume a planned shot must keep in frame, its projection into the viewport, and where the camera stands
// along a shot's planned path at a given age.
public partial class CinematicDirector
{
    /// <summary>Seconds of motion a planned envelope covers; a travelling family shot plans a short one.</summary>
    private const float PlannedEnvelopeHorizon = 1.5f, TravellingEnvelopeHorizon = 0.45f;

    /// <summary>Seconds of motion a recovery envelope covers, the first time and after a recovery of the shot.</summary>
    private const float RecoveryHorizon = 2.4f, RepeatedRecoveryHorizon = 3.2f;

    /// <summary>
    /// The box around a unit's body that a style must show: head (with more headroom in a close shot) to hips, or to
    /// the lower foot for the full-body styles (establishing and overhead), widened for the shoulders.
    /// </summary>
    internal Bounds AnatomicalEnvelope(TargetPoint? target, Vector3 chest, int style)
    {
        var anatomy = AnatomyFor(target);
        var up = Vector3.UnitY;
        var top = anatomy.head != null ? anatomy.head!.Position + up * (style == 3 ? 0.24f : 0.12f) : chest + up * 0.45f;
        var bottom = anatomy.hips != null ? anatomy.hips!.Position - up * 0.25f : chest - up * 0.65f;
        if (style is 0 or 4)
        {
            bottom = anatomy.leftFoot != null ? anatomy.leftFoot!.Position : chest - up * 1.15f;
            if (anatomy.rightFoot != null && anatomy.rightFoot!.Position.Y < bottom.Y)
            {
                bottom.Y = anatomy.rightFoot!.Position.Y;
            }
        }
        var box = new Bounds(top, new Vector3(0.1f));
        box.Encapsulate(bottom);
        box.Extents += new Vector3(0.225f, 0.025f, 0.225f);
        return box;
    }

    /// <summary>
    /// The volume a planned shot must keep in frame over its next seconds, and the point to compose around. A
    /// recovery plan widens it to where the subject (and a filmed opponent) will be in 2.4 s, 3.2 s when the shot
    /// has already recovered once, and composes ahead toward that.
    /// </summary>
    internal Bounds BuildPlannedShotEnvelope(in Candidate candidate, int style, Vector3 primary, Vector3 secondary,
        out Vector3 center, out float confidence)
    {
        bool travelling = candidate.family != ShotFamily.General && style != 4 && TryTravelVelocityReason(candidate, out _, out _);
        var envelope = BuildShotEnvelope(candidate, style, primary, secondary,
            travelling ? TravellingEnvelopeHorizon : PlannedEnvelopeHorizon, out center, out confidence);
        if (travelling || !planningRecovery || candidate.lethalImpact || Time.TimeScale == 0f)
        {
            return envelope;
        }
        float horizon = shot.recoveryCount > 0 ? RepeatedRecoveryHorizon : RecoveryHorizon;
        var subject = candidate.subject;
        var advance = RecoveryAdvance(subject, horizon);
        WidenForRecovery(ref envelope, subject, primary, style, advance);
        var anchor = LivingCompositionAnchor(subject, style, primary);
        var opponent = candidate.opponent;
        if (candidate.role == CoverageRole.Pair && IsUsableSubject(opponent))
        {
            var advanceB = RecoveryAdvance(opponent, horizon);
            WidenForRecovery(ref envelope, opponent, secondary, style, advanceB);
            anchor = (anchor + LivingCompositionAnchor(opponent, style, secondary)) * 0.5f;
            advance = (advance + advanceB) * 0.5f;
        }
        center = anchor + advance * 0.4f;
        return envelope;
    }

    // Grows the envelope over a unit's body and hands moved by its advance.
    private void WidenForRecovery(ref Bounds envelope, TargetPoint? unit, Vector3 point, int style, Vector3 advance)
    {
        var body = AnatomicalEnvelope(unit, point, style);
        body.Center += advance;
        envelope.Encapsulate(body);
        EncapsulateHands(ref envelope, AnatomyFor(unit), advance);
    }

    /// <summary>
    /// The viewport rectangle the eight corners of <paramref name="envelope"/> span from a camera pose; false when
    /// any corner does not project (behind the camera or nearer than 1.5 m).
    /// </summary>
    internal bool TryEnvelopeProjection(Bounds envelope, Vector3 position, Quaternion rotation, float fov,
        out Vector2 minimum, out Vector2 maximum) => TryProjectBox(envelope, position, rotation, fov, out minimum, out maximum);

    /// <summary>
    /// Where the camera of <paramref name="planned"/> stands at <paramref name="age"/> seconds: held where its motion
    /// stopped, easing through a repair, braking to rest, planted, following its subject with eased start and end,
    /// or travelling its dolly path (bent through its midpoint when curved).
    /// </summary>
    internal static Vector3 EvaluateCameraPath(in Shot planned, float age)
    {
        if (planned.motionStopped)
        {
            return planned.stoppedPosition;
        }
        if (planned.repairActive)
        {
            float t = planned.repairDuration > 0f
                ? Math.Clamp((age - planned.repairStartedAge) / planned.repairDuration, 0f, 1f)
                : 1f;
            return PathHermite(planned.repairFromPosition, Vector3.Zero, planned.position, Vector3.Zero, t);
        }
        if (planned.followBraking)
        {
            float duration = planned.brakeDuration;
            if (duration <= 0f)
            {
                return planned.brakeFromPosition;
            }
            float t = Math.Clamp(age - planned.brakeStartedAge, 0f, duration);
            return planned.brakeFromPosition + planned.brakeVelocity * (t - t * t / (2f * duration));
        }
        if (!planned.dolly)
        {
            return planned.position;
        }
        float u = MathF.Max(age - planned.moveStartedAge, 0f);
        if (planned.followPlanned)
        {
            return planned.position + planned.plannedVelocity * FollowTravelSeconds(MathF.Min(u, planned.moveDuration), planned.moveDuration);
        }
        float s = Math.Clamp(u / MathF.Max(planned.moveDuration, 1f), 0f, 1f);
        if (!planned.pathCurved)
        {
            return PathHermite(planned.position, Vector3.Zero, planned.dollyEnd, Vector3.Zero, s);
        }
        var tangent = 0.75f * (planned.dollyEnd - planned.position);
        return s < 0.5f
            ? PathHermite(planned.position, Vector3.Zero, planned.pathMidpoint, tangent, 2f * s)
            : PathHermite(planned.pathMidpoint, tangent, planned.dollyEnd, Vector3.Zero, 2f * s - 1f);
    }

    /// <summary>
    /// Seconds of velocity a follow move has covered after <paramref name="t"/> of its <paramref name="duration"/>:
    /// a 0.35 s ramp up, a steady stretch, and a 0.65 s ramp down to rest.
    /// </summary>
    internal static float FollowTravelSeconds(float t, float duration)
    {
        if (t < 0.35f)
        {
            return t * t / 0.7f;
        }
        if (t <= duration - 0.65f)
        {
            return t - 0.175f;
        }
        float d = t - (duration - 0.65f);
        return duration - 0.65f - 0.175f + d - d * d / 1.3f;
    }

    /// <summary>The cubic Hermite curve from <paramref name="start"/> to <paramref name="end"/> at <paramref name="t"/>.</summary>
    internal static Vector3 PathHermite(Vector3 start, Vector3 startTangent, Vector3 end, Vector3 endTangent, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return start * (2f * t3 - 3f * t2 + 1f) + startTangent * (t3 - 2f * t2 + t)
            + end * (3f * t2 - 2f * t3) + endTangent * (t3 - t2);
    }
}
