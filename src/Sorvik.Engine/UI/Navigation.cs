namespace Sorvik.Engine.UI;

/// <summary>How a selectable finds its neighbour for a navigation direction.</summary>
public enum NavigationMode
{
    /// <summary>Never navigated from or to by direction.</summary>
    None,
    /// <summary>The nearest interactable selectable in that direction on screen.</summary>
    Automatic,
    /// <summary>Only the neighbours set in <see cref="Navigation"/>; none set means none.</summary>
    Explicit,
}

/// <summary>Navigation settings of a selectable: the mode and, for explicit navigation, the four neighbours.</summary>
public readonly record struct Navigation(NavigationMode Mode, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null, Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null)
{
    /// <summary>Automatic navigation (the default of every selectable).</summary>
    public static readonly Navigation Automatic = new(NavigationMode.Automatic);

    /// <summary>No navigation.</summary>
    public static readonly Navigation None = new(NavigationMode.None);

    /// <summary>Explicit neighbours (null for none in a direction).</summary>
    public static Navigation Explicit(Selectable? up = null, Selectable? down = null, Selectable? left = null, Selectable? right = null) =>
        new(NavigationMode.Explicit, up, down, left, right);
}

/// <summary>Visual state of a selectable.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
