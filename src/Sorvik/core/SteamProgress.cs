using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Progress facade of the desktop store: statistics and achievements go through the installed
/// <see cref="Client"/>. Without a store client every query answers false and every call does nothing.
/// Main thread only.
/// </summary>
public static class SteamProgress
{
    private static bool unavailable;

    static SteamProgress()
    {
        EngineRuntime.RegisterReset(ResetStaticState);
    }

    /// <summary>The store client in use; <see cref="NullStoreClient.Instance"/> (the default) when the build has none.</summary>
    public static IStoreClient Client { get; private set; } = NullStoreClient.Instance;

    /// <summary>The build carries a store client.</summary>
    public static bool IsSupportedBuild => Client is not NullStoreClient;

    /// <summary>The store client is installed, running, and has not been reported unavailable.</summary>
    public static bool IsReady => !unavailable && IsSupportedBuild && Client.IsReady;

    /// <summary>Installs the store client (the store integration does, when its library is present); null restores the null client.</summary>
    public static void Install(IStoreClient? client)
    {
        Client = client ?? NullStoreClient.Instance;
        unavailable = false;
    }

    /// <summary>The store did not start: from now on the facade answers "not ready".</summary>
    public static void NotifySteamUnavailable() => unavailable = true;

    /// <summary>Whether progress toward <paramref name="name"/> is worth tracking: false unless ready.</summary>
    public static bool ShouldTrackAchievement(string name) => IsReady && Client.ShouldTrackAchievement(name);

    /// <summary>Adds to a statistic; nothing unless ready or when <paramref name="amount"/> is 0.</summary>
    public static void AddStat(string name, int amount)
    {
        if (IsReady && amount != 0)
        {
            Client.AddStat(name, amount);
        }
    }

    /// <summary>Unlocks an achievement; nothing unless ready.</summary>
    public static void Unlock(string name)
    {
        if (IsReady)
        {
            Client.Unlock(name);
        }
    }

    /// <summary>Sends what the client holds to the store; nothing unless ready.</summary>
    public static void Flush()
    {
        if (IsReady)
        {
            Client.Flush();
        }
    }

    private static void ResetStaticState()
    {
        Client = NullStoreClient.Instance;
        unavailable = false;
    }
}
