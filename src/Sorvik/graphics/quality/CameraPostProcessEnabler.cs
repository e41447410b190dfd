using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// Keeps one game camera's effects in line with the settings, the tier and memory pressure: the selected
/// post-processing profile on <see cref="ppv"/>, the cavity effect (surface definition), the volume of fast lights
/// and light rays (light atmosphere) and the depth texture those rays and the fog need. Every enabled enabler is in
/// one process-wide set so a settings change can refresh every camera at once. Main thread only.
/// </summary>
public sealed partial class CameraPostProcessEnabler : Component
{
    /// <summary>Frames before a failed light-ray warm-up is tried again.</summary>
    public const int LightAtmosphereWarmupRetryDelayFrames = 30;

    /// <summary>Late steps a new camera size must hold before the light rays are warmed for it.</summary>
    public const int LightAtmosphereResizeStableFrames = 2;

    private static readonly HashSet<CameraPostProcessEnabler> instances = new();
    private static readonly List<CameraPostProcessEnabler> scratch = new();

    /// <summary>The camera's post-processing layer, or null.</summary>
    public PostProcessLayer? ppl;

    /// <summary>The volume that receives the selected profile, or null.</summary>
    public PostProcessVolume? ppv;

    /// <summary>The volume that carries the fast-lights and light-ray effects, or null.</summary>
    public PostProcessVolume? fastLights;

    /// <summary>The screen-space cavity effect, or null.</summary>
    public CavityEffect? cavityEffect;

    private PostProcessProfile? lastAppliedProfile;
    private bool disabledLayerForMemoryPressure;
    private Camera? effectCamera;

    static CameraPostProcessEnabler()
    {
        EngineRuntime.RegisterReset(static () => instances.Clear());
    }

    /// <summary>The profile last put on <see cref="ppv"/>, or null.</summary>
    public PostProcessProfile? LastAppliedProfile => lastAppliedProfile;

    /// <summary>This enabler switched its layer off for memory pressure.</summary>
    public bool DisabledLayerForMemoryPressure => disabledLayerForMemoryPressure;

    /// <summary>Number of enabled enablers.</summary>
    public static int Count => instances.Count;

    /// <summary>Re-applies every enabled camera's effects. Cheap when nothing changed.</summary>
    public static void RefreshAll()
    {
        Snapshot();
        for (int i = 0; i < scratch.Count; i++)
        {
            var e = scratch[i];
            if (e != null && e.IsActiveAndEnabled)
            {
                e.UpdateEffect();
            }
        }
        scratch.Clear();
    }

    /// <summary>Re-applies everything for this camera.</summary>
    public void UpdateEffect()
    {
        UpdateSurfaceDefinition();
        UpdateFastLights();
        if (ppv == null)
        {
            PrewarmLightAtmosphere();
            UpdateLightAtmosphereDepth();
            return;
        }
        if (ppl != null && PostProcessSettings.RequiresPostProcessNaNProtection)
        {
            ppl!.stopNaNPropagation = true;
        }
        if (!PostProcessSettings.ShouldDisablePostProcessLayer)
        {
            if (disabledLayerForMemoryPressure)
            {
                if (ppl != null)
                {
                    ppl!.Enabled = true;
                }
                disabledLayerForMemoryPressure = false;
            }
            PrewarmLightAtmosphere();
            UpdateLightAtmosphereDepth();
            var p = PostProcessSettings.GetEffect();
            if (ReferenceEquals(p, lastAppliedProfile))
            {
                return;
            }
            ppv!.sharedProfile = p;
            lastAppliedProfile = p;
            if (ppl != null && ppl!.Enabled)
            {
                // Temporal effects start afresh with a new profile.
                ppl!.ResetHistory();
            }
            return;
        }
        ppv!.sharedProfile = null;
        lastAppliedProfile = null;
        if (ppl != null && ppl!.Enabled)
        {
            ppl!.Enabled = false;
            disabledLayerForMemoryPressure = true;
        }
        UpdateLightAtmosphereDepth();
    }

    /// <summary>The cavity effect's resolution: half size, upscaled when the quality leans high.</summary>
    public static CavityResolution GetSurfaceDefinitionResolution() =>
        GraphicsSettings.UsesSurfaceDefinitionUpscaling() ? CavityResolution.HalfUpscaled : CavityResolution.Half;

    /// <summary>Samples of the cavity effect at a surface definition level (1: 6, 2: 8, 3: 12, 4 and above: 20).</summary>
    public static int SurfaceDefinitionSamples(int level) => level switch { <= 1 => 6, 2 => 8, 3 => 12, _ => 20 };

    /// <inheritdoc />
    protected override void Awake()
    {
        beforeRender = OnBeforeCameraRender;
        pauseChanged = OnPauseChanged;
        UpdateEffect();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        instances.Add(this);
        if (Camera() is { } camera)
        {
            camera.BeforeRender += beforeRender;
        }
        Application.PauseChanged += pauseChanged;
        UpdateEffect();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        instances.Remove(this);
        if (effectCamera != null)
        {
            effectCamera!.BeforeRender -= beforeRender;
        }
        Application.PauseChanged -= pauseChanged;
        ReleaseFogDepthSnapshot();
        ResetLightAtmosphereWarmupState();
        ReleaseAddedDepthModes();
    }

    /// <inheritdoc />
    protected override void LateUpdate() => LateLightAtmosphereStep();

    private void UpdateSurfaceDefinition()
    {
        if (cavityEffect == null)
        {
            return;
        }
        var cavity = cavityEffect!;
        cavity.CompactFormat = RuntimePerformanceProfile.IsResourceConstrainedDevice;
        cavity.Resolution = GetSurfaceDefinitionResolution();
        int level = GraphicsSettings.GetSurfaceDefinitionLevel();
        if (level < 1 || PostProcessSettings.ShouldDisablePostProcessLayer)
        {
            cavity.Enabled = false;
            return;
        }
        cavity.SampleCount = SurfaceDefinitionSamples(level);
        cavity.Enabled = true;
    }

    private void UpdateFastLights()
    {
        if (fastLights != null)
        {
            fastLights!.Enabled = RuntimePerformanceProfile.AllowFastLights && !PostProcessSettings.ShouldSuspendFastLights;
        }
    }

    private Camera? Camera()
    {
        if (effectCamera == null)
        {
            effectCamera = GetComponent<Camera>();
        }
        return effectCamera;
    }

    // Drops destroyed enablers, then copies the set so a refresh may enable or disable cameras.
    private static void Snapshot()
    {
        instances.RemoveWhere(static e => e == null);
        scratch.Clear();
        foreach (var e in instances)
        {
            scratch.Add(e);
        }
    }
}
