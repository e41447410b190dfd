using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// What perception asks of the unit's movement, tactics, melee and fire control: the movement facade's answers,
// the held-fire release, the enemy's motion estimate and damage memory. The steps that belong to pursuit
// traversal and to the tactics are named where they stand.
public sealed partial class AI
{
    private bool MovementEnabled => Movement?.enabled ?? false;

    private Vector3? MovementVelocity => Movement is { } m && m.enabled ? m.velocity : null;

    private float? MaximumMovementSpeed => Movement is { } m && m.enabled ? m.maxSpeed : null;

    private bool CanKeepMovingOnSwitch => MovementEnabled;

    // The movement reports it reached a destination within the tolerance of this one.
    private bool MovementReachedNear(Vector3 destination, float tolerance) =>
        Movement is { } m && m.enabled && m.reachedDestination && Vector3.Distance(m.destination, destination) <= tolerance;

    // The movement stands with nothing under way toward this destination: no path pending or held, none queued
    // within 0.2 of it, and its last destination within the tolerance of it.
    private bool MovementIdleAt(Vector3 destination, float tolerance) =>
        Movement is { } m && m.enabled && !m.pathPending && !m.hasPath
        && !Sorvik.Navigation.NavigationQueue.HasPendingDestination(pathAgent, destination, 0.04f)
        && Vector3.Distance(m.destination, destination) <= tolerance;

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

    /// <summary>
    /// One sample of the active enemy's motion for leading shots: a smoothed horizontal velocity (the part along
    /// gravity removed), restarted for a new enemy, after a gap of more than 0.6 s or a jump, and capped at 18 m/s.
    /// Samples closer than 0.02 s are ignored. Distances scale with the perception geometry scale.
    /// </summary>
    public void UpdateObservedTargetVelocity()
    {
        var enemy = activeEnemy;
        if (!IsValidEnemyTarget(enemy) || enemy!.target is null || !enemy.target)
        {
            observedMotionTarget = null;
            observedTargetVelocity = Vector3.Zero;
            previousObservedTargetTime = -1f;
            return;
        }
        float now = LevelTime;
        var p = enemy.target.Position;
        if (!ReferenceEquals(observedMotionTarget, enemy))
        {
            observedMotionTarget = enemy;
            RestartObservedMotion(p, now);
            return;
        }
        float dt = now - previousObservedTargetTime;
        if (dt < 0.02f)
        {
            return;
        }
        if (dt > 0.6f)
        {
            RestartObservedMotion(p, now);
            return;
        }
        float s = GetPerceptionGeometryScale(enemy.target);
        var d = p - previousObservedTargetPosition;
        var g = Physics.Gravity;
        float g2 = g.LengthSquared();
        if (g2 > 0.000001f && float.IsFinite(g2))
        {
            d -= g * (Vector3.Dot(d, g) / g2);
        }
        else
        {
            d.Y = 0f;
        }
        if (d.Length() > MathF.Max(22f * dt, 0.75f) * s)
        {
            // A teleport or a ragdoll's jump says nothing of how the enemy runs.
            RestartObservedMotion(p, now);
            return;
        }
        var v = d / dt;
        float speed = v.Length();
        if (speed < 0.1f * s)
        {
            v = Vector3.Zero;
        }
        else if (speed > 18f * s)
        {
            v *= 18f * s / speed;
        }
        observedTargetVelocity += (v - observedTargetVelocity) * 0.45f;
        previousObservedTargetPosition = p;
        previousObservedTargetTime = now;
    }

    private void RestartObservedMotion(Vector3 position, float now)
    {
        observedTargetVelocity = Vector3.Zero;
        previousObservedTargetPosition = position;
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
}
