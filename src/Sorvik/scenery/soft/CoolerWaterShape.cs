using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

public sealed partial class CoolerWaterVolume
{
    /// <summary>Pull toward the centre of a solid made from a closed jug mesh, so the water sits inside the glass.</summary>
    public const float Wall = 0.985f;

    /// <summary>Pull toward the centre of a solid made as the convex hull of an open jug mesh.</summary>
    public const float HullWall = 0.965f;

    /// <summary>Fill share of a jug whose mesh carries no painted water.</summary>
    public const float FullWithoutWaterline = 0.8f;

    /// <summary>
    /// The closed solid of one jug mesh, in the mesh's local space, shared by every jug drawn with that mesh.
    /// Faces are wound so that (b − a) × (c − a) points out of the solid.
    /// </summary>
    public sealed class Shape
    {
        /// <summary>Welded corner points, pulled slightly toward <see cref="center"/>.</summary>
        public Vector3[] points = Array.Empty<Vector3>();

        /// <summary>Triangles of the solid, three point indices each.</summary>
        public int[] faces = Array.Empty<int>();

        /// <summary>Centre of the source mesh's bounds: the reference point of the volume sums.</summary>
        public Vector3 center;

        /// <summary>Volume of the whole solid, mesh units cubed.</summary>
        public float volume;

        /// <summary>Height of the source mesh's bounds.</summary>
        public float height;

        /// <summary>Painted water level as a share of <see cref="volume"/>, 0 to 1; −1 without painted water.</summary>
        public float waterline = -1f;

        /// <summary>The source mesh with its painted water taken out; none when it has none.</summary>
        public Mesh? glass;
    }

    /// <summary>
    /// The solid of <paramref name="source"/>: its welded triangles without the painted water surface when they
    /// close, else their convex hull; pulled toward the bounds' centre, with its volume and painted waterline.
    /// </summary>
    /// <returns>None when the mesh is neither closed nor hullable, or its solid holds (next to) nothing.</returns>
    public static Shape? Build(Mesh source)
    {
        var bounds = source.Bounds;
        var shape = new Shape { height = 2f * bounds.Extents.Y };
        float line = PaintedWaterline(source, shape);

        var positions = source.Vertices;
        var welded = new List<Vector3>(positions.Length);
        var map = new int[positions.Length];
        var keys = new Dictionary<(int, int, int), int>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var key = (Key(p.X), Key(p.Y), Key(p.Z));
            if (!keys.TryGetValue(key, out int at))
            {
                at = welded.Count;
                keys.Add(key, at);
                welded.Add(p);
            }
            map[i] = at;
        }

        var triangles = source.Triangles;
        var faces = new List<int>(triangles.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (IsSurface(positions[a], positions[b], positions[c], line))
            {
                continue;
            }
            int i0 = map[a], i1 = map[b], i2 = map[c];
            if (i0 == i1 || i1 == i2 || i0 == i2)
            {
                continue;
            }
            faces.Add(i0);
            faces.Add(i1);
            faces.Add(i2);
        }

        float factor = Wall;
        if (!Closed(faces))
        {
            var hull = ConvexHull(welded, 0.00001f);
            if (hull is null)
            {
                return null;
            }
            faces = hull;
            factor = HullWall;
        }

