using System.Numerics;

namespace Sorvik.App;

/// <summary>
/// A small top-down software rasteriser for map pictures: an orthographic view straight down onto the ground,
/// centred on a world point and turned so a chosen heading points up. It keeps per pixel the colour and height
/// of the highest surface drawn, whether that surface is the ground, and a shadow mask for the ground; the
/// result is box-filtered down by the supersampling factor into RGBA bytes (rows top to bottom).
/// </summary>
internal sealed class MapPreviewRaster
{
    private readonly int width, height, supersample;
    private readonly Vector3[] colors;
    private readonly float[] heights;
    private readonly bool[] ground;
    private readonly float[] shade;
    private readonly Vector2 centre, right, forward;
    private readonly float pixelsPerMetre;

    /// <param name="outputWidth">Width of the picture made, pixels.</param>
    /// <param name="outputHeight">Height of the picture made, pixels.</param>
    /// <param name="supersample">Pixels drawn per output pixel along each axis (anti-aliasing).</param>
    /// <param name="centre">World point (x, z) at the picture's centre.</param>
    /// <param name="headingDegrees">World heading (0 along +Z, turning towards +X) that points up in the picture.</param>
    /// <param name="widthMetres">World distance across the picture.</param>
    public MapPreviewRaster(int outputWidth, int outputHeight, int supersample, Vector2 centre, float headingDegrees, float widthMetres)
    {
        this.supersample = Math.Max(1, supersample);
        width = outputWidth * this.supersample;
        height = outputHeight * this.supersample;
        OutputWidth = outputWidth;
        OutputHeight = outputHeight;
        colors = new Vector3[width * height];
        heights = new float[width * height];
        ground = new bool[width * height];
        shade = new float[width * height];
        Array.Fill(heights, float.NegativeInfinity);
        Array.Fill(shade, 1f);
        this.centre = centre;
        float yaw = headingDegrees * MathF.PI / 180f;
        forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        right = new Vector2(forward.Y, -forward.X);
        pixelsPerMetre = width / MathF.Max(1e-3f, widthMetres);
    }

    public int OutputWidth { get; }

    public int OutputHeight { get; }

    /// <summary>Drawn pixels per output pixel along each axis.</summary>
    public int Supersample => supersample;

    /// <summary>Drawn pixels across (output width × supersampling).</summary>
    public int Width => width;

    /// <summary>Drawn pixels down.</summary>
    public int Height => height;

    /// <summary>World (x, z) under the centre of drawn pixel (x, y), y counted from the top.</summary>
    public Vector2 WorldAt(int x, int y)
    {
        float sx = (x + 0.5f - width * 0.5f) / pixelsPerMetre;
        float sy = (height * 0.5f - (y + 0.5f)) / pixelsPerMetre;
        return centre + right * sx + forward * sy;
    }

    /// <summary>World (x, z) under the centre of output pixel (x, y), y counted from the top.</summary>
    public Vector2 OutputWorldAt(int x, int y)
    {
        float sx = ((x + 0.5f) * supersample - width * 0.5f) / pixelsPerMetre;
        float sy = (height * 0.5f - (y + 0.5f) * supersample) / pixelsPerMetre;
        return centre + right * sx + forward * sy;
    }

    /// <summary>Drawn-pixel position of a world point (x right, y down).</summary>
    public Vector2 ToPixel(Vector3 world)
    {
        var d = new Vector2(world.X, world.Z) - centre;
        return new Vector2(width * 0.5f + Vector2.Dot(d, right) * pixelsPerMetre, height * 0.5f - Vector2.Dot(d, forward) * pixelsPerMetre);
    }

    /// <summary>Writes the ground at one drawn pixel: its colour and height.</summary>
    public void SetGround(int x, int y, Vector3 color, float groundHeight)
    {
        int i = y * width + x;
        colors[i] = color;
        heights[i] = groundHeight;
        ground[i] = true;
    }

    /// <summary>Fills a triangle of a surface (world corners) in one colour where it is higher than what is drawn.</summary>
    public void FillTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 color)
    {
        var pa = ToPixel(a);
        var pb = ToPixel(b);
        var pc = ToPixel(c);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        Bounds(pa, pb, pc, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(pb, pc, p) / area, w1 = Edge(pc, pa, p) / area, w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }
                float h = a.Y * w0 + b.Y * w1 + c.Y * w2;
                int i = y * width + x;
                if (h > heights[i])
                {
                    heights[i] = h;
                    colors[i] = color;
                    ground[i] = false;
                }
            }
        }
    }

    /// <summary>Darkens the ground under a triangle (drawn-pixel corners) to <paramref name="darkness"/> of its light.</summary>
    public void ShadeTriangle(Vector2 pa, Vector2 pb, Vector2 pc, float darkness)
    {
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        Bounds(pa, pb, pc, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(pb, pc, p) / area, w1 = Edge(pc, pa, p) / area;
                if (w0 >= 0f && w1 >= 0f && w0 + w1 <= 1f)
                {
                    int i = y * width + x;
                    shade[i] = MathF.Min(shade[i], darkness);
                }
            }
        }
    }

    /// <summary>
    /// The picture as RGBA bytes, rows top to bottom: each output pixel the mean of its drawn pixels, with the
    /// shadow mask applied to the ground and a soft darkening towards the edges.
    /// </summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[OutputWidth * OutputHeight * 4];
        float n = supersample * supersample;
        for (int oy = 0; oy < OutputHeight; oy++)
        {
            for (int ox = 0; ox < OutputWidth; ox++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < supersample; sy++)
                {
                    int row = (oy * supersample + sy) * width + ox * supersample;
                    for (int sx = 0; sx < supersample; sx++)
                    {
                        int i = row + sx;
                        sum += ground[i] ? colors[i] * shade[i] : colors[i];
                    }
                }
                float u = (ox + 0.5f) / OutputWidth - 0.5f, v = (oy + 0.5f) / OutputHeight - 0.5f;
                float vignette = 1f - 0.35f * MathF.Pow(MathF.Min(1f, (u * u + v * v) * 2f), 1.5f);
                var c = sum / n * vignette;
                int o = (oy * OutputWidth + ox) * 4;
                rgba[o] = ToByte(c.X);
                rgba[o + 1] = ToByte(c.Y);
                rgba[o + 2] = ToByte(c.Z);
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    private void Bounds(Vector2 a, Vector2 b, Vector2 c, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
