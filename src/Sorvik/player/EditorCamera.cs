using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Player;

/// <summary>
/// Marks the editor's camera object: the camera the player flies while placing units. The object is a free-fly
/// camera in the camera registry: at creation it gets a <see cref="FlyCamera"/> and, when it carries a
/// <see cref="Camera"/> (add that first), an <see cref="ActiveCamera"/> and its post effects, unless it already has them.
/// </summary>
public sealed class EditorCamera : Component
{
    private static readonly List<SceneObject> roots = new();

    protected override void Awake()
    {
        var o = SceneObject;
        if (o.GetComponent<Camera>() is not null && o.GetComponent<ActiveCamera>() is null)
        {
            o.AddComponent<ActiveCamera>();
        }
        if (o.GetComponent<FlyCamera>() is null)
        {
            o.AddComponent<FlyCamera>();
        }
        if (o.GetComponent<Camera>() is { } camera)
        {
            Sorvik.Graphics.Quality.CameraPostProcessEnabler.Attach(camera);
        }
    }

    /// <summary>
    /// The editor camera of the loaded scenes or of the objects kept across loads, inactive ones included;
    /// null when there is none. Set-up code only: it walks every hierarchy.
    /// </summary>
    public static EditorCamera? Find()
    {
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            var found = FindIn(SceneManager.GetSceneAt(s));
            if (found is not null)
            {
                return found;
            }
        }
        return FindIn(SceneManager.PersistentScene);
    }

    private static EditorCamera? FindIn(Scene scene)
    {
        roots.Clear();
        scene.GetRootObjects(roots);
        try
        {
            for (int i = 0; i < roots.Count; i++)
            {
                var camera = roots[i].GetComponentInChildren<EditorCamera>(includeInactive: true);
                if (camera is not null)
                {
                    return camera;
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
