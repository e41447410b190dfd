using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// Points a path can reach: answers lie on the walkable surface in the unit's own connected area of the path graph,
// confirmed on the detailed navigation mesh where the coarse graph disagrees about height. Without an active path
// graph the navigation mesh answers alone. Each routine reports when it stopped only because the frame's sample
// budget could not pay for a second probe, so the caller tries again later instead of calling the point unreachable.
public partial class AI
{
    /// <summary>Walkable nodes of any area.</summary>
    public static readonly NearestConstraint WalkableNavigationConstraint = new();

    /// <summary>Walkable nodes of one connected area, set before each query.</summary>
    public static readonly NearestConstraint ConnectedNavigationConstraint = new() { constrainArea = true };

    // One path shared by every unit's reachability checks on the engine's mesh, made with the type.
    private static readonly NavPath navMeshValidationPath = new();

    /// <summary>A complete mesh path from <paramref name="start"/> to <paramref name="end"/> over all areas, into the shared path.</summary>
    private static bool TryCompleteValidationPath(NavQuery query, Vector3 start, Vector3 end) =>
        query.CalculatePath(start, end, NavQuery.AllAreas, navMeshValidationPath) && navMeshValidationPath.Status == NavPathStatus.Complete;

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static bool SampleNavMesh(Vector3 point, float maxDistance, out Vector3 hit)
    {
        hit = point;
        if (NavMesh.Query is not { } q || !q.SamplePosition(point, maxDistance, NavQuery.AllAreas, out var h))
        {
            return false;
        }
        hit = h.Position;
        return true;
    }

    /// <summary>Connected-area number of the node nearest the unit (once per frame), or -1.</summary>
    public int GetConnectedNavigationArea()
    {
        if (connectedNavigationAreaCacheFrame == Time.FrameCount)
        {
            return connectedNavigationAreaCache;
        }
        connectedNavigationAreaCacheFrame = Time.FrameCount;
        connectedNavigationAreaCache = -1;
        if (HasActivePathGraph && PathfindingHub.active is { } hub)
        {
            var nearest = hub.GetNearest(Transform.Position, WalkableNavigationConstraint);
            if (nearest.node is { Area: > 0 } node)
            {
                connectedNavigationAreaCache = (int)node.Area;
            }
        }
        return connectedNavigationAreaCache;
    }

    /// <summary>The path-graph node nearest <paramref name="point"/> in the unit's connected area (any walkable node when that is unknown).</summary>
    public NearestResult GetNearestConnectedNavigationPoint(Vector3 point)
    {
        if (!HasActivePathGraph || PathfindingHub.active is not { } hub)
        {
            return default;
        }
        int area = GetConnectedNavigationArea();
        if (area >= 1)
        {
            ConnectedNavigationConstraint.area = (uint)area;
            return hub.GetNearest(point, ConnectedNavigationConstraint);
        }
        return hub.GetNearest(point, WalkableNavigationConstraint);
    }

    /// <summary>A reachable point near <paramref name="candidate"/>: on the unit's connected area, or on the navigation mesh within <paramref name="tolerance"/> without a path graph.</summary>
    public bool TrySampleNavigationPoint(Vector3 candidate, float tolerance, out Vector3 sampledPoint, out bool budgetDeferred)
    {
        budgetDeferred = false;
        if (HasActivePathGraph)
        {
            return TryGetConnectedPathGraphPoint(candidate, MathF.Max(3f * ActorScale, 2f * tolerance), out sampledPoint, out budgetDeferred);
        }
        return SampleNavMesh(candidate, tolerance, out sampledPoint);
    }

