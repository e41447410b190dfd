using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Bundles;

/// <summary>Where content bundles come from: the file reader by default; tests put in their own.</summary>
public interface IContentBundlePlatform
{
    /// <summary>Starts loading the bundle file at <paramref name="path"/>; the request is polled once per frame.</summary>
    ContentBundleRequest LoadFromFileAsync(string path);
}

/// <summary>Makes the objects of a bundle scene inside the scene being built. The game supplies it; bundles carry no code.</summary>
public interface IBundleSceneReader
{
    void Build(Scene scene, BundleScene data);
}

/// <summary>
/// A bundle load in progress: <see cref="IsDone"/> turns true once (from any thread); then <see cref="Bundle"/> is the
/// loaded bundle, or null with <see cref="Error"/> saying why. Poll it from the main thread.
/// </summary>
public sealed class ContentBundleRequest
{
    private volatile bool done;
    private ContentBundle? bundle;
    private string? error;

    /// <summary>A request that is finished at once.</summary>
    public static ContentBundleRequest Finished(ContentBundle? bundle, string? error = null)
    {
        var r = new ContentBundleRequest();
        r.Finish(bundle, error);
        return r;
    }

    public bool IsDone => done;

    public ContentBundle? Bundle => done ? bundle : null;

    public string? Error => done ? error : null;

    /// <summary>Completes the request (once; later calls are ignored).</summary>
    public void Finish(ContentBundle? result, string? why = null)
    {
        if (done)
        {
            return;
        }
        bundle = result;
        error = result is null ? why ?? "The bundle could not be read." : null;
        done = true;
    }
}

/// <summary>
/// The loaded content bundles: loading a bundle file on a worker thread (the file is read and validated in full
/// there, and a bundle that fails any check yields no bundle), the lookup of assets over every loaded assets bundle,
/// and the additive load of a bundle scene by its path. Main thread only, except the worker's read.
/// </summary>
public static class ContentBundles
{
    private static readonly List<ContentBundle> loaded = new();

    static ContentBundles()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The platform that reads bundle files.</summary>
    public static IContentBundlePlatform Platform { get; set; } = FilePlatform.Instance;

    /// <summary>The reader that makes a bundle scene's objects; set by the game before it loads a bundle scene.</summary>
    public static IBundleSceneReader? SceneReader { get; set; }

    /// <summary>Bundles loaded and not yet unloaded.</summary>
    public static IReadOnlyList<ContentBundle> Loaded
    {
        get
        {
            AdoptFinished();
            return loaded;
        }
    }

    /// <summary>Starts loading the bundle file at <paramref name="path"/>.</summary>
    public static ContentBundleRequest LoadFromFileAsync(string path)
    {
        var request = Platform.LoadFromFileAsync(path);
        return new TrackedRequest(request).Request;
    }

    /// <summary>
    /// Starts loading the scene stored under <paramref name="scenePath"/> in a loaded scenes bundle. Null when no
    /// loaded bundle holds that path; throws when the game has set no scene reader.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string scenePath, LoadSceneMode mode)
    {
        var reader = SceneReader ?? throw new InvalidOperationException("No bundle scene reader is set.");
        AdoptFinished();
        foreach (var b in loaded)
        {
            if (b.Kind == ContentBundleKind.Scenes && b.TryGetScene(scenePath, out var data))
            {
                return SceneManager.LoadSceneAsync(data.Name, scenePath, scene => reader.Build(scene, data), mode);
            }
        }
        return null;
    }

    /// <summary>The mesh named <paramref name="name"/> in the loaded assets bundles (first loaded first).</summary>
    public static bool TryGetMesh(string name, out Mesh mesh, out BundleMeshData data)
    {
        foreach (var b in loaded)
        {
            if (b.Kind == ContentBundleKind.Assets && b.TryGetMeshData(name, out data) && b.TryGetMesh(name, out mesh))
            {
                return true;
            }
        }
        mesh = null!;
        data = null!;
        return false;
    }

    /// <summary>The texture named <paramref name="name"/> in the loaded assets bundles.</summary>
    public static bool TryGetTexture(string name, out Texture2D texture)
    {
        foreach (var b in loaded)
        {
            if (b.Kind == ContentBundleKind.Assets && b.TryGetTexture(name, out texture))
            {
                return true;
            }
        }
        texture = null!;
        return false;
    }

    /// <summary>The sound named <paramref name="name"/> in the loaded assets bundles.</summary>
    public static bool TryGetSound(string name, out AudioClip clip)
    {
        foreach (var b in loaded)
        {
            if (b.Kind == ContentBundleKind.Assets && b.TryGetSound(name, out clip))
            {
                return true;
            }
        }
        clip = null!;
        return false;
    }

    /// <summary>Keeps a bundle in the loaded list (done for every bundle a request yields, when it is first seen done).</summary>
    internal static void Track(ContentBundle bundle)
    {
        if (!bundle.IsUnloaded && !loaded.Contains(bundle))
        {
            loaded.Add(bundle);
        }
    }

    internal static void Forget(ContentBundle bundle) => loaded.Remove(bundle);

    // Requests a worker may finish between two polls: a lookup takes in those already done, so a caller that saw its
    // request done before this frame's poll still finds the bundle.
    private static readonly List<TrackedRequest> pending = new();

    private static void AdoptFinished()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            pending[i].PollNow();
        }
    }

    private static void ResetState()
    {
        loaded.Clear();
        pending.Clear();
        Platform = FilePlatform.Instance;
        SceneReader = null;
    }

    // Registers the bundle of a request in the main thread's list at the first poll that sees it done.
    private sealed class TrackedRequest
    {
        public TrackedRequest(ContentBundleRequest inner)
        {
            Request = inner;
            if (inner.IsDone)
            {
                Adopt();
            }
            else
            {
                poll = Poll;
                pending.Add(this);
                FrameLoop.Append(FrameSteps.Update, poll);
            }
        }

        private Action? poll;

        public ContentBundleRequest Request { get; }

        public void PollNow() => Poll();

        private void Poll()
        {
            if (Request.IsDone && poll is { } step)
            {
                poll = null;
                pending.Remove(this);
                FrameLoop.Detach(FrameSteps.Update, step);
                Adopt();
            }
        }

        private void Adopt()
        {
            if (Request.Bundle is { } b)
            {
                Track(b);
            }
            else if (Request.Error is { } e)
            {
                Log.Warning("Content bundle not loaded: " + e);
            }
        }
    }

    /// <summary>Reads bundle files from disk on a worker thread.</summary>
    private sealed class FilePlatform : IContentBundlePlatform
    {
        public static readonly FilePlatform Instance = new();

        public ContentBundleRequest LoadFromFileAsync(string path)
        {
            var request = new ContentBundleRequest();
            Task.Run(() =>
            {
                try
                {
                    request.Finish(ContentBundleReader.ReadFile(path));
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
                    or System.Text.Json.JsonException or ArgumentException or NotSupportedException or OverflowException)
                {
                    request.Finish(null, e.Message);
                }
                catch (Exception e)
                {
                    // Nothing a bundle file holds may end the game: any other fault yields no bundle too.
                    request.Finish(null, e.GetType().Name + ": " + e.Message);
                }
            });
            return request;
        }
    }
}
