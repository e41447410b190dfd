using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cinema;

// The director's two passes of a frame: the ordinary step that switches it off when it must step aside, and the
// late step that runs the controls, the decision step every quarter second of real time and the camera.
public partial class CinematicDirector
{
    /// <summary>
    /// Called at the end of every late pass that ran while the director was active with a free camera, after the
    /// camera step, for the per-frame measurements.
    /// </summary>
    partial void OnDirectorFrameFinished();

    /// <summary>The camera's step for a real frame of <paramref name="frameSeconds"/>: at most <see cref="MaximumCameraStep"/>.</summary>
    internal static float CameraStep(float frameSeconds) => MathF.Min(frameSeconds, MaximumCameraStep);

    protected override void Update()
    {
        if (active && MustStepAside)
        {
            SetEnabled(false);
            return;
        }
        RefreshMobileButtons();
    }

    protected override void LateUpdate() => RunLatePass(Time.UnscaledTime, Time.UnscaledDeltaTime);

    /// <summary>
    /// One late pass at unscaled time <paramref name="now"/> after a real frame of <paramref name="frameSeconds"/>:
    /// the controls; unless the player flies by hand, a waiting prewarmed cut, the candidate refresh when due and
    /// the camera pose of a valid shot (given at most <see cref="MaximumCameraStep"/> of time); otherwise the
    /// free-director hand-held view.
    /// </summary>
    internal void RunLatePass(float now, float frameSeconds)
    {
        if (!active || !HasFreeCamera)
        {
            return;
        }
        latePassMarker.Begin();
        try
        {
            RunLatePassCore(now, frameSeconds);
        }
        finally
        {
            latePassMarker.End();
        }
    }

    private static readonly ProfilerMarker latePassMarker = new("Sorvik.Cinema.LatePass");

    private void RunLatePassCore(float now, float frameSeconds)
    {
        UpdateDirectorControls();
        if (directorState != DirectorState.FullDirector)
        {
            if (pendingPrewarmCutActive)
            {
                TryCommitPrewarmedCut();
            }
            if (!pendingPrewarmCutActive && now >= nextCandidateRefresh)
            {
                nextCandidateRefresh = now + CandidateRefreshSeconds;
                RefreshCandidateShots();
            }
            if (shot.valid)
            {
                UpdateCameraPose(now - shot.startedAt, CameraStep(frameSeconds));
                OnDirectorFrameFinished();
                return;
            }
            if (directorState != DirectorState.PartialDirector)
            {
                OnDirectorFrameFinished();
                return;
            }
        }
        PresentFreeDirectorHandheld();
        OnDirectorFrameFinished();
    }
}
