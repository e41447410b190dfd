/*
 * Exercises the SubScribedMods methods that unpack a map archive, check the unpacked tree and
 * derive file names. Archive bytes come from HostileArchives or ZipCraft and usually go through
 * Install, which takes the expected totals from DirectoryFigures, unpacks into a new folder and
 * then validates the map. Refusals arrive as InvalidDataException and are told apart by their
 * message, so rewording one in SubScribedMods breaks the tests that quote it. xUnit creates one
 * instance per test, so each test has its own temporary folder, while the shared engine runtime is
 * reset before and after.
 */
using System.Buffers.Binary;
using System.Text;
using Sorvik.Cloud.Mods;
using Sorvik.ContentGen.Packages;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// Unpacking map archives against the figures of their checked directory, the refusals of hostile archives (and
/// that nothing lands outside the unpacking folder), the unpacked-map check and the name checks.
/// </summary>
public sealed class ExtractTests : IDisposable
{
    /// <summary>
    /// Root of the tree that FilesOutside walks: a stray file is noticed only when it lands below
    /// this folder, apart from the one /tmp path that the hostile archive test watches itself.
    /// </summary>
    private readonly TempDataFolder data = new("sorvik-extract-");

    public ExtractTests() => EngineRuntime.Reset();

    public void Dispose()
    {
        data.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The cache sits two levels below the root so that a name climbing out of the unpacking folder
    /// by a few levels still lands where FilesOutside looks. Reading the property creates the
    /// folder, and repeated reads are harmless.
    /// </summary>
    private string Cache => Directory.CreateDirectory(Path.Combine(data.Path, "outer", "cache")).FullName;

    /// <summary>What the inspection of the archive's directory reports: bytes, entries, separators.</summary>
    internal static (long Bytes, int Entries, int Separators) DirectoryFigures(byte[] archive)
    {
        // The end record takes 22 bytes when it has no comment, so the search starts there and
        // steps back a byte at a time until the signature matches. The archive must hold that
        // signature, otherwise the offset drops below zero and AsSpan throws.
        int end = archive.Length - 22;
        while (BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end)) != 0x06054b50)
        {
            end--;
        }
        // Within the end record, offset 10 holds the total number of entries and offset 16 the
        // position of the first directory header.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(end + 10));
        int at = (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end + 16));
        long bytes = 0;
        int separators = 0;
        for (int i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 28));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 30));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at + 24));
            // An uncompressed size of all ones means that the real size is in an extra block. For
            // other entries the loop does not run at all, and it stops as soon as the real size
            // has replaced the marker. The bound e + 4 keeps the block's own header inside the
            // extra field.
            for (int e = at + 46 + nameLength; size == uint.MaxValue && e + 4 <= at + 46 + nameLength + extraLength;)
            {
                int blockLength = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(e + 2));
                // Block id 1 is the ZIP64 block. The uncompressed size is its first value when the
                // 32-bit field is all ones, directly after the two-byte id and two-byte length.
                if (BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(e)) == 1)
                {
                    size = BinaryPrimitives.ReadInt64LittleEndian(archive.AsSpan(e + 4));
                }
                // Skips the four header bytes and the data, so a block with 8 data bytes moves e
                // by 12. This lets the ZIP64 block stand behind other blocks.
                e += 4 + blockLength;
            }
            bytes += size;
            // Uses the counter of the code under test, so both sides agree on which characters
            // separate folders.
            separators += SubScribedMods.CountPathSeparators(Encoding.UTF8.GetString(archive, at + 46, nameLength));
            // A directory header is 46 fixed bytes followed by name, extra field and comment. With
            // a 9-byte name and nothing else the next header begins 55 bytes on. The comment
            // length is read through the old value of at, before the addition is stored.
            at += 46 + nameLength + extraLength + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 32));
        }
        return (bytes, count, separators);
    }

    /// <summary>Writes the archive into the cache, unpacks it as its directory says into a fresh "extract-" folder and checks the map.</summary>
    private string Install(byte[] archive, out string extracted, (long, int, int)? figures = null, CancellationToken cancel = default)
    {
        string path = Path.Combine(Cache, "map.zip");
        File.WriteAllBytes(path, archive);
        // Assigned before unpacking starts, so a caller still learns the folder when the unpacking
        // throws. The new GUID lets one test call Install repeatedly without meeting files from an
        // earlier call, while map.zip is simply overwritten.
        extracted = Path.Combine(Cache, "extract-" + Guid.NewGuid().ToString("N"));
        // Passing figures replaces the true totals, which is how a test makes the checked
        // directory disagree with the archive.
        var (bytes, entries, separators) = figures ?? DirectoryFigures(archive);
        SubScribedMods.ExtractZipSafely(path, extracted, bytes, entries, separators, cancel);
        SubScribedMods.ValidateExtractedPlainMap(extracted);
        return path;
    }

    /// <summary>
    /// Lists files and folders below the root, relative to it and in ordinal order, leaving out the
    /// unpacking folder and its contents. With null nothing is left out.
    /// </summary>
    private SortedSet<string> FilesOutside(string? extracted)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var item in Directory.EnumerateFileSystemEntries(data.Path, "*", SearchOption.AllDirectories))
        {
            // The slash added to both sides makes the unpacking folder match itself, yet keeps a
            // sibling whose name merely begins with the same text, such as "extract-ab" beside
            // "extract-a", in the result.
            if (extracted is null || !(item + "/").StartsWith(extracted + "/", StringComparison.Ordinal))
            {
                found.Add(Path.GetRelativePath(data.Path, item));
            }
        }
        return found;
    }

    /// <summary>The hostile archives that pass the directory inspection and must be refused while unpacking or checking the map.</summary>
    public static TheoryData<string> RefusedWhileUnpacking => new()
    {
        "traversal.zip", "traversal-backslash.zip", "absolute.zip", "drive.zip", "nul.zip", "dotdot-segment.zip", "dot-segment.zip",
        "link.zip", "code-js.zip", "code-dll.zip", "extra-local-entry.zip", "larger-local-file.zip", "deeper-local-path.zip",
        "missing-local-entry.zip", "encrypted.zip", "no-map.zip", "map-with-code.zip",
    };

    [Theory]
    [MemberData(nameof(RefusedWhileUnpacking))]
    public void A_hostile_archive_gets_its_refusal_and_writes_nothing_outside_its_unpacking_folder(string file)
    {
        var (_, bytes, refusal) = HostileArchives.Build().Single(a => a.File == file);
        // Compared before and after instead of being required absent, because a file of that name
        // may already exist on the machine.
        bool evilBefore = File.Exists("/tmp/evil.txt");
        string? extracted = null;
        var failure = Assert.Throws<InvalidDataException>(() => Install(bytes, out extracted));
        Assert.Equal(refusal, failure.Message);
        // Only the two cache folders and the archive itself may remain. The expected order is the
        // ordinal order of the sorted set.
        Assert.Equal(new[] { Path.Combine("outer"), Path.Combine("outer", "cache"), Path.Combine("outer", "cache", "map.zip") }, FilesOutside(extracted));
        Assert.Equal(evilBefore, File.Exists("/tmp/evil.txt"));
    }

    [Fact]
    public void Every_hostile_archive_is_listed_once_with_its_text_and_the_list_matches_the_files_written()
    {
        string outDir = Path.Combine(data.Path, "hostile");
        HostileArchives.WriteTo(outDir);
        var lines = File.ReadAllLines(Path.Combine(outDir, HostileArchives.ListFile));
        // Each line is the file name, a tab and the refusal text, in the order Build returns them,
        // so reordering the list on one side only fails here.
        Assert.Equal(HostileArchives.Build().Select(a => a.File + "\t" + a.Refusal), lines);
        Assert.All(HostileArchives.Build(), a => Assert.Equal(a.Bytes, File.ReadAllBytes(Path.Combine(outDir, a.File))));
        Assert.Equal(lines.Length, lines.Select(l => l.Split('\t')[0]).Distinct().Count());
    }

    [Fact]
    public void A_clean_map_unpacks_exactly_with_folders_made_as_its_files_need_them()
    {
        // Each added entry takes a different route through the unpacking: a bare folder, a
        // deflated file in nested folders, a stored file with a descriptor, a ZIP64 size and a
        // backslash name. Install uses the true figures, so the totals must also match to the
        // byte.
        var archive = HostileArchives.Map()
            .Add(new ZipCraft.Entry { Name = "Linux/", Data = [] })
            .Add(new ZipCraft.Entry { Name = "deep/er/file.bin", Data = new byte[200_000], Deflate = true, Descriptor = true })
            .Add(new ZipCraft.Entry { Name = "streamed.txt", Data = Encoding.UTF8.GetBytes("stored, sized after"), Descriptor = true })
            .Add(new ZipCraft.Entry { Name = "zip64.bin", Data = Encoding.UTF8.GetBytes("sixty-four"), Zip64 = true, ExtraBlockFirst = true })
            .Add(new ZipCraft.Entry { Name = "win\\style.txt", Data = Encoding.UTF8.GetBytes("backslash") })
            .ToArray();
        Install(archive, out string extracted);
        Assert.Equal("scenes", File.ReadAllText(Path.Combine(extracted, "Linux", "hostile.scenes")));
        Assert.Equal(200_000, new FileInfo(Path.Combine(extracted, "deep", "er", "file.bin")).Length);
        Assert.Equal("sixty-four", File.ReadAllText(Path.Combine(extracted, "zip64.bin")));
        Assert.Equal("stored, sized after", File.ReadAllText(Path.Combine(extracted, "streamed.txt")));
        // The backslash acts as a folder separator, so the file lands in a folder "win" and not
        // under one name containing a backslash.
        Assert.Equal("backslash", File.ReadAllText(Path.Combine(extracted, "win", "style.txt")));
    }

    [Fact]
    public void Unpacking_streams_each_file_through_its_one_buffer_without_holding_it_in_memory()
    {
        var noise = new byte[12_000_000];
        // Half random and half zero bytes, so the deflated entry has both a part that hardly
        // shrinks and one that shrinks greatly. The fixed seed keeps the data the same on each
        // run.
        new Random(3).NextBytes(noise.AsSpan(0, 6_000_000));
        var archive = HostileArchives.Map()
            .Add(new ZipCraft.Entry { Name = "big/packed.bin", Data = noise, Deflate = true })
            .Add(new ZipCraft.Entry { Name = "big/stored.bin", Data = noise })
            .ToArray();
        string path = Path.Combine(Cache, "map.zip");
        File.WriteAllBytes(path, archive);
        var (bytes, entries, separators) = DirectoryFigures(archive);
        // An unmeasured first run absorbs one-off costs such as JIT compilation, which would
        // otherwise count against the allowance below.
        SubScribedMods.ExtractZipSafely(path, Path.Combine(Cache, "extract-warm"), bytes, entries, separators, CancellationToken.None);

        long allocated = AllocationCount.Once(() =>
            SubScribedMods.ExtractZipSafely(path, Path.Combine(Cache, "extract-measured"), bytes, entries, separators, CancellationToken.None));
        // The lower bound shows that the buffer was allocated within the measured call, and the
        // upper one leaves 65,536 bytes for everything else while two files of 12,000,000 bytes
        // are written.
        Assert.InRange(allocated, SubScribedMods.ExtractBufferBytes, SubScribedMods.ExtractBufferBytes + 64 * 1024);
        Assert.Equal(noise, File.ReadAllBytes(Path.Combine(Cache, "extract-measured", "big", "stored.bin")));
    }

    [Theory]
    [InlineData(64, null)]
    [InlineData(65, "The mod archive contains more nested folders than its checked directory.")]
    public void A_name_may_hold_64_separators_but_not_65(int separators, string? refusal)
    {
        // The backslash supplies the last separator: for 64 the name has 63 "d/" parts plus one
        // backslash. The totals given to Install are correct in both rows, so the refusal at 65
        // comes from the limit on a single name and not from a wrong total.
        var archive = HostileArchives.Map().Add(string.Concat(Enumerable.Repeat("d/", separators - 1)) + "x\\deep.txt", "deep").ToArray();
        if (refusal is null)
        {
            Install(archive, out _);
        }
        else
        {
            Assert.Equal(refusal, Assert.Throws<InvalidDataException>(() => Install(archive, out _)).Message);
        }
    }

    /// <summary>
    /// Each row puts one figure out of range and keeps the other two acceptable; 2147483649 is 2^31
    /// + 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 0)]
    [InlineData(2147483649, 1, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(10, 100001, 0)]
    [InlineData(10, 1, -1)]
    [InlineData(10, 1, 1000001)]
    public void Figures_outside_the_limits_are_refused_before_the_archive_is_opened(long bytes, int entries, int separators)
    {
        // The archive is never written. Opening it would raise a file-not-found error instead of
        // InvalidDataException, so the expected type proves that the figures are checked first.
        var failure = Assert.Throws<InvalidDataException>(() => SubScribedMods.ExtractZipSafely(Path.Combine(Cache, "missing.zip"),
            Path.Combine(Cache, "extract-x"), bytes, entries, separators, CancellationToken.None));
        Assert.Equal("The mod's unpacked size is invalid.", failure.Message);
    }

    [Fact]
    public void Figures_the_archive_does_not_reach_or_passes_are_refused_by_name()
    {
        byte[] archive = HostileArchives.Map().ToArray();
        var (bytes, entries, separators) = DirectoryFigures(archive);
        (long, int, int)[] cases = [(bytes + 1, entries, separators), (bytes - 1, entries, separators), (bytes, entries + 1, separators),
            (bytes, entries, separators + 1), (bytes, entries - 1, separators), (bytes, entries, separators - 1)];
        // Paired with cases by index, so the two arrays must be changed together. A figure set too
        // high is noticed when the archive ends short of it, and one set too low when the
        // unpacking passes it.
        string[] texts = ["The mod's unpacked size did not match its checked size.", "The mod unpacked to more data than its checked size.",
            "The mod's ZIP entries did not match its checked directory.", "The mod's ZIP paths did not match its checked directory.",
            "The mod has more ZIP entries than its checked directory.", "The mod archive contains more nested folders than its checked directory."];
        for (int i = 0; i < cases.Length; i++)
        {
            Assert.Equal(texts[i], Assert.Throws<InvalidDataException>(() => Install(archive, out _, cases[i])).Message);
        }
        // A lone folder entry gives one entry and zero bytes, which the limits on the figures
        // accept, so the refusal is about having no files.
        Assert.Equal("The mod archive is empty.", Assert.Throws<InvalidDataException>(() =>
            Install(new ZipCraft().Add("only/", "", deflate: false).ToArray(), out _)).Message);
    }

    [Fact]
    public void A_name_given_twice_fails_as_an_input_output_error()
    {
        var archive = HostileArchives.Map().Add("Linux/hostile.scenes", "again").ToArray();
        // InvalidDataException does not derive from IOException, so this failure stays distinct
        // from the refusals. The directory counts both entries, hence the figures agree and only
        // the name collides.
        Assert.ThrowsAny<IOException>(() => Install(archive, out _));
    }

    [Fact]
    public void A_cancelled_unpacking_on_a_worker_ends_cancelled_for_the_awaiting_main_loop()
    {
        var archive = HostileArchives.Map().Add(new ZipCraft.Entry { Name = "big.bin", Data = new byte[2_000_000], Deflate = true }).ToArray();
        string path = Path.Combine(Cache, "map.zip");
        File.WriteAllBytes(path, archive);
        var (bytes, entries, separators) = DirectoryFigures(archive);
        using var cancel = new CancellationTokenSource();
        // Cancelled before the work starts, so the outcome does not depend on timing.
        cancel.Cancel();
        // Installing the main loop context replaces the thread's current one, which the finally
        // block puts back so that later tests on this thread are unaffected.
        var previous = SynchronizationContext.Current;
        try
        {
            MainLoopContext.Install();
            var task = WorkerTask.Run(token => SubScribedMods.ExtractZipSafely(path, Path.Combine(Cache, "extract-c"), bytes, entries, separators, token),
                cancel.Token);
            // Pumps the main loop until the task completes; the time limit turns a stuck task into
            // a failed assertion instead of a hang.
            Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
            Assert.True(task.IsCanceled);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        // Called directly as well, because a worker given a cancelled token could end cancelled
        // without ever entering the unpacking. Throws demands exactly this type, not a derived
        // one.
        Assert.Throws<OperationCanceledException>(() => SubScribedMods.ExtractZipSafely(path, Path.Combine(Cache, "extract-d"), bytes, entries,
            separators, cancel.Token));
    }

    [Fact]
    public void The_unpacked_map_check_finds_links_code_in_capitals_and_the_wrong_number_of_maps()
    {
        // Starts from a valid map and introduces one defect at a time, removing the code file and
        // the link before the next step so that each refusal has a single cause.
        Install(HostileArchives.Map().ToArray(), out string extracted);

        File.WriteAllText(Path.Combine(extracted, "Linux", "readme.Txt"), "fine");
        SubScribedMods.ValidateExtractedPlainMap(extracted);

        string code = Path.Combine(extracted, "Linux", "menu.CS");
        File.WriteAllText(code, "class X {}");
        Assert.Equal("Map archives containing code are not supported.",
            Assert.Throws<InvalidDataException>(() => SubScribedMods.ValidateExtractedPlainMap(extracted)).Message);
        File.Delete(code);

        string link = Path.Combine(extracted, "Linux", "hostile.assets");
        File.CreateSymbolicLink(link, "/etc/hostname");
        Assert.Equal("The map archive contains a linked file.",
            Assert.Throws<InvalidDataException>(() => SubScribedMods.ValidateExtractedPlainMap(extracted)).Message);
        File.Delete(link);

        Directory.CreateDirectory(Path.Combine(extracted, "second"));
        // A second .info file in another folder is enough to make the tree count as more than one
        // map.
        File.Copy(Path.Combine(extracted, "Hostile.info"), Path.Combine(extracted, "second", "Other.info"));
        Assert.Equal("The archive must contain exactly one scene-only map.",
            Assert.Throws<InvalidDataException>(() => SubScribedMods.ValidateExtractedPlainMap(extracted)).Message);
    }

    [Theory]
    [InlineData("mods/user/Harbour%20v2.zip", "Harbour v2.zip")]
    [InlineData("mods\\user\\plain.zip", "plain.zip")]
    [InlineData("mods/user/trailing.zip//", "trailing.zip")]
    [InlineData("caf%C3%A9.zip", "café.zip")]
    [InlineData("mods/a%2Fb.zip", "The download file name is unsafe.")]
    [InlineData("mods/..", "The download file name is unsafe.")]
    [InlineData("mods/%2E%2E", "The download file name is unsafe.")]
    [InlineData("mods/.", "The download file name is unsafe.")]
    [InlineData("", "The download file name is unsafe.")]
    [InlineData("mods/a%00b.zip", "The download file name is unsafe.")]
    [InlineData("mods/bad%zz.zip", "The mod has an invalid file name.")]
    [InlineData("mods/cut%4", "The mod has an invalid file name.")]
    [InlineData("mods/notutf8%FF.zip", "The mod has an invalid file name.")]
    public void Storage_file_names_are_the_unescaped_last_segment_or_refused(string location, string expected)
    {
        // One column serves both outcomes: a value beginning with "The " is a refusal text,
        // anything else the expected name. A row for a file whose real name begins that way would
        // be misread.
        if (expected.StartsWith("The ", StringComparison.Ordinal))
        {
            // The segment is taken before unescaping, so "a%2Fb.zip" becomes "a/b.zip" and is
            // refused instead of being cut to "b.zip". Broken escapes and bytes that are not UTF-8
            // get the other message.
            Assert.Equal(expected, Assert.Throws<InvalidDataException>(() => SubScribedMods.GetStorageFileName(location)).Message);
        }
        else
        {
            Assert.Equal(expected, SubScribedMods.GetStorageFileName(location));
        }
    }

    [Fact]
    public void Separators_of_both_kinds_are_counted_and_simple_names_name_what_they_check()
    {
        // Null counts as zero, and a trailing separator counts too: "a\b/c/" has one backslash and
        // two slashes.
        Assert.Equal((0, 0, 3), (SubScribedMods.CountPathSeparators(null), SubScribedMods.CountPathSeparators("a"), SubScribedMods.CountPathSeparators("a\\b/c/")));
        // The second argument becomes part of the refusal text, so the message tells the user
        // which kind of name was rejected.
        Assert.Equal("The language file name is unsafe.",
            Assert.Throws<InvalidDataException>(() => SubScribedMods.ValidateSimpleFileName("x/y.csv", "language file")).Message);
        SubScribedMods.ValidateSimpleFileName("ok.csv", "language file");
    }
}
