/*
 * Checks how a level glass top on a frame of legs breaks, falls and takes its legs with it. The
 * helpers build a frame mesh and a top under one table object; Mount then builds the
 * BreakableGlass on the top with the frame's collider as its mount, and Strike hits it straight
 * down. The tests read the glass's internal state (cracks, legs down, live cells) and look for the
 * pieces that came loose. The rest cover what counts as a table at all, a falling shelf's landing,
 * and the same break started through a pane group.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Xunit;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>
/// Glass tables made in code: a level glass top mounted on a frame of separate legs. A strike cracks the top across
/// its longer side; what rests on fewer than three standing legs falls as a shelf and the legs it leaves tip over.
/// </summary>
public sealed class GlassTableTests : IDisposable
{
    /// <summary>
    /// Shared by the leg tops, the underside of the glass and the strike point, so the legs always
    /// touch the glass and a strike always lies at its level.
    /// </summary>
    private const float TopHeight = 0.5f;
    private readonly GlassRig rig = new();

    /// <summary>
    /// The time scale is static, and a pane group ignores damage while it is 0, so a value left by
    /// another test must not carry over.
    /// </summary>
    public GlassTableTests() => Time.TimeScale = 1f;

    public void Dispose() => rig.Dispose();

    // A closed box from min to max: 8 corners, 12 triangles.
    private static void AddBox(List<Vector3> points, List<int> faces, Vector3 min, Vector3 max)
    {
        // Indices are offset by what the list already holds, so boxes share the lists but no
        // vertices. That is what keeps each leg a separate piece when the frame is counted.
        int s = points.Count;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the corner number choose max over min on X, Y and Z, so corner 5
            // is (max X, min Y, max Z). The quads below rely on this numbering.
            points.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
        }
        int[] quads = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
        for (int q = 0; q < quads.Length; q += 4)
        {
            faces.AddRange([s + quads[q], s + quads[q + 1], s + quads[q + 2], s + quads[q], s + quads[q + 2], s + quads[q + 3]]);
        }
    }

    // A frame of square legs reaching up to the top's underside at the given (x, z) places.
    private static MeshCollider Frame(Transform table, params (float X, float Z)[] legs)
    {
        var points = new List<Vector3>();
        var faces = new List<int>();
        foreach (var (x, z) in legs)
        {
            // Legs are 0.06 m square, so places must lie further apart than that to stay separate.
            // Their order here is the order in which the first test looks them up by leg index.
            AddBox(points, faces, new Vector3(x - 0.03f, 0f, z - 0.03f), new Vector3(x + 0.03f, TopHeight, z + 0.03f));
        }
        var frame = new SceneObject("Table frame");
        frame.Transform.SetParent(table, false);
        frame.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Metal;
        var renderer = frame.AddComponent<MeshRenderer>();
        renderer.Mesh = GlassRig.MeshOf(points, faces, "Table legs");
        renderer.SharedMaterial = new Material(name: "Chrome");
        var shape = frame.AddComponent<MeshCollider>();
        // The collider gets the same points and faces as the rendered mesh. The glass is handed
        // this collider as its mount, and the table checks read its mesh.
        shape.Mesh = new PhysicsMesh(points.ToArray(), faces.ToArray(), "Table legs");
        return shape;
    }

    // A level glass top of width (x) by depth (z) at the legs' height; a second face below it when thick.
    private static SceneObject Top(Transform table, float width, float depth, float thickness = 0f)
    {
        var points = new List<Vector3>();
        var faces = new List<int>();
        void Face(float y, bool up)
        {
            // Each face adds its own four corners, so the upper and lower faces share no vertices.
            int s = points.Count;
            points.Add(new Vector3(-width / 2, y, -depth / 2));
            points.Add(new Vector3(width / 2, y, -depth / 2));
            points.Add(new Vector3(width / 2, y, depth / 2));
            points.Add(new Vector3(-width / 2, y, depth / 2));
            // Opposite windings make the upper face look up and the lower one down: (s, s+2, s+1)
            // has its cross product along +Y.
            faces.AddRange(up ? [s, s + 2, s + 1, s, s + 3, s + 2] : [s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        // The thickness goes on top of TopHeight, which leaves the underside on the legs. With
        // thickness 0 there is one face, exactly at TopHeight.
        Face(TopHeight + thickness, up: true);
        if (thickness > 0f)
        {
            Face(TopHeight, up: false);
        }
        var top = new SceneObject("Glass top");
        top.Transform.SetParent(table, false);
        top.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
        var renderer = top.AddComponent<MeshRenderer>();
        var mesh = new Mesh("Table glass") { Vertices = points.ToArray() };
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, points.Count).ToArray();
        mesh.SetTriangles(faces.ToArray(), 0);
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name: "Clear glass");
        var box = top.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, TopHeight + thickness / 2, 0f);
        // A single-faced top would give a box of no height, so the collider is at least 5 mm
        // thick.
        box.Size = new Vector3(width, MathF.Max(thickness, 0.005f), depth);
        return top;
    }

    // The top's breakable glass built on the frame, kept to be read after strikes that clear it.
    private static BreakableGlass Mount(SceneObject top, MeshCollider frame)
    {
        var glass = top.AddComponent<BreakableGlass>();
        var renderer = top.GetComponent<MeshRenderer>()!;
        // Built before any strike, so that a test can check the legs and cells of the whole top
        // and still hold the component once a strike has cleared it.
        glass.Build(renderer, BreakableGlass.GetSource(null, renderer), mobile: false, mount: frame);
        return glass;
    }

    /// <summary>
    /// Passes the same mount as Mount did. The default damage of 1 knocks out about 0.27 m round
    /// the point, which the sizes of the tops and the places of the legs are worked out against.
    /// </summary>
    private static bool Strike(SceneObject top, MeshCollider frame, float x, float z, float damage = 1f) =>
        BreakableGlass.TryHit(top.Transform, null, new Vector3(x, TopHeight, z), -Vector3.UnitY, damage, out _, blast: false,
            retainFooting: true, mobile: false, mount: frame);

    /// <summary>
    /// The FallingShelf component tells whole pieces of the top from other falling glass, such as
    /// fragments out of the hole.
    /// </summary>
    private static List<SceneObject> Shelves() =>
        GlassRig.FallingPieces().Where(o => o.GetComponent<BreakableGlass.FallingShelf>() is not null).ToList();

    /// <summary>
    /// The index in this array is the leg's index in the glass, because Frame adds the boxes in
    /// this order.
    /// </summary>
    private static readonly (float, float)[] FourLegs = [(-0.5f, -0.4f), (0.5f, -0.4f), (-0.5f, 0.4f), (0.5f, 0.4f)];

    [Fact]
    public void A_four_legged_table_cracked_between_its_legs_drops_both_halves_and_tips_every_leg_outward()
    {
        var table = new SceneObject("Coffee table");
        var frame = Frame(table.Transform, FourLegs);
        // Deep enough that the hole alone leaves the top in one piece: the crack splits it.
        var top = Top(table.Transform, 1.2f, 1f);
        var glass = Mount(top, frame);
        // A non-null tableFrame is the sign, here and in the tests below, that the glass took its
        // mount for a table.
        Assert.Same(frame, glass.tableFrame);
        Assert.Equal(4, glass.legCount);
        // Every leg carries glass before the crack.
        Assert.Equal(new[] { 0, 1, 2, 3 }, glass.legOfCell!.Where(l => l >= 0).Distinct().OrderBy(l => l));

        Assert.True(Strike(top, frame, 0f, 0f));

        // Cracked across the longer side, through the strike.
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), Assert.Single(glass.cracks![glass.triangles[0].pane]));
        // The crack at x = 0 leaves two legs under each half. Both are below the three a half
        // needs to stand, so both fall and no live glass remains.
        var shelves = Shelves();
        Assert.Equal(2, shelves.Count);
        Assert.Equal(0, glass.live);
        Assert.All(glass.legDown!, Assert.True);
        // The loose legs take the place of the frame, so its collider and its renderer must both
        // go off, or the legs would be there twice.
        Assert.False(frame.Enabled);
        Assert.False(frame.SceneObject.GetComponent<MeshRenderer>()!.Enabled);

        var centre = new Vector3(0f, TopHeight / 2, 0f);
        for (int leg = 0; leg < 4; leg++)
        {
            var piece = glass.legPieces![leg];
            Assert.NotNull(piece);
            // A leg is a root object of its own, so it can move apart from the table.
            Assert.Null(piece!.Transform.Parent);
            Assert.Equal(MaterialBase.MaterialName.Metal, piece.GetComponent<ObjMaterial>()!.ObjMat);
            var body = piece.GetComponent<Rigidbody>();
            Assert.NotNull(body);
            Assert.Equal(2.5f, body!.Mass);
            var (x, z) = FourLegs[leg];
            // The leg stands where it stood in the frame, and goes away from the table's middle, top first.
            Assert.Equal(new Vector3(x, TopHeight / 2, z).X, piece.Transform.Position.X, 3);
            Assert.Equal(new Vector3(x, TopHeight / 2, z).Z, piece.Transform.Position.Z, 3);
            var outward = Vector3.Normalize(new Vector3(x, 0f, z));
            // Holds for a leg leaving at 0.2 m/s or more and up to 40 degrees off the straight
            // outward line: 0.2 × cos 40° is about 0.153 m/s.
            Assert.True(Vector3.Dot(body.Velocity, outward) > 0.2f * MathF.Cos(40f * MathF.PI / 180f) - 1e-4f);
            // Up × outward is the axis about which a positive turn carries the leg's top outward.
            // The least turn along it is 3.5 × cos 40°, about 2.68 rad/s.
            Assert.True(Vector3.Dot(body.AngularVelocity, Vector3.Cross(Vector3.UnitY, outward)) > 3.5f * MathF.Cos(40f * MathF.PI / 180f) - 1e-3f);
            foreach (var shelf in shelves)
            {
                // Leg and shelf start in contact, so without the ignored pair the solver would
                // push them apart instead of letting them fall.
                Assert.True(Physics.GetIgnoreCollision(piece.GetComponent<Collider>()!, shelf.GetComponent<Collider>()!));
            }
        }
        Assert.True(Physics.GetIgnoreCollision(shelves[0].GetComponent<Collider>()!, shelves[1].GetComponent<Collider>()!));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_crack_cutting_off_glass_that_touches_no_leg_drops_only_that_piece_and_moves_no_leg()
    {
        var table = new SceneObject("Shelf unit");
        // The legs' faces end at x = -0.07, while the hole struck at x = 0.25 reaches back only to
        // about -0.02, so all four keep their glass.
        var frame = Frame(table.Transform, (-0.45f, -0.45f), (-0.1f, -0.45f), (-0.45f, 0.45f), (-0.1f, 0.45f));
        var top = Top(table.Transform, 1f, 1f);
        var glass = Mount(top, frame);

        Assert.True(Strike(top, frame, 0.25f, 0f));

        // The hole splits what lies past the crack in two; both pieces fall.
        Assert.Equal(2, Shelves().Count);
        Assert.All(glass.legDown!, Assert.False);
        // Leg pieces are made only when a leg goes down, so there is not even an empty array here.
        Assert.Null(glass.legPieces);
        Assert.True(frame.Enabled);
        // What rests on the four legs stays: every cell left lies before the crack.
        Assert.True(glass.live > 0);
        for (int c = 0; c < glass.triangles.Count; c++)
        {
            if (!glass.triangles[c].broken)
            {
                Assert.True(glass.triangles[c].center.X < 0.25f);
            }
        }
    }

    [Fact]
    public void A_second_strike_within_the_merge_distance_of_a_crack_adds_none()
    {
        var table = new SceneObject("Long table");
        // Four legs stand at each end and none between -0.57 and 0.57, so cracks near the middle
        // leave both ends with more than the three legs they need.
        var frame = Frame(table.Transform, (-0.9f, -0.25f), (-0.6f, -0.25f), (-0.9f, 0.25f), (-0.6f, 0.25f),
            (0.6f, -0.25f), (0.9f, -0.25f), (0.6f, 0.25f), (0.9f, 0.25f));
        var top = Top(table.Transform, 2f, 0.6f);
        var glass = Mount(top, frame);
        Assert.True(Strike(top, frame, 0f, 0f));
        var list = glass.cracks![glass.triangles[0].pane];

        // Only the distance across the crack counts: this point is 0.11 m from the line x = 0,
        // whatever its z. The result is not asserted, since the point is about 0.23 m from the
        // first strike and so inside its hole.
        Strike(top, frame, 0.11f, 0.2f);
        Assert.Single(list);
        Strike(top, frame, -0.25f, 0f);
        Assert.Equal(2, list.Count);
        // W is the crack's offset along its normal, here the x of the strike.
        Assert.Equal(-0.25f, list[1].W, 4);
        // Both ends still stand on their four legs.
        Assert.All(glass.legDown!, Assert.False);
    }

    [Theory]
    [InlineData(0.012f, true)]
    [InlineData(0.0795f, true)]
    [InlineData(0.0805f, false)]
    [InlineData(0.09f, false)]
    public void A_top_as_thick_as_eight_hundredths_of_its_smaller_side_is_no_table(float thickness, bool table)
    {
        var root = new SceneObject("Table");
        var frame = Frame(root.Transform, FourLegs);
        // The smaller side is 1 m, so the limit is 0.08 m, and the middle two cases lie half a
        // millimetre to either side of it.
        var top = Top(root.Transform, 1.2f, 1f, thickness);

        var glass = Mount(top, frame);

        // The two faces are one pane.
        Assert.Single(glass.triangles.Select(t => t.pane).Distinct());
        Assert.Equal(table, glass.tableFrame is not null);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(16, true)]
    [InlineData(17, false)]
    public void A_frame_is_a_table_only_with_three_to_sixteen_separate_pieces(int legs, bool table)
    {
        var root = new SceneObject("Table");
        // Rows of six, 0.18 m apart: 17 legs make rows of 6, 6 and 5. The gaps of 0.12 m keep the
        // boxes separate, and three legs in one straight line still count as a table.
        var places = Enumerable.Range(0, legs).Select(i => (-0.45f + 0.9f * (i % 6) / 5f, i < 6 ? -0.25f : i < 12 ? 0f : 0.25f)).ToArray();
        var frame = Frame(root.Transform, places);
        var top = Top(root.Transform, 1f, 0.6f);
        var glass = GlassRig.Build(top);
        glass.BuildMounts(frame);

        Assert.Equal(table, glass.tableFrame is not null);
        Assert.Equal(table ? legs : 0, glass.legCount);
    }

    [Fact]
    public void A_sloping_top_is_no_table_and_stays_an_ordinary_mounted_pane()
    {
        var root = new SceneObject("Lectern");
        var frame = Frame(root.Transform, FourLegs);
        var top = Top(root.Transform, 1f, 0.6f);
        // 0.3 rad is about 17 degrees. The tilt is set before the glass is built and prepared, so
        // both see the sloping top.
        top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var glass = GlassRig.Build(top);
        glass.PrepareTable(frame);

        Assert.Null(glass.tableFrame);
        Assert.Null(glass.legOfCell);
        Assert.Null(glass.TableShapes());
    }

    [Theory]
    [InlineData(0.5f, 1f, true)]
    [InlineData(0.7f, 1f, false)]
    [InlineData(0.7f, 0.1f, true)]
    [InlineData(0.7f, 0f, false)]
    public void A_falling_shelf_bursts_at_its_first_landing_of_point_six_metres_a_second_on_anything_not_light(float speed, float otherMass, bool holds)
    {
        var shelf = new SceneObject("Falling glass");
        shelf.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.01f, 0.6f);
        var falling = shelf.AddComponent<BreakableGlass.FallingShelf>();
        Rigidbody? other = null;
        // A mass of 0 stands for landing on something without a rigid body. It bursts the shelf at
        // 0.7 m/s, while a body of 0.1 does not.
        if (otherMass > 0f)
        {
            other = new SceneObject("Crate").AddComponent<Rigidbody>();
            other.Mass = otherMass;
        }

        // The landing is reported directly, so speed and mass are exact and no simulated fall is
        // involved.
        falling.Land(other, new Vector3(0f, -speed, 0f));
        // A frame is run before the check so that a destruction put off to the end of the frame is
        // seen as well.
        FrameLoop.RunFrame(1f / 60f, 1f);

        Assert.Equal(holds, !shelf.IsDestroyed);
    }

    /// <summary>
    /// Each row gives the legs, the thickness, the tilt in radians and the expected reason, null
    /// for a proper table. The 0.0805 row is just over 0.08 of the 1 m side and gets the same
    /// reason as a tilted top.
    /// </summary>
    public static TheoryData<int, float, float, string?> Assets => new()
    {
        { 4, 0.012f, 0f, null },
        { 3, 0f, 0f, null },
        { 16, 0.012f, 0f, null },
        { 2, 0.012f, 0f, "the frame has 2 separate pieces, not 3 to 16" },
        { 17, 0.012f, 0f, "the frame has 17 separate pieces, not 3 to 16" },
        { 4, 0.0805f, 0f, "its top is not flat and level" },
        { 4, 0.012f, 0.3f, "its top is not flat and level" },
    };

    [Theory]
    [MemberData(nameof(Assets))]
    public void A_table_asset_needs_three_to_sixteen_frame_pieces_and_a_level_top_or_stays_whole_with_one_warning(
        int legs, float thickness, float tilt, string? failure)
    {
        var root = new SceneObject("Table");
        var places = Enumerable.Range(0, legs).Select(i => (-0.45f + 0.9f * (i % 6) / 5f, i < 6 ? -0.4f : i < 12 ? 0f : 0.4f)).ToArray();
        var frame = Frame(root.Transform, places);
        var top = Top(root.Transform, 1.2f, 1f, thickness);
        top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
        var mesh = top.GetComponent<MeshRenderer>()!.Mesh;
        var warnings = new List<string>();
        // Other levels are dropped, so that the count below is of warnings alone.
        void Collect(Sorvik.Engine.Diagnostics.LogLevel level, string message)
        {
            if (level == Sorvik.Engine.Diagnostics.LogLevel.Warning)
            {
                warnings.Add(message);
            }
        }
        // The log event is static: the handler must come off in the finally block, or it would go
        // on collecting from later tests when an assertion fails.
        Sorvik.Engine.Diagnostics.Log.MessageLogged += Collect;
        try
        {
            Assert.Equal(failure, BreakableGlass.TableFailure(frame.Mesh, mesh, top.Transform.LocalToWorldMatrix));
            Assert.Equal(failure is null, BreakableGlass.CheckTable("glass coffee table", frame.Mesh, mesh, top.Transform.LocalToWorldMatrix));
        }
        finally
        {
            Sorvik.Engine.Diagnostics.Log.MessageLogged -= Collect;
        }
        if (failure is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            var warning = Assert.Single(warnings);
            // The asset's name is passed only to CheckTable, so the single warning comes from
            // there and TableFailure merely returns its reason.
            Assert.Contains("'glass coffee table'", warning);
            Assert.Contains(failure, warning);
        }
        // The load check and the run-time decision agree.
        var glass = Mount(top, frame);
        Assert.Equal(failure is null, glass.tableFrame is not null);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.004f, true)]
    public void A_shelf_dropped_onto_the_floor_bursts_at_its_landing_and_one_set_down_on_it_holds(float height, bool holds)
    {
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
        var shelf = new SceneObject("Falling glass");
        // The floor's upper face is at y = 0 and the shelf is 0.01 m thick, so `height` is the gap
        // under it. With gravity of 9.81, 0.3 m gives about 2.4 m/s at landing and 0.004 m about
        // 0.28, on either side of the 0.6 m/s limit.
        shelf.Transform.Position = new Vector3(0f, 0.005f + height, 0f);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.01f, 0.6f);
        shelf.AddComponent<Rigidbody>().Mass = 1f;
        shelf.AddComponent<BreakableGlass.FallingShelf>();

        float clock = 0f;
        // 90 frames are 1.5 s, far longer than the quarter second the higher drop takes.
        for (int i = 0; i < 90; i++)
        {
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }

        Assert.Equal(holds, !shelf.IsDestroyed);
    }

    [Fact]
    public void A_pane_group_mounts_its_glass_in_its_frame_so_a_struck_top_settles_as_a_table()
    {
        var table = new SceneObject("Coffee table");
        var frame = Frame(table.Transform, FourLegs);
        var top = Top(table.Transform, 1.2f, 1f);
        var group = table.AddComponent<SubDestructable>();
        group.glassMount = frame;
        // The piece is listed while the group is off, so that switching it on finds the list
        // complete.
        group.Enabled = false;
        group.pieceList.Add(new Transform_Health { piece = top.Transform, remainingHealth = 1f });
        group.Enabled = true;

        // No Mount here: the group itself has to hand glassMount on to the glass it builds at this
        // first hit.
        group.take_damage(1f, new Vector3(0f, TopHeight, 0f), -Vector3.UnitY, top.Transform);

        Assert.Equal(2, Shelves().Count);
        // The strike leaves no glass standing, so the piece's record goes as well.
        Assert.Empty(group.pieceList);
        var legs = SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name.StartsWith("Table frame leg ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, legs.Count);
        Assert.All(legs, o => Assert.Equal(2.5f, o.GetComponent<Rigidbody>()!.Mass));
    }
}
