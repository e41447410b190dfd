using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// An effect scaler that a toy-army change reaches: each kind keeps its own registry, joined at the first enable
/// and left at destroy (a disabled pooled effect stays in it), and <see cref="RefreshAll"/> brings every member to
/// the present state. A derived kind registers <see cref="ResetStatics"/> with the runtime reset. Main thread only.
/// </summary>
public abstract class ToyArmyScaleRegistry<TSelf> : Component where TSelf : ToyArmyScaleRegistry<TSelf>
{
    private static readonly List<TSelf> active = new();
    private static readonly Predicate<TSelf> isGone = static s => s is null || !s;

    private bool registered;

    /// <summary>Drops destroyed members, then refreshes each.</summary>
    public static void RefreshAll()
    {
        active.RemoveAll(isGone);
        for (int i = 0; i < active.Count; i++)
        {
            active[i].Refresh();
        }
    }

    /// <summary>Forgets every registered member.</summary>
    public static void ResetStatics()
    {
        foreach (var s in active)
        {
            if (s is not null)
            {
                s.registered = false;
            }
        }
        active.Clear();
    }

    /// <summary>Brings this member to the present toy-army state.</summary>
    protected abstract void Refresh();

    /// <summary>Joins the registry, once; a derived kind refreshes after this as it needs.</summary>
    protected override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            active.Add((TSelf)this);
        }
    }

    protected override void OnDestroy()
    {
        registered = false;
        active.Remove((TSelf)this);
    }
}
