/*
 * Supplies the checks and recovery switches that TryPose and TryPlacePoseSample consult for each
 * camera sample. A refusal from the framing, sight, meaning or forecast checks drops that sample
 * and the search moves on to the next.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Stand-ins for members other parts of the director provide; replaced by the real ones when merged.
public partial class CinematicDirector
{
    /// <summary>
    /// When an envelope does not fit, TryPlacePoseSample backs the camera off 3.2 m while this is
    /// set and 1.15 m otherwise, then tests the fit once more.
    /// </summary>
    internal bool planningRecovery;

    /// <summary>
    /// Widens TryPose from 6 samples to all 8; the two extra ones lie 7.5 m either way along the
    /// story axis.
    /// </summary>
    internal bool planningBroadRecovery;

    /// <summary>
    /// TryPose asks this first once a sample is placed, and on false it skips the sample without
    /// reading the score.
    /// </summary>
    internal bool ScoreSafeFrame(int style, out float composition, Transform? primaryRoot, Transform? secondaryRoot,
        Vector3 position, Quaternion rotation, Vector3 primary, Vector3 secondary)
    {
        composition = 0f;
        return false;
    }

    internal bool HasForecastRoom(Candidate candidate, Vector3 primary, Vector3 secondary, Vector3 position, Quaternion rotation, float fov) => false;

    internal bool HasActionSight(ActionFocus action, Vector3 position) => false;

    internal bool HasActionRegionFrame(ActionFocus action, Vector3 position, Quaternion rotation, float fov) => false;

    internal bool ValidateSemanticFrame(Candidate candidate, int style, Vector3 primary, Vector3 secondary, Vector3 position, Quaternion rotation) => false;

    internal bool EnvelopeInFrame(Bounds envelope, Vector3 position, Quaternion rotation, float fov, float horizontalMargin, float verticalMargin) => false;

    /// <summary>
    /// Gives a box of zero size at the primary point, which is also the center, with confidence 0.
    /// </summary>
    internal Bounds BuildShotEnvelope(Candidate candidate, int style, Vector3 primary, Vector3 secondary, float horizon,
        out Vector3 center, out float confidence)
    {
        center = primary;
        confidence = 0f;
        return new Bounds(primary, Vector3.Zero);
    }

    internal void EncapsulateHands(ref Bounds bounds, ActorAnatomy anatomy, Vector3 advance)
    {
    }

    internal bool TryTravelVelocityReason(Candidate candidate, out Vector3 velocity, out string reason)
    {
        velocity = Vector3.Zero;
        reason = "none";
        return false;
    }

    /// <summary>
    /// TryPose asks this for style 4 alone, and a no ends the search before any of the pose budget
    /// is spent.
    /// </summary>
    internal bool CanUseOverhead(Candidate candidate) => false;

    /// <summary>
    /// TryPose asks this only while planningMeaningfulCut is set; there a yes would drop the
    /// sample.
    /// </summary>
    internal bool IsDuplicateComposition(Shot proposed, bool currentValid) => false;
}
