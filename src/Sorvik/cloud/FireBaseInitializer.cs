using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cloud;

/// <summary>
/// The cloud client: one component on the persistent start-up object "StartupSettings/FBI", created at start-up and
/// never destroyed. Its state (settings, the signed-in user, the error queue) is process-wide, read and appended to
/// by every cloud view. At start it reads the service settings from the cloud settings file (see
/// <see cref="CloudSettings.ConfigPath()"/>); the launch argument "-nofirebase" (the setting "no_firebase"), a
/// missing file or one it cannot use switches it off for the whole run, and a switched-off client shows no queued
/// error. Once a frame it shows the queued errors and keeps the sign-in token fresh. Main thread only.
/// </summary>
public sealed partial class FireBaseInitializer : Component
{
    /// <summary>The start-up resource whose object carries the client.</summary>
    public const string ResourcePath = "StartupSettings/FBI";

    /// <summary>The launch argument that switches the client off (also the setting "no_firebase").</summary>
    public const string NoFirebaseArgument = "-nofirebase";

    /// <summary>Name of the child object that holds the subscribed-mod synchroniser; inactive until a sign-in.</summary>
    public const string SubscriptionsObjectName = "SubScribedMods";

    private static CloudSettings? settings;

    private static readonly bool settingsResetRegistered = RegisterSettingsReset();

    /// <summary>The service settings this run uses; null while the client is not started or is switched off.</summary>
    public static CloudSettings? Settings => settings;

    /// <summary>The project's web key; empty without settings.</summary>
    public static string API_KEY { get; internal set; } = "";

    /// <summary>The document-store project; empty without settings.</summary>
    public static string PROJECT_ID { get; internal set; } = "";

    /// <summary>The file-store bucket; empty without settings.</summary>
    public static string STORAGE_BUCKET { get; internal set; } = "";

    /// <summary>The sign-in service's address; empty without settings.</summary>
    public static string AUTH_HOST { get; internal set; } = "";

    /// <summary>The token service's address; empty without settings.</summary>
    public static string TOKEN_HOST { get; internal set; } = "";

    /// <summary>The document store's address; empty without settings.</summary>
    public static string DOCUMENT_HOST { get; internal set; } = "";

    /// <summary>The file store's address; empty without settings.</summary>
    public static string STORAGE_HOST { get; internal set; } = "";

    /// <summary>Puts <paramref name="value"/> in place of the settings file's (headless aids and tests); null forgets them.</summary>
    internal static void UseSettings(CloudSettings? value)
    {
        settings = value;
        API_KEY = value?.API_KEY ?? "";
        PROJECT_ID = value?.PROJECT_ID ?? "";
        STORAGE_BUCKET = value?.STORAGE_BUCKET ?? "";
        AUTH_HOST = value?.AUTH_HOST ?? "";
        TOKEN_HOST = value?.TOKEN_HOST ?? "";
        DOCUMENT_HOST = value?.DOCUMENT_HOST ?? "";
        STORAGE_HOST = value?.STORAGE_HOST ?? "";
    }

    /// <summary>
    /// A document-store address: the project's document root followed by <paramref name="pathAndQuery"/> as given
    /// ("/PROFILES/…?access_token=…"); identifiers in it are escaped by the caller.
    /// </summary>
    public static string DocumentUrl(string pathAndQuery)
    {
        ArgumentNullException.ThrowIfNull(pathAndQuery);
        return DOCUMENT_HOST + "/v1/projects/" + PROJECT_ID + "/databases/(default)/documents" + pathAndQuery;
    }

    /// <summary>A file-store address: the bucket's object root, <paramref name="location"/> escaped as one segment, then <paramref name="query"/>.</summary>
    public static string StorageUrl(string location, string query = "")
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(query);
        return STORAGE_HOST + "/v0/b/" + STORAGE_BUCKET + "/o/" + Uri.EscapeDataString(location) + query;
    }

    /// <summary>Builds the start-up object: the client and its inactive subscriptions child.</summary>
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The client is no part of any battle: its objects take ids that never shift those a battle makes later.
        using var presentation = EngineObject.PresentationIds();
        var subscriptions = new SceneObject(SubscriptionsObjectName);
        subscriptions.Transform.SetParent(root.Transform, worldPositionStays: false);
        subscriptions.SetActive(false);
        var client = root.AddComponent<FireBaseInitializer>();
        client.subs = subscriptions;
    }

    /// <summary>Whether this run switches the client off: the setting "no_firebase" above 0.1, or the launch argument before settings exist.</summary>
    public static bool SwitchedOffByLaunch() =>
        GameSettings.TryGetValue("no_firebase", out float value) ? value > 0.1f : GameSettings.GetArg(NoFirebaseArgument);

    /// <inheritdoc />
    protected override void Start()
    {
        if (SwitchedOffByLaunch())
        {
            Log.Info("Cloud client off: launched with " + NoFirebaseArgument + ".");
            Enabled = false;
            return;
        }
        string? named = CloudSettings.NamedConfigPath(Application.CommandLineArgs);
        string path = named ?? CloudSettings.ConfigPath();
        if (!CloudSettings.TryLoad(path, out var loaded, out string? error))
        {
            // A file named on the command line that is not there is a mistake worth an error; the data folder's
            // file is simply optional.
            if (error is null && named is not null)
            {
                error = "it does not exist";
            }
            if (error is null)
            {
                Log.Info("Cloud client off: no cloud settings file at " + path + ".");
            }
            else
            {
                Log.Error("Cloud client off: the cloud settings file " + path + " cannot be used: " + error + ".", withStack: false);
            }
            UseSettings(null);
            Enabled = false;
            return;
        }
        UseSettings(loaded);
        Log.Info("Cloud client on: services of " + path + ".");
        StartSession();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        DisplayQueuedErrors(Time.UnscaledDeltaTime);
        StepRefreshSchedule();
    }

    private static bool RegisterSettingsReset()
    {
        EngineRuntime.RegisterReset(static () => UseSettings(null));
        return true;
    }
}
