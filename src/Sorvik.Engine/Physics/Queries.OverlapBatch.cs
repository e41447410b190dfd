/*
 * Answers many sphere overlaps in one call. BeginOverlaps checks the arrays and stages them in
 * static fields, RunBatches hands ranges of commands to RunOverlapBatch on the calling thread or
 * on Jitter2's workers, and EndOverlaps drops the arrays again, also after an exception. The
 * ranges share the static fields, so one batch is staged at a time, and each command writes only
 * its own count and result slots.
 */
using System.Numerics;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Sorvik.Engine.Physics;

internal static partial class Queries
{
    private static OverlapSphereCommand[]? overlapCommands;
    private static Collider[]? overlapResults;
    private static int[]? overlapCounts;
    private static int overlapStride;
    private static int overlapOverflows;
    private static readonly Action<Parallel.Batch> runOverlapBatch = RunOverlapBatch;

    public static int OverlapSphereBatch(OverlapSphereCommand[] commands, int count, Collider[] results, int maxPerCommand, int[] counts)
    {
        // A ray batch is refused here and not in BeginOverlaps, because the combined ray and
        // sphere call stages its rays before it calls BeginOverlaps.
        if (batchCommands is not null)
        {
            throw new InvalidOperationException("A physics batch is already running; batches do not nest.");
        }
        BeginOverlaps(commands, count, results, maxPerCommand, counts);
        try
        {
            BeginQuery();
            PrepareWorkerReads();
            RunBatches(0, count);
        }
        finally
        {
            EndOverlaps();
        }
        return overlapOverflows;
    }

    private static void BeginOverlaps(OverlapSphereCommand[] commands, int count, Collider[] results, int maxPerCommand, int[] counts)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(counts);
        if (maxPerCommand < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxPerCommand), maxPerCommand, "Each command needs room for at least one collider.");
        }
        // The cast to uint also turns a negative count away, and the long product cannot wrap:
        // 100000 commands of 50000 slots need 5000000000, past the int range.
        if ((uint)count > (uint)commands.Length || count > counts.Length || (long)count * maxPerCommand > results.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"{count} commands need {count} counts and {(long)count * maxPerCommand} result slots.");
        }
        if (overlapCommands is not null)
        {
            throw new InvalidOperationException("A physics batch is already running; batches do not nest.");
        }
        overlapCommands = commands;
        overlapResults = results;
        overlapCounts = counts;
        overlapStride = maxPerCommand;
        overlapOverflows = 0;
    }

    private static void EndOverlaps()
    {
        overlapCommands = null;
        overlapResults = null;
        overlapCounts = null;
        Physics.LastQueryOverflowed = overlapOverflows > 0;
    }

    private static void RunOverlapBatch(Parallel.Batch batch)
    {
        var commands = overlapCommands!;
        var results = overlapResults!;
        var counts = overlapCounts!;
        int stride = overlapStride;
        int overflows = 0;
        for (int i = batch.Start; i < batch.End; i++)
        {
            ref readonly var command = ref commands[i];
            // With a stride of 8, command 3 owns slots 24 to 31, so ranges on different threads do
            // not share a slot.
            var slice = results.AsSpan(i * stride, stride);
            var sink = new ColliderSink(slice);
            if (ValidShape(command.Position, command.Position, command.Radius))
            {
                OverlapCapsuleCore(command.Position, command.Position, command.Radius, command.LayerMask, HitTriggers(command.QueryTriggerInteraction), ref sink);
            }
            counts[i] = sink.Count;
            // Slots past the count are nulled: an invalid sphere leaves a count of 0 and an empty
            // slice, not an earlier call's colliders.
            slice[sink.Count..].Clear();
            overflows += sink.Overflowed ? 1 : 0;
        }
        Interlocked.Add(ref overlapOverflows, overflows);
    }
}
