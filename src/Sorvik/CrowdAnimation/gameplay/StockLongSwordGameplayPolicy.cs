using Sorvik.Ai;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The crowd gameplay policy of the long sword (six swords and its banners): whether a unit's weapon is one of the
/// family's exact configurations and idle, whether its animator and leg animator may be driven by a cohort, and how
/// the family's ten animation parameters move between the unit's own animator and a record. Stateless apart from
/// constant tables; no test throws on game data. Main thread only.
/// </summary>
public static class StockLongSwordGameplayPolicy
{
    /// <summary>The authored attack range of each source row, compared exactly with the weapon's; constant data.</summary>
    public static ReadOnlySpan<float> AttackRanges => [2.47f, 2.21f, 3.29f, 2.695f, 2.0449998f, 2.34f, -1000f];

    /// <summary>The number of attack styles of each source row.</summary>
    public static ReadOnlySpan<int> AttackStyles => [7, 7, 7, 7, 6, 6, 0];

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
    public static LongSwordParameters Read(Animator animator) => new()
    {
        X = animator.GetFloat(LongSwordControllerBatch.XHash),
        Y = animator.GetFloat(LongSwordControllerBatch.YHash),
        Magnitude = animator.GetFloat(LongSwordControllerBatch.MagnitudeHash),
        LocomotionCadence = animator.GetFloat(LongSwordControllerBatch.CadenceHash),
        Attacking = animator.GetBool(LongSwordControllerBatch.AttackingHash),
        Reloading = animator.GetBool(LongSwordControllerBatch.ReloadingHash),
        UseSecondary = animator.GetBool(LongSwordControllerBatch.SecondaryHash),
        Attack = animator.GetInteger(LongSwordControllerBatch.AttackHash),
        SingleInsert = animator.GetInteger(LongSwordControllerBatch.SingleInsertHash),
        AttackStyle = animator.GetInteger(LongSwordControllerBatch.AttackStyleHash),
    };

    /// <summary>Writes the record's ten parameters into the unit's own animator, in the order <see cref="Read"/> reads them.</summary>
    public static void Write(Animator animator, LongSwordParameters value)
    {
        animator.SetFloat(LongSwordControllerBatch.XHash, value.X);
        animator.SetFloat(LongSwordControllerBatch.YHash, value.Y);
        animator.SetFloat(LongSwordControllerBatch.MagnitudeHash, value.Magnitude);
        animator.SetFloat(LongSwordControllerBatch.CadenceHash, value.LocomotionCadence);
        animator.SetBool(LongSwordControllerBatch.AttackingHash, value.Attacking);
        animator.SetBool(LongSwordControllerBatch.ReloadingHash, value.Reloading);
        animator.SetBool(LongSwordControllerBatch.SecondaryHash, value.UseSecondary);
        animator.SetInteger(LongSwordControllerBatch.AttackHash, value.Attack);
        animator.SetInteger(LongSwordControllerBatch.SingleInsertHash, value.SingleInsert);
        animator.SetInteger(LongSwordControllerBatch.AttackStyleHash, value.AttackStyle);
    }

    /// <summary>
    /// No attack, reload or secondary action requested, finite blend coordinates and magnitude, and a finite,
    /// non-negative cadence. "Attack" and "SingleInsert" are not looked at.
    /// </summary>
    public static bool IdleParameters(LongSwordParameters value) =>
        !value.Attacking && !value.Reloading && !value.UseSecondary && Finite(value.X) && Finite(value.Y) && Finite(value.Magnitude)
        && Finite(value.LocomotionCadence) && value.LocomotionCadence >= 0f;

    /// <summary>False when the float's exponent bits are all ones (an infinity or not-a-number).</summary>
    public static bool Finite(float value) => StockBladeGameplayPolicyCore.Finite(value);

    private static MeleeWeapon? Melee(Weapon? weapon) => weapon is not null && weapon ? weapon.GetComponent<MeleeWeapon>() : null;

    /// <summary>The row of the authored banner, shared by every additional banner source.</summary>
    public const int BannerRow = 6;

    /// <summary>The attack range authored on every banner.</summary>
    public const float BannerAttackRange = -1000f;

    // The row's exact range and style count and no projectile gun; the swords then need calibrated reach with one
    // entry per style, the banner no calibration at all, a flag stick, and answers whether it deals no damage.
    private static bool FamilyIdle(Weapon weapon, int row, MeleeWeapon melee)
    {
        if (weapon.isPlayer || weapon.attackRange != AttackRanges[row] || weapon.rnd_attack != AttackStyles[row]
            || StockBladeGameplayPolicyCore.Has<ProjectileGunWeapon>(weapon))
        {
            return false;
        }
        if (row < BannerRow)
        {
            return StockBladeGameplayPolicyCore.CalibratedStyles(weapon, melee, weapon.rnd_attack);
        }
        return weapon.ai_melee_reach_calibration_version == 0 && StockBladeGameplayPolicyCore.StyleReach(melee) is not { Count: > 0 }
            && StockBladeGameplayPolicyCore.Has<FlagStickHelper>(weapon) && StockBladeGameplayPolicyCore.Has<NoWepDamage>(weapon);
    }

    /// <summary>
    /// Whether a weapon template is an authored, non-damaging banner that the long-sword recipe may pose but not
    /// fight with: exactly a plain melee <see cref="Weapon"/> naming <paramref name="controller"/>, not the
    /// player's, with the banner's range, no styles and no calibration, exactly a <see cref="MeleeWeapon"/> as its one
    /// attack-request component, a flag stick and a no-damage component, and no gun.
    /// </summary>
    public static bool IsPoseOnlySource(Transform? source, AnimatorControllerAsset? controller)
    {
        if (source is null || !source)
        {
            return false;
        }
        var weapon = source.GetComponent<Weapon>();
        var melee = source.GetComponent<MeleeWeapon>();
        if (!StockBladeGameplayPolicyCore.Present(weapon) || weapon!.GetType() != typeof(Weapon)
            || !StockRangedRecipe.WeaponNamesController(weapon, controller)
            || weapon.range || weapon.isPlayer || weapon.attackRange != BannerAttackRange || weapon.rnd_attack != 0
            || weapon.ai_melee_reach_calibration_version != 0)
        {
            return false;
        }
        if (!StockBladeGameplayPolicyCore.Present(melee) || melee!.GetType() != typeof(MeleeWeapon)
            || StockBladeGameplayPolicyCore.StyleReach(melee) is { Count: > 0 })
        {
            return false;
        }
        if (!StockBladeGameplayPolicyCore.Has<FlagStickHelper>(weapon) || !StockBladeGameplayPolicyCore.Has<NoWepDamage>(weapon)
            || StockBladeGameplayPolicyCore.Has<RaycastWeapon>(weapon) || StockBladeGameplayPolicyCore.Has<ProjectileGunWeapon>(weapon))
        {
            return false;
        }
        return StockBladeGameplayPolicyCore.OnlyAttackRequest(weapon, melee);
    }
}
