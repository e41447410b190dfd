/*
 * Covers the static GameState: edit and play mode, the tokens that guard a change of player
 * control, and what a mode change or scene load does to the HUD, placement batches, pool fills and
 * garbage collection. The constructor adds a step to the frame loop, and During hands it work to
 * run inside a frame. That matters for the transition rules, which count by frame: two calls in
 * one During share a frame, two During calls do not. Results leave the work through captured
 * locals and are asserted afterwards.
 */
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Cinema;
using Sorvik.Navigation;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Editor;

public sealed class GameStateTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-gamestate-");
    /// <summary>
    /// Holds at most one piece of work, which the next frame takes.
    /// </summary>
    private Action? duringNextFrame;
    private float clock;

    public GameStateTests()
    {
        // Work placed here runs inside a real frame, after the per-frame step.
        FrameLoop.InsertAfter(FrameSteps.Update, "test.during-frame", () =>
        {
            var work = duringNextFrame;
            // Cleared before the call, so the work runs once even if it throws.
            duringNextFrame = null;
            work?.Invoke();
        });
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void ProcessStartsInEditModeWithoutControl()
    {
        Assert.True(GameState.isEditing);
        Assert.False(GameState.HasActivePlayerControl);
        // With -1 no frame is blocked, and placement is open both before and after the first
        // frame.
        Assert.Equal(-1, GameState.blockedFreshEditorPlacementFrame);
        Assert.False(GameState.BlocksFreshEditorPlacement);
        Frames(1);
        Assert.False(GameState.BlocksFreshEditorPlacement);
    }

    [Fact]
    public void NoTransitionBeginsWhilePaused()
    {
        Frames(1);
        Time.TimeScale = 0f;
        // Both locals start with values the refusal must overwrite, so the assertions also prove
        // that the work ran.
        bool began = true;
        uint token = 99;
        During(() => began = GameState.TryBeginPlayerControlTransition(out token));

        Assert.False(began);
        Assert.Equal(0u, token);
        Assert.False(GameState.IsPlayerControlTransitionInProgress);
        // A refusal uses up no number: the counter has not moved.
        Assert.Equal(0u, GameState.nextPlayerControlTransitionToken);
        Assert.False(GameState.BlocksFreshEditorPlacement);
    }

    [Fact]
    public void SecondTransitionInOneFrameIsRefusedEvenAfterTheFirstEnded()
    {
        Frames(1);
        bool first = false, second = true, blockedInFrame = false, controlDuring = false;
        uint firstToken = 0;
        During(() =>
        {
            first = GameState.TryBeginPlayerControlTransition(out firstToken);
            // Control counts as active while the transition is open, although no player has been
            // made active here.
            controlDuring = GameState.HasActivePlayerControl;
            GameState.EndPlayerControlTransition(firstToken);
            // The first transition is already closed, so this refusal comes from the frame having
            // had its one transition.
            second = GameState.TryBeginPlayerControlTransition(out _);
            blockedInFrame = GameState.BlocksFreshEditorPlacement;
        });

        Assert.True(first);
        Assert.Equal(1u, firstToken);
        Assert.True(controlDuring);
        Assert.False(second);
        Assert.True(blockedInFrame);
        Assert.False(GameState.IsPlayerControlTransitionInProgress);

        // Frame N + 1: placement is free again and a new transition gets the next token.
        bool third = false;
        uint thirdToken = 0;
        bool blockedBefore = true;
        During(() =>
        {
            blockedBefore = GameState.BlocksFreshEditorPlacement;
            third = GameState.TryBeginPlayerControlTransition(out thirdToken);
        });
        Assert.False(blockedBefore);
        Assert.True(third);
        // The refused attempt took no token, so the numbers run 1, 2 and not 1, 3.
        Assert.Equal(2u, thirdToken);
    }

    [Fact]
    public void StaleOrZeroTokensDoNotEndANewerTransition()
    {
        Frames(1);
        uint first = 0, second = 0;
        During(() =>
        {
            GameState.TryBeginPlayerControlTransition(out first);
            GameState.EndPlayerControlTransition(first);
        });
        // Needs a frame of its own, because a second begin in the first frame would be refused.
        During(() => GameState.TryBeginPlayerControlTransition(out second));

        // A late end with an old token, or with the 0 that a refusal hands out, must leave the
        // newer transition open. Only the matching token closes it.
        GameState.EndPlayerControlTransition(first);
        GameState.EndPlayerControlTransition(0);
        Assert.Equal(second, GameState.activePlayerControlTransitionToken);
        Assert.True(GameState.BlocksFreshEditorPlacement);

        GameState.EndPlayerControlTransition(second);
        Assert.False(GameState.IsPlayerControlTransitionInProgress);
    }

    [Fact]
    public void TokenCounterWrapsToOneNeverZero()
    {
        Frames(1);
        // One more than the largest uint overflows to 0, which is the value for no transition, so
        // the counter has to move on to 1.
        GameState.nextPlayerControlTransitionToken = uint.MaxValue;
        uint token = 0;
        During(() => GameState.TryBeginPlayerControlTransition(out token));

        Assert.Equal(1u, token);
        Assert.Equal(1u, GameState.activePlayerControlTransitionToken);
    }

    [Fact]
    public void AdditiveLoadLeavesModeControlAndBatchesAlone()
    {
        var keeper = new SceneObject("StartupSettings");
        keeper.AddComponent<GameState>();
        // Keeps the GameState component alive when the single load below replaces the scene, so
        // that it can react to that load.
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.RegisterBuildScene(2, "Map", static _ => { });
        SceneManager.RegisterBuildScene(3, "Extra", static _ => { });
        Frames(1);
        GameState.DisableEditingMode();
        GameState.activePlayer = true;
        // The batch holds no poses, yet it counts as queued; the test needs only its presence.
        PlaceItem.AcceptPlacementBatch(new PlacementBatch(new List<PlacementPose>(), null, System.Numerics.Vector3.One, "{}", false, null));
        // Paused, so the queued batch waits instead of being drained.
        Time.TimeScale = 0f;

        SceneManager.LoadSceneAsync(3, LoadSceneMode.Additive);
        // The load is asynchronous, so a frame has to run before its effects can be checked.
        Frames(1);

        Assert.False(GameState.isEditing);
        Assert.True(GameState.activePlayer);
        Assert.Equal(1, PlaceItem.QueuedPlacementBatchCount);

        SceneManager.LoadSceneAsync(2, LoadSceneMode.Single);
        Frames(1);

        // A single load starts over: editing is back, control is gone and the waiting batch is
        // dropped.
        Assert.True(GameState.isEditing);
        Assert.False(GameState.activePlayer);
        Assert.False(PlaceItem.HasAcceptedPlacementBatches);
    }

    [Fact]
    public void ASingleLoadKeepsTheSharedSaveMarkOnlyWhileARestoreWaits()
    {
        SceneManager.RegisterBuildScene(3, "Transition", static _ => { });
        SceneManager.RegisterBuildScene(5, "Map", static _ => { });
        Assert.True(SaveState.LoadSaveTextOnLevel("", 5, downloaded: true));
        Assert.True(SaveState.restorePending);

        // The handler is called directly, so only the load mode and the pending restore differ
        // between the checks.
        GameState.HandleSceneLoaded(SceneManager.ActiveScene, LoadSceneMode.Single);
        Assert.True(SaveState.CurrentSetupWasCommunity);

        SaveState.DiscardPendingRestore();
        // The additive case is tried before the single one, because the latter clears the mark and
        // would leave nothing to observe.
        GameState.HandleSceneLoaded(SceneManager.ActiveScene, LoadSceneMode.Additive);
        Assert.True(SaveState.CurrentSetupWasCommunity);
        GameState.HandleSceneLoaded(SceneManager.ActiveScene, LoadSceneMode.Single);
        Assert.False(SaveState.CurrentSetupWasCommunity);
    }

    [Fact]
    public void EnteringEditModeClearsThePlayersPresentation()
    {
        var hud = new SceneObject("Hud");
        var toggle = hud.AddComponent<VisibilityToggle>();
        var cinema = hud.AddComponent<CinematicPlayerHud>();
        // Both HUD components are moved off 0 first; otherwise the zeros asserted below would hold
        // without any reset.
        toggle.SetState(3);
        cinema.SetHudState(2);
        CrosshairUpdater.temporaryHideCrossHair = true;
        GameState.DisableEditingMode();
        GameState.activePlayer = true;

        GameState.EnableEditingMode();

        Assert.True(GameState.isEditing);
        Assert.False(GameState.activePlayer);
        Assert.Equal(0, toggle.State);
        Assert.Equal(0, cinema.HudState);
        Assert.True(VisibilityToggle.MobileEditorActionsVisible);
        Assert.False(CrosshairUpdater.temporaryHideCrossHair);
    }

    [Fact]
    public void EnteringEditModeStopsEveryPoolFillThatPlayBegan()
    {
        string[] fills = { "Sorvik.Perception.AttackSoundPrewarm", "Sorvik.Weapons.TracerPrewarm", "Sorvik.Effects.Prewarm" };
        GameState.DisableEditingMode();
        foreach (var fill in fills)
        {
            // Each fill is a named step in the frame loop, so finding the name shows that the fill
            // is under way.
            Assert.NotNull(FrameLoop.Find(fill));
        }
        // The message handlers' resolving begins with the ragdoll fill's first frame.
        Frames(1);
        Assert.True(Sorvik.Combat.MessagePrewarm.Running);

        GameState.EnableEditingMode();
        // Asserted with no frame in between: the stop has to happen within the call itself.
        Assert.False(Sorvik.Combat.MessagePrewarm.Running);

        foreach (var fill in fills)
        {
            Assert.Null(FrameLoop.Find(fill));
        }
        Assert.Null(FrameLoop.Find("Sorvik.Ragdolls.Fill"));
    }

    [Fact]
    public void PlayStartsTheReportsHelmetFiguresFromZero()
    {
        Sorvik.Combat.CombatReport.Register();
        Sorvik.Combat.HeadgearStats.CountDeflection();
        Sorvik.Combat.HeadgearStats.CountKnockOff();
        GameState.DisableEditingMode();
        // One deflection and one knock-off were counted before play, and one deflection after. A
        // report of 1 and 0 shows the reset; without it the figures would be 2 and 1.
        Sorvik.Combat.HeadgearStats.CountDeflection();

        // What an earlier battle of the run counted is not this one's.
        var report = Sorvik.Engine.Hosting.HostReport.Collect();
        Assert.Equal((1L, 0L), ((long)report["helmetDeflections"]!, (long)report["helmetsKnockedOff"]!));
    }

    [Fact]
    public void ABattleHoldsLowLatencyCollectionAndEveryWayOutRestoresTheFormerMode()
    {
        // Tests that start a battle without ending it leave the battle mode on: start outside it.
        BattleGcMode.Leave();
        var before = System.Runtime.GCSettings.LatencyMode;
        var keeper = new SceneObject("StartupSettings");
        keeper.AddComponent<GameState>();
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.RegisterBuildScene(2, "Map", static _ => { });
        Frames(1);
        try
        {
            GameState.DisableEditingMode();
            // The repeated call is deliberate. If it stored the current mode again, the battle's
            // own mode would become the one to restore, and leaving would no longer bring back the
            // former one.
            GameState.DisableEditingMode();
            Assert.Equal(System.Runtime.GCLatencyMode.SustainedLowLatency, System.Runtime.GCSettings.LatencyMode);
            GameState.EnableEditingMode();
            Assert.Equal(before, System.Runtime.GCSettings.LatencyMode);

            GameState.DisableEditingMode();
            // The second way out: the battle ends by a scene load, with no call to
            // EnableEditingMode.
            SceneManager.LoadSceneAsync(2, LoadSceneMode.Single);
            Frames(1);
            Assert.Equal(before, System.Runtime.GCSettings.LatencyMode);
            Assert.False(BattleGcMode.Active);
        }
        finally
        {
            // The latency mode belongs to the whole process, so it is restored even when an
            // assertion fails.
            BattleGcMode.Leave();
            System.Runtime.GCSettings.LatencyMode = before;
        }
    }

    [Fact]
    public void PopulationBlocksWhileANavigationImportRunsOrHasFailed()
    {
        Assert.True(GameState.ScenePrerequisitesReady);
        Assert.False(GameState.ScenePopulationBlocksUnitInteraction);

        NavMeshGraphImporter.BeginInitialization();
        Assert.True(GameState.ScenePopulationBlocksUnitInteraction);

        // Ending a failed import does not lift the block; it stays until the failures are cleared.
        NavMeshGraphImporter.EndInitialization(failed: true);
        Assert.False(GameState.ScenePrerequisitesReady);
        Assert.True(GameState.ScenePopulationBlocksUnitInteraction);

        NavMeshGraphImporter.ClearFailures();
        Assert.False(GameState.ScenePopulationBlocksUnitInteraction);
    }

    /// <summary>
    /// Runs the work inside exactly one frame, after the Update step, and returns when that frame
    /// is over.
    /// </summary>
    private void During(Action work)
    {
        duringNextFrame = work;
        Frames(1);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock is a field, so time keeps rising across calls within a test.
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }
    }
}
