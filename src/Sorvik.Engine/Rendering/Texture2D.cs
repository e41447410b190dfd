using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// A writable RGBA texture kept in CPU memory (4 bytes per texel, rows bottom to top, like UV space), so it can
/// be made and painted headless. Writes mark it changed at once; <see cref="Apply"/> exists for code that
/// edits <see cref="GetRawData"/> in place. Byte values are display colours: the shaders turn them linear.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    /// <summary>A texture filled with transparent black.</summary>
    public Texture2D(int width, int height, string name = "Texture") : base(name, width, height)
    {
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over existing RGBA bytes (kept, not copied); the length must be width × height × 4.</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "Texture") : base(name, width, height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {width} × {height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }
        pixels = rgba;
    }

    /// <summary>The RGBA bytes, rows bottom to top. Call <see cref="Apply"/> after editing them.</summary>
    public byte[] GetRawData() => pixels;

    /// <summary>Marks the texture changed so the graphics-card copy is remade.</summary>
    public void Apply() => Version++;

    /// <summary>The texel at (x, y) from the bottom left; coordinates outside wrap or clamp by <see cref="Texture.WrapMode"/>.</summary>
    public EngineColor GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return EngineColor.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Writes one texel (components clamped to 0–1).</summary>
    public void SetPixel(int x, int y, EngineColor color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return; // writes outside the texture are ignored, as painting brushes cross the edge
        }
        int i = (y * Width + x) * 4;
        pixels[i] = ToByte(color.R);
        pixels[i + 1] = ToByte(color.G);
        pixels[i + 2] = ToByte(color.B);
        pixels[i + 3] = ToByte(color.A);
        Version++;
    }

    /// <summary>Writes every texel from <paramref name="colors"/> (width × height of them, rows bottom to top).</summary>
    public void SetPixels(ReadOnlySpan<EngineColor> colors)
    {
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"Texture '{Name}': {colors.Length} colours for {Width * Height} texels.", nameof(colors));
        }
        for (int t = 0; t < colors.Length; t++)
        {
            var c = colors[t];
            int i = t * 4;
            pixels[i] = ToByte(c.R);
            pixels[i + 1] = ToByte(c.G);
            pixels[i + 2] = ToByte(c.B);
            pixels[i + 3] = ToByte(c.A);
        }
        Version++;
    }

    /// <summary>All texels as colours, rows bottom to top (a new array).</summary>
    public EngineColor[] GetPixels()
    {
        var result = new EngineColor[Width * Height];
        for (int t = 0; t < result.Length; t++)
        {
            int i = t * 4;
            result[t] = EngineColor.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
        return result;
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(EngineColor color)
    {
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>Changes the size; the content is lost (transparent black).</summary>
    public void Reinitialize(int width, int height)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{Name}': {width} × {height} is not a size from 1 to 16384.");
        }
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>A texture of one colour (for defaults and tests).</summary>
    public static Texture2D Solid(int width, int height, EngineColor color, string name = "Solid")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        return t;
    }

    private int Index(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
