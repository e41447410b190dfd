using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Storage;

/// <summary>The free space and allocation unit the platform reports for a folder's volume.</summary>
public sealed class StorageVolumeTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-volume-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AFolderOnLinuxOrWindowsReportsItsVolumesFreeBytesAndAllocationUnit()
    {
        bool known = StorageVolume.TryGetAvailableBytes(folder.Path, out long free);
        bool unitKnown = StorageVolume.TryGetAllocationUnit(folder.Path, out long unit);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
        {
            Assert.False(known || unitKnown);
            return;
        }

        Assert.True(known && unitKnown);
        // The runtime's own figure for the same volume, read a moment later; other programs may write meanwhile.
        long reported = new DriveInfo(folder.Path).AvailableFreeSpace;
        Assert.InRange(free, Math.Max(0, reported - (256L << 20)), reported + (256L << 20));
        Assert.InRange(unit, 512, 1 << 24);
        Assert.Equal(0, unit & (unit - 1));
    }

    [Fact]
    public void AMissingOrBlankFolderIsUnknown()
    {
        Assert.False(StorageVolume.TryGetAvailableBytes(folder.File("missing"), out long free));
        Assert.Equal(0, free);
        Assert.False(StorageVolume.TryGetAllocationUnit(" ", out long unit));
        Assert.Equal(0, unit);
    }
}
