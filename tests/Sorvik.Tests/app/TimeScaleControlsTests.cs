/*
 * Exercises the time and frame-rate controls of the battle HUD: the scale slider and its text, the
 * pause toggle, the frame-rate limit, and the counter with its switch. The tests build real
 * components, act on them through clicks, properties or static calls, and use Frames where a
 * control needs a frame to catch up. Tests that change the time scale add a TimeSettings component
 * before building the HUD. Each test has its own temporary data folder, released in Dispose.
 */
using Sorvik.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.App;

public sealed class TimeScaleControlsTests : IDisposable
{
    private const float frame = 1f / 60f;
    private readonly TempDataFolder data;
    private float clock;

    public TimeScaleControlsTests()
    {
        data = new TempDataFolder("sorvik-timescale-");
    }

    public void Dispose()
    {
        data.Dispose();
    }

    /// <summary>
    /// A small non-zero scale is shown as at least 0.01x, so 0.004 does not read as 0.00x, the text
    /// of a pause. Other values round normally: 0.126 gives 0.13x.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.00x")]
    [InlineData(2.5f, "2.50x")]
    [InlineData(0.004f, "0.01x")]
    [InlineData(0.126f, "0.13x")]
    [InlineData(0f, "0.00x")]
    public void ScaleTextHasTwoDecimalsAndAnX(float scale, string expected)
    {
        Assert.Equal(expected, TimeScaleSlide.FormatScale(scale));
    }

    [Fact]
    public void PauseFromTwoAndAHalfAndUnpauseReturnsToIt()
    {
        new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        var hud = BattleHud.Build();
        var slide = hud.timeScale!;
        TimeSettings.ShowUI();
        slide.scaleSlider!.Value = 2.5f;
        // The scale climbs towards a higher request at two per real second, so going from 1 to 2.5
        // takes about 0.75 s; 120 frames give it 2 s.
        Frames(120);
        Assert.Equal(2.5f, Time.TimeScale);
        Assert.Equal("2.50x", slide.scaleText!.Text);

        TimeScaleSlide.TogglePauseStatic();
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, slide.scaleSlider.Value);
        Assert.Equal("0.00x", slide.scaleText.Text);
        // The expected text works out as plain resume, without the $$ marker that the counter
        // switch's label keeps.
        Assert.Equal("$$resume".Replace("$$", ""), hud.pauseButton!.Label!.Text);

        // The click restores slider and scale at once, with no frame in between; only the text
        // needs another frame.
        hud.pauseButton.Click();
        Assert.Equal(2.5f, slide.scaleSlider.Value);
        Assert.Equal(2.5f, Time.TimeScale);
        Frames(1);
        Assert.Equal("2.50x", slide.scaleText.Text);
    }

    [Fact]
    public void PauseToggleWorksWhenThePauseCameFromElsewhere()
    {
        new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        var slide = BattleHud.Build().timeScale!;
        Frames(1);
        // This pause bypasses the slider, which stays at 1. A toggle that judged by the slider
        // would take the game as running and pause it again.
        TimeSettings.setTimeScale(0f);
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1f, slide.scaleSlider!.Value);

        TimeScaleSlide.TogglePauseStatic();
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A step that would pass the upper bound is refused, not shortened: 238 reaches 243, but 240
    /// stays 240 because 245 is too high. Downwards, 10 goes to 5 and 5 stays.
    /// </summary>
    [Theory]
    [InlineData(30f, true, 35)]
    [InlineData(238f, true, 243)]
    [InlineData(243f, true, 243)]
    [InlineData(240f, true, 240)]
    [InlineData(10f, false, 5)]
    [InlineData(5f, false, 5)]
    public void FrameRateLimitStepsByFiveWithinItsBounds(float stored, bool raise, int expected)
    {
        GameSettings.Initialize(false);
        GameSettings.SetValue(FPSLimit.Setting, stored);
        var label = new SceneObject("Limit").AddComponent<Label>();
        var limit = label.SceneObject.AddComponent<FPSLimit>();
        limit.t = label;
        // The component takes up the stored limit during this frame; the step below starts from
        // it.
        Frames(1);
        if (raise)
        {
            limit.inc_limit();
        }
        else
        {
            limit.decrease_limit();
        }
        Assert.Equal(expected, limit.current_fps);
        Assert.Equal(expected, Application.TargetFrameRate);
        Assert.Equal(expected + " FPS", label.Text);
    }

    [Fact]
    public void CounterChoiceOutlivesTheCounterAndTheSwitchFollowsIt()
    {
        var switchLabel = new SceneObject("Switch").AddComponent<Label>();
        var toggle = switchLabel.SceneObject.AddComponent<FPSEnable>();
        toggle.txt = switchLabel;
        Frames(1);
        Assert.Equal("$$show_fps: $$off", switchLabel.Text);

        // No counter in this scene: the switch still flips the remembered choice.
        toggle.ToggleFPS();
        Assert.True(FPS.show);
        Assert.Equal("$$show_fps: $$on", switchLabel.Text);

        var canvas = UIBuilder.Canvas("Hud");
        var first = BattleHud.BuildFrameRateCounter(canvas.Transform);
        // The counter opens straight away because the choice made before it existed was
        // remembered.
        Assert.True(FPS.isOpen);
        Assert.True(first.fpsCounter!.ActiveSelf);
        toggle.ToggleFPS();
        Assert.False(first.fpsCounter.ActiveSelf);
        Assert.Equal("$$show_fps: $$off", switchLabel.Text);

        var duplicate = BattleHud.BuildFrameRateCounter(canvas.Transform);
        Frames(1);
        // While the first counter lives, a second one is destroyed within a frame.
        Assert.False(EngineObject.Exists(duplicate));

        FPS.Show();
        // Immediate destruction clears the way for the next counter without a frame; otherwise it
        // would be a duplicate like the one above.
        EngineObject.DestroyImmediate(first.SceneObject);
        var next = BattleHud.BuildFrameRateCounter(canvas.Transform);
        Assert.Same(next, FPS.instance);
        Assert.True(next.fpsCounter!.ActiveSelf);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }
}
