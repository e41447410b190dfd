using Sorvik.Engine.Core;
using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

// The overlay's calls into the controller arbiter, the focus engine, the controller frame and the HUD toggle.
public sealed partial class DeckGameplayUI
{
    private static bool ShoulderHeld(int button) => DeckControllerInput.Current.Held(button);

    // Hands the controller to the HUD menus (true) or back to the world (false); the frame counts as consumed.
    private static void SetControllerUiActive(bool active) => SteamDeckTextInput.SetControllerUiActive(active);

    // Focuses the first usable control under the object.
    private static void RevealControls(SceneObject? controls) => SteamDeckTextInput.RevealControls(controls);

    // No gameplay input until the controller is released.
    private static void RequireNeutral() => DeckControllerInput.RequireNeutral();

    // The action a button is rebound to; null while it keeps its own meaning.
    private static string? AssignedAction(int button) => DeckControllerInput.AssignedAction(button);

    private static bool XUsesInteraction => DeckControllerInput.XUsesInteraction;

    private static Transform? ModalRoot() => AdaptiveControllerNavigation.ModalRoot();

    private static void ToggleVisibility(VisibilityToggle toggle) => toggle.Toggle();
}
