using Raylib_cs;
using Sorvik.Engine.Rendering;
using EngineTexture = Sorvik.Engine.Rendering.Texture;
using EngineTexture2D = Sorvik.Engine.Rendering.Texture2D;
using EngineRenderTexture = Sorvik.Engine.Rendering.RenderTexture;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// A texture on the graphics card: an RGBA8 copy of a <see cref="EngineTexture2D"/>, or the colour and depth
/// buffers of a <see cref="EngineRenderTexture"/>. Remade when the CPU side's version changes. A mip-mapped
/// texture is drawn from <see cref="EngineTexture.BaseMipLevel"/> down (the global mip limit), with the anisotropy
/// the quality settings ask for; both are re-set on the card when they change, without uploading again.
/// </summary>
internal sealed unsafe class GpuTexture : NativeResource
{
    private uint textureId;
    private RenderTexture2D target;
    private bool isTarget;
    private int width, height, depth;
    private bool isVolume;

    /// <summary>Binding target to sample it through: 2D, or 3D for a volume.</summary>
    public int BindTarget => isVolume ? Gl.Texture3D : Gl.Texture2D;

    /// <summary>Texture id to sample.</summary>
    public uint Id => isTarget ? target.Texture.Id : textureId;

    /// <summary>Raylib's handle of a render texture (for its 2D drawing into it).</summary>
    public RenderTexture2D Target => target;

    /// <summary>Framebuffer to draw into (render textures only).</summary>
    public uint FramebufferId => isTarget ? target.Id : 0;

    /// <summary>The card copy of <paramref name="texture"/>, made or refreshed as needed.</summary>
    public static GpuTexture For(EngineTexture texture)
    {
        if (texture.Native is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            texture.Native = gpu;
            gpu.UploadedVersion = int.MinValue;
        }
        if (gpu.UploadedVersion != texture.Version)
        {
            gpu.Upload(texture);
            gpu.UploadedVersion = texture.Version;
        }
        if (gpu.mipCount > 1)
        {
            int baseLevel = texture.BaseMipLevel;
            float aniso = WantedAnisotropy(texture);
            if (baseLevel != gpu.appliedBaseLevel || aniso != gpu.appliedAnisotropy)
            {
                gpu.ApplyMipState(baseLevel, aniso);
            }
        }
        return gpu;
    }

    // Mip levels on the card (1 without a chain) and the base level and anisotropy last set on them.
    private int mipCount = 1;
    private int appliedBaseLevel;
    private float appliedAnisotropy = 1f;

    // The driver's largest anisotropy: 0 before it is asked, 1 when it has none.
    private static float maxAnisotropy;
    private static delegate* unmanaged<int, int, float, void> texParameterf;
    private const int TextureMaxAnisotropy = 0x84FE, MaxTextureMaxAnisotropy = 0x84FF;

    /// <summary>
    /// Anisotropy a mip-mapped texture should be sampled with under <see cref="QualitySettings.AnisotropicFiltering"/>:
    /// 1 when off, the texture's own level when enabled, at least 9 when forced; never above what the driver has.
    /// Without the driver's anisotropic filtering this is always 1 and the setting is only kept.
    /// </summary>
    internal static float WantedAnisotropy(EngineTexture texture)
    {
        float wanted = QualitySettings.AnisotropicFiltering switch
        {
            AnisotropicFiltering.Disable => 1f,
            AnisotropicFiltering.ForceEnable => Math.Max(9, texture.AnisoLevel),
            _ => texture.AnisoLevel,
        };
        return wanted <= 1f ? 1f : Math.Min(wanted, DriverMaxAnisotropy());
    }

    private static float DriverMaxAnisotropy()
    {
        if (maxAnisotropy > 0f)
        {
            return maxAnisotropy;
        }
        maxAnisotropy = 1f;
        try
        {
            var getFloat = (delegate* unmanaged<int, float*, void>)Gl.Get("glGetFloatv");
            var getError = (delegate* unmanaged<int>)Gl.Get("glGetError");
            texParameterf = (delegate* unmanaged<int, int, float, void>)Gl.Get("glTexParameterf");
            float max = 0f;
            getFloat(MaxTextureMaxAnisotropy, &max);
            // A driver without the feature refuses the query; take the error so nothing later sees it.
            bool refused = getError() != 0;
            maxAnisotropy = !refused && max > 1f ? max : 1f;
        }
        catch (EntryPointNotFoundException)
        {
            maxAnisotropy = 1f;
        }
        return maxAnisotropy;
    }

