using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

/// <summary>
/// Everything the director films in one shot: the subjects, the planned pose and lens, how the camera may move,
/// how long the audience must read it, and the running state of the operator, follow and recovery steps. One flat
/// value record: planners fill a proposed shot by value and a cut copies it over the current one. A new shot starts
/// all zero, false or null. Positions are world space, times unscaled seconds, ages seconds since
/// <see cref="startedAt"/>.
/// </summary>
public struct Shot
{
    // Identity, subjects and pose.
    /// <summary>General for ordinary shots; an aim or special family otherwise.</summary>
    public ShotFamily family;
    /// <summary>The rig of a family shot, null otherwise.</summary>
    public FamilyRig? familyRig;
    /// <summary>The family shot was forced by a diagnostic request.</summary>
    public bool diagnosticForced;
    /// <summary>The primary unit.</summary>
    public TargetPoint? subject;
    /// <summary>The secondary unit, or null.</summary>
    public TargetPoint? opponent;
    /// <summary>Shot style: 0 establishing, 1 medium, 2 shoulder, 3 close, 4 (and any other value) overhead.</summary>
    public int style;
    /// <summary>Candidate score plus the composition score of the chosen pose.</summary>
    public float score;
    /// <summary>Unscaled time the shot was planned.</summary>
    public float startedAt;
    /// <summary>Planned camera position.</summary>
    public Vector3 position;
    /// <summary>Planned camera rotation.</summary>
    public Quaternion rotation;
    /// <summary>End point of the planned camera path.</summary>
    public Vector3 dollyEnd;
    /// <summary>Focus of the chosen pose: the point on the planned view axis at the distance of the planned envelope's centre.</summary>
    public Vector3 fixedFocus;
    /// <summary>Sequence of the story impact this shot covers, 0 if none.</summary>
    public int impactSequence;
    /// <summary>The camera follows a planned path.</summary>
    public bool dolly;
    /// <summary>The shot covers the outcome of a lethal impact.</summary>
    public bool aftermath;
    /// <summary>Root of the subject when planned (a retained or aftermath root for bodies).</summary>
    public Transform? subjectRoot;
    /// <summary>Root of the opponent when planned.</summary>
    public Transform? opponentRoot;
    /// <summary>Root of the dead body shown by an aftermath shot.</summary>
    public Transform? aftermathRoot;
    /// <summary>Position of <see cref="subjectRoot"/> when planned (the primary point when null).</summary>
    public Vector3 rootStart;
    /// <summary>Position of <see cref="opponentRoot"/> when planned (the secondary point when null).</summary>
    public Vector3 opponentStart;
    /// <summary>Position of <see cref="aftermathRoot"/> when planned (the primary point when null).</summary>
    public Vector3 aftermathStart;
    /// <summary>Follow offset; nothing sets it, so it stays zero.</summary>
    public Vector3 followOffset;
    /// <summary>The record holds a shot.</summary>
    public bool valid;
    /// <summary>The story episode this shot belongs to has been released.</summary>
    public bool episodeReleased;
    /// <summary><see cref="featuredDeath"/> holds a death seen in this shot.</summary>
    public bool hasFeaturedDeath;
    /// <summary>The lethal impact featured by this shot.</summary>
    public Impact featuredDeath;
    /// <summary>Story beat the shot serves.</summary>
    public StoryBeat beat;
    /// <summary>Coverage role of the shot.</summary>
    public CoverageRole role;
    /// <summary>Camera movement chosen by the dolly planner.</summary>
    public CameraMovement movement;
    /// <summary>Instance id of the subject, 0 if none.</summary>
    public int subjectId;
    /// <summary>Instance id of the opponent, 0 if none.</summary>
    public int opponentId;
    /// <summary>The narrative's attack sequence when planned.</summary>
    public int attackSequence;

