/*
 * Runs PlainMapMenuPresenter against map packages written to a temporary Mods folder. A test
 * writes its packages, calls Build, opens the installed tab and runs frames so that the menu can
 * list them, then reads rows, labels and selection back from the presenter. Tests that check
 * wording call StartLocalizer before Build. Launching is observed through the static
 * LegacyAssetMapLoader.SelectedMap, and logged errors are gathered in a list.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using Sorvik.Tests.Saves;

namespace Sorvik.Tests.App;

/// <summary>The main menu's map tabs: rows, selection, launch, counts, language changes and navigation, through real frames.</summary>
public sealed class PlainMapMenuPresenterTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Language tables as text: the first line names the language, and each later line pairs a $$
    /// key with its wording.
    /// </summary>
    private const string English = "NAME,English\n$$bkm,Cannot load\n$$found_mods,Found {0}\n$$unexpected_error,Oops\n"
        + "$$maps,Maps\n$$installed_maps,Installed\n$$map_list_placeholder,None\n$$no_preview,No preview\n$$play,Play\n";
    /// <summary>
    /// Holds only the key for maps that cannot load, which is the one wording the language test
    /// compares.
    /// </summary>
    private const string Other = "NAME,Other\n$$bkm,Kaputt\n";
    /// <summary>
    /// A manifest whose _content of 7 keeps its package out of the list, while the 3 in Described
    /// does not. The NAME inside gives way to the package's display name.
    /// </summary>
    private const string Code = """{"_name":"NAME","_platforms":2,"_content":7}""";
    private const string Described = """{"_name":"NAME","_author":"Ann","_description":"Docks.","_platforms":2,"_content":3}""";
    private readonly TempDataFolder data;
    private readonly ModsFolder mods;
    /// <summary>
    /// Error messages logged during the test, so that a test can demand none or exactly the
    /// expected one.
    /// </summary>
    private readonly List<string> errors = new();
    private float clock;

    public PlainMapMenuPresenterTests()
    {
        data = new TempDataFolder("sorvik-mapmenu-");
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        GameSettings.Initialize(false);
        mods = new ModsFolder(Path.Combine(data.Path, "Mods"));
    }

    /// <summary>
    /// The Mods folder lies inside the temporary data folder, so it is disposed first.
    /// </summary>
    public void Dispose()
    {
        mods.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Alpha has no bundles: it is listed with the warning prefix but passed over by the automatic
    /// choice, which therefore falls on Delta and not on the first row.
    /// </summary>
    [Fact]
    public void TheInstalledTabListsWhatMayBeShownAndSelectsTheFirstLoadableByItself()
    {
        StartLocalizer();
        mods.Package("A", "alpha", "Alpha", bundles: []);
        mods.Package("B", "beta", "Beta", Code);
        mods.Package("C", "delta", "Delta", Described);
        mods.Package("D", "gamma", "Gamma");
        var menu = Build();

        menu.modsTab!.Click();
        Frames(1);

        Assert.False(menu.officialLevels!.ActiveSelf);
        Assert.True(menu.modsPanel!.ActiveSelf);
        Assert.True(menu.modsTabIndicator!.ActiveSelf);
        Assert.False(menu.officialTabIndicator!.ActiveSelf);
        // The package with code is left out but keeps its place in the numbering.
        Assert.Equal(["InstalledMap_0", "InstalledMap_2", "InstalledMap_3"], menu.GeneratedRows.Select(r => r.Name));
        Assert.Equal(["Cannot load: Alpha", "Delta", "Gamma"], menu.GeneratedRows.Select(r => r.Label!.Text));
        Assert.Equal("Delta", menu.SelectedMap!.Name);
        Assert.True(menu.selectionWasAutomatic);
        Assert.Equal([false, true, false], menu.GeneratedRows.Select(r => r.GetComponent<PlainMapMenuRowView>()!.selectionIndicator!.ActiveSelf));
        // Details are name and author on their own lines, then an empty line and the description.
        Assert.Equal("Delta\nAnn\n\nDocks.", menu.detailsText!.Text);
        // The count text is for an empty or failed list, so it is hidden while rows are shown.
        Assert.False(menu.countText!.SceneObject.ActiveSelf);
        Assert.True(menu.launchButton!.SceneObject.ActiveSelf);
        // There is no map shell level in this build, so nothing could load it.
        Assert.False(menu.launchButton.Interactable);
        Assert.Empty(errors);
    }

    [Fact]
    public void AClickSelectsAndASecondClickOnAChosenLoadableRowLaunchesIt()
    {
        // With the shell level registered at the loader's build index, a loadable map can be
        // launched and the button becomes usable.
        SceneManager.RegisterBuildScene(LegacyAssetMapLoader.ModSceneBuildIndex, "MapShell", _ => { });
        mods.Package("A", "alpha", "Alpha", bundles: []);
        mods.Package("C", "delta", "Delta");
        var menu = Build();
        menu.ShowMods();
        Frames(1);
        var (broken, delta) = (menu.GeneratedRows[0], menu.GeneratedRows[1]);
        // Delta was selected by the list itself, and that already enables the button.
        Assert.True(menu.launchButton!.Interactable);

        delta.Click(); // the list chose it: this click only confirms
        Assert.False(menu.selectionWasAutomatic);
        Assert.Null(LegacyAssetMapLoader.SelectedMap);

        broken.Click();
        Assert.Equal("Alpha", menu.SelectedMap!.Name);
        // For a package that cannot load, the reason is added after an empty line at the end of
        // the details.
        Assert.EndsWith("\n\n" + LegacyAssetMapCatalog.ProblemSceneBundle, menu.detailsText!.Text);
        Assert.False(menu.launchButton.Interactable);
        broken.Click(); // cannot load: stays selected, nothing launches
        Assert.Null(LegacyAssetMapLoader.SelectedMap);

        // Broken was selected in between, so the first click only selects Delta again and the
        // second one launches it.
        delta.Click();
        delta.Click();
        Assert.Same(menu.SelectedMap, LegacyAssetMapLoader.SelectedMap);
        Assert.Equal("Delta", LegacyAssetMapLoader.SelectedMap!.Name);
    }

    [Fact]
    public void ARefreshKeepsAChosenPackageAndTheScrollAndFallsBackWhenItIsGone()
    {
        // Fourteen rows plus Gamma make the list taller than its viewport, so a scroll position
        // means something. The two-digit numbers keep the names in order and leave Gamma last.
        for (int i = 0; i < 14; i++)
        {
            mods.Package("Filler" + i, "f", $"Filler {i:D2}");
        }
        var gamma = mods.Package("G", "gamma", "Gamma");
        var menu = Build();
        menu.ShowMods();
        Frames(2);
        menu.GeneratedRows[^1].Click();
        menu.listScroll!.VerticalNormalizedPosition = 0.4f;

        menu.RefreshInstalledMaps();
        Frames(1);
        // The choice is compared by manifest path, which Package returned when it wrote the files.
        Assert.Equal(gamma, menu.SelectedMap!.ManifestPath);
        Assert.False(menu.selectionWasAutomatic);
        Assert.Equal(0.4f, menu.listScroll.VerticalNormalizedPosition, 0.01f);

        // With the chosen folder gone, the refresh selects the first loadable map, marks that
        // choice as automatic and scrolls back to the top, where the position is 1.
        Directory.Delete(Path.GetDirectoryName(gamma)!, recursive: true);
        menu.RefreshInstalledMaps();
        Frames(1);
        Assert.Equal("Filler 00", menu.SelectedMap!.Name);
        Assert.True(menu.selectionWasAutomatic);
        Assert.Equal(1f, menu.listScroll.VerticalNormalizedPosition);
        Assert.Equal(14, menu.MapCount);
    }

    [Fact]
    public void WithoutPackagesTheCountShowsNothingFoundAndAnUnwiredMenuShowsItsFailure()
    {
        StartLocalizer();
        var menu = Build();
        menu.ShowMods();
        Frames(1);

        Assert.Empty(menu.GeneratedRows);
        Assert.True(menu.countText!.SceneObject.ActiveSelf);
        Assert.Equal("Found 0", menu.countText.Text);
        Assert.False(menu.launchButton!.SceneObject.ActiveSelf);
        Assert.Equal("", menu.detailsText!.Text);

        // A package is added before the template is removed, so that the refresh has a row to
        // build and meets the missing template.
        mods.Package("A", "alpha", "Alpha");
        menu.rowTemplate = null;
        menu.RefreshInstalledMaps();
        Assert.True(menu.ListFailed);
        Assert.Equal("Oops", menu.countText.Text);
        // The missing template is reported once, with the presenter's own message; the user sees
        // only the general error text.
        Assert.Equal([PlainMapMenuPresenter.NotWiredError], errors);
    }

    [Fact]
    public void ALanguageSwitchRebuildsTheInstalledTabOnlyWhileItIsOpen()
    {
        var localizer = StartLocalizer();
        mods.Package("A", "alpha", "Alpha", bundles: []);
        var menu = Build();
        menu.ShowMods();
        Frames(1);
        Assert.Equal("Cannot load: Alpha", menu.GeneratedRows[0].Label!.Text);

        // The index follows the order in which StartLocalizer adds the tables: 0 is English, 1 is
        // Other.
        localizer.SwitchLanguage(1);
        Frames(1);
        var row = menu.GeneratedRows[0];
        Assert.Equal("Kaputt: Alpha", row.Label!.Text);

        menu.ShowOfficial();
        localizer.SwitchLanguage(0);
        Frames(1);
        // The very same row object shows that nothing was rebuilt while the official tab was open.
        Assert.Same(row, menu.GeneratedRows[0]);
    }

    [Fact]
    public void RowsAreLinkedForNavigationAndAFocusedRowScrollsJustIntoView()
    {
        for (int i = 0; i < 20; i++)
        {
            mods.Package("P" + i, "p", $"Map {i:D2}");
        }
        var menu = Build();
        menu.ShowMods();
        Frames(2);
        var rows = menu.GeneratedRows;
        // Up and down run from the tab through the rows to the launch button, left from a row
        // leads to the official tab, and right leads to the launch button. Left from that button
        // returns to the last row.
        Assert.Same(rows[0], menu.modsTab!.Navigation.SelectOnDown);
        Assert.Same(menu.modsTab, rows[0].Navigation.SelectOnUp);
        Assert.Same(rows[1], rows[0].Navigation.SelectOnDown);
        Assert.Same(menu.launchButton, rows[^1].Navigation.SelectOnDown);
        Assert.Same(menu.officialTab, rows[5].Navigation.SelectOnLeft);
        Assert.Same(menu.launchButton, rows[5].Navigation.SelectOnRight);
        Assert.Same(rows[^1], menu.launchButton!.Navigation.SelectOnLeft);

        var viewport = menu.listScroll!.Viewport!;
        rows[15].Select();
        // Scrolling down stops as soon as the row's lower edge meets the viewport's lower edge;
        // scrolling up, checked below, stops at the upper edges.
        Assert.Equal(viewport.ScreenRect.YMin, rows[15].UIRect.ScreenRect.YMin, 0.01f);
        float afterDown = menu.listScroll.VerticalNormalizedPosition;
        rows[12].Select(); // already visible: nothing moves
        Assert.Equal(afterDown, menu.listScroll.VerticalNormalizedPosition);
        rows[0].Select();
        Assert.Equal(viewport.ScreenRect.YMax, rows[0].UIRect.ScreenRect.YMax, 0.01f);
    }

    [Fact]
    public void BuiltInMapsAreCardsAndAClickSwitchesToTheirLevel()
    {
        // The maps are registered before the menu is built, so that their cards can be made.
        Assert.Equal(3, BuiltInMaps.Register());
        var menu = Build();
        Frames(2);

        var cards = menu.officialList!.Cards;
        Assert.Equal(["Map_field", "Map_town", "Map_desert"], cards.Select(c => c.Name));
        Assert.False(menu.officialList.placeholder!.SceneObject.ActiveSelf);
        Assert.True(menu.officialLevels!.ActiveSelf);
        Assert.False(menu.modsPanel!.ActiveSelf);

        // The counter is static and may already have grown in other tests, so only its increase is
        // checked.
        uint switches = LoadLevel.loadGeneration;
        cards[1].Click();
        Assert.True(LoadLevel.loadGeneration > switches, "the click started no level switch");
    }

    /// <summary>
    /// The limit counts UTF-16 units. The emoji takes two, so "abcd😀" has six, and a cut after five
    /// would split the pair; the half is dropped and four letters remain before the ellipsis.
    /// </summary>
    [Theory]
    [InlineData(null, 5, "")]
    [InlineData("", 5, "")]
    [InlineData("abcde", 5, "abcde")]
    [InlineData("abcdef", 5, "abcde…")]
    [InlineData("abcd😀", 5, "abcd…")]
    public void LongTextsAreShortenedWithAnEllipsis(string? text, int limit, string shown)
    {
        Assert.Equal(shown, PlainMapMenuPresenter.DisplayText(text, limit));
        // From 161 letters 160 are kept and the ellipsis adds one, hence the subtraction.
        Assert.Equal(160, PlainMapMenuPresenter.DisplayText(new string('n', 161), 160).Length - 1);
    }

    /// <summary>
    /// Builds the menu on its own canvas and runs one frame, so that its components have started
    /// before a test uses them.
    /// </summary>
    private PlainMapMenuPresenter Build()
    {
        var canvas = UIBuilder.Canvas("Menu");
        var size = new Vector2(960f, 400f);
        var panel = UIBuilder.Panel(canvas.Transform, size, "MapListPanel");
        var menu = PlainMapMenuPresenter.Build(panel.Transform, size, MainMenuFrame.MapListName);
        Frames(1);
        return menu;
    }

    /// <summary>
    /// The tables are added before the first frame, so that the localizer finds them when it
    /// starts.
    /// </summary>
    private Localizer StartLocalizer()
    {
        var localizer = new SceneObject("Localizer").AddComponent<Localizer>();
        localizer.defaults.Add(new Text_Font(English));
        localizer.defaults.Add(new Text_Font(Other));
        localizer.english_text = English;
        Frames(1);
        return localizer;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Dt, clock += Dt);
        }
    }
}
