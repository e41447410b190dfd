/*
 * Checks the keyboard bindings from the default tables through to a rebind made in the settings
 * menu. Each binding is a setting named "mk_" plus the input's name, holding the key code as a
 * float, and EasyInput reads the input by that name. The InputRig feeds key codes frame by frame,
 * so the rebind tests first call TryBind, run an empty frame and then press keys. OpenControls and
 * Row lead these tests to the button under test.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.Storage;
using Sorvik.Player;
using Sorvik.Tests.Player;

namespace Sorvik.Tests.App;

public sealed class KeyBindingTests : IDisposable
{
    private readonly InputRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The index ties two parallel lists together: the name in input_ez_bind and the code in
    /// keycode_order must sit at the same place. Moving an entry in one list alone would give
    /// inputs the wrong keys.
    /// </summary>
    [Theory]
    [InlineData(0, "walk_fwd", 119)]
    [InlineData(1, "walk_rht", 100)]
    [InlineData(2, "walk_lft", 97)]
    [InlineData(3, "walk_bwd", 115)]
    [InlineData(4, "walk_upw", 32)]
    [InlineData(5, "walk_dwd", 306)]
    [InlineData(6, "walk_sht", 304)]
    [InlineData(7, "interact", 101)]
    [InlineData(8, "del", 127)]
    [InlineData(9, "esc", 27)]
    [InlineData(10, "view", 118)]
    [InlineData(11, "reload", 114)]
    [InlineData(12, "cinema", 99)]
    [InlineData(13, "pause", 112)]
    [InlineData(14, "dpad_up", 273)]
    [InlineData(15, "dpad_rht", 275)]
    [InlineData(16, "dpad_lft", 276)]
    [InlineData(17, "dpad_dwn", 274)]
    public void Each_default_key_drives_its_input(int index, string name, int code)
    {
        Assert.Equal(18, KeybindDefaults.input_ez_bind.Count);
        Assert.Equal(name, KeybindDefaults.input_ez_bind[index]);
        Assert.Equal(code, KeybindDefaults.keycode_order[index]);
        Assert.Equal(code, (int)GameSettings.GetValue("mk_" + name));
        // The window host feeds only the keys of the table, so the key must be in it.
        Assert.Contains(code, KeyCodes.AllKeyboardCodes);

        rig.Frame(code);

        Assert.True(EasyInput.GetInputDown(name));
    }

    /// <summary>
    /// Letters use lower-case codes but upper-case window keys, so W is 119 here and 87 in the
    /// window. A window key of 0 means that there is no counterpart. Code 310 appears twice because
    /// its readable name depends on the platform.
    /// </summary>
    [Theory]
    [InlineData(119, "W", "W", 87, false)]
    [InlineData(49, "Alpha1", "1", 49, false)]
    [InlineData(96, "BackQuote", "~", 96, false)]
    [InlineData(27, "Escape", "Escape", 256, false)]
    [InlineData(273, "UpArrow", "Up Arrow", 265, false)]
    [InlineData(304, "LeftShift", "Left Shift", 340, false)]
    [InlineData(306, "LeftControl", "Left Control", 341, false)]
    [InlineData(286, "F5", "F5", 294, false)]
    [InlineData(257, "Keypad1", "Keypad1", 321, false)]
    [InlineData(313, "AltGr", "Right Alt", 0, false)]
    [InlineData(310, "LeftCommand", "Left Windows Key", 0, true)]
    [InlineData(310, "LeftCommand", "Left Command", 0, false)]
    public void Key_codes_map_to_names_and_window_keys_and_back(int code, string engineName, string readable, int windowKey, bool onWindows)
    {
        Application.Platform = onWindows ? RuntimePlatform.WindowsPlayer : RuntimePlatform.LinuxPlayer;

        Assert.Equal(engineName, KeyCodes.Name(code));
        // Parsing must ignore case, so the name goes in as lower case.
        Assert.True(KeyCodes.TryParse(engineName.ToLowerInvariant(), out int parsed));
        Assert.Equal(code, parsed);
        Assert.Equal(readable, FixedKeybind.HumanReadable(code));
        Assert.Equal(windowKey, KeyCodes.ToWindowKey(code));
        // Codes without a window key have no way back, so the return trip is skipped for them.
        if (windowKey != 0)
        {
            Assert.Equal(code, KeyCodes.FromWindowKey(windowKey));
        }
    }

    [Fact]
    public void A_rebind_takes_the_highest_key_of_its_frame_and_survives_a_restart_until_reset()
    {
        var menu = OpenControls();
        var forward = Row(menu, "walk_fwd");
        Assert.Equal("W", forward.keybind_name!.Text);

        // Waiting for a key blanks the label. When several keys arrive in one frame the highest
        // code wins: of 97, 122 and 32, the binding becomes 122, which is "Z".
        forward.TryBind();
        Assert.Equal("", forward.keybind_name.Text);
        rig.Frame();
        rig.Frame('a', 'z', KeyCodes.Space);

        Assert.False(forward.binding);
        Assert.Equal("Z", forward.keybind_name.Text);
        Assert.Equal(122f, GameSettings.GetValue("mk_walk_fwd"));

        // After the restart the binding has to come from storage. The old key must have stopped
        // working as well as the new one having started.
        rig.Restart();
        Assert.Equal(122f, GameSettings.GetValue("mk_walk_fwd"));
        rig.Frame('w');
        Assert.False(EasyInput.GetInput("walk_fwd"));
        rig.Frame('z');
        Assert.True(EasyInput.GetInput("walk_fwd"));

        // The restart calls for a new menu and a new row. The reset must then reach the live
        // setting, the stored preference and the visible label, and leave the menu open.
        menu = OpenControls();
        Assert.Equal("Z", Row(menu, "walk_fwd").keybind_name!.Text);
        menu.GetComponentInChildren<RestInput>(includeInactive: true)!.ClickReset();
        Assert.Equal(119f, GameSettings.GetValue("mk_walk_fwd"));
        Assert.Equal(119f, Preferences.GetFloat("mk_walk_fwd"));
        Assert.True(SettingsSetup.active());
        Assert.Equal("W", Row(menu, "walk_fwd").keybind_name!.Text);
    }

    [Fact]
    public void Leaving_the_page_while_waiting_keeps_the_old_key()
    {
        var menu = OpenControls();
        var jump = Row(menu, "walk_upw");
        jump.TryBind();
        rig.Frame();

        // Closing the menu ends the wait, so the Q pressed afterwards is not taken and the label
        // shows the old key again.
        SettingsSetup.StaticClose();
        rig.Frame('q');

        Assert.False(jump.binding);
        Assert.Equal("Space", jump.keybind_name!.Text);
        Assert.Equal(32f, GameSettings.GetValue("mk_walk_upw"));
    }

    [Fact]
    public void Escape_while_waiting_is_bound_like_any_key_and_leaves_the_menu_open()
    {
        var menu = OpenControls();
        var view = Row(menu, "view");
        view.TryBind();
        rig.Frame();

        // The first Escape frame binds code 27. The second frame with the key and the empty one
        // after it check that the same press does not also close the menu.
        rig.Frame(KeyCodes.Escape);
        rig.Frame(KeyCodes.Escape);
        rig.Frame();

        Assert.Equal(27f, GameSettings.GetValue("mk_view"));
        Assert.Equal("Escape", view.keybind_name!.Text);
        Assert.True(SettingsSetup.active());
    }

    /// <summary>
    /// Builds a new menu, runs a frame so that it can set itself up, then clicks the third side
    /// button. The button is found by position, so the assertion stops the test if a change of
    /// order makes it open another page.
    /// </summary>
    private SettingsSetup OpenControls()
    {
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        rig.Frame();
        SettingsSetup.StaticOpen();
        menu.buttons[2].go!.GetComponent<Sorvik.Engine.UI.Button>()!.Click();
        Assert.Equal("controls", menu.last_menu_active!.Name);
        return menu;
    }

    /// <summary>
    /// Single throws unless exactly one row carries the input name, so a missing or doubled row
    /// fails here.
    /// </summary>
    private static RebindButton Row(SettingsSetup menu, string input) =>
        menu.GetComponentInChildren<KeybindRemapperDesktop>()!.rows.Single(r => r.ez_bind == input);
}
