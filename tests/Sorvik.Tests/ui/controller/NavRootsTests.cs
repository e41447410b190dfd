/*
 * Checks the roots that steer controller navigation, the links recorded for generated rows, the
 * value selector and the scrolling that follows a selection. Most tests build small controls on a
 * shared canvas through Root, ValueControl and List. Three others build the real editor picker,
 * settings window and map menu, run frames so that their rows come into being, and inspect the
 * result. ControllerUINav keeps its roots in static state, ordered by when they were enabled, so
 * the engine is reset before and after each test.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Tests.App;
using Sorvik.Tests.Saves;
using Sorvik.UI.Controller;
using UINavigation = Sorvik.Engine.UI.Navigation;

namespace Sorvik.Tests.UI.Controller;

/// <summary>Navigation roots, authored links of generated rows, the value selector and the scroll reactions.</summary>
public sealed class NavRootsTests : IDisposable
{
    private readonly Canvas canvas;
    private float clock;

    public NavRootsTests()
    {
        // The reset has to come before the canvas, which it would otherwise remove again.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        UIScreen.SetSize(1280, 720);
        canvas = UIBuilder.Canvas("Menu");
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void TheLastEnabledRootIsActive_AndRootsInScopeAreFoundWithinTheirScope()
    {
        var first = Root("First");
        // Enabled later than First, which is what makes it the active root.
        var second = Root("Second");
        Assert.Same(second, ControllerUINav.ActivePanel);
        Assert.True(second.isActiveUINav());
        Assert.False(first.isActiveUINav());

        second.Enabled = false;
        Assert.Same(first, ControllerUINav.ActivePanel);
        second.Enabled = true;
        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true); // enabled again: now the newest
        Assert.Same(first, ControllerUINav.ActivePanel);
        // The order runs from oldest to newest and the active root is the last entry. Switching
        // First off and on moved it to the end.
        Assert.Equal(new[] { second, first }, ControllerUINav.UI_Order);

        Assert.Same(first, ControllerUINav.PanelInScope(canvas.Transform));
        // The scope's own object counts as part of the scope, not just what lies below it.
        Assert.Same(second, ControllerUINav.PanelInScope(second.Transform));
        var nested = UIBuilder.Rect(second.Transform, "Nested").SceneObject.AddComponent<ControllerUINav>();
        // Two roots now lie in this scope, and the newer one is taken.
        Assert.Same(nested, ControllerUINav.PanelInScope(second.Transform));
        // A null scope sets no limit, so the newest root of all is returned.
        Assert.Same(nested, ControllerUINav.PanelInScope(null));
        Assert.Null(ControllerUINav.PanelInScope(UIBuilder.Rect(canvas.Transform, "Empty").Transform));

        // Destroying the newest root and deactivating the next leaves Second, so both ways of
        // leaving take a root out of the order.
        EngineObject.DestroyImmediate(nested.SceneObject);
        first.SceneObject.SetActive(false);
        Assert.Same(second, ControllerUINav.ActivePanel);
    }

    [Fact]
    public void HighlightSelectsOnlyAnActiveInteractableControl()
    {
        var root = Root("Panel");
        var button = UIBuilder.Button(root.Transform, "A", null);
        var off = UIBuilder.Button(root.Transform, "B", null);
        off.Interactable = false;
        // Refused because the control is not interactable; the selection stays empty.
        root.HighlightComponent(off);
        Assert.Null(EventSystem.Current!.SelectedObject);
        // Null is accepted and does nothing.
        root.HighlightComponent(null);
        root.HighlightComponent(button);
        Assert.Same(button.SceneObject, EventSystem.Current.SelectedObject);
    }

    /// <summary>
    /// The sign of the direction decides, not its size: -3 fires previous a single time, since a
    /// second call would make the text "previousprevious". Zero fires nothing and returns false.
    /// </summary>
    [Theory]
    [InlineData(-1, "previous")]
    [InlineData(1, "next")]
    [InlineData(-3, "previous")]
    [InlineData(0, "")]
    public void AValueSelectorStepsByTheDirection(int direction, string expected)
    {
        var (selector, child) = ValueControl();
        string fired = "";
        selector.previous.AddListener(() => fired += "previous");
        selector.next.AddListener(() => fired += "next");
        Assert.Equal(expected != "", ControllerValueSelector.Step(child, direction));
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void AValueSelectorSteppingThroughOptionsWrapsRoundAndRefusesWhatItCannotUse()
    {
        var (selector, child) = ValueControl();
        string[] options = { "Low", "Medium", "High" };
        int index = 0;
        // The selector holds no index; the wrapping is done by these listeners. From 0 backwards
        // gives (0 + 3 - 1) % 3 = 2, "High"; two steps forwards then give 0 and 1, "Medium".
        selector.previous.AddListener(() => index = (index + options.Length - 1) % options.Length);
        selector.next.AddListener(() => index = (index + 1) % options.Length);
        Assert.True(ControllerValueSelector.Step(child, -1));
        Assert.Equal("High", options[index]);
        Assert.True(ControllerValueSelector.Step(child, 1));
        Assert.True(ControllerValueSelector.Step(child, 1));
        Assert.Equal("Medium", options[index]);

        Assert.False(ControllerValueSelector.Step(null, 1));
        // Each refusal is tried by itself: the control is made interactable again before the
        // selector is disabled, so that one cause cannot hide another.
        child.Interactable = false;
        Assert.False(ControllerValueSelector.Step(child, 1));
        child.Interactable = true;
        selector.Enabled = false;
        Assert.False(ControllerValueSelector.Step(child, 1));
        // Has no value selector above it, so there is nothing to step.
        var unrelated = UIBuilder.Button(canvas.Transform, "Other", null);
        Assert.False(ControllerValueSelector.Step(unrelated, 1));
        // The refused steps must not have reached the listeners either, so the index is where it
        // was.
        Assert.Equal("Medium", options[index]);
    }

    [Fact]
    public void APickerRowOfTheCatalogueStepsAndWrapsFromEitherOfItsArrows()
    {
        using var data = new TempDataFolder("sorvik-navroots-");
        GameSettings.Initialize(false);
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        new SceneObject("EditorCamera").AddComponent<Sorvik.Engine.Rendering.Camera>().SceneObject.AddComponent<Sorvik.Player.EditorCamera>();
        // The picker comes from the complete editor rig, so settings, texts, object list and
        // camera are put in place before it is built.
        var picker = EditorRig.Build().Menu!.picker!;
        Frames(2);
        // The text and its two arrows share one parent, so the arrows can be looked up by name
        // from the text.
        var row = picker.WalkText!.Transform.Parent!;
        var previous = row.Find("Previous")!.SceneObject.GetComponent<Button>()!;
        var next = row.Find("Next")!.SceneObject.GetComponent<Button>()!;
        Assert.Equal("Roam (1/3)", picker.WalkText.Text);

        Assert.True(ControllerValueSelector.Step(previous, -1));
        // Compares the last five characters, which hold the position, and leaves the option's name
        // out.
        Assert.Equal("(3/3)", picker.WalkText.Text[^5..]);
        // Either arrow steps both ways, because the direction comes from the argument and not from
        // the button. From 3/3 this goes round to 1/3, and the next step gives 2/3.
        Assert.True(ControllerValueSelector.Step(previous, 1));
        Assert.True(ControllerValueSelector.Step(next, 1));
        Assert.Equal("Guard (2/3)", picker.WalkText.Text);
    }

    /// <summary>
    /// The expected values fit 1 - |y + 50| / 900, held at 0 or above, for content 1000 tall. A row
    /// at -500 gives 1 - 450 / 900 = 0.5, one at -20 gives 1 - 30 / 900 = 0.96667, and one at -1200
    /// would fall below zero and gives 0.
    /// </summary>
    [Theory]
    [InlineData(-50f, 1f)]
    [InlineData(-950f, 0f)]
    [InlineData(-500f, 0.5f)]
    [InlineData(-20f, 0.96667f)]
    [InlineData(-1200f, 0f)]
    public void ASelectedRowScrollsItsListByItsPosition(float y, float expected)
    {
        var (scroll, content) = List(1000f);
        var row = UIBuilder.Rect(content.Transform, "Row");
        // Anchored to the top edge of the content, so y is the distance below the top as a
        // negative number.
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
        row.AnchoredPosition = new Vector2(0f, y);
        var reaction = row.SceneObject.AddComponent<OnNavScroll>();
        reaction.scrollRect = scroll;
        reaction.Grab();
        // A starting value that none of the cases expects, so a reaction that did nothing would
        // fail in each of them.
        scroll.VerticalNormalizedPosition = 0.3f;
        reaction.Select();
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ASideOptionSelectedByNavigationScrollsWithItsOwnMargin()
    {
        var (scroll, content) = List(550f);
        var side = UIBuilder.Button(content.Transform, "Side", null);
        side.UIRect.AnchorMin = side.UIRect.AnchorMax = new Vector2(0.5f, 1f);
        // Half of the 550-unit content, which is why the list is expected at 0.5 after starting
        // from the top at 1.
        side.UIRect.AnchoredPosition = new Vector2(0f, -275f);
        var reaction = side.SceneObject.AddComponent<OnSideOption>();
        reaction.scrollRect = scroll;
        scroll.VerticalNormalizedPosition = 1f;
        side.Select(); // the toolkit's selection reaches the reaction
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void GeneratedRowsKeepTheirBuildersLinksInTheRootAboveThemAndGetAFrame()
    {
        var root = Root("Panel");
        var a = UIBuilder.Button(root.Transform, "A", null);
        var b = UIBuilder.Button(root.Transform, "B", null);
        var free = UIBuilder.Button(root.Transform, "Free", null);
        a.Navigation = UINavigation.Explicit(down: b);
        b.Navigation = UINavigation.Explicit(up: a, left: free);
        // The rows are passed without their root; it is found by looking upwards from them.
        ControllerUINav.LinkGeneratedRows(new[] { a, b, free });

        Assert.Equal(2, root.nav_list.Count); // automatic navigation has nothing to record
        Assert.Equal(new Selectable[] { b }, Record(root, a).down);
        Assert.Equal(new Selectable[] { free }, Record(root, b).left);
        // A direction without a link is recorded as an empty list and not as null.
        Assert.Empty(Record(root, b).down);
        Assert.NotNull(free.GetComponent<ControllerFocusIndicator>());

        // The new navigation has no left link, and the record count stays at two: the old entry is
        // replaced and not extended.
        b.Navigation = UINavigation.Explicit(up: free);
        ControllerUINav.LinkGenerated(b); // a rebuilt list replaces the record
        Assert.Equal(2, root.nav_list.Count);
        Assert.Equal(new Selectable[] { free }, Record(root, b).up);

        // The record of the destroyed row goes when C is linked, which leaves B and C in that
        // order. Without this, rebuilt listings would pile up dead entries.
        EngineObject.DestroyImmediate(a.SceneObject); // rows of an earlier listing leave with the next one
        var c = UIBuilder.Button(root.Transform, "C", null);
        c.Navigation = UINavigation.Explicit(up: b);
        ControllerUINav.LinkGenerated(c);
        Assert.Equal(new Selectable?[] { b, c }, root.nav_list.Select(r => r.component));
    }

    [Fact]
    public void TheSettingsWindowFramesItsControlsAndLinksTheLanguageRowsInItsRoot()
    {
        using var device = new SettingsTestDevice();
        GameSettings.Initialize(false);
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        var localizer = new SceneObject("Localizer").AddComponent<Localizer>();
        localizer.defaults.Add(new Text_Font("NAME,English\n"));
        localizer.defaults.Add(new Text_Font("NAME,Other\n"));
        localizer.defaults.Add(new Text_Font("NAME,Third\n"));
        // The language tables were added after the window was built; the frames give it time to
        // create a button for each of them.
        Frames(2);

        var root = menu.mainSettingsObj!.GetComponent<ControllerUINav>()!;
        var languages = menu.mainSettingsObj.GetComponentInChildren<LanguageButtons>(includeInactive: true)!;
        var buttons = languages.created_buttons;
        Assert.Equal(3, buttons.Count);
        for (int k = 0; k < 3; k++)
        {
            var indicator = buttons[k].GetComponent<ControllerFocusIndicator>();
            Assert.NotNull(indicator);
            // Each frame has to hang under its own button, which would fail if the rows shared the
            // frame of the button they were made from.
            Assert.Same(buttons[k].Transform, indicator!.frame!.Transform.Parent);
        }
        Assert.Equal(new Selectable[] { buttons[1].Button! }, Record(root, buttons[0].Button!).down);
        Assert.Equal(new Selectable[] { buttons[1].Button! }, Record(root, buttons[2].Button!).up);

        // Includes inactive controls, so that parts of the window not on show are checked as well.
        var controls = menu.mainSettingsObj.GetComponentsInChildren<Selectable>(includeInactive: true);
        // Assert.All passes on an empty collection, so this makes sure there is something to
        // check.
        Assert.NotEmpty(controls);
        Assert.All(controls, c => Assert.NotNull(c.GetComponent<ControllerFocusIndicator>()));
    }

    [Fact]
    public void TheInstalledMapRowsAreLinkedInTheMapMenusRoot()
    {
        using var data = new TempDataFolder("sorvik-navroots-");
        // Lies inside the temporary folder and is disposed before it, since using declarations end
        // in reverse order.
        using var mods = new ModsFolder(Path.Combine(data.Path, "Mods"));
        GameSettings.Initialize(false);
        for (int i = 0; i < 3; i++)
        {
            mods.Package("P" + i, "p", $"Map {i}");
        }
        var size = new Vector2(960f, 400f);
        var panel = UIBuilder.Panel(canvas.Transform, size, "MapListPanel");
        var menu = PlainMapMenuPresenter.Build(panel.Transform, size, MainMenuFrame.MapListName);
        Frames(1);
        // Switches to the installed maps, whose rows are generated from the three packages above;
        // the frames after it let them settle before they are read.
        menu.ShowMods();
        Frames(2);

        var root = panel.GetComponent<ControllerUINav>()!;
        var rows = menu.GeneratedRows;
        Assert.Equal(3, rows.Count);
        // The ends of the list lead out of it: up from the first row to the tab, down from the
        // last to the launch button. The tab also links back down to the first row, so the focus
        // can return.
        Assert.Equal(new Selectable[] { menu.modsTab! }, Record(root, rows[0]).up);
        Assert.Equal(new Selectable[] { rows[1] }, Record(root, rows[0]).down);
        Assert.Equal(new Selectable[] { menu.launchButton! }, Record(root, rows[2]).down);
        Assert.Equal(new Selectable[] { rows[0] }, Record(root, menu.modsTab!).down);
        Assert.All(rows, r => Assert.NotNull(r.GetComponent<ControllerFocusIndicator>()));
    }

    private ControllerUINav Root(string name) => UIBuilder.Rect(canvas.Transform, name).SceneObject.AddComponent<ControllerUINav>();

    /// <summary>
    /// Single throws when a control has no record or more than one, so each lookup also checks that
    /// the record is unique. Comparing references avoids any equality defined by the component
    /// type.
    /// </summary>
    private static Component_NAV Record(ControllerUINav root, Selectable control) => root.nav_list.Single(r => ReferenceEquals(r.component, control));

    /// <summary>
    /// The selector sits on the parent and the button below it, so a step given the button has to
    /// find the selector upwards.
    /// </summary>
    private (ControllerValueSelector Selector, Button Child) ValueControl()
    {
        var holder = UIBuilder.Rect(canvas.Transform, "Value");
        var selector = holder.SceneObject.AddComponent<ControllerValueSelector>();
        var child = UIBuilder.Button(holder.Transform, "Value", null);
        return (selector, child);
    }

    // A list whose content is exactly contentHeight tall, rows placed by hand.
    private (ScrollView Scroll, UIRect Content) List(float contentHeight)
    {
        var scroll = UIBuilder.ScrollView(canvas.Transform, new Vector2(400f, 300f), out var content);
        // The layout group and the size fitter would move the rows and overwrite the height, so
        // both are removed, at once, before the height is set.
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        // Axis 1 is the vertical one.
        content.SetSizeWithCurrentAnchors(1, contentHeight);
        scroll.Inertia = false;
        // Brings the sizes up to date before a test sets or reads the scroll position.
        Canvas.ForceUpdateCanvases();
        return (scroll, content);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Advances by the same sixtieth of a second that is passed as the frame's length, so
            // the total and the step agree.
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }
    }
}
