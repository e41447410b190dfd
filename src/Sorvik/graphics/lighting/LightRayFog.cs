namespace Sorvik.Graphics.Lighting;

/// <summary>
/// The fog the light rays light up, as the camera effects see it. No weather spawns it yet, so there is none and
/// it never needs the camera's depth texture.
/// </summary>
public sealed class LightRayFog
{
    private LightRayFog()
    {
    }

    /// <summary>The fog needs the camera depth texture; false while there is no fog.</summary>
    public static bool RequiresCameraDepthTexture() => false;

    /// <summary>The light-ray fog of the scene; none yet.</summary>
    public static bool TryGet(out LightRayFog? fog)
    {
        fog = null;
        return false;
    }
}
