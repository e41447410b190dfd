/*
 * Checks MeshCombiner against small hand-built meshes whose merged result can be worked out on
 * paper. TwoQuads supplies two submeshes that share no vertex, and Fan supplies a mesh with an
 * unused vertex, normals of length 2 and optional channels. Combine rebuilds a whole target mesh,
 * while AppendInPlace writes into arrays that are already there and hands back the new vertex and
 * index counts. GeneralPath runs AppendInPlace into an empty room, so its result can stand as the
 * reference for what Combine gives when the matrices only translate. Tests build their own meshes
 * and share no state, so they can run in any order.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MeshCombinerTests
{
    // A unit quad in XY with UVs 0..1 in submesh 0 and a second quad one metre up in submesh 1.
    private static Mesh TwoQuads()
    {
        // Corners run clockwise as seen from -z. The cross product of the first two edges, (0, 1,
        // 0) and (1, 1, 0), is (0, 0, -1), so the winding faces -z, and the tests on normals and
        // mirroring rely on that.
        var mesh = new Mesh("quads")
        {
            Vertices = new[]
            {
                new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0),
                new Vector3(0, 1, 0), new Vector3(0, 2, 0), new Vector3(1, 2, 0), new Vector3(1, 1, 0),
            },
        };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.SubMeshCount = 2;
        // Indices count from the start of the whole vertex array, so submesh 0 uses 0 to 3 and
        // submesh 1 uses 4 to 7. The corners where the quads touch are stored twice, which makes
        // four vertices per submesh the right count after a combine.
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        mesh.SetTriangles(new[] { 4, 5, 6, 4, 6, 7 }, 1);
        // Has to come after the triangles, because the normals are worked out from their winding.
        mesh.RecalculateNormals();
        return mesh;
    }

    [Fact]
    public void MergedInputsLandInOneSubmeshMovedByTheirMatricesWithOnlyTheVerticesTheirSubmeshUses()
    {
        var source = TwoQuads();
        var target = new Mesh("target");
        // System.Numerics multiplies row vectors, so the left matrix acts first: turn, then move.
        // In the other order the offset (0, 0, 5) would be turned as well and end up as (5, 0, 0).
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 5);
        MeshCombiner.Combine(new[]
        {
            new CombineInstance(source, 0, Matrix4x4.CreateTranslation(10, 0, 0)),
            new CombineInstance(source, 1, turned),
        }, target, mergeSubMeshes: true);

        Assert.Equal(1, target.SubMeshCount);
        // Four vertices from each input. Copying the whole source per input would give 16.
        Assert.Equal(8, target.VertexCount);
        var tris = target.GetTriangles(0);
        Assert.Equal(12, tris.Length);
        // The third index of the first input is source corner 2, (1, 1, 0), moved 10 along x.
        Assert.Equal(new Vector3(11, 1, 0), target.Vertices[tris[2]]);
        // The second quad turned a quarter about Y and moved: its corner (1, 2, 0) and its normal (0, 0, -1) turn with it.
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(1, 2, 0), turned), target.Vertices[tris[8]]) < 1e-4f);
        // The first input wrote six indices, so entry 6 is the first corner of the second input
        // and entry 8 its third.
        var n = target.Normals[tris[6]];
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, turned)), n) < 1e-4f, $"normal {n}");
        // The quarter turn takes (0, 0, -1) to (-1, 0, 0), so a normal that was left unturned
        // would have x = 0 and fail here.
        Assert.True(MathF.Abs(n.X) > 0.999f);
        Assert.Equal(new Vector2(1, 1), target.Uv[tris[2]]);
        Assert.Equal(IndexFormat.UInt16, target.IndexFormat);
        // The first quad reaches x = 1 + 10. The turned one lies at x = 0, so it does not decide
        // the maximum.
        Assert.Equal(11f, target.Bounds.Max.X, 4);
    }

    [Fact]
    public void UnmergedInputsEachBecomeTheirOwnSubmeshInOrder()
    {
        var source = TwoQuads();
        var target = new Mesh("target");
        // The source submeshes are given in the order 1, 0, 0, so a result sorted by source
        // submesh would show up in the heights below.
        MeshCombiner.Combine(new[]
        {
            new CombineInstance(source, 1, Matrix4x4.Identity),
            new CombineInstance(source, 0, Matrix4x4.Identity),
            new CombineInstance(source, 0, Matrix4x4.CreateTranslation(0, 0, 1)),
        }, target, mergeSubMeshes: false);

        Assert.Equal(3, target.SubMeshCount);
        // Three inputs of four vertices each. The last two read the same submesh and still get
        // vertices of their own, since their matrices differ.
        Assert.Equal(12, target.VertexCount);
        // Target submesh 0 came from source submesh 1, whose second corner is (0, 2, 0). Target
        // submesh 1 came from source submesh 0, whose second corner is (0, 1, 0).
        Assert.Equal(2f, target.Vertices[target.GetTriangles(0)[1]].Y);
        Assert.Equal(1f, target.Vertices[target.GetTriangles(1)[1]].Y);
        Assert.Equal(1f, target.Vertices[target.GetTriangles(2)[0]].Z);
    }

    [Fact]
    public void AMirroringMatrixKeepsTheFacesFacingOut()
    {
        var source = TwoQuads();
        var target = new Mesh("target");
        // A negative scale on one axis turns the winding round. Without a swap of two indices per
        // triangle the corners would be (0, 0, 0), (0, 1, 0), (-1, 1, 0), whose cross product
        // points to +z.
        MeshCombiner.Combine(new[] { new CombineInstance(source, 0, Matrix4x4.CreateScale(-1, 1, 1)) }, target, true);
        var v = target.Vertices;
        var t = target.GetTriangles(0);
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        // The source quad faces -z (clockwise from the front); mirrored in x it still faces -z.
        Assert.True(face.Z < 0f, $"face normal {face}");
        // The stored normal has to agree with the winding, or the face would be lit from the wrong
        // side.
        Assert.True(target.Normals[t[0]].Z < 0f);
    }

    [Fact]
    public void ColoursAreKeptWhereAnyInputHasThemAndWhiteFillsTheRest()
    {
        var plain = TwoQuads();
        var tinted = TwoQuads();
        var red = new EngineColor(1, 0, 0, 1);
        // One colour per vertex of the mesh, including the four of the submesh that is not
        // combined.
        tinted.Colors = Enumerable.Repeat(red, 8).ToArray();
        var target = new Mesh("target");
        MeshCombiner.Combine(new[] { new CombineInstance(plain, 0, Matrix4x4.Identity), new CombineInstance(tinted, 0, Matrix4x4.Identity) }, target, true);
        var t = target.GetTriangles(0);
        // Entry 0 belongs to the plain input and entry 6 is the first index of the tinted one. The
        // plain one comes first, so its vertices need filling although the colours only turn up
        // with the second input.
        Assert.Equal(EngineColor.White, target.Colors[t[0]]);
        Assert.Equal(red, target.Colors[t[6]]);
    }

    [Fact]
    public void PastSixtyFiveThousandVerticesTheTargetTakes32BitIndicesAndAnInputCanBeTheTargetItself()
    {
        var source = TwoQuads();
        // 16400 inputs of four vertices make 65600, just more than a 16 bit index can address.
        var inputs = Enumerable.Range(0, 16400).Select(i => new CombineInstance(source, 0, Matrix4x4.CreateTranslation(i, 0, 0))).ToArray();
        var target = new Mesh("target");
        MeshCombiner.Combine(inputs, target, true);
        Assert.Equal(65600, target.VertexCount);
        Assert.Equal(IndexFormat.UInt32, target.IndexFormat);

        var small = TwoQuads();
        // The same mesh is read and written here, so the source data has to be taken before the
        // target is replaced. Both submeshes go in unmerged, which should give back the same
        // shape: two submeshes and eight vertices.
        MeshCombiner.Combine(new[] { new CombineInstance(small, 0, Matrix4x4.Identity), new CombineInstance(small, 1, Matrix4x4.Identity) }, small, false);
        Assert.Equal(2, small.SubMeshCount);
        Assert.Equal(8, small.VertexCount);
    }

    [Fact]
    public void AnInputWithoutMeshOrWithAMissingSubmeshThrowsAndLeavesTheTargetAsItWas()
    {
        var source = TwoQuads();
        var target = TwoQuads();
        // The first input is good and only the second is bad (TwoQuads has submeshes 0 and 1). A
        // combine that wrote as it went would already have changed the target when it met the
        // missing one.
        Assert.Throws<ArgumentException>(() => MeshCombiner.Combine(new[] { new CombineInstance(source, 0, Matrix4x4.Identity), new CombineInstance(source, 2, Matrix4x4.Identity) }, target, true));
        Assert.Throws<ArgumentException>(() => MeshCombiner.Combine(new[] { new CombineInstance(null!, 0, Matrix4x4.Identity) }, target, true));
        Assert.Equal(2, target.SubMeshCount);
        Assert.Equal(8, target.VertexCount);
    }

    [Fact]
    public void AppendingInPlaceWritesAfterWhatIsThereWithoutAllocatingAndRefusesWhenTheRoomIsShort()
    {
        var source = TwoQuads();
        // Room for ten vertices and fifteen indices. Two appended quads take 8 and 12, which
        // leaves two vertices and three indices: too little for a third.
        var room = new Mesh("room") { Vertices = new Vector3[10], Normals = new Vector3[10] };
        // Indices that are all zero make triangles without area, so the unwritten rest of the
        // buffer draws nothing.
        room.SetTriangles(new int[15], 0);
        var one = new[] { new CombineInstance(source, 0, Matrix4x4.CreateTranslation(5, 0, 0)) };
        // The last two numbers passed in are the vertex and the index to start writing at. The two
        // handed back are where the next append may start, here 0 + 4 and 0 + 6.
        Assert.True(MeshCombiner.AppendInPlace(one, room, 0, 0, 0, out int v, out int i));
        Assert.Equal((4, 6), (v, i));
        int version = room.Version;
        // The counts are passed by value before the call assigns them, so the same variables can
        // serve as start and result. The first append ran outside the measurement, so a one-time
        // allocation in it would not count here.
        long bytes = AllocationCount.During(() => Assert.True(MeshCombiner.AppendInPlace(one, room, 0, v, i, out v, out i)));
        Assert.Equal(0, bytes);
        Assert.Equal((8, 12), (v, i));
        // Writing into the existing arrays still has to raise the version, since that is how a
        // change to the mesh can be noticed.
        Assert.True(room.Version > version);
        var tris = room.GetTriangles(0);
        // Entry 8 is the third index of the second append: corner (1, 1, 0) moved 5 along x. Its
        // index is shifted past the four vertices of the first append, so it lies in 4 to 7.
        Assert.Equal(new Vector3(6, 1, 0), room.Vertices[tris[8]]);
        Assert.InRange(tris[8], 4, 7);
        // The rest stays degenerate, and two more vertices than there is room for writes nothing.
        Assert.Equal(new[] { 0, 0, 0 }, tris[12..15]);
        // Starting at vertex 8, four more would need 12 of the 10 there are. The count handed back
        // is the one passed in, so a caller can carry on from it after a refusal.
        Assert.False(MeshCombiner.AppendInPlace(one, room, 0, v, i, out int v2, out _));
        Assert.Equal(v, v2);
        Assert.Equal(Vector3.Zero, room.Vertices[9]);
    }

    // The general path on the same inputs: AppendInPlace always turns by the matrix, into room sized to fit.
    private static Mesh GeneralPath(CombineInstance[] inputs, int vertices, int indices)
    {
        // The arrays have exactly the size the caller expects. Wrong counts fail here, either as a
        // refused append or as an end that does not match, before any comparison is made.
        var room = new Mesh("room") { Vertices = new Vector3[vertices], Normals = new Vector3[vertices], Uv = new Vector2[vertices] };
        room.SetTriangles(new int[indices], 0);
        Assert.True(MeshCombiner.AppendInPlace(inputs, room, 0, 0, 0, out int v, out int i));
        Assert.Equal((vertices, indices), (v, i));
        return room;
    }

    [Fact]
    public void TranslatedInputsMergeInOrderLikeTheGeneralPathWithNormalsAndWindingKept()
    {
        var source = TwoQuads();
        var offsets = new[] { new Vector3(10, 0, 0), new Vector3(0, -3, 2) };
        var inputs = new[]
        {
            new CombineInstance(source, 0, Matrix4x4.CreateTranslation(offsets[0])),
            new CombineInstance(source, 1, Matrix4x4.CreateTranslation(offsets[1])),
        };
        var translated = new Mesh("translated");
        // Both matrices are pure translations, so this is compared with the reference built from
        // the same inputs. Positions, UVs and indices must match exactly.
        MeshCombiner.Combine(inputs, translated, mergeSubMeshes: true);
        var byMatrix = GeneralPath(inputs, 8, 12);

        Assert.Equal(1, translated.SubMeshCount);
        Assert.Equal(8, translated.VertexCount);
        Assert.Equal(byMatrix.GetTriangles(0), translated.GetTriangles(0));
        Assert.Equal(byMatrix.Vertices, translated.Vertices);
        Assert.Equal(byMatrix.Uv, translated.Uv);
        for (int v = 0; v < 8; v++)
        {
            // The normals get a tolerance because the general path normalises them, which may
            // change the last bits.
            Assert.True(Vector3.Distance(byMatrix.Normals[v], translated.Normals[v]) < 1e-5f);
        }
        // The first quad spans x 10 to 11 and y 0 to 1. The second has y 1 to 2 lowered by 3,
        // giving -2 to -1, at z = 2. Together that is (0, -2, 0) to (11, 1, 2).
        Assert.Equal(new Vector3(0, -2, 0), translated.Bounds.Min);
        Assert.Equal(new Vector3(11, 1, 2), translated.Bounds.Max);
    }

    // A fan of three triangles over five vertices, one of them unused, with normals of length 2 and odd corners
    // shared, so the copy's first-use numbering and its untouched normals both show.
    private static Mesh Fan(bool withNormals, bool withUv, bool withColors)
    {
        // Vertex 3 at (9, 9, 9) is named by no triangle. If it were copied, both the vertex count
        // and the bounds would give it away.
        var mesh = new Mesh("fan")
        {
            Vertices = new[] { new Vector3(0.1f, 0.2f, 0.3f), new Vector3(-1.7f, 0.0f, 2.25f), new Vector3(3.3f, -0.6f, 1e-3f), new Vector3(9, 9, 9), new Vector3(-0.0f, 1.5f, -2.5f) },
        };
        if (withNormals)
        {
            // Length 2 for each one, the last too: 1.2² + 1.6² = 4. A normal that was normalised
            // on the way can then be told from one that was copied.
            mesh.Normals = new[] { new Vector3(0, 2, 0), new Vector3(2, 0, 0), new Vector3(0, 0, -2), new Vector3(0, 2, 0), new Vector3(1.2f, 1.6f, 0) };
        }
        if (withUv)
        {
            mesh.Uv = new[] { new Vector2(0.1f, 0.9f), new Vector2(0.3f, 0.7f), new Vector2(0.5f, 0.5f), new Vector2(0.7f, 0.3f), new Vector2(0.9f, 0.1f) };
        }
        if (withColors)
        {
            mesh.Colors = Enumerable.Range(0, 5).Select(i => new EngineColor(i / 5f, 0.5f, 1f - i / 5f, 1)).ToArray();
        }
        // Numbering the vertices as they first appear maps 2 to 0, 0 to 1, 1 to 2 and 4 to 3. The
        // triangles then read 0 1 2, 0 2 3, 1 3 2.
        mesh.SetTriangles(new[] { 2, 0, 1, 2, 1, 4, 0, 4, 1 }, 0);
        return mesh;
    }

    public static TheoryData<bool, bool, bool, bool> TranslatedCases => new()
    {
        // normals, uv, colours on the second input; merged
        { true, true, true, true },
        { true, false, false, true },
        { false, true, false, true },
        { false, false, true, false },
        { true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(TranslatedCases))]
    public void TranslatedInputsAreOnlyOffsetNormalsCopiedUnchangedAndMissingChannelsFilled(bool normals, bool uv, bool colors, bool merge)
    {
        // This mesh lacks UVs and colours and stands on both sides of the varied one. Whether the
        // target has those channels depends on the varied mesh alone, and filling is needed before
        // and after it.
        var plain = Fan(withNormals: true, withUv: false, withColors: false);
        var varied = Fan(normals, uv, colors);
        // Offsets that do not round neatly, one of them large. The positions are compared exactly,
        // so only a plain addition per vertex passes.
        var offsets = new[] { new Vector3(0.7f, -12.25f, 3.1f), new Vector3(-1e4f, 0.015625f, 7.3f), Vector3.Zero };
        var inputs = new[]
        {
            new CombineInstance(plain, 0, Matrix4x4.CreateTranslation(offsets[0])),
            new CombineInstance(varied, 0, Matrix4x4.CreateTranslation(offsets[1])),
            new CombineInstance(plain, 0, Matrix4x4.Identity),
        };
        var target = new Mesh("target");
        MeshCombiner.Combine(inputs, target, merge);

        Assert.Equal(12, target.VertexCount);
        Assert.Equal(merge ? 1 : 3, target.SubMeshCount);
        Assert.Equal(IndexFormat.UInt16, target.IndexFormat);
        Assert.Equal(uv ? 12 : 0, target.Uv.Length);
        Assert.Equal(colors ? 12 : 0, target.Colors.Length);
        // Each input's used vertices in first-use order (2, 0, 1, 4), four a piece; vertex 3 is never used.
        var firstUse = new[] { 2, 0, 1, 4 };
        var expectedTriangles = new[] { 0, 1, 2, 0, 2, 3, 1, 3, 2 };
        for (int k = 0; k < 3; k++)
        {
            var src = inputs[k].mesh;
            // A merged target holds all inputs in submesh 0, nine indices each in input order.
            // Otherwise input k is submesh k.
            var tris = merge ? target.GetTriangles(0)[(9 * k)..(9 * k + 9)] : target.GetTriangles(k);
            // Merged or not, indices count from the start of the target's vertices, so input k is
            // shifted by 4k. For k = 1 that gives 4 5 6, 4 6 7, 5 7 6.
            Assert.Equal(expectedTriangles.Select(t => t + 4 * k), tris);
            for (int j = 0; j < 4; j++)
            {
                // d is the target vertex and s the source vertex it came from: k = 1 and j = 3
                // gives d = 7 and s = 4.
                int d = 4 * k + j, s = firstUse[j];
                Assert.Equal(src.Vertices[s] + offsets[k], target.Vertices[d]);
                // Exact equality, so the length of 2 has to survive. An input without normals gets
                // straight up instead.
                Assert.Equal(src.Normals.Length > 0 ? src.Normals[s] : Vector3.UnitY, target.Normals[d]);
                if (uv)
                {
                    // Missing UVs become (0, 0), while missing colours become white.
                    Assert.Equal(src.Uv.Length > 0 ? src.Uv[s] : default, target.Uv[d]);
                }
                if (colors)
                {
                    Assert.Equal(src.HasColors ? src.Colors[s] : EngineColor.White, target.Colors[d]);
                }
            }
        }
        // The bounds have to fit the vertices that were copied, without the unused one.
        var min = target.Vertices.Aggregate(Vector3.Min);
        var max = target.Vertices.Aggregate(Vector3.Max);
        Assert.Equal(min, target.Bounds.Min);
        Assert.Equal(max, target.Bounds.Max);
    }

    [Fact]
    public void OneMatrixThatDoesMoreThanMoveTurnsEveryInputByTheGeneralPath()
    {
        var fan = Fan(withNormals: true, withUv: false, withColors: false);
        var move = Matrix4x4.CreateTranslation(1, 2, 3);
        // Each of these fails to be a pure translation in a different place: a rotation, a scale
        // one float step above 1, a value in the fourth column, and a last element of 2. A check
        // with a tolerance, or one that looks only at the upper 3x3 part, would let some of them
        // through.
        var notOnlyMoves = new[]
        {
            Matrix4x4.CreateRotationY(MathF.PI / 2),
            Matrix4x4.CreateScale(1.0000001f) * move,
            new Matrix4x4(1, 0, 0, 0.5f, 0, 1, 0, 0, 0, 0, 1, 0, 1, 2, 3, 1),
            new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1, 2, 3, 2),
        };
        foreach (var other in notOnlyMoves)
        {
            var target = new Mesh("target");
            // The first input only moves. One other matrix is enough to send the whole combine
            // down the general path, which the normals of the moved input reveal.
            MeshCombiner.Combine(new[] { new CombineInstance(fan, 0, move), new CombineInstance(fan, 0, other) }, target, true);
            // The general path makes every normal unit length, the moved input's too.
            Assert.All(target.Normals, n => Assert.Equal(1f, n.Length(), 5));
        }
        var moved = new Mesh("moved");
        MeshCombiner.Combine(new[] { new CombineInstance(fan, 0, move), new CombineInstance(fan, 0, Matrix4x4.Identity) }, moved, true);
        // With moves and the identity alone the normals keep their length of 2, which shows that
        // the loop above did see the other path.
        Assert.All(moved.Normals, n => Assert.Equal(2f, n.Length(), 5));
    }

    [Fact]
    public void TranslatedCombineKeepsA32BitTargetAndSwitchesPastSixtyFiveThousandVertices()
    {
        var source = TwoQuads();
        // Four vertices would fit 16 bit indices, so the format can only stay at 32 bit if the
        // combine does not lower it.
        var wide = new Mesh("wide") { IndexFormat = IndexFormat.UInt32 };
        MeshCombiner.Combine(new[] { new CombineInstance(source, 0, Matrix4x4.Identity) }, wide, mergeSubMeshes: true);
        Assert.Equal(IndexFormat.UInt32, wide.IndexFormat);
        Assert.Equal(4, wide.VertexCount);

        var many = Enumerable.Range(0, 16400).Select(i => new CombineInstance(source, 0, Matrix4x4.CreateTranslation(i, 0, 0))).ToArray();
        var big = new Mesh("big");
        MeshCombiner.Combine(many, big, mergeSubMeshes: true);
        Assert.Equal(65600, big.VertexCount);
        Assert.Equal(IndexFormat.UInt32, big.IndexFormat);
        // Each quad ends in the indices 0, 2, 3 after 0, 1, 2, so the fourth from the end is
        // corner (1, 1, 0) of the last input. Its offset is 16399, hence x = 16400.
        Assert.Equal(new Vector3(16400, 1, 0), big.Vertices[big.GetTriangles(0)[^4]]);
        // The rejected input must leave the earlier result in place, here the four vertices from
        // the first combine.
        Assert.Throws<ArgumentException>(() => MeshCombiner.Combine(new[] { new CombineInstance(source, 2, Matrix4x4.Identity) }, wide, mergeSubMeshes: true));
        Assert.Equal(4, wide.VertexCount);
    }
}
