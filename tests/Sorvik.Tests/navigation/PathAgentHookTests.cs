/*
 * Checks the hooks that path agents offer to the game: failure counting, paths held back during a
 * pause, published poses and local pursuit. Inherited setup gives each test a fresh runtime and
 * the rooms mesh, and Frame moves time on by 1/60 s. A path takes more than one frame: a
 * destination set now is searched in the next frame and answered in the one after, so the number
 * of Frame calls before a pause decides what the pause catches. Most tests run one frame after
 * creating their agents, before they give orders or take readings.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The path agent's own hooks over the rooms mesh (a 16 m floor split by a wall with a doorway at x = 8).
public sealed class PathAgentHookTests : RoomsAgentTests
{
    /// <summary>
    /// Stops time first and then tells the agents through the static hook, which takes no agent and
    /// so is called once for all of them. Resuming needs no counterpart: the tests only set the
    /// time scale back to 1.
    /// </summary>
    private static void Pause()
    {
        Time.TimeScale = 0f;
        PathAgentBase.SorvikPrepareForGameplayPause();
    }

    [Fact]
    public void GenerationsPhasesAndTheHandOffFailure()
    {
        Assert.Equal(1, PathAgent.NextFailureGeneration(-1));
        Assert.Equal(1, PathAgent.NextFailureGeneration(0));
        Assert.Equal(8, PathAgent.NextFailureGeneration(7));
        var agents = Enumerable.Range(0, 6).Select(i => Agent(2 + i, 2)).ToList();
        // Phases are handed out in creation order and wrap after five, so the sixth agent shares
        // phase 0 with the first.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0 }, agents.Select(a => a.WallSamplingPhase));
        // The world keeps its own copy of the phase as a byte, found by the agent's handle; the
        // two must agree.
        Assert.Equal(agents.Select(a => (byte)a.WallSamplingPhase), agents.Select(a => PathAgentBase.World!.Get(a.Handle).Phase));

        var b = agents[0];
        b.SorvikRecordEcsPathFailure(new Vector3(9, 0, 9));
        Assert.Equal(1, b.SorvikPathFailureGeneration);
        Assert.Equal(new Vector3(9, 0, 9), b.SorvikLastFailedDestination);
        Assert.False(b.SorvikConsumeEcsHandoffFailure(2)); // a wrong generation still clears it
        // Generation 1 would have matched, but the wrong guess above already used up the record.
        Assert.False(b.SorvikConsumeEcsHandoffFailure(1));
        b.SorvikRecordEcsPathFailure(new Vector3(9, 0, 9));
        Assert.False(b.SorvikConsumeEcsHandoffFailure(0));
        b.IncrementSorvikPathFailure(new Vector3(1, 0, 1));
        // Both ways of recording a failure advance one shared counter: 1 and 2 came from
        // hand-offs, 3 from the plain increment. Only a hand-off can be consumed.
        Assert.Equal(3, b.SorvikPathFailureGeneration);
        Assert.False(b.SorvikConsumeEcsHandoffFailure(3)); // counted without a hand-off
        b.SorvikRecordEcsPathFailure(new Vector3(9, 0, 9));
        Assert.True(b.SorvikConsumeEcsHandoffFailure(4));
    }

    [Fact]
    public void AnswersArrivingInAPauseWaitAndTheLastAppliesBeforeTheFirstMove()
    {
        var a = Agent(3, 3);
        Frame();
        a.destination = new Vector3(5, 0, 5);
        Frame(); // the search runs at the end of this frame; its answer comes with the next
        var start = a.Transform.Position;
        Pause();
        // The answer to the search arrives in this paused frame, so it is noted as deferred and
        // the agent still reports no path.
        Frame();
        Assert.True(a.SorvikHasDeferredPath);
        Assert.False(a.hasPath);
        Assert.Equal(1ul, a.SorvikDeferredPathGeneration);
        a.destination = new Vector3(13, 0, 8); // searched during the pause too
        Frame();
        // Two frames are needed here: one runs the search for the new destination, the other
        // delivers its answer, which replaces the first and raises the generation to 2.
        Frame();
        Assert.Equal(2ul, a.SorvikDeferredPathGeneration);
        Assert.Equal(start, a.Transform.Position);
        Assert.False(a.hasPath);

        Time.TimeScale = 1f;
        Frame();
        Assert.False(a.SorvikHasDeferredPath);
        Assert.True(a.hasPath);
        var path = new List<Vector3>();
        a.GetRemainingPath(path);
        // The end of the path tells which answer was applied: (13, 0, 8) is the second
        // destination, (5, 0, 5) was the first.
        Assert.True(AgentWorld.DistXZ(path[^1], new Vector3(13, 0, 8)) < 0.05f);
        Assert.NotEqual(start, a.Transform.Position); // it walked in the same frame: the path was there first
    }

    /// <summary>
    /// A deferred path refers to graph nodes, so a rescan during the pause makes it unusable. On
    /// resuming, both agents must drop it, but only the one that repaths by itself may search
    /// again. This test adds a path graph hub, because its nodes can be rebuilt on demand.
    /// </summary>
    [Fact]
    public void ADeferredPathOverDestroyedNodesIsDroppedAndSearchedAgain()
    {
        var hub = NavTestSupport.FloorHub(Vector3.Zero, new Vector3(16, 0, 16));
        var again = Agent(3, 3);
        var never = Agent(3, 6);
        never.autoRepath = RepathMode.Never;
        Frame();
        again.destination = new Vector3(5, 0, 4);
        never.destination = new Vector3(5, 0, 7);
        // With RepathMode.Never the agent does not search by itself, so the test must start the
        // search for it to have a path to defer.
        never.SearchPath();
        Frame();
        Pause();
        Frame();
        Assert.True(again.SorvikHasDeferredPath && never.SorvikHasDeferredPath);
        Assert.True(again.SorvikDeferredNodeCount > 0);
        hub.Scan(); // the graph is rebuilt during the pause: the noted nodes are destroyed
        Time.TimeScale = 1f;
        Frame();
        Assert.False(again.hasPath || never.hasPath);
        Assert.True(again.pathPending);
        Assert.False(never.pathPending);
        for (int i = 0; i < 120 && !again.reachedDestination; i++)
        {
            Frame();
        }
        Assert.True(again.reachedDestination);
        Assert.False(never.hasPath);
    }

    [Fact]
    public void FinalisedPosesFollowTheWalkAndBreaksAreAnnounced()
    {
        var a = Agent(3, 3);
        var poses = new List<SorvikNativePose>();
        a.SorvikNativePoseFinalized += (_, p) => poses.Add(p);
        Frame();
        a.destination = new Vector3(6, 0, 3);
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        var auto = poses.Where(p => p.Automatic).ToList();
        Assert.NotEmpty(auto);
        // Sequence numbers of automatic poses run without gaps, which lets a listener notice a
        // missed step.
        Assert.All(auto.Zip(auto.Skip(1)), pair => Assert.Equal(pair.First.Sequence + 1, pair.Second.Sequence));
        Assert.Equal(a.Transform.Position, auto[^1].To);
        Assert.Contains(auto, p => p.To.X > p.From.X && p.DeltaTime > 0f && p.Epoch == auto[^1].Epoch);
        uint epoch = a.SorvikNativePoseEpoch;
        // A teleport breaks the chain of steps: the epoch rises by one and the announcing pose is
        // marked as not automatic, so a listener does not take the jump for walking.
        a.Teleport(new Vector3(4, 0, 5), clearPath: true);
        Assert.Equal(epoch + 1, a.SorvikNativePoseEpoch);
        Assert.False(poses[^1].Automatic);
        Assert.Equal(a.SorvikNativePoseEpoch, poses[^1].Epoch);
    }

    [Fact]
    public void PublishedStepsCarryTheGroundUnderTheAgentAndNothingIsPublishedUnheard()
    {
        var a = Agent(3, 3);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(4f, -0.5f, 8f);
        var slab = floor.AddComponent<BoxCollider>();
        // Centred at (4, -0.5, 8), the slab has its top at y = 0, level with the floor, and covers
        // z 0 to 16.
        slab.Size = new Vector3(4f, 1f, 16f); // under x 2..6 only
        // Pushes the slab's new position to the physics side before the agent's first frame looks
        // for ground.
        Physics.SyncTransforms();
        Frame();
        a.destination = new Vector3(12, 0, 3);
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
        // Proves that the agent walked, so the zero sequence below comes from the missing listener
        // and not from standing still.
        Assert.True(a.Transform.Position.X > 3.05f);
        Assert.Equal(0ul, a.SorvikNativePoseSequence); // no one listened: nothing was published
        var poses = new List<SorvikNativePose>();
        a.SorvikNativePoseFinalized += (_, p) => poses.Add(p);
        for (int i = 0; i < 240 && a.Transform.Position.X < 9f; i++)
        {
            Frame();
        }
        var auto = poses.Where(p => p.Automatic).ToList();
        var onSlab = auto.Where(p => p.To.X < 5.5f).ToList();
        // The slab ends at x = 6; poses from 5.5 to 6.5 are left out because the ground result
        // near the edge is not what is tested.
        var offSlab = auto.Where(p => p.To.X > 6.5f).ToList();
        Assert.NotEmpty(onSlab);
        Assert.NotEmpty(offSlab);
        Assert.All(onSlab, p =>
        {
            Assert.True(p.FreshGround);
            Assert.Same(slab, p.Ground.Collider);
            Assert.Equal(0f, p.Ground.Point.Y, 4);
            Assert.Equal(Vector3.UnitY, p.Ground.Normal);
        });
        Assert.All(offSlab, p =>
        {
            Assert.False(p.FreshGround);
            Assert.Null(p.Ground.Collider);
        });
        // Each step's time is the agent's own step, one frame here.
        Assert.All(auto, p => Assert.Equal(1f / 60f, p.DeltaTime, 5));
    }

    [Fact]
    public void AnAgentDrivenThroughACharacterControllerInvalidatesInsteadOfPublishing()
    {
        var a = Agent(3, 3);
        a.SceneObject.AddComponent<CharacterController>();
        var poses = new List<SorvikNativePose>();
        a.SorvikNativePoseFinalized += (_, p) => poses.Add(p);
        Frame();
        a.destination = new Vector3(6, 0, 3);
        uint epoch = a.SorvikNativePoseEpoch;
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.NotEmpty(poses);
        Assert.DoesNotContain(poses, p => p.Automatic);
        // The epoch must rise at least once in each of the ten frames, while the sequence stays at
        // 0: listeners hear of breaks, not of steps.
        Assert.True(a.SorvikNativePoseEpoch >= epoch + 10);
        Assert.Equal(0ul, a.SorvikNativePoseSequence);
    }

    [Fact]
    public void AUnitMovedDuringAPauseResumesFromStandingAnUnmovedOneKeepsItsPace()
    {
        var moved = Agent(3, 3);
        var kept = Agent(3, 6);
        Frame();
        moved.destination = new Vector3(6, 0, 3);
        kept.destination = new Vector3(6, 0, 6);
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        float pace = kept.velocity.Length();
        // With a pace above 1, the kept agent's lower limit of pace - 0.5 lies above the 0.5 that
        // the moved agent must stay under, so the two checks cannot both pass for the same speed.
        Assert.True(pace > 1f);
        Pause();
        Frame();
        // Read after the paused frame, so that only a change made on resuming counts.
        uint epochMoved = moved.SorvikNativePoseEpoch, epochKept = kept.SorvikNativePoseEpoch;
        moved.Transform.Position += new Vector3(0, 0, 0.5f);
        Time.TimeScale = 1f;
        Frame();
        Assert.True(moved.velocity.Length() < 0.5f);
        Assert.True(kept.velocity.Length() > pace - 0.5f);
        Assert.True(moved.SorvikNativePoseEpoch > epochMoved);
        Assert.Equal(epochKept, kept.SorvikNativePoseEpoch);
    }

    /// <summary>
    /// Each refused case changes one condition of a request that would otherwise be accepted;
    /// "accepted" matches no case in the switch and runs with the defaults. A refusal must also
    /// leave no trace: generation 0 and a zero target.
    /// </summary>
    [Theory]
    [InlineData("accepted", true)]
    [InlineData("generation 0", false)]
    [InlineData("negative generation", false)]
    [InlineData("paused", false)]
    [InlineData("inactive object", false)]
    [InlineData("disabled agent", false)]
    [InlineData("may not move", false)]
    [InlineData("crossing a link", false)]
    [InlineData("destination changed while crossing a link", false)]
    [InlineData("search pending", false)]
    [InlineData("has a path", false)]
    [InlineData("target not finite", false)]
    [InlineData("expiry passed", false)]
    [InlineData("expiry not a number", false)]
    [InlineData("expiry infinite", false)]
    public void ALocalPursuitStartsOnlyForAFreeRunningAgentWithoutAPath(string situation, bool accepted)
    {
        var a = Agent(3, 3);
        Frame();
        var target = new Vector3(5, 0, 3);
        float expires = Time.TimeSinceLevelLoad + 5f;
        int generation = 7;
        var w = PathAgentBase.World!;
        switch (situation)
        {
            case "generation 0": generation = 0; break;
            case "negative generation": generation = -3; break;
            case "paused": Time.TimeScale = 0f; break;
            case "inactive object": a.SceneObject.SetActive(false); break;
            case "disabled agent": a.Enabled = false; break;
            case "may not move": a.canMove = false; break;
            case "crossing a link":
                Assert.True(w.TraverseLink(a.Handle, w.AddLink(new OffMeshLink(new Vector3(3, 0, 3), new Vector3(3, 0, 6), 0.5f))));
                break;
            case "destination changed while crossing a link":
                Assert.True(w.TraverseLink(a.Handle, w.AddLink(new OffMeshLink(new Vector3(3, 0, 3), new Vector3(3, 0, 6), 0.5f))));
                // A destination given on a link is held back until the crossing is over; the flag
                // checked below shows that this state was reached.
                a.destination = new Vector3(5, 0, 5);
                Frame();
                Assert.True(a.pathUpdateDelayedByLink);
                break;
            // No frame runs after this, so the search is still outstanding when the pursuit is
            // requested.
            case "search pending": a.destination = new Vector3(5, 0, 5); break;
            case "has a path":
                a.destination = new Vector3(13, 0, 8);
                for (int i = 0; i < 4 && !a.hasPath; i++)
                {
                    Frame();
                }
                Assert.True(a.hasPath);
                break;
            case "target not finite": target = new Vector3(float.PositiveInfinity, 0, 3); break;
            // Expiry equal to the current time is already too late; it must lie strictly ahead.
            case "expiry passed": expires = Time.TimeSinceLevelLoad; break;
            case "expiry not a number": expires = float.NaN; break;
            case "expiry infinite": expires = float.PositiveInfinity; break;
        }
        Assert.Equal(accepted, a.TrySetSorvikLocalPursuit(target, 0.5f, expires, generation));
        Assert.Equal(accepted, a.SorvikLocalPursuitActive);
        Assert.Equal(accepted ? 7 : 0, a.SorvikLocalPursuitGeneration);
        Assert.Equal(accepted ? target : Vector3.Zero, a.SorvikLocalPursuitTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEndedPursuitStopsTheAgentShortOfItsPoint(bool byExpiry)
    {
        var a = Agent(3, 3);
        Frame();
        Assert.True(a.TrySetSorvikLocalPursuit(new Vector3(7.5f, 0, 3), 0.2f, Time.TimeSinceLevelLoad + (byExpiry ? 0.5f : 10f), 5));
        // 30 frames are 0.5 s, just the expiry of the first variant; the other has 10 s and is
        // still running when it is cleared with its own generation.
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        if (!byExpiry)
        {
            a.ClearSorvikLocalPursuit(5);
        }
        Assert.False(a.SorvikLocalPursuitActive);
        for (int i = 0; i < 90; i++)
        {
            Frame();
        }
        Assert.True(a.velocity.Length() < 0.05f);
        // The agent started at x = 3 and had until 7.5 to go: the range shows that it moved, then
        // braked instead of coasting on to the point.
        Assert.InRange(a.Transform.Position.X, 3.5f, 6.5f);
    }

    [Fact]
    public void ADestinationGivenDuringAPursuitEndsItAndIsWalkedTo()
    {
        var a = Agent(3, 3);
        Frame();
        Assert.True(a.TrySetSorvikLocalPursuit(new Vector3(7.5f, 0, 3), 0.2f, Time.TimeSinceLevelLoad + 30f, 5));
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
        a.destination = new Vector3(3, 0, 12);
        // At most 410 frames, under 7 s, pass in this test, so the 30 s expiry cannot be what ends
        // the pursuit.
        for (int i = 0; i < 400 && !a.reachedDestination; i++)
        {
            Frame();
        }
        Assert.False(a.SorvikLocalPursuitActive);
        Assert.True(a.reachedDestination);
    }
}
