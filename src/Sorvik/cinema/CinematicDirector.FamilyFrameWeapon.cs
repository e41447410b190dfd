using System.Numerics;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

// Whether the featured weapon's bore shows in a mounted family frame: a section of a drawn barrel part, near the
// muzzle, that is inside the frame, in sight and not behind the wearer's own body.
public partial class CinematicDirector
{
    // Section lengths tried along each bore part, longest first (metres), and the shortest one worth showing.
    private static readonly float[] boreSectionLengths = { 0.45f, 0.28f, 0.16f };
    private const float MinimumBoreSection = 0.12f;

    // Bore check points must project this far inside the frame's edges, and a section span this much of it.
    private const float BorePointMargin = 0.015f;
    private const float MinimumBoreScreenSpan = 0.055f;

    /// <summary>
    /// Searches the rig's bore parts for a section of barrel that reads from the pose: each drawn part with a bore,
    /// three section lengths from its muzzle end inwards, until the section's inner end, middle and muzzle end are
    /// all visible and span at least 0.055 of the frame. The search leaves its diagnosis in the rig (failure, failing
    /// point, skipped parts, the section last tried). On success the viewport positions of the section's inner and
    /// muzzle ends; (0, 0) both otherwise.
    /// </summary>
    internal bool TryVisibleWeaponSegment(in Shot option, Vector3 position, Quaternion rotation, out Vector2 nearViewport, out Vector2 farViewport)
    {
        nearViewport = farViewport = Vector2.Zero;
        var rig = option.familyRig;
        if (rig == null)
        {
            return false;
        }
        ResetWeaponSearch(rig);
        var weapon = rig.weapon;
        if (weapon == null || !rig.aim.valid || rig.weaponMuzzle == null || !ReferenceEquals(weapon.GetAiMuzzleTransform(), rig.weaponMuzzle))
        {
            return false;
        }

        RefreshWearerBoxes(option);
        if (!WeaponSectionPointVisible(option, out _, out var muzzleReason, rig.aim.origin, position, rotation))
        {
            rig.weaponSectionFailure = muzzleReason;
            rig.weaponSectionPoint = "muzzle";
            return false;
        }

        var parts = rig.rigidParts;
        bool anyBore = false;
        for (int i = 0; parts != null && i < parts.Length && !anyBore; i++)
        {
            anyBore = parts[i].hasWeaponBore;
        }
        rig.weaponSectionFailure = anyBore ? "renderer-not-visible" : "no-rendered-bore-bounds";
        if (parts == null)
        {
            return false;
        }

        var weaponTransform = weapon.Transform;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var part = ref parts[i];
            var transform = part.transform;
            if (!part.hasWeaponBore || transform == null || !transform.IsChildOf(weaponTransform))
            {
                continue;
            }
            switch (FamilyRendererState(part.renderer))
            {
                case RendererSight.Disabled: rig.weaponDisabledParts++; continue;
                case RendererSight.ForcedOff: rig.weaponForcedOffParts++; continue;
                case RendererSight.Masked: rig.weaponMaskedParts++; continue;
            }
            rig.weaponVisibleParts++;
            var front = transform.TransformPoint(part.boreFront);
            var back = transform.TransformPoint(part.boreBack);
            if (!FinitePoint(front) || !FinitePoint(back))
            {
                rig.weaponSectionFailure = "section-nonfinite";
                continue;
            }
            float length = Vector3.Distance(front, back);
            var inward = length > 1e-5f ? (back - front) / length : Vector3.Zero;
            if (TryBoreSections(option, rig, i, front, inward, length, position, rotation, out nearViewport, out farViewport))
            {
                return true;
            }
        }
        nearViewport = farViewport = Vector2.Zero;
        return false;
    }

    /// <summary>The three sections of one bore part, from its muzzle end (<paramref name="front"/>) inwards; true with the first that reads.</summary>
    internal bool TryBoreSections(in Shot option, FamilyRig rig, int partIndex, Vector3 front, Vector3 inward, float length,
        Vector3 position, Quaternion rotation, out Vector2 nearViewport, out Vector2 farViewport)
    {
        nearViewport = farViewport = Vector2.Zero;
        float lens = ShotLens(option);
        for (int j = 0; j < boreSectionLengths.Length; j++)
        {
            float section = MathF.Min(length, boreSectionLengths[j]);
            var near = front + inward * section;
            var far = front;
            rig.weaponSectionPart = partIndex;
            rig.weaponSectionIndex = j;
            rig.weaponSectionPoint = "none";
            rig.weaponSectionNear = near;
            rig.weaponSectionFar = far;
            rig.weaponSectionLength = section;
            TryProjectFamily(out rig.weaponSectionNearVp, near, position, rotation, lens);
            TryProjectFamily(out rig.weaponSectionFarVp, far, position, rotation, lens);
            rig.weaponSectionSpan = Vector2.Distance(rig.weaponSectionNearVp, rig.weaponSectionFarVp);
            if (section < MinimumBoreSection)
            {
                rig.weaponSectionFailure = "section-length";
                continue;
            }
            if (!WeaponSectionPointVisible(option, out var nearVp, out var reason, near, position, rotation))
            {
                FailSectionPoint(rig, reason, "near");
                continue;
            }
            if (!WeaponSectionPointVisible(option, out _, out reason, (front + near) * 0.5f, position, rotation))
            {
                FailSectionPoint(rig, reason, "middle");
                continue;
            }
            if (!WeaponSectionPointVisible(option, out var farVp, out reason, far, position, rotation))
            {
                FailSectionPoint(rig, reason, "far");
                continue;
            }
            if (Vector2.Distance(nearVp, farVp) < MinimumBoreScreenSpan)
            {
                rig.weaponSectionFailure = "section-screen-span";
                continue;
            }
            rig.weaponSectionFailure = "visible-bore-section";
            nearViewport = nearVp;
            farViewport = farVp;
            return true;
        }
        return false;
    }

    private static void FailSectionPoint(FamilyRig rig, string reason, string point)
    {
        rig.weaponSectionFailure = reason;
        rig.weaponSectionPoint = point;
    }

    private static void ResetWeaponSearch(FamilyRig rig)
    {
        rig.weaponSectionFailure = "weapon-unavailable";
        rig.weaponSectionPoint = "none";
        rig.weaponDisabledParts = rig.weaponForcedOffParts = rig.weaponMaskedParts = 0;
        rig.weaponSectionLength = 0f;
        rig.weaponSectionSpan = 0f;
        rig.weaponSectionIndex = -1;
        rig.weaponSectionPart = -1;
        rig.weaponVisibleParts = 0;
        rig.weaponSectionNear = rig.weaponSectionFar = Vector3.Zero;
        rig.weaponSectionNearVp = rig.weaponSectionFarVp = Vector2.Zero;
    }

    /// <summary>
    /// Whether a check point of the bore reads from the pose: it projects with the shot's lens inside 0.015..0.985
    /// of the frame ("point-frame"), no scenery hides it ("point-world"), and it is more than 1 cm from the camera
    /// with none of the wearer's body in between ("point-wearer"); "visible" when it reads.
    /// </summary>
    internal bool WeaponSectionPointVisible(in Shot option, out Vector2 viewport, out string reason, Vector3 point, Vector3 position, Quaternion rotation)
    {
        reason = "point-frame";
        if (!TryProjectFamily(out viewport, point, position, rotation, ShotLens(option))
            || viewport.X < BorePointMargin || viewport.X > 1f - BorePointMargin
            || viewport.Y < BorePointMargin || viewport.Y > 1f - BorePointMargin)
        {
            return false;
        }
        reason = "point-world";
        if (WorldLinecast(position, point, out _))
        {
            return false;
        }
        reason = "point-wearer";
        var toPoint = point - position;
        float distanceSquared = toPoint.LengthSquared();
        if (!(distanceSquared > 1e-4f))
        {
            return false;
        }
        float distance = MathF.Sqrt(distanceSquared);
        if (FeaturedBodyBetween(option, position, toPoint / distance, distance - 0.015f, out _))
        {
            return false;
        }
        reason = "visible";
        return true;
    }
}
