/*
 * Cuts sections out of small trunks and fences built in code and checks what stays anchored, what
 * comes loose and how the loose part moves. A test typically places a pattern with TrunkRig, sends
 * a hit through Shoot or take_damage, or calls SettleSupports directly, then reads the trunk and
 * the list from Felled(). Loose groups are felled within that same call, so the asserts follow
 * without running a frame; only the removal of an emptied part needs Frame(). The constructor sets
 * up static engine state before a test, and Dispose puts the time scale back to 1.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.TrunkRig;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Support groups and felling: what stands and what falls after a cut, the felled part's name, colliders, mass and
/// motion, felled parts cut again, and searches that must change nothing.
/// </summary>
public sealed class TrunkFellingTests : IDisposable
{
    /// <summary>
    /// Running total of frame time. Frame() adds its step before passing the total on, so the first
    /// frame already runs at 1/30 s.
    /// </summary>
    private float clock;

    /// <summary>
    /// Felled() scans the roots of the active scene, so a part left by another test would break the
    /// Assert.Single checks. The fixed seed makes random draws repeat from run to run.
    /// </summary>
    public TrunkFellingTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(3);
    }

    public void Dispose() => Time.TimeScale = 1f;

    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    /// <summary>
    /// Compares by distance, not per component; a gap of exactly the tolerance still passes.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Column(3) is a stump and logs 1 to 3 linked in a chain. Losing log 1 breaks the only link,
    /// so logs 2 and 3 no longer reach the stump.
    /// </summary>
    [Fact]
    public void Cutting_the_log_above_a_planted_stump_fells_everything_above_as_one_part_and_the_stump_stands()
    {
        Ground();
        var trunk = Place(Tree(Column(3)), new Vector3(1f, 0f, 2f));
        Shoot(trunk, 1, 12f);

        Assert.Equal(new[] { 0 }, PresentSections(trunk));
        var part = Assert.Single(Felled());
        Assert.Equal("Test oak fallen", part.SceneObject.Name);
        Assert.Null(part.Transform.Parent);
        Assert.Equal(new[] { 2, 3 }, PresentSections(part));
        // Pattern and position are those of the trunk, so a section keeps its index and local
        // centre after the fall: log 2 is still section 2.
        Assert.Same(trunk.pattern, part.pattern);
        Assert.Equal(trunk.Transform.Position, part.Transform.Position);
        var cell = part.cells![2]!;
        Assert.True(cell.Convex);
        Assert.Same(part.Transform, cell.Transform.Parent);
        // Ownership moves with the section: its collider is registered to the part and the trunk's
        // slot is emptied, so hits on log 2 are routed to the part.
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(cell.Transform, out var owner));
        Assert.Same(part.Transform, owner);
        Assert.Null(trunk.cells![2]);
        Assert.Equal("Test oak remaining", part.combined!.Name);
        Assert.Same(part.combined, part.intact!.Mesh);
        Assert.Equal(4f, part.carrier!.MaxAngularVelocity);
        Assert.NotEqual(0, part.carrier.ExcludeLayers & SettleGround.InvisibleWalkable);
        // Two logs 0.3 × 1 × 0.3: 6 × √1.18.
        Assert.Equal(6f * MathF.Sqrt(1.18f), part.carrier.Mass, 3);
    }

    /// <summary>
    /// The size counts as the length of its diagonal: √(0.25 + 4 + 0.25) = 2.121, times 6 is
    /// 12.728, or times 1.8 for a cactus 3.818. The second row gives 0.147 and is raised to 0.2;
    /// the third gives about 416 and is cut to 120.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f, false, 12.728f)]
    [InlineData(0.01f, 0.02f, 0.01f, false, 0.2f)]
    [InlineData(40f, 40f, 40f, false, 120f)]
    [InlineData(0.5f, 2f, 0.5f, true, 3.818f)]
    public void A_felled_parts_mass_is_six_per_metre_of_its_size_a_cactus_1_8_within_0_2_to_120(float x, float y, float z, bool cactus, float mass) =>
        Assert.Equal(mass, TrunkScenery.FelledMass(new Vector3(x, y, z), cactus), 3);

    [Fact]
    public void A_felled_part_topples_away_from_a_level_hit()
    {
        Ground();
        var trunk = Place(Tree(Column(2)));
        Shoot(trunk, 1, 12f);
        var body = Assert.Single(Felled()).carrier!;
        Near(new Vector3(0f, 0f, 0.7f), body.Velocity);
        // The spin axis is up × hit direction, here +y × +z = +x, so the top leans the way the
        // shot went.
        Near(new Vector3(1.15f, 0f, 0f), body.AngularVelocity);
    }

    [Fact]
    public void A_hit_straight_down_topples_the_part_towards_its_centre_of_mass()
    {
        Ground();
        var trunk = Place(Tree(Column(2)));
        var log = trunk.SectionBounds(1);
        // A vertical hit has no level direction to push along. The point lies 0.15 m on the −z
        // side of the axis, so the level line from it to the centre of mass of log 2 gives +z.
        trunk.take_damage(SceneryPayloads.Hit(12f, log.Center - new Vector3(0f, 0f, log.Extents.Z), -Vector3.UnitY));
        Assert.False(trunk.Present(1));
        var body = Assert.Single(Felled()).carrier!;
        Near(new Vector3(0f, 0f, 0.7f), body.Velocity);
    }

    [Fact]
    public void A_hit_straight_down_under_the_centre_of_mass_topples_the_part_along_the_trunks_forward_axis()
    {
        Ground();
        // With the hit straight below the centre of mass, neither the hit nor the offset gives a
        // level direction. The quarter turn makes forward +x, so a result in world +z would show
        // that the trunk's rotation was ignored.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var trunk = Place(Tree(Column(2)), rotation: turned);
        var log = trunk.SectionBounds(1);
        trunk.take_damage(SceneryPayloads.Hit(12f, log.Center, -Vector3.UnitY));
        Assert.False(trunk.Present(1));
        var body = Assert.Single(Felled()).carrier!;
        Near(trunk.Transform.Forward * 0.7f, body.Velocity);
        Near(new Vector3(0.7f, 0f, 0f), body.Velocity);
    }

    [Fact]
    public void A_felled_part_split_again_keeps_its_larger_group_on_the_carrier_and_the_smaller_inherits_its_motion()
    {
        Ground();
        var trunk = Place(Tree(Column(10)));
        Shoot(trunk, 1, 12f);
        var part = Assert.Single(Felled());
        Assert.Equal(Enumerable.Range(2, 9), PresentSections(part));
        var carrier = part.carrier!;
        // A known motion without spin leaves 2 m/s along x as the whole of what the split part can
        // inherit.
        carrier.Velocity = new Vector3(2f, 0f, 0f);
        carrier.AngularVelocity = Vector3.Zero;

        // Cutting section 5 leaves {2, 3, 4} and {6 … 10}; five sections outnumber three, so the
        // upper group keeps the body.
        Shoot(part, 5, 12f);

        Assert.Equal(new[] { 6, 7, 8, 9, 10 }, PresentSections(part));
        Assert.Same(carrier, part.carrier);
        var split = Assert.Single(Felled(), f => !ReferenceEquals(f, part));
        Assert.Equal(new[] { 2, 3, 4 }, PresentSections(split));
        // Inherited 2 m/s along x plus the usual topple of 0.7 m/s along the shot.
        Near(new Vector3(2f, 0f, 0.7f), split.carrier!.Velocity);
    }

    [Fact]
    public void A_felled_part_whose_last_section_is_cut_goes()
    {
        Ground();
        var trunk = Place(Tree(Column(2)));
        Shoot(trunk, 1, 12f);
        var part = Assert.Single(Felled());
        Shoot(part, 2, 12f);
        Assert.Empty(PresentSections(part));
        // The emptied part is disabled at once, but its object is destroyed only when the frame
        // runs; a destroyed object then tests as false.
        Assert.False(part.Enabled);
        Frame();
        Assert.False(part.SceneObject);
    }

    [Fact]
    public void A_row_cut_between_two_grounded_ends_stands_on_both_sides_and_a_side_that_reaches_no_ground_falls()
    {
        var fence = Place(new TrunkPattern { name = "Test rail", fence = true, sections = Row(6) });
        Shoot(fence, 2, 6f);
        Assert.Equal(new[] { 0, 1, 3, 4, 5 }, PresentSections(fence));
        Assert.Empty(Felled());

        // Replacing the last board drops its grounded flag, so board 0 is the only anchor left.
        // Cutting board 1 strands 2 and 3. No ground slab is placed: the flags alone decide what
        // holds.
        var boards = Row(4);
        boards[3] = Section("Board 3", boards[3].shape.center, new Vector3(0.4f, 0.1f, 0.05f), new[] { 2 });
        var hanging = Place(new TrunkPattern { name = "Test rail", fence = true, sections = boards }, new Vector3(0f, 0f, 3f));
        Shoot(hanging, 1, 6f);
        Assert.Equal(new[] { 0 }, PresentSections(hanging));
        Assert.Equal(new[] { 2, 3 }, PresentSections(Assert.Single(Felled())));
    }

    [Fact]
    public void A_search_started_by_a_neighbour_that_finds_no_loose_group_changes_nothing()
    {
        var sections = Row(4);
        var trunk = Place(new TrunkPattern { name = "Test rail", fence = true, sections = sections });
        // Both end boards are grounded and the chain is unbroken, so no group is loose. The fence
        // must stay closed, with no combined mesh built and its whole hull still enabled.
        trunk.SettleSupports(Vector3.Zero, Vector3.UnitZ, neighborChanged: true);
        Assert.False(trunk.IsOpen);
        Assert.Null(trunk.combined);
        Assert.True(trunk.hulls![0]!.Enabled);
    }

    [Fact]
    public void A_search_started_by_a_neighbour_opens_and_fells_what_no_longer_reaches_an_anchor()
    {
        // No stump and nothing grounded: the whole object is one loose group.
        var trunk = Place(Tree(Column(2, stump: false)));
        // No section was cut, yet the trunk has to open first, because its sections move to a
        // felled part one by one and leave it empty.
        trunk.SettleSupports(Vector3.Zero, Vector3.UnitZ, neighborChanged: true);
        Assert.True(trunk.IsOpen);
        Assert.Empty(PresentSections(trunk));
        Assert.Equal(new[] { 0, 1, 2 }, PresentSections(Assert.Single(Felled())));
    }
}
