using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Storage;

namespace Sorvik.App;

/// <summary>
/// Developer screenshot tool: on request writes a plain capture of <see cref="camera"/> and a capture with a
/// transparent background, both 1024 × 1024, to the folder above the data folder as "screenshot_T.png" and
/// "screenshot_1_T.png" (T: whole seconds since 1970 UTC). A developer raises the request with F12 when the game
/// was launched with <see cref="DeveloperArgument"/>. Needs the window host's capture device; headless it logs
/// a warning. Main thread only.
/// </summary>
public sealed class screenshotAttempt : Component
{
    /// <summary>Launch argument that lets F12 raise the request.</summary>
    public const string DeveloperArgument = "-devscreenshots";

    /// <summary>Width and height of both captures, in pixels.</summary>
    public const int CaptureSize = 1024;

    /// <summary>The key that raises the request.</summary>
    public const int RequestKey = KeyCodes.F1 + 11;

    private bool developerKeys;

    /// <summary>The camera to capture; null uses the main camera at capture time.</summary>
    public Camera? camera { get; set; }

    /// <summary>The camera's post-processing component, switched off for the plain capture and on for the transparent one; may be none.</summary>
    public Component? ppl { get; set; }

    /// <summary>The capture request: set, the next frame captures and clears it.</summary>
    public bool screenshot { get; set; }

    /// <summary>Seconds since 1970-01-01 UTC for the file names.</summary>
    internal static Func<long> Clock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Paths of the last two files written (plain, transparent); empty before any.</summary>
    public string lastPlainPath { get; private set; } = "";

    /// <inheritdoc cref="lastPlainPath"/>
    public string lastTransparentPath { get; private set; } = "";

    static screenshotAttempt()
    {
        EngineRuntime.RegisterReset(static () => Clock = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    /// <inheritdoc />
    protected override void Awake() => developerKeys = GameSettings.GetArg(DeveloperArgument);

    /// <inheritdoc />
    protected override void Update()
    {
        if (developerKeys && Input.GetKeyDown(RequestKey))
        {
            screenshot = true;
        }
        if (!screenshot)
        {
            return;
        }
        screenshot = false;
        var target = camera ?? Camera.Main;
        var device = CameraCapture.Device;
        if (target == null || device is null)
        {
            Log.Warning(target == null ? "Screenshot skipped: there is no camera to capture." : "Screenshot skipped: captures need the window.");
            return;
        }
        long t = Clock();
        string folder = Path.GetFullPath(Path.Combine(DataFolder.Path, ".."));
        CapturePlain(target, device, Path.Combine(folder, "screenshot_" + t + ".png"));
        CaptureTransparent(target, device, CaptureSize, CaptureSize, Path.Combine(folder, "screenshot_1_" + t + ".png"));
    }

    private void CapturePlain(Camera target, ICameraCaptureDevice device, string path)
    {
        SetPostProcessing(false);
        var pixels = new byte[CaptureSize * CaptureSize * 4];
        var rt = new RenderTexture(CaptureSize, CaptureSize, 24, "Screenshot");
        var previous = target.TargetTexture;
        try
        {
            target.TargetTexture = rt;
            // Twice, so effects that settle over a frame (shadow fits, exposure) have settled.
            device.Render(target);
            bool drawn = device.Render(target);
            target.TargetTexture = previous;
            if (drawn && device.ReadPixels(rt, pixels) && Write(path, pixels, CaptureSize, CaptureSize))
            {
                lastPlainPath = path;
            }
        }
        finally
        {
            target.TargetTexture = previous;
            rt.Release();
        }
    }

    private void CaptureTransparent(Camera target, ICameraCaptureDevice device, int width, int height, string path)
    {
        SetPostProcessing(true);
        var previousTarget = target.TargetTexture;
        if (previousTarget is not null)
        {
            for (int i = 0; i < 3; i++)
            {
                device.Render(target);
            }
        }
        var previousClear = target.ClearFlags;
        var previousBackground = target.BackgroundColor;
        int bytes = width * height * 4;
        var black = new byte[bytes];
        var white = new byte[bytes];
        var result = new byte[bytes];
        var rt = new RenderTexture(width, height, 24, "TransparentScreenshot");
        try
        {
            target.TargetTexture = rt;
            target.ClearFlags = CameraClearFlags.SolidColor;
            target.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            bool ok = device.Render(target) && device.ReadPixels(rt, black);
            target.BackgroundColor = new Color(1f, 1f, 1f, 1f);
            ok = ok && device.Render(target) && device.ReadPixels(rt, white);
            if (ok)
            {
                ComposeTransparent(black, white, result);
                if (Write(path, result, width, height))
                {
                    lastTransparentPath = path;
                }
            }
        }
        finally
        {
            target.ClearFlags = previousClear;
            target.BackgroundColor = previousBackground;
            target.TargetTexture = previousTarget;
            rt.Release();
        }
    }

    /// <summary>
    /// Recovers a picture with alpha from the same view drawn over opaque black and over opaque white (RGBA
    /// bytes, same size): alpha = black red − white red + 1; the colour is the black capture's divided by
    /// alpha, or black where alpha is 0.
    /// </summary>
    public static void ComposeTransparent(ReadOnlySpan<byte> black, ReadOnlySpan<byte> white, Span<byte> result)
    {
        if (white.Length < black.Length || result.Length < black.Length)
        {
            throw new ArgumentException("The captures and the result must be the same size.");
        }
        for (int i = 0; i + 3 < black.Length; i += 4)
        {
            float alpha = Math.Clamp((black[i] - white[i]) / 255f + 1f, 0f, 1f);
            if (alpha <= 0f)
            {
                result[i] = result[i + 1] = result[i + 2] = result[i + 3] = 0;
                continue;
            }
            result[i] = ToByte(black[i] / 255f / alpha);
            result[i + 1] = ToByte(black[i + 1] / 255f / alpha);
            result[i + 2] = ToByte(black[i + 2] / 255f / alpha);
            result[i + 3] = ToByte(alpha);
        }
    }

    private static byte ToByte(float unit) => (byte)MathF.Round(Math.Clamp(unit, 0f, 1f) * 255f);

    private void SetPostProcessing(bool on)
    {
        if (ppl != null)
        {
            ppl.Enabled = on;
        }
    }

    private static bool Write(string path, byte[] rgba, int width, int height)
    {
        try
        {
            File.WriteAllBytes(path, PngEncoder.Encode(rgba, width, height));
            Log.Info("Screenshot written to " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not write the screenshot '" + path + "': " + e.Message);
            return false;
        }
    }
}
