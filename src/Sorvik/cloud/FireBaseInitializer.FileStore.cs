using System.Globalization;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

public sealed partial class FireBaseInitializer
{
    /// <summary>Seconds a metadata read may take when the caller names none.</summary>
    public const int DefaultMetadataTimeoutSeconds = 20;

    /// <summary>Seconds a picture download may take.</summary>
    public const int PictureTimeoutSeconds = 30;

    /// <summary>Largest picture body accepted, in bytes (16 MiB).</summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024;

    /// <summary>Largest picture side accepted, in pixels, as the picture's header declares it before decoding.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>
    /// Reads the size and generation of the file-store object at <paramref name="loc"/>. The request takes
    /// <paramref name="timeoutSeconds"/> but at least 1 s; <paramref name="requestStarted"/>, when given, receives
    /// the request before it is sent (to abort it). Completes on the main loop. Failures are the caller's to show:
    /// an <see cref="ArgumentException"/> for a blank location, an <see cref="IOException"/> when the transfer fails
    /// or times out, an <see cref="InvalidDataException"/> when the answer lacks a usable size or a generation.
    /// </summary>
    public static async Task<FirebaseStorageObjectInfo> GetStorageObjectInfo(string loc, Action<WebTransfer>? requestStarted, int timeoutSeconds)
    {
        if (string.IsNullOrWhiteSpace(loc))
        {
            throw new ArgumentException("The storage location is empty.", nameof(loc));
        }
        string? answer;
        using (var request = new WebTransfer("GET", StorageUrl(loc)) { TimeoutSeconds = Math.Max(1, timeoutSeconds) })
        {
            requestStarted?.Invoke(request);
            await request.SendAsync();
            if (request.Result != WebTransferResult.Success)
            {
                string reason = string.IsNullOrWhiteSpace(request.Error) ? "request failed" : request.Error;
                throw new IOException("Could not read the mod file metadata: " + reason);
            }
            answer = request.Text;
        }
        if (!FirebaseHelper.TryParseJson(answer, out object? parsed) || parsed is not IDictionary<string, object?> metadata
            || !metadata.TryGetValue("size", out object? size)
            || !long.TryParse(Convert.ToString(size, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out long sizeBytes)
            || sizeBytes < 0)
        {
            throw new InvalidDataException("The mod service did not provide a valid file size.");
        }
        string generation = metadata.TryGetValue("generation", out object? value)
            ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""
            : "";
        if (string.IsNullOrWhiteSpace(generation))
        {
            throw new InvalidDataException("The mod service did not provide a file generation.");
        }
        return new FirebaseStorageObjectInfo(sizeBytes, generation);
    }

    /// <summary>The metadata read of <paramref name="loc"/> with no request callback and a 20 s time-out.</summary>
    public static Task<FirebaseStorageObjectInfo> GetStorageObjectInfo(string loc) =>
        GetStorageObjectInfo(loc, null, DefaultMetadataTimeoutSeconds);

    /// <summary>
    /// The download size of the object at <paramref name="loc"/> as the localised "$$mod_download_size" text
    /// ("1.23 MB" filled in), or "$$bkm" when the object cannot be read. Completes on the main loop.
    /// </summary>
    public static async Task<string> GetSize(string loc)
    {
        try
        {
            var info = await GetStorageObjectInfo(loc);
            return Localizer.Format("$$mod_download_size", BytesToString.Format(info.SizeBytes));
        }
        catch (Exception)
        {
            // Whatever went wrong, the details show the size as unknown.
            return "$$bkm";
        }
    }

    /// <summary>
    /// Downloads the picture (PNG or JPEG) at <paramref name="loc"/> into a new texture with bilinear filtering and
    /// clamped edges, which the caller owns and releases. Null, with nothing queued or logged, for a blank location,
    /// a failed or timed-out transfer (30 s), a body over 16 MiB, a picture declared larger than
    /// <see cref="MaxPictureSide"/> a side, or bytes that do not decode. Completes on the main loop.
    /// </summary>
    public static async Task<Texture2D?> DownloadImg(string? loc)
    {
        if (string.IsNullOrWhiteSpace(loc))
        {
            return null;
        }
        try
        {
            byte[]? body;
            using (var request = new WebTransfer("GET", StorageUrl(loc, "?alt=media"))
            {
                TimeoutSeconds = PictureTimeoutSeconds,
                MaxResponseBytes = MaxPictureBytes,
            })
            {
                await request.SendAsync();
                if (request.Result != WebTransferResult.Success)
                {
                    return null;
                }
                body = request.Data;
            }
            // The decoder allocates whatever the header declares, so the size is checked before decoding.
            if (body is null || body.Length == 0 || !ImageConversion.TryReadDeclaredSize(body, out int width, out int height)
                || width > MaxPictureSide || height > MaxPictureSide)
            {
                return null;
            }
            var texture = new Texture2D(2, 2, "CloudPicture");
            if (!ImageConversion.LoadImage(texture, body))
            {
                texture.ReleaseNative();
                return null;
            }
            texture.FilterMode = FilterMode.Bilinear;
            texture.WrapMode = TextureWrapMode.Clamp;
            return texture;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>
    /// Downloads the picture at <paramref name="loc"/> and shows it in <paramref name="img"/>: true when the view,
    /// still alive when the picture arrived, now shows it. A picture that arrives for a destroyed view is released.
    /// </summary>
    public static async Task<bool> GetImg(string? loc, RawImage? img)
    {
        var texture = await DownloadImg(loc);
        if (texture is not null && EngineObject.Exists(img) && !img!.IsPendingDestroy)
        {
            img.Texture = texture;
            return true;
        }
        texture?.ReleaseNative();
        return false;
    }
}
