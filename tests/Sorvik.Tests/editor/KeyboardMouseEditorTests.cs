/*
 * Drives the editor's input through an EditorTestRig and checks what each press changes: the time
 * scale, the placed crates, the pause, the selection target or the cinematic mode. A test first
 * puts the rig in a state, such as a chosen crate or a pointer over the interface, then calls
 * Press, which also runs the frame, and reads the outcome from the rig or from static game state.
 * Two nested components supply a grabbable unit and a control transition timed to one frame.
 */
using Sorvik.App;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;

namespace Sorvik.Tests.Editor;

public sealed class KeyboardMouseEditorTests : IDisposable
{
    private EditorTestRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A value between tenths goes to the nearest tenth in the pressed direction, so 0.35 becomes
    /// 0.4 to the right and 0.3 to the left, while 0.3 moves a whole step to 0.4 or 0.2. Steps stop
    /// at 0 and 1, and up and down jump straight to those ends.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "dpad_rht", 0.4f)]
    [InlineData(0.3f, "dpad_lft", 0.2f)]
    [InlineData(0.35f, "dpad_rht", 0.4f)]
    [InlineData(0.35f, "dpad_lft", 0.3f)]
    [InlineData(1f, "dpad_rht", 1f)]
    [InlineData(0f, "dpad_lft", 0f)]
    [InlineData(0.62f, "dpad_up", 1f)]
    [InlineData(0.62f, "dpad_dwn", 0f)]
    public void HandheldDpadStepsTheTimeScaleByTenths(float start, string input, float expected)
    {
        Restart(handheld: true);
        rig.Slide.scaleSlider!.Value = start;
        rig.OverUi = true; // the d-pad works over the interface too
        rig.Press(input);
        Assert.Equal(expected, rig.Slide.scaleSlider.Value, 4);
    }

    [Fact]
    public void DpadUpWinsOverTheOtherDirections()
    {
        // Up, down and left are held together, yet the result is up's 1, not down's 0 or left's
        // 0.4.
        Assert.Equal(1f, TimeSettings.DpadTimeScale(0.5f, up: true, down: true, right: false, left: true));
        Assert.Equal(0.5f, TimeSettings.DpadTimeScale(0.5f, false, false, false, false));
    }

    [Fact]
    public void DpadDoesNothingWithAMouse()
    {
        rig.Slide.scaleSlider!.Value = 0.3f;
        rig.Press("dpad_rht");
        Assert.Equal(0.3f, rig.Slide.scaleSlider.Value, 4);
    }

    [Fact]
    public void OverTheInterfacePressAndScrollDoNothingButPauseStillToggles()
    {
        rig.ChooseCrate();
        rig.OverUi = true;
        rig.Held["scroll_up"] = 2f;
        rig.Press("mouse_0");
        rig.Held.Clear();
        Assert.Equal(0, rig.PlacedCrates);
        Assert.Equal(1f, rig.Slide.scaleSlider!.Value, 4);

        rig.Press("pause");
        rig.Frames(1);
        Assert.Equal(0f, TimeSettings.GetCurrentTime());

        rig.OverUi = false;
        rig.Press("pause");
        rig.Held["scroll_up"] = 2f;
        rig.Frames(1);
        rig.Held.Clear();
        // Two units of scroll in one frame raise the scale from 1 to 1.2; the wheel can pass 1,
        // where the d-pad stops.
        Assert.Equal(1.2f, rig.Slide.scaleSlider.Value, 4);
        rig.Press("mouse_0");
        Assert.Equal(1, rig.PlacedCrates);
    }

    [Fact]
    public void DeleteOverTheInterfaceOrWithNothingTargetedLeavesThePressToPlace()
    {
        rig.ChooseCrate();
        rig.Press("del", "mouse_0");
        // Nothing is targeted yet, so "del" does not use up the frame and the press still places.
        Assert.Equal(1, rig.PlacedCrates);
    }

