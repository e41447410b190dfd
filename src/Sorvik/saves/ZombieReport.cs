using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

/// <summary>The battle's zombie figures in the exit report.</summary>
public static class ZombieReport
{
    /// <summary>Adds "infections", "zombiesRisen" and "zombieRiseFailures", each counted since Play.</summary>
    public static void Register()
    {
        HostReport.Register("infections", static () => ZombieStats.Infections);
        HostReport.Register("zombiesRisen", static () => ZombieStats.ZombiesRisen);
        HostReport.Register("zombieRiseFailures", static () => ZombieStats.ZombieRiseFailures);
    }
}
