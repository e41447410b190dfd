using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// Level choice: by screen coverage (the fraction of the viewport the root's boxes cover) or camera distance against
// each level's threshold, full detail near the camera, a forced level, and the path taken when no camera rendered
// the root. Falling coverage thresholds choose level n while the coverage is at or below level n's threshold and
// above level n + 1's; equality moves to the farther level. The frustum test widens the view by 4 % of its width
// on each side, so a root just past the edge still counts as on screen.
public sealed partial class AutomaticLOD
{
    /// <summary>Fraction of the viewport width added on each side of the view for the on-screen test.</summary>
    public const float HorizontalCullMargin = 0.04f;

    private const int CulledRecoveryIntervalFrames = 1;

    // One set of planes per camera and frame for every component (padded horizontally), with the camera's own
    // view-projection for measuring coverage.
    private static int frustumFrame = -1;
    private static Camera? frustumCamera;
    private static Frustum frustumPlanes;
    private static Matrix4x4 frustumWorldToCamera;
    private static Matrix4x4 frustumViewProjection;

    private Camera? cachedFrameCamera;
    private int cachedFrameLevel;
    private int nullCameraResultFrame = -1;
    private int nullCameraResultLOD = -1;
    private bool nullCameraResultOnScreen;
    private int missingRenderCameraChecks;
    private int nextCulledRecoveryFrame;

    /// <summary>
    /// Within this camera distance (metres) a root is at full detail without measuring: 17 on desktop, 12 on a
    /// constrained desktop or another platform, 7 on a constrained device of another platform.
    /// </summary>
    public static float GetRuntimeFullDetailDistance()
    {
        bool constrained = RuntimePerformanceProfile.IsResourceConstrainedDevice;
        return GameSettings.isDesktop ? (constrained ? 12f : 17f) : (constrained ? 7f : 12f);
    }

    /// <summary>The level for <paramref name="camera"/> (none: the no-camera path); −1 without levels. Sets <see cref="onScreen"/>.</summary>
    public int GetLODLevelUsingCamera(Camera? camera)
    {
        var levels = m_listLODLevels;
        if (levels is null || levels.Count == 0)
        {
            return -1;
        }
        if (override_lod >= 0)
        {
            int forced = Math.Min(override_lod, levels.Count - 1);
            if (camera is not null)
            {
                missingRenderCameraChecks = 0;
                nullCameraResultFrame = -1;
                cachedFrameCamera = camera;
                cachedFrameLevel = forced;
                return forced;
            }
            return CacheNullCameraResult(forced, onScreenValue);
        }
        return camera is not null ? LevelWithCamera(camera, levels) : LevelWithoutCamera(levels);
    }

    private int LevelWithCamera(Camera camera, List<LODLevelData> levels)
    {
        missingRenderCameraChecks = 0;
        nullCameraResultFrame = -1;
        if (ReferenceEquals(cachedFrameCamera, camera))
        {
            return cachedFrameLevel;
        }
        var mode = RuntimeEvalMode;
        float d = Vector3.Distance(Transform.TransformPoint(m_localCenter), camera.Transform.Position);
        float coverage = 0f;
        if (mode == EvalMode.ScreenCoverage)
        {
            if (d < GetRuntimeFullDetailDistance())
            {
                coverage = 1f;
                onScreenValue = HasRuntimeCullingSphereInsidePaddedCameraFrustum(camera);
            }
            else
            {
                coverage = ComputeScreenCoverage(camera);
            }
        }
        int level = 0;
        while (level < levels.Count - 1)
        {
            int next = level + 1;
            bool stop = mode switch
            {
                EvalMode.ScreenCoverage => coverage > GetRuntimeScreenCoverageThreshold(next, levels),
                EvalMode.CameraDistance => d < GetRuntimeCameraDistanceThreshold(next, levels),
                _ => false,
            };
            if (stop)
            {
                break;
            }
            level = next;
        }
        cachedFrameCamera = camera;
        cachedFrameLevel = level;
        return level;
    }

