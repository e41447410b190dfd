using Sorvik.Ai;

namespace Sorvik.Cinema;

// The player's controls of a running director: taps, clicks and the gamepad that ask for a subject, and camera
// input that takes the camera over by hand.
public partial class CinematicDirector
{
    /// <summary>Frame number when the controls last ran; -1 before.</summary>
    internal int directorInputFrame = -1;

    /// <summary>Last frame with a touch; -10 before.</summary>
    internal int lastDirectorTouchFrame = -10;

    /// <summary>The partial director has captured the pose it holds while it looks for the asked-for subject.</summary>
    internal bool partialDirectorPoseCaptured;

    /// <summary>The subject last filmed before the player asked for another.</summary>
    internal TargetPoint? lastSpectatedSubject;

    /// <summary>The subject the player asked the director to leave.</summary>
    internal TargetPoint? excludedDirectorSubject;

    /// <summary>The subject the player cycled to with a controller.</summary>
    internal TargetPoint? requestedControllerSubject;

    /// <summary>Reads the player's director gestures for this frame.</summary>
    /// <remarks>TODO director controls: taps, clicks, the gamepad cycle and camera input that change the state.
    /// Until then the state stays Auto.</remarks>
    public void UpdateDirectorControls()
    {
    }

    // Manual flight of a camera while the director runs: the director's own free camera is posed by the director.
    // TODO director controls: the full director lets the player fly its own camera by hand.
    private bool AllowsManualFlight(bool ownCamera) => !(active && ownCamera);

    /// <summary>Whether <paramref name="subject"/> is left out because the player asked for another subject.</summary>
    /// <remarks>TODO director controls: the subject the player chose to leave. Until then nothing is left out.</remarks>
    public bool ExcludedByDirectorSelection(TargetPoint subject) => false;

    /// <summary>Re-arms the admission of the player's director gestures.</summary>
    /// <remarks>TODO director controls: the gesture admission. Until then there is nothing to re-arm.</remarks>
    public void ResetDirectorGestureAdmission()
    {
    }

    /// <summary>Asks for the next (+1) or previous (-1) subject from the handheld layer.</summary>
    /// <returns>True when a unit was chosen.</returns>
    /// <remarks>TODO director controls: the controller subject cycle. Until then no unit is chosen.</remarks>
    public bool CycleControllerSubject(int direction) => false;
}
