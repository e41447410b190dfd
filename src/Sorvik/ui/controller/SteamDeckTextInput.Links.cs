/*
 * Forwards each call unchanged to the focus engine or the controller input and keeps no state of
 * its own; only the play-menu lookup adds logic. The instance methods act on the arbiter's own
 * navigation object, so static code must first check that an arbiter exists. The static ones work
 * without one.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

// The arbiter's calls into the focus engine, the controller frame and the panel roots, in one place.
public partial class SteamDeckTextInput
{
    /// <summary>
    /// Null means no modal holds the controller: catalogue flight after the picker closes depends
    /// on that, while an active catalogue needs a root.
    /// </summary>
    private static Transform? NavModalRoot() => AdaptiveControllerNavigation.ModalRoot();

    /// <summary>
    /// RevealControls calls this from last to first, so the first usable control is scrolled to
    /// last.
    /// </summary>
    private static void NavScrollIntoView(Selectable control) => AdaptiveControllerNavigation.ScrollIntoView(control);

    private void NavFocusWhenAvailable(Selectable control) => navigation.FocusWhenAvailable(control);

    private void NavClearSelection() => navigation.ClearSelection();

    private void NavResetInput() => navigation.ResetInput();

    private void NavRestoreInitialFocus() => navigation.RestoreInitialFocus();

    private void NavTick(EventSystem events, Vector2 direction, bool submit, bool cancel, float now, Vector2 stick) =>
        navigation.Tick(events, direction, submit, cancel, now, stick);

    private bool NavCancelHandled() => navigation.CancelHandled;

    // The play menu's own first control, when its navigation root names one.
    private static Selectable? NavPlayMenuDefault()
    {
        var options = ControllerUiServices.World.PlayButtonPlayOptions;
        // Null when the options, their panel or its default control is missing.
        return options is null ? null : ControllerUINav.PanelInScope(options.Transform)?.defaultComponent;
    }

    private static DeckControllerInput.Frame FrameCurrent() => DeckControllerInput.Current;

    /// <summary>
    /// A negative result means no controller button, and ConfiguredKeyHeld then polls the key
    /// instead.
    /// </summary>
    private static int FrameButtonNumber(int keyCode) => DeckControllerInput.ButtonNumber(keyCode);

    private static Vector2 FrameDpad(DeckControllerInput.Frame frame) => frame.dpad;

    private static Vector2 FrameMove(DeckControllerInput.Frame frame) => frame.move;

    private static bool FrameAnyHeld(DeckControllerInput.Frame frame) => frame.AnyHeld;

    private static bool FrameAnyActionHeld(DeckControllerInput.Frame frame) => frame.AnyActionHeld;

    private static string? FrameAssignedAction(int button) => DeckControllerInput.AssignedAction(button);

    private static bool FrameXUsesInteraction() => DeckControllerInput.XUsesInteraction;

    private static void FrameRequireNeutral() => DeckControllerInput.RequireNeutral();

    private static bool FrameUsesKeyboardEmulation() => DeckControllerInput.UsesKeyboardEmulation;
}
