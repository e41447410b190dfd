/*
 * Checks which button prompts the handheld HUD shows, with which label and glyph, and when they
 * light up. The constructor resets the engine and fills a DeckPromptBar with bare prompts; a test
 * describes the situation in a DeckPromptContext, passes both to a DeckPrompts method and reads
 * the bar back through Shown and Lit. Key bindings, input axes and the keyboard layout flag are
 * static state, so they are set before the bar is filled, and axis changes need a NextFrame in
 * between. The remaining tests cover the painted glyphs and how a context is read from the world
 * services.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.UI.Hud;

public sealed class DeckPromptsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so runs in parallel do not share
    /// settings.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-deckprompts-" + Guid.NewGuid().ToString("N"));
    private readonly DeckPromptBar bar;
    private float clock;

    public DeckPromptsTests()
    {
        // The data folder is redirected before the settings are initialised, to keep the tests
        // away from the user's own data.
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        GameSettings.Initialize(false);
        GameSettings.isSteamDeck = true;
        EngineInput.GamepadConnected = true;
        // Tests start from the gamepad layout; the keyboard layout test switches this on for
        // itself.
        DeckControllerInput.UsesKeyboardEmulation = false;
        // The world prompt at index 3 is the only one with a progress ring, as it displays the
        // release hold. Tool prompts have six slots, two more than the tools menu fills.
        bar = new DeckPromptBar
        {
            glyphs = DeckGlyphArt.All,
            worldPrompts = Prompts("World", 4, ring: 3),
            menuPrompts = Prompts("Menu", 4),
            toolPrompts = Prompts("Tool", 6),
            extraPrompts = Prompts("Extra", 4),
            contextPrompt = NewPrompt("Context"),
            secondaryPrompt = NewPrompt("Secondary"),
            leftPrompt = NewPrompt("Left"),
            rightPrompt = NewPrompt("Right"),
            cataloguePlacePrompt = NewPrompt("Catalogue place"),
        };
        NextFrame();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // The folder may never have been created, and deleting a missing directory would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The clock is advanced inside the argument, so the frame receives the new time: about 0.0167
    /// on the first call and 0.0333 on the second.
    /// </summary>
    private void NextFrame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    /// <summary>
    /// Builds the parts a prompt is displayed with. Without ring, holdProgress remains null; with
    /// it, the ring starts hidden so a test can see it being switched on.
    /// </summary>
    private static DeckControllerPrompt NewPrompt(string name, bool ring = false)
    {
        var root = new SceneObject(name);
        var prompt = root.AddComponent<DeckControllerPrompt>();
        prompt.glyph = Child(root, "Glyph").AddComponent<Image>();
        prompt.label = Child(root, "Label").AddComponent<Label>();
        prompt.presentation = root.AddComponent<CanvasGroup>();
        if (ring)
        {
            prompt.holdProgress = Child(root, "Ring").AddComponent<Image>();
            prompt.holdProgress.SceneObject.SetActive(false);
        }
        return prompt;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// The default of -1 matches no index, so no prompt gets a ring; a ring of 3 gives one to the
    /// fourth prompt only.
    /// </summary>
    private static List<DeckControllerPrompt> Prompts(string name, int count, int ring = -1)
    {
        var list = new List<DeckControllerPrompt>();
        for (int i = 0; i < count; i++)
        {
            list.Add(NewPrompt(name + " " + i, i == ring));
        }
        return list;
    }

    // The label of a shown prompt, or null while it is hidden.
    private static string? Shown(DeckControllerPrompt? prompt) => prompt!.SceneObject.ActiveSelf ? prompt.labelSource : null;

    /// <summary>
    /// Hidden prompts stay in the result as null, so an expected array checks the position of each
    /// label as well as its text.
    /// </summary>
    private static string?[] Shown(IReadOnlyList<DeckControllerPrompt?>? list)
    {
        var labels = new string?[list!.Count];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = Shown(list[i]);
        }
        return labels;
    }

    /// <summary>
    /// The comparison is exact: a prompt partway between dimmed and active alpha does not count as
    /// lit.
    /// </summary>
    private static bool Lit(DeckControllerPrompt? prompt) => prompt!.presentation!.Alpha == prompt.activeAlpha;

    [Fact]
    public void The_world_prompts_of_the_editor_show_rise_descend_possess_delete_and_the_placement_trigger()
    {
        var c = new DeckPromptContext
        {
            editing = true, possessable = true, grabbable = true, canDeleteSelection = true, canSpawn = true,
        };

        DeckPrompts.ShowWorldPrompts(bar, c);

        Assert.Equal(new[] { "$$dpad_up", "$$dpad_dwn", "$$deck_possess", "$$deck_delete" }, Shown(bar.worldPrompts));
        Assert.Equal("$$deck_spawn", Shown(bar.contextPrompt));
        Assert.Equal("$$deck_more", Shown(bar.secondaryPrompt));
        Assert.Null(Shown(bar.leftPrompt));
        Assert.Equal("$$deck_grab", Shown(bar.rightPrompt));
        Assert.Null(Shown(bar.cataloguePlacePrompt));
        // Labels alone would not reveal a wrong icon, so the glyph is compared by sprite identity
        // with the shared set.
        Assert.Same(DeckGlyphArt.All[DeckPrompts.RightTriggerGlyph], bar.rightPrompt!.glyph!.Sprite);
        Assert.Same(DeckGlyphArt.All[DeckPrompts.PadUpGlyph], bar.contextPrompt!.glyph!.Sprite);
    }

    [Theory]
    // soldier, manual reload, shield, ranged, secondary -> prompt 2, left, right
    [InlineData(true, true, false, true, true, "$$reload", "$$deck_aim", "$$deck_attack")]
    [InlineData(true, false, true, true, true, null, "$$deck_block", "$$deck_attack")]
    [InlineData(true, false, false, false, true, null, "$$deck_block", "$$deck_attack")]
    [InlineData(true, true, false, true, false, "$$reload", null, "$$deck_attack")]
    public void A_controlled_soldier_sees_its_weapon_s_actions(bool soldier, bool reload, bool shield, bool ranged, bool secondary,
        string? interact, string? left, string? right)
    {
        // Reload appears only for manual reload, and the left prompt only with a secondary action.
        // A ranged weapon then aims, but a shield takes precedence: the second row is ranged and
        // shielded and still shows block. The third row is neither and shows block too.
        var c = new DeckPromptContext
        {
            soldier = soldier, weapon = true, weaponManualReload = reload, weaponShieldBlock = shield, weaponRanged = ranged,
            weaponSecondary = secondary,
        };

        DeckPrompts.ShowWorldPrompts(bar, c);

        // Outside the editor the rise and descend slots are empty, and slot 3 offers the view
        // switch instead of delete.
        Assert.Equal(new[] { null, null, interact, "$$deck_view" }, Shown(bar.worldPrompts));
        Assert.Equal(left, Shown(bar.leftPrompt));
        Assert.Equal(right, Shown(bar.rightPrompt));
        Assert.Null(Shown(bar.contextPrompt));
    }

    [Fact]
    public void Placing_the_player_soldier_offers_cancel_without_remapping_and_formation_replaces_possess()
    {
        // Pause is bound to 331 on purpose: slot 1 must keep saying cancel while placing, although
        // a binding can replace a label elsewhere, as the director test shows.
        GameSettings.SetValue("mk_pause", 331);
        var c = new DeckPromptContext { editing = true, placingPlayer = true, formation = true };

        DeckPrompts.ShowWorldPrompts(bar, c);

        Assert.Equal(new[] { "$$dpad_up", "$$deck_cancel", "$$deck_formation", null }, Shown(bar.worldPrompts));
        Assert.Equal("$$deck_place", Shown(bar.rightPrompt));
    }

    [Fact]
    public void The_release_hold_shows_release_on_the_view_prompt_and_fills_its_ring()
    {
        // The progress value is copied straight to the ring, so 0.4 is compared without tolerance;
        // the prompt is lit during the hold with no button pressed.
        var c = new DeckPromptContext { soldier = true, viewRelease = true, releaseProgress = 0.4f };
        var view = bar.worldPrompts![3]!;

        DeckPrompts.ShowWorldPrompts(bar, c);

        Assert.Equal("$$deck_release", Shown(view));
        Assert.True(view.holdProgress!.SceneObject.ActiveSelf);
        Assert.Equal(0.4f, view.holdProgress.FillAmount);
        Assert.True(Lit(view));

        // Only the flag is cleared and the progress stays at 0.4, which shows that the ring's
        // visibility follows viewRelease and not the amount.
        c.viewRelease = false;
        DeckPrompts.ShowWorldPrompts(bar, c);
        Assert.Equal("$$deck_view", Shown(view));
        Assert.False(view.holdProgress.SceneObject.ActiveSelf);
        Assert.False(Lit(view));
    }

    [Fact]
    public void With_the_director_the_shoulders_page_subjects_and_follow_their_rebinding()
    {
        var c = new DeckPromptContext { director = true };
        DeckPrompts.ShowWorldPrompts(bar, c);
        Assert.Equal("$$deck_previous", Shown(bar.leftPrompt));
        Assert.Equal("$$deck_next", Shown(bar.rightPrompt));
        Assert.Equal("$$deck_exit", Shown(bar.worldPrompts![3]));
        Assert.Same(DeckGlyphArt.All[4], bar.leftPrompt!.glyph!.Sprite);

        // Binding pause to 354 changes the left prompt to the pause label, while the right prompt,
        // whose button is not affected, still pages forward.
        GameSettings.SetValue("mk_pause", 354);
        DeckPrompts.ShowWorldPrompts(bar, c);
        Assert.Equal("$$pause", Shown(bar.leftPrompt));
        Assert.Equal("$$deck_next", Shown(bar.rightPrompt));
    }

    [Fact]
    public void A_rebound_button_shows_its_action_and_disappears_when_that_action_has_no_label()
    {
        // With walk-up bound to 338, the third extra prompt takes over that action's label, so the
        // same text appears in slots 0 and 2.
        GameSettings.SetValue("mk_walk_upw", 338);
        var c = new DeckPromptContext { editing = true };

        DeckPrompts.ShowToolExtras(bar, c);
        Assert.Equal(new[] { "$$dpad_up", "$$dpad_dwn", "$$dpad_up", "$$deck_hold_delete" }, Shown(bar.extraPrompts));

        // Once a soldier is controlled, the rebound action has no label here, so its prompt is
        // hidden instead of showing blank text; the other three slots are empty as well.
        c.soldier = true;
        GameState.activePlayer = true;
        DeckPrompts.ShowToolExtras(bar, c);
        Assert.Equal(new string?[] { null, null, null, null }, Shown(bar.extraPrompts));
    }

    [Fact]
    public void The_keyboard_layout_shows_an_unbound_button_and_the_camera_key()
    {
        DeckControllerInput.UsesKeyboardEmulation = true;
        // In the keyboard layout, moving walk-up to 117 leaves the first button without an action,
        // and the prompt says so instead of disappearing. In the gamepad test above, slot 0 keeps
        // its label after a similar rebinding.
        GameSettings.SetValue("mk_walk_upw", 117);
        var c = new DeckPromptContext { editing = false };

        DeckPrompts.ShowToolExtras(bar, c);

        Assert.Equal(new[] { "$$deck_unbound", "$$dpad_dwn", "$$deck_faster", "$$deck_camera" }, Shown(bar.extraPrompts));
        Assert.Same(DeckGlyphArt.All[DeckControllerInput.CinemaGlyph], bar.extraPrompts![3]!.glyph!.Sprite);

        // The camera prompt belongs to play only, so entering edit mode hides slot 3 in this
        // layout.
        c.editing = true;
        DeckPrompts.ShowToolExtras(bar, c);
        Assert.Null(Shown(bar.extraPrompts[3]));
    }

    [Theory]
    // picker, catalogue, delete, player selection, possess, text -> menu 3, secondary, catalogue place
    [InlineData(false, false, false, false, false, false, null, "$$deck_adjust", null)]
    [InlineData(true, true, true, false, false, false, "$$deck_delete", null, "$$deck_place")]
    [InlineData(true, false, false, true, false, false, "$$deck_place", "$$deck_adjust", null)]
    [InlineData(true, true, false, false, true, true, "$$deck_done", null, "$$deck_select")]
    public void The_diamond_menu_follows_the_picker_and_the_catalogue(bool picker, bool catalogue, bool delete, bool player,
        bool possess, bool text, string? done, string? secondary, string? place)
    {
        // Slot 3 depends on the case: hidden without the picker, delete for a deletable catalogue
        // selection, place for a player selection, done while text is selected. An active
        // catalogue replaces the adjust prompt with the catalogue prompt, which reads select
        // instead of place in the text case.
        var c = new DeckPromptContext
        {
            pickerOpen = picker, catalogueActive = catalogue, canDeleteCatalogueSelection = delete, playerSelection = player,
            cataloguePossess = possess, textSelected = text,
        };

        DeckPrompts.ShowDiamondMenu(bar, c);

        Assert.Equal(new[] { "$$deck_select", "$$deck_back", possess ? "$$deck_possess" : null, done }, Shown(bar.menuPrompts));
        Assert.Equal("$$deck_navigate", Shown(bar.contextPrompt));
        Assert.Equal(secondary, Shown(bar.secondaryPrompt));
        // Paging prompts need the picker, so the first row expects both sides hidden.
        Assert.Equal(picker ? "$$deck_previous" : null, Shown(bar.leftPrompt));
        Assert.Equal(picker ? "$$deck_next" : null, Shown(bar.rightPrompt));
        Assert.Equal(place, Shown(bar.cataloguePlacePrompt));
    }

    [Fact]
    public void The_tools_menu_shows_four_prompts_and_hides_its_paging_prompts()
    {
        // Pause is bound to 330 to show that a gameplay binding does not alter the menu's fixed
        // labels.
        GameSettings.SetValue("mk_pause", 330);

        DeckPrompts.ShowMenuPrompts(bar, bar.toolPrompts);

        Assert.Equal(new[] { "$$deck_select", "$$deck_back", "$$deck_navigate", "$$deck_adjust", null, null }, Shown(bar.toolPrompts));
        Assert.Same(DeckGlyphArt.All[DeckPrompts.PadGlyph], bar.toolPrompts![2]!.glyph!.Sprite);
    }

    [Fact]
    public void A_prompt_is_lit_while_its_own_control_is_held()
    {
        var c = new DeckPromptContext { soldier = true, weapon = true };

        // The pair 0.3 and 0.2 brackets the trigger's threshold: the first must light the prompt
        // and the second must not.
        EngineInput.SetAxis(GamepadAxes.DeckRightTrigger, 0.3f);
        NextFrame();
        DeckPrompts.ShowWorldPrompts(bar, c);
        Assert.True(Lit(bar.rightPrompt));

        EngineInput.SetAxis(GamepadAxes.DeckRightTrigger, 0.2f);
        NextFrame();
        DeckPrompts.ShowWorldPrompts(bar, c);
        Assert.False(Lit(bar.rightPrompt));

        // The navigation axis needs a larger deflection than the trigger: 0.6 lights the prompt
        // while 0.45 leaves it dim. An empty context suffices, as only the axis differs between
        // the two calls.
        EngineInput.SetAxis(GamepadAxes.DebugHorizontal, 0.6f);
        NextFrame();
        DeckPrompts.ShowDiamondMenu(bar, default);
        Assert.True(Lit(bar.contextPrompt));
        EngineInput.SetAxis(GamepadAxes.DebugHorizontal, 0.45f);
        NextFrame();
        DeckPrompts.ShowDiamondMenu(bar, default);
        Assert.False(Lit(bar.contextPrompt));
    }

    [Fact]
    public void Filling_the_bar_again_allocates_nothing()
    {
        // A changed binding is included so that the measured calls run with a rebound button and
        // not just the defaults.
        GameSettings.SetValue("mk_interact", 332);
        var world = new DeckPromptContext { editing = true, grabbable = true, canSpawn = true };
        var menu = new DeckPromptContext { pickerOpen = true, catalogueActive = true };
        void World() => DeckPrompts.ShowWorldPrompts(bar, world);
        void ToolsOpen()
        {
            DeckPrompts.ShowDiamondMenu(bar, menu);
            DeckPrompts.ShowMenuPrompts(bar, bar.toolPrompts);
            DeckPrompts.ShowToolExtras(bar, world);
        }

        // The first call fills the bar unmeasured, so one-time setup costs are not counted; only
        // repeating the same content must be free of allocations.
        World();
        Assert.Equal(0, AllocationCount.During(World));
        ToolsOpen();
        Assert.Equal(0, AllocationCount.During(ToolsOpen));
    }

    [Fact]
    public void Every_glyph_is_painted_once_and_no_two_look_alike()
    {
        var all = DeckGlyphArt.All;

        Assert.Equal(DeckGlyphArt.Count, all.Count);
        // A second read must return the same collection, which shows that the glyphs are not
        // painted again.
        Assert.Same(all, DeckGlyphArt.All);
        Assert.Null(DeckGlyphArt.Get(20));
        var distinct = new HashSet<string>();
        foreach (var sprite in all)
        {
            Assert.Equal((96, 96), (sprite.Width, sprite.Height));
            int white = 0;
            // Pixels take four bytes each, so the loop checks the first channel at i and the alpha
            // at i + 3, counting those where both are 255.
            for (int i = 0; i < sprite.Pixels.Length; i += 4)
            {
                if (sprite.Pixels[i] == 255 && sprite.Pixels[i + 3] == 255)
                {
                    white++;
                }
            }
            // The bounds run from 300 to 4608, half of the 96 by 96 area, which rejects both an
            // almost empty glyph and a mostly filled one.
            Assert.InRange(white, 300, 96 * 96 / 2);
            // Byte 3 is the alpha of the first pixel, so the image must be transparent at that
            // corner.
            Assert.Equal(0, sprite.Pixels[3]);
            // Byte arrays compare by reference in a set, so the pixels are turned into a hex
            // string to compare by content. Add returns false on a repeat, and the sprite's name
            // then identifies the failure.
            Assert.True(distinct.Add(Convert.ToHexString(sprite.Pixels)), sprite.Name);
        }
    }

    [Fact]
    public void The_prompt_context_reads_the_controlled_soldier_s_weapon_through_the_world_services()
    {
        var previous = ControllerUiServices.World;
        var weaponObject = new SceneObject("Weapon");
        try
        {
            // A plain Image component serves as the weapon, since the fake recognises it by
            // reference and not by type.
            ControllerUiServices.Connect(new FakeWorld(weaponObject.AddComponent<Image>()));
            GameState.activePlayer = true;

            var c = DeckPromptContext.Read(null);

            Assert.True(c.soldier && c.weapon && c.weaponRanged && c.weaponManualReload);
            // The fake does not implement the secondary and shield queries, so these flags come
            // from the interface defaults.
            Assert.False(c.weaponSecondary || c.weaponShieldBlock || c.canSpawn);
        }
        finally
        {
            // The connected world is static, so it is restored even when an assertion throws.
            ControllerUiServices.Connect(previous);
        }
    }

    private sealed class FakeWorld(Component weapon) : IControllerUiWorld
    {
        Component? IControllerUiWorld.WeaponControllerActivePlayerController => weapon;

        /// <summary>
        /// The argument is returned as the weapon, so the range and reload queries succeed only if
        /// Read passes the active controller through this lookup; a null or different component
        /// would make both false.
        /// </summary>
        Component? IControllerUiWorld.WeaponControllerGetWeapon(Component? weaponController) => weaponController;

        bool IControllerUiWorld.WeaponRange(Component? w) => ReferenceEquals(w, weapon);

        bool IControllerUiWorld.WeaponSupportsManualReload(Component? w) => ReferenceEquals(w, weapon);
    }
}
