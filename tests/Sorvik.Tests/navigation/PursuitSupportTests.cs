/*
 * Exercises the ground-support side of PursuitTraversalMotor against real box colliders. A typical
 * test lays out geometry with Box, builds a motor through Motor, which loads the capsule from the
 * scripted SupportHost, and then asks the motor about rays, footprints, surfaces or remembered
 * contacts. The runtime, the physics settings and the query budget are static state, so they are
 * reset before and after each test. Geometry has to be synchronised with physics before it is
 * queried, and a changed host capsule reaches the motor only through another ReadCapsule call.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>The motor's capsule, support ray, standing test, footprints, surface table and earned contacts.</summary>
public sealed class PursuitSupportTests : IDisposable
{
    private readonly SceneObject unit;
    private readonly SupportHost host = new();

    /// <summary>
    /// The test framework builds a new instance for each case, so this runs before every one. The
    /// runtime is reset before the unit is created, so the unit belongs to the new state. Its
    /// height of 50 keeps it clear of the boxes, which sit near the origin, and above the start of
    /// the rays that Under casts from 20.
    /// </summary>
    public PursuitSupportTests()
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
        Physics.MultiThreaded = false;
        unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(0f, 50f, 0f);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
    }

    private sealed class SupportHost : IPursuitTraversalHost
    {
        public PursuitTraversalCapsule Capsule = Soldier();
        public bool HasCapsule = true;
        public int AnimationsEnded;
        public readonly HashSet<Collider> Actors = new();

        public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
        {
            capsule = Capsule;
            return HasCapsule;
        }

        /// <summary>
        /// A missing collider counts as an actor, so a hit without one cannot pass as ground. The
        /// set holds only what a test adds, and the unit's own collider is not in it by default.
        /// </summary>
        public bool IsActorCollider(Collider? collider) => collider is null || Actors.Contains(collider);

        /// <summary>
        /// One counter records both kinds of ending: a terminal one adds 100 and an ordinary one
        /// adds 1. A total of exactly 1 therefore proves a single ending that was not terminal.
        /// </summary>
        public void EndTraversalAnimation(bool terminal) => AnimationsEnded += terminal ? 100 : 1;

        public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
        {
            speed = 1f;
            stopDistance = 0.1f;
            return true;
        }

        public bool TryAcquireMovement() => true;

        public void HoldMovement()
        {
        }

        public void WritePose(Vector3 position, Quaternion rotation)
        {
        }

        public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance) => false;

        public bool TryBeginTraversalAnimation(bool ascent) => false;

        public void UpdateTraversalAnimation(float progress, Vector3 velocity)
        {
        }
    }

    /// <summary>
    /// Leaves the player fields at zero. With no PlayerWallReach the motor falls back on metrics
    /// derived from radius and height, which is what "without a profile" means in these tests.
    /// </summary>
    private static PursuitTraversalCapsule Soldier() => new() { Radius = 0.4f, Height = 1.8f };

    private static PursuitTraversalCapsule WithProfile(float groundAngle = 50f) => new()
    {
        Radius = 0.4f,
        Height = 1.8f,
        PlayerWallReach = 0.6f,
        PlayerRise = 1.2f,
        PlayerReach = 1f,
        PlayerInset = 0.3f,
        PlayerStepHeight = 0.3f,
        PlayerGroundAngle = groundAngle,
        PlayerRadialScale = 1f,
        PlayerAxialScale = 1f,
    };

    /// <summary>
    /// The host capsule is set before the motor reads it, and the read must succeed, so a test that
    /// gets a motor from here already has valid metrics. Without an argument the capsule has no
    /// player profile.
    /// </summary>
    private PursuitTraversalMotor Motor(PursuitTraversalCapsule? capsule = null)
    {
        host.Capsule = capsule ?? Soldier();
        var motor = new PursuitTraversalMotor(unit.Transform, host, 1);
        Assert.True(motor.ReadCapsule());
        return motor;
    }

    /// <summary>
    /// Reaches the motor's private history by field name, so tests can put climbs on it without
    /// moving a unit. Renaming that field still compiles but makes these tests fail at run time.
    /// </summary>
    private static PursuitTraversalHistory History(PursuitTraversalMotor motor)
        => (PursuitTraversalHistory)typeof(PursuitTraversalMotor).GetField("history", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(motor)!;

    /// <summary>Spends the shared pool down until the motor sees <paramref name="count"/> queries.</summary>
    private static void LeaveQueries(PursuitTraversalMotor motor, int count)
    {
        // Spending can only lower the pool. If fewer than the wanted number are left at the start,
        // nothing is spent and the closing equality check fails, so a test cannot run on a wrong
        // allowance.
        int available = PursuitQueryBudget.AvailableQueries(motor);
        if (available > count)
        {
            Assert.True(PursuitQueryBudget.SpendQueries(motor, available - count));
        }
        Assert.Equal(count, PursuitQueryBudget.AvailableQueries(motor));
    }

    /// <summary>
    /// Builds a box whose untilted top lies at the centre height plus half its height: centre 0 and
    /// height 1 give a top at 0.5, the floor height used by most tests. The tilt turns it about the
    /// Z axis.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 centre, Vector3 size, float tiltDegrees = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        // Queries work on the physics state, not on the transforms, so the new pose has to be
        // pushed across before a test casts against it.
        Physics.SyncTransforms();
        return box;
    }

    /// <summary>
    /// Casts straight through Physics from height 20 down to -20 and fails the test on a miss. This
    /// yields a genuine hit to hand to the footprint and contact checks without going through the
    /// motor.
    /// </summary>
    private static RaycastHit Under(float x, float z)
    {
        Assert.True(Physics.Raycast(new Vector3(x, 20f, z), -Vector3.UnitY, out RaycastHit hit, 40f));
        return hit;
    }

    /// <summary>
    /// The rows sit on both sides of the limits. A height of 0.79 is just under two radii of 0.4,
    /// so the capsule could not close. A support radius of 0.3 fits inside the radius while 0.5
    /// does not, and a guidance height of 0.5 is refused where 1.6 passes. NaN must be refused too.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1.8f, 0f, 0f, true)]
    [InlineData(0.005f, 1.8f, 0f, 0f, false)]
    [InlineData(11f, 25f, 0f, 0f, false)]
    [InlineData(0.4f, 0.79f, 0f, 0f, false)]
    [InlineData(0.4f, 1.8f, 0.3f, 0f, true)]
    [InlineData(0.4f, 1.8f, 0.5f, 0f, false)]
    [InlineData(0.4f, 1.8f, 0.3f, 0.5f, false)]
    [InlineData(0.4f, 1.8f, 0f, 1.6f, true)]
    [InlineData(0.4f, float.NaN, 0f, 0f, false)]
    public void TheCapsuleIsReadOnlyWithinItsLimits(float radius, float height, float supportRadius, float guidanceHeight, bool accepted)
    {
        host.Capsule = new PursuitTraversalCapsule { Radius = radius, Height = height, SupportRadius = supportRadius, GuidanceHeight = guidanceHeight };
        var motor = new PursuitTraversalMotor(unit.Transform, host, 1);

        Assert.Equal(accepted, motor.ReadCapsule());
    }

    [Fact]
    public void MetricsFollowTheCapsule()
    {
        // Without a profile the limits scale with height: the drop is 1.15 * 1.8 = 2.07, under its
        // cap of 10, and the rise is 0.95 * 1.8 = 1.71.
        PursuitTraversalMotor motor = Motor();

        Assert.Equal(0.04f, motor.LandingTolerance, 6);
        Assert.Equal(0.4f, motor.GuidanceRadius);
        Assert.Equal(42f, motor.SupportSlope);
        Assert.Equal(0f, motor.MaxGroundApproach);
        Assert.Equal(MathF.Min(1.15f * 1.8f, 10f), motor.MaxDrop);
        Assert.Equal(0.95f * 1.8f, motor.MaxRise, 5);

        // With a profile the slope, rise and reach come from the player fields (50, 1.2 and 1)
        // instead of the capsule's proportions. The second read is what makes the motor switch
        // over.
        host.Capsule = WithProfile();
        Assert.True(motor.ReadCapsule());
        Assert.Equal(50f, motor.SupportSlope);
        Assert.Equal(1.2f, motor.MaxRise);
        Assert.Equal(1f, motor.AscentReach);
    }

    [Theory]
    [InlineData(89f, false)]
    [InlineData(88f, true)]
    public void APlayerProfileNeedsAGroundAngleOfAtMost88Degrees(float groundAngle, bool valid)
    {
        Assert.Equal(valid, PursuitTraversalMotor.ValidPlayerProfile(WithProfile(groundAngle)));
    }

    [Fact]
    public void WithoutWallReachThePlayerFieldsAreIgnored()
    {
        // PlayerWallReach stays at zero, which turns the profile off. An angle of 400 and a NaN
        // rise would otherwise be out of range, yet the capsule still validates.
        var capsule = new PursuitTraversalCapsule { Radius = 0.4f, Height = 1.8f, PlayerGroundAngle = 400f, PlayerRise = float.NaN };

        Assert.True(PursuitTraversalMotor.ValidPlayerProfile(capsule));
    }

    [Fact]
    public void AChangedEnvelopeWhileCarryingTheUnitDropsTheHistoryAndFalls()
    {
        PursuitTraversalMotor motor = Motor();
        // Both anchors share one support stamp. The arrival differs in surface id and is one metre
        // higher, because the history accepts only an ascent to a new, higher surface.
        var anchor = new PursuitTraversalAnchor { Support = new PursuitSupportStamp(1, 1, 1), SurfaceId = 1 };
        var arrival = anchor with { SurfaceId = 2, Y = 1f };
        Assert.True(History(motor).TryBeginVerifiedAscent(anchor, arrival, out PursuitTraversalTicket ticket));
        Assert.True(History(motor).TryCommitVerifiedLanding(ticket, anchor, arrival));

        // A new radius alone does not cost the unit its history: the motor is not carrying it yet,
        // so the one recorded climb survives the read.
        host.Capsule.Radius = 0.45f;
        Assert.True(motor.ReadCapsule());
        Assert.Equal(1, History(motor).Count);

        // Movement ownership and the animation flag are both set before the next change. Together
        // they put the motor in charge of the unit, the state in which a different envelope must
        // end the climb.
        motor.SetMovementOwnership(true);
        // The motor is carrying the unit through a climb animation it started.
        typeof(PursuitTraversalMotor).GetField("animationOwned", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(motor, true);
        host.Capsule.Radius = 0.5f;
        Assert.True(motor.ReadCapsule());

        Assert.Equal(0, History(motor).Count);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, motor.Phase);
        Assert.Equal(1, host.AnimationsEnded);
        Assert.Equal(0.5f, motor.Capsule.Radius);
    }

    [Fact]
    public void ARefusedCapsuleKeepsTheLastOne()
    {
        PursuitTraversalMotor motor = Motor();
        // When the host gives no capsule the read reports failure but leaves the stored one alone,
        // so the metrics stay those of the last accepted capsule.
        host.HasCapsule = false;

        Assert.False(motor.ReadCapsule());
        Assert.Equal(0.4f, motor.Capsule.Radius);
    }

    /// <summary>
    /// Without a profile the limit is 42 degrees, so 41 carries and 43 does not. A profile angle of
    /// 45 raises the limit and the same 43 degree ramp becomes support. A zero in the second column
    /// means no profile.
    /// </summary>
    [Theory]
    [InlineData(41f, 0f, true)]
    [InlineData(43f, 0f, false)]
    [InlineData(43f, 45f, true)]
    public void ASlopeSteeperThanTheSupportSlopeIsNoSupport(float tilt, float profileGroundAngle, bool support)
    {
        Box("ramp", Vector3.Zero, new Vector3(6f, 1f, 6f), tilt);
        PursuitTraversalMotor motor = Motor(profileGroundAngle > 0f ? WithProfile(profileGroundAngle) : null);

        Assert.Equal(support, motor.SupportRay(new Vector3(0f, 5f, 0f), 10f, false, out _));
    }

    /// <summary>
    /// A full buffer cannot show whether further hits were left out, perhaps the nearest one, so 64
    /// slabs give no answer while 63 do. The slabs reach down to about -3.2, well within a ray that
    /// runs from 1 to -9.
    /// </summary>
    [Theory]
    [InlineData(63, true)]
    [InlineData(64, false)]
    public void ASupportRayWhoseBufferComesBackFullIsRefused(int slabs, bool found)
    {
        for (int i = 0; i < slabs; i++)
        {
            Box("slab " + i, new Vector3(0f, -i * 0.05f, 0f), new Vector3(2f, 0.01f, 2f));
        }
        PursuitTraversalMotor motor = Motor();

        Assert.Equal(found, motor.SupportRay(new Vector3(0f, 1f, 0f), 10f, false, out RaycastHit hit));
        if (found)
        {
            // The top slab is 0.01 thick and centred on zero, so its upper face is at 0.005.
            // Getting that height shows the nearest of the 63 hits was chosen.
            Assert.Equal(0.005f, hit.Point.Y, 4);
        }
    }

    [Fact]
    public void ASupportRayPassesOverTheUnitsOwnAndOtherUnitsColliders()
    {
        BoxCollider floor = Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        // The unit's own collider is deliberately not added to the host's actors, so the motor has
        // to recognise it without the host's help. The other unit's box is known only through that
        // set.
        var own = unit.AddComponent<BoxCollider>();
        own.Size = new Vector3(0.5f, 0.5f, 0.5f);
        BoxCollider other = Box("other unit", new Vector3(0f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        host.Actors.Add(other);
        unit.Transform.Position = new Vector3(0f, 3f, 0f);
        Physics.SyncTransforms();
        PursuitTraversalMotor motor = Motor();

        // The flag decides what an actor in the way means. When false the ray finds no support,
        // and when true it looks past both actor boxes, at heights 3 and 2, to the floor beneath.
        Assert.False(motor.SupportRay(new Vector3(0f, 5f, 0f), 10f, false, out _));
        Assert.True(motor.SupportRay(new Vector3(0f, 5f, 0f), 10f, true, out RaycastHit hit));
        Assert.Same(floor, hit.Collider);
    }

    /// <summary>
    /// The floor top is at 0.5. A root at 0.51 sits a hundredth above it, as a resting root does
    /// elsewhere in these tests, while 0.56 is too high to count as standing.
    /// </summary>
    [Theory]
    [InlineData(0.51f, true)]
    [InlineData(0.56f, false)]
    public void TheUnitStandsWhereTheSupportWouldPutItsRoot(float rootY, bool stands)
    {
        Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        PursuitTraversalMotor motor = Motor();

        Assert.Equal(stands, motor.TryStanding(new Vector3(0f, rootY, 0f), out _));
    }

    [Theory]
    [InlineData(10f, false, true)]
    [InlineData(11.6f, false, false)]
    [InlineData(-0.2f, true, true)]
    [InlineData(-0.2f, false, false)]
    public void AFootprintHoldsOnlyWhereTheWholeRingRestsOnTheSupport(float x, bool allowSeam, bool holds)
    {
        // Left and right meet at x = 0 and far covers 8 to 12. At 10 there is room all round. At
        // 11.6 the edge is only one capsule radius away, which is refused. At -0.2 the ring
        // crosses onto the right box, so the answer depends on allowSeam.
        Box("left", new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        Box("right", new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 4f));
        Box("far", new Vector3(10f, 0f, 0f), new Vector3(4f, 1f, 4f));
        PursuitTraversalMotor motor = Motor();
        RaycastHit centre = Under(x, 0f);

        Assert.Equal(holds, motor.Footprint(centre, allowSeam));
    }

    /// <summary>
    /// With one query too few the footprint must fail rather than accept a partly checked ring. Any
    /// change to the number of probes moves this boundary and has to be reflected here.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void AFootprintWithoutAProfileCostsSixteenQueries(int allowance, bool holds)
    {
        Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        PursuitTraversalMotor motor = Motor();
        LeaveQueries(motor, allowance);

        Assert.Equal(holds, motor.Footprint(Under(0f, 0f), false));
    }

    [Fact]
    public void WithAProfileTheFootprintIsTheContactProof()
    {
        BoxCollider floor = Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        PursuitTraversalMotor motor = Motor(WithProfile());
        // Six queries are too few for the sixteen-query footprint, so success shows that the
        // contact route was taken. The range of 0 to 5 left afterwards shows that it still paid
        // for at least one query.
        LeaveQueries(motor, 6);

        Assert.True(motor.ContactFootprint(Under(0f, 0f), out _, out int dependencies));
        Assert.Equal(0, dependencies);
        Assert.Equal(1, motor.ContactProofSerial);
        Assert.InRange(PursuitQueryBudget.AvailableQueries(motor), 0, 5);
        Assert.Same(floor, motor.CurrentContactSnapshot(floor)!.Collider);
    }

    [Fact]
    public void APointBeyondTwentyFourSamplesGetsASiblingSurfaceWithTheSameEpoch()
    {
        // The deck runs from -7 to 7. From the first point at -6, the one at 1 is 7 metres away
        // and shares its surface. The one at 6 is 12 metres away and gets its own id, while the
        // equal epoch ties both to the same state of the collider.
        BoxCollider deck = Box("deck", Vector3.Zero, new Vector3(14f, 1f, 2f));
        PursuitTraversalMotor motor = Motor();
        Vector3 up = Vector3.UnitY;

        PursuitTraversalMotor.Surface first = motor.SurfaceForPoint(deck, new Vector3(-6f, 0.5f, 0f), up, true)!;
        PursuitTraversalMotor.Surface? near = motor.SurfaceForPoint(deck, new Vector3(-6f + 7f, 0.5f, 0f), up, true);
        PursuitTraversalMotor.Surface? far = motor.SurfaceForPoint(deck, new Vector3(6f, 0.5f, 0f), up, true);

        Assert.Same(first, near);
        Assert.NotNull(far);
        Assert.NotSame(first, far);
        Assert.Equal(first.Stamp.Epoch, far!.Stamp.Epoch);
        Assert.NotEqual(first.Id, far.Id);
    }

    [Fact]
    public void AGapInTheSupportBreaksContiguity()
    {
        BoxCollider deck = Box("deck", Vector3.Zero, new Vector3(1f, 1f, 1f));
        PursuitTraversalMotor motor = Motor();
        PursuitTraversalMotor.Surface surface = motor.SurfaceForPoint(deck, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, true)!;

        // The deck ends at x = 0.5, so 0.4 can be reached over unbroken support. A point at 3 lies
        // beyond the edge and the run of samples towards it meets empty space.
        Assert.True(motor.ContiguousSurface(surface, new Vector3(0.4f, 0.5f, 0f)));
        Assert.False(motor.ContiguousContact(surface, deck, false, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, new Vector3(3f, 0.5f, 0f)));

        // Lifting the deck outdates the stamp stored in the surface. The last lookup uses the new
        // top, 0.5 + 0.2 = 0.7, but passes false for the final argument, and no surface comes
        // back.
        deck.Transform.Position += new Vector3(0f, 0.2f, 0f);
        Physics.SyncTransforms();
        Assert.False(PursuitTraversalMotor.SurfaceCurrent(surface));
        Assert.Null(motor.SurfaceForPoint(deck, new Vector3(0f, 0.7f, 0f), Vector3.UnitY, false));
    }

    [Fact]
    public void AFullTableAdmitsNoNewPlane()
    {
        PursuitTraversalMotor motor = Motor();
        // The loop deliberately runs one past the capacity: every crate up to the limit gets a
        // surface and the last one gets null.
        for (int i = 0; i <= PursuitTraversalMotor.SurfaceCapacity; i++)
        {
            BoxCollider box = Box("crate " + i, new Vector3(i * 3f, 0f, 0f), new Vector3(1f, 1f, 1f));
            PursuitTraversalMotor.Surface? surface = motor.SurfaceForPoint(box, new Vector3(i * 3f, 0.5f, 0f), Vector3.UnitY, true);
            Assert.Equal(i < PursuitTraversalMotor.SurfaceCapacity, surface is not null);
        }

        // No climb or standing contact refers to the crates' surfaces here, so pruning can release
        // them and a new plane is admitted again.
        motor.PruneSurfaces();
        BoxCollider late = Box("late", new Vector3(100f, 0f, 0f), new Vector3(1f, 1f, 1f));
        Assert.NotNull(motor.SurfaceForPoint(late, new Vector3(100f, 0.5f, 0f), Vector3.UnitY, true));
    }

    [Fact]
    public void TheStandingContactMatchesOnlyNearTheLastContact()
    {
        BoxCollider floor = Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        PursuitTraversalMotor motor = Motor(WithProfile());
        PursuitTraversalMotor.Surface surface = motor.SurfaceForPoint(floor, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, true)!;
        motor.SetStanding(surface, motor.CurrentContactSnapshot(floor), new Vector3(0f, 0.5f, 0f), Vector3.UnitY);

        // The same floor and the same normal are not enough. A hit 0.03 from the recorded point
        // matches, and one 0.5 away does not.
        Assert.True(motor.MatchesStandingContact(Under(0.03f, 0f)));
        Assert.False(motor.MatchesStandingContact(Under(0.5f, 0f)));
    }

    [Fact]
    public void AnEarnedContactHoldsWhileAClimbOnTheHistoryLeftFromIt()
    {
        BoxCollider ground = Box("ground", Vector3.Zero, new Vector3(4f, 1f, 4f));
        BoxCollider crate = Box("crate", new Vector3(10f, 1f, 0f), new Vector3(2f, 1f, 2f));
        PursuitTraversalMotor motor = Motor(WithProfile());
        PursuitTraversalMotor.Surface floor = motor.SurfaceForPoint(ground, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, true)!;
        PursuitTraversalMotor.Surface top = motor.SurfaceForPoint(crate, new Vector3(10f, 1.5f, 0f), Vector3.UnitY, true)!;
        // The anchor is the root's place, a hundredth above the contact point at 0.5. The contact
        // stored on the floor surface below carries this anchor, which links it to the climb
        // committed later.
        var departure = new PursuitTraversalAnchor { Support = floor.Stamp, SurfaceId = floor.Id, X = 0.5f, Y = 0.51f, Z = 0f };
        var arrival = new PursuitTraversalAnchor { Support = top.Stamp, SurfaceId = top.Id, X = 10f, Y = 1.51f, Z = 0f };
        floor.DepartureContact = new PursuitTraversalMotor.EarnedContact
        {
            Anchor = departure,
            Support = motor.CurrentContactSnapshot(ground),
            Point = new Vector3(0.5f, 0.5f, 0f),
            Normal = Vector3.UnitY,
        };
        // Storing a contact does not earn it. Until the history holds a climb that left from this
        // anchor, the motor disregards it.
        Assert.False(motor.HasEarnedContact(floor));

        Assert.True(History(motor).TryBeginVerifiedAscent(departure, arrival, out PursuitTraversalTicket ticket));
        Assert.True(History(motor).TryCommitVerifiedLanding(ticket, departure, arrival));

        Assert.True(motor.HasEarnedContact(floor));
        // The match reaches across the surface: this point is 0.5 along and 0.02 above the stored
        // one. The collider must still be the same, so the crate is refused with identical
        // coordinates.
        Assert.True(motor.MatchesEarnedContact(floor, ground, new Vector3(1f, 0.52f, 0f), Vector3.UnitY));
        Assert.False(motor.MatchesEarnedContact(floor, crate, new Vector3(1f, 0.52f, 0f), Vector3.UnitY));
        Assert.Same(floor, motor.SurfaceForEarnedPoint(ground, new Vector3(1f, 0.5f, 0f), Vector3.UnitY));
        Assert.True(motor.TryEarnedContact(departure, out _, out Vector3 point, out _));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), point);
        // The floor lies at 0.5. It counts as at or below a point 0.03 beneath it, but not one
        // 0.05 beneath it, so a small tolerance applies.
        Assert.True(motor.HasCurrentEarnedFloorAtOrBelow(new Vector3(0f, 0.47f, 0f)));
        Assert.False(motor.HasCurrentEarnedFloorAtOrBelow(new Vector3(0f, 0.45f, 0f)));

        // Elsewhere on the surface the plane under the anchor answers.
        Assert.True(motor.TryEarnedContact(departure with { X = 1.5f }, out _, out Vector3 plane, out _));
        Assert.Equal(new Vector3(1.5f, 0.5f, 0f), plane);

        // A sideways shift of one centimetre leaves the floor's height unchanged, yet the contact
        // was proved against the old pose. Both lookups must therefore stop trusting it, even for
        // a point exactly at floor height.
        ground.Transform.Position += new Vector3(0.01f, 0f, 0f);
        Physics.SyncTransforms();
        Assert.False(motor.HasEarnedContact(floor));
        Assert.False(motor.HasCurrentEarnedFloorAtOrBelow(new Vector3(0f, 0.5f, 0f)));
    }

    [Fact]
    public void ASupportedBottomRootRestsTheCapsuleOnAStepWithinTheSoleLift()
    {
        Box("floor", Vector3.Zero, new Vector3(4f, 1f, 4f));
        // The step spans x from 0.5 to 1.5 and its top is at 0.7, which is 0.2 above the floor.
        // The flat target at x = -1 is clear of it even with the capsule's radius of 0.4.
        Box("step", new Vector3(1f, 0.6f, 0f), new Vector3(1f, 0.2f, 2f));
        PursuitTraversalMotor motor = Motor(WithProfile());
        var before = new Vector3(0f, 0.51f, 0f);

        Assert.True(motor.TrySupportedBottomRoot(before, new Vector3(-1f, 0.51f, 0f), -1f, out Vector3 flat, out var contact));
        Assert.Equal(0.51f, flat.Y, 3);
        Assert.NotNull(contact);

        // The same target is tried with two lift arguments. With -1 the 0.2 rise is refused. With
        // 0.3 it fits, and the root settles at 0.71, the same hundredth above the step as above
        // the floor.
        Assert.False(motor.TrySupportedBottomRoot(before, new Vector3(1f, 0.51f, 0f), -1f, out _, out _));
        Assert.True(motor.TrySupportedBottomRoot(before, new Vector3(1f, 0.51f, 0f), 0.3f, out Vector3 raised, out _));
        Assert.Equal(0.71f, raised.Y, 3);
    }
}
