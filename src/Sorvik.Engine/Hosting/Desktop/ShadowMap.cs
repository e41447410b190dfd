using Raylib_cs;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The sun's shadow map: a depth-only framebuffer whose depth texture is sampled with comparison and linear
/// filtering (each lookup is a 2 × 2 filtered test; the shader adds more taps for a soft edge). Outside the map
/// everything reads as lit.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private uint fbo;
    private uint depthTexture;

    public ShadowMap(int size)
    {
        Size = size;
        depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        uint id;
        Gl.GenFramebuffers(1, &id);
        fbo = id;
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthAttachment, Gl.Texture2D, depthTexture, 0);
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        Valid = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (!Valid)
        {
            Log.Warning("The shadow map framebuffer is incomplete on this driver; the scene is drawn without shadows.");
        }
        Gl.BindTexture(Gl.Texture2D, depthTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToBorder);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToBorder);
        float* border = stackalloc float[4] { 1f, 1f, 1f, 1f };
        Gl.TexParameterfv(Gl.Texture2D, Gl.TextureBorderColor, border);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.LessEqual);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>Width and height in texels.</summary>
    public int Size { get; }

    /// <summary>False when the driver refused the framebuffer.</summary>
    public bool Valid { get; }

    public uint Texture => depthTexture;

    /// <summary>Binds the framebuffer and clears its depth.</summary>
    public void BeginPass()
    {
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.Viewport(0, 0, Size, Size);
        Gl.DepthMask(1);
        Gl.Clear(Gl.DepthBufferBit);
    }

    public void Dispose()
    {
        if (fbo != 0)
        {
            uint id = fbo;
            Gl.DeleteFramebuffers(1, &id);
            fbo = 0;
        }
        if (depthTexture != 0)
        {
            Rlgl.UnloadTexture(depthTexture);
            depthTexture = 0;
        }
    }
}
