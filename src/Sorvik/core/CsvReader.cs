using System.Text.RegularExpressions;

namespace Sorvik.Core;

/// <summary>
/// Row reader of the language tables. The text is cut into rows at every line feed only (a carriage return
/// stays at the end of its row); each row is cut at every comma that lies outside double quotes, that is a
/// comma followed, up to the end of the row, by an even number of double quotes. Cells are unescaped with
/// <see cref="Csv.Unescape"/>. Load-time code; not for per-frame use.
/// </summary>
public sealed partial class CsvReader
{
    /// <summary>A comma followed, up to the end of the row, by an even number of double quotes.</summary>
    public static readonly Regex rexCsvSplitter = CommaOutsideQuotes();

    /// <summary>The rows of the text, cut at every line feed; empty pieces are kept.</summary>
    public readonly string[] rows;

    /// <summary>Reads a table text; null reads as an empty text (one empty row).</summary>
    public CsvReader(string? text)
    {
        rows = (text ?? "").Split('\n');
    }

    /// <summary>For each row in order, the array of its unescaped cells (a row without commas is one cell).</summary>
    public IEnumerable<string[]> RowEnumerator
    {
        get
        {
            for (int i = 0; i < rows.Length; i++)
            {
                yield return SplitRow(rows[i]);
            }
        }
    }

    /// <summary>The unescaped cells of one row.</summary>
    public static string[] SplitRow(string row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var cells = rexCsvSplitter.Split(row);
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = Csv.Unescape(cells[i]);
        }
        return cells;
    }

    // Each lookahead step consumes a pair of quotes; quote-free runs cannot overlap, so matching stays linear
    // per comma. Table rows are short and read once per load.
    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)", RegexOptions.CultureInvariant)]
    private static partial Regex CommaOutsideQuotes();
}

/// <summary>Cell rules shared by the table readers.</summary>
public static class Csv
{
    /// <summary>
    /// A cell of at least two characters that begins and ends with a double quote loses those two quotes, and
    /// each pair of double quotes inside it becomes one. Any other cell (a lone quote included) is returned as it is.
    /// </summary>
    public static string Unescape(string cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (cell.Length < 2 || cell[0] != '"' || cell[^1] != '"')
        {
            return cell;
        }
        return cell.Substring(1, cell.Length - 2).Replace("\"\"", "\"", StringComparison.Ordinal);
    }
}
