using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// Every unit component made, so battle-wide questions (which teams still stand) need no walk of the loaded
// scenes' hierarchies (a unit is some ninety objects).
public sealed partial class AI
{
    private static readonly List<AI> made = new();

    public AI()
    {
        made.Add(this);
    }

    /// <summary>
    /// Appends the units on active objects of the loaded scenes: the set a walk of the loaded scenes finds, in the
    /// order they were made (not the walk's order). Forgets destroyed units on the way.
    /// </summary>
    public static void CollectLoaded(List<AI> results)
    {
        for (int i = made.Count - 1; i >= 0; i--)
        {
            if (made[i].IsDestroyed)
            {
                made[i] = made[^1];
                made.RemoveAt(made.Count - 1);
            }
        }
        for (int i = 0; i < made.Count; i++)
        {
            var o = made[i].SceneObject;
            if (o.ActiveInHierarchy && IsLoadedScene(o.Scene))
            {
                results.Add(made[i]);
            }
        }
    }

    private static bool IsLoadedScene(Scene? scene)
    {
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            if (ReferenceEquals(SceneManager.GetSceneAt(s), scene))
            {
                return true;
            }
        }
        return false;
    }
}
