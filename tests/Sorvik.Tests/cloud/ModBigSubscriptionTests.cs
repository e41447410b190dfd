/*
 * Drives the subscribe button of a ModBig view over ModBigTestCloud and checks the profile PATCH,
 * the owned_mods list and the SubscriptionGate. A test signs in, fills owned_mods, shows a mod,
 * clicks, and pumps SubscriptionTask to its end. To catch a change halfway, a test either holds
 * the gate itself or leaves the Planner's answer open, then alters the session or selection before
 * letting the change go on. Planner and RoomyVolumes supply the download plan and disk figures for
 * the storage check.
 */
using System.Text.Json;
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;

namespace Sorvik.Tests.Cloud;

/// <summary>Subscribing and unsubscribing from the mod detail view: the button's state, the profile write and the checks that end a stale change.</summary>
public sealed class ModBigSubscriptionTests
{
    /// <summary>
    /// The update mask limits the write to SUBSCRIPTIONS, so the other fields of the profile
    /// document stay as they are. uid-1 and id-1 come from the sign-in answer of the test cloud.
    /// </summary>
    private const string SubscriptionsPatch = ModBigTestCloud.DocumentRoot + "/PROFILES/uid-1?updateMask.fieldPaths=SUBSCRIPTIONS&access_token=id-1";

