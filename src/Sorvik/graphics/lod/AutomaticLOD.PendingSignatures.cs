/*
 * Reduces the state of a component, its dependent children and its runtime followers to int hashes
 * that can be compared to detect change. Each of the four Compute methods walks the live lists
 * with the multiply-by-31 scheme, so order counts, and returns its result without writing the
 * fields declared here. The Pending helpers supply the parts: bounds and matrices hash by value,
 * meshes by object identity, so the results mean something only within one process. Equal hashes
 * suggest unchanged state but do not prove it, since different inputs can collide. The camera
 * overload ignores its two flags and forwards to the one-argument method.
 */
using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// PENDING(lodsel): the change signatures, deep hashes and the level choice with coverage reuse belong to the
// evaluation-input and selection files; these stand in until they land and are deleted at merge.
public sealed partial class AutomaticLOD
{
    // PENDING(lodsel)
    private bool m_runtimeDeepConfigurationDirty, m_runtimeDeepGeometryDirty;
    // PENDING(lodsel)
    private bool m_runtimeHasDeepConfigurationHash, m_runtimeHasDeepGeometryHash, m_runtimeHasCoverageActivityHash;
    // PENDING(lodsel)
    private int m_runtimeLastDeepConfigurationHash, m_runtimeLastDeepGeometryHash, m_runtimeLastCoverageActivityHash;
    // PENDING(lodsel)
    private bool m_runtimeLastDeepHasHiddenSkinnedRenderer;
    // PENDING(lodsel)
    private int m_runtimeNextDeepValidationFrame;

    // PENDING(lodsel): a resting body's seconds between evaluations (0: every visit), and the time of its next one.
    internal float m_settledLODCheckIntervalSeconds;
    // PENDING(lodsel)
    internal float m_nextSettledLODCheckTime;

    // PENDING(lodsel)
    private int GetLODLevelUsingCamera(Camera? camera, bool reuseAuthoredCoverage, bool record) => GetLODLevelUsingCamera(camera);

    // PENDING(lodsel)
    private bool HasCachedAuthoredScreenCoverage() => false;

    // PENDING(lodsel)
    private static int PendingHash(Vector3 v) => v.X.GetHashCode() ^ (v.Y.GetHashCode() << 2) ^ (v.Z.GetHashCode() >> 2);

    // PENDING(lodsel)
    private static int PendingHash(Bounds b) => PendingHash(b.Center) ^ (PendingHash(b.Extents) << 2);

    // PENDING(lodsel)
    private static int PendingHash(in Matrix4x4 m) => m.GetHashCode();

