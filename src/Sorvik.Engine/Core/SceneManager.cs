using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>
/// Scenes by build index. A build scene is made by code (a builder that creates its objects) or read from
/// a scene file. Loads are asynchronous: a request completes at the start of the next frame, when the
/// old scenes are unloaded (single mode), the new one is built, its objects wake, and
/// <see cref="SceneLoaded"/> is raised.
/// </summary>
public static class SceneManager
{
    private sealed record BuildEntry(string Name, Action<Scene> Build);

    private static readonly Dictionary<int, BuildEntry> buildScenes = new();
    private static readonly List<Scene> loaded = new();
    private static readonly List<SceneLoadOperation> pending = new();
    private static Scene persistent = NewPersistentScene();
    private static Scene? active;
    private static Scene? building;
    // Kept across runtime resets: each holder registers once, from its static constructor.
    private static readonly List<Action> unloadCleanups = new();

    static SceneManager()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Raised after a scene finished loading, with the load mode.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded and its objects destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Registers a clean-up that runs after every scene unload, once the scene's objects are destroyed and before
    /// <see cref="SceneUnloaded"/>: a process-wide holder (a pool, a scratch buffer, a registry) lets go there of
    /// what it keeps of the unloaded scene, so nothing of it stays reachable. Unlike the scene events, the list is
    /// kept across runtime resets, since a holder registers from its static constructor, which runs once.
    /// </summary>
    public static void RegisterUnloadCleanup(Action cleanup)
    {
        ArgumentNullException.ThrowIfNull(cleanup);
        lock (unloadCleanups)
        {
            unloadCleanups.Add(cleanup);
        }
    }

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects go into.</summary>
    public static Scene ActiveScene => active ??= CreateUntitledScene();

    /// <summary>
    /// Build index of the level being played: the active scene's, or, while the active scene is one loaded from a
    /// content bundle into a level (it has no build index of its own), that of the last loaded build scene; −1
    /// when there is none.
    /// </summary>
    public static int ActiveLevelBuildIndex
    {
        get
        {
            var scene = ActiveScene;
            if (scene.BuildIndex >= 0 || scene.Path.Length == 0)
            {
                return scene.BuildIndex;
            }
            for (int i = loaded.Count - 1; i >= 0; i--)
            {
                if (loaded[i].BuildIndex >= 0 && loaded[i].IsLoaded)
                {
                    return loaded[i].BuildIndex;
                }
            }
            return -1;
        }
    }

    /// <summary>The scene holding objects kept across loads.</summary>
    public static Scene PersistentScene => persistent;

    public static int LoadedSceneCount => loaded.Count;

    public static Scene GetSceneAt(int index) => loaded[index];

    /// <summary>Number of scenes in the build list (highest index + 1).</summary>
    public static int BuildSceneCount => buildScenes.Count == 0 ? 0 : buildScenes.Keys.Max() + 1;

    /// <summary>True while a load or unload request is pending.</summary>
    public static bool IsLoading => pending.Count > 0;

    /// <summary>Registers build scene <paramref name="buildIndex"/>, made by <paramref name="build"/>.</summary>
    public static void RegisterBuildScene(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        buildScenes[buildIndex] = new BuildEntry(name, build);
    }

    /// <summary>Registers build scene <paramref name="buildIndex"/>, read from a scene file when it loads.</summary>
    public static void RegisterBuildSceneFile(int buildIndex, string name, string path) =>
        RegisterBuildScene(buildIndex, name, scene => SceneFile.Load(path, scene));

    public static bool HasBuildScene(int buildIndex) => buildScenes.ContainsKey(buildIndex);

