using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Graphics.Lod;

// Before the game camera culls: spheres that moved since the frame's pass are refreshed, and roots published as
// culled at their last level that have come into this camera's view get their renderers back at once (their level
// is chosen in the next frame), so nothing pops in a frame late. The final culling publication (spheres published
// for the renderer to read back after it drew) is switched off: only its revision counters and its invalidation
// are live, so a later mode can tell what changed.
public sealed partial class AutomaticLOD
{
    private static bool s_runtimeCullingLayoutDirty = true;
    private static bool s_runtimeHasPreCullCameraState;
    private static Camera? s_runtimePreCullCamera;
    private static Matrix4x4 s_runtimePreCullWorldToCamera = Matrix4x4.Identity;
    private static Matrix4x4 s_runtimePreCullProjection = Matrix4x4.Identity;
    private static Rect s_runtimePreCullRect;
    private static int s_runtimePreCullCameraState;
    private static ulong s_finalCullingLayoutRevision, s_finalCullingDefinitionRevision;
    private static bool s_finalCullingOrdinaryResubmissionRequired;
    private static ulong s_finalCullingPendingSequence, s_finalCullingCompletedSequence;
    private static int s_finalCullingCompletedFrame = -1;
    private static Camera? s_finalCullingOwnerCamera;
    private static bool preCullHooked;

    private ulong m_finalCullingDefinitionRevision;

    /// <summary>Whether the spheres are published for the renderer to read back after it drew (off in this game).</summary>
    public static bool FinalPreCullSpheresEnabled => false;

    /// <summary>Whether <paramref name="camera"/> may own a final publication (never, while it is off).</summary>
    public static bool CanOwnFinalCullingPublication(Camera? camera) => false;

    /// <summary>After a camera drew: completes a final publication (nothing while it is off).</summary>
    public static void CompleteFinalCullingPublication(Camera? camera)
    {
    }

    /// <summary>The registry's order changed: counted by the layout revision.</summary>
    public static void MarkRuntimeCullingLayoutDirty()
    {
        s_runtimeCullingLayoutDirty = true;
        s_finalCullingLayoutRevision = checked(s_finalCullingLayoutRevision + 1);
    }

    /// <summary>What this component adds to its root's sphere changed: counted on it and process-wide.</summary>
    public void MarkFinalCullingDefinitionChanged()
    {
        m_finalCullingDefinitionRevision = checked(m_finalCullingDefinitionRevision + 1);
        s_finalCullingDefinitionRevision = checked(s_finalCullingDefinitionRevision + 1);
    }

    /// <summary>The layout revision (bumped by every registry change).</summary>
    internal static ulong FinalCullingLayoutRevision => s_finalCullingLayoutRevision;

    /// <summary>This component's definition revision.</summary>
    internal ulong FinalCullingDefinitionRevision => m_finalCullingDefinitionRevision;

    /// <summary>
    /// Forgets a final publication: no owner camera (an ordinary resubmission is then required), no pending or
    /// completed sequence. True when a resubmission is required.
    /// </summary>
    public static bool InvalidateFinalCullingPublication()
    {
        if (s_finalCullingOwnerCamera is not null)
        {
            s_finalCullingOrdinaryResubmissionRequired = true;
        }
        s_finalCullingOwnerCamera = null;
        s_finalCullingPendingSequence = 0;
        s_finalCullingCompletedSequence = 0;
        s_finalCullingCompletedFrame = -1;
        return s_finalCullingOrdinaryResubmissionRequired;
    }

    // The driver's hook before any camera draws (window only), made once while the loop runs.
    private static void HookPreCull()
    {
        if (!preCullHooked)
        {
            Camera.BeforeAnyRender += HandleCameraPreCull;
            preCullHooked = true;
        }
    }

    private static void UnhookPreCull()
    {
        if (preCullHooked)
        {
            Camera.BeforeAnyRender -= HandleCameraPreCull;
            preCullHooked = false;
        }
    }

    private static void HandleCameraPreCull(Camera camera) => RunPreCullVisibilityRecovery(camera);

