using System.Buffers.Binary;

namespace Sorvik.Cloud.Mods;

// Remote inspection of a map's ZIP archive: its central directory is read with at most four range requests (tail,
// ZIP64 locator, ZIP64 record, directory) and checked without downloading the archive. All numbers are little-endian.
public sealed partial class SubScribedMods
{
    private const uint EndOfCentralDirectorySignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndOfCentralDirectorySignature = 0x06064b50;
    private const uint CentralDirectoryEntrySignature = 0x02014b50;
    private const int EndOfCentralDirectoryBytes = 22;
    private const int Zip64LocatorBytes = 20;
    private const int Zip64EndOfCentralDirectoryBytes = 56;
    private const int CentralDirectoryEntryBytes = 46;
    private const uint FnvOffsetBasis = 2166136261;
    private const uint FnvPrime = 16777619;

    private const string NotAZipArchive = "The level mod is not a valid ZIP archive.";
    private const string NoZipDirectory = "The level mod has no valid ZIP directory.";
    private const string MultiPartArchive = "Multi-part level mod archives are not supported.";
    private const string InvalidZip64Locator = "The level mod has an invalid ZIP64 locator.";
    private const string InvalidZip64Offset = "The level mod has an invalid ZIP64 directory offset.";
    private const string InvalidZip64Directory = "The level mod has an invalid ZIP64 directory.";
    private const string DirectoryTooLarge = "The level mod ZIP directory is invalid or too large.";
    private const string DirectoryOutsideArchive = "The level mod ZIP directory is outside the archive.";
    private const string EmptyArchive = "The mod archive is empty.";
    private const string InvalidDirectoryEntry = "The level mod has an invalid ZIP directory entry.";
    private const string EncryptedArchive = "Encrypted mod archives are not supported.";
    private const string TooManyNestedFolders = "The mod archive contains too many nested folders.";
    private const string ExtractedTooLarge = "The extracted mod is larger than the supported limit.";
    private const string InvalidZip64Metadata = "The level mod has invalid ZIP64 metadata.";
    private const string MissingZip64Size = "The level mod is missing its ZIP64 unpacked size.";
    private const string TruncatedMetadata = "The level mod contains truncated ZIP metadata.";
    private const string InvalidZipSize = "The level mod contains an invalid ZIP size.";

    /// <summary>Reads an inclusive byte range of one generation of a stored object.</summary>
    internal delegate Task<byte[]> StorageRangeReader(string storageLocation, FirebaseStorageObjectInfo storageInfo, long start, long end,
        bool trackAsActiveDownload);

    /// <summary>
    /// Where the inspection's range reads go; <see cref="DownloadStorageRange"/> when null. A replacement may serve
    /// the ranges itself or observe them on their way to <see cref="DownloadStorageRange"/>.
    /// </summary>
    internal StorageRangeReader? storageRangeReader;

