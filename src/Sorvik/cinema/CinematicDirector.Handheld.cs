using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The hand-held feel of a camera the operator holds still: the balance sway over a held pose, and over the
// player's own flight while the player flies by hand or the partial director has no shot yet.
public partial class CinematicDirector
{
    /// <summary>Longest balance turn of a held pose, degrees.</summary>
    private const float MaximumHeldBalance = 0.55f;

    /// <summary>Sway scale of the free-director view at a 60° lens.</summary>
    private const float FreeDirectorSwayScale = 0.65f;

    /// <summary>
    /// The held hand-held pose around a clean pose: the clean rotation turned by the current shot's balance sway
    /// (at most 0.55°), at the clean position. The sway is left out (the clean pose, <see cref="Shot.handheldBlend"/>
    /// 0) for a steady shot, a zero step, a clean position the camera may not stand at, or a family shot whose
    /// featured body would then block the view; with it, the blend is 1 and <see cref="Shot.balanceAngle"/> records it.
    /// </summary>
    internal void ApplyHeldHandheld(float age, float dt, Vector3 cleanPosition, Quaternion cleanRotation, out Vector3 position,
        out Quaternion rotation)
    {
        _ = age;
        position = cleanPosition;
        rotation = cleanRotation;
        shot.handheldBlend = 0f;
        if (!(dt > 0f) || !(shot.handheldStrength > 0f) || !IsCurrentWorldPoseSafe(cleanPosition))
        {
            return;
        }
        SampleShoulderBalance(out var balance, out _);
        float length = balance.Length();
        if (length > MaximumHeldBalance)
        {
            balance *= MaximumHeldBalance / length;
        }
        var candidate = Quaternion.Normalize(cleanRotation * CameraMath.Euler(balance.X, balance.Y, 0f));
        if (shot.family != ShotFamily.General && !HasFeaturedBodyClearance(shot, cleanPosition, candidate))
        {
            return;
        }
        rotation = candidate;
        shot.handheldBlend = 1f;
        shot.balanceAngle = balance;
    }

    /// <summary>
    /// The free-director hand-held view of this frame: the free camera's own look rotation (its pitch and yaw, no
    /// roll) with the general operator's balance sway on it, scaled with the tangent of half the lens. The
    /// camera's position and its look angles stay the player's.
    /// </summary>
    public void PresentFreeDirectorHandheld()
    {
        var transform = FreeCameraTransform;
        if (transform == null || !TryFreeCameraLook(out var look))
        {
            return;
        }
        var b = SampleOperatorBalance(true, fullDirectorPhase + (Time.GameTime - fullDirectorStartedAt + BalanceLeadSeconds), fullDirectorPhase);
        float lens = viewCamera != null ? viewCamera!.FieldOfView : DefaultViewLens;
        float k = FreeDirectorSwayScale * LensSwayFactor(lens);
        transform!.Rotation = Quaternion.Normalize(look * CameraMath.Euler(b.X * k, b.Y * k, -0.25f * b.Y * k));
    }
}
