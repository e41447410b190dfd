namespace Sorvik.UI.Controller;

/// <summary>
/// An edge detector for a menu key or button that is polled as held or not: a press counts once, on the first
/// held frame after a release, and <see cref="RequireRelease()"/> makes the next press wait for a release (after
/// a focus change, or when the press went to something else).
/// </summary>
public sealed record UiPressGate
{
    /// <summary>The key was held at the last poll.</summary>
    public bool heldPreviously;

    /// <summary>The next press counts only after a release.</summary>
    public bool requireRelease;

    /// <summary>
    /// Not held clears both flags and answers false; held answers true only when it was not held before and no
    /// release is required, then marks it held.
    /// </summary>
    public bool Press(bool held)
    {
        if (!held)
        {
            heldPreviously = false;
            requireRelease = false;
            return false;
        }
        bool pressed = !heldPreviously && !requireRelease;
        heldPreviously = true;
        return pressed;
    }

    /// <summary>The next press counts only after a release.</summary>
    public void RequireRelease() => requireRelease = true;

    /// <summary>Clears both flags.</summary>
    public void Clear()
    {
        heldPreviously = false;
        requireRelease = false;
    }

    /// <summary><see cref="Press(bool)"/> of <paramref name="gate"/>.</summary>
    public static bool Press(UiPressGate gate, bool held)
    {
        ArgumentNullException.ThrowIfNull(gate);
        return gate.Press(held);
    }

    /// <summary><see cref="RequireRelease()"/> of <paramref name="gate"/>.</summary>
    public static void RequireRelease(UiPressGate gate)
    {
        ArgumentNullException.ThrowIfNull(gate);
        gate.RequireRelease();
    }
}
