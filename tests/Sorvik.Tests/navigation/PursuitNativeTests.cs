/*
 * Checks what a PursuitTraversalMotor records, follows and refuses around the moment its unit
 * passes to the path agent, with PursuitNativeScene as both its world and its host. The usual
 * order is StandAfterClimb, which anchors the climb where the unit already stands, then HandBack,
 * which captures the native contact before it gives up ownership; the acquisition tests stop after
 * the first and let Tick do the rest. Poses reach the motor from an agent walking on the flat
 * mesh, or by hand through Step and ObserveNativePose. Frame both advances the engine and takes
 * the motor's query turn, so it runs ahead of Tick.
 */
using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The motor after handing a unit back to its path agent on a raised support: following the agent's published
// steps, re-proving the contact from them, retiring history the unit walked back below, and the acquisition walk
// to a root the navigation mesh can reach.
public sealed class PursuitNativeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this scene exists even in
    /// tests that make their own. The second scene's constructor calls EngineRuntime.Reset after
    /// this one was built, so those tests work only with their local scene.
    /// </summary>
    private readonly PursuitNativeScene scene = new();

    /// <summary>
    /// In tests with a local scene the engine reset runs twice, first for the local scene at the
    /// end of the test and then here, so the scene's Dispose has to tolerate being repeated.
    /// </summary>
    public void Dispose() => scene.Dispose();

    private PursuitTraversalMotor Motor => scene.Motor;

    /// <summary>
    /// Read from the motor at each use, so it is whatever surface is recorded at that moment. It
    /// has no meaning before HandBack has captured a contact.
    /// </summary>
    private PursuitTraversalMotor.Surface CrateSurface => Motor.NativeContactSurface!;

    [Fact]
    public void TheAgentsPublishedStepsMoveTheRecordAndProveTheContactWhereItStopped()
    {
        using var onMesh = new PursuitNativeScene(onMesh: true);
        var motor = onMesh.Motor;
        onMesh.StandAfterClimb();
        onMesh.HandBack();
        var start = onMesh.Root.Position;
        Assert.True(motor.NativeContinuityRequired);
        Assert.Same(onMesh.Agent, motor.NativeContinuitySourceAgent);
        Assert.False(onMesh.Agent.PoseWritableApart); // the motor listens

        onMesh.Agent.destination = start + new Vector3(0.8f, 0f, 0f);
        // The bound of 120 frames is two seconds at the default 1/60 s. Running into it does not
        // fail by itself; the distance check below does that.
        for (int i = 0; i < 120 && !onMesh.Agent.reachedEndOfPath; i++)
        {
            onMesh.Frame();
        }
        onMesh.Frame();
        var end = onMesh.Root.Position;
        // The destination is 0.8 m away, so this accepts an agent that stops up to 0.3 m short.
        Assert.True(end.X > start.X + 0.5f);
        Assert.False(motor.NativeContinuityRevoked);
        Assert.True(motor.NativeContinuityValid);
        Assert.Equal(end, motor.NativeContinuityRoot);
        Assert.Equal(onMesh.Agent.SorvikNativePoseSequence, motor.NativeContinuitySequence);

        // The contact is re-proven where the agent stopped, from its published steps.
        var surface = motor.NativeContactSurface!;
        var ground = PursuitNativeScene.GroundUnder(end);
        // Following steps moves only the continuity root. The contact root stays where HandBack
        // captured it until TryObserveNativeContact proves the contact at the new place, which is
        // why the two differ here.
        Assert.Equal(start, motor.NativeContactRoot);
        Assert.True(motor.TryObserveNativeContact(surface, ground));
        Assert.Equal(end, motor.NativeContactRoot);
        Assert.True(motor.NativeContactMatches(motor.CurrentContactSnapshot(ground.Collider), ground.Point, ground.Normal, end));
    }

    // The on-mesh scene after the agent carried the unit 0.6 m along the crate and came to rest, the contact proven
    // there: ready for a native return admission.
    private static PursuitNativeScene CarriedAndAtRest()
    {
        // The caller owns the returned scene and must dispose it.
        var onMesh = new PursuitNativeScene(onMesh: true);
        onMesh.StandAfterClimb();
        onMesh.HandBack();
        onMesh.Agent.destination = onMesh.Root.Position + new Vector3(0.6f, 0f, 0f);
        // Both conditions are needed: reaching the end of the path does not by itself mean the
        // velocity has dropped to zero, and a unit still moving would leave the place where the
        // contact is proven.
        for (int i = 0; i < 240 && !(onMesh.Agent.reachedEndOfPath && onMesh.Agent.velocity.Length() < 0.001f); i++)
        {
            onMesh.Frame();
        }
        var end = onMesh.Root.Position;
        // Without this the contact root would still be the one captured at hand-back, 0.6 m behind
        // the unit.
        Assert.True(onMesh.Motor.TryObserveNativeContact(onMesh.Motor.NativeContactSurface!, PursuitNativeScene.GroundUnder(end)));
        return onMesh;
    }

    /// <summary>
    /// Builds an admission from the state of the current frame: the ground under the unit, the
    /// native contact's surface and the course ground as landing. It asserts that the target can be
    /// captured, so TargetCurrent must be true when it is called.
    /// </summary>
    private static PursuitTraversalMotor.NativeReturnApproachAdmission Admit(PursuitNativeScene s, Vector3 goal)
    {
        var m = s.Motor;
        var ground = PursuitNativeScene.GroundUnder(s.Root.Position);
        var landing = m.CurrentContactSnapshot(s.Course.Ground);
        Assert.True(s.TryCaptureReturnTarget(new Vector3(0f, -1f, -3f), out var target));
        return new PursuitTraversalMotor.NativeReturnApproachAdmission(m, m.NativeContactSurface, ground, goal, m.CurrentContactSnapshot(ground.Collider),
            landing, landing, target);
    }

    [Fact]
    public void AnAdmissionHoldsInItsOwnFrameOnlyAndNotAfterTheAgentMoves()
    {
        using var s = CarriedAndAtRest();
        var goal = s.Root.Position + new Vector3(1f, 0f, 0f);
        var admission = Admit(s, goal);
        Assert.True(s.Motor.NativeReturnApproachCurrent(admission));
        // Frame and pose are unchanged here, so only the host's answer about the target can turn
        // the admission down. The motor asks again instead of relying on the evidence captured
        // earlier.
        s.TargetCurrent = false;
        Assert.False(s.Motor.NativeReturnApproachCurrent(admission));
        // Has to be restored before the next Admit, whose target capture asserts it.
        s.TargetCurrent = true;
        // Thirty metres away is out of every profile's reach.
        Assert.False(s.Motor.NativeReturnApproachLocalCurrent(Admit(s, s.Root.Position + new Vector3(30f, 0f, 0f))));
        // The agent is at rest, so only the frame changes. A new admission to the same goal holds
        // afterwards, which shows that the goal itself is still acceptable.
        s.Frame();
        Assert.False(s.Motor.NativeReturnApproachCurrent(admission));
        Assert.True(s.Motor.NativeReturnApproachCurrent(Admit(s, goal)));
        // A step of the agent after the admission makes it stale.
        var fresh = Admit(s, goal);
        s.Agent.destination = s.Root.Position + new Vector3(0f, 0f, 0.5f);
        s.Frame();
        s.Frame();
        Assert.False(s.Motor.NativeReturnApproachCurrent(fresh));
    }

    [Theory]
    [InlineData(31, false)]
    [InlineData(32, true)]
    public void ARejectedDescentTakesTheUnitBackInTheSameFrameWhenThirtyTwoQueriesAreLeft(int left, bool taken)
    {
        using var s = CarriedAndAtRest();
        var admission = Admit(s, s.Root.Position + new Vector3(1f, 0f, 0f));
        // Puts the motor in the state that this path starts from, without playing a descent that
        // gets rejected.
        SetField(s.Motor, "lastDescentGeometryRejected", true);
        SetField(s.Motor, "nativeReturnApproachDelta", 0.05f);
        // Leaves exactly the given number of queries: with A available, spending A - 32 leaves 32.
        // The check below fails if the turn started with fewer than that.
        int spend = PursuitQueryBudget.AvailableQueries(s.Motor) - left;
        Assert.True(spend >= 0 && PursuitQueryBudget.SpendQueries(s.Motor, spend));
        s.Motor.TryNativeReturnApproach(admission);
        Assert.Equal(taken, s.Motor.OwnsMovement);
        Assert.Equal(taken ? 1 : 0, s.Acquisitions);
        // Frame cleared this flag at the start of the turn, so a denial seen here was not carried
        // over from an earlier frame. With 31 queries left the refusal comes before the host is
        // asked for movement, hence zero acquisitions.
        Assert.Equal(!taken, ((IPursuitQueryClient)s.Motor).QueryAccount.BudgetDenied);
        if (taken)
        {
            Assert.Equal(PursuitTraversalMotorPhase.Supported, s.Motor.Phase);
            Assert.Same(admission.Surface, s.Motor.Standing);
            // The motor carries the unit now: the admission is spent.
            Assert.False(s.Motor.NativeReturnApproachLocalCurrent(admission));
        }
    }

    /// <summary>
    /// The field is looked up by name, so renaming it in the motor still compiles and only fails
    /// when the test runs.
    /// </summary>
    private static void SetField<T>(PursuitTraversalMotor motor, string name, T value) =>
        typeof(PursuitTraversalMotor).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(motor, value);

    [Fact]
    public void AnAcceptedStepMovesTheRecordAndAnyStepThatDoesNotContinueItRevokes()
    {
        scene.StandAfterClimb();
        scene.HandBack();
        var start = scene.Root.Position;
        var first = start + new Vector3(0.05f, 0f, 0f);
        // The agent's own sequence has not moved, so a step numbered one past it continues the capture.
        Motor.ObserveNativePose(scene.Agent, scene.Step(first));
        Assert.True(Motor.NativeContinuityValid);
        Assert.Equal(first, Motor.NativeContinuityRoot);
        Assert.Equal(0.05f, Motor.NativeContinuityTravelThisFrame, 5);
        // The next step skips a number.
        var second = first + new Vector3(0.05f, 0f, 0f);
        // Step numbers a pose one past the motor's record, plus the skip. If the accepted step was
        // n, this one carries n + 2 where n + 1 is due. The record stays at the last accepted
        // root.
        Motor.ObserveNativePose(scene.Agent, scene.Step(second, skip: 1));
        Assert.True(Motor.NativeContinuityRevoked);
        Assert.Equal(first, Motor.NativeContinuityRoot);
    }

    /// <summary>
    /// Each case spoils one thing about a step that the previous test shows to be accepted: 0.05 m
    /// along x in 0.05 s.
    /// </summary>
    [Theory]
    [InlineData("another agent")]
    [InlineData("sequence skips one")]
    [InlineData("starts elsewhere")]
    [InlineData("no time")]
    [InlineData("too long a step time")]
    [InlineData("an invalidation")]
    [InlineData("faster than the agent")]
    public void AStepThatDoesNotContinueTheLastIsNotFollowedAndRevokes(string fault)
    {
        scene.StandAfterClimb();
        scene.HandBack();
        var start = scene.Root.Position;
        var to = start + new Vector3(0.05f, 0f, 0f);
        var source = scene.Agent;
        // Step really moves the root, so the unit stands at the new place whether or not the motor
        // follows the pose.
        var pose = scene.Step(to);
        switch (fault)
        {
            case "another agent":
                // The pose is left untouched, so the refusal rests on the source alone.
                source = scene.Course.AddBox("other", new Vector3(9f, 0.5f, 9f), Vector3.One).SceneObject.AddComponent<PathAgent>();
                break;
            case "sequence skips one":
                pose = pose with { Sequence = pose.Sequence + 1 };
                break;
            case "starts elsewhere":
                // A gap of a tenth of a millimetre between the recorded root and the step's start
                // is already too much.
                pose = pose with { From = start + new Vector3(0f, 0f, 1e-4f) };
                break;
            case "no time":
                pose = pose with { DeltaTime = 0f };
                break;
            case "too long a step time":
                pose = pose with { DeltaTime = 0.11f };
                break;
            case "an invalidation":
                pose = pose with { Automatic = false };
                break;
            case "faster than the agent":
                // The step covers 0.05 m in 0.05 s, which is 1 m/s, ten times what this limit
                // allows.
                scene.Agent.maxSpeed = 0.1f;
                break;
        }
        Motor.ObserveNativePose(source, pose);
        Assert.True(Motor.NativeContinuityRevoked);
        Assert.Null(Motor.NativeContinuitySourceAgent);
        Assert.NotEqual(to, Motor.NativeContinuityRoot);
        Assert.True(scene.Agent.PoseWritableApart); // no longer listened to
        Assert.False(Motor.NativeContactCurrent(CrateSurface));
        // There is ground under the unit, yet the contact is refused: with a host that publishes
        // steps, a revoked record is not replaced by sampling the ground.
        Assert.False(Motor.TryObserveNativeContact(CrateSurface, PursuitNativeScene.GroundUnder(to)));
    }

    [Fact]
    public void AfterTheMotorTakesTheUnitBackNoPublishedStepIsFollowed()
    {
        scene.StandAfterClimb();
        scene.HandBack();
        // Taking ownership is enough to detach the motor from the agent; no frame or pose comes in
        // between.
        Motor.SetMovementOwnership(true);
        Assert.Null(Motor.NativeContinuitySourceAgent);
        Assert.False(Motor.NativeContinuityRequired);
        Assert.True(scene.Agent.PoseWritableApart);
    }

    /// <summary>
    /// From (-1.6, 0.4) the first two lines are about 3.56 m long and the third about 4.38 m, which
    /// needs more samples than allowed.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 2.6f, false, true)] // a straight line over the crate's top
    [InlineData(1.2f, 2.6f, true, false)] // a post on the crate stands in the way
    [InlineData(1.5f, 3.5f, false, false)] // more than 24 samples away
    public void WithoutPublishedStepsTheContactIsProvenByGroundAlongTheLine(float x, float z, bool blocked, bool proven)
    {
        using var s = new PursuitNativeScene(publishesSteps: false);
        // Must come before StandAfterClimb, which anchors the climb's arrival at the current root.
        s.Root.Position = s.OnCrate(-1.6f, 0.4f);
        Physics.SyncTransforms();
        s.StandAfterClimb();
        s.HandBack();
        var motor = s.Motor;
        var start = s.Root.Position;
        Assert.False(motor.NativeContinuityRequired);
        var surface = motor.NativeContactSurface!;
        if (blocked)
        {
            // Halfway along the line: x = -1.6 + 1.4 = -0.2 and z = 0.4 + 1.1 = 1.5. The post
            // stands on the crate top, from y = 1 to y = 2.
            s.Course.AddBox("post", new Vector3(-0.2f, 1.5f, 1.5f), new Vector3(0.2f, 1f, 0.2f));
        }
        var to = s.OnCrate(x, z);
        s.Root.Position = to;
        Physics.SyncTransforms();
        s.Frame();
        Assert.Equal(proven, motor.TryObserveNativeContact(surface, PursuitNativeScene.GroundUnder(to)));
        // A failed proof leaves the earlier contact root in place.
        Assert.Equal(proven ? to : start, motor.NativeContactRoot);
    }

    [Fact]
    public void WalkingDownOntoAnEarlierClimbsDepartureRetiresItAndTheClimbsAfterIt()
    {
        // Stands on the crate top, spanning x from 0.7 to 1.7 and y from 1 to 2. StandAfterClimb
        // puts the second climb's departure 1 m to its left, at x = 0.2.
        var tower = scene.Course.AddBox("tower", new Vector3(1.2f, 1.5f, 2f), new Vector3(1f, 1f, 1f));
        scene.StandAfterClimb(tower);
        Assert.Equal(2, Motor.HistoryCount);
        scene.HandBack();
        Assert.NotNull(Motor.NativeContactSurface);

        // The agent carried the unit down onto the crate, where the second climb took off.
        var onCrate = scene.OnCrate(-0.2f, 2f);
        scene.Root.Position = onCrate;
        Physics.SyncTransforms();
        scene.Frame();
        var ground = PursuitNativeScene.GroundUnder(onCrate);
        Assert.True(Motor.TryRetireNativeHistory(ground, out bool ancestor));
        Assert.True(ancestor);
        Assert.Equal(1, Motor.HistoryCount);
        Assert.Equal(1, Motor.NativeHistoryRetiredEdges);
        Assert.Equal(1u, Motor.NativeHistoryRetirementSerial);
        // The anchor is where the unit stands now, x = -0.2, and not the recorded departure at x =
        // 0.2.
        Assert.Equal(onCrate, Motor.NativeHistoryRetirementAnchor.Position);
        // The remaining climb arrived on the crate: that is the native contact's surface now, proven where the unit stands.
        Assert.Same(scene.Course.Crate, Motor.NativeContactSurface!.Snapshot!.Collider);
        Assert.Equal(onCrate, Motor.NativeContactRoot);
    }

    [Fact]
    public void WalkingDownToTheFirstDepartureRetiresTheWholeHistory()
    {
        var tower = scene.Course.AddBox("tower", new Vector3(1.2f, 1.5f, 2f), new Vector3(1f, 1f, 1f));
        scene.StandAfterClimb(tower);
        scene.HandBack();
        // On the ground, below the crate departure's anchor and on no departure of the newest climb's plane.
        var below = new Vector3(3f, PursuitCourse.Padding, 2f);
        scene.Root.Position = below;
        Physics.SyncTransforms();
        scene.Frame();
        Assert.True(Motor.TryRetireNativeHistory(PursuitNativeScene.GroundUnder(below), out bool ancestor));
        Assert.True(ancestor);
        Assert.Equal(0, Motor.HistoryCount);
        Assert.Equal(2, Motor.NativeHistoryRetiredEdges);
        Assert.Null(Motor.NativeContactSurface);
        Assert.False(Motor.NativeContinuityRequired);
    }

    [Fact]
    public void AnAcquisitionWalksToARootTheMeshReachesAndHandsTheUnitOver()
    {
        scene.StandAfterClimb();
        var start = scene.Root.Position;
        // Candidate 0, at +0.5 m, is just past this limit of 0.45 m, so the first candidate can
        // already succeed.
        scene.Reachable = p => p.X >= start.X + 0.45f;
        bool owns = true;
        for (int i = 0; i < 120 && owns; i++)
        {
            // The same time step goes to the engine and the motor, and the frame comes first
            // because the tick needs its query turn.
            scene.Frame(0.05f);
            owns = Motor.Tick(0.05f, false, new Vector3(0f, 0f, -3f));
            if (Motor.NativeAcquisitionWalking)
            {
                // Candidate 0 lies half the ring radius along +x.
                Assert.Equal(start.X + 0.5f, Motor.NativeAcquisitionGoal.X, 3);
            }
        }
        Assert.False(owns);
        Assert.Equal(PursuitTraversalMotorPhase.None, Motor.Phase);
        Assert.True(scene.Root.Position.X >= start.X + 0.45f);
        Assert.Equal(start.Z, scene.Root.Position.Z, 3);
        // The scene's constructor resets these static figures, so the count covers this test only.
        Assert.Equal(1, PursuitTraversalFigures.NativeAcquisitions);
        // The agent took the unit over where the walk ended, and the contact was recorded there.
        Assert.Equal(scene.Root.Position, Motor.NativeContactRoot);
        Assert.Same(scene.Agent, Motor.NativeContinuitySourceAgent);
    }

    [Fact]
    public void AUnitWithoutAPlayerProfileNeverSearches()
    {
        // Set before StandAfterClimb, which has the motor read the capsule.
        scene.Capsule = scene.Capsule with { PlayerWallReach = 0f };
        scene.StandAfterClimb();
        // Candidate 0 from a root at x = 0 would satisfy this, so it is the missing wall reach and
        // not the mesh that prevents a search.
        scene.Reachable = p => p.X >= 0.45f;
        Assert.False(Motor.CanAcquireNativeNavigation);
        for (int i = 0; i < 10; i++)
        {
            scene.Frame(0.05f);
            Motor.Tick(0.05f, false, new Vector3(0f, 0f, -3f));
            Assert.False(Motor.NativeAcquisitionWalking);
            Assert.Equal(0, Motor.NativeAcquisitionCandidate);
        }
    }

    [Fact]
    public void CandidatesOffTheSupportAreConsumedWithoutAProbeAndAnExhaustedSearchStaysIdle()
    {
        // Near the crate's +x edge: one inner and three outer candidates lie beyond it, a metre above the ground.
        scene.Root.Position = scene.OnCrate(1.6f, 2f);
        Physics.SyncTransforms();
        scene.StandAfterClimb();
        for (int i = 0; i < 400 && Motor.NativeAcquisitionCandidate < PursuitTraversalMotor.NativeAcquisitionCandidates; i++)
        {
            scene.Frame(0.05f);
            Motor.Tick(0.05f, false, new Vector3(0f, 0f, -3f));
        }
        Assert.Equal(PursuitTraversalMotor.NativeAcquisitionCandidates, Motor.NativeAcquisitionCandidate);
        // The four candidates beyond the edge advance the index without reaching the host, which
        // counts the probes.
        Assert.Equal(12, scene.Probes);
        // Another second of ticks must neither probe again nor restart the search.
        for (int i = 0; i < 20; i++)
        {
            scene.Frame(0.05f);
            Motor.Tick(0.05f, false, new Vector3(0f, 0f, -3f));
        }
        Assert.Equal(12, scene.Probes);
        Assert.False(Motor.NativeAcquisitionWalking);
        Assert.False(Motor.CanAcquireNativeNavigation);
    }

    /// <summary>
    /// The expected values are (sin a, cos a) for a = 30, -30, 60 and -60 degrees: each size is
    /// tried to both sides before the next. The exact zero for Y means that the turn stays
    /// horizontal.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0.8660254f)]
    [InlineData(1, -0.5f, 0.8660254f)]
    [InlineData(2, 0.8660254f, 0.5f)]
    [InlineData(3, -0.8660254f, 0.5f)]
    public void DeflectionsTurnPlusZTowardsPlusXForPositiveAngles(int index, float x, float z)
    {
        var turned = PursuitTraversalMotor.DeflectionTurn(index, Vector3.UnitZ);
        Assert.Equal(x, turned.X, 5);
        Assert.Equal(z, turned.Z, 5);
        Assert.Equal(0f, turned.Y);
    }
}
