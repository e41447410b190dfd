using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Cinema;

/// <summary>
/// The report's "directorModes": every cinematic mode the director entered during the run, in order (0 each time
/// it switched off). Main thread only.
/// </summary>
public static class DirectorModeReport
{
    private static readonly List<int> modes = new();

    static DirectorModeReport()
    {
        EngineRuntime.RegisterReset(static () => modes.Clear());
    }

    /// <summary>The modes entered so far, in order.</summary>
    public static IReadOnlyList<int> Modes => modes;

    /// <summary>Records that the director entered <paramref name="mode"/>.</summary>
    public static void Entered(int mode) => modes.Add(mode);

    /// <summary>Adds "directorModes" to the exit report.</summary>
    public static void Register() => HostReport.Register("directorModes", static () => modes.ToArray());
}
