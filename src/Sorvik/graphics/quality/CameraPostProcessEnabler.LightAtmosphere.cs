using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;
using Sorvik.Graphics.Lighting;
using Sorvik.Graphics.Sky;

namespace Sorvik.Graphics.Quality;

/// <summary>The colour format a camera's light rays read from.</summary>
public enum LightAtmosphereSourceFormat
{
    /// <summary>The default 8-bit colour target.</summary>
    Default,

    /// <summary>The default high-dynamic-range target.</summary>
    DefaultHdr,
}

// The light atmosphere of one camera: the depth texture the light rays and the fog need, and the one-time shader
// warm-up of the rays, re-run when the camera's render configuration or size changes, after a pause or on request.
public sealed partial class CameraPostProcessEnabler
{
    private const float MinimumVolumeWeight = 0.0001f, OpaqueTransparency = 0.999f;

    private Action<Camera>? beforeRender;
    private Action<bool>? pauseChanged;
    private FogDepthSnapshot? fogDepthSnapshot;
    private DepthTextureMode lightAtmosphereAddedDepthModes;

    private bool lightAtmosphereDepthWarmupPending, lightAtmosphereDepthWarmupRequested, hasLightAtmosphereDepthWarmupSignature;
    private int lightAtmosphereDepthWarmupSignature;
    private bool lightAtmosphereWarmupRetryPending;
    private int lightAtmosphereWarmupRetryFrame;
    private bool lightAtmosphereWasPaused;
    // The frame the pending warm-up was armed in: the next camera draw after it ends the warm-up.
    private int lightAtmosphereWarmupArmedFrame;

    private int lightAtmosphereWarmupPixelWidth, lightAtmosphereWarmupPixelHeight;
    // The render texture drawn into at the last warm-up (null for the screen), compared by identity.
    private RenderTexture? lightAtmosphereWarmupTarget;
    private bool lightAtmosphereWarmupAllowHdr, lightAtmosphereWarmupDynamicResolution;
    private LightAtmosphereSourceFormat lightAtmosphereWarmupSourceFormat;
    private int lightAtmosphereWarmupAntiAliasing;
    private int lightAtmosphereObservedPixelWidth, lightAtmosphereObservedPixelHeight, lightAtmosphereResizeStableFrames;

    /// <summary>The depth-texture bits this enabler added to its camera (and has not removed).</summary>
    public DepthTextureMode AddedDepthModes => lightAtmosphereAddedDepthModes;

    /// <summary>A light-ray warm-up waits for the camera's next draw.</summary>
    public bool LightAtmosphereWarmupPending => lightAtmosphereDepthWarmupPending;

    /// <summary>A failed or deferred warm-up will be tried again.</summary>
    public bool LightAtmosphereWarmupRetryPending => lightAtmosphereWarmupRetryPending;

    /// <summary>Resets every camera's warm-up; with <paramref name="scheduleRetry"/> each tries again 30 frames on.</summary>
    public static void InvalidateAllLightAtmosphereWarmups(bool scheduleRetry)
    {
        Snapshot();
        for (int i = 0; i < scratch.Count; i++)
        {
            var e = scratch[i];
            e.ResetLightAtmosphereWarmupState();
            if (scheduleRetry && ScreenSpaceLightRaysRenderer.ShouldPrewarmAtRuntime)
            {
                e.lightAtmosphereWarmupRetryPending = true;
                e.lightAtmosphereWarmupRetryFrame = Time.FrameCount + LightAtmosphereWarmupRetryDelayFrames;
            }
        }
        scratch.Clear();
    }

    /// <summary>Tries the warm-up again <paramref name="delayFrames"/> frames on (at least one).</summary>
    public void ScheduleLightAtmosphereWarmupRetry(int delayFrames)
    {
        lightAtmosphereWarmupRetryPending = true;
        lightAtmosphereWarmupRetryFrame = Time.FrameCount + Math.Max(delayFrames, 1);
    }

