namespace Sorvik.UI.Controller;

/// <summary>
/// An edge detector for a menu key or button that is polled as held or not: a press counts once, on the first
/// held frame after a release, and <see cref="RequireRelease"/> makes the next press wait for a release (after
/// a focus change, or when the press went to something else).
/// </summary>
public sealed class UiPressGate
{
    /// <summary>The key was held at the last poll.</summary>
    public bool heldPreviously;

    /// <summary>The next press counts only after a release.</summary>
    public bool requireRelease;

    /// <summary>
    /// Not held clears both flags and answers false; held answers true only when it was not held before and no
    /// release is required, then marks it held.
    /// </summary>
    public static bool Press(UiPressGate gate, bool held)
    {
        ArgumentNullException.ThrowIfNull(gate);
        if (!held)
        {
            gate.heldPreviously = false;
            gate.requireRelease = false;
            return false;
        }
        bool pressed = !gate.heldPreviously && !gate.requireRelease;
        gate.heldPreviously = true;
        return pressed;
    }

    /// <summary>The next press counts only after a release.</summary>
    public static void RequireRelease(UiPressGate gate)
    {
        ArgumentNullException.ThrowIfNull(gate);
        gate.requireRelease = true;
    }

    /// <summary>Clears both flags.</summary>
    public void Clear()
    {
        heldPreviously = false;
        requireRelease = false;
    }
}
