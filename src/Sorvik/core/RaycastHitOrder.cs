using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>The order of a physics query's hits, which come back in no particular order.</summary>
public static class RaycastHitOrder
{
    /// <summary>Sorts <paramref name="hits"/> nearest first, in place; hits at equal distances keep their order. Allocates nothing.</summary>
    public static void SortByDistance(Span<RaycastHit> hits)
    {
        // PERF: an insertion sort; a query returns a few dozen hits at most, mostly near their order already.
        for (int i = 1; i < hits.Length; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }
}
