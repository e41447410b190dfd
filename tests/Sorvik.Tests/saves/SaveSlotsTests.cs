/*
 * Pins the storage format of saved battles: a count key per level, and name, content and
 * downloaded keys per slot, numbered from 0 without gaps. Append writes at the end, Delete closes
 * the gap by moving later slots down, and SaveConverter copies slots stored under build indices to
 * the level ids of its table. The tests call Preferences.Reload after a write to compare what is
 * on disk, not just what is in memory. Literal key strings are used in places so that a renamed
 * prefix fails here instead of hiding existing saves.
 */
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>Per-map save slots in the preference store: the keys, appending, deleting by shifting and the one-time conversion.</summary>
public sealed class SaveSlotsTests : IDisposable
{
    /// <summary>
    /// This is also the id the conversion table gives for build index 5, which the conversion test
    /// relies on.
    /// </summary>
    private const string level = "b630a9a3-1e48-4b1f-9bde-9c23610d4a0c";
    private readonly TempDataFolder folder = new("sorvik-slots-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void KeysJoinPrefixLevelIdAndSlot()
    {
        // The count key has no slot suffix, as there is one per level; the other three end in an
        // underscore and the slot number.
        Assert.Equal("saveCount" + level, SaveSlots.CountKey(level));
        Assert.Equal("saveName" + level + "_3", SaveSlots.NameKey(level, 3));
        Assert.Equal("saveContent" + level + "_0", SaveSlots.ContentKey(level, 0));
        Assert.Equal("saveCommunity" + level + "_12", SaveSlots.CommunityKey(level, 12));
        Assert.Equal("saves_converted", SaveSlots.ConvertedKey);
    }

    [Fact]
    public void AppendingWritesTheFourKeysAndSavesTheStoreToDisk()
    {
        // Append returns the slot it wrote, which equals the count before the call: 0, then 1.
        Assert.Equal(0, SaveSlots.Append(level, "First", "0|1|", downloaded: false));
        Assert.Equal(1, SaveSlots.Append(level, "Shared", "5|", downloaded: true));

        Assert.False(Preferences.IsDirty);
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("saveCount" + level));
        Assert.Equal("First", Preferences.GetString("saveName" + level + "_0"));
        Assert.Equal("0|1|", Preferences.GetString("saveContent" + level + "_0"));
        Assert.Equal(0, Preferences.GetInt("saveCommunity" + level + "_0"));
        Assert.Equal(1, Preferences.GetInt("saveCommunity" + level + "_1"));
        Assert.Equal(new SaveSlot("Shared", "5|", true), SaveSlots.Read(level, 1));
    }

    [Fact]
    public void DeletingShiftsLaterSlotsDownAndRemovesTheLastKeys()
    {
        SaveSlots.Append(level, "A", "1|", false);
        SaveSlots.Append(level, "B", "2|", true);
        SaveSlots.Append(level, "C", "3|", true);

        // Slot 2 (C) is copied over slot 1 (B), then the keys of slot 2 are removed; without that
        // removal a stale copy of C would stay behind.
        Assert.True(SaveSlots.Delete(level, 1));

        Assert.False(Preferences.IsDirty);
        Preferences.Reload();
        Assert.Equal(2, SaveSlots.Count(level));
        Assert.Equal(new SaveSlot("A", "1|", false), SaveSlots.Read(level, 0));
        // The downloaded mark moves with its slot.
        Assert.Equal(new SaveSlot("C", "3|", true), SaveSlots.Read(level, 1));
        Assert.False(Preferences.HasKey(SaveSlots.NameKey(level, 2)));
        Assert.False(Preferences.HasKey(SaveSlots.ContentKey(level, 2)));
        Assert.False(Preferences.HasKey(SaveSlots.CommunityKey(level, 2)));

        // Slot 0 is deleted twice on purpose: the first call removes A and moves C into its place,
        // the second removes C.
        Assert.True(SaveSlots.Delete(level, 0));
        Assert.True(SaveSlots.Delete(level, 0));
        // An emptied level keeps a stored count of 0; the default of -1 would show up if the key
        // had been removed.
        Assert.Equal(0, Preferences.GetInt(SaveSlots.CountKey(level), -1));
        Assert.False(Preferences.HasKey(SaveSlots.NameKey(level, 0)));
    }

