using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// The battle maps that ship with the game (maps/*.json in the content folder), each a build scene at its
/// own index from <see cref="FirstBuildIndex"/> up. <see cref="Register"/> reads their descriptions and registers
/// the scenes; a map that cannot be read is reported and left out. Main thread only.
/// </summary>
public static class BuiltInMaps
{
    /// <summary>Lowest build index of a battle level.</summary>
    public const int FirstBuildIndex = 5;

    private static readonly List<MapDescription> maps = new();
    private static readonly Dictionary<string, string> faults = new(StringComparer.OrdinalIgnoreCase);

    static BuiltInMaps()
    {
        EngineRuntime.RegisterReset(() =>
        {
            maps.Clear();
            faults.Clear();
        });
    }

    /// <summary>Why a built-in map of that name was left out (a damaged or missing file), or null.</summary>
    public static string? FaultOf(string name) => faults.TryGetValue(name, out var fault) ? fault : null;

    /// <summary>The registered maps, in build-index order.</summary>
    public static IReadOnlyList<MapDescription> All => maps;

    /// <summary>
    /// Reads every map description and registers its build scene (replacing earlier registrations). Without a
    /// content folder it logs a warning and registers nothing. Returns the number of maps registered.
    /// </summary>
    public static int Register()
    {
        maps.Clear();
        faults.Clear();
        if (!ContentFolder.Exists)
        {
            Log.Warning("No content folder was found, so no built-in maps are available.");
            return 0;
        }
        foreach (var file in ContentFolder.Files)
        {
            if (!file.StartsWith("maps/", StringComparison.Ordinal) || !file.EndsWith(".json", StringComparison.Ordinal) || file.IndexOf('/', 5) >= 0)
            {
                continue;
            }
            try
            {
                var map = MapDescription.Parse(ContentFolder.ReadFile(file), file);
                if (maps.Exists(m => m.BuildIndex == map.BuildIndex || string.Equals(m.Name, map.Name, StringComparison.OrdinalIgnoreCase)))
                {
                    Log.Error($"Map '{map.Name}' in '{file}' repeats the name or build index {map.BuildIndex} of another map; it is left out.");
                    continue;
                }
                // Every file the map needs is checked now, so a damaged map is never offered nor opened.
                try
                {
                    ContentFolder.ReadFile(map.HeightsFile);
                    ContentFolder.ReadFile(map.ColorsFile);
                    ContentFolder.ReadFile(map.DetailTextureFile);
                }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    LeaveOut(map.Name, file, e);
                    continue;
                }
                maps.Add(map);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                LeaveOut(System.IO.Path.GetFileNameWithoutExtension(file), file, e);
            }
        }
        maps.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
        foreach (var map in maps)
        {
            var m = map;
            SceneManager.RegisterBuildScene(m.BuildIndex, m.Name, _ => BuildOrLeave(m));
        }
        return maps.Count;
    }

    private static void LeaveOut(string name, string file, Exception e)
    {
        faults[name] = e.Message;
        Log.Error($"The built-in map '{file}' cannot be used and is left out: {e.Message}");
        Sorvik.Core.PlayerNotices.Tell($"The map '{name}' cannot be played and is left out of the map list: {e.Message}");
    }

    // A map whose files went bad after start-up says so and goes back to the main menu instead of an empty scene.
    private static void BuildOrLeave(MapDescription map)
    {
        try
        {
            MapSceneBuilder.Build(map);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The map '{map.Name}' cannot be opened: {e.Message}");
            Sorvik.Core.PlayerNotices.Tell($"The map '{map.Name}' cannot be opened: {e.Message}");
            SceneManager.LoadSceneAsync(App.SorvikScenes.MainMenu, LoadSceneMode.Single);
        }
    }

    /// <summary>The map of that name (case-insensitive), or false.</summary>
    public static bool TryFind(string name, out MapDescription map)
    {
        foreach (var m in maps)
        {
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                map = m;
                return true;
            }
        }
        map = null!;
        return false;
    }

    /// <summary>The map built at that build index, or false.</summary>
    public static bool TryFind(int buildIndex, out MapDescription map)
    {
        map = maps.Find(m => m.BuildIndex == buildIndex)!;
        return map is not null;
    }

    /// <summary>The registered map names joined for messages ("field, town, desert").</summary>
    public static string Names => string.Join(", ", maps.ConvertAll(m => m.Name));

    /// <summary>
    /// The names of the maps the content folder describes, in build-index order, for the command line's help: read
    /// from the descriptions without registering or logging; a reason in brackets when there are none.
    /// </summary>
    public static string NamesInContent()
    {
        try
        {
            var found = new List<MapDescription>();
            foreach (var file in ContentFolder.Files)
            {
                if (file.StartsWith("maps/", StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal) && file.IndexOf('/', 5) < 0)
                {
                    found.Add(MapDescription.Parse(ContentFolder.ReadFile(file), file));
                }
            }
            found.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
            var names = found.ConvertAll(m => m.Name);
            return names.Count > 0 ? string.Join(", ", names) : "(none in the content folder)";
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return "(the content cannot be read: " + e.Message + ")";
        }
    }
}
