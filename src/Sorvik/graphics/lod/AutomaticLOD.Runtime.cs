using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Graphics.Lod;

// The run-time loop: one frame step before the components' per-frame step re-evaluates a budgeted slice of the
// registered roots, the priority queue (roots whose inputs changed) first, then round-robin, so every root is
// visited about every 8 frames (16 to 48 roots a frame). A visit captures the root's inputs (its pose, the camera,
// its followers, its configuration) and chooses a level only when something changed. Removal never shifts the
// registry or the queue: slots are emptied and compacted in bulk; queued entries die by generation and ticket.
// Roots made as presentation objects (a picker's preview, a template), whose levels reach nothing but the picture, go
// through a schedule of their own, with their own cursor, queue and budgets, so the slices the battle's roots get, and
// the frames their levels change in (which their units' aim cadence reads), are what they would be without them.
public sealed partial class AutomaticLOD
{
    /// <summary>Name of the frame step that runs the loop, before the components' per-frame step.</summary>
    public const string RuntimeUpdateStepName = "Sorvik.LOD.RuntimeUpdate";

    private const int MinRootUpdatesPerFrame = 16;
    private const int MaxRootUpdatesPerFrame = 48;
    private const int TargetRootUpdateLatencyFrames = 8;
    private const int MaxPriorityUpdatesPerFrame = 12;
    private const int MaxMemberChecksPerFrame = 512;
    private const int k_RuntimeDeepValidationIntervalFrames = 120;

    private readonly struct RuntimePriorityEntry(AutomaticLOD root, int scheduleGeneration, uint ticket)
    {
        public readonly AutomaticLOD Root = root;
        public readonly int ScheduleGeneration = scheduleGeneration;
        public readonly uint Ticket = ticket;
    }

    /// <summary>What a root's level depends on, compared with the last evaluation's to skip unchanged roots.</summary>
    private struct RuntimeEvaluationInput
    {
        public bool HadRenderCamera;
        public Camera? Camera;
        public Matrix4x4 RootLocalToWorld;
        public int AuthoredCoverageStateSignature;
        public int RuntimeFollowerStateSignature;
        public Matrix4x4 CameraWorldToCamera;
        public Matrix4x4 CameraProjection;
        public Rect CameraRect;
        public int CameraState;
        public int ConfigurationSignature;
    }

    private static readonly List<AutomaticLOD?> roots = new(512);
    private static readonly List<RuntimePriorityEntry> priorityRoots = new(128);
    private static readonly ProfilerMarker runtimeUpdateMarker = new("Sorvik.LOD.RuntimeUpdate");
    private static int rootNullSlots;
    private static int updateCursor;
    // The presentation roots' schedule: their live count in the registry, their cursor and their queue.
    private static readonly List<RuntimePriorityEntry> asidePriorityRoots = new(128);
    private static int asideRootCount;
    private static int asideUpdateCursor;
    private static int asidePriorityReadIndex;
    private static int scheduleGeneration;
    private static int priorityReadIndex;
    private static FrameStep? hookedStep;
    private static bool updateShutdown;
    private static int fallbackCameraFrame = -1;
    private static Camera? fallbackCamera;

    private int runtimeUpdateIndex = -1;
    private int runtimeLastManagedUpdateFrame = -1;
    private bool runtimePriorityQueued;
    private int runtimePriorityGeneration = -1;
    private uint runtimePriorityTicket;
    private bool runtimeEvaluationDirty = true;
    private bool runtimeHasEvaluationInput;
    private RuntimeEvaluationInput runtimeLastEvaluationInput;

    static AutomaticLOD()
    {
        EngineRuntime.RegisterReset(ResetRuntimeUpdateRegistry);
        // The cameras it keeps from frame to frame may have gone with an unloaded level.
        SceneManager.RegisterUnloadCleanup(static () =>
        {
            fallbackCameraFrame = -1;
            fallbackCamera = null;
            ResetRuntimeCullingState();
            bindingsBeforePlay.RemoveAll(static lod => lod.IsDestroyed);
        });
        // The first search of a list of these (a ragdolled body's previous roots) makes the runtime's comparer for
        // the type: it is made with the type, not in a death's hand-over.
        _ = EqualityComparer<AutomaticLOD>.Default;
    }