    /// <summary>
    /// With two slots the valid range is 0 to 1, so 2 is the first number past the end, and -1 and
    /// 7 lie clearly outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(7)]
    public void DeletingASlotThatIsNotThereChangesNothing(int slot)
    {
        SaveSlots.Append(level, "A", "1|", false);
        SaveSlots.Append(level, "B", "2|", false);

        Assert.False(SaveSlots.Delete(level, slot));
        Assert.Equal(2, SaveSlots.Count(level));
        Assert.Equal("B", SaveSlots.Read(level, 1).Name);
    }

    [Fact]
    public void ConversionCopiesOldSlotsAfterExistingOnesOnceAndLeavesOldKeys()
    {
        // Two old slots of build index 5, one of 9; level 5's id already has a slot of its own.
        Preferences.SetInt("saveCount5", 2);
        // Only slot 0 gets a name. Slot 1 of build index 5 has content alone, and is expected to
        // convert with an empty name instead of being skipped.
        Preferences.SetString("saveName5_0", "Old A");
        Preferences.SetString("saveContent5_0", "0|");
        Preferences.SetString("saveContent5_1", "1|");
        Preferences.SetInt("saveCount9", 1);
        Preferences.SetString("saveName9_0", "Old C");
        Preferences.SetString("saveContent9_0", "2|");
        SaveSlots.Append(level, "Mine", "7|", downloaded: true);

        // The result counts converted slots over all levels: two from build index 5 and one from
        // 9.
        Assert.Equal(3, SaveConverter.ConvertLegacySlots());

        Assert.False(Preferences.IsDirty);
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("saves_converted"));
        Assert.Equal(3, SaveSlots.Count(level));
        // The existing slot keeps number 0 and its downloaded mark; the old ones follow in their
        // order and count as not downloaded.
        Assert.Equal(new SaveSlot("Mine", "7|", true), SaveSlots.Read(level, 0));
        Assert.Equal(new SaveSlot("Old A", "0|", false), SaveSlots.Read(level, 1));
        Assert.Equal(new SaveSlot("", "1|", false), SaveSlots.Read(level, 2));
        const string level9 = "92750852-b32a-4f9d-a101-ac52d57e0ad3";
        Assert.Equal(1, SaveSlots.Count(level9));
        Assert.Equal(new SaveSlot("Old C", "2|", false), SaveSlots.Read(level9, 0));
        // Levels with no old slots keep their count untouched (absent).
        Assert.False(Preferences.HasKey(SaveSlots.CountKey(SaveConverter.lvl_to_code[2])));
        // The old keys stay in the store, so a second run would find them again and duplicate the
        // slots if conversion were not marked as done.
        Assert.Equal(2, Preferences.GetInt("saveCount5"));
        Assert.Equal("Old A", Preferences.GetString("saveName5_0"));

        // A second run does nothing.
        Assert.Equal(0, SaveConverter.ConvertLegacySlots());
        Assert.Equal(3, SaveSlots.Count(level));
    }

    [Fact]
    public void ConversionTableMapsBuildIndicesTwoToNine()
    {
        // Eight entries are just enough for indices 2 to 9 inclusive.
        Assert.Equal(8, SaveConverter.lvl_to_code.Count);
        Assert.Equal("1f632914-aa65-4dbc-8fa4-12432cebeb27", SaveConverter.lvl_to_code[2]);
        Assert.Equal("e1654a10-9d84-4386-b96c-78e8e64db72b", SaveConverter.lvl_to_code[8]);
        // The "D" form is 32 hex digits in hyphenated groups without braces. The ids become part
        // of preference keys as text, so another spelling of the same GUID would name different
        // slots.
        Assert.All(SaveConverter.lvl_to_code.Values, id => Assert.True(Guid.TryParseExact(id, "D", out _)));
    }
}
