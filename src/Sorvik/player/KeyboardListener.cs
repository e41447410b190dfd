using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.UI;
using EngineInput = Sorvik.Engine.Input.Input;
using Sorvik.UI.Controller;

namespace Sorvik.Player;

/// <summary>
/// Writes the bound keys into the virtual inputs: every frame, once the settings store is initialised, each
/// bindable input whose key (the setting "mk_" + name) is held is written with the clamped frame time and
/// strength 1. Runs in the virtual-input layer's step; lives on the layer's start-up singleton.
/// </summary>
public sealed class KeyboardListener : Component, IInputListener
{
    private static readonly Dictionary<string, string> bindingNames = new(StringComparer.Ordinal);

    /// <summary>Player index of the input map it writes. Default 0.</summary>
    public int easy_input_player;

    /// <summary>The setting name "mk_" + input name of every bindable input, in table order.</summary>
    public readonly List<string> settingNames = new();

    /// <summary>The binding setting of an input: "mk_" + name. Cached, so per-frame callers do not allocate.</summary>
    public static string BindingName(string inputName)
    {
        ArgumentNullException.ThrowIfNull(inputName);
        if (!bindingNames.TryGetValue(inputName, out var setting))
        {
            setting = KeybindDefaults.input_names[0] + "_" + inputName;
            bindingNames.Add(inputName, setting);
        }
        return setting;
    }

    /// <summary>The key code stored in a binding setting, truncated; <see cref="KeyCodes.None"/> when the setting is not registered.</summary>
    public static int BoundKeyCode(string settingName) =>
        GameSettings.TryGetValue(settingName, out float value) && float.IsFinite(value) ? (int)value : KeyCodes.None;

    /// <summary>Whether the key bound in a binding setting is held now (mouse-button codes test the mouse).</summary>
    public static bool IsBoundKeyHeld(string settingName) => IsKeyCodeHeld(BoundKeyCode(settingName));

    /// <summary>Whether an engine key code is held now; codes from <see cref="KeyCodes.Mouse0"/> test the mouse buttons.</summary>
    public static bool IsKeyCodeHeld(int keyCode)
    {
        if (keyCode == KeyCodes.None)
        {
            return false;
        }
        return KeyCodes.IsMouseButton(keyCode, out int button) ? EngineInput.GetMouseButton(button) : EngineInput.GetKey(keyCode);
    }

    /// <summary>Whether an engine key code went down this frame (mouse-button codes test the mouse).</summary>
    public static bool IsKeyCodeDown(int keyCode) =>
        KeyCodes.IsMouseButton(keyCode, out int button) ? EngineInput.GetMouseButtonDown(button) : EngineInput.GetKeyDown(keyCode);

    /// <inheritdoc />
    public void WriteInputs()
    {
        if (!GameSettings.IsInitialized)
        {
            return;
        }
        var input = EasyInput.Player(easy_input_player);
        var bindable = KeybindDefaults.input_ez_bind;
        float dt = EasyInput.ClampedUnscaledDeltaTime;
        int frame = Time.FrameCount;
        for (int i = 0; i < bindable.Count; i++)
        {
            string name = bindable[i];
            int keyCode = BoundKeyCode(settingNames[i]);
            if (DeckControllerInput.OwnsDefaultMappedAction(name, keyCode))
            {
                continue;
            }
            if (SteamDeckTextInput.ConfiguredKeyHeld(name))
            {
                input.SetInput(name, dt, frame, 1f, false);
            }
        }
        DeckControllerInput.PublishGameplay(input);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        settingNames.Clear();
        var bindable = KeybindDefaults.input_ez_bind;
        for (int i = 0; i < bindable.Count; i++)
        {
            settingNames.Add(BindingName(bindable[i]));
        }
        // Reset when the listener comes to life rather than at its first step: the input step runs before
        // starts, so a reset there would cancel the listener's own first writes.
        EasyInput.Player(easy_input_player).ResetInputs();
    }

    /// <inheritdoc />
    protected override void OnEnable() => EasyInput.AddListener(this);

    /// <inheritdoc />
    protected override void OnDisable() => EasyInput.RemoveListener(this);
}
