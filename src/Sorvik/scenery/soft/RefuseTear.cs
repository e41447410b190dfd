using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// Tears a closed thin skin (one rubbish bag, or a range of a pile mesh's triangles) open along the seam nearest an
/// impact: both triangles of the seam are cut, the flaps fold outwards, a rim shows the material's thickness and every
/// outer triangle gets an inward-facing lining. Pure geometry in the source mesh's local space; every
/// <see cref="Build"/> returns a new mesh the caller owns and destroys.
/// </summary>
public sealed partial class RefuseTear
{
    /// <summary>One source vertex: its position (local space) and its texture atlas coordinate.</summary>
    public readonly record struct Corner(Vector3 p, Vector2 uv)
    {
        /// <summary>Both fields interpolated from <paramref name="a"/> to <paramref name="b"/>, t clamped to [0, 1].</summary>
        public static Corner Lerp(Corner a, Corner b, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new Corner(Vector3.Lerp(a.p, b.p, t), Vector2.Lerp(a.uv, b.uv, t));
        }

        /// <summary>This corner translated by <paramref name="by"/> (local space), its atlas coordinate kept.</summary>
        public Corner Move(Vector3 by) => new(p + by, uv);
    }

    /// <summary>The skin's triangle list, three indices into <see cref="mesh"/> each; a triangle is addressed by its first index.</summary>
    public readonly int[] faces;

    /// <summary>One corner per source vertex.</summary>
    public readonly Corner[] mesh;

    /// <summary>Centre of the bag's bounds (local space); the lining and the rims are pulled towards it.</summary>
    public readonly Vector3 center;

    /// <summary>First index of the struck triangle.</summary>
    public int face { get; private set; }

    /// <summary>First index of the neighbouring triangle across the chosen seam; −1 when no seam was found.</summary>
    public int otherFace { get; private set; } = -1;

    /// <summary>The seam as an edge of <see cref="face"/>: from its corner <c>edge</c> to corner <c>edge</c>+1.</summary>
    public int edge { get; private set; }

    /// <summary>The same seam as an edge of <see cref="otherFace"/>, running the other way.</summary>
    public int otherEdge { get; private set; }

    /// <summary>Where the tear is centred along the seam, as a fraction (0.24 to 0.76) of the edge of <see cref="face"/>.</summary>
    public float along { get; private set; }

    /// <summary>Centre of the opening on the skin (local space); set by <see cref="Locate"/>.</summary>
    public Vector3 Outlet { get; private set; }

    /// <summary>Unit direction out of the opening (local space), or zero; set by <see cref="Locate"/>.</summary>
    public Vector3 Outward { get; private set; }

    /// <summary>
    /// Copies the skin of <paramref name="source"/>: all its triangles when <paramref name="ranges"/> is empty, else
    /// the triangles first … end−1 of each (first, end) pair in order. A vertex past the source's first texture
    /// channel takes <paramref name="fallbackAtlas"/>. Keeps no reference to <paramref name="source"/>.
    /// </summary>
    public RefuseTear(Mesh source, int[] ranges, Bounds bounds, Vector2 fallbackAtlas)
    {
        center = bounds.Center;
        var all = source.Triangles;
        if (ranges.Length == 0)
        {
            faces = all;
        }
        else
        {
            int total = 0;
            for (int r = 0; r + 1 < ranges.Length; r += 2) total += Math.Max(0, ranges[r + 1] - ranges[r]) * 3;
            faces = new int[total];
            int at = 0;
            for (int r = 0; r + 1 < ranges.Length; r += 2)
            {
                for (int i = ranges[r] * 3; i < ranges[r + 1] * 3; i++) faces[at++] = all[i];
            }
        }
        var positions = source.Vertices;
        var uvs = source.Uv;
        mesh = new Corner[positions.Length];
        for (int v = 0; v < positions.Length; v++)
        {
            mesh[v] = new Corner(positions[v], v < uvs.Length ? uvs[v] : fallbackAtlas);
        }
    }

    /// <summary>Corner <paramref name="i"/> (taken modulo 3) of the triangle whose first index is <paramref name="f"/>.</summary>
    public Corner At(int f, int i) => mesh[faces[f + i % 3]];

    /// <summary>Parameter (0 to 1) of the point of segment a–b nearest to <paramref name="p"/>.</summary>
    public static float EdgeFraction(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        return Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-16f), 0f, 1f);
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is 1e−5 long or shorter.</summary>
    private static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Unit normal of the triangle a, b, c in that order, or zero for a degenerate one.</summary>
    private static Vector3 Normal(Vector3 a, Vector3 b, Vector3 c) => Normalize(Vector3.Cross(b - a, c - a));
}
