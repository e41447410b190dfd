using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

public partial class UIBlocker
{
    /// <summary>
    /// Sorting order of the blocker's canvas: above menus and the HUD, below the popups themselves (menu popups
    /// sort between it and the message windows).
    /// </summary>
    public const int CanvasSortingOrder = 900;

    /// <summary>
    /// Builds the persistent popup blocker onto <paramref name="root"/>: a screen canvas with a full-screen dimming
    /// overlay that catches the pointer, and the blocker component that shows it while a popup is open.
    /// </summary>
    public static UIBlocker Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasSortingOrder;
        _ = canvas.UIRect;
        var overlay = UIBuilder.Scrim(root.Transform, "BlockingOverlay");
        overlay.RaycastTarget = true;
        // Wired while inactive, so the blocker wakes with its overlay however it is built.
        var holder = new SceneObject("UIBlocker");
        holder.Transform.SetParent(root.Transform, worldPositionStays: false);
        holder.SetActive(false);
        var blocker = holder.AddComponent<UIBlocker>();
        blocker.windowObject = overlay.SceneObject;
        holder.SetActive(true);
        return blocker;
    }
}
