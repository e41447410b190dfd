using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>Footprint proofs of the motor: the unit's whole footprint rests on a support, and supported bottom roots.</summary>
public sealed partial class PursuitTraversalMotor
{
    private const float RingEnclosure = 0.98078525f;
    private const int FootprintRingSamples = 16;
    private const int ContactFootprintQueries = 6;

    private static readonly Func<Collider, uint> supportRevision = PursuitTraversalSupportEpoch.ReadRevision;

    private int contactProofSerial;

    /// <summary>Contact footprint validations run so far.</summary>
    internal int ContactProofSerial => contactProofSerial;

    /// <summary>
    /// The unit's footprint around the hit rests on its support: the contact proof with a player profile, else a
    /// ring of 16 rays on the hit's plane (16 queries at most).
    /// </summary>
    internal bool Footprint(in RaycastHit center, bool allowDepartureSeam) =>
        PlayerSupport ? ContactFootprint(center, out _, out _) : FootprintWithinPlane(center, allowDepartureSeam, LandingTolerance);

    /// <summary>
    /// Sixteen support rays on a ring that encloses the footprint circle; each must find the centre's support (or a
    /// static seam neighbour where allowed) within <paramref name="planeTolerance"/> of the centre's plane with a
    /// matching normal. Stops at the first failure.
    /// </summary>
    internal bool FootprintWithinPlane(in RaycastHit center, bool allowDepartureSeam, float planeTolerance)
    {
        Vector3 n = center.Normal;
        Vector3 c = center.Point;
        if (!PursuitTraversalGeometry.Finite(c) || !PursuitTraversalGeometry.Finite(n) || !(n.Y > 0f))
        {
            return false;
        }
        float r = GuidanceRadius / RingEnclosure + 2f * padding;
        float band = 2f * LandingTolerance;
        for (int i = 0; i < FootprintRingSamples; i++)
        {
            float angle = i * (MathF.PI / 8f);
            float ox = r * MathF.Cos(angle);
            float oz = r * MathF.Sin(angle);
            var expected = new Vector3(c.X + ox, c.Y - (ox * n.X + oz * n.Z) / n.Y, c.Z + oz);
            if (!SupportRay(expected + Vector3.UnitY * band, 2f * band, true, out RaycastHit edge))
            {
                return false;
            }
            if (!FootprintSupportMatches(center, edge, allowDepartureSeam)
                || !(MathF.Abs(edge.Point.Y - expected.Y) <= planeTolerance)
                || !(Vector3.Dot(n, edge.Normal) >= NormalAgreement))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Both hits are on one collider, or, at a departure, on two static colliders meeting at a seam.</summary>
    internal static bool FootprintSupportMatches(in RaycastHit center, in RaycastHit edge, bool allowDepartureSeam)
    {
        if (EngineObject.Exists(center.Collider) && center.Collider == edge.Collider)
        {
            return true;
        }
        if (!allowDepartureSeam || !EngineObject.Exists(center.Collider) || !EngineObject.Exists(edge.Collider))
        {
            return false;
        }
        return center.Collider!.AttachedRigidbody is null && edge.Collider!.AttachedRigidbody is null
            && PursuitTraversalGeometry.Finite(center.Point) && PursuitTraversalGeometry.Finite(center.Normal)
            && PursuitTraversalGeometry.Finite(edge.Point) && PursuitTraversalGeometry.Finite(edge.Normal);
    }

    /// <summary>
    /// The contact proof of the support under the hit (6 queries at most, the unspent part given back), ignoring
    /// pass-through actors. The supports it depends on are left in the motor's contact dependency workspace, which
    /// <paramref name="dependencies"/> answers, with their count.
    /// </summary>
    internal bool ContactFootprint(in RaycastHit center, out PursuitTraversalGeometry.SupportSnapshot?[] dependencies, out int dependencyCount)
    {
        dependencies = contactDependencies;
        dependencyCount = 0;
        if (!SpendQueries(ContactFootprintQueries))
        {
            return false;
        }
        PursuitTraversalGeometry.Request request = ContactRequest(center);
        bool valid = contactGeometry.ValidateContactSupport(request, center.Point, center.Normal, center.Collider,
            committedActorClassifier, dependencies, out dependencyCount);
        contactProofSerial++;
        int used = contactGeometry.LastQueryCount;
        GiveBackReported(ContactFootprintQueries, used);
        return valid && used >= 0 && used <= ContactFootprintQueries && !GamePaused;
    }

    /// <summary>The planning request of a contact proof of the support under the hit, from the unit's current root.</summary>
    internal PursuitTraversalGeometry.Request ContactRequest(in RaycastHit center) => new()
    {
        ActorRoot = root,
        StartRootPosition = root.Position,
        HasApproach = false,
        AscentLaunchRetreat = false,
        AnimatedAscent = false,
        LandingSurfacePoint = center.Point,
        DepartureSupport = center.Collider,
        LandingSupport = center.Collider,
        IsActorSupport = actorColliderTest,
        SupportShapeRevision = supportRevision,
        Radius = capsule.Radius,
        Height = capsule.Height,
        FootOffset = capsule.FootOffset,
        SupportRadius = GuidanceRadius,
        ContactSupport = true,
        ContactStepHeight = capsule.PlayerStepHeight,
        ContactOffset = capsule.PlayerRadialScale * 0.001f,
        ContactBackstep = capsule.PlayerAxialScale * 0.05f,
        DescentSpeed = 0f,
        MaxRise = MaxRise,
        MaxDrop = MaxDrop,
        MaxHorizontalDistance = MaxReach,
        MaxSlopeDegrees = SupportSlope,
        MaxGroundApproachDistance = 0f,
        Padding = padding,
        SupportMask = Physics.AllLayers,
        Kind = PursuitTraversalGeometry.TraversalKind.Ascent,
    };

    /// <summary>
    /// With a player profile: the root that rests the capsule's bottom sphere on the support under
    /// <paramref name="rayRoot"/>, found by one downward sphere cast, within the step height of
    /// <paramref name="before"/> and lifted above <paramref name="rayRoot"/> by no more than the sole lift.
    /// </summary>
    internal bool TrySupportedBottomRoot(Vector3 before, Vector3 rayRoot, float maximumSoleLift, out Vector3 projected,
        out PursuitTraversalGeometry.SupportSnapshot? contact)
    {
        projected = rayRoot;
        contact = null;
        float step = capsule.PlayerStepHeight;
        if (GamePaused || !PlayerSupport || !PursuitTraversalGeometry.Finite(before) || !PursuitTraversalGeometry.Finite(rayRoot)
            || MathF.Abs(rayRoot.Y - before.Y) > step)
        {
            return false;
        }
        if (!SpendQueries(1))
        {
            return false;
        }
        float radius = capsule.Radius;
        float top = step + MathF.Max(before.Y, rayRoot.Y) + capsule.FootOffset + radius + 2f * padding;
        RaycastHit[] buffer = SupportHitBuffer();
        int count = Physics.SphereCastNonAlloc(new Vector3(rayRoot.X, top, rayRoot.Z), radius, -Vector3.UnitY, buffer,
            2f * step + 4f * padding, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count == 0 || count >= buffer.Length || Physics.LastQueryOverflowed)
        {
            return false;
        }
        int nearest = NearestForeignHit(buffer, count, true);
        if (nearest < 0)
        {
            return false;
        }
        RaycastHit hit = buffer[nearest];
        if (!float.IsFinite(hit.Distance) || !(hit.Distance > 0f) || !PursuitTraversalGeometry.Finite(hit.Normal)
            || hit.Normal.Y < MathF.Cos(SupportSlope * (MathF.PI / 180f)) || !EligibleSupport(hit.Collider))
        {
            return false;
        }
        float y = MathF.Max(rayRoot.Y, top - hit.Distance - capsule.FootOffset - radius + padding);
        float soleLift = maximumSoleLift < 0f ? LandingTolerance : MathF.Min(step, maximumSoleLift);
        if (!float.IsFinite(y) || MathF.Abs(y - before.Y) > step || y - rayRoot.Y > soleLift)
        {
            return false;
        }
        PursuitTraversalGeometry.SupportSnapshot? held = CurrentContactSnapshot(hit.Collider);
        if (GamePaused || held is null || !held.IsCurrent())
        {
            return false;
        }
        projected = new Vector3(rayRoot.X, y, rayRoot.Z);
        contact = held;
        return true;
    }
}
