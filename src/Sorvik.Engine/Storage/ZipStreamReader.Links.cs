/*
 * Collects the local header offsets of link entries from the central directory at the archive's
 * end. `ReadLinkMarks` loads the tail, finds the end record in it, turns to the ZIP64 record when
 * a 32-bit field is full, and then walks the directory record by record. One pooled buffer serves
 * all these steps, and each overwrites what the last one left there, so values must be copied out
 * before the next read. The archive stream must be seekable, and once the tail has been read for,
 * it is left at position 0.
 */
using System.Buffers;
using System.Buffers.Binary;

namespace Sorvik.Engine.Storage;

public sealed partial class ZipStreamReader
{
    private const int EndOfDirectoryLength = 22;
    /// <summary>
    /// The end record is 22 bytes plus a comment whose 16-bit length allows 65535, so it must begin
    /// within the last 65557 bytes.
    /// </summary>
    private const int MaxTail = EndOfDirectoryLength + 65535;
    /// <summary>
    /// Bounds the walk however large the directory claims to be; records beyond this count are not
    /// looked at.
    /// </summary>
    private const int MaxDirectoryRecords = 1_000_000;
    private const int HostUnix = 3;
    private const int HostMac = 19;
    private const uint UnixTypeMask = 0xF000;
    /// <summary>
    /// Compared after the mode is shifted down from the upper half of the attributes: 0xA1FF0000
    /// gives 0xA1FF, and masked with 0xF000 that is 0xA000, a link.
    /// </summary>
    private const uint UnixLink = 0xA000;
    private const uint DosReparsePoint = 0x400;

    /// <summary>
    /// The local header offsets that the central directory marks as links in its external attributes: a Unix
    /// mode of type link, or the reparse-point attribute. Nothing else is taken from the directory, and a
    /// directory that cannot be read marks nothing (the entries are then read as they stand).
    /// </summary>
    private static HashSet<long> ReadLinkMarks(Stream archive, long length)
    {
        var marks = new HashSet<long>();
        if (length < EndOfDirectoryLength)
        {
            return marks;
        }
        int tailLength = (int)Math.Min(length, MaxTail);
        // Rented at full size even for a small archive, because `ReadDirectoryLinks` later reads
        // extra fields of up to 65535 bytes into it. A rented array can be longer than asked,
        // hence the slices by `tailLength`.
        byte[] tail = ArrayPool<byte>.Shared.Rent(MaxTail);
        try
        {
            archive.Position = length - tailLength;
            archive.ReadExactly(tail, 0, tailLength);
            int end = FindEndOfDirectory(tail.AsSpan(0, tailLength));
            if (end < 0)
            {
                return marks;
            }
            var record = tail.AsSpan(end, EndOfDirectoryLength);
            long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
            long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
            // Turns the index within the tail into an archive position: with length 100000 and a
            // tail of 65557, index 65535 is position 34443 + 65535 = 99978, the last 22 bytes.
            long endPosition = length - tailLength + end;
            // A field of 0xFFFFFFFF means that the real value stands in the ZIP64 record.
            if (directoryOffset == uint.MaxValue || directorySize == uint.MaxValue)
            {
                if (!TryReadZip64Directory(archive, endPosition, tail, out directoryOffset, out directorySize))
                {
                    return marks;
                }
            }
            if (directoryOffset < 0 || directorySize < 0 || directoryOffset + directorySize > length)
            {
                return marks;
            }
            ReadDirectoryLinks(archive, directoryOffset, directoryOffset + directorySize, tail, marks);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A read that fails midway, including one that meets the end of the stream, drops the
            // marks gathered so far.
            marks.Clear();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
            archive.Position = 0;
        }
        return marks;
    }

