namespace Sorvik.Engine.Core;

/// <summary>An asynchronous request (scene load or resource load) polled by the caller.</summary>
public abstract class AsyncOperation
{
    /// <summary>True once the request completed (successfully or not).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0 to 1.</summary>
    public float Progress => IsDone ? 1f : 0.5f;

    /// <summary>Raised once when the request completes.</summary>
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        // Each callback on its own, so one that fails neither hides the others nor the requests after it.
        Listeners.Raise(Completed, this, "completion callback");
    }
}

/// <summary>A pending scene load or unload.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode, Scene? unload)
    {
        BuildIndex = buildIndex;
        Mode = mode;
        SceneToUnload = unload;
    }

    public int BuildIndex { get; }

    public LoadSceneMode Mode { get; }

    internal Scene? SceneToUnload { get; }

    // A scene made by its own builder instead of a build-list entry (a content bundle's scene).
    internal string? SceneName { get; init; }

    internal string? ScenePath { get; init; }

    internal Action<Scene>? Builder { get; init; }

    /// <summary>The loaded scene, once done; null for an unload or a failed load.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Error text when the load failed.</summary>
    public string? Error { get; internal set; }
}
