using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

// Stubs of the prompt fill steps; removed when they land.
public sealed partial class DeckGameplayUI
{
    public void Prompt(DeckControllerPrompt? prompt, int glyph, string label, bool remap, bool visible)
    {
    }

    public void ShowWorldPrompts()
    {
    }

    public void ShowDiamondMenu()
    {
    }

    public void ShowMenuPrompts(List<DeckControllerPrompt> prompts)
    {
    }
}
