namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>Resolution the cavity effect is worked out at.</summary>
public enum CavityResolution
{
    /// <summary>Half size, stretched back with plain filtering.</summary>
    Half,
    /// <summary>Half size, brought back with a depth-aware upscale that keeps edges crisp.</summary>
    HalfUpscaled,
    /// <summary>Full size.</summary>
    Full,
}

/// <summary>
/// Screen-space surface definition on its camera: creases and hollows darken and ridges and rims brighten, from
/// the curvature of the depth texture sampled around each pixel. Asks its camera for the depth texture while on.
/// </summary>
public sealed class CavityEffect : Core.Component, IDepthTextureUser
{
    private int sampleCount = 8;


    /// <summary>The component's switch (the same as <see cref="Core.Component.Enabled"/>).</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Depth samples taken around each pixel, 4 to 32 (more is smoother). Default 8.</summary>
    public int SampleCount
    {
        get => sampleCount;
        set => sampleCount = Math.Clamp(value, 4, 32);
    }

    /// <summary>Keeps the cavity texture in one 8-bit channel pair instead of half floats (less memory).</summary>
    public bool CompactFormat { get; set; }

    /// <summary>Resolution the effect is worked out at. Default half size, upscaled.</summary>
    public CavityResolution Resolution { get; set; } = CavityResolution.HalfUpscaled;

    /// <summary>Darkening of hollows, 0 to 2. Default 1.</summary>
    public float CavityStrength { get; set; } = 1f;

    /// <summary>Brightening of ridges, 0 to 2. Default 0.6.</summary>
    public float RidgeStrength { get; set; } = 0.6f;

    /// <summary>The depth texture, while the effect is on.</summary>
    public DepthTextureMode DepthNeeds => IsActiveAndEnabled ? DepthTextureMode.Depth : DepthTextureMode.None;

    /// <summary>The enabled cavity effect on <paramref name="camera"/>'s object, or null (no allocation).</summary>
    public static CavityEffect? For(Camera camera) => PerCamera<CavityEffect>.For(camera);

    protected override void OnEnable() => PerCamera<CavityEffect>.Enable(this);

    protected override void OnDisable() => PerCamera<CavityEffect>.Disable(this);
}
