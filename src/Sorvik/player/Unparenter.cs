using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;
using Sorvik.Saves;

namespace Sorvik.Player;

/// <summary>
/// Detaches authored objects to the scene root at start, keeping their world pose, and activates them. In the
/// map shell scene, while a map package is selected, it waits for the package loader to call
/// <see cref="UnparentModScene"/> once the map is ready. Acts once.
/// </summary>
public sealed class Unparenter : Component
{
    /// <summary>Build index of the map shell scene.</summary>
    public const int MapShellScene = 14;

    /// <summary>The objects to detach; missing or destroyed entries are skipped.</summary>
    public SceneObject?[] gos = Array.Empty<SceneObject?>();

    /// <summary>True once the objects were detached; later calls do nothing.</summary>
    public bool unparented;

    protected override void Start()
    {
        if (SceneObject.Scene.BuildIndex == MapShellScene && LegacyAssetMapLoader.selectedMap is not null)
        {
            return;
        }
        UnparentObjects();
    }

    /// <summary>Called by the map package loader when the map is ready: detaches the objects (once).</summary>
    public void UnparentModScene() => UnparentObjects();

    /// <summary>Detaches, releases from level-of-detail ownership and activates every listed object that still exists; once only.</summary>
    public void UnparentObjects()
    {
        if (unparented)
        {
            return;
        }
        unparented = true;
        for (int i = 0; i < gos.Length; i++)
        {
            var o = gos[i];
            if (!o)
            {
                continue;
            }
            o!.Transform.SetParent(null, worldPositionStays: true);
            AutomaticLOD.ReleaseHierarchyToWorld(o.Transform);
            o.SetActive(true);
        }
    }
}
