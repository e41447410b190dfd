using Sorvik.Ai;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The crowd gameplay policy of the sword and shield: whether a unit's weapon is one of the family's exact configurations and
/// idle, whether its animator and leg animator may be driven by a cohort, and how the family's ten animation
/// parameters move between the unit's own animator and a record. Stateless apart from constant tables; no test
/// throws on game data. Main thread only.
/// </summary>
public static class StockShieldSword2GameplayPolicy
{
    /// <summary>
    /// The weapon is exactly a plain sword whose melee component is idle, with its own shield and shield hold and no projectile gun; the
    /// player's weapon counts too. The outputs are set before any test, whatever the answer.
    /// </summary>
    public static bool InitialActionIdle(Weapon? weapon, out MeleeWeapon? melee, out EquipShield? equip)
    {
        melee = Melee(weapon);
        equip = weapon is not null && weapon ? weapon.GetComponent<EquipShield>() : null;
        return StockBladeGameplayPolicyCore.CommonIdle(weapon, melee)
            && StockBladeGameplayPolicyCore.Present(equip) && equip!.GetType() == typeof(EquipShield) && ReferenceEquals(equip.w, weapon)
            && StockBladeGameplayPolicyCore.Present(equip.Shield) && StockBladeGameplayPolicyCore.Present(equip.ShieldHold)
            && !StockBladeGameplayPolicyCore.Has<ProjectileGunWeapon>(weapon!);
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
    public static ShieldSword2Parameters Read(Animator animator) => new()
    {
        X = animator.GetFloat(ShieldSword2ControllerBatch.XHash),
        Y = animator.GetFloat(ShieldSword2ControllerBatch.YHash),
        Magnitude = animator.GetFloat(ShieldSword2ControllerBatch.MagnitudeHash),
        LocomotionCadence = animator.GetFloat(ShieldSword2ControllerBatch.CadenceHash),
        Attacking = animator.GetBool(ShieldSword2ControllerBatch.AttackingHash),
        Reloading = animator.GetBool(ShieldSword2ControllerBatch.ReloadingHash),
        UseSecondary = animator.GetBool(ShieldSword2ControllerBatch.SecondaryHash),
        Attack = animator.GetInteger(ShieldSword2ControllerBatch.AttackHash),
        SingleInsert = animator.GetInteger(ShieldSword2ControllerBatch.SingleInsertHash),
        AttackStyle = animator.GetInteger(ShieldSword2ControllerBatch.AttackStyleHash),
    };

    /// <summary>Writes the record's ten parameters into the unit's own animator, in the order <see cref="Read"/> reads them.</summary>
    public static void Write(Animator animator, ShieldSword2Parameters value)
    {
        animator.SetFloat(ShieldSword2ControllerBatch.XHash, value.X);
        animator.SetFloat(ShieldSword2ControllerBatch.YHash, value.Y);
        animator.SetFloat(ShieldSword2ControllerBatch.MagnitudeHash, value.Magnitude);
        animator.SetFloat(ShieldSword2ControllerBatch.CadenceHash, value.LocomotionCadence);
        animator.SetBool(ShieldSword2ControllerBatch.AttackingHash, value.Attacking);
        animator.SetBool(ShieldSword2ControllerBatch.ReloadingHash, value.Reloading);
        animator.SetBool(ShieldSword2ControllerBatch.SecondaryHash, value.UseSecondary);
        animator.SetInteger(ShieldSword2ControllerBatch.AttackHash, value.Attack);
        animator.SetInteger(ShieldSword2ControllerBatch.SingleInsertHash, value.SingleInsert);
        animator.SetInteger(ShieldSword2ControllerBatch.AttackStyleHash, value.AttackStyle);
    }

    /// <summary>
    /// No attack, reload or secondary action requested, finite blend coordinates and magnitude, and a finite,
    /// non-negative cadence. "Attack" and "SingleInsert" are not looked at.
    /// </summary>
    public static bool IdleParameters(ShieldSword2Parameters value) =>
        !value.Attacking && !value.Reloading && !value.UseSecondary && Finite(value.X) && Finite(value.Y) && Finite(value.Magnitude)
        && Finite(value.LocomotionCadence) && value.LocomotionCadence >= 0f;

    /// <summary>False when the float's exponent bits are all ones (an infinity or not-a-number).</summary>
    public static bool Finite(float value) => StockBladeGameplayPolicyCore.Finite(value);

    private static MeleeWeapon? Melee(Weapon? weapon) => weapon is not null && weapon ? weapon.GetComponent<MeleeWeapon>() : null;
}
