using System.Globalization;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>
/// The start-up sequencer of the first scene. It initialises the settings store, waits for the remote
/// sheet, the consent screen and the persistent root, loads the start-up singletons under the root one per
/// step, waits for the store client and the handheld layout confirmation, shows the version, initialises the
/// settings again and loads the main menu. Each frame it runs the action of its current <see cref="state"/>
/// once, so a state change takes effect on the next frame; every step writes a progress code to
/// <see cref="bottomText"/>. All times are real seconds since start-up.
/// </summary>
public sealed partial class CreateSettingsObj : Component
{
    /// <summary>Real seconds between the end of a late sheet fetch and the consent screen.</summary>
    public const float ConsentDelaySeconds = 1.5f;

    /// <summary>Real seconds the version stays on screen before the main menu loads.</summary>
    public const float VersionHoldSeconds = 2.2f;

    /// <summary>Build index of the main menu.</summary>
    public const int MainMenuBuildIndex = 1;

    /// <summary>State that waits for the store client (<see cref="InitializeSteam"/> starts in it).</summary>
    public const int StoreClientState = 7;

    /// <summary>State after a missing start-up resource: nothing more happens.</summary>
    public const int HaltedState = -2;

    /// <summary>The first-scene object of the consent screen; inactive in the scene, activated by state 0.</summary>
    public SceneObject? consentScreen { get; set; }

    /// <summary>The store client's start-up gate; its flag ends state 7.</summary>
    public InitializeSteam? init_steam { get; set; }

    /// <summary>Where progress codes are written.</summary>
    public VerisonText? bottomText { get; set; }

    /// <summary>The handheld controller layout confirmation; its flag ends state 8 on a handheld.</summary>
    public SteamDeckLayoutConfirm? sdlc { get; set; }

    /// <summary>Earliest real time at which the consent screen may be shown; 0 until first set.</summary>
    public float timer { get; private set; }

    /// <summary>The sequencer state: -1 when constructed, 0 to 11 while starting, -2 when halted.</summary>
    public int state { get; private set; } = -1;

    /// <summary>Start of the current wait, or the moment at which state 10 may proceed; -1 when constructed.</summary>
    public float startTime { get; private set; } = -1f;

    /// <summary>How many start-up resources have been instantiated.</summary>
    public int spawned { get; private set; }

    private ResourceRequest? pendingLoad;

    /// <inheritdoc />
    protected override void Awake()
    {
        bool mobile = Application.IsMobilePlatform;
        GameSettings.Initialize(!mobile);
        if (mobile)
        {
            StartRoutine(DeferredDeviceConfiguration());
        }
        state = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        switch (state)
        {
            case 0:
                WaitForSheet(now);
                break;
            case 1:
                if (!ConsentScreen.Resolved)
                {
                    Show("2.0");
                }
                else
                {
                    Show("2.1");
                    state = 2;
                }
                break;
            case 2:
                Show("2.2");
                state = 3;
                break;
            case 3:
                var root = MainSingleton.instance;
                Show("2.3 | instance ?= " + (root != null ? "True" : "False"));
                if (root != null)
                {
                    root.SaveCurrentChildren();
                    state = 4;
                }
                break;
            case 4:
                RequestNextResource(now);
                break;
            case 5:
                TakeLoadedResource();
                break;
            case 6:
                if (spawned < SettingsResourcePaths.Count)
                {
                    state = 4;
                }
                else
                {
                    FinishResources(now);
                }
                break;
            case 7:
                if (init_steam != null && init_steam.done_initializing)
                {
                    startTime = now;
                    state = 8;
                }
                else
                {
                    Show("5 | (" + Seconds(now - startTime) + ")...");
                }
                break;
            case 8:
                WaitForLayout();
                break;
            case 9:
                Show(VerisonText.VersionLabel);
                startTime = now + VersionHoldSeconds;
                state = 10;
                break;
            case 10:
                if (now > startTime)
                {
                    GameSettings.Initialize(true);
                    state = 11;
                    SceneManager.LoadSceneAsync(MainMenuBuildIndex, LoadSceneMode.Single);
                }
                break;
            // 11: the first scene is being replaced. -2: halted, the last message stays on screen.
        }
    }

    private void WaitForSheet(float now)
    {
        if (!GoogleSheetLoader.finished_fetch)
        {
            if (startTime < 0f)
            {
                startTime = now;
            }
            timer = now + ConsentDelaySeconds;
            Show("0| (" + Seconds(now - startTime) + ")...");
            return;
        }
        Show(GoogleSheetLoader.succesful_fetch ? "1| 1" : "1| " + GoogleSheetLoader.error_msg);
        if (timer < now)
        {
            if (consentScreen != null)
            {
                consentScreen.SetActive(true);
            }
            state = 1;
        }
    }

    private void RequestNextResource(float now)
    {
        int count = SettingsResourcePaths.Count;
        if (spawned >= count)
        {
            FinishResources(now);
            return;
        }
        Show(ResourceProgress(" ."));
        pendingLoad = Resources.LoadAsync(SettingsResourcePaths[spawned]);
        state = 5;
    }

    private void TakeLoadedResource()
    {
        if (pendingLoad is null || !pendingLoad.IsDone)
        {
            return;
        }
        var template = pendingLoad.Asset as ObjectTemplate;
        string path = pendingLoad.Path;
        pendingLoad = null;
        if (template is null)
        {
            Log.Error("Missing startup resource: " + path);
            Show("Missing startup resource: " + path);
            state = HaltedState;
            return;
        }
        var root = MainSingleton.instance;
        SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, root != null ? root.Transform : null);
        Show(ResourceProgress(" !"));
        spawned++;
        state = 6;
    }

    private void FinishResources(float now)
    {
        Show("4");
        startTime = now;
        state = StoreClientState;
    }

    private void WaitForLayout()
    {
        Show("6 | SD Layout");
        // A missing prompt cannot be confirmed; waiting for it would hang the start-up for good.
        if (!SorvikTestLaunchOptions.OfflineTests && GameSettings.isSteamDeck && sdlc != null && !sdlc.confirmedLayout)
        {
            // Called every frame until the player confirms; the prompt treats repeats as no-ops.
            sdlc.OpenLayout();
            return;
        }
        state = 9;
    }

    private string ResourceProgress(string mark) =>
        "3| (" + (spawned + 1).ToString(CultureInfo.InvariantCulture) + "/"
        + SettingsResourcePaths.Count.ToString(CultureInfo.InvariantCulture) + ")" + mark;

    private static string Seconds(float seconds) => seconds.ToString("F2", CultureInfo.InvariantCulture);

    // PERF: progress texts are built per frame only while starting up, where the timed ones change every frame.
    private void Show(string message)
    {
        if (bottomText != null)
        {
            bottomText.SetMessage(message);
        }
    }

    private System.Collections.IEnumerator DeferredDeviceConfiguration()
    {
        yield return null;
        GraphicsSettings.Initialize(true);
    }
}
