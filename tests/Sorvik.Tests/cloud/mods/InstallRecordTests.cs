/*
 * Checks how SubScribedMods names installed copies, records them in Preferences and deletes them
 * again. MapFolder and LanguageFile put real copies on disk under the names the installer would
 * use, and the tests then call one removal method and look at what is left. Whether a copy may go
 * depends on its recorded type, its location and the records of the other ids in owned_mods. That
 * list is static, so it is emptied before and after each test.
 */
using System.Text.Json;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// Install names and records, and the three removals of installed copies: after an update, on unsubscribe, and
/// after an install cancelled by unsubscribing; a location another subscribed mod still records is never removed.
/// </summary>
public sealed class InstallRecordTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-install-records-");
    private readonly string mods;
    private readonly string languages;

    public InstallRecordTests()
    {
        Log.FileEnabled = false;
        SubScribedMods.owned_mods.Clear();
        // Field initialisers run before the constructor body, so the temporary data folder already
        // exists when these two locations are read.
        mods = LegacyAssetMapCatalog.LegacyModsDirectory;
        languages = Localizer.language_location;
        Directory.CreateDirectory(mods);
        Directory.CreateDirectory(languages);
    }

    public void Dispose()
    {
        SubScribedMods.owned_mods.Clear();
        data.Dispose();
    }

    private string MapFolder(string id)
    {
        // The folder name follows from the id alone, so calling this twice with one id returns the
        // same folder, which the cancelled install test relies on.
        string folder = Path.Combine(mods, SubScribedMods.GetStableInstallName(id, ""));
        Directory.CreateDirectory(Path.Combine(folder, "Linux"));
        File.WriteAllText(Path.Combine(folder, "Linux", "map.txt"), id);
        return folder;
    }

    private string LanguageFile(string id)
    {
        string file = Path.Combine(languages, SubScribedMods.GetStableInstallName(id, ".csv"));
        File.WriteAllText(file, "NAME," + id);
        return file;
    }

    [Fact]
    public void OneIdGivesOneNameAndIdsDifferingInCaseGiveTwo()
    {
        string name = SubScribedMods.GetStableInstallName("abc", "");

        // SHA-256 of "abc" begins ba7816bf 8f01cfea 414140de 5dae2223.
        Assert.Equal("rurudarar-ba7816bf8f01cfea414140de5dae2223", name);
        Assert.Equal(name, SubScribedMods.GetStableInstallName("abc", null));
        Assert.NotEqual(name, SubScribedMods.GetStableInstallName("ABC", ""));
        Assert.Equal(name + ".csv", SubScribedMods.GetStableInstallName("abc", ".csv"));
        // The prefix has 10 characters and the digits 32, which makes 42 once the four of ".txt"
        // are taken off. The slashes, dots and Cyrillic letters of the id therefore do not reach
        // the file name.
        Assert.Equal(42, SubScribedMods.GetStableInstallName("Привет/../x", ".txt").Length - 4);
        // The map catalogue recognises the folder as one the installer manages.
        Assert.True(LegacyAssetMapCatalog.TryGetManagedInstallKey(mods, Path.Combine(mods, name, "Linux", "map.json"), out string key));
        Assert.Equal(name, key);
        // A blank id is refused instead of hashed, since all mods without an id would otherwise
        // share one install name.
        foreach (string? blank in new[] { null, "", "  " })
        {
            var refused = Assert.Throws<InvalidDataException>(() => SubScribedMods.GetStableInstallName(blank, ""));
            Assert.Equal("The mod UUID is missing.", refused.Message);
        }
    }

    [Fact]
    public void TheRecordIsSavedWithItsThreeKeys()
    {
        SubScribedMods.SaveInstalledMod("harbour", "FOLDER", "/data/Mods/x", 7);

        // Not dirty means that saving the record has already written it out, so the file can be
        // read directly afterwards.
        Assert.False(Preferences.IsDirty);
        using var saved = JsonDocument.Parse(File.ReadAllText(Preferences.FilePath));
        // Searching the raw text for quoted keys finds them at whatever depth the file stores
        // them.
        string text = saved.RootElement.GetRawText();
        foreach (string key in new[] { "harbour_type", "harbour_version", "harbour_loc" })
        {
            Assert.Contains("\"" + key + "\"", text);
        }
        Assert.Equal("FOLDER", Preferences.GetString("harbour_type"));
        // The default of -1 separates a missing version from a stored one.
        Assert.Equal(7, Preferences.GetInt("harbour_version", -1));
        Assert.Equal("/data/Mods/x", Preferences.GetString("harbour_loc"));
    }

    [Fact]
    public void AnUpdateRemovesThePreviousCopyOnlyWhenItIsSafeToLose()
    {
        string old = MapFolder("old");
        string fresh = MapFolder("new");
        // Same location as the new copy: kept.
        SubScribedMods.RemovePreviousInstall("harbour", "FOLDER", fresh + "/", fresh);
        Assert.True(Directory.Exists(fresh));
        // Recorded by another subscribed mod: kept.
        SubScribedMods.owned_mods.AddRange(["harbour", "", "fort"]);
        SubScribedMods.SaveInstalledMod("fort", "FOLDER", old, 1);
        SubScribedMods.RemovePreviousInstall("harbour", "FOLDER", old, fresh);
        Assert.True(Directory.Exists(old));
        // Once nobody else records it, it goes.
        SubScribedMods.owned_mods.Remove("fort");
        SubScribedMods.RemovePreviousInstall("harbour", "FOLDER", old, fresh);
        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(fresh));

        // Outside the mods folder, or the mods folder itself, or a type that does not match: kept.
        string outside = Path.Combine(data.Path, "Saves");
        Directory.CreateDirectory(outside);
        // None of these four calls may delete anything: a folder outside the mods folder, the mods
        // folder itself, a file recorded as a folder and a folder recorded as a file. The shared
        // assertion follows the last one.
        SubScribedMods.RemovePreviousInstall("harbour", "FOLDER", outside, fresh);
        SubScribedMods.RemovePreviousInstall("harbour", "FOLDER", mods, fresh);
        string table = LanguageFile("pack");
        SubScribedMods.RemovePreviousInstall("harbour", "FOLDER", table, fresh);
        SubScribedMods.RemovePreviousInstall("harbour", "FILE", fresh, table);
        Assert.True(Directory.Exists(outside) && Directory.Exists(mods) && File.Exists(table) && Directory.Exists(fresh));
        // A language file inside the language folder goes; one outside stays.
        string stray = Path.Combine(data.Path, "stray.csv");
        File.WriteAllText(stray, "x");
        // The new location only has to differ from the old one, so the ".new" file is never
        // created.
        SubScribedMods.RemovePreviousInstall("pack", "FILE", stray, table + ".new");
        SubScribedMods.RemovePreviousInstall("pack", "FILE", table, table + ".new");
        Assert.True(File.Exists(stray));
        Assert.False(File.Exists(table));
        // A blank previous location, as with a first install, must simply return.
        SubScribedMods.RemovePreviousInstall("pack", "FILE", "  ", table);
    }

    [Fact]
    public void AnUnsubscribedCopyIsRemovedUnlessAnotherSubscribedModRecordsIt()
    {
        string shared = MapFolder("shared");
        SubScribedMods.owned_mods.AddRange(["harbour", "fort"]);
        SubScribedMods.SaveInstalledMod("harbour", "FOLDER", shared, 1);
        SubScribedMods.SaveInstalledMod("fort", "FOLDER", shared, 1);

        SubScribedMods.RemoveInstalledArtifact("harbour", "FOLDER", shared);
        Assert.True(Directory.Exists(shared));

        // The mod's own record does not protect its copy.
        SubScribedMods.owned_mods.Remove("fort");
        // "harbour" is still in owned_mods and still records this folder, so the search for other
        // users has to skip the mod being removed.
        SubScribedMods.RemoveInstalledArtifact("harbour", "FOLDER", shared);
        Assert.False(Directory.Exists(shared));

        // A recorded folder that is a link into somewhere else loses the link, never what it points at.
        string elsewhere = Path.Combine(data.Path, "Elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "keep.txt"), "mine");
        string link = Path.Combine(mods, SubScribedMods.GetStableInstallName("linked", ""));
        Directory.CreateSymbolicLink(link, elsewhere);
        SubScribedMods.RemoveInstalledArtifact("linked", "FOLDER", link);
        // The target still exists, so Directory.Exists would follow a surviving link and return
        // true; false therefore proves that the link is gone.
        Assert.False(Directory.Exists(link));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(elsewhere, "keep.txt")));

        string table = LanguageFile("pack");
        // The recorded type must agree with what is on disk: the same file survives as "FOLDER"
        // and goes as "FILE".
        SubScribedMods.RemoveInstalledArtifact("pack", "FOLDER", table);
        Assert.True(File.Exists(table));
        SubScribedMods.RemoveInstalledArtifact("pack", "FILE", table);
        Assert.False(File.Exists(table));
        SubScribedMods.RemoveInstalledArtifact("pack", "FILE", "");
    }

    [Theory]
    // The same folder: removed once, nothing else touched.
    [InlineData("FOLDER", "a", "FOLDER", "a")]
    // A new folder beside the old one: both go.
    [InlineData("FOLDER", "a", "FOLDER", "b")]
    // No old copy: the new one goes.
    [InlineData("FOLDER", "", "FOLDER", "b")]
    // A map replaced by a language table: both go.
    [InlineData("FOLDER", "a", "FILE", "t")]
    public void ACancelledInstallRemovesItsCopiesAndItsRecord(string oldType, string oldName, string newType, string newName)
    {
        string bystander = MapFolder("bystander");
        // An empty name stands for having no copy and gives an empty location. Equal names of type
        // FOLDER give the same folder, which is how the first row describes an install over
        // itself.
        string Location(string type, string name) =>
            name.Length == 0 ? "" : type == "FOLDER" ? MapFolder(name) : LanguageFile(name);
        string oldLocation = Location(oldType, oldName);
        string newLocation = Location(newType, newName);
        // Stores the old copy's record as it stands when an update is cancelled, so the removal
        // has all three keys to clear.
        SubScribedMods.SaveInstalledMod("harbour", oldType, oldLocation, 3);

        SubScribedMods.FinishCancelledInstallRemoval("harbour", oldType, oldLocation, newType, newLocation);

        // Both kinds are checked because the type varies by row. For an empty location both calls
        // return false, so that row really tests only the new copy.
        Assert.False(Directory.Exists(oldLocation) || File.Exists(oldLocation));
        Assert.False(Directory.Exists(newLocation) || File.Exists(newLocation));
        // No mod records this folder, yet it stays: the removal touches the locations it is given
        // and does not sweep up unrecorded folders.
        Assert.True(Directory.Exists(bystander));
        Assert.False(Preferences.HasKey("harbour_type") || Preferences.HasKey("harbour_loc") || Preferences.HasKey("harbour_version"));
        // Clearing the keys must also be saved, or the record would return at the next start.
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void QuietDeletesIgnoreBlanksAndMissingPathsAndOnlyLogFailures()
    {
        var messages = new List<string>();
        Action<LogLevel, string> collect = (_, text) => messages.Add(text);
        // The event is static, so the handler is detached in the finally block; left attached, it
        // would go on collecting messages from other tests.
        Log.MessageLogged += collect;
        try
        {
            SubScribedMods.TryDeleteDirectory(null);
            SubScribedMods.TryDeleteDirectory(Path.Combine(data.Path, "missing"));
            SubScribedMods.TryDeleteFile("");
            SubScribedMods.TryDeleteFile(Path.Combine(data.Path, "missing.zip"));
            Assert.Empty(messages);

            string folder = MapFolder("x");
            SubScribedMods.TryDeleteDirectory(folder);
            Assert.False(Directory.Exists(folder));

            // A folder whose parent denies writes cannot be deleted: logged, nothing thrown.
            string locked = Path.Combine(data.Path, "locked");
            string inner = Path.Combine(locked, "inner");
            Directory.CreateDirectory(inner);
            File.WriteAllText(Path.Combine(inner, "f"), "x");
            // Unix file modes do not apply on Windows, and root ignores them, so the failure
            // cannot be provoked there. The finally block still runs after this return.
            if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            {
                return;
            }
            // Removing a folder needs write permission on its parent, which this takes away. The
            // inner folder stays writable, so its file may be deleted before the failure; the
            // assertion below therefore asks only for the folder.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                SubScribedMods.TryDeleteDirectory(inner);
            }
            finally
            {
                // Write permission is restored even if the call throws, because Dispose could not
                // clear the temporary folder without it.
                File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Assert.Contains(messages, text => text.StartsWith("Could not clean temporary folder '" + inner + "': ", StringComparison.Ordinal));
            Assert.True(Directory.Exists(inner));
        }
        finally
        {
            Log.MessageLogged -= collect;
        }
    }
}
