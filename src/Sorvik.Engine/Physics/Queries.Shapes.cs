/*
 * Sweeps capsules through the scene and finds the colliders that a sphere, capsule or box
 * overlaps. The public methods refuse invalid input, call BeginQuery, make a sink for the answers
 * and run a core method that needs both done. The core turns the query into a support map with
 * centre, rotation and bounds, then passes the one sink by reference through the static and body
 * trees, the terrains and the hit volumes; overlaps go on to the query-only colliders. Sphere
 * batches enter at OverlapCapsuleCore from worker threads, so the overlap path must not write
 * shared state.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

internal static partial class Queries
{
    /// <summary>
    /// How far from its centre a sphere query looks for hit volumes. A sphere meets a volume only within its radius
    /// of the volume's bounds, which hold the volume, so volumes farther off fail the exact test anyway; the reach
    /// keeps a margin well past rounding.
    /// </summary>
    internal static float SphereReach(float radius) => radius * 1.0001f + 0.01f;

    /// <summary>
    /// One NaN or infinite component makes the whole sum NaN or infinite, so a single test covers
    /// all six; finite values so large that the sum overflows are refused too. A radius of 0 is
    /// valid.
    /// </summary>
    private static bool ValidShape(Vector3 a, Vector3 b, float radius) =>
        float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z) && float.IsFinite(radius) && radius >= 0f;

    /// <summary>Support map, rotation and bounds half size of a query capsule (a sphere when the ends meet).</summary>
    private static ColliderSupport QueryCapsule(Vector3 a, Vector3 b, float radius, out Quaternion rotation, out Vector3 halfBox)
    {
        // For ends (0,0,0) and (0,2,0) with radius 0.5 the half length is 1 and the half box (0.5,
        // 1.5, 0.5): half the extent between the ends on each axis, plus the radius.
        float halfLength = Vector3.Distance(a, b) * 0.5f;
        rotation = RotationFromYTo(b - a);
        var axis = Vector3.Abs(b - a) * 0.5f;
        halfBox = axis + new Vector3(radius);
        // Ends that all but meet give no usable axis, so they count as a sphere, for which the
        // rotation does not matter. The sphere kind also opens the quicker path in
        // ShapeSweepVisitor.
        return halfLength > 1e-6f ? ColliderSupport.Capsule(radius, halfLength) : ColliderSupport.Sphere(radius);
    }

    public static bool CapsuleCast(Vector3 p1, Vector3 p2, float radius, Ray ray, float maxDistance, int mask, QueryTriggerInteraction qti, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(ray, maxDistance) || !ValidShape(p1, p2, radius))
        {
            return false;
        }
        BeginQuery();
        var sink = HitSink.ForNearest();
        Sweep(p1, p2, radius, ray.Direction, maxDistance, mask, HitTriggers(qti), ref sink);
        hit = sink.Nearest;
        return sink.HasHit;
    }

    public static int CapsuleCastAll(Vector3 p1, Vector3 p2, float radius, Ray ray, float maxDistance, int mask, QueryTriggerInteraction qti, Span<RaycastHit> results)
    {
        // Cleared before validation, so an invalid query that returns 0 does not leave the flag of
        // an earlier one standing.
        Physics.LastQueryOverflowed = false;
        if (!ValidRay(ray, maxDistance) || !ValidShape(p1, p2, radius))
        {
            return 0;
        }
        BeginQuery();
        var sink = HitSink.ForAll(results);
        Sweep(p1, p2, radius, ray.Direction, maxDistance, mask, HitTriggers(qti), ref sink);
        Physics.LastQueryOverflowed = sink.Overflowed;
        return sink.Count;
    }

    private static void Sweep(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float maxDistance, int mask, bool hitTriggers, ref HitSink sink)
    {
        var support = QueryCapsule(p1, p2, radius, out var rotation, out var halfBox);
        // The support map is built around its own middle, so the capsule is placed by the midpoint
        // of its ends.
        var centre = (p1 + p2) * 0.5f;
        TreeSweep(in support, rotation, centre, direction, halfBox, maxDistance, mask, hitTriggers, ref sink);
        // The hit volumes get the sink as the trees left it, so both stages add to one answer, and
        // a nearest query compares hits from both.
        HitVolumeSet.Sweep(in support, rotation, centre, direction, halfBox, maxDistance, mask, hitTriggers, ref sink);
    }

    private static void TreeSweep(in ColliderSupport support, Quaternion rotation, Vector3 centre, Vector3 direction, Vector3 halfBox, float maxDistance, int mask, bool hitTriggers, ref HitSink sink)
    {
        // PERF: lately added statics first, as for rays.
        WalkSweep(ShapeIndex.AddedStatics, ShapeIndex.AddedStaticShapes, in support, rotation, centre, direction, halfBox, maxDistance, mask, hitTriggers, ref sink);
        WalkSweep(ShapeIndex.Statics, ShapeIndex.StaticShapes, in support, rotation, centre, direction, halfBox, maxDistance, mask, hitTriggers, ref sink);
        WalkSweep(ShapeIndex.Bodies, ShapeIndex.BodyShapes, in support, rotation, centre, direction, halfBox, maxDistance, mask, hitTriggers, ref sink);
        var terrains = ShapeIndex.Terrains;
        for (int i = 0; i < terrains.Count && !sink.Full; i++)
        {
            // The limit is asked of the sink again for each terrain, as hits added before may have
            // changed it.
            var t = terrains[i];
            if (Accept(t, mask, hitTriggers) && ColliderGeometry.Sweep(t, in support, rotation, centre, direction, halfBox, sink.Limit(maxDistance), out var hit))
            {
                sink.Add(hit);
            }
        }
    }

    /// <summary>
    /// The tree and the shape array must belong together, because an item number from the tree
    /// indexes both. The visitor works on a copy of the sink, so the copy is written back after the
    /// walk; without that its hits would be lost.
    /// </summary>
    private static void WalkSweep(Bvh tree, RigidBodyShape[] shapes, in ColliderSupport support, Quaternion rotation, Vector3 centre, Vector3 direction, Vector3 halfBox, float maxDistance, int mask, bool hitTriggers, ref HitSink sink)
    {
        var visitor = new ShapeSweepVisitor(sink, shapes, tree, support, rotation, centre, direction, halfBox, maxDistance, mask, hitTriggers);
        // Growing the boxes by the half box lets a ray from the centre stand for the moving shape.
        // A box from x = 4 to 6 and a half box of 0.5 give 3.5 to 6.5, and a centre moving along
        // +X from 0 enters at 3.5, just where the two bounds first touch.
        tree.WalkRay(new RayProbe(centre, direction), halfBox, ref visitor);
        sink = visitor.Sink;
    }

    private ref struct ShapeSweepVisitor(HitSink sink, RigidBodyShape[] shapes, Bvh tree, ColliderSupport support, Quaternion rotation, Vector3 centre, Vector3 direction, Vector3 halfBox, float maxDistance, int mask, bool hitTriggers) : IRayLeafVisitor
    {
        public HitSink Sink = sink;
        private readonly RayProbe probe = new(centre, direction);

        public readonly float Limit => Sink.Limit(maxDistance);

        /// <summary>
        /// Returning true goes on with the walk and false ends it, so a skipped or missed item
        /// returns true and a full sink returns false.
        /// </summary>
        public bool Visit(int item)
        {
            // A slot may be null, and a shape without an owning collider cannot be reported; both
            // are passed over.
            if (shapes[item] is not { } shape || shape is not IColliderShape owned || !Accept(owned.Owner, mask, hitTriggers))
            {
                return true;
            }
            // Read once per item, so the bounds test and the exact sweep below judge by the same
            // limit.
            float limit = Limit;
            if (!probe.Hits(tree.ItemMin[item] - halfBox, tree.ItemMax[item] + halfBox, limit))
            {
                return true;
            }
            // The result of TryShape says whether it could answer for this shape at all, and
            // touched whether the sphere met it. Only when it could not answer does the general
            // sweep below run.
            if (support.Kind == ColliderKind.Sphere
                && SphereSweep.TryShape(shape, centre, direction, support.Radius, limit, out bool touched, out float at, out var touch, out var towards))
            {
                if (touched)
                {
                    // For a mesh triangle the hit carries the triangle's source index; other
                    // shapes report -1.
                    int index = shape is ColliderTriangle t ? t.SourceIndex : -1;
                    Sink.Add(SweepHit(owned.Owner, centre, direction, touch, towards, at, index));
                }
                return !Sink.Full;
            }
            JQuaternion q = rotation;
            JVector position = centre, sweep = direction;
            // The sweep is not given the limit, so a hit beyond it is dropped here. Lambda counts
            // in lengths of direction, which makes it a distance when direction has unit length.
            if (shape.Sweep(in support, in q, in position, in sweep, out _, out var pointB, out var normal, out float lambda) && lambda <= limit)
            {
                int triangle = shape is ColliderTriangle tri ? tri.SourceIndex : -1;
                Sink.Add(SweepHit(owned.Owner, centre, direction, pointB, normal, lambda, triangle));
            }
            return !Sink.Full;
        }
    }

    public static int OverlapCapsule(Vector3 p1, Vector3 p2, float radius, int mask, QueryTriggerInteraction qti, Span<Collider> results)
    {
        Physics.LastQueryOverflowed = false;
        if (!ValidShape(p1, p2, radius))
        {
            return 0;
        }
        BeginQuery();
        var sink = new ColliderSink(results);
        OverlapCapsuleCore(p1, p2, radius, mask, HitTriggers(qti), ref sink);
        Physics.LastQueryOverflowed = sink.Overflowed;
        return sink.Count;
    }

    public static bool CheckCapsule(Vector3 p1, Vector3 p2, float radius, int mask, QueryTriggerInteraction qti)
    {
        if (!ValidShape(p1, p2, radius))
        {
            return false;
        }
        BeginQuery();
        // No result span is needed, as only Found is read; anyOnly asks the sink for any one
        // collider. This method leaves LastQueryOverflowed alone.
        var sink = new ColliderSink(default, anyOnly: true);
        OverlapCapsuleCore(p1, p2, radius, mask, HitTriggers(qti), ref sink);
        return sink.Found;
    }

    /// <summary>
    /// Callers validate the shape and run BeginQuery first. The batch does that once for all its
    /// commands and then calls this from several threads, each with a sink of its own.
    /// </summary>
    private static void OverlapCapsuleCore(Vector3 p1, Vector3 p2, float radius, int mask, bool hitTriggers, ref ColliderSink sink)
    {
        var support = QueryCapsule(p1, p2, radius, out var rotation, out var halfBox);
        var centre = (p1 + p2) * 0.5f;
        var min = centre - halfBox;
        var max = centre + halfBox;
        TreeOverlap(in support, rotation, centre, min, max, mask, hitTriggers, ref sink);
        var test = new CapsuleTest { A = p1, B = p2, Radius = radius };
        // Sphere queries pass the same point twice, so exact equality picks them out. They can
        // also drop hit volumes by distance from the centre: a radius of 2 gives a reach of
        // 2.0102, which leaves out volumes near the corners of the bounding box.
        if (p1 == p2)
        {
            HitVolumeSet.OverlapNear(min, max, p1, SphereReach(radius), mask, hitTriggers, ref test, ref sink);
        }
        else
        {
            HitVolumeSet.Overlap(min, max, mask, hitTriggers, ref test, ref sink);
        }
        QueryOnlyOverlap(in support, rotation, centre, mask, hitTriggers, ref sink);
    }

    public static int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int mask, QueryTriggerInteraction qti, Span<Collider> results)
    {
        Physics.LastQueryOverflowed = false;
        // Must come before Normalize, which would divide by a length of zero for an all-zero
        // quaternion.
        if (!ValidBox(centre, halfExtents, rotation))
        {
            return 0;
        }
        BeginQuery();
        var sink = new ColliderSink(results);
        OverlapBoxCore(centre, halfExtents, Quaternion.Normalize(rotation), mask, HitTriggers(qti), ref sink);
        Physics.LastQueryOverflowed = sink.Overflowed;
        return sink.Count;
    }

    public static bool CheckBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int mask, QueryTriggerInteraction qti)
    {
        if (!ValidBox(centre, halfExtents, rotation))
        {
            return false;
        }
        BeginQuery();
        var sink = new ColliderSink(default, anyOnly: true);
        OverlapBoxCore(centre, halfExtents, Quaternion.Normalize(rotation), mask, HitTriggers(qti), ref sink);
        return sink.Found;
    }

    /// <summary>
    /// A rotation need not have unit length, only a length above about 0.000001, as the callers
    /// normalize it. Half extents of 0 are allowed, so a flat box or a point can be asked for.
    /// </summary>
    private static bool ValidBox(Vector3 c, Vector3 h, Quaternion q) =>
        float.IsFinite(c.X + c.Y + c.Z + h.X + h.Y + h.Z + q.X + q.Y + q.Z + q.W) && h.X >= 0f && h.Y >= 0f && h.Z >= 0f && q.LengthSquared() > 1e-12f;

    /// <summary>
    /// Expects a normalized rotation: the test for an unrotated box reads W alone, and a quaternion
    /// of (0, 0, 0, 2) only shows W = 1 once normalized.
    /// </summary>
    private static void OverlapBoxCore(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int mask, bool hitTriggers, ref ColliderSink sink)
    {
        var support = ColliderSupport.Box(halfExtents);
        // The world bounds of the turned box, used to pick candidates from the trees and the hit
        // volumes; the exact tests use the box itself.
        ShapeMath.BoxBounds(centre, rotation, halfExtents, out var min, out var max);
        TreeOverlap(in support, rotation, centre, min, max, mask, hitTriggers, ref sink);
        // An unrotated box holds every volume whose bounds lie inside it: those skip the exact test.
        bool axisAligned = MathF.Abs(rotation.W) >= 0.9999995f;
        var test = new BoxTest { Support = support, Centre = centre, Rotation = rotation, AxisAligned = axisAligned, Min = min, Max = max };
        HitVolumeSet.Overlap(min, max, mask, hitTriggers, ref test, ref sink);
        QueryOnlyOverlap(in support, rotation, centre, mask, hitTriggers, ref sink);
    }

    private static void TreeOverlap(in ColliderSupport support, Quaternion rotation, Vector3 centre, Vector3 min, Vector3 max, int mask, bool hitTriggers, ref ColliderSink sink)
    {
        // PERF: a tree with no collider on the mask's layers would refuse every item it met (a doorway's look for
        // characters meets the walls and the door itself).
        if ((ShapeIndex.StaticLayers & mask) != 0)
        {
            WalkOverlap(ShapeIndex.Statics, ShapeIndex.StaticShapes, in support, rotation, centre, min, max, mask, hitTriggers, ref sink);
            WalkOverlap(ShapeIndex.AddedStatics, ShapeIndex.AddedStaticShapes, in support, rotation, centre, min, max, mask, hitTriggers, ref sink);
        }
        // Layers are kept apart for statics and bodies, so a mask that names only character layers
        // can skip the static trees and still walk this one.
        if ((ShapeIndex.BodyLayers & mask) != 0)
        {
            WalkOverlap(ShapeIndex.Bodies, ShapeIndex.BodyShapes, in support, rotation, centre, min, max, mask, hitTriggers, ref sink);
        }
        var terrains = ShapeIndex.Terrains;
        for (int i = 0; i < terrains.Count && !sink.Full; i++)
        {
            var t = terrains[i];
            // The tests run from cheap to costly, and the exact geometry test comes last.
            if (Accept(t, mask, hitTriggers) && !sink.Contains(t) && ColliderGeometry.Overlaps(t, in support, rotation, centre))
            {
                sink.Add(t);
            }
        }
    }

    private static void WalkOverlap(Bvh tree, RigidBodyShape[] shapes, in ColliderSupport support, Quaternion rotation, Vector3 centre, Vector3 min, Vector3 max, int mask, bool hitTriggers, ref ColliderSink sink)
    {
        var visitor = new ShapeOverlapVisitor(sink, shapes, support, rotation, centre, mask, hitTriggers);
        tree.WalkBox(min, max, ref visitor);
        sink = visitor.Sink;
    }

    private ref struct ShapeOverlapVisitor(ColliderSink sink, RigidBodyShape[] shapes, ColliderSupport support, Quaternion rotation, Vector3 centre, int mask, bool hitTriggers) : IBoxLeafVisitor
    {
        public ColliderSink Sink = sink;

        public bool Visit(int item)
        {
            // A collider may own many shapes, such as the triangles of a mesh. Once one of them is
            // in the sink the others are skipped, so the collider is reported once and needs no
            // further exact tests.
            if (shapes[item] is not { } shape || shape is not IColliderShape owned || !Accept(owned.Owner, mask, hitTriggers) || Sink.Contains(owned.Owner))
            {
                return true;
            }
            // The shape's pose comes from its body at the time of the query, while the tree's
            // bounds only chose it as a candidate.
            var body = shape.RigidBody;
            JQuaternion qa = rotation, qb = body.Orientation;
            JVector pa = centre, pb = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in qa, in qb, in pa, in pb))
            {
                Sink.Add(owned.Owner);
            }
            return !Sink.Full;
        }
    }

    /// <summary>
    /// These colliders are in no tree, so the whole list is tested and the cost grows with its
    /// length. MakeQueryOnly adds a collider only when it is absent, so there is no test for
    /// duplicates here.
    /// </summary>
    private static void QueryOnlyOverlap(in ColliderSupport support, Quaternion rotation, Vector3 centre, int mask, bool hitTriggers, ref ColliderSink sink)
    {
        var extra = PhysicsWorld.QueryOnlyColliders;
        for (int i = 0; i < extra.Count && !sink.Full; i++)
        {
            var c = extra[i];
            if (Accept(c, mask, hitTriggers) && ColliderGeometry.Overlaps(c, in support, rotation, centre))
            {
                sink.Add(c);
            }
        }
    }

    /// <summary>
    /// Exact test of a hit volume that passed the bounds check. With A equal to B it tests a
    /// sphere.
    /// </summary>
    private struct CapsuleTest : IPrimitiveTest
    {
        public Vector3 A, B;
        public float Radius;

        public readonly bool Test(in WorldPrimitive primitive) => primitive.OverlapsCapsule(A, B, Radius);
    }

    private struct BoxTest : IPrimitiveTest
    {
        public ColliderSupport Support;
        public Vector3 Centre;
        public Quaternion Rotation;
        /// <summary>
        /// True when W is within 0.0000005 of 1 or -1, a turn of at most about 0.002 radians; both
        /// signs count because a quaternion and its negative are the same rotation. Min and Max
        /// then stand for the box itself.
        /// </summary>
        public bool AxisAligned;
        public Vector3 Min, Max;

        /// <summary>
        /// With a box from 0 to 4 on each axis, a volume bounded by 1 to 2 is accepted at once,
        /// while one bounded by 3 to 5 sticks out and goes to the GJK test. On a turned box the
        /// bounds hold space outside the box, so the shortcut is closed.
        /// </summary>
        public readonly bool Test(in WorldPrimitive primitive) =>
            (AxisAligned && primitive.Min.X >= Min.X && primitive.Min.Y >= Min.Y && primitive.Min.Z >= Min.Z
                && primitive.Max.X <= Max.X && primitive.Max.Y <= Max.Y && primitive.Max.Z <= Max.Z)
            || OverlapPrimitiveGjk(in primitive, Support, Centre, Rotation);
    }
}
