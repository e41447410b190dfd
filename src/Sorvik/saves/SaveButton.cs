using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Saves;

/// <summary>
/// The save dialog of a map: the player names the battle now on the map and it is stored as a new save slot
/// of the map (<see cref="SaveSlots"/>). A blank name is refused and the dialog stays open. While a battle is
/// still being restored onto the map nothing is saved (the text would miss what is not back yet): the player
/// is told so and the dialog stays open. The dialog is a popup: registered with the popup blocker, closed by
/// Escape. Main thread only.
/// </summary>
public sealed class SaveButton : Component, ICancelHandler
{
    private static readonly Vector2 panelSize = new(560f, 250f);
    private const float fieldWidth = 480f;

    /// <summary>Message shown when a save is asked while a restore is still populating the map (a localisation key).</summary>
    public const string RestoreRunningMessage = "$$save_wait_restore";

    /// <summary>The dialog object that is shown and hidden.</summary>
    public SceneObject? saveUI;

    /// <summary>The name input.</summary>
    public InputField? saveName;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsOpen => saveUI != null && saveUI!.ActiveInHierarchy;

    /// <summary>Shows the dialog and puts the keyboard focus into the name input.</summary>
    public void openSaveUI()
    {
        if (saveUI == null)
        {
            return;
        }
        saveUI!.SetActive(true);
        if (saveName != null)
        {
            EventSystem.Current?.SetSelected(saveName!.SceneObject);
            saveName!.ActivateInputField();
        }
    }

    /// <summary>Hides the dialog, keeping what was typed.</summary>
    public void closeSaveUI()
    {
        if (saveName != null && saveName!.IsFocused)
        {
            saveName!.DeactivateInputField();
        }
        if (saveUI != null)
        {
            saveUI!.SetActive(false);
        }
    }

    /// <summary>
    /// Stores the battle on the map as a new slot named by the trimmed input. A blank name stops with the dialog
    /// open; a restore still running shows <see cref="RestoreRunningMessage"/> and keeps it open. Without a level
    /// id in the scene nothing is stored. Otherwise the input is cleared and the dialog closes.
    /// </summary>
    public void save()
    {
        string name = saveName != null ? saveName!.Text.Trim() : "";
        if (saveName != null)
        {
            saveName!.SetTextWithoutNotify(name);
        }
        if (name.Length == 0)
        {
            return;
        }
        if (BattleSaveMenus.IsRestoringBattle)
        {
            PlayerNotices.Windows.Display(RestoreRunningMessage);
            return;
        }
        string? levelId = SaveSlots.FindLevelId();
        if (levelId is null)
        {
            Log.Warning("The battle was not saved: the loaded scene has no level id.");
        }
        else
        {
            SaveSlots.Append(levelId, name, BattleSaveMenus.ComposeBattleText(), downloaded: false);
        }
        saveName?.SetTextWithoutNotify("");
        closeSaveUI();
    }

    /// <summary>Escape (cancel) inside the dialog closes it.</summary>
    public void OnCancel(BaseEventData data)
    {
        closeSaveUI();
        data.Use();
    }

    /// <summary>Builds the hidden save dialog under <paramref name="parent"/> (a canvas above the popup blocker).</summary>
    public static SaveButton Build(Transform parent)
    {
        var holder = UIBuilder.Rect(parent, "SaveDialog");
        holder.Stretch();
        holder.SceneObject.SetActive(false);
        var dialog = holder.SceneObject.AddComponent<SaveButton>();

        var box = UIBuilder.Panel(holder.Transform, panelSize, "SavePanel");
        box.Color = PopupStyle.PanelColor;
        var heading = UIBuilder.Label(box.Transform, "$$save_battle", UITheme.HeadingSize, TextAnchor.MiddleLeft, new Vector2(fieldWidth, 48f), "Heading");
        heading.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(fieldWidth, 48f), new Vector2(0f, -UITheme.Padding), new Vector2(0.5f, 1f));
        heading.FontStyle = FontStyle.Bold;
        heading.SceneObject.AddComponent<DynamicTranslation>();

        var field = UIBuilder.InputField(box.Transform, "$$save_name", "", fieldWidth, "SaveName");
        field.UIRect.Place(new Vector2(0.5f, 0.5f), new Vector2(fieldWidth, UITheme.FieldHeight), new Vector2(0f, 8f));
        field.CharacterLimit = 64;
        (field.Placeholder as Label)?.SceneObject.AddComponent<DynamicTranslation>();
        field.OnSubmit.AddListener(_ => dialog.save());

        var buttonSize = new Vector2(200f, UITheme.ButtonHeight);
        var cancel = UIBuilder.Button(box.Transform, "$$cancel", dialog.closeSaveUI, size: buttonSize, name: "Cancel");
        cancel.UIRect.Place(new Vector2(0.5f, 0f), buttonSize, new Vector2(-(buttonSize.X * 0.5f + UITheme.Spacing), UITheme.Padding), new Vector2(0.5f, 0f));
        cancel.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var confirm = UIBuilder.Button(box.Transform, "$$save", dialog.save, primary: true, buttonSize, "Save");
        confirm.UIRect.Place(new Vector2(0.5f, 0f), buttonSize, new Vector2(buttonSize.X * 0.5f + UITheme.Spacing, UITheme.Padding), new Vector2(0.5f, 0f));
        confirm.Label?.SceneObject.AddComponent<DynamicTranslation>();

        dialog.saveUI = holder.SceneObject;
        dialog.saveName = field;
        UIBlocker.Register(holder.SceneObject);
        return dialog;
    }
}
