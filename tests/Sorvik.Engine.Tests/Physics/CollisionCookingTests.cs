/*
 * Checks that collision data cooked ahead of time on another thread is what colliders later use,
 * and that it behaves like data cooked on the main thread. Cooks belong to a mesh and are looked
 * up by convex flag and cooking options. The tests cook through CookOnAnotherThread or several
 * threads at once, hand the mesh to a MeshCollider, step the scene, then compare object identity
 * for reuse and resting poses for equal behaviour.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>The cooked-collision cache: cooks made on other threads are taken by colliders and match a main-thread cook.</summary>
public sealed class CollisionCookingTests
{
    public CollisionCookingTests() => PhysicsScene.StartClean();

    // A lopsided box (one corner pulled out), with every corner given twice as render meshes split them at seams.
    private static PhysicsMesh Rock(string name)
    {
        var v = new List<Vector3>
        {
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.9f, 0.8f, 0.7f), new(-0.5f, 0.5f, 0.5f),
        };
        // Corners 8 to 15 repeat 0 to 7, so a welding cook has to bring 16 vertices back to 8.
        v.AddRange(v.ToArray());
        var box = PhysicsMesh.CreateBox(Vector3.One);
        var indices = new List<int>(box.Indices.ToArray());
        for (int i = 0; i < box.Indices.Length; i++)
        {
            // The second set of triangles uses the repeated corners. This relies on CreateBox
            // indexing its corners in the order listed above.
            indices.Add(box.Indices[i] + 8);
        }
        return new PhysicsMesh(v.ToArray(), indices.ToArray(), name);
    }

    /// <summary>
    /// Waits for the cook to finish, so the caller can rely on its result and tests the handover
    /// rather than a race. The assertion confirms that the cook ran off the calling thread.
    /// </summary>
    private static void CookOnAnotherThread(PhysicsMesh mesh, bool convex)
    {
        int cookingThread = -1;
        var thread = new Thread(() =>
        {
            cookingThread = Environment.CurrentManagedThreadId;
            CollisionCooking.Cook(mesh, convex, CollisionCooking.DefaultOptions);
        });
        thread.Start();
        thread.Join();
        Assert.NotEqual(Environment.CurrentManagedThreadId, cookingThread);
    }

    [Fact]
    public void AHullCookedOnAWorkerIsTakenByTheColliderAndFallsLikeOneCookedOnTheMainThread()
    {
        PhysicsScene.Ground();
        var ahead = Rock("Ahead");
        var onMain = Rock("On main");
        CookOnAnotherThread(ahead, convex: true);
        Assert.True(CollisionCooking.IsCooked(ahead, true, CollisionCooking.DefaultOptions));
        // A cook counts only for the same convex flag and options; neither a triangle cook nor one
        // with other options is implied by it.
        Assert.False(CollisionCooking.IsCooked(ahead, false, CollisionCooking.DefaultOptions));
        Assert.False(CollisionCooking.IsCooked(ahead, true, MeshCookingOptions.None));
        Assert.False(CollisionCooking.IsCooked(onMain, true, CollisionCooking.DefaultOptions));
        // Kept for the identity checks after the simulation, which show whether the collider
        // caused a second cook.
        Assert.True(ahead.TryGetCooked(true, CollisionCooking.DefaultOptions, out var cooked));

        // The third is a hair off unit scale, so it cooks its hull the way a scaled collider always does.
        var bodies = new Rigidbody[3];
        var colliders = new MeshCollider[3];
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject(i == 0 ? "Ahead" : i == 1 ? "On main" : "Scaled");
            // The same height and turn for all three, 6 m apart so that they do not touch; the
            // comparisons below take the 6 and 12 m offsets off again.
            o.Transform.SetPositionAndRotation(new Vector3(-3f + 6f * i, 2f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
            if (i == 2)
            {
                o.Transform.LocalScale = new Vector3(1.00001f);
            }
            bodies[i] = o.AddComponent<Rigidbody>();
            colliders[i] = o.AddComponent<MeshCollider>();
            // Set before the mesh, so the mesh arrives at a collider that already wants a hull.
            colliders[i].Convex = true;
            colliders[i].Mesh = i == 0 ? ahead : i == 1 ? onMain : Rock("Scaled");
        }
        PhysicsScene.Steps(90);

        // The collider used the worker's cook (its welded corners), and cooking was not done again.
        Assert.True(ahead.TryGetCooked(true, CollisionCooking.DefaultOptions, out var after));
        Assert.Same(cooked, after);
        // The same array, not an equal copy: the collider shares the cook's points.
        Assert.Same(cooked!.HullPoints, colliders[0].Phys.HullPoints);
        Assert.Equal(8, cooked.HullPoints.Length);
        // Nothing cooked this mesh explicitly; using it on a collider left a cook behind.
        Assert.True(CollisionCooking.IsCooked(onMain, true, CollisionCooking.DefaultOptions));

        // Both came to rest the same way: same mass centre, same height, same turn.
        Assert.Equal(bodies[1].Phys.LocalCenterOfMass.X, bodies[0].Phys.LocalCenterOfMass.X, 5);
        Assert.Equal(bodies[1].Phys.LocalCenterOfMass.Y, bodies[0].Phys.LocalCenterOfMass.Y, 5);
        Assert.Equal(bodies[1].Phys.LocalCenterOfMass.Z, bodies[0].Phys.LocalCenterOfMass.Z, 5);
        Assert.InRange(bodies[0].Transform.Position.Y, 0.3f, 1.2f);
        Assert.Equal(bodies[1].Transform.Position.Y, bodies[0].Transform.Position.Y, 3);
        Assert.Equal(bodies[1].Transform.Position.X - 6f, bodies[0].Transform.Position.X, 3);
        // A quaternion and its negative describe the same turn, so a dot product near either 1 or
        // -1 passes; 0.9999 allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(bodies[0].Transform.Rotation, bodies[1].Transform.Rotation) is > 0.9999f or < -0.9999f);
        // The scaled body is compared more loosely, to two decimals and about 5 degrees, since its
        // hull comes from slightly different points.
        Assert.Equal(bodies[2].Transform.Position.Y, bodies[0].Transform.Position.Y, 2);
        Assert.Equal(bodies[2].Transform.Position.X - 12f, bodies[0].Transform.Position.X, 2);
        Assert.True(MathF.Abs(Quaternion.Dot(bodies[0].Transform.Rotation, bodies[2].Transform.Rotation)) > 0.999f);
    }

    [Fact]
    public void TrianglesCookedOnAWorkerAreTheStaticCollidersOwnAndHoldABoxLikeAMainThreadCook()
    {
        var ahead = PhysicsScene.Grid(8, 8f);
        var onMain = PhysicsScene.Grid(8, 8f);
        CookOnAnotherThread(ahead, convex: false);
        Assert.True(ahead.TryGetCooked(false, CollisionCooking.DefaultOptions, out var cooked));

        var floors = new MeshCollider[2];
        var boxes = new Rigidbody[2];
        for (int i = 0; i < 2; i++)
        {
            var floor = new SceneObject("Floor");
            // The 8 m floors are centred 10 m apart, so they stay separate and each box can only
            // land on its own.
            floor.Transform.Position = new Vector3(-5f + 10f * i, 0f, 0f);
            floors[i] = floor.AddComponent<MeshCollider>();
            floors[i].Mesh = i == 0 ? ahead : onMain;
            boxes[i] = PhysicsScene.DynamicBox(new Vector3(-5f + 10f * i + 0.05f, 2f, -0.05f));
        }
        PhysicsScene.Steps(120);

        Assert.Same(cooked!.Triangles, floors[0].Phys.Triangles);
        Assert.InRange(boxes[0].Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(boxes[1].Transform.Position.Y, boxes[0].Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithoutDroppingDegenerateTrianglesAFloorHoldingOneCannotBeCooked(bool drop, bool holds)
    {
        // An 8 m grid floor plus one triangle without area.
        var grid = PhysicsScene.Grid(4, 8f);
        // The extra triangle names vertex 1 twice, so it has no area, and the rest of the floor is
        // unchanged.
        var indices = grid.Indices.ToArray().Concat(new[] { 0, 1, 1 }).ToArray();
        var mesh = new PhysicsMesh(grid.Vertices, indices, "Floor with a sliver");
        var floor = new SceneObject("Floor").AddComponent<MeshCollider>();
        // Chosen before the mesh is assigned. The second choice still welds vertices but does not
        // drop degenerate triangles, so the cook fails and the floor has nothing to hold the box.
        floor.CookingOptions = drop ? CollisionCooking.DefaultOptions : MeshCookingOptions.WeldVertices;
        floor.Mesh = mesh;
        var box = PhysicsScene.DynamicBox(new Vector3(0.05f, 2f, -0.05f));
        PhysicsScene.Steps(60);

        // A held box rests with its centre near 0.5; without a collision shape it falls past the
        // floor.
        Assert.Equal(holds, box.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void ManyThreadsCookingOneMeshAtOnceLeaveOneCook()
    {
        var mesh = Rock("Shared");
        var threads = new Thread[8];
        for (int i = 0; i < threads.Length; i++)
        {
            // Threads are all created before the first starts, so their cooks overlap as much as
            // possible.
            threads[i] = new Thread(() => CollisionCooking.Cook(mesh, true, CollisionCooking.DefaultOptions));
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.True(mesh.TryGetCooked(true, CollisionCooking.DefaultOptions, out var first));
        // A further cook with the same flag and options must keep the stored result instead of
        // replacing it, or colliders holding it would no longer share the mesh's data.
        CollisionCooking.Cook(mesh, true, CollisionCooking.DefaultOptions);
        Assert.True(mesh.TryGetCooked(true, CollisionCooking.DefaultOptions, out var again));
        Assert.Same(first, again);
        Assert.NotNull(first!.Hull);
    }
}
