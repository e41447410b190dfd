namespace Sorvik.Engine.Core;

/// <summary>
/// File work off the main thread that the main loop awaits: the work runs on a pool thread with no
/// synchronisation context (so nothing inside it resumes on the main loop), and the awaiting code resumes on the
/// main loop with the work's own failure. An <see cref="IOException"/> stays an <see cref="IOException"/>, an
/// <see cref="InvalidDataException"/> stays one, and a cancellation through the given token, before or during the
/// work, ends the task as cancelled, which an <c>await</c> raises as an <see cref="OperationCanceledException"/>.
/// The work must only read its arguments and observe its token; it must not touch scene objects or shared lists.
/// </summary>
public static class WorkerTask
{
    private static int running;

    /// <summary>Worker steps running now, across the process.</summary>
    public static int Running => Volatile.Read(ref running);

    /// <summary>Runs <paramref name="work"/> on a worker; see the type's notes for how it ends.</summary>
    public static Task Run(Action<CancellationToken> work, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run<bool>(token =>
        {
            work(token);
            return true;
        }, cancellation);
    }

    /// <summary>Runs <paramref name="work"/> on a worker and gives its result; see the type's notes for how it ends.</summary>
    public static Task<T> Run<T>(Func<CancellationToken, T> work, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled<T>(cancellation);
        }
        return Task.Factory.StartNew(() =>
        {
            Interlocked.Increment(ref running);
            try
            {
                cancellation.ThrowIfCancellationRequested();
                return work(cancellation);
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        }, cancellation, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }
}
