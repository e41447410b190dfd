using System.Collections;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Navigation;

/// <summary>
/// Turns the level's navigation mesh into the path graph of the <see cref="PathfindingHub"/> on the same object:
/// the source mesh (kept per level by <see cref="NavMeshCacher"/>), the topology plan, the scan and, right after
/// it, the check that rewrites the graph's shared-edge connections. Only a graph that passed is offered to the
/// units; after a failed check every node is unwalkable. The static flags tell the game state and level
/// loading whether any import is still running or has failed. Put it on the hub's object (the map builder adds
/// it right after the hub, with the hub's start-up scan off). Main thread only.
/// </summary>
public sealed class NavMeshGraphImporter : Component
{
    private static readonly HashSet<NavMeshGraphImporter> initializingInstances = new();
    private static readonly HashSet<NavMeshGraphImporter> failedInstances = new();
    private static readonly List<NavMeshGraphImporter> pruned = new();
    // Imports recorded without a component (checks of the game state and level loading).
    private static int recordedInProgress, recordedFailures;

    private IEnumerator? activePlanBuilder;
    private Routine? routine;
    private bool subscribed;

    static NavMeshGraphImporter()
    {
        EngineRuntime.RegisterReset(ResetInitializationState);
    }

    public PathfindingHub? pf { get; private set; }
    public bool initializationFinished { get; private set; }
    public bool initializationSucceeded { get; private set; }
    public NavmeshGraph? importedGraph { get; private set; }
    public RepairPlan? topologyRepairPlan { get; private set; }
    public bool topologyRepairAttempted { get; private set; }
    public bool topologyRepairSucceeded { get; private set; }
    /// <summary>The report of the last check (planned counts, then what applying changed).</summary>
    public RepairReport lastReport { get; private set; }

    /// <summary>True while any import is still initialising.</summary>
    public static bool IsAnyInitializationInProgress
    {
        get
        {
            Prune();
            return initializingInstances.Count > 0 || recordedInProgress > 0;
        }
    }

    /// <summary>True while a failed import (of an importer still active and enabled) is recorded.</summary>
    public static bool HasAnyInitializationFailure
    {
        get
        {
            Prune();
            return failedInstances.Count > 0 || recordedFailures > 0;
        }
    }

    /// <summary>True when <paramref name="hub"/> carries an active importer of its own that finished, succeeded and passed the check.</summary>
    public static bool IsInitializedFor(PathfindingHub? hub)
    {
        if (hub is null || hub.IsDestroyed)
        {
            return false;
        }
        var importer = hub.GetComponent<NavMeshGraphImporter>();
        return importer is not null && importer.IsActiveAndEnabled && importer.pf == hub
            && importer.initializationFinished && importer.initializationSucceeded && importer.topologyRepairSucceeded;
    }

