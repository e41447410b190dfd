/*
 * Builds small panes by hand and reads which cells are mounted, which edges they share and what
 * rim mesh follows a break. The Pane helper adds the component and calls Build, which needs the
 * parent and the mount in place because holding is settled there. Breaking is done either with
 * Strike or, for the rim, with RemoveGlassCell followed by UpdateEdges. Expected values come from
 * geometry worked out here with Corners, SideOn and OnBorder, so they do not lean on the edge
 * graph, except in SharedSides, which reads it.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>Which cells of a cut pane the frame holds, and the bevelled rim along broken sides.</summary>
public sealed class GlassMountsAndRimsTests : IDisposable
{
    /// <summary>
    /// Order of work and chance are pinned, single-threaded physics and a fixed seed, so that a
    /// strike gives the same result on each run. The reset comes first, or it would undo the
    /// settings after it.
    /// </summary>
    public GlassMountsAndRimsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
        SceneryRandom.InitState(5);
    }

    public void Dispose() => EngineRuntime.Reset();

    // A 1 x 1 m pane in the xy plane at the origin, two triangles, optionally under `parent`.
    private static BreakableGlass Pane(Transform? parent = null, MeshCollider? mount = null)
    {
        var mesh = new Mesh("Pane glass")
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        var o = new SceneObject("Pane");
        // Done before Build, which looks to the parent for a frame. The local pose is kept, so the
        // pane sits at the parent's origin.
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.LitTransparent, "Window glass");
        var glass = o.AddComponent<BreakableGlass>();
        glass.Build(renderer, mesh, mobile: false, mount);
        return glass;
    }

    // A static mesh collider of flat quads (min x, min y, max x, max y) at height z, on `owner`.
    private static MeshCollider Frame(SceneObject owner, float z, params (float X0, float Y0, float X1, float Y1)[] quads)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (x0, y0, x1, y1) in quads)
        {
            // Each quad brings four vertices of its own, and s shifts its indices past those
            // already there: the second quad uses 4 to 7.
            int s = v.Count;
            v.Add(new Vector3(x0, y0, z));
            v.Add(new Vector3(x1, y0, z));
            v.Add(new Vector3(x1, y1, z));
            v.Add(new Vector3(x0, y1, z));
            t.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }
        var shape = owner.AddComponent<MeshCollider>();
        shape.Mesh = new PhysicsMesh(v.ToArray(), t.ToArray(), "Frame");
        return shape;
    }

    /// <summary>
    /// Corners in the pane's own space, which equals world space for the panes here that stand
    /// unmoved at the origin.
    /// </summary>
    private static (Vector3 A, Vector3 B, Vector3 C) Corners(BreakableGlass g, int cell)
    {
        int f = g.triangles[cell].first;
        return (g.vertices[f].position, g.vertices[f + 1].position, g.vertices[f + 2].position);
    }

    // Whether a side of the cell lies along the line x = `x` (or y = `y`).
    private static bool SideOn(BreakableGlass g, int cell, float? x = null, float? y = null)
    {
        var (a, b, c) = Corners(g, cell);
        var p = new[] { a, b, c };
        // Two corners on the line make a side; a cell that only touches the border with one corner
        // does not count. Callers give either x or y, since with both set a corner on either line
        // would be counted.
        int on = 0;
        foreach (var q in p)
        {
            if ((x is { } xv && MathF.Abs(q.X - xv) < 1e-4f) || (y is { } yv && MathF.Abs(q.Y - yv) < 1e-4f))
            {
                on++;
            }
        }
        return on >= 2;
    }

    private static bool OnBorder(BreakableGlass g, int cell) =>
        SideOn(g, cell, x: -0.5f) || SideOn(g, cell, x: 0.5f) || SideOn(g, cell, y: -0.5f) || SideOn(g, cell, y: 0.5f);

    [Fact]
    public void AFreePaneIsHeldByTheCellsOnItsBorderAndAStrikeThroughTheMiddleLeavesTheRestStanding()
    {
        var glass = Pane();
        int cells = glass.triangles.Count;
        // With too few cells there would be no inner ones to tell apart from the border.
        Assert.True(cells >= 16);
        int border = 0;
        for (int c = 0; c < cells; c++)
        {
            bool expected = OnBorder(glass, c);
            border += expected ? 1 : 0;
            Assert.True(expected == glass.mounted![c], $"cell {c} at {glass.triangles[c].center}: mounted {glass.mounted[c]}");
        }
        // At least one cell must lie off the border, or the comparison above would prove nothing
        // about inner cells.
        Assert.InRange(border, 4, cells - 1);
        // Both work arrays have one slot per cell, so a walk over the pane can index them by cell.
        Assert.Equal(cells, glass.visited!.Length);
        Assert.Equal(cells, glass.walk!.Length);

        bool cleared = glass.Strike(new Vector3(0f, 0f, 0f), Vector3.UnitZ, 1f, blast: false, retainFooting: false);
        Assert.False(cleared);
        Assert.True(glass.live > 0);
        Assert.True(glass.live < cells);
        // The border still holds every cell it held.
        for (int c = 0; c < cells; c++)
        {
            // Damage of 1 reaches 0.27, so border cells centred beyond 0.3 were not struck and can
            // only be missing if they wrongly fell.
            if (OnBorder(glass, c) && Vector3.Distance(glass.triangles[c].center, Vector3.Zero) > 0.3f)
            {
                Assert.False(glass.triangles[c].broken);
            }
        }
    }

    [Theory]
    // A frame strip over the left border, 0.02 in front of the pane: only the border cells it touches stay held.
    [InlineData(0.02f, true)]
    // 0.05 in front, out of reach: the border holds as before.
    [InlineData(0.05f, false)]
    public void AParentsFrameWithinReachHoldsOnlyTheBorderCellsTouchingIt(float gap, bool narrowed)
    {
        var holder = new SceneObject("Window frame");
        // The strip spans x from -0.6 to -0.42, so it covers the left border at -0.5 and also the
        // ends of the top and bottom borders.
        Frame(holder, gap, (-0.6f, -0.6f, -0.42f, 0.6f));
        var glass = Pane(holder.Transform);
        int cells = glass.triangles.Count;
        int held = 0;
        for (int c = 0; c < cells; c++)
        {
            bool onLeft = SideOn(glass, c, x: -0.5f);
            var (a, b, cc) = Corners(glass, c);
            float minX = MathF.Min(a.X, MathF.Min(b.X, cc.X));
            bool mounted = glass.mounted![c];
            held += mounted ? 1 : 0;
            if (!OnBorder(glass, c))
            {
                // A frame in reach only narrows the border; it does not add inner cells, even
                // those behind the strip.
                Assert.False(mounted);
            }
            else if (!narrowed)
            {
                Assert.True(mounted);
            }
            else if (onLeft)
            {
                Assert.True(mounted, $"left border cell {c} at {glass.triangles[c].center} is not held");
            }
            else if (minX > -0.42f + 0.035f)
            {
                // Checked only for cells wholly right of -0.385, which is the strip's edge plus
                // 0.035. Border cells between the two limits may go either way and are left out.
                Assert.False(mounted, $"border cell {c} at {glass.triangles[c].center} away from the frame is held");
            }
        }
        Assert.True(held > 0);
    }

    [Fact]
    public void AFrameGivenAsTheMountHoldsExactlyTheCellsItTouches()
    {
        // The frame is not a parent of the pane here; it reaches Build only as the mount argument.
        var holder = new SceneObject("Display frame");
        // A sill under the bottom border, 0.005 behind the pane.
        var sill = Frame(holder, -0.005f, (-0.6f, -0.6f, 0.6f, -0.4f));
        var glass = Pane(mount: sill);
        for (int c = 0; c < glass.triangles.Count; c++)
        {
            var (a, b, cc) = Corners(glass, c);
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, cc.Y));
            if (SideOn(glass, c, y: -0.5f))
            {
                Assert.True(glass.mounted![c]);
            }
            else if (minY > -0.4f + 0.01f)
            {
                // Cells wholly above -0.39 must be free, side and top borders included, so being
                // on the border is not enough once a mount is given. Cells in between are not
                // checked.
                Assert.False(glass.mounted![c]);
            }
        }
    }

    [Fact]
    public void ClipKeepsThePartOfASegmentInsideAPlaneWidenedByTheTolerance()
    {
        // The segment runs from x = -1 to 1, and lo and hi are fractions along it, starting at 0
        // and 1.
        var s = new BreakableGlass.ClipSegment(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f));
        Assert.True(BreakableGlass.Clip(Vector3.UnitX, Vector3.Zero, 0.1f, ref s));
        // The plane at x = 0 widened by 0.1 keeps x from -0.1 on, and (-0.1 + 1) / 2 = 0.45.
        Assert.Equal(0.45f, s.lo, 5);
        Assert.Equal(1f, s.hi, 5);
        // Clips what the first call left, as the segment is narrowed in place. This plane faces -X
        // at 0.5 with no tolerance, so hi becomes (0.5 + 1) / 2 = 0.75.
        Assert.True(BreakableGlass.Clip(-Vector3.UnitX, new Vector3(0.5f, 0f, 0f), 0f, ref s));
        Assert.Equal(0.75f, s.hi, 5);
        // The plane asks for y of at least 0.2 - 0.1 = 0.1, but the segment lies at y = 0, so
        // nothing is left.
        Assert.False(BreakableGlass.Clip(Vector3.UnitY, new Vector3(0f, 0.2f, 0f), 0.1f, ref s));
    }

    [Fact]
    public void OneBrokenCellInAnIntactPaneGetsSixVerticesAndFourTrianglesOnEachSharedSideAndNoneOnTheBorder()
    {
        var glass = Pane();
        // The first cell with a neighbour on all three sides, and the first border cell with
        // neighbours on two; -1 means none was found.
        int inner = -1, edge = -1;
        for (int c = 0; c < glass.triangles.Count; c++)
        {
            int shared = SharedSides(glass, c);
            if (shared == 3 && inner < 0)
            {
                inner = c;
            }
            if (shared == 2 && OnBorder(glass, c) && edge < 0)
            {
                edge = c;
            }
        }
        Assert.True(inner >= 0 && edge >= 0);

        glass.RemoveGlassCell(inner);
        // Breaking a cell and rebuilding the rim are separate steps; the mesh read below is the
        // one this call makes.
        glass.UpdateEdges();
        var rim = glass.rimMesh!;
        Assert.Equal(BreakableGlass.RimMeshName, rim.Name);
        // Three shared sides with a strip of 6 vertices and 4 triangles each: 18 and 12.
        Assert.Equal(18, rim.VertexCount);
        Assert.Equal(12, rim.Triangles.Length / 3);
        Assert.All(rim.Colors, c => Assert.Equal(Color.FromBytes(159, 217, 218, 174), c));
        // Each side's strip runs along the side itself: its middle pair are the side's ends.
        var (a, b, cc) = Corners(glass, inner);
        var corners = new[] { a, b, cc };
        for (int k = 0; k < 3; k++)
        {
            var pa = rim.Vertices[k * 6 + 2];
            var pb = rim.Vertices[k * 6 + 3];
            Assert.Contains(corners, p => Vector3.Distance(p, pa) < 1e-5f);
            Assert.Contains(corners, p => Vector3.Distance(p, pb) < 1e-5f);
            // 3 mm into the intact neighbour, 4 mm out to either face.
            var front = rim.Vertices[k * 6];
            var back = rim.Vertices[k * 6 + 4];
            Assert.Equal(0.004f, front.Z, 5);
            Assert.Equal(-0.004f, back.Z, 5);
            // Z is left out so that only the step within the pane is measured, not the 4 mm toward
            // the face.
            var inward = new Vector3(front.X - pa.X, front.Y - pa.Y, 0f);
            Assert.Equal(0.003f, inward.Length(), 5);
            // It points away from the broken cell.
            Assert.True(Vector3.Dot(inward, glass.triangles[inner].center - pa) < 0f);
        }
        // The rim hangs under the object that draws the remaining glass, not directly under the
        // pane.
        var edges = glass.SceneObject.Transform.Find(BreakableGlass.RemainingName)!.Find(BreakableGlass.EdgesName);
        Assert.NotNull(edges);
        var drawn = edges!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(rim, drawn.Mesh);
        Assert.Same(GlassShards.EdgeMaterial(glass.SceneObject.Scene), drawn.SharedMaterial);
        Assert.Equal(ShadowCastingMode.Off, drawn.ShadowCastingMode);

        // A second break on the border: its two shared sides get rims, its border side none; the first cell's
        // side shared with it would be gone if they touched, so count from a fresh pane.
        var other = Pane();
        other.RemoveGlassCell(edge);
        other.UpdateEdges();
        // Two sides rather than three: 2 x 6 = 12 vertices and 2 x 4 = 8 triangles.
        Assert.Equal(12, other.rimMesh!.VertexCount);
        Assert.Equal(8, other.rimMesh.Triangles.Length / 3);
    }

    [Fact]
    public void AClearedPaneLeavesAnEmptyRim()
    {
        var glass = Pane();
        glass.RemoveGlassCell(0);
        glass.UpdateEdges();
        Assert.True(glass.rimMesh!.VertexCount > 0);
        for (int c = 0; c < glass.triangles.Count; c++)
        {
            // Cell 0 is already broken, so it is passed over and each cell is removed once.
            if (!glass.triangles[c].broken)
            {
                glass.RemoveGlassCell(c);
            }
        }
        glass.UpdateEdges();
        // A rim needs an intact cell on one side of the edge. With none left, the mesh must be
        // emptied rather than keep the strips from the first break.
        Assert.Equal(0, glass.rimMesh.VertexCount);
    }

    [Fact]
    public void AClosedSmoothBodyRestsOnItsLowestCells()
    {
        var sphere = Ball(0.3f, 16, 10);
        var o = new SceneObject("Glass ball");
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = sphere;
        renderer.SharedMaterial = new Material(Shader.LitTransparent, "Glass");
        var glass = o.AddComponent<BreakableGlass>();
        glass.Build(renderer, sphere, mobile: false, mount: null);
        // In a closed body each edge has two cells, so there is no border to hold it and the
        // lowest cells take that part.
        Assert.All(glass.sharedEdges!, e => Assert.True(e.secondCell >= 0));
        float low = float.PositiveInfinity;
        foreach (var t in glass.triangles)
        {
            // Centres are local, and the ball stands at y = 2, so adding 2 gives world height.
            low = MathF.Min(low, t.center.Y + 2f);
        }
        int held = 0;
        for (int c = 0; c < glass.triangles.Count; c++)
        {
            // Held means a centre no more than 0.025 above the lowest centre.
            bool expected = glass.triangles[c].center.Y + 2f <= low + 0.025f;
            Assert.Equal(expected, glass.mounted![c]);
            held += expected ? 1 : 0;
        }
        Assert.InRange(held, 1, glass.triangles.Count / 4);
    }

    [Fact]
    public void CellsFacingEachOtherAcrossACutSideAreLinkedBothWays()
    {
        // A T-junction: the left triangle's side A-B faces two triangles that meet at M, half way up it.
        var mesh = new Mesh("Split pane")
        {
            Vertices = new[]
            {
                new Vector3(0f, 0f, 0f), new Vector3(0f, 0.4f, 0f), new Vector3(-0.3f, 0.2f, 0f),
                new Vector3(0f, 0.2f, 0f), new Vector3(0.3f, 0.2f, 0f),
            },
        };
        // The longest side is 0.4, under the cutting limit of about 0.458, so the three triangles
        // stay uncut and cell numbers follow their order here.
        mesh.Triangles = new[] { 0, 1, 2, 0, 4, 3, 3, 4, 1 };
        var o = new SceneObject("Split pane");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.LitTransparent, "Glass");
        var glass = o.AddComponent<BreakableGlass>();
        glass.Build(renderer, mesh, mobile: false, mount: null);
        Assert.Equal(3, glass.triangles.Count);
        var links = glass.splitNeighbors!;
        // Sorted first, because the order of the links carries no meaning.
        Assert.Equal(new[] { 1, 2 }, links[0].OrderBy(c => c));
        Assert.Equal(new[] { 0 }, links[1]);
        Assert.Equal(new[] { 0 }, links[2]);

        // A plain pane has no such sides.
        Assert.Null(Pane().splitNeighbors);
    }

    // A closed ball of welded corners: fans at the poles, quads between, every fold gentle.
    private static Mesh Ball(float radius, int segments, int rings)
    {
        // Vertex 0 is the bottom pole, then come rings - 1 rings of segments points each, and the
        // top pole is last: 16 segments and 10 rings give 2 + 9 x 16 = 146.
        var v = new List<Vector3> { new(0f, -radius, 0f) };
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int k = 0; k < segments; k++)
            {
                float theta = MathF.Tau * k / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius);
            }
        }
        v.Add(new Vector3(0f, radius, 0f));
        // Ring numbers start at 1, after the pole. The remainder closes the circle: with 16
        // segments, Ring(2, 16) is 17, the same as Ring(2, 0), so the seam shares its corners and
        // leaves no open edge.
        int Ring(int r, int k) => 1 + (r - 1) * segments + (k % segments);
        var t = new List<int>();
        for (int k = 0; k < segments; k++)
        {
            t.AddRange(new[] { 0, Ring(1, k), Ring(1, k + 1) });
            t.AddRange(new[] { v.Count - 1, Ring(rings - 1, k + 1), Ring(rings - 1, k) });
        }
        // Each band joins ring r to r + 1, so the loop ends one short of the last ring, which the
        // fan at the top pole uses.
        for (int r = 1; r < rings - 1; r++)
        {
            for (int k = 0; k < segments; k++)
            {
                t.AddRange(new[] { Ring(r, k), Ring(r + 1, k), Ring(r + 1, k + 1) });
                t.AddRange(new[] { Ring(r, k), Ring(r + 1, k + 1), Ring(r, k + 1) });
            }
        }
        var mesh = new Mesh("Glass ball") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    private static int SharedSides(BreakableGlass g, int cell)
    {
        int f = g.triangles[cell].first;
        int n = 0;
        for (int k = 0; k < 3; k++)
        {
            // edgeBySide is indexed like the vertices, side k of a cell at first + k. A negative
            // secondCell marks an edge with no neighbour.
            if (g.sharedEdges![g.edgeBySide![f + k]].secondCell >= 0)
            {
                n++;
            }
        }
        return n;
    }
}
