using System.Diagnostics;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

/// <summary>What one camera warm-up did (the current one, or the last).</summary>
public readonly record struct CameraPrewarmStats(
    int ticket, int examined, int candidates, int required, int processed, int lodChanges, int slices,
    int requestFrame, int framesToReady, int commitFrame, int endFrame,
    bool committed, bool completed, bool cancelled,
    double selectionMilliseconds, double evaluationMilliseconds);

// The camera warm-up: before a cut to a distant pose, the roots that matter for the new view are evaluated ahead
// through a hidden camera placed at that pose, a budgeted slice a frame, nearest and largest on screen first.
// The caller asks whether the important part is done, cuts and commits, which publishes the warmed levels at once.
// Until the commit a warm-up only ever raises detail: it never coarsens what the current view shows. One warm-up
// runs at a time; a ticket names it, and marks on roots count only for the current generation.
public sealed partial class AutomaticLOD
{
    /// <summary>Whether cuts may warm the level of detail of their new view. Default true.</summary>
    public static bool CameraPrewarmEnabled = true;

    /// <summary>Time budget of one frame's warm-up slice (milliseconds, at least 0.5). Default 4.</summary>
    public static float CameraPrewarmMillisecondsPerFrame = 4f;

    /// <summary>The most frames a cut waits for its warm-up. Default 6.</summary>
    public static int CameraPrewarmMaxDeferralFrames = 6;

    /// <summary>A root covering this fraction of the view's half-height must be warmed before the cut. Default 0.04.</summary>
    public static float CameraPrewarmRequiredScreenFraction = 0.04f;

    /// <summary>The most roots one warm-up evaluates. Default 2048.</summary>
    public static int CameraPrewarmMaxCandidates = 2048;

    private const int k_CameraPrewarmMinRootsPerSlice = 24;
    private const int k_CameraPrewarmAbandonFrames = 240;
    // What one candidate's evaluation is taken to cost: a slice's time budget is spent as this many candidates a
    // millisecond. The levels a warm-up publishes reach gameplay (units read their level), so a slice must take
    // the same candidates on every run of a seeded battle, whatever the machine's speed; the clock only measures.
    private const int CameraPrewarmCandidatesPerMillisecond = 64;
    private const string CameraPrewarmObjectName = "AutomaticLOD Camera Prewarm";

    private static SceneObject? s_cameraPrewarmObject;
    private static Camera? s_cameraPrewarmCamera;
    private static Camera? s_cameraPrewarmReference;
    private static bool s_cameraPrewarmActive, s_cameraPrewarmCommitted, s_cameraPrewarmCommitPublished, s_cameraPrewarmSelectionPending;
    private static int s_cameraPrewarmTicket;
    private static int s_cameraPrewarmGeneration;
    private static int s_cameraPrewarmRequestFrame;
    private static Vector3 s_cameraPrewarmPosition;
    private static AutomaticLOD?[] s_cameraPrewarmRoots = new AutomaticLOD?[256];
    private static float[] s_cameraPrewarmKeys = new float[256];
    private static int s_cameraPrewarmCount, s_cameraPrewarmCursor, s_cameraPrewarmRequiredCount;
    private static CameraPrewarmStats s_cameraPrewarmStats;

    private int m_cameraPrewarmExaminedGeneration = -1;
    private int m_cameraPrewarmCandidateGeneration = -1;
    private int m_cameraPrewarmEvaluatedGeneration = -1;
    private int m_cameraPrewarmLOD = -1;
    private bool m_cameraPrewarmOnScreen;

