using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>
/// The unit's capsule and the metrics derived from it, the downward support ray and the standing test. Every query
/// here is paid for from the shared budget first; a refused spend answers false with <c>budgetDenied</c> set.
/// </summary>
public sealed partial class PursuitTraversalMotor
{
    private const float EnvelopeTolerance = 0.0001f;
    private const float NormalAgreement = 0.98f;
    private const float DefaultSupportSlope = 42f;
    private const int CommittedQueryCapacity = 256;

    // PERF: one buffer for every motor (motors run on the main thread only), made ahead, not at a motor's first query.
    private static readonly RaycastHit[] committedHits = new RaycastHit[CommittedQueryCapacity];

    /// <summary>Footprint radius: the capsule's support radius when set, else its radius.</summary>
    internal float GuidanceRadius => capsule.SupportRadius > 0f ? capsule.SupportRadius : capsule.Radius;

    /// <summary>Same as <see cref="GuidanceRadius"/>.</summary>
    internal float SupportRadius => GuidanceRadius;

    /// <summary>The capsule's guidance height when set, else its height.</summary>
    internal float GuidanceHeight => capsule.GuidanceHeight > 0f ? capsule.GuidanceHeight : capsule.Height;

    /// <summary>The unit has a player-climb profile.</summary>
    internal bool PlayerSupport => capsule.PlayerWallReach > 0f;

    internal float GuidancePadding => MathF.Max(GuidanceRadius * 0.025f, 0.0001f);

    internal float LandingTolerance => MathF.Max(4f * padding, 0.05f * capsule.Radius);

    internal float GuidanceLandingTolerance => MathF.Max(4f * GuidancePadding, 0.05f * GuidanceRadius);

    internal float MaxDrop => CapsuleMaximumDrop(GuidanceHeight);

    internal float MaxReach => MathF.Min(1.65f * GuidanceHeight, 30f);

    internal float AscentReach => PlayerSupport ? capsule.PlayerReach : MaxReach;

    internal float MaxRise => PlayerSupport ? capsule.PlayerRise : MathF.Min(0.95f * GuidanceHeight, 30f);

    /// <summary>Steepest support in degrees: the profile's ground angle, else 42.</summary>
    internal float SupportSlope => PlayerSupport ? capsule.PlayerGroundAngle : DefaultSupportSlope;

    internal float MaxGroundApproach => PlayerSupport ? MathF.Min(GuidanceHeight, MathF.Max(0f, MaxReach - capsule.PlayerReach)) : 0f;

    internal float ReturnCandidateReach => MathF.Min(MaxReach, MathF.Max(3.5f * GuidanceRadius, 0.75f * GuidanceHeight));

    /// <summary>The capsule validated for this lifetime.</summary>
    internal PursuitTraversalCapsule Capsule => capsule;

    /// <summary>Clearance margin of a capsule of that radius: 2.5 % of it, within [0.0001, 10 %].</summary>
    internal static float CapsulePadding(float radius) => MathF.Min(MathF.Max(radius * 0.025f, 0.0001f), radius * 0.1f);

    internal static float CapsuleLandingTolerance(float radius, float clearance) => MathF.Max(4f * clearance, 0.05f * radius);

    internal static float CapsuleMaximumDrop(float height) => MathF.Min(1.15f * height, 10f);

    private static bool GamePaused => !(Time.TimeScale > 0f);

    /// <summary>
    /// Reads and validates the unit's capsule. A changed envelope or profile while the motor carries the unit drops
    /// everything proved on the old one and starts a fall. False, changing nothing, when the host has no valid capsule.
    /// </summary>
    internal bool ReadCapsule()
    {
        if (!host.TryGetCapsule(out PursuitTraversalCapsule next) || !ValidCapsule(next))
        {
            return false;
        }
        if (ownsMovement && (EnvelopeChanged(capsule, next) || ProfileChanged(capsule, next)))
        {
            ClearPlayerWallCandidate();
            ResetAscentSearch();
            history.Reset();
            ClearTicket();
            ClearRestoreRetreat();
            plan = null;
            EnterPhase(PursuitTraversalMotorPhase.Falling);
            EndAnimation(false);
        }
        capsule = next;
        padding = CapsulePadding(next.Radius);
        return true;
    }

