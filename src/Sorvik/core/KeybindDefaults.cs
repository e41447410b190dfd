namespace Sorvik.Core;

/// <summary>
/// Default keyboard and mouse bindings. Each input of <see cref="input_ez_bind"/> is stored as the setting
/// device name + "_" + input (for example "mk_walk_fwd") holding an engine key code; <see cref="keycode_order"/>
/// gives the default code of each input in the same order.
/// </summary>
public static class KeybindDefaults
{
    /// <summary>The input device names; one, "mk" (keyboard and mouse).</summary>
    public static readonly IReadOnlyList<string> input_names = new[] { "mk" };

    /// <summary>Inputs that are still written while input is blocked: "esc".</summary>
    public static readonly IReadOnlyDictionary<string, bool> bypass_input_block = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["esc"] = true,
    };

    /// <summary>The 18 bindable inputs, in the order of the controls page.</summary>
    public static readonly IReadOnlyList<string> input_ez_bind = new[]
    {
        "walk_fwd", "walk_rht", "walk_lft", "walk_bwd", "walk_upw", "walk_dwd", "walk_sht", "interact", "del",
        "esc", "view", "reload", "cinema", "pause", "dpad_up", "dpad_rht", "dpad_lft", "dpad_dwn",
    };

    /// <summary>
    /// Default engine key code of each input of <see cref="input_ez_bind"/>: W, D, A, S, Space, Left Control,
    /// Left Shift, E, Delete, Escape, V, R, C, P and the four arrows (up, right, left, down).
    /// </summary>
    public static readonly IReadOnlyList<int> keycode_order = new[]
    {
        119, 100, 97, 115, 32, 306, 304, 101, 127, 27, 118, 114, 99, 112, 273, 275, 276, 274,
    };
}
