/*
 * Drives television sets of SceneryStockFixture through damage and physics frames and checks what
 * they turn into. A test builds a pattern with Set, puts it in the scene with Place and hits it,
 * mostly through Shoot. The first hit opens the set, so televisionParts and televisionBody are
 * read, and a part is passed to Shoot, only after it. Frame then advances the engine so that a
 * body can move. Engine state is static, so the constructor sets it up before each test and
 * Dispose puts the time scale back. The last tests call HousingWithInterior and Twice directly,
 * without a set.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;
using static Sorvik.Tests.Scenery.StockFixtureRig;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Television sets: opening into housing, collision pieces and screen, mount wear and the fall of a wall set, the
/// push of a free set, and the shared two-sided housing mesh.
/// </summary>
public sealed class SceneryStockFixtureTelevisionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the clock starts at zero every time.
    /// </summary>
    private float clock;

    // Housing 0.6 × 0.4 × 0.1 at the origin; the screen 0.5 × 0.3 × 0.01 just in front of it.
    private static readonly Vector3 ScreenCentre = new(0f, 0f, -0.055f);
    /// <summary>
    /// The screen ends at x = 0.25 and the housing at 0.3, so a hit here meets housing only and,
    /// once the set is open, its right half.
    /// </summary>
    private static readonly Vector3 HousingEdge = new(0.28f, 0f, -0.05f);

    public SceneryStockFixtureTelevisionTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        // A fixed seed makes the draws from SceneryRandom repeat from run to run.
        SceneryRandom.InitState(11);
    }

    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The assignment in the argument moves the clock first, so the first frame gets 1/30 as both
    /// step and time.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    private static SceneryStockPattern Set(string name, Mesh? skin = null)
    {
        var rig = new StockFixtureRig();
        rig.Item(Vector3.Zero, size: new Vector3(0.6f, 0.4f, 0.1f));
        rig.Item(ScreenCentre, size: new Vector3(0.5f, 0.3f, 0.01f));
        // Two halves that meet at x = 0 and together fill the 0.6 m housing.
        var housing = new[]
        {
            new SceneryFragmentPattern.Piece(Box("Housing left", new Vector3(0.3f, 0.4f, 0.1f)), null, new Vector3(-0.15f, 0f, 0f)),
            new SceneryFragmentPattern.Piece(Box("Housing right", new Vector3(0.3f, 0.4f, 0.1f)), null, new Vector3(0.15f, 0f, 0f)),
        };
        var pattern = rig.Pattern(name: name, television: true, televisionHousing: housing);
        if (skin is null)
        {
            return pattern;
        }
        // The array is cloned so that the first pattern keeps its own item 0. Only the housing's
        // mesh is exchanged; screen, collision pieces and template stay the same.
        var items = (SceneryFragmentPattern.Part[])pattern.items.Clone();
        items[0] = items[0] with { shape = items[0].shape with { mesh = skin } };
        return new SceneryStockPattern
        {
            name = pattern.name, template = pattern.template, items = items, triangleItems = pattern.triangleItems,
            slotEnds = pattern.slotEnds, television = true, televisionHousing = pattern.televisionHousing,
        };
    }

    /// <summary>
    /// The point is given in the set's own space and moved 1 cm towards -Z, the side the screen is
    /// on, before it goes to world space. The part is left out while the set is intact and names
    /// the piece struck once it is open.
    /// </summary>
    private static void Shoot(SceneryStockFixture set, Vector3 local, float damage, bool blast = false, Transform? part = null) =>
        set.take_damage(Payload(damage, set.Transform.TransformPoint(local - new Vector3(0f, 0f, 0.01f)), Vector3.UnitZ, blast, part));

    [Fact]
    public void The_first_hit_opens_the_set_into_housing_collision_pieces_and_a_screen_routed_to_it()
    {
        var set = Place(Set("TV_Stand_01"), new Vector3(0f, 1f, 0f));
        Shoot(set, HousingEdge, 1f);

        Assert.False(set.intact!.Enabled);
        Assert.False(set.hitColliders![0].Enabled);
        // Housing pieces come first, in pattern order, and the screen last; another test relies on
        // index 1 being the right half.
        var parts = set.televisionParts!;
        Assert.Equal(3, parts.Length);
        Assert.Equal(new[] { "Housing left", "Housing right", "Television glass" }, parts.Select(p => p!.SceneObject.Name));
        Assert.Same(set.screenGlass, parts[2]);
        Assert.Equal(MaterialBase.MaterialName.Plastic, parts[0]!.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.Equal(MaterialBase.MaterialName.Glass, parts[2]!.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.All(parts, p => Assert.True(p!.SceneObject.GetComponent<MeshCollider>()!.Convex));
        foreach (var p in parts)
        {
            // A piece must resolve to the set itself, so that damage to it can be counted there.
            Assert.Same(set.Transform, SceneryDamageRouting.Resolve(p!.Root, p));
        }
        var housing = set.Transform.Find("Television housing")!;
        Assert.Null(housing.SceneObject.GetComponent<Collider>());
        Assert.Equal("SM_Prop_Item 0 with interior", housing.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name);
    }

    [Fact]
    public void Three_hits_of_twenty_on_the_housing_bring_a_wall_set_down_and_it_falls()
    {
        var set = Place(Set("TV_Wall_01"), new Vector3(0f, 2f, 0f));
        // An intact set drawn with exact collision: switched off as the set opens, it never rides the falling body.
        var exact = set.SceneObject.AddComponent<MeshCollider>();
        exact.Mesh = CollisionCookAhead.CollisionMesh(set.pattern!.template);
        // Registered before the first hit, because opening the set switches off the colliders
        // listed here.
        set.hitColliders = new Collider[] { set.hitColliders![0], exact };
        var complaints = new List<string>();
        void Listen(LogLevel level, string message)
        {
            // Only messages that name this set count, so unrelated log output cannot fail the
            // test.
            if (message.Contains("TV_Wall_01", StringComparison.Ordinal))
            {
                complaints.Add(message);
            }
        }
        Log.MessageLogged += Listen;
        Shoot(set, HousingEdge, 20f);
        var body = set.televisionBody!;
        Assert.Equal(8f, body.Mass);
        Shoot(set, HousingEdge, 20f, part: set.televisionParts![1]);
        // Two hits make 40 and the mount holds; the third brings 60 and it gives way, so the limit
        // lies above 40 and no higher than 60. The hit that opened the set counts too.
        Assert.Equal(40f, set.mountWear);
        Assert.True(set.wallMount);
        Assert.True(body.IsKinematic);
        // Ten frames are a third of a second, long enough for a body already loose to drop
        // measurably.
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.Equal(2f, set.Transform.Position.Y, 3);

        Shoot(set, HousingEdge, 20f, part: set.televisionParts![1]);
        Assert.False(set.wallMount);
        Assert.False(body.IsKinematic);
        // Fifteen frames are half a second. Free fall at 9.81 m/s² would cover about 1.2 m, so the
        // 0.2 m asked for below leaves wide room.
        for (int i = 0; i < 15; i++)
        {
            Frame();
        }
        Log.MessageLogged -= Listen;
        Assert.True(set.Transform.Position.Y < 1.8f, set.Transform.Position.ToString());
        Assert.Empty(complaints);
    }

    [Fact]
    public void A_hit_on_the_screen_spares_the_mount_but_a_blast_on_it_counts()
    {
        var set = Place(Set("TV_Wall_02"));
        // No part is passed for an intact set, so the hit point has to tell screen from housing.
        Shoot(set, ScreenCentre, 30f);
        Assert.NotNull(set.televisionParts);
        Assert.Equal(0f, set.mountWear);
        Shoot(set, ScreenCentre, 30f, part: set.screenGlass);
        Assert.Equal(0f, set.mountWear);
        // Of the 90 points dealt in all, only the 30 of the blast reach the mount.
        Shoot(set, ScreenCentre, 30f, blast: true, part: set.screenGlass);
        Assert.Equal(30f, set.mountWear);
        // The screen breaks as glass: the shots through it clear it and it goes, its own renderer off.
        Assert.False(set.screenGlass!.SceneObject.ActiveSelf);
        Assert.False(set.screenGlass.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// Speed is push divided by the 8 kg mass. Damage 20 gives 0.4 × 8 = 3.2, or 0.16 a point; 100
    /// points would give 16, which the limit of ten cuts to 10 / 8 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.4f)]
    [InlineData(100f, 1.25f)]
    public void A_free_standing_set_gets_a_body_of_eight_kilograms_and_is_pushed_with_at_most_ten(float damage, float speed)
    {
        var set = Place(Set("TV_Stand_02"), new Vector3(0f, 1f, 0f));
        set.take_damage(Payload(damage, set.Transform.TransformPoint(new Vector3(-0.3f, 0f, 0f)), Vector3.UnitX));
        var body = set.televisionBody!;
        Assert.False(body.IsKinematic);
        Frame();
        // The speed is read after a whole frame, so a loss of up to three percent is accepted but
        // almost no gain.
        Assert.InRange(body.Velocity.X, speed * 0.97f, speed * 1.001f);
    }

    [Fact]
    public void Sets_with_one_skin_share_one_interior_mesh()
    {
        var first = Place(Set("TV_Stand_03"));
        var second = Place(Set("TV_Stand_04"), new Vector3(3f, 0f, 0f));
        Shoot(first, HousingEdge, 1f);
        Shoot(second, HousingEdge, 1f);
        Mesh Interior(SceneryStockFixture s) => s.Transform.Find("Television housing")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Each test pattern has its own skin mesh; a shared one gives one interior.
        Assert.NotSame(Interior(first), Interior(second));

        var skin = Box("Shared skin", new Vector3(0.6f, 0.4f, 0.1f));
        var third = Place(Set("TV_Stand_05", skin), new Vector3(6f, 0f, 0f));
        var fourth = Place(Set("TV_Stand_06", skin), new Vector3(9f, 0f, 0f));
        Shoot(third, HousingEdge, 1f);
        Shoot(fourth, HousingEdge, 1f);
        Assert.Same(Interior(third), Interior(fourth));
        // Asking for the interior directly returns the mesh the sets already draw, so it is kept
        // per skin mesh and not built again.
        Assert.Same(SceneryStockFixture.HousingWithInterior(skin), Interior(third));
    }

    [Fact]
    public void The_interior_repeats_every_vertex_and_face_reversed_on_the_second_half_with_normals_turned_in()
    {
        var skin = new Mesh("Skin")
        {
            Vertices = new[] { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f) },
        };
        skin.Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        skin.Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One };
        skin.SubMeshCount = 2;
        skin.SetTriangles(new[] { 0, 1, 2 }, 0);
        skin.SetTriangles(new[] { 1, 3, 2 }, 1);

        var both = SceneryStockFixture.HousingWithInterior(skin)!;
        Assert.Equal("Skin with interior", both.Name);
        Assert.Equal(8, both.VertexCount);
        Assert.Equal(skin.Vertices.Concat(skin.Vertices), both.Vertices);
        Assert.Equal(Enumerable.Repeat(-Vector3.UnitZ, 4).Concat(Enumerable.Repeat(Vector3.UnitZ, 4)), both.Normals);
        Assert.Equal(skin.Uv.Concat(skin.Uv), both.Uv);
        Assert.Empty(both.Colors);
        // The second half adds the source's 4 vertices to each index and swaps the last two
        // corners: 0, 1, 2 becomes 4, 6, 5. Both halves stay in the submesh they came from.
        Assert.Equal(new[] { 0, 1, 2, 4, 6, 5 }, both.GetTriangles(0));
        Assert.Equal(new[] { 1, 3, 2, 5, 6, 7 }, both.GetTriangles(1));
        Assert.Equal(IndexFormat.UInt16, both.IndexFormat);

        // A count of one needs an empty store at the start, so interiors from earlier tests must
        // not last into this one. After the reset below the same skin gets a new mesh.
        Assert.Equal(1, SceneryStockFixture.HousingInteriorCount);
        SceneryStockFixture.ResetHousingInteriors();
        Assert.NotSame(both, SceneryStockFixture.HousingWithInterior(skin));
        Assert.Null(SceneryStockFixture.HousingWithInterior(null));
    }

    /// <summary>
    /// The interior doubles the vertices: 32767 become 65534 and keep 16-bit indices, while 32768
    /// become 65536, with 65535 as the highest index, and change to 32-bit.
    /// </summary>
    [Theory]
    [InlineData(32767, IndexFormat.UInt16)]
    [InlineData(32768, IndexFormat.UInt32)]
    public void A_skin_of_32768_vertices_or_more_gives_an_interior_with_32_bit_indices(int vertices, IndexFormat format)
    {
        var skin = new Mesh("Large skin") { Vertices = new Vector3[vertices] };
        skin.SetTriangles(new[] { 0, 1, 2 }, 0);
        Assert.Equal(format, SceneryStockFixture.HousingWithInterior(skin)!.IndexFormat);
    }

    [Fact]
    public void Twice_holds_the_source_twice_in_a_row()
    {
        // An empty source gives an empty result, which matches the skin without colours above,
        // whose interior has none either.
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3 }, SceneryStockFixture.Twice(new[] { 1, 2, 3 }));
        Assert.Empty(SceneryStockFixture.Twice(Array.Empty<Color>()));
    }
}
