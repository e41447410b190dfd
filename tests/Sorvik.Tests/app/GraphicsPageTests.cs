/*
 * Opens the settings menu twice through an InputRig and inspects the graphics page left behind.
 * The menu is built and opened with real frames between the steps, closed, then opened again, so a
 * page made anew on the second opening would show up as a duplicate. The checks then go from the
 * page's rows and labels to the controller links, first in the side column and then inside the
 * page.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;
using Sorvik.Tests.Player;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.Tests.App;

/// <summary>The settings menu's graphics page, made on the first opening below the Controls button.</summary>
public sealed class GraphicsPageTests : IDisposable
{
    private readonly InputRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_first_opening_makes_one_page_whose_rows_are_all_labelled_and_linked_below_controls()
    {
        // The localizer comes before the menu because the row texts are checked as finished words:
        // each must read like "name: value" with no "$$" key left in it.
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        rig.Frame();
        SettingsSetup.OpenGraphicsPage();
        rig.Frame();
        SettingsSetup.StaticClose();
        SettingsSetup.OpenGraphicsPage();
        rig.Frame();

        // Single fails on a second match, so this also proves that reopening reused the first
        // page.
        var page = Assert.Single(menu.options, o => o.go!.Name == GraphicsPage.PageName).go!;
        Assert.True(page.ActiveInHierarchy);
        var settings = page.GetComponent<GraphicsSettings>()!;
        Assert.Same(settings, GraphicsSettings.instance);
        Assert.Equal(15, settings.gso.Length);
        Assert.All(settings.gso, row => Assert.Matches(@"^\S.*: \S", row.display!.Text));
        Assert.DoesNotContain(settings.gso, row => row.display!.Text.Contains("$$"));
        Assert.Equal("quality", settings.gso[0].optionName);
        Assert.Equal(GraphicsSettings.ScaleLabel(GameSettings.GetValue("resolution_scale")), settings.scaleValueText!.Text);

        // The side column: Controls, Graphics, Crosshair.
        int index = menu.buttons.FindIndex(b => b.go!.Name == SettingsSetup.GraphicsButtonName);
        Button ButtonAt(int i) => menu.buttons[i].go!.GetComponent<Button>()!;
        var nav = SettingsCheatsUIBuilder.FindControllerNavigation(menu, menu.buttons[0].go)!;
        Assert.Equal("controls Button", menu.buttons[index - 1].go!.Name);
        // The links are checked from both neighbours: down from the button above and up from the
        // button below must each lead to Graphics alone, otherwise a controller would skip the new
        // button.
        Assert.Equal(new Selectable[] { ButtonAt(index) }, SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, ButtonAt(index - 1))!.down);
        Assert.Equal(new Selectable[] { ButtonAt(index) }, SettingsCheatsUIBuilder.FindNavigationEntry(nav.nav_list, ButtonAt(index + 1))!.up);

        // The page's own root: the slider below the rows leads up to the last row.
        var root = page.GetComponent<ControllerUINav>()!;
        var sliderLink = SettingsCheatsUIBuilder.FindNavigationEntry(root.nav_list, settings.scaleSlider!)!;
        Assert.Equal(new Selectable[] { settings.gso[^1].buttons[0] }, sliderLink.up);
        Assert.NotNull(page.GetComponentInChildren<EffectPopulater>(includeInactive: true));
    }
}