    /// <summary>The colour format <paramref name="camera"/>'s rays read: the target's, else HDR when allowed.</summary>
    public static LightAtmosphereSourceFormat GetLightAtmosphereSourceFormat(Camera camera)
    {
        // Render textures have one colour format, the default one.
        if (camera.TargetTexture is not null)
        {
            return LightAtmosphereSourceFormat.Default;
        }
        return camera.AllowHdr ? LightAtmosphereSourceFormat.DefaultHdr : LightAtmosphereSourceFormat.Default;
    }

    /// <summary>Multisampling of what <paramref name="camera"/> draws into (at least 1).</summary>
    public static int GetLightAtmosphereAntiAliasing(Camera camera)
    {
        // Render textures are never multisampled.
        if (camera.TargetTexture is not null)
        {
            return 1;
        }
        return camera.AllowMsaa ? Math.Max(1, Sorvik.Engine.Rendering.QualitySettings.AntiAliasing) : 1;
    }

    /// <summary>
    /// The light-ray settings of <see cref="fastLights"/> when they would show anything: the volume is on and
    /// weighs in, and the rays are on, bright, long, lit by some light, fog-lit and not fully transparent.
    /// </summary>
    public bool TryGetEnabledLightAtmosphere(out ScreenSpaceLightRays? rays)
    {
        rays = null;
        if (fastLights == null || !fastLights!.IsActiveAndEnabled || fastLights!.weight <= MinimumVolumeWeight)
        {
            return false;
        }
        var volume = fastLights!;
        var profile = volume.HasInstantiatedProfile ? volume.profile : volume.sharedProfile;
        if (profile == null || !profile!.TryGetSettings<ScreenSpaceLightRays>(out var found) || found == null)
        {
            return false;
        }
        if (!found.active || !found.enabled.value || found.intensity.value <= 0f
            || (found.directionalIntensity.value <= 0f && found.pointLightIntensity.value <= 0f)
            || found.shaftLength.value <= 0f || found.fogInfluence.value <= 0f || found.transparency.value >= OpaqueTransparency)
        {
            return false;
        }
        rays = found;
        return true;
    }

    private bool LayerAvailable => ppl == null || ppl!.Enabled;

    private void UpdateLightAtmosphereDepth()
    {
        var camera = Camera();
        bool active = camera != null && fastLights != null && fastLights!.Enabled && LayerAvailable
            && !PostProcessSettings.ShouldDisablePostProcessLayer && TryGetEnabledLightAtmosphere(out var rays)
            && GraphicsSettings.GetLightAtmosphereLevel() > 0;
        bool needDepth = false;
        if (camera != null)
        {
            bool fogNeeds = LightRayFog.RequiresCameraDepthTexture();
            if (!active || fogNeeds)
            {
                needDepth = fogNeeds;
            }
            else
            {
                TryGetEnabledLightAtmosphere(out rays);
                needDepth = lightAtmosphereDepthWarmupPending || (LightRayFog.TryGet(out _)
                    && ScreenSpaceLightRaysRenderer.HasVisibleCandidate(camera!, rays!.directionalIntensity.value, rays.pointLightIntensity.value));
            }
        }
        if (!active)
        {
            ResetLightAtmosphereWarmupState();
            ScreenSpaceLightRaysRenderer.ClearGlobalTexture();
        }
        if (needDepth)
        {
            if (lightAtmosphereDepthWarmupPending)
            {
                lightAtmosphereDepthWarmupRequested = true;
            }
            if ((camera!.DepthTextureMode & DepthTextureMode.Depth) == 0)
            {
                lightAtmosphereAddedDepthModes |= DepthTextureMode.Depth;
            }
            camera.DepthTextureMode |= DepthTextureMode.Depth;
            return;
        }
        ReleaseAddedDepthModes();
    }

