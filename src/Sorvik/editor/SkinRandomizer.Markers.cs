using Sorvik.Combat;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

public sealed partial class SkinRandomizer
{
    // Temporary collections of the walks, shared by every randomizer (main thread only). A walk rents what it
    // needs and returns it in a finally block, so a failed walk does not leak them. Sets compare by reference:
    // engine objects compare equal to null once destroyed.
    private static readonly Stack<HashSet<SkinRandomizer>> randomizerSets = new();
    private static readonly Stack<List<Transform>> lists = new();
    private static readonly Stack<HashSet<Transform>> transformSets = new();

    static SkinRandomizer()
    {
        EngineRuntime.RegisterReset(ResetPools);
    }

    /// <summary>Unmarks every choice of the tree, then switches off this randomizer's own choices (nested choices keep their active state). Detached parts are untouched.</summary>
    public void DisableAll()
    {
        if (items is null)
        {
            return;
        }
        var visited = RentRandomizerSet();
        try
        {
            ClearSelectionMarkers(visited);
            foreach (var category in items)
            {
                if (category?.objs is null)
                {
                    continue;
                }
                foreach (var choice in category.objs)
                {
                    if (IsAvailable(choice))
                    {
                        choice!.SceneObject.SetActive(false);
                    }
                }
            }
        }
        finally
        {
            Return(visited);
        }
    }

    /// <summary>Unless the choice is missing or detached: unmarks it and clears the marks of the randomizer it carries.</summary>
    public static void ClearChoiceSelectionTree(Transform? choice, HashSet<SkinRandomizer> visited)
    {
        if (!IsAvailable(choice))
        {
            return;
        }
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, false);
        choice!.SceneObject.GetComponent<SkinRandomizer>()?.ClearSelectionMarkers(visited);
    }

    /// <summary>Once per randomizer of the walk: <see cref="ClearChoiceSelectionTree"/> on every choice of every category.</summary>
    public void ClearSelectionMarkers(HashSet<SkinRandomizer> visited)
    {
        if (!visited.Add(this) || items is null)
        {
            return;
        }
        foreach (var category in items)
        {
            if (category?.objs is null)
            {
                continue;
            }
            foreach (var choice in category.objs)
            {
                ClearChoiceSelectionTree(choice, visited);
            }
        }
    }

    /// <summary>Unmarks (with its subtree) and switches off every present, not detached choice of this randomizer's categories.</summary>
    public void ResetDirectChoices(HashSet<SkinRandomizer> visited)
    {
        if (items is null)
        {
            return;
        }
        foreach (var category in items)
        {
            if (category?.objs is null)
            {
                continue;
            }
            foreach (var choice in category.objs)
            {
                if (!IsAvailable(choice))
                {
                    continue;
                }
                ClearChoiceSelectionTree(choice, visited);
                choice!.SceneObject.SetActive(false);
            }
        }
    }

    private static HashSet<SkinRandomizer> RentRandomizerSet() => randomizerSets.Count > 0 ? randomizerSets.Pop() : new HashSet<SkinRandomizer>(ReferenceEqualityComparer.Instance);

    private static List<Transform> RentList() => lists.Count > 0 ? lists.Pop() : new List<Transform>();

    private static HashSet<Transform> RentTransformSet() => transformSets.Count > 0 ? transformSets.Pop() : new HashSet<Transform>(ReferenceEqualityComparer.Instance);

    private static void Return(HashSet<SkinRandomizer> set)
    {
        set.Clear();
        randomizerSets.Push(set);
    }

    private static void Return(List<Transform> list)
    {
        list.Clear();
        lists.Push(list);
    }

    private static void Return(HashSet<Transform> set)
    {
        set.Clear();
        transformSets.Push(set);
    }

    private static void ResetPools()
    {
        randomizerSets.Clear();
        lists.Clear();
        transformSets.Clear();
    }
}
