using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Every player-facing text of the start-up scene and the main menu, in one place so they can become
/// localisation keys together.
/// </summary>
public static class MenuTexts
{
    /// <summary>Label of the main menu's quit button.</summary>
    public const string Quit = "Quit";

    /// <summary>Question of the handheld layout prompt.</summary>
    public const string LayoutQuestion = "Which controls do you want to use?";

    /// <summary>Handheld prompt choice that keeps the controller layout.</summary>
    public const string ControllerLayout = "Controller";

    /// <summary>Handheld prompt choice that switches to keyboard and mouse.</summary>
    public const string DesktopLayout = "Keyboard and mouse";

    /// <summary>The main menu's title: the application name.</summary>
    public static string Title => Application.ProductName;

    /// <summary>The version as shown to the player: "v" and the application version.</summary>
    public static string Version => VerisonText.VersionLabel;
}
