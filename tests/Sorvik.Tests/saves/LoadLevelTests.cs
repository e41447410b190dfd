/*
 * Runs level switches frame by frame on a rig of persistent objects and test-built scenes, then
 * checks the switcher's static fields, the order in which scenes arrived and the log. A typical
 * test registers its destinations, calls LoadLevel.SwitchLevel, which starts the switch or refuses
 * it, and runs frames until loadingLevel drops. Battle levels pass through scene 3, the menu
 * (scene 1) loads directly, and a failed switch falls back to the menu when that can load. A scene
 * has to be registered before a switch reaches it, so two tests swap the rig for one that lacks
 * some scenes.
 */
using Sorvik.Engine.Audio;
using Sorvik.App;
using Sorvik.Audio;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;
using Sorvik.Navigation;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>Level switching through real frames: refusals and their messages, routes, the gate, the mute and the failure paths.</summary>
public sealed class LoadLevelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the tests of failed loads dispose this rig and put another in its
    /// place. xUnit creates the class anew for each test case, so a replacement does not carry
    /// over.
    /// </summary>
    private LevelSwitchRig rig = new();

    /// <summary>
    /// Disposes whichever rig is current, so a test that replaces the rig must dispose the first
    /// one itself.
    /// </summary>
    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(-1, "This level is no longer available.", "Unsupported level build index: -1")]
    [InlineData(2, "This level is no longer available.", "Unsupported level build index: 2")]
    [InlineData(3, "This level is no longer available.", "Unsupported level build index: 3")]
    [InlineData(4, "This level is no longer available.", "Unsupported level build index: 4")]
    [InlineData(99, "This level is no longer available.", "Unsupported level build index: 99")]
    [InlineData(14, "Select a map before loading.", "No plain map is selected for the asset-map shell.")]
    public void RefusedSwitchShowsItsMessageAndStartsNothing(int buildIndex, string friendly, string raw)
    {
        rig.Level(5);
        // The shell is registered, so index 14 is refused for its missing map selection and not as
        // an unsupported index. Index 2 is refused here only because nothing registers it; another
        // test registers it and arrives there.
        rig.Level(14);
        uint generation = LoadLevel.loadGeneration;

        Assert.False(LoadLevel.SwitchLevel(buildIndex));
        // Gives a switch that was wrongly begun half a second of frames (30 at 1/60 s) to arrive
        // or raise the generation before the checks below.
        rig.Frames(30);

        Assert.Equal(MessageWindow.FormatDiagnostic(friendly, raw), MessageWindow.wantedText);
        Assert.Equal((false, generation), (LoadLevel.loadingLevel, LoadLevel.loadGeneration));
        Assert.DoesNotContain(buildIndex, rig.Arrivals);
    }

    [Fact]
    public void SecondSwitchWhileOneRunsIsRefusedWithALogLineAndTheFirstArrives()
    {
        rig.Level(5);
        rig.Level(6);

        Assert.True(LoadLevel.SwitchLevel(5));
        // No frame has run since the first call, so the refusal depends on loadingLevel being set
        // inside SwitchLevel itself, not on a later frame.
        Assert.False(LoadLevel.SwitchLevel(6));

        Assert.Contains(rig.Warnings, w => w.Contains("switch to level 6 was refused") && w.Contains("level 5 is still under way"));
        rig.RunUntil(() => !LoadLevel.loadingLevel);
        Assert.Equal(new[] { 3, 5 }, rig.Arrivals);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(5, new[] { 3, 5 })]
    public void MenusLoadDirectlyAndLevelsThroughTheTransitionScene(int destination, int[] arrivals)
    {
        rig.Level(5);

        rig.SwitchAndSettle(destination);

        Assert.Equal(arrivals, rig.Arrivals);
        // On both routes levelToLoad is back at 1 once the switch settles, whatever the
        // destination was; the level reached is kept in currentLevel.
        Assert.Equal((destination, destination, 1), (SceneManager.ActiveScene.BuildIndex, LoadLevel.currentLevel, LoadLevel.levelToLoad));
        Assert.False(LoadLevel.loadedTransitLevel);
        // Arriving at the menu leaves the flag set, since 1 < 5; reaching level 5 clears it.
        Assert.Equal(destination < 5, LoadLevel.firstLevelPending);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void GateAndLoadingCanvasHoldFromTheStartOfASwitchUntilTheDestinationIsFinalised()
    {
        rig.Level(5);
        // Taken before the switch: the canvas belongs to the persistent switcher, so the same
        // object can be watched through the scene changes.
        var canvas = rig.Switcher.canvasUI!;

        Assert.True(LoadLevel.SwitchLevel(5));
        var gated = new List<(int scene, bool loading, bool canvas)>();
        rig.RunUntil(() =>
        {
            // Sampled after a frame and before the stop condition is evaluated, so the last entry
            // is the first frame with the gate lifted and the earlier ones are the gated frames.
            gated.Add((SceneManager.ActiveScene.BuildIndex, LoadLevel.loadingLevel, canvas.ActiveSelf));
            return !LoadLevel.loadingLevel;
        });

        // Gated in the old scene, the transition scene and the destination's first frame; lifted, canvas hidden, after.
        Assert.All(gated.Take(gated.Count - 1), g => Assert.True(g.loading && g.canvas));
        Assert.Contains(gated, g => g.scene == 3);
        Assert.Equal((5, false, false), gated[^1]);
    }

    [Fact]
    public void ListenerStaysSilentUntilThreeFramesAfterArrivalAndGetsItsVolumeBack()
    {
        rig.Level(5);
        AudioListener.Volume = 0.7f;
        GraphicsSettings.RestoreQuality();

        Assert.True(LoadLevel.SwitchLevel(5));
        // No frame has run yet: SwitchLevel itself mutes the listener and stores the old volume,
        // so the old scene is silent at once.
        Assert.Equal((0f, 0.7f), (AudioListener.Volume, LoadLevel.saved_volume));
        rig.RunUntil(() =>
        {
            // Both legs of the transition keep the volume from before the first.
            Assert.True(LoadLevel.loadingLevel ? AudioListener.Volume == 0f && LoadLevel.saved_volume == 0.7f : true);
            if (SceneManager.ActiveScene.BuildIndex == 3)
            {
                // The lowered quality is looked at only in the transition scene; the check after
                // arrival expects -1, meaning no temporary level is in force.
                Assert.Equal(0, GraphicsSettings.temporaryQualityLevel);
            }
            return !LoadLevel.loadingLevel;
        });
        var afterArrival = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Samples before running the frame, so the entries stand for 0, 1, 2 and 3 frames
            // after the gate lifted. The volume therefore returns with the third frame, at index
            // 3.
            afterArrival.Add(AudioListener.Volume);
            rig.Frames(1);
        }

        Assert.Equal(new[] { 0f, 0f, 0f, 0.7f }, afterArrival);
        // -1 marks that no volume is stored, which cannot be confused with a stored volume of 0.
        Assert.Equal(-1f, LoadLevel.saved_volume);
        Assert.True(AudioController.RefreshRequested);
        // Nothing was restored, so the stored quality is back.
        Assert.Equal(-1, GraphicsSettings.temporaryQualityLevel);
    }

    [Fact]
    public void DestinationStaysGatedWhileItsNavigationImportRunsAndWarnsOnceAfterAMinute()
    {
        // Building the scene opens an import and does not close it, so the destination has
        // something to wait for until the test ends the import by hand.
        rig.Level(5, _ => NavMeshGraphImporter.BeginInitialization());
        Assert.True(LoadLevel.SwitchLevel(5));
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 5);

        // 61 * 60 = 3660 frames of 1/60 s make 61 seconds, just past the 60-second limit. The
        // warning does not end the wait: the gate still holds afterwards.
        rig.Frames(61 * 60);
        Assert.True(LoadLevel.loadingLevel);
        Assert.Single(rig.Warnings, w => w.StartsWith("Destination runtime initialization has exceeded 60 seconds"));

        NavMeshGraphImporter.EndInitialization(failed: false);
        rig.Frames(1);
        Assert.False(LoadLevel.loadingLevel);
        // Repeated after the release to show that finishing the import adds no second warning.
        Assert.Single(rig.Warnings, w => w.StartsWith("Destination runtime initialization"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailedNavigationImportShowsTheMessageAndReturnsToTheMenu(bool failsBeforeArrival)
    {
        // The builder runs as scene 5 loads, so in the first case the import has already failed on
        // arrival; in the second it stays open and is failed later, during the wait.
        rig.Level(5, _ =>
        {
            NavMeshGraphImporter.BeginInitialization();
            if (failsBeforeArrival)
            {
                NavMeshGraphImporter.EndInitialization(failed: true);
            }
        });

        Assert.True(LoadLevel.SwitchLevel(5));
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 5);
        if (!failsBeforeArrival)
        {
            // An import that fails while the destination waits for it fails the destination too.
            rig.Frames(10);
            Assert.True(LoadLevel.loadingLevel);
            NavMeshGraphImporter.EndInitialization(failed: true);
        }
        // Waits for scene 1 as well as the flag, because the return to the menu is a further load
        // after the arrival in scene 5.
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 1 && !LoadLevel.loadingLevel);

        Assert.Equal(new[] { 3, 5, 1 }, rig.Arrivals);
        NavMeshGraphImporter.ClearFailures();
        Assert.Contains(rig.Errors, e => e.Contains("Navigation failed to initialize for destination scene 5"));
        Assert.StartsWith("The level could not finish loading. Returning to the menu.", MessageWindow.wantedText);
    }

    [Fact]
    public void NewSwitchWithinTheVolumeDelayKeepsTheListenerSilent()
    {
        rig.Level(5);
        rig.Level(6);
        AudioListener.Volume = 0.8f;
        rig.SwitchAndSettle(5);

        // The first switch has settled but its three-frame volume delay has not run out, so the
        // listener is still at 0. The second switch must carry on the stored 0.8 and not store the
        // current 0, and the pending restore must not sound during the load.
        Assert.True(LoadLevel.SwitchLevel(6));
        var volumes = new List<float>();
        rig.RunUntil(() =>
        {
            volumes.Add(AudioListener.Volume);
            return !LoadLevel.loadingLevel;
        });

        Assert.All(volumes, v => Assert.Equal(0f, v));
        // Three frames after the second arrival is the same delay as after a single switch.
        rig.Frames(3);
        Assert.Equal(0.8f, AudioListener.Volume);
    }

    [Fact]
    public void DestinationRefusedAfterTheTransitionSceneFallsBackToTheMenu()
    {
        rig.Level(14);
        // With a map selected, the check at the start of the switch passes; the selection is
        // checked again when the switch leaves scene 3.
        LegacyAssetMapLoader.selectedMap = new LegacyAssetMapCatalog.Map("/maps/a/a.info", "a");

        Assert.True(LoadLevel.SwitchLevel(14));
        // The selection goes away while the old scene is torn down; the second leg cannot go on to the shell.
        LegacyAssetMapLoader.selectedMap = null;
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 1 && !LoadLevel.loadingLevel);

        Assert.Equal(new[] { 3, 1 }, rig.Arrivals);
        Assert.Contains(rig.Errors, e => e.StartsWith("The switch from the transition scene to level 14 could not start"));
    }

    [Fact]
    public void LevelThatCannotStartLoadingGoesBackToTheMenuWithAMessage()
    {
        rig.Dispose();
        // Without transition scenes, index 3 has nothing to load. SwitchLevel still returns true,
        // since the load is only tried in later frames, and the menu can be reached because it
        // needs no transition.
        rig = new LevelSwitchRig(transitionScenes: false);
        rig.Level(5);

        Assert.True(LoadLevel.SwitchLevel(5));
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 1 && !LoadLevel.loadingLevel);

        Assert.Equal(new[] { 1 }, rig.Arrivals);
        Assert.Contains(rig.Errors, e => e.StartsWith("Unable to begin loading scene build index 3."));
        Assert.StartsWith("The level could not start loading. Returning to the menu.", MessageWindow.wantedText);
        Assert.False(LoadLevel.sceneLoadRecoveryInProgress);
    }

    [Fact]
    public void WhenNotEvenTheMenuCanLoadThePlayerStaysWithTheGateLiftedAndTheSoundBack()
    {
        rig.Dispose();
        rig = new LevelSwitchRig(transitionScenes: false, menu: false);
        rig.Level(5);
        rig.Frames(1);
        AudioListener.Volume = 0.4f;
        uint before = LoadLevel.loadGeneration;

        Assert.True(LoadLevel.SwitchLevel(5));
        rig.Frames(120);

        Assert.Empty(rig.Arrivals);
        // Exactly two failures in 120 frames, one for the transition scene and one for the menu,
        // so the recovery gives up and does not try again frame after frame.
        Assert.Equal(2, rig.Errors.Count(e => e.StartsWith("Unable to begin loading scene build index")));
        Assert.StartsWith("The level and recovery menu could not start loading.", MessageWindow.wantedText);
        Assert.False(LoadLevel.loadingLevel || LoadLevel.sceneLoadRecoveryInProgress || rig.Switcher.canvasUI!.ActiveSelf);
        Assert.Equal((0.4f, -1f), (AudioListener.Volume, LoadLevel.saved_volume));
        // The generation rises by at least two, for example from 4 to 6 or more; a single step for
        // the switch alone would fail here.
        Assert.True(LoadLevel.loadGeneration > before + 1);
    }

    [Fact]
    public void AlternateTransitionIsChosenRarelyNeverFirstAndNeverTwiceInARow()
    {
        rig.Level(5);
        rig.Level(6);
        // Every draw gives 0.0005, low enough to choose the alternate scene, so the ordinary route
        // of the first switch comes from the rule for first switches and not from luck.
        LoadLevel.TransitionRandom = new FixedRandom(0.0005);

        rig.SwitchAndSettle(5);
        Assert.Equal(new[] { 3, 5 }, rig.Arrivals);

        rig.Arrivals.Clear();
        Assert.True(LoadLevel.SwitchLevel(6));
        // Allows 1200 frames, 20 seconds of game time, in place of the usual 600, because the
        // alternate scene adds its own showing time and a second pass through scene 3.
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 6 && !LoadLevel.loadingLevel, maxFrames: 1200);

        // The alternate scene shows for its time, then the switch goes on through the ordinary one.
        Assert.Equal(new[] { 3, 4, 3, 6 }, rig.Arrivals);
        Assert.False(LoadLevel.loadCreepy);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ConstrainedDeviceFreesMemoryAndKeepsTheNavigationMeshOnlyForTheSameLevel()
    {
        Application.Platform = RuntimePlatform.Android;
        rig.Level(5);
        rig.Level(6);
        // Hung under the persistent root so that the cacher and its mesh can outlive the scene
        // changes; a cacher inside a level would go with that level.
        rig.Child("NavMeshCacher", NavMeshCacher.Build);
        FlatNavMesh.Activate();
        rig.SwitchAndSettle(5);
        var mesh = NavMeshCacher.GetCachedMesh("level-5");
        Assert.NotNull(mesh);

        rig.SwitchAndSettle(5);
        Assert.Equal("level-5", NavMeshCacher.cachedLEVEL_ID);
        // Compared by reference: going to the same level again must keep the very mesh object, not
        // build an equal one.
        Assert.Same(mesh, NavMeshCacher.instance!.generatedMesh);
        rig.SwitchAndSettle(6);
        Assert.Equal("", NavMeshCacher.cachedLEVEL_ID);
        Assert.Null(NavMeshCacher.instance.generatedMesh);
        Assert.Null(NavMeshCacher.instance.meshFilter!.Mesh);

        Assert.Equal(6, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void LevelComponentsSwitchOnTheirCue()
    {
        // Chains the components: the button leads to 5, the delayed one there to 2, and the
        // immediate one there to 1. Scenes 2 and 1 are entered directly, so scene 3 shows up only
        // once in the arrivals.
        rig.Level(5, _ => new SceneObject("next").AddComponent<LoadNextLevelDelayed>().level = 2);
        rig.Level(2, _ => new SceneObject("next").AddComponent<LoadNextLevel>().level = 1);
        var button = new SceneObject("button").AddComponent<ButtonLoadLevel>();
        button.level = 5;
        EngineObject.DontDestroyOnLoad(button.SceneObject);

        button.OnClick();
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 5);
        int arrivedAt5 = rig.Arrivals.Count;
        // 50 frames are about 0.83 seconds, within the delay of the component in level 5, so no
        // further scene may have arrived yet.
        rig.Frames(50);
        Assert.Equal(arrivedAt5, rig.Arrivals.Count);

        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 1);
        Assert.Equal(new[] { 3, 5, 2, 1 }, rig.Arrivals);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Fixes NextDouble only; the other methods of Random keep their usual behaviour, so code
    /// drawing through them would not see the value.
    /// </summary>
    private sealed class FixedRandom(double value) : Random
    {
        public override double NextDouble() => value;
    }
}
