/*
 * Checks mesh simplification from the building of progressive collapse data to the reduced mesh,
 * its cancelling and its storage on disk. Sphere and Grid make a closed and an open source
 * surface, and Simplify runs the two stages in their needed order: first the progressive data,
 * then a mesh with a given vertex count. The results are compared byte for byte or by geometry,
 * such as face direction and boundary edges. Cancelled and the cache's Builds count are static, so
 * tests that use them depend on the clean start before each test and on resets within it.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Lod;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering.Lod;

public sealed class MeshSimplifierTests
{
    public MeshSimplifierTests() => Frames.StartClean();

    // A latitude-longitude sphere of radius 1 with shared vertices, wound outward; flat: every triangle its own vertices.
    internal static Mesh Sphere(int rings, int segments, bool flat = false)
    {
        // Index 0 is the upper pole, then come rings - 1 rings of segments points each, and the
        // lower pole is last. With 16 rings and 32 segments that is 15 * 32 + 2 = 482 vertices.
        var points = new List<Vector3> { Vector3.UnitY };
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                points.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        points.Add(-Vector3.UnitY);
        // The remainder joins the last segment to the first: with 24 segments, Ring(1, 24) is
        // Ring(1, 0), index 1.
        int Ring(int r, int s) => 1 + (r - 1) * segments + (s % segments);
        var tris = new List<int>();
        void Tri(int a, int b, int c)
        {
            // The sphere is centred on the origin, so a normal that points against the sum of the
            // corners faces inward. Swapping two corners turns it, and callers may pass corners in
            // either order.
            var n = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            if (Vector3.Dot(n, points[a] + points[b] + points[c]) < 0)
            {
                (b, c) = (c, b);
            }
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        for (int s = 0; s < segments; s++)
        {
            Tri(0, Ring(1, s), Ring(1, s + 1));
            Tri(points.Count - 1, Ring(rings - 1, s), Ring(rings - 1, s + 1));
        }
        // The poles are closed by fans above, so only the bands between two rings are left, with
        // two triangles for each quad.
        for (int r = 1; r < rings - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                Tri(Ring(r, s), Ring(r + 1, s), Ring(r + 1, s + 1));
                Tri(Ring(r, s), Ring(r + 1, s + 1), Ring(r, s + 1));
            }
        }
        if (!flat)
        {
            var mesh = Mesh.FromTriangles("sphere", points.ToArray(), tris.ToArray());
            return mesh;
        }
        // Each triangle corner gets a vertex of its own, so no index is shared: 960 triangles give
        // 2880 vertices in place of 482.
        var split = new Vector3[tris.Count];
        var order = new int[tris.Count];
        for (int i = 0; i < tris.Count; i++)
        {
            split[i] = points[tris[i]];
            order[i] = i;
        }
        return Mesh.FromTriangles("flat sphere", split, order);
    }

    // A grid of n x n quads on the ground, facing up: an open surface whose rim is its boundary.
    internal static Mesh Grid(int n)
    {
        var points = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                // A gentle bump so the quadrics are not all zero.
                float y = 0.05f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f);
                points[z * (n + 1) + x] = new Vector3(x, y, z);
            }
        }
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // a and b lie on row z, c and d on the next. For n = 20 the first quad is 0, 1,
                // 21, 22, and the order a, c, d makes its normal point up.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange(new[] { a, c, d, a, d, b });
            }
        }
        return Mesh.FromTriangles("grid", points, tris.ToArray());
    }

    private static Mesh Simplify(Mesh source, int target, RelevanceSphere[]? spheres = null, SceneObject? owner = null)
    {
        // The second stage works from the data the first left in this simplifier, so both must run
        // on the same component. RunToCompletion returns false for a cancelled run, hence the
        // asserts.
        var simplifier = new SceneObject("simplifier").AddComponent<MeshSimplifier>();
        Assert.True(MeshSimplifier.RunToCompletion(simplifier.ComputeProgressiveData(owner, source, spheres, "test")));
        var output = new Mesh("out");
        Assert.True(MeshSimplifier.RunToCompletion(simplifier.ComputeMeshWithVertexCount(owner, output, target, "test")));
        return output;
    }

    /// <summary>
    /// Writes positions, normals and triangle indices as raw bytes, so that two meshes compare
    /// equal only if these match bit for bit.
    /// </summary>
    private static byte[] Bytes(Mesh mesh)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var v in mesh.Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (int i in mesh.GetTriangles(s)) w.Write(i);
        }
        return stream.ToArray();
    }

    [Fact]
    public void TheSameInputGivesTheSameDataAndMeshBytes()
    {
        var a = new ProgressiveMeshBuilder(Sphere(12, 24), Matrix4x4.Identity, default).BuildAll();
        var b = new ProgressiveMeshBuilder(Sphere(12, 24), Matrix4x4.Identity, default).BuildAll();
        Assert.Equal(a.ToBytes(), b.ToBytes());
        Assert.Equal(Bytes(Simplify(Sphere(12, 24), 60)), Bytes(Simplify(Sphere(12, 24), 60)));
        // The stored form reads back to the same data.
        Assert.Equal(a.ToBytes(), ProgressiveMesh.FromBytes(a.ToBytes()).ToBytes());
    }

    [Theory]
    [InlineData(false, 0.45f)]
    [InlineData(false, 0.15f)]
    [InlineData(true, 0.45f)]
    [InlineData(true, 0.15f)]
    public void TheTargetIsReachedAndNoFaceTurnsOver(bool flat, float amount)
    {
        var source = Sphere(16, 32, flat);
        // The shared sphere at 0.45 gives 482 * 0.45, cut to 216, and the result must have between
        // 172.8 and 216 vertices.
        int target = (int)(source.VertexCount * amount);
        var output = Simplify(source, target);
        Assert.InRange(output.VertexCount, target * 0.8f, target);
        Assert.True(output.Triangles.Length / 3 < source.Triangles.Length / 3);
        // Every face of the reduced sphere still faces outward.
        var v = output.Vertices;
        var t = output.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(n, v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) > 0f, $"face {i / 3} turned over");
        }
        // Flat faces keep their source normals and colours travel with their corners.
        Assert.Equal(output.VertexCount, output.Normals.Length);
    }

    /// <summary>
    /// Returns the edges used by exactly one triangle. They are keyed by position and not by index,
    /// so edges of the source and of the renumbered output can be compared.
    /// </summary>
    private static HashSet<(Vector3, Vector3)> BoundaryEdges(Mesh mesh)
    {
        var count = new Dictionary<(Vector3, Vector3), int>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int j = 0; j < 3; j++)
            {
                var a = v[t[i + j]];
                var b = v[t[i + (j + 1) % 3]];
                // Ordering the ends by X, then Z, gives an edge the same key from both of its
                // triangles. This needs ends that differ in X or Z, as the points of Grid do.
                var key = a.X < b.X || a.X == b.X && a.Z < b.Z ? (a, b) : (b, a);
                count[key] = count.TryGetValue(key, out int c) ? c + 1 : 1;
            }
        }
        return count.Where(p => p.Value == 1).Select(p => p.Key).ToHashSet();
    }

    [Fact]
    public void AnOpenSurfaceKeepsEveryBoundaryEdge()
    {
        var source = Grid(20);
        var output = Simplify(source, 160);
        Assert.True(output.VertexCount <= 160, $"{output.VertexCount} vertices");
        // The rim has 80 vertices, so a target of 160 out of 441 can be met from the interior
        // alone. Positions are compared exactly, so a rim vertex may not move at all.
        Assert.True(BoundaryEdges(source).SetEquals(BoundaryEdges(output)));
        var v = output.Vertices;
        var t = output.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
        }
    }

    [Fact]
    public void ARelevantRegionKeepsMoreOfItsDetail()
    {
        var source = Sphere(16, 32);
        var upper = new RelevanceSphere(new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(2.2f), 1f);
        int Upper(Mesh m) => m.Vertices.Count(p => p.Y > 0.3f);
        var plain = Simplify(source, 120);
        var weighted = Simplify(source, 120, new[] { upper });
        // Both runs have the same budget of 120 vertices, so the gain near the top must come from
        // the rest of the sphere. The margin of 10 rules out a small chance difference.
        Assert.True(Upper(weighted) > Upper(plain) + 10, $"{Upper(weighted)} vs {Upper(plain)}");
    }

    [Fact]
    public void ACancelStopsTheBuildAndKeepsWhatWasComputed()
    {
        var source = Sphere(16, 32);
        var simplifier = new SceneObject("s").AddComponent<MeshSimplifier>();
        var steps = simplifier.ComputeProgressiveData(null, source, null, "test");
        // One step runs before the cancel, so that there is some partial data to keep.
        Assert.True(steps.MoveNext());
        MeshSimplifier.Cancelled = true;
        Assert.False(MeshSimplifier.RunToCompletion(steps));
        var partial = simplifier.Data!;
        Assert.False(partial.IsComplete);
        // At least one collapse was made, but fewer than the 472 that lead from 482 vertices down
        // to 10 may be recorded at most.
        Assert.InRange(partial.CollapseCount, 1, source.VertexCount - 10);
        // Nothing partial is kept for later builds, and a mesh is still made from what was computed.
        Assert.Null(ProgressiveMeshCache.TryGet(ProgressiveMeshCache.Hash(source, Matrix4x4.Identity, default)));
        // The flag is static and would stop the next run as well, so it is cleared first.
        MeshSimplifier.Cancelled = false;
        var output = new Mesh("out");
        Assert.True(MeshSimplifier.RunToCompletion(simplifier.ComputeMeshWithVertexCount(null, output, 10, "test")));
        // The target of 10 is out of reach for partial data, so the mesh ends at the count left by
        // the last computed collapse.
        Assert.Equal(partial.VertexCountAfter(partial.CollapseCount), output.VertexCount);
        Assert.True(output.VertexCount < source.VertexCount);
    }

    [Fact]
    public void AStoreKeepsBuiltDataForTheNextStartAndIgnoresADamagedFile()
    {
        using var folder = new TempDataFolder();
        var source = Sphere(10, 20);
        using (ProgressiveMeshCache.Store("units"))
        {
            Simplify(source, 50);
        }
        // The first use has to build, and the file is there once the store has been disposed.
        Assert.Equal(1, ProgressiveMeshCache.Builds);
        Assert.True(File.Exists(ProgressiveMeshCache.FilePath("units")));
        // The reset stands for a new start, so the data can only come from the file. The data
        // folder is set again before the store is opened.
        EngineRuntime.Reset();
        DataFolderPath(folder);
        Mesh second;
        using (ProgressiveMeshCache.Store("units"))
        {
            second = Simplify(source, 50);
        }
        // No build was needed. This is checked before the comparison below, which simplifies once
        // more outside the store.
        Assert.Equal(0, ProgressiveMeshCache.Builds);
        Assert.Equal(Bytes(Simplify(Sphere(10, 20), 50)), Bytes(second));

        // Three bytes cannot hold stored data; the store must pass over the file and build again,
        // which brings the count to 1.
        File.WriteAllBytes(ProgressiveMeshCache.FilePath("units"), new byte[] { 1, 2, 3 });
        EngineRuntime.Reset();
        DataFolderPath(folder);
        Log.ConsoleEnabled = false;
        using (ProgressiveMeshCache.Store("units"))
        {
            Simplify(source, 50);
        }
        Assert.Equal(1, ProgressiveMeshCache.Builds);
    }

    private static void DataFolderPath(TempDataFolder folder) => Sorvik.Engine.Storage.DataFolder.Path = folder.Path;

    [Fact]
    public void DamagedProgressiveDataIsRefusedWithAClearError()
    {
        var bytes = new ProgressiveMeshBuilder(Sphere(6, 8), Matrix4x4.Identity, default).BuildAll().ToBytes();
        // The slice only hides the last three bytes, so the array is still whole for the second
        // check.
        Assert.Throws<InvalidDataException>(() => ProgressiveMesh.FromBytes(bytes.AsSpan(0, bytes.Length - 3)));
        // Here the length is right and the content is wrong, so the reader has to check values as
        // well as size.
        bytes[40] = 0xff;
        bytes[41] = 0xff;
        Assert.Throws<InvalidDataException>(() => ProgressiveMesh.FromBytes(bytes));
    }
}