    private static bool ValidCapsule(in PursuitTraversalCapsule c)
    {
        if (!float.IsFinite(c.Radius) || !float.IsFinite(c.Height) || !float.IsFinite(c.FootOffset) || c.Radius < 0.01f || c.Radius > 10f)
        {
            return false;
        }
        if (!float.IsFinite(c.SupportRadius) || (c.SupportRadius != 0f && (c.SupportRadius < 0.01f || c.SupportRadius > c.Radius)))
        {
            return false;
        }
        float gr = c.SupportRadius > 0f ? c.SupportRadius : c.Radius;
        if (!float.IsFinite(c.GuidanceHeight) || (c.GuidanceHeight != 0f && (c.GuidanceHeight < 2f * gr || c.GuidanceHeight > 30f)))
        {
            return false;
        }
        return c.Height >= 2f * c.Radius && c.Height <= 30f && MathF.Abs(c.FootOffset) <= 30f && ValidPlayerProfile(c);
    }

    /// <summary>No profile (wall reach 0), or every player limit finite and within its range.</summary>
    internal static bool ValidPlayerProfile(in PursuitTraversalCapsule c)
    {
        if (c.PlayerWallReach == 0f)
        {
            return true;
        }
        if (!float.IsFinite(c.PlayerWallReach) || !float.IsFinite(c.PlayerRise) || !float.IsFinite(c.PlayerReach) || !float.IsFinite(c.PlayerInset)
            || !float.IsFinite(c.PlayerStepHeight) || !float.IsFinite(c.PlayerGroundAngle) || !float.IsFinite(c.PlayerRadialScale)
            || !float.IsFinite(c.PlayerAxialScale))
        {
            return false;
        }
        return c.PlayerWallReach > 0f && c.PlayerWallReach <= 30f
            && c.PlayerRise > 0f && c.PlayerRise <= 30f
            && c.PlayerReach >= c.PlayerWallReach && c.PlayerReach <= 30f
            && c.PlayerInset > 0f && c.PlayerInset <= c.PlayerReach
            && c.PlayerStepHeight >= 0f && c.PlayerStepHeight <= 10f
            && c.PlayerGroundAngle > 0f && c.PlayerGroundAngle <= 88f
            && c.PlayerRadialScale > 0f && c.PlayerAxialScale > 0f;
    }

    private static bool EnvelopeChanged(in PursuitTraversalCapsule a, in PursuitTraversalCapsule b) =>
        MathF.Abs(a.Radius - b.Radius) > EnvelopeTolerance || MathF.Abs(a.SupportRadius - b.SupportRadius) > EnvelopeTolerance
        || MathF.Abs(a.GuidanceHeight - b.GuidanceHeight) > EnvelopeTolerance || MathF.Abs(a.Height - b.Height) > EnvelopeTolerance
        || MathF.Abs(a.FootOffset - b.FootOffset) > EnvelopeTolerance;

    private static bool ProfileChanged(in PursuitTraversalCapsule a, in PursuitTraversalCapsule b) =>
        a.PlayerWallReach != b.PlayerWallReach || a.PlayerRise != b.PlayerRise || a.PlayerReach != b.PlayerReach
        || a.PlayerInset != b.PlayerInset || a.PlayerStepHeight != b.PlayerStepHeight || a.PlayerGroundAngle != b.PlayerGroundAngle
        || a.PlayerRadialScale != b.PlayerRadialScale || a.PlayerAxialScale != b.PlayerAxialScale
        || a.PlayerProfileRevision != b.PlayerProfileRevision;

    /// <summary>The hit buffer of the motor's ray and sphere queries: the large one when the host classifies pass-through actors.</summary>
    private RaycastHit[] SupportHitBuffer() =>
        committedActorClassifier is null ? hits : committedHits;

    private bool IsOwnCollider(Collider collider) => collider.IsAttached && collider.Transform.IsChildOf(root);

