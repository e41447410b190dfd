namespace Sorvik.Engine.UI;

/// <summary>
/// Places the active children of its object in a column (<see cref="VerticalLayoutGroup"/>) or a row
/// (<see cref="HorizontalLayoutGroup"/>) inside <see cref="Padding"/>, <see cref="Spacing"/> apart. With
/// control of child size on an axis it sizes the children from what they prefer (shrinking towards their
/// minimum when space is short, growing the flexible ones, or all with force expand, when there is extra);
/// without it each child keeps its size. <see cref="ChildAlignment"/> places the children when they do not
/// fill the space. Children with <see cref="LayoutElement.IgnoreLayout"/> are left alone. Runs in the
/// layout pass, before the drawing of the frame.
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    internal readonly float[] MinSize = new float[2];
    internal readonly float[] PreferredSize = new float[2];
    internal readonly float[] FlexibleSize = new float[2];

    /// <summary>Space inside the edges. Default none.</summary>
    public RectOffset Padding { get; set; }

    /// <summary>Gap between children, canvas units. Default 0.</summary>
    public float Spacing { get; set; }

    /// <summary>Where children sit when they do not fill the space. Default upper left.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>True sets the children's widths. Default true.</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>True sets the children's heights. Default true.</summary>
    public bool ControlChildHeight { get; set; } = true;

    /// <summary>True gives every child a share of extra width. Default true for a column (children fill its width), false for a row.</summary>
    public bool ChildForceExpandWidth { get; set; }

    /// <summary>True gives every child a share of extra height. Default true for a row (children fill its height), false for a column.</summary>
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>True for a column, false for a row.</summary>
    public abstract bool IsVertical { get; }

    /// <summary>Smallest width the children allow, including padding, after the last layout pass.</summary>
    public float MinWidth => MinSize[0];

    /// <summary>Width the children prefer, including padding, after the last layout pass.</summary>
    public float PreferredWidth => PreferredSize[0];

    /// <summary>Height the children prefer, including padding, after the last layout pass.</summary>
    public float PreferredHeight => PreferredSize[1];

    /// <summary>Smallest height the children allow, including padding, after the last layout pass.</summary>
    public float MinHeight => MinSize[1];

    internal bool ControlsSize(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;

    internal bool ForceExpands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
}

/// <summary>A <see cref="LayoutGroup"/> that stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>Creates a column whose children fill its width.</summary>
    public VerticalLayoutGroup()
    {
        ChildForceExpandWidth = true;
    }

    public override bool IsVertical => true;
}

/// <summary>A <see cref="LayoutGroup"/> that lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <summary>Creates a row whose children fill its height.</summary>
    public HorizontalLayoutGroup()
    {
        ChildForceExpandHeight = true;
    }

    public override bool IsVertical => false;
}