    /// <summary>
    /// Reads and checks the central directory of the ZIP archive at <paramref name="storageLocation"/> with at most
    /// four range requests pinned to the generation of <paramref name="storageInfo"/>; the directory itself is
    /// parsed on a worker task. Completes on the main loop with the figures the extraction must reproduce, or
    /// fails with a data error (<see cref="InvalidDataException"/>) naming what is wrong with the archive, or with
    /// the range reads' own failures.
    /// </summary>
    public async Task<RemoteZipInfo> InspectRemoteZip(string storageLocation, FirebaseStorageObjectInfo? storageInfo, bool trackAsActiveDownload)
    {
        if (storageInfo is null || storageInfo.SizeBytes < EndOfCentralDirectoryBytes)
        {
            throw new InvalidDataException(NotAZipArchive);
        }
        long size = storageInfo.SizeBytes;
        long tailStart = Math.Max(0, size - ZipTailBytes);
        byte[] tail = await ReadRange(storageLocation, storageInfo, tailStart, size - 1, trackAsActiveDownload);
        int recordPosition = FindEndOfCentralDirectory(tail);
        if (recordPosition < 0)
        {
            throw new InvalidDataException(NoZipDirectory);
        }
        long eocdOffset = CheckedAdd(tailStart, recordPosition);

        int thisDisk = ReadUInt16(tail, recordPosition + 4);
        int directoryDisk = ReadUInt16(tail, recordPosition + 6);
        int entriesOnDisk = ReadUInt16(tail, recordPosition + 8);
        int totalEntries = ReadUInt16(tail, recordPosition + 10);
        uint directorySize32 = ReadUInt32(tail, recordPosition + 12);
        uint directoryOffset32 = ReadUInt32(tail, recordPosition + 16);

        long entryCount, directorySize, directoryOffset;
        if (entriesOnDisk != 0xFFFF && totalEntries != 0xFFFF && directorySize32 != 0xFFFFFFFF && directoryOffset32 != 0xFFFFFFFF)
        {
            if (thisDisk != 0 || directoryDisk != 0 || entriesOnDisk != totalEntries)
            {
                throw new InvalidDataException(MultiPartArchive);
            }
            entryCount = totalEntries;
            directorySize = directorySize32;
            directoryOffset = directoryOffset32;
        }
        else
        {
            long locatorOffset = eocdOffset - Zip64LocatorBytes;
            if (locatorOffset < 0)
            {
                throw new InvalidDataException(InvalidZip64Locator);
            }
            byte[] locator = await ReadRange(storageLocation, storageInfo, locatorOffset, eocdOffset - 1, trackAsActiveDownload);
            if (ReadUInt32(locator, 0) != Zip64LocatorSignature || ReadUInt32(locator, 4) != 0 || ReadUInt32(locator, 16) != 1)
            {
                throw new InvalidDataException(MultiPartArchive);
            }
            long recordOffset = (long)ReadUInt64(locator, 8);
            if (recordOffset < 0)
            {
                throw new InvalidDataException(InvalidZip64Offset);
            }
            byte[] record = await ReadRange(storageLocation, storageInfo, recordOffset,
                CheckedAdd(recordOffset, Zip64EndOfCentralDirectoryBytes - 1), trackAsActiveDownload);
            if (ReadUInt32(record, 0) != Zip64EndOfCentralDirectorySignature || ReadUInt32(record, 16) != 0 || ReadUInt32(record, 20) != 0)
            {
                throw new InvalidDataException(InvalidZip64Directory);
            }
            long entriesOnDisk64 = (long)ReadUInt64(record, 24);
            entryCount = (long)ReadUInt64(record, 32);
            directorySize = (long)ReadUInt64(record, 40);
            directoryOffset = (long)ReadUInt64(record, 48);
            if (entriesOnDisk64 != entryCount)
            {
                throw new InvalidDataException(MultiPartArchive);
            }
        }

        if (entryCount == 0 || directoryOffset < 0 || directorySize <= 0 || directorySize > MaxCentralDirectoryBytes || entryCount > MaxArchiveEntries)
        {
            throw new InvalidDataException(DirectoryTooLarge);
        }
        long directoryEnd = CheckedAdd(directoryOffset, directorySize);
        if (directoryEnd > eocdOffset || directoryEnd > size)
        {
            throw new InvalidDataException(DirectoryOutsideArchive);
        }
        byte[] directory = await ReadRange(storageLocation, storageInfo, directoryOffset, directoryEnd - 1, trackAsActiveDownload);
        int expectedEntryCount = (int)entryCount;
        // The block is this call's alone, so the worker shares nothing with the main loop.
        return await Task.Run(() => ReadRemoteZipDirectory(directory, expectedEntryCount));
    }

    private Task<byte[]> ReadRange(string storageLocation, FirebaseStorageObjectInfo storageInfo, long start, long end, bool trackAsActiveDownload) =>
        storageRangeReader is { } read
            ? read(storageLocation, storageInfo, start, end, trackAsActiveDownload)
            : DownloadStorageRange(storageLocation, storageInfo, start, end, trackAsActiveDownload);

