/*
 * Checks the meshes that RefuseGeometry builds from stacked rings: their counts, winding, extents,
 * colours and texture coordinates. Litter is tested by kind and RingMesh directly with a simple
 * square drum, and SignedVolume serves both as the test of outward winding. The colour checks
 * index vertices by triangle, which works because each triangle has three vertices of its own.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using Xunit;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>The litter meshes: closed, outward-facing, flat-shaded ring stacks of each kind's shape and bands.</summary>
public sealed class RefuseGeometryTests
{
    /// <summary>
    /// Kind 7 must give the same bottle as kind 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Crushed can", 9, 5, -0.48f, 0.39f)]
    [InlineData(1, "Carton scrap", 4, 4, -0.35f, 0.415f)]
    [InlineData(2, "Rumpled paper", 7, 4, -0.155f, 0.205f)]
    [InlineData(3, "Discarded bottle", 7, 6, -0.52f, 0.54f)]
    [InlineData(7, "Discarded bottle", 7, 6, -0.52f, 0.54f)]
    public void Each_kind_is_a_closed_outward_ring_stack_with_a_triangle_of_its_own_per_face(int kind, string name, int sides, int rings,
        float bottom, float top)
    {
        var mesh = RefuseGeometry.Litter(kind);

        Assert.Equal(name, mesh.Name);
        // Each side has one triangle in the bottom fan, one in the top fan and two in each band
        // between neighbouring rings. The can has 9 × (2 + 2 × 4) = 90 triangles, hence 270
        // vertices.
        int triangles = sides * (2 + 2 * (rings - 1));
        Assert.Equal(triangles * 3, mesh.GetTriangles(0).Length);
        Assert.Equal(triangles * 3, mesh.VertexCount);
        Assert.Null(TrashBagScenery.Check(mesh, [new TrashBagScenery.Bag()]));
        Assert.True(SignedVolume(mesh) > 0f, "the faces look outwards");
        Assert.InRange(mesh.Bounds.Min.Y, bottom - 0.01f, bottom + 0.01f);
        Assert.InRange(mesh.Bounds.Max.Y, top - 0.01f, top + 0.01f);
        Assert.All(mesh.Uv, uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Fact]
    public void The_can_wears_grey_and_white_bands_from_its_bottom_fan_to_its_top_fan()
    {
        var mesh = RefuseGeometry.Litter(RefuseGeometry.Can);
        var colors = mesh.Colors;
        var grey = RefuseGeometry.Grey;
        var white = EngineColor.White;
        // Per side: the bottom fan, two triangles for each of the four bands, the top fan (10 triangles).
        EngineColor[] expected = [grey, grey, grey, white, white, grey, grey, white, white, grey];
        // Triangles are stored side by side around the can, so the first ten cover one side from
        // bottom to top. Comparing a triangle's first and last corner shows that its colour does
        // not blend.
        for (int t = 0; t < 10; t++)
        {
            Assert.Equal(expected[t], colors[t * 3]);
            Assert.Equal(colors[t * 3], colors[t * 3 + 2]);
        }
        Assert.Equal(128f / 255f, grey.R);
    }

    [Fact]
    public void Paper_is_rumpled_and_a_carton_flattened()
    {
        var paper = RefuseGeometry.Litter(RefuseGeometry.Paper).Bounds;
        Assert.True(paper.Size.X > 1.2f * paper.Size.Z, $"{paper.Size}");
        var carton = RefuseGeometry.Litter(RefuseGeometry.Carton).Bounds;
        Assert.True(carton.Size.Z < 0.7f * carton.Size.X, $"{carton.Size}");
    }

    [Fact]
    public void A_ring_mesh_without_band_colours_is_white_and_carries_its_palette()
    {
        // Four corners on a square, so two rings give 4 × (2 + 2) = 16 triangles.
        Vector3[] Ring(float y) => [new(1f, y, 0f), new(0f, y, 1f), new(-1f, y, 0f), new(0f, y, -1f)];
        var mesh = RefuseGeometry.RingMesh("Drum", [Ring(0f), Ring(1f)], new Vector2(0.25f, 0.75f), null);

        Assert.Equal("Drum", mesh.Name);
        Assert.Equal(4 * 4 * 3, mesh.VertexCount);
        Assert.All(mesh.Colors, c => Assert.Equal(EngineColor.White, c));
        Assert.All(mesh.Uv, uv => Assert.Equal(new Vector2(0.25f, 0.75f), uv));
        Assert.True(SignedVolume(mesh) > 0f);
        // The bottom fan comes first, so the first normal must point down.
        Assert.Equal(-Vector3.UnitY, mesh.Normals[0]);
    }

    private static float SignedVolume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        float volume = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Each triangle adds the signed volume of the tetrahedron it forms with the origin. On
            // a closed mesh the sum is the enclosed volume, positive when the faces wind outward;
            // the drum above gives 2 × 1 = 2.
            volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        }
        return volume;
    }
}
