namespace Sorvik.Engine.Core;

/// <summary>
/// What transform writes would have told the main thread's consumers (the watched transforms queued for
/// <see cref="Transform.WatchedChanges"/>, the move listeners told), kept in order while the log records on
/// some thread and handed on by <see cref="Replay"/> on the main thread. Lets a worker job write the transforms
/// of its own hierarchy: replayed in a fixed order, the consumers see what the same writes made one after another
/// on the main thread would have shown them, save that a listener told again with no other listener told in
/// between is noted once (which <see cref="ITransformMoveListener"/> allows). The two kinds of note are kept
/// apart, each in its own order: the watched list and the listeners are different consumers, and the watched
/// notes (most of them) are handed on in one copy. The writes themselves (local values, cached world poses,
/// change stamps) happen at once.
/// </summary>
public sealed class TransformMoveLog
{
    [ThreadStatic]
    private static TransformMoveLog? recording;

    private ITransformMoveListener?[] told = new ITransformMoveListener?[32];
    private Transform?[] watched = new Transform?[32];
    private int toldCount, watchedCount;

    /// <summary>The log recording on the calling thread, or none (writes tell their consumers at once).</summary>
    internal static TransformMoveLog? Recording => recording;

    /// <summary>Notes kept and not yet replayed.</summary>
    public int Count => toldCount + watchedCount;

    /// <summary>
    /// Writes of transforms on the calling thread record here until <see cref="EndRecording"/>; the thread
    /// must touch only transforms no other thread reads or writes meanwhile.
    /// </summary>
    /// <exception cref="InvalidOperationException">A log already records on this thread.</exception>
    public void BeginRecording()
    {
        if (recording is not null)
        {
            throw new InvalidOperationException("A transform move log already records on this thread.");
        }
        recording = this;
    }

    /// <summary>Ends the recording on the calling thread (kept notes stay for <see cref="Replay"/>).</summary>
    public void EndRecording()
    {
        if (ReferenceEquals(recording, this))
        {
            recording = null;
        }
    }

    /// <summary>Tells the consumers what was recorded, each kind of note in the order it was recorded, and empties the log. Main thread only.</summary>
    public void Replay()
    {
        int w = watchedCount, n = toldCount;
        watchedCount = toldCount = 0;
        lastTold = null;
        Transform.QueueWatchedChanges(watched.AsSpan(0, w)!);
        Array.Clear(watched, 0, w);
        for (int i = 0; i < n; i++)
        {
            ref var listener = ref told[i];
            listener!.TransformMoved();
            listener = null;
        }
    }

    /// <summary>Room for notes of the kind with the most room (<see cref="EnsureCapacity"/> gives each kind as much).</summary>
    public int Capacity => Math.Max(told.Length, watched.Length);

    /// <summary>Makes room for <paramref name="notes"/> notes of each kind, so recording that many allocates nothing.</summary>
    public void EnsureCapacity(int notes)
    {
        if (told.Length < notes)
        {
            Array.Resize(ref told, notes);
        }
        if (watched.Length < notes)
        {
            Array.Resize(ref watched, notes);
        }
    }

    internal void AddWatched(Transform transform)
    {
        if (watchedCount == watched.Length)
        {
            Array.Resize(ref watched, watchedCount * 2);
        }
        watched[watchedCount++] = transform;
    }

    // A listener told again before the replay has nothing more to learn (see ITransformMoveListener): a unit's
    // renderers share a group, and a moved root would otherwise note the group once per renderer.
    internal void AddTold(ITransformMoveListener listener)
    {
        if (ReferenceEquals(listener, lastTold))
        {
            return;
        }
        lastTold = listener;
        if (toldCount == told.Length)
        {
            Array.Resize(ref told, toldCount * 2);
        }
        told[toldCount++] = listener;
    }

    // The listener of the last told note kept (none after a replay).
    private ITransformMoveListener? lastTold;
}
