using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

// Small shared pieces of the motor's resets: the landing hints tried this lifetime, exact rotation comparison and
// the frame clock.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Forgets which landing hints were attempted.</summary>
    internal void ClearAttemptedLandingHints() => Array.Clear(attemptedLandingHints);

    private static bool SameRotation(Quaternion a, Quaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static int CurrentFrame => Time.FrameCount;
}
