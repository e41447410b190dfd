using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>
/// The planning decision on the crate course: when it searches, what it refuses, the return cycle and the carry-over
/// of refused decisions.
/// </summary>
public sealed class PursuitPlanningTests
{
    private const float Pad = PursuitCourse.Padding;

    private static readonly Vector3 Ground = new(0f, Pad, 0.75f);
    private static readonly Vector3 OnCrate = new(0f, 1f + Pad, 2f);
    private static readonly Vector3 TargetOnCrate = new(0f, 1f, 2f);

    internal static PursuitTraversalCapsule WithProfile(PursuitTraversalCapsule c) => c with
    {
        PlayerWallReach = 0.6f,
        PlayerRise = 1.5f,
        PlayerReach = 1.6f,
        PlayerInset = 0.2f,
        PlayerStepHeight = 0.3f,
        PlayerGroundAngle = 45f,
        PlayerRadialScale = 1f,
        PlayerAxialScale = 1f,
        PlayerProfileRevision = 1,
    };

    private static PursuitMotorTestScene Scene(Vector3 root, bool profile = false)
    {
        var s = PursuitMotorTestScene.OnCrateCourse();
        s.Speed = 2f;
        if (profile)
        {
            s.Capsule = WithProfile(s.Capsule);
        }
        s.Place(root);
        return s;
    }

    private static bool Decide(PursuitMotorTestScene s, Vector3 target)
    {
        s.NextFrame();
        return s.Motor.TryPlanPursuit(target);
    }

    private static PursuitTraversalMotor.Surface Surface(PursuitMotorTestScene s, Collider collider, Vector3 point)
    {
        var surface = s.Motor.SurfaceForPoint(collider, point, Vector3.UnitY, true);
        Assert.NotNull(surface);
        return surface!;
    }

    private static PursuitTraversalAnchor Anchor(PursuitTraversalMotor.Surface surface, Vector3 root) =>
        new(surface.Stamp, surface.Id, 0, 0, root.X, root.Y, root.Z);

    // Fills the history with proven ascents that end with lastDeparture -> lastArrival; the frames before it climb from
    // places far below that the motor has no surfaces for.
    private static void FillHistory(PursuitMotorTestScene s, int frames, PursuitTraversalAnchor lastDeparture, PursuitTraversalAnchor lastArrival)
    {
        var history = s.Field<PursuitTraversalHistory>("history");
        var chain = new PursuitTraversalAnchor[frames + 1];
        for (int k = 0; k < frames - 1; k++)
        {
            chain[k] = new PursuitTraversalAnchor(new PursuitSupportStamp(9000 + k, 1, 1), 9000 + k, 0, 0, 0f, -20f + k, 0f);
        }
        chain[frames - 1] = lastDeparture;
        chain[frames] = lastArrival;
        for (int k = 0; k < frames; k++)
        {
            Assert.True(history.TryBeginVerifiedAscent(chain[k], chain[k + 1], out var ticket));
            Assert.True(history.TryCommitVerifiedLanding(ticket, chain[k], chain[k + 1]));
        }
        Assert.Equal(frames, history.Count);
    }

    // The unit stands on the crate after a climb from the ground in front of it.
    private static PursuitMotorTestScene ClimbedScene(int frames)
    {
        var s = Scene(OnCrate);
        var ground = Surface(s, s.Course!.Ground, new Vector3(0f, 0f, 0.75f));
        var crate = Surface(s, s.Course.Crate, TargetOnCrate);
        FillHistory(s, frames, Anchor(ground, Ground), Anchor(crate, OnCrate));
        return s;
    }

    [Fact]
    public void An_ascent_decision_toward_a_target_on_the_crate_commits_its_first_sample()
    {
        using var s = Scene(Ground);
        Assert.True(Decide(s, TargetOnCrate));
        Assert.True(s.Motor.OwnsMovement);
        Assert.Equal(PursuitTraversalMotorPhase.Approaching, s.Motor.Phase);
        Assert.Same(s.Course!.Crate, s.Field<PursuitTraversalGeometry.Plan?>("plan")!.Landing.Collider);
    }

