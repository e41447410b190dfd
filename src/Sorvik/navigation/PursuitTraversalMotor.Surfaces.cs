using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>
/// The table of support surfaces the motor has admitted (at most <see cref="SurfaceCapacity"/>), the standing contact,
/// and the walk that proves two points of one plane are joined by support.
/// </summary>
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Slots of the surface table; a full table admits no new plane.</summary>
    public const int SurfaceCapacity = 18;

    /// <summary>Most support rays one contiguity walk may cast.</summary>
    public const int MaxSurfaceWalkSamples = 24;

    private int nextSurfaceId = 1;
    private PursuitTraversalGeometry.SupportSnapshot? standingContact;

    /// <summary>
    /// The stored surface of that collider and plane that the point is joined to, or a newly admitted one when
    /// <paramref name="allowNew"/> is set and a slot is free. A new plane of a collider that already has a current
    /// surface shares that surface's support epoch.
    /// </summary>
    internal Surface? SurfaceForPoint(Collider? collider, Vector3 point, Vector3 normal, bool allowNew)
    {
        int empty = -1;
        Surface? sibling = null;
        for (int i = 0; i < SurfaceCapacity; i++)
        {
            Surface? surface = surfaces[i];
            if (surface is null)
            {
                if (empty < 0)
                {
                    empty = i;
                }
                continue;
            }
            if (surface.Snapshot?.Collider != collider || !EngineObject.Exists(collider) || !SurfaceCurrent(surface))
            {
                continue;
            }
            if (OnPlane(surface, point, normal) && ContiguousSurface(surface, point))
            {
                return surface;
            }
            if (budgetDenied)
            {
                // A walk cut short by the budget proves nothing; a new surface now could duplicate this one.
                return null;
            }
            sibling = surface;
        }
        if (empty < 0 || !allowNew || !EligibleSupport(collider))
        {
            return null;
        }
        if (!PursuitTraversalSupportEpoch.TryAdmit(collider, out PursuitTraversalSupportEpoch? publisher) || publisher is null)
        {
            return null;
        }
        uint epoch = sibling is not null ? sibling.Stamp.Epoch : NextEpoch();
        var admitted = new Surface
        {
            Snapshot = PursuitTraversalGeometry.SupportSnapshot.Capture(collider, supportRevision),
            Publisher = publisher,
            Stamp = new PursuitSupportStamp(collider!.InstanceId, epoch, publisher.Revision),
            Id = nextSurfaceId,
            Point = point,
            Normal = normal,
        };
        nextSurfaceId = nextSurfaceId == int.MaxValue ? 1 : nextSurfaceId + 1;
        surfaces[empty] = admitted;
        SubscribeRetiring(publisher);
        return admitted;
    }

    /// <summary>The surface exists and its own support and every support it depends on are unchanged.</summary>
    internal static bool SurfaceCurrent(Surface? surface)
    {
        if (surface?.Snapshot is not { } snapshot || !snapshot.IsCurrent())
        {
            return false;
        }
        for (int i = 0; i < surface.ContactCount; i++)
        {
            if (surface.ContactSupports[i] is not { } contact || !contact.IsCurrent())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The stored surface the anchor names (same identity and support stamp), or none.</summary>
    internal Surface? FindSurface(in PursuitTraversalAnchor anchor)
    {
        for (int i = 0; i < SurfaceCapacity; i++)
        {
            if (surfaces[i] is { } surface && surface.Id == anchor.SurfaceId && surface.Stamp == anchor.Support)
            {
                return surface;
            }
        }
        return null;
    }

    /// <summary>
    /// Releases every stored surface nothing refers to any more: not the standing surface, not an end of the committed
    /// ticket, not an end of any history frame.
    /// </summary>
    internal void PruneSurfaces()
    {
        for (int i = 0; i < SurfaceCapacity; i++)
        {
            if (surfaces[i] is { } surface && !SurfaceInUse(surface))
            {
                ReleaseSurface(i);
            }
        }
    }

    private bool SurfaceInUse(Surface surface)
    {
        if (ReferenceEquals(surface, standing))
        {
            return true;
        }
        if (ticket.IsValid && (NamesSurface(ticket.Departure, surface) || NamesSurface(ticket.Arrival, surface)))
        {
            return true;
        }
        for (int i = 0; i < history.Count; i++)
        {
            if (history.TryGetFrame(i, out PursuitTraversalFrame frame)
                && (NamesSurface(frame.Departure, surface) || NamesSurface(frame.Arrival, surface)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool NamesSurface(in PursuitTraversalAnchor anchor, Surface surface) =>
        anchor.SurfaceId == surface.Id && anchor.Support == surface.Stamp;

    /// <summary>Stops listening to the surface's own publisher and to every publisher of the supports it depends on.</summary>
    private void UnsubscribeSurface(Surface surface)
    {
        UnsubscribeRetiring(surface.Publisher);
        for (int i = 0; i < surface.ContactCount; i++)
        {
            UnsubscribeRetiring(surface.ContactPublishers[i]);
        }
    }

    /// <summary>Records what the unit now stands on: the surface, the exact support under its feet, and the contact.</summary>
    internal void SetStanding(Surface? surface, PursuitTraversalGeometry.SupportSnapshot? contact, Vector3 point, Vector3 normal)
    {
        standing = surface;
        standingContact = contact;
        standingPoint = point;
        standingNormal = normal;
    }

    /// <summary>The surface the unit stands on, or none.</summary>
    internal Surface? Standing => standing;

    /// <summary>
    /// The captured shape to hold for a contact on that collider: the standing contact, or a stored surface's shape or
    /// contact shape, while current; else a fresh capture.
    /// </summary>
    internal PursuitTraversalGeometry.SupportSnapshot? CurrentContactSnapshot(Collider? collider)
    {
        if (!EngineObject.Exists(collider))
        {
            return null;
        }
        if (standingContact is { } held && held.Collider == collider && held.IsCurrent())
        {
            return held;
        }
        for (int i = 0; i < SurfaceCapacity; i++)
        {
            if (surfaces[i] is not { } surface)
            {
                continue;
            }
            if (surface.Snapshot is { } own && own.Collider == collider && own.IsCurrent())
            {
                return own;
            }
            for (int c = 0; c < surface.ContactCount; c++)
            {
                if (surface.ContactSupports[c] is { } contact && contact.Collider == collider && contact.IsCurrent())
                {
                    return contact;
                }
            }
        }
        return PursuitTraversalGeometry.SupportSnapshot.Capture(collider, supportRevision);
    }

    /// <summary>
    /// The hit is still the support under the walking unit: on the standing surface's collider and plane, or, with a
    /// player profile, on the standing contact close to the last contact point with the same normal.
    /// </summary>
    internal bool MatchesStandingContact(in RaycastHit hit)
    {
        if (standing is not { } surface)
        {
            return false;
        }
        if (!PlayerSupport)
        {
            return EngineObject.Exists(hit.Collider) && surface.Snapshot?.Collider == hit.Collider && OnPlane(surface, hit.Point, hit.Normal);
        }
        PursuitTraversalGeometry.SupportSnapshot? contact = standingContact ?? surface.Snapshot;
        if (contact is null || !contact.IsCurrent() || contact.Collider != hit.Collider)
        {
            return false;
        }
        return Vector3.Distance(hit.Point, standingPoint) <= LandingTolerance && Vector3.Dot(hit.Normal, standingNormal) >= NormalAgreement;
    }

    /// <summary>
    /// Proves a unit can walk on one plane of the collider from origin to point: samples every 0.75 × footprint radius
    /// (at most <see cref="MaxSurfaceWalkSamples"/>) must find the same collider on that plane, and with
    /// <paramref name="requireWalkingClearance"/> the capsule must fit at each sample and between them.
    /// </summary>
    internal bool ContiguousContact(Surface? surface, Collider? collider, bool requireWalkingClearance, Vector3 origin, Vector3 normal, Vector3 point)
    {
        float d = Vector3.Distance(origin, point);
        if (!(d <= LandingTolerance))
        {
            if (!float.IsFinite(d))
            {
                return false;
            }
            int n = (int)MathF.Ceiling(d / MathF.Max(0.75f * GuidanceRadius, 0.01f));
            if (n > MaxSurfaceWalkSamples)
            {
                return false;
            }
            float band = 2f * LandingTolerance;
            Vector3 previous = RootAtSurface(origin, normal);
            for (int i = 1; i <= n; i++)
            {
                float t = (float)i / n;
                Vector3 sample = origin + (point - origin) * t;
                if (!SupportRay(sample + Vector3.UnitY * band, 2f * band, true, out RaycastHit hit))
                {
                    return false;
                }
                if (hit.Collider != collider || Vector3.Dot(hit.Normal, normal) < NormalAgreement
                    || MathF.Abs(Vector3.Dot(normal, hit.Point - origin)) > LandingTolerance)
                {
                    return false;
                }
                if (requireWalkingClearance)
                {
                    Vector3 next = RootAtSurface(hit.Point, hit.Normal);
                    if (!ClearPose(next, true) || !ClearSegment(previous, next, true))
                    {
                        return false;
                    }
                    previous = next;
                }
            }
        }
        return SurfaceCurrent(surface);
    }

    /// <summary><see cref="ContiguousContact"/> from the surface's own point, with its normal, on its collider, with walking clearance.</summary>
    internal bool ContiguousSurface(Surface? surface, Vector3 point)
    {
        if (surface?.Snapshot is not { } snapshot)
        {
            return false;
        }
        return ContiguousContact(surface, snapshot.Collider, true, surface.Point, surface.Normal, point);
    }
}
