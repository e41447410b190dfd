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
    /// in one frame), and the session's totals of the motors' work: "pursuitAscents" and "pursuitReturns" (climbs and
    /// returns landed), "pursuitFalls" (falls begun), "pursuitRetreats" (restore retreats started),
    /// "nativeAcquisitions" (units handed back to their agent by an acquisition) and "nativeCommandsCarried" (native
    /// commands carried to their hand-back).
    /// </summary>
    public static void Register()
    {
        HostReport.Register("pursuitMotors", static () => AI.PursuitCounts.Motors);
        HostReport.Register("pursuitOwning", static () => AI.PursuitCounts.OwningPeak);
        HostReport.Register("pursuitQueriesPeak", static () => PursuitTraversalMotor.QueriesSpentPeak);
        HostReport.Register("pursuitAscents", static () => PursuitTraversalFigures.Ascents);
        HostReport.Register("pursuitReturns", static () => PursuitTraversalFigures.Returns);
        HostReport.Register("pursuitFalls", static () => PursuitTraversalFigures.Falls);
        HostReport.Register("pursuitRetreats", static () => PursuitTraversalFigures.Retreats);
        HostReport.Register("nativeAcquisitions", static () => PursuitTraversalFigures.NativeAcquisitions);
        HostReport.Register("nativeCommandsCarried", static () => PursuitTraversalFigures.NativeCommandsCarried);
    }
}
