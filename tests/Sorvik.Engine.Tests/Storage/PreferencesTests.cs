/*
 * Exercises the static Preferences store against a real file in a temporary folder. The usual path
 * is to set values, Save, drop the memory state with EngineRuntime.Reset or Preferences.Reload,
 * and read again, so that the answer has to come from disk. Other tests plant a damaged file
 * first; the first read then loads it, and the test checks what was salvaged, logged and set
 * aside. Reset also clears the log counters, which lets a test show that a second load is quiet.
 */
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PrefsFile => folder.File(Preferences.FileName);

    [Theory]
    [InlineData(0x3F1AB4E2u)] // 0.6043158f
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x80000000u)] // -0
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF800000u)] // -Infinity
    [InlineData(0xFFC00000u)] // float.NaN
    public void FloatsRoundTripBitExactlyThroughTheFile(uint bits)
    {
        // Works on raw bits because float equality would hide a lost sign: -0 equals 0. The
        // fallback of 1f is none of the rows, so a missing key cannot pass for a round trip.
        float value = BitConverter.UInt32BitsToSingle(bits);
        Preferences.SetFloat("f", value);
        Preferences.Save();
        EngineRuntime.Reset();

        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Preferences.GetFloat("f", 1f)));
    }

    [Fact]
    public void TheFloatOfTheSettingsScreenReadsBackExactly()
    {
        Preferences.SetFloat("audio.volume", 0.6043158f);
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(0.6043158f, Preferences.GetFloat("audio.volume"));
    }

    [Fact]
    public void IntsAndLargeStringsOfAnyCharactersRoundTrip()
    {
        var save = new StringBuilder();
        // Each round adds quotes, a backslash, a surrogate pair, a NUL and a line break, so
        // escaping is tested throughout a text of at least 400,000 characters.
        for (int i = 0; save.Length < 400_000; i++)
        {
            save.Append("{\"unit\":").Append(i).Append(",\"name\":\"Ørn \\\"Ω\\\" 😀\t<&>'\0\r\n\"}");
        }
        string large = save.ToString();
        // An unpaired surrogate has no UTF-8 form, and a plain encoder would turn it into U+FFFD.
        // The store has to keep such text in some other way to return it unchanged.
        const string loneSurrogate = "half \uD800 of a pair \uDC00";
        Preferences.SetInt("min", int.MinValue);
        Preferences.SetInt("max", int.MaxValue);
        Preferences.SetString("save", large);
        Preferences.SetString("odd", loneSurrogate);
        Preferences.SetString("", "the empty key");
        Preferences.Save();
        EngineRuntime.Reset();

        Assert.Equal(int.MinValue, Preferences.GetInt("min"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("max"));
        Assert.Equal(large, Preferences.GetString("save"));
        Assert.Equal(loneSurrogate, Preferences.GetString("odd"));
        Assert.Equal("the empty key", Preferences.GetString(""));
    }

    [Fact]
    public void ReadingAKeyOfAnotherTypeGivesTheDefault()
    {
        Preferences.SetInt("quality", 3);
        Preferences.SetFloat("volume", 0.5f);
        Preferences.SetString("name", "Sorvik");

        // No conversion takes place between kinds: the int 3 is not read as 3f or "3", and the
        // caller's default comes back instead.
        Assert.Equal(-1f, Preferences.GetFloat("quality", -1f));
        Assert.Equal("none", Preferences.GetString("quality", "none"));
        Assert.Equal(7, Preferences.GetInt("volume", 7));
        Assert.Equal(7, Preferences.GetInt("name", 7));
        Assert.Equal(0, Preferences.GetInt("missing"));

        // A key holds one value of one kind, so setting a string replaces the int and GetInt falls
        // back to 0.
        Preferences.SetString("quality", "high");
        Assert.Equal(0, Preferences.GetInt("quality"));
        Assert.Equal("high", Preferences.GetString("quality"));
    }

    [Fact]
    public void DeletedKeysAreGoneAfterSaveAndReload()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.SetInt("c", 3);
        Preferences.DeleteKey("a");
        // Deleting a key that was never set must pass without an exception.
        Preferences.DeleteKey("never-set");
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Preferences.Save();
        Preferences.Reload();

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));

        // Both b and c are still stored at this point, so the later checks prove that the emptied
        // store reached the file.
        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
        Assert.False(Preferences.HasKey("c"));
    }

    [Fact]
    public void SaveReplacesTheFileAndLeavesNoTempFile()
    {
        Preferences.SetString("slot", "first");
        Preferences.Save();
        Preferences.SetString("slot", "second");
        Preferences.Save();

        Assert.True(File.Exists(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        // The wider pattern also catches leftovers with names other than .tmp; only the store
        // itself may match.
        Assert.Single(Directory.GetFiles(folder.Path, "prefs*"));
        Assert.Contains("second", File.ReadAllText(PrefsFile));
        Assert.DoesNotContain("first", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        Preferences.SetInt("kept", 1);
        Preferences.Save();
        // Kept as text so that the comparison below shows neither the set nor the delete reached
        // the disk before a Save.
        string saved = File.ReadAllText(PrefsFile);

        Preferences.SetInt("lost", 2);
        Preferences.DeleteKey("kept");

        Assert.True(Preferences.IsDirty);
        Assert.Equal(saved, File.ReadAllText(PrefsFile));
        // Stands for a restart without saving: the pending set is lost, and the deleted key
        // returns from the file.
        EngineRuntime.Reset();
        Assert.False(Preferences.IsDirty);
        Assert.False(Preferences.HasKey("lost"));
        Assert.Equal(1, Preferences.GetInt("kept"));
    }

    [Fact]
    public void AStoreNobodyChangedWritesNothing()
    {
        Assert.Equal(5, Preferences.GetInt("missing", 5));
        // After a set, a delete and a reload nothing is pending, so Save must not create a file.
        Preferences.SetInt("same", 0);
        Preferences.DeleteKey("same");
        Preferences.Reload();
        Preferences.Save();

        Assert.False(Preferences.IsDirty);
        Assert.False(File.Exists(PrefsFile));
    }

    [Theory]
    [InlineData("garbage \u0001\u00ff{{{")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"volume\": 0.5}")]
    [InlineData("{\"version\": 99, \"entries\": {}}")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        // Compared as bytes later, because the copy set aside must be exact and not a re-encoded
        // text.
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsFile, bytes);

        // The first read triggers the load. Valid JSON of the wrong shape, or with version 99, is
        // treated like garbage: the file moves away and the default is returned.
        Assert.Equal(0.25f, Preferences.GetFloat("volume", 0.25f));

        string aside = Assert.Single(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsFile));
        // One warning has to name both the store and the copy, so that a player can find the old
        // data.
        Assert.Equal(1, Log.WarningCount);
        Assert.Contains(PrefsFile, Log.LastMessage);
        Assert.Contains(aside, Log.LastMessage);

        Preferences.SetFloat("volume", 0.75f);
        Preferences.Save();
        EngineRuntime.Reset();

        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        Assert.Equal(0, Log.WarningCount);
        // Saving the fresh store and loading it again leaves the earlier copy as it was.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData("{\"float\": \"abc\"}", "ill-typed")]
    [InlineData("{\"int\": \"loud\"}", "ill-typed")]
    [InlineData("{\"float\": \"0.5\", \"int\": 1}", "more than one value")]
    [InlineData("{}", "no value")]
    [InlineData("7", "not an object")]
    [InlineData("{\"utf16\": \"%%\"}", "localization")]
    public void OneBadEntryIsDroppedByNameAndEveryOtherEntryAndSlotIsKept(string bad, string reason)
    {
        // The bad entry has one good neighbour before it and two after it, so a reader that stops
        // at the damage would lose the later ones.
        string content = "{\"version\": 1, \"entries\": {\"keybind.forward\": {\"int\": 119}, \"localization\": " + bad
            + ", \"save.slot.field.1\": {\"string\": \"0;1;2|\"}, \"volume\": {\"float\": \"0.5\"}}}";
        File.WriteAllText(PrefsFile, content);
        var logged = new List<string>();
        // The handler must be in place before the first Get below, since that call loads the file
        // and reports the dropped entry.
        Log.MessageLogged += (_, text) => logged.Add(text);

        Assert.Equal((119, "0;1;2|", 0.5f), (Preferences.GetInt("keybind.forward"), Preferences.GetString("save.slot.field.1"), Preferences.GetFloat("volume")));
        Assert.False(Preferences.HasKey("localization"));
        // The last row gives the key itself as its reason, so there only the naming of the entry
        // is checked.
        Assert.Contains(logged, m => m.Contains("\"localization\"") && m.Contains(reason));
        // The file as it was stays beside the store, and the store's file is not moved away.
        string copy = Assert.Single(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(copy));
        // Damage to one entry leads to a copy, whereas a file that is unreadable as a whole is
        // moved.
        Assert.True(File.Exists(PrefsFile));
    }

    // Texts that JSON readers cannot turn into strings: escaped lone surrogates and bytes that are not UTF-8, in
    // a value, in a key and in a float's text. Each drops its entry alone, named as it stands in the file (bytes
    // that are not UTF-8 shown as U+FFFD); "~" marks the byte 0xFF.
    [Theory]
    [InlineData("\"saveNamefield_0\": {\"string\": \"\\udc00\"}", "saveNamefield_0")]
    [InlineData("\"saveNamefield_0\": {\"string\": \"my \\ud800 save\"}", "saveNamefield_0")]
    [InlineData("\"saveNamefield_0\": {\"string\": \"bad ~ byte\"}", "saveNamefield_0")]
    [InlineData("\"saveNamefield_0\": {\"float\": \"0.5~\"}", "saveNamefield_0")]
    [InlineData("\"saveName~field_0\": {\"string\": \"x\"}", "saveName\uFFFDfield_0")]
    [InlineData("\"saveName\\udc00field_0\": {\"string\": \"x\"}", "saveName\\udc00field_0")]
    public void AnUndecodableTextDropsItsEntryAloneAndTheStoreSavesAfterwards(string bad, string named)
    {
        string content = "{\"version\": 1, \"entries\": {\"saveCountfield\": {\"int\": 2}, " + bad
            + ", \"saveNamefield_1\": {\"string\": \"Ørn\"}, \"volume\": {\"float\": \"0.5\"}}}";
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        for (int i = 0; i < bytes.Length; i++)
        {
            // The swap is made after encoding because 0xFF never occurs in UTF-8, so no string
            // could produce it through the encoder.
            if (bytes[i] == (byte)'~')
            {
                bytes[i] = 0xFF;
            }
        }
        File.WriteAllBytes(PrefsFile, bytes);
        var logged = new List<string>();
        Log.MessageLogged += (_, text) => logged.Add(text);

        Assert.Equal((2, "Ørn", 0.5f), (Preferences.GetInt("saveCountfield"), Preferences.GetString("saveNamefield_1"), Preferences.GetFloat("volume")));
        Assert.False(Preferences.HasKey("saveNamefield_0"));
        // An escaped surrogate in a key is logged with its escape as written, while a raw bad byte
        // shows as U+FFFD.
        Assert.Contains(logged, m => m.Contains($"\"{named}\"") && m.Contains("cannot be decoded"));
        string copy = Assert.Single(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));

        // A salvaged store must still be writable. The new file holds the good entries and the
        // added one, so loading it after the reset gives no warning.
        Preferences.SetString("saveNamefield_2", "new");
        Preferences.Save();
        EngineRuntime.Reset();
        Assert.Equal(("Ørn", "new"), (Preferences.GetString("saveNamefield_1"), Preferences.GetString("saveNamefield_2")));
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsReadAsUtf8()
    {
        byte[] body = Encoding.UTF8.GetBytes("{\"version\": 1, \"entries\": {\"saveNamefield_0\": {\"string\": \"Ørn\"}}}");
        // The three leading bytes are the UTF-8 byte order mark. They must be skipped before
        // parsing, or the file would be taken for corrupt and set aside.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. body]);

        Assert.Equal("Ørn", Preferences.GetString("saveNamefield_0"));
        Assert.Equal(0, Log.WarningCount);
        Assert.Empty(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
    }

    [Fact]
    public void AKeyThatIsNotWellFormedUtf16SavesAndReadsBack()
    {
        // Unpaired surrogates have to survive in the key as well as in the value, and must not
        // disturb the plain entry beside them.
        Preferences.SetString("half \uD800 key", "value \uDC00");
        Preferences.SetInt("plain", 1);
        Preferences.Save();
        EngineRuntime.Reset();

        Assert.Equal(("value \uDC00", 1), (Preferences.GetString("half \uD800 key"), Preferences.GetInt("plain")));
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void APreferenceFileThatIsAFolderIsLeftAloneAndSavingSaysWhyOnce()
    {
        // A folder takes the place of the store's file, so it can be neither read nor replaced by
        // a save.
        Directory.CreateDirectory(PrefsFile);
        var failures = new List<string>();
        Preferences.SaveFailed += failures.Add;

        Assert.Equal(3, Preferences.GetInt("a", 3));
        Assert.Contains("is a folder", Log.LastMessage);
        Assert.DoesNotContain("moved", Log.LastMessage);
        Preferences.SetInt("a", 4);
        Preferences.Save();
        // A further change gives the second Save something to write, so the single failure below
        // shows that repeats are not reported again.
        Preferences.SetInt("a", 5);
        Preferences.Save();

        Assert.True(Directory.Exists(PrefsFile));
        Assert.Empty(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Contains("is a folder", Assert.Single(failures));
        // One error covers the failed load and both failed saves together.
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void ASecondCorruptFileDoesNotOverwriteTheFirstCopy()
    {
        File.WriteAllText(PrefsFile, "first bad");
        Preferences.Reload();
        File.WriteAllText(PrefsFile, "second bad");
        Preferences.Reload();

        // The two reloads follow each other closely, yet each copy needs a name of its own.
        // Sorting by content makes the check independent of the order in which the directory lists
        // them.
        var copies = Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first bad", "second bad"], copies);
    }

    [Fact]
    public void ChangingTheDataFolderReadsThatFoldersFile()
    {
        Preferences.SetInt("where", 1);
        Preferences.Save();
        string other = Directory.CreateTempSubdirectory("sorvik-test-").FullName;
        try
        {
            // From here reads must come from the other folder, so the value 1 still in memory may
            // not show through.
            DataFolder.Path = other;
            Assert.Equal(Path.Combine(other, Preferences.FileName), Preferences.FilePath);
            Assert.False(Preferences.HasKey("where"));
            Preferences.SetInt("where", 2);
            Preferences.Save();

            // Switching back has to find 1, which proves that the save of 2 went to the other
            // folder alone.
            DataFolder.Path = folder.Path;
            Assert.Equal(1, Preferences.GetInt("where"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }
}
