using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Some phase fields are written here and read by the walking, descent and planning steps of other files.
#pragma warning disable CS0414, CS0649

/// <summary>
/// One unit's pursuit motor. While it does not own movement it plans, at most once per decision interval and only
/// under a discovery turn of the shared query budget. Once a decision commits a traversal it owns the unit's
/// movement: it holds the path agent still, writes the pose itself through the host, steps through approach,
/// preparation, traversal or descent and landing, walks on supports, falls when it loses its footing and hands
/// movement back to the path agent. Main thread only, from the unit's host step; not re-entrant.
/// </summary>
/// <remarks>
/// The motor reaches its unit only through <see cref="IPursuitTraversalHost"/> and the other host interfaces it
/// finds on the same object. Every query buffer and workspace is made here once; a tick allocates nothing.
/// </remarks>
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Shortest time between two planning decisions, seconds of game time.</summary>
    public const float DecisionInterval = 0.3f;

    /// <summary>Largest time step one tick moves by, seconds.</summary>
    public const float MaxTickStep = 0.1f;

    /// <summary>Position tolerance of the traversal history's endpoints, metres.</summary>
    public const float HistoryEndpointTolerance = 0.05f;

    private const string CapabilityChangedReason =
        "Traversal capability changed; recovery retains this lifetime's last validated capsule.";

    private const string NoRecoveryCapsuleReason = "The current actor has no validated capsule for physical recovery.";

    private readonly Transform root;
    private readonly IPursuitTraversalHost host;
    private readonly Func<Collider, bool>? committedActorClassifier;
    private readonly Func<Collider, bool> actorColliderTest;
    private readonly PursuitTraversalHistory history;
    private readonly PursuitTraversalGeometry geometry;
    private readonly PursuitTraversalGeometry contactGeometry;

    // PERF: query buffers and snapshot workspaces are made once; a full buffer counts as an unusable answer.
    private readonly RaycastHit[] hits = new RaycastHit[64];
    private readonly Collider[] overlaps = new Collider[64];
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] commandGoalDependencies = new PursuitTraversalGeometry.SupportSnapshot?[6];
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] contactDependencies = new PursuitTraversalGeometry.SupportSnapshot?[8];
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] attemptedLandingHints = new PursuitTraversalGeometry.SupportSnapshot?[16];
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] nativeAcquisitionSupports = new PursuitTraversalGeometry.SupportSnapshot?[16];
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] nativeContinuitySupports = new PursuitTraversalGeometry.SupportSnapshot?[16];
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] nativeContactDependencies = new PursuitTraversalGeometry.SupportSnapshot?[16];

    private bool ownsMovement;
    private bool animationOwned;
    private bool cancellationPending;
    private bool contactInterruptionPending;
    private bool landingRestorePending;
    private bool restoreServiceActive;
    private bool animatedAscentRecovery;
    private bool animatedAscentReverse;

    private PursuitTraversalGeometry.Plan? plan;
    private PursuitTraversalTicket ticket;
    private PursuitTraversalAnchor committedDeparture;
    private PursuitTraversalAnchor committedArrival;

    private PursuitTraversalCapsule capsule;
    private float padding;
    private Surface? standing;
    private Vector3 standingPoint;
    private Vector3 standingNormal;
    private Vector3 velocity;
    private Vector3 lastProjectedRoot;

    private float decisionClock;
    private float navigationClock;
    private float pendingMotionDelta;
    private int lastDeltaFrame = -1;

    private bool navigationAttemptValid;
    private Vector3 navigationAttemptRoot;
    private int navigationAttemptFrame = -1;
    private uint sideAdmissionLifetime;
    private int returnCandidateCursor;

    // Phase progress of approach, preparation, traversal and descent.
    private Quaternion traversalFacing = Quaternion.Identity;
    private float preparationTime;
    private float motionTime;
    private float planDistance;
    private float travelledDistance;
    private int nextPoint;
    private bool descentStepEntered;
    private string? descentSupportFailure;

    /// <summary>Makes the motor of one unit.</summary>
    /// <param name="actorRoot">The unit's root transform; the motor moves it only through the host.</param>
    /// <param name="actorHost">The unit; its other host interfaces are found on the same object.</param>
    /// <param name="actorEpoch">The unit's pursuit-lifetime epoch, not 0.</param>
    public PursuitTraversalMotor(Transform actorRoot, IPursuitTraversalHost actorHost, uint actorEpoch)
    {
        ArgumentNullException.ThrowIfNull(actorRoot);
        ArgumentNullException.ThrowIfNull(actorHost);
        root = actorRoot;
        host = actorHost;
        // PERF: the planner requests share one delegate instead of making one per candidate.
        actorColliderTest = actorHost.IsActorCollider;
        if (actorHost is IPursuitTraversalActorOverlapHost overlapHost)
        {
            committedActorClassifier = overlapHost.IsCommittedPassThroughActor;
        }
        history = new PursuitTraversalHistory(actorRoot.InstanceId, actorEpoch, HistoryEndpointTolerance);
        geometry = new PursuitTraversalGeometry();
        contactGeometry = new PursuitTraversalGeometry();
    }

    /// <summary>Current phase.</summary>
    public PursuitTraversalMotorPhase Phase { get; set; }

    /// <summary>The motor moves the unit.</summary>
    public bool OwnsMovement => ownsMovement;

    /// <summary>An ascent or a descent is under way.</summary>
    public bool IsTraversing => Phase is PursuitTraversalMotorPhase.Traversing or PursuitTraversalMotorPhase.Descending;

    /// <summary>The unit's ordinary walk animation shows this phase.</summary>
    public bool UsesOrdinaryLocomotion => Phase is PursuitTraversalMotorPhase.Approaching
        or PursuitTraversalMotorPhase.Preparing or PursuitTraversalMotorPhase.Descending;

    /// <summary>The motor's velocity in world space, m/s; read by the unit's walk animation.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>The unit's pursuit lifetime this motor was made for.</summary>
    internal uint ActorEpoch => history.ActorEpoch;

    /// <summary>Proven ascents in the traversal history.</summary>
    public int HistoryCount => history.Count;

    /// <summary>The history's intent generation; changes with every landing, cancel and reset.</summary>
    public uint HistoryRevision => history.IntentGeneration;

    /// <summary>Seconds along the current traversal or descent.</summary>
    public float ElapsedMotionTime => motionTime;

    /// <summary>The collider the unit stands on, or null.</summary>
    public Collider? CurrentSupport => standing?.Snapshot?.Collider;

    /// <summary>The host's pass-through-actor test, or null when the host has none.</summary>
    public Func<Collider, bool>? CommittedActorFilter => committedActorClassifier;

    /// <summary>The supported walk has stopped.</summary>
    public bool SupportedWalkStopped { get; set; } = true;

    /// <summary>Why physical recovery is blocked, or null.</summary>
    public string? RecoveryBlockReason { get; set; }

    /// <summary>True only while a landing's animation restore runs; read by the core host.</summary>
    public bool AllowsSupportedRestoreProjection { get; set; }

    /// <summary>The most queries all motors spent in one frame since the last reset, for the exit report.</summary>
    public static int QueriesSpentPeak => PursuitQueryBudget.QueriesPeak;

    private static bool TimeRuns => Time.TimeScale > 0f;

    internal static bool Paused => !TimeRuns;

    internal void EnterPhase(PursuitTraversalMotorPhase phase) => Phase = phase;

    internal void ClearTicket() => ticket = default;

    /// <summary>Ends the climb animation the motor started, if it did.</summary>
    internal void EndAnimation(bool terminal)
    {
        if (!animationOwned)
        {
            return;
        }
        animationOwned = false;
        host.EndTraversalAnimation(terminal);
    }

    private bool RootExists => EngineObject.Exists(root);

    private float SupportRadiusOrRadius => capsule.SupportRadius > 0f ? capsule.SupportRadius : capsule.Radius;

    private bool HasPlayerProfile => capsule.PlayerWallReach > 0f;

    private float ReturnLandingTolerance => MathF.Max(4f * padding, 0.05f * capsule.Radius);
}
