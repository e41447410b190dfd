using System.Numerics;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.Targeting;

/// <summary>
/// Owns the buffers of the shortlist waves: the caller declares a wave's counts (<see cref="EnsureCapacity"/>),
/// fills <see cref="TargetRecords"/>, <see cref="Observers"/> and <see cref="References"/>, runs the job on the
/// worker pool (<see cref="Schedule"/> then <see cref="Complete"/>) or on the calling thread
/// (<see cref="ExecuteReference"/>), and reads each observer's header and candidates. Buffers only grow, by
/// powers of two. Between <see cref="Schedule"/> and <see cref="Complete"/> the buffers belong to the job and
/// every use of them is refused. Main thread only; the job's items run on workers.
/// </summary>
public sealed class TargetShortlistBatch : IDisposable
{
    /// <summary>Kept candidates per observer.</summary>
    public const int ShortlistCapacity = BuildTargetShortlistsJob.ShortlistCapacity;

    private const int MaxPowerOfTwo = 1 << 30;
    private const string PendingMessage = "Complete the scheduled wave before using or replacing its buffers.";
    private const string FaultedMessage = "A failed wave cannot be reused. Dispose this owner after completion.";
    private const string NoBuffersMessage = "Declare wave counts with EnsureCapacity first.";

    private TargetRecord[]? targets;
    private TargetObserver[]? observers;
    private TargetHandle[]? references;
    private TargetShortlistHeader[]? headers;
    private TargetCandidate[]? candidates;
    private int[]? seenSlots;
    private int targetCount, observerCount, referenceCount, maxReferences, scratchStride;
    private int completedCount, pendingCount;
    private BuildTargetShortlistsJob pendingJob;
    private bool pending, disposed, faulted;
    // PERF: made once, so running a wave allocates nothing.
    private readonly Action<int> runPendingItem;

    public TargetShortlistBatch()
    {
        runPendingItem = i => pendingJob.Execute(i);
    }

    /// <summary>The target records of the wave, to be filled by the caller (at least the declared count long).</summary>
    public Span<TargetRecord> TargetRecords => InputBuffer(targets);

    /// <summary>The observers of the wave, to be filled by the caller.</summary>
    public Span<TargetObserver> Observers => InputBuffer(observers);

    /// <summary>Every observer's candidate references, each observer's run at its <see cref="TargetObserver.ReferenceOffset"/>.</summary>
    public Span<TargetHandle> References => InputBuffer(references);

    /// <summary>Observers whose output may be read.</summary>
    public int CompletedCount => completedCount;

    /// <summary>Capacities of the target, observer and reference buffers and the scratch stride (0 before the first wave).</summary>
    public (int Targets, int Observers, int References, int Stride) Capacities =>
        (targets?.Length ?? 0, observers?.Length ?? 0, references?.Length ?? 0, scratchStride);

    /// <summary>
    /// Declares the next wave's counts, growing the buffers when they are too small. Counts must not be negative;
    /// a capacity past 2^30 (2^27 observers, or a scratch too large for 32-bit indexes) is an overflow.
    /// </summary>
    public void EnsureCapacity(int targetCount, int observerCount, int totalReferenceCount, int maxRefsPerObserver)
    {
        ThrowUnlessIdle();
        if (targetCount < 0 || observerCount < 0 || totalReferenceCount < 0 || maxRefsPerObserver < 0)
        {
            throw new ArgumentOutOfRangeException(null, "Wave counts must be nonnegative.");
        }
        int targetCapacity = Grow(targets?.Length ?? 0, targetCount);
        int observerCapacity = Grow(observers?.Length ?? 0, observerCount);
        int referenceCapacity = Grow(references?.Length ?? 0, totalReferenceCount);
        int wanted = Math.Max(1, maxRefsPerObserver);
        if (wanted >= MaxPowerOfTwo)
        {
            throw new OverflowException("A wave's references per observer exceed the scratch capacity.");
        }
        int stride = Math.Max(scratchStride, PowerOfTwoAtLeast(2 * wanted));
        if (observerCapacity >= 1 << 27)
        {
            throw new OverflowException("A wave's observer capacity exceeds the candidate buffer's 32-bit range.");
        }
        if ((long)stride * observerCapacity > int.MaxValue)
        {
            throw new OverflowException("A wave's scratch exceeds the 32-bit range.");
        }
        if (targets is null || targetCapacity != targets.Length || observerCapacity != observers!.Length
            || referenceCapacity != references!.Length || stride != scratchStride)
        {
            // All six or none: a failed allocation leaves the old buffers in place.
            var newTargets = new TargetRecord[targetCapacity];
            var newObservers = new TargetObserver[observerCapacity];
            var newReferences = new TargetHandle[referenceCapacity];
            var newHeaders = new TargetShortlistHeader[observerCapacity];
            var newCandidates = new TargetCandidate[ShortlistCapacity * observerCapacity];
            var newSeen = new int[stride * observerCapacity];
            targets = newTargets;
            observers = newObservers;
            references = newReferences;
            headers = newHeaders;
            candidates = newCandidates;
            seenSlots = newSeen;
            scratchStride = stride;
        }
        this.targetCount = targetCount;
        this.observerCount = observerCount;
        referenceCount = totalReferenceCount;
        maxReferences = maxRefsPerObserver;
        completedCount = 0;
    }

