using System.Diagnostics;
using System.Net.NetworkInformation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.App;

/// <summary>
/// Loader of the remote configuration sheet: a small key/value table (message of the day, links, prompt
/// tuning) fetched once per launch as comma-separated text. One component in the first scene. It publishes the
/// table and the outcome in static state that the start-up sequence waits on and other screens read (only
/// when <see cref="succesful_fetch"/> is set). An accepted response is kept in
/// <see cref="CacheFileName"/> in the data folder, which saves a later launch whose fetch fails.
/// </summary>
/// <remarks>
/// The request runs on the thread pool; the main loop polls it in <see cref="Update"/>, where the time-out is
/// also tested, so every outcome is published on the main thread and the first one wins. Main thread only.
/// </remarks>
public sealed partial class GoogleSheetLoader : Component
{
    /// <summary>File name of the cache in the data folder.</summary>
    public const string CacheFileName = "startup_google_sheet_cache.csv";

    /// <summary>Largest accepted sheet, in bytes of UTF-8 (2 MiB); also the largest cache file read.</summary>
    public const int MaximumCachedSheetBytes = 2097152;

    /// <summary>Reason published when the device has no network (or the run is kept offline).</summary>
    public const string NoConnectivityMessage = "No Internet Connectivity";

    /// <summary>Reason published when no sheet address is configured.</summary>
    public const string NoAddressMessage = "No remote sheet address configured";

    /// <summary>Reason published when the response does not arrive within <see cref="fetchTimeOut"/>.</summary>
    public const string TimedOutMessage = "Timed out";

    /// <summary>String preference that holds the sheet's address; absent or empty means none.</summary>
    public const string AddressPreference = "sorvik.remoteSheetUrl.v1";

    /// <summary>Launch argument that overrides the address for one run: "-sheeturl=" followed by the address.</summary>
    public const string AddressArgumentPrefix = "-sheeturl=";

    private static readonly Dictionary<string, string> table = new(StringComparer.Ordinal);
    private static readonly Stopwatch wallClock = Stopwatch.StartNew();
    private static bool requestedThisLaunch;

    private bool fetchCompletionCommitted;
    private SheetRequest? activeWebRequest;

    static GoogleSheetLoader()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Process-wide: the fetch has reached an outcome (online, cached or failed). Default false.</summary>
    public static bool finished_fetch { get; set; }

    /// <summary>Process-wide: a table is available, fetched or cached. Default false.</summary>
    public static bool succesful_fetch { get; set; }

    /// <summary>Process-wide: the published table came from the cache because the online fetch failed.</summary>
    public static bool using_cached_data { get; private set; }

    /// <summary>Process-wide: the published table (key to value); empty when none is available.</summary>
    public static IReadOnlyDictionary<string, string> fetched_data => table;

    /// <summary>Process-wide: why no table is available; empty when one is (or before the outcome).</summary>
    public static string error_msg { get; set; } = "";

    /// <summary>Process-wide: why the online fetch failed, also when the cache saved the launch; empty after an online success.</summary>
    public static string online_fetch_error { get; private set; } = "";

    /// <summary>The live loader (the last one enabled), or null.</summary>
    public static GoogleSheetLoader? instance { get; private set; }

    /// <summary>
    /// Address of the sheet's comma-separated export. Null (the default) reads the configured address when the
    /// fetch starts: the launch argument <see cref="AddressArgumentPrefix"/>, else the preference
    /// <see cref="AddressPreference"/>, else none.
    /// </summary>
    public string? url { get; set; }

    /// <summary>Seconds of real time the fetch may take; 0 or less means no time-out. Default 15.</summary>
    public float fetchTimeOut { get; set; } = 15f;

    /// <summary>Real time (seconds of <see cref="RealClock"/>) at which the fetch began; -1 when none runs.</summary>
    public float fetchStartTime { get; private set; } = -1f;

    /// <summary>
    /// The clock of the time-out, in seconds. It is the wall clock, not the frame clock: the headless host
    /// runs frames faster than real time, and a request needs real seconds. Tests drive it themselves.
    /// </summary>
    internal static Func<float> RealClock { get; set; } = WallClockSeconds;

    /// <summary>True while a request is in flight and its result has not been taken.</summary>
    public bool IsFetching => activeWebRequest is not null;

    /// <summary>True once the request in flight has its result, before the next frame takes it (tests wait on it).</summary>
    internal bool RequestCompleted => activeWebRequest is { IsCompleted: true };

