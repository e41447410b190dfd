using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Player;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.UI.Controller;

/// <summary>
/// The handheld PC's built-in controller: sampled once per frame into one <see cref="Frame"/>, whether it
/// arrives as gamepad buttons and axes or through the handheld's keyboard-emulating layout, and written once
/// per frame into the player's virtual inputs. It also answers which rebindable action the player put on a
/// button and which label that button's prompt shows. Everything is empty and publishes nothing unless
/// <see cref="GameSettings.isSteamDeck"/>. Process-wide state, main thread only.
/// </summary>
public static class DeckControllerInput
{
    /// <summary>Controller button that the handheld mapping assigns to "esc".</summary>
    public const int EscapeButton = 7;

    /// <summary>Number of controller buttons the frame holds (0 to 19).</summary>
    public const int ButtonCount = 20;

    /// <summary>Buttons the keyboard layout sends a key for (0 to 9).</summary>
    public const int EmulatedButtonCount = 10;

    /// <summary>Key code of the first gamepad button; the first joystick's numbering starts at <see cref="Joystick1Button0"/>.</summary>
    public const int JoystickButton0 = 330;

    /// <summary>Key code of the first joystick's button 0.</summary>
    public const int Joystick1Button0 = 350;

    /// <summary>Seconds button 9 is held before "del" is sent.</summary>
    public const float DeleteHoldSeconds = 0.6f;

    /// <summary>Glyph of the C key prompt ("cinema").</summary>
    public const int CinemaGlyph = 16;

    /// <summary>Glyph of the P key prompt ("pause").</summary>
    public const int PauseGlyph = 17;

    private const float StickActivity = 0.04f;
    private const float TriggerActivity = 0.15f;
    private const float TriggerHeld = 0.25f;
    private const float PadHeld = 0.25f;
    private const float StickDeadZone = 0.05f;
    private const float MaximumStep = 0.1f;
    private const int KeyC = 99;
    private const int KeyP = 112;
    private const int KeyW = 119, KeyA = 97, KeyS = 115, KeyD = 100;
    private const int KeyUp = 273, KeyDown = 274, KeyRight = 275, KeyLeft = 276;
    private const int KeyTab = 9;
    private const int KeyRightControl = 305;
    private const int KeyRightShift = 303;

    /// <summary>Key that the keyboard layout sends for button n (0: none).</summary>
    private static readonly int[] emulatedButtons = { 32, 306, 114, 118, 282, 283, 9, 27, 304, 0 };

    /// <summary>The rebindable action each key of <see cref="emulatedButtons"/> carries by default (null: none).</summary>
    private static readonly string?[] emulatedActions =
    {
        "walk_upw", "walk_dwd", "reload", "view", null, null, null, "esc", "walk_sht", null,
    };

    // The binding setting of each rebindable action, in the order of KeybindDefaults.input_ez_bind.
    private static readonly string[] bindingSettings = BuildBindingSettings();

    private static int sampledFrame = -1;
    private static int publishedFrame = -1;
    private static Frame current;
    private static bool awaitNeutral;
    private static float deleteHeld;
    private static bool deleteSent;

    static DeckControllerInput()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>
    /// One frame of the controller: the held buttons as bits, the two sticks, the directional pad (x right,
    /// y up, raw values) and the two triggers (0 to 1). A plain value.
    /// </summary>
    public struct Frame
    {
        /// <summary>Bit n set while button n is held (n = 0 to 19).</summary>
        public int buttons;

        /// <summary>Left stick.</summary>
        public Vector2 move;

        /// <summary>Right stick.</summary>
        public Vector2 look;

        /// <summary>Directional pad.</summary>
        public Vector2 dpad;

        /// <summary>Right trigger, 0 to 1.</summary>
        public float primary;

        /// <summary>Left trigger, 0 to 1.</summary>
        public float secondary;

        /// <summary>A frame holding only the buttons of <paramref name="buttons"/>.</summary>
        public Frame(uint buttons)
        {
            this.buttons = (int)buttons;
            move = look = dpad = Vector2.Zero;
            primary = secondary = 0f;
        }

