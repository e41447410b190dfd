/*
 * Checks how RuntimePerformanceProfile sorts a device into a tier and which defaults, limits and
 * engine budgets follow from it. Tests either feed hardware figures to Detect or set Tier
 * directly, then read the profile's properties or call ApplyRuntimeBudgets or
 * ApplyAudioVoiceBudget and look at EngineBudgets, Time, Log and Application. The audio tests also
 * replace the device reset hook and step frames, because stopped loops come back only after some
 * frames. All of this state is static, so the constructor and Dispose both reset the runtime.
 */
using Sorvik.App;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Graphics;
using Sorvik.UI;
using Tier = Sorvik.Core.RuntimePerformanceTier;

namespace Sorvik.Tests.Graphics;

public sealed class RuntimePerformanceProfileTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side do not share
    /// stored data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-profile-" + Guid.NewGuid().ToString("N"));

    public RuntimePerformanceProfileTests()
    {
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // The folder exists only if something was stored, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 4000 MB, 1500 MB graphics and more than 4 cores
    /// for Mobile; 7500 MB, 2500 MB and more than 4 cores for Desktop. Falling short in one figure
    /// is enough to drop the tier. A figure of 0 is not held against the device. Handheld wins over
    /// both other flags, mobile wins over desktop, and with no flag the answer is Constrained
    /// however strong the hardware.
    /// </summary>
    [Theory]
    // mobile, desktop, handheld, memory MB, graphics MB, cores
    [InlineData(true, false, false, 3999, 4096, 8, Tier.MobileLow)]
    [InlineData(true, false, false, 4000, 4096, 8, Tier.Mobile)]
    [InlineData(true, false, false, 8000, 1499, 8, Tier.MobileLow)]
    [InlineData(true, false, false, 8000, 1500, 5, Tier.Mobile)]
    [InlineData(true, false, false, 8000, 1500, 4, Tier.MobileLow)]
    [InlineData(true, false, false, 0, 0, 0, Tier.Mobile)]
    [InlineData(true, true, false, 3000, 0, 0, Tier.MobileLow)]
    [InlineData(false, true, false, 7500, 2500, 5, Tier.Desktop)]
    [InlineData(false, true, false, 7499, 2500, 5, Tier.Constrained)]
    [InlineData(false, true, false, 7500, 2499, 5, Tier.Constrained)]
    [InlineData(false, true, false, 7500, 2500, 4, Tier.Constrained)]
    [InlineData(false, true, false, 0, 0, 0, Tier.Desktop)]
    [InlineData(false, true, true, 1000, 100, 1, Tier.WeakConsole)]
    [InlineData(true, false, true, 1000, 100, 1, Tier.WeakConsole)]
    [InlineData(false, false, false, 64000, 24000, 32, Tier.Constrained)]
    public void Detect_sorts_the_device_by_its_reported_hardware(bool mobile, bool desktop, bool handheld, int memory, int graphics, int cores, Tier expected)
    {
        Application.SystemMemoryMB = memory;
        Application.GraphicsMemoryMB = graphics;
        Application.ProcessorCount = cores;

        RuntimePerformanceProfile.Detect(mobile, desktop, handheld);

        Assert.Equal(expected, RuntimePerformanceProfile.Tier);
        // Detecting again with the tier already set must give the same answer, so the result may
        // not depend on the earlier tier.
        RuntimePerformanceProfile.Detect(mobile, desktop, handheld);
        Assert.Equal(expected, RuntimePerformanceProfile.Tier);
    }

    /// <summary>
    /// The last row is a value outside the enum. It gets the desktop quality, scale, blood and
    /// clean-up delay but no fast lights and a 30 fps limit, without counting as severe.
    /// </summary>
    [Theory]
    // tier, quality, scale, blood, cleanup s, fast lights, fps, severe, fast lights allowed
    [InlineData(Tier.MobileLow, 1f, 0.3f, 0f, 6f, 4, 30f, true, true)]
    [InlineData(Tier.Mobile, 2f, 0.3f, 0f, 8f, 8, 30f, true, true)]
    [InlineData(Tier.WeakConsole, 3f, 0.85f, 4f, 10f, 256, 60f, false, true)]
    [InlineData(Tier.WebGL, 1f, 0.65f, 1f, 6f, 0, 30f, true, false)]
    [InlineData(Tier.Console, 3f, 1f, 4f, 12f, 256, 60f, false, true)]
    [InlineData(Tier.Desktop, 4f, 1f, 4f, 12f, 256, 60f, false, true)]
    [InlineData(Tier.Constrained, 2f, 0.75f, 1f, 10f, 0, 30f, true, false)]
    [InlineData((Tier)42, 4f, 1f, 4f, 12f, 0, 30f, false, false)]
    public void Each_tier_answers_from_its_table(Tier tier, float quality, float scale, float blood, float cleanup, int fastLights, float fps, bool severe, bool allowFastLights)
    {
        RuntimePerformanceProfile.Tier = tier;

        Assert.Equal(quality, RuntimePerformanceProfile.DefaultQuality);
        Assert.Equal(scale, RuntimePerformanceProfile.DefaultResolutionScale);
        Assert.Equal(blood, RuntimePerformanceProfile.DefaultBlood);
        Assert.Equal(cleanup, RuntimePerformanceProfile.PhysicsCleanupDelay);
        Assert.Equal(fastLights, RuntimePerformanceProfile.FastLightLimit);
        Assert.Equal(fps, RuntimePerformanceProfile.DefaultFpsLimit);
        Assert.Equal(severe, RuntimePerformanceProfile.UsesSeverePerformanceLimits);
        Assert.Equal(allowFastLights, RuntimePerformanceProfile.AllowFastLights);
        // The next four defaults depend only on whether the limits are severe, so they are derived
        // from that column and need none of their own.
        Assert.Equal(severe ? 0f : 100f, RuntimePerformanceProfile.DefaultWoundDecals);
        Assert.Equal(severe ? 0f : 2f, RuntimePerformanceProfile.DefaultDismemberment);
        Assert.Equal(severe ? 4f : 2f, RuntimePerformanceProfile.DefaultPostProcessQuality);
        Assert.Equal(severe ? 0f : 23f, RuntimePerformanceProfile.DefaultPostProcessEffect);
        Assert.Equal(6, RuntimePerformanceProfile.MaxSelectableQuality);
    }

    [Fact]
    public void A_handheld_is_constrained_without_severe_limits()
    {
        // Must come first, since it sets the HardwareDetected value handed to Detect on the next
        // line.
        SteamDeckInputMode.Detect(true);
        RuntimePerformanceProfile.Detect(false, true, SteamDeckInputMode.HardwareDetected);

        Assert.Equal(Tier.WeakConsole, RuntimePerformanceProfile.Tier);
        Assert.True(RuntimePerformanceProfile.IsResourceConstrainedDevice);
        Assert.True(RuntimePerformanceProfile.UseReducedPostProcessProfile);
        Assert.False(RuntimePerformanceProfile.UsesSeverePerformanceLimits);
        Assert.Equal(256, RuntimePerformanceProfile.FastLightLimit);
        Assert.Equal(60f, RuntimePerformanceProfile.DefaultFpsLimit);
        Assert.Equal(3f, RuntimePerformanceProfile.DefaultQuality);
        // The same tier set directly, without detected hardware, answers 0.85, so this scale comes
        // from the hardware detection and not from the tier table.
        Assert.Equal(0.6043158f, RuntimePerformanceProfile.DefaultResolutionScale);
        Assert.Equal(1f, RuntimePerformanceProfile.DefaultDynamicSkyQuality);
        Assert.Equal(1f, RuntimePerformanceProfile.DefaultBallistics);
    }

    /// <summary>
    /// Either the platform or the tier can make a device constrained: Android with a Desktop tier
    /// is, and so is Linux with a Mobile tier. WebGL is constrained too but does not get the mobile
    /// shader. Sky quality drops from 2 to 1 in exactly the constrained rows.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, Tier.Desktop, false, false, 2f)]
    [InlineData(RuntimePlatform.WebGLPlayer, Tier.Desktop, true, false, 1f)]
    [InlineData(RuntimePlatform.Android, Tier.Desktop, true, true, 1f)]
    [InlineData(RuntimePlatform.LinuxPlayer, Tier.Mobile, true, true, 1f)]
    [InlineData(RuntimePlatform.IPhonePlayer, Tier.Console, true, true, 1f)]
    public void Platform_refines_the_constrained_and_shader_answers(RuntimePlatform platform, Tier tier, bool constrained, bool mobileShader, float skyQuality)
    {
        Application.Platform = platform;
        RuntimePerformanceProfile.Tier = tier;

        Assert.Equal(constrained, RuntimePerformanceProfile.IsResourceConstrainedDevice);
        Assert.Equal(mobileShader, RuntimePerformanceProfile.UseMobileFastLightShader);
        Assert.Equal(skyQuality, RuntimePerformanceProfile.DefaultDynamicSkyQuality);
    }

    /// <summary>
    /// The last row, a value outside the enum, gets the same budgets as Constrained.
    /// </summary>
    [Theory]
    // tier, solver, velocity, sleep, max delta, streaming cap, virtual voices, real voices
    [InlineData(Tier.MobileLow, 6, 1, 0.006f, 0.08f, 256, 192, 144)]
    [InlineData(Tier.Mobile, 6, 2, 0.005f, 0.1f, 384, 256, 192)]
    [InlineData(Tier.WeakConsole, 7, 2, 0.005f, 0.1f, 512, 384, 192)]
    [InlineData(Tier.WebGL, 6, 1, 0.006f, 0.08f, 256, 256, 144)]
    [InlineData(Tier.Console, 8, 2, 0.005f, 0.12f, 768, 768, 192)]
    [InlineData(Tier.Desktop, 8, 2, 0.005f, 0.1f, 1536, 1024, 192)]
    [InlineData(Tier.Constrained, 6, 1, 0.006f, 0.1f, 384, 384, 192)]
    [InlineData((Tier)(-3), 6, 1, 0.006f, 0.1f, 384, 384, 192)]
    public void ApplyRuntimeBudgets_sets_the_tier_budgets(Tier tier, int solver, int velocity, float sleep, float maxDelta, int cap, int virtualVoices, int realVoices)
    {
        // No row expects 0, so a handler that was never called would fail the comparison below.
        float handedToTimeController = 0f;
        // Kept in a variable because the removal needs the same delegate that was added; a second
        // lambda would not match it.
        Action<float> timeController = v => handedToTimeController = v;
        // Both are switched on first, so finding them off afterwards shows that the call did it.
        Log.StackTracesForInfo = true;
        Log.StackTracesForWarnings = true;
        RuntimePerformanceProfile.Tier = tier;

        // The hook is process wiring that other services also hold: add and remove only our own handler.
        RuntimePerformanceProfile.BaseMaximumDeltaTimeChanged += timeController;
        try
        {
            RuntimePerformanceProfile.ApplyRuntimeBudgets(45f, applyAudioReconfiguration: true);
        }
        finally
        {
            // In a finally block, because the event is static and a handler left behind after an
            // exception would be called by later tests.
            RuntimePerformanceProfile.BaseMaximumDeltaTimeChanged -= timeController;
        }

        Assert.Equal(solver, EngineBudgets.PhysicsSolverIterations);
        Assert.Equal(velocity, EngineBudgets.PhysicsSolverVelocityIterations);
        Assert.Equal(sleep, EngineBudgets.PhysicsSleepThreshold);
        Assert.Equal(maxDelta, Time.MaximumDeltaTime);
        Assert.Equal(maxDelta, handedToTimeController);
        // The call only lowers this budget, so these rows also rely on a reset leaving it at 1536
        // or above.
        Assert.Equal(cap, EngineBudgets.TextureStreamingBudgetMB);
        Assert.Equal(realVoices, EngineBudgets.GetAudioConfiguration().RealVoices);
        Assert.Equal(virtualVoices, EngineBudgets.GetAudioConfiguration().VirtualVoices);
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.False(Log.StackTracesForInfo);
        Assert.False(Log.StackTracesForWarnings);
        // Only info and warning traces are dropped; errors keep theirs.
        Assert.True(Log.StackTracesForErrors);
    }

    /// <summary>
    /// The result is the smaller of the current budget and the desktop cap of 1536: 200 stays, 2048
    /// becomes 1536.
    /// </summary>
    [Theory]
    [InlineData(200, 200)]
    [InlineData(1536, 1536)]
    [InlineData(2048, 1536)]
    public void The_streaming_budget_is_only_ever_lowered(int current, int expected)
    {
        RuntimePerformanceProfile.Tier = Tier.Desktop;
        EngineBudgets.TextureStreamingBudgetMB = current;

        RuntimePerformanceProfile.ApplyRuntimeBudgets(0f, false);

        Assert.Equal(expected, EngineBudgets.TextureStreamingBudgetMB);
    }

    /// <summary>
    /// Zero, negative and NaN limits all mean no limit. Halves go to the even neighbour, so 59.5
    /// and 60.5 both give 60, while 30.5 gives 30 and 31.5 gives 32.
    /// </summary>
    [Theory]
    [InlineData(0f, 77)]
    [InlineData(-5f, 77)]
    [InlineData(float.NaN, 77)]
    [InlineData(59.5f, 60)]
    [InlineData(60.5f, 60)]
    [InlineData(30.5f, 30)]
    [InlineData(31.5f, 32)]
    public void The_frame_rate_target_is_rounded_to_even_and_left_alone_without_a_limit(float limit, int expected)
    {
        // 77 is a value no limit in the rows rounds to, so finding it again means the target was
        // not written.
        Application.TargetFrameRate = 77;

        RuntimePerformanceProfile.ApplyRuntimeBudgets(limit, false);

        Assert.Equal(expected, Application.TargetFrameRate);
    }

    [Fact]
    public void Without_the_audio_flag_the_voice_counts_are_left_alone()
    {
        // Desktop's 192 real and 1024 virtual voices differ from the defaults, so ignoring the
        // flag would show up as a reset.
        RuntimePerformanceProfile.Tier = Tier.Desktop;
        var reopened = RecordDeviceResets();

        RuntimePerformanceProfile.ApplyRuntimeBudgets(60f, false);

        Assert.Equal(EngineBudgets.DefaultAudioConfiguration, EngineBudgets.GetAudioConfiguration());
        Assert.Empty(reopened);
    }

    [Fact]
    public void ApplyAudioVoiceBudget_resets_audio_only_when_the_counts_differ_and_brings_the_loops_back_two_frames_later()
    {
        var before = EngineBudgets.GetAudioConfiguration();
        var (controller, loop) = PlayingLoop();
        var reopened = RecordDeviceResets(silencing: loop);

        // Asking for the counts already in force must return before any loop is recorded or the
        // device is reopened.
        RuntimePerformanceProfile.ApplyAudioVoiceBudget(before.RealVoices, before.VirtualVoices);

        Assert.Empty(reopened);
        Assert.Empty(controller.loopsToResume);
        Assert.False(AudioController.RecoveryPending);

        // Read before the reset, because the reset stops the loop and the position is needed for
        // comparison afterwards.
        int position = loop.TimeSamples;
        RuntimePerformanceProfile.ApplyAudioVoiceBudget(192, 1024);

        var after = EngineBudgets.GetAudioConfiguration();
        // Only the two voice counts may change; the rest of the configuration has to be carried
        // over.
        Assert.Equal(before with { RealVoices = 192, VirtualVoices = 1024 }, after);
        Assert.Equal(new[] { after }, reopened);
        Assert.True(AudioController.RecoveryPending);
        // The loop playing before the reset was recorded; the reset silenced it; two frames on it plays from where it was.
        Assert.Equal((loop, position), (Assert.Single(controller.loopsToResume).source, Assert.Single(controller.loopsToResume).timeSamples));
        // One frame is too early: the loop is started on the second frame after the reset.
        Frames(1);
        Assert.False(loop.IsPlaying);
        Frames(1);
        Assert.True(loop.IsPlaying);
        // Compared with at least, because playback may already have moved on within the frame that
        // restarted it.
        Assert.True(loop.TimeSamples >= position, $"{loop.TimeSamples} < {position}");
        Assert.Empty(controller.loopsToResume);
        Assert.False(AudioController.RecoveryPending);
    }

    [Fact]
    public void A_refused_audio_reset_changes_nothing_further()
    {
        var before = EngineBudgets.GetAudioConfiguration();
        var (controller, loop) = PlayingLoop();
        // This device silences the loop and then refuses, so a recovery started by mistake would
        // be visible as a playing loop.
        EngineBudgets.AudioDeviceReset = _ =>
        {
            loop.Stop();
            return false;
        };

        RuntimePerformanceProfile.ApplyAudioVoiceBudget(144, 192);

        Assert.Equal(before, EngineBudgets.GetAudioConfiguration());
        Assert.False(AudioController.RecoveryPending);
        // The loops were recorded before the attempt, and no recovery is armed to start them.
        Frames(3);
        // Three frames are one more than a recovery takes, so a loop that is still silent here is
        // not merely late.
        Assert.Same(loop, Assert.Single(controller.loopsToResume).source);
        Assert.False(loop.IsPlaying);
    }

    // The audio device as the engine's audio layer installs it: every reopening is recorded and accepted; a
    // reopening silences the given source, as a device that drops its voices would.
    private static List<AudioConfiguration> RecordDeviceResets(AudioSource? silencing = null)
    {
        // The hook keeps adding to this list after the method returns, so a test can hold it and
        // check it after each call.
        var reopened = new List<AudioConfiguration>();
        EngineBudgets.AudioDeviceReset = c =>
        {
            reopened.Add(c);
            silencing?.Stop();
            return true;
        };
        return reopened;
    }

    // The audio controller and a scene source playing a loop a quarter of a second in.
    private (AudioController Controller, AudioSource Loop) PlayingLoop()
    {
        var controller = new SceneObject("AudioController").AddComponent<AudioController>();
        var loop = new SceneObject("Speaker").AddComponent<AudioSource>();
        // 22050 samples in one channel at 22050 Hz make a clip of exactly one second.
        loop.Clip = AudioClip.Create("loop", new float[22050], 1, 22050);
        loop.Loop = true;
        loop.Play();
        Frames(1);
        // Set after the frame, so that frame cannot move it. Integer division gives sample 5512.
        loop.TimeSamples = 22050 / 4;
        return (controller, loop);
    }

    /// <summary>
    /// Runs on over all Frames calls of a test, so the time given to the frame loop never goes
    /// back.
    /// </summary>
    private float clock;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    [Fact]
    public void The_tier_starts_as_desktop_and_a_runtime_reset_restores_it()
    {
        Assert.Equal(Tier.Desktop, RuntimePerformanceProfile.Tier);
        // Detect gives Mobile or MobileLow depending on the hardware figures in force, so the
        // check below only rules out Desktop.
        RuntimePerformanceProfile.Detect(true, false, false);
        Assert.NotEqual(Tier.Desktop, RuntimePerformanceProfile.Tier);

        EngineRuntime.Reset();

        Assert.Equal(Tier.Desktop, RuntimePerformanceProfile.Tier);
        Assert.False(GameSettings.isSteamDeck);
    }
}
