using System.Buffers.Binary;
using System.IO.Compression;

namespace Sorvik.Engine.Storage;

/// <summary>
/// The unpacked data of one archive entry: stored bytes or a deflate stream read from a bounded window of the
/// archive, counted and checksummed as they pass. At the end the count and CRC-32 must match the local header, or
/// for an entry with a data descriptor the descriptor that follows the data, which is found where the compressed
/// data really ended (the descriptor's own compressed size must name that place).
/// </summary>
internal sealed class ZipEntryData : Stream
{
    /// <summary>Most archive bytes handed to the inflater at once while the end of a deflate stream is unknown.</summary>
    internal const int DescriptorWindow = 4096;

    private readonly ZipStreamReader reader;
    private readonly ZipStreamEntry entry;
    private readonly ArchiveWindow window;
    private readonly DeflateStream? inflater;
    private long produced;
    private uint crc = Crc32.Start;
    private bool ended;
    private readonly bool scanStored;
    private long scanEnd = -1;

    public ZipEntryData(ZipStreamReader reader, ZipStreamEntry entry)
    {
        this.reader = reader;
        this.entry = entry;
        // A stored entry whose size only its descriptor gives is read up to the first place where a descriptor
        // matching the bytes before it (their CRC and count) begins.
        scanStored = entry.HasDataDescriptor && entry.Method == 0 && entry.CompressedSize < 0;
        long bound = entry.HasDataDescriptor
            ? (entry.Method == 0 && !scanStored ? entry.CompressedSize : reader.ArchiveLength - entry.DataStart)
            : entry.CompressedSize;
        window = new ArchiveWindow(reader, entry.DataStart, bound, entry.HasDataDescriptor && entry.Method == 8 ? DescriptorWindow : int.MaxValue);
        if (entry.Method == 8)
        {
            inflater = new DeflateStream(window, CompressionMode.Decompress, leaveOpen: true);
        }
    }

