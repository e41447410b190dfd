using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using EngineCamera = Sorvik.Engine.Rendering.Camera;
using EngineColor = Sorvik.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// Draws the 3D view of every enabled camera, in depth order, into its viewport or target texture: the sun's
/// shadow map, the sky backdrop, opaque batches, line ribbons, decals, transparent batches, debug lines and the
/// camera's command lists. Every batch is one instanced draw. Needs a live window.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly Dictionary<int, ShaderProgram> programs = new();
    private readonly RenderBatcher colorBatcher = new();
    // Cameras that draw into a texture (a picker's preview) gather and upload apart, so the screen camera's
    // batches keep what they kept from its last frame.
    private readonly RenderBatcher textureBatcher = new();
    private readonly RenderBatcher shadowBatcher = new();
    // Overlays' one-off instances; the two batch passes keep theirs on the card between frames.
    private readonly InstanceBuffer instances = new();
    private readonly BatchUpload colorUpload = new();
    private readonly BatchUpload textureUpload = new();
    private readonly BatchUpload shadowUpload = new();
    // The buffer the current pass's draws read their instances from.
    private InstanceBuffer? passInstances;
    private readonly LineGeometry lines = new();
    private readonly Rendering.Decals.DecalBatches decals = new();
    private readonly List<EngineCamera> cameraOrder = new();
    private ShaderProgram? sky;
    private ShadowMap? shadowMap;
    private PostStack? post;
    private uint emptyVao;
    private readonly bool ready;

    public SceneRenderer(string assetFolder)
    {
        _ = assetFolder;
        if (!Gl.Load(out var missing))
        {
            Log.Error($"The 3D view cannot be drawn: {missing} is missing from the graphics driver.");
            return;
        }
        sky = new ShaderProgram("sky", "", LitShader.SkyVertex, LitShader.SkyFragment);
        shadowMap = new ShadowMap(QualitySettings.ShadowResolution, QualitySettings.ShadowCascades);
        uint id;
        Gl.GenVertexArrays(1, &id);
        emptyVao = id;
        post = new PostStack(emptyVao);
        ready = sky.Valid;
        Rendering.Mesh.HostUploads();
    }

    // The last upload of meshes that asked for one, seen or not; their CPU copies are released after it.
    private static readonly Action<Rendering.Mesh> uploadFinal = static mesh => GpuMesh.For(mesh);

    /// <summary>Draws every camera; with none, the sky gradient alone.</summary>
    public void Draw()
    {
        NativeResource.FreePending();
        Rendering.Mesh.UploadPendingFinal(uploadFinal);
        int fbw = Raylib.GetRenderWidth();
        int fbh = Raylib.GetRenderHeight();
        Raylib.ClearBackground(ToRaylib(RenderSettings.SkyHorizon));
        var all = EngineCamera.AllCameras;
        if (!ready || all.Count == 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, fbw, fbh * 6 / 10, ToRaylib(RenderSettings.SkyTop), ToRaylib(RenderSettings.SkyHorizon));
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // A before-render callback may enable or disable cameras: walk a copy.
        cameraOrder.Clear();
        cameraOrder.AddRange(all);
        foreach (var camera in cameraOrder)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                camera.BeginRender();
                DrawCamera(camera, fbw, fbh);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing camera '{camera.Name}'");
            }
            finally
            {
                EngineCamera.EndRender();
                RestoreRaylibState(fbw, fbh);
            }
        }
        DebugLines.MarkDrawn();
    }

    private void DrawCamera(EngineCamera camera, int fbw, int fbh)
    {
        var target = camera.TargetTexture;
        GpuTexture? targetGpu = target is null ? null : GpuTexture.For(target);
        int tw = target?.Width ?? fbw;
        int th = target?.Height ?? fbh;
        // The camera measures its rectangle in its own target's units (the interface's screen size for the
        // window); scale to the framebuffer in case the two differ.
        var rect = camera.PixelRect;
        float sx = tw / (float)Math.Max(1, camera.TargetWidth), sy = th / (float)Math.Max(1, camera.TargetHeight);
        int vx = (int)MathF.Round(rect.X * sx), vy = (int)MathF.Round(rect.Y * sy);
        int vw = Math.Max(1, (int)MathF.Round(rect.Width * sx)), vh = Math.Max(1, (int)MathF.Round(rect.Height * sy));

        // Effects, a depth texture or a render scale below 1 draw the scene offscreen first (see PostStack).
        bool offscreen = post!.Begin(camera, vw, vh, target is null, out uint sceneFramebuffer, out int sw, out int sh);
        passViewport = offscreen ? new Vector2(sw, sh) : new Vector2(vw, vh);
        passCamera = camera;
        passReplaces = camera.ReplacementShader is not null;
        var frame = FrameUniforms.For(camera);
        shadowMap?.Follow(QualitySettings.ShadowResolution, QualitySettings.ShadowCascades);
        bool shadows = camera.ShadowsEnabled && frame.ShadowStrength > 0f && shadowMap is { Valid: true }
            && QualitySettings.Shadows != ShadowQuality.Disable && QualitySettings.ShadowDistance > 0f;
        SunShadowFit fit = default;
        PixelLights.Gather(frame.CameraPosition);
        if (shadows)
        {
            // The casters of every cascade are gathered once, in the box that holds them all.
            shadowMap!.Fit(camera, frame.SunDirection, QualitySettings.ShadowDistance);
            fit = shadowMap.Whole;
            shadowBatcher.Build(Frustum.FromMatrix(fit.LightViewProjection), camera.CullingMask, RenderPass.Shadow, frame.CameraPosition);
            for (int c = 0; c < shadowMap.Cascades; c++)
            {
                DrawShadowPass(shadowMap.CascadeFit(c), c);
            }
        }
        var batcher = target is null ? colorBatcher : textureBatcher;
        var upload = target is null ? colorUpload : textureUpload;
        batcher.Build(camera);
        bool anyLines = lines.Build(frame.CameraPosition, camera.CullingMask);

        uint output = targetGpu?.FramebufferId ?? 0;
        if (offscreen)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, sceneFramebuffer);
            Gl.Viewport(0, 0, sw, sh);
            Gl.Scissor(0, 0, sw, sh);
        }
        else
        {
            Gl.BindFramebuffer(Gl.Framebuffer, output);
            Gl.Viewport(vx, vy, vw, vh);
            Gl.Scissor(vx, vy, vw, vh);
        }
        Gl.Enable(Gl.ScissorTest);
        Clear(camera, in frame);

        var batches = batcher.Batches;
        upload.Send(batches, IdentityInstance);
        int lineStart = upload.TailStart;
        passInstances = upload.Buffer;

        BeginScenePass(in frame, shadows ? fit : default, shadows);
        for (int i = 0; i < batches.Count; i++)
        {
            if (!batches[i].IsTransparent) DrawBatch(batches[i], upload.Start(i), in frame, shadows);
        }
        if (anyLines)
        {
            for (int s = 0; s < lines.Materials.Count; s++)
            {
                DrawMesh(lines.Mesh, s, lines.Materials[s], lineStart, 1, null, receiveShadows: false, in frame, shadows, forceCullOff: true);
            }
        }
        if (decals.Build(camera.Frustum, camera.CullingMask))
        {
            DrawDecals(lineStart, in frame, shadows);
        }
        for (int i = 0; i < batches.Count; i++)
        {
            if (batches[i].IsTransparent) DrawBatch(batches[i], upload.Start(i), in frame, shadows);
        }
        EndScenePass();
        if (offscreen)
        {
            post.End(camera, output, vx, vy, vw, vh, in frame);
            passViewport = new Vector2(vw, vh);
        }
        DrawOverlays(camera, targetGpu, tw, th, vx, vy, vw, vh, in frame, shadows);
        if (target is not null)
        {
            target.RenderedFrames++;
        }
    }

    private static readonly InstanceData[] IdentityInstance = { new(Matrix4x4.Identity, Vector4.One, Vector4.Zero) };

    private void Clear(EngineCamera camera, in FrameUniforms frame)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Gl.DepthMask(1);
                Gl.Clear(Gl.DepthBufferBit);
                DrawSky(in frame);
                break;
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                Gl.ClearColor(c.R, c.G, c.B, c.A);
                Gl.DepthMask(1);
                Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
                break;
            case CameraClearFlags.Depth:
                Gl.DepthMask(1);
                Gl.Clear(Gl.DepthBufferBit);
                break;
        }
    }

    private void DrawSky(in FrameUniforms frame)
    {
        var p = sky!;
        p.Use();
        Matrix4x4.Invert(frame.ViewProjection, out var inv);
        ShaderProgram.SetMatrix(p.InvViewProj, in inv);
        ShaderProgram.Set(p.SunDir, frame.SunDirection);
        ShaderProgram.Set(p.SunColor, frame.SunColorLinear);
        ShaderProgram.Set(p.SkyTop, Linear(RenderSettings.SkyTop));
        ShaderProgram.Set(p.SkyHorizon, Linear(RenderSettings.SkyHorizon));
        ShaderProgram.Set(p.SkyBottom, Linear(RenderSettings.SkyBottom));
        ShaderProgram.Set(p.FogColor, frame.FogColorLinear);
        float discCos = RenderSettings.SunDiscSize > 0f ? MathF.Cos(RenderSettings.SunDiscSize * MathF.PI / 360f) : 2f;
        ShaderProgram.Set(p.Sun, new Vector4(Math.Clamp(RenderSettings.SunGlow, 0f, 1f), discCos, frame.FogMode > 0f ? 0.55f : 0f, 0f));
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(0);
        Gl.Disable(Gl.Blend);
        Gl.Disable(Gl.CullFace);
        Gl.BindVertexArray(emptyVao);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        Gl.BindVertexArray(0);
        Gl.DepthMask(1);
    }

    private void RestoreRaylibState(int fbw, int fbh)
    {
        // Hand the context back the way raylib set it up for its 2D drawing.
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.ActiveTexture(Gl.Texture0 + 1);
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.Disable(Gl.ScissorTest);
        Gl.Disable(Gl.PolygonOffsetFill);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(1);
        Gl.DepthFunc(Gl.LessEqual);
        Gl.FrontFace(Gl.Ccw);
        Gl.CullFaceMode(Gl.Back);
        Gl.Enable(Gl.CullFace);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.Viewport(0, 0, fbw, fbh);
    }

    /// <summary>Display colour to the shaders' linear space (gamma 2, as they use).</summary>
    internal static Vector3 Linear(EngineColor c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private static RColor ToRaylib(EngineColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) p.Dispose();
        programs.Clear();
        foreach (var p in customPrograms.Values) p.Dispose();
        customPrograms.Clear();
        sky?.Dispose();
        outline?.Dispose();
        shadowMap?.Dispose();
        post?.Dispose();
        instances.Dispose();
        colorUpload.Dispose();
        textureUpload.Dispose();
        shadowUpload.Dispose();
        if (emptyVao != 0)
        {
            uint id = emptyVao;
            Gl.DeleteVertexArrays(1, &id);
            emptyVao = 0;
        }
        // Copies still held by meshes and textures belong to this context; it is going away with the window.
        NativeResource.FreePending();
        NativeResource.Forget();
    }
}
