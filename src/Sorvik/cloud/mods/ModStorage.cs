using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// Room for mods: the space a download needs in the download cache and in its install folder (the archive, its
/// unpacked files and an allocation allowance per file and folder), the free space of a folder's volume, and the
/// checks that refuse a download with a localised message naming the place, the need and the free space. Sizes
/// are bytes, 64-bit, never negative. Main thread, except the pure arithmetic, which any thread may call.
/// </summary>
public static partial class ModStorage
{
    /// <summary>Smallest safety reserve added to a need: 16 MiB.</summary>
    public const long MinimumStorageReserveBytes = 16777216;

    /// <summary>Largest safety reserve added to a need: 64 MiB.</summary>
    public const long MaximumStorageReserveBytes = 67108864;

    /// <summary>Allowance per unpacked file or folder when the volume's allocation unit is unknown: 64 KiB.</summary>
    public const long EstimatedEntryAllocationBytes = 65536;

    /// <summary>Most path separators a checked archive directory may hold.</summary>
    public const int MaxArchivePathSeparators = 1000000;

    private const string InvalidAmount = "The mod requires an invalid amount of storage.";
    private const string UnpackedSizeUnavailable = "The mod's unpacked size is unavailable.";

    static ModStorage()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The free-space and allocation-unit queries used; the platform's volume queries by default.</summary>
    internal static IStorageVolumeQuery Volumes { get; set; } = PlatformVolumes.Instance;

    /// <summary>
    /// The live mod sync, whose cache and planning the preflight uses; null while there is none. The sync registers
    /// itself at its creation and leaves at its destruction.
    /// </summary>
    public static IModDownloadPlanner? Planner { get; set; }

    /// <summary><paramref name="requiredBytes"/> plus 5 % of it, at least 16 MiB and at most 64 MiB.</summary>
    public static long AddStorageReserve(long requiredBytes)
    {
        long reserve = Math.Max(MinimumStorageReserveBytes, Math.Min(MaximumStorageReserveBytes, requiredBytes / 20));
        return CheckedStorageAdd(requiredBytes, reserve);
    }

    /// <summary>The sum of two non-negative sizes; a negative size or an overflow is a data error.</summary>
    public static long CheckedStorageAdd(long first, long second)
    {
        if (first < 0 || second < 0 || first > long.MaxValue - second)
        {
            throw new InvalidDataException(InvalidAmount);
        }
        return first + second;
    }

    /// <summary>The product of two non-negative sizes; a negative size or an overflow is a data error.</summary>
    public static long CheckedMultiply(long first, long second)
    {
        if (first < 0 || second < 0 || (first != 0 && second > long.MaxValue / first))
        {
            throw new InvalidDataException(InvalidAmount);
        }
        return first * second;
    }

    /// <summary>
    /// Bytes one unpacked file or folder is allowed in <paramref name="targetPath"/> (made absolute, created when
    /// missing): the volume's allocation unit, or <see cref="EstimatedEntryAllocationBytes"/> when it is unknown.
    /// </summary>
    public static long GetEstimatedEntryAllocationBytes(string targetPath)
    {
        try
        {
            string full = Path.GetFullPath(targetPath);
            Directory.CreateDirectory(full);
            if (Volumes.TryGetAllocationUnit(full, out long unit) && unit >= 1)
            {
                return unit;
            }
        }
        catch (Exception e) when (IsPathFailure(e))
        {
        }
        return EstimatedEntryAllocationBytes;
    }

    /// <summary>
    /// Bytes the unpacked map of <paramref name="zipInfo"/> takes in <paramref name="targetPath"/>: its
    /// uncompressed size plus one allocation allowance per entry and per folder. An info that is missing or out
    /// of its ranges is a data error.
    /// </summary>
    public static long GetExtractedFootprint(RemoteZipInfo? zipInfo, string targetPath)
    {
        if (zipInfo is null || zipInfo.UncompressedBytes < 0 || zipInfo.EntryCount <= 0
            || zipInfo.PathSeparatorCount < 0 || zipInfo.PathSeparatorCount > MaxArchivePathSeparators
            || zipInfo.DirectoryCount < 0 || zipInfo.DirectoryCount > zipInfo.PathSeparatorCount)
        {
            throw new InvalidDataException(UnpackedSizeUnavailable);
        }
        long entries = CheckedStorageAdd(zipInfo.EntryCount, zipInfo.DirectoryCount);
        return CheckedStorageAdd(zipInfo.UncompressedBytes, CheckedMultiply(entries, GetEstimatedEntryAllocationBytes(targetPath)));
    }

