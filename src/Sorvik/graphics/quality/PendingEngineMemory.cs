using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

// PENDING(qeng): Sorvik.Engine.Core.ApplicationMemoryUsage, Application.MemoryUsageChanged,
// Application.RaiseMemoryUsage, Application.UnloadUnusedAssets, QualitySettings.TextureStreamingBudget,
// QualitySettings.TextureStreamingSupported and QualitySettings.CurrentLevel. Stand-ins until the engine has them.

/// <summary>Memory usage levels as the platform reports them.</summary>
public enum ApplicationMemoryUsage
{
    Unknown = 0,
    Low = 1,
    Medium = 2,
    High = 3,
    Critical = 4,
}

/// <summary>Stand-in for the engine's memory-usage notification and unloading of unused resources.</summary>
public static class PendingApplication
{
    static PendingApplication()
    {
        EngineRuntime.RegisterReset(static () => MemoryUsageChanged = null);
    }

    public static event Action<ApplicationMemoryUsage>? MemoryUsageChanged;

    public static void RaiseMemoryUsage(ApplicationMemoryUsage usage) => MemoryUsageChanged?.Invoke(usage);

    public static int UnloadUnusedAssets() => 0;
}

/// <summary>Stand-in for the engine quality facade's streaming budget and current level.</summary>
public static class PendingQualitySettings
{
    static PendingQualitySettings()
    {
        EngineRuntime.RegisterReset(static () => CurrentLevel = 0);
    }

    public static long TextureStreamingBudget
    {
        get => EngineBudgets.TextureStreamingBudgetMB;
        set => EngineBudgets.TextureStreamingBudgetMB = (int)Math.Clamp(value, 0, int.MaxValue);
    }

    public static bool TextureStreamingSupported => false;

    public static int CurrentLevel { get; set; }
}
