/*
 * Keeps two static totals, each raised by one per count call until Reset zeroes both.
 */
namespace Sorvik.Weapons;

public static class FireStats
{
    public static long PatchesCreated { get; private set; }

    public static long FlailsStarted { get; private set; }

    /// <summary>
    /// Not an atomic increment, so counts stay exact only with calls from one thread.
    /// </summary>
    public static void CountPatch() => PatchesCreated++;

    public static void CountFlail() => FlailsStarted++;

    public static void Reset()
    {
        PatchesCreated = 0;
        FlailsStarted = 0;
    }
}
