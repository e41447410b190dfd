/*
 * Checks which mesh reaches the render batches when a MeshRenderer has a LevelMesh besides its own
 * Mesh. Make builds a prop in front of the camera, either alone or as a child drawn through a
 * RendererGroup, and both theories run with each kind. Drawn rebuilds the batches and returns the
 * mesh names, so the names given by Named are what tells the meshes apart.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

// A renderer's level mesh is what the cameras draw; its own mesh, the one callers read and replace, stays put.
public sealed class LevelMeshTests : IDisposable
{
    private readonly Camera camera;
    private readonly RenderBatcher batcher = new();
    private readonly Mesh authored = Named(Primitives.CreateBox(Vector3.One), "authored");
    private readonly Mesh level = Named(Primitives.CreateQuad(1f, 1f), "level");

    public LevelMeshTests()
    {
        Frames.StartClean();
        camera = new SceneObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => EngineRuntime.Reset();

    private static Mesh Named(Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }

    // Alone, or a member drawn through a group above it.
    private MeshRenderer Make(bool grouped)
    {
        var root = new SceneObject("Prop");
        // The camera keeps its default pose, and a prop at z = 10 lies in its view.
        root.Transform.Position = new Vector3(0f, 0f, 10f);
        var holder = root;
        if (grouped)
        {
            root.AddComponent<RendererGroup>();
            holder = new SceneObject("Part");
            // With worldPositionStays false the part keeps a zero local offset and so moves to the
            // root's place at z = 10.
            holder.Transform.SetParent(root.Transform, worldPositionStays: false);
        }
        var r = holder.AddComponent<MeshRenderer>();
        r.Mesh = authored;
        r.SharedMaterial = DefaultMaterials.Lit;
        r.DrawInGroup = grouped;
        return r;
    }

    // The mesh of every instance a build of the camera's view hands the window, sorted.
    private List<string> Drawn()
    {
        // Building anew on each call picks up mesh changes made since the last one.
        batcher.Build(camera);
        var seen = new List<string>();
        foreach (var b in batcher.Batches)
        {
            for (int i = 0; i < b.Instances.Length; i++)
            {
                seen.Add(b.Mesh.Name);
            }
        }
        // Sorting makes the result independent of the order of the batches.
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLevelMeshIsDrawnWhileTheOwnMeshAndBoundsStay(bool grouped)
    {
        var r = Make(grouped);
        Assert.Equal(["authored"], Drawn());
        // Taken while the box is drawn. The quad has no depth, so bounds that followed the drawn
        // mesh would differ.
        var bounds = r.Bounds;

        r.LevelMesh = level;
        Assert.Equal(["level"], Drawn());
        Assert.Same(authored, r.Mesh);
        Assert.Same(level, r.DrawnMesh);
        Assert.Equal(bounds, r.Bounds);
        Assert.True(r.TryGetMeshBounds(out var local));
        Assert.Equal(authored.Bounds, local);

        // A level mesh without geometry draws nothing and does not fall back to the own mesh; only
        // null brings that back.
        r.LevelMesh = new Mesh("no geometry");
        Assert.Empty(Drawn());
        Assert.True(r.Enabled);

        r.LevelMesh = null;
        Assert.Equal(["authored"], Drawn());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReplacingTheOwnMeshDrawsTheReplacementAndDropsTheLevelMesh(bool grouped)
    {
        var r = Make(grouped);
        r.LevelMesh = level;
        Assert.Equal(["level"], Drawn());

        var cut = Named(Primitives.CreateSphere(0.5f, 8, 6), "cut");
        r.Mesh = cut;

        Assert.Null(r.LevelMesh);
        Assert.Same(cut, r.DrawnMesh);
        Assert.Equal(["cut"], Drawn());

        // Setting the same mesh again is no replacement: a level shown on it stays.
        r.LevelMesh = level;
        r.Mesh = cut;
        Assert.Equal(["level"], Drawn());
    }
}
