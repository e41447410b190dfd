namespace Sorvik.Engine.Core;

/// <summary>How much memory pressure the platform reports.</summary>
public enum ApplicationMemoryUsage
{
    Unknown = 0,
    Low = 1,
    Medium = 2,
    High = 3,
    Critical = 4,
}

public static partial class Application
{
    /// <summary>The last usage level reported through <see cref="RaiseMemoryUsage"/>; Unknown at start.</summary>
    public static ApplicationMemoryUsage MemoryUsage { get; private set; }

    /// <summary>Raised on the main thread with the new level whenever the platform reports its memory usage.</summary>
    public static event Action<ApplicationMemoryUsage>? MemoryUsageChanged;

    /// <summary>
    /// The platform (or a test) reports the memory usage level. Every report reaches the listeners, a repeated
    /// level too; a value outside the enumeration is reported as Unknown.
    /// </summary>
    public static void RaiseMemoryUsage(ApplicationMemoryUsage usage)
    {
        if (!Enum.IsDefined(usage))
        {
            usage = ApplicationMemoryUsage.Unknown;
        }
        MemoryUsage = usage;
        MemoryUsageChanged?.Invoke(usage);
    }

    /// <summary>
    /// Lets go of the resources the engine caches and can make again (lazily made named resources); returns
    /// how many it released. A released resource still in use elsewhere stays alive and is handed out again;
    /// the rest is freed by the next managed collection, which this does not force. Main thread.
    /// </summary>
    public static int UnloadUnusedAssets() => Resources.ReleaseUnreferenced();

    private static void ResetMemoryState()
    {
        MemoryUsage = ApplicationMemoryUsage.Unknown;
        MemoryUsageChanged = null;
    }
}
