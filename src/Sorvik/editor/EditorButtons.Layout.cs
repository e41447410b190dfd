using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Editor;

/// <summary>
/// Builds the editor's buttons into the map scene being built and wires them into the selection controller:
/// a column on the right edge (possess; place, grab and release in one slot, as no two of them show together;
/// delete; swap, which switches the touch editor's mode) and a row along the bottom, right of the catalogue
/// panel and left of the save and play controls, for the touch spawn menu, the spawn style and the artillery tool. All start hidden; the controller's button rules show them (on
/// desktops only place and delete, by the moving state). Icon buttons in the style of the HUD's artillery button.
/// </summary>
public static class EditorButtons
{
    /// <summary>Sorting order of the buttons' canvas: with the Play/Stop control, over the battle HUD.</summary>
    public const int CanvasSortingOrder = 20;

    /// <summary>Name of the canvas object <see cref="Build"/> makes.</summary>
    public const string CanvasName = "EditorButtons";

    /// <summary>Size of a button of the right-hand column.</summary>
    public static readonly Vector2 ActionButtonSize = new(80f, 80f);

    /// <summary>Size of a button of the bottom row.</summary>
    public static readonly Vector2 ToolButtonSize = new(72f, 72f);

    // The column sits right of centre and high enough to clear the play options that open above Play.
    private const float ColumnRightInset = -24f;
    private const float PossessSlot = 190f;
    private const float ActionSlot = 100f;
    private const float DeleteSlot = 10f;
    private const float SwapSlot = -80f;
    // The row starts right of the catalogue panel (whose right edge lies 396 from the left).
    private const float RowLeftInset = 412f;
    private const float RowBottomInset = 24f;
    private const float RowPitch = 84f;

    private static readonly Color faceBorder = new(0.2f, 0.2f, 0.22f, 0.9f);

    /// <summary>
    /// Builds the buttons, wires their clicks to <paramref name="selection"/>, <paramref name="placement"/>,
    /// <paramref name="style"/> and the artillery tool, makes <paramref name="spawnMenu"/>'s panel (when given) the
    /// touch spawn menu, and applies the initial button state. Returns the canvas.
    /// </summary>
    public static Canvas Build(GrabItem selection, PlaceItem placement, SpawnStyle style, CatalogueMenu? spawnMenu)
    {
        // Presentation ids: the buttons must not shift the ids of the units made after them.
        using (EngineObject.PresentationIds())
        {
            var canvas = UIBuilder.Canvas(CanvasName, CanvasSortingOrder);
            var root = canvas.Transform;

            selection.possessButton = Column(root, "Possess", EditorIconArt.Possess, selection.Possess, PossessSlot, primary: false);
            selection.placeButton = Column(root, "Place", EditorIconArt.Place, placement.Spawn, ActionSlot, primary: true);
            selection.grabButton = Column(root, "Grab", EditorIconArt.GrabIcon, () => GrabPressed(selection), ActionSlot, primary: true);
            selection.releaseButton = Column(root, "Release", EditorIconArt.ReleaseIcon, selection.Release, ActionSlot, primary: true);
            selection.deleteButton = Column(root, "Delete", EditorIconArt.Delete, selection.Delete, DeleteSlot, primary: false);
            selection.swapButton = Column(root, "Swap", EditorIconArt.Swap, selection.ToggleMobileEditorMode, SwapSlot, primary: false);

            selection.mobileSpawnMenuButton = Row(root, "SpawnMenu", EditorIconArt.SpawnMenu, () => OpenSpawnMenu(selection), 0);
            selection.mobileSpawnModeButton = Row(root, "SpawnMode", EditorIconArt.SpawnMode, style.CycleStyle, 1);
            selection.mobileBarrageButton = Row(root, "Barrage", EditorIconArt.Barrage, ToggleBarrage, 2);

            if (spawnMenu?.panel is { } panel)
            {
                selection.mobileSpawnMenuRoot = panel;
                panel.AddComponent<MobileSpawnMenuWatch>().selection = selection;
            }
            canvas.SceneObject.AddComponent<EditorHudVisibilityWatch>().selection = selection;
            selection.SetEditorButtonsMoving(false);
            selection.RefreshPossessButtonVisibility();
            selection.RefreshMobileEditorModeUi();
            return canvas;
        }
    }

    // In touch selection mode the grab button is the mode's primary action; elsewhere it grabs the target.
    private static void GrabPressed(GrabItem selection)
    {
        if (selection.IsMobileSelectionMode)
        {
            selection.HandleMobileSelectionPrimaryAction();
        }
        else
        {
            selection.Grab();
        }
    }

    private static void OpenSpawnMenu(GrabItem selection)
    {
        if (selection.mobileSpawnMenuRoot is { } menu && !menu.ActiveSelf)
        {
            menu.SetActive(true);
        }
        selection.RefreshMobileEditorModeUi();
    }

    private static void ToggleBarrage()
    {
        var tool = ArtilleryBarrageController.ActiveController;
        if (tool != null)
        {
            tool.Toggle();
        }
    }

    private static SceneObject Column(Transform root, string name, Sprite icon, Action onClick, float slot, bool primary)
    {
        var button = IconButton(root, name, icon, onClick, ActionButtonSize, primary);
        button.UIRect.Place(new Vector2(1f, 0.5f), ActionButtonSize, new Vector2(ColumnRightInset, slot), new Vector2(1f, 0.5f));
        return button.SceneObject;
    }

    private static SceneObject Row(Transform root, string name, Sprite icon, Action onClick, int column)
    {
        var button = IconButton(root, name, icon, onClick, ToolButtonSize, primary: false);
        button.UIRect.Place(Vector2.Zero, ToolButtonSize, new Vector2(RowLeftInset + column * RowPitch, RowBottomInset), Vector2.Zero);
        return button.SceneObject;
    }

    // A themed button face with the picture inset over it, hidden until the button rules show it.
    private static Button IconButton(Transform root, string name, Sprite icon, Action onClick, Vector2 size, bool primary)
    {
        var button = UIBuilder.Button(root, "", onClick, primary, size, name);
        var owner = button.SceneObject;
        owner.SetActive(false);
        var face = (Image)button.TargetGraphic!;
        face.BorderColor = faceBorder;
        var picture = UIBuilder.Rect(owner.Transform, "Icon").SceneObject.AddComponent<Image>();
        picture.UIRect.Stretch(12f, 12f, 12f, 12f);
        picture.Sprite = icon;
        picture.Color = primary ? UITheme.TextOnAccent : UITheme.Text;
        picture.RaycastTarget = false;
        return button;
    }
}
