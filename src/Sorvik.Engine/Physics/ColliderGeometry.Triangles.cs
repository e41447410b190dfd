/*
 * Answers ray, overlap, penetration and sweep questions about mesh and terrain colliders one
 * world-space triangle at a time. VisitTriangles picks the triangles near a world box and hands
 * each to a struct visitor passed by ref, which gathers the result in its own fields and returns
 * false to end the walk. ComputePenetration and Sweep work out that box, set the visitor's start
 * values, run the walk and then read the fields back. Because the triangles arrive already placed
 * in the world, the narrow phase gets an identity rotation and a zero position for them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>Something done with each world-space triangle of a mesh or terrain collider.</summary>
internal interface ITriangleVisitor
{
    /// <summary>Visits one triangle (world space, source index); returns false to stop.</summary>
    bool Visit(Vector3 a, Vector3 b, Vector3 c, int index);
}

internal static partial class ColliderGeometry
{
    /// <summary>
    /// Calls the visitor for every triangle of a mesh or terrain collider placed at the pose whose bounds
    /// meet min–max. A terrain is walked over the cells under that box only.
    /// </summary>
    public static void VisitTriangles<TVisitor>(Collider c, Vector3 position, Quaternion rotation, Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor
    {
        // The pose comes from the caller but the scale from the transform, so a collider can be
        // tested at a pose it does not have, though only at its current scale.
        var scale = c.Transform.LossyScale;
        if (c is MeshCollider { Mesh: { } mesh })
        {
            var vertices = mesh.Vertices;
            var indices = mesh.Indices;
            // Every triangle is transformed and box-tested, so the cost grows with the whole mesh
            // however small the box is. The integer division drops leftover indices that do not
            // fill a triangle.
            for (int t = 0; t < indices.Length / 3; t++)
            {
                var a = position + Vector3.Transform(vertices[indices[3 * t]] * scale, rotation);
                var b = position + Vector3.Transform(vertices[indices[3 * t + 1]] * scale, rotation);
                var d = position + Vector3.Transform(vertices[indices[3 * t + 2]] * scale, rotation);
                if (!Meets(a, b, d, min, max))
                {
                    continue;
                }
                if (!visitor.Visit(a, b, d, t))
                {
                    return;
                }
            }
            return;
        }
        if (c is not TerrainCollider { TerrainData: { } data })
        {
            return;
        }
        // The box in the terrain's local (unscaled-rotation) frame, then in cells.
        var inverse = Quaternion.Conjugate(rotation);
        // The local box encloses the turned world box, so it can be larger than it. Only its X and
        // Z are used below: terrain triangles far above or below the box are visited too, and the
        // visitor has to reject them.
        ShapeMath.BoxBounds(Vector3.Transform((min + max) * 0.5f - position, inverse), inverse, (max - min) * 0.5f, out var lmin, out var lmax);
        int n = data.Resolution;
        var size = data.Size * scale;
        // A side of n height samples has n - 1 cells, hence the divisor here and the clamp to n -
        // 2 below, which keeps the x + 1 and z + 1 samples in range. With n = 5 and 2 m cells, a
        // box from 3 to 9 on X gives cells 1 to 3.
        float cellX = size.X / (n - 1), cellZ = size.Z / (n - 1);
        int x0 = Math.Clamp((int)MathF.Floor(lmin.X / cellX), 0, n - 2), x1 = Math.Clamp((int)MathF.Floor(lmax.X / cellX), 0, n - 2);
        int z0 = Math.Clamp((int)MathF.Floor(lmin.Z / cellZ), 0, n - 2), z1 = Math.Clamp((int)MathF.Floor(lmax.Z / cellZ), 0, n - 2);
        // The clamp above moves a box lying wholly beside the terrain onto its edge cells, so such
        // a box must be turned away here.
        if (lmax.X < 0f || lmax.Z < 0f || lmin.X > size.X || lmin.Z > size.Z)
        {
            return;
        }
        var heights = data.Heights;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p00 = position + Vector3.Transform(new Vector3(x * cellX, heights[z * n + x] * size.Y, z * cellZ), rotation);
                var p10 = position + Vector3.Transform(new Vector3((x + 1) * cellX, heights[z * n + x + 1] * size.Y, z * cellZ), rotation);
                var p01 = position + Vector3.Transform(new Vector3(x * cellX, heights[(z + 1) * n + x] * size.Y, (z + 1) * cellZ), rotation);
                var p11 = position + Vector3.Transform(new Vector3((x + 1) * cellX, heights[(z + 1) * n + x + 1] * size.Y, (z + 1) * cellZ), rotation);
                // Numbers come from the whole grid, not the visited range, so a triangle keeps its
                // index whatever the box: with n = 5, cell x = 1, z = 2 holds triangles 18 and 19.
                // Both share the p00–p11 diagonal and are wound alike, which tests that tell front
                // from back rely on.
                int first = 2 * (z * (n - 1) + x);
                if (!visitor.Visit(p00, p11, p10, first) || !visitor.Visit(p00, p01, p11, first + 1))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Compares the triangle's own box with the query box, touching included. A slanted triangle
    /// can pass without reaching the query box, so visitors still need an exact test.
    /// </summary>
    private static bool Meets(Vector3 a, Vector3 b, Vector3 c, Vector3 min, Vector3 max)
    {
        var tmin = Vector3.Min(a, Vector3.Min(b, c));
        var tmax = Vector3.Max(a, Vector3.Max(b, c));
        return tmin.X <= max.X && tmax.X >= min.X && tmin.Y <= max.Y && tmax.Y >= min.Y && tmin.Z <= max.Z && tmax.Z >= min.Z;
    }

    /// <summary>
    /// Keeps the nearest hit. Best is both the distance limit and the result, so it must start at
    /// the farthest distance accepted; the walk goes on after a hit because triangles do not come
    /// in order of distance.
    /// </summary>
    private struct RayVisitor : ITriangleVisitor
    {
        public Vector3 Origin, Direction, Normal;
        public float Best;
        public bool Backfaces;
        public int Index;

        public bool Visit(Vector3 a, Vector3 b, Vector3 c, int index)
        {
            if (ShapeMath.RayTriangle(Origin, Direction, a, b, c, Backfaces, out float t, out var n) && t <= Best)
            {
                Best = t;
                Normal = n;
                Index = index;
            }
            return true;
        }
    }

    /// <summary>
    /// Found is overwritten by each visit and stays right only because the walk ends at the first
    /// overlap.
    /// </summary>
    private struct OverlapVisitor : ITriangleVisitor
    {
        public ColliderSupport Query;
        public Quaternion Rotation;
        public Vector3 Centre;
        public bool Found;

        public bool Visit(Vector3 a, Vector3 b, Vector3 c, int index)
        {
            if (Query.Kind == ColliderKind.Sphere && Query.Points is null)
            {
                // PERF: a sphere against a triangle is a closest-point test, no narrow phase needed.
                var closest = ShapeMath.ClosestPointOnTriangle(Centre, a, b, c);
                // Squared lengths spare a root, and touching counts as overlap: radius 0.5 accepts
                // a squared distance of exactly 0.25.
                Found = Vector3.DistanceSquared(closest, Centre) <= Query.Radius * Query.Radius;
                return !Found;
            }
            var triangle = ColliderSupport.Triangle(a, b, c);
            JQuaternion qa = Rotation, qb = Quaternion.Identity;
            JVector pa = Centre, pb = JVector.Zero;
            Found = NarrowPhase.Overlap(in Query, in triangle, in qa, in qb, in pa, in pb);
            return !Found;
        }
    }

    /// <summary>Deepest penetration of a convex shape (A) into the triangles (B).</summary>
    private struct PenetrationVisitor : ITriangleVisitor
    {
        public ColliderSupport Convex;
        public Quaternion Rotation;
        public Vector3 Centre;
        public Vector3 Normal;
        public float Depth;

        public bool Visit(Vector3 a, Vector3 b, Vector3 c, int index)
        {
            var triangle = ColliderSupport.Triangle(a, b, c);
            JQuaternion qa = Rotation, qb = Quaternion.Identity;
            JVector pa = Centre, pb = JVector.Zero;
            // Depth starts at zero, so only real penetration is recorded, and of equal depths the
            // first stays. The result belongs to one triangle: moving out by it need not clear the
            // others.
            if (NarrowPhase.MprEpa(in Convex, in triangle, in qa, in qb, in pa, in pb, out _, out _, out var normal, out float penetration) && penetration > Depth)
            {
                Depth = penetration;
                Normal = normal;
            }
            return true;
        }
    }

    /// <summary>
    /// Gives the unit direction and distance that move A out of B at the given poses. Returns false
    /// with both outputs zero when the shapes are apart or only touch, and when neither is convex.
    /// </summary>
    public static bool ComputePenetration(Collider a, Vector3 pa, Quaternion ra, Collider b, Vector3 pb, Quaternion rb, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // The conjugate serves as the inverse rotation further on, which holds only for unit
        // quaternions.
        ra = Quaternion.Normalize(ra);
        rb = Quaternion.Normalize(rb);
        bool convexA = TryConvex(a, pa, ra, out var sa, out var ca, out var qa);
        bool convexB = TryConvex(b, pb, rb, out var sb, out var cb, out var qb);
        if (convexA && convexB)
        {
            JQuaternion ja = qa, jb = qb;
            JVector pja = ca, pjb = cb;
            if (!NarrowPhase.MprEpa(in sa, in sb, in ja, in jb, in pja, in pjb, out _, out _, out var normal, out float penetration) || !(penetration > 0f))
            {
                return false;
            }
            // The normal points from A into B: A leaves the other way.
            direction = -Vector3.Normalize(normal);
            distance = penetration;
            return true;
        }
        // Two convex shapes were dealt with above, so equal flags here mean that neither is
        // convex, and there is no answer for that pair.
        if (convexA == convexB)
        {
            return false;
        }
        // One convex shape against a mesh or terrain: the deepest triangle decides.
        var convex = convexA ? sa : sb;
        var visitor = new PenetrationVisitor { Convex = convex, Rotation = convexA ? qa : qb, Centre = convexA ? ca : cb };
        var bounds = WorldPrimitiveBounds(convex, visitor.Centre, visitor.Rotation);
        VisitTriangles(convexA ? b : a, convexA ? pb : pa, convexA ? rb : ra, bounds.Min, bounds.Max, ref visitor);
        if (!(visitor.Depth > 0f))
        {
            return false;
        }
        // A positive depth means a triangle has set the normal. For a ball A sunk 0.1 into a level
        // floor B, n points down and A is sent up by 0.1; with the floor as A, the floor is sent
        // down.
        var n = Vector3.Normalize(visitor.Normal);
        // n points from the convex shape into the triangles; the mover is A.
        direction = convexA ? -n : n;
        distance = visitor.Depth;
        return true;
    }

    /// <summary>
    /// Asks the shape for its farthest point both ways along each world axis: the axis is turned
    /// into the shape's frame, the point back into the world. A sphere of radius 0.5 centred at x =
    /// 2 spans 1.5 to 2.5.
    /// </summary>
    private static Bounds WorldPrimitiveBounds(in ColliderSupport s, Vector3 centre, Quaternion rotation)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var inverse = Quaternion.Conjugate(rotation);
        for (int axis = 0; axis < 3; axis++)
        {
            var worldAxis = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            s.SupportMap(Vector3.Transform(worldAxis, inverse), out var up);
            s.SupportMap(Vector3.Transform(-worldAxis, inverse), out var down);
            var u = centre + Vector3.Transform(up, rotation);
            var d = centre + Vector3.Transform(down, rotation);
            min = Vector3.Min(min, Vector3.Min(u, d));
            max = Vector3.Max(max, Vector3.Max(u, d));
        }
        return Bounds.FromMinMax(min, max);
    }
}

internal static partial class ColliderGeometry
{
    /// <summary>Nearest hit of a query shape swept over a mesh's or terrain's triangles (those under the swept box).</summary>
    public static bool Sweep(Collider c, in ColliderSupport query, Quaternion rotation, Vector3 centre, Vector3 direction, Vector3 halfBox, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // Keeps the swept box finite for an infinite maxDistance, where infinity times a zero
        // direction component would give NaN.
        float reach = MathF.Min(maxDistance, 1e4f);
        var end = centre + direction * reach;
        // halfBox must hold the query shape's half extents along the world axes, its rotation
        // included, or triangles beside the path are missed.
        var min = Vector3.Min(centre, end) - halfBox;
        var max = Vector3.Max(centre, end) + halfBox;
        var t = c.Transform;
        // Index starts at -1 because 0 is a valid triangle; it alone tells whether the other
        // results mean anything.
        var visitor = new SweepVisitor { Query = query, Rotation = rotation, Centre = centre, Direction = direction, Best = maxDistance, Index = -1 };
        VisitTriangles(c, t.Position, t.Rotation, min, max, ref visitor);
        if (visitor.Index < 0)
        {
            return false;
        }
        hit = Queries.SweepHit(c, centre, direction, visitor.PointB, visitor.Normal, visitor.Best, visitor.Index);
        return true;
    }

    /// <summary>
    /// Each accepted hit lowers Best, so later triangles must be at least as near to replace it.
    /// </summary>
    private struct SweepVisitor : ITriangleVisitor
    {
        public ColliderSupport Query;
        public Quaternion Rotation;
        public Vector3 Centre, Direction;
        public float Best;
        public int Index;
        public JVector PointB, Normal;

        public bool Visit(Vector3 a, Vector3 b, Vector3 c, int index)
        {
            if (Query.Kind == ColliderKind.Sphere)
            {
                // PERF: a sphere against a triangle has a closed form, far cheaper than the general sweep.
                if (SphereSweep.Triangle(Centre, Direction, Query.Radius, Best, a, b, c, out float at, out var point, out var towards)
                    && at <= Best)
                {
                    Best = at;
                    Index = index;
                    PointB = point;
                    Normal = towards;
                }
                return true;
            }
            var triangle = ColliderSupport.Triangle(a, b, c);
            JQuaternion qa = Rotation, qb = Quaternion.Identity;
            JVector pa = Centre, pb = JVector.Zero, sweep = Direction, still = JVector.Zero;
            // lambda counts multiples of Direction and is compared with a distance, so Direction
            // must have unit length. The triangle itself stands still.
            if (NarrowPhase.Sweep(in Query, in triangle, in qa, in qb, in pa, in pb, in sweep, in still, out _, out var pointB, out var normal, out float lambda) && lambda <= Best)
            {
                Best = lambda;
                Index = index;
                PointB = pointB;
                Normal = normal;
            }
            return true;
        }
    }
}
