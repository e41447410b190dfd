using System.Text;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Saves;

public static partial class MapLaunch
{
    /// <summary>The largest battle file "--battle" reads, bytes (64 MB).</summary>
    public const int MaxBattleFileBytes = 64 << 20;

    internal static bool TryReadBattle(string path, out string text)
    {
        try
        {
            text = DropLineBreaksBetweenRecords(RegularFile.ReadAllText(path, MaxBattleFileBytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The battle file '{path}' cannot be read, so the map opens empty: {e.Message}", withStack: false);
            text = "";
            return false;
        }
    }

    /// <summary>
    /// The battle text of a file with the line breaks between its records dropped (those after a record's "|",
    /// before the first record and at the end, as a text editor leaves them, "\r\n" or "\n"): the records themselves
    /// are handed over as they are written.
    /// </summary>
    internal static string DropLineBreaksBetweenRecords(string text)
    {
        if (text.IndexOfAny(['\r', '\n']) < 0)
        {
            return text;
        }
        var kept = new StringBuilder(text.Length);
        bool betweenRecords = true;
        foreach (char c in text)
        {
            if (betweenRecords && c is '\r' or '\n')
            {
                continue;
            }
            kept.Append(c);
            betweenRecords = c == BattleSaveText.RecordTerminator;
        }
        int end = kept.Length;
        while (end > 0 && kept[end - 1] is '\r' or '\n')
        {
            end--;
        }
        return kept.ToString(0, end);
    }
}
