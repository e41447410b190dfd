using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// Base of every attack component a unit can be asked to attack with (guns, blades, bows, rockets, throwing
/// stars, continuous weapons). A weapon's attack kind is its first component of this type. The unit's weapon asks
/// it through four operations with the weapon's animator; the base answer to whether an attack is running is the
/// animator's Bool "Attacking".
/// </summary>
public abstract class RequestAttackAi : Component
{
    /// <summary>Name hash of the "Attacking" parameter.</summary>
    public static readonly int AttackingAnimatorParameter = AnimatorHash.Of("Attacking");

    /// <summary>Starts an attack; the base does nothing.</summary>
    public virtual void RequestAttackAI(Animator? animator)
    {
    }

    /// <summary>Whether a new attack may start: no attack in progress.</summary>
    public virtual bool CanStartAiAttack(Animator? animator) => !IsAiAttackInProgress(animator);

    /// <summary>Whether the fire-safety check should run before attacking: when an attack may start.</summary>
    public virtual bool ShouldValidateAiFireSafety(Animator? animator) => CanStartAiAttack(animator);

    /// <summary>The animator's Bool "Attacking" (read through the parameter facade); false without an animator, controller or such a parameter.</summary>
    public virtual bool IsAiAttackInProgress(Animator? animator)
    {
        // The controller's own parameter table answers the type (a lookup, no scan), so a wrongly typed
        // "Attacking" is never read through the facade.
        return animator != null
            && animator.HasParameter(AttackingAnimatorParameter, AnimatorParameterType.Bool)
            && CrowdRifleGameplayBridge.GetBool(animator, AttackingAnimatorParameter);
    }
}
