/*
 * Drives keys, mouse and focus through an input rig, one simulated frame at a time, and checks
 * what the named virtual inputs then report. Some tests feed device state into a frame and read
 * the result through EasyInput; others write a named input directly with SetInput. A held input
 * depends on being refreshed: once the key is let go its strength drops to 0 in the next frame,
 * and its release is reported one frame later. The block flag, text focus and mouse capture decide
 * which of these writes arrive.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.Player;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.Player;

public sealed class VirtualInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so a case starts with its own rig, and
    /// Dispose ends it before the next case in this class.
    /// </summary>
    private readonly InputRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_key_held_for_ten_frames_goes_down_in_frame_1_reads_strength_0_in_frame_11_and_goes_up_in_frame_12()
    {
        // The probe must exist before the first frame, because the asserts look up its reading for
        // frame 1. A reading is (frame, down, held, strength, up).
        var probe = new SceneObject("Probe").AddComponent<InputProbe>();
        for (int frame = 1; frame <= 10; frame++)
        {
            rig.Frame('w');
        }
        for (int frame = 11; frame <= 13; frame++)
        {
            rig.Frame();
        }

        Assert.Equal((1, true, true, 1f, false), probe.At(1));
        for (int frame = 2; frame <= 10; frame++)
        {
            Assert.Equal((frame, false, true, 1f, false), probe.At(frame));
        }
        // The first frame without the key still counts as held, but with strength 0; the up edge
        // follows in frame 12 and lasts that one frame. The press therefore spans 12 - 1 = 11
        // frame steps, which gives the 11/60 s below.
        Assert.Equal((11, false, true, 0f, false), probe.At(11));
        Assert.Equal((12, false, false, 0f, true), probe.At(12));
        Assert.Equal((13, false, false, 0f, false), probe.At(13));
        // The press lasts from its down frame to its up frame in real time.
        Assert.Equal(11f / 60f, EasyInput.GetInputTime("walk_fwd"), 4);
    }

    [Fact]
    public void A_write_with_zero_frame_time_releases_at_once_and_does_nothing_to_an_input_that_is_not_held()
    {
        rig.Frame();
        var input = EasyInput.Player(3);
        // A frame time of 0 means release. Nothing holds "x" yet, so key_up stays at -1 and no up
        // edge is made.
        input.SetInput("x", 0f, 5, 1f, false);
        Assert.Equal(-1, input.GetOrCreateInput("x").key_up);

        input.SetInput("x", 0.02f, Time.FrameCount, 0.5f, false);
        // Writing again while the input is held must not restart the press: the down frame stays
        // the one from the first write, not FrameCount + 7.
        input.SetInput("x", 0.02f, Time.FrameCount + 7, 1f, false);
        Assert.True(input.GetInputDown("x"));
        Assert.Equal(Time.FrameCount, input.GetInputFrame("x"));

        input.SetInput("x", 0f, Time.FrameCount, 1f, false);
        Assert.False(input.GetInput("x"));
        Assert.True(input.GetInputUp("x"));
        Assert.Equal(0f, input.GetInputStrength("x"));
        Assert.Equal(0f, input.GetInputTime("never_used"));
    }

    /// <summary>
    /// Under the block, "esc" passes by itself and "ui_walk_fwd" only with bypass. Under text
    /// focus, "ui_walk_fwd" passes without bypass, while "walk_fwd" fails even with it. With both
    /// active, the two limits add up, so even "esc" is stopped.
    /// </summary>
    [Theory]
    [InlineData(true, false, "walk_fwd", false, false)]
    [InlineData(true, false, "esc", false, true)]
    [InlineData(true, false, "ui_walk_fwd", true, true)]
    [InlineData(true, false, "ui_walk_fwd", false, false)]
    [InlineData(false, true, "walk_fwd", true, false)]
    [InlineData(false, true, "ui_walk_fwd", false, true)]
    [InlineData(true, true, "ui_walk_fwd", false, false)]
    [InlineData(true, true, "esc", false, false)]
    public void Writes_pass_the_block_and_the_text_focus_only_as_allowed(bool block, bool textFocus, string name, bool bypass, bool written)
    {
        if (textFocus)
        {
            var canvas = UIBuilder.Canvas("Form");
            UIBuilder.InputField(canvas.Transform, "name").ActivateInputField();
            Assert.True(DesktopInputFocus.HasTextFocus);
        }
        EasyInput.BlockInput = block;
        rig.Frame();

        EasyInput.Player(0).SetInput(name, 0.016f, Time.FrameCount, 1f, bypass);

        Assert.Equal(written, EasyInput.GetInput(name));
    }

    [Fact]
    public void Under_the_block_a_held_key_goes_up_and_escape_still_comes_through()
    {
        rig.Frame('w', KeyCodes.Escape);
        EasyInput.BlockInput = true;
        rig.Frame('w', KeyCodes.Escape);
        // One blocked frame is not enough: as with a key let go, the up edge comes in the second
        // frame without a write, although 'w' is still down.
        rig.Frame('w', KeyCodes.Escape);

        Assert.True(EasyInput.GetInputUp("walk_fwd"));
        Assert.True(EasyInput.GetInput("esc"));
        Assert.True(DesktopInputFocus.BlocksWorldInput);
    }

    [Fact]
    public void Mouse_look_drops_the_first_delta_of_a_capture_and_scales_later_ones_to_a_sixtieth_of_a_second()
    {
        EngineInput.MousePosition = new Vector2(640f, 360f);
        EngineInput.SetMouseButton((int)MouseButton.Right, true);
        MoveMouse(new Vector2(30f, -12f), 1f / 60f);
        Assert.False(EasyInput.GetInput("aim_rt"));
        Assert.True(EasyInput.GetInput("mouse_1"));

        // 10 and 4 pixels are 1 and 0.4 mouse-axis units, halved for a frame twice as long.
        MoveMouse(new Vector2(10f, -4f), 1f / 30f);
        Assert.Equal(0.5f, EasyInput.GetInputStrength("aim_rt"), 4);
        Assert.Equal(0.2f, EasyInput.GetInputStrength("aim_dn"), 4);
        Assert.False(EasyInput.GetInput("aim_lt"));
        // Looking around with the right button held leaves the cursor unlocked and visible.
        Assert.False(Cursor.Locked);
        Assert.True(Cursor.Visible);

        rig.FrameWith(1f / 60f, () => EngineInput.MouseScroll = -2f);
        Assert.Equal(2f, EasyInput.GetInputStrength("scroll_dn"));
        Assert.Equal(0f, EasyInput.GetInputStrength("aim_rt"));

        // A focus loss cancels the capture until the button is pressed again.
        Application.SetFocus(false);
        Application.SetFocus(true);
        MoveMouse(new Vector2(10f, 0f), 1f / 60f);
        // The second move is what proves the point: a fresh capture would drop the first delta
        // anyway, so one move alone would read 0 in either case.
        MoveMouse(new Vector2(10f, 0f), 1f / 60f);
        Assert.Equal(0f, EasyInput.GetInputStrength("aim_rt"));
    }

    private void MoveMouse(Vector2 delta, float deltaTime) => rig.FrameWith(deltaTime, () => EngineInput.MouseDelta = delta);
}
