namespace Sorvik.Cinema;

// The camera of the current shot, frame by frame, and the cut that waits for the level-of-detail prewarm.
public partial class CinematicDirector
{
    /// <summary>A cut waits for its level-of-detail prewarm; never set until cuts are prewarmed.</summary>
    internal bool pendingPrewarmCutActive;

    /// <summary>
    /// Moves the camera for the current shot, <paramref name="age"/> seconds old, by a step of
    /// <paramref name="dt"/> seconds of real time.
    /// </summary>
    /// <remarks>TODO camera pose update: the operator's motion. Until then the camera holds the shot's pose.</remarks>
    public void UpdateCameraPose(float age, float dt)
    {
        ApplyFreeCameraPose(shot.position, shot.rotation);
    }

    /// <summary>Commits the cut waiting for its prewarm once the prewarm is ready or has waited long enough.</summary>
    /// <remarks>TODO camera pose update: prewarmed cuts. Until then no cut waits, so there is nothing to commit.</remarks>
    public void TryCommitPrewarmedCut()
    {
        pendingPrewarmCutActive = false;
    }

    /// <summary>Abandons the cut waiting for its prewarm.</summary>
    /// <remarks>TODO camera pose update: prewarmed cuts. Until then no cut waits.</remarks>
    public void CancelPrewarmedCut()
    {
        pendingPrewarmCutActive = false;
    }
}
