using Sorvik.Ai;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

// The AI's attack request and the queries a unit times its attacks by. The calibrated melee style choice joins
// with melee combat; until then every weapon takes the uncalibrated path (a plain style roll).
public partial class Weapon
{
    /// <summary>Seconds an AI ranged shield block lasts.</summary>
    public const float AiRangedShieldBlockDuration = 1.15f;

    private const float AiAttackStyleRollInterval = 0.12f;

    /// <summary>
    /// Hands the AI's attack to the attack handler: rolls the style (at most once per 0.12 s), runs a ranged shield
    /// block when the roll is a block, else asks the handler. True when handed on or while a ranged block lasts.
    /// </summary>
    public bool RequestWeaponAttackAi(float authoredMeleeDistance, bool filterCalibratedMeleeStyle, int exactMeleeStyle)
    {
        var handler = GetAiAttackHandler();
        if (Time.TimeScale <= 0f || handler is null)
        {
            return false;
        }
        if (IsAiRangedShieldBlockStillActive())
        {
            return true;
        }
        float now = Time.TimeSinceLevelLoad;
        if (Anim is { } a && !IsAiContinuousAttackHeld() && handler.CanStartAiAttack(a))
        {
            if (exactMeleeStyle >= 0 && exactMeleeStyle < rnd_attack)
            {
                CrowdRifleGameplayBridge.SetInteger(a, AttackStyleHash, exactMeleeStyle);
            }
            else if (now >= nextAiAttackStyleRollTime)
            {
                rndAttack();
                int style = rnd_attack > 0 ? CrowdRifleGameplayBridge.GetInteger(a, AttackStyleHash) : -1;
                CacheAiShieldBlockDecision(IsShieldBlockAttackStyle(style), style);
                nextAiAttackStyleRollTime = now + AiAttackStyleRollInterval;
            }
            if (HasRangedShieldBlockSecondary && cachedAiAttackDecisionWasShieldBlock)
            {
                aiRangedShieldBlockActive = true;
                aiRangedShieldBlockEndTime = now + AiRangedShieldBlockDuration;
                CrowdRifleGameplayBridge.SetBool(a, RangedShieldBlockingHash, true);
                return true;
            }
        }
        handler.RequestAttackAI(Anim);
        return true;
    }

    /// <summary>The AI's attack from an authored melee distance.</summary>
    public bool WeaponAttackAi(float authoredMeleeDistance) => RequestWeaponAttackAi(authoredMeleeDistance, true, -1);

    /// <summary>The AI's attack with an exact melee style.</summary>
    public bool WeaponAttackAi(int exactMeleeStyle, float authoredMeleeDistance) => RequestWeaponAttackAi(authoredMeleeDistance, true, exactMeleeStyle);

    /// <summary>The AI's attack without a distance.</summary>
    public void WeaponAttackAi() => RequestWeaponAttackAi(float.NaN, false, -1);

    private void CacheAiShieldBlockDecision(bool wasBlock, int blockStyle)
    {
        cachedAiAttackDecisionWasShieldBlock = wasBlock;
        cachedAiShieldBlockAttackStyle = wasBlock ? blockStyle : -1;
    }

    /// <summary>Whether an AI ranged shield block lasts; at its end the attack stops.</summary>
    public bool IsAiRangedShieldBlockActive => IsAiRangedShieldBlockStillActive();

    private bool IsAiRangedShieldBlockStillActive()
    {
        if (!aiRangedShieldBlockActive)
        {
            return false;
        }
        if (Time.TimeSinceLevelLoad < aiRangedShieldBlockEndTime)
        {
            return true;
        }
        StopAttack();
        return false;
    }

    /// <summary>An attack is running: the ranged shield block, else the handler's answer.</summary>
    public bool IsAiAttackInProgress() =>
        IsAiRangedShieldBlockStillActive() || (GetAiAttackHandler() is { } h && h.IsAiAttackInProgress(Anim));

    /// <summary>A new attack may start: never during a ranged shield block, else the handler's answer.</summary>
    public bool CanStartAiAttack() =>
        !IsAiRangedShieldBlockStillActive() && GetAiAttackHandler() is { } h && h.CanStartAiAttack(Anim);

    /// <summary>Whether the AI must check its line of fire before attacking (the handler's answer).</summary>
    public bool ShouldValidateAiFireSafety() => GetAiAttackHandler() is { } h && h.ShouldValidateAiFireSafety(Anim);

    /// <summary>Whether the AI holds a continuous attack: a gun's held automatic fire; for blades, bows and launchers never.</summary>
    public bool IsAiContinuousAttackHeld() => GetAiAttackHandler() switch
    {
        RaycastWeapon gun => gun.IsAutomaticAttackHeld,
        BowHelper or NinjaThrowHelper or RPGHelper or MeleeWeapon => false,
        { } other when range => other.IsAiAttackInProgress(Anim),
        _ => false,
    };

    /// <summary>Whether held automatic fire may go on: always for the player's weapon; for a unit, its AI's answer.</summary>
    public bool CanContinueHeldAiAutomaticAttack()
    {
        if (isPlayer)
        {
            return true;
        }
        var unit = wc != null ? wc!.ai : null;
        return unit != null && AI.CanContinueHeldAiAutomaticAttack(this);
    }
}
