/*
 * Checks ScenerySolidMesh.Repair, which takes a mesh and a thickness and returns a new closed
 * solid, or null when it makes none. Box and Quad build inputs of known size and winding, and
 * Reversed spoils the winding of a copy; a test then repairs one such mesh and looks at index
 * counts, bounds, normals or attributes. AssertWoundOutward is the shared check on the result. It
 * suits convex solids alone, since it judges inside and outside from the mean of the vertices. The
 * tests share no state and can run in any order.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Tests.Scenery;

/// <summary>Open, thin and badly wound meshes made into closed outward solids, and solids left alone.</summary>
public sealed class ScenerySolidMeshTests
{
    // A box of the given size about the origin, 24 vertices (4 per side), every triangle wound outward.
    private static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Sides come in the order -X, +X, -Y, +Y, -Z, +Z with two triangles each, so triangle 7 is
        // the second one of the +Y side.
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero;
                // Taking the next two axes in cyclic order makes u × v point along the positive
                // axis for both signs: for axis 1, u is Z, v is X, and Z × X is +Y.
                u[(axis + 1) % 3] = 1f;
                var v = Vector3.Zero;
                v[(axis + 2) % 3] = 1f;
                var c = n * h;
                var du = u * h;
                var dv = v * h;
                // Each side gets four vertices of its own, so a vertex normal can be that of its
                // side. The sides therefore meet by position and share no index.
                int at = vertices.Count;
                vertices.AddRange(new[] { c - du - dv, c + du - dv, c + du + dv, c - du + dv });
                var cross = Vector3.Cross(vertices[at + 1] - vertices[at], vertices[at + 2] - vertices[at]);
                // The corners run the same way round for both signs, so on the negative sides the
                // cross product points against n and two corners must trade places.
                if (Vector3.Dot(cross, n) > 0f)
                {
                    triangles.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
                }
                else
                {
                    triangles.AddRange(new[] { at, at + 2, at + 1, at, at + 3, at + 2 });
                }
            }
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    // A 1 m by 1 m quad in the XY plane, its front facing +Z, with a UV and a colour per corner.
    private static Mesh Quad()
    {
        var mesh = new Mesh("Sign")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) },
        };
        int[] tris = { 0, 1, 2, 0, 2, 3 };
        // With these corners the first cross product is (0, 1, 0) × (1, 1, 0) = (0, 0, -1), so the
        // list inside the branch is the one used, with its diagonal from corner 0 to corner 2.
        if (Vector3.Dot(Vector3.Cross(mesh.Vertices[1] - mesh.Vertices[0], mesh.Vertices[2] - mesh.Vertices[0]), Vector3.UnitZ) < 0f)
        {
            tris = new[] { 0, 2, 1, 0, 3, 2 };
        }
        mesh.SetTriangles(tris, 0);
        mesh.Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        // UVs and colours differ from corner to corner, so a vertex that receives another corner's
        // attributes is noticed.
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Colors = new[] { new EngineColor(1, 0, 0), new EngineColor(0, 1, 0), new EngineColor(0, 0, 1), new EngineColor(1, 1, 0) };
        return mesh;
    }

    /// <summary>
    /// Copies submesh 0 and turns over the chosen triangles by swapping their second and third
    /// corners. The predicate receives a triangle number, not an index position. Normals, UVs and
    /// colours are not copied, so a test that needs normals assigns them itself.
    /// </summary>
    private static Mesh Reversed(Mesh mesh, Func<int, bool> which)
    {
        var tris = (int[])mesh.GetTriangles(0).Clone();
        for (int t = 0; t < tris.Length / 3; t++)
        {
            if (which(t))
            {
                (tris[3 * t + 1], tris[3 * t + 2]) = (tris[3 * t + 2], tris[3 * t + 1]);
            }
        }
        var copy = new Mesh(mesh.Name) { Vertices = (Vector3[])mesh.Vertices.Clone() };
        copy.SetTriangles(tris, 0);
        return copy;
    }

    /// <summary>
    /// Mean of the vertices, not of the volume. Crowded vertices pull it towards them, but in a
    /// convex solid it stays inside.
    /// </summary>
    private static Vector3 Centroid(Mesh mesh)
    {
        var sum = Vector3.Zero;
        foreach (var v in mesh.Vertices) sum += v;
        return sum / mesh.VertexCount;
    }

    // Every triangle of a convex solid faces away from its centre, and so does every vertex normal.
    private static void AssertWoundOutward(Mesh mesh)
    {
        var centre = Centroid(mesh);
        var p = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = p[tris[i]];
                var face = Vector3.Cross(p[tris[i + 1]] - a, p[tris[i + 2]] - a);
                var middle = (a + p[tris[i + 1]] + p[tris[i + 2]]) / 3f;
                // The product must be above zero, so a triangle without area fails here as well as
                // one facing inward.
                Assert.True(Vector3.Dot(face, middle - centre) > 0f, $"triangle {i / 3} of submesh {s} faces inward");
                for (int k = 0; k < 3; k++)
                {
                    Assert.True(Vector3.Dot(mesh.Normals[tris[i + k]], middle - centre) > 0f, $"normal at triangle {i / 3} faces inward");
                }
            }
        }
    }

    /// <summary>
    /// Two front triangles, two back ones and two for each of the four rim edges make 2 + 2 + 8 =
    /// 12, or 36 indices. The diagonal is 1.414 m and 0.032 × 1.414 = 0.0453 m, just over the
    /// limit, so the limit of 0.045 m sets the thickness.
    /// </summary>
    [Fact]
    public void AOneMetreQuadBecomesASlabOfTwelveTrianglesWithItsFrontInPlace()
    {
        var quad = Quad();
        // Cloned so that a write into the quad's own array would show in the comparison at the
        // end.
        var before = (Vector3[])quad.Vertices.Clone();

        var solid = ScenerySolidMesh.Repair(quad, 0.045f);

        Assert.NotNull(solid);
        Assert.Equal("Sign (solid)", solid!.Name);
        Assert.Equal(36, solid.GetTriangles(0).Length);
        // The front stays on the source surface; the thickness is behind it, capped at the maximum.
        Assert.Equal(0f, solid.Bounds.Max.Z, 5);
        Assert.Equal(-0.045f, solid.Bounds.Min.Z, 5);
        Assert.Equal(1f, solid.Bounds.Size.X, 5);
        Assert.Equal(1f, solid.Bounds.Size.Y, 5);
        // Bounds alone would miss a vertex partway through the slab, so each one must lie on the
        // front or the back plane.
        foreach (var v in solid.Vertices)
        {
            Assert.True(MathF.Abs(v.Z) < 1e-6f || MathF.Abs(v.Z + 0.045f) < 1e-6f, $"vertex at z {v.Z}");
        }
        AssertWoundOutward(solid);
        Assert.Equal(before, quad.Vertices);
        Assert.Equal(6, quad.GetTriangles(0).Length);
    }

    [Fact]
    public void ASmallSheetIsThickenedByItsOwnSizeNotTheMaximum()
    {
        // 0.5 m square: 0.032 x 0.707 = 0.0226 m, under the 0.045 m cap.
        var quad = Quad();
        var small = new Mesh("Small") { Vertices = quad.Vertices.Select(v => v * 0.5f).ToArray() };
        small.SetTriangles(quad.GetTriangles(0), 0);

        var solid = ScenerySolidMesh.Repair(small, 0.045f)!;

        Assert.Equal(0.032f * MathF.Sqrt(0.5f), solid.Bounds.Size.Z, 4);
    }

    [Fact]
    public void AClosedOutwardCubeNeedsNoRepair()
    {
        // The sides of the box share no vertices, so it is closed only if edges are matched by
        // corner position.
        Assert.Null(ScenerySolidMesh.Repair(Box(Vector3.One), 0.045f));
    }

    [Fact]
    public void AnInwardCubeComesBackWithEveryTriangleReversedAndNormalsOut()
    {
        var outward = Box(Vector3.One);
        // Winding and normals are both turned, so they agree with each other and neighbouring
        // triangles agree too. Only the orientation of the solid as a whole shows that it is
        // inside out.
        var inward = Reversed(outward, _ => true);
        inward.Normals = outward.Normals.Select(n => -n).ToArray();

        var solid = ScenerySolidMesh.Repair(inward, 0.045f);

        Assert.NotNull(solid);
        Assert.Equal(36, solid!.GetTriangles(0).Length);
        AssertWoundOutward(solid);
    }

    [Fact]
    public void ACubeWithOneTriangleTheWrongWayHasOnlyThatOneReversed()
    {
        var outward = Box(Vector3.One);
        var broken = Reversed(outward, t => t == 7);
        broken.Normals = outward.Normals;

        var solid = ScenerySolidMesh.Repair(broken, 0.045f);

        Assert.NotNull(solid);
        AssertWoundOutward(solid!);
        // The faces come out in the order the search reached them; each given triangle appears once, and only
        // the wrong one with its corners in another order.
        var given = broken.GetTriangles(0);
        var written = solid!.GetTriangles(0);
        int reordered = 0;
        // Corners are compared by position, because the result may number its vertices anew. No
        // two triangles of the box have the same three corner positions, so a match is
        // unambiguous.
        for (int t = 0; t < 12; t++)
        {
            var corners = new[] { broken.Vertices[given[3 * t]], broken.Vertices[given[3 * t + 1]], broken.Vertices[given[3 * t + 2]] };
            int match = -1;
            for (int w = 0; w < 12; w++)
            {
                var set = new[] { solid.Vertices[written[3 * w]], solid.Vertices[written[3 * w + 1]], solid.Vertices[written[3 * w + 2]] };
                if (set.All(corners.Contains) && corners.All(set.Contains))
                {
                    match = w;
                    // The order is compared from the first corner, so even a triangle merely
                    // rotated to b, c, a would count as changed.
                    bool same = set[0] == corners[0] && set[1] == corners[1] && set[2] == corners[2];
                    Assert.Equal(t != 7, same);
                    if (!same) reordered++;
                }
            }
            Assert.True(match >= 0, $"triangle {t} is missing");
        }
        Assert.Equal(1, reordered);
    }

    [Fact]
    public void AThinClosedBoxIsStretchedToTheGaugeAboutItsMiddle()
    {
        // The large faces move from z = ±0.0005 to ±0.0225. The box is already closed, so it is
        // stretched without a new rim and keeps its twelve triangles.
        var box = Box(new Vector3(1f, 1f, 0.001f));
        var middle = box.Bounds.Center;

        var solid = ScenerySolidMesh.Repair(box, 0.045f);

        Assert.NotNull(solid);
        Assert.Equal(0.045f, solid!.Bounds.Size.Z, 5);
        Assert.Equal(middle.Z, solid.Bounds.Center.Z, 5);
        Assert.Equal(1f, solid.Bounds.Size.X, 5);
        Assert.Equal(36, solid.GetTriangles(0).Length);
        AssertWoundOutward(solid);
    }

    [Fact]
    public void TextureCoordinatesAndColoursGoWithTheirCorners()
    {
        var quad = Quad();
        var solid = ScenerySolidMesh.Repair(quad, 0.045f)!;

        Assert.Equal(solid.VertexCount, solid.Uv.Length);
        Assert.Equal(solid.VertexCount, solid.Colors.Length);
        for (int i = 0; i < solid.VertexCount; i++)
        {
            // Front, back and rim vertices all sit over a source corner and carry its attributes.
            var over = new Vector3(solid.Vertices[i].X, solid.Vertices[i].Y, 0f);
            // IndexOf looks for an exact match, so the thickening must leave X and Y exactly as
            // they were.
            int source = Array.IndexOf(quad.Vertices, over);
            Assert.True(source >= 0, $"vertex {i} at {solid.Vertices[i]} is over no corner");
            Assert.Equal(quad.Uv[source], solid.Uv[i]);
            Assert.Equal(quad.Colors[source], solid.Colors[i]);
        }
    }

    [Fact]
    public void AMeshWithoutColoursGetsNoneAndOneWithoutUvsGetsZeros()
    {
        var quad = Quad();
        var bare = new Mesh("Bare") { Vertices = quad.Vertices };
        bare.SetTriangles(quad.GetTriangles(0), 0);

        var solid = ScenerySolidMesh.Repair(bare, 0.045f)!;

        Assert.False(solid.HasColors);
        Assert.All(solid.Uv, uv => Assert.Equal(Vector2.Zero, uv));
        // Without source normals the face normals are used, and a sheet without normals keeps its front.
        Assert.Equal(0f, solid.Bounds.Max.Z, 5);
        AssertWoundOutward(solid);
    }

    // The triangle (a, b, c) wound to face along dir.
    private static int[] Facing(Vector3[] p, int a, int b, int c, Vector3 dir) =>
        Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), dir) > 0f ? new[] { a, b, c } : new[] { a, c, b };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADoubleSidedBoardUsesItsBackFacesForTheBackSide(bool backSplitTheOtherWay)
    {
        // Front corners 0-3, back corners 4-7 at the same places with their own UVs, back triangles facing -Z;
        // split along the other diagonal, the back makes a flat closed sheet with the front.
        var quad = Quad();
        var vertices = quad.Vertices.Concat(quad.Vertices).ToArray();
        var front = quad.GetTriangles(0);
        var back = backSplitTheOtherWay
            ? Facing(vertices, 4, 5, 7, -Vector3.UnitZ).Concat(Facing(vertices, 5, 6, 7, -Vector3.UnitZ))
            : Facing(vertices, 4, 5, 6, -Vector3.UnitZ).Concat(Facing(vertices, 4, 6, 7, -Vector3.UnitZ));
        // The front is split between corners 0 and 2. With the same split each back triangle
        // covers a front one exactly; with the split between 5 and 7 none coincide, yet each edge
        // still has two triangles, so the board is closed by its edges while enclosing no volume.
        var tris = front.Concat(back).ToArray();
        var board = new Mesh("Board") { Vertices = vertices };
        board.SetTriangles(tris, 0);
        board.Normals = quad.Normals.Concat(quad.Normals.Select(n => -n)).ToArray();
        // Lies outside the 0 to 1 range of the quad's own UVs, so it identifies the back corners.
        var backUv = new Vector2(5f, 5f);
        board.Uv = quad.Uv.Concat(Enumerable.Repeat(backUv, 4)).ToArray();

        var solid = ScenerySolidMesh.Repair(board, 0.045f)!;

        // As many as for the one-sided quad: the given back pair serves as the back side, and a
        // generated pair on top of it would make fourteen triangles.
        Assert.Equal(36, solid.GetTriangles(0).Length);
        for (int i = 0; i < solid.VertexCount; i++)
        {
            bool onBack = MathF.Abs(solid.Vertices[i].Z + 0.045f) < 1e-6f;
            // Rim normals lie in the XY plane. Rim vertices sit at both depths, so depth does not
            // tell which face's UV they carry.
            bool isRim = MathF.Abs(solid.Normals[i].Z) < 0.5f;
            if (isRim) continue;
            Assert.Equal(onBack, solid.Uv[i] == backUv);
        }
        AssertWoundOutward(solid);
    }

    [Fact]
    public void SubmeshesKeepTheirOwnTriangles()
    {
        var box = Box(new Vector3(1f, 1f, 0.001f));
        var tris = box.GetTriangles(0);
        var split = new Mesh("Split") { Vertices = box.Vertices, Normals = box.Normals };
        split.SubMeshCount = 2;
        // The first half holds the sides -X, +X and -Y, the second +Y and both large faces. Edges
        // must be joined across submeshes, since a half taken as open would gain rim triangles and
        // exceed 18 indices.
        split.SetTriangles(tris.Take(18).ToArray(), 0);
        split.SetTriangles(tris.Skip(18).ToArray(), 1);

        var solid = ScenerySolidMesh.Repair(split, 0.045f)!;

        Assert.Equal(2, solid.SubMeshCount);
        Assert.Equal(18, solid.GetTriangles(0).Length);
        Assert.Equal(18, solid.GetTriangles(1).Length);
    }

    [Fact]
    public void DegenerateAndDuplicateTrianglesAreLeftOut()
    {
        var quad = Quad();
        var tris = quad.GetTriangles(0);
        // Index 4 lies midway between corners 0 and 3, which makes 0, 4, 3 three different points
        // on one line.
        var vertices = quad.Vertices.Append(new Vector3(0.5f, 0f, 0f)).ToArray();
        // A copy of the first triangle, a sliver with two welded corners, a zero-area line of three.
        var more = tris.Concat(tris.Take(3)).Concat(new[] { 0, 3, 0 }).Concat(new[] { 0, 4, 3 }).ToArray();
        var messy = new Mesh("Messy") { Vertices = vertices };
        messy.SetTriangles(more, 0);

        var solid = ScenerySolidMesh.Repair(messy, 0.045f)!;

        // Of the five triangles given two remain, and they produce the same 2 + 2 + 8 as a plain
        // quad.
        Assert.Equal(36, solid.GetTriangles(0).Length);
    }

    /// <summary>
    /// Each string becomes a test case and is matched in the switch below, except "missing", which
    /// is handled before it. A kind without a case would leave the plain quad, which does get a
    /// solid, so the test would fail.
    /// </summary>
    public static TheoryData<string> Unusable => new() { "missing", "unreadable", "two vertices", "lines", "only degenerate" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AMeshThatCannotBeReadAsTrianglesIsNotRepaired(string kind)
    {
        Mesh? mesh = kind == "missing" ? null : Quad();
        switch (kind)
        {
            case "unreadable":
                mesh!.UploadMeshData(markNoLongerReadable: true);
                break;
            case "two vertices":
                mesh = new Mesh("Pair") { Vertices = new[] { Vector3.Zero, Vector3.UnitX } };
                break;
            case "lines":
                // Submesh 0 keeps its good triangles, so a single submesh of lines is enough to
                // have the whole mesh refused.
                mesh!.SubMeshCount = 2;
                mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 1);
                break;
            case "only degenerate":
                // Both triangles, 0 0 1 and 1 2 2, repeat a corner, so nothing usable is left.
                mesh!.SetTriangles(new[] { 0, 0, 1, 1, 2, 2 }, 0);
                break;
        }

        // Null is also the answer for a sound mesh, so the result alone does not tell a caller
        // which of the two it was.
        Assert.Null(ScenerySolidMesh.Repair(mesh, 0.045f));
    }
}
