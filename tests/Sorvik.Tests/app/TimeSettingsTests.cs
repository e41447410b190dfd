/*
 * Checks how TimeSettings turns requested time scales into the engine's scale, physics timing and
 * pause state. Most tests create a controller, advance the real frame loop and read static values
 * afterwards. DuringFrame places work inside a frame, which matters because a pause requested
 * there is committed only at the frame's end. The constructor subscribes to pause changes, so
 * tests can check that a change was announced once or not at all. Dispose releases the temporary
 * data folder.
 */
using Sorvik.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.App;
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Graphics;
using Sorvik.Navigation;

namespace Sorvik.Tests.App;

public sealed class TimeSettingsTests : IDisposable
{
    private const float frame = 1f / 60f;

    private readonly TempDataFolder data;
    /// <summary>
    /// Holds true for each announced pause and false for each resume, in order.
    /// </summary>
    private readonly List<bool> pauseNotifications = new();
    private Action? duringNextFrame;
    private float clock;

    public TimeSettingsTests()
    {
        data = new TempDataFolder("sorvik-time-");
        // Work placed here runs inside a real frame: after the per-frame step, before drawing and the frame's end.
        FrameLoop.InsertAfter(FrameSteps.Update, "test.during-frame", () =>
        {
            var work = duringNextFrame;
            // Cleared before the work runs, so it happens in one frame only and anything it queues
            // itself is kept for the next.
            duringNextFrame = null;
            work?.Invoke();
        });
        TimeSettings.GameplayPauseChanged += pauseNotifications.Add;
    }

    public void Dispose()
    {
        data.Dispose();
    }

    /// <summary>
    /// Zero stays a real pause, and negative values and NaN also become zero. A positive value
    /// below 0.01 is raised to 0.01, so a very slow request does not turn into a pause.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.01f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    [InlineData(float.NaN, 0f)]
    public void RequestedScalesAreNormalised(float requested, float expected)
    {
        Assert.Equal(expected, TimeSettings.NormalizeRequestedTimeScale(requested));
    }

