using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

// The overlay's calls into the controller arbiter, the focus engine, the controller frame and the HUD toggle.
public sealed partial class DeckGameplayUI
{
    private static bool ShoulderHeld(int button) => DeckControllerInput.Current.Held(button);

    // TODO: SteamDeckTextInput.SetControllerUiActive(active) once the arbiter has it: hands the controller to the
    // HUD menus (true) or back to the world (false) and marks the frame consumed.
    private static void SetControllerUiActive(bool active)
    {
    }

    // TODO: SteamDeckTextInput.RevealControls(controls) once the arbiter has it: focuses the first usable control.
    private static void RevealControls(SceneObject? controls)
    {
    }

    // TODO: DeckControllerInput.RequireNeutral() once the controller frame has it: no gameplay input until released.
    private static void RequireNeutral()
    {
    }

    // TODO: DeckControllerInput.AssignedAction(button) once the controller frame has it; null while buttons keep their meaning.
    private static string? AssignedAction(int button) => null;

    // TODO: DeckControllerInput.XUsesInteraction once the controller frame has it (button 2 keeps interact or reload).
    private static bool XUsesInteraction => AssignedAction(2) is null or "interact" or "reload";

    // TODO: AdaptiveControllerNavigation.ModalRoot() once the focus engine has it; the start-up modal is the only root known now.
    private static Transform? ModalRoot()
    {
        var root = AdaptiveControllerNavigation.StartupModal;
        return root != null && root!.SceneObject.ActiveInHierarchy ? root : null;
    }

    // TODO: VisibilityToggle.Toggle() once the HUD states have it; Press is the same step without the cinema HUD.
    private static void ToggleVisibility(VisibilityToggle toggle)
    {
        var hud = Sorvik.Core.CinematicPlayerHud.Active;
        if (hud != null)
        {
            hud!.CycleHud();
            return;
        }
        toggle.Press();
    }
}
