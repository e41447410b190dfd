using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>Shared white materials used when a renderer has none. Made again by <see cref="EngineRuntime.Reset"/>.</summary>
public static class DefaultMaterials
{
    static DefaultMaterials()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>White, lit, opaque.</summary>
    public static Material Lit { get; private set; } = null!;

    /// <summary>White, unlit, alpha blended: lines and overlays tinted by vertex colour.</summary>
    public static Material UnlitTransparent { get; private set; } = null!;

    private static void ResetState()
    {
        Lit = new Material(Shader.Lit, "Default Lit");
        UnlitTransparent = new Material(Shader.UnlitTransparent, "Default Unlit") { Cull = CullMode.Off };
    }
}
