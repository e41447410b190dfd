/*
 * Draws the shadow and scene passes of the 3D view as instanced OpenGL draws. A camera's shadow
 * cascades come first, starting with cascade 0. BeginScenePass then sets the depth, culling and
 * shadow map state that DrawBatch, DrawDecals and DrawMesh rely on, and EndScenePass undoes what
 * transparent draws leave behind. DrawMesh picks a shader variant from the material and mesh, gets
 * it from Program or CustomProgram, which compile on first request and cache the result, then sets
 * uniforms and draws. The passes share current and passId, which spare repeated program switches
 * and frame uniforms.
 */
using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Rendering;
using EngineMaterial = Sorvik.Engine.Rendering.Material;
using EngineMesh = Sorvik.Engine.Rendering.Mesh;
using EngineTexture = Sorvik.Engine.Rendering.Texture;

namespace Sorvik.Engine.Hosting.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Bits that are combined into a variant key; a textured, alpha-tested depth variant is 16 + 2
    /// + 8 = 26. A new bit needs its define in both Program and CustomProgram, or two keys would
    /// compile to the same source.
    /// </summary>
    private const int VariantLit = 1, VariantTextured = 2, VariantVertexColor = 4, VariantAlphaTest = 8, VariantDepth = 16;

    /// <summary>
    /// The program last put in use by these passes. It goes back to null at the start of a pass,
    /// because other code may have switched programs in between.
    /// </summary>
    private ShaderProgram? current;
    private int passId;
    /// <summary>
    /// The pass in which a program last received its frame uniforms. Uniforms stay with their
    /// program, so a stamp equal to passId means they are still good.
    /// </summary>
    private readonly Dictionary<ShaderProgram, int> programPass = new();
    /// <summary>
    /// The default value when the pass has no shadows; its zero sizes then give zero bias and
    /// offset in DrawMesh.
    /// </summary>
    private SunShadowFit passFit;
    // The camera being drawn, and whether it has a replacement shader set.
    private Rendering.Camera? passCamera;
    private bool passReplaces;
    private bool passShadows;

    /// <summary>
    /// Call with cascade 0 first: that call uploads the casters and opens the pass, and later
    /// cascades draw the same upload with another light matrix. It leaves framebuffer 0 bound, so
    /// the caller must bind its own target before drawing the scene.
    /// </summary>
    private void DrawShadowPass(in SunShadowFit fit, int cascade)
    {
        var batches = shadowBatcher.Batches;
        if (cascade == 0)
        {
            shadowUpload.Send(batches, default);
            shadowMap!.BeginPass();
        }
        shadowMap!.BeginCascade(cascade);
        // A scissor rectangle left on would clip what is drawn into the map.
        Gl.Disable(Gl.ScissorTest);
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.LessEqual);
        Gl.Disable(Gl.Blend);
        // Closed meshes cast from their faces turned away from the sun: the lit faces are not in the map, so
        // they cannot shadow themselves, and a ground plane facing the sun costs nothing here. Two-sided
        // materials (leaves, cloth) cast from both sides. The polygon offset and the receivers' normal offset
        // keep the rest free of acne.
        Gl.FrontFace(Gl.Cw);
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(1.1f, 2f);
        passId++;
        // Forces the light matrix to be sent again. If one program drew all the casters, the next
        // cascade would otherwise keep the matrix of the cascade before.
        current = null;
        var lvp = fit.LightViewProjection;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var gpu = GpuMesh.For(b.Mesh);
            if (gpu.IsLines(b.SubMesh))
            {
                continue;
            }
            var tex = TextureOf(b.Material, b.Overrides);
            float cutoff = b.Material.GetFloat(ShaderIds.Cutoff);
            // A cutoff without a texture is ignored here: cutoff 0.5 gives key 26 with a texture
            // and plain depth, 16, without one.
            bool alphaTest = cutoff > 0f && tex is not null;
            int depthKey = VariantDepth | (alphaTest ? VariantTextured | VariantAlphaTest : 0);
            // A shader that moves its vertices casts from where it draws them.
            var placed = BurnShader.SourcesOf(b.Material.Shader).Vertex is null ? null : b.Material.Shader;
            // A shader that replaces just the surface function shares the common depth program;
            // its own program is needed here only when it moves vertices.
            var program = placed is null ? Program(depthKey) : CustomProgram(placed, depthKey);
            if (!program.Valid) continue;
            if (!ReferenceEquals(program, current))
            {
                program.Use();
                current = program;
                ShaderProgram.SetMatrix(program.LightViewProj, in lvp);
                // Casters are written where they stand; the 1.5 texel offset is given to receivers
                // in DrawMesh.
                ShaderProgram.Set(program.NormalOffset, 0f);
                ShaderProgram.SetInt(program.MainTex, 0);
            }
            if (placed is not null)
            {
                // Sent for each batch, even when the program stays the same, because two materials
                // can share a program and differ in their values.
                SetMaterialValues(program, placed, b.Material, b.Overrides);
            }
            if (b.Material.Cull == CullMode.Off)
            {
                Gl.Disable(Gl.CullFace);
            }
            else
            {
                Gl.Enable(Gl.CullFace);
                // The reverse of ApplyCull: a material that culls back faces culls front faces
                // here, and the other way round.
                Gl.CullFaceMode(b.Material.Cull == CullMode.Front ? Gl.Back : Gl.Front);
            }
            if (alphaTest)
            {
                BindTexture(0, tex);
                ShaderProgram.Set(program.TexST, TextureST(b.Material));
                ShaderProgram.Set(program.Cutoff, cutoff);
            }
            Gl.BindVertexArray(gpu.Vao);
            // Start(i) belongs to batch i because the upload was made from this same list;
            // skipping a batch must not shift the index.
            shadowUpload.Buffer.Bind(shadowUpload.Start(i));
            gpu.Draw(b.SubMesh, b.Count);
        }
        Gl.Disable(Gl.PolygonOffsetFill);
        Gl.BindVertexArray(0);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>
    /// Expects the target to be bound and cleared already. Depth testing and culling are set again
    /// here because drawing the sky turns both off.
    /// </summary>
    private void BeginScenePass(in FrameUniforms frame, in SunShadowFit fit, bool shadows)
    {
        passId++;
        current = null;
        passFit = fit;
        passShadows = shadows;
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.LessEqual);
        Gl.DepthMask(1);
        // The world is left-handed and the projection keeps x to the right, so front faces wind clockwise on screen.
        Gl.FrontFace(Gl.Cw);
        Gl.Enable(Gl.CullFace);
        Gl.CullFaceMode(Gl.Back);
        Gl.ActiveTexture(Gl.Texture0 + 1);
        // The shadow map stays on unit 1 for the whole pass, so draws must leave that unit alone.
        // Unit 0 is made active again afterwards, as the other binding code expects.
        Gl.BindTexture(Gl.Texture2D, shadows ? shadowMap!.Texture : 0);
        Gl.ActiveTexture(Gl.Texture0);
    }

    /// <summary>
    /// A transparent draw may have been last, leaving blending on and depth writes off. A depth
    /// clear obeys the depth mask, so leaving it off would make a later clear do nothing to depth.
    /// </summary>
    private void EndScenePass()
    {
        Gl.BindVertexArray(0);
        Gl.DepthMask(1);
        Gl.Disable(Gl.Blend);
    }

    // Decals lie exactly on the surfaces they were cut from: the offset pulls them in front in depth, steeper
    // surfaces more, so they neither flicker nor show through what stands before them.
    private void DrawDecals(int identityInstance, in FrameUniforms frame, bool shadows)
    {
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(-1f, -4f);
        for (int s = 0; s < decals.Materials.Count; s++)
        {
            // Submesh s goes with material s, drawn once with the identity instance so the
            // vertices are used as they stand.
            DrawMesh(decals.Mesh, s, decals.Materials[s], identityInstance, 1, null, receiveShadows: true, in frame, shadows, forceCullOff: true);
        }
        Gl.Disable(Gl.PolygonOffsetFill);
        // A blended decal turns depth writes off through ApplyBlend.
        Gl.DepthMask(1);
    }

    private void DrawBatch(Rendering.RenderBatch batch, int start, in FrameUniforms frame, bool shadows) =>
        DrawMesh(batch.Mesh, batch.SubMesh, batch.Material, start, batch.Count, batch.Overrides, batch.ReceiveShadows, in frame, shadows, forceCullOff: false);

    /// <summary>
    /// start is the first instance in the pass's buffer and count the number drawn from there. The
    /// order matters: the program must be in use before its uniforms are set, and the blend, cull
    /// and offset state must be in place before the draw.
    /// </summary>
    private void DrawMesh(EngineMesh mesh, int subMesh, EngineMaterial material, int start, int count, MaterialPropertyBlock? overrides,
        bool receiveShadows, in FrameUniforms frame, bool shadows, bool forceCullOff)
    {
        // A camera's replacement shader draws the object instead of its own, or leaves it out.
        var shader = passReplaces ? passCamera!.ShaderToDraw(material.Shader, material.GetFloat(ShaderIds.Cutoff) > 0f) : material.Shader;
        if (shader is null)
        {
            return;
        }
        Rendering.RenderStats.CountDraw(mesh, subMesh, count);
        if (shader.DrawsOutline)
        {
            DrawOutline(mesh, subMesh, material, start, count, in frame);
            return;
        }
        var gpu = GpuMesh.For(mesh);
        var tex = TextureOf(material, overrides);
        float cutoff = material.GetFloat(ShaderIds.Cutoff);
        // A lit, textured material with cutoff 0.5 on a mesh without vertex colours gives 1 + 2 +
        // 8 = 11.
        int key = (shader.IsLit ? VariantLit : 0) | (tex is not null ? VariantTextured : 0)
            | (gpu.HasColors ? VariantVertexColor : 0) | (cutoff > 0f ? VariantAlphaTest : 0);
        var sources = BurnShader.SourcesOf(shader);
        var own = sources.Surface is not null || sources.Vertex is not null;
        var program = own ? CustomProgram(shader, key) : Program(key);
        if (!program.Valid) return;
        if (!ReferenceEquals(program, current))
        {
            program.Use();
            current = program;
            // Programs used in the order A, B, A are switched three times, but A gets its frame
            // uniforms once. The values below depend on the material or renderer and are sent for
            // every draw.
            if (!programPass.TryGetValue(program, out int stamp) || stamp != passId)
            {
                programPass[program] = passId;
                SetFrameUniforms(program, in frame);
            }
        }
        // Zero strength is how a draw goes without shadows while using the same program as draws
        // that have them.
        float strength = shadows && receiveShadows && shader.IsLit ? frame.ShadowStrength : 0f;
        float fadeEnd = QualitySettings.ShadowDistance;
        // Strength, size of one map texel, fade start and fade end. With a map 2048 wide and a
        // shadow distance of 50 this is (strength, 1/2048, 40, 50); the fade takes the last fifth
        // of the distance.
        ShaderProgram.Set(program.Shadow, new Vector4(strength, 1f / (shadowMap?.Width ?? 1), fadeEnd * 0.8f, fadeEnd));
        // One texel's world size as a fraction of the light's depth range: 0.05 over 100 gives
        // 0.0005. The test avoids dividing zero by zero when there is no fit.
        ShaderProgram.Set(program.ShadowBias, passFit.DepthRange > 0f ? passFit.TexelWorld / passFit.DepthRange : 0f);
        ShaderProgram.Set(program.NormalOffset, passFit.TexelWorld * 1.5f);
        ShaderProgram.Set(program.TexST, TextureST(material));
        ShaderProgram.Set(program.Gloss, Math.Clamp(material.GetFloat(ShaderIds.Glossiness), 0f, 1f));
        ShaderProgram.Set(program.Cutoff, cutoff);
        if (own)
        {
            SetMaterialValues(program, shader, material, overrides);
        }
        // Without a texture the key lacks TEXTURED, so unit 0 can keep what it holds.
        if (tex is not null) BindTexture(0, tex);
        ApplyBlend(shader.Blend);
        ApplyCull(forceCullOff ? CullMode.Off : material.Cull);
        bool offset = shader.DepthOffset;
        if (offset)
        {
            // A layer over a surface already drawn at the same depth: pulled a little towards the camera.
            Gl.Enable(Gl.PolygonOffsetFill);
            Gl.PolygonOffset(-1f, -2f);
        }
        // Bound before the instances, since OpenGL records attribute bindings in the current
        // vertex array. Instances come from the pass's buffer if one is set, else from the one-off
        // buffer.
        Gl.BindVertexArray(gpu.Vao);
        (passInstances ?? instances).Bind(start);
        gpu.Draw(subMesh, count);
        if (offset)
        {
            Gl.Disable(Gl.PolygonOffsetFill);
        }
    }

    /// <summary>
    /// Compiled at the first outline draw, then kept until Dispose.
    /// </summary>
    private ShaderProgram? outline;
    // The pixel size of the viewport being drawn (outlines are measured in its pixels).
    private Vector2 passViewport = Vector2.One;
    private static readonly int outlineWidthId = Rendering.Shader.PropertyToID(Rendering.Shader.OutlineWidthProperty);

    // An outline: the back faces of the smoothed-normal copy of the mesh, pushed out on screen, flat colour.
    private void DrawOutline(EngineMesh mesh, int subMesh, EngineMaterial material, int start, int count, in FrameUniforms frame)
    {
        // The outline copy is a separate GPU mesh from the one DrawMesh uses; line submeshes have
        // no faces to push out and are skipped.
        var gpu = GpuMesh.ForOutline(mesh);
        if (gpu.IsLines(subMesh))
        {
            return;
        }
        var program = outline ??= new ShaderProgram("outline", "", OutlineShader.Vertex, OutlineShader.Fragment);
        if (!program.Valid) return;
        if (!ReferenceEquals(program, current))
        {
            program.Use();
            current = program;
            if (!programPass.TryGetValue(program, out int stamp) || stamp != passId)
            {
                programPass[program] = passId;
                SetFrameUniforms(program, in frame);
            }
        }
        // A material without the property gets the default width, and a negative width becomes 0.
        float width = material.HasProperty(outlineWidthId) ? material.GetFloat(outlineWidthId) : Rendering.Shader.DefaultOutlineWidth;
        ShaderProgram.Set(program.Outline, new Vector4(MathF.Max(0f, width), passViewport.X, passViewport.Y, 0f));
        ApplyBlend(Rendering.BlendMode.Opaque);
        // The material's own cull mode is not used: drawing front faces would cover the object
        // with the outline colour.
        ApplyCull(CullMode.Front);
        // Where a piece's hull meets a neighbour's surface at the same depth (a knee, a belt) the surface wins,
        // so joints show no speckles of outline.
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(1f, 4f);
        Gl.BindVertexArray(gpu.Vao);
        (passInstances ?? instances).Bind(start);
        gpu.Draw(subMesh, count);
        Gl.Disable(Gl.PolygonOffsetFill);
    }

    /// <summary>
    /// Keyed by shader and variant. Programs that failed to build are kept too, so they are not
    /// compiled again at each draw.
    /// </summary>
    private readonly Dictionary<(Rendering.Shader, int), ShaderProgram> customPrograms = new();

    // A shader with its own surface function: the scene program with the function put in, per variant.
    private ShaderProgram CustomProgram(Rendering.Shader shader, int key)
    {
        if (!customPrograms.TryGetValue((shader, key), out var p))
        {
            var (vertexSource, surfaceSource) = BurnShader.SourcesOf(shader);
            var defines = new System.Text.StringBuilder();
            if (surfaceSource is not null) defines.Append("#define CUSTOM_SURFACE\n");
            if (vertexSource is not null) defines.Append("#define CUSTOM_VERTEX\n");
            if ((key & VariantLit) != 0) defines.Append("#define LIT\n");
            if ((key & VariantTextured) != 0) defines.Append("#define TEXTURED\n");
            if ((key & VariantVertexColor) != 0) defines.Append("#define VERTEX_COLOR\n");
            if ((key & VariantAlphaTest) != 0) defines.Append("#define ALPHA_TEST\n");
            if ((key & VariantDepth) != 0) defines.Append("#define DEPTH_ONLY\n");
            // The marker is a comment in the shader source, so a missing function can be replaced
            // by nothing and the source still compiles; CUSTOM_SURFACE and CUSTOM_VERTEX tell
            // which functions were put in.
            string fragment = LitShader.Fragment.Replace("//@SURFACE", surfaceSource ?? "", StringComparison.Ordinal);
            string vertex = LitShader.Vertex.Replace("//@VERTEX", vertexSource ?? "", StringComparison.Ordinal);
            p = new ShaderProgram($"{shader.Name} variant {key}", defines.ToString(), vertex, fragment);
            // SetMaterialValues later pairs these locations with MaterialValues by index, so both
            // must keep the same order.
            p.FindValueLocations(shader.MaterialValues);
            customPrograms[(shader, key)] = p;
        }
        return p;
    }

    // First texture unit of material values (0 is the main texture, 1 the shadow map).
    private const int FirstValueUnit = 2;

    // A shader's own material values, from the renderer's overrides else the material; missing ones are zero
    // (identity for matrices, no texture), so nothing carries over from the draw before.
    private static void SetMaterialValues(ShaderProgram program, Rendering.Shader shader, EngineMaterial material, MaterialPropertyBlock? overrides)
    {
        var values = shader.MaterialValues;
        var locations = program.ValueLocations;
        if (locations is null)
        {
            return;
        }
        int unit = FirstValueUnit;
        // PERF: index loop over a fixed array, entries read by reference; nothing allocated per draw.
        for (int i = 0; i < values.Length && i < locations.Length; i++)
        {
            int loc = locations[i];
            var value = values[i];
            // The override is tried first and the material only if that fails, so an override
            // replaces single values and leaves the rest to the material.
            bool found = overrides is not null && overrides.Properties.TryGet(ShaderIds.Canonical(value.Id), out var entry)
                || material.Properties.TryGet(ShaderIds.Canonical(value.Id), out entry);
            switch (value.Kind)
            {
                case PropertyKind.Float:
                    ShaderProgram.Set(loc, found ? entry.Value.X : 0f);
                    break;
                case PropertyKind.Vector:
                case PropertyKind.Color:
                    ShaderProgram.Set(loc, found ? entry.Value : Vector4.Zero);
                    break;
                case PropertyKind.Matrix:
                    // An entry of another kind under this id counts as missing and gives identity.
                    var m = found && entry.Kind == PropertyKind.Matrix ? entry.Matrix : Matrix4x4.Identity;
                    ShaderProgram.SetMatrix(loc, in m);
                    break;
                case PropertyKind.Texture:
                    Gl.ActiveTexture(Gl.Texture0 + unit);
                    if (found && entry.Texture is { } texture)
                    {
                        var gpu = GpuTexture.For(texture);
                        Gl.BindTexture(gpu.BindTarget, gpu.Id);
                    }
                    else
                    {
                        // A value may be a 2D or a 3D texture, so both targets of the unit are
                        // emptied.
                        Gl.BindTexture(Gl.Texture2D, 0);
                        Gl.BindTexture(Gl.Texture3D, 0);
                    }
                    Gl.ActiveTexture(Gl.Texture0);
                    ShaderProgram.SetInt(loc, unit);
                    // Moves on even when the texture is missing, so units follow the order of
                    // declaration: the first texture value gets 2, the second 3.
                    unit++;
                    break;
            }
        }
    }

    /// <summary>
    /// The program must already be in use, and BeginScenePass must have set passFit and
    /// passShadows. DrawMesh and DrawOutline call this once per program and pass.
    /// </summary>
    private void SetFrameUniforms(ShaderProgram p, in FrameUniforms frame)
    {
        var vp = frame.ViewProjection;
        ShaderProgram.SetMatrix(p.ViewProj, in vp);
        var lvp = passFit.LightViewProjection;
        ShaderProgram.SetMatrix(p.LightViewProj, in lvp);
        ShaderProgram.Set(p.CameraPos, frame.CameraPosition);
        ShaderProgram.Set(p.SunDir, frame.SunDirection);
        ShaderProgram.Set(p.SunColor, frame.SunColorLinear);
        ShaderProgram.Set(p.SkyAmbient, frame.SkyAmbientLinear);
        ShaderProgram.Set(p.GroundAmbient, frame.GroundAmbientLinear);
        ShaderProgram.Set(p.FogColor, frame.FogColorLinear);
        ShaderProgram.Set(p.Fog, frame.Fog);
        ShaderProgram.SetInt(p.MainTex, 0);
        ShaderProgram.SetInt(p.ShadowMap, 1);
        // True only when the pass has shadows and the sun's setting, after the quality limit, is
        // Soft; with no active sun, Soft goes into the limit.
        shadowMap?.SetUniforms(p, passShadows && QualitySettings.Limit(RenderSettings.ActiveSun?.Shadows ?? LightShadows.Soft) == LightShadows.Soft);
        PixelLights.SetUniforms(p);
    }

    /// <summary>
    /// Builds the common scene program at the first request for a key: 11 defines LIT, TEXTURED and
    /// ALPHA_TEST. The result is cached whether valid or not, so callers test Valid.
    /// </summary>
    private ShaderProgram Program(int key)
    {
        if (!programs.TryGetValue(key, out var p))
        {
            var defines = new System.Text.StringBuilder();
            if ((key & VariantLit) != 0) defines.Append("#define LIT\n");
            if ((key & VariantTextured) != 0) defines.Append("#define TEXTURED\n");
            if ((key & VariantVertexColor) != 0) defines.Append("#define VERTEX_COLOR\n");
            if ((key & VariantAlphaTest) != 0) defines.Append("#define ALPHA_TEST\n");
            if ((key & VariantDepth) != 0) defines.Append("#define DEPTH_ONLY\n");
            p = new ShaderProgram($"scene variant {key}", defines.ToString(), LitShader.Vertex, LitShader.Fragment);
            programs[key] = p;
        }
        return p;
    }

    /// <summary>
    /// An override counts only if it holds a texture; an empty one falls back to the material's.
    /// </summary>
    private static EngineTexture? TextureOf(EngineMaterial material, MaterialPropertyBlock? overrides)
    {
        if (overrides is not null && overrides.Properties.TryGet(ShaderIds.MainTex, out var e) && e.Texture is not null)
        {
            return e.Texture;
        }
        return material.MainTexture;
    }

    /// <summary>
    /// Without the property the texture is used at scale 1 with no offset.
    /// </summary>
    private static Vector4 TextureST(EngineMaterial material) =>
        material.HasProperty(ShaderIds.MainTexST) ? material.GetVector(ShaderIds.MainTexST) : new Vector4(1f, 1f, 0f, 0f);

    private static void BindTexture(int unit, EngineTexture? texture)
    {
        Gl.ActiveTexture(Gl.Texture0 + unit);
        // Null binds raylib's default white texture, which leaves multiplied colours unchanged.
        Gl.BindTexture(Gl.Texture2D, texture is null ? Rlgl.GetTextureIdDefault() : GpuTexture.For(texture).Id);
        Gl.ActiveTexture(Gl.Texture0);
    }

    /// <summary>
    /// Sets blending and depth writes together, so a draw does not depend on the one before.
    /// Blended surfaces test depth but don't write it, so they cannot hide blended surfaces drawn
    /// later. Colour 0.5 with alpha 0.5 over 0.4 gives 0.25 + 0.2 = 0.45 when transparent and 0.25
    /// + 0.4 = 0.65 when additive.
    /// </summary>
    private static void ApplyBlend(Rendering.BlendMode blend)
    {
        switch (blend)
        {
            case Rendering.BlendMode.Opaque:
                Gl.Disable(Gl.Blend);
                Gl.DepthMask(1);
                break;
            case Rendering.BlendMode.Transparent:
                Gl.Enable(Gl.Blend);
                Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
                Gl.DepthMask(0);
                break;
            case Rendering.BlendMode.Additive:
                Gl.Enable(Gl.Blend);
                Gl.BlendFunc(Gl.SrcAlpha, Gl.One);
                Gl.DepthMask(0);
                break;
        }
    }

    /// <summary>
    /// Here the mode names the faces that are dropped, unlike in DrawShadowPass, where the sides
    /// are swapped. Culling is turned back on each time because an earlier draw may have disabled
    /// it.
    /// </summary>
    private static void ApplyCull(CullMode cull)
    {
        if (cull == CullMode.Off)
        {
            Gl.Disable(Gl.CullFace);
            return;
        }
        Gl.Enable(Gl.CullFace);
        Gl.CullFaceMode(cull == CullMode.Front ? Gl.Front : Gl.Back);
    }
}
