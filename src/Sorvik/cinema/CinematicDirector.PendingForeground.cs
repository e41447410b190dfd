/*
 * Answers a rejected camera path by flagging recovery and zeroing the candidate refresh time,
 * leaving the position untouched.
 */
using System.Numerics;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    public bool StopRejectedCameraPath(ref Vector3 position, string reason)
    {
        cameraRecoveryRequested = true;
        nextCandidateRefresh = 0f;
        return false;
    }
}
