/*
 * Looks through a scene's root hierarchies for the level's own gravity; when none is usable,
 * ApplyLevel falls back to the project gravity.
 */
using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

public partial class PhysicsSettings
{
    private static readonly List<SceneObject> sceneRoots = new();

    private static bool FindLevelGravity(Scene scene, out Vector3 gravity)
    {
        // Stays zero when the result is false, so callers must check the result first.
        gravity = default;
        sceneRoots.Clear();
        scene.GetRootObjects(sceneRoots);
        try
        {
            for (int i = 0; i < sceneRoots.Count; i++)
            {
                var source = sceneRoots[i].GetComponentInChildren<ILevelGravity>();
                if (source is null)
                {
                    continue;
                }
                var g = source.gravity;
                // A level authored with a broken vector keeps the project gravity rather than poisoning the world.
                if (float.IsFinite(g.X) && float.IsFinite(g.Y) && float.IsFinite(g.Z))
                {
                    gravity = g;
                    return true;
                }
                // The first source found decides, even a broken one; later roots are not searched.
                return false;
            }
            return false;
        }
        finally
        {
            // Otherwise the static list would keep the scene's objects reachable after the search.
            sceneRoots.Clear();
        }
    }
}