    [Fact]
    public void CinemaCyclesOnlyInBattleAndThreePressesReturnToOff()
    {
        var director = FilmingDirector();
        rig.Frames(1);
        // Editing mode is still on here, so the key must leave the mode at 0; it counts only after
        // DisableEditingMode.
        rig.Press("cinema");
        Assert.Equal(0, rig.Editor.cinematic_mode);
        Assert.False(CinematicDirector.IsActive);

        GameState.DisableEditingMode();
        var modes = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            rig.Press("cinema");
            modes.Add(rig.Editor.cinematic_mode);
        }
        Assert.Equal(new[] { 1, 2, 0 }, modes);
        Assert.False(CinematicDirector.IsActive);
        Assert.True(director != null);
    }

    [Fact]
    public void WhileTheDirectorRunsOnlyPauseActs()
    {
        rig.ChooseCrate();
        FilmingDirector();
        rig.Frames(1);
        GameState.DisableEditingMode();
        rig.Frames(1);
        // The marker must be showing before the director starts, or the later check that it is
        // hidden would prove nothing about the director.
        var marker = rig.Placement.objPlacementMarker!.SceneObject;
        Assert.True(marker.ActiveSelf);
        rig.Editor.SetCinematicMode(1);
        Assert.True(CinematicDirector.IsActive);
        rig.Press("mouse_0");
        Assert.Equal(0, rig.PlacedCrates);
        // The placement marker under the resting pointer would sit in the middle of every shot.
        Assert.False(marker.ActiveSelf);
        rig.Press("pause");
        rig.Frames(1);
        Assert.Equal(0f, TimeSettings.GetCurrentTime());
    }

    [Fact]
    public void APressInTheFrameAControlTransitionBeganDoesNothing()
    {
        rig.ChooseCrate();
        var starter = new SceneObject("Transition").AddComponent<TransitionStarter>();
        rig.Frames(1);
        // Components step in the order they joined the step: enabling the editor again puts it after the starter.
        rig.Editor.Enabled = false;
        rig.Editor.Enabled = true;
        // Press runs the next frame, hence FrameCount + 1. The starter steps before the editor in
        // that frame, so the transition has already begun and ended when the editor handles the
        // press.
        starter.frame = Time.FrameCount + 1;
        rig.Press("mouse_0");
        Assert.True(GameState.blockedFreshEditorPlacementFrame == starter.frame, "the transition began in the press frame");
        Assert.Equal(0, rig.PlacedCrates);

        // The block holds for that one frame number, so the same press a frame later places the
        // crate.
        rig.Press("mouse_0");
        Assert.Equal(1, rig.PlacedCrates);
    }

    [Fact]
    public void TakeOverInputIsConsumedEvenWhenTheHandOverFails()
    {
        rig.ChooseCrate();
        // Under the pointer, so the selection's hover makes it the target.
        var unit = new SceneObject("Unit").AddComponent<AlwaysGrabbable>();
        unit.SceneObject.AddComponent<Sorvik.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(1f, 2f, 1f);
        Sorvik.Engine.Physics.Physics.SyncTransforms();
        var logged = new List<string>();
        Log.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Info)
            {
                logged.Add(text);
            }
        };

        // A handle without a unit record is refused silently and left as it is; the press is still spent.
        rig.Press("interact", "mouse_0");
        Assert.Equal(0, rig.PlacedCrates);
        Assert.Empty(logged);
        Assert.True(unit.SceneObject.ActiveSelf);

        // An inactive unit can't be targeted, so "interact" no longer uses up the frame and the
        // same mouse press places a crate.
        unit.SceneObject.SetActive(false);
        rig.Press("interact", "mouse_0");
        Assert.Equal(1, rig.PlacedCrates);
    }

    [Fact]
    public void WhileTheDirectorFilmsThePointerOutlinesNothing()
    {
        // Under the pointer, so the selection's hover makes it the target while nobody films.
        var unit = new SceneObject("Unit").AddComponent<AlwaysGrabbable>();
        unit.SceneObject.AddComponent<Sorvik.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(1f, 2f, 1f);
        Sorvik.Engine.Physics.Physics.SyncTransforms();
        FilmingDirector();
        GameState.DisableEditingMode();
        rig.Frames(2);
        // Shows that hovering does reach the unit, so the null target below must come from
        // filming.
        Assert.Same(unit, rig.Parts.Selection.target);

        rig.Editor.SetCinematicMode(1);
        rig.Frames(2);
        Assert.True(CinematicDirector.IsActive);
        Assert.Null(rig.Parts.Selection.target);

        rig.Editor.SetCinematicMode(0);
        rig.Frames(2);
        Assert.Same(unit, rig.Parts.Selection.target);
    }

    /// <summary>
    /// Disposes the current rig before building the next one, and stores the new one in the field
    /// so that Dispose releases it.
    /// </summary>
    private void Restart(bool handheld)
    {
        rig.Dispose();
        rig = new EditorTestRig(handheld);
    }

    /// <summary>A director, switched off, with a free camera to film with.</summary>
    private static CinematicDirector FilmingDirector()
    {
        var camera = new SceneObject("FreeCamera").AddComponent<FlyCamera>();
        var director = new SceneObject("Director").AddComponent<CinematicDirector>();
        director.Bind(camera, null, null);
        return director;
    }

    /// <summary>Begins and ends a control transition in its per-frame step of one frame.</summary>
    private sealed class TransitionStarter : Component
    {
        public int frame = -1;

        protected override void Update()
        {
            // The frame is compared first, so no transition is tried in other frames. It ends at
            // once with its own token, which leaves only the recorded frame number, not an open
            // transition, to hold back the editor's press.
            if (Time.FrameCount == frame && GameState.TryBeginPlayerControlTransition(out uint token))
            {
                GameState.EndPlayerControlTransition(token);
            }
        }
    }

    private sealed class AlwaysGrabbable : Grab
    {
        public override bool canGrab() => true;
    }
}
