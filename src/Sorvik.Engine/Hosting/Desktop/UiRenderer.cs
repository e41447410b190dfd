using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.UI;
using EngineColor = Sorvik.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>Draws the screen UI over the 3D view. Needs a live window.</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>UI sizes are given for a screen this many pixels high.</summary>
    public const float ReferenceHeight = 720f;

    private readonly FontCache fonts;

    public UiRenderer(string assetFolder)
    {
        fonts = new FontCache(Path.Combine(assetFolder, "Fonts"));
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public static float UiScale => Raylib.GetScreenHeight() / ReferenceHeight;

    public void Draw() => DrawUi();

    private void DrawUi()
    {
        float scale = UiScale;
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        foreach (var element in UIElements.InDrawOrder)
        {
            switch (element)
            {
                case UIText text:
                    DrawText(text, w, h, scale);
                    break;
                case UIButton button:
                    DrawButton(button, w, h, scale);
                    break;
            }
        }
    }

    private void DrawText(UIText text, int w, int h, float scale)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return;
        }
        float size = text.FontSize * scale;
        var font = fonts.Get(size, bold: text.FontSize >= 40f);
        var measure = Raylib.MeasureTextEx(font, text.Text, size, 0f);
        var anchor = ScreenPoint(text.Anchor, text.Offset, w, h, scale);
        float x = text.Alignment switch
        {
            TextAlignment.Left => anchor.X,
            TextAlignment.Right => anchor.X - measure.X,
            _ => anchor.X - measure.X / 2f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(anchor.Y - measure.Y / 2f));
        // A soft shadow keeps light text readable over the sky.
        Raylib.DrawTextEx(font, text.Text, pos + new Vector2(0, MathF.Max(1f, size * 0.06f)), size, 0f, new RColor(0, 0, 0, (int)(110 * text.Color.A)));
        Raylib.DrawTextEx(font, text.Text, pos, size, 0f, ToRaylib(text.Color));
    }

    private void DrawButton(UIButton button, int w, int h, float scale)
    {
        var rect = ButtonRect(button, w, h, scale);
        var fill = !button.Interactable ? new RColor(60, 64, 70, 200)
            : button.Pressed ? new RColor(178, 96, 40, 255)
            : button.Hovered ? new RColor(214, 124, 58, 255)
            : new RColor(32, 38, 46, 225);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y + 3 * scale, rect.Width, rect.Height), 0.25f, 8, new RColor(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(rect, 0.25f, 8, fill);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.25f, 8, MathF.Max(1f, 1.5f * scale), new RColor(235, 160, 90, button.Hovered ? 255 : 150));
        float size = button.FontSize * scale;
        var font = fonts.Get(size, bold: true);
        var measure = Raylib.MeasureTextEx(font, button.Label, size, 0f);
        var pos = new Vector2(MathF.Round(rect.X + (rect.Width - measure.X) / 2f), MathF.Round(rect.Y + (rect.Height - measure.Y) / 2f));
        Raylib.DrawTextEx(font, button.Label, pos, size, 0f, new RColor(245, 240, 232, button.Interactable ? 255 : 140));
    }

    /// <summary>The button's rectangle in window pixels (origin top-left).</summary>
    public static Rectangle ButtonRect(UIButton button, int w, int h, float scale)
    {
        var centre = ScreenPoint(button.Anchor, button.Offset, w, h, scale);
        var size = button.Size * scale;
        return new Rectangle(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>Window pixel (origin top-left) of an anchor (origin bottom-left) plus an offset in reference pixels (y up).</summary>
    private static Vector2 ScreenPoint(Vector2 anchor, Vector2 offset, int w, int h, float scale) =>
        new(anchor.X * w + offset.X * scale, (1f - anchor.Y) * h - offset.Y * scale);

    private static RColor ToRaylib(EngineColor c, bool linearToSrgb = false)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return linearToSrgb
            ? new RColor(B(MathF.Pow(c.R, 1f / 2.2f)), B(MathF.Pow(c.G, 1f / 2.2f)), B(MathF.Pow(c.B, 1f / 2.2f)), B(c.A))
            : new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose() => fonts.Dispose();
}
