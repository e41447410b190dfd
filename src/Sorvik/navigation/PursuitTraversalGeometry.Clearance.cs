using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Clearance of the unit's capsule at a root (a pose), along a straight root movement (a segment) and along a
// root path, and the choice of an ascent's path.
public sealed partial class PursuitTraversalGeometry
{
    /// <summary>
    /// The capsule at <paramref name="root"/>, its top raised by <paramref name="verticalAllowance"/>, overlaps
    /// nothing but the unit's own colliders and those the installed ignored-actor predicate accepts. One query.
    /// </summary>
    public bool ClearPose(in Request request, Vector3 root, float verticalAllowance)
    {
        if (!QueryAvailable())
        {
            return RejectRuntimeDebug("geometry-query-limit", root, null, LastQueryCount);
        }
        Capsule(request, root, out var bottom, out var top, out float radius);
        top += Vector3.UnitY * verticalAllowance;
        var buffer = ActiveOverlaps();
        int count = Physics.OverlapCapsuleNonAlloc(bottom, top, radius, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count >= buffer.Length)
        {
            return RejectRuntimeDebug("root-overlap-saturated", root, null, count);
        }
        for (int i = 0; i < count; i++)
        {
            var collider = buffer[i];
            if (EngineObject.Exists(collider) && !IgnoredByClearance(request, collider))
            {
                return RejectRuntimeDebug("root-overlap-blocked", root, collider, i);
            }
        }
        return true;
    }

    /// <summary>
    /// The capsule swept from <paramref name="from"/> to <paramref name="to"/> hits nothing that blocks. A movement of
    /// 0.00001 m or less is clear without a query; any other costs one.
    /// </summary>
    public bool ClearSegment(in Request request, Vector3 from, Vector3 to, float verticalAllowance)
    {
        var movement = to - from;
        float length = movement.Length();
        if (length <= 0.00001f)
        {
            return true;
        }
        if (!QueryAvailable())
        {
            return RejectRuntimeDebug("geometry-query-limit", from, null, LastQueryCount);
        }
        Capsule(request, from, out var bottom, out var top, out float radius);
        top += Vector3.UnitY * verticalAllowance;
        var buffer = ActiveHits();
        int count = Physics.CapsuleCastNonAlloc(bottom, top, radius, movement / length, buffer, length, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count >= buffer.Length)
        {
            return RejectRuntimeDebug("root-sweep-saturated", from, null, count);
        }
        for (int i = 0; i < count; i++)
        {
            var collider = buffer[i].Collider;
            if (EngineObject.Exists(collider) && !IgnoredByClearance(request, collider!))
            {
                return RejectRuntimeDebug("root-sweep-blocked", buffer[i].Point, collider, buffer[i].Distance);
            }
        }
        return true;
    }

    /// <summary>Every pose of the path and every segment between them is clear: 2n - 1 queries for n points.</summary>
    public bool ClearPath(in Request request, Vector3[] points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            if (!ClearPose(request, points[i], 0f) || (i > 0 && !ClearSegment(request, points[i - 1], points[i], 0f)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The end poses of an animated ascent: the start, with an approach the walk to it and its pose, then the landing
    /// root. The climb between them is the animation's and is not swept.
    /// </summary>
    public bool ClearAnimatedAscentEndpoints(in Request request, Vector3 approach, Vector3 landingRoot)
    {
        if (request.Kind != TraversalKind.Ascent)
        {
            return RejectRuntimeDebug("animated-ascent-endpoint", landingRoot, null, 0f);
        }
        var start = request.StartRootPosition;
        if (!ClearPose(request, start, 0f))
        {
            return false;
        }
        if (request.HasApproach && (!ClearSegment(request, start, approach, 0f) || !ClearPose(request, approach, 0f)))
        {
            return false;
        }
        return ClearPose(request, landingRoot, 0f);
    }

    /// <summary>
    /// The first clear shortcut of an ascent (direct; straight to above the landing; a third, then two thirds of the
    /// way up first), else <paramref name="fallback"/>, the rectangular path. Stops trying once the queries left
    /// would not prove the fallback after a candidate.
    /// </summary>
    public Vector3[] SelectAscentPath(in Request request, Vector3[] fallback, Vector3 approach, Vector3 outside, Vector3 over, Vector3 landingRoot)
    {
        var start = request.StartRootPosition;
        bool separateStart = request.HasApproach;
        var rise = outside - approach;
        for (int candidate = 0; candidate < 4; candidate++)
        {
            int length = (separateStart ? 3 : 2) + (candidate == 0 ? 0 : candidate == 1 ? 1 : 2);
            if (LastQueryCount + 2 * (length + fallback.Length) - 2 > MaxQueriesPerCall)
            {
                return fallback;
            }
            var path = new Vector3[length];
            int n = 0;
            if (separateStart)
            {
                path[n++] = start;
            }
            path[n++] = approach;
            if (candidate >= 2)
            {
                path[n++] = approach + rise * (candidate == 2 ? 1f / 3f : 2f / 3f);
            }
            if (candidate >= 1)
            {
                path[n++] = over;
            }
            path[n] = landingRoot;
            if (ClearPath(request, path))
            {
                return path;
            }
        }
        return fallback;
    }

    /// <summary>
    /// The path of an animated ascent: [start,] launch, three points that rise first and move over later, landing root.
    /// </summary>
    public static Vector3[] CompactAnimatedPath(in Request request, Vector3 launch, Vector3 landingRoot)
    {
        bool separateStart = request.HasApproach;
        var path = new Vector3[separateStart ? 6 : 5];
        int n = 0;
        if (separateStart)
        {
            path[n++] = request.StartRootPosition;
        }
        path[n++] = launch;
        var delta = landingRoot - launch;
        for (int k = 1; k <= 3; k++)
        {
            float a = 0.25f * k;
            float across = Math.Clamp(0.5f * a + 0.5f * a * a, 0f, 1f);
            float up = Math.Clamp(2f * a - a * a, 0f, 1f);
            path[n++] = new Vector3(launch.X + delta.X * across, launch.Y + delta.Y * up, launch.Z + delta.Z * across);
        }
        path[n] = landingRoot;
        return path;
    }

    /// <summary>
    /// Proves a pose the climb animation is about to reach: exactly the launch point or the landing root must be
    /// clear; any other position is answered by the supports' currency alone.
    /// </summary>
    public bool ValidateAnimatedAscentEndpoint(Plan? plan, Vector3 proposed, Func<Collider, bool>? ignoredActor)
    {
        LastQueryCount = 0;
        var previous = ignoredCommittedActor;
        ignoredCommittedActor = ignoredActor;
        try
        {
            if (plan is null || !Finite(proposed) || !plan.SupportsCurrent
                || plan.Input.Kind != TraversalKind.Ascent || !plan.Input.AnimatedAscent)
            {
                return RejectRuntimeDebug("animated-ascent-endpoint", proposed, null, 0f);
            }
            var launch = plan.GetPoint(plan.Input.HasApproach ? 1 : 0);
            if ((proposed == launch || proposed == plan.LandingRootPosition) && !ClearPose(plan.Input, proposed, 0f))
            {
                return RejectRuntimeDebug("animated-ascent-endpoint", proposed, null, 0f);
            }
            return plan.SupportsCurrent;
        }
        finally
        {
            ignoredCommittedActor = previous;
        }
    }
}
