using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Player;

namespace Sorvik.Saves;

/// <summary>
/// The command line's map switches, read from <see cref="Application.CommandLineArgs"/>. "--map NAME" opens that
/// built-in map once the main menu has loaded; "--battle FILE" restores the battle save text in FILE onto it, as
/// Stop restores the snapshot taken at Play; "--play" presses Play once the map and its battle are restored;
/// "--camera X Y Z YAW PITCH" places the editor camera there once the map is open and restored (before Play);
/// "--showcase" places a line-up of one unit of every skin with its weapon in front of the map's camera (on the
/// field map when no map is named) and frames it. Main thread only.
/// </summary>
public static partial class MapLaunch
{
    /// <summary>"--map NAME"; <paramref name="names"/> lists the maps in its help.</summary>
    public static HostOption MapOption(string? names = null) => HostOption.Text("--map", "NAME",
        "open that built-in map after start-up instead of the main menu" + (names is null ? "" : "\n(" + names + ")"));

    public static readonly HostOption ShowcaseOption = HostOption.Switch("--showcase", "place a line-up of every unit skin with its weapon on the map");

    public static readonly HostOption BattleOption = HostOption.Text("--battle", "FILE",
        $"with --map: restore the battle save text in FILE onto the map (a file of at most {MaxBattleFileBytes >> 20} MB)");

    public static readonly HostOption PlayOption = HostOption.Switch("--play", "with --map: press Play once the map (and its battle) is restored");

    public static readonly HostOption CameraOption = HostOption.Numbers("--camera", "X Y Z YAW PITCH",
        "with --map: place the editor camera there once the map is open");

    /// <summary>The map opened when no "--map" is given but a showcase is asked for.</summary>
    public const string DefaultShowcaseMap = "field";

    /// <summary>Build index of the main menu, after which the requested map opens.</summary>
    private const int MainMenuBuildIndex = 1;

    private static readonly Action pollAction = Poll;
    private static bool armed;
    private static bool menuReached;
    private static bool polling;
    private static int mapBuildIndex = -1;

    static MapLaunch()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The map name asked for on the command line, or null.</summary>
    public static string? RequestedMap { get; private set; }

    /// <summary>The battle save file asked for with "--battle", or null.</summary>
    public static string? BattleFile { get; private set; }

    /// <summary>True when "--showcase" was given.</summary>
    public static bool Showcase { get; private set; }

    /// <summary>True when "--play" was given.</summary>
    public static bool PlayRequested { get; private set; }

    /// <summary>True until the requested map has been opened (or refused).</summary>
    public static bool Pending { get; private set; }

    /// <summary>The editor camera pose asked for with "--camera": position, yaw and pitch in degrees; null for none.</summary>
    public static (Vector3 position, float yaw, float pitch)? RequestedCamera { get; private set; }

    /// <summary>True from the opening of the map until the requested camera pose has been applied (or given up).</summary>
    public static bool CameraPending { get; private set; }

    /// <summary>True from the opening of the map until Play has been pressed for "--play" (or given up).</summary>
    public static bool PlayPending { get; private set; }

