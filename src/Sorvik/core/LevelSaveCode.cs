using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Holds a level's id: the uuid that keys its save slots, shared saves and sky style. Built-in levels carry
/// it in their scene; a map package gets it from the package loader.
/// </summary>
public sealed class LevelSaveCode : Component
{
    private static readonly List<SceneObject> roots = new();

    /// <summary>The level id, a 36-character lower-case GUID text; "" until set.</summary>
    public string uuid { get; set; } = "";

    /// <summary>Authoring action: gives the level a new random id in the standard 8-4-4-4-12 form.</summary>
    public void gen_uuid() => uuid = Guid.NewGuid().ToString("D");

    /// <summary>The first <see cref="LevelSaveCode"/> of a scene (roots in order, depth first, inactive ones included), or null.</summary>
    public static LevelSaveCode? FindInScene(Scene? scene)
    {
        if (scene is null || !scene.IsLoaded)
        {
            return null;
        }
        roots.Clear();
        scene.GetRootObjects(roots);
        try
        {
            for (int i = 0; i < roots.Count; i++)
            {
                var code = roots[i].GetComponentInChildren<LevelSaveCode>(includeInactive: true);
                if (code is not null)
                {
                    return code;
                }
            }
            return null;
        }
        finally
        {
            roots.Clear();
        }
    }
}
