namespace Sorvik.Engine.Input;

/// <summary>
/// The first gamepad and the named raw axes. Button n is held as two key codes,
/// <see cref="KeyCodes.JoystickButton0"/> + n and <see cref="KeyCodes.Joystick1Button0"/> + n, so it reads through
/// <see cref="GetKey"/>, <see cref="GetKeyDown"/> and <see cref="GetKeyUp"/> like a key. The pad's sticks, directional
/// pad and triggers are the axes named in <see cref="GamepadAxes"/>. Hosts write the pad's state once a frame after
/// <see cref="BeginFrame"/>; tests write it directly.
/// </summary>
public static partial class Input
{
    /// <summary>Horizontal pointer movement of this frame (<see cref="MouseAxis"/> x), as a raw axis.</summary>
    public const string MouseXAxis = "Mouse X";

    /// <summary>Vertical pointer movement of this frame, up positive (<see cref="MouseAxis"/> y), as a raw axis.</summary>
    public const string MouseYAxis = "Mouse Y";

    private static readonly Dictionary<string, float> axes = NewAxes();
    private static bool gamepadConnected;

    /// <summary>
    /// Whether a gamepad is plugged in; hosts set it. Unplugging (setting false) releases every gamepad button,
    /// each with its up edge in this frame, drops the pad's presses still waiting for a later frame and sets the
    /// pad's axes to 0. Writing the pad's buttons or axes does not plug it in.
    /// </summary>
    public static bool GamepadConnected
    {
        get => gamepadConnected;
        set
        {
            if (gamepadConnected == value)
            {
                return;
            }
            gamepadConnected = value;
            if (!value)
            {
                ReleaseGamepad();
            }
        }
    }

    /// <summary>True while gamepad button <paramref name="button"/> (0 to 19) is held; false for any other number.</summary>
    public static bool GetGamepadButton(int button) =>
        (uint)button < KeyCodes.GamepadButtons && keysHeld.Contains(KeyCodes.JoystickButton0 + button);

    /// <summary>
    /// Sets gamepad button <paramref name="button"/> held or released now (a host polling the pad's state): both
    /// its key codes change, with their edges in this frame. A number outside 0 to 19 is ignored.
    /// </summary>
    public static void SetGamepadButton(int button, bool down)
    {
        if ((uint)button >= KeyCodes.GamepadButtons)
        {
            return;
        }
        SetKey(KeyCodes.JoystickButton0 + button, down);
        SetKey(KeyCodes.Joystick1Button0 + button, down);
    }

    /// <summary>
    /// Reports a press or release of gamepad button <paramref name="button"/> in event order, as
    /// <see cref="QueueKey"/> does for keys (a press and release between two frames give one frame down and the
    /// next up). A number outside 0 to 19 is ignored.
    /// </summary>
    public static void QueueGamepadButton(int button, bool down)
    {
        if ((uint)button >= KeyCodes.GamepadButtons)
        {
            return;
        }
        QueueKey(KeyCodes.JoystickButton0 + button, down);
        QueueKey(KeyCodes.Joystick1Button0 + button, down);
    }

    /// <summary>
    /// The value of the raw axis <paramref name="name"/> (exact name, e.g. "UI Stick Horizontal"): the gamepad's axes
    /// of <see cref="GamepadAxes"/>, <see cref="MouseXAxis"/> and <see cref="MouseYAxis"/>, and any axis a host set.
    /// 0 for an unknown name or null; never throws.
    /// </summary>
    public static float GetAxisRaw(string? name)
    {
        if (name is null)
        {
            return 0f;
        }
        if (axes.TryGetValue(name, out float value))
        {
            return value;
        }
        return name switch
        {
            MouseXAxis => MouseAxis.X,
            MouseYAxis => MouseAxis.Y,
            _ => 0f,
        };
    }

    /// <summary>
    /// Sets the raw axis <paramref name="name"/>; hosts call it with the device's state each frame, and the value
    /// holds until set again. The gamepad's sticks and directional pad are clamped to -1..1, its triggers to 0..1;
    /// a value that is not a number counts as 0. The mouse axes follow the pointer and cannot be set.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="name"/> is a mouse axis.</exception>
    public static void SetAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name is MouseXAxis or MouseYAxis)
        {
            throw new ArgumentException($"The axis '{name}' follows the pointer; set MouseDelta instead.", nameof(name));
        }
        if (!float.IsFinite(value))
        {
            value = float.IsNaN(value) ? 0f : Math.Sign(value);
        }
        axes[name] = name switch
        {
            GamepadAxes.DeckLeftTrigger or GamepadAxes.DeckRightTrigger => Math.Clamp(value, 0f, 1f),
            GamepadAxes.UiStickHorizontal or GamepadAxes.UiStickVertical or GamepadAxes.DeckLookHorizontal
                or GamepadAxes.DeckLookVertical or GamepadAxes.DebugHorizontal or GamepadAxes.DebugVertical => Math.Clamp(value, -1f, 1f),
            _ => value,
        };
    }

    private static Dictionary<string, float> NewAxes()
    {
        var all = new Dictionary<string, float>(16, StringComparer.Ordinal);
        foreach (string name in GamepadAxes.All)
        {
            all[name] = 0f;
        }
        return all;
    }

    /// <summary>Releases every gamepad key code, drops the pad's waiting events and zeroes its axes.</summary>
    private static void ReleaseGamepad()
    {
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.Mouse || !KeyCodes.IsGamepadButton(e.Code, out _))
            {
                pending[kept++] = e;
            }
        }
        pending.RemoveRange(kept, pending.Count - kept);
        for (int code = KeyCodes.JoystickButton0; code <= KeyCodes.Joystick1Button19; code++)
        {
            SetKey(code, false);
        }
        var names = GamepadAxes.All;
        for (int i = 0; i < names.Count; i++)
        {
            axes[names[i]] = 0f;
        }
    }

    private static void ResetGamepad()
    {
        gamepadConnected = false;
        axes.Clear();
        foreach (string name in GamepadAxes.All)
        {
            axes[name] = 0f;
        }
    }
}
