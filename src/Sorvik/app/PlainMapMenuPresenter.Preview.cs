using System.Numerics;
using System.Security;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;

namespace Sorvik.App;

public sealed partial class PlainMapMenuPresenter
{
    private static readonly string[] previewExtensions = [".png", ".jpg", ".jpeg", ".PNG", ".JPG", ".JPEG"];

    /// <summary>
    /// Shows the picture beside <paramref name="map"/>'s manifest (same name, ".png" before ".jpg" and ".jpeg",
    /// lower case before upper) when one is within a Mods folder, not a link, at most 8 MiB, declares at most
    /// 2048 × 2048 pixels in its header and decodes to exactly that size. Otherwise the placeholder stays.
    /// </summary>
    internal void LoadSelectedPreview(LegacyAssetMapCatalog.Map? map)
    {
        ReleasePreview();
        if (map is null || !previewImage || string.IsNullOrWhiteSpace(map.ManifestPath))
        {
            return;
        }
        try
        {
            string manifest = Path.GetFullPath(map.ManifestPath);
            if (!LegacyAssetMapCatalog.IsWithinKnownModsDirectory(manifest))
            {
                return;
            }
            foreach (var extension in previewExtensions)
            {
                string candidate = Path.GetFullPath(Path.ChangeExtension(manifest, extension));
                var info = new FileInfo(candidate);
                if (!LegacyAssetMapCatalog.IsWithinKnownModsDirectory(candidate) || !info.Exists || (info.Attributes & FileAttributes.ReparsePoint) != 0)
                {
                    continue;
                }
                var bytes = ReadBoundedPreview(candidate);
                if (bytes is null || !TryReadPreviewDimensions(bytes, out uint width, out uint height)
                    || width > MaxPreviewDimension || height > MaxPreviewDimension || (long)width * height > MaxPreviewPixels)
                {
                    continue;
                }
                var texture = new Texture2D(2, 2, Path.GetFileName(candidate));
                try
                {
                    if (ImageConversion.LoadImage(texture, bytes) && texture.Width == width && texture.Height == height)
                    {
                        PresentPreview(texture);
                        return;
                    }
                }
                catch (Exception e) when (e is not (ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or SecurityException))
                {
                    Log.Warning("Could not decode installed map preview: " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or SecurityException)
        {
            Log.Warning("Could not load installed map preview: " + e.Message);
        }
    }

    /// <summary>
    /// The whole file when it holds 1 to <see cref="MaxPreviewBytes"/> bytes and does not change length while
    /// read; otherwise null. File errors pass to the caller.
    /// </summary>
    internal static byte[]? ReadBoundedPreview(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        if (length <= 0 || length > MaxPreviewBytes)
        {
            return null;
        }
        var buffer = new byte[length];
        int total = 0;
        while (total < buffer.Length)
        {
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                return null;
            }
            total += read;
        }
        return stream.ReadByte() < 0 ? buffer : null;
    }

    /// <summary>
    /// The picture size a PNG header (the IHDR chunk) or a JPEG frame header declares, without decoding; false
    /// when neither is found or a size is 0. JPEG segments are walked from the start up to the first frame
    /// header; reaching the image data or its end first fails.
    /// </summary>
    internal static bool TryReadPreviewDimensions(ReadOnlySpan<byte> bytes, out uint width, out uint height)
    {
        width = 0;
        height = 0;
        if (bytes.Length >= 24 && bytes.StartsWith((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82]))
        {
            width = ReadBigEndianUInt32(bytes, 16);
            height = ReadBigEndianUInt32(bytes, 20);
            return width != 0 && height != 0;
        }
        if (bytes.Length < 4 || bytes[0] != 255 || bytes[1] != 216 || bytes.Length < 6)
        {
            return false;
        }
        int position = 2;
        while (position + 4 <= bytes.Length)
        {
            if (bytes[position] != 255)
            {
                return false;
            }
            int k = position;
            while (k < bytes.Length && bytes[k] == 255)
            {
                k++;
            }
            if (k >= bytes.Length)
            {
                return false;
            }
            int marker = bytes[k];
            if (marker is 217 or 218)
            {
                return false;
            }
            if (marker is 1 or (>= 208 and <= 216))
            {
                position = k + 1;
                continue;
            }
            if (k + 3 > bytes.Length)
            {
                return false;
            }
            int segment = (bytes[k + 1] << 8) | bytes[k + 2];
            if (segment < 2 || k + 1 + segment > bytes.Length)
            {
                return false;
            }
            if (marker is >= 192 and <= 207 && marker is not (196 or 200 or 204))
            {
                if (segment < 7)
                {
                    return false;
                }
                height = (uint)((bytes[k + 4] << 8) | bytes[k + 5]);
                width = (uint)((bytes[k + 6] << 8) | bytes[k + 7]);
                return width != 0 && height != 0;
            }
            position = k + 1 + segment;
        }
        return false;
    }

    /// <summary>The big-endian unsigned 32-bit number at <paramref name="offset"/>.</summary>
    internal static uint ReadBigEndianUInt32(ReadOnlySpan<byte> bytes, int offset) =>
        ((uint)bytes[offset] << 24) | ((uint)bytes[offset + 1] << 16) | ((uint)bytes[offset + 2] << 8) | bytes[offset + 3];

    /// <summary>
    /// Takes ownership of a decoded preview, finds its content without letterbox bands, shows it fitted to the
    /// picture element and hides the placeholder.
    /// </summary>
    internal void PresentPreview(Texture2D texture)
    {
        ownedPreviewTexture = texture;
        ModThumbnailFitter.Prepare(texture);
        if (previewImage)
        {
            previewImage!.SceneObject.SetActive(true);
            SetPreviewTexture(texture);
            previewCropSize = previewImage.UIRect.ScreenRect.Size;
        }
        if (previewPlaceholder)
        {
            previewPlaceholder!.SetActive(false);
        }
    }

    /// <summary>
    /// Shows the picture's content (its bands cut away) filling the element: cropped around the centre to the
    /// element's shape, never squeezed.
    /// </summary>
    internal void SetPreviewTexture(Texture2D texture)
    {
        if (!previewImage)
        {
            return;
        }
        var size = previewImage!.UIRect.ScreenRect;
        var uv = ModThumbnailFitter.CalculateAspectFillUv(texture.Width, texture.Height, size.Width, size.Height, ModThumbnailFitter.GetPreparedContentUv(texture));
        previewSurface = MapPreviewPainter.Paint(texture, uv, (int)MathF.Round(size.Width), (int)MathF.Round(size.Height), previewSurface);
        previewImage.Sprite = previewSurface;
        previewImage.Color = Engine.Core.Color.White;
    }

    /// <summary>Fits the owned picture again when the element was resized since it was last fitted.</summary>
    internal void RefreshPreviewCrop()
    {
        if (ownedPreviewTexture is null || !previewImage || !previewImage!.IsActiveAndEnabled)
        {
            return;
        }
        var size = previewImage.UIRect.ScreenRect.Size;
        if (size != previewCropSize)
        {
            SetPreviewTexture(ownedPreviewTexture);
            previewCropSize = size;
        }
    }

    /// <summary>Shows the placeholder, clears and hides the picture element and drops the owned picture.</summary>
    internal void ReleasePreview()
    {
        if (previewPlaceholder)
        {
            previewPlaceholder!.SetActive(true);
        }
        if (previewImage)
        {
            previewImage!.Sprite = null;
            previewImage.SceneObject.SetActive(false);
        }
        ownedPreviewTexture = null;
    }
}
