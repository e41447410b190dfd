/*
 * Checks the direction and depth that ComputePenetration reports for an upright capsule against
 * floors of three collider kinds and against a wall. Floor and Probe build the shapes,
 * SyncTransforms follows once they are placed, and the query then takes the capsule's pose as an
 * argument, so the probe object itself is never moved.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class CapsulePenetrationTests
{
    public CapsulePenetrationTests() => PhysicsScene.StartClean();

    /// <summary>A floor whose top is at y = 0, of the given kind.</summary>
    private static Collider Floor(string kind)
    {
        switch (kind)
        {
            case "box":
                return PhysicsScene.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(8f, 1f, 8f));
            case "mesh":
            {
                var o = new SceneObject("Mesh floor");
                var mesh = o.AddComponent<MeshCollider>();
                mesh.Mesh = PhysicsScene.Grid(4, 8f);
                return mesh;
            }
            default:
            {
                var o = new SceneObject("Terrain");
                // The height works out to zero: the object sits at -1 and each sample is 0.25 of
                // the 4 m height range, so -1 + 0.25 * 4 = 0. The -4 offsets centre the 8 m square
                // on the origin.
                o.Transform.Position = new Vector3(-4f, -1f, -4f);
                var data = new TerrainData(17, new Vector3(8f, 4f, 8f));
                var heights = new float[17 * 17];
                Array.Fill(heights, 0.25f);
                data.SetHeights(heights);
                var terrain = o.AddComponent<TerrainCollider>();
                terrain.TerrainData = data;
                return terrain;
            }
        }
    }

    /// <summary>A disabled upright capsule of radius 0.4 and height 1.8 whose centre sits 0.9 above its object.</summary>
    private static CapsuleCollider Probe()
    {
        var o = new SceneObject("Probe");
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Enabled = false;
        capsule.Direction = 1;
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half the height is 0.9, so the capsule's lowest point coincides with the object's
        // position, and a pose with y = -0.1 is sunk by exactly 0.1.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        return capsule;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("terrain")]
    public void ACapsuleSunkIntoAFloorIsPushedUpByItsDepth(string kind)
    {
        var floor = Floor(kind);
        var probe = Probe();
        P.SyncTransforms();

        Assert.True(P.ComputePenetration(probe, new Vector3(0.3f, -0.1f, 0.2f), Quaternion.Identity, floor, floor.Transform.Position, floor.Transform.Rotation, out var direction, out float distance));
        Assert.Equal(0.1f, distance, 2);
        // A dot product above 0.99 allows a tilt of about 8 degrees from straight up.
        Assert.True(Vector3.Dot(direction, Vector3.UnitY) > 0.99f, $"direction {direction}");
        // Held 0.05 above the floor the shapes do not touch, so the query must report no overlap.
        Assert.False(P.ComputePenetration(probe, new Vector3(0.3f, 0.05f, 0.2f), Quaternion.Identity, floor, floor.Transform.Position, floor.Transform.Rotation, out _, out _));
    }

    [Fact]
    public void ACapsuleBesideAWallIsPushedSidewaysOutOfIt()
    {
        // The wall is 2 m wide around x = 1.3, so its near face is at x = 0.3. A capsule of radius
        // 0.4 at x = 0 reaches 0.1 into it, and the shortest way out is along -X.
        var wall = PhysicsScene.StaticBox(new Vector3(1.3f, 1.5f, 0f), new Vector3(2f, 3f, 3f), "Wall");
        var probe = Probe();
        P.SyncTransforms();

        // At y = 0.5 the capsule spans 0.5 to 2.3, well inside the wall's 0 to 3, so neither the
        // top nor the bottom offers a shorter exit.
        Assert.True(P.ComputePenetration(probe, new Vector3(0f, 0.5f, 0f), Quaternion.Identity, wall, wall.Transform.Position, wall.Transform.Rotation, out var direction, out float distance));
        Assert.Equal(0.1f, distance, 3);
        Assert.Equal(-Vector3.UnitX, direction, new Vector3Comparer(1e-3f));
    }
}
