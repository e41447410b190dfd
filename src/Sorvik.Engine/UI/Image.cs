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
/// <see cref="Outline"/> components on the same object draw outlines behind the picture, the last one furthest back.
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
        var components = SceneObject.Components;
        bool outlined = false;
        for (int i = 0; i < components.Count && !outlined; i++)
        {
            outlined = components[i] is Outline { IsActiveAndEnabled: true };
        }
        if (!outlined)
        {
            list.Add(in picture);
            return;
        }
        // Each outline copies everything drawn so far (the picture and the copies of the outlines before it) to
        // its four diagonals, behind it: the distances add up and n outlines draw 5^n quads.
        var drawn = outlineScratch;
        var next = outlineSwap;
        drawn.Clear();
        drawn.Add(picture);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Outline { IsActiveAndEnabled: true } outline)
            {
                next.Clear();
                AddOutlineCopies(next, drawn, outline, color.A, alpha);
                next.AddRange(drawn);
                (drawn, next) = (next, drawn);
            }
        }
        for (int i = 0; i < drawn.Count; i++)
        {
            list.Add(drawn[i]);
        }
        outlineScratch = drawn;
        outlineSwap = next;
    }

    // Outline copies are built here, main thread only, and grow once to the deepest outline stack drawn.
    private static List<UIDrawCommand> outlineScratch = new(), outlineSwap = new();

    /// <summary>The four diagonal copies of everything in <paramref name="drawn"/> for one outline, recoloured.</summary>
    private void AddOutlineCopies(List<UIDrawCommand> copies, List<UIDrawCommand> drawn, Outline outline, float pictureAlpha, float groupAlpha)
    {
        var distance = Vector2.Abs(outline.EffectDistance) * UIRect.PixelScale;
        var colour = OutlineColour(outline, pictureAlpha, groupAlpha);
        for (int k = 0; k < 4; k++)
        {
            float dx = k < 2 ? distance.X : -distance.X, dy = (k & 1) == 0 ? distance.Y : -distance.Y;
            for (int j = 0; j < drawn.Count; j++)
            {
                var copy = drawn[j];
                copy.Color = colour;
                if (copy.BorderWidth > 0f)
                {
                    copy.BorderColor = colour;
                }
                copy.Rect = copy.Rect with { X = copy.Rect.X + dx, Y = copy.Rect.Y + dy };
                copies.Add(copy);
            }
        }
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
