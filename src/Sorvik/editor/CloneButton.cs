using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Editor;

/// <summary>
/// The editor bar's Clone button, left of Save and Load: a press places a copy beside the current target when it
/// is a unit (the unit under the crosshair on touch devices and handheld PCs), else beside every unit of the group
/// selection (a mouse pointer on the button targets nothing, so on desktops the player box-selects first). Shown
/// in edit mode only; greyed while there is nothing to clone. The copy itself is the unit's
/// <see cref="IUnitCloneSource"/>. Main thread only.
/// </summary>
public sealed class CloneButton : Component
{
    /// <summary>Sorting order of the button's canvas: with the Play button and the Save and Load buttons.</summary>
    public const int CanvasSortingOrder = PlayButton.CanvasSortingOrder;

    /// <summary>Name of the canvas object <see cref="Build"/> makes.</summary>
    public const string CanvasName = "CloneButton";

    /// <summary>Size of the button, reference pixels (square, as high as the bar's buttons).</summary>
    public static readonly Vector2 ButtonSize = new(56f, 56f);

    /// <summary>
    /// Position of the button's lower-right corner from the screen's lower-right corner, reference pixels: the
    /// bar's spacing left of the Save and Load pair (which ends 560 from the right edge), 24 up as the bar.
    /// </summary>
    public static readonly Vector2 ButtonOffset = new(-560f, 24f);

    /// <summary>The editor's selection controller, whose target and selection are cloned.</summary>
    public GrabItem? selection;

    /// <summary>The button (hidden outside edit mode).</summary>
    public Button? button;

    // Copies of the selection to clone from, so cloning never meets a list that changes under it.
    private readonly List<GrabAI> pending = new();

    /// <summary>Builds the button into the scene being built, wired to <paramref name="selectionController"/>.</summary>
    public static CloneButton Build(GrabItem? selectionController)
    {
        // Presentation ids: the button must not shift the ids of the units made after it.
        using (EngineObject.PresentationIds())
        {
            var canvas = UIBuilder.Canvas(CanvasName, CanvasSortingOrder);
            var component = canvas.SceneObject.AddComponent<CloneButton>();
            component.selection = selectionController;
            var button = UIBuilder.Button(canvas.Transform, "", component.Clone, size: ButtonSize, name: "Clone");
            button.UIRect.Place(new Vector2(1f, 0f), ButtonSize, ButtonOffset, new Vector2(1f, 0f));
            var icon = UIBuilder.Rect(button.Transform, "Icon").SceneObject.AddComponent<Image>();
            icon.UIRect.Stretch(9f, 9f, 9f, 9f);
            icon.Sprite = EditorIconArt.Clone;
            icon.RaycastTarget = false;
            component.button = button;
            component.Refresh();
            return component;
        }
    }

    /// <summary>
    /// Clones the current target when it is a unit, else every unit of the group selection; nothing without
    /// either or outside edit mode. Each clone that cannot be made logs why.
    /// </summary>
    public void Clone()
    {
        if (!GameState.isEditing || selection == null)
        {
            return;
        }
        pending.Clear();
        if (selection!.target is GrabAI unit && unit)
        {
            pending.Add(unit);
        }
        else
        {
            pending.AddRange(selection.selectedUnits);
        }
        foreach (var candidate in pending)
        {
            SourceOf(candidate)?.TrySpawnClone();
        }
        pending.Clear();
    }

    /// <inheritdoc />
    protected override void Update() => Refresh();

    // Shown in edit mode; pressable while something can be cloned.
    private void Refresh()
    {
        if (button == null)
        {
            return;
        }
        var owner = button!.SceneObject;
        bool editing = GameState.isEditing;
        if (owner.ActiveSelf != editing)
        {
            owner.SetActive(editing);
        }
        if (editing)
        {
            // PERF: a selection of thousands is not walked each frame; a unit in it that cannot be cloned says so on the press.
            bool any = selection != null
                && (selection!.target is GrabAI unit && unit ? SourceOf(unit) is { CanSpawnClone: true } : selection.selectedUnits.Count > 0);
            if (button.Interactable != any)
            {
                button.Interactable = any;
            }
        }
    }

    // The clone source of a unit's grab handle: on the root of the unit its controller drives.
    private static IUnitCloneSource? SourceOf(GrabAI? unit)
    {
        if (unit == null)
        {
            return null;
        }
        var root = unit!.ai != null ? unit.ai!.SceneObject : unit.SceneObject;
        return root.GetComponent<IUnitCloneSource>();
    }
}
