/*
 * Feeds hand-built central directory bytes to SubScribedMods.ReadRemoteZipDirectory and checks the
 * totals it returns or the exact text of its refusal. The entries come from CraftedZip helpers and
 * are joined into one block, with the entry count passed separately, as a ZIP end record would
 * supply it. Limits are tested on both sides: the last accepted value and the first refused one.
 * The small byte readers and the checked sum beneath the parser are tested directly at the end.
 */
using Sorvik.Cloud.Mods;
using static Sorvik.Tests.Cloud.Mods.CraftedZip;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// The central directory check: folder depth and separators, folder prefixes, unpacked sizes with the ZIP64
/// extra field, and the refusals of empty, encrypted and truncated directories.
/// </summary>
public sealed class RemoteZipDirectoryTests
{
    /// <summary>
    /// The count passed is the true number of entries; tests that need a wrong count or damaged
    /// bytes call the parser directly.
    /// </summary>
    private static RemoteZipInfo Read(params byte[][] entries) => SubScribedMods.ReadRemoteZipDirectory(Concat(entries), entries.Length);

    /// <summary>
    /// Assert.Throws wants exactly InvalidDataException, so an index or overflow error escaping
    /// from the parser fails the test.
    /// </summary>
    private static string Refusal(Func<RemoteZipInfo> read) => Assert.Throws<InvalidDataException>(() => read()).Message;

    /// <summary>
    /// Deep(2) gives "d/d/f.txt": the argument is the number of separators, and each one closes a
    /// further nested folder.
    /// </summary>
    private static string Deep(int separators) => string.Concat(Enumerable.Repeat("d/", separators)) + "f.txt";

    [Fact]
    public void A_name_may_be_sixty_four_folders_deep_but_not_sixty_five()
    {
        var info = Read(Entry(Deep(64), 1));
        // One name with 64 separators has 64 different prefixes, "d", "d/d" and so on, so both
        // counts are 64.
        Assert.Equal((64, 64), (info.PathSeparatorCount, info.DirectoryCount));

        Assert.Equal("The mod archive contains too many nested folders.", Refusal(() => Read(Entry(Deep(65), 1))));
        // 64 backslashes plus a trailing one make 65, so backslashes and the closing separator of
        // a folder entry count towards the depth too.
        Assert.Equal("The mod archive contains too many nested folders.", Refusal(() => Read(Entry(Deep(64).Replace('/', '\\') + "\\", 0), Entry("f", 1))));
    }

    [Fact]
    public void More_than_a_million_separators_in_all_are_refused()
    {
        // 15,625 names of 64 separators make exactly 1,000,000; one more separator passes the limit.
        var entries = Enumerable.Repeat(Entry(Deep(64), 0), 15_625).ToList();
        Assert.Equal(1_000_000, SubScribedMods.ReadRemoteZipDirectory(Concat([.. entries]), entries.Count).PathSeparatorCount);

        entries.Add(Entry("x/y", 0));
        Assert.Equal("The mod archive contains too many nested folders.",
            Refusal(() => SubScribedMods.ReadRemoteZipDirectory(Concat([.. entries]), entries.Count)));
    }

    [Fact]
    public void A_folder_named_with_either_separator_counts_once_and_case_makes_another()
    {
        var info = Read(Entry("maps\\docks.txt"), Entry("maps/harbour.txt"), Entry("Maps/x.txt"), Entry("maps\\sub/y.txt"), Entry("maps/sub\\z.txt"));
        // The separators add up to 1+1+1+2+2 = 7. The folders are "maps", "Maps" and "maps/sub",
        // the last reached through two mixed spellings that must come out as one.
        Assert.Equal((7, 3), (info.PathSeparatorCount, info.DirectoryCount));
    }

    [Theory]
    [InlineData(new uint[] { 0x80000000 }, 2147483648L)]
    [InlineData(new uint[] { 0x7FFFFFFF, 1, 0 }, 2147483648L)]
    [InlineData(new uint[] { 0x80000001 }, -1L)]
    [InlineData(new uint[] { 0x7FFFFFFF, 1, 1 }, -1L)]
    [InlineData(new uint[] { 0xFFFFFFFE }, -1L)]
    public void Sizes_may_sum_to_exactly_two_gibibytes_and_not_a_byte_more(uint[] sizes, long total)
    {
        // A total of -1 marks a refusal. 0x7FFFFFFF + 1 + 0 is exactly 2,147,483,648 and passes,
        // while one byte more does not. 0xFFFFFFFE is the largest plain 32-bit size, since
        // 0xFFFFFFFF sends the reader to the ZIP64 field.
        var entries = sizes.Select((size, i) => Entry("f" + i, size)).ToArray();
        if (total < 0)
        {
            Assert.Equal("The extracted mod is larger than the supported limit.", Refusal(() => Read(entries)));
        }
        else
        {
            Assert.Equal(total, Read(entries).UncompressedBytes);
        }
    }

