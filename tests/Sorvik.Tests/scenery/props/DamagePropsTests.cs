using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Props;
using Xunit;

namespace Sorvik.Tests.Scenery.Props;

/// <summary>
/// The simple damage props over real frames: a swap that breaks on the hit that spends it, pieces that break one
/// by one, loose frames and appliances and how hard they are thrown, the push of loose bodies and of a death, the
/// silence of simulated ballistics, and switched parts with an entry that cannot be switched.
/// </summary>
public sealed class DamagePropsTests : IDisposable
{
    private readonly SettleRig rig = new();

    public void Dispose()
    {
        // One test turns this static switch on. Left on, it would silence the pushes that other
        // tests measure.
        BallisticsToggle.ballisticsOn = false;
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// Builds the nine-entry payload by position: 0 damage, 1 point, 2 direction, 4 the part hit, 8
    /// the reverse of the direction. Entries 3, 5, 6 and 7 stay null. The direction is passed as
    /// given, without normalizing, so tests can check that a receiver does not scale with its
    /// length.
    /// </summary>
    private static object?[] Payload(float damage, Vector3 point, Vector3 direction, Transform? part)
    {
        var p = new object?[9];
        p[0] = damage;
        p[1] = point;
        p[2] = direction;
        p[4] = part;
        p[8] = -direction;
        return p;
    }

    /// <summary>
    /// The position is local to the parent, or a world position when there is none. The 0.3 cube
    /// collider gives the receivers a shape to work with.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        return o;
    }

