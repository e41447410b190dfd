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

    // Level choices per frame: this frame's count and the most seen in one frame since the last reset.
    private static int evaluationsFrame = -1;
    private static int evaluationsThisFrame;
    private static int evaluationsLastFrame;
    private static int peakEvaluationsPerFrame;

    /// <summary>The most level choices made in one frame since the process-wide reset.</summary>
    public static int PeakEvaluationsPerFrame => Math.Max(peakEvaluationsPerFrame, evaluationsThisFrame);

    /// <summary>Level choices of the last finished frame.</summary>
    public static int EvaluationsLastFrame => evaluationsFrame < Time.FrameCount ? evaluationsThisFrame : evaluationsLastFrame;

    private static void CountEvaluation()
    {
        int now = Time.FrameCount;
        if (now != evaluationsFrame)
        {
            evaluationsLastFrame = evaluationsFrame == now - 1 ? evaluationsThisFrame : 0;
            evaluationsFrame = now;
            evaluationsThisFrame = 0;
        }
        if (++evaluationsThisFrame > peakEvaluationsPerFrame)
        {
            peakEvaluationsPerFrame = evaluationsThisFrame;
        }
    }

    /// <summary>Forgets the evaluation counts (the peak starts again).</summary>
    public static void ResetEvaluationCounts()
    {
        evaluationsFrame = -1;
        evaluationsThisFrame = 0;
        evaluationsLastFrame = 0;
        peakEvaluationsPerFrame = 0;
    }

    /// <summary>
    /// Registered evaluation roots per applied level ("-1": not switched yet), in level order. Allocates: for
    /// reports and benchmarks, not the frame.
    /// </summary>
    public static SortedDictionary<int, int> CountRootsPerLevel()
    {
        var result = new SortedDictionary<int, int>();
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r is null || !r || !ReferenceEquals(r.m_runtimeEvaluationRoot, r) || r.GetLODLevelCount() == 0)
            {
                continue;
            }
            result.TryGetValue(r.m_nCurrentLOD, out int n);
            result[r.m_nCurrentLOD] = n + 1;
        }
        return result;
    }

    /// <summary>The level for <paramref name="camera"/> (none: the no-camera path); −1 without levels. Sets <see cref="onScreen"/>.</summary>
    public int GetLODLevelUsingCamera(Camera? camera) => GetLODLevelUsingCamera(camera, false, false);

    /// <summary>
    /// The level for <paramref name="camera"/>; with <paramref name="reuseAuthoredCoverage"/> and
    /// <paramref name="useManagedAuthoredCache"/> the projection of the root and its authored children is taken
    /// from the last evaluation when nothing it depends on changed, and only followers are projected afresh.
    /// </summary>
    public int GetLODLevelUsingCamera(Camera? camera, bool reuseAuthoredCoverage, bool useManagedAuthoredCache)
    {
        var levels = m_listLODLevels;
        if (levels is null || levels.Count == 0)
        {
            return -1;
        }
        CountEvaluation();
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
        return camera is not null ? LevelWithCamera(camera, levels, reuseAuthoredCoverage, useManagedAuthoredCache) : LevelWithoutCamera(levels);
    }

    private int LevelWithCamera(Camera camera, List<LODLevelData> levels, bool reuseAuthoredCoverage = false, bool useManagedAuthoredCache = false)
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
                coverage = ComputeScreenCoverage(camera, reuseAuthoredCoverage, useManagedAuthoredCache);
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
        else if (HasDisabledClothRendererInsideCameraFrustum(fallback))
        {
            level = LevelWithCamera(fallback, levels);
            visible = onScreenValue;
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
    public float ComputeScreenCoverage(Camera? camera) => ComputeScreenCoverage(camera, false, false);

    // The projection of the root and its authored children for one camera pose, kept for reuse while the authored
    // members' state and the view are unchanged (checked by signature, view-projection and camera).
    private bool runtimeHasAuthoredScreenCoverage;
    private ScreenCoverageProjection runtimeAuthoredScreenCoverage;
    private int runtimeAuthoredScreenCoverageSignature;
    private Camera? runtimeAuthoredScreenCoverageCamera;
    private Matrix4x4 runtimeAuthoredScreenCoverageView;

    /// <summary>Drops the kept projection of the root and its authored children.</summary>
    public void ForgetAuthoredScreenCoverage() => runtimeHasAuthoredScreenCoverage = false;

    /// <summary>The coverage as the short form, reusing the kept authored projection when both flags are set.</summary>
    public float ComputeScreenCoverage(Camera? camera, bool reuseAuthoredCoverage, bool useManagedAuthoredCache)
    {
        if (camera is null)
        {
            onScreenValue = false;
            return 0f;
        }
        EnsureFrustumPlanes(camera);
        ScreenCoverageProjection p;
        int signature = 0;
        if (useManagedAuthoredCache)
        {
            signature = ComputeRuntimeAuthoredCoverageStateSignature();
        }
        if (reuseAuthoredCoverage && useManagedAuthoredCache && runtimeHasAuthoredScreenCoverage && signature == runtimeAuthoredScreenCoverageSignature
            && ReferenceEquals(runtimeAuthoredScreenCoverageCamera, camera) && runtimeAuthoredScreenCoverageView.Equals(frustumViewProjection))
        {
            p = runtimeAuthoredScreenCoverage;
        }
        else
        {
            p = ScreenCoverageProjection.Empty;
            AccumulateScreenCoverage(this, this, camera, ref p);
            for (int i = 0; i < m_listDependentChildren.Count; i++)
            {
                if (m_listDependentChildren[i] is { } child && child && child.HasRenderableScreenCoverage())
                {
                    AccumulateScreenCoverage(this, child, camera, ref p);
                }
            }
            if (useManagedAuthoredCache)
            {
                runtimeAuthoredScreenCoverage = p;
                runtimeHasAuthoredScreenCoverage = true;
                runtimeAuthoredScreenCoverageSignature = signature;
                runtimeAuthoredScreenCoverageCamera = camera;
                runtimeAuthoredScreenCoverageView = frustumViewProjection;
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
        if (OwnRenderer() is not { } renderer)
        {
            return false;
        }
        if (GetRuntimeRendererEnabled(renderer) || HasSkinnedRendererHiddenByLOD())
        {
            return true;
        }
        if (LODSwitchMode != SwitchMode.SwitchLevelObject)
        {
            return false;
        }
        var levels = m_listLODLevels;
        if (levels is null || (uint)m_nCurrentLOD >= (uint)levels.Count || levels[m_nCurrentLOD] is not { } record
            || record.m_bUsesOriginalMesh || record.m_gameObject is not { } levelObject || !levelObject || !levelObject.ActiveInHierarchy)
        {
            return false;
        }
        if (!ReferenceEquals(levelObject, coverageReplacementObject) || coverageReplacementRenderer is null || !coverageReplacementRenderer)
        {
            coverageReplacementObject = levelObject;
            coverageReplacementRenderer = levelObject.GetComponent<Renderer>() ?? levelObject.GetComponentInChildren<Renderer>(includeInactive: true);
        }
        var shown = coverageReplacementRenderer;
        return shown is not null && shown && shown.SceneObject.ActiveInHierarchy && GetRuntimeRendererEnabled(shown);
    }

    private SceneObject? coverageReplacementObject;
    private Renderer? coverageReplacementRenderer;

    /// <summary>
    /// Whether the root or one of its authored children is a cloth member hidden by LOD whose skinned renderer is
    /// logically off and whose box lies inside <paramref name="camera"/>'s view: such a root is evaluated with
    /// the fallback camera, since no camera would render it again.
    /// </summary>
    public bool HasDisabledClothRendererInsideCameraFrustum(Camera? camera)
    {
        if (camera is null || !camera)
        {
            return false;
        }
        if (IsHiddenClothInside(this, camera))
        {
            return true;
        }
        for (int i = 0; i < m_listDependentChildren.Count; i++)
        {
            if (m_listDependentChildren[i] is { } child && child && IsHiddenClothInside(child, camera))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsHiddenClothInside(AutomaticLOD member, Camera camera) =>
        member.clothHiddenByLOD && IsTopologyPreservingClothLOD(member) && member.OwnSkinnedRenderer() is { } skin
        && !GetRuntimeRendererEnabled(skin) && IsRendererInsideCameraFrustum(skin, camera);

    /// <summary>Whether a renderer's world box (through the facade) is inside the camera's padded view on its layer.</summary>
    public static bool IsRendererInsideCameraFrustum(Renderer? renderer, Camera? camera) =>
        renderer is not null && renderer && IsBoundsInsideCameraFrustum(GetRuntimeRendererBounds(renderer), 1 << (renderer.SceneObject.Layer & 31), camera);

    /// <summary>
    /// Turns camera-driven switching on or off for every member of this tree below this object (inactive ones
    /// included). Off leaves the LOD cull; either way the applied level and state are forgotten (on: while playing).
    /// </summary>
    public void SetAutomaticCameraLODSwitch(bool enabled) => SetAutomaticCameraLODSwitchRecursive(this, SceneObject, enabled);

    private static void SetAutomaticCameraLODSwitchRecursive(AutomaticLOD root, SceneObject o, bool enabled)
    {
        var member = ReferenceEquals(o, root.SceneObject) ? root : o.GetComponent<AutomaticLOD>();
        if (member is not null && IsRootOrBelongsToLODTree(member, root))
        {
            member.m_bUseAutomaticCameraLODSwitch = enabled;
            if (!enabled)
            {
                member.LeaveSkinnedRendererLODCull();
            }
            if (!enabled || Application.IsPlaying)
            {
                member.m_nCurrentLOD = -1;
                member.runtimeAppliedStateRevision = -1;
                member.InvalidateRuntimePublishedState();
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetAutomaticCameraLODSwitchRecursive(root, children[i].SceneObject, enabled);
        }
    }

    /// <summary>
    /// The fraction of the original vertices a member keeps at <paramref name="level"/>: its authored root's
    /// unless it overrides the root's settings; 0 for no member or a level out of range.
    /// </summary>
    public static float GetEffectiveVertexAmount(AutomaticLOD? member, int level)
    {
        if (member is null || !member)
        {
            return 0f;
        }
        var own = member.m_listLODLevels;
        if (own is null || (uint)level >= (uint)own.Count)
        {
            return 0f;
        }
        var authoredRoot = member.m_LODObjectRoot;
        if (!member.m_bOverrideRootSettings && authoredRoot is not null && authoredRoot && authoredRoot.m_listLODLevels is { } rootLevels
            && (uint)level < (uint)rootLevels.Count && rootLevels[level] is { } rootRecord)
        {
            return rootRecord.m_fMeshVerticesAmount;
        }
        return own[level]?.m_fMeshVerticesAmount ?? 0f;
    }

    /// <summary>
    /// Applies a level: a member with an engine LOD group hands the level to it; otherwise each member of the tree
    /// (this one, and with <paramref name="recurseIntoChildren"/> those below) shows it by its switch mode: the
    /// level's mesh on its own renderer (a level without geometry hides the renderer, remembering its state) or
    /// the level's object. Then the level and the flag are stored.
    /// </summary>
    public void SwitchToLOD(int level, bool isOnScreen, bool recurseIntoChildren)
    {
        if (m_LODGroup is not null)
        {
            ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "native LODGroup transition");
            ForceEngineLODGroupLevel(level);
        }
        else
        {
            SwitchToLODRecursive(this, SceneObject, level, isOnScreen, recurseIntoChildren);
        }
        m_nCurrentLOD = level;
        onScreenValue = isOnScreen;
    }

    private static void SwitchToLODRecursive(AutomaticLOD root, SceneObject o, int level, bool isOnScreen, bool recurse)
    {
        var member = ReferenceEquals(o, root.SceneObject) ? root : o.GetComponent<AutomaticLOD>();
        if (member is not null && IsRootOrBelongsToLODTree(member, root))
        {
            var mode = member.LODSwitchMode;
            if (mode != SwitchMode.SwitchMesh)
            {
                ReleaseRuntimeSkinnedReplacementsInHierarchy(member.Transform, "unsupported LOD mode transition");
            }
            if (member.HasSkinnedRendererHiddenByLOD()
                && (mode != SwitchMode.SwitchMesh || (member.clothHiddenByLOD && !IsTopologyPreservingClothLOD(member))))
            {
                member.LeaveSkinnedRendererLODCull();
                member.m_nCurrentLOD = -1;
            }
            var levels = member.m_listLODLevels;
            bool inRange = levels is not null && level >= 0 && level < levels.Count;
            if (inRange && (level != member.m_nCurrentLOD || member.HasSkinnedRendererHiddenByLOD()))
            {
                if (mode == SwitchMode.EngineLODGroup)
                {
                    return;
                }
                if (mode == SwitchMode.SwitchLevelObject)
                {
                    member.ShowLevelObject(levels!, level);
                }
                else
                {
                    member.ShowLevelMesh(levels![level], level);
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

    // The own renderer draws exactly the levels that use the original mesh; each level object is active exactly
    // at its own level (one that does not use the original mesh) while this object is active itself.
    private void ShowLevelObject(List<LODLevelData> levels, int level)
    {
        bool original = levels[level]?.m_bUsesOriginalMesh ?? false;
        if (OwnRenderer() is { } renderer && GetRuntimeRendererEnabled(renderer) != original)
        {
            SetRuntimeRendererEnabled(renderer, original);
        }
        bool selfActive = SceneObject.ActiveSelf;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i]?.m_gameObject is { } levelObject && levelObject)
            {
                bool active = i == level && !original && selfActive;
                if (levelObject.ActiveSelf != active)
                {
                    levelObject.SetActive(active);
                }
            }
        }
    }

    private void ShowLevelMesh(LODLevelData? record, int level)
    {
        if (OwnRenderer() is not { } renderer)
        {
            return;
        }
        if (renderer is SkinnedMeshRenderer skin)
        {
            ShowSkinnedLevelMesh(skin, record, level);
            return;
        }
        var original = m_originalMesh;
        var mesh = record is null ? null : record.m_bUsesOriginalMesh ? original : record.m_mesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            if (!rigidRendererHiddenByLODCull)
            {
                rigidRendererEnabledBeforeLODCull = GetRuntimeRendererEnabled(renderer);
                rigidRendererHiddenByLODCull = true;
            }
            SetRuntimeRendererEnabled(renderer, false);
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
        if (rigidRendererHiddenByLODCull)
        {
            if (GetRuntimeRendererEnabled(renderer) != rigidRendererEnabledBeforeLODCull)
            {
                SetRuntimeRendererEnabled(renderer, rigidRendererEnabledBeforeLODCull);
            }
            rigidRendererHiddenByLODCull = false;
        }
    }

    private void ShowSkinnedLevelMesh(SkinnedMeshRenderer skin, LODLevelData? record, int level)
    {
        if (IsTopologyPreservingClothLOD(this))
        {
            // Cloth keeps its topology: it shows the original mesh or nothing.
            ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "Cloth topology transition");
            SetTopologyPreservingClothVisibility(this, skin, GetEffectiveVertexAmount(this, level) > 0f);
            return;
        }
        var original = m_originalMesh;
        var mesh = record is null ? null : record.m_bUsesOriginalMesh ? original : record.m_mesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            if (!skinnedRendererHiddenByLODCull)
            {
                skinnedRendererEnabledBeforeLODCull = GetRuntimeRendererEnabled(skin);
                skinnedRendererHiddenByLODCull = true;
            }
            SetRuntimeRendererEnabled(skin, false);
            if ((skin.SharedMesh is null || skin.SharedMesh.VertexCount == 0) && original is not null)
            {
                SetRuntimeSkinMesh(skin, original);
            }
            return;
        }
        if (!ReferenceEquals(skin.SharedMesh, mesh))
        {
            SetRuntimeSkinMesh(skin, mesh);
        }
        if (skinnedRendererHiddenByLODCull)
        {
            if (GetRuntimeRendererEnabled(skin) != skinnedRendererEnabledBeforeLODCull)
            {
                SetRuntimeRendererEnabled(skin, skinnedRendererEnabledBeforeLODCull);
            }
            skinnedRendererHiddenByLODCull = false;
        }
    }

    /// <summary>
    /// The view-space box of the root's and its authored children's renderers (members with an original mesh) seen
    /// from a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraDirection"/>, and
    /// its area on the view plane. For the authoring tools.
    /// </summary>
    public float ComputeViewSpaceBounds(out Vector3 min, out Vector3 max, out Vector3 center, Vector3 cameraPosition, Vector3 cameraDirection, Vector3 cameraUp)
    {
        var look = Matrix4x4.CreateLookAtLeftHanded(cameraPosition, cameraPosition + cameraDirection, cameraUp);
        center = Vector3.Transform(Transform.Position, look);
        min = new Vector3(float.MaxValue);
        max = new Vector3(-float.MaxValue);
        AddViewSpaceCorners(this, look, ref min, ref max);
        for (int i = 0; i < m_listDependentChildren.Count; i++)
        {
            if (m_listDependentChildren[i] is { } child && child)
            {
                AddViewSpaceCorners(child, look, ref min, ref max);
            }
        }
        return (max.Y - min.Y) * (max.X - min.X);
    }

    private static void AddViewSpaceCorners(AutomaticLOD member, in Matrix4x4 look, ref Vector3 min, ref Vector3 max)
    {
        if (member.m_originalMesh is null || member.OwnRenderer() is not { } renderer)
        {
            return;
        }
        var world = GetRuntimeRendererBounds(renderer);
        var a = Vector3.Transform(world.Min, look);
        var b = Vector3.Transform(world.Max, look);
        min = Vector3.Min(min, Vector3.Min(a, b));
        max = Vector3.Max(max, Vector3.Max(a, b));
    }

    /// <summary>Whether both components resolve to the same authored root (their own when they have none).</summary>
    public static bool IsRootOrBelongsToLODTree(AutomaticLOD member, AutomaticLOD root) =>
        ReferenceEquals(member.m_LODObjectRoot ?? member, root.m_LODObjectRoot ?? root);
}
