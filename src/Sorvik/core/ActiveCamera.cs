using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Core;

/// <summary>
/// Makes a camera take part in the camera registry: while this component is enabled its camera is registered,
/// and the most recently enabled one is the camera that renders and listens. One per camera object.
/// </summary>
public sealed class ActiveCamera : Component
{
    /// <summary>The camera switched on and off; found on the same object at creation when not set.</summary>
    public Camera? cam;

    /// <summary>The audio listener switched with the camera, if any (any component that listens).</summary>
    public Component? aListener;

    /// <summary>True while this camera is the current one.</summary>
    public bool isActive;

    protected override void Awake()
    {
        if (!cam)
        {
            cam = GetComponent<Camera>();
        }
    }

    protected override void OnEnable() => ActiveCameraRegistry.Register(this);

    protected override void OnDisable() => ActiveCameraRegistry.UnRegister(this);

    /// <summary>Makes this the rendering and listening camera: switches its camera and listener on.</summary>
    public void SetActive()
    {
        isActive = true;
        if (cam)
        {
            cam!.Enabled = true;
        }
        if (aListener)
        {
            aListener!.Enabled = true;
        }
    }

    /// <summary>Switches its camera and listener off.</summary>
    public void SetInactive()
    {
        isActive = false;
        if (cam)
        {
            cam!.Enabled = false;
        }
        if (aListener)
        {
            aListener!.Enabled = false;
        }
    }
}
