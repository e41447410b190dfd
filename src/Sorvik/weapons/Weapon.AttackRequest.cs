using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

// The AI's attack request: the attack style (uniformly, or among the calibrated melee styles that reach the
// enemy), whether it is a shield block, the AI's ranged shield block, then the attack handler.
public partial class Weapon
{
    public const float AiRangedShieldBlockDuration = 1.15f;

    private static readonly int AttackStyleParameter = AnimatorHash.Of("AttackStyle");

    private static float WeaponLevelTime => Time.TimeSinceLevelLoad;

    /// <summary>A calibrated melee style choice applies: the computer's melee weapon with calibration version 2.</summary>
    private bool CalibratedForAi => !isPlayer && this.UsesCalibratedAiMeleeReach();

    /// <summary>The AI ranged shield block lasts; at its end the attack is stopped, which ends it.</summary>
    public bool IsAiRangedShieldBlockStillActive()
    {
        if (!aiRangedShieldBlockActive)
        {
            return false;
        }
        if (WeaponLevelTime < aiRangedShieldBlockEndTime)
        {
            return true;
        }
        StopAttack();
        return false;
    }

    /// <summary>
    /// The one request routine: true when the request was handed to the attack handler or a ranged shield block
    /// runs; false when refused (time stands still, no handler, or a calibrated melee weapon asked from a distance
    /// none of its usable styles reaches).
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
        float now = WeaponLevelTime;
        var anim = Anim;
        // A held automatic or continuous attack skips the style choice.
        if (anim is not null && !IsAiContinuousAttackHeld() && handler.CanStartAiAttack(anim))
        {
            bool calibrated = CalibratedForAi;
            if (calibrated && filterCalibratedMeleeStyle && exactMeleeStyle >= 0)
            {
                if (!TrySetExactAiMeleeAttackStyle(exactMeleeStyle, authoredMeleeDistance))
                {
                    return false;
                }
                if (now >= nextAiAttackStyleRollTime)
                {
                    bool block = TryRollConfiguredAiShieldBlockStyle(out int blockStyle);
                    CacheAiShieldBlockDecision(block, blockStyle);
                    if (block && !TrySetAiShieldBlockAttackStyle(blockStyle))
                    {
                        CacheAiShieldBlockDecision(false, -1);
                    }
                }
                else if (cachedAiAttackDecisionWasShieldBlock && !TrySetAiShieldBlockAttackStyle(cachedAiShieldBlockAttackStyle))
                {
                    CacheAiShieldBlockDecision(false, -1);
                }
                nextAiAttackStyleRollTime = now + 0.12f;
            }
            else if (now >= nextAiAttackStyleRollTime)
            {
                if (calibrated && filterCalibratedMeleeStyle)
                {
                    if (!this.IsAnyAiMeleeStyleReachable(authoredMeleeDistance))
                    {
                        return false;
                    }
                    if (TryRollConfiguredAiShieldBlockStyle(out int blockStyle))
                    {
                        if (!TrySetAiShieldBlockAttackStyle(blockStyle))
                        {
                            return false;
                        }
                        CacheAiShieldBlockDecision(true, blockStyle);
                    }
                    else
                    {
                        if (!TryRollAiAttackStyle(authoredMeleeDistance))
                        {
                            return false;
                        }
                        CacheAiShieldBlockDecision(false, -1);
                    }
                }
                else
                {
                    rndAttack();
                    int style = rnd_attack > 0 ? CrowdRifleGameplayBridge.GetInteger(anim, AttackStyleParameter) : -1;
                    bool block = IsShieldBlockAttackStyle(style);
                    CacheAiShieldBlockDecision(block, style);
                }
                nextAiAttackStyleRollTime = now + 0.12f;
            }
            if (range && ranged_shield_block && hasSecondary != SecondaryType.None && cachedAiAttackDecisionWasShieldBlock)
            {
                aiRangedShieldBlockActive = true;
                aiRangedShieldBlockEndTime = now + AiRangedShieldBlockDuration;
                CrowdRifleGameplayBridge.SetBool(anim, RangedShieldBlockingHash, true);
                return true;
            }
        }
        handler.RequestAttackAI(anim);
        return true;
    }

    private void CacheAiShieldBlockDecision(bool wasBlock, int blockStyle)
    {
        cachedAiAttackDecisionWasShieldBlock = wasBlock;
        cachedAiShieldBlockAttackStyle = wasBlock ? blockStyle : -1;
    }

    /// <summary>A uniform style among the usable calibrated styles that reach <paramref name="d"/>; the player's, ranged or uncalibrated weapons roll as ever.</summary>
    private bool TryRollAiAttackStyle(float d)
    {
        if (Anim is not { } a)
        {
            return true;
        }
        if (isPlayer || range || !this.UsesCalibratedAiMeleeReach())
        {
            rndAttack();
            return true;
        }
        int style = this.MeleeStyles()!.RollReachableStyle(d, static () => GameRandom.Value);
        if (style < 0)
        {
            return false;
        }
        if (rnd_attack > 0)
        {
            CrowdRifleGameplayBridge.SetInteger(a, AttackStyleParameter, style);
        }
        return true;
    }

    private bool TrySetExactAiMeleeAttackStyle(int style, float d)
    {
        if (Anim is not { } a)
        {
            return true;
        }
        if (isPlayer || range || !this.UsesCalibratedAiMeleeReach())
        {
            rndAttack();
            return true;
        }
        var styles = this.MeleeStyles()!;
        if (!styles.IsUsableCalibratedAiMeleeStyle(style) || !styles.IsAiMeleeStyleReachable(style, d))
        {
            return false;
        }
        if (rnd_attack > 0)
        {
            CrowdRifleGameplayBridge.SetInteger(a, AttackStyleParameter, style);
        }
        return true;
    }

    /// <summary>A shield-block style with probability (block styles) / styles, when the weapon has a shield-block secondary.</summary>
    private bool TryRollConfiguredAiShieldBlockStyle(out int blockStyle)
    {
        blockStyle = -1;
        if (!HasShieldBlockSecondary || rnd_attack <= 0)
        {
            return false;
        }
        int s = GameRandom.Range(0, rnd_attack);
        if (!IsShieldBlockAttackStyle(s))
        {
            return false;
        }
        blockStyle = s;
        return true;
    }

    private bool TrySetAiShieldBlockAttackStyle(int style)
    {
        if (Anim is not { } a || rnd_attack <= 0 || style < 0 || style >= rnd_attack || !IsShieldBlockAttackStyle(style))
        {
            return false;
        }
        CrowdRifleGameplayBridge.SetInteger(a, AttackStyleParameter, style);
        return true;
    }

    /// <summary>The AI's attack from an authored melee distance.</summary>
    public bool WeaponAttackAi(float authoredMeleeDistance) => RequestWeaponAttackAi(authoredMeleeDistance, true, -1);

    /// <summary>The AI's attack with an exact melee style.</summary>
    public bool WeaponAttackAi(int exactMeleeStyle, float authoredMeleeDistance) => RequestWeaponAttackAi(authoredMeleeDistance, true, exactMeleeStyle);

    /// <summary>The AI's attack without a distance.</summary>
    public void WeaponAttackAi() => RequestWeaponAttackAi(float.NaN, false, -1);

    /// <summary>Whether an AI ranged shield block lasts; at its end the attack stops.</summary>
    public bool IsAiRangedShieldBlockActive => IsAiRangedShieldBlockStillActive();

    /// <summary>An attack is running: the ranged shield block, else the handler's answer.</summary>
    public bool IsAiAttackInProgress() =>
        IsAiRangedShieldBlockStillActive() || (GetAiAttackHandler() is { } h && h.IsAiAttackInProgress(Anim));

    /// <summary>A new attack may start: never during a ranged shield block, else the handler's answer.</summary>
    public bool CanStartAiAttack() =>
        !IsAiRangedShieldBlockStillActive() && GetAiAttackHandler() is { } h && h.CanStartAiAttack(Anim);

    /// <summary>Whether the AI must check its line of fire before attacking (the handler's answer).</summary>
    public bool ShouldValidateAiFireSafety() => GetAiAttackHandler() is { } h && h.ShouldValidateAiFireSafety(Anim);

    /// <summary>Whether the AI holds a continuous attack: a gun's held automatic fire, a continuous weapon's held trigger; for blades, bows and launchers never.</summary>
    public bool IsAiContinuousAttackHeld() => GetAiAttackHandler() switch
    {
        GunWeapon gun => gun.IsAutomaticAttackHeld,
        OnOffWeapon onOff => onOff.IsContinuousAttackHeld(),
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
