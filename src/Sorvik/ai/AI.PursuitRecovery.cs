using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// Taking the unit back after something else owned it while the motor had captured its navigation (a restore, a
// staging, an editor move): the motor resumes its hold of the unit without crediting a new traversal.
public sealed partial class AI
{
    public HumanoidRigDescription? pursuitTraversalRecoveryAvatar;
    public PathAgent? pursuitTraversalRecoveryNav;

    private const float PursuitRecoveryRetrySeconds = 0.3f;

    /// <summary>
    /// While a navigation restore is pending, holds the unit still and, at most every 0.3 s unless the unit's rig,
    /// agent or scale changed, asks the motor (made if there is none) to resume ownership.
    /// </summary>
    public void RestorePursuitTraversalAfterExternalOwnership()
    {
        var agent = pathAgent;
        var movement = Movement;
        if (!pursuitTraversalRestoreNavigationPending || !PursuitTimeRuns || !IsActiveAndEnabled || GameState.isEditing
            || placementPoseInteractionActive || globallySuspended || !AiSettings.AiEnabled || !PursuitUnitLive
            || agent is null || !agent || movement is null || movement.IsEcs)
        {
            return;
        }
        HoldMovement();
        var animator = anim is not null && anim ? anim : null;
        var avatar = animator?.Avatar;
        var scale = Transform.LossyScale;
        bool unchanged = ReferenceEquals(animator, pursuitTraversalRecoveryAnimator) && ReferenceEquals(avatar, pursuitTraversalRecoveryAvatar)
            && ReferenceEquals(agent, pursuitTraversalRecoveryNav)
            && (scale - pursuitTraversalRecoveryScale).LengthSquared() <= 1e-10f
            && agent.radius == pursuitTraversalRecoveryRadius && agent.height == pursuitTraversalRecoveryHeight;
        if (unchanged && pursuitTraversalMotor is not null && Time.TimeSinceLevelLoad < pursuitTraversalRecoveryRetryAt)
        {
            return;
        }
        pursuitTraversalRecoveryAnimator = animator;
        pursuitTraversalRecoveryAvatar = avatar;
        pursuitTraversalRecoveryNav = agent;
        pursuitTraversalRecoveryScale = scale;
        pursuitTraversalRecoveryRadius = agent.radius;
        pursuitTraversalRecoveryHeight = agent.height;
        pursuitTraversalRecoveryRetryAt = Time.TimeSinceLevelLoad + PursuitRecoveryRetrySeconds;
        var motor = EnsurePursuitTraversalMotor();
        if (motor.ResumeUncreditedOwnership())
        {
            pursuitTraversalRestoreNavigationPending = false;
            pursuitTraversalRecoveryRetryAt = 0f;
            ObservePursuitTraversalGraphOwner();
        }
    }

}
