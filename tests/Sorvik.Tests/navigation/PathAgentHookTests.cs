using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The path agent's own hooks over the rooms mesh (a 16 m floor split by a wall with a doorway at x = 8).
public sealed class PathAgentHookTests : RoomsAgentTests
{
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
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0 }, agents.Select(a => a.WallSamplingPhase));
        Assert.Equal(agents.Select(a => (byte)a.WallSamplingPhase), agents.Select(a => PathAgentBase.World!.Get(a.Handle).Phase));

        var b = agents[0];
        b.SorvikRecordEcsPathFailure(new Vector3(9, 0, 9));
        Assert.Equal(1, b.SorvikPathFailureGeneration);
        Assert.Equal(new Vector3(9, 0, 9), b.SorvikLastFailedDestination);
        Assert.False(b.SorvikConsumeEcsHandoffFailure(2)); // a wrong generation still clears it
        Assert.False(b.SorvikConsumeEcsHandoffFailure(1));
        b.SorvikRecordEcsPathFailure(new Vector3(9, 0, 9));
        Assert.False(b.SorvikConsumeEcsHandoffFailure(0));
        b.IncrementSorvikPathFailure(new Vector3(1, 0, 1));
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
        Frame();
        Assert.True(a.SorvikHasDeferredPath);
        Assert.False(a.hasPath);
        Assert.Equal(1ul, a.SorvikDeferredPathGeneration);
        a.destination = new Vector3(13, 0, 8); // searched during the pause too
        Frame();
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
        Assert.True(AgentWorld.DistXZ(path[^1], new Vector3(13, 0, 8)) < 0.05f);
        Assert.NotEqual(start, a.Transform.Position); // it walked in the same frame: the path was there first
    }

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
        Assert.All(auto.Zip(auto.Skip(1)), pair => Assert.Equal(pair.First.Sequence + 1, pair.Second.Sequence));
        Assert.Equal(a.Transform.Position, auto[^1].To);
        Assert.Contains(auto, p => p.To.X > p.From.X && p.DeltaTime > 0f && p.Epoch == auto[^1].Epoch);
        uint epoch = a.SorvikNativePoseEpoch;
        a.Teleport(new Vector3(4, 0, 5), clearPath: true);
        Assert.Equal(epoch + 1, a.SorvikNativePoseEpoch);
        Assert.False(poses[^1].Automatic);
        Assert.Equal(a.SorvikNativePoseEpoch, poses[^1].Epoch);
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
        Assert.True(pace > 1f);
        Pause();
        Frame();
        uint epochMoved = moved.SorvikNativePoseEpoch, epochKept = kept.SorvikNativePoseEpoch;
        moved.Transform.Position += new Vector3(0, 0, 0.5f);
        Time.TimeScale = 1f;
        Frame();
        Assert.True(moved.velocity.Length() < 0.5f);
        Assert.True(kept.velocity.Length() > pace - 0.5f);
        Assert.True(moved.SorvikNativePoseEpoch > epochMoved);
        Assert.Equal(epochKept, kept.SorvikNativePoseEpoch);
    }
}
