using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;
using UINavigation = Sorvik.Engine.UI.Navigation;

namespace Sorvik.Saves;

/// <summary>
/// The list of the load dialog: one row per save slot of the loaded map, rebuilt every time the list becomes
/// enabled. Rows are copies of the hidden template row, <see cref="RowSpacing"/> units apart downwards from it;
/// the content is count × 75 + 30 units high and the count label reads "$$saves: " and the count. Rows are
/// linked for keyboard and controller navigation: along a row export, name, delete; up and down between rows,
/// to the dialog's top-most and bottom-most controls at the ends. Main thread only.
/// </summary>
public sealed class SavePopulater : Component
{
    /// <summary>Vertical distance between rows, canvas units.</summary>
    public const float RowSpacing = 75f;

    /// <summary>Height the content adds to the rows, canvas units.</summary>
    public const float ListPadding = 30f;

    /// <summary>The rows of the last listing, in slot order.</summary>
    public readonly List<LoadLevelContent> saveButtons = new();

    /// <summary>The hidden template row every row copies.</summary>
    public LoadLevelContent? invisButtonLLC;

    /// <summary>The template row's rectangle: the copies take its anchors, size and position.</summary>
    public UIRect? invisButtonRT;

    /// <summary>The scroll content the rows go under.</summary>
    public UIRect? ContentParent;

    /// <summary>The count label.</summary>
    public Label? saveCount;

    /// <summary>The dialog's top-most control above the list, or null for none.</summary>
    public Selectable? defaultTopMost;

    /// <summary>The dialog's bottom-most control below the list (its close button), or null.</summary>
    public Selectable? defaultBottomMost;

    /// <summary>The first row's name button, or null while the list is empty.</summary>
    public Button? FirstRowButton => saveButtons.Count > 0 ? saveButtons[0].button : null;

    protected override void OnEnable() => Rebuild();

    /// <summary>
    /// Destroys the rows of the previous listing and lists the slots of the scene's level. Without a level id
    /// the list stays empty and the label and content keep what they showed.
    /// </summary>
    public void Rebuild()
    {
        // The rows are menu objects: their ids must not shift those of the battle loaded after them.
        using var presentation = EngineObject.PresentationIds();
        for (int i = 0; i < saveButtons.Count; i++)
        {
            if (saveButtons[i] != null)
            {
                DestroyImmediate(saveButtons[i].SceneObject);
            }
        }
        saveButtons.Clear();
        string? levelId = SaveSlots.FindLevelId();
        if (levelId is null || invisButtonLLC == null || ContentParent == null)
        {
            return;
        }
        var template = invisButtonLLC!;
        var templateRect = invisButtonRT ?? template.rect;
        var start = templateRect != null ? templateRect!.AnchoredPosition : Vector2.Zero;
        float width = templateRect != null ? templateRect!.SizeDelta.X : 600f;
        int count = SaveSlots.Count(levelId);
        for (int i = 0; i < count; i++)
        {
            var slot = SaveSlots.Read(levelId, i);
            var row = LoadLevelContent.BuildRow(ContentParent!.Transform, width, "Save " + i);
            row.SceneObject.SetActive(false);
            if (templateRect != null && row.rect != null)
            {
                row.rect!.AnchorMin = templateRect!.AnchorMin;
                row.rect.AnchorMax = templateRect.AnchorMax;
                row.rect.Pivot = templateRect.Pivot;
                row.rect.SizeDelta = templateRect.SizeDelta;
            }
            if (row.rect != null)
            {
                row.rect!.AnchoredPosition = start - new Vector2(0f, RowSpacing * i);
            }
            row.Init(slot.Name, slot.Content, i, levelId, slot.Downloaded);
            row.LoadMenu = template.LoadMenu;
            var delete = row.delButton != null ? row.delButton!.GetComponent<DeleteSave>() : null;
            if (delete != null)
            {
                delete!.sp = this;
            }
            saveButtons.Add(row);
            row.SceneObject.SetActive(true);
        }
        LinkNavigation();
        ContentParent!.SetSizeWithCurrentAnchors(1, count * RowSpacing + ListPadding);
        if (saveCount != null)
        {
            saveCount!.Text = "$$saves: " + count;
        }
    }

    private void LinkNavigation()
    {
        int count = saveButtons.Count;
        for (int r = 0; r < count; r++)
        {
            var row = saveButtons[r];
            var above = r > 0 ? saveButtons[r - 1] : null;
            var below = r < count - 1 ? saveButtons[r + 1] : null;
            // An export control that cannot be used is not led into.
            var export = row.exportSaveButton != null && row.exportSaveButton!.Interactable ? row.exportSaveButton : null;
            if (row.button != null)
            {
                row.button!.Navigation = UINavigation.Explicit(
                    above != null ? above.button : defaultTopMost, below != null ? below.button : defaultBottomMost, export, row.delButton);
            }
            if (row.exportSaveButton != null)
            {
                row.exportSaveButton!.Navigation = UINavigation.Explicit(
                    above != null ? above.exportSaveButton : defaultTopMost, below != null ? below.exportSaveButton : defaultBottomMost, null, row.button);
            }
            if (row.delButton != null)
            {
                row.delButton!.Navigation = UINavigation.Explicit(
                    above != null ? above.delButton : defaultTopMost, below != null ? below.delButton : defaultBottomMost, row.button, null);
            }
        }
        for (int r = 0; r < count; r++)
        {
            ControllerUINav.LinkGenerated(saveButtons[r].button);
            ControllerUINav.LinkGenerated(saveButtons[r].exportSaveButton);
            ControllerUINav.LinkGenerated(saveButtons[r].delButton);
        }
        var first = FirstRowButton;
        var last = count > 0 ? saveButtons[count - 1].button : null;
        if (defaultTopMost != null && defaultTopMost!.Navigation.Mode == NavigationMode.Explicit)
        {
            defaultTopMost.Navigation = defaultTopMost.Navigation with { SelectOnDown = first ?? defaultBottomMost };
        }
        // Also with a single row, so the bottom control never leads to a row of an earlier listing.
        if (defaultBottomMost != null && defaultBottomMost!.Navigation.Mode == NavigationMode.Explicit)
        {
            defaultBottomMost.Navigation = defaultBottomMost.Navigation with { SelectOnUp = last ?? defaultTopMost };
        }
        ControllerUINav.LinkGenerated(defaultTopMost);
        ControllerUINav.LinkGenerated(defaultBottomMost);
    }
}
