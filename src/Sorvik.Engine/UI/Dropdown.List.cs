/*
 * Builds the dropdown's popup, routes a choice back to the value and takes the popup down again.
 * The state lives in two shared fields: list is null when closed, set with fading false when open,
 * and set with fading true while closing. Show builds the list before the blocker, because the
 * blocker copies its sorting from the list's canvas. A chosen entry comes back through
 * OnItemChanged, which sets Value and then calls Hide; DropdownBlocker and cancel call Hide
 * directly. Hide starts the fade, Update carries it on, and DestroyList resets the shared fields.
 */
using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

// The open list: built on Show, faded out and destroyed after Hide.
public sealed partial class Dropdown
{
    /// <summary>
    /// Kept in the order of Options, so one index names the same entry in both; value, SyncItems
    /// and the click listeners depend on that.
    /// </summary>
    private readonly List<Toggle> items = new();
    private SceneObject? list;
    private Canvas? listCanvas;
    private CanvasGroup? listGroup;
    private ScrollView? listScroll;
    private SceneObject? blocker;
    /// <summary>
    /// True from Hide until DestroyList. IsExpanded is false meanwhile, so a second Hide returns
    /// early, Show may replace the list, and OnItemChanged ignores late toggles.
    /// </summary>
    private bool fading;
    /// <summary>
    /// Raised around changes made by code, so that OnItemChanged does not take them for a choice by
    /// the user.
    /// </summary>
    private bool syncing;

    /// <summary>
    /// Opens the list under the dropdown with the chosen entry on and selected. Nothing when the dropdown cannot be
    /// used or the list is already open; a list still fading out is removed first.
    /// </summary>
    public void Show()
    {
        if (!IsInteractable() || IsExpanded)
        {
            return;
        }
        // Also clears items and fading, which BuildList and IsExpanded need in their closed state.
        DestroyList();
        using (EngineObject.PresentationIds())
        {
            BuildList();
            BuildBlocker();
        }
        Canvas.ForceUpdateCanvases();
        if (value >= 0 && value < items.Count)
        {
            // Open on the chosen entry: scroll it into the middle of the list when the list scrolls.
            if (listScroll is not null && items.Count > 1)
            {
                // The first entry gives 1 and the last gives 0: entry 3 of 10 gives 1 - 3/9, about
                // 0.67. The count check above keeps the divisor from being zero.
                listScroll.VerticalNormalizedPosition = 1f - value / (float)(items.Count - 1);
            }
            items[value].Select();
        }
    }

    /// <summary>
    /// Closes the open list unchanged and selects the dropdown again. The list stops taking the pointer at once
    /// and fades out; the blocker goes at once.
    /// </summary>
    public void Hide()
    {
        if (!IsExpanded)
        {
            return;
        }
        DestroyBlocker();
        fading = true;
        if (listGroup is not null)
        {
            listGroup.Interactable = false;
            listGroup.BlocksRaycasts = false;
        }
        if (AlphaFadeSpeed <= 0f)
        {
            // With no fade time Update is not needed: the list goes here, and DestroyList sets
            // fading back to false.
            DestroyList();
        }
        if (IsActiveAndEnabled && IsInteractable())
        {
            Select();
        }
    }

    protected override void Update()
    {
        if (!fading || list is null)
        {
            return;
        }
        // The list can be destroyed from elsewhere during the fade; DestroyList then just drops
        // the stale references.
        if (list.IsDestroyed || listGroup is null || listGroup.IsDestroyed)
        {
            DestroyList();
            return;
        }
        // With a fade of 0.15 s and frames of 0.03 s, alpha falls by 0.2 a frame, so a full list
        // is gone after about five. The lower bound avoids a division by zero when AlphaFadeSpeed
        // is set to 0 during a fade.
        float alpha = listGroup.Alpha - Time.UnscaledDeltaTime / MathF.Max(AlphaFadeSpeed, 1e-4f);
        if (alpha <= 0f)
        {
            DestroyList();
            return;
        }
        listGroup.Alpha = alpha;
    }

