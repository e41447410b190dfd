using System.Runtime.InteropServices;

namespace Sorvik.Engine.Storage;

/// <summary>
/// What the storage volume that holds a folder still offers: the bytes this process may write there and the
/// volume's allocation unit. Linux asks <c>statvfs</c> (free blocks for unprivileged users times the fragment
/// size); Windows asks the volume queries (free bytes available to the caller, which honours quotas, and the
/// cluster size of the volume mounted at the folder). Other systems, and any refused query, answer "unknown"
/// (false). Paths are used as given: callers pass full paths of folders that exist. Any thread.
/// </summary>
public static partial class StorageVolume
{
    /// <summary>Bytes this process may still write on the volume of <paramref name="folder"/>; false when unknown.</summary>
    public static bool TryGetAvailableBytes(string folder, out long bytes)
    {
        bytes = 0;
        if (string.IsNullOrWhiteSpace(folder))
        {
            return false;
        }
        if (OperatingSystem.IsLinux())
        {
            if (!TryStatvfs(folder, out var stat) || stat.FragmentSize == 0)
            {
                return false;
            }
            return TryMultiply(stat.AvailableBlocks, stat.FragmentSize, out bytes);
        }
        if (OperatingSystem.IsWindows())
        {
            if (!GetDiskFreeSpaceExW(folder, out ulong available, out _, out _) || available > long.MaxValue)
            {
                return false;
            }
            bytes = (long)available;
            return true;
        }
        return false;
    }

    /// <summary>The allocation unit (bytes a file of one byte occupies) of the volume of <paramref name="folder"/>; false when unknown.</summary>
    public static bool TryGetAllocationUnit(string folder, out long bytes)
    {
        bytes = 0;
        if (string.IsNullOrWhiteSpace(folder))
        {
            return false;
        }
        if (OperatingSystem.IsLinux())
        {
            if (!TryStatvfs(folder, out var stat))
            {
                return false;
            }
            ulong unit = stat.FragmentSize != 0 ? stat.FragmentSize : stat.BlockSize;
            if (unit == 0 || unit > long.MaxValue)
            {
                return false;
            }
            bytes = (long)unit;
            return true;
        }
        if (OperatingSystem.IsWindows())
        {
            if (!TryGetVolumeRoot(folder, out string volume))
            {
                return false;
            }
            if (!GetDiskFreeSpaceW(volume, out uint sectorsPerCluster, out uint bytesPerSector, out _, out _))
            {
                return false;
            }
            bytes = (long)sectorsPerCluster * bytesPerSector;
            return bytes > 0;
        }
        return false;
    }

    private static unsafe bool TryGetVolumeRoot(string folder, out string volume)
    {
        volume = "";
        const int Capacity = 1024;
        char* buffer = stackalloc char[Capacity];
        if (!GetVolumePathNameW(folder, buffer, Capacity))
        {
            return false;
        }
        volume = new string(buffer);
        return volume.Length > 0;
    }

    private static bool TryMultiply(ulong a, ulong b, out long result)
    {
        result = 0;
        try
        {
            ulong product = checked(a * b);
            if (product > long.MaxValue)
            {
                return false;
            }
            result = (long)product;
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private readonly struct StatvfsFigures(ulong blockSize, ulong fragmentSize, ulong availableBlocks)
    {
        public ulong BlockSize { get; } = blockSize;
        public ulong FragmentSize { get; } = fragmentSize;
        public ulong AvailableBlocks { get; } = availableBlocks;
    }

    // PERF: not a hot path; one call per storage check.
    private static unsafe bool TryStatvfs(string folder, out StatvfsFigures figures)
    {
        figures = default;
        // The 64-bit layouts of glibc and musl begin with f_bsize, f_frsize, f_blocks, f_bfree, f_bavail, each
        // 8 bytes. A 32-bit process would need statvfs64's layout; it is not a target, so it answers unknown.
        if (IntPtr.Size != 8)
        {
            return false;
        }
        // Larger than any libc's struct statvfs (112 bytes on glibc), so the call never writes past it.
        ulong* buffer = stackalloc ulong[32];
        try
        {
            if (statvfs(folder, buffer) != 0)
            {
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        figures = new StatvfsFigures(buffer[0], buffer[1], buffer[4]);
        return true;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statvfs(string path, ulong* buffer);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetDiskFreeSpaceExW(string directoryName, out ulong freeBytesAvailableToCaller, out ulong totalNumberOfBytes, out ulong totalNumberOfFreeBytes);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetDiskFreeSpaceW(string rootPathName, out uint sectorsPerCluster, out uint bytesPerSector, out uint numberOfFreeClusters, out uint totalNumberOfClusters);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool GetVolumePathNameW(string fileName, char* volumePathName, uint bufferLength);
}
