/*
 * Checks when a component's GameTimer fires, in what order, and what drops it. Timers run on
 * scaled game time and are looked at once per frame, so a test schedules them, runs frames of a
 * known length and compares the frame numbers recorded. Most frames last an eighth of a second,
 * which binary floats hold exactly, so due times carry no rounding. The last two tests put many
 * timers through schedules and cancels, one for order and one for allocations.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class GameTimerTests
{
    private readonly List<string> trace = new();

    public GameTimerTests()
    {
        Frames.StartClean();
    }

    /// <summary>
    /// The callback records its label and the frame it ran in, so "ran@8" means it fired in frame
    /// 8.
    /// </summary>
    private GameTimer TimerOn(Component host, string what) => host.MakeTimer(() => trace.Add($"{what}@{Time.FrameCount}"));

    private static Host NewHost(string name = "Host") => new SceneObject(name).AddComponent<Host>();

    [Theory]
    [InlineData(1f, 1f, 8)]
    [InlineData(0.5f, 1f, 16)]
    [InlineData(1f, 0.5f, 4)]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, -3f, 1)]
    [InlineData(1f, float.NaN, 1)]
    [InlineData(0f, 0.125f, -1)]
    public void ATimerRunsOnceItsSecondsOfScaledGameTimeHavePassed(float timeScale, float seconds, int expectedFrame)
    {
        // One second is 8 frames of an eighth, or 16 at half speed. Zero, negative and NaN delays
        // all fire in the next frame. At scale 0 game time stands still, so the timer stays
        // pending, which the cases mark with -1.
        Time.TimeScale = timeScale;
        var timer = TimerOn(NewHost(), "ran");

        timer.Schedule(seconds);
        Assert.True(timer.Pending);
        Frames.Run(24, Frames.Eighth);

        Assert.Equal(expectedFrame < 0 ? [] : new[] { $"ran@{expectedFrame}" }, trace);
        Assert.Equal(expectedFrame < 0, timer.Pending);
    }

    [Fact]
    public void ATimerWithSlackRunsInTheFrameWhoseRoundedTimeReachesItsDelay()
    {
        var timer = TimerOn(NewHost(), "ran");
        var slack = NewHost("Slack").MakeTimer(() => trace.Add($"slack@{Time.FrameCount}"), slack: 0.001f);
        // Three frames first, so that scheduling starts from a game time of 0.1 s and not from
        // zero. The due frames are then 3 + 6 = 9 and, with 7.5 rounded up, 3 + 8 = 11.
        Frames.Run(3, 1f / 30f);
        slack.Schedule(0.2f);
        timer.Schedule(0.25f);

        Frames.Run(12, 1f / 30f);

        // Six frames of 1/30 s add up to 0.2 s only after rounding; 0.25 s is 7.5 frames either way.
        Assert.Equal(["slack@9", "ran@11"], trace);
    }

    [Fact]
    public void APauseHoldsAPendingTimerBackByItsLength()
    {
        var timer = TimerOn(NewHost(), "ran");
        timer.Schedule(1f);
        Frames.Run(4, Frames.Eighth);
        Time.TimeScale = 0f;
        Frames.Run(10, Frames.Eighth);
        Assert.Empty(trace);
        Time.TimeScale = 1f;
        Frames.Run(10, Frames.Eighth);

        // Four frames before the pause and four after it make up the second; the ten paused frames
        // between them bring it to frame 18.
        Assert.Equal(["ran@18"], trace);
    }

    [Fact]
    public void ScheduleReplacesCancelDropsAndEqualDuesRunInScheduleOrder()
    {
        var host = NewHost();
        var a = TimerOn(host, "a");
        var b = TimerOn(host, "b");
        var c = TimerOn(host, "c");
        var d = TimerOn(host, "d");
        c.Schedule(0.25f);
        a.Schedule(0.25f);
        b.Schedule(3f);
        b.Schedule(0.125f);   // earlier than before
        d.Schedule(0.125f);
        d.Schedule(0.5f);     // later than before
        a.Cancel();
        a.Cancel();           // twice is harmless
        a.Schedule(0.25f);    // now after c

        Frames.Run(8, Frames.Eighth);

        // Only the last Schedule of each timer counts: 0.125 s is frame 1, 0.25 s frame 2 and 0.5
        // s frame 4. "b" and "d" also show that a new time may be earlier or later than the one it
        // replaces.
        Assert.Equal(["b@1", "c@2", "a@2", "d@4"], trace);
    }

    [Fact]
    public void ATimerScheduledFromItsOwnCallbackForNoDelayRunsInTheNextFrame()
    {
        var host = NewHost();
        // Declared before it is assigned because the callback refers to the timer that holds it.
        GameTimer? timer = null;
        int runs = 0;
        timer = host.MakeTimer(() =>
        {
            trace.Add($"run@{Time.FrameCount}");
            if (++runs < 3)
            {
                // A zero delay set from the callback must wait for the next frame; run in the same
                // one, all three would be recorded at frame 1.
                timer!.Schedule(0f);
            }
        });
        timer.Schedule(0f);

        Frames.Run(5, Frames.Eighth);

        Assert.Equal(["run@1", "run@2", "run@3"], trace);
    }

    [Theory]
    [InlineData("destroy component", false)]
    [InlineData("destroy object", false)]
    [InlineData("deactivate object", false)]
    [InlineData("disable component", true)]
    public void ATimerDiesWithItsComponentOrItsObjectsActivity(string change, bool runs)
    {
        var host = NewHost();
        var timer = TimerOn(host, "ran");
        // A timer on a separate object is the control: it must fire in frame 2 whatever happens to
        // the first host.
        var other = TimerOn(NewHost("Other"), "other");
        timer.Schedule(0.25f);
        other.Schedule(0.25f);

        switch (change)
        {
            case "destroy component":
                EngineObject.DestroyImmediate(host);
                break;
            case "destroy object":
                EngineObject.DestroyImmediate(host.SceneObject);
                break;
            case "deactivate object":
                host.SceneObject.SetActive(false);
                break;
            case "disable component":
                // Disabling the component alone doesn't drop its timer; deactivating its object
                // does.
                host.Enabled = false;
                break;
        }
        Frames.Run(4, Frames.Eighth);

        Assert.Equal(runs ? ["ran@2", "other@2"] : new[] { "other@2" }, trace);
        // False in each case, since the timer has either fired or been dropped.
        Assert.False(timer.Pending);
        Assert.Equal(0, GameTimers.PendingCount);
        if (change == "deactivate object")
        {
            // Scheduling on an inactive object does nothing either.
            timer.Schedule(0f);
            Assert.False(timer.Pending);
        }
    }

    [Fact]
    public void ManyTimersRunInDueOrderThroughSchedulesAndCancels()
    {
        // The fixed seed repeats the same schedules and cancels on each run.
        var random = new Random(17);
        var host = NewHost();
        const int n = 300;
        // The expected state, kept beside the timers: null for one that is idle or cancelled,
        // otherwise its latest due time.
        var due = new float?[n];
        var fired = new List<(int Index, float Due, int Frame)>();
        var timers = new GameTimer[n];
        for (int i = 0; i < n; i++)
        {
            // A copy for each pass, since the closure would otherwise share the loop variable and
            // read its final value.
            int index = i;
            timers[i] = host.MakeTimer(() => fired.Add((index, due[index]!.Value, Time.FrameCount)));
        }
        for (int round = 0; round < 2000; round++)
        {
            int i = random.Next(n);
            if (random.Next(4) == 0)
            {
                timers[i].Cancel();
                due[i] = null;
            }
            else
            {
                // Whole eighths, so every due time is exact.
                float seconds = random.Next(1, 40) * Frames.Eighth;
                timers[i].Schedule(seconds);
                due[i] = Time.GameTime + seconds;
            }
        }

        // The longest delay is 39 eighths, so 45 frames are enough for every pending timer to
        // fire.
        Frames.Run(45, Frames.Eighth);

        var expected = Enumerable.Range(0, n).Where(i => due[i] is not null).Select(i => (i, due[i]!.Value)).OrderBy(x => x.Value).ToList();
        Assert.Equal(expected.Count, fired.Count);
        // Only due times are compared, so timers that share one may fire in any order here.
        Assert.Equal(expected.Select(x => x.Value), fired.Select(f => f.Due));
        // No frame had run when the timers were scheduled, so a due time divided by an eighth is
        // its frame number: 1.5 s is frame 12.
        Assert.All(fired, f => Assert.Equal((int)(f.Due / Frames.Eighth), f.Frame));
        Assert.Equal(0, GameTimers.PendingCount);
    }

    [Fact]
    public void SchedulingCancellingAndRunningAllocateNothingInSteadyState()
    {
        var hosts = Enumerable.Range(0, 200).Select(i => NewHost("H" + i)).ToArray();
        int runs = 0;
        var timers = hosts.Select(h => h.MakeTimer(() => runs++)).ToArray();
        // Room is reserved and a frame is run before measuring, so one-time growth isn't counted.
        GameTimers.Reserve(timers.Length);
        Frames.Run(1, Frames.Eighth);

        long bytes = AllocationCount.Once(() =>
        {
            for (int i = 0; i < timers.Length; i++)
            {
                // Delays run from 0 to 4 eighths, so the six frames below outlast them all.
                timers[i].Schedule((i % 5) * Frames.Eighth);
            }
            for (int i = 0; i < timers.Length; i += 3)
            {
                timers[i].Cancel();
            }
            for (int i = 0; i < timers.Length; i += 6)
            {
                timers[i].Schedule(Frames.Eighth);
            }
            Frames.Run(6, Frames.Eighth);
        });

        Assert.Equal(0, bytes);
        // Of 200 timers, the multiples of 3 (67) are cancelled and the multiples of 6 (34) are
        // scheduled again, which leaves 167 runs.
        Assert.Equal(200 - 67 + 34, runs);
    }

    private sealed class Host : Component
    {
    }
}
