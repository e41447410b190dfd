/*
 * Lets code bind to the initial-focus contract, the prompt and the value selector with no effect
 * on screen: the prompt's methods leave their fields and objects untouched, and the selector's
 * step answers false for every control and direction.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

// Stubs of types other parts of the controller interface define; removed when they land.
public interface IControllerInitialFocus
{
    Selectable? InitialFocus { get; }
}

public sealed class DeckControllerPrompt : Component
{
    public Image? glyph;
    public Label? label;
    public Image? holdProgress;
    public CanvasGroup? presentation;
    public float idleAlpha = 0.72f;
    public float activeAlpha = 1f;
    public string? labelSource;

    public void Show(Sprite? control, string? description, bool visible)
    {
    }

    public void Emphasize(bool active)
    {
    }

    public void ShowHold(float progress, bool visible)
    {
    }
}

public sealed class ControllerValueSelector : Component
{
    public static bool Step(Selectable? selected, int direction) => false;
}
