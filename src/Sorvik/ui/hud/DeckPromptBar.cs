using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

/// <summary>
/// The prompts of the handheld overlay's bar and the glyph sprites they show, by glyph number (0 to 9 buttons,
/// 10 the directional pad, 11 and 12 the sticks, 13 and 14 the triggers, 15 either stick, 16 the C key, 17 the
/// P key, 18 and 19 pad up and down). Made once by the overlay over its own lists; missing prompts are skipped.
/// </summary>
public sealed class DeckPromptBar
{
    /// <summary>Button sprites by glyph number; <see cref="DeckGlyphArt.All"/> unless authored otherwise.</summary>
    public IReadOnlyList<Sprite?>? glyphs;

    /// <summary>The world's four prompts (buttons 0 to 3).</summary>
    public IReadOnlyList<DeckControllerPrompt?>? worldPrompts;

    /// <summary>The diamond menu's four prompts (buttons 0 to 3).</summary>
    public IReadOnlyList<DeckControllerPrompt?>? menuPrompts;

    /// <summary>The tools menu's prompts: four, or six with the two paging prompts.</summary>
    public IReadOnlyList<DeckControllerPrompt?>? toolPrompts;

    /// <summary>The four extra prompts of the open tools menu.</summary>
    public IReadOnlyList<DeckControllerPrompt?>? extraPrompts;

    /// <summary>The spawn (world) or navigate (menu) prompt.</summary>
    public DeckControllerPrompt? contextPrompt;

    /// <summary>The more (world) or adjust (menu) prompt.</summary>
    public DeckControllerPrompt? secondaryPrompt;

    /// <summary>The left trigger or previous-shoulder prompt.</summary>
    public DeckControllerPrompt? leftPrompt;

    /// <summary>The right trigger or next-shoulder prompt.</summary>
    public DeckControllerPrompt? rightPrompt;

    /// <summary>Optional: the right trigger's place, grab or select prompt of the world catalogue.</summary>
    public DeckControllerPrompt? cataloguePlacePrompt;

    /// <summary>The sprite of a glyph number, or none past the list.</summary>
    public Sprite? Glyph(int glyph)
    {
        var list = glyphs;
        return list is not null && (uint)glyph < (uint)list.Count ? list[glyph] : null;
    }

    /// <summary>Prompt <paramref name="index"/> of <paramref name="list"/>, or none.</summary>
    public static DeckControllerPrompt? At(IReadOnlyList<DeckControllerPrompt?>? list, int index) =>
        list is not null && (uint)index < (uint)list.Count ? list[index] : null;
}
