using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

public sealed partial class PursuitTraversalGeometry
{
    /// <summary>Whether a traversal climbs onto a higher support or drops onto a lower one.</summary>
    public enum TraversalKind
    {
        /// <summary>Up onto a higher support.</summary>
        Ascent = 0,

        /// <summary>Walk to the edge and fall onto a lower support.</summary>
        Descent = 1,
    }

    /// <summary>
    /// What one traversal asks of the planner: the unit's capsule, the two supports, the limits. Copied by value
    /// into every check and into the plan. Metres, degrees, world space; up is +Y.
    /// </summary>
    public record struct Request
    {
        /// <summary>The unit's root; colliders on it or below it are the unit's own.</summary>
        public Transform? ActorRoot;

        /// <summary>Root position the traversal starts from.</summary>
        public Vector3 StartRootPosition;

        /// <summary>A separate approach (launch) root is given.</summary>
        public bool HasApproach;

        /// <summary>The approach lies behind the start, away from the landing (a run-up); ascents with an approach only.</summary>
        public bool AscentLaunchRetreat;

        /// <summary>The climb animation carries the ascent: compact path, end poses proved only.</summary>
        public bool AnimatedAscent;

        /// <summary>The approach root (read only with <see cref="HasApproach"/>).</summary>
        public Vector3 ApproachRootPosition;

        /// <summary>Chosen point on the landing support's top surface.</summary>
        public Vector3 LandingSurfacePoint;

        /// <summary>The support the unit stands on.</summary>
        public Collider? DepartureSupport;

        /// <summary>The support to land on.</summary>
        public Collider? LandingSupport;

        /// <summary>True for colliders of units; those are never supports.</summary>
        public Func<Collider, bool>? IsActorSupport;

        /// <summary>Shape revision of a support, or none.</summary>
        public Func<Collider, uint>? SupportShapeRevision;

        /// <summary>Capsule radius, 0.01 to 10.</summary>
        public float Radius;

        /// <summary>Capsule height, 2 x radius to 30.</summary>
        public float Height;

        /// <summary>Height of the capsule's lowest point above the root, -30 to 30.</summary>
        public float FootOffset;

        /// <summary>Footprint radius; 0 means <see cref="Radius"/>.</summary>
        public float SupportRadius;

        /// <summary>Footprints are proved by contact probes instead of a ring of rays.</summary>
        public bool ContactSupport;

        /// <summary>Contact mode: largest height difference a contact probe may show, 0 to 10.</summary>
        public float ContactStepHeight;

        /// <summary>Contact mode: horizontal offset of the contact probes, 0.00001 to 1.</summary>
        public float ContactOffset;

        /// <summary>Contact mode: length of the backstep contact cast, 0.0001 to 10.</summary>
        public float ContactBackstep;

        /// <summary>Largest horizontal speed of a gravity descent (m/s); 0 uses the numeric value of <see cref="Height"/>.</summary>
        public float DescentSpeed;

        /// <summary>Largest rise of an ascent, 0 to 30.</summary>
        public float MaxRise;

        /// <summary>Largest drop of a descent, 0 to 10.</summary>
        public float MaxDrop;

        /// <summary>Largest horizontal distance from launch to landing root, 0.01 to 30.</summary>
        public float MaxHorizontalDistance;

        /// <summary>Steepest support accepted (degrees): 0 to 50, or 0 to 88 in contact mode.</summary>
        public float MaxSlopeDegrees;

        /// <summary>Largest ground approach before the launch, 0 to 30.</summary>
        public float MaxGroundApproachDistance;

        /// <summary>Clearance margin, 0.0001 to 0.1 x radius.</summary>
        public float Padding;

        /// <summary>Layers that may act as supports; never 0.</summary>
        public int SupportMask;

        /// <summary>Ascent or descent.</summary>
        public TraversalKind Kind;
    }

    /// <summary>
    /// A proven traversal: the request, the snapshots of the supports it relied on, the hits, and the root path.
    /// Immutable; usable while <see cref="SupportsCurrent"/> holds.
    /// </summary>
    public sealed partial class Plan
    {
        private static readonly SupportSnapshot[] noSeams = [];

        /// <summary>Copy of the request.</summary>
        public readonly Request Input;

        /// <summary>Snapshots of the departure and landing supports taken when planning began.</summary>
        public readonly SupportSnapshot Departure, Landing;

        /// <summary>Support hit under the start root.</summary>
        public readonly Vector3 DepartureSurfacePoint, DepartureNormal;

        /// <summary>Support hit at the landing surface point.</summary>
        public readonly Vector3 LandingSurfacePoint, LandingNormal;

        /// <summary>Root position resting on the landing surface.</summary>
        public readonly Vector3 LandingRootPosition;

        /// <summary>Descent: seconds to walk from the start root to the launch root (0 for an ascent).</summary>
        public readonly float DescentWalkDuration;

        /// <summary>Descent: seconds of the fall (0 for an ascent).</summary>
        public readonly float DescentFallDuration;

