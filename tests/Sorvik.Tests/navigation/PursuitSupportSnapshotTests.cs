/*
 * Tests three layers that build on one another: a SupportSnapshot records a collider and later
 * tells whether it is unchanged, a DepartureSeamCollector holds snapshots of further colliders,
 * and PursuitTraversalGeometry casts rays that can add such colliders as dependencies. The tests
 * place colliders, sync the physics world so that rays and bounds see them, and pass a request
 * from FlatRequest where one is needed. A change made after a capture needs another sync or a
 * simulation step before currency is asked. LastQueryCount shows what a check cost.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using static Sorvik.Navigation.PursuitTraversalGeometry;

namespace Sorvik.Tests.Navigation;

/// <summary>Support snapshots, seam collection and the planner's footprints, on real colliders.</summary>
public sealed class PursuitSupportSnapshotTests : IDisposable
{
    /// <summary>
    /// The actor root for the requests. It has no collider and sits 50 m up, so it cannot get in
    /// the way of the rays.
    /// </summary>
    private readonly Transform unit;

    public PursuitSupportSnapshotTests()
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
        unit = new SceneObject("unit").Transform;
        unit.Position = new Vector3(0f, 50f, 0f);
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Does not sync, so callers must do so before they cast rays or capture a snapshot. A box 1 m
    /// high at height 0 has its top at y = 0.5, the surface height that the requests use.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Describes a level surface at y = 0.5: the root starts at 0.51, which is the surface plus the
    /// 0.01 padding. No collider counts as the actor's own. The contact lengths stay 0 unless
    /// contact is asked for, and some tests overwrite single values afterwards to reach one limit.
    /// </summary>
    private Request FlatRequest(Collider departure, Collider landing, bool contact = false) => new()
    {
        ActorRoot = unit,
        StartRootPosition = new Vector3(0f, 0.51f, 0f),
        LandingSurfacePoint = new Vector3(0f, 0.5f, 0f),
        DepartureSupport = departure,
        LandingSupport = landing,
        IsActorSupport = _ => false,
        Radius = 0.4f,
        Height = 1.8f,
        Padding = 0.01f,
        MaxRise = 1f,
        MaxDrop = 2f,
        MaxHorizontalDistance = 3f,
        MaxSlopeDegrees = 42f,
        SupportMask = Physics.AllLayers,
        ContactSupport = contact,
        ContactStepHeight = contact ? 0.3f : 0f,
        ContactOffset = contact ? 0.001f : 0f,
        ContactBackstep = contact ? 0.05f : 0f,
    };

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    public void RotationWithinAboutASixthOfADegreeKeepsTheSnapshotCurrent(float degrees, bool current)
    {
        // A sphere turned about its centre keeps the same bounds, so the verdict has to come from
        // the recorded rotation.
        var o = new SceneObject("ball");
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        Physics.SyncTransforms();
        var snapshot = SupportSnapshot.Capture(sphere, null);

        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        Physics.SyncTransforms();

        Assert.Equal(current, snapshot.IsCurrent());
    }

    [Fact]
    public void ASwappedMeshIsNotCurrentThoughItsBoundsAreUnchanged()
    {
        Vector3[] vertices = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)];
        int[] indices = [0, 2, 1, 0, 3, 2];
        var o = new SceneObject("floor");
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Mesh = new PhysicsMesh(vertices, indices);
        Physics.SyncTransforms();
        var snapshot = SupportSnapshot.Capture(mesh, null);
        Assert.True(snapshot.IsCurrent());

        // The same vertices and indices in a new PhysicsMesh, so the shape agrees and just the
        // mesh object differs.
        mesh.Mesh = new PhysicsMesh(vertices, indices);
        Physics.SyncTransforms();

        // Guards the test itself: with equal extents, the loss of currency cannot be put down to
        // the bounds.
        Assert.Equal(snapshot.ShapeBounds.Extents, mesh.Bounds.Extents);
        Assert.False(snapshot.IsCurrent());
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("resized")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("layer")]
    [InlineData("revision")]
    [InlineData("reparented")]
    [InlineData("dynamic body")]
    public void AnyRecordedChangeEndsCurrency(string change)
    {
        BoxCollider box = Box("crate", Vector3.Zero, Vector3.One);
        uint revision = 1;
        Physics.SyncTransforms();
        // The lambda captures the local variable, so setting revision to 2 later changes what the
        // snapshot reads when it checks itself.
        var snapshot = SupportSnapshot.Capture(box, _ => revision);
        Assert.True(snapshot.IsCurrent());

        switch (change)
        {
            // One millimetre is already a change, both for the position here and for the size
            // below.
            case "moved": box.Transform.Position = new Vector3(0.001f, 0f, 0f); break;
            case "resized": box.Size = new Vector3(1f, 1.001f, 1f); break;
            case "disabled": box.Enabled = false; break;
            case "inactive": box.SceneObject.SetActive(false); break;
            case "layer": box.SceneObject.Layer = 3; break;
            case "revision": revision = 2; break;
            // The new parent stands unrotated at the origin, so the box keeps its world pose and
            // the parent link alone ends currency.
            case "reparented": box.Transform.SetParent(new SceneObject("pallet").Transform); break;
            // Unlike the lifts in the tests below, this body is not made kinematic.
            case "dynamic body": box.SceneObject.AddComponent<Rigidbody>(); break;
        }
        Physics.SyncTransforms();

        Assert.False(snapshot.IsCurrent());
    }

    [Theory]
    [InlineData(0.00001f, true)]
    [InlineData(0.00005f, false)]
    public void AKinematicSupportThatMovesFasterThanAMillimetreASecondIsNotCurrent(float step, bool current)
    {
        BoxCollider box = Box("lift", Vector3.Zero, Vector3.One);
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Physics.SyncTransforms();
        Physics.Simulate(0.02f);
        var snapshot = SupportSnapshot.Capture(box, null);

        // Over one 0.02 s step: 0.5 mm/s leaves the squared speed under 0.000001, 2.5 mm/s does not; the pose
        // moves too little to count either way.
        body.MovePosition(new Vector3(step, 0f, 0f));
        // The move takes effect in this step, whose length sets the speed: 0.00001 / 0.02 = 0.0005
        // m/s, squared 0.00000025, against 0.00005 / 0.02 = 0.0025 m/s, squared 0.00000625.
        Physics.Simulate(0.02f);

        Assert.Equal(current, snapshot.IsCurrent());
    }

    [Fact]
    public void AKinematicBodyAtRestIsAStaticSupport()
    {
        BoxCollider box = Box("lift", Vector3.Zero, Vector3.One);
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Physics.SyncTransforms();

        Assert.True(IsStaticSupport(box));
        // Being kinematic and at rest is not sufficient: a body that detects no collisions is
        // refused as a support.
        body.DetectCollisions = false;
        Assert.False(IsStaticSupport(box));
    }

    [Fact]
    public void ACollectorHoldsThirtyTwoSeamsAndStillAcceptsOneItHolds()
    {
        BoxCollider floor = Box("floor", new Vector3(0f, -10f, 0f), Vector3.One);
        var seams = new BoxCollider[33];
        for (int i = 0; i < seams.Length; i++)
        {
            // The tiles are 1 m wide and 2 m apart, and the floor lies far below, yet they are
            // retained: TryRetain does not ask whether a collider is flush with the departure
            // support.
            seams[i] = Box("tile " + i, new Vector3(i * 2f, 0f, 0f), Vector3.One);
        }
        Physics.SyncTransforms();
        Request request = FlatRequest(floor, floor);
        var collector = new DepartureSeamCollector(false);

        for (int i = 0; i < 32; i++)
        {
            Assert.True(collector.TryRetain(request, seams[i]));
        }
        // The 33rd tile finds no free slot. A tile already held needs no new one, and the floor is
        // the request's own support, so the next two calls succeed and the count stays at 32.
        Assert.False(collector.TryRetain(request, seams[32]));
        Assert.True(collector.TryRetain(request, seams[5]));
        Assert.True(collector.TryRetain(request, floor));
        Assert.Equal(32, collector.Count);
        Assert.True(collector.IsCurrent(request));

        // One moved tile is enough to make the whole collection stale, and being held already does
        // not get that tile accepted again.
        seams[5].Transform.Position += Vector3.UnitY;
        Physics.SyncTransforms();
        Assert.False(collector.TryRetain(request, seams[5]));
        Assert.False(collector.IsCurrent(request));

        // A destination one slot short throws instead of cutting the list. Just the start of the
        // message is compared, because ArgumentException can append a parameter name to it.
        var e = Assert.Throws<ArgumentException>(() => collector.CopyTo(new SupportSnapshot?[31]));
        Assert.StartsWith("Support dependency capacity", e.Message);
        // Copying does not check currency, so the moved tile is still among the 32.
        Assert.Equal(32, collector.CopyTo(new SupportSnapshot?[32]));
    }

    [Fact]
    public void AReusingCollectorHandsOutItsEarlierCaptureWhileCurrent()
    {
        BoxCollider floor = Box("floor", new Vector3(0f, -10f, 0f), Vector3.One);
        BoxCollider tile = Box("tile", Vector3.Zero, Vector3.One);
        Physics.SyncTransforms();
        Request request = FlatRequest(floor, floor);
        // With true, the collector keeps its earlier captures through Clear, so retaining the
        // unchanged tile again gives the same snapshot object and not a fresh one.
        var collector = new DepartureSeamCollector(true);
        var held = new SupportSnapshot?[1];

        Assert.True(collector.TryRetain(request, tile));
        collector.CopyTo(held);
        // Kept in a local because the second CopyTo overwrites the slot.
        SupportSnapshot? first = held[0];
        collector.Clear();
        Assert.True(collector.TryRetain(request, tile));
        collector.CopyTo(held);

        Assert.Same(first, held[0]);
        Assert.Empty(new DepartureSeamCollector(true).Copy());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ARingFootprintCrossesAFlushStaticSeamOnlyWhereSeamsAreAllowed(bool allowSeam, bool holds)
    {
        BoxCollider left = Box("left", new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        BoxCollider right = Box("right", new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        Physics.SyncTransforms();
        Request request = FlatRequest(left, left);
        var geometry = new PursuitTraversalGeometry();
        var collector = new DepartureSeamCollector(false);

        // The boxes meet at x = 0 with level tops. From x = -0.2 the radius of 0.4 reaches x =
        // 0.2, so part of the ring rests on the right box and the result hangs on allowSeam.
        bool footprint = geometry.Footprint(request, new Vector3(-0.2f, 0.5f, 0f), Vector3.UnitY, left, allowSeam, collector, null);

        Assert.Equal(holds, footprint);
        // The cost is a range because a footprint that fails may stop before its 17th ray.
        Assert.InRange(geometry.LastQueryCount, 1, 17);
        if (holds)
        {
            Assert.Equal(1, collector.Count);
            SupportSnapshot[] copy = collector.Copy();
            Assert.Same(right, copy[0].Collider);
        }
    }

    [Fact]
    public void ALandingFootprintOverAnEdgeTakesEverySampleAndKeepsInfinityWhenARayMisses()
    {
        BoxCollider box = Box("crate", Vector3.Zero, new Vector3(1f, 1f, 1f));
        Physics.SyncTransforms();
        Request request = FlatRequest(box, box);
        var geometry = new PursuitTraversalGeometry();

        Assert.True(geometry.LandingFootprint(request, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, box));
        Assert.Equal(17, geometry.LastQueryCount);

        // Cleared so that the count below belongs to the second footprint alone.
        geometry.LastQueryCount = 0;
        // Centred at x = 0.3, the ring reaches x = 0.7, past the box's side at 0.5. Rays miss
        // there, yet sampling goes on to the full 17.
        Assert.False(geometry.LandingFootprint(request, new Vector3(0.3f, 0.5f, 0f), Vector3.UnitY, box));
        Assert.Equal(17, geometry.LastQueryCount);
        Assert.Equal(float.PositiveInfinity, geometry.LastLandingFootprintResidual);
    }

    [Fact]
    public void ALandingFootprintOnATiltedPlaneStoresItsResidual()
    {
        BoxCollider box = Box("ramp", Vector3.Zero, new Vector3(4f, 1f, 4f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathF.PI / 180f);
        Physics.SyncTransforms();
        Request request = FlatRequest(box, box);
        var geometry = new PursuitTraversalGeometry();
        // Finds the true surface point: the tilt lifts the top at x = 0 from 0.5 to 0.5 / cos 15°
        // ≈ 0.518, so the claimed plane is wrong in its normal but not in its point.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit top, 10f));

        // The plane claimed is level; the support is 15° off, so every sample hits but the normals disagree.
        Assert.False(geometry.LandingFootprint(request, top.Point, Vector3.UnitY, box));

        Assert.True(geometry.LastLandingFootprintResidual > 1f);
    }

    [Fact]
    public void AContactProofOnAFloorCostsAtMostSixQueriesAndNeedsSixSlots()
    {
        BoxCollider floor = Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        Physics.SyncTransforms();
        Request request = FlatRequest(floor, floor, contact: true);
        var geometry = new PursuitTraversalGeometry();

        // The room for dependencies is checked before the first ray, so five slots fail without a
        // query, although the same floor passes with six.
        Assert.False(geometry.ValidateContactSupport(request, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, floor, null, new SupportSnapshot?[5], out _));
        Assert.Equal(0, geometry.LastQueryCount);

        Assert.True(geometry.ValidateContactSupport(request, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, floor, null, new SupportSnapshot?[6], out int count));
        Assert.InRange(geometry.LastQueryCount, 1, 6);
        // The support being proved is not listed as a dependency of itself.
        Assert.Equal(0, count);
    }

    [Fact]
    public void AContactProbeOnAFlushNeighbourBecomesADependency()
    {
        BoxCollider left = Box("left", new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        BoxCollider right = Box("right", new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        Physics.SyncTransforms();
        Request request = FlatRequest(left, left, contact: true);
        // The contact is 0.005 short of the seam, so a 0.01 offset carries a probe to x = 0.005 on
        // the right box. The default offset of 0.001 would stop at -0.004, still on the left one.
        request.ContactOffset = 0.01f;
        var geometry = new PursuitTraversalGeometry();
        var dependencies = new SupportSnapshot?[8];

        Assert.True(geometry.ValidateContactSupport(request, new Vector3(-0.005f, 0.5f, 0f), Vector3.UnitY, left, null, dependencies, out int count));

        Assert.Equal(1, count);
        Assert.Same(right, dependencies[0]!.Collider);
    }

    [Fact]
    public void ASupportRayRefusesATooSteepPlaneAndAnotherSupport()
    {
        BoxCollider ramp = Box("ramp", Vector3.Zero, new Vector3(4f, 1f, 4f));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 43f * MathF.PI / 180f);
        BoxCollider other = Box("other", new Vector3(10f, 0f, 0f), new Vector3(4f, 1f, 4f));
        Physics.SyncTransforms();
        Request request = FlatRequest(ramp, ramp);
        var geometry = new PursuitTraversalGeometry();

        // The ramp's 43° is over the request's limit of 42°, so the ray hits the right collider
        // and is still refused.
        Assert.False(geometry.SupportRay(request, new Vector3(0f, 5f, 0f), 10f, ramp, out _, false));
        request.ContactSupport = true;
        request.MaxSlopeDegrees = 45f;
        Assert.True(geometry.SupportRay(request, new Vector3(0f, 5f, 0f), 10f, ramp, out _, false));
        // This ray meets a level box, but not the support it was asked to find, so a gentle slope
        // does not help.
        Assert.False(geometry.SupportRay(request, new Vector3(10f, 5f, 0f), 10f, ramp, out _, false));
    }

    [Theory]
    [InlineData(0.51f, true)]
    [InlineData(0.56f, false)]
    public void TheDepartureHitMustPutTheStartRootBackWithinTolerance(float rootY, bool found)
    {
        BoxCollider floor = Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        Physics.SyncTransforms();
        Request request = FlatRequest(floor, floor);
        request.StartRootPosition = new Vector3(0f, rootY, 0f);

        // The surface at 0.5 plus the padding of 0.01 puts the root at 0.51. A start at 0.56 is
        // 0.05 too high, so the departure is refused and the hit comes back without a collider.
        Assert.Equal(found, new PursuitTraversalGeometry().TryDeparture(request, out RaycastHit hit));
        Assert.Equal(found, hit.Collider is not null);
    }
}