    /// <summary>
    /// Starts warming the level of detail for an upcoming camera pose seen through <paramref name="reference"/>
    /// (none: the game's camera); a non-zero ticket, or 0 when it is refused (not playing, switched off, no roots,
    /// no camera, a non-finite position or an unusable rotation). A new warm-up ends the previous one as cancelled.
    /// </summary>
    public static int BeginCameraPrewarm(Camera? reference, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        if (!Application.IsPlaying || updateShutdown || !CameraPrewarmEnabled || rootNullSlots + asideRootCount >= roots.Count)
        {
            return 0;
        }
        if (reference is null || !reference)
        {
            reference = GetRuntimeFallbackCamera();
        }
        float q = rotation.LengthSquared();
        if (reference is null || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !float.IsFinite(q) || q < 0.000001f)
        {
            return 0;
        }
        EndCameraPrewarm(true);
        if (!EnsureCameraPrewarmCamera())
        {
            return 0;
        }
        ConfigureCameraPrewarmCamera(reference, position, rotation, fieldOfView);
        s_cameraPrewarmTicket = s_cameraPrewarmTicket == int.MaxValue ? 1 : s_cameraPrewarmTicket + 1;
        s_cameraPrewarmGeneration++;
        s_cameraPrewarmReference = reference;
        s_cameraPrewarmPosition = position;
        s_cameraPrewarmRequestFrame = Time.FrameCount;
        s_cameraPrewarmActive = true;
        s_cameraPrewarmCommitted = false;
        s_cameraPrewarmCommitPublished = false;
        s_cameraPrewarmSelectionPending = true;
        s_cameraPrewarmCount = s_cameraPrewarmCursor = s_cameraPrewarmRequiredCount = 0;
        s_cameraPrewarmStats = new CameraPrewarmStats { ticket = s_cameraPrewarmTicket, requestFrame = s_cameraPrewarmRequestFrame, framesToReady = -1, commitFrame = -1, endFrame = -1 };
        return s_cameraPrewarmTicket;
    }

    /// <summary>True when the warm-up of <paramref name="ticket"/> is not running (ended, replaced, never begun) or its required part is done.</summary>
    public static bool IsCameraPrewarmReady(int ticket) =>
        !IsCameraPrewarmActive(ticket) || (!s_cameraPrewarmSelectionPending && s_cameraPrewarmCursor >= s_cameraPrewarmRequiredCount);

    /// <summary>Whether <paramref name="ticket"/> names the warm-up running now.</summary>
    public static bool IsCameraPrewarmActive(int ticket) => ticket != 0 && ticket == s_cameraPrewarmTicket && s_cameraPrewarmActive;

    /// <summary>The cut happened: publishes the warmed levels (nothing for an inactive or already committed ticket).</summary>
    public static void CommitCameraPrewarm(int ticket)
    {
        if (!IsCameraPrewarmActive(ticket) || s_cameraPrewarmCommitted)
        {
            return;
        }
        s_cameraPrewarmCommitted = true;
        s_cameraPrewarmStats = s_cameraPrewarmStats with { committed = true, commitFrame = Time.FrameCount };
        if (s_cameraPrewarmSelectionPending)
        {
            return;
        }
        PublishCameraPrewarmCommit();
        if (s_cameraPrewarmCursor >= s_cameraPrewarmCount)
        {
            EndCameraPrewarm(false);
        }
    }

    /// <summary>Abandons the warm-up of <paramref name="ticket"/> while it runs.</summary>
    public static void CancelCameraPrewarm(int ticket)
    {
        if (IsCameraPrewarmActive(ticket))
        {
            EndCameraPrewarm(true);
        }
    }

    /// <summary>Whether cuts may warm the level of detail (<see cref="CameraPrewarmEnabled"/>).</summary>
    public static bool IsCameraPrewarmAvailable() => CameraPrewarmEnabled;

    /// <summary>The statistics of the current or last warm-up.</summary>
    public static CameraPrewarmStats GetCameraPrewarmStats() => s_cameraPrewarmStats;

