using System.Numerics;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.Engine.Core;

/// <summary>
/// What a <see cref="TransformReadJob"/> sees of one listed transform: whether it still exists, its local values
/// and its local-to-world matrix. Nothing is written: the world matrix is composed from the local values up the
/// parent chain (bit for bit what <see cref="Transform.LocalToWorldMatrix"/> answers) without touching the
/// transforms' cached world poses, which are not safe to fill from several threads.
/// </summary>
public readonly struct TransformReader
{
    private readonly Transform transform;

    internal TransformReader(Transform transform) => this.transform = transform;

    /// <summary>False once the transform was destroyed.</summary>
    public bool Exists => EngineObject.Exists(transform);

    public Vector3 LocalPosition => transform.LocalPosition;

    public Quaternion LocalRotation => transform.LocalRotation;

    public Vector3 LocalScale => transform.LocalScale;

    /// <summary>The local-to-world matrix, composed from the local values of the transform and its ancestors.</summary>
    public Matrix4x4 LocalToWorldMatrix => World(transform);

    private static Matrix4x4 World(Transform t)
    {
        var local = Transform.LocalMatrix(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return t.Parent is { } parent ? local * World(parent) : local;
    }
}

/// <summary>
/// What a <see cref="TransformWriteJob"/> may do to one listed transform: read its local values and set them,
/// each setter storing and marking what the transform's own setter would.
/// </summary>
public readonly struct TransformWriter
{
    private readonly Transform transform;

    internal TransformWriter(Transform transform) => this.transform = transform;

    /// <summary>False once the transform was destroyed.</summary>
    public bool Exists => EngineObject.Exists(transform);

    public Vector3 LocalPosition
    {
        get => transform.LocalPosition;
        set => transform.LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => transform.LocalRotation;
        set => transform.LocalRotation = value;
    }

    public Vector3 LocalScale
    {
        get => transform.LocalScale;
        set => transform.LocalScale = value;
    }

    /// <summary>Sets the local position and rotation in one write (see <see cref="Transform.SetLocalPositionAndRotation"/>).</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) =>
        transform.SetLocalPositionAndRotation(position, rotation);
}

/// <summary>
/// A read-only job over a <see cref="TransformAccessList"/>: <see cref="Execute"/> runs once for every entry, in
/// chunks of <see cref="EntriesPerChunk"/> entries spread over a worker pool, and may write only its own per-entry
/// data. Made once and run as often as needed: a run allocates nothing. Nothing may write the listed transforms
/// (or their ancestors) while it runs, which holds when it is run from the main thread as the pool's one job.
/// </summary>
public abstract class TransformReadJob
{
    /// <summary>Entries one chunk of the job reads.</summary>
    public const int EntriesPerChunk = 64;

    private readonly Action<int> chunkBody;
    private TransformAccessList? running;

    protected TransformReadJob() => chunkBody = RunChunk;

    /// <summary>
    /// Runs the job over every entry of <paramref name="list"/> on <paramref name="pool"/> and returns when every
    /// entry was read. A failure is raised as the pool raises it (<see cref="WorkerJobException"/>, the lowest
    /// failing chunk). Main thread only.
    /// </summary>
    public void Run(TransformAccessList list, WorkerPool pool, string job = "transform read")
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(pool);
        running = list;
        try
        {
            pool.Run((list.Count + EntriesPerChunk - 1) / EntriesPerChunk, chunkBody, job);
        }
        finally
        {
            running = null;
        }
    }

    /// <summary>Reads entry <paramref name="index"/> of the list, whose transform is <paramref name="transform"/>.</summary>
    protected abstract void Execute(int index, TransformReader transform);

    private void RunChunk(int chunk)
    {
        var list = running!;
        int end = Math.Min(list.Count, (chunk + 1) * EntriesPerChunk);
        for (int i = chunk * EntriesPerChunk; i < end; i++)
        {
            Execute(i, new TransformReader(list.TransformAt(i)));
        }
    }
}

/// <summary>
/// A writing job over a <see cref="TransformAccessList"/>: <see cref="Execute"/> runs once for every entry and
/// may set that entry's transform through its <see cref="TransformWriter"/>. The entries are written by write
/// group, every entry below one top root by one thread (no two threads ever write into one tree, whose dirty
/// marks, change stamps and walk order are kept without locks), <see cref="TransformRootWrites.RootsPerChunk"/>
/// groups to a chunk. What the writes tell the transforms' consumers (watched changes, move listeners) is
/// recorded per chunk and told on the main thread afterwards, in group order. The local and world poses come out
/// as the same writes made one after another on the main thread leave them. Made once and run as often as
/// needed: a run allocates nothing once its move logs have grown to their size.
/// </summary>
public abstract class TransformWriteJob
{
    private readonly TransformRootWrites writes = new();
    private readonly Action<int> groupBody;
    private TransformAccessList? running;

    protected TransformWriteJob() => groupBody = WriteGroup;

    /// <summary>
    /// Runs the job over every entry of <paramref name="list"/> on <paramref name="pool"/>, first filing the
    /// entries again by top root if any hierarchy changed since the last run, and returns when every entry was
    /// written and every consumer told. A failure is raised as the pool raises it, after what was written has
    /// been told. Main thread only.
    /// </summary>
    public void Run(TransformAccessList list, WorkerPool pool, string job = "transform write")
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(pool);
        list.PrepareGroups(pool);
        running = list;
        try
        {
            writes.Run(pool, list.GroupCount, groupBody, job);
        }
        finally
        {
            running = null;
        }
    }

    /// <summary>
    /// Writes entry <paramref name="index"/> of the list through <paramref name="transform"/>. It may read its own
    /// per-entry data and data no entry writes, and must touch no transform but its own.
    /// </summary>
    protected abstract void Execute(int index, TransformWriter transform);

    private void WriteGroup(int group)
    {
        var list = running!;
        for (int i = list.GroupHead(group); i >= 0; i = list.NextInGroup(i))
        {
            Execute(i, new TransformWriter(list.TransformAt(i)));
        }
    }
}
