using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>
/// A unit root with a pursuit motor, a host that writes poses straight onto the root, and boxes to stand on; or,
/// from <see cref="OnCrateCourse"/>, the crate course's unit with the same host.
/// </summary>
internal sealed class PursuitMotorTestScene : IDisposable, IPursuitTraversalHost
{
    public const float Radius = 0.4f;
    public const float Height = 1.8f;

    public PursuitMotorTestScene()
        : this(false)
    {
    }

    private PursuitMotorTestScene(bool crateCourse)
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
        Physics.MultiThreaded = false;
        Time.TimeScale = 1f;
        if (crateCourse)
        {
            Course = PursuitCourse.Build();
            Root = Course.UnitRoot.Transform;
            Capsule = new PursuitTraversalCapsule
            {
                Radius = PursuitCourse.UnitRadius,
                Height = PursuitCourse.UnitHeight,
                SupportRadius = PursuitCourse.UnitRadius,
                GuidanceHeight = PursuitCourse.UnitHeight,
            };
        }
        else
        {
            Root = new SceneObject("unit").Transform;
            Capsule = new PursuitTraversalCapsule { Radius = Radius, Height = Height, SupportRadius = Radius, GuidanceHeight = Height };
        }
        Motor = new PursuitTraversalMotor(Root, this, 1);
    }

    /// <summary>The crate course's ground, crate and unit; its unit stands at (0, padding, 0.75) in front of the crate.</summary>
    public static PursuitMotorTestScene OnCrateCourse() => new(true);

    public PursuitCourse? Course { get; }

    public Transform Root { get; }

    private int frame;

    /// <summary>Walking speed the host answers, m/s; 0 answers no supported locomotion.</summary>
    public float Speed { get; set; }

    public PursuitTraversalMotor Motor { get; }

    public PursuitTraversalCapsule Capsule { get; set; }

    /// <summary>What the host answers when the motor hands the unit back to navigation.</summary>
    public bool NavigationAccepts { get; set; }

    public int NavigationReturns { get; private set; }

    public float LastAnimationProgress { get; private set; } = -1f;

    /// <summary>The motor's padding for the test capsule.</summary>
    public static float Padding => Radius * 0.025f;

    public void Dispose()
    {
        PursuitQueryBudget.ResetStaticState();
        EngineRuntime.Reset();
    }

    public static BoxCollider Box(Vector3 centre, Vector3 size, string name = "box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Places the root and reads the capsule, as a granted tick does first.</summary>
    public void Place(Vector3 position)
    {
        Root.Position = position;
        Physics.SyncTransforms();
        Assert.True(Motor.ReadCapsule());
    }

    /// <summary>The motor's account in the shared query budget.</summary>
    public PursuitQueryAccount Account => ((IPursuitQueryClient)Motor).QueryAccount;

    /// <summary>
    /// Starts the next rendered frame of the shared budget as a granted tick does: the motor takes its query turn,
    /// which refreshes the frame's queries, and the tick's refused-spend flag is cleared.
    /// </summary>
    public void NextFrame()
    {
        frame++;
        PursuitQueryBudget.TakeQueryTurn(Motor, frame, frame * 0.01f);
        Account.BudgetDenied = false;
    }

    /// <summary>Spends what the motor may still spend this frame down to <paramref name="left"/> queries.</summary>
    public void LeaveQueries(int left)
    {
        int spend = PursuitQueryBudget.AvailableQueries(Motor) - left;
        Assert.True(spend >= 0 && PursuitQueryBudget.SpendQueries(Motor, spend));
    }

    /// <summary>
    /// Commits the crate-course ascent from where the unit stands through the motor's acceptance routine, then walks
    /// its approach and preparation frame by frame until the traversal begins.
    /// </summary>
    public PursuitTraversalGeometry.Plan CommitCrateAscent(float dt = 0.05f) => CommitCrate(PursuitTraversalMotorPhase.Traversing, dt);

    /// <summary>
    /// Commits the crate-course ascent through the motor's acceptance routine and walks its approach and preparation
    /// frame by frame until the motor reaches <paramref name="phase"/>.
    /// </summary>
    public PursuitTraversalGeometry.Plan CommitCrate(PursuitTraversalMotorPhase phase, float dt = 0.05f)
    {
        var course = Course!;
        Speed = Speed > 0f ? Speed : 2f;
        NextFrame();
        Assert.True(Motor.ReadCapsule());
        Assert.True(Physics.Raycast(Root.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit under, 1f, ~(1 << PursuitCourse.UnitLayer)));
        Assert.True(Motor.TryCandidate(under, course.CrateTop, course.Crate, false, false, Vector3.Zero));
        var committed = Field<PursuitTraversalGeometry.Plan?>("plan")!;
        for (int i = 0; i < 200 && Motor.Phase != phase
            && Motor.Phase is PursuitTraversalMotorPhase.Approaching or PursuitTraversalMotorPhase.Preparing; i++)
        {
            NextFrame();
            if (Motor.Phase == PursuitTraversalMotorPhase.Approaching)
            {
                Motor.AdvanceApproach(dt, true);
            }
            else
            {
                Motor.AdvancePreparation(dt, true);
            }
        }
        Assert.Equal(phase, Motor.Phase);
        Assert.Same(committed, Field<PursuitTraversalGeometry.Plan?>("plan"));
        return committed;
    }

    public T Field<T>(string name) => (T)typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Motor)!;

    public void SetField<T>(string name, T value) => typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Motor, value);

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

    public bool TryAcquireMovement() => true;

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
        return NavigationAccepts;
    }

    public bool TryBeginTraversalAnimation(bool ascent) => true;

    public void UpdateTraversalAnimation(float progress, Vector3 velocity) => LastAnimationProgress = progress;

    public void EndTraversalAnimation(bool terminal)
    {
    }
}
