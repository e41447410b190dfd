using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// Every unit component made, so battle-wide questions (which teams still stand) need no walk of the loaded
// scenes' hierarchies (a unit is some ninety objects).
public sealed partial class AI
{
    private static readonly List<AI> createdUnits = new();

    public AI()
    {
        createdUnits.Add(this);
    }

    /// <summary>
    /// Appends the units on active objects of the loaded scenes: the set a walk of the loaded scenes finds, in the
    /// order they were made (not the walk's order). Forgets destroyed units on the way.
    /// </summary>
    public static void CollectLoaded(List<AI> results)
    {
        ForgetDestroyed();
        for (int i = 0; i < createdUnits.Count; i++)
        {
            if (IsLoaded(createdUnits[i]))
            {
                results.Add(createdUnits[i]);
            }
        }
    }

    /// <summary>
    /// How many units <see cref="CollectLoaded"/> would give, counted up to <paramref name="atMost"/> (the count
    /// stops there). PERF: no list, and no more units visited than the answer needs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static int CountLoaded(int atMost)
    {
        int count = 0;
        for (int i = 0; i < createdUnits.Count && count < atMost; i++)
        {
            if (IsLoadedUnit(createdUnits[i]))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>A unit <see cref="CollectLoaded"/> would give: not destroyed, on an active object of a loaded scene.</summary>
    public static bool IsLoadedUnit(AI unit) => !unit.IsDestroyed && IsLoaded(unit);

    private static void ForgetDestroyed()
    {
        for (int i = createdUnits.Count - 1; i >= 0; i--)
        {
            if (createdUnits[i].IsDestroyed)
            {
                createdUnits[i] = createdUnits[^1];
                createdUnits.RemoveAt(createdUnits.Count - 1);
            }
        }
    }

    private static bool IsLoaded(AI unit)
    {
        var o = unit.SceneObject;
        return o.ActiveInHierarchy && IsLoadedScene(o.Scene);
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
