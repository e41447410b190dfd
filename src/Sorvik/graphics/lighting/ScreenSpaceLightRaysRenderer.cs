using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lighting;

/// <summary>
/// The light-ray renderer as the camera effects see it. No volume carries light rays yet, so nothing is drawn and
/// no shader is warmed: <see cref="ShouldPrewarmAtRuntime"/> is false unless <see cref="RuntimePrewarmAvailable"/>
/// is set, in which case a warm-up succeeds with a signature of the camera's depth buffer (its pixel size).
/// </summary>
public static class ScreenSpaceLightRaysRenderer
{
    static ScreenSpaceLightRaysRenderer()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            RuntimePrewarmAvailable = false;
            Prewarms = 0;
        });
    }

    /// <summary>Shader warm-up at run time is available (false until the renderer exists). Reset with the engine.</summary>
    public static bool RuntimePrewarmAvailable { get; set; }

    /// <summary>Warm-ups that succeeded since the engine reset.</summary>
    public static int Prewarms { get; private set; }

    /// <summary>The light-ray shaders are warmed per camera while the game runs.</summary>
    public static bool ShouldPrewarmAtRuntime => RuntimePrewarmAvailable;

    /// <summary>The per-frame ray budget; none while no renderer exists.</summary>
    public static bool TryGetBudget(out int budget)
    {
        budget = RuntimePrewarmAvailable ? 1 : 0;
        return RuntimePrewarmAvailable;
    }

    /// <summary>Warms the shaders for <paramref name="camera"/>; the signature names its depth buffer.</summary>
    public static bool PrewarmForCamera(Camera camera, out int signature)
    {
        signature = 0;
        if (!RuntimePrewarmAvailable || camera == null)
        {
            return false;
        }
        signature = HashCode.Combine(camera.PixelWidth, camera.PixelHeight, camera.TargetTexture is { } target ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(target) : 0);
        Prewarms++;
        return true;
    }

    /// <summary>Some light source could put rays into <paramref name="camera"/>'s view; never while nothing draws rays.</summary>
    public static bool HasVisibleCandidate(Camera camera, float directionalIntensity, float pointLightIntensity) => false;

    /// <summary>Clears the rays' global texture; there is none yet.</summary>
    public static void ClearGlobalTexture()
    {
    }

    /// <summary>Forgets warm-ups that do not survive the application going to the background; there are none yet.</summary>
    public static void InvalidateTransientWarmup()
    {
    }
}