    /// <summary>
    /// True for a root made as a presentation object: it runs on the schedule kept aside (see the file's head). Fixed
    /// for the object's life, as its number is.
    /// </summary>
    internal bool RunsAside => SceneObject.InstanceId < 0;

    /// <summary>Number of registered evaluation roots (emptied slots included until the next compaction).</summary>
    public static int RegisteredRootCount => roots.Count;

    /// <summary>Adds this root to the registry (once) and queues its first evaluation.</summary>
    public void RegisterRuntimeEvaluationRoot()
    {
        if (runtimeUpdateIndex >= 0 && runtimeUpdateIndex < roots.Count && ReferenceEquals(roots[runtimeUpdateIndex], this))
        {
            QueueRuntimePriorityUpdateRoot();
            return;
        }
        runtimeUpdateIndex = roots.Count;
        roots.Add(this);
        if (RunsAside)
        {
            asideRootCount++;
        }
        cullingCache.Add(default);
        ListenToRootMoves();
        InvalidateRuntimeCullingBounds();
        hasReportedCullingVisibility = false;
        MarkRuntimeCullingLayoutDirty();
        QueueRuntimePriorityUpdateRoot();
    }

    /// <summary>Empties this root's registry slot (compacted later).</summary>
    public void UnregisterRuntimeEvaluationRoot()
    {
        if (runtimeUpdateIndex >= 0 && runtimeUpdateIndex < roots.Count && ReferenceEquals(roots[runtimeUpdateIndex], this))
        {
            roots[runtimeUpdateIndex] = null;
            cullingCache[runtimeUpdateIndex] = default;
            rootNullSlots++;
            if (RunsAside)
            {
                asideRootCount--;
            }
            MarkRuntimeCullingLayoutDirty();
        }
        runtimeUpdateIndex = -1;
        StopListeningToRootMoves();
    }

    /// <summary>Keeps the live roots in order, rewriting their slots; the cursor keeps its place among them.</summary>
    private static void CompactRuntimeUpdateRegistry()
    {
        int oldCount = roots.Count;
        int k = Math.Clamp(updateCursor, 0, oldCount);
        int asideK = Math.Clamp(asideUpdateCursor, 0, oldCount);
        int emptiedBeforeCursor = 0;
        int emptiedBeforeAsideCursor = 0;
        int kept = 0;
        for (int i = 0; i < oldCount; i++)
        {
            var r = roots[i];
            if (r is not null && r && r.runtimeUpdateIndex == i)
            {
                r.runtimeUpdateIndex = kept;
                cullingCache[kept] = cullingCache[i];
                roots[kept++] = r;
            }
            else
            {
                emptiedBeforeCursor += i < k ? 1 : 0;
                emptiedBeforeAsideCursor += i < asideK ? 1 : 0;
            }
        }
        roots.RemoveRange(kept, oldCount - kept);
        cullingCache.RemoveRange(kept, oldCount - kept);
        rootNullSlots = 0;
        MarkRuntimeCullingLayoutDirty();
        updateCursor = Math.Clamp(k - emptiedBeforeCursor, 0, kept);
        asideUpdateCursor = Math.Clamp(asideK - emptiedBeforeAsideCursor, 0, kept);
    }

    /// <summary>Queues this component's root for evaluation ahead of the round-robin pass.</summary>
    public void QueueRuntimePriorityUpdate()
    {
        var root = m_runtimeEvaluationRoot ?? GetRuntimeEvaluationRoot();
        root.QueueRuntimePriorityUpdateRoot();
    }

