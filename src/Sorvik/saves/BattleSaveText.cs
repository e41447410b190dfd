using System.Text;

namespace Sorvik.Saves;

/// <summary>
/// The battle save text: what the player placed on a map, one record per placed object, each followed by
/// exactly one "|" (the last one too). There is no header, version or map name: a save is always restored
/// onto the map that is loaded. A record's kind follows from the template its leading item index names. The
/// same text fills the save slots, the play snapshot (as a list of records) and shared saves. Pure functions,
/// any thread; the messages are the ones the restore logs for a record it cannot rebuild.
/// </summary>
public static class BattleSaveText
{
    /// <summary>Ends every record.</summary>
    public const char RecordTerminator = '|';

    /// <summary>Separates the tokens of a unit record.</summary>
    public const char TokenSeparator = ';';

    /// <summary>Buffer room reserved per save component when composing, characters.</summary>
    public const int CharactersPerRecord = 64;

    /// <summary>
    /// Cuts <paramref name="text"/> at every "|" and appends the non-empty pieces, in order and untrimmed, to
    /// <paramref name="records"/>. Null or empty text adds nothing. Returns the number added.
    /// </summary>
    public static int SplitRecords(string? text, List<string> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }
        int added = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int bar = text.IndexOf(RecordTerminator, start);
            int end = bar >= 0 ? bar : text.Length;
            if (end > start)
            {
                records.Add(text.Substring(start, end - start));
                added++;
            }
            if (bar < 0)
            {
                break;
            }
            start = bar + 1;
        }
        return added;
    }

    /// <summary>The non-empty records of <paramref name="text"/> as a new list (see <see cref="SplitRecords"/>).</summary>
    public static List<string> SplitRecords(string? text)
    {
        var records = new List<string>();
        SplitRecords(text, records);
        return records;
    }

    /// <summary>Appends one record and its terminator.</summary>
    public static StringBuilder AppendRecord(StringBuilder text, string record)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Append(record).Append(RecordTerminator);
    }

    /// <summary>Joins records into a battle save text, each followed by "|".</summary>
    public static string Join(IReadOnlyList<string> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var text = new StringBuilder(records.Count * CharactersPerRecord);
        for (int i = 0; i < records.Count; i++)
        {
            AppendRecord(text, records[i]);
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the item index at the head of any record: everything before the first ";" (the whole record when
    /// there is none), an optional "-" and decimal digits only, no "+" and no white space (the head is not
    /// trimmed), within the signed 32-bit range. False with 0 otherwise.
    /// </summary>
    public static bool TryParseLeadingItemIndex(string? record, out int index)
    {
        index = 0;
        if (string.IsNullOrEmpty(record))
        {
            return false;
        }
        int separator = record.IndexOf(TokenSeparator);
        var head = separator >= 0 ? record.AsSpan(0, separator) : record.AsSpan();
        return SaveNumbers.TryParseInt(head, allowPlus: false, out index);
    }

    /// <summary>Message of a record whose leading item index is unreadable; <paramref name="entry"/> is its 0-based position.</summary>
    public static string InvalidItemIndexMessage(int entry) => "Invalid saved item index in entry " + entry + ".";

    /// <summary>Message of a record whose item index names no catalogue template.</summary>
    public static string NoTemplateMessage(int index) => "ObjectList returned no object for saved item " + index + ".";

    /// <summary>Message of a spawned object that carries no save component.</summary>
    public static string NoSaveComponentMessage(string objectName) => "Spawned saved item has no Save component: " + objectName + ".";

    /// <summary>The error line the restore logs for a record it skips: its 0-based position and the cause.</summary>
    public static string RestoreFailureMessage(int entry, string message) => "Failed to restore saved battle item " + entry + ": " + message;

    /// <summary>The warning for a restored unit placed oddly (<paramref name="note"/> from <see cref="RestoredPlacement.GroundNote"/>).</summary>
    public static string PlacementNoteMessage(int entry, string note) => "Saved battle item " + entry + " " + note + ", as its record says.";

    /// <summary>The error raised for an unreadable leading item index (a format error).</summary>
    public static FormatException InvalidItemIndex(int entry) => new(InvalidItemIndexMessage(entry));

    /// <summary>The error raised when the catalogue has no template for the index (an invalid operation).</summary>
    public static InvalidOperationException NoTemplate(int index) => new(NoTemplateMessage(index));

    /// <summary>The error raised when the spawned object has no save component (a missing member).</summary>
    public static MissingMemberException NoSaveComponent(string objectName) => new(NoSaveComponentMessage(objectName));
}
