using System.Globalization;
using System.Text;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Core;

public sealed partial class Localizer
{
    /// <summary>
    /// One substitution pass over a text (no fallback, no line-break conversion). The text is cut at spaces;
    /// in each word that holds "$$", the longest key of the current language that starts at its first "$$"
    /// is replaced by its value wherever it occurs in the word, so "$$loading:" keeps its colon. A word with no
    /// key is logged and left. Without a localiser the text comes back unchanged.
    /// </summary>
    public static string Localize(string? text) => LocalizeVariables(text);

    /// <summary>
    /// A key localised and then formatted with <paramref name="args"/> under the current culture. An invalid
    /// format is logged and the localised text comes back unformatted.
    /// </summary>
    public static string Format(string key, params object?[] args)
    {
        string text = LocalizeVariables(key);
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException e)
        {
            Log.Error("Invalid localized format string for " + key + ": " + text + "\n" + e.Message);
            return text;
        }
    }

    /// <summary>The text as shown when no entry is found: every "$$" removed and every "_" turned into a space.</summary>
    public static string GetReadableFallback(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains(KeyMarker, StringComparison.Ordinal))
        {
            return text ?? "";
        }
        return text.Replace(KeyMarker, "", StringComparison.Ordinal).Replace('_', ' ');
    }

    /// <summary>The substitution pass behind <see cref="Localize(string)"/>.</summary>
    public static string LocalizeVariables(string? text)
    {
        var localizer = instance;
        if (string.IsNullOrEmpty(text) || localizer is null || !text.Contains(KeyMarker, StringComparison.Ordinal))
        {
            return text ?? "";
        }
        var result = new StringBuilder(text.Length + 16);
        int start = 0;
        while (true)
        {
            int space = text.IndexOf(' ', start);
            int end = space < 0 ? text.Length : space;
            localizer.AppendWord(result, text, start, end - start);
            if (space < 0)
            {
                break;
            }
            result.Append(' ');
            start = space + 1;
        }
        return result.ToString();
    }

    private void AppendWord(StringBuilder result, string text, int start, int length)
    {
        var word = text.AsSpan(start, length);
        int marker = word.IndexOf(KeyMarker, StringComparison.Ordinal);
        if (marker < 0 || word.Length <= KeyMarker.Length)
        {
            result.Append(word);
            return;
        }
        // PERF: span lookups try every length without allocating a substring per try.
        var candidates = word[marker..];
        string? key = null;
        string? value = null;
        for (int n = candidates.Length; n >= 0; n--)
        {
            if (keyLookup.TryGetValue(candidates[..n], out var found, out var entry))
            {
                key = found;
                value = entry;
                break;
            }
        }
        if (key is null)
        {
            string plain = word.ToString();
            Log.Error("Unable to find any match for: " + plain);
            result.Append(plain);
            return;
        }
        result.Append(word.ToString().Replace(key, value, StringComparison.Ordinal));
    }
}
