using Sorvik.Ai;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The crowd gameplay policy of the dagger: whether a unit's weapon is one of the family's exact configurations and
/// idle, whether its animator and leg animator may be driven by a cohort, and how the family's ten animation
/// parameters move between the unit's own animator and a record. Stateless apart from constant tables; no test
/// throws on game data. Main thread only.
/// </summary>
public static class StockDaggerGameplayPolicy
{
    /// <summary>The authored attack range of each source row, compared exactly with the weapon's; constant data.</summary>
    public static ReadOnlySpan<float> AttackRanges => [1.485f, 1.4699999f];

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
    public static DaggerParameters Read(Animator animator) => new()
    {
        X = animator.GetFloat(DaggerControllerBatch.XHash),
        Y = animator.GetFloat(DaggerControllerBatch.YHash),
        Magnitude = animator.GetFloat(DaggerControllerBatch.MagnitudeHash),
        LocomotionCadence = animator.GetFloat(DaggerControllerBatch.CadenceHash),
        Attacking = animator.GetBool(DaggerControllerBatch.AttackingHash),
        Reloading = animator.GetBool(DaggerControllerBatch.ReloadingHash),
        UseSecondary = animator.GetBool(DaggerControllerBatch.SecondaryHash),
        Attack = animator.GetInteger(DaggerControllerBatch.AttackHash),
        SingleInsert = animator.GetInteger(DaggerControllerBatch.SingleInsertHash),
        AttackStyle = animator.GetInteger(DaggerControllerBatch.AttackStyleHash),
    };

    /// <summary>Writes the record's ten parameters into the unit's own animator, in the order <see cref="Read"/> reads them.</summary>
    public static void Write(Animator animator, DaggerParameters value)
    {
        animator.SetFloat(DaggerControllerBatch.XHash, value.X);
        animator.SetFloat(DaggerControllerBatch.YHash, value.Y);
        animator.SetFloat(DaggerControllerBatch.MagnitudeHash, value.Magnitude);
        animator.SetFloat(DaggerControllerBatch.CadenceHash, value.LocomotionCadence);
        animator.SetBool(DaggerControllerBatch.AttackingHash, value.Attacking);
        animator.SetBool(DaggerControllerBatch.ReloadingHash, value.Reloading);
        animator.SetBool(DaggerControllerBatch.SecondaryHash, value.UseSecondary);
        animator.SetInteger(DaggerControllerBatch.AttackHash, value.Attack);
        animator.SetInteger(DaggerControllerBatch.SingleInsertHash, value.SingleInsert);
        animator.SetInteger(DaggerControllerBatch.AttackStyleHash, value.AttackStyle);
    }

    /// <summary>
    /// No attack, reload or secondary action requested, finite blend coordinates and magnitude, and a finite,
    /// non-negative cadence. The dagger also needs attack style 0. "Attack" and "SingleInsert" are not looked at.
    /// </summary>
    public static bool IdleParameters(DaggerParameters value) =>
        !value.Attacking && !value.Reloading && !value.UseSecondary && Finite(value.X) && Finite(value.Y) && Finite(value.Magnitude)
        && Finite(value.LocomotionCadence) && value.LocomotionCadence >= 0f && value.AttackStyle == 0;

    /// <summary>False when the float's exponent bits are all ones (an infinity or not-a-number).</summary>
    public static bool Finite(float value) => StockBladeGameplayPolicyCore.Finite(value);

    private static MeleeWeapon? Melee(Weapon? weapon) => weapon is not null && weapon ? weapon.GetComponent<MeleeWeapon>() : null;

    // The row's exact range, no style choice, no projectile gun, launcher or continuous weapon, and calibrated
    // reach with its one entry of style 0.
    private static bool FamilyIdle(Weapon weapon, int row, MeleeWeapon melee) =>
        !weapon.isPlayer && weapon.attackRange == AttackRanges[row] && weapon.rnd_attack == 0
        && !StockBladeGameplayPolicyCore.Has<ProjectileGunWeapon>(weapon) && !StockBladeGameplayPolicyCore.Has<ProjectileWeapon>(weapon)
        && !StockBladeGameplayPolicyCore.Has<OnOffWeapon>(weapon)
        && StockBladeGameplayPolicyCore.CalibratedStyles(weapon, melee, 1)
        && StockBladeGameplayPolicyCore.StyleReach(melee)![0] is { style: 0 };
}
