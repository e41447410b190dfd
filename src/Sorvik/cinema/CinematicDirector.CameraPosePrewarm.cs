using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Cinema;

/// <summary>The level-of-detail camera prewarm a cut may wait for; the director's default uses the scene's system.</summary>
public interface ICutPrewarm
{
    /// <summary>The most frames a cut waits for its prewarm.</summary>
    int MaxDeferralFrames { get; }
    /// <summary>Starts a prewarm for a camera pose; 0 when none is available.</summary>
    int Begin(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView);
    /// <summary>Whether the prewarm of <paramref name="ticket"/> is done (or not active).</summary>
    bool IsReady(int ticket);
    /// <summary>Abandons the prewarm of <paramref name="ticket"/>.</summary>
    void Cancel(int ticket);
    /// <summary>The cut was shown: the prewarm of <paramref name="ticket"/> publishes what it warmed.</summary>
    void Commit(int ticket);
}

// The cut that waits a few frames for the level of detail of its new pose.
public partial class CinematicDirector
{
    /// <summary>A cut closer than this to the camera (metres)...</summary>
    internal const float CutPrewarmMinimumMove = 4f;

    /// <summary>...and turned less than this (degrees) needs no prewarm.</summary>
    internal const float CutPrewarmMinimumTurn = 30f;

    /// <summary>Frames beyond the longest deferral after which a waiting cut is abandoned and replanned.</summary>
    internal const int CutPrewarmStaleFrames = 30;

    private sealed class LodCutPrewarm : ICutPrewarm
    {
        public static readonly LodCutPrewarm Instance = new();
        public int MaxDeferralFrames => AutomaticLOD.CameraPrewarmMaxDeferralFrames;
        public int Begin(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView) =>
            AutomaticLOD.BeginCameraPrewarm(camera, position, rotation, fieldOfView);
        public bool IsReady(int ticket) => AutomaticLOD.IsCameraPrewarmReady(ticket);
        public void Cancel(int ticket) => AutomaticLOD.CancelCameraPrewarm(ticket);
        public void Commit(int ticket) => AutomaticLOD.CommitCameraPrewarm(ticket);
    }

    /// <summary>The prewarm cuts wait for (the level-of-detail system unless a test gives its own).</summary>
    internal ICutPrewarm cutPrewarm = LodCutPrewarm.Instance;

    /// <summary>The cut waiting for its prewarm, valid while <see cref="pendingPrewarmCutActive"/>.</summary>
    internal PlannedCut pendingPrewarmCut;

    /// <summary>A cut waits for its level-of-detail prewarm.</summary>
    internal bool pendingPrewarmCutActive;

    /// <summary>Ticket of the level-of-detail prewarm of the next cut (0 = none).</summary>
    internal int cutPrewarmTicket;

    /// <summary>Frame number when the waiting cut was deferred.</summary>
    internal int pendingPrewarmFrame;

    /// <summary>Unscaled and game clocks when the waiting cut was deferred.</summary>
    internal float pendingPrewarmUnscaledAt, pendingPrewarmScaledAt;

    /// <summary>
    /// Starts the level-of-detail prewarm for a proposed cut and returns its ticket; 0 when there is no camera or the
    /// cut moves the camera less than 4 m and turns it less than 30 degrees (it changes too little to need one).
    /// </summary>
    internal int BeginCutLodPrewarm(Shot proposed)
    {
        var camera = FreeCameraTransform;
        if (camera == null)
        {
            return 0;
        }
        if (Vector3.Distance(proposed.position, camera!.Position) < CutPrewarmMinimumMove)
        {
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(proposed.rotation), Quaternion.Normalize(camera!.Rotation))), 1f);
            float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
            if (dot > 0.999999f || angle < CutPrewarmMinimumTurn)
            {
                return 0;
            }
        }
        return cutPrewarm.Begin(viewCamera, proposed.position, proposed.rotation, ShotLens(proposed));
    }

    /// <summary>
    /// Called once per late pass while a cut waits: abandons it (to be replanned at once) when its subject or its
    /// needed opponent is gone or it has waited far too long; commits it once the prewarm is ready, a camera
    /// recovery is asked for, or it has waited the longest deferral.
    /// </summary>
    public void TryCommitPrewarmedCut()
    {
        if (!pendingPrewarmCutActive)
        {
            return;
        }
        int f = Time.FrameCount - pendingPrewarmFrame;
        int d = cutPrewarm.MaxDeferralFrames;
        var pending = pendingPrewarmCut.proposed;
        if (IsGoneFromPendingCut(pending, pending.subject, pending.primaryBody)
            || (pending.requiresPair && IsGoneFromPendingCut(pending, pending.opponent, pending.secondaryBody))
            || f > d + CutPrewarmStaleFrames)
        {
            CancelPrewarmedCut();
            nextCandidateRefresh = 0f;
            return;
        }
        if (!cutPrewarm.IsReady(cutPrewarmTicket) && !cameraRecoveryRequested && f < d)
        {
            return;
        }
        var cut = pendingPrewarmCut;
        pendingPrewarmCut = default;
        pendingPrewarmCutActive = false;
        float unscaledDelay = MathF.Max(0f, Time.UnscaledTime - pendingPrewarmUnscaledAt);
        float scaledDelay = MathF.Max(0f, Time.GameTime - pendingPrewarmScaledAt);
        nextCandidateRefresh += unscaledDelay;
        DirectorReport.RecordCutDecision(cutReason, cut.recoverComposition, cut.proposed.style);
        CommitPlannedCut(cut, unscaledDelay, scaledDelay);
        CommitCutLodPrewarm();
    }

    /// <summary>
    /// Whether a unit the waiting cut films is gone: a living unit once it can no longer be filmed as a subject; a
    /// unit the shot shows as a body only once its handle and the body's root are both destroyed. A dead unit's
    /// handle goes with its life, so judging a body shot by it would abandon the cut and plan it again on every late
    /// pass, and the outcome would never be shown.
    /// </summary>
    internal static bool IsGoneFromPendingCut(in Shot pending, TargetPoint? unit, bool shownAsBody)
    {
        if (!shownAsBody)
        {
            return !IsUsableSubject(unit);
        }
        return (unit is null || !unit) && (pending.aftermathRoot is null || !pending.aftermathRoot);
    }

    /// <summary>Abandons the cut waiting for its prewarm, and the prewarm with it.</summary>
    public void CancelPrewarmedCut()
    {
        if (cutPrewarmTicket != 0)
        {
            cutPrewarm.Cancel(cutPrewarmTicket);
        }
        cutPrewarmTicket = 0;
        pendingPrewarmCut = default;
        pendingPrewarmCutActive = false;
    }
}
