using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Glass;

// Glass tables and shelf units: a pane mounted on a frame that falls apart into 3 to 16 separate legs, all of its
// glass flat and level. The glass rests on the legs it touches; a strike cracks the struck top across its longer
// side, every piece left on fewer than three standing legs falls as a shelf, and every leg left carrying nothing
// tips over outward.
public sealed partial class BreakableGlass
{
    /// <summary>Fewest and most separate frame pieces of a table.</summary>
    public const int MinTableLegs = 3, MaxTableLegs = 16;

    /// <summary>A top is level when its height is below this share of its smaller horizontal size.</summary>
    public const float TableFlatness = 0.08f;

    /// <summary>A crack within this distance of an earlier one on the same axis adds none.</summary>
    public const float CrackMerge = 0.12f;

    /// <summary>Grouping passes over the standing legs.</summary>
    public const int LegPasses = 8;

    /// <summary>Mass of a tipped leg.</summary>
    public const float LegMass = 2.5f;

    /// <summary>Push of a tipped leg away from the table's centre.</summary>
    public const float LegPush = 0.2f;

    /// <summary>Smallest side of a leg's box collider.</summary>
    public const float MinLegBox = 0.01f;

    /// <summary>
    /// Decides whether the pane is a glass table resting on <paramref name="frame"/>: the frame's mesh falls apart
    /// into 3 to 16 separate pieces and every pane of the glass is level. A table keeps the leg of every frame
    /// vertex, all legs standing, no cell resting on a leg yet and no crack; anything else stores nothing.
    /// </summary>
    public void PrepareTable(MeshCollider frame)
    {
        var shape = frame?.Mesh;
        if (shape is null || shape.Vertices.Length == 0)
        {
            return;
        }
        int legs = CountLegs(shape, out var ids);
        if (legs < MinTableLegs || legs > MaxTableLegs || !IsLevel())
        {
            return;
        }
        tableFrame = frame;
        legOfVertex = ids;
        legCount = legs;
        legDown = new bool[legs];
        legOfCell = new int[triangles.Count];
        Array.Fill(legOfCell, -1);
        cracks = new Dictionary<int, List<Vector4>>();
    }