    [Theory]
    [InlineData(false, 1f, false)]
    [InlineData(true, 0.2f, false)]
    [InlineData(true, 1f, true)]
    public void A_target_within_the_guidance_radius_is_searched_only_with_the_profile_and_only_above_a_step(
        bool profile, float targetHeight, bool searched)
    {
        using var s = Scene(Ground, profile);
        // The unit looks along +x; the target stands 0.15 m in front of it along +z, inside the guidance radius.
        s.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Physics.SyncTransforms();
        Assert.False(Decide(s, new Vector3(0f, targetHeight, 0.9f)));
        Assert.False(s.Motor.OwnsMovement);
        var searchDeparture = s.Field<PursuitTraversalGeometry.SupportSnapshot?>("searchDeparture");
        Assert.Equal(searched, searchDeparture is not null);
        if (searched)
        {
            var direction = s.Field<Vector3>("searchDirection");
            Assert.Equal(1f, direction.X, 4);
            Assert.Equal(0f, direction.Z, 4);
        }
    }

    [Fact]
    public void With_a_full_history_no_probe_is_taken_as_an_ascent()
    {
        using var s = Scene(Ground);
        var below = new PursuitTraversalAnchor(new PursuitSupportStamp(8000, 1, 1), 8000, 0, 0, 0f, -1f, 0f);
        FillHistory(s, PursuitTraversalHistory.Capacity, below, Anchor(Surface(s, s.Course!.Ground, new Vector3(0f, 0f, 0.75f)), Ground));
        Assert.False(Decide(s, TargetOnCrate));
        Assert.False(s.Motor.OwnsMovement);
        // The crate was found under the first sample and passed over as a miss.
        Assert.Equal(1, s.Field<int>("candidateCursor"));
        Assert.Null(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
    }

    [Fact]
    public void An_ascent_decision_passes_over_lower_ground_as_a_miss()
    {
        // On the crate with no history the decision is an ascent; the first sample finds the ground below.
        using var s = Scene(OnCrate);
        Assert.False(Decide(s, new Vector3(0f, 0f, -3f)));
        Assert.False(s.Motor.OwnsMovement);
        Assert.Equal(1, s.Field<int>("candidateCursor"));
        Assert.Null(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("surfaceCandidateSupport"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(PursuitTraversalHistory.Capacity)]
    public void A_target_on_the_ground_below_plans_a_return_whatever_the_history_holds(int frames)
    {
        using var s = ClimbedScene(frames);
        // Position 8: the history walk back to the ground contact the climb departed from.
        s.SetField("returnCandidateCursor", 8);
        Assert.True(Decide(s, new Vector3(0f, 0f, -3f)));
        Assert.Equal(PursuitTraversalMotorPhase.Preparing, s.Motor.Phase);
        var plan = s.Field<PursuitTraversalGeometry.Plan?>("plan")!;
        Assert.Equal(PursuitTraversalGeometry.TraversalKind.Descent, plan.Input.Kind);
        Assert.Same(s.Course!.Ground, plan.Landing.Collider);
        Assert.Equal(Ground.Z, plan.LandingRootPosition.Z, 3);
        Assert.Equal(0, s.Field<int>("returnCandidateCursor"));
    }

    [Fact]
    public void A_target_on_or_near_the_crate_the_unit_stands_on_is_not_a_return()
    {
        using var s = ClimbedScene(1);
        s.NextFrame();
        Assert.False(s.Motor.ShouldPlanReturn(new Vector3(0f, 1f, 3.5f)));
        Assert.False(s.Motor.ReturnSupportDeferred);
        Assert.True(s.Motor.ShouldPlanReturn(new Vector3(0f, 0f, -3f)));
        Assert.False(s.Motor.ReturnSupportDeferred);
    }

    [Fact]
    public void A_target_below_where_no_ground_is_found_defers_every_traversal()
    {
        using var s = ClimbedScene(1);
        // Beyond the edge of the ground slab: nothing under the target to return to.
        Assert.False(Decide(s, new Vector3(30f, 0f, 30f)));
        Assert.True(s.Motor.ReturnSupportDeferred);
        Assert.False(s.Motor.OwnsMovement);
        Assert.Null(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("searchDeparture"));
        Assert.Equal(0, s.Field<int>("returnCandidateCursor"));
    }

    [Fact]
    public void Refused_return_decisions_walk_all_28_positions_and_the_29th_starts_again()
    {
        using var s = ClimbedScene(1);
        // No supported locomotion: every return is refused before its plan, after its probe.
        s.Speed = 0f;
        var target = new Vector3(0f, 0f, -3f);
        var spent = new int[29];
        var cursors = new int[29];
        for (int n = 0; n < 29; n++)
        {
            s.NextFrame();
            int before = PursuitQueryBudget.AvailableQueries(s.Motor);
            Assert.False(s.Motor.TryPlanPursuit(target));
            spent[n] = before - PursuitQueryBudget.AvailableQueries(s.Motor);
            cursors[n] = s.Field<int>("returnCandidateCursor");
        }
        // Every decision pays for its standing test and the ray under the target. The history walk at 8 and the
        // earned neighbours at odd 9..23 cast no probe of their own; the offsets add theirs.
        int walk = spent[8];
        for (int n = 0; n < 29; n++)
        {
            int position = n % 28;
            Assert.Equal((position + 1) % 28, cursors[n]);
            if (position >= 9)
            {
                bool offset = position % 2 == 0 || position >= 24;
                Assert.Equal(offset ? walk + 1 : walk, spent[n]);
            }
        }
        Assert.Equal(spent[0], spent[28]);
    }

    [Fact]
    public void A_budget_refusal_repeats_the_same_return_candidate_next_frame()
    {
        using var s = ClimbedScene(1);
        var target = new Vector3(0f, 0f, -3f);
        // Position 16: offset 4, a probe toward the target past the crate's edge.
        s.SetField("returnCandidateCursor", 16);
        s.NextFrame();
        // The standing ray and the ray under the target pass; the probe is refused.
        s.LeaveQueries(2);
        Assert.False(s.Motor.TryPlanPursuit(target));
        Assert.Equal(16, s.Field<int>("returnCandidateCursor"));
        Assert.True(Decide(s, target));
        var plan = s.Field<PursuitTraversalGeometry.Plan?>("plan")!;
        Assert.Equal(PursuitTraversalGeometry.TraversalKind.Descent, plan.Input.Kind);
        Assert.True(plan.LandingSurfacePoint.Z < 1.5f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_budget_refusal_in_an_ascent_decision_repeats_the_same_sample_next_frame(int left)
    {
        using var s = Scene(Ground);
        s.NextFrame();
        // One query left refuses the probe; two refuse the plan after it.
        s.LeaveQueries(left);
        Assert.False(s.Motor.TryPlanPursuit(TargetOnCrate));
        Assert.Equal(0, s.Field<int>("candidateCursor"));
        Assert.Null(s.Field<PursuitTraversalGeometry.SupportSnapshot?>("surfaceCandidateSupport"));
        Assert.True(Decide(s, TargetOnCrate));
    }

    [Fact]
    public void A_budget_refusal_under_the_target_keeps_the_return_cursor()
    {
        using var s = ClimbedScene(1);
        s.SetField("returnCandidateCursor", 12);
        s.NextFrame();
        s.LeaveQueries(1);
        Assert.False(s.Motor.TryPlanPursuit(new Vector3(0f, 0f, -3f)));
        Assert.Equal(12, s.Field<int>("returnCandidateCursor"));
    }

    [Fact]
    public void A_landing_refused_for_its_path_sets_up_an_approach_to_that_landing()
    {
        using var s = Scene(Ground);
        // A beam over the ground in front of the crate: the unit cannot rise over the edge from where it stands.
        s.Course!.AddBox("beam", new Vector3(0f, 2.1f, 0.45f), new Vector3(2f, 0.2f, 1.9f));
        Assert.False(Decide(s, TargetOnCrate));
        Assert.False(s.Motor.OwnsMovement);
        var approach = s.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport");
        Assert.NotNull(approach);
        Assert.Same(s.Course.Crate, approach!.Collider);
        var landing = s.Field<Vector3>("approachLandingPoint");
        Assert.Equal(1f, landing.Y, 4);
        Assert.InRange(landing.Z, 1.5f, 2.5f);
        Assert.Equal(0, s.Field<int>("approachCandidateIndex"));
        Assert.False(s.Field<bool>("approachIsSurfaceCandidate"));
        // The sample is not finished while its approach is pending.
        Assert.Equal(0, s.Field<int>("candidateCursor"));
    }
}
