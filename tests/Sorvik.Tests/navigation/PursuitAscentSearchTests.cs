using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>The ordinary ascent cycle and the surface search on the crate course.</summary>
public sealed class PursuitAscentSearchTests
{
    private const float Radius = PursuitCourse.UnitRadius;

    private static readonly Vector3 Ground = new(0f, PursuitCourse.Padding, 0.75f);
    private static readonly Vector3 Ahead = Vector3.UnitZ;

    private static PursuitMotorTestScene Scene(bool profile = false, float playerReach = 1.6f)
    {
        var s = PursuitMotorTestScene.OnCrateCourse();
        s.Speed = 2f;
        if (profile)
        {
            s.Capsule = PursuitPlanningTests.WithProfile(s.Capsule) with { PlayerReach = playerReach };
        }
        s.Place(Ground);
        s.NextFrame();
        return s;
    }

    private static void Prepare(PursuitMotorTestScene s) =>
        s.Motor.PrepareAscentSearch(s.Course!.Ground, new Vector3(0f, 1f, 6f), Ahead);

    [Theory]
    [InlineData(false, 21, float.PositiveInfinity, 45)]
    [InlineData(true, 24, float.PositiveInfinity, 48)]
    [InlineData(false, 21, 0.1f, 21)]
    [InlineData(true, 21, float.PositiveInfinity, 21)]
    [InlineData(false, 20, float.PositiveInfinity, 20)]
    public void The_refinement_is_skipped_when_no_coarse_sample_was_measured(bool profile, int cursor, float best, int expected)
    {
        using var s = Scene(profile);
        Prepare(s);
        s.SetField("candidateCursor", cursor);
        s.SetField("bestResidual", best);
        Prepare(s);
        Assert.Equal(expected, s.Field<int>("candidateCursor"));
    }

    [Fact]
    public void On_open_ground_twenty_one_misses_jump_the_decisions_past_the_refinement()
    {
        using var s = Scene();
        s.Course!.Crate.Enabled = false;
        Physics.SyncTransforms();
        var target = new Vector3(0f, 0f, 12f);
        for (int n = 0; n < 21; n++)
        {
            s.NextFrame();
            Assert.False(s.Motor.TryPlanPursuit(target));
        }
        Assert.Equal(21, s.Field<int>("candidateCursor"));
        s.NextFrame();
        Assert.False(s.Motor.TryPlanPursuit(target));
        // Position 45, the first sample behind the unit, was probed in the same decision.
        Assert.Equal(46, s.Field<int>("candidateCursor"));
    }

    [Fact]
    public void The_plain_fans_keep_their_reach_and_longer_offsets_are_shortened_to_the_ascent_reach()
    {
        using var s = Scene(profile: true, playerReach: 1.4f);
        Prepare(s);
        float reach = s.Motor.CandidateReach;
        Assert.Equal(1.35f, reach, 5);
        // With the profile, cursor 3 is coarse sample 0 (the plain fan toward the target) and cursor 6 is sample 12.
        var plain = s.Motor.AscentOffset(3);
        Assert.Equal(reach, plain.Z, 5);
        Assert.Equal(0f, plain.X, 5);
        var far = s.Motor.AscentOffset(6);
        Assert.Equal(1.4f, far.Length(), 4);
        Assert.Equal(0f, far.X, 5);
        for (int cursor = 0; cursor < PursuitTraversalMotor.AscentCandidateCycle; cursor++)
        {
            Assert.True(s.Motor.AscentOffset(cursor).Length() <= 1.4f + 1e-4f);
        }
    }

    [Fact]
    public void A_refinement_level_ends_with_the_best_of_the_previous_best_and_its_eight_samples()
    {
        using var s = Scene();
        Prepare(s);
        var crate = s.Course!.Crate;
        var coarse = s.Motor.AscentOffset(1);
        // Coarse sample 1 (fan 1) is the only one measured.
        s.Motor.FinishAscentCandidate(1, coarse, 0.5f, crate);
        float[] level = [0.9f, 0.3f, float.PositiveInfinity, 0.7f, 0.2f, 0.6f, 0.4f, 0.8f];
        var offsets = new Vector3[8];
        for (int o = 0; o < 8; o++)
        {
            offsets[o] = s.Motor.AscentOffset(21 + o);
            s.Motor.FinishAscentCandidate(21 + o, offsets[o], level[o], crate);
        }
        // The level samples half a radius around the best, along its fan.
        var forward = PursuitTraversalMotor.FanDirection(1, Ahead);
        Assert.True(Vector3.Distance(coarse + forward * (0.5f * Radius), offsets[0]) < 1e-5f);
        Assert.Equal(0.2f, s.Field<float>("bestResidual"));
        Assert.Equal(offsets[4], s.Field<Vector3>("bestOffset"));

        // A level that finds nothing better keeps the best; the next level halves the step around it.
        var next = new Vector3[8];
        for (int o = 0; o < 8; o++)
        {
            next[o] = s.Motor.AscentOffset(29 + o);
            s.Motor.FinishAscentCandidate(29 + o, next[o], 0.25f, crate);
        }
        Assert.True(Vector3.Distance(offsets[4] + forward * (0.25f * Radius), next[0]) < 1e-5f);
        Assert.Equal(0.2f, s.Field<float>("bestResidual"));
        Assert.Equal(offsets[4], s.Field<Vector3>("bestOffset"));
        Assert.Equal(37, s.Field<int>("candidateCursor"));
    }

