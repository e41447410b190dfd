using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;

namespace Sorvik.App;

/// <summary>Readable names of key codes for the key-binding rows.</summary>
public static class FixedKeybind
{
    /// <summary>
    /// The readable name of an engine key code: "~" for the back quote, the digit for the digit row, "Right
    /// Alt" for AltGr, "Left/Right Windows Key" for the command keys on Windows, otherwise the engine name with
    /// a space before each capital letter ("LeftShift" reads "Left Shift", "F5" stays "F5").
    /// </summary>
    public static string HumanReadable(int keyCode)
    {
        if (keyCode == KeyCodes.BackQuote)
        {
            return "~";
        }
        string name = KeyCodes.Name(keyCode);
        string lower = name.ToLowerInvariant();
        if (lower.Contains("alpha", StringComparison.Ordinal))
        {
            return lower.Replace("alpha", "", StringComparison.Ordinal);
        }
        if (keyCode == KeyCodes.AltGr)
        {
            return "Right Alt";
        }
        if (Application.Platform == RuntimePlatform.WindowsPlayer)
        {
            if (keyCode == KeyCodes.LeftCommand)
            {
                return "Left Windows Key";
            }
            if (keyCode == KeyCodes.RightCommand)
            {
                return "Right Windows Key";
            }
        }
        return SpaceBeforeCapitals(name);
    }

    private static string SpaceBeforeCapitals(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        foreach (char c in name)
        {
            if (char.IsUpper(c))
            {
                text.Append(' ');
            }
            text.Append(c);
        }
        return text.ToString().Trim();
    }
}
