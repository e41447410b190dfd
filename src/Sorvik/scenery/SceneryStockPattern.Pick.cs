using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

public sealed partial class SceneryStockPattern
{
    // How far behind the hit point the picking ray starts, in world metres: a collider's hit point lies on or just
    // past the struck surface.
    private const float pick_back_off = 0.06f;

    /// <summary>
    /// Triangles whose ray test ran in the last <see cref="Pick(SceneryStockPattern, bool[], Vector3, Vector3, Matrix4x4)"/>,
    /// for profiling: the hit blocks keep it far below the face count.
    /// </summary>
    public static int LastFacesTested { get; private set; }

    /// <summary>
    /// The item whose triangle a short ray through <paramref name="point"/> along <paramref name="direction"/>
    /// meets first, or -1 when the first is a frame triangle or nothing is met. Both are in the fixture's own space
    /// (a fixture placed at the origin, unturned and unscaled); see the overload for a placed fixture. Items marked
    /// in <paramref name="removed"/> are passed through; without it every item counts. Allocates nothing once the
    /// pattern's caches are filled; -1 for a pattern that fails <see cref="Check"/>.
    /// </summary>
    public static int Pick(SceneryStockPattern source, bool[]? removed, Vector3 point, Vector3 direction) =>
        Pick(source, removed, point, direction, Matrix4x4.Identity);

    /// <summary>
    /// As the other overload, with <paramref name="point"/> and <paramref name="direction"/> in world space and
    /// <paramref name="worldToLocal"/> the fixture's world-to-local matrix (scale included). The ray starts
    /// 6 cm (world) behind the point and is tested both ways round against every triangle of the hit blocks it
    /// meets; the nearest hit wins, ties keeping the earlier triangle.
    /// </summary>
    public static int Pick(SceneryStockPattern source, bool[]? removed, Vector3 point, Vector3 direction, Matrix4x4 worldToLocal)
    {
        LastFacesTested = 0;
        if (source is null || !source.Consistent)
        {
            return -1;
        }
        var positions = source.Vertices;
        var faces = source.Indices;
        var blocks = source.HitBlocks();
        var owners = source.triangleItems;

        var p = Vector3.Transform(point, worldToLocal);
        float worldLength = direction.Length();
        var unit = worldLength > 1e-5f ? direction / worldLength : Vector3.Zero;
        // The fixture's scale stays in d, so the back-off below is measured in world metres.
        var d = Vector3.TransformNormal(unit, worldToLocal);
        float dLength = d.Length();
        var n = dLength > 1e-5f ? d / dLength : Vector3.Zero;
        var o = p - pick_back_off * d;

        float best = float.PositiveInfinity;
        int result = -1;
        int tested = 0;
        int blockIndices = FacesPerBlock * 3;
        // PERF: index loops over the cached arrays, no delegate or enumerator, so a hit costs only the blocks its ray meets.
        for (int b = 0; b < blocks.Length; b++)
        {
            ref readonly var box = ref blocks[b];
            if (!EntersBox(o, n, box.Min, box.Max, out float enter))
            {
                continue;
            }
            // A block entered beyond the best hit holds nothing nearer (the boxes are padded, so none is lost).
            if (enter > best * dLength)
            {
                continue;
            }
            int end = Math.Min(b * blockIndices + blockIndices, faces.Length);
            for (int i = b * blockIndices; i < end; i += 3)
            {
                int item = owners[i / 3];
                if (item >= 0 && removed is not null && (uint)item < (uint)removed.Length && removed[item])
                {
                    continue;
                }
                tested++;
                if (RayTriangle(o, d, positions[faces[i]], positions[faces[i + 1]], positions[faces[i + 2]], out float t)
                    && t >= 0f && t < best)
                {
                    best = t;
                    result = item;
                }
            }
        }
        LastFacesTested = tested;
        return result < 0 ? -1 : result;
    }

    // Ray (unit direction n) against an axis-aligned box: where it enters (0 when it starts inside), false when it misses.
    private static bool EntersBox(Vector3 o, Vector3 n, Vector3 min, Vector3 max, out float enter)
    {
        float near = 0f, far = float.PositiveInfinity;
        enter = 0f;
        if (!Slab(o.X, n.X, min.X, max.X, ref near, ref far)
            || !Slab(o.Y, n.Y, min.Y, max.Y, ref near, ref far)
            || !Slab(o.Z, n.Z, min.Z, max.Z, ref near, ref far))
        {
            return false;
        }
        enter = near;
        return true;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (direction == 0f)
        {
            // Parallel to the slab: inside it or never.
            return origin >= min && origin <= max;
        }
        float inverse = 1f / direction;
        float t0 = (min - origin) * inverse;
        float t1 = (max - origin) * inverse;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }
        near = MathF.Max(near, t0);
        far = MathF.Min(far, t1);
        return near <= far;
    }

    /// <summary>Two-sided ray against triangle (a, b, c); <paramref name="t"/> in units of <paramref name="d"/>. Edges get a 1e-4 margin in barycentric terms.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-9f)
        {
            return false;
        }
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < -1e-4f || u > 1.0001f)
        {
            return false;
        }
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-4f || u + v > 1.0001f)
        {
            return false;
        }
        t = Vector3.Dot(e2, qv) * inv;
        return true;
    }

    // One box per block of 24 triangles, padded by 0.1 % of its size plus 0.1 mm on each axis.
    private Bounds[] HitBlocks()
    {
        if (hitBlocks is not null)
        {
            return hitBlocks;
        }
        var faces = Indices;
        var positions = Vertices;
        var blocks = new Bounds[BlockCount];
        int blockIndices = FacesPerBlock * 3;
        for (int b = 0; b < blocks.Length; b++)
        {
            int start = b * blockIndices;
            int end = Math.Min(start + blockIndices, faces.Length);
            var min = positions[faces[start]];
            var max = min;
            for (int i = start; i < end; i++)
            {
                var v = positions[faces[i]];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            var pad = ((max - min) * 0.001f + new Vector3(0.0001f)) * 0.5f;
            blocks[b] = Bounds.FromMinMax(min - pad, max + pad);
        }
        return hitBlocks = blocks;
    }
}
