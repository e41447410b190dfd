using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>Battle counts of zombies for the battle report: main thread only, reset at Play and with the runtime.</summary>
public static class ZombieStats
{
    static ZombieStats()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Infections started since Play.</summary>
    public static long Infections { get; private set; }

    /// <summary>Rises completed since Play.</summary>
    public static long ZombiesRisen { get; private set; }

    /// <summary>Rises undone since Play.</summary>
    public static long ZombieRiseFailures { get; private set; }

    public static void CountInfection() => Infections++;

    public static void CountRise() => ZombiesRisen++;

    public static void CountRiseFailure() => ZombieRiseFailures++;

    /// <summary>Zeroes every count (at Play).</summary>
    public static void Reset()
    {
        Infections = 0;
        ZombiesRisen = 0;
        ZombieRiseFailures = 0;
    }
}
