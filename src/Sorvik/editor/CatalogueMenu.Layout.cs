using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.Editor;

// The panel's objects. Everything is placed from the top-left corner in reference pixels (1280 × 720), so the
// scripted window check can click its controls at fixed points: see the comments for the screen rectangles.
public sealed partial class CatalogueMenu
{
    /// <summary>Size of the panel, reference pixels.</summary>
    public static readonly Vector2 PanelSize = new(380f, 600f);

    /// <summary>Top-left corner of the panel from the screen's top-left corner (x right, y down).</summary>
    public static readonly Vector2 PanelCorner = new(16f, 72f);

    private const float Inset = 16f;
    private const float TabHeight = 40f;
    private const float PageTop = 72f;
    private const float RowPitch = 66f;
    private const float ArrowWidth = 44f;
    private const float ControlHeight = 40f;
    private const float StyleButtonWidth = 108f;
    private const float StyleSpacing = 10f;
    private const float StyleCycleSize = 44f;
    private const float StyleIconInset = 5f;

    /// <summary>
    /// Builds the catalogue menu into the scene being built: its canvas, the toggle button, the panel with the
    /// unit picker (whose loadout selectors browse the catalogue unit's skin collections), the weapon list and the
    /// prop list.
    /// </summary>
    public static CatalogueMenu Build(PlaceItem placement, SpawnStyle style)
    {
        var canvas = UIBuilder.Canvas("CatalogueMenu", CanvasSortingOrder);
        // The menu wakes only once its parts are wired (outside a scene build it would wake at once).
        canvas.SceneObject.SetActive(false);
        var root = canvas.Transform;
        var menu = canvas.SceneObject.AddComponent<CatalogueMenu>();
        menu.pi = placement;
        menu.spawnStyle = style;

        // Toggle: screen (16, 16) to (216, 60).
        var toggle = UIBuilder.Button(root, "$$catalogue", menu.TogglePanel, size: new Vector2(200f, 44f), name: "CatalogueToggle");
        toggle.UIRect.Place(new Vector2(0f, 1f), new Vector2(200f, 44f), new Vector2(16f, -16f), new Vector2(0f, 1f));
        Translate(toggle);

        var panel = UIBuilder.Panel(root, PanelSize, "CataloguePanel");
        panel.Color = PopupStyle.PanelColor;
        panel.UIRect.Place(new Vector2(0f, 1f), PanelSize, new Vector2(PanelCorner.X, -PanelCorner.Y), new Vector2(0f, 1f));
        var p = panel.Transform;
        menu.panel = panel.SceneObject;

        // Tabs: Units (32, 88)-(137, 128), Weapons (153, 88)-(259, 128), Props (275, 88)-(380, 128). Props stays
        // the right-hand tab so that a click at x 297 keeps reaching it.
        float tabWidth = (PanelSize.X - 4f * Inset) / 3f;
        menu.unitsTab = TopLeftButton(p, "$$units", menu.ShowUnits, new Vector2(Inset, Inset), new Vector2(tabWidth, TabHeight), "UnitsTab");
        menu.weaponsTab = TopLeftButton(p, "$$weapons", menu.ShowWeapons, new Vector2(2f * Inset + tabWidth, Inset), new Vector2(tabWidth, TabHeight), "WeaponsTab");
        menu.propsTab = TopLeftButton(p, "$$props", menu.ShowProps, new Vector2(3f * Inset + 2f * tabWidth, Inset), new Vector2(tabWidth, TabHeight), "PropsTab");
        // The tab captions are longer in some languages than the tabs are wide.
        foreach (var tab in new[] { menu.unitsTab, menu.weaponsTab, menu.propsTab })
        {
            if (tab?.Label != null)
            {
                tab.Label.SceneObject.AddComponent<Sorvik.UI.LabelFit>().label = tab.Label;
            }
        }

        float pageHeight = PanelSize.Y - PageTop - 120f;
        string? unitFault = ContentLibrary.Fault("units");
        menu.unitPage = unitFault is null ? BuildUnitPage(menu, p, pageHeight, placement) : BuildMissingPage(p, pageHeight, "UnitPage", unitFault);
        menu.weaponPage = BuildItemPage(menu, p, pageHeight, "WeaponPage", "WeaponList", "Weapon ", weapons: true, menu.weaponButtons, menu.ChooseWeapon);
        menu.weaponPage.SetActive(false);
        menu.propPage = BuildItemPage(menu, p, pageHeight, "PropPage", "PropList", "Prop ", weapons: false, menu.propButtons, menu.ChooseProp);
        menu.propPage.SetActive(false);
        BuildStyleRow(menu, p);
        canvas.SceneObject.SetActive(true);
        return menu;
    }

