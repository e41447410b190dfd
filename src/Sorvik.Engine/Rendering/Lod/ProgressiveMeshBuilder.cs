using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Lod;

/// <summary>
/// Builds a <see cref="ProgressiveMesh"/> step by step by quadric-error half-edge collapse over the mesh's
/// positions (vertices at one position are one point, whatever their normals or colours). The cheapest collapse
/// goes first: the squared distance of the kept point to the planes of every face the removed point touched,
/// area weighted, times the relevance of the removed point, ties broken by the shorter edge and then by the class
/// numbers, so the order is deterministic. A collapse is refused when the removed point lies on an open or a
/// shared-by-more-than-two edge (boundaries stay where they are), when the edge fails the link condition (the
/// surface would pinch), or when a face would turn more than 60 degrees from its source orientation or lose
/// its area (no face flips). Main thread only; allocates while it builds (authoring tools, never a battle frame).
/// </summary>
public sealed class ProgressiveMeshBuilder
{
    private const double MinFaceCosine = 0.5;

    private readonly ProgressiveMesh data;
    private readonly Vector3[] points;          // per class
    private readonly double[] relevance;        // per class: cost factor
    private readonly bool[] locked;             // per class
    private readonly bool[] removed;            // per class
    private readonly int[] version;             // per class
    private readonly Quadric[] quadrics;        // per class
    private readonly List<int>[] faces;         // per class: faces touching it (dead ones dropped lazily)
    private readonly int[] faceClass;           // 3 per face
    private readonly int[] faceCorner;          // 3 per face: source vertex
    private readonly Vector3[] faceNormal;      // source unit normal
    private readonly bool[] faceAlive;
    private readonly Dictionary<long, int> cornerCounts = new();
    private readonly PriorityQueue<Candidate, Candidate> queue = new(CandidateOrder.Instance);
    private readonly int[] stamp;
    private readonly List<int> neighbours = new();
    private readonly List<int> otherNeighbours = new();
    private readonly List<int> touched = new();
    private int stampValue;
    private int distinct;
    private readonly int startClasses;
    private int liveClasses;

