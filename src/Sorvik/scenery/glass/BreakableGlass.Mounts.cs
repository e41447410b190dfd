using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Glass;

// Frame mounts: which cells hold the pane, so the support flood drops what no longer reaches one.
public sealed partial class BreakableGlass
{
    /// <summary>Tolerance of a frame given as the mount (the pane rests in it).</summary>
    private const float MountTolerance = 0.01f;

    /// <summary>Tolerance of the parent's frame: border cells within it of the frame mesh stay held.</summary>
    private const float PerimeterTolerance = 0.035f;

    /// <summary>Cells of a closed glass body this high above its lowest cell centre rest on the ground.</summary>
    private const float FloorBand = 0.025f;

    /// <summary>Neighbouring cells folded more sharply than this (normals' dot) hold each other as a crease.</summary>
    private const float CreaseDot = 0.65f;

    /// <summary>
    /// Creates <see cref="mounted"/>, <see cref="visited"/> and <see cref="walk"/> and decides which cells the
    /// frame holds: with a <paramref name="mount"/> the cells touching its mesh; otherwise the pane's true border and
    /// sharp folds (a closed smooth body rests on its lowest cells), narrowed to the cells touching the parent's
    /// frame mesh when there is one. Cells on collinear open sides (neighbours cut to different depths) are linked.
    /// </summary>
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
        var linked = LinkCollinearSides(edges);

        if (mount is not null && mount && mount.Mesh is { } frameMesh && frameMesh.Vertices.Length > 0)
        {
            MarkFrameContacts(mount, perimeterOnly: false);
            return;
        }

