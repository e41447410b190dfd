/*
 * Boots the game as a store build with a recording store client and runs frames until the main
 * menu, to check how the start-up gate ends without a host, with a silent host and with one that
 * reports success. BootStoreBuild does the shared work; each test then reads the returned gate,
 * the collected errors and the static store state. The constructor resets the engine and points
 * the data folder at a fresh temporary directory, and Dispose resets it again and deletes that
 * directory.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.App;

/// <summary>The store-client gate of the start-up sequence on a store build, through real frames.</summary>
public sealed class StoreGateTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly string folder;
    private readonly List<string> errors = new();
    private readonly RecordingStoreClient client = new();
    private float now;

    public StoreGateTests()
    {
        EngineRuntime.Reset();
        folder = Path.Combine(Path.GetTempPath(), "sorvik-gate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Path = folder;
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) =>
        {
            // Keeps errors only, so that lower levels cannot upset the exact list comparison in
            // the time-out test.
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The store client's host: reports its outcome when it wakes, or never.</summary>
    private sealed class FakeHost : Component
    {
        public InitializeSteam? gate;
        /// <summary>
        /// Null means the host stays silent, which leaves the gate to its time-out.
        /// </summary>
        public bool? outcome;

        protected override void Start()
        {
            if (outcome is bool succeeded)
            {
                gate!.steam_finish_init(succeeded);
                // A second, contradictory report: if the last outcome counted, failureHandled
                // would end up true in the success test.
                gate.SteamFail("late failure");
            }
        }
    }

    private InitializeSteam BootStoreBuild(bool withHost, bool? outcome)
    {
        SteamProgress.Install(client);
        SorvikGame.Boot();
        FrameLoop.RunFrame(Dt, now += Dt);
        InitializeSteam? gate = null;
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            gate ??= root.GetComponentInChildren<InitializeSteam>(includeInactive: true);
        }
        gate!.storeBuild = true;
        if (withHost)
        {
            var host = new SceneObject("StoreHost");
            host.Transform.Parent = gate.SceneObject.Transform;
            var fake = host.AddComponent<FakeHost>();
            fake.gate = gate;
            fake.outcome = outcome;
            // Deactivated before the next frame, so Start and its report wait until the host is
            // activated; nothing in this class does that.
            host.SetActive(false);
            gate.SteamManager = host;
        }
        // 3000 frames of 1/60 s make 50 s, well past the twenty-second time-out. The cap ends a
        // start-up that hangs, and the assertion below then fails.
        for (int i = 0; i < 3000 && SceneManager.ActiveScene.BuildIndex != SorvikScenes.MainMenu; i++)
        {
            FrameLoop.RunFrame(Dt, now += Dt);
        }
        Assert.Equal(SorvikScenes.MainMenu, SceneManager.ActiveScene.BuildIndex);
        return gate;
    }

    [Fact]
    public void A_missing_host_ends_the_gate_at_once_and_the_game_starts_without_the_store()
    {
        var gate = BootStoreBuild(withHost: false, outcome: null);
        Assert.True(gate.failureHandled);
        Assert.Single(errors, e => e.StartsWith("Steam initialization could not start: ", StringComparison.Ordinal)
            && e.Contains("SteamManager is not assigned.", StringComparison.Ordinal));
        Assert.False(SteamProgress.IsReady);
        Assert.Null(SteamRichPresenceService.instance);
    }

    [Fact]
    public void A_host_that_never_reports_times_out_after_twenty_seconds()
    {
        var gate = BootStoreBuild(withHost: true, outcome: null);
        Assert.True(gate.failureHandled);
        Assert.Equal(new[] { "Steam initialization timed out." }, errors);
        // This is simulated time, the sum of the Dt steps, so the test does not really wait twenty
        // seconds.
        Assert.True(now > InitializeSteam.InitializationTimeoutSeconds);
    }

    [Fact]
    public void The_first_outcome_counts_and_a_success_starts_presence()
    {
        var gate = BootStoreBuild(withHost: true, outcome: true);
        Assert.True(gate.successHandled);
        Assert.False(gate.failureHandled);
        Assert.True(SteamProgress.IsReady);
        Assert.True(SteamRichPresenceService.steamInitialized);
        Assert.NotNull(SteamRichPresenceService.instance);
        Assert.Equal("#Sorvik_RP_MainMenu", client.Presence["steam_display"]);
    }
}
