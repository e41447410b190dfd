using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Content;

/// <summary>
/// The team band as a ring fitted around a skin's chest piece: the outline of the piece at the band's height
/// (its convex hull there), pushed out by a small clearance, so the band lies on the chest whatever the skin
/// wears and stays clear of the arms hanging beside it. Meshes are in the piece's bone space and are made once
/// per piece.
/// </summary>
public static class TorsoBand
{
    /// <summary>The bone whose piece the band goes round.</summary>
    public const string Bone = "Spine_02";

    /// <summary>Height of the band (metres), at most this share of the piece's own height.</summary>
    public const float Height = 0.08f;

    /// <summary>Gap between the piece's outline and the band's inner face (metres).</summary>
    public const float Clearance = 0.008f;

    /// <summary>Thickness of the band's cloth (metres).</summary>
    public const float Thickness = 0.01f;

    /// <summary>How far the rim stands above and below the band (metres).</summary>
    public const float RimHeight = 0.008f;

    private const float MaxHeightShare = 0.6f;
    private const int Segments = 32;

    private static readonly Dictionary<PieceMesh, (Mesh Band, Mesh Rim)> fitted = new();

    static TorsoBand()
    {
        EngineRuntime.RegisterReset(fitted.Clear);
    }

    /// <summary>The band and its rim for <paramref name="torso"/>, the piece on <see cref="Bone"/>.</summary>
    public static (Mesh Band, Mesh Rim) For(PieceMesh torso)
    {
        if (!fitted.TryGetValue(torso, out var meshes))
        {
            var ring = Fit(torso, out float bottom, out float top);
            meshes = (Build(ring, bottom, top, 0f, Thickness, "TeamBand"),
                Build(ring, bottom - RimHeight, top + RimHeight, 0f, Thickness * 0.5f, "TeamBandRim"));
            fitted[torso] = meshes;
        }
        return meshes;
    }

    /// <summary>
    /// The band's inner ring in the piece's space (x, z per segment, turning from +X towards +Z) and its lower
    /// and upper height: centred on the part of the piece above its bone, clear of every part of the piece
    /// within the band's height.
    /// </summary>
    public static Vector2[] Fit(PieceMesh torso, out float bottom, out float top)
    {
        float low = MathF.Max(torso.Min.Y, 0f);
        float high = MathF.Max(torso.Max.Y, low);
        float height = MathF.Min(Height, MaxHeightShare * (high - low));
        float middle = 0.5f * (low + high);
        bottom = middle - 0.5f * height;
        top = middle + 0.5f * height;
        var hull = Hull(Section(torso, bottom - RimHeight, top + RimHeight));
        if (hull.Count == 0)
        {
            hull.Add(Vector2.Zero);
        }
        var min = hull[0];
        var max = hull[0];
        foreach (var p in hull)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var centre = 0.5f * (min + max);
        var radii = new float[Segments];
        for (int k = 0; k < Segments; k++)
        {
            radii[k] = RayToHull(hull, centre, Direction(k)) + Clearance;
        }
        // Between two samples the ring runs straight and could cut a corner of the outline: push both
        // neighbours out until every corner is clear again.
        foreach (var p in hull)
        {
            var d = p - centre;
            float length = d.Length();
            if (length < 1e-6f)
            {
                continue;
            }
            float angle = MathF.Atan2(d.Y, d.X);
            if (angle < 0f)
            {
                angle += MathF.Tau;
            }
            int k0 = (int)(angle / MathF.Tau * Segments) % Segments;
            int k1 = (k0 + 1) % Segments;
            float chord = ChordRadius(radii[k0] * Direction(k0), radii[k1] * Direction(k1), d / length);
            float needed = length + Clearance;
            if (chord < needed)
            {
                float scale = needed / chord;
                radii[k0] *= scale;
                radii[k1] *= scale;
            }
        }
        var ring = new Vector2[Segments];
        for (int k = 0; k < Segments; k++)
        {
            ring[k] = centre + radii[k] * Direction(k);
        }
        return ring;
    }