    /// <summary>
    /// Re-tests the spheres of roots that moved since the frame's pass; true when any changed or the kept tests do
    /// not belong to <paramref name="camera"/> (their state is then unknown).
    /// </summary>
    public static bool RefreshRuntimeCullingSpheresForPreCull(Camera? camera)
    {
        if (!ReferenceEquals(camera, cullingCamera) || camera is null || s_runtimeCullingLayoutDirty || cullingCache.Count != roots.Count)
        {
            return true;
        }
        bool any = false;
        var cache = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cullingCache);
        for (int i = 0; i < cache.Length; i++)
        {
            var root = roots[i];
            if (root is null || !root)
            {
                continue;
            }
            ref var entry = ref cache[i];
            if (root.cullingSphereDirty || entry.Root is null)
            {
                // Left as it is: the next pass counts it as new.
                any = true;
                continue;
            }
            var (center, radius) = root.CullingSphereUnder(root.Transform.LocalToWorldMatrix);
            float larger = MathF.Max(MathF.Abs(radius), MathF.Abs(entry.WorldRadius));
            bool sameRadius = MathF.Abs(radius - entry.WorldRadius) < MathF.Max(0.000001f * larger, 8f * float.Epsilon);
            if (Vector3.DistanceSquared(center, entry.WorldCenter) < 9.9999994e-11f && sameRadius)
            {
                continue;
            }
            entry.WorldCenter = center;
            entry.WorldRadius = radius;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Before <paramref name="camera"/> culls (only the game's camera): when its pose or a sphere changed, every
    /// root published as culled at its last level whose sphere is now in its padded view gets its renderers back.
    /// </summary>
    public static void RunPreCullVisibilityRecovery(Camera? camera)
    {
        if (!IsRuntimeCullingCameraUsable(camera) || !ReferenceEquals(camera, GetRuntimeFallbackCamera()))
        {
            return;
        }
        bool changed = RefreshRuntimeCullingSpheresForPreCull(camera);
        var view = camera!.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var rect = camera.Rect;
        int state = ComputeRuntimeCullingCameraState(camera);
        if (s_runtimeHasPreCullCameraState && ReferenceEquals(s_runtimePreCullCamera, camera) && view.Equals(s_runtimePreCullWorldToCamera)
            && projection.Equals(s_runtimePreCullProjection) && rect.Equals(s_runtimePreCullRect) && state == s_runtimePreCullCameraState && !changed)
        {
            return;
        }
        s_runtimeHasPreCullCameraState = true;
        s_runtimePreCullCamera = camera;
        s_runtimePreCullWorldToCamera = view;
        s_runtimePreCullProjection = projection;
        s_runtimePreCullRect = rect;
        s_runtimePreCullCameraState = state;
        ForgetFrustumPlanes();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root is null || !root || !root.IsActiveAndEnabled || !ReferenceEquals(root.m_runtimeEvaluationRoot, root)
                || !root.runtimeHasPublishedState || root.runtimePublishedOnScreen)
            {
                continue;
            }
            int count = root.GetLODLevelCount();
            if (count < 1 || root.runtimePublishedLOD < count - 1 || !root.HasRuntimeCullingSphereInsidePaddedCameraFrustum(camera))
            {
                continue;
            }
            RunManagedRuntimeVisibilityRecovery(root);
        }
    }

    // Shows a culled root's retained renderers now and has the next frame's priority pass choose its level.
    private static void RunManagedRuntimeVisibilityRecovery(AutomaticLOD root)
    {
        if (!BeginManagedRuntimeVisit(root))
        {
            return;
        }
        root.PrepareRetainedRenderersForPreCull();
        if (root.runtimeFollowers is { } followers)
        {
            for (int i = 0; i < followers.Count; i++)
            {
                var f = followers[i];
                if (f is not null && f && ReferenceEquals(f.m_runtimeEvaluationRoot, root))
                {
                    f.PrepareRetainedRenderersForPreCull();
                }
            }
        }
        root.runtimeHasPublishedState = false;
        root.runtimeEvaluationDirty = true;
        root.QueueRuntimePriorityUpdateRoot();
    }

    /// <summary>
    /// Switches on the own renderer that a level without geometry keeps off, when it has a mesh to show and was on
    /// before: the hidden flag stays, so the next evaluation restores or hides it properly.
    /// </summary>
    public void PrepareRetainedRenderersForPreCull()
    {
        if (!IsActiveAndEnabled || !SceneObject.ActiveInHierarchy || !m_bUseAutomaticCameraLODSwitch || LODSwitchMode != SwitchMode.SwitchMesh)
        {
            return;
        }
        if (rigidRendererHiddenByLODCull && OwnRenderer() is { } renderer && renderer.Mesh is { VertexCount: > 0 }
            && rigidRendererEnabledBeforeLODCull && !renderer.Enabled)
        {
            renderer.Enabled = true;
        }
    }

    private static void ResetPreCullState()
    {
        s_runtimeHasPreCullCameraState = false;
        s_runtimePreCullCamera = null;
        s_runtimePreCullWorldToCamera = Matrix4x4.Identity;
        s_runtimePreCullProjection = Matrix4x4.Identity;
        s_runtimePreCullRect = default;
        s_runtimePreCullCameraState = 0;
    }
}
