/*
 * Drives the mod subscription sync end to end against a rig that answers as the document store,
 * then checks the shared lists in SubScribedMods. A test first sets the subscriptions, mod
 * documents and, where needed, the local records, because signing in is what starts the sync. The
 * rig then runs frames until the sync settles, and the test reads owned_mods, uuid_to_mod,
 * mods_to_download and the count of requests the rig received. Two theories at the end call the
 * version and type checks directly and need no sign-in.
 */
using Sorvik.Engine.Core;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Storage;
using Sorvik.Tests.Saves;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>Reading the subscription list, fetching the mod documents and comparing them with the installed copies.</summary>
public sealed class SyncSubscriptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own rig and Dispose
    /// ends it.
    /// </summary>
    private readonly SyncRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Each_distinct_non_blank_subscription_is_listed_once_in_first_seen_order()
    {
        // The integer 7 has to come out as the text "7", which makes the later string "7" a
        // duplicate. Blank entries drop out, leaving a, 7, b.
        rig.ProfileSubscriptions["uid-1"] = SyncRig.Text("a", " ", "", "a") + ",{\"integerValue\":\"7\"}," + SyncRig.Text("b", "7", "b");
        rig.SignInAndSettle();
        Assert.Equal(["a", "7", "b"], SubScribedMods.owned_mods);
        // None has a document: each is processed without one and nothing is queued.
        Assert.All(SubScribedMods.owned_mods, id => Assert.Null(SubScribedMods.uuid_to_mod[id]));
        Assert.Empty(SubScribedMods.mods_to_download);
    }

    [Fact]
    public async Task A_subscription_written_before_the_list_is_read_is_listed()
    {
        // Signed in, the profile is held; the list is read 3 s later. A subscription written meanwhile must be in it.
        rig.SignIn("ada@example.test");
        // The write happens after sign-in but before the delayed list read, so a list taken from
        // the profile held since sign-in has to include it.
        var written = Sorvik.Cloud.FireBaseInitializer.UpdateSelfSubscriptions(["harbour"]);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => written.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.True(await written);
        rig.FramesUntil(() => rig.Sync.gotmods == 4, "the sync did not reach its queue");
        Assert.Equal(["harbour"], SubScribedMods.owned_mods);
    }

    [Fact]
    public void A_list_read_that_a_subscription_change_overtook_is_read_again()
    {
        rig.SignInAndSettle();
        // Sign-in has already read this profile, so the checks below count from here rather than
        // from zero.
        int before = rig.RequestsTo(SyncRig.DocumentRoot + "PROFILES/uid-1");
        // With no profile held, the list read has to go to the server, which the loop below waits
        // to see.
        Sorvik.Cloud.FireBaseInitializer.profile = null;
        var read = rig.Sync.GetSubscribedModUUID();
        // The answer leaves the server without the change; the change is written before the answer is taken in.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (rig.RequestsTo(SyncRig.DocumentRoot + "PROFILES/uid-1") == before)
        {
            Assert.True(DateTime.UtcNow < deadline, "the profile was not read");
            Thread.Sleep(1);
        }
        // A counted request may not have been answered yet; the pause lets the old list go out.
        // The main loop is not pumped here, so the answer waits.
        Thread.Sleep(100);
        rig.ProfileSubscriptions["uid-1"] = SyncRig.Text("harbour");
        // Raising the edit count is what marks the answer in flight as out of date; changing the
        // server's list alone would go unnoticed.
        SubScribedMods.subscriptionEdits++;
        Assert.True(MainLoopContext.Instance.PumpUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.Equal(["harbour"], SubScribedMods.owned_mods);
        // Two more requests: the read that was overtaken and its repeat.
        Assert.Equal(before + 2, rig.RequestsTo(SyncRig.DocumentRoot + "PROFILES/uid-1"));
    }

    [Fact]
    public void A_document_that_fails_three_times_is_not_fetched_a_fourth_time_and_is_not_queued()
    {
        rig.ProfileSubscriptions["uid-1"] = SyncRig.Text("bad", "good");
        // A null entry makes the read of the document fail, whereas an id with no entry at all
        // counts as having no document.
        rig.Mods["bad"] = null;
        rig.Mods["good"] = SyncRig.Mod("LEVEL", 1);
        rig.SignInAndSettle();
        // Twenty further frames give a fourth attempt the chance to show up before the requests
        // are counted.
        for (int i = 0; i < 20; i++)
        {
            rig.Frame();
        }

        Assert.Equal(3, rig.RequestsTo(SyncRig.DocumentRoot + "MOD/bad?"));
        Assert.Equal(1, rig.RequestsTo(SyncRig.DocumentRoot + "MOD/good?"));
        // The key is present with a null value: the id has been dealt with, which differs from an
        // id not yet processed.
        Assert.True(SubScribedMods.uuid_to_mod.ContainsKey("bad"));
        Assert.Null(SubScribedMods.uuid_to_mod["bad"]);
        // "good" was queued and its download has started (it leaves the queue then); "bad" never was.
        Assert.DoesNotContain("bad", SubScribedMods.mods_to_download);
        Assert.Contains(ModDownloadLog.Outcomes, o => o.Uuid == "good" && o.Attempts >= 1);
        Assert.DoesNotContain(ModDownloadLog.Outcomes, o => o.Uuid == "bad");
        Assert.Contains(rig.Logged, text => text.StartsWith("Could not load mod metadata for 'bad': ", StringComparison.Ordinal));

        // A new read of the list starts the count again.
        var reread = rig.Sync.GetSubscribedModUUID();
        // The profile is still held, so the read ends without a pump and the next lines see the
        // state before any new attempt.
        Assert.True(reread.IsCompleted);
        Assert.Empty(SubScribedMods.attempts);
        Assert.False(SubScribedMods.uuid_to_mod.ContainsKey("bad"));
    }

    [Fact]
    public void Missing_outdated_linked_and_ambiguous_copies_are_queued_and_current_ones_are_not()
    {
        var mods = new ModsFolder(rig.ModsFolder);
        // Pads the key to 32 characters, so "1" gives "rurudarar-" followed by 31 zeros and a 1.
        string Folder(string key) => mods.PathOf("rurudarar-" + key.PadLeft(32, '0'));

        mods.Package(Path.GetFileName(Folder("1")), "Same", "Same");
        // Recorded version 2 equals the version 2 that each document below carries, so this copy
        // is current.
        Record("same", "FOLDER", Folder("1"), 2);
        mods.Package(Path.GetFileName(Folder("2")), "Older", "Older");
        Record("older", "FOLDER", Folder("2"), 1);
        // Shares the valid folder of "same"; a recorded version above the document's, 5 against 2,
        // also counts as current.
        Record("higher", "FOLDER", Folder("1"), 5);
        mods.Package(Path.GetFileName(Folder("3")), "Two", "Two");
        // A second package in the same folder leaves it unclear which one is the mod, so the copy
        // is queued although its version matches.
        mods.Package(Path.GetFileName(Folder("3")), "Other", "Other");
        Record("two", "FOLDER", Folder("3"), 2);
        var target = Directory.CreateTempSubdirectory("sorvik-linked-");
        try
        {
            new ModsFolder(target.FullName).Package("", "Linked", "Linked");
            // The package behind the link is complete and its version current, so only the link
            // itself can cause the queueing.
            Directory.CreateSymbolicLink(Folder("4"), target.FullName);
            Record("linked", "FOLDER", Folder("4"), 2);
            Directory.CreateDirectory(rig.LanguageFolder);
            string table = Path.Combine(rig.LanguageFolder, "rurudarar-" + new string('5', 32) + ".csv");
            File.WriteAllText(table, "key,text");
            Record("lang", "FILE", table, 2);
            Record("lang-gone", "FILE", Path.Combine(rig.LanguageFolder, "gone.csv"), 2);
            // This table exists and its version matches; it is queued only because it lies outside
            // the language folder.
            Record("lang-outside", "FILE", Path.Combine(rig.Folder, "outside.csv"), 2);
            File.WriteAllText(Path.Combine(rig.Folder, "outside.csv"), "key,text");
            Preferences.Save();

            string[] ids = ["same", "older", "higher", "missing", "two", "linked", "lang", "lang-gone", "lang-outside", "odd"];
            rig.ProfileSubscriptions["uid-1"] = SyncRig.Text(ids);
            foreach (string id in ids)
            {
                rig.Mods[id] = SyncRig.Mod(id.StartsWith("lang", StringComparison.Ordinal) ? "LANGUAGE" : "LEVEL", 2);
            }
            // Replaces the LEVEL document from the loop with an unsupported type, so "odd" has no
            // local copy and still stays out of the queue.
            rig.Mods["odd"] = SyncRig.Mod("SCRIPT", 2);
            rig.SignInAndSettle();

            // Sorted before comparing, so the test fixes which ids are queued and not their order.
            Assert.Equal(["lang-gone", "lang-outside", "linked", "missing", "older", "two"], SubScribedMods.mods_to_download.Order(StringComparer.Ordinal));
        }
        finally
        {
            // The link target was created outside the rig's folder, so it is removed here even
            // when an assertion fails.
            Directory.Delete(target.FullName, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\"integerValue\":\"4\"}", true, 4)]
    [InlineData("{\"integerValue\":\"0\"}", true, 0)]
    [InlineData("{\"stringValue\":\" 12 \"}", true, 12)]
    [InlineData("{\"integerValue\":\"-1\"}", false, 0)]
    [InlineData("{\"integerValue\":\"3000000000\"}", false, 0)]
    [InlineData("{\"stringValue\":\"two\"}", false, 0)]
    [InlineData(null, false, 0)]
    public void Versions_are_whole_numbers_of_zero_or_more(string? typed, bool valid, int expected)
    {
        var fields = new Dictionary<string, object?>();
        if (typed is not null)
        {
            // Sends the value through the same parsing as a typed server field. 3000000000 is
            // above int.MaxValue, 2147483647, and is refused; a null case leaves VERSION out
            // altogether.
            fields["VERSION"] = Sorvik.Cloud.FirebaseHelper.TryParseJson(typed, out object? value) ? Sorvik.Cloud.FirebaseHelper.ExtractValue(value) : null;
        }
        Assert.Equal(valid, SubScribedMods.TryGetVersion(fields, out int version));
        Assert.Equal(expected, version);
    }

    [Theory]
    [InlineData("LEVEL", true)]
    [InlineData(" language ", true)]
    [InlineData("Level", true)]
    [InlineData("SCRIPT", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_maps_and_language_tables_are_supported(string? type, bool supported)
    {
        var fields = new Dictionary<string, object?> { ["NAME"] = "x" };
        if (type is not null)
        {
            fields["TYPE"] = type;
        }
        Assert.Equal(supported, SubScribedMods.IsSupportedDownload(fields));
        Assert.False(SubScribedMods.IsSupportedDownload(null));
    }

    /// <summary>
    /// Writes the three preferences that describe an installed copy, for example older_type,
    /// older_loc and older_version. Saving them is left to the caller.
    /// </summary>
    private static void Record(string id, string type, string location, int version)
    {
        Preferences.SetString(id + "_type", type);
        Preferences.SetString(id + "_loc", location);
        Preferences.SetInt(id + "_version", version);
    }
}