    /// <summary>Queues this root once per generation while it is active, enabled and its own root. Only while playing.</summary>
    public void QueueRuntimePriorityUpdateRoot()
    {
        if (!Application.IsPlaying || !IsActiveAndEnabled || !ReferenceEquals(m_runtimeEvaluationRoot, this))
        {
            return;
        }
        if (runtimePriorityGeneration != scheduleGeneration)
        {
            runtimePriorityGeneration = scheduleGeneration;
            runtimePriorityTicket = 0;
        }
        else if (runtimePriorityQueued)
        {
            return;
        }
        runtimePriorityTicket++;
        runtimePriorityQueued = true;
        (RunsAside ? asidePriorityRoots : priorityRoots).Add(new RuntimePriorityEntry(this, scheduleGeneration, runtimePriorityTicket));
    }

    /// <summary>Withdraws a queued priority update (the entry goes stale).</summary>
    public void InvalidateRuntimePriorityUpdate()
    {
        if (runtimePriorityQueued)
        {
            runtimePriorityQueued = false;
            runtimePriorityTicket++;
        }
    }

    private static bool IsCurrentRuntimePriorityEntry(in RuntimePriorityEntry entry)
    {
        var root = entry.Root;
        return root && entry.ScheduleGeneration == scheduleGeneration && root.runtimePriorityGeneration == scheduleGeneration
            && root.runtimePriorityQueued && root.runtimePriorityTicket == entry.Ticket;
    }

    private static void DrainRuntimePriorityQueue(List<RuntimePriorityEntry> queue, ref int readIndex)
    {
        for (int i = readIndex; i < queue.Count; i++)
        {
            var entry = queue[i];
            if (IsCurrentRuntimePriorityEntry(entry))
            {
                entry.Root.InvalidateRuntimePriorityUpdate();
            }
        }
        queue.Clear();
        readIndex = 0;
    }

    private static bool CanRunManagedRuntimeUpdate(AutomaticLOD? root) =>
        root is not null && root && root.IsActiveAndEnabled && root.runtimeLastManagedUpdateFrame != Time.FrameCount;

    private static readonly List<AutomaticLOD> bindingsBeforePlay = new();

    private static void QueueBindingBeforePlay(AutomaticLOD lod)
    {
        if (updateShutdown)
        {
            return;
        }
        bindingsBeforePlay.Add(lod);
        if (FrameLoop.Find(RuntimeUpdateStepName) is null)
        {
            hookedStep = FrameLoop.InsertBefore(FrameSteps.Update, RuntimeUpdateStepName, RunManagedRuntimeUpdates);
        }
    }

    /// <summary>Binds the components that were enabled before the game ran and are still active and enabled.</summary>
    public static void RebuildRuntimeBindingsAfterSceneLoad()
    {
        for (int i = 0; i < bindingsBeforePlay.Count; i++)
        {
            var lod = bindingsBeforePlay[i];
            if (lod && lod.IsActiveAndEnabled && lod.m_runtimeEvaluationRoot is null)
            {
                lod.ResetRuntimeEvaluationInputs();
                lod.RebindRuntimeEvaluationRoot();
            }
        }
        bindingsBeforePlay.Clear();
    }

    /// <summary>The per-frame loop: visibility of all roots, then a budgeted slice of evaluations.</summary>
    public static void RunManagedRuntimeUpdates()
    {
        using var scope = runtimeUpdateMarker.Auto();
        if (bindingsBeforePlay.Count > 0)
        {
            RebuildRuntimeBindingsAfterSceneLoad();
        }
        if (rootNullSlots > 0)
        {
            CompactRuntimeUpdateRegistry();
        }
        UpdateRuntimeCullingVisibility();
        RunCameraPrewarmSlice();
        RunRuntimeSchedule(aside: false, roots.Count - asideRootCount, ref updateCursor, priorityRoots, ref priorityReadIndex);
        RunRuntimeSchedule(aside: true, asideRootCount, ref asideUpdateCursor, asidePriorityRoots, ref asidePriorityReadIndex);
        CompactConsumedRuntimePriorityEntries(priorityRoots, ref priorityReadIndex);
        CompactConsumedRuntimePriorityEntries(asidePriorityRoots, ref asidePriorityReadIndex);
        if (rootNullSlots > 0)
        {
            CompactRuntimeUpdateRegistry();
        }
    }

