using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Core;

/// <summary>
/// The process-wide camera registry: of the registered cameras (<see cref="ActiveCamera"/>), only the one
/// enabled most recently renders and listens; every other registered camera is switched off. The component is
/// a start-up singleton; the list is static, survives scene loads and drops destroyed entries lazily. The current
/// camera is also the engine's <see cref="Camera.Main"/>. Main thread only.
/// </summary>
public sealed class ActiveCameraRegistry : Component
{
    private static readonly List<ActiveCamera> cameras = new();

    static ActiveCameraRegistry()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live registry component, or null.</summary>
    public static ActiveCameraRegistry? instance { get; private set; }

    /// <summary>Registered cameras, oldest first; the last is the current one.</summary>
    public static IReadOnlyList<ActiveCamera> activeCamList => cameras;

    /// <summary>1 while a current camera exists, else 0 (audio plays no positional sound at 0).</summary>
    public static int ActiveCameraCount { get; private set; }

    protected override void OnEnable()
    {
        if (!instance)
        {
            instance = this;
            RemoveInvalidCameras();
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// Adds a camera at the end of the list (one already listed keeps its place) and switches cameras so the
    /// last one renders. A missing camera is ignored.
    /// </summary>
    public static void Register(ActiveCamera? camera)
    {
        if (!camera)
        {
            return;
        }
        RemoveInvalidCameras();
        if (IndexOf(camera!) < 0)
        {
            cameras.Add(camera!);
        }
        AdjustAllCameras();
    }

    /// <summary>
    /// Removes a camera and switches to the most recent one left. A camera that goes with its scene's unload
    /// and leaves no other behind changes nothing more: the scene that follows brings its own camera, and a
    /// scene without one is not the one being unloaded.
    /// </summary>
    public static void UnRegister(ActiveCamera? camera)
    {
        if (camera is not null)
        {
            int index = IndexOf(camera);
            if (index >= 0)
            {
                cameras.RemoveAt(index);
            }
            if (camera.IsAttached && camera.SceneObject.Scene.IsUnloading)
            {
                RemoveInvalidCameras();
                if (cameras.Count == 0)
                {
                    ActiveCameraCount = 0;
                    Camera.PreferredMain = null;
                    return;
                }
            }
        }
        AdjustAllCameras();
    }

    /// <summary>The most recently registered live camera component, or null.</summary>
    public static ActiveCamera? GetMostRecentActiveCamera()
    {
        RemoveInvalidCameras();
        return cameras.Count > 0 ? cameras[^1] : null;
    }

    /// <summary>The camera of <see cref="GetMostRecentActiveCamera"/>, or null.</summary>
    public static Camera? GetMostRecentCamera()
    {
        var current = GetMostRecentActiveCamera();
        return current ? current!.cam : null;
    }

    /// <summary>Drops entries whose component or camera is gone, walking from the end.</summary>
    public static void RemoveInvalidCameras()
    {
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var entry = cameras[i];
            if (!entry || !entry.cam)
            {
                cameras.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Switches every registered camera off, then the most recent one on; sets <see cref="ActiveCameraCount"/>
    /// and gives the current camera the full screen.
    /// </summary>
    public static void AdjustAllCameras()
    {
        RemoveInvalidCameras();
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].SetInactive();
        }
        var current = cameras.Count > 0 ? cameras[^1] : null;
        current?.SetActive();
        ActiveCameraCount = current is null ? 0 : 1;
        Camera.PreferredMain = current?.cam;
        AdjustCameraDimensions(current?.cam);
    }

    /// <summary>Makes the camera's viewport the whole screen; warns when there is no camera.</summary>
    public static void AdjustCameraDimensions(Camera? camera)
    {
        if (!camera)
        {
            Log.Warning("No Cameras?");
            return;
        }
        camera!.Rect = new Sorvik.Engine.UI.Rect(0f, 0f, 1f, 1f);
    }

    /// <summary>As <see cref="AdjustCameraDimensions"/> for the first camera of the array; warns when it is empty.</summary>
    public static void AdjustAllCameraDimensions(Camera?[]? cameraArray)
    {
        AdjustCameraDimensions(cameraArray is { Length: > 0 } ? cameraArray[0] : null);
    }

    private static int IndexOf(ActiveCamera camera)
    {
        // PERF: reference test; the list is a handful of cameras.
        for (int i = 0; i < cameras.Count; i++)
        {
            if (ReferenceEquals(cameras[i], camera))
            {
                return i;
            }
        }
        return -1;
    }

    private static void ResetState()
    {
        cameras.Clear();
        instance = null;
        ActiveCameraCount = 0;
    }
}
