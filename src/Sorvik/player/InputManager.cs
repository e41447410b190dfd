using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.Player;

/// <summary>
/// The virtual inputs of one player: a map from input name (ordinal, case-sensitive) to <see cref="KeyInput"/>.
/// A name's entry is made on its first read or write and never removed. Listeners write through
/// <see cref="SetInput"/>, which drops writes that the text-focus, controller-navigation and world-input gates
/// hold back; readers ask held, down, up, strength and held time. Main thread only.
/// </summary>
public sealed class InputManager
{
    /// <summary>Prefix of the menu mirror inputs, which pass the text-focus and navigation gates.</summary>
    public const string MenuInputPrefix = "ui_";

    /// <summary>Every input of this player by name.</summary>
    public readonly Dictionary<string, KeyInput> map = new(StringComparer.Ordinal);

    // PERF: the per-frame step walks this list instead of the dictionary's values (no enumerator boxing).
    private readonly List<KeyInput> inputs = new();

    /// <summary>
    /// Writes one frame of an input. <paramref name="deltaTime"/> is the clamped unscaled frame time in
    /// seconds (0 releases the input at once), <paramref name="frame"/> the current frame number and
    /// <paramref name="strength"/> 1 for buttons or the axis value. Dropped, changing nothing: "interact" and
    /// "reload" while the handheld formation tool owns the controller; any name without the "ui_" prefix while
    /// a text field has focus, the on-screen keyboard is shown, controller navigation owns the interface or
    /// consumed input in this frame (unless catalogue flight is allowed), or the catalogue holds the name
    /// back; and while <see cref="EasyInput.BlockInput"/> is set, anything but a bypass write or "esc".
    /// </summary>
    public void SetInput(string name, float deltaTime, int frame, float strength, bool bypassInputBlock)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (SteamDeckTextInput.FormationOwnsInteraction && name is "interact" or "reload")
        {
            return;
        }
        if (!name.StartsWith(MenuInputPrefix, StringComparison.Ordinal))
        {
            if (DesktopInputFocus.HasTextFocus || SteamDeckTextInput.KeyboardVisible || SteamDeckTextInput.NavigationOwnsUI)
            {
                return;
            }
            bool catalogueFlight = SteamDeckTextInput.CatalogueFlightAllowed;
            if (AdaptiveControllerNavigation.ConsumedFrame == Time.FrameCount && !catalogueFlight)
            {
                return;
            }
            if (catalogueFlight && !SteamDeckTextInput.CatalogueAllowsAction(name))
            {
                return;
            }
        }
        if (EasyInput.BlockInput && !bypassInputBlock && !KeybindDefaults.bypass_input_block.ContainsKey(name))
        {
            return;
        }
        GetOrCreateInput(name).adjust_input(deltaTime, frame, strength);
    }

    /// <summary>True while the input is held (it went down and has not gone up).</summary>
    public bool GetInput(string name) => GetOrCreateInput(name).key_down >= 0;

    /// <summary>True in the frame the input went down.</summary>
    public bool GetInputDown(string name) => GetOrCreateInput(name).key_down == Time.FrameCount;

    /// <summary>True in the frame the input went up.</summary>
    public bool GetInputUp(string name) => GetOrCreateInput(name).key_up == Time.FrameCount;

    /// <summary>The strength of the last write; 0 once the input is marked for release (and while not held).</summary>
    public float GetInputStrength(string name)
    {
        var input = GetOrCreateInput(name);
        return input.marked_for_release ? 0f : input.key_strength;
    }

    /// <summary>
    /// Seconds of real time: while held, since the press; otherwise the length of the last press (0 for a name
    /// never pressed). Keeps counting while the game is paused.
    /// </summary>
    public float GetInputTime(string name)
    {
        var input = GetOrCreateInput(name);
        return input.key_down_time > input.key_up_time
            ? Time.RealtimeSinceStartup - input.key_down_time
            : input.key_up_time - input.key_down_time;
    }

    /// <summary>The frame number of the current press; -1 when not held.</summary>
    public int GetInputFrame(string name) => GetOrCreateInput(name).key_down;

    /// <summary>The input of a name, made on first use.</summary>
    public KeyInput GetOrCreateInput(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!map.TryGetValue(name, out var input))
        {
            input = new KeyInput();
            map.Add(name, input);
            inputs.Add(input);
        }
        return input;
    }

    /// <summary>Releases, in the current frame, every input that is marked and still held; the mark stays.</summary>
    public void ReleaseKeys()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            if (input.marked_for_release && input.key_down >= 0)
            {
                input.Release(frame);
            }
        }
    }

    /// <summary>Marks every held input (held time above 0) whose last release is not after the current frame.</summary>
    public void MarkKeys()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            if (input.key_time > 0f && input.key_up <= frame)
            {
                input.marked_for_release = true;
            }
        }
    }

    /// <summary>Marks every input and releases every held one in the current frame, so nothing stays held.</summary>
    public void ResetInputs()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            input.marked_for_release = true;
            if (input.key_down >= 0)
            {
                input.Release(frame);
            }
        }
    }
}
