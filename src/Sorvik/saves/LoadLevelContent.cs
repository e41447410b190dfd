using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Saves;

/// <summary>
/// One row of the load dialog: the slot's name on a button that loads it, an export control on its left and
/// a delete control on its right. Clicking the name closes the dialog and loads the slot's battle save text
/// onto the map (the map reloads and the battle is rebuilt). Main thread only.
/// </summary>
public sealed class LoadLevelContent : Component
{
    /// <summary>Height of a row, canvas units (rows are <see cref="SavePopulater.RowSpacing"/> apart).</summary>
    public const float RowHeight = 64f;

    private const float sideButtonWidth = 132f;

    /// <summary>The name label.</summary>
    public Label? txt;

    /// <summary>The slot's battle save text.</summary>
    public string content = "";

    /// <summary>The level id the slot belongs to.</summary>
    public string uuid = "";

    /// <summary>The slot index; -1 until <see cref="Init"/>.</summary>
    public int save_int = -1;

    /// <summary>The slot was downloaded from the shared-save service.</summary>
    public bool isCommunitySave;

    /// <summary>The load dialog this row closes when it loads.</summary>
    public SceneObject? LoadMenu;

    /// <summary>The row's export control (shown while the row is enabled).</summary>
    public Button? exportSaveButton;

    /// <summary>The row's delete control.</summary>
    public Button? delButton;

    /// <summary>The row's own (name) button.</summary>
    public Button? button;

    /// <summary>The row's rectangle.</summary>
    public UIRect? rect;

    /// <summary>What the export control does with its row (shares the save); null leaves the control unusable.</summary>
    public static Action<LoadLevelContent>? ExportHandler { get; set; }

    /// <summary>The export control's action.</summary>
    public void Export() => ExportHandler?.Invoke(this);

    /// <summary>Fills the row with a slot: its name, battle save text, index, level id and downloaded mark.</summary>
    public void Init(string name, string text, int slotIndex, string levelId, bool downloaded)
    {
        content = text ?? "";
        uuid = levelId ?? "";
        save_int = slotIndex;
        isCommunitySave = downloaded;
        if (txt != null)
        {
            txt!.Text = name ?? "";
        }
    }

    /// <summary>Closes the load dialog and loads the row's battle onto the map.</summary>
    public void OnClick()
    {
        if (LoadMenu != null)
        {
            LoadMenu!.SetActive(false);
        }
        BattleSaveMenus.LoadBattleText(content, isCommunitySave);
    }

    protected override void OnEnable()
    {
        if (exportSaveButton != null)
        {
            exportSaveButton!.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Builds a row of <paramref name="width"/> under <paramref name="parent"/>: the export control, the name
    /// button and the delete control (with its <see cref="DeleteSave"/>), anchored to the top of the parent.
    /// </summary>
    public static LoadLevelContent BuildRow(Transform parent, float width, string name = "Save")
    {
        var rowRect = UIBuilder.Rect(parent, name);
        rowRect.Place(new Vector2(0.5f, 1f), new Vector2(width, RowHeight), Vector2.Zero);
        var row = rowRect.SceneObject.AddComponent<LoadLevelContent>();
        row.rect = rowRect;

        var sideSize = new Vector2(sideButtonWidth, RowHeight - 8f);
        var export = UIBuilder.Button(rowRect.Transform, "$$export", null, size: sideSize, name: "Export");
        export.UIRect.Place(new Vector2(0f, 0.5f), sideSize, Vector2.Zero, new Vector2(0f, 0.5f));
        export.Label?.SceneObject.AddComponent<DynamicTranslation>();
        export.Interactable = ExportHandler is not null;
        export.OnClick.Set(row.Export);

        float nameWidth = width - 2f * (sideButtonWidth + UITheme.Spacing);
        var nameButton = UIBuilder.Button(rowRect.Transform, "", row.OnClick, size: new Vector2(nameWidth, RowHeight - 8f), name: "Load");
        nameButton.UIRect.Place(new Vector2(0.5f, 0.5f), new Vector2(nameWidth, RowHeight - 8f), Vector2.Zero);
        if (nameButton.Label is { } label)
        {
            label.Alignment = TextAnchor.MiddleLeft;
            // The name is the player's own text: the label has no translation companion, so it shows as typed.
            label.FontStyle = FontStyle.Normal;
        }

        var delete = UIBuilder.Button(rowRect.Transform, "$$delete", null, size: sideSize, name: "Delete");
        delete.UIRect.Place(new Vector2(1f, 0.5f), sideSize, Vector2.Zero, new Vector2(1f, 0.5f));
        delete.Label?.SceneObject.AddComponent<DynamicTranslation>();
        if (delete.Label is { } deleteLabel)
        {
            deleteLabel.Color = UITheme.Danger;
        }
        var deleteSave = delete.SceneObject.AddComponent<DeleteSave>();
        deleteSave.llc = row;
        delete.OnClick.Set(deleteSave.onClickDelete);

        row.txt = nameButton.Label;
        row.button = nameButton;
        row.exportSaveButton = export;
        row.delButton = delete;
        return row;
    }
}
