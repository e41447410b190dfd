using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Xunit;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Ai;

// A placed unit in edit mode puts its pose to sleep once it has stood still long enough, and every change wakes it
// with its animator and agent exactly as they were.
public sealed class PlacementPoseSleepTests : IDisposable
{
    private readonly List<string> problems = new();
    private float clock;

    public PlacementPoseSleepTests()
    {
        EngineRuntime.Reset();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        if (!GameState.isEditing)
        {
            GameState.EnableEditingMode();
        }
        EngineRuntime.Reset();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            problems.Add(text);
        }
    }

    private AI Place()
    {
        var unit = PlacedUnits.Spawn("m1_garand", Vector3.Zero, Quaternion.Identity);
        Frames(1, 1f / 60f);
        return unit.GetComponent<AI>()!;
    }

    private void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(dt, clock += dt);
        }
    }

    // Runs frames until the unit sleeps; after every frame it sleeps exactly when that frame was at least the settle
    // time and the settle frame count past the last change.
    private void SettleAndCheck(AI ai, float dt)
    {
        for (int i = 0; i < 200 && !ai.SorvikPlacementPoseSleeping; i++)
        {
            Frames(1, dt);
            bool due = Time.TimeSinceLevelLoad >= ai.placementPoseSettleUntil
                && Time.FrameCount - ai.placementPoseWakeFrame >= AI.PlacementPoseSettleFrames;
            Assert.Equal(due, ai.SorvikPlacementPoseSleeping);
        }
        Assert.True(ai.SorvikPlacementPoseSleeping);
        Assert.False(ai.anim!.Enabled);
    }

    [Theory]
    [InlineData(1f / 60f)] // the settle time decides (21 frames)
    [InlineData(0.25f)]    // the frame count decides (0.35 s pass in two frames)
    public void APlacedUnitSleepsAfterTheSettleTimeAndFramesAndItsBonesStopMoving(float dt)
    {
        var ai = Place();
        var anim = ai.anim!;
        Assert.True(anim.Enabled);
        SettleAndCheck(ai, dt);
        Assert.True(ai.placementNavigationState.Suspended);
        Assert.False(ai.pathAgent!.canMove);

        var hip = ai.root_hip[1]!;
        var (p, r) = (hip.Position, hip.Rotation);
        long evaluations = anim.EvaluationCount;
        Frames(30, 1f / 60f);
        // Its own per-frame step and those of its agent and aimer are out of the frame's pass while it sleeps.
        Assert.True(ai.SorvikPlacementPoseStepPaused);
        Assert.True(ai.UpdatePaused && ai.pathAgent!.UpdatePaused && ai.aimer!.UpdatePaused);
        Assert.Equal(evaluations, anim.EvaluationCount);
        Assert.Equal(p, hip.Position);
        Assert.Equal(r, hip.Rotation);
        Assert.True(ai.SorvikPlacementPoseSleeping);
        Assert.Empty(problems);
    }

    [Fact]
    public void MovingOrGrabbingASleepingUnitWakesItAndItSleepsAgainOnceLeftAlone()
    {
        var ai = Place();
        var anim = ai.anim!;
        bool keptBefore = anim.KeepAnimatorStateOnDisable;
        bool canMoveBefore = ai.pathAgent!.canMove;
        SettleAndCheck(ai, 1f / 60f);
        Frames(5, 1f / 60f);
        Assert.True(ai.SorvikPlacementPoseStepPaused);

        // A nudge of 1 cm wakes it at its next step (its paused step comes back for it), every flag as before, and a
        // new settle window starts.
        ai.Transform.Position += new Vector3(0.01f, 0f, 0f);
        Frames(1, 1f / 60f);
        Assert.False(ai.SorvikPlacementPoseStepPaused);
        Assert.False(ai.UpdatePaused || ai.pathAgent!.UpdatePaused || ai.aimer!.UpdatePaused);
        Assert.False(ai.SorvikPlacementPoseSleeping);
        Assert.True(anim.Enabled);
        Assert.Equal(keptBefore, anim.KeepAnimatorStateOnDisable);
        Assert.Equal(canMoveBefore, ai.pathAgent.canMove);
        Assert.False(ai.placementNavigationState.Suspended);
        SettleAndCheck(ai, 1f / 60f);

        // A grab wakes it at once, and no sleep comes while it is held, however long.
        ai.BeginPlacementPoseInteraction();
        Assert.False(ai.SorvikPlacementPoseSleeping);
        Assert.True(anim.Enabled);
        Frames(60, 1f / 60f);
        Assert.False(ai.SorvikPlacementPoseSleeping);
        Assert.Null(ai.placementPoseSleepRoutine);
        ai.EndPlacementPoseInteraction();
        SettleAndCheck(ai, 1f / 60f);
        Assert.Empty(problems);
    }

    [Fact]
    public void PlayWakesASleepingUnitAndItsAnimatorGoesOnFromTheKeptState()
    {
        var ai = Place();
        var anim = ai.anim!;
        bool keptBefore = anim.KeepAnimatorStateOnDisable;
        bool canMoveBefore = ai.pathAgent!.canMove;
        var repathBefore = ai.pathAgent.autoRepath;
        Assert.True(canMoveBefore);
        SettleAndCheck(ai, 1f / 60f);
        Frames(5, 1f / 60f);
        Assert.True(ai.SorvikPlacementPoseStepPaused);
        Assert.True(ai.TryGetPlacementRepathMode(out var frozenMode));
        Assert.Equal(repathBefore, frozenMode);
        var slept = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(slept.NormalizedTime > 0f);

        // Pausing time never wakes it.
        Time.TimeScale = 0f;
        Frames(5, 1f / 60f);
        Assert.True(ai.SorvikPlacementPoseSleeping);
        Time.TimeScale = 1f;
        Frames(10, 1f / 60f);

        GameState.DisableEditingMode();
        Assert.False(ai.SorvikPlacementPoseSleeping);
        Assert.False(ai.SorvikPlacementPoseStepPaused);
        Assert.False(ai.UpdatePaused || ai.pathAgent!.UpdatePaused || ai.aimer!.UpdatePaused);
        Assert.Equal(0, AI.PausedPlacementPoseCount);
        Assert.True(anim.Enabled);
        Assert.Equal(keptBefore, anim.KeepAnimatorStateOnDisable);
        Assert.Equal(canMoveBefore, ai.pathAgent.canMove);
        Assert.Equal(repathBefore, ai.pathAgent.autoRepath);
        Assert.False(ai.TryGetPlacementRepathMode(out _));
        var woken = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(slept, woken);

        // Advanced from here, the clip goes on from where it stood instead of starting over.
        Assert.Equal(1f, anim.Speed);
        anim.Update(0.24f);
        var next = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(slept.FullPathHash, next.FullPathHash);
        Assert.Equal(slept.NormalizedTime + 0.24f / slept.Length, next.NormalizedTime, 4);
        Assert.Empty(problems);
    }

    [Fact]
    public void AStandingCrowdCostsTheSharedStepNothingAndAChangedUnitStillGetsItsStepBack()
    {
        var units = new List<AI>();
        for (int i = 0; i < 4; i++)
        {
            var unit = PlacedUnits.Spawn("m1_garand", new Vector3(i * 3f, 0f, 0f), Quaternion.Identity);
            Frames(1, 1f / 60f);
            units.Add(unit.GetComponent<AI>()!);
        }
        foreach (var ai in units)
        {
            SettleAndCheck(ai, 1f / 60f);
        }
        Frames(5, 1f / 60f);
        Assert.All(units, ai => Assert.True(ai.SorvikPlacementPoseStepPaused));

        // Which units have their step back right after the shared step, before the per-frame pass runs them.
        var given = new List<AI>();
        FrameLoop.InsertBefore(FrameSteps.Update, "test.probe", () =>
        {
            given.Clear();
            given.AddRange(units.Where(u => !u.UpdatePaused));
        });

        // Left alone, none of them is looked at, frame after frame.
        for (int f = 0; f < 10; f++)
        {
            Frames(1, 1f / 60f);
            Assert.Equal(0, AI.PlacementPosesCheckedLastStep);
            Assert.Empty(given);
        }

        // A moved unit, and a unit whose level of detail changed, get their step back at the next frame, alone.
        var (moved, relevelled) = (units[1], units[2]);
        moved.Transform.Position += new Vector3(0.01f, 0f, 0f);
        Frames(1, 1f / 60f);
        Assert.Equal([moved], given);
        Assert.Equal(1, AI.PlacementPosesCheckedLastStep);
        Assert.NotNull(relevelled.aLOD);
        relevelled.aLOD!.m_nCurrentLOD = relevelled.aLOD.m_nCurrentLOD + 1;
        Frames(1, 1f / 60f);
        Assert.Contains(relevelled, given);
        Assert.DoesNotContain(units[0], given);
        Assert.DoesNotContain(units[3], given);

        // A death is rare in edit mode and is checked against every paused unit: the dead one gets its step back.
        var dying = units[3];
        dying.health!.health = 0f;
        Frames(1, 1f / 60f);
        Assert.Contains(dying, given);
        Assert.DoesNotContain(units[0], given);
        Assert.False(dying.SorvikPlacementPoseSleeping);
        Assert.True(units[0].SorvikPlacementPoseStepPaused);
        FrameLoop.Remove("test.probe");
        Assert.Empty(problems);
    }

    [Fact]
    public void ADeadUnitNeverSleepsAndDropsAFrozenAgentInsteadOfRestoringIt()
    {
        var ai = Place();
        ai.health!.health = 0f;
        Frames(60, 1f / 60f);
        Assert.False(ai.SorvikPlacementPoseSleeping);
        Assert.Null(ai.placementPoseSleepRoutine);

        var other = Place();
        SettleAndCheck(other, 1f / 60f);
        Frames(5, 1f / 60f);
        Assert.True(other.SorvikPlacementPoseStepPaused);
        other.health!.health = 0f;
        Frames(1, 1f / 60f);
        Assert.False(other.SorvikPlacementPoseSleeping);
        Assert.False(other.placementNavigationState.Suspended);
        Assert.False(other.pathAgent!.canMove);
        Assert.False(other.anim!.Enabled);
    }

    [Fact]
    public void APauseCountsFromTheMomentItIsAskedForNoSleepIsCommittedAndANudgeNeverWakesASleeper()
    {
        var controller = new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        EngineObject.DontDestroyOnLoad(controller.SceneObject);
        var ai = Place();
        var anim = ai.anim!;
        bool keptBefore = anim.KeepAnimatorStateOnDisable;
        // Run up to the frame whose end would commit the sleep, and ask for a pause inside that frame.
        while (!(Time.TimeSinceLevelLoad + 1f / 60f >= ai.placementPoseSettleUntil
            && Time.FrameCount + 1 - ai.placementPoseWakeFrame >= AI.PlacementPoseSettleFrames))
        {
            Frames(1, 1f / 60f);
        }
        Assert.False(ai.SorvikPlacementPoseSleeping);
        FrameLoop.InsertAfter(FrameSteps.Update, "test.pause", () => TimeSettings.setTimeScale(0f));
        Frames(1, 1f / 60f);
        FrameLoop.Remove("test.pause");
        Assert.Equal(0f, Time.TimeScale);
        // The pause was pending when the frame ended: the game counted as paused, so no sleep was committed.
        Assert.False(ai.SorvikPlacementPoseSleeping);
        Frames(5, 1f / 60f);
        Assert.False(ai.SorvikPlacementPoseSleeping);

        // Time runs again: the unit settles and sleeps.
        TimeSettings.SetTimeScaleInstant(1f);
        SettleAndCheck(ai, 1f / 60f);

        // A pause asked for between frames is committed at the end of the next one; a nudge in that frame finds
        // the game already paused and never wakes the sleeping unit.
        TimeSettings.setTimeScale(0f);
        Assert.Equal(1f, Time.TimeScale);
        ai.Transform.Position += new Vector3(0.01f, 0f, 0f);
        Frames(1, 1f / 60f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ai.SorvikPlacementPoseSleeping);
        Assert.False(anim.Enabled);
        TimeSettings.SetTimeScaleInstant(1f);

        // Play wakes it with its animator as it was.
        GameState.DisableEditingMode();
        Frames(1, 1f / 60f);
        Assert.True(anim.Enabled);
        Assert.Equal(keptBefore, anim.KeepAnimatorStateOnDisable);
        Assert.Empty(problems);
    }
}
