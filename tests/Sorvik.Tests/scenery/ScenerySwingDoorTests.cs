using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// A door leaf on a sprung hinge in its frame: hits wear the hinge (three times near it), tear the door off, break
/// it loose or at once, and push it unless they are fire, blasts or simulated projectiles; a character in the
/// doorway wakes it, a walker opens it and the spring closes it again.
/// </summary>
public sealed class ScenerySwingDoorTests : IDisposable
{
    private float clock;

    public ScenerySwingDoorTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
        SceneryRandom.InitState(11);
        BallisticsToggle.ballisticsOn = false;
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
    }

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = false;
        UnitPush.Connect();
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
    }

    // A 0.9 × 2 × 0.05 m leaf whose hinge line runs up through the origin, the leaf along +x, hung in a frame
    // whose jamb stands just left of the hinge. The leaf's far edge is at x = 0.9.
    private static ScenerySwingDoor Door(bool colliders = true)
    {
        var frame = new SceneObject("Frame");
        var jamb = frame.AddComponent<BoxCollider>();
        jamb.Center = new Vector3(-0.06f, 1.1f, 0f);
        jamb.Size = new Vector3(0.1f, 2.2f, 0.2f);
        var o = new SceneObject("Door");
        o.Transform.SetParent(frame.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var mesh = Primitives.CreateBox(new Vector3(0.9f, 2f, 0.05f));
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        if (colliders)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Center = new Vector3(0.45f, 1f, 0f);
            box.Size = new Vector3(0.9f, 2f, 0.05f);
        }
        return o.AddComponent<ScenerySwingDoor>();
    }

    private static object?[] Hit(float damage, Vector3 point, Vector3 direction, DamageCause? cause = null)
    {
        var payload = new object?[cause is null ? 10 : 11];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = direction;
        payload[5] = false;
        payload[8] = -direction;
        if (cause is { } c)
        {
            payload[10] = c;
        }
        return payload;
    }

    private static Vector3 OnLeaf(float x) => new(x, 1f, -0.025f);

    [Fact]
    public void AHungDoorSleepsInItsFrameWhichItIgnoresUntilItComesOff()
    {
        var door = Door();
        Frames(3);
        Assert.NotNull(door.body);
        Assert.True(door.body!.IsSleeping());
        var jamb = door.Transform.Parent!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(new[] { (Collider)jamb }, door.mounting);
        Assert.True(Physics.GetIgnoreCollision(door.shapes[0], jamb));
        // Mass by the leaf's diagonal, and a hinge through the origin about up, limited to the swing.
        Assert.Equal(3f * new Vector3(0.9f, 2f, 0.05f).Length(), door.body.Mass, 3);
        Assert.Equal(new JointLimits(-100f, 100f).Max, door.hinge!.Limits.Max);
        Assert.True(door.hinge.UseSpring);
        door.take_damage(Hit(149f, OnLeaf(0.45f), Vector3.UnitZ));
        Assert.True(door.Loose);
        Assert.Null(door.mounting);
        Assert.False(Physics.GetIgnoreCollision(door.shapes[0], jamb));
        Assert.Null(door.Transform.Parent);
    }

    [Fact]
    public void AWallTheLeafPressesIntoIsIgnoredWhileItHangsAndTheLeafIsMovedOutWhenItComesOff()
    {
        // A wall beyond the far edge that the leaf reaches 2 cm into (it is not part of the frame).
        var wall = new SceneObject("Wall") { Layer = Layers.Env };
        wall.Transform.Position = new Vector3(1.03f, 1.1f, 0f);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Size = new Vector3(0.3f, 2.2f, 0.3f);
        var door = Door();
        Frames(2);
        Assert.Contains(wallBox, door.mounting!);
        Assert.True(Physics.GetIgnoreCollision(door.shapes[0], wallBox));
        var hung = door.Transform.Position;
        door.take_damage(Hit(149f, OnLeaf(0.45f), -Vector3.UnitY));
        Assert.True(door.Loose);
        // Out of the wall by the depth and 5 mm more, along the way out, and the pair collides again.
        Assert.Equal(hung.X - 0.025f, door.Transform.Position.X, 3);
        Assert.Equal(hung.Z, door.Transform.Position.Z, 3);
        Assert.False(Physics.GetIgnoreCollision(door.shapes[0], wallBox));
        Assert.Equal(1f, door.body!.MaxDepenetrationVelocity);
    }

    [Theory]
    // 30 within 0.12 m of the hinge wears it by 90 at once; at the far edge it takes three.
    [InlineData(30f, 0.05f, 1)]
    [InlineData(30f, 0.85f, 3)]
    [InlineData(30f, 0.13f, 3)]
    // 149 anywhere tears it off at once, and 20 at the edge after five.
    [InlineData(149f, 0.45f, 1)]
    [InlineData(20f, 0.85f, 5)]
    public void HitsTearTheDoorOffWhenTheHingeWearReaches90(float damage, float x, int hits)
    {
        var door = Door();
        Frames(2);
        for (int i = 1; i < hits; i++)
        {
            door.take_damage(Hit(damage, OnLeaf(x), Vector3.UnitZ));
            Assert.False(door.Loose, $"loose after {i} hits");
            Assert.NotNull(door.hinge);
        }
        door.take_damage(Hit(damage, OnLeaf(x), Vector3.UnitZ));
        Assert.True(door.Loose);
        Assert.Equal(0f, door.wear);
        Frames(2);
        Assert.True(door.SceneObject.ActiveInHierarchy);
        Assert.Null(door.SceneObject.GetComponent<HingeJoint>());
        // Torn off by a hit along +z, it was pushed that way.
        Assert.True(door.body!.Velocity.Z > 0.2f, $"velocity {door.body.Velocity}");
    }

    [Fact]
    public void A150HitBreaksTheDoorAtOnceAndALooseDoorBreaksAt45Wear()
    {
        var door = Door();
        Frames(2);
        door.take_damage(Hit(150f, OnLeaf(0.45f), Vector3.UnitZ));
        Assert.False(door.SceneObject.ActiveInHierarchy);
        Frames(1);
        Assert.True(door.IsDestroyed);

        var second = Door();
        Frames(2);
        second.take_damage(Hit(149f, OnLeaf(0.45f), Vector3.UnitZ));
        Assert.True(second.Loose);
        // Its wear restarted when it came off: 44 more leave it whole, one more breaks it.
        second.take_damage(Hit(44f, OnLeaf(0.45f), Vector3.UnitZ));
        Assert.True(second.SceneObject.ActiveInHierarchy);
        second.take_damage(Hit(1f, OnLeaf(0.45f), Vector3.UnitZ));
        Assert.False(second.SceneObject.ActiveInHierarchy);
    }

    public enum Shot
    {
        Plain,
        Bullet,
        Fire,
        Explosion,
        Simulated,
    }

    [Theory]
    [InlineData(Shot.Plain, true)]
    [InlineData(Shot.Bullet, true)]
    [InlineData(Shot.Fire, false)]
    [InlineData(Shot.Explosion, false)]
    [InlineData(Shot.Simulated, false)]
    public void FireBlastsAndSimulatedShotsWearTheDoorWithoutPushingIt(Shot shot, bool pushed)
    {
        var door = Door();
        Frames(2);
        BallisticsToggle.ballisticsOn = shot == Shot.Simulated;
        DamageCause? cause = shot switch
        {
            Shot.Bullet => DamageCause.Bullet,
            Shot.Fire => DamageCause.Fire,
            Shot.Explosion => DamageCause.Explosion,
            _ => null,
        };
        door.take_damage(Hit(20f, OnLeaf(0.85f), Vector3.UnitZ, cause));
        Assert.Equal(20f, door.wear);
        Frames(1);
        if (pushed)
        {
            Assert.True(MathF.Abs(door.body!.AngularVelocity.Y) > 0.3f, $"spin {door.body.AngularVelocity}");
        }
        else
        {
            Assert.True(door.body!.IsSleeping());
            Assert.Equal(0f, door.hinge!.Angle, 3);
        }
    }

    [Theory]
    // Straight down: the door comes off with no tip of its own, and the hit's push is all downward.
    [InlineData(0f, -1f, 0f, 0f, 0.02f)]
    // Nearly straight down: only the hit's own small level push (1.6 × 0.05 m/s), no tip.
    [InlineData(0f, -1f, 0.05f, 0.05f, 0.11f)]
    // Level: the hit's push (1.6 m/s for 149) and the tip near the top (0.45 m/s).
    [InlineData(0f, 0f, 1f, 1.9f, 2.2f)]
    public void ADoorTornOffByAShotStraightDownGetsNoExtraPush(float x, float y, float z, float low, float high)
    {
        var door = Door();
        Frames(2);
        door.take_damage(Hit(149f, OnLeaf(0.45f), new Vector3(x, y, z)));
        Assert.True(door.Loose);
        float level = new Vector2(door.body!.Velocity.X, door.body.Velocity.Z).Length();
        Assert.InRange(level, low, high);
    }

    [Fact]
    public void ADoorWithoutCollidersNeverHangsAndIgnoresHits()
    {
        var door = Door(colliders: false);
        Frames(3);
        door.take_damage(Hit(200f, OnLeaf(0.45f), Vector3.UnitZ));
        Frames(1);
        Assert.Null(door.body);
        Assert.Null(door.SceneObject.GetComponent<Rigidbody>());
        Assert.Null(door.hinge);
        Assert.True(door.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, door.wear);
        Assert.False(door.Loose);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void HitsThatAreNotAPositiveFiniteAmountChangeNothing(float damage)
    {
        var door = Door();
        Frames(2);
        door.take_damage(Hit(damage, OnLeaf(0.05f), Vector3.UnitZ));
        Assert.Equal(0f, door.wear);
        Assert.False(door.Loose);
        Assert.True(door.body!.IsSleeping());
    }

    [Fact]
    public void ABrokenHingeReleasesTheDoorWithoutAPush()
    {
        var door = Door();
        Frames(2);
        door.SceneObject.SendMessage("OnJointBreak", 3500f);
        Assert.True(door.Loose);
        Assert.Null(door.hinge);
        Assert.Null(door.Transform.Parent);
        Frames(1);
        float level = new Vector2(door.body!.Velocity.X, door.body.Velocity.Z).Length();
        Assert.True(level < 0.05f, $"velocity {door.body.Velocity}");
    }

    private sealed class Walker : ICapsulePushSource
    {
        public bool Walking;
        public Vector3 Feet;
        public Vector3 Velocity;

        public int Count => 1;

        public int Fill(Span<PushCapsule> into)
        {
            if (!Walking)
            {
                return 0;
            }
            into[0] = new PushCapsule { Bottom = Feet + new Vector3(0f, 0.35f, 0f), Top = Feet + new Vector3(0f, 1.45f, 0f), Radius = 0.35f, Velocity = Velocity };
            return 1;
        }
    }

    [Fact]
    public void AWalkedIntoDoorWakesWithinAGlanceOpensAndSwingsShutWithItsPeriod()
    {
        var door = Door();
        Frames(15);
        Assert.True(door.body!.IsSleeping());
        // A soldier steps into the doorway, a metre in front of the leaf: the door is awake within 0.15 s.
        var soldier = new SceneObject("Soldier") { Layer = Layers.AI };
        var volume = soldier.AddComponent<CapsuleCollider>();
        volume.HitVolume = true;
        volume.Radius = 0.35f;
        volume.Height = 1.8f;
        volume.Center = new Vector3(0f, 0.9f, 0f);
        var walker = new Walker { Feet = new Vector3(0.6f, 0f, -1f), Velocity = new Vector3(0f, 0f, 1.2f) };
        soldier.Transform.Position = walker.Feet;
        CapsulePush.Source = walker;
        int frames = 0;
        while (door.body.IsSleeping() && frames < 30)
        {
            Frames(1);
            frames++;
        }
        Assert.InRange(frames / 30f, 0f, 0.15f + 1f / 30f);
        // The report counts the sleeping door woken, not every look that finds the soldier still there.
        Frames(10);
        Assert.Equal(1, ScenerySwingDoor.DoorsWoken);
        // It walks on through the doorway and pushes the leaf open.
        walker.Walking = true;
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            walker.Feet += walker.Velocity / 30f;
            soldier.Transform.Position = walker.Feet;
            Frames(1);
            widest = MathF.Max(widest, MathF.Abs(door.hinge!.Angle));
        }
        Assert.True(widest > 15f, $"opened {widest}°");
        // Gone past: the spring swings the leaf back and forth about closed, a full swing every 1.1 s.
        walker.Walking = false;
        soldier.Transform.Position = new Vector3(10f, 0f, 10f);
        var crossings = new List<float>();
        float previous = door.hinge!.Angle;
        for (int i = 1; i <= 150 && crossings.Count < 3; i++)
        {
            Frames(1);
            float angle = door.hinge.Angle;
            if (previous != 0f && MathF.Sign(angle) != MathF.Sign(previous))
            {
                crossings.Add((i - 1 + previous / (previous - angle)) / 30f);
            }
            previous = angle;
        }
        Assert.Equal(3, crossings.Count);
        Assert.InRange(crossings[2] - crossings[0], 1.0f, 1.2f);
        Assert.InRange(crossings[1] - crossings[0], 0.45f, 0.65f);
    }

    // A soldier's hit volume standing in the doorway of the door hung at x = origin.
    private static SceneObject Soldier(float origin)
    {
        var soldier = new SceneObject("Soldier") { Layer = Layers.AI };
        var volume = soldier.AddComponent<CapsuleCollider>();
        volume.HitVolume = true;
        volume.Radius = 0.35f;
        volume.Height = 1.8f;
        volume.Center = new Vector3(0f, 0.9f, 0f);
        soldier.Transform.Position = new Vector3(origin + 0.6f, 0f, -1f);
        return soldier;
    }

    // Frames until the door wakes (at most 30): the seconds it took.
    private float SecondsToWake(ScenerySwingDoor door)
    {
        int frames = 0;
        while (door.body!.IsSleeping() && frames < 30)
        {
            Frames(1);
            frames++;
        }
        return frames / 30f;
    }

    [Fact]
    public void ABrokenOrDisabledDoorStopsWatchingItsDoorwayWhileTheOthersGoOnAndAReenabledOneWatchesAgain()
    {
        // The first door to watch runs the watch of all three: breaking it and disabling the second hands it on twice.
        var doors = new ScenerySwingDoor[3];
        for (int i = 0; i < doors.Length; i++)
        {
            doors[i] = Door();
            doors[i].Transform.Parent!.Position = new Vector3(5f * i, 0f, 0f);
        }
        Frames(15);
        Assert.All(doors, d => Assert.True(d.Watched && d.body!.IsSleeping()));
        Assert.Equal(3, ScenerySwingDoor.WatchedDoors);
        doors[0].take_damage(Hit(200f, new Vector3(0.5f, 1f, 0f), Vector3.UnitZ));
        doors[1].Enabled = false;
        Frames(1);
        Assert.False(doors[1].Watched);
        Assert.Equal(1, ScenerySwingDoor.WatchedDoors);
        Soldier(5f);
        Soldier(10f);
        Assert.InRange(SecondsToWake(doors[2]), 0f, 0.15f + 1f / 30f);
        Frames(10);
        Assert.True(doors[1].body!.IsSleeping(), "a disabled door woke for the soldier in its doorway");
        Assert.Equal(1, ScenerySwingDoor.DoorsWoken);
        doors[1].Enabled = true;
        Assert.True(doors[1].Watched);
        Assert.InRange(SecondsToWake(doors[1]), 0f, 0.15f + 1f / 30f);
        Assert.Equal(2, ScenerySwingDoor.DoorsWoken);
        // A door that comes off stops watching at once.
        doors[2].TearOff(new Vector3(10.5f, 1f, 0f), Vector3.UnitZ);
        Assert.False(doors[2].Watched);
        Frames(1);
        Assert.Equal(1, ScenerySwingDoor.WatchedDoors);
    }
}
