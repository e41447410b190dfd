/*
 * Carries download state and two static helpers: one records a failure text on a progress object,
 * the other tests folder containment on normalised path strings.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;

// Stand-ins for members other parts of the mod sync provide; removed when those land.
namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods : Component
{
    public string moddownload_location { get; set; } = "";

    public WebTransfer? activeRequest;

    public bool lastDownloadWasRetryable;

    public static void SetProgressError(DLPercentage? progress, string error)
    {
        if (progress is not null)
        {
            // A blank message becomes a fixed text, so the error is never left empty here.
            progress.error = string.IsNullOrWhiteSpace(error) ? "Download failed" : error;
        }
    }

    public static bool IsPathInside(string candidatePath, string rootPath)
    {
        if (string.IsNullOrWhiteSpace(candidatePath) || string.IsNullOrWhiteSpace(rootPath))
        {
            return false;
        }
        // Full paths resolve ".." first, so "mods/../x" is judged as "x".
        string c = Path.TrimEndingDirectorySeparator(Path.GetFullPath(candidatePath));
        string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootPath));
        // The added separator keeps siblings out: for root "/a/mods", "/a/mods/x" passes but
        // "/a/mods2" and the root itself do not.
        return c.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}

public sealed class DLPercentage
{
    public DLProgressVisual? DLPV;
    public double percent;
    public string error = "";
    public float killtime;
    public bool kill;
}

public sealed class DLProgressVisual : Component
{
    public void ForceUpdate()
    {
    }
}
