/*
 * Supplies the answers a refresh of the current shot asks for: whether the pose is safe and
 * readable, how the operator moves the camera, what coverage to plan next, and whether a cut is
 * due. The answers are constants or the caller's own input handed back. Planning steps take the
 * proposed shot by reference and leave it as it was, and failed Try methods still assign their
 * outputs.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Placeholders for methods and fields that other parts of the director supply; replaced when they are merged.
public partial class CinematicDirector
{
    /// <summary>
    /// The two recovery requests are separate flags, so a frame exit can be told apart from a
    /// general camera recovery.
    /// </summary>
    internal bool cameraRecoveryRequested;
    internal bool frameExitRecoveryRequested;

    /// <summary>
    /// Pose safety, body clearance and readability answer yes, while the tests for a featured death
    /// or a heavy foreground answer no, so none of them raises an objection to the current pose.
    /// </summary>
    internal bool IsCurrentWorldPoseSafe(Vector3 position) => true;
    internal bool HasFeaturedBodyClearance(Shot option, Vector3 position, Quaternion rotation) => true;
    internal bool IsCurrentFeaturedDeath() => false;
    internal bool HasHeavyMountedForeground() => false;
    internal bool IsShotReadableFromPose(Vector3 position, Quaternion rotation) => true;
    /// <summary>
    /// The shot is the default value here, and the reason says the mounted reading is unavailable.
    /// </summary>
    internal bool TryMountedReadPose(out Shot current, out string reason) { current = default; reason = "mounted-read-unavailable"; return false; }
    internal bool ValidateFamilyFrame(Shot option, Vector3 position, Quaternion rotation, float future, out string reason) { reason = "family-world-safety"; return false; }
    internal void RequestFrameExitRecovery(Vector3 position, Quaternion rotation) { }
    internal ActionFocus CurrentActionFocus() => default;
    /// <summary>
    /// Both corners are zero on failure, which must not be read as a projected rectangle.
    /// </summary>
    internal bool TryEnvelopeProjection(Bounds envelope, Vector3 position, Quaternion rotation, float fov, out Vector2 minimum, out Vector2 maximum) { minimum = default; maximum = default; return false; }

    internal void InitializeOperator() { }
    /// <summary>
    /// Hands back the desired aim in full at once, with no easing over dt.
    /// </summary>
    internal Quaternion AdvanceOperatorAim(Quaternion desired, float dt) => desired;
    /// <summary>
    /// Gives the current shot's stored position whatever age and dt are, so no travel is added as
    /// the shot grows older.
    /// </summary>
    internal Vector3 AdvanceOperatorPosition(float age, float dt) => shot.position;
    /// <summary>
    /// Keeps the path position, so no retreat from the foreground is applied.
    /// </summary>
    internal Vector3 AdvanceForegroundRetreat(Vector3 pathPosition, Quaternion rotation, float dt) => pathPosition;
    /// <summary>
    /// The center is the primary point and the confidence 0; the bounds are the default value and
    /// are not built around that center.
    /// </summary>
    internal Bounds BuildShotEnvelope(Candidate candidate, int style, Vector3 primary, Vector3 secondary, float horizon, out Vector3 center, out float confidence) { center = primary; confidence = 0f; return default; }
    internal bool UpdateLocomotionFraming(Vector3 center, Vector3 pathTranslation, float dt) => false;
    internal Quaternion ClampOperatorRotation(Quaternion rotation) => rotation;
    /// <summary>
    /// Leaves the position as the caller passed it and raises no recovery flag.
    /// </summary>
    internal bool StopRejectedCameraPath(ref Vector3 position, string reason) => false;
    internal void TryBeginEarlyTravel(float age) { }
    internal void UpdateFollowCommitment(float age, float dt) { }

    internal void UpdateMeaningfulMotion(float age, float dt, Vector3 purposefulPosition, Quaternion purposefulRotation, Vector3 cleanPosition, Quaternion cleanRotation, bool repairing) { }
    /// <summary>
    /// Zero is the empty mask: combining it with other outcome bits by OR adds nothing, for any
    /// role.
    /// </summary>
    internal static int OutcomeBit(CoverageRole role) => 0;
    internal bool KnownOutcomeContinuationAvailable() => false;
    /// <summary>
    /// Because the shot is passed by reference, a caller keeps exactly the values it filled in
    /// before the call.
    /// </summary>
    internal void PlanOutcome(ref Shot proposed) { }
    internal bool IsDisplayedOutcomeUseful() => false;
    internal void PlanKnownOutcomeContinuation(ref Shot proposed) { }
    internal void PlanRecoveryCoverage(ref Shot proposed) { }
    internal bool TryStoryCandidate(bool useImpact, out Candidate candidate) { candidate = default; return false; }
    internal void PlanCoverageReview(Candidate candidate, ref Shot proposed) { }
    internal void PlanLiveCoverage(Candidate candidate, bool impact, bool attack, bool closing, ref Shot proposed) { }
    /// <summary>
    /// An index of -1 cannot be mistaken for a real entry, since 0 is the first valid one.
    /// </summary>
    internal bool TryChooseNewStory(int tried, out int chosenIndex, out Candidate chosen) { chosenIndex = -1; chosen = default; return false; }
    internal bool IsUnshowableOpponentDiscovery(Candidate candidate) => false;
    internal void PlanEstablishingCoverage(Candidate candidate, ref Shot proposed) { }

    /// <summary>
    /// Passes with or without a retained mounted death, so the decision step is not stopped here.
    /// </summary>
    internal bool CheckDecisionCameraSafety(bool retainedMountedDeath) => true;
    internal bool IsRetainedMountedDeath() => false;
    internal bool ShouldHoldMountedKill() => false;
    internal bool ShouldLingerFeaturedDeath() => false;
    internal bool RecoveryDueToFrameExit(float age) => false;
    /// <summary>
    /// The hold is 4.5 seconds for each style.
    /// </summary>
    internal static float PlannedHoldSeconds(int style) => 4.5f;
    internal bool LatchSubjectZoomEvent(bool atAdmission) => false;
    internal bool IsMoveCommitted(float age) => false;
    internal void RefreshStoppedMovementBudget(float age) { }
    internal bool IsStoppedMovementHandoffDue(float age) => false;
    internal bool IsMovementHandoffDue(float age) => false;
    internal bool IsInterruptedMovementRecovery() => false;
    /// <summary>
    /// Says yes without weighing validity, age or impacts, so this test alone does not keep a story
    /// shot on screen.
    /// </summary>
    internal bool ShouldAdvanceStoryShot(bool currentValid, float age, bool relatedImpact, bool eventMotivatesCut) => true;

    /// <summary>
    /// TryPose calls this with a probe shot that carries only subjects, style, pose and body flags,
    /// so a comparison may rely on no other fields.
    /// </summary>
    internal bool IsDuplicateComposition(Shot proposed, bool currentValid) => false;
    internal bool TryContinuousRepair(Shot proposed, string reason) => false;
    internal bool AddsStoryInformation(Shot proposed) => true;
    internal bool ShowsPendingImpact(Shot proposed) => false;
    internal bool HasObservableReviewInformation(Shot proposed) => true;
    internal void ScheduleInterruptedMovementRecovery() { }
    /// <summary>
    /// False means the cut was not deferred, whether or not it is urgent.
    /// </summary>
    internal bool TryDeferCutForLodPrewarm(PlannedCut cut, bool urgent) => false;
    internal void CommitCutLodPrewarm() { }
}
