using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.UI;
using EngineRenderTexture = Sorvik.Engine.Rendering.RenderTexture;
using EngineTexture = Sorvik.Engine.Rendering.Texture;
using EngineColor = Sorvik.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// Draws the interface over the 3D view: builds this frame's <see cref="UIDrawList"/> and turns each command
/// into draw calls. Text is drawn glyph by glyph from atlases rasterised at the drawn pixel size, at the
/// positions the engine's text layout computed, snapped to whole pixels. Needs a live window.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    private readonly FontCache fonts = new();
    private readonly UIDrawList list = new();
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rect> clips = new();
    private int screenHeight;

    public void Draw()
    {
        UIScreen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        screenHeight = Raylib.GetScreenHeight();
        UIDraw.Build(list);
        clips.Clear();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case UIDrawKind.Quad:
                    DrawQuad(c);
                    break;
                case UIDrawKind.Shadow:
                    DrawShadow(c);
                    break;
                case UIDrawKind.Text:
                    DrawText(c);
                    break;
                case UIDrawKind.PushClip:
                    PushClip(c.Rect, c.Softness);
                    break;
                case UIDrawKind.PopClip:
                    PopClip();
                    break;
            }
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
        clipSoftness.Clear();
        EndSoftClip();
    }

    // Window rectangle (y down) of a screen rectangle (y up).
    private Rectangle ToWindow(Rect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static float Roundness(Rectangle r, float radius)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Math.Clamp(radius * 2f / shortSide, 0f, 1f);
    }

    private static int Segments(float radius) => radius < 6f ? 4 : radius < 16f ? 8 : 12;

    private void DrawQuad(in UIDrawCommand c)
    {
        var rect = c.Rect;
        if (c.FillAmount < 1f && c.FillMethod != FillMethod.Radial360)
        {
            rect = FilledPart(c);
            if (rect.Width <= 0f || rect.Height <= 0f)
            {
                return;
            }
        }
        var r = ToWindow(rect);
        if (c.FillAmount < 1f && c.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(c, r);
            return;
        }
        if (c.Texture is not null)
        {
            DrawEngineTexture(c, r);
        }
        else if (c.Sprite is not null)
        {
            DrawSprite(c, r, rect);
        }
        else if (c.Color.A > 0f)
        {
            if (c.Radius > 0.5f)
            {
                Raylib.DrawRectangleRounded(r, Roundness(r, c.Radius), Segments(c.Radius), ToRaylib(c.Color));
            }
            else
            {
                Raylib.DrawRectangleRec(r, ToRaylib(c.Color));
            }
        }
        if (c.BorderWidth > 0f && c.BorderColor.A > 0f)
        {
            // Inset by half the line so the border lies inside the rectangle, as the layout expects.
            float w = MathF.Max(1f, c.BorderWidth);
            var inner = new Rectangle(r.X + w * 0.5f, r.Y + w * 0.5f, r.Width - w, r.Height - w);
            if (c.Radius > 0.5f)
            {
                Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0f, c.Radius - w * 0.5f)), Segments(c.Radius), w, ToRaylib(c.BorderColor));
            }
            else
            {
                Raylib.DrawRectangleLinesEx(r, w, ToRaylib(c.BorderColor));
            }
        }
    }

    private static Rect FilledPart(in UIDrawCommand c)
    {
        var r = c.Rect;
        float t = c.FillAmount;
        return c.FillMethod == FillMethod.Horizontal
            ? (c.FillOrigin == 0 ? r with { Width = r.Width * t } : new Rect(r.XMax - r.Width * t, r.Y, r.Width * t, r.Height))
            : (c.FillOrigin == 0 ? r with { Height = r.Height * t } : new Rect(r.X, r.YMax - r.Height * t, r.Width, r.Height * t));
    }

    private void DrawRadial(in UIDrawCommand c, Rectangle r)
    {
        if (c.FillAmount <= 0f)
        {
            return;
        }
        // A sector large enough to cover the rectangle, clipped to it; 0 degrees is to the right, angles turn clockwise on screen.
        PushClip(c.Rect);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f + 1f;
        float sweep = 360f * c.FillAmount;
        float start = c.FillClockwise ? -90f : -90f - sweep;
        int segments = Math.Max(8, (int)(sweep / 6f));
        if (c.Sprite is not null)
        {
            DrawTexturedSector(c, r, centre, radius, start, sweep, segments);
        }
        else
        {
            Raylib.DrawCircleSector(centre, radius, start, start + sweep, segments, ToRaylib(c.Color));
        }
        PopClip();
    }

    // The picture shown through a sector: a fan of triangles whose corners take the picture's coordinates at their
    // place in the rectangle, so the picture stays put and only the swept part of it shows.
    private void DrawTexturedSector(in UIDrawCommand c, Rectangle r, Vector2 centre, float radius, float start, float sweep, int segments)
    {
        var texture = TextureFor(c.Sprite!);
        var tint = ToRaylib(c.Color);
        float invW = r.Width > 0f ? 1f / r.Width : 0f;
        float invH = r.Height > 0f ? 1f / r.Height : 0f;
        // The mode first: a change of mode starts a draw with the default texture, which would drop the picture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < segments; i++)
        {
            float a0 = (start + sweep * i / segments) * (MathF.PI / 180f);
            float a1 = (start + sweep * (i + 1) / segments) * (MathF.PI / 180f);
            FanVertex(centre, r, invW, invH);
            FanVertex(centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, r, invW, invH);
            FanVertex(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, r, invW, invH);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(Vector2 p, Rectangle r, float invW, float invH)
    {
        Rlgl.TexCoord2f((p.X - r.X) * invW, (p.Y - r.Y) * invH);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawShadow(in UIDrawCommand c)
    {
        // Layered rounded rectangles, growing and fading, stand in for a blur; the shadow falls slightly down.
        var baseRect = ToWindow(c.Rect);
        float size = c.ShadowSize;
        const int layers = 4;
        for (int k = layers; k >= 1; k--)
        {
            float grow = size * k / layers;
            var r = new Rectangle(baseRect.X - grow, baseRect.Y - grow + size * 0.35f, baseRect.Width + grow * 2f, baseRect.Height + grow * 2f);
            float a = c.Color.A * (1f - (k - 1f) / layers) / layers * 1.6f;
            Raylib.DrawRectangleRounded(r, Roundness(r, c.Radius + grow), Segments(c.Radius + grow), ToRaylib(c.Color with { A = a }));
        }
    }

    private void DrawSprite(in UIDrawCommand c, Rectangle dst, Rect filled)
    {
        var texture = TextureFor(c.Sprite!);
        var tint = ToRaylib(c.Color);
        float tw = texture.Width;
        float th = texture.Height;
        var src = new Rectangle(0f, 0f, tw, th);
        if (c.FillAmount < 1f && c.FillMethod != FillMethod.Radial360)
        {
            // Show the matching part of the picture, not a squeezed whole.
            float fx = c.Rect.Width > 0f ? (filled.X - c.Rect.X) / c.Rect.Width : 0f;
            float fw = c.Rect.Width > 0f ? filled.Width / c.Rect.Width : 1f;
            float fy = c.Rect.Height > 0f ? (c.Rect.YMax - filled.YMax) / c.Rect.Height : 0f;
            float fh = c.Rect.Height > 0f ? filled.Height / c.Rect.Height : 1f;
            src = new Rectangle(fx * tw, fy * th, fw * tw, fh * th);
        }
        if (c.SliceBorder == Vector4.Zero)
        {
            if (c.Rotation != 0f)
            {
                // Turned about the centre: the destination is placed by its centre, and the window turns clockwise.
                var half = new Vector2(dst.Width * 0.5f, dst.Height * 0.5f);
                var centred = new Rectangle(dst.X + half.X, dst.Y + half.Y, dst.Width, dst.Height);
                Raylib.DrawTexturePro(texture, src, centred, half, -c.Rotation, tint);
                return;
            }
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, tint);
            return;
        }
        var info = new NPatchInfo
        {
            Source = src,
            Left = (int)c.Sprite!.Border.X,
            Bottom = (int)c.Sprite.Border.Y,
            Right = (int)c.Sprite.Border.Z,
            Top = (int)c.Sprite.Border.W,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(texture, info, dst, Vector2.Zero, 0f, tint);
    }

    private static void DrawEngineTexture(in UIDrawCommand c, Rectangle dst)
    {
        if (c.Texture is not EngineTexture texture)
        {
            return;
        }
        // A render target nothing has drawn into yet has no picture to show.
        if (texture is EngineRenderTexture { RenderedFrames: 0 })
        {
            return;
        }
        var gpu = GpuTexture.For(texture);
        if (gpu.Id == 0)
        {
            return;
        }
        var handle = new Texture2D { Id = gpu.Id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var uv = c.TextureUv;
        float w = texture.Width, h = texture.Height;
        // Texture rows run bottom to top (a render target's, a decoded picture's, pixels set from code), as the UV
        // rectangle does: a negative height turns them upright.
        var src = new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, -uv.Height * h);
        Raylib.DrawTexturePro(handle, src, dst, Vector2.Zero, 0f, ToRaylib(c.Color));
    }

    private Texture2D TextureFor(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var entry) && entry.Version == sprite.Version)
        {
            return entry.Texture;
        }
        if (entry.Texture.Id != 0)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
        Texture2D texture;
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        textures[sprite] = (texture, sprite.Version);
        return texture;
    }

    private void PushClip(Rect rect, Vector2 softness = default)
    {
        if (clips.Count > 0)
        {
            rect = rect.Intersect(clips.Peek());
        }
        clips.Push(rect);
        ApplyClip(rect);
        ApplySoftness(rect, PushSoftness(softness));
    }

    private void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }
        clips.Pop();
        var softness = PopSoftness();
        if (clips.Count > 0)
        {
            ApplyClip(clips.Peek());
            ApplySoftness(clips.Peek(), softness);
        }
        else
        {
            Raylib.EndScissorMode();
            EndSoftClip();
        }
    }

    private void ApplyClip(Rect rect)
    {
        var r = ToWindow(rect);
        int x = (int)MathF.Floor(r.X);
        int y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    private static RColor ToRaylib(EngineColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        DisposeSoftClip();
        fonts.Dispose();
        foreach (var entry in textures.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
        textures.Clear();
    }
}