    [Theory]
    // Too narrow across for the footprint.
    [InlineData(3f, 0.6f, false, false, -1)]
    // Too short along its long axis for the edge margin.
    [InlineData(0.66f, 0.66f, false, false, -1)]
    // Long and just wide enough: the whole top first, starting with the wide samples.
    [InlineData(3f, 0.7f, false, true, 0)]
    // The crate: no room for wide samples, so the near line comes at once.
    [InlineData(1f, 1f, false, true, 33)]
    [InlineData(1f, 1f, true, true, 0)]
    public void A_surface_search_begins_only_on_a_top_wide_enough_for_the_footprint(float x, float z, bool profile, bool begins, int index)
    {
        using var s = Scene(profile);
        var box = s.Course!.AddBox("top", new Vector3(4f, 0.5f, 4f), new Vector3(x, 1f, z));
        s.SetField("lastCandidateSupportsAdmitted", true);
        Assert.Equal(begins, s.Motor.TryBeginSurfaceCandidates(box));
        var searched = s.Field<PursuitTraversalGeometry.SupportSnapshot?>("surfaceCandidateSupport");
        Assert.Equal(begins, searched is not null);
        if (begins)
        {
            Assert.Equal(index, s.Field<int>("surfaceCandidateIndex"));
        }
    }

    [Fact]
    public void A_support_with_a_rigid_body_may_be_searched_first_but_never_second()
    {
        using var s = Scene();
        s.SetField("lastCandidateSupportsAdmitted", true);
        var cart = s.Course!.AddBox("cart", new Vector3(4f, 0.5f, 4f), new Vector3(2f, 1f, 2f));
        cart.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var wagon = s.Course.AddBox("wagon", new Vector3(-4f, 0.5f, 4f), new Vector3(2f, 1f, 2f));
        wagon.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var shelf = s.Course.AddBox("shelf", new Vector3(0f, 0.5f, 6f), new Vector3(2f, 1f, 2f));
        Physics.SyncTransforms();

        Assert.True(s.Motor.TryBeginSurfaceCandidates(cart));
        // Not while the first search runs, and never the same support again.
        Assert.False(s.Motor.TryBeginSurfaceCandidates(shelf));
        s.SetField("surfaceCandidateIndex", PursuitTraversalMotor.SurfaceCandidateCount);
        Assert.False(s.Motor.TryBeginSurfaceCandidates(cart));
        Assert.False(s.Motor.TryBeginSurfaceCandidates(wagon));
        Assert.True(s.Motor.TryBeginSurfaceCandidates(shelf));
        Assert.Same(shelf, s.Field<PursuitTraversalGeometry.SupportSnapshot?>("surfaceCandidateSupport")!.Collider);
        // Two supports searched: no third.
        s.SetField("surfaceCandidateIndex", PursuitTraversalMotor.SurfaceCandidateCount);
        Assert.False(s.Motor.TryBeginSurfaceCandidates(s.Course.Crate));
    }

