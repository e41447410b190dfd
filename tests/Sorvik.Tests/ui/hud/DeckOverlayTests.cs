/*
 * Checks the handheld gameplay overlay: its tools menu, the spawn picker, the objects it borrows
 * while the picker is open, its status line and its focus order. The constructor connects a
 * FakeWorld and builds a fully wired DeckGameplayUI; tests then set fields on the fake, call the
 * overlay's open and close methods, and use Step to run one handheld frame. Because the connected
 * world and GameSettings.isSteamDeck are static, Dispose puts back the values found during setup.
 * The frame counter is shared with the assertions on consumed input.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.UI.Hud;

public sealed class DeckOverlayTests : IDisposable
{
    private readonly IControllerUiWorld previousWorld;
    private readonly bool previousDeck;
    private readonly FakeWorld world = new();
    private readonly DeckGameplayUI overlay;
    /// <summary>
    /// Step increments before use, so the first step runs as frame 101 and this field afterwards
    /// equals the number just passed in.
    /// </summary>
    private int frame = 100;

    public DeckOverlayTests()
    {
        // The reset comes before the previous world and deck flag are read, so Dispose restores
        // the state left by the reset.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        previousWorld = ControllerUiServices.World;
        previousDeck = GameSettings.isSteamDeck;
        GameSettings.isSteamDeck = true;
        // The fake stays reachable through the world field, so a test can alter what the overlay
        // reads after it has been connected.
        ControllerUiServices.Connect(world);
        overlay = Wired(DeckGameplayUI.Build());
    }

    public void Dispose()
    {
        ControllerUiServices.Connect(previousWorld);
        GameSettings.isSteamDeck = previousDeck;
    }

    [Fact]
    public void PickerReturnsToTheToolsOnlyWhenOpenedFromThem()
    {
        overlay.OpenTools();
        Assert.True(overlay.IsOpen);
        overlay.OpenSpawn();
        Assert.False(overlay.IsOpen);
        Assert.True(overlay.PickerOpen);
        Step();
        // Closing only deactivates the fake's selection root and does not call the overlay, so the
        // following Step is what has to notice it and reopen the tools.
        world.CloseSelectionFromPicker();
        Step();
        Assert.True(overlay.IsOpen);

        // With the tools closed first, the same picker round trip must end with nothing open.
        overlay.Close();
        overlay.OpenSpawn();
        Assert.True(overlay.PickerOpen);
        Step();
        world.CloseSelectionFromPicker();
        Step();
        Assert.False(overlay.IsOpen);
        Assert.False(overlay.PickerOpen);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void BorrowedPlacementToolIsHandedBackOnlyWhileTheHudStateIsUnchanged(int stateAtClose, bool staysOn)
    {
        var toggle = new SceneObject("Eye").AddComponent<VisibilityToggle>();
        overlay.visibility = toggle;
        // State 0 is in force when the tool is borrowed. Closing at 0 means nothing changed, so
        // the placement object is switched off again; closing at 2 means the HUD moved on, so it
        // stays active. The borrowed reference is cleared in both cases.
        toggle.SetState(0);
        var placement = new SceneObject("Placement").AddComponent<Stand>();
        placement.SceneObject.SetActive(false);
        world.Placement = placement;

        overlay.OpenSpawn();
        Assert.True(placement.IsActiveAndEnabled);
        toggle.SetState(stateAtClose);
        overlay.RestoreSpawnCanvas();

        Assert.Equal(staysOn, placement.SceneObject.ActiveSelf);
        Assert.Null(overlay.borrowedPlacement);
    }

    [Fact]
    public void BorrowedSpawnCanvasHidesAgainOnlyWhenNothingChangedButSiblingsAlwaysReturn()
    {
        var canvas = new SceneObject("Catalogue");
        canvas.SetActive(false);
        var sibling = new SceneObject("EditorButtons");
        overlay.spawnCanvas = canvas;
        overlay.spawnCanvasSiblings.Add(sibling);

        // Opening shows the inactive catalogue and hides its sibling; an undisturbed restore
        // reverses both, which also sets up the second round below.
        overlay.OpenSpawn();
        Assert.True(canvas.ActiveSelf);
        Assert.False(sibling.ActiveSelf);
        overlay.RestoreSpawnCanvas();
        Assert.False(canvas.ActiveSelf);
        Assert.True(sibling.ActiveSelf);

        overlay.OpenSpawn();
        // The director starting while the canvas is borrowed counts as a change, so the catalogue
        // is left showing, yet the sibling still comes back.
        world.DirectorActive = true;
        overlay.RestoreSpawnCanvas();
        Assert.True(canvas.ActiveSelf);
        Assert.True(sibling.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, -1)]
    public void ShouldersWithTheDirectorConsumeTheFrameAndBothTogetherStepNothing(bool previous, bool next, int expected)
    {
        world.DirectorActive = true;
        // Previous alone steps by -1 and next alone by 1. Both together record no step but still
        // consume the frame, so the press does not reach navigation.
        Step(previous, next);
        Assert.Equal(frame, AdaptiveControllerNavigation.ConsumedFrame);
        Assert.Equal(expected == 0 ? 0 : 1, world.SubjectSteps.Count);
        if (expected != 0)
        {
            Assert.Equal(expected, world.SubjectSteps[0]);
        }

        // Held on, the press does not repeat.
        Step(previous, next);
        // The second call runs one frame later with the same buttons held. ConsumedFrame still
        // names the earlier frame, for example 101 while frame is 102, so only the initial press
        // was taken.
        Assert.Equal(frame - 1, AdaptiveControllerNavigation.ConsumedFrame);
    }

    [Fact]
    public void ShoulderWithoutDirectorOrPickerDoesNothing()
    {
        // With neither director nor picker active, the press is left unconsumed for others to use.
        Step(false, true);
        Assert.NotEqual(frame, AdaptiveControllerNavigation.ConsumedFrame);
        Assert.Empty(world.SubjectSteps);
    }

    [Fact]
    public void StatusLineComposesModeTimeAndStyleAndIsSetOnce()
    {
        // Guards the precondition that the game is in edit mode, which the status text with its
        // placement part relies on.
        Assert.True(GameState.isEditing);
        overlay.SetStatus("$$deck_setup", 1f, 2);
        Assert.Equal("$$deck_setup   |   1.00x   |   $$deck_placement: $$deck_grid", overlay.contextSource);
        var first = overlay.contextSource;
        // Equal inputs must keep the same string instance and allocate nothing, since the status
        // is refreshed while frames run.
        long allocated = AllocationCount.Once(() => overlay.SetStatus("$$deck_setup", 1f, 2));
        Assert.Same(first, overlay.contextSource);
        Assert.Equal(0, allocated);

        // Time is written with two decimals, so 0.5 becomes 0.50x, and style 1 selects the line
        // label where style 2 gave the grid.
        overlay.SetStatus("$$deck_setup", 0.5f, 1);
        Assert.Equal("$$deck_setup   |   0.50x   |   $$deck_placement: $$deck_line", overlay.contextSource);
    }

    [Fact]
    public void OpenMenuFrameShowsEditModeStatusWithTheSceneStyle()
    {
        // The style reaches the overlay through the world interface here instead of as an
        // argument; the assertions leave the time value open and check only the text around it.
        world.Style = 2;
        overlay.OpenTools();
        Step();
        Assert.StartsWith("$$deck_setup   |   ", overlay.contextSource);
        Assert.EndsWith("x   |   $$deck_placement: $$deck_grid", overlay.contextSource);
        var shown = overlay.contextSource;

        Assert.Equal(0, AllocationCount.Once(() => Step()));
        Assert.Same(shown, overlay.contextSource);
    }

    [Fact]
    public void InitialFocusPrefersTheLastUsableToolThenSpawnThenThePanelDefault()
    {
        // This control becomes the panel default, the last choice once the remembered tool and the
        // spawn button are both unusable.
        var fallback = overlay.tools!.Transform.Find("Grid")!.Find("Settings")!.GetComponentInChildren<Selectable>(true);
        overlay.panel!.defaultComponent = fallback;
        overlay.remembered = overlay.styleButton;
        overlay.styleButton!.Interactable = true;
        overlay.spawnButton!.Interactable = true;
        overlay.OpenTools();
        Assert.Same(overlay.styleButton, overlay.InitialFocus);

        // The style button is still the remembered one, but being non-interactable it is passed
        // over in favour of spawn.
        overlay.styleButton.Interactable = false;
        Assert.Same(overlay.spawnButton, overlay.InitialFocus);

        overlay.spawnButton.Interactable = false;
        Assert.Same(fallback, overlay.InitialFocus);
    }

    [Fact]
    public void ToolsDimWhileUnavailable()
    {
        overlay.OpenTools();
        Step();
        // Edit mode: the cinema and visibility tools wait for the battle; nothing was targeted for delete.
        Assert.False(overlay.cinemaButton!.Interactable);
        Assert.False(overlay.deleteButton!.Interactable);
        Assert.Equal(DeckGameplayUI.UnavailableAlpha, overlay.toolStates[3]!.Alpha);
        // Spawn's expected alpha is derived from its own Interactable flag, so the check covers
        // the pairing of the two and not whether spawn is available.
        Assert.Equal(overlay.spawnButton!.Interactable ? 1f : DeckGameplayUI.UnavailableAlpha, overlay.toolStates[0]!.Alpha);
    }

    [Fact]
    public void MissingRequiredReferenceLogsOneErrorAndStaysHidden()
    {
        // Only picker and editorController are assigned, whereas Wired also fills play and
        // placementStyle, so the reference check has to fail.
        var broken = DeckGameplayUI.Build();
        broken.picker = new SceneObject("Picker").AddComponent<Stand>();
        broken.editorController = new SceneObject("Editor").AddComponent<Stand>();
        broken.SceneObject.SetActive(true);
        broken.hint!.SetActive(true);
        // ErrorCount is a running total, so the baseline is taken first. Two failed checks and one
        // attempt to open must together add exactly one error.
        int errors = Log.ErrorCount;

        Assert.False(broken.CheckReferences());
        Assert.False(broken.CheckReferences());
        broken.OpenTools();

        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.False(broken.IsOpen);
        Assert.False(broken.hint.ActiveSelf);
    }

    [Fact]
    public void OffTheHandheldEverythingBorrowedIsHandedBackAndTheMenuCloses()
    {
        var canvas = new SceneObject("Catalogue");
        canvas.SetActive(false);
        overlay.spawnCanvas = canvas;
        // Tools, picker, then tools again leaves the menu open while the catalogue is still
        // borrowed, so a single off-handheld step has to undo both.
        overlay.OpenTools();
        overlay.OpenSpawn();
        overlay.OpenTools();
        overlay.hint!.SetActive(true);
        GameSettings.isSteamDeck = false;

        overlay.StepOffHandheld();

        Assert.False(overlay.IsOpen);
        Assert.False(canvas.ActiveSelf);
        Assert.False(overlay.hint.ActiveSelf);
        Assert.False(overlay.borrowedSpawnCanvas);
    }

    /// <summary>
    /// Each call is a new frame, and the shoulder arguments give the buttons' held state, so
    /// passing the same values twice simulates holding them.
    /// </summary>
    private void Step(bool previous = false, bool next = false) => overlay.StepHandheld(++frame, true, previous, next);

    /// <summary>
    /// Fills the references the overlay needs before activating it. The assertion makes an
    /// incomplete setup fail here, rather than later as a menu that silently refuses to open.
    /// </summary>
    private DeckGameplayUI Wired(DeckGameplayUI built)
    {
        built.picker = new SceneObject("Picker").AddComponent<Stand>();
        built.editorController = new SceneObject("Editor").AddComponent<Stand>();
        built.play = new SceneObject("Play").AddComponent<Stand>();
        built.placementStyle = new SceneObject("Style").AddComponent<Stand>();
        built.SceneObject.SetActive(true);
        Assert.True(built.CheckReferences());
        return built;
    }

    /// <summary>
    /// An empty component that serves where only presence, identity or active state matters.
    /// </summary>
    private sealed class Stand : Component
    {
    }

    /// <summary>
    /// Implements just the members these tests rely on; the rest fall back to the interface's
    /// default bodies.
    /// </summary>
    private sealed class FakeWorld : IControllerUiWorld
    {
        public readonly SceneObject SelectionRoot = new("Selection");
        public readonly List<int> SubjectSteps = new();
        /// <summary>
        /// Null until a test assigns it, in which case the overlay is given no placement tool to
        /// borrow.
        /// </summary>
        public Component? Placement;
        public bool DirectorActive;
        public int Style;

        /// <summary>
        /// The selection starts inactive, so the picker is closed until the overlay opens it
        /// through the interface.
        /// </summary>
        public FakeWorld() => SelectionRoot.SetActive(false);

        public void CloseSelectionFromPicker() => SelectionRoot.SetActive(false);

        public Component? KeyboardMouseEditorPi => Placement;

        public SceneObject? AiSpawnControllerSelectionRoot => SelectionRoot;

        public void AiSpawnControllerOpenNpcSelection() => SelectionRoot.SetActive(true);

        public void AiSpawnControllerCloseSelection() => SelectionRoot.SetActive(false);

        public bool CinematicDirectorIsActive => DirectorActive;

        public int SpawnStyleSpawnStyle => Style;

        public bool CinematicDirectorCycleControllerSubject(int direction)
        {
            // Each direction is recorded in order, so tests can check both how many steps were
            // taken and their sign.
            SubjectSteps.Add(direction);
            return true;
        }
    }
}
