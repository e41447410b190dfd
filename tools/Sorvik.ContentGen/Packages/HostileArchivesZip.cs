using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sorvik.ContentGen.Packages;

/// <summary>
/// Writes ZIP archives byte by byte, so that an archive can say one thing in an entry's local header and another
/// in its central directory record, mark entries as links or encrypted, use data descriptors and ZIP64 extra
/// fields, and carry any name. Used for the hostile archives and by the tests of the archive readers.
/// </summary>
public sealed class ZipCraft
{
    /// <summary>One entry as written; the directory record repeats the local values unless told otherwise.</summary>
    public sealed class Entry
    {
        public required string Name { get; init; }

        public byte[] Data { get; init; } = [];

        /// <summary>Deflate the data (method 8); otherwise store it.</summary>
        public bool Deflate { get; init; }

        /// <summary>Sizes and CRC follow the data in a descriptor; the local header leaves them 0.</summary>
        public bool Descriptor { get; init; }

        /// <summary>Both headers carry the sizes in a ZIP64 extra field.</summary>
        public bool Zip64 { get; init; }

        /// <summary>An extra block (tag 0x5455, four bytes) placed before the ZIP64 block.</summary>
        public bool ExtraBlockFirst { get; init; }

        public bool Encrypted { get; init; }

        /// <summary>The directory record's external attributes and its "made by" host (3 = Unix).</summary>
        public uint ExternalAttributes { get; init; }

        public byte Host { get; init; }

        /// <summary>The name the directory records in place of <see cref="Name"/>.</summary>
        public string? DirectoryName { get; init; }

        /// <summary>The uncompressed size the directory records in place of the real one.</summary>
        public long? DirectorySize { get; init; }

        /// <summary>Only a local entry: the directory has no record of it.</summary>
        public bool LocalOnly { get; init; }

        /// <summary>Only a directory record: no local entry stands for it (its offset names the archive's start).</summary>
        public bool DirectoryOnly { get; init; }
    }

    public List<Entry> Entries { get; } = new();

    /// <summary>The archive comment.</summary>
    public byte[] Comment { get; set; } = [];

    /// <summary>Both entry counts of the end record in place of the real count (for example 0xFFFF).</summary>
    public int? EndRecordCount { get; set; }

    /// <summary>A file entry (deflated unless <paramref name="deflate"/> is false).</summary>
    public ZipCraft Add(string name, string text, bool deflate = true)
    {
        Entries.Add(new Entry { Name = name, Data = Encoding.UTF8.GetBytes(text), Deflate = deflate });
        return this;
    }

    public ZipCraft Add(Entry entry)
    {
        Entries.Add(entry);
        return this;
    }

    /// <summary>The archive's bytes.</summary>
    public byte[] ToArray()
    {
        var output = new MemoryStream();
        var records = new List<(Entry Entry, uint Crc, long Compressed, long Offset)>();
        foreach (var e in Entries)
        {
            uint crc = Sorvik.Engine.Storage.Crc32.Of(e.Data);
            byte[] body = e.Deflate ? DeflateBytes(e.Data) : e.Data;
            if (e.DirectoryOnly)
            {
                records.Add((e, crc, body.Length, 0));
                continue;
            }
            long offset = output.Position;
            byte[] name = Encoding.UTF8.GetBytes(e.Name);
            byte[] extra = Extra(e, e.Data.Length, body.Length, e.Descriptor ? 0 : -1);
            int flags = 0x0800 | (e.Encrypted ? 1 : 0) | (e.Descriptor ? 8 : 0);
            Write32(output, 0x04034b50);
            Write16(output, e.Zip64 ? 45 : 20);
            Write16(output, flags);
            Write16(output, e.Deflate ? 8 : 0);
            Write16(output, 0);
            Write16(output, 0x21);
            Write32(output, e.Descriptor ? 0 : crc);
            Write32(output, e.Descriptor ? 0 : e.Zip64 ? uint.MaxValue : (uint)body.Length);
            Write32(output, e.Descriptor ? 0 : e.Zip64 ? uint.MaxValue : (uint)e.Data.Length);
            Write16(output, name.Length);
            Write16(output, extra.Length);
            output.Write(name);
            output.Write(extra);
            output.Write(body);
            if (e.Descriptor)
            {
                Write32(output, 0x08074b50);
                Write32(output, crc);
                if (e.Zip64)
                {
                    Write64(output, body.Length);
                    Write64(output, e.Data.Length);
                }
                else
                {
                    Write32(output, (uint)body.Length);
                    Write32(output, (uint)e.Data.Length);
                }
            }
            if (!e.LocalOnly)
            {
                records.Add((e, crc, body.Length, offset));
            }
        }
        long directoryStart = output.Position;
        foreach (var (e, crc, compressed, offset) in records)
        {
            byte[] name = Encoding.UTF8.GetBytes(e.DirectoryName ?? e.Name);
            long size = e.DirectorySize ?? e.Data.Length;
            byte[] extra = Extra(e, size, compressed, -1);
            Write32(output, 0x02014b50);
            Write16(output, (e.Host << 8) | 20);
            Write16(output, e.Zip64 ? 45 : 20);
            Write16(output, 0x0800 | (e.Encrypted ? 1 : 0) | (e.Descriptor ? 8 : 0));
            Write16(output, e.Deflate ? 8 : 0);
            Write16(output, 0);
            Write16(output, 0x21);
            Write32(output, crc);
            Write32(output, e.Zip64 ? uint.MaxValue : (uint)compressed);
            Write32(output, e.Zip64 ? uint.MaxValue : (uint)size);
            Write16(output, name.Length);
            Write16(output, extra.Length);
            Write16(output, 0);
            Write16(output, 0);
            Write16(output, 0);
            Write32(output, e.ExternalAttributes);
            Write32(output, (uint)offset);
            output.Write(name);
            output.Write(extra);
        }
        long directoryEnd = output.Position;
        int count = EndRecordCount ?? records.Count;
        Write32(output, 0x06054b50);
        Write16(output, 0);
        Write16(output, 0);
        Write16(output, count);
        Write16(output, count);
        Write32(output, (uint)(directoryEnd - directoryStart));
        Write32(output, (uint)directoryStart);
        Write16(output, Comment.Length);
        output.Write(Comment);
        return output.ToArray();
    }

    /// <summary>The extra field: the optional leading block, then for ZIP64 the two sizes (a local header with a descriptor gives 0s).</summary>
    private static byte[] Extra(Entry e, long uncompressed, long compressed, long localDescriptorSizes)
    {
        var extra = new MemoryStream();
        if (e.ExtraBlockFirst)
        {
            Write16(extra, 0x5455);
            Write16(extra, 4);
            Write32(extra, 0);
        }
        if (e.Zip64)
        {
            Write16(extra, 0x0001);
            Write16(extra, 16);
            Write64(extra, localDescriptorSizes == 0 ? 0 : uncompressed);
            Write64(extra, localDescriptorSizes == 0 ? 0 : compressed);
        }
        return extra.ToArray();
    }

    /// <summary>Raw deflate of <paramref name="data"/>.</summary>
    public static byte[] DeflateBytes(byte[] data)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }
        return packed.ToArray();
    }

    private static void Write16(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        s.Write(b);
    }

    private static void Write32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void Write64(Stream s, long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        s.Write(b);
    }
}
