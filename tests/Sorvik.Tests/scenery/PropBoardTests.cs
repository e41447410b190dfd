/*
 * Checks the loose boards that plank props come apart into, against the bounds and painted mesh of
 * the whole prop. Board meshes are stored about their own centres, so BoardBounds and Hull add
 * LocalCenter to bring them into the prop's space before comparing. The nested Hull measures how
 * deep two boards share space by the separating axis test, and one test tries that measure on
 * placements with a known answer. The rest covers variants, props without boards and the atlas
 * that supplies the bare wood.
 */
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
        // Only the centre moves: a board is offset within the prop, not turned, so its size holds
        // as it is.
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
            // The component-wise minimum equals the lower limit only if the board is at or above
            // it on all three axes, and the maximum works the same way. The limits are the prop's
            // bounds widened by 1 mm.
            Assert.True(Vector3.Min(placed.Min, whole.Min - new Vector3(1e-3f)) == whole.Min - new Vector3(1e-3f)
                && Vector3.Max(placed.Max, whole.Max + new Vector3(1e-3f)) == whole.Max + new Vector3(1e-3f), $"{mesh.Name} sticks out of {name}");
            // Long faces keep the variant's paint; the ends are bare wood drawn from the atlas.
            int bare = 0, painted = 0;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                // The texture coordinate tells the two kinds apart. Bare ends point at the wood
                // patch with a white vertex colour that leaves it untinted; painted faces point at
                // the white texel at zero and carry their paint in the vertex colour.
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
            // A plain box with separate vertices per face has 2 x 4 = 8 on its ends and 4 x 4 = 16
            // on its long faces; bevels or splinters may only add to that.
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
        // Starts from a real board, since a default Bounds would pull the origin into the span.
        // Taking in the first board again in the loop changes nothing.
        var span = BoardBounds(template.GetBoards(0)[0]);
        foreach (var board in template.GetBoards(0))
        {
            span.Encapsulate(BoardBounds(board));
        }
        var whole = template.MeshBounds;
        // The fence's whole mesh has bevelled posts a hair wider than the plain loose ones.
        Assert.True(Vector3.Distance(whole.Min, span.Min) < 0.011f && Vector3.Distance(whole.Max, span.Max) < 0.011f,
            $"boards span {span.Min}..{span.Max}, the prop {whole.Min}..{whole.Max}");
        // The unbroken prop must show no bare wood: its vertices all use the white texel and a
        // paint colour.
        var mesh = template.GetMesh(0);
        Assert.All(mesh.Uv, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.DoesNotContain(Color.White, mesh.Colors);
    }

    // Released together, boards that share space push each other apart and fly off; they may only touch.
    [Theory]
    [InlineData("crate_wood")]
    [InlineData("crate_small")]
    public void NoTwoBoardsOfAPlankPropShareSpace(string name)
    {
        var boards = PropCatalog.Get(name).GetBoards(0);
        var hulls = new List<Hull>();
        foreach (var board in boards)
        {
            hulls.Add(new Hull(board));
        }
        var overlaps = new List<string>();
        for (int i = 0; i < hulls.Count; i++)
        {
            // Starting at i + 1 tests each pair once and no board against itself; 34 boards make
            // 561 pairs.
            for (int j = i + 1; j < hulls.Count; j++)
            {
                float depth = Hull.Penetration(hulls[i], hulls[j]);
                // Boards that touch give a depth near 0, so 0.2 mm is allowed for rounding.
                // Overlaps are collected so that a failure names all the pairs.
                if (depth > 2e-4f)
                {
                    overlaps.Add($"{boards[i].Mesh.Name} and {boards[j].Mesh.Name} by {depth * 1000f:0.#} mm");
                }
            }
        }
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
    }

    [Fact]
    public void TheOverlapCheckSeesBoardsThatShareSpaceAndPassesBoardsThatTouch()
    {
        var board = PropCatalog.Get("crate_wood").GetBoards(0)[0];
        var size = board.Mesh.Bounds.Size;
        // The thinner horizontal size as a vector. Moving a copy by it sets the two face to face,
        // with depth 0; moving it 1 cm less must give a depth of 0.01.
        var thin = size.X < size.Z ? Vector3.UnitX * size.X : Vector3.UnitZ * size.Z;
        var a = new Hull(board);
        // Side by side: touching; a centimetre closer: sharing space.
        Assert.True(Hull.Penetration(a, new Hull(board with { LocalCenter = board.LocalCenter + thin })) < 1e-4f);
        Assert.InRange(Hull.Penetration(a, new Hull(board with { LocalCenter = board.LocalCenter + thin - Vector3.Normalize(thin) * 0.01f })), 0.0099f, 0.0101f);
        // A splintered, slanted brace laid over a post's corner.
        var brace = PropCatalog.Get("crate_wood").GetBoards(0)[12];
        // "with" binds tighter than "+", so the zeroed height is that of the bounds' Max alone,
        // not of the whole sum.
        var corner = board.LocalCenter + board.Mesh.Bounds.Max with { Y = 0f } + Vector3.UnitY * brace.LocalCenter.Y;
        Assert.True(Hull.Penetration(a, new Hull(brace with { LocalCenter = corner })) > 0.005f);
    }

    // A board's convex hull in the prop's space, as its collider takes it.
    private sealed class Hull
    {
        /// <summary>
        /// Points are in the prop's space. Normals and edges hold unit directions, each axis once
        /// whichever way it points.
        /// </summary>
        private readonly Vector3[] points;
        private readonly List<Vector3> normals = new();
        private readonly List<Vector3> edges = new();

        public Hull(PropBoard board)
        {
            var mesh = board.Mesh;
            points = new Vector3[mesh.VertexCount];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = mesh.Vertices[i] + board.LocalCenter;
            }
            var tris = mesh.Triangles;
            for (int t = 0; t < tris.Length; t += 3)
            {
                var p0 = points[tris[t]];
                var p1 = points[tris[t + 1]];
                var p2 = points[tris[t + 2]];
                AddDirection(normals, Vector3.Cross(p1 - p0, p2 - p0));
                AddDirection(edges, p1 - p0);
                AddDirection(edges, p2 - p1);
                AddDirection(edges, p0 - p2);
            }
        }

        /// <summary>
        /// How deep two hulls share space: the least overlap of their shadows over the separating axes of two
        /// convex solids (face normals of both, and crosses of their edges); 0 or less when they are apart.
        /// </summary>
        public static float Penetration(Hull a, Hull b)
        {
            // The smallest overlap over the axes is the answer, so one axis on which the shadows
            // part is enough to bring it to 0 or below.
            float least = float.PositiveInfinity;
            foreach (var n in a.normals.Concat(b.normals))
            {
                least = MathF.Min(least, Overlap(a, b, n));
            }
            // Face normals alone miss solids that pass edge to edge, such as a slanted brace
            // beside a post; the crosses of their edges supply those axes.
            foreach (var ea in a.edges)
            {
                foreach (var eb in b.edges)
                {
                    var axis = Vector3.Cross(ea, eb);
                    // For unit edges this is the squared sine of their angle. Below about 0.001
                    // rad they are as good as parallel, and normalizing the cross would only
                    // magnify rounding.
                    if (axis.LengthSquared() > 1e-6f)
                    {
                        // The axis has to be of unit length for the overlap to be a distance that
                        // can be compared with the others.
                        least = MathF.Min(least, Overlap(a, b, Vector3.Normalize(axis)));
                    }
                }
            }
            return least;
        }

        private static float Overlap(Hull a, Hull b, Vector3 axis)
        {
            var (aMin, aMax) = a.Shadow(axis);
            var (bMin, bMax) = b.Shadow(axis);
            // Shadows 0..1 and 0.9..2 give 0.1, while 0..1 and 1.5..2 give -0.5, the gap between
            // them.
            return MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin);
        }

        private (float, float) Shadow(Vector3 axis)
        {
            float min = float.PositiveInfinity, max = float.NegativeInfinity;
            foreach (var p in points)
            {
                float d = Vector3.Dot(p, axis);
                min = MathF.Min(min, d);
                max = MathF.Max(max, d);
            }
            return (min, max);
        }

        private static void AddDirection(List<Vector3> list, Vector3 v)
        {
            // Drops the zero cross product of a degenerate triangle and edges without length,
            // which have no direction to normalize.
            if (v.LengthSquared() < 1e-12f)
            {
                return;
            }
            v = Vector3.Normalize(v);
            foreach (var known in list)
            {
                // The absolute value treats opposite directions as one axis, and 0.9999 merges
                // those within about 0.8 degrees. Fewer edges matter because Penetration crosses
                // each of one hull with each of the other.
                if (MathF.Abs(Vector3.Dot(known, v)) > 0.9999f)
                {
                    return;
                }
            }
            list.Add(v);
        }
    }

    [Fact]
    public void APlacedCrateAnswersTheBoardsOfItsOwnVariant()
    {
        var template = PropCatalog.Get("crate_wood");
        var first = template.Spawn(0, Vector3.Zero, 0f).GetComponent<PropInstance>()!;
        var second = template.Spawn(1, new Vector3(3f, 0f, 0f), 0f).GetComponent<PropInstance>()!;

        // Same, not Equal: asking again for a variant's boards must give the very same list, which
        // its placed instances share.
        Assert.Same(template.GetBoards(0), first.Boards);
        Assert.Same(template.GetBoards(1), second.Boards);
        Assert.Equal(first.Boards[0].LocalCenter, second.Boards[0].LocalCenter);
        // Variants share the layout of the boards and differ in paint.
        Assert.NotEqual(first.Boards[0].Mesh.Colors[0], second.Boards[0].Mesh.Colors[0]);
    }

    [Theory]
    [InlineData("crate_ammo")]
    [InlineData("fence_picket")]
    public void OtherPropsHaveNoBoards(string name)
    {
        var template = PropCatalog.Get(name);

        // A prop without boards answers with an empty list, from the template and from a placed
        // instance alike, so callers can loop over it without a null check.
        Assert.Equal(0, template.BoardCount);
        Assert.Empty(template.GetBoards(0));
        Assert.Empty(template.Spawn(0, Vector3.Zero, 0f).GetComponent<PropInstance>()!.Boards);
    }

    [Fact]
    public void TheSceneryMaterialSamplesTheAtlasWhiteButForTwoFreshWoodPatches()
    {
        // The catalogue is loaded before the atlas is asked for by its resource name.
        PropCatalog.Load();
        var atlas = Assert.IsType<Texture2D>(Resources.Load(PropMeshes.AtlasResource));

        Assert.Same(atlas, PropMeshes.SceneryMaterial.MainTexture);
        Assert.Equal(FilterMode.Point, atlas.FilterMode);
        // Truncates to the texel that holds the coordinate, so it suits coordinates from 0 up to
        // but not including 1.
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
        // More than nine tenths of the texels must be white, so the wood patches take up only a
        // small part of the atlas.
        Assert.True(white > atlas.Width * atlas.Height * 9 / 10, $"{white} white texels");
    }
}
