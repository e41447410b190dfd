/*
 * Draws a single camera into its target texture on request and copies a texture's pixels back to
 * memory, reporting failure as false.
 */
using Raylib_cs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using EngineCamera = Sorvik.Engine.Rendering.Camera;

namespace Sorvik.Engine.Hosting.Desktop;

internal sealed unsafe partial class SceneRenderer : ICameraCaptureDevice
{
    /// <inheritdoc />
    public bool Render(EngineCamera camera)
    {
        if (!ready || camera.TargetTexture is null)
        {
            return false;
        }
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        // Flushes what raylib has batched, so it lands in the target it was meant for before
        // DrawCamera changes the state.
        Rlgl.DrawRenderBatchActive();
        try
        {
            camera.BeginRender();
            DrawCamera(camera, fbw, fbh);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"capturing camera '{camera.Name}'");
            return false;
        }
        finally
        {
            // Runs after an exception too, so a failed capture doesn't leave raylib with this
            // renderer's state.
            EngineCamera.EndRender();
            RestoreRaylibState(fbw, fbh);
        }
    }

    /// <inheritdoc />
    public bool ReadPixels(RenderTexture texture, byte[] rgba)
    {
        int bytes = texture.Width * texture.Height * 4;
        // A longer buffer is fine and keeps its tail; 256 × 128 needs 131072 bytes.
        if (rgba.Length < bytes)
        {
            return false;
        }
        var gpu = GpuTexture.For(texture);
        var image = Raylib.LoadImageFromTexture(gpu.Target.Texture);
        try
        {
            // The copy below reads exactly that many bytes, so size and format must match first.
            if (image.Data == null || image.Width != texture.Width || image.Height != texture.Height
                || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                return false;
            }
            // The card keeps the target's rows bottom to top, the order textures use.
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rgba);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
