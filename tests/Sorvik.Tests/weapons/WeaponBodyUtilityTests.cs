using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// The weapon body utilities over real frames on flat ground: a shield made immune by <see cref="NoWepDamage"/>
/// against a real hit-scan shot, and a dropped flag planted by <see cref="FlagStickHelper"/> at its first ground contact.
/// </summary>
public sealed class WeaponBodyUtilityTests : IDisposable
{
    private readonly DeathRig rig = new();
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;

    public WeaponBodyUtilityTests() => BallisticsToggle.ballisticsOn = false;

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // A shield in front of the unit's chest, held under its root, with a disabled armour plate below it.
    private static (SceneObject Shield, SceneObject Plate) Shield(AI unit)
    {
        var shield = new SceneObject("Shield");
        shield.Transform.SetParent(unit.Transform.Root, false);
        shield.Transform.Position = unit.Transform.Position + new Vector3(0f, 1.2f, 0.6f);
        shield.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.05f);
        var plate = new SceneObject("Plate");
        plate.Transform.SetParent(shield.Transform, false);
        plate.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        plate.SetActive(false);
        shield.AddComponent<NoWepDamage>();
        return (shield, plate);
    }

    private static RaycastWeapon Gun()
    {
        var gun = new SceneObject("Gun").AddComponent<RaycastWeapon>();
        gun.damage = 40f;
        return gun;
    }

    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, 0f)]
    public void A_shot_on_an_equipped_immune_part_hurts_nobody_and_marks_it_decal_free(bool equipped, float expectedLoss)
    {
        var unit = rig.Rifleman(Vector3.Zero);
        var health = unit.Transform.Root.SceneObject.GetComponent<Health>()!;
        var (shield, plate) = Shield(unit);
        if (equipped)
        {
            shield.SendMessage(WeaponMessages.Equipped, null);
        }
        var gun = Gun();
        rig.Frames(1);
        float before = health.health;

        gun.ShootPellet(new Vector3(0f, 1.2f, 5f), -Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);

        Assert.Equal(expectedLoss, before - health.health, 3);
        Assert.Equal(equipped, shield.GetComponent<NoDecalSpawner>() is not null);
        Assert.Equal(equipped, plate.GetComponent<NoDecalSpawner>() is not null);
        Assert.Equal(equipped ? 0f : health.default_zone_damage, health.FindInZone(plate.Transform));
    }

    [Fact]
    public void An_immune_part_without_a_health_at_its_root_is_left_as_it_is()
    {
        var loose = new SceneObject("LooseShield");
        loose.AddComponent<BoxCollider>();
        loose.AddComponent<NoWepDamage>().Equipped();
        Assert.Null(loose.GetComponent<NoDecalSpawner>());
    }

    // A carried flag: a falling body whose pole is a child, its helper on the weapon object.
    private static (FlagStickHelper Helper, Transform Pole, ContactLog Log) Flag(Vector3 at)
    {
        var weapon = new SceneObject("Banner");
        weapon.Transform.Position = at;
        weapon.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        weapon.AddComponent<Rigidbody>();
        var pole = new SceneObject("Pole");
        pole.Transform.SetParent(weapon.Transform, false);
        var helper = weapon.AddComponent<FlagStickHelper>();
        helper.flagPole = pole.Transform;
        return (helper, pole.Transform, weapon.AddComponent<ContactLog>());
    }

    /// <summary>Writes down, in order, the names of the objects its body first touches.</summary>
    private sealed class ContactLog : Component
    {
        public readonly List<string> Touched = new();

        private void OnCollisionEnter(Collision collision) => Touched.Add(collision.Collider!.SceneObject.Name);
    }

    [Fact]
    public void A_dropped_flag_plants_at_its_first_ground_contact_not_on_a_unit()
    {
        // A unit's body (a sloped box off the environment layer) under the falling flag sends it on to the ground.
        var body = new SceneObject("UnitBody");
        body.Transform.Position = new Vector3(0f, 0.6f, 0f);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var (helper, pole, log) = Flag(new Vector3(0.15f, 0.95f, 0f));
        helper.SendMessage(WeaponMessages.Die, null);

        for (int i = 0; i < 240 && helper; i++)
        {
            rig.Frames(1);
        }

        Assert.False(helper);
        // Planted by the ground's first contact: nothing touched after it.
        Assert.Equal(["UnitBody", "Ground"], log.Touched);
        Assert.Null(pole.Parent);
        Assert.InRange(pole.Position.Y, -0.1f, 0.1f);
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(pole.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(tilt, 0f, 36f);
    }

    [Fact]
    public void A_flag_watches_only_after_die_and_a_paused_contact_plants_on_the_first_step_after()
    {
        var (helper, pole, _) = Flag(new Vector3(3f, 1f, 0f));
        rig.Frames(90);
        Assert.True(helper);
        Assert.Same(helper.Transform, pole.Parent);

        helper.die();
        Time.TimeScale = 0f;
        helper.ObserveEnvironmentContact(new Vector3(3f, 0f, 1f), Vector3.Zero);
        rig.Frames(5);
        Assert.True(helper);
        Assert.Same(helper.Transform, pole.Parent);

        Time.TimeScale = 1f;
        rig.Frames(2);
        Assert.False(helper);
        Assert.Null(pole.Parent);
        Assert.Equal(new Vector3(3f, 0f, 1f), pole.Position);
        Assert.False(float.IsNaN(pole.Rotation.X)); // opposed contacts that cancel still stand it upright-ish
        Assert.InRange(Vector3.Dot(pole.Up, Vector3.UnitY), MathF.Cos(36f * MathF.PI / 180f), 1.0001f);
    }
}
