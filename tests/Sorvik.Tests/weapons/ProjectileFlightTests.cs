/*
 * Checks the life of a projectile: arming, steering, speed and drop, passing the shooter,
 * striking, and removal. Each test builds a shooter with Shooter and a projectile with Arrow, arms
 * the flight through Initialize or InitializeUnattributed, and then moves it by hand with Fly or
 * Step, so the distances follow from simple arithmetic. Colliders are placed on the flight line,
 * and the expected stop positions come from their front faces. Gravity, cheat values and hit
 * counts are shared static state: the constructor sets gravity, tests set the cheats they need
 * before arming, and hits are compared as differences. UnitRig.Run stands between a hit and the
 * checks for removed objects.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Weapons;

public sealed class ProjectileFlightTests : IDisposable
{
    /// <summary>
    /// One step at 60 per second. At the default 40 m/s an arrow covers about 0.67 m in a step,
    /// which the positions of near colliders depend on.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly UnitRig rig = new();

    public ProjectileFlightTests()
    {
        // Settings and battle mode come before any object is built. Gravity is pinned to 9.81
        // because the drop expected in the tests is worked out from that number.
        GameSettings.Initialize(false);
        UnitRig.Battle();
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
    }

    public void Dispose()
    {
        UnitRig.Edit();
        rig.Dispose();
    }

    private sealed class Target : TakeDamage
    {
        /// <summary>
        /// One entry for each damage message, in order of arrival, so a test can demand a single
        /// hit and then read its values by the DamagePayload indexes.
        /// </summary>
        public readonly List<object?[]> Hits = new();

        /// <summary>
        /// The array is cloned, so a later write to the sender's array cannot change a hit already
        /// recorded.
        /// </summary>
        public override void take_damage(object?[] arr) => Hits.Add((object?[])arr.Clone());
    }

    /// <summary>A shooter with its weapon; a player's one is held on the active player controller.</summary>
    private static Weapon Shooter(bool player, Vector3 position = default)
    {
        var root = new SceneObject(player ? "Player" : "Rifleman");
        // The object stays inactive while it is wired, so the controller and weapon come alive
        // only once isPlayer, wc, overrideWeapon and, for a player, pai are set.
        root.SetActive(false);
        root.Transform.Position = position;
        var wc = root.AddComponent<WeaponController>();
        var weaponObject = new SceneObject("Bow");
        weaponObject.Transform.SetParent(root.Transform, false);
        var wep = weaponObject.AddComponent<Weapon>();
        wep.range = true;
        wep.isPlayer = player;
        wep.wc = wc;
        wc.overrideWeapon = wep;
        if (player)
        {
            wc.pai = root.AddComponent<PlayerAI>();
        }
        // Activation is the last step of the wiring, and the cheat binding follows it. Moving it
        // up would wake the components with references still empty.
        root.SetActive(true);
        if (player)
        {
            // The player cheats act only on the controlled soldier's current weapon.
            CheatSettings.BindPlayer(wc.pai, null);
        }
        return wep;
    }

    /// <summary>An arrow heading along +z from <paramref name="at"/>, its tip 0.1 m ahead.</summary>
    private static ProjectileFlight Arrow(Vector3 at, float forward = 40f, float upward = 0f)
    {
        // The flight gets separate start and end points, and the stretch between them is what
        // sweeps through colliders. The launch forces are set on the component here and must be in
        // place before the caller arms it.
        var o = new SceneObject("Arrow");
        o.Transform.Position = at;
        var tip = new SceneObject("Tip");
        tip.Transform.SetParent(o.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        var flight = o.AddComponent<ProjectileFlight>();
        flight.start = o.Transform;
        flight.end = tip.Transform;
        flight.initialForwardForce = forward;
        flight.initialUpwardsForce = upward;
        return flight;
    }

    private static void Fly(ProjectileFlight flight, float seconds)
    {
        // The loop stops 0.1 ms early so that rounding in the summed time cannot add a step: one
        // second gives 60 steps and half a second gives 30.
        for (float t = 0f; t < seconds - 1e-4f; t += Dt)
        {
            flight.Step(Dt);
        }
    }

    /// <summary>
    /// The base rate is 30, and a player's projectile gets 30 * 1.5 = 45. Arming the same flight
    /// twice must give 45 again and not 67.5, so the factor has to be applied to the base rate
    /// rather than to the last result.
    /// </summary>
    [Theory]
    [InlineData(true, 45f)]
    [InlineData(false, 30f)]
    public void A_players_projectile_corrects_half_again_as_fast_as_an_ais_and_not_more_when_launched_again(bool player, float expected)
    {
        var wep = Shooter(player);
        var flight = Arrow(Vector3.Zero);
        flight.Initialize(wep.Transform, wep);
        Assert.Equal(expected, flight.pathCorrectionSpeed, 4);
        flight.Initialize(wep.Transform, wep);
        Assert.Equal(expected, flight.pathCorrectionSpeed, 4);
    }

    /// <summary>
    /// The aim lies along +x while the arrow starts along +z, a quarter turn. With a correction
    /// rate of 30 and a step of 0.01 s, the blend fraction is 30 * 0.01 = 0.3, so one step must
    /// land on the normalized lerp 30% of the way from launch to target.
    /// </summary>
    [Fact]
    public void An_ai_projectile_turns_its_heading_toward_its_aim_at_the_correction_rate()
    {
        var wep = Shooter(false);
        var flight = Arrow(Vector3.Zero);
        var aim = new Vector3(100f, 0f, 0f);
        flight.InitializeUnattributed(wep.Transform, wep, 10f, aim);
        // The launch heading is read before the step, because Step overwrites oldRot with the
        // corrected one.
        var launch = flight.oldRot;
        var target = flight.rotCorrect!.Value;
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, target), Vector3.UnitX) < 1e-3f);
        flight.Step(0.01f);
        var expected = Quaternion.Normalize(Quaternion.Lerp(launch, target, 0.3f));
        // The absolute value of the dot product is compared because a quaternion and its negative
        // describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, flight.oldRot)) > 0.99999f);
    }

    /// <summary>
    /// Forces of 40 forward and 30 upward combine to a launch speed of sqrt(1600 + 900) = 50. With
    /// the cheat all of it goes along +z, so one second ends at z = 50 and y = 0.
    /// </summary>
    [Fact]
    public void Perfect_accuracy_flies_the_full_launch_speed_straight_without_drop()
    {
        var wep = Shooter(true);
        Assert.Same(wep.wc, WeaponController.ActivePlayerController);
        // The cheat acts on the controlled soldier's current weapon.
        CheatSettings.BindPlayer(wep.wc!.pai, null);
        // The cheat must be on before Initialize, since perfectStraightFlight is already expected
        // to be set when that call returns.
        CheatSettings.SetSessionValue("cheat_perfect_accuracy", true);
        var flight = Arrow(Vector3.Zero, forward: 40f, upward: 30f);
        flight.Initialize(wep.Transform, wep);
        Assert.True(flight.perfectStraightFlight);
        Fly(flight, 1f);
        var p = flight.Transform.Position;
        Assert.Equal(50f, p.Z, 2);
        Assert.Equal(0f, p.Y, 3);

        // Without the cheat the same launch rises at 30 m/s and drops.
        CheatSettings.SetSessionValue("cheat_perfect_accuracy", false);
        var plain = Arrow(Vector3.Zero, forward: 40f, upward: 30f);
        plain.Initialize(wep.Transform, wep);
        Fly(plain, 1f);
        Assert.Equal(40f, plain.Transform.Position.Z, 2);
        // One second of rise less the fall is 30 - 4.905 = 25.095. Only one decimal is compared,
        // which leaves room for the error of moving in 60 discrete steps.
        Assert.Equal(30f - 0.5f * 9.81f, plain.Transform.Position.Y, 1);
    }

    /// <summary>
    /// A scale of 0.2 must shrink the whole path evenly: 40 m of travel becomes 8 m, and a drop of
    /// about 4.9 m becomes about 0.98 m. The correction rate stays 30, as it governs turning and
    /// not distance.
    /// </summary>
    [Fact]
    public void Battle_scale_a_fifth_gives_a_fifth_of_speed_and_drop_and_keeps_the_correction_speed()
    {
        var wep = Shooter(false);
        var full = Arrow(Vector3.Zero);
        full.InitializeUnattributed(wep.Transform, wep, 10f, null);
        Fly(full, 1f);
        var small = Arrow(Vector3.Zero);
        // The scale is handed over before arming, and the launch then applies it to the speed, the
        // drop and the object's own size.
        small.ConfigureQueuedLaunchSnapshots(IncendiaryBulletSnapshot.Disabled, CombatCheatDamageSourceSnapshot.Empty, 0.2f);
        small.InitializeUnattributed(wep.Transform, wep, 10f, null);
        Assert.Equal(0.2f, small.battleProjectileScale);
        Assert.Equal(30f, small.pathCorrectionSpeed);
        Assert.Equal(0.2f, small.Transform.LocalScale.X, 4);
        Fly(small, 1f);
        var a = full.Transform.Position;
        var b = small.Transform.Position;
        Assert.Equal(a.Z * 0.2f, b.Z, 3);
        Assert.Equal(a.Y * 0.2f, b.Y, 3);
        // Guards the ratio checks above: without a real drop in the full-size flight, the
        // comparison of heights would pass as zero against zero.
        Assert.True(a.Y < -4f);
    }

    /// <summary>
    /// The arm hangs under the shooter's root and spans z = 0.2 to 0.6. The first step carries the
    /// tip from 0.1 to about 0.77, right through it, yet the flight must go on and deliver all 35
    /// damage to the wall.
    /// </summary>
    [Fact]
    public void A_first_hit_on_the_shooter_flies_on_and_the_next_thing_takes_the_whole_damage()
    {
        var wep = Shooter(false);
        var own = new SceneObject("OwnArm");
        own.Transform.SetParent(wep.Transform.Root, false);
        own.Transform.Position = new Vector3(0f, 0f, 0.4f);
        own.AddComponent<SphereCollider>().Radius = 0.2f;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>();
        var target = wall.AddComponent<Target>();
        UnitRig.Run();

        var flight = Arrow(Vector3.Zero);
        // Without gravity the arrow stays on the z axis, so the stop position and the hit normal
        // are exact.
        flight.gravity_force = 0f;
        flight.InitializeUnattributed(wep.Transform, wep, 35f, null);
        flight.Step(Dt);
        Assert.False(flight.stop); // the tip swept through the shooter's arm
        Fly(flight, 0.5f);
        Assert.True(flight.stop);
        var hit = Assert.Single(target.Hits);
        Assert.Equal(35f, (float)hit[DamagePayload.Damage]!);
        Assert.Same(wep.Transform.Root, hit[DamagePayload.DamagerRoot]);
        Assert.Equal(-Vector3.UnitZ, (Vector3)hit[DamagePayload.HitNormal]!);
        // The wall is centred at z = 5 and its near face is at 4.5, which is where the arrow comes
        // to rest.
        Assert.Equal(4.5f, flight.Transform.Position.Z, 2);
    }

    /// <summary>
    /// The arrows at x = -0.2 and 0.2 both strike the 1 m wide chest, and the one at x = 3 strikes
    /// the wall. Both chest arrows must hang under the same tracker, itself a child of the chest,
    /// so that they move with the body without a follower for each arrow.
    /// </summary>
    [Fact]
    public void Impaling_projectiles_share_one_follower_of_the_body_they_stick_in_and_count_a_hit_on_a_living_unit()
    {
        var wep = Shooter(false);
        var unit = new SceneObject("Swordsman");
        // Health of 1000 is far above the two hits of 20, so the unit counts as living for both
        // arrows.
        unit.AddComponent<Health>().health = 1000f;
        unit.AddComponent<Target>();
        var chest = new SceneObject("Spine_02");
        chest.Transform.SetParent(unit.Transform, false);
        chest.Transform.Position = new Vector3(0f, 0f, 5f);
        chest.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.4f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(3f, 0f, 5f);
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<Target>();
        UnitRig.Run();
        // The counter is static and may already hold hits, so only its growth is compared.
        long hits = ProjectileStats.Hits;

        var first = Arrow(new Vector3(-0.2f, 0f, 0f));
        var second = Arrow(new Vector3(0.2f, 0f, 0f));
        var third = Arrow(new Vector3(3f, 0f, 0f));
        foreach (var a in new[] { first, second, third })
        {
            a.impale = true;
            a.InitializeUnattributed(wep.Transform, wep, 20f, null);
            // Half a second covers up to 20 m, well past the targets at 5 m. Gravity stays on, but
            // the fall by then is only about 7 cm, so the arrows still meet the chest.
            Fly(a, 0.5f);
            Assert.True(a.stop);
        }
        var tracker = chest.GetComponent<TransformTracker>()!.tracker!;
        Assert.Same(tracker, first.Transform.Parent);
        Assert.Same(tracker, second.Transform.Parent);
        Assert.Same(chest.Transform, tracker.Parent);
        // The wall has no health: its hit is not one of the projectile hits.
        Assert.Equal(hits + 2, ProjectileStats.Hits);
    }

    /// <summary>
    /// The arm's near side is at z = 0.7 and the wall's at 2.5, both on the tested segment. A plain
    /// test returns the arm, so skipping the shooter is not the job of the segment test itself
    /// unless perfect accuracy is on.
    /// </summary>
    [Theory]
    [InlineData(false, "OwnArm")]
    [InlineData(true, "Wall")]
    public void The_segment_test_reports_the_shooter_unless_perfect_accuracy_walks_past_it(bool perfect, string expected)
    {
        var wep = Shooter(true);
        var own = new SceneObject("OwnArm");
        own.Transform.SetParent(wep.Transform.Root, false);
        own.Transform.Position = new Vector3(0f, 0f, 1f);
        own.AddComponent<SphereCollider>().Radius = 0.3f;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>();
        UnitRig.Run();
        // The cheat is set before the flight is armed, and the linecast follows without a single
        // step being flown.
        CheatSettings.SetSessionValue("cheat_perfect_accuracy", perfect);
        var flight = Arrow(Vector3.Zero);
        flight.Initialize(wep.Transform, wep);
        Assert.True(flight.TryProjectileLinecast(Vector3.Zero, new Vector3(0f, 0f, 5f), out var hit));
        Assert.Equal(expected, hit.Collider!.SceneObject.Name);
    }

    /// <summary>
    /// Stands on the impact object and notes who it was handed to. The call count lets the test
    /// tell one Setup from a repeated one.
    /// </summary>
    private sealed class SetupReceiver : Component
    {
        public Transform? Owner;
        public int Calls;

        public void Setup(Transform? owner)
        {
            Owner = owner;
            Calls++;
        }
    }

    /// <summary>
    /// Either way the flight component goes after a hit. The flag decides only the fate of the
    /// arrow object: with true it is destroyed as well, with false it stays behind without its
    /// flight.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_creates_the_impact_object_facing_out_of_the_surface_hands_it_the_shooter_and_removes_the_flight(bool destroyOnImpact)
    {
        var wep = Shooter(false);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>();
        UnitRig.Run();
        SceneObject? spawned = null;
        var flight = Arrow(Vector3.Zero);
        flight.gravity_force = 0f;
        flight.destroyOnImpact = destroyOnImpact;
        // The template's callback runs when the object is built, which gives the test its only
        // reference to the spawned impact object.
        flight.ImpactSpawn = new ObjectTemplate("Blast", root =>
        {
            spawned = root;
            root.AddComponent<SetupReceiver>();
        });
        flight.InitializeUnattributed(wep.Transform, wep, 10f, null);
        Fly(flight, 0.5f);
        Assert.NotNull(spawned);
        var receiver = spawned!.GetComponent<SetupReceiver>()!;
        Assert.Equal(1, receiver.Calls);
        Assert.Same(wep.Transform.Root, receiver.Owner);
        // The impact object sits 1 mm in front of the wall's face: 4.5 - 0.001 = 4.499. Its
        // forward axis points along the hit normal, -z, back toward the shooter.
        Assert.Equal(4.499f, spawned.Transform.Position.Z, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, spawned.Transform.Forward) < 1e-3f);
        // The object is fetched before the run, because the flight that leads to it is destroyed
        // by the time of the checks.
        var arrow = flight.SceneObject;
        UnitRig.Run();
        Assert.True(flight.IsDestroyed);
        Assert.Equal(destroyOnImpact, arrow.IsDestroyed);
    }

    /// <summary>
    /// Only the head has a collider, so that is what the arrow strikes, and its own material is
    /// flesh. The helmet must win through its policy, which is protective and covers the whole
    /// zone. The names of the built effects show which material was chosen.
    /// </summary>
    [Fact]
    public void A_hit_on_a_helmeted_head_shows_the_helmets_metal_and_not_the_heads_flesh()
    {
        var built = new List<string>();
        var settings = new SceneObject("Ballistic Settings").AddComponent<Sorvik.Weapons.Ballistics.BallisticSettings>();
        settings.MatList.mats.Add(new MaterialTag { matName = MaterialBase.MaterialName.Metal, fx = new ObjectTemplate("Sparks", o => built.Add(o.Name)) });
        settings.MatList.mats.Add(new MaterialTag { matName = MaterialBase.MaterialName.Flesh, fx = new ObjectTemplate("Blood", o => built.Add(o.Name)) });
        var wep = Shooter(false);
        var unit = new SceneObject("Rifleman");
        unit.AddComponent<Health>();
        var head = new SceneObject("Head");
        head.Transform.SetParent(unit.Transform, false);
        head.Transform.Position = new Vector3(0f, 0f, 5f);
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        head.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Flesh;
        var helmet = new SceneObject("Headgear_Helmet");
        helmet.Transform.SetParent(head.Transform, false);
        // This call must come before the lookup below, which relies on it having left a policy
        // component on the helmet.
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(helmet.Transform, true);
        var policy = helmet.GetComponent<CharacterAttachmentHitPolicy>()!;
        policy.hitRole = CharacterAttachmentHitRole.Protective;
        policy.protectsWholeZone = true;
        UnitRig.Run();

        var flight = Arrow(Vector3.Zero);
        flight.gravity_force = 0f;
        flight.useHitFx = true;
        flight.InitializeUnattributed(wep.Transform, wep, 20f, null);
        Fly(flight, 0.5f);
        Assert.True(flight.stop);
        Assert.Contains("Sparks", built);
        Assert.DoesNotContain("Blood", built);
    }

    /// <summary>
    /// The wall at 500 m gives the scene a collider that is out of reach: 1.1 s at about 40 m/s is
    /// some 44 m. An aim point is given, so the steering is part of what is measured.
    /// </summary>
    [Fact]
    public void Flight_steps_allocate_nothing()
    {
        var wep = Shooter(false);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 500f);
        wall.AddComponent<BoxCollider>();
        UnitRig.Run();
        var flight = Arrow(Vector3.Zero, upward: 5f);
        flight.InitializeUnattributed(wep.Transform, wep, 10f, new Vector3(20f, 0f, 100f));
        // A short flight goes first, so that one-time costs of the first steps do not count in the
        // measured second.
        Fly(flight, 0.1f);
        Assert.Equal(0, AllocationCount.Once(() => Fly(flight, 1f)));
        Assert.False(flight.stop);
    }

    /// <summary>
    /// The two flights add up to 11.9 s and then 12.1 s, which brackets the limit from both sides.
    /// With no gravity and a start 100 m up, nothing is there to be hit.
    /// </summary>
    [Fact]
    public void A_projectile_that_never_hits_is_removed_after_twelve_seconds()
    {
        var wep = Shooter(false);
        var flight = Arrow(new Vector3(0f, 100f, 0f));
        flight.gravity_force = 0f;
        flight.InitializeUnattributed(wep.Transform, wep, 10f, null);
        Fly(flight, 11.9f);
        UnitRig.Run();
        Assert.False(flight.SceneObject.IsDestroyed);
        Fly(flight, 0.2f);
        UnitRig.Run();
        Assert.True(flight.SceneObject.IsDestroyed);
    }
}
