using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// What perception asks of the unit's movement, tactics, melee and fire control. Units do not move, fight in
// melee or plan tactical paths yet, so each of these answers "nothing there" or clears only the state perception
// itself owns; the tactics, the movement facade and the damage reaction complete them.
public sealed partial class AI
{
    private bool MovementEnabled => Movement?.enabled ?? false;

    private Vector3? MovementVelocity => Movement is { } m && m.enabled ? m.velocity : null;

    private float? MaximumMovementSpeed => Movement is { } m && m.enabled ? m.maxSpeed : null;

    private bool CanKeepMovingOnSwitch => MovementEnabled;

    private bool MovementReachedNear(Vector3 destination, float tolerance) => false;

    private bool MovementIdleAt(Vector3 destination, float tolerance) => false;

    // TODO: pursuit traversal, melee intents and slots, and the tactical path come with their blocks.
    private void CancelPursuitTraversalIntent()
    {
    }

    private void ClearMeleeAttackIntent() => ClearMeleeAttackIntent(false);

    /// <summary>Releases a held ranged attack through the weapon controller.</summary>
    public void ReleaseAiRangedAttack()
    {
        var held = weapon;
        if (!(aiRangedAttackHeld || IsAiContinuousAttackHeld(held)))
        {
            return;
        }
        if (wc != null && held != null)
        {
            wc!.releaseAttack();
        }
        aiRangedAttackHeld = false;
    }

    /// <summary>Samples the active enemy's velocity for leading shots.</summary>
    public void UpdateObservedTargetVelocity()
    {
        var enemy = activeEnemy;
        if (enemy is null || !enemy || enemy.target is null || !enemy.target)
        {
            return;
        }
        float now = LevelTime;
        var p = enemy.target.Position;
        if (ReferenceEquals(observedMotionTarget, enemy) && previousObservedTargetTime >= 0f && now > previousObservedTargetTime)
        {
            observedTargetVelocity = (p - previousObservedTargetPosition) / (now - previousObservedTargetTime);
        }
        else
        {
            observedTargetVelocity = Vector3.Zero;
        }
        observedMotionTarget = enemy;
        previousObservedTargetPosition = p;
        previousObservedTargetTime = now;
    }

    /// <summary>The unit still remembers damage from its active enemy.</summary>
    public bool HasDamagePursuitMemory() => HasDamagePursuitMemory(activeEnemy);

    /// <summary>The target is the damage-pursuit target and its pursuit window is open.</summary>
    public bool HasDamagePursuitMemory(TargetPoint? target) =>
        target is not null && ReferenceEquals(target, damagePursuitTarget) && LevelTime <= damagePursuitUntil;

    /// <summary>A ranged weapon that fights from a ranged firing position (not MobileClose, Shotgun or Flame).</summary>
    public static bool PrefersRangedFiringPosition(Weapon? weapon) =>
        weapon is not null && weapon && weapon.range && weapon.GetAiWeaponRole() is not (AiWeaponRole.MobileClose or AiWeaponRole.Shotgun or AiWeaponRole.Flame);

    private void FinishCloseMeleeBlockedEscape(float now) => closeMeleeBlockedEscapeActive = false;

    private void ClearCloseMeleeHitEscape()
    {
        closeMeleeHitEscapeActive = false;
        closeMeleeHitEscapeTarget = null;
    }

    // TODO: elevated observation points come with the tactics.
    private bool CanSeekElevatedObservation(Vector3 position) => false;

    // TODO: the investigation destination search of the tactics replaces it: the heard position itself.
    private bool TryPrepareInvestigationDestination(Vector3 position, out Vector3 destination)
    {
        destination = position;
        return true;
    }

}
