using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Navigation;

/// <summary>
/// Run figures of the invalid-path pursuit for the exit report: local pursuits started, and the longest time a unit
/// chasing a live enemy went without starting one. Main thread only; cleared with the engine runtime.
/// </summary>
public static class InvalidPathPursuitFigures
{
    static InvalidPathPursuitFigures()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Local pursuits the facades accepted since the last reset.</summary>
    public static int Started { get; private set; }

    /// <summary>
    /// The longest stretch, in level seconds, any unit spent bound to one enemy and weapon (from the binding or its
    /// last start) without starting a local pursuit, as seen at its decision ticks.
    /// </summary>
    public static float LongestWait { get; private set; }

    /// <summary>Counts one accepted local pursuit.</summary>
    public static void NoteStarted() => Started++;

    /// <summary>Raises <see cref="LongestWait"/> to <paramref name="seconds"/> when longer.</summary>
    public static void NoteWait(float seconds)
    {
        if (seconds > LongestWait && float.IsFinite(seconds))
        {
            LongestWait = seconds;
        }
    }

    /// <summary>
    /// Adds "invalidPathPursuits" (local pursuits started) and "invalidPathPursuitLongestWait" (seconds, rounded to
    /// hundredths) to the exit report.
    /// </summary>
    public static void RegisterReportFields()
    {
        HostReport.Register("invalidPathPursuits", static () => Started);
        HostReport.Register("invalidPathPursuitLongestWait", static () => MathF.Round(LongestWait, 2));
    }

    /// <summary>Clears the figures.</summary>
    public static void Reset()
    {
        Started = 0;
        LongestWait = 0f;
    }
}
