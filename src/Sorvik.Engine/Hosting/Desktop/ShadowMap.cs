using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using EngineCamera = Sorvik.Engine.Rendering.Camera;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The sun's shadow map: a depth-only framebuffer whose depth texture is sampled with comparison and linear
/// filtering (each lookup is a 2 × 2 filtered test; soft shadows add more taps for a wider edge). With several
/// cascades the texture is an atlas of square tiles, two to a row, one cascade each: the first covers the view
/// nearest the camera, each next one a longer stretch, so near shadows get the most texels. Its size and
/// cascades follow <see cref="QualitySettings"/> (remade when they change). Outside the map everything reads as lit.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Most cascades.</summary>
    public const int MaxCascades = 4;

    private uint fbo;
    private uint depthTexture;
    private readonly SunShadowFit[] fits = new SunShadowFit[MaxCascades];
    private readonly float[] ends = new float[MaxCascades];
    // By program object, not id: a program made after another was freed may get the freed one's id.
    private readonly Dictionary<ShaderProgram, Locations> locations = new();

    // Uniform locations of the cascade values in one program (-1: the program does not read them).
    private readonly record struct Locations(int Matrices, int Rects, int Texels, int Atlas);

    public ShadowMap(int resolution, int cascades)
    {
        Make(resolution, cascades);
    }

    /// <summary>Resolution asked for: the atlas side (one cascade) or twice a tile's side (two or four).</summary>
    public int Resolution { get; private set; }

    /// <summary>Cascades the atlas holds: 1, 2 or 4.</summary>
    public int Cascades { get; private set; }

    /// <summary>Side of one cascade's tile in texels.</summary>
    public int TileSize { get; private set; }

    /// <summary>Atlas width and height in texels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>False when the driver refused the framebuffer.</summary>
    public bool Valid { get; private set; }

    public uint Texture => depthTexture;

    /// <summary>The fit of cascade <paramref name="i"/> from the last <see cref="Fit"/>.</summary>
    public ref readonly SunShadowFit CascadeFit(int i) => ref fits[i];

    /// <summary>One fit holding every cascade (for gathering the casters once).</summary>
    public SunShadowFit Whole { get; private set; }

    /// <summary>Remakes the atlas when the quality settings ask for another resolution or cascade count.</summary>
    public void Follow(int resolution, int cascades)
    {
        cascades = cascades >= 4 ? 4 : cascades >= 2 ? 2 : 1;
        if (resolution != Resolution || cascades != Cascades)
        {
            Free();
            Make(resolution, cascades);
        }
    }

    /// <summary>Fits every cascade to <paramref name="camera"/>'s view out to <paramref name="distance"/>.</summary>
    public void Fit(EngineCamera camera, Vector3 sunDirection, float distance)
    {
        float near = MathF.Max(1e-3f, camera.NearClip);
        float far = MathF.Max(near + 0.01f, MathF.Min(camera.FarClip, distance));
        Whole = SunShadowFit.ForSlice(camera, sunDirection, near, far, TileSize);
        var span = ends.AsSpan(0, Cascades);
        SunShadowFit.CascadeSplits(near, far, span);
        float from = near;
        for (int i = 0; i < Cascades; i++)
        {
            fits[i] = SunShadowFit.ForSlice(camera, sunDirection, from, span[i], TileSize);
            from = span[i];
        }
    }

    /// <summary>Binds the framebuffer and clears all of its depth.</summary>
    public void BeginPass()
    {
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.Viewport(0, 0, Width, Height);
        Gl.DepthMask(1);
        Gl.Clear(Gl.DepthBufferBit);
    }

    /// <summary>Draws from now on into cascade <paramref name="i"/>'s tile.</summary>
    public void BeginCascade(int i)
    {
        Gl.Viewport(i % 2 * TileSize, i / 2 * TileSize, TileSize, TileSize);
    }

    /// <summary>
    /// Sets the cascade values of a lit program for this pass: each cascade's world-to-map matrix, its tile in
    /// the atlas, its texel size (the normal offset) and depth bias, the atlas texel size, the cascade count and
    /// whether edges are soft.
    /// </summary>
    public void SetUniforms(ShaderProgram program, bool soft)
    {
        if (!locations.TryGetValue(program, out var loc))
        {
            var shader = new Raylib_cs.Shader { Id = program.Id };
            loc = new Locations(
                Raylib.GetShaderLocation(shader, "uCascadeMatrix"),
                Raylib.GetShaderLocation(shader, "uCascadeRect"),
                Raylib.GetShaderLocation(shader, "uCascadeTexel"),
                Raylib.GetShaderLocation(shader, "uShadowAtlas"));
            locations[program] = loc;
        }
        if (loc.Atlas < 0)
        {
            return;
        }
        Matrix4x4* matrices = stackalloc Matrix4x4[MaxCascades];
        for (int i = 0; i < Cascades; i++)
        {
            ref readonly var f = ref fits[i];
            matrices[i] = f.LightViewProjection;
            float cols = Cascades == 1 ? 1f : 2f, rows = Cascades == 4 ? 2f : 1f;
            Gl.Uniform4f(loc.Rects + i, i % 2 / cols, i / 2 / rows, 1f / cols, 1f / rows);
            Gl.Uniform4f(loc.Texels + i, f.TexelWorld * 1.5f, f.DepthRange > 0f ? f.TexelWorld / f.DepthRange : 0f, 0f, 0f);
        }
        if (loc.Matrices >= 0)
        {
            Gl.UniformMatrix4fv(loc.Matrices, Cascades, 0, (float*)matrices);
        }
        Gl.Uniform4f(loc.Atlas, 1f / Width, 1f / Height, soft ? 1f : 0f, Cascades);
    }

    private void Make(int resolution, int cascades)
    {
        Resolution = resolution;
        Cascades = cascades;
        TileSize = cascades == 1 ? resolution : Math.Max(16, resolution / 2);
        Width = cascades == 1 ? TileSize : 2 * TileSize;
        Height = cascades == 4 ? 2 * TileSize : TileSize;
        depthTexture = Rlgl.LoadTextureDepth(Width, Height, false);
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
            Log.Warning($"The {Width} × {Height} shadow map framebuffer is incomplete on this driver; the scene is drawn without shadows.");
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

    private void Free()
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

    public void Dispose() => Free();
}
