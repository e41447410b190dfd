using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Editor;

public sealed partial class PlayButton
{
    /// <summary>Sorting order of the Play/Stop canvas: over the battle HUD, under the menus.</summary>
    public const int CanvasSortingOrder = 20;

    /// <summary>Name of the canvas object <see cref="Build"/> makes.</summary>
    public const string CanvasName = "PlayStop";

    private static readonly Vector2 buttonSize = new(200f, 56f);
    private static readonly Vector2 optionsSize = new(320f, 2f * UITheme.ButtonHeight + UITheme.Spacing + 2f * UITheme.Padding);
    private static readonly Vector2 corner = new(-24f, 24f);

    private static readonly ColorBlock stopColors = new(
        UITheme.Danger, new Color(0.97f, 0.40f, 0.35f), new Color(0.72f, 0.22f, 0.19f), new Color(0.97f, 0.40f, 0.35f),
        UITheme.ControlDisabled, new Color(1f, 1f, 1f, 0.15f), new Color(1f, 0.85f, 0.8f));

    /// <summary>
    /// Builds the Play/Stop control into the scene being built, in the bottom-right corner: the Play button, the
    /// Stop button (hidden in edit mode) and the play options panel above them (watch the battle, or play as a
    /// soldier when the scene has a panel to choose one). <paramref name="playerSkin"/> is that panel, if any.
    /// Returns the component.
    /// </summary>
    public static PlayButton Build(SceneObject? playerSkin = null)
    {
        var canvas = UIBuilder.Canvas(CanvasName, CanvasSortingOrder);
        var root = canvas.Transform;
        var component = canvas.SceneObject.AddComponent<PlayButton>();
        component.playerSkin = playerSkin;

        var playButton = CornerButton(root, "$$play", component.TogglePlayParent, primary: true, "Play");
        var stopButton = CornerButton(root, "$$stop", component.TogglePlayParent, primary: false, "Stop");
        stopButton.Colors = stopColors;
        stopButton.Label!.Color = UITheme.Text;
        stopButton.RefreshState();
        stopButton.SceneObject.SetActive(false);

        var panel = UIBuilder.Panel(root, optionsSize, "PlayOptions");
        panel.UIRect.Place(new Vector2(1f, 0f), optionsSize, corner + new Vector2(0f, buttonSize.Y + UITheme.Spacing), new Vector2(1f, 0f));
        var watch = PanelButton(panel.Transform, "$$watch_battle", component.TogglePlay, primary: true, row: 0, "WatchBattle");
        var soldier = PanelButton(panel.Transform, "$$play_as_soldier", component.PlayAsSoldier, primary: false, row: 1, "PlayAsSoldier");
        // Playing as a soldier needs a soldier picker in the scene (and player control): without one it shows, greyed.
        soldier.Interactable = playerSkin != null;
        // On a controller the open play menu owns it, starting on "Watch the battle".
        using (EngineObject.PresentationIds())
        {
            var nav = panel.SceneObject.AddComponent<Sorvik.UI.Controller.ControllerUINav>();
            nav.modal = true;
            nav.defaultComponent = watch;
        }
        panel.SceneObject.SetActive(false);

        component.play = playButton.SceneObject;
        component.stop = stopButton.SceneObject;
        component.playOptions = panel.SceneObject;
        component.playOptions_PlayButton = soldier;
        return component;
    }

    private static Button PanelButton(Transform panel, string text, Action onClick, bool primary, int row, string name)
    {
        var size = new Vector2(UITheme.ButtonWidth, UITheme.ButtonHeight);
        var button = UIBuilder.Button(panel, text, onClick, primary, size, name);
        float y = -UITheme.Padding - row * (UITheme.ButtonHeight + UITheme.Spacing);
        button.UIRect.Place(new Vector2(0.5f, 1f), size, new Vector2(0f, y), new Vector2(0.5f, 1f));
        button.Label?.SceneObject.AddComponent<DynamicTranslation>();
        return button;
    }

    private static Button CornerButton(Transform root, string text, Action onClick, bool primary, string name)
    {
        var button = UIBuilder.Button(root, text, onClick, primary, buttonSize, name);
        button.UIRect.Place(new Vector2(1f, 0f), buttonSize, corner, new Vector2(1f, 0f));
        button.Label!.FontSize = UITheme.ButtonTextSize + 2f;
        button.Label.SceneObject.AddComponent<DynamicTranslation>();
        return button;
    }
}
