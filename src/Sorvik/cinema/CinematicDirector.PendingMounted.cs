/*
 * Answers the questions that weapon and family framing put to the director, and supplies the
 * handheld and shoulder offsets laid over a clean pose. The tests refuse, the offsets are neutral,
 * and out parameters are assigned on each path.
 */
using System.Numerics;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal bool ValidateFamilyFrameCore(in Shot option, Vector3 position, Quaternion rotation, FamilyContentAllowance allowance, out string reason)
    {
        reason = "none";
        return false;
    }

    internal bool TryVisibleWeaponSegment(in Shot option, Vector3 position, Quaternion rotation, out Vector2 nearViewport, out Vector2 farViewport)
    {
        nearViewport = Vector2.Zero;
        farViewport = Vector2.Zero;
        return false;
    }

    internal void RecordMountedFamilyKnowledge()
    {
    }

    /// <summary>
    /// Passes the clean pose straight through, so age and dt have no effect on it.
    /// </summary>
    internal void ApplyHeldHandheld(float age, float dt, Vector3 cleanPosition, Quaternion cleanRotation, out Vector3 position, out Quaternion rotation)
    {
        position = cleanPosition;
        rotation = cleanRotation;
    }

    internal void SampleShoulderBalance(out Vector2 angle, out Vector3 shift)
    {
        angle = Vector2.Zero;
        shift = Vector3.Zero;
    }

    internal bool TryProjectFamily(out Vector2 viewport, Vector3 point, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView)
    {
        viewport = Vector2.Zero;
        return false;
    }

    /// <summary>
    /// The outputs of a refusal are the world origin and the identity rotation, not the current
    /// pose, so apply them only when the result is true.
    /// </summary>
    internal bool RestoreOwnerClearFamilyPose(out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }
}
