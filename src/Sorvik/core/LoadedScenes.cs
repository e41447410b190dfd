using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Searches of the loaded scenes for set-up and scene-change code: objects by name and components by kind.
/// They walk every hierarchy, so they are not for per-frame use. Main thread only.
/// </summary>
public static class LoadedScenes
{
    private static readonly List<SceneObject> roots = new();

    /// <summary>
    /// The first object named <paramref name="name"/> that is active in the hierarchy, in the loaded scenes and then
    /// among the objects kept across loads (roots in order, depth first); null when there is none.
    /// </summary>
    public static SceneObject? FindActiveObject(string name)
    {
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            var found = FindActiveIn(SceneManager.GetSceneAt(s), name);
            if (found is not null)
            {
                return found;
            }
        }
        return FindActiveIn(SceneManager.PersistentScene, name);
    }

    /// <summary>Appends every component of kind <typeparamref name="T"/> in the loaded scenes (not the objects kept across loads) to <paramref name="results"/>.</summary>
    public static void CollectComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
        roots.Clear();
    }

    /// <summary>The first component of kind <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public static T? FindComponent<T>(bool includeInactive) where T : class
    {
        try
        {
            for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
            {
                roots.Clear();
                SceneManager.GetSceneAt(s).GetRootObjects(roots);
                for (int i = 0; i < roots.Count; i++)
                {
                    var found = roots[i].GetComponentInChildren<T>(includeInactive);
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }
            return null;
        }
        finally
        {
            roots.Clear();
        }
    }

    private static SceneObject? FindActiveIn(Scene scene, string name)
    {
        var list = scene.GetRootObjects();
        for (int i = 0; i < list.Count; i++)
        {
            var found = FindActiveBelow(list[i], name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActiveBelow(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActiveBelow(children[i].SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
