using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// One button of the settings page's language list: its label shows the language's display name (in the
/// language's own font) and a click switches to language <see cref="language_id"/>.
/// </summary>
public sealed class LanguageButton : Component
{
    /// <summary>The label of the button.</summary>
    public Label? t { get; set; }

    /// <summary>Index of the language in the localiser's list.</summary>
    public int language_id { get; set; }

    /// <summary>The button's rectangle.</summary>
    public UIRect? rt { get; set; }

    /// <summary>The button control, found on the same object.</summary>
    public Button? Button => GetComponent<Button>();

    /// <inheritdoc />
    protected override void Awake()
    {
        rt ??= GetComponent<UIRect>();
        t ??= GetComponentInChildren<Label>(includeInactive: true);
        var button = Button;
        button?.OnClick.Set(SwitchLanguage);
    }

    private int markedLanguage = -1;

    /// <summary>The button of the language in use wears the accent colour, so the page shows which it is.</summary>
    protected override void Update()
    {
        var localizer = Localizer.instance;
        var button = Button;
        int current = localizer != null ? localizer.CurrentLanguageIndex : -1;
        if (button == null || current == markedLanguage)
        {
            return;
        }
        markedLanguage = current;
        bool chosen = current == language_id;
        button.Colors = chosen ? UITheme.PrimaryColors : UITheme.ControlColors;
        if (t != null)
        {
            t.Color = chosen ? UITheme.TextOnAccent : UITheme.Text;
        }
    }

    /// <summary>Switches to this button's language.</summary>
    public void SwitchLanguage() => Localizer.SwitchLanguageStatic(language_id);

    /// <summary>
    /// A copy of this button under <paramref name="parent"/>, with the same rectangle, scale, look and label
    /// style, its click bound to its own language. The copy starts inactive like a template.
    /// </summary>
    public LanguageButton CloneUnder(Transform parent)
    {
        var copy = new SceneObject(SceneObject.Name);
        copy.SetActive(false);
        copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.Transform.LocalScale = Transform.LocalScale;
        var rect = copy.AddComponent<UIRect>();
        var own = rt ?? GetComponent<UIRect>();
        if (own != null)
        {
            rect.AnchorMin = own.AnchorMin;
            rect.AnchorMax = own.AnchorMax;
            rect.Pivot = own.Pivot;
            rect.SizeDelta = own.SizeDelta;
            rect.AnchoredPosition = own.AnchoredPosition;
        }
        var image = CopyImage(GetComponent<Image>(), copy);
        var button = copy.AddComponent<Button>();
        var template = Button;
        if (template != null)
        {
            button.Colors = template.Colors;
        }
        button.TargetGraphic = image;
        var label = CopyLabel(t, copy.Transform);
        var result = copy.AddComponent<LanguageButton>();
        result.rt = rect;
        result.t = label;
        if (GetComponent<LanguageOnNav>() is { } nav)
        {
            var copyNav = copy.AddComponent<LanguageOnNav>();
            copyNav.offset = nav.offset;
            copyNav.scrollRect = nav.scrollRect;
        }
        return result;
    }

    internal static Image? CopyImage(Image? source, SceneObject target)
    {
        if (source == null)
        {
            return null;
        }
        var image = target.AddComponent<Image>();
        image.Color = source.Color;
        image.Sprite = source.Sprite;
        image.Type = source.Type;
        image.CornerRadius = source.CornerRadius;
        image.BorderWidth = source.BorderWidth;
        image.BorderColor = source.BorderColor;
        image.ShadowSize = source.ShadowSize;
        image.ShadowColor = source.ShadowColor;
        return image;
    }

    internal static Label? CopyLabel(Label? source, Transform parent)
    {
        if (source == null)
        {
            return null;
        }
        var child = new SceneObject(source.SceneObject.Name);
        child.Transform.SetParent(parent, worldPositionStays: false);
        var label = child.AddComponent<Label>();
        var from = source.UIRect;
        label.UIRect.AnchorMin = from.AnchorMin;
        label.UIRect.AnchorMax = from.AnchorMax;
        label.UIRect.Pivot = from.Pivot;
        label.UIRect.SizeDelta = from.SizeDelta;
        label.UIRect.AnchoredPosition = from.AnchoredPosition;
        label.Font = source.Font;
        label.FontSize = source.FontSize;
        label.FontStyle = source.FontStyle;
        label.Alignment = source.Alignment;
        label.Color = source.Color;
        label.RichText = source.RichText;
        label.Wrap = source.Wrap;
        label.Outline = source.Outline;
        label.RaycastTarget = source.RaycastTarget;
        return label;
    }
}
