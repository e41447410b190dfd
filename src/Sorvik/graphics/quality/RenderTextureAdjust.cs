using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Graphics.Quality;

/// <summary>Colour formats a camera's render texture can be asked for.</summary>
public enum RenderColorFormat
{
    /// <summary>8-bit RGBA read as sRGB: what the engine's render textures hold.</summary>
    R8G8B8A8_SRGB = 0,

    /// <summary>8-bit RGBA, linear (unsigned normalised).</summary>
    R8G8B8A8_UNorm = 1,
}

/// <summary>Depth formats of a render texture, numbered by their bits.</summary>
public enum RenderDepthFormat
{
    None = 0,
    D16_UNorm = 16,
    D24_UNorm = 24,
}

/// <summary>Which render-texture formats the device can draw into.</summary>
public interface IRenderFormatSupport
{
    bool SupportsColor(RenderColorFormat format);

    bool SupportsDepth(RenderDepthFormat format);
}

/// <summary>
/// Makes a camera that draws into an authored render texture (shown by raw images) draw into one of the device's
/// preferred colour format and, on resource-constrained devices, a compact 16-bit depth buffer where the device
/// draws into that. When the authored texture differs, a run-time texture is made, owned here, and the camera and
/// every showing image are pointed at it; when it cannot be made the authored setup stays as it is.
/// </summary>
public sealed class RenderTextureAdjust : Component
{
    /// <summary>Colour format on a desktop.</summary>
    public RenderColorFormat PC_Format = RenderColorFormat.R8G8B8A8_SRGB;

    /// <summary>Colour format on a phone or tablet.</summary>
    public RenderColorFormat Mobile_Format = RenderColorFormat.R8G8B8A8_UNorm;

    /// <summary>The camera.</summary>
    public Camera? c;

    /// <summary>The main image that shows the texture, or null.</summary>
    public RawImage? rImg;

    /// <summary>Further images that show it; empty entries are skipped.</summary>
    public RawImage?[] additionalImages = [];

    /// <summary>Shader the camera draws with while this is enabled, or null.</summary>
    public Shader? replacementShader;

    /// <summary>The authored render texture the camera had.</summary>
    public RenderTexture? sourceTexture;

    /// <summary>The texture made here, or null.</summary>
    public RenderTexture? runtimeTexture;

    private RenderColorFormat runtimeColorFormat;

    static RenderTextureAdjust()
    {
        EngineRuntime.RegisterReset(static () => FormatSupport = EngineFormats.Instance);
    }

    /// <summary>The device's format support; tests put a fake device in its place.</summary>
    public static IRenderFormatSupport FormatSupport { get; set; } = EngineFormats.Instance;

    /// <summary>The colour format of the run-time texture, when there is one.</summary>
    public RenderColorFormat? RuntimeColorFormat => runtimeTexture is not null ? runtimeColorFormat : null;

    /// <summary>16-bit depth when <paramref name="useCompactDepth"/> is set and the device draws into it; else the source's own depth.</summary>
    public static RenderDepthFormat GetPreferredDepthFormat(RenderTexture source, bool useCompactDepth) =>
        useCompactDepth && FormatSupport.SupportsDepth(RenderDepthFormat.D16_UNorm) ? RenderDepthFormat.D16_UNorm : DepthOf(source);

    private static RenderDepthFormat DepthOf(RenderTexture texture) => texture.DepthBits switch
    {
        <= 0 => RenderDepthFormat.None,
        <= 16 => RenderDepthFormat.D16_UNorm,
        _ => RenderDepthFormat.D24_UNorm,
    };

    /// <summary>Engine render textures hold 8-bit RGBA read as sRGB; only the ones made here may differ.</summary>
    private RenderColorFormat ColorOf(RenderTexture texture) =>
        runtimeTexture is not null && ReferenceEquals(texture, runtimeTexture) ? runtimeColorFormat : RenderColorFormat.R8G8B8A8_SRGB;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // A replacement shader (replacing by the "RenderType" tag) would be handed to the camera here; the
        // engine's cameras draw with their materials' own shaders only.
        if (c is null || !c || c.TargetTexture is not { } target)
        {
            return;
        }
        bool mobile = Application.IsMobilePlatform || GameSettings.isMobile;
        var format = mobile ? Mobile_Format : PC_Format;
        bool compact = RuntimePerformanceProfile.IsResourceConstrainedDevice;
        var depth = GetPreferredDepthFormat(target, compact);

        if (runtimeTexture is not null && ReferenceEquals(runtimeTexture, target))
        {
            Show(runtimeTexture);
            return;
        }
        sourceTexture = target;
        if (ColorOf(target) == format && DepthOf(target) == depth)
        {
            Show(target);
            return;
        }
        if (!FormatSupport.SupportsColor(format) || !FormatSupport.SupportsDepth(depth))
        {
            // The device cannot draw into that texture: the camera keeps the authored one.
            return;
        }
        RenderTexture? made = null;
        try
        {
            made = new RenderTexture(target.Width, target.Height, (int)depth, target.Name + " (Runtime Format)")
            {
                FilterMode = target.FilterMode,
                WrapMode = target.WrapMode,
            };
        }
        catch (ArgumentException)
        {
            made?.Release();
            return;
        }
        runtimeTexture = made;
        runtimeColorFormat = format;
        c.TargetTexture = made;
        Show(made);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (runtimeTexture is null)
        {
            return;
        }
        if (c is not null && c && ReferenceEquals(c.TargetTexture, runtimeTexture))
        {
            c.TargetTexture = sourceTexture;
        }
        if (sourceTexture is not null)
        {
            Show(sourceTexture);
        }
        runtimeTexture.Release();
        runtimeTexture = null;
        sourceTexture = null;
    }

    private void Show(RenderTexture texture)
    {
        if (rImg is not null && rImg)
        {
            rImg.Texture = texture;
        }
        foreach (var image in additionalImages)
        {
            if (image is not null && image)
            {
                image.Texture = texture;
            }
        }
    }

    /// <summary>What the engine draws into: 8-bit sRGB colour, no depth or a 24-bit one.</summary>
    private sealed class EngineFormats : IRenderFormatSupport
    {
        public static readonly EngineFormats Instance = new();

        public bool SupportsColor(RenderColorFormat format) => format == RenderColorFormat.R8G8B8A8_SRGB;

        public bool SupportsDepth(RenderDepthFormat format) => format is RenderDepthFormat.None or RenderDepthFormat.D24_UNorm;
    }
}
