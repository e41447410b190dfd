using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// Culling spheres: every root keeps a bounding sphere of its tree in its local space, rebuilt only after an
// invalidation. Once a frame, before any root is evaluated, each root's sphere is tested against the game camera
// as it stood for the last drawing (cameras move later in the frame); a root seen there is evaluated with that
// camera, every other one takes the no-camera path. A change of visibility, of camera or of a sphere queues the root.
// The pass tests the spheres itself, against the camera as it stood for the last drawing, instead of handing them to
// the renderer to be marked while it culls and reading the marks back a frame later: the answer is the same (the
// pose of the previous rendering), without a second culling of every sphere. It keeps that mechanism's timing: a
// sphere that is new or was invalidated counts as visible until a later pass has tested it.
// PERF: under an unchanged view only the roots whose answer may have changed are read: a registered root listens to
// its transform's moves (and passes them on to its state watcher), and a root read in an open change epoch, a new
// one or one whose sphere was invalidated is read at the next pass. While a root cannot listen (another listener
// holds its transform) every pass reads them all.
public sealed partial class AutomaticLOD : ITransformMoveListener
{
    private static int cullingCameraState;
    private static Camera? cullingCamera;
    private static int cullingCameraFrame = -1;
    private static Frustum cullingFrustum;
    private static Matrix4x4 cullingViewProjection;
    private static int cullingPassFrame = -1;
    private const int CullingPrefetchAhead = 6;
    private static readonly int TransformPrefetchBytes = Math.Min(CachePrefetch.InstanceBytes(typeof(Transform)), 256);

    /// <summary>
    /// What the last culling pass found for one root, beside the root list (same slots): the transform it read,
    /// the transform's change stamp then, and whether that reading still holds. PERF: a root whose transform was
    /// not written and whose sphere was not invalidated, under an unchanged camera, is answered from here
    /// without touching the root.
    /// </summary>
    private struct CullingCacheEntry
    {
        public Transform? Root;
        public long Stamp;
        public bool Valid;
        // PERF: the root's clean sphere, layers and last reported visibility, copied here when the pass last
        // touched the root: while Root is set, a root that moved is tested from its transform alone, and the root
        // itself is touched only when what it reports changes. Emptied with the entry whenever the sphere is
        // invalidated or the root's report forgotten.
        public bool Visible;
        public int LayerMask;
        public Vector3 Center;
        public float Radius;
        // The world sphere of the last test, against which the refresh before a camera culls finds moved roots.
        public Vector3 WorldCenter;
        public float WorldRadius;
    }

    private static readonly List<CullingCacheEntry> cullingCache = new(512);
    // Roots to read at the next pass under an unchanged view, each once (cullingCheckQueued); their slots, sorted.
    private static readonly List<AutomaticLOD> cullingChecks = new(512);
    private static int[] cullingCheckSlots = new int[512];
    private static int unheardCullingRoots;

    /// <summary>Roots whose kept answer the last pass had to look at.</summary>
    internal static int RootsReadByLastCullingPass { get; private set; }
    private static int rootsRead;
    private bool cullingCheckQueued;
    private bool listensToRootMoves;
    private bool countedUnheard;

    private bool cullingSphereDirty = true;
    private Vector3 cullingLocalCenter;
    private float cullingLocalRadius = 1f;
    private int cullingLayerMask = -1;
    private bool hasReportedCullingVisibility;
    private bool reportedCullingVisible = true;

    /// <summary>The culling sphere (centre and radius) must be rebuilt; the root is evaluated again soon.</summary>
    public void InvalidateRuntimeCullingBounds()
    {
        MarkFinalCullingDefinitionChanged();
        cullingSphereDirty = true;
        if (runtimeUpdateIndex >= 0 && runtimeUpdateIndex < cullingCache.Count)
        {
            cullingCache[runtimeUpdateIndex] = default;
            QueueCullingCheck();
        }
    }

    /// <summary>Only the followers' part of the sphere changed: it is rebuilt, the root evaluated again soon.</summary>
    public void InvalidateRuntimeFollowerCullingBounds() => InvalidateRuntimeCullingBounds();

    private void QueueCullingCheck()
    {
        if (!cullingCheckQueued)
        {
            cullingCheckQueued = true;
            cullingChecks.Add(this);
        }
    }

    void ITransformMoveListener.TransformMoved()
    {
        if (runtimeUpdateIndex >= 0)
        {
            QueueCullingCheck();
        }
        NoteWatchedStateChange();
    }