    /// <summary>
    /// The bytes this game may still write on the volume of <paramref name="path"/> (made absolute, created when
    /// missing); false, with 0, when the path is blank or unusable or the volume does not tell.
    /// </summary>
    public static bool TryGetAvailableStorageBytes(string? path, out long availableBytes)
    {
        availableBytes = 0;
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            if (Volumes.TryGetAvailableBytes(full, out long bytes) && bytes >= 0)
            {
                availableBytes = bytes;
                return true;
            }
        }
        catch (Exception e) when (IsPathFailure(e))
        {
        }
        return false;
    }

    /// <summary>
    /// Passes when the volume of <paramref name="path"/> has at least <paramref name="requiredBytes"/> free.
    /// Less: <see cref="InsufficientStorageException"/> ("$$mod_not_enough_space" with the need, the free space
    /// and <paramref name="storageDescription"/>); unknown: <see cref="ModStorageException"/> ("$$mod_space_unverified").
    /// </summary>
    public static void EnsurePathHasEnoughStorage(string path, long requiredBytes, string storageDescription)
    {
        if (!TryGetAvailableStorageBytes(path, out long available))
        {
            throw new ModStorageException(Localizer.Format("$$mod_space_unverified", storageDescription));
        }
        if (available < requiredBytes)
        {
            throw new InsufficientStorageException(Localizer.Format("$$mod_not_enough_space",
                BytesToString.Format(requiredBytes), BytesToString.Format(Math.Max(0, available)), storageDescription));
        }
    }

    /// <summary>
    /// True when <paramref name="fullPath"/> equals <paramref name="rootPath"/> or lies beneath it. The root is
    /// taken without trailing separators (a root of separators only stays one separator); case is ignored where
    /// the platform's separator is "\".
    /// </summary>
    public static bool IsPathOnStorageRoot(string fullPath, string rootPath)
    {
        if (string.IsNullOrEmpty(fullPath) || string.IsNullOrEmpty(rootPath))
        {
            return false;
        }
        var comparison = Path.DirectorySeparatorChar == '\\' ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string root = rootPath.TrimEnd('/', '\\');
        if (root.Length == 0)
        {
            root = Path.DirectorySeparatorChar.ToString();
        }
        string path = fullPath.TrimEnd('/', '\\');
        if (string.Equals(path, root, comparison))
        {
            return true;
        }
        if (!fullPath.StartsWith(root, comparison))
        {
            return false;
        }
        char last = root[^1];
        if (last is '/' or '\\')
        {
            return true;
        }
        return fullPath.Length > root.Length && fullPath[root.Length] is '/' or '\\';
    }

    private static bool IsPathFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    private static void ResetState()
    {
        Volumes = PlatformVolumes.Instance;
        Planner = null;
    }

    /// <summary>The platform's queries (<see cref="StorageVolume"/>).</summary>
    private sealed class PlatformVolumes : IStorageVolumeQuery
    {
        public static readonly PlatformVolumes Instance = new();

        public bool TryGetAvailableBytes(string folder, out long bytes) => StorageVolume.TryGetAvailableBytes(folder, out bytes);

        public bool TryGetAllocationUnit(string folder, out long bytes) => StorageVolume.TryGetAllocationUnit(folder, out bytes);
    }
}

/// <summary>Free space and allocation unit of the volume that holds a folder (full path of an existing folder).</summary>
internal interface IStorageVolumeQuery
{
    /// <summary>Bytes the game may still write there; false when unknown.</summary>
    bool TryGetAvailableBytes(string folder, out long bytes);

    /// <summary>The volume's allocation unit; false when unknown.</summary>
    bool TryGetAllocationUnit(string folder, out long bytes);
}
