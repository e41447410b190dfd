using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lighting;

/// <summary>
/// Draws its camera without scene fog: fog is switched off just before the camera draws and set back, just after,
/// to what it was when this component started.
/// </summary>
public sealed class NoFogCamera : Component
{
    /// <summary>The scene's fog switch as it was when this component started.</summary>
    public bool doWeHaveFogInScene;

    private Camera? hooked;
    private bool started;

    protected override void Start()
    {
        doWeHaveFogInScene = RenderSettings.FogEnabled;
        started = true;
        Hook();
    }

    protected override void OnEnable()
    {
        if (hooked is null && started)
        {
            Hook();
        }
    }

    protected override void OnDisable() => Unhook();

    protected override void OnDestroy() => Unhook();

    private void Hook()
    {
        hooked = GetComponent<Camera>();
        if (hooked is not null)
        {
            hooked.BeforeRender += BeforeCameraDraws;
            hooked.AfterRender += AfterCameraDrew;
        }
    }

    private void Unhook()
    {
        if (hooked is not null)
        {
            hooked.BeforeRender -= BeforeCameraDraws;
            hooked.AfterRender -= AfterCameraDrew;
            hooked = null;
        }
    }

    internal void BeforeCameraDraws(Camera camera) => RenderSettings.FogEnabled = false;

    internal void AfterCameraDrew(Camera camera) => RenderSettings.FogEnabled = doWeHaveFogInScene;
}
