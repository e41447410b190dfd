using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Graphics.Quality;

namespace Sorvik.App;

/// <summary>
/// The run report's "memoryPressure" field: whether a component listens to the memory warnings ("listening",
/// false on a desktop), the post-effect pressure mode ("mode"), the last reported usage level ("usage"), whether
/// the settings are on their way back ("recovering"), whether a clean-up pass runs ("cleanup"), the streaming
/// budget in MB ("budgetMb") and the captured one that comes back ("capturedBudgetMb", null when none).
/// </summary>
public static class MemoryReport
{
    /// <summary>Registers the field. Called at boot.</summary>
    public static void Register()
    {
        HostReport.Register("memoryPressure", static () =>
        {
            var handler = LowMemory.ActiveHandler;
            return new Dictionary<string, object?>
            {
                ["listening"] = handler is not null,
                ["mode"] = PostProcessSettings.MobilePressureMode.ToString(),
                ["usage"] = (handler?.LatestMemoryUsage ?? ApplicationMemoryUsage.Unknown).ToString(),
                ["recovering"] = handler?.Recovering ?? false,
                ["cleanup"] = LowMemory.CleanupInProgress,
                ["budgetMb"] = Sorvik.Engine.Rendering.QualitySettings.TextureStreamingBudget,
                ["capturedBudgetMb"] = handler?.CapturedBudgetMb,
            };
        });
    }
}
