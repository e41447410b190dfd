using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

/// <summary>
/// The map package's fields of the exit report: "modLevelReady" and "modLevelId" (the loaded package's level id),
/// and over the objects of the loaded map scene "killZones" (kill
/// triggers), "surfaceTags" (how many objects carry each surface tag) and "mapTargets" (target points on map
/// objects that are not units).
/// </summary>
public static class MapPackageReport
{
    /// <summary>The surface tags counted, in their table order.</summary>
    public static readonly string[] SurfaceTags = { "Default", "Invisible", "Flesh", "Dirt", "Metal", "Stone", "Water", "Wood", "Glass" };

    public static void Register()
    {
        HostReport.Register("modLevelReady", static () => LegacyAssetMapLoader.activeLoader is { } l && l && l.modLevelReady);
        HostReport.Register("modLevelId", static () => ModLevelId());
        HostReport.Register("killZones", static () => CountInMap<Combat.KillTrigger>(excludeUnits: false));
        HostReport.Register("surfaceTags", static () => CountSurfaceTags());
        HostReport.Register("mapTargets", static () => CountInMap<Ai.TargetPoint>(excludeUnits: true));
    }

    private static Scene? MapScene() =>
        LegacyAssetMapLoader.activeLoader is { } l && l && l.loadedModScene is { IsLoaded: true } s ? s : null;

    /// <summary>The level id of the loaded package (its main controller's first child), or null.</summary>
    public static string? ModLevelId()
    {
        var code = LevelSaveCode.FindInScene(MapScene());
        return code is not null && code.uuid.Length > 0 ? code.uuid : null;
    }

    /// <summary>Objects of the loaded map scene by surface tag; tags no object carries are left out.</summary>
    public static Dictionary<string, int> CountSurfaceTags()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var scene = MapScene();
        if (scene is null)
        {
            return counts;
        }
        var objects = new List<SceneObject>();
        foreach (var root in scene.GetRootObjects())
        {
            Collect(root.Transform, objects);
        }
        foreach (var o in objects)
        {
            if (Array.IndexOf(SurfaceTags, o.Tag) >= 0 && o.GetComponentInParent<Ai.AI>(includeInactive: true) is null)
            {
                counts[o.Tag] = counts.TryGetValue(o.Tag, out int n) ? n + 1 : 1;
            }
        }
        return counts;
    }

    private static int CountInMap<T>(bool excludeUnits) where T : Component
    {
        var scene = MapScene();
        if (scene is null)
        {
            return 0;
        }
        int count = 0;
        var found = new List<T>();
        foreach (var root in scene.GetRootObjects())
        {
            if (excludeUnits && root.GetComponentInChildren<Ai.AI>(includeInactive: true) is not null)
            {
                continue;
            }
            root.GetComponentsInChildren(found, includeInactive: false);
            count += found.Count;
            found.Clear();
        }
        return count;
    }

    private static void Collect(Transform t, List<SceneObject> results)
    {
        results.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), results);
        }
    }
}
