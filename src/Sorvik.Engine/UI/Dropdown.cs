using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>One entry of a <see cref="Dropdown"/>: its text and an optional picture.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A button that shows the chosen entry of <see cref="Options"/> and, when clicked or submitted, opens a list
/// of all entries under it. The open list is a child object with a canvas of its own sorting
/// (<see cref="Canvas.OverrideSorting"/>, drawn above the dropdown's canvas) and a canvas group; its entries are
/// toggles in a scroll view with a vertical scrollbar, the current one on and selected. A full-screen blocker just
/// behind the list closes it when pressed. Choosing an entry sets <see cref="Value"/> and closes the list; cancel
/// closes it unchanged. A closed list fades out over <see cref="AlphaFadeSpeed"/> seconds of unscaled time
/// (ignoring the pointer meanwhile) and is then destroyed. <see cref="OnValueChanged"/> is raised after every
/// change of the value except by <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed partial class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sorting order the open list takes at least; it always sorts above the dropdown's own canvas.</summary>
    public const int ListSortingOrder = 30000;

    private int value;
    private Label? captionText;
    private Image? captionImage;

    /// <summary>Raised with the new value after it changes.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The entries, in order. Change them, then call <see cref="RefreshShownValue"/>.</summary>
    public List<DropdownOption> Options { get; } = new();

    /// <summary>Index of the chosen entry, kept within the options (0 without options).</summary>
    public int Value { get => value; set => Set(value, true); }

    /// <summary>The label that shows the chosen entry's text, or null.</summary>
    public Label? CaptionText
    {
        get => captionText is not null && !captionText.IsDestroyed ? captionText : null;
        set
        {
            captionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>The image that shows the chosen entry's picture, or null.</summary>
    public Image? CaptionImage
    {
        get => captionImage is not null && !captionImage.IsDestroyed ? captionImage : null;
        set
        {
            captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>Seconds the list takes to fade out after closing (unscaled time); 0 removes it at once. Default 0.15.</summary>
    public float AlphaFadeSpeed { get; set; } = 0.15f;

    /// <summary>Height of one entry of the open list, canvas units. Default 40.</summary>
    public float ItemHeight { get; set; } = 40f;

    /// <summary>Tallest the open list grows before it scrolls, canvas units. Default 260.</summary>
    public float MaxListHeight { get; set; } = 260f;

    /// <summary>True while the list is open (not while a closed list fades out).</summary>
    public bool IsExpanded => list is not null && !fading;

    /// <summary>The canvas of the open or still-fading list, or null when there is none.</summary>
    public Canvas? ListCanvas => list is not null && !list.IsDestroyed ? listCanvas : null;

    /// <summary>The toggles of the open or fading list's entries, in option order (empty without a list).</summary>
    public IReadOnlyList<Toggle> Items => items;

    /// <summary>The scroll view of the open or fading list, or null.</summary>
    public ScrollView? ListScrollView => list is not null && !list.IsDestroyed ? listScroll : null;

    /// <summary>Sets the value (kept within the options) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int newValue) => Set(newValue, false);

    /// <summary>Appends one entry per text.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts)
        {
            Options.Add(new DropdownOption(text ?? ""));
        }
        RefreshShownValue();
    }

    /// <summary>Removes every entry; the value becomes 0.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen entry in the caption (empty without options).</summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is { } text)
        {
            text.Text = option?.Text ?? "";
        }
        if (CaptionImage is { } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == 0)
        {
            Show();
        }
    }

    public void OnSubmit(BaseEventData data)
    {
        if (IsInteractable())
        {
            data.Use();
            Show();
        }
    }

    /// <summary>Cancel inside the open list (it bubbles up from an entry) closes it unchanged.</summary>
    public void OnCancel(BaseEventData data)
    {
        if (IsExpanded)
        {
            data.Use();
            Hide();
        }
    }

    private void Set(int newValue, bool notify)
    {
        newValue = Options.Count == 0 ? 0 : Math.Clamp(newValue, 0, Options.Count - 1);
        if (newValue == value)
        {
            RefreshShownValue();
            return;
        }
        value = newValue;
        RefreshShownValue();
        SyncItems();
        if (notify)
        {
            OnValueChanged.Invoke(newValue);
        }
    }

    private static Sprite? chevron;

    /// <summary>A downward chevron, white on clear, painted once.</summary>
    public static Sprite Chevron => chevron ??= PaintChevron(32);

    private static Sprite PaintChevron(int size)
    {
        var pixels = new byte[size * size * 4];
        // Two strokes meeting below the middle; coverage from the distance to them, for smooth edges.
        var left = new Vector2(size * 0.16f, size * 0.34f);
        var tip = new Vector2(size * 0.5f, size * 0.7f);
        var right = new Vector2(size * 0.84f, size * 0.34f);
        float half = size * 0.075f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(SegmentDistance(p, left, tip), SegmentDistance(p, tip, right));
                float cover = Math.Clamp(half + 0.5f - d, 0f, 1f);
                int at = (y * size + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(cover * 255f);
            }
        }
        return new Sprite("Dropdown Chevron", size, size, pixels);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// A themed dropdown: a control-coloured face with the caption on the left and a chevron on the right,
    /// holding <paramref name="options"/> with <paramref name="value"/> chosen.
    /// </summary>
    public static Dropdown Create(Transform parent, IEnumerable<string> options, int value, Action<int>? onChanged, float width = UITheme.ButtonWidth, string name = "Dropdown")
    {
        var root = UIBuilder.Rect(parent, name);
        root.SizeDelta = new Vector2(width, UITheme.FieldHeight);
        var face = root.SceneObject.AddComponent<Image>();
        face.Color = Color.White;
        face.CornerRadius = UITheme.ControlRadius;
        face.BorderWidth = UITheme.BorderWidth;
        var caption = UIBuilder.Label(root.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, name: "Label");
        caption.UIRect.Stretch(14f, 0f, 40f, 0f);
        caption.Wrap = false;
        caption.RaycastTarget = false;
        var arrow = UIBuilder.Rect(root.Transform, "Arrow");
        arrow.Place(new Vector2(1f, 0.5f), new Vector2(18f, 18f), new Vector2(-22f, 0f));
        var chevron = arrow.SceneObject.AddComponent<Image>();
        chevron.Sprite = Chevron;
        chevron.Color = UITheme.TextMuted;
        chevron.RaycastTarget = false;
        var dropdown = root.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = face;
        dropdown.Colors = UITheme.ControlColors;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        if (onChanged is not null)
        {
            dropdown.OnValueChanged.AddListener(onChanged);
        }
        return dropdown;
    }
}
