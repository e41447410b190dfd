using Sorvik.Core;

namespace Sorvik.Ai;

public sealed partial class AI
{
    /// <summary>
    /// Moves this living unit to <paramref name="newTeam"/>: its friend set becomes <paramref name="newFriends"/>
    /// (none leaves it empty), its enemy set <paramref name="newEnemies"/>, it turns Aggresive, and it forgets its
    /// damage memory, its active enemy and any swing in progress, so its next behaviour tick (due now) acquires a
    /// target from scratch. False, changing nothing, for a dead unit, team None or a unit without target point.
    /// </summary>
    public bool ApplyRuntimeTeamConversion(AiEnums.Team newTeam, ICollection<AiEnums.Team>? newFriends, ICollection<AiEnums.Team>? newEnemies)
    {
        if (died || health == null || health!.isDead() || newTeam == AiEnums.Team.None || selfTarget == null)
        {
            return false;
        }
        friend = newFriends;
        if (newEnemies is null)
        {
            _hate.Clear();
        }
        else
        {
            hate = newEnemies;
        }
        ab = AiEnums.AttackBehaviour.Aggresive;
        selfTarget!.team = newTeam;

        defensiveRetaliationTarget = null;
        recentDamageTarget = null;
        lastPositiveDamageTarget = null;
        damagePursuitTarget = null;
        lastConfirmedDamageSource = null;
        lastConfirmedDamageTarget = null;
        recentDamageTargetUntil = -1f;
        lastPositiveDamageTime = -10f;
        damagePursuitUntil = -1f;
        damageReacquisitionUntil = -1f;
        lastConfirmedDamageSourceTime = -10f;

        if (wc != null)
        {
            wc!.meleeDamageEnable(false);
            weapon?.ClearBufferedAttack();
        }
        if (anim != null)
        {
            Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.SetBool(anim, Sorvik.Weapons.RequestAttackAi.AttackingAnimatorParameter, false);
        }
        ClearActiveEnemy();
        ResetAttackMovementState();
        nextBehaviorTick = LevelTime;
        return true;
    }
}
