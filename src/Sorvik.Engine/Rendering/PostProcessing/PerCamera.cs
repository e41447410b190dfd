using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>
/// The enabled effects of one kind with the camera each sits on: found per camera without allocation (few are
/// live), and counted among that camera's depth-texture users while enabled.
/// </summary>
internal static class PerCamera<T> where T : Component, IDepthTextureUser
{
    private static readonly List<(T Effect, Camera Camera)> live = new();

    static PerCamera()
    {
        EngineRuntime.RegisterReset(static () => live.Clear());
    }

    public static T? For(Camera camera)
    {
        for (int i = 0; i < live.Count; i++)
        {
            if (ReferenceEquals(live[i].Camera, camera)) return live[i].Effect;
        }
        return null;
    }

    /// <summary>The effect enabled: joins its camera (the camera on its object), if there is one.</summary>
    public static Camera? Enable(T effect)
    {
        Disable(effect);
        var camera = effect.GetComponent<Camera>();
        if (camera is not null)
        {
            camera.AddDepthTextureUser(effect);
            live.Add((effect, camera));
        }
        return camera;
    }

    public static void Disable(T effect)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(live[i].Effect, effect))
            {
                live[i].Camera.RemoveDepthTextureUser(effect);
                live.RemoveAt(i);
            }
        }
    }
}
