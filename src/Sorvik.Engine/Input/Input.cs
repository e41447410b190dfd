using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Input;

/// <summary>One touch on a touch screen, in screen pixels (origin bottom-left, as the UI uses).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>Mouse buttons by number: 0 left, 1 right, 2 middle.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// Raw device state for the current frame. Hosts write it before the frame runs; the game's virtual-input
/// layer reads it. Tests write it directly. Screen positions are pixels with the origin at the bottom left.
/// </summary>
public static partial class Input
{
    private static readonly List<Touch> touches = new();
    private static readonly HashSet<int> keysHeld = new();
    private static readonly HashSet<int> keysDown = new();
    private static readonly HashSet<int> keysUp = new();
    private static readonly bool[] mouseHeld = new bool[3];
    private static readonly bool[] mouseDown = new bool[3];
    private static readonly bool[] mouseUp = new bool[3];
    private static readonly List<DeviceEvent> pending = new(32);

    /// <summary>One press or release a device reported: a keyboard key (engine code) or a mouse button.</summary>
    private readonly record struct DeviceEvent(bool Mouse, int Code, bool Down);

    static Input()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition { get; set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 MouseDelta { get; set; }

    /// <summary>Mouse axis units per pixel of movement. Default 0.1.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>Pointer movement of this frame as mouse axes (<see cref="MouseAxisPerPixel"/> per pixel, y up), what look controls read.</summary>
    public static Vector2 MouseAxis => MouseDelta * MouseAxisPerPixel;

    /// <summary>Wheel movement of this frame (positive is away from the player).</summary>
    public static float MouseScroll { get; set; }

    /// <summary>Whether a mouse is present.</summary>
    public static bool MousePresent { get; set; } = true;

    /// <summary>Text typed this frame.</summary>
    public static string InputString { get; set; } = "";

    public static int TouchCount => touches.Count;

    public static Touch GetTouch(int index) => touches[index];

    /// <summary>Sets this frame's touches (finger, position, phase); synthetic in tests.</summary>
    public static void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    /// <summary>Sets this frame's touches without allocating (a host's per-frame feed).</summary>
    public static void SetTouches(ReadOnlySpan<Touch> current)
    {
        touches.Clear();
        for (int i = 0; i < current.Length; i++)
        {
            touches.Add(current[i]);
        }
    }

    /// <summary>True while the key (engine key code) is held.</summary>
    public static bool GetKey(int keyCode) => keysHeld.Contains(keyCode);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(int keyCode) => keysDown.Contains(keyCode);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(int keyCode) => keysUp.Contains(keyCode);

    public static bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];

    /// <summary>Keys held now, for listeners that scan every key.</summary>
    public static IReadOnlyCollection<int> KeysHeld => keysHeld;

    /// <summary>Called by the host at the start of each frame: clears the one-frame edges.</summary>
    public static void BeginFrame()
    {
        keysDown.Clear();
        keysUp.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
        InputString = "";
        ApplyPending();
    }

    /// <summary>
    /// Reports a press (true) or release (false) of a key from the device's event queue. Every event reaches
    /// the frame edges in order: when the key already went down or up in this frame, or earlier events still
    /// wait, the event waits for the next frame (<see cref="BeginFrame"/>), so a press and release that both
    /// came between two frames give one frame with the key down and the next with it up.
    /// </summary>
    public static void QueueKey(int keyCode, bool down) => Queue(new DeviceEvent(false, keyCode, down));

    /// <summary>Reports a mouse button press or release from the device's event queue; as <see cref="QueueKey"/>.</summary>
    public static void QueueMouseButton(int button, bool down)
    {
        if ((uint)button < 3)
        {
            Queue(new DeviceEvent(true, button, down));
        }
    }

    /// <summary>Device events still waiting for a later frame.</summary>
    public static int PendingEvents => pending.Count;

    private static void Queue(DeviceEvent e)
    {
        if (pending.Count > 0 || !TryApply(e))
        {
            pending.Add(e);
        }
    }

    private static void ApplyPending()
    {
        int applied = 0;
        while (applied < pending.Count && TryApply(pending[applied]))
        {
            applied++;
        }
        pending.RemoveRange(0, applied);
    }

    /// <summary>Applies the event unless its key or button already changed in this frame.</summary>
    private static bool TryApply(DeviceEvent e)
    {
        if (e.Mouse)
        {
            if (mouseDown[e.Code] || mouseUp[e.Code])
            {
                return false;
            }
            SetMouseButton(e.Code, e.Down);
            return true;
        }
        if (keysDown.Contains(e.Code) || keysUp.Contains(e.Code))
        {
            return false;
        }
        SetKey(e.Code, e.Down);
        return true;
    }

    /// <summary>Reports a key going down (true) or up (false).</summary>
    public static void SetKey(int keyCode, bool down)
    {
        if (down)
        {
            if (keysHeld.Add(keyCode))
            {
                keysDown.Add(keyCode);
            }
        }
        else if (keysHeld.Remove(keyCode))
        {
            keysUp.Add(keyCode);
        }
    }

    /// <summary>Reports a mouse button going down (true) or up (false).</summary>
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3 || mouseHeld[button] == down)
        {
            return;
        }
        mouseHeld[button] = down;
        if (down)
        {
            mouseDown[button] = true;
        }
        else
        {
            mouseUp[button] = true;
        }
    }

    private static void ResetState()
    {
        touches.Clear();
        keysHeld.Clear();
        keysDown.Clear();
        keysUp.Clear();
        Array.Clear(mouseHeld);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        pending.Clear();
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
        MousePresent = true;
        InputString = "";
        ResetGamepad();
    }
}
