using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;

namespace Sorvik.Saves;

/// <summary>
/// The command line's map switches. "--map NAME" opens that built-in map as soon as the main menu has loaded;
/// "--showcase" places a line-up of one unit of every skin with its weapon in front of the map's camera
/// (on the field map when no map is named) and frames it. Read from <see cref="Application.CommandLineArgs"/>.
/// </summary>
public static class MapLaunch
{
    /// <summary>The map opened when no "--map" is given but a showcase is asked for.</summary>
    public const string DefaultShowcaseMap = "field";

    /// <summary>Build index of the main menu, after which the requested map opens.</summary>
    private const int MainMenuBuildIndex = 1;

    private static bool armed;

    static MapLaunch()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The map name asked for on the command line, or null.</summary>
    public static string? RequestedMap { get; private set; }

    /// <summary>True when "--showcase" was given.</summary>
    public static bool Showcase { get; private set; }

    /// <summary>True until the requested map has been opened (or refused).</summary>
    public static bool Pending { get; private set; }

    /// <summary>Reads the switches from the command line and, when there are any, waits for the main menu. Idempotent.</summary>
    public static void Arm()
    {
        if (armed)
        {
            return;
        }
        armed = true;
        var args = Application.CommandLineArgs;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--map" && i + 1 < args.Count)
            {
                RequestedMap = args[++i];
            }
            else if (args[i] == "--showcase")
            {
                Showcase = true;
            }
        }
        if (Showcase && RequestedMap is null)
        {
            RequestedMap = DefaultShowcaseMap;
        }
        Pending = RequestedMap is not null;
        if (Pending || Showcase)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single)
        {
            return;
        }
        if (Pending && scene.BuildIndex == MainMenuBuildIndex)
        {
            Pending = false;
            if (!BuiltInMaps.TryFind(RequestedMap!, out var map))
            {
                Log.Error($"There is no built-in map named '{RequestedMap}'. The maps are: {BuiltInMaps.Names}.");
                return;
            }
            LoadLevel.SwitchLevel(map.BuildIndex);
            return;
        }
        if (Showcase && BuiltInMaps.TryFind(scene.BuildIndex, out var shown))
        {
            PlaceShowcase(shown);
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
        var start = FindInScene<EditorCameraStart>(root.Scene);
        if (start is not null)
        {
            start.Transform.SetPositionAndRotation(eye, MapSceneBuilder.LookRotation(target - eye));
        }
        return root;
    }

    private static T? FindInScene<T>(Scene scene) where T : class
    {
        foreach (var o in scene.GetRootObjects())
        {
            var found = o.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void ResetState()
    {
        armed = false;
        RequestedMap = null;
        Showcase = false;
        Pending = false;
    }
}
