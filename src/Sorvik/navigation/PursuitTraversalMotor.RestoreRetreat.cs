namespace Sorvik.Navigation;

// The restore retreat walks a unit back along a refused climb while its animation is restored. This build records
// no retreat: a refused plan captures nothing, so every retreat step declines and the unit falls instead.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Records where a refused plan could retreat to; this build records nothing.</summary>
    private void CaptureRestoreRetreat()
    {
    }

    /// <summary>Walks an animated ascent back along its path; declines while no retreat is recorded.</summary>
    private bool TryAnimatedAscentRetreat(float dt) => false;

    /// <summary>Walks back along a raised retreat plan; declines while no retreat is recorded.</summary>
    private bool TryRaisedRestoreRetreat(float dt) => false;

    /// <summary>Keeps a raised retreat's recorded pose in step with a fall; nothing is recorded in this build.</summary>
    private void RefreshRaisedRetreatAfterFall()
    {
    }

    /// <summary>Retreats on the ground until the animation can be restored; declines while no retreat is recorded.</summary>
    private bool TryGroundedRestoreRetreat(float dt) => false;
}
