namespace Sorvik.Engine.UI;

/// <summary>
/// Overrides the sizes a layout group sees for this object (canvas units; negative leaves the measured
/// value, which is 0 or what a label or image prefers), or takes the object out of layout.
/// </summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>True leaves this object where it is: groups neither place nor count it. Default false.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the extra width this object takes, relative to its siblings (0 none).</summary>
    public float FlexibleWidth { get; set; } = -1f;

    /// <summary>Share of the extra height this object takes, relative to its siblings (0 none).</summary>
    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Space inside a layout group's edges, canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same padding on every side.</summary>
    public static RectOffset All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes an axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,
    /// <summary>The smallest size the content allows.</summary>
    MinSize,
    /// <summary>The size the content prefers.</summary>
    PreferredSize,
}

/// <summary>
/// Resizes its own rectangle to what its content prefers (a label's text, a layout group's children), about
/// the pivot. Runs in the layout pass, before the drawing of the frame.
/// </summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    /// <summary>Width fit. Default unconstrained.</summary>
    public FitMode HorizontalFit { get; set; }

    /// <summary>Height fit. Default unconstrained.</summary>
    public FitMode VerticalFit { get; set; }
}
