using System.Numerics;
using Sorvik.Core;

namespace Sorvik.Cinema;

// The hand-held presentation's few touches of the free camera; the rest of the presentation reaches it only
// through these steps.
public partial class CinematicDirector
{
    /// <summary>
    /// Places the free camera at a held pose: exactly the given rotation (roll kept) when <paramref name="exact"/>,
    /// else as a cinematic pose (a small roll kept). Keeps the camera's look angles in step for manual flight.
    /// </summary>
    private void PlaceHeldFreeCamera(Vector3 position, Quaternion rotation, bool exact)
    {
        if (Fly() is not { } camera)
        {
            return;
        }
        if (exact)
        {
            camera.ApplyMountedCinematicPose(position, rotation);
        }
        else
        {
            camera.ApplyCinematicPose(position, rotation);
        }
    }

    /// <summary>The free camera's own look rotation (its pitch and yaw angles, no roll); false without a free camera.</summary>
    private bool TryFreeCameraLook(out Quaternion look)
    {
        if (Fly() is not { } camera)
        {
            look = Quaternion.Identity;
            return false;
        }
        look = CameraMath.Euler(camera.currentYAngle, camera.currentXAngle, 0f);
        return true;
    }
}
