using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// Change signatures of a root's tree: 32-bit polynomials (start 17, h = h × 31 + value) over what can change the
// chosen level, the visibility or the culling volume, and nothing else. Member matrices are taken relative to the
// root, so moving the whole tree changes none of them. Floats enter quantised to 1/1024 so that the rounding of a
// matrix product over a moved tree does not read as a change; the hashes are in-memory change detectors only.
public sealed partial class AutomaticLOD
{
    /// <summary>Frames between two recomputations of the deep hashes of a root that nothing marked dirty.</summary>
    public const int RuntimeDeepValidationIntervalFrames = 120;

    private bool runtimeDeepConfigurationDirty;
    private bool runtimeDeepGeometryDirty;

    /// <summary>Set when the tree's configuration changed in a way only the deep hashes see.</summary>
    internal bool RuntimeDeepConfigurationDirty { get => runtimeDeepConfigurationDirty; set => runtimeDeepConfigurationDirty = value; }

    /// <summary>Set when the tree's geometry changed (members, meshes, contributions).</summary>
    internal bool RuntimeDeepGeometryDirty { get => runtimeDeepGeometryDirty; set => runtimeDeepGeometryDirty = value; }

    private static int HashFloat(float v)
    {
        if (!float.IsFinite(v))
        {
            return float.IsNaN(v) ? 0x7fc00000 : v > 0 ? 0x7f800000 : unchecked((int)0xff800000);
        }
        double q = Math.Round(v * 1024.0);
        return q >= int.MaxValue || q <= int.MinValue ? BitConverter.SingleToInt32Bits(v) : (int)q;
    }

    private static int HashVector(Vector3 v) => HashFloat(v.X) ^ (HashFloat(v.Y) << 2) ^ (HashFloat(v.Z) >> 2);

    private static int HashBounds(Bounds b) => HashVector(b.Center) ^ (HashVector(b.Extents) << 2);

    private static int HashMatrix(in Matrix4x4 m)
    {
        unchecked
        {
            int h = 17;
            h = h * 31 + HashFloat(m.M11); h = h * 31 + HashFloat(m.M12); h = h * 31 + HashFloat(m.M13); h = h * 31 + HashFloat(m.M14);
            h = h * 31 + HashFloat(m.M21); h = h * 31 + HashFloat(m.M22); h = h * 31 + HashFloat(m.M23); h = h * 31 + HashFloat(m.M24);
            h = h * 31 + HashFloat(m.M31); h = h * 31 + HashFloat(m.M32); h = h * 31 + HashFloat(m.M33); h = h * 31 + HashFloat(m.M34);
            h = h * 31 + HashFloat(m.M41); h = h * 31 + HashFloat(m.M42); h = h * 31 + HashFloat(m.M43); h = h * 31 + HashFloat(m.M44);
            return h;
        }
    }

