using System.Globalization;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Editor;

/// <summary>
/// Shows the number of formation previews beside the mouse pointer while a line or grid is being drawn (the
/// count the editor publishes through <see cref="CrosshairUpdater"/>) where no in-battle crosshair shows it; hidden otherwise.
/// </summary>
public sealed class PlacementPreviewCounter : Component
{
    /// <summary>Sorting order of the counter's canvas: over the editor's menus and buttons, under popups.</summary>
    public const int CanvasSortingOrder = 30;

    /// <summary>Offset of the count from the pointer, reference pixels (right and up).</summary>
    public static readonly Vector2 PointerOffset = new(18f, 16f);

    /// <summary>The label that shows the count.</summary>
    public Label? label;

    private int shownCount = -1;
    private Canvas? canvas;

    /// <summary>Builds the counter on a canvas of its own in the scene being built; returns it.</summary>
    public static PlacementPreviewCounter Build()
    {
        var canvas = UIBuilder.Canvas("PlacementCount", CanvasSortingOrder).Transform;
        var text = UIBuilder.Label(canvas, "", UITheme.ButtonTextSize, TextAnchor.MiddleLeft, new Vector2(120f, 30f), "PlacementCount");
        text.UIRect.Place(Vector2.Zero, new Vector2(120f, 30f), Vector2.Zero, new Vector2(0f, 0.5f));
        text.FontStyle = FontStyle.Bold;
        text.Outline = TextOutline.HudOutline;
        text.RaycastTarget = false;
        var counter = text.SceneObject.AddComponent<PlacementPreviewCounter>();
        counter.label = text;
        return counter;
    }

    /// <inheritdoc />
    protected override void Start() => canvas = Canvas.FindFor(Transform);

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (label == null)
        {
            return;
        }
        // The battle HUD's crosshair shows the count by the cursor itself; this label stands in only without one.
        int count = CrosshairUpdater.activeRuntimeCrosshair == null && CrosshairUpdater.HasPlacementPreviewCount ? CrosshairUpdater.PlacementPreviewCount : 0;
        if (count != shownCount)
        {
            shownCount = count;
            // PERF: the text is rebuilt only when the count changes.
            label!.Text = count > 0 ? "× " + count.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (count > 0)
        {
            float factor = canvas != null && canvas!.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
            label.UIRect.AnchoredPosition = EngineInput.MousePosition / factor + PointerOffset;
        }
    }
}
