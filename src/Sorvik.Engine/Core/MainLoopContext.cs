using System.Collections.Concurrent;

namespace Sorvik.Engine.Core;

/// <summary>
/// Continuations on the main loop: a synchronisation context whose posted work runs on the thread that pumps it,
/// once a frame in the routines step. Installed on the main thread, it makes every <c>await</c> started there resume
/// there, so asynchronous work (web requests, file work on a worker) touches game state only from the main thread.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private int ownerThread = -1;

    static MainLoopContext()
    {
        EngineRuntime.RegisterReset(static () => Instance.Drop());
    }

    /// <summary>The one context of the process.</summary>
    public static MainLoopContext Instance { get; } = new();

    /// <summary>Work items waiting for the next pump.</summary>
    public int Pending => queue.Count;

    /// <summary>
    /// Makes this context current on the calling thread, which becomes the main loop's thread. Safe to call again
    /// from the same thread.
    /// </summary>
    public static void Install()
    {
        Instance.ownerThread = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(Instance);
    }

    /// <summary>Whether the calling thread is the one that installed the context.</summary>
    public static bool OnMainThread => Instance.ownerThread == Environment.CurrentManagedThreadId;

    /// <inheritdoc/>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        queue.Enqueue((d, state));
    }

    /// <inheritdoc/>
    /// <remarks>On the main thread the work runs at once; from another thread the caller waits for the next pump.</remarks>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (OnMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main loop failed.", failure);
        }
    }

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work posted before this call (work posted while it runs waits for the next pump, so a continuation
    /// that posts again cannot hold the frame). An item that throws is logged by the caller's handler and does not
    /// stop the others. Returns how many ran.
    /// </summary>
    public int Pump()
    {
        int count = queue.Count;
        int ran = 0;
        var previous = Current;
        bool swap = !ReferenceEquals(previous, this);
        if (swap)
        {
            SetSynchronizationContext(this);
        }
        try
        {
            for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
            {
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    UnhandledError?.Invoke(e);
                    if (UnhandledError is null)
                    {
                        Diagnostics.Log.Error("Main-loop work failed: " + e);
                    }
                }
            }
        }
        finally
        {
            if (swap)
            {
                SetSynchronizationContext(previous);
            }
        }
        return ran;
    }

    /// <summary>
    /// Pumps until <paramref name="done"/> answers true or <paramref name="timeout"/> has passed, sleeping a
    /// millisecond between empty pumps; for headless aids and tests that wait without a frame loop. Returns
    /// whether <paramref name="done"/> came true.
    /// </summary>
    public bool PumpUntil(Func<bool> done, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(done);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }
            if (Pump() == 0)
            {
                Thread.Sleep(1);
            }
        }
        return true;
    }

    /// <summary>Called with the error of a work item that threw; null logs it.</summary>
    public static event Action<Exception>? UnhandledError;

    private void Drop()
    {
        while (queue.TryDequeue(out _))
        {
        }
        UnhandledError = null;
    }
}
