/*
 * Exercises the catalog's scan of map packages on real temporary folders: one preferred Mods
 * folder, one legacy folder, and one outside both that serves as a link target. Tests write
 * packages, manifests or symbolic links there, scan one or both roots, and compare the names,
 * problems and manifest paths that come back. The path rules the scan depends on (containment,
 * equality, managed install keys and the known Mods locations) are also checked directly.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;
using Catalog = Sorvik.Saves.LegacyAssetMapCatalog;

namespace Sorvik.Tests.Saves;

/// <summary>Links, containment, managed install folders and the merge of the two Mods folders.</summary>
public sealed class LegacyAssetMapCatalogFolderTests : IDisposable
{
    private const RuntimePlatform linux = RuntimePlatform.LinuxPlayer;
    /// <summary>
    /// A well-formed managed folder name: the prefix and exactly 32 hex digits. The cases below
    /// alter its length, last digit, letter case or depth.
    /// </summary>
    private const string key = "rurudarar-0123456789abcdef0123456789abcdef";
    private readonly ModsFolder preferred = new();
    private readonly ModsFolder legacy = new();
    private readonly ModsFolder outside = new();

    public LegacyAssetMapCatalogFolderTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose()
    {
        preferred.Dispose();
        legacy.Dispose();
        outside.Dispose();
        EngineRuntime.Reset();
    }

    [Fact]
    public void LinksAreNeverFollowed()
    {
        // A linked package folder is not scanned, a linked manifest is refused, a linked platform folder or
        // bundle is not accepted.
        var elsewhere = outside.Package("Pkg", "far", "Far");
        // This folder must yield no entry at all, which is why three maps are expected from four
        // folders.
        Directory.CreateSymbolicLink(preferred.PathOf("LinkedFolder"), Path.GetDirectoryName(elsewhere)!);
        // The bundle here is an ordinary file, so the linked manifest is the only thing to refuse.
        preferred.Write("Manifest/Linux/near.scenes");
        File.CreateSymbolicLink(preferred.PathOf("Manifest/near.info"), elsewhere);
        preferred.Write("Platform/plat.info", """{"_platforms":2,"_content":1}""");
        Directory.CreateSymbolicLink(preferred.PathOf("Platform/Linux"), outside.PathOf("Pkg/Linux"));
        preferred.Write("Bundle/bund.info", """{"_platforms":2,"_content":1}""");
        // The platform folder is real in this case, so the check has to reach the bundle link
        // inside it.
        Directory.CreateDirectory(preferred.PathOf("Bundle/Linux"));
        File.CreateSymbolicLink(preferred.PathOf("Bundle/Linux/bund.scenes"), outside.PathOf("Pkg/Linux/far.scenes"));

        // Keyed by the folder holding the manifest; a second map from the same folder would make
        // ToDictionary throw.
        var maps = Catalog.Scan(preferred.Root, linux).ToDictionary(m => Path.GetFileName(Path.GetDirectoryName(m.ManifestPath))!, m => m.Problem);

        Assert.Equal(3, maps.Count);
        Assert.Equal(Catalog.ProblemOutside, maps["Manifest"]);
        Assert.Equal(Catalog.ProblemPlatformFolder, maps["Platform"]);
        Assert.Equal(Catalog.ProblemSceneBundle, maps["Bundle"]);
    }

    [Theory]
    [InlineData("/mods", "/mods/a", true)]
    [InlineData("/mods/", "/mods/a/b.info", true)]
    [InlineData("/mods", "/mods", false)]
    [InlineData("/mods", "/mods/", false)]
    [InlineData("/mods", "/modsx/a", false)]
    [InlineData("/mods", "/mods/../etc/passwd", false)]
    [InlineData("/mods", "/mods/a/../../etc", false)]
    [InlineData("/mods", "/Mods/a", false)]
    [InlineData("/mods", "/mods\\a", false)]
    public void WithinMeansStrictlyInsideAfterResolvingDots(string root, string path, bool within)
    {
        // Dots are resolved before comparing, so "/mods/a/../../etc" becomes "/etc" and is
        // outside. The root itself does not count as inside, and "/modsx" shows that a shared text
        // prefix is not enough.
        Assert.Equal(within, Catalog.IsWithin(root, path));
    }

    [Fact]
    public void TheSameFolderWrittenTwoWaysIsScannedOnce()
    {
        preferred.Package("P", "m", "M");

        Assert.True(Catalog.PathsEqual(preferred.Root, preferred.Root + "/"));
        // Scanning both spellings as separate roots would list the package twice.
        Assert.Single(Catalog.Scan(preferred.Root, preferred.Root + "//", linux));
        // Case matters where the separator is not the backslash.
        Assert.False(Catalog.PathsEqual(preferred.Root, preferred.Root.ToUpperInvariant()));
        Assert.False(Catalog.PathsEqual(preferred.Root, null));
    }

    /// <summary>
    /// The rejected names end in a non-hex "g", have 31 or 33 digits, sit one level too deep, or
    /// are a file directly under the root. An accepted key keeps the letter case of its folder.
    /// </summary>
    [Theory]
    [InlineData(key + "/m.info", key)]
    [InlineData("RURUDARAR-0123456789ABCDEF0123456789ABCDEF/sub/m.info", "RURUDARAR-0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("rurudarar-0123456789abcdef0123456789abcdeg/m.info", null)]
    [InlineData("rurudarar-0123456789abcdef0123456789abcde/m.info", null)]
    [InlineData("rurudarar-0123456789abcdef0123456789abcdef0/m.info", null)]
    [InlineData("x/" + key + "/m.info", null)]
    [InlineData(key + ".info", null)]
    public void AManagedInstallFolderIsThePrefixAnd32HexDigitsDirectlyUnderTheRoot(string relative, string? expected)
    {
        bool found = Catalog.TryGetManagedInstallKey(preferred.Root, preferred.PathOf(relative), out var k);

        Assert.Equal(expected is not null, found);
        // A failed lookup gives an empty key, not null.
        Assert.Equal(expected ?? "", k);
    }

    [Fact]
    public void OneManagedInstallIsListedOnceAcrossBothFoldersPreferringACopyThatLoads()
    {
        // The writable copy (upper-case name) cannot load; the one beside the game (lower case) can.
        preferred.Package(key.ToUpperInvariant(), "arctic", "Arctic", bundles: []);
        legacy.Package(key, "arctic", "Arctic");
        // Hand-placed packages have no managed key, so identical copies in the two folders both
        // stay in the list.
        legacy.Package("Hand", "copy", "Copied");
        preferred.Package("Hand", "copy", "Copied");

        var maps = Catalog.Scan(preferred.Root, legacy.Root, linux);

        Assert.Equal(["Arctic", "Copied", "Copied"], maps.Select(m => m.Name));
        // Keys match regardless of letter case, and being loadable outweighs being in the
        // preferred folder.
        Assert.Equal(legacy.PathOf(key + "/arctic.info"), maps[0].ManifestPath);
        Assert.True(maps[0].CanLoad);
    }

    [Fact]
    public void ALoadableManagedCopyIsNotReplacedAndNearlyManagedFoldersAreListedPerManifest()
    {
        preferred.Package(key, "a", "Kept");
        legacy.Package(key, "a", "Dropped", bundles: []);
        // Dropped despite its different manifest name, because a managed install is identified by
        // its folder key alone.
        legacy.Package(key.ToUpperInvariant(), "b", "Dropped too");
        // The last of the 32 digits becomes "g", so this is an ordinary folder and both of its
        // manifests are listed.
        string almost = key[..^1] + "g";
        preferred.Package(almost, "one", "One");
        preferred.Package(almost, "two", "Two");

        var names = Catalog.Scan(preferred.Root, legacy.Root, linux).Select(m => m.Name);

        Assert.Equal(["Kept", "One", "Two"], names);
    }

    [Fact]
    public void TheKnownModsFoldersAreTheDataFoldersAndTheGamesOwn()
    {
        Assert.Equal(Path.Combine(Sorvik.Engine.Storage.DataFolder.Path, "Mods"), Catalog.LegacyModsDirectory);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory.TrimEnd('/'), "Mods"), Catalog.LegacyAdjacentModsDirectory);
        Assert.Equal("/data/Mods", Catalog.ResolveAdjacentModsDirectory(RuntimePlatform.Android, "/app", "/data"));
        // Inside an .app bundle the Mods folder sits beside the bundle, three levels above the
        // executable's folder; without a bundle, as in the next case, it sits directly in the base
        // folder.
        Assert.Equal("/Apps/Mods", Catalog.ResolveAdjacentModsDirectory(RuntimePlatform.OSXPlayer, "/Apps/Sorvik.app/Contents/MacOS/", "/data"));
        Assert.Equal("/opt/sorvik/Mods", Catalog.ResolveAdjacentModsDirectory(RuntimePlatform.OSXPlayer, "/opt/sorvik", "/data"));
        Assert.True(Catalog.IsWithinKnownModsDirectory(Path.Combine(Catalog.LegacyModsDirectory, "a", "b.info")));
        Assert.False(Catalog.IsWithinKnownModsDirectory(Path.Combine(Sorvik.Engine.Storage.DataFolder.Path, "b.info")));
        // A null character cannot occur in a path, and the answer must be false instead of an
        // exception.
        Assert.False(Catalog.IsWithinKnownModsDirectory("\0"));
    }
}
