using System.Text;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Binary files of the terrain, little-endian:
/// <code>
/// height field  "SVKH" u16 version (1) u16 resolution  f32 size (x and z)  f32 baseY  f32 heightRange
///               u16 × resolution²  steps, row by row from −z to +z, each row from −x to +x;
///               height = baseY + step / 65535 × heightRange
/// texture       "SVKT" u16 version (1) u16 channels (3 = RGB)  u16 width  u16 height
///               u8 × channels × width × height, row by row
/// </code>
/// The ground colours of a map are a texture with one texel per height sample.
/// </summary>
internal static class TerrainFiles
{
    public static byte[] HeightField(TerrainCanvas canvas)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write("SVKH"u8);
        w.Write((ushort)1);
        w.Write((ushort)canvas.Resolution);
        w.Write((float)canvas.Size);
        w.Write((float)canvas.BaseY);
        w.Write((float)canvas.HeightRange);
        for (int z = 0; z < canvas.Resolution; z++)
        {
            for (int x = 0; x < canvas.Resolution; x++)
            {
                w.Write(canvas.StoredStep(x, z));
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    public static byte[] Texture(int width, int height, Func<int, int, Rgb> texel)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write("SVKT"u8);
        w.Write((ushort)1);
        w.Write((ushort)3);
        w.Write((ushort)width);
        w.Write((ushort)height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = texel(x, y);
                w.Write(Rgb.Byte(c.R));
                w.Write(Rgb.Byte(c.G));
                w.Write(Rgb.Byte(c.B));
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    public static byte[] GroundColors(TerrainCanvas canvas) =>
        Texture(canvas.Resolution, canvas.Resolution, (x, z) => canvas.Colors[z * canvas.Resolution + x]);
}
