/*
 * Checks how ContentLevels gives a tree of mesh objects its levels of detail, and when it
 * declines. Box cuts the meshes in code and WithMesh hangs them on scene objects, so no asset is
 * loaded. The long test runs as one chain: attach, attach again with the same mesh, reset the
 * engine, attach once more. Its last part depends on the store file that the first part wrote into
 * the temporary folder.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Lod;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Graphics;

public sealed class ContentLevelsTests : IDisposable
{
    /// <summary>
    /// Both halves of the long test work in this folder, so it must last until Dispose.
    /// </summary>
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    // A closed, finely cut box: 6 faces of n x n quads each, flat shaded (every face its own vertices).
    private static Mesh Box(int n, string name)
    {
        var points = new List<Vector3>();
        var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            // u must not be parallel to the normal, or the cross product would be zero. The Y
            // faces therefore take X, the others Y.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            int start = points.Count;
            for (int j = 0; j <= n; j++)
            {
                for (int i = 0; i <= n; i++)
                {
                    points.Add(0.5f * normal + (i / (float)n - 0.5f) * u + (j / (float)n - 0.5f) * v);
                }
            }
            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    // Corners of one quad, with rows n + 1 points long. For n = 6, start = 0, j =
                    // 1, i = 2: a = 9, b = 10, c = 16, d = 17.
                    int a = start + j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                    void Tri(int x, int y, int z)
                    {
                        // The winding is tested against the face normal and turned if needed, so
                        // the triangles face outward whichever way u and v run.
                        bool outward = Vector3.Dot(Vector3.Cross(points[y] - points[x], points[z] - points[x]), normal) > 0f;
                        tris.AddRange(outward ? [x, y, z] : [x, z, y]);
                    }
                    Tri(a, c, d);
                    Tri(a, d, b);
                }
            }
        }
        var mesh = Mesh.FromTriangles(name, points.ToArray(), tris.ToArray());
        mesh.Normals = points.Select(p => Vector3.Normalize(MathF.Abs(p.X) == 0.5f ? new Vector3(p.X, 0, 0) : MathF.Abs(p.Y) == 0.5f ? new Vector3(0, p.Y, 0) : new Vector3(0, 0, p.Z))).ToArray();
        return mesh;
    }

    private static SceneObject WithMesh(string name, Mesh mesh, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        return o;
    }

    [Fact]
    public void AGeneratedObjectGetsSharedLevelMeshesThatASecondStartReadsFromTheStore()
    {
        var body = Box(6, "body");
        var part = Box(4, "part");
        var first = WithMesh("weapon", body);
        WithMesh("part", part, first.Transform);
        // Measures the distance between two ids in a row, then moves on to the second probe. The
        // later check thus needs no fixed numbers.
        int before = new SceneObject("probe").InstanceId;
        int step = new SceneObject("probe").InstanceId - before;
        before += step;

        var root = ContentLevels.AttachTree(first, ContentLevelKind.Prop)!;

        // Presentation objects only: the next battle object is numbered as if nothing had been made.
        Assert.Equal(before + step, new SceneObject("probe").InstanceId);
        Assert.Equal([1f, 0.45f, 0.15f, 0f], root.m_listLODLevelsDesktop.Select(l => l.m_fMeshVerticesAmount));
        Assert.Equal(4, root.m_listLODLevelsIOS.Count);
        // The child was parented before attaching, so the tree walk reaches it. Root and member
        // must then refer to each other.
        var member = first.Transform.GetChild(0).SceneObject.GetComponent<AutomaticLOD>()!;
        Assert.Same(root, member.m_LODObjectRoot);
        Assert.Contains(member, root.m_listDependentChildren);
        var level1 = root.m_listLODLevelsDesktop[1].m_mesh!;
        // The box has 6 x 7 x 7 = 294 vertices; 45% is 132.3, cut to 132, so 133 is the limit.
        Assert.InRange(level1.VertexCount, 1, (int)(body.VertexCount * 0.45f) + 1);
        // One build for the body and one for the part.
        Assert.Equal(2, ProgressiveMeshCache.Builds);
        Assert.True(File.Exists(ProgressiveMeshCache.FilePath(ContentLevels.StoreName)));

        // A second object of the same mesh shares the level meshes, so the batches stay one per level.
        var again = WithMesh("again", body);
        var other = ContentLevels.AttachTree(again, ContentLevelKind.Prop)!;
        Assert.Same(level1, other.m_listLODLevelsDesktop[1].m_mesh);
        // The iOS levels show the desktop meshes of their amounts.
        Assert.Same(level1, other.m_listLODLevelsIOS[1].m_mesh);

        // A new start simplifies nothing: the store holds both meshes' data.
        EngineRuntime.Reset();
        // The folder is set again after the reset, so the new start looks where the store was
        // written.
        Sorvik.Engine.Storage.DataFolder.Path = folder.Path;
        // This is a new Mesh instance with equal content, so the stored data cannot be found by
        // reference.
        var fresh = WithMesh("fresh", Box(6, "body"));
        var restored = ContentLevels.AttachTree(fresh, ContentLevelKind.Prop)!;
        Assert.Equal(0, ProgressiveMeshCache.Builds);
        Assert.Equal(level1.VertexCount, restored.m_listLODLevelsDesktop[1].m_mesh!.VertexCount);
    }

    [Fact]
    public void NothingIsAttachedWithoutARendererOrAMeshOrOverAComponent()
    {
        Assert.Null(ContentLevels.AttachTree(new SceneObject("bare"), ContentLevelKind.Weapon));
        Assert.Null(ContentLevels.Attach(null, null, ContentLevelKind.Weapon));
        var empty = new SceneObject("empty");
        var renderer = empty.AddComponent<MeshRenderer>();
        Assert.Null(ContentLevels.Attach(renderer, null, ContentLevelKind.Weapon));
        renderer.Mesh = Box(2, "small");
        // With the mesh now set, the existing AutomaticLOD is the remaining reason for null.
        empty.AddComponent<AutomaticLOD>();
        Assert.Null(ContentLevels.Attach(renderer, null, ContentLevelKind.Weapon));
    }
}
