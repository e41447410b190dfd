using System.Numerics;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class HitVolumeTests
{
    public HitVolumeTests() => PhysicsScene.StartClean();

    /// <summary>The same shapes twice: as simulated kinematic colliders, then 100 m away as hit volumes.</summary>
    private static void Pair<T>(Vector3 position, Quaternion rotation, Action<T> shape) where T : Collider, new()
    {
        shape(PhysicsScene.Shape<T>(position, rotation, kinematicBody: true, hitVolume: false));
        shape(PhysicsScene.Shape<T>(position + new Vector3(100f, 0f, 0f), rotation, kinematicBody: true, hitVolume: true));
    }

    [Fact]
    public void HitVolumesAnswerRaysLikeSimulatedColliders()
    {
        var random = new Random(7);
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        Pair<BoxCollider>(new Vector3(0f, 1f, 0f), turn, b => b.Size = new Vector3(0.4f, 0.8f, 0.3f));
        Pair<SphereCollider>(new Vector3(3f, 1f, 0f), Quaternion.Identity, s => s.Radius = 0.35f);
        Pair<CapsuleCollider>(new Vector3(6f, 1f, 0f), turn, c =>
        {
            c.Radius = 0.2f;
            c.Height = 1.2f;
            c.Direction = 2;
        });
        P.SyncTransforms();

        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var target = new Vector3(random.Next(3) * 3f, 1f, 0f) + new Vector3(Rand(random), Rand(random), Rand(random)) * 0.6f;
            var origin = target + Vector3.Normalize(new Vector3(Rand(random), Rand(random), Rand(random))) * 4f;
            var direction = Vector3.Normalize(target - origin);
            bool simulated = P.Raycast(origin, direction, out var a, 10f);
            bool volume = P.Raycast(origin + new Vector3(100f, 0f, 0f), direction, out var b, 10f);
            Assert.Equal(simulated, volume);
            if (!simulated)
            {
                continue;
            }
            hits++;
            Assert.Equal(a.Collider!.GetType(), b.Collider!.GetType());
            Assert.Equal(a.Distance, b.Distance, 2);
            Assert.Equal(a.Point + new Vector3(100f, 0f, 0f), b.Point, new Vector3Comparer(0.01f));
            Assert.Equal(a.Normal, b.Normal, new Vector3Comparer(0.03f));
        }
        Assert.True(hits > 60, $"only {hits} of 300 rays hit");
    }

    [Fact]
    public void AMovedHitVolumeIsFoundWhereItIsAfterTheStep()
    {
        var volume = PhysicsScene.Shape<SphereCollider>(new Vector3(0f, 0f, 10f), Quaternion.Identity, kinematicBody: true, hitVolume: true);
        PhysicsScene.Steps(1);
        volume.Transform.Position = new Vector3(5f, 0f, 10f);
        PhysicsScene.Steps(1);

        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(volume, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);

        volume.Enabled = false;
        Assert.False(P.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitZ, out _));
    }

    [Fact]
    public void HitVolumesMakeNoContacts()
    {
        var volume = PhysicsScene.StaticBox(new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), "Volume");
        volume.HitVolume = true;
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 2f, 0f));
        PhysicsScene.Steps(30);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    private static float Rand(Random r) => (float)(r.NextDouble() * 2.0 - 1.0);
}
