using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

// What the controller interface asks of the player's control and cameras.
public partial interface IControllerUiWorld
{
    /// <summary>World inputs are not written while it is set.</summary>
    bool EasyInputBlockInput => false;

    /// <summary>Writes one virtual input of the first player for this frame.</summary>
    void InputManagerSetInput(string key, float deltaTime, int frame, float strength, bool bypassInputBlock)
    {
    }

    /// <summary>The text field that takes the keyboard, or null.</summary>
    Selectable? DesktopInputFocusFocusedField => null;

    /// <summary>A text field has focus.</summary>
    bool DesktopInputFocusHasTextFocus => false;

    /// <summary>World input is off: a block, a popup, the settings, a text field, the keyboard or navigation.</summary>
    bool DesktopInputFocusBlocksWorldInput => false;

    /// <summary>A release-control hold is eligible and has lasted at least 0.1 s.</summary>
    bool KeyboardMouseActiveShowingViewRelease => false;

    /// <summary>The release-control hold's progress, 0 to 1.</summary>
    float KeyboardMouseActiveViewReleaseProgress => 0f;

    /// <summary>The third-person camera of the controlled soldier, or null.</summary>
    Component? TPSControllerInstance => null;

    /// <summary>Steps the third-person camera to its next state; nothing without one.</summary>
    void TPSControllerSwitchState()
    {
    }

    /// <summary>The crosshair is drawn only while it is set.</summary>
    bool CrosshairUpdaterActuallyShowCrossHair
    {
        get => false;
        set { }
    }
}
