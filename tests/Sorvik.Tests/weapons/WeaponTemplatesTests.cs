/*
 * Compares the prototypes built by WeaponTemplates with the content descriptors behind them. Most
 * tests take a descriptor from ContentLibrary.Weapons, fetch the prototype by the same key and
 * read its components, so expected values largely follow the content. Others write the expectation
 * out by hand, to catch content that names the wrong attack or a projectile built from the wrong
 * parts. Weapons that fire objects lead on to ProjectileTemplates, whose prototypes are inspected
 * in the same way.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class WeaponTemplatesTests
{
    /// <summary>
    /// Runs before every test case, so prototypes are asked for only after the runtime has been
    /// reset.
    /// </summary>
    public WeaponTemplatesTests()
    {
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData(AiWeaponRole.Precision)]
    [InlineData(AiWeaponRole.Rifle)]
    [InlineData(AiWeaponRole.MobileClose)]
    [InlineData(AiWeaponRole.Shotgun)]
    [InlineData(AiWeaponRole.Support)]
    [InlineData(AiWeaponRole.Melee)]
    [InlineData(AiWeaponRole.BowOrThrown)]
    [InlineData(AiWeaponRole.Explosive)]
    [InlineData(AiWeaponRole.Flame)]
    public void EachWeaponGetsTheAttackKindItsContentNames(AiWeaponRole role)
    {
        var descriptors = ContentLibrary.Weapons.All.Where(d => d.Role == role).ToList();
        // Without this a role that no weapon has would pass, since the loop would check nothing.
        Assert.NotEmpty(descriptors);
        foreach (var d in descriptors)
        {
            var prototype = WeaponTemplates.Prototype(d.Key)!;
            var weapon = prototype.GetComponent<Weapon>()!;
            Assert.Equal(d.ObjectName, prototype.Name);
            Assert.Equal(d.Name, weapon.name);
            Assert.Equal(d.Ranged, weapon.range);
            Assert.Equal(d.RightHand, weapon.rightHand);
            Assert.Equal(role, weapon.GetAiWeaponRole());
            Assert.Equal(d.Stats.attackRange, weapon.attackRange);
            Assert.Equal(d.Stats.stanceRange, weapon.stanceRange);
            // Must be the very transform the model exposes as its grip, not another one at the
            // same place.
            Assert.Same(prototype.GetComponent<WeaponModel>()!.Grip, weapon.hand_holder);
            Assert.Equal(WeaponFactory.GripName, weapon.hand_holder!.Name);
            // The enum value's name is compared with the name of the attack component's type, so
            // renaming one without the other fails here.
            Assert.Equal(d.Attack.ToString(), SkinSelector.GetWeaponAttackTypeName(weapon));
            Assert.Equal(d.Attack.UsesLauncher(), SkinSelector.HasProjectileWeapon(weapon));
        }
    }

    /// <summary>
    /// The expected type names are written out, unlike in the test above, so a wrong attack kind in
    /// the content itself shows up. Kunai and shuriken share a throwing helper although their
    /// projectiles are built differently.
    /// </summary>
    [Theory]
    [InlineData("mauser_kar98k", "RaycastWeapon")]
    [InlineData("katana", "MeleeWeapon")]
    [InlineData("flamethrower", "OnOffWeapon")]
    [InlineData("bow", "BowHelper")]
    [InlineData("rpg_7", "RPGHelper")]
    // A gun though it fights as an explosive weapon.
    [InlineData("m79_grenade_launcher", "ProjectileGunWeapon")]
    [InlineData("kunai", "NinjaThrowHelper")]
    [InlineData("shuriken", "NinjaThrowHelper")]
    public void TheAttackKindIsTheContentsNotTheRoles(string key, string kind)
    {
        Assert.Equal(kind, SkinSelector.GetWeaponAttackTypeName(WeaponTemplates.Prototype(key)!.GetComponent<Weapon>()));
    }

    [Fact]
    public void EveryWeaponThatFiresObjectsHoldsItsProjectileTemplateWithTheContentsValues()
    {
        var catalog = ContentLibrary.Weapons;
        // Only weapons whose attack fires projectiles are visited; the others have no template to
        // compare.
        foreach (var d in catalog.All.Where(d => d.Attack.FiresProjectiles()))
        {
            var prototype = WeaponTemplates.Prototype(d.Key)!;
            // A projectile gun holds the template itself, while the other kinds hold it on their
            // ProjectileWeapon component.
            var template = d.Attack == WeaponAttack.ProjectileGunWeapon
                ? prototype.GetComponent<ProjectileGunWeapon>()!.ProjectileTemplate
                : prototype.GetComponent<ProjectileWeapon>()!.ProjectileTemplate;
            Assert.NotNull(template);
            // The weapon refers to the template kept under that key and not to a copy, so weapons
            // that name the same projectile share it.
            Assert.Same(ProjectileTemplates.Get(d.Projectile!.Key), template);
            var launcher = prototype.GetComponent<ProjectileWeapon>();
            // Only a projectile gun can get here without a launcher; for the other kinds the
            // lookup above would already have thrown.
            if (launcher != null)
            {
                Assert.Same(prototype.GetComponent<Weapon>(), launcher.wep);
                Assert.Same(prototype.GetComponent<WeaponModel>()!.Muzzle, launcher.ProjectileSpawn);
                // Launcher damage comes from the gun statistics, so even a bow or a thrown weapon
                // needs a gun block in its content.
                Assert.Equal(d.Stats.gun!.damage, launcher.damage);
            }
        }

        // The rocket flies and bursts at its blast scale; the grenade launcher's round is lobbed.
        var rocket = ProjectileTemplates.Get("rpg_rocket")!.Prototype.GetComponent<ProjectileFlight>()!;
        // Single throws when the key is missing or appears twice, so a duplicated projectile fails
        // here.
        var rocketValues = catalog.Projectiles.Single(p => p.Key == "rpg_rocket").Flight!;
        Assert.Equal(rocketValues.InitialForwardForce, rocket.initialForwardForce);
        Assert.True(rocket.destroyOnImpact);
        // The blast size travels from the content to the explosion spawner on the impact template,
        // not to the rocket.
        Assert.Equal(rocketValues.ImpactScale, rocket.ImpactSpawn!.Prototype.GetComponent<Sorvik.Combat.ExplosionInstanceSpawner>()!.scale);
        // It drags its smoke from behind its tail.
        var trail = ProjectileTemplates.Get("rpg_rocket")!.Prototype.GetComponent<SmokeTrail>()!;
        Assert.Equal("rocket_smoke", trail.trailName);
        // Forward is positive Z, so a negative offset lies behind the rocket.
        Assert.True(trail.localOffset.Z < 0f);
        Assert.Null(ProjectileTemplates.Get("arrow")!.Prototype.GetComponent<SmokeTrail>());
        Assert.Equal("rocket_motor", ProjectileTemplates.Get("rpg_rocket")!.Prototype.GetComponent<ProjectileLoopSound>()!.soundId);
        Assert.NotNull(rocket.start);
        // The end marker must lie ahead of the start marker along the rocket's forward axis.
        Assert.True(rocket.end!.LocalPosition.Z > rocket.start!.LocalPosition.Z);
        var grenade = ProjectileTemplates.Get("grenade_40mm")!.Prototype.GetComponent<ProjectileFlight>()!;
        Assert.True(grenade.initialUpwardsForce > 0f);
        Assert.NotNull(grenade.ImpactSpawn);
        // Arrows and kunai stick; neither explodes.
        foreach (var key in new[] { "arrow", "kunai" })
        {
            var stick = ProjectileTemplates.Get(key)!.Prototype.GetComponent<ProjectileFlight>()!;
            Assert.True(stick.impale, key);
            Assert.Null(stick.ImpactSpawn);
            Assert.NotEmpty(stick.hitSFX);
        }
        // The star is a spinning body that hurts by its speed and is handed to its sleeper.
        var star = ProjectileTemplates.Get("shuriken")!.Prototype;
        Assert.Null(star.GetComponent<ProjectileFlight>());
        var body = star.GetComponent<RigidbodyProjectile>()!;
        // Both references must point to components on the star itself, or the projectile would act
        // on nothing or on another body.
        Assert.Same(star.GetComponent<Sorvik.Engine.Physics.Rigidbody>(), body.rb);
        Assert.Same(star.GetComponent<RigidbodySleeper>(), body.rbs);
        Assert.True(body.startForce.Z > 0f);
        Assert.True(star.GetComponent<ProjectileSpin>()!.spin.LengthSquared() > 0f);
        var hurt = star.GetComponent<DamageOnCollision>()!;
        // The lower speed must be above zero and the upper one greater, so the range is neither
        // empty nor reversed.
        Assert.True(hurt.velocityRange.X > 0f && hurt.velocityRange.Y > hurt.velocityRange.X);
    }

    [Fact]
    public void TheRocketLaunchersBackBlastLeavesFromTheBackOfTheTubeOnEveryAttack()
    {
        var prototype = WeaponTemplates.Prototype("rpg_7")!;
        var spawner = prototype.GetComponent<OnAttackSpawner>()!;
        Assert.Same(prototype.GetComponent<Weapon>(), spawner.sourceWeapon);
        // Behind the grip, looking rearward.
        Assert.True(spawner.spawn_point!.LocalPosition.Z < -0.3f);
        // Turns the forward axis by the spawn point's rotation. An exact half turn about Y gives Z
        // = -1; the limit of -0.99 allows about 8 degrees of tilt.
        Assert.True(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, spawner.spawn_point.LocalRotation).Z < -0.99f);
        Assert.Null(WeaponTemplates.Prototype("m4_carbine")!.GetComponent<OnAttackSpawner>());
    }

    [Fact]
    public void EveryWeaponHasItsOwnIdentityAndCopiesKeepIt()
    {
        var hashes = new HashSet<int>();
        foreach (var template in WeaponTemplates.All)
        {
            var prototype = template.Prototype;
            // Prototypes stay inactive in the scene; the copy made further down must be active.
            Assert.False(prototype.ActiveInHierarchy);
            // Add returns false for a hash already in the set, so the message names the second
            // template of a clashing pair.
            Assert.True(hashes.Add(SkinSelector.GetStableGlobalWeaponHash(prototype.GetComponent<Weapon>())), $"{template.Name} shares a global hash");
        }
        // Equal counts show that each content entry has one template, with none left out.
        Assert.Equal(ContentLibrary.Weapons.All.Count, hashes.Count);

        var rpg = WeaponTemplates.Prototype("rpg_7")!;
        var copy = SceneObject.Instantiate(rpg, default, System.Numerics.Quaternion.Identity);
        Assert.True(SkinSelector.HaveSameGlobalWeaponIdentity(rpg.GetComponent<Weapon>(), copy.GetComponent<Weapon>()));
        Assert.True(copy.ActiveInHierarchy);
        // An unknown key gives null instead of throwing.
        Assert.Null(WeaponTemplates.Prototype("no_such_weapon"));
    }

    [Fact]
    public void ARoleSetOnTheWeaponWinsOverTheContentRole()
    {
        var weapon = WeaponTemplates.Prototype("m4_carbine")!.GetComponent<Weapon>()!;
        Assert.Equal(AiWeaponRole.Rifle, weapon.GetAiWeaponRole());
        weapon.aiWeaponRole = AiWeaponRole.Support;
        Assert.Equal(AiWeaponRole.Support, weapon.GetAiWeaponRole());
        // Auto hands the choice back to the content, so the override does not stay on the
        // prototype.
        weapon.aiWeaponRole = AiWeaponRole.Auto;

        // Without a content model the role comes from the attack kind.
        var bare = new SceneObject("stick");
        // The weapon is added before its attack component, which works because the role is asked
        // for only once both are there.
        var stick = bare.AddComponent<Weapon>();
        bare.AddComponent<MeleeWeapon>();
        Assert.Equal(AiWeaponRole.Melee, stick.GetAiWeaponRole());
    }
}
