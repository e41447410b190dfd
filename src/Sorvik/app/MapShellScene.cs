using System.Numerics;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;
using Sorvik.Player;
using Sorvik.Saves;

namespace Sorvik.App;

/// <summary>
/// Build scene 14, the map shell a map package is played in. It holds what a built-in map scene holds besides its
/// ground and props: the sandbox editor, the Play button with the spawn panel, the battle save menus, the battle HUD
/// and the editor camera. The runtime objects wait switched off until the loader's map is ready, when the
/// <see cref="Unparenter"/> releases them; the navigation object waits in the loader's post-load list, so the path
/// mesh is baked from the map's own objects. The package's scene brings the ground, the props and the light.
/// </summary>
public static class MapShellScene
{
    /// <summary>Names of the shell's own objects.</summary>
    public const string LoaderObject = "LegacyAssetMapLoader", NavigationObject = "MapNavigation", UnparenterObject = "Unparenter";

    /// <summary>Registers scene 14 with the scene system (replacing an earlier registration).</summary>
    public static void Register() =>
        SceneManager.RegisterBuildScene(LegacyAssetMapLoader.ModSceneBuildIndex, "MapShell", Build);

    private static void Build(Scene scene)
    {
        var camera = new SceneObject("EditorCamera");
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 20f, -30f), Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 1500f;
        cam.CullingMask = ~SpawnPreviewHost.PreviewLayerMask;
        camera.AddComponent<EditorCamera>();

        int before = scene.RootCount;
        var editor = EditorRig.Build();
        editor.Spawner.pb = PlayButton.Build(PlayerSpawnPanel.Build());
        BattleSaveMenus.Build();
        BattleHud.Build();
        BattleDirector.Build(editor);
        var runtime = new List<SceneObject>();
        var roots = scene.GetRootObjects();
        for (int i = before; i < roots.Count; i++)
        {
            runtime.Add(roots[i]);
        }
        foreach (var o in runtime)
        {
            o.SetActive(false);
        }
        new SceneObject(UnparenterObject).AddComponent<Unparenter>().gos = runtime.ToArray();
        // The edit and battle music play from the start, while the package loads too.
        Sorvik.Audio.MusicPlayer.BuildScenePlayers();

        var navigation = new SceneObject(NavigationObject);
        navigation.SetActive(false);
        navigation.AddComponent<MapShellNavigation>();

        var loader = new SceneObject(LoaderObject).AddComponent<LegacyAssetMapLoader>();
        loader.load_post_load = new SceneObject?[] { navigation };
    }
}

/// <summary>
/// Bakes the path mesh of the loaded map package from the map scene's objects when it is switched on (after the
/// map's objects are adapted), and gives its object the path graph hub and importer the level waits for.
/// </summary>
public sealed class MapShellNavigation : Component
{
    protected override void Awake()
    {
        var loader = LegacyAssetMapLoader.activeLoader;
        var scene = loader != null ? loader!.loadedModScene : null;
        var roots = scene is { IsValid: true, IsLoaded: true } ? scene.GetRootObjects() : new List<SceneObject>();
        var code = Core.LevelSaveCode.FindInScene(scene);
        string id = code is not null && code.uuid.Length > 0 ? code.uuid : "map-package";
        MapNavigation.Build(SceneObject, "mod-" + id, roots);
    }
}
