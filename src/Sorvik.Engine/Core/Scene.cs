namespace Sorvik.Engine.Core;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (persistent objects stay), then load.</summary>
    Single = 0,
    /// <summary>Load beside the scenes already loaded.</summary>
    Additive = 1,
}

/// <summary>A loaded scene: its root objects, build index, name and handle.</summary>
public sealed class Scene
{
    private static int nextHandle = 1;
    // Room for a small scene's roots from the start: an object passing through the root level (a pooled decal
    // placed in world space, then parented) must not grow the list in the middle of a battle.
    private readonly List<SceneObject> roots = new(64);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = nextHandle++;
    }

    /// <summary>Unique number of this load of the scene.</summary>
    public int Handle { get; }

    /// <summary>Index in the build list; -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public string Name { get; }

    /// <summary>The path a content bundle's scene was loaded under; empty for build-list scenes.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>True from the end of its load until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>False for the scene that holds persistent objects and for unloaded scenes.</summary>
    public bool IsValid => !IsPersistent && (IsLoaded || IsLoading);

    internal bool IsLoading { get; set; }

    /// <summary>True while the scene's objects are being destroyed by its unload (their disable and destroy callbacks run then).</summary>
    public bool IsUnloading { get; internal set; }

    internal bool IsPersistent { get; init; }

    public int RootCount => roots.Count;

    /// <summary>Copies the root objects into <paramref name="results"/>.</summary>
    public void GetRootObjects(List<SceneObject> results) => results.AddRange(roots);

    public List<SceneObject> GetRootObjects() => new(roots);

    /// <summary>
    /// Room for <paramref name="more"/> roots beyond those held now: objects that leave their parents later (a
    /// dropped weapon, a knocked-off helmet) join the roots without growing the list then.
    /// </summary>
    public void ReserveRoots(int more)
    {
        if (more > 0)
        {
            roots.EnsureCapacity(roots.Count + more);
        }
    }

    internal void AddRoot(SceneObject o)
    {
        roots.Add(o);
        o.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject o)
    {
        // PERF: a new object is a root until it is parented, so it sits at the end: search from there, by
        // reference (a scene of many roots made every parenting a full scan through the equality override).
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(roots[i], o))
            {
                roots.RemoveAt(i);
                return;
            }
        }
    }

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (roots.Remove(o))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        }
    }

    public override string ToString() => $"{Name} (#{BuildIndex}, handle {Handle})";
}
