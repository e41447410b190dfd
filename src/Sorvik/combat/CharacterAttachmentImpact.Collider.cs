using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat;

public static partial class CharacterAttachmentImpact
{
    /// <summary>Side of the cube (world units) a knocked-off piece without collider or visible mesh is given.</summary>
    public const float FallbackColliderSize = 0.18f;

    // PERF: reused lists; only the main thread detaches.
    private static readonly List<Collider> colliderScratch = new(8);
    private static readonly List<Renderer> rendererScratch = new(4);
    private static readonly List<ObjMaterial> materialScratch = new(4);

    /// <summary>
    /// Gives a knocked-off piece a solid collider: mesh colliders with no usable mesh are switched off, concave
    /// ones made convex; with no solid collider left the piece gets a box around its visible meshes (a 0.18
    /// world cube without any), and a surface component when it has none.
    /// </summary>
    public static void EnsureUsableCollider(Transform? root, CharacterAttachmentHitPolicy? policy)
    {
        if (root == null)
        {
            return;
        }
        var o = root!.SceneObject;
        bool usable = false;
        colliderScratch.Clear();
        o.GetComponentsInChildren(colliderScratch, includeInactive: true);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            if (!c || !c.Enabled || c.IsTrigger || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (c is MeshCollider mesh)
            {
                var shared = mesh.Mesh;
                if (shared is null || shared.Vertices.Length < 3 || shared.TriangleCount == 0)
                {
                    mesh.Enabled = false;
                    continue;
                }
                if (!mesh.Convex)
                {
                    mesh.Convex = true;
                }
            }
            usable = true;
        }
        colliderScratch.Clear();
        if (usable)
        {
            return;
        }
        if (!TryGetRendererLocalBounds(root, out var bounds))
        {
            var scale = root.LossyScale;
            bounds = new Bounds(Vector3.Zero, new Vector3(
                FallbackColliderSize / MathF.Max(MathF.Abs(scale.X), 0.0001f),
                FallbackColliderSize / MathF.Max(MathF.Abs(scale.Y), 0.0001f),
                FallbackColliderSize / MathF.Max(MathF.Abs(scale.Z), 0.0001f)));
        }
        var box = DetachedAttachmentKits.AddBox(o);
        box.Center = bounds.Center;
        box.Size = bounds.Size;
        if (o.GetComponent<ObjMaterial>() is null)
        {
            var kind = policy is not null && policy.HitRole == CharacterAttachmentHitRole.Protective
                ? GetProtectiveSurfaceMaterialName(policy)
                : GetProtectiveSurfaceMaterial(policy)?.ObjMat ?? MaterialBase.MaterialName.Default;
            DetachedAttachmentKits.AddSurface(o).ObjMat = kind;
        }
    }

    /// <summary>
    /// The box of the visible meshes under a root (inactive objects included, only those active in the scene),
    /// in the root's local space: skinned meshes in their current pose, plain meshes by their mesh's bounds.
    /// False when no finite corner was found.
    /// </summary>
    public static bool TryGetRendererLocalBounds(Transform? root, out Bounds bounds)
    {
        bounds = default;
        if (root == null)
        {
            return false;
        }
        bool any = false;
        rendererScratch.Clear();
        root!.SceneObject.GetComponentsInChildren(rendererScratch, includeInactive: true);
        try
        {
            var toRoot = root.WorldToLocalMatrix;
            for (int i = 0; i < rendererScratch.Count; i++)
            {
                var r = rendererScratch[i];
                if (!r || !r.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }
                Bounds local;
                if (r is SkinnedMeshRenderer skinned)
                {
                    if (skinned.SharedMesh is not { VertexCount: > 0 })
                    {
                        continue;
                    }
                    // PERF: the renderer's own posed mesh, kept up to date, gives the box without a baked copy.
                    local = skinned.LocalBounds;
                }
                else if (r is MeshRenderer plain && plain.Mesh is { VertexCount: > 0 } mesh)
                {
                    local = mesh.Bounds;
                }
                else
                {
                    continue;
                }
                var toRootFromRenderer = r.Transform.LocalToWorldMatrix * toRoot;
                AddCorners(local, toRootFromRenderer, ref bounds, ref any);
            }
        }
        finally
        {
            rendererScratch.Clear();
        }
        return any;
    }

    private static void AddCorners(Bounds local, Matrix4x4 toRoot, ref Bounds result, ref bool any)
    {
        var min = local.Min;
        var max = local.Max;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, toRoot);
            if (!IsFinite(p))
            {
                continue;
            }
            if (any)
            {
                result.Encapsulate(p);
            }
            else
            {
                result = new Bounds(p, Vector3.Zero);
                any = true;
            }
        }
    }

    /// <summary>A protective piece presents metal: a surface component of kind metal when it has none, flesh kinds turned to metal.</summary>
    public static void NormalizeDetachedProtectiveMaterials(Transform? root, CharacterAttachmentHitPolicy? policy)
    {
        if (root == null || policy is null || policy.HitRole != CharacterAttachmentHitRole.Protective)
        {
            return;
        }
        var o = root!.SceneObject;
        if (o.GetComponent<ObjMaterial>() is null)
        {
            DetachedAttachmentKits.AddSurface(o).ObjMat = MaterialBase.MaterialName.Metal;
        }
        materialScratch.Clear();
        o.GetComponentsInChildren(materialScratch, includeInactive: true);
        for (int i = 0; i < materialScratch.Count; i++)
        {
            var m = materialScratch[i];
            if (m.ObjMat is MaterialBase.MaterialName.Flesh or MaterialBase.MaterialName.Flesh_Yellow or MaterialBase.MaterialName.Flesh_Green)
            {
                m.ObjMat = MaterialBase.MaterialName.Metal;
            }
        }
        materialScratch.Clear();
    }
}
