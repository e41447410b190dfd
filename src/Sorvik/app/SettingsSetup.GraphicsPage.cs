using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

// The graphics page's entry in the settings menu, and the way other menus open the menu on it. The page is made the
// first time the menu opens, as menu furniture (its ids never shift those a battle makes), below the Controls button.
public sealed partial class SettingsSetup
{
    /// <summary>Name of the graphics page's side button.</summary>
    public const string GraphicsButtonName = "Graphics";

    private const string ControlsButtonName = "controls Button";

    /// <summary>Opens the settings menu on its graphics page; nothing without a menu.</summary>
    public static void OpenGraphicsPage()
    {
        var menu = instance;
        if (menu == null)
        {
            return;
        }
        menu!.EnsureGraphicsPage();
        menu.last_menu_active = GraphicsPageObject();
        menu.Open();
    }

    /// <summary>The graphics page's object, or null before the menu made it.</summary>
    public static SceneObject? GraphicsPageObject()
    {
        var menu = instance;
        if (menu == null)
        {
            return null;
        }
        int index = SettingsCheatsUIBuilder.FindEntryIndex(menu!.options, GraphicsPage.PageName);
        return index >= 0 ? menu.options[index].go : null;
    }

    /// <summary>Makes the graphics page and its side button once, below the Controls button (at the end without one).</summary>
    public void EnsureGraphicsPage() => EnsureLatePage(GraphicsPage.PageName, "$$graphics", GraphicsButtonName, ControlsButtonName, static page => GraphicsPage.Build(page));

    // A page made on the first opening, as menu furniture, with its side button below the one named (at the end without
    // it). The page is inactive while it is filled: its component checks its rows when it first wakes.
    private void EnsureLatePage(string pageName, string title, string buttonName, string belowButton, Action<Transform> build)
    {
        if (SettingsCheatsUIBuilder.FindEntryIndex(options, pageName) >= 0 || buttonContent == null || options.Count == 0 || options[0].go == null)
        {
            return;
        }
        using (EngineObject.PresentationIds())
        {
            var pages = options[0].go!.Transform.Parent!;
            var page = UIBuilder.Rect(pages, pageName);
            page.SceneObject.SetActive(false);
            page.Stretch();
            build(page.Transform);
            var pageObject = page.SceneObject;

            var button = UIBuilder.Button(buttonContent!.Transform, title, () => OpenMenu(pageObject), size: new Vector2(pageButtonWidth, UITheme.ButtonHeight), name: buttonName);
            button.Label?.SceneObject.AddComponent<DynamicTranslation>();
            int above = SettingsCheatsUIBuilder.FindEntryIndex(buttons, belowButton);
            int at = above >= 0 ? above + 1 : buttons.Count;
            if (above >= 0 && buttons[above].go is { } aboveObject)
            {
                button.Transform.SetSiblingIndex(aboveObject.Transform.GetSiblingIndex() + 1);
            }
            const Platform_Enum everywhere = Platform_Enum.PC | Platform_Enum.Mobile | Platform_Enum.SteamDeck | Platform_Enum.Console | Platform_Enum.WebGL;
            options.Insert(Math.Min(at, options.Count), new platform_gameObjectOption(everywhere, pageObject));
            buttons.Insert(at, new platform_gameObjectOption(everywhere, button.SceneObject));
            LinkSideButton(button, at);
            ControllerFocusIndicator.Attach(button);
        }
    }

    // The new side button joins the column's links between its neighbours.
    private void LinkSideButton(Button button, int index)
    {
        var navigation = mainSettingsObj?.GetComponent<ControllerUINav>();
        if (navigation == null)
        {
            return;
        }
        var reaction = button.SceneObject.AddComponent<OnSideOption>();
        reaction.self = button;
        reaction.optionsUI = navigation;
        var above = index > 0 ? buttons[index - 1].go?.GetComponent<Button>() : null;
        var below = index + 1 < buttons.Count ? buttons[index + 1].go?.GetComponent<Button>() : null;
        var links = navigation!.nav_list;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link is null)
            {
                continue;
            }
            if (above != null && ReferenceEquals(link.component, above))
            {
                link.down = new Selectable[] { button };
            }
            if (below != null && ReferenceEquals(link.component, below))
            {
                link.up = new Selectable[] { button };
            }
        }
        links.Add(new Component_NAV
        {
            component = button,
            up = above != null ? new Selectable[] { above! } : Array.Empty<Selectable>(),
            down = below != null ? new Selectable[] { below! } : Array.Empty<Selectable>(),
        });
        if (below == null)
        {
            navigation.defaultBottomMost = button;
        }
    }
}