    /// <summary>Hands observers 0 .. <paramref name="count"/>-1 to the worker pool, one per work item; the output is readable after <see cref="Complete"/>.</summary>
    public void Schedule(int count)
    {
        ThrowUnlessIdle();
        ThrowUnlessCounted(count);
        completedCount = 0;
        if (count > 0)
        {
            pendingJob = BuildJob();
            pendingCount = count;
            pending = true;
        }
    }

    /// <summary>
    /// Waits for the scheduled wave. The pool runs its items now, the calling thread taking part. A failing item
    /// marks the batch faulted (nothing of the wave is readable) and its error propagates.
    /// </summary>
    public void Complete()
    {
        ThrowIfDisposed();
        if (!pending)
        {
            return;
        }
        try
        {
            WorkerPool.Shared.Run(pendingCount, runPendingItem, "target shortlists");
        }
        catch
        {
            completedCount = 0;
            faulted = true;
            pending = false;
            pendingCount = 0;
            pendingJob = default;
            throw;
        }
        pending = false;
        completedCount = faulted ? 0 : pendingCount;
        pendingCount = 0;
        pendingJob = default;
    }

    /// <summary>Runs observers 0 .. <paramref name="count"/>-1 on the calling thread, in order.</summary>
    public void ExecuteReference(int count)
    {
        ThrowUnlessIdle();
        ThrowUnlessCounted(count);
        completedCount = 0;
        var job = BuildJob();
        try
        {
            for (int i = 0; i < count; i++)
            {
                job.Execute(i);
            }
        }
        catch
        {
            faulted = true;
            throw;
        }
        completedCount = count;
    }

    /// <summary>The header of a completed observer.</summary>
    public TargetShortlistHeader GetHeader(int observer)
    {
        ThrowUnlessIdle();
        ThrowUnlessCompleted(observer);
        return headers![observer];
    }

    /// <summary>The <paramref name="candidate"/>-th entry (nearest first) of a completed observer's shortlist.</summary>
    public (TargetHandle Handle, float DistanceSquared) GetCandidate(int observer, int candidate)
    {
        ThrowUnlessIdle();
        ThrowUnlessCompleted(observer);
        if (candidate < 0 || candidate >= headers![observer].Count)
        {
            throw new ArgumentOutOfRangeException(nameof(candidate));
        }
        var c = candidates![ShortlistCapacity * observer + candidate];
        return (c.Handle, c.DistanceSquared);
    }

    /// <summary>The job over the current buffers and counts.</summary>
    public BuildTargetShortlistsJob BuildJob() => new()
    {
        Targets = targets!,
        Observers = observers!,
        References = references!,
        TargetCount = targetCount,
        ObserverCount = observerCount,
        ReferenceCount = referenceCount,
        MaxReferencesPerObserver = maxReferences,
        ScratchStride = scratchStride,
        Headers = headers!,
        Candidates = candidates!,
        SeenSlots = seenSlots!,
    };

    /// <summary>Waits for a scheduled wave and lets the buffers go; the batch refuses everything afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        try
        {
            Complete();
        }
        finally
        {
            targets = null;
            observers = null;
            references = null;
            headers = null;
            candidates = null;
            seenSlots = null;
            disposed = true;
            completedCount = 0;
        }
    }

    private Span<T> InputBuffer<T>(T[]? buffer)
    {
        ThrowUnlessIdle();
        return buffer;
    }

    private static int Grow(int current, int requested) => Math.Max(current, PowerOfTwoAtLeast(Math.Max(1, requested)));

    private static int PowerOfTwoAtLeast(int n)
    {
        if (n > MaxPowerOfTwo)
        {
            throw new OverflowException("A wave's capacity exceeds 2^30.");
        }
        return (int)BitOperations.RoundUpToPowerOf2((uint)n);
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(TargetShortlistBatch));
        }
    }

    private void ThrowUnlessIdle()
    {
        ThrowIfDisposed();
        if (pending)
        {
            throw new InvalidOperationException(PendingMessage);
        }
        if (faulted)
        {
            throw new InvalidOperationException(FaultedMessage);
        }
    }

    private void ThrowUnlessCounted(int count)
    {
        if (targets is null)
        {
            throw new InvalidOperationException(NoBuffersMessage);
        }
        if (count < 0 || count > observerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }
    }

    private void ThrowUnlessCompleted(int observer)
    {
        if (observer < 0 || observer >= completedCount)
        {
            throw new ArgumentOutOfRangeException(nameof(observer));
        }
    }
}
