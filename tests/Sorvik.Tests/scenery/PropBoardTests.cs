using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>Plank props as loose boards: closed, bare-ended pieces that make up the prop, which stays as it was when whole.</summary>
public sealed class PropBoardTests : IDisposable
{
    public PropBoardTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private static Bounds BoardBounds(PropBoard board)
    {
        var b = board.Mesh.Bounds;
        return new Bounds(b.Center + board.LocalCenter, b.Size);
    }

    [Theory]
    [InlineData("crate_wood", 34)]
    [InlineData("crate_small", 34)]
    [InlineData("fence_wood", 4)]
    public void APlankPropComesApartIntoClosedBoardsWithBareEnds(string name, int count)
    {
        var template = PropCatalog.Get(name);
        var boards = template.GetBoards(0);

        Assert.Equal(count, template.BoardCount);
        Assert.Equal(count, boards.Count);
        var whole = template.MeshBounds;
        foreach (var board in boards)
        {
            var mesh = board.Mesh;
            Assert.Equal(1, mesh.SubMeshCount);
            Assert.Same(PropMeshes.SceneryMaterial, Assert.Single(board.Materials));
            // Already a closed, outward solid of some thickness: the solid repair finds nothing to do.
            Assert.Null(ScenerySolidMesh.Repair(mesh, 0.045f));
            // Vertices are about the board's own centre, and the board lies inside the whole prop.
            Assert.True(mesh.Bounds.Center.Length() < 0.05f * mesh.Bounds.Size.Length(), $"{mesh.Name} is not about its centre");
            var placed = BoardBounds(board);
            Assert.True(Vector3.Min(placed.Min, whole.Min - new Vector3(1e-3f)) == whole.Min - new Vector3(1e-3f)
                && Vector3.Max(placed.Max, whole.Max + new Vector3(1e-3f)) == whole.Max + new Vector3(1e-3f), $"{mesh.Name} sticks out of {name}");
            // Long faces keep the variant's paint; the ends are bare wood drawn from the atlas.
            int bare = 0, painted = 0;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                if (mesh.Uv[i] == PropMeshes.RawWoodUV)
                {
                    Assert.Equal(Color.White, mesh.Colors[i]);
                    bare++;
                }
                else
                {
                    Assert.Equal(Vector2.Zero, mesh.Uv[i]);
                    Assert.NotEqual(Color.White, mesh.Colors[i]);
                    painted++;
                }
            }
            Assert.True(bare >= 8 && painted >= 16, $"{mesh.Name}: {bare} bare and {painted} painted vertices");
        }
    }

    [Theory]
    [InlineData("crate_wood")]
    [InlineData("crate_small")]
    [InlineData("fence_wood")]
    public void TheBoardsTogetherSpanTheWholePropWhichKeepsItsPaintedMesh(string name)
    {
        var template = PropCatalog.Get(name);
        var span = BoardBounds(template.GetBoards(0)[0]);
        foreach (var board in template.GetBoards(0))
        {
            span.Encapsulate(BoardBounds(board));
        }
        var whole = template.MeshBounds;
        // The fence's whole mesh has bevelled posts a hair wider than the plain loose ones.
        Assert.True(Vector3.Distance(whole.Min, span.Min) < 0.011f && Vector3.Distance(whole.Max, span.Max) < 0.011f,
            $"boards span {span.Min}..{span.Max}, the prop {whole.Min}..{whole.Max}");
        var mesh = template.GetMesh(0);
        Assert.All(mesh.Uv, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.DoesNotContain(Color.White, mesh.Colors);
    }

    [Fact]
    public void APlacedCrateAnswersTheBoardsOfItsOwnVariant()
    {
        var template = PropCatalog.Get("crate_wood");
        var first = template.Spawn(0, Vector3.Zero, 0f).GetComponent<PropInstance>()!;
        var second = template.Spawn(1, new Vector3(3f, 0f, 0f), 0f).GetComponent<PropInstance>()!;

        Assert.Same(template.GetBoards(0), first.Boards);
        Assert.Same(template.GetBoards(1), second.Boards);
        Assert.Equal(first.Boards[0].LocalCenter, second.Boards[0].LocalCenter);
        Assert.NotEqual(first.Boards[0].Mesh.Colors[0], second.Boards[0].Mesh.Colors[0]);
    }

    [Theory]
    [InlineData("crate_ammo")]
    [InlineData("fence_picket")]
    public void OtherPropsHaveNoBoards(string name)
    {
        var template = PropCatalog.Get(name);

        Assert.Equal(0, template.BoardCount);
        Assert.Empty(template.GetBoards(0));
        Assert.Empty(template.Spawn(0, Vector3.Zero, 0f).GetComponent<PropInstance>()!.Boards);
    }

    [Fact]
    public void TheSceneryMaterialSamplesTheAtlasWhiteButForTwoFreshWoodPatches()
    {
        PropCatalog.Load();
        var atlas = Assert.IsType<Texture2D>(Resources.Load(PropMeshes.AtlasResource));

        Assert.Same(atlas, PropMeshes.SceneryMaterial.MainTexture);
        Assert.Equal(FilterMode.Point, atlas.FilterMode);
        Color At(Vector2 uv) => atlas.GetPixel((int)(uv.X * atlas.Width), (int)(uv.Y * atlas.Height));
        Assert.Equal(Color.White, At(Vector2.Zero));
        foreach (var wood in new[] { At(PropMeshes.RawWoodUV), At(PropMeshes.SapwoodUV) })
        {
            // A pale, warm wood: red over green over blue, far from white and from black.
            Assert.True(wood.R > wood.G && wood.G > wood.B && wood.B > 0.4f && wood.B < 0.8f, $"{wood} is not fresh wood");
        }
        Assert.True(At(PropMeshes.SapwoodUV).B > At(PropMeshes.RawWoodUV).B, "sapwood is paler than raw wood");
        int white = 0;
        for (int y = 0; y < atlas.Height; y++)
        {
            for (int x = 0; x < atlas.Width; x++)
            {
                if (atlas.GetPixel(x, y) == Color.White) white++;
            }
        }
        Assert.True(white > atlas.Width * atlas.Height * 9 / 10, $"{white} white texels");
    }
}
