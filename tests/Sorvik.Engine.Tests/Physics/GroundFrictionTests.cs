/*
 * Measures how much speed a sliding board loses and compares it with the loss that the combined
 * friction predicts. Ground builds one of three surfaces level with y = 0, the board settles on it
 * for ten steps, and it is then given 5 m/s and left to slide for twelve more.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// A board sliding over the ground slows by its pair's friction (the two materials combined) on every kind of
/// ground: a box, a triangle mesh and a terrain, with discrete and continuous contacts.
/// </summary>
public sealed class GroundFrictionTests
{
    public GroundFrictionTests() => PhysicsScene.StartClean();

    private static void Ground(string kind)
    {
        switch (kind)
        {
            case "box":
                PhysicsScene.Ground();
                break;
            case "mesh":
                var grid = PhysicsScene.Grid(20, 40f);
                new SceneObject("Mesh ground").AddComponent<MeshCollider>().Mesh = new PhysicsMesh(grid.Vertices.ToArray(), grid.Indices.ToArray(), "Ground");
                break;
            // Any other kind builds the terrain. Its samples of 0.5 on a height range of 4 give 2
            // m, which the object's y of -2 brings back to 0; the x and z offsets centre the 40 m
            // square on the origin.
            default:
                var o = new SceneObject("Terrain");
                o.Transform.Position = new Vector3(-20f, -2f, -20f);
                var data = new TerrainData(41, new Vector3(40f, 4f, 40f));
                var heights = new float[41 * 41];
                Array.Fill(heights, 0.5f);
                data.SetHeights(heights);
                o.AddComponent<TerrainCollider>().TerrainData = data;
                break;
        }
    }

    [Theory]
    [InlineData("box", false, 0.6f)]
    [InlineData("box", true, 0.6f)]
    [InlineData("mesh", false, 0.6f)]
    [InlineData("mesh", true, 0.6f)]
    [InlineData("terrain", false, 0.6f)]
    [InlineData("terrain", true, 0.6f)]
    [InlineData("mesh", true, 0.1f)]
    [InlineData("terrain", true, 0.1f)]
    public void ASlidingBoardSlowsByItsFrictionOnEveryGround(string ground, bool continuous, float boardFriction)
    {
        Ground(ground);
        var o = new SceneObject("Board");
        o.Transform.Position = new Vector3(-5f, 0.06f, 0f);
        var shape = o.AddComponent<BoxCollider>();
        shape.Size = new Vector3(0.8f, 0.1f, 0.8f);
        shape.Material = new PhysicsMaterial { DynamicFriction = boardFriction, StaticFriction = boardFriction };
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.8f;
        if (continuous)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }
        PhysicsScene.Steps(10);
        body.Velocity = new Vector3(5f, 0f, 0f);

        PhysicsScene.Steps(12);

        // Average of the board's and the ground's default 0.6; 0.4 s of sliding at that friction.
        float friction = (boardFriction + 0.6f) * 0.5f;
        // Mass drops out of the formula. At 0.6 the board should end near 5 - 0.6 × 9.81 × 0.4 =
        // 2.65. With a board friction of 0.1 the average is 0.35 and the result 3.63, far enough
        // from the 4.61 or 2.65 that one material alone would give for the tolerance to tell them
        // apart.
        float expected = 5f - friction * 9.81f * 0.4f;
        Assert.InRange(body.Velocity.X, expected - 0.25f, expected + 0.25f);
    }
}
