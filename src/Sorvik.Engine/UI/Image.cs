using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole picture (or colour) stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-sliced by the sprite's border: corners unscaled, edges and middle stretched.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>How a filled image grows.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A full turn about the centre, starting at the top.</summary>
    Radial360,
}

/// <summary>
/// A rectangle of colour or picture: a panel, a button face, a bar. Without a sprite it is a flat colour,
/// with optional rounded corners (<see cref="CornerRadius"/>), a border and a soft drop shadow, which is how
/// the interface's panels are drawn. Filled images show part of the rectangle (health bars, timers). A turn of
/// the object's local rotation about z turns the drawn picture about its centre (an arrow, a dial). Enabled
/// <see cref="Outline"/> components on the same object draw outlines behind the picture.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture, or null for a flat colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the image covers its rectangle. Default <see cref="ImageType.Simple"/>.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Fill direction for <see cref="ImageType.Filled"/>. Default horizontal.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Part of the image shown when filled, 0 to 1. Default 1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Start of the fill: 0 left or bottom, 1 right or top (radial fills always start at the top). Default 0.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise when set. Default true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in canvas units for flat images. Default 0 (square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border width in canvas units. Default 0 (none).</summary>
    public float BorderWidth { get; set; }

    /// <summary>Border colour. Default transparent.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>Spread of a soft drop shadow in canvas units. Default 0 (none).</summary>
    public float ShadowSize { get; set; }

    /// <summary>Shadow colour. Default the theme's shadow.</summary>
    public Color ShadowColor { get; set; } = UITheme.Shadow;

    /// <summary>With a sprite: its size in pixels; otherwise 0.</summary>
    public override float GetPreferredSize(int axis) => Sprite is null ? 0f : axis == 0 ? Sprite.Width : Sprite.Height;

    /// <summary>Sets the rectangle to the sprite's pixel size (canvas units).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            UIRect.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
        }
    }

    protected internal override void Populate(UIDrawList list, float alpha)
    {
        var rect = UIRect.ScreenRect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var color = DrawColor;
        color = color with { A = color.A * alpha };
        float scale = UIRect.PixelScale.Y;
        if (ShadowSize > 0f && ShadowColor.A > 0f)
        {
            list.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Shadow,
                Rect = rect,
                Color = ShadowColor with { A = ShadowColor.A * alpha },
                Radius = CornerRadius * scale,
                ShadowSize = ShadowSize * scale,
            });
        }
        if (color.A <= 0f && (BorderWidth <= 0f || BorderColor.A <= 0f))
        {
            return;
        }
        var sliceBorder = Vector4.Zero;
        if (Type == ImageType.Sliced && Sprite is not null)
        {
            sliceBorder = Sprite.Border * UIRect.PixelScale.X;
        }
        var picture = new UIDrawCommand
        {
            Kind = UIDrawKind.Quad,
            Rect = rect,
            Color = color,
            Radius = CornerRadius * scale,
            BorderWidth = BorderWidth * scale,
            BorderColor = BorderColor with { A = BorderColor.A * alpha },
            Sprite = Sprite,
            SliceBorder = sliceBorder,
            FillMethod = FillMethod,
            FillAmount = Type == ImageType.Filled ? fillAmount : 1f,
            FillOrigin = FillOrigin,
            FillClockwise = FillClockwise,
            Rotation = ScreenTurnDegrees(Transform.LocalRotation),
        };
        int top = LastOutline();
        if (top >= 0)
        {
            AddOutlined(list, in picture, top, Vector2.Zero, null, color.A, alpha);
            return;
        }
        list.Add(in picture);
    }

    /// <summary>Index among this object's components of the last enabled outline; −1 when there is none.</summary>
    private int LastOutline()
    {
        var components = SceneObject.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Outline { IsActiveAndEnabled: true })
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The picture with the outlines up to component <paramref name="index"/>: that outline's four copies of
    /// everything below it (recoloured, unless an outer outline recoloured them already), then everything below
    /// it. PERF: n outlines draw 5^n quads; the crosshair's four give 625, only at the thickest setting.
    /// </summary>
    private void AddOutlined(UIDrawList list, in UIDrawCommand picture, int index, Vector2 offset, Color? recolour, float pictureAlpha, float groupAlpha)
    {
        var components = SceneObject.Components;
        int below = index - 1;
        while (below >= 0 && components[below] is not Outline { IsActiveAndEnabled: true })
        {
            below--;
        }
        if (index < 0)
        {
            var copy = picture;
            copy.Rect = picture.Rect with { X = picture.Rect.X + offset.X, Y = picture.Rect.Y + offset.Y };
            if (recolour is { } c)
            {
                copy.Color = c;
                copy.BorderColor = copy.BorderWidth > 0f ? c : copy.BorderColor;
            }
            list.Add(in copy);
            return;
        }
        var outline = (Outline)components[index];
        var distance = Vector2.Abs(outline.EffectDistance) * UIRect.PixelScale;
        var colour = recolour ?? OutlineColour(outline, pictureAlpha, groupAlpha);
        AddOutlined(list, in picture, below, offset + new Vector2(distance.X, distance.Y), colour, pictureAlpha, groupAlpha);
        AddOutlined(list, in picture, below, offset + new Vector2(distance.X, -distance.Y), colour, pictureAlpha, groupAlpha);
        AddOutlined(list, in picture, below, offset + new Vector2(-distance.X, distance.Y), colour, pictureAlpha, groupAlpha);
        AddOutlined(list, in picture, below, offset + new Vector2(-distance.X, -distance.Y), colour, pictureAlpha, groupAlpha);
        AddOutlined(list, in picture, below, offset, recolour, pictureAlpha, groupAlpha);
    }

    private static Color OutlineColour(Outline outline, float pictureAlpha, float groupAlpha)
    {
        var c = outline.EffectColor;
        return c with { A = c.A * (outline.UseGraphicAlpha ? pictureAlpha : groupAlpha) };
    }

    // The turn about the screen normal (local z) of a rotation, degrees counter-clockwise in (-180, 180]; turns
    // about the other axes are not drawn.
    private static float ScreenTurnDegrees(System.Numerics.Quaternion q)
    {
        if (q.Z == 0f)
        {
            return 0f;
        }
        float degrees = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        return degrees > 180f ? degrees - 360f : degrees <= -180f ? degrees + 360f : degrees;
    }
}
