using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

// The weather page's entry in the settings menu: made the first time the menu opens, as menu furniture, with its side
// button right below the Graphics one.
public sealed partial class SettingsSetup
{
    /// <summary>Name of the weather page's side button.</summary>
    public const string WeatherButtonName = "Weather";

    /// <summary>Opens the settings menu on its weather page; nothing without a menu.</summary>
    public static void OpenWeatherPage()
    {
        var menu = instance;
        if (menu == null)
        {
            return;
        }
        menu.EnsureGraphicsPage();
        menu.EnsureWeatherPage();
        int index = SettingsCheatsUIBuilder.FindEntryIndex(menu.options, WeatherPage.PageName);
        menu.last_menu_active = index >= 0 ? menu.options[index].go : null;
        menu.Open();
    }

    /// <summary>Makes the weather page and its side button once, below the Graphics button (at the end without one).</summary>
    public void EnsureWeatherPage()
    {
        if (SettingsCheatsUIBuilder.FindEntryIndex(options, WeatherPage.PageName) >= 0 || buttonContent == null || options.Count == 0 || options[0].go == null)
        {
            return;
        }
        using (EngineObject.PresentationIds())
        {
            var page = UIBuilder.Rect(options[0].go!.Transform.Parent!, WeatherPage.PageName);
            // Inactive while it is filled: the page component reads the settings when it is first shown.
            page.SceneObject.SetActive(false);
            page.Stretch();
            WeatherPage.Build(page.Transform);
            var pageObject = page.SceneObject;

            var button = UIBuilder.Button(buttonContent!.Transform, "$$weather", () => OpenMenu(pageObject), size: new Vector2(pageButtonWidth, UITheme.ButtonHeight), name: WeatherButtonName);
            button.Label?.SceneObject.AddComponent<DynamicTranslation>();
            int graphics = SettingsCheatsUIBuilder.FindEntryIndex(buttons, GraphicsButtonName);
            int at = graphics >= 0 ? graphics + 1 : buttons.Count;
            if (graphics >= 0 && buttons[graphics].go is { } graphicsObject)
            {
                button.Transform.SetSiblingIndex(graphicsObject.Transform.GetSiblingIndex() + 1);
            }
            const Platform_Enum everywhere = Platform_Enum.PC | Platform_Enum.Mobile | Platform_Enum.SteamDeck | Platform_Enum.Console | Platform_Enum.WebGL;
            options.Insert(Math.Min(at, options.Count), new platform_gameObjectOption(everywhere, pageObject));
            buttons.Insert(at, new platform_gameObjectOption(everywhere, button.SceneObject));
            LinkSideButton(button, at);
            ControllerFocusIndicator.Attach(button);
        }
    }
}
