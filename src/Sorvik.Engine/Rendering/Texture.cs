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