    // One schedule's slice: its queue first, then round-robin over the registry's roots of its kind (emptied slots
    // count as visited), within budgets taken from its own root count.
    private static void RunRuntimeSchedule(bool aside, int count, ref int cursor, List<RuntimePriorityEntry> queue, ref int readIndex)
    {
        int n = roots.Count;
        if (count <= 0)
        {
            cursor = 0;
            DrainRuntimePriorityQueue(queue, ref readIndex);
            return;
        }
        int budget = GetRuntimeRootUpdateBudget(count);
        int checks = 0;
        int updates = RunRuntimePriorityUpdates(queue, ref readIndex, GetRuntimePriorityBudget(budget), ref checks);
        for (int visited = 0; visited < count && updates < budget;)
        {
            if (cursor >= n)
            {
                cursor = 0;
            }
            var root = roots[cursor++];
            if (root is not null && root.RunsAside != aside)
            {
                continue;
            }
            visited++;
            if (!CanRunManagedRuntimeUpdate(root))
            {
                continue;
            }
            int m = root!.GetRuntimeManagedMemberCheckCount();
            if (updates >= Math.Min(budget, MinRootUpdatesPerFrame) && checks + m > MaxMemberChecksPerFrame)
            {
                cursor--;
                break;
            }
            RunManagedRuntimeUpdate(root);
            updates++;
            checks += m;
        }
    }

    /// <summary>Root evaluations per frame for <paramref name="rootCount"/> roots: one pass every 8 frames, 16 to 48, at most all.</summary>
    public static int GetRuntimeRootUpdateBudget(int rootCount)
    {
        int b = (rootCount + TargetRootUpdateLatencyFrames - 1) / TargetRootUpdateLatencyFrames;
        b = Math.Max(Math.Min(b, MaxRootUpdatesPerFrame), MinRootUpdatesPerFrame);
        return Math.Min(b, rootCount);
    }

    /// <summary>Priority evaluations per frame within a root budget: a quarter of it, 1 to 12.</summary>
    public static int GetRuntimePriorityBudget(int rootBudget) => Math.Min(Math.Max(rootBudget / 4, 1), MaxPriorityUpdatesPerFrame);

    private static int RunRuntimePriorityUpdates(List<RuntimePriorityEntry> queue, ref int readIndex, int budget, ref int checks)
    {
        if (budget < 1)
        {
            return 0;
        }
        int updates = 0;
        int q = queue.Count;
        while (readIndex < q)
        {
            var entry = queue[readIndex++];
            if (!IsCurrentRuntimePriorityEntry(entry))
            {
                continue;
            }
            var root = entry.Root;
            if (!CanRunManagedRuntimeUpdate(root))
            {
                root.InvalidateRuntimePriorityUpdate();
                continue;
            }
            checks += root.GetRuntimeManagedMemberCheckCount();
            RunManagedRuntimeUpdate(root);
            if (++updates >= budget)
            {
                break;
            }
        }
        return updates;
    }

    private static void CompactConsumedRuntimePriorityEntries(List<RuntimePriorityEntry> queue, ref int readIndex)
    {
        int r = readIndex;
        if (r <= 0)
        {
            return;
        }
        if (r >= queue.Count)
        {
            queue.Clear();
            readIndex = 0;
        }
        else if (r > 255 || 2 * r >= queue.Count)
        {
            queue.RemoveRange(0, r);
            readIndex = 0;
        }
    }

    private static void RunManagedRuntimeUpdate(AutomaticLOD root)
    {
        if (BeginManagedRuntimeVisit(root))
        {
            root.RuntimeManagedUpdate(null);
        }
    }

