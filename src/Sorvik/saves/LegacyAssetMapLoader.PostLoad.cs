using System.Collections;
using System.Globalization;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;
using Sorvik.Player;

namespace Sorvik.Saves;

public sealed partial class LegacyAssetMapLoader
{
    /// <summary>The gravity text a created gravity child carries.</summary>
    public const string DefaultGravityText = "0,-9.81,0";

    /// <summary>Name of a created camera start child.</summary>
    public const string CameraStartName = "Cam Start Position";

    private readonly List<SceneObject> collected = new();

    /// <summary>
    /// Post-processing of the loaded map, in one frame: adapts every object, reads and completes the main
    /// controller's data children, removes the map's cameras and listeners, switches on the shell's waiting objects
    /// and starts <see cref="WaitToPlay"/>.
    /// </summary>
    public void PostLoad()
    {
        CollectLoadedModSceneObjects(collected);
        AdaptLoadedObjects(collected);

        SceneObject? controller = null;
        for (int i = 0; i < collected.Count; i++)
        {
            if (collected[i].CompareTag(MainControllerTag))
            {
                controller = collected[i];
                break;
            }
        }
        if (controller is null)
        {
            controller = new SceneObject(MainControllerTag) { Tag = MainControllerTag };
            if (loadedModScene is { IsValid: true, IsLoaded: true } && controller.Transform.Parent is null)
            {
                SceneManager.MoveObjectToScene(controller, loadedModScene);
            }
        }
        mainController = controller;
        var map = selectedMap;
        EnsureChild(controller, 0, (map?.Author ?? "") + "-" + (map?.Name ?? ""));
        EnsureChild(controller, 1, CameraStartName);
        EnsureChild(controller, 2, DefaultGravityText);
        EnsureChild(controller, 3, "PlaceHolder (1)");
        EnsureChild(controller, 4, "PlaceHolder (2)");
        EnsureChild(controller, 5, "PlaceHolder (3)");

        var processor = controller.GetComponent<LegacyMapMessageProcessor>() ?? controller.AddComponent<LegacyMapMessageProcessor>();
        processor.lmis = this;

        var t = controller.Transform;
        var idChild = t.GetChild(0).SceneObject;
        var code = idChild.GetComponent<LevelSaveCode>() ?? idChild.AddComponent<LevelSaveCode>();
        code.uuid = idChild.Name.Trim();
        var camChild = t.GetChild(1).SceneObject;
        if (camChild.GetComponent<EditorCameraStart>() is null)
        {
            camChild.AddComponent<EditorCameraStart>();
        }
        ApplyGravityText(t.GetChild(2).SceneObject.Name);
        sceneStateGameObject = t.GetChild(3).SceneObject;
        sceneLoadingGameObject = t.GetChild(4).SceneObject;
        sceneLoadingGameObject.Name = "0";
        sceneAiStateGameObject = t.GetChild(5).SceneObject;

        var controllerScene = controller.Scene;
        if (controllerScene is { IsValid: true, IsLoaded: true } && !ReferenceEquals(controllerScene, SceneObject.Scene))
        {
            RemoveCamerasAndListeners(controllerScene);
        }

        foreach (var o in load_post_load)
        {
            if (o)
            {
                o!.SetActive(true);
            }
        }
        collected.Clear();
        StartRoutine(WaitToPlay());
    }

    /// <summary>Every object of the map scene, active or not, root by root in scene order, parents before children.</summary>
    public void CollectLoadedModSceneObjects(List<SceneObject> results)
    {
        results.Clear();
        if (loadedModScene is not { IsValid: true, IsLoaded: true })
        {
            return;
        }
        foreach (var root in loadedModScene.GetRootObjects())
        {
            AddHierarchy(root.Transform, results);
        }
    }

