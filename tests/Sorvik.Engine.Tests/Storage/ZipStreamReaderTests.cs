/*
 * Feeds ZipStreamReader archives held in memory and checks the entries it yields. Well-formed
 * input comes from ZipArchive through Archive, whose seekable switch decides whether sizes stand
 * in the local headers or in trailing descriptors. Layouts that need exact control are written
 * field by field by WriteLocal. Damage tests patch single bytes at fixed header offsets. ReadAll
 * drives the reader: MoveNext, then Current, then optionally OpenData, which must be read before
 * the next move.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Sorvik.Engine.Storage;

namespace Sorvik.Engine.Tests.Storage;

/// <summary>Reading archives entry by entry from their local headers: methods, descriptors, ZIP64, damage and the link mark.</summary>
public sealed class ZipStreamReaderTests
{
    private static readonly byte[] Big = MakeBig();

    private static byte[] MakeBig()
    {
        // Compressible but not trivially so, and longer than the descriptor window and one copy buffer.
        var bytes = new byte[200_000];
        // The fixed seed gives the same bytes on each run of one runtime, so a failure can be
        // repeated.
        var random = new Random(7);
        for (int i = 0; i < bytes.Length; i++)
        {
            // In each run of 97 bytes the first 60 are letters from a to m and the other 37 are
            // random. For example, i = 14 gives b, i = 61 is random, and i = 97 starts over with g
            // because 97 % 13 is 6.
            bytes[i] = (byte)(i % 97 < 60 ? 'a' + (i % 13) : random.Next(256));
        }
        return bytes;
    }

    /// <summary>
    /// Collects the entries in archive order. Folders and unopened entries get empty data, and
    /// Declared is -1 when the header does not give the size.
    /// </summary>
    private static List<(string Name, bool Folder, long Declared, byte[] Data)> ReadAll(byte[] archive, bool readData = true)
    {
        var found = new List<(string, bool, long, byte[])>();
        using var reader = new ZipStreamReader(new MemoryStream(archive));
        while (reader.MoveNext())
        {
            var entry = reader.Current;
            byte[] data = [];
            if (readData && !entry.IsDirectory)
            {
                using var copy = new MemoryStream();
                reader.OpenData().CopyTo(copy);
                data = copy.ToArray();
            }
            found.Add((entry.Name, entry.IsDirectory, entry.DeclaredSize, data));
        }
        return found;
    }

    private static byte[] Archive(bool seekable, params (string Name, byte[] Data, CompressionLevel Level)[] entries)
    {
        var memory = new MemoryStream();
        Stream target = seekable ? memory : new ForwardOnly(memory);
        // Closing the ZipArchive writes the central directory, so the block must end before
        // ToArray; leaveOpen keeps the memory stream usable.
        using (var zip = new ZipArchive(target, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data, level) in entries)
            {
                // Disposed at the end of each round, because ZipArchive in create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        }
        return memory.ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deflate_stored_folders_and_empty_files_read_back_with_and_without_data_descriptors(bool seekable)
    {
        byte[] archive = Archive(seekable,
            ("maps/", [], CompressionLevel.NoCompression),
            ("maps/big.bin", Big, CompressionLevel.Optimal),
            // Stored with a descriptor (sizes 0 in the header): the data ends where a descriptor matching it begins.
            ("maps/raw.bin", Big[..5000], CompressionLevel.NoCompression),
            ("empty.txt", [], CompressionLevel.Optimal),
            ("tail.txt", Encoding.UTF8.GetBytes("last"), CompressionLevel.Optimal));
        // The first header lies at 0, so starting at 4 finds the second entry, maps/big.bin.
        int second = FindFirst(archive, 0x04034b50, 4);
        // The flags stand 6 bytes into a local header, and bit 3 (value 8) announces a data
        // descriptor. Checking it proves that the writer produced the layout this row is meant to
        // test.
        bool descriptors = (BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(second + 6)) & 8) != 0;
        Assert.Equal(!seekable, descriptors);

        var read = ReadAll(archive);
        Assert.Equal(new[] { "maps/", "maps/big.bin", "maps/raw.bin", "empty.txt", "tail.txt" }, read.Select(e => e.Name));
        Assert.True(read[0].Folder);
        Assert.Equal(Big, read[1].Data);
        Assert.Equal(Big[..5000], read[2].Data);
        Assert.Empty(read[3].Data);
        Assert.Equal("last", Encoding.UTF8.GetString(read[4].Data));
        // With a descriptor the size is not known until the data has been read, hence -1.
        Assert.Equal(seekable ? Big.Length : -1, read[1].Declared);

        // Entries whose data is never opened are skipped (and still checked) by the next move.
        Assert.Equal(5, ReadAll(archive, readData: false).Count);
    }

    [Fact]
    public void A_zip64_extra_after_another_block_gives_the_sizes_and_a_zip64_descriptor_closes_its_entry()
    {
        byte[] packed = Deflate(Big);
        var archive = new MemoryStream();
        // The three entries cover stored and deflated data with ZIP64 sizes, then sizes given only
        // after the data. No central directory follows, so the stream simply ends after the last
        // entry.
        WriteLocal(archive, "stored.bin", Big[..3000], Big[..3000], method: 0, zip64: true, descriptor: false);
        WriteLocal(archive, "packed.bin", Big, packed, method: 8, zip64: true, descriptor: false);
        WriteLocal(archive, "streamed.bin", Big, packed, method: 8, zip64: true, descriptor: true);

        var read = ReadAll(archive.ToArray());
        Assert.Equal(new[] { "stored.bin", "packed.bin", "streamed.bin" }, read.Select(e => e.Name));
        Assert.Equal(new long[] { 3000, Big.Length, -1 }, read.Select(e => e.Declared));
        Assert.Equal(Big[..3000], read[0].Data);
        Assert.Equal(Big, read[1].Data);
        Assert.Equal(Big, read[2].Data);
    }

    [Fact]
    public void The_local_headers_are_read_whatever_the_directory_says_and_only_its_link_mark_is_taken()
    {
        byte[] archive = Archive(true,
            ("plain.txt", Encoding.UTF8.GetBytes("plain"), CompressionLevel.Optimal),
            ("link.txt", Encoding.UTF8.GetBytes("/etc/passwd"), CompressionLevel.NoCompression));
        int directory = FindLast(archive, 0x02014b50);
        // The last directory record: rename it and mark it a Unix link; the local entries stay as they are.
        archive[directory + 5] = 3;
        // External attributes start 38 bytes into a directory record, with the Unix mode in the
        // upper half. 0xA1FF is octal 120777, a symbolic link with all permissions; it counts as a
        // Unix mode because the host byte above is 3.
        BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(directory + 38), 0xA1FFu << 16);
        // The name starts at offset 46, so the directory now says Xink.txt while the local header
        // keeps link.txt.
        archive[directory + 46] = (byte)'X';

        using var reader = new ZipStreamReader(new MemoryStream(archive));
        Assert.True(reader.MoveNext());
        Assert.Equal(("plain.txt", false), (reader.Current.Name, reader.Current.IsLink));
        Assert.True(reader.MoveNext());
        Assert.Equal(("link.txt", true), (reader.Current.Name, reader.Current.IsLink));
        Assert.False(reader.MoveNext());
    }

    [Fact]
    public void Damaged_data_a_false_size_and_encryption_are_told_apart()
    {
        byte[] archive = Archive(true, ("a.bin", Big, CompressionLevel.Optimal), ("b.txt", Encoding.UTF8.GetBytes("bee"), CompressionLevel.NoCompression));

        byte[] badCrc = (byte[])archive.Clone();
        // Offset 14 holds the CRC of the first entry; the data itself stays intact, so only the
        // checksum comparison can notice.
        badCrc[14] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => ReadAll(badCrc));

        byte[] shortSize = (byte[])archive.Clone();
        // Offset 22 is the uncompressed size. It now claims 1000 bytes where the data unpacks to
        // 200,000.
        BinaryPrimitives.WriteUInt32LittleEndian(shortSize.AsSpan(22), 1000);
        Assert.Throws<InvalidDataException>(() => ReadAll(shortSize));

        byte[] garbage = (byte[])archive.Clone();
        int second = FindFirst(garbage, 0x04034b50, 4);
        // Breaks the P of the second header's signature, so the first entry reads well and the
        // move after it must fail.
        garbage[second] = (byte)'Q';
        Assert.Throws<InvalidDataException>(() => ReadAll(garbage));

        byte[] encrypted = (byte[])archive.Clone();
        // Bit 0 of the flags marks the entry as encrypted. Listing it still works and only
        // OpenData refuses; the next move can pass over the data by the size in the header.
        encrypted[6] |= 1;
        using var reader = new ZipStreamReader(new MemoryStream(encrypted));
        Assert.True(reader.MoveNext());
        Assert.True(reader.Current.IsEncrypted);
        Assert.Throws<InvalidDataException>(() => reader.OpenData());
        Assert.True(reader.MoveNext());
        Assert.Equal("b.txt", reader.Current.Name);
    }

    /// <summary>
    /// Gives raw deflate data without a zlib wrapper, as ZIP method 8 expects. The stream is closed
    /// before ToArray so that the final block is included.
    /// </summary>
    private static byte[] Deflate(byte[] data)
    {
        var packed = new MemoryStream();
        using (var d = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            d.Write(data);
        }
        return packed.ToArray();
    }

    /// <summary>A local entry whose ZIP64 extra follows an unrelated block; with a descriptor its header sizes are 0.</summary>
    private static void WriteLocal(Stream s, string name, byte[] data, byte[] body, int method, bool zip64, bool descriptor)
    {
        // ZIP checksums cover the uncompressed data, even when the body is deflated.
        uint crc = Crc32.Of(data);
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        var extra = new MemoryStream();
        // An extra block is a two-byte id, a two-byte length and its payload. This one takes 4 + 5
        // = 9 bytes, which the reader must step over to reach the ZIP64 block.
        W16(extra, 0x5455);
        W16(extra, 5);
        extra.Write(new byte[5]);
        if (zip64)
        {
            W16(extra, 1);
            W16(extra, 16);
            // The ZIP64 block puts the uncompressed size before the compressed one, 8 bytes each,
            // which makes up the declared 16.
            W64(extra, descriptor ? 0 : data.Length);
            W64(extra, descriptor ? 0 : body.Length);
        }
        W32(s, 0x04034b50);
        W16(s, 45);
        W16(s, descriptor ? 8 : 0);
        W16(s, method);
        W32(s, 0);
        W32(s, descriptor ? 0 : crc);
        // The value 0xFFFFFFFF in both 32-bit size fields tells a reader to take the sizes from
        // the ZIP64 block.
        W32(s, descriptor ? 0 : uint.MaxValue);
        W32(s, descriptor ? 0 : uint.MaxValue);
        W16(s, nameBytes.Length);
        W16(s, (int)extra.Length);
        s.Write(nameBytes);
        s.Write(extra.ToArray());
        s.Write(body);
        if (descriptor)
        {
            W32(s, 0x08074b50);
            W32(s, crc);
            // The descriptor has the compressed size first, the reverse of the extra block. Both
            // are 8 bytes wide here because the entry is ZIP64.
            W64(s, body.Length);
            W64(s, data.Length);
        }
    }

    private static int FindLast(byte[] b, uint signature)
    {
        // Starts 4 bytes before the end, the last place where a whole signature fits; input
        // shorter than that goes straight to the exception.
        for (int i = b.Length - 4; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i)) == signature)
            {
                return i;
            }
        }
        throw new InvalidOperationException("signature not found");
    }

    /// <summary>
    /// Gives the first match at or after from, whatever it belongs to, so callers choose a start
    /// beyond headers they want to pass.
    /// </summary>
    private static int FindFirst(byte[] b, uint signature, int from)
    {
        for (int i = from; i <= b.Length - 4; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i)) == signature)
            {
                return i;
            }
        }
        throw new InvalidOperationException("signature not found");
    }

    private static void W16(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[2];
        // The cast keeps the low 16 bits, so values are expected to lie between 0 and 65535.
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        s.Write(b);
    }

    private static void W32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void W64(Stream s, long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>A write-only stream that cannot seek, so the archive writer falls back to data descriptors.</summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        /// <summary>
        /// Counts the bytes passed on, so that Position can be answered although seeking is
        /// refused.
        /// </summary>
        private long written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => written;
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            // Added after the inner write, so a write that throws is not counted.
            written += count;
        }
    }
}