    // Every pane's world box over its cell corners is level: twice its height below the flatness share of twice
    // its smaller horizontal size. False without any pane.
    private bool IsLevel()
    {
        if (triangles.Count == 0)
        {
            return false;
        }
        var m = Transform.LocalToWorldMatrix;
        var boxes = new Dictionary<int, Bounds>();
        for (int c = 0; c < triangles.Count; c++)
        {
            var tri = triangles[c];
            for (int k = 0; k < 3; k++)
            {
                var w = Vector3.Transform(vertices[tri.first + k].position, m);
                if (boxes.TryGetValue(tri.pane, out var box))
                {
                    box.Encapsulate(w);
                    boxes[tri.pane] = box;
                }
                else
                {
                    boxes[tri.pane] = new Bounds(w, Vector3.Zero);
                }
            }
        }
        foreach (var box in boxes.Values)
        {
            if (!IsLevelBox(box))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// After a strike on table pane <paramref name="pane"/> centred at local <paramref name="impact"/>: cracks the
    /// pane across its longer side through the centre (unless an earlier crack on that axis lies within 0.12),
    /// drops every piece of glass no longer resting on three standing legs as a falling shelf, and tips every
    /// leg left carrying nothing.
    /// </summary>
    public void SettleTable(int pane, Vector3 impact, Vector3 point, Vector3 direction, float damage)
    {
        if (tableFrame is null || legOfCell is null || legDown is null)
        {
            return;
        }
        AddCrack(pane, impact);

        int cells = triangles.Count;
        var piece = new int[cells];
        Array.Fill(piece, -1);
        var order = new List<int>(cells);
        var starts = new List<int>();
        var sides = edgeBySide!;
        var edges = sharedEdges!;
        for (int c = 0; c < cells; c++)
        {
            if (triangles[c].broken || piece[c] >= 0)
            {
                continue;
            }
            int id = starts.Count;
            starts.Add(order.Count);
            piece[c] = id;
            order.Add(c);
            for (int at = order.Count - 1; at < order.Count; at++)
            {
                int cell = order[at];
                int f = triangles[cell].first;
                for (int k = 0; k < 3; k++)
                {
                    var edge = edges[sides[f + k]];
                    Join(cell, edge.firstCell, id, piece, order);
                    Join(cell, edge.secondCell, id, piece, order);
                    if (edge.extraCells is { } extra)
                    {
                        for (int e = 0; e < extra.Count; e++)
                        {
                            Join(cell, extra[e], id, piece, order);
                        }
                    }
                }
                if (splitNeighbors is not null && splitNeighbors.TryGetValue(cell, out var links))
                {
                    for (int e = 0; e < links.Count; e++)
                    {
                        Join(cell, links[e], id, piece, order);
                    }
                }
            }
        }
        int pieces = starts.Count;
        starts.Add(order.Count);

        var masks = new int[pieces];
        for (int p = 0; p < pieces; p++)
        {
            for (int at = starts[p]; at < starts[p + 1]; at++)
            {
                int leg = legOfCell[order[at]];
                if (leg >= 0 && !legDown[leg])
                {
                    masks[p] |= 1 << leg;
                }
            }
        }

        int standing = 0;
        for (int leg = 0; leg < legCount; leg++)
        {
            if (!legDown[leg])
            {
                standing |= 1 << leg;
            }
        }
        var supported = new bool[pieces];
        var group = new int[legCount];
        for (int pass = 0; pass < LegPasses; pass++)
        {
            for (int leg = 0; leg < legCount; leg++)
            {
                group[leg] = leg;
            }
            for (int p = 0; p < pieces; p++)
            {
                int held = masks[p] & standing;
                int k = Bits(held);
                supported[p] = k > 2;
                if (k < 3)
                {
                    continue;
                }
                int lead = -1;
                for (int leg = 0; leg < legCount; leg++)
                {
                    if ((held & (1 << leg)) == 0)
                    {
                        continue;
                    }
                    if (lead < 0)
                    {
                        lead = leg;
                    }
                    else
                    {
                        group[Find(group, leg)] = Find(group, lead);
                    }
                }
            }
            var sizes = new int[legCount];
            for (int leg = 0; leg < legCount; leg++)
            {
                if ((standing & (1 << leg)) != 0)
                {
                    sizes[Find(group, leg)]++;
                }
            }
            int next = 0;
            for (int leg = 0; leg < legCount; leg++)
            {
                if ((standing & (1 << leg)) != 0 && sizes[Find(group, leg)] > 2)
                {
                    next |= 1 << leg;
                }
            }
            bool settled = next == standing;
            standing = next;
            if (settled)
            {
                break;
            }
        }

        var queue = walk!;
        for (int p = 0; p < pieces; p++)
        {
            if (supported[p])
            {
                continue;
            }
            int count = starts[p + 1] - starts[p];
            for (int j = 0; j < count; j++)
            {
                queue[j] = order[starts[p] + j];
            }
            var body = DropIsland(count, point, direction, damage);
            if (body is not null && body)
            {
                body.SceneObject.AddComponent<FallingShelf>();
                if (body.SceneObject.GetComponent<Collider>() is { } shelf)
                {
                    for (int s = 0; s < fallenShelves.Count; s++)
                    {
                        if (fallenShelves[s] is { } other && other)
                        {
                            Physics.IgnoreCollision(shelf, other);
                        }
                    }
                    fallenShelves.Add(shelf);
                }
            }
            for (int j = 0; j < count; j++)
            {
                RemoveGlassCell(order[starts[p] + j]);
            }
        }

        int fallen = 0;
        for (int leg = 0; leg < legCount; leg++)
        {
            if (!legDown[leg] && (standing & (1 << leg)) == 0)
            {
                fallen |= 1 << leg;
            }
        }
        if (fallen != 0)
        {
            ReleaseLegs(fallen);
        }
    }

    // The crack through local point impact across the longer horizontal side of the pane's cells (broken ones
    // included), unless one on the same axis lies within the merge distance.
    private void AddCrack(int pane, Vector3 impact)
    {
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        float minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        for (int c = 0; c < triangles.Count; c++)
        {
            var tri = triangles[c];
            if (tri.pane != pane)
            {
                continue;
            }
            for (int k = 0; k < 3; k++)
            {
                var p = vertices[tri.first + k].position;
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        var axis = maxX - minX >= maxZ - minZ ? Vector3.UnitX : Vector3.UnitZ;
        float o = Vector3.Dot(axis, impact);
        cracks ??= new Dictionary<int, List<Vector4>>();
        if (!cracks.TryGetValue(pane, out var list))
        {
            cracks[pane] = list = new List<Vector4>();
        }
        for (int i = 0; i < list.Count; i++)
        {
            var crack = list[i];
            if (Vector3.DistanceSquared(new Vector3(crack.X, crack.Y, crack.Z), axis) <= 1e-10f && MathF.Abs(crack.W - o) < CrackMerge)
            {
                return;
            }
        }
        list.Add(new Vector4(axis, o));
    }

    /// <summary>Whether cells <paramref name="a"/> and <paramref name="b"/> lie on the same side of every crack of <paramref name="a"/>'s pane.</summary>
    public bool SameSide(int a, int b)
    {
        if (cracks is null || !cracks.TryGetValue(triangles[a].pane, out var list))
        {
            return true;
        }
        var ca = triangles[a].center;
        var cb = triangles[b].center;
        for (int i = 0; i < list.Count; i++)
        {
            var crack = list[i];
            var n = new Vector3(crack.X, crack.Y, crack.Z);
            if (Vector3.Dot(n, ca) - crack.W < 0f != Vector3.Dot(n, cb) - crack.W < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Takes cell <paramref name="to"/> into piece <paramref name="id"/> from its neighbour <paramref name="from"/>
    /// and queues it, unless it is no cell, already in a piece, broken or across a crack.
    /// </summary>
    public void Join(int from, int to, int id, int[] piece, List<int> queue)
    {
        if (to < 0 || piece[to] >= 0 || triangles[to].broken || !SameSide(from, to))
        {
            return;
        }
        piece[to] = id;
        queue.Add(to);
    }

    /// <summary>Number of set bits of <paramref name="mask"/>.</summary>
    public static int Bits(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    /// <summary>Union-find root of <paramref name="i"/>, halving the path on the way.</summary>
    public static int Find(int[] parent, int i) => Root(parent, i);

    public Collider[]? TableShapes()
    {
        if (tableFrame is null)
        {
            return null;
        }
        var shapes = new List<Collider> { tableFrame };
        if (legPieces is not null)
        {
            for (int i = 0; i < legPieces.Length; i++)
            {
                if (legPieces[i] is { } o && o && o.GetComponent<Collider>() is { } c)
                {
                    shapes.Add(c);
                }
            }
        }
        return shapes.ToArray();
    }
}
