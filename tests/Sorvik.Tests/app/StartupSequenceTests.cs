/*
 * Follows the game from SorvikGame.Boot to the main menu, and checks the persistent root and the
 * spawner that depend on scene loads. The constructor resets the engine, points it at a temporary
 * folder and describes a Linux desktop; a test may override that before it calls Boot. Frame then
 * advances the game and records each newly shown VerisonText message, Run repeats it a fixed
 * number of times, and RunUntil repeats it until a condition holds. Tests compare the recorded
 * messages, the logged errors and the public state of CreateSettingsObj, which they look up with
 * Find.
 */
using System.Text.RegularExpressions;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Tests.App;

/// <summary>Boots the game through real frames and follows the start-up sequence to the main menu.</summary>
public sealed class StartupSequenceTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Bounds RunUntil at 50 s of game time, so a start-up that gets stuck fails the test and does
    /// not hang it.
    /// </summary>
    private const int MaxFrames = 3000;

    private readonly string folder;
    /// <summary>
    /// Messages in the order shown, with consecutive repeats stored once; filled by Frame.
    /// </summary>
    private readonly List<string> messages = new();
    private readonly List<string> errors = new();
    private float now;

    public StartupSequenceTests()
    {
        // The reset must precede everything below, because it would discard the data folder, log
        // and platform values set here.
        EngineRuntime.Reset();
        folder = Path.Combine(Path.GetTempPath(), "sorvik-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Path = folder;
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // Only errors are collected, so warnings and plain messages do not fail the tests that
        // expect an empty list.
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.OperatingSystem = "Linux 6.1 Debian GNU/Linux 12";
        Application.Version = "1.2.3";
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

    [Fact]
    public void Startup_ShowsEveryProgressCodeInOrder_AndOpensTheMainMenu()
    {
        SorvikGame.Boot();
        SorvikGame.Boot(); // a second call must not queue a second start-up scene
        Frame();

        // The fetch ended on the first frame, so the consent screen came up at once.
        var sequencer = Find<CreateSettingsObj>();
        Assert.Equal(1, sequencer.state);
        Assert.True(sequencer.consentScreen!.ActiveSelf);

        Assert.True(RunUntil(() => SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu));

        var expected = new List<string> { "1| " + GoogleSheetLoader.NoAddressMessage, "2.1", "2.2", "2.3 | instance ?= True" };
        // Each of the 30 resources shows two codes, one ending in a dot and then one ending in an
        // exclamation mark, so this loop adds 60 entries.
        for (int i = 1; i <= 30; i++)
        {
            expected.Add($"3| ({i}/30) .");
            expected.Add($"3| ({i}/30) !");
        }
        expected.AddRange(new[] { "4", "6 | SD Layout", "v1.2.3" });
        // The store-client wait shows its code only on frames where the client is not done yet.
        var storeWait = new Regex(@"^5 \| \(\d+\.\d\d\)\.\.\.$");
        Assert.Equal(expected, messages.Where(m => !storeWait.IsMatch(m)).ToList());
        Assert.Empty(errors);

        var menu = SceneManager.ActiveScene;
        Assert.Equal("MainMenu", menu.Name);
        var texts = menu.GetRootObjects().SelectMany(o => o.GetComponentsInChildren<Label>()).Select(t => t.Text).ToList();
        Assert.Contains(Application.ProductName, texts);
        Assert.Contains("v1.2.3", texts);
        // Single also fails when the menu has two buttons with this label, not just when it has
        // none.
        var quit = menu.GetRootObjects().SelectMany(o => o.GetComponentsInChildren<Button>()).Single(b => b.Label?.Text == "Quit");
        quit.Click();
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Startup_LeavesAllSingletonsUnderThePersistentRoot_AcrossTheMainMenuLoad(RuntimePlatform platform)
    {
        // Replaces the constructor's Linux value and has to happen before Boot, which starts the
        // sequence.
        Application.Platform = platform;
        SorvikGame.Boot();
        Assert.True(RunUntil(() => SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu));
        // One more frame after the load, so that work the menu load leaves for the next frame is
        // included in the checks.
        Frame();

        var root = MainSingleton.instance;
        Assert.NotNull(root);
        Assert.Same(SceneManager.PersistentScene, root!.SceneObject.Scene);
        var names = root.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        // Takes the part after the last slash, so "A/B" gives "B". A path without a slash is kept
        // whole, because LastIndexOf returns -1 and the start becomes 0. The order of the children
        // must match the list too.
        Assert.Equal(CreateSettingsObj.SettingsResourcePaths.Select(p => p[(p.LastIndexOf('/') + 1)..]), names);
        Assert.Contains("Ballistic Settings", names);
        Assert.All(root.Transform.Children, c => Assert.True(c.SceneObject.ActiveInHierarchy));
        Assert.Empty(errors);
    }

    [Fact]
    public void MainMenu_LoadsTheVersionHoldAfterTheVersionIsShown()
    {
        SorvikGame.Boot();
        Assert.True(RunUntil(() => messages.Count > 1 && messages[^1] == "v1.2.3"));
        // The time of the first frame that showed the version, since RunUntil stops right after
        // it.
        float shownAt = now;
        Assert.True(RunUntil(() => SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu));
        float elapsed = now - shownAt;
        // The load may not start early; up to three extra frames, 0.05 s, are allowed for the
        // scene change.
        Assert.InRange(elapsed, CreateSettingsObj.VersionHoldSeconds, CreateSettingsObj.VersionHoldSeconds + 3 * Dt);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(20, false)]
    [InlineData(29, false)]
    [InlineData(12, true)]
    public void MissingOrWrongStartupResource_HaltsTheSequence(int index, bool wrongType)
    {
        string path = CreateSettingsObj.SettingsResourcePaths[index];
        SorvikGame.Boot();
        if (wrongType)
        {
            // Puts a plain string under the path, so the resource exists but cannot be used as a
            // template. This comes after Boot, which registers the real ones.
            Resources.Register(path, "not a template");
        }
        else
        {
            // The assertion proves that the path was registered, so the halt below is caused by
            // its removal.
            Assert.True(Resources.Unregister(path));
        }
        Frame();

        Assert.True(RunUntil(() => Find<CreateSettingsObj>().state == CreateSettingsObj.HaltedState));
        // Five more seconds of frames show that the halt is final and that the sequence does not
        // retry.
        Run(300);

        var sequencer = Find<CreateSettingsObj>();
        Assert.Equal(CreateSettingsObj.HaltedState, sequencer.state);
        // Everything before the bad entry was created and nothing after it: index 20 leaves 20
        // children under the root, index 0 leaves none.
        Assert.Equal(index, sequencer.spawned);
        Assert.Equal("Missing startup resource: " + path, VerisonText.LastShownMessage);
        // Single requires exactly one logged error, although the halted sequence kept running for
        // 300 frames.
        Assert.Equal("Missing startup resource: " + path, Assert.Single(errors));
        Assert.Equal(SorvikScenes.Startup, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(index, MainSingleton.instance!.Transform.ChildCount);
    }

    [Theory]
    [InlineData(true, "1| 1")]
    [InlineData(false, "1| Timed out")]
    public void LateFetch_ShowsItsOutcome_AndBringsTheConsentScreenUpAfterTheDelay(bool succeeded, string outcome)
    {
        // Keep the loader from reaching its outcome so the test decides when the fetch ends.
        SceneManager.SceneLoaded += (scene, _) =>
        {
            // Find searches the active scene and throws when nothing matches, so the loader is
            // looked up for the start-up scene only.
            if (scene.BuildIndex == SorvikScenes.Startup)
            {
                Find<GoogleSheetLoader>().Enabled = false;
            }
        };
        SorvikGame.Boot();
        Run(30);
        var sequencer = Find<CreateSettingsObj>();
        var consent = sequencer.consentScreen!;
        Assert.Equal(0, sequencer.state);
        Assert.False(consent.ActiveSelf);
        // After 30 frames, half a second, the sequence still waits and shows between 0.40 and 0.49
        // s.
        Assert.Matches(@"^0\| \(0\.4\d\)\.\.\.$", VerisonText.LastShownMessage);

        // The time of the last frame that was still waiting; the consent delay is measured from
        // here and not from the frame that sees the result.
        float lastWait = now;
        GoogleSheetLoader.succesful_fetch = succeeded;
        GoogleSheetLoader.error_msg = succeeded ? "" : "Timed out";
        GoogleSheetLoader.finished_fetch = true;
        Frame();
        Assert.Equal(outcome, VerisonText.LastShownMessage);

        Assert.True(RunUntil(() => consent.ActiveSelf));
        // The lower bound allows for rounding in the summed frame times, the upper one for two
        // frames in which the change is noticed.
        Assert.InRange(now - lastWait, CreateSettingsObj.ConsentDelaySeconds - 1e-4f, CreateSettingsObj.ConsentDelaySeconds + 2 * Dt);
        Assert.Equal(1, sequencer.state);
        Assert.True(RunUntil(() => SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handheld_WaitsForTheLayoutConfirmation_UnlessOffline(bool offline)
    {
        // This system name is what makes GameSettings report a Steam Deck, so it must be set
        // before Boot.
        Application.OperatingSystem = "Linux 6.1 SteamOS Holo";
        SorvikTestLaunchOptions.OfflineTests = offline;
        SorvikGame.Boot();
        Frame();
        Assert.True(GameSettings.isSteamDeck);
        var sequencer = Find<CreateSettingsObj>();
        var layout = sequencer.sdlc!;

        if (offline)
        {
            Assert.True(RunUntil(() => SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu));
            // Offline, the menu is reached although nobody confirmed the layout.
            Assert.False(layout.confirmedLayout);
            return;
        }

        Assert.True(RunUntil(() => sequencer.state == 8));
        // Two seconds without a click must leave the sequence in state 8, so it does not move on
        // by itself in that time.
        Run(120);
        Assert.Equal(8, sequencer.state);
        Assert.Equal("6 | SD Layout", VerisonText.LastShownMessage);
        Assert.True(layout.prompt!.ActiveInHierarchy);

        layout.prompt.GetComponentsInChildren<Button>().Single(b => b.Label?.Text == MenuTexts.ControllerLayout).Click();
        Assert.True(RunUntil(() => SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu));
    }

    [Fact]
    public void MainSingleton_FirstRealOneWins_LaterAndFakeOnesRemoveThemselves()
    {
        // A fake root with no real one present still destroys itself and must not become the
        // instance.
        var fake = Root(isFake: true).Instantiate();
        Frame();
        Assert.True(fake.IsDestroyed);
        Assert.Null(MainSingleton.instance);

        // All three are created before the next frame, so the order of creation decides and the
        // first real root wins.
        var first = Root(isFake: false).Instantiate();
        var second = Root(isFake: false).Instantiate();
        var laterFake = Root(isFake: true).Instantiate();
        Frame();
        Assert.Same(first.GetComponent<MainSingleton>(), MainSingleton.instance);
        Assert.Same(SceneManager.PersistentScene, first.Scene);
        Assert.True(second.IsDestroyed);
        Assert.True(laterFake.IsDestroyed);
    }

    [Fact]
    public void ChildrenRecordedAtStartup_AreActivatedByTheFirstMainMenuLoadOnly()
    {
        SorvikGame.Boot();
        Frame();
        var seed = new SceneObject("Seed");
        // Hangs an inactive child on the root before the main menu loads, so that its activation
        // can be traced to that load.
        seed.Transform.SetParent(MainSingleton.instance!.Transform, worldPositionStays: false);
        seed.SetActive(false);

        Assert.True(RunUntil(() => SceneManager.ActiveScene.BuildIndex == SorvikScenes.MainMenu));
        Assert.True(seed.ActiveSelf);
        Assert.Empty(MainSingleton.instance.myStartingChildren);

        // The first load emptied myStartingChildren, so loading the menu again finds nothing to
        // activate and the seed must stay off.
        seed.SetActive(false);
        SceneManager.LoadSceneAsync(SorvikScenes.MainMenu);
        Run(3);
        Assert.Equal(SorvikScenes.MainMenu, SceneManager.ActiveScene.BuildIndex);
        Assert.False(seed.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(9, true)]
    public void RuntimeObjSpawner_SpawnsOncePerSceneHandle_OnBattlefieldScenes(int buildIndex, bool spawns)
    {
        SceneManager.RegisterBuildScene(buildIndex, "Level", _ => { });
        int made = 0;
        var template = new ObjectTemplate("Spawned", o =>
        {
            // Counts the copies and starts each one inactive, so an active copy proves that the
            // spawner switched it on.
            made++;
            o.SetActive(false);
        });
        var host = new SceneObject("Spawner");
        var spawner = host.AddComponent<RuntimeObjSpawner>();
        // An empty entry ahead of the template must be skipped without stopping the entries after
        // it.
        spawner.spawnOrder.Add(null);
        spawner.spawnOrder.Add(template);
        // The spawner has to survive the scene loads below to react to them.
        EngineObject.DontDestroyOnLoad(host);

        SceneManager.LoadSceneAsync(buildIndex);
        Frame();
        var scene = SceneManager.ActiveScene;
        // Repeats the load message for the same scene. Its handle equals lastSpawnedSceneHandle,
        // so no second copy may appear.
        host.SendMessage("OnLevelWasLoaded", buildIndex);
        Assert.Equal(spawns ? 1 : 0, made);
        if (spawns)
        {
            var copy = Assert.Single(scene.GetRootObjects(), o => o.Name == "Spawned");
            Assert.True(copy.ActiveSelf);
            Assert.Equal(scene.Handle, spawner.lastSpawnedSceneHandle);
        }

        SceneManager.LoadSceneAsync(buildIndex);
        Frame();
        // Loading the same build index again creates a scene with a new handle, so the total goes
        // from 1 to 2; on other scenes it stays 0.
        Assert.Equal(spawns ? 2 : 0, made);
    }

    private static ObjectTemplate Root(bool isFake) =>
        new("Root", o => o.AddComponent<MainSingleton>().isFake = isFake);

    /// <summary>
    /// Returns the first match below the active scene's roots, inactive objects included, as the
    /// consent screen and similar objects may be off. Objects moved to the persistent scene are not
    /// searched. A miss throws, so callers need no null check.
    /// </summary>
    private static T Find<T>() where T : class
    {
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null)
            {
                return found;
            }
        }
        throw new InvalidOperationException($"No {typeof(T).Name} in the active scene.");
    }

    /// <summary>
    /// Reads the message once, after the frame, so a text replaced within the same frame is not
    /// recorded. A text that returns after a different one is recorded again.
    /// </summary>
    private void Frame()
    {
        FrameLoop.RunFrame(Dt, now += Dt);
        string shown = VerisonText.LastShownMessage;
        if (shown.Length > 0 && (messages.Count == 0 || messages[^1] != shown))
        {
            messages.Add(shown);
        }
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame and leaves
    /// the clock alone. The check after the loop covers the result of the last frame.
    /// </summary>
    private bool RunUntil(Func<bool> done)
    {
        for (int i = 0; i < MaxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            Frame();
        }
        return done();
    }
}
