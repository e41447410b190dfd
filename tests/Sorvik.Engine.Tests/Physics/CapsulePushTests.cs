using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// Capsules that are not bodies push the awake dynamic bodies they overlap as a kinematic body would, and leave
/// sleeping, kinematic, refused and other-layer bodies alone.
/// </summary>
public sealed class CapsulePushTests : IDisposable
{
    private sealed class Capsules : ICapsulePushSource
    {
        public readonly List<PushCapsule> List = new();

        public int Count => List.Count;

        public int Fill(Span<PushCapsule> into)
        {
            for (int i = 0; i < List.Count; i++)
            {
                into[i] = List[i];
            }
            return List.Count;
        }
    }

    private readonly Capsules source = new();

    public CapsulePushTests()
    {
        PhysicsScene.StartClean();
        CapsulePush.Source = source;
        CapsulePush.Layers = 1 << Layers.Default;
        CapsulePush.MayPush = null;
    }

    public void Dispose()
    {
        CapsulePush.Source = null;
        CapsulePush.Layers = 0;
        CapsulePush.MayPush = null;
    }

    // An upright capsule of radius 0.3 whose axis stands at x, from y = -0.6 to 0.6.
    private void Capsule(float x, Vector3 velocity, float z = 0f) =>
        source.List.Add(new PushCapsule { Bottom = new Vector3(x, -0.6f, z), Top = new Vector3(x, 0.6f, z), Radius = 0.3f, Velocity = velocity });

