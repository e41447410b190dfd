namespace Sorvik.Engine.Rendering.Decals;

/// <summary>Renderers that receive decals without being under a decal's own parent: the environment.</summary>
internal static class DecalReceivers
{
    public static void LayerChanged(Renderer renderer)
    {
        _ = renderer;
    }
}