    private void ApplyMipState(int baseLevel, float anisotropy)
    {
        Gl.BindTexture(Gl.Texture2D, textureId);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureBaseLevel, baseLevel);
        if (maxAnisotropy > 1f && texParameterf != null)
        {
            texParameterf(Gl.Texture2D, TextureMaxAnisotropy, anisotropy);
        }
        Gl.BindTexture(Gl.Texture2D, 0);
        appliedBaseLevel = baseLevel;
        appliedAnisotropy = anisotropy;
    }

    private void Upload(EngineTexture texture)
    {
        if (texture is EngineRenderTexture)
        {
            if (!isTarget || width != texture.Width || height != texture.Height)
            {
                Free();
                target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
                isTarget = true;
                width = texture.Width;
                height = texture.Height;
            }
        }
        else if (texture is Rendering.Texture3D volume)
        {
            UploadVolume(volume);
            return;
        }
        else if (texture is EngineTexture2D t2)
        {
            var data = t2.GetRawData();
            bool mips = texture.FilterMode == FilterMode.Trilinear;
            fixed (byte* p = data)
            {
                if (textureId != 0 && width == texture.Width && height == texture.Height)
                {
                    Rlgl.UpdateTexture(textureId, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    Free();
                    textureId = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    width = texture.Width;
                    height = texture.Height;
                }
            }
            mipCount = 1;
            if (mips)
            {
                Gl.BindTexture(Gl.Texture2D, textureId);
                Gl.GenerateMipmap(Gl.Texture2D);
                mipCount = texture.MipmapCount;
            }
            // Refilled or made again: the next use sets the base level and anisotropy afresh.
            appliedBaseLevel = -1;
            appliedAnisotropy = -1f;
            if (mipCount == 1 && textureId != 0)
            {
                Gl.BindTexture(Gl.Texture2D, textureId);
                Gl.TexParameteri(Gl.Texture2D, Gl.TextureBaseLevel, 0);
            }
        }
        ApplySampling(texture);
    }

    // A volume goes to the driver directly: raylib has no 3D textures. Same size: the texels are replaced in
    // place; else the texture is made again. No mipmaps, so only level 0 exists.
    private void UploadVolume(Rendering.Texture3D volume)
    {
        var data = volume.GetRawData();
        bool same = textureId != 0 && isVolume && width == volume.Width && height == volume.Height && depth == volume.Depth;
        if (!same)
        {
            Free();
            uint id;
            Gl.GenTextures(1, &id);
            textureId = id;
            isVolume = true;
            width = volume.Width;
            height = volume.Height;
            depth = volume.Depth;
        }
        Gl.BindTexture(Gl.Texture3D, textureId);
        fixed (byte* p = data)
        {
            if (same)
            {
                Gl.TexSubImage3D(Gl.Texture3D, 0, 0, 0, 0, width, height, depth, Gl.Rgba, Gl.UnsignedByte, p);
            }
            else
            {
                Gl.TexImage3D(Gl.Texture3D, 0, Gl.Rgba8, width, height, depth, 0, Gl.Rgba, Gl.UnsignedByte, p);
            }
        }
        int filter = volume.FilterMode == FilterMode.Point ? Gl.Nearest : Gl.Linear;
        int wrap = volume.WrapMode switch
        {
            TextureWrapMode.Repeat => Gl.Repeat,
            TextureWrapMode.Mirror => Gl.MirroredRepeat,
            _ => Gl.ClampToEdge,
        };
        Gl.TexParameteri(Gl.Texture3D, Gl.TextureBaseLevel, 0);
        Gl.TexParameteri(Gl.Texture3D, Gl.TextureMaxLevel, 0);
        Gl.TexParameteri(Gl.Texture3D, Gl.TextureMinFilter, filter);
        Gl.TexParameteri(Gl.Texture3D, Gl.TextureMagFilter, filter);
        Gl.TexParameteri(Gl.Texture3D, Gl.TextureWrapS, wrap);
        Gl.TexParameteri(Gl.Texture3D, Gl.TextureWrapT, wrap);
        Gl.TexParameteri(Gl.Texture3D, Gl.TextureWrapR, wrap);
        Gl.BindTexture(Gl.Texture3D, 0);
    }

    private void ApplySampling(EngineTexture texture)
    {
        Gl.BindTexture(Gl.Texture2D, Id);
        int min = texture.FilterMode switch
        {
            FilterMode.Point => Gl.Nearest,
            FilterMode.Trilinear when !isTarget => Gl.LinearMipmapLinear,
            _ => Gl.Linear,
        };
        int mag = texture.FilterMode == FilterMode.Point ? Gl.Nearest : Gl.Linear;
        int wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => Gl.ClampToEdge,
            TextureWrapMode.Mirror => Gl.MirroredRepeat,
            _ => Gl.Repeat,
        };
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, min);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, mag);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, wrap);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, wrap);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    public override void Free()
    {
        if (isTarget && target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }
        if (textureId != 0)
        {
            if (isVolume)
            {
                uint id = textureId;
                Gl.DeleteTextures(1, &id);
            }
            else
            {
                Rlgl.UnloadTexture(textureId);
            }
        }
        isVolume = false;
        target = default;
        isTarget = false;
        textureId = 0;
    }
}
