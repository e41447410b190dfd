using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics;

/// <summary>
/// Keeps interface pictures sharp when the texture quality setting drops mip levels: a texture shown in the
/// interface is marked to ignore the global mip limit and remembered for restoring. Main thread only.
/// </summary>
public static class UiTextureMipmapGuard
{
    /// <summary>
    /// Marks <paramref name="texture"/> to be shown at full resolution while the global mip limit is raised;
    /// safe to call more than once per texture.
    /// </summary>
    public static void ProtectTextureForUi(Texture? texture)
    {
        // TODO: the graphics quality work adds the global texture mip limit (0 until then, so every texture
        // already shows at full resolution) and marks and remembers the texture here.
        _ = texture;
    }
}
