using Sorvik.Engine.Input;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// One poll of the window library's first gamepad, in the library's terms: buttons already in the engine's
/// numbering (bit n is button n), the directional pad's four arms, the six axes as the library reports them
/// (sticks -1 to 1 with down positive, triggers -1 released to 1 pulled) and how many axes the pad has.
/// </summary>
internal struct GamepadReading
{
    public bool Connected;
    public uint Buttons;
    public bool DpadUp;
    public bool DpadDown;
    public bool DpadLeft;
    public bool DpadRight;
    public float LeftX;
    public float LeftY;
    public float RightX;
    public float RightY;
    public float LeftTrigger;
    public float RightTrigger;
    public bool LeftTriggerButton;
    public bool RightTriggerButton;

    /// <summary>Axes the pad has, in the library's order (left x, left y, right x, right y, left trigger, right trigger).</summary>
    public int AxisCount;
}

/// <summary>Turns a poll of the first gamepad into the engine's gamepad buttons and named axes.</summary>
internal static class GamepadFeed
{
    /// <summary>Engine buttons the window's pad feeds: 0 to 9.</summary>
    public const int FedButtons = 10;

    // The library's axis order.
    private const int RightYAxis = 3;
    private const int LeftTriggerAxis = 4;
    private const int RightTriggerAxis = 5;

    /// <summary>
    /// Writes <paramref name="pad"/> into <see cref="Input.Input"/>: the connection (unplugging releases everything),
    /// buttons 0 to 9, the sticks with up positive, the directional pad's arms as -1, 0 or 1 and the triggers as 0
    /// to 1. An axis the pad lacks reads at rest: a trigger without an axis is released, not half pulled; a trigger
    /// that also reads as a button is fully pulled while the button is held.
    /// </summary>
    public static void Apply(in GamepadReading pad)
    {
        Input.Input.GamepadConnected = pad.Connected;
        if (!pad.Connected)
        {
            return;
        }
        for (int n = 0; n < FedButtons; n++)
        {
            Input.Input.SetGamepadButton(n, (pad.Buttons & (1u << n)) != 0);
        }
        bool sticks = pad.AxisCount > RightYAxis;
        Input.Input.SetAxis(GamepadAxes.UiStickHorizontal, sticks ? pad.LeftX : 0f);
        Input.Input.SetAxis(GamepadAxes.UiStickVertical, sticks ? -pad.LeftY : 0f);
        Input.Input.SetAxis(GamepadAxes.DeckLookHorizontal, sticks ? pad.RightX : 0f);
        Input.Input.SetAxis(GamepadAxes.DeckLookVertical, sticks ? -pad.RightY : 0f);
        Input.Input.SetAxis(GamepadAxes.DebugHorizontal, Arm(pad.DpadRight) - Arm(pad.DpadLeft));
        Input.Input.SetAxis(GamepadAxes.DebugVertical, Arm(pad.DpadUp) - Arm(pad.DpadDown));
        Input.Input.SetAxis(GamepadAxes.DeckLeftTrigger, Trigger(pad.LeftTrigger, pad.AxisCount > LeftTriggerAxis, pad.LeftTriggerButton));
        Input.Input.SetAxis(GamepadAxes.DeckRightTrigger, Trigger(pad.RightTrigger, pad.AxisCount > RightTriggerAxis, pad.RightTriggerButton));
    }

    private static float Arm(bool held) => held ? 1f : 0f;

    private static float Trigger(float library, bool hasAxis, bool button)
    {
        if (button)
        {
            return 1f;
        }
        return hasAxis && float.IsFinite(library) ? Math.Clamp((library + 1f) * 0.5f, 0f, 1f) : 0f;
    }
}