    /// <summary>The address configured for this run: launch argument first, then the preference; "" when none.</summary>
    public static string ConfiguredAddress()
    {
        var args = Application.CommandLineArgs;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith(AddressArgumentPrefix, StringComparison.Ordinal))
            {
                return args[i][AddressArgumentPrefix.Length..].Trim();
            }
        }
        return Preferences.GetString(AddressPreference, "").Trim();
    }

    /// <inheritdoc />
    protected override void OnEnable() => instance = this;

    /// <inheritdoc />
    protected override void Start()
    {
        if (requestedThisLaunch)
        {
            // The sheet is fetched once per launch; a second loader keeps what the first one published.
            return;
        }
        requestedThisLaunch = true;
        ClearPublished();
        fetchCompletionCommitted = false;
        fetchStartTime = RealClock();
        string address = url ?? ConfiguredAddress();
        if (address.Trim().Length == 0)
        {
            Fail(NoAddressMessage);
            return;
        }
        if (!TryGetWebAddress(address, out var uri))
        {
            Fail("Invalid remote sheet address: only http and https addresses are fetched");
            return;
        }
        if (!IsLoopback(uri) && !NetworkReachable())
        {
            Fail(NoConnectivityMessage);
            return;
        }
        try
        {
            activeWebRequest = new SheetRequest(uri);
        }
        catch (Exception e)
        {
            activeWebRequest = null;
            Fail(e.ToString());
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!fetchCompletionCommitted && fetchStartTime >= 0f && fetchTimeOut > 0f
            && RealClock() - fetchStartTime >= fetchTimeOut)
        {
            AbortRequest();
            Fail(TimedOutMessage);
        }
        var request = activeWebRequest;
        if (request is null || !request.IsCompleted)
        {
            return;
        }
        activeWebRequest = null;
        var result = request.Result;
        request.Dispose();
        if (fetchCompletionCommitted)
        {
            // A response that arrives after the outcome (the time-out) is ignored and not cached.
            return;
        }
        if (result.Success)
        {
            CompleteOnline(result.Text, result.Table!);
        }
        else
        {
            Fail(result.Reason);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (activeWebRequest is not null)
        {
            AbortRequest();
            activeWebRequest = null;
        }
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void CompleteOnline(string text, Dictionary<string, string> sheet)
    {
        if (fetchCompletionCommitted)
        {
            return;
        }
        Publish(sheet);
        succesful_fetch = true;
        using_cached_data = false;
        error_msg = "";
        online_fetch_error = "";
        Commit();
        SaveCache(text);
    }

    private void Fail(string reason)
    {
        if (fetchCompletionCommitted)
        {
            return;
        }
        online_fetch_error = string.IsNullOrEmpty(reason) ? "Unknown spreadsheet error" : reason;
        var cached = LoadCache();
        if (cached is not null)
        {
            Publish(cached);
            succesful_fetch = true;
            using_cached_data = true;
            error_msg = "";
            Log.Warning("Online Google sheet fetch failed; using cached local copy. " + reason);
        }
        else
        {
            table.Clear();
            error_msg = online_fetch_error;
            succesful_fetch = false;
            using_cached_data = false;
        }
        Commit();
    }

    private void Commit()
    {
        finished_fetch = true;
        fetchCompletionCommitted = true;
        fetchStartTime = -1f;
    }

    private void AbortRequest()
    {
        try
        {
            activeWebRequest?.Abort();
        }
        catch (Exception e) when (e is ObjectDisposedException or AggregateException)
        {
            Log.Warning("Google sheet request abort failed: " + e.Message);
        }
    }

    private static void Publish(Dictionary<string, string> sheet)
    {
        table.Clear();
        foreach (var pair in sheet)
        {
            table[pair.Key] = pair.Value;
        }
    }

    private static bool NetworkReachable()
    {
        if (SorvikTestLaunchOptions.OfflineTests)
        {
            return false;
        }
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            // Unknown is not "offline": let the request find out.
            return true;
        }
    }

    private static float WallClockSeconds() => (float)wallClock.Elapsed.TotalSeconds;

    private static void ClearPublished()
    {
        table.Clear();
        finished_fetch = false;
        succesful_fetch = false;
        using_cached_data = false;
        error_msg = "";
        online_fetch_error = "";
    }

    private static void ResetState()
    {
        ClearPublished();
        instance = null;
        requestedThisLaunch = false;
        RealClock = WallClockSeconds;
    }
}
