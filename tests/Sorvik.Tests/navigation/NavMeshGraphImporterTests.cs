/*
 * Drives a level's navmesh import through simulated frames and checks what reaches the path graph,
 * the persistent mesh cache and the importer's static status flags. The constructor resets the
 * engine, starts collecting error messages and builds the cacher. A test then sets the active
 * navmesh, creates a level object and runs frames, because the import is still in progress when
 * the importer has just been added. A reload is played by destroying the level object and creating
 * another one, while the cacher lives on and decides whether mesh and topology are reused.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Graphics;
using Sorvik.Navigation;
using Sorvik.Saves;
using static Sorvik.Tests.Navigation.NavTestSupport;

namespace Sorvik.Tests.Navigation;

public sealed class NavMeshGraphImporterTests : IDisposable
{
    /// <summary>
    /// Filled by the log handler of the constructor. The tests compare exact message texts, so
    /// rewording an importer message breaks them.
    /// </summary>
    private readonly List<string> errors = new();
    /// <summary>
    /// Running total of simulated seconds, kept between calls of Frames so that time goes on rising
    /// within a test.
    /// </summary>
    private float clock;

    public NavMeshGraphImporterTests()
    {
        // The reset comes first, so that it cannot undo the log handler and the cacher set up
        // after it.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        NavMeshCacher.Build(new SceneObject("NavMeshCacher"));
    }

    public void Dispose()
    {
        // The tier is static and one test lowers it. Without this line later tests would import at
        // the weak console's pace.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        EngineRuntime.Reset();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The sum is assigned before the call, so the first frame already runs at time 1/60
            // and the second at 2/60.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// The importer is added last because it counts as in progress from that moment: level id, hub
    /// and graph have to be in place by then. A null id leaves the LevelSaveCode component out
    /// altogether. The hub's own startup scan is off, so that the import decides when the graph is
    /// scanned.
    /// </summary>
    private static NavMeshGraphImporter Level(string? levelId)
    {
        var o = new SceneObject("Level");
        if (levelId is not null)
        {
            o.AddComponent<LevelSaveCode>().uuid = levelId;
        }
        var hub = o.AddComponent<PathfindingHub>();
        hub.scanOnStartup = false;
        hub.AddGraph(new NavmeshGraph());
        return o.AddComponent<NavMeshGraphImporter>();
    }

    /// <summary>
    /// Level adds just one graph, so index 0 is the imported one. Valid only once the importer has
    /// found its hub.
    /// </summary>
    private static NavmeshGraph GraphOf(NavMeshGraphImporter i) => (NavmeshGraph)i.pf!.Graphs[0];

    [Fact]
    public void ImportVerifiesTheGraphAndASameLevelReloadReusesMeshAndTopology()
    {
        BakeRoomsAndActivate();
        var first = Level("level-1");
        Assert.True(NavMeshGraphImporter.IsAnyInitializationInProgress);
        Frames(2);
        Assert.True(NavMeshGraphImporter.IsInitializedFor(first.pf));
        Assert.False(NavMeshGraphImporter.IsAnyInitializationInProgress || NavMeshGraphImporter.HasAnyInitializationFailure);
        // Nothing removed and nothing rejected means the graph's own scan already agreed with the
        // engine's topology on the baked rooms.
        Assert.Equal((0, 0), (first.lastReport.removedConnectionCount, first.lastReport.rejectedWeldCount));
        Assert.True(first.SceneObject.GetComponent<SkyWeatherLoader>()!.initialized);
        Assert.Equal("level:level-1", DynamicLevelSettings.CurrentLevelIdentity);
        Assert.All(GraphOf(first).Nodes, n => Assert.True(n.Walkable && n.Area >= 1));
        // Kept as a reference, since reuse is proved below by identity and not by equal contents.
        var mesh = NavMeshCacher.instance!.generatedMesh;
        Assert.NotNull(NavMeshCacher.instance.verifiedTopology);

        // Announced before the old level is destroyed. The flag asks the cacher to keep its mesh
        // in case the next level has the same identity.
        NavMeshCacher.PrepareForSceneChange(preserveForSameLevelReload: true);
        EngineObject.DestroyImmediate(first.SceneObject);
        var second = Level("level-1");
        Frames(2);
        Assert.True(NavMeshGraphImporter.IsInitializedFor(second.pf));
        Assert.Same(mesh, NavMeshCacher.instance.generatedMesh);
        Assert.Same(mesh, GraphOf(second).sourceMesh);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Without an id two loads cannot be recognised as the same level, so the second must get a
    /// mesh of its own even though the baked rooms have not changed.
    /// </summary>
    [Fact]
    public void LevelWithoutAnIdRebuildsItsMeshOnEveryLoad()
    {
        BakeRoomsAndActivate();
        var first = Level(null);
        Frames(2);
        var mesh = GraphOf(first).sourceMesh;
        EngineObject.DestroyImmediate(first.SceneObject);
        var second = Level(null);
        Frames(2);
        Assert.True(NavMeshGraphImporter.IsInitializedFor(second.pf));
        Assert.NotSame(mesh, GraphOf(second).sourceMesh);
        Assert.Equal("NavMesh", GraphOf(second).sourceMesh!.Name);
    }

    [Fact]
    public void LowMemoryBetweenTwoLoadsForcesAFullPlanButKeepsTheMesh()
    {
        BakeRoomsAndActivate();
        var first = Level("level-2");
        Frames(2);
        var mesh = NavMeshCacher.instance!.generatedMesh;
        // Only the verified topology is given up here; the mesh itself survives, as the last
        // assertions show.
        Sorvik.Engine.Core.Application.RaiseLowMemory();
        Assert.Null(NavMeshCacher.instance.verifiedTopology);
        NavMeshCacher.PrepareForSceneChange(true);
        EngineObject.DestroyImmediate(first.SceneObject);
        var second = Level("level-2");
        // Asked before any frame runs: with no topology to hand out, the second import has to plan
        // from scratch although its mesh is reused.
        Assert.Null(NavMeshCacher.GetVerifiedTopology(GraphOf(second)));
        Frames(2);
        Assert.True(NavMeshGraphImporter.IsInitializedFor(second.pf));
        Assert.Same(mesh, NavMeshCacher.instance.generatedMesh);
        // The topology may not be cached again until a fresh mesh is generated.
        Assert.Null(NavMeshCacher.instance.verifiedTopology);
    }

    [Fact]
    public void SceneWithoutTrianglesFailsTheImport()
    {
        // This test bakes nothing and clears the active navmesh, so the import finds no triangles
        // at all.
        NavMesh.SetActive(null);
        var importer = Level("level-3");
        Frames(2);
        Assert.Contains("The loaded scene has no usable engine NavMesh triangulation.", errors);
        Assert.Contains("NavMeshGraphImporter could not build a source mesh from the loaded engine NavMesh.", errors);
        // Finished and succeeded are separate flags: a failed import is finished without having
        // succeeded, and no longer counts as in progress.
        Assert.True(importer.initializationFinished);
        Assert.False(importer.initializationSucceeded);
        Assert.True(NavMeshGraphImporter.HasAnyInitializationFailure);
        Assert.False(NavMeshGraphImporter.IsInitializedFor(importer.pf));
        // The failure lasts only as long as its importer: once that is destroyed and a frame has
        // run, the static flag is clear again.
        EngineObject.DestroyImmediate(importer.SceneObject);
        Frames(1);
        Assert.False(NavMeshGraphImporter.HasAnyInitializationFailure);
    }

    [Fact]
    public void ImporterDisabledMidRoutineIsNeitherInProgressNorFailed()
    {
        BakeRoomsAndActivate();
        // Set before the level is created. On this tier the import is still unfinished after one
        // frame, which leaves a moment to disable it midway.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.WeakConsole;
        var importer = Level("level-4");
        Frames(1);
        Assert.False(importer.initializationFinished);
        Assert.True(NavMeshGraphImporter.IsAnyInitializationInProgress);
        importer.Enabled = false;
        Assert.False(NavMeshGraphImporter.IsAnyInitializationInProgress);
        Assert.False(NavMeshGraphImporter.HasAnyInitializationFailure);
        // Further frames must not revive the stopped routine or turn it into a failure.
        Frames(5);
        Assert.False(NavMeshGraphImporter.IsAnyInitializationInProgress || NavMeshGraphImporter.HasAnyInitializationFailure);
    }

    [Fact]
    public void FailedCheckLeavesEveryNodeUnwalkable()
    {
        BakeRoomsAndActivate();
        var importer = Level("level-5");
        // Something swaps the graph's mesh between the plan and the scan.
        PathfindingHub.OnGraphPreScan += g => ((NavmeshGraph)g).sourceMesh = NavMeshExtensions.GetSingleMesh();
        Frames(2);
        Assert.Contains(errors, e => e == "Engine-to-path-graph NavMesh topology verification failed. The graph was not made available to AI: "
            + "The path graph source mesh changed after its engine topology plan was built.");
        // Checked first because Assert.All passes on an empty collection and would then prove
        // nothing.
        Assert.NotEmpty(GraphOf(importer).Nodes);
        Assert.All(GraphOf(importer).Nodes, n => Assert.False(n.Walkable));
        Assert.True(NavMeshGraphImporter.HasAnyInitializationFailure);
        Assert.False(NavMeshGraphImporter.IsInitializedFor(importer.pf));
    }

    [Fact]
    public void MissingHubOrGraphIsReported()
    {
        BakeRoomsAndActivate();
        // Two broken set-ups share the scene: an importer without a hub, and one whose hub has no
        // graph. Each must report its own message.
        new SceneObject("Bare").AddComponent<NavMeshGraphImporter>();
        var o = new SceneObject("Empty hub");
        o.AddComponent<PathfindingHub>().scanOnStartup = false;
        o.AddComponent<NavMeshGraphImporter>();
        Frames(2);
        Assert.Contains("NavMeshGraphImporter requires a PathfindingHub component.", errors);
        Assert.Contains("NavMeshGraphImporter requires a navmesh graph as the first path graph.", errors);
        Assert.True(NavMeshGraphImporter.HasAnyInitializationFailure);
    }

    [Fact]
    public void SecondCacherIsIgnoredAndBoundsAreRoundedOutwards()
    {
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var first = NavMeshCacher.instance;
        NavMeshCacher.Build(new SceneObject("Another"));
        Assert.Same(first, NavMeshCacher.instance);
        Assert.Contains("Ignoring an additional NavMeshCacher. The persistent runtime cache remains authoritative.", warnings);

        // An empty triangulation has no extent, so the method answers false.
        Assert.False(NavMeshExtensions.TryGetBounds(new NavMeshTriangulation(Array.Empty<System.Numerics.Vector3>(), Array.Empty<int>(), Array.Empty<int>()), out _));
        // The corners span x -1.5 to 2.1, y 0 to 0.9 and z 3 to 7.01. Rounded outwards that gives
        // (3, 1, 8) and (-2, 0, 3), with the upper corner at index 0. The two triangles carry
        // areas 3 and 1.
        var tri = new NavMeshTriangulation(new[] { new System.Numerics.Vector3(-1.5f, 0.2f, 3), new System.Numerics.Vector3(2.1f, 0.9f, 4.5f), new System.Numerics.Vector3(0, 0, 7.01f) },
            new[] { 0, 1, 2, 0, 2, 1 }, new[] { 3, 1 });
        Assert.True(NavMeshExtensions.TryGetBounds(tri, out var b));
        Assert.Equal(new System.Numerics.Vector3(3, 1, 8), b![0]);
        Assert.Equal(new System.Numerics.Vector3(-2, 0, 3), b[1]);
        var mesh = NavMeshExtensions.GetSingleMesh(tri);
        // Two areas give two submeshes. The first holds the triangle of area 3, so submeshes are
        // not sorted by rising area number.
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        // Even a mesh of three vertices gets 32-bit indices; the index width does not depend on
        // the vertex count here.
        Assert.Equal(IndexFormatUInt32, mesh.IndexFormat);
    }

    private const Sorvik.Engine.Rendering.IndexFormat IndexFormatUInt32 = Sorvik.Engine.Rendering.IndexFormat.UInt32;
}
