/*
 * Checks that bodies drawn through a RendererGroup give the same instances as their renderers
 * drawn one by one. The constructor sets up a camera, seven small bodies and shared meshes and
 * materials; Drawn turns a camera or shadow build into a sorted list of text that can be compared.
 * The main theory builds once, applies a named change to one body, builds again, then switches
 * grouping off and compares. The other tests cover forced-off pieces, culling by body, membership
 * after re-parenting, and how many groups are refreshed in a frame. All builds share one batcher,
 * so earlier builds matter to later ones.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class RendererGroupTests
{
    private readonly Camera camera;
    private readonly RenderBatcher batcher = new();
    private readonly Mesh cube = Primitives.Get(PrimitiveShape.Cube);
    private readonly Mesh sphere = Primitives.Get(PrimitiveShape.Sphere);
    private readonly Mesh twoPart;
    private readonly Material cloth = new() { Name = "cloth", Color = new Color(0.8f, 0.7f, 0.6f) };
    private readonly Material accent = new() { Name = "accent", Color = new Color(0.9f, 0.1f, 0.1f) };
    // White: the instances need no tint, so a set seen whole is drawn from its own storage.
    private readonly Material skin = new() { Name = "skin", Color = Color.White };
    private readonly List<Body> bodies = new();
    /// <summary>
    /// Spans 200 units each way in x and y and 400 in z, so shadow builds also take in the body at
    /// z = -200 that the camera can't see.
    /// </summary>
    private static readonly Frustum everywhere = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(400, 400, -400, 400));

    /// <summary>
    /// Handles to the parts that tests change. The arm is kept as a transform because it serves as
    /// the bone, and the hat as an object because it is hidden through SetActive.
    /// </summary>
    private sealed record Body(SceneObject Root, Transform Arm, MeshRenderer Chest, MeshRenderer Hand, SceneObject Hat, MeshRenderer Sash);

    public RendererGroupTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -30);
        camera = o.AddComponent<Camera>();
        twoPart = new Mesh("two") { Vertices = cube.Vertices };
        twoPart.SubMeshCount = 2;
        // The first six indices, two triangles, become submesh 0 and the rest submesh 1, so a
        // chest yields two instances with a material each.
        twoPart.SetTriangles(cube.GetTriangles(0)[..6], 0);
        twoPart.SetTriangles(cube.GetTriangles(0)[6..], 1);
        for (int i = 0; i < 6; i++)
        {
            // Even bodies get their group before their pieces and odd ones after, so both orders
            // of joining are covered. They stand 3 apart, from x = -7.5 to 7.5.
            bodies.Add(MakeBody(new Vector3(i * 3 - 7.5f, 0, 0), groupFirst: i % 2 == 0));
        }
        // One body well out of the camera's sight.
        bodies.Add(MakeBody(new Vector3(0, 0, -200), groupFirst: true));
    }

    /// <summary>
    /// Builds root &gt; chest &gt; (arm &gt; hand, hat, sash). Turning the arm therefore moves the
    /// hand but not the hat or sash. With the chest's two submeshes, a body makes six instances.
    /// </summary>
    private Body MakeBody(Vector3 at, bool groupFirst)
    {
        var root = new SceneObject("body");
        root.Transform.Position = at;
        if (groupFirst)
        {
            root.AddComponent<RendererGroup>();
        }
        var chest = Piece("chest", root.Transform, new Vector3(0, 1, 0), twoPart);
        chest.SharedMaterials = new Material?[] { cloth, accent };
        var arm = Piece("arm", chest.Transform, new Vector3(0.6f, 0, 0), cube);
        var hand = Piece("hand", arm.Transform, new Vector3(0, -0.5f, 0), sphere);
        hand.SharedMaterial = skin;
        var hat = Piece("hat", chest.Transform, new Vector3(0, 0.8f, 0), sphere);
        var sash = Piece("sash", chest.Transform, new Vector3(0, 0, -0.2f), cube);
        sash.SharedMaterial = accent;
        // Added last, the group has to find renderers that already exist below it.
        if (!groupFirst)
        {
            root.AddComponent<RendererGroup>();
        }
        return new Body(root, arm.Transform, chest, hand, hat.SceneObject, sash);
    }

    private MeshRenderer Piece(string name, Transform parent, Vector3 local, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        // Scales multiply down the chain: 0.5 for the chest, 0.25 for the arm, 0.125 for the hand.
        // Local offsets shrink likewise, so the hat's 0.8 puts it 0.4 above the chest.
        o.Transform.LocalScale = new Vector3(0.5f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = cloth;
        r.DrawInGroup = true;
        return r;
    }

    /// <summary>What a build hands the window, order aside: per instance its mesh, submesh, material, matrix and colour.</summary>
    private List<string> Drawn(bool shadow)
    {
        if (shadow)
        {
            // This build isn't given the camera, so the camera's place and culling mask have no
            // part in the shadow list.
            batcher.Build(everywhere, -1, RenderPass.Shadow, Vector3.Zero);
        }
        else
        {
            batcher.Build(camera);
        }
        var seen = new List<string>();
        foreach (var b in batcher.Batches)
        {
            foreach (var inst in b.Instances)
            {
                var m = inst.Matrix;
                seen.Add($"{b.Mesh.Name}/{b.SubMesh}/{b.Material.Name}/{b.ReceiveShadows} {m.M11:F3},{m.M12:F3},{m.M13:F3},{m.M21:F3},{m.M22:F3},{m.M31:F3},{m.M41:F3},{m.M42:F3},{m.M43:F3} {inst.Color} {inst.Emission}");
            }
        }
        // Grouped and single drawing may order batches differently, so order is dropped.
        // Duplicates stay in the list, so a piece drawn twice still fails the comparison.
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }

    /// <summary>
    /// Reaches only renderers that still lie under a living body's root. A piece carried out to the
    /// world keeps its DrawInGroup flag, but has no body's group above it. Inactive objects are
    /// included so that hidden pieces switch as well.
    /// </summary>
    private void SetGrouped(bool on)
    {
        var all = new List<MeshRenderer>();
        foreach (var body in bodies)
        {
            if (SceneObject.Exists(body.Root))
            {
                body.Root.GetComponentsInChildren(all, includeInactive: true);
            }
        }
        foreach (var r in all)
        {
            r.DrawInGroup = on;
        }
    }

    /// <summary>
    /// Each name but "nothing" must match a case in Apply exactly. A name without a case changes
    /// nothing there and its row would pass without testing anything.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "bone turned", "body moved", "piece disabled", "worn part hidden", "worn part hidden and shown again",
        "body hidden", "material swapped", "submesh materials swapped", "piece given a colour block", "piece put on a culled layer",
        "piece shadows off", "piece re-parented out and moved", "group switched off", "body destroyed", "mesh swapped",
        "free piece taken into a hand", "piece moved to another bone and the bone turned",
        "piece hung on an empty holder that then moves to another bone", "piece on the body's own object",
        "piece of a set seen whole moved to another layer", "piece forced off", "forced-off piece disabled and enabled again",
        "piece forced off, moved and let back on",
    };

    /// <summary>
    /// Works on a body within the camera's sight whose group was added before its pieces. Some
    /// cases call Drawn midway: that build makes the group take in the intermediate state, so the
    /// next step has to update instances already made.
    /// </summary>
    private void Apply(string change)
    {
        var b = bodies[2];
        switch (change)
        {
            case "bone turned": b.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f); break;
            case "body moved": b.Root.Transform.Position += new Vector3(0.5f, 0.25f, 1f); break;
            case "piece disabled": b.Hand.Enabled = false; break;
            case "worn part hidden": b.Hat.SetActive(false); break;
            // The build in between leaves the hat out, and the arm then moves while it is hidden,
            // so the hat must come back into a group that has changed meanwhile.
            case "worn part hidden and shown again": b.Hat.SetActive(false); Drawn(false); b.Arm.LocalPosition += Vector3.UnitY; b.Hat.SetActive(true); break;
            case "body hidden": b.Root.SetActive(false); break;
            case "material swapped": b.Sash.SharedMaterial = cloth; break;
            case "submesh materials swapped": b.Chest.SharedMaterials = new Material?[] { accent, cloth }; break;
            case "piece given a colour block":
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", new Color(0.1f, 0.9f, 0.2f));
                b.Hand.SetPropertyBlock(block);
                break;
            // The camera's list loses the sash while the shadow list, built without the camera's
            // mask, is compared as well.
            case "piece put on a culled layer": b.Sash.SceneObject.Layer = 7; camera.CullingMask = ~(1 << 7); break;
            case "piece shadows off": b.Sash.ShadowCastingMode = ShadowCastingMode.Off; break;
            case "piece re-parented out and moved":
                b.Hand.Transform.SetParent(null, worldPositionStays: true);
                b.Hand.Transform.Position = new Vector3(4, 3, 2);
                break;
            case "group switched off": b.Root.GetComponent<RendererGroup>()!.Enabled = false; break;
            case "body destroyed": SceneObject.Destroy(b.Root); break;
            case "mesh swapped": b.Hand.Mesh = cube; break;
            case "free piece taken into a hand":
                var sword = Piece("sword", b.Root.Transform, Vector3.Zero, cube);
                sword.Transform.SetParent(null, worldPositionStays: false);
                sword.Transform.Position = new Vector3(9, 0, 0);
                // Drawn once as a free piece, so joining the group must also take it out of
                // separate drawing. Its local offset of 9 is kept and becomes 9 * 0.125 = 1.125
                // units from the hand.
                Drawn(false);
                sword.Transform.SetParent(b.Hand.Transform, worldPositionStays: false);
                break;
            case "piece moved to another bone and the bone turned":
                b.Sash.Transform.SetParent(b.Arm, worldPositionStays: false);
                Drawn(false);
                // The sash must now follow the arm, its new parent, though the group already had
                // an instance for it under the chest.
                b.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
                break;
            case "piece hung on an empty holder that then moves to another bone":
                // The holder has no renderer, so moving it changes a piece's pose without touching
                // any object that draws. Builds of both kinds fall between the steps, and the last
                // turn reaches the sash only through arm and holder.
                var holder = new SceneObject("holder");
                holder.Transform.SetParent(b.Chest.Transform, worldPositionStays: false);
                holder.Transform.LocalPosition = new Vector3(0, 0.3f, 0.4f);
                b.Sash.Transform.SetParent(holder.Transform, worldPositionStays: false);
                Drawn(false);
                holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
                Drawn(true);
                holder.Transform.SetParent(b.Arm, worldPositionStays: false);
                Drawn(false);
                b.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);
                break;
            case "piece of a set seen whole moved to another layer":
                // The hand leaves for a set of its own that shares the others' batch, after them.
                b.Hand.SceneObject.Layer = 3;
                break;
            case "piece forced off": b.Hand.forceRenderingOff = true; break;
            case "forced-off piece disabled and enabled again":
                b.Hand.forceRenderingOff = true;
                b.Hand.Enabled = false;
                b.Hand.Enabled = true;
                break;
            case "piece forced off, moved and let back on":
                b.Hand.forceRenderingOff = true;
                Drawn(false);
                // The arm turns while the hand isn't drawn; once let back on, the hand must appear
                // at the new pose and not where it was last drawn.
                b.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
                b.Hand.forceRenderingOff = false;
                break;
            case "piece on the body's own object":
                // This renderer sits on the same object as the group, not below it, and must still
                // be moved along with the root.
                var own = b.Root.AddComponent<MeshRenderer>();
                own.Mesh = sphere;
                own.SharedMaterial = accent;
                own.DrawInGroup = true;
                Drawn(false);
                b.Root.Transform.Position += new Vector3(0, 0.5f, 0);
                break;
        }
        Frames.Run(1);
    }

    /// <summary>
    /// Runs grouped and ungrouped, since both ways must obey the flag. The hand has one submesh, so
    /// leaving it out lowers the count by exactly one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AForcedOffPieceDrawsNothingWhateverItsEnabledFlagDoesUntilLetBackOn(bool grouped)
    {
        SetGrouped(grouped);
        var hand = bodies[2].Hand;
        int all = Drawn(false).Count;

        hand.forceRenderingOff = true;
        Assert.Equal(all - 1, Drawn(false).Count);
        // Switching Enabled off and on must not bring back a piece that is still forced off.
        hand.Enabled = false;
        hand.Enabled = true;
        Assert.Equal(all - 1, Drawn(false).Count);

        hand.forceRenderingOff = false;
        Assert.Equal(all, Drawn(false).Count);
        // Disabled while forced off, it stays off once let back on.
        hand.forceRenderingOff = true;
        hand.Enabled = false;
        hand.forceRenderingOff = false;
        Assert.Equal(all - 1, Drawn(false).Count);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void GroupedBodiesDrawExactlyWhatTheirRenderersAloneWould(string change)
    {
        // Built once before the change, so the group has instances to bring up to date.
        Drawn(false);
        Drawn(true);
        Apply(change);
        var grouped = (Drawn(false), Drawn(true));
        // Taken while grouped: grouped renderers are absent from the active list, so this count
        // must be lower than the one after grouping is switched off. Without that check the test
        // would pass even if no group had drawn.
        int alone = MeshRenderer.Active.Count;
        // The renderers alone read the transforms' cached world poses, which the group's refresh filled: every
        // pose is computed afresh from the local values first, so a wrong matrix cached there shows too.
        foreach (var body in bodies)
        {
            if (SceneObject.Exists(body.Root))
            {
                var t = body.Root.Transform;
                var at = t.LocalPosition;
                t.LocalPosition = at + Vector3.One;
                // Puts back the saved value instead of subtracting, so the position is exactly
                // what it was. Moving the root is enough, as the pieces' world poses depend on it.
                t.LocalPosition = at;
            }
        }
        SetGrouped(false);
        var single = (Drawn(false), Drawn(true));
        Assert.Equal(single.Item1, grouped.Item1);
        Assert.Equal(single.Item2, grouped.Item2);
        Assert.True(alone < MeshRenderer.Active.Count, "the bodies were not drawn through their groups");
        // And back: switching grouping on again gives the same picture.
        SetGrouped(true);
        Assert.Equal(single.Item1, Drawn(false));
    }

    [Fact]
    public void ABodyIsCulledWholeByOneTestAndItsRenderersReportItsVisibility()
    {
        var straddling = bodies[0];
        straddling.Root.Transform.Position = new Vector3(0, 0, 0);
        // Half of the body sits behind the camera's near side: the whole body still draws, as one.
        straddling.Sash.Transform.Position = new Vector3(0, 0, -40);
        Frames.Run(1);
        batcher.Build(camera);
        Assert.True(straddling.Sash.IsVisible);
        Assert.True(straddling.Root.GetComponent<RendererGroup>()!.IsVisible);
        var far = bodies[^1];
        Assert.False(far.Chest.IsVisible);
        // 6 instances a body (the chest has two submeshes); the far body's are culled together.
        Assert.Equal(6, far.Root.GetComponent<RendererGroup>()!.InstanceCount);
        // Six bodies in sight give 36 instances, the sash behind the camera included; the seventh
        // body's six are the culled ones.
        Assert.Equal(6 * 6, batcher.InstanceCount);
        Assert.Equal(6, batcher.CulledCount);
    }

    [Fact]
    public void APieceCarriedIntoOrOutOfABodyIsDrawnByTheGroupItNowLiesUnder()
    {
        var group = bodies[1].Root.GetComponent<RendererGroup>()!;
        int members = group.MemberCount;
        var sword = Piece("sword", bodies[4].Root.Transform, Vector3.Zero, cube);
        // Leaving body 4's group puts the sword back among the separately drawn renderers; hanging
        // it on another body's arm takes it off that list again.
        sword.Transform.SetParent(null);
        Assert.Contains(sword, MeshRenderer.Active);
        sword.Transform.SetParent(bodies[1].Arm);
        Assert.Equal(members + 1, group.MemberCount);
        Assert.DoesNotContain(sword, MeshRenderer.Active);
        bodies[1].Hat.Transform.SetParent(null);
        Assert.Equal(members, group.MemberCount);
    }

    [Fact]
    public void StillBodiesAreNotRewrittenAndAMovedOneIsRewrittenOnce()
    {
        batcher.Build(camera);
        // The first build writes the new bodies; after a frame in which nothing moves, the second
        // must write none.
        Frames.Run(1);
        batcher.Build(camera);
        Assert.Equal(0, RendererGroup.RefreshedThisFrame);
        bodies[1].Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        bodies[1].Root.Transform.Position += Vector3.UnitZ;
        batcher.Build(camera);
        // Two changes and two builds of different kinds fall in one frame, yet the count is one:
        // the shadow build reuses what the camera build refreshed.
        batcher.Build(everywhere, -1, RenderPass.Shadow, Vector3.Zero);
        Assert.Equal(1, RendererGroup.RefreshedThisFrame);
    }

    [Fact]
    public void ACrowdThatMovesAtOnceIsRefreshedOnTheWorkersWithTheSamePicture()
    {
        for (int i = 0; i < 400; i++)
        {
            // A grid of 20 by 20 in x and y, from -10 to 9, with z running from 20 to 26, all in
            // front of the camera.
            bodies.Add(MakeBody(new Vector3(i % 20 - 10, i / 20 - 10, 20 + i % 7), groupFirst: i % 3 == 0));
        }
        Drawn(false);
        // Every body moves in the same frame; one hat leaves its body for the world's root.
        var hat = bodies[30].Hat.Transform;
        hat.SetParent(null, worldPositionStays: true);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f * i);
            bodies[i].Root.Transform.Position += new Vector3(0.1f, 0.2f, 0.3f);
        }
        hat.Position = new Vector3(3, 4, 5);
        Frames.Run(1);
        var grouped = Drawn(false);
        Assert.True(RendererGroup.RefreshedThisFrame >= 400);
        // The freed hat is no longer under its body and keeps its flag, but it belongs to no
        // group, so it is drawn singly in both lists.
        SetGrouped(false);
        Assert.Equal(Drawn(false), grouped);
    }
}
