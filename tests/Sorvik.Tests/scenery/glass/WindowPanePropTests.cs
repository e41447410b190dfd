/*
 * Tests window panes from the generated town down to broken glass in a running scene. The content
 * half compares pane placements with the colliders of the houses around them and feeds faulty
 * meshes to the build check. The runtime half spawns a prop, lets GlassSceneBindings.Prepare bind
 * it and then sends a bullet hit through Notifier, in that order, because the binder is what makes
 * a pane breakable. Warnings are gathered from the static log event into a list that tests read at
 * the end, and the static binding counter is zeroed before each test so that exact counts can be
 * asserted.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Props;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Xunit;
using GameCatalog = Sorvik.Scenery.PropCatalog;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>
/// The town's window glass: a pane in every window hole of every cottage and shop, panes that load as clear glass
/// the window binder makes breakable (trigger panes shots pass through, the shop's display window solid in its
/// painted frame), and pane meshes the glass cannot be cut from refused by the content build and at load.
/// </summary>
public sealed class WindowPanePropTests : IDisposable
{
    /// <summary>
    /// Static and lazy, so the prop list and the town built from it are made once, on first use,
    /// and shared by the test instances. Treat both as read-only.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build(Props.Value));
    private readonly List<string> warnings = new();

    public WindowPanePropTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        // A fixed seed makes draws from this generator repeat from run to run.
        SceneryRandom.InitState(5);
        SceneryBroken.Reset();
        SceneryBroken.windowPanesBound = 0;
        GameState.DisableEditingMode();
        Log.MessageLogged += Collect;
    }

    public void Dispose()
    {
        // The event is static: without this the finished instance would stay subscribed and go on
        // collecting messages from later tests.
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
    }

    private void Collect(LogLevel level, string text)
    {
        // Keeps warnings and drops other levels, so an empty list says nothing about logged
        // errors.
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    [Fact]
    public void EveryWindowHoleOfEveryTownHouseHoldsOnePaneThatFillsItClearOfTheWalls()
    {
        var placements = Town.Value.Placements;
        var houses = placements.Where(p => p.Prop is "house_cottage" or "house_shop").ToList();
        var panes = placements.Where(p => p.Prop is GlassProps.Window or GlassProps.SquareWindow or GlassProps.ShopFront).ToList();
        Assert.True(houses.Count > 10);
        // Four panes a house, of which a shop has exactly one shop front; ten cottages and five
        // shops would give 60 panes with 5 shop fronts among them.
        Assert.Equal(houses.Count * 4, panes.Count);
        Assert.Equal(houses.Count(h => h.Prop == "house_shop"), panes.Count(p => p.Prop == GlassProps.ShopFront));

        // Holds the house and window index pairs already taken. Add returns false on a repeat,
        // which exposes two panes in one hole even when the totals are right.
        var claimed = new HashSet<(Placement, int)>();
        foreach (var pane in panes)
        {
            var def = GenCatalog.Get(Props.Value, pane.Prop);
            var glass = def.Mesh.Vertices.Select(v => v.Position).ToList();
            var min = new DVec3(glass.Min(p => p.X), glass.Min(p => p.Y), glass.Min(p => p.Z));
            var max = new DVec3(glass.Max(p => p.X), glass.Max(p => p.Y), glass.Max(p => p.Z));
            // Two faces 5 mm apart.
            Assert.Equal(GlassProps.Thickness, max.Z - min.Z, 6);
            // A placement does not name its house, so the pane is matched to the house whose
            // origin lies nearest.
            var house = houses.OrderBy(h => (h.Position - pane.Position).Length).First();
            var building = GenCatalog.Get(Props.Value, house.Prop);
            var turn = DQuat.AxisAngle(DVec3.UnitY, pane.Yaw);
            // Takes a point from pane space to house space: turn by the pane's yaw, add its
            // position, subtract the house's position, then turn back by the house's yaw. The
            // colliders and window spots are compared in house space.
            DVec3 InHouse(DVec3 local) => DQuat.AxisAngle(DVec3.UnitY, -house.Yaw).Rotate(pane.Position + turn.Rotate(local) - house.Position);

            // The pane's middle is one of the house's window holes, and the pane is that hole less its clearance.
            var middle = InHouse((min + max) * 0.5);
            var spots = GlassProps.Windows(house.Prop);
            // Single throws when no spot or more than one matches, so the pane must be of the
            // spot's type and sit on it within a millionth of a unit.
            int spot = Enumerable.Range(0, spots.Count).Single(i =>
                spots[i].Pane == pane.Prop && (InHouse(DVec3.Zero) - spots[i].At).Length < 1e-6);
            Assert.True(claimed.Add((house, spot)), $"two panes in window {spot} of the house at {house.Position}");
            // The pane takes its house's variant, wrapped to its own palette count: variant 5 with
            // 3 palettes gives 2.
            Assert.Equal(house.Variant % def.Palettes.Count, pane.Variant);
            Assert.InRange(middle.Y, 1.4, 2.2);

            // Glass everywhere inside its outline is free of the house's boxes (the hole is real), while just past its
            // sides and top the wall begins.
            for (double u = 0.02; u <= 0.98; u += 0.12)
            {
                for (double v = 0.02; v <= 0.98; v += 0.12)
                {
                    var at = InHouse(new DVec3(min.X + (max.X - min.X) * u, min.Y + (max.Y - min.Y) * v, 0));
                    // The half millimetre margin shrinks the wall boxes, so glass that just
                    // touches a box face does not count as buried in it.
                    Assert.DoesNotContain(building.Colliders, c => Inside(c, at, 0.0005));
                }
            }
            // Probes 1 cm beyond the left, right and top edges, where a wall box must contain the
            // point. The bottom edge is not probed.
            foreach (var past in new[] { new DVec3(min.X - 0.01, (min.Y + max.Y) / 2, 0), new DVec3(max.X + 0.01, (min.Y + max.Y) / 2, 0),
                         new DVec3((min.X + max.X) / 2, max.Y + 0.01, 0) })
            {
                Assert.Contains(building.Colliders, c => Inside(c, InHouse(past), 0));
            }
        }
        // The shops' upper storey keeps its blind windows: no pane stands above the ground floor.
        Assert.All(panes, p => Assert.True(p.Position.Y < 1.5));
    }

    [Fact]
    public void APlacedWindowPaneIsClearGlassThatShotsPassThroughAndBreakOnceBound()
    {
        var pane = GameCatalog.Get(GlassProps.Window).Spawn(0, new Vector3(3f, 1f, 2f), 90f);
        var renderer = pane.GetComponent<MeshRenderer>()!;
        Assert.Equal(MaterialBase.MaterialName.Glass, pane.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.True(renderer.SharedMaterial!.RenderQueue >= 3000);
        Assert.InRange(renderer.SharedMaterial.Color.A, 0.1f, 0.5f);
        // Depths are rounded to four decimals before counting, so the mesh must consist of two
        // flat faces with no vertices between them.
        Assert.Equal(2, renderer.Mesh!.Vertices.Select(v => MathF.Round(v.Z, 4)).Distinct().Count());
        var box = Assert.Single(pane.GetComponentsInChildren<Collider>());
        Assert.True(box.IsTrigger);
        Assert.Null(pane.Transform.Find(PropReceivers.PaneFrameName));

        // Binds the panes found in the active scene. It has to come before the hit, and the
        // counter shows that it took this one.
        GlassSceneBindings.Prepare(SceneManager.ActiveScene);
        Assert.Equal(1, SceneryBroken.windowPanesBound);
        // The pane's trigger reports the full 25 damage for a projectile contact.
        Assert.Equal(25f, BreakableGlass.ProjectileContactDamage(box, 25f));

        // A shot through the middle breaks the glass round it; the frame-less pane keeps its border.
        Physics.SyncTransforms();
        var middle = new Vector3(3f, 1.6f, 2f);
        Notifier.TakeDamage(pane.Transform, 25f, middle, Vector3.UnitZ, null, pane.Transform, false, 0f, DismembermentStrength.Weakest,
            -Vector3.UnitZ, null, DamageCause.Bullet);
        var glass = pane.GetComponent<BreakableGlass>();
        Assert.NotNull(glass);
        // Some cells are left and some are gone: the hit neither missed nor shattered the whole
        // pane.
        Assert.True(glass!.live > 0 && glass.live < glass.triangles.Count);
        // Cell centres are in pane space, so they are moved to world space before their distance
        // to the hit is measured.
        Assert.Contains(glass.triangles, c => c.broken && Vector3.Distance(Vector3.Transform(c.center, pane.Transform.LocalToWorldMatrix), middle) < 0.4f);
        // The intact pane's renderer is off once the glass has broken, and the colliders still
        // enabled stay triggers, so what remains does not block.
        Assert.False(renderer.Enabled);
        Assert.All(pane.GetComponents<Collider>().Where(c => c.Enabled), c => Assert.True(c.IsTrigger));
        Assert.Empty(warnings);
    }

    [Fact]
    public void TheShopFrontIsASolidPaneHeldOnlyWhereItsPaintedFrameCoversIt()
    {
        var pane = GameCatalog.Get(GlassProps.ShopFront).Spawn(1, Vector3.Zero, 0f);
        var box = pane.GetComponent<BoxCollider>()!;
        Assert.False(box.IsTrigger);
        var frame = pane.Transform.Find(PropReceivers.PaneFrameName)!.SceneObject;
        Assert.Equal(MaterialBase.MaterialName.Wood, frame.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.NotSame(pane.GetComponent<MeshRenderer>()!.SharedMaterial, frame.GetComponent<MeshRenderer>()!.SharedMaterial);
        var mount = frame.GetComponent<MeshCollider>();
        Assert.NotNull(mount);
        // The painted frame's mesh collider doubles as the mount, the shape that decides which
        // cells are held after a break.
        Assert.Same(mount, pane.GetComponent<SubDestructable>()!.glassMount);

        GlassSceneBindings.Prepare(SceneManager.ActiveScene);
        Assert.Equal(1, SceneryBroken.windowPanesBound);
        // The pane is its own single piece, so a hit on its transform is a hit on a registered
        // piece.
        Assert.Same(pane.Transform, Assert.Single(pane.GetComponent<SubDestructable>()!.pieceList).piece);

        Physics.SyncTransforms();
        Notifier.TakeDamage(pane.Transform, 25f, new Vector3(0f, 0.95f, 0f), -Vector3.UnitZ, null, pane.Transform, false, 0f,
            DismembermentStrength.Weakest, Vector3.UnitZ, null, DamageCause.Bullet);
        var glass = pane.GetComponent<BreakableGlass>()!;
        Assert.True(glass.live > 0 && glass.live < glass.triangles.Count);
        // The frame holds the border cells and nothing within the glass.
        var bounds = pane.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // Distance from a cell centre to the nearest edge of the pane, in its plane. A centre 0.1
        // from the left edge and 0.5 from the bottom has an inset of 0.1.
        float Inset(Vector3 c) => MathF.Min(MathF.Min(c.X - bounds.Min.X, bounds.Max.X - c.X), MathF.Min(c.Y - bounds.Min.Y, bounds.Max.Y - c.Y));
        var mounted = Enumerable.Range(0, glass.triangles.Count).Where(i => glass.mounted![i]).ToList();
        Assert.NotEmpty(mounted);
        Assert.All(mounted, i => Assert.True(Inset(glass.triangles[i].center) < 0.3f, $"cell {i} at {glass.triangles[i].center} is held"));
        // Doubling the held count tests for a strict majority: 11 of 20 border cells pass since 22
        // > 20, while 10 of 20 fail.
        Assert.True(mounted.Count(i => Inset(glass.triangles[i].center) < 0.15f) * 2 > glass.triangles.Count(c => Inset(c.center) < 0.15f),
            "most border cells are held");
        // What is left still stops bodies: a solid collider over the remaining glass.
        Assert.NotNull(glass.remainingShape);
        Assert.False(glass.remainingShape!.IsTrigger);
    }

    /// <summary>
    /// Rows hold a name, the points, the triangle indices and the expected fault. In "bent" the
    /// first triangle lies in the XY plane and the second, 0-3-1, in the XZ plane; in "no area" the
    /// three points share the X axis.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], string> BadPanes => new()
    {
        { "no triangle", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [], "holds no triangle" },
        { "no area", [Vector3.Zero, Vector3.UnitX, new Vector3(2f, 0f, 0f)], [0, 1, 2], "triangle 0 has no area" },
        { "bent", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], [0, 1, 2, 0, 3, 1], "triangle 1 does not lie in the pane's plane" },
        { "out of range", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 5], "triangle 0 names a vertex beyond" },
        { "not finite", [Vector3.Zero, Vector3.UnitX, new Vector3(float.NaN, 1f, 0f)], [0, 1, 2], "vertex 2 is not a finite point" },
    };

    [Theory]
    [MemberData(nameof(BadPanes))]
    public void APaneMeshTheGlassCannotBeCutFromFailsTheContentBuildNamingPropAndField(string name, Vector3[] points, int[] faces, string fault)
    {
        var mesh = new Sorvik.ContentGen.Geometry.MeshBuilder();
        foreach (var p in points)
        {
            mesh.AddVertex(new GenVertex(new DVec3(p.X, p.Y, p.Z), DVec3.UnitZ, PropSlots.Trim, 128));
        }
        // Takes whole triples, so the empty index list of the first row adds no triangle and the
        // mesh reaches the check with vertices alone.
        for (int i = 0; i + 2 < faces.Length; i += 3)
        {
            mesh.AddTriangle(faces[i], faces[i + 1], faces[i + 2]);
        }
        var def = new PropDef("pane_" + name.Replace(' ', '_'), "window", mesh, [], [PropPalette.Of()]) { Material = "Glass" };
        var error = Assert.Throws<InvalidOperationException>(() => GlassProps.Checked(def));
        Assert.Contains($"'{def.Name}'", error.Message);
        Assert.Contains(PaneMeshCheck.Name, error.Message);
        Assert.Contains("mesh: " + fault, error.Message);
        // The real panes pass.
        Assert.All(GlassProps.All(), p => Assert.Same(p, GlassProps.Checked(p)));
    }

    [Fact]
    public void APaneWhoseMeshCannotBeReadStaysIntactWithOneWarningNamingItAndTheCheck()
    {
        // Three points on one line: no triangle with an area to cut.
        var piece = new PieceMesh("flat_pane", [Vector3.Zero, Vector3.UnitX, new Vector3(2f, 0f, 0f)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [8, 8, 8], [128, 128, 128], [0, 1, 2], Vector3.Zero, new Vector3(2f, 0f, 0f));
        var palette = Enumerable.Repeat(Color.White, SkinPalette.SlotCount).ToArray();
        var template = new PropTemplate("flat_pane", "window", "Glass", piece, [palette],
            [new Sorvik.Scenery.PropBox(new Vector3(1f, 0.5f, 0f), new Vector3(2f, 1f, 0.01f), Quaternion.Identity)], 0f, false,
            receiver: new PropReceiverBlock(PropReceiverBlock.Pane, null, 32f, 0f, 0f, 0f));
        // Two copies of one template, yet one warning is expected below: the fault is reported
        // once and not per spawn.
        var copies = new[] { template.Spawn(0, Vector3.Zero, 0f), template.Spawn(0, new Vector3(5f, 0f, 0f), 0f) };

        var warning = Assert.Single(warnings);
        Assert.Contains("'flat_pane'", warning);
        Assert.Contains(PaneMeshCheck.Name, warning);
        foreach (var copy in copies)
        {
            // A refused pane falls back to the ordinary scenery material and a solid box, so it
            // looks and blocks like a plain prop.
            Assert.Same(PropMeshes.SceneryMaterial, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.False(copy.GetComponent<BoxCollider>()!.IsTrigger);
        }
        // The binder must leave such panes alone: the counter stays at zero and no group component
        // is added.
        GlassSceneBindings.Prepare(SceneManager.ActiveScene);
        Assert.Equal(0, SceneryBroken.windowPanesBound);
        Assert.All(copies, c => Assert.Null(c.GetComponent<SubDestructable>()));
    }

    /// <summary>
    /// Turns the point into the box's own axes with the conjugate rotation, which is the inverse
    /// for a unit quaternion, then compares it with the half size less the margin. A side of 2 with
    /// margin 0.0005 contains a local 0.999 but not 0.9996.
    /// </summary>
    private static bool Inside(Sorvik.ContentGen.Props.PropBox box, DVec3 p, double margin)
    {
        var local = new DQuat(-box.Rotation.X, -box.Rotation.Y, -box.Rotation.Z, box.Rotation.W).Rotate(p - box.Center);
        var h = box.Size * 0.5;
        return Math.Abs(local.X) < h.X - margin && Math.Abs(local.Y) < h.Y - margin && Math.Abs(local.Z) < h.Z - margin;
    }
}
