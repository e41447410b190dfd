using Sorvik.Engine.Core;

namespace Sorvik.App;

// The graphics page's entry in the settings menu, and the way other menus open the menu on it.
public sealed partial class SettingsSetup
{
    /// <summary>Name of the graphics page's side button.</summary>
    public const string GraphicsButtonName = "Graphics";

    /// <summary>Opens the settings menu on its graphics page; nothing without a menu.</summary>
    public static void OpenGraphicsPage()
    {
        var menu = instance;
        if (menu == null)
        {
            return;
        }
        for (int i = 0; i < menu!.options.Count; i++)
        {
            var page = menu.options[i].go;
            if (page != null && page!.Name == GraphicsPage.PageName)
            {
                menu.last_menu_active = page;
                break;
            }
        }
        menu.Open();
    }

    /// <summary>The graphics page's object, or null before the menu is built.</summary>
    public static SceneObject? GraphicsPageObject()
    {
        var menu = instance;
        if (menu == null)
        {
            return null;
        }
        for (int i = 0; i < menu!.options.Count; i++)
        {
            if (menu.options[i].go is { } page && page.Name == GraphicsPage.PageName)
            {
                return page;
            }
        }
        return null;
    }
}
