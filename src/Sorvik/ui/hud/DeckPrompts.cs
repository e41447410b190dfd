using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

/// <summary>
/// The fill steps of the handheld prompt bar: for the world, the diamond menu and the open tools menu, which
/// glyph, label and visibility each prompt gets. A prompt on a button the player rebound shows the rebound
/// action's label instead (and hides when that label is empty); a visible prompt is emphasised while its own
/// control is held. The overlay calls the step of its situation every frame while the bar is visible.
/// </summary>
/// <remarks>PERF: labels are constant keys and the prompts change only what differs; a fill allocates nothing.</remarks>
public static class DeckPrompts
{
    /// <summary>Glyph of the directional pad.</summary>
    public const int PadGlyph = 10;

    /// <summary>Glyph of the left stick.</summary>
    public const int LeftStickGlyph = 11;

    /// <summary>Glyph of the left trigger.</summary>
    public const int LeftTriggerGlyph = 13;

    /// <summary>Glyph of the right trigger.</summary>
    public const int RightTriggerGlyph = 14;

    /// <summary>Glyph of the directional pad's up arm.</summary>
    public const int PadUpGlyph = 18;

    /// <summary>Glyph of the directional pad's down arm.</summary>
    public const int PadDownGlyph = 19;

    /// <summary>
    /// Shows one prompt: with <paramref name="remap"/> and an action assigned to the glyph's button, that
    /// action's label (hidden when it is empty); the glyph's sprite; emphasis while visible and held.
    /// </summary>
    public static void Prompt(DeckPromptBar bar, DeckControllerPrompt? prompt, int glyph, string label, bool remap, bool visible)
    {
        ArgumentNullException.ThrowIfNull(bar);
        if (prompt is null || !prompt)
        {
            return;
        }
        if (remap && DeckControllerInput.AssignedAction(glyph) is not null)
        {
            label = DeckControllerInput.ButtonPrompt(glyph, label);
            if (label.Length == 0)
            {
                visible = false;
            }
        }
        prompt.Show(bar.Glyph(glyph), label, visible);
        prompt.Emphasize(visible && DeckControllerInput.GlyphHeld(glyph));
    }

    /// <summary>The world's prompts: rise and descend, possess or formation or reload, view or delete, spawn, more, the triggers.</summary>
    public static void ShowWorldPrompts(DeckPromptBar bar, in DeckPromptContext c)
    {
        ArgumentNullException.ThrowIfNull(bar);
        Hide(bar.cataloguePlacePrompt);
        var world = bar.worldPrompts;
        Prompt(bar, DeckPromptBar.At(world, 0), 0, "$$dpad_up", true, !c.soldier);
        Prompt(bar, DeckPromptBar.At(world, 1), 1, c.placingPlayer ? "$$deck_cancel" : "$$dpad_dwn", !c.placingPlayer, !c.soldier);

        string interact = c.soldier ? "$$reload" : c.formation ? "$$deck_formation" : "$$deck_possess";
        bool interactVisible = c.soldier ? c.weaponManualReload : c.formation || c.possessable;
        Prompt(bar, DeckPromptBar.At(world, 2), 2, interact, !c.formation, interactVisible);

        string view = c.soldier || c.viewRelease
            ? c.viewRelease ? "$$deck_release" : "$$deck_view"
            : c.canDeleteSelection ? "$$deck_delete" : c.director ? "$$deck_exit" : "$$deck_hud";
        var viewPrompt = DeckPromptBar.At(world, 3);
        Prompt(bar, viewPrompt, 3, view, true, c.soldier || c.canDeleteSelection || !c.editing);
        if (viewPrompt is not null && viewPrompt)
        {
            viewPrompt.ShowHold(c.viewRelease ? c.releaseProgress : 0f, c.viewRelease);
        }

        Prompt(bar, bar.contextPrompt, PadUpGlyph, "$$deck_spawn", false, c.canSpawn);
        Prompt(bar, bar.secondaryPrompt, PadDownGlyph, "$$deck_more", false, true);

        string left = c.director ? "$$deck_previous"
            : c.weaponShieldBlock ? "$$deck_block" : c.weaponRanged ? "$$deck_aim" : "$$deck_block";
        Prompt(bar, bar.leftPrompt, c.director ? 4 : LeftTriggerGlyph, left, c.director, c.director || (c.soldier && c.weaponSecondary));

        string right = c.director ? "$$deck_next"
            : c.soldier ? "$$deck_attack"
            : c.grabbing ? "$$deck_release" : c.grabbable ? "$$deck_grab" : "$$deck_place";
        bool rightVisible = c.director
            || (c.soldier ? c.weapon : c.grabbing || c.grabbable || c.placingPlayer || c.placementChoice);
        Prompt(bar, bar.rightPrompt, c.director ? 5 : RightTriggerGlyph, right, c.director, rightVisible);
    }

