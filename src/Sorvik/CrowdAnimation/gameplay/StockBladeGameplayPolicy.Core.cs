using Sorvik.Ai;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The tests the six full-body melee gameplay policies share: the common part of the idle-weapon test and the
/// animator and leg-animator set-up tests. Main thread only (they read live components, and the attack-request
/// list is reused between calls).
/// </summary>
internal static class StockBladeGameplayPolicyCore
{
    // PERF: one list reused by every attack-request count, so the tests allocate nothing.
    private static readonly List<RequestAttackAi> attackRequests = new(4);

    /// <summary>
    /// The weapon is exactly a plain melee <see cref="Weapon"/>; its melee component is exactly a
    /// <see cref="MeleeWeapon"/>, belongs to it and is idle; it carries no hit-scan gun, and its one attack-request
    /// component is that melee component.
    /// </summary>
    public static bool CommonIdle(Weapon? weapon, MeleeWeapon? melee)
    {
        if (!Present(weapon) || weapon!.GetType() != typeof(Weapon) || weapon.range)
        {
            return false;
        }
        if (!Present(melee) || melee!.GetType() != typeof(MeleeWeapon) || !ReferenceEquals(melee.wep, weapon) || !melee.StockBladeActionIdle)
        {
            return false;
        }
        return !Has<RaycastWeapon>(weapon) && OnlyAttackRequest(weapon, melee);
    }

    /// <summary>The object carries exactly one attack-request component and it is <paramref name="melee"/>.</summary>
    public static bool OnlyAttackRequest(Component owner, MeleeWeapon melee)
    {
        attackRequests.Clear();
        owner.SceneObject.GetComponents(attackRequests);
        bool only = attackRequests.Count == 1 && ReferenceEquals(attackRequests[0], melee);
        attackRequests.Clear();
        return only;
    }

    /// <summary>The weapon's calibrated per-style reach list, or null.</summary>
    public static IReadOnlyList<AiMeleeAttackStyleReach>? StyleReach(MeleeWeapon melee) => melee.reach.ai_melee_attack_style_reach;

    /// <summary>The weapon uses calibrated melee reach: not ranged and of the current calibration version.</summary>
    public static bool CalibratedReach(Weapon weapon) =>
        !weapon.range && weapon.ai_melee_reach_calibration_version == AiMeleeStyles.CurrentAiMeleeReachCalibrationVersion;

    /// <summary>Calibrated reach with a style-reach list of exactly <paramref name="styles"/> entries.</summary>
    public static bool CalibratedStyles(Weapon weapon, MeleeWeapon melee, int styles) =>
        CalibratedReach(weapon) && StyleReach(melee) is { } list && list.Count == styles;

    /// <summary>
    /// The unit and its level-of-detail component exist; the animator steps in the normal per-frame mode without
    /// root motion at speed exactly 1; the unit's leg animator drives this animator, calibrates and does not step
    /// with physics.
    /// </summary>
    public static bool ContinuousSetup(AI? actor, Animator? animator) =>
        Present(actor) && Present(actor!.aLOD)
        && Present(animator) && animator!.UpdateMode == AnimatorUpdateMode.Normal && !animator.ApplyRootMotion && animator.Speed == 1f
        && actor.legAnim is { } legs && legs && ReferenceEquals(legs.Animator, animator) && legs.Calibrate && !legs.AnimatePhysics;

    public static bool AutomaticSetup(AI? actor, Animator? animator) => ContinuousSetup(actor, animator) && AI.AutomaticLegIkSetupReady(actor);

    public static bool AutomaticLane(AI? actor, Animator? animator) =>
        AutomaticSetup(actor, animator) && actor!.onScreen && actor.currentLOD == 0 && AI.AutomaticLegIkLaneReady(actor);

    /// <summary>False when the float's exponent bits are all ones (an infinity or not-a-number).</summary>
    public static bool Finite(float value) => (BitConverter.SingleToInt32Bits(value) & 0x7F800000) != 0x7F800000;

    public static bool Has<T>(Component owner) where T : Component => Present(owner.GetComponent<T>());

    public static bool Present(Component? component) => component is not null && component;
}
