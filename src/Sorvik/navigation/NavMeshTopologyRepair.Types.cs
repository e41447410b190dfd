using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Navigation;

/// <summary>Counters of one topology plan and of its application to a scanned graph.</summary>
public struct RepairReport
{
    public int triangleCount;
    public int connectionCount;
    public int preservedConnectionCount;
    public int removedConnectionCount;
    public int rejectedWeldCount;
    public int navMeshRaycastCount;
    public int seamCrossingAcceptedCount;
    public int ambiguousEdgeGroupCount;
    public int removedDegenerateTriangleCount;
}

/// <summary>A triangle as the graph will make it: quantised graph-space corners in the graph's winding.</summary>
public readonly struct ExpectedTriangle
{
    public readonly Int3 a, b, c;

    public ExpectedTriangle(Int3 a, Int3 b, Int3 c)
    {
        this.a = a;
        this.b = b;
        this.c = c;
    }

    public Int3 GetVertex(int edge) => edge == 0 ? a : edge == 1 ? b : c;

    /// <summary>True when the node's graph-space corners are these, in this order.</summary>
    public bool Matches(TriangleMeshNode node) =>
        node.GetVertexInGraphSpace(0) == a && node.GetVertexInGraphSpace(1) == b && node.GetVertexInGraphSpace(2) == c;
}

/// <summary>An undirected quantised edge: its end points ordered so that <see cref="low"/> ≤ <see cref="high"/>.</summary>
public readonly struct QuantizedEdgeKey
{
    public readonly Int3 low, high;

    public QuantizedEdgeKey(Int3 first, Int3 second)
    {
        if (Compare(first, second) <= 0)
        {
            low = first;
            high = second;
        }
        else
        {
            low = second;
            high = first;
        }
    }

    /// <summary>Orders by x, then y, then z as signed integers.</summary>
    public static int Compare(Int3 first, Int3 second) => Int3.Compare(first, second);

    public bool IsForward(Int3 first) => first == low;
}

/// <summary>One triangle edge: the source vertex indices of its ends, the triangle, the edge, and whether it runs low → high.</summary>
public readonly struct EdgeUse
{
    public readonly int sourceLow, sourceHigh, triangle;
    public readonly byte edge;
    public readonly bool forward;

    public EdgeUse(int sourceLow, int sourceHigh, int triangle, byte edge, bool forward)
    {
        this.sourceLow = sourceLow;
        this.sourceHigh = sourceHigh;
        this.triangle = triangle;
        this.edge = edge;
        this.forward = forward;
    }

    public bool HasSameSourceEdge(EdgeUse other) => sourceLow == other.sourceLow && sourceHigh == other.sourceHigh;
}

/// <summary>Two triangles that must be neighbours across their edges <see cref="edgeA"/> and <see cref="edgeB"/>.</summary>
public readonly record struct DesiredConnection(int triangleA, int triangleB, byte edgeA, byte edgeB);

/// <summary>A connection to remove, between two graph nodes.</summary>
public readonly record struct NodePair(GraphNode first, GraphNode second);

/// <summary>A verified topology kept for a reload of the same level: the graph settings and mesh it was made for, and the neighbour table.</summary>
public sealed class CachedTopology
{
    public Mesh? sourceMesh;
    public float scale;
    public bool recalculateNormals;
    public Vector3 offset;
    public Vector3 rotation;
    public Bounds bounds;
    public int vertexCount;
    public int[] neighbours = Array.Empty<int>();
    public RepairReport report;

    /// <summary>True when <paramref name="graph"/> still has the settings and the very mesh (same bounds and vertex count) this was made for.</summary>
    public bool Matches(NavmeshGraph? graph)
    {
        if (graph is null || sourceMesh is null || !ReferenceEquals(sourceMesh, graph.sourceMesh))
        {
            return false;
        }
        var b = sourceMesh.Bounds;
        return graph.scale == scale && graph.recalculateNormals == recalculateNormals
            && graph.offset.X == offset.X && graph.offset.Y == offset.Y && graph.offset.Z == offset.Z
            && graph.rotation.X == rotation.X && graph.rotation.Y == rotation.Y && graph.rotation.Z == rotation.Z
            && b.Center == bounds.Center && b.Extents == bounds.Extents
            && sourceMesh.VertexCount == vertexCount;
    }
}

/// <summary>
/// Wall-clock slicing of a plan build: when responsive, work runs in slices of 75 % of the frame interval
/// (5 to 100 ms) and waits for the next frame between them; otherwise it never yields.
/// </summary>
public sealed class BuildPacer
{
    private readonly bool yieldForResponsiveness;
    private readonly double frameShareMilliseconds;
    private double sliceMilliseconds;
    private long sliceStartedAt;
    private long yieldedAt;

    public BuildPacer(bool yieldForResponsiveness)
    {
        this.yieldForResponsiveness = yieldForResponsiveness;
        frameShareMilliseconds = yieldForResponsiveness ? ClampSlice(0.75 * FrameCapIntervalMilliseconds()) : 0;
        sliceMilliseconds = frameShareMilliseconds;
        sliceStartedAt = yieldedAt = Stopwatch.GetTimestamp();
    }

