using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Saves;

/// <summary>
/// The save and load dialogs of a map scene on one popup canvas, with the one-time slot conversion and the
/// Save and Load buttons that open them (bottom right, beside Play; shown in edit mode only, and a battle
/// that starts closes the dialogs). A map scene builds it once (<see cref="Build"/>); other controls open the
/// dialogs with <see cref="OpenSaveDialog"/> and <see cref="OpenLoadDialog"/>. It is also the one place where
/// the dialogs reach the battle restore: whether one runs, the text of the battle on the map, and loading a
/// text. Main thread only.
/// </summary>
public sealed class BattleSaveMenus : Component
{
    /// <summary>Name of the canvas object.</summary>
    public const string ObjectName = "BattleSaveMenus";

    /// <summary>The save dialog.</summary>
    public SaveButton? saveDialog;

    /// <summary>The load dialog.</summary>
    public LoadButton? loadDialog;

    /// <summary>The Save and Load buttons (shown in edit mode only).</summary>
    public SceneObject? buttons;

    private static readonly Vector2 buttonSize = new(150f, 56f);

    // Right of the bar: the Play button's width and margin, and a gap.
    private const float rightInset = 24f + 200f + UITheme.Spacing;

    /// <summary>True while the save or the load dialog is shown.</summary>
    public bool IsAnyOpen => (saveDialog != null && saveDialog!.IsOpen) || (loadDialog != null && loadDialog!.IsOpen);

    /// <summary>The dialogs of the loaded scenes (inactive ones included), or null when no scene has them.</summary>
    public static BattleSaveMenus? Current
    {
        get
        {
            var roots = new List<SceneObject>();
            for (int i = 0; i < SceneManager.LoadedSceneCount; i++)
            {
                roots.Clear();
                SceneManager.GetSceneAt(i).GetRootObjects(roots);
                for (int r = 0; r < roots.Count; r++)
                {
                    var menus = roots[r].GetComponent<BattleSaveMenus>();
                    if (menus != null)
                    {
                        return menus;
                    }
                }
            }
            return null;
        }
    }

    /// <summary>
    /// True while a battle is still being restored onto the map, so the scene does not yet hold all of it.
    /// </summary>
    public static bool IsRestoringBattle => SaveState.IsPopulatingScene;

    /// <summary>True while a restore runs or is about to start (the load dialog waits for it to finish).</summary>
    public static bool IsRestoreRunningOrStarting => !SaveState.item_loading_done;

    /// <summary>The battle save text of everything placed on the map now.</summary>
    public static string ComposeBattleText() => SaveState.ComposeSaveText();

    /// <summary>Loads a battle save text onto the map (the map reloads and the battle is rebuilt).</summary>
    public static void LoadBattleText(string text, bool downloaded) => SaveState.LoadSaveText(text, downloaded);

    /// <summary>Opens the save dialog of the loaded map; false when the scene has none.</summary>
    public static bool OpenSaveDialog()
    {
        var menus = Current;
        if (menus == null || menus!.saveDialog == null)
        {
            return false;
        }
        menus.loadDialog?.Close();
        menus.saveDialog!.openSaveUI();
        return true;
    }

    /// <summary>
    /// Opens the load dialog of the loaded map; false when the scene has none or a restore is running or
    /// about to run (then the dialog stays closed).
    /// </summary>
    public static bool OpenLoadDialog()
    {
        var menus = Current;
        if (menus == null || menus!.loadDialog == null)
        {
            return false;
        }
        menus.saveDialog?.closeSaveUI();
        menus.loadDialog!.OnClick();
        return menus.loadDialog.IsOpen;
    }

    /// <summary>Called with every menus object built, once its dialogs exist (the shared-save views hook in here).</summary>
    public static Action<BattleSaveMenus>? Attached { get; set; }

    /// <summary>
    /// Builds the dialogs into the scene being built (call from a map scene's builder): a popup canvas with
    /// the Save and Load buttons, the hidden save and load dialogs and the slot conversion, which runs on the
    /// scene's first frame.
    /// </summary>
    public static BattleSaveMenus Build()
    {
        var canvas = UIBuilder.Canvas(ObjectName, PopupStyle.CanvasSortingOrder);
        var menus = canvas.SceneObject.AddComponent<BattleSaveMenus>();
        canvas.SceneObject.AddComponent<SaveConverter>();

        // The buttons sit with the Play button, under the popup blocker that dims the scene while a dialog is open.
        var barCanvas = UIBuilder.Canvas(ObjectName + "Buttons", PlayButton.CanvasSortingOrder);
        var bar = UIBuilder.Rect(barCanvas.Transform, "SaveLoadButtons");
        var barSize = new Vector2(2f * buttonSize.X + UITheme.Spacing, buttonSize.Y);
        bar.Place(new Vector2(1f, 0f), barSize, new Vector2(-rightInset, 24f), new Vector2(1f, 0f));
        BarButton(bar.Transform, "$$load", () => OpenLoadDialog(), 0, "Load");
        BarButton(bar.Transform, "$$save", () => OpenSaveDialog(), 1, "Save");

        menus.buttons = bar.SceneObject;
        menus.saveDialog = SaveButton.Build(canvas.Transform);
        menus.loadDialog = LoadButton.Build(canvas.Transform);
        Attached?.Invoke(menus);
        return menus;
    }

    protected override void Update()
    {
        bool editing = GameState.isEditing;
        if (buttons != null && buttons!.ActiveSelf != editing)
        {
            buttons.SetActive(editing);
        }
        // A battle is no time to save or load: the text would hold units mid-fight.
        if (!editing && IsAnyOpen)
        {
            saveDialog?.closeSaveUI();
            loadDialog?.Close();
        }
    }

    private static void BarButton(Transform bar, string text, Action onClick, int fromRight, string name)
    {
        var button = UIBuilder.Button(bar, text, onClick, size: buttonSize, name: name);
        button.UIRect.Place(new Vector2(1f, 0f), buttonSize, new Vector2(-fromRight * (buttonSize.X + UITheme.Spacing), 0f), new Vector2(1f, 0f));
        button.Label!.FontSize = UITheme.ButtonTextSize + 2f;
        button.Label.SceneObject.AddComponent<DynamicTranslation>();
    }
}
