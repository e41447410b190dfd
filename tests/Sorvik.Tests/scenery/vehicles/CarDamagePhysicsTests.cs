/*
 * Drives one car's damage model with hand-built hit payloads and fixed time steps, and checks
 * wheels, body pose, breakable parts and door hinges. The constructor builds the car, fills in its
 * records and stores the start pose. Tests then send hits through take_damage and advance motion
 * with Step, without running the frame loop. A hit meets the wheel rule first; if that does not
 * use it up, it reaches every breakable and hinge record of the struck part. Engine state and the
 * tally of flattened tyres are static and are reset for each test.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;
using Xunit;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// An older car of plain boxes: a body over four wheels at (±0.8, 0.3, ±1.3), a door hinged on the body and a lamp.
/// Shot wheels, the body settling, wear of breakable parts and the doors' swing, loosening and bounce.
/// </summary>
public sealed class CarDamagePhysicsTests : IDisposable
{
    private readonly CarDamagePhysics car;
    private readonly Transform body, door, lamp, bumper;

    /// <summary>
    /// The body comes first because door, lamp and bumper hang under it and move with it. The
    /// wheels hang under the root, so the body can sink and lean without carrying them along.
    /// </summary>
    public CarDamagePhysicsTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryBroken.Reset();
        var root = new SceneObject("Car");
        body = Part("Body", root.Transform, Vector3.Zero, new Vector3(1.6f, 1f, 3.6f), collider: false);
        door = Part("Door", body, new Vector3(-0.8f, 0.8f, 0.5f), new Vector3(0.04f, 0.6f, 1f));
        lamp = Part("Lamp", body, new Vector3(-0.6f, 0.9f, 1.8f), new Vector3(0.2f, 0.2f, 0.2f));
        bumper = Part("Bumper", body, new Vector3(0f, 0.4f, 1.9f), new Vector3(1.6f, 0.15f, 0.1f));
        car = root.AddComponent<CarDamagePhysics>();
        car.mainBody = body;
        car.wheelFL = Part("Wheel FL", root.Transform, new Vector3(-0.8f, 0.3f, 1.3f), new Vector3(0.2f, 0.6f, 0.6f));
        car.wheelFR = Part("Wheel FR", root.Transform, new Vector3(0.8f, 0.3f, 1.3f), new Vector3(0.2f, 0.6f, 0.6f));
        car.wheelBL = Part("Wheel BL", root.Transform, new Vector3(-0.8f, 0.3f, -1.3f), new Vector3(0.2f, 0.6f, 0.6f));
        car.wheelBR = Part("Wheel BR", root.Transform, new Vector3(0.8f, 0.3f, -1.3f), new Vector3(0.2f, 0.6f, 0.6f));
        // With limits of 0 and 75 the door can only open one way, so 75 is the wider limit an
        // intact door is kicked towards. Angles are in degrees.
        car.carHinges = [new CarHinge { part = door, minSwingAngle = 0f, maxSwingAngle = 75f, impulseDirection = CarHingeDirection.Right }];
        car.breakables.Add(new CarBreakable { part = lamp, health = 15f });
        car.breakables.Add(new CarBreakable { part = bumper, health = 30f, breaksOff = true });
        // Called last, after all parts are placed and assigned. Later settling is measured from
        // this pose.
        car.RecordStartPose();
    }

    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The parent is set without keeping the world position and the offset is applied afterwards,
    /// so the position given is local to the parent. Each part starts as metal.
    /// </summary>
    private static Transform Part(string name, Transform parent, Vector3 at, Vector3 size, bool collider = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Metal;
        if (collider)
        {
            o.AddComponent<BoxCollider>().Size = size;
        }
        return o.Transform;
    }

    /// <summary>
    /// Builds the positional payload that take_damage reads: damage, point, direction, struck part
    /// in slot 4 and the reversed direction as normal in slot 8. Slots not set stay null. A cause
    /// needs an eleventh slot, so the array is longer only when one is given. The hit point is the
    /// part's own origin.
    /// </summary>
    private static object?[] Hit(float damage, Transform part, Vector3 direction, DamageCause? cause = null)
    {
        var p = new object?[cause is null ? 10 : 11];
        p[0] = damage;
        p[1] = part.Position;
        p[2] = direction;
        p[4] = part;
        p[5] = false;
        p[8] = -direction;
        if (cause is { } c)
        {
            p[10] = c;
        }
        return p;
    }

    /// <summary>
    /// Steps at 30 per second until the time is used up, so 3 seconds is about 90 steps. The fixed
    /// step keeps results independent of real time.
    /// </summary>
    private void Settle(float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 30f)
        {
            car.Step(1f / 30f);
        }
    }

    /// <summary>
    /// Any name other than the first three gives the rear right wheel, so a mistyped corner would
    /// not fail here.
    /// </summary>
    private Transform Wheel(string corner) => corner switch
    {
        "FL" => car.wheelFL!,
        "FR" => car.wheelFR!,
        "BL" => car.wheelBL!,
        _ => car.wheelBR!,
    };

    /// <summary>
    /// The hit carries 40 damage against a health of 5, so any leak past the refusal would show.
    /// Being refused by the wreck model is not the same as missing the wheel: the hit ends there
    /// and is not handed on to the part's other records.
    /// </summary>
    [Fact]
    public void AWheelHitTheWreckModelCannotPunctureChangesNothingNotEvenPartsOnTheWheel()
    {
        var wreck = car.SceneObject.AddComponent<VehicleCombustion>();
        wreck.blastDamageOnly = true;
        car.anchoredVehicle = wreck;
        // A breakable record and a hinge on the wheel itself: the refused hit reaches neither.
        car.breakables.Add(new CarBreakable { part = car.wheelFL, health = 5f });
        car.carHinges = [.. car.carHinges!, new CarHinge { part = car.wheelFL }];

        car.take_damage(Hit(40f, car.wheelFL!, Vector3.UnitX));

        Assert.False(car.wheelFLPopped);
        Assert.Equal(5f, car.breakables[^1].health);
        Assert.Equal(0f, car.carHinges[^1].damageAccumulated);
        Assert.Equal(0, SceneryBroken.tiresFlattened);
    }

    /// <summary>
    /// The hit that pops the tyre is used up by it, so the breakable on the same wheel keeps its
    /// 50. Once popped, the wheel no longer absorbs hits and the second takes 50 − 20 = 30. The
    /// tally stays at 1.
    /// </summary>
    [Fact]
    public void AShotWheelPopsOnceAndASecondHitGoesOnToItsParts()
    {
        car.breakables.Add(new CarBreakable { part = car.wheelBR, health = 50f });

        car.take_damage(Hit(20f, car.wheelBR!, Vector3.UnitX));
        Assert.True(car.wheelBRPopped);
        Assert.Equal(50f, car.breakables[^1].health);
        car.take_damage(Hit(20f, car.wheelBR!, Vector3.UnitX));

        Assert.Equal(30f, car.breakables[^1].health);
        Assert.Equal(1, SceneryBroken.tiresFlattened);
        Assert.False(car.wheelFLPopped || car.wheelFRPopped || car.wheelBLPopped);
    }

    /// <summary>
    /// Covers three popped wheels and a single one. With FL, FR and BL gone the corner offsets add
    /// up to about (−0.8, 1.3), pointing away from the one sound wheel at the rear right.
    /// </summary>
    [Theory]
    [InlineData("FL FR BL")]
    [InlineData("BR")]
    public void WithSomeWheelsPoppedTheBodyLeansTowardsThem(string corners)
    {
        var popped = corners.Split(' ');
        foreach (string corner in popped)
        {
            car.take_damage(Hit(20f, Wheel(corner), Vector3.UnitX));
        }
        Settle(3f);

        var up = body.Up;
        var sunk = Vector3.Zero;
        foreach (string corner in popped)
        {
            sunk += Wheel(corner).Position with { Y = 0f };
        }
        // The body's up axis leans towards the sunk corners' side and the body comes down.
        var lean = up with { Y = 0f };
        Assert.True(lean.Length() > 0.01f, $"up {up}");
        Assert.True(Vector3.Dot(lean, sunk) > 0f, $"up {up} leans away from {sunk}");
        Assert.True(body.Position.Y < -0.01f, $"body at {body.Position}");
    }

    /// <summary>
    /// The four corner offsets cancel out, so no lean is left and only the drop remains: 0.1 m from
    /// a start at zero. Position and rotation are both checked, as a small tilt would hardly show
    /// in the height.
    /// </summary>
    [Fact]
    public void WithAllFourWheelsPoppedTheBodyOnlyLowersLevel()
    {
        foreach (string corner in (string[])["FL", "FR", "BL", "BR"])
        {
            car.take_damage(Hit(20f, Wheel(corner), Vector3.UnitX));
        }
        Settle(4f);

        Assert.Equal(-0.1f, body.Position.Y, 3);
        Assert.Equal(0f, body.Position.X, 4);
        Assert.Equal(0f, body.Position.Z, 4);
        Assert.True(Quaternion.Dot(body.Rotation, Quaternion.Identity) > 0.99999f, $"rotation {body.Rotation}");
    }

    /// <summary>
    /// Here the wreck model lets the shot pop the wheel, so the flag is set. The body's local pose
    /// must still be exactly the starting one, or the drop would be applied twice.
    /// </summary>
    [Fact]
    public void ACarWithAWreckModelNeverTiltsThroughThisModel()
    {
        car.anchoredVehicle = car.SceneObject.AddComponent<VehicleCombustion>();
        car.take_damage(Hit(20f, car.wheelFL!, Vector3.UnitX));
        Settle(2f);

        // The wreck model's tyre stance carries the whole car; the body keeps its place on it.
        Assert.True(car.wheelFLPopped);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
    }

    /// <summary>
    /// The lamp goes from 15 to 5, and the second 10 uses that up, so it is switched off. The
    /// bumper has breaksOff set, so 31 against 30 detaches it instead. In both cases the record
    /// leaves the list, which ends empty.
    /// </summary>
    [Fact]
    public void BreakablesWearThroughHitsThenVanishOrFallOff()
    {
        car.take_damage(Hit(10f, lamp, Vector3.UnitZ));
        Assert.True(lamp.SceneObject.ActiveSelf);
        Assert.Equal(5f, car.breakables[0].health);
        car.take_damage(Hit(10f, lamp, Vector3.UnitZ));
        Assert.False(lamp.SceneObject.ActiveSelf);

        car.take_damage(Hit(31f, bumper, -Vector3.UnitZ));
        Assert.Empty(car.breakables);
        // The bumper left the car as a loose body of its own, where it was.
        Assert.Null(bumper.Parent);
        Assert.NotNull(bumper.SceneObject.GetComponent<Rigidbody>());
        Assert.Equal(CarDamagePhysics.LoosePartSleepThreshold, bumper.SceneObject.GetComponent<Rigidbody>()!.SleepThreshold);
        Assert.Equal(new Vector3(0f, 0.4f, 1.9f), bumper.Position);
        // The car routes its hits no longer.
        Assert.False(SceneryDamageRouting.IsRegistered(bumper));
        Assert.True(SceneryDamageRouting.IsRegistered(door));
    }

    /// <summary>
    /// Each condition is set and undone before the next, so every refusal is tested alone. The
    /// paused case tries a wheel as well as a part, since wheels are handled on their own path. One
    /// leak would change the lamp's 15 or pop the wheel.
    /// </summary>
    [Fact]
    public void HitsWithNoDamageNoPartWhilePausedOrSwitchedOffAreIgnored()
    {
        car.take_damage(Hit(0f, lamp, Vector3.UnitZ));
        car.take_damage(Hit(float.NaN, lamp, Vector3.UnitZ));
        car.take_damage(Hit(float.PositiveInfinity, lamp, Vector3.UnitZ));
        car.Enabled = false;
        car.take_damage(Hit(20f, lamp, Vector3.UnitZ));
        car.Enabled = true;
        Time.TimeScale = 0f;
        car.take_damage(Hit(20f, lamp, Vector3.UnitZ));
        car.take_damage(Hit(20f, car.wheelFL!, Vector3.UnitZ));
        Time.TimeScale = 1f;
        // A valid payload with only its part slot cleared, so the missing part is the sole reason
        // to ignore it.
        var none = Hit(20f, lamp, Vector3.UnitZ);
        none[4] = null;
        car.take_damage(none);

        Assert.Equal(15f, car.breakables[0].health);
        Assert.False(car.wheelFLPopped);
    }

    /// <summary>
    /// Damage of 6 stays below the hinge's threshold, so the spring still acts. The widest angle is
    /// tracked over one second because the door is already on its way back by the time it is read.
    /// No collision forwarder is added while the door is intact.
    /// </summary>
    [Fact]
    public void AnIntactDoorIsKickedOpenAndSwingsBackShutOnItsSpring()
    {
        var hinge = car.carHinges![0];
        car.take_damage(Hit(6f, door, Vector3.UnitX));

        // Kicked towards its wider limit whatever the direction: 6 / 1.5 degrees a second.
        Assert.Equal(4f, hinge.angularVelocity, 4);
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            car.Step(1f / 30f);
            widest = MathF.Max(widest, hinge.swingAngle);
        }
        Assert.True(widest > 0.5f, $"opened to {widest}");
        Settle(10f);
        Assert.Equal(0f, hinge.swingAngle, 2);
        Assert.Null(door.SceneObject.GetComponent<CollisionForwarder>());
    }

    /// <summary>
    /// Two hits of 6 add up to 12 and pass the threshold, which one did not. The loose door gains a
    /// forwarder pointing back at the car, so its collisions reach this component.
    /// </summary>
    [Fact]
    public void ADoorPastItsThresholdHangsLooseSwingsOnHitsAndBouncesOffItsLimit()
    {
        var hinge = car.carHinges![0];
        car.take_damage(Hit(6f, door, Vector3.UnitX));
        car.take_damage(Hit(6f, door, Vector3.UnitX));
        Assert.True(hinge.IsLoose);
        Assert.Same(car, door.SceneObject.GetComponent<CollisionForwarder>()!.parent);

        // A loose leaf is swung along the hit by twice its damage: from outside (along +x) it is pushed shut, from
        // inside open, a swing already running that way growing.
        hinge.angularVelocity = 0f;
        car.take_damage(Hit(10f, door, -Vector3.UnitX));
        Assert.Equal(20f, hinge.angularVelocity);
        car.take_damage(Hit(10f, door, -Vector3.UnitX));
        Assert.Equal(40f, hinge.angularVelocity);
        // A hit against the current swing replaces it and is not subtracted: 40 becomes −20, not
        // 20. Only hits along the swing add up, as 20 and 20 did before.
        car.take_damage(Hit(10f, door, Vector3.UnitX));
        Assert.Equal(-20f, hinge.angularVelocity);

        // Swinging out past its limit it bounces back; no spring pulls it shut.
        hinge.swingAngle = 74f;
        hinge.angularVelocity = 120f;
        car.Step(1f / 30f);
        Assert.Equal(75f, hinge.swingAngle);
        car.Step(1f / 30f);
        Assert.True(hinge.angularVelocity < 0f && hinge.swingAngle < 75f, $"{hinge.swingAngle} at {hinge.angularVelocity}");
        // The door's rest rotation is identity, so its local rotation is the swing alone, turned
        // from degrees to radians about the vertical axis.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, hinge.swingAngle * MathF.PI / 180f);
        Assert.True(Quaternion.Dot(door.LocalRotation, expected) > 0.99999f);
        Settle(20f);
        Assert.True(hinge.swingAngle > 1f, $"a loose door drifted shut to {hinge.swingAngle}");
    }

    /// <summary>
    /// The two kinds of record do not compete for a hit: the full 6 comes off the breakable (100 −
    /// 6 = 94) and is also added to the hinge.
    /// </summary>
    [Fact]
    public void APartThatIsBothBreakableAndHingedTakesOneHitAsBoth()
    {
        car.breakables.Add(new CarBreakable { part = door, health = 100f });
        car.take_damage(Hit(6f, door, Vector3.UnitX));

        Assert.Equal(94f, car.breakables[^1].health);
        Assert.Equal(6f, car.carHinges![0].damageAccumulated);
    }

    /// <summary>
    /// The shown flag is set once the rotation has been written, but it cannot be the only test for
    /// skipping a write. The swing angle has not changed here, yet the 0.3 radian turn has to be
    /// noticed and undone, so the step must compare with the leaf's actual rotation.
    /// </summary>
    [Fact]
    public void ARestingHingeWritesItsRotationOnlyWhenItChanges()
    {
        var hinge = car.carHinges![0];
        car.Step(1f / 30f);
        Assert.True(hinge.shown);
        // Something else turned the leaf: the next step writes it back.
        door.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        car.Step(1f / 30f);
        Assert.Equal(Quaternion.Identity, door.LocalRotation);
    }

    /// <summary>
    /// Grabbing glass rebuilds the list: the lamp and bumper records from the constructor are gone,
    /// and the windscreen is the only entry. Recalculating afterwards applies the size rule to
    /// every record and overwrites the health the glass was given at first.
    /// </summary>
    [Fact]
    public void GrabGlassFilesTheGlassAndTheHealthRuleRatesPartsBySizeAndKind()
    {
        var screen = Part("Windscreen", body, new Vector3(0f, 1.3f, 0.9f), new Vector3(1.2f, 0.5f, 0.05f));
        screen.SceneObject.GetComponent<ObjMaterial>()!.ObjMat = MaterialBase.MaterialName.Glass;
        // The windscreen was added after the car was built. Syncing brings its collider bounds up
        // to date before its size is read from them.
        Physics.SyncTransforms();

        car.GrabGlass();
        var glass = Assert.Single(car.breakables);
        Assert.Same(screen, glass.part);
        // 3 × |S|² × (|S| + (|S|² − |S|) / 2) over its 1.2 × 0.5 × 0.05 bounds.
        Assert.Equal(7.5997f, glass.health, 3);

        // This record has no health of its own, so the value checked below comes from the
        // recalculation. For the lamp |S| = √0.12 = 0.3464, and 60 × (0.3464 + (0.12 − 0.3464) /
        // 2) = 13.992. For the glass |S| = 1.30096 gives the factor 1.49673, now without the extra
        // |S|².
        car.breakables.Add(new CarBreakable { part = lamp });
        car.recalculate_breakable_health();
        // Metal, 60 × (|S| + (|S|² − |S|) / 2) over a 0.2 m cube; the glass by the same rule now.
        Assert.Equal(13.9923f, car.breakables[1].health, 3);
        Assert.Equal(3f * 1.49673f, car.breakables[0].health, 3);
    }
}
