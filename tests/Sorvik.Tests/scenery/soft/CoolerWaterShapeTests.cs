/*
 * Checks the geometry behind the jug water on small hand-made meshes whose volumes and heights can
 * be worked out on paper. Build turns a mesh into a shape of welded points and faces, falling back
 * on ConvexHull when Closed refuses the mesh; Clip measures the part below a plane, and Solve
 * searches for the plane offset that gives a wanted share. The later tests go through BuildMesh,
 * whose drawn triangles must agree with Clip. Expected numbers follow from the pull factors 0.985
 * for a closed mesh and 0.965 for a hull, so changing either factor breaks several tests together.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using Xunit;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// The jug's solid: welding, the closed test and the convex hull, the pull toward the centre, volumes below a
/// plane with the triangles they emit, the solver, and the painted waterline with its clean glass copy.
/// </summary>
public sealed class CoolerWaterShapeTests
{
    /// <summary>
    /// The cube from -Half to Half has edge 1 and is centred on the origin, so a pull toward the
    /// centre simply scales each coordinate.
    /// </summary>
    private static readonly Vector3 Half = new(0.5f);

    public CoolerWaterShapeTests()
    {
        // Built shapes are cached across jugs, and xUnit constructs the class anew for each test,
        // so this keeps one test's shapes out of the next.
        EngineRuntime.Reset();
    }

    [Fact]
    public void A_unit_cube_welds_to_a_closed_solid_of_0_9557_with_half_of_it_below_offset_0()
    {
        var shape = CoolerWaterVolume.Build(JugMeshes.Box(-Half, Half))!;

        Assert.NotNull(shape);
        Assert.Equal(8, shape.points.Length);
        Assert.True(CoolerWaterVolume.Closed(shape.faces));
        // The pull scales each axis by 0.985, so the volume shrinks by its cube: 0.985 x 0.985 x
        // 0.985 = 0.9557.
        Assert.Equal(0.985f * 0.985f * 0.985f, shape.volume, 4);
        Assert.Equal(0.9557f, shape.volume, 4);
        // The height is that of the mesh before the pull, 1 and not 0.985.
        Assert.Equal(1f, shape.height, 5);
        Assert.Equal(shape.volume / 2f, CoolerWaterVolume.Clip(shape, Vector3.UnitY, 0f, null), 4);
        // A waterline of -1 means that no painted water was found, and then no glass copy is made
        // either.
        Assert.Equal(-1f, shape.waterline);
        Assert.Null(shape.glass);
        Assert.All(shape.points, p => Assert.Equal(0.4925f, MathF.Abs(p.X), 5));
    }

    /// <summary>
    /// In a box the share grows linearly with height, so the offset is (share - 0.5) x 0.985: a
    /// share of 0.25 gives -0.25 x 0.985 = -0.24625.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.25f, -0.24625f)]
    [InlineData(0.75f, 0.24625f)]
    public void Solve_finds_the_height_that_holds_the_share(float share, float expected)
    {
        var shape = CoolerWaterVolume.Build(JugMeshes.Box(-Half, Half))!;

        float offset = CoolerWaterVolume.Solve(shape, Vector3.UnitY, share);

        Assert.Equal(expected, offset, 3);
        Assert.Equal(share * shape.volume, CoolerWaterVolume.Clip(shape, Vector3.UnitY, offset, null), 3);
    }

    [Fact]
    public void Solve_at_share_1_answers_the_top_plus_0_0001_so_the_whole_solid_is_water()
    {
        var shape = CoolerWaterVolume.Build(JugMeshes.Box(-Half, Half))!;

        float offset = CoolerWaterVolume.Solve(shape, Vector3.UnitY, 1f);

        // The pulled top lies at 0.5 x 0.985 = 0.4925; the extra 0.0001 puts the plane just clear
        // of it, so no sliver is cut off a full jug.
        Assert.Equal(0.4925f + 0.0001f, offset, 6);
        Assert.Equal(shape.volume, CoolerWaterVolume.Clip(shape, Vector3.UnitY, offset, null), 5);
    }

    [Fact]
    public void An_open_jug_is_not_closed_and_takes_its_convex_hull_pulled_by_0_965()
    {
        var shape = CoolerWaterVolume.Build(JugMeshes.OpenBox(-Half, Half))!;

        Assert.NotNull(shape);
        // The hull is pulled harder than a closed mesh: corners go to 0.5 x 0.965 = 0.4825 and the
        // volume to about 0.8986.
        Assert.Equal(0.965f * 0.965f * 0.965f, shape.volume, 4);
        Assert.All(shape.points, p => Assert.Equal(0.4825f, MathF.Abs(p.Y), 5));
        Assert.True(CoolerWaterVolume.Closed(shape.faces));
    }

    /// <summary>
    /// Each case is a flat list of corner indices, three to a face. Turning one face of the
    /// tetrahedron makes edge 0 to 1 run the same way in two faces; doubling a face repeats its
    /// edges; dropping one leaves edge 2 to 1 without its reverse.
    /// </summary>
    public static TheoryData<string, int[], bool> Faces => new()
    {
        { "two separate triangles", [0, 1, 2, 3, 4, 5], false },
        { "a tetrahedron", [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3], true },
        { "a tetrahedron with one face turned", [0, 1, 2, 0, 1, 3, 0, 3, 2, 1, 2, 3], false },
        { "a tetrahedron with a face twice", [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3, 1, 2, 3], false },
        { "three faces of a tetrahedron", [0, 2, 1, 0, 1, 3, 0, 3, 2], false },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Closed_asks_every_directed_edge_once_and_its_reverse_once(string what, int[] faces, bool closed)
    {
        Assert.True(CoolerWaterVolume.Closed(faces) == closed, what);
    }

    [Fact]
    public void The_hull_of_a_cloud_is_closed_wound_outward_and_holds_every_point()
    {
        var points = new List<Vector3>();
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 4; y++)
        for (int z = 0; z < 3; z++)
        {
            // An irregular cloud: a jittered grid with its corners pulled in unevenly.
            points.Add(new Vector3(x * 0.3f + 0.01f * y, y * 0.25f - 0.02f * z, z * 0.2f + 0.015f * x * y));
        }
        // One more point amid the grid, which the hull must enclose as well.
        points.Add(new Vector3(0.3f, 0.4f, 0.2f));

        var hull = CoolerWaterVolume.ConvexHull(points, 0.00001f)!;

        Assert.NotNull(hull);
        Assert.True(CoolerWaterVolume.Closed(hull));
        for (int f = 0; f < hull.Count; f += 3)
        {
            var a = points[hull[f]];
            // The cross product points out of the face when the winding is outward, so its sign
            // tests the winding and the enclosure together.
            var m = Vector3.Cross(points[hull[f + 1]] - a, points[hull[f + 2]] - a);
            foreach (var p in points)
            {
                // The dot product is the distance from the face times the length of m; scaling the
                // tolerance by that length allows 1e-4 units of distance whatever the size of the
                // face.
                Assert.True(Vector3.Dot(m, p - a) <= 1e-4f * m.Length(), $"point {p} in front of face {f / 3}");
            }
        }
    }

    /// <summary>
    /// None of these spans a tetrahedron: too few points, or points sharing a line, a plane or a
    /// single place.
    /// </summary>
    public static TheoryData<string, Vector3[]> Flat => new()
    {
        { "three points", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] },
        { "one line", [Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX, 3f * Vector3.UnitX] },
        { "one plane", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One with { Y = 0f }, 0.5f * Vector3.UnitX] },
        { "one point repeated", [Vector3.One, Vector3.One, Vector3.One, Vector3.One] },
    };

    [Theory]
    [MemberData(nameof(Flat))]
    public void No_hull_is_made_of_points_without_a_volume(string what, Vector3[] points)
    {
        Assert.True(CoolerWaterVolume.ConvexHull(points, 0.00001f) is null, what);
    }

    [Fact]
    public void A_flat_open_mesh_gives_no_shape()
    {
        var mesh = new Mesh("Sheet") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1f, 0f, 1f)] };
        // Both triangles face up and their outer edges have no partner, so the closed test fails,
        // and the hull that would replace the sheet has no volume.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);

        Assert.Null(CoolerWaterVolume.Build(mesh));
    }

    [Fact]
    public void A_painted_jug_holds_its_painted_share_and_its_glass_copy_loses_the_water()
    {
        var source = JugMeshes.Painted(-Half, Half, -0.1f);

        var shape = CoolerWaterVolume.Build(source)!;

        Assert.NotNull(shape);
        // The surface triangles are left out of the solid, which still closes over the split walls.
        Assert.True(CoolerWaterVolume.Closed(shape.faces));
        Assert.Equal(0.9557f, shape.volume, 4);
        // The paint lies at -0.1 in a jug that starts at -0.5 and is 1 high, so the line is (-0.1
        // + 0.5) / 1 = 0.4.
        Assert.Equal(0.4f, shape.waterline, 4);
        var glass = shape.glass!;
        Assert.Equal("Painted jug (glass)", glass.Name);
        // The painted surface is two triangles, six indices, which the glass copy drops.
        Assert.Equal(source.GetTriangles(0).Length - 6, glass.GetTriangles(0).Length);
        Assert.DoesNotContain(JugMeshes.Water, glass.Uv);
        // The source mesh may be shared, so it must keep its painted texture coordinates.
        Assert.Contains(JugMeshes.Water, source.Uv);
        // PaintedWaterline answers the height in mesh space, whereas the shape keeps it as a
        // share.
        Assert.Equal(-0.1f, CoolerWaterVolume.PaintedWaterline(source, new CoolerWaterVolume.Shape()), 4);
    }

    [Fact]
    public void A_jug_with_one_texture_region_above_and_below_its_flat_shelf_has_no_painted_water()
    {
        var source = JugMeshes.Painted(-Half, Half, -0.1f);
        var uv = source.Uv;
        for (int i = 0; i < uv.Length; i++)
        {
            // With one region everywhere, the flat shelf is still there but nothing tells water
            // from glass.
            uv[i] = JugMeshes.Glass;
        }
        source.Uv = uv;
        var shape = new CoolerWaterVolume.Shape();

        // NaN stands for no line; it compares false with any height, so IsSurface then takes no
        // triangle.
        Assert.True(float.IsNaN(CoolerWaterVolume.PaintedWaterline(source, shape)));
        Assert.Null(shape.glass);
    }

    [Fact]
    public void Dominant_takes_the_largest_group_and_the_first_seen_on_a_tie()
    {
        Vector3[] points = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0), new(0, 3, 0), new(0, 4, 0)];
        // The second and third coordinates differ by only 1e-5 and must count as one group.
        Vector2[] uv = [new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.25f + 1e-5f, 0.25f), new(0.5f, 0.5f), new(0.9f, 0.9f)];

        // Heights 1 to 3 hold two near 0.25 and one at 0.5, so the pair wins.
        Assert.Equal(new Vector2(0.25f, 0.25f), CoolerWaterVolume.Dominant(points, uv, p => p.Y >= 1f && p.Y <= 3f));
        // Adding the point at height 0 makes it two against two, and 0.5 was seen first.
        Assert.Equal(new Vector2(0.5f, 0.5f), CoolerWaterVolume.Dominant(points, uv, p => p.Y <= 3f));
        // When no point passes the filter, the answer is zero.
        Assert.Equal(Vector2.Zero, CoolerWaterVolume.Dominant(points, uv, p => p.Y > 10f));
    }

    /// <summary>
    /// The corners a, b, c wind upward. One corner 0.00009 off the line still passes, while 0.0002
    /// fails the whole triangle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0.00009f, 0f, true)]
    [InlineData(0f, 0f, 0.0002f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0.5f, false)]
    [InlineData(0f, 0f, 0f, float.NaN, false)]
    public void IsSurface_takes_upward_triangles_at_the_line(float ya, float yb, float yc, float line, bool expected)
    {
        var a = new Vector3(0f, ya, 0f);
        var b = new Vector3(0f, yb, 1f);
        var c = new Vector3(1f, yc, 0f);

        Assert.Equal(expected, CoolerWaterVolume.IsSurface(a, b, c, line));
        // Facing down is never the surface.
        Assert.False(CoolerWaterVolume.IsSurface(a, c, b, line));
    }

    /// <summary>
    /// The normals run from level to tilted on all three axes, so the cut crosses the cube in
    /// differently shaped polygons.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0.3f)]
    [InlineData(0.6f, 0.8f, 0f, 0.1f)]
    [InlineData(0.48f, 0.6f, 0.64f, -0.2f)]
    public void The_emitted_triangles_close_the_clipped_part_and_the_cap_lies_on_the_plane(float nx, float ny, float nz, float offset)
    {
        var shape = CoolerWaterVolume.Build(JugMeshes.Box(-Half, Half))!;
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));
        var volume = new SceneObject("Water").AddComponent<CoolerWaterVolume>();
        volume.shape = shape;
        volume.mesh = new Mesh("Cooler water");

        volume.BuildMesh(normal, offset);

        var mesh = volume.mesh;
        int n = mesh.GetSubMesh(0).indexCount;
        Assert.Equal(3 * volume.TriangleCount, n);
        // The vertex array can be longer than what is drawn; the first n entries are the corners,
        // three per triangle.
        var corners = mesh.Vertices.AsSpan(0, n).ToArray();
        float clipped = CoolerWaterVolume.Clip(shape, normal, offset, null);
        // The enclosed volume matches only if walls and cap together leave no gap and wind the
        // same way.
        Assert.Equal(clipped, JugMeshes.SoupVolume(corners), 4);
        int surface = 0;
        for (int i = 0; i < n; i++)
        {
            Assert.True(Vector3.Dot(normal, corners[i]) <= offset + 1e-5f);
            // A texture X of 1 marks a corner of the cap and 0 one of the walls.
            if (mesh.Uv[i].X == 1f)
            {
                surface++;
                Assert.Equal(offset, Vector3.Dot(normal, corners[i]), 5);
                Assert.Equal(normal, mesh.Normals[i]);
            }
        }
        // Nine corners are three triangles, the least accepted as a cap here.
        Assert.True(surface >= 9, "the cut is capped");
    }

    [Fact]
    public void A_plane_above_everything_caps_nothing_and_one_below_everything_holds_nothing()
    {
        var shape = CoolerWaterVolume.Build(JugMeshes.Box(-Half, Half))!;
        var volume = new SceneObject("Water").AddComponent<CoolerWaterVolume>();
        volume.shape = shape;
        volume.mesh = new Mesh("Cooler water");

        volume.BuildMesh(Vector3.UnitY, 2f);
        int n = volume.mesh.GetSubMesh(0).indexCount;

        // The whole cube is emitted uncut: 6 sides x 2 triangles x 3 corners = 36.
        Assert.Equal(36, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(0f, volume.mesh.Uv[i].X);
        }
        Assert.Equal(0f, CoolerWaterVolume.Clip(shape, Vector3.UnitY, -2f, null));
    }
}