    private static int Id(object? o) => o switch
    {
        null => 0,
        EngineObject e => e.InstanceId,
        Mesh m => m.InstanceId,
        _ => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o),
    };

    private static int Bit(bool b) => b ? 1 : 0;

    // The member's matrix into the root's local space: member local-to-world, then root world-to-local.
    private static Matrix4x4 MemberToRoot(AutomaticLOD member, in Matrix4x4 rootWorldToLocal) =>
        member.Transform.LocalToWorldMatrix * rootWorldToLocal;

    /// <summary>
    /// What the root's own projection and its authored children's depend on: each member's identity, activity,
    /// layer, pose relative to the root, renderable coverage, original mesh and bounds contribution.
    /// </summary>
    public int ComputeRuntimeAuthoredCoverageStateSignature()
    {
        int h = AppendRuntimeAuthoredMemberState(17, this, Matrix4x4.Identity);
        h = unchecked(h * 31);
        var children = m_listDependentChildren;
        if (children is null)
        {
            return h;
        }
        h = unchecked(h + children.Count);
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool live = child is not null && child;
            h = AppendRuntimeAuthoredMemberState(h, live ? child : null, live ? MemberToRoot(child!, toLocal) : Matrix4x4.Identity);
        }
        return h;
    }

    /// <summary>Appends one member's coverage state to <paramref name="h"/>; an empty member appends nothing but the step.</summary>
    public static int AppendRuntimeAuthoredMemberState(int h, AutomaticLOD? member, Matrix4x4 memberToRoot)
    {
        unchecked
        {
            if (member is null || !member)
            {
                return h * 31;
            }
            h = h * 31 + member.InstanceId;
            h = h * 31 + Bit(member.SceneObject.ActiveInHierarchy);
            h = h * 31 + Bit(member.IsActiveAndEnabled);
            h = h * 31 + member.SceneObject.Layer;
            h = h * 31 + HashMatrix(memberToRoot);
            h = h * 31 + Bit(member.HasRenderableScreenCoverage());
            var mesh = member.m_originalMesh;
            h = h * 31 + Id(mesh);
            if (mesh is not null)
            {
                h = h * 31 + HashBounds(mesh.Bounds);
            }
            h = h * 31 + Bit(member.hasVisualBoundsContribution);
            if (member.hasVisualBoundsContribution)
            {
                h = h * 31 + HashBounds(member.visualBoundsContributionLocal);
            }
            return h;
        }
    }

    // The first seven values of the configuration signature: modes, settings revision, forced level, platform flags, layer.
    private int AppendRuntimeConfigurationHead(int h)
    {
        unchecked
        {
            h = h * 31 + (int)RuntimeEvalMode;
            h = h * 31 + (int)LODSwitchMode;
            h = h * 31 + RuntimeIndependentSettingsRevisionValue;
            h = h * 31 + override_lod;
            h = h * 31 + Bit(GameSettings.isDesktop);
            h = h * 31 + Bit(RuntimePerformanceProfile.IsResourceConstrainedDevice);
            h = h * 31 + SceneObject.Layer;
            return h;
        }
    }

    /// <summary>
    /// The root's configuration in depth: the head of the configuration signature, its original mesh and box, and
    /// every level's thresholds, vertex amount, original-mesh flag, mesh and level object.
    /// </summary>
    public int ComputeRuntimeDeepConfigurationHash()
    {
        unchecked
        {
            int h = AppendRuntimeConfigurationHead(17);
            var mesh = m_originalMesh;
            h = h * 31 + Id(mesh);
            if (mesh is not null)
            {
                h = h * 31 + HashBounds(mesh.Bounds);
            }
            h *= 31;
            var levels = m_listLODLevels;
            if (levels is null)
            {
                return h;
            }
            h += levels.Count;
            for (int i = 0; i < levels.Count; i++)
            {
                var l = levels[i];
                if (l is null)
                {
                    h *= 31;
                    continue;
                }
                h = h * 31 + HashFloat(l.m_fScreenCoverage);
                h = h * 31 + HashFloat(l.m_fMaxCameraDistance);
                h = h * 31 + HashFloat(l.m_fMeshVerticesAmount);
                h = h * 31 + Bit(l.m_bUsesOriginalMesh);
                h = h * 31 + Id(l.m_mesh);
                h = h * 31 + Id(l.m_gameObject);
            }
            return h;
        }
    }

    /// <summary>
    /// The geometry of the root's members: each authored child's and follower's pose relative to the root, layer,
    /// original mesh and box; <paramref name="hasHiddenSkinnedRenderer"/> tells whether any member is hidden by LOD.
    /// </summary>
    public int ComputeRuntimeDeepGeometryHash(out bool hasHiddenSkinnedRenderer)
    {
        hasHiddenSkinnedRenderer = HasSkinnedRendererHiddenByLOD();
        var toLocal = Transform.WorldToLocalMatrix;
        unchecked
        {
            int h = 17;
            var children = m_listDependentChildren;
            if (children is not null)
            {
                h = 527 + children.Count;
                for (int i = 0; i < children.Count; i++)
                {
                    var c = children[i];
                    if (c is null || !c)
                    {
                        h *= 31;
                        continue;
                    }
                    h = AppendMemberGeometry(h, c, toLocal);
                    hasHiddenSkinnedRenderer |= c.HasSkinnedRendererHiddenByLOD();
                }
            }
            if (runtimeFollowers is { } followers)
            {
                h = h * 31 + followers.Count;
                for (int i = 0; i < followers.Count; i++)
                {
                    var f = followers[i];
                    if (f is null || !f)
                    {
                        h *= 31;
                        continue;
                    }
                    if (f.runtimeFollowerCoveredByAuthoredChildren)
                    {
                        continue;
                    }
                    h = h * 31 + f.InstanceId;
                    h = h * 31 + Bit(ReferenceEquals(f.m_runtimeEvaluationRoot, this));
                    h = AppendMemberGeometry(h, f, toLocal);
                    hasHiddenSkinnedRenderer |= f.HasSkinnedRendererHiddenByLOD();
                }
            }
            return h;
        }
    }

    private static int AppendMemberGeometry(int h, AutomaticLOD member, in Matrix4x4 rootWorldToLocal)
    {
        unchecked
        {
            h = h * 31 + HashMatrix(MemberToRoot(member, rootWorldToLocal));
            h = h * 31 + member.SceneObject.Layer;
            var mesh = member.m_originalMesh;
            h = h * 31 + Id(mesh);
            if (mesh is not null)
            {
                h = h * 31 + HashBounds(mesh.Bounds);
            }
            return h;
        }
    }

    /// <summary>Which members may add to the root's coverage: each authored child's and independent follower's renderable coverage.</summary>
    public int ComputeRuntimeCoverageActivityHash()
    {
        unchecked
        {
            int h = 527;
            var children = m_listDependentChildren;
            if (children is not null)
            {
                h += children.Count;
                for (int i = 0; i < children.Count; i++)
                {
                    var c = children[i];
                    h = h * 31 + Bit(c is not null && c && c.HasRenderableScreenCoverage());
                }
            }
            h *= 31;
            if (runtimeFollowers is { } followers)
            {
                h += followers.Count;
                for (int i = 0; i < followers.Count; i++)
                {
                    var f = followers[i];
                    if (f is not null && f.runtimeFollowerCoveredByAuthoredChildren)
                    {
                        continue;
                    }
                    bool counts = f is not null && f && ReferenceEquals(f.m_runtimeEvaluationRoot, this) && f.HasRenderableScreenCoverage();
                    h = h * 31 + Bit(counts);
                }
            }
            return h;
        }
    }

    /// <summary>
    /// Tells the tree that its geometry changed (a mesh edited in place, a member moved by tools): the culling
    /// volume of this component and its root is built again and the root chooses its level afresh. Only while playing.
    /// </summary>
    public void NotifyRuntimeLODGeometryChanged()
    {
        if (!Application.IsPlaying)
        {
            return;
        }
        runtimeDeepGeometryDirty = true;
        InvalidateRuntimeCullingBounds();
        var root = m_runtimeEvaluationRoot;
        if (root is not null && root && !ReferenceEquals(root, this))
        {
            root.runtimeDeepGeometryDirty = true;
            root.InvalidateRuntimeCullingBounds();
        }
        MarkRuntimeEvaluationDirty();
    }

    /// <summary>
    /// Adds the box of one member to a root-local culling box (the member's contribution when it evaluates under
    /// the root, then its original mesh's box) and its layer to the mask. Non-finite corners are skipped.
    /// </summary>
    public static void AccumulateRuntimeCullingBounds(AutomaticLOD? member, AutomaticLOD root, in Matrix4x4 rootWorldToLocal,
        ref Bounds rootLocalBounds, ref bool hasBounds, ref int layerMask)
    {
        if (member is null || !member)
        {
            return;
        }
        layerMask |= 1 << (member.SceneObject.Layer & 31);
        var m = MemberToRoot(member, rootWorldToLocal);
        if (member.hasVisualBoundsContribution && (ReferenceEquals(member, root) || ReferenceEquals(member.m_runtimeEvaluationRoot, root)))
        {
            AccumulateTransformedBounds(member.visualBoundsContributionLocal, m, ref rootLocalBounds, ref hasBounds);
        }
        if (member.m_originalMesh is { } mesh)
        {
            AccumulateTransformedBounds(mesh.Bounds, m, ref rootLocalBounds, ref hasBounds);
        }
    }

    /// <summary>Widens <paramref name="box"/> by the finite corners of <paramref name="source"/> after <paramref name="matrix"/>.</summary>
    public static void AccumulateTransformedBounds(Bounds source, in Matrix4x4 matrix, ref Bounds box, ref bool hasBox)
    {
        Vector3 min = default, max = default;
        if (hasBox)
        {
            min = box.Min;
            max = box.Max;
        }
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(Corner(source.Center, source.Extents, i), matrix);
            if (!float.IsFinite(corner.X) || !float.IsFinite(corner.Y) || !float.IsFinite(corner.Z))
            {
                continue;
            }
            if (!hasBox)
            {
                min = max = corner;
                hasBox = true;
            }
            else
            {
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
            any = true;
        }
        if (any)
        {
            box = Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>A world box in a local space; false (zero box) when the matrix is singular (|det| ≤ 1e-8) or not finite.</summary>
    public static bool TryTransformWorldBoundsToLocal(Bounds world, Matrix4x4 worldToLocal, out Bounds local)
    {
        float det = worldToLocal.GetDeterminant();
        if (!float.IsFinite(det) || MathF.Abs(det) <= 1e-8f)
        {
            local = default;
            return false;
        }
        return TryTransformBounds(world, worldToLocal, out local);
    }

    // ---- Skinned bounds ----

    private bool runtimeHasAuthoredSkinnedLocalBounds;
    private Bounds runtimeAuthoredSkinnedLocalBounds;
    private bool runtimeUsesOwnershipBounds;
    private bool runtimeHasOwnershipSkinnedLocalBounds;
    private Bounds runtimeOwnershipSkinnedLocalBounds;
    private bool runtimeUsesVisualContributionBounds;
    private SkinnedMeshRenderer? skinnedRenderer;
    private bool skinnedRendererLooked;

    /// <summary>Whether the skinned renderer's local bounds now include a bounds contribution.</summary>
    public bool UsesVisualContributionBounds => runtimeUsesVisualContributionBounds;

    /// <summary>Whether the skinned renderer's local bounds are the box of the hierarchy it is bound in.</summary>
    public bool UsesOwnershipBounds => runtimeUsesOwnershipBounds;

    private SkinnedMeshRenderer? OwnSkinnedRenderer()
    {
        if (!skinnedRendererLooked || (skinnedRenderer is not null && !skinnedRenderer))
        {
            skinnedRenderer = GetComponent<SkinnedMeshRenderer>();
            skinnedRendererLooked = true;
        }
        return skinnedRenderer;
    }

    private void CaptureAuthoredSkinnedLocalBounds(SkinnedMeshRenderer skin)
    {
        if (!runtimeHasAuthoredSkinnedLocalBounds)
        {
            runtimeAuthoredSkinnedLocalBounds = skin.localBounds;
            runtimeHasAuthoredSkinnedLocalBounds = true;
        }
    }

    /// <summary>
    /// Gives every skinned renderer of the tree local bounds holding its base box (the ownership box while bound,
    /// else the authored one) and the tree's bounds contributions. A follower asks its root.
    /// </summary>
    public void RecomposeRuntimeSkinnedBounds()
    {
        var root = m_runtimeEvaluationRoot;
        if (root is not null && root && !ReferenceEquals(root, this))
        {
            root.RecomposeRuntimeSkinnedBounds();
            return;
        }
        bool has = TryGetRuntimeVisualContributionBounds(out var contribution);
        RecomposeRuntimeSkinnedBoundsMember(this, contribution, has);
        for (int i = 0; i < m_listDependentChildren.Count; i++)
        {
            var c = m_listDependentChildren[i];
            if (c is not null && c && ReferenceEquals(c.m_runtimeEvaluationRoot, this))
            {
                RecomposeRuntimeSkinnedBoundsMember(c, contribution, has);
            }
        }
        if (runtimeFollowers is { } followers)
        {
            for (int i = 0; i < followers.Count; i++)
            {
                var f = followers[i];
                if (f is not null && f && IsIndependentFollower(f))
                {
                    RecomposeRuntimeSkinnedBoundsMember(f, contribution, has);
                }
            }
        }
    }

    private bool IsIndependentFollower(AutomaticLOD f) => ReferenceEquals(f.m_runtimeEvaluationRoot, this) && !f.runtimeFollowerCoveredByAuthoredChildren;

    /// <summary>The union of the tree's bounds contributions in the root's local space; false when none is set.</summary>
    public bool TryGetRuntimeVisualContributionBounds(out Bounds rootLocal)
    {
        rootLocal = default;
        bool has = false;
        var toLocal = Transform.WorldToLocalMatrix;
        AccumulateRuntimeVisualContribution(this, toLocal, ref rootLocal, ref has);
        for (int i = 0; i < m_listDependentChildren.Count; i++)
        {
            var c = m_listDependentChildren[i];
            if (c is not null && c && ReferenceEquals(c.m_runtimeEvaluationRoot, this))
            {
                AccumulateRuntimeVisualContribution(c, toLocal, ref rootLocal, ref has);
            }
        }
        if (runtimeFollowers is { } followers)
        {
            for (int i = 0; i < followers.Count; i++)
            {
                var f = followers[i];
                if (f is not null && f && IsIndependentFollower(f))
                {
                    AccumulateRuntimeVisualContribution(f, toLocal, ref rootLocal, ref has);
                }
            }
        }
        return has;
    }

    /// <summary>Adds a member's contribution box, in the root's local space, to <paramref name="box"/>.</summary>
    public static void AccumulateRuntimeVisualContribution(AutomaticLOD? member, in Matrix4x4 rootWorldToLocal, ref Bounds box, ref bool hasBox)
    {
        if (member is null || !member || !member.hasVisualBoundsContribution)
        {
            return;
        }
        AccumulateTransformedBounds(member.visualBoundsContributionLocal, MemberToRoot(member, rootWorldToLocal), ref box, ref hasBox);
    }

    /// <summary>Sets one member's skinned local bounds to its base box widened by the root-local contribution.</summary>
    public void RecomposeRuntimeSkinnedBoundsMember(AutomaticLOD? member, Bounds rootLocalContribution, bool hasContribution)
    {
        if (member is null || !member)
        {
            return;
        }
        if (member.OwnSkinnedRenderer() is not { } skin)
        {
            member.runtimeUsesVisualContributionBounds = false;
            return;
        }
        member.CaptureAuthoredSkinnedLocalBounds(skin);
        var box = member.runtimeUsesOwnershipBounds && member.runtimeHasOwnershipSkinnedLocalBounds
            ? member.runtimeOwnershipSkinnedLocalBounds
            : member.runtimeAuthoredSkinnedLocalBounds;
        bool widened = false;
        if (hasContribution)
        {
            var rootToRenderer = Transform.LocalToWorldMatrix * skin.Transform.WorldToLocalMatrix;
            if (TryTransformBounds(rootLocalContribution, rootToRenderer, out var inRenderer))
            {
                box.Encapsulate(inRenderer);
                widened = true;
            }
        }
        SetRuntimeSkinBounds(skin, box);
        member.runtimeUsesVisualContributionBounds = widened;
        member.InvalidateRuntimeCullingBounds();
    }
}
