using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.Scenery;

namespace Sorvik.Tests.Saves;

/// <summary>Loads every built-in map through real frames and checks what a battle needs of it.</summary>
public sealed class BuiltInMapsTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly List<string> errors = new();
    private float clock;

    public BuiltInMapsTests()
    {
        EngineRuntime.Reset();
        TransitionScene.Register();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // The start-up sequence leaves the navigation cacher in the persistent scene.
        var cacher = new SceneObject("NavMeshCacher");
        Sorvik.Navigation.NavMeshCacher.Build(cacher);
        cacher.AddComponent<Sorvik.Ai.SpatialGrid>();
        SceneManager.MoveObjectToScene(cacher, SceneManager.PersistentScene);
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
    }

    public void Dispose() => EngineRuntime.Reset();

    public static TheoryData<string, int> Maps => new() { { "field", 5 }, { "town", 6 }, { "desert", 7 } };

    [Theory]
    [MemberData(nameof(Maps))]
    public void MapLoadsWithGroundUnderTheCameraAndNothingBuried(string name, int buildIndex)
    {
        Assert.Equal(3, BuiltInMaps.Register());
        Assert.True(BuiltInMaps.TryFind(name, out var map));
        Assert.Equal(buildIndex, map.BuildIndex);

        Assert.True(LoadLevel.SwitchLevel(buildIndex));
        Frames(3);

        var scene = SceneManager.ActiveScene;
        Assert.Equal((buildIndex, name), (scene.BuildIndex, scene.Name));
        Assert.Empty(errors);
        Assert.True(Sorvik.Navigation.NavMeshGraphImporter.IsInitializedFor(Find<Sorvik.Engine.Pathfinding.PathfindingHub>(scene)));
        // The units' spatial grid was sized from the map's navigation mesh.
        Assert.True(Sorvik.Ai.SpatialGrid.IsReady, $"{name}: the spatial grid was not sized from the navigation mesh");
        var code = LevelSaveCode.FindInScene(scene);
        Assert.NotNull(code);
        Assert.Equal(map.LevelId, code!.uuid);
        Assert.NotNull(Find<LevelGravity>(scene));
        Assert.NotNull(Find<LevelAmbiance>(scene));

        // The editor camera was put at the start marker, above walkable ground.
        var start = Find<EditorCameraStart>(scene)!;
        var camera = EditorCamera.Find()!;
        Assert.Equal(start.Transform.Position, camera.Transform.Position);
        var from = start.Transform.Position;
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit, 200f), $"{name}: nothing under the camera start");
        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.True(hit.Normal.Y > 0.8f, $"{name}: the ground under the camera start is too steep to walk ({hit.Normal})");

        var terrain = Find<TerrainCollider>(scene)!;
        Assert.True(terrain.Enabled);
        var data = terrain.TerrainData!;
        var origin = terrain.Transform.Position;
        float Ground(float x, float z) => origin.Y + data.SampleHeight(x - origin.X, z - origin.Z);
        // A prop's own parts (a lamp's glass, a rack's plates) are copies of props under it, not placements.
        var props = scene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<PropInstance>())
            .Where(p => p.Transform.Parent?.GetComponentInParent<PropInstance>(true) is null).ToList();
        Assert.Equal(map.Props.Count, props.Count);
        foreach (var prop in props)
        {
            var p = prop.Transform.Position;
            // Nothing floats: a base is on the ground or sunk into it, or stands on something (a road, a crate below);
            // only a sign board hangs, from its bracket, and pictures and racks from their walls.
            bool supported = p.Y < Ground(p.X, p.Z) + 0.25f || Physics.Raycast(p - Vector3.UnitY * 0.02f, -Vector3.UnitY, 0.3f)
                || prop.Template!.Category is "hanging sign" or "wall decor";
            Assert.True(supported, $"{name}: {prop.Template!.Name} at {p} floats above the ground");
            // Nothing is buried: a prop shows at least 5 cm above the ground, or all of its own height when it is
            // lower than that (a light set flush in the pavement).
            var bounds = prop.GetComponent<MeshRenderer>()!.Bounds;
            float showing = MathF.Min(0.05f, bounds.Max.Y - p.Y) - 0.002f;
            Assert.True(bounds.Max.Y > Ground(bounds.Center.X, bounds.Center.Z) + showing, $"{name}: {prop.Template.Name} at {p} is buried");
            // Door leaves and loose bodies leave "ENV" so the navigation bake keeps their places open.
            bool moves = prop.GetComponent<ScenerySwingDoor>() is not null || prop.Template.Receiver?.Kind == PropReceiverBlock.PushPhysics;
            Assert.Equal(moves ? Layers.Default : Layers.Env, prop.SceneObject.Layer);
        }
    }

    [Fact]
    public void MapsHaveDistinctLevelIdsAndBattleBuildIndexes()
    {
        BuiltInMaps.Register();
        var maps = BuiltInMaps.All;
        Assert.Equal(maps.Count, maps.Select(m => m.LevelId).Distinct().Count());
        Assert.All(maps, m => Assert.True(Guid.TryParseExact(m.LevelId, "D", out _) && m.LevelId == m.LevelId.ToLowerInvariant()));
        Assert.All(maps, m => Assert.True(m.BuildIndex >= BuiltInMaps.FirstBuildIndex && SceneManager.HasBuildScene(m.BuildIndex)));
    }

    [Theory]
    [InlineData(new[] { "--map", "town" }, 6, false)]
    [InlineData(new[] { "--showcase" }, 5, true)]
    [InlineData(new[] { "--map", "nowhere" }, 1, false)]
    public void CommandLineOpensTheMapAfterTheMainMenu(string[] args, int expectedScene, bool showcase)
    {
        DataFolderForThisTest();
        SorvikTestLaunchOptions.OfflineTests = true;
        Application.CommandLineArgs = args;
        SorvikGame.Boot();

        bool reachedMenu = false;
        for (int i = 0; i < 2000 && !(SceneManager.ActiveScene.BuildIndex == expectedScene && reachedMenu && i > 0); i++)
        {
            Frames(1);
            reachedMenu |= SceneManager.ActiveScene.BuildIndex == 1;
        }
        Frames(3);

        Assert.True(reachedMenu);
        Assert.Equal(expectedScene, SceneManager.ActiveScene.BuildIndex);
        var lineUp = SceneObject.Find("Showcase");
        Assert.Equal(showcase, lineUp is not null);
        if (expectedScene == 1)
        {
            Assert.Contains(errors, e => e.Contains("nowhere", StringComparison.Ordinal));
            return;
        }
        Assert.Empty(errors);
        if (showcase)
        {
            // The camera looks at the line-up from in front of it, a few metres away.
            var eye = EditorCamera.Find()!.Transform;
            var toLineUp = lineUp!.Transform.Position - eye.Position;
            Assert.InRange(toLineUp.Length(), 5f, 20f);
            Assert.True(Vector3.Dot(Vector3.Normalize(toLineUp), eye.Forward) > 0.8f);
        }
    }

    private void DataFolderForThisTest()
    {
        var folder = Directory.CreateTempSubdirectory("sorvik-maps-").FullName;
        Sorvik.Engine.Storage.DataFolder.Path = folder;
    }

    private static T? Find<T>(Scene scene) where T : class =>
        scene.GetRootObjects().Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c is not null);

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Dt, clock += Dt);
        }
    }
}
