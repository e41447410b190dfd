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

    /// <summary>
    /// Adds "directorModes" and "directorPanelsShown" (how many of the objects the director hides while it films are
    /// active themselves at the end: the same with and without a run of the director once it is off again) to the
    /// exit report.
    /// </summary>
    public static void Register()
    {
        HostReport.Register("directorModes", static () => modes.ToArray());
        HostReport.Register("directorPanelsShown", static () => PanelsShown(CinematicDirector.Instance));
    }

    /// <summary>How many objects of the director's hidden list are active themselves; null without a director.</summary>
    public static int? PanelsShown(CinematicDirector? director)
    {
        var objects = director != null ? director!.cinematicHiddenObjects : null;
        if (objects == null)
        {
            return null;
        }
        int shown = 0;
        for (int i = 0; i < objects.Length; i++)
        {
            if (objects[i] != null && objects[i]!.ActiveSelf)
            {
                shown++;
            }
        }
        return shown;
    }
}
