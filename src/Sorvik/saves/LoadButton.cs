using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using UINavigation = Sorvik.Engine.UI.Navigation;
using Sorvik.UI.Hud;
using Sorvik.UI.Controller;

namespace Sorvik.Saves;

/// <summary>
/// The load dialog of a map: the list of the map's save slots (<see cref="SavePopulater"/>), rebuilt each time
/// the dialog opens, with the slot count and a close button. It does not open while a battle is being restored
/// (or about to be), since loading another one then would cut that restore short. A popup: registered with the
/// popup blocker, closed by Escape. Main thread only.
/// </summary>
public sealed class LoadButton : Component, ICancelHandler
{
    // Short enough to leave a gap above the Save, Load and Play bar at the bottom of a 720-unit screen.
    private static readonly Vector2 panelSize = new(760f, 520f);

    /// <summary>The load dialog object that is shown and hidden.</summary>
    public SceneObject? loadButtonUI;

    /// <summary>The dialog's list.</summary>
    public SavePopulater? list;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsOpen => loadButtonUI != null && loadButtonUI!.ActiveInHierarchy;

    /// <summary>Opens the load dialog, unless a restore is running or about to run (then nothing happens).</summary>
    public void OnClick()
    {
        if (loadButtonUI == null || BattleSaveMenus.IsRestoreRunningOrStarting)
        {
            return;
        }
        loadButtonUI!.SetActive(true);
        var first = list != null ? list!.FirstRowButton : null;
        var target = first ?? (list != null ? list!.defaultBottomMost : null);
        if (target != null)
        {
            EventSystem.Current?.SetSelected(target!.SceneObject);
        }
    }

    /// <summary>Hides the load dialog.</summary>
    public void Close()
    {
        if (loadButtonUI != null)
        {
            loadButtonUI!.SetActive(false);
        }
    }

    /// <summary>Escape (cancel) inside the dialog closes it.</summary>
    public void OnCancel(BaseEventData data)
    {
        Close();
        data.Use();
    }

    /// <summary>Builds the hidden load dialog under <paramref name="parent"/> (a canvas above the popup blocker).</summary>
    public static LoadButton Build(Transform parent)
    {
        var holder = UIBuilder.Rect(parent, "LoadDialog");
        holder.Stretch();
        holder.SceneObject.SetActive(false);
        var dialog = holder.SceneObject.AddComponent<LoadButton>();
        using (EngineObject.PresentationIds())
        {
            holder.SceneObject.AddComponent<ControllerUINav>();
        }

        var box = UIBuilder.Panel(holder.Transform, panelSize, "LoadPanel");
        box.Color = PopupStyle.PanelColor;
        box.UIRect.AnchoredPosition = new Vector2(0f, 36f);
        float inner = panelSize.X - 2f * UITheme.Padding;
        var heading = UIBuilder.Label(box.Transform, "$$load_battle", UITheme.HeadingSize, TextAnchor.MiddleLeft, new Vector2(inner * 0.6f, 48f), "Heading");
        heading.UIRect.Place(new Vector2(0f, 1f), new Vector2(inner * 0.6f, 48f), new Vector2(UITheme.Padding, -UITheme.Padding), new Vector2(0f, 1f));
        heading.FontStyle = FontStyle.Bold;
        heading.SceneObject.AddComponent<DynamicTranslation>();
        var count = UIBuilder.Label(box.Transform, "$$saves: 0", UITheme.BodySize, TextAnchor.MiddleRight, new Vector2(inner * 0.4f, 48f), "SaveCount");
        count.UIRect.Place(new Vector2(1f, 1f), new Vector2(inner * 0.4f, 48f), new Vector2(-UITheme.Padding, -UITheme.Padding), new Vector2(1f, 1f));
        count.Color = UITheme.TextMuted;
        count.SceneObject.AddComponent<DynamicTranslation>();

        var close = UIBuilder.Button(box.Transform, "$$close", dialog.Close, primary: true, new Vector2(200f, UITheme.ButtonHeight), "Close");
        close.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(200f, UITheme.ButtonHeight), new Vector2(0f, UITheme.Padding), new Vector2(0.5f, 0f));
        close.Label?.SceneObject.AddComponent<DynamicTranslation>();
        close.Navigation = UINavigation.Explicit();

        float listHeight = panelSize.Y - 2f * UITheme.Padding - 48f - UITheme.Spacing * 2f - UITheme.ButtonHeight;
        var listSize = new Vector2(inner, listHeight);
        var scroll = UIBuilder.ScrollView(box.Transform, listSize, out var content, "Saves");
        scroll.UIRect.Place(new Vector2(0.5f, 0f), listSize, new Vector2(0f, UITheme.Padding + UITheme.ButtonHeight + UITheme.Spacing), new Vector2(0.5f, 0f));
        // The list places its rows itself, 75 units apart.
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());

        var populater = scroll.SceneObject.AddComponent<SavePopulater>();
        var template = LoadLevelContent.BuildRow(content.Transform, inner - 24f, "Template");
        // Rows hang from their top edge; the first sits just below the top of the list.
        template.rect!.AnchoredPosition = new Vector2(0f, -(SavePopulater.RowSpacing - LoadLevelContent.RowHeight) * 0.5f - 4f);
        template.LoadMenu = holder.SceneObject;
        template.SceneObject.SetActive(false);
        populater.invisButtonLLC = template;
        populater.invisButtonRT = template.rect;
        populater.ContentParent = content;
        populater.saveCount = count;
        populater.defaultBottomMost = close;

        dialog.loadButtonUI = holder.SceneObject;
        dialog.list = populater;
        UIBlocker.Register(holder.SceneObject);
        return dialog;
    }
}
