using System.Collections;
using System.Diagnostics;
using Sorvik.Core;
using Sorvik.Engine.Bundles;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// The map package loader of the map shell scene. It keeps the selected package across scene changes, and in the
/// shell scene turns it into a playable level: loads the package's content bundles and its first scene additively,
/// makes that scene active, adapts its objects to the battle's rules, reads the main controller's data children,
/// removes the map's cameras and listeners, waits for navigation and the shell's runtime objects, binds the level's
/// style and declares the level ready. Any failure shows the player why and returns to the main menu.
/// </summary>
public sealed partial class LegacyAssetMapLoader : Component
{
    /// <summary>Build index of the map shell scene.</summary>
    public const int ModSceneBuildIndex = 14;

    /// <summary>Tag of a map's main controller.</summary>
    public const string MainControllerTag = "ModLevelMainController";

    /// <summary>Real seconds each bundle load and the scene load may take.</summary>
    public const float LoadTimeoutSeconds = 45f;

    /// <summary>Real seconds the return to the menu waits for a switch under way.</summary>
    public const float ReturnWaitSeconds = 5f;

    /// <summary>Frames the level waits for the shell's unparenter.</summary>
    public const int UnparenterFrames = 120;

    public const string NoSelectionMessage = "No supported asset-only map was selected.";
    public const string AssetsBundleMessage = "Could not load the map assets bundle.";
    public const string SceneBundleMessage = "Could not load the map scene bundle.";
    public const string NoSceneMessage = "The map bundle contains no scene.";
    public const string BeginSceneMessage = "Could not begin loading the map scene.";
    public const string SceneTimeoutMessage = "Timed out while loading the map scene.";
    public const string NotActiveMessage = "The map scene did not become active.";
    public const string PostLoadMessage = "The map contained an object that could not be initialized.";
    public const string NavigationMessage = "The engine's navigation failed to initialize for the loaded map level.";
    public const string RuntimeObjectsMessage = "Mod runtime objects were not created before the level became ready.";

    /// <summary>Key of the friendly text the player sees when a map fails to load.</summary>
    public const string LoadFailedKey = "$$mod_level_load_failed";

    static LegacyAssetMapLoader()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The map package selected for loading, or null.</summary>
    public static LegacyAssetMapCatalog.Map? selectedMap { get; set; }

    /// <summary>The loader of the shell scene while it exists.</summary>
    public static LegacyAssetMapLoader? activeLoader { get; private set; }

    /// <summary>
    /// True when the current level is not the map shell level, or the active loader's map level is ready. Battle
    /// start and the restore of a saved map battle wait for it.
    /// </summary>
    public static bool IsReadyForBattle =>
        LoadLevel.currentLevel != ModSceneBuildIndex || (activeLoader is { } l && l && l.modLevelReady);

    /// <summary>The map package selected for loading, or null.</summary>
    public static LegacyAssetMapCatalog.Map? SelectedMap => selectedMap;

    /// <summary>True when the build has a map shell level to load packages into.</summary>
    public static bool HasShellLevel => SceneManager.HasBuildScene(ModSceneBuildIndex);

    /// <summary>Objects of the shell switched on once the map's objects are adapted.</summary>
    public SceneObject?[] load_post_load { get; set; } = Array.Empty<SceneObject?>();

    /// <summary>The map scene, once loaded.</summary>
    public Scene? loadedModScene { get; private set; }

    /// <summary>The loaded bundles; the loader owns them and unloads them when it goes.</summary>
    public ContentBundle? assetsBundle { get; private set; }

    public ContentBundle? scenesBundle { get; private set; }

    public bool isShuttingDown { get; private set; }

    public bool postLoadStarted { get; private set; }

    public bool loadFailureHandled { get; private set; }

    public bool modLevelReady { get; private set; }

    /// <summary>The main controller's data children 3 (battle state), 4 (loading state) and 5 (AI state).</summary>
    public SceneObject? sceneStateGameObject { get; private set; }

    public SceneObject? sceneLoadingGameObject { get; private set; }

    public SceneObject? sceneAiStateGameObject { get; private set; }