    // A visit of the loop: un-queues the root and records the frame; a root whose chain now leads elsewhere is
    // re-bound instead (false).
    private static bool BeginManagedRuntimeVisit(AutomaticLOD root)
    {
        root.InvalidateRuntimePriorityUpdate();
        root.runtimeLastManagedUpdateFrame = Time.FrameCount;
        if (!ReferenceEquals(root.GetRuntimeEvaluationRoot(), root))
        {
            root.RebindRuntimeEvaluationRoot();
            return false;
        }
        return true;
    }

    /// <summary>One evaluation of this root; <paramref name="recoveryCamera"/> counts as the camera that renders it.</summary>
    private void RuntimeManagedUpdate(Camera? recoveryCamera)
    {
        if (computedCenter >= 1)
        {
            computedCenter--;
            if (computedCenter == 0)
            {
                m_localCenter = Transform.InverseTransformPoint(ComputeWorldCenter());
                runtimeEvaluationDirty = true;
            }
            QueueRuntimePriorityUpdateRoot();
            return;
        }
        if (!m_bUseAutomaticCameraLODSwitch || LODSwitchMode == SwitchMode.EngineLODGroup)
        {
            LeaveSkinnedRendererLODCull();
            return;
        }
        // A resting body is looked at once per interval of unscaled time, unless a recovery camera asks now.
        if (recoveryCamera is null && !ConsumeSettledCheck())
        {
            return;
        }
        var camera = recoveryCamera;
        if (camera is null)
        {
            var seenBy = SeenInThisFramesCullingPass();
            if (seenBy is not null && seenBy)
            {
                camera = seenBy;
            }
        }
        bool hadRenderCamera = camera is not null;
        var input = CaptureRuntimeEvaluationInput(camera, hadRenderCamera);
        bool ok = false, authoredSame = false, followersChanged = false, configChanged = false;
        if (runtimeHasEvaluationInput)
        {
            ok = RuntimeEvaluationBaseInputsMatch(input, runtimeLastEvaluationInput);
            authoredSame = ok && input.AuthoredCoverageStateSignature == runtimeLastEvaluationInput.AuthoredCoverageStateSignature;
            followersChanged = input.RuntimeFollowerStateSignature != runtimeLastEvaluationInput.RuntimeFollowerStateSignature;
            configChanged = input.ConfigurationSignature != runtimeLastEvaluationInput.ConfigurationSignature;
            if (followersChanged)
            {
                InvalidateRuntimeFollowerCullingBounds();
            }
            // The sphere holds the members' boxes and layers: a new layer or mesh of the root changes it too.
            if (configChanged)
            {
                InvalidateRuntimeCullingBounds();
            }
        }
        bool wasDirty = runtimeEvaluationDirty;
        bool needEval = !runtimeHasEvaluationInput || wasDirty || !ok || followersChanged;
        bool deep = DetectRuntimeDeepChanges(out bool deepConfigurationChanged);
        needEval |= deep;
        bool missing = !hadRenderCamera && missingRenderCameraChecks == 1;
        bool bounded = RequiresBoundedUnobservableRecovery(hadRenderCamera);
        if (!needEval && !missing && !bounded)
        {
            return;
        }
        // Only the followers changed: the root's own projected rectangle is kept and the followers projected afresh.
        bool reuseAuthoredCoverage = hadRenderCamera && ok && authoredSame && followersChanged && !wasDirty && !configChanged
            && !deepConfigurationChanged && !deep && !missing && !bounded && camera is not null && camera && HasCachedAuthoredScreenCoverage();
        if (configChanged || deepConfigurationChanged)
        {
            runtimeHasPublishedState = false;
        }
        CompactNullDependentChildren();
        CompactRuntimeFollowers();
        cachedFrameCamera = null;
        runtimeEvaluationDirty = false;
        int level = ApplyCameraPrewarmHold(GetLODLevelUsingCamera(camera, reuseAuthoredCoverage, true));
        PublishRuntimeState(level, onScreenValue);
        runtimeLastEvaluationInput = input;
        runtimeHasEvaluationInput = true;
        if (!hadRenderCamera && missingRenderCameraChecks == 1)
        {
            QueueRuntimePriorityUpdateRoot();
        }
    }

