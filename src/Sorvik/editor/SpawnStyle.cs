using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// How the editor places units: single (0), line (1) or grid (2). The style button cycles it and shows the
/// matching icon; <see cref="SetStyle"/> lets a three-way control pick one directly.
/// </summary>
public sealed class SpawnStyle : Component
{
    /// <summary>Single placement.</summary>
    public const int Single = 0;

    /// <summary>A line drawn by dragging.</summary>
    public const int Line = 1;

    /// <summary>A grid that fills the dragged rectangle.</summary>
    public const int Grid = 2;

    /// <summary>The current style: 0 single, 1 line, 2 grid. Default 0.</summary>
    public int spawn_style;

    /// <summary>One icon object per style, indexed by style; may be empty.</summary>
    public SceneObject?[] style_images = Array.Empty<SceneObject?>();

    /// <summary>Raised after the style changed, with the new style.</summary>
    public event Action<int>? StyleChanged;

    /// <summary>Next style, back to 0 after the last icon (after grid when there are no icons); refreshes the icons.</summary>
    public void CycleStyle()
    {
        int count = style_images.Length > 0 ? style_images.Length : Grid + 1;
        SetStyle(spawn_style + 1 >= count ? 0 : spawn_style + 1);
    }

    /// <summary>Sets the style (clamped to 0..2) and refreshes the icons.</summary>
    public void SetStyle(int style)
    {
        style = Math.Clamp(style, Single, Grid);
        bool changed = style != spawn_style;
        spawn_style = style;
        RefreshIcons();
        if (changed)
        {
            StyleChanged?.Invoke(style);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => RefreshIcons();

    private void RefreshIcons()
    {
        for (int i = 0; i < style_images.Length; i++)
        {
            style_images[i]?.SetActive(false);
        }
        if ((uint)spawn_style < (uint)style_images.Length)
        {
            style_images[spawn_style]?.SetActive(true);
        }
    }
}
