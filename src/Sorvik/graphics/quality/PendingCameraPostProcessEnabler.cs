// PENDING(psel): stand-in for CameraPostProcessEnabler.RefreshAll(). Delete at merge.
namespace Sorvik.Graphics.Quality;

public static class CameraPostProcessEnabler
{
    public static void RefreshAll() { }
}