    /// <summary>The nearest connected node's point within <paramref name="maxSnapDistance"/>, confirmed on the detailed mesh when the heights disagree.</summary>
    public bool TryGetConnectedPathGraphPoint(Vector3 candidate, float maxSnapDistance, out Vector3 sampledPoint, out bool budgetDeferred)
    {
        budgetDeferred = false;
        sampledPoint = candidate;
        var nearest = GetNearestConnectedNavigationPoint(candidate);
        if (nearest.node is null)
        {
            return false;
        }
        float s = ActorScale;
        var p = nearest.position;
        float d3 = Vector3.Distance(p, candidate);
        float dy = MathF.Abs(p.Y - candidate.Y);
        float dh = HorizontalDistance(p, candidate);
        if (dy <= MathF.Max(0.5f * s, 0.25f) && d3 <= maxSnapDistance)
        {
            sampledPoint = p;
            return true;
        }
        if (dh <= maxSnapDistance)
        {
            if (!TryReserveNavigationFallbackSamples(ConnectedPathGraphDetailFallbackProbeCost))
            {
                if (d3 > maxSnapDistance)
                {
                    budgetDeferred = true;
                    return false;
                }
                sampledPoint = p;
                return true;
            }
            var q = PathfindingHub.active!.GetNearest(candidate, WalkableNavigationConstraint);
            int area = GetConnectedNavigationArea();
            if (q.node is { } qn && area >= 1 && qn.Area == (uint)area && HorizontalDistance(q.position, candidate) <= maxSnapDistance
                && NavMeshGraphImporter.IsInitializedFor(PathfindingHub.active) && IsCurrentNavMeshGraphNode(qn)
                && SampleNavMesh(candidate, maxSnapDistance, out var detail))
            {
                sampledPoint = new Vector3(q.position.X, detail.Y, q.position.Z);
                return true;
            }
        }
        if (d3 <= maxSnapDistance)
        {
            sampledPoint = p;
            return true;
        }
        return false;
    }

