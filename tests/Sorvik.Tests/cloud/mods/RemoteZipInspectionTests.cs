/*
 * Serves crafted ZIP archives from a fake range store and runs SubScribedMods.InspectRemoteZip on
 * them through LoopbackCloud. The store records the start, the inclusive end and the tracked flag
 * of each read, so tests can check which bytes were fetched as well as the result. Inspection
 * reads the tail first, goes through the ZIP64 locator and record if the end record calls for
 * them, and then reads the central directory. The refusal cases start from a valid archive, change
 * one property and expect an exact message.
 */
using System.Text;
using Sorvik.Cloud.Mods;
using static Sorvik.Tests.Cloud.Mods.CraftedZip;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// Remote inspection of a map archive: where its end record is found, the ZIP64 path, the ranges it reads (never
/// more than four, never the whole archive) and the refusals of malformed or split archives.
/// </summary>
public sealed class RemoteZipInspectionTests
{
    /// <summary>
    /// The expected totals follow from these names: 1200 + 800 = 2000 bytes, three entries with the
    /// folder entry included, 1 + 1 + 2 = 4 separators, and the two folders "Harbour" and
    /// "Harbour/music".
    /// </summary>
    private static readonly byte[][] MapEntries =
    [
        Entry("Harbour/", 0),
        Entry("Harbour/map.txt", 1200),
        Entry("Harbour/music/theme.ogg", 800),
    ];

    private static (SubScribedMods Mods, FakeRangeStore Store) Serve(byte[] archive)
    {
        var store = new FakeRangeStore(archive);
        var mods = new SubScribedMods();
        // The reader delegate is replaced, so the requested ranges are answered from the byte
        // array.
        mods.storageRangeReader = store.Read;
        return (mods, store);
    }

    private static RemoteZipInfo Inspect(byte[] archive, out FakeRangeStore store, bool tracked = true)
    {
        var (mods, served) = Serve(archive);
        store = served;
        return LoopbackCloud.Run(() => mods.InspectRemoteZip("mods/harbour.zip", served.Info, tracked));
    }

    private static Exception InspectFailing(byte[] archive)
    {
        var (mods, store) = Serve(archive);
        return LoopbackCloud.RunFailing(() => mods.InspectRemoteZip("mods/harbour.zip", store.Info, true));
    }

    private static void AssertHarbour(RemoteZipInfo info)
    {
        Assert.Equal((2000L, 3, 4, 2), (info.UncompressedBytes, info.EntryCount, info.PathSeparatorCount, info.DirectoryCount));
    }

    [Fact]
    public void An_end_record_with_the_longest_comment_is_found_in_the_tail_and_two_ranges_suffice()
    {
        var zip = Of(MapEntries);
        zip.Leading = 200_000;
        zip.Comment = Enumerable.Repeat((byte)'c', 65535).ToArray();
        byte[] archive = zip.Build();

        AssertHarbour(Inspect(archive, out var store));

        long size = archive.Length;
        // The tail is 65,577 bytes: a 22-byte end record, the longest comment of 65,535, and the
        // 20 bytes before the record where a ZIP64 locator would lie. The second range covers
        // exactly the directory, which starts after the 200,000 leading bytes.
        Assert.Equal(new (long, long, bool)[] { (size - 65577, size - 1, true), (200_000L, 200_000L + zip.Directory.Length - 1, true) }, store.Reads);
    }

    [Fact]
    public void An_archive_shorter_than_the_tail_is_read_from_its_first_byte()
    {
        byte[] archive = Of(MapEntries).Build();
        Assert.True(archive.Length < 65577);

        AssertHarbour(Inspect(archive, out var store, tracked: false));

        // The start is held at zero, since archive length minus 65,577 would be negative here. The
        // false flag must reach the later reads too, not just the first.
        Assert.Equal((0L, archive.Length - 1L, false), store.Reads[0]);
        Assert.All(store.Reads, read => Assert.False(read.Tracked));
    }

    [Fact]
    public void A_false_end_signature_inside_the_comment_is_skipped()
    {
        var zip = Of(MapEntries);
        // A record signature whose comment length does not reach the object's end, then more comment.
        var fake = new byte[22];
        fake[0] = 0x50;
        fake[1] = 0x4b;
        fake[2] = 0x05;
        fake[3] = 0x06;
        // The fake record claims a three-byte comment while 15 bytes follow it, so its end misses
        // the end of the object by 12 and the search has to go on to the real record.
        fake[20] = 3;
        zip.Comment = Concat(Encoding.ASCII.GetBytes("made by hand "), fake, Encoding.ASCII.GetBytes(" trailing words"));

        AssertHarbour(Inspect(zip.Build(), out _));
    }

