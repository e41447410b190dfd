/*
 * Wraps the OpenGL objects a post-processing pass needs: PostProgram holds a compiled program with
 * its uniform locations, and PostTarget owns a colour texture, an optional depth texture and the
 * framebuffer that joins them. A pass calls Ensure and Begin on its target, then Use on its
 * program, and after that Set, SetMatrix and Bind, because uniform writes go to whichever program
 * is current. These calls change global GL state, so they need a current context and their order
 * matters. Neither type has a finalizer, so GL objects are released only through Dispose, which
 * Ensure also calls before it rebuilds a target.
 */
using System.Numerics;
using Raylib_cs;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>One post-processing pass: a full-screen program with samplers uTex0…uTex5, vec4 uP0…uP7 and mat4 uM0, uM1.</summary>
internal sealed unsafe class PostProgram : IDisposable
{
    private Raylib_cs.Shader shader;
    private readonly int[] tex = new int[6];
    private readonly int[] p = new int[8];
    private readonly int m0, m1;

    public PostProgram(string vertex, string fragment)
    {
        // GLSL wants the version directive ahead of any declaration, so it is prepended here and
        // the sources passed in must not carry their own.
        const string head = "#version 330\n";
        shader = Raylib.LoadShaderFromMemory(head + vertex, head + fragment);
        // Raylib returns its default shader's id when compiling or linking fails, so a test
        // against zero alone would accept a failed program.
        Valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        // A uniform the shader doesn't use has location -1, which Use and Set skip, so a pass may
        // read any subset of the inputs.
        for (int i = 0; i < tex.Length; i++) tex[i] = Valid ? Raylib.GetShaderLocation(shader, "uTex" + i) : -1;
        for (int i = 0; i < p.Length; i++) p[i] = Valid ? Raylib.GetShaderLocation(shader, "uP" + i) : -1;
        m0 = Valid ? Raylib.GetShaderLocation(shader, "uM0") : -1;
        m1 = Valid ? Raylib.GetShaderLocation(shader, "uM1") : -1;
    }

    /// <summary>False when the driver refused the program (the effect is then left out).</summary>
    public bool Valid { get; }

    /// <summary>Makes the program current and points its samplers at units 0…5.</summary>
    public void Use()
    {
        Gl.UseProgram(shader.Id);
        for (int i = 0; i < tex.Length; i++)
        {
            // A sampler uniform takes a unit number, not a texture name; i matches the unit passed
            // to Bind.
            if (tex[i] >= 0) Gl.Uniform1i(tex[i], i);
        }
    }

    public void Set(int index, Vector4 v)
    {
        // An index outside 0 to 7 throws here.
        int loc = p[index];
        if (loc >= 0) Gl.Uniform4f(loc, v.X, v.Y, v.Z, v.W);
    }

    public void Set(int index, float x, float y = 0f, float z = 0f, float w = 0f) => Set(index, new Vector4(x, y, z, w));

    /// <summary>
    /// Any index other than 0 selects uM1.
    /// </summary>
    public void SetMatrix(int index, in Matrix4x4 m) => ShaderProgram.SetMatrix(index == 0 ? m0 : m1, in m);

    /// <summary>
    /// The chosen unit stays active afterwards, so later texture binds land on it.
    /// </summary>
    public static void Bind(int unit, uint texture)
    {
        Gl.ActiveTexture(Gl.Texture0 + unit);
        Gl.BindTexture(Gl.Texture2D, texture);
    }

    public void Dispose()
    {
        // An invalid program holds id 0 or raylib's shared default shader, which is not this
        // object's to unload.
        if (Valid)
        {
            Raylib.UnloadShader(shader);
        }
        shader = default;
    }
}

/// <summary>A texture the post passes draw into, with its framebuffer.</summary>
internal sealed unsafe class PostTarget : IDisposable
{
    public const int Rgba16F = 0x881A, Rgba8 = 0x8058, R16F = 0x822D, R32F = 0x822E, Rg8 = 0x822B, Rg16F = 0x822F;
    private const int Rgba = 0x1908, Red = 0x1903, Rg = 0x8227, HalfFloat = 0x140B, FloatType = 0x1406, UnsignedByte = 0x1401;
    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6, ColorAttachment0 = 0x8CE0;