    /// <summary>
    /// The deep validation: the hashes of the root's configuration, its members' geometry and their coverage
    /// activity, recomputed when marked dirty or every 120 frames (at a frame of the root's own within those, so
    /// many roots spread their validations). True when any of them changed.
    /// </summary>
    private bool DetectRuntimeDeepChanges(out bool configurationChanged)
    {
        configurationChanged = false;
        int frame = Time.FrameCount;
        bool due = frame >= m_runtimeNextDeepValidationFrame;
        if (!due && !runtimeDeepGeometryDirty && !runtimeDeepConfigurationDirty && m_runtimeHasDeepConfigurationHash
            && m_runtimeHasDeepGeometryHash && m_runtimeHasCoverageActivityHash)
        {
            return false;
        }
        // The first hash is taken at the first evaluation, as the other two are: a level edited before the first
        // validation frame is then still found by it.
        if (due || runtimeDeepConfigurationDirty || !m_runtimeHasDeepConfigurationHash)
        {
            int hash = ComputeRuntimeDeepConfigurationHash();
            configurationChanged = m_runtimeHasDeepConfigurationHash && hash != m_runtimeLastDeepConfigurationHash;
            m_runtimeLastDeepConfigurationHash = hash;
            m_runtimeHasDeepConfigurationHash = true;
            runtimeDeepConfigurationDirty = false;
        }
        bool geometryChanged = false;
        if (due || runtimeDeepGeometryDirty || !m_runtimeHasDeepGeometryHash)
        {
            int hash = ComputeRuntimeDeepGeometryHash(out bool hidden);
            geometryChanged = m_runtimeHasDeepGeometryHash && (hash != m_runtimeLastDeepGeometryHash || hidden != m_runtimeLastDeepHasHiddenSkinnedRenderer);
            m_runtimeLastDeepGeometryHash = hash;
            m_runtimeLastDeepHasHiddenSkinnedRenderer = hidden;
            m_runtimeHasDeepGeometryHash = true;
            runtimeDeepGeometryDirty = false;
            if (geometryChanged)
            {
                m_runtimeDependentChildrenNeedCompaction = true;
                InvalidateRuntimeCullingBounds();
            }
        }
        bool activityChanged = false;
        if (due || runtimeDeepGeometryDirty || !m_runtimeHasCoverageActivityHash)
        {
            int hash = ComputeRuntimeCoverageActivityHash();
            activityChanged = m_runtimeHasCoverageActivityHash && hash != m_runtimeLastCoverageActivityHash;
            m_runtimeLastCoverageActivityHash = hash;
            m_runtimeHasCoverageActivityHash = true;
        }
        if (due)
        {
            m_runtimeNextDeepValidationFrame = frame + k_RuntimeDeepValidationIntervalFrames;
        }
        return activityChanged || configurationChanged || geometryChanged;
    }

    // The frame of the first deep validation: 1 to 120 frames ahead, by a multiplicative hash of the object's id.
    private int FirstDeepValidationFrame() =>
        Time.FrameCount + (int)(unchecked((uint)SceneObject.InstanceId * 2654435761u) % k_RuntimeDeepValidationIntervalFrames) + 1;

    // A root sitting at its last level that no camera renders would never be seen again: re-evaluate it once a frame.
    private bool RequiresBoundedUnobservableRecovery(bool hadRenderCamera)
    {
        if (hadRenderCamera)
        {
            return false;
        }
        int count = GetLODLevelCount();
        if (!(count > 0 && m_nCurrentLOD >= count - 1) && !rigidRendererHiddenByLODCull)
        {
            return false;
        }
        if (Time.FrameCount < nextUnobservableRecoveryFrame)
        {
            return false;
        }
        nextUnobservableRecoveryFrame = Time.FrameCount + 1;
        return true;
    }

