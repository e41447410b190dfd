/*
 * Starts and stops a CinematicDirector in the different ways the game can, and checks what changes
 * on entry and what is given back on exit. The constructor resets the engine, clears the
 * conditions that refuse an entry and binds the camera, but leaves the director off, so each test
 * chooses its own way in. Mode and state are mostly read through the director's static properties.
 * Tests that depend on the frame step call Frames, which advances a private clock and runs the
 * engine loop. Static game state changed here outlives a test, so Dispose puts it back.
 */
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Cinema;

/// <summary>Switching the director on and off, its modes, what it hides and gives back, and its frame timing.</summary>
public sealed class DirectorLifecycleTests : IDisposable
{
    private float clock;
    private readonly FlyCamera camera;
    private readonly Camera lens;
    private readonly CinematicDirector director;

    // The game's settings page is process-wide and outlives the engine reset: each test puts it back.
    private readonly ISettingsPage previousPage = GameSettings.Page;

    /// <summary>
    /// The engine is reset before the director is made, because a second director disables itself
    /// when another one is already registered. The director is bound but not started.
    /// </summary>
    public DirectorLifecycleTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        GameSettings.Initialize(false);
        GameSettings.Page = new Page();
        GameState.DisableEditingMode();
        GameState.activePlayer = false;

