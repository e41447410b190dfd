/*
 * Drives routines through whole frames and checks when each kind of wait resumes, how routines
 * nest, stop and fail, and when an ended Routine object is used again. Bodies are started on a
 * Host component and write "what@frame" to one static trace, which the constructor clears for each
 * test. Frames.Run moves time on, and the tests then compare the trace with the exact frames and
 * order expected. Some tests also count allocations, for which everything needed is made before
 * the measured call.
 */
using System.Collections;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class RoutineTests
{
    private static readonly List<string> trace = new();
    private readonly Host host;

    public RoutineTests()
    {
        Frames.StartClean();
        trace.Clear();
        // Made after the clean start, so the host belongs to the state the test runs in.
        host = new SceneObject("Host").AddComponent<Host>();
    }

    private static void Mark(string what) => trace.Add($"{what}@{Time.FrameCount}");

    private static IEnumerator WaitThenMark(object? wait, string what = "resumed")
    {
        yield return wait;
        Mark(what);
    }

    /// <summary>
    /// With 0 frames the body never yields and is finished by the time StartRoutine returns.
    /// </summary>
    private static IEnumerator FramesThenMark(int frames, string what)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return null;
        }
        Mark(what);
    }

    [Theory]
    [InlineData("null", 1f, 1)]
    [InlineData("frames 3", 1f, 3)]
    [InlineData("seconds 0.5", 1f, 4)]
    [InlineData("seconds 0.5", 0.5f, 8)]
    [InlineData("seconds 0.5", 0f, -1)]
    [InlineData("realtime 0.5", 0f, 4)]
    [InlineData("until frame 3", 1f, 3)]
    [InlineData("while before frame 5", 1f, 5)]
    [InlineData("end of frame", 1f, 1)]
    [InlineData("fixed", 1f, 1)]
    public void EachWaitResumesWhenItsConditionHolds(string wait, float timeScale, int expectedFrame)
    {
        object? yielded = wait switch
        {
            "null" => null,
            "frames 3" => new WaitForFrames(3),
            "seconds 0.5" => new WaitForSeconds(0.5f),
            "realtime 0.5" => new WaitForSecondsRealtime(0.5f),
            "until frame 3" => new WaitUntil(() => Time.FrameCount >= 3),
            "while before frame 5" => new WaitWhile(() => Time.FrameCount < 5),
            "end of frame" => WaitForEndOfFrame.Instance,
            "fixed" => WaitForFixedUpdate.Instance,
            _ => throw new ArgumentOutOfRangeException(nameof(wait)),
        };
        // Each frame run below lasts an eighth of a second. Waiting 0.5 seconds takes 4 frames at
        // scale 1, 8 at scale 0.5 where a frame adds 0.0625, and never ends at scale 0. The
        // realtime wait ignores the scale and still takes 4.
        Time.TimeScale = timeScale;

        var routine = host.StartRoutine(WaitThenMark(yielded));
        Frames.Run(12, Frames.Eighth);

        // An expected frame of -1 stands for a wait that must not end within the 12 frames, so the
        // trace stays empty and the routine is not done.
        Assert.Equal(expectedFrame < 0 ? [] : new[] { $"resumed@{expectedFrame}" }, trace);
        Assert.Equal(expectedFrame >= 0, routine.IsDone);
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingInTheSameFrame()
    {
        FrameLoop.Append(FrameSteps.Draw, () => Mark("draw"));
        host.OnUpdate = () =>
        {
            if (Time.FrameCount == 2)
            {
                // Started from Update, ahead of the frame's drawing, so the mark must follow
                // "draw@2" and not slip to frame 3.
                host.StartRoutine(WaitThenMark(WaitForEndOfFrame.Instance, "end"));
            }
        };

        Frames.Run(3);

        Assert.Equal(["draw@1", "draw@2", "end@2", "draw@3"], trace);
    }

    [Fact]
    public void FixedUpdateWaitResumesInsideTheNextFixedStep()
    {
        long stepsBefore = -1;
        bool inFixed = false;
        IEnumerator Body()
        {
            // Taken when the routine starts, so the mark tells how many fixed steps went by before
            // it resumed. It must be 1, the very next step.
            stepsBefore = Time.FixedStepCount;
            yield return WaitForFixedUpdate.Instance;
            inFixed = Time.InFixedTimeStep;
            Mark($"fixed {Time.FixedStepCount - stepsBefore}");
        }
        host.StartRoutine(Body());

        Frames.Run(1, 1f / 30f);

        Assert.True(inFixed);
        Assert.Equal(["fixed 1@1"], trace);
    }

    [Fact]
    public void ANestedBodyRunsInlineAndTheOuterGoesOnWhenItEnds()
    {
        IEnumerator Inner()
        {
            Mark("i1");
            yield return null;
            Mark("i2");
        }
        IEnumerator Outer()
        {
            Mark("a");
            // Yielding an enumerator runs it as part of the same routine: "i1" is marked at once
            // in frame 0, and "b" follows "i2" in frame 1 with no frame lost between them.
            yield return Inner();
            Mark("b");
            yield return null;
            Mark("c");
        }

        host.StartRoutine(Outer());
        Frames.Run(3);

        Assert.Equal(["a@0", "i1@0", "i2@1", "b@1", "c@2"], trace);
    }

    [Fact]
    public void WaitingOnARoutineResumesInTheFrameItEnds()
    {
        IEnumerator Outer()
        {
            yield return host.StartRoutine(FramesThenMark(3, "inner"));
            Mark("outer");
            // This routine has already ended when it is yielded, so the outer one goes straight on
            // in frame 3.
            yield return host.StartRoutine(FramesThenMark(0, "instant"));
            Mark("after instant");
        }

        host.StartRoutine(Outer());
        Frames.Run(5);

        Assert.Equal(["inner@3", "outer@3", "instant@3", "after instant@3"], trace);
        Assert.Equal(0, Routines.RunningCount);
    }

    [Theory]
    [InlineData("stop", false)]
    [InlineData("stop all", false)]
    [InlineData("deactivate", false)]
    [InlineData("destroy component", false)]
    [InlineData("destroy object", false)]
    [InlineData("disable", true)]
    public void RoutinesEndWhenStoppedOrTheirObjectGoesAway(string action, bool keepsRunning)
    {
        // Left alone it would mark in frame 3. The action comes after frame 1, while it is still
        // waiting.
        var routine = host.StartRoutine(FramesThenMark(3, "done"));
        Frames.Run(1);

        switch (action)
        {
            case "stop": host.StopRoutine(routine); break;
            case "stop all": host.StopAllRoutines(); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "destroy component": EngineObject.DestroyImmediate(host); break;
            case "destroy object": EngineObject.Destroy(host.SceneObject); break;
            case "disable": host.Enabled = false; break;
        }
        if (action == "deactivate")
        {
            // Waking again does not bring the routine back.
            host.SceneObject.SetActive(true);
        }
        Frames.Run(4);

        // Disabling the component is the one action that lets the routine finish; its object is
        // still active.
        Assert.Equal(keepsRunning ? ["done@3"] : [], trace);
        Assert.True(routine.IsDone);
        Assert.Equal(0, Routines.RunningCount);
    }

    [Fact]
    public void AnExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        // Started before the healthy one and throwing in frame 1, so the error must not stop the
        // scheduler from reaching the routines after it.
        var faulty = host.StartRoutine(Faulty());
        var healthy = host.StartRoutine(FramesThenMark(2, "healthy"));

        Frames.Run(3);

        Assert.True(faulty.IsDone);
        Assert.True(healthy.IsDone);
        Assert.Equal(["healthy@2"], trace);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Contains("bad step", Log.LastMessage);
    }

    [Fact]
    public void ARoutineStartedInAnEndedObjectRunsThereOnceItHasLeftTheSchedulerAndInANewOneBefore()
    {
        // A reserved routine is an ended object with no body, ready to be handed to StartRoutine
        // as the one to run in.
        var reserved = host.ReserveRoutine();
        Assert.True(reserved.IsDone);

        // The check that ends a chain starts the next link in the other object, as a timer rearming itself does.
        var first = host.StartRoutine(FramesThenMark(1, "first"), reserved);
        Assert.Same(reserved, first);
        // The body ends in the first of these frames; by the end of the second the object is free
        // to be used again.
        Frames.Run(2);
        Assert.True(first.IsDone);

        var again = host.StartRoutine(FramesThenMark(1, "again"), first);
        Assert.Same(first, again);
        // Stopped this frame, it is still in the scheduler's list: a start in it now takes a new object.
        again.Stop();
        var fresh = host.StartRoutine(FramesThenMark(1, "fresh"), again);
        Assert.NotSame(again, fresh);
        // Another component's routine is never taken over.
        var other = new SceneObject("Other").AddComponent<Host>();
        Assert.NotSame(fresh, other.StartRoutine(FramesThenMark(1, "other"), host.ReserveRoutine()));
        Frames.Run(2);

        // "again" is missing because it was stopped before its first frame. "fresh" was started
        // after frame 2 and waits one frame, hence 3.
        Assert.Equal(["first@1", "fresh@3", "other@3"], trace);
        Assert.Equal(0, Routines.RunningCount);
        // Its body made first, a start in a free object allocates nothing.
        var body = FramesThenMark(2, "reused");
        Routine? reused = null;
        Assert.Equal(0, AllocationCount.Once(() => reused = host.StartRoutine(body, fresh)));
        Assert.Same(fresh, reused);
        Assert.False(reused!.IsDone);

        // Many objects made ahead start at once without growing the scheduler's list.
        var hosts = Enumerable.Range(0, 40).Select(i => new SceneObject("H" + i).AddComponent<Host>()).ToArray();
        // Hosts, routines and bodies are all made before measuring, so any allocation counted
        // would come from the 40 starts themselves.
        var spare = hosts.Select(h => h.ReserveRoutine()).ToArray();
        var bodies = hosts.Select(_ => FramesThenMark(2, "many")).ToArray();
        Assert.Equal(0, AllocationCount.Once(() =>
        {
            for (int i = 0; i < hosts.Length; i++)
            {
                hosts[i].StartRoutine(bodies[i], spare[i]);
            }
        }));
    }

    private static IEnumerator Every(float seconds, string what, int times)
    {
        // One wait object serves every round of the loop, so yielding it again allocates nothing.
        var wait = new WaitForSeconds(seconds);
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            Mark(what);
        }
    }

    [Fact]
    public void TimedWaitsResumeInStartOrderAmongTheOtherWaitsOfTheirFrame()
    {
        // Started in the order a, b, c, d, e: the timed ones (a, c, e, due in that frame out of their start order)
        // and the others must still run in start order in the frame they all become ready.
        host.StartRoutine(WaitThenMark(new WaitForSeconds(0.5f), "a"));
        host.StartRoutine(WaitThenMark(new WaitForFrames(4), "b"));
        host.StartRoutine(WaitThenMark(new WaitForSeconds(0.45f), "c"));
        host.StartRoutine(WaitThenMark(new WaitUntil(() => Time.FrameCount >= 4), "d"));
        host.StartRoutine(WaitThenMark(new WaitForSeconds(0.4f), "e"));

        Frames.Run(6, Frames.Eighth);

        Assert.Equal(["a@4", "b@4", "c@4", "d@4", "e@4"], trace);
        Assert.Equal(0, Routines.RunningCount);
    }

    [Fact]
    public void ManyTimedWaitsWakeOnTimeWhileOthersAreStoppedAndNoFrameAllocates()
    {
        var hosts = Enumerable.Range(0, 30).Select(i => new SceneObject("T" + i).AddComponent<Host>()).ToArray();
        var routines = new Routine[hosts.Length];
        for (int i = 0; i < hosts.Length; i++)
        {
            // Periods of 1, 2 and 3 eighths of a second, each looking 4 times.
            routines[i] = hosts[i].StartRoutine(Every(0.125f * (1 + i % 3), "t" + i, 4));
        }
        var waiting = host.StartRoutine(WaitThenMark(new WaitForSeconds(100f), "never"));
        Frames.Run(1, Frames.Eighth);
        // The 30 timed routines and the one waiting 100 seconds.
        Assert.Equal(31, Routines.RunningCount);

        // Stopped while queued: gone from the count at once, and a start in it takes the same object.
        host.StopRoutine(waiting);
        Assert.Equal(30, Routines.RunningCount);
        var again = host.StartRoutine(WaitThenMark(null, "again"), waiting);
        Assert.Same(waiting, again);
        // A whole object's queued routines end together; the rest keep their times.
        hosts[4].StopAllRoutines();
        hosts[7].SceneObject.SetActive(false);
        // Brings the count to frame 18; the slowest routines, with a period of 3, make their
        // fourth mark in frame 12.
        Frames.Run(17, Frames.Eighth);

        Assert.Contains("again@2", trace);
        for (int i = 0; i < hosts.Length; i++)
        {
            int period = 1 + i % 3;
            var expected = i is 4 or 7 ? [] : Enumerable.Range(1, 4).Select(k => $"t{i}@{k * period}").ToArray();
            // The "@" in the prefix keeps t1 apart from t10 to t19.
            Assert.Equal(expected, trace.Where(t => t.StartsWith($"t{i}@", StringComparison.Ordinal)).ToArray());
            Assert.True(routines[i].IsDone);
        }
        Assert.Equal(0, Routines.RunningCount);

        // Frames of timed waits coming due and going back in the queue allocate nothing.
        static IEnumerator Looking(WaitForSeconds wait)
        {
            while (true)
            {
                yield return wait;
            }
        }
        // One wait object shared by all the hosts' routines. Its 0.15 seconds span more than one
        // frame, so these routines come due every second frame, out of step with the 0.4 second
        // ones.
        var glance = new WaitForSeconds(0.15f);
        foreach (var h in hosts.Where(h => h))
        {
            // Host 7 is still inactive, so its routines end at once without being queued.
            h.StartRoutine(Looking(glance));
            h.StartRoutine(Looking(new WaitForSeconds(0.4f)));
        }
        // Four frames take both kinds of wait through the queue at least once before allocations
        // are counted.
        Frames.Run(4, Frames.Eighth);
        Assert.Equal(0, AllocationCount.Once(() => Frames.Run(16, Frames.Eighth)));
    }

    [Fact]
    public void ARoutineOfAnInactiveObjectDoesNotStart()
    {
        host.SceneObject.SetActive(false);

        // This body would mark at once if it were started, so an empty trace shows that not even
        // its first step ran.
        var routine = host.StartRoutine(FramesThenMark(0, "ran"));
        Frames.Run(1);

        Assert.True(routine.IsDone);
        Assert.Empty(trace);
        Assert.Equal(1, Log.WarningCount);
    }

    private sealed class Host : Component
    {
        /// <summary>
        /// Lets a test run code during the Update part of a frame, for example to start a routine
        /// there.
        /// </summary>
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