    private int nextUnobservableRecoveryFrame;

    private RuntimeEvaluationInput CaptureRuntimeEvaluationInput(Camera? camera, bool hadRenderCamera)
    {
        var input = new RuntimeEvaluationInput
        {
            HadRenderCamera = hadRenderCamera,
            Camera = camera ?? GetRuntimeFallbackCamera(),
            RootLocalToWorld = Transform.LocalToWorldMatrix,
            RuntimeFollowerStateSignature = ComputeRuntimeFollowerStateSignature(out bool independentFollowers),
            ConfigurationSignature = ComputeRuntimeConfigurationSignature(),
        };
        input.AuthoredCoverageStateSignature = independentFollowers ? ComputeRuntimeAuthoredCoverageStateSignature() : 0;
        if (input.Camera is { } c && c)
        {
            input.CameraWorldToCamera = c.WorldToCameraMatrix;
            input.CameraProjection = c.ProjectionMatrix;
            input.CameraRect = c.Rect;
            input.CameraState = unchecked(c.CullingMask * 29791 + (c.Enabled ? 961 : 0) + (c.SceneObject.ActiveInHierarchy ? 31 : 0) + (c.Orthographic ? 1 : 0));
        }
        return input;
    }

    private static bool RuntimeEvaluationBaseInputsMatch(in RuntimeEvaluationInput a, in RuntimeEvaluationInput b) =>
        a.HadRenderCamera == b.HadRenderCamera && ReferenceEquals(a.Camera, b.Camera)
        && a.RootLocalToWorld.Equals(b.RootLocalToWorld) && a.CameraWorldToCamera.Equals(b.CameraWorldToCamera)
        && a.CameraProjection.Equals(b.CameraProjection) && a.CameraRect.Equals(b.CameraRect)
        && a.CameraState == b.CameraState && a.ConfigurationSignature == b.ConfigurationSignature;

    // 17 × 31 without followers; else the count, then per slot its identity and whether it still evaluates here.
    private int ComputeRuntimeFollowerStateSignature(out bool hasIndependentRuntimeFollowers)
    {
        hasIndependentRuntimeFollowers = false;
        if (runtimeFollowers is null)
        {
            return 527;
        }
        int h = 527 + runtimeFollowers.Count;
        for (int i = 0; i < runtimeFollowers.Count; i++)
        {
            var f = runtimeFollowers[i];
            if (f is null)
            {
                h = unchecked(h * 31);
                continue;
            }
            if (f.runtimeFollowerCoveredByAuthoredChildren)
            {
                continue;
            }
            bool here = ReferenceEquals(f.m_runtimeEvaluationRoot, this);
            h = unchecked((h * 31 + f.InstanceId) * 31 + (here ? 1 : 0));
            if (here)
            {
                hasIndependentRuntimeFollowers = true;
                h = unchecked(h * 31 + (f.SceneObject.ActiveInHierarchy ? 1 : 0));
                h = unchecked(h * 31 + (f.IsActiveAndEnabled ? 1 : 0));
            }
        }
        return h;
    }

