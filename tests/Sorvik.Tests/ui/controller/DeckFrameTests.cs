/*
 * Tests how the handheld's controller is sampled once per frame and turned into named game
 * actions, along with button labels, key ownership and the event system's replacement. A typical
 * test sets axes or buttons, calls NextFrame, then publishes into an InputManager and reads the
 * strength written. The order matters: controls set after NextFrame belong to the next frame, and
 * a second publication in the same frame writes nothing. Sampling state is static, so the
 * constructor and Dispose both reset the engine.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI.Controller;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.UI.Controller;

public sealed class DeckFrameTests : IDisposable
{
    /// <summary>
    /// 1/16 s is exact in binary, so summed frame times carry no rounding error and the frame in
    /// which a hold time is reached is certain.
    /// </summary>
    private const float Step = 0.0625f;
    /// <summary>
    /// A fresh name for each test instance, so the settings of one test cannot reach another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-deckframe-" + Guid.NewGuid().ToString("N"));
    private float clock;

    public DeckFrameTests()
    {
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        GameSettings.Initialize(false);
        // Set after Initialize, so the settings load does not decide the platform for these tests.
        GameSettings.isSteamDeck = true;
        EngineInput.GamepadConnected = true;
        NextFrame();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // The folder exists only if something was saved, and Delete throws on a missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void NextFrame() => FrameLoop.RunFrame(Step, clock += Step);

    // Publishes this frame into a fresh input map and answers what was written.
    private static InputManager Publish()
    {
        var input = new InputManager();
        DeckControllerInput.PublishGameplay(input);
        return input;
    }

    /// <summary>
    /// Zero stands for both a missing key and one that is not held. Tests that need nothing written
    /// at all look at the map itself.
    /// </summary>
    private static float Written(InputManager input, string name) =>
        input.map.TryGetValue(name, out var key) && key.IsHeld ? key.key_strength : 0f;

    /// <summary>
    /// A deflection of 0.05 lies in the dead zone and 0.3 is past it. The strength is the
    /// deflection itself, not rescaled from the edge of the zone, and the sign picks the action:
    /// -0.8 on the vertical look axis gives aim_dn at 0.8.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxes.UiStickVertical, 0.05f, "walk_fwd", 0f)]
    [InlineData(GamepadAxes.UiStickVertical, -0.05f, "walk_bwd", 0f)]
    [InlineData(GamepadAxes.UiStickVertical, 0.3f, "walk_fwd", 0.3f)]
    [InlineData(GamepadAxes.UiStickVertical, -0.3f, "walk_bwd", 0.3f)]
    [InlineData(GamepadAxes.UiStickHorizontal, -0.3f, "walk_lft", 0.3f)]
    [InlineData(GamepadAxes.DeckLookHorizontal, 0.3f, "aim_rt", 0.3f)]
    [InlineData(GamepadAxes.DeckLookVertical, -0.8f, "aim_dn", 0.8f)]
    public void A_stick_publishes_its_direction_with_its_deflection_past_the_dead_zone(string axis, float value, string name, float strength)
    {
        EngineInput.SetAxis(axis, value);
        NextFrame();

        var input = Publish();

        Assert.Equal(strength, Written(input, name), 5);
        // One entry at most, so the opposite direction is not written, even as a zero.
        Assert.Equal(strength == 0f ? 0 : 1, input.map.Count);
    }

    [Fact]
    public void Two_publications_in_one_frame_publish_once()
    {
        EngineInput.SetAxis(GamepadAxes.UiStickVertical, 0.6f);
        NextFrame();

        var first = Publish();
        // The second call gets a new, empty map and still writes nothing, so the once-a-frame mark
        // is kept by the publisher and not by the map.
        var second = Publish();

        Assert.Equal(Step, first.map["walk_fwd"].key_time);
        Assert.Empty(second.map);
        NextFrame();
        Assert.Equal(0.6f, Written(Publish(), "walk_fwd"), 5);
    }

    [Fact]
    public void Holding_button_nine_sends_delete_once_after_six_tenths_of_a_second_and_never_with_a_soldier()
    {
        EngineInput.SetGamepadButton(9, true);
        var sentAt = new List<int>();
        // Twenty frames make 1.25 s, twice the hold time, so a delete that repeated would show up
        // in the list.
        for (int frame = 1; frame <= 20; frame++)
        {
            NextFrame();
            if (Written(Publish(), "del") > 0f)
            {
                sentAt.Add(frame);
            }
        }
        // 0.6 s of 1/16 s frames is reached in the tenth.
        Assert.Equal(new[] { 10 }, sentAt);

        // The release must be seen in a frame of its own. Without it the earlier hold, which has
        // already sent its delete, would carry on.
        EngineInput.SetGamepadButton(9, false);
        NextFrame();
        Publish();
        EngineInput.SetGamepadButton(9, true);
        GameState.activePlayer = true;
        for (int frame = 0; frame < 20; frame++)
        {
            NextFrame();
            Assert.Equal(0f, Written(Publish(), "del"));
        }
        // The hold under a soldier counted nothing: a new hold needs its full time again.
        GameState.activePlayer = false;
        // Nine frames make 0.5625 s, still short of 0.6; the tenth brings 0.625. The button has
        // stayed down since the soldier was active, so the count starts when control returns,
        // without a new press.
        for (int frame = 1; frame <= 9; frame++)
        {
            NextFrame();
            Assert.Equal(0f, Written(Publish(), "del"));
        }
        NextFrame();
        Assert.Equal(1f, Written(Publish(), "del"));
    }

    [Fact]
    public void A_consumed_press_publishes_nothing_until_every_control_is_released()
    {
        EngineInput.SetGamepadButton(8, true);
        EngineInput.SetAxis(GamepadAxes.UiStickVertical, 0.7f);
        NextFrame();
        // Called after the frame has sampled both controls and before publication, which must then
        // hold everything back.
        DeckControllerInput.RequireNeutral();
        Assert.Empty(Publish().map);

        // The button is up but the stick is still at 0.7, so the wait goes on.
        EngineInput.SetGamepadButton(8, false);
        NextFrame();
        Assert.Empty(Publish().map);

        // Everything is at rest, so this frame ends the wait. The next press is then published
        // normally.
        EngineInput.SetAxis(GamepadAxes.UiStickVertical, 0f);
        NextFrame();
        Assert.Empty(Publish().map);
        Assert.False(DeckControllerInput.AwaitingNeutral);

        EngineInput.SetGamepadButton(8, true);
        NextFrame();
        Assert.Equal(1f, Written(Publish(), "walk_sht"));
    }

    /// <summary>
    /// In the keyboard layout button 2 stands for key 114. Moving reload to 116 leaves that key
    /// unbound; an action placed on 114 takes it over from reload. With no change the answer is
    /// null and the caller's own label comes back.
    /// </summary>
    [Theory]
    [InlineData("mk_reload", 116, "unbound", "$$deck_unbound")]
    [InlineData("mk_interact", 114, "interact", "$$deck_possess")]
    [InlineData("mk_del", 114, "del", "$$deck_delete")]
    [InlineData(null, 0, null, "$$reload")]
    public void The_keyboard_layout_reports_what_the_player_put_on_the_reload_key(string? setting, int key, string? action, string label)
    {
        if (setting is not null)
        {
            GameSettings.SetValue(setting, key);
        }
        DeckControllerInput.UsesKeyboardEmulation = true;

        Assert.Equal(action, DeckControllerInput.AssignedAction(2));
        Assert.Equal(label, DeckControllerInput.ButtonPrompt(2, "$$reload"));
    }

    [Fact]
    public void The_gamepad_layout_finds_the_action_bound_to_a_button_code_of_either_numbering()
    {
        DeckControllerInput.UsesKeyboardEmulation = false;
        Assert.Null(DeckControllerInput.AssignedAction(2));

        // Both numberings lead to a button: 332 - 330 = 2 and 354 - 350 = 4.
        GameSettings.SetValue("mk_interact", 332);
        GameSettings.SetValue("mk_pause", 354);

        Assert.Equal("interact", DeckControllerInput.AssignedAction(2));
        Assert.Equal("pause", DeckControllerInput.AssignedAction(4));
        Assert.True(DeckControllerInput.XUsesInteraction);
        // The same binding reads as release with an active player, where the keyboard case above
        // shows possess without one.
        GameState.activePlayer = true;
        Assert.Equal("$$deck_release", DeckControllerInput.ButtonPrompt(2, "$$reload"));
    }

    [Fact]
    public void A_button_with_an_assigned_action_keeps_its_default_publication_back()
    {
        DeckControllerInput.UsesKeyboardEmulation = false;
        // 338 is 330 + 8, so button 8 now carries an action and must not also publish its default
        // walk_sht.
        GameSettings.SetValue("mk_cinema", 338);
        EngineInput.SetGamepadButton(8, true);
        NextFrame();

        // Shows that the press was sampled, so the missing walk_sht comes from the binding and not
        // from lost input.
        Assert.True(DeckControllerInput.Current.Held(8));
        Assert.Equal(0f, Written(Publish(), "walk_sht"));
    }

    [Fact]
    public void The_pad_alone_never_switches_the_layout_but_buttons_sticks_and_keys_do()
    {
        EngineInput.SetAxis(GamepadAxes.DebugHorizontal, 1f);
        NextFrame();
        Assert.Equal(1f, DeckControllerInput.Current.dpad.X);
        Assert.True(DeckControllerInput.UsesKeyboardEmulation);

        EngineInput.SetAxis(GamepadAxes.DebugHorizontal, 0f);
        EngineInput.SetAxis(GamepadAxes.UiStickHorizontal, 0.5f);
        NextFrame();
        // The value is dropped; the read is there to have the frame sampled before the layout flag
        // is checked.
        _ = DeckControllerInput.Current;
        Assert.False(DeckControllerInput.UsesKeyboardEmulation);

        EngineInput.SetAxis(GamepadAxes.UiStickHorizontal, 0f);
        // The pad is tried again from the gamepad layout, to show that it does not switch back
        // either.
        EngineInput.SetAxis(GamepadAxes.DebugVertical, -1f);
        NextFrame();
        _ = DeckControllerInput.Current;
        Assert.False(DeckControllerInput.UsesKeyboardEmulation);

        // Space is button 0 in the keyboard layout, so it both counts as that button and brings
        // the layout back.
        EngineInput.SetKey(KeyCodes.Space, true);
        NextFrame();
        Assert.True(DeckControllerInput.Current.Held(0));
        Assert.True(DeckControllerInput.UsesKeyboardEmulation);
    }

    [Fact]
    public void Off_the_handheld_the_frame_is_empty_and_nothing_is_published_or_owned()
    {
        GameSettings.isSteamDeck = false;
        // Button and stick are really active, so the empty results come from the platform setting.
        EngineInput.SetGamepadButton(3, true);
        EngineInput.SetAxis(GamepadAxes.UiStickVertical, 1f);
        NextFrame();

        Assert.Equal(0u, DeckControllerInput.Current.Buttons);
        Assert.False(DeckControllerInput.Current.AnyHeld);
        Assert.False(DeckControllerInput.DefaultViewHeld);
        Assert.False(DeckControllerInput.OwnsDefaultMappedAction("reload", 114));
        Assert.Empty(Publish().map);
    }

    /// <summary>
    /// Action and key must match as a pair: 114 belongs to reload but not to interact, and reload
    /// on 116 is the player's own binding. esc is owned on two keys, 9 and 27.
    /// </summary>
    [Theory]
    [InlineData("reload", 114, true)]
    [InlineData("walk_upw", 32, true)]
    [InlineData("esc", 9, true)]
    [InlineData("esc", 27, true)]
    [InlineData("reload", 116, false)]
    [InlineData("interact", 114, false)]
    public void The_controller_owns_the_default_keys_of_its_keyboard_layout(string action, int key, bool owned)
    {
        Assert.Equal(owned, DeckControllerInput.OwnsDefaultMappedAction(action, key));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_handheld_the_catalogue_module_takes_the_event_system_s_place_and_keeps_its_selection(bool handheld)
    {
        GameSettings.isSteamDeck = handheld;
        var plain = new EventSystem { SendNavigationEvents = false };
        var chosen = new SceneObject("Chosen");
        plain.SetSelected(chosen);
        EventSystem.Current = plain;

        DeckCatalogueInputModule.EnsureInstalled();
        // The second call must change nothing: a repeated install must not lose the selection or
        // the navigation flag carried over from the first system.
        DeckCatalogueInputModule.EnsureInstalled();

        var now = EventSystem.Current!;
        Assert.Equal(handheld, now is DeckCatalogueInputModule);
        Assert.Equal(handheld, !ReferenceEquals(plain, now));
        Assert.Same(chosen, now.SelectedObject);
        Assert.False(now.SendNavigationEvents);
        // Has no assertion after it; the test fails here if processing throws.
        now.Process();
    }

    [Fact]
    public void Sampling_and_publishing_a_frame_allocate_nothing()
    {
        EngineInput.SetAxis(GamepadAxes.UiStickVertical, 0.5f);
        EngineInput.SetAxis(GamepadAxes.DeckRightTrigger, 1f);
        EngineInput.SetGamepadButton(9, true);
        var input = new InputManager();
        // Three frames into the same map let its entries and other first-time objects be created
        // before the count.
        for (int i = 0; i < 3; i++)
        {
            NextFrame();
            DeckControllerInput.PublishGameplay(input);
        }
        long bytes = AllocationCount.During(() =>
        {
            // The measured part needs a new frame, because a repeated publication in the old one
            // would write nothing and prove little.
            NextFrame();
            _ = DeckControllerInput.GlyphHeld(14);
            DeckControllerInput.PublishGameplay(input);
        });

        Assert.Equal(0, bytes);
        // Confirms that the publications reached the map, so the zero does not come from idle
        // passes.
        Assert.True(input.GetInput("mouse_0"));
    }
}
