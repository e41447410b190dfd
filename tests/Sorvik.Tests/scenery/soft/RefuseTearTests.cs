using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using Xunit;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>Tearing closed thin skins open: where the opening goes, what is left open, flaps, lining and rims.</summary>
public sealed class RefuseTearTests
{
    private static readonly Vector3 top = new(0f, 0f, 0.5f);

    private static RefuseTear Bag(Mesh? mesh = null, int[]? ranges = null)
    {
        mesh ??= SoftSkins.Box(Vector3.One);
        return new RefuseTear(mesh, ranges ?? Array.Empty<int>(), mesh.Bounds, new Vector2(0.9f, 0.1f));
    }

    private static Vector3 FaceNormal(RefuseTear tear, int f) =>
        Vector3.Normalize(Vector3.Cross(tear.At(f, 1).p - tear.At(f, 0).p, tear.At(f, 2).p - tear.At(f, 0).p));

    // Whether a short ray down through the skin at p meets the torn skin (outside or lining) before the bag's middle.
    private static bool Covered(Mesh torn, Vector3 p, Vector3 outward)
    {
        var origin = p + outward * 0.05f;
        float outside = SoftSkins.Cast(torn.Vertices, torn.GetTriangles(0), origin, -outward);
        float lining = torn.SubMeshCount > 1 ? SoftSkins.Cast(torn.Vertices, torn.GetTriangles(1), origin, -outward) : float.PositiveInfinity;
        return MathF.Min(outside, lining) < 0.3f;
    }

