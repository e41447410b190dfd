/*
 * Checks that a submesh made of lines is kept as lines and never taken for triangles.
 * FilledAndEdged supplies one mesh with both kinds, and the first test passes it through the
 * mesh's own readers, normals, combining, appending and a navmesh scan. The second offers its line
 * submesh to the batcher by several routes and expects only the fill to be batched, while a
 * camera's command list keeps the line draw.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class LineSubmeshTests
{
    /// <summary>
    /// Two triangles share the diagonal 0-2, wound so that their normals point to +Y. The edge is
    /// four index pairs, the last one closing the loop.
    /// </summary>
    private static readonly int[] fill = { 0, 1, 2, 0, 2, 3 };
    private static readonly int[] edge = { 0, 1, 1, 2, 2, 3, 3, 0 };

    public LineSubmeshTests()
    {
        Frames.StartClean();
    }

    // A flat quad lying on the ground: its fill as triangles in submesh 0, its edge as a line loop in submesh 1.
    private static Mesh FilledAndEdged()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
        };
        mesh.SubMeshCount = 2;
        mesh.SetIndices(fill, MeshTopology.Triangles, 0);
        mesh.SetIndices(edge, MeshTopology.Lines, 1);
        return mesh;
    }

    [Fact]
    public void LineIndicesAreKeptAsLinesAndEveryTriangleReaderPassesThemBy()
    {
        var mesh = FilledAndEdged();

        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
        Assert.Equal(edge, mesh.GetIndices(1));
        // The eight line indices come back as no triangles at all rather than being cut into
        // threes.
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal(fill, mesh.Triangles);
        // The host lays both end to end.
        Assert.Equal(14, mesh.IndexCount);
        // The lines follow the six fill indices, so they start at 6 and the total is 6 + 8 = 14.
        Assert.Equal(6, mesh.GetIndexStart(1));

        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));

        var combined = new Mesh("combined");
        // Both submeshes go into one merged submesh, and only the six fill indices may arrive
        // there.
        MeshCombiner.Combine(new[] { new CombineInstance(mesh, 0, Matrix4x4.Identity), new CombineInstance(mesh, 1, Matrix4x4.Identity) }, combined, mergeSubMeshes: true);
        Assert.Equal(6, combined.GetTriangles(0).Length);

        var appended = new Mesh("appended");
        appended.Append(mesh, Matrix4x4.Identity);
        Assert.Equal(fill, appended.GetTriangles(0));

        var graph = new NavmeshGraph { sourceMesh = mesh };
        graph.Scan();
        // One node for each fill triangle, none for the lines.
        Assert.Equal(2, graph.TriangleNodes.Count);

        // Triangles set later, or a submesh dropped and made again, read as triangles once more.
        mesh.SetTriangles(fill, 1);
        Assert.Equal(MeshTopology.Triangles, mesh.GetTopology(1));
        mesh.SetIndices(edge, MeshTopology.Lines, 1);
        mesh.SubMeshCount = 1;
        mesh.SubMeshCount = 2;
        Assert.Equal(MeshTopology.Triangles, mesh.GetTopology(1));
    }

    [Fact]
    public void OnlyTheTrianglesOfAMeshWithLinesAreBatchedForTheViewAndTheShadowsWhileACommandListTakesTheLines()
    {
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -20);
        var camera = o.AddComponent<Camera>();
        var mesh = FilledAndEdged();
        var material = new Material { Name = "fill" };
        var alone = new SceneObject("alone").AddComponent<MeshRenderer>();
        alone.Mesh = mesh;
        // One material for each submesh, so the lines are not left out merely for want of a
        // material.
        alone.SharedMaterials = new Material?[] { material, material };
        var root = new SceneObject("grouped");
        var group = root.AddComponent<RendererGroup>();
        var piece = new SceneObject("piece");
        piece.Transform.SetParent(root.Transform, worldPositionStays: false);
        var inGroup = piece.AddComponent<MeshRenderer>();
        inGroup.Mesh = mesh;
        inGroup.SharedMaterials = new Material?[] { material, material };
        inGroup.DrawInGroup = true;
        // The instance set and the direct draw below both name submesh 1, the lines, and must add
        // nothing to the batches.
        var set = new MeshInstanceSet(mesh, material, subMesh: 1);
        set.Add(Matrix4x4.Identity);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, subMesh: 1);
        var list = new CommandList("overlay");
        list.DrawMesh(mesh, Matrix4x4.Identity, material, 1);
        camera.AddCommandList(list);

        var batcher = new RenderBatcher();
        batcher.Build(camera);
        // The fills of the lone and the grouped quad share mesh, submesh and material, so they
        // meet in one batch of two.
        var batch = Assert.Single(batcher.Batches);
        Assert.Equal(0, batch.SubMesh);
        Assert.Equal(2, batch.Count);
        Assert.Equal(1, group.InstanceCount);
        batcher.Build(Frustum.FromMatrix(Matrix4x4.CreateOrthographic(100, 100, -100, 100)), -1, RenderPass.Shadow, Vector3.Zero);
        Assert.All(batcher.Batches, b => Assert.Equal(0, b.SubMesh));

        var command = Assert.Single(Assert.Single(camera.CommandLists).Commands);
        Assert.Equal(1, command.SubMesh);
        Assert.Equal(MeshTopology.Lines, command.Mesh!.GetTopology(command.SubMesh));
    }
}
