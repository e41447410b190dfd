/*
 * Drives the settings screen through its real entry points and inspects the Cheats page that the
 * first opening adds to it. Most tests start from OpenedMenu, find the page with Page and its
 * switches with Rows, then check order, layout, clicks or controller links. The last two spoil a
 * template between building the menu and opening it, so they call SettingsSetup.Build themselves.
 * Error messages are gathered for the lifetime of the test object, which lets a test demand
 * silence or an exact complaint.
 */
using Sorvik.App;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Tests.Player;
using Sorvik.UI;

namespace Sorvik.Tests.App;

/// <summary>The settings screen's Cheats page, built from the Game page on the first opening.</summary>
public sealed class CheatsPageTests : IDisposable
{
    private readonly InputRig rig = new();
    /// <summary>
    /// Holds the texts logged at error level only; lower levels are dropped in OnLogged, so an
    /// empty list means no error was reported, not that nothing was logged.
    /// </summary>
    private readonly List<string> errors = new();

    public CheatsPageTests()
    {
        Log.MessageLogged += OnLogged;
    }

    public void Dispose()
    {
        // The log event is static and xUnit creates a new instance for each test, so a handler
        // left attached would keep this instance alive and go on collecting other tests' errors.
        Log.MessageLogged -= OnLogged;
        rig.Dispose();
    }

