namespace Sorvik.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel: crisp pixels.</summary>
    Point,
    /// <summary>Linear between texels (the default).</summary>
    Bilinear,
    /// <summary>Linear with mipmaps.</summary>
    Trilinear,
}

/// <summary>What a texture does outside 0–1.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>
/// Base of textures: a size in texels and sampling settings. The window host keeps the graphics-card copy,
/// made on first use and remade when <see cref="Version"/> changes.
/// </summary>
public abstract class Texture : UI.IUITexture
{
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    protected Texture(string name, int width, int height)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}': {width} × {height} is not a size from 1 to 16384.");
        }
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>Name for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>Width in texels.</summary>
    public int Width { get; protected set; }

    /// <summary>Height in texels.</summary>
    public int Height { get; protected set; }

    /// <summary>Sampling between texels. Default bilinear.</summary>
    public FilterMode FilterMode
    {
        get => filterMode;
        set { filterMode = value; Version++; }
    }

    /// <summary>Behaviour outside 0–1. Default repeat.</summary>
    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set { wrapMode = value; Version++; }
    }

    /// <summary>
    /// Keep full resolution whatever <see cref="QualitySettings.GlobalTextureMipmapLimit"/> says (interface art).
    /// Default false. Takes effect the next time the texture is drawn.
    /// </summary>
    public bool IgnoreMipmapLimit { get; set; }

    /// <summary>Anisotropy the texture asks for, 1 (none) to 16; used under <see cref="AnisotropicFiltering.Enable"/>. Default 1.</summary>
    public int AnisoLevel
    {
        get => anisoLevel;
        set => anisoLevel = Math.Clamp(value, 1, 16);
    }
    private int anisoLevel = 1;

    /// <summary>
    /// Mip levels the texture has on the card: the whole chain down to 1 × 1 for a trilinear 2D texture,
    /// else 1.
    /// </summary>
    public int MipmapCount => this is Texture2D && filterMode == FilterMode.Trilinear
        ? 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(Width, Height))
        : 1;

    /// <summary>
    /// The mip level drawn as the texture's full size: the global mip limit, no deeper than the last level, and 0
    /// when the texture ignores the limit or has no mips.
    /// </summary>
    public int BaseMipLevel => IgnoreMipmapLimit ? 0 : Math.Min(QualitySettings.GlobalTextureMipmapLimit, MipmapCount - 1);

    /// <summary>Grows on every change the graphics card must see.</summary>
    public int Version { get; protected set; }

    /// <summary>The window host's graphics-card copy; null headless or before first use.</summary>
    internal NativeResource? Native { get; set; }

    /// <summary>Frees the graphics-card copy (made again if the texture is used later).</summary>
    public void ReleaseNative()
    {
        NativeResource.Release(Native);
        Native = null;
    }

    ~Texture()
    {
        NativeResource.Release(Native);
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
