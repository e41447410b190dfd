using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>Support rays, surface hits and the footprint proofs of the planner.</summary>
public sealed partial class PursuitTraversalGeometry
{
    /// <summary>Cosine of 11.25°: a 16-gon of radius r / this encloses a circle of radius r.</summary>
    private const float RingEnclosure = 0.98078525f;
    private const float NormalAgreement = 0.98f;

    /// <summary>Counts one query against this call's allowance; false once <see cref="MaxQueriesPerCall"/> are spent.</summary>
    private bool TryTakeQuery() =>
        QueryAvailable() || RejectRuntimeDebug("geometry-query-limit", Vector3.Zero, null, LastQueryCount);

    /// <summary>Finite and within [min, max].</summary>
    public static bool InRange(float value, float min, float max) => Finite(value) && value >= min && value <= max;

    /// <summary>Squared distance at most 1e-8.</summary>
    public static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f;

    /// <summary>Neither infinite nor NaN.</summary>
    public static bool Finite(float value) => float.IsFinite(value);

    /// <summary>All three components finite.</summary>
    public static bool Finite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);

    /// <summary>Takes one query of this call's allowance when fewer than <see cref="MaxQueriesPerCall"/> are spent.</summary>
    public bool QueryAvailable()
    {
        if (LastQueryCount >= MaxQueriesPerCall)
        {
            return false;
        }
        LastQueryCount++;
        return true;
    }

    /// <summary>Where the root stands for the capsule's bottom sphere to rest, <c>Padding</c> above, on the plane through point.</summary>
    public static Vector3 RootAtSurface(in Request request, Vector3 point, Vector3 normal) =>
        point + Vector3.UnitY * ((1f / normal.Y - 1f) * request.Radius - request.FootOffset + request.Padding);

    /// <summary>The capsule of the request at a root: bottom and top sphere centres and the radius.</summary>
    public static void Capsule(in Request request, Vector3 root, out Vector3 bottom, out Vector3 top, out float radius)
    {
        float topHeight = request.FootOffset + request.Height - request.Radius;
        top = root + Vector3.UnitY * topHeight;
        bottom = root + Vector3.UnitY * MathF.Min(request.FootOffset + request.Radius + request.Padding, topHeight);
        radius = request.Radius;
    }

    /// <summary>The departure hit point moved horizontally by the offset, at the height of the hit's plane.</summary>
    public static Vector3 DeparturePlanePoint(in RaycastHit departureHit, Vector3 horizontalOffset)
    {
        Vector3 n = departureHit.Normal;
        Vector3 p = departureHit.Point;
        return new Vector3(p.X + horizontalOffset.X, p.Y - (horizontalOffset.X * n.X + horizontalOffset.Z * n.Z) / n.Y, p.Z + horizontalOffset.Z);
    }

    /// <summary>The hit under the approach root lies on the plane of the hit under the start root.</summary>
    public static bool SameApproachDeparturePlane(in Request request, Vector3 startPoint, Vector3 startNormal, Vector3 launchPoint, Vector3 launchNormal)
    {
        if (!Finite(startPoint) || !Finite(startNormal) || !Finite(launchPoint) || !Finite(launchNormal))
        {
            return false;
        }
        if (Vector3.Dot(startNormal, launchNormal) < NormalAgreement)
        {
            return false;
        }
        float tolerance = MathF.Max(4f * request.Padding, 0.05f * request.Radius);
        return MathF.Abs(Vector3.Dot(startNormal, launchPoint - startPoint)) <= tolerance;
    }

    /// <summary>
    /// One ray straight down on the request's support layers. The nearest hit that is neither the unit's nor a unit's
    /// collider must be on <paramref name="requiredSupport"/> (or, with <paramref name="allowDepartureSeam"/>, on an
    /// eligible body-less neighbour of a body-less required support) and no steeper than the request allows.
    /// </summary>
    public bool SupportRay(in Request request, Vector3 origin, float distance, Collider? requiredSupport, out RaycastHit hit, bool allowDepartureSeam)
    {
        hit = default;
        if (!TryTakeQuery())
        {
            return false;
        }
        RaycastHit[] buffer = ActiveHits();
        int count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, buffer, distance, request.SupportMask, QueryTriggerInteraction.Ignore);
        if (count >= buffer.Length || Physics.LastQueryOverflowed)
        {
            return RejectRuntimeDebug("support-ray-saturated", origin, null, count);
        }
        int nearest = -1;
        for (int i = 0; i < count; i++)
        {
            Collider? collider = buffer[i].Collider;
            if (!EngineObject.Exists(collider) || IsSelf(request, collider) || (request.IsActorSupport is { } actor && actor(collider!)))
            {
                continue;
            }
            if (nearest < 0 || buffer[i].Distance < buffer[nearest].Distance)
            {
                nearest = i;
            }
        }
        if (nearest < 0)
        {
            return RejectRuntimeDebug("support-ray-miss", origin, null, distance);
        }
        RaycastHit found = buffer[nearest];
        bool accepted = found.Collider == requiredSupport && EngineObject.Exists(requiredSupport);
        if (!accepted && allowDepartureSeam && EngineObject.Exists(requiredSupport)
            && requiredSupport!.AttachedRigidbody is null && found.Collider!.AttachedRigidbody is null
            && EligibleSupport(request, requiredSupport) && EligibleSupport(request, found.Collider))
        {
            accepted = true;
        }
        if (!accepted)
        {
            return RejectRuntimeDebug("nearest-support-mismatch", found.Point, found.Collider, found.Distance);
        }
        if (!Finite(found.Point) || !Finite(found.Normal) || found.Normal.Y < MathF.Cos(request.MaxSlopeDegrees * (MathF.PI / 180f)))
        {
            return RejectRuntimeDebug("support-slope-or-invalid-point", found.Point, found.Collider, found.Normal.Y);
        }
        hit = found;
        return true;
    }

    /// <summary>The departure support under the start root, with the root resting on it within tolerance.</summary>
    public bool TryDeparture(in Request request, out RaycastHit hit) => TryDepartureFrom(request, request.StartRootPosition, out hit);

    /// <summary>The departure support under a root, with that root resting on it within tolerance.</summary>
    internal bool TryDepartureFrom(in Request request, Vector3 root, out RaycastHit hit)
    {
        float d = request.Radius + 4f * request.Padding;
        if (!SupportRay(request, root + Vector3.UnitY * (request.FootOffset + d), 2f * d, request.DepartureSupport, out hit, false))
        {
            return false;
        }
        Vector3 rested = RootAtSurface(request, hit.Point, hit.Normal);
        if (MathF.Abs(rested.Y - root.Y) > MathF.Max(4f * request.Padding, 0.05f * request.Radius))
        {
            hit = default;
            return false;
        }
        return true;
    }

    /// <summary>A hit on <paramref name="support"/> close above or below <paramref name="point"/>.</summary>
    public bool TrySurface(in Request request, Vector3 point, Collider? support, out RaycastHit hit, bool allowDepartureSeam)
    {
        float p = MathF.Max(4f * request.Padding, 0.15f * request.Radius);
        if (!SupportRay(request, point + Vector3.UnitY * p, 2f * p, support, out hit, allowDepartureSeam))
        {
            return false;
        }
        if (MathF.Abs(hit.Point.Y - point.Y) > p)
        {
            hit = default;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Proves that the whole footprint around <paramref name="centre"/> rests on the plane with <paramref name="normal"/>:
    /// the centre and a ring of 16 samples (at most 17 queries). Ring samples may land on a flush static neighbour when
    /// <paramref name="allowDepartureSeam"/> is set; such a neighbour must be one of <paramref name="retainedPlan"/>'s
    /// supports or be taken by <paramref name="collector"/>. In contact mode the contact footprint answers instead.
    /// </summary>
    public bool Footprint(in Request request, Vector3 centre, Vector3 normal, Collider? support, bool allowDepartureSeam,
        DepartureSeamCollector? collector, Plan? retainedPlan)
    {
        if (request.ContactSupport)
        {
            return ContactFootprint(request, centre, normal, support, collector, retainedPlan);
        }
        string code = support == request.DepartureSupport ? "departure-plane-normal-or-sample" : "landing-plane-normal-or-sample";
        float ringRadius = FootprintRadius(request) / RingEnclosure + 2f * request.Padding;
        float tolerance = MathF.Max(2f * request.Padding, 0.05f * request.Radius);
        for (int i = 0; i <= FootprintRingSamples; i++)
        {
            Vector3 sample = RingSample(centre, normal, ringRadius, i);
            bool seams = i > 0 && allowDepartureSeam;
            if (!TrySurface(request, sample, support, out RaycastHit hit, seams))
            {
                return RejectRuntimeDebug(code, sample, null, i);
            }
            if (!SampleAgrees(hit, sample, normal, tolerance))
            {
                return RejectRuntimeDebug(code, sample, hit.Collider, i);
            }
            if (hit.Collider != support)
            {
                if (!Finite(sample) || !Finite(normal) || !Finite(hit.Point) || !Finite(hit.Normal) || !SampleAgrees(hit, sample, normal, tolerance))
                {
                    return RejectRuntimeDebug(code, sample, hit.Collider, i);
                }
                bool retained = retainedPlan is not null
                    ? retainedPlan.HasDepartureSeamSupport(hit.Collider)
                    : collector is not null && collector.TryRetain(request, hit.Collider);
                if (!retained)
                {
                    return RejectRuntimeDebug(code, sample, hit.Collider, i);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The stricter footprint of an ascent's landing: the same 17 samples without seams, every one taken. When all hit
    /// but some disagree, the worst residual (above 1: how far the landing missed) goes to
    /// <see cref="LastLandingFootprintResidual"/>.
    /// </summary>
    public bool LandingFootprint(in Request request, Vector3 centre, Vector3 normal, Collider? support)
    {
        float ringRadius = FootprintRadius(request) / RingEnclosure + 2f * request.Padding;
        float tolerance = MathF.Max(2f * request.Padding, 0.05f * request.Radius);
        bool allHit = true;
        bool anyFailed = false;
        float worst = 0f;
        for (int i = 0; i <= FootprintRingSamples; i++)
        {
            Vector3 sample = RingSample(centre, normal, ringRadius, i);
            if (!TrySurface(request, sample, support, out RaycastHit hit, false))
            {
                allHit = false;
                continue;
            }
            float f = MathF.Abs(hit.Point.Y - sample.Y);
            float k = Vector3.Dot(hit.Normal, normal);
            if (k < NormalAgreement || f > tolerance)
            {
                anyFailed = true;
                worst = MathF.Max(worst, MathF.Max(f / tolerance, (1f - k) / 0.02f));
            }
        }
        if (allHit && !anyFailed)
        {
            return true;
        }
        if (allHit && float.IsFinite(worst))
        {
            LastLandingFootprintResidual = worst;
        }
        return RejectRuntimeDebug("landing-plane-or-normal", centre, support, worst);
    }

    /// <summary>
    /// The footprint of contact mode (at most 6 queries, at most 5 retained supports): the centre hit, four probes one
    /// contact offset away along ±X and ±Z within the contact step height, and a backstep sphere cast of the capsule's
    /// bottom onto an eligible support.
    /// </summary>
    public bool ContactFootprint(in Request request, Vector3 centre, Vector3 normal, Collider? support,
        DepartureSeamCollector? collector, Plan? retainedPlan)
    {
        float minimumY = MathF.Cos(request.MaxSlopeDegrees * (MathF.PI / 180f));
        if (!Finite(centre) || !Finite(normal) || normal.Y < minimumY)
        {
            return false;
        }
        if (!TrySurface(request, centre, support, out RaycastHit centreHit, false))
        {
            return false;
        }
        Vector3 n = centreHit.Normal;
        if (!Finite(n) || n.Y < minimumY)
        {
            return false;
        }
        float h = request.ContactStepHeight + 4f * request.Padding;
        for (int i = 0; i < 4; i++)
        {
            Vector3 direction = i switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            Vector3 offset = direction * request.ContactOffset;
            float expectedY = centreHit.Point.Y - (offset.X * n.X + offset.Z * n.Z) / n.Y;
            var probe = new Vector3(centreHit.Point.X + offset.X, expectedY, centreHit.Point.Z + offset.Z);
            if (!SupportRay(request, probe + Vector3.UnitY * h, 2f * h, support, out RaycastHit probeHit, true))
            {
                return false;
            }
            if (MathF.Abs(probeHit.Point.Y - expectedY) > request.ContactStepHeight
                || !RetainContact(request, probeHit.Collider, support, collector, retainedPlan))
            {
                return false;
            }
        }
        return BackstepContact(request, centreHit, support, collector, retainedPlan, minimumY);
    }

    private bool BackstepContact(in Request request, RaycastHit centreHit, Collider? support, DepartureSeamCollector? collector,
        Plan? retainedPlan, float minimumY)
    {
        Capsule(request, RootAtSurface(request, centreHit.Point, centreHit.Normal), out Vector3 bottom, out _, out float radius);
        if (!TryTakeQuery())
        {
            return false;
        }
        RaycastHit[] buffer = ActiveHits();
        float slack = 4f * request.Padding;
        int count = Physics.SphereCastNonAlloc(bottom + Vector3.UnitY * request.ContactBackstep, radius, -Vector3.UnitY, buffer,
            request.ContactBackstep + slack, request.SupportMask, QueryTriggerInteraction.Ignore);
        if (count >= buffer.Length || Physics.LastQueryOverflowed)
        {
            return RejectRuntimeDebug("contact-support-saturated", bottom, null, count);
        }
        int nearest = -1;
        for (int i = 0; i < count; i++)
        {
            Collider? collider = buffer[i].Collider;
            if (!EngineObject.Exists(collider) || IsSelf(request, collider) || (request.IsActorSupport is { } actor && actor(collider!)))
            {
                continue;
            }
            if (nearest < 0 || buffer[i].Distance < buffer[nearest].Distance)
            {
                nearest = i;
            }
        }
        if (nearest < 0)
        {
            return false;
        }
        RaycastHit hit = buffer[nearest];
        if (!Finite(hit.Point) || !Finite(hit.Normal) || !Finite(hit.Distance))
        {
            return false;
        }
        if (hit.Distance < MathF.Max(0f, request.ContactBackstep - slack) || hit.Distance > request.ContactBackstep + slack)
        {
            return false;
        }
        return EligibleSupport(request, hit.Collider) && hit.Normal.Y >= minimumY
            && RetainContact(request, hit.Collider, support, collector, retainedPlan);
    }

    /// <summary>
    /// A contact on the centre support is always fine; one on another collider needs both to be body-less and the
    /// other to be one of the plan's supports, or to be taken by the collector.
    /// </summary>
    public static bool RetainContact(in Request request, Collider? collider, Collider? centreSupport, DepartureSeamCollector? collector, Plan? retainedPlan)
    {
        if (EngineObject.Exists(collider) && collider == centreSupport)
        {
            return true;
        }
        if (!EngineObject.Exists(collider) || !EngineObject.Exists(centreSupport)
            || collider!.AttachedRigidbody is not null || centreSupport!.AttachedRigidbody is not null)
        {
            return false;
        }
        if (retainedPlan is not null)
        {
            return retainedPlan.HasDepartureSeamSupport(collider);
        }
        return collector is not null && collector.TryRetain(request, collider);
    }

    /// <summary>
    /// The contact proof of the support under a standing unit: the contact footprint at the centre, with
    /// <paramref name="ignoredActor"/> installed for the call. On success the supports it depends on are copied into
    /// <paramref name="dependencies"/> (at least 6 slots) and counted.
    /// </summary>
    public bool ValidateContactSupport(in Request request, Vector3 centre, Vector3 normal, Collider? support,
        Func<Collider, bool>? ignoredActor, SupportSnapshot?[]? dependencies, out int dependencyCount)
    {
        LastQueryCount = 0;
        dependencyCount = 0;
        if (dependencies is null || dependencies.Length < MaxContactSupportQueries)
        {
            return false;
        }
        Func<Collider, bool>? previous = ignoredCommittedActor;
        ignoredCommittedActor = ignoredActor;
        try
        {
            contactCollector.Clear();
            if (!ValidRequest(request) || !request.ContactSupport)
            {
                return false;
            }
            if (!ContactFootprint(request, centre, normal, support, contactCollector, null) || !contactCollector.IsCurrent(request))
            {
                return false;
            }
            dependencyCount = contactCollector.CopyTo(dependencies);
            return true;
        }
        finally
        {
            ignoredCommittedActor = previous;
        }
    }

    /// <summary>Sample 0 is the centre, samples 1..16 the ring; each at the height of the centre's plane.</summary>
    private static Vector3 RingSample(Vector3 centre, Vector3 normal, float ringRadius, int index)
    {
        if (index == 0)
        {
            return centre;
        }
        float angle = (index - 1) * (MathF.PI / 8f);
        float ox = ringRadius * MathF.Cos(angle);
        float oz = ringRadius * MathF.Sin(angle);
        return new Vector3(centre.X + ox, centre.Y - (ox * normal.X + oz * normal.Z) / normal.Y, centre.Z + oz);
    }

    private static bool SampleAgrees(RaycastHit hit, Vector3 sample, Vector3 normal, float tolerance) =>
        MathF.Abs(hit.Point.Y - sample.Y) <= tolerance && Vector3.Dot(hit.Normal, normal) >= NormalAgreement;
}