    /// <summary>The map's main controller, once post-processing found or made it.</summary>
    public SceneObject? mainController { get; private set; }

    /// <summary>The level identity the level style was bound with; empty until the level is ready.</summary>
    public string levelIdentity { get; private set; } = "";

    /// <summary>Keeps <paramref name="map"/> as the selection when it can load (true); otherwise clears the selection (false).</summary>
    public static bool SelectMap(LegacyAssetMapCatalog.Map? map)
    {
        selectedMap = map is not null && map.CanLoad ? map : null;
        return selectedMap is not null;
    }

    /// <summary>Clears the selection.</summary>
    public static void ClearSelection() => selectedMap = null;

    /// <summary>
    /// Switches to the map shell level to play the selection. False, doing nothing, without a loadable
    /// selection, while a level switch is under way, or when the build has no shell level.
    /// </summary>
    public static bool LaunchSelectedMap()
    {
        if (selectedMap is null || !selectedMap.CanLoad || LoadLevel.loadingLevel || !HasShellLevel)
        {
            return false;
        }
        return LoadLevel.SwitchLevel(ModSceneBuildIndex);
    }

    protected override void Awake()
    {
        activeLoader = this;
        modLevelReady = false;
    }

    protected override void Start()
    {
        if (isShuttingDown)
        {
            return;
        }
        var map = selectedMap;
        if (map is not null && map.CanLoad)
        {
            StartRoutine(LoadSelectedMap());
        }
        else
        {
            FailModLoad(NoSelectionMessage, null);
        }
    }

    protected override void Update()
    {
        if (isShuttingDown)
        {
            return;
        }
        if (sceneStateGameObject)
        {
            sceneStateGameObject!.Name = GameState.isEditing ? "Edit" : "Play";
        }
        if (sceneAiStateGameObject)
        {
            sceneAiStateGameObject!.Name = Ai.AiSettings.AiEnabled ? "On" : "Off";
        }
    }

    protected override void OnDestroy()
    {
        isShuttingDown = true;
        if (ReferenceEquals(activeLoader, this))
        {
            activeLoader = null;
        }
        Audio.Sound.PrepareForSceneChange();
        scenesBundle?.Unload(false);
        assetsBundle?.Unload(false);
        scenesBundle = null;
        assetsBundle = null;
    }

    /// <summary>Loads the bundles and the first scene of the selection, then post-processes it. Resumed once per frame.</summary>
    public IEnumerator LoadSelectedMap()
    {
        var map = selectedMap;
        if (map is null || isShuttingDown)
        {
            yield break;
        }
        var deadline = LoadDeadline.FromNow(LoadTimeoutSeconds);
        if (!string.IsNullOrEmpty(map.AssetsBundlePath))
        {
            var assets = ContentBundles.LoadFromFileAsync(map.AssetsBundlePath!);
            while (!assets.IsDone && !deadline.Passed)
            {
                yield return null;
                if (isShuttingDown)
                {
                    yield break;
                }
            }
            if (!assets.IsDone || assets.Bundle is null)
            {
                FailModLoad(AssetsBundleMessage, assets.IsDone ? assets.Error : null);
                yield break;
            }
            assetsBundle = assets.Bundle;
        }
        deadline = LoadDeadline.FromNow(LoadTimeoutSeconds);
        var scenes = ContentBundles.LoadFromFileAsync(map.SceneBundlePath ?? "");
        while (!scenes.IsDone && !deadline.Passed)
        {
            yield return null;
            if (isShuttingDown)
            {
                yield break;
            }
        }
        if (!scenes.IsDone || scenes.Bundle is null)
        {
            FailModLoad(SceneBundleMessage, scenes.IsDone ? scenes.Error : null);
            yield break;
        }
        scenesBundle = scenes.Bundle;

        var paths = scenesBundle.GetAllScenePaths();
        if (paths.Length == 0)
        {
            FailModLoad(NoSceneMessage, null);
            yield break;
        }
        string scenePath = paths[0];
        SceneLoadOperation? operation;
        try
        {
            ContentBundles.SceneReader ??= MapPackageSceneReader.Instance;
            operation = ContentBundles.LoadSceneAsync(scenePath, LoadSceneMode.Additive);
        }
        catch (Exception e)
        {
            FailModLoad(BeginSceneMessage, e);
            yield break;
        }
        if (operation is null)
        {
            FailModLoad(BeginSceneMessage, null);
            yield break;
        }
        deadline = LoadDeadline.FromNow(LoadTimeoutSeconds);
        while (!operation.IsDone && !deadline.Passed)
        {
            yield return null;
            if (isShuttingDown)
            {
                yield break;
            }
        }
        if (!operation.IsDone)
        {
            FailModLoad(SceneTimeoutMessage, null);
            yield break;
        }
        loadedModScene = SceneManager.GetSceneByPath(scenePath);
        if (loadedModScene is { IsValid: true, IsLoaded: true })
        {
            SceneManager.SetActiveScene(loadedModScene);
        }
        if (loadedModScene is not { IsValid: true, IsLoaded: true } || !ReferenceEquals(SceneManager.ActiveScene, loadedModScene))
        {
            FailModLoad(NotActiveMessage, operation.Error);
            yield break;
        }
        PostLoadOnce();
    }

