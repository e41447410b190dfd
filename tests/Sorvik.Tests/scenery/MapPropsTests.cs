/*
 * Runs the map props over real frames of a DeathRig and checks their lamps, door states and poses.
 * The gate and sliding-door tests mostly build a small prop by hand and report contacts
 * themselves, through CheckCrossing or an OnTriggerStay message, while the last two spawn
 * catalogue props and leave the finding to the running frames. The gate asks the static
 * MapPropServices.Source about the player and projectiles, so the constructor puts a stub there
 * and Dispose puts the earlier source back. Frame counts are chosen against 60 frames a second,
 * for example 36 frames for 0.6 s.
 */
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Props;
using Sorvik.Tests.Combat;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The map props over real frames: the metal detector gate (loose metal, the player's carried weapon, projectiles,
/// the two-second rearm and the lamps), the sensor sliding doors and the hatch that opens once the battle runs.
/// </summary>
public sealed class MapPropsTests : IDisposable
{
    private readonly DeathRig rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the earlier source is remembered here
    /// before the constructor replaces it.
    /// </summary>
    private readonly IMapPropServices? connected = MapPropServices.Source;
    private readonly Player player = new();

    public MapPropsTests()
    {
        // 4000 samples at 22050 Hz last about 0.18 s, well under the 0.6 s between beeps, so one
        // beep has ended before the next starts. The clip is added before the store index is set
        // up, and its name is what Beeps looks for.
        Sound.instance!.store!.AddSound("alarm_1", 100f, SoundGroup.SFX, AudioClip.Create("alarm_1", new float[4000], 1, 22050));
        Sound.SetupStoreIndex();
        MapPropServices.Source = player;
    }

    public void Dispose()
    {
        MapPropServices.Source = connected;
        // The time scale is static and the sliding-door test sets it to 0, so an assertion failing
        // there would otherwise leave later tests paused.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // The player's soldier and the weapon it carries, and what counts as a projectile, as the weapons would answer.
    private sealed class Player : IMapPropServices
    {
        public Transform? pawn;
        public Component? weapon;
        public readonly HashSet<Transform> projectiles = new();

        public Transform? PlayerPawn() => pawn;

        public Component? PlayerCarriedWeapon() => weapon;

        public bool IsProjectile(Transform t)
        {
            // Walks from the transform up to its root, so a collider on a child of a registered
            // projectile counts as well. A null transform skips the loop and gives false.
            for (var at = t; at is not null; at = at.Parent)
            {
                if (projectiles.Contains(at))
                {
                    return true;
                }
            }
            return false;
        }

        public ObjectTemplate? FireEffect(string name) => null;
    }

    // A gate: a plastic frame, its opening a trigger box 0.8 wide round (0, 1, 0) and a lamp on top.
    private static MetalDetectorAlarm Gate()
    {
        var frame = new SceneObject("Gate");
        frame.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Plastic;
        // The post is parented before the opening and the lamp, which makes it child 0 of the
        // frame; the "frame" case below fetches it by that index.
        var post = new SceneObject("Post");
        post.Transform.SetParent(frame.Transform, false);
        // The post's inner face lies at 0.45 - 0.045 = 0.405, just outside the opening's half
        // width of 0.4, so the gate's own post does not reach into its trigger.
        post.Transform.LocalPosition = new Vector3(0.45f, 1f, 0f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.09f, 2f, 0.5f);
        var opening = new SceneObject("Opening");
        opening.Transform.SetParent(frame.Transform, false);
        opening.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = opening.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 2f, 0.5f);
        box.IsTrigger = true;
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Transform.SetParent(frame.Transform, false);
        // The lamp starts dark, so a lit lamp in a test can only come from an alarm.
        lamp.Enabled = false;
        var alarm = opening.AddComponent<MetalDetectorAlarm>();
        alarm.lights = [lamp];
        return alarm;
    }

    private static Collider Thing(string name, MaterialBase.MaterialName surface, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<ObjMaterial>().ObjMat = surface;
        var c = o.AddComponent<BoxCollider>();
        // A solid cube 0.2 m on each side. It has no Rigidbody, so a test that uses it bare must
        // report the crossing itself.
        c.Size = new Vector3(0.2f);
        return c;
    }

    private static int Beeps()
    {
        int n = 0;
        foreach (var ws in Sound.instance!.worldSoundAll)
        {
            // The source is read only for sounds that are playing, and a source without a clip
            // does not match the pattern.
            if (ws.playing && ws.selfSource!.Clip is { Name: "alarm_1" })
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void Loose_metal_alarms_once_on_entry_with_three_beeps_and_the_lamps_off_after_the_third()
    {
        var gate = Gate();
        var lamp = gate.lights![0];
        var bucket = Thing("Bucket", MaterialBase.MaterialName.Metal, new Vector3(0f, 0.5f, 0f));

        gate.CheckCrossing(bucket, true);
        // The true call stands for entering and the false one for staying. A stay right after the
        // entry must not start a second alarm, which the count of one beep below checks.
        gate.CheckCrossing(bucket, false);

        Assert.True(lamp.Enabled);
        rig.Frames(2);
        Assert.Equal(1, Beeps());
        // The beeps come 0.6 s apart, short enough that only the newest still sounds.
        rig.Frames(36);
        Assert.True(lamp.Enabled);
        rig.Frames(36);
        Assert.True(lamp.Enabled);
        // The checks fall at frames 38, 74 and 114, about 0.63, 1.23 and 1.9 s after the crossing:
        // after the second beep, after the third, and once the third has run its 0.6 s.
        rig.Frames(40);
        Assert.False(lamp.Enabled);
        // Only the Light component is switched off; its object has to stay active.
        Assert.True(lamp.SceneObject.ActiveSelf);
    }

    public static TheoryData<string, bool> Crossings => new()
    {
        { "wood", false },
        { "projectile", false },
        { "trigger", false },
        { "frame", false },
        { "metal", true },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Only_solid_metal_that_is_not_a_projectile_nor_the_gate_itself_alarms(string what, bool alarms)
    {
        var gate = Gate();
        // "projectile", "trigger" and "metal" all take the same metal shell, so the two silent
        // cases differ from the alarming one in a single property each, set below.
        var thing = what switch
        {
            "wood" => Thing("Crate", MaterialBase.MaterialName.Wood, Vector3.UnitY),
            "frame" => gate.Transform.Parent!.GetChild(0).SceneObject.GetComponent<BoxCollider>()!,
            _ => Thing("Shell", MaterialBase.MaterialName.Metal, Vector3.UnitY),
        };
        if (what == "projectile")
        {
            player.projectiles.Add(thing.Transform);
        }
        if (what == "trigger")
        {
            thing.IsTrigger = true;
        }
        if (what == "frame")
        {
            // Both the frame and its post are made metal, so the only thing left to keep the gate
            // silent is that the post belongs to it.
            gate.Transform.Parent!.SceneObject.GetComponent<ObjMaterial>()!.ObjMat = MaterialBase.MaterialName.Metal;
            thing.SceneObject.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Metal;
        }

        gate.CheckCrossing(thing, true);

        Assert.Equal(alarms, gate.lights![0].Enabled);
    }

    // The player's soldier: a body capsule and a metal rifle whose collider is switched off while it is carried.
    private (Transform Pawn, Collider Body) Soldier(Vector3 at)
    {
        var pawn = new SceneObject("Pawn");
        pawn.Transform.Position = at;
        // The body is flesh and would not alarm by itself, so an alarm for this soldier has to
        // come from the carried weapon.
        pawn.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Flesh;
        var body = pawn.AddComponent<CapsuleCollider>();
        body.Height = 1.8f;
        body.Radius = 0.3f;
        // Half of the 1.8 m height puts the capsule's foot at the pawn's own position, on y = 0.
        body.Center = new Vector3(0f, 0.9f, 0f);
        var rifle = new SceneObject("Rifle");
        rifle.Transform.SetParent(pawn.Transform, false);
        rifle.Transform.LocalPosition = new Vector3(0.1f, 1.2f, 0.2f);
        var metal = rifle.AddComponent<ObjMaterial>();
        metal.ObjMat = MaterialBase.MaterialName.Metal;
        var shape = rifle.AddComponent<BoxCollider>();
        shape.Size = new Vector3(0.06f, 0.1f, 0.9f);
        shape.Enabled = false;
        // The stub reads its fields at each call, so from here on it answers with this soldier as
        // the player.
        player.pawn = pawn.Transform;
        // Any component of the rifle's object stands for the weapon.
        player.weapon = metal;
        return (pawn.Transform, body);
    }

    [Fact]
    public void The_soldier_carrying_a_metal_rifle_alarms_once_while_it_stands_in_the_gate_and_again_once_it_came_back_after_two_seconds()
    {
        var gate = Gate();
        var lamp = gate.lights![0];
        var (pawn, body) = Soldier(new Vector3(0f, 0f, 0f));

        // The gate is told of the body, not of the rifle, whose collider is off. It has to work
        // out from the services that metal came in.
        gate.CheckCrossing(body, true);
        Assert.True(lamp.Enabled);
        Assert.Equal(MetalDetectorAlarm.QueryObjectName, gate.queryObject!.Name);
        // 130 frames are about 2.2 s, past both the beeps and the two-second rearm. The silence of
        // the next stay therefore comes from the soldier still being in the gate, not from the
        // rearm time.
        rig.Frames(130);
        Assert.False(lamp.Enabled);
        // Standing in the gate does not alarm again.
        gate.CheckCrossing(body, false);
        Assert.False(lamp.Enabled);

        // Out of the opening (the stay that still touches it clears the crossing), then back in: a new alarm.
        pawn.Position = new Vector3(0f, 0f, 1.2f);
        gate.CheckCrossing(body, false);
        pawn.Position = Vector3.Zero;
        // The return is reported as a stay, not an entry, so a stay alone must raise the alarm
        // once the crossing was cleared.
        gate.CheckCrossing(body, false);
        Assert.True(lamp.Enabled);
    }

    [Fact]
    public void A_second_crossing_within_two_seconds_of_the_last_alarm_is_silent()
    {
        var gate = Gate();
        var lamp = gate.lights![0];
        gate.CheckCrossing(Thing("Bucket", MaterialBase.MaterialName.Metal, Vector3.UnitY), true);
        // At 115 frames, about 1.9 s, the lamp is already out while the two seconds still run, so
        // a new alarm would show on it.
        rig.Frames(115);
        Assert.False(lamp.Enabled);

        gate.CheckCrossing(Thing("Pan", MaterialBase.MaterialName.Metal, Vector3.UnitY), true);
        Assert.False(lamp.Enabled);
        // This makes 125 frames since the bucket, just over two seconds, but only 10 since the
        // pan. The kettle's alarm shows that a silent crossing does not start the wait again.
        rig.Frames(10);
        gate.CheckCrossing(Thing("Kettle", MaterialBase.MaterialName.Metal, Vector3.UnitY), true);
        Assert.True(lamp.Enabled);
    }

    // Two leaves on a frame that slide 0.9 m apart, with a sensor trigger in front of them.
    private static AutoDoorOpen Doors()
    {
        var root = new SceneObject("Store");
        // The root stands at x = 5, which is why the expected leaf positions below start from 5.
        root.Transform.Position = new Vector3(5f, 0f, 0f);
        var leaves = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var leaf = new SceneObject("Leaf");
            leaf.Transform.SetParent(root.Transform, false);
            leaf.Transform.LocalPosition = new Vector3(i == 0 ? -0.45f : 0.45f, 1f, 0f);
            leaves[i] = leaf.Transform;
        }
        var sensor = new SceneObject("Sensor");
        sensor.Transform.SetParent(root.Transform, false);
        sensor.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 2f, 3f);
        box.IsTrigger = true;
        var doors = sensor.AddComponent<AutoDoorOpen>();
        doors.doors = leaves;
        // Offsets pair with the leaves by index: leaf 0, at -0.45, slides to -1.35 and leaf 1 to
        // +1.35 in the root's space.
        doors.offsets = [new Vector3(-0.9f, 0f, 0f), new Vector3(0.9f, 0f, 0f)];
        return doors;
    }

    /// <summary>
    /// Delivers the stay message straight to the sensor's object, so the visitor needs no body and
    /// the test decides on which frames it is seen.
    /// </summary>
    private static void Sense(AutoDoorOpen doors, Collider who) => doors.SceneObject.SendMessage("OnTriggerStay", who);

    [Fact]
    public void Sliding_doors_stay_open_while_someone_stands_in_the_sensor_then_close_over_a_second_ten_seconds_after()
    {
        var doors = Doors();
        rig.Frames(1);
        var left = doors.doors![0];
        var unit = Thing("Unit", MaterialBase.MaterialName.Flesh, new Vector3(5f, 1f, 1f));
        for (int i = 0; i < 180; i++)
        {
            Sense(doors, unit);
            rig.Frames(1);
        }
        Assert.Equal(AutoDoorOpen.Open, doors.state);
        Assert.Equal(5f - 0.45f - 0.9f, left.Position.X, 3);

        // Counted from the last sensed frame, 595 frames are about 9.9 s, still inside the
        // ten-second hold. The 35 after them reach 10.5 s, about half-way through the one-second
        // close.
        rig.Frames(595);
        Assert.Equal(AutoDoorOpen.Open, doors.state);
        rig.Frames(35);
        Assert.Equal(AutoDoorOpen.Closing, doors.state);
        // Paused half-way, the leaf waits where it is.
        Time.TimeScale = 0f;
        float at = left.Position.X;
        rig.Frames(30);
        // Compared without a tolerance: at time scale 0 the leaf may not move at all.
        Assert.Equal(at, left.Position.X);
        Time.TimeScale = 1f;
        // About half a second of closing is left, so 70 frames finish it with room to spare.
        rig.Frames(70);
        Assert.Equal(AutoDoorOpen.Closed, doors.state);
        Assert.Equal(5f - 0.45f, left.Position.X, 3);
    }

    public static TheoryData<string> Ignored => new() { "walkable", "layer2", "invisible", "own", "trigger" };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void The_sensor_ignores_walkable_and_hidden_layers_invisible_surfaces_triggers_and_the_doors_own_parts(string what)
    {
        var doors = Doors();
        rig.Frames(1);
        // The invisible case is settled here by the surface; the other cases start as plain wood
        // and are changed in the switch.
        var thing = Thing("Thing", what == "invisible" ? MaterialBase.MaterialName.Invisible : MaterialBase.MaterialName.Wood, new Vector3(5f, 1f, 1f));
        switch (what)
        {
            case "walkable": thing.SceneObject.Layer = LayerMask.NameToLayer("InvisibleWalkable"); break;
            case "layer2": thing.SceneObject.Layer = 2; break;
            // Keeping the world position leaves the thing where it was, so only its parentage
            // tells it from a visitor.
            case "own": thing.Transform.SetParent(doors.Transform.Root, true); break;
            case "trigger": thing.IsTrigger = true; break;
        }

        Sense(doors, thing);
        // Had the visitor counted, the doors would be opening or open by now, as they hold for ten
        // seconds after the last sense.
        rig.Frames(60);

        Assert.Equal(AutoDoorOpen.Closed, doors.state);
    }

    [Fact]
    public void The_hatch_starts_closed_and_eases_open_to_its_authored_pose_once_the_battle_runs_but_not_while_editing()
    {
        var root = new SceneObject("Hatch");
        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(root.Transform, false);
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.9f);
        // This pose, about 109 degrees from closed, is set before any frame runs; the hatch has to
        // take it as its goal before it shuts the hinge.
        hinge.Transform.LocalRotation = open;
        var hatch = root.AddComponent<CraftDoorOpen>();
        hatch.door = hinge.Transform;
        GameState.EnableEditingMode();
        rig.Frames(30);
        Assert.Equal(Quaternion.Identity, hinge.Transform.LocalRotation);
        Assert.InRange(hatch.rnd, 0.85f, 1.1f);

        GameState.DisableEditingMode();
        rig.Frames(60);
        // For unit quaternions the absolute dot is the cosine of half the angle between them; the
        // sign is dropped because q and -q are the same turn. Closed gives cos(0.95), about 0.58,
        // so 0.7 to 0.99 means clearly moved but not yet there.
        float halfway = MathF.Abs(Quaternion.Dot(hinge.Transform.LocalRotation, open));
        Assert.InRange(halfway, 0.7f, 0.99f);
        rig.Frames(600);
        Assert.True(MathF.Abs(Quaternion.Dot(hinge.Transform.LocalRotation, open)) > 0.9999f);
    }
    // A loose metal box with a body, its surface metal.
    private static Rigidbody MetalBox(Vector3 at, Vector3 velocity)
    {
        var box = Thing("Bucket", MaterialBase.MaterialName.Metal, at);
        // The body lets the simulation move the box, so the prop meets it by its own triggers or
        // queries and not by a call from the test.
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.Velocity = velocity;
        return body;
    }

    [Fact]
    public void A_metal_bucket_thrown_through_the_generated_gate_alarms_and_one_standing_by_the_store_opens_its_doors()
    {
        // Here the catalogue's prop supplies the detector and its lamps, so this also covers
        // wiring that Gate sets by hand.
        var gate = Sorvik.Scenery.PropCatalog.Get("metal_detector").Spawn(0, new Vector3(-4f, 0f, 4f), 0f).GetComponentInChildren<MetalDetectorAlarm>()!;
        var store = Sorvik.Scenery.PropCatalog.Get("outpost_store").Spawn(0, new Vector3(6f, 0f, 4f), 0f).GetComponentInChildren<AutoDoorOpen>()!;
        rig.Frames(2);
        // The bucket has 1.4 m to go at 6 m/s, about 14 frames, and its small upward speed offsets
        // part of the fall on the way. The 40 frames below leave ample time.
        MetalBox(new Vector3(-4f, 1.1f, 2.6f), new Vector3(0f, 1f, 6f));
        // In front of the store's doors, on the ground.
        MetalBox(new Vector3(6f, 0.2f, 4f + 1.7f + 0.8f), Vector3.Zero);

        bool lit = false;
        for (int i = 0; i < 40; i++)
        {
            rig.Frames(1);
            // Gathered over the frames, so the test does not depend on which one the bucket meets
            // the trigger in.
            lit |= gate.lights![0].Enabled;
        }

        Assert.True(lit);
        Assert.True(store.state is AutoDoorOpen.Opening or AutoDoorOpen.Open);
    }
    [Fact]
    public void A_rifleman_standing_before_the_generated_store_opens_its_doors_though_no_trigger_sees_his_hit_volumes()
    {
        var store = Sorvik.Scenery.PropCatalog.Get("outpost_store").Spawn(0, new Vector3(6f, 0f, 4f), 0f).GetComponentInChildren<AutoDoorOpen>()!;
        rig.Frames(2);
        // Checked before the rifleman appears, so the opening below can only be his doing.
        Assert.Equal(AutoDoorOpen.Closed, store.state);

        rig.Rifleman(new Vector3(6f, 0f, 4f + 1.7f + 1.0f), yawDegrees: 180f);
        // Nobody sends the sensor a message here. The doors must notice him and finish sliding
        // within 70 frames, as Opening would not pass.
        rig.Frames(70);

        Assert.Equal(AutoDoorOpen.Open, store.state);
    }
}