    [Fact]
    public void A_refused_sample_on_a_wide_support_begins_its_surface_search_and_the_next_decision_samples_it()
    {
        using var s = Scene();
        // The crate is replaced by a long low wall across the unit's way whose top the unit cannot stand on from here:
        // a beam above its near edge refuses every plan for the path.
        s.Course!.Crate.Enabled = false;
        var wall = s.Course.AddBox("wall", new Vector3(0f, 0.5f, 2.5f), new Vector3(6f, 1f, 2f));
        s.Course.AddBox("beam", new Vector3(0f, 2.1f, 0.45f), new Vector3(8f, 0.2f, 1.9f));
        var target = new Vector3(0f, 1f, 2.5f);
        Assert.False(s.Motor.TryPlanPursuit(target));
        Assert.Same(wall, s.Field<PursuitTraversalGeometry.SupportSnapshot?>("surfaceCandidateSupport")!.Collider);
        Assert.Same(wall, s.Field<PursuitTraversalGeometry.SupportSnapshot?>("hintAdmittedSupport")!.Collider);
        // The path refusal started an approach; once it gives up, the decisions turn to the wall's top.
        Assert.NotNull(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
        for (int n = 0; n < 5 && s.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport") is not null; n++)
        {
            s.NextFrame();
            Assert.False(s.Motor.TryPlanPursuit(target));
        }
        Assert.Null(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
        Assert.Same(wall, s.Field<PursuitTraversalGeometry.SupportSnapshot?>("surfaceCandidateSupport")!.Collider);
        Assert.Equal(1, s.Field<int>("candidateCursor"));
        int index = s.Field<int>("surfaceCandidateIndex");
        s.NextFrame();
        Assert.False(s.Motor.TryPlanPursuit(target));
        Assert.True(s.Field<int>("surfaceCandidateIndex") > index);
        Assert.Equal(1, s.Field<int>("candidateCursor"));
    }

    [Fact]
    public void The_optional_near_refinement_alternates_with_ordinary_samples_and_meets_the_refinement_at_its_levels()
    {
        using var s = Scene();
        Prepare(s);
        s.SetField("lastCandidateSupportsAdmitted", true);
        Assert.True(s.Motor.TryBeginSurfaceCandidates(s.Course!.Crate));
        s.SetField("surfaceCandidateIndex", PursuitTraversalMotor.SurfaceNearCoarseEnd);
        // Mandatory samples are done: outside the ordinary refinement every second decision is optional.
        Assert.False(s.Motor.ShouldTrySurfaceCandidate());
        Assert.True(s.Motor.ShouldTrySurfaceCandidate());
        Assert.False(s.Motor.ShouldTrySurfaceCandidate());
        // While the ordinary refinement runs, only the start of its second and third levels, once each.
        s.SetField("candidateCursor", 25);
        Assert.False(s.Motor.ShouldTrySurfaceCandidate());
        s.SetField("candidateCursor", 29);
        Assert.True(s.Motor.ShouldTrySurfaceCandidate());
        Assert.False(s.Motor.ShouldTrySurfaceCandidate());
        s.SetField("candidateCursor", 37);
        Assert.True(s.Motor.ShouldTrySurfaceCandidate());
        // An exhausted ordinary cycle leaves the optional samples every decision.
        s.SetField("candidateCursor", PursuitTraversalMotor.AscentCandidateCycle);
        Assert.True(s.Motor.ShouldTrySurfaceCandidate());
        Assert.True(s.Motor.ShouldTrySurfaceCandidate());
    }

    private static Vector3 PublishCrateHint(PursuitMotorTestScene s)
    {
        var crate = s.Course!.Crate;
        var point = new Vector3(0.1f, 1f, 1.95f);
        Assert.Equal(0, PursuitLandingHints.Count);
        var surface = s.Motor.SurfaceForPoint(crate, point, Vector3.UnitY, true)!;
        PursuitLandingHints.PublishLandingHint(surface, true, point);
        Assert.Equal(1, PursuitLandingHints.Count);
        s.SetField("hintAdmittedSupport", PursuitTraversalGeometry.SupportSnapshot.Capture(crate, PursuitTraversalSupportEpoch.ReadRevision));
        return point;
    }

    [Fact]
    public void A_hinted_landing_on_the_admitted_support_is_planned_straight()
    {
        using var s = Scene();
        var point = PublishCrateHint(s);
        Assert.True(s.Motor.TryPlanPursuit(new Vector3(0f, 1f, 2f)));
        Assert.Equal(point, s.Field<PursuitTraversalGeometry.Plan?>("plan")!.LandingSurfacePoint);
    }

    [Fact]
    public void A_refused_hint_spends_its_decision_and_is_not_tried_again_in_the_same_search()
    {
        using var s = Scene();
        s.Course!.AddBox("beam", new Vector3(0f, 2.1f, 0.45f), new Vector3(2f, 0.2f, 1.9f));
        PublishCrateHint(s);
        var target = new Vector3(0f, 1f, 2f);
        Assert.False(s.Motor.TryPlanPursuit(target));
        // The hint took the decision: no ordinary sample ran.
        Assert.Equal(0, s.Field<int>("candidateCursor"));
        Assert.Null(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
        s.NextFrame();
        Assert.False(s.Motor.TryPlanPursuit(target));
        // Now the ordinary sample: refused for its path, it leaves an approach.
        Assert.NotNull(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
    }
}
