/*
 * Checks ray, sphere-cast, overlap and penetration queries, singly and in batches, against small
 * scenes with known geometry. The test class constructors call PhysicsScene.StartClean, since the
 * query settings, the overflow flag and the colliders live in static state that outlasts a test. A
 * test then builds colliders, sets their sizes and flags, and calls P.SyncTransforms before the
 * first query on the world. Single queries are held to distances worked out by hand, while batches
 * are held to the answers of the single queries. Vector3Comparer supplies the tolerance where
 * points and normals are compared.
 */
using System.Numerics;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class QueryTests
{
    public QueryTests() => PhysicsScene.StartClean();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ARayIntoABoxHitsItsNearFaceAtTheKnownDistance(bool kinematic, bool hitVolume)
    {
        var box = PhysicsScene.Shape<BoxCollider>(new Vector3(0f, 0f, 10f), Quaternion.Identity, kinematic, hitVolume);
        // The box is 4 m deep and centred at z = 10, so its near face lies at 10 - 4 / 2 = 8. The
        // size has to be set before SyncTransforms for the query to see it.
        box.Size = new Vector3(2f, 2f, 4f);
        P.SyncTransforms();

        Assert.True(P.Raycast(new Vector3(0.3f, 0.2f, 0f), Vector3.UnitZ, out var hit, 100f));
        Assert.Same(box, hit.Collider);
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(new Vector3(0.3f, 0.2f, 8f), hit.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-3f));
        Assert.Same(box.Transform, hit.Transform);
        // A reach of 7.9 stops short of the face at 8, and a ray at x = 3 passes beside a box
        // whose half width is 1.
        Assert.False(P.Raycast(new Vector3(0.3f, 0.2f, 0f), Vector3.UnitZ, out _, 7.9f));
        Assert.False(P.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitZ, out _, 100f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOverlapFindsAColliderOnTheMasksLayerOnlyAndAtOnceAfterItChangesLayer(bool onBody)
    {
        var box = onBody ? PhysicsScene.DynamicBox(Vector3.Zero).GetComponent<BoxCollider>()! : PhysicsScene.StaticBox(Vector3.Zero, Vector3.One);
        if (onBody)
        {
            box.GetComponent<Rigidbody>()!.UseGravity = false;
        }
        box.SceneObject.Layer = Layers.Env;
        P.SyncTransforms();
        var found = new Collider[4];
        // The probe has half extents of 0.2 and sits in the middle of the box, so the layer bit in
        // the mask alone decides between 0 and 1.
        Assert.Equal(0, P.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.2f), found, Quaternion.Identity, 1 << Layers.AI));
        Assert.Equal(1, P.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.2f), found, Quaternion.Identity, 1 << Layers.Env));

        // Moved to a layer no collider in the world stood on: the next look finds it there, not on the old one.
        box.SceneObject.Layer = Layers.AI;
        // There is no SyncTransforms after the layer change on purpose: the query has to notice
        // the new layer by itself, and a sync here would hide a stale one.
        Assert.Equal(1, P.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.2f), found, Quaternion.Identity, 1 << Layers.AI));
        Assert.Same(box, found[0]);
        Assert.Equal(0, P.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.2f), found, Quaternion.Identity, 1 << Layers.Env));
    }

    [Fact]
    public void AHitOnAChildColliderReportsTheBodysTransform()
    {
        var body = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f));
        body.UseGravity = false;
        var child = new Sorvik.Engine.Core.SceneObject("Arm");
        // With worldPositionStays false, the local offset of 3 puts the arm at (3, 5, 0). It has
        // no body of its own, so the hit names the arm's collider but the parent's body and
        // transform.
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var armCollider = child.AddComponent<SphereCollider>();
        P.SyncTransforms();

        Assert.True(P.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(armCollider, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(body.Transform, hit.Transform);
        // The ray starts at y = 10 and meets the top of the sphere at 5 + 0.5, which gives 4.5;
        // this rests on a collider radius of 0.5 that the test never sets.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASphereOverlapFindsACapsuleItTouchesAndMissesOneJustApart(bool hitVolume)
    {
        // Capsule along X: segment from x = -1 to 1 at y = 0, radius 0.5.
        var capsule = PhysicsScene.Shape<CapsuleCollider>(Vector3.Zero, Quaternion.Identity, hitVolume, hitVolume);
        capsule.Direction = 0;
        capsule.Radius = 0.5f;
        // The height includes both round caps: 3 - 2 × 0.5 leaves a segment 2 m long, and the tips
        // lie at x = ±1.5.
        capsule.Height = 3f;
        P.SyncTransforms();
        var results = new Collider[4];

        // Two radii of 0.5 touch while the centre is within 1 of the segment. Here it is 0.99
        // above the side, and in the next overlap 1.99 - 1 = 0.99 beyond the end; the two misses
        // are each 1.02 away.
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0.5f, 0.99f, 0f), 0.5f, results));
        Assert.Same(capsule, results[0]);
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(1.5f + 0.49f, 0f, 0f), 0.5f, results));
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0.5f, 1.02f, 0f), 0.5f, results));
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(2.02f, 0f, 0f), 0.5f, results));
    }

    [Fact]
    public void TwoOverlappingBoxesReportTheDepthAndTheWayOut()
    {
        var a = PhysicsScene.StaticBox(new Vector3(50f, 0f, 0f), Vector3.One, "A");
        var b = PhysicsScene.StaticBox(new Vector3(60f, 0f, 0f), Vector3.One, "B");

        // The poses come from the arguments, so the colliders' own places at x = 50 and 60 must
        // not matter and no sync is needed. The boxes overlap by 1 - 0.8 = 0.2 along x and 0.9
        // along y; the shorter way out wins, and the direction is the one that moves the first box
        // clear.
        Assert.True(P.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(0.8f, 0.1f, 0f), Quaternion.Identity, out var direction, out float distance));
        Assert.Equal(0.2f, distance, 2);
        Assert.Equal(-Vector3.UnitX, direction, new Vector3Comparer(1e-2f));
        // With centres 1.1 apart, unit boxes leave a gap of 0.1.
        Assert.False(P.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(1.1f, 0f, 0f), Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void ARayAgainstOneMeshColliderReportsTheTriangleHit()
    {
        var o = new Sorvik.Engine.Core.SceneObject("Floor");
        var mesh = o.AddComponent<MeshCollider>();
        // Four cells over 4 m span -2 to 2, so x = 1.6 falls in cell 3 and z = 0.2 in cell 2.
        mesh.Mesh = PhysicsScene.Grid(4, 4f);
        var blocker = PhysicsScene.StaticBox(new Vector3(1.5f, 2f, 0.5f), Vector3.One, "Blocker");
        P.SyncTransforms();

        // Cell (3, 2) holds triangles 2 × (2 × 4 + 3) = 22 and 23; the point is on the x ≥ z side.
        var ray = new Ray(new Vector3(1.6f, 5f, 0.2f), -Vector3.UnitY);
        Assert.True(mesh.Raycast(ray, out var hit, 10f));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(22, hit.TriangleIndex);
        Assert.Equal(5f, hit.Distance, 3);
        // The blocker spans y = 1.5 to 2.5 right on the ray's path. A query on the mesh alone
        // looks past it, while the world query stops at it and, as it is no mesh, gives -1 for the
        // triangle.
        Assert.True(P.Raycast(ray, out var world, 10f));
        Assert.Same(blocker, world.Collider);
        Assert.Equal(-1, world.TriangleIndex);
        // From below, the ray meets the backs of the triangles, which do not count as hits.
        Assert.False(mesh.Raycast(new Ray(new Vector3(1.6f, -5f, 0.2f), Vector3.UnitY), out _, 10f));
    }

    [Fact]
    public void AFullBufferIsReportedAsFullAndAnAmpleOneIsNot()
    {
        for (int i = 0; i < 5; i++)
        {
            // The walls are centred at z = 3, 5, 7, 9 and 11, so a ray along z crosses all five.
            PhysicsScene.StaticBox(new Vector3(0f, 0f, 3f + 2f * i), Vector3.One, $"Wall {i}");
        }
        P.SyncTransforms();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        var small = new RaycastHit[3];
        Assert.Equal(3, P.RaycastNonAlloc(ray, small, 100f));
        Assert.True(P.LastQueryOverflowed);
        var ample = new RaycastHit[8];
        Assert.Equal(5, P.RaycastNonAlloc(ray, ample, 100f));
        Assert.False(P.LastQueryOverflowed);
        // Exactly as many slots as hits is not an overflow: the flag means that a result was
        // dropped, not that the buffer is full.
        var exact = new RaycastHit[5];
        Assert.Equal(5, P.RaycastNonAlloc(ray, exact, 100f));
        Assert.False(P.LastQueryOverflowed);

        var colliders = new Collider[2];
        // Half extents of 5 about z = 7 cover 2 to 12, which takes in all five walls for two
        // slots.
        Assert.Equal(2, P.OverlapBoxNonAlloc(new Vector3(0f, 0f, 7f), new Vector3(1f, 1f, 5f), colliders));
        Assert.True(P.LastQueryOverflowed);
    }

    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    public void TriggersAreHitAsThePolicySays(bool global, QueryTriggerInteraction policy, bool hitsTrigger)
    {
        var trigger = PhysicsScene.StaticBox(new Vector3(0f, 0f, 5f), Vector3.One, "Trigger");
        trigger.IsTrigger = true;
        var wall = PhysicsScene.StaticBox(new Vector3(0f, 0f, 10f), Vector3.One, "Wall");
        // The global switch counts only under UseGlobal; an explicit Ignore or Collide overrides
        // it, as the last two rows show.
        P.QueriesHitTriggers = global;
        P.SyncTransforms();

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, P.DefaultRaycastLayers, policy));
        Assert.Same(hitsTrigger ? trigger : wall, hit.Collider);
        var found = new Collider[4];
        // The sphere reaches z = 4 to 6 and the wall starts at 9.5, so only the trigger can be
        // counted.
        int n = P.OverlapSphereNonAlloc(new Vector3(0f, 0f, 5f), 1f, found, P.AllLayers, policy);
        Assert.Equal(hitsTrigger ? 1 : 0, n);
    }

    [Fact]
    public void LayerMasksChooseWhatRaysSee()
    {
        var near = PhysicsScene.StaticBox(new Vector3(0f, 0f, 5f), Vector3.One, "Ignored");
        near.SceneObject.Layer = Layers.IgnoreRaycast;
        var far = PhysicsScene.StaticBox(new Vector3(0f, 0f, 10f), Vector3.One, "Unit");
        far.SceneObject.Layer = LayerMask.NameToLayer("AI");
        P.SyncTransforms();

        // Without a mask argument the ray uses the default layers, which leave out IgnoreRaycast,
        // so it passes the nearer box; AllLayers brings that box back.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, P.AllLayers));
        Assert.Same(near, hit.Collider);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, LayerMask.GetMask("Player", "ENV")));
        // A name that matches no layer adds no bit to the mask and raises no error.
        Assert.Equal((1 << 8) | (1 << 10), LayerMask.GetMask("Player", "AI", "NoSuchLayer"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASphereCastStopsAtTheSurfaceAndReportsInitialOverlaps(bool hitVolume)
    {
        var wall = PhysicsScene.Shape<BoxCollider>(new Vector3(0f, 0f, 10f), Quaternion.Identity, hitVolume, hitVolume);
        P.SyncTransforms();

        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(wall, hit.Collider);
        // The distance is how far the sphere's centre travels: the face is at 9.5 and the radius
        // 0.5, so it stops at 9, while the hit point lies on the face.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(9.5f, hit.Point.Z, 2);
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-2f));

        // Starting at z = 9.8 the sphere already cuts the face at 9.5. That counts as a hit at
        // distance 0 with the normal pointing against the cast.
        Assert.True(P.SphereCast(new Vector3(0f, 0f, 9.8f), 0.5f, Vector3.UnitZ, out var inside, 5f));
        Assert.Equal(0f, inside.Distance);
        Assert.Equal(-Vector3.UnitZ, inside.Normal);
    }
}

