using System.Text;

namespace Sorvik.ContentGen.Packages;

/// <summary>
/// Map archives that a mod download must refuse, each with the refusal text its progress row shows after
/// "Download failed: ". Some are refused by the remote inspection of the archive's directory, the others while
/// unpacking or when the unpacked folder is checked; none may leave anything behind. Written by the generator's
/// "hostile-archives OUTDIR" verb with OUTDIR/hostile.txt listing FILE, a tab and the text, one archive a line.
/// </summary>
public static class HostileArchives
{
    public const string UnsafePath = "The map archive contains an unsafe path.";
    public const string LinkedFile = "The map archive contains a linked file.";
    public const string Code = "Map archives containing code are not supported.";

    /// <summary>The list file written next to the archives.</summary>
    public const string ListFile = "hostile.txt";

    private const string Manifest = "{\"_name\": \"Hostile\", \"_version\": \"1.0\", \"_platforms\": 3, \"_content\": 1}\n";

    /// <summary>Every hostile archive: its file name, its bytes and the refusal text it must get.</summary>
    public static IReadOnlyList<(string File, byte[] Bytes, string Refusal)> Build() =>
    [
        ("traversal.zip", Map().Add("../evil.txt", "outside").ToArray(), UnsafePath),
        ("traversal-backslash.zip", Map().Add("..\\evil.txt", "outside").ToArray(), UnsafePath),
        ("absolute.zip", Map().Add("/tmp/evil.txt", "outside").ToArray(), UnsafePath),
        ("drive.zip", Map().Add("C:/evil.txt", "outside").ToArray(), UnsafePath),
        ("nul.zip", Map().Add("Hostile\0.txt", "hidden").ToArray(), UnsafePath),
        ("dotdot-segment.zip", Map().Add("Linux/../../evil.txt", "outside").ToArray(), UnsafePath),
        ("dot-segment.zip", Map().Add("Linux/./evil.txt", "odd").ToArray(), UnsafePath),
        ("link.zip", Map().Add(new ZipCraft.Entry
        {
            Name = "Linux/hostile.assets",
            Data = Encoding.UTF8.GetBytes("/etc/passwd"),
            Host = 3,
            ExternalAttributes = 0xA1FFu << 16,
        }).ToArray(), LinkedFile),
        ("code-js.zip", Map().Add("Linux/script.JS", "alert(1);").ToArray(), Code),
        ("code-dll.zip", Map().Add("Plugins/native.dll", "MZ").ToArray(), Code),
        ("extra-local-entry.zip", Map().Add(new ZipCraft.Entry { Name = "stowaway.txt", Data = Bytes("not in the directory"), LocalOnly = true }).ToArray(),
            "The mod has more ZIP entries than its checked directory."),
        ("larger-local-file.zip", Map().Add(new ZipCraft.Entry { Name = "notes.txt", Data = Bytes("much longer than the directory says"), DirectorySize = 4 }).ToArray(),
            "The mod unpacked to more data than its checked size."),
        ("deeper-local-path.zip", Map().Add(new ZipCraft.Entry { Name = "Linux/deeper/notes.txt", DirectoryName = "Linux/notes.txt", Data = Bytes("moved") }).ToArray(),
            "The mod archive contains more nested folders than its checked directory."),
        ("missing-local-entry.zip", Map().Add(new ZipCraft.Entry { Name = "ghost.txt", DirectoryOnly = true }).ToArray(),
            "The mod's ZIP entries did not match its checked directory."),
        ("encrypted.zip", Map().Add(new ZipCraft.Entry { Name = "secret.txt", Data = Bytes("scrambled"), Encrypted = true }).ToArray(),
            "Encrypted mod archives are not supported."),
        ("folders-only.zip", new ZipCraft().Add("Linux/", "", deflate: false).Add("Windows/", "", deflate: false).ToArray(), "The mod archive is empty."),
        ("too-deep.zip", Map().Add(string.Concat(Enumerable.Repeat("d/", 65)) + "deep.txt", "deep").ToArray(),
            "The mod archive contains too many nested folders."),
        ("too-large.zip", Map()
            .Add(new ZipCraft.Entry { Name = "a.bin", Data = Bytes("a"), DirectorySize = 1L << 30 })
            .Add(new ZipCraft.Entry { Name = "b.bin", Data = Bytes("b"), DirectorySize = (1L << 30) + 1 }).ToArray(),
            "The extracted mod is larger than the supported limit."),
        ("no-locator.zip", new ZipCraft { EndRecordCount = 0xFFFF }.Add("Hostile.info", Manifest).Add("Linux/hostile.scenes", "scenes").ToArray(),
            "Multi-part level mod archives are not supported."),
        ("short-locator.zip", new ZipCraft { EndRecordCount = 0xFFFF }.ToArray(), "The level mod has an invalid ZIP64 locator."),
        ("not-a-zip.zip", Bytes("PK, not really"), "The level mod is not a valid ZIP archive."),
        ("no-directory.zip", Bytes(string.Concat(Enumerable.Repeat("This is text with no archive directory at its end.\n", 4))),
            "The level mod has no valid ZIP directory."),
        ("no-map.zip", new ZipCraft().Add("readme.txt", "There is no map in here.").ToArray(),
            "The archive must contain exactly one scene-only map."),
        ("map-with-code.zip", new ZipCraft()
            .Add("Hostile.info", Manifest.Replace("\"_content\": 1", "\"_content\": 5", StringComparison.Ordinal))
            .Add("Linux/hostile.scenes", "scenes").ToArray(),
            "Maps containing code cannot run in this build."),
    ];

    /// <summary>Writes every archive and the list into <paramref name="outputDirectory"/>; the paths written.</summary>
    public static IReadOnlyList<string> WriteTo(string outputDirectory)
    {
        Directory.CreateDirectory(outputDirectory);
        var written = new List<string>();
        var list = new StringBuilder();
        foreach (var (file, bytes, refusal) in Build())
        {
            string path = Path.Combine(outputDirectory, file);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
            list.Append(file).Append('\t').Append(refusal).Append('\n');
        }
        string listPath = Path.Combine(outputDirectory, ListFile);
        File.WriteAllText(listPath, list.ToString(), new UTF8Encoding(false));
        written.Add(listPath);
        return written;
    }

    /// <summary>A small loadable map (a manifest and a scene bundle for Linux and Windows), the base of most archives.</summary>
    public static ZipCraft Map() => new ZipCraft()
        .Add("Hostile.info", Manifest)
        .Add("Linux/hostile.scenes", "scenes")
        .Add("Windows/hostile.scenes", "scenes");

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
