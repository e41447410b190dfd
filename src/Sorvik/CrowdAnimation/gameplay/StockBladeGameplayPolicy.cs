using Sorvik.Ai;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The crowd gameplay policy of the machete: whether a unit's weapon is one of the family's exact configurations and
/// idle, whether its animator and leg animator may be driven by a cohort, and how the family's ten animation
/// parameters move between the unit's own animator and a record. Stateless apart from constant tables; no test
/// throws on game data. Main thread only.
/// </summary>
public static class StockBladeGameplayPolicy
{
    /// <summary>
    /// The weapon is exactly a plain machete whose melee component is idle; the player's weapon counts too. The outputs are set before any
    /// test, whatever the answer.
    /// </summary>
    public static bool InitialActionIdle(Weapon? weapon, out MeleeWeapon? melee)
    {
        melee = Melee(weapon);
        return StockBladeGameplayPolicyCore.CommonIdle(weapon, melee);
    }

    /// <summary>
    /// The animator and leg animator may be driven by a cohort at all: see the set-up rules of the full-body melee families.
    /// </summary>
    public static bool ContinuousSetup(AI? actor, Animator? animator) => StockBladeGameplayPolicyCore.ContinuousSetup(actor, animator);

    /// <summary><see cref="ContinuousSetup"/> and the unit's leg-IK set-up is ready now.</summary>
    public static bool AutomaticSetup(AI? actor, Animator? animator) => StockBladeGameplayPolicyCore.AutomaticSetup(actor, animator);

    /// <summary><see cref="AutomaticSetup"/>, and the unit is on screen at full detail with its leg-IK lane ready.</summary>
    public static bool AutomaticLane(AI? actor, Animator? animator) => StockBladeGameplayPolicyCore.AutomaticLane(actor, animator);

    /// <summary>The family's ten parameters from the unit's own animator: floats, then bools, then integers.</summary>
    public static SingleHandBladeParameters Read(Animator animator) => new()
    {
        X = animator.GetFloat(SingleHandBladeControllerBatch.XHash),
        Y = animator.GetFloat(SingleHandBladeControllerBatch.YHash),
        Magnitude = animator.GetFloat(SingleHandBladeControllerBatch.MagnitudeHash),
        LocomotionCadence = animator.GetFloat(SingleHandBladeControllerBatch.CadenceHash),
        Attacking = animator.GetBool(SingleHandBladeControllerBatch.AttackingHash),
        Reloading = animator.GetBool(SingleHandBladeControllerBatch.ReloadingHash),
        UseSecondary = animator.GetBool(SingleHandBladeControllerBatch.SecondaryHash),
        Attack = animator.GetInteger(SingleHandBladeControllerBatch.AttackHash),
        SingleInsert = animator.GetInteger(SingleHandBladeControllerBatch.SingleInsertHash),
        AttackStyle = animator.GetInteger(SingleHandBladeControllerBatch.AttackStyleHash),
    };

    /// <summary>Writes the record's ten parameters into the unit's own animator, in the order <see cref="Read"/> reads them.</summary>
    public static void Write(Animator animator, SingleHandBladeParameters value)
    {
        animator.SetFloat(SingleHandBladeControllerBatch.XHash, value.X);
        animator.SetFloat(SingleHandBladeControllerBatch.YHash, value.Y);
        animator.SetFloat(SingleHandBladeControllerBatch.MagnitudeHash, value.Magnitude);
        animator.SetFloat(SingleHandBladeControllerBatch.CadenceHash, value.LocomotionCadence);
        animator.SetBool(SingleHandBladeControllerBatch.AttackingHash, value.Attacking);
        animator.SetBool(SingleHandBladeControllerBatch.ReloadingHash, value.Reloading);
        animator.SetBool(SingleHandBladeControllerBatch.SecondaryHash, value.UseSecondary);
        animator.SetInteger(SingleHandBladeControllerBatch.AttackHash, value.Attack);
        animator.SetInteger(SingleHandBladeControllerBatch.SingleInsertHash, value.SingleInsert);
        animator.SetInteger(SingleHandBladeControllerBatch.AttackStyleHash, value.AttackStyle);
    }

    /// <summary>
    /// No attack, reload or secondary action requested, finite blend coordinates and magnitude, and a finite,
    /// non-negative cadence. "Attack" and "SingleInsert" are not looked at.
    /// </summary>
    public static bool IdleParameters(SingleHandBladeParameters value) =>
        !value.Attacking && !value.Reloading && !value.UseSecondary && Finite(value.X) && Finite(value.Y) && Finite(value.Magnitude)
        && Finite(value.LocomotionCadence) && value.LocomotionCadence >= 0f;

    /// <summary>False when the float's exponent bits are all ones (an infinity or not-a-number).</summary>
    public static bool Finite(float value) => StockBladeGameplayPolicyCore.Finite(value);

    private static MeleeWeapon? Melee(Weapon? weapon) => weapon is not null && weapon ? weapon.GetComponent<MeleeWeapon>() : null;
}
