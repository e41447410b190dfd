/*
 * Checks that the cinema HUD hides objects, touch controls and crosshair in states 1 and 2 and
 * gives back in state 0 exactly what it found on leaving it. The constructor sets up the scene
 * objects and the static settings, and Hud wires them into a new component whose enabling makes it
 * the active HUD. Settings and crosshair are static, so Dispose puts them back for the tests that
 * follow.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>The cinema HUD's states: what they hide and give back, the crosshair and touch alpha, and its exit button.</summary>
public sealed class CinematicPlayerHudTests : IDisposable
{
    private readonly SceneObject shown, alreadyHidden, doomed, exit, enter;
    private readonly CanvasGroup touch;

    public CinematicPlayerHudTests()
    {
        // The reset comes first, as it would otherwise take away the objects created below.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        GameSettings.Initialize(false);
        GameState.DisableEditingMode();
        shown = new SceneObject("Shown");
        alreadyHidden = new SceneObject("AlreadyHidden");
        alreadyHidden.SetActive(false);
        doomed = new SceneObject("Doomed");
        exit = new SceneObject("Exit");
        enter = new SceneObject("Enter");
        touch = new SceneObject("TouchControls").AddComponent<CanvasGroup>();
        // Neither 0 nor 1, so giving back the captured value can be told from simply showing the
        // controls in full.
        touch.Alpha = 0.8f;
        CrosshairUpdater.actuallyShowCrossHair = true;
    }

    public void Dispose()
    {
        GameSettings.isMobile = false;
        CrosshairUpdater.actuallyShowCrossHair = false;
        EngineRuntime.Reset();
    }

    private CinematicPlayerHud Hud(string name = "CinemaHud")
    {
        var o = new SceneObject(name);
        // Kept inactive until the fields are filled, so that the component is enabled with its
        // references in place.
        o.SetActive(false);
        var hud = o.AddComponent<CinematicPlayerHud>();
        hud.enterButton = enter;
        hud.exitButton = exit;
        hud.mobileControls = touch;
        // Holds awkward entries on purpose: an object already hidden, a null, one that is
        // destroyed later, and the exit button, which follows its own rule and can show although
        // it is listed.
        hud.hiddenObjects = [shown, alreadyHidden, null, doomed, exit];
        o.SetActive(true);
        return hud;
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    public void Any_state_is_clamped_into_the_three(int requested, int state)
    {
        var hud = Hud();
        hud.SetHudState(requested);
        Assert.Equal(state, hud.CurrentHudState);
    }

    [Fact]
    public void One_to_two_keeps_the_first_capture_and_zero_gives_back_what_was_there_before()
    {
        GameSettings.isMobile = true;
        var hud = Hud();
        hud.SetHudState(1);
        Assert.False(shown.ActiveSelf);
        Assert.False(doomed.ActiveSelf);
        Assert.True(exit.ActiveSelf);
        Assert.Equal(0f, touch.Alpha);
        Assert.False(CrosshairUpdater.actuallyShowCrossHair);

        // What changes while in the cinema states is not captured again on the way to 2.
        touch.Alpha = 0.5f;
        shown.SetActive(true);
        hud.SetHudState(2);
        Assert.Equal(2, hud.CurrentHudState);
        // Still visible: going from 1 to 2 neither captures nor hides again.
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0f, touch.Alpha);

        // A captured object may be gone by the time of giving back, which has to pass over it and
        // still restore the rest.
        EngineObject.DestroyImmediate(doomed);
        // Cycling from 2, the last state, wraps round to 0.
        hud.CycleHud();
        Assert.Equal(0, hud.CurrentHudState);
        Assert.True(shown.ActiveSelf);
        Assert.False(alreadyHidden.ActiveSelf);
        Assert.Equal(0.8f, touch.Alpha);
        Assert.True(CrosshairUpdater.actuallyShowCrossHair);
        Assert.False(hud.HoldsCapture);
        Assert.False(exit.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, 0, false)]
    [InlineData(false, false, 1, false)]
    [InlineData(false, false, 2, false)]
    [InlineData(true, false, 0, false)]
    [InlineData(true, false, 1, true)]
    [InlineData(true, false, 2, true)]
    [InlineData(true, true, 1, false)]
    public void The_exit_button_shows_only_with_touch_controls_in_a_cinema_state_outside_edit_mode(bool mobile, bool editing, int state, bool shownExit)
    {
        GameSettings.isMobile = mobile;
        var hud = Hud();
        if (editing)
        {
            // Edit mode has to be on before the state is set, as the button is decided then.
            GameState.EnableEditingMode();
        }
        hud.SetHudState(state);
        Assert.Equal(shownExit, exit.ActiveSelf);
        Assert.False(enter.ActiveSelf);
    }

    [Fact]
    public void Only_the_hud_in_use_exits_and_a_disabled_one_gives_everything_back()
    {
        var first = Hud("First");
        var second = Hud("Second");
        Assert.Same(second, CinematicPlayerHud.Active);
        first.ExitCinema();
        Assert.Equal(0, first.CurrentHudState);
        // Called in state 0, this moves the active HUD on to state 1 and hides the objects; the
        // same call on the first HUD did nothing.
        second.ExitCinema();
        Assert.Equal(1, second.CurrentHudState);
        Assert.False(shown.ActiveSelf);

        second.Enabled = false;
        Assert.Equal(0, second.CurrentHudState);
        Assert.True(shown.ActiveSelf);
        // Active becomes null and does not fall back to the first HUD, which is still enabled.
        Assert.Null(CinematicPlayerHud.Active);
        Assert.True(CrosshairUpdater.actuallyShowCrossHair);
    }
}
