using System.Numerics;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

// The load check of glass table assets: the frame falls apart into 3 to 16 pieces and the top is level.
public sealed partial class BreakableGlass
{
    /// <summary>
    /// Number of separate pieces of <paramref name="shape"/>: vertices at one place (to 0.1 mm) and the corners of
    /// a triangle belong together. <paramref name="ids"/> gets each vertex's piece, numbered in order of first
    /// appearance.
    /// </summary>
    public static int CountLegs(PhysicsMesh shape, out int[] ids)
    {
        var points = shape.Vertices;
        var tris = shape.Indices;
        int n = points.Length;
        var parent = new int[n];
        var first = new Dictionary<(int, int, int), int>(n);
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
            var key = WeldKey(points[i]);
            if (first.TryGetValue(key, out int seen))
            {
                parent[Root(parent, i)] = Root(parent, seen);
            }
            else
            {
                first[key] = i;
            }
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int r = Root(parent, tris[t]);
            parent[Root(parent, tris[t + 1])] = r;
            parent[Root(parent, tris[t + 2])] = Root(parent, tris[t]);
        }
        ids = new int[n];
        var idOfRoot = new Dictionary<int, int>();
        for (int i = 0; i < n; i++)
        {
            int r = Root(parent, i);
            if (!idOfRoot.TryGetValue(r, out int id))
            {
                idOfRoot[r] = id = idOfRoot.Count;
            }
            ids[i] = id;
        }
        return idOfRoot.Count;
    }

    /// <summary>Whether a pane's world box is level: twice its height below the flatness share of twice its smaller horizontal size.</summary>
    public static bool IsLevelBox(Bounds box)
    {
        var e = box.Extents;
        return 2f * e.Y < TableFlatness * MathF.Min(2f * e.X, 2f * e.Z);
    }

    /// <summary>
    /// What keeps a glass table asset from working as one, or null when nothing does: its frame must fall apart into
    /// 3 to 16 separate pieces and every pane of its top (placed by <paramref name="topToWorld"/>) must be level.
    /// The panes are grouped as the breakable glass groups them, twin faces of one pane included.
    /// </summary>
    public static string? TableFailure(PhysicsMesh? frame, Mesh? top, Matrix4x4 topToWorld)
    {
        if (frame is null || frame.Vertices.Length == 0)
        {
            return "the frame has no mesh";
        }
        int legs = CountLegs(frame, out _);
        if (legs < MinTableLegs || legs > MaxTableLegs)
        {
            return $"the frame has {legs} separate pieces, not {MinTableLegs} to {MaxTableLegs}";
        }
        if (top is null || !top.IsReadable || top.IsCpuCopyReleased || top.Triangles.Length < 3)
        {
            return "the top has no readable mesh";
        }
        var source = ReadVertices(top);
        int n = source.Length;
        var parent = new int[n];
        var firstOfKey = new Dictionary<(int, int, int), int>(n);
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
            var key = WeldKey(source[i].position);
            if (firstOfKey.TryGetValue(key, out int first))
            {
                parent[i] = first;
            }
            else
            {
                firstOfKey[key] = i;
            }
        }
        var all = top.Triangles;
        for (int t = 0; t + 2 < all.Length; t += 3)
        {
            int r = Root(parent, all[t]);
            parent[Root(parent, all[t + 1])] = r;
            parent[Root(parent, all[t + 2])] = r;
        }
        JoinTwinFaces(source, all, parent);
        var boxes = new Dictionary<int, Bounds>();
        for (int t = 0; t < all.Length; t++)
        {
            int pane = Root(parent, all[t]);
            var w = Vector3.Transform(source[all[t]].position, topToWorld);
            if (boxes.TryGetValue(pane, out var box))
            {
                box.Encapsulate(w);
                boxes[pane] = box;
            }
            else
            {
                boxes[pane] = new Bounds(w, Vector3.Zero);
            }
        }
        foreach (var box in boxes.Values)
        {
            if (!IsLevelBox(box))
            {
                return "its top is not flat and level";
            }
        }
        return null;
    }

    /// <summary>
    /// The load check of a glass table prop named <paramref name="prop"/>: true when it works as a table;
    /// otherwise one warning naming the prop and the failed check, and false, so the prop keeps its intact form.
    /// </summary>
    public static bool CheckTable(string prop, PhysicsMesh? frame, Mesh? top, Matrix4x4 topToWorld)
    {
        var failure = TableFailure(frame, top, topToWorld);
        if (failure is null)
        {
            return true;
        }
        Log.Warning($"Glass table prop '{prop}' fails its check: {failure}; it stays whole.");
        return false;
    }
}
