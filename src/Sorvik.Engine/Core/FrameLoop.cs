using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>
/// The frame loop: a list of named steps that code can find, insert into and remove from. One frame runs
/// pending loads, zero or more fixed steps, the per-frame step, routines, the steps around animation, the
/// late step, drawing and the end of the frame. Hosts call <see cref="RunFrame"/> once per frame.
/// </summary>
public static class FrameLoop
{
    private static readonly List<FrameStep> steps = new();
    private static readonly List<FrameStep> fixedSteps = new();
    // Frames run over snapshots of the lists, so a step added or removed by running code takes effect
    // from the next frame instead of shifting the walk (re-running or skipping a step). Rebuilt on change, at the
    // start of the next walk, into the same arrays while the steps fit (a battle's fills come and go).
    private static FrameStep?[] frameOrder = [];
    private static FrameStep?[] fixedOrder = [];
    private static int frameOrderCount, fixedOrderCount;
    private static bool frameOrderStale = true, fixedOrderStale = true;
    // Walks of each snapshot under way: a frame run from inside a step rebuilds into a new array, not the walked one.
    private static int frameWalks, fixedWalks;
    private static float fixedAccumulator;

    static FrameLoop()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Steps of one frame, in order.</summary>
    public static IReadOnlyList<FrameStep> Steps => steps;

    /// <summary>Steps of one fixed step, in order.</summary>
    public static IReadOnlyList<FrameStep> FixedSteps => fixedSteps;

    /// <summary>Raised after the end of each frame (after drawing and the end-of-frame step).</summary>
    public static event Action? FrameEnded;

    /// <summary>The frame step with this name, or null (searches frame steps, then fixed steps).</summary>
    public static FrameStep? Find(string name) => FindIn(steps, name) ?? FindIn(fixedSteps, name);

    /// <summary>Inserts a step before an existing one (frame or fixed list, wherever the anchor is).</summary>
    public static FrameStep InsertBefore(string anchor, string name, Action run) => Insert(anchor, name, run, 0);

    /// <summary>Inserts a step after an existing one.</summary>
    public static FrameStep InsertAfter(string anchor, string name, Action run) => Insert(anchor, name, run, 1);

    /// <summary>Removes a step by name; false when there is none.</summary>
    public static bool Remove(string name)
    {
        var list = steps;
        var step = FindIn(steps, name);
        if (step is null)
        {
            list = fixedSteps;
            step = FindIn(fixedSteps, name);
        }
        if (step is null)
        {
            return false;
        }
        list.Remove(step);
        step.IsRemoved = true;
        StepsChanged();
        return true;
    }

    /// <summary>Adds work to an existing step, after what it already does.</summary>
    public static void Append(string name, Action work)
    {
        var step = Find(name) ?? throw new InvalidOperationException($"No frame step named '{name}'.");
        step.Run += work;
    }

    /// <summary>Removes work added with <see cref="Append"/>.</summary>
    public static void Detach(string name, Action work)
    {
        var step = Find(name);
        if (step is not null)
        {
            step.Run -= work;
        }
    }