    /// <summary>
    /// While an uncommitted warm-up has evaluated this root, a level coarser than the warmed one (or none) is held
    /// at the warmed level, so the loop does not undo the warm-up before the cut.
    /// </summary>
    public int ApplyCameraPrewarmHold(int level)
    {
        if (!s_cameraPrewarmActive || s_cameraPrewarmCommitted || m_cameraPrewarmEvaluatedGeneration != s_cameraPrewarmGeneration || m_cameraPrewarmLOD < 0)
        {
            return level;
        }
        int held = ClampCameraPrewarmLOD(m_cameraPrewarmLOD);
        return level < 0 || level > held ? held : level;
    }

    /// <summary>One frame's slice of the running warm-up (called by the loop).</summary>
    public static void RunCameraPrewarmSlice()
    {
        if (!s_cameraPrewarmActive)
        {
            return;
        }
        var camera = s_cameraPrewarmCamera;
        if (camera is null || !camera || (!s_cameraPrewarmCommitted && Time.FrameCount - s_cameraPrewarmRequestFrame > k_CameraPrewarmAbandonFrames))
        {
            EndCameraPrewarm(true);
            return;
        }
        if (!s_cameraPrewarmSelectionPending && s_cameraPrewarmCursor >= s_cameraPrewarmCount)
        {
            return;
        }
        long start = Stopwatch.GetTimestamp();
        double budget = Math.Max(CameraPrewarmMillisecondsPerFrame, 0.5f) * (RuntimePerformanceProfile.IsResourceConstrainedDevice ? 0.6 : 1.0);
        int allowance = Math.Max(k_CameraPrewarmMinRootsPerSlice, (int)(budget * CameraPrewarmCandidatesPerMillisecond));
        if (s_cameraPrewarmCommitted && s_cameraPrewarmReference is { } reference && reference && reference.Enabled && reference.SceneObject.ActiveInHierarchy)
        {
            var rt = reference.Transform;
            ConfigureCameraPrewarmCamera(reference, rt.Position, rt.Rotation, reference.FieldOfView);
        }
        int taken = 0, changes = 0;
        camera.Enabled = true;
        try
        {
            if (s_cameraPrewarmSelectionPending)
            {
                SelectCameraPrewarmCandidates(camera);
                if (s_cameraPrewarmCommitted && !s_cameraPrewarmCommitPublished)
                {
                    PublishCameraPrewarmCommit();
                }
            }
            while (s_cameraPrewarmCursor < s_cameraPrewarmCount)
            {
                if (taken >= allowance)
                {
                    break;
                }
                var root = s_cameraPrewarmRoots[s_cameraPrewarmCursor++];
                taken++;
                if (root is not null && root && ApplyCameraPrewarm(root, camera, s_cameraPrewarmCommitted))
                {
                    changes++;
                }
            }
        }
        finally
        {
            camera.Enabled = false;
        }
        var stats = s_cameraPrewarmStats;
        stats = stats with
        {
            processed = stats.processed + taken,
            lodChanges = stats.lodChanges + changes,
            slices = stats.slices + 1,
            evaluationMilliseconds = stats.evaluationMilliseconds + Stopwatch.GetElapsedTime(start).TotalMilliseconds,
        };
        if (stats.framesToReady < 0 && s_cameraPrewarmCursor >= s_cameraPrewarmRequiredCount)
        {
            stats = stats with { framesToReady = Time.FrameCount - s_cameraPrewarmRequestFrame };
        }
        s_cameraPrewarmStats = stats;
        if (s_cameraPrewarmCommitted && s_cameraPrewarmCursor >= s_cameraPrewarmCount)
        {
            EndCameraPrewarm(false);
        }
    }

    // The hidden camera, made once (a presentation object: it takes no battle object's number), kept across loads.
    private static bool EnsureCameraPrewarmCamera()
    {
        if (s_cameraPrewarmCamera is { } existing && existing)
        {
            return true;
        }
        EnsureRuntimeUpdateDriver();
        if (hookedStep is null)
        {
            return false;
        }
        using (EngineObject.PresentationIds())
        {
            var o = new SceneObject(CameraPrewarmObjectName);
            EngineObject.DontDestroyOnLoad(o);
            var camera = o.AddComponent<Camera>();
            camera.Enabled = false;
            s_cameraPrewarmObject = o;
            s_cameraPrewarmCamera = camera;
        }
        return true;
    }

