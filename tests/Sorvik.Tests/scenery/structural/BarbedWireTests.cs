using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.FenceRig;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Barbed wire: what one blast cuts (by strands and spans), what a blast out of reach leaves, spans left hanging,
/// how the posts are found, and the point where a blast touches the thin wire.
/// </summary>
public sealed class BarbedWireTests : IDisposable
{
    public BarbedWireTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(3);
        SceneryBroken.Reset();
    }

    public void Dispose() => Time.TimeScale = 1f;

    private static void Blast(TrunkScenery wire, Vector3 point, float damage) =>
        wire.take_damage(Payload(damage, point, Vector3.UnitZ, explosion: true));

    public static TheoryData<string, Func<TrunkPattern>, int> CutCases => new()
    {
        // why, wire, spans one heavy blast cuts
        { "two strands of six spans lose three spans a strand", () => Wire("Two strands", 2, 6), 6 },
        { "one strand of two spans loses one", () => Wire("Short", 1, 2), 1 },
        { "unlayered, nine sections (eight gaps) lose three", () => Chain("Nine", 9, 0, 8), 3 },
    };

    [Theory]
    [MemberData(nameof(CutCases))]
    public void One_blast_cuts_a_share_of_the_spans_and_never_a_post(string why, Func<TrunkPattern> make, int cuts)
    {
        var pattern = make();
        var wire = Place(pattern);
        int spans = pattern.sections.Count(s => !s.stump);
        var middle = SceneryHitGeometry.TransformBounds(pattern.LocalSectionBounds[pattern.sections.Length / 2], wire.Transform.LocalToWorldMatrix).Center;
        Blast(wire, middle, 1000f);
        Assert.True(wire.IsOpen, why);
        var left = PresentSections(wire);
        Assert.True(spans - cuts == left.Count(i => !pattern.sections[i].stump), why + ": " + string.Join(",", left));
        Assert.True(Enumerable.Range(0, pattern.sections.Length).Where(i => pattern.sections[i].stump).All(wire.Present), why);
        Assert.Equal(cuts, SceneryBroken.wireSpansCut);
        // The drawn and collided mesh is what is left: twelve triangles a section.
        Assert.Equal(12 * left.Length, wire.combined!.GetTriangles(0).Length / 3);
        Assert.Equal(12 * left.Length, wire.standingFence!.Mesh!.Indices.Length / 3);
    }

    [Fact]
    public void Bullets_do_nothing_to_wire_and_a_blast_that_reaches_no_span_leaves_it_whole_and_unopened()
    {
        var wire = Place(Wire("Outpost", 2, 6));
        wire.take_damage(Payload(500f, new Vector3(3.5f, 0.5f, 0f), Vector3.UnitZ));
        // Beyond the blast's reach of the point it struck.
        Blast(wire, new Vector3(3.5f, 0.5f, 3f), 20f);
        // Within reach of the point, but outside the radius of the blast being dispatched.
        var scope = BlastDispatch.Enter(77, new Vector3(3.5f, 0.5f, -8f), 3f);
        try
        {
            Blast(wire, new Vector3(3.5f, 0.5f, 0f), 1000f);
        }
        finally
        {
            BlastDispatch.Leave(scope);
        }
        Assert.False(wire.IsOpen);
        Assert.True(wire.intact!.Enabled);
        Assert.Equal(0, SceneryBroken.wireSpansCut);
        Assert.Null(wire.combined);
    }

    [Fact]
    public void The_dispatched_blast_cuts_the_spans_nearest_its_origin_within_its_radius()
    {
        var pattern = Wire("Strand", 1, 6);
        var wire = Place(pattern);
        // The blast went off a metre in front of span 1 (x 1.5); its contact lay on span 2.
        var scope = BlastDispatch.Enter(78, new Vector3(1.5f, 0.5f, -1f), 1.05f);
        try
        {
            Blast(wire, new Vector3(2.5f, 0.5f, 0f), 1000f);
        }
        finally
        {
            BlastDispatch.Leave(scope);
        }
        // Three cuts allowed, but only span 1 lies within 1.05 m of the origin (its neighbours 1.12 m).
        Assert.False(wire.Present(7 + 1));
        Assert.Equal(1, SceneryBroken.wireSpansCut);
    }

    [Fact]
    public void A_span_left_with_both_neighbours_cut_vanishes_with_the_cut_that_frees_it()
    {
        // Post 0, spans 1, 2, 3 linked in a row, post 4.
        var wire = Place(Chain("Chain", 5, 0, 4));
        Blast(wire, new Vector3(1f, 0.5f, 0f), 1f);
        Assert.Equal(new[] { 0, 2, 3, 4 }, PresentSections(wire));
        Blast(wire, new Vector3(3f, 0.5f, 0f), 1f);
        Assert.Equal(new[] { 0, 4 }, PresentSections(wire));
        Assert.Equal(2, SceneryBroken.wireSpansCut);
        Blast(wire, new Vector3(2f, 0.5f, 0f), 1000f);
        Assert.Equal(new[] { 0, 4 }, PresentSections(wire));
    }

    [Fact]
    public void With_ground_under_it_the_low_strand_holds_like_a_post_and_without_ground_the_stumps_are_the_posts()
    {
        // Strands at 0.1 m and 0.6 m over posts 1.2 m tall: the low strand's middle lies within the lowest quarter.
        var pattern = Wire("Low strand", 2, 2, firstStrand: 0.1f);
        var onGround = Place(pattern);
        Ground(new Vector3(-1f, -0.2f, -1f), new Vector3(3f, 0f, 1f));
        onGround.PlantWire();
        Assert.Equal(new[] { false, false, false, true, true, false, false }, onGround.planted);

        EngineRuntime.Reset();
        Application.IsPlaying = true;
        var floating = Place(pattern);
        floating.PlantWire();
        Assert.Equal(new[] { true, true, true, false, false, false, false }, floating.planted);
    }

    [Fact]
    public void Wire_ground_passes_by_bodies_scenery_and_steep_faces_and_takes_the_nearest_of_the_rest()
    {
        var wire = Place(Wire("Ground", 1, 2));
        Ground(new Vector3(-1f, -0.5f, -1f), new Vector3(1f, -0.4f, 1f));
        Ground(new Vector3(-1f, -0.2f, -1f), new Vector3(1f, -0.1f, 1f));
        Ground(new Vector3(-1f, 0.2f, -1f), new Vector3(1f, 0.3f, 1f)).SceneObject.AddComponent<Rigidbody>();
        var routed = Ground(new Vector3(-1f, 0.5f, -1f), new Vector3(1f, 0.6f, 1f));
        SceneryDamageRouting.Register(routed.Transform, new SceneObject("Owner").Transform);
        Physics.SyncTransforms();
        Assert.True(wire.WireGround(new Vector3(0f, 0.6f, 0f), 1.2f, out float ground));
        Assert.Equal(-0.1f, ground, 3);
        Assert.False(wire.WireGround(new Vector3(5f, 0.6f, 0f), 1.2f, out ground));
        Assert.Equal(0f, ground);
    }

    [Fact]
    public void Wire_contact_is_the_nearest_touched_point_of_a_present_section_and_nothing_for_other_fences()
    {
        var wire = Place(Wire("Contact", 1, 2), meshHull: true);
        var hull = (MeshCollider)wire.hulls![0]!;
        var origin = new Vector3(1.5f, 0.5f, -1f);
        Assert.True(wire.TryWireContact(hull, origin, 3f, out var contact));
        Assert.Same(hull, contact.Collider);
        // Straight ahead onto the front of span 4 (x 1.5, z −0.01).
        Assert.Equal(new Vector3(1.5f, 0.5f, -0.01f), contact.Point, new Vector3Comparer(0.002f));
        Assert.False(wire.TryWireContact(hull, origin, 0.9f, out contact));
        Assert.Null(contact.Collider);

        var fence = Place(Boards("Boards", 3), meshHull: true);
        Assert.False(fence.TryWireContact(fence.hulls![0], new Vector3(0.1f, 0.5f, -1f), 5f, out contact));
        Assert.Equal(default, contact);
    }

    [Fact]
    public void A_blast_reaches_thin_wire_through_its_contact_points_where_the_box_probes_pass_between_the_strands()
    {
        // Two strands 0.3 m and 0.9 m up between posts at x 0 and 2; the blast faces the gap between the strands.
        var pattern = new TrunkPattern
        {
            name = "Gap",
            fence = true,
            barbedWire = true,
            wireLayers = 2,
            wireSpans = 1,
            sections = new[]
            {
                Section(new Vector3(0f, 0.6f, 0f), new Vector3(0.04f, 1.2f, 0.04f), grounded: true, upright: true, stump: true, contacts: new[] { 2, 3 }),
                Section(new Vector3(2f, 0.6f, 0f), new Vector3(0.04f, 1.2f, 0.04f), grounded: true, upright: true, stump: true, contacts: new[] { 2, 3 }),
                Section(new Vector3(1f, 0.3f, 0f), new Vector3(1.9f, 0.01f, 0.01f), contacts: new[] { 0, 1 }),
                Section(new Vector3(1f, 0.9f, 0f), new Vector3(1.9f, 0.01f, 0.01f), contacts: new[] { 0, 1 }),
            },
            wireContacts = new[] { new Vector3(0f, 0.6f, 0f), new Vector3(2f, 0.6f, 0f), new Vector3(1f, 0.3f, 0f), new Vector3(1f, 0.9f, 0f) },
        };
        var wire = Place(pattern, meshHull: true);
        var hull = (MeshCollider)wire.hulls![0]!;
        var at = new Vector3(1f, 0.6f, -1.5f);
        var blast = new SceneObject("Explosion").AddComponent<Explosion>();
        blast.Transform.Position = at;
        blast.sceneryRayOrigin = at;
        blast.max_radius = 3f;
        Physics.SyncTransforms();

        Assert.True(blast.TryFindSceneryContact(hull, allowTransmission: true, out var contact, out var normal, out float transmission));
        Assert.Equal(1f, transmission);
        Assert.Equal(-0.005f, contact.Z, 3);
        Assert.True(MathF.Abs(contact.Y - 0.3f) < 0.01f || MathF.Abs(contact.Y - 0.9f) < 0.01f, "on a strand: " + contact);
        Assert.Equal(-1f, normal.Z, 3);
        // Without the blast passing cover the wire is not searched, and the probes find nothing.
        Assert.False(blast.TryFindSceneryContact(hull, allowTransmission: false, out _, out _, out _));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
