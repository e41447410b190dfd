using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// Battle counts of fire for the battle report: main thread only, reset when a battle starts playing and with
/// the runtime.
/// </summary>
public static class FireStats
{
    static FireStats()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Fire patches created by flamethrowers and incendiary shots since Play.</summary>
    public static long PatchesCreated { get; private set; }

    /// <summary>Fire death flails started on corpses since Play.</summary>
    public static long FlailsStarted { get; private set; }

    /// <summary>Counts one created fire patch.</summary>
    public static void CountPatch() => PatchesCreated++;

    /// <summary>Counts one started fire death flail.</summary>
    public static void CountFlail() => FlailsStarted++;

    /// <summary>Zeroes both counts (at Play).</summary>
    public static void Reset()
    {
        PatchesCreated = 0;
        FlailsStarted = 0;
    }
}
