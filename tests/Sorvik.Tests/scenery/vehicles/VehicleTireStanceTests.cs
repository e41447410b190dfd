/*
 * Checks how a vehicle settles after a puncture or a lost wheel, comparing poses and mesh vertices
 * with numbers worked out by hand. Saloon builds a chassis whose four wheels share one mesh from
 * Wheel, and WheelOf finds a wheel again by the name Saloon gave it. A test makes a stance,
 * punctures or removes a wheel, then drives Step, mostly through Settle, because the sinking is
 * spread over the steps. The sizes in Wheel and Saloon feed the expected numbers, so changing one
 * means working those out again. WreckFixture also takes its tyres from Wheel.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Vehicles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>A wreck settling onto flat and missing tyres.</summary>
public sealed class VehicleTireStanceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own rig
    /// and Dispose ends it.
    /// </summary>
    private readonly SettleRig rig = new();

    public void Dispose() => rig.Dispose();

    // A wheel turning about x: a rubber band of `tyre` radius and, apart from it, a hub disc `wall` smaller.
    internal static Mesh Wheel(float tyre, float wall)
    {
        // An even count puts a vertex straight down at i = 12 (cos π = -1), so the lowest tread
        // point is exactly -tyre and the lowest hub point -(tyre - wall), which the tests read
        // with Min.
        const int n = 24;
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            var ring = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            v.Add(ring * tyre + new Vector3(-0.1f, 0f, 0f));
            v.Add(ring * tyre + new Vector3(0.1f, 0f, 0f));
        }
        for (int i = 0; i < n; i++)
        {
            // Step i owns vertices 2i and 2i + 1, one on each edge of the band. The modulo joins
            // the last step to the first: i = 23 gives a = 46, b = 0.
            int a = 2 * i, b = 2 * ((i + 1) % n);
            t.AddRange(new[] { a, b, a + 1, b, b + 1, a + 1 });
        }
        // The hub starts at index 48, after 24 × 2 tread vertices, and shares none of them. The
        // test that calls Skip(48) depends on this order.
        int hub = v.Count;
        v.Add(Vector3.Zero);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            v.Add(new Vector3(0f, MathF.Cos(a), MathF.Sin(a)) * (tyre - wall));
        }
        for (int i = 0; i < n; i++)
        {
            t.AddRange(new[] { hub, hub + 1 + i, hub + 1 + (i + 1) % n });
        }
        var mesh = new Mesh("Wheel") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        return mesh;
    }

    // A chassis at (0, 0.5, 0) with four wheels at (+-0.8, +-1.3); the front-left is "Saloon_Wheel_FL".
    private static SceneObject Saloon(Mesh wheel, bool colliders = true)
    {
        var body = new SceneObject("Saloon");
        body.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var hull = body.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.8f, 0.8f, 4f);
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.3f), ("FR", 0.8f, 1.3f), ("RL", -0.8f, -1.3f), ("RR", 0.8f, -1.3f) })
        {
            var w = new SceneObject("Saloon_Wheel_" + name);
            w.Transform.SetParent(body.Transform, worldPositionStays: false);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            // The renderers share one mesh object, so a puncture that wrote into it would deform
            // the other three wheels as well.
            w.AddComponent<MeshRenderer>().Mesh = wheel;
            if (colliders)
            {
                w.AddComponent<MeshCollider>().Mesh = new PhysicsMesh(wheel.Vertices, wheel.Triangles, wheel.Name);
            }
        }
        return body;
    }

    private static Transform WheelOf(SceneObject body, string corner) => body.Transform.Find("Saloon_Wheel_" + corner)!;

    /// <summary>
    /// The default 30 frames make one second, longer than the 0.4 s a removed wheel takes to sink.
    /// Tests that look at the middle of the movement pass a smaller count.
    /// </summary>
    private static void Settle(VehicleTireStance stance, int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            stance.Step(1f / 30f);
        }
    }

    [Fact]
    public void OneCornerDroppedAtenthSinksTheChassisAQuarterOfThatAndLeansItTowardTheCorner()
    {
        var body = Saloon(Wheel(0.5f, 0.2f)); // drop = min(0.1, 0.125, 0.2)
        var stance = new VehicleTireStance(body.Transform, body.GetComponentsInChildren<Collider>());
        Assert.True(stance.Puncture(WheelOf(body, "FL"), 0.1f));
        Assert.True(stance.Settling);
        Settle(stance);
        Assert.False(stance.Settling);
        Assert.Equal(0.5f - 0.025f, body.Transform.Position.Y, 4);
        // Least-squares slopes over the four wheels: along x, 0.8 × 0.1 / (4 × 0.8²) = 0.03125,
        // and along z, 1.3 × 0.1 / (4 × 1.3²) = 0.01923. The signs tip the up vector toward -x and
        // +z, where the front-left wheel stands.
        var expected = Vector3.Normalize(new Vector3(-0.03125f, 1f, 0.01923f));
        Assert.True(Vector3.Distance(expected, body.Transform.Up) < 2e-4f, $"up {body.Transform.Up}");
        // Wheels stay upright, each lowered by its own drop.
        Assert.Equal(0.3f - 0.1f, WheelOf(body, "FL").Position.Y, 4);
        Assert.Equal(Quaternion.Identity, WheelOf(body, "FR").Rotation);
        Assert.Equal(0.3f, WheelOf(body, "FR").Position.Y, 4);
    }

    [Fact]
    public void ADefaultDropIsTheLeastOfTheMaximumAQuarterRadiusAndTheTyreWall()
    {
        var shared = Wheel(0.35f, 0.12f);
        var body = Saloon(shared);
        var socket = WheelOf(body, "RR");
        var stance = new VehicleTireStance(body.Transform, null);
        // The least of 0.18, 0.35 / 4 = 0.0875 and the wall 0.12 is 0.0875. That is the drop
        // expected of the tread, of the collider and, divided by four, of the chassis.
        Assert.True(stance.Puncture(socket, 0.18f));
        var flat = socket.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal("Wheel (punctured tread)", flat.Name);
        Assert.NotSame(shared, flat);
        Assert.Equal(-0.35f + 0.0875f, flat.Vertices.Min(p => p.Y), 4);
        Assert.Equal(-0.35f, shared.Vertices.Min(p => p.Y), 4); // the shared mesh is untouched
        Assert.Equal(-0.23f, flat.Vertices.Skip(48).Min(p => p.Y), 3); // the hub keeps its shape
        // The collision mesh has to be flattened along with the drawn one, or the wheel would
        // collide at its old radius.
        Assert.Equal(-0.35f + 0.0875f, socket.SceneObject.GetComponent<MeshCollider>()!.Mesh!.LocalBounds.Min.Y, 4);
        Assert.False(stance.Puncture(socket, 0.18f)); // once only
        Settle(stance);
        Assert.Equal(0.5f - 0.0875f / 4f, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void TyresWithoutAMeshColliderOrUnknownSocketsAreNotFlattened()
    {
        var body = Saloon(Wheel(0.35f, 0.12f), colliders: false);
        var stance = new VehicleTireStance(body.Transform, null);
        Assert.False(stance.Puncture(WheelOf(body, "FL"), 0.18f));
        Assert.False(stance.Puncture(body.Transform, 0.18f));
        Assert.False(stance.Settling);
        // With both punctures refused there is nothing to settle, so a step has to leave the
        // chassis exactly where it was.
        stance.Step(0.1f);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), body.Transform.Position);
    }

    [Fact]
    public void AThrownWheelLetsItsCornerSinkMostOfItsRadiusInFourTenthsOfASecond()
    {
        var body = Saloon(Wheel(0.35f, 0.12f));
        var stance = new VehicleTireStance(body.Transform, null);
        stance.RemoveWheel(WheelOf(body, "FL"));
        var fl = stance.Tires.Single(t => t.socket == WheelOf(body, "FL"));
        Assert.Equal(0.35f, fl.radius, 4);
        // 11 frames are 0.367 s, just short of 0.4 s; the two after them reach 0.433 s. The final
        // drop is 0.9 × 0.35 = 0.315.
        Settle(stance, 11);
        Assert.True(stance.Settling);
        Settle(stance, 2);
        Assert.Equal(0.315f, fl.drop, 4);
        Assert.False(stance.Settling);
        Assert.True(MathF.Abs(0.5f - 0.315f / 4f - body.Transform.Position.Y) < 1e-5f);
    }

    [Fact]
    public void SettlingStepsAllocateNothing()
    {
        var body = Saloon(Wheel(0.35f, 0.12f));
        var stance = new VehicleTireStance(body.Transform, null);
        stance.RemoveWheel(WheelOf(body, "FL"));
        // One step runs before the measurement, so first-call costs are not counted. The 100
        // measured steps add 0.1 s, which leaves the movement still under way at the end.
        stance.Step(0.001f);
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 100 && stance.Settling; i++)
            {
                stance.Step(0.001f);
            }
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheFootingMarkerStaysAtTheStartingPoseAndGoesWithDispose()
    {
        var yard = new SceneObject("Yard");
        var body = Saloon(Wheel(0.35f, 0.12f));
        body.Transform.SetParent(yard.Transform);
        var stance = new VehicleTireStance(body.Transform, body.GetComponentsInChildren<Collider>());
        var footing = stance.Footing!;
        Assert.Equal(VehicleTireStance.FootingName, footing.Name);
        Assert.Same(yard.Transform, footing.Transform.Parent);
        stance.RemoveWheel(WheelOf(body, "RL"));
        Settle(stance);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), footing.Transform.Position);
        stance.Dispose();
        // The marker is checked after a frame has run, so a destruction carried out during that
        // frame passes too.
        rig.Frames(1);
        Assert.True(footing.IsDestroyed);
        Assert.Null(stance.Footing);
    }

    [Fact]
    public void TyresOnOneLineTiltOnlyAlongItAndASingleTyreOnlySinks()
    {
        // Supports (0, -1) and (0, 1), drops 0 and 0.2: Sxx is 0, so the slope falls back to the line's own.
        Assert.Equal(new Vector2(0f, 0.1f), VehicleTireStance.Slope(0f, 2f, 0f, 0f, 0.2f));
        Assert.Equal(Vector2.Zero, VehicleTireStance.Slope(0f, 0f, 0f, 0f, 0f));
    }
}
