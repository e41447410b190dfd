using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>The battle's blast count for the exit report. Main thread only.</summary>
public static class ExplosionStats
{
    /// <summary>Blasts set off since Play (the report's "explosions").</summary>
    public static long Count { get; private set; }

    static ExplosionStats()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Scenery surfaces blasts reached since Play (the report's "blastSceneryContacts").</summary>
    public static long SceneryContacts { get; private set; }

    /// <summary>Starts the counts again (at Play).</summary>
    public static void Reset()
    {
        Count = 0;
        SceneryContacts = 0;
    }

    internal static void Record() => Count++;

    internal static void RecordSceneryContact() => SceneryContacts++;
}
