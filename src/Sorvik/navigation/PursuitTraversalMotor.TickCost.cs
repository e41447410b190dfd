using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

// What the motors' ticks cost together in one frame, wall-clock time and bytes allocated. Only a benchmark turns
// the measuring on; in play a tick reads one flag and nothing else.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Whether ticks add their cost to the frame's figures. Off unless a benchmark turns it on; the run's reset leaves it as set.</summary>
    public static bool MeasureTickCost { get; set; }

    private static int tickCostFrame = -1;
    private static long tickCostTimestamps, tickCostBytes;
    private static int tickCostCount;

    static PursuitTraversalMotor() => EngineRuntime.RegisterReset(ResetTickCost);

    private static void ResetTickCost()
    {
        tickCostFrame = -1;
        tickCostTimestamps = tickCostBytes = 0;
        tickCostCount = 0;
    }

    /// <summary>
    /// The per-frame step, from the unit's host step; while <see cref="MeasureTickCost"/> is on its cost is added to
    /// the frame's (<see cref="FrameTickMilliseconds"/>, <see cref="FrameTickBytes"/>). Returns whether the motor owns
    /// movement afterwards.
    /// </summary>
    /// <param name="scaledDeltaTime">The frame's scaled time step, seconds.</param>
    /// <param name="pursuitEligible">The unit still pursues a target the motor may chase.</param>
    /// <param name="knownTarget">The known root position of the chased target, world space.</param>
    public bool Tick(float scaledDeltaTime, bool pursuitEligible, Vector3 knownTarget)
    {
        if (!MeasureTickCost)
        {
            return TickOnce(scaledDeltaTime, pursuitEligible, knownTarget);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        bool owns = TickOnce(scaledDeltaTime, pursuitEligible, knownTarget);
        long elapsed = Stopwatch.GetTimestamp() - start;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int frame = Time.FrameCount;
        if (frame != tickCostFrame)
        {
            ResetTickCost();
            tickCostFrame = frame;
        }
        tickCostTimestamps += elapsed;
        tickCostBytes += bytes;
        tickCostCount++;
        return owns;
    }

    /// <summary>Milliseconds every motor's tick of frame <paramref name="frame"/> took together; 0 for another frame.</summary>
    public static double FrameTickMilliseconds(int frame) =>
        frame == tickCostFrame ? tickCostTimestamps * 1000.0 / Stopwatch.Frequency : 0.0;

    /// <summary>Bytes every motor's tick of frame <paramref name="frame"/> allocated together; 0 for another frame.</summary>
    public static long FrameTickBytes(int frame) => frame == tickCostFrame ? tickCostBytes : 0;

    /// <summary>Motor ticks run in frame <paramref name="frame"/>; 0 for another frame.</summary>
    public static int FrameTickCount(int frame) => frame == tickCostFrame ? tickCostCount : 0;
}