        var toWorld = Transform.LocalToWorldMatrix;
        var marked = new HashSet<int>();
        var floor = new Dictionary<int, float>();
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            int c1 = e.firstCell, c2 = e.secondCell;
            bool mark = c2 < 0
                ? !linked[i]
                : MathF.Abs(Vector3.Dot(CellNormal(c1), CellNormal(c2))) < CreaseDot;
            int pane = triangles[c1].pane;
            if (mark)
            {
                mounted[c1] = true;
                if (c2 >= 0)
                {
                    mounted[c2] = true;
                }
                marked.Add(pane);
            }
            float y = Vector3.Transform(triangles[c1].center, toWorld).Y;
            floor[pane] = floor.TryGetValue(pane, out float low) ? MathF.Min(low, y) : y;
        }
        for (int c = 0; c < cells; c++)
        {
            int pane = triangles[c].pane;
            if (!marked.Contains(pane) && floor.TryGetValue(pane, out float low)
                && Vector3.Transform(triangles[c].center, toWorld).Y <= low + FloorBand)
            {
                mounted[c] = true;
            }
        }

        if (Transform.Parent is { } parent && parent.SceneObject.GetComponent<MeshCollider>() is { } frame
            && frame.Enabled && !frame.IsTrigger && frame.Mesh is { } parentMesh && parentMesh.Vertices.Length > 0
            && !IsGlass(parent))
        {
            MarkFrameContacts(frame, perimeterOnly: true);
        }
    }

    // Open sides lying on one line and overlapping along it: their cells are linked both ways. Answers, per shared
    // edge, whether it was linked (so it is no true border of the pane).
    private bool[] LinkCollinearSides(List<GlassEdge> edges)
    {
        var linked = new bool[edges.Count];
        var byLine = new Dictionary<(int, int, int, int, int, int, int), List<int>>();
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.secondCell >= 0)
            {
                continue;
            }
            var pa = vertices[e.a].position;
            var pb = vertices[e.b].position;
            var u = Direction(pb - pa);
            float ax = MathF.Abs(u.X), ay = MathF.Abs(u.Y), az = MathF.Abs(u.Z);
            float dominant = az > MathF.Max(ax, ay) ? u.Z : ax >= ay ? u.X : u.Y;
            if (dominant < 0f)
            {
                u = -u;
            }
            var moment = Vector3.Cross(u, pa);
            var key = (triangles[e.firstCell].pane, Key(u.X), Key(u.Y), Key(u.Z), Key(moment.X), Key(moment.Y), Key(moment.Z));
            float length = Vector3.Dot(pb - pa, u);
            float low = MathF.Min(0f, length), high = MathF.Max(0f, length);
            if (!byLine.TryGetValue(key, out var line))
            {
                byLine[key] = line = new List<int>();
            }
            for (int k = 0; k < line.Count; k++)
            {
                var f = edges[line[k]];
                var fa = vertices[f.a].position - pa;
                var fb = vertices[f.b].position - pa;
                if (Vector3.Cross(u, fa).LengthSquared() > 1e-9f || Vector3.Cross(u, fb).LengthSquared() > 1e-9f)
                {
                    continue;
                }
                float ta = Vector3.Dot(u, fa), tb = Vector3.Dot(u, fb);
                float overlap = MathF.Min(high, MathF.Max(ta, tb)) - MathF.Max(low, MathF.Min(ta, tb));
                if (overlap >= 2e-5f)
                {
                    linked[i] = true;
                    linked[line[k]] = true;
                    AddLink(e.firstCell, f.firstCell);
                    AddLink(f.firstCell, e.firstCell);
                }
            }
            line.Add(i);
        }
        return linked;
    }

    private static int Key(float v) => (int)MathF.Round(v * 1000f, MidpointRounding.ToEven);

    /// <summary>Links cell <paramref name="from"/> to <paramref name="to"/> for the support flood (duplicates allowed).</summary>
    public void AddLink(int from, int to)
    {
        splitNeighbors ??= new Dictionary<int, List<int>>();
        if (!splitNeighbors.TryGetValue(from, out var list))
        {
            splitNeighbors[from] = list = new List<int>();
        }
        list.Add(to);
    }

    /// <summary>
    /// Marks the cells that touch <paramref name="frame"/>'s mesh: some part of a frame triangle's side lies
    /// within the tolerance of the cell's plane and inside its three sides. As the mount (<paramref name="perimeterOnly"/>
    /// false, tolerance 0.01, the frame may make the pane a table) the touching cells are exactly the held ones.
    /// As the parent's frame (tolerance 0.035) only cells already held are tested, and in each pane that touches
    /// the frame only the touching ones stay held; a pane touching nothing keeps its marks. Glass and frame
    /// bounds apart change nothing.
    /// </summary>
    public void MarkFrameContacts(MeshCollider frame, bool perimeterOnly)
    {
        if (frame.Mesh is not { } shape || shape.Vertices.Length == 0 || original is null || !original)
        {
            return;
        }
        float tolerance = PerimeterTolerance;
        if (!perimeterOnly)
        {
            PrepareTable(frame);
            tolerance = MountTolerance;
        }
        var glassBounds = original.Bounds;
        glassBounds.Extents += new Vector3(tolerance);
        if (!glassBounds.Intersects(frame.Bounds))
        {
            return;
        }

        var frameToWorld = frame.Transform.LocalToWorldMatrix;
        var local = shape.Vertices;
        var world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            world[i] = Vector3.Transform(local[i], frameToWorld);
        }
        var candidates = new List<(int Low, int High)>();
        var seen = new HashSet<(int, int)>();
        var tris = shape.Indices;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int i0 = tris[t + k], i1 = tris[t + (k + 1) % 3];
                var side = (Math.Min(i0, i1), Math.Max(i0, i1));
                if (!seen.Add(side))
                {
                    continue;
                }
                var box = Bounds.FromMinMax(Vector3.Min(world[i0], world[i1]), Vector3.Max(world[i0], world[i1]));
                if (box.Intersects(glassBounds))
                {
                    candidates.Add(side);
                }
            }
        }

        int cells = triangles.Count;
        var m = Transform.LocalToWorldMatrix;
        var inside = new bool[cells];
        var touched = new HashSet<int>();
        for (int c = 0; c < cells; c++)
        {
            if (perimeterOnly && !mounted![c])
            {
                continue;
            }
            int f = triangles[c].first;
            var w0 = Vector3.Transform(vertices[f].position, m);
            var w1 = Vector3.Transform(vertices[f + 1].position, m);
            var w2 = Vector3.Transform(vertices[f + 2].position, m);
            var n = Direction(Vector3.Cross(w1 - w0, w2 - w0));
            if (n.LengthSquared() < 0.5f)
            {
                continue;
            }
            var s0 = Direction(Vector3.Cross(n, w1 - w0));
            var s1 = Direction(Vector3.Cross(n, w2 - w1));
            var s2 = Direction(Vector3.Cross(n, w0 - w2));
            for (int k = 0; k < candidates.Count; k++)
            {
                var (low, high) = candidates[k];
                var segment = new ClipSegment(world[low], world[high]);
                if (Clip(n, w0, tolerance, ref segment) && Clip(-n, w0, tolerance, ref segment)
                    && Clip(s0, w0, tolerance, ref segment) && Clip(s1, w1, tolerance, ref segment)
                    && Clip(s2, w2, tolerance, ref segment))
                {
                    inside[c] = true;
                    touched.Add(triangles[c].pane);
                    if (legOfCell is not null && legOfVertex is not null)
                    {
                        legOfCell[c] = legOfVertex[low];
                    }
                    break;
                }
            }
        }
        for (int c = 0; c < cells; c++)
        {
            if (!perimeterOnly || touched.Contains(triangles[c].pane))
            {
                mounted![c] = inside[c];
            }
        }
    }

    /// <summary>A frame side being clipped against a cell: its world ends and the kept range of it.</summary>
    public struct ClipSegment
    {
        public Vector3 start, end;
        public float lo, hi;

        public ClipSegment(Vector3 start, Vector3 end)
        {
            this.start = start;
            this.end = end;
            lo = 0f;
            hi = 1f;
        }
    }

    /// <summary>
    /// Keeps the part of <paramref name="segment"/> on the inner side of the plane through <paramref name="origin"/>
    /// facing <paramref name="axis"/>, widened by <paramref name="tolerance"/>; false when nothing of it is left.
    /// </summary>
    public static bool Clip(Vector3 axis, Vector3 origin, float tolerance, ref ClipSegment segment)
    {
        float da = tolerance + Vector3.Dot(axis, segment.start - origin);
        float db = tolerance + Vector3.Dot(axis, segment.end - origin);
        float t = da / (da - db);
        if (da < 0f)
        {
            if (db < 0f)
            {
                return false;
            }
            segment.lo = MathF.Max(segment.lo, t);
        }
        else if (db < 0f)
        {
            segment.hi = MathF.Min(segment.hi, t);
        }
        return segment.lo <= segment.hi;
    }

    /// <summary>The unit vector along <paramref name="v"/>; zero when it has next to no length.</summary>
    private static Vector3 Direction(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
