namespace Sorvik.Engine.Input;

/// <summary>
/// The engine's key code numbering (stored in key bindings): letters and digits by their lower-case
/// character code, Space 32, Escape 27, Delete 127, arrows 273 to 276, modifiers 303 to 313, mouse
/// buttons 323 to 329, the first gamepad's buttons 330 to 349 ("JoystickButtonN", any pad) and again 350 to
/// 369 ("Joystick1ButtonN", pad one: the first pad's button n is held as both codes). The one table that maps the window library's key numbers to ours and back, and
/// key codes to their names and back.
/// </summary>
public static class KeyCodes
{
    public const int None = 0;
    public const int Backspace = 8;
    public const int Tab = 9;
    public const int Return = 13;
    public const int Pause = 19;
    public const int Escape = 27;
    public const int Space = 32;
    public const int Delete = 127;
    public const int BackQuote = 96;
    public const int Keypad0 = 256;
    public const int KeypadPeriod = 266;
    public const int KeypadDivide = 267;
    public const int KeypadMultiply = 268;
    public const int KeypadMinus = 269;
    public const int KeypadPlus = 270;
    public const int KeypadEnter = 271;
    public const int KeypadEquals = 272;
    public const int UpArrow = 273;
    public const int DownArrow = 274;
    public const int RightArrow = 275;
    public const int LeftArrow = 276;
    public const int Insert = 277;
    public const int Home = 278;
    public const int End = 279;
    public const int PageUp = 280;
    public const int PageDown = 281;
    public const int F1 = 282;
    public const int F15 = 296;
    public const int Numlock = 300;
    public const int CapsLock = 301;
    public const int ScrollLock = 302;
    public const int RightShift = 303;
    public const int LeftShift = 304;
    public const int RightControl = 305;
    public const int LeftControl = 306;
    public const int RightAlt = 307;
    public const int LeftAlt = 308;
    public const int RightCommand = 309;
    public const int LeftCommand = 310;
    public const int LeftWindows = 311;
    public const int RightWindows = 312;
    public const int AltGr = 313;
    public const int Print = 316;
    public const int Menu = 319;
    public const int Mouse0 = 323;
    public const int Mouse6 = 329;
    /// <summary>Gamepad button 0 of any pad; button n is <c>JoystickButton0 + n</c>, n 0 to <see cref="GamepadButtons"/> - 1.</summary>
    public const int JoystickButton0 = 330;
    public const int JoystickButton19 = 349;
    /// <summary>Gamepad button 0 of the first pad; button n is <c>Joystick1Button0 + n</c>.</summary>
    public const int Joystick1Button0 = 350;
    public const int Joystick1Button19 = 369;
    /// <summary>Number of gamepad buttons the engine's raw input reports.</summary>
    public const int GamepadButtons = 20;
    /// <summary>Number of mouse buttons the engine's raw input reports (left, right, middle).</summary>
    public const int ReportedMouseButtons = 3;

    private static readonly Dictionary<int, int> fromWindow = new();
    private static readonly Dictionary<int, int> toWindow = new();
    private static readonly Dictionary<int, string> names = new();
    private static readonly Dictionary<string, int> codesByName = new(StringComparer.OrdinalIgnoreCase);

    static KeyCodes()
    {
        // Window library numbering: printable keys use their upper-case ASCII code; the rest start at 256.
        for (int c = 'A'; c <= 'Z'; c++)
        {
            Map(c, char.ToLowerInvariant((char)c), ((char)c).ToString());
        }
        for (int d = 0; d <= 9; d++)
        {
            Map('0' + d, '0' + d, "Alpha" + d);
            Map(320 + d, Keypad0 + d, "Keypad" + d);
        }
        Map(32, Space, "Space");
        Map(39, 39, "Quote");
        Map(44, 44, "Comma");
        Map(45, 45, "Minus");
        Map(46, 46, "Period");
        Map(47, 47, "Slash");
        Map(59, 59, "Semicolon");
        Map(61, 61, "Equals");
        Map(91, 91, "LeftBracket");
        Map(92, 92, "Backslash");
        Map(93, 93, "RightBracket");
        Map(96, BackQuote, "BackQuote");
        Map(256, Escape, "Escape");
        Map(257, Return, "Return");
        Map(258, Tab, "Tab");
        Map(259, Backspace, "Backspace");
        Map(260, Insert, "Insert");
        Map(261, Delete, "Delete");
        Map(262, RightArrow, "RightArrow");
        Map(263, LeftArrow, "LeftArrow");
        Map(264, DownArrow, "DownArrow");
        Map(265, UpArrow, "UpArrow");
        Map(266, PageUp, "PageUp");
        Map(267, PageDown, "PageDown");
        Map(268, Home, "Home");
        Map(269, End, "End");
        Map(280, CapsLock, "CapsLock");
        Map(281, ScrollLock, "ScrollLock");
        Map(282, Numlock, "Numlock");
        Map(283, Print, "Print");
        Map(284, Pause, "Pause");
        // The window library numbers F1 to F25 from 290; our numbering stops at F15.
        for (int f = 0; f < 15; f++)
        {
            Map(290 + f, F1 + f, "F" + (f + 1));
        }
        Map(330, KeypadPeriod, "KeypadPeriod");
        Map(331, KeypadDivide, "KeypadDivide");
        Map(332, KeypadMultiply, "KeypadMultiply");
        Map(333, KeypadMinus, "KeypadMinus");
        Map(334, KeypadPlus, "KeypadPlus");
        Map(335, KeypadEnter, "KeypadEnter");
        Map(336, KeypadEquals, "KeypadEquals");
        Map(340, LeftShift, "LeftShift");
        Map(341, LeftControl, "LeftControl");
        Map(342, LeftAlt, "LeftAlt");
        Map(343, LeftWindows, "LeftWindows");
        Map(344, RightShift, "RightShift");
        Map(345, RightControl, "RightControl");
        Map(346, RightAlt, "RightAlt");
        Map(347, RightWindows, "RightWindows");
        Map(348, Menu, "Menu");
        Name(RightCommand, "RightCommand");
        Name(LeftCommand, "LeftCommand");
        Name(AltGr, "AltGr");
        for (int m = 0; m <= 6; m++)
        {
            Name(Mouse0 + m, "Mouse" + m);
        }
        for (int b = 0; b < GamepadButtons; b++)
        {
            Name(JoystickButton0 + b, "JoystickButton" + b);
            Name(Joystick1Button0 + b, "Joystick1Button" + b);
        }
        // Built after the table: field initialisers would run before it and see it empty.
        AllKeyboardCodes = BuildAll();
        AllBindableCodes = BuildBindable();
    }