    private int LevelWithoutCamera(List<LODLevelData> levels)
    {
        int frame = Time.FrameCount;
        if (nullCameraResultFrame == frame)
        {
            onScreenValue = nullCameraResultOnScreen;
            return nullCameraResultLOD;
        }
        var fallback = GetRuntimeFallbackCamera();
        int level;
        bool visible;
        if (fallback is null)
        {
            level = Math.Max(m_nCurrentLOD, 0);
            visible = false;
        }
        else if (++missingRenderCameraChecks == 1 && m_nCurrentLOD >= 0)
        {
            level = m_nCurrentLOD;
            visible = onScreenValue;
        }
        else if (onScreenValue && HasRuntimeCullingSphereInsidePaddedCameraFrustum(fallback))
        {
            level = LevelWithCamera(fallback, levels);
            visible = onScreenValue;
        }
        else
        {
            float d = Vector3.Distance(Transform.TransformPoint(m_localCenter), fallback.Transform.Position);
            int last = levels.Count - 1;
            if (d < GetRuntimeFullDetailDistance())
            {
                level = 0;
                visible = HasRuntimeCullingSphereInsidePaddedCameraFrustum(fallback);
            }
            else if (m_nCurrentLOD >= last && frame >= nextCulledRecoveryFrame)
            {
                // A culled root that came into view recovers without waiting to be rendered.
                nextCulledRecoveryFrame = frame + CulledRecoveryIntervalFrames;
                level = LevelWithCamera(fallback, levels);
                visible = onScreenValue;
            }
            else
            {
                level = last;
                visible = false;
            }
        }
        return CacheNullCameraResult(level, visible);
    }

    /// <summary>Stores this frame's no-camera result and sets <see cref="onScreen"/>; returns the level.</summary>
    public int CacheNullCameraResult(int level, bool isOnScreen)
    {
        nullCameraResultFrame = Time.FrameCount;
        nullCameraResultLOD = level;
        nullCameraResultOnScreen = isOnScreen;
        onScreenValue = isOnScreen;
        return level;
    }

    /// <summary>
    /// The fraction of <paramref name="camera"/>'s viewport (0–1) that the root's boxes cover, and whether any is on
    /// screen (<see cref="onScreen"/>). A root on screen never reports 0; a camera inside its boxes reports 1.
    /// </summary>
    public float ComputeScreenCoverage(Camera? camera)
    {
        if (camera is null)
        {
            onScreenValue = false;
            return 0f;
        }
        var p = ScreenCoverageProjection.Empty;
        AccumulateScreenCoverage(this, this, camera, ref p);
        for (int i = 0; i < m_listDependentChildren.Count; i++)
        {
            if (m_listDependentChildren[i] is { } child && child && child.HasRenderableScreenCoverage())
            {
                AccumulateScreenCoverage(this, child, camera, ref p);
            }
        }
        if (runtimeFollowers is not null)
        {
            for (int i = 0; i < runtimeFollowers.Count; i++)
            {
                var f = runtimeFollowers[i];
                if (f is not null && f && ReferenceEquals(f.m_runtimeEvaluationRoot, this)
                    && !f.runtimeFollowerCoveredByAuthoredChildren && f.HasRenderableScreenCoverage())
                {
                    AccumulateScreenCoverage(this, f, camera, ref p);
                }
            }
        }
        if (!p.AnyVisibleBounds)
        {
            onScreenValue = false;
            return 0f;
        }
        onScreenValue = true;
        if (!p.HasProjectedPoint || p.CameraInside)
        {
            return 1f;
        }
        float width = Math.Clamp(p.MaxX, -HorizontalCullMargin, 1f + HorizontalCullMargin) - Math.Clamp(p.MinX, -HorizontalCullMargin, 1f + HorizontalCullMargin);
        float height = Math.Clamp(p.MaxY, 0f, 1f) - Math.Clamp(p.MinY, 0f, 1f);
        float coverage = MathF.Max(width, 0f) * MathF.Max(height, 0f);
        return MathF.Max(coverage, float.Epsilon);
    }

