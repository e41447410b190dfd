using System.Numerics;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal bool TryProjectFamily(out Vector2 viewport, Vector3 point, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView)
    {
        viewport = Vector2.Zero;
        return false;
    }

    internal bool FamilyPointVisible(out Vector2 viewport, Vector3 point, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView, float margin)
    {
        viewport = Vector2.Zero;
        return false;
    }

    internal bool FamilyFeetVisible(ActorAnatomy anatomy, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView) => false;

    internal bool IsRetainedMountedWearer(in Shot shot) => false;
}
