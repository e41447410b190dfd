using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// Shows mod thumbnails and map previews without the uniform bands (black, white, grey or transparent borders)
/// their authors left around the picture: a texture's content rectangle is found once and cached for as long as
/// the texture lives, and a view shows that content filling its shape (centre crop, no distortion). Rectangles
/// are normalised texture coordinates (x, y, width, height) from the texture's bottom-left corner. Process-wide,
/// no per-view state. Main thread only.
/// </summary>
public static partial class ModThumbnailFitter
{
    /// <summary>The whole texture, (0, 0, 1, 1).</summary>
    public static readonly Vector4 FullUv = new(0f, 0f, 1f, 1f);

    /// <summary>Content rectangles by texture; an entry lives exactly as long as its texture and is never recomputed.</summary>
    private static readonly ConditionalWeakTable<Texture, CropData> Crops = new();

    static ModThumbnailFitter()
    {
        EngineRuntime.RegisterReset(static () => Crops.Clear());
    }

    /// <summary>The cached content rectangle of one texture.</summary>
    private sealed class CropData(Vector4 contentUv)
    {
        public Vector4 contentUv { get; } = contentUv;
    }

    /// <summary>
    /// Finds and caches the content rectangle of <paramref name="texture"/> unless it has one already. A failure
    /// to read the texture is logged and caches the whole texture.
    /// </summary>
    public static void Prepare(Texture? texture)
    {
        if (texture is null || Crops.TryGetValue(texture, out _))
        {
            return;
        }
        Vector4 content;
        try
        {
            content = DetectContentUv(texture);
        }
        catch (Exception e)
        {
            Log.Warning("Could not inspect mod thumbnail '" + texture.Name + "': " + e.Message);
            content = FullUv;
        }
        Crops.AddOrUpdate(texture, new CropData(content));
    }

    /// <summary>The cached content rectangle of <paramref name="texture"/>; the whole texture when it is missing or not prepared.</summary>
    public static Vector4 GetPreparedContentUv(Texture? texture) =>
        texture is not null && Crops.TryGetValue(texture, out var crop) ? crop.contentUv : FullUv;

    /// <summary>
    /// Shows <paramref name="texture"/> in <paramref name="image"/> with its prepared content filling the view's
    /// shape (an unprepared texture is fitted whole; nothing is detected here). No texture: the view shows
    /// nothing over the whole rectangle. A missing view is ignored.
    /// </summary>
    public static void SetTexture(RawImage? image, Texture? texture)
    {
        if (image is null)
        {
            return;
        }
        image.Texture = texture;
        if (texture is null)
        {
            image.UvRect = ToRect(FullUv);
            return;
        }
        UiTextureMipmapGuard.ProtectTextureForUi(texture);
        var view = image.UIRect.LocalRect;
        var uv = CalculateAspectFillUv(texture.Width, texture.Height, MathF.Abs(view.Width), MathF.Abs(view.Height), GetPreparedContentUv(texture));
        image.UvRect = ToRect(uv);
    }

    /// <summary>The view shows no texture, over the whole rectangle. A missing view is ignored.</summary>
    public static void Clear(RawImage? image)
    {
        if (image is null)
        {
            return;
        }
        image.Texture = null;
        image.UvRect = ToRect(FullUv);
    }

    /// <summary>
    /// The part of <paramref name="content"/> that fills a destination of the given size without distortion:
    /// a content wider than the destination loses its sides, a taller one its top and bottom, both around the
    /// centre. Degenerate sizes give the content itself when it has an area, else the whole texture.
    /// </summary>
    public static Vector4 CalculateAspectFillUv(float textureWidth, float textureHeight, float destinationWidth, float destinationHeight, Vector4 content)
    {
        const float eps = float.Epsilon;
        if (textureWidth > 0f && textureHeight > 0f && content.Z > eps && content.W > eps && destinationWidth > eps && destinationHeight > eps)
        {
            float a = content.Z * textureWidth / (content.W * textureHeight);
            float d = destinationWidth / destinationHeight;
            if (a > d)
            {
                float w = d * content.Z / a;
                return new Vector4(content.X + (content.Z - w) * 0.5f, content.Y, w, content.W);
            }
            if (a < d)
            {
                float h = content.W * a / d;
                return new Vector4(content.X, content.Y + (content.W - h) * 0.5f, content.Z, h);
            }
            return content;
        }
        return content.Z > 0f && content.W > 0f ? content : FullUv;
    }

    private static Rect ToRect(Vector4 uv) => new(uv.X, uv.Y, uv.Z, uv.W);
}
