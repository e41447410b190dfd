using System.Numerics;

namespace Sorvik.Engine.UI;

/// <summary>
/// A picture the interface can draw: RGBA pixels kept on the CPU (rows top to bottom, 4 bytes a pixel) so it
/// works without a window; the window host uploads it on first draw and again after <see cref="MarkChanged"/>.
/// <see cref="Border"/> marks the edges kept unscaled when the picture is drawn nine-sliced.
/// </summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite from pixels (copied is not made: the array is used as it is).</summary>
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}': {width} × {height} needs {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Unscaled edges for nine-slicing in sprite pixels: left, bottom, right, top. Default none.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Raised by <see cref="MarkChanged"/>; the host re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A sprite of one colour (a flat texture).</summary>
    public static Sprite Solid(string name, int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Sprite(name, width, height, pixels);
    }
}