    public static string? GetBuildSceneName(int buildIndex) => buildScenes.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>The loaded scene with this build index, or null.</summary>
    public static Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in loaded)
        {
            if (s.BuildIndex == buildIndex)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Requests a load; it completes at the start of the next frame.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(buildIndex, mode, null);
        pending.Add(op);
        return op;
    }

    /// <summary>
    /// Requests a load of a scene that is not in the build list, made by <paramref name="build"/> and known by
    /// <paramref name="path"/> (see <see cref="GetSceneByPath"/>); it completes at the start of the next frame.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name, string path, Action<Scene> build, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(build);
        var op = new SceneLoadOperation(-1, mode, null) { SceneName = name, ScenePath = path, Builder = build };
        pending.Add(op);
        return op;
    }

    /// <summary>The loaded scene loaded under <paramref name="path"/>, or null.</summary>
    public static Scene? GetSceneByPath(string path)
    {
        foreach (var s in loaded)
        {
            if (s.Path.Length > 0 && string.Equals(s.Path, path, StringComparison.Ordinal))
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Requests an unload of a loaded scene.</summary>
    public static SceneLoadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.BuildIndex, LoadSceneMode.Additive, scene);
        pending.Add(op);
        return op;
    }

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, active))
        {
            return;
        }
        var old = active;
        active = scene;
        Listeners.Raise(ActiveSceneChanged, old, scene, "active scene listener");
    }

    /// <summary>Moves a root object (and its hierarchy) into another scene.</summary>
    public static void MoveObjectToScene(SceneObject o, Scene scene)
    {
        if (o.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"Only root objects can move between scenes ('{o.Name}' has a parent).");
        }
        if (ReferenceEquals(o.Scene, scene))
        {
            return;
        }
        o.Scene.RemoveRoot(o);
        scene.AddRoot(o);
    }

    /// <summary>Completes pending requests. Called by the frame loop at the start of a frame.</summary>
    internal static void ProcessPending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var ops = pending.ToArray();
        pending.Clear();
        foreach (var op in ops)
        {
            try
            {
                if (op.SceneToUnload is not null)
                {
                    Unload(op.SceneToUnload);
                }
                else
                {
                    Load(op);
                }
            }
            catch (Exception e)
            {
                // Every request completes, even one whose load threw past the builder's own guard.
                op.Error ??= $"Loading scene {op.BuildIndex} failed: {e.Message}";
                Log.Exception(e, $"scene request {op.BuildIndex}");
            }
            op.Complete();
        }
    }

    internal static Scene SceneForNewObjects() => building ?? ActiveScene;

    internal static void MoveToPersistentScene(EngineObject target)
    {
        SceneObject? o = target switch
        {
            SceneObject so => so,
            Component c => c.Owner,
            _ => null,
        };
        if (o is null || o.IsDestroyed)
        {
            return;
        }
        var root = o.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, o))
        {
            Log.Warning($"Only root objects are kept across loads; keeping the root '{root.Name}' of '{o.Name}'.");
        }
        MoveObjectToScene(root, persistent);
    }

    internal static SceneObject? FindActiveRoot(string name)
    {
        foreach (var s in loaded)
        {
            foreach (var o in s.GetRootObjects())
            {
                if (o.Name == name && o.ActiveInHierarchy)
                {
                    return o;
                }
            }
        }
        foreach (var o in persistent.GetRootObjects())
        {
            if (o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    private static void Load(SceneLoadOperation op)
    {
        BuildEntry? entry = op.Builder is not null ? new BuildEntry(op.SceneName ?? "", op.Builder) : null;
        if (entry is null && !buildScenes.TryGetValue(op.BuildIndex, out entry))
        {
            op.Error = $"Scene with build index {op.BuildIndex} is not in the build list.";
            Log.Error(op.Error);
            return;
        }
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
            {
                Unload(s);
            }
        }
        var scene = new Scene(entry.Name, op.BuildIndex) { IsLoading = true, Path = op.ScenePath ?? "" };
        loaded.Add(scene);
        var previous = active;
        if (op.Mode == LoadSceneMode.Single || previous is null || !previous.IsLoaded)
        {
            active = scene;
        }
        // Objects made by the builder wake together once it is done, as if read from a file.
        World.BeginConstruction();
        building = scene;
        try
        {
            entry.Build(scene);
        }
        catch (Exception e)
        {
            op.Error = $"Building scene '{entry.Name}' failed: {e.Message}";
            Log.Exception(e, $"scene '{entry.Name}'");
        }
        finally
        {
            // Objects made while the new scene wakes (in Awake and OnEnable) belong to it too.
            World.EndConstruction();
            building = null;
        }
        scene.IsLoading = false;
        scene.IsLoaded = true;
        op.Scene = scene;
        if (ReferenceEquals(active, scene))
        {
            Time.LevelLoadTime = Time.GameTime;
            if (!ReferenceEquals(previous, scene))
            {
                Listeners.Raise(ActiveSceneChanged, previous, scene, "active scene listener");
            }
        }
        Listeners.Raise(SceneLoaded, scene, op.Mode, $"scene loaded listener ({scene.Name})");
    }

    private static void Unload(Scene scene)
    {
        if (!loaded.Remove(scene))
        {
            return;
        }
        scene.IsUnloading = true;
        try
        {
            foreach (var o in scene.GetRootObjects())
            {
                World.DestroyNow(o);
            }
        }
        finally
        {
            scene.IsUnloading = false;
        }
        scene.IsLoaded = false;
        if (ReferenceEquals(active, scene))
        {
            active = loaded.Count > 0 ? loaded[0] : null;
        }
        RunUnloadCleanups(scene);
        Listeners.Raise(SceneUnloaded, scene, $"scene unloaded listener ({scene.Name})");
    }

    private static void RunUnloadCleanups(Scene scene)
    {
        Action[] cleanups;
        lock (unloadCleanups)
        {
            cleanups = unloadCleanups.ToArray();
        }
        foreach (var cleanup in cleanups)
        {
            try
            {
                cleanup();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"scene unload clean-up ({scene.Name})");
            }
        }
    }

    private static Scene CreateUntitledScene()
    {
        var scene = new Scene("Untitled", -1) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    private static Scene NewPersistentScene() => new("DontDestroyOnLoad", -1) { IsLoaded = true, IsPersistent = true };

    private static void ResetState()
    {
        buildScenes.Clear();
        loaded.Clear();
        pending.Clear();
        persistent = NewPersistentScene();
        active = null;
        building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