    /// <summary>
    /// Runs one frame. <paramref name="realDeltaTime"/> is the real time since the last frame;
    /// <paramref name="realtimeSinceStartup"/> is the host clock.
    /// </summary>
    public static void RunFrame(float realDeltaTime, float realtimeSinceStartup)
    {
        realDeltaTime = float.IsFinite(realDeltaTime) && realDeltaTime > 0f ? realDeltaTime : 0f;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDeltaTime;
        Time.UnscaledTime += realDeltaTime;
        Time.RealtimeSinceStartup = realtimeSinceStartup;
        float frameDelta = MathF.Min(realDeltaTime * Time.TimeScale, Time.MaximumDeltaTime);
        Time.DeltaTime = frameDelta;
        Time.GameTime += frameDelta;
        fixedAccumulator += frameDelta;
        Application.IsPlaying = true;
        if (frameOrderStale)
        {
            frameOrderStale = false;
            frameOrderCount = Snapshot(steps, ref frameOrder, frameOrderCount, frameWalks > 0);
        }
        var order = frameOrder;
        int count = frameOrderCount;
        frameWalks++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                RunStep(order[i]!);
            }
        }
        finally
        {
            frameWalks--;
        }
        FrameEnded?.Invoke();
    }

    private static void RunFixedSteps()
    {
        float frameDelta = Time.DeltaTime;
        // A small tolerance keeps float drift from dropping a step at exactly one step per frame.
        while (Time.FixedDeltaTime > 0f && fixedAccumulator >= Time.FixedDeltaTime * 0.9999f)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            Time.DeltaTime = Time.FixedDeltaTime;
            Time.FixedTime += Time.FixedDeltaTime;
            Time.FixedStepCount++;
            Time.InFixedTimeStep = true;
            fixedWalks++;
            try
            {
                if (fixedOrderStale)
                {
                    fixedOrderStale = false;
                    fixedOrderCount = Snapshot(fixedSteps, ref fixedOrder, fixedOrderCount, fixedWalks > 1);
                }
                var order = fixedOrder;
                int count = fixedOrderCount;
                for (int i = 0; i < count; i++)
                {
                    RunStep(order[i]!);
                }
            }
            finally
            {
                fixedWalks--;
                Time.InFixedTimeStep = false;
            }
        }
        if (fixedAccumulator < 0f)
        {
            fixedAccumulator = 0f;
        }
        Time.DeltaTime = frameDelta;
    }

    private static void RunStep(FrameStep step)
    {
        if (step.IsRemoved)
        {
            return;
        }
        try
        {
            step.Run?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"frame step '{step.Name}'");
        }
    }

    private static FrameStep Insert(string anchor, string name, Action run, int offset)
    {
        if (Find(name) is not null)
        {
            throw new InvalidOperationException($"A frame step named '{name}' already exists.");
        }
        var list = FindIn(steps, anchor) is not null ? steps : FindIn(fixedSteps, anchor) is not null ? fixedSteps : null;
        if (list is null)
        {
            throw new InvalidOperationException($"No frame step named '{anchor}'.");
        }
        var step = new FrameStep(name, run);
        list.Insert(list.IndexOf(FindIn(list, anchor)!) + offset, step);
        StepsChanged();
        return step;
    }

    private static void StepsChanged()
    {
        frameOrderStale = true;
        fixedOrderStale = true;
    }

    // Copies the steps into the snapshot array, which grows (with room for a few more) only when they outnumber it
    // or is made anew while a walk over it is under way; the slots past them are cleared so a removed step is not
    // kept. Returns the number of steps.
    private static int Snapshot(List<FrameStep> list, ref FrameStep?[] order, int previous, bool walked)
    {
        if (walked || order.Length < list.Count)
        {
            order = new FrameStep?[list.Count + 8];
            previous = 0;
        }
        list.CopyTo(order!, 0);
        if (previous > list.Count)
        {
            Array.Clear(order, list.Count, previous - list.Count);
        }
        return list.Count;
    }

    private static FrameStep? FindIn(List<FrameStep> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Name == name)
            {
                return list[i];
            }
        }
        return null;
    }

    /// <summary>Counts the runtime resets, which rebuild the steps without marking the old ones removed.</summary>
    internal static int Resets { get; private set; }

    private static void ResetState()
    {
        Resets++;
        fixedAccumulator = 0f;
        FrameEnded = null;
        StepsChanged();
        steps.Clear();
        steps.Add(new FrameStep(FrameSteps.Loading, static () =>
        {
            SceneManager.ProcessPending();
            Resources.ProcessPending();
        }));
        steps.Add(new FrameStep(FrameSteps.Input));
        steps.Add(new FrameStep(FrameSteps.Fixed, static () =>
        {
            World.RunStarts();
            RunFixedSteps();
        }));
        steps.Add(new FrameStep(FrameSteps.Update, static () =>
        {
            World.RunStarts();
            World.RunUpdates();
        }));
        steps.Add(new FrameStep(FrameSteps.Routines, static () =>
        {
            MainLoopContext.Instance.Pump();
            GameTimers.Run();
            Core.Routines.RunFramePhase();
        }));
        steps.Add(new FrameStep(FrameSteps.BeforeAnimation));
        steps.Add(new FrameStep(FrameSteps.Animation));
        steps.Add(new FrameStep(FrameSteps.AfterAnimation));
        steps.Add(new FrameStep(FrameSteps.Late, World.RunLateUpdates));
        steps.Add(new FrameStep(FrameSteps.Draw));
        steps.Add(new FrameStep(FrameSteps.EndOfFrame, static () =>
        {
            Core.Routines.RunEndOfFramePhase();
            World.FlushDestroyQueue();
        }));
        fixedSteps.Clear();
        fixedSteps.Add(new FrameStep(FrameSteps.FixedUpdate, World.RunFixedUpdates));
        fixedSteps.Add(new FrameStep(FrameSteps.Simulate));
        fixedSteps.Add(new FrameStep(FrameSteps.AfterSimulate));
        fixedSteps.Add(new FrameStep(FrameSteps.FixedRoutines, Core.Routines.RunFixedPhase));
    }
}