    // Gives back the depth bits this enabler added, except those the layer or the cavity effect still need.
    private void ReleaseAddedDepthModes()
    {
        if (lightAtmosphereAddedDepthModes == DepthTextureMode.None || Camera() is not { } camera)
        {
            return;
        }
        var keep = DepthTextureMode.None;
        if (ppl != null && ppl!.Enabled && !disabledLayerForMemoryPressure)
        {
            keep |= ppl!.DepthNeeds;
        }
        if (cavityEffect != null && cavityEffect!.Enabled)
        {
            keep |= DepthTextureMode.Depth;
        }
        var remove = lightAtmosphereAddedDepthModes & ~keep;
        camera.DepthTextureMode &= ~remove;
        lightAtmosphereAddedDepthModes &= ~remove;
    }

    private void PrewarmLightAtmosphere()
    {
        if (!ScreenSpaceLightRaysRenderer.ShouldPrewarmAtRuntime || disabledLayerForMemoryPressure
            || fastLights == null || !fastLights!.Enabled || !LayerAvailable)
        {
            lightAtmosphereWarmupRetryPending = false;
            return;
        }
        if (!GameSettings.IsInitialized)
        {
            ScheduleLightAtmosphereWarmupRetry(1);
            return;
        }
        if (!TryGetEnabledLightAtmosphere(out _) || !ScreenSpaceLightRaysRenderer.TryGetBudget(out _))
        {
            lightAtmosphereWarmupRetryPending = false;
            return;
        }
        var camera = Camera();
        if (camera != null && ScreenSpaceLightRaysRenderer.PrewarmForCamera(camera!, out int signature))
        {
            lightAtmosphereWarmupRetryPending = false;
            if (!hasLightAtmosphereDepthWarmupSignature || signature != lightAtmosphereDepthWarmupSignature)
            {
                lightAtmosphereDepthWarmupSignature = signature;
                hasLightAtmosphereDepthWarmupSignature = true;
                lightAtmosphereDepthWarmupPending = true;
                lightAtmosphereDepthWarmupRequested = false;
                lightAtmosphereWarmupArmedFrame = Time.FrameCount;
            }
            CaptureWarmupConfiguration(camera!);
            return;
        }
        ScheduleLightAtmosphereWarmupRetry(LightAtmosphereWarmupRetryDelayFrames);
    }

    private void CaptureWarmupConfiguration(Camera camera)
    {
        lightAtmosphereWarmupPixelWidth = lightAtmosphereObservedPixelWidth = camera.PixelWidth;
        lightAtmosphereWarmupPixelHeight = lightAtmosphereObservedPixelHeight = camera.PixelHeight;
        lightAtmosphereWarmupTarget = camera.TargetTexture;
        lightAtmosphereWarmupAllowHdr = camera.AllowHdr;
        // The engine scales the whole frame, never one camera's target, so no camera renders at a dynamic size.
        lightAtmosphereWarmupDynamicResolution = false;
        lightAtmosphereWarmupSourceFormat = GetLightAtmosphereSourceFormat(camera);
        lightAtmosphereWarmupAntiAliasing = GetLightAtmosphereAntiAliasing(camera);
        lightAtmosphereResizeStableFrames = 0;
    }

    // Ends a pending warm-up once the camera has drawn with it: a requested depth that is still on keeps the
    // signature; otherwise the signature is forgotten so the next warm-up arms again.
    private void FinishPendingWarmup()
    {
        if (!lightAtmosphereDepthWarmupPending)
        {
            return;
        }
        lightAtmosphereDepthWarmupPending = false;
        bool kept = lightAtmosphereDepthWarmupRequested && Camera() is { } camera && (camera.DepthTextureMode & DepthTextureMode.Depth) != 0;
        lightAtmosphereDepthWarmupRequested = false;
        if (!kept)
        {
            hasLightAtmosphereDepthWarmupSignature = false;
        }
        UpdateLightAtmosphereDepth();
    }

