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

    static BuiltInMaps()
    {
        EngineRuntime.RegisterReset(maps.Clear);
    }

    /// <summary>The registered maps, in build-index order.</summary>
    public static IReadOnlyList<MapDescription> All => maps;

    /// <summary>
    /// Reads every map description and registers its build scene (replacing earlier registrations). Without a
    /// content folder it logs a warning and registers nothing. Returns the number of maps registered.
    /// </summary>
    public static int Register()
    {
        maps.Clear();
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
                maps.Add(map);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Error($"The built-in map '{file}' cannot be read and is left out: {e.Message}");
            }
        }
        maps.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
        foreach (var map in maps)
        {
            var m = map;
            SceneManager.RegisterBuildScene(m.BuildIndex, m.Name, _ => MapSceneBuilder.Build(m));
        }
        return maps.Count;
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
}