        var center = bounds.Center;
        var points = new Vector3[welded.Count];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = center + factor * (welded[i] - center);
        }
        shape.center = center;
        shape.points = points;
        shape.faces = faces.ToArray();
        shape.volume = Clip(shape, Vector3.UnitY, float.PositiveInfinity, null);
        if (!(shape.volume > 0.000001f))
        {
            return null;
        }
        if (!float.IsNaN(line))
        {
            float below = Clip(shape, Vector3.UnitY, center.Y + factor * (line - center.Y), null);
            shape.waterline = Math.Clamp(below / shape.volume, 0f, 1f);
        }
        return shape;
    }

    // Weld and histogram keys: a length in units of 0.1 mm, an exact half going to the even neighbour.
    private static int Key(float value) => (int)MathF.Round(value * 10000f, MidpointRounding.ToEven);

    /// <summary>
    /// The height of the water painted onto <paramref name="source"/>: the commonest height of flat, upward-facing
    /// triangles inside the bounds, provided the vertices below and above it use different texture regions. Then
    /// <paramref name="shape"/>'s <see cref="Shape.glass"/> becomes a copy with the lower region painted as the
    /// upper one and the surface triangles left out.
    /// </summary>
    /// <returns>The height in mesh units, or NaN without painted water.</returns>
    public static float PaintedWaterline(Mesh source, Shape shape)
    {
        var positions = source.Vertices;
        var uv = source.Uv;
        if (uv.Length != positions.Length || positions.Length == 0 || source.SubMeshCount != 1)
        {
            return float.NaN;
        }
        var bounds = source.Bounds;
        float margin = 0.05f * 2f * bounds.Extents.Y;
        float low = bounds.Min.Y + margin, high = bounds.Max.Y - margin;
        var triangles = source.GetTriangles(0);
        var counts = new Dictionary<int, int>();
        var order = new List<int>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = positions[triangles[t]];
            var b = positions[triangles[t + 1]];
            var c = positions[triangles[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (!(n.Y >= 0.95f) || MathF.Abs(b.Y - a.Y) > 0.0001f || MathF.Abs(c.Y - a.Y) > 0.0001f || !(a.Y > low) || !(a.Y < high))
            {
                continue;
            }
            int key = Key(a.Y);
            if (counts.TryGetValue(key, out int seen))
            {
                counts[key] = seen + 1;
            }
            else
            {
                counts.Add(key, 1);
                order.Add(key);
            }
        }
        if (order.Count == 0)
        {
            return float.NaN;
        }
        int best = order[0];
        for (int i = 1; i < order.Count; i++)
        {
            if (counts[order[i]] > counts[best])
            {
                best = order[i];
            }
        }
        float line = best / 10000f;
        var below = Dominant(positions, uv, p => p.Y < line - 0.0001f);
        var above = Dominant(positions, uv, p => p.Y > line + 0.0001f);
        if (Vector2.DistanceSquared(below, above) < 1e-8f)
        {
            return float.NaN;
        }

        var glass = source.Copy(source.Name + " (glass)");
        var glassUv = glass.Uv;
        for (int i = 0; i < glassUv.Length; i++)
        {
            if (Vector2.DistanceSquared(glassUv[i], below) < 1e-8f)
            {
                glassUv[i] = above;
            }
        }
        var kept = new List<int>(triangles.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            if (!IsSurface(positions[triangles[t]], positions[triangles[t + 1]], positions[triangles[t + 2]], line))
            {
                kept.Add(triangles[t]);
                kept.Add(triangles[t + 1]);
                kept.Add(triangles[t + 2]);
            }
        }
        glass.Uv = glassUv;
        glass.SetTriangles(kept.ToArray(), 0);
        glass.MarkModified();
        shape.glass = glass;
        return line;
    }

    /// <summary>
    /// The commonest texture coordinate (to 1/4096) among the vertices whose position satisfies
    /// <paramref name="where"/>: the first coordinate seen of the largest group, the group seen first winning a
    /// tie; (0, 0) when no vertex qualifies.
    /// </summary>
    public static Vector2 Dominant(Vector3[] points, Vector2[] uv, Func<Vector3, bool> where)
    {
        var groups = new Dictionary<(int, int), int>();
        var firsts = new List<(Vector2 uv, int count)>();
        int count = Math.Min(points.Length, uv.Length);
        for (int i = 0; i < count; i++)
        {
            if (!where(points[i]))
            {
                continue;
            }
            var key = ((int)MathF.Round(uv[i].X * 4096f, MidpointRounding.ToEven), (int)MathF.Round(uv[i].Y * 4096f, MidpointRounding.ToEven));
            if (groups.TryGetValue(key, out int at))
            {
                firsts[at] = (firsts[at].uv, firsts[at].count + 1);
            }
            else
            {
                groups.Add(key, firsts.Count);
                firsts.Add((uv[i], 1));
            }
        }
        if (firsts.Count == 0)
        {
            return Vector2.Zero;
        }
        int best = 0;
        for (int i = 1; i < firsts.Count; i++)
        {
            if (firsts[i].count > firsts[best].count)
            {
                best = i;
            }
        }
        return firsts[best].uv;
    }

    /// <summary>Whether (a, b, c) is a triangle of the painted water surface at <paramref name="line"/>: all three corners at that height (to 0.0001) and facing up.</summary>
    public static bool IsSurface(Vector3 a, Vector3 b, Vector3 c, float line)
    {
        if (float.IsNaN(line) || !(MathF.Abs(a.Y - line) < 0.0001f) || !(MathF.Abs(b.Y - line) < 0.0001f) || !(MathF.Abs(c.Y - line) < 0.0001f))
        {
            return false;
        }
        return Vector3.Normalize(Vector3.Cross(b - a, c - a)).Y > 0.95f;
    }

    /// <summary>
    /// Whether the triangles <paramref name="faces"/> close a solid: at least four of them, every directed edge
    /// used once and its reverse once.
    /// </summary>
    public static bool Closed(IReadOnlyList<int> faces)
    {
        if (faces.Count < 12)
        {
            return false;
        }
        var edges = new Dictionary<(int, int), int>(faces.Count);
        for (int t = 0; t + 2 < faces.Count; t += 3)
        {
            Count(edges, faces[t], faces[t + 1]);
            Count(edges, faces[t + 1], faces[t + 2]);
            Count(edges, faces[t + 2], faces[t]);
        }
        foreach (var (edge, n) in edges)
        {
            if (n != 1 || !edges.TryGetValue((edge.Item2, edge.Item1), out int back) || back != 1)
            {
                return false;
            }
        }
        return true;

        static void Count(Dictionary<(int, int), int> edges, int from, int to) =>
            edges[(from, to)] = edges.TryGetValue((from, to), out int n) ? n + 1 : 1;
    }
}
