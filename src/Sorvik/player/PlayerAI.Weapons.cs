using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Player;

// The player's weapons and aiming IK, and the sideways limit and body turn of melee attacks and shield blocks.
public sealed partial class PlayerAI
{
    private static readonly int attackingHash = Sorvik.Engine.Animation.AnimatorHash.Of("Attacking");

    /// <summary>
    /// Drops the held weapon and equips <paramref name="newWeapon"/> as the player's (none = fists). A weapon's
    /// walk-speed multiplier becomes the controller's walk-speed scale, a blade's damage is multiplied by
    /// <see cref="meleeStrengthScale"/>, and the aim IK follows the weapon.
    /// </summary>
    public void equipWeapon(Weapon? newWeapon)
    {
        dropWeapon();
        weapon = newWeapon;
        if (wc != null)
        {
            wc!.overrideWeapon = newWeapon;
            wc.equipWeapon(true);
        }
        if (newWeapon is null)
        {
            return;
        }
        if (bfpc != null)
        {
            bfpc!.walkSpeedScale = newWeapon.walkSpeedMultiplier;
        }
        if (!newWeapon.range && newWeapon.Melee is { } blade && blade)
        {
            blade.damage *= meleeStrengthScale;
        }
        adjustIK();
    }

    /// <summary>
    /// Drops the held weapon into the world and takes up the fists. The controller's walk-speed scale keeps the
    /// dropped weapon's multiplier until another weapon is equipped.
    /// </summary>
    public void dropWeapon()
    {
        if (weapon != null && wc != null)
        {
            wc!.dropWeapon();
        }
        weapon = null;
        if (wc != null)
        {
            wc!.overrideWeapon = null;
            wc.equipWeapon(true);
        }
        adjustIK();
    }

    /// <summary>
    /// A weapon with an aim-IK transform aims through the aim solver with the body's look-at off; fists and weapons
    /// without one leave the aim solver off and look with the whole body.
    /// </summary>
    public void adjustIK()
    {
        if (ik == null)
        {
            return;
        }
        var solver = ik!;
        if (weapon == null || weapon!.useAimIK == null)
        {
            solver.aim.transform = null;
            solver.aim.positionWeight = 0f;
            solver.lookAt.bodyWeight = 1f;
            return;
        }
        solver.lookAt.bodyWeight = 0f;
        solver.aim.transform = weapon.useAimIK;
        solver.aim.positionWeight = 1f;
    }

    /// <summary>
    /// The per-frame melee step (while time runs): the sideways limit of the current attack or block, the look-at
    /// weight easing off during a swing, and the body turning toward the aim point while it swings.
    /// </summary>
    public void FixMeleeAttack()
    {
        var current = wc != null ? wc!.GetWeapon() : null;
        UpdateMeleeMovementLimit(current);
        if (current is null || current.range)
        {
            return;
        }
        bool attacking = CrowdRifleGameplayBridge.GetBool(anim, attackingHash);
        float dt = Time.DeltaTime;
        if (ik != null)
        {
            float blend = Math.Clamp(dt * 25f, 0f, 1f);
            ref float weight = ref ik!.lookAt.positionWeight;
            weight += ((attacking ? 0f : 1f) - weight) * blend;
        }
        body ??= Transform;
        if (!attacking || ScreenCenter.instance is not { } aim || !aim)
        {
            return;
        }
        var turned = body!;
        var from = turned.Rotation;
        var forward = aim.Transform.Position - turned.Position;
        forward.Y = 0f;
        if (!Core.CameraMath.TryLookRotation(forward, Vector3.UnitY, out var facing))
        {
            return;
        }
        turned.Rotation = Quaternion.Slerp(from, facing, MathF.Min(dt * 15f, 1f));
    }

    /// <summary>
    /// Sets the controller's sideways limit for this frame: during a shield block the ranged block speed (0 for
    /// other blocks), cut at once on the first blocking frame; during a melee attack one speed drawn when the attack
    /// begins, in [0.2, 0.35] × the walk-speed scale × the battle-scale movement factor, also applied at once;
    /// otherwise no limit. Nothing without a controller.
    /// </summary>
    public void UpdateMeleeMovementLimit(Weapon? current)
    {
        if (bfpc == null)
        {
            return;
        }
        bool melee = current is not null && !current.range;
        bool blocking = current is not null && wc != null && wc!.IsShieldBlockActive;
        bool attacking = melee && CrowdRifleGameplayBridge.GetBool(anim, attackingHash);
        if (blocking)
        {
            float limit = current!.HasRangedShieldBlockSecondary ? GetRangedShieldBlockMovementSpeed(current) : 0f;
            bfpc!.meleeActionLateralSpeedLimit = limit;
            if (!wasMeleeBlocking)
            {
                ClampCurrentLateralMovement(limit);
            }
        }
        else if (!attacking)
        {
            bfpc!.meleeActionLateralSpeedLimit = float.PositiveInfinity;
            meleeAttackMovementSpeed = float.PositiveInfinity;
        }
        else
        {
            if (!wasMeleeAttacking || float.IsInfinity(meleeAttackMovementSpeed))
            {
                meleeAttackMovementSpeed = Sorvik.Engine.Core.GameRandom.Range(MinimumMeleeAttackMovementSpeed, MaximumMeleeAttackMovementSpeed)
                    * walkSpeedScale * BattleScaleCheats.ControlledPlayerMovementWorldScale;
                ClampCurrentLateralMovement(meleeAttackMovementSpeed);
            }
            bfpc!.meleeActionLateralSpeedLimit = meleeAttackMovementSpeed;
        }
        wasMeleeBlocking = blocking;
        wasMeleeAttacking = attacking;
    }

    /// <summary>
    /// Sideways speed while a ranged shield block holds (m/s): the controller's fastest speed × its walk-speed scale
    /// (at least 0) × the weapon's block multiplier (clamped to 0..1); 0 without a controller or weapon.
    /// </summary>
    public float GetRangedShieldBlockMovementSpeed(Weapon? blockWeapon)
    {
        if (bfpc == null || blockWeapon is null)
        {
            return 0f;
        }
        var c = bfpc!;
        float fastest = MathF.Max(c.forwardSpeed, MathF.Max(c.backwardSpeed, c.strafeSpeed));
        return fastest * MathF.Max(c.walkSpeedScale, 0f) * Math.Clamp(blockWeapon.rangedShieldBlockMovementMultiplier, 0f, 1f);
    }

    /// <summary>Cuts the body's current velocity across its up axis to <paramref name="maximumSpeed"/>, keeping the vertical part.</summary>
    public void ClampCurrentLateralMovement(float maximumSpeed)
    {
        if (cm == null)
        {
            return;
        }
        var movement = cm!;
        var up = movement.Transform.Up;
        var velocity = movement.velocity;
        var vertical = up.LengthSquared() < float.Epsilon ? Vector3.Zero : up * (Vector3.Dot(velocity, up) / up.LengthSquared());
        var lateral = velocity - vertical;
        if (lateral.LengthSquared() > maximumSpeed * maximumSpeed)
        {
            movement.velocity = vertical + Vector3.Normalize(lateral) * maximumSpeed;
        }
    }

    /// <summary>No attack or block is remembered and the controller's sideways limit is lifted.</summary>
    public void ResetMeleeMovementLimit()
    {
        wasMeleeAttacking = false;
        wasMeleeBlocking = false;
        meleeAttackMovementSpeed = float.PositiveInfinity;
        if (bfpc != null)
        {
            bfpc!.meleeActionLateralSpeedLimit = float.PositiveInfinity;
        }
    }
}
