/*
 * Checks how a stock pattern turns a hit point and direction into the index of the struck item,
 * and how it validates its own arrays. Builder assembles small templates from quads and boxes,
 * recording an owning item for each triangle, and the tests then call the static Pick on them.
 * Layers holds a few overlapping faces for exact cases, Shelf holds 5,000 to show how few faces a
 * pick tests, and Stock spoils one valid pattern in a named way. Pick leaves its count in the
 * static LastFacesTested, so a test has to read it before the next pick.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The stock pattern's picking of the struck item through its hit blocks (frame faces hiding items, removed items,
/// world placement and the back-off, the short last block, faces tested on a large shelf, no allocation), its
/// two-sided collider faces, and the checks that name the first inconsistent field.
/// </summary>
public sealed class SceneryStockPatternTests
{
    /// <summary>
    /// The layered, row and shelf templates are struck from low z towards high z, so a face with a
    /// smaller z is met first.
    /// </summary>
    private static readonly Vector3 Ahead = Vector3.UnitZ;

    /// <summary>Builds a template from quads and boxes, each owned by an item (negative: frame), slot by slot.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// One vertex list serves all slots, so the indices in each slot count from the start of
        /// the whole template.
        /// </summary>
        private readonly List<Vector3> vertices = new();
        private readonly List<int>[] faces;
        /// <summary>
        /// One entry per triangle, against three per triangle in faces; the two lists of a slot
        /// must grow together.
        /// </summary>
        private readonly List<int>[] owners;
        private readonly List<SceneryFragmentPattern.Part> parts = new();

        public Builder(int slots)
        {
            faces = new List<int>[slots];
            owners = new List<int>[slots];
            for (int s = 0; s < slots; s++)
            {
                faces[s] = new List<int>();
                owners[s] = new List<int>();
            }
        }

        /// <summary>
        /// Adds an item and returns its index, which the caller passes on as the owner of faces.
        /// The item's own mesh is empty but present, since Check rejects an item without one; the
        /// faces that Pick tests come from the template.
        /// </summary>
        public int Item(SceneryFragmentPattern.PartKind kind = SceneryFragmentPattern.PartKind.Solid)
        {
            parts.Add(new SceneryFragmentPattern.Part
            {
                kind = kind,
                shape = new SceneryFragmentPattern.Piece(new Mesh("Item " + parts.Count), null, Vector3.Zero),
            });
            return parts.Count - 1;
        }

        // Two triangles a b c and a c d.
        public void Quad(int slot, int item, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int at = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            vertices.Add(d);
            faces[slot].AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
            // Added twice because the quad is two triangles and ownership is kept per triangle.
            owners[slot].Add(item);
            owners[slot].Add(item);
        }

        // A quad facing z at depth z, spanning [x0, x1] x [y0, y1].
        public void Panel(int slot, int item, float x0, float x1, float y0, float y1, float z) =>
            Quad(slot, item, new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z));

        // Twelve triangles.
        public void Box(int slot, int item, Vector3 min, Vector3 max)
        {
            Panel(slot, item, min.X, max.X, min.Y, max.Y, min.Z);
            Panel(slot, item, min.X, max.X, min.Y, max.Y, max.Z);
            Quad(slot, item, new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z));
            Quad(slot, item, new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z));
            Quad(slot, item, new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z));
            Quad(slot, item, new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
        }

        /// <summary>
        /// Joins the slots in order into one pattern. Owners are appended in the same slot order as
        /// the faces, so triangle n of the whole template belongs to entry n of triangleItems.
        /// </summary>
        public SceneryStockPattern Build(
            int[]? glassItems = null, int[]? glassMounts = null, int[]? paperAbove = null, int spillSupport = -1, int spillSupportCount = 1)
        {
            var mesh = new Mesh("Fixture") { Vertices = vertices.ToArray(), SubMeshCount = faces.Length };
            var ends = new int[faces.Length];
            var triangleItems = new List<int>();
            int end = 0;
            for (int s = 0; s < faces.Length; s++)
            {
                mesh.SetTriangles(faces[s].ToArray(), s);
                // Slot ends are running totals of indices, not triangles. In Layers, slot 0 has
                // four quads and slot 1 has one, which gives 24 and 30.
                end += faces[s].Count;
                ends[s] = end;
                triangleItems.AddRange(owners[s]);
            }
            return new SceneryStockPattern
            {
                name = "Test fixture",
                template = mesh,
                items = parts.ToArray(),
                triangleItems = triangleItems.ToArray(),
                slotEnds = ends,
                glassItems = glassItems ?? Array.Empty<int>(),
                glassMounts = glassMounts ?? Array.Empty<int>(),
                paperAbove = paperAbove ?? Array.Empty<int>(),
                spillSupport = spillSupport,
                spillSupportCount = spillSupportCount,
            };
        }
    }

    // Items 0 and 1 are quads over x [0, 1] at z 0.5 and 0.8; a frame quad at z 0.2 covers x [0, 0.5] in front of
    // them, listed after the items so the face order does not decide; items 2 and 3 coincide at z 0.5 over x [2, 3].
    private static SceneryStockPattern Layers()
    {
        var b = new Builder(2);
        // Indices follow the order of these calls, so near, far, first and twin are items 0, 1, 2
        // and 3, the numbers the cases below expect.
        int near = b.Item(), far = b.Item(), first = b.Item(), twin = b.Item();
        b.Panel(0, near, 0f, 1f, 0f, 1f, 0.5f);
        b.Panel(0, far, 0f, 1f, 0f, 1f, 0.8f);
        b.Panel(0, first, 2f, 3f, 0f, 1f, 0.5f);
        b.Panel(0, twin, 2f, 3f, 0f, 1f, 0.5f);
        b.Panel(1, -1, 0f, 0.5f, 0f, 1f, 0.2f);
        return b.Build();
    }

    /// <summary>
    /// Each case gives a reason, hit point, direction, removed items and expected answer. The ray
    /// starts 6 cm behind the point: from z 0.24 it starts at 0.18, before the frame at 0.2, but
    /// from 0.35 it starts at 0.29, beyond it. If the back-off grew with a direction 40 long, the
    /// ray from 0.62 would start 2.4 m back and meet item 0 instead of item 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int[], int> LayerCases => new()
    {
        { "a frame face in front hides the item", new(0.25f, 0.5f, 0f), Ahead, Array.Empty<int>(), -1 },
        { "beside the frame the near item", new(0.75f, 0.5f, 0f), Ahead, Array.Empty<int>(), 0 },
        { "from behind the far item, faces count both ways", new(0.75f, 0.5f, 1f), -Ahead, Array.Empty<int>(), 1 },
        { "from behind, the frame is further than both items", new(0.25f, 0.5f, 1f), -Ahead, Array.Empty<int>(), 1 },
        { "a point 15 cm past the frame: the ray starts beyond it", new(0.25f, 0.5f, 0.35f), Ahead, Array.Empty<int>(), 0 },
        { "a point 4 cm past the frame: the 6 cm back-off still meets it", new(0.25f, 0.5f, 0.24f), Ahead, Array.Empty<int>(), -1 },
        { "a removed item is passed through", new(0.75f, 0.5f, 0f), Ahead, new[] { 0 }, 1 },
        { "everything removed meets nothing", new(0.75f, 0.5f, 0f), Ahead, new[] { 0, 1 }, -1 },
        { "removed items do not lift the frame", new(0.25f, 0.5f, 0f), Ahead, new[] { 0, 1 }, -1 },
        { "a tie keeps the earlier face", new(2.5f, 0.5f, 0f), Ahead, Array.Empty<int>(), 2 },
        { "the later of a tie once the earlier is gone", new(2.5f, 0.5f, 0f), Ahead, new[] { 2 }, 3 },
        { "a ray past every face", new(5f, 0.5f, 0f), Ahead, Array.Empty<int>(), -1 },
        { "a point that is not a number meets nothing", new(float.NaN, 0.5f, 0f), Ahead, Array.Empty<int>(), -1 },
        { "no direction meets nothing", new(0.75f, 0.5f, 0.5f), Vector3.Zero, Array.Empty<int>(), -1 },
        // The direction's length does not stretch the back-off: 6 cm either way.
        { "a long direction backs off 6 cm, past the near item's face", new(0.75f, 0.5f, 0.62f), Ahead * 40f, Array.Empty<int>(), 1 },
        { "a short direction backs off 6 cm, onto the frame", new(0.25f, 0.5f, 0.24f), Ahead * 0.01f, Array.Empty<int>(), -1 },
    };

    /// <summary>
    /// Removed items and the frame differ: a removed item lets the ray through, while a frame face
    /// ends the search with -1 even if items lie behind it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayerCases))]
    public void Pick_answers_the_first_face_the_ray_meets_and_minus_one_for_the_frame_or_nothing(
        string why, Vector3 point, Vector3 direction, int[] removedItems, int expected)
    {
        var pattern = Layers();
        var removed = new bool[pattern.items.Length];
        foreach (int i in removedItems)
        {
            removed[i] = true;
        }

        // Assert.True is used here because it takes a message, so a failure names the case.
        Assert.True(expected == SceneryStockPattern.Pick(pattern, removed, point, direction), why);
        if (removedItems.Length == 0)
        {
            // Without a removed list every item counts.
            Assert.Equal(expected, SceneryStockPattern.Pick(pattern, null, point, direction));
        }
    }

    [Fact]
    public void A_placed_fixture_is_picked_in_its_own_space_and_backs_off_six_centimetres_of_world()
    {
        var pattern = Layers();
        // Half size, turned a quarter about the vertical, moved away from the origin.
        var localToWorld = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 5f);
        // Pick takes the hit in world space and needs the inverse to bring it into the fixture's
        // own space.
        Assert.True(Matrix4x4.Invert(localToWorld, out var worldToLocal));
        // Lets the cases be written in the fixture's own coordinates. The direction goes through
        // TransformNormal so that the translation does not affect it, and it comes out half as
        // long.
        int Placed(Vector3 local, Vector3 localDirection) => SceneryStockPattern.Pick(
            pattern, null, Vector3.Transform(local, localToWorld), Vector3.TransformNormal(localDirection, localToWorld), worldToLocal);

        // These three repeat cases from Layers, so placing the fixture must not change their
        // answers.
        Assert.Equal(0, Placed(new(0.75f, 0.5f, 0f), Ahead));
        Assert.Equal(1, Placed(new(0.75f, 0.5f, 1f), -Ahead));
        Assert.Equal(-1, Placed(new(0.25f, 0.5f, 0f), Ahead));

        // 8 cm of the fixture past the frame is 4 cm of world at half size: the back-off reaches the frame, while
        // an unscaled fixture starts its ray 2 cm beyond it.
        Assert.Equal(-1, Placed(new(0.25f, 0.5f, 0.28f), Ahead));
        // At half size, 6 cm of world is 12 cm of the fixture, so the placed ray starts at 0.16,
        // before the frame at 0.2. Unscaled it starts at 0.28 - 0.06 = 0.22 and goes on to item 0.
        Assert.Equal(0, SceneryStockPattern.Pick(pattern, null, new(0.25f, 0.5f, 0.28f), Ahead));
    }

    [Fact]
    public void An_item_in_the_short_last_block_is_found_and_the_ray_tests_only_that_block()
    {
        // 25 quads side by side along x: 50 faces, blocks of 24, 24 and 2.
        var b = new Builder(1);
        for (int i = 0; i < 25; i++)
        {
            // Each quad is an item of its own with two faces, so a block of 24 faces holds 12
            // items: 0 to 11, then 12 to 23, and item 24 alone in the last.
            b.Panel(0, b.Item(), i, i + 1f, 0f, 1f, 0f);
        }
        var pattern = b.Build();
        Assert.Equal(3, pattern.BlockCount);

        Assert.Equal(24, SceneryStockPattern.Pick(pattern, null, new(24.5f, 0.5f, -0.01f), Ahead));
        // The last block holds two faces, so a count of 2 shows that the other two blocks were
        // ruled out without testing a face in them.
        Assert.Equal(2, SceneryStockPattern.LastFacesTested);
        Assert.Equal(0, SceneryStockPattern.Pick(pattern, null, new(0.5f, 0.5f, -0.01f), Ahead));
        // The second triangle of the last quad of a full block, and of the short block.
        Assert.Equal(11, SceneryStockPattern.Pick(pattern, null, new(11.25f, 0.75f, -0.01f), Ahead));
        // A quad is split along its diagonal from the lower left corner, and its second triangle
        // is the half where y exceeds the distance from the left edge, as 0.75 exceeds 0.25 here.
        Assert.Equal(23, SceneryStockPattern.Pick(pattern, null, new(23.25f, 0.75f, -0.01f), Ahead));
        Assert.Equal(24, SceneryStockPattern.Pick(pattern, null, new(24.25f, 0.75f, -0.01f), Ahead));
    }

    // A shelf 4 m wide of 5 levels, 2 rows deep and 40 columns of 8 cm boxes (400 items, 4,800 faces) before a
    // back panel of 10 x 10 quads (200 frame faces) at z 0.4: 5,000 faces.
    private const int Columns = 40, Rows = 2, Levels = 5;

    private static SceneryStockPattern Shelf()
    {
        var b = new Builder(2);
        for (int i = 0; i < 10; i++)
        {
            for (int j = 0; j < 10; j++)
            {
                // The panel goes into slot 0 and so comes before every box in the face order,
                // although it lies behind them all.
                b.Panel(0, -1, i * 0.4f, (i + 1) * 0.4f, j * 0.25f, (j + 1) * 0.25f, 0.4f);
            }
        }
        for (int level = 0; level < Levels; level++)
        {
            for (int row = 0; row < Rows; row++)
            {
                for (int col = 0; col < Columns; col++)
                {
                    // The front row spans z 0.06 to 0.14 and the back row 0.21 to 0.29, both
                    // before the panel at 0.4. Each box starts 1 cm into its 10 cm column, leaving
                    // 2 cm gaps through which a ray reaches the panel.
                    var min = new Vector3(col * 0.1f + 0.01f, level * 0.5f, 0.06f + row * 0.15f);
                    b.Box(1, b.Item(), min, min + new Vector3(0.08f, 0.3f, 0.08f));
                }
            }
        }
        return b.Build();
    }

    /// <summary>
    /// Must follow the loop order in Shelf: level, then row, then column. Level 1, row 0, column 10
    /// is (1 × 2 + 0) × 40 + 10 = 90, and the box behind it is 40 higher, at 130.
    /// </summary>
    private static int ShelfItem(int level, int row, int col) => (level * Rows + row) * Columns + col;

    // What a ray straight into the shelf at (x, y) meets by the layout: the front box, the back box, or the panel.
    private static int Expected(float x, float y, bool frontGone)
    {
        // For (1.05, 0.65) the column is 10 and the level 1, with 0.05 and 0.15 left over. That is
        // inside the box, so the answer is 90, or 130 once the front row is gone.
        int col = (int)MathF.Floor(x / 0.1f), level = (int)MathF.Floor(y / 0.5f);
        float fx = x - col * 0.1f, fy = y - level * 0.5f;
        bool onBox = fx > 0.01f && fx < 0.09f && fy < 0.3f && level < Levels && col < Columns;
        return onBox ? ShelfItem(level, frontGone ? 1 : 0, col) : -1;
    }

    [Fact]
    public void On_a_shelf_of_five_thousand_faces_each_pick_names_the_struck_box_and_tests_at_most_a_tenth_of_the_faces()
    {
        var pattern = Shelf();
        // Three indices for each of the 5,000 faces.
        Assert.Equal(15000, pattern.Indices.Length);
        // Marks the whole front row as removed, so the same point can be tried against the back
        // row.
        var frontGone = new bool[pattern.items.Length];
        for (int level = 0; level < Levels; level++)
        {
            for (int col = 0; col < Columns; col++)
            {
                frontGone[ShelfItem(level, 0, col)] = true;
            }
        }

        // A fixed seed, so the 400 points are the same in every run.
        var random = new Random(7);
        int most = 0;
        for (int k = 0; k < 400; k++)
        {
            // Keep clear of box edges by 2 mm so the layout decides without rounding.
            float x, y;
            // Draws again until the point is clear of the edges. The ranges, 0.01 to 3.99 and 0.01
            // to 2.49, keep it inside the back panel, so a ray that misses the boxes ends at the
            // frame and not in empty space.
            do
            {
                x = (float)random.NextDouble() * 3.98f + 0.01f;
                y = (float)random.NextDouble() * 2.48f + 0.01f;
            }
            while (NearEdge(x, 0.1f, 0.01f, 0.09f) || NearEdge(y, 0.5f, 0f, 0.3f));

            var point = new Vector3(x, y, 0f);
            Assert.Equal(Expected(x, y, false), SceneryStockPattern.Pick(pattern, null, point, Ahead));
            // Read straight after each pick, because the next one overwrites it.
            most = Math.Max(most, SceneryStockPattern.LastFacesTested);
            Assert.Equal(Expected(x, y, true), SceneryStockPattern.Pick(pattern, frontGone, point, Ahead));
            most = Math.Max(most, SceneryStockPattern.LastFacesTested);
            // From behind the panel is met first everywhere.
            Assert.Equal(-1, SceneryStockPattern.Pick(pattern, null, new Vector3(x, y, 0.45f), -Ahead));
            most = Math.Max(most, SceneryStockPattern.LastFacesTested);
        }
        // The upper bound is a tenth of the 5,000 faces. The lower bound of 1 makes sure that the
        // counter was filled in at all.
        Assert.InRange(most, 1, 500);
    }

    /// <summary>
    /// Reduces the value to its place within one repeat of the layout and compares that with the
    /// two edges. An x of 1.011 is 0.011 into its column, 1 mm from the box edge at 0.01, so it is
    /// drawn again.
    /// </summary>
    private static bool NearEdge(float value, float pitch, float start, float end)
    {
        float f = value - MathF.Floor(value / pitch) * pitch;
        return MathF.Abs(f - start) < 0.002f || MathF.Abs(f - end) < 0.002f;
    }

    [Fact]
    public void Pick_allocates_nothing_once_the_pattern_is_warm()
    {
        var pattern = Shelf();
        var removed = new bool[pattern.items.Length];
        removed[ShelfItem(1, 0, 10)] = true;
        // Moves points 1 m down x, as for a shelf standing at x 1. World points therefore need 1 m
        // added to strike the same box.
        var worldToLocal = Matrix4x4.CreateTranslation(-1f, 0f, 0f);
        // One pick of each kind first, so that whatever the pattern builds on first use is not
        // counted. Both rays come down to x 1.05, y 0.65 on the shelf, where the front box is the
        // removed one.
        SceneryStockPattern.Pick(pattern, removed, new(1.05f, 0.65f, 0f), Ahead);
        SceneryStockPattern.Pick(pattern, removed, new(2.05f, 0.65f, 0f), Ahead, worldToLocal);

        int found = 0;
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Aims at the middle of a box: half a column's width across and half a box's
                // height up. The remainders walk through the 40 columns and 5 levels.
                var point = new Vector3(0.05f + (i % 40) * 0.1f, 0.15f + (i % 5) * 0.5f, 0f);
                found += SceneryStockPattern.Pick(pattern, removed, point, Ahead) >= 0 ? 1 : 0;
                found += SceneryStockPattern.Pick(pattern, null, point + Vector3.UnitX, Ahead, worldToLocal) >= 0 ? 1 : 0;
            }
        });

        // Two picks in each of 200 rounds, all meeting a box. Without this, picks that met nothing
        // could pass as free of allocation.
        Assert.Equal(400, found);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Two_sided_faces_follow_the_faces_with_each_reversed_into_one_slot_on_a_fresh_array()
    {
        var mesh = new Mesh("Collider")
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1f, 1f, 0f), Vector3.UnitY },
            SubMeshCount = 2,
        };
        var slot0 = new[] { 0, 1, 2 };
        // Slot 0 is given its own array so the test can tell whether writing slot 1 disturbs it.
        mesh.SetTriangles(slot0, 0);

        SceneryStockPattern.SetTwoSidedTriangles(mesh, new List<int> { 0, 1, 2, 0, 2, 3 }, 1);
        var first = mesh.GetTriangles(1);
        // The faces come first as given, then each again with its last two corners swapped: 0, 1,
        // 2 returns as 0, 2, 1. The swap reverses the side a triangle faces.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, first);
        // The same array instance comes back, so the mesh holds on to what it is given. Reusing
        // one buffer between calls would therefore change triangles already handed to a mesh.
        Assert.Same(slot0, mesh.GetTriangles(0));

        // A later call leaves the array the mesh was first given as it was.
        SceneryStockPattern.SetTwoSidedTriangles(mesh, new List<int> { 1, 2, 3 }, 1);
        Assert.Equal(new[] { 1, 2, 3, 1, 3, 2 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, first);

        var faces = new List<int> { 3, 1, 0 };
        var doubled = SceneryStockPattern.TwoSided(faces);
        Assert.Equal(new[] { 3, 1, 0, 3, 0, 1 }, doubled);
        // Equal contents but a new array at each call, so a caller may keep the result.
        Assert.NotSame(doubled, SceneryStockPattern.TwoSided(faces));
        Assert.Empty(SceneryStockPattern.TwoSided(new List<int>()));
    }

    // A frame quad in slot 0 and four item quads in slot 1: item 0 a solid holding glass item 3, newspapers 1 and
    // 2 stacked on item 0 (0 -> 1 -> 2).
    private static SceneryStockPattern Stock(string fault)
    {
        // Builds a consistent pattern of 4 items and 10 triangles, with slot ends 6 and 30, then
        // swaps in the faulty value for the named case. The names must match those in the
        // InlineData rows below.
        var b = new Builder(2);
        int solid = b.Item(), paper = b.Item(SceneryFragmentPattern.PartKind.Newspaper);
        int top = b.Item(SceneryFragmentPattern.PartKind.Newspaper), glass = b.Item();
        b.Panel(0, -1, 0f, 4f, 0f, 1f, 1f);
        for (int i = 0; i < 4; i++)
        {
            b.Panel(1, i, i, i + 1f, 0f, 1f, 0f);
        }
        var good = b.Build(glassItems: new[] { glass }, glassMounts: new[] { solid }, paperAbove: new[] { paper, top, -1, -1 });
        var items = good.items;
        Mesh? template = good.template;
        int[] triangleItems = good.triangleItems, slotEnds = good.slotEnds, glassItems = good.glassItems, glassMounts = good.glassMounts;
        int[] paperAbove = good.paperAbove;
        int spillSupport = -1, spillSupportCount = 1;
        switch (fault)
        {
            case "none":
                break;
            case "no template":
                template = null;
                break;
            case "an item without a mesh":
                // Cloned before the change, so the array held by the consistent pattern is left as
                // it was.
                items = (SceneryFragmentPattern.Part[])items.Clone();
                items[2] = items[2] with { shape = default };
                break;
            case "one triangle owner short":
                triangleItems = triangleItems[..^1];
                break;
            case "a triangle of an item past the end":
                triangleItems = (int[])triangleItems.Clone();
                // Triangle 4 is the first one of item 1, after two of the frame and two of item 0.
                // With 4 items the highest valid owner is 3.
                triangleItems[4] = 4;
                break;
            case "a slot end missing":
                slotEnds = new[] { 6 };
                break;
            case "slot ends falling":
                // The first end is already at the full 30 indices and the second goes back to 6.
                slotEnds = new[] { 30, 6 };
                break;
            case "slot ends not at the slots":
                // These rise, are multiples of three and finish at 30, so only a comparison with
                // the template's own slot, which ends at 6, shows the fault.
                slotEnds = new[] { 9, 30 };
                break;
            case "the last slot ending short of the faces":
                slotEnds = new[] { 6, 27 };
                break;
            case "a glass item past the end":
                glassItems = new[] { 4 };
                break;
            case "a negative glass item":
                glassItems = new[] { -1 };
                break;
            case "mounts shorter than the glass":
                glassMounts = Array.Empty<int>();
                break;
            case "a mount past the end":
                glassMounts = new[] { 7 };
                break;
            case "free-standing glass":
                // A mount of -1 is valid and means that the glass stands by itself.
                glassMounts = new[] { -1 };
                break;
            case "a spill support past the end":
                spillSupport = 4;
                break;
            case "a spill support running past the end":
                // Item 2 with a count of 3 would reach item 4, one past the end. The fault lies in
                // the count, because the first item is valid.
                spillSupport = 2;
                spillSupportCount = 3;
                break;
            case "a spill support of the last two":
                // Items 2 and 3, ending exactly at the last item, which is allowed.
                spillSupport = 2;
                spillSupportCount = 2;
                break;
            case "papers one short":
                paperAbove = new[] { 1, 2, -1 };
                break;
            case "a chain onto an item that is not a newspaper":
                // Paper 1 is said to carry item 3, which is solid; only newspapers may rest in a
                // chain.
                paperAbove = new[] { 1, 3, -1, -1 };
                break;
            case "a chain coming round":
                // Paper 2 leads back to 1, so following the chain would never end.
                paperAbove = new[] { 1, 2, 1, -1 };
                break;
            case "a paper resting on itself":
                paperAbove = new[] { -1, 1, -1, -1 };
                break;
            case "no papers":
                // An empty array is valid and means that nothing is stacked; otherwise there must
                // be one entry per item.
                paperAbove = Array.Empty<int>();
                break;
            case "two faults":
                // Both triangleItems and paperAbove are wrong, which shows that Check reports the
                // owners first.
                triangleItems = triangleItems[..^1];
                paperAbove = new[] { 1, 2, 1, -1 };
                break;
            default:
                // Catches a case name that has no branch here, which would otherwise be tested as
                // a consistent pattern.
                throw new ArgumentException(fault);
        }
        return new SceneryStockPattern
        {
            name = "Stand",
            template = template,
            items = items,
            triangleItems = triangleItems,
            slotEnds = slotEnds,
            glassItems = glassItems,
            glassMounts = glassMounts,
            spillSupport = spillSupport,
            spillSupportCount = spillSupportCount,
            paperAbove = paperAbove,
        };
    }

    /// <summary>
    /// Each row gives a fault and the field Check must name, or null where the pattern is valid.
    /// The valid rows sit next to the faults they border on, so a check that is too strict fails as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("none", null)]
    [InlineData("no template", "template")]
    [InlineData("an item without a mesh", "items")]
    [InlineData("one triangle owner short", "triangleItems")]
    [InlineData("a triangle of an item past the end", "triangleItems")]
    [InlineData("a slot end missing", "slotEnds")]
    [InlineData("slot ends falling", "slotEnds")]
    [InlineData("slot ends not at the slots", "slotEnds")]
    [InlineData("the last slot ending short of the faces", "slotEnds")]
    [InlineData("a glass item past the end", "glassItems")]
    [InlineData("a negative glass item", "glassItems")]
    [InlineData("mounts shorter than the glass", "glassMounts")]
    [InlineData("a mount past the end", "glassMounts")]
    [InlineData("free-standing glass", null)]
    [InlineData("a spill support past the end", "spillSupport")]
    [InlineData("a spill support running past the end", "spillSupportCount")]
    [InlineData("a spill support of the last two", null)]
    [InlineData("papers one short", "paperAbove")]
    [InlineData("a chain onto an item that is not a newspaper", "paperAbove")]
    [InlineData("a chain coming round", "paperAbove")]
    [InlineData("a paper resting on itself", "paperAbove")]
    [InlineData("no papers", null)]
    [InlineData("two faults", "triangleItems")]
    public void Check_names_the_first_inconsistent_field_and_an_inconsistent_pattern_picks_nothing(string fault, string? field)
    {
        var pattern = Stock(fault);

        // Check gives the name of a field and Consistent the plain yes or no; the two must agree.
        Assert.Equal(field, pattern.Check());
        Assert.Equal(field is null, pattern.Consistent);
        // A ray straight at item 1, which a consistent pattern answers.
        int picked = SceneryStockPattern.Pick(pattern, null, new Vector3(1.5f, 0.5f, -0.1f), Ahead);
        // Item 1 spans x 1 to 2 at z 0, and the frame lies behind it at z 1. With any fault the
        // answer is -1, even if the faulty field has nothing to do with this ray.
        Assert.Equal(field is null ? 1 : -1, picked);
    }

    /// <summary>
    /// A count of 0 still gives one item, and a first item of -1 gives no support whatever the
    /// count.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, new int[0])]
    [InlineData(2, 0, new[] { 2 })]
    [InlineData(2, 1, new[] { 2 })]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    public void The_spill_support_runs_from_its_first_item_for_its_count_and_at_least_one(int first, int count, int[] support)
    {
        // Only the fields in question are set, so both lookups must answer without a template or
        // items.
        var pattern = new SceneryStockPattern { spillSupport = first, spillSupportCount = count, glassItems = new[] { 3 } };

        // Runs from below the first index to past the last support. Item -1 matters when the first
        // item is also -1: a bare range test would count it as a support.
        for (int item = -1; item < 6; item++)
        {
            Assert.Equal(Array.IndexOf(support, item) >= 0, pattern.IsSpillSupport(item));
            Assert.Equal(item == 3, pattern.IsGlass(item));
        }
    }
}
