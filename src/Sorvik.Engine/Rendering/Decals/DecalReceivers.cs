using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Decals;

/// <summary>
/// The environment's decal receivers (mesh renderers on mask layers 1 to 3: terrain, props, buildings), which a
/// decal finds wherever it is; body renderers (layer 4) are found under the decal's own parent instead, so the
/// thousands of body pieces of a battle are never walked. Destroyed renderers leave at the next scene unload.
/// </summary>
internal static class DecalReceivers
{
    private static readonly List<MeshRenderer> environment = new();

    static DecalReceivers()
    {
        EngineRuntime.RegisterReset(static () => environment.Clear());
        SceneManager.RegisterUnloadCleanup(static () => environment.RemoveAll(static r => !EngineObject.Exists(r)));
    }

    /// <summary>The environment receivers, in registration order (some may be disabled or destroyed).</summary>
    public static List<MeshRenderer> Environment => environment;

    public static void LayerChanged(Renderer renderer)
    {
        if (renderer is not MeshRenderer mesh)
        {
            return;
        }
        bool wanted = renderer.decalMaskLayer is >= 1 and < DecalRenderer.MaskLayerCount;
        if (wanted && !mesh.IsDecalEnvironment)
        {
            mesh.IsDecalEnvironment = true;
            environment.Add(mesh);
        }
        else if (!wanted && mesh.IsDecalEnvironment)
        {
            mesh.IsDecalEnvironment = false;
            environment.Remove(mesh);
        }
    }
}