    /// <summary>The late step: a due retry warms up; otherwise a changed camera configuration does.</summary>
    internal void LateLightAtmosphereStep()
    {
        // The engine reports no draw to components, so a warm-up armed in an earlier frame has been drawn with.
        if (lightAtmosphereDepthWarmupPending && lightAtmosphereWarmupArmedFrame < Time.FrameCount)
        {
            FinishPendingWarmup();
        }
        if (lightAtmosphereWarmupRetryPending && Time.FrameCount >= lightAtmosphereWarmupRetryFrame)
        {
            PrewarmLightAtmosphere();
        }
        else if (HasLightAtmosphereConfigurationChanged())
        {
            PrewarmLightAtmosphere();
        }
    }

    private bool HasLightAtmosphereConfigurationChanged()
    {
        if (!ScreenSpaceLightRaysRenderer.ShouldPrewarmAtRuntime || !hasLightAtmosphereDepthWarmupSignature || Camera() is not { } camera)
        {
            return false;
        }
        bool configChanged = !ReferenceEquals(camera.TargetTexture, lightAtmosphereWarmupTarget)
            || camera.AllowHdr != lightAtmosphereWarmupAllowHdr
            || lightAtmosphereWarmupDynamicResolution
            || GetLightAtmosphereSourceFormat(camera) != lightAtmosphereWarmupSourceFormat
            || GetLightAtmosphereAntiAliasing(camera) != lightAtmosphereWarmupAntiAliasing;
        int w = camera.PixelWidth, h = camera.PixelHeight;
        if (w == lightAtmosphereWarmupPixelWidth && h == lightAtmosphereWarmupPixelHeight)
        {
            lightAtmosphereObservedPixelWidth = w;
            lightAtmosphereObservedPixelHeight = h;
            lightAtmosphereResizeStableFrames = 0;
            return configChanged;
        }
        if (configChanged)
        {
            return true;
        }
        if (w == lightAtmosphereObservedPixelWidth && h == lightAtmosphereObservedPixelHeight)
        {
            lightAtmosphereResizeStableFrames++;
            return lightAtmosphereResizeStableFrames >= LightAtmosphereResizeStableFrames;
        }
        lightAtmosphereObservedPixelWidth = w;
        lightAtmosphereObservedPixelHeight = h;
        lightAtmosphereResizeStableFrames = 1;
        return false;
    }

    private void ResetLightAtmosphereWarmupState()
    {
        lightAtmosphereDepthWarmupPending = false;
        lightAtmosphereDepthWarmupRequested = false;
        hasLightAtmosphereDepthWarmupSignature = false;
        lightAtmosphereWasPaused = false;
        lightAtmosphereObservedPixelWidth = 0;
        lightAtmosphereObservedPixelHeight = 0;
        lightAtmosphereResizeStableFrames = 0;
        lightAtmosphereWarmupRetryPending = false;
    }

    // Before the camera culls: the depth texture, then the fog depth snapshot where the platform needs one.
    private void OnBeforeCameraRender(Camera camera)
    {
        UpdateLightAtmosphereDepth();
        if (!FogDepthSnapshot.IsRequiredPlatform)
        {
            return;
        }
        if (!LightRayFog.RequiresCameraDepthTexture())
        {
            ReleaseFogDepthSnapshot();
            return;
        }
        fogDepthSnapshot ??= new FogDepthSnapshot();
        fogDepthSnapshot.Prepare(camera, true);
    }

    private void OnPauseChanged(bool paused)
    {
        ReleaseFogDepthSnapshot();
        if (!ScreenSpaceLightRaysRenderer.ShouldPrewarmAtRuntime)
        {
            return;
        }
        if (paused)
        {
            lightAtmosphereWasPaused = true;
            return;
        }
        if (lightAtmosphereWasPaused)
        {
            lightAtmosphereWasPaused = false;
            ScreenSpaceLightRaysRenderer.InvalidateTransientWarmup();
            ResetLightAtmosphereWarmupState();
            PrewarmLightAtmosphere();
            UpdateLightAtmosphereDepth();
        }
    }

    private void ReleaseFogDepthSnapshot()
    {
        fogDepthSnapshot?.Release();
        fogDepthSnapshot = null;
    }
}