    private void OnLogged(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            errors.Add(text);
        }
    }

    /// <summary>
    /// The localizer and its tables come first, so labels show real text such as "Freeze tag: Off"
    /// instead of their keys. The Cheats page exists only after StaticOpen, hence the opening
    /// before the menu is returned.
    /// </summary>
    private SettingsSetup OpenedMenu()
    {
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        rig.Frame();
        SettingsSetup.StaticOpen();
        rig.Frame();
        return menu;
    }

    /// <summary>
    /// Needs a menu that has been opened successfully, because the entry is looked up by name among
    /// the options and is registered during the opening.
    /// </summary>
    private static SceneObject Page(SettingsSetup menu) => menu.options[SettingsCheatsUIBuilder.FindEntryIndex(menu.options, "Cheats")].go!;

    /// <summary>
    /// Keeps the direct children that carry a SettingsBinaryToggle, in child order. Headers share
    /// the same parent but have no toggle, so they drop out and indexes count switches alone.
    /// </summary>
    private static List<SceneObject> Rows(SceneObject page)
    {
        // Inactive objects are included because the Cheats page need not be the one on show when a
        // test asks for its rows.
        var content = page.GetComponentInChildren<ScrollView>(includeInactive: true)!.Content!;
        return content.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<SettingsBinaryToggle>() is not null).ToList();
    }

    [Fact]
    public void Opening_twice_builds_one_page_and_one_button_right_after_game()
    {
        var menu = OpenedMenu();
        SettingsSetup.StaticClose();
        SettingsSetup.StaticOpen();

        // The whole list is compared in order, so a second Cheats entry, or one placed anywhere
        // but straight after Game, fails here.
        Assert.Equal(new[] { SettingsSetup.GamePageName, "Cheats", "controls", GraphicsPage.PageName, WeatherPage.PageName, "crosshair", "language" }, menu.options.Select(o => o.go!.Name));
        Assert.Equal(new[] { SettingsSetup.GameButtonName, "Cheats" }, menu.buttons.Take(2).Select(o => o.go!.Name));
        Assert.Equal(7, menu.buttons.Count);
        // The pages' common parent is checked as well as the list: a duplicate page object left in
        // the scene without being registered would not show up in menu.options.
        var pages = menu.options[0].go!.Transform.Parent!;
        Assert.Single(pages.Children, c => c.SceneObject.Name == "Cheats");
        // Masking with 31 keeps the low five bits, so higher bits set in the page's mask do not
        // disturb the comparison.
        Assert.Equal(Platform_Enum.PC | Platform_Enum.Mobile | Platform_Enum.SteamDeck | Platform_Enum.Console | Platform_Enum.WebGL,
            menu.options[1].platformMask & (Platform_Enum)31);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_rows_follow_the_catalogue_under_four_headers_in_the_lists_units()
    {
        var menu = OpenedMenu();
        var page = Page(menu);
        menu.OpenMenu(page);
        var rows = Rows(page);

        // Names and setting keys are compared in sequence with two separate lists, so the
        // definitions and CheatSettings.Keys must stay in the same order as each other and as the
        // rows.
        Assert.Equal(SettingsCheatsUIBuilder.CheatDefinitions.Select(d => d.DisplayName), rows.Select(r => r.Name));
        Assert.Equal(CheatSettings.Keys, rows.Select(r => r.GetComponent<SettingsBinaryToggle>()!.settingKey));
        float[] y = rows.Select(r => r.GetComponent<UIRect>()!.AnchoredPosition.Y).ToArray();
        // Rows stand 65 apart: -68.4 - 65 = -133.4. Eighteen such steps from the first row would
        // end at -1238.4; the remaining 93 down to -1331.4 comes from the three later headers, 31
        // each. Nineteen rows and four headers also make up the 23 children counted below. Adding
        // a cheat or a category changes these numbers.
        Assert.Equal(-68.4f, y[0], 3);
        Assert.Equal(-133.4f, y[1], 3);
        Assert.Equal(-1331.4f, y[18], 3);
        var content = page.GetComponentInChildren<ScrollView>(includeInactive: true)!.Content!;
        Assert.Equal(1419f, content.SizeDelta.Y);
        var headers = content.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Header - ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "Header - cheat_category_simulation", "Header - cheat_category_npc_modes", "Header - cheat_category_player", "Header - cheat_category_weapons" },
            headers.Select(h => h.SceneObject.Name));
        Assert.Equal(-21.4f, headers[0].SceneObject.GetComponent<UIRect>()!.AnchoredPosition.Y, 3);
        Assert.Equal("Simulation", headers[0].SceneObject.GetComponentInChildren<Label>()!.Text);
        // Headers and rows stand in page order, and nothing of the Game page came along.
        Assert.Equal(23, content.Transform.Children.Count(c => !c.SceneObject.IsDestroyed && c.Parent == content.Transform));
        // The page starts out as a copy of the Game page, so a leftover Game control would show up
        // in these two searches, even if it were inactive.
        Assert.Null(page.GetComponentInChildren<ZombificationToggle>(includeInactive: true));
        Assert.Null(page.GetComponentInChildren<BloodButton>(includeInactive: true));
    }

    [Fact]
    public void A_row_switches_its_cheat_and_its_label_follows()
    {
        var menu = OpenedMenu();
        var page = Page(menu);
        menu.OpenMenu(page);
        // The object is named after the definition's display name, "Freeze Tag", while its label
        // shows the localized text, "Freeze tag". The lookup must use the former.
        var toy = Rows(page).Single(r => r.Name == "Freeze Tag");
        var label = toy.GetComponentInChildren<Label>()!;
        Assert.Equal("Freeze tag: Off", label.Text);

        // One click has to reach the stored value, the CheatSettings property and the label. No
        // frame runs before the checks, so the label must be updated by the click itself.
        toy.GetComponent<Button>()!.Click();
        Assert.Equal(1f, GameSettings.GetValue("cheat_freeze_tag"));
        Assert.True(CheatSettings.FreezeTagModeEnabled);
        Assert.Equal("Freeze tag: On", label.Text);

        toy.GetComponent<Button>()!.Click();
        Assert.False(CheatSettings.FreezeTagModeEnabled);
        Assert.Equal("Freeze tag: Off", label.Text);
    }

    [Fact]
    public void Controller_navigation_puts_cheats_below_game_and_the_rows_to_its_right()
    {
        var menu = OpenedMenu();
        // The navigation is found from the Game button's object, and its records are then looked
        // up by control, so the checks do not depend on the order of nav_list.
        var nav = SettingsCheatsUIBuilder.FindControllerNavigation(menu, menu.buttons[0].go)!;
        Button ButtonAt(int i) => menu.buttons[i].go!.GetComponent<Button>()!;
        var game = ButtonAt(0);
        var cheats = ButtonAt(1);
        var controls = ButtonAt(2);
        var rows = Rows(Page(menu)).Select(r => r.GetComponent<Button>()!).ToList();

        var gameLink = SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, game)!;
        var cheatsLink = SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, cheats)!;
        // Each link is compared as a complete list. Cheats has to replace the old direct link
        // between Game and Controls in both directions, since a leftover second target would make
        // the lists differ.
        Assert.Equal(new Selectable[] { cheats }, gameLink.down);
        Assert.Equal(new Selectable[] { game }, cheatsLink.up);
        Assert.Equal(new Selectable[] { controls }, cheatsLink.down);
        Assert.Equal(new Selectable[] { rows[0] }, cheatsLink.right);
        Assert.Equal(new Selectable[] { cheats }, SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, controls)!.up);
        var first = SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, rows[0])!;
        // The rows do not wrap: the first has nothing above and the last nothing below. Left leads
        // from any row back to the Cheats button.
        Assert.Empty(first.up);
        Assert.Equal(new Selectable[] { rows[1] }, first.down);
        Assert.All(rows, r => Assert.Equal(new Selectable[] { cheats }, SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, r)!.left));
        Assert.Empty(SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, rows[^1])!.down);
        // The toolkit's own navigation, by position, also finds Cheats right below Game in the column.
        Assert.Same(cheats, game.FindSelectableOnDown());
    }

    [Fact]
    public void Without_the_header_template_no_page_is_built_and_every_opening_says_why()
    {
        // OpenedMenu cannot be used here, because the header template has to disappear after the
        // menu is built but before the first opening tries to copy it.
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        var content = menu.options[0].go!.GetComponentInChildren<ScrollView>(includeInactive: true)!.Content!;
        // Immediate destruction takes the template away before the opening looks for it.
        EngineObject.DestroyImmediate(SettingsCheatsUIBuilder.FindDirectChild(content.Transform, SettingsSetup.HeaderTemplateName)!.SceneObject);
        rig.Frame();
        SettingsSetup.StaticOpen();
        SettingsSetup.StaticClose();
        SettingsSetup.StaticOpen();

        Assert.False(SettingsCheatsUIBuilder.HasRegisteredCheatsPage(menu));
        // The count is two because a failed build registers no page, so the second opening tries
        // again and logs the same message once more.
        Assert.Equal(2, errors.Count(e => e == "Could not build the Cheats settings page because a required UI template is incomplete."));
        Assert.True(SettingsSetup.active());
        // Game, Controls, Graphics, Weather, Crosshair and Language.
        Assert.Equal(6, menu.options.Count);
    }

    [Fact]
    public void A_build_that_throws_is_logged_with_the_exception_and_the_screen_still_opens()
    {
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        var content = menu.options[0].go!.GetComponentInChildren<ScrollView>(includeInactive: true)!.Content!;
        // The failure is planted on the row template itself, so it is raised in the middle of the
        // build, when the template's components are copied.
        SettingsCheatsUIBuilder.FindDirectChild(content.Transform, SettingsSetup.RowTemplateName)!.SceneObject.AddComponent<FailingCopy>();
        rig.Frame();
        SettingsSetup.StaticOpen();

        // The colon after "page" tells this message from the one about an incomplete template, and
        // the exception's own text must follow it so that the cause can be found in the log.
        Assert.Contains(errors, e => e.StartsWith("Could not build the Cheats settings page: ", StringComparison.Ordinal) && e.Contains(FailingCopy.Message, StringComparison.Ordinal));
        Assert.True(SettingsSetup.active());
        Assert.False(SettingsCheatsUIBuilder.HasRegisteredCheatsPage(menu));
    }

    /// <summary>
    /// Stands in for a component whose copying fails: the cloning code calls CopySettingsTo on
    /// copyable components, and this one throws a recognisable message from there.
    /// </summary>
    private sealed class FailingCopy : Component, ICopyableComponent
    {
        public const string Message = "this row cannot be copied";

        public void CopySettingsTo(Component copy, UICloneMap map) => throw new InvalidOperationException(Message);
    }
}
