using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;

namespace Sorvik.Player;

/// <summary>
/// Whether the keyboard and mouse belong to the interface instead of the world: a focused text field, an
/// open popup or settings menu, the on-screen keyboard or controller navigation. The editor, the cameras,
/// the handheld interface and the director ask it every frame.
/// </summary>
public static class DesktopInputFocus
{
    /// <summary>
    /// The text field that takes the keyboard: the field being edited when it is active, enabled and
    /// interactable; otherwise null. A field that is only selected (by navigation) but not being edited does not
    /// take keys, so it does not count.
    /// </summary>
    public static InputField? FocusedField
    {
        get
        {
            var editing = InputField.Focused;
            return editing is not null && editing.IsActiveAndEnabled && editing.IsInteractable() ? editing : null;
        }
    }

    private static int textFocusFrame = -1;

    static DesktopInputFocus()
    {
        EngineRuntime.RegisterReset(static () => textFocusFrame = -1);
    }

    /// <summary>A text field has focus.</summary>
    public static bool HasTextFocus => FocusedField is not null;

    /// <summary>
    /// A text field has focus now or had it when this frame's input step ran. The interface handles keys after
    /// that step, so a key that ended the editing (Escape reverts a field) still counts as typed into it.
    /// </summary>
    public static bool HadTextFocusThisFrame => HasTextFocus || textFocusFrame == Time.FrameCount;

    /// <summary>Records whether a text field has focus at the start of the frame. Called by the input step.</summary>
    internal static void SampleFrameStart()
    {
        if (HasTextFocus)
        {
            textFocusFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// True while world input is off: <see cref="EasyInput.BlockInput"/>, a popup's blocking overlay, the open
    /// settings menu, a focused text field, the on-screen keyboard or controller navigation owning the
    /// interface; and in a frame in which controller navigation consumed input, unless catalogue flight is
    /// allowed.
    /// </summary>
    public static bool BlocksWorldInput
    {
        get
        {
            if (EasyInput.BlockInput || UIBlocker.isActive || GameSettings.Page.IsOpen || HasTextFocus
                || SteamDeckTextInput.KeyboardVisible || SteamDeckTextInput.NavigationOwnsUI)
            {
                return true;
            }
            return AdaptiveControllerNavigation.ConsumedFrame == Time.FrameCount && !SteamDeckTextInput.CatalogueFlightAllowed;
        }
    }
}