        /// <summary>The held buttons as bits.</summary>
        public readonly uint Buttons => (uint)buttons;

        /// <summary>Whether button number <paramref name="button"/> (0 to 31) is held.</summary>
        public readonly bool Held(int button) => (uint)button < 32 && (buttons & (1 << button)) != 0;

        /// <summary>Any button, stick, pad or trigger is off neutral.</summary>
        public readonly bool AnyHeld =>
            AnyActionHeld || move.LengthSquared() > StickActivity || look.LengthSquared() > StickActivity;

        /// <summary>Any button, the pad or a trigger is off neutral (the sticks do not count).</summary>
        public readonly bool AnyActionHeld =>
            buttons != 0 || dpad.LengthSquared() > StickActivity || primary > TriggerActivity || secondary > TriggerActivity;
    }

    /// <summary>The last controller activity came through the keyboard layout. True until a gamepad control is used.</summary>
    public static bool UsesKeyboardEmulation { get; set; } = true;

    /// <summary>Gameplay publication waits until the whole controller is released (a menu took the press).</summary>
    public static bool AwaitingNeutral => awaitNeutral;

    /// <summary>This frame's controller state, sampled on the first call of a frame; empty unless on a handheld PC.</summary>
    public static Frame Current
    {
        get
        {
            int frame = Time.FrameCount;
            if (sampledFrame != frame)
            {
                Sample(frame);
            }
            return current;
        }
    }

    /// <summary>
    /// Holds gameplay publication back until every button, stick, trigger and the pad are released, and
    /// restarts the delete hold. Called when a menu consumed a controller press.
    /// </summary>
    public static void RequireNeutral()
    {
        awaitNeutral = true;
        deleteHeld = 0f;
        deleteSent = false;
    }

    /// <summary>Back to the start-of-process state. Registered as a runtime reset.</summary>
    public static void Reset()
    {
        sampledFrame = -1;
        publishedFrame = -1;
        current = default;
        awaitNeutral = false;
        deleteHeld = 0f;
        deleteSent = false;
        UsesKeyboardEmulation = true;
    }

    /// <summary>Whether the control a prompt glyph shows (0 to 19) is held in this frame.</summary>
    public static bool GlyphHeld(int glyph)
    {
        var f = Current;
        switch (glyph)
        {
            case >= 0 and <= 9:
                return f.Held(glyph);
            case 10:
                return f.dpad.LengthSquared() > PadHeld;
            case 11:
                return f.move.LengthSquared() > StickActivity;
            case 12:
                return f.look.LengthSquared() > StickActivity;
            case 13:
                return f.secondary > TriggerHeld;
            case 14:
                return f.primary > TriggerHeld;
            case 15:
                return f.move.LengthSquared() > StickActivity || f.look.LengthSquared() > StickActivity;
            case CinemaGlyph:
                return EngineInput.GetKey(KeyC);
            case PauseGlyph:
                return EngineInput.GetKey(KeyP);
            case 18:
                return f.dpad.Y > 0.5f;
            case 19:
                return f.dpad.Y < -0.5f;
            default:
                return false;
        }
    }

    /// <summary>The controller button a key code names: 330 to 349 and 350 to 369 give 0 to 19; anything else -1.</summary>
    public static int ButtonNumber(int keyCode) => keyCode switch
    {
        >= JoystickButton0 and < JoystickButton0 + ButtonCount => keyCode - JoystickButton0,
        >= Joystick1Button0 and < Joystick1Button0 + ButtonCount => keyCode - Joystick1Button0,
        _ => -1,
    };

    /// <summary>
    /// The key the keyboard layout sends for a prompt's button and the action that key carries by default:
    /// buttons 0 to 9 from the layout, 16 the C key ("cinema"), 17 the P key ("pause"). False (key 0, no
    /// action) for every other button and for button 9, which sends nothing.
    /// </summary>
    public static bool TryEmulatedPromptBinding(int button, out int key, out string? expected)
    {
        if ((uint)button < EmulatedButtonCount)
        {
            key = emulatedButtons[button];
            expected = emulatedActions[button];
        }
        else if (button == PauseGlyph)
        {
            key = KeyP;
            expected = "pause";
        }
        else if (button == CinemaGlyph)
        {
            key = KeyC;
            expected = "cinema";
        }
        else
        {
            key = 0;
            expected = null;
        }
        return key != 0;
    }

