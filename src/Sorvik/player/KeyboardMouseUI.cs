using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.UI;
using EngineInput = Sorvik.Engine.Input.Input;
using Sorvik.UI.Controller;

namespace Sorvik.Player;

/// <summary>
/// Desktop and handheld menu input: opens and closes the settings menu with the "esc" binding (once per
/// press, however many instances run; on a handheld PC its controller button instead of an emulated Escape or
/// Tab), and every frame mirrors the mouse and the bound keys into the "ui_" inputs of player 0, which are
/// written even while world input is blocked. Phones skip it. Runs in the ordinary per-frame step.
/// </summary>
public sealed class KeyboardMouseUI : Component
{
    private static readonly UiPressGate settingsPress = new();
    private static int settingsInputFrame = -1;

    static KeyboardMouseUI()
    {
        EngineRuntime.RegisterReset(ResetSettingsInput);
    }

    /// <summary>"mk_" + each bindable input name, in the order of the bindable list.</summary>
    public readonly List<string> settingNames = new();

    /// <summary>"ui_" + each bindable input name, same order.</summary>
    public readonly List<string> uiInputNames = new();

    /// <summary>min(unscaled frame time, 0.1 s).</summary>
    public static float ClampedUnscaledDeltaTime => EasyInput.ClampedUnscaledDeltaTime;

    /// <summary>The frame in which the settings key was last handled; -1 before the first.</summary>
    public static int SettingsInputFrame => settingsInputFrame;

    /// <summary>Clears the settings key's press gate and forgets the frame it was last handled in.</summary>
    public static void ResetSettingsInput()
    {
        settingsPress.Clear();
        settingsInputFrame = -1;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        settingNames.Clear();
        uiInputNames.Clear();
        var bindable = KeybindDefaults.input_ez_bind;
        for (int i = 0; i < bindable.Count; i++)
        {
            settingNames.Add(KeyboardListener.BindingName(bindable[i]));
            uiInputNames.Add(InputManager.MenuInputPrefix + bindable[i]);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!GameSettings.IsInitialized || GameSettings.isMobile)
        {
            return;
        }
        int frame = Time.FrameCount;
        if (settingsInputFrame != frame)
        {
            settingsInputFrame = frame;
            HandleSettingsKey(frame);
        }
        WriteMenuInputs(frame);
    }

    private static void HandleSettingsKey(int frame)
    {
        bool held;
        int escCode = KeyboardListener.BoundKeyCode(KeyboardListener.BindingName(KeyInputNames.Esc));
        if (SteamDeckTextInput.ConfiguredKeyHeld(KeyInputNames.Esc)
            && !(GameSettings.isSteamDeck && escCode is KeyCodes.Escape or KeyCodes.Tab))
        {
            held = true;
        }
        else
        {
            held = GameSettings.isSteamDeck && DeckControllerInput.Current.Held(DeckControllerInput.EscapeButton);
        }
        bool pressed = UiPressGate.Press(settingsPress, held);
        bool focused = Application.IsFocused;
        if (!focused)
        {
            UiPressGate.RequireRelease(settingsPress);
        }
        // A rebind row that is waiting for a key (or took one this frame) owns the key, Escape included; so
        // does a text field that had focus when the frame began (Escape there ends the editing first).
        if (focused && pressed && !DesktopInputFocus.HadTextFocusThisFrame && !SteamDeckTextInput.KeyboardVisible
            && !SteamDeckTextInput.TextEntryPending && AdaptiveControllerNavigation.ConsumedFrame != frame
            && !GameSettings.Page.CapturesKeys)
        {
            AdaptiveControllerNavigation.ConsumedFrame = frame;
            GameSettings.Page.Toggle();
        }
    }

    private void WriteMenuInputs(int frame)
    {
        var input = EasyInput.Player(0);
        float dt = ClampedUnscaledDeltaTime;
        var delta = EngineInput.MouseAxis;
        if (delta.X > 0f)
        {
            input.SetInput(KeyInputNames.UiScrollRight, dt, frame, delta.X, true);
        }
        else if (delta.X < 0f)
        {
            input.SetInput(KeyInputNames.UiScrollLeft, dt, frame, -delta.X, true);
        }
        if (delta.Y > 0f)
        {
            input.SetInput(KeyInputNames.UiScrollUp, dt, frame, delta.Y, true);
        }
        else if (delta.Y < 0f)
        {
            input.SetInput(KeyInputNames.UiScrollDown, dt, frame, -delta.Y, true);
        }
        if (EngineInput.GetMouseButton((int)MouseButton.Left))
        {
            input.SetInput(KeyInputNames.UiMouse0, dt, frame, 1f, true);
        }
        if (EngineInput.GetMouseButton((int)MouseButton.Right))
        {
            input.SetInput(KeyInputNames.UiMouse1, dt, frame, 1f, true);
        }
        var bindable = KeybindDefaults.input_ez_bind;
        for (int i = 0; i < bindable.Count; i++)
        {
            if (SteamDeckTextInput.ConfiguredKeyHeld(bindable[i]))
            {
                input.SetInput(uiInputNames[i], dt, frame, 1f, true);
            }
        }
    }

    private static void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            UiPressGate.RequireRelease(settingsPress);
        }
    }

    private static void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            UiPressGate.RequireRelease(settingsPress);
        }
    }
}
