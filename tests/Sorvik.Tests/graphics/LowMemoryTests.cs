/*
 * Drives the LowMemory component through memory warnings on simulated frames and checks the
 * post-process pressure mode, the texture streaming budget and the clean-up passes that follow. A
 * test adds the component with Listener, raises warnings through Application and lets time pass
 * with Run. FakeWorld answers whether a level loads or a battle can start and counts decal purges,
 * while collections counts full managed collections. The settings, services and active handler are
 * static, so the constructor resets them before a listener exists and Dispose resets them again.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Graphics.Quality;
using Budget = Sorvik.Engine.Rendering.QualitySettings;
using Mode = Sorvik.Graphics.Quality.MobilePostProcessPressureMode;

namespace Sorvik.Tests.Graphics;

/// <summary>Memory warnings on an Android device, stepped on a fake clock of 0.1 s frames.</summary>
public sealed class LowMemoryTests : IDisposable
{
    private const float Step = 0.1f;
    /// <summary>
    /// Held so that Dispose can reconnect it, because ControllerUiServices is static and outlives
    /// the test.
    /// </summary>
    private readonly IControllerUiWorld previousWorld;
    private readonly FakeWorld world = new();
    private float clock;
    private int collections;

    public LowMemoryTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        previousWorld = ControllerUiServices.World;
        ControllerUiServices.Connect(world);
        GameSettings.isMobile = false;
        // Counting in place of a real collection lets a test see exactly when and how often one is
        // requested.
        LowMemory.FullManagedCollection = () => collections++;
        // The starting budget that recovery must bring back once the pressure cap is lifted.
        Budget.TextureStreamingBudget = 1024;
    }

    public void Dispose()
    {
        ControllerUiServices.Connect(previousWorld);
        GameSettings.isMobile = false;
        EngineRuntime.Reset();
    }

    private static LowMemory Listener(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Application.Platform = platform;
        return new SceneObject("LowMemory").AddComponent<LowMemory>();
    }

    private static void RaiseUsage(ApplicationMemoryUsage usage) => Application.RaiseMemoryUsage(usage);

    private static void AssertMode(Mode expected) => Assert.Equal(expected, PostProcessSettings.MobilePressureMode);

    private void Run(float seconds)
    {
        // The small margin absorbs float drift in t, so a sum that lands just under the target
        // does not add a frame. Run(1f) steps ten frames.
        for (float t = 0f; t < seconds - 1e-4f; t += Step)
        {
            // The clock carries over between calls, so periods from several Run calls add up
            // within one test.
            FrameLoop.RunFrame(Step, clock += Step);
        }
    }

    [Fact]
    public void ACriticalWarningEasesToReducedAfter10CalmSecondsAndBackToNormalWithTheBudget15SecondsLater()
    {
        Listener();

        Application.RaiseLowMemory();
        AssertMode(Mode.Disabled);
        Assert.Equal(LowMemory.CriticalPressureMipBudgetMb, Budget.TextureStreamingBudget);

        // 9 s is short of the 10 s calm period; the next 2 s bring it to 11 s and pass it.
        Run(9f);
        AssertMode(Mode.Disabled);
        Run(2f);
        AssertMode(Mode.Reduced);
        // The first stage eases only the post effects; the budget stays at the critical cap until
        // Normal.
        Assert.Equal(LowMemory.CriticalPressureMipBudgetMb, Budget.TextureStreamingBudget);

        // Reduced began about 10 s in, so at 24 s roughly 14 of its 15 s are over, and at 27 s the
        // stage is done.
        Run(13f);
        AssertMode(Mode.Reduced);
        Run(3f);
        AssertMode(Mode.Normal);
        Assert.Equal(1024, Budget.TextureStreamingBudget);
        Assert.Null(LowMemory.ActiveHandler!.CapturedBudgetMb);
        Assert.Equal(ApplicationMemoryUsage.Unknown, LowMemory.ActiveHandler.LatestMemoryUsage);
    }

    [Fact]
    public void AHighWarningReducesThePostEffectsAndComesBackInOneStageOf15Seconds()
    {
        Listener();

        RaiseUsage(ApplicationMemoryUsage.High);
        AssertMode(Mode.Reduced);
        Assert.Equal(LowMemory.HighPressureMipBudgetMb, Budget.TextureStreamingBudget);

        // 14 s is just short of the 15 s stage and 16 s just past it, with no 10 s stage before
        // it.
        Run(14f);
        AssertMode(Mode.Reduced);
        Run(2f);
        AssertMode(Mode.Normal);
        Assert.Equal(1024, Budget.TextureStreamingBudget);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APauseOrFocusLossDuringTheCalmPeriodStartsItAgainAfterTheReturn(bool pause)
    {
        Listener();
        Application.RaiseLowMemory();
        Run(6f);

        if (pause)
        {
            Application.SetBackgrounded(true);
        }
        else
        {
            Application.SetFocus(false);
        }
        Run(2f);
        if (pause)
        {
            Application.SetBackgrounded(false);
        }
        else
        {
            Application.SetFocus(true);
        }

        // 11 s after the warning, but only 3 s after the return.
        Run(3f);
        AssertMode(Mode.Disabled);
        // Now 11 s of calm have passed since the return, which completes the 10 s period.
        Run(8f);
        AssertMode(Mode.Reduced);
    }

    /// <summary>
    /// Each row sets a single blocker: a loading level while a battle could start, or a battle that
    /// cannot start while nothing loads.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void NoRecoveryWhileALevelLoadsOrABattleRestoreWaits(bool loading, bool canStartBattle)
    {
        Listener();
        Application.RaiseLowMemory();
        Run(1f);
        world.Loading = loading;
        world.CanStart = canStartBattle;

        // 40 s is longer than both recovery stages together (10 + 15 s), so only the blocker can
        // be holding the mode.
        Run(40f);
        AssertMode(Mode.Disabled);

        world.Loading = false;
        world.CanStart = true;
        Run(11f);
        AssertMode(Mode.Reduced);
    }

    [Fact]
    public void TwoCriticalWarningsWithin5SecondsCollectManagedMemoryOnce()
    {
        Listener();

        Application.RaiseLowMemory();
        Run(3f);
        Application.RaiseLowMemory();
        Run(1f);
        // The second warning came 3 s after the first, inside the 5 s window, so it still purges
        // decals but skips the collection.
        Assert.Equal(1, collections);
        Assert.Equal(2, world.DecalPurges);

        // The third warning comes 3 + 1 + 2 = 6 s after the first, so a collection is due again.
        Run(2f);
        Application.RaiseLowMemory();
        Run(1f);
        Assert.Equal(2, collections);
    }

    [Fact]
    public void ACriticalWarningDuringANormalPassRunsASecondCriticalPass()
    {
        Listener();

        RaiseUsage(ApplicationMemoryUsage.High);
        // A single frame leaves the pass unfinished, which is the state the critical warning has
        // to arrive in.
        FrameLoop.RunFrame(Step, clock += Step);
        Assert.True(LowMemory.CleanupInProgress);
        Assert.Equal(0, world.DecalPurges);

        Application.RaiseLowMemory();
        Run(1f);
        // The running High pass does not purge decals, so this purge proves that a critical pass
        // followed it.
        Assert.Equal(1, world.DecalPurges);
        Run(1f);
        Assert.False(LowMemory.CleanupInProgress);
        Assert.Equal(1, world.DecalPurges);
    }

    [Fact]
    public void ANormalWarningDuringAPassIsTakenByIt()
    {
        Listener();

        RaiseUsage(ApplicationMemoryUsage.High);
        FrameLoop.RunFrame(Step, clock += Step);
        RaiseUsage(ApplicationMemoryUsage.High);
        Run(1f);
        Assert.False(LowMemory.CleanupInProgress);
        Assert.Equal(0, world.DecalPurges);
        Assert.Equal(0, collections);
    }

    [Fact]
    public void AWarningWhileALevelLoadsLowersAtOnceButDropsThePass()
    {
        Listener();
        world.Loading = true;

        Application.RaiseLowMemory();
        // Checked before any frame runs: the lowering happens inside the warning call, not in the
        // pass.
        AssertMode(Mode.Disabled);
        Assert.Equal(LowMemory.CriticalPressureMipBudgetMb, Budget.TextureStreamingBudget);
        FrameLoop.RunFrame(Step, clock += Step);
        // The pass gives up on its first frame and does not wait for the load to end.
        Assert.False(LowMemory.CleanupInProgress);
        Run(2f);
        Assert.Equal(0, world.DecalPurges);
    }

    [Fact]
    public void AQualityChangeUnderPressureKeepsTheCapAndRestoresTheNewLevelsBudget()
    {
        Listener();
        RaiseUsage(ApplicationMemoryUsage.High);
        Run(5f);

        // The new level loads its own budget, the device caps it, then the pressure cap goes back on top.
        Budget.SetQualityLevel(3);
        Budget.TextureStreamingBudget = 2048;
        RuntimePerformanceProfile.ApplyRuntimeBudgets(0f, false);
        LowMemory.ReapplyTexturePressureAfterQualityChange();
        Assert.Equal(LowMemory.HighPressureMipBudgetMb, Budget.TextureStreamingBudget);

        Run(16f);
        AssertMode(Mode.Normal);
        // The restored value is the new level's 2048 after the desktop tier's cap of 1536, not the
        // 1024 held when the warning came.
        Assert.Equal(1536, Budget.TextureStreamingBudget);
    }

    [Fact]
    public void OffANativeBuildRecoveryWaitsForACalmReportAndANewWarningStartsItOver()
    {
        // This flag makes the component listen although the platform is not a mobile one.
        GameSettings.isMobile = true;
        Listener(RuntimePlatform.LinuxPlayer);

        RaiseUsage(ApplicationMemoryUsage.High);
        // On Android 15 s of silence would be enough; here no calm report has come, so nothing
        // recovers.
        Run(20f);
        AssertMode(Mode.Reduced);

        RaiseUsage(ApplicationMemoryUsage.Medium);
        Run(5f);
        RaiseUsage(ApplicationMemoryUsage.High);
        Run(1f);
        RaiseUsage(ApplicationMemoryUsage.Low);
        // If the count had run on from the Medium report, 5 + 1 + 14 = 20 s would already have
        // passed the 15 s stage.
        Run(14f);
        AssertMode(Mode.Reduced);
        Run(2f);
        AssertMode(Mode.Normal);
        Assert.Equal(1024, Budget.TextureStreamingBudget);
    }

    [Fact]
    public void ADesktopNeverListens()
    {
        Listener(RuntimePlatform.LinuxPlayer);

        Application.RaiseLowMemory();
        RaiseUsage(ApplicationMemoryUsage.Critical);
        Run(2f);
        // With no active handler this call must leave the budget alone.
        LowMemory.ReapplyTexturePressureAfterQualityChange();

        Assert.Null(LowMemory.ActiveHandler);
        AssertMode(Mode.Normal);
        Assert.Equal(1024, Budget.TextureStreamingBudget);
        Assert.Equal(0, world.DecalPurges);
        Assert.Equal(0, collections);
    }

    [Fact]
    public void OneListenerAtATimeAndDisablingPutsEverythingBack()
    {
        var first = Listener();
        var second = Listener();
        Assert.Same(first, LowMemory.ActiveHandler);

        Application.RaiseLowMemory();
        // The collection happens within the warning call, and once, although two components exist.
        Assert.Equal(1, collections);
        FrameLoop.RunFrame(Step, clock += Step);
        Assert.True(LowMemory.CleanupInProgress);

        // Disabling in the middle of a pass must end the pass and restore mode and budget at once,
        // without waiting for calm.
        first.SceneObject.SetActive(false);
        Assert.Null(LowMemory.ActiveHandler);
        Assert.False(LowMemory.CleanupInProgress);
        AssertMode(Mode.Normal);
        Assert.Equal(1024, Budget.TextureStreamingBudget);

        // The second component does not take over by itself; it claims the free place only when it
        // is enabled again.
        Application.RaiseLowMemory();
        AssertMode(Mode.Normal);
        second.SceneObject.SetActive(false);
        second.SceneObject.SetActive(true);
        Assert.Same(second, LowMemory.ActiveHandler);
    }

    private sealed class FakeWorld : IControllerUiWorld
    {
        public bool Loading;
        /// <summary>
        /// True by default, so recovery is not held back unless a test asks for it.
        /// </summary>
        public bool CanStart = true;
        public int DecalPurges;

        bool IControllerUiWorld.LoadLevelLoadingLevel => Loading;

        bool IControllerUiWorld.SaveStateCanStartBattle => CanStart;

        void IControllerUiWorld.DecalPoolPurgeForLowMemory() => DecalPurges++;
    }
}
