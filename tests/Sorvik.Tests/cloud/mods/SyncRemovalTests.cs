/*
 * Drives SubScribedMods.DeleteModFully against real folders in the rig's temporary data folder.
 * Record writes the three preference keys that describe an installed mod, a test adds the
 * subscription state it needs, and after the call it checks the disk, the preferences, the static
 * collections and the count of InstalledMapsChanged events. The last test covers a removal that
 * hits a running download, and how the event treats a handler that throws.
 */
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Storage;
using Sorvik.Tests.Saves;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>Unsubscribing: the installed copy goes unless another subscription uses it, the record always goes, and only maps raise the event.</summary>
public sealed class SyncRemovalTests : IDisposable
{
    private readonly SyncRig rig = new();
    private int mapsChanged;

    public SyncRemovalTests()
    {
        // The event is static, so a handler left behind would go on counting during later tests;
        // Dispose must take it off.
        SubScribedMods.InstalledMapsChanged += CountChange;
    }

    public void Dispose()
    {
        SubScribedMods.InstalledMapsChanged -= CountChange;
        rig.Dispose();
    }

    [Fact]
    public void A_shared_folder_stays_until_its_last_subscription_goes_and_then_raises_the_event_once()
    {
        var mods = new ModsFolder(rig.ModsFolder);
        string folder = Path.GetDirectoryName(mods.Package("rurudarar-" + new string('a', 32), "Shared", "Shared"))!;
        // Both records name one folder, one of them with a closing slash. The two spellings must
        // count as the same place, or removing "first" would delete what "second" still uses.
        Record("first", "FOLDER", folder + "/", 1);
        Record("second", "FOLDER", folder, 1);
        SubScribedMods.owned_mods.AddRange(["first", "second"]);
        SubScribedMods.uuid_to_mod["first"] = new Dictionary<string, object?> { ["TYPE"] = "LEVEL" };
        SubScribedMods.mods_to_download.AddRange(["first", "second", "first"]);
        SubScribedMods.downloadAttempts["first"] = 1;
        SubScribedMods.retryAfter["first"] = 9f;

        SubScribedMods.DeleteModFully("first");

        Assert.True(Directory.Exists(folder));
        Assert.Equal(0, mapsChanged);
        Assert.False(Preferences.HasKey("first_type") || Preferences.HasKey("first_loc") || Preferences.HasKey("first_version"));
        Assert.True(Preferences.HasKey("second_loc"));
        Assert.Equal(["second"], SubScribedMods.owned_mods);
        Assert.Equal(["second"], SubScribedMods.mods_to_download);
        Assert.False(SubScribedMods.uuid_to_mod.ContainsKey("first"));
        Assert.Empty(SubScribedMods.downloadAttempts);
        Assert.Empty(SubScribedMods.retryAfter);
        // The mark stays after the removal; QueueDownload clears it when the mod is subscribed
        // again.
        Assert.Contains("first", SubScribedMods.cancelledDownloads);

        SubScribedMods.DeleteModFully("second");

        Assert.False(Directory.Exists(folder));
        // "second" has no document in uuid_to_mod, so the event must come without one.
        Assert.Equal(1, mapsChanged);
        Assert.False(Preferences.HasKey("second_loc"));
    }

    [Fact]
    public void A_language_mod_removes_its_file_without_a_maps_event()
    {
        Directory.CreateDirectory(rig.LanguageFolder);
        string table = Path.Combine(rig.LanguageFolder, "rurudarar-" + new string('b', 32) + ".csv");
        File.WriteAllText(table, "key,text");
        Record("lang", "FILE", table, 3);
        SubScribedMods.owned_mods.Add("lang");

        SubScribedMods.DeleteModFully("lang");

        Assert.False(File.Exists(table));
        Assert.Equal(0, mapsChanged);
        Assert.False(Preferences.HasKey("lang_type"));
    }

    [Fact]
    public void Places_outside_the_install_folders_are_never_deleted_but_the_record_goes()
    {
        string outsideFolder = Directory.CreateDirectory(Path.Combine(rig.Folder, "Saves")).FullName;
        string outsideFile = Path.Combine(rig.Folder, "keep.csv");
        File.WriteAllText(outsideFile, "x");
        Directory.CreateDirectory(rig.ModsFolder);
        // Three places that must survive: a folder outside Mods, the Mods folder itself, whose
        // removal would take the other installed maps with it, and a file outside Languages.
        Record("folder", "FOLDER", outsideFolder, 1);
        Record("root", "FOLDER", rig.ModsFolder, 1);
        Record("file", "FILE", outsideFile, 1);

        SubScribedMods.DeleteModFully("folder");
        SubScribedMods.DeleteModFully("root");
        SubScribedMods.DeleteModFully("file");

        Assert.True(Directory.Exists(outsideFolder));
        Assert.True(Directory.Exists(rig.ModsFolder));
        Assert.True(File.Exists(outsideFile));
        Assert.Equal(0, mapsChanged);
        Assert.False(Preferences.HasKey("folder_loc") || Preferences.HasKey("root_loc") || Preferences.HasKey("file_loc"));
    }

    [Fact]
    public void Unsubscribing_the_mod_being_downloaded_aborts_it_and_a_failing_handler_does_not_stop_the_others()
    {
        rig.SignIn("ada@example.test");
        var sync = rig.Sync;
        var request = rig.StartSlowRequest(out Task sent);
        var install = new CancellationTokenSource();
        // Puts the synchroniser in the state of a running download by hand. The id in
        // activeDownloadUuid ties the request and the token to a mod, so removing "other" leaves
        // them alone.
        sync.activeDownloadUuid = "busy";
        sync.activeRequest = request;
        sync.activeInstallCancellation = install;

        SubScribedMods.DeleteModFully("other");
        Assert.False(install.IsCancellationRequested);

        SubScribedMods.DeleteModFully("busy");
        Assert.True(install.IsCancellationRequested);
        Assert.True(Sorvik.Engine.Core.MainLoopContext.Instance.PumpUntil(() => sent.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.Contains("busy", SubScribedMods.cancelledDownloads);

        Action failing = () => throw new InvalidOperationException("menu gone");
        // The failing handler sits between two counting ones: the constructor's runs before it and
        // the next one after it, so a count of 2 shows that both ran.
        SubScribedMods.InstalledMapsChanged += failing;
        SubScribedMods.InstalledMapsChanged += CountChange;
        SubScribedMods.NotifyInstalledMapsChanged();
        SubScribedMods.InstalledMapsChanged -= failing;
        // Takes off one of the two equal registrations; Dispose takes off the other.
        SubScribedMods.InstalledMapsChanged -= CountChange;
        Assert.Equal(2, mapsChanged);
        Assert.Contains(rig.Logged, text => text == "Could not refresh the installed map list: menu gone");
    }

    private void CountChange() => mapsChanged++;

    private static void Record(string id, string type, string location, int version)
    {
        Preferences.SetString(id + "_type", type);
        Preferences.SetString(id + "_loc", location);
        Preferences.SetInt(id + "_version", version);
        Preferences.Save();
    }
}