    /// <summary>True when some initialising importer belongs to <paramref name="scene"/>.</summary>
    public static bool IsInitializing(Scene? scene)
    {
        if (scene is null || !scene.IsValid)
        {
            return false;
        }
        Prune();
        foreach (var i in initializingInstances)
        {
            if (i.SceneObject.Scene.Handle == scene.Handle)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Empties both sets (at process start, before the first scene loads).</summary>
    public static void ResetInitializationState()
    {
        initializingInstances.Clear();
        failedInstances.Clear();
        recordedInProgress = 0;
        recordedFailures = 0;
    }

    /// <summary>Records an import running outside a scene component.</summary>
    internal static void BeginInitialization() => recordedInProgress++;

    /// <summary>Ends a recorded import; a failure stays recorded until <see cref="ClearFailures"/>.</summary>
    internal static void EndInitialization(bool failed)
    {
        if (recordedInProgress > 0)
        {
            recordedInProgress--;
        }
        if (failed)
        {
            recordedFailures++;
        }
    }

    /// <summary>Forgets recorded failures.</summary>
    internal static void ClearFailures() => recordedFailures = 0;

    private static void Prune()
    {
        pruned.Clear();
        foreach (var i in initializingInstances) if (i.IsDestroyed) pruned.Add(i);
        foreach (var i in failedInstances) if (i.IsDestroyed) pruned.Add(i);
        foreach (var i in pruned)
        {
            initializingInstances.Remove(i);
            failedInstances.Remove(i);
        }
        pruned.Clear();
    }

    protected override void Awake() => ConfigureHub();

    protected override void OnEnable()
    {
        Subscribe();
        if (!initializationFinished)
        {
            initializingInstances.Add(this);
        }
        else if (!initializationSucceeded)
        {
            failedInstances.Add(this);
        }
        ConfigureHub();
    }

    protected override void OnDisable()
    {
        DisposeBuilder();
        if (routine is not null && !routine.IsDone)
        {
            // Torn down mid-routine: it has finished, neither in progress nor failed.
            routine.Stop();
            initializationFinished = true;
        }
        routine = null;
        Unsubscribe();
        initializingInstances.Remove(this);
        failedInstances.Remove(this);
        importedGraph = null;
        topologyRepairPlan = null;
    }

    protected override void Start()
    {
        routine = StartRoutine(Initialize());
    }

    private void ConfigureHub()
    {
        pf ??= GetComponent<PathfindingHub>();
        if (pf is not null)
        {
            pf.scanOnStartup = false;
            pf.cacheStartup = false;
            pf.threadCount = -1;
        }
    }

    private void Subscribe()
    {
        Unsubscribe();
        PathfindingHub.OnGraphPostScan += HandleGraphPostScan;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (subscribed)
        {
            PathfindingHub.OnGraphPostScan -= HandleGraphPostScan;
            subscribed = false;
        }
    }

    private IEnumerator Initialize()
    {
        try
        {
            initializationFinished = false;
            initializationSucceeded = false;
            failedInstances.Remove(this);
            initializingInstances.Add(this);
            ConfigureHub();
            if (pf is null)
            {
                Log.Error("NavMeshGraphImporter requires a PathfindingHub component.");
                yield break;
            }
            if (pf.Graphs.Count == 0 || pf.Graphs[0] is not NavmeshGraph graph)
            {
                Log.Error("NavMeshGraphImporter requires a navmesh graph as the first path graph.");
                yield break;
            }
            importedGraph = null;
            topologyRepairPlan = null;
            topologyRepairAttempted = false;
            topologyRepairSucceeded = false;
            graph.enableNavmeshCutting = false;
            string levelId = LevelSaveCode.FindInScene(SceneObject.Scene)?.uuid ?? "";
            graph.sourceMesh = NavMeshCacher.GetCachedMesh(levelId);
            if (graph.sourceMesh is null)
            {
                Log.Error("NavMeshGraphImporter could not build a source mesh from the loaded engine NavMesh.");
                yield break;
            }
            RepairPlan? plan = null;
            string failure = "";
            bool constrained = RuntimePerformanceProfile.IsResourceConstrainedDevice;
            activePlanBuilder = NavMeshTopologyRepair.BuildPlanWithCache(graph, constrained, p => plan = p, e => failure = e,
                NavMeshCacher.GetVerifiedTopology(graph), null);
            while (activePlanBuilder.MoveNext())
            {
                yield return activePlanBuilder.Current;
            }
            DisposeBuilder();
            if (plan is null)
            {
                Log.Error("NavMeshGraphImporter could not verify the engine NavMesh topology before scanning: " + failure);
                yield break;
            }
            topologyRepairPlan = plan;
            importedGraph = graph;
            Subscribe();
            var sky = GetComponent<SkyWeatherLoader>() ?? SceneObject.AddComponent<SkyWeatherLoader>();
            if (constrained)
            {
                GC.Collect();
                yield return null;
                foreach (var _ in pf.ScanAsync())
                {
                    yield return null;
                }
            }
            else
            {
                pf.Scan();
            }
            if (!topologyRepairAttempted)
            {
                Log.Error("The path graph finished scanning without running the engine NavMesh topology verifier.");
                yield break;
            }
            if (topologyRepairSucceeded)
            {
                NavMeshCacher.StoreVerifiedTopology(graph, plan);
                topologyRepairPlan = null;
                sky.EnsureInitialized();
                initializationSucceeded = true;
                var r = lastReport;
                Log.Info($"Path graph verified: {r.triangleCount} triangles, {r.connectionCount} connections, "
                    + $"{r.removedConnectionCount} removed, {r.rejectedWeldCount} welds rejected, {r.removedDegenerateTriangleCount} degenerate triangles dropped.");
            }
        }
        finally
        {
            DisposeBuilder();
            initializationFinished = true;
            initializingInstances.Remove(this);
            if (!initializationSucceeded && IsActiveAndEnabled)
            {
                failedInstances.Add(this);
            }
        }
    }

    private void DisposeBuilder()
    {
        (activePlanBuilder as IDisposable)?.Dispose();
        activePlanBuilder = null;
    }

    private void HandleGraphPostScan(NavGraph scanned)
    {
        if (importedGraph is null || !ReferenceEquals(scanned, importedGraph))
        {
            return;
        }
        topologyRepairAttempted = true;
        string error;
        if (topologyRepairPlan is not null)
        {
            topologyRepairSucceeded = topologyRepairPlan.TryApply(importedGraph, out var report, out error);
            lastReport = report;
            if (topologyRepairSucceeded)
            {
                return;
            }
        }
        else
        {
            topologyRepairSucceeded = false;
            error = "No engine topology plan was available when the path graph scanned the graph.";
        }
        NavMeshTopologyRepair.MarkUnwalkable(importedGraph.Nodes);
        initializationSucceeded = false;
        failedInstances.Add(this);
        Log.Error("Engine-to-path-graph NavMesh topology verification failed. The graph was not made available to AI: " + error);
    }
}
