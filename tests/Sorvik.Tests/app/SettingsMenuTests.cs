/*
 * Tests the settings menu and its binary toggles with simulated key frames from InputRig. Most
 * tests build SettingsSetup on a new object, run one frame, and then open or close the menu with
 * Escape or the static calls. The keys passed to rig.Frame are the ones held in that frame, so
 * repeating a key means holding it and leaving it out means releasing it. The menu state is
 * reached through static members, and the rig is disposed after each test.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.Tests.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.App;

public sealed class SettingsMenuTests : IDisposable
{
    private readonly InputRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Escape_toggles_the_menu_once_per_press_however_many_menu_inputs_run()
    {
        UIBlocker.Build(new SceneObject("CanvasBlocker"));
        SettingsSetup.Build(new SceneObject("CanvasSettings"));
        // Adds a further menu input to the scene. If each one toggled the menu by itself, a single
        // press could open it and close it again.
        new SceneObject("SecondMenuInput").AddComponent<KeyboardMouseUI>();
        rig.Frame();

        // Five frames with Escape down are one press, so the menu must stay open throughout;
        // reacting to the held key would make it flicker.
        for (int i = 0; i < 5; i++)
        {
            rig.Frame(KeyCodes.Escape);
            Assert.True(SettingsSetup.active());
        }
        // Open, the menu keeps world keys away but still mirrors them for menus.
        rig.Frame('w');
        rig.Frame('w');
        Assert.True(DesktopInputFocus.BlocksWorldInput);
        Assert.False(EasyInput.GetInput("walk_fwd"));
        Assert.True(EasyInput.GetInput("ui_walk_fwd"));

        // The W frames left Escape out and so ended the first press, which makes this a new one
        // that closes the menu.
        rig.Frame(KeyCodes.Escape);
        Assert.False(SettingsSetup.active());

        // A press that starts while the window has no focus waits for a release after focus returns.
        Application.SetFocus(false);
        rig.Frame(KeyCodes.Escape);
        Application.SetFocus(true);
        rig.Frame(KeyCodes.Escape);
        Assert.False(SettingsSetup.active());
        // This empty frame is the release. Without it the next Escape would still belong to the
        // press that began without focus.
        rig.Frame();
        rig.Frame(KeyCodes.Escape);
        Assert.True(SettingsSetup.active());
    }

    [Fact]
    public void Escape_in_a_text_field_does_nothing_and_does_not_count_later()
    {
        SettingsSetup.Build(new SceneObject("CanvasSettings"));
        var field = UIBuilder.InputField(UIBuilder.Canvas("Form").Transform, "name");
        rig.Frame();
        field.ActivateInputField();

        rig.Frame(KeyCodes.Escape);
        Assert.False(SettingsSetup.active());
        field.DeactivateInputField();
        // Escape has been down since the field was active, so this is the same press and must not
        // open the menu once the field lets go.
        rig.Frame(KeyCodes.Escape);
        Assert.False(SettingsSetup.active());
    }

    [Fact]
    public void The_menu_returns_to_the_page_shown_last()
    {
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        rig.Frame();
        SettingsSetup.StaticOpen();
        Assert.Equal(SettingsSetup.GamePageName, menu.last_menu_active!.Name);
        Assert.True(menu.last_menu_active.ActiveInHierarchy);

        // Buttons and options share their indexes: button 6 shows options[6], the language page.
        menu.buttons[6].go!.GetComponent<Button>()!.Click();
        SettingsSetup.StaticClose();
        Assert.False(SettingsSetup.active());
        // Closing must not clear last_menu_active, since reopening reads the page from it.
        SettingsSetup.Toggle();

        Assert.Equal("language", menu.last_menu_active!.Name);
        Assert.True(menu.options[6].go!.ActiveInHierarchy);
        Assert.False(menu.options[0].go!.ActiveInHierarchy);
        // Keyboard or controller focus starts on the button of the page being shown, not on the
        // first button.
        Assert.Same(menu.buttons[6].go, menu.InitialFocus!.SceneObject);
        Assert.False(menu.settings_button!.ActiveSelf);
        // Gives the page that was just shown a frame before its created buttons are read.
        rig.Frame();
        var languages = menu.GetComponentInChildren<LanguageButtons>()!.created_buttons;
        // Only the first two entries are fixed, so languages added after them do not break the
        // test.
        Assert.Equal(new[] { "English", "Русский" }, languages.Select(b => b.t!.Text).Take(2));
    }

    [Fact]
    public void On_a_phone_the_first_opening_drops_the_desktop_pages()
    {
        // Has to be set before the menu is built and first opened, because that opening decides
        // which pages remain.
        GameSettings.isMobile = true;
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        rig.Frame();
        SettingsSetup.StaticOpen();

        // Names and order both count. The language page is at index 5 here but at 6 on a desktop,
        // so an index from one platform does not fit the other.
        Assert.Equal(new[] { SettingsSetup.GamePageName, "Cheats", GraphicsPage.PageName, WeatherPage.PageName, "crosshair", "language" }, menu.options.Select(o => o.go!.Name));
        Assert.Equal(6, menu.buttons.Count);
        Assert.Equal(SettingsSetup.GamePageName, menu.last_menu_active!.Name);
        Assert.True(menu.settings_button!.ActiveSelf);
        Assert.Equal(Platform_Enum.Mobile, SettingsSetup.CurrentPlatform());
        // The mask holds a set of platforms: PC combined with Mobile contains Mobile, PC alone
        // does not.
        Assert.True(SettingsSetup.IsOptionInMask(Platform_Enum.PC | Platform_Enum.Mobile, Platform_Enum.Mobile));
        Assert.False(SettingsSetup.IsOptionInMask(Platform_Enum.PC, Platform_Enum.Mobile));
    }

    [Theory]
    [InlineData("$$ai_omniscience")]
    [InlineData("ai_omniscience")]
    public void A_binary_toggle_labels_and_flips_its_setting(string localizationKey)
    {
        var label = UIBuilder.Label(UIBuilder.Canvas("Page").Transform, "");
        var toggle = label.SceneObject.AddComponent<SettingsBinaryToggle>();
        // Starts from off, so the first toggle must give 1 and the second must give 0 again.
        GameSettings.SetValue("invertY", 0f);

        toggle.Configure(label, "invertY", localizationKey);
        // Configure writes the label at once and adds the $$ prefix only where it is missing, so
        // both keys give the same text. No Localizer is built here, so the keys appear
        // untranslated.
        Assert.Equal("$$ai_omniscience: $$off", label.Text);
        toggle.Toggle();
        Assert.Equal(1f, GameSettings.GetValue("invertY"));
        Assert.Equal("$$ai_omniscience: $$on", label.Text);
        toggle.Toggle();
        Assert.Equal(0f, GameSettings.GetValue("invertY"));
    }

    [Fact]
    public void A_binary_toggle_on_an_unknown_setting_warns_once_and_changes_nothing()
    {
        var warnings = new List<string>();
        // Subscribed before Configure, so a warning raised there is caught as well as one raised
        // by Toggle.
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };
        var label = UIBuilder.Label(UIBuilder.Canvas("Page").Transform, "");
        var toggle = label.SceneObject.AddComponent<SettingsBinaryToggle>();

        toggle.Configure(label, "no_such_setting", "thing");
        toggle.Toggle();
        toggle.Toggle();

        // One Configure and two Toggle calls may together log just one warning.
        Assert.Equal(new[] { "The settings UI could not find the setting 'no_such_setting'." }, warnings);
        Assert.Equal("$$thing: $$off", label.Text);
        // Toggling must not create the missing setting as a side effect.
        Assert.False(GameSettings.TryGetValue("no_such_setting", out _));
    }
}