    /// <summary>The diamond menu's prompts: select, back, possess or formation, delete or place or done, navigate, adjust, paging.</summary>
    public static void ShowDiamondMenu(DeckPromptBar bar, in DeckPromptContext c)
    {
        ArgumentNullException.ThrowIfNull(bar);
        var menu = bar.menuPrompts;
        Prompt(bar, DeckPromptBar.At(menu, 0), 0, "$$deck_select", false, true);
        Prompt(bar, DeckPromptBar.At(menu, 1), 1, "$$deck_back", false, true);
        Prompt(bar, DeckPromptBar.At(menu, 2), 2, c.formation ? "$$deck_formation" : "$$deck_possess", !c.formation,
            c.formation || c.cataloguePossess);
        string done = c.canDeleteCatalogueSelection ? "$$deck_delete" : c.playerSelection ? "$$deck_place" : "$$deck_done";
        Prompt(bar, DeckPromptBar.At(menu, 3), 3, done, false, c.pickerOpen);
        Prompt(bar, bar.contextPrompt, PadGlyph, "$$deck_navigate", false, true);
        Prompt(bar, bar.secondaryPrompt, LeftStickGlyph, "$$deck_adjust", false, !c.catalogueActive);
        Prompt(bar, bar.leftPrompt, 4, "$$deck_previous", false, c.pickerOpen);
        Prompt(bar, bar.rightPrompt, 5, "$$deck_next", false, c.pickerOpen);
        string place = c.textSelected ? "$$deck_select"
            : c.grabbing ? "$$deck_release" : c.grabbable ? "$$deck_grab" : "$$deck_place";
        Prompt(bar, bar.cataloguePlacePrompt, RightTriggerGlyph, place, false, c.textSelected || c.catalogueActive);
    }

    /// <summary>The tools menu's prompts: select, back, navigate, adjust; its two paging prompts, when present, hidden.</summary>
    public static void ShowMenuPrompts(DeckPromptBar bar, IReadOnlyList<DeckControllerPrompt?>? prompts)
    {
        ArgumentNullException.ThrowIfNull(bar);
        Prompt(bar, DeckPromptBar.At(prompts, 0), 0, "$$deck_select", false, true);
        Prompt(bar, DeckPromptBar.At(prompts, 1), 1, "$$deck_back", false, true);
        Prompt(bar, DeckPromptBar.At(prompts, 2), PadGlyph, "$$deck_navigate", false, true);
        Prompt(bar, DeckPromptBar.At(prompts, 3), LeftStickGlyph, "$$deck_adjust", false, true);
        Prompt(bar, DeckPromptBar.At(prompts, 4), 4, "$$deck_previous", false, false);
        Prompt(bar, DeckPromptBar.At(prompts, 5), 5, "$$deck_next", false, false);
    }

    /// <summary>
    /// The extra prompts of the open tools menu: rise, descend, sprint or faster, and the camera or HUD key of
    /// the keyboard layout or the hold-to-delete button of the gamepad.
    /// </summary>
    public static void ShowToolExtras(DeckPromptBar bar, in DeckPromptContext c)
    {
        ArgumentNullException.ThrowIfNull(bar);
        var extra = bar.extraPrompts;
        Prompt(bar, DeckPromptBar.At(extra, 0), 0, "$$dpad_up", true, !c.soldier);
        Prompt(bar, DeckPromptBar.At(extra, 1), 1, "$$dpad_dwn", true, !c.soldier);
        Prompt(bar, DeckPromptBar.At(extra, 2), 8, c.soldier ? "$$deck_sprint" : "$$deck_faster", true, true);
        if (DeckControllerInput.UsesKeyboardEmulation)
        {
            Prompt(bar, DeckPromptBar.At(extra, 3), DeckControllerInput.CinemaGlyph, c.soldier ? "$$deck_hud" : "$$deck_camera",
                true, !c.editing);
        }
        else
        {
            Prompt(bar, DeckPromptBar.At(extra, 3), 9, "$$deck_hold_delete", true, !c.soldier);
        }
    }

    private static void Hide(DeckControllerPrompt? prompt)
    {
        if (prompt is not null && prompt)
        {
            prompt.Show(null, prompt.labelSource, false);
            prompt.Emphasize(false);
        }
    }
}
