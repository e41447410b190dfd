/*
 * Takes a snapshot of one camera's view and of the sun, ambient, fog and shadow settings; the
 * fields are read-only, so a later change to the settings shows only in a new snapshot from For.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineCamera = Sorvik.Engine.Rendering.Camera;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>The values every scene shader gets for one camera, read once from the camera and <see cref="RenderSettings"/>.</summary>
internal readonly struct FrameUniforms
{
    public readonly Matrix4x4 ViewProjection;
    public readonly Vector3 CameraPosition;
    public readonly Vector3 SunDirection;
    public readonly Vector3 SunColorLinear;
    public readonly Vector3 SkyAmbientLinear;
    public readonly Vector3 GroundAmbientLinear;
    public readonly Vector3 FogColorLinear;
    /// <summary>0 off, 1 linear, 2 exponential, 3 exponential squared.</summary>
    public readonly float FogMode;
    /// <summary>
    /// Packed as x mode, y density, z start distance, w end distance.
    /// </summary>
    public readonly Vector4 Fog;
    public readonly float ShadowStrength;

    private FrameUniforms(EngineCamera camera)
    {
        ViewProjection = camera.ViewProjectionMatrix;
        CameraPosition = camera.Transform.Position;
        SunDirection = RenderSettings.EffectiveSunDirection;
        var sun = RenderSettings.ActiveSun;
        // With no active sun the settings' colour is used without an intensity factor; a sun's
        // negative intensity counts as 0, giving black.
        SunColorLinear = sun is null
            ? SceneRenderer.Linear(RenderSettings.SunColor)
            : SceneRenderer.Linear(sun.Color) * MathF.Max(0f, sun.Intensity);
        float ambient = MathF.Max(0f, RenderSettings.AmbientIntensity);
        SkyAmbientLinear = SceneRenderer.Linear(RenderSettings.SkyAmbient) * ambient;
        GroundAmbientLinear = SceneRenderer.Linear(RenderSettings.GroundAmbient) * ambient;
        FogColorLinear = SceneRenderer.Linear(RenderSettings.FogColor);
        // Fog needs both the scene's and the camera's switch, so either one off gives 0; a mode
        // other than linear or exponential gives 3.
        FogMode = !RenderSettings.FogEnabled || !camera.FogEnabled ? 0f : RenderSettings.FogMode switch
        {
            Rendering.FogMode.Linear => 1f,
            Rendering.FogMode.Exponential => 2f,
            _ => 3f,
        };
        // Reads FogMode, so it must come after that assignment; with fog off x is 0 while the
        // other three are still filled.
        Fog = new Vector4(FogMode, MathF.Max(0f, RenderSettings.FogDensity), RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        ShadowStrength = RenderSettings.EffectiveShadowStrength;
    }

    public static FrameUniforms For(EngineCamera camera) => new(camera);
}
