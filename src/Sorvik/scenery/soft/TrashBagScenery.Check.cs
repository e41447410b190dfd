using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

// The load check of a pile: bags that can be traced and torn.
public sealed partial class TrashBagScenery
{
    /// <summary>
    /// What is wrong with a pile of <paramref name="bags"/> over <paramref name="source"/>, naming the bag and the
    /// check, or none when it holds together: a readable mesh with triangles; at least one bag; each bag's ranges
    /// whole pairs with 0 ≤ first &lt; end ≤ the mesh's triangle count; each bag a closed skin, every edge met by
    /// exactly as many triangles running it the other way, corners compared by exact position (as tears find
    /// their seams).
    /// </summary>
    public static string? Check(Mesh? source, Bag[]? bags)
    {
        if (source is null || !source.IsReadable)
        {
            return "source: no readable mesh";
        }
        int count = TriangleCount(source);
        if (count == 0)
        {
            return "source: no triangles";
        }
        if (bags is null || bags.Length == 0)
        {
            return "bags: none";
        }
        var positions = source.Vertices;
        var triangles = source.Triangles;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < bags.Length; i++)
        {
            var ranges = bags[i]?.triangleRanges;
            if (ranges is null || ranges.Length % 2 != 0)
            {
                return $"bag {i}: triangle ranges are not whole pairs";
            }
            for (int r = 0; r < ranges.Length; r += 2)
            {
                if (ranges[r] < 0 || ranges[r] >= ranges[r + 1] || ranges[r + 1] > count)
                {
                    return $"bag {i}: triangle range {ranges[r]} to {ranges[r + 1]} lies outside the pile's {count} triangles";
                }
            }
            edges.Clear();
            if (ranges.Length == 0)
            {
                AddEdges(edges, positions, triangles, 0, count);
            }
            for (int r = 0; r < ranges.Length; r += 2)
            {
                AddEdges(edges, positions, triangles, ranges[r], ranges[r + 1]);
            }
            foreach (var (edge, runs) in edges)
            {
                if (!edges.TryGetValue((edge.Item2, edge.Item1), out int back) || back != runs)
                {
                    return $"bag {i}: not a closed skin (an open edge at {edge.Item1} to {edge.Item2})";
                }
            }
        }
        return null;
    }

    // Counts each directed edge of triangles first … end−1 by its corner positions.
    private static void AddEdges(Dictionary<(Vector3, Vector3), int> edges, Vector3[] positions, int[] triangles, int first, int end)
    {
        for (int f = first; f < end; f++)
        {
            for (int k = 0; k < 3; k++)
            {
                var key = (positions[triangles[f * 3 + k]], positions[triangles[f * 3 + (k + 1) % 3]]);
                edges[key] = edges.TryGetValue(key, out int n) ? n + 1 : 1;
            }
        }
    }
}