    private static Vector2 Direction(int k)
    {
        float a = k * MathF.Tau / Segments;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Where the ray from the origin along <paramref name="direction"/> crosses the chord a–b (a distance along it).</summary>
    private static float ChordRadius(Vector2 a, Vector2 b, Vector2 direction)
    {
        var edge = b - a;
        float denominator = Cross(direction, edge);
        return MathF.Abs(denominator) < 1e-9f ? MathF.Max(a.Length(), b.Length()) : Cross(a, edge) / denominator;
    }

    private static float RayToHull(List<Vector2> hull, Vector2 origin, Vector2 direction)
    {
        float best = 0f;
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i] - origin;
            var b = hull[(i + 1) % hull.Count] - origin;
            var edge = b - a;
            float denominator = Cross(direction, edge);
            if (MathF.Abs(denominator) < 1e-9f)
            {
                best = MathF.Max(best, MathF.Max(Vector2.Dot(a, direction), Vector2.Dot(b, direction)));
                continue;
            }
            float t = Cross(a, edge) / denominator;
            float u = Cross(a, direction) / denominator;
            if (t > 0f && u >= -1e-5f && u <= 1f + 1e-5f)
            {
                best = MathF.Max(best, t);
            }
        }
        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The piece's footprint between two heights: its vertices there and where its triangles cross either height.</summary>
    private static List<Vector2> Section(PieceMesh piece, float bottom, float top)
    {
        var points = new List<Vector2>();
        var positions = piece.Positions;
        foreach (var p in positions)
        {
            if (p.Y >= bottom && p.Y <= top)
            {
                points.Add(new Vector2(p.X, p.Z));
            }
        }
        var indices = piece.Indices;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var a = positions[indices[t + e]];
                var b = positions[indices[t + (e + 1) % 3]];
                Cut(a, b, bottom, points);
                Cut(a, b, top, points);
            }
        }
        return points;
    }

    private static void Cut(Vector3 a, Vector3 b, float y, List<Vector2> points)
    {
        if ((a.Y - y) * (b.Y - y) >= 0f || a.Y == b.Y)
        {
            return;
        }
        float t = (y - a.Y) / (b.Y - a.Y);
        var p = Vector3.Lerp(a, b, t);
        points.Add(new Vector2(p.X, p.Z));
    }

    /// <summary>The convex hull of the points (monotone chain); empty for no points.</summary>
    private static List<Vector2> Hull(List<Vector2> points)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        if (points.Count < 3)
        {
            return points;
        }
        var lower = Chain(points, forward: true);
        var upper = Chain(points, forward: false);
        lower.RemoveAt(lower.Count - 1);
        upper.RemoveAt(upper.Count - 1);
        lower.AddRange(upper);
        return lower;
    }

    private static List<Vector2> Chain(List<Vector2> sorted, bool forward)
    {
        var chain = new List<Vector2>();
        for (int i = 0; i < sorted.Count; i++)
        {
            var p = sorted[forward ? i : sorted.Count - 1 - i];
            while (chain.Count >= 2 && Cross(chain[^1] - chain[^2], p - chain[^2]) <= 0f)
            {
                chain.RemoveAt(chain.Count - 1);
            }
            chain.Add(p);
        }
        return chain;
    }

    /// <summary>
    /// An open ring between two heights: the outer face <paramref name="outward"/> + <paramref name="thickness"/>
    /// beyond the ring, the inner face <paramref name="outward"/> beyond it, and the two rims between them.
    /// </summary>
    private static Mesh Build(Vector2[] ring, float bottom, float top, float outward, float thickness, string name)
    {
        var b = new MeshBuilder(name);
        int n = ring.Length;
        var normals = new Vector2[n];
        var centre = Vector2.Zero;
        foreach (var p in ring)
        {
            centre += p / n;
        }
        for (int k = 0; k < n; k++)
        {
            // The outward normal at a corner: the mean of its two edges' normals.
            var before = ring[k] - ring[(k + n - 1) % n];
            var after = ring[(k + 1) % n] - ring[k];
            var normal = new Vector2(before.Y, -before.X) + new Vector2(after.Y, -after.X);
            if (Vector2.Dot(normal, ring[k] - centre) < 0f)
            {
                normal = -normal;
            }
            normals[k] = normal.LengthSquared() > 1e-12f ? Vector2.Normalize(normal) : Vector2.Normalize(ring[k] - centre);
        }
        Vector3 At(int k, float offset, float y)
        {
            var p = ring[k % n] + normals[k % n] * offset;
            return new Vector3(p.X, y, p.Y);
        }
        Vector3 Out(int k) => new(normals[k % n].X, 0f, normals[k % n].Y);
        // Each face is a strip of two rows around the ring: (offset and height of row 0, of row 1, normal).
        void Strip(float o0, float y0, float o1, float y1, Func<int, Vector3> normal)
        {
            int start = b.VertexCount;
            for (int row = 0; row <= 1; row++)
            {
                for (int k = 0; k <= n; k++)
                {
                    b.Vertex(row == 0 ? At(k, o0, y0) : At(k, o1, y1), normal(k), new Vector2(k / (float)n, row));
                }
            }
            int width = n + 1;
            for (int k = 0; k < n; k++)
            {
                int i = start + k;
                b.Triangle(i, i + width, i + 1);
                b.Triangle(i + 1, i + width, i + width + 1);
            }
        }
        float inner = outward;
        float outer = outward + thickness;
        Strip(outer, bottom, outer, top, Out);
        Strip(inner, top, inner, bottom, k => -Out(k));
        Strip(outer, top, inner, top, _ => Vector3.UnitY);
        Strip(inner, bottom, outer, bottom, _ => -Vector3.UnitY);
        return b.ToMesh();
    }
}