    [Theory]
    [InlineData("mods/harbour.zip", false, true)]
    [InlineData(null, false, false)]
    [InlineData("missing/harbour.zip", false, false)]
    [InlineData(null, true, true)]
    [InlineData("missing/harbour.zip", true, true)]
    public void Subscribing_needs_a_download_for_this_platform_and_unsubscribing_never_does(string? download, bool owned, bool interactable)
    {
        using var cloud = new ModBigTestCloud();
        cloud.SignIn();
        if (owned)
        {
            SubScribedMods.owned_mods.Add("mod-1");
        }

        cloud.Show("mod-1", download: download);

        // A download address alone is not enough: the store answers 404 for anything under
        // "missing", and that counts as not available.
        Assert.Equal(download == "mods/harbour.zip", cloud.View.selectedPlatformAvailable);
        // The button stays enabled in all five cases; only Interactable tells whether it can be
        // pressed.
        Assert.True(cloud.View.subButton!.Enabled);
        Assert.Equal(interactable, cloud.View.subButton.Interactable);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void Unsubscribing_writes_the_list_without_the_mod_and_a_failed_write_keeps_the_owned_list(int status)
    {
        using var cloud = new ModBigTestCloud();
        cloud.SignIn();
        SubScribedMods.owned_mods.AddRange(new[] { "a", "mod-1", "c" });
        cloud.Show("mod-1");
        // Set after Show, so it affects only the write that the click causes.
        cloud.PatchStatus = status;

        cloud.View.subButton!.Click();
        // The click itself blocks the button, before any pumping.
        Assert.False(cloud.View.subButton.Interactable);
        cloud.View.subButton.Click(); // a second press while the change runs does nothing
        ModBigTestCloud.Await(cloud.View.SubscriptionTask!);

        // Exactly one write also proves that the second click had no effect.
        var patch = Assert.Single(cloud.Patches);
        Assert.Equal(SubscriptionsPatch, patch.Url);
        using (var body = JsonDocument.Parse(patch.Body))
        {
            // Firestore wraps each value in its type, so the ids sit under arrayValue, values,
            // stringValue.
            var ids = body.RootElement.GetProperty("fields").GetProperty("SUBSCRIPTIONS").GetProperty("arrayValue").GetProperty("values")
                .EnumerateArray().Select(v => v.GetProperty("stringValue").GetString());
            Assert.Equal(new[] { "a", "c" }, ids);
        }
        if (status != 200)
        {
            // The refused write leaves the local list complete and in its old order.
            Assert.Equal(new[] { "a", "mod-1", "c" }, SubScribedMods.owned_mods);
        }
        // Flag, button and gate must be back to idle after a failed write as well, or no further
        // change could be made.
        Assert.False(cloud.View.updating_sub_state);
        Assert.True(cloud.View.subButton.Interactable);
        Assert.False(ModBig.SubscriptionGate.IsTaken);
    }

    [Theory]
    [InlineData("another mod shown")]
    [InlineData("the same mod shown again")]
    [InlineData("signed out")]
    public void A_change_that_finds_the_selection_or_the_session_gone_after_the_gate_writes_nothing(string change)
    {
        using var cloud = new ModBigTestCloud();
        cloud.SignIn();
        SubScribedMods.owned_mods.Add("mod-1");
        cloud.Show("mod-1");
        // With the gate taken, the change started below has to wait, which gives the test time to
        // alter the selection or the session.
        Assert.True(ModBig.SubscriptionGate.TryEnter()); // another view's change holds the gate

        cloud.View.Subscribe_or_Unsubscribe();
        var pending = cloud.View.SubscriptionTask!;
        switch (change)
        {
            case "another mod shown":
                cloud.Show("mod-2");
                break;
            // Showing the same mod again counts as a new selection, so comparing ids alone would
            // not end the stale change.
            case "the same mod shown again":
                cloud.Show("mod-1");
                break;
            default:
                FireBaseInitializer.SignOut(false);
                break;
        }
        // Lets the waiting change enter the gate, where it finds its selection or session gone.
        ModBig.SubscriptionGate.Release();
        ModBigTestCloud.Await(pending);

        Assert.Empty(cloud.Patches);
        Assert.Equal(new[] { "mod-1" }, SubScribedMods.owned_mods);
        // The stale change has to release the gate on its early way out too.
        Assert.False(ModBig.SubscriptionGate.IsTaken);
        Assert.False(cloud.View.updating_sub_state);
    }

    [Fact]
    public void Subscribing_while_the_mod_sync_cannot_take_downloads_shows_the_refusal_and_subscribes_nothing()
    {
        using var cloud = new ModBigTestCloud();
        cloud.SignIn();
        cloud.Show("mod-1");
        Assert.True(cloud.View.subButton!.Interactable);

        // No ModStorage.Planner is set in this test, so the change is refused before anything is
        // written.
        cloud.View.subButton.Click();
        ModBigTestCloud.Await(cloud.View.SubscriptionTask!);

        Assert.Empty(cloud.Patches);
        Assert.Empty(SubScribedMods.owned_mods);
        Assert.False(SubScribedMods.uuid_to_mod.ContainsKey("mod-1"));
        Assert.True(MessageWindow.windowObject_Static!.ActiveSelf);
        // Only asks for some text, so the wording may change freely.
        Assert.NotEqual("", MessageWindow.wantedText);
        Assert.True(cloud.View.subButton.Interactable);
    }

    [Fact]
    public void Subscribing_after_the_storage_check_writes_the_list_with_the_mod_last_and_hands_the_record_to_the_sync()
    {
        using var cloud = new ModBigTestCloud();
        cloud.SignIn();
        var planner = new Planner(cloud.CacheFolder);
        ModStorage.Planner = planner;
        ModStorage.Volumes = new RoomyVolumes();
        SubScribedMods.owned_mods.AddRange(new[] { "a", "b" });
        cloud.Show("mod-1");

        cloud.View.subButton!.Click();
        // The click has already asked for the plan, and the change now waits for Answer.
        Assert.Equal(new[] { "mods/harbour.zip" }, planner.Asked);
        planner.Answer.SetResult(Planner.Small);
        ModBigTestCloud.Await(cloud.View.SubscriptionTask!);

        var patch = Assert.Single(cloud.Patches);
        Assert.Equal(SubscriptionsPatch, patch.Url);
        // Checks the raw text, so the order counts: the new id goes after the existing ones.
        Assert.Contains("[{\"stringValue\":\"a\"},{\"stringValue\":\"b\"},{\"stringValue\":\"mod-1\"}]", patch.Body);
        Assert.Equal(new[] { "a", "b", "mod-1" }, SubScribedMods.owned_mods);
        // The sync receives the very record instance the view shows, not a copy.
        Assert.Same(cloud.View.mod, SubScribedMods.uuid_to_mod["mod-1"]);
        Assert.True(cloud.View.subButton.Interactable); // now it unsubscribes
    }

    [Theory]
    [InlineData("signed out")]
    [InlineData("another mod shown")]
    public void A_change_of_session_or_selection_during_the_storage_check_subscribes_nothing(string change)
    {
        using var cloud = new ModBigTestCloud();
        cloud.SignIn();
        var planner = new Planner(cloud.CacheFolder);
        ModStorage.Planner = planner;
        ModStorage.Volumes = new RoomyVolumes();
        cloud.Show("mod-1");

        // The change is now waiting for the download plan, and the steps below happen in the
        // meantime.
        cloud.View.subButton!.Click();
        if (change == "signed out")
        {
            FireBaseInitializer.SignOut(false);
        }
        else
        {
            cloud.Show("mod-2");
        }
        // The plan is one that lets a subscription through in the test above, so only the changed
        // session or selection can stop this one.
        planner.Answer.SetResult(Planner.Small);
        ModBigTestCloud.Await(cloud.View.SubscriptionTask!);

        Assert.Empty(cloud.Patches);
        Assert.Empty(SubScribedMods.owned_mods);
        Assert.Empty(SubScribedMods.uuid_to_mod);
        Assert.False(ModBig.SubscriptionGate.IsTaken);
    }

    /// <summary>
    /// Records each location it is asked for and leaves the plan pending until the test completes
    /// Answer, which fixes the moment the storage check goes on.
    /// </summary>
    private sealed class Planner(string cache) : IModDownloadPlanner
    {
        /// <summary>
        /// A plan of 1000 bytes to download and 4000 unpacked in three entries; float.MaxValue
        /// keeps it from expiring during a test.
        /// </summary>
        public static readonly DownloadPlan Small = new()
        {
            StorageInfo = new FirebaseStorageObjectInfo(1000, "7"),
            ZipInfo = new RemoteZipInfo { UncompressedBytes = 4000, EntryCount = 3, PathSeparatorCount = 2, DirectoryCount = 1 },
            ValidUntil = float.MaxValue,
        };

        public bool init => true;

        public string moddownload_location { get; } = cache;

        public List<string> Asked { get; } = new();

        public TaskCompletionSource<DownloadPlan> Answer { get; } = new();

        public Task<DownloadPlan> GetDownloadPlan(string storageLocation, string type, bool trackAsActiveDownload)
        {
            Asked.Add(storageLocation);
            return Answer.Task;
        }
    }

    private sealed class RoomyVolumes : IStorageVolumeQuery
    {
        public bool TryGetAvailableBytes(string folder, out long bytes)
        {
            // 2^40 is 1,099,511,627,776 bytes, far more than the 4000 of the small plan. The L
            // matters: an int shifted by 40 is shifted by only 8 and gives 256.
            bytes = 1L << 40;
            return true;
        }

        public bool TryGetAllocationUnit(string folder, out long bytes)
        {
            bytes = 4096;
            return true;
        }
    }
}
