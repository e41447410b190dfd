/*
 * Checks that where a navigation mesh rests on a collider that breaks or is swapped away, an
 * invisible footing stays on the InvisibleWalkable layer. Each test lays a flat navigation square
 * with Walkable, puts a pane or slab at a chosen height, and runs a frame before it asks
 * GlassWalkableSupport to retain the collider. The result is read from the support component on
 * the owner, its proxy object and the count in SceneryBroken. The navigation mesh, the layer name,
 * the count and the physics settings are static, so the constructor and Dispose set them for each
 * test.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>Footing kept on the walkable layer where the navigation mesh rested on colliders that went away.</summary>
public sealed class GlassWalkableSupportTests : IDisposable
{
    private readonly SettleRig rig = new();

    public GlassWalkableSupportTests()
    {
        // A fixed seed, zeroed counts and single-threaded, deterministic physics make the exact
        // counts and the falling fragment's end position repeatable.
        SceneryRandom.InitState(3);
        SceneryBroken.Reset();
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
    }

    public void Dispose()
    {
        NavMesh.SetActive(null);
        // One test changes the static layer name. Restoring it here covers the case that the test
        // fails before it does so itself.
        GlassWalkableSupport.LayerName = "InvisibleWalkable";
        rig.Dispose();
    }

    // A flat navigation square of half size `half` at height `y` round (0, 0).
    private static void Walkable(float y, float half = 2f)
    {
        var v = new[] { new Vector3(-half, y, -half), new Vector3(half, y, -half), new Vector3(half, y, half), new Vector3(-half, y, half) };
        // The winding makes both triangles face up. The byte array holds one entry for each
        // triangle.
        NavMesh.SetActive(new NavMeshData(v, new[] { 0, 2, 1, 0, 3, 2 }, new byte[2]));
    }

    // A glass floor pane: a 1 x 1 m quad facing up, its top at `top`, a thin box collider under it.
    private static SceneObject FloorPane(float top)
    {
        var mesh = new Mesh("Floor light")
        {
            Vertices = new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        var o = new SceneObject("Floor light");
        o.Transform.Position = new Vector3(0f, top, 0f);
        o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.LitTransparent, "Glass");
        var box = o.AddComponent<BoxCollider>();
        // The box reaches from 0.02 m below the pane's origin up to it, so its upper face is level
        // with the glass and both lie at `top`.
        box.Center = new Vector3(0f, -0.01f, 0f);
        box.Size = new Vector3(1f, 0.02f, 1f);
        return o;
    }

    private static BoxCollider Slab(Vector3 at, Vector3 size, string name = "Counter top")
    {
        var box = new SceneObject(name).AddComponent<BoxCollider>();
        // The position is the slab's centre, so its upper face is at.Y + size.Y / 2: 0.75 + 0.05 =
        // 0.8 in the tests below.
        box.Transform.Position = at;
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Null both when the owner has no support component and when that component holds no proxy.
    /// </summary>
    private static SceneObject? Footing(SceneObject owner) => owner.GetComponent<GlassWalkableSupport>()?.proxy;

    [Fact]
    public void ABrokenFloorPaneUnderTheNavigationMeshKeepsFootingThatAFallingFragmentPassesThrough()
    {
        Walkable(0.5f);
        var pane = FloorPane(0.5f);
        rig.Frames(1);
        // The footing is asked for by retainFooting in the strike itself; the test never calls
        // Retain.
        Assert.True(BreakableGlass.TryHit(pane.Transform, null, new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, 20f, out _,
            blast: false, retainFooting: true, mobile: false, mount: null));
        var footing = Footing(pane);
        Assert.NotNull(footing);
        Assert.Equal(GlassWalkableSupport.FootingName, footing!.Name);
        Assert.Equal(Layers.InvisibleWalkable, footing.Layer);
        Assert.Same(pane.Transform, footing.Transform.Parent);
        Assert.Equal(1, SceneryBroken.footingsKept);
        // The box's top face: two triangles, nothing of its sides or bottom.
        var surface = pane.GetComponent<GlassWalkableSupport>()!.surface!;
        Assert.Equal(2, surface.TriangleCount);
        foreach (var v in surface.Vertices)
        {
            // The surface is stored relative to the pane: its vertices are at 0 although the pane
            // stands at 0.5.
            Assert.Equal(0f, v.Y, 4);
        }

        rig.Frames(1);
        var down = new Vector3(0f, 2f, 0f);
        // From y = 2 the ray reaches down to -1 and must stop at the old walking height of 0.5.
        Assert.True(Physics.Raycast(down, -Vector3.UnitY, out var walk, 3f, 1 << Layers.InvisibleWalkable));
        Assert.Equal(0.5f, walk.Point.Y, 2);
        // The pane's own collider is off: only the footing is left there, and loose glass falls through it.
        Assert.False(Physics.Raycast(down, -Vector3.UnitY, out _, 1.9f, ~(1 << Layers.InvisibleWalkable) & ~(1 << Layers.IgnoreRaycast)));
        var host = GlassShards.ForScene(null);
        var fragment = host.DropShard(new Vector3(0f, 1f, 0f), Vector3.Zero, new Vector3(0.05f), Vector3.Zero);
        rig.Frames(60);
        // The fragment starts at 1 m, above the footing at 0.5. Ending near 0 shows that it went
        // through the footing and was stopped by the ground.
        Assert.InRange(fragment.Transform.Position.Y, -0.05f, 0.2f);
    }

    [Fact]
    public void AVerticalPaneKeepsNone()
    {
        Walkable(0f);
        // The triangles are given in both windings, so the pane has faces to either side. None
        // faces up, though its lower edge touches the navigation mesh at y = 0.
        var mesh = new PhysicsMesh(new[] { new Vector3(-0.5f, 0f, 0f), new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 1f, 0f), new Vector3(-0.5f, 1f, 0f) },
            new[] { 0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3 }, "Window");
        var o = new SceneObject("Window");
        var shape = o.AddComponent<MeshCollider>();
        shape.Mesh = mesh;
        rig.Frames(1);
        GlassWalkableSupport.Retain(new Collider[] { shape });
        Assert.Null(o.GetComponent<GlassWalkableSupport>());
        Assert.Equal(0, SceneryBroken.footingsKept);
    }

    [Theory]
    // navigation height against the slab's top at 0.8: in reach, too low, too high
    [InlineData(0.8f, true)]
    [InlineData(0.6f, false)]
    [InlineData(0.91f, false)]
    public void OnlyASlabTheNavigationMeshRestsOnKeepsFooting(float navigation, bool kept)
    {
        // The mesh may lie neither 0.2 m below the slab's top nor 0.11 m above it; the exact reach
        // lies within those bounds.
        Walkable(navigation);
        var top = Slab(new Vector3(0f, 0.75f, 0f), new Vector3(1f, 0.1f, 1f));
        rig.Frames(1);
        // Supports and Retain must give the same answer, since the first is the question and the
        // second acts on it.
        Assert.Equal(kept, GlassWalkableSupport.Supports(top, new Vector3(0.1f, 0.8f, 0.1f)));
        GlassWalkableSupport.Retain(new Collider[] { top });
        Assert.Equal(kept, Footing(top.SceneObject) is not null);
        Assert.Equal(kept ? 1 : 0, SceneryBroken.footingsKept);
    }

    [Fact]
    public void ASecondRetainAddsNothingAndAnAnchorTakesTheFootingKeepingWhereItIs()
    {
        Walkable(0.8f);
        var top = Slab(new Vector3(0f, 0.75f, 0f), new Vector3(1f, 0.1f, 1f));
        rig.Frames(1);
        GlassWalkableSupport.Retain(new Collider[] { top });
        var footing = Footing(top.SceneObject)!;
        // A repeated call finds the support already there: no second component, no second child
        // and no second count.
        GlassWalkableSupport.Retain(new Collider[] { top });
        Assert.Single(top.SceneObject.GetComponents<GlassWalkableSupport>());
        Assert.Equal(1, top.Transform.ChildCount);
        Assert.Equal(1, SceneryBroken.footingsKept);

        var anchor = new SceneObject("Trunk stand");
        // The anchor stands 3 m away, so a footing that kept its local instead of its world
        // position would visibly jump.
        anchor.Transform.Position = new Vector3(3f, 0f, 0f);
        var before = footing.Transform.Position;
        GlassWalkableSupport.RetainAtAnchor(new Collider[] { top }, anchor.Transform);
        Assert.Same(anchor.Transform, footing.Transform.Parent);
        Assert.Equal(before, footing.Transform.Position);
        // Moving a footing to an anchor is not a new footing, so the count stays at 1.
        Assert.Equal(1, SceneryBroken.footingsKept);
    }

    [Fact]
    public void TheFootingShowsHidesAndGoesWithItsOwner()
    {
        Walkable(0.8f);
        var top = Slab(new Vector3(0f, 0.75f, 0f), new Vector3(1f, 0.1f, 1f));
        var holder = new SceneObject("Counter");
        top.Transform.SetParent(holder.Transform, worldPositionStays: true);
        rig.Frames(1);
        // The anchor is the top's own object here; footing a root instead keeps its life tied all the same.
        var anchor = new SceneObject("Shop");
        GlassWalkableSupport.RetainAtAnchor(new Collider[] { top }, anchor.Transform);
        var footing = Footing(top.SceneObject)!;
        // The footing now hangs under another root, so neither hiding nor destroying the top can
        // reach it through the hierarchy. The support on the top has to pass both on.
        Assert.Same(anchor.Transform, footing.Transform.Parent);
        top.SceneObject.SetActive(false);
        // ActiveSelf is the footing's own flag, so it shows that the footing itself was switched
        // and not merely a parent.
        Assert.False(footing.ActiveSelf);
        top.SceneObject.SetActive(true);
        Assert.True(footing.ActiveSelf);
        EngineObject.Destroy(top.SceneObject);
        rig.Frames(1);
        Assert.True(footing.IsDestroyed);
    }

    [Fact]
    public void AConvexOrMirroredMeshColliderIsCopiedWholeWhileAMirroredBoxGivesItsTopFaces()
    {
        Walkable(0.8f);
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // The corners go round the square at each z: (-,-), (+,-), (+,+), (-,+). They are
            // paired with boxFaces, so this order and those indices must change together.
            corners[i] = new Vector3(((i + 1) & 2) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
        }
        var hull = new PhysicsMesh(corners, GlassWalkableSupport.boxFaces, "Crate hull");
        var crate = new SceneObject("Crate");
        // The hull is 1 m high, so with its centre at 0.3 its top is at 0.8, level with the
        // navigation mesh.
        crate.Transform.Position = new Vector3(0f, 0.3f, 0f);
        var convex = crate.AddComponent<MeshCollider>();
        convex.Convex = true;
        convex.Mesh = hull;
        var mirrored = Slab(new Vector3(0f, 0.75f, 0f), new Vector3(1f, 0.1f, 1f), "Mirrored top");
        // A negative scale turns the winding round, so faces picked by their unscaled direction
        // could come out upside down. The box must still give the two triangles of its top.
        mirrored.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        rig.Frames(1);

        GlassWalkableSupport.Retain(new Collider[] { convex });
        var kept = Footing(crate)!;
        var copy = kept.Transform.Find(GlassWalkableSupport.RetainedName)!.SceneObject.GetComponent<MeshCollider>()!;
        // The copy is a new collider on a child of the footing but shares the hull's mesh. With a
        // whole copy there is no separate surface, and with a surface there is no such child.
        Assert.Same(hull, copy.Mesh);
        Assert.True(copy.Convex);
        Assert.Equal(Layers.InvisibleWalkable, copy.SceneObject.Layer);
        Assert.Null(crate.GetComponent<GlassWalkableSupport>()!.surface);

        GlassWalkableSupport.Retain(new Collider[] { mirrored });
        var support = mirrored.SceneObject.GetComponent<GlassWalkableSupport>()!;
        Assert.Equal(2, support.surface!.TriangleCount);
        Assert.Null(support.proxy!.Transform.Find(GlassWalkableSupport.RetainedName));
    }

    [Fact]
    public void NoFootingWithoutTheLayerForATriggerOrAMovingBodyOrASwapOfWhatIsNoGlass()
    {
        Walkable(0.8f);
        var top = Slab(new Vector3(0f, 0.75f, 0f), new Vector3(1f, 0.1f, 1f));
        var trigger = Slab(new Vector3(3f, 0.75f, 0f), new Vector3(1f, 0.1f, 1f), "Trigger");
        trigger.IsTrigger = true;
        var moving = Slab(new Vector3(-3f, 0.75f, 0f), new Vector3(1f, 0.1f, 1f), "Loose board");
        moving.SceneObject.AddComponent<Rigidbody>().UseGravity = false;
        rig.Frames(1);

        // With no layer to put it on, no footing is made even under a slab that would otherwise
        // qualify. The name is set back at once, because the calls after it need the real layer.
        GlassWalkableSupport.LayerName = "No such layer";
        GlassWalkableSupport.Retain(new Collider[] { top });
        Assert.Null(Footing(top.SceneObject));
        GlassWalkableSupport.LayerName = "InvisibleWalkable";

        GlassWalkableSupport.Retain(new Collider[] { trigger });
        GlassWalkableSupport.Retain(new Collider[] { moving });
        Assert.Null(Footing(trigger.SceneObject));
        Assert.Null(Footing(moving.SceneObject));

        var replacement = new SceneObject("Broken counter");
        // The slab carries no glass material, so swapping it leaves the replacement without
        // footing, although the navigation mesh rests on it.
        GlassWalkableSupport.RetainAfterSwap(top.Transform, replacement.Transform);
        Assert.Null(Footing(replacement));
        Assert.Equal(0, SceneryBroken.footingsKept);

        // Glass swapped for a live replacement: the footing is the replacement's.
        var pane = FloorPane(0.8f);
        rig.Frames(1);
        GlassWalkableSupport.RetainAfterSwap(pane.Transform, replacement.Transform);
        Assert.NotNull(Footing(replacement));
        // The support sits on the replacement alone, so the footing's life follows the object that
        // stays and not the pane that goes.
        Assert.Null(pane.GetComponent<GlassWalkableSupport>());
    }
}
