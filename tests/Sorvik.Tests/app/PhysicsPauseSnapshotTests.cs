using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.App;

public sealed class PhysicsPauseSnapshotTests : IDisposable
{
    private const float frame = 1f / 60f;
    private Action? duringNextFrame;
    private float clock;

    public PhysicsPauseSnapshotTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
        FrameLoop.InsertAfter(FrameSteps.Update, "test.during-frame", () =>
        {
            var work = duringNextFrame;
            duringNextFrame = null;
            work?.Invoke();
        });
        var controller = new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        EngineObject.DontDestroyOnLoad(controller.SceneObject);
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void OverlappingBodiesSpawnedDuringPauseSettleAndRestingBodiesSleepAgain()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), dynamic: false);
        var resting = Box("resting", new Vector3(6f, 0.5f, 0f), Vector3.One)!;
        for (int i = 0; i < 600 && !resting.IsSleeping(); i++)
        {
            Frames(1);
        }
        Assert.True(resting.IsSleeping());
        Pause();

        var a = Box("spawned a", new Vector3(0f, 0.5f, 0f), Vector3.One)!;
        var b = Box("spawned b", new Vector3(0.1f, 0.6f, 0f), Vector3.One)!;
        TimeSettings.RegisterPausedPhysicsHierarchy(a.Transform);
        TimeSettings.RegisterPausedPhysicsHierarchy(b.Transform);
        Assert.Equal(3, PhysicsPauseSnapshot.CapturedBodyCount);

        TimeSettings.SetTimeScaleInstant(1f);
        Assert.Equal(PhysicsPauseSnapshot.ResumeDepenetrationVelocity, a.MaxDepenetrationVelocity);
        Assert.Equal(PhysicsPauseSnapshot.ResumeDepenetrationVelocity, b.MaxDepenetrationVelocity);
        RunUntilFenceEnds();

        Assert.True(resting.IsSleeping());
        Assert.Equal(float.PositiveInfinity, a.MaxDepenetrationVelocity);
        Assert.InRange(a.Velocity.Length(), 0f, PhysicsPauseSnapshot.ResumeLinearVelocityFloor);
        Frames(60);
        foreach (var body in new[] { a, b })
        {
            Assert.InRange(Vector3.Distance(body.Position, Vector3.Zero), 0f, 3f);
            Assert.InRange(body.Velocity.Length(), 0f, 5f);
        }
    }

    // Columns: captured speed, speed given in the first resumed step, speed after the check; captured spin,
    // spin given, spin after the check, whether the rotation is put back to the captured one.
    [Theory]
    [InlineData(0f, 200f, 50f, 1f, 1f, 1f, false)]
    [InlineData(10f, 100f, 90f, 1f, 1f, 1f, false)]
    [InlineData(10f, 80f, 80f, 2f, 30f, 30f, false)]
    [InlineData(0f, 0f, 0f, 2f, 100f, 35f, true)]
    [InlineData(0f, 0f, 0f, 10f, 100f, 65f, true)]
    public void FirstResumedStepIsCheckedAgainstCapturedMotion(float vc, float v, float expectedV, float wc, float w, float expectedW, bool rotationReset)
    {
        var body = FloatingBody(new Vector3(vc, 0f, 0f), new Vector3(0f, wc, 0f));
        Frames(1);
        Pause();
        var captured = body.Rotation;
        FlingInFirstStep(body, new Vector3(v, 0f, 0f), new Vector3(0f, w, 0f), Vector3.Zero);

        TimeSettings.SetTimeScaleInstant(1f);
        RunUntilFenceEnds();

        Assert.Equal(expectedV, body.Velocity.X, 3);
        Assert.Equal(expectedW, body.AngularVelocity.Y, 3);
        Assert.Equal(rotationReset, Quaternion.Dot(body.Rotation, captured) > 0.999999f);
    }

    [Fact]
    public void BodyThatStraysInTheFirstStepIsPutWhereItsVelocityLeadsIt()
    {
        var body = FloatingBody(new Vector3(3f, 0f, 0f), Vector3.Zero);
        Frames(1);
        Pause();
        var captured = body.Position;
        FlingInFirstStep(body, new Vector3(3f, 0f, 0f), Vector3.Zero, new Vector3(5f, 0f, 0f));

        TimeSettings.SetTimeScaleInstant(1f);
        float dt = Time.FixedDeltaTime;
        RunUntilFenceEnds();

        Assert.True(Vector3.Distance(captured + new Vector3(3f * dt, 0f, 0f), body.Position) < 1e-3f);
        Assert.Equal(3f, body.Velocity.X, 3);
    }

    [Fact]
    public void LimitChangedBySomeoneElseDuringTheFenceIsKept()
    {
        var mine = FloatingBody(Vector3.Zero, Vector3.Zero, x: -5f);
        var theirs = FloatingBody(Vector3.Zero, Vector3.Zero, x: 5f);
        mine.MaxDepenetrationVelocity = 12f;
        theirs.MaxDepenetrationVelocity = 12f;
        Frames(1);
        Pause();

        TimeSettings.SetTimeScaleInstant(1f);
        Assert.Equal(2.5f, theirs.MaxDepenetrationVelocity);
        theirs.MaxDepenetrationVelocity = 7f;
        RunUntilFenceEnds();

        Assert.Equal(12f, mine.MaxDepenetrationVelocity);
        Assert.Equal(7f, theirs.MaxDepenetrationVelocity);
    }

    [Fact]
    public void BodiesMissingOrMovedDuringThePauseAreSkippedOrRestored()
    {
        var gone = FloatingBody(Vector3.Zero, Vector3.Zero, x: -5f);
        var moved = FloatingBody(Vector3.Zero, Vector3.Zero, x: 5f);
        var start = moved.Position;
        Frames(1);
        Pause();
        EngineObject.DestroyImmediate(gone.SceneObject);
        moved.Transform.Position = start + new Vector3(0f, 4f, 0f);

        TimeSettings.SetTimeScaleInstant(1f);
        RunUntilFenceEnds();

        // Without a recapture the resume writes back the pose of the pause.
        Assert.True(Vector3.Distance(start, moved.Position) < 1e-3f);
        Assert.False(PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot);
    }

    private static Rigidbody FloatingBody(Vector3 velocity, Vector3 spin, float x = 0f)
    {
        var body = Box("floating", new Vector3(x, 10f, 0f), Vector3.One)!;
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.MaxAngularVelocity = 1000f;
        body.SleepThreshold = 0f;
        Physics.SyncTransforms();
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        return body;
    }

    private static void FlingInFirstStep(Rigidbody body, Vector3 velocity, Vector3 spin, Vector3 shift)
    {
        Action? fling = null;
        fling = () =>
        {
            Physics.AfterSimulate -= fling;
            body.Velocity = velocity;
            body.AngularVelocity = spin;
            if (shift != Vector3.Zero)
            {
                body.Transform.Position += shift;
            }
        };
        Physics.AfterSimulate += fling;
    }

    private static Rigidbody? Box(string name, Vector3 position, Vector3 size, bool dynamic = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return dynamic ? o.AddComponent<Rigidbody>() : null;
    }

    private void Pause()
    {
        duringNextFrame = () => TimeSettings.setTimeScale(0f);
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot);
    }

    private void RunUntilFenceEnds()
    {
        Assert.True(TimeSettings.resumePhysicsFenceActive);
        for (int i = 0; i < 10 && TimeSettings.resumePhysicsFenceActive; i++)
        {
            Frames(1);
        }
        Assert.False(TimeSettings.resumePhysicsFenceActive);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }
}
