using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The query engine behind <see cref="Physics"/>: walks Jitter2's bounding-volume tree directly (no
/// delegates, a stack on the stack) for simulated colliders, and the hit-volume tree for hit volumes,
/// and merges the answers. The core walks are read-only, so batch queries run them on worker threads.
/// </summary>
internal static partial class Queries
{
    private const int StackSize = 256;

    public static bool HitTriggers(QueryTriggerInteraction qti) => qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);

    public static bool Accept(Collider c, int mask, bool hitTriggers)
    {
        var owner = c.Owner;
        return owner is not null && (mask & (1 << owner.Layer)) != 0 && (hitTriggers || !c.IsTrigger);
    }

    private static bool ValidRay(Ray ray, float maxDistance) => ray.Direction != Vector3.Zero && maxDistance >= 0f && float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z);

    private static void BeginQuery()
    {
        if (Physics.AutoSyncTransforms)
        {
            PhysicsWorld.SyncTransforms();
        }
        PhysicsWorld.EnsureQueryIndex();
        TerrainQueries.PrepareBounds();
    }

    public static bool Raycast(Ray ray, float maxDistance, int mask, QueryTriggerInteraction qti, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(ray, maxDistance))
        {
            return false;
        }
        BeginQuery();
        float best = maxDistance;
        return RaycastNearest(ray.Origin, ray.Direction, mask, HitTriggers(qti), ref best, ref hit);
    }

    /// <summary>Nearest hit among simulated colliders, hit volumes and query-only colliders. Thread-safe.</summary>
    public static bool RaycastNearest(Vector3 origin, Vector3 direction, int mask, bool hitTriggers, ref float best, ref RaycastHit hit)
    {
        // PERF: the hit volumes first. A sight or fire line usually ends on a unit, and the shorter limit then
        // cuts the walks of the terrain and the simulated trees short. A hit volume wins a tie with a simulated
        // collider, a query-only collider wins a tie with either, as when the trees were asked first.
        bool found = HitVolumeSet.Raycast(origin, direction, mask, hitTriggers, ref best, ref hit);
        var sink = HitSink.ForNearest();
        TreeRaycast(origin, direction, best, mask, hitTriggers, null, ref sink);
        if (sink.HasHit && (!found || sink.Nearest.Distance < best))
        {
            best = sink.Nearest.Distance;
            hit = sink.Nearest;
            found = true;
        }
        var extra = PhysicsWorld.QueryOnlyColliders;
        for (int i = 0; i < extra.Count; i++)
        {
            var c = extra[i];
            if (Accept(c, mask, hitTriggers) && ColliderGeometry.Raycast(c, new Ray(origin, direction), best, Physics.QueriesHitBackfaces, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static int RaycastAll(Ray ray, float maxDistance, int mask, QueryTriggerInteraction qti, Span<RaycastHit> results)
    {
        Physics.LastQueryOverflowed = false;
        if (!ValidRay(ray, maxDistance))
        {
            return 0;
        }
        BeginQuery();
        bool triggers = HitTriggers(qti);
        var sink = HitSink.ForAll(results);
        TreeRaycast(ray.Origin, ray.Direction, maxDistance, mask, triggers, null, ref sink);
        HitVolumeSet.RaycastAll(ray.Origin, ray.Direction, maxDistance, mask, triggers, ref sink);
        var extra = PhysicsWorld.QueryOnlyColliders;
        for (int i = 0; i < extra.Count && !sink.Full; i++)
        {
            var c = extra[i];
            if (Accept(c, mask, triggers) && ColliderGeometry.Raycast(c, ray, maxDistance, Physics.QueriesHitBackfaces, out var h))
            {
                sink.Add(h);
            }
        }
        Physics.LastQueryOverflowed = sink.Overflowed;
        return sink.Count;
    }

    /// <summary>
    /// Ray through the simulated colliders (static and body trees, terrains); with <paramref name="only"/>
    /// set, tests that collider alone (layers and triggers ignored).
    /// </summary>
    public static void TreeRaycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, Collider? only, ref HitSink sink)
    {
        var probe = new RayProbe(origin, direction);
        // PERF: the small tree of lately added statics first: a shot at what just broke ends there, and its hit
        // shortens the walk of the big tree, where the piece it replaced is only an emptied entry.
        WalkRay(ShapeIndex.AddedStatics, ShapeIndex.AddedStaticShapes, in probe, maxDistance, mask, hitTriggers, only, ref sink);
        WalkRay(ShapeIndex.Statics, ShapeIndex.StaticShapes, in probe, maxDistance, mask, hitTriggers, only, ref sink);
        WalkRay(ShapeIndex.Bodies, ShapeIndex.BodyShapes, in probe, maxDistance, mask, hitTriggers, only, ref sink);
        var terrains = ShapeIndex.Terrains;
        for (int i = 0; i < terrains.Count && !sink.Full; i++)
        {
            var t = terrains[i];
            if ((only is null ? Accept(t, mask, hitTriggers) : ReferenceEquals(t, only))
                && TerrainQueries.Raycast(t, origin, direction, sink.Limit(maxDistance), Physics.QueriesHitBackfaces, out var hit))
            {
                sink.Add(hit);
            }
        }
    }

    private static void WalkRay(Bvh tree, RigidBodyShape[] shapes, in RayProbe probe, float maxDistance, int mask, bool hitTriggers, Collider? only, ref HitSink sink)
    {
        if (tree.NodeCount == 0)
        {
            return;
        }
        var visitor = new ShapeRayVisitor(sink, shapes, tree, probe, maxDistance, mask, hitTriggers, only);
        tree.WalkRay(in probe, Vector3.Zero, ref visitor);
        sink = visitor.Sink;
    }

    private ref struct ShapeRayVisitor(HitSink sink, RigidBodyShape[] shapes, Bvh tree, RayProbe probe, float maxDistance, int mask, bool hitTriggers, Collider? only) : IRayLeafVisitor
    {
        public HitSink Sink = sink;

        public readonly float Limit => Sink.Limit(maxDistance);

        public bool Visit(int item)
        {
            if (shapes[item] is not { } shape || shape is not IColliderShape owned)
            {
                return true;
            }
            var c = owned.Owner;
            if (only is null ? !Accept(c, mask, hitTriggers) : !ReferenceEquals(c, only))
            {
                return true;
            }
            float limit = Limit;
            if (!probe.Hits(tree.ItemMin[item], tree.ItemMax[item], limit))
            {
                return true;
            }
            JVector o = probe.Origin, d = probe.Direction;
            if (shape.RayCast(in o, in d, out var normal, out float lambda) && lambda <= limit)
            {
                int triangle = shape is ColliderTriangle tri ? tri.SourceIndex : -1;
                Sink.Add(new RaycastHit(c, probe.Origin + probe.Direction * lambda, Vector3.Normalize(normal), lambda, triangle));
            }
            return !Sink.Full;
        }
    }

    /// <summary>A quaternion that turns +Y onto <paramref name="axis"/> (identity for a zero axis).</summary>
    public static Quaternion RotationFromYTo(Vector3 axis)
    {
        float l2 = axis.LengthSquared();
        if (l2 < 1e-20f)
        {
            return Quaternion.Identity;
        }
        var v = axis / MathF.Sqrt(l2);
        float dot = v.Y;
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        var cross = Vector3.Cross(Vector3.UnitY, v);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>Whether a query shape at a pose overlaps a placed primitive (GJK).</summary>
    public static bool OverlapPrimitiveGjk(in WorldPrimitive p, ColliderSupport query, Vector3 queryCentre, Quaternion queryRotation)
    {
        var target = ColliderSupport.FromPrimitive(new LocalPrimitive(p.Kind, Vector3.Zero, Quaternion.Identity, p.HalfExtents, p.Radius, p.HalfLength));
        JQuaternion qa = queryRotation, qb = p.Rotation;
        JVector pa = queryCentre, pb = p.Center;
        return NarrowPhase.Overlap(in query, in target, in qa, in qb, in pa, in pb);
    }

    /// <summary>The hit record of a sweep: an initial overlap is distance 0 at the origin facing back along the cast.</summary>
    public static RaycastHit SweepHit(Collider c, Vector3 centre, Vector3 direction, JVector pointB, JVector normal, float lambda, int triangle = -1)
    {
        if (lambda <= 1e-6f)
        {
            return new RaycastHit(c, centre, -direction, 0f, triangle);
        }
        Vector3 n = normal;
        float l2 = n.LengthSquared();
        n = l2 > 1e-20f ? -n / MathF.Sqrt(l2) : -direction;
        return new RaycastHit(c, pointB, n, lambda, triangle);
    }
}
