/*
 * Answers the director's planning, framing and path questions with fixed results that read none of
 * its fields. Planning attempts report failure with their out values filled, the checks return
 * constants, and the camera path stays at the planned position. The operator code calls in here
 * for its path, its envelope test and its hand-held setup, so these answers shape the motion it
 * produces.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Stand-ins for members built in other branches; removed when those land.
public partial class CinematicDirector
{
    internal bool cameraRecoveryRequested;

    internal bool TryPose(Candidate candidate, int style, Vector3 primary, Vector3 secondary,
        out Vector3 position, out Quaternion rotation, out Vector3 focus, out float composition)
    {
        position = default;
        // Identity rather than default, since a default quaternion is all zeros and represents no
        // rotation.
        rotation = Quaternion.Identity;
        focus = default;
        composition = 0f;
        return false;
    }

    internal ActionFocus ResolveActionFocus(Candidate candidate, Vector3 primary, Vector3 secondary, Impact retainedImpact) => default;

    internal Bounds BuildPlannedShotEnvelope(Candidate candidate, int style, Vector3 primary, Vector3 secondary,
        out Vector3 center, out float confidence)
    {
        center = primary;
        confidence = 0f;
        return default;
    }

    internal Vector2 CompositionTarget(Candidate candidate, ActionFocus action, Vector3 position, int style) => new(0.5f, 0.5f);

    /// <summary>
    /// Age is ignored, so the three samples ApplyOperatorResidual takes around an age coincide: p -
    /// 2p + p gives zero acceleration, and only aim changes feed the residual's target.
    /// </summary>
    internal static Vector3 EvaluateCameraPath(Shot planned, float age) => planned.position;

    internal Bounds AnatomicalEnvelope(TargetPoint target, Vector3 chest, int style) => default;

    internal bool TryEnvelopeProjection(Bounds envelope, Vector3 position, Quaternion rotation, float fov,
        out Vector2 minimum, out Vector2 maximum)
    {
        minimum = default;
        maximum = default;
        return false;
    }

    internal bool IsNewlyVisibleActor(TargetPoint actor, Shot proposed, Vector3 position, Quaternion rotation) => false;

    internal bool IsCurrentWorldPoseSafe(Vector3 position) => true;

    internal bool HasRetainedBodyImage(ref Impact impact) => false;

    internal void TryPlanDolly(Candidate candidate, Vector3 primary, Vector3 secondary, ref Shot option)
    {
    }

    internal Bounds BuildShotEnvelope(Candidate candidate, int style, Vector3 primary, Vector3 secondary, float horizon,
        out Vector3 center, out float confidence)
    {
        center = primary;
        confidence = 0f;
        return default;
    }

    internal bool TryTravelVelocityReason(Candidate candidate, out Vector3 velocity, out string reason)
    {
        velocity = default;
        reason = "none";
        return false;
    }

    /// <summary>
    /// True for any pose, so ApplyOperatorResidual never drops a blend over framing; only
    /// readability can take it below 1.
    /// </summary>
    internal bool EnvelopeInFrame(Bounds envelope, Vector3 position, Quaternion rotation, float fov,
        float horizontalMargin, float verticalMargin) => true;

    internal ForegroundCoverageSample SampleActorForegroundCoverage(Shot shot, Vector3 position, Quaternion rotation, float fov) => default;

    /// <summary>
    /// Marks the caller's own shot through the ref, which keeps InitializeOperator from configuring
    /// it again. The strength stays as it was, and at 0 or less no sway is applied.
    /// </summary>
    internal void ConfigureHandheld(ref Shot option) => option.handheldConfigured = true;

    internal bool TryResolveAimLine(Candidate candidate, out AimLine aim, out string reason)
    {
        aim = default;
        reason = "aim-line-unavailable";
        return false;
    }

    internal void RefreshStoppedMovementBudget(float age)
    {
    }

    internal float PlannedHoldSeconds(int style) => 4.5f;

    internal bool IsInterruptedMovementRecovery() => false;

    internal bool IsDuplicateComposition(Shot shot, bool currentValid) => false;
}
