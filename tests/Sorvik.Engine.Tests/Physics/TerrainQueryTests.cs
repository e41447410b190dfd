/*
 * Checks terrain raycasts against three independent answers: a mesh collider made from the
 * terrain's own triangles, the height sampled from the terrain data, and the same cell walk with
 * its height-bound shortcut turned off. Each test places a TerrainCollider on a positioned object
 * and calls SyncTransforms before its first query. The random seeds are fixed, so a failing ray
 * comes up again on the next run.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class TerrainQueryTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every InlineData row also starts from a
    /// clean scene.
    /// </summary>
    public TerrainQueryTests() => PhysicsScene.StartClean();

    /// <summary>
    /// 17 samples per side span 16 cells, so a cell is 32 / 16 = 2 wide in X and 24 / 16 = 1.5 in
    /// Z.
    /// </summary>
    private static TerrainData Hills()
    {
        var data = new TerrainData(17, new Vector3(32f, 5f, 24f));
        var heights = new float[17 * 17];
        var random = new Random(3);
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = (float)random.NextDouble();
        }
        data.SetHeights(heights);
        return data;
    }

    [Fact]
    public void RaysOnATerrainAgreeWithTheSameSurfaceBuiltAsAMesh()
    {
        var data = Hills();
        var terrainObject = new SceneObject("Terrain");
        terrainObject.Transform.Position = new Vector3(-16f, 0f, -12f);
        var terrain = terrainObject.AddComponent<TerrainCollider>();
        terrain.TerrainData = data;
        // The same triangles as a mesh, 100 m to the side.
        var (vertices, indices) = data.BuildTriangles();
        var meshObject = new SceneObject("Mesh");
        // 84 is the terrain's -16 plus 100, the same 100 added to the ray origin for the mesh
        // query, so the two must change together.
        meshObject.Transform.Position = new Vector3(84f, 0f, -12f);
        var mesh = meshObject.AddComponent<MeshCollider>();
        mesh.Mesh = new PhysicsMesh(vertices, indices);
        P.SyncTransforms();

        var random = new Random(11);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // Origins reach 4 past the terrain's edge in X and 3 in Z, so some rays miss, and they
            // start at 6 or higher, above the tallest possible ground at 5.
            var origin = new Vector3(Range(random, -20f, 20f), Range(random, 6f, 12f), Range(random, -15f, 15f));
            var direction = Vector3.Normalize(new Vector3(Range(random, -1f, 1f), Range(random, -1f, -0.05f), Range(random, -1f, 1f)));
            var ray = new Ray(origin, direction);
            bool onTerrain = terrain.Raycast(ray, out var a, 60f);
            bool onMesh = mesh.Raycast(new Ray(origin + new Vector3(100f, 0f, 0f), direction), out var b, 60f);
            Assert.Equal(onMesh, onTerrain);
            if (!onTerrain)
            {
                continue;
            }
            hits++;
            // Holds only while the terrain numbers its triangles in the order BuildTriangles lists
            // them.
            Assert.Equal(b.TriangleIndex, a.TriangleIndex);
            Assert.Equal(b.Distance, a.Distance, 3);
            Assert.Equal(b.Normal, a.Normal, new Vector3Comparer(1e-3f));
            // The scene query can only meet the terrain: origins stop at x = 20 and rays are 60
            // long, so none gets past x = 80, while the mesh begins at 84.
            Assert.True(P.Raycast(ray, out var world, 60f));
            Assert.Same(terrain, world.Collider);
            Assert.Equal(a.Distance, world.Distance, 4);
        }
        Assert.True(hits > 150, $"only {hits} rays hit");
    }

    /// <summary>
    /// The rows cover a point inside a cell, the exact near corner, a point just inside the far
    /// corner, and an interior grid vertex (16 / 2 = 8, 12 / 1.5 = 8).
    /// </summary>
    [Theory]
    [InlineData(3.3f, 7.1f)]
    [InlineData(0f, 0f)]
    [InlineData(31.99f, 23.99f)]
    [InlineData(16f, 12f)]
    public void ARayStraightDownLandsOnTheSampledHeight(float x, float z)
    {
        var data = Hills();
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(10f, -2f, 5f);
        o.AddComponent<TerrainCollider>().TerrainData = data;
        P.SyncTransforms();

        Assert.True(P.Raycast(new Vector3(10f + x, 20f, 5f + z), -Vector3.UnitY, out var hit, 50f));
        // SampleHeight works in terrain space, so the object's Y of -2 is added to compare with
        // the world hit.
        Assert.Equal(data.SampleHeight(x, z) - 2f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0f);
        // The surface is one-sided: this ray climbs from -20 to 30, well past the highest possible
        // ground at 3, and must still report nothing.
        Assert.False(P.Raycast(new Vector3(10f + x, -20f, 5f + z), Vector3.UnitY, out _, 50f));
    }

    /// <summary>
    /// Rays that skim the hills, many just clear of them, some level, some falling onto them: those the height
    /// bounds let pass over a terrain must be exactly those the cell walk finds nothing for.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(30f, 1.5f, 0.8f)]
    [InlineData(-115f, 0.7f, 2f)]
    public void RaysPassedOverOnTheHeightBoundsAnswerAsTheCellWalk(float turn, float scaleXz, float scaleY)
    {
        const int side = 65;
        var data = new TerrainData(side, new Vector3(90f, 6f, 70f));
        var heights = new float[side * side];
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                // Rolling hills with one sharp peak, so some blocks stand far above their neighbours.
                float peak = x == 40 && z == 22 ? 0.35f : 0f;
                // The sum is at most 0.4 + 0.2 + 0.35 = 0.95, so the ground stays below the
                // terrain's full height.
                heights[z * side + x] = 0.4f + 0.2f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + peak;
            }
        }
        data.SetHeights(heights);
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-30f, -1f, 12f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        o.Transform.LocalScale = new Vector3(scaleXz, scaleY, scaleXz);
        var terrain = o.AddComponent<TerrainCollider>();
        terrain.TerrainData = data;
        P.SyncTransforms();
        // A query makes the bounds, as every query does before it walks.
        P.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1f);

        var random = new Random(5);
        var t = o.Transform;
        float top = 6f * scaleY;
        int hits = 0, misses = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Y is already in scaled units through top, which is why the next line scales only X
            // and Z. With scaleY 0.8, top is 4.8 and origins lie 2.16 to 5.52 above the terrain's
            // base.
            var local = new Vector3(Range(random, -5f, 95f), top * Range(random, 0.45f, 1.15f), Range(random, -5f, 75f));
            var origin = t.Position + Vector3.Transform(local * new Vector3(scaleXz, 1f, scaleXz), t.Rotation);
            float fall = i % 7 == 0 ? 0f : Range(random, -0.12f, 0f);
            var direction = Vector3.Normalize(new Vector3(Range(random, -1f, 1f), fall, Range(random, -1f, 1f)));
            float length = Range(random, 2f, 80f);
            bool walked = TerrainQueries.Raycast(terrain, origin, direction, length, false, passOver: false, out var a);
            bool passed = TerrainQueries.Raycast(terrain, origin, direction, length, false, passOver: true, out var b);
            Assert.Equal(walked, passed);
            // Compared without tolerance, and on misses too: passing over blocks may skip work but
            // must not change a single bit of the answer.
            Assert.Equal(a.Distance, b.Distance);
            Assert.Equal(a.Point, b.Point);
            Assert.Equal(a.Normal, b.Normal);
            Assert.Equal(a.TriangleIndex, b.TriangleIndex);
            _ = walked ? hits++ : misses++;
        }
        // Both outcomes must be common, or the comparison would say little about either skipped or
        // walked rays.
        Assert.True(hits > 300 && misses > 300, $"{hits} hits, {misses} misses");
    }

    private static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
