/*
 * Turns one text command into textured quads, painting back to front so the fill ends up on top.
 * DrawText picks the passes and gives each an offset and colour; DrawGlyphs repeats the same glyph
 * walk for each pass. Both rely on screenHeight, which Draw sets before it handles any command,
 * and on the font cache shared across the renderer.
 */
using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.UI;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Hosting.Desktop;

// Text drawing: shadow, outline and fill passes over the glyphs the engine's text layout placed.
internal sealed unsafe partial class UiRenderer
{
    private void DrawText(in UIDrawCommand c)
    {
        var layout = c.Text!;
        var font = layout.Font;
        if (font is null || layout.Glyphs.Count == 0)
        {
            return;
        }
        float scale = c.Scale;
        var outline = c.Outline;
        if (outline is not null && outline.ShadowColor.A > 0f && outline.ShadowOffset != Vector2.Zero)
        {
            // Shadow offsets have y up and the window has y down: (2, -3) at scale 2 becomes (4,
            // 6), right and down.
            var offset = new Vector2(outline.ShadowOffset.X, -outline.ShadowOffset.Y) * scale;
            DrawGlyphs(c, font, scale, offset, outline.ShadowColor, useGlyphColors: false);
        }
        if (outline is not null && outline.Width > 0f && outline.Color.A > 0f)
        {
            // At least one pixel, so a thin outline survives small scales. Eight copies, 45
            // degrees apart, form the ring; with w = 2 the second sits near (1.41, 1.41).
            float w = MathF.Max(1f, outline.Width * scale);
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4f;
                DrawGlyphs(c, font, scale, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, outline.Color, useGlyphColors: false);
            }
        }
        DrawGlyphs(c, font, scale, Vector2.Zero, c.Color, useGlyphColors: true);
    }

    private void DrawGlyphs(in UIDrawCommand c, FontAsset font, float scale, Vector2 offset, EngineColor color, bool useGlyphColors)
    {
        var glyphs = c.Text!.Glyphs;
        float left = c.Rect.X + offset.X;
        float top = screenHeight - c.Rect.YMax + offset.Y;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // A glyph's own colour keeps its RGB but is still faded by the pass: alphas 0.5 and
            // 0.8 with a command alpha of 0.5 give 0.2.
            var glyphColor = useGlyphColors && g.HasColor ? g.Color with { A = g.Color.A * color.A } : color;
            glyphColor = glyphColor with { A = glyphColor.A * c.Alpha };
            if (glyphColor.A <= 0f)
            {
                continue;
            }
            float pixelSize = g.Size * scale;
            int atlasSize = (int)MathF.Round(pixelSize);
            var atlas = fonts.Get(font.PathFor(g.Style), atlasSize);
            // Drawn 1:1 from an atlas at the drawn size; only sizes outside the rasterised range are scaled.
            float k = atlas.BaseSize > 0 ? pixelSize / atlas.BaseSize : 1f;
            // Absorbs the rounding of the atlas size: 14.4 pixels from a 14 pixel atlas gives
            // 1.029, drawn as 1 to stay sharp.
            if (MathF.Abs(k - 1f) < 0.06f)
            {
                k = 1f;
            }
            int index = FontCache.GlyphIndex(g.Codepoint);
            if (index >= atlas.GlyphCount)
            {
                continue;
            }
            var rec = atlas.Recs[index];
            var info = atlas.Glyphs[index];
            float pad = atlas.GlyphPadding;
            // Glyph offsets count from the top of the line, so the ascent is taken off the
            // baseline: baseline 20, ascent 0.8 and size 20 give 4 at scale 1.
            float lineTop = top + (g.Baseline - font.MetricsFor(g.Style).Ascent * g.Size) * scale;
            float x = MathF.Round(left + g.X * scale) + (info.OffsetX - pad) * k;
            float y = MathF.Round(lineTop) + (info.OffsetY - pad) * k;
            // Widened by the padding on each side; x and y moved back by the same amount, so the
            // glyph itself stays in place.
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            var dst = new Rectangle(x, y, src.Width * k, src.Height * k);
            Raylib.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0f, ToRaylib(glyphColor));
        }
    }
}
