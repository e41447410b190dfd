/*
 * Tests which transform answers for a hit collider and which damage payloads a scenery receiver
 * accepts. Owners enter the routing in two ways: Register ties one collider to an owner, while
 * RegisterPhysicalProp looks for a prop's colliders itself and returns the list that
 * UnregisterPhysicalProp later needs. Resolve then gives the registered owner, else the bound
 * prop, else the root its caller passed in. The tests build small transform trees with Node, Nest
 * and Prop, change the registrations and compare what Resolve answers. The last two feed hand-made
 * payload arrays to SceneryHit.TryRead.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;
using Sorvik.Weapons;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Which object takes a hit on a scenery collider: nested owners registered in either order, hand-over when one
/// leaves, stale owners, loose props bound by name, kind and receiver, and the entry check of scenery receivers.
/// </summary>
public sealed class SceneryDamageRoutingTests : IDisposable
{
    /// <summary>
    /// The reset comes first, so that the play state and time scale set after it hold. With a time
    /// scale of 0 TryRead refuses every payload.
    /// </summary>
    public SceneryDamageRoutingTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The last test pauses the time; if it fails before setting the scale back, this keeps the
    /// pause from reaching other tests.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The plainest damage receiver. A prop needs one to claim its colliders, and TryRead asks for
    /// one to check whether it is enabled.
    /// </summary>
    private sealed class Receiver : TakeDamage
    {
        public int hits;

        public override void take_damage(object?[] arr) => hits++;
    }

    /// <summary>
    /// The local pose is kept on parenting, so a new node sits at its parent's origin.
    /// </summary>
    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null)
        {
            t.SetParent(parent, worldPositionStays: false);
        }
        return t;
    }

    // Outer > inner > collider, and a root the caller would otherwise use.
    private static (Transform root, Transform outer, Transform inner, Transform collider) Nest()
    {
        var root = Node("Root");
        var outer = Node("Outer", root);
        var inner = Node("Inner", outer);
        var collider = Node("Collider", inner);
        return (root, outer, inner, collider);
    }

    /// <summary>
    /// Depth in the tree decides, not the order of the calls: the inner owner becomes closest even
    /// when the outer one registers after it, and the outer one moves to the enclosing list.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nested_owners_registered_in_either_order_route_to_the_inner_one(bool outerFirst)
    {
        var (root, outer, inner, collider) = Nest();

        if (outerFirst)
        {
            SceneryDamageRouting.Register(collider, outer);
            SceneryDamageRouting.Register(collider, inner);
        }
        else
        {
            SceneryDamageRouting.Register(collider, inner);
            SceneryDamageRouting.Register(collider, outer);
        }
        // Registering again changes nothing.
        SceneryDamageRouting.Register(collider, outer);

        Assert.Same(inner, SceneryDamageRouting.Resolve(root, collider));
        var entry = SceneryDamageRouting.GetOwnership(collider)!;
        // The enclosing list holds neither the closest owner nor duplicates; the repeated
        // registration of the outer one would otherwise show as a second entry.
        Assert.Same(inner, entry.closest);
        Assert.Equal(new[] { outer }, entry.enclosing);
    }

    [Fact]
    public void Unregistering_hands_over_to_the_innermost_enclosing_owner_that_still_holds_the_collider()
    {
        var root = Node("Root");
        var a = Node("A", root);
        var b = Node("B", a);
        var c = Node("C", b);
        var collider = Node("Collider", c);
        // A sibling of A, so it is registered for the collider without being above it. It must be
        // passed over at each hand-over.
        var elsewhere = Node("Elsewhere", root);
        SceneryDamageRouting.Register(collider, a);
        SceneryDamageRouting.Register(collider, elsewhere);
        SceneryDamageRouting.Register(collider, b);
        SceneryDamageRouting.Register(collider, c);
        // An owner that never registered the collider changes nothing.
        SceneryDamageRouting.Unregister(collider, Node("Stranger"));
        Assert.Same(c, SceneryDamageRouting.Resolve(root, collider));

        SceneryDamageRouting.Unregister(collider, c);
        Assert.Same(b, SceneryDamageRouting.Resolve(root, collider));

        // The collider leaves B: B no longer holds it, so A takes it when C's successor goes, and B stays listed.
        SceneryDamageRouting.Register(collider, c);
        // The collider now hangs directly under A, with B and C no longer above it. When C leaves,
        // the choice falls on A, although B was the deeper of the two before the move.
        collider.SetParent(a, worldPositionStays: false);
        SceneryDamageRouting.Unregister(collider, c);
        Assert.Same(a, SceneryDamageRouting.Resolve(root, collider));

        SceneryDamageRouting.Unregister(collider, a);
        // B and Elsewhere remain enclosing, but neither holds the collider: the entry goes.
        Assert.Same(root, SceneryDamageRouting.Resolve(root, collider));
        Assert.False(SceneryDamageRouting.IsRegistered(collider));
        Assert.Null(SceneryDamageRouting.GetOwnership(collider));
    }

    /// <summary>
    /// Being registered doesn't mean that there is a live owner: TryGetRegisteredOwner returns true
    /// here with an owner that tests false, so a caller has to check both.
    /// </summary>
    [Fact]
    public void An_owner_destroyed_without_unregistering_leaves_the_collider_registered_but_routes_to_the_callers_root()
    {
        var (root, _, _, collider) = Nest();
        var owner = Node("Owner");
        SceneryDamageRouting.Register(collider, owner);
        var other = Node("Other");

        EngineObject.DestroyImmediate(owner.SceneObject);

        Assert.True(SceneryDamageRouting.IsRegistered(collider));
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(collider, out var found));
        Assert.False(found);
        Assert.Same(root, SceneryDamageRouting.Resolve(root, collider));

        // The next registration replaces the stale entry.
        SceneryDamageRouting.Register(collider, other);
        Assert.Same(other, SceneryDamageRouting.Resolve(root, collider));
        // The destroyed owner is dropped and not kept as an enclosing one, so no later hand-over
        // can reach it.
        Assert.Null(SceneryDamageRouting.GetOwnership(collider)!.enclosing);
        // An absent hit answers the caller's root.
        Assert.Same(root, SceneryDamageRouting.Resolve(root, null));
    }

    /// <summary>
    /// What stands over the prop in the tree; everything but Nothing must keep the prop from
    /// binding.
    /// </summary>
    public enum Above
    {
        Nothing,
        Unit,
        Weapon,
        Car,
    }

    // A prop with a mesh of the given name, a receiver on it and a collider on a child; optionally below a unit,
    // a weapon or an older car (their components switched off: inactive ones count).
    private static (Transform prop, Transform collider) Prop(string meshName, Above above = Above.Nothing)
    {
        var prop = Node("Prop");
        prop.SceneObject.AddComponent<MeshRenderer>().Mesh = new Mesh(meshName);
        prop.SceneObject.AddComponent<Receiver>();
        var collider = Node("Collider", prop);
        collider.SceneObject.AddComponent<BoxCollider>();
        if (above != Above.Nothing)
        {
            var holder = Node("Holder");
            Component blocker = above switch
            {
                Above.Unit => holder.SceneObject.AddComponent<Health>(),
                Above.Weapon => holder.SceneObject.AddComponent<Weapon>(),
                _ => holder.SceneObject.AddComponent<CarDamagePhysics>(),
            };
            blocker.Enabled = false;
            // Puts a plain node between blocker and prop, so a search that stopped at the direct
            // parent would miss the blocker.
            var middle = Node("Middle", holder);
            prop.SetParent(middle, worldPositionStays: false);
        }
        return (prop, collider);
    }

    /// <summary>
    /// \"Crate\" binds only with the vessel flag, while the two prefixed names bind without it, in
    /// upper or lower case. The rows with a holder have both a binding name and the flag, so the
    /// refusal can come from the holder alone.
    /// </summary>
    [Theory]
    [InlineData("SM_Prop_Barrel", false, Above.Nothing, true)]
    [InlineData("sm_item_can", false, Above.Nothing, true)]
    [InlineData("Crate", false, Above.Nothing, false)]
    [InlineData("Crate", true, Above.Nothing, true)]
    [InlineData("SM_Prop_Barrel", true, Above.Unit, false)]
    [InlineData("SM_Prop_Barrel", true, Above.Weapon, false)]
    [InlineData("SM_Prop_Barrel", true, Above.Car, false)]
    public void A_loose_prop_binds_by_its_mesh_name_or_as_an_authored_vessel_and_never_under_a_unit_weapon_or_car(
        string meshName, bool authoredVessel, Above above, bool binds)
    {
        var (prop, collider) = Prop(meshName, above);
        var root = collider.Root;

        var bound = SceneryDamageRouting.RegisterPhysicalProp(prop, authoredVessel, movingBody: null);

        // Null means that nothing was bound. Without a holder the prop is its own root, so Resolve
        // gives the prop in either case and it is this list that tells them apart.
        Assert.Equal(binds, bound is not null);
        Assert.Same(binds ? prop : root, SceneryDamageRouting.Resolve(root, collider));
        if (binds)
        {
            Assert.Equal(new[] { collider }, bound);
        }
    }

    /// <summary>
    /// The fixture below the prop has a receiver of its own, which is nearer to its collider than
    /// the prop's. Its hits must stay with the fixture.
    /// </summary>
    [Fact]
    public void Only_colliders_whose_nearest_receiver_is_the_props_own_bind()
    {
        var (prop, collider) = Prop("Crate");
        var fixture = Node("Fixture", prop);
        fixture.SceneObject.AddComponent<Receiver>();
        var fixtureCollider = Node("FixtureCollider", fixture);
        fixtureCollider.SceneObject.AddComponent<SphereCollider>();

        var bound = SceneryDamageRouting.RegisterPhysicalProp(prop, authoredVessel: true, movingBody: null);

        Assert.Equal(new[] { collider }, bound);
        // The fixture is passed as the caller's root and comes back, so the prop has not claimed
        // this collider.
        Assert.Same(fixture, SceneryDamageRouting.Resolve(fixture, fixtureCollider));
    }

    /// <summary>
    /// \"Crate\" without the vessel flag would not bind by name, so the result shows that a moving
    /// body replaces that test. Of the three colliders one has no body above it and one has the
    /// hinge's body as its nearest; the lid's own is left.
    /// </summary>
    [Fact]
    public void A_moving_part_binds_only_the_colliders_of_its_own_body_without_the_name_test()
    {
        var (prop, collider) = Prop("Crate");
        var lid = Node("Lid", prop);
        var body = lid.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var lidCollider = Node("LidCollider", lid);
        lidCollider.SceneObject.AddComponent<BoxCollider>();
        var hinge = Node("Hinge", lid);
        hinge.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var hingeCollider = Node("HingeCollider", hinge);
        hingeCollider.SceneObject.AddComponent<BoxCollider>();

        var bound = SceneryDamageRouting.RegisterPhysicalProp(prop, authoredVessel: false, movingBody: body);

        Assert.Equal(new[] { lidCollider }, bound);
        Assert.False(SceneryDamageRouting.IsRegistered(collider));
        Assert.False(SceneryDamageRouting.IsRegistered(hingeCollider));
    }

    /// <summary>
    /// Bindings are counted: after two registrations the first release leaves the collider bound,
    /// and the second removes it.
    /// </summary>
    [Fact]
    public void Binding_a_prop_twice_needs_two_releases_and_a_routed_owner_answers_before_the_prop()
    {
        var (prop, collider) = Prop("SM_Prop_Barrel");
        var root = collider.Root;
        var first = SceneryDamageRouting.RegisterPhysicalProp(prop, false, null);
        var second = SceneryDamageRouting.RegisterPhysicalProp(prop, false, null);

        SceneryDamageRouting.UnregisterPhysicalProp(prop, first);
        Assert.Same(prop, SceneryDamageRouting.Resolve(root, collider));
        SceneryDamageRouting.UnregisterPhysicalProp(prop, second);
        Assert.False(SceneryDamageRouting.IsRegistered(collider));
        // Releasing with no list, or again, does nothing.
        SceneryDamageRouting.UnregisterPhysicalProp(prop, null);
        SceneryDamageRouting.UnregisterPhysicalProp(prop, second);

        SceneryDamageRouting.RegisterPhysicalProp(prop, false, null);
        // The piece is not above the collider in the tree, yet it answers while it is registered.
        // The prop's binding stays underneath and answers again once the piece is gone.
        var piece = Node("Piece");
        SceneryDamageRouting.Register(collider, piece);
        Assert.Same(piece, SceneryDamageRouting.Resolve(root, collider));
        SceneryDamageRouting.Unregister(collider, piece);
        Assert.Same(prop, SceneryDamageRouting.Resolve(root, collider));
    }

    [Fact]
    public void A_collider_taken_over_by_another_prop_is_not_released_by_the_first()
    {
        var (prop, collider) = Prop("SM_Prop_Barrel");
        var first = SceneryDamageRouting.RegisterPhysicalProp(prop, false, null);
        var other = Node("OtherProp");
        other.SceneObject.AddComponent<Receiver>();
        collider.SetParent(other, worldPositionStays: false);
        SceneryDamageRouting.RegisterPhysicalProp(other, authoredVessel: true, movingBody: null);

        // The first prop's list still names the collider, which now belongs to the other prop. The
        // release has to compare the owner, or it would cut the new binding.
        SceneryDamageRouting.UnregisterPhysicalProp(prop, first);

        // The collider itself is passed as the root, so the other prop can come only from its
        // binding.
        Assert.Same(other, SceneryDamageRouting.Resolve(collider, collider));
    }

    [Fact]
    public void Resolving_a_registered_hit_allocates_nothing()
    {
        var (root, _, inner, collider) = Nest();
        SceneryDamageRouting.Register(collider, inner);
        var (prop, propCollider) = Prop("SM_Prop_Barrel");
        SceneryDamageRouting.RegisterPhysicalProp(prop, false, null);
        var plain = Node("Plain");
        // A first call outside the measurement, so that one-time work on it isn't counted.
        SceneryDamageRouting.Resolve(root, collider);

        long allocated = AllocationCount.Once(() =>
        {
            // The three calls cover a routed collider, one bound to a prop and one without an
            // owner. Over 1000 rounds even one small allocation on any of these paths would show.
            for (int i = 0; i < 1000; i++)
            {
                SceneryDamageRouting.Resolve(root, collider);
                SceneryDamageRouting.Resolve(root, propCollider);
                SceneryDamageRouting.Resolve(root, plain);
            }
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The row with a plain 5 holds a boxed int, which is not a float and is refused although its
    /// value would pass. Payloads of ten entries have no position 10, so they are valid without a
    /// cause.
    /// </summary>
    public static TheoryData<object?, int, object?, bool, bool> Payloads => new()
    {
        // amount, payload length, cause at position 10, passes, explosion
        { 5f, 10, null, true, false },
        { 0f, 10, null, false, false },
        { -1f, 10, null, false, false },
        { float.PositiveInfinity, 10, null, false, false },
        { float.NaN, 10, null, false, false },
        { 5, 10, null, false, false },
        { 5f, 11, DamageCause.Fire, true, false },
        { 5f, 11, DamageCause.Explosion, true, true },
        { 5f, 11, DamageCause.Bullet, true, false },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_entry_check_takes_only_a_positive_finite_amount_and_an_explosion_cause_only_at_position_ten(
        object? amount, int length, object? cause, bool passes, bool explosion)
    {
        var receiver = Node("Receiver").SceneObject.AddComponent<Receiver>();
        var part = Node("Part");
        // Positions 3, 5, 6, 7 and 9 stay null, and the payload must pass all the same.
        var payload = new object?[length];
        payload[0] = amount;
        payload[1] = new Vector3(1f, 2f, 3f);
        payload[2] = new Vector3(0f, 0f, 2f);
        payload[4] = part;
        payload[8] = Vector3.UnitY;
        if (length > 10)
        {
            payload[10] = cause;
        }

        Assert.Equal(passes, SceneryHit.TryRead(receiver, payload, out var hit));
        // Checked for refused payloads too, where the hit must not report an explosion.
        Assert.Equal(explosion, hit.IsExplosion);
        if (passes)
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), hit.Point);
            // The direction comes back as given, with its length of 2, not scaled to 1.
            Assert.Equal(new Vector3(0f, 0f, 2f), hit.Direction);
            Assert.Same(part, hit.Part);
            Assert.Equal(Vector3.UnitY, hit.SurfaceNormal(0.01f));
        }
    }

    [Fact]
    public void The_entry_check_refuses_while_paused_or_switched_off_and_falls_back_to_the_reversed_direction_without_a_normal()
    {
        var receiver = Node("Receiver").SceneObject.AddComponent<Receiver>();
        var payload = new object?[10];
        payload[0] = 5f;
        payload[2] = new Vector3(0f, 0f, 4f);

        // Point, part and normal are missing here, and the hit is still accepted. The normal is
        // the direction (0, 0, 4) reversed and scaled to length 1, which gives (0, 0, −1).
        Assert.True(SceneryHit.TryRead(receiver, payload, out var hit));
        Assert.Equal(-Vector3.UnitZ, hit.SurfaceNormal(0.01f));
        Time.TimeScale = 0f;
        Assert.False(SceneryHit.TryRead(receiver, payload, out _));
        // Time runs again before the receiver is switched off, so the second refusal can come only
        // from the switch.
        Time.TimeScale = 1f;
        receiver.Enabled = false;
        Assert.False(SceneryHit.TryRead(receiver, payload, out _));
    }
}
