using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Loader of the remote configuration sheet: one component in the first scene, publishing the outcome of
/// its fetch in static state that the start-up sequence waits on. This build has no web client yet, so the
/// loader reaches its outcome on its first frame the way a launch without network does: no table, and
/// <see cref="error_msg"/> says why. Main thread only.
/// </summary>
public sealed class GoogleSheetLoader : Component
{
    /// <summary>Reason published when the sheet cannot be fetched because there is no network.</summary>
    public const string NoConnectivityMessage = "No Internet Connectivity";

    static GoogleSheetLoader()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Process-wide: the fetch has reached an outcome (successful, cached or failed). Default false.</summary>
    public static bool finished_fetch { get; set; }

    /// <summary>Process-wide: a table is available, fetched or cached. Default false.</summary>
    public static bool succesful_fetch { get; set; }

    /// <summary>Process-wide: why no table is available; empty when one is (or before the outcome).</summary>
    public static string error_msg { get; set; } = "";

    /// <inheritdoc />
    protected override void Start()
    {
        finished_fetch = false;
        succesful_fetch = false;
        error_msg = "";
        // TODO: fetch the published sheet (with its cache and time-out) once the web client exists; until
        // then every launch takes the offline path.
        Fail(NoConnectivityMessage);
    }

    private static void Fail(string reason)
    {
        succesful_fetch = false;
        error_msg = reason;
        finished_fetch = true;
    }

    private static void ResetState()
    {
        finished_fetch = false;
        succesful_fetch = false;
        error_msg = "";
    }
}
