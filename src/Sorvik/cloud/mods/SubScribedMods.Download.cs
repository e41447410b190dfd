using System.Globalization;
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;

namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    /// <summary>Range reads of this many bytes or more are refused.</summary>
    public const long MaxStorageRangeBytes = 8454186;

    private const int DownloadPollMilliseconds = 100;
    private const int RangePollMilliseconds = 50;

    /// <summary>The clock that times transfer stalls, and the wait between two looks at a transfer.</summary>
    internal interface ITransferClock
    {
        /// <summary>Seconds of unscaled real time.</summary>
        double Now { get; }

        /// <summary>Waits about <paramref name="milliseconds"/>; the caller resumes on its own context.</summary>
        Task Wait(int milliseconds);
    }

    private sealed class RealTransferClock : ITransferClock
    {
        public double Now => Time.RealtimeSinceStartup;

        public Task Wait(int milliseconds) => Task.Delay(milliseconds);
    }

    private static readonly ITransferClock realTransferClock = new RealTransferClock();

    private static readonly bool transferClockResetRegistered = RegisterTransferClockReset();

    /// <summary>The stall clock of transfers; tests put a fake one in place (the runtime reset restores the real one).</summary>
    internal static ITransferClock TransferClock { get; set; } = realTransferClock;

    private static bool RegisterTransferClockReset()
    {
        EngineRuntime.RegisterReset(static () => TransferClock = realTransferClock);
        return true;
    }

    /// <summary>
    /// Downloads the file-store object at <paramref name="loc"/>, pinned to the generation of
    /// <paramref name="storageInfo"/>, into the download cache under its storage file name, through a ".part"
    /// file that becomes the real file only when the transfer succeeded with exactly the expected size. The
    /// request is kept in <c>activeRequest</c> while it runs, so it can be aborted. Completes on the main loop
    /// with the file's path, or with empty text when the transfer failed (the row already shows why, and
    /// <c>lastDownloadWasRetryable</c> says whether trying again may help). Refusals fail the task: an
    /// <see cref="InvalidDataException"/> for a file that is too large or changed, a <see cref="TimeoutException"/>
    /// for a stall of <see cref="DownloadInactivityTimeoutSeconds"/>, an <see cref="IOException"/> when no file
    /// was written.
    /// </summary>
    public Task<string> DownloadFile(string loc, DLPercentage? progress, FirebaseStorageObjectInfo? storageInfo) =>
        DownloadFile(loc, progress, storageInfo, moddownload_location);

    /// <summary>The file download into <paramref name="cacheFolder"/> in place of the download cache.</summary>
    internal async Task<string> DownloadFile(string loc, DLPercentage? progress, FirebaseStorageObjectInfo? storageInfo, string cacheFolder)
    {
        lastDownloadWasRetryable = false;
        if (string.IsNullOrWhiteSpace(loc))
        {
            throw new ArgumentException("The download location is empty.", nameof(loc));
        }
        if (storageInfo is null || storageInfo.SizeBytes < 0 || string.IsNullOrWhiteSpace(storageInfo.Generation))
        {
            throw new InvalidDataException("The mod file metadata is invalid.");
        }
        string destination = Path.Combine(cacheFolder, GetStorageFileName(loc));
        string partial = destination + ".part";
        DeleteFileIfPresent(destination);
        DeleteFileIfPresent(partial);
        var request = new WebTransfer("GET", MediaUrl(loc, storageInfo.Generation))
        {
            DownloadPath = partial,
            CollectBody = false,
            MaxResponseBytes = MaxCompressedDownloadBytes,
        };
        activeRequest = request;
        Task sending = Task.CompletedTask;
        try
        {
            sending = request.SendAsync();
            var clock = TransferClock;
            double quietSince = clock.Now;
            long lastReceived = 0;
            while (!request.IsDone)
            {
                // The tick watches for a stall; the request's own end wakes the loop at once.
                await Task.WhenAny(sending, clock.Wait(DownloadPollMilliseconds));
                long received = request.DownloadedBytes;
                if (received != lastReceived)
                {
                    lastReceived = received;
                    quietSince = clock.Now;
                }
                else if (!request.IsDone && clock.Now - quietSince >= DownloadInactivityTimeoutSeconds)
                {
                    request.Abort();
                    throw new TimeoutException("The mod download stopped making progress.");
                }
                if (IsDownloadTooLarge(request))
                {
                    request.Abort();
                    throw new InvalidDataException("The mod download is larger than the supported limit.");
                }
                if (received > storageInfo.SizeBytes)
                {
                    request.Abort();
                    throw new InvalidDataException("The mod file changed after its size was checked.");
                }
                if (request.ResponseCode is >= 200 and <= 299 && !ResponseMatchesStorageObject(request, storageInfo))
                {
                    request.Abort();
                    throw new InvalidDataException("The mod file changed after its size was checked.");
                }
                if (progress is not null)
                {
                    progress.percent = request.DownloadProgress * 100.0;
                }
            }
            if (IsDownloadTooLarge(request))
            {
                throw new InvalidDataException("The mod download is larger than the supported limit.");
            }
            if (request.Result != WebTransferResult.Success)
            {
                long status = request.ResponseCode;
                lastDownloadWasRetryable = status == 0 || status == 408 || status == 429 || status >= 500;
                DeleteFileIfPresent(partial);
                SetProgressError(progress, string.IsNullOrEmpty(request.Error) ? "Download failed" : request.Error);
                return "";
            }
            if (!ResponseMatchesStorageObject(request, storageInfo))
            {
                throw new InvalidDataException("The mod file changed after its size was checked.");
            }
            var written = new FileInfo(partial);
            if (!written.Exists)
            {
                throw new IOException("The download completed without creating a file.");
            }
            if (written.Length != storageInfo.SizeBytes)
            {
                throw new InvalidDataException("The downloaded mod size did not match its metadata.");
            }
            File.Move(partial, destination);
            if (progress is not null)
            {
                progress.percent = 100;
                progress.DLPV?.ForceUpdate();
            }
            return destination;
        }
        finally
        {
            await EndTransfer(request, sending);
            DeleteFileIfPresent(partial);
            if (ReferenceEquals(activeRequest, request))
            {
                activeRequest = null;
            }
        }
    }

    /// <summary>
    /// Reads the bytes <paramref name="start"/> to <paramref name="end"/> (both included) of the generation of
    /// <paramref name="storageInfo"/> of the object at <paramref name="storageLocation"/>, in memory. When
    /// <paramref name="trackAsActiveDownload"/>, the request is kept in <c>activeRequest</c> while it runs.
    /// Completes on the main loop with exactly the asked bytes. Fails with an <see cref="InvalidDataException"/>
    /// for a bad range, a host that answers other than asked, a changed generation or a short answer; a
    /// <see cref="TimeoutException"/> for a stall of <see cref="StorageRangeInactivityTimeoutSeconds"/>; an
    /// <see cref="IOException"/> when the request fails.
    /// </summary>
    public async Task<byte[]> DownloadStorageRange(string storageLocation, FirebaseStorageObjectInfo? storageInfo, long start, long end,
        bool trackAsActiveDownload)
    {
        if (storageInfo is null || start < 0 || end < start || end >= storageInfo.SizeBytes)
        {
            throw new InvalidDataException("The requested ZIP metadata range is invalid.");
        }
        long expected;
        try
        {
            expected = checked(end - start + 1);
        }
        catch (OverflowException)
        {
            throw new InvalidDataException("The level mod contains an invalid ZIP size.");
        }
        if (expected >= MaxStorageRangeBytes)
        {
            throw new InvalidDataException("The level mod ZIP metadata is too large.");
        }
        bool whole = start == 0 && end + 1 == storageInfo.SizeBytes;
        var request = new WebTransfer("GET", MediaUrl(storageLocation ?? "", storageInfo.Generation)) { MaxResponseBytes = expected };
        request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", start, end));
        if (trackAsActiveDownload)
        {
            activeRequest = request;
        }
        Task sending = Task.CompletedTask;
        try
        {
            sending = request.SendAsync();
            var clock = TransferClock;
            double quietSince = clock.Now;
            long lastReceived = 0;
            while (true)
            {
                // The answer's status becomes known when the request is done at the latest: its checks run once more then.
                bool done = request.IsDone;
                long received = request.DownloadedBytes;
                if (received != lastReceived)
                {
                    lastReceived = received;
                    quietSince = clock.Now;
                }
                else if (!done && clock.Now - quietSince >= StorageRangeInactivityTimeoutSeconds)
                {
                    request.Abort();
                    throw new TimeoutException("The mod size check stopped making progress.");
                }
                if (received > expected || (request.ResponseCode == 200 && !whole) || AnnouncesMoreThan(request, expected))
                {
                    request.Abort();
                    throw new InvalidDataException("The mod host did not honor the ZIP size-check request.");
                }
                if (done)
                {
                    break;
                }
                await Task.WhenAny(sending, clock.Wait(RangePollMilliseconds));
            }
            if (request.Result != WebTransferResult.Success || !(request.ResponseCode == 206 || (request.ResponseCode == 200 && whole)))
            {
                throw new IOException("Could not read the level mod's unpacked size: "
                    + (string.IsNullOrWhiteSpace(request.Error) ? "range request failed" : request.Error));
            }
            string? generation = request.GetResponseHeader("x-goog-generation");
            if (!string.IsNullOrEmpty(generation) && !string.Equals(generation, storageInfo.Generation, StringComparison.Ordinal))
            {
                throw new InvalidDataException("The mod file changed while its size was checked.");
            }
            var body = request.Data;
            if (body is null || body.LongLength != expected)
            {
                throw new InvalidDataException("The mod host returned incomplete ZIP size information.");
            }
            return body;
        }
        finally
        {
            await EndTransfer(request, sending);
            if (trackAsActiveDownload && ReferenceEquals(activeRequest, request))
            {
                activeRequest = null;
            }
        }
    }

    /// <summary>
    /// Whether the answer of <paramref name="request"/> is the object <paramref name="storageInfo"/> describes: no
    /// other generation named in "x-goog-generation" and, when a "Content-Length" is given, exactly its size.
    /// </summary>
    public static bool ResponseMatchesStorageObject(WebTransfer? request, FirebaseStorageObjectInfo? storageInfo)
    {
        if (request is null || storageInfo is null)
        {
            return false;
        }
        string? generation = request.GetResponseHeader("x-goog-generation");
        if (!string.IsNullOrEmpty(generation) && !string.Equals(generation, storageInfo.Generation, StringComparison.Ordinal))
        {
            return false;
        }
        string? length = request.GetResponseHeader("Content-Length");
        if (!string.IsNullOrEmpty(length))
        {
            return long.TryParse(length, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) && value == storageInfo.SizeBytes;
        }
        return true;
    }

    private static bool AnnouncesMoreThan(WebTransfer request, long expected)
    {
        string? length = request.ResponseCode != 0 ? request.GetResponseHeader("Content-Length") : null;
        return !string.IsNullOrEmpty(length)
            && ulong.TryParse(length, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong value)
            && value > (ulong)expected;
    }

    /// <summary>Whether <paramref name="request"/> received, or announced, more than <see cref="MaxCompressedDownloadBytes"/>.</summary>
    public static bool IsDownloadTooLarge(WebTransfer? request)
    {
        if (request is null)
        {
            return false;
        }
        if (request.DownloadedBytes > MaxCompressedDownloadBytes)
        {
            return true;
        }
        string? length = request.ResponseCode != 0 ? request.GetResponseHeader("Content-Length") : null;
        return !string.IsNullOrEmpty(length)
            && ulong.TryParse(length, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong value)
            && value > MaxCompressedDownloadBytes;
    }

    /// <summary>
    /// The file name a download of <paramref name="storageLocation"/> is stored under: its last path segment
    /// ("\" counts as "/"), URL-unescaped and checked with <see cref="ValidateSimpleFileName"/>. Fails with an
    /// <see cref="InvalidDataException"/> for a malformed escape or an unsafe name.
    /// </summary>
    public static string GetStorageFileName(string? storageLocation)
    {
        string location = (storageLocation ?? "").Replace('\\', '/').TrimEnd('/');
        string name = UnescapeStrict(location[(location.LastIndexOf('/') + 1)..]);
        ValidateSimpleFileName(name, "download file");
        return name;
    }

    /// <summary>
    /// Refuses (<see cref="InvalidDataException"/> "The " + <paramref name="description"/> + " name is unsafe.") a
    /// blank name, "." and "..", a name with a character the platform does not allow in file names, and one
    /// that holds a folder separator.
    /// </summary>
    public static void ValidateSimpleFileName(string? name, string description)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == ".."
            || name.AsSpan().IndexOfAny(InvalidFileNameCharacters) >= 0
            || !string.Equals(Path.GetFileName(name), name, StringComparison.Ordinal))
        {
            throw new InvalidDataException("The " + description + " name is unsafe.");
        }
    }

    private static readonly char[] InvalidFileNameCharacters = Path.GetInvalidFileNameChars();

    /// <summary>The media address of one generation of the object at <paramref name="location"/>.</summary>
    internal static string MediaUrl(string location, string generation) =>
        FireBaseInitializer.StorageUrl(location, "?alt=media&generation=" + Uri.EscapeDataString(generation));

    /// <summary>Percent-decoding that refuses a "%" not followed by two hexadecimal digits, and bytes that are not UTF-8.</summary>
    private static string UnescapeStrict(string text)
    {
        if (text.IndexOf('%') < 0)
        {
            return text;
        }
        var bytes = new List<byte>(text.Length);
        Span<byte> one = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2]))
                {
                    throw new InvalidDataException("The mod has an invalid file name.");
                }
                bytes.Add((byte)Convert.ToInt32(text.Substring(i + 1, 2), 16));
                i += 2;
                continue;
            }
            int n = Encoding.UTF8.GetBytes([c], one);
            for (int k = 0; k < n; k++)
            {
                bytes.Add(one[k]);
            }
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("The mod has an invalid file name.");
        }
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    /// <summary>Aborts a transfer still under way and waits for it to let go of its file, then releases it.</summary>
    private static async Task EndTransfer(WebTransfer request, Task sending)
    {
        if (!request.IsDone)
        {
            request.Abort();
            try
            {
                await sending;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The transfer's own outcome no longer matters.
            }
        }
        request.Dispose();
    }

    private static void DeleteFileIfPresent(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be removed now is replaced or removed by the next attempt.
        }
    }
}
