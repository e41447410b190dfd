using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>A target point with its count, used while <see cref="SensorCollection.RemoveNull"/> rebuilds the set.</summary>
public sealed record TPHelper(TargetPoint tp, int count);

/// <summary>
/// The target points inside an authored sensor volume, counted: a target point that enters through several of its
/// colliders is held until it has left through all of them. Authored content adds and removes; nothing else reads it.
/// </summary>
public sealed class SensorCollection : Component
{
    /// <summary>Each held target point and how many times it is inside. Empty at creation.</summary>
    public readonly Dictionary<TargetPoint, int> root_count = new(ReferenceEqualityComparer.Instance);

    private readonly List<TPHelper> survivors = new();

    /// <summary>Counts <paramref name="tp"/> in once more; an absent or destroyed target point is ignored.</summary>
    public void AddTargetPoint(TargetPoint? tp)
    {
        if (!tp)
        {
            return;
        }
        root_count.TryGetValue(tp!, out int count);
        root_count[tp!] = count + 1;
    }

    /// <summary>Counts <paramref name="tp"/> out once; at a count below 1 it is no longer held. Absent, destroyed or unknown ones are ignored.</summary>
    public void RemoveTargetPoint(TargetPoint? tp)
    {
        if (!tp || !root_count.TryGetValue(tp!, out int count))
        {
            return;
        }
        if (--count < 1)
        {
            root_count.Remove(tp!);
        }
        else
        {
            root_count[tp!] = count;
        }
    }

    /// <summary>Drops the target points that were destroyed meanwhile; the others keep their counts.</summary>
    public void RemoveNull()
    {
        survivors.Clear();
        foreach (var (tp, count) in root_count)
        {
            if (tp)
            {
                survivors.Add(new TPHelper(tp, count));
            }
        }
        root_count.Clear();
        foreach (var helper in survivors)
        {
            root_count.Add(helper.tp, helper.count);
        }
        survivors.Clear();
    }
}
