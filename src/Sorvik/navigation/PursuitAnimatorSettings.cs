using Sorvik.Engine.Animation;

namespace Sorvik.Navigation;

/// <summary>
/// The animator settings a climb changes while it drives the animator by hand, read in one go so that whoever
/// takes the animator (the climb lease, a core-rig restore, a contact-pose rollback) can put them back. Each of them
/// writes them back in its own order, since the order decides what a disabled animator keeps.
/// </summary>
public readonly record struct PursuitAnimatorSettings(
    bool Enabled,
    bool KeepState,
    bool ApplyAnimationMovement,
    bool FireEvents,
    float Speed,
    AnimatorCullingMode Culling,
    AnimatorUpdateMode UpdateMode)
{
    /// <summary>The animator's settings as they are now.</summary>
    public static PursuitAnimatorSettings Read(Animator animator) => new(
        animator.Enabled,
        animator.KeepAnimatorStateOnDisable,
        animator.ApplyRootMotion,
        animator.FireEvents,
        animator.Speed,
        animator.CullingMode,
        animator.UpdateMode);
}
