using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// A texture the interface does not own, as the interface sees it: its size in texels. The engine's textures
/// (a camera's render target among them) are such pictures; the window host knows how to draw each kind.
/// </summary>
public interface IUITexture
{
    /// <summary>Width in texels.</summary>
    int Width { get; }

    /// <summary>Height in texels.</summary>
    int Height { get; }
}

/// <summary>
/// Shows a texture stretched over its rectangle, tinted by its colour: the live picture a camera draws into a
/// render texture (a 3D preview in a menu), or any other engine texture. <see cref="UvRect"/> picks the part shown.
/// Without a texture it draws nothing. The picture's own alpha shows what lies behind it.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown, or null (nothing is drawn).</summary>
    public IUITexture? Texture { get; set; }

    /// <summary>Part of the texture shown, 0–1 from its bottom-left corner. Default the whole of it.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The texture's size in texels; 0 without one.</summary>
    public override float GetPreferredSize(int axis) => Texture is null ? 0f : axis == 0 ? Texture.Width : Texture.Height;

    protected internal override void Populate(UIDrawList list, float alpha)
    {
        var rect = UIRect.ScreenRect;
        if (Texture is null || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var color = DrawColor;
        color = color with { A = color.A * alpha };
        if (color.A <= 0f)
        {
            return;
        }
        list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Quad,
            Rect = rect,
            Color = color,
            Texture = Texture,
            TextureUv = UvRect,
            FillAmount = 1f,
        });
    }
}
