using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The gravity descent: find the departure support's edge towards the landing, choose a launch at or just beyond
// it, build the ten-point fall and prove the fall and the walk to the launch; and the checks the motor repeats
// while it walks the last stretch before the edge.
public sealed partial class PursuitTraversalGeometry
{
    private const float Gravity = 9.81f;
    private const int EdgeSamples = 8;
    private const int EdgeBisections = 4;

    /// <summary>Queries a gravity descent keeps for its ten-point path (10 poses, 9 segments, one spare).</summary>
    private const int GravityPathQueries = 20;

    /// <summary>Queries one standing sample's ring footprint may spend.</summary>
    private const int StandingSampleQueries = FootprintRingSamples + 1;

    /// <summary>
    /// Builds and proves a gravity descent from the departure support onto <paramref name="landingRoot"/>:
    /// start, launch, seven fall points at k x T / 8, landing root.
    /// </summary>
    public bool TryGravityDescent(in Request request, in RaycastHit departureHit, Vector3 landingRoot, out Vector3[]? points,
        out float walkDuration, out float fallDuration, out Vector3 edgePosition, out float stepStartDistance)
    {
        points = null;
        walkDuration = fallDuration = stepStartDistance = 0f;
        edgePosition = Vector3.Zero;
        if (request.HasApproach)
        {
            return RejectRuntimeDebug("descent-ground-approach-unsupported", request.ApproachRootPosition, null, 0f);
        }
        var start = request.StartRootPosition;
        float padding = request.Padding;
        float r = FootprintRadius(request);
        var toLanding = new Vector3(landingRoot.X - start.X, 0f, landingRoot.Z - start.Z);
        float b = toLanding.Length();
        if (!(b > 0f) || !float.IsFinite(b))
        {
            return RejectRuntimeDebug("descent-path", landingRoot, null, b);
        }
        var direction = toLanding / b;

        float supported = 0f, unsupported = -1f;
        for (int i = 1; i <= EdgeSamples; i++)
        {
            float distance = b * i / EdgeSamples;
            if (!DepartureSupportedAt(request, departureHit, direction, distance))
            {
                unsupported = distance;
                break;
            }
            supported = distance;
        }
        if (unsupported < 0f)
        {
            return RejectRuntimeDebug("descent-departure-edge-missing", landingRoot, null, b);
        }
        for (int i = 0; i < EdgeBisections; i++)
        {
            float middle = 0.5f * (supported + unsupported);
            if (DepartureSupportedAt(request, departureHit, direction, middle))
            {
                supported = middle;
            }
            else
            {
                unsupported = middle;
            }
        }
        float edge = supported;
        edgePosition = RootAtSurface(request, DeparturePlanePoint(departureHit, direction * edge), departureHit.Normal);

        float speedLimit = request.DescentSpeed > 0f ? request.DescentSpeed : request.Height;
        float spacing = 0.75f * r;
        for (int candidate = 0; candidate < 2; candidate++)
        {
            float launchDistance = candidate == 0 ? edge : edge + spacing;
            if (launchDistance <= 2f * padding || launchDistance >= b - 2f * padding)
            {
                continue;
            }
            var launch = RootAtSurface(request, DeparturePlanePoint(departureHit, direction * launchDistance), departureHit.Normal);
            float drop = launch.Y - landingRoot.Y;
            if (drop <= 2f * padding || drop > request.MaxDrop)
            {
                continue;
            }
            float fall = MathF.Sqrt(2f * drop / Gravity);
            float speed = (b - launchDistance) / fall;
            if (!float.IsFinite(speed) || speed <= 0.01f || speed > speedLimit)
            {
                continue;
            }
            var path = new Vector3[10];
            path[0] = start;
            path[1] = launch;
            for (int k = 1; k <= 7; k++)
            {
                float t = k * fall / 8f;
                path[k + 1] = launch + direction * (speed * t) - Vector3.UnitY * (0.5f * Gravity * t * t);
            }
            path[9] = landingRoot;

            float stepStart = MathF.Max(0f, launchDistance - 2f * r);
            int rearSamples = (int)MathF.Ceiling((launchDistance - stepStart) / spacing);
            int standingSamples = Math.Max(1, (int)MathF.Ceiling(stepStart / spacing));
            if (rearSamples + StandingSampleQueries * standingSamples + LastQueryCount + GravityPathQueries > MaxQueriesPerCall)
            {
                continue;
            }
            if (!ClearGravityPath(request, path, fall))
            {
                RejectRuntimeDebug("descent-gravity-path-denied", launch, null, fall);
                continue;
            }
            if (!CertifyDescentWalk(request, departureHit, direction, launch, launchDistance, stepStart, standingSamples, rearSamples))
            {
                continue;
            }
            points = path;
            stepStartDistance = stepStart;
            walkDuration = Vector3.Distance(start, launch) / speed;
            fallDuration = fall;
            return true;
        }
        return RejectRuntimeDebug("descent-path", landingRoot, null, b);
    }

