using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>Directions of keyboard and controller navigation.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>What every interface event carries: its event system, and whether a handler used it.</summary>
public class BaseEventData
{
    /// <summary>Creates a record for the given event system.</summary>
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem ?? throw new ArgumentNullException(nameof(eventSystem));
    }

    /// <summary>The event system this record was made for.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    /// <summary>The event system's selected object when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem.SelectedObject;

    /// <summary>Marks the event as handled.</summary>
    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> for reuse.</summary>
    public virtual void Reset() => Used = false;
}

/// <summary>A navigation event: the direction pressed.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public MoveDirection MoveDirection { get; set; } = MoveDirection.None;

    /// <summary>The raw direction, x right, y up.</summary>
    public Vector2 MoveVector { get; set; }
}

/// <summary>One pointer's state for a hit test and the pointer events. Reusable: call <see cref="Reset"/> before each use.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press started, pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (positive is away from the player).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The button of this event (0 left, 1 right, 2 middle).</summary>
    public int Button { get; set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult CurrentRaycast { get; set; }

    /// <summary>The object under the pointer that received the enter event, or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (its pointer-down handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that receives drag events, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>True while a drag is under way.</summary>
    public bool Dragging { get; set; }

    /// <summary>Number of clicks in quick succession (1 single, 2 double).</summary>
    public int ClickCount { get; set; }

    /// <summary>Clears the record for a new test.</summary>
    public override void Reset()
    {
        base.Reset();
        Position = Vector2.Zero;
        Delta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }

    /// <summary>Lets go of the objects it names that were destroyed (as a scene unload destroys them), so it keeps none alive.</summary>
    public void ForgetDestroyed()
    {
        var hit = CurrentRaycast;
        if (Gone(hit.Target) || Gone(hit.Module) || Gone(hit.Graphic))
        {
            CurrentRaycast = default;
        }
        if (Gone(PointerEnter))
        {
            PointerEnter = null;
        }
        if (Gone(PointerPress))
        {
            PointerPress = null;
        }
        if (Gone(PointerDrag))
        {
            PointerDrag = null;
            Dragging = false;
        }
    }

    internal static bool Gone(EngineObject? o) => o is not null && o.IsDestroyed;
}

/// <summary>One interface element under the pointer.</summary>
/// <param name="Target">The element's object.</param>
/// <param name="Module">The component that found it (the canvas for interface graphics), if any.</param>
public readonly record struct RaycastResult(SceneObject? Target, Component? Module)
{
    /// <summary>The graphic hit, when the hit is an interface graphic.</summary>
    public Graphic? Graphic { get; init; }

    /// <summary>Screen point of the test, pixels, y up.</summary>
    public Vector2 ScreenPosition { get; init; }
}
