using System.Collections;
using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

// The bow's frame: the stuck-shot watchdog, the drawn string and arrow following the hand, and the player's
// rapid-fire shot loosed at the end of the frame with the next one started once the bow states have ended.
public partial class BowHelper
{
    // After the animation step, so the string follows this frame's hand.
    protected override void LateUpdate()
    {
        float now = Now;
        if (aiAttackInProgress && aiAttackWatchdog <= now)
        {
            CancelStuckAiAttack();
        }
        if (stretchBow)
        {
            FollowHand();
            if (now > noLerpTime)
            {
                SettleArrow(now);
            }
        }
        if (rapidRepeatRequested)
        {
            CheckRapidRepeat();
        }
    }

    private Transform? RightHolder => W?.wc is { } wc && wc.weaponHolderRight != null ? wc.weaponHolderRight : null;

    private void FollowHand()
    {
        if (bowString == null)
        {
            return;
        }
        if (RightHolder is { } hand)
        {
            bowString.Position = hand.Position;
        }
        if (stringHelper != null)
        {
            bowString.Rotation = stringHelper.Rotation;
        }
    }

    // The drawn arrow closes the gap to its rest pose by a growing fraction each frame and rests from lerpFinish on.
    private void SettleArrow(float now)
    {
        if (visualArrow is not { } arrow)
        {
            return;
        }
        var p0 = arrow.LocalPosition;
        var r0 = arrow.LocalRotation;
        var r1 = RestLocalRotation(arrow);
        float d = MathF.Max(activeLerpDuration, 0.0001f);
        float b = Math.Clamp(Math.Clamp(lerpFinish - now, 0f, d) / d, 0f, 1f);
        float c = 1f - b;
        arrow.SetLocalPositionAndRotation(p0 + (Vector3.Zero - p0) * Math.Clamp(c, 0f, 1f), Quaternion.Slerp(r0, r1, c));
    }

    // The local rotation that points the arrow, at zero local position, at its rest target.
    private Quaternion RestLocalRotation(Transform arrow)
    {
        if (arrowForwardRest == null)
        {
            return arrow.LocalRotation;
        }
        var parent = arrow.Parent;
        var origin = parent != null ? parent.Position : Vector3.Zero;
        var look = arrowForwardRest.Position - origin;
        if (look.LengthSquared() < 1e-10f)
        {
            return arrow.LocalRotation;
        }
        var world = LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        return parent != null ? Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * world) : world;
    }

    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            right = Vector3.Cross(Vector3.UnitX, forward);
        }
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // ---- The player's rapid fire ----

    private bool IsCurrentPlayerWeapon(Weapon weapon) =>
        weapon.isPlayer && weapon.wc != null && ReferenceEquals(weapon.wc!.GetWeapon(), weapon);

    /// <summary>
    /// Asked by the weapon before it sends "SpawnProjectile": under the player's rapid fire the shot waits for the end
    /// of the frame and is loosed from there (true: the weapon sends nothing); otherwise false.
    /// </summary>
    public bool TryDeferRapidPlayerProjectile()
    {
        if (W is not { } weapon || !weapon.isPlayer || !weapon.UsesRapidPlayerFire)
        {
            return false;
        }
        rapidProjectilePending = true;
        if (rapidProjectileRoutine is null || rapidProjectileRoutine.IsDone)
        {
            rapidProjectileRoutine = StartRoutine(RapidProjectileLoop(), rapidProjectileRoutine);
        }
        return true;
    }

    private IEnumerator RapidProjectileLoop()
    {
        while (true)
        {
            if (!rapidProjectilePending)
            {
                yield return null;
                continue;
            }
            yield return EndOfFramePoseYield;
            LooseDeferredShot();
        }
    }

    private void LooseDeferredShot()
    {
        rapidProjectilePending = false;
        if (W is not { } weapon || !IsCurrentPlayerWeapon(weapon))
        {
            // The weapon was switched meanwhile: the shot is dropped.
            return;
        }
        FollowHand();
        if (visualArrow is { } arrow)
        {
            arrow.SetLocalPositionAndRotation(Vector3.Zero, RestLocalRotation(arrow));
        }
        if (projectileWeapon is null || !projectileWeapon)
        {
            projectileWeapon = GetComponent<ProjectileWeapon>();
        }
        if (projectileWeapon is null)
        {
            CompleteProjectileShot();
            return;
        }
        projectileWeapon.SpawnProjectile();
        CompleteProjectileShot();
        rapidRepeatRequested = weapon.wc!.IsPrimaryAttackHeld && weapon.UsesRapidPlayerFire;
    }

    private void CheckRapidRepeat()
    {
        if (W is not { } weapon || weapon.wc is not { } wc || !weapon.isPlayer || !weapon.UsesRapidPlayerFire || !wc.IsPrimaryAttackHeld
            || !ReferenceEquals(wc.GetWeapon(), weapon))
        {
            rapidRepeatRequested = false;
            return;
        }
        if (rapidProjectilePending || stretchBow || IsBowAttackAnimationActive(weapon.GetAnim()))
        {
            return;
        }
        rapidRepeatRequested = false;
        wc.useWeapon();
    }
}