    public uint Texture;
    public uint Depth;
    public uint Framebuffer;
    public int Width, Height, Format, DepthBits, Levels;

    /// <summary>True when the card accepted the framebuffer.</summary>
    public bool Complete { get; private set; }

    /// <summary>
    /// (Re)makes the target when its size or format differ: colour of <paramref name="format"/>, a sampleable depth
    /// texture of <paramref name="depthBits"/> (0 = none), <paramref name="levels"/> mip levels.
    /// </summary>
    public bool Ensure(int width, int height, int format, int depthBits = 0, int levels = 1)
    {
        // Dispose keeps the sizes but zeroes Framebuffer, which forces a rebuild here. A refused
        // target is kept too, so repeating the same request returns false without allocating
        // again.
        if (Framebuffer != 0 && width == Width && height == Height && format == Format && depthBits == DepthBits && levels == Levels)
        {
            return Complete;
        }
        Dispose();
        Width = width;
        Height = height;
        Format = format;
        DepthBits = depthBits;
        Levels = levels;
        uint id;
        Gl.GenTextures(1, &id);
        Texture = id;
        Gl.BindTexture(Gl.Texture2D, Texture);
        // No pixels are uploaded, but GL still requires a layout and type compatible with the
        // internal format; Rgba8 takes the default arm.
        var (layout, type) = format switch
        {
            Rgba16F => (Rgba, HalfFloat),
            R16F => (Red, HalfFloat),
            R32F => (Red, FloatType),
            Rg16F => (Rg, HalfFloat),
            Rg8 => (Rg, UnsignedByte),
            _ => (Rgba, UnsignedByte),
        };
        int w = width, h = height;
        // Sizes halve rounding down and stop at 1: 5×3 with three levels gives 5×3, 2×1, 1×1. This
        // only reserves storage; level 0 alone is attached below.
        for (int l = 0; l < levels; l++)
        {
            Gl.TexImage2D(Gl.Texture2D, l, format, w, h, 0, layout, type, null);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, levels > 1 ? Gl.LinearMipmapLinear : Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        // GL's default limit expects a chain down to 1×1, and a shorter one would make the texture
        // incomplete under mipmap filtering.
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMaxLevel, levels - 1);
        if (depthBits > 0)
        {
            Gl.GenTextures(1, &id);
            Depth = id;
            Gl.BindTexture(Gl.Texture2D, Depth);
            Gl.TexImage2D(Gl.Texture2D, 0, depthBits <= 16 ? DepthComponent16 : DepthComponent24, width, height, 0, DepthComponent,
                depthBits <= 16 ? Gl.UnsignedShort : Gl.UnsignedInt, null);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
            // With comparison off, a plain sampler2D reads the stored depth itself.
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.None);
        }
        // Clears the active unit's binding, so Ensure belongs before the pass's Bind calls.
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.GenFramebuffers(1, &id);
        Framebuffer = id;
        Gl.BindFramebuffer(Gl.Framebuffer, Framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, ColorAttachment0, Gl.Texture2D, Texture, 0);
        // Dispose zeroed Depth above, so a nonzero name was created in this call.
        if (Depth != 0)
        {
            Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthAttachment, Gl.Texture2D, Depth, 0);
        }
        Complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        return Complete;
    }

    /// <summary>Binds the framebuffer and sets the viewport to the whole target.</summary>
    public void Begin()
    {
        Gl.BindFramebuffer(Gl.Framebuffer, Framebuffer);
        Gl.Viewport(0, 0, Width, Height);
    }

    /// <summary>
    /// Zeroing each name makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        uint id;
        if (Framebuffer != 0) { id = Framebuffer; Gl.DeleteFramebuffers(1, &id); Framebuffer = 0; }
        if (Texture != 0) { id = Texture; Gl.DeleteTextures(1, &id); Texture = 0; }
        if (Depth != 0) { id = Depth; Gl.DeleteTextures(1, &id); Depth = 0; }
        Complete = false;
    }
}