    /// <summary>A reachable point on the same floor as <paramref name="targetPosition"/>, within 3.5 × scale of it.</summary>
    public bool TryGetConnectedTargetLevelNavigationPoint(Vector3 targetPosition, out Vector3 sampledPoint, out bool budgetDeferred)
    {
        budgetDeferred = false;
        sampledPoint = targetPosition;
        float s = ActorScale;
        float maxDistance = 3.5f * s, maxSurfaceSnap = 1.75f * s;
        if (HasActivePathGraph)
        {
            var nearest = GetNearestConnectedNavigationPoint(targetPosition);
            if (nearest.node is null || HorizontalDistance(nearest.position, targetPosition) > maxDistance)
            {
                return false;
            }
            if (MathF.Abs(nearest.position.Y - targetPosition.Y) <= maxSurfaceSnap)
            {
                sampledPoint = nearest.position;
                return true;
            }
            if (!TryReserveNavigationFallbackSamples(TargetLevelDetailFallbackProbeCost))
            {
                budgetDeferred = true;
                return false;
            }
            var q = PathfindingHub.active!.GetNearest(targetPosition, WalkableNavigationConstraint);
            int area = GetConnectedNavigationArea();
            if (q.node is { } qn && area >= 1 && qn.Area == (uint)area && HorizontalDistance(q.position, targetPosition) <= maxDistance
                && NavMeshConfirmsCoarseHeightDetail(targetPosition, q.position, qn, s, maxSurfaceSnap, out float height))
            {
                sampledPoint = new Vector3(q.position.X, height, q.position.Z);
                return true;
            }
            return false;
        }
        if (SampleNavMesh(targetPosition, maxDistance, out var hit) && MathF.Abs(hit.Y - targetPosition.Y) <= maxSurfaceSnap)
        {
            sampledPoint = hit;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The detailed mesh confirms the target's floor: the target and the unit lie on it, the coarse point is not on
    /// another floor straight over or under the target, and a complete detailed path joins the unit to the target.
    /// </summary>
    public bool NavMeshConfirmsCoarseHeightDetail(Vector3 targetPosition, Vector3 coarsePosition, GraphNode? coarseNode, float actorWorldScale,
        float maxSurfaceSnap, out float detailedTargetHeight)
    {
        detailedTargetHeight = targetPosition.Y;
        if (!NavMeshGraphImporter.IsInitializedFor(PathfindingHub.active) || !IsCurrentNavMeshGraphNode(coarseNode) || NavMesh.Query is not { } q)
        {
            return false;
        }
        if (!SampleNavMesh(targetPosition, maxSurfaceSnap, out var t) || !SampleNavMesh(Transform.Position, maxSurfaceSnap, out var start))
        {
            return false;
        }
        if (SampleNavMesh(coarsePosition, maxSurfaceSnap, out var c) && MathF.Abs(c.Y - t.Y) > maxSurfaceSnap
            && HorizontalDistance(c, t) <= MathF.Max(0.75f * actorWorldScale, 0.25f))
        {
            return false;
        }
        if (TryCompleteValidationPath(q, start, t))
        {
            detailedTargetHeight = t.Y;
            return true;
        }
        return false;
    }

    /// <summary>The node belongs to the current scan of a navigation-mesh graph built from the cached level mesh.</summary>
    public static bool IsCurrentNavMeshGraphNode(GraphNode? node) =>
        node is not null && node.Graph is NavmeshGraph g && g.sourceMesh is not null && node.IsCurrent(g)
        && NavMeshCacher.instance?.meshFilter is { } filter && ReferenceEquals(g.sourceMesh, filter.Mesh);

    /// <summary>An intermediate waypoint toward a far destination on the unit's own level (up to 18 × scale ahead).</summary>
    public bool TryGetLongRangeApproachWaypoint(Vector3 destination, out Vector3 waypoint, out bool budgetDeferred)
    {
        waypoint = destination;
        budgetDeferred = false;
        float s = ActorScale;
        var here = Transform.Position;
        if (MathF.Abs(destination.Y - here.Y) > 1.75f * s)
        {
            return false;
        }
        float dh = HorizontalDistance(destination, here);
        if (dh <= 8f * s)
        {
            return false;
        }
        var dir = new Vector3(destination.X - here.X, 0f, destination.Z - here.Z) / dh;
        float first = MathF.Min(18f * s, dh - 4f * s);
        for (int i = 0; i < 2; i++)
        {
            float length = i == 0 ? first : 0.5f * first;
            var candidate = here + dir * length + new Vector3(0f, 0.1f * s, 0f);
            if (TrySampleNavigationPoint(candidate, 2.5f * s, out var p, out bool deferred)
                && HorizontalDistance(p, here) > s && HorizontalDistance(p, destination) < dh)
            {
                waypoint = p;
                return true;
            }
            budgetDeferred |= deferred;
        }
        return false;
    }

    /// <summary>The point on the unit's connected area within <paramref name="maxSnapDistance"/>, else the unit's own position.</summary>
    public Vector3 ClampToPathGraphOrCurrent(Vector3 point, float maxSnapDistance, out bool budgetDeferred)
    {
        budgetDeferred = false;
        if (!HasActivePathGraph)
        {
            return point;
        }
        return TryGetConnectedPathGraphPoint(point, maxSnapDistance, out var p, out budgetDeferred) ? p : Transform.Position;
    }

    private bool CanPickRandomNavPoint => wb != AiEnums.WalkBehaviour.Stationary && HasPathAgent && MovementEnabled;

    // A uniform point inside the unit circle from the gameplay stream.
    private static Vector2 RandomInsideUnitCircle()
    {
        float angle = GameRandom.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(GameRandom.Value);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>A reachable random point within <paramref name="distance"/> of the origin (at least 0.8 × distance away when <paramref name="exact"/>); the samples are already granted.</summary>
    public Vector3 RandomNavPointWithinInRadiusBudgeted(Vector3 origin, float distance, bool exact, out bool budgetDeferred)
    {
        budgetDeferred = false;
        if (!CanPickRandomNavPoint || !(distance > 0f))
        {
            return origin;
        }
        float s = ActorScale;
        float tolerance = Math.Clamp((exact ? 0.1f : 0.2f) * distance, 0.2f * s, 1.5f * s);
        for (int i = 0; i < 4; i++)
        {
            var r = RandomInsideUnitCircle();
            var candidate = new Vector3(origin.X + r.X * distance, origin.Y + 0.1f * s, origin.Z + r.Y * distance);
            if (TrySampleNavigationPoint(candidate, tolerance, out var p, out bool deferred))
            {
                if (!exact || Vector3.DistanceSquared(p, origin) >= 0.64f * distance * distance)
                {
                    return p;
                }
            }
            else
            {
                budgetDeferred |= deferred;
            }
        }
        var clamped = ClampToPathGraphOrCurrent(origin, MathF.Max(3f * s, 2f * tolerance), out bool clampDeferred);
        budgetDeferred |= clampDeferred;
        return clamped;
    }

    /// <summary>A reachable random point between the two radii of the origin; the samples are already granted.</summary>
    public Vector3 RandomNavPointBetweenTwoRadiiBudgeted(Vector3 origin, float exclusionRadius, float inclusionRadius, out bool budgetDeferred)
    {
        budgetDeferred = false;
        float inner = MathF.Max(0f, exclusionRadius), outer = MathF.Max(0f, inclusionRadius);
        if (!CanPickRandomNavPoint || !(inner < outer))
        {
            return origin;
        }
        float s = ActorScale;
        float tolerance = Math.Clamp(0.25f * (outer - inner), 0.1f * s, s);
        for (int i = 0; i < 4; i++)
        {
            var dir = RandomInsideUnitCircle();
            if (dir.LengthSquared() < 0.0001f)
            {
                dir = Vector2.UnitX;
            }
            float length = dir.Length();
            dir = length > 0.00001f ? dir / length : Vector2.Zero;
            float radius = MathF.Sqrt(GameRandom.Range(inner * inner, outer * outer));
            var candidate = new Vector3(origin.X + dir.X * radius, origin.Y + 0.1f * s, origin.Z + dir.Y * radius);
            if (TrySampleNavigationPoint(candidate, tolerance, out var p, out bool deferred))
            {
                float h = HorizontalDistance(p, origin);
                if (h >= inner && h <= outer)
                {
                    return p;
                }
            }
            else
            {
                budgetDeferred |= deferred;
            }
        }
        var clamped = ClampToPathGraphOrCurrent(origin, MathF.Max(3f * s, 2f * tolerance), out bool clampDeferred);
        budgetDeferred |= clampDeferred;
        return clamped;
    }

    /// <summary>As <see cref="RandomNavPointWithinInRadiusBudgeted"/>, reserving its own samples; the origin when refused or deferred.</summary>
    public Vector3 RandomNavPointWithinInRadius(Vector3 origin, float distance, bool exact)
    {
        if (!CanPickRandomNavPoint || !(distance > 0f) || !TryReserveImmediateNavigationSamples(RandomNavigationPointProbeCost))
        {
            return origin;
        }
        var p = RandomNavPointWithinInRadiusBudgeted(origin, distance, exact, out bool deferred);
        return deferred ? origin : p;
    }

    /// <summary>As <see cref="RandomNavPointBetweenTwoRadiiBudgeted"/>, reserving its own samples; the origin when refused or deferred.</summary>
    public Vector3 RandomNavPointBetweenTwoRadii(Vector3 origin, float exclusionRadius, float inclusionRadius)
    {
        if (!CanPickRandomNavPoint || !(MathF.Max(0f, exclusionRadius) < MathF.Max(0f, inclusionRadius))
            || !TryReserveImmediateNavigationSamples(RandomNavigationPointProbeCost))
        {
            return origin;
        }
        var p = RandomNavPointBetweenTwoRadiiBudgeted(origin, exclusionRadius, inclusionRadius, out bool deferred);
        return deferred ? origin : p;
    }
}