    /// <summary>
    /// The rebindable action the player has put on <paramref name="button"/>, "unbound" when the keyboard
    /// layout's default action was moved off the button's key, or null when the button keeps its default
    /// meaning (and before the settings store is initialised).
    /// </summary>
    public static string? AssignedAction(int button)
    {
        if (!GameSettings.IsInitialized)
        {
            return null;
        }
        var actions = KeybindDefaults.input_ez_bind;
        if (UsesKeyboardEmulation && TryEmulatedPromptBinding(button, out int key, out string? expected))
        {
            for (int i = 0; i < actions.Count; i++)
            {
                if (!string.Equals(actions[i], expected, StringComparison.Ordinal) && BoundKey(i) == key)
                {
                    return actions[i];
                }
            }
            if (button is 3 or 6 or 7 || expected is null)
            {
                return null;
            }
            int expectedIndex = IndexOfAction(expected);
            return expectedIndex >= 0 && BoundKey(expectedIndex) == key ? null : "unbound";
        }
        for (int i = 0; i < actions.Count; i++)
        {
            if (ButtonNumber(BoundKey(i)) == button)
            {
                return actions[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Whether the controller publishes this keyboard binding itself, so the keyboard listener leaves it alone:
    /// on a handheld PC only, for an action on the key the keyboard layout sends for it by default, and for
    /// "esc" on Tab.
    /// </summary>
    public static bool OwnsDefaultMappedAction(string action, int key)
    {
        if (!GameSettings.isSteamDeck || action is null)
        {
            return false;
        }
        if (key == KeyTab && action == "esc")
        {
            return true;
        }
        for (int i = 0; i < EmulatedButtonCount; i++)
        {
            if (emulatedButtons[i] == key && key != 0 && string.Equals(emulatedActions[i], action, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The button is held in <paramref name="frame"/> and keeps its default meaning (no assigned action).</summary>
    public static bool DefaultHeld(Frame frame, int button) => frame.Held(button) && AssignedAction(button) is null;

    /// <summary>Button 2 interacts: it carries no assigned action, or "interact" or "reload".</summary>
    public static bool XUsesInteraction => AssignedAction(2) is null or "interact" or "reload";

    /// <summary>On the handheld setting, the controller's default view button (3) is held; false elsewhere.</summary>
    public static bool DefaultViewHeld => GameSettings.isSteamDeck && DefaultHeld(Current, 3);

    /// <summary>
    /// The prompt label of a button that carries an assigned action (a localisation key); <paramref name="fallback"/>
    /// when it carries none or an action without a label; "" (hide the prompt) for rise and descend while a
    /// soldier is controlled.
    /// </summary>
    public static string ButtonPrompt(int button, string fallback)
    {
        var action = AssignedAction(button);
        if (action is null)
        {
            return fallback;
        }
        bool soldier = GameState.activePlayer;
        return action switch
        {
            "walk_fwd" => "$$walk_fwd",
            "walk_bwd" => "$$walk_bwd",
            "walk_lft" => "$$walk_lft",
            "walk_rht" => "$$walk_rht",
            "dpad_up" => "$$dpad_up",
            "dpad_dwn" => "$$dpad_dwn",
            "dpad_lft" => "$$dpad_lft",
            "dpad_rht" => "$$dpad_rht",
            "walk_upw" => soldier ? "" : "$$dpad_up",
            "walk_dwd" => soldier ? "" : "$$dpad_dwn",
            "esc" => "$$esc",
            "pause" => "$$pause",
            "reload" => "$$reload",
            "walk_sht" => "$$deck_sprint",
            "unbound" => "$$deck_unbound",
            "del" => "$$deck_delete",
            "interact" => soldier ? "$$deck_release" : "$$deck_possess",
            "cinema" => soldier ? "$$deck_hud" : "$$deck_camera",
            "view" => soldier ? "$$deck_view" : "$$deck_hud",
            _ => fallback,
        };
    }

    /// <summary>
    /// On the handheld setting, writes this frame of the controller into <paramref name="input"/> (player 0's
    /// virtual inputs) at most once per frame: sticks as walk and aim, the default buttons as rise, descend,
    /// sprint, fire, secondary, reload or interact, and "del" once after button 9 was held 0.6 s. Nothing while
    /// world input is blocked or a consumed press is still held; does nothing elsewhere.
    /// </summary>
    public static void PublishGameplay(InputManager input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!GameSettings.isSteamDeck)
        {
            return;
        }
        int frame = Time.FrameCount;
        if (publishedFrame == frame)
        {
            return;
        }
        publishedFrame = frame;
        var f = Current;
        DeckCatalogueInputModule.EnsureInstalled();
        if (!Application.IsFocused || ControllerUiServices.World.DesktopInputFocusBlocksWorldInput)
        {
            RequireNeutral();
            return;
        }
        bool flight = SteamDeckTextInput.CatalogueFlightAllowed;
        if (awaitNeutral && !flight)
        {
            if (!f.AnyHeld)
            {
                awaitNeutral = false;
            }
            return;
        }
        float dt = MathF.Min(Time.UnscaledDeltaTime, MaximumStep);
        Pair(input, f.move.X, "walk_rht", "walk_lft", dt, frame);
        Pair(input, f.move.Y, "walk_fwd", "walk_bwd", dt, frame);
        if (MathF.Abs(RawAxis(EngineInput.MouseXAxis)) + MathF.Abs(RawAxis(EngineInput.MouseYAxis)) < 0.001f)
        {
            Pair(input, f.look.X, "aim_rt", "aim_lt", dt, frame);
            Pair(input, f.look.Y, "aim_up", "aim_dn", dt, frame);
        }
        if (flight)
        {
            PublishFlight(input, f, dt, frame);
            return;
        }
        bool soldier = GameState.activePlayer;
        Held(input, !soldier && DefaultHeld(f, 0), "walk_upw", dt, frame);
        Held(input, !soldier && DefaultHeld(f, 1), "walk_dwd", dt, frame);
        Held(input, DefaultHeld(f, 8), "walk_sht", dt, frame);
        Held(input, f.primary > TriggerHeld, "mouse_0", dt, frame);
        Held(input, f.secondary > TriggerHeld, "mouse_1", dt, frame);
        Held(input, DefaultHeld(f, 2), soldier ? "reload" : "interact", dt, frame);
        Held(input, soldier && DefaultHeld(f, 3), "interact", dt, frame);
        if (!soldier && !ControllerUiServices.World.CinematicDirectorIsActive && DefaultHeld(f, 9))
        {
            deleteHeld += dt;
            if (!deleteSent && deleteHeld >= DeleteHoldSeconds)
            {
                deleteSent = true;
                input.SetInput("del", dt, frame, 1f, false);
            }
        }
        else
        {
            deleteHeld = 0f;
            deleteSent = false;
        }
    }

    // Catalogue flight: the sticks keep flying; the menu buttons hold the actions back until released.
    private static void PublishFlight(InputManager input, Frame f, float dt, int frame)
    {
        if (AdaptiveControllerNavigation.ConsumedFrame == frame || f.Held(0) || f.Held(1) || f.Held(3) || f.Held(4)
            || f.Held(5) || f.dpad.LengthSquared() >= PadHeld)
        {
            RequireNeutral();
        }
        if (awaitNeutral)
        {
            if (f.buttons == 0 && f.dpad.LengthSquared() <= StickActivity && f.primary <= TriggerActivity
                && f.secondary <= TriggerActivity && !SteamDeckTextInput.FormationOwnsInteraction)
            {
                awaitNeutral = false;
            }
            return;
        }
        Held(input, DefaultHeld(f, 8), "walk_sht", dt, frame);
        Held(input, DefaultHeld(f, 2), "interact", dt, frame);
        Held(input, f.primary > TriggerHeld, "mouse_0", dt, frame);
    }

    private static void Pair(InputManager input, float value, string positive, string negative, float dt, int frame)
    {
        if (MathF.Abs(value) > StickDeadZone)
        {
            input.SetInput(value > 0f ? positive : negative, dt, frame, MathF.Abs(value), false);
        }
    }

    private static void Held(InputManager input, bool condition, string name, float dt, int frame)
    {
        if (condition)
        {
            input.SetInput(name, dt, frame, 1f, false);
        }
    }

    private static void Sample(int frame)
    {
        sampledFrame = frame;
        current = default;
        if (!GameSettings.isSteamDeck)
        {
            return;
        }
        int bits = 0;
        for (int n = 0; n < ButtonCount; n++)
        {
            if (EngineInput.GetKey(JoystickButton0 + n) || EngineInput.GetKey(Joystick1Button0 + n))
            {
                bits |= 1 << n;
            }
        }
        current.move = new Vector2(RawAxis(GamepadAxes.UiStickHorizontal), RawAxis(GamepadAxes.UiStickVertical));
        current.look = new Vector2(RawAxis(GamepadAxes.DeckLookHorizontal), RawAxis(GamepadAxes.DeckLookVertical));
        current.dpad = new Vector2(RawAxis(GamepadAxes.DebugHorizontal), RawAxis(GamepadAxes.DebugVertical));
        current.secondary = Math.Clamp(RawAxis(GamepadAxes.DeckLeftTrigger), 0f, 1f);
        current.primary = Math.Clamp(RawAxis(GamepadAxes.DeckRightTrigger), 0f, 1f);
        // The pad alone is not gamepad activity: the keyboard layout delivers it the same way.
        bool controller = bits != 0 || current.move.LengthSquared() > StickActivity || current.look.LengthSquared() > StickActivity
            || current.primary > TriggerActivity || current.secondary > TriggerActivity;

        bool emulated = false;
        for (int n = 0; n < EmulatedButtonCount; n++)
        {
            int key = emulatedButtons[n];
            if (key != 0 && EngineInput.GetKey(key))
            {
                bits |= 1 << n;
                emulated = true;
            }
        }
        if (EngineInput.GetKey(KeyRightControl))
        {
            bits |= 1 << 1;
            emulated = true;
        }
        if (EngineInput.GetKey(KeyRightShift))
        {
            bits |= 1 << 8;
            emulated = true;
        }
        if (EngineInput.GetMouseButton(0))
        {
            current.primary = 1f;
            emulated = true;
        }
        if (EngineInput.GetMouseButton(1))
        {
            current.secondary = 1f;
            emulated = true;
        }
        current.buttons = bits;
        bool keyboard = emulated || EngineInput.GetKey(KeyUp) || EngineInput.GetKey(KeyDown) || EngineInput.GetKey(KeyLeft)
            || EngineInput.GetKey(KeyRight) || EngineInput.GetKey(KeyW) || EngineInput.GetKey(KeyA) || EngineInput.GetKey(KeyS)
            || EngineInput.GetKey(KeyD) || EngineInput.GetKey(KeyC) || EngineInput.GetKey(KeyP);
        if (controller)
        {
            UsesKeyboardEmulation = false;
        }
        else if (keyboard)
        {
            UsesKeyboardEmulation = true;
        }
    }

    // A named raw axis of the engine's input; unknown names read 0.
    private static float RawAxis(string name)
    {
        float value = EngineInput.GetAxisRaw(name);
        return float.IsFinite(value) ? value : 0f;
    }

    // The key code stored for the rebindable action at index i; an infinite or missing value names no key.
    private static int BoundKey(int index)
    {
        if (!GameSettings.TryGetValue(bindingSettings[index], out float value))
        {
            return 0;
        }
        return float.IsFinite(value) ? (int)value : int.MinValue;
    }

    private static int IndexOfAction(string action)
    {
        var actions = KeybindDefaults.input_ez_bind;
        for (int i = 0; i < actions.Count; i++)
        {
            if (string.Equals(actions[i], action, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private static string[] BuildBindingSettings()
    {
        var actions = KeybindDefaults.input_ez_bind;
        var names = new string[actions.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = KeybindDefaults.input_names[0] + "_" + actions[i];
        }
        return names;
    }
}
