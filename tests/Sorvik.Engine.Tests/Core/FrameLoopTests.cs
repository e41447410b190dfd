/*
 * Checks the order of the frame's steps, how steps may be changed while frames run, and how real
 * time turns into game time and fixed steps. Most tests append small actions to named steps, run
 * frames through Frames or FrameLoop.RunFrame, and compare the labels gathered in the shared list.
 * The fixed-order test uses the private components instead, whose FixedUpdate writes to that same
 * list. The constructor resets the runtime and the list, so steps added by one test don't reach
 * the next.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Static so that the private component classes can write to it as well; the constructor must
    /// empty it for each test.
    /// </summary>
    private static readonly List<string> ran = new();

    public FrameLoopTests()
    {
        Frames.StartClean();
        ran.Clear();
    }

    [Fact]
    public void TheBuiltInStepsRunInFrameOrder()
    {
        string[] frame =
        [
            FrameSteps.Loading, FrameSteps.Input, FrameSteps.Fixed, FrameSteps.Update, FrameSteps.Routines,
            FrameSteps.BeforeAnimation, FrameSteps.Animation, FrameSteps.AfterAnimation, FrameSteps.Late,
            FrameSteps.Draw, FrameSteps.EndOfFrame,
        ];
        string[] fixedStep = [FrameSteps.FixedUpdate, FrameSteps.Simulate, FrameSteps.AfterSimulate, FrameSteps.FixedRoutines];
        Assert.Equal(frame, FrameLoop.Steps.Select(s => s.Name));
        Assert.Equal(fixedStep, FrameLoop.FixedSteps.Select(s => s.Name));

        foreach (var name in frame.Concat(fixedStep))
        {
            FrameLoop.Append(name, () => ran.Add(name));
        }
        // A frame of 1/30 s is as long as the default fixed step, so the fixed steps run exactly
        // once.
        Frames.Run(1, 1f / 30f);

        // Work appended to the fixed step runs after the fixed steps it holds.
        string[] expected = [.. frame[..2], .. fixedStep, .. frame[2..]];
        Assert.Equal(expected, ran);
    }

    [Fact]
    public void StepsCanBeFoundInsertedAroundAnotherAndRemoved()
    {
        FrameLoop.InsertBefore(FrameSteps.Animation, "CrowdBegin", () => ran.Add("begin"));
        FrameLoop.InsertAfter(FrameSteps.Animation, "CrowdEnd", () => ran.Add("end"));
        FrameLoop.InsertAfter(FrameSteps.Simulate, "Leaks", () => ran.Add("leaks"));
        FrameLoop.Append(FrameSteps.Animation, () => ran.Add("animate"));

        Frames.Run(1, 1f / 30f);
        Assert.Equal(["leaks", "begin", "animate", "end"], ran);
        Assert.Equal("CrowdBegin", FrameLoop.Find("CrowdBegin")?.Name);
        // The fixed steps are now FixedUpdate, Simulate, Leaks and so on, which puts the new one
        // at index 2.
        Assert.Equal("Leaks", FrameLoop.FixedSteps[2].Name);

        Assert.True(FrameLoop.Remove("CrowdBegin"));
        Assert.True(FrameLoop.Remove("Leaks"));
        Assert.False(FrameLoop.Remove("CrowdBegin"));
        Assert.Null(FrameLoop.Find("CrowdBegin"));
        // An unknown anchor throws, and so does a step name that is already present.
        Assert.Throws<InvalidOperationException>(() => FrameLoop.InsertBefore("NoSuchStep", "X", () => { }));
        Assert.Throws<InvalidOperationException>(() => FrameLoop.InsertAfter(FrameSteps.Draw, "CrowdEnd", () => { }));

        ran.Clear();
        Frames.Run(1, 1f / 30f);
        Assert.Equal(["animate", "end"], ran);
    }

    [Fact]
    public void ChangingTheStepsDuringAFrameTakesEffectNextFrame()
    {
        int updates = 0;
        FrameLoop.Append(FrameSteps.Update, () =>
        {
            updates++;
            if (updates == 1)
            {
                // Loading has already passed in this frame, so "early" can first run in the second
                // one.
                FrameLoop.InsertBefore(FrameSteps.Loading, "Early", () => ran.Add("early"));
                FrameLoop.Remove(FrameSteps.Late);
            }
        });
        FrameLoop.Append(FrameSteps.Late, () => ran.Add("late"));

        Frames.Run(2);

        Assert.Equal(2, updates);
        // "late" never shows up: a step removed before the walk reaches it doesn't run even in the
        // frame that removed it.
        Assert.Equal(["early"], ran);
    }

    [Fact]
    public void AStepLeavingOrComingBackAllocatesNoNewWalk()
    {
        Action work = () => ran.Add("fill");
        FrameLoop.InsertAfter(FrameSteps.Update, "Fill", work);
        FrameLoop.InsertAfter(FrameSteps.Simulate, "FixedFill", work);
        // These frames run the longer walk first, so its arrays exist before the measured frame.
        Frames.Run(2, 1f / 30f);
        FrameLoop.Remove("Fill");
        FrameLoop.Remove("FixedFill");

        // The frame after the change walks the new order, rebuilt into the arrays the frames used before.
        long bytes = AllocationCount.Once(() => FrameLoop.RunFrame(1f / 30f, 1f));

        Assert.Equal(0, bytes);
        ran.Clear();
        FrameLoop.InsertAfter(FrameSteps.Update, "Fill", work);
        Frames.Run(1, 1f / 30f);
        // Only "Fill" was put back, so one entry is expected and "FixedFill" stays silent.
        Assert.Equal(["fill"], ran);
    }

    [Fact]
    public void AFrameRunFromInsideAStepLeavesTheOuterWalkWhole()
    {
        bool nested = false;
        FrameLoop.Append(FrameSteps.Update, () =>
        {
            ran.Add("update");
            if (!nested)
            {
                // Set before the inner RunFrame, since that frame runs this same action again and
                // would otherwise nest without end.
                nested = true;
                // A change then a frame inside this one: the inner frame walks the new order, the outer its own.
                FrameLoop.InsertBefore(FrameSteps.Loading, "Early", () => ran.Add("early"));
                FrameLoop.RunFrame(1f / 60f, 1f);
            }
        });
        FrameLoop.Append(FrameSteps.Late, () => ran.Add("late"));

        Frames.Run(1, 1f / 60f);

        // The outer "update" comes first, then the inner frame's "early", "update" and "late", and
        // last the outer frame's own "late". The outer walk does not go back for "early".
        Assert.Equal(["update", "early", "update", "late", "late"], ran);
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheFrameGoesOn()
    {
        FrameLoop.Append(FrameSteps.Input, () => throw new InvalidOperationException("no device"));
        FrameLoop.Append(FrameSteps.Draw, () => ran.Add("draw"));

        Frames.Run(1);

        Assert.Equal(["draw"], ran);
        // The exception from Input is counted as one error, and Draw, a later step, still runs.
        Assert.Equal(1, Log.ErrorCount);
    }

    [Theory]
    [InlineData(1f, 1f / 30f, 1f / 60f, 30)]
    [InlineData(1f, 1f / 30f, 1f / 30f, 30)]
    [InlineData(1f, 1f / 30f, 1f / 144f, 30)]
    [InlineData(0.5f, 1f / 60f, 1f / 60f, 30)]
    [InlineData(0.5f, 1f / 60f, 1f / 75f, 30)]
    [InlineData(2f, 1f / 15f, 1f / 60f, 30)]
    [InlineData(0f, 1f / 30f, 1f / 60f, 0)]
    public void FixedStepsFollowRealTimeAtTheGamesTimeSettings(float timeScale, float fixedDelta, float realStep, int expectedPerSecond)
    {
        // The expected count is time scale divided by fixed delta. At scale 0.5 and 1/60 s, one
        // real second gives 0.5 s of game time, or 30 steps; at scale 2 and 1/15 s it is also 30.
        // The real frame length must make no difference.
        Time.TimeScale = timeScale;
        Time.FixedDeltaTime = fixedDelta;
        float fixedDeltaSeen = 0f;
        FrameLoop.Append(FrameSteps.FixedUpdate, () => fixedDeltaSeen = Time.DeltaTime);

        Frames.RunFor(1f, realStep);
        Assert.Equal(expectedPerSecond, Time.FixedStepCount);
        Frames.RunFor(2f, realStep);
        // The count is cumulative: one second plus two more makes three times the rate, so no step
        // is lost or gained over the longer run.
        Assert.Equal(3 * expectedPerSecond, Time.FixedStepCount);
        // Time.DeltaTime reads as the fixed delta inside a fixed step. At scale 0 no step runs and
        // the captured value keeps its initial 0.
        Assert.Equal(expectedPerSecond == 0 ? 0f : fixedDelta, fixedDeltaSeen);
        Assert.Equal(3f * timeScale, Time.GameTime, 3);
    }

    [Fact]
    public void MaximumDeltaTimeClampsALongFrame()
    {
        Frames.Run(1, 1f);

        Assert.Equal(0.15f, Time.DeltaTime, 5);
        Assert.Equal(1f, Time.UnscaledDeltaTime);
        // The clamped 0.15 s holds 4.5 fixed steps of 1/30 s, so four run.
        Assert.Equal(4, Time.FixedStepCount);

        Time.MaximumDeltaTime = 0.5f;
        Frames.Run(1, 1f);
        Assert.Equal(0.5f, Time.DeltaTime, 5);
        // 0.15 s from the first frame plus 0.5 s from the second.
        Assert.Equal(0.65f, Time.GameTime, 5);
    }

    [Fact]
    public void TimeValuesAdvanceAsDocumented()
    {
        Time.TimeScale = 0.5f;
        Frames.Run(4, Frames.Eighth);

        Assert.Equal(4, Time.FrameCount);
        // An eighth of a second at half speed is 0.0625 s; four such frames give 0.25 s of game
        // time and 0.5 s unscaled.
        Assert.Equal(0.0625f, Time.DeltaTime);
        Assert.Equal(Frames.Eighth, Time.UnscaledDeltaTime);
        Assert.Equal(0.25f, Time.GameTime);
        Assert.Equal(0.5f, Time.UnscaledTime);
        Assert.Equal(0.5f, Time.RealtimeSinceStartup);
        Assert.False(Time.InFixedTimeStep);

        // A negative scale becomes 0, while NaN and zero deltas leave the default values in force.
        Time.TimeScale = -3f;
        Assert.Equal(0f, Time.TimeScale);
        Time.FixedDeltaTime = float.NaN;
        Time.MaximumDeltaTime = 0f;
        Assert.Equal(1f / 30f, Time.FixedDeltaTime);
        Assert.Equal(0.15f, Time.MaximumDeltaTime);
    }

    [FixedStepOrder(30000)]
    private sealed class LateFixed : Component
    {
        public string Label = "";
        protected override void FixedUpdate() => ran.Add(Label);
    }

    [FixedStepOrder(-5)]
    private sealed class EarlyFixed : Component
    {
        protected override void FixedUpdate() => ran.Add("early");
    }

    private sealed class PlainFixed : Component
    {
        public string Label = "";
        protected override void FixedUpdate() => ran.Add(Label);
    }

    [Fact]
    public void FixedStepCallbacksRunByTypeOrderBeforeTheSimulation()
    {
        // Scheduled late-order first: the order still puts it after every ordinary component.
        new SceneObject("Solver").AddComponent<LateFixed>().Label = "late";
        new SceneObject("A").AddComponent<PlainFixed>().Label = "a";
        new SceneObject("Early").AddComponent<EarlyFixed>();
        // "a" and "b" share the default order, so they run in the order they were added.
        var b = new SceneObject("B").AddComponent<PlainFixed>();
        b.Label = "b";
        FrameLoop.Append(FrameSteps.Simulate, () => ran.Add("simulate"));

        Frames.Run(1, 1f / 30f);
        Assert.Equal(["early", "a", "b", "late", "simulate"], ran);

        // Disabling and enabling again keeps a component in its own order's list.
        b.Enabled = false;
        // "b" rejoins behind "a" but still ahead of "late", whose type order is higher.
        b.Enabled = true;
        ran.Clear();
        Frames.Run(1, 1f / 30f);
        Assert.Equal(["early", "a", "b", "late", "simulate"], ran);
    }
}
