using Sorvik.Ai;
using Sorvik.Engine.Hosting;
using Sorvik.Navigation;

namespace Sorvik.App;

/// <summary>Pursuit traversal's figures in the exit report.</summary>
public static class PursuitReport
{
    /// <summary>
    /// Adds "pursuitMotors" (units holding a pursuit motor at the end of the run), "pursuitOwning" (the most units
    /// whose motor owned their movement at once) and "pursuitQueriesPeak" (the most physics queries the motors spent
    /// in one frame).
    /// </summary>
    public static void Register()
    {
        HostReport.Register("pursuitMotors", static () => AI.PursuitCounts.Motors);
        HostReport.Register("pursuitOwning", static () => AI.PursuitCounts.OwningPeak);
        HostReport.Register("pursuitQueriesPeak", static () => PursuitTraversalMotor.QueriesSpentPeak);
    }
}
