using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// The renderer facade: every level-of-detail step reads and writes renderer enabled states, skinned meshes and
// renderer boxes through these, so a skinned renderer replaced by a plain proxy (a baked pose) is handled by its
// logical state and its switches reach the proxy. Nothing in the game registers a replacement today; the
// registration is an offered interface with strict checks.
public sealed partial class AutomaticLOD
{
    private static readonly Dictionary<SkinnedMeshRenderer, RuntimeSkinnedReplacement> runtimeSkinnedReplacements = new(ReferenceEqualityComparer.Instance);
    // A proxy stays here after its replacement is released, until it is destroyed and forgotten: never reused.
    private static readonly HashSet<MeshRenderer> runtimeReplacementProxies = new(ReferenceEqualityComparer.Instance);
    private static readonly List<RuntimeSkinnedReplacement> replacementReleaseScratch = new(8);

    private static void ResetRuntimeReplacements()
    {
        runtimeSkinnedReplacements.Clear();
        runtimeReplacementProxies.Clear();
        replacementReleaseScratch.Clear();
    }

    private static readonly bool replacementsResetRegistered = RegisterReplacementReset();

    private static bool RegisterReplacementReset()
    {
        EngineRuntime.RegisterReset(ResetRuntimeReplacements);
        return true;
    }

    /// <summary>Number of replacements registered and not released.</summary>
    public static int RuntimeSkinnedReplacementCount => runtimeSkinnedReplacements.Count;

    /// <summary>Whether <paramref name="renderer"/> is in the set of proxies (released ones until forgotten).</summary>
    public static bool IsRuntimeReplacementProxy(Renderer? renderer) => renderer is MeshRenderer m && runtimeReplacementProxies.Contains(m);

    private static RuntimeSkinnedReplacement? ReplacementOf(Renderer? renderer) =>
        renderer is SkinnedMeshRenderer s && runtimeSkinnedReplacements.TryGetValue(s, out var r) ? r : null;

    /// <summary>The enabled state the game believes the renderer has: a replaced one's logical state.</summary>
    public static bool GetRuntimeRendererEnabled(Renderer renderer) => ReplacementOf(renderer) is { } r ? r.LogicalEnabled : renderer.Enabled;

    /// <summary>Sets the renderer's enabled state; a replaced one's goes to its replacement (the source stays off).</summary>
    public static void SetRuntimeRendererEnabled(Renderer renderer, bool value)
    {
        if (ReplacementOf(renderer) is { } r)
        {
            r.SetEnabled(value);
        }
        else
        {
            renderer.Enabled = value;
        }
    }

    /// <summary>World box of the renderer, or of its proxy while it is replaced.</summary>
    public static Bounds GetRuntimeRendererBounds(Renderer renderer) => ReplacementOf(renderer) is { } r ? r.Proxy.Bounds : renderer.Bounds;

    /// <summary>
    /// Shows <paramref name="mesh"/> on a skinned renderer. A replacement that has no proxy mesh for it is released
    /// first ("unmapped LOD mesh before assignment"). The renderer keeps its bones and weights when the mesh has
    /// the same vertex count as the one it holds; a mesh it cannot skin is not assigned.
    /// </summary>
    public static void SetRuntimeSkinMesh(SkinnedMeshRenderer skin, Mesh? mesh)
    {
        if (ReplacementOf(skin) is { } r && !r.Supports(mesh))
        {
            r.Release("unmapped LOD mesh before assignment");
        }
        if (mesh is not null && !ReferenceEquals(skin.SharedMesh, mesh) && skin.BoneWeights.Count == mesh.VertexCount)
        {
            var weights = new BoneWeight[skin.BoneWeights.Count];
            for (int i = 0; i < weights.Length; i++) weights[i] = skin.BoneWeights[i];
            var poses = new System.Numerics.Matrix4x4[skin.BindPoses.Count];
            for (int i = 0; i < poses.Length; i++) poses[i] = skin.BindPoses[i];
            skin.SetSkin(mesh, weights, poses, skin.Bones);
        }
        NotifyRuntimeRendererPresentationChanged(skin);
    }

    /// <summary>Sets a skinned renderer's local bounds and tells its replacement.</summary>
    public static void SetRuntimeSkinBounds(SkinnedMeshRenderer skin, Bounds local)
    {
        skin.localBounds = local;
        NotifyRuntimeRendererPresentationChanged(skin);
    }

    /// <summary>Brings a replaced renderer's proxy in step with it (mesh, bounds, presentation); nothing otherwise.</summary>
    public static void NotifyRuntimeRendererPresentationChanged(Renderer? renderer)
    {
        if (renderer is not null && renderer && ReplacementOf(renderer) is { } r)
        {
            r.SynchronizePresentation();
        }
    }