    /// <summary>
    /// Prepares a build of <paramref name="source"/>; <paramref name="localToWorld"/> places its vertices for the
    /// <paramref name="spheres"/> (world space). Nothing is collapsed until <see cref="Step"/>.
    /// </summary>
    public ProgressiveMeshBuilder(Mesh source, Matrix4x4 localToWorld, ReadOnlySpan<RelevanceSphere> spheres)
    {
        ArgumentNullException.ThrowIfNull(source);
        var positions = source.Vertices;
        var normals = source.Normals;
        var uv = source.Uv;
        var colors = source.Colors;
        int n = positions.Length;
        var vertexClass = new int[n];
        var vertexAttribute = new int[n];
        var classOf = new Dictionary<Vector3, int>();
        var attributeOf = new Dictionary<(Vector3, Vector2, EngineColor), int>();
        var classPoints = new List<Vector3>();
        for (int v = 0; v < n; v++)
        {
            var p = positions[v] + Vector3.Zero; // -0 and +0 are one position
            if (!classOf.TryGetValue(p, out int c))
            {
                c = classPoints.Count;
                classOf[p] = c;
                classPoints.Add(positions[v]);
            }
            vertexClass[v] = c;
            var key = (normals.Length == n ? normals[v] + Vector3.Zero : default,
                uv.Length == n ? uv[v] + Vector2.Zero : default,
                colors.Length == n ? colors[v] : default);
            if (!attributeOf.TryGetValue(key, out int a))
            {
                a = attributeOf.Count;
                attributeOf[key] = a;
            }
            vertexAttribute[v] = a;
        }
        int classes = classPoints.Count;
        data = new ProgressiveMesh(vertexClass, classes, vertexAttribute, Math.Max(1, attributeOf.Count));
        points = classPoints.ToArray();
        relevance = new double[classes];
        locked = new bool[classes];
        removed = new bool[classes];
        version = new int[classes];
        quadrics = new Quadric[classes];
        faces = new List<int>[classes];
        stamp = new int[classes];
        for (int c = 0; c < classes; c++)
        {
            faces[c] = new List<int>(6);
            relevance[c] = RelevanceFactor(Vector3.Transform(points[c], localToWorld), spheres);
        }

        var fc = new List<int>();
        var fk = new List<int>();
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = vertexClass[tris[t]], b = vertexClass[tris[t + 1]], c = vertexClass[tris[t + 2]];
                if (a == b || b == c || a == c)
                {
                    continue;
                }
                fc.Add(a); fc.Add(b); fc.Add(c);
                fk.Add(tris[t]); fk.Add(tris[t + 1]); fk.Add(tris[t + 2]);
            }
        }
        faceClass = fc.ToArray();
        faceCorner = fk.ToArray();
        int faceCount = faceClass.Length / 3;
        faceNormal = new Vector3[faceCount];
        faceAlive = new bool[faceCount];
        var edges = new Dictionary<long, int>();
        for (int f = 0; f < faceCount; f++)
        {
            int a = faceClass[3 * f], b = faceClass[3 * f + 1], c = faceClass[3 * f + 2];
            var cross = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            float len = cross.Length();
            faceNormal[f] = len > 0f ? cross / len : Vector3.Zero;
            faceAlive[f] = true;
            var q = Quadric.FromPlane(faceNormal[f], points[a], 0.5 * len);
            for (int i = 0; i < 3; i++)
            {
                int k = faceClass[3 * f + i];
                quadrics[k].Add(q);
                faces[k].Add(f);
                AddCorner(k, faceCorner[3 * f + i], +1);
                int next = faceClass[3 * f + (i + 1) % 3];
                long edge = EdgeKey(k, next);
                edges[edge] = edges.TryGetValue(edge, out int count) ? count + 1 : 1;
            }
        }
        foreach (var (edge, count) in edges)
        {
            if (count != 2)
            {
                locked[(int)(edge >> 32)] = true;
                locked[(int)(edge & 0xffffffff)] = true;
            }
        }
        for (int c = 0; c < classes; c++)
        {
            if (faces[c].Count > 0)
            {
                liveClasses++;
            }
        }
        startClasses = liveClasses;
        data.countAfter.Add(distinct);
        for (int c = 0; c < classes; c++)
        {
            PushEdgesOf(c);
        }
    }

    /// <summary>The data built so far (complete once <see cref="Step"/> returned false).</summary>
    public ProgressiveMesh Data => data;

    /// <summary>Share of the collapsible points removed so far, 0 to 1, for a progress display.</summary>
    public float Progress => startClasses == 0 ? 1f : 1f - (float)liveClasses / startClasses;

    /// <summary>Performs up to <paramref name="maxCollapses"/> collapses; false once no further collapse is allowed.</summary>
    public bool Step(int maxCollapses = 64)
    {
        int done = 0;
        while (done < maxCollapses)
        {
            if (!queue.TryDequeue(out var candidate, out _))
            {
                data.IsComplete = true;
                return false;
            }
            if (removed[candidate.From] || removed[candidate.To] || version[candidate.From] != candidate.FromVersion
                || version[candidate.To] != candidate.ToVersion || !IsLegal(candidate.From, candidate.To))
            {
                continue;
            }
            Collapse(candidate.From, candidate.To);
            done++;
        }
        return true;
    }

    /// <summary>Builds to the end at once.</summary>
    public ProgressiveMesh BuildAll()
    {
        while (Step(int.MaxValue))
        {
        }
        return data;
    }

    private static double RelevanceFactor(Vector3 world, ReadOnlySpan<RelevanceSphere> spheres)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < spheres.Length; i++)
        {
            if (spheres[i].Contains(world))
            {
                best = MathF.Max(best, Math.Clamp(spheres[i].Relevance, -1f, 1f));
            }
        }
        return float.IsNegativeInfinity(best) ? 1.0 : Math.Pow(10.0, best);
    }

    private static long EdgeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void AddCorner(int cls, int corner, int delta)
    {
        long key = (long)cls * data.attributeCount + data.vertexAttribute[corner];
        cornerCounts.TryGetValue(key, out int count);
        int after = count + delta;
        if (count == 0 && after > 0)
        {
            distinct++;
        }
        else if (count > 0 && after == 0)
        {
            distinct--;
        }
        if (after == 0)
        {
            cornerCounts.Remove(key);
        }
        else
        {
            cornerCounts[key] = after;
        }
    }

    // Live neighbours of a class (in face order) into the list, marked in the stamp array with the current stamp.
    private void CollectNeighbours(int cls, List<int> into)
    {
        into.Clear();
        stampValue++;
        var list = faces[cls];
        for (int i = 0; i < list.Count; i++)
        {
            int f = list[i];
            if (!faceAlive[f])
            {
                continue;
            }
            for (int j = 0; j < 3; j++)
            {
                int k = faceClass[3 * f + j];
                if (k != cls && stamp[k] != stampValue)
                {
                    stamp[k] = stampValue;
                    into.Add(k);
                }
            }
        }
    }

    private void DropDeadFaces(int cls)
    {
        faces[cls].RemoveAll(f => !faceAlive[f]);
    }

    private void PushEdgesOf(int cls)
    {
        if (removed[cls])
        {
            return;
        }
        CollectNeighbours(cls, neighbours);
        for (int i = 0; i < neighbours.Count; i++)
        {
            Push(cls, neighbours[i]);
            Push(neighbours[i], cls);
        }
    }

    private void Push(int from, int to)
    {
        if (locked[from])
        {
            return;
        }
        var q = quadrics[from];
        q.Add(quadrics[to]);
        double error = Math.Max(0.0, q.Evaluate(points[to])) * relevance[from];
        double length = Vector3.DistanceSquared(points[from], points[to]);
        var c = new Candidate(error, length, from, to, version[from], version[to]);
        queue.Enqueue(c, c);
    }

    private bool IsLegal(int u, int v)
    {
        if (locked[u])
        {
            return false;
        }
        DropDeadFaces(u);
        DropDeadFaces(v);
        // Faces on the edge, and the link condition: u and v share exactly the points opposite that edge.
        int shared = 0;
        var fu = faces[u];
        for (int i = 0; i < fu.Count; i++)
        {
            int f = fu[i];
            if (faceClass[3 * f] == v || faceClass[3 * f + 1] == v || faceClass[3 * f + 2] == v)
            {
                shared++;
            }
        }
        if (shared == 0)
        {
            return false;
        }
        CollectNeighbours(v, otherNeighbours);
        int mark = stampValue;
        int common = 0;
        stampValue++;
        for (int i = 0; i < fu.Count; i++)
        {
            int f = fu[i];
            for (int j = 0; j < 3; j++)
            {
                int k = faceClass[3 * f + j];
                if (k != u && k != v && stamp[k] == mark)
                {
                    // Seen as v's neighbour: count once.
                    stamp[k] = stampValue;
                    common++;
                }
            }
        }
        if (common != shared)
        {
            return false;
        }
        // No face around u may turn over or lose its area once u moves onto v.
        var target = points[v];
        for (int i = 0; i < fu.Count; i++)
        {
            int f = fu[i];
            int a = faceClass[3 * f], b = faceClass[3 * f + 1], c = faceClass[3 * f + 2];
            if (a == v || b == v || c == v)
            {
                continue;
            }
            var pa = a == u ? target : points[a];
            var pb = b == u ? target : points[b];
            var pc = c == u ? target : points[c];
            var cross = Vector3.Cross(pb - pa, pc - pa);
            float len = cross.Length();
            float scale = MathF.Max(Vector3.DistanceSquared(pa, pb), MathF.Max(Vector3.DistanceSquared(pb, pc), Vector3.DistanceSquared(pc, pa)));
            if (len <= 1e-6f * scale || len <= 0f)
            {
                return false;
            }
            if (Vector3.Dot(cross / len, faceNormal[f]) < MinFaceCosine)
            {
                return false;
            }
        }
        return true;
    }

    private void Collapse(int u, int v)
    {
        var fu = faces[u];
        for (int i = 0; i < fu.Count; i++)
        {
            int f = fu[i];
            if (!faceAlive[f])
            {
                continue;
            }
            int a = faceClass[3 * f], b = faceClass[3 * f + 1], c = faceClass[3 * f + 2];
            if (a == v || b == v || c == v)
            {
                faceAlive[f] = false;
                for (int j = 0; j < 3; j++)
                {
                    AddCorner(faceClass[3 * f + j], faceCorner[3 * f + j], -1);
                }
                continue;
            }
            for (int j = 0; j < 3; j++)
            {
                if (faceClass[3 * f + j] == u)
                {
                    AddCorner(u, faceCorner[3 * f + j], -1);
                    faceClass[3 * f + j] = v;
                    AddCorner(v, faceCorner[3 * f + j], +1);
                }
            }
            faces[v].Add(f);
        }
        fu.Clear();
        removed[u] = true;
        liveClasses--;
        quadrics[v].Add(quadrics[u]);
        relevance[v] = Math.Max(relevance[v], relevance[u]);
        DropDeadFaces(v);
        data.collapseFrom.Add(u);
        data.collapseTo.Add(v);
        data.countAfter.Add(distinct);

        // Every point whose faces changed is looked at again.
        CollectNeighbours(v, neighbours);
        touched.Clear();
        touched.Add(v);
        touched.AddRange(neighbours);
        for (int i = 0; i < touched.Count; i++)
        {
            version[touched[i]]++;
        }
        for (int i = 0; i < touched.Count; i++)
        {
            DropDeadFaces(touched[i]);
            PushEdgesOf(touched[i]);
        }
    }

    private readonly record struct Candidate(double Error, double Length, int From, int To, int FromVersion, int ToVersion);

    private sealed class CandidateOrder : IComparer<Candidate>
    {
        public static readonly CandidateOrder Instance = new();

        public int Compare(Candidate x, Candidate y)
        {
            int c = x.Error.CompareTo(y.Error);
            if (c != 0) return c;
            c = x.Length.CompareTo(y.Length);
            if (c != 0) return c;
            c = x.From.CompareTo(y.From);
            if (c != 0) return c;
            c = x.To.CompareTo(y.To);
            if (c != 0) return c;
            c = x.FromVersion.CompareTo(y.FromVersion);
            return c != 0 ? c : x.ToVersion.CompareTo(y.ToVersion);
        }
    }

    // The symmetric 4 x 4 error matrix of a set of planes: the sum of squared distances to them.
    private struct Quadric
    {
        private double a2, ab, ac, ad, b2, bc, bd, c2, cd, d2;

        public static Quadric FromPlane(Vector3 normal, Vector3 point, double weight)
        {
            double a = normal.X, b = normal.Y, c = normal.Z;
            double d = -(a * point.X + b * point.Y + c * point.Z);
            return new Quadric
            {
                a2 = weight * a * a, ab = weight * a * b, ac = weight * a * c, ad = weight * a * d,
                b2 = weight * b * b, bc = weight * b * c, bd = weight * b * d,
                c2 = weight * c * c, cd = weight * c * d, d2 = weight * d * d,
            };
        }

        public void Add(in Quadric o)
        {
            a2 += o.a2; ab += o.ab; ac += o.ac; ad += o.ad;
            b2 += o.b2; bc += o.bc; bd += o.bd;
            c2 += o.c2; cd += o.cd; d2 += o.d2;
        }

        public readonly double Evaluate(Vector3 p)
        {
            double x = p.X, y = p.Y, z = p.Z;
            return a2 * x * x + 2 * ab * x * y + 2 * ac * x * z + 2 * ad * x
                 + b2 * y * y + 2 * bc * y * z + 2 * bd * y
                 + c2 * z * z + 2 * cd * z + d2;
        }
    }
}
