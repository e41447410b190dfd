/*
 * Spawns a real flamethrower soldier, replaces his worn tank with one that has a small jet, and
 * sends hits through the damage dispatcher while frames are run by hand. Each blast lands in a
 * shared list through the spawner's template, so the tests read the fuse from how many blasts
 * exist after a given number of frames. The pack's Enabled flag serves as the sign that the fuse
 * is lit. Pack must be called before the first hit, because it removes the tank the soldier came
 * with and returns its replacement.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Props;
using Sorvik.Tests.Combat;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// A real flamethrower soldier's back tank over real frames on flat ground: which hits light its fuse, when it
/// blows, that a pause holds the fuse, and that a tank punctured on the living blows on the corpse's back.
/// </summary>
public sealed class FlamethrowerTankTests : IDisposable
{
    private readonly DeathRig rig = new();
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;
    /// <summary>
    /// Filled by the explosion template's callback, so its count is the number of blasts so far and
    /// each entry is the object made at the blast's position.
    /// </summary>
    private readonly List<SceneObject> blasts = new();

    public FlamethrowerTankTests()
    {
        // The toggle is static and outlives the test, so its earlier value is kept in a field and
        // put back in Dispose.
        BallisticsToggle.ballisticsOn = false;
        // A spawner whose blasts are written down where they go off.
        new SceneObject("ExplosionSpawner").AddComponent<ExplosionSpawner>().explosion_template = new ObjectTemplate("boom", blasts.Add);
    }

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        // The pause test sets the global time scale to 0; resetting it here keeps a failed
        // assertion from leaving later tests frozen.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    private AI Flamer()
    {
        var unit = PlacedUnits.Spawn("flamethrower", Vector3.Zero, Quaternion.Identity, team: 1, behaviour: 0);
        rig.Frames(2);
        return unit.GetComponent<AI>()!;
    }

    // The soldier's worn pack, made again with a small jet effect (the shipped one stands in the effect library).
    private FlamethrowerFuelPack Pack(AI unit)
    {
        var tank = unit.SceneObject.GetComponentInChildren<FlamethrowerBackTank>(includeInactive: true)
            ?? throw new InvalidOperationException("the flamethrower carries no back tank");
        // The effect is swapped between Remove and Refresh so that the pack built by Refresh
        // carries it. The worn visual is read only after a further frame.
        tank.Remove();
        tank.fireFX = Jet;
        tank.Refresh();
        rig.Frames(1);
        return tank.wornVisual?.GetComponent<FlamethrowerFuelPack>() ?? throw new InvalidOperationException("the flamethrower soldier wears no tank");
    }

    private static readonly ObjectTemplate Jet = new("jet", o =>
    {
        o.AddComponent<Sorvik.Engine.Rendering.Particles.ParticleSystem>().Looping = true;
        o.AddComponent<Sorvik.Graphics.EmitterCollection>();
    });

    // A hit through the damage dispatcher at the unit's root, as a shot or a blade delivers it.
    private static void Hit(Transform root, Transform part, float damage, bool melee)
    {
        // Both branches address the unit's root and name the struck part separately, so only the
        // part tells a hit on the tank from one on the body. The point is the part's origin, not a
        // spot on its surface.
        var point = part.Position;
        if (melee)
        {
            Notifier.TakeDamage(root, damage, point, Vector3.UnitZ, null, part, true, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null);
        }
        else
        {
            Notifier.TakeBulletDamage(root, damage, point, Vector3.UnitZ, null, part, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ, null, 0f);
        }
    }

    [Fact]
    public void The_soldier_wears_one_tank_on_his_upper_spine_that_a_real_shot_from_behind_strikes()
    {
        var unit = Flamer();
        var pack = Pack(unit);
        Assert.StartsWith("Spine_03", pack.Transform.Parent!.Name);
        Assert.Equal(FlamethrowerBackTank.WornName, pack.SceneObject.Name);
        Assert.Single(unit.SceneObject.GetComponentsInChildren<FlamethrowerFuelPack>(includeInactive: true));
        Assert.Null(unit.SceneObject.GetComponentInChildren<Sorvik.Content.WeaponModel>()!.Part(FlamethrowerBackTank.TankPartName));
        // An unlit pack is disabled; the shot below must enable it.
        Assert.False(pack.Enabled);

        var box = pack.SceneObject.GetComponent<Sorvik.Engine.Physics.BoxCollider>()!;
        var centre = pack.Transform.TransformPoint(box.Center);
        // The direction from the unit's root to the tank, flattened to the ground, gives "behind"
        // without assuming which way he faces. The pellet starts 5 m out along it and flies back
        // at the tank's centre.
        var back = Vector3.Normalize(new Vector3(centre.X, 0f, centre.Z) - new Vector3(unit.Transform.Position.X, 0f, unit.Transform.Position.Z));
        var gun = new SceneObject("Gun").AddComponent<RaycastWeapon>();
        gun.damage = 40f;
        gun.ShootPellet(centre + back * 5f, -back, Quaternion.Identity, Vector3.Zero);

        Assert.True(pack.Enabled);
    }

    public static TheoryData<string, float, bool, bool> Hits => new()
    {
        // A blade on the tank, however hard, a shot below 20 and a shot on the body beside it do nothing.
        { "tank", 80f, true, false },
        { "tank", 19.9f, false, false },
        { "chest", 80f, false, false },
        { "tank", 20f, false, true },
    };

    /// <summary>
    /// The rows at 19.9 and 20 sit on either side of the threshold, which shows that 20 itself
    /// counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Only_a_shot_of_20_or_more_on_the_tank_lights_its_fuse(string where, float damage, bool melee, bool lights)
    {
        var unit = Flamer();
        var pack = Pack(unit);
        // The bone the tank hangs on stands for the body beside it.
        var part = where == "tank" ? pack.Transform : pack.Transform.Parent!;

        Hit(unit.Transform.Root, part, damage, melee);
        // 180 frames are 3 s, longer than the 2.2 s fuse, so an empty list means the fuse was not
        // lit, not that it is still burning.
        rig.Frames(180);

        Assert.Equal(lights, blasts.Count == 1);
        // After a blast the pack may already be destroyed, which its conversion to bool reports as
        // false; otherwise it must have counted one hit. In the unlit rows neither may hold, so
        // the pack still exists.
        Assert.Equal(lights, pack.GetComponent<DamagePropane>() is { hitCount: 1 } || !pack);
        if (!lights)
        {
            Assert.False(pack.Enabled);
            Assert.True(pack.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Two_shots_light_one_fuse_and_the_blast_comes_2_2_s_after_the_first_at_the_tank()
    {
        var unit = Flamer();
        var pack = Pack(unit);
        Hit(unit.Transform.Root, pack.Transform, 30f, false);
        rig.Frames(60);
        Hit(unit.Transform.Root, pack.Transform, 30f, false);
        // The second shot is counted as a hit, yet the checks below show that it neither restarts
        // the fuse nor adds another.
        Assert.Equal(2, pack.GetComponent<DamagePropane>()!.hitCount);

        // 2.2 s at 60 frames a second is 132 frames after the first shot: none after 131, one by 133.
        rig.Frames(71);
        Assert.Empty(blasts);
        // The blast goes off at the tank's centre as the frame it burns down begins.
        var centre = Vector3.Zero;
        // The centre is sampled before each frame because the tank moves with the soldier and is
        // switched off once it blows.
        for (int i = 0; i < 2 && blasts.Count == 0; i++)
        {
            centre = pack.Transform.TransformPoint(pack.center);
            rig.Frames(1);
        }
        var blast = Assert.Single(blasts);
        Assert.True(Vector3.Distance(centre, blast.Transform.Position) < 0.02f);
        Assert.False(pack.SceneObject.ActiveSelf);
        // A fuse of its own for the second shot, fired at frame 60, would end near frame 192;
        // these 200 frames run well past that.
        rig.Frames(200);
        Assert.Single(blasts);
    }

    [Fact]
    public void A_pause_holds_the_fuse_and_the_blast_comes_when_time_runs_again()
    {
        var unit = Flamer();
        var pack = Pack(unit);
        Hit(unit.Transform.Root, pack.Transform, 30f, false);
        rig.Frames(60);
        // One second has burned, so about 1.2 s, or 72 frames, are left; the 80 frames after the
        // pause cover them.
        float left = pack.remainingFuse;

        Time.TimeScale = 0f;
        // 300 frames would be 5 s of running time, more than twice the whole fuse, so a fuse that
        // ignored the time scale would blow here.
        rig.Frames(300);
        Assert.Empty(blasts);
        Assert.Equal(left, pack.remainingFuse);

        Time.TimeScale = 1f;
        rig.Frames(80);
        Assert.Single(blasts);
    }

    [Fact]
    public void A_tank_punctured_on_the_living_blows_on_the_corpses_back_when_its_fuse_ends()
    {
        var unit = Flamer();
        var root = unit.Transform.Root;
        var pack = Pack(unit);
        Hit(root, pack.Transform, 30f, false);
        rig.Frames(30);

        Notifier.Die(root);
        rig.Frames(2);

        // The soldier's AI is destroyed but the same pack lives on, carried over to the corpse
        // with its lit fuse instead of being made anew.
        Assert.False(unit);
        Assert.True(pack);
        var corpse = pack.Transform.Root.SceneObject.GetComponent<RagdollController>();
        Assert.NotNull(corpse);
        Assert.StartsWith("Spine_03", pack.Transform.Parent!.Name);
        Assert.True(pack.Enabled);
        Assert.Same(corpse!.Transform, pack.wearer);
        // The corpse needs a relay of its own that points at this pack; exactly one shows that the
        // handover did not add a second.
        var relay = Assert.Single(corpse.SceneObject.GetComponents<FlamethrowerTankRelay>());
        Assert.Same(pack, relay.pack);
        Assert.Empty(blasts);

        var spine = pack.Transform.Parent!;
        // 30 frames before death, 2 after it and these 102 make 134, just past the 132 the fuse
        // takes. Death therefore did not restart it.
        rig.Frames(102);
        var blast = Assert.Single(blasts);
        Assert.True(Vector3.Distance(spine.Position, blast.Transform.Position) < 0.5f);
    }

    [Fact]
    public void An_unlit_tank_on_a_corpse_can_still_be_shot_there()
    {
        var unit = Flamer();
        var pack = Pack(unit);
        Notifier.Die(unit.Transform.Root);
        rig.Frames(2);
        var corpse = pack.Transform.Root;
        Assert.NotNull(corpse.SceneObject.GetComponent<RagdollController>());
        // Dying does not light the fuse by itself, so the blast below can come only from the shot.
        Assert.False(pack.Enabled);

        // The hit goes to the corpse's root, the pack's root since the death.
        Hit(corpse, pack.Transform, 30f, false);
        rig.Frames(135);

        Assert.Single(blasts);
    }

    [Fact]
    public void A_dropped_flamethrower_takes_its_tank_off_the_soldiers_back()
    {
        var unit = Flamer();
        var pack = Pack(unit);
        // Held before the drop, so that the check below sees this very relay destroyed.
        var relay = unit.SceneObject.GetComponent<FlamethrowerTankRelay>();
        Assert.Same(pack, relay!.pack);

        unit.wc!.dropWeapon();
        rig.Frames(1);

        Assert.False(pack);
        Assert.False(relay);
        Assert.Null(unit.SceneObject.GetComponentInChildren<FlamethrowerFuelPack>(includeInactive: true));
    }
}