    public double SliceMilliseconds => sliceMilliseconds;

    public static double ClampSlice(double ms) => Math.Min(100, Math.Max(5, ms));

    /// <summary>
    /// The frame interval the game aims at: the frame-rate target when frames are not tied to the display's
    /// refresh (no vertical sync, or a mobile platform); 60 Hz with neither; else the display's rate over the
    /// vertical sync count (60 Hz when the display does not say).
    /// </summary>
    public static double FrameCapIntervalMilliseconds(int targetFrameRate, int vSyncCount, bool mobile, double refreshRate)
    {
        if (targetFrameRate >= 1 && (vSyncCount == 0 || mobile))
        {
            return 1000.0 / targetFrameRate;
        }
        if (targetFrameRate < 1 && vSyncCount == 0)
        {
            return 1000.0 / 60;
        }
        return refreshRate >= 1 ? 1000.0 / (refreshRate / Math.Max(1, vSyncCount)) : 1000.0 / 60;
    }

    // The window host always waits for vertical sync; the display's refresh rate is not reported.
    private static double FrameCapIntervalMilliseconds() => FrameCapIntervalMilliseconds(
        Sorvik.Engine.Core.Application.TargetFrameRate, Sorvik.Engine.Core.Application.HasWindow ? 1 : 0,
        Sorvik.Engine.Core.Application.IsMobilePlatform, 0);

    public bool ShouldYield()
    {
        if (!yieldForResponsiveness || Stopwatch.GetElapsedTime(sliceStartedAt).TotalMilliseconds < sliceMilliseconds)
        {
            return false;
        }
        yieldedAt = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>Starts the next slice after a wait; a long frame away earns an equally long slice, up to 100 ms.</summary>
    public void Resume()
    {
        sliceMilliseconds = ClampSlice(Math.Max(frameShareMilliseconds, Stopwatch.GetElapsedTime(yieldedAt).TotalMilliseconds));
        sliceStartedAt = Stopwatch.GetTimestamp();
    }

    public void Restart()
    {
        sliceMilliseconds = frameShareMilliseconds;
        sliceStartedAt = Stopwatch.GetTimestamp();
    }
}

/// <summary>Orders edge uses by quantised low end, high end, triangle and edge; counts comparisons and honours cancellation.</summary>
public sealed class EdgeUseComparer : IComparer<EdgeUse>
{
    private readonly ExpectedTriangle[] expectedTriangles;
    private readonly CancellationToken cancellation;
    public int comparisons;

    // The quantised edge of every triangle edge (3t + e), worked out once.
    private readonly QuantizedEdgeKey[] keys;

    public EdgeUseComparer(ExpectedTriangle[] expectedTriangles, CancellationToken cancellation)
    {
        this.expectedTriangles = expectedTriangles;
        this.cancellation = cancellation;
        keys = new QuantizedEdgeKey[expectedTriangles.Length * 3];
        for (int t = 0; t < expectedTriangles.Length; t++)
        {
            var tri = expectedTriangles[t];
            keys[3 * t] = new QuantizedEdgeKey(tri.a, tri.b);
            keys[3 * t + 1] = new QuantizedEdgeKey(tri.b, tri.c);
            keys[3 * t + 2] = new QuantizedEdgeKey(tri.c, tri.a);
        }
    }

    public int Compare(EdgeUse x, EdgeUse y)
    {
        if (++comparisons % 4096 == 0)
        {
            cancellation.ThrowIfCancellationRequested();
        }
        ref readonly var kx = ref keys[3 * x.triangle + x.edge];
        ref readonly var ky = ref keys[3 * y.triangle + y.edge];
        int c = QuantizedEdgeKey.Compare(kx.low, ky.low);
        if (c == 0) c = QuantizedEdgeKey.Compare(kx.high, ky.high);
        if (c == 0) c = x.triangle.CompareTo(y.triangle);
        if (c == 0) c = x.edge.CompareTo(y.edge);
        return c;
    }

    public QuantizedEdgeKey Key(EdgeUse u) => keys[3 * u.triangle + u.edge];
}

/// <summary>The edge sort on a worker thread; disposing cancels it.</summary>
public sealed class EdgeSortWork : IDisposable
{
    private readonly CancellationTokenSource cancellation = new();
    public readonly Task task;
    public Exception? error;
    private bool disposed;

    public EdgeSortWork(EdgeUse[] uses, ExpectedTriangle[] expectedTriangles)
    {
        var token = cancellation.Token;
        task = Task.Run(() =>
        {
            try
            {
                Array.Sort(uses, new EdgeUseComparer(expectedTriangles, token));
            }
            catch (Exception e) when (!token.IsCancellationRequested)
            {
                error = e is InvalidOperationException { InnerException: { } inner } ? inner : e;
            }
            catch (Exception)
            {
                // Cancelled: the result is not wanted.
            }
        });
    }

    public bool IsCompleted => task.IsCompleted;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        cancellation.Cancel();
        cancellation.Dispose();
    }
}
