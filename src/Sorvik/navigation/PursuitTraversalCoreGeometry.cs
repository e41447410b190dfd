using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>
/// The clearance proof of a unit's core body (three boxes and a head capsule) along a root path of one to four
/// segments: each shape is tested at its end pose and then swept over every segment, with overlap queries on all
/// layers. A shape inside the validated root capsule costs no query. One proof spends at most
/// <see cref="MaxValidationQueries"/> queries; the <c>Last</c> values describe the last proof.
/// </summary>
public sealed partial class PursuitTraversalCoreGeometry
{
    /// <summary>Body shapes of a core rig.</summary>
    public const int MaxShapes = 4;

    /// <summary>Queries one proof may spend, and what the motor pays for one path validation.</summary>
    public const int MaxValidationQueries = 20;

    /// <summary>What the motor pays for one restore attempt.</summary>
    public const int MaxRestoreQueries = 12;

    /// <summary>What the motor pays for the contact-pose admission during preparation.</summary>
    public const int MaxAdmissionQueries = 8;

    /// <summary>Entries of the overlap result buffer.</summary>
    public const int MaxQueryResults = 64;

    private const int CommittedQueryResults = 256;

    internal const string FailurePaused = "paused";
    internal const string FailureInput = "invalid posed-body input or capacity";
    internal const string FailureDimensions = "invalid or changed primitive dimensions";
    internal const string FailureSwept = "invalid root-carried swept primitive";
    internal const string FailurePausedDuring = "paused during core-body validation";
    internal const string FailureAllowance = "posed-body query allowance exhausted";
    internal const string FailureSaturated = "saturated posed-body overlap";
    internal const string FailureBlocked = "posed body intersects support, unit, or environment";
    internal const string FailurePausedAlternate = "paused before alternate core-body proof";

    private readonly Collider[] overlaps = new Collider[MaxQueryResults];
    private Collider[]? committedOverlaps;
    private Func<Collider, bool>? ignoredCommittedActor;

    /// <summary>Overlap queries spent by the last proof.</summary>
    public int LastQueryCount { get; private set; }

    /// <summary>Shape tests of the last proof answered by containment, without a query.</summary>
    public int LastContainedSkipCount { get; private set; }

    /// <summary>The shape being proved when the last proof ended; −1 before the first.</summary>
    public int LastShapeIndex { get; private set; } = -1;

    /// <summary>The segment being swept when the last proof ended; −1 for the stationary test.</summary>
    public int LastSegmentIndex { get; private set; } = -1;

    /// <summary>The last test of the last proof was a sweep.</summary>
    public bool LastWasSweep { get; private set; }

    /// <summary>Why the last proof refused; none after success.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>The collider that refused the last test, if any.</summary>
    public Collider? LastBlockingCollider { get; private set; }

    private static bool TimePaused => !(Time.TimeScale > 0f);

    /// <summary>
    /// Proves the four body shapes, carried from <paramref name="previous"/> to <paramref name="proposed"/> along
    /// <paramref name="path"/> while the root turns from <paramref name="rootRotationBefore"/> to
    /// <paramref name="rootRotationAfter"/>, clear of everything outside <paramref name="actorRoot"/>'s hierarchy.
    /// Colliders <paramref name="ignoredActor"/> accepts do not block while this proof runs.
    /// </summary>
    public bool TryValidateCommitted(Transform? actorRoot, Shape[]? previous, Shape[]? proposed, in PursuitTraversalCorePath path,
        in RootCapsule validatedRoot, Quaternion rootRotationBefore, Quaternion rootRotationAfter, Func<Collider, bool>? ignoredActor)
    {
        var former = ignoredCommittedActor;
        ignoredCommittedActor = ignoredActor;
        try
        {
            return Prove(actorRoot, previous, proposed, path, validatedRoot, rootRotationBefore, rootRotationAfter);
        }
        finally
        {
            ignoredCommittedActor = former;
        }
    }

