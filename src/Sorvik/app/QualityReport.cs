using Sorvik.Engine.Hosting;
using Sorvik.Engine.Rendering;

namespace Sorvik.App;

/// <summary>The graphics quality field of the run report: "quality", the engine's current quality level (−1 before one is selected).</summary>
public static class QualityReport
{
    /// <summary>Registers the field. Called at boot.</summary>
    public static void Register() => HostReport.Register("quality", static () => QualitySettings.CurrentLevel);
}
