using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// Battle counts of gore for the battle report: main thread only, reset when a battle starts playing and with
/// the runtime.
/// </summary>
public static class GoreStats
{
    static GoreStats()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Body parts severed since Play (one per part that came off).</summary>
    public static long Dismemberments { get; private set; }

    /// <summary>Wound, hole and scorch decals switched on since Play.</summary>
    public static long WoundDecals { get; private set; }

    /// <summary>Blood marks taken by the mark trackers since Play.</summary>
    public static long BloodMarks { get; private set; }

    /// <summary>Deaths that took the active ragdoll since Play.</summary>
    public static long ActiveRagdolls { get; private set; }

    public static void CountDismemberment() => Dismemberments++;

    public static void CountWoundDecal() => WoundDecals++;

    public static void CountBloodMark() => BloodMarks++;

    public static void CountActiveRagdoll() => ActiveRagdolls++;

    /// <summary>Zeroes every count (at Play).</summary>
    public static void Reset()
    {
        Dismemberments = 0;
        WoundDecals = 0;
        BloodMarks = 0;
        ActiveRagdolls = 0;
    }
}