    /// <summary>Releases every replacement whose source lies under <paramref name="root"/> (the root included).</summary>
    public static void ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform? root, string reason)
    {
        if (root is null || runtimeSkinnedReplacements.Count == 0)
        {
            return;
        }
        replacementReleaseScratch.Clear();
        try
        {
            foreach (var pair in runtimeSkinnedReplacements)
            {
                var source = pair.Key;
                if (source && GetHierarchyDepth(root, source.Transform) >= 0)
                {
                    replacementReleaseScratch.Add(pair.Value);
                }
            }
            for (int i = 0; i < replacementReleaseScratch.Count; i++)
            {
                replacementReleaseScratch[i].Release(reason);
            }
        }
        finally
        {
            replacementReleaseScratch.Clear();
        }
    }

    /// <summary>Removes a destroyed proxy from the proxy set; a live one cannot be forgotten.</summary>
    public static void ForgetDestroyedRuntimeReplacementProxy(MeshRenderer? proxy)
    {
        if (proxy is null)
        {
            return;
        }
        if (!proxy.IsDestroyed)
        {
            throw new InvalidOperationException("Only a natively destroyed proxy can be forgotten.");
        }
        runtimeReplacementProxies.Remove(proxy);
    }

    /// <summary>Whether none of the three values is infinite or not a number.</summary>
    public static bool FiniteReplacementVector(float x, float y, float z) => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    /// <summary>
    /// Replaces <paramref name="source"/> by <paramref name="proxy"/> (a disabled plain renderer on another object),
    /// which shows the mapped mesh of whatever mesh the source holds. The map must hold the source's current
    /// mesh and, under a level-of-detail component in mesh-switch mode, its original mesh and every level mesh with
    /// vertices. Failures are invalid-operation errors and register nothing.
    /// </summary>
    public static RuntimeSkinnedReplacement RegisterRuntimeSkinnedReplacement(SkinnedMeshRenderer? source, MeshRenderer? proxy,
        IReadOnlyDictionary<Mesh, Mesh>? completeMeshMap, Func<SkinnedMeshRenderer, Bounds>? resolveProxyLocalBounds,
        Action<Mesh>? onMeshSelected, Action<string>? beforeNativeRestore, Func<SkinnedMeshRenderer, Bounds>? resolveProxyWorldBounds = null,
        Action<string>? afterNativeRestore = null)
    {
        if (source is null || !source || proxy is null || !proxy || proxy is SkinnedMeshRenderer
            || ReferenceEquals(proxy.SceneObject, source.SceneObject)
            || proxy.GetComponent<AutomaticLOD>() is not null || proxy.GetComponent<SkinnedMeshRenderer>() is not null
            || completeMeshMap is null || resolveProxyLocalBounds is null || onMeshSelected is null || beforeNativeRestore is null
            || proxy.Enabled || runtimeSkinnedReplacements.ContainsKey(source) || runtimeReplacementProxies.Contains(proxy))
        {
            throw new InvalidOperationException("Invalid or already owned renderer replacement.");
        }
        var map = new Dictionary<Mesh, Mesh>(completeMeshMap.Count, ReferenceEqualityComparer.Instance);
        foreach (var pair in completeMeshMap)
        {
            if (pair.Key is null || pair.Value is null)
            {
                throw new InvalidOperationException("Renderer replacement mesh map contains a missing mesh.");
            }
            map[pair.Key] = pair.Value;
        }
        if (source.SharedMesh is not { } current || !map.ContainsKey(current))
        {
            throw new InvalidOperationException("Renderer replacement must prebind its current source mesh.");
        }
        if (source.GetComponent<AutomaticLOD>() is { } lod)
        {
            if (lod.LODSwitchMode != SwitchMode.SwitchMesh)
            {
                throw new InvalidOperationException("Renderer replacement requires mesh-switch LOD ownership.");
            }
            if (lod.m_originalMesh is { } original && !map.ContainsKey(original))
            {
                throw new InvalidOperationException("Renderer replacement must prebind its original mesh.");
            }
            int count = lod.GetLODLevelCount();
            for (int i = 0; i < count; i++)
            {
                if (GetMeshForLODLevel(lod, i) is { VertexCount: > 0 } levelMesh && !map.ContainsKey(levelMesh))
                {
                    throw new InvalidOperationException("Renderer replacement must prebind every active LOD mesh.");
                }
            }
        }
        var replacement = new RuntimeSkinnedReplacement(source, proxy, map, resolveProxyLocalBounds, onMeshSelected,
            beforeNativeRestore, resolveProxyWorldBounds, afterNativeRestore);
        replacement.Activate();
        return replacement;
    }

    internal static void EnterReplacement(RuntimeSkinnedReplacement r)
    {
        runtimeSkinnedReplacements[r.Source] = r;
        runtimeReplacementProxies.Add(r.Proxy);
    }

    internal static void LeaveReplacement(RuntimeSkinnedReplacement r) => runtimeSkinnedReplacements.Remove(r.Source);
}
