namespace Sorvik.Engine.Core;

/// <summary>
/// A gate with one slot that asynchronous work passes one at a time: <see cref="WaitAsync"/> completes at once when
/// the slot is free and otherwise when every earlier waiter has passed and released it, first come first served.
/// Waiting never blocks the thread; an awaiting caller resumes on its own synchronisation context (on the main loop
/// for work started there), never inside <see cref="Release"/>. Safe from any thread.
/// </summary>
public sealed class AsyncGate
{
    private readonly object sync = new();
    private readonly Queue<TaskCompletionSource> waiters = new();
    private bool taken;

    /// <summary>True while some holder has the slot.</summary>
    public bool IsTaken
    {
        get
        {
            lock (sync)
            {
                return taken;
            }
        }
    }

    /// <summary>How many callers wait for the slot.</summary>
    public int WaitingCount
    {
        get
        {
            lock (sync)
            {
                return waiters.Count;
            }
        }
    }

    /// <summary>Completes when the caller holds the slot; the holder must call <see cref="Release"/> exactly once.</summary>
    public Task WaitAsync()
    {
        lock (sync)
        {
            if (!taken)
            {
                taken = true;
                return Task.CompletedTask;
            }
            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Enqueue(waiter);
            return waiter.Task;
        }
    }

    /// <summary>Takes the slot when it is free; true when the caller now holds it.</summary>
    public bool TryEnter()
    {
        lock (sync)
        {
            if (taken)
            {
                return false;
            }
            taken = true;
            return true;
        }
    }

    /// <summary>Gives the slot back: it passes straight to the longest waiter, or becomes free.</summary>
    /// <exception cref="InvalidOperationException">The slot is not taken.</exception>
    public void Release()
    {
        TaskCompletionSource? next = null;
        lock (sync)
        {
            if (!taken)
            {
                throw new InvalidOperationException("The gate is released without being held.");
            }
            if (waiters.Count > 0)
            {
                next = waiters.Dequeue();
            }
            else
            {
                taken = false;
            }
        }
        next?.SetResult();
    }
}
