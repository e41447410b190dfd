using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Pathfinding;

/// <summary>
/// The scene component that holds the path graphs: scans them (at once or a step per frame), numbers their
/// connected areas and answers nearest-node queries over all of them. The last one woken is <see cref="active"/>.
/// Main thread only.
/// </summary>
public sealed class PathfindingHub : Component
{
    private readonly List<NavGraph> graphs = new();

    static PathfindingHub()
    {
        EngineRuntime.RegisterReset(() =>
        {
            active = null;
            OnPreScan = null;
            OnGraphPreScan = null;
            OnGraphPostScan = null;
            OnPostScan = null;
            OnGraphsUpdated = null;
            OnPathsCalculated = null;
        });
    }

    /// <summary>The hub of the loaded level, or null.</summary>
    public static PathfindingHub? active { get; private set; }

    /// <summary>Raised before any graph of a scan is scanned.</summary>
    public static event Action<PathfindingHub>? OnPreScan;
    /// <summary>Raised before one graph is scanned.</summary>
    public static event Action<NavGraph>? OnGraphPreScan;
    /// <summary>Raised right after one graph was scanned, before its areas are numbered.</summary>
    public static event Action<NavGraph>? OnGraphPostScan;
    /// <summary>Raised after every graph of a scan was scanned.</summary>
    public static event Action<PathfindingHub>? OnPostScan;
    /// <summary>Raised when graphs changed (after a scan and after <see cref="FloodFill"/>).</summary>
    public static event Action<PathfindingHub>? OnGraphsUpdated;
    /// <summary>Raised when searched paths were handed out.</summary>
    public static event Action<PathfindingHub>? OnPathsCalculated;

    /// <summary>Scan every graph when the component wakes.</summary>
    public bool scanOnStartup { get; set; } = true;
    /// <summary>Load graphs from stored start-up data instead of scanning (this hub stores none).</summary>
    public bool cacheStartup { get; set; }
    /// <summary>Worker threads for searches: -1 automatic, 0 none.</summary>
    public int threadCount { get; set; } = -1;

    public IReadOnlyList<NavGraph> Graphs => graphs;

    /// <summary>True while <see cref="ScanAsync"/> runs.</summary>
    public bool isScanning { get; private set; }

    public T AddGraph<T>(T graph) where T : NavGraph
    {
        ArgumentNullException.ThrowIfNull(graph);
        graph.graphIndex = graphs.Count;
        graphs.Add(graph);
        return graph;
    }

    protected override void Awake()
    {
        active = this;
        if (scanOnStartup && !cacheStartup)
        {
            Scan();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(active, this))
        {
            active = null;
        }
    }

    /// <summary>Scans every graph now.</summary>
    public void Scan()
    {
        foreach (var _ in ScanAsync())
        {
        }
    }

    /// <summary>Scans graph by graph, yielding the progress (0 to 1) after each step.</summary>
    public IEnumerable<float> ScanAsync()
    {
        isScanning = true;
        try
        {
            OnPreScan?.Invoke(this);
            yield return 0f;
            for (int i = 0; i < graphs.Count; i++)
            {
                var g = graphs[i];
                OnGraphPreScan?.Invoke(g);
                g.Scan();
                OnGraphPostScan?.Invoke(g);
                yield return (i + 1f) / (graphs.Count + 1f);
            }
            OnPostScan?.Invoke(this);
            FloodFill();
        }
        finally
        {
            isScanning = false;
        }
        yield return 1f;
    }

    /// <summary>Numbers the connected areas of walkable nodes (1 and up; 0 for unwalkable) and raises <see cref="OnGraphsUpdated"/>.</summary>
    public void FloodFill()
    {
        var stack = new Stack<GraphNode>();
        uint next = 1;
        foreach (var g in graphs)
        {
            foreach (var n in g.Nodes)
            {
                n.Area = 0;
            }
        }
        foreach (var g in graphs)
        {
            foreach (var seed in g.Nodes)
            {
                if (!seed.Walkable || seed.Area != 0)
                {
                    continue;
                }
                seed.Area = next;
                stack.Push(seed);
                while (stack.Count > 0)
                {
                    var n = stack.Pop();
                    foreach (var c in n.Connections)
                    {
                        if (c.node.Walkable && c.node.Area == 0 && !c.node.Destroyed)
                        {
                            c.node.Area = next;
                            stack.Push(c.node);
                        }
                    }
                }
                next++;
            }
        }
        OnGraphsUpdated?.Invoke(this);
    }

    /// <summary>The closest suitable node of any graph.</summary>
    public NearestResult GetNearest(Vector3 position, NearestConstraint? constraint = null, float maxDistance = float.PositiveInfinity)
    {
        constraint ??= NearestConstraint.Walkable;
        NearestResult best = default;
        foreach (var g in graphs)
        {
            var r = g.GetNearest(position, constraint, maxDistance);
            if (r.node is not null && (best.node is null || r.distanceSqr < best.distanceSqr))
            {
                best = r;
            }
        }
        return best;
    }

    /// <summary>Tells listeners that paths were handed out.</summary>
    public void NotifyPathsCalculated() => OnPathsCalculated?.Invoke(this);
}
