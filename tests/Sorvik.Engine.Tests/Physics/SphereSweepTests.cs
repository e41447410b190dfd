/*
 * Holds the closed-form sphere sweeps to three references. Random casts at turned boxes and mesh
 * triangles go through SphereSweep.TryShape and through the shape's own general Sweep, and both
 * answers must agree on hit, distance, normal and point. Where only one reports a hit,
 * ClosestApproach measures how near the path came to the shape, and the case passes only as a
 * graze. SphereSweep.Box is also checked against distances worked out by hand, and
 * Physics.SphereCast against flat terrain.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>The closed-form sphere sweeps against the general support-map sweep they stand in for.</summary>
public sealed class SphereSweepTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts from a cleaned physics
    /// scene.
    /// </summary>
    public SphereSweepTests() => PhysicsScene.StartClean();

    /// <summary>
    /// Gives the shapes in the order turned box, tall box, then the mesh's three triangles, which
    /// the caller picks from by index.
    /// </summary>
    private static List<Jitter2.Collision.Shapes.RigidBodyShape> Scene()
    {
        var turned = PhysicsScene.StaticBox(new Vector3(1f, 1f, 0.5f), new Vector3(2f, 1f, 3f), "Turned");
        turned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, -0.2f);
        var tall = PhysicsScene.StaticBox(new Vector3(-2f, 0.5f, 1f), new Vector3(0.5f, 2f, 1f), "Tall");
        tall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
        var o = new SceneObject("Mesh");
        o.Transform.SetPositionAndRotation(new Vector3(0f, -0.5f, -1f), Quaternion.CreateFromYawPitchRoll(0.2f, -0.4f, 0.1f));
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Mesh = new PhysicsMesh(
            [new(-3f, 0f, -3f), new(3f, 0.5f, -3f), new(0f, 0f, 3f), new(0f, 2.5f, 0f), new(-2f, 1f, 2f)],
            [0, 1, 2, 0, 3, 1, 2, 4, 3],
            "Pieces");
        // The rotations and the mesh are set after the colliders are made, so a step runs before
        // their shapes are read.
        PhysicsScene.Steps(1);
        var shapes = new List<Jitter2.Collision.Shapes.RigidBodyShape>();
        foreach (var c in new Collider[] { turned, tall, mesh })
        {
            shapes.AddRange(c.Phys.Shapes);
        }
        return shapes;
    }

    [Fact]
    public void Triangles_and_boxes_answer_as_the_general_sweep_does()
    {
        var shapes = Scene();
        // A mesh that yielded another number of shapes would shift the mix of cases; the message
        // lists the types found, with the inner type of a wrapped shape.
        Assert.True(shapes.Count == 5, string.Join(", ", shapes.Select(s => s.GetType().Name + (s is ColliderShape cs ? ":" + cs.Inner.GetType().Name : "")))); // two boxes, three triangles
        // The fixed seed repeats the same casts on each run, so the case number in a failure
        // message can be found again.
        var random = new Random(11);
        int compared = 0, hits = 0, starts = 0, grazes = 0;
        for (int i = 0; i < 6000; i++)
        {
            var shape = shapes[i % shapes.Count];
            var origin = new Vector3(Next(random, -5f, 5f), Next(random, -2f, 4f), Next(random, -5f, 5f));
            // Subtracting 0.3 of the origin leans the aim back to the middle, where the shapes
            // stand: from x = 5 the x part falls between -3 and 0. Without it few casts would hit.
            var toward = new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)) * 1.5f - origin * 0.3f;
            // A vector shorter than 0.01 is skipped, as it gives no dependable direction when
            // normalised.
            if (toward.LengthSquared() < 1e-4f)
            {
                continue;
            }
            var direction = Vector3.Normalize(toward);
            float radius = Next(random, 0.05f, 0.8f), max = Next(random, 1f, 12f);

            // The return value says whether the closed form handles this kind of shape, which it
            // must for all five; whether the sphere met it comes back in hit.
            Assert.True(SphereSweep.TryShape(shape, origin, direction, radius, max, out bool hit, out float lambda, out var point, out var normal));
            var support = ColliderSupport.Sphere(radius);
            JQuaternion q = Quaternion.Identity;
            JVector position = origin, sweep = direction;
            // The direction has unit length, so lambda is a distance. The general sweep is given
            // no reach, so a hit beyond max is turned into a miss here to match the closed form.
            bool general = shape.Sweep(in support, in q, in position, in sweep, out _, out var generalPoint, out var generalNormal, out float generalLambda)
                && generalLambda <= max;
            compared++;
            if (hit != general)
            {
                // Only a graze may differ: the path passes the shape at the radius, within rounding.
                Assert.True(Math.Abs(ClosestApproach(shape, origin, direction, max, radius) - radius) < 2e-3f,
                    $"case {i}: closed form {hit} at {lambda}, general {general} at {generalLambda}");
                grazes++;
                continue;
            }
            if (!hit)
            {
                continue;
            }
            hits++;
            if (lambda == 0f)
            {
                starts++;
            }
            // Both answers pass through the same SweepHit, so a difference comes from the sweeps
            // and not from the conversion. No collider is needed, since only distance, normal and
            // point are compared.
            var closed = Queries.SweepHit(null!, origin, direction, point, normal, lambda);
            var reference = Queries.SweepHit(null!, origin, direction, generalPoint, generalNormal, generalLambda);
            Assert.True(Math.Abs(closed.Distance - reference.Distance) < 3e-3f, $"case {i}: {closed.Distance} against {reference.Distance}");
            // A sphere that starts in contact has no single contact point or normal, so these are
            // compared only when both distances are clear of zero. A dot product of 0.98 allows
            // about 11 degrees.
            if (reference.Distance > 1e-3f && closed.Distance > 1e-3f)
            {
                Assert.True(Vector3.Dot(closed.Normal, reference.Normal) > 0.98f, $"case {i}: normal {closed.Normal} against {reference.Normal}");
                Assert.True(Vector3.Distance(closed.Point, reference.Point) < 2e-2f, $"case {i}: point {closed.Point} against {reference.Point}");
            }
        }
        // These counts keep the test from passing on casts that mostly miss or get skipped.
        Assert.True(compared > 5000);
        Assert.True(hits > 800 && starts > 20, $"hits {hits}, starting inside {starts}");
        // Whole-number division: 6000 compared casts allow at most 29 grazes.
        Assert.True(grazes < compared / 200, $"{grazes} grazes");
    }

    [Fact]
    public void A_cast_meets_the_face_edge_and_corner_of_a_box_where_they_are()
    {
        // Half extents, so the box spans -1 to 1 in x, -0.5 to 0.5 in y and -2 to 2 in z.
        var half = new Vector3(1f, 0.5f, 2f);
        // Straight at the face.
        Assert.True(SphereSweep.Box(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 0.5f, 10f, Vector3.Zero, Quaternion.Identity, half, out float face, out var facePoint, out _));
        // The face at z = -2 is 3 from the start, and the sphere touches it one radius earlier: 3
        // - 0.5 = 2.5.
        Assert.Equal(2.5f, face, 4);
        Assert.Equal(new Vector3(0f, 0f, -2f), facePoint);
        // Past the edge at x = 1, z = -2: grazing it at 0.3 from the edge line.
        Assert.True(SphereSweep.Box(new Vector3(1.3f, 0f, -5f), Vector3.UnitZ, 0.5f, 10f, Vector3.Zero, Quaternion.Identity, half, out float edge, out var edgePoint, out _));
        // With the centre 0.3 to the side, contact comes sqrt(0.25 - 0.09) = 0.4 before the edge,
        // so at 2.6.
        Assert.Equal(3f - MathF.Sqrt(0.25f - 0.09f), edge, 4);
        Assert.Equal(new Vector3(1f, 0f, -2f), edgePoint);
        // At a corner along the diagonal.
        var corner = new Vector3(1f, 0.5f, -2f);
        // The start lies 3 out from the corner along the diagonal, so the radius of 0.25 leaves
        // 2.75 to travel.
        var from = corner + Vector3.Normalize(new Vector3(1f, 1f, -1f)) * 3f;
        Assert.True(SphereSweep.Box(from, Vector3.Normalize(corner - from), 0.25f, 10f, Vector3.Zero, Quaternion.Identity, half, out float hitCorner, out var cornerPoint, out _));
        Assert.Equal(2.75f, hitCorner, 3);
        Assert.Equal(corner, cornerPoint);
        // Passing by, and out of reach.
        Assert.False(SphereSweep.Box(new Vector3(1.6f, 0f, -5f), Vector3.UnitZ, 0.5f, 10f, Vector3.Zero, Quaternion.Identity, half, out _, out _, out _));
        // The same cast as the first one, which needs 2.5, but with a reach of only 2.
        Assert.False(SphereSweep.Box(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 0.5f, 2f, Vector3.Zero, Quaternion.Identity, half, out _, out _, out _));
    }

    /// <summary>
    /// A negative expected distance means a miss, and zero means the sphere starts in contact. For
    /// the slanting cast the centre must sink from 3 to 0.3, and 2.7 / 0.8 = 3.375.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, 0f, -1f, 0f, 0.5f, 2.5f)] // straight down onto the flat part
    [InlineData(-3f, 0.6f, 0f, 1f, 0f, 0f, 0.5f, -1f)] // along it, passing above
    [InlineData(1f, 0.5f, 1f, 0f, -1f, 0f, 0.5f, 0f)] // starting inside the ground
    [InlineData(0f, 3f, 0f, 0.6f, -0.8f, 0f, 0.3f, 3.375f)] // slanting down onto the flat part
    public void A_sphere_cast_over_terrain_stops_at_its_surface(float x, float y, float z, float dx, float dy, float dz, float radius, float expected)
    {
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-4f, -1f, -4f);
        // The terrain covers -4 to 4 in x and z. A height of 0.25 times the size's 4 is 1, which
        // added to the object's y of -1 puts the surface at 0.
        var data = new TerrainData(17, new Vector3(8f, 4f, 8f));
        var heights = new float[17 * 17];
        Array.Fill(heights, 0.25f); // the surface at y = 0
        data.SetHeights(heights);
        o.AddComponent<TerrainCollider>().TerrainData = data;
        // No step runs in this test, so the new terrain is brought in by this call before the
        // cast.
        P.SyncTransforms();

        bool hit = P.SphereCast(new Vector3(x, y, z), radius, new Vector3(dx, dy, dz), out var found, 10f);
        Assert.Equal(expected >= 0f, hit);
        if (hit)
        {
            Assert.Equal(expected, found.Distance, 3);
            // For a start in contact only the distance is checked.
            if (expected > 0f)
            {
                Assert.Equal(Vector3.UnitY, found.Normal, new Vector3Comparer(1e-3f));
                Assert.Equal(0f, found.Point.Y, 3);
            }
        }
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    // The least distance from the swept centre to the shape, by fine steps (the reference for grazes).
    private static float ClosestApproach(Jitter2.Collision.Shapes.RigidBodyShape shape, Vector3 origin, Vector3 direction, float max, float radius)
    {
        float best = float.PositiveInfinity;
        // Samples both ends of the path; at the longest reach of 12 they lie 0.003 apart.
        for (int k = 0; k <= 4000; k++)
        {
            var c = origin + direction * (max * k / 4000f);
            SphereSweep.TryShape(shape, c, direction, 1e-4f, 0f, out _, out _, out _, out _);
            best = MathF.Min(best, DistanceTo(shape, c, radius));
        }
        return best;
    }

    private static float DistanceTo(Jitter2.Collision.Shapes.RigidBodyShape shape, Vector3 c, float radius)
    {
        // A zero-length sweep with a growing radius: the least radius that touches is the distance.
        float lo = 0f, hi = radius * 4f + 10f;
        // Bisection: hi closes in from above on the least radius that touches, lo from below.
        // Forty halvings of at most 13.2 go below float precision. A shape farther off than the
        // first hi would give that first hi back.
        for (int k = 0; k < 40; k++)
        {
            float mid = (lo + hi) * 0.5f;
            SphereSweep.TryShape(shape, c, Vector3.UnitX, mid, 0f, out bool touches, out _, out _, out _);
            if (touches)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }
        return hi;
    }
}
