using System.Buffers.Binary;
using System.Text;

namespace Sorvik.Engine.Storage;

/// <summary>
/// Reads a ZIP archive file entry by entry from its local headers, front to back, the way the bytes lie on disk.
/// Names, flags, sizes and data come from each entry's own header (stored and deflate; data descriptors and the
/// ZIP64 extra field are understood), so an archive whose central directory says something else is read for
/// what it holds, and a caller that compares the two can tell. The central directory is consulted for one thing
/// only: which local entries it marks as symbolic links (see <see cref="ZipStreamEntry.IsLink"/>).
/// Every entry's data is checked against its size and CRC-32 when it has been read to its end; damage is an
/// <see cref="InvalidDataException"/>. Not thread-safe; one reader per archive.
/// </summary>
/// <remarks>
/// PERF: one entry object, one small scratch buffer and one inflater per deflate entry; the data is never held
/// in memory, the caller copies it out through its own buffer.
/// </remarks>
public sealed partial class ZipStreamReader : IDisposable
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint Zip64EndOfDirectorySignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint DescriptorSignature = 0x08074b50;
    private const uint SpannedMarker = 0x30304b50;
    private const int LocalHeaderLength = 30;
    private const int FlagEncrypted = 0x0001;
    private const int FlagDescriptor = 0x0008;

    private readonly Stream archive;
    private readonly bool leaveOpen;
    private readonly long length;
    private readonly ZipStreamEntry entry = new();
    private readonly byte[] scratch = new byte[ZipEntryData.DescriptorWindow + 32];
    private readonly HashSet<long> linkOffsets;
    private long nextHeader;
    private bool hasEntry;
    private bool finished;
    private ZipEntryData? data;
    private bool disposed;

    /// <summary>
    /// A reader over <paramref name="archive"/>, which must be readable and seekable; reading starts at its
    /// beginning. <paramref name="leaveOpen"/> keeps the stream open when the reader is disposed.
    /// </summary>
    public ZipStreamReader(Stream archive, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(archive);
        if (!archive.CanRead || !archive.CanSeek)
        {
            throw new ArgumentException("The archive stream must be readable and seekable.", nameof(archive));
        }
        this.archive = archive;
        this.leaveOpen = leaveOpen;
        length = archive.Length;
        linkOffsets = ReadLinkMarks(archive, length);
    }

    /// <summary>Opens the archive file at <paramref name="path"/> for reading (shared for reading only).</summary>
    public static ZipStreamReader Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        try
        {
            return new ZipStreamReader(file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The entry the last successful <see cref="MoveNext"/> reached; its values change with the next call.</summary>
    public ZipStreamEntry Current => hasEntry ? entry : throw new InvalidOperationException("No entry has been read.");

    /// <summary>
    /// Moves to the next local entry, skipping (and still checking, where its end is only found by reading it) the
    /// data of the current one. False once the central directory or the end of the file is reached.
    /// </summary>
    public bool MoveNext()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (finished)
        {
            return false;
        }
        if (hasEntry)
        {
            FinishCurrent();
        }
        hasEntry = false;
        if (nextHeader + 4 > length)
        {
            finished = true;
            return false;
        }
        ReadAt(nextHeader, scratch, 4);
        uint signature = BinaryPrimitives.ReadUInt32LittleEndian(scratch);
        if (nextHeader == 0 && (signature == DescriptorSignature || signature == SpannedMarker))
        {
            nextHeader = 4;
            return MoveNext();
        }
        if (signature is CentralHeaderSignature or EndOfDirectorySignature or Zip64EndOfDirectorySignature)
        {
            finished = true;
            return false;
        }
        if (signature != LocalHeaderSignature)
        {
            throw new InvalidDataException("The archive holds damaged data where an entry should start.");
        }
        ReadLocalHeader(nextHeader);
        hasEntry = true;
        return true;
    }

    /// <summary>
    /// The unpacked data of the current entry, to be read to its end before the next <see cref="MoveNext"/> for
    /// its checks to run (a short read is finished by the next move). The stream belongs to the reader.
    /// </summary>
    public Stream OpenData()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!hasEntry)
        {
            throw new InvalidOperationException("No entry has been read.");
        }
        if (data is not null)
        {
            throw new InvalidOperationException("The entry's data is already open.");
        }
        if (entry.IsEncrypted)
        {
            throw new InvalidDataException("The archive entry is encrypted.");
        }
        if (entry.Method != 0 && entry.Method != 8)
        {
            throw new InvalidDataException("The archive entry uses an unsupported compression method.");
        }
        data = new ZipEntryData(this, entry);
        return data;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        data?.Release();
        data = null;
        if (!leaveOpen)
        {
            archive.Dispose();
        }
    }

    internal long ArchiveLength => length;

    internal byte[] Scratch => scratch;

    /// <summary>Reads up to <paramref name="count"/> bytes at <paramref name="position"/>; the number read.</summary>
    internal int ReadSome(long position, Span<byte> into)
    {
        if (archive.Position != position)
        {
            archive.Position = position;
        }
        return archive.Read(into);
    }

    internal void ReadAt(long position, byte[] into, int count)
    {
        if (archive.Position != position)
        {
            archive.Position = position;
        }
        try
        {
            archive.ReadExactly(into, 0, count);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The archive ends inside an entry.");
        }
    }

    /// <summary>Called by the entry's data once its end (and for a descriptor entry, the descriptor) is known.</summary>
    internal void EntryEnded(long next) => nextHeader = next;

    private void FinishCurrent()
    {
        if (data is null && !entry.HasDataDescriptor)
        {
            nextHeader = entry.DataStart + entry.CompressedSize;
            return;
        }
        if (data is null)
        {
            if (entry.IsEncrypted || (entry.Method != 0 && entry.Method != 8))
            {
                throw new InvalidDataException("An archive entry of unknown size cannot be read.");
            }
            data = new ZipEntryData(this, entry);
        }
        data.Drain();
        data.Release();
        data = null;
    }

    private void ReadLocalHeader(long at)
    {
        ReadAt(at, scratch, LocalHeaderLength);
        var header = scratch.AsSpan(0, LocalHeaderLength);
        int flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        int method = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
        long compressed = BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
        long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(header[22..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        long nameStart = at + LocalHeaderLength;
        if (nameStart + nameLength + extraLength > length)
        {
            throw new InvalidDataException("The archive ends inside an entry.");
        }
        entry.Name = ReadName(nameStart, nameLength);
        bool zip64 = ReadZip64Extra(nameStart + nameLength, extraLength, ref uncompressed, ref compressed);
        bool descriptor = (flags & FlagDescriptor) != 0;
        entry.HeaderOffset = at;
        entry.IsEncrypted = (flags & FlagEncrypted) != 0;
        entry.Method = method;
        entry.Crc32 = crc;
        entry.HasDataDescriptor = descriptor;
        entry.IsZip64 = zip64;
        entry.DeclaredSize = descriptor && uncompressed == 0 ? -1 : uncompressed;
        entry.CompressedSize = descriptor && compressed == 0 ? -1 : compressed;
        entry.DataStart = nameStart + nameLength + extraLength;
        entry.IsDirectory = entry.Name.Length > 0 && entry.Name[^1] is '/' or '\\';
        entry.IsLink = linkOffsets.Contains(at);
        if (uncompressed < 0 || compressed < 0 || (!descriptor && entry.DataStart + compressed > length))
        {
            throw new InvalidDataException("The archive ends inside an entry.");
        }
    }

    private string ReadName(long at, int count)
    {
        if (count == 0)
        {
            return "";
        }
        var buffer = count <= scratch.Length ? scratch : new byte[count];
        ReadAt(at, buffer, count);
        return Encoding.UTF8.GetString(buffer, 0, count);
    }

    /// <summary>Applies the ZIP64 extra block, wherever it stands among the extra blocks; true when there is one.</summary>
    private bool ReadZip64Extra(long at, int count, ref long uncompressed, ref long compressed)
    {
        if (count < 4)
        {
            return false;
        }
        var buffer = count <= scratch.Length ? scratch : new byte[count];
        ReadAt(at, buffer, count);
        var extra = buffer.AsSpan(0, count);
        while (extra.Length >= 4)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (size > extra.Length - 4)
            {
                throw new InvalidDataException("The archive holds a damaged extra field.");
            }
            var block = extra.Slice(4, size);
            if (id == 0x0001)
            {
                if (uncompressed == uint.MaxValue)
                {
                    uncompressed = ReadZip64Value(ref block);
                }
                if (compressed == uint.MaxValue)
                {
                    compressed = ReadZip64Value(ref block);
                }
                return true;
            }
            extra = extra[(4 + size)..];
        }
        return false;
    }

    private static long ReadZip64Value(ref Span<byte> block)
    {
        if (block.Length < 8)
        {
            throw new InvalidDataException("The archive holds a damaged ZIP64 field.");
        }
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(block);
        block = block[8..];
        return value > long.MaxValue ? throw new InvalidDataException("The archive holds a damaged ZIP64 field.") : (long)value;
    }
}
