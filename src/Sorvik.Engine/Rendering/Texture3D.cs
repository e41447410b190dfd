namespace Sorvik.Engine.Rendering;

/// <summary>
/// A volume of RGBA texels (one byte a channel) kept in processor memory, index x + width × (y + height × z).
/// Unlike <see cref="Texture2D"/>, writes do not reach the graphics card by themselves: <see cref="Apply"/> sends
/// the whole volume the next time it is drawn, so many writes in a frame cost one upload. Sampled bilinear and
/// clamped by default, without mipmaps. Headless nothing is ever sent; the texels still work.
/// </summary>
public sealed class Texture3D : Texture
{
    /// <summary>Largest size on any axis.</summary>
    public const int MaxSize = 2048;

    private readonly byte[] texels;

    /// <summary>A volume of transparent black texels.</summary>
    public Texture3D(int width, int height, int depth, string name = "Texture3D") : base(name, width, height)
    {
        if (width > MaxSize || height > MaxSize || depth < 1 || depth > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(depth), $"Texture '{name}': {width} × {height} × {depth} is not a size from 1 to {MaxSize}.");
        }
        Depth = depth;
        texels = new byte[checked(width * height * depth * 4)];
        WrapMode = TextureWrapMode.Clamp;
        FilterMode = FilterMode.Bilinear;
    }

    /// <summary>Layers on z.</summary>
    public int Depth { get; }

    /// <summary>Bytes of one full upload.</summary>
    public int ByteCount => texels.Length;

    /// <summary>The RGBA bytes, four per texel, x fastest, then y, then z. Call <see cref="Apply"/> after editing.</summary>
    public byte[] GetRawData() => texels;

    /// <summary>Number of uploads asked for so far (each <see cref="Apply"/>).</summary>
    public int AppliedCount { get; private set; }

    /// <summary>Asks for the texels to be sent to the graphics card before the next draw that samples them.</summary>
    public void Apply()
    {
        AppliedCount++;
        Version++;
    }

    /// <summary>Index of the first byte of texel (x, y, z), coordinates clamped into the volume.</summary>
    public int ByteIndex(int x, int y, int z)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        z = Math.Clamp(z, 0, Depth - 1);
        return (x + Width * (y + Height * z)) * 4;
    }

    /// <summary>The bytes of texel (x, y, z) as r, g, b, a (clamped coordinates).</summary>
    public (byte R, byte G, byte B, byte A) GetTexel(int x, int y, int z)
    {
        int i = ByteIndex(x, y, z);
        return (texels[i], texels[i + 1], texels[i + 2], texels[i + 3]);
    }

    /// <summary>Writes texel (x, y, z); outside the volume nothing happens. Not sent until <see cref="Apply"/>.</summary>
    public void SetTexel(int x, int y, int z, byte r, byte g, byte b, byte a)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || (uint)z >= (uint)Depth)
        {
            return;
        }
        int i = (x + Width * (y + Height * z)) * 4;
        texels[i] = r;
        texels[i + 1] = g;
        texels[i + 2] = b;
        texels[i + 3] = a;
    }

    /// <summary>
    /// The filtered value at texture coordinates (u, v, w) in [0, 1], as the graphics card samples it: trilinear
    /// between the eight nearest texel centres, clamped at the edges (point sampling takes the nearest texel).
    /// Channels in 0 to 1. For tools and tests; drawing samples on the card.
    /// </summary>
    public System.Numerics.Vector4 Sample(float u, float v, float w)
    {
        if (FilterMode == FilterMode.Point)
        {
            int i = ByteIndex((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height), (int)MathF.Floor(w * Depth));
            return new System.Numerics.Vector4(texels[i], texels[i + 1], texels[i + 2], texels[i + 3]) / 255f;
        }
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f, fz = w * Depth - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, ty = fy - y0, tz = fz - z0;
        var sum = System.Numerics.Vector4.Zero;
        for (int c = 0; c < 8; c++)
        {
            int dx = c & 1, dy = (c >> 1) & 1, dz = c >> 2;
            float weight = (dx == 1 ? tx : 1f - tx) * (dy == 1 ? ty : 1f - ty) * (dz == 1 ? tz : 1f - tz);
            int i = ByteIndex(x0 + dx, y0 + dy, z0 + dz);
            sum += weight * new System.Numerics.Vector4(texels[i], texels[i + 1], texels[i + 2], texels[i + 3]);
        }
        return sum / 255f;
    }

    public override string ToString() => $"{Name} ({Width}×{Height}×{Depth})";
}
