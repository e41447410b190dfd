using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Editor;

/// <summary>
/// The map scene's panel for choosing the player's own soldier (the play options open it): the preview of the
/// soldier before its team's backdrop, rows for era, unit, weapon and team, and a Close button. Placed from the
/// top-left corner in reference pixels (1280 × 720) so scripted clicks reach its controls at fixed points.
/// </summary>
public static class PlayerSpawnPanel
{
    /// <summary>Sorting order of the panel's canvas: with the catalogue menu, over the battle HUD.</summary>
    public const int CanvasSortingOrder = 20;

    /// <summary>Size of the panel, reference pixels.</summary>
    public static readonly Vector2 PanelSize = new(380f, 560f);

    /// <summary>Top-left corner of the panel from the screen's top-left corner (x right, y down).</summary>
    public static readonly Vector2 PanelCorner = new(876f, 72f);

    /// <summary>Size of the preview view.</summary>
    public static readonly Vector2 PreviewSize = new(348f, 180f);

    private const float Inset = 16f;
    private const float TitleHeight = 28f;
    private const float RowPitch = 66f;
    private const float ControlHeight = 40f;

    /// <summary>
    /// Builds the panel into the scene being built, hidden, with its picker wired to a player loadout selector
    /// over the catalogue unit's skin collections, the scene's shared preview model and the placement tool.
    /// Returns the object to show and hide (what the play options open), or none when the unit content is missing.
    /// </summary>
    public static SceneObject? Build()
    {
        // Without unit content there is no soldier to choose: the play options grey the choice out.
        if (ContentLibrary.Fault("units") is not null)
        {
            return null;
        }
        // Interface objects number themselves apart, so the battle's objects keep the ids they have without it.
        using (EngineObject.PresentationIds())
        {
            return BuildPanel();
        }
    }

    private static SceneObject BuildPanel()
    {
        var canvas = UIBuilder.Canvas("PlayerSpawnPanel", CanvasSortingOrder);
        var panel = UIBuilder.Panel(canvas.Transform, PanelSize, "PlayerSpawnChoice");
        panel.Color = PopupStyle.PanelColor;
        panel.UIRect.Place(new Vector2(0f, 1f), PanelSize, new Vector2(PanelCorner.X, -PanelCorner.Y), new Vector2(0f, 1f));
        var shown = panel.SceneObject;
        // Hidden until the play options open it; its picker wakes then.
        shown.SetActive(false);
        var p = panel.Transform;

        float width = PanelSize.X - 2f * Inset;
        var title = UIBuilder.Label(p, "$$play_as_soldier", UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(width, TitleHeight), "Title");
        title.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, TitleHeight), new Vector2(Inset, -Inset + 4f), new Vector2(0f, 1f));
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<DynamicTranslation>();

        var host = SpawnPreviewHost.Ensure();
        // Preview: screen (892, 116) to (1240, 296).
        var backdrop = host.AddView(p, PreviewSize);
        backdrop.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), PreviewSize, new Vector2(Inset, -(Inset + TitleHeight)), new Vector2(0f, 1f));

        var loadout = new SceneObject("PlayerLoadout");
        loadout.Transform.SetParent(p, worldPositionStays: false);
        var selector = loadout.AddComponent<SkinSelector>();
        // The soldier's loadout is only written here and read when the soldier is placed: it dresses nothing.
        selector.Enabled = false;
        selector.UIModel = false;
        var source = ObjectList.AI?.GetComponent<SkinSelector>();
        selector.sc = source?.sc ?? SkinCollectionLibrary.Collections;
        selector.skinRoots = source?.skinRoots;

        var rows = UIBuilder.Rect(p, "Rows");
        float rowsTop = Inset + TitleHeight + PreviewSize.Y + 8f;
        rows.Place(new Vector2(0f, 1f), new Vector2(width, 4f * RowPitch), new Vector2(Inset, -rowsTop), new Vector2(0f, 1f));
        var picker = rows.SceneObject.AddComponent<PlayerSpawnController>();
        picker.playerSkinSelector = selector;
        picker.playerVisualizer = host.selector;
        picker.previewBackdrop = backdrop;
        picker.pi = LoadedScenes.FindComponent<PlaceItem>(includeInactive: true);
        // Rows, each a caption over "<  value  >": the arrows of row i span y 326 + 66 i to 366 + 66 i on screen,
        // the left one x 892 to 936 and the right one x 1196 to 1240.
        picker.CollectionNameText = CatalogueMenu.PickerRow(rows.Transform, 0, "$$era", picker.CyclePlayerCollectionPrev, picker.CyclePlayerCollection, "Era");
        picker.NameText = CatalogueMenu.PickerRow(rows.Transform, 1, "$$unit", picker.CyclePlayerSkinPrev, picker.CyclePlayerSkin, "Unit");
        picker.WeaponText = CatalogueMenu.PickerRow(rows.Transform, 2, "$$weapon", picker.CycleWeaponPrev, picker.CycleWeapon, "Weapon");
        picker.TeamText = CatalogueMenu.PickerRow(rows.Transform, 3, "$$team_choice", picker.CycleTeamPrev, picker.CycleTeam, "Team");

        // Close: screen (1096, 576) to (1240, 616); it also gives up placing the soldier.
        var closeSize = new Vector2(144f, ControlHeight);
        var close = UIBuilder.Button(p, "$$close", () =>
        {
            if (picker.pi != null)
            {
                picker.pi!.unsetPlayerSpawn();
            }
            shown.SetActive(false);
        }, size: closeSize, name: "Close");
        close.UIRect.Place(new Vector2(1f, 0f), closeSize, new Vector2(-Inset, Inset), new Vector2(1f, 0f));
        close.Label?.SceneObject.AddComponent<DynamicTranslation>();
        return shown;
    }
}
