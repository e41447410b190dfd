using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

// Where a hit lands and which cells it takes: the contact search, the bite and the cell behind the struck one.
public sealed partial class MonumentScenery
{
    /// <summary>
    /// The cell whose exposed triangle lies nearest the local point <paramref name="p"/> within
    /// <see cref="ContactReach"/> (world metres along the least-scaled axis); among triangles within 1e-8 of the
    /// best distance, the one facing <paramref name="worldNormal"/> most wins. After opening, a hit part that is one
    /// section's collider limits the search to that section. -1 when nothing is in reach.
    /// </summary>
    public int FindContact(Vector3 p, Vector3 worldNormal, Transform? hitPart)
    {
        var scale = Transform.LossyScale;
        float s = MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float reach = ContactReach / MathF.Max(s, 0.001f);
        float best = reach * reach;
        var localNormal = Unit(Vector3.TransformNormal(worldNormal, Matrix4x4.Transpose(Transform.LocalToWorldMatrix)));
        if (regions is null)
        {
            return -1;
        }
        var p0 = pattern!;
        var cells = p0.cells;
        var removed = gone!;
        bool anyPart = hitPart is null || !hitPart || ReferenceEquals(hitPart, Transform);
        int answer = -1;
        float bestAlignment = float.NegativeInfinity;
        for (int si = 0; si < regions.Length; si++)
        {
            var region = regions[si];
            if (!anyPart && region.collider is { } own && own && !ReferenceEquals(own.Transform, hitPart))
            {
                continue;
            }
            var section = region.data;
            if (section.damageBounds.SqrDistance(p) > best + 1e-8f)
            {
                continue;
            }
            var positions = region.Vertices;
            var indices = section.indices;
            var ids = section.cells;
            for (int ci = 0; ci < ids.Length; ci++)
            {
                int id = ids[ci];
                if (removed[id])
                {
                    continue;
                }
                var cell = cells[id];
                if (cell.bounds.SqrDistance(p) > best + 1e-8f)
                {
                    continue;
                }
                var faces = cell.faces;
                for (int fi = 0; fi < faces.Length; fi++)
                {
                    var face = faces[fi];
                    if (face.neighbor >= 0 && !removed[face.neighbor])
                    {
                        continue;
                    }
                    int end = face.start + face.count;
                    for (int k = face.start; k + 3 <= end; k += 3)
                    {
                        var a = positions[indices[k]] - p;
                        var b = positions[indices[k + 1]] - p;
                        var c = positions[indices[k + 2]] - p;
                        float f = SceneryHitGeometry.DistanceToFaceSquared(a, b, c);
                        if (f > best + 1e-8f)
                        {
                            continue;
                        }
                        float k2 = Vector3.Dot(Unit(Vector3.Cross(b - a, c - a)), localNormal);
                        if (answer < 0 || f < best - 1e-8f || k2 > bestAlignment)
                        {
                            answer = id;
                            best = f;
                            bestAlignment = k2;
                        }
                    }
                }
            }
        }
        return answer;
    }

    /// <summary>
    /// Adds to <paramref name="chipped"/> the connected non-permanent cells around <paramref name="struck"/> whose
    /// box centres lie within <paramref name="radius"/> world metres of the local point <paramref name="p"/>. A
    /// permanent struck cell is not taken, but the bite spreads from it.
    /// </summary>
    public void CollectBite(int struck, Vector3 p, float radius, List<int> chipped)
    {
        var cells = pattern!.cells;
        var marks = fragmentGroup!;
        var removed = gone!;
        int g = ++groupNumber;
        marks[struck] = g;
        var frontier = RentList();
        try
        {
            frontier.Add(struck);
            var toWorld = Transform.LocalToWorldMatrix;
            for (int i = 0; i < frontier.Count; i++)
            {
                int b = frontier[i];
                var cell = cells[b];
                if (!cell.permanent)
                {
                    chipped.Add(b);
                }
                var neighbours = cell.neighbors;
                for (int j = 0; j < neighbours.Length; j++)
                {
                    int n = neighbours[j];
                    if (removed[n] || cells[n].permanent || marks[n] == g)
                    {
                        continue;
                    }
                    marks[n] = g;
                    if (Vector3.TransformNormal(cells[n].bounds.Center - p, toWorld).Length() <= radius)
                    {
                        frontier.Add(n);
                    }
                }
            }
        }
        finally
        {
            ReturnList(frontier);
        }
    }

    /// <summary>
    /// The cell the shot enters after leaving <paramref name="struck"/>: the neighbour across the first face the
    /// local travel <paramref name="travel"/> from <paramref name="p"/> passes out through within its length. -1
    /// when that face is the skin, or the cell is gone or permanent.
    /// </summary>
    public int BackingStone(int struck, Vector3 p, Vector3 travel)
    {
        var cell = pattern!.cells[struck];
        var region = regions![cell.section];
        var positions = region.Vertices;
        var indices = region.data.indices;
        float bestU = 1f;
        int found = -1;
        var faces = cell.faces;
        for (int fi = 0; fi < faces.Length; fi++)
        {
            var face = faces[fi];
            int end = face.start + face.count;
            for (int k = face.start; k + 3 <= end; k += 3)
            {
                var a = positions[indices[k]] - p;
                var b = positions[indices[k + 1]] - p;
                var c = positions[indices[k + 2]] - p;
                var n = Vector3.Cross(b - a, c - a);
                float d = Vector3.Dot(travel, n);
                if (d <= 1e-12f)
                {
                    continue;
                }
                float u = Vector3.Dot(a, n) / d;
                if (u < 0f || u >= bestU)
                {
                    continue;
                }
                var shift = u * travel;
                if (SceneryHitGeometry.DistanceToFaceSquared(a - shift, b - shift, c - shift) <= 1e-10f)
                {
                    found = face.neighbor;
                    bestU = u;
                }
            }
        }
        if (found < 0 || gone![found] || pattern.cells[found].permanent)
        {
            return -1;
        }
        return found;
    }

    /// <summary>
    /// Marks <paramref name="cell"/> gone, counts it, and marks dirty its own section and the section of every
    /// cell across its faces. The meshes change at the next <see cref="RefreshStanding"/>.
    /// </summary>
    public void RemoveCell(int cell)
    {
        var cells = pattern!.cells;
        gone![cell] = true;
        SceneryBroken.monumentCellsRemoved++;
        dirty![cells[cell].section] = true;
        var faces = cells[cell].faces;
        for (int i = 0; i < faces.Length; i++)
        {
            if (faces[i].neighbor >= 0)
            {
                dirty[cells[faces[i].neighbor].section] = true;
            }
        }
    }
}
