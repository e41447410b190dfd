/*
 * Checks that a unit's navigation can be frozen and later restored through
 * AIPlacementNavigationState. TrySuspend stops the agent, ends its pursuit and keeps the earlier
 * settings; Restore puts the flags back but not the movement. Frames advance the agents between
 * these calls, since starting to walk and a pending editor resume both need them.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;

namespace Sorvik.Tests.Ai;

// A sleeping placed unit's navigation, frozen and put back, on the rooms mesh with agents stepping.
public sealed class PlacementNavigationStateTests : RoomsAgentTests
{
    [Fact]
    public void AFrozenAgentStopsAndEndsItsPursuitAndWakesStandingWithItsFlagsBack()
    {
        var a = Agent(3, 3);
        var avoidance = a.SceneObject.AddComponent<LocalAvoidanceAgent>();
        avoidance.agent = a;
        Frame();
        Assert.True(a.TrySetSorvikLocalPursuit(new Vector3(7, 0, 3), 0.2f, Time.TimeSinceLevelLoad + 10f, 3));
        // The agent has to be truly moving first, or the zero velocity after the suspension would
        // prove nothing.
        for (int i = 0; i < 20; i++)
        {
            Frame();
        }
        Assert.True(a.velocity.Length() > 0.5f);
        var repath = a.autoRepath;
        // The frozen state uses Never, so a different starting mode is needed to tell a real
        // restore from an untouched value.
        Assert.NotEqual(RepathMode.Never, repath);
        uint epoch = a.SorvikNativePoseEpoch;

        var state = new AIPlacementNavigationState();
        Assert.True(state.TrySuspend(a, avoidance));
        Assert.False(a.SorvikLocalPursuitActive);
        Assert.False(a.hasPath);
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.True(a.SorvikNativePoseEpoch > epoch);
        Assert.False(a.canMove);
        Assert.Equal(RepathMode.Never, a.autoRepath);
        Assert.True(avoidance.locked);
        // While the agent itself reports Never, the mode it will return to can be read from the
        // saved state.
        Assert.True(state.TryGetRepathMode(a, out var saved) && saved == repath);

        var stood = a.Transform.Position;
        state.Restore();
        Assert.False(state.Suspended);
        Assert.True(a.canMove);
        Assert.Equal(repath, a.autoRepath);
        Assert.False(avoidance.locked);
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        Assert.Equal(stood, a.Transform.Position); // the old pursuit does not carry it on after the wake
    }

    [Fact]
    public void NoSuspensionWhileTheEditorsGrabResumeWaitsForTheAgent()
    {
        new SceneObject("Queue").AddComponent<NavigationQueue>();
        var a = Agent(3, 3);
        Frame();
        NavigationQueue.ScheduleEditorGrabResume(a, (byte)RepathMode.Dynamic);
        Assert.True(NavigationQueue.IsEditorGrabResumePending(a));
        var state = new AIPlacementNavigationState();
        // A refused suspension must change nothing: the resume is still due to act on this agent,
        // so its flags stay as they are until that has run.
        Assert.False(state.TrySuspend(a, null));
        Assert.False(state.Suspended);
        Assert.True(a.canMove);

        Frame(); // the resume runs
        Assert.False(NavigationQueue.IsEditorGrabResumePending(a));
        Assert.True(state.TrySuspend(a, null));
        Assert.False(a.canMove);
    }
}
