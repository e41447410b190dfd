using System.Text;

namespace Sorvik.App;

public sealed partial class GoogleSheetLoader
{
    /// <summary>Keys every accepted table must hold: the message of the day and its date.</summary>
    public static readonly string[] RequiredKeys = { "Date", "Message", "Message_android", "Message_ios" };

    /// <summary>
    /// Cuts sheet text into rows of cells. A double quote toggles quoting; inside quotes two double quotes give
    /// one literal quote, and commas and line feeds belong to the cell. Outside quotes a comma ends a cell and
    /// a line feed ends the cell and the row; every other character (a carriage return too) belongs to the cell.
    /// At the end a pending cell or row is closed unless both are empty.
    /// </summary>
    /// <exception cref="FormatException">A quoted cell is still open at the end of the text.</exception>
    public static List<List<string>> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        int quoteRow = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c != '"')
                {
                    cell.Append(c);
                }
                else if (i + 1 < text.Length && text[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else
                {
                    quoted = false;
                }
                continue;
            }
            switch (c)
            {
                case '"':
                    quoted = true;
                    quoteRow = rows.Count + 1;
                    break;
                case ',':
                    row.Add(cell.ToString());
                    cell.Clear();
                    break;
                case '\n':
                    row.Add(cell.ToString());
                    cell.Clear();
                    rows.Add(row);
                    row = new List<string>();
                    break;
                default:
                    cell.Append(c);
                    break;
            }
        }
        // An open quote would swallow every later row into one cell and publish a silently wrong table.
        if (quoted)
        {
            throw new FormatException("quoted cell opened on row " + quoteRow + " is never closed");
        }
        if (cell.Length > 0 || row.Count > 0)
        {
            row.Add(cell.ToString());
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Parses and validates sheet text (a response or the cache file). The table holds every row of at least
    /// two cells: key = first cell trimmed, leading byte-order marks removed (empty keys skipped); value = second
    /// cell trimmed; a later key replaces an earlier one. Errors, in the order tested: "response was empty",
    /// "response exceeded the cache size limit", the parser's message, "response contained no key/value rows",
    /// "response did not contain MOTD data". On failure the table is empty.
    /// </summary>
    public static bool TryParseSheetData(string? text, out Dictionary<string, string> table, out string error)
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "response was empty";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(text) > MaximumCachedSheetBytes)
        {
            error = "response exceeded the cache size limit";
            return false;
        }
        List<List<string>> rows;
        try
        {
            rows = Parse(text);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
        foreach (var row in rows)
        {
            if (row.Count < 2)
            {
                continue;
            }
            string key = row[0].Trim().TrimStart('\uFEFF');
            if (key.Length == 0)
            {
                continue;
            }
            table[key] = row[1].Trim();
        }
        if (table.Count == 0)
        {
            error = "response contained no key/value rows";
            return false;
        }
        foreach (var key in RequiredKeys)
        {
            if (!table.ContainsKey(key))
            {
                table.Clear();
                error = "response did not contain MOTD data";
                return false;
            }
        }
        error = "";
        return true;
    }
}
