using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>A pending named-resource load. <see cref="Asset"/> is null when nothing is registered at the path.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public object? Asset { get; internal set; }
}

/// <summary>
/// Named resources (templates, data) registered by path, as the game's content tables provide them.
/// Asynchronous loads complete at the start of the next frame.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> registry = new(StringComparer.Ordinal);
    private static readonly List<ResourceRequest> pending = new();

    static Resources()
    {
        EngineRuntime.RegisterReset(() =>
        {
            registry.Clear();
            pending.Clear();
            lazy.Clear();
        });
    }

    /// <summary>Registers an asset under a path; a later registration replaces it.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        registry[path] = () => asset;
        lazy.Remove(path);
    }

    /// <summary>
    /// Registers an asset made on first load. <see cref="ReleaseUnreferenced"/> lets go of the made asset; it
    /// lives on while anything else holds it, and is made again by the next load once it is gone.
    /// </summary>
    public static void RegisterLazy(string path, Func<object> factory)
    {
        var cached = new LazyAsset(factory);
        lazy[path] = cached;
        registry[path] = cached.Get;
    }

    private static readonly Dictionary<string, LazyAsset> lazy = new(StringComparer.Ordinal);

    /// <summary>
    /// Stops holding every lazily made asset (see <see cref="RegisterLazy"/>); returns how many were held. Those
    /// nothing else refers to are freed by the next collection. Called by <see cref="Application.UnloadUnusedAssets"/>.
    /// </summary>
    internal static int ReleaseUnreferenced()
    {
        int released = 0;
        foreach (var asset in lazy.Values)
        {
            if (asset.Release()) released++;
        }
        return released;
    }

    private sealed class LazyAsset(Func<object> factory)
    {
        private object? held;
        private WeakReference<object>? released;

        public object Get()
        {
            if (held is not null) return held;
            if (released is not null && released.TryGetTarget(out var alive))
            {
                held = alive;
            }
            else
            {
                held = factory();
            }
            released = null;
            return held;
        }

        public bool Release()
        {
            if (held is null) return false;
            released = new WeakReference<object>(held);
            held = null;
            return true;
        }
    }

    public static bool Unregister(string path)
    {
        lazy.Remove(path);
        return registry.Remove(path);
    }

    public static bool Exists(string path) => registry.ContainsKey(path);

    /// <summary>Loads now; null when nothing is registered.</summary>
    public static object? Load(string path) => registry.TryGetValue(path, out var f) ? f() : null;

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Starts a load that completes at the start of the next frame.</summary>
    public static ResourceRequest LoadAsync(string path)
    {
        var request = new ResourceRequest(path);
        pending.Add(request);
        return request;
    }

    internal static void ProcessPending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var requests = pending.ToArray();
        pending.Clear();
        foreach (var r in requests)
        {
            try
            {
                r.Asset = Load(r.Path);
            }
            catch (Exception e)
            {
                // A failing factory leaves this request empty; the others of the frame still complete.
                Log.Exception(e, $"resource '{r.Path}'");
            }
            r.Complete();
        }
    }
}
