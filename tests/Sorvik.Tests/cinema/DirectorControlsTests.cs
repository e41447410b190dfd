/*
 * Drives one CinematicDirector, put in mode 1 on a bound fly camera, and checks how the player's
 * input moves it between its states. The two gates are read directly with hand-made times and
 * positions, while the click test runs whole engine frames through Frame. Tests that need subjects
 * make them with Unit, and several set the director's own fields to start from a known shot. The
 * settings page, the game state and the engine runtime are process-wide, so the constructor sets
 * them before the director starts and Dispose puts the page back and resets the engine.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.Tests.Ai;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The player's controls of a running director: the tap and gesture gates, the mouse after a touch, the full and
/// partial director, the controller's subject cycle and the subjects a pending selection leaves out.
/// </summary>
public sealed class DirectorControlsTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the page before
    /// ClosedPage replaces it.
    /// </summary>
    private readonly ISettingsPage previousPage = GameSettings.Page;
    private readonly FlyCamera camera;
    private readonly Camera lens;
    private readonly CinematicDirector director;
    private float clock;

    /// <summary>
    /// The order matters: a director refuses to start while settings are open, in editing mode,
    /// with an active player or without a camera, so all of these are settled before SetMode(1).
    /// </summary>
    public DirectorControlsTests()
    {
        GameSettings.Initialize(false);
        GameSettings.Page = new ClosedPage();
        GameState.DisableEditingMode();
        GameState.activePlayer = false;
        Application.SetFocus(true);
        // The height feeds the tap tolerance, and the click test presses at the middle of this
        // screen, (400, 200).
        UIScreen.SetSize(800, 400);

        var cameraObject = new SceneObject("FreeCamera");
        lens = cameraObject.AddComponent<Camera>();
        // A test later sets 35 over this value, so a return to 70 shows that the view was
        // restored.
        lens.FieldOfView = 70f;
        camera = cameraObject.AddComponent<FlyCamera>();
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
        director.Bind(camera, null, null);
        director.SetMode(1);
    }

    public void Dispose()
    {
        GameSettings.Page = previousPage;
        rig.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Stays closed even when toggled, because an open settings page would make the frame step
    /// switch the director off.
    /// </summary>
    private sealed class ClosedPage : ISettingsPage
    {
        public bool IsOpen => false;

        public bool CapturesKeys => false;

        public void Toggle()
        {
        }
    }

    // One frame whose input is set by the caller after the edges of the last frame are cleared.
    private void Frame(Action? input = null)
    {
        EngineInput.BeginFrame();
        input?.Invoke();
        // The clock moves before the frame runs, so the first frame is already at 1/60 s.
        clock += 1f / 60f;
        FrameLoop.RunFrame(1f / 60f, clock);
    }

    /// <summary>
    /// Makes the unit's own transform its target, gives the target the same team as the unit and
    /// enters it in AiRegister. The cycle test hands the director no list of units, so they have to
    /// be found through shared state.
    /// </summary>
    private AI Unit(string name, AiEnums.Team team = AiEnums.Team.Team1)
    {
        var unit = rig.Unit(name, team, weapon: false, animator: false);
        var target = unit.selfTarget!;
        target.target = unit.Transform;
        target.team = team;
        AiRegister.RegisterAi(target);
        return unit;
    }

    // A touch that begins at the origin of the gate and ends after the given time at the given distance.
    [Theory]
    [InlineData(true, 0.4f, 0f, true)]
    [InlineData(false, 0.1f, 0f, false)]
    [InlineData(true, 0.6f, 0f, false)]
    [InlineData(true, 0.1f, 15f, false)]
    [InlineData(true, 0.1f, 11f, true)]
    public void A_tap_is_short_still_and_begun_over_the_world(bool beganOverWorld, float seconds, float moved, bool tap)
    {
        var gate = new CinematicDirectorTapGate();
        var start = new Vector2(200f, 200f);
        Assert.False(gate.Read(3, TouchPhase.Began, start, beganOverWorld, 1f, 12f));
        // This read says the touch is over the world even in the row that began elsewhere, so that
        // row's refusal comes from the remembered beginning. The rows put the time limit between
        // 0.4 and 0.6 s.
        Assert.False(gate.Read(3, TouchPhase.Stationary, start, true, 1f + seconds * 0.5f, 12f));
        Assert.Equal(tap, gate.Read(3, TouchPhase.Ended, start + new Vector2(moved, 0f), true, 1f + seconds, 12f));
        // An ended touch is forgotten whether or not it was a tap.
        Assert.False(gate.tracking);
    }

    [Fact]
    public void The_tap_tolerance_follows_the_screen_and_another_finger_or_a_cancel_is_no_tap()
    {
        // A 400-pixel-high screen gives 12 pixels (0.025 of 400 is less): 15 pixels of travel is no tap, 11 is.
        Assert.False(director.ReadDirectorWorldTap(true, 1, new Touch(0, new Vector2(100f, 100f), TouchPhase.Began)));
        Assert.False(director.ReadDirectorWorldTap(true, 1, new Touch(0, new Vector2(115f, 100f), TouchPhase.Ended)));
        // This pair differs from the last one just in its end point, so the distance decides.
        Assert.False(director.ReadDirectorWorldTap(true, 1, new Touch(0, new Vector2(100f, 100f), TouchPhase.Began)));
        Assert.True(director.ReadDirectorWorldTap(true, 1, new Touch(0, new Vector2(111f, 100f), TouchPhase.Ended)));

        var gate = new CinematicDirectorTapGate();
        gate.Read(1, TouchPhase.Began, Vector2.Zero, true, 0f, 12f);
        Assert.False(gate.Read(2, TouchPhase.Ended, Vector2.Zero, true, 0.1f, 12f));
        Assert.False(gate.Read(1, TouchPhase.Canceled, Vector2.Zero, true, 0.1f, 12f));
        // Finger 1 ends here in time and on the spot, which would be a tap if the gate still
        // followed it after the cancel.
        Assert.False(gate.Read(1, TouchPhase.Ended, Vector2.Zero, true, 0.2f, 12f));

        // Two touches, or a frame that does not allow input, drop the followed touch.
        director.ReadDirectorWorldTap(true, 1, new Touch(0, Vector2.Zero, TouchPhase.Began));
        // The second argument is the number of touches. With a count of 1 this motionless touch
        // would be a tap.
        Assert.False(director.ReadDirectorWorldTap(true, 2, new Touch(0, Vector2.Zero, TouchPhase.Ended)));
        Assert.False(director.directorTap.tracking);
    }

    [Fact]
    public void Camera_motion_fires_only_on_crossing_from_rest_and_a_press_held_through_a_refusal_needs_a_fresh_one()
    {
        // The arguments are input allowed, left button, secondary button, amount of camera motion,
        // pointer over the world and world tap. The result is 0 for nothing, 1 for a left press or
        // a world tap, 2 for a secondary press or camera motion.
        var gate = new CinematicDirectorGestureGate();
        // Never at rest: a stick at 0.15 neither arms nor fires, and 0.25 after it does not fire.
        Assert.Equal(0, gate.Read(true, false, false, 0.15f, false, false));
        Assert.Equal(0, gate.Read(true, false, false, 0.25f, false, false));
        Assert.Equal(0, gate.Read(true, false, false, 0.05f, false, false));
        Assert.Equal(0, gate.Read(true, false, false, 0.15f, false, false));
        // 0.05 counted as rest and armed the gate, and 0.15 lies between the two thresholds and
        // left it armed, so 0.25 fires. The following 0.3 is the same movement and gives nothing.
        Assert.Equal(2, gate.Read(true, false, false, 0.25f, false, false));
        Assert.Equal(0, gate.Read(true, false, false, 0.3f, false, false));

        // The left button released, then held while a popup refuses input and kept held after: nothing.
        gate = new CinematicDirectorGestureGate();
        Assert.Equal(0, gate.Read(true, false, false, 0f, true, false));
        Assert.Equal(0, gate.Read(false, true, false, 0f, true, false));
        Assert.Equal(0, gate.Read(true, true, false, 0f, true, false));
        Assert.Equal(0, gate.Read(true, false, false, 0f, true, false));
        Assert.Equal(1, gate.Read(true, true, false, 0f, true, false));

        // A secondary press fires only over the world; a world tap fires whatever the buttons.
        gate = new CinematicDirectorGestureGate();
        gate.Read(true, false, false, 0f, false, false);
        Assert.Equal(0, gate.Read(true, false, true, 0f, false, false));
        // The button has to be seen released here, or the next read would be a held button and no
        // new press.
        gate.Read(true, false, false, 0f, false, false);
        Assert.Equal(2, gate.Read(true, false, true, 0f, true, false));
        // The motion jumps from rest to 0.5, which alone would give 2, so the tap takes
        // precedence.
        Assert.Equal(1, gate.Read(true, true, true, 0.5f, false, true));
    }

    [Fact]
    public void A_click_within_two_frames_of_a_touch_is_ignored_and_a_fresh_one_later_asks_for_a_subject()
    {
        var world = new Vector2(400f, 200f);
        Frame();
        Frame(() => EngineInput.SetTouches([new Touch(0, world, TouchPhase.Stationary)]));
        // The click comes one frame after the touch, inside the window. The button then stays down
        // for three more frames, which shows that an ignored press does not fire late once the
        // window has passed.
        Frame(() =>
        {
            EngineInput.SetTouches([]);
            EngineInput.MousePosition = world;
            EngineInput.SetMouseButton(0, true);
        });
        Frame();
        Frame();
        Frame();
        Assert.Equal(DirectorState.Auto, CinematicDirector.CurrentDirectorState);

        Frame(() => EngineInput.SetMouseButton(0, false));
        Frame(() => EngineInput.SetMouseButton(0, true));
        Assert.Equal(DirectorState.PartialDirector, CinematicDirector.CurrentDirectorState);
        Assert.True(director.pendingDirectorSelection);
    }

    [Fact]
    public void The_full_director_is_entered_once_and_the_partial_director_from_it_leaves_the_last_subject()
    {
        var filmed = Unit("Filmed").selfTarget!;
        director.shot = new Shot { valid = true, subject = filmed, handheldPhase = 0.5f };
        lens.FieldOfView = 35f;
        director.BeginFullDirector();
        Assert.Equal(DirectorState.FullDirector, director.directorState);
        Assert.Equal(70f, lens.FieldOfView);
        // The phase carries on from the shot's handheld phase with a fixed step added: 0.5 + 3.17
        // = 3.67.
        Assert.Equal(0.5f + 3.17f, director.fullDirectorPhase, 4);
        Assert.Same(filmed, director.lastSpectatedSubject);

        // Both values are ones a real entry would overwrite, so finding them unchanged proves that
        // the second call does nothing.
        lens.FieldOfView = 35f;
        director.fullDirectorPhase = 9f;
        director.BeginFullDirector();
        Assert.Equal(35f, lens.FieldOfView);
        Assert.Equal(9f, director.fullDirectorPhase);

        director.BeginPartialDirector();
        Assert.Equal(DirectorState.PartialDirector, director.directorState);
        Assert.True(director.pendingDirectorSelection);
        Assert.False(director.shot.valid);
        // A refresh time of zero makes the search for candidates due at once.
        Assert.Equal(0f, director.nextCandidateRefresh);
        // The phase now continues from the full director's 9 and not from the shot's 0.5.
        Assert.Equal(9f + 1.73f, director.fullDirectorPhase, 4);
        Assert.True(director.ExcludedByDirectorSelection(filmed));
        Assert.False(director.ExcludedByDirectorSelection(Unit("Other").selfTarget!));
    }

    [Fact]
    public void Manual_flight_is_the_players_only_in_the_full_director_and_comes_back_level()
    {
        Assert.True(director.AllowManualFlyInput(new SceneObject("Other").AddComponent<FlyCamera>()));
        Assert.False(director.AllowManualFlyInput(camera));

        director.BeginFullDirector();
        camera.currentYAngle = 10f;
        camera.currentXAngle = 40f;
        // The roll of 7 degrees is set after the full director began, so it is the query below
        // that levels the camera, keeping the yaw of 40.
        camera.Transform.Rotation = CameraMath.Euler(10f, 40f, 7f);
        Assert.True(director.AllowManualFlyInput(camera));
        var euler = CameraMath.EulerAngles(camera.Transform.Rotation);
        Assert.Equal(0f, CameraMath.Normalize180(euler.Z), 3);
        Assert.Equal(40f, euler.Y, 3);

        director.SetMode(0);
        Assert.True(director.AllowManualFlyInput(camera));
    }

    [Fact]
    public void The_controller_cycle_steps_by_id_wraps_round_and_prefers_its_unit_while_it_lives()
    {
        var a = Unit("A").selfTarget!;
        var b = Unit("B", AiEnums.Team.Team2).selfTarget!;
        var c = Unit("C").selfTarget!;
        // Sorted by id because the cycle steps in that order, whatever the order of creation or
        // the team.
        var ordered = new[] { a, b, c }.OrderBy(t => t.InstanceId).ToArray();

        director.shot = new Shot { valid = true, subject = ordered[2] };
        Assert.True(director.CycleControllerSubject(1));
        Assert.Same(ordered[0], director.requestedControllerSubject);
        // The step starts from the requested subject: from ordered[0] it wraps back to ordered[2],
        // whereas from the shot's subject it would reach ordered[1].
        Assert.True(director.CycleControllerSubject(-1));
        Assert.Same(ordered[2], director.requestedControllerSubject);
        Assert.True(director.CycleControllerSubject(-1));
        Assert.Same(ordered[1], director.requestedControllerSubject);
        Assert.False(director.CycleControllerSubject(0));

        // While it lasts and lives, every other unit is left out; once it dies only the previous subject is.
        Assert.False(director.ExcludedByDirectorSelection(ordered[1]));
        Assert.True(director.ExcludedByDirectorSelection(ordered[0]));
        // Zero health counts as dead. The exclusion query on the next line also drops the request,
        // so it has to run before the null check.
        ordered[1].GetCachedAI()!.health!.health = 0f;
        Assert.False(director.ExcludedByDirectorSelection(ordered[0]));
        Assert.Null(director.requestedControllerSubject);

        // With only the current unit usable, nothing is chosen.
        ordered[0].GetCachedAI()!.health!.health = 0f;
        director.requestedControllerSubject = ordered[2];
        Assert.False(director.CycleControllerSubject(1));
    }
}
