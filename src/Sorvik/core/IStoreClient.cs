namespace Sorvik.Core;

/// <summary>
/// The desktop store's client as the game sees it: presence keys, statistics and achievements. The desktop
/// build carries no store library and runs over <see cref="NullStoreClient"/>. Main thread only.
/// </summary>
public interface IStoreClient
{
    /// <summary>The client is running and answers; false until its start-up succeeded.</summary>
    bool IsReady { get; }

    /// <summary>Hands one rich-presence key and its value to the store.</summary>
    void SetPresence(string key, string value);

    /// <summary>Adds <paramref name="amount"/> to the integer statistic <paramref name="name"/>.</summary>
    void AddStat(string name, int amount);

    /// <summary>The statistic's current value; false (value 0) when the store does not know it.</summary>
    bool TryGetStat(string name, out int value);

    /// <summary>Unlocks an achievement; unlocking an unlocked one changes nothing.</summary>
    void Unlock(string name);

    /// <summary>True when the achievement exists and is still locked, so progress toward it is worth sampling.</summary>
    bool ShouldTrackAchievement(string name);

    /// <summary>Sends statistics and unlocks held by the client to the store.</summary>
    void Flush();
}

/// <summary>The client of a build without a store: never ready, stores nothing, answers false and 0.</summary>
public sealed class NullStoreClient : IStoreClient
{
    /// <summary>The one instance.</summary>
    public static readonly NullStoreClient Instance = new();

    private NullStoreClient()
    {
    }

    /// <inheritdoc />
    public bool IsReady => false;

    /// <inheritdoc />
    public void SetPresence(string key, string value)
    {
    }

    /// <inheritdoc />
    public void AddStat(string name, int amount)
    {
    }

    /// <inheritdoc />
    public bool TryGetStat(string name, out int value)
    {
        value = 0;
        return false;
    }

    /// <inheritdoc />
    public void Unlock(string name)
    {
    }

    /// <inheritdoc />
    public bool ShouldTrackAchievement(string name) => false;

    /// <inheritdoc />
    public void Flush()
    {
    }
}