    /// <summary>
    /// Runs the same hits against both sources of a broken version: an inactive object already in
    /// the scene, and a template that is built on demand.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASwapOfTenBreaksOnTheThirdHitOfFourIntoItsBrokenVersionInItsPlace(bool fromTemplate)
    {
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(2f, 0f, 0f);
        var till = Box("Till", new Vector3(0.4f, 1f, 0.1f), shelf.Transform);
        till.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var swap = till.AddComponent<DamageSwap>();
        swap.health = 10f;
        SceneObject? placed = null;
        if (fromTemplate)
        {
            swap.swapTemplate = new ObjectTemplate("Broken till", o => o.AddComponent<BoxCollider>());
        }
        else
        {
            placed = new SceneObject("Broken till");
            placed.SetActive(false);
            swap.swap = placed.Transform;
        }
        // Hits of 4 take health from 10 to 6, 2 and then -2, so the third is the first to spend
        // it.
        var hit = Payload(4f, till.Transform.Position, -Vector3.UnitZ, till.Transform);

        swap.take_damage(hit);
        swap.take_damage(hit);
        rig.Frames(1);
        Assert.True(till && till.ActiveSelf);
        Assert.Equal(2f, swap.health);

        swap.take_damage(hit);
        // In the template case this reference is null until the breaking hit fills it in, so it is
        // read after the third hit.
        var broken = swap.swap!;
        rig.Frames(1);
        Assert.False(till);
        Assert.True(broken.SceneObject.ActiveInHierarchy);
        // The broken version takes over the till's parent, local position and local rotation. The
        // shelf is offset and the till turned, so a mix-up of local and world values would show.
        Assert.Same(shelf.Transform, broken.Parent);
        Assert.Equal(new Vector3(0.4f, 1f, 0.1f), broken.LocalPosition);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), broken.LocalRotation);
        // A scene object is reused; a template gives a fresh copy.
        Assert.Equal(!fromTemplate, ReferenceEquals(placed?.Transform, broken));
        // The fourth hit reaches a destroyed prop and makes nothing more.
        swap.take_damage(hit);
        rig.Frames(1);
        Assert.Single(SceneManager.ActiveScene.GetRootObjects(), o => o.Name == "Shelf");
        Assert.Equal(1, CountNamed(shelf.Transform, "Broken till"));
    }

    [Fact]
    public void ASwapIgnoresHitsWhilePausedNegativeHitsAndPayloadsOfTheWrongShape()
    {
        var till = Box("Till", Vector3.Zero);
        var swap = till.AddComponent<DamageSwap>();
        swap.health = 10f;
        Time.TimeScale = 0f;
        // A hit of 40 would break a till of 10 at once, so unchanged health proves that a time
        // scale of zero blocks it.
        swap.take_damage(Payload(40f, Vector3.Zero, Vector3.UnitZ, null));
        Time.TimeScale = 1f;
        // Four entries are too few, and the next payload has enough of them but a string for its
        // direction. Both are dropped without an exception.
        swap.take_damage(new object?[] { 40f, Vector3.Zero, Vector3.UnitZ, null });
        swap.take_damage(new object?[] { 40f, Vector3.Zero, "north", null, null });
        // Health never comes back, and a NaN hit does not poison it.
        swap.take_damage(Payload(-25f, Vector3.Zero, Vector3.UnitZ, null));
        swap.take_damage(Payload(float.NaN, Vector3.Zero, Vector3.UnitZ, null));
        Assert.Equal(10f, swap.health);
    }

    [Fact]
    public void AShelfBreaksOnlyThePieceHitAndIgnoresOtherParts()
    {
        var shelf = Box("Shelf", Vector3.Zero);
        var left = Box("Plate", new Vector3(-0.3f, 0.2f, 0f), shelf.Transform);
        var right = Box("Plate", new Vector3(0.3f, 0.2f, 0f), shelf.Transform);
        var multi = shelf.AddComponent<DamageSwapMulti>();
        var broken = new ObjectTemplate("Shards", o => o.AddComponent<BoxCollider>());
        multi.pieces.Add(new DamageSwap_Item { piece = left.Transform, health = 5f, swapTemplate = broken, posOffset = new Vector3(0f, 0f, 0.1f) });
        multi.pieces.Add(new DamageSwap_Item { piece = right.Transform, health = 5f, swapTemplate = broken });

        // The part hit is the shelf itself, which is not in the piece list, so even 50 damage
        // leaves both plates at 5.
        multi.take_damage(Payload(50f, Vector3.Zero, Vector3.UnitZ, shelf.Transform));
        Assert.All(multi.pieces, p => Assert.Equal(5f, p.health));

        multi.take_damage(Payload(6f, left.Transform.Position, Vector3.UnitZ, left.Transform));
        rig.Frames(1);
        Assert.False(left);
        Assert.True(right);
        var shards = multi.pieces[0].swap!;
        Assert.Same(shelf.Transform, shards.Parent);
        // The plate's local position plus its posOffset: (-0.3, 0.2, 0) + (0, 0, 0.1). The small
        // tolerance absorbs float rounding.
        Assert.Equal(new Vector3(-0.3f, 0.2f, 0.1f), shards.LocalPosition, new VectorTolerance(1e-5f));
        Assert.Null(multi.pieces[1].swap);
        Assert.True(multi);
    }

    [Theory]
    // An appliance's shove is clamp(damage × 0.65 / mass, 0.16, 1.15) along the hit.
    [InlineData(100f, 10f, 0.16f)]
    [InlineData(60f, 40f, 0.65f * 40f / 60f)]
    [InlineData(10f, 100f, 1.15f)]
    public void AnApplianceComesLooseWithItsMassAndAClampedShove(float mass, float damage, float speed)
    {
        var stove = Box("Stove", new Vector3(0f, 0.5f, 0f));
        var loose = stove.AddComponent<DamageAddPhysics>();
        loose.health = 5f;
        loose.applianceMass = mass;
        var centre = stove.Transform.Position;
        // The direction has length 3 while the expected velocity is the bare speed, so the
        // receiver has to normalize it.
        loose.take_damage(Payload(damage, centre, new Vector3(0f, 0f, 3f), stove.Transform));
        var body = stove.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.Equal(mass, body.Mass);
        Assert.Equal(new Vector3(0f, 0f, speed), body.Velocity, new VectorTolerance(1e-4f));
        // Coming loose also adds a push component on the same body, so later hits can move the
        // appliance.
        Assert.Same(body, stove.GetComponent<DamagePushPhysics>()!.rb);
        // The loose body skips collisions with the invisible walkable layers.
        Assert.NotEqual(0, body.ExcludeLayers & SettleGround.InvisibleWalkable);
    }

    [Fact]
    public void AFrameWithABackingGetsItsPanelAndIsThrownOffTheWall()
    {
        var frame = Box("Frame", new Vector3(0f, 1.5f, 0f));
        frame.AddComponent<MeshRenderer>();
        var loose = frame.AddComponent<DamageAddPhysics>();
        loose.health = 1f;
        loose.wallMounted = true;
        loose.backingMesh = Primitives.CreateBox(new Vector3(0.3f, 0.3f, 0.01f));
        loose.take_damage(Payload(2f, frame.Transform.Position, -Vector3.UnitZ, frame.Transform));
        // The backing panel is a new child made when the frame comes loose, and it shows the mesh
        // set in backingMesh.
        var backing = Assert.Single(Children(frame.Transform), t => t.Name == DamageAddPhysics.BackingName);
        Assert.Same(loose.backingMesh, backing.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        var body = frame.GetComponent<Rigidbody>()!;
        // The shot travels toward -Z and the frame leaves toward +Z, back to the side the shot
        // came from.
        Assert.True(body.Velocity.Z > 0.9f, $"thrown toward the shooter, got {body.Velocity}");
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
    }

    [Theory]
    // A frame facing +Z: shot from the front it leaves toward the room, from behind away from it; the share along
    // the wall is 0.3 of the direction's, at most 0.3.
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, -1f, 0.3f, 0f, 1f)]
    [InlineData(5f, 0f, -1f, 0.3f, 0f, 1f)]
    [InlineData(0.5f, 0f, -1f, 0.15f, 0f, 1f)]
    public void AWallFrameIsThrownToTheShootersSideWithASmallSideShare(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var thrown = DamageAddPhysics.WallThrow(Vector3.UnitZ, new Vector3(dx, dy, dz));
        Assert.Equal(new Vector3(ex, ey, ez), thrown, new VectorTolerance(1e-5f));
    }

    [Fact]
    public void ALooseBodyIsPushedByPointSixSixADamagePointAtTheHit()
    {
        var body = SettleRig.Piece(new Vector3(0f, 1f, 0f), gravity: false);
        body.Mass = 2f;
        var push = body.SceneObject.AddComponent<DamagePushPhysics>();
        push.rb = body;
        // The hit is at the centre of mass, so it makes no spin. Ten damage on 2 kg gives 0.66 ×
        // 10 / 2 = 3.3 along Z, whatever the length of the direction.
        push.take_damage(Payload(10f, body.WorldCenterOfMass, new Vector3(0f, 0f, 4f), body.Transform));
        Assert.Equal(new Vector3(0f, 0f, 0.66f * 10f / 2f), body.Velocity, new VectorTolerance(1e-4f));
        // A push prop without a body ignores hits.
        var bare = Box("Bare", Vector3.Zero).AddComponent<DamagePushPhysics>();
        bare.take_damage(Payload(10f, Vector3.Zero, Vector3.UnitZ, null));
    }

    [Fact]
    public void ADeathPushOfTenThousandOnFiveKilogramsIsAnImpulseOf150()
    {
        var ragdoll = Ragdoll(out var spine, out var hips);
        var push = ragdoll.SceneObject.AddComponent<DamagePushPhysics>();
        push.complex = true;
        // A death payload names its body by string in the fourth entry instead of passing a
        // transform. The damage is clamped by the body's mass: an impulse of 150 on 5 kg gives a
        // speed of 30.
        push.take_damage_die(new object?[] { 10000f, spine.WorldCenterOfMass, new Vector3(3f, 0f, 0f), "Spine" });
        Assert.Equal(new Vector3(30f, 0f, 0f), spine.Velocity, new VectorTolerance(1e-3f));
        // The push goes to the named body alone; the hips, its parent, stay at rest.
        Assert.Equal(Vector3.Zero, hips.Velocity);
        Assert.Equal(150f, DamagePushPhysics.ClampDeathDamage(10000f, 5f) * DamagePushPhysics.DamageImpulseMultiplier, 3);

        // A name that matches nothing falls back to the ragdoll's first body.
        push.take_damage_die(new object?[] { 10f, hips.WorldCenterOfMass, new Vector3(0f, 0f, 1f), "Tail" });
        Assert.Equal(new Vector3(0f, 0f, 6.6f / 10f), hips.Velocity, new VectorTolerance(1e-4f));
    }

    [Fact]
    public void WithSimulatedBallisticsNothingPushes()
    {
        BallisticsToggle.ballisticsOn = true;
        var body = SettleRig.Piece(new Vector3(0f, 1f, 0f), gravity: false);
        var push = body.SceneObject.AddComponent<DamagePushPhysics>();
        push.rb = body;
        // The switch must silence the payload form, the overload with separate arguments and,
        // further down, the death push.
        push.take_damage(Payload(50f, body.Position, Vector3.UnitZ, body.Transform));
        push.take_damage(50f, body.Position, Vector3.UnitZ, body.Transform);
        var ragdoll = Ragdoll(out var spine, out _);
        var die = ragdoll.SceneObject.AddComponent<DamagePushPhysics>();
        die.complex = true;
        die.take_damage_die(new object?[] { 500f, spine.Position, Vector3.UnitX, "Spine" });
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, spine.Velocity);
    }

    [Fact]
    public void AFrozenCorpseQueuesItsPushesAndADeadRagdollIgnoresHits()
    {
        var frozenObject = new SceneObject("Frozen");
        var frozenBody = frozenObject.AddComponent<Rigidbody>();
        // A kinematic body does not react to an impulse, so the push has to be handed to the queue
        // with its damage, point and direction unchanged.
        frozenBody.IsKinematic = true;
        var queue = frozenObject.AddComponent<FrozenQueue>();
        var push = frozenObject.AddComponent<DamagePushPhysics>();
        push.rb = frozenBody;
        push.take_damage(Payload(12f, Vector3.One, Vector3.UnitX, frozenObject.Transform));
        Assert.Equal((12f, Vector3.One, Vector3.UnitX), Assert.Single(queue.Queued));

        var ragdoll = Ragdoll(out var spine, out _);
        // The flag is what the push component reads through IsDeadRagdoll. The same kind of body
        // does move in the death push test, so zero velocity here comes from the flag.
        ragdoll.dead = true;
        var dead = ragdoll.SceneObject.AddComponent<DamagePushPhysics>();
        dead.complex = true;
        dead.take_damage(Payload(50f, spine.Position, Vector3.UnitX, spine.Transform));
        Assert.Equal(Vector3.Zero, spine.Velocity);
    }

    [Fact]
    public void ToggleAllWarnsOfAMissingEntryAndSwitchesTheRest()
    {
        var lamp = Box("Lamp", Vector3.Zero);
        var bulb = Box("Bulb", Vector3.UnitY, lamp.Transform);
        var glass = Box("Glass", Vector3.UnitY, lamp.Transform);
        var shade = lamp.AddComponent<MeshRenderer>();
        var shape = lamp.GetComponent<BoxCollider>()!;
        var toggle = lamp.AddComponent<DamageEnableDisable>();
        toggle.health = 3f;
        // Mixes the accepted kinds, an object, a transform, a renderer and a collider, with a null
        // and a string. The null sits near the front to prove that a bad entry does not end the
        // loop.
        toggle.itemsToAlternate.AddRange(new object?[] { bulb, null, glass.Transform, shade, shape, "wire" });
        toggle.take_damage(Payload(2f, Vector3.Zero, Vector3.UnitZ, null));
        // Health goes from 3 to 1 here and nothing is switched; the second hit takes it to -1 and
        // sets off the toggle.
        Assert.True(bulb.ActiveSelf);
        toggle.take_damage(Payload(2f, Vector3.Zero, Vector3.UnitZ, null));
        Assert.False(bulb.ActiveSelf);
        Assert.False(glass.ActiveSelf);
        Assert.False(shade.Enabled);
        Assert.False(shape.Enabled);
        // The type name is empty for the null entry and "String" for the string, with the messages
        // in list order.
        Assert.Equal(new[] { "[UniversalActivator] Unsupported type: ", "[UniversalActivator] Unsupported type: String" },
            rig.Messages.Where(m => m.StartsWith("[UniversalActivator]", StringComparison.Ordinal)));
        // Spent, it switches nothing more.
        toggle.take_damage(Payload(2f, Vector3.Zero, Vector3.UnitZ, null));
        // The parts alternate, so another toggle would have made the bulb active again.
        Assert.False(bulb.ActiveSelf);
    }

    /// <summary>
    /// Silent below the low speed, 0.7 at it, rising evenly to 1 at the full speed and staying
    /// there. For 4 in a range of 2 to 6: 0.7 + 0.3 × (4 - 2) / (6 - 2) = 0.85. The last two rows
    /// have an empty and a reversed range, which must still give 0.7 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, 1f, 0f)]
    [InlineData(2f, 6f, 2f, 0.7f)]
    [InlineData(2f, 6f, 4f, 0.85f)]
    [InlineData(2f, 6f, 6f, 1f)]
    [InlineData(2f, 6f, 9f, 1f)]
    [InlineData(3f, 3f, 3f, 0.7f)]
    [InlineData(-1f, -4f, 0f, 0.7f)]
    public void AnImpactSoundsLouderWithItsSpeed(float low, float full, float speed, float volume)
    {
        var sound = new SceneObject("Bucket").AddComponent<RigidbodyOnCollisionSound>();
        sound.velocityRange = new Vector2(low, full);
        Assert.Equal(volume, sound.VolumeAt(speed), 4);
    }

    // A ragdoll of two 5 kg bodies without gravity: the hips (first) and the spine under them.
    private static TestRagdoll Ragdoll(out Rigidbody spine, out Rigidbody hips)
    {
        var root = new SceneObject("Ragdoll");
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        hips = SettleRig.Piece(new Vector3(0f, 5f, 0f), gravity: false, name: "Hips");
        // The pieces are created at world positions, so parenting keeps those instead of reading
        // them as local offsets.
        hips.Transform.SetParent(root.Transform, worldPositionStays: true);
        // The hips weigh 10 kg and the spine 5 kg, so the fallback push of 10 damage on the hips
        // gives a speed of 6.6 / 10 = 0.66.
        hips.Mass = 10f;
        spine = SettleRig.Piece(new Vector3(0f, 5.4f, 0f), gravity: false, name: "Spine");
        spine.Transform.SetParent(hips.Transform, worldPositionStays: true);
        spine.Mass = 5f;
        var ragdoll = root.AddComponent<TestRagdoll>();
        // The body that a death push falls back to when the given name matches none.
        ragdoll.first = hips;
        return ragdoll;
    }

    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i);
        }
    }

    /// <summary>
    /// Counts the transform itself and its descendants at any depth, so a duplicate nested below
    /// the first would be found too.
    /// </summary>
    private static int CountNamed(Transform t, string name) =>
        (t.Name == name ? 1 : 0) + Children(t).Sum(c => CountNamed(c, name));

    /// <summary>
    /// A minimal ragdoll whose answers are set by the test through two fields; name searches start
    /// at its own transform.
    /// </summary>
    private sealed class TestRagdoll : Component, IDeathPushRagdoll
    {
        public Rigidbody? first;
        public bool dead;

        public bool IsDeadRagdoll => dead;
        public Transform DeathSearchRoot => Transform;
        public Rigidbody? FirstBody => first;

        /// <summary>
        /// Reports no body for any hit, so a push that moves one here has found it by another way.
        /// </summary>
        public bool TryResolveImpactBody(Transform? hit, out Rigidbody? body)
        {
            body = null;
            return false;
        }

        /// <summary>
        /// Does nothing, so the velocities measured come from the push itself.
        /// </summary>
        public void PromoteForInitialImpulse(Rigidbody body)
        {
        }
    }

    /// <summary>
    /// Stands for a frozen corpse: it records pushes in order instead of applying them, so a test
    /// can compare what was handed over.
    /// </summary>
    private sealed class FrozenQueue : Component, IFrozenDeathImpulse
    {
        public List<(float, Vector3, Vector3)> Queued { get; } = new();

        public void QueueDeathImpulse(float damage, Vector3 point, Vector3 direction) => Queued.Add((damage, point, direction));
    }

    /// <summary>
    /// Compares by distance, with the limit itself still counting as equal.
    /// </summary>
    private sealed class VectorTolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;

        /// <summary>
        /// Vectors that compare equal must share a hash code, and closeness cannot be mapped to
        /// differing codes reliably, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
