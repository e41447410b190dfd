/*
 * Checks the hit-scan gun: how shots, cooldown, bolt and AI bursts advance, and what a pellet
 * strikes on its way. Gun builds a bare weapon that the tests drive through its AI entry point,
 * while PlayerGun links one to a weapon controller so that Attack acts as a player's press. The
 * pellet tests line colliders up along z, run a frame and call ShootPellet directly. Shots are
 * compared with an earlier reading of the static ShotsFired, never with a fixed total, because
 * other tests add to it.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

public sealed class RaycastWeaponTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the static toggle's value
    /// from before the constructor turns it off. Dispose puts it back.
    /// </summary>
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;

    public RaycastWeaponTests()
    {
        GameSettings.Initialize(false);
        UnitRig.Battle();
        BallisticsToggle.ballisticsOn = false;
    }

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>
    /// The settings are assigned before the first frame runs, so anything the gun prepares on that
    /// frame already sees them.
    /// </summary>
    private static RaycastWeapon Gun(int clip = 30, float coolDown = 0.1f, bool automatic = true, bool bolt = false, bool single = false)
    {
        var o = new SceneObject("Gun");
        var gun = o.AddComponent<RaycastWeapon>();
        gun.ammoClip = clip;
        gun.coolDown = coolDown;
        gun.automatic = automatic;
        gun.boltAction = bolt;
        gun.singleInsert = single;
        UnitRig.Run();
        return gun;
    }

    [Theory]
    [InlineData(30, true, 4, 7)]
    [InlineData(5, true, 1, 1)]
    [InlineData(30, false, 3, 3)]
    public void Bursts_are_drawn_from_the_magazine(int clip, bool automatic, int low, int high)
    {
        var gun = Gun(clip, automatic: automatic);
        // The burst length is random within its range, so one draw would prove little; forty make
        // a value outside the bounds likely to show.
        for (int i = 0; i < 40; i++)
        {
            gun.newAiBurst();
            Assert.InRange(gun.aiBurst, low, high);
        }
    }

    [Theory]
    [InlineData(0.1f, 0.09f)]
    [InlineData(0.015f, 0f)]
    public void A_shot_committed_in_its_stamped_frame_starts_its_cooldown_one_frame_shorter(float coolDown, float expected)
    {
        var gun = Gun(coolDown: coolDown);
        // An automatic gun's AI cooldown is 1.1 times its setting, and the time passed in here is
        // taken off it: 0.1 × 1.1 − 0.02 = 0.09. For 0.015 the result would be 0.0165 − 0.02,
        // below zero, so it is held at 0.
        gun.FireAiFromComposedPose(0.02f);
        Assert.Equal(expected, gun._cd, 3);
        Assert.Equal(29, gun.ammoClip);
    }

    [Fact]
    public void A_request_with_the_burst_spent_fires_nothing_and_pauses()
    {
        var gun = Gun(coolDown: 0.1f);
        gun.aiBurst = 0;
        long shots = RaycastWeapon.ShotsFired;
        gun.FireAiFromComposedPose(0f);
        Assert.Equal(shots, RaycastWeapon.ShotsFired);
        // The pause is random, hence a range. It is kept apart from the shot cooldown, and the
        // trigger counts as released.
        Assert.InRange(gun.aiBurstCD, 0.27f, 0.52f);
        Assert.True(gun.releasedAttack);
    }

    [Fact]
    public void Non_automatic_ai_cooldown_is_scaled_by_a_random_factor()
    {
        // A cooldown of 1 lets the factor be read straight from the result: random from 1.8 to 2.6
        // here, a fixed 1.1 for the automatic gun below.
        var gun = Gun(coolDown: 1f, automatic: false);
        gun.FireAiFromComposedPose(0f);
        Assert.InRange(gun._cd, 1.8f, 2.6f);
        var auto = Gun(coolDown: 1f);
        auto.FireAiFromComposedPose(0f);
        Assert.Equal(1.1f, auto._cd, 4);
    }

    [Fact]
    public void Bolt_reload_and_time_scale_rules()
    {
        var bolt = Gun(clip: 5, coolDown: 0.1f, automatic: false, bolt: true);
        bolt.FireAiFromComposedPose(0f);
        Assert.Equal(1, bolt.boltState);
        // Cleared by hand so that the cooldown cannot be what keeps the second request from
        // firing; only the bolt state is left to do so.
        bolt._cd = 0f;
        bolt.FireAiFromComposedPose(0f);
        Assert.Equal(2, bolt.boltState); // worked the bolt instead of firing
        Assert.Equal(4, bolt.ammoClip);
        // Finishing early skips the rest of the bolt cycle, makes the gun ready again (state 0)
        // and leaves a short cooldown of 0.3.
        bolt.FinishReloadEarly();
        Assert.Equal(0, bolt.boltState);
        Assert.Equal(0.3f, bolt._cd);

        var single = Gun(clip: 5, single: true);
        single.isReloading = true;
        single.InsertBullet();
        Assert.False(single.isReloading); // a full magazine cancels the reload

        Time.TimeScale = 0f;
        try
        {
            var gun = Gun();
            gun._cd = 0.5f;
            // Five frames at scale 0 must leave the cooldown exactly as set, so the comparison has
            // no tolerance.
            UnitRig.Run(5);
            Assert.Equal(0.5f, gun._cd);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// Records what reaches take_damage, whose first array element is the damage as a float. Hits
    /// tells a hit that dealt 0 from no hit at all; Damage keeps just the latest value.
    /// </summary>
    private sealed class Target : TakeDamage
    {
        public int Hits;
        public float Damage;

        public override void take_damage(object?[] arr)
        {
            Hits++;
            Damage = (float)arr[0]!;
        }
    }

    [Fact]
    public void A_ray_passes_the_shooter_and_triggers_and_damages_the_first_solid_thing()
    {
        var shooter = new SceneObject("Shooter");
        var gunObject = new SceneObject("Gun");
        gunObject.Transform.SetParent(shooter.Transform, false);
        var gun = gunObject.AddComponent<RaycastWeapon>();
        gun.damage = 40f;
        // Sits at z 1, nearer than both targets, but under the same parent as the gun. If the ray
        // did not skip the shooter's own hierarchy, it would stop here and neither target would be
        // hit.
        var own = new SceneObject("OwnBody");
        own.Transform.SetParent(shooter.Transform, false);
        own.Transform.Position = new Vector3(0, 0, 1);
        own.AddComponent<SphereCollider>().Radius = 0.3f;
        var trigger = new SceneObject("Trigger");
        trigger.Transform.Position = new Vector3(0, 0, 5);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var triggerReceiver = trigger.AddComponent<Target>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>();
        var wallReceiver = wall.AddComponent<Target>();
        UnitRig.Run();

        gun.ShootPellet(Vector3.Zero, Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);
        Assert.Equal(1, triggerReceiver.Hits);
        Assert.Equal(0f, triggerReceiver.Damage); // not glass
        Assert.Equal(1, wallReceiver.Hits);
        Assert.Equal(40f, wallReceiver.Damage);

        BallisticsToggle.ballisticsOn = true;
        // With ballistics on, the same call deals no damage by ray, so the wall's count stays at
        // one.
        gun.ShootPellet(Vector3.Zero, Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);
        Assert.Equal(1, wallReceiver.Hits);
    }

    [Theory]
    [InlineData(true, true, 10f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    public void A_pellet_crossing_a_trigger_deals_its_damage_only_to_glass_routed_to_a_breakable_owner(bool glass, bool routed, float dealt)
    {
        var shooter = new SceneObject("Shooter");
        var gunObject = new SceneObject("Gun");
        gunObject.Transform.SetParent(shooter.Transform, false);
        var gun = gunObject.AddComponent<RaycastWeapon>();
        gun.damage = 40f;
        // 40 damage over 4 bullets gives each pellet 10, the share expected at the glass and at
        // the wall.
        gun.bulletsPerShot = 4;
        var window = new SceneObject("Window");
        // The receiver is on the parent while the collider is on the pane, so a hit has to find
        // its way up to it.
        var windowReceiver = window.AddComponent<Target>();
        var pane = new SceneObject("Pane");
        pane.Transform.SetParent(window.Transform, false);
        pane.Transform.Position = new Vector3(0, 0, 5);
        pane.AddComponent<BoxCollider>().IsTrigger = true;
        pane.AddComponent<ObjMaterial>().ObjMat = glass ? MaterialBase.MaterialName.Glass : MaterialBase.MaterialName.Fabric;
        if (routed)
        {
            SceneryDamageRouting.Register(pane.Transform, window.Transform);
        }
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>();
        var wallReceiver = wall.AddComponent<Target>();
        UnitRig.Run();

        gun.ShootPellet(Vector3.Zero, Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);

        // The window is told of the hit in all three cases; only the damage it carries depends on
        // glass and routing.
        Assert.Equal(1, windowReceiver.Hits);
        Assert.Equal(dealt, windowReceiver.Damage);
        // The pellet goes on through the pane to the wall behind with its whole share.
        Assert.Equal(1, wallReceiver.Hits);
        Assert.Equal(10f, wallReceiver.Damage);
    }

    // A gun in the player's hands: its weapon is the controller's current one.
    private static RaycastWeapon PlayerGun(float coolDown, bool bolt)
    {
        var holder = new SceneObject("Player");
        var wc = holder.AddComponent<WeaponController>();
        var o = new SceneObject("Gun");
        var wep = o.AddComponent<Weapon>();
        wep.range = true;
        wep.isPlayer = true;
        var gun = o.AddComponent<RaycastWeapon>();
        gun.ammoClip = 5;
        gun.coolDown = coolDown;
        gun.boltAction = bolt;
        // The weapon and the controller must point at each other: the controller to treat this
        // weapon as current, the weapon to find its controller.
        wc.overrideWeapon = wep;
        wep.wc = wc;
        UnitRig.Run();
        return gun;
    }

    [Fact]
    public void A_bolt_gun_works_the_bolt_on_the_press_after_a_shot()
    {
        var gun = PlayerGun(0.1f, bolt: true);
        long shots = RaycastWeapon.ShotsFired;
        gun.Attack();
        Assert.Equal(shots + 1, RaycastWeapon.ShotsFired);
        Assert.Equal(1, gun.boltState);
        // Removes the cooldown as a reason for not firing, so the press below meets only the
        // unworked bolt.
        gun._cd = 0f;
        gun.Attack();
        // The press worked the bolt instead of firing; without an animation the cycle ends at once.
        Assert.Equal(shots + 1, RaycastWeapon.ShotsFired);
        Assert.Equal(0, gun.boltState);
        Assert.Equal(4, gun.ammoClip);
        // No cooldown reset is needed this time: once the bolt is worked, the next press fires at
        // once.
        gun.Attack();
        Assert.Equal(shots + 2, RaycastWeapon.ShotsFired);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    public void A_press_shortly_before_the_cooldown_ends_fires_when_it_does(float early, bool fires)
    {
        var gun = PlayerGun(0.5f, bolt: false);
        long shots = RaycastWeapon.ShotsFired;
        gun.Attack();
        // Steps until the remaining cooldown is at or just under the wanted value, so the press
        // may come up to a frame later than named.
        while (gun._cd > early)
        {
            UnitRig.Run();
        }
        gun.Attack();
        Assert.Equal(shots + 1, RaycastWeapon.ShotsFired);
        // 15 frames are 0.25 s: long enough for either remaining cooldown to run out, too short
        // for a further 0.5 s cooldown after a buffered shot.
        UnitRig.Run(15);
        Assert.Equal(fires ? shots + 2 : shots + 1, RaycastWeapon.ShotsFired);
    }
}
