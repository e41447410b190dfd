using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// A look for text drawn over busy backgrounds: an outline of <see cref="Width"/> around every glyph and/or
/// a drop shadow at <see cref="ShadowOffset"/>. Presets are shared objects; a label shows one preset at a time.
/// </summary>
public sealed class TextOutline
{
    /// <summary>Creates a preset.</summary>
    public TextOutline(string name, Color color, float width, Vector2 shadowOffset = default, Color shadowColor = default)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Color = color;
        Width = MathF.Max(0f, width);
        ShadowOffset = shadowOffset;
        ShadowColor = shadowColor;
    }

    /// <summary>Name of the preset (for logs and tools).</summary>
    public string Name { get; }

    /// <summary>Outline colour.</summary>
    public Color Color { get; }

    /// <summary>Outline width in canvas units (0 none).</summary>
    public float Width { get; }

    /// <summary>Shadow offset in canvas units, y up (so (0, -2) is below). Zero for none.</summary>
    public Vector2 ShadowOffset { get; }

    /// <summary>Shadow colour.</summary>
    public Color ShadowColor { get; }

    /// <summary>A soft shadow under light text: the interface's default for titles and labels over the 3D view.</summary>
    public static readonly TextOutline SoftShadow = new("SoftShadow", Color.Clear, 0f, new Vector2(0f, -2f), new Color(0f, 0f, 0f, 0.45f));

    /// <summary>A thin dark outline, for text over bright or moving backgrounds.</summary>
    public static readonly TextOutline DarkOutline = new("DarkOutline", new Color(0f, 0f, 0f, 0.85f), 1.5f);

    /// <summary>A dark outline with a shadow, for HUD text over the battle.</summary>
    public static readonly TextOutline HudOutline = new("HudOutline", new Color(0f, 0f, 0f, 0.8f), 1.2f, new Vector2(0f, -2f), new Color(0f, 0f, 0f, 0.4f));

    public override string ToString() => Name;
}
