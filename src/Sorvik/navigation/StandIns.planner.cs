/*
 * Decides which colliders can carry the actor, probes them with downward rays and counts the
 * queries spent. SupportRay is the base of the probing: TryDeparture and TrySurface centre its ray
 * on an expected height and then test the height found, and Footprint repeats TrySurface over a
 * centre and a ring. Rays draw on LastQueryCount through QueryAvailable, while the motor keeps a
 * separate allowance in SpendQueries. SupportSnapshot holds a support's state at capture, and
 * CurrentSupports later refuses a plan whose supports have changed. A request needs a non-null
 * IsActorSupport before any ray is cast.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Least forms of what the planner calls on the support side, the motor and the shared budget, until their own
// files arrive. Each answers the simplest sound form of its contract; this file goes when they do.

public sealed partial class PursuitTraversalGeometry
{
    /// <summary>Least form: records the transform pose, bounds, layer and revision of a support.</summary>
    public sealed class SupportSnapshot
    {
        public Collider? Collider;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Bounds ShapeBounds;
        public int Layer;
        private Func<Collider, uint>? shapeRevisionProvider;
        private uint shapeRevision;

        /// <summary>
        /// The collider must be non-null, as its transform is read at once. Without a revision
        /// provider the stored revision is 0 and IsCurrent skips that comparison.
        /// </summary>
        public static SupportSnapshot Capture(Collider collider, Func<Collider, uint>? revisionProvider)
        {
            var transform = collider.Transform;
            return new SupportSnapshot
            {
                Collider = collider,
                Position = transform.Position,
                Scale = transform.LossyScale,
                Rotation = transform.Rotation,
                ShapeBounds = collider.Bounds,
                Layer = collider.SceneObject.Layer,
                shapeRevisionProvider = revisionProvider,
                shapeRevision = revisionProvider is null ? 0u : revisionProvider(collider),
            };
        }

        public bool IsCurrent()
        {
            // This test comes first because it also covers a null or destroyed collider, which
            // makes the transform access below valid.
            if (!IsStaticSupport(Collider))
            {
                return false;
            }
            var transform = Collider!.Transform;
            if (Collider.SceneObject.Layer != Layer
                || (shapeRevisionProvider is not null && shapeRevisionProvider(Collider) != shapeRevision))
            {
                return false;
            }
            // The squared limit 1e-8 allows a drift of 0.0001 units. The absolute dot treats q and
            // -q as the same rotation, and a dot of 0.999999 corresponds to a turn of about 0.16
            // degrees.
            if (Vector3.DistanceSquared(transform.Position, Position) > 1e-8f
                || Vector3.DistanceSquared(transform.LossyScale, Scale) > 1e-8f
                || MathF.Min(1f, MathF.Abs(Quaternion.Dot(transform.Rotation, Rotation))) <= 0.999999f)
            {
                return false;
            }
            // Bounds are compared last to catch a shape whose size or centre changed while its
            // transform stayed the same.
            var bounds = Collider.Bounds;
            return Vector3.DistanceSquared(bounds.Center, ShapeBounds.Center) <= 1e-8f
                && Vector3.DistanceSquared(bounds.Extents, ShapeBounds.Extents) <= 1e-8f;
        }
    }

    /// <summary>Least form: accepts the request's own supports and retains no other.</summary>
    public sealed class DepartureSeamCollector
    {
        private static readonly SupportSnapshot[] none = [];

        public DepartureSeamCollector(bool reuseSnapshots) => _ = reuseSnapshots;

        public int Count => 0;

        /// <summary>
        /// The null test keeps a null collider from matching a request whose own support is null.
        /// </summary>
        public bool TryRetain(in Request request, Collider? collider)
            => collider is not null && (collider == request.DepartureSupport || collider == request.LandingSupport);

        public bool IsCurrent(in Request request) => true;

        public SupportSnapshot[] Copy() => none;
    }

    /// <summary>
    /// Both ends are inclusive; NaN and infinities fail even when a limit is itself infinite.
    /// </summary>
    internal static bool InRange(float value, float min, float max) => float.IsFinite(value) && value >= min && value <= max;

    internal static bool Finite(float value) => float.IsFinite(value);

    internal static bool Finite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);

    /// <summary>
    /// Takes one query from the per-call limit. A refusal leaves LastQueryCount at the limit, so
    /// later calls are refused too until the count is lowered.
    /// </summary>
    internal bool QueryAvailable()
    {
        if (LastQueryCount >= MaxQueriesPerCall)
        {
            return false;
        }
        LastQueryCount++;
        return true;
    }

    internal static bool IsStaticSupport(Collider? collider)
    {
        if (!EngineObject.Exists(collider) || !collider!.IsActiveAndEnabled || collider.IsTrigger
            || !collider.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        // A collider with no rigidbody counts as static. One with a body must be kinematic, take
        // part in collisions and move at no more than 0.001 units and 0.001 angular units per
        // second, since the limits are squared.
        var body = collider.AttachedRigidbody;
        return body is null
            || (body.IsKinematic && body.DetectCollisions && body.Velocity.LengthSquared() <= 0.000001f
                && body.AngularVelocity.LengthSquared() <= 0.000001f);
    }

    internal static bool IsSelf(in Request request, Collider collider)
        => request.ActorRoot is { } root && (collider.Transform == root || collider.Transform.IsChildOf(root));

    /// <summary>
    /// The static test must run first, because the later terms dereference the collider. The layer
    /// is tested as a bit, so layer 3 needs mask bit 8. A request without an IsActorSupport
    /// delegate makes every collider ineligible.
    /// </summary>
    internal static bool EligibleSupport(in Request request, Collider? collider)
        => IsStaticSupport(collider) && !IsSelf(request, collider!)
            && (request.SupportMask & (1 << collider!.SceneObject.Layer)) != 0
            && request.IsActorSupport is { } actor && !actor(collider);

    /// <summary>
    /// A sphere of radius r resting on a slope sits with its lowest point (1 / normal.Y - 1) * r
    /// above the surface measured straight down. With normal.Y 0.8 and radius 0.5 that lift is
    /// 0.125; foot offset and padding are then applied. normal.Y must be above zero.
    /// </summary>
    internal static Vector3 RootAtSurface(in Request request, Vector3 point, Vector3 normal)
        => point + Vector3.UnitY * ((1f / normal.Y - 1f) * request.Radius - request.FootOffset + request.Padding);

    internal static void Capsule(in Request request, Vector3 root, out Vector3 bottom, out Vector3 top, out float radius)
    {
        float topHeight = request.FootOffset + request.Height - request.Radius;
        top = root + Vector3.UnitY * topHeight;
        // The lower sphere centre is raised by the padding to keep the capsule off the ground, but
        // never above the upper centre, so a short capsule collapses to a sphere instead of
        // turning upside down.
        bottom = root + Vector3.UnitY * MathF.Min(request.FootOffset + request.Radius + request.Padding, topHeight);
        radius = request.Radius;
    }

    /// <summary>
    /// Moves sideways by the offset while staying on the hit's plane. For normal (0.6, 0.8, 0) and
    /// an offset of 1 along X, Y drops by 0.6 / 0.8 = 0.75. The normal's Y must not be zero.
    /// </summary>
    internal static Vector3 DeparturePlanePoint(in RaycastHit departureHit, Vector3 horizontalOffset)
    {
        var n = departureHit.Normal;
        var p = departureHit.Point;
        return new Vector3(p.X + horizontalOffset.X, p.Y - (horizontalOffset.X * n.X + horizontalOffset.Z * n.Z) / n.Y, p.Z + horizontalOffset.Z);
    }

    /// <summary>
    /// Two unit normals within about 11.5 degrees (dot 0.98) are not enough, as parallel steps
    /// would pass; the launch point must also lie close to the start plane, measured along the
    /// start normal.
    /// </summary>
    internal static bool SameApproachDeparturePlane(in Request request, Vector3 startPoint, Vector3 startNormal, Vector3 launchPoint, Vector3 launchNormal)
        => Finite(startPoint) && Finite(startNormal) && Finite(launchPoint) && Finite(launchNormal)
            && Vector3.Dot(startNormal, launchNormal) >= 0.98f
            && MathF.Abs(Vector3.Dot(startNormal, launchPoint - startPoint)) <= MathF.Max(4f * request.Padding, 0.05f * request.Radius);

    /// <summary>
    /// Accepts only when the nearest collider that is neither the actor nor an actor support is the
    /// required one, so a ledge above the support blocks it. A null requiredSupport therefore never
    /// succeeds. The hit stays filled when the support or slope test fails, and is default on
    /// earlier failures.
    /// </summary>
    internal bool SupportRay(in Request request, Vector3 origin, float distance, Collider? requiredSupport, out RaycastHit hit, bool allowDepartureSeam)
    {
        hit = default;
        if (!QueryAvailable())
        {
            return RejectRuntimeDebug("geometry-query-limit", origin, null, LastQueryCount);
        }
        var buffer = ActiveHits();
        int count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, buffer, distance, request.SupportMask, QueryTriggerInteraction.Ignore);
        // A full buffer may have dropped hits, so the nearest one can't be known and the ray is
        // refused.
        if (count >= buffer.Length)
        {
            return RejectRuntimeDebug("support-ray-saturated", origin, null, count);
        }
        // The hits are searched for the smallest distance because the non-allocating raycast gives
        // no order.
        int nearest = -1;
        for (int i = 0; i < count; i++)
        {
            var c = buffer[i].Collider;
            if (EngineObject.Exists(c) && !IsSelf(request, c!) && !request.IsActorSupport!(c!)
                && (nearest < 0 || buffer[i].Distance < buffer[nearest].Distance))
            {
                nearest = i;
            }
        }
        if (nearest < 0)
        {
            return RejectRuntimeDebug("support-ray-miss", origin, null, count);
        }
        hit = buffer[nearest];
        if (hit.Collider != requiredSupport)
        {
            return RejectRuntimeDebug("nearest-support-mismatch", hit.Point, hit.Collider, hit.Distance);
        }
        // The slope limit becomes a lower bound on the normal's Y: at 45 degrees it is about
        // 0.707.
        if (!Finite(hit.Point) || !Finite(hit.Normal) || hit.Normal.Y < MathF.Cos(request.MaxSlopeDegrees * (MathF.PI / 180f)))
        {
            return RejectRuntimeDebug("support-slope-or-invalid-point", hit.Point, hit.Collider, hit.Normal.Y);
        }
        return true;
    }

    internal bool TryDeparture(in Request request, out RaycastHit hit)
    {
        // The ray reaches d above and d below foot level. With radius 0.4 and padding 0.02, d is
        // 0.48 and the ray is 0.96 long, while the root height implied by the hit may differ from
        // the start by only 0.08.
        float d = request.Radius + 4f * request.Padding;
        var start = request.StartRootPosition;
        if (!SupportRay(request, start + Vector3.UnitY * (request.FootOffset + d), 2f * d, request.DepartureSupport, out hit, false))
        {
            return false;
        }
        return MathF.Abs(RootAtSurface(request, hit.Point, hit.Normal).Y - start.Y) <= MathF.Max(4f * request.Padding, 0.05f * request.Radius);
    }

    internal bool TrySurface(in Request request, Vector3 point, Collider? support, out RaycastHit hit, bool allowDepartureSeam)
    {
        // The ray spans p on both sides of the expected point. With radius 0.4 and padding 0.02, p
        // is the larger of 0.08 and 0.06.
        float p = MathF.Max(4f * request.Padding, 0.15f * request.Radius);
        return SupportRay(request, point + Vector3.UnitY * p, 2f * p, support, out hit, allowDepartureSeam)
            && MathF.Abs(hit.Point.Y - point.Y) <= p;
    }

    internal bool Footprint(in Request request, Vector3 centre, Vector3 normal, Collider? support, bool allowDepartureSeam,
        DepartureSeamCollector? collector, Plan? retainedPlan)
    {
        // Samples sit pi/8 apart, and 0.98078525 is the cosine of half that step. Dividing by it
        // pushes the ring out until the straight edges between neighbouring samples, not just the
        // samples, clear the footprint radius.
        float ring = FootprintRadius(request) / 0.98078525f + 2f * request.Padding;
        float tolerance = MathF.Max(2f * request.Padding, 0.05f * request.Radius);
        for (int i = 0; i <= FootprintRingSamples; i++)
        {
            var offset = i == 0 ? Vector3.Zero
                : new Vector3(ring * MathF.Cos((i - 1) * MathF.PI / 8f), 0f, ring * MathF.Sin((i - 1) * MathF.PI / 8f));
            // Each sample is expected on the plane through the centre, so an even slope passes,
            // while a step, an edge or a bend in the surface fails on height or normal.
            var expected = new Vector3(centre.X + offset.X, centre.Y - (offset.X * normal.X + offset.Z * normal.Z) / normal.Y, centre.Z + offset.Z);
            if (!TrySurface(request, expected, support, out var hit, false)
                || MathF.Abs(hit.Point.Y - expected.Y) > tolerance || Vector3.Dot(hit.Normal, normal) < 0.98f)
            {
                return RejectRuntimeDebug("departure-plane-normal-or-sample", expected, hit.Collider, i);
            }
        }
        return true;
    }

    internal bool ContactFootprint(in Request request, Vector3 centre, Vector3 normal, Collider? support,
        DepartureSeamCollector? collector, Plan? retainedPlan)
        => Footprint(request, centre, normal, support, false, collector, retainedPlan);

    internal bool LandingFootprint(in Request request, Vector3 centre, Vector3 normal, Collider? support)
        => Footprint(request, centre, normal, support, false, null, null);

    /// <summary>
    /// Eligibility is asked again as well as the snapshots, because the layer mask and actor test
    /// belong to the request and a snapshot doesn't cover them.
    /// </summary>
    internal static bool CurrentSupports(Plan? plan)
        => plan is not null && ValidRequest(plan.Input)
            && EligibleSupport(plan.Input, plan.Input.DepartureSupport) && EligibleSupport(plan.Input, plan.Input.LandingSupport)
            && plan.Departure.IsCurrent() && plan.Landing.IsCurrent();
}

/// <summary>Least form of the unit's capsule record.</summary>
public struct PursuitTraversalCapsule
{
    public float Radius, Height, FootOffset, SupportRadius;
}

/// <summary>Least form of the motor's host: only the actor test the pose check asks.</summary>
public interface IPursuitTraversalHost
{
    bool IsActorCollider(Collider? collider);
}

public sealed partial class PursuitTraversalMotor
{
    internal Transform? root;
    internal IPursuitTraversalHost? host;
    internal Func<Collider, bool>? committedActorClassifier;
    internal PursuitTraversalCapsule capsule;
    internal float padding;
    internal readonly Collider[] overlaps = new Collider[64];
    internal readonly PursuitTraversalGeometry geometry = new();
    internal bool budgetDenied;

    /// <summary>Least form of the shared budget: the test sets how many queries this motor may still spend.</summary>
    internal int standInQueriesAvailable = int.MaxValue;

    /// <summary>
    /// Spends all or nothing: with 5 left, a request for 8 leaves 5 and sets budgetDenied. Neither
    /// a later success nor a refund clears that flag.
    /// </summary>
    internal bool SpendQueries(int count)
    {
        if (standInQueriesAvailable < count)
        {
            budgetDenied = true;
            return false;
        }
        standInQueriesAvailable -= count;
        return true;
    }

    /// <summary>
    /// Return only what SpendQueries took; the allowance starts at int.MaxValue, so an unmatched
    /// refund would overflow.
    /// </summary>
    internal void RefundQueries(int count) => standInQueriesAvailable += count;
}

/// <summary>Least form of the core path's deviation bound of a fall arc.</summary>
internal static class PursuitTraversalCorePath
{
    internal static float GravityDeviation(float seconds)
    {
        // A fall arc strays furthest from its chord at half time, by g * t * t / 8; 0.4 seconds
        // gives about 0.196. The float result is stepped up if rounding made it smaller, so it
        // stays an upper bound.
        double exact = 9.81 * seconds * seconds / 8.0;
        float bound = (float)exact;
        return bound < exact ? MathF.BitIncrement(bound) : bound;
    }
}
