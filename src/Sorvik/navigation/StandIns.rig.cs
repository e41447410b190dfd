/*
 * Proves that four posed body shapes can move along a short path without touching anything outside
 * the actor. TryValidateCommitted sets the ignore filter and runs Prove, which checks the inputs,
 * then tests each shape at its end pose and along each path segment through ClearOrContained. That
 * method skips the physics query when the shape lies inside a root capsule already proved clear.
 * The Last fields describe the latest run and are reset at its start, so read them before
 * validating again. Instances share their buffers and filter between calls, so runs on one
 * instance must not overlap.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Stand-ins for the core-body proof until its own files land: the shape value, its kinds, the path length and a
// plain committed-body proof (stationary overlap at the end pose, then one world-axis box around both poses per
// segment). Deleted at the merge.
public sealed partial class PursuitTraversalCoreGeometry
{
    public const int MaxShapes = 4;
    /// <summary>
    /// A query that fills the buffer is rejected, so at most 63 colliders can be judged with this
    /// size.
    /// </summary>
    public const int MaxQueryResults = 64;

    public enum ShapeKind
    {
        Capsule = 0,
        Sphere = 1,
        Box = 2,
    }

    /// <summary>
    /// Dimensions that a kind doesn't use are stored as zero, which lets Prove compare all of them
    /// whatever the kind. HalfSegment runs from the centre to an end sphere's centre along local Y
    /// and leaves out the radius.
    /// </summary>
    public readonly struct Shape(ShapeKind kind, Vector3 center, Vector3 halfExtents, Quaternion rotation, float radius, float halfSegment)
    {
        public readonly ShapeKind Kind = kind;
        public readonly Vector3 Center = center;
        public readonly Vector3 HalfExtents = halfExtents;
        public readonly Quaternion Rotation = rotation;
        public readonly float Radius = radius;
        public readonly float HalfSegment = halfSegment;

        public static Shape Capsule(Vector3 center, Quaternion rotation, float radius, float halfSegment) =>
            new(ShapeKind.Capsule, center, Vector3.Zero, rotation, radius, halfSegment);

        public static Shape Sphere(Vector3 center, float radius) => new(ShapeKind.Sphere, center, Vector3.Zero, Quaternion.Identity, radius, 0f);

        public static Shape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
            new(ShapeKind.Box, center, halfExtents, rotation, 0f, 0f);
    }

    private readonly Collider[] overlaps = new Collider[MaxQueryResults];
    private Collider[]? committedOverlaps;
    private Func<Collider, bool>? ignoredCommittedActor;

    public int LastQueryCount { get; private set; }
    /// <summary>
    /// Stays -1 when a run fails before reaching any shape; LastSegmentIndex is likewise -1 during
    /// the end-pose test.
    /// </summary>
    public int LastShapeIndex { get; private set; } = -1;
    public int LastSegmentIndex { get; private set; } = -1;
    public bool LastWasSweep { get; private set; }
    public string? LastFailure { get; private set; }
    public Collider? LastBlockingCollider { get; private set; }

    /// <summary>
    /// Sums the straight chords between segment ends. Deviations must be finite and not negative
    /// but add nothing to the length. On failure the length may hold a partial sum, so use it only
    /// when the result is true.
    /// </summary>
    public static bool TryPathLength(in PursuitTraversalCorePath path, out double length)
    {
        length = 0;
        if (path.SegmentCount is < 1 or > 4 || !Finite(path.Start))
        {
            return false;
        }
        var previous = path.Start;
        for (int i = 0; i < path.SegmentCount; i++)
        {
            var end = path.GetEnd(i);
            float deviation = path.GetRootDeviation(i);
            if (!Finite(end) || !float.IsFinite(deviation) || deviation < 0f)
            {
                return false;
            }
            length += Vector3.Distance(previous, end);
            if (!double.IsFinite(length))
            {
                return false;
            }
            previous = end;
        }
        return true;
    }

    public bool TryValidateCommitted(Transform actorRoot, Shape[] previous, Shape[] proposed, in PursuitTraversalCorePath path,
        in RootCapsule validatedRoot, Quaternion rootRotationBefore, Quaternion rootRotationAfter, Func<Collider, bool>? ignoredActor)
    {
        // The former filter is put back in the finally block, so neither an exception nor a nested
        // call leaves the wrong filter behind.
        var former = ignoredCommittedActor;
        ignoredCommittedActor = ignoredActor;
        try
        {
            return Prove(actorRoot, previous, proposed, path, validatedRoot);
        }
        finally
        {
            ignoredCommittedActor = former;
        }
    }

    private bool Prove(Transform actorRoot, Shape[] previous, Shape[] proposed, in PursuitTraversalCorePath path, in RootCapsule root)
    {
        LastWasSweep = false;
        LastQueryCount = 0;
        LastShapeIndex = -1;
        LastSegmentIndex = -1;
        LastFailure = null;
        LastBlockingCollider = null;
        if (Time.TimeScale <= 0f)
        {
            return Reject("paused");
        }
        if (previous is null || proposed is null || previous.Length != 4 || proposed.Length != 4 || actorRoot is null
            || !TryPathLength(path, out _))
        {
            return Reject("invalid posed-body input or capacity");
        }
        for (int i = 0; i < 4; i++)
        {
            var a = previous[i];
            var b = proposed[i];
            // Only the pose may change between the two arrays, and sizes are compared exactly. The
            // order is fixed as three boxes followed by one capsule; a NaN radius also fails,
            // since it never equals itself.
            if (a.Kind != b.Kind || a.HalfExtents != b.HalfExtents || a.Radius != b.Radius || a.HalfSegment != b.HalfSegment
                || b.Kind != (i < 3 ? ShapeKind.Box : ShapeKind.Capsule))
            {
                LastShapeIndex = i;
                return Reject("invalid or changed primitive dimensions");
            }
        }
        // Each shape costs one end-pose check and one per segment, so four shapes on a
        // four-segment path need at most 20 queries.
        for (int j = 0; j < 4; j++)
        {
            LastShapeIndex = j;
            LastSegmentIndex = -1;
            LastWasSweep = false;
            var from = Shrunk(previous[j]);
            var to = Shrunk(proposed[j]);
            if (!ClearOrContained(actorRoot, to, root, out _))
            {
                return false;
            }
            var start = path.Start;
            var last = path.GetEnd(path.SegmentCount - 1);
            for (int s = 0; s < path.SegmentCount; s++)
            {
                LastSegmentIndex = s;
                LastWasSweep = true;
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                var segmentStart = s == 0 ? start : path.GetEnd(s - 1);
                var segmentEnd = path.GetEnd(s);
                // The previous shape is posed at the path's start and the proposed one at its end,
                // so each is shifted to its end of this segment. For a path along X through 0, 1
                // and 3, the first segment shifts them by 0 and -2, the second by 1 and 0.
                Include(from, segmentStart - start, ref min, ref max);
                Include(to, segmentEnd - last, ref min, ref max);
                // The root may leave the straight chord by this much in any direction, so the box
                // grows by it on every side.
                var pad = new Vector3(path.GetRootDeviation(s));
                var box = Shape.Box((min + max) * 0.5f, Quaternion.Identity, (max - min) * 0.5f + pad);
                if (!ClearOrContained(actorRoot, box, root, out _))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Shrinks shapes slightly so that shallow contact doesn't count as an overlap. The half-size
    /// cap keeps thin shapes from vanishing: a radius of 0.3 becomes 0.26, but 0.05 becomes 0.025.
    /// </summary>
    private static Shape Shrunk(in Shape s)
    {
        if (s.Kind == ShapeKind.Box)
        {
            // Taking 0.023094008 off each half extent moves a corner inward by about 0.04, the
            // same as the radius inset below. A smallest half extent of 0.03 limits the inset to
            // 0.015.
            float m = MathF.Min(MathF.Min(MathF.Min(s.HalfExtents.X, s.HalfExtents.Y), s.HalfExtents.Z) * 0.5f, 0.023094008f);
            return Shape.Box(s.Center, s.Rotation, s.HalfExtents - new Vector3(m));
        }
        float r = s.Radius - MathF.Min(s.Radius * 0.5f, 0.04f);
        return s.Kind == ShapeKind.Capsule ? Shape.Capsule(s.Center, s.Rotation, r, s.HalfSegment) : Shape.Sphere(s.Center, r);
    }

    /// <summary>
    /// Grows min and max to enclose the shifted shape, so the caller must seed them with positive
    /// and negative infinity.
    /// </summary>
    private static void Include(in Shape s, Vector3 offset, ref Vector3 min, ref Vector3 max)
    {
        var c = s.Center + offset;
        if (s.Kind == ShapeKind.Box)
        {
            for (int k = 0; k < 8; k++)
            {
                // The three bits of k pick the signs of X, Y and Z, which visits all eight
                // corners; k = 5 gives +X, -Y, +Z.
                var local = new Vector3((k & 1) != 0 ? s.HalfExtents.X : -s.HalfExtents.X, (k & 2) != 0 ? s.HalfExtents.Y : -s.HalfExtents.Y,
                    (k & 4) != 0 ? s.HalfExtents.Z : -s.HalfExtents.Z);
                var p = c + Vector3.Transform(local, s.Rotation);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return;
        }
        // A capsule's extent is that of its two end spheres. A sphere has a zero half segment, so
        // both ends fall on its centre.
        var axis = Vector3.Transform(Vector3.UnitY, s.Rotation) * s.HalfSegment;
        var r = new Vector3(s.Radius);
        min = Vector3.Min(min, Vector3.Min(c - axis, c + axis) - r);
        max = Vector3.Max(max, Vector3.Max(c - axis, c + axis) + r);
    }

    private bool ClearOrContained(Transform actorRoot, in Shape shape, in RootCapsule root, out bool worldOverlap)
    {
        worldOverlap = false;
        // Ignored actors still take up buffer slots, so a run with a filter uses a larger buffer,
        // created on first need and then kept.
        var buffer = ignoredCommittedActor is null ? overlaps : committedOverlaps ??= new Collider[256];
        if (Time.TimeScale <= 0f)
        {
            return Reject("paused during core-body validation");
        }
        // Containment is tested before the allowance, so a contained shape costs no query and
        // passes even when the allowance is used up.
        if (IsContained(shape, root))
        {
            return true;
        }
        if (LastQueryCount >= MaxValidationQueries)
        {
            return Reject("posed-body query allowance exhausted");
        }
        LastQueryCount++;
        int count;
        if (shape.Kind == ShapeKind.Box)
        {
            count = Physics.OverlapBoxNonAlloc(shape.Center, shape.HalfExtents, buffer, Quaternion.Normalize(shape.Rotation), Physics.AllLayers,
                QueryTriggerInteraction.Ignore);
        }
        else
        {
            var axis = Vector3.Transform(Vector3.UnitY, shape.Rotation) * shape.HalfSegment;
            count = Physics.OverlapCapsuleNonAlloc(shape.Center - axis, shape.Center + axis, shape.Radius, buffer, Physics.AllLayers,
                QueryTriggerInteraction.Ignore);
        }
        // Some overlaps may be missing from a full buffer, so the shape can't be shown to be
        // clear, even if the listed colliders would all be ignored.
        if (count >= buffer.Length)
        {
            return Reject("saturated posed-body overlap");
        }
        for (int i = 0; i < count; i++)
        {
            var c = buffer[i];
            if (c is null || c.Transform.IsChildOf(actorRoot) || (ignoredCommittedActor is not null && ignoredCommittedActor(c)))
            {
                continue;
            }
            LastBlockingCollider = c;
            worldOverlap = true;
            return Reject("posed body intersects support, unit, or environment");
        }
        return true;
    }

    private static bool IsContained(in Shape shape, in RootCapsule root)
    {
        // Lying inside the root capsule proves nothing unless that capsule was itself proved
        // clear. The negated comparison also turns away a NaN radius.
        if (!root.HasClearanceProof || !(root.Radius > 0f))
        {
            return false;
        }
        // A small margin absorbs rounding at the surface; for a radius of 0.4 it is 0.000004.
        float r = root.Radius - MathF.Max(1e-6f, root.Radius * 1e-5f);
        if (shape.Kind == ShapeKind.Box)
        {
            // A capsule is convex, so a box whose eight corners lie inside it lies inside as a
            // whole.
            for (int k = 0; k < 8; k++)
            {
                var local = new Vector3((k & 1) != 0 ? shape.HalfExtents.X : -shape.HalfExtents.X,
                    (k & 2) != 0 ? shape.HalfExtents.Y : -shape.HalfExtents.Y, (k & 4) != 0 ? shape.HalfExtents.Z : -shape.HalfExtents.Z);
                if (SegmentDistanceSquared(shape.Center + Vector3.Transform(local, shape.Rotation), root.Bottom, root.Top) > r * r)
                {
                    return false;
                }
            }
            return true;
        }
        // An end sphere fits when its centre is within the root radius less its own. With radii of
        // 0.4 and 0.1, both ends must lie within about 0.3 of the root's axis.
        float inner = r - shape.Radius;
        var axis = Vector3.Transform(Vector3.UnitY, shape.Rotation) * shape.HalfSegment;
        return inner > 0f && SegmentDistanceSquared(shape.Center - axis, root.Bottom, root.Top) <= inner * inner
            && SegmentDistanceSquared(shape.Center + axis, root.Bottom, root.Top) <= inner * inner;
    }

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        // The projection is clamped to the segment's ends, and a zero-length segment is treated as
        // a point. For a = (0,0,0), b = (0,2,0) and p = (3,3,0), 6 / 4 clamps to 1 and the result
        // is 9 + 1 = 10.
        float t = l > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>
    /// Returns false so that a check can record its reason and fail in one statement; the other
    /// Last fields stay as the caller left them.
    /// </summary>
    public bool Reject(string text)
    {
        LastFailure = text;
        return false;
    }
}
