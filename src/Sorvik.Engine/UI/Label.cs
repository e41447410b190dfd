using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// A text label: the text in its rectangle with a font, size, style, colour and alignment; word wrapping;
/// optional rich-text markup (see <see cref="RichText"/>); an optional outline or shadow preset. It measures
/// itself without a window (<see cref="PreferredWidth"/>, <see cref="PreferredHeight"/>), which layout groups
/// and size fitters use. <see cref="TextChanged"/> is raised after every change of the text.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout layout = new();
    private readonly TextLayout unwrapped = new();
    private readonly TextLayout wrapped = new();
    private string text = "";
    private FontAsset font = FontAsset.Default;
    private float fontSize = UITheme.BodySize;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool richText = true;
    private bool wrap = true;
    private float lineSpacing = 1f;
    private int layoutStamp = -1;
    private Vector2 layoutBox = new(-1f, -1f);
    private int unwrappedStamp = -1;
    private int wrappedStamp = -1;
    private float wrappedWidth = float.NaN;
    private int stamp;

    /// <summary>Creates a label in the theme's text colour.</summary>
    public Label()
    {
        Color = UITheme.Text;
    }

    /// <summary>Raised after <see cref="Text"/> changed (not when set to the value it has).</summary>
    public event Action<Label>? TextChanged;

    /// <summary>The text shown; null is stored as "".</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value)
            {
                return;
            }
            text = value;
            Changed();
            TextChanged?.Invoke(this);
        }
    }

    /// <summary>The font family. Default <see cref="FontAsset.Default"/>.</summary>
    public FontAsset Font { get => font; set { font = value ?? FontAsset.Default; Changed(); } }

    /// <summary>Font size in canvas units (the height of a line). Default the theme's body size.</summary>
    public float FontSize { get => fontSize; set { fontSize = MathF.Max(0f, value); Changed(); } }

    /// <summary>Bold and italic for the whole label (markup adds to it). Default normal.</summary>
    public FontStyle FontStyle { get => fontStyle; set { fontStyle = value; Changed(); } }

    /// <summary>Where the text sits in the rectangle. Default upper left.</summary>
    public TextAnchor Alignment { get => alignment; set { alignment = value; Changed(); } }

    /// <summary>True reads markup tags; false shows them as typed. Default true.</summary>
    public bool RichText { get => richText; set { richText = value; Changed(); } }

    /// <summary>True wraps words at the rectangle's width; false keeps each line whole. Default true.</summary>
    public bool Wrap { get => wrap; set { wrap = value; Changed(); } }

    /// <summary>Line height as a multiple of the font size. Default 1.</summary>
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value > 0f ? value : 1f; Changed(); } }

    /// <summary>Outline or shadow preset, or null for plain text. Default null.</summary>
    public TextOutline? Outline { get; set; }

    /// <summary>Width of the text on unwrapped lines, canvas units.</summary>
    public float PreferredWidth => Unwrapped().Width;

    /// <summary>Height of the text wrapped at the rectangle's current width, canvas units.</summary>
    public float PreferredHeight => GetPreferredHeight(UIRect.Size.X);

    /// <summary>True when the wrapped text is taller than the rectangle (by more than half a unit).</summary>
    public bool IsOverflowing => PreferredHeight > UIRect.Size.Y + 0.5f;

    /// <summary>Height of the text wrapped at <paramref name="width"/> canvas units (no wrapping when infinite).</summary>
    public float GetPreferredHeight(float width)
    {
        var whole = Unwrapped();
        width = MathF.Max(1f, width);
        // Lines that already fit are not broken, so wrapping only matters when the widest line is wider.
        if (!wrap || whole.Width <= width)
        {
            return whole.Height;
        }
        if (wrappedStamp != stamp || !wrappedWidth.Equals(width))
        {
            wrapped.Build(text, Settings with { Alignment = TextAnchor.UpperLeft }, width, float.PositiveInfinity);
            wrappedStamp = stamp;
            wrappedWidth = width;
        }
        return wrapped.Height;
    }

    /// <summary>Preferred size for layout: width unwrapped on axis 0, height at the current width on axis 1.</summary>
    public override float GetPreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    /// <summary>The text laid out in the current rectangle (rebuilt only when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var size = UIRect.Size;
            if (layoutStamp != stamp || layoutBox != size)
            {
                layout.Build(text, Settings, size.X, size.Y);
                layoutStamp = stamp;
                layoutBox = size;
            }
            return layout;
        }
    }

    private TextSettings Settings => new(font, fontSize, fontStyle, richText, wrap, alignment, lineSpacing);

    protected internal override void Populate(UIDrawList list, float alpha)
    {
        if (text.Length == 0)
        {
            return;
        }
        var color = DrawColor;
        if (color.A * alpha <= 0f)
        {
            return;
        }
        var laidOut = Layout;
        list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text,
            Rect = UIRect.ScreenRect,
            Color = color,
            Text = laidOut,
            Scale = UIRect.PixelScale.Y,
            Alpha = alpha,
            Outline = Outline,
        });
    }

    // PERF: layout asks for both the unwrapped and the wrapped size every pass, so each has its own cache.
    private TextLayout Unwrapped()
    {
        if (unwrappedStamp != stamp)
        {
            unwrapped.Build(text, Settings with { Alignment = TextAnchor.UpperLeft }, float.PositiveInfinity, float.PositiveInfinity);
            unwrappedStamp = stamp;
        }
        return unwrapped;
    }

    private void Changed()
    {
        stamp++;
        UISystem.MarkLayoutDirty();
    }
}