    [Fact]
    public void A_zip64_archive_is_inspected_with_exactly_four_ranges()
    {
        var zip = Of(MapEntries);
        zip.Zip64 = true;
        zip.Leading = 5000;
        byte[] archive = zip.Build();

        AssertHarbour(Inspect(archive, out var store));

        // Read after Build, so that it describes the finished archive.
        long end = zip.EndRecordOffset;
        long record = 5000 + zip.Directory.Length;
        // In order: the tail, here the whole small archive; the 20-byte locator just before the
        // end record; the 56-byte ZIP64 record; and the directory, which ends where that record
        // begins.
        Assert.Equal(
            new (long, long, bool)[] { (0L, archive.Length - 1L, true), (end - 20, end - 1, true), (record, record + 55, true), (5000L, record - 1, true) },
            store.Reads);
    }

    [Fact]
    public void A_ten_thousand_entry_archive_takes_two_ranges_and_counts_every_entry()
    {
        var entries = new byte[10_000][];
        for (int i = 0; i < entries.Length; i++)
        {
            // The remainder spreads the files over 100 subfolders, so with "pack" there are 101
            // folders, while two separators per name give 20,000.
            entries[i] = Entry("pack/part" + (i % 100) + "/file" + i + ".txt", 3);
        }
        var zip = Of(entries);
        zip.Leading = 1_000_000;

        var info = Inspect(zip.Build(), out var store);

        Assert.Equal((30_000L, 10_000, 20_000, 101), (info.UncompressedBytes, info.EntryCount, info.PathSeparatorCount, info.DirectoryCount));
        Assert.Equal(2, store.Reads.Count);
        // The million leading bytes are not fetched: the sum is the fixed tail plus the directory.
        // Ends are inclusive, hence the + 1 for each range.
        Assert.Equal(65577L + zip.Directory.Length, store.Reads.Sum(r => r.End - r.Start + 1));
    }

