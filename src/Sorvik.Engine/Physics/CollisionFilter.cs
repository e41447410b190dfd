using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Which shape pairs may touch: the layer matrix, per-collider and per-body include and exclude layers,
/// pairs told to ignore each other, bodies joined without collision, and bodies that detect no
/// collisions. Also turns trigger overlaps into records instead of contacts. Jitter2 calls the filters
/// from worker threads during the step; they only read state that changes on the main thread between steps.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    public static readonly CollisionFilter Instance = new();

    private static readonly Dictionary<(int, int), (Collider A, Collider B)> ignoredPairs = new();
    private static readonly Dictionary<(ulong, ulong), int> joinedBodies = new();
    private static readonly Dictionary<Joint, (ulong, ulong)> jointPairs = new();
    private readonly TriangleEdgeCollisionFilter triangleEdges = new();

    static CollisionFilter()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    public static void LayersChanged()
    {
        // The filter reads the matrix each time; nothing is cached.
    }

    public static void SetPairIgnored(Collider a, Collider b, bool ignore)
    {
        var key = Key(a, b);
        if (ignore)
        {
            ignoredPairs[key] = (a, b);
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    /// <summary>Room for <paramref name="more"/> ignored pairs beyond those held now. Main thread, between steps.</summary>
    public static void ReserveIgnoredPairs(int more)
    {
        if (more > 0)
        {
            ignoredPairs.EnsureCapacity(ignoredPairs.Count + more);
        }
    }

    public static bool IsPairIgnored(Collider a, Collider b) => a is not null && b is not null && ignoredPairs.ContainsKey(Key(a, b));

    /// <summary>Drops ignore pairs whose colliders were destroyed.</summary>
    public static void ForgetDestroyed()
    {
        if (ignoredPairs.Count == 0)
        {
            return;
        }
        // PERF: removed as they are found (a dictionary's entries may be removed while it is walked), so no list
        // of the destroyed pairs grows with the corpses a battle leaves.
        foreach (var (key, pair) in ignoredPairs)
        {
            if (pair.A.IsDestroyed || pair.B.IsDestroyed)
            {
                ignoredPairs.Remove(key);
            }
        }
    }

    public static void SetBodiesJoined(Joint joint, RigidBody a, RigidBody b, bool noCollision)
    {
        ClearBodiesJoined(joint);
        if (!noCollision)
        {
            return;
        }
        var key = BodyKey(a, b);
        jointPairs[joint] = key;
        joinedBodies[key] = joinedBodies.TryGetValue(key, out int n) ? n + 1 : 1;
    }

    public static void ClearBodiesJoined(Joint joint)
    {
        if (!jointPairs.Remove(joint, out var key))
        {
            return;
        }
        if (joinedBodies.TryGetValue(key, out int n) && n > 1)
        {
            joinedBodies[key] = n - 1;
        }
        else
        {
            joinedBodies.Remove(key);
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
        {
            return true;
        }
        return ShouldCollide(sa.Owner, sb.Owner, ((RigidBodyShape)proxyA).RigidBody, ((RigidBodyShape)proxyB).RigidBody);
    }

    /// <summary>The whole rule for two colliders on two Jitter2 bodies.</summary>
    public static bool ShouldCollide(Collider a, Collider b, RigidBody? bodyA, RigidBody? bodyB)
    {
        var ra = a.Phys.Body;
        var rb = b.Phys.Body;
        if ((ra is not null && !ra.DetectCollisions) || (rb is not null && !rb.DetectCollisions))
        {
            return false;
        }
        int layerA = a.Phys.Layer, layerB = b.Phys.Layer;
        int bitA = 1 << layerA, bitB = 1 << layerB;
        bool collide = (Physics.LayerCollisionMask(layerA) & bitB) != 0;
        int includeA = a.IncludeLayers | (ra?.IncludeLayers ?? 0), excludeA = a.ExcludeLayers | (ra?.ExcludeLayers ?? 0);
        int includeB = b.IncludeLayers | (rb?.IncludeLayers ?? 0), excludeB = b.ExcludeLayers | (rb?.ExcludeLayers ?? 0);
        // Each side may have an opinion about the other's layer: -1 exclude, 1 include, 0 none.
        int opinionA = (excludeA & bitB) != 0 ? -1 : (includeA & bitB) != 0 ? 1 : 0;
        int opinionB = (excludeB & bitA) != 0 ? -1 : (includeB & bitA) != 0 ? 1 : 0;
        if (opinionA != 0 || opinionB != 0)
        {
            if (opinionA == 0)
            {
                collide = opinionB > 0;
            }
            else if (opinionB == 0 || opinionA == opinionB)
            {
                collide = opinionA > 0;
            }
            else
            {
                int pa = a.LayerOverridePriority, pb = b.LayerOverridePriority;
                collide = pa == pb ? false : (pa > pb ? opinionA > 0 : opinionB > 0);
            }
        }
        if (!collide)
        {
            return false;
        }
        if (ignoredPairs.Count > 0 && ignoredPairs.ContainsKey(Key(a, b)))
        {
            return false;
        }
        if (joinedBodies.Count > 0 && bodyA is not null && bodyB is not null && joinedBodies.ContainsKey(BodyKey(bodyA, bodyB)))
        {
            return false;
        }
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape sa && shapeB is IColliderShape sb && (sa.Owner.IsTrigger || sb.Owner.IsTrigger))
        {
            if (penetration >= 0f)
            {
                ContactEvents.RecordTrigger(sa.Owner, sb.Owner);
            }
            return false;
        }
        if (penetration > 0f && (shapeA is TriangleShape) != (shapeB is TriangleShape))
        {
            var t = shapeA as TriangleShape ?? (TriangleShape)shapeB;
            var other = ReferenceEquals(t, shapeA) ? shapeB : shapeA;
            if (FaceContact(t, other, ReferenceEquals(t, shapeA), ref pointA, ref pointB, ref normal, ref penetration) is bool face)
            {
                return face;
            }
        }
        return triangleEdges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    /// <summary>Extent across a face below which a body counts as thin there.</summary>
    private const float ThinExtent = 0.15f;

    /// <summary>
    /// A contact that pushes a thin continuous-collision body into the back of a static triangle while the body still
    /// reaches out of the front face is a body that sank past the surface (its centre crossed it): it is pushed back
    /// out through the front by the depth of its deepest point. Null when the contact is left to the edge filter.
    /// </summary>
    private static bool? FaceContact(TriangleShape triangle, RigidBodyShape other, bool triangleFirst, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var triangleBody = triangle.RigidBody;
        var body = other.RigidBody;
        if (triangleBody is null || body is null || triangleBody.MotionType == MotionType.Dynamic || !body.EnableCcd)
        {
            return null;
        }
        var face = JVector.Transform(triangle.Mesh.Indices[triangle.Index].Normal, triangleBody.Orientation);
        float push = triangleFirst ? JVector.Dot(normal, face) : -JVector.Dot(normal, face);
        if (push >= 0f)
        {
            return null;
        }
        triangle.GetWorldVertices(out var corner, out _, out _);
        var down = JVector.ConjugatedTransform(-face, body.Orientation);
        other.SupportMap(down, out var lowLocal);
        other.SupportMap(-down, out var highLocal);
        var low = JVector.Transform(lowLocal, body.Orientation) + body.Position;
        var high = JVector.Transform(highLocal, body.Orientation) + body.Position;
        float depth = JVector.Dot(corner - low, face);
        if (JVector.Dot(high - corner, face) <= 0f || JVector.Dot(high - low, face) >= ThinExtent)
        {
            // Wholly behind the face: it is not pulled through from there. A thick body's centre stays in front.
            return null;
        }
        if (depth <= 0f)
        {
            return false;
        }
        var onFace = low + face * depth;
        if (triangleFirst)
        {
            pointA = onFace;
            pointB = low;
            normal = face;
        }
        else
        {
            pointA = low;
            pointB = onFace;
            normal = -face;
        }
        penetration = depth;
        return true;
    }

    private static (int, int) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private static (ulong, ulong) BodyKey(RigidBody a, RigidBody b) => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private static void ResetState()
    {
        // Trimmed too: a battle's ragdoll joints leave these sized for tens of thousands of pairs.
        ignoredPairs.Clear();
        ignoredPairs.TrimExcess();
        joinedBodies.Clear();
        joinedBodies.TrimExcess();
        jointPairs.Clear();
        jointPairs.TrimExcess();
    }
}