    [Fact]
    public void ScaleApproachesRequestAtTwoPerRealSecond()
    {
        CreateController();
        Frames(1);

        TimeSettings.setTimeScale(3f);
        // After 58 frames, about 0.967 s, the scale should be near 1 + 2 × 0.967 = 2.93. Three
        // more frames pass the one second needed, and it stops at exactly 3.
        Frames(58);
        Assert.InRange(Time.TimeScale, 1.5f, 2.99f);

        Frames(3);
        Assert.Equal(3f, Time.TimeScale);
        Assert.Equal(3f, TimeSettings.GetCurrentTime());
        Assert.Equal(3f * TimeSettings.BaseFixedDeltaTime, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void PauseCommitsAtEndOfFrameAndStopsPhysics()
    {
        CreateController();
        Frames(1);
        // The value -1 marks a reading not yet taken, since 0 is a valid scale.
        float currentInFrame = -1f, engineInFrame = -1f, engineLater = -1f;
        DuringFrame(() =>
        {
            TimeSettings.setTimeScale(0f);
            currentInFrame = TimeSettings.GetCurrentTime();
            engineInFrame = Time.TimeScale;
        });
        // This step stays in the loop for later frames, so it keeps its first reading; otherwise
        // the ten paused frames below would overwrite it with 0.
        FrameLoop.InsertBefore(FrameSteps.Draw, "test.later", () => engineLater = engineLater < 0f ? Time.TimeScale : engineLater);

        Frames(1);

        // Inside the frame the request is already visible through GetCurrentTime, while the
        // engine's own scale stays 1 until the frame ends.
        Assert.Equal(0f, currentInFrame);
        Assert.Equal(1f, engineInFrame);
        Assert.Equal(1f, engineLater);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(new[] { true }, pauseNotifications);
        Assert.True(PathAgentBase.Paused);
        Assert.True(PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot);
        Assert.True(PhysicsPauseSnapshot.GameplayAnimatorPoseFrozen);
        Assert.Equal(0f, Sound.Speed);

        long steps = Time.FixedStepCount;
        Frames(10);
        Assert.Equal(steps, Time.FixedStepCount);
        Assert.Equal(new[] { true }, pauseNotifications);
    }

    [Fact]
    public void PauseCancelledInSameFrameLeavesNoTrace()
    {
        CreateController();
        Frames(1);
        // The resume arrives before the frame's end, where the pause would have been committed. So
        // no snapshot, notification or fence may appear, even in the following frames.
        DuringFrame(() =>
        {
            TimeSettings.setTimeScale(0f);
            TimeSettings.setTimeScale(1f);
        });

        Frames(1);
        Assert.False(PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot);
        Assert.False(PhysicsPauseSnapshot.GameplayAnimatorPoseFrozen);
        Assert.False(PathAgentBase.Paused);
        Frames(2);

        Assert.Empty(pauseNotifications);
        Assert.False(TimeSettings.resumePhysicsFenceActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, TimeSettings.GetCurrentTime());
    }

    [Fact]
    public void RequestWhilePausedAppliesAtOnce()
    {
        CreateController();
        PauseDuringFrame();

        // Leaving a pause skips the gradual approach: the scale goes from 0 to 3 at once, without
        // a frame, and the resume is announced once.
        TimeSettings.setTimeScale(3f);

        Assert.Equal(3f, Time.TimeScale);
        Assert.Equal(3f, TimeSettings.GetCurrentTime());
        Assert.Equal(new[] { true, false }, pauseNotifications);
    }

    [Fact]
    public void ResumeFenceAllowsOnePhysicsStepPerFrameUntilAStepRan()
    {
        CreateController();
        Frames(1);
        // At scale 0.5 the fixed step is 0.5 / 30 = 1/60 s and the maximum is 0.5 × 0.15 = 0.075
        // s.
        TimeSettings.SetTimeScaleInstant(0.5f);
        Assert.Equal(1f / 60f, Time.FixedDeltaTime, 6);
        Assert.Equal(0.075f, Time.MaximumDeltaTime, 6);

        PauseDuringFrame();
        TimeSettings.setTimeScale(0.5f);
        Assert.True(TimeSettings.resumePhysicsFenceActive);
        // With the maximum equal to the fixed step, no frame can hold more than one physics step
        // after the resume.
        Assert.Equal(Time.FixedDeltaTime, Time.MaximumDeltaTime);

        long steps = Time.FixedStepCount;
        // A frame adds only 1/120 s of scaled time against a step of 1/60 s, so the step need not
        // come in the first frame. The loop stops at the first step, or after ten frames if none
        // comes.
        for (int i = 0; i < 10 && Time.FixedStepCount == steps; i++)
        {
            Assert.Equal(Time.FixedDeltaTime, Time.MaximumDeltaTime);
            Frames(1);
        }

        Assert.Equal(steps + 1, Time.FixedStepCount);
        Assert.False(TimeSettings.resumePhysicsFenceActive);
        Assert.Equal(0.075f, Time.MaximumDeltaTime, 6);
        Assert.False(PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot);
        Assert.False(PhysicsPauseSnapshot.GameplayAnimatorPoseFrozen);
    }

    [Theory]
    [InlineData(1f, 0.15f, false, 0.15f)]
    [InlineData(1f, 0.02f, false, 1f / 30f)]   // the fixed step is longer than the base maximum
    [InlineData(2f, 0.15f, true, 2f / 30f)]    // the fence allows one step per frame
    [InlineData(0.001f, 0.15f, false, 0.0015f)] // physics never derives from less than 0.01
    public void PhysicsTimingFollowsScale(float scale, float baseMaximum, bool fence, float expectedMaximum)
    {
        TimeSettings.SetBaseMaximumDeltaTime(baseMaximum);
        TimeSettings.ApplyPhysicsTiming(scale, fence);

        // Scale 0.001 counts as 0.01, giving a step of about 0.00033 s and a maximum of 0.01 ×
        // 0.15 = 0.0015 s. At scale 2 the fence lowers the maximum from 0.3 s to the step itself,
        // about 0.067 s.
        Assert.Equal(MathF.Max(scale, 0.01f) / 30f, Time.FixedDeltaTime, 6);
        Assert.Equal(expectedMaximum, Time.MaximumDeltaTime, 6);
    }

    [Fact]
    public void InvalidBaseMaximumIsIgnoredAndProfileHookIsHeard()
    {
        TimeSettings.SetTimeScaleInstant(0.5f);
        TimeSettings.SetBaseMaximumDeltaTime(float.NaN);
        TimeSettings.SetBaseMaximumDeltaTime(-1f);
        TimeSettings.SetBaseMaximumDeltaTime(0f);
        // Still 0.5 × 0.15, so none of the three invalid values replaced the base maximum.
        Assert.Equal(0.075f, Time.MaximumDeltaTime, 6);

        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        RuntimePerformanceProfile.ApplyRuntimeBudgets(0f, false);

        // The profile's budget brings a base maximum of 0.1 s, which is scaled by the current 0.5
        // like any other.
        Assert.Equal(0.5f * 0.1f, Time.MaximumDeltaTime, 6);
    }

    [Fact]
    public void LoadingSceneWhilePausedResumesAtOneWithControlsHidden()
    {
        SceneManager.RegisterBuildScene(1, "level", _ => { });
        var controller = CreateController();
        var ui = new SceneObject("time ui");
        controller.timeScaleUI = ui;
        TimeSettings.ShowUI();
        Assert.True(ui.ActiveSelf);
        // Keeps the object through the single-mode load, so that its inactive state afterwards
        // comes from being hidden, not from being destroyed.
        EngineObject.DontDestroyOnLoad(ui);
        TimeSettings.SetTimeScaleInstant(0.5f);
        PauseDuringFrame();

        SceneManager.LoadSceneAsync(1, LoadSceneMode.Single);
        Frames(1);

        // The scale before the pause was 0.5, so a result of 1 shows that loading resets the speed
        // and does not restore the earlier one.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, TimeSettings.GetCurrentTime());
        Assert.False(ui.ActiveSelf);
        Assert.Equal(new[] { true, false }, pauseNotifications);
    }

    [Fact]
    public void DisablingControllerWithPendingPauseAppliesItAtOnce()
    {
        var controller = CreateController();
        Frames(1);
        DuringFrame(() =>
        {
            TimeSettings.setTimeScale(0f);
            // The controller is disabled while its pause is still pending. The pause must then be
            // applied and announced once, not lost.
            controller.Enabled = false;
        });

        Frames(1);

        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(new[] { true }, pauseNotifications);
    }

    [Fact]
    public void BackgroundCapturesAndForegroundArmsTheFence()
    {
        CreateController();
        Frames(1);

        Application.SetBackgrounded(true);
        Assert.True(PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot);
        Application.SetBackgrounded(false);
        Assert.True(TimeSettings.resumePhysicsFenceActive);

        // At scale 1 a physics step of 1/30 s needs two frames of 1/60 s, so three frames are
        // enough for the step that ends the fence and drops the snapshot.
        Frames(3);
        Assert.False(TimeSettings.resumePhysicsFenceActive);
        Assert.False(PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot);
    }

    [Fact]
    public void BoundaryCheatChangesWaitForRunningTime()
    {
        CreateController();
        PauseDuringFrame();
        CheatSettings.pendingBoundarySettings = true;
        Frames(2);
        Assert.True(CheatSettings.pendingBoundarySettings);

        TimeSettings.SetTimeScaleInstant(1f);
        // Set again after the resume, so that the check below proves a running frame clears it,
        // whatever the resume itself did.
        CheatSettings.pendingBoundarySettings = true;
        Frames(1);

        Assert.False(CheatSettings.pendingBoundarySettings);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(50)]
    public void SupportedStepModesStoreThirty(int mode)
    {
        TimeSettings.SetPhysicsStepModeForNextLaunch(mode);

        Assert.Equal(30, Preferences.GetInt(TimeSettings.PhysicsStepModePreference));
        // Preferences that are not dirty show that the value was also saved, so it will be there
        // at the next launch.
        Assert.False(Preferences.IsDirty);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(-1)]
    public void UnsupportedStepModeThrowsAndWritesNothing(int mode)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => TimeSettings.SetPhysicsStepModeForNextLaunch(mode));

        Assert.Equal("mode", e.ParamName);
        // The mode is checked before anything is stored, so a rejected call leaves no key behind.
        Assert.False(Preferences.HasKey(TimeSettings.PhysicsStepModePreference));
    }

    [Fact]
    public void SecondControllerDestroysItsObject()
    {
        var first = CreateController();
        var second = CreateController();

        Frames(1);

        Assert.Same(first, TimeSettings.instance);
        Assert.True(first.SceneObject);
        // A destroyed engine object converts to false, which is how the test sees that the
        // newcomer's object is gone while the first stays the instance.
        Assert.False(second.SceneObject);
    }

    private static TimeSettings CreateController()
    {
        var controller = new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        // Keeps the controller through scene loads, which the test that loads a level while paused
        // relies on.
        EngineObject.DontDestroyOnLoad(controller.SceneObject);
        return controller;
    }

    private void DuringFrame(Action work) => duringNextFrame = work;

    /// <summary>
    /// Brings the game to a committed pause. A controller must exist first; one frame lets it
    /// settle, the request falls inside the second, and that frame's end commits it. The assertion
    /// stops a test whose pause never took hold.
    /// </summary>
    private void PauseDuringFrame()
    {
        Frames(1);
        DuringFrame(() => TimeSettings.setTimeScale(0f));
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }
}
