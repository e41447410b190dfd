/*
 * Finds a spot the soldier can vault to and starts the vault routine toward it. AttemptGroundVault
 * casts rays forward, passes the wall hits of a ray nearest first to
 * TryFindVaultLandingForWallHit, and keeps the closest landing over the eight heights. For an
 * enlarged body that search also asks GetLocalEnlargedObstacleApexRise how high the path must
 * climb, and the answer travels with the landing into the routine. NotFound moves the scan to the
 * next hit on the ray, while Found and AbortCurrentWallScan end that ray. The queries reuse
 * buffers kept on the component, so only entries below the returned count are valid.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Player;

// The search for a landing: probe rays at eight heights, landing candidates beyond each wall hit, and the apex of
// an enlarged body's obstacle.
public sealed partial class VaultHelper
{
    /// <summary>
    /// One attempt: probes the obstacle ahead at eight heights (and again at unscaled heights for a body grown
    /// along its axis), keeps the accepted landing nearest the soldier and starts the vault toward it. Nothing
    /// with noclip on, during a vault, or without the capsule, health or animator.
    /// </summary>
    public void AttemptGroundVault()
    {
        if (CheatSettings.IsNoclipEnabledFor(Transform) || cc == null || myHealth == null || myAnim == null || isVaulting)
        {
            return;
        }
        var metrics = GetWorldCapsuleMetrics();
        // The two flags differ for a shrunken body: at scale 0.5 on both axes it needs the
        // clearance queries but takes the single-candidate path of a normal body. Within one
        // percent of 1 the body counts as unscaled and skips those queries.
        bool requiresScaledBodyClearance = MathF.Abs(metrics.axialScale - 1f) > 0.01f || MathF.Abs(metrics.radialScale - 1f) > 0.01f;
        bool isEnlargedBody = metrics.axialScale > 1.01f || metrics.radialScale > 1.01f;
        float worldPadding = 0.01f * MathF.Min(metrics.axialScale, metrics.radialScale);
        var self = Transform;
        var position = self.Position;
        var rotation = self.Rotation;
        var forward = self.Forward;
        var right = self.Right;
        var selfRoot = self.Root;
        var up = Vector3.UnitY;

        bool found = false;
        float bestDistance = float.PositiveInfinity;
        Vector3 bestLanding = default, bestWallPoint = default;
        float bestApexRise = 0f;
        int passes = metrics.axialScale > 1.01f ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            // With an axial scale of 2 and a world height of 3.6, the first pass probes from 0.35
            // to 1.8 above the root and the second from 0.175 to 0.9, so a low obstacle that the
            // scaled heights pass over can still be hit.
            var low = position + up * (pass == 0 ? 0.175f * metrics.axialScale : 0.175f);
            var high = position + up * (pass == 0 ? 0.5f * metrics.worldHeight : 0.5f * metrics.worldHeight / metrics.axialScale);
            for (int n = 0; n < 8; n++)
            {
                float s = n / 7f;
                var origin = low + (high - low) * s;
                // The reach grows with height, from just past the body's radius to the full check
                // distance. With radius 0.3, radial scale 1 and a check distance of 1, the lowest
                // ray reaches 0.33, the fourth about 0.62 and the highest 1.
                float reach = 1.1f * metrics.worldRadius + s * (metrics.radialScale * maxDistanceCheck - 1.1f * metrics.worldRadius);
                if (!TryRay(ref vaultRaycastHits, origin, forward, reach, out int count))
                {
                    // An overflowing probe ends the whole attempt, including any landing already
                    // found at a lower height.
                    return;
                }
                // The ray query promises no order, and the scan below relies on meeting the
                // nearest wall first. Only the filled part is sorted, as the rest of the buffer
                // may hold hits of earlier queries.
                Array.Sort(vaultRaycastHits, 0, count, HitDistanceComparer);
                for (int i = 0; i < count; i++)
                {
                    var hit = vaultRaycastHits[i];
                    if (!IsWall(hit.Collider, selfRoot))
                    {
                        continue;
                    }
                    var result = TryFindVaultLandingForWallHit(hit, selfRoot, requiresScaledBodyClearance, isEnlargedBody, worldPadding,
                        position, rotation, forward, right, metrics, out var landing, out float apexRise);
                    if (result == VaultLandingSearchResult.NotFound)
                    {
                        continue;
                    }
                    if (result == VaultLandingSearchResult.Found)
                    {
                        float distance = Vector3.DistanceSquared(position, landing);
                        // The comparison is strict, so of two equally near landings the one found
                        // first, from the lower ray, is kept.
                        if (distance < bestDistance)
                        {
                            found = true;
                            bestDistance = distance;
                            bestLanding = landing;
                            bestWallPoint = hit.Point;
                            bestApexRise = apexRise;
                        }
                    }
                    break;
                }
            }
            // This is checked after all eight heights, so the second pass runs only when the first
            // found no landing at all.
            if (found)
            {
                // The current controller must be saved before the routine starts, because the
                // routine swaps in the climb controller and puts this one back at its end. The
                // climb controller is created on first use and then kept.
                prevAnimatorController = myAnim!.Controller;
                climbAnimatorController ??= AnimationLibrary.Instantiate(ClimbAnimation.ControllerName);
                vaultRoutine = StartRoutine(Vault(bestWallPoint, bestLanding, isEnlargedBody, worldPadding, bestApexRise));
                return;
            }
        }
    }

    /// <summary>
    /// Looks for a landing beyond one wall hit: one candidate half a radius past the wall point and a body height
    /// above it for a normal body, up to 16 deeper ones for an enlarged body. A candidate needs ground below it, a
    /// line of sight back to the wall, head room (normal body), the body's clearance (scaled body) and a rise
    /// within the height limit.
    /// </summary>
    public VaultLandingSearchResult TryFindVaultLandingForWallHit(RaycastHit wallHit, Transform selfRoot, bool requiresScaledBodyClearance,
        bool isEnlargedBody, float worldPadding, Vector3 selfPosition, Quaternion selfRotation, Vector3 selfForward, Vector3 selfRight,
        BodyMetrics metrics, out Vector3 vaultTarget, out float enlargedApexRise)
    {
        vaultTarget = Vector3.Zero;
        enlargedApexRise = 0f;
        var up = Vector3.UnitY;
        // A scaled body must later pass an overlap test that ignores no wall, so its first
        // candidate lies a full radius plus padding beyond the face.
        float first = requiresScaledBodyClearance ? metrics.worldRadius + worldPadding : 0.5f * metrics.worldRadius;
        float step = MathF.Max(metrics.radialScale * EnlargedVaultLandingDepthStep, 0.01f);
        float width = metrics.radialScale * 0.2f;
        float maxRise = maxHeightCheck * metrics.axialScale;
        int count = 1;
        float far = first;
        float clearDistance = float.PositiveInfinity;
        if (isEnlargedBody)
        {
            float range = MathF.Max(2f * step, maxDistanceCheck * metrics.axialScale);
            // The last candidate sits exactly at the end of the range instead of on the step grid.
            // With a step of 0.5 and a range of 1.2, and if the clamp leaves the count at 4, the
            // offsets past the first are 0, 0.5, 1.0 and 1.2. When the upper limit cuts the count,
            // the range is cut with it.
            count = Math.Clamp((int)MathF.Ceiling(range / step) + 1, EnlargedVaultLandingDepthSamples, MaxEnlargedVaultLandingDepthSamples);
            far = first + MathF.Min(range, step * (count - 1));
            var farCandidate = wallHit.Point + up * metrics.worldHeight + selfForward * far;
            // One measurement toward the deepest candidate serves all the shallower ones, since
            // they lie on the same line. An overflow gives 0, which rules out every candidate
            // below.
            clearDistance = GetLegacyVaultLineClearDistance(new Vector3(selfPosition.X, farCandidate.Y, selfPosition.Z), farCandidate, selfRight, width);
        }
        bool apexMeasured = false;
        for (int i = 0; i < count; i++)
        {
            float offset = i < count - 1 ? first + step * i : far;
            var candidate = wallHit.Point + up * metrics.worldHeight + selfForward * offset;
            float downReach;
            if (isEnlargedBody)
            {
                float dx = candidate.X - selfPosition.X, dz = candidate.Z - selfPosition.Z;
                if (MathF.Sqrt(dx * dx + dz * dz) >= clearDistance)
                {
                    continue;
                }
                // The ray must get down to the soldier's own ground level. With a height of 2, a
                // padding of 0.02 and a wall point 1 above the feet, the candidate is 3 above
                // them; 1.1 heights would reach only 2.2 down, so 3.04 is used.
                downReach = MathF.Max(1.1f * metrics.worldHeight, 2f * worldPadding + candidate.Y - selfPosition.Y);
            }
            else
            {
                if (!HasLegacyVaultLineClearance(new Vector3(selfPosition.X, candidate.Y, selfPosition.Z), candidate, selfRight, width))
                {
                    // A normal body has a single candidate, so skipping it would let the scan try
                    // a wall further along the same ray. Aborting prevents that when the way over
                    // this wall is blocked.
                    return VaultLandingSearchResult.AbortCurrentWallScan;
                }
                downReach = 1.1f * metrics.worldHeight;
            }
            if (!Physics.Raycast(candidate, -up, out var landingHit, downReach, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                continue;
            }
            if (isEnlargedBody)
            {
                // The rise is a running maximum over the ground hits so far, even of candidates
                // rejected later. Once it passes the limit, deeper candidates fail here too.
                enlargedApexRise = MathF.Max(enlargedApexRise, Vector3.Dot(landingHit.Point - selfPosition, Vector3.Transform(up, selfRotation)));
                if (enlargedApexRise > maxRise)
                {
                    continue;
                }
            }
            var nudge = selfForward * (metrics.radialScale * 0.02f);
            var toLanding = landingHit.Point - wallHit.Point;
            float toLandingLength = toLanding.Length();
            // The length test comes first because the direction is divided by it. The ray starts
            // slightly on the soldier's side of the wall point, and the candidate goes on only if
            // this ray hits something on its way to the landing.
            if (toLandingLength * toLandingLength <= 0.000001f
                || !Physics.Raycast(wallHit.Point - nudge, toLanding / toLandingLength, toLandingLength + worldPadding, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                continue;
            }
            var target = landingHit.Point;
            if (isEnlargedBody)
            {
                if (!TryGetScaledLandingRootPosition(landingHit.Point, landingHit.Normal, selfRotation, worldPadding, metrics, out target))
                {
                    continue;
                }
            }
            else if (Physics.Raycast(landingHit.Point, up, metrics.worldHeight, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                return VaultLandingSearchResult.AbortCurrentWallScan;
            }
            // No collider is ignored here, so touching even the landing surface rejects the
            // candidate. The lift given to an enlarged body's root above keeps its lower sphere
            // off that surface.
            if (requiresScaledBodyClearance && !HasVaultLandingClearance(selfRoot, null, null, target, selfRotation, worldPadding, metrics))
            {
                continue;
            }
            if (landingHit.Point.Y - selfPosition.Y > maxRise)
            {
                continue;
            }
            if (isEnlargedBody)
            {
                // The obstacle's height depends on the wall hit and the soldier, not on the
                // candidate, so it is measured at most once per call, and only after a candidate
                // has passed the cheaper tests.
                if (!apexMeasured)
                {
                    apexMeasured = true;
                    enlargedApexRise = MathF.Max(enlargedApexRise,
                        GetLocalEnlargedObstacleApexRise(wallHit, selfRoot, selfPosition, selfForward, selfRight, metrics.axialScale, metrics.worldRadius, worldPadding));
                }
                if (enlargedApexRise > maxRise)
                {
                    continue;
                }
            }
            // This must follow the apex measurement, because the enlarged path that is swept here
            // climbs to that apex.
            if (requiresScaledBodyClearance && !HasVaultTransitionClearance(selfRoot, wallHit.Collider, landingHit.Collider, isEnlargedBody, selfPosition,
                    wallHit.Point, target, selfRotation, metrics.radialScale, worldPadding, metrics, enlargedApexRise))
            {
                continue;
            }
            vaultTarget = target;
            return VaultLandingSearchResult.Found;
        }
        return VaultLandingSearchResult.NotFound;
    }

    /// <summary>
    /// The highest point of the obstacle next to a wall hit, above the soldier's feet (m): rays down over a 5 × 5
    /// grid beyond the wall point and down onto every collider a box there overlaps; the wall's bounds (clamped to
    /// 0..the height limit) when nothing is found; the height limit when a buffer overflows.
    /// </summary>
    public float GetLocalEnlargedObstacleApexRise(RaycastHit wallHit, Transform selfRoot, Vector3 selfPosition, Vector3 selfForward, Vector3 selfRight,
        float axialScale, float worldRadius, float worldPadding)
    {
        float h = maxHeightCheck * axialScale;
        float p = worldPadding;
        float r = worldRadius;
        float w = MathF.Max(r - p, p);
        float fallback = wallHit.Collider != null ? Math.Clamp(wallHit.Collider!.Bounds.Max.Y - selfPosition.Y, 0f, h) : 0f;
        float originY = selfPosition.Y + 2f * p + h;
        // The rays span from two paddings above the height limit to two paddings below the feet.
        // With a limit of 2 and a padding of 0.02 they start 2.04 above the feet and end 0.04
        // below them.
        float reach = MathF.Max(4f * p, h + 4f * p);
        var forward = new Vector3(selfForward.X, 0f, selfForward.Z);
        var right = new Vector3(selfRight.X, 0f, selfRight.Z);
        // This tiny depth puts a row of rays just behind the wall's face, where a ray exactly on
        // the face could miss the top. Radius 0.3 and padding 0.01 give 0.0025.
        float tiny = MathF.Max(MathF.Min(0.25f * p, 0.01f * r), 0.001f);
        bool recorded = false;
        float apex = 0f;
        for (int f = 0; f < 5; f++)
        {
            float along = f switch { 0 => 0f, 1 => tiny, 2 => p, 3 => 0.5f * r, _ => r };
            for (int side = 0; side < 5; side++)
            {
                float across = -w + 2f * w * side / 4f;
                var point = wallHit.Point + forward * along + right * across;
                point.Y = originY;
                bool overflowed = !TryRay(ref vaultApexHits, point, -Vector3.UnitY, reach, out int count);
                if (overflowed)
                {
                    // The height limit itself still passes the caller's check, which rejects only
                    // larger values, so an overflow plans the highest permitted climb.
                    apex = MathF.Max(apex, h);
                    recorded = true;
                }
                for (int i = 0; i < count; i++)
                {
                    RecordApex(vaultApexHits[i], wallHit.Collider, selfRoot, selfPosition.Y, p, ref apex, ref recorded);
                }
            }
        }
        // The box covers the same height span as the rays, and in depth runs from one padding
        // before the wall point to one padding past the radius.
        var centre = new Vector3(wallHit.Point.X + forward.X * 0.5f * r, selfPosition.Y + h / 2f, wallHit.Point.Z + forward.Z * 0.5f * r);
        var halfExtents = new Vector3(w, MathF.Max((h + 4f * p) / 2f, p), 0.5f * r + p);
        var orientation = CameraMath.TryLookRotation(selfForward, Vector3.UnitY, out var look) ? look : Quaternion.Identity;
        if (!TryOverlapBox(ref vaultApexColliders, centre, halfExtents, orientation, out int overlaps))
        {
            return h;
        }
        for (int i = 0; i < overlaps; i++)
        {
            var collider = vaultApexColliders[i];
            if (!IsWall(collider, selfRoot))
            {
                continue;
            }
            var c = collider.Bounds.Center;
            // The ray aims at the collider's own centre, clamped into the searched area, so a
            // narrow obstacle standing between the grid rays is still measured.
            float a = Math.Clamp(Vector3.Dot(c - wallHit.Point, selfForward), 0f, r);
            float b = Math.Clamp(Vector3.Dot(c - wallHit.Point, selfRight), -w, w);
            var origin = wallHit.Point + selfRight * b + selfForward * a;
            origin.Y = originY;
            if (collider.Raycast(new Ray(origin, -Vector3.UnitY), out var hit, reach))
            {
                RecordApex(hit, wallHit.Collider, selfRoot, selfPosition.Y, p, ref apex, ref recorded);
            }
        }
        return recorded ? apex : fallback;
    }

    // A rise counts when it stands clear of the ground by the padding, or when it is the wall's own top.
    private static void RecordApex(RaycastHit hit, Collider? wall, Transform selfRoot, float selfY, float padding, ref float apex, ref bool recorded)
    {
        if (hit.Collider == null || !IsWall(hit.Collider, selfRoot))
        {
            return;
        }
        float rise = hit.Point.Y - selfY;
        // The cutoff matches the lower end of the rays. With a padding of 0.01, floor at a rise of
        // 0.005 is ignored, while the wall's own top at that rise is recorded, and at -0.01 it is
        // recorded as 0.
        if (rise < -2f * padding)
        {
            return;
        }
        if (rise > padding || ReferenceEquals(hit.Collider, wall))
        {
            apex = MathF.Max(apex, MathF.Max(rise, 0f));
            recorded = true;
        }
    }

    /// <summary>Whether a collider can be climbed: not the soldier's own, not a unit's, not a loose rigid body.</summary>
    public static bool IsWall(Collider? collider, Transform selfRoot)
    {
        if (collider is null || !collider)
        {
            return false;
        }
        var root = collider.Transform.Root;
        if (ReferenceEquals(root, selfRoot) || root.SceneObject.GetComponent<AI>() is { } unit && unit)
        {
            return false;
        }
        // A collider without a live rigid body counts as fixed, and one on a kinematic body is
        // accepted because physics forces do not push it away.
        return collider.AttachedRigidbody is not { } body || !body || body.IsKinematic;
    }
}
