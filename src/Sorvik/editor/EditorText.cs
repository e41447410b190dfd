using Sorvik.Core;

namespace Sorvik.Editor;

/// <summary>
/// Localises the editor's data-driven texts (skin, collection, weapon and team names) word by word: a "$$" key
/// the current language holds is replaced, and a key it lacks shows its readable words ("$$team_zombies" reads
/// "team zombies") instead of being reported, since content names may run ahead of the language tables.
/// </summary>
public static class EditorText
{
    /// <summary>The text with every known key replaced and every unknown key shown as its words; "" for null.</summary>
    public static string Localize(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains(Localizer.KeyMarker, StringComparison.Ordinal))
        {
            return text ?? "";
        }
        var keys = Localizer.instance?.CurrentLanguageKeys;
        var words = text.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            string word = words[i];
            if (!word.StartsWith(Localizer.KeyMarker, StringComparison.Ordinal))
            {
                continue;
            }
            words[i] = keys is not null && keys.ContainsKey(word) ? Localizer.Localize(word) : Localizer.GetReadableFallback(word);
        }
        return string.Join(' ', words);
    }

    /// <summary>
    /// The description of the thing named by the key <paramref name="nameKey"/> ("$$skin_legionary") in the
    /// current language: the table's "$$skin_legionary_desc" when it has one, else <paramref name="description"/>.
    /// </summary>
    public static string Describe(string? nameKey, string? description)
    {
        var keys = Localizer.instance?.CurrentLanguageKeys;
        if (nameKey is not null && keys is not null && nameKey.StartsWith(Localizer.KeyMarker, StringComparison.Ordinal)
            && keys.ContainsKey(nameKey + "_desc"))
        {
            return Localizer.Localize(nameKey + "_desc");
        }
        return Localize(description);
    }
}
