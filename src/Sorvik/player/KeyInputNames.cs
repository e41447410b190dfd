namespace Sorvik.Player;

/// <summary>
/// The names of the virtual inputs. Keyboard inputs are bound through the setting "mk_" + name (defaults in
/// <see cref="Sorvik.Core.KeybindDefaults"/>); the mouse, wheel and look inputs come from the mouse listener;
/// "ui_" + name mirrors the keys and mouse for menus and is written even under the world-input block.
/// </summary>
public static class KeyInputNames
{
    /// <summary>Move forward (W). Strength 1 while held.</summary>
    public const string WalkFwd = "walk_fwd";
    /// <summary>Move right (D).</summary>
    public const string WalkRht = "walk_rht";
    /// <summary>Move left (A).</summary>
    public const string WalkLft = "walk_lft";
    /// <summary>Move back (S).</summary>
    public const string WalkBwd = "walk_bwd";
    /// <summary>Rise (Space).</summary>
    public const string WalkUpw = "walk_upw";
    /// <summary>Descend (Left Control).</summary>
    public const string WalkDwd = "walk_dwd";
    /// <summary>Faster movement (Left Shift).</summary>
    public const string WalkSht = "walk_sht";
    /// <summary>Interact, take over or release a unit (E).</summary>
    public const string Interact = "interact";
    /// <summary>Delete the selection (Delete).</summary>
    public const string Del = "del";
    /// <summary>Settings menu (Escape); written even under the world-input block.</summary>
    public const string Esc = "esc";
    /// <summary>Switch the camera view (V).</summary>
    public const string View = "view";
    /// <summary>Reload (R).</summary>
    public const string Reload = "reload";
    /// <summary>Cinema HUD (C).</summary>
    public const string Cinema = "cinema";
    /// <summary>Pause (P).</summary>
    public const string Pause = "pause";
    /// <summary>Time-scale step up (Up arrow).</summary>
    public const string DpadUp = "dpad_up";
    /// <summary>Right arrow.</summary>
    public const string DpadRht = "dpad_rht";
    /// <summary>Left arrow.</summary>
    public const string DpadLft = "dpad_lft";
    /// <summary>Down arrow.</summary>
    public const string DpadDwn = "dpad_dwn";

    /// <summary>Left mouse button: primary action. Strength 1.</summary>
    public const string Mouse0 = "mouse_0";
    /// <summary>Right mouse button: secondary action. Strength 1.</summary>
    public const string Mouse1 = "mouse_1";
    /// <summary>Wheel away from the player; strength = wheel movement this frame.</summary>
    public const string ScrollUp = "scroll_up";
    /// <summary>Wheel towards the player; strength = |wheel movement| this frame.</summary>
    public const string ScrollDn = "scroll_dn";

    /// <summary>Look right: |mouse x movement| in pixels per 1/60 s while look is captured.</summary>
    public const string AimRt = "aim_rt";
    /// <summary>Look left.</summary>
    public const string AimLt = "aim_lt";
    /// <summary>Look up (mouse moved up the screen).</summary>
    public const string AimUp = "aim_up";
    /// <summary>Look down.</summary>
    public const string AimDn = "aim_dn";

    /// <summary>Menu mirror of the left mouse button.</summary>
    public const string UiMouse0 = "ui_mouse_0";
    /// <summary>Menu mirror of the right mouse button.</summary>
    public const string UiMouse1 = "ui_mouse_1";
    /// <summary>Menu mirror: mouse moved up this frame (strength = vertical mouse movement).</summary>
    public const string UiScrollUp = "ui_scroll_up";
    /// <summary>Menu mirror: mouse moved down this frame.</summary>
    public const string UiScrollDown = "ui_scroll_down";
    /// <summary>Menu mirror: mouse moved left this frame.</summary>
    public const string UiScrollLeft = "ui_scroll_left";
    /// <summary>Menu mirror: mouse moved right this frame.</summary>
    public const string UiScrollRight = "ui_scroll_right";
}
