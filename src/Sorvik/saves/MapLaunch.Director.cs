using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

// "--director MODE": with --play, the cinematic director is set to MODE once Play has started, as the cinema key
// sets it.
public static partial class MapLaunch
{
    public static readonly HostOption DirectorOption = new("--director", "MODE",
        "with --play: once Play has started, set the cinematic director's mode (0 off, 1 cinema, 2 cinema\n"
        + "without the team counter), as the cinema key does",
        static v => TryReadDirectorMode(v[0], out _) ? null : $"Option '--director' needs a mode of 0, 1 or 2, not '{v[0]}'.");

    /// <summary>The director mode asked for with "--director", or null.</summary>
    public static int? RequestedDirectorMode { get; private set; }

    /// <summary>True from Play for "--play" until the requested director mode has been set (or given up).</summary>
    public static bool DirectorPending { get; private set; }

    /// <summary>Reads a director mode: the whole number 0, 1 or 2.</summary>
    public static bool TryReadDirectorMode(string text, out int mode) =>
        HostOption.TryWhole(text, 0, out mode) && mode <= 2;

    private static void ReadDirectorArgument(string text)
    {
        RequestedDirectorMode = TryReadDirectorMode(text, out int mode) ? mode : null;
    }

    // Sets the requested mode once the battle runs; a map without a director, or a director that will not start,
    // is reported once.
    private static void TryApplyDirectorMode()
    {
        if (!OnRequestedLevel() || GameState.isEditing)
        {
            return;
        }
        DirectorPending = false;
        var director = CinematicDirector.Instance;
        if (director == null)
        {
            Log.Error("The map has no cinematic director, so --director cannot set its mode.");
            return;
        }
        int mode = RequestedDirectorMode!.Value;
        director!.SetMode(mode);
        if (mode > 0 && !CinematicDirector.IsActive)
        {
            Log.Error("--director could not switch the cinematic director on.");
        }
    }
}
