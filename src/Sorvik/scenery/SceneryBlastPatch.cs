using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// Chooses which parts of a multi-part prop one hit takes away: the struck part first, then the others within
/// reach of the hit (and, during an explosion's delivery, within its scenery reach), nearest first, at most
/// <see cref="Limit"/>. Build one per hit, <see cref="Consider"/> every candidate, read <see cref="Count"/> and the
/// chosen ids, and dispose it on every path: its list comes from a pool. Main thread only.
/// </summary>
public struct SceneryBlastPatch : IDisposable
{
    private static readonly Stack<List<(int Id, float Rank)>> pool = new();

    private List<(int Id, float Rank)>? hits;
    private readonly Vector3 point;
    private readonly Vector3 origin;
    private readonly float reachSq;
    private readonly float radiusSq;
    private readonly int limit;

    /// <summary>A patch for a hit of <paramref name="damage"/> at <paramref name="point"/> (world space).</summary>
    public SceneryBlastPatch(Vector3 point, float damage)
    {
        this.point = point;
        float root = MathF.Sqrt(MathF.Max(damage, 0f));
        float reach = Math.Clamp(0.075f * root, 0.28f, 1.65f);
        reachSq = reach * reach;
        if (BlastDispatch.TryGet(out var blast, out float radius))
        {
            origin = blast;
            radiusSq = radius * radius;
        }
        else
        {
            origin = Vector3.Zero;
            radiusSq = float.PositiveInfinity;
        }
        limit = Math.Clamp((int)MathF.Ceiling(0.43f * root), 1, 10);
        hits = pool.TryPop(out var list) ? list : new List<(int, float)>(10);
    }

    /// <summary>Metres around the hit point that a part's box must come within.</summary>
    public readonly float Reach => MathF.Sqrt(reachSq);

    /// <summary>Most parts this patch chooses, 1 to 10.</summary>
    public readonly int Limit => limit;

    /// <summary>Offers a part: its id, its world box, and whether the hit struck it (struck parts rank first).</summary>
    public readonly void Consider(int id, Bounds bounds, bool struck)
    {
        var list = hits;
        if (list is null)
        {
            return;
        }
        float rank;
        if (struck)
        {
            rank = -1f;
        }
        else
        {
            float near = bounds.SqrDistance(point);
            if (near > reachSq || bounds.SqrDistance(origin) > radiusSq)
            {
                return;
            }
            rank = near + 0.08f * Vector3.DistanceSquared(point, bounds.Center);
        }
        // After every entry of lower or equal rank, so equal ranks keep the order they were offered in.
        int place = list.Count;
        while (place > 0 && list[place - 1].Rank > rank)
        {
            place--;
        }
        if (place >= limit)
        {
            return;
        }
        if (list.Count >= limit)
        {
            list.RemoveAt(list.Count - 1);
        }
        list.Insert(place, (id, rank));
    }

    /// <summary>How many chosen parts to break with <paramref name="remaining"/> parts intact: at most 38 % of them (at least 1); 0 when none was chosen.</summary>
    public readonly int Count(int remaining)
    {
        int chosen = hits?.Count ?? 0;
        // Whole-number arithmetic: ceil(0.38 × remaining) without a float landing a hair above a whole number.
        return chosen == 0 ? 0 : Math.Min(chosen, Math.Max(1, (38 * Math.Max(remaining, 0) + 99) / 100));
    }

    /// <summary>The id of the chosen part at <paramref name="index"/>; index 0 is the best.</summary>
    public readonly int this[int index] => hits![index].Id;

    /// <summary>Gives the list back to the pool.</summary>
    public void Dispose()
    {
        if (hits is { } list)
        {
            hits = null;
            list.Clear();
            pool.Push(list);
        }
    }
}