    // Anchors and composition.
    /// <summary>The primary subject is a dead body.</summary>
    public bool primaryBody;
    /// <summary>The secondary subject is a dead body.</summary>
    public bool secondaryBody;
    /// <summary>Both units must stay readable in frame.</summary>
    public bool requiresPair;
    /// <summary>Primary composition point when planned.</summary>
    public Vector3 primaryStart;
    /// <summary>Secondary composition point when planned.</summary>
    public Vector3 secondaryStart;
    /// <summary>Look-at point kept by the camera pose update; starts at the planned envelope's centre.</summary>
    public Vector3 filteredLook;
    /// <summary>Position of <see cref="primaryAnchor"/> when planned.</summary>
    public Vector3 primaryAnchorStart;
    /// <summary>Position of <see cref="secondaryAnchor"/> when planned.</summary>
    public Vector3 secondaryAnchorStart;
    /// <summary>What the primary point follows: the story impact's body anchor for a body, else <see cref="subjectRoot"/>.</summary>
    public Transform? primaryAnchor;
    /// <summary>What the secondary point follows.</summary>
    public Transform? secondaryAnchor;
    /// <summary>Height of the primary unit in metres (1.65 when unknown).</summary>
    public float primarySize;
    /// <summary>Height of the secondary unit in metres (1.65 when unknown).</summary>
    public float secondarySize;
    /// <summary>Viewport position (0..1) where the action point should sit.</summary>
    public Vector2 targetViewport;
    /// <summary>Anatomy of the subject when planned.</summary>
    public ActorAnatomy primaryAnatomy;
    /// <summary>Anatomy of the opponent when planned.</summary>
    public ActorAnatomy secondaryAnatomy;
    /// <summary>Action focus point when planned.</summary>
    public Vector3 actionStart;
    /// <summary>Camera position at the last recorded pose.</summary>
    public Vector3 previousPosePosition;
    /// <summary>Attention point of the presentation (starts at <see cref="fixedFocus"/>).</summary>
    public Vector3 presentationAnchor;
    /// <summary>Position where a stopped camera path rests.</summary>
    public Vector3 stoppedPosition;
    /// <summary>The camera path was stopped because a pose on it was rejected.</summary>
    public bool motionStopped;
    /// <summary>Camera rotation at the last recorded pose.</summary>
    public Quaternion previousPoseRotation;
    /// <summary>Angular limit in degrees of the operator's rotation clamp: 26 while the pair is closing, else 20.</summary>
    public float angularLimit;
    /// <summary>Metres the camera has moved, summed over recorded poses.</summary>
    public float cameraTravel;
    /// <summary>Degrees the camera has turned, summed over recorded poses.</summary>
    public float cameraTurn;
    /// <summary>Seconds of the planned camera move (5 when planned, then set by the dolly planner).</summary>
    public float moveDuration;
    /// <summary>Largest viewport distance recorded between the projected action point and <see cref="targetViewport"/> (1 when unprojectable).</summary>
    public float worstActionError;
    /// <summary>The planned shot envelope: the volume that must stay in frame.</summary>
    public Bounds plannedEnvelope;
    /// <summary>Centre of the planned envelope when planned.</summary>
    public Vector3 compositionStart;
    /// <summary>Current reframing offset of the camera.</summary>
    public Vector3 reframeOffset;
    /// <summary>Confidence of the motion prediction behind the envelope.</summary>
    public float predictionConfidence;
    /// <summary>Seconds a reframe has been demanded.</summary>
    public float reframeDemandSeconds;

    // Planned camera move and the reframing flag.
    /// <summary>Observed speed of the subject when the move was planned.</summary>
    public float moveObservedSpeed;
    /// <summary>Confidence of that observation.</summary>
    public float moveObservedConfidence;
    /// <summary>Raw measured speed of the subject.</summary>
    public float moveRawSpeed;
    /// <summary>Raw measured speed of the opponent.</summary>
    public float moveOtherRawSpeed;
    /// <summary>The subject's raw speed was known.</summary>
    public bool moveRawKnown;
    /// <summary>The subject's raw speed supports travel.</summary>
    public bool moveRawEligible;
    /// <summary>The opponent's raw speed was known.</summary>
    public bool moveOtherRawKnown;
    /// <summary>The opponent's raw speed supports travel.</summary>
    public bool moveOtherRawEligible;
    /// <summary>Observation samples behind the move.</summary>
    public int moveObservedSamples;
    /// <summary>Why the move was or was not planned.</summary>
    public string? movePlanReason;
    /// <summary>Which motion source fed the plan.</summary>
    public string? moveMotionSource;
    /// <summary>A reframe is in progress.</summary>
    public bool reframing;

    // Operator and hand-held presentation.
    /// <summary>Clean camera position before operator effects.</summary>
    public Vector3 basePosition;
    /// <summary>Operator spring position.</summary>
    public Vector3 operatorPosition;
    /// <summary>Operator spring velocity.</summary>
    public Vector3 operatorPositionVelocity;
    /// <summary>Clean camera rotation before operator effects.</summary>
    public Quaternion baseRotation;
    /// <summary>Operator aim angles.</summary>
    public Vector2 operatorAngles;
    /// <summary>Operator aim angular velocity.</summary>
    public Vector2 operatorAngularVelocity;
    /// <summary>The operator state holds a pose (<see cref="basePosition"/> and <see cref="baseRotation"/> are valid).</summary>
    public bool operatorInitialized;
    /// <summary>The planned path bends through <see cref="pathMidpoint"/>.</summary>
    public bool pathCurved;
    /// <summary>Hand-held parameters have been chosen.</summary>
    public bool handheldConfigured;
    /// <summary>The shot is a steady overview; no subject zoom starts in it.</summary>
    public bool stableOverview;
    /// <summary>Midpoint of a curved path.</summary>
    public Vector3 pathMidpoint;
    /// <summary>Strength of the hand-held motion.</summary>
    public float handheldStrength;
    /// <summary>Phase of the hand-held motion.</summary>
    public float handheldPhase;
    /// <summary>Blend-in of the hand-held motion.</summary>
    public float handheldBlend;
    /// <summary>Time the hand-held motion started.</summary>
    public float handheldStartedAt;
    /// <summary>Lens in use, degrees; 0 = the style's lens.</summary>
    public float currentFov;

