namespace Sorvik.Engine.Input;

/// <summary>
/// The names of the raw axes the gamepad feeds (<see cref="Input.GetAxisRaw"/>). Sticks and the directional pad
/// run -1 to 1 with right and up positive; triggers run 0 (released) to 1 (fully pulled).
/// </summary>
public static class GamepadAxes
{
    /// <summary>Left stick, right positive.</summary>
    public const string UiStickHorizontal = "UI Stick Horizontal";

    /// <summary>Left stick, up positive.</summary>
    public const string UiStickVertical = "UI Stick Vertical";

    /// <summary>Right stick, right positive.</summary>
    public const string DeckLookHorizontal = "Deck Look Horizontal";

    /// <summary>Right stick, up positive.</summary>
    public const string DeckLookVertical = "Deck Look Vertical";

    /// <summary>Directional pad, right positive (-1, 0 or 1 on a pad with buttons for arms).</summary>
    public const string DebugHorizontal = "Debug Horizontal";

    /// <summary>Directional pad, up positive.</summary>
    public const string DebugVertical = "Debug Vertical";

    /// <summary>Left trigger, 0 to 1.</summary>
    public const string DeckLeftTrigger = "Deck Left Trigger";

    /// <summary>Right trigger, 0 to 1.</summary>
    public const string DeckRightTrigger = "Deck Right Trigger";

    /// <summary>Every gamepad axis name, in the order above.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        UiStickHorizontal, UiStickVertical, DeckLookHorizontal, DeckLookVertical,
        DebugHorizontal, DebugVertical, DeckLeftTrigger, DeckRightTrigger,
    ];

}
