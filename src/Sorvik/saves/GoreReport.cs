using Sorvik.Combat.Bodies.Gore;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

/// <summary>The battle's gore figures in the exit report.</summary>
public static class GoreReport
{
    /// <summary>Adds "dismemberments", "woundDecals", "bloodMarks" and "activeRagdolls", each counted since Play.</summary>
    public static void Register()
    {
        HostReport.Register("dismemberments", static () => GoreStats.Dismemberments);
        HostReport.Register("woundDecals", static () => GoreStats.WoundDecals);
        HostReport.Register("bloodMarks", static () => GoreStats.BloodMarks);
        HostReport.Register("activeRagdolls", static () => GoreStats.ActiveRagdolls);
    }
}