/// <summary>
/// Uses the single queries as the reference for the batches, so a crowded random scene needs no
/// answers worked out by hand.
/// </summary>
public sealed class BatchQueryTests
{
    public BatchQueryTests() => PhysicsScene.StartClean();

    [Fact]
    public void BatchesOnWorkerThreadsAnswerLikeSingleQueries()
    {
        // StartClean has just turned threading off, so it must be turned on again here for the
        // workers to take part.
        P.MultiThreaded = true;
        for (int i = 0; i < 30; i++)
        {
            // Six columns by five rows, 2 m apart: i = 13 lands at x = 2, z = 4. Even spheres are
            // hit volumes and odd ones are not, so both kinds get queried.
            PhysicsScene.Shape<SphereCollider>(new Vector3(i % 6 * 2f, 0f, i / 6 * 2f), Quaternion.Identity, kinematicBody: true, hitVolume: i % 2 == 0);
        }
        PhysicsScene.Ground();
        P.SyncTransforms();
        // The fixed seed repeats the same rays and spheres on each run.
        var random = new Random(5);
        var rays = new RaycastCommand[300];
        var spheres = new OverlapSphereCommand[300];
        for (int i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * 10f, 3f, (float)random.NextDouble() * 10f);
            rays[i] = new RaycastCommand(origin, new Vector3((float)random.NextDouble() - 0.5f, -1f, (float)random.NextDouble() - 0.5f), 20f);
            spheres[i] = new OverlapSphereCommand(origin - new Vector3(0f, 3f, 0f), 1.5f);
        }
        var hits = new RaycastHit[rays.Length];
        // Query i owns the three slots from i * 3, and counts[i] says how many of them are filled.
        var found = new Collider[spheres.Length * 3];
        var counts = new int[spheres.Length];

