using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Process-wide switches for automated runs. Both are false in a shipped build; test hosts set them after
/// <see cref="EngineRuntime.Reset"/> and before booting. Main thread only.
/// </summary>
public static class SorvikTestLaunchOptions
{
    static SorvikTestLaunchOptions()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Keep the run off the network and free of prompts: the start-up sequence skips the handheld layout
    /// confirmation, and the remote sheet, store client, rating prompt and cloud backend stay offline.
    /// Default false.
    /// </summary>
    public static bool OfflineTests { get; set; }

    /// <summary>Suppress map package downloads. Default false.</summary>
    public static bool SkipModDownloads { get; set; }

    private static void ResetState()
    {
        OfflineTests = false;
        SkipModDownloads = false;
    }
}
