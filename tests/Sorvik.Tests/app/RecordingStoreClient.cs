/*
 * Keeps each call made through IStoreClient in public collections that a test reads back, while
 * readiness and the tracked names are values the test sets beforehand.
 */
using Sorvik.Core;

namespace Sorvik.Tests.App;

/// <summary>A running store client that keeps what the game handed it.</summary>
internal sealed class RecordingStoreClient : IStoreClient
{
    public readonly Dictionary<string, string> Presence = new();
    public readonly List<(string Name, int Amount)> Stats = new();
    public readonly List<string> Unlocked = new();
    public readonly HashSet<string> Tracked = new();
    public int Flushes;

    public bool IsReady { get; set; } = true;

    public void SetPresence(string key, string value) => Presence[key] = value;

    public void AddStat(string name, int amount) => Stats.Add((name, amount));

    public bool TryGetStat(string name, out int value)
    {
        // Adds up the recorded amounts under this name, so +2 and then +3 read back as 5. A name
        // that was never added reads 0, and the call still reports success.
        value = Stats.Where(s => s.Name == name).Sum(s => s.Amount);
        return true;
    }

    public void Unlock(string name) => Unlocked.Add(name);

    public bool ShouldTrackAchievement(string name) => Tracked.Contains(name);

    public void Flush() => Flushes++;
}
