using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The hand-held operator of a family shot: body sway from the mount's acceleration, a kick from each shot of the
// weapon and the balance sway, tried from full strength down to none until a pose keeps the family frame.
public partial class CinematicDirector
{
    /// <summary>Recoil energy one shot of the weapon adds (the energy is at most 1).</summary>
    internal const float RecoilPerShot = 0.35f;

    /// <summary>Decay rate of the recoil energy, per second of game time (it halves in about 0.17 s).</summary>
    internal const float RecoilDecayRate = 4f;

    // The sway variants tried in order: (offset scale, angle scale).
    private static readonly Vector2[] familySwayVariants =
    [
        new(1f, 1f), new(0.5f, 0.5f), new(0f, 1f), new(0f, 0.5f), new(0f, 0.25f), new(0f, 0f),
    ];

    /// <summary>
    /// The hand-held sway of a family shot around its clean pose: <paramref name="position"/> and
    /// <paramref name="rotation"/> receive the first sway variant that keeps the camera clear of the world and the
    /// family frame valid. <paramref name="cleanFailure"/> is why the clean pose itself failed validation (null when
    /// it is valid): a wearer intrusion or a hidden weapon is then allowed as far as the clean pose shows it.
    /// No variant taken: the clean pose without sway, or the held sway when the clean pose failed.
    /// </summary>
    internal void ApplyFamilyOperator(string? cleanFailure, ref Vector3 position, ref Quaternion rotation, float age, float dt,
        Vector3 cleanPosition, Quaternion cleanRotation)
    {
        position = cleanPosition;
        rotation = cleanRotation;
        var rig = shot.familyRig;
        if (dt <= 0f || rig == null)
        {
            return;
        }
        var allowance = FamilyAllowance(rig, cleanFailure, cleanPosition, cleanRotation);

        // Mount motion: the clean pose's acceleration in its own frame.
        float step = MathF.Max(dt, 0.001f);
        var velocity = rig.mounted ? (cleanPosition - rig.previousMountPosition) / step : Vector3.Zero;
        rig.previousMountPosition = cleanPosition;
        var acceleration = ClampSwayLength((velocity - rig.previousVelocity) / step, 10f);
        rig.previousVelocity = velocity;
        var a = Vector3.Transform(acceleration, Quaternion.Inverse(cleanRotation));

        float tau = Math.Clamp(dt * Time.TimeScale, 0f, 0.1f);
        AdvanceMountRecoil(rig, rig.weapon != null ? rig.weapon.successfulAttackRevision : rig.attackRevision, tau);

        SampleShoulderBalance(out var balance, out var shift);
        float gain = shot.family switch
        {
            ShotFamily.HeadAim => 1.5f,
            ShotFamily.ShoulderAim => 1.3f,
            _ => 1f,
        };
        var shiftTarget = ClampSwayLength(new Vector3(-0.008f * a.X, -0.002f * MathF.Abs(a.Z), -0.008f * a.Z), 0.045f);
        var angleTarget = ClampSwayLength(new Vector3(-0.1f * a.Z - 0.55f * rig.recoilEnergy, 0.07f * a.X, -0.11f * a.X), 0.9f);
        AdvanceOperatorSpring(ref rig.bodyShift.X, ref rig.bodyShiftVelocity.X, shiftTarget.X, 4.2f, 0.84f, tau);
        AdvanceOperatorSpring(ref rig.bodyShift.Y, ref rig.bodyShiftVelocity.Y, shiftTarget.Y, 4.2f, 0.84f, tau);
        AdvanceOperatorSpring(ref rig.bodyShift.Z, ref rig.bodyShiftVelocity.Z, shiftTarget.Z, 4.2f, 0.84f, tau);
        AdvanceOperatorSpring(ref rig.angularWeight.X, ref rig.angularWeightVelocity.X, angleTarget.X, 4.5f, 0.82f, tau);
        AdvanceOperatorSpring(ref rig.angularWeight.Y, ref rig.angularWeightVelocity.Y, angleTarget.Y, 4.5f, 0.82f, tau);
        AdvanceOperatorSpring(ref rig.angularWeight.Z, ref rig.angularWeightVelocity.Z, angleTarget.Z, 4.5f, 0.82f, tau);

        var offset = rig.mounted ? ClampSwayLength(rig.bodyShift + shift * gain, 0.055f) : Vector3.Zero;
        var angles = ClampSwayLength(rig.angularWeight + gain * new Vector3(balance.X, balance.Y, -0.9f * balance.Y), 1.25f);
        var aimRay = Vector3.Transform(FamilyViewportRay(shot), cleanRotation);
        var aimedPoint = cleanPosition + aimRay * MathF.Max(Vector3.Distance(cleanPosition, rig.acquiredAim), 2f);

        for (int i = 0; i < familySwayVariants.Length; i++)
        {
            var scale = familySwayVariants[i];
            var displacement = Vector3.Transform(offset * scale.X, cleanRotation);
            var candidate = cleanPosition + displacement;
            var turned = cleanRotation;
            float moved = displacement.Length();
            if (moved >= 1e-4f)
            {
                // Keep the clean view's aim: turn so the point it aimed at stays on the same ray.
                turned = Quaternion.Normalize(RotationBetween(aimedPoint - cleanPosition, aimedPoint - candidate) * cleanRotation);
            }
            turned = Quaternion.Normalize(turned * CameraMath.Euler(angles * scale.Y));
            if (!HasSupportClearance(candidate, shot.support) || HasWorldOverlap(candidate, CameraRadius)
                || (moved >= 1e-3f && WorldCast(cleanPosition, displacement / moved, moved, CameraRadius, collisionMask, out _))
                || !ValidateFamilyFrameCore(shot, candidate, turned, allowance, out _))
            {
                continue;
            }
            position = candidate;
            rotation = turned;
            shot.handheldBlend = scale.Y;
            rig.roll = angles.Z * scale.Y;
            shot.operatorResidual = new Vector2(angles.X, angles.Y);
            shot.balanceAngle = balance;
            return;
        }
        shot.handheldBlend = 0f;
        if (cleanFailure != null)
        {
            ApplyHeldHandheld(age, dt, cleanPosition, cleanRotation, out position, out rotation);
        }
    }

