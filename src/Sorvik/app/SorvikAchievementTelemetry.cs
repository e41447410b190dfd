using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Achievement telemetry for the desktop store: active play time, committed in whole seconds to the statistic
/// <see cref="ActiveSecondsStat"/>, and the last-one-standing check of a battle. Without a store client nothing
/// reaches a store (<see cref="SteamProgress"/> drops it). Main thread only.
/// </summary>
public static partial class SorvikAchievementTelemetry
{
    /// <summary>The statistic that counts active seconds.</summary>
    public const string ActiveSecondsStat = "active_seconds";

    /// <summary>The achievement whose progress active play time feeds.</summary>
    public const string DayShiftAchievement = "ACH_DAY_SHIFT";

    /// <summary>The achievement for a battle that ends with one living actor.</summary>
    public const string LastOneStandingAchievement = SteamProgressService.LastOneStandingAchievement;

    /// <summary>Longest stretch one tick may add, in seconds: a long stall is not play.</summary>
    public const double MaxTickSeconds = 5.0;

    /// <summary>Uncommitted seconds at which a tick commits.</summary>
    public const double CommitThresholdSeconds = 10.0;

    static SorvikAchievementTelemetry()
    {
        EngineRuntime.RegisterReset(ResetStaticState);
    }

    /// <summary>A battle is running (between Play and Stop).</summary>
    public static bool battleActive { get; private set; }

    /// <summary>Living actors of the running battle.</summary>
    public static int battleLivingActors { get; private set; }

    /// <summary>Grows with each population report of the running battle.</summary>
    public static int battlePopulationRevision { get; private set; }

    /// <summary>Active seconds not yet committed (the fraction of a second stays here).</summary>
    public static double uncommittedActiveSeconds { get; private set; }

    /// <summary>Seconds committed since the last flush; back to 0 once past 59.</summary>
    public static int activeSecondsSinceFlush { get; private set; }

    /// <summary>The driver has been made.</summary>
    public static bool driverCreated { get; private set; }

    /// <summary>The persistent driver, or none.</summary>
    public static TelemetryDriver? driver { get; private set; }

    /// <summary>
    /// Adds a stretch of active play: ignored when <paramref name="unscaledSeconds"/> is not positive or the
    /// player is not active; capped at <see cref="MaxTickSeconds"/>; commits once the uncommitted time
    /// reaches <see cref="CommitThresholdSeconds"/>.
    /// </summary>
    public static void TickActivePlaytime(double unscaledSeconds, bool playerActive)
    {
        if (!(unscaledSeconds > 0.0) || !playerActive)
        {
            return;
        }
        uncommittedActiveSeconds += Math.Min(unscaledSeconds, MaxTickSeconds);
        if (uncommittedActiveSeconds >= CommitThresholdSeconds)
        {
            Commit();
        }
    }

    /// <summary>Commits the whole uncommitted seconds, then resets the since-flush counter and flushes the store.</summary>
    public static void Flush()
    {
        Commit();
        activeSecondsSinceFlush = 0;
        SteamProgress.Flush();
    }

    /// <summary>
    /// Records the running battle's population (the battle's start, a death, its end) and returns the new
    /// revision; a last-one-standing check queued with an older revision is stale.
    /// </summary>
    public static int ReportBattlePopulation(bool active, int livingActors)
    {
        // TODO: Play, each unit death and Stop report here once the unit registry counts living actors; until
        // then no battle is ever active and the last-one-standing check never unlocks.
        battleActive = active;
        battleLivingActors = Math.Max(0, livingActors);
        return ++battlePopulationRevision;
    }

    /// <summary>Makes the persistent driver once.</summary>
    public static TelemetryDriver EnsureDriver()
    {
        if (driver != null)
        {
            return driver;
        }
        var host = new SceneObject("Achievement Telemetry");
        Component.DontDestroyOnLoad(host);
        driver = host.AddComponent<TelemetryDriver>();
        driverCreated = true;
        return driver;
    }

    private static void Commit()
    {
        double whole = Math.Floor(uncommittedActiveSeconds);
        if (whole < 1.0)
        {
            return;
        }
        uncommittedActiveSeconds -= whole;
        int seconds = (int)whole;
        SteamProgress.AddStat(ActiveSecondsStat, seconds);
        activeSecondsSinceFlush += seconds;
        if (activeSecondsSinceFlush > 59)
        {
            activeSecondsSinceFlush = 0;
            SteamProgress.Flush();
        }
    }

    /// <summary>The last-one-standing check queued for <paramref name="revision"/> (run by the driver a frame later).</summary>
    internal static void ValidateLastOneStanding(int revision)
    {
        if (battleActive && revision == battlePopulationRevision && battleLivingActors == 1)
        {
            SteamProgress.Unlock(LastOneStandingAchievement);
        }
    }

    internal static void ForgetDriver(TelemetryDriver gone)
    {
        if (ReferenceEquals(driver, gone))
        {
            driver = null;
        }
    }

    private static void ResetStaticState()
    {
        battleActive = false;
        battleLivingActors = 0;
        battlePopulationRevision = 0;
        uncommittedActiveSeconds = 0.0;
        activeSecondsSinceFlush = 0;
        driverCreated = false;
        driver = null;
    }

    /// <summary>A kind of player action and its id, as a dictionary key.</summary>
    public readonly struct ActionGroupKey(int kind, int id) : IEquatable<ActionGroupKey>
    {
        /// <summary>The kind of action.</summary>
        public int kind { get; } = kind;

        /// <summary>The action's id within its kind.</summary>
        public int id { get; } = id;

        /// <inheritdoc />
        public bool Equals(ActionGroupKey other) => kind == other.kind && id == other.id;

        /// <inheritdoc />
        public override bool Equals(object? obj) => obj is ActionGroupKey other && Equals(other);

        /// <inheritdoc />
        public override int GetHashCode() => id ^ (kind * 397);
    }
}
