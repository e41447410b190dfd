using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>
/// A batcher keeps what unchanged instance sets gave its last build under the same view. Whatever changes after
/// such a build must show in the next one: after every change, a batcher that built the scene before draws
/// exactly what a new batcher draws.
/// </summary>
public sealed class BatchKeepingTests
{
    private readonly Camera camera;
    private readonly Mesh cube = Primitives.Get(PrimitiveShape.Cube);
    private readonly Mesh sphere = Primitives.Get(PrimitiveShape.Sphere);
    private readonly Mesh edited;
    // White: a set seen whole with it is drawn from its own storage.
    private readonly Material plain = new() { Name = "plain", Color = Color.White };
    private readonly Material tinted = new() { Name = "tinted", Color = new Color(0.5f, 0.6f, 0.7f) };
    private readonly Material glass = new(Shader.LitTransparent) { Name = "glass" };
    private readonly MeshInstanceSet crowd, scenery, second, windows, shaped;
    private readonly int crowdFirst, sceneryFirst;
    // A small crowd of bodies drawn through their groups: their pieces share sets.
    private readonly List<(SceneObject Root, Transform Bone)> bodies = new();
    private readonly MeshRenderer lone;
    private readonly RenderBatcher colorKept = new(), shadowKept = new();
    private static readonly Frustum sun = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(120, 120, -200, 200));

    public BatchKeepingTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -20);
        camera = o.AddComponent<Camera>();
        edited = new Mesh("edited") { Vertices = (Vector3[])cube.Vertices.Clone() };
        edited.SetTriangles(cube.GetTriangles(0), 0);
        crowd = Set(cube, plain, "crowd", 40, 0f);
        crowdFirst = 0;
        // Same mesh and material as the crowd, so both share one batch; part of it out of view.
        second = Set(cube, plain, "second", 30, 25f);
        scenery = Set(sphere, tinted, "scenery", 40, 5f);
        sceneryFirst = 0;
        windows = Set(cube, glass, "windows", 5, 10f);
        shaped = Set(edited, plain, "shaped", 8, -3f);
        for (int i = 0; i < 80; i++)
        {
            var body = new SceneObject("body");
            body.Transform.Position = new Vector3(i % 16 * 1.5f - 5, -2 + i / 16 * 2.5f, 5 + i / 16 * 3);
            body.AddComponent<RendererGroup>();
            var chest = Grouped("chest", body.Transform, cube, tinted);
            bodies.Add((body, Grouped("arm", chest.Transform, sphere, plain).Transform));
        }
        // After the body's arm in its batch: the arm's set, seen whole, is drawn from its storage until this follows.
        Set(sphere, plain, "after", 6, 8f);
        lone = new SceneObject("lone").AddComponent<MeshRenderer>();
        lone.Mesh = sphere;
        // Shares the scenery's batch, ahead of it.
        lone.SharedMaterial = tinted;
        lone.Transform.Position = new Vector3(-3, 0, 0);
    }

    private static MeshInstanceSet Set(Mesh mesh, Material material, string name, int count, float z)
    {
        var set = new MeshInstanceSet(mesh, material, name: name);
        for (int i = 0; i < count; i++)
        {
            set.Add(Matrix4x4.CreateTranslation(i % 10 - 5, i / 10 * 2 - 4, z + i % 3), i % 4 == 0 ? new Color(1, 0.5f, 0.5f) : null);
        }
        return set;
    }

    private static MeshRenderer Grouped(string name, Transform parent, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(0, 1, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.DrawInGroup = true;
        return r;
    }

    private List<string> Drawn(RenderBatcher batcher, bool shadow)
    {
        if (shadow)
        {
            batcher.Build(sun, camera.CullingMask, RenderPass.Shadow, camera.Transform.Position);
        }
        else
        {
            batcher.Build(camera);
        }
        var seen = new List<string> { $"{batcher.InstanceCount} drawn, {batcher.CulledCount} culled" };
        foreach (var b in batcher.Batches)
        {
            var at = new List<string>();
            foreach (var inst in b.Instances)
            {
                at.Add($"{inst.Matrix} {inst.Color} {inst.Emission}");
            }
            // Order inside a batch matters only where it blends.
            if (!b.IsTransparent) at.Sort(StringComparer.Ordinal);
            seen.Add($"{b.Mesh.Name}/{b.SubMesh}/{b.Material.Name}/{b.ReceiveShadows}: {string.Join("; ", at)}");
        }
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }

    public static TheoryData<string> Changes => new()
    {
        "nothing", "instance moved", "instance moved out of view", "instance tinted", "instance given a glow",
        "instance added", "instance removed", "set cleared", "set disabled", "set disabled and enabled again",
        "set given another material", "material recoloured", "white material tinted", "set put on a culled layer",
        "set shadows off", "set made shadow-only", "set given another mesh", "mesh edited in place",
        "renderer joins the crowd's batch", "immediate draw joins the crowd's batch", "camera moved", "camera turned",
        "camera culling mask changed", "body bone turned", "body bone turned in two frames running", "two bodies moved", "forty bodies moved at once", "body moved out of view",
        "body moved into view", "one body leaves the view as another comes in", "body piece disabled", "body destroyed", "body added", "transparent set moved",
    };

    private void Apply(string change)
    {
        switch (change)
        {
            case "instance moved": crowd.SetMatrix(crowdFirst, Matrix4x4.CreateTranslation(1, 1, 3)); break;
            case "instance moved out of view": scenery.SetMatrix(sceneryFirst, Matrix4x4.CreateTranslation(0, 0, -300)); break;
            case "instance tinted": crowd.SetColor(crowdFirst, new Color(0, 1, 0)); break;
            case "instance given a glow": scenery.SetEmission(sceneryFirst, new Color(0.2f, 0.1f, 0)); break;
            case "instance added": crowd.Add(Matrix4x4.CreateTranslation(3, 3, 3)); break;
            case "instance removed": crowd.Remove(crowdFirst); break;
            case "set cleared": crowd.Clear(); break;
            case "set disabled": crowd.Enabled = false; break;
            case "set disabled and enabled again": crowd.Enabled = false; crowd.Enabled = true; break;
            case "set given another material": crowd.Material = tinted; break;
            case "material recoloured": tinted.Color = new Color(0.1f, 0.9f, 0.1f); break;
            case "white material tinted": plain.Color = new Color(0.9f, 0.9f, 0.2f); break;
            case "set put on a culled layer": second.Layer = 6; camera.CullingMask = ~(1 << 6); break;
            case "set shadows off": scenery.ShadowCastingMode = ShadowCastingMode.Off; break;
            case "set made shadow-only": scenery.ShadowCastingMode = ShadowCastingMode.ShadowsOnly; break;
            case "set given another mesh": crowd.Mesh = sphere; break;
            case "mesh edited in place":
                var v = edited.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] *= 40f;
                edited.Vertices = v;
                edited.MarkModified();
                break;
            case "renderer joins the crowd's batch":
                var r = new SceneObject("joiner").AddComponent<MeshRenderer>();
                r.Mesh = cube;
                r.SharedMaterial = plain;
                break;
            case "immediate draw joins the crowd's batch":
                Graphics.DrawMeshInstanced(cube, 0, plain, new[] { Matrix4x4.CreateTranslation(0, 3, 1) });
                break;
            case "camera moved": camera.Transform.Position += new Vector3(6, 0, 0); break;
            case "camera turned": camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f); break;
            case "camera culling mask changed": crowd.Layer = 4; camera.CullingMask = ~(1 << 4); break;
            case "body bone turned": bodies[3].Bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f); break;
            case "body bone turned in two frames running":
                bodies[3].Bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
                Build();
                Frames.Run(1);
                bodies[3].Bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
                break;
            case "forty bodies moved at once":
                // Enough to be rewritten over the workers, few enough to be written into the kept batches.
                for (int i = 0; i < bodies.Count; i += 2)
                {
                    bodies[i].Root.Transform.Position += new Vector3(0.1f, 0.2f, 0);
                }
                break;
            case "two bodies moved":
                bodies[0].Root.Transform.Position += new Vector3(0, 0.5f, 0);
                bodies[5].Root.Transform.Position += new Vector3(0.2f, 0, 1);
                break;
            case "body moved out of view": bodies[4].Root.Transform.Position = new Vector3(0, 0, -300); break;
            case "body moved into view": bodies[4].Root.Transform.Position = new Vector3(0, 0, -300); Build(); bodies[4].Root.Transform.Position = new Vector3(1, 1, 1); break;
            case "one body leaves the view as another comes in":
                var outside = new Vector3(0, 0, -300);
                var inside = bodies[4].Root.Transform.Position;
                bodies[7].Root.Transform.Position = outside;
                Build();
                Build();
                bodies[4].Root.Transform.Position = outside;
                bodies[7].Root.Transform.Position = inside + new Vector3(0, 0.5f, 0);
                break;
            case "body piece disabled": bodies[2].Bone.GetComponent<MeshRenderer>()!.Enabled = false; break;
            case "body destroyed": SceneObject.Destroy(bodies[1].Root); break;
            case "body added":
                var added = new SceneObject("body");
                added.AddComponent<RendererGroup>();
                Grouped("arm", Grouped("chest", added.Transform, cube, tinted).Transform, sphere, plain);
                break;
            case "transparent set moved": windows.SetMatrix(0, Matrix4x4.CreateTranslation(0, 0, 40)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAfterAKeptBuildShowsInTheNextBuild(string change)
    {
        // Two builds each, so the second keeps what the first gathered.
        Build();
        Frames.Run(1);
        Build();
        Assert.True(colorKept.KeptCount > 0 && shadowKept.KeptCount > 0, "nothing was kept from the build before");
        var sent = (Sent(colorKept), Sent(shadowKept));
        Apply(change);
        var color = Drawn(colorKept, false);
        var shadow = Drawn(shadowKept, true);
        AssertChangesCounted(sent.Item1, colorKept);
        AssertChangesCounted(sent.Item2, shadowKept);
        Assert.Equal(Drawn(new RenderBatcher(), false), color);
        Assert.Equal(Drawn(new RenderBatcher(), true), shadow);
        // And the frame after (a destroy has taken effect, an immediate draw is over), then once more unchanged.
        for (int frame = 0; frame < 2; frame++)
        {
            sent = (Sent(colorKept), Sent(shadowKept));
            Frames.Run(1);
            Assert.Equal(Drawn(new RenderBatcher(), false), Drawn(colorKept, false));
            Assert.Equal(Drawn(new RenderBatcher(), true), Drawn(shadowKept, true));
            AssertChangesCounted(sent.Item1, colorKept);
            AssertChangesCounted(sent.Item2, shadowKept);
        }
    }

    /// <summary>Per batch of the last build: its content version and its instances in the order sent to the card.</summary>
    private static Dictionary<RenderBatch, (int Version, string Instances)> Sent(RenderBatcher batcher)
    {
        var sent = new Dictionary<RenderBatch, (int, string)>();
        foreach (var b in batcher.Batches)
        {
            var at = new List<string>();
            foreach (var inst in b.Instances)
            {
                at.Add($"{inst.Matrix} {inst.Color} {inst.Emission}");
            }
            sent[b] = (b.ContentVersion, string.Join("; ", at));
        }
        return sent;
    }

    /// <summary>The window sends a batch again only when its content version moved: every batch whose instances differ must have moved it.</summary>
    private static void AssertChangesCounted(Dictionary<RenderBatch, (int Version, string Instances)> before, RenderBatcher batcher)
    {
        foreach (var (b, now) in Sent(batcher))
        {
            if (before.TryGetValue(b, out var was) && was.Version == now.Version)
            {
                Assert.Equal(was.Instances, now.Instances);
            }
        }
    }

    private void Build()
    {
        Drawn(colorKept, false);
        Drawn(shadowKept, true);
    }

    [Fact]
    public void AStillSceneUnderAStillViewIsKeptWholeExceptWhatRenderersAndBlendingAdd()
    {
        lone.Enabled = false;
        Drawn(colorKept, false);
        Frames.Run(1);
        Drawn(colorKept, false);
        // Every opaque set piece is kept; the transparent set is sorted for the view, so gathered again.
        // (The lone renderer is off: a batch a renderer joins is gathered whole every build.)
        int transparent = 0;
        foreach (var b in colorKept.Batches)
        {
            if (b.IsTransparent) transparent += b.Count;
        }
        Assert.True(transparent > 0);
        Assert.Equal(colorKept.InstanceCount - transparent, colorKept.KeptCount);
        // Nothing opaque needs sending again, the lone renderers' batches included.
        lone.Enabled = true;
        Drawn(colorKept, false);
        Drawn(colorKept, false);
        var versions = colorKept.Batches.ToDictionary(b => b, b => b.ContentVersion);
        Frames.Run(1);
        Drawn(colorKept, false);
        Assert.All(colorKept.Batches, b => Assert.True(b.IsTransparent || versions[b] == b.ContentVersion, $"{b.Mesh.Name}/{b.Material.Name} counted as changed"));
        lone.Enabled = false;
        Drawn(colorKept, false);
        Drawn(colorKept, false);
        // One moved instance of a set culled per instance sends the set back to gathering.
        scenery.SetMatrix(sceneryFirst, Matrix4x4.CreateTranslation(0, 0, 2));
        Frames.Run(1);
        Drawn(colorKept, false);
        Assert.Equal(colorKept.InstanceCount - transparent - scenery.Count, colorKept.KeptCount);
        // A body that moves in view has its own two instances written again, in place; the crowd's are kept.
        Drawn(colorKept, false);
        bodies[3].Bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
        Frames.Run(1);
        Drawn(colorKept, false);
        Assert.Equal(colorKept.InstanceCount - transparent - 2, colorKept.KeptCount);
    }
}
