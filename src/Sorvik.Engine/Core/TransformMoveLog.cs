namespace Sorvik.Engine.Core;

/// <summary>
/// What transform writes would have told the main thread's consumers (the watched transforms queued for
/// <see cref="Transform.WatchedChanges"/>, the move listeners told), kept in order while the log records on
/// some thread and handed on by <see cref="Replay"/> on the main thread. Lets a worker job write the transforms
/// of its own hierarchy: replayed in a fixed order, the consumers see what the same writes made one after another
/// on the main thread would have shown them, save that a listener told again with no other listener told in
/// between is noted once (which <see cref="ITransformMoveListener"/> allows). The writes themselves (local values,
/// cached world poses, change stamps) happen at once.
/// </summary>
public sealed class TransformMoveLog
{
    private struct Entry
    {
        public Transform? Watched;
        public ITransformMoveListener? Told;
    }

    [ThreadStatic]
    private static TransformMoveLog? recording;

    private Entry[] entries = new Entry[32];
    private int count;

    /// <summary>The log recording on the calling thread, or none (writes tell their consumers at once).</summary>
    internal static TransformMoveLog? Recording => recording;

    /// <summary>Notes kept and not yet replayed.</summary>
    public int Count => count;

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

    /// <summary>Tells the consumers what was recorded, in the order it was recorded, and empties the log. Main thread only.</summary>
    public void Replay()
    {
        int n = count;
        count = 0;
        lastTold = null;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref entries[i];
            if (e.Watched is { } watched)
            {
                Transform.QueueWatchedChange(watched);
            }
            else
            {
                e.Told!.TransformMoved();
            }
            e = default;
        }
    }

    /// <summary>Notes the log holds without growing.</summary>
    public int Capacity => entries.Length;

    /// <summary>Makes room for <paramref name="notes"/> notes, so recording that many allocates nothing.</summary>
    public void EnsureCapacity(int notes)
    {
        if (entries.Length < notes)
        {
            Array.Resize(ref entries, notes);
        }
    }

    internal void AddWatched(Transform transform) => Add(new Entry { Watched = transform });

    // A listener told again before the replay has nothing more to learn (see ITransformMoveListener): a unit's
    // renderers share a group, and a moved root would otherwise note the group once per renderer.
    internal void AddTold(ITransformMoveListener listener)
    {
        if (ReferenceEquals(listener, lastTold))
        {
            return;
        }
        lastTold = listener;
        Add(new Entry { Told = listener });
    }

    // The listener of the last told note kept (none after a replay).
    private ITransformMoveListener? lastTold;

    private void Add(Entry entry)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
        }
        entries[count++] = entry;
    }
}
