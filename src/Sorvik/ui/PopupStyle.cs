using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>The look the popups of the menus, the editor and the save dialogs share.</summary>
public static class PopupStyle
{
    /// <summary>Sorting order of the canvas of the menu's popups: above the popup blocker, below the message windows.</summary>
    public const int CanvasSortingOrder = 950;

    /// <summary>Fill of popup panels: the theme's panel colour, nearly opaque so the screen behind does not show through the text.</summary>
    public static readonly Color PanelColor = UITheme.Panel with { A = 0.97f };
}
