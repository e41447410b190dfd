using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>The battle's headgear figures since Play: hits helmets absorbed and pieces knocked off.</summary>
public static class HeadgearStats
{
    static HeadgearStats()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Hits whose impact scope suppressed the damage (a protective piece absorbed them).</summary>
    public static long Deflections { get; private set; }

    /// <summary>Worn pieces knocked off their wearers.</summary>
    public static long KnockedOff { get; private set; }

    /// <summary>Counts one absorbed hit.</summary>
    public static void CountDeflection() => Deflections++;

    /// <summary>Counts one committed knock-off.</summary>
    public static void CountKnockOff() => KnockedOff++;

    /// <summary>Zeroes both counts (at Play).</summary>
    public static void Reset()
    {
        Deflections = 0;
        KnockedOff = 0;
    }
}
