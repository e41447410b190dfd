using Sorvik.Engine.Core;

namespace Sorvik.Engine.Input;

/// <summary>
/// The mouse cursor's presentation: whether it is drawn and whether it is held at the window centre. Game code
/// writes it; the windowed host applies it each frame, the headless host ignores it.
/// </summary>
public static class Cursor
{
    static Cursor()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True while the cursor is drawn. Default true.</summary>
    public static bool Visible { get; set; } = true;

    /// <summary>True while the cursor is locked to the window centre (relative mouse movement only). Default false.</summary>
    public static bool Locked { get; set; }

    private static void ResetState()
    {
        Visible = true;
        Locked = false;
    }
}