    // A registered root hears its transform's moves; a listener it finds there that also watches it is told of them
    // through the state watch instead.
    private void ListenToRootMoves()
    {
        if (listensToRootMoves || countedUnheard)
        {
            return;
        }
        var t = Transform;
        var held = t.PoseListener;
        if (held is null || ReferenceEquals(held, this) || (StateWatcher is not null && ReferenceEquals(held, StateWatcher)))
        {
            t.PoseListener = this;
            listensToRootMoves = true;
        }
        else
        {
            countedUnheard = true;
            unheardCullingRoots++;
        }
    }

    private void StopListeningToRootMoves()
    {
        if (listensToRootMoves)
        {
            listensToRootMoves = false;
            var t = Transform;
            if (ReferenceEquals(t.PoseListener, this))
            {
                // The state watcher heard the moves through this root: it hears them itself from here.
                t.PoseListener = StateWatcher as ITransformMoveListener;
            }
        }
        if (countedUnheard)
        {
            countedUnheard = false;
            unheardCullingRoots--;
        }
    }

    /// <summary>The last culling pass found the root's sphere in the game camera's view.</summary>
    internal bool SeenByLastCullingPass => hasReportedCullingVisibility && reportedCullingVisible;

    /// <summary>The camera this frame's culling pass saw the root with; null when it was not seen or no pass ran this frame.</summary>
    private Camera? SeenInThisFramesCullingPass() =>
        cullingPassFrame == Time.FrameCount && hasReportedCullingVisibility && reportedCullingVisible ? cullingCamera : null;

    /// <summary>Rebuilds the root-local sphere over the root, its authored children and its independent followers.</summary>
    public void EnsureRuntimeCullingSphereCache()
    {
        if (!cullingSphereDirty)
        {
            return;
        }
        var worldToLocal = Transform.WorldToLocalMatrix;
        Bounds box = default;
        bool has = false;
        int mask = 1 << (SceneObject.Layer & 31);
        AccumulateRuntimeCullingBounds(this, this, worldToLocal, ref box, ref has, ref mask);
        for (int i = 0; i < m_listDependentChildren.Count; i++)
        {
            if (m_listDependentChildren[i] is { } child && child)
            {
                AccumulateRuntimeCullingBounds(child, this, worldToLocal, ref box, ref has, ref mask);
            }
        }
        if (runtimeFollowers is not null)
        {
            for (int i = 0; i < runtimeFollowers.Count; i++)
            {
                var f = runtimeFollowers[i];
                if (f is not null && f && ReferenceEquals(f.m_runtimeEvaluationRoot, this) && !f.runtimeFollowerCoveredByAuthoredChildren)
                {
                    AccumulateRuntimeCullingBounds(f, this, worldToLocal, ref box, ref has, ref mask);
                }
            }
        }
        if (has)
        {
            float e = box.Extents.Length();
            cullingLocalCenter = box.Center;
            cullingLocalRadius = MathF.Max(e + MathF.Max(0.2f * e, 0.5f), 0.5f);
        }
        else
        {
            cullingLocalCenter = Vector3.Zero;
            cullingLocalRadius = 1f;
        }
        cullingLayerMask = mask;
        cullingSphereDirty = false;
    }

    // A member's layer bit, its bounds contribution (when it evaluates under the root) and its original mesh box.
    private static void AccumulateRuntimeCullingBounds(AutomaticLOD member, AutomaticLOD root, Matrix4x4 rootWorldToLocal, ref Bounds box, ref bool has, ref int mask)
    {
        mask |= 1 << (member.SceneObject.Layer & 31);
        var toRoot = member.Transform.LocalToWorldMatrix * rootWorldToLocal;
        if (member.hasVisualBoundsContribution && (ReferenceEquals(member, root) || ReferenceEquals(member.m_runtimeEvaluationRoot, root))
            && TryTransformBounds(member.visualBoundsContributionLocal, toRoot, out var contribution))
        {
            Grow(ref box, ref has, contribution);
        }
        if (member.m_originalMesh is { } mesh && TryTransformBounds(mesh.Bounds, toRoot, out var meshBox))
        {
            Grow(ref box, ref has, meshBox);
        }
    }

    /// <summary>The world sphere: the local centre through the root's transform, the radius by its largest scale (at least 0.01).</summary>
    public (Vector3 Center, float Radius) GetRuntimeCullingSphere()
    {
        EnsureRuntimeCullingSphereCache();
        return CullingSphereUnder(Transform.LocalToWorldMatrix);
    }

