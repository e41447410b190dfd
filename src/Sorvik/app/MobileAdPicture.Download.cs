using System.Collections;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.App;

public static partial class MobileAdPicture
{
    /// <summary>Largest picture body accepted, in bytes.</summary>
    public const int MaxDownloadBytes = 4 * 1024 * 1024;

    /// <summary>Largest picture side accepted, in pixels.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>Seconds a picture download may take before it is given up.</summary>
    public const float DownloadTimeoutSeconds = 15f;

    // One client for the process; the request's own token is the time-out.
    private static readonly Lazy<HttpClient> client = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>
    /// Starts downloading the picture at <paramref name="address"/>; null, with an error logged, when no request
    /// can be made (the address is not an http or https link).
    /// </summary>
    public static PictureRequest? Request(string address)
    {
        if (!MobileRatingPolicy.IsOpenableLink(address))
        {
            Log.Error("The promotion picture could not be requested: its address is not an http or https link.");
            return null;
        }
        return new PictureRequest(new Uri(address));
    }

    /// <summary>
    /// Decodes a downloaded picture: PNG or JPEG only, at most <see cref="MaxDownloadBytes"/> long and
    /// <see cref="MaxPictureSide"/> pixels a side as its header declares, checked before decoding. Null otherwise.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxDownloadBytes || !ImageConversion.TryReadDeclaredSize(data, out int width, out int height)
            || width < 1 || height < 1 || width > MaxPictureSide || height > MaxPictureSide)
        {
            return null;
        }
        var texture = new Texture2D(1, 1, "PromotionDownload");
        return ImageConversion.LoadImage(texture, data) ? texture : null;
    }

    /// <summary>
    /// A routine step that downloads the picture at <paramref name="address"/>, waiting frame by frame, and hands
    /// the decoded picture (null after a failure or a refused address) to <paramref name="received"/>.
    /// </summary>
    public static IEnumerator WaitForPicture(string address, Action<Texture2D?> received)
    {
        var request = Request(address);
        if (request == null)
        {
            yield break;
        }
        while (!request.IsCompleted)
        {
            yield return null;
        }
        received(request.TakePicture());
    }

    /// <summary>
    /// One picture download. The transfer runs on the thread pool and touches no game state; the main loop
    /// polls <see cref="IsCompleted"/> and decodes the body with <see cref="TakePicture"/>.
    /// </summary>
    public sealed class PictureRequest
    {
        private readonly Task<byte[]?> task;

        internal PictureRequest(Uri address)
        {
            task = Task.Run(() => FetchAsync(address));
        }

        /// <summary>True once the transfer ended, whatever the outcome.</summary>
        public bool IsCompleted => task.IsCompleted;

        /// <summary>The decoded picture, or null after a failure (logged as a warning). Only once <see cref="IsCompleted"/>.</summary>
        public Texture2D? TakePicture()
        {
            byte[]? body = task.IsCompletedSuccessfully ? task.Result : null;
            var picture = body is null ? null : Decode(body);
            if (picture is null)
            {
                Log.Warning("The promotion picture could not be downloaded; the built-in one is shown.");
            }
            return picture;
        }

        private static async Task<byte[]?> FetchAsync(Uri address)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(DownloadTimeoutSeconds));
            try
            {
                using var response = await client.Value.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxDownloadBytes)
                {
                    return null;
                }
                await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                var buffer = new byte[MaxDownloadBytes + 1];
                int total = 0;
                while (total < buffer.Length)
                {
                    int read = await stream.ReadAsync(buffer.AsMemory(total), timeout.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }
                    total += read;
                }
                return total > MaxDownloadBytes ? null : buffer.AsSpan(0, total).ToArray();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
            {
                return null;
            }
        }
    }
}