    // PENDING(lodsel)
    private static int PendingMeshId(Mesh? mesh) => mesh is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh);

    // PENDING(lodsel)
    private int PendingMemberToRoot(AutomaticLOD member) => PendingHash(member.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix);

    // PENDING(lodsel)
    private int ComputeRuntimeAuthoredCoverageStateSignature()
    {
        // Overflow is expected as the hash grows; unchecked lets it wrap even in a build that
        // checks arithmetic.
        unchecked
        {
            int h = 17 * 31 + InstanceId;
            h = h * 31 + (HasRenderableScreenCoverage() ? 1 : 0);
            h *= 31;
            h = h * 31 + m_listDependentChildren.Count;
            // The child list must not be null here, but its entries may be: a null child, or one
            // that tests false, only multiplies by 31 and so still holds its position.
            for (int i = 0; i < m_listDependentChildren.Count; i++)
            {
                var c = m_listDependentChildren[i];
                h = c is null || !c ? h * 31
                    : ((h * 31 + c.InstanceId) * 31 + c.SceneObject.Layer) * 31 + PendingMemberToRoot(c) + (c.HasRenderableScreenCoverage() ? 1 : 0);
            }
            return h;
        }
    }

    // PENDING(lodsel)
    private int ComputeRuntimeDeepConfigurationHash()
    {
        unchecked
        {
            int h = 17;
            h = h * 31 + (int)RuntimeEvalMode;
            h = h * 31 + (int)LODSwitchMode;
            h = h * 31 + override_lod;
            h = h * 31 + SceneObject.Layer;
            var mesh = m_originalMesh;
            h = h * 31 + PendingMeshId(mesh);
            // The bounds are hashed beside the identity so that changing them on the same mesh
            // object changes the result. Without a mesh this step is skipped.
            if (mesh is not null)
            {
                h = h * 31 + PendingHash(mesh.Bounds);
            }
            h *= 31;
            var levels = m_listLODLevels;
            if (levels is null)
            {
                // A null list hashes the same as an empty one, because the count added below would
                // be 0.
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
                // Floats enter by their exact value with no tolerance, so even a tiny edit to a
                // threshold counts as a change.
                h = h * 31 + l.m_fScreenCoverage.GetHashCode();
                h = h * 31 + l.m_fMaxCameraDistance.GetHashCode();
                h = h * 31 + l.m_fMeshVerticesAmount.GetHashCode();
                h = h * 31 + (l.m_bUsesOriginalMesh ? 1 : 0);
                h = h * 31 + PendingMeshId(l.m_mesh);
            }
            return h;
        }
    }

    // PENDING(lodsel)
    private int ComputeRuntimeDeepGeometryHash(out bool hasHiddenSkinnedRenderer)
    {
        // The flag is set from this component first, then OR-ed with children and uncovered
        // followers. It is returned beside the hash and is not mixed into it.
        hasHiddenSkinnedRenderer = HasSkinnedRendererHiddenByLOD();
        unchecked
        {
            int h = 527 + m_listDependentChildren.Count;
            for (int i = 0; i < m_listDependentChildren.Count; i++)
            {
                var c = m_listDependentChildren[i];
                if (c is null || !c)
                {
                    h *= 31;
                    continue;
                }
                // The pose is relative to this component, so moving the whole hierarchy together
                // leaves it unchanged apart from rounding, while moving a child on its own alters
                // it.
                h = ((h * 31 + PendingMemberToRoot(c)) * 31 + c.SceneObject.Layer) * 31 + PendingMeshId(c.m_originalMesh);
                hasHiddenSkinnedRenderer |= c.HasSkinnedRendererHiddenByLOD();
            }
            if (runtimeFollowers is not null)
            {
                h = h * 31 + runtimeFollowers.Count;
                for (int i = 0; i < runtimeFollowers.Count; i++)
                {
                    var f = runtimeFollowers[i];
                    if (f is null || !f)
                    {
                        h *= 31;
                        continue;
                    }
                    // A covered follower adds no step of its own and its hidden state is not asked
                    // for, though it still counts in the total added above.
                    if (f.runtimeFollowerCoveredByAuthoredChildren)
                    {
                        continue;
                    }
                    h = (((h * 31 + f.InstanceId) * 31 + (ReferenceEquals(f.m_runtimeEvaluationRoot, this) ? 1 : 0)) * 31 + PendingMemberToRoot(f)) * 31 + f.SceneObject.Layer;
                    hasHiddenSkinnedRenderer |= f.HasSkinnedRendererHiddenByLOD();
                }
            }
            return h;
        }
    }

    // PENDING(lodsel)
    private int ComputeRuntimeCoverageActivityHash()
    {
        unchecked
        {
            int h = 527 + m_listDependentChildren.Count;
            for (int i = 0; i < m_listDependentChildren.Count; i++)
            {
                var c = m_listDependentChildren[i];
                // One bit per child: with two children, only the first active, 529 becomes 529 *
                // 31 + 1 = 16400, then 16400 * 31 + 0 = 508400.
                h = h * 31 + (c is not null && c && c.HasRenderableScreenCoverage() ? 1 : 0);
            }
            h *= 31;
            if (runtimeFollowers is not null)
            {
                h += runtimeFollowers.Count;
                for (int i = 0; i < runtimeFollowers.Count; i++)
                {
                    var f = runtimeFollowers[i];
                    // The null test must come first, as it guards the field read. Null entries go
                    // on to add a 0, whereas covered followers are left out entirely.
                    if (f is null || !f.runtimeFollowerCoveredByAuthoredChildren)
                    {
                        // A follower counts as active only while this component is its evaluation
                        // root, so handing it to another root clears its bit.
                        h = h * 31 + (f is not null && f && ReferenceEquals(f.m_runtimeEvaluationRoot, this) && f.HasRenderableScreenCoverage() ? 1 : 0);
                    }
                }
            }
            return h;
        }
    }
}