    /// <summary>A projected rectangle in viewport units (0–1 over the camera's viewport).</summary>
    private struct ScreenCoverageProjection
    {
        public float MinX, MinY, MaxX, MaxY;
        public bool HasProjectedPoint;
        public bool AnyVisibleBounds;
        // The camera stands inside a box: the corners in front of it no longer outline what it sees.
        public bool CameraInside;

        public static ScreenCoverageProjection Empty => new()
        {
            MinX = float.MaxValue, MinY = float.MaxValue, MaxX = -float.MaxValue, MaxY = -float.MaxValue,
        };
    }

    // A member's original mesh box and, when it evaluates under the root, its bounds contribution.
    private static bool AccumulateScreenCoverage(AutomaticLOD root, AutomaticLOD member, Camera camera, ref ScreenCoverageProjection p)
    {
        bool any = false;
        if (member.m_originalMesh is { } mesh)
        {
            any |= AccumulateLocalScreenCoverage(member, mesh.Bounds, camera, ref p);
        }
        if (member.hasVisualBoundsContribution && (ReferenceEquals(member, root) || ReferenceEquals(member.m_runtimeEvaluationRoot, root)))
        {
            any |= AccumulateLocalScreenCoverage(member, member.visualBoundsContributionLocal, camera, ref p);
        }
        return any;
    }

    private static bool AccumulateLocalScreenCoverage(AutomaticLOD member, Bounds local, Camera camera, ref ScreenCoverageProjection p)
    {
        if (!IsLocalBoundsInsideCameraFrustum(member.Transform, local, member.SceneObject.Layer, camera))
        {
            return false;
        }
        p.AnyVisibleBounds = true;
        var toWorld = member.Transform.LocalToWorldMatrix;
        var view = frustumWorldToCamera;
        var viewProjection = frustumViewProjection;
        bool behind = false;
        for (int i = 0; i < 8; i++)
        {
            var world = Vector3.Transform(Corner(local.Center, local.Extents, i), toWorld);
            float depth = world.X * view.M13 + world.Y * view.M23 + world.Z * view.M33 + view.M43;
            if (depth <= 0f)
            {
                behind = true;
                continue;
            }
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
            float x = clip.X / w * 0.5f + 0.5f;
            float y = clip.Y / w * 0.5f + 0.5f;
            p.HasProjectedPoint = true;
            p.MinX = MathF.Min(p.MinX, x);
            p.MinY = MathF.Min(p.MinY, y);
            p.MaxX = MathF.Max(p.MaxX, x);
            p.MaxY = MathF.Max(p.MaxY, y);
        }
        if (behind && local.Contains(member.Transform.InverseTransformPoint(camera.Transform.Position)))
        {
            p.CameraInside = true;
        }
        return true;
    }

    /// <summary>Whether a box in <paramref name="owner"/>'s local space is (partly) inside the camera's padded view.</summary>
    public static bool IsLocalBoundsInsideCameraFrustum(Transform? owner, Bounds local, int layer, Camera? camera)
    {
        if (owner is null)
        {
            return false;
        }
        var m = owner.LocalToWorldMatrix;
        var e = local.Extents;
        var center = Vector3.Transform(local.Center, m);
        var half = new Vector3(
            MathF.Abs(m.M11 * e.X) + MathF.Abs(m.M21 * e.Y) + MathF.Abs(m.M31 * e.Z),
            MathF.Abs(m.M12 * e.X) + MathF.Abs(m.M22 * e.Y) + MathF.Abs(m.M32 * e.Z),
            MathF.Abs(m.M13 * e.X) + MathF.Abs(m.M23 * e.Y) + MathF.Abs(m.M33 * e.Z));
        return IsBoundsInsideCameraFrustum(new Bounds(center, half * 2f), 1 << (layer & 31), camera);
    }

    /// <summary>
    /// Whether a world box is (partly) inside the camera's view widened by <see cref="HorizontalCullMargin"/> on each
    /// side and shares a layer with its culling mask. False for no camera, a disabled one or one on an inactive object.
    /// </summary>
    public static bool IsBoundsInsideCameraFrustum(Bounds world, int layerMask, Camera? camera)
    {
        if (camera is null || !camera || !camera.Enabled || !camera.SceneObject.ActiveInHierarchy || (camera.CullingMask & layerMask) == 0)
        {
            return false;
        }
        EnsureFrustumPlanes(camera);
        return frustumPlanes.IntersectsBox(world);
    }

