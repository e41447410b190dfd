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

    /// <summary>Per controller: whether it has a Bool "Attacking"; filled on first ask, never cleared.</summary>
    private static readonly Dictionary<AnimatorController, bool> controllerHasAttackingParameter = new(ReferenceEqualityComparer.Instance);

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
        if (animator == null || animator!.Controller is not { } controller)
        {
            return false;
        }
        if (!controllerHasAttackingParameter.TryGetValue(controller, out bool has))
        {
            for (int i = 0; i < animator.ParameterCount && !has; i++)
            {
                var p = animator.GetParameter(i);
                has = p.Hash == AttackingAnimatorParameter && p.Type == AnimatorParameterType.Bool;
            }
            controllerHasAttackingParameter[controller] = has;
        }
        return has && CrowdRifleGameplayBridge.GetBool(animator, AttackingAnimatorParameter);
    }
}