    // Subject zoom.
    /// <summary>A zoom event is latched and waits for admission.</summary>
    public bool zoomPending;
    /// <summary>A zoom was tried (or expired) in this shot; no second try.</summary>
    public bool zoomAttempted;
    /// <summary>A zoom is running.</summary>
    public bool zoomActive;
    /// <summary>This shot may decide to zoom.</summary>
    public bool zoomDecisionAllowed;
    /// <summary>Lens at zoom start, degrees.</summary>
    public float zoomFromFov;
    /// <summary>Lens at zoom end, degrees.</summary>
    public float zoomToFov;
    /// <summary>Shot age when the zoom started.</summary>
    public float zoomStartedAge;
    /// <summary>Zoom duration in seconds.</summary>
    public float zoomDuration;
    /// <summary>Time the zoom event was latched.</summary>
    public float zoomEventAt;
    /// <summary>Seconds the camera has been settled enough to zoom.</summary>
    public float zoomSettledSeconds;
    /// <summary>Instance id of the subject the zoom is about.</summary>
    public int zoomSubjectId;
    /// <summary>Sequence of the latched event.</summary>
    public int zoomEventSequence;
    /// <summary>Why the zoom event was latched or ended.</summary>
    public string? zoomReason;
    /// <summary>Size of the filmed group; establishing shots of 5 or more read longer.</summary>
    public int groupSize;
    /// <summary>Last sampled action pressure.</summary>
    public float previousPressure;
    /// <summary><see cref="previousPressure"/> is valid.</summary>
    public bool pressureSampled;

    // Reading and pacing.
    /// <summary>What the audience should learn from the shot.</summary>
    public CoverageIntent intent;
    /// <summary>Story arc when planned.</summary>
    public StoryArc arc;
    /// <summary>The narrative's meaningful revision when planned.</summary>
    public int informationRevision;
    /// <summary>Seconds the shot has been readable, summed.</summary>
    public float readableSeconds;
    /// <summary>Seconds readable without interruption; 0 after an unreadable frame.</summary>
    public float consecutiveReadableSeconds;
    /// <summary>Seconds the shot must be read before it may advance or count as covered.</summary>
    public float minimumReadSeconds;
    /// <summary>Seconds of reading after which the story shot may advance.</summary>
    public float targetReadSeconds;
    /// <summary>Shot age at which the story shot advances in any case.</summary>
    public float reviewDuration;
    /// <summary>Time before which the story shot does not advance.</summary>
    public float protectedUntil;
    /// <summary>Last time exposure was counted.</summary>
    public float lastExposureAt;
    /// <summary>The shot has been read for its minimum, the last 0.5 s without interruption: its intent counts as shown.</summary>
    public bool coveragePaid;
    /// <summary>The narrative's meaningful revision last seen by the coverage exposure.</summary>
    public int observedRevision;
    /// <summary>Readable seconds since the narrative's last meaningful revision.</summary>
    public float eventReadableSeconds;
    /// <summary>Ground support under the shot, used for camera clearance.</summary>
    public SupportPlane support;
    /// <summary>Last camera position proved safe.</summary>
    public Vector3 lastCertifiedPosition;
    /// <summary>Rotation at that position.</summary>
    public Quaternion lastCertifiedRotation;
    /// <summary>The last certified pose is valid.</summary>
    public bool hasCertifiedPose;
    /// <summary>Seconds a subject has been about to leave the frame.</summary>
    public float frameExitDemandSeconds;
    /// <summary>Time the reading of this shot's information started (kept across continuations).</summary>
    public float readingStartedAt;
    /// <summary>Recoveries already made for this shot.</summary>
    public int recoveryCount;

    // Foreground and retreat.
    /// <summary>Fraction of the frame covered by foreground units.</summary>
    public float foregroundCoverage;
    /// <summary>Seconds of foreground demand.</summary>
    public float foregroundDemandSeconds;
    /// <summary>Foreground check timer.</summary>
    public float foregroundCheckIn;
    /// <summary>Fraction covered by incidental (non-subject) foreground units.</summary>
    public float foregroundIncidentalCoverage;
    /// <summary>Seconds incidental foreground has demanded action.</summary>
    public float foregroundIncidentalDemandSeconds;
    /// <summary>Distance the camera should retreat.</summary>
    public float retreatTarget;
    /// <summary>Distance retreated so far.</summary>
    public float retreatDistance;
    /// <summary>Retreat speed.</summary>
    public float retreatVelocity;
    /// <summary>Retreat direction.</summary>
    public Vector3 retreatDirection;
    /// <summary>The retreat was stopped.</summary>
    public bool retreatStopped;
    /// <summary>Why it stopped.</summary>
    public string? retreatStopReason;

