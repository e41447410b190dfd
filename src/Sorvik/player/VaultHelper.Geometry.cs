using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Player;

// The body's capsule at a pose, the clearance queries along a vault and the path of an enlarged body. A query whose
// buffer fills 128 entries answers conservatively: no clearance.
public sealed partial class VaultHelper
{
    /// <summary>
    /// The soldier's capsule with its root at <paramref name="rootPosition"/>, lifted by the padding and thinned by it
    /// (at least the padding): its two sphere centres and radius.
    /// </summary>
    public (Vector3 Bottom, Vector3 Top, float Radius) GetVaultCapsuleAtRootPosition(Vector3 rootPosition, Quaternion rootRotation, float worldHeight,
        float worldRadius, float worldPadding)
    {
        var up = Vector3.Transform(Vector3.UnitY, rootRotation);
        var localCentre = Vector3.Zero;
        if (cc != null)
        {
            var scale = cc!.Transform.LossyScale;
            localCentre = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)) * cc.Center;
        }
        var centre = rootPosition + Vector3.Transform(localCentre, rootRotation) + up * worldPadding;
        float half = MathF.Max(worldHeight * 0.5f - worldRadius, 0f);
        return (centre - up * half, centre + up * half, MathF.Max(worldRadius - worldPadding, worldPadding));
    }

    /// <summary>True when the capsule at the root pose overlaps nothing but the soldier itself and the two ignored colliders.</summary>
    public bool HasVaultLandingClearance(Transform selfRoot, Collider? ignoredColliderA, Collider? ignoredColliderB, Vector3 rootPosition,
        Quaternion rootRotation, float worldPadding, BodyMetrics metrics)
    {
        var (bottom, top, radius) = GetVaultCapsuleAtRootPosition(rootPosition, rootRotation, metrics.worldHeight, metrics.worldRadius, worldPadding);
        if (!TryOverlapCapsule(ref vaultOverlapColliders, bottom, top, radius, out int count))
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!IsIgnored(vaultOverlapColliders[i], selfRoot, ignoredColliderA, ignoredColliderB))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// True when the capsule swept from <paramref name="startPosition"/> to <paramref name="endPosition"/> meets
    /// nothing but the soldier and the ignored colliders, and, with <paramref name="includeEnd"/>, fits at the end.
    /// </summary>
    public bool HasVaultSegmentClearance(Transform selfRoot, Collider? ignoredColliderA, Collider? ignoredColliderB, bool includeEnd, Vector3 startPosition,
        Vector3 endPosition, Quaternion rootRotation, float worldPadding, BodyMetrics metrics)
    {
        var segment = endPosition - startPosition;
        float length = segment.Length();
        if (length > 0.0001f)
        {
            var (bottom, top, radius) = GetVaultCapsuleAtRootPosition(startPosition, rootRotation, metrics.worldHeight, metrics.worldRadius, worldPadding);
            if (!TrySweep(ref vaultSweepHits, bottom, top, radius, segment / length, length, out int count))
            {
                return false;
            }
            for (int i = 0; i < count; i++)
            {
                if (!IsIgnored(vaultSweepHits[i].Collider, selfRoot, ignoredColliderA, ignoredColliderB))
                {
                    return false;
                }
            }
        }
        return !includeEnd || HasVaultLandingClearance(selfRoot, ignoredColliderA, ignoredColliderB, endPosition, rootRotation, worldPadding, metrics);
    }

    /// <summary>All hits of one line ray into the line buffer; false when they fill its largest size.</summary>
    public bool TryGetVaultLineHits(Vector3 origin, Vector3 direction, float distance, out int count) =>
        TryRay(ref vaultLineHits, origin, direction, distance, out count);

    /// <summary>
    /// True when nothing lies on the line between the two points in either direction, nor on six parallel lines
    /// shifted sideways from +<paramref name="width"/> to -<paramref name="width"/>.
    /// </summary>
    public bool HasLegacyVaultLineClearance(Vector3 noWallPassPoint, Vector3 candidateDestination, Vector3 selfRight, float width)
    {
        if (LineBlocked(noWallPassPoint, candidateDestination))
        {
            return false;
        }
        for (int i = 0; i <= 5; i++)
        {
            var shift = selfRight * (width * (1f - 2f * i / 5f));
            if (LineBlocked(noWallPassPoint + shift, candidateDestination + shift))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// How far from <paramref name="noWallPassPoint"/> the way toward the farthest candidate is clear, over the centre
    /// line and six sideways shifts, looked at from both ends: +∞ with nothing in the way, 0 when a line query overflows.
    /// </summary>
    public float GetLegacyVaultLineClearDistance(Vector3 noWallPassPoint, Vector3 farthestCandidateDestination, Vector3 selfRight, float width)
    {
        var line = farthestCandidateDestination - noWallPassPoint;
        float d = line.Length();
        if (d <= 0.0001f)
        {
            return float.PositiveInfinity;
        }
        var direction = line / d;
        float clear = float.PositiveInfinity;
        for (int i = -1; i <= 5; i++)
        {
            var shift = i < 0 ? Vector3.Zero : selfRight * (width * (1f - 2f * i / 5f));
            if (!TryGetVaultLineHits(noWallPassPoint + shift, direction, d, out int count))
            {
                return 0f;
            }
            for (int k = 0; k < count; k++)
            {
                clear = MathF.Min(clear, vaultLineHits[k].Distance);
            }
            if (!TryGetVaultLineHits(farthestCandidateDestination + shift, -direction, d, out count))
            {
                return 0f;
            }
            for (int k = 0; k < count; k++)
            {
                clear = MathF.Min(clear, MathF.Max(d - vaultLineHits[k].Distance, 0f));
            }
        }
        return clear;
    }

    /// <summary>
    /// Where an enlarged body's root stands on a surface so that its lower sphere clears the surface by twice the
    /// padding; false for a surface too steep for the body's up axis or a lift beyond radius plus padding.
    /// </summary>
    public bool TryGetScaledLandingRootPosition(Vector3 surfacePoint, Vector3 surfaceNormal, Quaternion rootRotation, float worldPadding, BodyMetrics metrics,
        out Vector3 landingRootPosition)
    {
        landingRootPosition = surfacePoint;
        if (surfaceNormal.LengthSquared() <= 0.0001f)
        {
            return false;
        }
        var n = Vector3.Normalize(surfaceNormal);
        var up = Vector3.Transform(Vector3.UnitY, rootRotation);
        float k = Vector3.Dot(n, up);
        if (k <= 0.05f)
        {
            return false;
        }
        var (bottom, _, radius) = GetVaultCapsuleAtRootPosition(surfacePoint, rootRotation, metrics.worldHeight, metrics.worldRadius, worldPadding);
        float e = MathF.Max((2f * worldPadding + radius - Vector3.Dot(n, bottom - surfacePoint)) / k, 0f);
        if (e > metrics.worldRadius + worldPadding)
        {
            return false;
        }
        landingRootPosition = surfacePoint + up * e;
        return true;
    }

    /// <summary>Where the approach ends: short of the wall point by a fifth of the radial scale plus the radius, at the start's height.</summary>
    public static Vector3 GetVaultApproachEnd(Vector3 startPosition, Vector3 wallHitPoint, float radialScale, float worldRadius)
    {
        var flat = new Vector3(wallHitPoint.X - startPosition.X, 0f, wallHitPoint.Z - startPosition.Z);
        float a = flat.Length();
        float stop = radialScale * 0.2f + worldRadius;
        if (a <= stop || a <= 0.0001f)
        {
            return startPosition;
        }
        return startPosition + flat / a * (a - stop);
    }

    /// <summary>The two corners of an enlarged body's climb: above the start and above the target, both at the apex height.</summary>
    public static (Vector3 OutsideApex, Vector3 TargetApex) GetEnlargedVaultPathPoints(Vector3 riseStart, Vector3 vaultTarget, Quaternion rootRotation,
        float worldPadding, float minimumApexRise)
    {
        var up = Vector3.Transform(Vector3.UnitY, rootRotation);
        float b = Vector3.Dot(vaultTarget - riseStart, up);
        float apex = 2f * worldPadding + MathF.Max(MathF.Max(b, 0f), MathF.Max(minimumApexRise, 0f));
        return (riseStart + up * apex, vaultTarget + up * MathF.Max(apex - b, 0f));
    }

    /// <summary>The point at fraction <paramref name="progress"/> of the length of the enlarged climb's path (up, across, down).</summary>
    public static Vector3 EvaluateEnlargedVaultRisePosition(Vector3 riseStart, Vector3 vaultTarget, Quaternion rootRotation, float worldPadding,
        float minimumApexRise, float progress)
    {
        var (outside, targetApex) = GetEnlargedVaultPathPoints(riseStart, vaultTarget, rootRotation, worldPadding, minimumApexRise);
        float l0 = Vector3.Distance(riseStart, outside), l1 = Vector3.Distance(outside, targetApex), l2 = Vector3.Distance(targetApex, vaultTarget);
        float total = l0 + l1 + l2;
        if (total <= 0.0001f)
        {
            return vaultTarget;
        }
        float left = Math.Clamp(progress, 0f, 1f) * total;
        if (Walk(riseStart, outside, l0, ref left, out var point) || Walk(outside, targetApex, l1, ref left, out point) || Walk(targetApex, vaultTarget, l2, ref left, out point))
        {
            return point;
        }
        return vaultTarget;

        static bool Walk(Vector3 from, Vector3 to, float length, ref float left, out Vector3 point)
        {
            point = to;
            if (length <= 0.0001f)
            {
                return false;
            }
            if (left <= length)
            {
                point = from + (to - from) * (left / length);
                return true;
            }
            left -= length;
            return false;
        }
    }

    /// <summary>
    /// True when the body fits along the whole vault: the approach with its end, then straight over to the target
    /// (ignoring the wall and landing) for a normal body, or up, across and down the enlarged path.
    /// </summary>
    public bool HasVaultTransitionClearance(Transform selfRoot, Collider? wallCollider, Collider? landingCollider, bool isEnlargedBody, Vector3 startPosition,
        Vector3 wallHitPoint, Vector3 vaultTarget, Quaternion rootRotation, float radialScale, float worldPadding, BodyMetrics metrics, float enlargedApexRise)
    {
        var approachEnd = GetVaultApproachEnd(startPosition, wallHitPoint, radialScale, metrics.worldRadius);
        if (!(isEnlargedBody && Vector3.Distance(startPosition, approachEnd) <= 0.0001f)
            && !HasVaultSegmentClearance(selfRoot, null, null, true, startPosition, approachEnd, rootRotation, worldPadding, metrics))
        {
            return false;
        }
        if (!isEnlargedBody)
        {
            return HasVaultSegmentClearance(selfRoot, wallCollider, landingCollider, false, approachEnd, vaultTarget, rootRotation, worldPadding, metrics);
        }
        var (outside, targetApex) = GetEnlargedVaultPathPoints(approachEnd, vaultTarget, rootRotation, worldPadding, enlargedApexRise);
        return HasVaultSegmentClearance(selfRoot, null, null, false, approachEnd, outside, rootRotation, worldPadding, metrics)
            && HasVaultSegmentClearance(selfRoot, null, null, false, outside, targetApex, rootRotation, worldPadding, metrics)
            && HasVaultSegmentClearance(selfRoot, null, null, false, targetApex, vaultTarget, rootRotation, worldPadding, metrics);
    }

    private bool LineBlocked(Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.Length();
        if (length <= 0.0001f)
        {
            return false;
        }
        var direction = line / length;
        return !TryGetVaultLineHits(from, direction, length, out int forward) || forward > 0
            || !TryGetVaultLineHits(to, -direction, length, out int back) || back > 0;
    }

    private static bool IsIgnored(Collider? collider, Transform selfRoot, Collider? a, Collider? b) =>
        collider is null || !collider || ReferenceEquals(collider, a) || ReferenceEquals(collider, b) || ReferenceEquals(collider.Transform.Root, selfRoot);

    // PERF: every query below fills a buffer kept on the component; a full buffer doubles (to 128 at most) and the
    // query repeats, so only the first crowded attempts allocate. False when 128 entries are filled (count = 128).
    private static bool TryRay(ref RaycastHit[] buffer, Vector3 origin, Vector3 direction, float distance, out int count)
    {
        while (true)
        {
            count = Physics.RaycastNonAlloc(origin, direction, buffer, distance, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            if (count < buffer.Length)
            {
                return true;
            }
            if (buffer.Length >= MaxVaultRaycastHits)
            {
                return false;
            }
            buffer = new RaycastHit[Math.Min(buffer.Length * 2, MaxVaultRaycastHits)];
        }
    }

    private static bool TrySweep(ref RaycastHit[] buffer, Vector3 bottom, Vector3 top, float radius, Vector3 direction, float distance, out int count)
    {
        while (true)
        {
            count = Physics.CapsuleCastNonAlloc(bottom, top, radius, direction, buffer, distance, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            if (count < buffer.Length)
            {
                return true;
            }
            if (buffer.Length >= MaxVaultRaycastHits)
            {
                return false;
            }
            buffer = new RaycastHit[Math.Min(buffer.Length * 2, MaxVaultRaycastHits)];
        }
    }

    private static bool TryOverlapCapsule(ref Collider[] buffer, Vector3 bottom, Vector3 top, float radius, out int count)
    {
        while (true)
        {
            count = Physics.OverlapCapsuleNonAlloc(bottom, top, radius, buffer, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            if (count < buffer.Length)
            {
                return true;
            }
            if (buffer.Length >= MaxVaultOverlapColliders)
            {
                return false;
            }
            buffer = new Collider[Math.Min(buffer.Length * 2, MaxVaultOverlapColliders)];
        }
    }

    private static bool TryOverlapBox(ref Collider[] buffer, Vector3 centre, Vector3 halfExtents, Quaternion orientation, out int count)
    {
        while (true)
        {
            count = Physics.OverlapBoxNonAlloc(centre, halfExtents, buffer, orientation, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            if (count < buffer.Length)
            {
                return true;
            }
            if (buffer.Length >= MaxVaultOverlapColliders)
            {
                return false;
            }
            buffer = new Collider[Math.Min(buffer.Length * 2, MaxVaultOverlapColliders)];
        }
    }
}
