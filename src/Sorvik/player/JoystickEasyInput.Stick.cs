using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>An on-screen stick as its reader sees it.</summary>
public interface IOnScreenStick
{
    /// <summary>The stick's value, -1..1 per axis (x right, y up).</summary>
    Vector2 Value { get; }

    /// <summary>A finger holds the stick.</summary>
    bool IsHeld { get; }

    /// <summary>Lets go of the finger holding the stick.</summary>
    void DropPointer();
}

/// <summary>
/// An on-screen drag stick: a finger pressed on its rectangle and dragged moves its value, -1..1 on each axis
/// (x right, y up), the length never above 1; the value is 0 while no finger holds it. The knob, when set,
/// follows the value. Main thread only.
/// </summary>
public sealed class OnScreenStick : Component, IOnScreenStick, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob moved with the value, or none.</summary>
    public UIRect? knob;

    /// <summary>Reach of the stick as a share of half its rectangle's smaller side. Default 1.</summary>
    public float reach = 1f;

    private bool held;
    private Vector2 value;

    /// <summary>The stick's value, -1..1 per axis; zero while not held.</summary>
    public Vector2 Value => value;

    /// <summary>A finger holds the stick.</summary>
    public bool IsHeld => held;

    public void OnPointerDown(PointerEventData data)
    {
        held = true;
        Follow(data.Position);
    }

    public void OnDrag(PointerEventData data)
    {
        if (held)
        {
            Follow(data.Position);
        }
    }

    public void OnPointerUp(PointerEventData data) => DropPointer();

    /// <summary>Lets go of the finger: the stick is not held and its value is 0.</summary>
    public void DropPointer()
    {
        held = false;
        value = Vector2.Zero;
        PlaceKnob();
    }

    protected override void OnDisable() => DropPointer();

    /// <summary>Moves the value towards a pointer at <paramref name="screenPosition"/> (pixels, y up).</summary>
    public void Follow(Vector2 screenPosition)
    {
        var rect = GetComponent<UIRect>();
        if (rect == null)
        {
            return;
        }
        var screen = rect!.ScreenRect;
        float radius = MathF.Min(screen.Width, screen.Height) * 0.5f * MathF.Max(reach, 0.01f);
        if (radius <= 0f)
        {
            return;
        }
        var offset = (screenPosition - screen.Center) / radius;
        float length = offset.Length();
        value = length > 1f ? offset / length : offset;
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        var rect = knob != null ? GetComponent<UIRect>() : null;
        if (rect == null)
        {
            return;
        }
        var size = rect!.Size;
        knob!.AnchoredPosition = value * (MathF.Min(size.X, size.Y) * 0.5f * MathF.Max(reach, 0.01f));
    }
}