    /// <summary>
    /// Raises the rig's recoil energy by <see cref="RecoilPerShot"/> (at most 1) when the weapon's attack counter
    /// <paramref name="revision"/> moved since the last look, then lets it decay over <paramref name="tau"/>
    /// seconds of game time. A paused frame (tau 0) changes nothing.
    /// </summary>
    internal static void AdvanceMountRecoil(FamilyRig rig, uint revision, float tau)
    {
        if (!(tau > 0f))
        {
            return;
        }
        if (revision != rig.attackRevision)
        {
            rig.attackRevision = revision;
            rig.recoilEnergy = MathF.Min(rig.recoilEnergy + RecoilPerShot, 1f);
        }
        rig.recoilEnergy *= MathF.Exp(-RecoilDecayRate * tau);
    }

    /// <summary>
    /// The content a sway pose may show for a clean pose that failed with <paramref name="cleanFailure"/>: for a
    /// wearer intrusion or a hidden weapon, as much wearer and as hidden a weapon as the clean pose; otherwise none.
    /// </summary>
    private FamilyContentAllowance FamilyAllowance(FamilyRig rig, string? cleanFailure, Vector3 cleanPosition, Quaternion cleanRotation)
    {
        bool hidden = cleanFailure == "family-weapon-hidden-or-small";
        if (!hidden && cleanFailure != "family-head-intrusion" && cleanFailure != "family-shoulder-intrusion"
            && cleanFailure != "family-gun-intrusion")
        {
            return default;
        }
        bool occluded = shot.family != ShotFamily.GunAim
            && (hidden || !TryVisibleWeaponSegment(shot, cleanPosition, cleanRotation, out _, out _));
        return new FamilyContentAllowance
        {
            active = true,
            weaponOccluded = occluded,
            wearerCoverage = rig.wearerCoverage,
            headCoverage = rig.headCoverage,
            innerCoverage = rig.innerCoverage,
        };
    }

    /// <summary>
    /// The camera-space direction through the shot's target viewport with its lens and the view's aspect; straight
    /// ahead for an unset target viewport.
    /// </summary>
    private Vector3 FamilyViewportRay(in Shot option)
    {
        var v = option.targetViewport;
        float vx = 0f, vy = 0f;
        if (v.LengthSquared() >= 1e-10f)
        {
            vx = (v.X - 0.5f) * 2f;
            vy = (v.Y - 0.5f) * 2f;
        }
        float t = MathF.Tan(ShotLens(option) * 0.5f * (MathF.PI / 180f));
        return Vector3.Normalize(new Vector3(vx * t * ViewAspect, vy * t, 1f));
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (!(lengths > 1e-12f) || !float.IsFinite(lengths))
        {
            return Quaternion.Identity;
        }
        float dot = Vector3.Dot(from, to) / lengths;
        if (dot >= 1f - 1e-7f)
        {
            return Quaternion.Identity;
        }
        var axis = Vector3.Cross(from, to);
        if (dot <= -1f + 1e-7f || axis.LengthSquared() < 1e-20f)
        {
            // Opposite directions: any axis across them will do.
            axis = Vector3.Cross(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    // The vector, shortened to the length when longer.
    private static Vector3 ClampSwayLength(Vector3 v, float length)
    {
        float current = v.Length();
        return current > length ? v * (length / current) : v;
    }
}
