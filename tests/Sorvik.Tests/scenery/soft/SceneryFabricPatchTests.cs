/*
 * Cuts openings into a box-shaped cushion cover and measures the meshes that come back. Cut takes
 * a world-space hit and returns the folded patch, with the remaining cover in an out parameter;
 * Locate, ClosestPoint and Clip are tested alone. Slot 0 of the remaining cover is fabric and slot
 * 1 its foam lining, so the helpers measure one slot at a time. Owner gives a turned and moved
 * transform, and most expected positions are written in its local space, where the box's middle is
 * the origin.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using Xunit;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>Cutting torn openings into a cushion cover: the hole, the foam lining, the folded patch, misses and finding the hit.</summary>
public sealed class SceneryFabricPatchTests : IDisposable
{
    /// <summary>
    /// Full size, centred on the owner's origin: the top lies at y = 0.1 and the sides at ±0.25.
    /// </summary>
    private static readonly Vector3 cushionSize = new(0.5f, 0.2f, 0.5f);

    public SceneryFabricPatchTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    // A cushion turned 30 degrees about up and moved away from the origin, so world and local space differ.
    private static Transform Owner()
    {
        var o = new SceneObject("Cushion");
        o.Transform.SetPositionAndRotation(new Vector3(3f, 1f, -2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.52f));
        return o.Transform;
    }

    private static float Area(Mesh mesh, int slot)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(slot);
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
        return area;
    }

    private static bool Covered(Mesh mesh, Vector3 local)
    {
        // The ray starts 0.05 above the point and looks down. Fabric on the top is 0.05 away,
        // while through a hole the nearest is the underside at 0.25, so 0.1 tells the two apart.
        float t = SoftSkins.Cast(mesh.Vertices, mesh.GetTriangles(0), local + Vector3.UnitY * 0.05f, -Vector3.UnitY);
        return t < 0.1f;
    }

    [Fact]
    public void ACutTakesADiamondOutOfTheFacingSideAndLinesTheCoverWithFoam()
    {
        var owner = Owner();
        var cover = SoftSkins.Box(cushionSize, name: "Cover");
        var localHit = new Vector3(0.04f, 0.1f, -0.03f);
        var hit = owner.TransformPoint(localHit);
        const float radius = 0.1f;

        var patch = SceneryFabricPatch.Cut(cover, owner, hit, owner.Up, radius, out var remaining);

        Assert.NotNull(patch);
        Assert.NotNull(remaining);
        Assert.Equal("Folded upholstery and foam lining", patch!.Name);
        Assert.Equal("Upholstery with torn openings", remaining!.Name);
        Assert.Equal(3, patch.SubMeshCount);
        Assert.Equal(2, remaining.SubMeshCount);
        // The fabric loses exactly the diamond: radius along the tangent, 0.76 of it across.
        float whole = 2f * (0.5f * 0.2f * 2f + 0.5f * 0.5f);
        // The box has 0.9 of fabric. The diamond's half diagonals are 0.1 and 0.076, so it takes 2
        // · 0.1 · 0.076 = 0.0152 and leaves 0.8848.
        Assert.Equal(whole - 2f * radius * 0.76f * radius, Area(remaining, 0), 4);
        Assert.False(Covered(remaining, localHit), "the hit point is open");
        // 1.05 radii lies beyond both half diagonals, whichever way the tangent runs, and x =
        // 0.145 is still on the top, which ends at 0.25.
        Assert.True(Covered(remaining, localHit + new Vector3(radius * 1.05f, 0f, 0f)), "outside the diamond the cover stays");
        Assert.True(Covered(remaining, localHit + new Vector3(0f, 0f, -radius * 1.05f)));
        Assert.True(Covered(cover, localHit), "the cover handed in is left as it was");

        // The lining is the whole fabric again, turned inwards and pulled towards the cushion's middle.
        var v = remaining.Vertices;
        var lining = remaining.GetTriangles(1);
        Assert.Equal(remaining.GetTriangles(0).Length, lining.Length);
        for (int i = 0; i < lining.Length; i += 3)
        {
            // The winding gives the triangle's facing; the cushion's middle is the local origin,
            // so −middle points from the triangle towards it.
            var n = Vector3.Cross(v[lining[i + 1]] - v[lining[i]], v[lining[i + 2]] - v[lining[i]]);
            var middle = (v[lining[i]] + v[lining[i + 1]] + v[lining[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, -middle) > 0f, "the foam faces the cushion's middle");
        }

        // The patch covers the diamond and its flaps stand up out of the cover.
        float highest = float.NegativeInfinity;
        foreach (var p in patch.Vertices)
        {
            // Height is left out because the flaps rise. The diamond's farthest corners are one
            // radius from the hit, and the factor leaves room for rounding.
            var flat = new Vector2(p.X - localHit.X, p.Z - localHit.Z);
            Assert.True(flat.Length() <= radius * 1.0001f, $"patch point {p} lies inside the diamond");
            highest = MathF.Max(highest, p.Y);
        }
        Assert.True(highest > 0.1f + 0.01f, $"flaps rise to {highest}");
        // The rip itself stays open: the patch's skin covers only part of the diamond.
        float skin = ProjectedArea(patch, 0);
        // Between 10 and 90 per cent of the diamond's 0.0152, so both a missing skin and a closed
        // one fail.
        Assert.InRange(skin, 0.1f * 2f * radius * 0.76f * radius, 0.9f * 2f * radius * 0.76f * radius);
        Assert.NotEmpty(patch.GetTriangles(1));
        Assert.NotEmpty(patch.GetTriangles(2));
    }

    // Area of a slot's triangles seen from above (the cover's up).
    private static float ProjectedArea(Mesh mesh, int slot)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(slot);
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = new Vector2(v[t[i]].X, v[t[i]].Z);
            var b = new Vector2(v[t[i + 1]].X, v[t[i + 1]].Z);
            var c = new Vector2(v[t[i + 2]].X, v[t[i + 2]].Z);
            // Cross is signed by the winding; without the absolute value, folded-over triangles
            // would cancel flat ones.
            area += MathF.Abs(SceneryFabricPatch.Cross(b - a, c - a)) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(0f, -1f, 0f)] // the top's point, but facing down: nothing faces the hit
    [InlineData(0f, 1f, 0f)]  // facing up, but 0.5 m above the cushion: nothing within the radius
    public void AHitThatMeetsNoFacingFabricCutsNothing(float x, float y, float z)
    {
        var owner = Owner();
        var cover = SoftSkins.Box(cushionSize);
        // The direction picks the point: facing up goes with a hit 0.5 above the top, five times
        // the radius, and facing down with one right on it.
        var local = y > 0f ? new Vector3(0f, 0.6f, 0f) : new Vector3(0f, 0.1f, 0f);

        var patch = SceneryFabricPatch.Cut(cover, owner, owner.TransformPoint(local), owner.TransformDirection(new Vector3(x, y, z)), 0.1f, out var remaining);

        Assert.Null(patch);
        Assert.Null(remaining);
    }

    [Fact]
    public void ASecondCutCutsOnlyTheFabricAndRebuildsTheLining()
    {
        var owner = Owner();
        var cover = SoftSkins.Box(cushionSize);
        // The two cuts are about 0.23 apart, more than two radii of 0.08, so the diamonds don't
        // overlap and the second takes its full area.
        SceneryFabricPatch.Cut(cover, owner, owner.TransformPoint(new Vector3(-0.1f, 0.1f, 0f)), owner.Up, 0.08f, out var first);
        var second = SceneryFabricPatch.Cut(first!, owner, owner.TransformPoint(new Vector3(0.12f, 0.1f, 0.05f)), owner.Up, 0.08f, out var again);

        Assert.NotNull(second);
        // The first result comes in with a lining in slot 1. Equal lengths show that the lining
        // was replaced from the cut fabric, not added to.
        Assert.Equal(again!.GetTriangles(0).Length, again.GetTriangles(1).Length);
        Assert.Equal(Area(first!, 0) - 2f * 0.08f * 0.76f * 0.08f, Area(again, 0), 4);
        Assert.False(Covered(again, new Vector3(-0.1f, 0.1f, 0f)));
        Assert.False(Covered(again, new Vector3(0.12f, 0.1f, 0.05f)));
    }

    [Fact]
    public void LocateFindsTheNearestFacingPointInWorldSpace()
    {
        var owner = Owner();
        var cover = SoftSkins.Box(cushionSize);
        var hit = owner.TransformPoint(new Vector3(0.1f, 0.3f, 0.05f));

        Assert.True(SceneryFabricPatch.Locate(cover, owner, hit, owner.Up, out var center, out var facing));
        Assert.True(Vector3.Distance(owner.TransformPoint(new Vector3(0.1f, 0.1f, 0.05f)), center) < 1e-4f, $"{center}");
        Assert.True(Vector3.Dot(owner.Up, facing) > 0.9999f);

        // Three points on a line make a triangle without area or normal, so nothing can face the
        // hit; Locate then returns false and hands back the hit and direction it was given.
        var flat = new Mesh("Flat") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX } };
        flat.SetTriangles(new[] { 0, 1, 2 }, 0);
        Assert.False(SceneryFabricPatch.Locate(flat, owner, hit, Vector3.UnitZ, out center, out facing));
        Assert.Equal(hit, center);
        Assert.Equal(Vector3.UnitZ, facing);
    }

    [Fact]
    public void ClosestPointKeepsInnerPointsAndTakesTheNearestEdgeOtherwise()
    {
        var a = Vector3.Zero;
        var b = Vector3.UnitY;
        var c = Vector3.UnitX;
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // The right triangle has legs of 1 in the z = 0 plane. A point above its inside drops
        // straight down, (1, 1) lands on the middle of the long side, and (−1, −1) on corner a.
        Assert.Equal(new Vector3(0.2f, 0.2f, 0f), SceneryFabricPatch.ClosestPoint(new Vector3(0.2f, 0.2f, 3f), a, b, c, n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), SceneryFabricPatch.ClosestPoint(new Vector3(1f, 1f, 0.5f), a, b, c, n));
        Assert.Equal(new Vector3(0f, 0f, 0f), SceneryFabricPatch.ClosestPoint(new Vector3(-1f, -1f, 0f), a, b, c, n));
    }

    [Fact]
    public void ClipSplitsAPolygonAtAnEdgeOfTheFrame()
    {
        // The sides are told apart by the projected pair, so each vertex carries its x and y
        // there. Red goes from 0 on the left to 255 on the right to show the blending.
        static SceneryFabricPatch.Vertex At(float x, float y, byte red) =>
            new(new Vector3(x, 0f, y), Vector3.UnitY, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new SceneryFabricPatch.Rgba(red, 0, 0, 255));
        var square = new List<SceneryFabricPatch.Vertex> { At(-1f, -1f, 0), At(1f, -1f, 255), At(1f, 1f, 255), At(-1f, 1f, 0) };
        var inside = new List<SceneryFabricPatch.Vertex>();
        var outside = new List<SceneryFabricPatch.Vertex>();

        // Upwards along x = 0: the left half is inside.
        SceneryFabricPatch.Clip(square, new Vector2(0f, -2f), new Vector2(0f, 2f), inside, outside);

        // Each half keeps two corners of the square and gains the two crossings at x = 0.
        Assert.Equal(4, inside.Count);
        Assert.Equal(4, outside.Count);
        Assert.All(inside, v => Assert.True(v.projected.X <= 0f));
        Assert.All(outside, v => Assert.True(v.projected.X >= 0f));
        // Crossings are shared, with the colour halfway and truncated.
        var crossing = inside.Find(v => v.projected.X == 0f);
        Assert.Equal(127, crossing.color.r);
        Assert.Contains(crossing, outside);

        // The four vertices from the call before must go: an empty polygon still clears the output
        // list, and the outside list may be null.
        SceneryFabricPatch.Clip(new List<SceneryFabricPatch.Vertex>(), Vector2.Zero, Vector2.UnitX, inside, null);
        Assert.Empty(inside);
    }
}
