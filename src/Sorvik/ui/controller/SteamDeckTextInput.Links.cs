using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.UI.Controller;

// The arbiter's calls into the focus engine, the controller frame and the panel roots, in one place.
public partial class SteamDeckTextInput
{
    private const int FirstButtonCode = 330;
    private const int SecondButtonCode = 350;
    private const int ButtonCount = 20;

    // TODO: AdaptiveControllerNavigation.ModalRoot() once the focus engine is complete; no modal root until then.
    private static Transform? NavModalRoot() => null;

    // TODO: AdaptiveControllerNavigation.ScrollIntoView(control) once the focus engine is complete.
    private static void NavScrollIntoView(Selectable control)
    {
    }

    // TODO: navigation.FocusWhenAvailable(control) once the focus engine is complete; selects it directly until then.
    private void NavFocusWhenAvailable(Selectable control) => control.Select();

    // TODO: navigation.ClearSelection() once the focus engine is complete.
    private void NavClearSelection()
    {
    }

    // TODO: navigation.ResetInput() once the focus engine is complete.
    private void NavResetInput()
    {
    }

    // TODO: navigation.RestoreInitialFocus() once the focus engine is complete.
    private void NavRestoreInitialFocus()
    {
    }

    // TODO: navigation.Tick(events, direction, submit, cancel, now, stick) once the focus engine is complete.
    private void NavTick(EventSystem events, Vector2 direction, bool submit, bool cancel, float now, Vector2 stick)
    {
    }

    // TODO: navigation.CancelHandled once the focus engine is complete; nothing handles a cancel until then.
    private bool NavCancelHandled() => false;

    // TODO: ControllerUINav.PanelInScope(play menu)?.defaultComponent once the panel roots are complete.
    private static Selectable? NavPlayMenuDefault() => null;

    // TODO: DeckControllerInput.Current once the controller frame is complete. Until then the buttons are read
    // from the gamepad key codes (330 + n and 350 + n) on a handheld, with no triggers and sticks.
    private static DeckControllerInput.Frame FrameCurrent()
    {
        if (!GameSettings.isSteamDeck)
        {
            return default;
        }
        uint buttons = 0;
        for (int n = 0; n < ButtonCount; n++)
        {
            if (EngineInput.GetKey(FirstButtonCode + n) || EngineInput.GetKey(SecondButtonCode + n))
            {
                buttons |= 1u << n;
            }
        }
        return new DeckControllerInput.Frame(buttons);
    }

    // TODO: DeckControllerInput.ButtonNumber(keyCode) once the controller frame is complete.
    private static int FrameButtonNumber(int keyCode) =>
        keyCode >= FirstButtonCode && keyCode < FirstButtonCode + ButtonCount ? keyCode - FirstButtonCode
        : keyCode >= SecondButtonCode && keyCode < SecondButtonCode + ButtonCount ? keyCode - SecondButtonCode
        : -1;

    // TODO: frame.dpad once the controller frame is complete.
    private static Vector2 FrameDpad(DeckControllerInput.Frame frame) => Vector2.Zero;

    // TODO: frame.move once the controller frame is complete.
    private static Vector2 FrameMove(DeckControllerInput.Frame frame) => Vector2.Zero;

    // TODO: frame.AnyHeld once the controller frame is complete.
    private static bool FrameAnyHeld(DeckControllerInput.Frame frame) => FrameAnyActionHeld(frame);

    // TODO: frame.AnyActionHeld once the controller frame is complete.
    private static bool FrameAnyActionHeld(DeckControllerInput.Frame frame) =>
        frame.Buttons != 0 || frame.primary > 0.15f || frame.secondary > 0.15f;

    // TODO: DeckControllerInput.AssignedAction(button) once the controller frame is complete; every button keeps
    // its default meaning until then.
    private static string? FrameAssignedAction(int button) => null;

    // TODO: DeckControllerInput.XUsesInteraction once the controller frame is complete.
    private static bool FrameXUsesInteraction() => FrameAssignedAction(2) is null or "interact" or "reload";

    // TODO: DeckControllerInput.RequireNeutral() once the controller frame is complete.
    private static void FrameRequireNeutral()
    {
    }

    // TODO: DeckControllerInput.UsesKeyboardEmulation once the controller frame is complete; until then a held
    // gamepad button means the gamepad layout.
    private static bool FrameUsesKeyboardEmulation() => FrameCurrent().Buttons == 0;
}
