using System.Collections;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>Hand-made meshes, a small baked map and a driver for plan builds.</summary>
internal static class NavTestSupport
{
    public static Mesh MeshOf(Vector3[] vertices, params int[][] subMeshes)
    {
        var mesh = new Mesh("test") { IndexFormat = IndexFormat.UInt32, Vertices = vertices };
        mesh.SubMeshCount = subMeshes.Length;
        for (int i = 0; i < subMeshes.Length; i++)
        {
            mesh.SetTriangles(subMeshes[i], i);
        }
        return mesh;
    }

    /// <summary>A path graph hub (not scanning on its own) with one navmesh graph of a flat square floor, scanned.</summary>
    public static PathfindingHub FloorHub(Vector3 min, Vector3 max)
    {
        var v = new[] { min, new Vector3(min.X, min.Y, max.Z), max, new Vector3(max.X, min.Y, min.Z) };
        var hub = new SceneObject("Hub").AddComponent<PathfindingHub>();
        hub.scanOnStartup = false;
        hub.AddGraph(new NavmeshGraph { sourceMesh = MeshOf(v, new[] { 0, 1, 2, 0, 2, 3 }) });
        hub.Scan();
        return hub;
    }

    /// <summary>A 16 m floor with a wall and a doorway, baked and made the active engine mesh.</summary>
    public static NavMeshData BakeRoomsAndActivate()
    {
        var input = new NavBakeInput(Vector3.Zero, new Vector2(16, 16));
        input.Obstacles.Add(new NavObstacle(new Vector3(8, 1, 3.5f), Quaternion.Identity, new Vector3(0.5f, 1, 3.5f), "wall a"));
        input.Obstacles.Add(new NavObstacle(new Vector3(8, 1, 12.3f), Quaternion.Identity, new Vector3(0.5f, 1, 3.7f), "wall b"));
        input.Obstacles.Add(new NavObstacle(new Vector3(4, 0.5f, 12), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f), new Vector3(0.6f, 0.5f, 0.4f), "crate"));
        var mesh = NavBake.Bake(input, NavBakeSettings.Default with { TileCells = 24 }, 2);
        NavMesh.SetActive(mesh);
        return mesh;
    }

    /// <summary>Runs a plan build to its end; returns the plan or the failure text.</summary>
    public static (RepairPlan? Plan, string? Failure) Build(NavmeshGraph graph, CachedTopology? cached = null,
        Func<Vector3, Vector3, bool>? seam = null, bool responsive = false)
    {
        RepairPlan? plan = null;
        string? failure = null;
        int calls = 0;
        var routine = NavMeshTopologyRepair.BuildPlanWithCache(graph, responsive, p => { plan = p; calls++; }, e => { failure = e; calls++; }, cached, seam);
        Drive(routine);
        Assert.Equal(1, calls);
        return (plan, failure);
    }

    public static void Drive(IEnumerator routine)
    {
        int guard = 100_000;
        while (routine.MoveNext())
        {
            Assert.True(--guard > 0, "the routine never ends");
            Thread.Sleep(0);
        }
    }
}

/// <summary>Tests of path agents on the rooms mesh: a fresh runtime at play time, frames of 1/60 s.</summary>
public abstract class RoomsAgentTests : IDisposable
{
    private float clock;

    protected RoomsAgentTests()
    {
        EngineRuntime.Reset();
        Time.TimeScale = 1f;
        Sorvik.Core.GameState.DisableEditingMode();
        NavTestSupport.BakeRoomsAndActivate();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        NavMesh.SetActive(null);
        EngineRuntime.Reset();
    }

    protected void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    protected static PathAgent Agent(float x, float z)
    {
        var o = new SceneObject("Unit");
        o.Transform.Position = new Vector3(x, 0, z);
        return o.AddComponent<PathAgent>();
    }
}
