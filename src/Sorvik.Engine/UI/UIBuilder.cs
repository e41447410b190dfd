using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Builds themed interface pieces in code: canvases, panels, labels, buttons, toggles, sliders, scroll views,
/// text fields and layout columns and rows, each under a parent transform and styled by <see cref="UITheme"/>.
/// Every piece is an ordinary object with ordinary components, so callers can restyle or rearrange it.
/// Sizes are canvas units.
/// </summary>
public static class UIBuilder
{
    /// <summary>A root object with a screen canvas (reference 1280 × 720, matching height).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        _ = canvas.UIRect;
        return canvas;
    }

    /// <summary>An empty child object with a rectangle (centred, 100 × 100).</summary>
    public static UIRect Rect(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o.AddComponent<UIRect>();
    }

    /// <summary>A rounded, bordered, shadowed panel of the theme's panel colour, centred at the given size.</summary>
    public static Image Panel(Transform parent, Vector2 size, string name = "Panel")
    {
        var image = Rect(parent, name).SceneObject.AddComponent<Image>();
        image.Color = UITheme.Panel;
        image.CornerRadius = UITheme.PanelRadius;
        image.BorderWidth = UITheme.BorderWidth;
        image.BorderColor = UITheme.PanelBorder;
        image.ShadowSize = UITheme.ShadowSize;
        image.UIRect.SizeDelta = size;
        return image;
    }

    /// <summary>A full-screen translucent dimming layer that also blocks the pointer.</summary>
    public static Image Scrim(Transform parent, string name = "Scrim")
    {
        var image = Rect(parent, name).SceneObject.AddComponent<Image>();
        image.Color = UITheme.Scrim;
        image.UIRect.Stretch();
        return image;
    }

    /// <summary>A label in the theme's text colour, centred at the given size (default: wide enough for a line).</summary>
    public static Label Label(Transform parent, string text, float fontSize = UITheme.BodySize, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null, string name = "Label")
    {
        var label = Rect(parent, name).SceneObject.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Text = text;
        label.UIRect.SizeDelta = size ?? new Vector2(400f, MathF.Ceiling(fontSize * 1.4f));
        return label;
    }

    /// <summary>
    /// A button with a centred label. <paramref name="primary"/> gives it the accent colour (one per screen).
    /// </summary>
    public static Button Button(Transform parent, string text, Action? onClick, bool primary = false, Vector2? size = null, string name = "Button")
    {
        var face = Rect(parent, name).SceneObject.AddComponent<Image>();
        face.Color = Color.White;
        face.CornerRadius = UITheme.ControlRadius;
        face.BorderWidth = UITheme.BorderWidth;
        face.ShadowSize = UITheme.ControlShadowSize;
        face.UIRect.SizeDelta = size ?? new Vector2(UITheme.ButtonWidth, UITheme.ButtonHeight);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = primary ? UITheme.PrimaryColors : UITheme.ControlColors;
        button.OnClick.Set(onClick);
        var label = Label(face.Transform, text, UITheme.ButtonTextSize, TextAnchor.MiddleCenter, name: "Text");
        label.FontStyle = FontStyle.Bold;
        label.Color = primary ? UITheme.TextOnAccent : UITheme.Text;
        label.RaycastTarget = false;
        label.Wrap = false;
        label.UIRect.Stretch(12f, 0f, 12f, 0f);
        button.RefreshState();
        return button;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string text, bool isOn, Action<bool>? onChanged, float width = UITheme.ButtonWidth, string name = "Toggle")
    {
        var row = Rect(parent, name);
        row.SizeDelta = new Vector2(width, UITheme.ToggleSize + 8f);
        var hit = row.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole row takes the pointer
        var box = Rect(row.Transform, "Box").SceneObject.AddComponent<Image>();
        box.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(UITheme.ToggleSize, UITheme.ToggleSize), Vector2.Zero);
        box.Color = Color.White;
        box.CornerRadius = 6f;
        box.BorderWidth = UITheme.BorderWidth;
        var check = Rect(box.Transform, "Check").SceneObject.AddComponent<Image>();
        check.UIRect.Stretch(6f, 6f, 6f, 6f);
        check.Color = UITheme.Accent;
        check.CornerRadius = 3f;
        check.RaycastTarget = false;
        var label = Label(row.Transform, text, UITheme.BodySize, TextAnchor.MiddleLeft, name: "Label");
        label.UIRect.Stretch(UITheme.ToggleSize + UITheme.Spacing, 0f, 0f, 0f);
        label.RaycastTarget = false;
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Colors = UITheme.ControlColors;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged is not null)
        {
            toggle.OnValueChanged.AddListener(onChanged);
        }
        return toggle;
    }

    /// <summary>A horizontal slider: a dark track, an accent fill and a round handle.</summary>
    public static Slider Slider(Transform parent, float min, float max, float value, Action<float>? onChanged, bool wholeNumbers = false, float width = UITheme.ButtonWidth, string name = "Slider")
    {
        var root = Rect(parent, name);
        root.SizeDelta = new Vector2(width, UITheme.SliderHeight);
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Rect(root.Transform, "Track").SceneObject.AddComponent<Image>();
        track.UIRect.AnchorMin = new Vector2(0f, 0.5f);
        track.UIRect.AnchorMax = new Vector2(1f, 0.5f);
        track.UIRect.SizeDelta = new Vector2(-UITheme.SliderHeight, 8f);
        track.Color = UITheme.Well;
        track.CornerRadius = 4f;
        track.BorderWidth = UITheme.BorderWidth;
        track.BorderColor = UITheme.PanelBorder;
        track.RaycastTarget = false;
        var fill = Rect(track.Transform, "Fill").SceneObject.AddComponent<Image>();
        fill.UIRect.Stretch();
        fill.Color = UITheme.Accent;
        fill.CornerRadius = 4f;
        fill.RaycastTarget = false;
        var handleArea = Rect(track.Transform, "Handle Area");
        handleArea.Stretch();
        var handle = Rect(handleArea.Transform, "Handle").SceneObject.AddComponent<Image>();
        handle.UIRect.SizeDelta = new Vector2(UITheme.SliderHeight - 6f, UITheme.SliderHeight - 6f);
        handle.UIRect.AnchoredPosition = Vector2.Zero;
        handle.Color = Color.White;
        handle.CornerRadius = (UITheme.SliderHeight - 6f) * 0.5f;
        handle.ShadowSize = 4f;
        handle.RaycastTarget = false;
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.UIRect;
        slider.HandleRect = handle.UIRect;
        slider.TargetGraphic = handle;
        slider.Colors = UITheme.KnobColors;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        if (onChanged is not null)
        {
            slider.OnValueChanged.AddListener(onChanged);
        }
        return slider;
    }

    /// <summary>
    /// A vertical scroll view of the given size: a clipping viewport and a content column anchored to its top
    /// that grows with its children (a vertical layout group with a size fitter). Add items under
    /// <paramref name="content"/>.
    /// </summary>
    public static ScrollView ScrollView(Transform parent, Vector2 size, out UIRect content, string name = "Scroll View")
    {
        var root = Rect(parent, name);
        root.SizeDelta = size;
        var back = root.SceneObject.AddComponent<Image>();
        back.Color = UITheme.Well with { A = 0.45f };
        back.CornerRadius = UITheme.ControlRadius;
        var viewport = Rect(root.Transform, "Viewport");
        viewport.Stretch(4f, 4f, 4f, 4f);
        viewport.SceneObject.AddComponent<RectMask>();
        content = Rect(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = UITheme.SpacingSmall;
        column.Padding = new RectOffset(8f, 14f, 8f, 8f);
        column.ChildForceExpandWidth = true;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = root.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A one-line text field with a muted placeholder.</summary>
    public static InputField InputField(Transform parent, string placeholder, string text = "", float width = UITheme.ButtonWidth, string name = "Input Field")
    {
        var face = Rect(parent, name).SceneObject.AddComponent<Image>();
        face.UIRect.SizeDelta = new Vector2(width, UITheme.FieldHeight);
        face.Color = Color.White;
        face.CornerRadius = UITheme.ControlRadius;
        face.BorderWidth = UITheme.BorderWidth;
        var area = Rect(face.Transform, "Text Area");
        area.Stretch(12f, 4f, 12f, 4f);
        area.SceneObject.AddComponent<RectMask>();
        var hint = Label(area.Transform, placeholder, UITheme.BodySize, TextAnchor.MiddleLeft, name: "Placeholder");
        hint.UIRect.Stretch();
        hint.Color = UITheme.TextMuted with { A = 0.7f };
        hint.FontStyle = FontStyle.Italic;
        hint.RaycastTarget = false;
        var label = Label(area.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, name: "Text");
        label.UIRect.Stretch();
        label.RaycastTarget = false;
        var field = face.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = face;
        field.Colors = new ColorBlock(UITheme.Well, UITheme.Well with { A = 0.95f }, UITheme.Well, UITheme.Well with { A = 0.95f }, UITheme.ControlDisabled, UITheme.PanelBorder, UITheme.Accent);
        field.TextComponent = label;
        field.Placeholder = hint;
        field.SetTextWithoutNotify(text);
        return field;
    }

    /// <summary>A column: children stacked top to bottom with the theme's spacing, widths filled.</summary>
    public static VerticalLayoutGroup Column(UIRect rect, float spacing = UITheme.Spacing, float padding = 0f, TextAnchor alignment = TextAnchor.UpperCenter)
    {
        var group = rect.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = RectOffset.All(padding);
        group.ChildAlignment = alignment;
        return group;
    }

    /// <summary>A row: children left to right with the theme's spacing.</summary>
    public static HorizontalLayoutGroup Row(UIRect rect, float spacing = UITheme.Spacing, float padding = 0f, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var group = rect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = RectOffset.All(padding);
        group.ChildAlignment = alignment;
        return group;
    }
}