    [Theory]
    [InlineData("record at byte 10", "The level mod has an invalid ZIP64 locator.")]
    [InlineData("record after the directory", "Multi-part level mod archives are not supported.")]
    [InlineData("locator on disk 1", "Multi-part level mod archives are not supported.")]
    [InlineData("two disks", "Multi-part level mod archives are not supported.")]
    [InlineData("negative record offset", "The level mod has an invalid ZIP64 directory offset.")]
    [InlineData("record signature wrong", "The level mod has an invalid ZIP64 directory.")]
    [InlineData("record on disk 2", "The level mod has an invalid ZIP64 directory.")]
    [InlineData("record disk 1", "The level mod has an invalid ZIP64 directory.")]
    [InlineData("directory on disk 1", "Multi-part level mod archives are not supported.")]
    [InlineData("directory offset too far", "The level mod ZIP directory is outside the archive.")]
    [InlineData("record counts differ", "Multi-part level mod archives are not supported.")]
    [InlineData("classic on disk 1", "Multi-part level mod archives are not supported.")]
    [InlineData("classic counts differ", "Multi-part level mod archives are not supported.")]
    [InlineData("no entries", "The level mod ZIP directory is invalid or too large.")]
    [InlineData("directory over 8 MiB", "The level mod ZIP directory is invalid or too large.")]
    [InlineData("over 100000 entries", "The level mod ZIP directory is invalid or too large.")]
    [InlineData("directory past the end record", "The level mod ZIP directory is outside the archive.")]
    [InlineData("huge directory offset", "The level mod contains an invalid ZIP size.")]
    [InlineData("shorter than an end record", "The level mod is not a valid ZIP archive.")]
    [InlineData("no end record", "The level mod has no valid ZIP directory.")]
    [InlineData("folders only", "The mod archive is empty.")]
    [InlineData("encrypted entry", "Encrypted mod archives are not supported.")]
    public void Malformed_or_split_archives_are_refused_as_invalid_data(string shape, string text)
    {
        var zip = Of(MapEntries);
        switch (shape)
        {
            case "record at byte 10":
                // Only an end record, ten bytes in: no room for a locator before it.
                zip = new CraftedZip { Leading = 10, TotalEntries = 0xFFFF, EntriesOnDisk = 0xFFFF };
                break;
            case "record after the directory": zip.TotalEntries = 0xFFFF; break;
            case "locator on disk 1": zip.Zip64 = true; zip.LocatorDisk = 1; break;
            case "two disks": zip.Zip64 = true; zip.LocatorDisks = 2; break;
            // The top bit makes this unsigned offset negative once it is held in a signed 64-bit
            // number.
            case "negative record offset": zip.Zip64 = true; zip.RecordOffset = 0x8000000000000000; break;
            // 0x06054b50 is the signature of the classic end record, so it is valid elsewhere in a
            // ZIP but wrong for the ZIP64 record.
            case "record signature wrong": zip.Zip64 = true; zip.RecordSignature = 0x06054b50; break;
            case "record on disk 2": zip.Zip64 = true; zip.RecordDirectoryDisk = 2; break;
            case "record disk 1": zip.Zip64 = true; zip.RecordDisk = 1; break;
            case "directory on disk 1": zip.DirectoryDisk = 1; break;
            case "directory offset too far": zip.DirectoryOffset = (uint)zip.Leading + 10; break;
            case "record counts differ": zip.Zip64 = true; zip.Zip64EntriesOnDisk = 2; break;
            case "classic on disk 1": zip.Disk = 1; break;
            case "classic counts differ": zip.EntriesOnDisk = 2; break;
            case "no entries": zip.EntriesOnDisk = 0; zip.TotalEntries = 0; break;
            // 8,388,609 is 8 × 1,024 × 1,024 plus one, the first size above the limit.
            case "directory over 8 MiB": zip.Zip64 = true; zip.Zip64Size = 8388609; break;
            // Both counts are raised together; if they differed, the archive would be refused as
            // multi-part before its size mattered.
            case "over 100000 entries": zip.Zip64 = true; zip.Zip64Entries = zip.Zip64EntriesOnDisk = 100001; break;
            case "directory past the end record": zip.DirectorySize = (uint)zip.Directory.Length + 1; break;
            // Offset plus directory size passes long.MaxValue, so the checked sum must refuse it
            // instead of wrapping to a small number that looks valid.
            case "huge directory offset": zip.Zip64 = true; zip.Zip64Offset = long.MaxValue - 10; break;
            case "shorter than an end record": return;
            // The comment is declared as three bytes and one is cut off after the build, so the
            // end record points one byte past the object.
            case "no end record": zip.Comment = [1, 2, 3]; break;
            case "folders only": zip = Of(Entry("a/", 0), Entry("a\\b\\", 0)); break;
            case "encrypted entry": zip = Of(Entry("a/map.txt", 5, flags: 1)); break;
        }
        byte[] archive = zip.Build();
        if (shape == "shorter than an end record")
        {
            archive = new byte[21];
        }
        if (shape == "no end record")
        {
            // The comment length no longer reaches the object's end.
            archive = archive[..^1];
        }

        var failure = InspectFailing(archive);

        Assert.IsType<InvalidDataException>(failure);
        Assert.Equal(text, failure.Message);
    }

    [Fact]
    public void No_metadata_is_refused_before_anything_is_read()
    {
        var (mods, store) = Serve([]);
        // With null metadata there is no length to compute a range from, so the refusal must come
        // before the first read.
        var failure = LoopbackCloud.RunFailing(() => mods.InspectRemoteZip("mods/harbour.zip", null, true));
        Assert.Equal("The level mod is not a valid ZIP archive.", Assert.IsType<InvalidDataException>(failure).Message);
        Assert.Empty(store.Reads);
    }

    [Fact]
    public void The_end_record_must_end_exactly_at_the_end_of_the_block()
    {
        byte[] archive = Of(MapEntries).Build();
        // Without a comment the end record is the last 22 bytes. One byte added after it or one
        // cut from it breaks the exact fit and gives -1, while a block holding nothing but the
        // record is found at 0.
        int position = archive.Length - 22;
        Assert.Equal(position, SubScribedMods.FindEndOfCentralDirectory(archive));
        Assert.Equal(-1, SubScribedMods.FindEndOfCentralDirectory(Concat(archive, [0])));
        Assert.Equal(-1, SubScribedMods.FindEndOfCentralDirectory(archive[position..^1]));
        Assert.Equal(0, SubScribedMods.FindEndOfCentralDirectory(archive[position..]));
        Assert.Equal(-1, SubScribedMods.FindEndOfCentralDirectory(null));
    }
}
