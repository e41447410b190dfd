using Sorvik.Core;
using Sorvik.Player;

namespace Sorvik.UI.Controller;

/// <summary>
/// The handheld PC's controller state of this frame and its mapping onto the virtual inputs. Until the
/// handheld controller layer exists the controller reports nothing: every query answers "not held" and
/// nothing is published.
/// </summary>
public static class DeckControllerInput
{
    /// <summary>Controller button that the handheld mapping assigns to "esc".</summary>
    public const int EscapeButton = 7;

    /// <summary>One frame of controller state: the held buttons as bits.</summary>
    public readonly record struct Frame(uint Buttons)
    {
        /// <summary>Whether button number <paramref name="button"/> (0 to 31) is held.</summary>
        public bool Held(int button) => (uint)button < 32 && (Buttons & (1u << button)) != 0;

        /// <summary>The primary and secondary trigger values, 0 to 1.</summary>
        public float primary { get; init; }

        /// <inheritdoc cref="primary"/>
        public float secondary { get; init; }
    }

    /// <summary>This frame's controller state; empty unless on a handheld PC.</summary>
    public static Frame Current => default;

    /// <summary>On the handheld setting, the controller's default view button is held; false elsewhere.</summary>
    public static bool DefaultViewHeld => false;

    /// <summary>
    /// Only on the handheld setting: whether the controller already emulates this input with this key code
    /// (so the keyboard listener leaves it alone). False elsewhere.
    /// </summary>
    public static bool OwnsDefaultMappedAction(string name, int keyCode) => false;

    /// <summary>
    /// On the handheld setting, writes the controller's frame into <paramref name="inputMap"/> at most once per
    /// frame; does nothing elsewhere.
    /// </summary>
    public static void PublishGameplay(InputManager inputMap)
    {
        ArgumentNullException.ThrowIfNull(inputMap);
        if (!GameSettings.isSteamDeck)
        {
            return;
        }
        // TODO: the handheld controller layer writes its walk, aim and button inputs here.
    }
}
