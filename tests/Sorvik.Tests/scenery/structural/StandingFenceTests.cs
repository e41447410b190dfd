using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.FenceRig;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Long fences standing as one mesh: collision blocks of twelve from 48 sections, the render mesh that shrinks its
/// triangle list until under a quarter is left and is then combined from the sections for good, and the end.
/// </summary>
public sealed class StandingFenceTests : IDisposable
{
    public StandingFenceTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(8);
        SceneryBroken.Reset();
    }

    public void Dispose() => Time.TimeScale = 1f;

    // A row of boards on the ground; board i stands at x 0.1 i.
    private static TrunkScenery Row(int boards)
    {
        Ground(new Vector3(-0.5f, -0.2f, -0.5f), new Vector3(0.1f * boards + 0.5f, 0f, 0.5f));
        return Place(Boards("Row of " + boards, boards));
    }

    // A shot of 6 (a fence's wear) at board i's front.
    private static void Shoot(TrunkScenery fence, int board) =>
        fence.take_damage(Payload(6f, new Vector3(0.1f * board, 0.5f, -0.011f), Vector3.UnitZ));

    private static int Triangles(MeshCollider c) => c.Mesh is { } m ? m.Indices.Length / 3 : 0;

    [Fact]
    public void Forty_eight_sections_collide_in_four_blocks_and_a_cut_rebuilds_only_its_own_block()
    {
        var fence = Row(48);
        Shoot(fence, 5);
        Assert.False(fence.Present(5));
        var blocks = fence.fenceBlocks!;
        Assert.Equal(4, blocks.Length);
        Assert.Same(fence.standingFence, blocks[0]);
        Assert.Equal(4, fence.standingFence!.SceneObject.GetComponents<MeshCollider>().Count);
        Assert.Equal(11 * 12, Triangles(blocks[0]!));
        Assert.NotNull(fence.changedFenceBlocks![0]);
        for (int b = 1; b < 4; b++)
        {
            // Whole blocks share the pattern's complete block mesh.
            Assert.Same(CollisionCookAhead.CollisionMesh(fence.pattern!.GetWholeFenceBlock(b, 0xFFF)), blocks[b]!.Mesh);
            Assert.Null(fence.changedFenceBlocks[b]);
        }

        // A whole block cut away: its collider goes empty and off, and its own mesh is let go.
        for (int board = 36; board < 48; board++)
        {
            Shoot(fence, board);
        }
        Assert.Equal(Enumerable.Range(0, 36).Where(i => i != 5), PresentSections(fence));
        Assert.False(blocks[3]!.Enabled);
        Assert.Null(blocks[3]!.Mesh);
        Assert.Null(fence.changedFenceBlocks[3]);
        Assert.True(blocks[1]!.Enabled && blocks[2]!.Enabled);
        Assert.Equal(13, SceneryBroken.fenceSectionsCut);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(48)]
    public void A_blast_opens_a_long_fence_with_its_mesh_deferred_and_the_rebuild_draws_and_collides_what_is_left(int boards)
    {
        var fence = Row(boards);
        // Between boards 11 and 12: with blocks, the cut runs across blocks 0 and 1.
        fence.take_damage(Payload(400f, new Vector3(1.15f, 0.5f, -0.011f), Vector3.UnitZ, explosion: true));
        var left = PresentSections(fence);
        Assert.InRange(left.Length, 1, boards - 2);
        Assert.Equal(12 * left.Length, fence.combined!.GetTriangles(0).Length / 3);
        Assert.Same(fence.combined, fence.intact!.Mesh);
        int collided = boards >= 48
            ? fence.fenceBlocks!.Sum(b => b is { Enabled: true } ? Triangles(b) : 0)
            : Triangles(fence.standingFence!);
        Assert.Equal(12 * left.Length, collided);
        if (boards >= 48)
        {
            Assert.NotNull(fence.changedFenceBlocks![0]);
            Assert.NotNull(fence.changedFenceBlocks[1]);
        }
        // The face numbers now follow the members: every present section owns twelve faces, absent ones none.
        for (int i = 0, before = 0; i < boards; i++)
        {
            Assert.Equal(fence.Present(i) ? before + 12 : before, fence.fenceFaceEnds![i]);
            before = fence.fenceFaceEnds[i];
        }
    }

    [Fact]
    public void A_cut_of_the_full_copy_rewrites_its_reserved_triangle_list_and_leaves_the_vertices_alone()
    {
        var fence = Row(30);
        var whole = fence.pattern!.GetWholeFence(out var indices, out var ends);
        Shoot(fence, 4);
        var mesh = fence.combined!;
        Assert.True(mesh.HasIndexBuffer);
        Assert.Equal(indices.Length, mesh.IndexBufferLength);
        Assert.Equal(whole.IndexFormat, mesh.IndexFormat);
        var vertices = mesh.Vertices;
        int version = mesh.Version;

        foreach (int board in new[] { 17, 0, 29 })
        {
            Shoot(fence, board);
            Assert.False(fence.Present(board));
            Assert.Same(mesh, fence.combined);
            Assert.Same(vertices, mesh.Vertices);
            Assert.True(mesh.VerticesUnchangedSince(version), $"cutting board {board} changed the vertices");
            Assert.NotEqual(version, mesh.Version);
            // Drawn: the present boards' own ranges of the whole list, in order.
            var expected = new List<int>();
            for (int i = 0; i < 30; i++)
            {
                if (fence.Present(i))
                {
                    int from = i == 0 ? 0 : ends[i - 1];
                    expected.AddRange(indices.AsSpan(from, ends[i] - from).ToArray());
                }
            }
            Assert.Equal(expected, mesh.GetTriangles(0));
            Assert.Equal(expected.Count, mesh.GetSubMesh(0).indexCount);
            Assert.Equal(mesh.Bounds, mesh.GetSubMesh(0).bounds);
        }
    }

    [Fact]
    public void Forty_seven_sections_keep_the_one_standing_collider()
    {
        var fence = Row(47);
        Shoot(fence, 5);
        Assert.Null(fence.fenceBlocks);
        Assert.Single(fence.standingFence!.SceneObject.GetComponents<MeshCollider>());
        Assert.Equal(46 * 12, Triangles(fence.standingFence));
    }

    [Fact]
    public void Below_a_quarter_of_the_triangles_the_mesh_is_combined_from_the_sections_for_good_and_the_last_cut_ends_the_fence()
    {
        var fence = Row(24);
        var whole = fence.pattern!.GetWholeFence(out _, out _);
        var boxes = fence.pattern.LocalSectionBounds;
        for (int board = 0; board < 24; board++)
        {
            Shoot(fence, board);
            int left = 23 - board;
            if (left == 0)
            {
                break;
            }
            // Six boards are exactly a quarter of the triangles; five are fewer.
            bool compact = left < 6;
            Assert.Equal(compact, fence.compactFenceRender);
            var mesh = fence.combined!;
            Assert.Same(mesh, fence.intact!.Mesh);
            Assert.Equal(compact ? 24 * left : whole.VertexCount, mesh.VertexCount);
            Assert.Equal(12 * left, mesh.GetTriangles(0).Length / 3);
            Assert.Equal(12 * left, Triangles(fence.standingFence!));
            var expected = boxes[board + 1];
            expected.Encapsulate(boxes[23]);
            Assert.Equal(expected.Min.X, mesh.Bounds.Min.X, 4);
            Assert.Equal(expected.Max.X, mesh.Bounds.Max.X, 4);
            Assert.True(fence.intact.Enabled);
        }
        Assert.Empty(PresentSections(fence));
        Assert.False(fence.intact!.Enabled);
        Assert.False(fence.Enabled);
        Assert.Null(fence.combined);
        Assert.Null(fence.standingFence!.Mesh);
    }
}