    private bool Prove(Transform? actorRoot, Shape[]? previous, Shape[]? proposed, in PursuitTraversalCorePath path,
        in RootCapsule validatedRoot, Quaternion before, Quaternion after)
    {
        LastWasSweep = false;
        LastQueryCount = 0;
        LastContainedSkipCount = 0;
        LastShapeIndex = -1;
        LastSegmentIndex = -1;
        LastFailure = null;
        LastBlockingCollider = null;
        if (TimePaused)
        {
            return Reject(FailurePaused);
        }
        if (previous is null || proposed is null || previous.Length != MaxShapes || proposed.Length != MaxShapes || actorRoot is null
            || !ValidRoot(validatedRoot) || !ValidRotation(before) || !ValidRotation(after) || !TryPathLength(path, out _))
        {
            return Reject(FailureInput);
        }
        for (int i = 0; i < MaxShapes; i++)
        {
            var expected = i < 3 ? ShapeKind.Box : ShapeKind.Capsule;
            if (!SameDimensions(previous[i], proposed[i]) || proposed[i].Kind != expected)
            {
                LastShapeIndex = i;
                return Reject(FailureDimensions);
            }
        }
        bool proof = validatedRoot.HasClearanceProof;
        bool boxAlternates = AllowsSingleSegmentBoxFallback(path, proof);
        for (int j = 0; j < MaxShapes; j++)
        {
            LastShapeIndex = j;
            LastSegmentIndex = -1;
            LastWasSweep = false;
            var from = WithCommittedBodyMargin(previous[j]);
            var to = WithCommittedBodyMargin(proposed[j]);
            if (!ClearOrContained(actorRoot, to, validatedRoot))
            {
                return false;
            }
            for (int s = 0; s < path.SegmentCount; s++)
            {
                LastSegmentIndex = s;
                LastWasSweep = true;
                if (!TryPathSweptEnvelopes(from, to, path, before, after, s, out var swept, out var alternate, boxAlternates))
                {
                    return Reject(FailureSwept);
                }
                bool fallback = ValidShape(alternate)
                    && (to.Kind == ShapeKind.Box ? AllowsSingleSegmentBoxFallback(path, proof) : AllowsSingleSegmentCapsuleFallback(path, proof));
                if (ClearOrContained(actorRoot, swept, validatedRoot, out bool worldOverlap))
                {
                    continue;
                }
                if (!worldOverlap || !fallback)
                {
                    return false;
                }
                if (TimePaused)
                {
                    return Reject(FailurePausedAlternate);
                }
                if (LastQueryCount >= MaxValidationQueries)
                {
                    return Reject(FailureAllowance);
                }
                LastFailure = null;
                LastBlockingCollider = null;
                if (!ClearOrContained(actorRoot, alternate, validatedRoot))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// True when <paramref name="shape"/> lies inside the proven root capsule (no query) or overlaps nothing
    /// outside the actor's own hierarchy; <paramref name="worldOverlap"/> says a world collider refused it.
    /// </summary>
    public bool ClearOrContained(Transform actorRoot, in Shape shape, in RootCapsule root, out bool worldOverlap)
    {
        worldOverlap = false;
        var buffer = ignoredCommittedActor is null ? overlaps : committedOverlaps ??= new Collider[CommittedQueryResults];
        if (TimePaused)
        {
            return Reject(FailurePausedDuring);
        }
        if (IsContained(shape, root))
        {
            LastContainedSkipCount++;
            return true;
        }
        if (LastQueryCount >= MaxValidationQueries)
        {
            return Reject(FailureAllowance);
        }
        LastQueryCount++;
        int count;
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                count = Physics.OverlapSphereNonAlloc(shape.Center, shape.Radius, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                break;
            case ShapeKind.Box:
                count = Physics.OverlapBoxNonAlloc(shape.Center, shape.HalfExtents, buffer, Normalize(shape.Rotation), Physics.AllLayers,
                    QueryTriggerInteraction.Ignore);
                break;
            default:
                if (shape.HalfSegment == 0f)
                {
                    count = Physics.OverlapSphereNonAlloc(shape.Center, shape.Radius, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                }
                else
                {
                    CapsuleEnds(shape, out var a, out var b);
                    count = Physics.OverlapCapsuleNonAlloc(a, b, shape.Radius, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                }
                break;
        }
        if (count >= buffer.Length)
        {
            return Reject(FailureSaturated);
        }
        var filter = ignoredCommittedActor;
        for (int i = 0; i < count; i++)
        {
            var c = buffer[i];
            if (c is null || c.Transform.IsChildOf(actorRoot) || (filter is not null && filter(c)))
            {
                continue;
            }
            LastBlockingCollider = c;
            worldOverlap = true;
            return Reject(FailureBlocked);
        }
        return true;
    }

    /// <summary>The same answer without the world-overlap flag.</summary>
    public bool ClearOrContained(Transform actorRoot, in Shape shape, in RootCapsule root) => ClearOrContained(actorRoot, shape, root, out _);

    /// <summary>
    /// True when the root capsule carries a clearance proof and <paramref name="shape"/> lies inside it, less a
    /// rounding margin.
    /// </summary>
    public static bool IsContained(in Shape shape, in RootCapsule root)
    {
        if (!root.HasClearanceProof || !ValidShape(shape) || !ValidRoot(root))
        {
            return false;
        }
        double r = root.Radius - ProofMargin(shape, root);
        var a = root.Bottom;
        var b = root.Top;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
            {
                if (!(r > 0.0))
                {
                    return false;
                }
                double rr = r * r;
                Span<Vector3> corners = stackalloc Vector3[8];
                BoxCorners(shape, corners);
                for (int k = 0; k < 8; k++)
                {
                    if (!Finite(corners[k]) || !(PointSegmentSquared(corners[k], a, b) <= rr))
                    {
                        return false;
                    }
                }
                return true;
            }
            case ShapeKind.Sphere:
            {
                double inner = r - shape.Radius;
                return inner > 0.0 && PointSegmentSquared(shape.Center, a, b) <= inner * inner;
            }
            default:
            {
                double inner = r - shape.Radius;
                if (!(inner > 0.0))
                {
                    return false;
                }
                CapsuleEnds(shape, out var p, out var q);
                double ii = inner * inner;
                return Finite(p) && Finite(q) && PointSegmentSquared(p, a, b) <= ii && PointSegmentSquared(q, a, b) <= ii;
            }
        }
    }

    /// <summary>How far inside the root capsule's surface a contained shape must stay: rounding slack of the coordinates.</summary>
    public static double ProofMargin(in Shape shape, in RootCapsule root)
    {
        double extent = Math.Max(MaxAbs(shape.Center), Math.Max(MaxAbs(root.Bottom), MaxAbs(root.Top)));
        return Math.Max(1e-6, Math.Max(root.Radius * 1e-5, 4.0 * Pow2(-23) * extent));
    }

    /// <summary>Bottom and top finite, radius finite and above zero.</summary>
    public static bool ValidRoot(in RootCapsule root) => Finite(root.Bottom) && Finite(root.Top) && Positive(root.Radius);

    /// <summary>All four components finite and the squared length within 1e-4 of 1 (summed in double).</summary>
    public static bool ValidRotation(Quaternion q)
    {
        if (!Finite(q.X) || !Finite(q.Y) || !Finite(q.Z) || !Finite(q.W))
        {
            return false;
        }
        double sum = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        return Math.Abs(sum - 1.0) < 1e-4;
    }

    /// <summary>A shape whose kind is known and whose centre, rotation and dimensions are usable.</summary>
    public static bool ValidShape(in Shape shape)
    {
        if (!Finite(shape.Center))
        {
            return false;
        }
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return Positive(shape.Radius);
            case ShapeKind.Box:
                return ValidRotation(shape.Rotation) && Positive(shape.HalfExtents.X) && Positive(shape.HalfExtents.Y) && Positive(shape.HalfExtents.Z);
            case ShapeKind.Capsule:
                return ValidRotation(shape.Rotation) && Positive(shape.Radius) && Finite(shape.HalfSegment) && shape.HalfSegment >= 0f;
            default:
                return false;
        }
    }

    /// <summary>Both shapes valid, of one kind and of exactly equal dimensions.</summary>
    public static bool SameDimensions(in Shape a, in Shape b)
    {
        if (!ValidShape(a) || !ValidShape(b) || a.Kind != b.Kind)
        {
            return false;
        }
        return a.Kind switch
        {
            ShapeKind.Box => a.HalfExtents.X == b.HalfExtents.X && a.HalfExtents.Y == b.HalfExtents.Y && a.HalfExtents.Z == b.HalfExtents.Z,
            ShapeKind.Capsule => a.Radius == b.Radius && a.HalfSegment == b.HalfSegment,
            _ => a.Radius == b.Radius,
        };
    }

    /// <summary>Exactly equal centres and, unless both are spheres, exactly equal or exactly negated rotations.</summary>
    public static bool SamePose(in Shape a, in Shape b)
    {
        if (a.Center.X != b.Center.X || a.Center.Y != b.Center.Y || a.Center.Z != b.Center.Z)
        {
            return false;
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            return true;
        }
        var p = a.Rotation;
        var q = b.Rotation;
        return (p.X == q.X && p.Y == q.Y && p.Z == q.Z && p.W == q.W) || (p.X == -q.X && p.Y == -q.Y && p.Z == -q.Z && p.W == -q.W);
    }

    /// <summary>
    /// The shape shrunk slightly before it is tested: a box by min(smallest half extent / 2, 0.023094008) per axis
    /// (a corner moves in by less than 0.04), a capsule or sphere radius by min(radius / 2, 0.04).
    /// </summary>
    public static Shape WithCommittedBodyMargin(in Shape shape)
    {
        var result = shape;
        if (shape.Kind == ShapeKind.Box)
        {
            var h = shape.HalfExtents;
            float m = MathF.Min(MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.5f, 0.023094008f);
            result.HalfExtents = new Vector3(h.X - m, h.Y - m, h.Z - m);
        }
        else
        {
            result.Radius = shape.Radius - MathF.Min(shape.Radius * 0.5f, 0.04f);
        }
        return result;
    }

    /// <summary>The total length of a valid path, in double precision.</summary>
    public static bool TryPathLength(in PursuitTraversalCorePath path, out double length)
    {
        length = 0.0;
        if (path.SegmentCount is < 1 or > 4 || !Finite(path.Start))
        {
            return false;
        }
        var previous = path.Start;
        double total = 0.0;
        for (int i = 0; i < path.SegmentCount; i++)
        {
            var end = path.GetEnd(i);
            float deviation = path.GetRootDeviation(i);
            if (!Finite(end) || !Finite(deviation) || deviation < 0f)
            {
                return false;
            }
            total += Distance(previous, end);
            if (!Finite(total))
            {
                return false;
            }
            previous = end;
        }
        length = total;
        return true;
    }

    /// <summary>The share of the path's length up to the end of <paramref name="segment"/>; equal shares for a path of no length.</summary>
    public static bool TryPathFraction(in PursuitTraversalCorePath path, int segment, out double fraction)
    {
        fraction = 0.0;
        if (!TryPathLength(path, out double total) || segment < 0 || segment >= path.SegmentCount)
        {
            return false;
        }
        double f;
        if (total == 0.0)
        {
            f = (segment + 1) / (double)path.SegmentCount;
        }
        else
        {
            double upTo = 0.0;
            var previous = path.Start;
            for (int i = 0; i <= segment; i++)
            {
                var end = path.GetEnd(i);
                upTo += Distance(previous, end);
                previous = end;
            }
            f = upTo / total;
        }
        if (!Finite(f) || f < 0.0 || f > 1.0)
        {
            return false;
        }
        fraction = f;
        return true;
    }

    /// <summary>
    /// A single segment between finite, distinct ends may be proven by one capsule over the whole move. With a
    /// root clearance proof only a purely horizontal or purely vertical move qualifies.
    /// </summary>
    public static bool AllowsSingleSegmentCapsuleFallback(in PursuitTraversalCorePath path, bool rootHasClearanceProof)
    {
        if (path.SegmentCount != 1 || !Finite(path.Start) || !Finite(path.End0))
        {
            return false;
        }
        var s = path.Start;
        var e = path.End0;
        if (!rootHasClearanceProof)
        {
            return s != e;
        }
        bool horizontal = s.Y == e.Y && (s.X != e.X || s.Z != e.Z);
        bool vertical = s.X == e.X && s.Z == e.Z && s.Y != e.Y;
        return horizontal || vertical;
    }

    /// <summary>The box alternates of a single segment: never with a root clearance proof, else as the capsule rule.</summary>
    public static bool AllowsSingleSegmentBoxFallback(in PursuitTraversalCorePath path, bool rootHasClearanceProof)
        => !rootHasClearanceProof && AllowsSingleSegmentCapsuleFallback(path, false);

    /// <summary>Queries the fallbacks may add to a proof of <paramref name="path"/>: 0, 1, 3 or 4.</summary>
    public static int AdditionalPathQueries(in PursuitTraversalCorePath path, bool rootHasClearanceProof)
        => (AllowsSingleSegmentCapsuleFallback(path, rootHasClearanceProof) ? 1 : 0)
            + (AllowsSingleSegmentBoxFallback(path, rootHasClearanceProof) ? 3 : 0);

    /// <summary>Stores <paramref name="failure"/> as the last refusal; always false.</summary>
    public bool Reject(string failure)
    {
        LastFailure = failure;
        return false;
    }
}
