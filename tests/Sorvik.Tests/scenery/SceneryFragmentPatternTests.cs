/*
 * Checks how a fragment pattern dents its template mesh and how it names a broken field in its own
 * data. Bin builds an eight-sided test bin and Pattern wraps it with its ring vertices as the
 * shell. The ring vertices come first, so vertex s of ring r has index r × 8 + s, and tests on a
 * closed bin compare before and after by index. An open bin is rebuilt with more vertices, so
 * there positions are searched for instead. The last test spoils a valid record one field at a
 * time and expects FindInconsistency to return that field's path.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>Denting a pattern's shell: which side, at what height, how far, and what stays as authored.</summary>
public sealed class SceneryFragmentPatternTests
{
    // Ring heights of the test bin: the band is 0 to 1, so 0.35 and 0.65 are where hits below and above it dent.
    private static readonly float[] rings = { 0f, 0.35f, 0.5f, 0.65f, 1f };
    private const int Sides = 8;
    private const float Radius = 0.5f;

    // An eight-sided bin of radius 0.5 from y = 0 to 1, ring vertex s of ring r at angle s × 45° (x = cos, z = sin),
    // shared between faces; capped at both ends when closed. Its shell is every ring vertex.
    private static Mesh Bin(bool closed)
    {
        var vertices = new List<Vector3>();
        foreach (float y in rings)
        {
            for (int s = 0; s < Sides; s++)
            {
                float a = s * MathF.Tau / Sides;
                // Rounding turns the tiny cosine and sine errors into clean zeros: side 2 is
                // exactly (0, y, 0.5). The far-side and straight-in checks lean on this.
                vertices.Add(new Vector3(MathF.Round(MathF.Cos(a) * Radius, 5), y, MathF.Round(MathF.Sin(a) * Radius, 5)));
            }
        }
        var tris = new List<int>();
        // Takes corners in either order and swaps two of them when the face would point away from
        // the given outward direction, so callers need not work out the winding.
        void Tri(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            tris.AddRange(Vector3.Dot(n, outward) > 0f ? new[] { a, b, c } : new[] { a, c, b });
        }
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            for (int s = 0; s < Sides; s++)
            {
                // Corners a and b lie on the lower ring, c and d above them. The remainder closes
                // the ring: side 7 joins side 0 again without doubled vertices.
                int a = r * Sides + s, b = r * Sides + (s + 1) % Sides, c = a + Sides, d = b + Sides;
                // Opposite corners added together point from the axis through the middle of the
                // face; height is dropped because it says nothing about which way a wall faces.
                var outward = vertices[a] + vertices[d];
                outward.Y = 0f;
                Tri(a, b, d, outward);
                Tri(a, d, c, outward);
            }
        }
        if (closed)
        {
            // Cap centres are added after the 40 ring vertices, as 40 and 41, so ring indices are
            // the same for open and closed bins.
            int bottom = vertices.Count;
            vertices.Add(Vector3.Zero);
            int top = vertices.Count;
            vertices.Add(new Vector3(0f, 1f, 0f));
            int last = (rings.Length - 1) * Sides;
            for (int s = 0; s < Sides; s++)
            {
                Tri(bottom, s, (s + 1) % Sides, -Vector3.UnitY);
                Tri(top, last + s, last + (s + 1) % Sides, Vector3.UnitY);
            }
        }
        var mesh = new Mesh("Bin") { Vertices = vertices.ToArray() };
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// By default the shell is vertices 0 to 39, which leaves out the cap centres. A test can pass
    /// its own list, even an empty one or one with repeats.
    /// </summary>
    private static SceneryFragmentPattern Pattern(Mesh template, int[]? shell = null) => new()
    {
        dentTemplate = template,
        shellVertices = shell ?? Enumerable.Range(0, rings.Length * Sides).ToArray(),
        shellHeight = new Vector2(0f, 1f),
    };

    /// <summary>
    /// Exact comparison works because callers pass the same literals as the array holds; any other
    /// height gives -1 and a wrong index.
    /// </summary>
    private static int Ring(float y) => Array.IndexOf(rings, y);

    /// <summary>
    /// Expected sides follow the hit point when it lies off the axis: z = 2 gives side 2, at 90°.
    /// On the axis the horizontal part of the direction decides, and the dent faces against it: (1,
    /// -1, 0) gives side 4 at x = -0.5. A vertical direction has no such part and gives side 2.
    /// Heights are limited to 0.35 to 0.65, so a hit at y = 3 dents at 0.65.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, float> Hits => new()
    {
        // name, hit point, hit direction, side the dent is deepest at (ring index 0..7), height it is deepest at
        { "side hit at mid height", new(0f, 0.5f, 2f), new(0f, 0f, -1f), 2, 0.5f },
        { "side hit below the band", new(0f, -1f, 2f), new(0f, 0f, -1f), 2, 0.35f },
        { "side hit above the band", new(0f, 3f, 2f), new(0f, 0f, -1f), 2, 0.65f },
        { "slanted hit straight above the centre", new(0f, 2f, 0f), new(1f, -1f, 0f), 4, 0.65f },
        { "slanted hit straight below the centre", new(0f, -2f, 0f), new(0f, 1f, 1f), 6, 0.35f },
        { "vertical hit straight above the centre", new(0f, 2f, 0f), new(0f, -1f, 0f), 2, 0.65f },
        { "hit on the axis itself", new(0f, 0.5f, 0f), new(0f, 0f, 1f), 6, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void DentIsDeepestOnTheSideFacingTheHitAtTheBandHeight(string name, Vector3 point, Vector3 direction, int side, float height)
    {
        var template = Bin(closed: true);
        // Copied first, so that a dent written into the shared template would show up in the
        // comparison below.
        var before = (Vector3[])template.Vertices.Clone();
        var normals = (Vector3[])template.Normals.Clone();
        var dented = Pattern(template).CreateDentedMesh(point, direction);

        Assert.NotSame(template, dented);
        Assert.Equal(before, template.Vertices);
        Assert.Equal(before.Length, dented.VertexCount);
        var after = dented.Vertices;
        // For the first case this is 2 × 8 + 2 = 18, the vertex at (0, 0.5, 0.5), which must end
        // at z = 0.2.
        int deepest = Ring(height) * Sides + side;
        // Depth is 0.6 of the smaller horizontal extent (0.5): 0.3, straight in toward the axis.
        var inward = -Vector3.Normalize(new Vector3(before[deepest].X, 0f, before[deepest].Z));
        Assert.True(Vector3.Distance(before[deepest] + inward * 0.3f, after[deepest]) < 1e-4f, $"{name}: {after[deepest]}");
        for (int i = 0; i < rings.Length * Sides; i++)
        {
            float moved = Vector3.Distance(before[i], after[i]);
            Assert.True(moved <= 0.3f + 1e-4f, $"{name}: vertex {i} moved {moved}");
            // True for sides at 90° or more from the dent, with a small margin for rounding. These
            // and the two end rings must not move.
            bool farSide = Vector3.Dot(new Vector3(before[i].X, 0f, before[i].Z), -inward) <= 1e-4f;
            bool bandEnd = before[i].Y is 0f or 1f;
            if (farSide || bandEnd)
            {
                Assert.True(moved < 1e-6f, $"{name}: vertex {i} at {before[i]} moved {moved}");
                // End-ring vertices beside the dent touch faces that did move, so normals
                // recalculated over the whole mesh would differ here.
                Assert.Equal(normals[i], dented.Normals[i]);
            }
        }
        // The caps' centres are not shell vertices and stay.
        Assert.Equal(before[^1], after[^1]);
        Assert.Equal(before[^2], after[^2]);
    }

    /// <summary>
    /// The shell list drives the movement entry by entry, so a repeated index is pushed in again:
    /// front goes from z = 0.5 to -0.1, right past the axis.
    /// </summary>
    [Fact]
    public void ShellVertexMidwayUpTheBandMovesInProportionAndOneListedTwiceMovesTwice()
    {
        var template = Bin(closed: true);
        int front = Ring(0.5f) * Sides + 2, lower = Ring(0.35f) * Sides + 2, oblique = Ring(0.5f) * Sides + 1;
        var dented = Pattern(template, new[] { front, front, lower, oblique }).CreateDentedMesh(new Vector3(0f, 0.5f, 2f), -Vector3.UnitZ);
        var before = template.Vertices;
        var after = dented.Vertices;

        // Twice the full depth, both times straight along the dent side.
        Assert.Equal(0.6f, before[front].Z - after[front].Z, 4);
        // 0.35 of the way from the band's foot to the dent height of 0.5: 0.7 of the depth.
        Assert.Equal(0.3f * 0.7f, before[lower].Z - after[lower].Z, 4);
        // 45° round the shell: cos 45° squared is a half.
        Assert.Equal(0.15f, before[oblique].Z - after[oblique].Z, 4);
        // The push runs along the dent side's direction and not toward the axis, so a vertex at
        // 45° moves on z only.
        Assert.Equal(before[oblique].X, after[oblique].X, 5);
        // Unlisted neighbours stay where they are even right beside the dent.
        int neighbour = Ring(0.5f) * Sides + 3;
        Assert.Equal(before[neighbour], after[neighbour]);
    }

    /// <summary>
    /// With nothing to dent, only the repair step is left. Repair returns null for a bin that is
    /// already closed, and the template's own data is then expected; the open bin must match a
    /// repair made with the same thickness.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyShellGivesTheTemplateAsTheRepairWouldCloseIt(bool closed)
    {
        var template = Bin(closed);
        var pattern = Pattern(template, Array.Empty<int>());
        var dented = pattern.CreateDentedMesh(new Vector3(0f, 0.5f, 2f), -Vector3.UnitZ);
        var repaired = ScenerySolidMesh.Repair(template, SceneryFragmentPattern.DentRepairThickness);

        Assert.Equal(closed, repaired is null);
        var expected = repaired ?? template;
        Assert.Equal(expected.Vertices, dented.Vertices);
        Assert.Equal(expected.Triangles, dented.Triangles);
        Assert.Equal(expected.Normals, dented.Normals);
        Assert.Equal(expected.Bounds, dented.Bounds);
    }

    /// <summary>
    /// Repair changes the vertex count, so old indices say nothing here and points are looked up by
    /// position: the front at 0.5 - 0.3 = 0.2, and the untouched far side at -0.5.
    /// </summary>
    [Fact]
    public void OpenShellComesBackClosedAndADentedBinLosesVolumeOnItsHitSide()
    {
        var template = Bin(closed: false);
        var dented = Pattern(template).CreateDentedMesh(new Vector3(0f, 0.5f, 2f), -Vector3.UnitZ);

        // The open bin gained a back side: more vertices than the template, every edge used twice.
        Assert.True(dented.VertexCount > template.VertexCount);
        Assert.EndsWith("(solid)", dented.Name);
        // The front of the outer shell sits 0.3 in at mid height; nothing is left at its old place there.
        Assert.Contains(dented.Vertices, v => Vector3.Distance(v, new Vector3(0f, 0.5f, 0.2f)) < 1e-4f);
        Assert.DoesNotContain(dented.Vertices, v => Vector3.Distance(v, new Vector3(0f, 0.5f, 0.5f)) < 1e-3f);
        Assert.Contains(dented.Vertices, v => Vector3.Distance(v, new Vector3(0f, 0.5f, -0.5f)) < 1e-4f);
    }

    /// <summary>
    /// A dent template is required for denting; without one the call throws instead of returning an
    /// empty mesh or null.
    /// </summary>
    [Fact]
    public void PatternWithoutADentTemplateRefusesToDent()
    {
        var pattern = new SceneryFragmentPattern();
        Assert.Throws<InvalidOperationException>(() => pattern.CreateDentedMesh(Vector3.Zero, Vector3.UnitZ));
    }

    /// <summary>
    /// Pairs a fault, built by the switch in the test below, with the path expected back, including
    /// the index of the faulty element. A new row needs its own arm there, as unknown names fall
    /// through to the undefined kind.
    /// </summary>
    public static TheoryData<string, string> RecordFaults => new()
    {
        { "pieces", "pieces" },
        { "released piece mesh", "pieces[0].mesh" },
        { "released dent template", "dentTemplate" },
        { "shell vertices", "shellVertices" },
        { "missing part", "assembly[1]" },
        { "part without a shape", "assembly[0].shape.mesh" },
        { "fabric scraps", "assembly[0].fabricScraps" },
        { "undefined kind", "assembly[1].kind" },
    };

    [Theory]
    [MemberData(nameof(RecordFaults))]
    public void RecordBuiltInCodeNamesItsFirstBrokenField(string fault, string field)
    {
        var released = Bin(closed: true);
        // The mesh object still exists but its data can no longer be read, which is a different
        // fault from a missing mesh and must be reported as well.
        released.UploadMeshData(markNoLongerReadable: true);
        // The part is joined to index 1, so the assemblies below hold two entries to keep that
        // index in range. Otherwise the join could be reported instead of the fault under test.
        var part = new SceneryFragmentPattern.Part { shape = new(Bin(closed: true), null, Vector3.Zero), joinedTo = new[] { 1 } };
        var parts = new[] { part, part with { kind = SceneryFragmentPattern.PartKind.Fruit } };
        var good = new SceneryFragmentPattern { pieces = new[] { new SceneryFragmentPattern.Piece(Bin(closed: true), null, Vector3.Zero) }, assembly = parts };
        // Shows that the building blocks are valid, so that a path returned later comes from the
        // one spoiled field.
        Assert.Null(good.FindInconsistency());

        var broken = fault switch
        {
            "pieces" => new SceneryFragmentPattern { pieces = null!, assembly = parts },
            "released piece mesh" => new SceneryFragmentPattern { pieces = new[] { new SceneryFragmentPattern.Piece(released, null, Vector3.Zero) } },
            "released dent template" => Pattern(released),
            "shell vertices" => new SceneryFragmentPattern { dentTemplate = Bin(closed: true), shellVertices = null! },
            "missing part" => new SceneryFragmentPattern { assembly = new[] { part, null! } },
            "part without a shape" => new SceneryFragmentPattern { assembly = new[] { part with { shape = default }, part } },
            "fabric scraps" => new SceneryFragmentPattern { assembly = new[] { part with { fabricScraps = null! }, part } },
            _ => new SceneryFragmentPattern { assembly = new[] { part, part with { kind = (SceneryFragmentPattern.PartKind)14 } } },
        };
        Assert.Equal(field, broken.FindInconsistency());
    }
}
