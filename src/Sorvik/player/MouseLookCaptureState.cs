namespace Sorvik.Player;

/// <summary>
/// Whether mouse look holds the mouse: the look button's state last frame and whether look is captured.
/// </summary>
public struct MouseLookCaptureState
{
    /// <summary>The look button was held last frame.</summary>
    public bool previousHeld;

    /// <summary>Mouse movement drives the look.</summary>
    public bool captured;

    /// <summary>Clears both flags.</summary>
    public void Reset()
    {
        previousHeld = false;
        captured = false;
    }

    /// <summary>Drops the capture and treats the button as held, so a new capture needs a fresh press.</summary>
    public void CancelUntilRelease()
    {
        previousHeld = true;
        captured = false;
    }
}
