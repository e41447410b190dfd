using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// Every change of scene goes through <see cref="SwitchLevel"/>. A switch mutes the listener, tells the
/// per-scene services to let go of the old scene, shows the loading canvas and loads the destination either
/// directly or through the transition scene, which gives the old scene time to be torn down. On arrival it keeps
/// gameplay gated until the destination's navigation and map content are ready, then lifts the gate and brings
/// the sound back. Every switch and every failure clean-up raises <see cref="loadGeneration"/>, so late steps of
/// an abandoned switch do nothing; a scene that cannot be loaded leads back to the main menu with a message.
/// The state is process-wide; the start-up singleton "StartupSettings/LoadLevel" carries the instance whose
/// routines pace a switch (without one, every step runs at once). Main thread only.
/// </summary>
public sealed partial class LoadLevel : Component
{
    /// <summary>Real seconds a switch waits at most for released world sounds to be cleaned up.</summary>
    public const float SoundCleanupTimeoutSeconds = 2.0f;

    /// <summary>Build index of the start-up scene.</summary>
    public const int StartupScene = 0;

    /// <summary>Build index of the main menu.</summary>
    public const int MainMenuScene = 1;

    /// <summary>Build index of the transition scene.</summary>
    public const int TransitionScene = 3;

    /// <summary>Build index of the alternate transition scene, shown about once in a thousand switches.</summary>
    public const int AlternateTransitionScene = 4;

    /// <summary>Lowest build index of a battle level.</summary>
    public const int FirstBattleLevel = 5;

    /// <summary>Build index of the shell scene an installed map package is loaded into.</summary>
    public const int ModShellScene = LegacyAssetMapLoader.ModSceneBuildIndex;

    private static readonly List<Editor.PlaceItem> placementTools = new();
    private static bool listening;

    static LoadLevel()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Raised by every switch and every failure clean-up; a step of an older generation does nothing.</summary>
    public static uint loadGeneration { get; private set; }

    /// <summary>True while a switch is under way; gameplay, input and the battle restore wait meanwhile.</summary>
    public static bool loadingLevel { get; private set; }

    /// <summary>Destination of the running switch; 1 at start and again after every arrival.</summary>
    public static int levelToLoad { get; private set; }

    /// <summary>The last destination reached; −1 at start.</summary>
    public static int currentLevel { get; private set; }

    /// <summary>The transition scene has just been loaded, so the next switch goes straight to its destination.</summary>
    public static bool loadedTransitLevel { get; private set; }

    /// <summary>The alternate transition scene was chosen for this switch.</summary>
    public static bool loadCreepy { get; private set; }

    /// <summary>No switch has yet gone directly to a battle level; until one has, the alternate transition is never chosen.</summary>
    public static bool firstLevelPending { get; private set; }

    /// <summary>The listener volume from before a switch muted it, 0 to 1; −1 when none is held.</summary>
    public static float saved_volume { get; private set; }

    /// <summary>The main menu is being loaded to recover from a scene that could not be loaded.</summary>
    public static bool sceneLoadRecoveryInProgress { get; private set; }

    /// <summary>The live level switcher, or null (then every step of a switch runs at once).</summary>
    public static LoadLevel? instance { get; private set; }

    /// <summary>The play-session timer, stopped when a switch begins and started again on playable levels. Connected when the game assembly loads.</summary>
    public static ISessionTimer SessionTimer { get; set; } = null!;

    /// <summary>
    /// Source of the one-in-a-thousand choice of the alternate transition scene. A cosmetic choice, so it does not
    /// draw from the battle's random stream; tests may replace it with a seeded one.
    /// </summary>
    public static Random TransitionRandom { get; set; } = new();

    /// <summary>The loading canvas shown while a switch runs; optional.</summary>
    public SceneObject? canvasUI;

