using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Graphics.Quality;

namespace Sorvik.App;

/// <summary>
/// The post-processing fields of the run report: "postLook" (the look the cameras get, 1 to N, or 0 when they run
/// without post-processing), "postQuality" (its quality 0 to 3, or 4 with no look) and "postReduced" (the cameras
/// get the device's reduced copy rather than the authored profile).
/// </summary>
public static class PostReport
{
    /// <summary>Registers the fields. Called at boot.</summary>
    public static void Register()
    {
        HostReport.Register("postLook", static () => PostProcessSettings.GetEffect() is null ? 0 : Stored("postProcessEffect"));
        HostReport.Register("postQuality", static () => PostProcessSettings.GetEffect() is null ? 4 : Stored("postProcessQuality"));
        HostReport.Register("postReduced", static () => PostProcessSettings.GetEffect() is { } p && ReferenceEquals(p, PostProcessSettings.RuntimeReducedProfile));
    }

    private static int Stored(string key) =>
        GameSettings.IsInitialized && GameSettings.TryGetValue(key, out float v) && float.IsFinite(v) ? (int)v : 0;
}
