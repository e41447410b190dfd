using System.Diagnostics;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;

namespace Sorvik.Bench;

/// <summary>
/// The frame loop's own steps timed around each (a step inserted before and after it), summed over the frames
/// in which <see cref="Recording"/> is on: where a frame's time goes beside the profiler markers.
/// </summary>
internal sealed class FrameStepTimes
{
    /// <summary>
    /// Frame loop steps timed on their own: the engine's, and the animator batch scheduler's three (its begin phase
    /// before the engine's animation step, its end phase before the late step, its post-pose step after it).
    /// </summary>
    public static readonly string[] Steps =
    [
        FrameSteps.Input, FrameSteps.FixedUpdate, FrameSteps.Simulate, FrameSteps.AfterSimulate, FrameSteps.Update, FrameSteps.Routines,
        FrameSteps.BeforeAnimation, FrameSteps.Animation, FrameSteps.AfterAnimation, FrameSteps.Late, FrameSteps.Draw, FrameSteps.EndOfFrame,
        SorvikAnimatorPhaseLoop.BeforeAnimation.Name, SorvikAnimatorPhaseLoop.AfterAnimation.Name, SorvikAnimatorPhaseLoop.AfterLate.Name,
    ];

    /// <summary>Indices in <see cref="Steps"/> of the scheduler's begin phase, end phase and post-pose step.</summary>
    public const int CrowdBegin = 12, CrowdEnd = 13, CrowdAfterLate = 14;

    /// <summary>Index in <see cref="Steps"/> of the engine's animation step.</summary>
    public const int EngineAnimation = 7;

    /// <summary>Index in <see cref="Steps"/> of the physics step.</summary>
    public const int Simulate = 2;

    /// <summary>
    /// Summed milliseconds of the physics library's own step (its solve, on its own worker threads) inside the
    /// recorded physics steps.
    /// </summary>
    public double SolveMs;

    private readonly long[] start = new long[Steps.Length];
    private readonly long[] startBytes = new long[Steps.Length];

    /// <summary>Bytes the main thread allocated in each of <see cref="Steps"/> while recording.</summary>
    public readonly long[] Bytes = new long[Steps.Length];
    private readonly Action[] before = new Action[Steps.Length];
    private readonly Action[] after = new Action[Steps.Length];

    /// <summary>Summed milliseconds of each of <see cref="Steps"/> while recording.</summary>
    public readonly double[] Ms = new double[Steps.Length];

    /// <summary>Whether the steps' times are added now.</summary>
    public bool Recording;

    // The totals when TakeFrame last ran.
    private readonly double[] taken = new double[Steps.Length];

    private readonly long[] takenBytes = new long[Steps.Length];

    /// <summary>Appends each step's milliseconds since the last call (one entry per step, in order).</summary>
    public void TakeFrame(List<double> into)
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            into.Add(Ms[i] - taken[i]);
            taken[i] = Ms[i];
        }
    }

    /// <summary>Appends each step's bytes since the last call (one entry per step, in order).</summary>
    public void TakeFrameBytes(List<double> into)
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            into.Add(Bytes[i] - takenBytes[i]);
            takenBytes[i] = Bytes[i];
        }
    }

    public void Install()
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            int step = i;
            before[i] = () =>
            {
                startBytes[step] = GC.GetAllocatedBytesForCurrentThread();
                start[step] = Stopwatch.GetTimestamp();
            };
            after[i] = () =>
            {
                if (Recording)
                {
                    Ms[step] += Stopwatch.GetElapsedTime(start[step]).TotalMilliseconds;
                    Bytes[step] += GC.GetAllocatedBytesForCurrentThread() - startBytes[step];
                    if (step == Simulate)
                    {
                        SolveMs += Sorvik.Engine.Physics.Physics.LastStepTimings.SolveMs;
                    }
                }
            };
            // A step put in later (the scheduler's, at the first session) gets its timers from the reseat.
            if (FrameLoop.Find(Steps[i]) is not null)
            {
                FrameLoop.InsertBefore(Steps[i], BeforeNames[i], before[i]);
                FrameLoop.InsertAfter(Steps[i], AfterNames[i], after[i]);
            }
        }
        FrameLoop.FrameEnded += Reseat;
    }

    private static readonly string[] BeforeNames = Array.ConvertAll(Steps, s => "Bench.Before" + s);
    private static readonly string[] AfterNames = Array.ConvertAll(Steps, s => "Bench.After" + s);

    // Steps the game puts in later, right before or after an engine step (the aim's batch after the late step,
    // say), would land between that step and its timers and be counted as the step's own time: the timers are
    // put back around the step itself, from the next frame.
    private void Reseat()
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            var steps = FrameLoop.Steps;
            int at = IndexOf(steps, Steps[i]);
            if (at < 0)
            {
                continue;
            }
            if (at == 0 || steps[at - 1].Name != BeforeNames[i])
            {
                FrameLoop.Remove(BeforeNames[i]);
                FrameLoop.InsertBefore(Steps[i], BeforeNames[i], before[i]);
            }
            at = IndexOf(steps, Steps[i]);
            if (at + 1 >= steps.Count || steps[at + 1].Name != AfterNames[i])
            {
                FrameLoop.Remove(AfterNames[i]);
                FrameLoop.InsertAfter(Steps[i], AfterNames[i], after[i]);
            }
        }
    }

    private static int IndexOf(IReadOnlyList<FrameStep> steps, string name)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}
