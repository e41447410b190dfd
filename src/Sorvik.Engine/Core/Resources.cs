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
        });
    }

    /// <summary>Registers an asset under a path; a later registration replaces it.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        registry[path] = () => asset;
    }

    /// <summary>Registers an asset made on first load.</summary>
    public static void RegisterLazy(string path, Func<object> factory)
    {
        object? made = null;
        registry[path] = () => made ??= factory();
    }

    public static bool Unregister(string path) => registry.Remove(path);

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
