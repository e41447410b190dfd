namespace Sorvik.Core;

public sealed partial class Localizer
{
    /// <summary>Display name of a table without a name row; such folder tables are left out of the list.</summary>
    public const string UnnamedTableName = "ERROR";

    /// <summary>
    /// The display name of a language table: the second cell, trimmed, of the first row of at least two cells
    /// whose first cell, trimmed, is "NAME"; <see cref="UnnamedTableName"/> when there is none.
    /// </summary>
    public static string ReadLanguageName(string? table)
    {
        foreach (var cells in new CsvReader(table).RowEnumerator)
        {
            if (cells.Length >= 2 && cells[0].Trim() == "NAME")
            {
                return cells[1].Trim();
            }
        }
        return UnnamedTableName;
    }

    /// <summary>
    /// Merges the entry rows of a language table into <paramref name="keys"/>: rows of at least two cells whose
    /// first cell, trimmed, begins with "$$". Key: that trimmed cell (case-sensitive). Value: the further cells
    /// joined with their commas, trimmed, with trailing commas (the empty cells spreadsheet exports add) removed.
    /// A later row replaces an earlier one. Line breaks stay written as backslash and "n".
    /// </summary>
    public static void MergeEntries(string? table, Dictionary<string, string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var value = new System.Text.StringBuilder();
        foreach (var cells in new CsvReader(table).RowEnumerator)
        {
            if (cells.Length < 2)
            {
                continue;
            }
            string key = cells[0].Trim();
            if (!key.StartsWith(KeyMarker, StringComparison.Ordinal))
            {
                continue;
            }
            value.Clear();
            for (int i = 1; i < cells.Length; i++)
            {
                value.Append(cells[i]).Append(',');
            }
            string text = value.ToString().Trim();
            while (text.EndsWith(','))
            {
                text = text[..^1].Trim();
            }
            keys[key] = text;
        }
    }
}

/// <summary>One language: its table text and the font its labels take (none for tables read from the folder).</summary>
public sealed class Text_Font
{
    /// <summary>Creates a language from its table text and optional font.</summary>
    public Text_Font(string language, Sorvik.Engine.UI.FontAsset? font = null)
    {
        Language = language ?? "";
        text_font = font;
    }

    /// <summary>The language table text.</summary>
    public string Language { get; }

    /// <summary>The font of the language, or null to keep each label's own font.</summary>
    public Sorvik.Engine.UI.FontAsset? text_font { get; }
}
