using Sorvik.Engine.Core;

namespace Sorvik.Saves;

public sealed partial class LegacyAssetMapLoader
{
    /// <summary>
    /// The initial adaptation pass over every object of the loaded map scene (parents before children): surface
    /// tags and materials, water volumes, kill triggers, the map's sounds and pushable bodies.
    /// </summary>
    internal void AdaptLoadedObjects(List<SceneObject> objects)
    {
    }

    /// <summary>Adapts an object the map created after loading, with its whole hierarchy, once.</summary>
    public void ProcessNewGameObject(SceneObject gameObject)
    {
    }
}