    /// <summary>
    /// The position in <paramref name="data"/> of the end of central directory record that ends exactly at the end
    /// of the block (its comment included), searching from the back; -1 when there is none or no block.
    /// </summary>
    public static int FindEndOfCentralDirectory(byte[]? data)
    {
        if (data is null)
        {
            return -1;
        }
        for (int position = data.Length - EndOfCentralDirectoryBytes; position >= 0; position--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(position)) == EndOfCentralDirectorySignature
                && position + EndOfCentralDirectoryBytes + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position + 20)) == data.Length)
            {
                return position;
            }
        }
        return -1;
    }

    /// <summary>
    /// Checks the <paramref name="expectedEntryCount"/> entries of a central directory and sums them up: refuses
    /// encrypted entries, names more than 64 folders deep, more than 1,000,000 separators in all, more than 2 GiB
    /// unpacked, an archive without a file, and malformed or truncated entries. Bytes after the last entry are
    /// ignored. Pure; runs on a worker task.
    /// </summary>
    public static RemoteZipInfo ReadRemoteZipDirectory(byte[] directory, int expectedEntryCount)
    {
        if (expectedEntryCount < 1)
        {
            throw new InvalidDataException(EmptyArchive);
        }
        var folders = new HashSet<ZipDirectoryPrefix>();
        int offset = 0;
        long sizeSum = 0;
        int separatorSum = 0;
        bool anyFile = false;
        for (int entry = 0; entry < expectedEntryCount; entry++)
        {
            RequireBytes(directory, offset, CentralDirectoryEntryBytes);
            if (ReadUInt32(directory, offset) != CentralDirectoryEntrySignature)
            {
                throw new InvalidDataException(InvalidDirectoryEntry);
            }
            if ((ReadUInt16(directory, offset + 8) & 1) != 0)
            {
                throw new InvalidDataException(EncryptedArchive);
            }
            uint declaredSize = ReadUInt32(directory, offset + 24);
            int nameLength = ReadUInt16(directory, offset + 28);
            int extraLength = ReadUInt16(directory, offset + 30);
            int commentLength = ReadUInt16(directory, offset + 32);
            int nameOffset = offset + CentralDirectoryEntryBytes;
            RequireBytes(directory, nameOffset, nameLength + extraLength + commentLength);

            int separators = CountPathSeparatorsAndDirectories(directory, nameOffset, nameLength, folders);
            if (separators > MaxArchivePathDepth || separators > MaxArchivePathSeparators - separatorSum)
            {
                throw new InvalidDataException(TooManyNestedFolders);
            }
            long size = declaredSize == 0xFFFFFFFF
                ? ReadZip64UncompressedSize(directory, nameOffset + nameLength, extraLength)
                : declaredSize;
            if (size > MaxExtractedBytes || sizeSum > MaxExtractedBytes - size)
            {
                throw new InvalidDataException(ExtractedTooLarge);
            }
            if (nameLength > 0 && directory[nameOffset + nameLength - 1] is not ((byte)'/' or (byte)'\\'))
            {
                anyFile = true;
            }
            offset = checked(nameOffset + nameLength + extraLength + commentLength);
            sizeSum += size;
            separatorSum += separators;
        }
        if (!anyFile)
        {
            throw new InvalidDataException(EmptyArchive);
        }
        return new RemoteZipInfo
        {
            UncompressedBytes = sizeSum,
            EntryCount = expectedEntryCount,
            PathSeparatorCount = separatorSum,
            DirectoryCount = folders.Count,
        };
    }

    /// <summary>
    /// The number of "/" and "\" bytes in the entry name of <paramref name="length"/> bytes at
    /// <paramref name="offset"/>; each folder prefix of the name (up to and including a separator, "\" read as
    /// "/") joins <paramref name="uniqueDirectories"/> unless an equal one is there already.
    /// </summary>
    internal static int CountPathSeparatorsAndDirectories(byte[] data, int offset, int length, HashSet<ZipDirectoryPrefix> uniqueDirectories)
    {
        RequireBytes(data, offset, length);
        uint hash = FnvOffsetBasis;
        int separators = 0;
        for (int i = 0; i < length; i++)
        {
            byte value = NormalizeZipSeparator(data[offset + i]);
            hash = unchecked((hash ^ value) * FnvPrime);
            if (value == (byte)'/')
            {
                uniqueDirectories.Add(new ZipDirectoryPrefix(data, offset, i + 1, hash));
                separators++;
            }
        }
        return separators;
    }

    /// <summary>
    /// The uncompressed size an entry's ZIP64 extended information gives: the first 8 bytes of the first block
    /// tagged 1 with at least 8 data bytes in the extra field of <paramref name="extraLength"/> bytes at
    /// <paramref name="extraOffset"/>. A block that runs past the field, a negative size, or no such block fails.
    /// </summary>
    public static long ReadZip64UncompressedSize(byte[] data, int extraOffset, int extraLength)
    {
        RequireBytes(data, extraOffset, extraLength);
        int end = extraOffset + extraLength;
        int block = extraOffset;
        // Fewer than four bytes left cannot hold a block header; writers pad with such bytes, so they end the walk.
        while (end - block >= 4)
        {
            int tag = ReadUInt16(data, block);
            int blockLength = ReadUInt16(data, block + 2);
            int blockData = block + 4;
            if (blockLength > end - blockData)
            {
                throw new InvalidDataException(InvalidZip64Metadata);
            }
            if (tag == 1 && blockLength >= 8)
            {
                long size = (long)ReadUInt64(data, blockData);
                if (size < 0)
                {
                    throw new InvalidDataException(ExtractedTooLarge);
                }
                return size;
            }
            block = blockData + blockLength;
        }
        throw new InvalidDataException(MissingZip64Size);
    }

    /// <summary>The little-endian 16-bit value at <paramref name="offset"/>; truncated metadata when out of the block.</summary>
    public static ushort ReadUInt16(byte[]? data, int offset)
    {
        RequireBytes(data, offset, 2);
        return BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset));
    }

    /// <summary>The little-endian 32-bit value at <paramref name="offset"/>; truncated metadata when out of the block.</summary>
    public static uint ReadUInt32(byte[]? data, int offset)
    {
        RequireBytes(data, offset, 4);
        return BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(offset));
    }

    /// <summary>The little-endian 64-bit value at <paramref name="offset"/>; truncated metadata when out of the block.</summary>
    public static ulong ReadUInt64(byte[]? data, int offset)
    {
        RequireBytes(data, offset, 8);
        return BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(offset));
    }

    /// <summary>
    /// Fails with "The level mod contains truncated ZIP metadata." unless <paramref name="data"/> exists and holds
    /// <paramref name="count"/> bytes from <paramref name="offset"/> (both 0 or more).
    /// </summary>
    public static void RequireBytes([System.Diagnostics.CodeAnalysis.NotNull] byte[]? data, int offset, int count)
    {
        if (data is null || offset < 0 || count < 0 || (long)offset + count > data.Length)
        {
            throw new InvalidDataException(TruncatedMetadata);
        }
    }

    /// <summary>The sum of two sizes or positions; an overflow fails with "The level mod contains an invalid ZIP size."</summary>
    public static long CheckedAdd(long first, long second)
    {
        try
        {
            return checked(first + second);
        }
        catch (OverflowException)
        {
            throw new InvalidDataException(InvalidZipSize);
        }
    }

    /// <summary>"/" for "\", any other byte unchanged: ZIP names may use either separator.</summary>
    public static byte NormalizeZipSeparator(byte value) => value == (byte)'\\' ? (byte)'/' : value;

    /// <summary>
    /// A folder prefix of one entry name, read in place from the directory block: equal to another when both
    /// have the same length, the same hash and the same bytes with "\" read as "/" (case counts).
    /// </summary>
    internal readonly struct ZipDirectoryPrefix : IEquatable<ZipDirectoryPrefix>
    {
        private readonly byte[] data;
        private readonly int offset;
        private readonly int length;
        private readonly uint hashCode;

        /// <summary>The prefix of <paramref name="length"/> bytes at <paramref name="offset"/> and its FNV-1a hash.</summary>
        public ZipDirectoryPrefix(byte[] data, int offset, int length, uint hashCode)
        {
            this.data = data;
            this.offset = offset;
            this.length = length;
            this.hashCode = hashCode;
        }

        public bool Equals(ZipDirectoryPrefix other)
        {
            if (length != other.length || hashCode != other.hashCode)
            {
                return false;
            }
            for (int i = 0; i < length; i++)
            {
                if (NormalizeZipSeparator(data[offset + i]) != NormalizeZipSeparator(other.data[other.offset + i]))
                {
                    return false;
                }
            }
            return true;
        }

        public override bool Equals(object? obj) => obj is ZipDirectoryPrefix other && Equals(other);

        public override int GetHashCode() => unchecked((int)hashCode);
    }
}
