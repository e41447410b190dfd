using Sorvik.Engine.Diagnostics;

namespace Sorvik.Core;

/// <summary>
/// Problems the player must be told about (damaged content, settings that will not be kept) shown in the
/// message window. A notice told before the window exists waits until it is created; notices told while
/// one is showing join it. Each distinct text is told once per run.
/// </summary>
public static class PlayerNotices
{
    private static readonly List<string> pending = new();
    private static readonly HashSet<string> told = new(StringComparer.Ordinal);
    private static string shown = "";

    static PlayerNotices()
    {
        Sorvik.Engine.Core.EngineRuntime.RegisterReset(() =>
        {
            pending.Clear();
            told.Clear();
            shown = "";
        });
    }

    /// <summary>The message and status windows. Connected when the game assembly loads.</summary>
    public static IMessageWindows Windows { get; set; } = null!;

    /// <summary>Texts told so far in this run, oldest first.</summary>
    public static IReadOnlyCollection<string> Told => told;

    /// <summary>Tells the player <paramref name="text"/> (once per run) and logs it as a warning.</summary>
    public static void Tell(string text)
    {
        if (string.IsNullOrEmpty(text) || !told.Add(text))
        {
            return;
        }
        Log.Warning("Told the player: " + text);
        pending.Add(text);
        Flush();
    }

    /// <summary>Shows the waiting notices when the message window exists (it calls this when it is created).</summary>
    public static void Flush()
    {
        if (pending.Count == 0 || !Windows.IsReady)
        {
            return;
        }
        var parts = new List<string>();
        if (Windows.IsOpenWith(shown) && shown.Length > 0)
        {
            parts.Add(shown);
        }
        parts.AddRange(pending);
        pending.Clear();
        shown = string.Join("\n\n", parts);
        Windows.Display(shown);
    }
}