    // The clean local sphere through the root's world matrix.
    private (Vector3 Center, float Radius) CullingSphereUnder(in Matrix4x4 m) => CullingSphereUnder(cullingLocalCenter, cullingLocalRadius, m);

    private static (Vector3 Center, float Radius) CullingSphereUnder(Vector3 localCenter, float localRadius, in Matrix4x4 m)
    {
        // PERF: the scale is read off the world matrix the centre needs anyway (the length of its longest axis),
        // instead of walking the parents for the lossy scale.
        float s = MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
        if (!float.IsFinite(s))
        {
            s = 1f;
        }
        return (Vector3.Transform(localCenter, m), localRadius * MathF.Max(s, 0.01f));
    }

    /// <summary>Whether the root's sphere, as a box, lies in the camera's padded view on one of its layers.</summary>
    public bool HasRuntimeCullingSphereInsidePaddedCameraFrustum(Camera? camera)
    {
        if (camera is null)
        {
            return false;
        }
        // The layers are those of the sphere: a sphere invalidated since the last pass is rebuilt first.
        EnsureRuntimeCullingSphereCache();
        if ((camera.CullingMask & cullingLayerMask) == 0)
        {
            return false;
        }
        var (center, radius) = CullingSphereUnder(Transform.LocalToWorldMatrix);
        return IsBoundsInsideCameraFrustum(new Bounds(center, new Vector3(radius * 2f)), cullingLayerMask, camera);
    }

    private static bool IsRuntimeCullingCameraUsable(Camera? camera) =>
        camera is not null && camera && camera.Enabled && camera.SceneObject.ActiveInHierarchy;

    private static int ComputeRuntimeCullingCameraState(Camera? camera) =>
        camera is null ? 0 : unchecked(camera.CullingMask * 961 + (camera.Orthographic ? 31 : 0));

