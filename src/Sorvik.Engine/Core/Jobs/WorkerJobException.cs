namespace Sorvik.Engine.Core.Jobs;

/// <summary>
/// A worker job that failed, raised on the thread that ran the job: names the job and the chunk, and the slot
/// of the item being worked on when the job knows it (-1 when not).
/// </summary>
public sealed class WorkerJobException : Exception
{
    public WorkerJobException(string job, int chunk, int slot, Exception inner)
        : base(Describe(job, chunk, slot, inner), inner)
    {
        Job = job;
        Chunk = chunk;
        Slot = slot;
    }

    /// <summary>The job's name.</summary>
    public string Job { get; }

    /// <summary>The chunk that failed.</summary>
    public int Chunk { get; }

    /// <summary>The slot of the item the job was working on, or -1.</summary>
    public int Slot { get; }

    /// <summary>The same failure with the slot named (for a job that learns it on the way out).</summary>
    public WorkerJobException WithSlot(int slot) => new(Job, Chunk, slot, InnerException!);

    private static string Describe(string job, int chunk, int slot, Exception inner) =>
        $"The worker job '{job}' failed in chunk {chunk}" + (slot >= 0 ? $" at slot {slot}" : "") + $": {inner.GetType().Name}: {inner.Message}";
}