    private static SceneObject BuildUnitPage(CatalogueMenu menu, Transform panel, float height, PlaceItem placement)
    {
        var page = PageRect(panel, "UnitPage", height);
        var loadout = new SceneObject("PickerLoadout");
        loadout.Transform.SetParent(page.Transform, worldPositionStays: false);
        loadout.SetActive(false);
        var selector = loadout.AddComponent<SkinSelector>();
        selector.Enabled = false;
        var source = ObjectList.AI?.GetComponent<SkinSelector>();
        selector.sc = source?.sc ?? SkinCollectionLibrary.Collections;
        selector.skinRoots = source?.skinRoots;

        // The picker shows its choice on the scene's one preview model, beside the panel.
        var preview = SpawnPreviewHost.Ensure();
        menu.unitPreviewBackdrop = BuildUnitPreviewCard(page.Transform, preview);

        var picker = page.SceneObject.AddComponent<AiSpawnController>();
        picker.aiSkinSelector = selector;
        picker.aiVisualizer = preview.selector;
        picker.previewBackdrop = menu.unitPreviewBackdrop;
        picker.selectionRoot = menu.panel;
        // While it is open the picker owns the controller: its panel is a modal navigation root.
        using (EngineObject.PresentationIds())
        {
            menu.panel!.AddComponent<ControllerUINav>().modal = true;
        }
        picker.pi = placement;
        // Rows, each a caption over "<  value  >"; on screen the arrows of row i span y 166 + 66 i to 206 + 66 i,
        // the left one x 32 to 76 and the right one x 336 to 380.
        picker.CollectionNameText = PickerRow(page.Transform, 0, "$$era", picker.CycleAiCollectionPrev, picker.CycleAiCollection, "Era");
        picker.NameText = PickerRow(page.Transform, 1, "$$unit", picker.CycleAiSkinPrev, picker.CycleAiSkin, "Unit");
        picker.WeaponText = PickerRow(page.Transform, 2, "$$weapon", picker.CycleWeaponPrev, picker.CycleWeapon, "Weapon");
        picker.TeamText = PickerRow(page.Transform, 3, "$$team_choice", picker.CycleTeamPrev, picker.CycleTeam, "Team");
        picker.WalkText = PickerRow(page.Transform, 4, "$$behaviour", picker.CycleWalkPrev, picker.CycleWalk, "Behaviour");
        picker.npcOnlyWalkControl = picker.WalkText!.Transform.Parent!.SceneObject;

        float width = PanelSize.X - 2f * Inset;
        var description = UIBuilder.Label(page.Transform, "", UITheme.SmallSize, TextAnchor.UpperLeft, new Vector2(width, 56f), "Description");
        description.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, 56f), new Vector2(0f, -5f * RowPitch - 4f), new Vector2(0f, 1f));
        description.Color = UITheme.TextMuted;
        description.Wrap = true;
        description.RaycastTarget = false;
        picker.DescriptionText = description;
        menu.picker = picker;
        return page.SceneObject;
    }

    /// <summary>A page that says why its part of the content cannot be placed.</summary>
    private static SceneObject BuildMissingPage(Transform panel, float height, string name, string fault)
    {
        var page = PageRect(panel, name, height);
        float width = PanelSize.X - 2f * Inset;
        var text = UIBuilder.Label(page.Transform, "Units cannot be placed: " + fault, UITheme.SmallSize, TextAnchor.UpperLeft, new Vector2(width, height), "Missing");
        text.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, height), Vector2.Zero, new Vector2(0f, 1f));
        text.Color = UITheme.TextMuted;
        text.Wrap = true;
        text.RaycastTarget = false;
        Localizer.SetRuntimeLiteral(text, true);
        PlayerNotices.Tell("Units cannot be placed: " + fault + " Weapons and props can still be placed.");
        return page.SceneObject;
    }

    /// <summary>A scrolling list of one button per catalogue object: the weapon items, or the props.</summary>
    private static SceneObject BuildItemPage(CatalogueMenu menu, Transform panel, float height, string name, string listName, string buttonPrefix,
        bool weapons, List<(Button Button, int Index, string DisplayKey)> buttons, Func<int, bool> choose)
    {
        var page = PageRect(panel, name, height);
        // The first button spans about y 156 to 196 on screen, the next ones 46 further down each.
        var list = UIBuilder.ScrollView(page.Transform, new Vector2(PanelSize.X - 2f * Inset, height), out var content, listName);
        list.UIRect.Stretch();
        var entries = ObjectList.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.IsUnit || entry.IsWeapon != weapons)
            {
                continue;
            }
            int index = entry.Index;
            var button = UIBuilder.Button(content.Transform, ItemLabel(index), () => choose(index), size: new Vector2(300f, ControlHeight), name: buttonPrefix + index);
            var layout = button.SceneObject.AddComponent<LayoutElement>();
            layout.PreferredHeight = layout.MinHeight = ControlHeight;
            buttons.Add((button, index, entry.DisplayKey));
        }
        return page.SceneObject;
    }

    private static void BuildStyleRow(CatalogueMenu menu, Transform panel)
    {
        // Caption above the buttons; buttons on screen: Single (32, 616)-(140, 656), Line (150, 616)-(258, 656),
        // Grid (268, 616)-(376, 656).
        var caption = UIBuilder.Label(panel, "$$placement_style", UITheme.SmallSize, TextAnchor.MiddleLeft, new Vector2(300f, 22f), "StyleCaption");
        caption.UIRect.Place(Vector2.Zero, new Vector2(300f, 22f), new Vector2(Inset, Inset + ControlHeight + 8f), Vector2.Zero);
        caption.Color = UITheme.TextMuted;
        caption.RaycastTarget = false;
        caption.SceneObject.AddComponent<DynamicTranslation>();
        string[] keys = ["$$style_single", "$$style_line", "$$style_grid"];
        for (int i = 0; i < keys.Length; i++)
        {
            int style = i;
            var button = UIBuilder.Button(panel, keys[i], () => menu.ChooseStyle(style), size: new Vector2(StyleButtonWidth, ControlHeight), name: "Style " + i);
            button.UIRect.Place(Vector2.Zero, new Vector2(StyleButtonWidth, ControlHeight), new Vector2(Inset + i * (StyleButtonWidth + StyleSpacing), Inset), Vector2.Zero);
            Translate(button);
            menu.styleButtons[i] = button;
        }
        BuildStyleCycleButton(menu, panel);
    }

    // The style button beside the catalogue toggle, outside the panel so it shows while the panel is hidden: its
    // icon is the current style and a press cycles single, line and grid. On screen (224, 16) to (268, 60); on
    // touch devices its visibility helper stands it by the touch grab button instead.
    private static void BuildStyleCycleButton(CatalogueMenu menu, Transform panel)
    {
        var style = menu.spawnStyle;
        if (style == null)
        {
            return;
        }
        // Presentation ids: the button must not shift the ids of the units made after it.
        using (EngineObject.PresentationIds())
        {
            var size = new Vector2(StyleCycleSize, StyleCycleSize);
            var holder = UIBuilder.Rect(panel.Parent!, "SpawnStyle");
            holder.Place(new Vector2(0f, 1f), size, new Vector2(224f, -16f), new Vector2(0f, 1f));
            var button = UIBuilder.Button(holder.Transform, "", style!.CycleStyle, size: size, name: "SpawnStyleButton");
            button.UIRect.Stretch();
            Sprite[] pictures = [EditorIconArt.StyleSingle, EditorIconArt.StyleLine, EditorIconArt.StyleGrid];
            string[] names = ["Single", "Line", "Grid"];
            var icons = new SceneObject?[pictures.Length];
            for (int i = 0; i < pictures.Length; i++)
            {
                var icon = UIBuilder.Rect(button.Transform, names[i]).SceneObject.AddComponent<Image>();
                icon.UIRect.Stretch(StyleIconInset, StyleIconInset, StyleIconInset, StyleIconInset);
                icon.Sprite = pictures[i];
                icon.RaycastTarget = false;
                icons[i] = icon.SceneObject;
            }
            style.style_images = icons;
            style.SetStyle(style.spawn_style);

            var helper = holder.SceneObject.AddComponent<SpawnStyleVisibilityHelper>();
            helper.SpawnStyleButton = button.SceneObject;
            helper.AiPlacementMonitor = menu.pi;
            helper.selection = menu.pi != null ? menu.pi!.GetComponent<GrabItem>() : null;
            helper.MobileSpawnPanel = panel.SceneObject.GetComponent<UIRect>();
        }
    }

    private static UIRect PageRect(Transform panel, string name, float height)
    {
        var page = UIBuilder.Rect(panel, name);
        page.Place(new Vector2(0f, 1f), new Vector2(PanelSize.X - 2f * Inset, height), new Vector2(Inset, -PageTop), new Vector2(0f, 1f));
        return page;
    }

    /// <summary>A picker row <paramref name="row"/> of a panel as wide as the catalogue: a caption over "&lt;  value  &gt;"; returns the value label.</summary>
    internal static Label PickerRow(Transform page, int row, string captionKey, Action previous, Action next, string name)
    {
        float width = PanelSize.X - 2f * Inset;
        var rect = UIBuilder.Rect(page, name);
        rect.Place(new Vector2(0f, 1f), new Vector2(width, RowPitch), new Vector2(0f, -row * RowPitch), new Vector2(0f, 1f));
        var caption = UIBuilder.Label(rect.Transform, captionKey, UITheme.SmallSize, TextAnchor.MiddleLeft, new Vector2(width, 20f), "Caption");
        caption.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, 20f), Vector2.Zero, new Vector2(0f, 1f));
        caption.Color = UITheme.TextMuted;
        caption.RaycastTarget = false;
        caption.SceneObject.AddComponent<DynamicTranslation>();
        TopLeftButton(rect.Transform, "<", previous, new Vector2(0f, 22f), new Vector2(ArrowWidth, ControlHeight), "Previous");
        TopLeftButton(rect.Transform, ">", next, new Vector2(width - ArrowWidth, 22f), new Vector2(ArrowWidth, ControlHeight), "Next");
        // The controller's shoulders step the row while one of its arrows is selected.
        using (EngineObject.PresentationIds())
        {
            var selector = rect.SceneObject.AddComponent<ControllerValueSelector>();
            selector.previous.AddListener(previous);
            selector.next.AddListener(next);
        }
        var value = UIBuilder.Label(rect.Transform, "", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(width - 2f * ArrowWidth - 12f, ControlHeight), "Value");
        value.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(width - 2f * ArrowWidth - 12f, ControlHeight), new Vector2(0f, -22f), new Vector2(0.5f, 1f));
        value.Wrap = false;
        value.RaycastTarget = false;
        return value;
    }

    private static Button TopLeftButton(Transform parent, string text, Action onClick, Vector2 corner, Vector2 size, string name)
    {
        var button = UIBuilder.Button(parent, text, onClick, size: size, name: name);
        button.UIRect.Place(new Vector2(0f, 1f), size, new Vector2(corner.X, -corner.Y), new Vector2(0f, 1f));
        if (text.StartsWith(Localizer.KeyMarker, StringComparison.Ordinal))
        {
            Translate(button);
        }
        return button;
    }

    private static void Translate(Button button) => button.Label?.SceneObject.AddComponent<DynamicTranslation>();
}
