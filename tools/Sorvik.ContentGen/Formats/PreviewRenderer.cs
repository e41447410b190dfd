/*
 * Projects world-space triangles to pixels, shades them and keeps the nearest surface per pixel,
 * then encodes the image as PNG. The constructor paints the background and clears the depth
 * buffer; after that, callers alternate SetCamera and Triangle as often as they like and finish
 * with SavePng. The colour and depth buffers are shared by all viewports and SetCamera clears
 * neither, so overlapping viewports would compare depths taken from different cameras.
 */
using System.IO.Compression;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Formats;

/// <summary>
/// A small software rasteriser for looking at generated models without the game: flat-shaded triangles
/// with a z-buffer, one sun and sky light, written as PNG. A development aid only.
/// </summary>
internal sealed class PreviewRenderer
{
    private readonly int width;
    private readonly int height;
    private readonly byte[] rgb;
    /// <summary>
    /// Distance along the view direction of the nearest surface drawn so far, one entry per pixel;
    /// MaxValue means only background.
    /// </summary>
    private readonly float[] depth;
    private DVec3 eye;
    private DVec3 right, up, forward;
    private double focal;
    private int vx, vy, vw, vh;

    public PreviewRenderer(int width, int height, DVec3 eye, DVec3 target, double fovDeg)
    {
        this.width = width;
        this.height = height;
        rgb = new byte[width * height * 3];
        depth = new float[width * height];
        Array.Fill(depth, float.MaxValue);
        for (int y = 0; y < height; y++)
        {
            // Rows run from the top, so the gradient goes from (150, 175, 205) to nearly (210,
            // 220, 230) at the bottom.
            double t = (double)y / height;
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                rgb[i] = (byte)(150 + 60 * t);
                rgb[i + 1] = (byte)(175 + 45 * t);
                rgb[i + 2] = (byte)(205 + 25 * t);
            }
        }
        SetCamera(eye, target, fovDeg, 0, 0, width, height);
    }

    /// <summary>Points the camera and limits drawing to a viewport rectangle (pixels).</summary>
    public void SetCamera(DVec3 eye, DVec3 target, double fovDeg, int x, int y, int w, int h)
    {
        this.eye = eye;
        forward = (target - eye).Normalized();
        // The view direction must not be parallel to UnitY, because this cross product would then
        // be zero and give no right axis.
        right = DVec3.Cross(DVec3.UnitY, forward).Normalized();
        up = DVec3.Cross(forward, right);
        // fovDeg is the full vertical angle; dividing by 360 both halves it and converts to
        // radians. A height of 480 at 30 degrees gives 240 / tan(15°), about 896 pixels.
        focal = h * 0.5 / Math.Tan(fovDeg * Math.PI / 360.0);
        (vx, vy, vw, vh) = (x, y, w, h);
    }

    /// <summary>Draws a triangle with a base colour (0..1) and a world normal.</summary>
    public void Triangle(DVec3 a, DVec3 b, DVec3 c, DVec3 normal, (double R, double G, double B) color)
    {
        var sun = new DVec3(0.4, 0.8, -0.45).Normalized();
        double lambert = Math.Max(0, DVec3.Dot(normal, sun));
        double sky = 0.5 + 0.5 * normal.Y;
        // A face pointing straight down gets 0.35 and one pointing straight up about 1.15, so
        // bright colours can exceed 1 and are clamped below.
        double light = 0.35 + 0.75 * lambert + 0.2 * sky;
        var pa = Project(a);
        var pb = Project(b);
        var pc = Project(c);
        // There is no clipping against the near plane: one corner too close or behind the eye
        // drops the whole triangle, since its projected position would be meaningless.
        if (pa.Z <= 0.05 || pb.Z <= 0.05 || pc.Z <= 0.05)
        {
            return;
        }
        // Clamping the bounding box to the viewport keeps a model out of neighbouring cells. It is
        // also the only bounds check, so the viewport must lie inside the image.
        int minX = Math.Max(vx, (int)Math.Floor(Math.Min(pa.X, Math.Min(pb.X, pc.X))));
        int maxX = Math.Min(vx + vw - 1, (int)Math.Ceiling(Math.Max(pa.X, Math.Max(pb.X, pc.X))));
        int minY = Math.Max(vy, (int)Math.Floor(Math.Min(pa.Y, Math.Min(pb.Y, pc.Y))));
        int maxY = Math.Min(vy + vh - 1, (int)Math.Ceiling(Math.Max(pa.Y, Math.Max(pb.Y, pc.Y))));
        // The area is signed. Dividing by it below makes the weights positive inside the triangle
        // for either winding, so back faces are drawn too.
        double area = Edge(pa, pb, pc.X, pc.Y);
        if (Math.Abs(area) < 1e-9)
        {
            return;
        }
        byte r = (byte)Math.Clamp(color.R * light * 255, 0, 255);
        byte g = (byte)Math.Clamp(color.G * light * 255, 0, 255);
        byte bl = (byte)Math.Clamp(color.B * light * 255, 0, 255);
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                // Pixels are sampled at their centres; each weight comes from the edge opposite
                // its corner, and the three sum to 1.
                double w0 = Edge(pb, pc, x + 0.5, y + 0.5) / area;
                double w1 = Edge(pc, pa, x + 0.5, y + 0.5) / area;
                double w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }
                float z = (float)(w0 * pa.Z + w1 * pb.Z + w2 * pc.Z);
                int idx = y * width + x;
                // At equal depth the triangle drawn first stays.
                if (z >= depth[idx])
                {
                    continue;
                }
                depth[idx] = z;
                rgb[idx * 3] = r;
                rgb[idx * 3 + 1] = g;
                rgb[idx * 3 + 2] = bl;
            }
        }
    }

    private DVec3 Project(DVec3 p)
    {
        var d = p - eye;
        double z = DVec3.Dot(d, forward);
        double x = DVec3.Dot(d, right);
        double y = DVec3.Dot(d, up);
        // Y is subtracted because image rows count downwards; Z carries the view depth for the
        // depth test.
        return new DVec3(vx + vw * 0.5 + x / z * focal, vy + vh * 0.5 - y / z * focal, z);
    }

    private static double Edge(DVec3 a, DVec3 b, double x, double y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    public void SavePng(string path)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgb, y * width * 3, width * 3);
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, as that writes out its last block;
        // leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zs);
        }
        using var f = File.Create(path);
        f.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)width);
        WriteBe(ihdr, 4, (uint)height);
        // Eight bits per channel, then colour type 2, plain RGB, matching the three-byte layout of
        // rgb.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBe(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var crcInput = new byte[4 + data.Length];
        typeBytes.CopyTo(crcInput, 0);
        data.CopyTo(crcInput, 4);
        var crc = new byte[4];
        WriteBe(crc, 0, Sorvik.Engine.Storage.Crc32.Of(crcInput));
        s.Write(crc);
    }

    /// <summary>
    /// PNG integers are big-endian: a width of 2400 (0x960) is stored as 00 00 09 60.
    /// </summary>
    private static void WriteBe(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }
}
