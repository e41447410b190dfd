/*
 * Checks the meshes a trunk pattern builds for itself: the whole fence with its index ranges, and
 * the collision blocks that group its sections by twelve. Fence() sets the given meshes 1 m apart
 * along x, so a vertex's x tells which section it came from. The whole mesh and the blocks are
 * kept after the first request and built anew after Unload, while the section boxes outlive it. No
 * scene objects are placed; the tests call the pattern directly.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.TrunkRig;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// The trunk pattern's own meshes: section boxes, the whole fence with its per-section index ends, collision blocks
/// of twelve sections, the index width past 65,535 vertices, and rebuilding after an unload.
/// </summary>
public sealed class TrunkPatternTests
{
    public TrunkPatternTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = false;
    }

    // A mesh of n vertices (n a multiple of 3), every vertex used by one triangle.
    private static Mesh Fan(string name, int n)
    {
        var vertices = new Vector3[n];
        var triangles = new int[n];
        for (int i = 0; i < n; i++)
        {
            // Positions repeat after 105 vertices, but no index is used twice, so the mesh still
            // holds n separate vertices. Only the count matters to the index width test.
            vertices[i] = new Vector3(i % 7, i % 5, i % 3) * 0.01f;
            triangles[i] = i;
        }
        var mesh = new Mesh(name) { Vertices = vertices };
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>
    /// Section i is centred at x = i with no splinter or contact data given, which is enough for
    /// building meshes.
    /// </summary>
    private static TrunkPattern Fence(params Mesh[] meshes) => new()
    {
        name = "Test fence",
        fence = true,
        sections = meshes.Select((m, i) => new TrunkPattern.Section { shape = new SceneryFragmentPattern.Piece(m, null, new Vector3(i, 0f, 0f)) }).ToArray(),
    };

    /// <summary>
    /// The rows sit on the limit: 65,532 + 3 = 65,535 vertices still fit 16-bit indices, and 65,532
    /// + 4 = 65,536 switch to 32-bit. The four come from a quad, since Fan needs a multiple of 3.
    /// </summary>
    [Theory]
    [InlineData(65532, 3, IndexFormat.UInt16)]
    [InlineData(65532, 4, IndexFormat.UInt32)]
    [InlineData(30, 3, IndexFormat.UInt16)]
    public void The_whole_fence_takes_32_bit_indices_once_its_sections_hold_more_than_65535_vertices(int first, int second, IndexFormat expected)
    {
        var quad = second == 4 ? Primitives.CreateQuad(1f, 1f) : Fan("tri", 3);
        var pattern = Fence(Fan("big", first), quad);
        var whole = pattern.GetWholeFence(out var indices, out var ends);
        Assert.Equal(expected, whole.IndexFormat);
        Assert.Equal(first + second, whole.VertexCount);
        // The last end equals the total index count, so no index lies outside the sections'
        // ranges.
        Assert.Equal(indices.Length, ends[^1]);
    }

    [Fact]
    public void The_whole_fence_keeps_each_sections_triangles_in_its_own_index_range_placed_at_its_centre()
    {
        var pattern = Fence(Box("a", new Vector3(0.2f)), Box("b", new Vector3(0.4f)), Box("c", new Vector3(0.2f)));
        var whole = pattern.GetWholeFence(out var indices, out var ends);
        Assert.Equal("Test fence intact sections", whole.Name);
        Assert.Same(whole, pattern.GetWholeFence(out var again, out _));
        Assert.Same(indices, again);
        // A box has 6 faces of 2 triangles, 36 indices. The ends are running totals and exclusive:
        // section 1 owns indices 36 to 71.
        Assert.Equal(new[] { 36, 72, 108 }, ends);
        for (int s = 0; s < 3; s++)
        {
            var box = pattern.LocalSectionBounds[s];
            // The margin absorbs rounding. The boxes stay well apart along x, so a triangle filed
            // under the wrong section would still fall outside.
            box.Expand(0.001f);
            for (int k = s == 0 ? 0 : ends[s - 1]; k < ends[s]; k++)
            {
                Assert.True(box.Contains(whole.Vertices[indices[k]]), $"index {k} of section {s}");
            }
        }
        Assert.Equal(new Vector3(1f, 0f, 0f), pattern.LocalSectionBounds[1].Center);
        Assert.Equal(new Vector3(0.2f), pattern.LocalSectionBounds[1].Extents, new Vector3Comparer(1e-6f));
    }

    [Fact]
    public void Twenty_five_sections_make_three_blocks_and_the_last_holds_one_section_under_the_full_mask_1()
    {
        var box = Box("board", new Vector3(0.3f, 0.1f, 0.05f));
        var pattern = Fence(Enumerable.Repeat(box, 25).ToArray());
        Assert.Equal(3, pattern.BlockCount);
        // Blocks hold sections 0–11, 12–23 and 24. Bit 0 of a mask is the first section of its
        // block, so the full mask of the last block is 1 and its centre lies at x = 24.
        var last = pattern.GetWholeFenceBlock(2, 1);
        Assert.Equal("Test fence collision 2", last.Name);
        Assert.Equal(box.VertexCount, last.VertexCount);
        Assert.Equal(24f, last.Bounds.Center.X, 4);
        var first = pattern.GetWholeFenceBlock(0, (1 << 12) - 1);
        Assert.Equal(12 * box.GetTriangles(0).Length, first.GetTriangles(0).Length);
        // A block already built is returned whatever the mask, so the first request must pass the
        // full one; partial blocks go through FillFenceBlock.
        Assert.Same(first, pattern.GetWholeFenceBlock(0, 1));
    }

    [Fact]
    public void Filling_a_block_takes_only_the_masked_sections_in_section_order()
    {
        var box = Box("board", new Vector3(0.3f, 0.1f, 0.05f));
        var pattern = Fence(Enumerable.Repeat(box, 15).ToArray());
        var mesh = new Mesh("partial");
        // Block 1 starts at section 12, so bits 0 and 2 pick sections 12 and 14. Boards reach 0.15
        // m either side of their centre, hence the tolerance of 0.2 below.
        pattern.FillFenceBlock(mesh, 1, 0b101);
        Assert.Equal(2 * box.VertexCount, mesh.VertexCount);
        var tris = mesh.GetTriangles(0);
        int half = tris.Length / 2;
        Assert.All(tris.Take(half), i => Assert.Equal(12f, mesh.Vertices[i].X, 0.2f));
        Assert.All(tris.Skip(half), i => Assert.Equal(14f, mesh.Vertices[i].X, 0.2f));
        // An empty mask clears what the last fill left in the mesh, so a caller can reuse one
        // mesh.
        pattern.FillFenceBlock(mesh, 1, 0);
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void After_an_unload_the_next_request_builds_new_meshes_and_the_section_boxes_stay()
    {
        var box = Box("board", new Vector3(0.3f, 0.1f, 0.05f));
        // Thirteen sections put a single one in block 1, so both kinds of kept mesh are covered by
        // the unload.
        var pattern = Fence(Enumerable.Repeat(box, 13).ToArray());
        var boxes = pattern.LocalSectionBounds;
        var whole = pattern.GetWholeFence(out _, out var ends);
        var block = pattern.GetWholeFenceBlock(1, 1);
        pattern.Unload();
        var rebuilt = pattern.GetWholeFence(out _, out var newEnds);
        Assert.NotSame(whole, rebuilt);
        Assert.NotSame(ends, newEnds);
        // The array is a new one but its contents match, so the rebuilt mesh has the same layout.
        Assert.Equal(ends, newEnds);
        Assert.Equal(whole.Vertices, rebuilt.Vertices);
        Assert.NotSame(block, pattern.GetWholeFenceBlock(1, 1));
        Assert.Same(boxes, pattern.LocalSectionBounds);
    }

    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    public void Only_fences_and_cacti_are_not_trees_and_a_counter_counts_as_one(bool fence, bool cactus, bool counter, bool tree) =>
        Assert.Equal(tree, new TrunkPattern { fence = fence, cactus = cactus, counter = counter }.IsTree);

    /// <summary>
    /// Equality within a tolerance, for xunit's Assert.Equal on vectors.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and two close values could hash
        /// differently, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
