using System.Collections;
using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

// The vault itself, on the scaled game clock: approach, pause, then the climb clip's still, rise and rest phases.
// The soldier's walking, gravity and IK are off throughout and come back at the end, unless the soldier died or a
// part it needs is gone; a cancel (noclip, disable, rescale) restores them through CancelVaultState instead.
public sealed partial class VaultHelper
{
    /// <summary>Seconds the soldier waits at the wall before the climb begins (scaled time).</summary>
    public const float VaultPauseSeconds = 0.2f;

    private IEnumerator Vault(Vector3 wallHitPoint, Vector3 vaultTarget, bool isEnlargedBody, float worldPadding, float enlargedApexRise)
    {
        CancelCurrentWeaponReload();
        var self = Transform;
        vaultStartPosition = self.Position;
        vaultStartRotation = self.Rotation;
        vaultStartPoseCaptured = true;
        isVaulting = true;
        SetWalking(false);
        vaultWasKinematic = rb != null && rb!.IsKinematic;
        vaultUsedGravity = rb != null && rb!.UseGravity;
        vaultBikWasEnabled = bik != null && bik!.Enabled;
        vaultStateCaptured = true;
        if (bik != null)
        {
            bik!.Enabled = false;
        }
        if (rb != null)
        {
            rb!.UseGravity = false;
            rb.IsKinematic = true;
        }

        var metrics = GetWorldCapsuleMetrics();
        var startPos = self.Position;
        var approachEnd = GetVaultApproachEnd(startPos, wallHitPoint, metrics.radialScale, metrics.worldRadius);
        float approachDistance = Vector3.Distance(approachEnd, startPos);
        float approachSpeed = MathF.Max(0.9f * (ccontroller != null ? ccontroller!.forwardSpeed : 0f), 0.01f);
        float approachDuration = approachDistance / approachSpeed;
        float t = 0f;
        while (approachDistance > 0.0001f && t < 1f)
        {
            t += Time.DeltaTime / approachDuration;
            MoveTo(startPos + (approachEnd - startPos) * Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        MoveTo(approachEnd);
        for (float pause = VaultPauseSeconds; pause > 0f; pause -= Time.DeltaTime)
        {
            yield return null;
        }

        var riseStart = self.Position;
        if (myAnim != null)
        {
            myAnim!.Controller = climbAnimatorController;
        }
        for (t = 0f; t < 1f;)
        {
            KeepClimbPlaying(t * noRiseTime);
            t += Time.DeltaTime / noRiseTime;
            yield return null;
        }
        for (t = 0f; t < 1f;)
        {
            KeepClimbPlaying(noRiseTime + t * riseTime);
            t += Time.DeltaTime / riseTime;
            MoveTo(isEnlargedBody
                ? EvaluateEnlargedVaultRisePosition(riseStart, vaultTarget, vaultStartRotation, worldPadding, enlargedApexRise, t)
                : riseStart + (vaultTarget - riseStart) * Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        for (t = 0f; t < 1f;)
        {
            KeepClimbPlaying(noRiseTime + riseTime + t * restTime);
            t += Time.DeltaTime / restTime;
            yield return null;
        }

        if (myAnim != null)
        {
            myAnim!.Controller = prevAnimatorController;
        }
        CancelCurrentWeaponReload();
        MoveTo(vaultTarget);
        vaultRoutine = null;
        if (rb == null || !Alive || cmove == null || ccontroller == null || bik == null)
        {
            // Placed on the landing; the vault stays marked until it is cancelled.
            yield break;
        }
        isVaulting = false;
        RestoreCapturedState();
        vaultStateCaptured = false;
        vaultStartPoseCaptured = false;
    }

    // Something else swapped the controller mid-climb: the climb comes back where it had got to.
    private void KeepClimbPlaying(float elapsed)
    {
        if (myAnim == null || climbAnimatorController is null || ReferenceEquals(myAnim!.Controller, climbAnimatorController))
        {
            return;
        }
        myAnim.Controller = climbAnimatorController;
        myAnim.Update(elapsed);
    }

    // The body is kinematic during the vault; moving it through the body keeps the simulation on the same pose.
    private void MoveTo(Vector3 position)
    {
        if (rb != null)
        {
            rb!.Position = position;
        }
        else
        {
            Transform.Position = position;
        }
    }

    private void SetWalking(bool on)
    {
        if (cmove != null)
        {
            cmove!.Enabled = on;
        }
        if (ccontroller != null)
        {
            ccontroller!.Enabled = on;
        }
    }
}
