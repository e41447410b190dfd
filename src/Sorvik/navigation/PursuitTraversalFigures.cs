using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// Session totals of what the pursuit motors did, for the exit report: ascents and returns completed, falls
/// begun, restore retreats started, native acquisitions made and native commands carried to their hand-back.
/// Main thread only, like the motors that count them.
/// </summary>
public static class PursuitTraversalFigures
{
    public static int Ascents { get; private set; }
    public static int Returns { get; private set; }
    public static int Falls { get; private set; }
    public static int Retreats { get; private set; }
    public static int NativeAcquisitions { get; private set; }
    public static int NativeCommandsCarried { get; private set; }

    static PursuitTraversalFigures() => EngineRuntime.RegisterReset(Reset);

    internal static void NoteAscent() => Ascents++;
    internal static void NoteReturn() => Returns++;
    internal static void NoteFall() => Falls++;
    internal static void NoteRetreat() => Retreats++;
    internal static void NoteNativeAcquisition() => NativeAcquisitions++;
    internal static void NoteNativeCommandCarried() => NativeCommandsCarried++;

    /// <summary>Clears every total.</summary>
    public static void Reset() =>
        Ascents = Returns = Falls = Retreats = NativeAcquisitions = NativeCommandsCarried = 0;
}
