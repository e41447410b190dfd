/*
 * Checks the geometry planner that turns a traversal request into a climb or a drop, and the later
 * checks that a plan still holds. Each test builds a course, adjusts a request, calls TryPlan, and
 * reads the plan's points together with the last rejection code, LastPathRejected and
 * LastQueryCount. Rejection codes arrive through a static observer that the constructor attaches
 * and Dispose removes. Later tests cover step and endpoint proofs, approaches, malformed requests
 * and the timing of a gravity descent.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using static Sorvik.Navigation.PursuitTraversalGeometry;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitTraversalPlannerTests : IDisposable
{
    private const float P = PursuitCourse.Padding;
    /// <summary>
    /// Codes are kept in the order they are reported, so the last entry is the reason the latest
    /// failing call gave.
    /// </summary>
    private readonly List<string> rejections = [];

    public PursuitTraversalPlannerTests()
    {
        EngineRuntime.Reset();
        RejectionObserver = rejections.Add;
    }

    public void Dispose()
    {
        // The observer is static and would otherwise keep feeding this instance's list after the
        // test has ended.
        RejectionObserver = null;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A root rests one padding above its surface, so on the ground at height 0 its Y is the
    /// padding itself.
    /// </summary>
    private static Vector3 GroundRoot(float x, float z) => new(x, P, z);

    [Fact]
    public void AscentOntoTheCrateClimbsStraightUpOverAndDown()
    {
        var course = PursuitCourse.Build();
        var geometry = new PursuitTraversalGeometry();
        var start = GroundRoot(0f, 0.75f);

        Assert.True(geometry.TryPlan(course.CrateAscent(start), out var plan));

        // Every shortcut runs into the crate's side, so the rectangular path stands: up, over, down.
        float outside = 1f + 3f * P;
        var landingRoot = new Vector3(0f, 1f + P, 2f);
        Assert.Equal(landingRoot, plan!.LandingRootPosition);
        Assert.Equal([start, new Vector3(0f, outside, 0.75f), new Vector3(0f, outside, 2f), landingRoot], Points(plan));
        Assert.InRange(geometry.LastQueryCount, 1, MaxQueriesPerCall);
        Assert.False(geometry.LastPathRejected);
        Assert.True(plan.SupportsCurrent);
        Assert.False(plan.HasGravityDescent);
        // An ascent has no fall: its descent velocity is still a number.
        Assert.True(float.IsFinite(plan.EvaluateDescentVelocity(0.1f).Length()));
        Assert.DoesNotContain("support-changed-during-plan", rejections);
    }

    [Theory]
    [InlineData(2f * P, 1.71f, false)] // a rise of exactly twice the padding is no climb
    [InlineData(1f, 1f, true)]         // exactly the largest rise is
    [InlineData(1f, 0.984375f, false)]
    public void RiseMustExceedTwicePaddingAndStayWithinMaxRise(float crateHeight, float maxRise, bool accepted)
    {
        // The crate's height is the rise, because both roots sit one padding above their surfaces.
        // The limit is inclusive: a rise of 1 passes with a maximum of 1 and fails with 0.984375,
        // which is 63/64 and exact in binary.
        var course = PursuitCourse.Build(new Vector3(1f, crateHeight, 1f));
        var geometry = new PursuitTraversalGeometry();
        var request = course.CrateAscent(GroundRoot(0f, 0.75f)) with { MaxRise = maxRise };

        Assert.Equal(accepted, geometry.TryPlan(request, out var plan));

        Assert.Equal(accepted, plan is not null);
        Assert.Equal(accepted, !rejections.Contains("rise-or-drop-limit"));
    }

    [Fact]
    public void SupportMovedWhilePlanningRejectsAPlanThatPassedEveryGeometricCheck()
    {
        var course = PursuitCourse.Build();
        var geometry = new PursuitTraversalGeometry();
        int calls = 0;
        // The predicate doubles as a hook into the middle of planning. The tenth call moves the
        // crate after its state has been captured, so only the comparison at the end can notice.
        var request = course.CrateAscent(GroundRoot(0f, 0.75f)) with
        {
            IsActorSupport = collider =>
            {
                // A millimetre's nudge while the footprints run: no ray notices, the snapshot does.
                if (++calls == 10)
                {
                    course.Crate.Transform.Position += new Vector3(0.001f, 0f, 0f);
                }
                return PursuitCourse.IsUnitCollider(collider);
            },
        };

        Assert.False(geometry.TryPlan(request, out var plan));

        Assert.Null(plan);
        Assert.Equal("support-changed-during-plan", rejections[^1]);
        // The path itself was fine, so this flag stays false; it separates a blocked path from a
        // plan that went stale.
        Assert.False(geometry.LastPathRejected);
    }

    [Theory]
    [InlineData(P, false)]      // the landing root exactly one padding away: too close, not a reach failure
    [InlineData(3.0f, true)]    // beyond the 2.97 m reach
    public void LandingTooCloseOrBeyondReachIsAHorizontalReachLimit(float offset, bool beyondReach)
    {
        var course = PursuitCourse.Build();
        // A shelf 1.1 m up that the unit can stand under.
        var shelf = course.AddBox("shelf", new Vector3(0f, 1f, 6f), new Vector3(1f, 0.2f, 1f));
        var geometry = new PursuitTraversalGeometry();
        // The far case starts at z = 6 - 3 = 3, which is 3 m from the landing and just over the
        // reach. The near case starts beside the landing point, one padding away along x.
        var start = beyondReach ? GroundRoot(0f, 6f - offset) : GroundRoot(offset, 6f);
        var request = course.Request(TraversalKind.Ascent, start, course.Ground, new Vector3(0f, 1.1f, 6f), shelf);

        Assert.False(geometry.TryPlan(request, out _));

        Assert.Equal("horizontal-reach-limit", rejections[^1]);
        // Both cases report the same code, so this flag is what tells a landing out of reach from
        // one that is too close.
        Assert.Equal(beyondReach, geometry.LastLandingReachRejected);
    }

    [Fact]
    public void NoCallSpendsMoreThanNinetySixQueries()
    {
        var course = PursuitCourse.Build();
        var geometry = new PursuitTraversalGeometry();
        var request = course.CrateAscent(GroundRoot(0f, 0.75f));
        // 48 points cost 95 queries, 49 would cost 97.
        var fits = Enumerable.Range(0, 48).Select(i => GroundRoot(-10f + 0.01f * i, -5f)).ToArray();
        var overruns = Enumerable.Range(0, 49).Select(i => GroundRoot(-10f + 0.01f * i, -5f)).ToArray();

        // The counter is cleared by hand before each direct call, so that each count covers that
        // call alone. A path of n points needs n poses and n - 1 sweeps: 48 + 47 = 95, and 49 + 48
        // = 97.
        geometry.LastQueryCount = 0;
        Assert.True(geometry.ClearPath(request, fits));
        Assert.Equal(95, geometry.LastQueryCount);

        geometry.LastQueryCount = 0;
        Assert.False(geometry.ClearPath(request, overruns));
        // The count stops at the limit of 96 itself; the query that would pass it is refused and
        // the whole path with it.
        Assert.Equal(MaxQueriesPerCall, geometry.LastQueryCount);
        Assert.Equal("geometry-query-limit", rejections[^1]);

        // A segment too short to matter is clear and free.
        geometry.LastQueryCount = 0;
        Assert.True(geometry.ClearSegment(request, fits[0], fits[0] + new Vector3(0.00001f, 0f, 0f), 0f));
        Assert.Equal(0, geometry.LastQueryCount);
    }

    [Fact]
    public void WallBetweenStartAndCrateRejectsThePathWithItsSweepCode()
    {
        var course = PursuitCourse.Build();
        // The wall spans z from 1.25 to 1.35, between the start at 0.75 and the crate's near side.
        // It is 4 m high and 4 m wide, so no route at climbing height gets past it.
        course.AddBox("wall", new Vector3(0f, 2f, 1.3f), new Vector3(4f, 4f, 0.1f));
        var geometry = new PursuitTraversalGeometry();

        Assert.False(geometry.TryPlan(course.CrateAscent(GroundRoot(0f, 0.75f)), out var plan));

        Assert.Null(plan);
        Assert.True(geometry.LastPathRejected);
        Assert.Equal("root-sweep-blocked", rejections[^1]);
        Assert.InRange(geometry.LastQueryCount, 1, MaxQueriesPerCall);
    }

    [Fact]
    public void AnimatedAscentProvesOnlyItsEndPosesAndRisesBeforeItMovesOver()
    {
        var course = PursuitCourse.Build();
        course.AddBox("wall", new Vector3(0f, 2f, 1.3f), new Vector3(4f, 4f, 0.1f));
        var geometry = new PursuitTraversalGeometry();
        var start = GroundRoot(0f, 0.75f);

        // The same wall rejects an ordinary ascent in the test above. Here planning succeeds
        // because the points between the two end poses are not swept.
        Assert.True(geometry.TryPlan(course.CrateAscent(start) with { AnimatedAscent = true }, out var plan));

        var landingRoot = plan!.LandingRootPosition;
        var delta = landingRoot - start;
        var points = Points(plan);
        Assert.Equal(5, points.Length);
        Assert.Equal(start, points[0]);
        Assert.Equal(landingRoot, points[4]);
        // At quarter steps t, these fractions equal (t + t²) / 2 across and 1 - (1 - t)² up.
        // Halfway, at t = 0.5, the unit has covered 0.375 of the distance but 0.75 of the height,
        // so the rise stays ahead of the move over the edge.
        float[] across = [0.15625f, 0.375f, 0.65625f], up = [0.4375f, 0.75f, 0.9375f];
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(start.Z + delta.Z * across[k], points[k + 1].Z, 5);
            Assert.Equal(start.Y + delta.Y * up[k], points[k + 1].Y, 5);
        }

        // A unit standing on the landing blocks that exact pose; any other proposed pose answers by currency alone.
        course.AddCapsule("other", landingRoot + new Vector3(0.3f, 0f, 0f));
        Assert.False(geometry.ValidateAnimatedAscentEndpoint(plan, landingRoot, null));
        // This is one float step from the landing, the smallest difference there is, which shows
        // that the landing pose is recognised by exact equality. The unit in the way is then not
        // looked for, and no query is spent.
        var beside = new Vector3(landingRoot.X, landingRoot.Y, MathF.BitIncrement(landingRoot.Z));
        Assert.True(geometry.ValidateAnimatedAscentEndpoint(plan, beside, null));
        Assert.Equal(0, geometry.LastQueryCount);
    }

    [Fact]
    public void StepProofsSeeOtherUnitsUnlessTheCommittedPredicatePassesThem()
    {
        var course = PursuitCourse.Build();
        var geometry = new PursuitTraversalGeometry();
        var start = GroundRoot(0f, 0.75f);
        Assert.True(geometry.TryPlan(course.CrateAscent(start), out var plan));
        // The other unit stands 0.5 m beyond the end of the step, close enough to block it.
        var other = course.AddCapsule("other", new Vector3(1.5f, 0f, 0.75f));
        var to = GroundRoot(1f, 0.75f);

        Assert.False(geometry.ValidateStep(plan, start, to, 0f));
        Assert.Equal("root-sweep-blocked", rejections[^1]);
        Assert.True(geometry.ValidateCommittedStep(plan, start, to, collider => collider == other, 0f));
        // The count matches a proof of two poses and the sweep between them, the same three
        // queries the motor pays for a committed step.
        Assert.Equal(3, geometry.LastQueryCount);
        // The predicate held for that call only.
        Assert.False(geometry.ValidateStep(plan, start, to, 0f));
        // A target that is not finite is refused before any query is made.
        Assert.False(geometry.ValidateStep(plan, start, new Vector3(float.NaN, 0f, 0f), 0f));
        Assert.Equal(0, geometry.LastQueryCount);

        Assert.True(geometry.ValidateStep(plan, start, GroundRoot(-0.5f, 0.75f), 0f));
        // The step leads away from the crate and passed a moment ago. Turning the crate by half a
        // degree makes the plan out of date, so the same step now fails although nothing stands in
        // its way.
        course.Crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * MathF.PI / 180f);
        Assert.False(geometry.ValidateStep(plan, start, GroundRoot(-0.5f, 0.75f), 0f));
    }

    [Theory]
    [InlineData(1.0f, 0f, false, null)]                                     // forward approach towards the crate
    [InlineData(0.5f, 0f, false, "approach-behind-departure")]
    [InlineData(0.5f, 0f, true, null)]                                      // a level run-up one footprint behind
    [InlineData(0.5f, 1e-9f, true, "launch-spacing-limit")]                // a run-up one float step higher
    [InlineData(0.0f, 0f, true, "launch-spacing-limit")]                   // farther back than two footprint radii
    [InlineData(1.0f, 0.03f, false, "approach-length-height-or-direction")] // higher than twice the padding
    [InlineData(2.2f, 0f, false, "approach-length-height-or-direction")]    // past the landing
    public void ApproachesAreCheckedBeforeThePath(float approachZ, float lift, bool retreat, string? code)
    {
        var course = PursuitCourse.Build();
        var geometry = new PursuitTraversalGeometry();
        var start = GroundRoot(0f, 0.75f);
        var approach = GroundRoot(0f, approachZ) + new Vector3(0f, lift, 0f);
        // The tiny lift in the test data only marks this case. The height is replaced by the next
        // float above the start, so the run-up differs from level by the least possible amount.
        if (lift > 0f && lift < 1e-6f)
        {
            approach.Y = MathF.BitIncrement(start.Y);
        }
        var request = course.CrateAscent(start) with { HasApproach = true, ApproachRootPosition = approach, AscentLaunchRetreat = retreat };

        bool planned = geometry.TryPlan(request, out var plan);

        Assert.Equal(code is null, planned);
        if (code is null)
        {
            // An accepted approach becomes the second point of the path, between the start and the
            // climb.
            var points = Points(plan!);
            Assert.Equal(start, points[0]);
            Assert.Equal(approach, points[1]);
            Assert.Equal(plan!.LandingRootPosition, points[^1]);
        }
        else
        {
            Assert.Equal(code, rejections[^1]);
        }
    }

    public enum BadRequest { RetreatWithoutApproach, GroundApproachWithoutContact, PaddingAboveTenthOfRadius, NaNStart, UnitAsLanding, ZeroMask }

    [Theory]
    [InlineData(BadRequest.RetreatWithoutApproach)]
    [InlineData(BadRequest.GroundApproachWithoutContact)]
    [InlineData(BadRequest.PaddingAboveTenthOfRadius)]
    [InlineData(BadRequest.NaNStart)]
    [InlineData(BadRequest.UnitAsLanding)]
    [InlineData(BadRequest.ZeroMask)]
    public void InvalidRequestsAreIneligibleWithoutAQuery(BadRequest bad)
    {
        var course = PursuitCourse.Build();
        var geometry = new PursuitTraversalGeometry();
        var request = course.CrateAscent(GroundRoot(0f, 0.75f));
        // Each case spoils one aspect of a request that is otherwise accepted, so the rejection
        // can be traced to it. The default arm serves ZeroMask.
        request = bad switch
        {
            BadRequest.RetreatWithoutApproach => request with { AscentLaunchRetreat = true },
            BadRequest.GroundApproachWithoutContact => request with
            {
                HasApproach = true, ApproachRootPosition = GroundRoot(0f, 1f), AnimatedAscent = true, MaxGroundApproachDistance = 0.5f,
            },
            BadRequest.PaddingAboveTenthOfRadius => request with { Padding = 0.04f },
            BadRequest.NaNStart => request with { StartRootPosition = new Vector3(float.NaN, 0f, 0f) },
            BadRequest.UnitAsLanding => request with { LandingSupport = course.UnitBody },
            _ => request with { SupportMask = 0 },
        };

        Assert.False(geometry.TryPlan(request, out _));

        // The whole list is compared, so exactly one code may be reported. With no query spent,
        // eligibility must have been decided before any geometry was examined.
        Assert.Equal(["request-or-support-ineligible"], rejections);
        Assert.Equal(0, geometry.LastQueryCount);
    }

    [Fact]
    public void DescentOffTheCrateWalksToTheLaunchAndFallsOntoTheLandingRoot()
    {
        var course = PursuitCourse.Build();
        var geometry = new PursuitTraversalGeometry();
        var request = course.CrateDescent(new Vector3(0f, 0f, 3.5f));

        Assert.True(geometry.TryPlan(request, out var plan));

        Assert.True(plan!.HasGravityDescent);
        // Point 0 is the start and point 9 the landing. The sample check further down ties point 4
        // to 3/8 of the fall, which fits a launch at point 1 followed by eight equal time steps.
        Assert.Equal(10, plan.PointCount);
        Assert.InRange(geometry.LastQueryCount, 1, MaxQueriesPerCall);
        var start = plan.GetPoint(0);
        var launch = plan.DescentLaunch;
        var landing = plan.LandingRootPosition;
        Assert.Equal(landing, plan.GetPoint(9));
        // The edge lies just short of the crate's side at z = 2.5; the speed limit (1.8 m/s) refuses launching at it,
        // so the launch lies 0.75 footprint radius beyond it, at the crate's height.
        Assert.InRange(plan.DescentEdgePosition.Z, 2.45f, 2.5f);
        Assert.Equal(plan.DescentEdgePosition.Z + 0.75f * PursuitCourse.UnitRadius, launch.Z, 5);
        Assert.Equal(start.Y, launch.Y);
        float w = plan.DescentWalkDuration, f = plan.DescentFallDuration;
        // Both roots sit one padding above their surfaces, so the drop is 1 m and the fall lasts
        // √(2 / 9.81), about 0.45 s. Covering the roughly 1 m from the edge to the landing in that
        // time would take about 2.2 m/s, which is why a launch at the edge breaks the speed limit.
        Assert.Equal(MathF.Sqrt(2f * (launch.Y - landing.Y) / 9.81f), f, 5);
        Assert.True(w > 0f);

        // Time runs through the walk first and then the fall. Beyond their sum the position stays
        // on the landing, so a late caller does not fall through it.
        Assert.Equal(start, plan.EvaluateDescent(0f));
        Assert.Equal(launch, plan.EvaluateDescent(w));
        Assert.Equal(landing, plan.EvaluateDescent(w + f));
        Assert.Equal(landing, plan.EvaluateDescent(w + f + 1f));
        // Halfway through the fall the horizontal distance is half covered, but only a quarter of
        // the drop: 4.905 · (f / 2)² is 0.25 m of the 1 m. Horizontal speed stays constant while
        // the vertical speed grows with time.
        float s = 0.5f * f;
        var middle = plan.EvaluateDescent(w + s);
        Assert.Equal(launch.Z + (landing.Z - launch.Z) * 0.5f, middle.Z, 5);
        Assert.Equal(launch.Y - 4.905f * s * s, middle.Y, 5);
        var velocity = plan.EvaluateDescentVelocity(w + s);
        Assert.Equal((landing.Z - launch.Z) / f, velocity.Z, 4);
        Assert.Equal(-9.81f * s, velocity.Y, 4);
        Assert.Equal((launch - start) / w, plan.EvaluateDescentVelocity(0.5f * w));
        // Fall samples lie on the arc.
        Assert.Equal(plan.EvaluateDescent(w + f * 3f / 8f).Y, plan.GetPoint(4).Y, 4);

        // Walking towards the launch: on the walk before the step start, terminal after it, nowhere off it.
        Assert.True(plan.TryDescentWalkingContact(start, out bool terminal, out _));
        Assert.False(terminal);
        Assert.True(plan.TryDescentWalkingContact(launch, out terminal, out var rear));
        Assert.True(terminal);
        // The rear contact trails the launch by one footprint radius, against the direction of the
        // walk.
        Assert.Equal(launch.Z - PursuitCourse.UnitRadius, rear.Z, 5);
        Assert.False(plan.TryDescentWalkingContact(start + new Vector3(0.1f, 0f, 0f), out _, out _));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)] // five standing footprints would not fit the queries left
    public void DescentWalkMustFitTheQueriesLeft(float fromEdge, bool planned)
    {
        // The crate is 5 m long and centred at z = 10, so its far edge is at 12.5. The start is
        // measured back from that edge, and the landing lies 1 m past it on the ground.
        var course = PursuitCourse.Build(new Vector3(1f, 1f, 5f), new Vector2(0f, 10f));
        var geometry = new PursuitTraversalGeometry();
        var request = course.Request(TraversalKind.Descent, new Vector3(0f, 1f + P, 12.5f - fromEdge), course.Crate,
            new Vector3(0f, 0f, 13.5f), course.Ground);

        Assert.Equal(planned, geometry.TryPlan(request, out _));

        Assert.InRange(geometry.LastQueryCount, 1, MaxQueriesPerCall);
        Assert.Equal(!planned, geometry.LastPathRejected);
        if (!planned)
        {
            Assert.Equal("descent-path", rejections[^1]);
        }
        // The walk is budgeted before it is proved, so no proof runs out of queries half-way.
        Assert.DoesNotContain("geometry-query-limit", rejections);
    }

    [Fact]
    public void DepartureReachingOverTheLandingHasNoEdgeToDropFrom()
    {
        var course = PursuitCourse.Build();
        // The slab runs from z = 6 to z = 10 with its top at 1, and the landing at z = 8 lies
        // underneath it. Walking from 6.5 towards 8 never leaves the slab, so there is no edge to
        // launch from.
        var slab = course.AddBox("slab", new Vector3(0f, 0.9f, 8f), new Vector3(3f, 0.2f, 4f));
        var geometry = new PursuitTraversalGeometry();
        var request = course.Request(TraversalKind.Descent, new Vector3(0f, 1f + P, 6.5f), slab, new Vector3(0f, 0f, 8f), course.Ground);

        Assert.False(geometry.TryPlan(request, out _));

        Assert.True(geometry.LastPathRejected);
        Assert.Equal("descent-departure-edge-missing", rejections[^1]);
    }

    /// <summary>
    /// Collects the plan's points into an array so that tests can compare whole paths and index
    /// from the end.
    /// </summary>
    private static Vector3[] Points(Plan plan)
    {
        var points = new Vector3[plan.PointCount];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = plan.GetPoint(i);
        }
        return points;
    }
}
