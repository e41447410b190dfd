/*
 * Cuts panes made by GlassRig and reads the resulting lists of BreakableGlass directly: one entry
 * in triangles per cell, three entries in vertices per cell, and the edge graph between them. The
 * cutting tests call GlassRig.Build and look at whole glass, while the collider tests go through
 * BreakableGlass.TryHit and then fetch the component the strike left on the pane.
 * AssertCollidesThroughPrismsOnly serves the plated panes and runs after each of two strikes, so
 * it must hold for a changed pane as well as a fresh one. Vertex positions stay in mesh units;
 * GlassRig.Corners gives the scaled world corners that the length and area limits apply to.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;
using Xunit;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>
/// Cutting a pane into cells: the size of the cells in world units, that neighbouring cuts meet without gaps, which
/// faces make one pane, and which panes collide through thin prisms rather than one two-sided collider.
/// </summary>
public sealed class BreakableGlassBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a rig, and
    /// Dispose ends it after each.
    /// </summary>
    private readonly GlassRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Half the length of the cross product of two sides: legs of 1 and 1 at a right angle give
    /// 0.5.
    /// </summary>
    private static float TriangleArea(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() * 0.5f;

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f)]
    public void A_square_metre_is_cut_until_every_world_side_is_short_and_its_cells_meet_without_gaps(float sx, float sy, float sz)
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1f), scale: new Vector3(sx, sy, sz));
        var glass = GlassRig.Build(pane);

        int cells = glass.triangles.Count;
        Assert.True(cells > 2);
        Assert.Equal(cells, glass.live);
        // Cells do not share vertices: cell i owns entries 3i to 3i + 2, which the check on first
        // below pins down. Neighbours therefore match by equal positions, not by equal indices.
        Assert.Equal(3 * cells, glass.vertices.Count);
        float area = 0f;
        for (int i = 0; i < cells; i++)
        {
            var (a, b, c) = GlassRig.Corners(glass, i);
            foreach (var side in new[] { a - b, b - c, c - a })
            {
                // The longest side allowed is the root of 0.21, about 0.458 m, with a little slack
                // for rounding. It is measured in the world, so a pane scaled by 2 needs shorter
                // sides in its own mesh units.
                Assert.True(side.Length() <= MathF.Sqrt(0.21f) + 1e-5f, $"cell {i} has a world side of {side.Length()}");
            }
            area += TriangleArea(a, b, c);
            Assert.Equal(3 * i, glass.triangles[i].first);
        }
        // The cells must add up to the scaled quad, 2 for a scale of (2, 1, 1). Overlaps would
        // raise the sum and holes would lower it.
        Assert.Equal(sx * sy, area, 3);

        // No gaps: every side inside the quad is shared by exactly two cells at the very same points, so the only
        // open sides are the four borders.
        var count = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < cells; i++)
        {
            int f = glass.triangles[i].first;
            for (int k = 0; k < 3; k++)
            {
                var p = glass.vertices[f + k].position;
                var q = glass.vertices[f + (k + 1) % 3].position;
                // Two neighbours walk their common side in opposite directions, so the end with
                // the smaller X, then the smaller Y, goes first and both land on one key. The
                // comparison is exact: a cut point off by the last bit would show up as two open
                // sides.
                var key = p.X < q.X || (p.X == q.X && p.Y < q.Y) ? (p, q) : (q, p);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        }
        float open = 0f;
        foreach (var (side, n) in count)
        {
            Assert.InRange(n, 1, 2);
            if (n == 1)
            {
                // Both ends must lie on the same border line, x or y at 0.5 either way. These are
                // mesh units, so the numbers hold for each of the scales.
                Assert.True(MathF.Abs(MathF.Abs(side.Item1.X) - 0.5f) < 1e-6f && MathF.Abs(side.Item1.X - side.Item2.X) < 1e-6f
                    || MathF.Abs(MathF.Abs(side.Item1.Y) - 0.5f) < 1e-6f && MathF.Abs(side.Item1.Y - side.Item2.Y) < 1e-6f,
                    $"open side {side} inside the quad");
                open += (side.Item2 - side.Item1).Length();
            }
        }
        // The perimeter of the unscaled 1 x 1 quad, so no stretch of border is missing or counted
        // twice.
        Assert.Equal(4f, open, 4);
        // The edge graph agrees: open edges only on the border, never an exposed one on a whole pane.
        Assert.All(glass.exposedEdges!, word => Assert.Equal(0u, word));
        // The graph holds one edge per distinct side, whether one cell or two use it.
        Assert.Equal(count.Count, glass.sharedEdges!.Count);
    }

    [Fact]
    public void A_cut_point_is_the_same_whichever_end_comes_first_and_lies_near_the_middle()
    {
        // The ends differ in position, normal and colour, so a split that favoured its first
        // argument would give different results for the two orders.
        var a = new BreakableGlass.Vertex { position = new Vector3(0.1f, -0.3f, 0.2f), normal = Vector3.UnitZ, color = new(0, 100, 200, 255) };
        var b = new BreakableGlass.Vertex { position = new Vector3(1.3f, 0.4f, -0.2f), normal = Vector3.UnitX, color = new(200, 100, 0, 255) };

        var ab = BreakableGlass.Vertex.Split(a, b);
        var ba = BreakableGlass.Vertex.Split(b, a);

        // Compared without tolerance, because two cells that cut the same side from opposite ends
        // must get the very same point or a gap opens between them.
        Assert.Equal(ab.position, ba.position);
        Assert.Equal(ab.color, ba.color);
        // The share of the way from a to b: 0.5 is the exact middle, and the cut may stray 0.07 to
        // either side.
        float t = (ab.position - a.position).Length() / (b.position - a.position).Length();
        Assert.InRange(t, 0.43f - 1e-4f, 0.57f + 1e-4f);
        // A plain blend of the Z and X axes halfway would be only about 0.71 long, so the split
        // has to bring the normal back to unit length.
        Assert.Equal(1f, ab.normal.Length(), 4);
    }

    [Fact]
    public void A_triangle_too_large_to_finish_stops_at_a_thousand_and_twenty_four_cells()
    {
        // A right triangle with 40 m legs covers 800 square metres. At 1024 cells that leaves
        // about 0.78 each, while a cell with sides of 0.458 covers at most 0.09, so the side limit
        // cannot be met before the cap.
        var points = new List<Vector3> { new(0, 0, 0), new(40, 0, 0), new(0, 40, 0) };
        var glass = GlassRig.Build(GlassRig.Pane(GlassRig.MeshOf(points, [0, 2, 1], "Huge pane")));

        Assert.Equal(1024, glass.triangles.Count);
    }

    [Fact]
    public void Two_parallel_faces_five_millimetres_apart_make_one_pane_and_separate_panes_of_a_frame_stay_apart()
    {
        var points = new List<Vector3>();
        var faces = new List<int>();
        GlassRig.AddQuad(points, faces, -0.5f, -0.5f, 0.5f, 0.5f, 0f);
        GlassRig.AddQuad(points, faces, -0.5f, -0.5f, 0.5f, 0.5f, 0.005f, back: true);
        // A second window of the same frame beside it, also two faces: its own pane.
        GlassRig.AddQuad(points, faces, 0.6f, -0.5f, 1.6f, 0.5f, 0f);
        GlassRig.AddQuad(points, faces, 0.6f, -0.5f, 1.6f, 0.5f, 0.005f, back: true);
        var glass = GlassRig.Build(GlassRig.Pane(GlassRig.MeshOf(points, faces, "Double glazing")));

        // The windows end at x = 0.5 and begin again at 0.6, so 0.55 splits the cells by window
        // without touching either.
        var left = glass.triangles.Where(t => t.center.X < 0.55f).Select(t => t.pane).Distinct().ToList();
        var right = glass.triangles.Where(t => t.center.X > 0.55f).Select(t => t.pane).Distinct().ToList();
        Assert.Single(left);
        Assert.Single(right);
        Assert.NotEqual(left[0], right[0]);
        // Proves the back face at z = 0.005 was cut too, so the single pane number on the left
        // covers both faces.
        Assert.Contains(glass.triangles, t => t.center.Z > 0.004f && t.center.X < 0.55f);
    }

    /// <summary>
    /// Expects a pane already struck at least once with some glass left; it fails if no collider is
    /// enabled.
    /// </summary>
    private static void AssertCollidesThroughPrismsOnly(SceneObject pane, BreakableGlass glass)
    {
        var colliders = pane.GetComponents<Collider>().Where(c => c.Enabled).ToList();
        Assert.NotEmpty(colliders);
        Assert.Null(glass.remainingShape);
        var m = pane.Transform.LocalToWorldMatrix;
        foreach (var c in colliders)
        {
            var shape = Assert.IsType<MeshCollider>(c);
            Assert.True(shape.Convex);
            var v = shape.Mesh!.Vertices.ToArray();
            // A triangular prism: corners 0 to 2 on one face and 3 to 5 on the other, so 0 and 3
            // lie opposite each other. The distance is taken after the pane's matrix, so with a Z
            // scale of 2 the mesh itself is only 0.0025 thick.
            Assert.Equal(6, v.Length);
            Assert.Equal(0.005f, (Vector3.Transform(v[0], m) - Vector3.Transform(v[3], m)).Length(), 5);
        }

        // The enabled prisms cover exactly the unbroken cells, each once.
        var covered = new int[glass.triangles.Count];
        // A plate stands for the cells from begin up to but not including end. Plates nest, so a
        // parent enabled along with its child would count the child's cells twice.
        foreach (var plate in glass.plates!)
        {
            if (plate.collider is { Enabled: true })
            {
                for (int i = plate.begin; i < plate.end; i++)
                {
                    covered[i]++;
                }
            }
        }
        for (int i = 0; i < covered.Length; i++)
        {
            Assert.Equal(glass.triangles[i].broken ? 0 : 1, covered[i]);
        }
    }

    public static TheoryData<string> PlatedPanes => new() { "trigger", "mobile", "carried" };

    [Theory]
    [MemberData(nameof(PlatedPanes))]
    public void A_trigger_mobile_or_carried_pane_collides_through_half_centimetre_prisms_only(string kind)
    {
        Transform? parent = null;
        if (kind == "carried")
        {
            // Here only the body on the parent tells that the pane moves; the mobile flag passed
            // to the strike stays false.
            var car = new SceneObject("Car");
            car.AddComponent<Rigidbody>();
            parent = car.Transform;
        }
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1.4f), trigger: kind == "trigger", parent: parent, scale: new Vector3(1.5f, 1f, 2f));

        Assert.True(BreakableGlass.TryHit(pane.Transform, null, pane.Transform.Position, -Vector3.UnitZ, 25f, out bool cleared,
            blast: false, retainFooting: true, mobile: kind == "mobile", mount: null));

        Assert.False(cleared);
        var glass = pane.GetComponent<BreakableGlass>()!;
        Assert.True(glass.live < glass.triangles.Count);
        AssertCollidesThroughPrismsOnly(pane, glass);
        // The prisms take over the trigger flag of the pane, so a trigger pane does not turn solid
        // when struck.
        Assert.All(pane.GetComponents<MeshCollider>(), c => Assert.Equal(kind == "trigger", c.IsTrigger));

        // A second strike elsewhere: the struck subtree's prism goes, its untouched children's appear.
        BreakableGlass.TryHit(pane.Transform, null, Vector3.Transform(new Vector3(0.3f, 0.5f, 0f), pane.Transform.LocalToWorldMatrix),
            -Vector3.UnitZ, 1f, out _, false, true, kind == "mobile", null);
        AssertCollidesThroughPrismsOnly(pane, glass);
    }

    [Fact]
    public void A_still_solid_pane_collides_through_one_two_sided_collider_of_what_is_left()
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1.4f));

        BreakableGlass.TryHit(pane.Transform, null, Vector3.Zero, -Vector3.UnitZ, 25f, out _, false, true, false, null);

        var glass = pane.GetComponent<BreakableGlass>()!;
        Assert.Null(glass.plates);
        var shape = glass.remainingShape!;
        Assert.False(shape.Convex);
        Assert.True(shape.Enabled);
        // Two triangles per cell, one facing each way, so the collider can be hit from both sides.
        Assert.Equal(2 * glass.live, shape.Mesh!.TriangleCount);
        // The pane's first collider and renderer must be off, or the hole would still block and
        // still be drawn.
        Assert.False(pane.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(pane.GetComponent<MeshRenderer>()!.Enabled);
        // What is drawn is the unbroken cells.
        Assert.Equal(3 * glass.live, glass.surface!.GetTriangles(0).Length);
        Assert.True(glass.remaining!.Enabled);
        Assert.Same(glass.surface, glass.remaining.Mesh);
        Assert.Equal("Pane damaged glazing", glass.surface.Name);
        Assert.Equal(BreakableGlass.RemainingName, glass.remaining.SceneObject.Name);
        Assert.Same(pane.Transform, glass.remaining.Transform.Parent);
    }
}