    // Follow, brake and repair.
    /// <summary>The planned move follows a travelling subject.</summary>
    public bool followPlanned;
    /// <summary>An early travel start was tried.</summary>
    public bool earlyTravelAttempted;
    /// <summary>Velocity of the follow move.</summary>
    public Vector3 plannedVelocity;
    /// <summary>Shot age at which the planned move starts.</summary>
    public float moveStartedAge;
    /// <summary>Planned travel distance.</summary>
    public float plannedTravelDistance;
    /// <summary>Residual operator aim offset.</summary>
    public Vector2 operatorResidual;
    /// <summary>Its velocity.</summary>
    public Vector2 operatorResidualVelocity;
    /// <summary>Previous operator aim velocity.</summary>
    public Vector2 previousAimVelocity;
    /// <summary>Operator balance angles.</summary>
    public Vector2 balanceAngle;
    /// <summary>A repair move to a safe pose is running.</summary>
    public bool repairActive;
    /// <summary>The follow move is braking.</summary>
    public bool followBraking;
    /// <summary>The follow move has settled.</summary>
    public bool followSettled;
    /// <summary>Shot age the repair started.</summary>
    public float repairStartedAge;
    /// <summary>Repair duration.</summary>
    public float repairDuration;
    /// <summary>Seconds the subject has been departing.</summary>
    public float followDepartureSeconds;
    /// <summary>Shot age the brake started.</summary>
    public float brakeStartedAge;
    /// <summary>Brake duration.</summary>
    public float brakeDuration;
    /// <summary>Camera position when the repair started.</summary>
    public Vector3 repairFromPosition;
    /// <summary>Camera position when the brake started.</summary>
    public Vector3 brakeFromPosition;
    /// <summary>Camera velocity when the brake started.</summary>
    public Vector3 brakeVelocity;
    /// <summary>Camera rotation when the repair started.</summary>
    public Quaternion repairFromRotation;
    /// <summary><see cref="lastFollowRoot"/> is valid.</summary>
    public bool followSampled;
    /// <summary>Last sampled root of the followed subject.</summary>
    public Vector3 lastFollowRoot;
    /// <summary>Observed velocity of the followed subject.</summary>
    public Vector3 observedFollowVelocity;
    /// <summary>Aim point during the brake.</summary>
    public Vector3 brakeAim;
    /// <summary>Aim point when the brake started.</summary>
    public Vector3 brakeFromAim;
    /// <summary>Framing state for a walking subject.</summary>
    public CinematicDirector.LocomotionFraming locomotionFraming;

    // Meaningful motion.
    /// <summary>The narrative's material revision when planned.</summary>
    public int materialRevision;
    /// <summary>The camera move is a planned move with a motion budget.</summary>
    public bool deliberateMotion;
    /// <summary>The motion fields below hold a sample.</summary>
    public bool motionSampled;
    /// <summary>Seconds of meaningful camera motion so far.</summary>
    public float meaningfulMotionSeconds;
    /// <summary>Shot age up to which the planned motion is budgeted.</summary>
    public float motionBudgetSeconds;
    /// <summary>Shot age of the last motion sample.</summary>
    public float lastMotionAge;
    /// <summary><see cref="retreatDistance"/> at the last sample.</summary>
    public float previousRetreatDistance;
    /// <summary>Purposeful camera position at the last sample.</summary>
    public Vector3 previousMotionPosition;
    /// <summary>Clean camera position at the last sample.</summary>
    public Vector3 previousMotionBasePosition;
    /// <summary>Purposeful camera position at the latest sample.</summary>
    public Vector3 motionPosition;
    /// <summary>Purposeful camera rotation at the last sample.</summary>
    public Quaternion previousMotionRotation;
    /// <summary>Clean camera rotation at the last sample.</summary>
    public Quaternion previousMotionBaseRotation;
    /// <summary>Purposeful camera rotation at the latest sample.</summary>
    public Quaternion motionRotation;
    /// <summary>Current motion phase: "follow", "reveal", "brake", "retreat", "settled", "held", "repair" or "safety-stop".</summary>
    public string? motionPhase;
    /// <summary>Why the planned motion departed from plan: "none", "foreground-clearance", "subject-stopped", "subject-turned", "world-obstruction", "featured-body-obstruction" or "no-useful-successor".</summary>
    public string? motionException;
}