    /// <summary>
    /// Switches to build scene <paramref name="buildIndex"/>. An index outside the build (or a transition scene,
    /// which is never a destination) and the map shell without a selected map are refused with a message; a request
    /// while a switch is under way is refused with a warning in the log. Returns true when the switch started.
    /// </summary>
    public static bool SwitchLevel(int buildIndex)
    {
        EnsureListening();
        if (buildIndex < 0 || buildIndex >= SceneManager.BuildSceneCount || !SceneManager.HasBuildScene(buildIndex)
            || buildIndex == TransitionScene || buildIndex == AlternateTransitionScene)
        {
            string raw = "Unsupported level build index: " + buildIndex;
            PlayerNotices.Windows.DisplayError("This level is no longer available.", raw);
            Log.Warning(raw);
            return false;
        }
        if (buildIndex == ModShellScene && LegacyAssetMapLoader.selectedMap is null)
        {
            PlayerNotices.Windows.DisplayError("Select a map before loading.", "No plain map is selected for the asset-map shell.");
            return false;
        }
        if (loadingLevel)
        {
            Log.Warning("The switch to level " + buildIndex + " was refused: the switch to level " + levelToLoad + " is still under way.");
            return false;
        }
        if (buildIndex != ModShellScene)
        {
            LegacyAssetMapLoader.selectedMap = null;
        }
        uint generation = ++loadGeneration;
        CancelSceneWork();
        if (generation != loadGeneration || loadingLevel)
        {
            // One of the cancelled tools started a switch of its own; that one runs instead.
            return false;
        }
        levelToLoad = buildIndex;
        Mute();
        loadingLevel = true;
        ReleaseSceneServices();
        ShowCanvas(true);
        if (loadedTransitLevel || levelToLoad < TransitionScene)
        {
            if (levelToLoad >= FirstBattleLevel)
            {
                firstLevelPending = false;
            }
            RunOrLoadAtOnce(Instant(generation), levelToLoad);
        }
        else
        {
            ChooseTransitionScene();
            RunOrLoadAtOnce(LoadTransitionSceneRoutine(generation), TransitionScene);
        }
        return true;
    }

    /// <summary>Opens the loading gate so a shown transition scene can start the switch to its destination.</summary>
    internal static void ClearLoadingForNextLeg() => loadingLevel = false;

    /// <summary>
    /// Builds the switcher onto the start-up singleton <paramref name="root"/>: the component and its loading
    /// canvas (hidden until a switch runs).
    /// </summary>
    public static LoadLevel Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var canvas = LoadingScreen.Build(root.Transform, "LoadingCanvas", LoadingScreen.CanvasSortingOrder, LoadingScreen.Look.Overlay);
        canvas.SetActive(false);
        var component = root.AddComponent<LoadLevel>();
        component.canvasUI = canvas;
        return component;
    }

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
        }
        EnsureListening();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Cancels what the old scene's tools still have queued: artillery strikes and placements (inactive tools too).</summary>
    private static void CancelSceneWork()
    {
        Editor.ArtilleryBarrageController.CancelForReload();
        LoadedScenes.CollectComponents(placementTools, includeInactive: true);
        try
        {
            for (int i = 0; i < placementTools.Count; i++)
            {
                placementTools[i].CancelPendingPlacementsForSceneChange();
            }
        }
        finally
        {
            placementTools.Clear();
        }
    }

    /// <summary>Tells the per-scene services that their scene is going away.</summary>
    private static void ReleaseSceneServices()
    {
        // Crowd-animated units of the scene that is going stop being queued, sampled and handed events.
        Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.MarkCurrentOwnersExitingScene();
        Navigation.NavigationQueue.PrepareForSceneChange();
        SessionTimer.PauseSessionTimer();
        Sound.BeginStaggeredSceneCleanup();
    }

    private static void Mute()
    {
        AudioController.WithdrawRefresh();
        if (saved_volume < 0f)
        {
            saved_volume = AudioListener.Volume;
        }
        AudioListener.Volume = 0f;
    }

    /// <summary>About one switch in a thousand shows the alternate transition scene, never twice in a row and never before the first battle level.</summary>
    private static void ChooseTransitionScene()
    {
        if (SceneManager.ActiveScene.BuildIndex == AlternateTransitionScene)
        {
            loadCreepy = false;
            return;
        }
        float roll = (float)(TransitionRandom.NextDouble() * 1000.0);
        if (roll <= 1f && !firstLevelPending)
        {
            loadCreepy = true;
        }
    }

    private static void ShowCanvas(bool shown)
    {
        var canvas = instance != null ? instance!.canvasUI : null;
        if (canvas != null)
        {
            canvas!.SetActive(shown);
        }
    }

    private static void EnsureListening()
    {
        if (!listening)
        {
            listening = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    private static void ResetState()
    {
        loadGeneration = 0;
        loadingLevel = false;
        levelToLoad = MainMenuScene;
        currentLevel = -1;
        loadedTransitLevel = false;
        loadCreepy = false;
        firstLevelPending = true;
        saved_volume = -1f;
        sceneLoadRecoveryInProgress = false;
        instance = null;
        TransitionRandom = new Random();
        // The scene manager drops its listeners on reset too.
        listening = false;
    }
}