    private int ComputeRuntimeConfigurationSignature()
    {
        int h = 17;
        unchecked
        {
            h = h * 31 + (int)RuntimeEvalMode;
            h = h * 31 + (int)LODSwitchMode;
            h = h * 31 + override_lod;
            h = h * 31 + (Sorvik.Core.GameSettings.isDesktop ? 1 : 0);
            h = h * 31 + (RuntimePerformanceProfile.IsResourceConstrainedDevice ? 1 : 0);
            h = h * 31 + SceneObject.Layer;
            h = h * 31 + (m_originalMesh is { } mesh ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh) : 0);
            h = h * 31 + GetLODLevelCount();
            h = h * 31 + runtimeIndependentSettingsRevision;
        }
        return h;
    }

    /// <summary>Forgets what the last evaluation saw, so the next visit chooses a level afresh (at enable).</summary>
    public void ResetRuntimeEvaluationInputs()
    {
        m_runtimeHasDeepConfigurationHash = m_runtimeHasDeepGeometryHash = m_runtimeHasCoverageActivityHash = false;
        m_runtimeLastDeepHasHiddenSkinnedRenderer = false;
        m_runtimeDependentChildrenNeedCompaction = true;
        runtimeDeepConfigurationDirty = runtimeDeepGeometryDirty = false;
        m_runtimeNextDeepValidationFrame = FirstDeepValidationFrame();
        nextUnobservableRecoveryFrame = 0;
        m_nCurrentLOD = -1;
        runtimeEvaluationDirty = true;
        runtimeHasEvaluationInput = false;
        runtimeLastManagedUpdateFrame = -1;
        runtimeHasPublishedState = false;
        runtimeAppliedStateRevision = -1;
        InvalidateRuntimeCullingBounds();
        hasReportedCullingVisibility = false;
        reportedCullingVisible = true;
        missingRenderCameraChecks = 0;
        nullCameraResultFrame = -1;
        cachedFrameCamera = null;
    }

    /// <summary>
    /// The game's camera: the camera registry's most recent camera, which it makes the engine's preferred main
    /// camera. Looked up once a frame; none when there is no live one.
    /// </summary>
    public static Camera? GetRuntimeFallbackCamera()
    {
        if (fallbackCameraFrame != Time.FrameCount)
        {
            fallbackCameraFrame = Time.FrameCount;
            var preferred = Camera.PreferredMain;
            fallbackCamera = preferred is not null && preferred ? preferred : null;
        }
        return fallbackCamera is not null && fallbackCamera ? fallbackCamera : null;
    }

    /// <summary>Makes sure the loop's frame step runs (while playing, until shutdown).</summary>
    public static void EnsureRuntimeUpdateDriver()
    {
        if (updateShutdown || !Application.IsPlaying)
        {
            return;
        }
        var step = FrameLoop.Find(RuntimeUpdateStepName);
        if (step is not null && ReferenceEquals(step, hookedStep))
        {
            return;
        }
        if (step is null)
        {
            step = FrameLoop.InsertBefore(FrameSteps.Update, RuntimeUpdateStepName, RunManagedRuntimeUpdates);
        }
        hookedStep = step;
        HookPreCull();
    }

    /// <summary>At quit: the loop stops and is not started again.</summary>
    public static void NotifyRuntimeUpdateShutdown()
    {
        ShutdownCameraPrewarm();
        updateShutdown = true;
        FrameLoop.Remove(RuntimeUpdateStepName);
        hookedStep = null;
        UnhookPreCull();
        ReleaseRuntimeCullingGroup();
    }

    /// <summary>The process-wide reset: empty registry and queue, a new schedule generation, no driver.</summary>
    public static void ResetRuntimeUpdateRegistry()
    {
        // A root that outlives the reset gives its transform's listener slot back, so a new registration listens again.
        foreach (var r in roots)
        {
            if (r is not null && r)
            {
                r.StopListeningToRootMoves();
            }
        }
        roots.Clear();
        cullingCache.Clear();
        foreach (var r in cullingChecks)
        {
            r.cullingCheckQueued = false;
        }
        cullingChecks.Clear();
        unheardCullingRoots = 0;
        rootNullSlots = 0;
        updateCursor = 0;
        scheduleGeneration++;
        priorityRoots.Clear();
        priorityReadIndex = 0;
        asidePriorityRoots.Clear();
        asideRootCount = 0;
        asideUpdateCursor = 0;
        asidePriorityReadIndex = 0;
        bindingsBeforePlay.Clear();
        hookedStep = null;
        updateShutdown = false;
        fallbackCameraFrame = -1;
        fallbackCamera = null;
        UnhookPreCull();
        ReleaseRuntimeCullingGroup();
        ResetPreCullState();
        s_runtimeCullingLayoutDirty = true;
        ResetCameraPrewarmState();
        ResetHierarchyScratch();
    }
}
