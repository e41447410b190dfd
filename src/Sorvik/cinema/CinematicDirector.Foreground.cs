using System.Numerics;

namespace Sorvik.Cinema;

// Units close to the camera, the retreat from them, and the camera steps that come with the moving and mounted
// shots: the locomotion look point, the stop of a rejected path and the aim line of a unit.
public partial class CinematicDirector
{
    /// <summary>Seconds of heavy incidental foreground after which a mounted read is blocked.</summary>
    internal const float BlockedIncidentalForegroundSeconds = 0.9f;

    /// <summary>How much of the frame units near the camera cover from a trial pose for <paramref name="framed"/>.</summary>
    /// <remarks>TODO Cinematic director III: the coverage of nearby units' screen rectangles. Until then nothing
    /// near the camera counts as covering the frame.</remarks>
    public ForegroundCoverageSample SampleActorForegroundCoverage(in Shot framed, Vector3 position, Quaternion rotation, float fov) => default;

    /// <summary>The camera position for this update: <paramref name="pathPosition"/> pushed back from a covering unit.</summary>
    /// <remarks>TODO Cinematic director III: the retreat from covering units. Until then the camera stays on its path.</remarks>
    public Vector3 AdvanceForegroundRetreat(Vector3 pathPosition, Quaternion rotation, float dt) => pathPosition;

    /// <summary>Whether the look point follows a walking subject this frame (it then sets the shot's reframe offset).</summary>
    /// <remarks>TODO Cinematic director III: the locomotion framing of a walking subject. Until then the look point
    /// never follows a walk on its own.</remarks>
    public bool UpdateLocomotionFraming(Vector3 center, Vector3 pathTranslation, float dt) => false;

    /// <summary>The line along which <paramref name="candidate"/>'s subject aims at its opponent, when it does.</summary>
    /// <remarks>TODO Cinematic director III: the published weapon aim of a unit. Until then no aim line resolves.</remarks>
    public bool TryResolveAimLine(in Candidate candidate, out AimLine aim, out string reason)
    {
        aim = default;
        reason = "aim-line-unavailable";
        return false;
    }
}
