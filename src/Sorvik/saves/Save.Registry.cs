using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// Every save component made so far, so the battle snapshot finds the placed objects without walking the
/// whole hierarchy of the loaded scenes (a unit is some ninety objects). <see cref="CollectLive"/> answers
/// exactly what a depth-first search of the loaded scenes would, in the same order.
/// </summary>
public partial class Save
{
    private static readonly List<Save> createdSaves = new();
    private static readonly Dictionary<Scene, int> sceneOrder = new();
    private static readonly Dictionary<SceneObject, int> rootOrder = new();
    private static readonly List<SceneObject> rootScratch = new();
    private static readonly List<Keyed> keyed = new();
    // Live saves on active roots by their root; null where a root holds several.
    private static readonly Dictionary<SceneObject, Save?> byRoot = new(ReferenceEqualityComparer.Instance);

    static Save()
    {
        // The saves of an unloaded level were destroyed with it: forgotten at once, not at the next snapshot.
        SceneManager.RegisterUnloadCleanup(static () => createdSaves.RemoveAll(static s => s.IsDestroyed));
        EngineRuntime.RegisterReset(createdSaves.Clear);
    }

    public Save()
    {
        createdSaves.Add(this);
    }

    /// <summary>Where a live save component stands in a depth-first walk of the loaded scenes.</summary>
    private readonly record struct Keyed(Save Save, int Scene, int Root, int[]? Path, int Component);

    /// <summary>
    /// Appends the save components on active objects of the loaded scenes, in the order of a depth-first
    /// walk of each loaded scene's roots (as <c>LoadedScenes.CollectComponents</c> gives them).
    /// </summary>
    public static void CollectLive(List<Save> results)
    {
        if (AllLiveOnRoots())
        {
            CollectFromRoots(results);
            return;
        }
        sceneOrder.Clear();
        rootOrder.Clear();
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            var scene = SceneManager.GetSceneAt(s);
            sceneOrder.TryAdd(scene, s);
            rootScratch.Clear();
            scene.GetRootObjects(rootScratch);
            for (int i = 0; i < rootScratch.Count; i++)
            {
                rootOrder.TryAdd(rootScratch[i], i);
            }
        }
        rootScratch.Clear();
        keyed.Clear();
        // The destroyed ones were forgotten above.
        for (int i = createdSaves.Count - 1; i >= 0; i--)
        {
            var save = createdSaves[i];
            var o = save.SceneObject;
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            var root = o.Transform.Root.SceneObject;
            if (!rootOrder.TryGetValue(root, out int rootIndex) || !sceneOrder.TryGetValue(root.Scene, out int sceneIndex))
            {
                continue;
            }
            keyed.Add(new Keyed(save, sceneIndex, rootIndex, ReferenceEquals(root, o) ? null : PathFromRoot(o.Transform), ComponentIndex(o, save)));
        }
        keyed.Sort(CompareKeys);
        for (int i = 0; i < keyed.Count; i++)
        {
            results.Add(keyed[i].Save);
        }
        keyed.Clear();
        sceneOrder.Clear();
        rootOrder.Clear();
    }

    /// <summary>
    /// Forgets destroyed saves (so the list follows what lives), files the live ones on active objects by their
    /// object, and tells whether every one sits on a root object (placed units and props do); then the
    /// depth-first order is the roots' order.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool AllLiveOnRoots()
    {
        byRoot.Clear();
        bool allOnRoots = true;
        for (int i = createdSaves.Count - 1; i >= 0; i--)
        {
            var save = createdSaves[i];
            if (save.IsDestroyed)
            {
                createdSaves[i] = createdSaves[^1];
                createdSaves.RemoveAt(createdSaves.Count - 1);
                continue;
            }
            var o = save.SceneObject;
            if (!allOnRoots || !o.ActiveInHierarchy)
            {
                continue;
            }
            if (o.Transform.Parent is not null)
            {
                allOnRoots = false;
                byRoot.Clear();
                continue;
            }
            // Several saves on one root are put in component order when they are handed out.
            byRoot[o] = byRoot.ContainsKey(o) ? null : save;
        }
        return allOnRoots;
    }

    /// <summary>
    /// The saves filed by <see cref="AllLiveOnRoots"/>, scene by scene and root by root: what a depth-first walk
    /// finds when no live save sits below a root. PERF: one look-up per root; no sort, no walk of components.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void CollectFromRoots(List<Save> results)
    {
        for (int s = 0; s < SceneManager.LoadedSceneCount && byRoot.Count > 0; s++)
        {
            rootScratch.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(rootScratch);
            for (int i = 0; i < rootScratch.Count; i++)
            {
                var root = rootScratch[i];
                if (!byRoot.Remove(root, out var only))
                {
                    continue;
                }
                if (only is not null)
                {
                    results.Add(only);
                    continue;
                }
                var components = root.Components;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is Save save && !save.IsDestroyed)
                    {
                        results.Add(save);
                    }
                }
            }
        }
        rootScratch.Clear();
        byRoot.Clear();
    }

    private static int ComponentIndex(SceneObject o, Component c)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], c))
            {
                return i;
            }
        }
        return components.Count;
    }

    /// <summary>Sibling indices from below the root down to <paramref name="t"/>.</summary>
    private static int[] PathFromRoot(Transform t)
    {
        int depth = 0;
        for (var x = t; x.Parent is not null; x = x.Parent)
        {
            depth++;
        }
        var path = new int[depth];
        for (var x = t; x.Parent is not null; x = x.Parent)
        {
            path[--depth] = x.GetSiblingIndex();
        }
        return path;
    }

    private static readonly Comparison<Keyed> CompareKeys = (a, b) =>
    {
        int c = a.Scene.CompareTo(b.Scene);
        if (c != 0)
        {
            return c;
        }
        c = a.Root.CompareTo(b.Root);
        if (c != 0)
        {
            return c;
        }
        // Depth first: an object's own components come before its children's; children in sibling order.
        var pa = a.Path ?? [];
        var pb = b.Path ?? [];
        for (int i = 0; i < Math.Min(pa.Length, pb.Length); i++)
        {
            c = pa[i].CompareTo(pb[i]);
            if (c != 0)
            {
                return c;
            }
        }
        c = pa.Length.CompareTo(pb.Length);
        return c != 0 ? c : a.Component.CompareTo(b.Component);
    };
}
