/*
 * Draws one camera's post-processing as full-screen triangles, each pass reading the texture an
 * earlier one wrote. The caller asks Begin for a framebuffer, draws the scene into it when the
 * answer is true, then calls End, which runs the passes and writes the result to the output. The
 * layer, cavity and effects fields chosen by Begin steer the passes and DrawFinal, so the two
 * calls must pair up per camera. A pass that can't run hands on its input or returns texture 0,
 * which the final pass reads as switched off. Exposure history is kept per layer; the other
 * targets are shared by all cameras.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;
using EngineCamera = Sorvik.Engine.Rendering.Camera;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The camera's picture after the scene: when its layer has effects on, its cavity effect is on, it asks for a
/// depth texture or the render scale is below 1, the scene is drawn into an offscreen target (half floats when
/// the camera allows HDR, with a sampleable depth texture) and the passes here bring it to the camera's own
/// target: depth effects (ambient occlusion, cavity), depth of field, motion blur, auto exposure, bloom, then one
/// final pass with chromatic aberration, grading, tone mapping, vignette and grain. Otherwise nothing here runs.
/// Every target is kept between frames; nothing is allocated per frame. A pass whose program or target the card
/// refuses is left out.
/// </summary>
internal sealed unsafe class PostStack : IDisposable
{
    /// <summary>
    /// Sizes both bloom arrays and caps the diffusion setting, so a level index can't run past the
    /// arrays.
    /// </summary>
    private const int MaxBloomLevels = 10;
    /// <summary>
    /// The two belong together: 64, 32, 16, 8, 4, 2, 1 makes seven mip levels, and the last, index
    /// 6, is the 1 × 1 average that the adapt pass reads.
    /// </summary>
    private const int LuminanceSize = 64, LuminanceLevels = 7;

    private readonly uint emptyVao;
    private readonly PostProgram prefilter, downsample, upsample, luminance, adapt, depthEffects, depthOfField, motionBlur, uber, dirt, copy;
    private readonly PostTarget scene = new(), ping = new(), pong = new(), depthFx = new(), lum = new(), dirtTarget = new();
    private readonly PostTarget[] down = new PostTarget[MaxBloomLevels];
    private readonly PostTarget[] up = new PostTarget[MaxBloomLevels];
    private readonly Dictionary<PostProcessLayer, Exposure> exposures = new();
    private readonly bool supported;
    /// <summary>
    /// Advanced once per final pass; seeds both the grain and the sampling of the depth effects.
    /// </summary>
    private uint grainFrame;
    private int bloomLevels;

    /// <summary>
    /// Adapted exposure of one layer. Two 1 × 1 targets take turns because a pass can't read the
    /// texture it is writing; Current is the one written last.
    /// </summary>
    private sealed class Exposure
    {
        public readonly PostTarget[] Targets = { new(), new() };
        public int Current;
        /// <summary>
        /// Starts at a value no ordinary HistoryVersion equals, so the first frame jumps to its
        /// exposure instead of fading from an empty target.
        /// </summary>
        public int History = int.MinValue;
    }

    // Per camera, from Begin to End.
    private PostProcessLayer? layer;
    private bool effects;
    private CavityEffect? cavity;
    private float scale = 1f;

    public PostStack(uint emptyVao)
    {
        this.emptyVao = emptyVao;
        string v = PostShaders.Vertex;
        prefilter = new PostProgram(v, PostShaders.Prefilter);
        downsample = new PostProgram(v, PostShaders.Downsample);
        upsample = new PostProgram(v, PostShaders.Upsample);
        luminance = new PostProgram(v, PostShaders.Luminance);
        adapt = new PostProgram(v, PostShaders.Adapt);
        depthEffects = new PostProgram(v, PostShaders.DepthEffects);
        depthOfField = new PostProgram(v, PostShaders.DepthOfField);
        motionBlur = new PostProgram(v, PostShaders.MotionBlur);
        uber = new PostProgram(v, PostShaders.Uber);
        dirt = new PostProgram(v, PostShaders.Dirt);
        copy = new PostProgram(v, PostShaders.Copy);
        for (int i = 0; i < MaxBloomLevels; i++)
        {
            down[i] = new PostTarget();
            up[i] = new PostTarget();
        }
        // Only these two programs are indispensable, since one of them has to write the output.
        // Each of the others is checked where it is used, and only its own effect drops out.
        supported = uber.Valid && copy.Valid;
    }

    /// <summary>Size the scene was drawn at for the camera begun last.</summary>
    public int SceneWidth => scene.Width;

    public int SceneHeight => scene.Height;

    /// <summary>
    /// Decides whether <paramref name="camera"/> draws offscreen this frame; when it does, binds the scene
    /// target (its framebuffer is <paramref name="framebuffer"/>, <paramref name="width"/> × <paramref name="height"/>).
    /// </summary>
    public bool Begin(EngineCamera camera, int vw, int vh, bool toScreen, out uint framebuffer, out int width, out int height)
    {
        // The two checks below that return false leave these values: no offscreen framebuffer and
        // the full viewport size.
        framebuffer = 0;
        width = vw;
        height = vh;
        // A camera that draws over what earlier cameras drew (clearing depth or nothing) has no picture of its
        // own to work on: it draws straight into its target, without effects.
        if (!supported || camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            return false;
        }
        layer = PostProcessLayer.For(camera) is { } l && l.IsActiveAndEnabled ? l : null;
        // Refreshed before AnyEffectOn is read, so this frame's decision rests on current
        // settings.
        layer?.Refresh();
        effects = layer is not null && layer.AnyEffectOn;
        cavity = CavityEffect.For(camera) is { } c && c.IsActiveAndEnabled ? c : null;
        float rs = Graphics.RenderScale;
        // Only a camera that draws to the screen is scaled. NaN or infinity counts as 1, and 0.1
        // is raised to 0.25.
        scale = toScreen && float.IsFinite(rs) && rs < 1f ? Math.Clamp(rs, 0.25f, 1f) : 1f;
        bool depth = camera.EffectiveDepthTextureMode != DepthTextureMode.None;
        // A requested depth texture alone forces the offscreen path, because the scene target is
        // what supplies a sampleable depth.
        if (!effects && cavity is null && !depth && scale >= 1f)
        {
            return false;
        }
        // Never below one pixel. A width of 1281 at scale 0.5 gives 640.5, which MathF.Round takes
        // to the even 640.
        width = Math.Max(1, (int)MathF.Round(vw * scale));
        height = Math.Max(1, (int)MathF.Round(vh * scale));
        int format = camera.AllowHdr ? PostTarget.Rgba16F : PostTarget.Rgba8;
        if (!scene.Ensure(width, height, format, depthBits: 24))
        {
            return false;
        }
        framebuffer = scene.Framebuffer;
        return true;
    }

    /// <summary>Runs the effects on the scene drawn since <see cref="Begin"/> and writes the picture to the camera's target.</summary>
    public void End(EngineCamera camera, uint output, int vx, int vy, int vw, int vh, in FrameUniforms frame)
    {
        // Set once for all the passes: a full-screen triangle must not be depth-tested, blended,
        // culled or clipped by state left over from the scene. Depth and scissor come back for the
        // last draw only.
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(0);
        Gl.Disable(Gl.Blend);
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.ScissorTest);
        Gl.BindVertexArray(emptyVao);
        int sw = scene.Width, sh = scene.Height;
        var texel = new Vector2(1f / sw, 1f / sh);
        // Names the texture with the newest picture. It moves on only after a pass has really
        // drawn, so a pass that is left out passes the picture through unchanged.
        uint src = scene.Texture;
        bool stopNaN = layer is { stopNaNPropagation: true };

        var ao = Setting<AmbientOcclusion>();
        var dof = Setting<DepthOfField>();
        var blur = Setting<MotionBlur>();
        var exposure = Setting<AutoExposure>();
        var bloom = Setting<Bloom>();
        // Leaves src alone: the result goes to depthFx, and the final pass combines it with the
        // picture.
        bool depthFxOn = DrawDepthEffects(camera, ao, texel);
        if (dof is not null && depthOfField.Valid && ping.Ensure(sw, sh, scene.Format))
        {
            DrawDepthOfField(camera, dof, src, texel, ping);
            src = ping.Texture;
        }
        // Without a stored view from an earlier frame there is nothing to measure motion against,
        // so a layer's first frame is not blurred.
        if (blur is not null && layer!.HasPreviousView && motionBlur.Valid)
        {
            // Picks the target that is not being read. After depth of field src is ping, so this
            // writes pong; otherwise ping is free.
            var into = src == ping.Texture ? pong : ping;
            if (into.Ensure(sw, sh, scene.Format))
            {
                DrawMotionBlur(blur, src, in frame, into);
                src = into.Texture;
            }
        }
        // Exposure and bloom both measure the picture after depth of field and motion blur, and a
        // 0 from either switches that part off in DrawFinal.
        uint exposureTex = exposure is not null ? DrawAutoExposure(exposure, src, stopNaN) : 0;
        uint bloomTex = bloom is not null ? DrawBloom(bloom, src, sw, sh, stopNaN) : 0;
        // Fetched before the output is bound, since making the built-in dirt picture draws into
        // another framebuffer.
        uint dirtTex = bloom is not null && bloomTex != 0 && bloom.dirtIntensity.value > 0f ? DirtTexture(bloom) : 0;

        Gl.BindFramebuffer(Gl.Framebuffer, output);
        Gl.Viewport(vx, vy, vw, vh);
        Gl.Scissor(vx, vy, vw, vh);
        Gl.Enable(Gl.ScissorTest);
        // The scene's depth goes along, so what is drawn over the picture afterwards still meets the scene.
        Gl.Enable(Gl.DepthTest);
        // OpenGL writes no depth while the depth test is off, so the test is on and Always lets
        // every pixel through.
        Gl.DepthFunc(Gl.Always);
        Gl.DepthMask(1);
        PostProgram.Bind(3, scene.Depth);
        // Reached when only the render scale or a depth texture asked for the offscreen path, or
        // when the cavity pass could not be drawn: a plain copy with depth is enough.
        if (!effects && !depthFxOn)
        {
            copy.Use();
            PostProgram.Bind(0, src);
        }
        else
        {
            DrawFinal(src, bloomTex, dirtTex, bloom, exposureTex, depthFxOn, ao, texel, stopNaN);
        }
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        // Puts back the comparison that drawing after this expects; Always would let hidden
        // surfaces through.
        Gl.DepthFunc(Gl.LessEqual);
        // Releases units 0 to 5, which the final pass used, so that no target is still bound for
        // reading when it is next drawn into.
        for (int u = 5; u >= 0; u--)
        {
            PostProgram.Bind(u, 0);
        }
        Gl.BindVertexArray(0);
        // Stored after DrawMotionBlur has read the old matrix; any earlier and the blur would
        // compare the view with itself. It is kept with blur off too, so blur has a previous view
        // as soon as it is turned on.
        if (layer is not null)
        {
            layer.PreviousViewProjection = frame.ViewProjection;
            layer.HasPreviousView = true;
        }
        layer = null;
        cavity = null;
    }

    /// <summary>
    /// Gives the settings only when the effect is to run, so callers need a single null check for
    /// no layer, no active effects and this effect being off.
    /// </summary>
    private T? Setting<T>() where T : PostProcessEffectSettings, new()
    {
        if (!effects || layer is null || !layer.IsOn<T>())
        {
            return null;
        }
        return layer.GetSettings<T>();
    }

    /// <summary>
    /// The caller has already chosen the program, its textures and its constants; three vertices
    /// then cover the whole target.
    /// </summary>
    private void FullScreen(PostTarget target)
    {
        target.Begin();
        Gl.DrawArrays(Gl.Triangles, 0, 3);
    }

    /// <summary>
    /// True only when depthFx was drawn for this camera. DrawFinal needs that answer, because the
    /// texture otherwise holds another camera's or an older frame's result.
    /// </summary>
    private bool DrawDepthEffects(EngineCamera camera, AmbientOcclusion? ao, Vector2 texel)
    {
        if ((ao is null && cavity is null) || !depthEffects.Valid)
        {
            return false;
        }
        // Only a cavity effect can ask for full size. Occlusion alone runs at half, so a 1921
        // pixel wide scene gives 960.
        bool full = cavity is { Resolution: CavityResolution.Full };
        int w = full ? scene.Width : Math.Max(1, scene.Width / 2), h = full ? scene.Height : Math.Max(1, scene.Height / 2);
        int format = cavity is { CompactFormat: true } ? PostTarget.Rg8 : PostTarget.Rg16F;
        if (!depthFx.Ensure(w, h, format))
        {
            return false;
        }
        var proj = camera.ProjectionMatrix;
        Matrix4x4.Invert(proj, out var inverse);
        depthEffects.Use();
        PostProgram.Bind(1, scene.Depth);
        depthEffects.SetMatrix(0, in inverse);
        // The last value tells the shader whether occlusion is wanted; with cavity alone the
        // radius is just a filler.
        depthEffects.Set(0, texel.X, texel.Y, ao?.radius.value ?? 0.25f, ao is null ? 0f : 1f);
        int aoSamples = 12;
        // Grows with the picture so that the lines keep their relative width: 7.5 pixels at a
        // height of 1080, and 2.5 at 360 or less.
        float cavityRadius = Math.Max(1f, scene.Height / 360f) * 2.5f;
        depthEffects.Set(1, aoSamples, cavity?.SampleCount ?? 0, cavityRadius, grainFrame % 64);
        // One step of a 24-bit depth buffer, in inverse metres (perspective: 1/z = (1 − depth)(f − n)/(f n) + 1/f).
        float near = MathF.Max(1e-4f, camera.NearClip), far = MathF.Max(near * 1.0001f, camera.FarClip);
        // With near 0.1 and far 1000 this is 2^-24 × 999.9 / 100, about 6e-7. An orthographic
        // depth is not stored as 1/z, so it gets 0.
        float quantum = camera.ProjectsOrthographically ? 0f : MathF.Pow(2f, -24f) * (far - near) / (far * near);
        // The first value turns size over distance into pixels: at a 60° vertical field of view
        // M22 is 1.732, so a height of 1080 gives about 935 pixels for one metre seen at one
        // metre.
        depthEffects.Set(2, proj.M22 * scene.Height * 0.5f, quantum, ao is null ? 0f : Math.Max(0f, ao.intensity.value));
        SetViewDepth(depthEffects, camera, in proj);
        FullScreen(depthFx);
        return true;
    }

    // The constants by which the passes read view depth from the depth texture (see PostShaders.ViewDepth).
    private static void SetViewDepth(PostProgram program, EngineCamera camera, in Matrix4x4 proj)
    {
        // Keeps near above zero and far beyond near, so the divisions below have no zero divisor.
        float near = MathF.Max(1e-4f, camera.NearClip), far = MathF.Max(near * 1.0001f, camera.FarClip);
        bool perspective = !camera.ProjectsOrthographically;
        // In perspective 1/z = (1 − depth) × first + second. For near 0.1 and far 100, depth 0
        // gives 9.99 + 0.01 = 10, which is 1/near, and depth 1 gives 0.01, which is 1/far. A first
        // value of 0 marks an orthographic camera. Both depth programs take this in slot 3.
        program.Set(3, perspective ? (far - near) / (far * near) : 0f, 1f / far, 1f / proj.M11, 1f / proj.M22);
    }

    private void DrawDepthOfField(EngineCamera camera, DepthOfField dof, uint src, Vector2 texel, PostTarget into)
    {
        var proj = camera.ProjectionMatrix;
        Matrix4x4.Invert(proj, out var inverse);
        // Millimetres to metres: 50 becomes 0.05.
        float f = Math.Max(0.001f, dof.focalLength.value / 1000f);
        // Held just beyond the focal length, because focus − f is a divisor below.
        float focus = Math.Max(f * 1.01f, dof.focusDistance.value);
        float n = Math.Max(0.1f, dof.aperture.value);
        // Blur size in pixels, proportional to the height so that it looks alike at every
        // resolution. With f 0.05, focus 10, aperture 5.6 and height 1080 it comes to about 10.1.
        float coef = f * f / (n * (focus - f)) * focus / 0.024f * scene.Height * 0.5f;
        float heightScale = scene.Height / 720f;
        // Sample count and largest radius, the radius as seen at a height of 720: Large reaches 12
        // pixels there and 24 at 1440. Any value not named takes the biggest kernel.
        var (samples, radius) = dof.kernelSize.value switch
        {
            KernelSize.Small => (16, 4f),
            KernelSize.Medium => (24, 8f),
            KernelSize.Large => (36, 12f),
            _ => (48, 16f),
        };
        depthOfField.Use();
        PostProgram.Bind(0, src);
        PostProgram.Bind(1, scene.Depth);
        depthOfField.SetMatrix(0, in inverse);
        depthOfField.Set(0, texel.X, texel.Y, samples, radius * heightScale);
        depthOfField.Set(1, focus, coef);
        SetViewDepth(depthOfField, camera, in proj);
        FullScreen(into);
    }

    /// <summary>
    /// The inverse of this frame's matrix leads from a pixel and its depth back to the world, and
    /// last frame's matrix leads from there to where the point was. These two are the only motion
    /// data passed, so the blur follows the camera and not objects moving by themselves.
    /// </summary>
    private void DrawMotionBlur(MotionBlur blur, uint src, in FrameUniforms frame, PostTarget into)
    {
        var vp = frame.ViewProjection;
        Matrix4x4.Invert(vp, out var inverse);
        var last = layer!.PreviousViewProjection;
        motionBlur.Use();
        PostProgram.Bind(0, src);
        PostProgram.Bind(1, scene.Depth);
        motionBlur.SetMatrix(0, in inverse);
        motionBlur.SetMatrix(1, in last);
        // The shutter angle becomes a share of the frame, 270° giving 0.75, and the sample count
        // stays within 4 to 32.
        motionBlur.Set(0, Math.Clamp(blur.shutterAngle.value, 0f, 360f) / 360f, Math.Clamp(blur.sampleCount.value, 4, 32), 0.06f);
        FullScreen(into);
    }

    /// <summary>
    /// Shrinks the picture to one average luminance, then moves the layer's stored exposure towards
    /// it. Returns the 1 × 1 result, or 0 when a program or target is missing.
    /// </summary>
    private uint DrawAutoExposure(AutoExposure settings, uint src, bool stopNaN)
    {
        if (!luminance.Valid || !adapt.Valid || !lum.Ensure(LuminanceSize, LuminanceSize, PostTarget.R16F, levels: LuminanceLevels))
        {
            return 0;
        }
        luminance.Use();
        PostProgram.Bind(0, src);
        luminance.Set(0, stopNaN ? 1f : 0f);
        FullScreen(lum);
        Gl.BindTexture(Gl.Texture2D, lum.Texture);
        // Must follow the draw and precede adapt: it averages the 64 × 64 luminance down to the
        // single texel read there.
        Gl.GenerateMipmap(Gl.Texture2D);
        if (!exposures.TryGetValue(layer!, out var state))
        {
            PruneExposures();
            state = new Exposure();
            exposures[layer!] = state;
        }
        var last = state.Targets[state.Current];
        var next = state.Targets[1 - state.Current];
        if (!last.Ensure(1, 1, PostTarget.R32F) || !next.Ensure(1, 1, PostTarget.R32F))
        {
            return 0;
        }
        // Skips the gradual change on a layer's first frame, after its HistoryVersion has changed,
        // and in Fixed mode.
        bool jump = state.History != layer!.HistoryVersion || settings.eyeAdaptation.value == EyeAdaptation.Fixed;
        state.History = layer.HistoryVersion;
        adapt.Use();
        PostProgram.Bind(0, lum.Texture);
        PostProgram.Bind(1, last.Texture);
        // Sorted, so swapped limits still work: a minimum of 2 and a maximum of 0.5 give the range
        // 0.5 to 2.
        float lo = Math.Min(settings.minLuminance.value, settings.maxLuminance.value);
        float hi = Math.Max(settings.minLuminance.value, settings.maxLuminance.value);
        adapt.Set(0, LuminanceLevels - 1, lo, hi, Math.Max(0f, settings.keyValue.value));
        // The time step is capped, so a stall of two seconds adapts as if 0.25 s had passed.
        adapt.Set(1, Math.Max(0f, settings.speedUp.value), Math.Max(0f, settings.speedDown.value), Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.25f), jump ? 1f : 0f);
        FullScreen(next);
        // Flipped only after the draw, so the next frame reads what was just written.
        state.Current = 1 - state.Current;
        return next.Texture;
    }

    // Exposure state of destroyed layers goes (rarely: only when a new layer first adapts).
    private void PruneExposures()
    {
        if (exposures.Count < 4)
        {
            return;
        }
        PostProcessLayer? gone = null;
        foreach (var pair in exposures)
        {
            // The removal waits until the loop is over and takes one entry per call, the last one
            // found.
            if (!pair.Key) gone = pair.Key;
        }
        if (gone is not null && exposures.Remove(gone, out var state))
        {
            state.Targets[0].Dispose();
            state.Targets[1].Dispose();
        }
    }

    /// <summary>
    /// Works down a chain of halved pictures and adds them up again on the way back. Returns the
    /// half-size result, or 0 when nothing could be made.
    /// </summary>
    private uint DrawBloom(Bloom bloom, uint src, int sw, int sh, bool stopNaN)
    {
        if (!prefilter.Valid || !downsample.Valid || !upsample.Valid)
        {
            return 0;
        }
        bool fast = bloom.fastMode.value;
        float diffusion = Math.Clamp(bloom.diffusion.value, 1f, MaxBloomLevels);
        int levels = (int)diffusion;
        // The fraction of diffusion widens the upsampling, so the glow also grows between whole
        // levels: 7.4 means 7 levels and a spread of 1.4.
        float spread = 1f + (diffusion - levels);
        float ratio = Math.Clamp(bloom.anamorphicRatio.value, -1f, 1f);
        // A positive ratio stretches the glow sideways, a negative one upwards: 0.5 gives (2, 1)
        // and −1 gives (1, 3).
        var stretch = new Vector2(1f + Math.Max(ratio, 0f) * 2f, 1f + Math.Max(-ratio, 0f) * 2f);
        int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
        int made = 0;
        for (int i = 0; i < levels; i++)
        {
            // The first level is made whatever its size. From 1920 × 1080 the ninth is 3 × 2, and
            // the chain ends there since the next would be 1 × 1.
            if (i > 0 && (w < 2 || h < 2)) break;
            // A refused target just shortens the chain; the levels made so far are still used.
            if (!down[i].Ensure(w, h, PostTarget.Rgba16F) || !up[i].Ensure(w, h, PostTarget.Rgba16F)) break;
            made++;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        // DrawFinal divides the intensity by this count.
        bloomLevels = made;
        if (made == 0)
        {
            return 0;
        }
        float threshold = Math.Max(0f, bloom.threshold.value);
        prefilter.Use();
        PostProgram.Bind(0, src);
        prefilter.Set(0, 1f / sw, 1f / sh, threshold, Math.Max(threshold * 0.5f, 1e-3f));
        prefilter.Set(1, fast ? 1f : 0f, stopNaN ? 1f : 0f);
        FullScreen(down[0]);
        downsample.Use();
        for (int i = 1; i < made; i++)
        {
            PostProgram.Bind(0, down[i - 1].Texture);
            downsample.Set(0, 1f / down[i - 1].Width, 1f / down[i - 1].Height, fast ? 1f : 0f);
            FullScreen(down[i]);
        }
        // With a single level there is nothing to add up, and up[0] has not been drawn.
        if (made == 1)
        {
            return down[0].Texture;
        }
        upsample.Use();
        uint lower = down[made - 1].Texture;
        for (int i = made - 2; i >= 0; i--)
        {
            // The target that lower belongs to, needed for its texel size. With four levels,
            // down[3] and down[2] make up[2], then up[2] and down[1] make up[1], and so on to
            // up[0].
            var from = i == made - 2 ? down[made - 1] : up[i + 1];
            PostProgram.Bind(0, lower);
            PostProgram.Bind(1, down[i].Texture);
            upsample.Set(0, spread * stretch.X / from.Width, spread * stretch.Y / from.Height, fast ? 1f : 0f);
            FullScreen(up[i]);
            lower = up[i].Texture;
        }
        return up[0].Texture;
    }

    private uint DirtTexture(Bloom bloom)
    {
        if (bloom.dirtTexture.value is { } texture)
        {
            return GpuTexture.For(texture).Id;
        }
        // The built-in picture is drawn only while its target has no framebuffer yet, and is
        // reused from then on. A texture chosen in the settings takes precedence.
        if (dirtTarget.Framebuffer == 0 && dirt.Valid && dirtTarget.Ensure(512, 288, PostTarget.Rgba8))
        {
            dirt.Use();
            FullScreen(dirtTarget);
        }
        return dirtTarget.Complete ? dirtTarget.Texture : 0;
    }

    /// <summary>
    /// Only fills in the uber program's textures and constants; End issues the draw. Every slot is
    /// written each time, with neutral values for effects that are off, because uniforms keep what
    /// the previous camera set.
    /// </summary>
    private void DrawFinal(uint src, uint bloomTex, uint dirtTex, Bloom? bloom, uint exposureTex, bool depthFxOn,
        AmbientOcclusion? ao, Vector2 texel, bool stopNaN)
    {
        var ca = Setting<ChromaticAberration>();
        var grading = Setting<ColorGrading>();
        var vignette = Setting<Vignette>();
        var grain = Setting<Grain>();
        uber.Use();
        PostProgram.Bind(0, src);
        PostProgram.Bind(1, bloomTex);
        PostProgram.Bind(2, depthFxOn ? depthFx.Texture : 0);
        PostProgram.Bind(3, scene.Depth);
        PostProgram.Bind(4, exposureTex);
        PostProgram.Bind(5, dirtTex);
        uber.Set(0, texel.X, texel.Y, ca is null ? 0f : Math.Clamp(ca.intensity.value, 0f, 1f), ca is { fastMode.value: true } ? 1f : 0f);
        if (bloom is not null && bloomTex != 0)
        {
            var c = Linear(bloom.color.value);
            // Every level adds its copy on the way up: divide, so diffusion changes the spread, not the brightness.
            float k = Math.Max(0f, bloom.intensity.value) / Math.Max(1, bloomLevels);
            // An intensity of 3 over 6 levels gives a factor of 0.5.
            uber.Set(1, c.X * k, c.Y * k, c.Z * k, dirtTex != 0 ? Math.Max(0f, bloom.dirtIntensity.value) : 0f);
        }
        else
        {
            uber.Set(1, Vector4.Zero);
        }
        float tonemap = grading is null ? 0f : grading.tonemapper.value switch { Tonemapper.Neutral => 1f, Tonemapper.ACES => 2f, _ => 0f };
        var terms = grading is null ? default : GradeCurve.For(grading);
        float exposureScale = grading is null ? 1f : terms.Exposure;
        uber.Set(2, exposureScale, exposureTex != 0 ? 1f : 0f, stopNaN ? 1f : 0f, tonemap);
        if (grading is not null)
        {
            uber.Set(3, new Vector4(terms.Balance, terms.Contrast));
            uber.Set(4, new Vector4(terms.Lift, terms.Saturation));
            // Grain strength travels in the last component here and in the branch without grading,
            // so grain works either way.
            uber.Set(5, new Vector4(terms.GammaExponent, grain is null ? 0f : Math.Clamp(grain.intensity.value, 0f, 1f)));
            uber.Set(6, new Vector4(terms.Gain, 1f));
        }
        else
        {
            // Neutral grading: factors and exponents of 1, lift 0, saturation 1. The 0 ending slot
            // 6, where grading puts 1, tells the two cases apart.
            uber.Set(3, new Vector4(1f, 1f, 1f, 1f));
            uber.Set(4, new Vector4(0f, 0f, 0f, 1f));
            uber.Set(5, new Vector4(1f, 1f, 1f, grain is null ? 0f : Math.Clamp(grain.intensity.value, 0f, 1f)));
            uber.Set(6, new Vector4(1f, 1f, 1f, 0f));
        }
        if (vignette is not null)
        {
            var center = vignette.center.value;
            uber.Set(7, center.X, center.Y, Math.Clamp(vignette.intensity.value, 0f, 1f) * 3f, Math.Clamp(vignette.smoothness.value, 0.01f, 1f));
        }
        else
        {
            uber.Set(7, Vector4.Zero);
        }
        var vc = vignette?.color.value ?? EngineColor.Black;
        var aoColor = Linear(ao?.color.value ?? EngineColor.Black);
        grainFrame++;
        // Sixteen separate numbers sent as one matrix, not a transform, so their order has to
        // match what the shader reads. The grain offset repeats after 97 final passes and stays
        // below 1300, where a float still has fine fractions.
        var packed = new Matrix4x4(
            vc.R, vc.G, vc.B, vignette?.roundness.value ?? 1f,
            grain is null ? 1f : Math.Clamp(grain.size.value, 0.3f, 3f),
            grain?.lumContrib.value ?? 0.8f, grain is { colored.value: true } ? 1f : 0f, grainFrame % 97 * 13.37f,
            depthFxOn && ao is not null ? 1f : 0f, ao is { ambientOnly.value: true } ? 1f : 0f, depthFxOn && cavity is not null ? 1f : 0f,
            cavity is null ? 0f : Math.Clamp(cavity.CavityStrength, 0f, 2f) * 0.6f,
            aoColor.X, aoColor.Y, aoColor.Z, cavity is null ? 0f : Math.Clamp(cavity.RidgeStrength, 0f, 2f) * 0.6f);
        uber.SetMatrix(0, in packed);
        // Depth-aware reading matters only when the effects are smaller than the scene; a cavity
        // set to Half does without it, while occlusion alone uses it.
        bool depthAware = depthFxOn && depthFx.Width < scene.Width && cavity is not { Resolution: CavityResolution.Half };
        var m1 = new Matrix4x4(
            depthAware ? 1f : 0f, vignette is { rounded.value: true } ? 1f : 0f, 0.5f / depthFx.Width, 0.5f / depthFx.Height,
            0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        uber.SetMatrix(1, in m1);
    }

    private static Vector3 Linear(EngineColor c) => GradeCurve.Linear(c);

    /// <summary>
    /// Needs the graphics context to be still current. The vertex array came from outside and is
    /// not released here.
    /// </summary>
    public void Dispose()
    {
        prefilter.Dispose(); downsample.Dispose(); upsample.Dispose(); luminance.Dispose(); adapt.Dispose();
        depthEffects.Dispose(); depthOfField.Dispose(); motionBlur.Dispose(); uber.Dispose(); dirt.Dispose(); copy.Dispose();
        scene.Dispose(); ping.Dispose(); pong.Dispose(); depthFx.Dispose(); lum.Dispose(); dirtTarget.Dispose();
        for (int i = 0; i < MaxBloomLevels; i++)
        {
            down[i].Dispose();
            up[i].Dispose();
        }
        foreach (var state in exposures.Values)
        {
            state.Targets[0].Dispose();
            state.Targets[1].Dispose();
        }
        exposures.Clear();
    }
}
