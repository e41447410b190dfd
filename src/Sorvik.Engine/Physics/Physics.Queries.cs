using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Queries. Every query tests enabled colliders of the layers in <c>layerMask</c> (default
/// <see cref="DefaultRaycastLayers"/>), reports triggers as <c>queryTriggerInteraction</c> says, sees
/// hit volumes and simulated colliders alike, and allocates nothing. Distances are metres; a
/// non-finite or negative distance or radius, or a zero direction, hits nothing.
/// Queries that fill a caller's buffer return the number of entries written to its front and set
/// <see cref="LastQueryOverflowed"/> when more hits existed than the buffer holds (the count then equals
/// the buffer's length, and which hits were kept is unspecified). "All hits" queries are not sorted.
/// </summary>
public static partial class Physics
{
    /// <summary>True when the last buffer query found more hits than its buffer could hold. Main thread.</summary>
    public static bool LastQueryOverflowed { get; internal set; }

    /// <summary>Nearest hit of a ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>Nearest hit of a ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(ray, maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>Whether a ray hits anything.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction, out _);

    /// <summary>Nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(new Ray(start, end - start), Vector3.Distance(start, end), layerMask, queryTriggerInteraction, out hit);

    /// <summary>Every hit of a ray, into <paramref name="results"/>.</summary>
    public static int RaycastNonAlloc(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.RaycastAll(ray, maxDistance, layerMask, queryTriggerInteraction, results);

    /// <summary>Every hit of a ray, into <paramref name="results"/>.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction, results);

    /// <summary>
    /// Nearest hit of a sphere of <paramref name="radius"/> swept from <paramref name="origin"/> along
    /// <paramref name="direction"/>. A collider the sphere already overlaps at the start is reported with
    /// distance 0, point <paramref name="origin"/> and normal −direction.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.CapsuleCast(origin, origin, radius, new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>Every hit of a swept sphere (see <see cref="SphereCast"/>), into <paramref name="results"/>.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.CapsuleCastAll(origin, origin, radius, new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction, results);

    /// <summary>Nearest hit of a capsule (segment <paramref name="point1"/>–<paramref name="point2"/>, <paramref name="radius"/>) swept along <paramref name="direction"/>; initial overlaps as <see cref="SphereCast"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.CapsuleCast(point1, point2, radius, new Ray((point1 + point2) * 0.5f, direction), maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>Every hit of a swept capsule, into <paramref name="results"/>.</summary>
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.CapsuleCastAll(point1, point2, radius, new Ray((point1 + point2) * 0.5f, direction), maxDistance, layerMask, queryTriggerInteraction, results);

    /// <summary>Colliders that overlap a sphere, into <paramref name="results"/>.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Span<Collider> results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.OverlapCapsule(position, position, radius, layerMask, queryTriggerInteraction, results);

    /// <summary>Colliders that overlap a capsule, into <paramref name="results"/>.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.OverlapCapsule(point0, point1, radius, layerMask, queryTriggerInteraction, results);

    /// <summary>Colliders that overlap a box of half size <paramref name="halfExtents"/> turned by <paramref name="orientation"/> (identity: axis-aligned), into <paramref name="results"/>.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, results);

    /// <summary>Colliders that overlap an axis-aligned box, into <paramref name="results"/>.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.OverlapBox(center, halfExtents, Quaternion.Identity, layerMask, queryTriggerInteraction, results);

    /// <summary>Whether anything overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.CheckCapsule(position, position, radius, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything overlaps the capsule.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.CheckCapsule(start, end, radius, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything overlaps the box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Whether collider A placed at (<paramref name="positionA"/>, <paramref name="rotationA"/>) overlaps collider B
    /// at (<paramref name="positionB"/>, <paramref name="rotationB"/>) — each pose standing in for its transform's
    /// world pose, with the collider's centre, size and the transform's scale applied. When they overlap,
    /// <paramref name="direction"/> is the unit direction to move A by <paramref name="distance"/> metres to separate them.
    /// Non-convex meshes and terrain answer with their triangles against a convex partner; two non-convex colliders never overlap.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA, Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
        => ColliderGeometry.ComputePenetration(colliderA, positionA, rotationA, colliderB, positionB, rotationB, out direction, out distance);

    /// <summary>The point of <paramref name="collider"/> at the given pose nearest to <paramref name="point"/> (see <see cref="Collider.ClosestPoint"/>).</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider, Vector3 position, Quaternion rotation)
        => ColliderGeometry.ClosestPoint(collider, point, position, rotation);

    /// <summary>
    /// Runs the first <paramref name="count"/> nearest-hit ray casts of <paramref name="commands"/> at once
    /// on worker threads: <paramref name="results"/>[i] answers <paramref name="commands"/>[i] (a default hit
    /// for a miss). Call it from the main thread outside the simulation step; it returns when all are done.
    /// Returns the number of hits. Transforms are synced first only as <see cref="AutoSyncTransforms"/> says.
    /// </summary>
    public static int RaycastBatch(RaycastCommand[] commands, RaycastHit[] results, int count)
        => Queries.RaycastBatch(commands, results, count);

    /// <summary>
    /// Runs the first <paramref name="count"/> sphere overlaps of <paramref name="commands"/> at once on
    /// worker threads. Command i writes its colliders to <paramref name="results"/>[i × maxPerCommand …]
    /// (the rest of its slice is cleared) and their number to <paramref name="counts"/>[i]; a command
    /// whose slice filled up has count == maxPerCommand. Returns how many commands overflowed and sets
    /// <see cref="LastQueryOverflowed"/> when any did. Main thread, outside the simulation step; transforms
    /// are synced first only as <see cref="AutoSyncTransforms"/> says.
    /// </summary>
    public static int OverlapSphereBatch(OverlapSphereCommand[] commands, int count, Collider[] results, int maxPerCommand, int[] counts)
        => Queries.OverlapSphereBatch(commands, count, results, maxPerCommand, counts);

    /// <summary>
    /// <see cref="RaycastBatch"/> and <see cref="OverlapSphereBatch"/> together, with the same answers, in
    /// one fork and join of the worker threads instead of two: the overlaps' work fills the time in which the
    /// rays' last tasks still run. Returns the number of ray hits; <paramref name="overflows"/> is the number
    /// of overlap commands that filled their slice (see <see cref="OverlapSphereBatch"/>).
    /// </summary>
    public static int RaycastAndOverlapSphereBatch(RaycastCommand[] rays, RaycastHit[] rayResults, int rayCount, OverlapSphereCommand[] spheres, int sphereCount, Collider[] sphereResults, int maxPerCommand, int[] counts, out int overflows)
        => Queries.RaycastAndOverlapSphereBatch(rays, rayResults, rayCount, spheres, sphereCount, sphereResults, maxPerCommand, counts, out overflows);
}

/// <summary>One sphere of <see cref="Physics.OverlapSphereBatch"/>.</summary>
public struct OverlapSphereCommand
{
    public OverlapSphereCommand(Vector3 position, float radius, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Position = position;
        Radius = radius;
        LayerMask = layerMask;
        QueryTriggerInteraction = queryTriggerInteraction;
    }

    public Vector3 Position;
    public float Radius;
    public int LayerMask;
    public QueryTriggerInteraction QueryTriggerInteraction;
}

/// <summary>One ray of <see cref="Physics.RaycastBatch"/>.</summary>
public struct RaycastCommand
{
    public RaycastCommand(Vector3 origin, Vector3 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Origin = origin;
        Direction = direction;
        Distance = distance;
        LayerMask = layerMask;
        QueryTriggerInteraction = queryTriggerInteraction;
    }

    public Vector3 Origin;
    /// <summary>Direction; need not be unit length.</summary>
    public Vector3 Direction;
    public float Distance;
    public int LayerMask;
    public QueryTriggerInteraction QueryTriggerInteraction;
}
