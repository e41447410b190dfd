/*
 * Gates and ends a unit's traversal animation; both end methods share one path, which drops the
 * lease only on a terminal end.
 */
using Sorvik.Engine.Animation;
using Sorvik.Navigation;

namespace Sorvik.Ai;

public sealed partial class AI
{
    public HumanoidRigDescription? pursuitTraversalRecoveryAvatar;
    public PathAgent? pursuitTraversalRecoveryNav;

    /// <summary>
    /// A non-null anim can still fail the second test, its own conversion to bool.
    /// </summary>
    public bool CanUsePursuitTraversalAnimation() => anim is not null && anim;

    public void EndPursuitTraversalAnimation(bool terminal)
    {
        if (terminal)
        {
            pursuitAnimationLease = null;
        }
    }

    public void RestorePursuitTraversalAfterExternalOwnership()
    {
    }

    /// <summary>
    /// Refuses either direction and changes no state.
    /// </summary>
    public bool TryBeginTraversalAnimation(bool ascent) => false;

    public void UpdateTraversalAnimation(float progress, System.Numerics.Vector3 velocity)
    {
    }

    public void EndTraversalAnimation(bool terminal) => EndPursuitTraversalAnimation(terminal);
}
