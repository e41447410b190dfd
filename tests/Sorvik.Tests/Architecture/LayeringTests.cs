using System.Text;

namespace Sorvik.Tests.Architecture;

/// <summary>
/// The game's folders import one way: each folder uses <c>core</c> and the folders below it in
/// <see cref="Order"/>, never one above. A call upward goes through an interface in <c>core</c> that the
/// higher folder implements and registers at start-up. Read from the compiled assembly, so a fully
/// qualified name or a partly qualified one counts like a <c>using</c>.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>The game's folders bottom to top. Layers are marked by blank comments; inside a layer
    /// a folder may use the ones listed before it, so the whole table is one order without cycles.</summary>
    internal static readonly string[] Order =
    [
        "core",
        // content and presentation services
        "content", "audio", "graphics", "ui",
        // the world
        "navigation", "scenery",
        // arms and bodies: weapons hand each hit to the damage dispatcher and read and write animation
        // parameters through the crowd gameplay bridge, so both sit below them
        "combat", "CrowdAnimation", "weapons",
        // unit AI with its perception
        "ai",
        // the subsystems that drive units and battles; the cameras and the editor ask the cinematic director
        // whether it is active and blocks input, so it sits below them
        "cinema", "player", "editor", "saves", "cloud",
        "app",
    ];

    /// <summary>Upward uses the test allows: a source file, the folder it may reach, and why.</summary>
    internal static readonly (string File, string ToFolder, string Reason)[] Allowed =
    [
    ];

    static readonly string assemblyPath = Path.Combine(AppContext.BaseDirectory, "Sorvik.dll");

    [Fact]
    public void No_game_folder_uses_a_folder_above_it()
    {
        var references = TypeReferenceReader.Read(assemblyPath, out _);
        var upward = new List<(string File, string From, string To, string FromType, string ToType)>();
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in references)
        {
            int from = Rank(r.FromNamespace), to = Rank(r.ToNamespace);
            if (from == -2 || to == -2) continue;
            if (from < 0) { unknown.Add(r.FromNamespace); continue; }
            if (to < 0) { unknown.Add(r.ToNamespace); continue; }
            if (to <= from) continue;
            string file = Relative(r.File);
            if (Allowed.Any(a => a.File == file && a.ToFolder == Order[to])) continue;
            upward.Add((file, Order[from], Order[to], r.FromType, r.ToType));
        }

        Assert.True(unknown.Count == 0, "Namespaces outside the layer table: " + string.Join(", ", unknown));
        Assert.True(upward.Count == 0, Describe(upward));
    }

    [Fact]
    public void Every_allowed_upward_use_still_exists()
    {
        var references = TypeReferenceReader.Read(assemblyPath, out _);
        var used = references
            .Where(r => Rank(r.FromNamespace) >= 0 && Rank(r.ToNamespace) > Rank(r.FromNamespace))
            .Select(r => (Relative(r.File), Order[Rank(r.ToNamespace)]))
            .ToHashSet();
        var stale = Allowed.Where(a => !used.Contains((a.File, a.ToFolder))).Select(a => a.File + " -> " + a.ToFolder).ToArray();
        Assert.True(stale.Length == 0, "Allowed upward uses that no longer happen: " + string.Join(", ", stale));
    }

    [Fact]
    public void Every_game_namespace_matches_its_folder()
    {
        TypeReferenceReader.Read(assemblyPath, out var types);
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            if (!type.Namespace.StartsWith("Sorvik", StringComparison.Ordinal)) continue;
            foreach (var path in type.Files)
            {
                string file = Relative(path);
                if (!file.StartsWith("src/Sorvik/", StringComparison.Ordinal) || file.Contains("/obj/")) continue;
                string folder = Path.GetDirectoryName(file)!.Replace('\\', '/')["src/".Length..];
                string expected = folder.Replace('/', '.');
                if (!string.Equals(type.Namespace, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{file}: {type.Namespace}.{type.Name} (expected {expected}, any case)");
            }
        }
        Assert.True(wrong.Count == 0, "Namespaces that do not match their folders:\n" + string.Join("\n", wrong));
    }

    /// <summary>The layer rank of a game namespace; -1 for a game namespace the table lacks, -2 for
    /// a namespace outside the game (compiler-generated helpers).</summary>
    static int Rank(string ns)
    {
        if (!ns.StartsWith("Sorvik.", StringComparison.Ordinal)) return -2;
        int end = ns.IndexOf('.', "Sorvik.".Length);
        string top = end < 0 ? ns["Sorvik.".Length..] : ns["Sorvik.".Length..end];
        return Array.FindIndex(Order, f => string.Equals(f, top, StringComparison.OrdinalIgnoreCase));
    }

    static string Relative(string path)
    {
        path = path.Replace('\\', '/');
        int at = path.LastIndexOf("/src/", StringComparison.Ordinal);
        return at < 0 ? path : path[(at + 1)..];
    }

    static string Describe(List<(string File, string From, string To, string FromType, string ToType)> upward)
    {
        var text = new StringBuilder();
        text.AppendLine($"{upward.Count} upward uses between game folders (folder -> folder above it):");
        foreach (var pair in upward.GroupBy(u => (u.From, u.To)).OrderBy(g => g.Key.From).ThenBy(g => g.Key.To))
        {
            text.AppendLine($"{pair.Key.From} -> {pair.Key.To}:");
            foreach (var file in pair.GroupBy(u => u.File).OrderBy(g => g.Key))
                text.AppendLine($"  {file.Key}: " + string.Join(", ", file.Select(u => $"{u.FromType} -> {u.ToType}").Distinct().Order()));
        }
        return text.ToString();
    }
}
