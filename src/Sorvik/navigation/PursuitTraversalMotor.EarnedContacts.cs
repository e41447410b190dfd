using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>
/// Earned contacts: the exact departure contacts of proven climbs, kept on the departure surface so that a return can
/// land where the unit took off.
/// </summary>
public sealed partial class PursuitTraversalMotor
{
    /// <summary>The departure contact of a proven ascent.</summary>
    public sealed class EarnedContact
    {
        /// <summary>An empty contact, filled by its fields.</summary>
        public EarnedContact()
        {
        }

        /// <summary>The departure of <paramref name="completedPlan"/>, taken from <paramref name="anchor"/>.</summary>
        public EarnedContact(in PursuitTraversalAnchor anchor, PursuitTraversalGeometry.Plan completedPlan)
        {
            ArgumentNullException.ThrowIfNull(completedPlan);
            Anchor = anchor;
            Support = completedPlan.Departure;
            Point = completedPlan.DepartureSurfacePoint;
            Normal = completedPlan.DepartureNormal;
        }

        /// <summary>The committed departure anchor of the ascent.</summary>
        public PursuitTraversalAnchor Anchor;

        /// <summary>The captured departure support of the plan.</summary>
        public PursuitTraversalGeometry.SupportSnapshot? Support;

        /// <summary>The plan's departure surface point.</summary>
        public Vector3 Point;

        /// <summary>The plan's departure normal.</summary>
        public Vector3 Normal;
    }

    private static bool SamePlace(in PursuitTraversalAnchor a, in PursuitTraversalAnchor b) =>
        PursuitTraversalAnchor.SameSurface(a, b) && a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <summary>The surface keeps a current earned contact, and a history frame still departs from exactly that anchor.</summary>
    internal bool HasEarnedContact(Surface? surface)
    {
        if (surface?.DepartureContact is not { } contact || contact.Support is not { } support || !support.IsCurrent())
        {
            return false;
        }
        for (int i = 0; i < history.Count; i++)
        {
            if (history.TryGetFrame(i, out PursuitTraversalFrame frame) && SamePlace(frame.Departure, contact.Anchor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The contact to land on for an anchor: with a player profile the earned contact taken at exactly that anchor,
    /// else the anchor's surface plane under it.
    /// </summary>
    internal bool TryEarnedContact(in PursuitTraversalAnchor anchor, out PursuitTraversalGeometry.SupportSnapshot? support,
        out Vector3 point, out Vector3 normal)
    {
        support = null;
        point = default;
        normal = default;
        Surface? surface = FindSurface(anchor);
        if (surface is null || !SurfaceCurrent(surface))
        {
            return false;
        }
        if (PlayerSupport && surface.DepartureContact is { } contact && SamePlace(contact.Anchor, anchor))
        {
            support = contact.Support;
            point = contact.Point;
            normal = contact.Normal;
        }
        else
        {
            Vector3 n = surface.Normal;
            Vector3 p = surface.Point;
            support = surface.Snapshot;
            normal = n;
            point = new Vector3(anchor.X, p.Y - ((anchor.X - p.X) * n.X + (anchor.Z - p.Z) * n.Z) / n.Y, anchor.Z);
        }
        if (support is null || !support.IsCurrent() || !PursuitTraversalGeometry.Finite(point) || !PursuitTraversalGeometry.Finite(normal)
            || !(normal.Y > 0f))
        {
            support = null;
            point = default;
            normal = default;
            return false;
        }
        return true;
    }

    /// <summary>The hit lies on the surface's earned contact: same collider, same plane.</summary>
    internal bool MatchesEarnedContact(Surface? surface, Collider? collider, Vector3 point, Vector3 normal)
    {
        if (!HasEarnedContact(surface))
        {
            return false;
        }
        EarnedContact contact = surface!.DepartureContact!;
        return EngineObject.Exists(collider) && contact.Support!.Collider == collider
            && Vector3.Dot(normal, contact.Normal) >= NormalAgreement
            && MathF.Abs(Vector3.Dot(contact.Normal, point - contact.Point)) <= LandingTolerance;
    }

    /// <summary>The first current surface whose earned contact the point matches and is joined to by support.</summary>
    internal Surface? SurfaceForEarnedPoint(Collider? collider, Vector3 point, Vector3 normal)
    {
        for (int i = 0; i < SurfaceCapacity; i++)
        {
            if (surfaces[i] is not { } surface || !SurfaceCurrent(surface) || !MatchesEarnedContact(surface, collider, point, normal))
            {
                continue;
            }
            EarnedContact contact = surface.DepartureContact!;
            if (ContiguousContact(surface, contact.Support!.Collider, false, contact.Point, contact.Normal, point))
            {
                return surface;
            }
            if (budgetDenied)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Some climb on the history, from the top down, took off from a static, current contact no higher than
    /// <see cref="LandingTolerance"/> above the point.
    /// </summary>
    internal bool HasCurrentEarnedFloorAtOrBelow(Vector3 point)
    {
        if (GamePaused || !PursuitTraversalGeometry.Finite(point))
        {
            return false;
        }
        for (int i = history.Count - 1; i >= 0; i--)
        {
            if (!history.TryGetFrame(i, out PursuitTraversalFrame frame)
                || !TryEarnedContact(frame.Departure, out PursuitTraversalGeometry.SupportSnapshot? support, out Vector3 contactPoint, out _))
            {
                continue;
            }
            if (EngineObject.Exists(support!.Collider) && support.Collider!.AttachedRigidbody is null && support.IsCurrent()
                && point.Y >= contactPoint.Y - LandingTolerance)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Records the exact departure of a proven ascent on its surface, so a later return may land back on it. A newer
    /// ascent from the same surface replaces the contact; the contact lives as long as the surface record.
    /// </summary>
    private static void EarnDepartureContact(Surface surface, in PursuitTraversalAnchor departure, PursuitTraversalGeometry.SupportSnapshot? support,
        Vector3 point, Vector3 normal)
    {
        surface.DepartureContact = new EarnedContact { Anchor = departure, Support = support, Point = point, Normal = normal };
    }
}
