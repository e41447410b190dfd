using System.Collections;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>A running routine. Yield another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal Routines.WaitKind Kind;
    internal float Until;
    internal int UntilFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal Routine? Waiter;
    internal int LastStepFrame;
    internal long LastFixedStep;
    /// <summary>In the scheduler's list (from its start until the sweep after it ends).</summary>
    internal bool Listed;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>An ended routine kept to run a later start in (<see cref="Component.ReserveRoutine"/>).</summary>
    internal Routine(Component owner)
    {
        Owner = owner;
        Stack.EnsureCapacity(2);
        IsDone = true;
    }

    /// <summary>Makes an ended, unlisted routine new again around <paramref name="body"/>.</summary>
    internal void Rearm(IEnumerator body)
    {
        Stack.Clear();
        Stack.Push(body);
        Kind = default;
        Until = 0f;
        UntilFrame = 0;
        Condition = null;
        Awaited = null;
        Waiter = null;
        LastStepFrame = 0;
        LastFixedStep = 0;
        IsDone = false;
    }

    /// <summary>True once the routine finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        IsDone = true;
        Stack.Clear();
    }
}

/// <summary>Scheduler of routines. Resumes waits after the per-frame step, after each fixed step and at the end of the frame.</summary>
public static class Routines
{
    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Frames,
        Until,
        While,
        Routine,
        EndOfFrame,
        Fixed,
    }

    private static readonly List<Routine> running = new();
    private static bool inEndOfFramePhase;
    private static int reservedSlots;

    // A routine object made ahead may run alongside all the others: the list of running routines has room for
    // every one made since the last scene unload beside those running now, so starting them later (a battle's
    // corpses) grows nothing. Those of an unloaded level went with it and are counted no more.
    internal static void ReserveSlot()
    {
        reservedSlots++;
        running.EnsureCapacity(running.Count + reservedSlots);
    }

    static Routines()
    {
        EngineRuntime.RegisterReset(() =>
        {
            foreach (var r in running)
            {
                r.Listed = false;
            }
            running.Clear();
            inEndOfFramePhase = false;
            reservedSlots = 0;
        });
        SceneManager.RegisterUnloadCleanup(static () => reservedSlots = 0);
    }

    /// <summary>Number of routines that have not ended.</summary>
    public static int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in running)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal static Routine Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine routine;
        if (reuse is { IsDone: true, Listed: false } && ReferenceEquals(reuse.Owner, owner))
        {
            reuse.Rearm(body);
            routine = reuse;
        }
        else
        {
            routine = new Routine(owner, body);
        }
        if (owner.IsDestroyed || owner.Owner is null || !owner.Owner.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Owner?.Name}' is inactive or destroyed.");
            routine.IsDone = true;
            return routine;
        }
        owner.State.HasRoutines = true;
        routine.Listed = true;
        running.Add(routine);
        Step(routine);
        return routine;
    }

    internal static void StopAll(Component owner)
    {
        // PERF: destroying or deactivating a hierarchy calls this for every component; most never ran one.
        if (!owner.State.HasRoutines)
        {
            return;
        }
        owner.State.HasRoutines = false;
        foreach (var r in running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes routines waiting on frames, time or conditions. Runs after the per-frame step.</summary>
    internal static void RunFramePhase() => RunPhase(Phase.Frame);

    internal static void RunFixedPhase() => RunPhase(Phase.Fixed);

    internal static void RunEndOfFramePhase()
    {
        inEndOfFramePhase = true;
        try
        {
            RunPhase(Phase.EndOfFrame);
        }
        finally
        {
            inEndOfFramePhase = false;
        }
    }

    private enum Phase
    {
        Frame,
        Fixed,
        EndOfFrame,
    }

    private static void RunPhase(Phase phase)
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsDone && Ready(r, phase))
            {
                Step(r);
            }
        }
        Sweep();
    }

    private static bool Ready(Routine r, Phase phase)
    {
        switch (r.Kind)
        {
            case WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame && Time.FrameCount >= r.UntilFrame;
            case WaitKind.Fixed:
                return phase == Phase.Fixed && r.LastFixedStep != Time.FixedStepCount;
        }
        if (phase != Phase.Frame || r.LastStepFrame == Time.FrameCount)
        {
            return false;
        }
        return r.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledTime => Time.GameTime >= r.Until,
            WaitKind.RealTime => Time.RealtimeSinceStartup >= r.Until,
            WaitKind.Frames => Time.FrameCount >= r.UntilFrame,
            WaitKind.Until => SafeCondition(r, true),
            WaitKind.While => !SafeCondition(r, false),
            WaitKind.Routine => r.Awaited is null || r.Awaited.IsDone,
            _ => true,
        };
    }

    private static bool SafeCondition(Routine r, bool onError)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e, "routine wait condition");
            r.Stop();
            return onError;
        }
    }

    private static void Step(Routine r)
    {
        r.LastStepFrame = Time.FrameCount;
        r.LastFixedStep = Time.InFixedTimeStep ? Time.FixedStepCount : -1;
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0)
            {
                r.IsDone = true;
                ResumeWaiter(r);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Owner?.Name}'");
                r.Stop();
                return;
            }
            if (r.IsDone)
            {
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            if (Arm(r, top.Current, inEndOfFramePhase))
            {
                return;
            }
        }
    }

    /// <summary>Sets the routine's wait from a yielded value; false when the value was a nested routine body to run at once.</summary>
    private static bool Arm(Routine r, object? yielded, bool inEndOfFrame)
    {
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Kind = WaitKind.ScaledTime;
                r.Until = Time.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = WaitKind.RealTime;
                r.Until = Time.RealtimeSinceStartup + w.Seconds;
                return true;
            case WaitForFrames w:
                r.Kind = WaitKind.Frames;
                r.UntilFrame = Time.FrameCount + Math.Max(1, w.Frames);
                return true;
            case WaitUntil w:
                r.Kind = WaitKind.Until;
                r.Condition = w.Condition;
                return true;
            case WaitWhile w:
                r.Kind = WaitKind.While;
                r.Condition = w.Condition;
                return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                // Yielded from the end of a frame: wait for the end of the next one.
                r.UntilFrame = inEndOfFrame ? Time.FrameCount + 1 : Time.FrameCount;
                return true;
            case WaitForFixedUpdate:
                r.Kind = WaitKind.Fixed;
                return true;
            case Routine other:
                if (other.IsDone || ReferenceEquals(other, r))
                {
                    // Nothing to wait for: go on at once.
                    return false;
                }
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                if (other.Waiter is null || other.Waiter.IsDone)
                {
                    other.Waiter = r;
                }
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                r.Kind = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>A routine that ended on its own resumes the one waiting on it at once, in the same phase.</summary>
    private static void ResumeWaiter(Routine ended)
    {
        var waiter = ended.Waiter;
        ended.Waiter = null;
        if (waiter is { IsDone: false, Kind: WaitKind.Routine } && ReferenceEquals(waiter.Awaited, ended))
        {
            Step(waiter);
        }
    }

    private static void Sweep()
    {
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var r = running[read];
            if (r.IsDone)
            {
                r.Listed = false;
                continue;
            }
            running[write++] = r;
        }
        running.RemoveRange(write, running.Count - write);
    }
}