    /// <summary>Every engine key code the keyboard can produce, ascending.</summary>
    public static IReadOnlyList<int> AllKeyboardCodes { get; }

    /// <summary>
    /// Every key code a binding can take, ascending: the keyboard's codes, then the mouse buttons the raw
    /// input reports (<see cref="Mouse0"/> onwards), then the gamepad buttons (<see cref="JoystickButton0"/> onwards).
    /// </summary>
    public static IReadOnlyList<int> AllBindableCodes { get; }

    /// <summary>Our code for a window-library key number; <see cref="None"/> when unmapped.</summary>
    public static int FromWindowKey(int windowKey) => fromWindow.TryGetValue(windowKey, out var k) ? k : None;

    /// <summary>The window-library key number for our code; 0 when unmapped.</summary>
    public static int ToWindowKey(int keyCode) => toWindow.TryGetValue(keyCode, out var k) ? k : 0;

    /// <summary>The engine name of a key code ("LeftShift", "Alpha1", "W"); the number as text when unnamed.</summary>
    public static string Name(int keyCode) => names.TryGetValue(keyCode, out var n) ? n : keyCode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// True with the button number (0 to <see cref="GamepadButtons"/> - 1) when the code is a gamepad button:
    /// <see cref="JoystickButton0"/> + n or <see cref="Joystick1Button0"/> + n; false and -1 otherwise.
    /// </summary>
    public static bool IsGamepadButton(int keyCode, out int button)
    {
        button = keyCode >= Joystick1Button0 ? keyCode - Joystick1Button0 : keyCode - JoystickButton0;
        if (button >= 0 && button < GamepadButtons)
        {
            return true;
        }
        button = -1;
        return false;
    }

    /// <summary>The key code of an engine name (any letter case: "LeftShift", "alpha1", "w"); false and <see cref="None"/> when unknown.</summary>
    public static bool TryParse(string? name, out int keyCode)
    {
        if (name is not null && codesByName.TryGetValue(name, out keyCode))
        {
            return true;
        }
        keyCode = None;
        return false;
    }

    /// <summary>True with the button number (0 left, 1 right, 2 middle) when the code is a mouse button the raw input reports.</summary>
    public static bool IsMouseButton(int keyCode, out int button)
    {
        button = keyCode - Mouse0;
        if (button >= 0 && button < ReportedMouseButtons)
        {
            return true;
        }
        button = -1;
        return false;
    }

    private static void Map(int windowKey, int code, string name)
    {
        fromWindow[windowKey] = code;
        toWindow[code] = windowKey;
        Name(code, name);
    }

    private static void Name(int code, string name)
    {
        names[code] = name;
        codesByName[name] = code;
    }

    private static int[] BuildAll()
    {
        var all = new List<int>(toWindow.Keys);
        all.Sort();
        return all.ToArray();
    }

    private static int[] BuildBindable()
    {
        var all = new List<int>(toWindow.Keys);
        for (int m = 0; m < ReportedMouseButtons; m++)
        {
            all.Add(Mouse0 + m);
        }
        for (int b = 0; b < GamepadButtons; b++)
        {
            all.Add(JoystickButton0 + b);
        }
        all.Sort();
        return all.ToArray();
    }
}