    private static void EnsureFrustumPlanes(Camera camera)
    {
        if (frustumFrame == Time.FrameCount && ReferenceEquals(frustumCamera, camera))
        {
            return;
        }
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var padded = projection;
        padded.M11 /= 1f + 2f * HorizontalCullMargin;
        frustumPlanes = Frustum.FromMatrix(view * padded);
        frustumWorldToCamera = view;
        frustumViewProjection = view * projection;
        frustumFrame = Time.FrameCount;
        frustumCamera = camera;
    }

    /// <summary>Forgets the cached view planes (the camera was reconfigured within the frame).</summary>
    public static void ForgetFrustumPlanes()
    {
        frustumFrame = -1;
        frustumCamera = null;
    }

    /// <summary>Whether the member may add to its root's coverage: active, with a contribution or a drawing renderer.</summary>
    public bool HasRenderableScreenCoverage()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        if (hasVisualBoundsContribution)
        {
            return true;
        }
        return OwnRenderer() is { } renderer && (renderer.Enabled || rigidRendererHiddenByLODCull);
    }

    /// <summary>
    /// Applies a level: a member in mesh-switch mode shows the level's mesh on its own renderer (a level without
    /// geometry hides the renderer, remembering its state), then the level and the flag are stored.
    /// </summary>
    public void SwitchToLOD(int level, bool isOnScreen, bool recurseIntoChildren)
    {
        SwitchToLODRecursive(this, SceneObject, level, isOnScreen, recurseIntoChildren);
        m_nCurrentLOD = level;
        onScreenValue = isOnScreen;
    }

    private static void SwitchToLODRecursive(AutomaticLOD root, SceneObject o, int level, bool isOnScreen, bool recurse)
    {
        var member = ReferenceEquals(o, root.SceneObject) ? root : o.GetComponent<AutomaticLOD>();
        if (member is not null && IsRootOrBelongsToLODTree(member, root))
        {
            var levels = member.m_listLODLevels;
            bool inRange = levels is not null && level >= 0 && level < levels.Count;
            if (inRange && (level != member.m_nCurrentLOD || member.rigidRendererHiddenByLODCull))
            {
                if (member.LODSwitchMode == SwitchMode.EngineLODGroup)
                {
                    return;
                }
                if (member.LODSwitchMode == SwitchMode.SwitchMesh)
                {
                    member.ShowLevelMesh(levels![level]);
                }
                member.m_nCurrentLOD = level;
            }
            if (inRange)
            {
                member.onScreenValue = isOnScreen;
            }
        }
        if (!recurse)
        {
            return;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SwitchToLODRecursive(root, children[i].SceneObject, level, isOnScreen, true);
        }
    }

    private void ShowLevelMesh(LODLevelData? record)
    {
        if (OwnRenderer() is not { } renderer)
        {
            return;
        }
        var original = m_originalMesh;
        var mesh = record is null ? null : record.m_bUsesOriginalMesh ? original : record.m_mesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            if (!rigidRendererHiddenByLODCull)
            {
                rigidRendererEnabledBeforeLODCull = renderer.Enabled;
                rigidRendererHiddenByLODCull = true;
            }
            renderer.Enabled = false;
            if ((renderer.Mesh is null || renderer.Mesh.VertexCount == 0) && original is not null)
            {
                renderer.Mesh = original;
            }
            return;
        }
        if (!ReferenceEquals(renderer.Mesh, mesh))
        {
            renderer.Mesh = mesh;
        }
        LeaveSkinnedRendererLODCull();
    }

    /// <summary>Whether both components resolve to the same authored root (their own when they have none).</summary>
    public static bool IsRootOrBelongsToLODTree(AutomaticLOD member, AutomaticLOD root) =>
        ReferenceEquals(member.m_LODObjectRoot ?? member, root.m_LODObjectRoot ?? root);
}