    /// <summary>Reads the switches from the command line and, when there are any, waits for the main menu. Idempotent.</summary>
    public static void Arm()
    {
        if (armed)
        {
            return;
        }
        armed = true;
        ReadArguments(Application.CommandLineArgs);
        if (Showcase && RequestedMap is null)
        {
            RequestedMap = DefaultShowcaseMap;
        }
        if (RequestedMap is not null && RequestedMod is not null)
        {
            Log.Error("The options --map and --mod each name the level to open: give one of them.");
            RequestedMod = null;
        }
        if (RequestedMod is not null)
        {
            // A map package opens like a built-in map: the switches that need a map work with it too.
            RequestedMap = RequestedMod;
        }
        if (RequestedMap is null && (BattleFile is not null || PlayRequested))
        {
            Log.Error("The options --battle and --play need --map NAME: a battle is restored and played on a map.");
            BattleFile = null;
            PlayRequested = false;
        }
        if (RequestedDirectorMode is not null && !PlayRequested)
        {
            Log.Error("The option --director needs --play: it sets the director's mode once the battle runs.");
            RequestedDirectorMode = null;
        }
        if (RequestedMap is null && RequestedCamera is not null)
        {
            Log.Error("The option --camera needs --map NAME: it places the editor camera on a map.");
            RequestedCamera = null;
        }
        Pending = RequestedMap is not null;
        if (Pending || Showcase)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    private static void ReadArguments(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--map" when i + 1 < args.Count:
                    RequestedMap = args[++i];
                    break;
                case "--mod" when i + 1 < args.Count:
                    RequestedMod = args[++i];
                    break;
                case "--battle" when i + 1 < args.Count:
                    BattleFile = args[++i];
                    break;
                case "--showcase":
                    Showcase = true;
                    break;
                case "--play":
                    PlayRequested = true;
                    break;
                case "--director" when i + 1 < args.Count:
                    ReadDirectorArgument(args[++i]);
                    break;
                case "--camera" when i + 5 < args.Count:
                    RequestedCamera = TryReadCamera(args, i + 1, out var pose) ? pose : null;
                    i += 5;
                    break;
            }
        }
    }

    private static bool TryReadCamera(IReadOnlyList<string> args, int first, out (Vector3 position, float yaw, float pitch) pose)
    {
        var v = new float[5];
        for (int k = 0; k < 5; k++)
        {
            if (!float.TryParse(args[first + k], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[k])
                || !float.IsFinite(v[k]))
            {
                Log.Error("The option --camera needs five numbers (X Y Z YAW PITCH), not '" + args[first + k] + "'.");
                pose = default;
                return false;
            }
        }
        pose = (new Vector3(v[0], v[1], v[2]), v[3], v[4]);
        return true;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single)
        {
            return;
        }
        if (Pending && scene.BuildIndex == MainMenuBuildIndex && !menuReached)
        {
            // The map opens from the next frames on, once the menu's own arrival has been settled.
            menuReached = true;
            StartPolling();
            return;
        }
        if (Showcase && BuiltInMaps.TryFind(scene.BuildIndex, out var shown))
        {
            PlaceShowcase(shown);
        }
    }

    private static void StartPolling()
    {
        if (!polling)
        {
            polling = true;
            FrameLoop.Append(FrameSteps.Update, pollAction);
        }
    }

    private static void StopPolling()
    {
        if (polling)
        {
            polling = false;
            FrameLoop.Detach(FrameSteps.Update, pollAction);
        }
    }

    private static void Poll()
    {
        if (LoadLevel.loadingLevel)
        {
            return;
        }
        if (Pending)
        {
            OpenRequestedMap();
            if (!PlayPending && !CameraPending && !DirectorPending)
            {
                StopPolling();
            }
            return;
        }
        if (CameraPending)
        {
            TryPlaceCamera();
        }
        if (PlayPending && !CameraPending)
        {
            TryPressPlay();
        }
        else if (DirectorPending && !PlayPending && !CameraPending)
        {
            TryApplyDirectorMode();
        }
        if (!PlayPending && !CameraPending && !DirectorPending)
        {
            StopPolling();
        }
    }

    private static void OpenRequestedMap()
    {
        Pending = false;
        if (RequestedMod is not null)
        {
            OpenRequestedMod();
            return;
        }
        if (!BuiltInMaps.TryFind(RequestedMap!, out var map))
        {
            string? fault = BuiltInMaps.FaultOf(RequestedMap!);
            if (fault is null)
            {
                Log.Error($"There is no built-in map named '{RequestedMap}'. The maps are: {BuiltInMaps.Names}.");
                Sorvik.Core.PlayerNotices.Tell($"There is no built-in map named '{RequestedMap}'. The maps are: {BuiltInMaps.Names}.");
            }
            return;
        }
        mapBuildIndex = map.BuildIndex;
        bool started = BattleFile is not null && TryReadBattle(BattleFile, out string text)
            ? SaveState.LoadSaveTextOnLevel(text, map.BuildIndex, downloaded: false)
            : LoadLevel.SwitchLevel(map.BuildIndex);
        PlayPending = started && PlayRequested;
        DirectorPending = PlayPending && RequestedDirectorMode is not null;
        CameraPending = started && RequestedCamera is not null;
    }

    /// <summary>Puts the editor camera at the requested pose once the map is loaded and restored.</summary>
    private static void TryPlaceCamera()
    {
        if (!OnRequestedLevel() || !SaveState.CanStartBattle)
        {
            return;
        }
        CameraPending = false;
        var camera = EditorCamera.Find()?.GetComponent<FlyCamera>();
        if (camera is null)
        {
            Log.Error("The map has no editor camera, so --camera cannot place it.");
            return;
        }
        var (position, yaw, pitch) = RequestedCamera!.Value;
        camera.SetWorldPose(position, pitch, yaw);
    }

    /// <summary>Presses Play once the requested map is loaded, ready and restored; a map without a Play button or a refused Play is reported once.</summary>
    private static void TryPressPlay()
    {
        if (!OnRequestedLevel() || !SaveState.CanStartBattle)
        {
            return;
        }
        PlayPending = false;
        var button = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
        if (button == null)
        {
            Log.Error("The map has no Play button, so --play cannot start the battle.");
            DirectorPending = false;
            return;
        }
        if (!button!.isPlaying)
        {
            button.TogglePlay();
        }
        if (GameState.isEditing)
        {
            Log.Error("--play pressed Play, but the battle did not start.");
            DirectorPending = false;
        }
    }

    /// <summary>
    /// Places the unit line-up on the map's showcase spot facing its camera, and moves the editor camera's start
    /// so the whole line-up fills the view. Returns the line-up's root.
    /// </summary>
    public static SceneObject PlaceShowcase(MapDescription map)
    {
        const int columns = 10;
        const float spacing = 1.3f, rowDepth = 2.2f;
        var root = Sorvik.Content.Showcase.Build(Vector3.Zero, columns, spacing, stage: false);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, map.ShowcaseFacingYaw * (MathF.PI / 180f));
        root.Transform.SetPositionAndRotation(map.ShowcaseCenter, facing);

        int rows = (ContentLibrary.Skins.All.Count + columns - 1) / columns;
        var front = Vector3.Transform(Vector3.UnitZ, facing);
        var target = map.ShowcaseCenter - front * ((rows - 1) * rowDepth * 0.5f) + Vector3.UnitY * 0.9f;
        float distance = MathF.Max(8f, columns * spacing * 0.72f);
        var eye = target + front * distance + Vector3.UnitY * (distance * 0.3f);
        var start = LoadedScenes.FindComponent<EditorCameraStart>(includeInactive: true);
        if (start is not null && ReferenceEquals(start.SceneObject.Scene, root.Scene))
        {
            start.Transform.SetPositionAndRotation(eye, MapSceneBuilder.LookRotation(target - eye));
        }
        return root;
    }

    private static void ResetState()
    {
        armed = false;
        menuReached = false;
        // The frame loop drops appended work on reset too.
        polling = false;
        mapBuildIndex = -1;
        RequestedMap = null;
        RequestedMod = null;
        BattleFile = null;
        Showcase = false;
        PlayRequested = false;
        Pending = false;
        PlayPending = false;
        RequestedCamera = null;
        CameraPending = false;
        RequestedDirectorMode = null;
        DirectorPending = false;
    }
}
