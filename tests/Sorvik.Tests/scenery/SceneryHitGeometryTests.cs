using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>Exact distances to segments and triangles by region, and boxes carried through rotated and scaled frames.</summary>
public sealed class SceneryHitGeometryTests
{
    [Theory]
    // A zero-length segment: the distance to its point.
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 1f)]
    // The origin projects inside the segment: the perpendicular distance.
    [InlineData(-1f, 2f, 0f, 3f, 2f, 0f, 4f)]
    // Past either end: the distance to that end.
    [InlineData(1f, 1f, 0f, 4f, 1f, 0f, 2f)]
    [InlineData(-4f, 0f, 3f, -1f, 0f, 3f, 10f)]
    public void EdgeDistance_is_the_squared_distance_to_the_nearest_point_of_the_segment(
        float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, SceneryHitGeometry.EdgeDistance(new(ax, ay, az), new(bx, by, bz)), 5);
        Assert.Equal(expected, SceneryHitGeometry.EdgeDistance(new(bx, by, bz), new(ax, ay, az)), 5);
    }

    public static TheoryData<Vector3, float> TrianglePoints => new()
    {
        // The triangle (0,0,0) (4,0,0) (0,4,0) in z = 0; query points by region.
        // Above the face: the height.
        { new Vector3(1f, 1f, 2f), 4f },
        { new Vector3(1f, 1f, -3f), 9f },
        // Beside an edge (the hypotenuse), in its plane: to the edge.
        { new Vector3(3f, 3f, 0f), 2f },
        // Beside the edge on x = 0, lifted: edge distance squared plus height squared.
        { new Vector3(-1f, 2f, 1f), 2f },
        // Past a corner: to the vertex.
        { new Vector3(-1f, -2f, 0f), 5f },
        { new Vector3(6f, -1f, 2f), 9f },
    };

    [Theory]
    [MemberData(nameof(TrianglePoints))]
    public void DistanceToFaceSquared_measures_to_the_face_an_edge_or_a_corner_by_where_the_point_lies(Vector3 q, float expected)
    {
        Vector3 a = new(0f, 0f, 0f), b = new(4f, 0f, 0f), c = new(0f, 4f, 0f);

        // Either winding gives the same distance.
        Assert.Equal(expected, SceneryHitGeometry.DistanceToFaceSquared(a - q, b - q, c - q), 4);
        Assert.Equal(expected, SceneryHitGeometry.DistanceToFaceSquared(a - q, c - q, b - q), 4);
    }

    [Fact]
    public void A_triangle_covering_the_origin_two_above_is_four_away_and_a_degenerate_one_falls_back_to_its_edges()
    {
        Assert.Equal(4f, SceneryHitGeometry.DistanceToFaceSquared(new(-1f, -1f, 2f), new(3f, -1f, 2f), new(-1f, 3f, 2f)), 5);
        // Three points on one line: the nearest edge, no division by zero.
        float d = SceneryHitGeometry.DistanceToFaceSquared(new(-1f, 1f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f));
        Assert.Equal(1f, d, 5);
    }

    [Fact]
    public void A_unit_box_turned_a_quarter_about_the_vertical_and_moved_keeps_its_extents_at_the_new_centre()
    {
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(3f, 0f, 0f);

        var box = SceneryHitGeometry.TransformBounds(new Bounds(Vector3.Zero, Vector3.One), m);

        AssertNear(new Vector3(3f, 0f, 0f), box.Center);
        AssertNear(new Vector3(0.5f), box.Extents);
    }

    [Fact]
    public void A_scaled_box_turned_an_eighth_grows_to_hold_its_corners()
    {
        // A 2 x 1 x 4 box centred at (1, 0, 0) locally, scaled by 2 on every axis, turned 45 degrees about the
        // vertical and moved up by 5.
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 5f, 0f);
        var local = new Bounds(new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 4f));

        var box = SceneryHitGeometry.TransformBounds(local, m);

        // Every corner carried through m lies inside, and the box is the tightest such box.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = local.Center + local.Extents * new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        AssertNear(min, box.Min);
        AssertNear(max, box.Max);
        float s = MathF.Sqrt(0.5f);
        AssertNear(new Vector3(2f * s, 5f, -2f * s), box.Center);
        AssertNear(new Vector3(2f * (s + 2f * s), 1f, 2f * (s + 2f * s)), box.Extents);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
