using Sorvik.Engine.Hosting;
using Sorvik.Weapons;

namespace Sorvik.Saves;

/// <summary>The battle's fire figures in the exit report.</summary>
public static class FireReport
{
    /// <summary>Adds "firePatches" (fire patches created since Play) and "fireFlails" (burning corpses that started to thrash).</summary>
    public static void Register()
    {
        HostReport.Register("firePatches", static () => FireStats.PatchesCreated);
        HostReport.Register("fireFlails", static () => FireStats.FlailsStarted);
    }
}
