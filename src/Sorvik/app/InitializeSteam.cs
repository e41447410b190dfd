using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.App;

/// <summary>
/// Start-up gate of the desktop store's client: one component in the first scene. The start-up sequence
/// waits in its store-client step until <see cref="done_initializing"/> is set. A build without a store
/// client opens the gate on the first frame the sequence reaches that step; a store build starts the client's
/// host object and waits up to <see cref="InitializationTimeoutSeconds"/> of real time for its outcome. Only
/// the first outcome counts, and a success wins over a later failure. Main thread only.
/// </summary>
public sealed class InitializeSteam : Component
{
    /// <summary>Seconds of real time a store build waits for the client's outcome.</summary>
    public const float InitializationTimeoutSeconds = 20f;

    /// <summary>The start-up sequence this gate answers. Found in the scene when not wired.</summary>
    public CreateSettingsObj? cso { get; set; }

    /// <summary>The object that hosts the store client; moved to the root, kept across scene loads and activated on a store build.</summary>
    public SceneObject? SteamManager { get; set; }

    /// <summary>Whether this is a store build. Default <see cref="GameSettings.IsSteamDistribution"/>.</summary>
    public bool storeBuild { get; set; } = GameSettings.IsSteamDistribution;

    /// <summary>The store client's start-up has ended (successfully or not). Default false.</summary>
    public bool done_initializing { get; private set; }

    /// <summary>The client's start was attempted.</summary>
    public bool started_init { get; private set; }

    /// <summary>A failure outcome was taken.</summary>
    public bool failureHandled { get; private set; }

    /// <summary>A success outcome was taken.</summary>
    public bool successHandled { get; private set; }

    /// <summary>Real time at which the start was attempted; -1 when not started.</summary>
    public float initializationStartedAt { get; private set; } = -1f;

    /// <summary>Returns this component.</summary>
    public InitializeSteam GetSelf() => this;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (cso == null)
        {
            cso = FindSequencer(SceneObject.Scene);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (done_initializing || cso == null || cso.state < CreateSettingsObj.StoreClientState)
        {
            return;
        }
        if (!storeBuild)
        {
            done_initializing = true;
            Enabled = false;
            return;
        }
        if (!started_init)
        {
            started_init = true;
            initializationStartedAt = Time.RealtimeSinceStartup;
            StartHost();
            return;
        }
        if (Time.RealtimeSinceStartup - initializationStartedAt >= InitializationTimeoutSeconds)
        {
            Log.Error("Steam initialization timed out.");
            EndAsFailure();
        }
    }

    /// <summary>The store client reports that it runs.</summary>
    public void SteamSucc()
    {
        if (successHandled)
        {
            return;
        }
        successHandled = true;
        done_initializing = true;
        if (!failureHandled && SteamProgress.IsReady)
        {
            SteamRichPresenceService.steamInitialized = true;
            SteamRichPresenceService.EnsureInstance();
            SorvikAchievementTelemetry.EnsureDriver();
        }
    }

    /// <summary>The store client reports that it could not start.</summary>
    public void SteamFail(string message)
    {
        Log.Error(message);
        if (successHandled || failureHandled)
        {
            return;
        }
        failureHandled = true;
        done_initializing = true;
        SteamProgress.NotifySteamUnavailable();
    }

    /// <summary>The store client reports its outcome as a flag.</summary>
    public void steam_finish_init(bool succeeded)
    {
        if (succeeded)
        {
            SteamSucc();
        }
        else
        {
            SteamFail("Steam initialization failed.");
        }
    }

    private void StartHost()
    {
        try
        {
            if (SteamManager == null)
            {
                throw new InvalidOperationException("SteamManager is not assigned.");
            }
            SteamManager.Transform.Parent = null;
            DontDestroyOnLoad(SteamManager);
            SteamManager.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error("Steam initialization could not start: " + e);
            EndAsFailure();
        }
    }

    private void EndAsFailure()
    {
        if (!successHandled && !failureHandled)
        {
            failureHandled = true;
            SteamProgress.NotifySteamUnavailable();
        }
        done_initializing = true;
    }

    private static CreateSettingsObj? FindSequencer(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            var found = root.GetComponentInChildren<CreateSettingsObj>(includeInactive: true);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
