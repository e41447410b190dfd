/*
 * Assembles the settings menu as an object tree and wires the SettingsSetup component to it. Build
 * switches the root off, makes the open button and the hidden panel, then calls AddPage for each
 * page, which fills it and records the page and its side button at the same index of options and
 * buttons. LinkPageButtons reads those lists afterwards, so it has to follow the AddPage calls.
 * EnsureLatePage relies on the result later: it takes the pages' parent from options[0], finds its
 * place by button name and extends the navigation links.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

// The menu's objects: the on-screen settings button, and the panel with its page buttons, pages and close button.
public sealed partial class SettingsSetup
{
    /// <summary>Sorting order of the settings canvas: above the popup blocker and the menu popups, below the message windows.</summary>
    public const int CanvasSortingOrder = 960;

    /// <summary>
    /// The width is written a second time in PageAreaWidth, because a constant can't read a static
    /// readonly field; change both together.
    /// </summary>
    private static readonly Vector2 panelSize = new(1000f, 620f);
    /// <summary>
    /// Width of the side column and of its buttons, including those EnsureLatePage adds. The pages
    /// start to the right of it.
    /// </summary>
    private const float pageButtonWidth = 220f;
    /// <summary>
    /// Strip kept free above the side column and the pages for the heading. With the footer strip,
    /// 620 - 84 - 88 leaves 448 for the pages' height.
    /// </summary>
    private const float headerHeight = 84f;
    private const float footerHeight = 88f;

    /// <summary>Width of the area the pages fill, canvas units.</summary>
    public const float PageAreaWidth = 1000f - UITheme.Padding * 3f - pageButtonWidth;

    /// <summary>
    /// Builds the settings menu on <paramref name="root"/> (the start-up singleton's object): a canvas with
    /// the hidden panel (the game, controls, crosshair and language pages) and the on-screen settings button, plus
    /// the desktop menu input that opens it with "esc".
    /// </summary>
    public static SettingsSetup Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The menu wakes only once its parts are wired (outside a template build it would wake at once).
        bool wasActive = root.ActiveSelf;
        // Components on the pages count on this as well: their fields are assigned after
        // AddComponent, and an active object would wake them with those fields still unset.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasSortingOrder;
        _ = canvas.UIRect;

        var openButton = UIBuilder.Button(root.Transform, "$$settings", null, size: new Vector2(200f, UITheme.ButtonHeight), name: "SettingsButton");
        openButton.SceneObject.AddComponent<OpenSettings>();
        openButton.UIRect.Place(new Vector2(1f, 1f), new Vector2(200f, UITheme.ButtonHeight), new Vector2(-16f, -16f), new Vector2(1f, 1f));
        openButton.Label?.SceneObject.AddComponent<DynamicTranslation>();

        var panel = UIBuilder.Panel(root.Transform, panelSize, "SettingsPanel");
        panel.Color = MainMenuFrame.PopupPanelColor;
        var main = panel.SceneObject;
        // The panel has its own switch, apart from the root's: once the root is active again, the
        // open button shows while the panel stays hidden.
        main.SetActive(false);

        var heading = UIBuilder.Label(main.Transform, "$$settings", UITheme.HeadingSize, TextAnchor.MiddleLeft, new Vector2(600f, 48f), "Heading");
        heading.UIRect.Place(new Vector2(0f, 1f), new Vector2(600f, 48f), new Vector2(UITheme.Padding, -UITheme.Padding), new Vector2(0f, 1f));
        heading.FontStyle = FontStyle.Bold;
        heading.SceneObject.AddComponent<DynamicTranslation>();

        var close = UIBuilder.Button(main.Transform, "$$close", StaticClose, primary: true, new Vector2(200f, UITheme.ButtonHeight), "Close");
        close.UIRect.Place(new Vector2(1f, 0f), new Vector2(200f, UITheme.ButtonHeight), new Vector2(-UITheme.Padding, UITheme.Padding), new Vector2(1f, 0f));
        close.Label?.SceneObject.AddComponent<DynamicTranslation>();

        var side = UIBuilder.Rect(main.Transform, "PageButtons");
        side.AnchorMin = new Vector2(0f, 0f);
        side.AnchorMax = new Vector2(0f, 1f);
        side.Pivot = new Vector2(0f, 1f);
        // Anchored to the panel's left edge over its full height, the offsets cut the column to
        // 220 wide and stop it at the header and footer strips.
        side.OffsetMin = new Vector2(UITheme.Padding, footerHeight);
        side.OffsetMax = new Vector2(UITheme.Padding + pageButtonWidth, -headerHeight);
        var column = UIBuilder.Column(side, UITheme.Spacing, 0f, TextAnchor.UpperCenter);
        // The buttons keep the height they were made with instead of being sized by the column.
        column.ControlChildHeight = false;

        var pages = UIBuilder.Rect(main.Transform, "Pages");
        // The insets are left, bottom, right and top. What remains is 1000 less three paddings and
        // the 220 wide column, which is PageAreaWidth.
        pages.Stretch(UITheme.Padding * 2f + pageButtonWidth, footerHeight, UITheme.Padding, headerHeight);

        // Sits on the root and not on the panel, so hiding the panel doesn't switch the menu
        // component off.
        var menu = root.AddComponent<SettingsSetup>();
        menu.mainSettingsObj = main;
        menu.settings_button = openButton.SceneObject;
        menu.buttonContent = side;
        var navigation = main.AddComponent<ControllerUINav>();
        // The order of these calls is the order of the buttons. The mask names the platforms a
        // page is meant for: the controls page leaves out Mobile, Console and WebGL.
        menu.AddPage(side, pages, "$$game", Platform_Enum.PC | Platform_Enum.Mobile | Platform_Enum.SteamDeck | Platform_Enum.Console | Platform_Enum.WebGL, BuildGamePage, GamePageName, GameButtonName);
        menu.AddPage(side, pages, "$$controls", Platform_Enum.PC | Platform_Enum.SteamDeck, BuildControlsPage);
        menu.AddPage(side, pages, "$$crosshair", Platform_Enum.PC | Platform_Enum.Mobile | Platform_Enum.SteamDeck | Platform_Enum.Console | Platform_Enum.WebGL, BuildCrosshairPage);
        menu.AddPage(side, pages, "$$language", Platform_Enum.PC | Platform_Enum.Mobile | Platform_Enum.SteamDeck | Platform_Enum.Console | Platform_Enum.WebGL, BuildLanguagePage);
        // Stands in the side column but not in the buttons list, so the page indices don't count
        // it and LinkPageButtons gives it no link.
        menu.levelButton = BuildLevelButton(side);
        LinkPageButtons(menu, navigation);
        // Comes after the panel's buttons exist, since it works on the tree as it stands; a page
        // added later attaches the indicator to its own button.
        ControllerFocusIndicator.AttachAll(main.Transform);

        root.AddComponent<KeyboardMouseUI>();
        // Puts back the state the root came with: one handed in inactive stays inactive and wakes
        // when its owner activates it.
        root.SetActive(wasActive);
        return menu;
    }

    /// <summary>The way back from a battle map: closes the menu and switches to the main menu, whose map list chooses the next map.</summary>
    private static SceneObject BuildLevelButton(UIRect side)
    {
        var button = UIBuilder.Button(side.Transform, "$$main_menu", null, size: new Vector2(pageButtonWidth, UITheme.ButtonHeight), name: "LevelButton");
        button.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var load = button.SceneObject.AddComponent<Saves.ButtonLoadLevel>();
        load.level = SorvikScenes.MainMenu;
        // The handler is set after the button is made because it needs the load component, which
        // sits on the button itself. The menu is closed before the load is started.
        button.OnClick.Set(() =>
        {
            StaticClose();
            load.OnClick();
        });
        // Starts hidden; Build stores the object in levelButton so that the menu can show it.
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }

    /// <summary>
    /// Makes one page with its side button. Names not given come from the title: "$$controls" gives
    /// a page "controls" and a button "controls Button", the name EnsureGraphicsPage looks for, so
    /// renaming that title key would send the graphics button to the end of the list.
    /// </summary>
    private void AddPage(UIRect side, UIRect pages, string title, Platform_Enum mask, Action<Transform> fill, string? pageName = null, string? buttonName = null)
    {
        var page = UIBuilder.Rect(pages.Transform, pageName ?? title.TrimStart('$'));
        page.Stretch();
        fill(page.Transform);
        var pageObject = page.SceneObject;
        // Pages start hidden and are shown through OpenMenu, which the side button calls with this
        // page's object.
        pageObject.SetActive(false);
        var button = UIBuilder.Button(side.Transform, title, () => OpenMenu(pageObject), size: new Vector2(pageButtonWidth, UITheme.ButtonHeight), name: buttonName ?? title.TrimStart('$') + " Button");
        button.Label?.SceneObject.AddComponent<DynamicTranslation>();
        // Both lists grow together, so a page and its button share an index; code that adds to one
        // has to add to the other.
        options.Add(new platform_gameObjectOption(mask, pageObject));
        buttons.Add(new platform_gameObjectOption(mask, button.SceneObject));
    }

    // The side buttons as a column for controller navigation: each leads up and down to its neighbours.
    private static void LinkPageButtons(SettingsSetup menu, ControllerUINav navigation)
    {
        Button? previous = null;
        Component_NAV? previousLink = null;
        for (int i = 0; i < menu.buttons.Count; i++)
        {
            var button = menu.buttons[i].go?.GetComponent<Button>();
            if (button == null)
            {
                // An entry without an object or Button is left out, and the next button is linked
                // to the last one found before it.
                continue;
            }
            var reaction = button.SceneObject.AddComponent<OnSideOption>();
            reaction.self = button;
            reaction.optionsUI = navigation;
            // The way up is known now, the way down only on the next pass, which fills it in
            // through previousLink. With four pages, the first button has no way up and the last
            // no way down, so the column doesn't wrap round.
            var link = new Component_NAV { component = button, up = previous != null ? new Selectable[] { previous } : Array.Empty<Selectable>() };
            if (previousLink != null)
            {
                previousLink.down = new Selectable[] { button };
            }
            navigation.nav_list.Add(link);
            previous = button;
            previousLink = link;
        }
        navigation.defaultComponent = menu.buttons.Count > 0 ? menu.buttons[0].go?.GetComponent<Button>() : null;
        navigation.defaultTopMost = navigation.defaultComponent;
        // The last button found, or null without one. LinkSideButton replaces it when a later
        // page's button goes below the rest.
        navigation.defaultBottomMost = previous;
    }

    private static void BuildControlsPage(Transform page)
    {
        var hint = UIBuilder.Label(page, "$$rebind_hint", UITheme.SmallSize, TextAnchor.MiddleLeft, new Vector2(500f, 28f), "Hint");
        hint.UIRect.Place(new Vector2(0f, 1f), new Vector2(500f, 28f), Vector2.Zero, new Vector2(0f, 1f));
        hint.Color = UITheme.TextMuted;
        hint.SceneObject.AddComponent<DynamicTranslation>();

        var list = UIBuilder.ScrollView(page, new Vector2(600f, 400f), out var content, "Bindings");
        // Leaves 36 at the top for the 28 high hint and a gap of 8, and at the bottom the reset
        // button's height plus UITheme.Spacing.
        list.UIRect.Stretch(0f, UITheme.ButtonHeight + UITheme.Spacing, 0f, 36f);
        // The list places its rows itself.
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        // Without the fitter the content no longer takes its height from its children, so whatever
        // places the rows also has to size it.
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        var template = RebindButton.BuildRow(content.Transform, "Template");
        // Half a row plus 8, which leaves a margin of 8 above a row placed by its centre.
        template.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0f, -RebindButton.RowHeight * 0.5f - 8f);
        var remapper = list.SceneObject.AddComponent<KeybindRemapperDesktop>();
        remapper.template = template;
        remapper.content = content;

        var reset = UIBuilder.Button(page, "$$reset_controls", null, size: new Vector2(280f, UITheme.ButtonHeight), name: "Reset");
        reset.UIRect.Place(new Vector2(0f, 0f), new Vector2(280f, UITheme.ButtonHeight), Vector2.Zero, new Vector2(0f, 0f));
        reset.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var restInput = reset.SceneObject.AddComponent<RestInput>();
        reset.OnClick.Set(restInput.ClickReset);
    }

    private static void BuildLanguagePage(Transform page)
    {
        var scroll = UIBuilder.ScrollView(page, new Vector2(600f, 400f), out var content, "Languages");
        scroll.UIRect.Stretch();
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        var template = UIBuilder.Button(content.Transform, "", null, size: new Vector2(320f, 60f), name: "Template");
        // Placed by its centre: at 46 below the content's top, a 60 high button leaves a margin of
        // 16 above it.
        template.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(320f, 60f), new Vector2(0f, -46f), new Vector2(0.5f, 0.5f));
        var templateButton = template.SceneObject.AddComponent<LanguageButton>();
        // The template never wakes (it stays inactive), so it is given its parts here.
        templateButton.t = template.Label;
        templateButton.rt = template.UIRect;
        template.SceneObject.AddComponent<LanguageOnNav>().scrollRect = scroll;
        template.SceneObject.SetActive(false);
        // Sits on the page object, while the inactive template lies in the scroll content; it gets
        // both the content and the template here, before the root is switched on again.
        var list = page.SceneObject.AddComponent<LanguageButtons>();
        list.content = content;
        list.templateButton = templateButton;
    }
}
