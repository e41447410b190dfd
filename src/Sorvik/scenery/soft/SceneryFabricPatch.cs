using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// Cuts torn openings into cushion and upholstery covers: a diamond of fabric is taken out around a hit, the cover
/// gets a foam lining that shows through the hole, and the removed patch is laid again as ripped, outward-folded
/// fabric (the pattern of a ripped rubbish bag). Also finds where on a cover a hit lands. Main thread only.
/// </summary>
public static partial class SceneryFabricPatch
{
    /// <summary>
    /// One cover vertex or clipped point: cover-local position and normal, both texture coordinates, its place in the
    /// cut's 2D frame (the diamond is |x| + |y| ≤ 1) and its colour.
    /// </summary>
    public readonly record struct Vertex(Vector3 position, Vector3 normal, Vector2 uv, Vector2 lightmap, Vector2 projected, Rgba color)
    {
        /// <summary>Interpolates with unclamped <paramref name="t"/>; the normal is renormalised, colours clamp and truncate.</summary>
        public static Vertex Lerp(Vertex a, Vertex b, float t)
        {
            float c = Math.Clamp(t, 0f, 1f);
            return new Vertex(
                a.position + (b.position - a.position) * t,
                Normalize(a.normal + (b.normal - a.normal) * t),
                a.uv + (b.uv - a.uv) * t,
                a.lightmap + (b.lightmap - a.lightmap) * t,
                a.projected + (b.projected - a.projected) * t,
                new Rgba(Channel(a.color.r, b.color.r, c), Channel(a.color.g, b.color.g, c), Channel(a.color.b, b.color.b, c), Channel(a.color.a, b.color.a, c)));
        }

        private static byte Channel(byte a, byte b, float t) => (byte)(a + (b - a) * t);
    }

    /// <summary>A vertex colour as four bytes (red, green, blue, alpha).</summary>
    public readonly record struct Rgba(byte r, byte g, byte b, byte a)
    {
        /// <summary>Opaque white.</summary>
        public static readonly Rgba White = new(255, 255, 255, 255);

        /// <summary>The nearest bytes of an engine colour.</summary>
        public static Rgba From(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

        /// <summary>This colour as an engine colour.</summary>
        public Color ToColor() => Color.FromBytes(r, g, b, a);

        private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }

    /// <summary>The diamond, counter-clockwise in the cut's 2D frame.</summary>
    public static readonly Vector2[] perimeter = { new(-1f, 0f), new(0f, -1f), new(1f, 0f), new(0f, 1f) };

    /// <summary>Positions of the fold template (x–y the diamond, z the height out of the cover); null until <see cref="PrepareFolds"/>.</summary>
    public static Vector3[]? foldedCorners { get; private set; }

    /// <summary>The fold template's triangle lists: outer skin, lining, flaps and rims.</summary>
    public static readonly int[][] foldedFaces = { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };

    // Working lists of Locate, kept for the process so a hit allocates nothing once they have grown.
    private static readonly List<Vector3> worldPoints = new();

    /// <summary>
    /// Builds the fold template once: a two-triangle diamond ripped along its x axis, its z values the height of
    /// each point out of the plane (flaps above 0, lining a little below). Later calls return at once.
    /// </summary>
    public static void PrepareFolds()
    {
        if (foldedCorners is not null) return;
        var source = new Mesh("Fold template")
        {
            Vertices = new[] { new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, -1f, 0f) },
        };
        source.SetTriangles(new[] { 0, 1, 2, 1, 0, 3 }, 0);
        var tear = new RefuseTear(source, Array.Empty<int>(), new Bounds(new Vector3(0f, 0f, -0.52f), Vector3.One), Vector2.Zero);
        tear.Locate(Vector3.Zero, Vector3.UnitZ);
        var built = tear.Build(true);
        for (int s = 0; s < 3; s++) foldedFaces[s] = built.GetTriangles(s);
        foldedCorners = built.Vertices;
        built.ReleaseNative();
        source.ReleaseNative();
    }