    [Theory]
    // Walking into the box at 2 m/s: the box leaves at the capsule's speed, plus at most the overlap's small share.
    [InlineData(2f, 2f, 2.3f)]
    // Walking at 0.5 m/s: at least that, however small the overlap.
    [InlineData(0.5f, 0.5f, 0.8f)]
    // Walking away: no pull, only the overlap is taken back.
    [InlineData(-2f, 0f, 0.3f)]
    public void AnAwakeBoxLeavesAtTheCapsulesSpeedAlongTheContact(float speed, float low, float high)
    {
        Sorvik.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var box = PhysicsScene.DynamicBox(Vector3.Zero, 1f);
        PhysicsScene.Steps(1);
        // The capsule's surface reaches 5 cm into the box's -x face, in line with its centre.
        Capsule(-0.75f, new Vector3(speed, 0f, 0f));
        PhysicsScene.Steps(1);
        Assert.InRange(box.Velocity.X, low, high);
        Assert.InRange(MathF.Abs(box.Velocity.Y) + MathF.Abs(box.Velocity.Z), 0f, 0.02f);
        Assert.InRange(box.AngularVelocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void APushOffTheCentreTurnsTheBodyAsAKinematicContactWould()
    {
        Sorvik.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var box = PhysicsScene.DynamicBox(Vector3.Zero, 1f);
        PhysicsScene.Steps(1);
        // Into the -x face near its +z edge: the box goes +x and turns about +y (its near face swings ahead on the pushed side).
        Capsule(-0.75f, new Vector3(2f, 0f, 0f), z: 0.4f);
        PhysicsScene.Steps(1);
        Assert.True(box.Velocity.X > 0.3f, $"velocity {box.Velocity}");
        Assert.True(box.AngularVelocity.Y > 0.3f, $"spin {box.AngularVelocity}");
        // The contact point itself moves no faster than the capsule pushes it.
        var contact = new Vector3(-0.5f, 0f, 0.4f);
        Assert.InRange(box.GetPointVelocity(contact).X, 1.9f, 2.35f);
    }

    [Fact]
    public void ASleepingBoxStaysAsleepWhereItLies()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 0.5f, 0f), 1f);
        PhysicsScene.Steps(20);
        box.Sleep();
        PhysicsScene.Steps(2);
        Assert.True(box.IsSleeping());
        var lay = box.Transform.Position;
        Capsule(-0.75f, new Vector3(2f, 0f, 0f));
        source.List[0] = source.List[0] with { Bottom = new Vector3(-0.75f, 0.4f, 0f), Top = new Vector3(-0.75f, 1.6f, 0f) };
        PhysicsScene.Steps(15);
        Assert.True(box.IsSleeping());
        Assert.Equal(lay, box.Transform.Position);
        Assert.Equal(0, CapsulePush.LastPushes);
    }

    [Fact]
    public void KinematicRefusedAndOtherLayerBodiesAreNotPushed()
    {
        Sorvik.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var kinematic = PhysicsScene.DynamicBox(new Vector3(0f, 0f, 0f), 1f, "Kinematic");
        kinematic.IsKinematic = true;
        var refused = PhysicsScene.DynamicBox(new Vector3(0f, 0f, 4f), 1f, "Refused");
        var elsewhere = PhysicsScene.DynamicBox(new Vector3(0f, 0f, 8f), 1f, "Elsewhere");
        elsewhere.SceneObject.Layer = Layers.Water;
        var pushed = PhysicsScene.DynamicBox(new Vector3(0f, 0f, 12f), 1f, "Pushed");
        CapsulePush.MayPush = b => b.SceneObject.Name != "Refused";
        PhysicsScene.Steps(1);
        foreach (float z in new[] { 0f, 4f, 8f, 12f })
        {
            Capsule(-0.75f, new Vector3(2f, 0f, 0f), z);
        }
        PhysicsScene.Steps(1);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        Assert.Equal(Vector3.Zero, refused.Velocity);
        Assert.Equal(Vector3.Zero, elsewhere.Velocity);
        Assert.True(pushed.Velocity.X > 1.9f);
        Assert.Equal(1, CapsulePush.LastPushes);
    }

    [Fact]
    public void EveryCapsuleFindsTheBodyItTouchesWhereverItStandsInTheCrowd()
    {
        Sorvik.Engine.Physics.Physics.Gravity = Vector3.Zero;
        // A row of boxes on both sides of the origin, each walked into by one capsule standing off its centre by
        // a different amount, so capsules and boxes fall on either side of cell borders; a crowd that touches
        // nothing stands behind them, and one box far wider than the whole crowd is walked into at one end.
        var boxes = new List<Rigidbody>();
        for (int k = 0; k < 40; k++)
        {
            boxes.Add(PhysicsScene.DynamicBox(new Vector3(-41f + 2.05f * k, 0f, 0f), 1f));
        }
        var wide = new SceneObject("Wide");
        wide.Transform.Position = new Vector3(0f, 0f, 10f);
        var wideBody = wide.AddComponent<Rigidbody>();
        wide.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 1f);
        PhysicsScene.Steps(1);
        for (int k = 0; k < 40; k++)
        {
            float x = -41f + 2.05f * k;
            Capsule(x + (k % 7 - 3) * 0.15f, new Vector3(0f, 0f, 2f), z: -0.75f);
            Capsule(x, new Vector3(0f, 0f, 2f), z: -2.5f);
        }
        Capsule(250f, new Vector3(0f, 0f, 2f), z: 9.25f);

        CapsulePush.Run(1f / 30f);

        Assert.Equal(41, CapsulePush.LastPushes);
        Assert.All(boxes, b => Assert.InRange(b.Velocity.Z, 0.5f, 2.4f));
        Assert.True(wideBody.Velocity.Z > 0.5f, $"wide box {wideBody.Velocity}");
    }

    [Fact]
    public void WithoutSourceOrLayersNothingIsPushedAndAWarmPassAllocatesNothing()
    {
        Sorvik.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var box = PhysicsScene.DynamicBox(Vector3.Zero, 1f);
        Capsule(-0.75f, new Vector3(2f, 0f, 0f));
        CapsulePush.Layers = 0;
        PhysicsScene.Steps(2);
        Assert.Equal(Vector3.Zero, box.Velocity);
        CapsulePush.Layers = 1 << Layers.Default;
        // A crowd of capsules far from the box: the pass walks them every step without allocating.
        for (int i = 0; i < 200; i++)
        {
            Capsule(10f + i, Vector3.UnitX);
        }
        PhysicsScene.Steps(3);
        long allocated = AllocationCount.Once(() =>
        {
            CapsulePush.Run(1f / 30f);
        });
        Assert.Equal(0, allocated);
        Assert.Equal(201, CapsulePush.LastCapsules);
    }
}