    protected override void OnDisable()
    {
        // Deactivation may be walking this very hierarchy: the list goes at the end of the frame.
        DestroyBlocker(immediate: false);
        DestroyList(immediate: false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // If OnDisable has already run, the fields are null and these two calls change nothing.
        DestroyBlocker(immediate: false);
        DestroyList(immediate: false);
        base.OnDestroy();
    }

    private void OnItemChanged(int index, Toggle toggle, bool on)
    {
        // Reached from a toggle's OnValueChanged; only a change made by the user on an open list
        // counts as a choice.
        if (syncing || fading)
        {
            return;
        }
        if (!on)
        {
            // Choosing the entry already chosen keeps it on.
            syncing = true;
            toggle.SetIsOnWithoutNotify(true);
            syncing = false;
        }
        // Set moves the other toggles through SyncItems and raises OnValueChanged while the list
        // is still open. For the entry already chosen the value is equal, so no event is raised
        // and the list only closes.
        Value = index;
        Hide();
    }

    // Shows the current value on the entries of an open list.
    private void SyncItems()
    {
        syncing = true;
        for (int i = 0; i < items.Count; i++)
        {
            // Covers a fading list too, since its toggles stay in items until DestroyList; without
            // a list the loop has nothing to do.
            if (!items[i].IsDestroyed)
            {
                items[i].SetIsOnWithoutNotify(i == value);
            }
        }
        syncing = false;
    }

    /// <summary>
    /// Climbs to the nearest canvas that sorts on its own, as that one decides where the dropdown
    /// is drawn. Adding 2 leaves a free order between it and the list for the blocker: an own order
    /// of 30000 puts the list at 30002 and the blocker at 30001.
    /// </summary>
    private int SortingOrderAbove()
    {
        var own = Canvas;
        while (own is not null && !own.SortsOnItsOwn)
        {
            own = Canvas.FindFor(own.Transform.Parent);
        }
        return own is null ? ListSortingOrder : Math.Max(ListSortingOrder, own.SortingOrder + 2);
    }

    /// <summary>
    /// Makes the same climb as SortingOrderAbove, so layer and order come from the same canvas;
    /// layer 0 when there is none.
    /// </summary>
    private int SortingLayerOf()
    {
        var own = Canvas;
        while (own is not null && !own.SortsOnItsOwn)
        {
            own = Canvas.FindFor(own.Transform.Parent);
        }
        return own?.SortingLayer ?? 0;
    }

    private void BuildList()
    {
        var size = UIRect.Size;
        float padding = 4f;
        // With the default sizes, 3 options give 3 * 40 + 8 = 128, and 10 options give 408, cut to
        // 260. The next line keeps room for one row, so an empty list is 48 high.
        float height = MathF.Min(MaxListHeight, Options.Count * ItemHeight + padding * 2f);
        height = MathF.Max(height, ItemHeight + padding * 2f);
        var rect = UIBuilder.Rect(Transform, "Dropdown List");
        list = rect.SceneObject;
        // Hangs under the dropdown, as wide as it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, height);
        rect.AnchoredPosition = new Vector2(0f, -4f);
        list.AddComponent<LayoutElement>().IgnoreLayout = true;
        listCanvas = list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingLayer = SortingLayerOf();
        listCanvas.SortingOrder = SortingOrderAbove();
        listGroup = list.AddComponent<CanvasGroup>();
        var panel = list.AddComponent<Image>();
        panel.Color = UITheme.PanelRaised;
        panel.CornerRadius = UITheme.ControlRadius;
        panel.BorderWidth = UITheme.BorderWidth;
        panel.BorderColor = UITheme.PanelBorder;
        panel.ShadowSize = UITheme.ControlShadowSize;

        var scrollRect = UIBuilder.Rect(rect.Transform, "Scroll View");
        scrollRect.Stretch(padding, padding, padding, padding);
        var viewport = UIBuilder.Rect(scrollRect.Transform, "Viewport");
        // The 18 on the right holds the scrollbar of 14 made below and a gap of 4.
        viewport.Stretch(0f, 0f, 18f, 0f);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UIBuilder.Rect(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, Options.Count * ItemHeight);
        content.AnchoredPosition = Vector2.Zero;
        listScroll = scrollRect.SceneObject.AddComponent<ScrollView>();
        listScroll.Viewport = viewport;
        listScroll.Content = content;
        listScroll.Inertia = false;
        var bar = Scrollbar.Create(scrollRect.Transform, ScrollbarDirection.BottomToTop, 14f, "Scrollbar");
        listScroll.VerticalScrollbar = bar;
        // Compares the rows with the room inside the padding; the half unit absorbs float
        // rounding. Six rows of 40 need 240 and have 240, so they fit; seven need 280 and have
        // 252.
        bool overflows = Options.Count * ItemHeight > height - padding * 2f + 0.5f;
        if (!overflows)
        {
            // Everything fits: no bar, and the entries use its width.
            bar.SceneObject.SetActive(false);
            viewport.Stretch();
        }

        items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            var item = BuildItem(content.Transform, i, size.X);
            item.UIRect.AnchorMin = new Vector2(0f, 1f);
            item.UIRect.AnchorMax = Vector2.One;
            item.UIRect.Pivot = new Vector2(0.5f, 1f);
            item.UIRect.SizeDelta = new Vector2(0f, ItemHeight);
            // Rows hang from the top of the content, so y goes down: row 3 sits at -120.
            item.UIRect.AnchoredPosition = new Vector2(0f, -i * ItemHeight);
            items.Add(item);
        }
        // Up and down walk the entries; the ends stay put.
        for (int i = 0; i < items.Count; i++)
        {
            items[i].Navigation = Navigation.Explicit(
                up: i > 0 ? items[i - 1] : null,
                down: i + 1 < items.Count ? items[i + 1] : null);
        }
        fading = false;
    }

