/*
 * Drops or throws spinning thin boards onto one wavy surface, built either as a terrain or as a
 * triangle mesh, then steps the scene and compares each board's centre with the ground height
 * found by a downward ray. The ground has to be built before Throw runs, because Throw casts rays
 * to choose each board's starting height.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// Thin boards (a few centimetres thick) thrown or dropped onto a terrain and onto a static triangle mesh stay on
/// top of it: none may sink through the surface once its centre has crossed it.
/// </summary>
public sealed class ThinBodyGroundTests
{
    public ThinBodyGroundTests() => PhysicsScene.StartClean();

    private const int Boards = 120;
    private const float Half = 20f;

    /// <summary>
    /// Stays within ±0.55, which fits easily in the terrain's height span of -2 to 2.
    /// </summary>
    private static float Surface(float x, float z) => 0.35f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.35f) + 0.2f * MathF.Sin(z * 0.8f + 1f);

    private static void Terrain()
    {
        const int resolution = 81;
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-Half, -2f, -Half);
        var data = new TerrainData(resolution, new Vector3(2f * Half, 4f, 2f * Half));
        var heights = new float[resolution * resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                // Sample 0 maps to -20 and sample 80 to 20, so samples are 0.5 apart.
                float wx = -Half + x * 2f * Half / (resolution - 1), wz = -Half + z * 2f * Half / (resolution - 1);
                // Inverts the terrain's placement, whose base is at -2 and height is 4: a surface
                // height of 0 is stored as 0.5, and 0.5 * 4 - 2 gives 0 again.
                heights[z * resolution + x] = (Surface(wx, wz) + 2f) / 4f;
            }
        }
        data.SetHeights(heights);
        o.AddComponent<TerrainCollider>().TerrainData = data;
    }

    private static void Mesh()
    {
        var grid = PhysicsScene.Grid(56, 2f * Half);
        var vertices = grid.Vertices.ToArray();
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i].Y = Surface(vertices[i].X, vertices[i].Z);
        }
        var o = new SceneObject("Mesh ground");
        o.AddComponent<MeshCollider>().Mesh = new PhysicsMesh(vertices, grid.Indices.ToArray(), "Ground");
    }

    /// <summary>Height of the collision surface under a point (boards are on a layer rays skip).</summary>
    private static float Ground(Vector3 at)
    {
        // The ray covers Y from 20 down to -20. A board that has left the ground's edge fails here
        // rather than being counted as sunk.
        Assert.True(P.Raycast(new Vector3(at.X, 20f, at.Z), -Vector3.UnitY, out var hit, 40f), $"no ground under {at}");
        return hit.Point.Y;
    }

    private static List<Rigidbody> Throw(bool drop, int seed)
    {
        var random = new Random(seed);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        // The small offset moves an all-zero draw off zero, which Normalize would turn into NaN.
        Vector3 Unit() => Vector3.Normalize(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)) + new Vector3(1e-3f));
        // The ground collider was only just added, and the Ground calls below need it in the query
        // scene.
        P.SyncTransforms();
        var sizes = new[] { new Vector3(0.045f, 0.1f, 0.7f), new Vector3(0.31f, 0.045f, 0.93f), new Vector3(0.09f, 1f, 0.09f), new Vector3(0.83f, 0.82f, 0.054f) };
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < Boards; i++)
        {
            var at = new Vector3(R(-8f, 8f), 0f, R(-8f, 8f));
            at.Y = Ground(at) + (drop ? 1.5f : 0.3f);
            var o = new SceneObject("Board") { Layer = 2 };
            // The axis has length 1 and W runs from 0.2 to 1, so boards start turned by about 157
            // down to 90 degrees.
            o.Transform.SetPositionAndRotation(at, Quaternion.Normalize(new Quaternion(Unit(), R(0.2f, 1f))));
            o.AddComponent<BoxCollider>().Size = sizes[i % sizes.Length];
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 0.3f;
            body.MaxAngularVelocity = 7f;
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            var across = Vector3.Normalize(new Vector3(R(-1f, 1f), 0f, R(-1f, 1f)) + new Vector3(1e-3f, 0f, 0f));
            // The drop case skips these two draws, so the random sequence differs between the
            // cases from the first board on, even with equal seeds.
            body.Velocity = drop ? Vector3.Zero : across * R(1.8f, 5f) + Vector3.UnitY * R(1.1f, 2.25f);
            // The starting spin of at most 6 stays under the limit of 7 set above, so it is not
            // cut down.
            body.AngularVelocity = Unit() * R(2f, 6f);
            bodies.Add(body);
        }
        return bodies;
    }

    [Theory]
    [InlineData("terrain", false)]
    [InlineData("terrain", true)]
    [InlineData("mesh", false)]
    [InlineData("mesh", true)]
    public void ThinBoardsStayOnTheGround(string ground, bool drop)
    {
        if (ground == "terrain")
        {
            Terrain();
        }
        else
        {
            Mesh();
        }
        var bodies = Throw(drop, seed: drop ? 7 : 3);

        PhysicsScene.Steps(90);

        var sunk = new List<string>();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            // A board lying flat has its centre a couple of centimetres above the surface; 3 cm below it is through.
            float below = Ground(p) - p.Y;
            if (below > 0.03f)
            {
                sunk.Add($"{p} {below:F2} m under");
            }
        }
        // Boards are gathered first and asserted once, so the message gives the full count along
        // with up to five examples.
        Assert.True(sunk.Count == 0, $"{sunk.Count} of {Boards} boards sank: {string.Join("; ", sunk.Take(5))}");
    }
}
