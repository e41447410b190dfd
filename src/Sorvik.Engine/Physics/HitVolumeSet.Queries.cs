using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

internal static partial class HitVolumeSet
{
    private static bool Accept(int item, int mask, bool hitTriggers) => (mask & (1 << layers[item])) != 0 && (hitTriggers || !triggers[item]);

    /// <summary>Nearest ray hit closer than <paramref name="best"/> (unit direction); updates best and hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, int mask, bool hitTriggers, ref float best, ref RaycastHit hit)
    {
        var visitor = new RayVisitor(HitSink.ForNearest(), origin, direction, best, mask, hitTriggers);
        tree.WalkRay(new RayProbe(origin, direction), Vector3.Zero, ref visitor);
        var sink = visitor.Sink;
        if (!sink.HasHit)
        {
            return false;
        }
        best = sink.Nearest.Distance;
        hit = sink.Nearest;
        return true;
    }

    /// <summary>
    /// A ray against one volume alone, placed where the last sync left it, as every world query sees it; false
    /// in <paramref name="listed"/> when the collider is not in the set.
    /// </summary>
    public static bool RaycastOne(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out bool listed, out RaycastHit hit)
    {
        hit = default;
        listed = IsListed(c);
        if (!listed)
        {
            return false;
        }
        if (!prims[c.Phys.Slot].Raycast(origin, direction, out float t, out var n) || t > maxDistance)
        {
            return false;
        }
        hit = new RaycastHit(c, origin + direction * t, n, t);
        return true;
    }

    /// <summary>Every ray hit within <paramref name="maxDistance"/>, added to <paramref name="sink"/>.</summary>
    public static void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, ref HitSink sink)
    {
        var visitor = new RayVisitor(sink, origin, direction, maxDistance, mask, hitTriggers);
        tree.WalkRay(new RayProbe(origin, direction), Vector3.Zero, ref visitor);
        sink = visitor.Sink;
    }

    private ref struct RayVisitor(HitSink sink, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers) : IRayLeafVisitor
    {
        public HitSink Sink = sink;

        public readonly float Limit => Sink.Limit(maxDistance);

        public bool Visit(int item)
        {
            if (!Accept(item, mask, hitTriggers))
            {
                return true;
            }
            // The walk hands over only volumes whose bounds the ray enters within the current limit (the
            // leaf's box is the volume's bounds), so the exact test follows at once.
            float limit = Limit;
            ref var p = ref prims[item];
            if (p.Raycast(origin, direction, out float t, out var n) && t <= limit)
            {
                Sink.Add(new RaycastHit(colliders[item], origin + direction * t, n, t));
            }
            return !Sink.Full;
        }
    }

    /// <summary>Every volume whose bounds meet the box min–max and that <paramref name="test"/> accepts.</summary>
    public static void Overlap<TTest>(Vector3 min, Vector3 max, int mask, bool hitTriggers, ref TTest test, ref ColliderSink sink) where TTest : struct, IPrimitiveTest
    {
        var visitor = new OverlapVisitor<TTest>(sink, test, mask, hitTriggers);
        tree.WalkBox(min, max, ref visitor);
        sink = visitor.Sink;
    }

    /// <summary>
    /// As <see cref="Overlap{TTest}"/>, for a test that fails for every volume whose bounds lie farther
    /// than <paramref name="reach"/> from <paramref name="centre"/>: such volumes are not handed to it.
    /// </summary>
    public static void OverlapNear<TTest>(Vector3 min, Vector3 max, Vector3 centre, float reach, int mask, bool hitTriggers, ref TTest test, ref ColliderSink sink) where TTest : struct, IPrimitiveTest
    {
        var visitor = new OverlapVisitor<TTest>(sink, test, mask, hitTriggers);
        tree.WalkBoxNear(min, max, centre, reach, ref visitor);
        sink = visitor.Sink;
    }

    private ref struct OverlapVisitor<TTest>(ColliderSink sink, TTest test, int mask, bool hitTriggers) : IBoxLeafVisitor where TTest : struct, IPrimitiveTest
    {
        public ColliderSink Sink = sink;

        public bool Visit(int item)
        {
            if (Accept(item, mask, hitTriggers) && test.Test(in prims[item]))
            {
                // Each volume is in the tree once, so no duplicate check is needed.
                Sink.AddDistinct(colliders[item]);
            }
            return !Sink.Full;
        }
    }

    /// <summary>
    /// Sweeps a query shape (support map, rotation, centre) along a unit direction; reports hits through
    /// <paramref name="sink"/>. <paramref name="halfBox"/> is the query shape's bounds half size.
    /// </summary>
    public static void Sweep(in ColliderSupport shape, Quaternion rotation, Vector3 centre, Vector3 direction, Vector3 halfBox, float maxDistance, int mask, bool hitTriggers, ref HitSink sink)
    {
        var visitor = new SweepVisitor(sink, shape, rotation, centre, direction, maxDistance, mask, hitTriggers);
        tree.WalkRay(new RayProbe(centre, direction), halfBox, ref visitor);
        sink = visitor.Sink;
    }

    private ref struct SweepVisitor(HitSink sink, ColliderSupport shape, Quaternion rotation, Vector3 centre, Vector3 direction, float maxDistance, int mask, bool hitTriggers) : IRayLeafVisitor
    {
        public HitSink Sink = sink;
        public readonly float Limit => Sink.Limit(maxDistance);

        public bool Visit(int item)
        {
            if (!Accept(item, mask, hitTriggers))
            {
                return true;
            }
            // As for rays, the walk hands over only volumes whose bounds, grown by the shape's half size, the sweep
            // enters within the current limit.
            ref var p = ref prims[item];
            float limit = Limit;
            var target = ColliderSupport.FromPrimitive(new LocalPrimitive(p.Kind, Vector3.Zero, Quaternion.Identity, p.HalfExtents, p.Radius, p.HalfLength));
            JQuaternion qa = rotation, qb = p.Rotation;
            JVector pa = centre, pb = p.Center, sweep = direction, still = JVector.Zero;
            if (NarrowPhase.Sweep(in shape, in target, in qa, in qb, in pa, in pb, in sweep, in still, out _, out var pointB, out var normal, out float lambda) && lambda <= limit)
            {
                Sink.Add(Queries.SweepHit(colliders[item], centre, direction, pointB, normal, lambda));
            }
            return !Sink.Full;
        }
    }
}

/// <summary>An exact overlap test against a placed primitive (a struct, so calls inline).</summary>
internal interface IPrimitiveTest
{
    bool Test(in WorldPrimitive primitive);
}
