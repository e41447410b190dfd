/*
 * Builds small trees, cacti, fences and counters out of boxes, hits them and checks the state of
 * the resulting trunk object. Most tests follow one path: a pattern is made, Place puts it in the
 * scene, Shoot sends a hit at one section by index, and the assertions read the open flag, the
 * wear, the sections still present and the renderers or colliders that took over. A few tests call
 * the static direction and grouping helpers directly, or open a trunk without a hit. The engine,
 * time scale and random state are static, so the constructor sets them before each test and
 * Dispose restores the time scale.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.TrunkRig;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Trunk hits on real objects: the wear table by kind, counters, wire, planted stumps, heavy cactus hits, blast
/// splits, the struck section of a standing fence, the opening mode by length, where cut timber flies and how
/// splinters group.
/// </summary>
public sealed class TrunkSceneryTests : IDisposable
{
    /// <summary>
    /// Running time handed to the frame loop. xUnit creates a new instance for each test, so it
    /// starts at zero each time.
    /// </summary>
    private float clock;

    /// <summary>
    /// The reset runs first so that the play flag and time scale set after it stand. The fixed seed
    /// makes random choices repeat from run to run.
    /// </summary>
    public TrunkSceneryTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(5);
    }

    /// <summary>
    /// The time scale is static and one test sets it to zero. Restoring it here keeps a failed
    /// assertion from leaving later tests paused.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The clock is advanced inside the argument, so the loop receives the time at the end of the
    /// step: 1/30 on the first call, 2/30 on the second.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    public enum Kind { Tree, Fence, Cactus }

    /// <summary>
    /// Each kind has at least four sections (Column(3) is a stump with three logs, Row(5) five
    /// panels), so index 2 can be shot in all of them. Tree is the default arm.
    /// </summary>
    private static TrunkPattern Make(Kind kind) => kind switch
    {
        Kind.Fence => new TrunkPattern { name = "Test fence", fence = true, sections = Row(5) },
        Kind.Cactus => Tree(Column(3), "Test cactus", cactus: true),
        _ => Tree(Column(3)),
    };

    /// <summary>
    /// Damages add up across the array, and only the last may open the object. For the tree, 5 and
    /// 10 stay under 12 and 15 passes it; the single 12 shows that reaching the threshold is
    /// enough. The blast rows use 1 damage, far below the tree's threshold, to show that a blast
    /// does not wait for wear.
    /// </summary>
    public static TheoryData<string, Kind, float[], bool> WearCases => new()
    {
        // why, kind, damage of each hit (the last one opens and cuts), blast
        { "a tree holds 5 and 10 and opens at 15 (threshold 12)", Kind.Tree, new[] { 5f, 5f, 5f }, false },
        { "a tree opens at exactly 12", Kind.Tree, new[] { 12f }, false },
        { "a fence holds 3 and opens at 6", Kind.Fence, new[] { 3f, 3f }, false },
        { "a cactus holds 1 and opens at 2", Kind.Cactus, new[] { 1f, 1f }, false },
        { "a blast of 1 cuts a tree at once", Kind.Tree, new[] { 1f }, true },
        { "a blast of 1 cuts a fence at once", Kind.Fence, new[] { 1f }, true },
    };

    /// <summary>
    /// Hits before the last must only add to the wear and leave the intact hull enabled. The last
    /// must open the object, cut the struck section, clear the wear and swap hull and renderer in
    /// one call.
    /// </summary>
    [Theory]
    [MemberData(nameof(WearCases))]
    public void Hits_wear_an_object_to_its_kinds_threshold_and_the_hit_that_passes_it_opens_it_and_cuts_one_section(
        string why, Kind kind, float[] damages, bool blast)
    {
        Ground();
        var trunk = Place(Make(kind));
        int count = trunk.pattern!.sections.Length;
        float sum = 0f;
        // Runs zero times for the one-hit cases, which go straight to the opening hit.
        for (int h = 0; h < damages.Length - 1; h++)
        {
            Shoot(trunk, 2, damages[h], blast);
            sum += damages[h];
            Assert.False(trunk.IsOpen, why);
            Assert.Equal(sum, trunk.wear, 4);
            Assert.True(trunk.hulls![0]!.Enabled, why);
        }
        Shoot(trunk, 2, damages[^1], blast);
        Assert.True(trunk.IsOpen, why);
        Assert.False(trunk.Present(2), why);
        Assert.Equal(0f, trunk.wear);
        Assert.False(trunk.hulls![0]!.Enabled, why);
        // After opening, the intact field no longer holds the authored renderer but the one
        // drawing the remaining sections, recognised here by its name.
        Assert.Equal(trunk.pattern.name + " cut surface", trunk.intact!.SceneObject.Name);
        Assert.True(trunk.intact.Enabled, why);
        // Only a lower count is asked for, because sections that rested on the cut one may go with
        // it: log 3 of the tree stands on log 2.
        Assert.True(PresentSections(trunk).Length < count, why);
    }

    /// <summary>
    /// Opening and cutting are separate for a counter, and each section keeps its own wear. Section
    /// 0 takes 30 + 21.9 = 51.9 and holds, then 0.1 more brings it to 52 and it goes. The 30 dealt
    /// to section 1 must neither help that cut nor be cleared by it. Both sections are grounded, so
    /// losing one does not bring down the other.
    /// </summary>
    [Fact]
    public void A_counter_opens_at_its_first_hit_but_a_section_goes_only_when_its_own_wear_reaches_52()
    {
        var counter = Tree(new[]
        {
            Section("Counter left", new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.5f), new[] { 1 }, grounded: true),
            Section("Counter right", new Vector3(0.6f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.5f), new[] { 0 }, grounded: true),
        }, "Test counter", counter: true);
        var trunk = Place(counter);
        Shoot(trunk, 0, 30f);
        Assert.True(trunk.IsOpen);
        Assert.True(trunk.Present(0));
        Assert.NotNull(trunk.combined);
        Assert.True(trunk.intact!.Enabled);
        Shoot(trunk, 1, 30f);
        Assert.True(trunk.Present(1));
        Shoot(trunk, 0, 21.9f);
        Assert.True(trunk.Present(0));
        Shoot(trunk, 0, 0.1f);
        Assert.False(trunk.Present(0));
        Assert.True(trunk.Present(1));
        Assert.Equal(30f, trunk.counterWear![1], 4);
    }

    /// <summary>
    /// A shot of 60 is over the 52 a counter section bears, so one hit cuts it. Gaining a Rigidbody
    /// is the sign that a jar was set free.
    /// </summary>
    [Fact]
    public void Cutting_a_counter_section_frees_the_jar_standing_on_it_and_leaves_the_one_on_the_other_section()
    {
        var counter = Tree(new[]
        {
            Section("Counter left", new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.5f), new[] { 1 }, grounded: true),
            Section("Counter right", new Vector3(0.6f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.5f), new[] { 0 }, grounded: true),
        }, "Test counter", counter: true);
        var trunk = Place(counter);
        // The counter top is at 0.45 + 0.45 = 0.9 and the jar is 0.12 high, so a centre at 0.96
        // rests its base exactly on the top. At x = 0 it stands on the left section (−0.3 to 0.3),
        // at x = 0.6 on the right (0.3 to 0.9).
        SceneObject Jar(float x)
        {
            var jar = new SceneObject("SM_Prop_Jar");
            jar.Transform.Position = new Vector3(x, 0.96f, 0f);
            jar.AddComponent<MeshRenderer>().Mesh = Box("Jar", new Vector3(0.1f, 0.12f, 0.1f));
            jar.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.12f, 0.1f);
            return jar;
        }
        var onLeft = Jar(0f);
        var onRight = Jar(0.6f);
        // The jars were moved after creation. Syncing lets physics queries made during the cut
        // find them at their new places.
        Physics.SyncTransforms();
        Shoot(trunk, 0, 60f);
        Assert.False(trunk.Present(0));
        Assert.NotNull(onLeft.GetComponent<Rigidbody>());
        Assert.Null(onRight.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// The same counter rule with a blast: 5 damage, far short of 52, takes the section at once.
    /// </summary>
    [Fact]
    public void A_counter_section_goes_at_once_under_a_blast()
    {
        var counter = Tree(new[] { Section("Counter", new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.5f), grounded: true) }, "Test counter", counter: true);
        var trunk = Place(counter);
        Shoot(trunk, 0, 5f, explosion: true);
        Assert.False(trunk.Present(0));
    }

    /// <summary>
    /// The pattern is a fence too, so without the barbedWire flag 500 damage would pass the fence
    /// threshold many times over. Neither wear nor hull may change.
    /// </summary>
    [Fact]
    public void Bullets_do_nothing_to_barbed_wire()
    {
        var wire = new TrunkPattern { name = "Test wire", fence = true, barbedWire = true, sections = Row(4) };
        var trunk = Place(wire);
        Shoot(trunk, 1, 500f);
        Assert.False(trunk.IsOpen);
        Assert.Equal(0f, trunk.wear);
        Assert.True(trunk.hulls![0]!.Enabled);
    }

    /// <summary>
    /// Damage of 20 passes the tree's 12, so the hit opens the trunk and looks for something to
    /// cut. The struck stump is planted and stays, so the cut moves up to log 1.
    /// </summary>
    [Fact]
    public void A_hit_on_a_planted_stump_cuts_its_nearest_unplanted_neighbour_instead()
    {
        Ground();
        var trunk = Place(Tree(Column(2)));
        Shoot(trunk, 0, 20f);
        Assert.True(trunk.planted![0]);
        Assert.False(trunk.planted[1]);
        Assert.True(trunk.Present(0));
        Assert.False(trunk.Present(1));
    }

    /// <summary>
    /// Column(0) is a stump alone, so the redirected cut finds no unplanted section. The trunk
    /// still opens and its authored renderer gives way, so the combined mesh needs vertices or the
    /// stump would vanish.
    /// </summary>
    [Fact]
    public void A_hit_on_a_lone_planted_stump_cuts_nothing_but_the_opened_stump_is_still_drawn()
    {
        Ground();
        var trunk = Place(Tree(Column(0)));
        Shoot(trunk, 0, 20f);
        Assert.True(trunk.IsOpen);
        Assert.True(trunk.Present(0));
        Assert.NotNull(trunk.combined);
        Assert.True(trunk.intact!.Enabled);
        Assert.True(trunk.combined!.VertexCount > 0);
    }

    /// <summary>
    /// The stump spans x from −0.15 to 0.15. Root and leaves both touch its sides, at heights from
    /// 0.05 to 0.15, yet the blossom flag keeps the leaves unplanted. The log touches the stump as
    /// well, but only at its top at 0.5, too high to count.
    /// </summary>
    [Fact]
    public void Sections_touching_the_stump_below_its_planting_depth_are_planted_and_crowns_never()
    {
        Ground();
        var size = new Vector3(0.3f, 0.5f, 0.3f);
        var sections = new[]
        {
            Section("Stump", new Vector3(0f, 0.25f, 0f), size, new[] { 1, 2, 3 }, stump: true),
            Section("Root", new Vector3(0.3f, 0.1f, 0f), new Vector3(0.3f, 0.1f, 0.3f), new[] { 0 }),
            Section("Low leaves", new Vector3(-0.3f, 0.1f, 0f), new Vector3(0.3f, 0.1f, 0.3f), new[] { 0 }, blossom: true),
            Section("Log", new Vector3(0f, 0.75f, 0f), size, new[] { 0 }),
        };
        var trunk = Place(Tree(sections));
        trunk.FindPlantedWood();
        Assert.Equal(new[] { true, true, false, false }, trunk.planted);
    }

    /// <summary>
    /// Both limits are inclusive: 13.9 takes the body alone, 14 adds arm 2, and 35 adds arms 2 and
    /// 3. Arm 4 lies as near the body's centre (0.25 m) but is left once two are taken. The base,
    /// 0.5 m below, and arm 5, 0.7 m away, are outside the 0.4 m reach.
    /// </summary>
    [Theory]
    [InlineData(13.9f, new[] { 0, 2, 3, 4, 5 })]
    [InlineData(14f, new[] { 0, 3, 4, 5 })]
    [InlineData(34.9f, new[] { 0, 3, 4, 5 })]
    [InlineData(35f, new[] { 0, 4, 5 })]
    public void A_heavy_cactus_hit_takes_up_to_two_more_sections_within_0_4_m_nearest_first(float damage, int[] left)
    {
        // The struck body (1) with arms 2 and 3 at the sides, arm 4 behind and arm 5 out of reach; all arms grounded
        // so that only the cuts remove them.
        var body = new Vector3(0f, 0.75f, 0f);
        var sections = new[]
        {
            Section("Base", new Vector3(0f, 0.25f, 0f), new Vector3(0.3f, 0.5f, 0.3f), new[] { 1 }, grounded: true),
            Section("Body", body, new Vector3(0.3f, 0.5f, 0.3f), new[] { 0, 2, 3, 4, 5 }),
            Section("Arm right", body + new Vector3(0.25f, 0f, 0f), new Vector3(0.2f), new[] { 1 }, grounded: true),
            Section("Arm left", body + new Vector3(-0.25f, 0f, 0f), new Vector3(0.2f), new[] { 1 }, grounded: true),
            Section("Arm back", body + new Vector3(0f, 0f, 0.25f), new Vector3(0.2f), new[] { 1 }, grounded: true),
            Section("Arm far", body + new Vector3(0f, 0f, 0.7f), new Vector3(0.2f), new[] { 1 }, grounded: true),
        };
        var trunk = Place(Tree(sections, "Test cactus", cactus: true));
        Shoot(trunk, 1, damage);
        Assert.Equal(left, PresentSections(trunk));
    }

    /// <summary>
    /// The run starts at the struck section and climbs, so 2 and 3 are cut. Sections 4 and 5 then
    /// have no path to the stump and fall as a separate trunk that keeps the original section
    /// indices.
    /// </summary>
    [Fact]
    public void A_blast_splits_a_run_of_sections_climbing_the_trunk_and_fells_what_stood_on_it()
    {
        Ground();
        var trunk = Place(Tree(Column(5)));
        // 100 damage: ceil(10 × 0.29) = 3 sections, at most max(6 / 7, 2) = 2 on a trunk of six.
        Shoot(trunk, 2, 100f, explosion: true);
        Assert.Equal(new[] { 0, 1 }, PresentSections(trunk));
        var felled = Assert.Single(Felled());
        Assert.Equal(new[] { 4, 5 }, PresentSections(felled));
    }

    /// <summary>
    /// The scope centres the blast at x = 10 with a radius of 2, while the tree stands at the
    /// origin, so no section is in reach. The blast still opens the tree, and the remaining
    /// sections must all be drawn.
    /// </summary>
    [Fact]
    public void A_scoped_blast_with_no_unplanted_section_within_its_radius_cuts_nothing_and_leaves_the_tree_drawn()
    {
        Ground();
        var trunk = Place(Tree(Column(3)));
        // The dispatch scope outlives this call, so the previous one is kept and put back in the
        // finally block. Otherwise a failure here would leave later blasts confined to this
        // radius.
        var previous = BlastDispatch.Enter(41, new Vector3(10f, 1f, 0f), 2f);
        try
        {
            Shoot(trunk, 2, 100f, explosion: true);
        }
        finally
        {
            BlastDispatch.Leave(previous);
        }
        Assert.True(trunk.IsOpen);
        Assert.Equal(new[] { 0, 1, 2, 3 }, PresentSections(trunk));
        Assert.NotNull(trunk.combined);
        Assert.True(trunk.intact!.Enabled);
    }

    /// <summary>
    /// At 24 sections the fence changes to one shared standing form with no colliders of its own
    /// per section. At 23 the hit on section 7 leaves 22 section colliders. Damage of 6 is enough
    /// to open a fence, and both forms lose just the struck section.
    /// </summary>
    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)]
    public void A_fence_of_24_sections_opens_as_one_standing_fence_and_23_get_a_collider_each(int count, bool standing)
    {
        var trunk = Place(new TrunkPattern { name = "Test fence", fence = true, sections = Row(count) });
        Shoot(trunk, 7, 6f);
        Assert.Equal(standing, trunk.standingFence is not null);
        Assert.Equal(standing, trunk.fenceMembers is not null);
        // A slot can be null or hold a collider already destroyed, which tests as false. Both are
        // left out of the count.
        int colliders = trunk.cells!.Count(c => c is not null && c);
        Assert.Equal(standing ? 0 : count - 1, colliders);
        Assert.False(trunk.Present(7));
        Assert.Equal(count - 1, PresentSections(trunk).Length);
    }

    /// <summary>
    /// The 0.5 hit is below a fence's threshold, so the explicit Open call does the opening and all
    /// 30 sections remain. Asking for no deferral makes the mesh data available to the assertions
    /// straight away.
    /// </summary>
    [Fact]
    public void A_shot_into_a_standing_fence_cuts_the_section_whose_triangle_it_meets()
    {
        var trunk = Place(new TrunkPattern { name = "Test fence", fence = true, sections = Row(30) });
        Shoot(trunk, 0, 0.5f);
        trunk.Open(deferStandingMesh: false);
        // The mesh reports section ends as positions in the index list, and the fence stores them
        // as triangle counts, hence the division by 3. The last end must equal the total number of
        // triangles, or hits near the far end would map to no section.
        Assert.Equal(trunk.pattern!.GetWholeFence(out _, out var ends)!.GetTriangles(0).Length / 3, trunk.fenceFaceEnds![^1]);
        Assert.Equal(ends[12] / 3, trunk.fenceFaceEnds[12]);
        var box = trunk.SectionBounds(19);
        // Two rays start on the near face, 5 cm to either side of its centre, and run along +Z.
        // Both must give section 19, so the lookup has to hold over the face and not for one
        // triangle alone.
        Assert.Equal(19, trunk.Pick(box.Center - new Vector3(0.05f, 0f, box.Extents.Z), Vector3.UnitZ, null));
        Assert.Equal(19, trunk.Pick(box.Center - new Vector3(-0.05f, 0f, box.Extents.Z), Vector3.UnitZ, null));
    }

    /// <summary>
    /// The box's half extents are 0.15, 0.25 and 0.15, so an offset of 0.25 in Y lies on the top
    /// face and −0.15 in Z on a side. For the slanted top hit, the direction (0, −1, 0.5) laid flat
    /// is +Z, and its reverse, −Z, is the throw. Straight down leaves nothing when laid flat, so
    /// the given right vector decides.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> TimberCases => new()
    {
        // why, hit point offset from the box centre, hit direction, face normal, expected throw direction
        { "a side face throws along its normal", new(0f, 0f, -0.15f), Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        { "the top face throws toward the side nearest the hit", new(0.1f, 0.25f, 0f), -Vector3.UnitY, Vector3.UnitY, Vector3.UnitX },
        { "the bottom face too", new(0f, -0.25f, -0.1f), Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitZ },
        { "a top hit over the middle flies against the shot laid flat", new(0f, 0.25f, 0f), Vector3.Normalize(new Vector3(0f, -1f, 0.5f)), Vector3.UnitY, -Vector3.UnitZ },
        { "a top hit straight down over the middle flies along the trunk's right", new(0f, 0.25f, 0f), -Vector3.UnitY, Vector3.UnitY, Vector3.UnitX },
        { "without a normal the reversed direction stands in", new(0f, 0f, -0.15f), Vector3.UnitZ, Vector3.Zero, -Vector3.UnitZ },
    };

    /// <summary>
    /// The box is placed away from the origin, so a result computed from the world hit point
    /// instead of its offset from the box centre would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimberCases))]
    public void Cut_timber_flies_off_the_struck_face_and_a_shot_into_an_end_face_throws_it_sideways(
        string why, Vector3 offset, Vector3 direction, Vector3 normal, Vector3 expected)
    {
        var box = new Bounds(new Vector3(2f, 1f, 3f), new Vector3(0.3f, 0.5f, 0.3f));
        var side = TrunkScenery.TimberSide(box, box.Center + offset, direction, normal, Vector3.UnitX);
        Assert.True(Vector3.Distance(expected, side) < 1e-4f, $"{why}: {side}");
        Assert.True(MathF.Abs(side.Y) < 0.87f, why);
    }

    /// <summary>
    /// A group's spacing is its index less the middle index. Seven splinters in threes make groups
    /// 0–2, 3–5 and 6, spaced −1, 0 and 1, with the last end held to the count of 7. Two groups
    /// have no middle one, giving −0.5 and 0.5. Zero shreds counts as groups of one, so nothing
    /// divides by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 3, new[] { -1f, -1f, -1f, 0f, 0f, 0f, 1f }, new[] { 0, 0, 0, 3, 3, 3, 6 }, new[] { 3, 3, 3, 6, 6, 6, 7 })]
    [InlineData(3, 1, new[] { -1f, 0f, 1f }, new[] { 0, 1, 2 }, new[] { 1, 2, 3 })]
    [InlineData(2, 0, new[] { -0.5f, 0.5f }, new[] { 0, 1 }, new[] { 1, 2 })]
    [InlineData(4, 4, new[] { 0f, 0f, 0f, 0f }, new[] { 0, 0, 0, 0 }, new[] { 4, 4, 4, 4 })]
    public void Splinters_fly_in_groups_of_shreds_spaced_about_the_middle_group(int count, int shreds, float[] spacings, int[] starts, int[] ends)
    {
        for (int i = 0; i < count; i++)
        {
            float spacing = TrunkScenery.SplinterGroup(i, count, shreds, out int start, out int end);
            Assert.Equal(spacings[i], spacing);
            Assert.Equal(starts[i], start);
            Assert.Equal(ends[i], end);
        }
    }

    /// <summary>
    /// Each refused hit is checked against the same trunk, so its wear must still be exactly zero
    /// at the end.
    /// </summary>
    [Fact]
    public void Hits_while_paused_or_of_no_real_damage_and_hits_without_a_pattern_change_nothing()
    {
        var trunk = Place(Tree(Column(2)));
        Time.TimeScale = 0f;
        Shoot(trunk, 1, 50f);
        Time.TimeScale = 1f;
        // NaN added to the wear would make every later comparison with the threshold false, and
        // infinity would pass any threshold at once. Both have to be refused before the sum.
        Shoot(trunk, 1, float.NaN);
        Shoot(trunk, 1, float.PositiveInfinity);
        Shoot(trunk, 1, -3f);
        Assert.False(trunk.IsOpen);
        Assert.Equal(0f, trunk.wear);
        var inert = Place(Tree(Column(2)));
        inert.pattern = null;
        // The pattern is removed after placing and the hit goes straight to take_damage, which
        // must return without reading sections.
        inert.take_damage(SceneryPayloads.Hit(50f, Vector3.Zero, Vector3.UnitZ));
        Assert.False(inert.IsOpen);
    }

    /// <summary>
    /// Routing maps a collider's transform to the object that takes its damage. Opening must move
    /// the registration from the hull to the section colliders, or shots at the cut tree would
    /// reach nobody. The first shot hits the top log, so logs 1 and 2 keep their support and their
    /// colliders.
    /// </summary>
    [Fact]
    public void An_opened_tree_routes_hits_on_its_section_colliders_to_itself_and_a_cut_section_no_longer()
    {
        Ground();
        var trunk = Place(Tree(Column(3)));
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(trunk.hulls![0]!.Transform, out var owner));
        Assert.Same(trunk.Transform, owner);
        Shoot(trunk, 3, 12f);
        Assert.False(SceneryDamageRouting.IsRegistered(trunk.hulls[0]!.Transform));
        var cell = trunk.cells![1]!;
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(cell.Transform, out owner));
        Assert.Same(trunk.Transform, owner);
        Assert.Equal("Log 1", cell.SceneObject.Name);
        Assert.Equal(MaterialBase.MaterialName.Wood, cell.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        // The hit names the section's collider as the struck part, as a hit on that collider
        // would.
        trunk.take_damage(SceneryPayloads.Hit(12f, cell.Bounds.Center, Vector3.UnitZ, part: cell.Transform));
        Assert.False(trunk.Present(1));
        Assert.False(SceneryDamageRouting.IsRegistered(cell.Transform));
        // The registration ends during the hit, but the collider object itself is gone only after
        // a frame has run, so that is checked last.
        Frame();
        Assert.False(cell);
    }

    /// <summary>
    /// The queue length is compared with its value at the start, since it is shared static state.
    /// The four-section oak adds 8 cooks. A second object with the same pattern instance adds none,
    /// which shows that the work is queued per pattern and not per object.
    /// </summary>
    [Fact]
    public void Enabling_the_first_object_of_a_pattern_queues_its_cooks_once_and_a_standing_fence_cooks_its_whole_mesh_and_blocks()
    {
        int before = CollisionCookAhead.Pending;
        var oak = Tree(Column(3));
        Place(oak);
        Assert.Equal(before + 8, CollisionCookAhead.Pending);
        Place(oak, new Vector3(3f, 0f, 0f));
        Assert.Equal(before + 8, CollisionCookAhead.Pending);

        // All 48 sections refer to this one mesh, so a single convex cook serves them. With 48
        // sections the fence is also long enough to open as a standing one.
        var board = Box("Board", new Vector3(0.4f, 0.1f, 0.05f));
        var sections = Enumerable.Range(0, 48).Select(i => new TrunkPattern.Section
        {
            shape = new SceneryFragmentPattern.Piece(board, null, new Vector3(0.4f * i, 0.5f, 0f)),
        }).ToArray();
        Place(new TrunkPattern { name = "Test picket", fence = true, woodenFence = true, sections = sections }, new Vector3(0f, 0f, 5f));
        // The shared board convex, the whole fence and four complete blocks.
        Assert.Equal(before + 8 + 1 + 1 + 4, CollisionCookAhead.Pending);

        // Wire takes no bullet cuts and adds no cooks: the total stays at 8 + 6 = 14.
        Place(new TrunkPattern { name = "Test wire", fence = true, barbedWire = true, sections = Row(6) }, new Vector3(0f, 0f, 9f));
        Assert.Equal(before + 14, CollisionCookAhead.Pending);
    }

    /// <summary>
    /// Layer, surface and renderer settings are changed after placing, so they pass on only if
    /// opening reads them from the live object. The explicit Dirt must win over the default
    /// surface, which is Wood for a plain tree.
    /// </summary>
    [Fact]
    public void Opening_draws_the_sections_as_the_intact_renderer_did_and_gives_each_collider_the_objects_own_surface()
    {
        var trunk = Place(Tree(Column(2), "Test cactus", cactus: true));
        trunk.SceneObject.Layer = 9;
        trunk.SceneObject.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Dirt;
        // Opening replaces the intact field, so the authored renderer is kept here for the
        // comparison afterwards.
        var authored = trunk.intact!;
        authored.ShadowCastingMode = ShadowCastingMode.Off;
        authored.ReceiveShadows = false;
        var materials = new Material?[] { new Material(name: "Cactus skin") };
        authored.SharedMaterials = materials;

        trunk.Open(deferStandingMesh: false);

        Assert.False(authored.Enabled);
        var cut = trunk.intact!;
        Assert.NotSame(authored, cut);
        Assert.Equal("Test cactus cut surface", cut.SceneObject.Name);
        Assert.Same(trunk.Transform, cut.Transform.Parent);
        Assert.Equal(9, cut.SceneObject.Layer);
        Assert.Equal(ShadowCastingMode.Off, cut.ShadowCastingMode);
        Assert.False(cut.ReceiveShadows);
        Assert.Same(materials[0], cut.SharedMaterials[0]);
        Assert.Same(materials[0], trunk.palette[0]);
        Assert.Equal(MaterialBase.MaterialName.Dirt, trunk.surface);
        // Opened without a hit, the stump and both logs are all present and each has a collider.
        // Its local position is the section's own centre, which keeps the collider in line with
        // the drawn wood.
        for (int i = 0; i < 3; i++)
        {
            var cell = trunk.cells![i]!;
            Assert.Equal(9, cell.SceneObject.Layer);
            Assert.Equal(MaterialBase.MaterialName.Dirt, cell.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
            Assert.Equal(trunk.pattern!.sections[i].shape.center, cell.Transform.LocalPosition);
            Assert.False(cell.Convex);
        }
    }
}
