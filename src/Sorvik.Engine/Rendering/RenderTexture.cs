namespace Sorvik.Engine.Rendering;

/// <summary>
/// A texture a camera draws into (set it as <see cref="Camera.TargetTexture"/>) and materials may sample:
/// RGBA colour plus a depth buffer. Only the window host gives it content; headless it is a size and nothing more.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>A render texture of the given size; <paramref name="depthBits"/> 0 means no depth buffer, 16 a compact one (default 24).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="depthBits"/> is not 0, 16, 24 or 32.</exception>
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture") : base(name, width, height)
    {
        if (depthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"Render texture '{name}': {depthBits} depth bits; use 0, 16, 24 or 32.");
        }
        DepthBits = depthBits;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Depth buffer bits: 0, 16, 24 or 32 (32 is kept as 24 where the card has no 32-bit depth).</summary>
    public int DepthBits { get; }

    /// <summary>True once the window host has made the graphics-card copy.</summary>
    public bool IsCreated => Native is not null;

    /// <summary>Grows by one each time a camera finished drawing into it (the host sets it; tools can watch for fresh frames).</summary>
    public int RenderedFrames { get; internal set; }

    /// <summary>Changes the size; the host remakes the copy before the next draw.</summary>
    public void Resize(int width, int height)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture '{Name}': {width} × {height} is not a size from 1 to 16384.");
        }
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Frees the graphics-card copy (same as <see cref="Texture.ReleaseNative"/>).</summary>
    public void Release() => ReleaseNative();
}