    /// <summary>Index of the last end-of-directory record whose comment reaches exactly to the end; -1 when none.</summary>
    private static int FindEndOfDirectory(ReadOnlySpan<byte> tail)
    {
        for (int i = tail.Length - EndOfDirectoryLength; i >= 0; i--)
        {
            // The length check rejects signature bytes that merely occur inside a comment: without
            // a comment only `i` = `tail.Length` - 22 can match.
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail[i..]) == EndOfDirectorySignature
                && i + EndOfDirectoryLength + BinaryPrimitives.ReadUInt16LittleEndian(tail[(i + 20)..]) == tail.Length)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Follows the 20-byte locator that stands directly before the end record to the ZIP64 record,
    /// and takes the directory's size and offset from there. Both results are -1 whenever it
    /// returns false.
    /// </summary>
    private static bool TryReadZip64Directory(Stream archive, long endPosition, byte[] buffer, out long offset, out long size)
    {
        offset = size = -1;
        if (endPosition < 20)
        {
            return false;
        }
        archive.Position = endPosition - 20;
        archive.ReadExactly(buffer, 0, 20);
        if (BinaryPrimitives.ReadUInt32LittleEndian(buffer) != Zip64LocatorSignature)
        {
            return false;
        }
        ulong recordAt = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(8));
        if (recordAt > (ulong)(endPosition - 56))
        {
            return false;
        }
        archive.Position = (long)recordAt;
        archive.ReadExactly(buffer, 0, 56);
        if (BinaryPrimitives.ReadUInt32LittleEndian(buffer) != Zip64EndOfDirectorySignature)
        {
            return false;
        }
        ulong directorySize = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(40));
        ulong directoryOffset = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(48));
        // Larger values would turn negative in the casts below.
        if (directorySize > long.MaxValue || directoryOffset > long.MaxValue)
        {
            return false;
        }
        offset = (long)directoryOffset;
        size = (long)directorySize;
        return true;
    }

    private static void ReadDirectoryLinks(Stream archive, long start, long end, byte[] buffer, HashSet<long> marks)
    {
        long at = start;
        for (int n = 0; n < MaxDirectoryRecords && at + 46 <= end; n++)
        {
            archive.Position = at;
            archive.ReadExactly(buffer, 0, 46);
            var record = buffer.AsSpan(0, 46);
            // Ends the walk but keeps the marks already found, unlike a failed read.
            if (BinaryPrimitives.ReadUInt32LittleEndian(record) != CentralHeaderSignature)
            {
                return;
            }
            // `record` is a view of `buffer`, which the extra field may overwrite below, so the
            // fields are copied into locals first.
            int host = record[5];
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(record[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(record[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            uint attributes = BinaryPrimitives.ReadUInt32LittleEndian(record[38..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            // The upper 16 bits are taken as a Unix mode only when the host byte says so; the
            // reparse bit below counts for every host.
            bool unixLink = (host == HostUnix || host == HostMac) && ((attributes >> 16) & UnixTypeMask) == UnixLink;
            bool reparse = (attributes & DosReparsePoint) != 0;
            if (unixLink || reparse)
            {
                if (offset == uint.MaxValue && extraLength > 0)
                {
                    archive.Position = at + 46 + nameLength;
                    archive.ReadExactly(buffer, 0, extraLength);
                    offset = Zip64Offset(buffer.AsSpan(0, extraLength), uncompressed, compressed);
                }
                marks.Add(offset);
            }
            // The next record follows the 46 fixed bytes and three variable parts: an 8-byte name
            // with no extra field or comment advances 54 bytes.
            at += 46L + nameLength + extraLength + commentLength;
        }
    }

    /// <summary>
    /// Finds the 64-bit header offset in the ZIP64 block, or gives -1, which is no position in an
    /// archive, when the block is absent or too short.
    /// </summary>
    private static long Zip64Offset(ReadOnlySpan<byte> extra, long uncompressed, long compressed)
    {
        while (extra.Length >= 4)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            // Clamped to the bytes present, so that a block claiming more can't push the slices
            // past the end.
            int size = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]), extra.Length - 4);
            if (id == 0x0001)
            {
                // The block holds only the values whose 32-bit fields are full, sizes before
                // offset. With both sizes full the offset follows 16 bytes, so the block needs at
                // least 24; with neither, 8 are enough.
                int skip = (uncompressed == uint.MaxValue ? 8 : 0) + (compressed == uint.MaxValue ? 8 : 0);
                return size >= skip + 8 ? (long)BinaryPrimitives.ReadUInt64LittleEndian(extra[(4 + skip)..]) : -1;
            }
            extra = extra[(4 + size)..];
        }
        return -1;
    }
}