    // The prewarm camera sees what the reference would see from the given pose; it never renders (it is on only
    // inside a slice).
    private static void ConfigureCameraPrewarmCamera(Camera reference, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        var camera = s_cameraPrewarmCamera!;
        camera.Orthographic = reference.Orthographic;
        camera.OrthographicSize = reference.OrthographicSize;
        camera.FieldOfView = fieldOfView > 0f && fieldOfView < 179f ? fieldOfView : reference.FieldOfView;
        camera.NearClip = reference.NearClip;
        camera.FarClip = reference.FarClip;
        camera.Rect = reference.Rect;
        camera.AspectOverride = reference.AspectOverride > 0f ? reference.AspectOverride : reference.Aspect;
        camera.CullingMask = reference.CullingMask;
        camera.TargetTexture = null;
        camera.Depth = reference.Depth - 1000f;
        camera.ClearFlags = CameraClearFlags.Nothing;
        float length = rotation.Length();
        var normalised = length < float.Epsilon ? Quaternion.Identity : Quaternion.Normalize(rotation);
        camera.Transform.SetPositionAndRotation(position, normalised);
        ForgetFrustumPlanes();
    }

    // Candidates: every eligible root near the new pose or in its padded view, by key = the view's half-height at
    // the root's distance over the root's radius (small: large on screen); the leading ones up to the key limit
    // must be warmed before the warm-up counts as ready.
    private static void SelectCameraPrewarmCandidates(Camera camera)
    {
        long start = Stopwatch.GetTimestamp();
        s_cameraPrewarmSelectionPending = false;
        float near = GetRuntimeFullDetailDistance();
        float keyLimit = 1f / MathF.Max(CameraPrewarmRequiredScreenFraction, 0.001f);
        float t = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * (MathF.PI / 360f));
        int n = roots.Count;
        if (s_cameraPrewarmRoots.Length < n)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)n);
            s_cameraPrewarmRoots = new AutomaticLOD?[size];
            s_cameraPrewarmKeys = new float[size];
        }
        int examined = 0, count = 0;
        for (int i = 0; i < n; i++)
        {
            var root = roots[i];
            if (root is null || !CanApplyCameraPrewarm(root))
            {
                continue;
            }
            var (center, radius) = root.GetRuntimeCullingSphere();
            if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z) || !float.IsFinite(radius))
            {
                continue;
            }
            root.m_cameraPrewarmExaminedGeneration = s_cameraPrewarmGeneration;
            examined++;
            float dist = MathF.Max(0f, Vector3.Distance(s_cameraPrewarmPosition, center) - radius);
            if (dist > near && !root.HasRuntimeCullingSphereInsidePaddedCameraFrustum(camera))
            {
                continue;
            }
            root.m_cameraPrewarmCandidateGeneration = s_cameraPrewarmGeneration;
            float size = camera.Orthographic ? MathF.Max(camera.OrthographicSize, 0.001f) : t * dist;
            float key = size / MathF.Max(radius, 0.05f);
            if (dist <= near)
            {
                key = MathF.Min(key, keyLimit);
            }
            s_cameraPrewarmRoots[count] = root;
            s_cameraPrewarmKeys[count] = key;
            count++;
        }
        Array.Sort(s_cameraPrewarmKeys, s_cameraPrewarmRoots, 0, count);
        int keep = Math.Min(count, Math.Max(CameraPrewarmMaxCandidates, k_CameraPrewarmMinRootsPerSlice));
        Array.Clear(s_cameraPrewarmRoots, keep, count - keep);
        int required = 0;
        while (required < keep && s_cameraPrewarmKeys[required] <= keyLimit)
        {
            required++;
        }
        s_cameraPrewarmCount = keep;
        s_cameraPrewarmCursor = 0;
        s_cameraPrewarmRequiredCount = required;
        s_cameraPrewarmStats = s_cameraPrewarmStats with
        {
            examined = examined,
            candidates = keep,
            required = required,
            selectionMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds,
        };
    }

    // A live root of its own that has finished its first countdown, chooses its level from the camera and has levels.
    // A presentation root is left to the loop's schedule kept aside: a warm-up, whose length decides when a cut may
    // happen, takes the same roots and time with such roots as without them.
    private static bool CanApplyCameraPrewarm(AutomaticLOD? root) =>
        root is not null && root && !root.RunsAside && root.IsActiveAndEnabled && ReferenceEquals(root.GetRuntimeEvaluationRoot(), root)
        && root.computedCenter < 1 && root.m_bUseAutomaticCameraLODSwitch && root.LODSwitchMode != SwitchMode.EngineLODGroup
        && root.GetLODLevelCount() > 0;

    private int ClampCameraPrewarmLOD(int level)
    {
        int count = GetLODLevelCount();
        return count > 0 ? Math.Clamp(level, 0, count - 1) : level;
    }

    // Evaluates one candidate through the prewarm camera without leaving a trace on its no-camera state, and
    // publishes: before the commit only a finer level, keeping the flag the current view gave.
    private static bool ApplyCameraPrewarm(AutomaticLOD root, Camera camera, bool committed)
    {
        if (!CanApplyCameraPrewarm(root))
        {
            return false;
        }
        root.CompactNullDependentChildren();
        root.CompactRuntimeFollowers();
        bool rememberedOnScreen = root.onScreenValue;
        int rememberedChecks = root.missingRenderCameraChecks;
        int rememberedNullFrame = root.nullCameraResultFrame;
        int level;
        bool prewarmOnScreen;
        try
        {
            root.ForgetCameraLevel(camera);
            root.onScreenValue = root.HasRuntimeCullingSphereInsidePaddedCameraFrustum(camera);
            level = root.GetLODLevelUsingCamera(camera, false, false);
            prewarmOnScreen = root.onScreenValue;
        }
        finally
        {
            root.ForgetCameraLevel(camera);
            root.onScreenValue = rememberedOnScreen;
            root.missingRenderCameraChecks = rememberedChecks;
            root.nullCameraResultFrame = rememberedNullFrame;
        }
        if (level < 0)
        {
            return false;
        }
        int l = root.ClampCameraPrewarmLOD(level);
        root.m_cameraPrewarmOnScreen = prewarmOnScreen;
        root.m_cameraPrewarmEvaluatedGeneration = s_cameraPrewarmGeneration;
        root.m_cameraPrewarmLOD = l;
        bool published = root.runtimeHasPublishedState && root.runtimePublishedLOD >= 0;
        int previous = published ? root.runtimePublishedLOD : root.m_nCurrentLOD;
        bool flag = prewarmOnScreen;
        if (!committed)
        {
            if (published)
            {
                l = Math.Min(l, root.runtimePublishedLOD);
                flag = root.runtimePublishedOnScreen;
            }
            else
            {
                flag = rememberedOnScreen;
            }
        }
        root.PublishRuntimeState(l, flag);
        return l != previous;
    }

    // Drops the camera from the one-slot per-camera level cache.
    private void ForgetCameraLevel(Camera camera)
    {
        if (ReferenceEquals(cachedFrameCamera, camera))
        {
            cachedFrameCamera = null;
        }
    }

    // At the commit: the warmed candidates show their levels now; roots of the old view the new one leaves out
    // are published off screen.
    private static void PublishCameraPrewarmCommit()
    {
        s_cameraPrewarmCommitPublished = true;
        int generation = s_cameraPrewarmGeneration;
        for (int i = 0; i < s_cameraPrewarmCursor && i < s_cameraPrewarmCount; i++)
        {
            var root = s_cameraPrewarmRoots[i];
            if (root is null || root.m_cameraPrewarmEvaluatedGeneration != generation || !CanApplyCameraPrewarm(root))
            {
                continue;
            }
            int l = root.ClampCameraPrewarmLOD(root.m_cameraPrewarmLOD);
            if (root.runtimeHasPublishedState && root.runtimePublishedLOD >= 0 && root.runtimePublishedLOD < l)
            {
                l = root.runtimePublishedLOD;
            }
            root.PublishRuntimeState(l, root.m_cameraPrewarmOnScreen);
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root is null || root.m_cameraPrewarmExaminedGeneration != generation || root.m_cameraPrewarmCandidateGeneration == generation
                || !CanApplyCameraPrewarm(root) || !root.runtimeHasPublishedState || !root.runtimePublishedOnScreen)
            {
                continue;
            }
            root.PublishRuntimeState(root.runtimePublishedLOD, false);
        }
    }

    // Ends the running warm-up; one cancelled before its commit has its evaluated candidates chosen again from
    // the real camera.
    private static void EndCameraPrewarm(bool cancelled)
    {
        if (!s_cameraPrewarmActive)
        {
            return;
        }
        s_cameraPrewarmStats = s_cameraPrewarmStats with
        {
            cancelled = cancelled,
            completed = !cancelled && !s_cameraPrewarmSelectionPending && s_cameraPrewarmCursor >= s_cameraPrewarmCount,
            endFrame = Time.FrameCount,
        };
        if (cancelled && !s_cameraPrewarmCommitted)
        {
            for (int i = 0; i < s_cameraPrewarmCursor && i < s_cameraPrewarmCount; i++)
            {
                var root = s_cameraPrewarmRoots[i];
                if (root is not null && root && root.m_cameraPrewarmEvaluatedGeneration == s_cameraPrewarmGeneration)
                {
                    root.MarkRuntimeEvaluationDirty();
                }
            }
        }
        s_cameraPrewarmReference = null;
        s_cameraPrewarmActive = s_cameraPrewarmCommitted = s_cameraPrewarmCommitPublished = s_cameraPrewarmSelectionPending = false;
        s_cameraPrewarmGeneration++;
        Array.Clear(s_cameraPrewarmRoots, 0, Math.Min(s_cameraPrewarmCount, s_cameraPrewarmRoots.Length));
        s_cameraPrewarmCount = s_cameraPrewarmCursor = s_cameraPrewarmRequiredCount = 0;
        if (s_cameraPrewarmCamera is { } camera && camera && camera.Enabled)
        {
            camera.Enabled = false;
        }
    }

    /// <summary>The process-wide reset: no warm-up, no camera, zeroed statistics and default tunables.</summary>
    public static void ResetCameraPrewarmState()
    {
        s_cameraPrewarmObject = null;
        s_cameraPrewarmCamera = null;
        s_cameraPrewarmReference = null;
        s_cameraPrewarmActive = s_cameraPrewarmCommitted = s_cameraPrewarmCommitPublished = s_cameraPrewarmSelectionPending = false;
        s_cameraPrewarmTicket = 0;
        s_cameraPrewarmGeneration = 0;
        s_cameraPrewarmRequestFrame = 0;
        s_cameraPrewarmPosition = default;
        Array.Clear(s_cameraPrewarmRoots);
        s_cameraPrewarmCount = s_cameraPrewarmCursor = s_cameraPrewarmRequiredCount = 0;
        s_cameraPrewarmStats = default;
        CameraPrewarmEnabled = true;
        CameraPrewarmMillisecondsPerFrame = 4f;
        CameraPrewarmMaxDeferralFrames = 6;
        CameraPrewarmRequiredScreenFraction = 0.04f;
        CameraPrewarmMaxCandidates = 2048;
    }

    /// <summary>At quit: ends any warm-up as cancelled and forgets the camera.</summary>
    public static void ShutdownCameraPrewarm()
    {
        EndCameraPrewarm(true);
        s_cameraPrewarmCamera = null;
        s_cameraPrewarmObject = null;
    }
}
