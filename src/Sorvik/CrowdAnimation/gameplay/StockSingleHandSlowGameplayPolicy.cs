using Sorvik.Ai;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The crowd gameplay policy of the slow single-hand weapons: whether a unit's weapon is one of the family's exact configurations and
/// idle, whether its animator and leg animator may be driven by a cohort, and how the family's ten animation
/// parameters move between the unit's own animator and a record. Stateless apart from constant tables; no test
/// throws on game data. Main thread only.
/// </summary>
public static class StockSingleHandSlowGameplayPolicy
{
    /// <summary>The authored attack range of each source row, compared exactly with the weapon's; constant data.</summary>
    public static ReadOnlySpan<float> AttackRanges => [1.905f, 1.9449999f, 1.9649999f, 1.8299999f, 1.8499999f, 2.065f];

    /// <summary>The number of attack styles of each source row.</summary>
    public static ReadOnlySpan<int> AttackStyles => [3, 3, 3, 3, 3, 3];

    /// <summary>
    /// The weapon is exactly one of the family's configurations (row <paramref name="sourceIndex"/>) and its melee component is idle; never
    /// the player's weapon. The outputs are set before any test, whatever the answer.
    /// </summary>
    public static bool InitialActionIdle(Weapon? weapon, int sourceIndex, out MeleeWeapon? melee)
    {
        melee = Melee(weapon);
        return sourceIndex >= 0 && sourceIndex < AttackRanges.Length && StockBladeGameplayPolicyCore.CommonIdle(weapon, melee)
            && FamilyIdle(weapon!, sourceIndex, melee!);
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
    public static SingleHandSlowParameters Read(Animator animator) => new()
    {
        X = animator.GetFloat(SingleHandSlowControllerBatch.XHash),
        Y = animator.GetFloat(SingleHandSlowControllerBatch.YHash),
        Magnitude = animator.GetFloat(SingleHandSlowControllerBatch.MagnitudeHash),
        LocomotionCadence = animator.GetFloat(SingleHandSlowControllerBatch.CadenceHash),
        Attacking = animator.GetBool(SingleHandSlowControllerBatch.AttackingHash),
        Reloading = animator.GetBool(SingleHandSlowControllerBatch.ReloadingHash),
        UseSecondary = animator.GetBool(SingleHandSlowControllerBatch.SecondaryHash),
        Attack = animator.GetInteger(SingleHandSlowControllerBatch.AttackHash),
        SingleInsert = animator.GetInteger(SingleHandSlowControllerBatch.SingleInsertHash),
        AttackStyle = animator.GetInteger(SingleHandSlowControllerBatch.AttackStyleHash),
    };

    /// <summary>Writes the record's ten parameters into the unit's own animator, in the order <see cref="Read"/> reads them.</summary>
    public static void Write(Animator animator, SingleHandSlowParameters value)
    {
        animator.SetFloat(SingleHandSlowControllerBatch.XHash, value.X);
        animator.SetFloat(SingleHandSlowControllerBatch.YHash, value.Y);
        animator.SetFloat(SingleHandSlowControllerBatch.MagnitudeHash, value.Magnitude);
        animator.SetFloat(SingleHandSlowControllerBatch.CadenceHash, value.LocomotionCadence);
        animator.SetBool(SingleHandSlowControllerBatch.AttackingHash, value.Attacking);
        animator.SetBool(SingleHandSlowControllerBatch.ReloadingHash, value.Reloading);
        animator.SetBool(SingleHandSlowControllerBatch.SecondaryHash, value.UseSecondary);
        animator.SetInteger(SingleHandSlowControllerBatch.AttackHash, value.Attack);
        animator.SetInteger(SingleHandSlowControllerBatch.SingleInsertHash, value.SingleInsert);
        animator.SetInteger(SingleHandSlowControllerBatch.AttackStyleHash, value.AttackStyle);
    }

    /// <summary>
    /// No attack, reload or secondary action requested, finite blend coordinates and magnitude, and a finite,
    /// non-negative cadence. "Attack" and "SingleInsert" are not looked at.
    /// </summary>
    public static bool IdleParameters(SingleHandSlowParameters value) =>
        !value.Attacking && !value.Reloading && !value.UseSecondary && Finite(value.X) && Finite(value.Y) && Finite(value.Magnitude)
        && Finite(value.LocomotionCadence) && value.LocomotionCadence >= 0f;

    /// <summary>False when the float's exponent bits are all ones (an infinity or not-a-number).</summary>
    public static bool Finite(float value) => StockBladeGameplayPolicyCore.Finite(value);

    private static MeleeWeapon? Melee(Weapon? weapon) => weapon is not null && weapon ? weapon.GetComponent<MeleeWeapon>() : null;

    // The row's exact range and style count, no projectile gun, and calibrated reach with one entry per style.
    private static bool FamilyIdle(Weapon weapon, int row, MeleeWeapon melee) =>
        !weapon.isPlayer && weapon.attackRange == AttackRanges[row] && weapon.rnd_attack == AttackStyles[row]
        && !StockBladeGameplayPolicyCore.Has<ProjectileGunWeapon>(weapon)
        && StockBladeGameplayPolicyCore.CalibratedStyles(weapon, melee, weapon.rnd_attack);
}
