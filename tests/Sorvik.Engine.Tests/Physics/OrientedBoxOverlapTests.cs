using System.Numerics;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>Overlaps of a turned box against the world, into a caller's buffer.</summary>
public sealed class OrientedBoxOverlapTests
{
    public OrientedBoxOverlapTests() => PhysicsScene.StartClean();

    [Fact]
    public void ATurnedBoxFindsWhatItsTurnReachesAndPassesTriggersOverWhenAskedTo()
    {
        var solid = PhysicsScene.StaticBox(new Vector3(0f, 0f, 1.5f), new Vector3(0.4f), "solid");
        var trigger = PhysicsScene.StaticBox(new Vector3(0f, 0f, -1.5f), new Vector3(0.4f), "trigger");
        trigger.IsTrigger = true;
        P.SyncTransforms();
        var found = new Collider[4];
        var half = new Vector3(2f, 0.05f, 0.05f); // a thin bar along its own x

        Assert.Equal(0, P.OverlapBoxNonAlloc(Vector3.Zero, half, found, Quaternion.Identity, P.AllLayers, QueryTriggerInteraction.Collide));

        // Turned a quarter about y the bar lies along z and reaches both boxes.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.Equal(2, P.OverlapBoxNonAlloc(Vector3.Zero, half, found, turned, P.AllLayers, QueryTriggerInteraction.Collide));

        int count = P.OverlapBoxNonAlloc(Vector3.Zero, half, found, turned, P.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(1, count);
        Assert.Same(solid, found[0]);

        // A buffer too small keeps what fits and says so.
        var one = new Collider[1];
        Assert.Equal(1, P.OverlapBoxNonAlloc(Vector3.Zero, half, one, turned, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.True(P.LastQueryOverflowed);
    }
}
