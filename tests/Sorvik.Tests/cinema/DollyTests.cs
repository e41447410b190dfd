/*
 * Checks when a shot's camera may travel with its subject, how that route is planned and how a
 * follow ends. A test gives the walker motion in one of three ways: Walk and WalkAlong write the
 * story's participant record, Sample feeds the raw measurements, and Follow moves the unit in
 * small steps while the director watches. Planning tests pass an option to TryPlanDolly and read
 * the outcome and its reason from it; follow tests put a shot on the director and step its age by
 * hand. No engine frame is run, so nothing moves or ages unless the test does it.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Whether a shot's camera may travel with its subject, the plan of an ordinary shot, and the world box its frame
/// keeps. Units are bare target points; their measured motion is set on the story's participant record or walked
/// by hand through the director's motion observation. The audience watches the walker's route from -z.
/// </summary>
public sealed class DollyTests : DirectorTestScene
{
    /// <summary>
    /// Field initialisers of a derived class run before the base constructor, so the walker is made
    /// before the engine reset and before the director. The tests therefore hand it to the director
    /// themselves.
    /// </summary>
    private readonly TargetPoint walker = Unit("Walker", new Vector3(0f, 1.2f, 0f));

    public DollyTests()
    {
        Physics.MultiThreaded = false;
    }

    [Theory]
    [InlineData(0.7f, 0.9f, 5, false, "subject-settled")]
    [InlineData(7f, 0.9f, 5, false, "speed-outside-envelope")]
    [InlineData(2f, 0.5f, 5, false, "motion-uncertain")]
    [InlineData(2f, 0.9f, 1, false, "motion-unobserved")]
    [InlineData(2f, 0.9f, 5, true, "aftermath-held")]
    [InlineData(2f, 0.6f, 5, false, "eligible")]
    public void ASubjectTravelsOnlyAtATrustedWalkingSpeed(float speed, float confidence, int samples, bool lethal, string expected)
    {
        // The direction used by Walk has length 1, so speed is the real speed in m/s. The rows
        // show that confidence has to exceed 0.5, with 0.6 being enough, and that a single sample
        // is too few.
        Walk(speed, confidence, samples);
        var candidate = new Candidate { subject = walker, role = CoverageRole.Shooter, lethalImpact = lethal };

        bool travels = director.TryTravelVelocityReason(candidate, out var velocity, out string reason);

        Assert.Equal(expected, reason);
        Assert.Equal(expected == "eligible", travels);
        // The velocity is reported for refusals too: the row at 7 m/s still gives (4.2, 0, 5.6).
        Assert.Equal(new Vector3(speed * 0.6f, 0f, speed * 0.8f), velocity);
    }

    [Fact]
    public void APausedGameNeverTravels()
    {
        // Fast, trusted and sampled enough to travel, so the pause alone causes the refusal.
        Walk(2f, 0.9f, 5);
        Time.TimeScale = 0f;

        Assert.False(director.TryTravelVelocityReason(new Candidate { subject = walker }, out _, out string reason));
        Assert.Equal("paused", reason);
    }

    [Fact]
    public void APairTravelsOnlyWhenBothWalkTheSameWay()
    {
        Walk(2f, 0.9f, 5);
        var other = Unit("Other", new Vector3(3f, 0f, 0f));
        // The walker's velocity is (1.2, 0, 1.6). This is its exact opposite at the same speed and
        // trust, so direction is what rules the pair out.
        director.narrative.b = new Participant
        {
            anatomy = new ActorAnatomy { target = other },
            velocity = new Vector3(-1.2f, 0f, -1.6f),
            velocityConfidence = 0.9f,
            velocitySamples = 5,
        };
        var pair = new Candidate { subject = walker, opponent = other, role = CoverageRole.Pair };

        Assert.False(director.TryTravelVelocityReason(pair, out _, out string reason));
        Assert.Equal("pair-not-translating-together", reason);

        director.narrative.b.velocity = new Vector3(1f, 0f, 1.8f);
        Assert.True(director.TryTravelVelocityReason(pair, out var velocity, out reason));
        Assert.Equal("eligible", reason);
        // A pair travels at the mean of both velocities: (1.2 + 1) / 2 = 1.1 along x and (1.6 +
        // 1.8) / 2 = 1.7 along z.
        Assert.True(Vector3.Distance(new Vector3(1.1f, 0f, 1.7f), velocity) < 1e-5f, $"{velocity}");
    }

    [Theory]
    [InlineData(0.2f, 0f, true, "eligible")]
    [InlineData(0.1f, 0f, false, "raw-motion-decelerating")]
    [InlineData(0.05f, 0f, false, "raw-motion-stopped")]
    [InlineData(0f, 0.2f, false, "raw-motion-turned")]
    public void TheLatestRawMeasurementCanVetoTravel(float lastX, float lastZ, bool supports, string expected)
    {
        // Walked along x at 2 m/s, then the last interval of 0.1 s as given.
        for (int i = 0; i < 4; i++)
        {
            Sample(i * 0.1f, new Vector3(0.2f * i, 0f, 0f));
        }
        // The walk above ended at x = 0.6, so the last step is measured from there. A step of 0.2
        // m is 2 m/s and keeps the pace, 0.1 m is 1 m/s and slowing, 0.05 m is 0.5 m/s and counts
        // as stopped. The last row keeps 2 m/s but turns to z.
        Sample(0.4f, new Vector3(0.6f + lastX, 0f, lastZ));

        bool ok = director.RawMotionSupportsTravel(walker, new Vector3(2f, 0f, 0f), 0.8f, out float rawSpeed, out bool known, out string reason);

        Assert.Equal((supports, expected), (ok, reason));
        Assert.True(known);
        // The interval is 0.1 s, so the speed is the distance times 10.
        Assert.Equal(new Vector2(lastX, lastZ).Length() * 10f, rawSpeed, 3);
    }

    [Fact]
    public void NoRawMeasurementDoesNotVetoTravel()
    {
        // Nothing was sampled for the walker, and an unknown measurement does not stand in the way
        // of the recorded velocity.
        bool ok = director.RawMotionSupportsTravel(walker, new Vector3(2f, 0f, 0f), 0.8f, out float rawSpeed, out bool known, out string reason);

        Assert.True(ok);
        Assert.Equal((0f, false, "raw-unobserved"), (rawSpeed, known, reason));
    }

    [Fact]
    public void AnOrdinaryShotKeepsAPlantedOperatorWhateverItsSubjectDoes()
    {
        Walk(2f, 0.9f, 5);
        // The travel flags start switched on, so the test shows that planning clears them and does
        // not merely leave them unset.
        var option = new Shot { family = ShotFamily.General, style = 1, movement = CameraMovement.Travel, dolly = true, followPlanned = true };

        director.TryPlanDolly(new Candidate { subject = walker, role = CoverageRole.Shooter }, Vector3.Zero, Vector3.Zero, ref option);

        Assert.Equal("planted-operator", option.movePlanReason);
        Assert.Equal((CameraMovement.Hold, false, false, true), (option.movement, option.dolly, option.followPlanned, option.earlyTravelAttempted));
        // The measured motion is recorded on the shot even though it holds still, so the refusal
        // can be read afterwards.
        Assert.Equal(2f, option.moveObservedSpeed, 4);
        Assert.Equal((0.9f, 5, "participant"), (option.moveObservedConfidence, option.moveObservedSamples, option.moveMotionSource));
        Assert.False(option.moveRawKnown);
    }

    [Fact]
    public void ABodysEnvelopeIsItsRecordedBoxPaddedOnlyWithAHorizon()
    {
        // The sequence number ties this impact to the candidate below, which carries the same 3.
        director.storyImpact = new Impact
        {
            sequence = 3,
            lethal = true,
            bodyBounds = new Bounds(new Vector3(2f, 0.3f, 5f), new Vector3(1.8f, 0.6f, 0.8f)),
        };
        var body = new Candidate { subject = walker, role = CoverageRole.BodySingle, primaryBody = true, impactSequence = 3 };

        // With a horizon of zero there is no future motion to allow for, so the recorded box comes
        // back unchanged.
        var still = director.BuildShotEnvelope(body, 1, Vector3.Zero, Vector3.Zero, 0f, out var center, out float confidence);
        AssertBox(director.storyImpact.bodyBounds, still);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.3f, 5f), center) < 1e-5f, $"{center}");
        Assert.Equal(0f, confidence);

        // With a horizon an untrusted motion (a body has none) pads each side by at least 0.29 m and the height by
        // 0.06 m (the action points may grow it further).
        var padded = director.BuildShotEnvelope(body, 1, Vector3.Zero, Vector3.Zero, 1.5f, out _, out _);
        // The small amount taken off keeps rounding from failing a box that is padded by exactly
        // the least margin.
        var margin = new Vector3(0.29f, 0.06f, 0.29f) - new Vector3(1e-5f);
        // The minimum of two corners equals the first one just when it is no greater on any axis,
        // so this checks x, y and z at once. Here the still corner is (1.1, 0, 4.6), so the padded
        // one has to reach (0.81, -0.06, 4.31) or beyond.
        Assert.True(Vector3.Min(padded.Min, still.Min - margin) == padded.Min, $"{padded.Min}");
        Assert.True(Vector3.Max(padded.Max, still.Max + margin) == padded.Max, $"{padded.Max}");
    }

    [Fact]
    public void ABodyWithoutARecordedImpactIsASmallBoxAtItsPoint()
    {
        // A recorded shot impact of another sequence is not this candidate's: the unrecorded story impact is used.
        director.shotImpact = new Impact { sequence = 9, bodyBounds = new Bounds(new Vector3(50f, 0f, 0f), Vector3.One) };
        var body = new Candidate { subject = walker, role = CoverageRole.BodySingle, primaryBody = true, impactSequence = 4 };
        var at = new Vector3(1f, 0.2f, -2f);

        var envelope = director.BuildShotEnvelope(body, 3, at, Vector3.Zero, 0f, out var center, out _);

        // The fallback is a cube with sides of 0.65 m centred on the point, so along x it runs
        // from 0.675 to 1.325.
        AssertBox(new Bounds(at, new Vector3(0.65f)), envelope);
        Assert.True(Vector3.Distance(at, center) < 1e-5f, $"{center}");
    }

    [Fact]
    public void HandsGrowTheBoxWhereTheyAreAndWhereTheyWillBe()
    {
        var left = new SceneObject("LeftHand").Transform;
        left.Position = new Vector3(-1f, 1f, 0f);
        var anatomy = new ActorAnatomy { leftHand = left };
        var box = new Bounds(Vector3.Zero, Vector3.One);

        // The last argument is how far the body will move, so the left hand counts at (-1, 1, 0)
        // and at (-1, 1, 2). The right hand is unset and adds nothing.
        CinematicDirector.EncapsulateHands(ref box, anatomy, new Vector3(0f, 0f, 2f));

        // Just the sides a hand passes are pushed out: x down to -1, y up to 1 and z up to 2. The
        // others stay at half a metre.
        Assert.Equal(new Vector3(-1f, -0.5f, -0.5f), box.Min);
        Assert.Equal(new Vector3(0.5f, 1f, 2f), box.Max);
    }

    [Theory]
    [InlineData(3f, 4f, 4f)]     // 18 / 3 + 0.5 = 6.5 s would be longer than the read
    [InlineData(6f, 4f, 3.5f)]   // a fast subject is followed for 18 / 6 + 0.5 s
    [InlineData(2f, 9f, 4.8f)]   // the read is taken at most 4.8 s
    [InlineData(2f, 1f, 3.2f)]   // and at least 3.2 s
    public void AFamilyShotFollowsATravellingSubjectForItsReadTimeOrLessWhenFast(float speed, float read, float expected)
    {
        WalkAlongX(speed);
        var option = FamilyOption(new Vector3(0f, 1.6f, -6f), read);

        director.TryPlanDolly(Single(), walker.Transform.Position, Vector3.Zero, ref option);

        Assert.Equal("planned", option.movePlanReason);
        Assert.Equal((CameraMovement.Travel, true, true), (option.movement, option.dolly, option.followPlanned));
        Assert.Equal(expected, option.moveDuration, 4);
        Assert.Equal(new Vector3(speed, 0f, 0f), option.plannedVelocity);
        // The camera's route is half a second of walking shorter than the move. In the first row
        // that is 3 × 3.5 = 10.5 m, and in the fast row 6 × 3 = 18 m, the longest route.
        var travel = new Vector3(speed * (expected - 0.5f), 0f, 0f);
        AssertNear(option.position + travel, option.dollyEnd);
        Assert.Equal(travel.Length(), option.plannedTravelDistance, 3);
        // The camera ends where the follow path brings it, and the bend leans toward the audience.
        AssertNear(option.dollyEnd, CinematicDirector.EvaluateCameraPath(option, expected));
        Assert.True(option.pathCurved);
        // The audience side set by WalkAlongX is -z, so a bend toward it has a smaller z than the
        // start.
        Assert.True(option.pathMidpoint.Z < option.position.Z, $"{option.pathMidpoint}");
        Assert.True(option.earlyTravelAttempted && option.deliberateMotion);
    }

    [Fact]
    public void ASubjectThatWouldWalkPastANearCameraIsNotFollowed()
    {
        // Walking toward a camera 1.2 m in front of it: by the end of the route the subject is behind the camera.
        WalkAlong(new Vector3(0f, 0f, -3f));
        // At 3 m/s for 4 s the subject covers 12 m while a 10.5 m route carries the camera, so a
        // lead of 1.2 m is used up.
        var option = FamilyOption(new Vector3(0f, 1.6f, -1.2f), 4f);

        director.TryPlanDolly(Single(), walker.Transform.Position, Vector3.Zero, ref option);

        Assert.Equal("route-action-side", option.movePlanReason);
        Assert.Equal((CameraMovement.Hold, false, false), (option.movement, option.dolly, option.followPlanned));
        // The try counts as spent, although the shot ends up holding.
        Assert.True(option.earlyTravelAttempted);
    }

    [Fact]
    public void AWallAcrossTheLongRouteLeavesTheShorterSecondRoute()
    {
        // Without this mask the route checks would not see the boxes.
        director.collisionMask = Scenery;
        // Beyond the 10.5 m of the first route, short of the 7.5 m of the second.
        Box(new Vector3(10f, 1.5f, -6f), new Vector3(0.2f, 3f, 2f));
        WalkAlongX(3f);
        var option = FamilyOption(new Vector3(0f, 1.6f, -6f), 4f);

        director.TryPlanDolly(Single(), walker.Transform.Position, Vector3.Zero, ref option);

        Assert.Equal("planned", option.movePlanReason);
        // The second route lasts 3 s, which at 3 m/s gives 3 × 2.5 = 7.5 m and ends before the
        // wall at x = 10.
        Assert.Equal(3f, option.moveDuration, 4);
        AssertNear(new Vector3(7.5f, 1.6f, -6f), option.dollyEnd);

        // A wall over both routes: the shot holds, with the reason of the last refusal.
        Box(new Vector3(5f, 1.5f, -6f), new Vector3(0.2f, 3f, 2f));
        // Planning writes its result into the option, so the second attempt starts from a fresh
        // one.
        option = FamilyOption(new Vector3(0f, 1.6f, -6f), 4f);
        director.TryPlanDolly(Single(), walker.Transform.Position, Vector3.Zero, ref option);
        Assert.Equal("route-world-sweep", option.movePlanReason);
        Assert.Equal((CameraMovement.Hold, false, false), (option.movement, option.dolly, option.followPlanned));
    }

    [Fact]
    public void ARouteWhoseFutureFrameLosesTheSubjectIsRefused()
    {
        director.collisionMask = Scenery;
        // A wall beside the subject's route hides it from the camera after a few metres.
        Box(new Vector3(7f, 1.5f, -1f), new Vector3(10f, 3f, 0.2f));
        WalkAlongX(3f);
        var option = FamilyOption(new Vector3(0f, 1.6f, -6f), 4f);

        director.TryPlanDolly(Single(), walker.Transform.Position, Vector3.Zero, ref option);

        Assert.Equal("route-future-frame-or-support", option.movePlanReason);
        Assert.False(option.dolly);
    }

    [Theory]
    [InlineData(4, false, "geography-held")]
    [InlineData(1, true, "motion-unobserved")]
    public void AnOverheadHoldsItsGeographyAndAnUnobservedSubjectMayStillBeFollowedLater(int style, bool unobserved, string expected)
    {
        WalkAlongX(3f);
        if (unobserved)
        {
            // Overrides the 5 samples that WalkAlongX has just written, so it has to come after
            // that call.
            director.narrative.a.velocitySamples = 1;
        }
        var option = FamilyOption(new Vector3(0f, 1.6f, -6f), 4f);
        option.style = style;

        director.TryPlanDolly(Single(), walker.Transform.Position, Vector3.Zero, ref option);

        Assert.Equal(expected, option.movePlanReason);
        Assert.False(option.dolly);
        // Unlike a route that was tried and refused, neither case uses up the early try. For the
        // unobserved subject this leaves a later attempt open.
        Assert.False(option.earlyTravelAttempted);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.6f, true)]
    public void AFollowBrakesOnlyForASubjectThatStaysStopped(float stopSeconds, bool brakes)
    {
        StartFollowing();
        float age = Follow(0f, 1f, 2f);
        age = Follow(age, stopSeconds, 0f);
        // Walking again clears the count of a short stop, but it does not undo a brake that has
        // already begun, as the second row shows.
        age = Follow(age, 0.5f, 2f);

        Assert.Equal(brakes, director.shot.followBraking);
        Assert.Equal(brakes ? "subject-stopped" : "none", director.shot.motionException);
        Assert.False(director.shot.motionStopped);
        if (!brakes)
        {
            Assert.Equal(0f, director.shot.followDepartureSeconds);
        }
    }

    [Fact]
    public void AStoppedSubjectBrakesTheCameraToRestAndTheStoryReadsTheArrival()
    {
        StartFollowing();
        // Kept to show that the arrival raises the story's revision by exactly one.
        int revision = director.narrative.materialRevision;
        float age = Follow(0f, 1f, 2f);
        float stoppedAt = age;
        // The age limit ends the loop if the brake never comes, so the test fails at the assertion
        // and does not hang.
        while (!director.shot.followBraking && age < 3f)
        {
            age = Follow(age, 0.05f, 0f);
        }

        Assert.True(director.shot.followBraking);
        // Braking waits until the watch has seen the subject depart for 0.2 s.
        Assert.InRange(age - stoppedAt, 0.2f, 0.45f);
        Assert.Equal(0.45f, director.shot.brakeDuration, 4);
        Assert.Equal(age, director.shot.brakeStartedAge, 4);
        Assert.Equal(revision + 1, director.narrative.materialRevision);
        Assert.Equal("subject-arrived", director.narrative.materialReason);
        Assert.Equal((true, CoverageIntent.FollowAction, "read-arrival"),
            (director.narrative.hasPendingIntent, director.narrative.pendingIntent, director.narrative.progressReason));
        // The subject walked at 2 m/s. The camera still carries most of that speed when the brake
        // starts, so it has to be eased to rest and not cut.
        Assert.True(director.shot.brakeVelocity.X > 1.5f, $"{director.shot.brakeVelocity}");

        // The brake eases the camera to rest, then the follow settles on the braked aim.
        var rest = CinematicDirector.EvaluateCameraPath(director.shot, age + 5f);
        // Speed falls evenly to zero over 0.45 s, so the camera covers the starting speed times
        // half of that, 0.225 s. From 2 m/s that would be 0.45 m. The age used lies far beyond the
        // brake, where the position no longer changes.
        AssertNear(director.shot.brakeFromPosition + director.shot.brakeVelocity * 0.225f, rest);
        // Another half second takes the shot past the 0.45 s brake, after which the follow can
        // settle.
        Follow(age, 0.5f, 0f);
        Assert.True(director.shot.followSettled);
        // The offset left over is how far the aim moved since the composition began, less how far
        // the camera itself moved.
        AssertNear(director.shot.brakeAim - director.shot.compositionStart - (rest - director.shot.position), director.shot.reframeOffset);
    }

    [Fact]
    public void ASubjectThatTurnsAwayBrakesTheCameraAsATurn()
    {
        StartFollowing();
        float age = Follow(0f, 1f, 2f);
        // Moves the walker along z directly, because Follow can move it along x alone. The speed
        // stays at 2 m/s, so the turn and not a slowdown has to trigger the brake. The loop gives
        // up after 20 steps, one second.
        for (int i = 0; i < 20 && !director.shot.followBraking; i++)
        {
            walker.Transform.Position += new Vector3(0f, 0f, 2f * 0.05f);
            age += 0.05f;
            director.UpdateFollowCommitment(age, 0.05f);
        }

        Assert.True(director.shot.followBraking);
        Assert.Equal("subject-turned", director.shot.motionException);
        Assert.Equal("follow-changed-direction", director.narrative.progressReason);
    }

    [Fact]
    public void ABrakeIntoSceneryStopsTheCameraWhereItStands()
    {
        StartFollowing();
        float age = Follow(0f, 1f, 2f);
        // The mask is set after the walk, so scenery plays no part until the brake is due.
        director.collisionMask = Scenery;
        // Scenery over the whole stretch of path the brake could start from.
        Box(CinematicDirector.EvaluateCameraPath(director.shot, age + 0.3f), new Vector3(3f, 1f, 1f));
        // No frame runs to move the camera, so its current place on the path is written by hand.
        // This is the place where the stop has to hold it.
        director.shot.basePosition = CinematicDirector.EvaluateCameraPath(director.shot, age);
        Follow(age, 0.5f, 0f);

        Assert.False(director.shot.followBraking);
        Assert.True(director.shot.motionStopped);
        Assert.Equal(("world-obstruction", CameraMovement.Hold), (director.shot.motionException, director.shot.movement));
        AssertNear(director.shot.basePosition, director.shot.stoppedPosition);
        // A stopped shot answers with the same position at any later age.
        AssertNear(director.shot.basePosition, CinematicDirector.EvaluateCameraPath(director.shot, age + 1f));
    }

    [Fact]
    public void ALowAdvanceWhoseActionEndedBrakesWhileItsSubjectStillWalks()
    {
        StartFollowing();
        // Changed after StartFollowing, which builds a shot of another family. The rig is needed
        // too, as it records that the route's action has ended.
        director.shot.family = ShotFamily.LowAdvance;
        director.shot.familyRig = new FamilyRig();
        Follow(0f, 1f, 2f);

        // A bare unit has no fight to follow: the route's action is over.
        Assert.True(director.shot.followBraking);
        // The walker kept its 2 m/s throughout, yet the end of the action is reported under the
        // same name as a stop.
        Assert.Equal("subject-stopped", director.shot.motionException);
        Assert.True(director.shot.familyRig!.routeActionEnded);
    }

    [Fact]
    public void AnOrdinaryShotIsNeverWatchedOrReplanned()
    {
        StartFollowing();
        director.shot.family = ShotFamily.General;
        // A full second of standing still, longer than the 0.6 s that makes a family shot brake,
        // so the family alone makes the difference.
        Follow(0f, 1f, 0f);
        Assert.False(director.shot.followBraking);
        Assert.Equal(0f, director.shot.followDepartureSeconds);
    }

    [Fact]
    public void AStillFamilyShotWhoseSubjectStartsWalkingIsReplannedOnceAsAFollow()
    {
        StillFamilyShot();
        WalkAlongX(3f);

        // Past the early window nothing is tried.
        director.TryBeginEarlyTravel(0.4f);
        Assert.False(director.shot.dolly);
        Assert.False(director.shot.earlyTravelAttempted);

        Assert.True(director.BeginEarlyTravel(0.25f));
        Assert.True(CinematicDirector.IsFollowDolly(director.shot));
        // The move starts at the shot's present age, so its path is timed from 0.25 s and not from
        // the start of the shot.
        Assert.Equal((0.25f, true, "planned"), (director.shot.moveStartedAge, director.shot.earlyTravelAttempted, director.shot.movePlanReason));
        // StillFamilyShot set these two 5 degrees apart, and the new plan brings them together.
        Assert.Equal(director.shot.baseRotation, director.shot.rotation);
        Assert.Equal(1, director.earlyFollowDollies);
        // At its starting age the path lies at the shot's own position, so the camera does not
        // jump when the follow begins.
        AssertNear(director.shot.position, CinematicDirector.EvaluateCameraPath(director.shot, 0.25f));
    }

    [Fact]
    public void AnEarlyTryWaitsForASubjectWhoseMotionIsNotYetObserved()
    {
        StillFamilyShot();
        WalkAlongX(3f);
        // Too few samples to judge the motion. The attempt has to stay open, so that it succeeds
        // once 5 samples are there.
        director.narrative.a.velocitySamples = 1;

        Assert.False(director.BeginEarlyTravel(0.25f));
        Assert.False(director.shot.earlyTravelAttempted);
        Assert.False(director.shot.dolly);

        director.narrative.a.velocitySamples = 5;
        Assert.True(director.BeginEarlyTravel(0.3f));
    }


    /// <summary>
    /// Makes a solid box on the Default layer, which is part of the Scenery mask. The transforms
    /// are synced at once because no physics step runs in between, and a query could otherwise miss
    /// the new place of the box.
    /// </summary>
    private static SceneObject Box(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Box") { Layer = Layers.Default };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
        return box;
    }

    private Candidate Single() => new() { subject = walker, role = CoverageRole.Shooter, beat = StoryBeat.Relationship };

    /// <summary>
    /// Trust and sample count are above the limits for travel, so the outcome of a test rests on
    /// the velocity it passes.
    /// </summary>
    private static Participant Motion(Vector3 velocity) => new()
    {
        velocity = velocity,
        velocityConfidence = 0.9f,
        velocitySamples = 5,
    };

    // The walker (its chest 1.2 m up at the origin) walks along +x; the audience watches from -z.
    private void WalkAlongX(float speed) => WalkAlong(new Vector3(speed, 0f, 0f));

    /// <summary>
    /// Ties the motion to the walker through its anatomy and puts the audience at -z, the side
    /// toward which a planned path bends.
    /// </summary>
    private void WalkAlong(Vector3 velocity)
    {
        var motion = Motion(velocity);
        motion.anatomy = new ActorAnatomy { target = walker };
        director.narrative.a = motion;
        director.storySide = new Vector3(0f, 0f, -1f);
    }

    // A proposed family shot looking along +z from the camera position.
    private static Shot FamilyOption(Vector3 position, float read) => new()
    {
        valid = true,
        family = ShotFamily.VolleyLine,
        style = 1,
        position = position,
        rotation = Quaternion.Identity,
        baseRotation = Quaternion.Identity,
        targetReadSeconds = read,
    };

    // The current shot follows the walker along +x at 2 m/s from a camera 6 m in front of its route.
    private void StartFollowing()
    {
        walker.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var s = FamilyOption(new Vector3(0f, 1.6f, -6f), 4f);
        s.subject = walker;
        s.dolly = true;
        s.followPlanned = true;
        s.movement = CameraMovement.Travel;
        // Matches the 2 m/s that the tests pass to Follow, so a subject walking at that speed is
        // on plan and a slower or turning one departs from it.
        s.plannedVelocity = new Vector3(2f, 0f, 0f);
        s.moveDuration = 4f;
        s.basePosition = s.position;
        s.motionException = "none";
        director.shot = s;
    }

    /// <summary>
    /// A shot in place with no dolly or travel set, which an early try may turn into a follow. The
    /// walker's starting point is stored so that its later movement can be measured.
    /// </summary>
    private void StillFamilyShot()
    {
        walker.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var s = FamilyOption(new Vector3(0f, 1.6f, -6f), 4f);
        s.subject = walker;
        s.primaryStart = walker.Transform.Position;
        s.rotation = CameraMath.Euler(0f, 5f, 0f);
        s.basePosition = s.position;
        s.operatorInitialized = true;
        director.shot = s;
    }

    // Walks the subject along +x at speed for the given seconds in 0.05 s steps, watching the follow each step.
    private float Follow(float age, float seconds, float speed)
    {
        // Rounded because a quotient such as 0.6 / 0.05 can fall just below 12 in floating point,
        // and cutting it off would lose a step.
        int steps = (int)MathF.Round(seconds / 0.05f);
        for (int i = 0; i < steps; i++)
        {
            walker.Transform.Position += new Vector3(speed * 0.05f, 0f, 0f);
            age += 0.05f;
            // The watch sees the new position together with the age at the end of the step. The
            // age is returned so that calls can be chained without a gap in time.
            director.UpdateFollowCommitment(age, 0.05f);
        }
        return age;
    }

    /// <summary>
    /// Allows a millimetre, since positions along a path gather rounding that an exact comparison
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    private static void AssertBox(Bounds expected, Bounds actual)
    {
        Assert.True(Vector3.Distance(expected.Min, actual.Min) < 1e-5f && Vector3.Distance(expected.Max, actual.Max) < 1e-5f,
            $"expected {expected}, got {actual}");
    }

    // The walker's story record: walking at speed along (0.6, 0, 0.8).
    private void Walk(float speed, float confidence, int samples)
    {
        // The direction has length 1, so the velocity's length is the speed that was asked for.
        director.narrative.a = new Participant
        {
            anatomy = new ActorAnatomy { target = walker },
            velocity = new Vector3(0.6f, 0f, 0.8f) * speed,
            velocityConfidence = confidence,
            velocitySamples = samples,
        };
    }

    private void Sample(float now, Vector3 position)
    {
        // The unit moves before it is observed, so the position belongs to the time passed in. A
        // speed needs two such samples.
        walker.Transform.Position = position;
        director.ObserveCandidateMotion(walker, now);
    }
}