    /// <summary>Runs <see cref="PostLoad"/> once; an error it throws fails the load.</summary>
    public void PostLoadOnce()
    {
        if (postLoadStarted || isShuttingDown)
        {
            return;
        }
        postLoadStarted = true;
        try
        {
            PostLoad();
        }
        catch (Exception e)
        {
            Log.Exception(e, "map package post-processing");
            FailModLoad(PostLoadMessage, e);
        }
    }

    /// <summary>
    /// The one failure path: the first failure shows the player the message (with the raw error after a blank
    /// line) and returns to the main menu; later ones do nothing.
    /// </summary>
    public void FailModLoad(string message, object? rawError)
    {
        if (loadFailureHandled || isShuttingDown)
        {
            return;
        }
        loadFailureHandled = true;
        SaveState.AbortRestoreForFailedLoad();
        string raw = rawError switch
        {
            null => "",
            Exception e => e.Message,
            var o => o.ToString() ?? "",
        };
        if (raw.Length > 0)
        {
            message = message + "\n\n" + raw;
        }
        var windows = PlayerNotices.Windows;
        string shown = windows is not null ? windows.SanitizeDiagnostic(message) : message;
        Log.Error(shown, withStack: false);
        windows?.DisplayError(LoadFailedKey, shown);
        StartRoutine(ReturnToMenuAfterFailure());
    }

    /// <summary>Waits for a switch under way (at most 5 s of real time), then goes back to the main menu.</summary>
    public IEnumerator ReturnToMenuAfterFailure()
    {
        yield return null;
        float deadline = Time.RealtimeSinceStartup + ReturnWaitSeconds;
        while (LoadLevel.loadingLevel && Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }
        if (LoadLevel.loadingLevel)
        {
            LoadLevel.RecoverFromFailedLoad(1);
        }
        else
        {
            LoadLevel.SwitchLevel(1);
        }
    }

    private static void ResetState()
    {
        selectedMap = null;
        activeLoader = null;
    }
}

/// <summary>
/// The deadline of one loading wait: it passes once both the host's real time and the wall clock have run the
/// given seconds. In a window the two agree; the headless host's real time runs as fast as its frames go, faster
/// than a bundle or a scene is read on a worker thread of a busy machine, so it alone would time out sound loads.
/// </summary>
internal readonly struct LoadDeadline
{
    private readonly float hostEnd;
    private readonly long wallEnd;

    private LoadDeadline(float hostEnd, long wallEnd)
    {
        this.hostEnd = hostEnd;
        this.wallEnd = wallEnd;
    }

    public static LoadDeadline FromNow(double seconds) =>
        new(Time.RealtimeSinceStartup + (float)seconds, Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency));

    public bool Passed => Time.RealtimeSinceStartup >= hostEnd && Stopwatch.GetTimestamp() >= wallEnd;
}
