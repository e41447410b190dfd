/*
 * Checks process-wide application state: memory reports, the unloading of resources, screen
 * requests and the render scale. Each test calls the static entry points a host would use and
 * reads the result back from the same statics. Since listeners, levels and settings outlive a
 * test, every case starts clean and ends with a runtime reset, and some tests reset midway to see
 * what is forgotten.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class ApplicationMemoryTests : IDisposable
{
    public ApplicationMemoryTests() => Frames.StartClean();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Repeating the same level still notifies, so listeners get two calls and must not take a call
    /// as a change. A value outside the enum, such as 9, arrives as Unknown.
    /// </summary>
    [Theory]
    [InlineData(ApplicationMemoryUsage.Low, ApplicationMemoryUsage.Low)]
    [InlineData(ApplicationMemoryUsage.Critical, ApplicationMemoryUsage.Critical)]
    [InlineData((ApplicationMemoryUsage)9, ApplicationMemoryUsage.Unknown)]
    public void Usage_reports_reach_the_listeners_every_time(ApplicationMemoryUsage reported, ApplicationMemoryUsage heard)
    {
        var got = new List<ApplicationMemoryUsage>();
        Application.MemoryUsageChanged += got.Add;
        Application.RaiseMemoryUsage(reported);
        Application.RaiseMemoryUsage(reported);
        Assert.Equal([heard, heard], got);
        Assert.Equal(heard, Application.MemoryUsage);
    }

    [Fact]
    public void A_reset_forgets_the_listeners_and_the_last_level()
    {
        int heard = 0;
        Application.MemoryUsageChanged += _ => heard++;
        Application.LowMemory += () => heard++;
        Application.RaiseMemoryUsage(ApplicationMemoryUsage.High);
        EngineRuntime.Reset();
        Application.RaiseMemoryUsage(ApplicationMemoryUsage.Low);
        Application.RaiseLowMemory();
        Assert.Equal(1, heard);
        // The Low report after the first reset set the level again, so a second reset is needed
        // before the level can be seen to return to Unknown.
        EngineRuntime.Reset();
        Assert.Equal(ApplicationMemoryUsage.Unknown, Application.MemoryUsage);
    }

    /// <summary>
    /// The count of 2 covers the lazy resources that had been made, kept and dropped; the one never
    /// loaded and the plain one do not count. Unloading alone destroys nothing: the collection
    /// does, and the local variable, used again afterwards, holds kept alive so the same object
    /// comes back. The factory for dropped runs a second time, hence 2.
    /// </summary>
    [Fact]
    public void Unloading_lets_go_of_made_resources_keeping_those_still_in_use_and_remaking_the_rest()
    {
        int made = 0;
        Resources.RegisterLazy("kept", () => new object());
        Resources.RegisterLazy("dropped", () => { made++; return new object(); });
        Resources.RegisterLazy("never loaded", () => new object());
        Resources.Register("plain", new object());
        var kept = Resources.Load("kept");
        LoadAndForget("dropped");

        Assert.Equal(2, Application.UnloadUnusedAssets());
        Assert.Equal(0, Application.UnloadUnusedAssets());
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Same(kept, Resources.Load("kept"));
        Assert.NotNull(Resources.Load("dropped"));
        Assert.Equal(2, made);
        Assert.NotNull(Resources.Load("plain"));
    }

    /// <summary>
    /// Without inlining, the loaded object's reference lives only in this finished call; inlined,
    /// it could linger in the test's frame and survive the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LoadAndForget(string path) => Assert.NotNull(Resources.Load(path));

    /// <summary>
    /// With no window there is no host to wait for, so the size applies at once, with a height of 0
    /// raised to 1. Setting the mode alone keeps the size but still counts as one new request.
    /// </summary>
    [Fact]
    public void A_headless_resolution_request_is_the_new_screen_and_a_bad_mode_is_the_full_screen_window()
    {
        Application.HasWindow = false;
        Screen.SetResolution(800, 0, (FullScreenMode)7);
        Assert.Equal((800, 1), (Screen.Width, Screen.Height));
        Assert.Equal(FullScreenMode.FullScreenWindow, Screen.FullScreenMode);

        int revision = Screen.RequestRevision;
        Screen.FullScreenMode = FullScreenMode.Windowed;
        Assert.Equal((800, 1, FullScreenMode.Windowed), (Screen.Width, Screen.Height, Screen.FullScreenMode));
        Assert.Equal(revision + 1, Screen.RequestRevision);
        Assert.Equal((Application.DisplayWidth, Application.DisplayHeight), (Screen.NativeWidth, Screen.NativeHeight));
    }

    /// <summary>
    /// With a window, the current size stays as last reported and the wish is held in
    /// RequestedSize, while the mode already reads back as requested.
    /// </summary>
    [Fact]
    public void A_window_request_waits_for_the_host_to_report_the_new_size()
    {
        Application.HasWindow = true;
        Screen.ReportSize(1280, 720);
        Screen.SetResolution(1920, 1080, FullScreenMode.ExclusiveFullScreen);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal((1920, 1080), Screen.RequestedSize);
        Assert.Equal(FullScreenMode.ExclusiveFullScreen, Screen.FullScreenMode);
    }

    /// <summary>
    /// The range is 0.05 to 1. NaN needs its own handling, as it compares false with both bounds
    /// and would pass through an ordinary clamp; it ends as 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.05f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_render_scale_is_held_to_its_range(float set, float expected)
    {
        Graphics.RenderScale = set;
        Assert.Equal(expected, Graphics.RenderScale);
        EngineRuntime.Reset();
        Assert.Equal(1f, Graphics.RenderScale);
    }
}