    // PERF: one linear walk; a sphere is rebuilt only when dirty, and the camera's planes are made once a frame.
    private static void UpdateRuntimeCullingVisibility()
    {
        var fallback = GetRuntimeFallbackCamera();
        var camera = IsRuntimeCullingCameraUsable(fallback) ? fallback : null;
        int state = ComputeRuntimeCullingCameraState(camera);
        bool cameraChanged = !ReferenceEquals(camera, cullingCamera) || state != cullingCameraState;
        // The same camera with the same planes as the last pass: a root that did not move keeps its answer.
        bool sameView = !cameraChanged && cullingPassFrame >= 0;
        if (camera is not null && (cameraChanged || cullingCameraFrame != Time.FrameCount))
        {
            var viewProjection = camera.ViewProjectionMatrix;
            sameView &= viewProjection == cullingViewProjection;
            cullingViewProjection = viewProjection;
            cullingFrustum = Frustum.FromMatrix(viewProjection);
            cullingCameraFrame = Time.FrameCount;
        }
        var cache = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cullingCache);
        int n = roots.Count;
        long openEpoch = Transform.CurrentChangeEpoch;
        rootsRead = 0;
        if (!sameView || unheardCullingRoots > 0)
        {
            // Every root is read: the queued ones among them.
            for (int k = 0; k < cullingChecks.Count; k++)
            {
                cullingChecks[k].cullingCheckQueued = false;
            }
            cullingChecks.Clear();
            for (int i = 0; i < n; i++)
            {
                // PERF: the transforms lie apart on the heap and nearly all of them moved: their memory is asked for a
                // few slots ahead (the cache holds each root's transform from the last pass).
                if (i + CullingPrefetchAhead < n)
                {
                    CachePrefetch.Object(cache[i + CullingPrefetchAhead].Root, TransformPrefetchBytes);
                }
                CullRoot(cache, i, camera, sameView, cameraChanged, openEpoch);
            }
        }
        else
        {
            // Only the roots that moved or were read in an open epoch, in slot order as the whole walk reads them
            // (their reports queue their evaluations in that order).
            int count = cullingChecks.Count;
            if (cullingCheckSlots.Length < count)
            {
                Array.Resize(ref cullingCheckSlots, Math.Max(count, cullingCheckSlots.Length * 2));
            }
            int slots = 0;
            for (int k = 0; k < count; k++)
            {
                var r = cullingChecks[k];
                r.cullingCheckQueued = false;
                int i = r.runtimeUpdateIndex;
                if (i >= 0 && i < n && ReferenceEquals(roots[i], r))
                {
                    cullingCheckSlots[slots++] = i;
                }
            }
            cullingChecks.RemoveRange(0, count);
            var order = cullingCheckSlots.AsSpan(0, slots);
            order.Sort();
            for (int k = 0; k < slots; k++)
            {
                // A root moved twice is queued once; a slot read twice would only repeat the same answer.
                if (k > 0 && order[k] == order[k - 1])
                {
                    continue;
                }
                CullRoot(cache, order[k], camera, sameView, cameraChanged, openEpoch);
            }
        }
        RootsReadByLastCullingPass = rootsRead;
        cullingCamera = camera;
        cullingCameraState = state;
        cullingPassFrame = Time.FrameCount;
        s_runtimeCullingLayoutDirty = false;
        s_finalCullingOrdinaryResubmissionRequired = false;
    }

    // One root of the pass (slot i): skipped under an unchanged view while its transform kept its stamp, else
    // tested from the kept sphere or made anew, and its report sent when it changed.
    private static void CullRoot(Span<CullingCacheEntry> cache, int i, Camera? camera, bool sameView, bool cameraChanged, long openEpoch)
    {
        var root = roots[i];
        if (root is null)
        {
            return;
        }
        rootsRead++;
        ref var entry = ref cache[i];
        if (sameView && entry.Valid && entry.Root!.ChangeStamp == entry.Stamp)
        {
            return;
        }
        if (entry.Root is { } known)
        {
            bool seen = false;
            if (camera is not null && (camera.CullingMask & entry.LayerMask) != 0)
            {
                var (c, r) = CullingSphereUnder(entry.Center, entry.Radius, known.LocalToWorldMatrix);
                seen = cullingFrustum.IntersectsSphere(c, r);
                entry.WorldCenter = c;
                entry.WorldRadius = r;
            }
            if (cameraChanged || seen != entry.Visible)
            {
                if (!root)
                {
                    return;
                }
                root.ReportRuntimeCullingVisibility(seen, cameraChanged);
                entry.Visible = seen;
            }
            // Otherwise the report would store what the root holds and queue nothing.
            long knownStamp = known.ChangeStamp;
            entry.Stamp = knownStamp;
            entry.Valid = knownStamp < openEpoch;
            if (!entry.Valid)
            {
                root.QueueCullingCheck();
            }
            return;
        }
        if (!root)
        {
            return;
        }
        bool wasDirty = root.cullingSphereDirty;
        root.EnsureRuntimeCullingSphereCache();
        var t = root.Transform;
        bool visible = false;
        var (center, radius) = root.CullingSphereUnder(t.LocalToWorldMatrix);
        if (camera is not null && (camera.CullingMask & root.cullingLayerMask) != 0)
        {
            // A new or changed sphere counts as seen until the next pass tests it.
            visible = wasDirty || cullingFrustum.IntersectsSphere(center, radius);
        }
        root.ReportRuntimeCullingVisibility(visible, cameraChanged || wasDirty);
        // A stamp of the open epoch can survive another write unchanged: such a root is read again next time.
        long stamp = t.ChangeStamp;
        // The sphere was made clean above, so the entry holds from here until the next invalidation.
        entry = new CullingCacheEntry
        {
            Root = t,
            Stamp = stamp,
            Valid = stamp < openEpoch && !wasDirty,
            Visible = visible,
            LayerMask = root.cullingLayerMask,
            Center = root.cullingLocalCenter,
            Radius = root.cullingLocalRadius,
            WorldCenter = center,
            WorldRadius = radius,
        };
        if (!entry.Valid)
        {
            root.QueueCullingCheck();
        }
    }

    private void ReportRuntimeCullingVisibility(bool visible, bool force)
    {
        bool changed = hasReportedCullingVisibility && reportedCullingVisible != visible;
        hasReportedCullingVisibility = true;
        reportedCullingVisible = visible;
        if (force || changed)
        {
            runtimeEvaluationDirty = true;
            QueueRuntimePriorityUpdateRoot();
        }
    }

    /// <summary>Forgets the tested spheres and the camera they were tested for; the next pass reads every root.</summary>
    public static void ReleaseRuntimeCullingGroup()
    {
        InvalidateFinalCullingPublication();
        ResetRuntimeCullingState();
        MarkRuntimeCullingLayoutDirty();
    }

    private static void ResetRuntimeCullingState()
    {
        cullingCamera = null;
        cullingCameraState = 0;
        cullingCameraFrame = -1;
        cullingPassFrame = -1;
        cullingViewProjection = default;
        frustumFrame = -1;
        frustumCamera = null;
    }
}
