namespace Sorvik.Core;

/// <summary>
/// Read-side queries over the store's progress (<see cref="SteamProgress"/>) for systems that only decide
/// whether bookkeeping is worth doing. False and 0 without a store client. Main thread only.
/// </summary>
public static class SteamProgressService
{
    /// <summary>The achievement that needs to know who killed whom.</summary>
    public const string LastOneStandingAchievement = "ACH_LAST_ONE_STANDING";

    /// <summary>The store client is ready.</summary>
    public static bool IsReady => SteamProgress.IsReady;

    /// <summary>Progress is being tracked at all: the store client is ready.</summary>
    public static bool IsTrackingEnabled => SteamProgress.IsReady;

    /// <summary>Whether progress toward <paramref name="name"/> is tracked.</summary>
    public static bool ShouldTrackAchievement(string name) => SteamProgress.ShouldTrackAchievement(name);

    /// <summary>Whether the unit AI should keep combat attribution for achievements: while the last-one-standing achievement is tracked.</summary>
    public static bool ShouldCaptureAiCombatAttribution => SteamProgress.ShouldTrackAchievement(LastOneStandingAchievement);

    /// <summary>A statistic's value; false and 0 unless the client is ready and knows it.</summary>
    public static bool TryGetStat(string name, out int value)
    {
        if (SteamProgress.IsReady)
        {
            return SteamProgress.Client.TryGetStat(name, out value);
        }
        value = 0;
        return false;
    }
}
