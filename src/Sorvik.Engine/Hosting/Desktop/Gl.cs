/*
 * Binds the OpenGL functions the engine calls itself to static function pointers and holds the
 * enum values passed to them. Load opens the platform's OpenGL library through OpenLibrary, then
 * asks Get for each symbol in turn and sets Loaded only after the last one resolves. Get looks in
 * the library's exports first and then asks the driver's loader function, so both the library
 * handle and a current context must exist before it runs. The pointers are plain shared state and
 * are null until Load fills them, so GpuMesh and GpuTexture can call through them only after Load
 * has returned true.
 */
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The OpenGL calls the scene renderer makes itself, resolved once from the driver after the window (and its
/// context) exists. Raylib's own layer cannot draw 32-bit indices or set per-instance attributes beyond one
/// matrix, so the 3D view goes to the driver directly; raylib still draws the interface.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Primitive modes, passed as the first argument of the draw calls; GpuMesh stores one of the
    /// two per submesh.
    /// </summary>
    public const int Triangles = 0x0004, Lines = 0x0001;
    /// <summary>
    /// Component types: UnsignedShort and UnsignedInt also name the index width in
    /// DrawElementsInstanced, so they must agree with the index size used for the byte offset (2 or
    /// 4).
    /// </summary>
    public const int UnsignedByte = 0x1401, UnsignedShort = 0x1403, UnsignedInt = 0x1405, Float = 0x1406;
    /// <summary>
    /// Buffer targets, then usage hints. ElementArrayBuffer is recorded in the bound vertex array,
    /// so the vertex array must be bound before the index buffer; ArrayBuffer is instead captured
    /// by each VertexAttribPointer call.
    /// </summary>
    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4, StreamDraw = 0x88E0, DynamicDraw = 0x88E8;
    public const int DepthTest = 0x0B71, CullFace = 0x0B44, Blend = 0x0BE2, ScissorTest = 0x0C11, PolygonOffsetFill = 0x8037;
    public const int Front = 0x0404, Back = 0x0405, Cw = 0x0900, Ccw = 0x0901;
    public const int Less = 0x0201, LessEqual = 0x0203, Always = 0x0207;
    public const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1;
    /// <summary>
    /// Bit flags for Clear, combined with or: colour and depth together are 0x4100.
    /// </summary>
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100;
    /// <summary>
    /// Texture units are numbered consecutively, so unit n is Texture0 + n when passed to
    /// ActiveTexture; sampler uniforms take the plain n instead.
    /// </summary>
    public const int Texture2D = 0x0DE1, Texture3D = 0x806F, Texture0 = 0x84C0, TextureWrapR = 0x8072, Rgba = 0x1908, Rgba8 = 0x8058;
    /// <summary>
    /// Lowest and highest mip level that may be sampled. GpuTexture raises the base level to skip
    /// the sharpest mips, and pins both to 0 on volumes, which have a single level.
    /// </summary>
    public const int TextureBaseLevel = 0x813C, TextureMaxLevel = 0x813D;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703;
    public const int Repeat = 0x2901, ClampToEdge = 0x812F, ClampToBorder = 0x812D, MirroredRepeat = 0x8370;
    public const int TextureBorderColor = 0x1004, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E;
    public const int Framebuffer = 0x8D40, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5, FramebufferBinding = 0x8CA6;
    /// <summary>
    /// GL_NONE: given to DrawBuffer or ReadBuffer, it turns colour output or colour reading off for
    /// the bound framebuffer.
    /// </summary>
    public const int None = 0;

    /// <summary>
    /// Arguments are mode, index count, index type, byte offset and instance count. The offset is
    /// in bytes, not indices: a submesh starting at index 6 with 16-bit indices passes 12.
    /// </summary>
    public static delegate* unmanaged<int, int, int, nint, int, void> DrawElementsInstanced;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The byte is a GLboolean saying whether to transpose each matrix; the int before it counts
    /// matrices, not floats. Booleans are bytes in these signatures because the native type is one
    /// byte wide.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    /// <summary>
    /// Size is pointer-wide and in bytes. A null data pointer only reserves the storage, which
    /// GpuMesh uses before filling part of it with BufferSubData.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    /// <summary>
    /// Arguments are target, byte offset, byte count and data. The range must lie inside the
    /// storage BufferData made, which is why GpuMesh remembers each buffer's capacity.
    /// </summary>
    public static delegate* unmanaged<int, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ArrayBuffer at the time of the
    /// call, so bind that buffer first. In GpuMesh's 36-byte layout the colour sits at offset 32.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    /// <summary>
    /// A divisor of 0 advances the attribute per vertex; 1 advances it once per instance.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    /// <summary>
    /// Sets the constant value an attribute reads while its array is disabled.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    /// <summary>
    /// Bound to glCullFace; the name CullFace is already taken by the constant passed to Enable and
    /// Disable.
    /// </summary>
    public static delegate* unmanaged<int, void> CullFaceMode;
    public static delegate* unmanaged<int, void> FrontFace;
    /// <summary>
    /// Also governs clearing: while depth writes are off, Clear leaves the depth buffer unchanged.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<int, void> DepthFunc;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    public static delegate* unmanaged<int, void> ActiveTexture;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, float*, void> TexParameterfv;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, void> DrawBuffer;
    public static delegate* unmanaged<int, void> ReadBuffer;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, void> GenerateMipmap;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void> TexImage3D;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void*, void> TexSubImage3D;

    /// <summary>
    /// Handle of the opened OpenGL library, 0 until OpenLibrary succeeds. It is kept open because
    /// resolved addresses may point into it.
    /// </summary>
    private static nint library;
    /// <summary>
    /// The driver's lookup function, taking a NUL-terminated name; stays null when the library does
    /// not export one.
    /// </summary>
    private static delegate* unmanaged<byte*, nint> getProcAddress;

    /// <summary>True once every entry point was found.</summary>
    public static bool Loaded { get; private set; }

    /// <summary>Resolves the entry points; needs a current context. Returns false (and logs why) when one is missing.</summary>
    public static bool Load(out string? missing)
    {
        missing = null;
        // Later calls return at once, keeping the pointers from the first successful load.
        if (Loaded)
        {
            return true;
        }
        if (!OpenLibrary())
        {
            missing = "the OpenGL library";
            return false;
        }
        // The first missing symbol ends the whole run. Pointers assigned before it stay set and
        // later ones stay null, but Loaded remains false, so another call resolves everything
        // again from the top.
        try
        {
            // Each cast must repeat its field's signature and match the native function: the
            // address carries no type, so a wrong parameter would corrupt the call rather than
            // fail here.
            DrawElementsInstanced = (delegate* unmanaged<int, int, int, nint, int, void>)Get("glDrawElementsInstanced");
            DrawArrays = (delegate* unmanaged<int, int, int, void>)Get("glDrawArrays");
            UseProgram = (delegate* unmanaged<uint, void>)Get("glUseProgram");
            Uniform1i = (delegate* unmanaged<int, int, void>)Get("glUniform1i");
            Uniform1f = (delegate* unmanaged<int, float, void>)Get("glUniform1f");
            Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Get("glUniform3f");
            Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Get("glUniform4f");
            UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Get("glUniformMatrix4fv");
            GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glGenVertexArrays");
            DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glDeleteVertexArrays");
            BindVertexArray = (delegate* unmanaged<uint, void>)Get("glBindVertexArray");
            GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers");
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers");
            BindBuffer = (delegate* unmanaged<int, uint, void>)Get("glBindBuffer");
            BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Get("glBufferData");
            BufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)Get("glBufferSubData");
            EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Get("glEnableVertexAttribArray");
            DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Get("glDisableVertexAttribArray");
            VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)Get("glVertexAttribPointer");
            VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)Get("glVertexAttribDivisor");
            VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Get("glVertexAttrib4f");
            Viewport = (delegate* unmanaged<int, int, int, int, void>)Get("glViewport");
            Scissor = (delegate* unmanaged<int, int, int, int, void>)Get("glScissor");
            Enable = (delegate* unmanaged<int, void>)Get("glEnable");
            Disable = (delegate* unmanaged<int, void>)Get("glDisable");
            CullFaceMode = (delegate* unmanaged<int, void>)Get("glCullFace");
            FrontFace = (delegate* unmanaged<int, void>)Get("glFrontFace");
            DepthMask = (delegate* unmanaged<byte, void>)Get("glDepthMask");
            DepthFunc = (delegate* unmanaged<int, void>)Get("glDepthFunc");
            BlendFunc = (delegate* unmanaged<int, int, void>)Get("glBlendFunc");
            ClearColor = (delegate* unmanaged<float, float, float, float, void>)Get("glClearColor");
            Clear = (delegate* unmanaged<int, void>)Get("glClear");
            PolygonOffset = (delegate* unmanaged<float, float, void>)Get("glPolygonOffset");
            ActiveTexture = (delegate* unmanaged<int, void>)Get("glActiveTexture");
            BindTexture = (delegate* unmanaged<int, uint, void>)Get("glBindTexture");
            TexParameteri = (delegate* unmanaged<int, int, int, void>)Get("glTexParameteri");
            TexParameterfv = (delegate* unmanaged<int, int, float*, void>)Get("glTexParameterfv");
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)Get("glBindFramebuffer");
            FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Get("glFramebufferTexture2D");
            CheckFramebufferStatus = (delegate* unmanaged<int, int>)Get("glCheckFramebufferStatus");
            DrawBuffer = (delegate* unmanaged<int, void>)Get("glDrawBuffer");
            ReadBuffer = (delegate* unmanaged<int, void>)Get("glReadBuffer");
            GetIntegerv = (delegate* unmanaged<int, int*, void>)Get("glGetIntegerv");
            GenerateMipmap = (delegate* unmanaged<int, void>)Get("glGenerateMipmap");
            GenTextures = (delegate* unmanaged<int, uint*, void>)Get("glGenTextures");
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)Get("glDeleteTextures");
            TexImage3D = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void>)Get("glTexImage3D");
            TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Get("glTexImage2D");
            TexSubImage3D = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void*, void>)Get("glTexSubImage3D");
        }
        catch (EntryPointNotFoundException e)
        {
            // Get throws with the symbol as its message, so the caller receives just the name, for
            // example glTexImage3D.
            missing = e.Message;
            return false;
        }
        Loaded = true;
        return true;
    }

    private static bool OpenLibrary()
    {
        // A retry after a missing symbol reuses the open handle.
        if (library != 0)
        {
            return true;
        }
        // Candidates are tried in order and the first that loads wins. On Linux the versioned
        // libGL comes first, as the unversioned name is often installed only with development
        // packages.
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            // A failed attempt leaves the handle at 0, so the check at the top of this method
            // still holds for the next call.
            if (NativeLibrary.TryLoad(name, out library))
            {
                string loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
                // A library without this export still counts as opened; Get then relies on
                // exported symbols alone.
                if (NativeLibrary.TryGetExport(library, loader, out var p))
                {
                    getProcAddress = (delegate* unmanaged<byte*, nint>)p;
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns a usable address or throws, never 0. GpuTexture also calls it for functions it can
    /// do without and catches the exception. The library must be open already, since looking up an
    /// export on a zero handle throws a different exception.
    /// </summary>
    internal static nint Get(string name)
    {
        // Exported symbols first (core entry points on Linux and macOS), then the context's loader
        // (everything past OpenGL 1.1 on Windows).
        if (NativeLibrary.TryGetExport(library, name, out var p) && p != 0)
        {
            return p;
        }
        if (getProcAddress != null)
        {
            // The native side reads up to a zero byte, which GetBytes does not add by itself.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* s = bytes)
            {
                p = getProcAddress(s);
            }
            // wglGetProcAddress reports failure as 0, 1, 2, 3 or -1.
            if (p > 3 || p < -1)
            {
                // Addresses with the top bit set are negative as nint and pass as below -1, while
                // 0 to 3 and -1 fail both tests and fall through to the throw.
                return p;
            }
        }
        throw new EntryPointNotFoundException(name);
    }
}
