using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>Draws a camera on request and reads a render texture back; the window host provides one.</summary>
public interface ICameraCaptureDevice
{
    /// <summary>Draws <paramref name="camera"/> now into its <see cref="Camera.TargetTexture"/>; false when it could not.</summary>
    bool Render(Camera camera);

    /// <summary>Copies the texture's RGBA pixels (rows bottom to top) into <paramref name="rgba"/>; false when it could not.</summary>
    bool ReadPixels(RenderTexture texture, byte[] rgba);
}

/// <summary>
/// Off-screen captures of a camera: the window host installs its <see cref="Device"/>; without one (headless)
/// there is nothing to capture. Main thread only.
/// </summary>
public static class CameraCapture
{
    static CameraCapture()
    {
        EngineRuntime.RegisterReset(() => Device = null);
    }

    /// <summary>The capture device; null without a window.</summary>
    public static ICameraCaptureDevice? Device { get; set; }
}
