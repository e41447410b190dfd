/*
 * Builds one GLSL program from a shared header and two stage bodies, then looks up its uniform
 * locations once so later drawing can reuse the numbers. A failed build leaves every location at
 * -1, and the setters skip negative locations, so callers can set values without checking each
 * one. The setters are static and write to whichever program is bound, so call Use on the program
 * that owns the locations first. Locations from one program mean nothing in another.
 */
using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>One compiled variant of the scene shaders and the locations of its uniforms.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private Shader shader;

    public ShaderProgram(string name, string defines, string vertex, string fragment)
    {
        Name = name;
        // GLSL wants #version ahead of the code, so the defines go between it and the body. Both
        // stages get the same defines, and a non-empty block must end in a newline or its last
        // line runs into the source.
        string head = "#version 330\n" + defines;
        shader = Raylib.LoadShaderFromMemory(head + vertex, head + fragment);
        // raylib can hand back its default shader when a build fails, so a non-zero id alone
        // proves nothing. This must be set before the lookups below, because Loc reads it.
        Valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid)
        {
            Log.Error($"The '{name}' shader did not compile; the scene is drawn without it.");
        }
        ViewProj = Loc("uViewProj");
        LightViewProj = Loc("uLightViewProj");
        InvViewProj = Loc("uInvViewProj");
        TexST = Loc("uTexST");
        NormalOffset = Loc("uNormalOffset");
        MainTex = Loc("uMainTex");
        ShadowMap = Loc("uShadowMap");
        CameraPos = Loc("uCameraPos");
        SunDir = Loc("uSunDir");
        SunColor = Loc("uSunColor");
        SkyAmbient = Loc("uSkyAmbient");
        GroundAmbient = Loc("uGroundAmbient");
        FogColor = Loc("uFogColor");
        Fog = Loc("uFog");
        Shadow = Loc("uShadow");
        ShadowBias = Loc("uShadowBias");
        Gloss = Loc("uGloss");
        Cutoff = Loc("uCutoff");
        SkyTop = Loc("uSkyTop");
        SkyHorizon = Loc("uSkyHorizon");
        SkyBottom = Loc("uSkyBottom");
        Sun = Loc("uSun");
        Outline = Loc("uOutline");
    }

    public string Name { get; }
    public bool Valid { get; }
    /// <summary>
    /// Reads 0 once Dispose has reset the handle.
    /// </summary>
    public uint Id => shader.Id;

    public readonly int ViewProj, LightViewProj, InvViewProj, TexST, NormalOffset, MainTex, ShadowMap, CameraPos, SunDir, SunColor;
    public readonly int SkyAmbient, GroundAmbient, FogColor, Fog, Shadow, ShadowBias, Gloss, Cutoff, SkyTop, SkyHorizon, SkyBottom, Sun, Outline;

    /// <summary>Uniform locations of a shader's material values, in their order (-1 where the program has none).</summary>
    public int[]? ValueLocations { get; private set; }

    /// <summary>Looks up the uniforms named by <paramref name="values"/>.</summary>
    public void FindValueLocations(Rendering.ShaderMaterialValue[] values)
    {
        var found = new int[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            found[i] = Loc(values[i].Property);
        }
        // Entry i belongs to values[i]; a later call replaces the whole array.
        ValueLocations = found;
    }

    public void Use() => Gl.UseProgram(shader.Id);

    public static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        // Raw System.Numerics memory, untransposed: see LitShader for why that is right.
        fixed (Matrix4x4* p = &m)
        {
            Gl.UniformMatrix4fv(loc, 1, 0, (float*)p);
        }
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Gl.Uniform3f(loc, v.X, v.Y, v.Z);
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Gl.Uniform4f(loc, v.X, v.Y, v.Z, v.W);
    }

    public static void Set(int loc, float v)
    {
        if (loc >= 0) Gl.Uniform1f(loc, v);
    }

    /// <summary>
    /// Has its own name because Set with an int argument would convert it to float, while integer
    /// and sampler uniforms need Uniform1i.
    /// </summary>
    public static void SetInt(int loc, int v)
    {
        if (loc >= 0) Gl.Uniform1i(loc, v);
    }

    private int Loc(string name) => Valid ? Raylib.GetShaderLocation(shader, name) : -1;

    public void Dispose()
    {
        if (Valid)
        {
            Raylib.UnloadShader(shader);
        }
        shader = default;
    }
}
