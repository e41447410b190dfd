// PENDING(mem): stand-in for LowMemory.ReapplyTexturePressureAfterQualityChange(). Delete at merge.
namespace Sorvik.Graphics.Quality;

public static class LowMemory
{
    public static bool CleanupInProgress => Sorvik.Graphics.LowMemory.CleanupInProgress;

    public static void ReapplyTexturePressureAfterQualityChange() { }
}
