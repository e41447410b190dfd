using System.Diagnostics;
using Sorvik.Engine.Core;

namespace Sorvik.Bench;

/// <summary>
/// The frame loop's own steps timed around each (a step inserted before and after it), summed over the frames
/// in which <see cref="Recording"/> is on: where a frame's time goes beside the profiler markers.
/// </summary>
internal sealed class FrameStepTimes
{
    /// <summary>Frame loop steps timed on their own.</summary>
    public static readonly string[] Steps =
    [
        FrameSteps.Input, FrameSteps.FixedUpdate, FrameSteps.Simulate, FrameSteps.AfterSimulate, FrameSteps.Update, FrameSteps.Routines,
        FrameSteps.BeforeAnimation, FrameSteps.Animation, FrameSteps.AfterAnimation, FrameSteps.Late, FrameSteps.Draw, FrameSteps.EndOfFrame,
    ];

    private readonly long[] start = new long[Steps.Length];

    /// <summary>Summed milliseconds of each of <see cref="Steps"/> while recording.</summary>
    public readonly double[] Ms = new double[Steps.Length];

    /// <summary>Whether the steps' times are added now.</summary>
    public bool Recording;

    public void Install()
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            int step = i;
            FrameLoop.InsertBefore(Steps[i], "Bench.Before" + Steps[i], () => start[step] = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(Steps[i], "Bench.After" + Steps[i], () =>
            {
                if (Recording)
                {
                    Ms[step] += Stopwatch.GetElapsedTime(start[step]).TotalMilliseconds;
                }
            });
        }
    }
}
