/*
 * Turns a graph's source mesh into a RepairPlan: the triangle pairs to link, plus a neighbour
 * table with one slot per edge at 3 * triangle + edge. BuildPlanWithCache quantises the triangles,
 * sorts their edges so that coinciding ones lie together, and passes candidate pairs to
 * TryAddDesiredConnection, which keeps list, table and counters in step. Edges with the same mesh
 * vertices need no ray; other pairs must pass SeamBlocked. With a matching CachedTopology,
 * RestoreCachedConnections checks its table against the predicted triangles instead, and a
 * mismatch leads to a full build. Triangle numbers are those left after degenerate triangles are
 * dropped.
 */
using System.Collections;
using System.Numerics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Rendering;

namespace Sorvik.Navigation;

/// <summary>
/// Decides which triangles of a level's navigation mesh must be neighbours in the path graph, independently of
/// the graph's own links: before the scan it predicts the graph's triangles (same transform, quantisation and
/// winding), matches their edges by quantised end points and welds seams between areas only where a ray over
/// the mesh says they are open; right after the scan the plan checks the graph is the one predicted and
/// rewrites its edge-shared connections. Main thread, except the optional worker sort.
/// </summary>
public static partial class NavMeshTopologyRepair
{
    /// <summary>
    /// A resumable plan build (advance once per frame). Ends by calling exactly one of <paramref name="onCompleted"/>
    /// or <paramref name="onFailed"/>, or neither when disposed early. <paramref name="seamIsBlocked"/> tests
    /// whether the line between two points leaves walkable ground; without it the mesh ray over all areas is used.
    /// </summary>
    public static IEnumerator BuildPlanWithCache(NavmeshGraph? graph, bool yieldForResponsiveness, Action<RepairPlan>? onCompleted,
        Action<string>? onFailed, CachedTopology? cachedTopology, Func<Vector3, Vector3, bool>? seamIsBlocked)
    {
        // 1. The source mesh.
        if (graph?.sourceMesh is null)
        {
            Fail(onFailed, "The imported path graph has no source mesh.");
            yield break;
        }
        var mesh = graph.sourceMesh;
        if (!TryReadSourceMesh(mesh, out var vertices, out var indices, out string readError))
        {
            Fail(onFailed, readError);
            yield break;
        }
        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            Fail(onFailed, "The generated engine NavMesh source has an invalid triangle index buffer.");
            yield break;
        }
        // 2-3.
        bool canReuseTopology = cachedTopology is not null && cachedTopology.Matches(graph);
        // An upper bound: degenerate triangles are skipped below, so the arrays may be trimmed
        // afterwards.
        int capacity = indices.Length / 3;
        var expected = new ExpectedTriangle[capacity];
        // Vertex indices and centres serve only edge matching and the seam rays. A cached table
        // needs neither, so both arrays stay null on that path.
        int[]? sourceTriangles = canReuseTopology ? null : new int[capacity * 3];
        Vector3[]? sourceCenters = canReuseTopology ? null : new Vector3[capacity];
        // 4. Mesh to graph space, as the graph scans it.
        var boundsMin = mesh.Bounds.Min;
        float scale = graph.scale;
        // 5.
        var pacer = new BuildPacer(yieldForResponsiveness);
        var report = default(RepairReport);
        // 6. Predict the graph's triangles.
        int kept = 0;
        // t counts source triangles and kept counts survivors. If triangle 1 of 0, 1, 2 is
        // degenerate, source triangle 2 is stored as number 1, and every later table uses that
        // number.
        for (int t = 0; t < capacity; t++)
        {
            int i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
            // Checked before the vertices are read, so a bad index ends in onFailed rather than an
            // exception out of the iterator.
            if (!IsValidVertexIndex(i0, vertices.Length) || !IsValidVertexIndex(i1, vertices.Length) || !IsValidVertexIndex(i2, vertices.Length))
            {
                Fail(onFailed, "The generated engine NavMesh source contains an out-of-range vertex index.");
                yield break;
            }
            var A = Quantise(vertices[i0], boundsMin, scale);
            var B = Quantise(vertices[i1], boundsMin, scale);
            var C = Quantise(vertices[i2], boundsMin, scale);
            // Tested on the quantised corners, so a sliver that has area in floating point is
            // still dropped when rounding puts its corners on one line.
            if (IsDegenerate(A, B, C))
            {
                report.removedDegenerateTriangleCount++;
                continue;
            }
            if (graph.recalculateNormals && !Int3.IsClockwiseXZ(A, B, C))
            {
                // Exchanging the first and third corner reverses the winding. The source indices
                // move with the corners, because edge e of the expected triangle and edge e in
                // sourceTriangles must name the same edge.
                Swap(ref i0, ref i2);
                Swap(ref A, ref C);
            }
            expected[kept] = new ExpectedTriangle(A, B, C);
            if (!canReuseTopology)
            {
                sourceTriangles![3 * kept] = i0;
                sourceTriangles[3 * kept + 1] = i1;
                sourceTriangles[3 * kept + 2] = i2;
                // The centre comes from the unquantised vertices, in the mesh space that the seam
                // rays use. The sum does not depend on the winding swap.
                sourceCenters![kept] = (vertices[i0] + vertices[i1] + vertices[i2]) / 3f;
            }
            kept++;
            // The pacer returns false throughout when responsiveness is off, so these pauses
            // vanish and the build runs on in a single advance.
            if (pacer.ShouldYield())
            {
                yield return null;
                pacer.Resume();
            }
        }
        // 7.
        if (kept == 0)
        {
            Fail(onFailed, "The generated engine NavMesh contains no non-degenerate triangles.");
            yield break;
        }
        // The lengths must equal the number kept: EdgeUseComparer sizes its keys from
        // expected.Length, and RestoreCachedConnections compares that length with the cached
        // table.
        if (kept < capacity)
        {
            Array.Resize(ref expected, kept);
            if (!canReuseTopology)
            {
                Array.Resize(ref sourceTriangles, kept * 3);
                Array.Resize(ref sourceCenters, kept);
            }
        }
        int edgeCount = 3 * kept;
        // 8. A cached topology restores the connections without matching edges again.
        if (canReuseTopology)
        {
            // Stays null unless the restore accepts the whole table; that is how a misfit is
            // noticed.
            DesiredConnection[]? restored = null;
            var restore = RestoreCachedConnections(cachedTopology!, expected, yieldForResponsiveness, c => restored = c);
            // The inner iterator is advanced by hand so its pauses reach this iterator's caller.
            // The finally block also disposes it when the outer build is abandoned half-way.
            try
            {
                while (restore.MoveNext())
                {
                    yield return restore.Current;
                }
            }
            finally
            {
                (restore as IDisposable)?.Dispose();
            }
            if (restored is not null)
            {
                // The cached report goes with the cached table, so the counters gathered during
                // this run are dropped here.
                onCompleted?.Invoke(new RepairPlan(graph, mesh, expected, restored, cachedTopology!.neighbours, cachedTopology.report));
                yield break;
            }
            // A rejected table means starting over, since the source indices and centres were not
            // collected. Passing null for the cache limits this to one nested build, and that
            // build makes the final callback, so this one ends silently.
            var full = BuildPlanWithCache(graph, yieldForResponsiveness, onCompleted, onFailed, null, seamIsBlocked);
            try
            {
                while (full.MoveNext())
                {
                    yield return full.Current;
                }
            }
            finally
            {
                (full as IDisposable)?.Dispose();
            }
            yield break;
        }
        // 9. Edge uses.
        var uses = new EdgeUse[edgeCount];
        for (int t = 0; t < kept; t++)
        {
            // Edge e runs from corner e to corner (e + 1) % 3, so edge 2 closes the triangle from
            // corner 2 back to corner 0.
            for (int e = 0; e < 3; e++)
            {
                var p = expected[t].GetVertex(e);
                var q = expected[t].GetVertex((e + 1) % 3);
                // An edge with equal ends has no direction, and the forward flag below could not
                // be decided.
                if (p == q)
                {
                    Fail(onFailed, "Path graph quantization produced a zero-length triangle edge at triangle " + t + ".");
                    yield break;
                }
                int s0 = sourceTriangles![3 * t + e], s1 = sourceTriangles[3 * t + (e + 1) % 3];
                // Two separate orders are stored. Source indices 7 and 4 become low 4 and high 7,
                // while forward compares the quantised positions of p and q. Two uses can
                // therefore lie on the same position edge and still have different source edges.
                uses[3 * t + e] = new EdgeUse(Math.Min(s0, s1), Math.Max(s0, s1), t, (byte)e, QuantizedEdgeKey.Compare(p, q) < 0);
            }
            if (pacer.ShouldYield())
            {
                yield return null;
                pacer.Resume();
            }
        }
        // 10. Sort by quantised edge, triangle, edge.
        EdgeUseComparer? comparer = null;
        if (yieldForResponsiveness)
        {
            // The worker sorts uses in place, so nothing here may touch the array until the task
            // has completed.
            var work = new EdgeSortWork(uses, expected);
            try
            {
                // Waits one advance at a time whatever the pacer says, as there is no work to do
                // on this thread meanwhile.
                while (!work.IsCompleted)
                {
                    yield return null;
                }
                if (work.error is not null)
                {
                    Fail(onFailed, "Could not sort engine NavMesh topology: " + work.error.Message);
                    yield break;
                }
            }
            finally
            {
                // On a normal end the sort is already over. If the caller disposes the iterator
                // during the wait, this cancels the worker.
                work.Dispose();
            }
            // The time spent waiting was not work on this thread, so a fresh slice begins instead
            // of an immediate pause.
            pacer.Restart();
        }
        else
        {
            try
            {
                // Kept for the grouping step, which needs the same edge keys. The worker's
                // comparer is not handed back, so the responsive path builds a second one below.
                comparer = new EdgeUseComparer(expected, CancellationToken.None);
                Array.Sort(uses, comparer);
            }
            catch (InvalidOperationException e)
            {
                // Array.Sort wraps an exception thrown by the comparer, so the inner message tells
                // the actual cause.
                Fail(onFailed, "Could not sort engine NavMesh topology: " + (e.InnerException ?? e).Message);
                yield break;
            }
        }
        // 11.
        var neighbours = new int[edgeCount];
        // -1 marks an edge without a neighbour. Zero would not do, because it is a valid triangle
        // number.
        Array.Fill(neighbours, -1);
        // Only a starting capacity. With 100 triangles there are 300 edge uses, so it is the
        // smaller of 150 and 125; the list grows if more links turn up.
        var desired = new List<DesiredConnection>(Math.Min(edgeCount / 2, kept + kept / 4));
        var keys = comparer ?? new EdgeUseComparer(expected, CancellationToken.None);
        var seam = seamIsBlocked;
        // 12. Runs of equal quantised edges.
        for (int start = 0; start < edgeCount;)
        {
            var key = keys.Key(uses[start]);
            int end = start + 1;
            // Sorting has put equal keys side by side, so one forward scan finds the whole group.
            // A group of one is an outer edge: neither branch below applies and its slot stays -1.
            while (end < edgeCount && SameKey(keys.Key(uses[end]), key))
            {
                end++;
            }
            int run = end - start;
            string error = "";
            bool ok = true;
            if (run == 2)
            {
                ok = TryAddDesiredConnection(uses[start], uses[start + 1], 2, sourceCenters!, vertices, desired, neighbours, seam, ref report, out error);
            }
            else if (run >= 3)
            {
                // With three or more uses on one position, the position alone cannot tell which
                // two belong together. Only uses that share their source vertices are paired.
                report.ambiguousEdgeGroupCount++;
                for (int j = start; j < end && ok; j++)
                {
                    int same = 0, k = -1;
                    bool earlier = false;
                    // Counts the uses with the source edge of j, itself included, and notes
                    // whether one came before it and where the last later one is.
                    for (int i = start; i < end; i++)
                    {
                        if (!uses[i].HasSameSourceEdge(uses[j]))
                        {
                            continue;
                        }
                        same++;
                        if (i < j) earlier = true;
                        if (i > j) k = i;
                    }
                    // Exactly two uses must share the source edge, and only the first of them
                    // makes the link. For source edges 4-7, 9-12, 4-7, 9-12, j = 0 pairs with 2
                    // and j = 1 with 3, while j = 2 and 3 see an earlier partner. Three uses of
                    // one source edge link nothing.
                    if (same == 2 && !earlier && k >= 0)
                    {
                        ok = TryAddDesiredConnection(uses[j], uses[k], run, sourceCenters!, vertices, desired, neighbours, seam, ref report, out error);
                    }
                }
            }
            if (!ok)
            {
                // A contradiction in the table fails the whole plan; links found so far are not
                // delivered.
                Fail(onFailed, error);
                yield break;
            }
            start = end;
            if (pacer.ShouldYield())
            {
                yield return null;
                pacer.Resume();
            }
        }
        // 13.
        report.triangleCount = kept;
        // Both counts must agree with the table, since RestoreCachedConnections compares them with
        // what it finds before reusing it.
        report.connectionCount = desired.Count;
        onCompleted?.Invoke(new RepairPlan(graph, mesh, expected, desired.ToArray(), neighbours, report));
    }

    /// <summary>The same build without a cached topology.</summary>
    public static IEnumerator BuildPlan(NavmeshGraph? graph, bool yieldForResponsiveness, Action<RepairPlan>? onCompleted,
        Action<string>? onFailed, Func<Vector3, Vector3, bool>? seamIsBlocked) =>
        BuildPlanWithCache(graph, yieldForResponsiveness, onCompleted, onFailed, null, seamIsBlocked);

    /// <summary>
    /// The ends of a key are already ordered, so edges running in opposite directions compare as
    /// equal.
    /// </summary>
    private static bool SameKey(QuantizedEdgeKey a, QuantizedEdgeKey b) => a.low == b.low && a.high == b.high;

    /// <summary>
    /// Must give the very integers the graph will hold, because ExpectedTriangle.Matches compares
    /// corners exactly.
    /// </summary>
    private static Int3 Quantise(Vector3 v, Vector3 boundsMin, float scale) => Int3.FromMetres(NavmeshGraph.MeshToGraph(v, boundsMin, scale));

    /// <summary>The source mesh's vertices and its triangle indices (submeshes concatenated in order).</summary>
    public static bool TryReadSourceMesh(Mesh mesh, out Vector3[] vertices, out int[] indices, out string error)
    {
        // The out parameters need values before the try, as the catch returns without setting
        // them.
        vertices = Array.Empty<Vector3>();
        indices = Array.Empty<int>();
        error = "";
        try
        {
            vertices = mesh.Vertices;
            indices = GetFlattenedTriangles(mesh, out bool tooLarge);
            if (tooLarge)
            {
                error = "The generated NavMesh index buffer is too large.";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Read failures become a message for onFailed; running out of memory is left to
            // propagate.
            error = "Could not read the generated engine NavMesh source: " + e.Message;
            return false;
        }
    }

    private static int[] GetFlattenedTriangles(Mesh mesh, out bool tooLarge)
    {
        tooLarge = false;
        if (mesh.SubMeshCount == 1)
        {
            return mesh.GetTriangles(0);
        }
        // Summed as a long, so that the size check works even where an int would have overflowed.
        // No submeshes gives an empty array, which the build then rejects.
        long total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.GetTriangles(s).Length;
        }
        if (total > int.MaxValue)
        {
            tooLarge = true;
            return Array.Empty<int>();
        }
        var all = new int[total];
        int at = 0;
        // Submesh order is kept, because position in this array decides the triangle numbers.
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var part = mesh.GetTriangles(s);
            part.CopyTo(all, at);
            at += part.Length;
        }
        return all;
    }

    /// <summary>
    /// Links one pair of coinciding edges if the rules allow. A refused pair still returns true;
    /// false means the link would contradict one already made, and the caller must give up the
    /// plan.
    /// </summary>
    private static bool TryAddDesiredConnection(EdgeUse first, EdgeUse second, int incidenceCount, Vector3[] sourceCenters, Vector3[] sourceVertices,
        List<DesiredConnection> desiredConnections, int[] desiredNeighbourByEdge, Func<Vector3, Vector3, bool>? seamIsBlocked,
        ref RepairReport report, out string error)
    {
        error = "";
        bool sharesSourceEdge = first.HasSameSourceEdge(second);
        // Neighbours with the same winding run along their common edge in opposite directions: one
        // goes P to Q, the other Q to P. Equal directions mean the triangles do not join properly
        // there.
        bool opposite = first.forward != second.forward;
        var ca = sourceCenters[first.triangle];
        var cb = sourceCenters[second.triangle];
        // The limit is on the squared distance, so centres closer than about 0.0001 count as one
        // point, too close for a meaningful ray.
        bool distinct = Vector3.DistanceSquared(ca, cb) > 1e-8f;
        bool blocked = false;
        // The ray is asked only where its answer can change the result; these are the other
        // conditions of ShouldConnectEdgePair for an edge with different source vertices.
        if (!sharesSourceEdge && incidenceCount == 2 && opposite && distinct)
        {
            report.navMeshRaycastCount++;
            blocked = SeamBlocked(ca, cb, seamIsBlocked);
            if (blocked)
            {
                // A line between the centres of two long or skewed triangles can miss their common
                // edge and leave the mesh although the seam is open. The second test therefore
                // crosses at the middle of the edge, between points just inside each triangle.
                var a = sourceVertices[first.sourceLow];
                var b = sourceVertices[first.sourceHigh];
                var mid = (a + b) * 0.5f;
                float length = Vector3.Distance(a, b);
                var p = StepInsideTriangle(mid, ca, length);
                var q = StepInsideTriangle(mid, cb, length);
                // A supplied test is asked once, from p to q. The mesh ray must be clear both
                // ways.
                bool open = seamIsBlocked is not null ? !seamIsBlocked(p, q) : !SeamBlocked(p, q, null) && !SeamBlocked(q, p, null);
                if (open)
                {
                    // Counts only seams that the centre ray refused and this short crossing
                    // opened.
                    report.seamCrossingAcceptedCount++;
                }
                blocked = !open;
            }
        }
        if (ShouldConnectEdgePair(sharesSourceEdge, incidenceCount, opposite, blocked, distinct))
        {
            int slotA = 3 * first.triangle + first.edge, slotB = 3 * second.triangle + second.edge;
            // An edge has room for one neighbour, so both slots must still be free before either
            // is written.
            if (desiredNeighbourByEdge[slotA] != -1 || desiredNeighbourByEdge[slotB] != -1)
            {
                error = "The verified engine topology assigned more than one neighbour to a triangle edge.";
                return false;
            }
            // Two triangles may be linked across one edge only. The restore finds the matching
            // edge by searching for the neighbour's number, which would be ambiguous if it
            // appeared twice.
            for (int e = 0; e < 3; e++)
            {
                if (desiredNeighbourByEdge[3 * first.triangle + e] == second.triangle)
                {
                    error = "The verified engine topology assigned multiple portals between the same triangle pair.";
                    return false;
                }
            }
            // Written from both sides, so the table stays symmetric; the restore rejects a table
            // that is not.
            desiredNeighbourByEdge[slotA] = second.triangle;
            desiredNeighbourByEdge[slotB] = first.triangle;
            desiredConnections.Add(new DesiredConnection(first.triangle, second.triangle, first.edge, second.edge));
        }
        else if (opposite && !sharesSourceEdge)
        {
            // Only seams between different source edges are counted here. Pairs running in the
            // same direction are left out of the counter.
            report.rejectedWeldCount++;
        }
        return true;
    }

    private static bool SeamBlocked(Vector3 from, Vector3 to, Func<Vector3, Vector3, bool>? seamIsBlocked)
    {
        if (seamIsBlocked is not null)
        {
            return seamIsBlocked(from, to);
        }
        var query = NavMesh.Query;
        // Without a mesh query the seam counts as blocked, so no weld is made on missing evidence.
        return query is null || query.Raycast(from, to, NavQuery.AllAreas, out _);
    }

    /// <summary>Whether two triangle edges on one quantised edge become neighbours.</summary>
    public static bool ShouldConnectEdgePair(bool sharesSourceEdge, int quantizedEdgeIncidenceCount, bool hasOppositeDirection,
        bool navMeshRaycastBlocked, bool hasDistinctCenters)
    {
        // Comes before the shared-edge case: even two uses of the same source vertices stay
        // unlinked when they run in the same direction.
        if (!hasOppositeDirection)
        {
            return false;
        }
        // The mesh itself joins these triangles, so neither the group size nor a ray matters.
        if (sharesSourceEdge)
        {
            return true;
        }
        return quantizedEdgeIncidenceCount == 2 && hasDistinctCenters && !navMeshRaycastBlocked;
    }

    /// <summary>A point just inside a triangle from the middle of its edge: at most 0.1, a quarter of the edge and half-way to the centre.</summary>
    public static Vector3 StepInsideTriangle(Vector3 edgeMiddle, Vector3 triangleCenter, float edgeLength)
    {
        float d2 = Vector3.DistanceSquared(edgeMiddle, triangleCenter);
        // Avoids dividing by a zero distance below.
        if (d2 == 0)
        {
            return triangleCenter;
        }
        float distance = MathF.Sqrt(d2);
        // The smallest limit wins. For an edge of 2 and a centre 0.6 away the limits are 0.5, 0.3
        // and 0.1, giving 0.1; an edge of 0.2 gives 0.05. An edge length of zero leaves the point
        // on the edge.
        float step = MathF.Min(0.25f * edgeLength, MathF.Min(0.5f * distance, 0.1f));
        if (step >= 0 && d2 <= step * step)
        {
            return triangleCenter;
        }
        return edgeMiddle + (triangleCenter - edgeMiddle) / distance * step;
    }

    /// <summary>True when the integer cross product of the quantised corners is zero (collinear).</summary>
    public static bool IsDegenerate(Int3 a, Int3 b, Int3 c) => NavmeshGraph.IsDegenerate(a, b, c);

    public static bool IsValidVertexIndex(int index, int vertexCount) => index >= 0 && index < vertexCount;

    public static void MarkUnwalkable(IEnumerable<GraphNode> nodes)
    {
        // Changes the nodes in place and leaves their connections as they are.
        foreach (var n in nodes)
        {
            n.Walkable = false;
        }
    }

    /// <summary>
    /// Only reports, and does nothing without a callback. The caller has to end the build itself
    /// right after, or a second callback could follow.
    /// </summary>
    public static void Fail(Action<string>? onFailed, string error) => onFailed?.Invoke(error);

    /// <summary>True when edge <paramref name="firstEdge"/> of <paramref name="first"/> has the vertex indices of edge <paramref name="secondEdge"/> of <paramref name="second"/> reversed.</summary>
    public static bool EdgesAreReversed(TriangleMeshNode first, int firstEdge, TriangleMeshNode second, int secondEdge) =>
        first.GetVertexIndex(firstEdge) == second.GetVertexIndex((secondEdge + 1) % 3)
        && first.GetVertexIndex((firstEdge + 1) % 3) == second.GetVertexIndex(secondEdge);

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Rebuilds the connection list from a cached neighbour table; ends without calling back when the table does not fit.</summary>
    private static IEnumerator RestoreCachedConnections(CachedTopology cached, ExpectedTriangle[] triangles, bool yieldForResponsiveness,
        Action<DesiredConnection[]> onCompleted)
    {
        int n = triangles.Length;
        var table = cached.neighbours;
        // The table must have three slots for each predicted triangle, and its report must agree,
        // before any entry is read.
        if (table is null || table.Length != 3 * n || cached.report.triangleCount != n || cached.report.connectionCount < 0)
        {
            yield break;
        }
        var connections = new DesiredConnection[cached.report.connectionCount];
        int count = 0;
        var pacer = new BuildPacer(yieldForResponsiveness);
        for (int t = 0; t < n; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int m = table[3 * t + e];
                if (m == -1)
                {
                    continue;
                }
                // Other negative numbers, a triangle next to itself and numbers past the end
                // cannot be links. Giving up without the callback makes the caller do a full
                // build.
                if (m < 0 || m == t || m >= n)
                {
                    yield break;
                }
                int e2 = -1;
                // Looks for the edge of m that points back to t. There must be exactly one: none
                // means a one-sided link, two leave the edge undecided.
                for (int k = 0; k < 3; k++)
                {
                    if (table[3 * m + k] == t)
                    {
                        if (e2 >= 0)
                        {
                            yield break;
                        }
                        e2 = k;
                    }
                }
                if (e2 < 0)
                {
                    yield break;
                }
                // The two edges must have the same end points in opposite order. Positions are
                // compared, not vertex indices, so welded seams pass as well.
                if (triangles[t].GetVertex(e) != triangles[m].GetVertex((e2 + 1) % 3) || triangles[t].GetVertex((e + 1) % 3) != triangles[m].GetVertex(e2))
                {
                    yield break;
                }
                // Each link is met twice, once from either side, and recorded from the lower
                // number: 3 and 8 are added at t = 3 and skipped at t = 8.
                if (t < m)
                {
                    // More links than the report promised would overrun the array, so the table is
                    // refused.
                    if (count == connections.Length)
                    {
                        yield break;
                    }
                    connections[count++] = new DesiredConnection(t, m, (byte)e, (byte)e2);
                }
            }
            if (pacer.ShouldYield())
            {
                yield return null;
                pacer.Resume();
            }
        }
        // Too few links is also a misfit; the callback is then left out and the caller rebuilds.
        if (count == connections.Length)
        {
            onCompleted(connections);
        }
    }
}
