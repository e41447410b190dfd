/*
 * Declares the prompt bar's prompt and glyph references, a context without fields, and fill steps
 * with empty bodies, so calling a step leaves the bar as it was.
 */
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

// Stubs of the prompt bar's fill steps; removed when they land.
public sealed class DeckPromptBar
{
    /// <summary>
    /// Both a list and its entries may be null, so a reader checks the list before indexing and the
    /// entry before using it.
    /// </summary>
    public IReadOnlyList<Sprite?>? glyphs;
    public IReadOnlyList<DeckControllerPrompt?>? worldPrompts;
    public IReadOnlyList<DeckControllerPrompt?>? menuPrompts;
    public IReadOnlyList<DeckControllerPrompt?>? toolPrompts;
    public IReadOnlyList<DeckControllerPrompt?>? extraPrompts;
    public DeckControllerPrompt? contextPrompt;
    public DeckControllerPrompt? secondaryPrompt;
    public DeckControllerPrompt? leftPrompt;
    public DeckControllerPrompt? rightPrompt;
    public DeckControllerPrompt? cataloguePlacePrompt;
}

public struct DeckPromptContext
{
    /// <summary>
    /// The argument is never read, so null is accepted and the result is the default value.
    /// </summary>
    public static DeckPromptContext Read(DeckGameplayUI? ui) => default;
}

public static class DeckPrompts
{
    public static void ShowWorldPrompts(DeckPromptBar bar, in DeckPromptContext c)
    {
    }

    public static void ShowDiamondMenu(DeckPromptBar bar, in DeckPromptContext c)
    {
    }

    public static void ShowMenuPrompts(DeckPromptBar bar, IReadOnlyList<DeckControllerPrompt?>? prompts)
    {
    }

    public static void ShowToolExtras(DeckPromptBar bar, in DeckPromptContext c)
    {
    }
}
