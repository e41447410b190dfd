using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>
/// A floor and a 2 × 1 × 2 m crate, a unit on the floor in front of it, and a host that writes poses straight onto
/// the root, proves every core path it is told to, and answers a fixed return target. <see cref="Climb"/> puts the
/// unit on the crate through the motor's own acceptance routine and ticks.
/// </summary>
internal sealed class PursuitReturnCourse : IDisposable, IPursuitTraversalHost, IPursuitTraversalCoreHost, IPursuitTraversalTargetSupportHost
{
    public const float Frame = 0.1f;
    public static readonly Vector3 CrateTop = new(0f, 1f, 1.6f);

    private readonly object targetIdentity = new();
    private float clock;

    public PursuitReturnCourse(bool playerProfile = false)
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
        Time.TimeScale = 1f;
        PlayerProfile = playerProfile;
        Floor = PursuitMotorTestScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Floor");
        Crate = PursuitMotorTestScene.Box(new Vector3(0f, 0.5f, 2f), new Vector3(2f, 1f, 2f), "Crate");
        Root = new SceneObject("Unit").Transform;
        Root.Position = new Vector3(0f, 0.0075f, 0.4f);
        Physics.SyncTransforms();
        Motor = new PursuitTraversalMotor(Root, this, 1u);
    }

    public PursuitTraversalMotor Motor { get; }
    public Transform Root { get; }
    public BoxCollider Floor { get; }
    public BoxCollider Crate { get; }
    public bool PlayerProfile { get; }

    public float Speed { get; set; } = 2f;

    /// <summary>The player profile's revision the host answers.</summary>
    public uint ProfileRevision { get; set; } = 1;

    /// <summary>What the core host answers for a path proof.</summary>
    public bool PathsClear { get; set; } = true;

    /// <summary>The return target's known root the host captures.</summary>
    public Vector3 TargetRoot { get; set; } = new(0f, 0f, -2f);

    public void Dispose()
    {
        PursuitQueryBudget.ResetStaticState();
        EngineRuntime.Reset();
    }

    /// <summary>Commits the crate-top landing from where the unit stands and ticks until it stands on the crate.</summary>
    public void Climb()
    {
        Assert.True(Motor.ReadCapsule());
        Assert.True(Motor.TryCandidate(Under(), CrateTop, Crate, false, false, Vector3.Zero));
        for (int i = 0; i < 200 && Motor.Phase != PursuitTraversalMotorPhase.Supported; i++)
        {
            RunFrame();
            Motor.Tick(Frame, true, new Vector3(0f, 1f, 2.5f));
        }
        Assert.Equal(PursuitTraversalMotorPhase.Supported, Motor.Phase);
        Assert.Equal(1, Motor.HistoryCount);
        Assert.Same(Crate, Motor.CurrentSupport);
    }

    /// <summary>The support ray hit under the root.</summary>
    public RaycastHit Under()
    {
        Assert.True(Physics.Raycast(Root.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit under, 1f));
        return under;
    }

    /// <summary>Runs the next frame of the engine.</summary>
    public void RunFrame(float dt = Frame) => FrameLoop.RunFrame(dt, clock += dt);

    /// <summary>Runs the next frame and gives the motor its query turn, as a granted tick does first.</summary>
    public void NextFrame(float dt = Frame)
    {
        RunFrame(dt);
        Assert.True(Motor.TakeQueryTurn());
        ((IPursuitQueryClient)Motor).QueryAccount.BudgetDenied = false;
    }

    public PursuitTraversalTargetEvidence Evidence => new(targetIdentity, TargetRoot, 0f, 1);

    public T Field<T>(string name) => (T)Info(name).GetValue(Motor)!;

    public void SetField<T>(string name, T value) => Info(name).SetValue(Motor, value);

    private static FieldInfo Info(string name) =>
        typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException(name);

    public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
    {
        capsule = UnitCapsule(PlayerProfile, ProfileRevision);
        return true;
    }

    /// <summary>A 0.3 × 1.8 m unit's capsule, with the player soldier's profile (at the given revision) or without.</summary>
    public static PursuitTraversalCapsule UnitCapsule(bool playerProfile, uint profileRevision)
    {
        var capsule = new PursuitTraversalCapsule { Radius = 0.3f, Height = 1.8f, SupportRadius = 0.3f, GuidanceHeight = 1.8f };
        if (playerProfile)
        {
            capsule.PlayerWallReach = 0.8f;
            capsule.PlayerRise = 1.6f;
            capsule.PlayerReach = 2f;
            capsule.PlayerInset = 0.15f;
            capsule.PlayerStepHeight = 0.3f;
            capsule.PlayerGroundAngle = 45f;
            capsule.PlayerRadialScale = 1f;
            capsule.PlayerAxialScale = 1f;
            capsule.PlayerProfileRevision = profileRevision;
        }
        return capsule;
    }

    public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
    {
        speed = Speed;
        stopDistance = 0.5f;
        return Speed > 0f;
    }

    public bool IsActorCollider(Collider? collider) => collider is null || collider.Transform.IsChildOf(Root);

    public bool TryAcquireMovement() => true;

    public void HoldMovement()
    {
    }

    public void WritePose(Vector3 position, Quaternion rotation)
    {
        Root.SetPositionAndRotation(position, rotation);
        Physics.SyncTransforms();
    }

    public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance) => false;

    public bool TryBeginTraversalAnimation(bool ascent) => true;

    public void UpdateTraversalAnimation(float progress, Vector3 velocity)
    {
    }

    public void EndTraversalAnimation(bool terminal)
    {
    }

    public bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
        in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount)
    {
        queryCount = 0;
        return PathsClear;
    }

    public bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked)
    {
        queryCount = 4;
        geometryBlocked = false;
        return true;
    }

    public bool CommitPreparedTraversalRestore() => true;

    public void DiscardPreparedTraversalRestore()
    {
    }

    public bool TryCaptureReturnTarget(Vector3 knownRoot, out PursuitTraversalTargetEvidence evidence)
    {
        evidence = new PursuitTraversalTargetEvidence(targetIdentity, knownRoot, 0f, 1);
        return true;
    }

    public bool IsReturnTargetCurrent(PursuitTraversalTargetEvidence evidence) => ReferenceEquals(evidence.Identity, targetIdentity);
}