        var cameraObject = new SceneObject("FreeCamera");
        lens = cameraObject.AddComponent<Camera>();
        lens.FieldOfView = 70f;
        camera = cameraObject.AddComponent<FlyCamera>();
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
        director.Bind(camera, null, null);
    }

    /// <summary>
    /// Runs even when an assertion fails halfway, so a test that set the active player or the Steam
    /// Deck flag cannot affect the next one.
    /// </summary>
    public void Dispose()
    {
        GameSettings.Page = previousPage;
        GameState.activePlayer = false;
        GameSettings.isSteamDeck = false;
        EngineRuntime.Reset();
    }

    private sealed class Page : ISettingsPage
    {
        /// <summary>
        /// A plain field, so that a test can open the page without going through Toggle.
        /// </summary>
        public bool Open;

        public bool IsOpen => Open;

        public bool CapturesKeys => false;

        public void Toggle() => Open = !Open;
    }

    /// <summary>
    /// Runs count frames of the given length. The clock moves first, so each frame sees a total
    /// time that already includes its own length.
    /// </summary>
    private void Frames(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            clock += seconds;
            FrameLoop.RunFrame(seconds, clock);
        }
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void SetModeFromOffClampsTheModeAndBelowOneStaysOff(int requested, int mode)
    {
        // The mode is held between 0 and 2: 5 becomes 2 and -1 becomes 0. Mode 0 is off, so a
        // request below one never leaves the off state.
        director.SetMode(requested);
        Assert.Equal(mode, CinematicDirector.CurrentMode);
        Assert.Equal(mode > 0, CinematicDirector.IsActive);
        Assert.Equal(mode > 0 ? DirectorState.Auto : DirectorState.Off, CinematicDirector.CurrentDirectorState);
    }

    [Fact]
    public void ModesWhileRunningChangeOnlyTheModeAndLowerThanOneSwitchesOff()
    {
        director.SetMode(1);
        // A fresh entry would set Auto, so this state surviving SetMode(2) shows that a running
        // director is not restarted.
        director.directorState = DirectorState.FullDirector;
        director.SetMode(2);
        Assert.Equal(2, CinematicDirector.CurrentMode);
        Assert.Equal(DirectorState.FullDirector, CinematicDirector.CurrentDirectorState);

        director.SetMode(-1);
        Assert.False(CinematicDirector.IsActive);
        Assert.Equal(0, CinematicDirector.CurrentMode);
        Assert.Equal(DirectorState.Off, CinematicDirector.CurrentDirectorState);

        // An off director reports Off whatever its field holds; the full-director query reads the field.
        director.directorState = DirectorState.FullDirector;
        Assert.Equal(DirectorState.Off, CinematicDirector.CurrentDirectorState);
        Assert.True(director.IsFullDirector);

        // Toggle enters mode 1 although the director last ran in mode 2, and toggling again
        // switches it off.
        director.Toggle();
        Assert.Equal(1, CinematicDirector.CurrentMode);
        director.Toggle();
        Assert.False(CinematicDirector.IsActive);
    }

    public static TheoryData<string> Refusals => ["popup", "settings", "editing", "player", "no camera"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedEntryStaysOffAndTouchesNothing(string reason)
    {
        // The panel is a witness: entry hides the listed objects, so finding it still active shows
        // that the refusal came before anything was touched.
        var panel = new SceneObject("Panel");
        director.cinematicHiddenObjects = [panel];
        switch (reason)
        {
            case "popup":
                var blocker = new SceneObject("Blocker");
                // The object is inactive while windowObject is assigned, so the blocker already
                // has its window when it is switched on.
                blocker.SetActive(false);
                var overlay = new SceneObject("Overlay");
                blocker.AddComponent<UIBlocker>().windowObject = overlay;
                blocker.SetActive(true);
                UIBlocker.ActivateBlock(true);
                Assert.True(UIBlocker.isActive);
                break;
            case "settings":
                ((Page)GameSettings.Page).Open = true;
                break;
            case "editing":
                GameState.EnableEditingMode();
                break;
            case "player":
                GameState.activePlayer = true;
                break;
            case "no camera":
                // Binding again with no camera replaces the binding made by the constructor.
                director.Bind(null, null, null);
                break;
        }

        director.SetMode(1);
        Assert.False(CinematicDirector.IsActive);
        Assert.Equal(0, CinematicDirector.CurrentMode);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(70f, lens.FieldOfView);
    }

    [Fact]
    public void TheEyeButtonLeavesARunningDirectorWithTheHudFullyVisibleAndIsTheHudsOwnOtherwise()
    {
        var toggle = new SceneObject("Eye").AddComponent<VisibilityToggle>();
        director.Bind(camera, null, toggle);
        toggle.SetState(3);

        // Entry moves the toggle from 3 to 2 while the director runs.
        director.SetMode(1);
        Assert.Equal(2, toggle.State);
        // Leaving by this button ends at state 0, not at the 3 held before entry, unlike the plain
        // exit at the end of the test.
        toggle.Press();
        Assert.False(CinematicDirector.IsActive);
        Assert.Equal(0, toggle.State);

        // Pressed while the director is off, the press goes to the HUD.
        toggle.Press();
        Assert.Equal(1, toggle.State);
        Assert.False(CinematicDirector.IsActive);

        // Left without the eye button, the HUD gets back the state it had at entry.
        director.SetMode(1);
        director.SetMode(0);
        Assert.Equal(1, toggle.State);
    }

    [Fact]
    public void LeavingGivesEveryHiddenObjectItsOwnFlagBackAndLeavesTheCinemaHudsAlone()
    {
        var shown = new SceneObject("Shown");
        // Hidden before entry, so it has to stay hidden afterwards: an exit that simply showed the
        // whole list would fail here.
        var already = new SceneObject("AlreadyHidden");
        already.SetActive(false);
        var doomed = new SceneObject("Destroyed");
        var hudRoot = new SceneObject("CinemaHud");
        var hud = hudRoot.AddComponent<CinematicPlayerHud>();
        var hudChild = new SceneObject("CinemaHudPanel");
        // Being a child of the bound HUD's root is what keeps this panel visible, although it is
        // also in the list below.
        hudChild.Transform.SetParent(hudRoot.Transform, worldPositionStays: false);
        // The list holds a null entry too, which entry and exit have to pass over.
        director.cinematicHiddenObjects = [shown, already, null, doomed, hudChild];
        // The HUD is bound before entry, since hiding happens at entry and has to know by then
        // which objects belong to it.
        director.BindPlayerHud(hud);

        director.SetMode(1);
        Assert.False(shown.ActiveSelf);
        Assert.False(already.ActiveSelf);
        Assert.False(doomed.ActiveSelf);
        Assert.True(hudChild.ActiveSelf);
        Assert.True(hud.HoldsCapture);
        // Stands for a lens changed during a shot. Exit has to return to the 70 of the entry.
        lens.FieldOfView = 38f;

        // Destroyed while hidden, so the exit meets an object that can no longer be switched back
        // on.
        EngineObject.DestroyImmediate(doomed);
        director.SetMode(0);
        Assert.True(shown.ActiveSelf);
        Assert.False(already.ActiveSelf);
        Assert.True(hudChild.ActiveSelf);
        Assert.False(hud.HoldsCapture);
        Assert.Equal(70f, lens.FieldOfView);
    }

    [Fact]
    public void AnInactiveFreeCameraIsSwitchedOnAndStaysOnUnlessASoldierIsControlledAtExit()
    {
        camera.SceneObject.SetActive(false);
        director.SetMode(1);
        Assert.True(camera.SceneObject.ActiveSelf);
        director.SetMode(0);
        Assert.True(camera.SceneObject.ActiveSelf);

        camera.SceneObject.SetActive(false);
        director.SetMode(1);
        // Set after entry, because an active player would have refused it. With a soldier in
        // control at exit, the camera object goes back to the inactive state it had at entry.
        GameState.activePlayer = true;
        CinematicDirector.EndForCommittedControlTransfer();
        Assert.False(CinematicDirector.IsActive);
        Assert.False(camera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheFrameStepSwitchesOffForTheEditorAndTheSettingsPage()
    {
        var panel = new SceneObject("Panel");
        director.cinematicHiddenObjects = [panel];
        director.SetMode(2);
        // These frames show that the frame step leaves a running director alone while nothing
        // stands in its way.
        Frames(2);
        Assert.True(CinematicDirector.IsActive);
        Assert.False(panel.ActiveSelf);

        GameState.EnableEditingMode();
        Frames(1);
        Assert.False(CinematicDirector.IsActive);
        Assert.True(panel.ActiveSelf);

        // Editing mode has to end first, or the next entry would be refused.
        GameState.DisableEditingMode();
        director.SetMode(1);
        ((Page)GameSettings.Page).Open = true;
        Frames(1);
        Assert.False(CinematicDirector.IsActive);
    }

    [Fact]
    public void TheRefreshRunsEveryQuarterSecondOfRealTimeWhileTheGameIsPaused()
    {
        // Stops game time, so a refresh timed by the game clock would never come due again.
        Time.TimeScale = 0f;
        director.SetMode(1);
        var due = new List<float>();
        // 70 frames of 1/60 s: refreshes near 0.02, 0.27, 0.52, 0.77 and 1.02 s, the next not before 1.27 s.
        for (int i = 0; i < 70; i++)
        {
            Frames(1);
            // The exact comparison is sound because the field keeps its value until a refresh
            // writes a new one. Each new value in the list therefore marks one refresh.
            if (due.Count == 0 || due[^1] != director.nextCandidateRefresh)
            {
                due.Add(director.nextCandidateRefresh);
            }
        }
        Assert.Equal(0f, Time.GameTime);
        Assert.True(due.Count == 5, string.Join(", ", due));
        for (int i = 1; i < due.Count; i++)
        {
            // A refresh runs on the first frame at or after its due time, so a gap is 0.25 s plus
            // at most one frame of 0.017 s, about 0.267 s. The bounds leave a little room for
            // rounding.
            Assert.InRange(due[i] - due[i - 1], 0.249f, 0.27f);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(1f / 60f, 1f / 60f)]
    public void TheCameraStepIsTheRealFrameTimeUpToATenthOfASecond(float frame, float step)
    {
        // A long frame of 0.5 s is cut to 0.1 s, while an ordinary frame passes unchanged.
        Assert.Equal(step, CinematicDirector.CameraStep(frame), 6);
    }

    [Fact]
    public void ADirectorOwnsOnlyItsOwnCameraAndLeavesItWhereItStoodForManualFlight()
    {
        director.SetMode(1);
        Assert.False(director.AllowManualFlyInput(camera));
        var other = new SceneObject("OtherCamera").AddComponent<FlyCamera>();
        Assert.True(director.AllowManualFlyInput(other));

        var at = new System.Numerics.Vector3(3f, 2f, -4f);
        var turned = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, 0f);
        camera.ApplyDirectedPose(at, turned);
        // There is no unit to film, so this frame keeps the pose given above, and the exit must
        // not move the camera either.
        Frames(1);

        director.SetMode(0);
        Assert.False(director.shot.valid);
        Assert.Equal(at, camera.Transform.Position);
        Assert.True(director.AllowManualFlyInput(camera));
    }

    [Fact]
    public void TheHandheldEnterButtonCyclesOneTwoOffAndShowsOnlyWhereItCanBeUsed()
    {
        var enter = new SceneObject("Enter");
        director.mobileEnterButton = enter;
        // Without touch controls or the Steam Deck flag the button's action is ignored.
        director.EnableFromMobileButton();
        Assert.False(CinematicDirector.IsActive);

        GameSettings.isSteamDeck = true;
        var toggle = new SceneObject("Eye").AddComponent<VisibilityToggle>();
        director.Bind(camera, null, toggle);
        director.RefreshMobileButtons();
        Assert.True(enter.ActiveSelf);

        var modes = new List<int>();
        // The presses give mode 1, mode 2 and off. The button is hidden after the first two and
        // shown again after the third.
        for (int i = 0; i < 3; i++)
        {
            director.EnableFromMobileButton();
            modes.Add(CinematicDirector.CurrentMode);
            // Without touch controls the button hides while the director runs.
            Assert.Equal(!CinematicDirector.IsActive, enter.ActiveSelf);
        }
        Assert.Equal([1, 2, 0], modes);

        GameState.EnableEditingMode();
        director.RefreshMobileButtons();
        Assert.False(enter.ActiveSelf);
        GameSettings.isSteamDeck = false;
    }

    [Fact]
    public void ASecondDirectorLogsAndDisablesItself()
    {
        var errors = new List<string>();
        // Subscribed before the second director exists, because the error is logged while the
        // component is being added.
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        var second = new SceneObject("SecondDirector").AddComponent<CinematicDirector>();
        Assert.Equal([CinematicDirector.SecondDirectorMessage], errors);
        Assert.False(second.Enabled);
        // The first director keeps its place and can still be started.
        Assert.Same(director, CinematicDirector.Instance);
        director.SetMode(1);
        Assert.True(CinematicDirector.IsActive);
    }
}