    [Fact]
    public void A_zip64_size_is_taken_from_its_block_even_behind_another()
    {
        // The unrelated block comes first and must be skipped by its length. In the tag-1 block
        // the first eight bytes are the unpacked size, 1,500,000,000; the 99 behind it must not be
        // added, so with the 7-byte file the sum is 1,500,000,007.
        byte[] extra = Concat(Block(0x000A, Enumerable.Repeat((byte)0xEE, 32).ToArray()), Block(0x0001, Concat(Le64(3_000_000_000 / 2), Le64(99))));
        Assert.Equal(1_500_000_007L, Read(Entry("big.bin", 0xFFFFFFFF, extra), Entry("small.txt", 7)).UncompressedBytes);

        // A short tag-1 block is passed over; padding too short for a block header ends the walk.
        extra = Concat(Block(0x0001, [1, 2, 3, 4]), Block(0x0001, Le64(12)), [0, 0]);
        Assert.Equal(12L, Read(Entry("big.bin", 0xFFFFFFFF, extra)).UncompressedBytes);
    }

    [Theory]
    [InlineData("short tag-1 only", "The level mod is missing its ZIP64 unpacked size.")]
    [InlineData("no extra", "The level mod is missing its ZIP64 unpacked size.")]
    [InlineData("block past the field", "The level mod has invalid ZIP64 metadata.")]
    [InlineData("negative size", "The extracted mod is larger than the supported limit.")]
    [InlineData("over the limit", "The extracted mod is larger than the supported limit.")]
    public void A_zip64_size_that_is_missing_or_broken_is_refused(string shape, string text)
    {
        byte[] extra = shape switch
        {
            "short tag-1 only" => Block(0x0001, [1, 2, 3, 4]),
            "no extra" => [],
            "block past the field" => Block(0x0001, Le64(5))[..10],
            "negative size" => Block(0x0001, Le64(-1)),
            _ => Block(0x0001, Le64(2147483649)),
        };
        Assert.Equal(text, Refusal(() => Read(Entry("big.bin", 0xFFFFFFFF, extra))));
    }

    [Fact]
    public void Entries_that_are_not_whole_or_not_entries_are_refused()
    {
        byte[] entry = Entry("map.txt", 5);
        Assert.Equal("The level mod contains truncated ZIP metadata.", Refusal(() => SubScribedMods.ReadRemoteZipDirectory(entry[..^1], 1)));
        // The bytes hold one whole entry but two are announced, so the reader runs out at the
        // start of the second.
        Assert.Equal("The level mod contains truncated ZIP metadata.", Refusal(() => SubScribedMods.ReadRemoteZipDirectory(entry, 2)));
        // 0x04034b50 marks a local file header, a real ZIP signature but not one that belongs in
        // the central directory.
        Assert.Equal("The level mod has an invalid ZIP directory entry.", Refusal(() => Read(Entry("map.txt", 5, signature: 0x04034b50))));
        // Bit 0 of the flags means encrypted. 0x0009 sets bit 3 as well, so the check has to test
        // the bit and not compare the whole value; the entry comes second, so later entries are
        // checked too.
        Assert.Equal("Encrypted mod archives are not supported.", Refusal(() => Read(Entry("a.txt"), Entry("b.txt", flags: 0x0009))));
        Assert.Equal("The mod archive is empty.", Refusal(() => SubScribedMods.ReadRemoteZipDirectory(entry, 0)));
        // An empty name and names ending in either separator do not count as files, so three
        // entries can still make an empty archive.
        Assert.Equal("The mod archive is empty.", Refusal(() => Read(Entry("", 0), Entry("maps\\", 0), Entry("maps/x/", 0))));

        // Comments and trailing bytes after the counted entries are not read as entries.
        var info = SubScribedMods.ReadRemoteZipDirectory(Concat(Entry("a/b.txt", 4, comment: "note"), [9, 9, 9]), 1);
        Assert.Equal((4L, 1, 1, 1), (info.UncompressedBytes, info.EntryCount, info.PathSeparatorCount, info.DirectoryCount));
    }

    [Fact]
    public void Readers_demand_their_bytes_and_sums_refuse_overflow()
    {
        byte[] data = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        Assert.Equal(0x0807060504030201UL, SubScribedMods.ReadUInt64(data, 0));
        // Offset 7 is the last place where two bytes fit in nine, and the result 0x0908 shows the
        // low byte coming first.
        Assert.Equal(0x0908u, SubScribedMods.ReadUInt16(data, 7));
        // Each call asks for bytes that are not there: eight from offset 2 of nine, a negative
        // offset, a null array and a negative count. int.MaxValue plus 2 would wrap to a negative
        // number, so a bounds check that simply added them would let it through.
        foreach (var read in new Action[] { () => SubScribedMods.ReadUInt64(data, 2), () => SubScribedMods.ReadUInt32(data, -1),
                     () => SubScribedMods.ReadUInt16(null, 0), () => SubScribedMods.RequireBytes(data, int.MaxValue, 2),
                     () => SubScribedMods.RequireBytes(data, 0, -1) })
        {
            Assert.Equal("The level mod contains truncated ZIP metadata.", Assert.Throws<InvalidDataException>(read).Message);
        }
        Assert.Equal(long.MaxValue, SubScribedMods.CheckedAdd(long.MaxValue - 1, 1));
        Assert.Equal("The level mod contains an invalid ZIP size.", Assert.Throws<InvalidDataException>(() => SubScribedMods.CheckedAdd(long.MaxValue, 1)).Message);
        Assert.Equal((byte)'/', SubScribedMods.NormalizeZipSeparator((byte)'\\'));
        Assert.Equal((byte)'a', SubScribedMods.NormalizeZipSeparator((byte)'a'));
    }
}