        /// <summary>Descent: root position at the departure support's edge.</summary>
        public readonly Vector3 DescentEdgePosition;

        /// <summary>Descent: horizontal distance from the start at which the step off the edge begins.</summary>
        public readonly float DescentStepStartDistance;

        private readonly Vector3[] points;
        private readonly SupportSnapshot[] departureSeamSupports;

        internal Plan(in Request input, SupportSnapshot departure, SupportSnapshot landing, in RaycastHit departureHit,
            in RaycastHit landingHit, Vector3[] points, SupportSnapshot[] seams, Vector3 landingRoot,
            float walkDuration, float fallDuration, Vector3 edgePosition, float stepStartDistance)
        {
            Input = input;
            Departure = departure;
            Landing = landing;
            DepartureSurfacePoint = departureHit.Point;
            DepartureNormal = departureHit.Normal;
            LandingSurfacePoint = landingHit.Point;
            LandingNormal = landingHit.Normal;
            LandingRootPosition = landingRoot;
            DescentWalkDuration = walkDuration;
            DescentFallDuration = fallDuration;
            DescentEdgePosition = edgePosition;
            DescentStepStartDistance = stepStartDistance;
            this.points = points;
            departureSeamSupports = seams.Length == 0 ? noSeams : (SupportSnapshot[])seams.Clone();
        }

        /// <summary>Number of root path points.</summary>
        public int PointCount => points.Length;

        /// <summary>Root path point <paramref name="index"/>.</summary>
        public Vector3 GetPoint(int index) => points[index];

        /// <summary>Descent: the launch root (point 1).</summary>
        public Vector3 DescentLaunch => points[1];

        /// <summary>Descent: horizontal distance from the start root to the launch root.</summary>
        public float DescentWalkLength => HorizontalDistance(points[0], points[1]);

        /// <summary>Descent: the root where the step off the edge begins.</summary>
        public Vector3 DescentStepStart
        {
            get
            {
                float length = DescentWalkLength;
                float t = length > 0f ? Math.Clamp(DescentStepStartDistance / length, 0f, 1f) : 0f;
                return points[0] + (points[1] - points[0]) * t;
            }
        }

        /// <summary>The plan drops off an edge under gravity.</summary>
        public bool HasGravityDescent => Input.Kind == TraversalKind.Descent && DescentFallDuration > 0f;

        /// <summary>Seconds of walk and fall together.</summary>
        public float DescentDuration => DescentWalkDuration + DescentFallDuration;

        /// <summary>Every support of the plan is still as recorded and eligible.</summary>
        public bool SupportsCurrent => CurrentSupports(this);

        /// <summary>Number of seam supports the footprints relied on.</summary>
        public int DepartureSeamSupportCount => departureSeamSupports.Length;

        /// <summary>Seam support snapshot <paramref name="index"/>.</summary>
        public SupportSnapshot GetDepartureSeamSupport(int index) => departureSeamSupports[index];

        /// <summary>The collider is one of the plan's supports (departure, landing or a seam).</summary>
        public bool HasDepartureSeamSupport(Collider? collider)
        {
            if (collider is null)
            {
                return false;
            }
            if (Departure.Collider == collider || Landing.Collider == collider)
            {
                return true;
            }
            for (int i = 0; i < departureSeamSupports.Length; i++)
            {
                if (departureSeamSupports[i].Collider == collider)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>Root position of the descent <paramref name="elapsed"/> seconds after it started.</summary>
        public Vector3 EvaluateDescent(float elapsed)
        {
            float walk = DescentWalkDuration, fall = DescentFallDuration;
            Vector3 start = points[0], launch = points[1], landing = LandingRootPosition;
            if (elapsed >= walk + fall)
            {
                return landing;
            }
            if (elapsed <= walk)
            {
                float t = walk > 0f ? Math.Clamp(elapsed / walk, 0f, 1f) : 1f;
                return start + (launch - start) * t;
            }
            float s = Math.Clamp(elapsed - walk, 0f, fall);
            float f = fall > 0f ? s / fall : 1f;
            return new Vector3(launch.X + (landing.X - launch.X) * f, launch.Y - 4.905f * s * s, launch.Z + (landing.Z - launch.Z) * f);
        }

        /// <summary>Root velocity (m/s) of the descent <paramref name="elapsed"/> seconds after it started.</summary>
        public Vector3 EvaluateDescentVelocity(float elapsed)
        {
            float walk = DescentWalkDuration, fall = DescentFallDuration;
            Vector3 start = points[0], launch = points[1], landing = LandingRootPosition;
            if (elapsed < walk && walk > 0f)
            {
                return (launch - start) / walk;
            }
            float s = Math.Clamp(elapsed - walk, 0f, fall);
            var horizontal = fall > 0f ? new Vector3((landing.X - launch.X) / fall, 0f, (landing.Z - launch.Z) / fall) : Vector3.Zero;
            return horizontal - Vector3.UnitY * (9.81f * s);
        }
    }
}
