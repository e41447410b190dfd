using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>
/// A player-profile unit with a path agent on its root standing on a wide crate (4 x 1 x 4 m, top y = 1, centred
/// at (0, 2)) after a proven climb from the ground in front of it, its motor carrying it in phase Supported. The
/// host answers every native interface: the agent carries the unit where <see cref="Reachable"/> holds, and the
/// core body is always clear. Without <c>onMesh</c> no navigation mesh is active, so the agent stands wherever its
/// transform is; with it the course is lowered a metre (the crate's top at y = 0) onto the flat test mesh, on which
/// the agent walks and publishes its steps.
/// </summary>
internal sealed class PursuitNativeScene : IDisposable, IPursuitTraversalHost, IPursuitTraversalNativeNavigationHost,
    IPursuitTraversalNativeAcquisitionHost, IPursuitTraversalNativeContinuityHost, IPursuitTraversalCoreHost, IPursuitTraversalTargetSupportHost
{
    private float clock;

    public PursuitNativeScene(bool onMesh = false, bool publishesSteps = true)
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
        PursuitTraversalFigures.Reset();
        Time.TimeScale = 1f;
        Sorvik.Core.GameState.DisableEditingMode();
        Top = onMesh ? 0f : 1f;
        Course = PursuitCourse.Build(new Vector3(4f, 1f, 4f), new Vector2(0f, 2f), new Vector3(0f, Top + PursuitCourse.Padding, 2f));
        if (onMesh)
        {
            Course.Ground.Transform.Position -= Vector3.UnitY;
            Course.Crate.Transform.Position -= Vector3.UnitY;
            Physics.SyncTransforms();
            Sorvik.Tests.TestSupport.FlatNavMesh.Activate();
        }
        Root = Course.UnitRoot.Transform;
        Agent = Course.UnitRoot.AddComponent<PathAgent>();
        Motor = new PursuitTraversalMotor(Root, publishesSteps ? this : new WithoutPublishedSteps(this), 1);
        Frame();
    }

    public PursuitCourse Course { get; }

    /// <summary>Height of the crate's top.</summary>
    public float Top { get; }

    public Transform Root { get; }

    public PathAgent Agent { get; }

    public PursuitTraversalMotor Motor { get; }

    public PursuitTraversalCapsule Capsule { get; set; } = new()
    {
        Radius = PursuitCourse.UnitRadius, Height = PursuitCourse.UnitHeight, SupportRadius = PursuitCourse.UnitRadius,
        GuidanceHeight = PursuitCourse.UnitHeight, PlayerWallReach = 0.6f, PlayerRise = 1.2f, PlayerReach = 1.2f, PlayerInset = 0.2f,
        PlayerStepHeight = 0.3f, PlayerGroundAngle = 45f, PlayerRadialScale = 1f, PlayerAxialScale = 1f, PlayerProfileRevision = 1,
    };

    /// <summary>Where the navigation mesh can take the unit back; nowhere by default.</summary>
    public Func<Vector3, bool> Reachable { get; set; } = _ => false;

    /// <summary>The agent carries the unit (when the motor does not).</summary>
    public bool NativeCurrent { get; set; } = true;

    public float Speed { get; set; } = 1.5f;

    /// <summary>The chased target is still the one captured.</summary>
    public bool TargetCurrent { get; set; } = true;

    /// <summary>Movement hand-overs the motor took from the agent.</summary>
    public int Acquisitions { get; private set; }

    public int NavigationReturns { get; private set; }

    /// <summary>Navigation probes the motor asked for.</summary>
    public int Probes { get; private set; }

    /// <summary>The root on the crate top above (x, z).</summary>
    public Vector3 OnCrate(float x, float z) => new(x, Top + PursuitCourse.Padding, z);

    public void Dispose()
    {
        Sorvik.Engine.Navigation.NavMesh.SetActive(null);
        PursuitQueryBudget.ResetStaticState();
        EngineRuntime.Reset();
    }

    /// <summary>Runs an engine frame and gives the motor its query turn, as a granted tick starts.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        FrameLoop.RunFrame(dt, clock += dt);
        Assert.True(Motor.TakeQueryTurn());
        ((IPursuitQueryClient)Motor).QueryAccount.BudgetDenied = false;
    }

    /// <summary>
    /// Records a proven climb from the ground before the crate onto the crate top where the unit stands, and a second
    /// one onto <paramref name="tower"/> when given, and leaves the motor carrying the unit on the top surface.
    /// </summary>
    public void StandAfterClimb(BoxCollider? tower = null)
    {
        Assert.True(Motor.ReadCapsule());
        var groundRoot = new Vector3(0f, Top - 1f + PursuitCourse.Padding, -0.5f);
        var top = Root.Position;
        var ground = Anchor(Course.Ground, new Vector3(groundRoot.X, Top - 1f, groundRoot.Z), groundRoot);
        var crate = Anchor(Course.Crate, top with { Y = Top }, top);
        Commit(ground, crate);
        var standOn = Course.Crate;
        if (tower is not null)
        {
            float towerTop = tower.Transform.Position.Y + 0.5f * tower.Size.Y;
            var towerRoot = new Vector3(tower.Transform.Position.X, towerTop + PursuitCourse.Padding, tower.Transform.Position.Z);
            var departure = Anchor(Course.Crate, new Vector3(towerRoot.X - 1f, Top, towerRoot.Z), new Vector3(towerRoot.X - 1f, top.Y, towerRoot.Z));
            Commit(departure, Anchor(tower, towerRoot with { Y = towerTop }, towerRoot));
            Root.Position = towerRoot;
            Physics.SyncTransforms();
            standOn = tower;
        }
        Motor.SetMovementOwnership(true);
        Motor.Phase = PursuitTraversalMotorPhase.Supported;
        var point = Root.Position with { Y = Root.Position.Y - PursuitCourse.Padding };
        var surface = Motor.SurfaceForPoint(standOn, point, Vector3.UnitY, false);
        Assert.NotNull(surface);
        Motor.SetStanding(surface, Motor.CurrentContactSnapshot(standOn), point, Vector3.UnitY);
        Motor.WritePose(Root.Position, Root.Rotation);
    }

    /// <summary>Hands the unit back at its root as the tick does (the agent put where the unit stands), recording the native contact.</summary>
    public void HandBack()
    {
        Agent.Teleport(Root.Position, clearPath: true);
        Physics.SyncTransforms();
        Motor.CaptureNativeContact();
        Motor.SetMovementOwnership(false);
        Motor.Phase = PursuitTraversalMotorPhase.None;
        Motor.SetStanding(null, null, default, default);
    }

    private PursuitTraversalAnchor Anchor(Collider collider, Vector3 point, Vector3 root)
    {
        Assert.True(Motor.TryAnchor(Motor.CurrentContactSnapshot(collider), true, out var anchor, point, Vector3.UnitY, root));
        return anchor;
    }

    private void Commit(in PursuitTraversalAnchor departure, in PursuitTraversalAnchor arrival)
    {
        var history = Field<PursuitTraversalHistory>("history");
        Assert.True(history.TryBeginVerifiedAscent(departure, arrival, out var ticket));
        Assert.True(history.TryCommitVerifiedLanding(ticket, departure, arrival));
    }

    /// <summary>The ground straight under <paramref name="root"/>.</summary>
    public static RaycastHit GroundUnder(Vector3 root)
    {
        Assert.True(Physics.Raycast(root + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit hit, 1f, ~(1 << PursuitCourse.UnitLayer)));
        return hit;
    }

    /// <summary>Moves the unit as its agent would and returns the pose the agent publishes for that step.</summary>
    public SorvikNativePose Step(Vector3 to, float dt = 0.05f, ulong skip = 0)
    {
        var from = Root.Position;
        Root.Position = to;
        Physics.SyncTransforms();
        var hit = GroundUnder(to);
        var ground = new PhysicsQueryHit { Collider = hit.Collider, Transform = hit.Collider!.Transform, Point = hit.Point, Normal = hit.Normal, nativeHit = hit };
        return new SorvikNativePose(Agent.SorvikNativePoseEpoch, Motor.NativeContinuitySequence + 1 + skip, from, to, dt, ground, true, true);
    }

    public T Field<T>(string name) => (T)typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Motor)!;

    public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
    {
        capsule = Capsule;
        return true;
    }

    public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
    {
        speed = Speed;
        stopDistance = 0.5f;
        return Speed > 0f;
    }

    public bool IsActorCollider(Collider? collider) => collider is null || PursuitCourse.IsUnitCollider(collider);

    public bool TryAcquireMovement()
    {
        Acquisitions++;
        return true;
    }

    public bool TryCaptureReturnTarget(Vector3 knownRoot, out PursuitTraversalTargetEvidence evidence)
    {
        evidence = new PursuitTraversalTargetEvidence(this, knownRoot, 1f, 1);
        return TargetCurrent;
    }

    public bool IsReturnTargetCurrent(PursuitTraversalTargetEvidence evidence) => TargetCurrent && ReferenceEquals(evidence.Identity, this);

    public void HoldMovement()
    {
    }

    public void WritePose(Vector3 position, Quaternion rotation)
    {
        Root.SetPositionAndRotation(position, rotation);
        Physics.SyncTransforms();
    }

    public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance)
    {
        NavigationReturns++;
        return Reachable(supportedRoot);
    }

    public bool TryBeginTraversalAnimation(bool ascent) => true;

    public void UpdateTraversalAnimation(float progress, Vector3 velocity)
    {
    }

    public void EndTraversalAnimation(bool terminal)
    {
    }

    public bool IsNativeNavigationCurrent(Vector3 physicalRoot, float tolerance) =>
        NativeCurrent && !Motor.OwnsMovement && physicalRoot == Root.Position && Vector3.Distance(Agent.position, physicalRoot) <= tolerance;

    public bool CanProbeNativeNavigation => true;

    public bool TryProbeNativeNavigation(Vector3 supportedRoot, float tolerance)
    {
        Probes++;
        return Reachable(supportedRoot);
    }

    public PathAgent? NativeContinuitySource => Agent;

    public bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
        in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount)
    {
        queryCount = 0;
        return true;
    }

    public bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked)
    {
        queryCount = 0;
        geometryBlocked = false;
        return false;
    }

    public bool CommitPreparedTraversalRestore() => false;

    public void DiscardPreparedTraversalRestore()
    {
    }

    // The same unit without the agent's published steps: its native contact is proven by sampling the ground.
    private sealed class WithoutPublishedSteps(PursuitNativeScene s) : IPursuitTraversalHost, IPursuitTraversalNativeNavigationHost,
        IPursuitTraversalNativeAcquisitionHost, IPursuitTraversalCoreHost
    {
        public bool TryGetCapsule(out PursuitTraversalCapsule capsule) => s.TryGetCapsule(out capsule);
        public bool TryGetSupportedLocomotion(out float speed, out float stopDistance) => s.TryGetSupportedLocomotion(out speed, out stopDistance);
        public bool IsActorCollider(Collider? collider) => s.IsActorCollider(collider);
        public bool TryAcquireMovement() => s.TryAcquireMovement();
        public void HoldMovement() => s.HoldMovement();
        public void WritePose(Vector3 position, Quaternion rotation) => s.WritePose(position, rotation);
        public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance) => s.TryReturnToNavigation(supportedRoot, tolerance);
        public bool TryBeginTraversalAnimation(bool ascent) => true;
        public void UpdateTraversalAnimation(float progress, Vector3 velocity) => s.UpdateTraversalAnimation(progress, velocity);
        public void EndTraversalAnimation(bool terminal) => s.EndTraversalAnimation(terminal);
        public bool IsNativeNavigationCurrent(Vector3 physicalRoot, float tolerance) => s.IsNativeNavigationCurrent(physicalRoot, tolerance);
        public bool CanProbeNativeNavigation => true;
        public bool TryProbeNativeNavigation(Vector3 supportedRoot, float tolerance) => s.TryProbeNativeNavigation(supportedRoot, tolerance);
        public bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
            in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount) =>
            s.TryValidateCurrentCorePath(path, proposedRootRotation, validatedFinalRoot, ref queryCount);
        public bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked) =>
            s.TryPrepareTraversalRestore(validatedCurrentRoot, ref queryCount, out geometryBlocked);
        public bool CommitPreparedTraversalRestore() => false;
        public void DiscardPreparedTraversalRestore()
        {
        }
    }
}
