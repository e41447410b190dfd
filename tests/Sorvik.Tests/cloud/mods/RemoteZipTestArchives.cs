using System.Buffers.Binary;
using System.Text;
using Sorvik.Cloud;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// A ZIP archive laid out byte by byte: filler standing for the local entries, the central directory, for ZIP64
/// the ZIP64 end record and its locator, then the end record and its comment. Every field of the end records can
/// be overridden to craft broken or hostile archives.
/// </summary>
internal sealed class CraftedZip
{
    public byte[] Directory { get; set; } = [];
    public int EntryCount { get; set; }
    public int Leading { get; set; } = 100;
    public byte[] Comment { get; set; } = [];
    public bool Zip64 { get; set; }

    public ushort? Disk, DirectoryDisk, EntriesOnDisk, TotalEntries;
    public uint? DirectorySize, DirectoryOffset;

    public uint LocatorSignature = 0x07064b50, LocatorDisk, LocatorDisks = 1;
    public ulong? RecordOffset;
    public uint RecordSignature = 0x06064b50, RecordDisk, RecordDirectoryDisk;
    public ulong? Zip64EntriesOnDisk, Zip64Entries, Zip64Size, Zip64Offset;

    /// <summary>Where the end record starts in <see cref="Build"/>'s bytes.</summary>
    public int EndRecordOffset => Leading + Directory.Length + (Zip64 ? 76 : 0);

    /// <summary>An archive of the given central directory entries.</summary>
    public static CraftedZip Of(params byte[][] entries) => new() { Directory = Concat(entries), EntryCount = entries.Length };

    /// <summary>One central directory entry; the name is taken byte for byte (Latin-1).</summary>
    public static byte[] Entry(string name, uint size = 10, byte[]? extra = null, ushort flags = 0, uint signature = 0x02014b50, string comment = "")
    {
        byte[] nameBytes = Encoding.Latin1.GetBytes(name);
        extra ??= [];
        byte[] commentBytes = Encoding.Latin1.GetBytes(comment);
        var entry = new byte[46 + nameBytes.Length + extra.Length + commentBytes.Length];
        U32(entry, 0, signature);
        U16(entry, 4, 20);
        U16(entry, 6, 20);
        U16(entry, 8, flags);
        U32(entry, 20, size == 0xFFFFFFFF ? 0xFFFFFFFF : size);
        U32(entry, 24, size);
        U16(entry, 28, (ushort)nameBytes.Length);
        U16(entry, 30, (ushort)extra.Length);
        U16(entry, 32, (ushort)commentBytes.Length);
        nameBytes.CopyTo(entry, 46);
        extra.CopyTo(entry, 46 + nameBytes.Length);
        commentBytes.CopyTo(entry, 46 + nameBytes.Length + extra.Length);
        return entry;
    }

    /// <summary>One extra-field block: tag, data length, data.</summary>
    public static byte[] Block(ushort tag, byte[] data)
    {
        var block = new byte[4 + data.Length];
        U16(block, 0, tag);
        U16(block, 2, (ushort)data.Length);
        data.CopyTo(block, 4);
        return block;
    }

    public static byte[] Le64(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] Concat(params byte[][] parts)
    {
        var all = new byte[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var part in parts)
        {
            part.CopyTo(all, at);
            at += part.Length;
        }
        return all;
    }

    public byte[] Build()
    {
        var bytes = new byte[EndRecordOffset + 22 + Comment.Length];
        for (int i = 0; i < Leading; i++)
        {
            bytes[i] = (byte)(i * 7 + 3);
        }
        Directory.CopyTo(bytes, Leading);
        int end = EndRecordOffset;
        if (Zip64)
        {
            int record = Leading + Directory.Length;
            U32(bytes, record, RecordSignature);
            U64(bytes, record + 4, 44);
            U32(bytes, record + 16, RecordDisk);
            U32(bytes, record + 20, RecordDirectoryDisk);
            U64(bytes, record + 24, Zip64EntriesOnDisk ?? (ulong)EntryCount);
            U64(bytes, record + 32, Zip64Entries ?? (ulong)EntryCount);
            U64(bytes, record + 40, Zip64Size ?? (ulong)Directory.Length);
            U64(bytes, record + 48, Zip64Offset ?? (ulong)Leading);
            int locator = record + 56;
            U32(bytes, locator, LocatorSignature);
            U32(bytes, locator + 4, LocatorDisk);
            U64(bytes, locator + 8, RecordOffset ?? (ulong)record);
            U32(bytes, locator + 16, LocatorDisks);
        }
        U32(bytes, end, 0x06054b50);
        U16(bytes, end + 4, Disk ?? 0);
        U16(bytes, end + 6, DirectoryDisk ?? 0);
        U16(bytes, end + 8, EntriesOnDisk ?? (Zip64 ? (ushort)0xFFFF : (ushort)EntryCount));
        U16(bytes, end + 10, TotalEntries ?? (Zip64 ? (ushort)0xFFFF : (ushort)EntryCount));
        U32(bytes, end + 12, DirectorySize ?? (Zip64 ? 0xFFFFFFFF : (uint)Directory.Length));
        U32(bytes, end + 16, DirectoryOffset ?? (Zip64 ? 0xFFFFFFFF : (uint)Leading));
        U16(bytes, end + 20, (ushort)Comment.Length);
        Comment.CopyTo(bytes, end + 22);
        return bytes;
    }

    private static void U16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
    private static void U32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
    private static void U64(byte[] b, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at), v);
}

/// <summary>
/// A stored object served by range reads the way the file store's range reader answers them: the range must lie
/// in the object and stay under the size limit; each read completes on the main loop and is recorded.
/// </summary>
internal sealed class FakeRangeStore(byte[] content, string generation = "42")
{
    public byte[] Content { get; set; } = content;

    public FirebaseStorageObjectInfo Info => new(Content.Length, generation);

    public List<(long Start, long End, bool Tracked)> Reads { get; } = new();

    public async Task<byte[]> Read(string storageLocation, FirebaseStorageObjectInfo storageInfo, long start, long end, bool tracked)
    {
        Reads.Add((start, end, tracked));
        await Task.Yield();
        if (start < 0 || end < start || end >= storageInfo.SizeBytes)
        {
            throw new InvalidDataException("The requested ZIP metadata range is invalid.");
        }
        if (end - start + 1 >= 8454186)
        {
            throw new InvalidDataException("The level mod ZIP metadata is too large.");
        }
        return Content[(int)start..(int)(end + 1)];
    }
}
