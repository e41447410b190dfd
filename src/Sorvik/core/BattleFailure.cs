using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;

namespace Sorvik.Core;

/// <summary>
/// Ends a battle that cannot go on (a worker job of the simulation failed): logs the reason as an error, keeps
/// it for the exit report ("battleError") and presses Stop, so the map is restored as it stood at Play.
/// Main thread only.
/// </summary>
public static class BattleFailure
{
    static BattleFailure()
    {
        EngineRuntime.RegisterReset(() => Message = null);
    }

    /// <summary>Presses Stop for a failed battle. Connected when the game assembly loads.</summary>
    public static IBattleStop Stop { get; set; } = null!;

    /// <summary>Why the last battle was ended, or null.</summary>
    public static string? Message { get; private set; }

    /// <summary>Adds the report field "battleError" (null when no battle failed).</summary>
    public static void RegisterReportField() => HostReport.Register("battleError", static () => Message);

    /// <summary>Logs <paramref name="reason"/> and stops the running battle, once per battle.</summary>
    public static void End(string reason)
    {
        Log.Error(reason + " The battle is stopped.", withStack: false);
        Message ??= reason;
        Stop.StopBattle();
    }
}
