/*
 * Turns folders of map packages into checked, sorted map records and proves the rules for that.
 * Each test writes manifests and bundles through the ModsFolder, then passes its root and a
 * platform to Catalog.Scan and compares the records that come back. A manifest with a fault still
 * gives a record, whose Problem says why it can't load, so most tests read Problem and the bundle
 * paths together. The constructor resets the engine state and collects warnings, and Dispose
 * removes the files and resets the engine again.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;
using Catalog = Sorvik.Saves.LegacyAssetMapCatalog;

namespace Sorvik.Tests.Saves;

/// <summary>Reading and checking manifests, finding bundles and the bounds of one folder's scan.</summary>
public sealed class LegacyAssetMapCatalogTests : IDisposable
{
    /// <summary>
    /// Scans for this platform look in the "Linux" folder beside the manifest and need the bit of
    /// value 2 in "_platforms".
    /// </summary>
    private const RuntimePlatform linux = RuntimePlatform.LinuxPlayer;
    private readonly ModsFolder mods = new();
    private readonly List<string> warnings = new();

    public LegacyAssetMapCatalogTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // Warnings and anything graver are kept, so a test can show that a scan stayed quiet.
        Log.MessageLogged += (level, text) =>
        {
            if (level >= LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };
    }

    public void Dispose()
    {
        mods.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// "_content" is a sum of bits: 1 for scenes, 2 for assets, 4 for code. So 7 is refused for its
    /// code although both bundles are there, and 2 is refused for having no scene. "_platforms" 29
    /// is 16+8+4+1, which lacks the 2 that Linux needs. Where several problems could apply, the row
    /// expects the one the catalog checks first.
    /// </summary>
    [Theory]
    [InlineData("ok", """{"_platforms":2,"_content":3}""", "m.scenes,m.assets", null)]
    [InlineData("scene only", """{"_platforms":2,"_content":1}""", "m.scenes", null)]
    [InlineData("code with every bundle", """{"_platforms":2,"_content":7}""", "m.scenes,m.assets", Catalog.ProblemCode)]
    [InlineData("assets only", """{"_platforms":2,"_content":2}""", "m.scenes,m.assets", Catalog.ProblemNoScene)]
    [InlineData("other platforms", """{"_platforms":29,"_content":1}""", "m.scenes", Catalog.ProblemNoPlatform)]
    [InlineData("no platform folder", """{"_platforms":2,"_content":1}""", "", Catalog.ProblemPlatformFolder)]
    [InlineData("no scene bundle", """{"_platforms":2,"_content":1}""", "-", Catalog.ProblemSceneBundle)]
    [InlineData("two unnamed scene bundles", """{"_platforms":2,"_content":1}""", "a.scenes,b.scenes", Catalog.ProblemSceneBundle)]
    [InlineData("assets declared, none there", """{"_platforms":2,"_content":3}""", "m.scenes", Catalog.ProblemAssetsBundle)]
    [InlineData("blank", "  \n", "m.scenes", Catalog.ProblemInvalid)]
    [InlineData("null", "null", "m.scenes", Catalog.ProblemInvalid)]
    [InlineData("an array", """[{"_content":1}]""", "m.scenes", Catalog.ProblemInvalid)]
    public void EachManifestGetsTheFirstProblemThatApplies(string what, string json, string bundles, string? problem)
    {
        mods.Write("P/M.info", json);
        // A dash makes an empty platform folder. With no bundle names at all the loop below writes
        // nothing, so the folder itself is missing, which is a different problem.
        if (bundles == "-")
        {
            Directory.CreateDirectory(mods.PathOf("P/Linux"));
        }
        foreach (var bundle in bundles.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (bundle != "-")
            {
                mods.Write("P/Linux/" + bundle);
            }
        }

        var map = Assert.Single(Catalog.Scan(mods.Root, linux));

        // The row's label goes into the message, because the problem texts alone would not tell
        // which manifest failed.
        Assert.True(problem == map.Problem, $"{what}: expected '{problem}', got '{map.Problem}'");
        // CanLoad must be true exactly when there is no problem, and ContainsCode only for the
        // code problem.
        Assert.Equal(problem is null, map.CanLoad);
        Assert.Equal(problem == Catalog.ProblemCode, map.ContainsCode);
        Assert.Equal(mods.PathOf("P/M.info"), map.ManifestPath);
    }

    /// <summary>
    /// The rows are a cut-off object, three members of the wrong kind or size, and a second value
    /// after the first. 4294967296 is 2 to the power 32, one more than an unsigned 32-bit number
    /// can hold. Where one member is at fault, the problem text has to name it.
    /// </summary>
    [Theory]
    [InlineData("{\"_name\":", "")]
    [InlineData("""{"_name":7}""", "_name")]
    [InlineData("""{"_platforms":"2"}""", "_platforms")]
    [InlineData("""{"_content":4294967296}""", "_content")]
    [InlineData("""{"_name":"a"} {}""", "")]
    public void AManifestTheReaderRejectsSaysWhyAfterCouldNotBeRead(string json, string member)
    {
        mods.Write("P/M.info", json);

        var map = Assert.Single(Catalog.Scan(mods.Root, linux));

        Assert.StartsWith(Catalog.ProblemUnreadable, map.Problem);
        Assert.Contains(member, map.Problem!);
        // Nothing from a rejected manifest is used, so the name falls back to the file name
        // without its extension.
        Assert.Equal("M", map.Name);
        Assert.Null(map.Author);
        Assert.Null(map.SceneBundlePath);
    }

    [Fact]
    public void NamesAndTextsComeFromTheManifestAndUnknownMembersAreIgnored()
    {
        // A name of blanks counts as no name, so the record takes "Blank" from the file name.
        mods.Package("A", "Blank", "   ");
        // The surrounding blanks are trimmed from the name, the nested "_extra" is skipped, and of
        // the two "_author" members the later one, Bo, wins.
        mods.Package("B", "Named", "  Harbour  ",
            """{"_name":"NAME","_author":"Ann","_description":"Docks.","_version":"1.2","_engineVersion":"7.1","_extra":[1,{"x":2}],"_platforms":2,"_content":1,"_author":"Bo"}""");

        var maps = Catalog.Scan(mods.Root, linux);

        Assert.Equal(["Blank", "Harbour"], maps.Select(m => m.Name));
        Assert.Null(maps[0].Author);
        var named = maps[1];
        Assert.Equal(("Bo", "Docks.", "1.2", "7.1"), (named.Author, named.Description, named.Version, named.EngineVersion));
        Assert.Equal(mods.PathOf("B/Linux/named.scenes"), named.SceneBundlePath);
        // "_content" is 1, so no assets bundle is declared and the path stays null.
        Assert.Null(named.AssetsBundlePath);
    }

    [Fact]
    public void BundlesAreNamedAfterTheManifestInLowerCaseOrElseTheOnlyOneThere()
    {
        // Both foo.scenes and Foo.scenes are present, and the lower-case form of the manifest's
        // name decides between them.
        mods.Package("Named", "Foo", "Foo", bundles: ["foo.scenes", "foo.assets", "Foo.scenes"]);
        // No bundle here is called foo, so the only one of each kind is taken: bar.scenes and
        // x.assets.
        mods.Package("Only", "Foo", "Bar", bundles: ["bar.scenes", "x.assets"]);
        // Android has its own bit, 8, and its own folder, so the bundle is written there by hand.
        mods.Package("Android", "Foo", "Droid", """{"_name":"NAME","_platforms":8,"_content":1}""", bundles: []);
        mods.Write("Android/Android/foo.scenes");

        var maps = Catalog.Scan(mods.Root, linux);
        var android = Assert.Single(Catalog.Scan(mods.PathOf("Android"), RuntimePlatform.Android));

        Assert.Equal(mods.PathOf("Only/Linux/bar.scenes"), maps.Single(m => m.Name == "Bar").SceneBundlePath);
        Assert.Equal(mods.PathOf("Only/Linux/x.assets"), maps.Single(m => m.Name == "Bar").AssetsBundlePath);
        Assert.Equal(mods.PathOf("Named/Linux/foo.scenes"), maps.Single(m => m.Name == "Foo").SceneBundlePath);
        Assert.Equal(mods.PathOf("Android/Android/foo.scenes"), android.SceneBundlePath);
        Assert.True(android.CanLoad);
    }

    [Fact]
    public void TheAssetsBundleFollowsTheSceneBundleThatWasFound()
    {
        // Going by the manifest's name would give foo.assets. The scene bundle found is
        // bar.scenes, so bar.assets has to win.
        mods.Package("P", "Foo", "Foo", bundles: ["bar.scenes", "bar.assets", "foo.assets"]);

        var map = Assert.Single(Catalog.Scan(mods.Root, linux));

        Assert.Equal(mods.PathOf("P/Linux/bar.assets"), map.AssetsBundlePath);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, Catalog.ProblemTooLarge)]
    public void AManifestOfOneMebibyteIsReadAndOneByteMoreIsTooLarge(int extra, string? problem)
    {
        // The blank before the closing quotes belongs to the "_pad" value: a raw string can't end
        // in a quote that touches its delimiter.
        string head = """{"_platforms":2,"_content":1,"_name":"Big","_pad":" """;
        string tail = "\"}";
        // The padding is the limit less head and tail, so extra 0 gives a file of exactly the
        // limit and extra 1 one byte over it. This works because each character is ASCII and takes
        // one byte.
        var json = head + new string('x', (int)Catalog.MaxManifestBytes - head.Length - tail.Length + extra) + tail;
        mods.Write("P/M.info", json);
        mods.Write("P/Linux/m.scenes");

        var map = Assert.Single(Catalog.Scan(mods.Root, linux));

        // Guards the test's own arithmetic: a byte order mark or another encoding would shift the
        // size and make the result meaningless.
        Assert.Equal(Catalog.MaxManifestBytes + extra, new FileInfo(map.ManifestPath).Length);
        Assert.Equal(problem, map.Problem);
        // A file that is too large isn't read for its name, so the record is called after the
        // file.
        Assert.Equal(problem is null ? "Big" : "M", map.Name);
    }

    [Fact]
    public void ManifestsAreFoundDownToDepthTwelveAndNoDeeper()
    {
        // Builds d1/d2/.../d12. The scanned root counts as depth 0, so d12 is the last level
        // searched and d13 lies beyond it.
        string twelve = string.Join('/', Enumerable.Range(1, 12).Select(i => "d" + i));
        mods.Package(twelve, "Deep", "Deep");
        mods.Package(twelve + "/d13", "Deeper", "Deeper");
        mods.Package(".", "Top", "Top");

        var names = Catalog.Scan(mods.Root, linux).Select(m => m.Name);

        Assert.Equal(["Deep", "Top"], names);
    }

    [Fact]
    public void AScanStopsAt4096RecordsAndStaysSorted()
    {
        // The loop includes MaxMaps itself and so writes one manifest too many, 4097 in all.
        // Spreading them over eight folders makes name order differ from folder order, so a list
        // left in the order of the walk would fail the sorting check.
        for (int i = 0; i <= Catalog.MaxMaps; i++)
        {
            mods.Write($"F{i % 8}/m{i:D4}.info", "{}");
        }

        var maps = Catalog.Scan(mods.Root, linux);

        Assert.Equal(Catalog.MaxMaps, maps.Count);
        Assert.Equal(maps.OrderBy(m => m.Name, StringComparer.OrdinalIgnoreCase).ThenBy(m => m.ManifestPath, StringComparer.OrdinalIgnoreCase), maps);
        // Distinct paths rule out a full count that was reached by listing a manifest twice.
        Assert.Equal(Catalog.MaxMaps, maps.Select(m => m.ManifestPath).Distinct().Count());
    }

    [Fact]
    public void SortingIsByNameThenPathWithoutRegardToCase()
    {
        // "beta" and "Beta" tie when case is ignored, so the path decides and a comes before b. A
        // case-sensitive sort would put "Beta" ahead of "alpha".
        mods.Package("b", "x", "beta");
        mods.Package("a", "x", "Beta");
        mods.Package("c", "x", "alpha");

        var maps = Catalog.Scan(mods.Root, linux);

        Assert.Equal([mods.PathOf("c/x.info"), mods.PathOf("a/x.info"), mods.PathOf("b/x.info")], maps.Select(m => m.ManifestPath));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData("   ")]
    public void AMissingOrBlankFolderGivesNoMapsAndNoWarning(string folder)
    {
        string path = folder == "missing" ? mods.PathOf("nothing/here") : folder;

        Assert.Empty(Catalog.Scan(path, linux));
        // The overload with two folders must treat two absent ones just as quietly.
        Assert.Empty(Catalog.Scan(path, mods.PathOf("also-missing"), linux));
        Assert.Empty(warnings);
    }

    [Fact]
    public void APlatformWithoutBundlesListsNothing()
    {
        mods.Package("P", "m", "M");

        Assert.Empty(Catalog.Scan(mods.Root, RuntimePlatform.WebGLPlayer));
        // The same folder does list its map for Linux, so the empty result above comes from the
        // platform and not from a missing package.
        Assert.Single(Catalog.Scan(mods.Root, linux));
    }

    [Fact]
    public void HasOneLoadableMapNeedsExactlyOneManifestThatLoads()
    {
        mods.Package("One", "a", "A");
        mods.Package("Two", "a", "A");
        mods.Package("Two", "b", "B");
        // This manifest has no bundles, so it gives a record that can't load and must not count as
        // the one map.
        mods.Package("Broken", "a", "A", bundles: []);

        Assert.True(Catalog.HasOneLoadableMap(mods.PathOf("One"), linux));
        Assert.False(Catalog.HasOneLoadableMap(mods.PathOf("Two"), linux));
        Assert.False(Catalog.HasOneLoadableMap(mods.PathOf("Broken"), linux));
        Assert.False(Catalog.HasOneLoadableMap(mods.PathOf("None"), linux));
    }
}