    [Fact]
    public void AHitInsideAFaceOpensTheSeamBetweenItsTwoTrianglesAtTheNearestPoint()
    {
        var tear = Bag();
        tear.Locate(new Vector3(0.1f, -0.1f, 0.5f), Vector3.UnitZ);

        Assert.True(FaceNormal(tear, tear.face).Z > 0.99f, "the struck triangle is on the +Z face");
        Assert.True(tear.otherFace >= 0);
        Assert.True(FaceNormal(tear, tear.otherFace).Z > 0.99f, "the diagonal's neighbour, not a side face, shares the seam");
        Assert.Equal(0.5f, tear.along, 3);
        Assert.True(Vector3.Distance(top, tear.Outlet) < 1e-4f, $"outlet {tear.Outlet}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, tear.Outward) < 1e-4f, $"outward {tear.Outward}");
        // The seam is the same edge in both triangles, run the opposite way.
        Assert.Equal(tear.At(tear.face, tear.edge).p, tear.At(tear.otherFace, tear.otherEdge + 1).p);
        Assert.Equal(tear.At(tear.face, tear.edge + 1).p, tear.At(tear.otherFace, tear.otherEdge).p);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    public void AHitOnABoxEdgeTearsTheFaceThatLooksTheHitsWay(float x, float y, float z)
    {
        var outward = new Vector3(x, y, z);
        var tear = Bag();
        // Just off the edge between the +X and +Z faces: both are equally near, so the facing decides.
        tear.Locate(new Vector3(0.6f, 0.05f, 0.6f), outward);

        Assert.True(Vector3.Dot(FaceNormal(tear, tear.face), outward) > 0.99f);
    }

    [Fact]
    public void AHitOverASeamsEndHoldsTheOpeningAwayFromTheCorner()
    {
        var tear = Bag();
        tear.Locate(new Vector3(0.49f, 0.49f, 0.55f), Vector3.UnitZ);

        Assert.True(tear.otherFace >= 0);
        Assert.True(MathF.Abs(tear.along - 0.24f) < 1e-6f || MathF.Abs(tear.along - 0.76f) < 1e-6f, $"along {tear.along}");
        var a = tear.At(tear.face, tear.edge).p;
        var b = tear.At(tear.face, tear.edge + 1).p;
        Assert.True(Vector3.Distance(Vector3.Lerp(a, b, tear.along), tear.Outlet) < 1e-5f);
    }

    [Fact]
    public void APunctureAndARipOpenTheSamePlaceAndTheRipIsWider()
    {
        var tear = Bag();
        tear.Locate(new Vector3(0.1f, -0.1f, 0.5f), Vector3.UnitZ);
        var intact = SoftSkins.Box(Vector3.One);
        var a = tear.At(tear.face, tear.edge).p;
        var b = tear.At(tear.face, tear.edge + 1).p;
        var c = tear.At(tear.face, tear.edge + 2).p;
        // A point just off the seam's middle, into the struck triangle; and one far along the seam (0.7 of the rip's half length).
        var middle = tear.Outlet + (c - tear.Outlet) * 0.05f;
        float ripHalf = 0.96f * MathF.Min(tear.along, 1f - tear.along);
        var far = Vector3.Lerp(a, b, tear.along + ripHalf * 0.7f) + (c - tear.Outlet) * 0.02f;

        var puncture = tear.Build(false);
        var outlet = tear.Outlet;
        var rip = tear.Build(true);

        Assert.Equal("Punctured rubbish bag", puncture.Name);
        Assert.Equal("Ripped rubbish bag", rip.Name);
        Assert.Equal(outlet, tear.Outlet);
        Assert.True(Covered(intact, middle, Vector3.UnitZ), "the fixture is closed there");
        Assert.False(Covered(puncture, middle, Vector3.UnitZ), "a puncture opens the seam's middle");
        Assert.False(Covered(rip, middle, Vector3.UnitZ), "a rip opens the seam's middle");
        Assert.True(Covered(puncture, far, Vector3.UnitZ), "a puncture is short");
        Assert.False(Covered(rip, far, Vector3.UnitZ), "a rip reaches further along the seam");
        Assert.True(OpenArea(rip) > 2f * OpenArea(puncture), $"rip {OpenArea(rip)}, puncture {OpenArea(puncture)}");
    }

    // Skin area missing from the outer submesh of a torn unit box (6 m² whole).
    private static float OpenArea(Mesh torn)
    {
        var v = torn.Vertices;
        var t = torn.GetTriangles(0);
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
        return 6f - area;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATornSkinHasAnInwardLiningAndFlapsThatStandOut(bool burst)
    {
        var tear = Bag();
        tear.Locate(new Vector3(0.1f, -0.1f, 0.5f), Vector3.UnitZ);
        var torn = tear.Build(burst);
        var v = torn.Vertices;

        Assert.Equal(3, torn.SubMeshCount);
        // Ten untouched triangles stay whole; each torn one leaves six skin pieces around its opening.
        Assert.Equal((10 + 12) * 3, torn.GetTriangles(0).Length);
        Assert.Equal(torn.GetTriangles(0).Length + 12 * 3, torn.GetTriangles(1).Length);
        Assert.Equal(2 * 14 * 3, torn.GetTriangles(2).Length);
        // Nothing is shared, so the skin shades flat.
        Assert.Equal(v.Length, torn.GetTriangles(0).Length + torn.GetTriangles(1).Length + torn.GetTriangles(2).Length);

        var lining = torn.GetTriangles(1);
        for (int i = 0; i < lining.Length; i += 3)
        {
            var n = Vector3.Cross(v[lining[i + 1]] - v[lining[i]], v[lining[i + 2]] - v[lining[i]]);
            var middle = (v[lining[i]] + v[lining[i + 1]] + v[lining[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, -middle) > 0f, "the lining faces the bag's centre");
        }
        float lift = 0f;
        foreach (int i in torn.GetTriangles(2)) lift = MathF.Max(lift, v[i].Z - 0.5f);
        Assert.True(lift > 0.01f, $"flaps rise {lift} m out of the skin");
        Assert.True(torn.Uv.Length == v.Length);
    }

    [Fact]
    public void ALooseTriangleComesBackWholeWithItsLining()
    {
        var tear = Bag(SoftSkins.LooseTriangle());
        tear.Locate(new Vector3(-0.3f, 0.5f, 0.2f), Vector3.UnitZ);

        Assert.Equal(-1, tear.otherFace);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 0f), tear.Outlet) < 1e-5f, $"outlet {tear.Outlet}");
        Assert.Equal(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.UnitX)), tear.Outward);
        var torn = tear.Build(true);
        Assert.Equal(3, torn.GetTriangles(0).Length);
        Assert.Equal(3, torn.GetTriangles(1).Length);
        Assert.Empty(torn.GetTriangles(2));
        // Without UVs every corner takes the fallback atlas coordinate.
        Assert.All(torn.Uv, uv => Assert.Equal(new Vector2(0.9f, 0.1f), uv));
    }

    [Fact]
    public void ARangeOfAPileMeshTearsOnlyThatBag()
    {
        var pile = SoftSkins.TwoBoxes();
        var tear = new RefuseTear(pile, new[] { 12, 24 }, Bounds.FromMinMax(new Vector3(1.5f, -0.5f, -0.5f), new Vector3(2.5f, 0.5f, 0.5f)), Vector2.Zero);
        Assert.Equal(36, tear.faces.Length);

        // The hit is nearer the first box, but only the second is this tear's skin.
        tear.Locate(new Vector3(0.6f, 0f, 0f), Vector3.UnitX);
        var torn = tear.Build(false);

        Assert.True(tear.Outlet.X > 1.49f, $"outlet {tear.Outlet}");
        // Flaps stand a little out of the struck -X face; nothing comes near the first box.
        Assert.All(torn.Vertices, p => Assert.True(p.X > 1.3f, $"{p}"));
        Assert.Equal((10 + 12) * 3, torn.GetTriangles(0).Length);
        Assert.Equal(pile.Uv[tear.faces[0]], tear.At(0, 0).uv);
    }

    [Fact]
    public void CornerNumbersWrapAndLerpClamps()
    {
        var tear = Bag();
        Assert.Equal(tear.At(3, 0), tear.At(3, 3));
        Assert.Equal(tear.At(3, 1), tear.At(3, 4));
        var a = new RefuseTear.Corner(Vector3.Zero, Vector2.Zero);
        var b = new RefuseTear.Corner(Vector3.One, Vector2.One);
        Assert.Equal(b, RefuseTear.Corner.Lerp(a, b, 2f));
        Assert.Equal(new Vector2(0.25f), RefuseTear.Corner.Lerp(a, b, 0.25f).uv);
        Assert.Equal(new RefuseTear.Corner(Vector3.UnitY, Vector2.Zero), a.Move(Vector3.UnitY));
        Assert.Equal(0f, RefuseTear.EdgeFraction(Vector3.One, Vector3.Zero, Vector3.Zero));
    }
}
