using System.Collections.Concurrent;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// A graphics-card copy of a mesh or texture, made by the window host. CPU objects hold one of these; when the
/// CPU object is released or collected the copy goes on <see cref="Pending"/>, and the host frees it on the
/// main thread (the graphics context is not usable from the finaliser thread).
/// </summary>
internal abstract class NativeResource
{
    private static readonly ConcurrentQueue<NativeResource> pending = new();

    /// <summary>The CPU version the copy was made from.</summary>
    public int UploadedVersion;

    /// <summary>Frees the graphics-card copy. Main thread, live window only.</summary>
    public abstract void Free();

    /// <summary>Queues a copy for freeing on the main thread.</summary>
    public static void Release(NativeResource? resource)
    {
        if (resource is not null)
        {
            pending.Enqueue(resource);
        }
    }

    /// <summary>Frees every queued copy (the window host calls this once per frame).</summary>
    public static void FreePending()
    {
        while (pending.TryDequeue(out var r))
        {
            r.Free();
        }
    }

    /// <summary>Drops queued copies without freeing them (the window and its context are gone).</summary>
    public static void Forget() => pending.Clear();
}