        long wakes = P.WorkerWakeups;
        int overflowed;
        // The scope has to enclose both batches, as the wake count may rise by only one across
        // them.
        using (P.KeepWorkersAwake())
        {
            P.RaycastBatch(rays, hits, rays.Length);
            overflowed = P.OverlapSphereBatch(spheres, spheres.Length, found, 3, counts);
        }
        // The two batches shared one wake of the workers.
        Assert.Equal(wakes + 1, P.WorkerWakeups);

        int expectedOverflows = 0;
        var single = new Collider[3];
        for (int i = 0; i < rays.Length; i++)
        {
            Assert.Equal(P.Raycast(rays[i].Origin, rays[i].Direction, out var hit, 20f), hits[i].Collider is not null);
            Assert.Same(hit.Collider, hits[i].Collider);
            Assert.Equal(hit.Distance, hits[i].Distance);
            Assert.Equal(P.OverlapSphereNonAlloc(spheres[i].Position, 1.5f, single), counts[i]);
            // The flag describes the latest query, so it must be read after the overlap and before
            // the next ray.
            expectedOverflows += P.LastQueryOverflowed ? 1 : 0;
            // Only the filled part is compared, in order, because the reused buffer may still hold
            // colliders from earlier rounds.
            Assert.Equal(single.AsSpan(0, counts[i]).ToArray(), found.AsSpan(i * 3, counts[i]).ToArray());
        }
        Assert.Equal(expectedOverflows, overflowed);
        // Makes sure that the scene really overflows, or the count check above could pass as 0
        // against 0.
        Assert.True(overflowed > 0);

        // Both in one fork of the workers: the same answers, one wake.
        var hitsTogether = new RaycastHit[rays.Length];
        // Fresh arrays keep the earlier results from passing as answers of the combined call.
        var foundTogether = new Collider[found.Length];
        var countsTogether = new int[counts.Length];
        wakes = P.WorkerWakeups;
        int hitCount = P.RaycastAndOverlapSphereBatch(rays, hitsTogether, rays.Length, spheres, spheres.Length, foundTogether, 3, countsTogether, out int overflowedTogether);
        Assert.Equal(wakes + 1, P.WorkerWakeups);
        Assert.Equal(hits, hitsTogether);
        Assert.Equal(hits.Count(h => h.Collider is not null), hitCount);
        Assert.Equal(found, foundTogether);
        Assert.Equal(counts, countsTogether);
        Assert.Equal(overflowed, overflowedTogether);
        Assert.True(P.LastQueryOverflowed);
    }
}

/// <summary>Compares vectors component-wise within a tolerance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance is inclusive and applies to each axis separately; a NaN component makes the
    /// vectors unequal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Vectors that differ within the tolerance count as equal and must share a hash, which only a
    /// constant can promise.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
