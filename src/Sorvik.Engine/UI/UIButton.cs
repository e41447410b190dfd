using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// A clickable screen button with a label. The window host tracks hover and press with the mouse and
/// calls <see cref="Click"/>; tests call it directly. The click action can be replaced.
/// </summary>
public sealed class UIButton : Component
{
    /// <summary>Label text.</summary>
    public string Label { get; set; } = "";

    /// <summary>Screen anchor, 0 to 1, origin bottom-left.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the centre from the anchor in reference pixels.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size in reference pixels (720 pixels high).</summary>
    public Vector2 Size { get; set; } = new(240f, 48f);

    public float FontSize { get; set; } = 22f;

    /// <summary>What a click does; replaceable.</summary>
    public Action? OnClick { get; set; }

    /// <summary>False greys the button out and ignores clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Set by the host while the pointer is over the button.</summary>
    public bool Hovered { get; set; }

    /// <summary>Set by the host while the button is held down.</summary>
    public bool Pressed { get; set; }

    public int Order { get; set; }

    /// <summary>Runs the click action when the button is usable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick?.Invoke();
        }
    }

    protected override void OnEnable() => UIElements.Add(this);

    protected override void OnDisable() => UIElements.Remove(this);
}