    /// <summary>
    /// One ray straight down (1 query): the nearest collider that is not the unit's own (nor, with
    /// <paramref name="ignoreActorObstacles"/>, another unit's) must be an eligible support no steeper than
    /// <see cref="SupportSlope"/>. A full buffer is refused.
    /// </summary>
    internal bool SupportRay(Vector3 origin, float distance, bool ignoreActorObstacles, out RaycastHit hit)
    {
        hit = default;
        if (!SpendQueries(1))
        {
            return false;
        }
        RaycastHit[] buffer = SupportHitBuffer();
        int count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, buffer, distance, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count == 0 || count >= buffer.Length || Physics.LastQueryOverflowed)
        {
            return false;
        }
        int nearest = NearestForeignHit(buffer, count, ignoreActorObstacles);
        if (nearest < 0)
        {
            return false;
        }
        RaycastHit found = buffer[nearest];
        if (!EligibleSupport(found.Collider) || !(found.Normal.Y >= MathF.Cos(SupportSlope * (MathF.PI / 180f))))
        {
            return false;
        }
        hit = found;
        return true;
    }

    private int NearestForeignHit(RaycastHit[] buffer, int count, bool ignoreActors)
    {
        int nearest = -1;
        for (int i = 0; i < count; i++)
        {
            Collider? collider = buffer[i].Collider;
            if (!EngineObject.Exists(collider) || IsOwnCollider(collider!) || (ignoreActors && host.IsActorCollider(collider!)))
            {
                continue;
            }
            if (nearest < 0 || buffer[i].Distance < buffer[nearest].Distance)
            {
                nearest = i;
            }
        }
        return nearest;
    }

    /// <summary>The unit stands at <paramref name="position"/>: a support lies under it and would put the root there within <see cref="LandingTolerance"/>.</summary>
    internal bool TryStanding(Vector3 position, out RaycastHit hit)
    {
        float a = capsule.Radius + 4f * padding;
        if (!SupportRay(position + Vector3.UnitY * (a + capsule.FootOffset), 2f * a, true, out hit))
        {
            return false;
        }
        if (MathF.Abs(RootAtSurface(hit.Point, hit.Normal).Y - position.Y) > LandingTolerance)
        {
            hit = default;
            return false;
        }
        return true;
    }

    /// <summary>Where the root must be for the capsule's bottom sphere to rest, <c>padding</c> above, on the plane through point.</summary>
    internal Vector3 RootAtSurface(Vector3 point, Vector3 normal) =>
        point + Vector3.UnitY * ((1f / normal.Y - 1f) * capsule.Radius - capsule.FootOffset + padding);

    /// <summary>Point and normal lie on the surface's plane.</summary>
    internal bool OnPlane(Surface surface, Vector3 point, Vector3 normal) =>
        Vector3.Dot(normal, surface.Normal) >= NormalAgreement
        && MathF.Abs(Vector3.Dot(surface.Normal, point - surface.Point)) <= LandingTolerance;

    /// <summary>Looks along the horizontal part of the direction; the unit's current rotation when it has none.</summary>
    internal Quaternion Facing(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (!(flat.LengthSquared() > 0.000001f))
        {
            return root.Rotation;
        }
        flat = Vector3.Normalize(flat);
        // A rotation about up that turns +Z onto the flat direction.
        float yaw = MathF.Atan2(flat.X, flat.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    internal static Vector3 Position(in PursuitTraversalAnchor anchor) => new(anchor.X, anchor.Y, anchor.Z);

    /// <summary>The tolerance and largest drop for a native command's goal, for a capsule with a valid player profile.</summary>
    internal static bool NativeCommandGoalBounds(in PursuitTraversalCapsule c, float rootY, float destinationY, out float tolerance, out float maximumDrop)
    {
        tolerance = 0f;
        maximumDrop = 0f;
        float gh = c.GuidanceHeight > 0f ? c.GuidanceHeight : c.Height;
        if (!float.IsFinite(rootY) || !float.IsFinite(destinationY) || !float.IsFinite(c.Radius) || c.Radius < 0.01f || c.Radius > 10f
            || !float.IsFinite(gh) || !(gh > 0f) || !(c.PlayerWallReach > 0f) || !ValidPlayerProfile(c))
        {
            return false;
        }
        tolerance = CapsuleLandingTolerance(c.Radius, CapsulePadding(c.Radius));
        maximumDrop = CapsuleMaximumDrop(gh);
        return true;
    }

    /// <summary>A native command's destination lies a real drop below the root, within reach of a fall.</summary>
    internal static bool NativeCommandGoalResolutionEligible(in PursuitTraversalCapsule c, float rootY, float destinationY)
    {
        if (!NativeCommandGoalBounds(c, rootY, destinationY, out float tolerance, out float maximumDrop))
        {
            return false;
        }
        return maximumDrop > c.PlayerStepHeight
            && destinationY - maximumDrop - tolerance < rootY - c.PlayerStepHeight
            && rootY - destinationY <= maximumDrop + tolerance;
    }
}
