/*
 * Checks how the traversal motor brings a unit back after a failed climb, and which contact
 * supports a surface may keep. ClimbTo writes the motor's private fields so that it stands
 * mid-climb without running one; RejectAndFall then makes it record its retreat, which the tests
 * step frame by frame. RetreatHost decides where the restore is blocked and collects the proven
 * paths. Private members are reached by name through reflection, so a rename in the motor shows up
 * only when the tests run. Static engine and budget state is reset before and after each test.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// A climb that fails mid-air: the unit's restore is blocked by geometry until the unit is back low enough, so the
// motor retreats along the failed ascent's own points in proven steps and restores there.
public sealed class PursuitRestoreRetreatTests : IDisposable
{
    private readonly PursuitCourse course;
    private readonly RetreatHost host;
    private readonly PursuitTraversalMotor motor;
    private int frame;

    /// <summary>
    /// The resets come before the course is built, as its colliders and transforms belong to the
    /// engine state. ReadCapsule takes the unit's size from the host, and the test stops here if
    /// that fails.
    /// </summary>
    public PursuitRestoreRetreatTests()
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
        PursuitTraversalFigures.Reset();
        Time.TimeScale = 1f;
        course = PursuitCourse.Build();
        host = new RetreatHost(course.UnitRoot.Transform);
        motor = new PursuitTraversalMotor(course.UnitRoot.Transform, host, 1);
        Assert.True(motor.ReadCapsule());
    }

    public void Dispose()
    {
        PursuitQueryBudget.ResetStaticState();
        EngineRuntime.Reset();
    }

    /// <summary>A unit that poses and restores its climbing body; the restore is blocked above <see cref="BlockedAbove"/>.</summary>
    internal sealed class RetreatHost(Transform root) : IPursuitTraversalHost, IPursuitTraversalPoseHost, IPursuitTraversalCoreHost
    {
        /// <summary>
        /// Restores are blocked strictly above this height or beyond BlockedBeyondZ, so a unit
        /// exactly on a limit may restore. The default of infinity blocks nothing.
        /// </summary>
        public float BlockedAbove = float.PositiveInfinity;
        public float BlockedBeyondZ = float.PositiveInfinity;
        public int Restores;
        /// <summary>The paths proven before the restore succeeded.</summary>
        public readonly List<PursuitTraversalCorePath> Paths = [];

        public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
        {
            capsule = new PursuitTraversalCapsule { Radius = PursuitCourse.UnitRadius, Height = PursuitCourse.UnitHeight };
            return true;
        }

        /// <summary>
        /// A null collider counts as the unit's own, so it is not taken for a foreign obstacle.
        /// </summary>
        public bool IsActorCollider(Collider? collider) => collider is null || PursuitCourse.IsUnitCollider(collider);

        public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
        {
            speed = 0f;
            stopDistance = 0f;
            return false;
        }

        public bool TryAcquireMovement() => true;

        public void HoldMovement()
        {
        }

        public void WritePose(Vector3 position, Quaternion rotation)
        {
            // The sync follows at once so that physics queries in the same frame meet the unit's
            // colliders at the new pose.
            root.SetPositionAndRotation(position, rotation);
            Physics.SyncTransforms();
        }

        public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance) => false;

        public bool TryBeginTraversalAnimation(bool ascent) => true;

        public void UpdateTraversalAnimation(float progress, Vector3 velocity)
        {
        }

        public void EndTraversalAnimation(bool terminal)
        {
        }

        public bool TryBeginContactAnimation(PursuitTraversalGeometry.Plan candidate, PursuitTraversalPoseStep initialStep, ref int queryCount) => false;

        public bool TryPrepareTraversalPose(PursuitTraversalPoseStep step, ref int queryCount) => false;

        public void CommitPreparedTraversalPose()
        {
        }

        public void DiscardPreparedTraversalPose()
        {
        }

        /// <summary>
        /// Accepts a path only if it starts exactly at the unit's present root, with no tolerance,
        /// and reports zero queries used. Recording stops at the first restore, so the list holds
        /// just the steps that led to it.
        /// </summary>
        public bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
            in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount)
        {
            queryCount = 0;
            if (path.Start != root.Position)
            {
                return false;
            }
            if (Restores == 0)
            {
                Paths.Add(path);
            }
            return true;
        }

        /// <summary>
        /// Costs one query and changes nothing on the host; only the commit counts a restore.
        /// </summary>
        public bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked)
        {
            queryCount = 1;
            geometryBlocked = root.Position.Y > BlockedAbove || root.Position.Z > BlockedBeyondZ;
            return !geometryBlocked;
        }

        public bool CommitPreparedTraversalRestore()
        {
            Restores++;
            return true;
        }

        public void DiscardPreparedTraversalRestore()
        {
        }
    }

    /// <summary>
    /// An unknown name makes GetField return null and so throws here, rather than giving a default
    /// value that a test could mistake for state.
    /// </summary>
    private T Field<T>(string name) => (T)typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(motor)!;

    private void SetField<T>(string name, T value) => typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(motor, value);

    /// <summary>
    /// Looks the method up by name alone, so the name must have a single overload; an ambiguous one
    /// throws.
    /// </summary>
    private object? Call(string name, params object?[] args)
        => typeof(PursuitTraversalMotor).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(motor, args);

    /// <summary>
    /// Opens a new budget frame for the motor, with the clock at a hundredth of a second per frame.
    /// Without it the motor would go on spending the queries of one frame.
    /// </summary>
    private void NextFrame()
    {
        frame++;
        PursuitQueryBudget.TakeQueryTurn(motor, frame, frame * 0.01f);
    }

    /// <summary>
    /// Adds up the legs from point 0 to the given point. For point 0 the loop does not run and the
    /// length is zero.
    /// </summary>
    private static float LengthTo(PursuitTraversalGeometry.Plan plan, int point)
    {
        float sum = 0f;
        for (int i = 1; i <= point; i++)
        {
            sum += Vector3.Distance(plan.GetPoint(i - 1), plan.GetPoint(i));
        }
        return sum;
    }

    /// <summary>An animated ascent of the crate, carried by the motor up to plan point <paramref name="reached"/>.</summary>
    private PursuitTraversalGeometry.Plan ClimbTo(int reached, bool animated = true)
    {
        var start = course.UnitRoot.Transform.Position;
        Assert.True(new PursuitTraversalGeometry().TryPlan(course.CrateAscent(start) with { AnimatedAscent = animated }, out var planned));
        var plan = planned!;
        Assert.InRange(reached, 0, plan.PointCount - 1);
        motor.SetMovementOwnership(true);
        NextFrame();
        // The pose and the fields set below must agree: the unit and lastProjectedRoot are on the
        // reached point, travelledDistance is the length up to it and nextPoint is the one after.
        // For reached = 3 that means three legs covered and nextPoint 4.
        host.WritePose(plan.GetPoint(reached), Quaternion.Identity);
        SetField("lastProjectedRoot", plan.GetPoint(reached));
        SetField("plan", plan);
        SetField("animationOwned", true);
        SetField("animatedAscentRecovery", animated);
        SetField("planDistance", LengthTo(plan, plan.PointCount - 1));
        SetField("travelledDistance", LengthTo(plan, reached));
        SetField("nextPoint", reached + 1);
        SetField("motionTime", 0.4f);
        motor.Phase = PursuitTraversalMotorPhase.Traversing;
        return plan;
    }

    /// <summary>
    /// The tests read the retreat fields only after both calls: the plan is rejected first, then
    /// the fall begins from the pose ClimbTo left.
    /// </summary>
    private void RejectAndFall()
    {
        // The brackets pass an array that holds one null. A bare null would become the params
        // array itself, and the method would be invoked without its argument.
        Call("RejectComposedPlan", [null]);
        motor.BeginFall();
    }

    [Fact]
    public void ARejectedAnimatedAscentStepsBackAlongItsPointsUntilTheRestoreSucceeds()
    {
        var plan = ClimbTo(3);
        Assert.True(plan.PointCount >= 4, $"the animated plan has {plan.PointCount} points");
        float travelled = LengthTo(plan, 3);
        // The restore opens once the unit is down to the height of point 1; the extra 0.01 keeps
        // rounding from blocking a unit that stands on that point.
        host.BlockedAbove = plan.GetPoint(1).Y + 0.01f;
        RejectAndFall();

        Assert.Same(plan, Field<PursuitTraversalGeometry.Plan?>("raisedRetreatPlan"));
        Assert.True(Field<bool>("animatedAscentReverse"));
        Assert.Equal(3, Field<int>("restoreRetreatPointIndex"));
        // The retreat may cover as much as the climb had travelled, but at least one support
        // radius, so a climb that had barely begun still has room to back away.
        Assert.Equal(MathF.Max(motor.SupportRadius, travelled), Field<float>("restoreRetreatLimit"));
        Assert.True(motor.HasServiceableRestoreRetreat());

        var previous = course.UnitRoot.Transform.Position;
        // The cap of 60 frames turns a retreat that never gets clear into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 60 && host.Restores == 0; i++)
        {
            NextFrame();
            motor.TickPendingTraversalRestoreRecovery(0.05f);
            var now = course.UnitRoot.Transform.Position;
            Assert.True(now.Y <= previous.Y, $"the retreat rose from {previous} to {now}");
            previous = now;
        }

        Assert.Equal(1, host.Restores);
        Assert.Null(Field<PursuitTraversalGeometry.SupportSnapshot?>("restoreRetreatSupport"));
        // The figure counts the whole retreat once, however many steps it took.
        Assert.Equal(1, PursuitTraversalFigures.Retreats);
        var at = course.UnitRoot.Transform.Position;
        Assert.True(at.Y <= host.BlockedAbove, $"restored at {at}");
        // Every step was proven along the plan's own points, from the root where the unit stood.
        Assert.NotEmpty(host.Paths);
        foreach (var path in host.Paths)
        {
            for (int s = 0; s < path.SegmentCount; s++)
            {
                Assert.True(OnPlanPolyline(plan, path.GetEnd(s)), $"segment end {path.GetEnd(s)} is off the plan's points");
            }
        }
    }

    /// <summary>
    /// The distance is squared, so 1e-8 lets a point lie up to 0.0001 from the nearest leg.
    /// </summary>
    private static bool OnPlanPolyline(PursuitTraversalGeometry.Plan plan, Vector3 p)
    {
        for (int i = 1; i < plan.PointCount; i++)
        {
            if (PursuitTraversalCoreGeometry.PointSegmentSquared(p, plan.GetPoint(i - 1), plan.GetPoint(i)) < 1e-8)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void AnAscentThatHadNotMovedRecordsAGroundedRetreatOnly()
    {
        ClimbTo(1);
        // The unit is posed at point 1, but zero travelled distance marks the ascent as not yet
        // moved, and no raised plan is recorded despite the pose.
        SetField("travelledDistance", 0f);
        RejectAndFall();

        Assert.NotNull(Field<PursuitTraversalGeometry.SupportSnapshot?>("restoreRetreatSupport"));
        Assert.Null(Field<PursuitTraversalGeometry.Plan?>("raisedRetreatPlan"));
        Assert.False(Field<bool>("animatedAscentReverse"));
        // The limit is the larger of support radius and travelled distance; with nothing travelled
        // that is the radius.
        Assert.Equal(motor.SupportRadius, Field<float>("restoreRetreatLimit"));
        var away = Field<Vector3>("restoreRetreatAway");
        Assert.Equal(0f, away.Y);
        Assert.True(away.Z < -0.99f, $"away from the crate is -z, got {away}");
    }

    // Back on the departure plane, each grounded step walks away from the landing by at most min(dt, 0.1) of the
    // limit, and the steps stop at the limit.
    [Fact]
    public void AGroundedRetreatWalksAwayInBoundedStepsUpToTheLimit()
    {
        ClimbTo(0, false);
        SetField("travelledDistance", 0f);
        RejectAndFall();
        float limit = Field<float>("restoreRetreatLimit");
        var start = course.UnitRoot.Transform.Position;
        var method = typeof(PursuitTraversalMotor).GetMethod("TryGroundedRestoreRetreat", BindingFlags.Instance | BindingFlags.NonPublic)!;

        // The step time of 0.5 is cut to 0.1, so a step covers at most a tenth of the limit and at
        // least ten are needed. The passes left over check that the unit stays put once it is
        // there.
        for (int i = 0; i < 40; i++)
        {
            NextFrame();
            var before = course.UnitRoot.Transform.Position;
            // The step is given the ground below the unit. The ray runs from 0.5 above the root to
            // 0.5 below it and leaves out the unit's own layer, whose colliders it could otherwise
            // hit.
            Assert.True(Physics.Raycast(before + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit ground, 1f, ~(1 << PursuitCourse.UnitLayer)));
            // Version and history revision are read anew for each call, as the step before may
            // have changed them.
            method.Invoke(motor, [0.5f, ground, Field<uint>("restoreRetreatVersion"), motor.HistoryRevision]);
            var after = course.UnitRoot.Transform.Position;
            Assert.True(Vector3.Distance(before, after) <= 0.1f * limit + 1e-5f, $"a step of {Vector3.Distance(before, after)}");
            Assert.True(after.Z <= before.Z);
            Assert.True(Field<float>("restoreRetreatDistance") <= limit);
        }

        // This is the net distance from the start, so it reaches the limit only if the steps ran
        // straight and did not stop early.
        Assert.InRange(Vector3.Distance(start, course.UnitRoot.Transform.Position), limit - 1e-4f, limit + 1e-4f);
        Assert.Equal(start.X, course.UnitRoot.Transform.Position.X);
        Assert.Equal(1, PursuitTraversalFigures.Retreats);
    }

    // The motor pays twenty queries for a core path and gets back what the proof did not use; a path of no or too
    // many segments is never accounted as valid.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void ACorePathIsPaidUpFrontAndAccountedOnlyForOneToFourSegments(int segments, bool accounted)
    {
        NextFrame();
        var root = course.UnitRoot.Transform.Position;
        // With each end on the root, the path has no length and starts where the host demands, so
        // only the segment count differs between the cases.
        var path = new PursuitTraversalCorePath { Start = root, End0 = root, End1 = root, End2 = root, End3 = root, SegmentCount = segments };
        int before = PursuitQueryBudget.AvailableQueries(motor);
        // The parameter types select one overload; MakeByRefType stands for the bool that is
        // passed by reference.
        var validate = typeof(PursuitTraversalMotor).GetMethod("ValidateCurrentCorePath", BindingFlags.Instance | BindingFlags.NonPublic,
            [typeof(PursuitTraversalCorePath), typeof(Quaternion), typeof(bool).MakeByRefType(), typeof(bool)])!;
        object[] args = [path, Quaternion.Identity, false, true];

        // Invoke copies the by-reference bool back into args[2]. The call returns true even for 0
        // or 5 segments, so the flag alone tells a countable path from the others.
        Assert.True((bool)validate.Invoke(motor, args)!);

        Assert.Equal(accounted, (bool)args[2]);
        // The host reports zero queries used, so the balance must end where it began, whether or
        // not the path was accounted.
        Assert.Equal(before, PursuitQueryBudget.AvailableQueries(motor));
    }

    // A unit still a little above the departure plane slides away from the landing at its height, one bounded
    // proven step a frame, until the restore succeeds.
    [Fact]
    public void ARaisedRetreatSlidesAwayAtItsHeightUntilTheRestoreSucceeds()
    {
        ClimbTo(0, false);
        var start = course.UnitRoot.Transform.Position;
        // Lifts the unit by 0.1 and moves it 0.1 towards the crate. lastProjectedRoot is set to
        // the same point below, so the motor's last root still matches the pose.
        var raised = start + new Vector3(0f, 0.1f, 0.1f);
        host.WritePose(raised, Quaternion.Identity);
        SetField("lastProjectedRoot", raised);
        // A distance above zero marks a climb that had moved. With zero, as in
        // AnAscentThatHadNotMovedRecordsAGroundedRetreatOnly, no raised plan is recorded.
        SetField("travelledDistance", 0.2f);
        // The unit must slide back 0.05 from where it stands before the restore is allowed.
        // BlockedAbove stays at infinity, so height plays no part.
        host.BlockedBeyondZ = raised.Z - 0.05f;
        RejectAndFall();
        Assert.NotNull(Field<PursuitTraversalGeometry.Plan?>("raisedRetreatPlan"));
        float limit = Field<float>("restoreRetreatLimit");
        var raisedRetreat = typeof(PursuitTraversalMotor).GetMethod("TryRaisedRestoreRetreat", BindingFlags.Instance | BindingFlags.NonPublic)!;

        for (int i = 0; i < 20 && host.Restores == 0; i++)
        {
            NextFrame();
            var before = course.UnitRoot.Transform.Position;
            // The step time of 0.5 is cut to 0.1 here too. Each call must report success, the one
            // that ends in the restore included.
            Assert.True((bool)raisedRetreat.Invoke(motor, [0.5f])!);
            var after = course.UnitRoot.Transform.Position;
            Assert.Equal(before.Y, after.Y);
            Assert.True(before.Z - after.Z <= 0.1f * limit + 1e-5f && after.Z <= before.Z);
        }

        Assert.Equal(1, host.Restores);
        Assert.True(course.UnitRoot.Transform.Position.Z <= host.BlockedBeyondZ);
        Assert.Null(Field<PursuitTraversalGeometry.SupportSnapshot?>("restoreRetreatSupport"));
        Assert.Equal(1, PursuitTraversalFigures.Retreats);
    }

    // Walking the points backwards: a step shorter than the next point stops short of it and heads there next; a
    // long one passes points and ends after four segments at most.
    [Fact]
    public void TheReversePathWalksThePointsBackwardsWithinTheAllowedDistance()
    {
        var plan = ClimbTo(3);
        var root = plan.GetPoint(3);
        var reverse = typeof(PursuitTraversalMotor).GetMethod("TryReverseAscentPath", BindingFlags.NonPublic | BindingFlags.Static)!;
        // Entries 4 to 6 of args are the slots that Invoke fills with the path, the next point and
        // the distance moved. The index names the point to walk to first, so a unit on point 3
        // passes 2.
        bool Reverse(Vector3 from, int index, float allowed, out PursuitTraversalCorePath path, out int next, out float moved)
        {
            object?[] args = [plan, from, index, allowed, null, 0, 0f];
            bool ok = (bool)reverse.Invoke(null, args)!;
            path = (PursuitTraversalCorePath)args[4]!;
            next = (int)args[5]!;
            moved = (float)args[6]!;
            return ok;
        }

        // Half a leg ends between points 3 and 2, so there is one segment and point 2 is still the
        // next target. The lower bound of 0.49 makes sure that nearly all the allowed distance is
        // used.
        float leg = Vector3.Distance(plan.GetPoint(3), plan.GetPoint(2));
        Assert.True(Reverse(root, 2, leg * 0.5f, out var shortPath, out int nextShort, out float movedShort));
        Assert.Equal(1, shortPath.SegmentCount);
        Assert.Equal(2, nextShort);
        Assert.True(movedShort <= leg * 0.5f && movedShort > leg * 0.49f);

        Assert.True(Reverse(root, 2, 100f, out var longPath, out int nextLong, out float movedLong));
        // With an approach the walk back ends at point 1 and does not go on to point 0.
        int first = plan.Input.HasApproach ? 1 : 0;
        Assert.InRange(longPath.SegmentCount, 1, 4);
        // From point 3, one segment ends at point 2 and two end at point 1. Math.Max keeps the
        // expected end from going below the first allowed point.
        Assert.Equal(plan.GetPoint(Math.Max(first, 3 - longPath.SegmentCount)), longPath.GetEnd(longPath.SegmentCount - 1));
        Assert.True(movedLong <= 100f);
        Assert.True(nextLong < 2);

        // There is no path to a target before the first allowed point, none with zero distance
        // allowed, and none for an index one past the last point.
        Assert.False(Reverse(root, first - 1, 1f, out _, out _, out _));
        Assert.False(Reverse(root, 2, 0f, out _, out _, out _));
        Assert.False(Reverse(root, plan.PointCount, 1f, out _, out _, out _));
    }

    // A fall step that moves the unit up, or that was not taken from the recorded root, clears the raised record.
    [Theory]
    [InlineData(-0.05f, true)]
    [InlineData(0.05f, false)]
    public void ARaisedRecordFollowsOnlyADownwardFallStep(float dy, bool kept)
    {
        ClimbTo(2, false);
        RejectAndFall();
        Assert.NotNull(Field<PursuitTraversalGeometry.Plan?>("raisedRetreatPlan"));
        var before = course.UnitRoot.Transform.Position;
        // Clock, version and root are read before the pose is written, because the refresh is told
        // where the step began. motionTime then moves on by the same 0.025 that is passed as the
        // step's duration.
        float clock = Field<float>("motionTime");
        uint version = Field<uint>("restoreRetreatVersion");
        var after = before + new Vector3(0f, dy, 0f);
        motor.WritePose(after, Quaternion.Identity);
        SetField("motionTime", clock + 0.025f);

        Call("RefreshRaisedRetreatAfterFall", version, before, after, clock, 0.025f);

        Assert.Equal(kept, Field<PursuitTraversalGeometry.Plan?>("raisedRetreatPlan") is not null);
        if (kept)
        {
            // A kept record follows the unit: its root becomes the new pose, so the motor still
            // takes the retreat's pose as current.
            Assert.Equal(after, Field<Vector3>("restoreRetreatRoot"));
            Assert.True(motor.RestoreRetreatPoseCurrent());
        }
    }
}

// The contact patch of a surface: further supports a landing relied on are attached, at most sixteen in all.
public sealed class PursuitPatchDependencyTests : IDisposable
{
    public PursuitPatchDependencyTests()
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
        Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        PursuitQueryBudget.ResetStaticState();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The snapshot is tied to the support revision read at the moment of the call, so one captured
    /// earlier carries an earlier reading.
    /// </summary>
    private static PursuitTraversalGeometry.SupportSnapshot Snapshot(Collider collider)
        => PursuitTraversalGeometry.SupportSnapshot.Capture(collider, PursuitTraversalSupportEpoch.ReadRevision);

    /// <summary>
    /// The surface is changed in place, so the tests look at its ContactCount after the call as
    /// well as at the result.
    /// </summary>
    private static bool Retain(PursuitTraversalMotor motor, PursuitTraversalMotor.Surface surface, PursuitTraversalGeometry.SupportSnapshot centre,
        PursuitTraversalGeometry.SupportSnapshot?[] dependencies, int count)
        => (bool)typeof(PursuitTraversalMotor).GetMethod("RetainPatchDependencies", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(motor, [surface, centre, dependencies, count])!;

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ASurfaceWithFourteenContactsAcceptsTwoMoreAndRefusesThree(int extra, bool accepted)
    {
        var course = PursuitCourse.Build();
        var motor = new PursuitTraversalMotor(course.UnitRoot.Transform, new PursuitRestoreRetreatTests.RetreatHost(course.UnitRoot.Transform), 1);
        // Both arrays have 16 slots, so 14 held contacts leave room for two.
        var surface = new PursuitTraversalMotor.Surface
        {
            Snapshot = Snapshot(course.Crate),
            ContactSupports = new PursuitTraversalGeometry.SupportSnapshot?[16],
            ContactPublishers = new PursuitTraversalSupportEpoch?[16],
        };
        var held = new BoxCollider[14];
        var fresh = new BoxCollider[extra];
        for (int i = 0; i < held.Length; i++)
        {
            held[i] = PursuitMotorTestScene.Box(new Vector3(5f + i, 0.5f, 5f), Vector3.One, "held " + i);
        }
        for (int i = 0; i < extra; i++)
        {
            fresh[i] = PursuitMotorTestScene.Box(new Vector3(-5f - i, 0.5f, 5f), Vector3.One, "new " + i);
        }
        // Brings the physics scene up to date with the new boxes before they are admitted and
        // captured.
        Physics.SyncTransforms();
        for (int i = 0; i < held.Length; i++)
        {
            Assert.True(PursuitTraversalSupportEpoch.TryAdmit(held[i], out _));
            surface.ContactSupports[i] = Snapshot(held[i]);
            surface.ContactCount++;
        }
        var dependencies = new PursuitTraversalGeometry.SupportSnapshot?[extra + 1];
        // The first dependency is one the surface already holds and must not take a second slot:
        // 14 and 2 new ones make 16 and pass, while 14 and 3 make 17 and are refused.
        dependencies[0] = surface.ContactSupports[3];
        for (int i = 0; i < extra; i++)
        {
            // Contact snapshots are taken of admitted supports.
            Assert.True(PursuitTraversalSupportEpoch.TryAdmit(fresh[i], out _));
            dependencies[i + 1] = Snapshot(fresh[i]);
        }
        // Captured again once the admissions are done, with none between this and the centre's
        // snapshot below, so neither dates from before them.
        surface.Snapshot = Snapshot(course.Crate);

        Assert.Equal(accepted, Retain(motor, surface, Snapshot(course.Crate), dependencies, dependencies.Length));
        // A refusal attaches nothing: the count stays at 14 although two of the three new supports
        // would have fitted.
        Assert.Equal(accepted ? 16 : 14, surface.ContactCount);
    }

    [Fact]
    public void AForeignSupportWithARigidBodyIsRefused()
    {
        var course = PursuitCourse.Build();
        var motor = new PursuitTraversalMotor(course.UnitRoot.Transform, new PursuitRestoreRetreatTests.RetreatHost(course.UnitRoot.Transform), 1);
        var surface = new PursuitTraversalMotor.Surface { Snapshot = Snapshot(course.Crate) };
        var cart = PursuitMotorTestScene.Box(new Vector3(3f, 0.5f, 3f), Vector3.One, "cart");
        // A kinematic body is not moved by forces, yet the cart is refused all the same.
        cart.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        Physics.SyncTransforms();
        PursuitTraversalSupportEpoch.TryAdmit(cart, out _);
        surface.Snapshot = Snapshot(course.Crate);

        Assert.False(Retain(motor, surface, Snapshot(course.Crate), [Snapshot(cart)], 1));
        Assert.Equal(0, surface.ContactCount);
        // The same surface and centre pass with an empty list, so the refusal above came from the
        // cart and not from them.
        Assert.True(Retain(motor, surface, Snapshot(course.Crate), [], 0));
    }
}
