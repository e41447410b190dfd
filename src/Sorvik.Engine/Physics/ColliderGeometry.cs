/*
 * Answers geometric questions about a single collider, choosing the method by its kind. Primitives
 * take closed-form tests through `WorldPrimitive` or become a support map, convex hulls go to
 * Jitter2's narrow phase, and meshes and terrain fall back to bounds, the simulation's tree or a
 * triangle walk. `TryConvex` is the fork: when it returns false the caller must use its own
 * fallback. Scale is read from the collider's transform throughout, even where the caller supplies
 * the position and rotation.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Geometry of one collider at any pose, without the world: bounds, closest point, rays, overlap and
/// penetration. Convex kinds go through Jitter2's narrow phase with <see cref="ColliderSupport"/>;
/// meshes and terrain are walked triangle by triangle (terrain only over the cells in reach).
/// </summary>
internal static partial class ColliderGeometry
{
    /// <summary>The convex description of a collider at a pose: a support map and where it sits. False for meshes and terrain.</summary>
    public static bool TryConvex(Collider c, Vector3 position, Quaternion rotation, out ColliderSupport support, out Vector3 centre, out Quaternion orientation)
    {
        var scale = c.Transform.LossyScale;
        if (c.IsPrimitive)
        {
            var lp = c.GetLocalPrimitive(scale);
            support = ColliderSupport.FromPrimitive(in lp);
            // `GetLocalPrimitive` already received the scale, so the centre is only rotated and
            // moved here.
            centre = position + Vector3.Transform(lp.Center, rotation);
            // The primitive's own rotation applies first and the collider's second; swapping the
            // factors would turn it about the wrong axes.
            orientation = rotation * lp.Rotation;
            return true;
        }
        // A convex mesh without hull points also drops through to the false result, so callers
        // treat it like a triangle collider.
        if (c.Kind == ColliderKind.ConvexMesh && Hull(c, scale) is { } points)
        {
            support = ColliderSupport.PointSet(points);
            centre = position;
            orientation = rotation;
            return true;
        }
        support = default;
        centre = position;
        orientation = rotation;
        return false;
    }

    /// <summary>The scaled convex point set of a convex mesh collider, rebuilt only when the scale changed.</summary>
    private static Vector3[]? Hull(Collider c, Vector3 scale)
    {
        // The scale comparison is exact: the slightest difference on one axis misses the cache.
        if (c.Phys.HullPoints is { } cached && c.Phys.HullScale == scale)
        {
            return cached;
        }
        var points = PhysicsWorld.ScaledHull(c, scale);
        c.Phys.HullScale = scale;
        return points;
    }

    public static Bounds WorldBounds(Collider c)
    {
        // Bounds at the collider's current transform. Mesh and terrain bounds are a rotated local
        // box enclosed in an axis-aligned one, so they can be looser than the geometry.
        var t = c.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        if (c.IsPrimitive)
        {
            var p = WorldPrimitive.Place(c.GetLocalPrimitive(scale), position, rotation);
            return Bounds.FromMinMax(p.Min, p.Max);
        }
        Bounds local;
        switch (c)
        {
            case MeshCollider { Mesh: { } mesh }:
                local = mesh.LocalBounds;
                break;
            case TerrainCollider { TerrainData: { } data }:
                // Terrain starts at its transform's position and grows along the positive axes: a
                // size of (100, 20, 100) puts the local centre at (50, 10, 50).
                local = Bounds.FromMinMax(Vector3.Zero, data.Size);
                break;
            default:
                // A collider with no mesh or terrain data gets a box of zero size at its position.
                return new Bounds(position, Vector3.Zero);
        }
        var centre = position + Vector3.Transform(local.Center * scale, rotation);
        // The absolute value keeps half extents positive under a mirroring scale, while the centre
        // keeps its sign. Centre 1, extent 3 and scale -2 give centre -2 and extent 6, so -8 to 4.
        ShapeMath.BoxBounds(centre, rotation, Vector3.Abs(local.Extents * scale), out var min, out var max);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Exact for primitives and hulls; for meshes and terrain the answer lies on or in the bounding
    /// box, not on the surface.
    /// </summary>
    public static Vector3 ClosestPoint(Collider c, Vector3 point, Vector3 position, Quaternion rotation)
    {
        if (c.IsPrimitive)
        {
            return WorldPrimitive.Place(c.GetLocalPrimitive(c.Transform.LossyScale), position, rotation).ClosestPoint(point);
        }
        if (TryConvex(c, position, rotation, out var support, out var centre, out var orientation))
        {
            // A sphere of radius zero stands for the point, turning the question into a distance
            // between two convex shapes.
            var probe = ColliderSupport.Sphere(0f);
            JQuaternion qa = Quaternion.Identity, qb = orientation;
            JVector pa = point, pb = centre;
            // The second witness point belongs to the collider because its support map is passed
            // second. When `Distance` returns false, the query point itself is returned.
            return NarrowPhase.Distance(in probe, in support, in qa, in qb, in pa, in pb, out _, out var onShape, out _, out _) ? onShape : point;
        }
        var bounds = WorldBounds(c);
        if (position != c.Transform.Position || rotation != c.Transform.Rotation)
        {
            bounds.Center += position - c.Transform.Position;
        }
        return bounds.ClosestPoint(point);
    }

    /// <summary>
    /// The first branch that suits the collider gives the final answer; a miss there does not fall
    /// through to the next one.
    /// </summary>
    public static bool Raycast(Collider c, Ray ray, float maxDistance, bool backfaces, out RaycastHit hit)
    {
        hit = default;
        var t = c.Transform;
        if (c.IsPrimitive)
        {
            var p = WorldPrimitive.Place(c.GetLocalPrimitive(t.LossyScale), t.Position, t.Rotation);
            if (p.Raycast(ray.Origin, ray.Direction, out float d, out var n) && d <= maxDistance)
            {
                hit = new RaycastHit(c, ray.Origin + ray.Direction * d, n, d);
                return true;
            }
            return false;
        }
        if (TryConvex(c, t.Position, t.Rotation, out var support, out var centre, out var orientation))
        {
            JQuaternion q = orientation;
            JVector position = centre, o = ray.Origin, dir = ray.Direction;
            // Lambda counts in lengths of `ray.Direction`, so comparing it with `maxDistance` and
            // reporting it as a distance relies on a unit direction.
            if (NarrowPhase.RayCast(in support, in q, in position, in o, in dir, out float lambda, out var normal) && lambda <= maxDistance)
            {
                hit = new RaycastHit(c, ray.Origin + ray.Direction * lambda, Vector3.Normalize(normal), lambda);
                return true;
            }
            return false;
        }
        // Colliders that have shapes in the simulation use its tree; the others are walked
        // triangle by triangle below.
        if (c.Phys.Mode is ColliderMode.Static or ColliderMode.OnBody && c.Phys.Shapes.Count > 0 && !c.Phys.Unsimulated)
        {
            var sink = HitSink.ForNearest();
            Queries.TreeRaycast(ray.Origin, ray.Direction, maxDistance, Physics.AllLayers, true, c, ref sink);
            hit = sink.Nearest;
            return sink.HasHit;
        }
        // `Best` begins at the distance limit and is read back as the hit distance, while an
        // `Index` still at -1 means that no triangle was hit.
        var visitor = new RayVisitor { Origin = ray.Origin, Direction = ray.Direction, Best = maxDistance, Backfaces = backfaces, Index = -1 };
        // Min and Max order the corners for rays running towards negative axes. The cap keeps the
        // box finite: with an infinite distance, a zero direction component would give infinity
        // times zero, which is NaN. `Best` keeps the uncapped limit.
        var reach = Bounds.FromMinMax(Vector3.Min(ray.Origin, ray.GetPoint(Math.Min(maxDistance, 1e6f))), Vector3.Max(ray.Origin, ray.GetPoint(Math.Min(maxDistance, 1e6f))));
        VisitTriangles(c, t.Position, t.Rotation, reach.Min, reach.Max, ref visitor);
        if (visitor.Index < 0)
        {
            return false;
        }
        hit = new RaycastHit(c, ray.GetPoint(visitor.Best), visitor.Normal, visitor.Best, visitor.Index);
        return true;
    }

    /// <summary>Whether the collider (at its transform) overlaps a query shape.</summary>
    public static bool Overlaps(Collider c, in ColliderSupport query, Quaternion queryRotation, Vector3 queryCentre)
    {
        var t = c.Transform;
        JQuaternion qa = queryRotation;
        JVector pa = queryCentre;
        // Primitives and hulls are settled by one convex test; only meshes and terrain reach the
        // triangle walk.
        if (TryConvex(c, t.Position, t.Rotation, out var support, out var centre, out var orientation))
        {
            JQuaternion qb = orientation;
            JVector pb = centre;
            return NarrowPhase.Overlap(in query, in support, in qa, in qb, in pa, in pb);
        }
        query.SupportMap(JVector.UnitX, out var px);
        query.SupportMap(-JVector.UnitX, out var nx);
        float reach = MathF.Max(((Vector3)px).Length(), ((Vector3)nx).Length()) + 1e-3f;
        var extent = new Vector3(reach);
        var visitor = new OverlapVisitor { Query = query, Rotation = queryRotation, Centre = queryCentre };
        // The visitor goes by reference so that the result of the walk can be read from `Found`
        // afterwards.
        VisitTriangles(c, t.Position, t.Rotation, queryCentre - extent, queryCentre + extent, ref visitor);
        return visitor.Found;
    }
}