    /// <summary>
    /// Builds one row: a face that takes the pointer, a check mark shown by the toggle, an optional
    /// picture and the text. The parts on top of the face are no raycast targets, so hits land on
    /// the face.
    /// </summary>
    private Toggle BuildItem(Transform parent, int index, float width)
    {
        var option = Options[index];
        var row = UIBuilder.Rect(parent, "Item " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var face = row.SceneObject.AddComponent<Image>();
        face.Color = Color.White;
        face.CornerRadius = 6f;
        var check = UIBuilder.Rect(row.Transform, "Check").SceneObject.AddComponent<Image>();
        check.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(4f, ItemHeight - 16f), new Vector2(8f, 0f));
        check.Color = UITheme.Accent;
        check.CornerRadius = 2f;
        check.RaycastTarget = false;
        float textLeft = 20f;
        if (option.Image is not null)
        {
            var picture = UIBuilder.Rect(row.Transform, "Image").SceneObject.AddComponent<Image>();
            // At a height of 40 the picture is 28 wide and placed at 20 + 14 = 34; the text then
            // starts at 20 + 36 = 56 instead of 20.
            picture.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(ItemHeight - 12f, ItemHeight - 12f), new Vector2(textLeft + (ItemHeight - 12f) * 0.5f, 0f));
            picture.Sprite = option.Image;
            picture.RaycastTarget = false;
            textLeft += ItemHeight - 4f;
        }
        var label = UIBuilder.Label(row.Transform, option.Text, UITheme.BodySize, TextAnchor.MiddleLeft, name: "Label");
        label.UIRect.Stretch(textLeft, 0f, 8f, 0f);
        label.Wrap = false;
        label.RaycastTarget = false;
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        toggle.Colors = ItemColors;
        toggle.Graphic = check;
        // Set before the listener is added, so building the list cannot count as a choice.
        toggle.SetIsOnWithoutNotify(index == value);
        toggle.OnValueChanged.AddListener(on => OnItemChanged(index, toggle, on));
        return toggle;
    }

    // Entries sit flat on the list until pointed at or selected.
    private static readonly ColorBlock ItemColors = new(
        Color.Clear, UITheme.ControlHover, UITheme.AccentPressed, UITheme.ControlHover, Color.Clear, Color.Clear, UITheme.Accent);

    /// <summary>
    /// Must run after BuildList. Without a root canvas no blocker is made, and the list closes by a
    /// choice or cancel only.
    /// </summary>
    private void BuildBlocker()
    {
        var root = Canvas?.RootCanvas;
        if (root is null || listCanvas is null)
        {
            return;
        }
        var rect = UIBuilder.Rect(root.Transform, "Blocker");
        rect.Stretch();
        blocker = rect.SceneObject;
        blocker.AddComponent<LayoutElement>().IgnoreLayout = true;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayer = listCanvas.SortingLayer;
        // One below the list, so entries get the pointer first, yet above the dropdown's own
        // canvas.
        canvas.SortingOrder = listCanvas.SortingOrder - 1;
        var image = blocker.AddComponent<Image>();
        image.Color = Color.Clear;
        blocker.AddComponent<DropdownBlocker>().Dropdown = this;
    }

    /// <summary>
    /// The deferred path deactivates the object first, so it catches no presses while it waits to
    /// be destroyed.
    /// </summary>
    private void DestroyBlocker(bool immediate = true)
    {
        if (blocker is not null && !blocker.IsDestroyed)
        {
            if (immediate)
            {
                EngineObject.DestroyImmediate(blocker);
            }
            else
            {
                blocker.SetActive(false);
                EngineObject.Destroy(blocker);
            }
        }
        blocker = null;
    }

    private void DestroyList(bool immediate = true)
    {
        if (list is not null && !list.IsDestroyed)
        {
            if (immediate)
            {
                EngineObject.DestroyImmediate(list);
            }
            else
            {
                EngineObject.Destroy(list);
            }
        }
        // Cleared even when destruction is deferred, so IsExpanded turns false at once and a new
        // list can be built.
        list = null;
        listCanvas = null;
        listGroup = null;
        listScroll = null;
        items.Clear();
        fading = false;
    }
}

/// <summary>The full-screen catcher behind an open dropdown list: a press on it closes the list.</summary>
internal sealed class DropdownBlocker : UIBehaviour, IPointerClickHandler
{
    public Dropdown? Dropdown { get; set; }

    public void OnPointerClick(PointerEventData data)
    {
        // The blocker hangs under the root canvas, not under the dropdown, so the dropdown may be
        // gone before it.
        if (Dropdown is not null && !Dropdown.IsDestroyed)
        {
            // Hide destroys this blocker's object immediately, so nothing here may use it after
            // the call.
            Dropdown.Hide();
        }
    }
}
