using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>Horizontal alignment of a text line about its anchor.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A line (or lines) of screen text placed by an anchor on the screen. The window host draws it; the
/// headless host keeps it as data.
/// </summary>
public sealed class UIText : Component
{
    private string text = "";

    /// <summary>Raised after <see cref="Text"/> changes.</summary>
    public event Action<UIText>? TextChanged;

    /// <summary>The text shown.</summary>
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
            TextChanged?.Invoke(this);
        }
    }

    /// <summary>Size in pixels at the reference resolution (720 pixels high). Default 24.</summary>
    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Screen anchor, 0 to 1 on each axis, origin bottom-left. Default the centre.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference pixels (y up).</summary>
    public Vector2 Offset { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Draw order among UI elements; higher draws on top.</summary>
    public int Order { get; set; }

    protected override void OnEnable() => UIElements.Add(this);

    protected override void OnDisable() => UIElements.Remove(this);
}
