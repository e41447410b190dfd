/*
 * Checks the core geometry that bounds a moving body part and validates a posed body against
 * colliders. The envelope tests go through AssertSweepHolds, which asks TryPathSweptEnvelopes for
 * a bound, rebuilds in-between poses with Intermediate and has AssertInside hold them against it.
 * A second group pins down the arithmetic underneath: rounding, margins, path fractions, fallback
 * counts and containment. The last group places a Body among real colliders, calls
 * TryValidateCommitted and reads the outcome from the geometry's Last* properties. Engine state
 * and the time scale are static, so the constructor and Dispose reset them around the tests.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using static Sorvik.Navigation.PursuitTraversalCoreGeometry;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitCoreGeometryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this runs before each row of a theory as
    /// well as before each fact.
    /// </summary>
    public PursuitCoreGeometryTests()
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
        // Validation refuses with "paused" at a time scale of 0, so the body tests need a running
        // clock from the start.
        Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        // RefusalsNameTheirReason leaves the time scale at 0; without this line the pause would
        // outlast that test, because the value is static.
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A turn of 90 degrees about y, used as the root's end rotation in the turning tests; it takes
    /// an offset along +x to -z.
    /// </summary>
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    /// <summary>
    /// Fills only Start and End0, which is why SegmentCount is 1. A nonzero deviation counts toward
    /// the size of the envelope, and the overflow test depends on that.
    /// </summary>
    private static PursuitTraversalCorePath Segment(Vector3 start, Vector3 end, float deviation = 0f)
        => new() { Start = start, End0 = end, SegmentCount = 1, RootDeviation0 = deviation };

    /// <summary>A part carried by the root from <paramref name="previous"/> to <paramref name="proposed"/> as the envelopes assume:
    /// root along the chord, root and relative rotation by the shortest arc, offset linearly.</summary>
    private static Shape Intermediate(in Shape previous, in Shape proposed, Vector3 rootStart, Vector3 rootEnd,
        Quaternion before, Quaternion after, float t)
    {
        // Both offsets are taken into the root's own frame, at the start and at the end of the
        // move. Interpolating them there, and rotating afterwards, makes the part swing on an arc
        // with the root; a lerp of the two world centres would cut across that arc.
        var first = Vector3.Transform(previous.Center - rootStart, Quaternion.Inverse(before));
        var last = Vector3.Transform(proposed.Center - rootEnd, Quaternion.Inverse(after));
        var r = Quaternion.Slerp(before, after, t);
        // Rotations relative to the root. The order matters: System.Numerics applies the
        // right-hand factor first, so r * m below turns the part within the root's frame and then
        // turns the root.
        var p = Quaternion.Inverse(before) * previous.Rotation;
        var q = Quaternion.Inverse(after) * proposed.Rotation;
        var m = Quaternion.Slerp(p, q, t);
        var root = Vector3.Lerp(rootStart, rootEnd, t);
        // Kind and dimensions come from the proposed shape and only the pose is replaced. At t = 0
        // the result has the previous pose, at t = 1 the proposed one, up to rounding.
        var shape = proposed;
        shape.Center = root + Vector3.Transform(Vector3.Lerp(first, last, t), r);
        shape.Rotation = Quaternion.Normalize(r * m);
        return shape;
    }

    /// <summary>The sampled part lies inside the envelope: capsule end spheres, or box corners.</summary>
    private static void AssertInside(in Shape envelope, in Shape part)
    {
        // Eight slots hold the corners of a box; a capsule fills just the first two. Both envelope
        // kinds are convex, so once these extreme points, grown by the radius, are inside, the
        // whole part is inside.
        Span<Vector3> points = stackalloc Vector3[8];
        int count;
        float radius;
        if (part.Kind == ShapeKind.Box)
        {
            var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
            for (int k = 0; k < 8; k++)
            {
                // The three low bits of k choose the signs of x, y and z. For k = 5, binary 101,
                // the corner is (+X, -Y, +Z).
                var local = new Vector3((k & 1) != 0 ? part.HalfExtents.X : -part.HalfExtents.X,
                    (k & 2) != 0 ? part.HalfExtents.Y : -part.HalfExtents.Y, (k & 4) != 0 ? part.HalfExtents.Z : -part.HalfExtents.Z);
                points[k] = part.Center + Vector3.Transform(local, part.Rotation);
            }
            count = 8;
            radius = 0f;
        }
        else
        {
            CapsuleEnds(part, out points[0], out points[1]);
            count = 2;
            radius = part.Radius;
        }
        for (int i = 0; i < count; i++)
        {
            if (envelope.Kind == ShapeKind.Capsule)
            {
                CapsuleEnds(envelope, out var a, out var b);
                // A sphere lies in a capsule when the distance from its centre to the capsule's
                // axis segment plus its own radius is at most the capsule's radius. Box corners
                // take part with radius 0.
                double d = Math.Sqrt(PointSegmentSquared(points[i], a, b)) + radius;
                Assert.True(d <= envelope.Radius + 1e-6, $"point {i} at {d} outside capsule of {envelope.Radius}");
            }
            else
            {
                // Undoing the envelope's rotation turns the test into one comparison per axis,
                // which also works for oriented envelopes. The 1e-5 tolerance absorbs the float
                // error of that transform.
                var local = Vector3.Transform(points[i] - envelope.Center, Quaternion.Inverse(envelope.Rotation));
                var h = envelope.HalfExtents;
                Assert.True(MathF.Abs(local.X) + radius <= h.X + 1e-5f && MathF.Abs(local.Y) + radius <= h.Y + 1e-5f
                    && MathF.Abs(local.Z) + radius <= h.Z + 1e-5f, $"point {i} at {local} outside box {h}");
            }
        }
    }

    /// <summary>
    /// Requires a valid main envelope and then tests 33 poses, both ends included. The alternate is
    /// optional, so it is held to the same standard only when it is a valid shape. The final false
    /// asks for no box alternates.
    /// </summary>
    private static void AssertSweepHolds(Shape previous, Shape proposed, Vector3 rootStart, Vector3 rootEnd, Quaternion before, Quaternion after)
    {
        var path = Segment(rootStart, rootEnd);
        Assert.True(TryPathSweptEnvelopes(previous, proposed, path, before, after, 0, out var swept, out var alternate, false));
        Assert.True(ValidShape(swept));
        for (int i = 0; i <= 32; i++)
        {
            var pose = Intermediate(previous, proposed, rootStart, rootEnd, before, after, i / 32f);
            AssertInside(swept, pose);
            if (ValidShape(alternate))
            {
                AssertInside(alternate, pose);
            }
        }
    }

    // A head capsule 1.6 m above a root that turns a quarter about y covers every sampled pose: standing in place,
    // walking a level step, climbing a diagonal one, and tipping over from upright to level as the root turns.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0f, 0f)]
    [InlineData(0.4f, 0.6f, 0.2f, 0f)]
    [InlineData(0.3f, 0.3f, 0f, 1f)]
    public void ACapsuleTurningAQuarterStaysInsideItsEnvelope(float dx, float dy, float dz, float tip)
    {
        var rootStart = new Vector3(2f, 1f, -3f);
        var rootEnd = rootStart + new Vector3(dx, dy, dz);
        // The head sits 0.1 off the root's axis, so a turning root moves its centre along a small
        // arc even when the root stays in place.
        var head = Shape.Capsule(rootStart + new Vector3(0.1f, 1.6f, 0f), Quaternion.Identity, 0.12f, 0.05f);
        var tipped = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tip * MathF.PI / 2f);
        // Quarter * tipped tips the head about x in the root's frame and then turns it with the
        // root. With tip = 1 its axis goes from upright to level, while tip = 0 leaves it upright
        // throughout.
        var end = Shape.Capsule(rootEnd + Vector3.Transform(new Vector3(0.1f, 1.6f, 0f), Quarter), Quarter * tipped, 0.12f, 0.05f);

        AssertSweepHolds(head, end, rootStart, rootEnd, Quaternion.Identity, Quarter);
    }

    // A chest box changing from the climb pose to standing while the root turns and steps covers every sampled pose;
    // a box turned half a turn about an axis gets an oriented frame between its poses that still holds both.
    [Theory]
    [InlineData(0.5f, 0f, 90f, 30f)]
    [InlineData(0f, 0.8f, 45f, 0f)]
    [InlineData(0.2f, 0.2f, 0f, 180f)]
    public void ABoxTurningWithTheRootStaysInsideItsEnvelope(float dx, float dy, float rootDegrees, float partDegrees)
    {
        var rootStart = new Vector3(-1f, 0.5f, 4f);
        var rootEnd = rootStart + new Vector3(dx, dy, 0f);
        var after = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootDegrees * MathF.PI / 180f);
        // The part's tilt applies to the start pose only; the end pose has the root's rotation. In
        // the row with 0 and 180 degrees the root does not turn, and the box makes the whole half
        // turn relative to it.
        var part = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), partDegrees * MathF.PI / 180f);
        var half = new Vector3(0.18f, 0.12f, 0.1f);
        var from = Shape.Box(rootStart + new Vector3(0f, 1.3f, 0.2f), part, half);
        // The offset also changes in the root's frame, from (0, 1.3, 0.2) to (0, 1.35, 0), so the
        // linear offset part of the motion is exercised along with both rotations.
        var to = Shape.Box(rootEnd + Vector3.Transform(new Vector3(0f, 1.35f, 0f), after), after, half);

        AssertSweepHolds(from, to, rootStart, rootEnd, Quaternion.Identity, after);
    }

    // Over a path of two segments the pose at the end of the first is the interpolated one, and each segment's
    // envelope covers its share of the motion.
    [Fact]
    public void EachSegmentOfATwoSegmentPathCoversItsShareOfTheMotion()
    {
        var start = new Vector3(0f, 0f, 0f);
        // Both segments are 0.6 long, so the corner is at path fraction 0.5 and an eighth of a
        // turn. That is where the 0.5 * t and 0.5 + 0.5 * t below come from.
        var mid = new Vector3(0f, 0.6f, 0f);
        var end = new Vector3(0.6f, 0.6f, 0f);
        var path = new PursuitTraversalCorePath { Start = start, End0 = mid, End1 = end, SegmentCount = 2 };
        var from = Shape.Capsule(new Vector3(0f, 1.6f, 0f), Quaternion.Identity, 0.12f, 0.05f);
        var to = Shape.Capsule(end + Vector3.Transform(new Vector3(0f, 1.6f, 0f), Quarter), Quarter, 0.12f, 0.05f);
        Assert.True(TryPathShape(from, to, path, Quaternion.Identity, Quarter, 0, out var middle));
        Assert.True(TryPathShape(from, to, path, Quaternion.Identity, Quarter, 1, out var last));
        // The end of the last segment must return the proposed centre exactly, not an interpolated
        // value that is merely close.
        Assert.Equal(to.Center, last.Center);

        Assert.True(TryPathSweptEnvelopes(from, to, path, Quaternion.Identity, Quarter, 0, out var first, out _, false));
        Assert.True(TryPathSweptEnvelopes(from, to, path, Quaternion.Identity, Quarter, 1, out var second, out _, false));
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            // The root follows the bent path while the turn advances with the distance covered, so
            // the position and the fraction are passed separately.
            AssertInside(first, Carried(from, to, start, end, Vector3.Lerp(start, mid, t), 0.5f * t));
            AssertInside(second, Carried(from, to, start, end, Vector3.Lerp(mid, end, t), 0.5f + 0.5f * t));
        }
    }

    /// <summary>The part at path fraction <paramref name="u"/> with the root at <paramref name="root"/>, turning a quarter over the path.</summary>
    private static Shape Carried(in Shape from, in Shape to, Vector3 start, Vector3 end, Vector3 root, float u)
    {
        // Intermediate puts the root on the straight chord from start to end, so the pose is
        // shifted by the gap to the real root. At u = 0.5 the chord gives (0.3, 0.3, 0), the
        // corner is (0, 0.6, 0), and the part moves by (-0.3, 0.3, 0).
        var pose = Intermediate(from, to, start, end, Quaternion.Identity, Quarter, u);
        var onChord = Vector3.Lerp(start, end, u);
        pose.Center += root - onChord;
        return pose;
    }

    [Fact]
    public void APartThatDoesNotMoveIsItsOwnEnvelopeAndASphereHasNone()
    {
        var root = new Vector3(1f, 2f, 3f);
        var box = Shape.Box(root + Vector3.UnitY, Quaternion.Identity, new Vector3(0.2f, 0.1f, 0.1f));
        // Box alternates are requested here, yet none comes back: with no motion the box itself is
        // already the exact bound, returned without padding.
        Assert.True(TryPathSweptEnvelopes(box, box, PursuitTraversalCorePath.Stationary(root), Quaternion.Identity, Quaternion.Identity, 0,
            out var swept, out var alternate, true));
        Assert.Equal(box.Center, swept.Center);
        Assert.Equal(box.HalfExtents, swept.HalfExtents);
        Assert.False(ValidShape(alternate));

        var sphere = Shape.Sphere(root + Vector3.UnitY, 0.1f);
        // The sphere really moves, so the refusal does not come from a stationary path. The output
        // must be an invalid shape too, so a caller that ignores the result cannot take it for a
        // bound.
        Assert.False(TryPathSweptEnvelopes(sphere, sphere, Segment(root, root + Vector3.UnitX), Quaternion.Identity, Quaternion.Identity, 0,
            out swept, out _, false));
        Assert.False(ValidShape(swept));
    }

    // A single straight segment hands the capsule's world-axis box back as the alternate; a box part with box
    // alternates keeps the world-axis box and offers the oriented box when that is tighter.
    [Fact]
    public void ASingleStraightSegmentOffersAnAlternate()
    {
        var start = Vector3.Zero;
        var end = new Vector3(0.3f, 0.3f, 0f);
        var path = Segment(start, end);
        var head = Shape.Capsule(new Vector3(0f, 1.6f, 0f), Quaternion.Identity, 0.1f, 0.05f);
        // The centre moves by the same vector as the root and nothing turns, so this is a pure
        // translation.
        var moved = head with { Center = end + head.Center };
        Assert.True(TryPathSweptEnvelopes(head, moved, path, Quaternion.Identity, Quaternion.Identity, 0, out var swept, out var alternate, false));
        Assert.Equal(ShapeKind.Capsule, swept.Kind);
        Assert.Equal(ShapeKind.Box, alternate.Kind);
        Assert.Equal(Quaternion.Identity, alternate.Rotation);

        // The 45 degree tilt lines the long side of the chest up with the diagonal step. Leaving
        // out any padding, the oriented bound has half extents of about 0.512, 0.05 and 0.1, while
        // the world-axis bound needs about 0.398, 0.398 and 0.1.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var chest = Shape.Box(new Vector3(0f, 1.3f, 0f), tilt, new Vector3(0.3f, 0.05f, 0.1f));
        var shifted = chest with { Center = end + chest.Center };
        Assert.True(TryPathSweptEnvelopes(chest, shifted, path, Quaternion.Identity, Quaternion.Identity, 0, out swept, out alternate, true));
        Assert.Equal(Quaternion.Identity, swept.Rotation);
        Assert.True(ValidShape(alternate));
        Assert.True(BoxSweepVolume(alternate) < BoxSweepVolume(swept));
        // Without box alternates the tighter oriented box becomes the main envelope and the
        // alternate stays invalid. Its volume must equal that of the alternate offered when they
        // are requested.
        Assert.True(TryPathSweptEnvelopes(chest, shifted, path, Quaternion.Identity, Quaternion.Identity, 0, out var tight, out alternate, false));
        Assert.Equal(BoxSweepVolume(tight), BoxSweepVolume(TryOriented(chest, shifted)));
        Assert.False(ValidShape(alternate));
    }

    /// <summary>
    /// Returns the oriented box rather than a success flag; a refusal fails the calling test. The
    /// root is given the same displacement as the part's centre, so the part is carried without
    /// shifting relative to it.
    /// </summary>
    private static Shape TryOriented(in Shape from, in Shape to)
    {
        Assert.True(TryPathSweptEnvelopes(from, to, Segment(Vector3.Zero, to.Center - from.Center), Quaternion.Identity, Quaternion.Identity, 0,
            out _, out var alternate, true));
        return alternate;
    }

    [Fact]
    public void FloatBoundsRoundUpAndOverflowToInfinity()
    {
        // The result must be the smallest float that is not below the double: stepping down one
        // bit already falls under 0.1. A value that a float holds exactly, such as 1.0, is not
        // raised.
        float tenth = RoundUp(0.1);
        Assert.True(tenth >= 0.1);
        Assert.True(MathF.BitDecrement(tenth) < 0.1);
        Assert.Equal(1f, RoundUp(1.0));
        // 1e39 exceeds the largest float, about 3.4e38. Negative and NaN inputs also become
        // infinity, so a meaningless bound can never pass for a small one.
        Assert.Equal(float.PositiveInfinity, RoundUp(1e39));
        Assert.Equal(float.PositiveInfinity, RoundUp(-1e-9));
        Assert.Equal(float.PositiveInfinity, RoundUp(double.NaN));

        // The half extent of 2e38 fits in a float, and so does the deviation, but their sum of
        // 4e38 does not. The first call drops the deviation and succeeds, which shows that the sum
        // causes the refusal in the second.
        var box = Shape.Box(Vector3.UnitY, Quaternion.Identity, new Vector3(2e38f, 0.1f, 0.1f));
        var moved = box with { Center = new Vector3(0.5f, 1f, 0f) };
        var path = Segment(Vector3.Zero, new Vector3(0.5f, 0f, 0f), 2e38f);
        Assert.True(TryPathSweptEnvelopes(box, moved, path with { RootDeviation0 = 0f }, Quaternion.Identity, Quaternion.Identity, 0,
            out _, out _, false));
        Assert.False(TryPathSweptEnvelopes(box, moved, path, Quaternion.Identity, Quaternion.Identity, 0, out _, out _, false));
    }

    /// <summary>
    /// The shrink is capped at half of the smallest size: 0.02 loses 0.01 and a radius of 0.06
    /// loses 0.03. Above the cap a capsule loses 0.04 and a box 0.023094 per axis, which is 0.04
    /// divided by the square root of 3, so a box corner also moves in by 0.04.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Box, 0.02f, 0.01f)]
    [InlineData(ShapeKind.Box, 0.2f, 0.2f - 0.023094008f)]
    [InlineData(ShapeKind.Capsule, 0.06f, 0.03f)]
    [InlineData(ShapeKind.Capsule, 0.3f, 0.3f - 0.04f)]
    public void TheCommittedBodyMarginShrinksEveryShape(ShapeKind kind, float size, float expected)
    {
        if (kind == ShapeKind.Box)
        {
            var box = WithCommittedBodyMargin(Shape.Box(Vector3.One, Quaternion.Identity, new Vector3(size, 0.5f, 0.7f)));
            Assert.Equal(expected, box.HalfExtents.X);
            // All axes lose the same amount, and the smallest sets it. With X at 0.02 the loss is
            // 0.01, so Y goes from 0.5 to 0.49 although it could lose more.
            Assert.Equal(0.5f - (size - expected), box.HalfExtents.Y);
        }
        else
        {
            var capsule = WithCommittedBodyMargin(Shape.Capsule(Vector3.One, Quaternion.Identity, size, 0.2f));
            Assert.Equal(expected, capsule.Radius);
            // Only the radius shrinks; the axis segment keeps its length.
            Assert.Equal(0.2f, capsule.HalfSegment);
        }
    }

    [Fact]
    public void PathLengthsAndFractions()
    {
        var p = Vector3.One;
        // A path of zero length has no distances to divide by, so the fractions follow the segment
        // count: 1/2 after the first segment and 2/2 after the second.
        var still = new PursuitTraversalCorePath { Start = p, End0 = p, End1 = p, SegmentCount = 2 };
        Assert.True(TryPathFraction(still, 0, out double f0));
        Assert.True(TryPathFraction(still, 1, out double f1));
        Assert.Equal(0.5, f0);
        Assert.Equal(1.0, f1);

        // The segments are 3 and 1 long, so the first ends at 3 / 4 = 0.75 of the path. Index 2 is
        // refused because only indices 0 and 1 exist.
        var bent = new PursuitTraversalCorePath { Start = Vector3.Zero, End0 = new Vector3(3f, 0f, 0f), End1 = new Vector3(3f, 1f, 0f), SegmentCount = 2 };
        Assert.True(TryPathLength(bent, out double length));
        Assert.Equal(4.0, length);
        Assert.True(TryPathFraction(bent, 0, out f0));
        Assert.Equal(0.75, f0);
        Assert.False(TryPathFraction(bent, 2, out _));

        // A path needs at least one segment and cannot have five. Deviations must be finite and
        // not negative, and the ends in use must be finite. An end index of 4 throws instead of
        // returning false.
        Assert.False(TryPathLength(still with { SegmentCount = 0 }, out _));
        Assert.False(TryPathLength(still with { SegmentCount = 5 }, out _));
        Assert.False(TryPathLength(still with { RootDeviation1 = -0.01f }, out _));
        Assert.False(TryPathLength(still with { RootDeviation0 = float.PositiveInfinity }, out _));
        Assert.False(TryPathLength(still with { End1 = new Vector3(float.NaN, 0f, 0f) }, out _));
        Assert.Throws<ArgumentOutOfRangeException>("index", () => still.GetEnd(4));
    }

    // With a proof only purely horizontal or vertical moves may fall back to the capsule, and boxes never do.
    [Theory]
    [InlineData(0f, 0f, 0f, true, 0)]
    [InlineData(0f, 0f, 0f, false, 0)]
    [InlineData(1f, 0f, 0f, true, 1)]
    [InlineData(0f, 1f, 0f, true, 1)]
    [InlineData(1f, 1f, 0f, true, 0)]
    [InlineData(1f, 1f, 0f, false, 4)]
    public void FallbackRules(float dx, float dy, float dz, bool proven, int extra)
        => Assert.Equal(extra, AdditionalPathQueries(Segment(Vector3.Zero, new Vector3(dx, dy, dz)), proven));

    [Fact]
    public void ContainmentNeedsAProvenRootAndTheWholeShapeInside()
    {
        var root = new RootCapsule(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 1.4f, 0f), 0.4f);
        Assert.True(root.HasClearanceProof);
        // The farthest corner lies sqrt(0.2² + 0.1²), about 0.224, from the axis, and heights 1.05
        // to 1.35 stay between the capsule's ends, so the box fits within 0.4. A half extent of
        // 0.45 does not.
        var chest = Shape.Box(new Vector3(0f, 1.2f, 0f), Quarter, new Vector3(0.2f, 0.15f, 0.1f));
        Assert.True(IsContained(chest, root));
        Assert.False(IsContained(chest, root.WithoutClearanceProof()));
        Assert.False(IsContained(chest with { HalfExtents = new Vector3(0.45f, 0.15f, 0.1f) }, root));
        // The upper end sphere is centred at 1.45, which is 0.05 above the root's top point, and
        // 0.05 + 0.3 = 0.35 fits in 0.4. In the next case it is centred at 1.65, and 0.25 + 0.3 =
        // 0.55 does not.
        Assert.True(IsContained(Shape.Capsule(new Vector3(0f, 1.4f, 0f), Quaternion.Identity, 0.3f, 0.05f), root));
        Assert.False(IsContained(Shape.Capsule(new Vector3(0f, 1.5f, 0f), Quaternion.Identity, 0.3f, 0.15f), root));
        Assert.False(IsContained(Shape.Sphere(new Vector3(0f, 1f, 0f), 0.4f), root));
    }

    // The body of a unit standing at a root: three boxes and a head capsule, under the actor root's own collider.
    private sealed class Body
    {
        public readonly Transform Actor;
        public readonly Shape[] Shapes;
        public readonly RootCapsule Root;

        public Body(Vector3 root)
        {
            Actor = new SceneObject("unit").Transform;
            Actor.Position = root;
            var own = new SceneObject("unit hips");
            // Being a child of Actor is what marks this collider as the unit's own. It overlaps
            // the lowest box on purpose, so a validation that failed to skip it would be refused.
            own.Transform.Parent = Actor;
            own.Transform.Position = root + new Vector3(0f, 1f, 0f);
            own.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.3f);
            // The order is part of the contract: validation reports failures by index into this
            // array and refuses a capsule in slot 0.
            Shapes =
            [
                Shape.Box(root + new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.12f, 0.12f)),
                Shape.Box(root + new Vector3(0f, 1.2f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.12f, 0.12f)),
                Shape.Box(root + new Vector3(0f, 1.4f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.12f, 0.12f)),
                Shape.Capsule(root + new Vector3(0f, 1.65f, 0f), Quaternion.Identity, 0.12f, 0.05f),
            ];
            // The false withholds the clearance proof. The three boxes would fit in this capsule,
            // so with a proof their queries could be skipped and the query counts in the tests
            // would change.
            Root = new RootCapsule(root + new Vector3(0f, 0.45f, 0f), root + new Vector3(0f, 1.4f, 0f), 0.4f, false);
            // Brings the physics scene up to date with the transforms set above, so that queries
            // find the collider where it was placed.
            Physics.SyncTransforms();
        }

        public Shape[] MovedBy(Vector3 delta)
        {
            // Shapes are structs, so the cloned array has its own copies and moving them leaves
            // Shapes intact as the previous pose. A zero delta gives a plain copy to edit.
            var moved = (Shape[])Shapes.Clone();
            for (int i = 0; i < moved.Length; i++)
            {
                moved[i].Center += delta;
            }
            return moved;
        }
    }

    // Standing clear, every shape costs a stationary and one segment query; the unit's own collider never blocks.
    // In a proven root capsule that holds the whole body no query is made.
    [Fact]
    public void AClearBodyCostsOneQueryPerTestAndAContainedOneNone()
    {
        var root = new Vector3(5f, 0f, 5f);
        var body = new Body(root);
        var geometry = new PursuitTraversalCoreGeometry();
        var path = PursuitTraversalCorePath.Stationary(root);

        Assert.True(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.Shapes, path, body.Root, Quaternion.Identity, Quaternion.Identity, null));
        // Four shapes with one stationary and one segment query each make 8. A path without
        // displacement allows no extra fallback queries.
        Assert.Equal(8, geometry.LastQueryCount);
        Assert.Null(geometry.LastFailure);

        // From 0.5 to 1.7 with radius 0.6 this capsule holds the head as well, whose upper end
        // sphere is centred at 1.7. It also has the proof, so all 4 × 2 tests are skipped.
        var wide = new RootCapsule(root + new Vector3(0f, 0.5f, 0f), root + new Vector3(0f, 1.7f, 0f), 0.6f);
        Assert.True(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.Shapes, path, wide, Quaternion.Identity, Quaternion.Identity, null));
        Assert.Equal(0, geometry.LastQueryCount);
        Assert.Equal(8, geometry.LastContainedSkipCount);
    }

    // A wall across the step refuses the sweep and names itself; a filter that excuses it lets the body pass.
    [Fact]
    public void AWallAcrossTheStepRefusesTheSweepUnlessTheFilterExcusesIt()
    {
        var root = new Vector3(0f, 0f, 0f);
        var body = new Body(root);
        // The wall stands between the two poses: the body reaches x = 0.3 before the step and
        // begins at 0.7 after it. Neither end pose touches the wall, so only the sweep can find
        // it.
        var wall = PursuitMotorTestScene.Box(new Vector3(0.5f, 1.5f, 0f), new Vector3(0.1f, 0.2f, 2f), "wall");
        var geometry = new PursuitTraversalCoreGeometry();
        var step = new Vector3(1f, 0f, 0f);
        var path = new PursuitTraversalCorePath { Start = root, End0 = root + step, SegmentCount = 1 };

        Assert.False(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.MovedBy(step), path, body.Root,
            Quaternion.Identity, Quaternion.Identity, null));
        Assert.Equal("posed body intersects support, unit, or environment", geometry.LastFailure);
        Assert.Same(wall, geometry.LastBlockingCollider);
        Assert.True(geometry.LastWasSweep);
        Assert.Equal(0, geometry.LastSegmentIndex);
        Assert.True(geometry.LastQueryCount <= MaxValidationQueries);

        Assert.True(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.MovedBy(step), path, body.Root,
            Quaternion.Identity, Quaternion.Identity, c => ReferenceEquals(c, wall)));
        // Repeats the first call after the excused one: a filter holds only for the call it is
        // passed to.
        Assert.False(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.MovedBy(step), path, body.Root,
            Quaternion.Identity, Quaternion.Identity, null));
    }

    [Fact]
    public void RefusalsNameTheirReason()
    {
        var root = Vector3.Zero;
        var body = new Body(root);
        var geometry = new PursuitTraversalCoreGeometry();
        var path = PursuitTraversalCorePath.Stationary(root);
        var q = Quaternion.Identity;

        // The swapped array serves as both previous and proposed pose, so nothing changed between
        // them; the capsule is refused because of the slot it is in.
        var swapped = (Shape[])body.Shapes.Clone();
        swapped[0] = Shape.Capsule(swapped[0].Center, q, 0.1f, 0.1f);
        Assert.False(geometry.TryValidateCommitted(body.Actor, swapped, swapped, path, body.Root, q, q, null));
        Assert.Equal("invalid or changed primitive dimensions", geometry.LastFailure);
        Assert.Equal(0, geometry.LastShapeIndex);

        // Here the kinds match but the head's radius goes from 0.12 to 0.2. A part must keep its
        // dimensions through a step, and the index names the part that did not.
        var grown = body.MovedBy(Vector3.Zero);
        grown[3].Radius = 0.2f;
        Assert.False(geometry.TryValidateCommitted(body.Actor, body.Shapes, grown, path, body.Root, q, q, null));
        Assert.Equal(3, geometry.LastShapeIndex);

        Assert.False(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.Shapes, path with { SegmentCount = 5 }, body.Root, q, q, null));
        Assert.Equal("invalid posed-body input or capacity", geometry.LastFailure);
        // This quaternion has length 0.9. It would be the identity once normalized, but validation
        // demands unit rotations and does not normalize them itself.
        Assert.False(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.Shapes, path, body.Root, new Quaternion(0f, 0f, 0f, 0.9f), q, null));
        Assert.Equal("invalid posed-body input or capacity", geometry.LastFailure);

        // The same inputs pass when the clock runs, so the pause alone refuses them, before any
        // query is made.
        Time.TimeScale = 0f;
        Assert.False(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.Shapes, path, body.Root, q, q, null));
        Assert.Equal("paused", geometry.LastFailure);
        Assert.Equal(0, geometry.LastQueryCount);
    }

    // A full result buffer may have dropped the blocker, so it refuses even when every collider is the unit's own.
    [Fact]
    public void ASaturatedOverlapRefusesEvenWhenEveryColliderIsTheUnitsOwn()
    {
        var root = Vector3.Zero;
        var body = new Body(root);
        // Together with the hips collider this puts more colliders inside the lowest box than the
        // result buffer can hold, all of them children of the actor.
        for (int i = 0; i < MaxQueryResults; i++)
        {
            var part = new SceneObject("unit part " + i);
            part.Transform.Parent = body.Actor;
            part.Transform.Position = new Vector3(0f, 1f, 0f);
            part.AddComponent<SphereCollider>().Radius = 0.05f;
        }
        Physics.SyncTransforms();
        var geometry = new PursuitTraversalCoreGeometry();

        Assert.False(geometry.TryValidateCommitted(body.Actor, body.Shapes, body.Shapes, PursuitTraversalCorePath.Stationary(root), body.Root,
            Quaternion.Identity, Quaternion.Identity, null));
        Assert.Equal("saturated posed-body overlap", geometry.LastFailure);
        // The first overlap already fills the buffer, and validation stops there without testing
        // the other shapes.
        Assert.Equal(1, geometry.LastQueryCount);
    }
}