    private static void AddHierarchy(Transform t, List<SceneObject> results)
    {
        results.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++)
        {
            AddHierarchy(t.GetChild(i), results);
        }
    }

    private static void EnsureChild(SceneObject controller, int index, string name)
    {
        var t = controller.Transform;
        while (t.ChildCount <= index)
        {
            int n = t.ChildCount;
            var child = new SceneObject(n == index ? name : PlaceholderName(n, controller));
            child.Transform.SetParent(t, worldPositionStays: false);
            child.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    // Children are made in order, so a missing earlier child is made with its own table name first.
    private static string PlaceholderName(int index, SceneObject controller) => index switch
    {
        0 => (selectedMap?.Author ?? "") + "-" + (selectedMap?.Name ?? ""),
        1 => CameraStartName,
        2 => DefaultGravityText,
        _ => "PlaceHolder (" + (index - 2).ToString(CultureInfo.InvariantCulture) + ")",
    };

    /// <summary>
    /// Applies the gravity text of child 2: three invariant-culture numbers separated by ","; anything else warns
    /// and applies the default gravity. Returns true when the text was used.
    /// </summary>
    public static bool ApplyGravityText(string text)
    {
        if (TryParseGravity(text, out var gravity))
        {
            PhysicsSettings.SetLevelGravity(gravity);
            return true;
        }
        Log.Warning("Invalid mod gravity '" + text + "'. Expected three invariant-culture numbers such as 0,-9.81,0; using default gravity.");
        PhysicsSettings.SetLevelGravity(PhysicsSettings.instance != null ? PhysicsSettings.original_gravity : Physics.Gravity);
        return false;
    }

    /// <summary>Reads a gravity text: exactly three finite invariant-culture numbers separated by ",".</summary>
    public static bool TryParseGravity(string text, out Vector3 gravity)
    {
        gravity = default;
        var parts = text.Trim().Split(',');
        if (parts.Length != 3)
        {
            return false;
        }
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
            {
                return false;
            }
        }
        gravity = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    private static readonly List<Camera> cameraScratch = new();

    // The engine's listener is no component: it hears through the main camera, so a map's own ears go with its cameras.
    private static void RemoveCamerasAndListeners(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            root.GetComponentsInChildren(cameraScratch, includeInactive: true);
            foreach (var c in cameraScratch)
            {
                EngineObject.Destroy(c);
            }
            cameraScratch.Clear();
        }
    }

    /// <summary>Waits for navigation and the shell's runtime objects, binds the level style and declares the level ready.</summary>
    public IEnumerator WaitToPlay()
    {
        yield return null;
        yield return null;
        while (!isShuttingDown && NavMeshGraphImporter.IsAnyInitializationInProgress)
        {
            yield return null;
        }
        if (isShuttingDown)
        {
            yield break;
        }
        if (NavMeshGraphImporter.HasAnyInitializationFailure)
        {
            FailModLoad(NavigationMessage, null);
            yield break;
        }
        var unparenter = FindUnparenter();
        for (int i = 0; unparenter is null && i < UnparenterFrames; i++)
        {
            yield return null;
            if (isShuttingDown)
            {
                yield break;
            }
            unparenter = FindUnparenter();
        }
        if (unparenter is null)
        {
            FailModLoad(RuntimeObjectsMessage, null);
            yield break;
        }
        unparenter.UnparentModScene();
        // The shell's runtime objects wake only now, after the level load hid the time-scale bar; the bar they
        // register is hidden again while the editor edits, as on every other level.
        if (GameState.isEditing)
        {
            TimeSettings.HideUI();
        }
        yield return null;
        if (isShuttingDown)
        {
            yield break;
        }

        Physics.SyncTransforms();
        // TODO: tell every water-lighting quad that the level's water changed (FullScreenQuad.InvalidateWaterColliders)
        // once water lighting lands.
        var map = selectedMap;
        levelIdentity = Graphics.DynamicLevelSettings.BindModLevel(loadedModScene is { IsValid: true } s ? s.Name : "", map?.ManifestPath ?? "",
            map is null ? "unknown-mod" : (map.Author ?? "") + ":" + map.Name);
        Graphics.Sky.WeatherQuality.RefreshLevelSettingsUI();
        Graphics.Sky.SkyWeatherController.SPAWN_SKY_WEATHER_INSTANCE(levelIdentity);
        Graphics.Quality.CameraPostProcessEnabler.RefreshAll();

        if (sceneLoadingGameObject)
        {
            sceneLoadingGameObject!.Name = "1";
        }
        modLevelReady = true;
        SaveState.RestoreAfterModLevelReady();
    }

    private static Unparenter? FindUnparenter() => LoadedScenes.FindComponent<Unparenter>(includeInactive: true);
}