    /// <summary>
    /// The fall is clear: the walk into the launch with the plain capsule, every later pose and segment with the top
    /// raised by the arc's largest gap to its chord over one eighth of the fall.
    /// </summary>
    public bool ClearGravityPath(in Request request, Vector3[] points, float fallDuration)
    {
        float allowance = PursuitTraversalCorePath.GravityDeviation(fallDuration / 8f);
        for (int i = 0; i < points.Length; i++)
        {
            float pose = i == 0 ? 0f : allowance;
            float segment = i <= 1 ? 0f : allowance;
            if (!ClearPose(request, points[i], pose) || (i > 0 && !ClearSegment(request, points[i - 1], points[i], segment)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The walk to the launch stays supported: full footprints up to the step start, then the rear of the footprint
    /// on the departure support until the launch.
    /// </summary>
    public bool CertifyDescentWalk(in Request request, in RaycastHit departureHit, Vector3 direction, Vector3 launchRoot,
        float launchDistance, float stepStart, int standingSamples, int rearSamples)
    {
        for (int i = 1; i <= standingSamples; i++)
        {
            var centre = DeparturePlanePoint(departureHit, direction * (i * stepStart / standingSamples));
            if (!Footprint(request, centre, departureHit.Normal, request.DepartureSupport, false, null, null))
            {
                return RejectRuntimeDebug("descent-standing-path-footprint", centre, null, i);
            }
        }
        float r = FootprintRadius(request);
        float heightTolerance = MathF.Max(2f * request.Padding, 0.05f * request.Radius);
        var start = request.StartRootPosition;
        for (int j = 0; j <= rearSamples; j++)
        {
            float fraction = rearSamples > 0 ? Math.Clamp((float)j / rearSamples, 0f, 1f) : 1f;
            float x = stepStart + (launchDistance - stepStart) * fraction;
            if (request.ContactSupport)
            {
                float along = launchDistance > 0f ? Math.Clamp(x / launchDistance, 0f, 1f) : 1f;
                if (!ContactDescentTerminal(request, start + (launchRoot - start) * along, direction))
                {
                    return RejectRuntimeDebug("descent-terminal-rear-contact", launchRoot, null, j);
                }
                continue;
            }
            var rear = DeparturePlanePoint(departureHit, direction * (x - r));
            if (!TrySurface(request, rear, request.DepartureSupport, out var hit, false)
                || MathF.Abs(hit.Point.Y - rear.Y) > heightTolerance || Vector3.Dot(hit.Normal, departureHit.Normal) < 0.98f)
            {
                return RejectRuntimeDebug("descent-terminal-rear-contact", rear, hit.Collider, j);
            }
        }
        return true;
    }

    /// <summary>Contact mode's terminal check of a descent walk: a finite root, a unit direction, an eligible departure. No query.</summary>
    public bool ContactDescentTerminal(in Request request, Vector3 root, Vector3 direction)
    {
        float lengthSquared = direction.LengthSquared();
        return Finite(root) && Finite(direction) && lengthSquared >= 0.99f && lengthSquared <= 1.01f
            && EligibleSupport(request, request.DepartureSupport);
    }

    /// <summary>
    /// While the motor walks a contact-mode descent: <paramref name="root"/> is on the last stretch before the launch,
    /// and the departure still carries it.
    /// </summary>
    public bool ValidateDescentTerminalContact(Plan? plan, Vector3 root, Func<Collider, bool>? ignoredActor)
    {
        LastQueryCount = 0;
        if (plan is null || Time.TimeScale <= 0f || !plan.Input.ContactSupport || !plan.SupportsCurrent)
        {
            return false;
        }
        if (!plan.TryDescentWalkingContact(root, out bool terminal, out _) || !terminal)
        {
            return RejectRuntimeDebug("descent-terminal-contact", root, null, 0f);
        }
        var start = plan.GetPoint(0);
        var launch = plan.DescentLaunch;
        var walk = new Vector3(launch.X - start.X, 0f, launch.Z - start.Z);
        float length = walk.Length();
        var direction = length < 0.00001f ? Vector3.Zero : walk / length;
        var previous = ignoredCommittedActor;
        ignoredCommittedActor = ignoredActor;
        try
        {
            return ContactDescentTerminal(plan.Input, root, direction) && Time.TimeScale > 0f && plan.SupportsCurrent;
        }
        finally
        {
            ignoredCommittedActor = previous;
        }
    }

    /// <summary>The departure support lies within 2 x padding of its plane at <paramref name="distance"/> along the walk.</summary>
    private bool DepartureSupportedAt(in Request request, in RaycastHit departureHit, Vector3 direction, float distance)
    {
        var point = DeparturePlanePoint(departureHit, direction * distance);
        return TrySurface(request, point, request.DepartureSupport, out var hit, false)
            && MathF.Abs(Vector3.Dot(departureHit.Normal, hit.Point - departureHit.Point)) <= 2f * request.Padding;
    }

    public sealed partial class Plan
    {
        /// <summary>
        /// Whether <paramref name="position"/> lies on the walk of this descent; <paramref name="terminal"/> tells that
        /// it reached the step start, and then <paramref name="rearRoot"/> is the root one footprint radius behind it
        /// on the departure plane. No query.
        /// </summary>
        public bool TryDescentWalkingContact(Vector3 position, out bool terminal, out Vector3 rearRoot)
        {
            terminal = false;
            rearRoot = Vector3.Zero;
            if (Input.Kind != TraversalKind.Descent || !(DescentFallDuration > 0f) || !Finite(position))
            {
                return false;
            }
            var start = points[0];
            var launch = points[1];
            float walk = DescentWalkLength;
            float r = FootprintRadius(Input);
            float stepStart = DescentStepStartDistance;
            if (!(walk > 0f) || !float.IsFinite(walk) || !(r > 0f) || !(stepStart >= 0f) || stepStart > walk)
            {
                return false;
            }
            float scale = MathF.Max(MathF.Max(1f, MathF.Abs(position.X)), MathF.Max(MathF.Max(MathF.Abs(position.Y), MathF.Abs(position.Z)), walk));
            float e = MathF.Min(0.01f * r, 0.0000019073486f * scale);
            var u = new Vector3(launch.X - start.X, 0f, launch.Z - start.Z) / walk;
            float along = Vector3.Dot(u, position - start);
            if (along < -e || along > walk + e || walk - stepStart > 2f * r + e)
            {
                return false;
            }
            var onWalk = start + (launch - start) * Math.Clamp(along / walk, 0f, 1f);
            if (Vector3.Distance(position, onWalk) > e)
            {
                return false;
            }
            terminal = along >= stepStart - e;
            if (!terminal)
            {
                return true;
            }
            float remaining = Vector3.Dot(u, launch - position);
            if (remaining < -e || remaining > 2f * r + e || !(DepartureNormal.Y > 0f))
            {
                return false;
            }
            var back = position - u * r;
            var n = DepartureNormal;
            // Height of the departure plane through the position, at the point one radius back.
            float y = position.Y - (-u.X * r * n.X + -u.Z * r * n.Z) / n.Y;
            rearRoot = new Vector3(back.X, y, back.Z);
            return Finite(rearRoot);
        }
    }
}
