using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Glass;

// Frame mounts and broken rims in their least form: the free border of a pane holds it, and no rim is drawn.
public sealed partial class BreakableGlass
{
    /// <summary>Creates <see cref="mounted"/>, <see cref="visited"/> and <see cref="walk"/> and marks the cells on a pane's open border as held.</summary>
    public void BuildMounts(MeshCollider? mount)
    {
        int cells = triangles.Count;
        mounted = new bool[cells];
        visited = new int[cells];
        walk = new int[cells];
        var edges = sharedEdges;
        if (edges is null)
        {
            return;
        }
        for (int i = 0; i < edges.Count; i++)
        {
            if (edges[i].secondCell < 0)
            {
                mounted[edges[i].firstCell] = true;
            }
        }
    }

    /// <summary>Links cell <paramref name="from"/> to <paramref name="to"/> for the support flood.</summary>
    public void AddLink(int from, int to)
    {
        splitNeighbors ??= new Dictionary<int, List<int>>();
        if (!splitNeighbors.TryGetValue(from, out var list))
        {
            splitNeighbors[from] = list = new List<int>();
        }
        list.Add(to);
    }

    /// <summary>Marks the cells that touch <paramref name="frame"/>'s mesh; marks nothing yet.</summary>
    public void MarkFrameContacts(MeshCollider frame, bool perimeterOnly)
    {
    }

    /// <summary>Local unit normal of cell <paramref name="index"/>.</summary>
    public Vector3 CellNormal(int index)
    {
        int f = triangles[index].first;
        var n = Vector3.Cross(vertices[f + 1].position - vertices[f].position, vertices[f + 2].position - vertices[f].position);
        return n / MathF.Max(n.Length(), 1e-12f);
    }

    /// <summary>Rebuilds the broken rim along exposed cell sides; draws nothing yet.</summary>
    public void UpdateEdges()
    {
        if (sharedEdges is null)
        {
            BuildEdges();
        }
    }
}