    public override int Read(Span<byte> buffer)
    {
        if (ended || buffer.Length == 0)
        {
            return 0;
        }
        if (scanStored)
        {
            return ReadStoredUntilDescriptor(buffer);
        }
        int n = inflater is null ? window.Read(buffer) : inflater.Read(buffer);
        if (n > 0)
        {
            produced += n;
            crc = Crc32.Update(crc, buffer[..n]);
            if (!entry.HasDataDescriptor && produced > entry.DeclaredSize)
            {
                throw new InvalidDataException("An archive entry holds more data than its header declares.");
            }
            return n;
        }
        ended = true;
        uint final = Crc32.Finish(crc);
        if (!entry.HasDataDescriptor)
        {
            if (produced != entry.DeclaredSize || final != entry.Crc32)
            {
                throw new InvalidDataException("An archive entry is damaged.");
            }
            reader.EntryEnded(entry.DataStart + entry.CompressedSize);
            return 0;
        }
        reader.EntryEnded(FindDescriptor(final));
        return 0;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    private int ReadStoredUntilDescriptor(Span<byte> buffer)
    {
        if (scanEnd >= 0)
        {
            ended = true;
            reader.EntryEnded(scanEnd);
            return 0;
        }
        long at = entry.DataStart + produced;
        int n = reader.ReadSome(at, buffer[..(int)Math.Min(buffer.Length, reader.ArchiveLength - at)]);
        Span<byte> ahead = stackalloc byte[48];
        int aheadCount = reader.ReadSome(at + n, ahead[24..]);
        for (int i = 0; i < n; i++)
        {
            // The candidate descriptor's first bytes: from the buffer, then from what lies after it.
            scoped ReadOnlySpan<byte> here;
            if (i + 24 <= n)
            {
                here = buffer.Slice(i, 24);
            }
            else
            {
                int inBuffer = n - i;
                buffer.Slice(i, inBuffer).CopyTo(ahead[(24 - inBuffer)..]);
                here = ahead.Slice(24 - inBuffer, inBuffer + aheadCount);
            }
            uint final = Crc32.Finish(crc);
            uint first = here.Length >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(here) : 0;
            if (first == 0x08074b50 || first == final)
            {
                int size = DescriptorLength(here, final, produced, produced);
                if (size > 0)
                {
                    scanEnd = at + i + size;
                    return i > 0 ? i : ReadStoredUntilDescriptor(buffer);
                }
            }
            crc = Crc32.Update(crc, buffer.Slice(i, 1));
            produced++;
        }
        if (n == 0)
        {
            throw new InvalidDataException("An archive entry's data descriptor is missing or damaged.");
        }
        return n;
    }

    /// <summary>Reads the rest of the data, so that its checks run and the reader learns where the next entry starts.</summary>
    public void Drain()
    {
        var buffer = reader.Scratch;
        while (Read(buffer.AsSpan(0, DescriptorWindow)) > 0)
        {
        }
    }

    public void Release() => inflater?.Dispose();

    /// <summary>The position after the descriptor that closes this entry's data.</summary>
    private long FindDescriptor(uint final)
    {
        if ((entry.Crc32 != 0 && entry.Crc32 != final) || (entry.DeclaredSize > 0 && entry.DeclaredSize != produced))
        {
            throw new InvalidDataException("An archive entry is damaged.");
        }
        long fed = window.Consumed;
        int back = inflater is null ? 0 : window.LastRead;
        long from = entry.DataStart + fed - back;
        var scratch = reader.Scratch;
        int available = (int)Math.Min(back + 24, reader.ArchiveLength - from);
        int got = available <= 0 ? 0 : reader.ReadSome(from, scratch.AsSpan(0, available));
        for (int o = 0; o <= back; o++)
        {
            long compressed = fed - back + o;
            int size = DescriptorLength(scratch.AsSpan(o, Math.Max(0, got - o)), final, compressed, produced);
            if (size > 0)
            {
                return from + o + size;
            }
        }
        throw new InvalidDataException("An archive entry's data descriptor is missing or damaged.");
    }

    /// <summary>Length of a descriptor at the start of <paramref name="at"/> that matches the entry; 0 when none does.</summary>
    private static int DescriptorLength(ReadOnlySpan<byte> at, uint crc, long compressed, long uncompressed)
    {
        if (at.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(at) == 0x08074b50)
        {
            int signed = DescriptorBody(at[4..], crc, compressed, uncompressed);
            if (signed > 0)
            {
                return 4 + signed;
            }
        }
        return DescriptorBody(at, crc, compressed, uncompressed);
    }

    private static int DescriptorBody(ReadOnlySpan<byte> body, uint crc, long compressed, long uncompressed)
    {
        if (body.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(body) != crc)
        {
            return 0;
        }
        if (body.Length >= 20 && BinaryPrimitives.ReadUInt64LittleEndian(body[4..]) == (ulong)compressed
            && BinaryPrimitives.ReadUInt64LittleEndian(body[12..]) == (ulong)uncompressed)
        {
            return 20;
        }
        return BinaryPrimitives.ReadUInt32LittleEndian(body[4..]) == compressed
            && BinaryPrimitives.ReadUInt32LittleEndian(body[8..]) == uncompressed ? 12 : 0;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => produced;
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The reader owns the data's life; a caller's using block must not end the inflater early.
    }

    /// <summary>A read-only window of the archive: <c>bound</c> bytes from <c>start</c>, at most <c>cap</c> per read.</summary>
    private sealed class ArchiveWindow(ZipStreamReader reader, long start, long bound, int cap) : Stream
    {
        public long Consumed { get; private set; }

        public int LastRead { get; private set; }

        public override int Read(Span<byte> buffer)
        {
            long left = bound - Consumed;
            int count = (int)Math.Min(Math.Min(buffer.Length, cap), left);
            if (count <= 0)
            {
                return 0;
            }
            int n = reader.ReadSome(start + Consumed, buffer[..count]);
            if (n > 0)
            {
                Consumed += n;
                LastRead = n;
            }
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => Consumed;
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