    /// <summary>a.x × b.y − a.y × b.x.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The point of triangle a, b, c (unit normal <paramref name="normal"/>) nearest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var q = p - normal * Vector3.Dot(p - a, normal);
        if (Vector3.Dot(normal, Vector3.Cross(b - a, q - a)) >= 0f
            && Vector3.Dot(normal, Vector3.Cross(c - b, q - b)) >= 0f
            && Vector3.Dot(normal, Vector3.Cross(a - c, q - c)) >= 0f)
        {
            return q;
        }
        var best = Segment(p, a, b);
        float bestDistance = (best - p).LengthSquared();
        var onBc = Segment(p, b, c);
        float d = (onBc - p).LengthSquared();
        if (d < bestDistance)
        {
            best = onBc;
            bestDistance = d;
        }
        var onCa = Segment(p, c, a);
        if ((onCa - p).LengthSquared() < bestDistance) best = onCa;
        return best;
    }

    private static Vector3 Segment(Vector3 p, Vector3 x, Vector3 y)
    {
        var xy = y - x;
        return x + xy * Math.Clamp(Vector3.Dot(p - x, xy) / MathF.Max(xy.LengthSquared(), 1e-16f), 0f, 1f);
    }

    /// <summary>
    /// Finds where a hit at <paramref name="hit"/> facing <paramref name="outward"/> (world) lands on
    /// <paramref name="source"/> drawn by <paramref name="owner"/>: the nearest surface point and its normal (world),
    /// preferring triangles that face the hit. False, with the hit and the outward given back, when no triangle is usable.
    /// </summary>
    public static bool Locate(Mesh source, Transform owner, Vector3 hit, Vector3 outward, out Vector3 center, out Vector3 facing)
    {
        var matrix = owner.LocalToWorldMatrix;
        var local = source.Vertices;
        worldPoints.Clear();
        for (int i = 0; i < local.Length; i++) worldPoints.Add(Vector3.Transform(local[i], matrix));
        center = hit;
        facing = outward;
        float best = float.PositiveInfinity;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = worldPoints[tris[i]];
                var b = worldPoints[tris[i + 1]];
                var c = worldPoints[tris[i + 2]];
                var n = Normalize(Vector3.Cross(b - a, c - a));
                if (n.LengthSquared() < 0.5f) continue;
                var q = ClosestPoint(hit, a, b, c, n);
                float score = (hit - q).LengthSquared() + (1f - Vector3.Dot(outward, n)) * 0.00008f;
                if (score < best)
                {
                    center = q;
                    facing = n;
                    best = score;
                }
            }
        }
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>
    /// Clips <paramref name="polygon"/> by the directed edge <paramref name="from"/> → <paramref name="to"/> of the
    /// cut's 2D frame: the part left of it into <paramref name="inside"/>, the rest into <paramref name="outside"/>
    /// when given. Both are emptied first.
    /// </summary>
    public static void Clip(List<Vertex> polygon, Vector2 from, Vector2 to, List<Vertex> inside, List<Vertex>? outside)
    {
        inside.Clear();
        outside?.Clear();
        if (polygon.Count == 0) return;
        var prev = polygon[^1];
        float prevSide = Side(from, to, prev);
        for (int i = 0; i < polygon.Count; i++)
        {
            var cur = polygon[i];
            float curSide = Side(from, to, cur);
            if ((prevSide >= 0f) != (curSide >= 0f))
            {
                var crossing = Vertex.Lerp(prev, cur, prevSide / (prevSide - curSide));
                inside.Add(crossing);
                outside?.Add(crossing);
            }
            if (curSide >= 0f) inside.Add(cur);
            else outside?.Add(cur);
            prev = cur;
            prevSide = curSide;
        }
    }

    private static float Side(Vector2 from, Vector2 to, in Vertex v) =>
        (to.X - from.X) * (v.projected.Y - from.Y) - (to.Y - from.Y) * (v.projected.X - from.X);

    private static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
