/*
 * Checks the way damage arrives at a wreck: through the dispatcher with a panel as target, from
 * real grenades, and through the sorting of a blast's contacts. The dispatcher tests name the body
 * panel and read the result on the wreck, so they depend on the fixture's colliders being routed
 * to it. The contact tests fill a hit group by hand and call KeepVehicleContacts, which trims and
 * reorders the list in place.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Xunit;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// How hits reach a wreck through the dispatcher (the cause and a bullet's energy, through any routed collider) and
/// which of a blast's contacts a wreck keeps.
/// </summary>
public sealed class VehicleCombustionDispatchTests
{
    /// <summary>
    /// The roll is random and not seeded here, so either result is accepted; rounding to two
    /// decimals lets the floats be matched against the list.
    /// </summary>
    [Fact]
    public void A_bullet_on_a_routed_panel_reaches_the_wreck_with_its_cause_and_energy()
    {
        using var f = new WreckFixture();
        // The hit names the panel; the routing gives it to the wreck on the root.
        Notifier.TakeBulletDamage(f.Body, 30f, WreckFixture.EnginePoint, -Vector3.UnitX, null, f.Body, 0f, DismembermentStrength.Weakest,
            Vector3.UnitX, null, 1e9f);
        // A bullet of very high energy wears by its whole damage, or 0.4 of it on a poor roll (30 or 12, where an
        // unknown energy would give 24.3 or 9.72).
        Assert.Contains(MathF.Round(f.Wreck.Damage, 2), new[] { 30f, 12f });
    }

    [Fact]
    public void A_big_blast_dispatched_on_the_engine_sets_a_short_fuse()
    {
        using var f = new WreckFixture();
        Notifier.TakeDamage(f.Body, 80f, WreckFixture.EnginePoint, -Vector3.UnitX, null, f.Body, false, 0f, DismembermentStrength.Weakest,
            Vector3.UnitX, null, DamageCause.Explosion);
        Assert.True(f.Wreck.IsBurning);
        Assert.Equal(0.8f, f.Wreck.Fuse, 4);
    }

    /// <summary>
    /// The shielded grenade goes first, since a wreck already alight could not show that the wall
    /// held the blast back.
    /// </summary>
    [Fact]
    public void A_grenade_before_the_engine_ignites_it_through_its_body_contact_and_one_behind_a_wall_does_not()
    {
        using var f = new WreckFixture();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, -3f);
        wall.AddComponent<Sorvik.Engine.Physics.BoxCollider>().Size = new Vector3(8f, 2f, 0.3f);
        // One frame brings the wall into the simulation before the blast is tested against it.
        f.Rig.Frames(1);
        var behind = new SceneObject("Behind wall");
        behind.Transform.Position = new Vector3(0f, 0.5f, -4f);
        behind.AddComponent<Explosion>().Explode(1f, null);
        f.Rig.Frames(2);
        Assert.False(f.Wreck.IsBurning);
        var front = new SceneObject("Before the engine");
        front.Transform.Position = new Vector3(2.8f, 0.75f, 0f);
        front.AddComponent<Explosion>().Explode(1f, null);
        f.Rig.Frames(2);
        Assert.True(f.Wreck.IsBurning);
        // Compared to one decimal, because the fuse has already been burning for part of the two
        // frames.
        Assert.Equal(0.8f, f.Wreck.Fuse, 1);
        Assert.NotNull(f.Wreck.Scorch);
    }

    /// <summary>
    /// Damage and direction are the same for each contact, which leaves the collider and the point
    /// to decide what is kept.
    /// </summary>
    private static Explosion.ExplosionHit Contact(Transform root, Transform collider, Vector3 at) =>
        new(root, 50f, at, Vector3.UnitX, Vector3.UnitY, collider, 0f, DismembermentStrength.Weakest, true, true);

    /// <summary>
    /// From the blast at x = 3 the body contact is 0.75 m away and the door about 3.2 m, so the
    /// door is dropped. The body was added third and moves to the front; the wheels keep the order
    /// in which they were added.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Saloon_Body", "Saloon_Wheel_FR", "Saloon_Wheel_FL" })]
    [InlineData(true, new[] { "Saloon_Body" })]
    public void A_wreck_keeps_its_nearest_body_contact_first_and_its_wheels_unless_it_takes_blasts_only(bool blastOnly, string[] kept)
    {
        using var f = new WreckFixture(blastDamageOnly: blastOnly);
        var root = f.Wreck.Transform;
        var group = new Explosion.ExplosionHitGroup { root = root };
        group.hits.Add(Contact(root, f.Door, new Vector3(0f, 0.7f, -1.1f)));
        group.hits.Add(Contact(root, f.Wheels[0], new Vector3(1.4f, 0.35f, -1.02f)));
        group.hits.Add(Contact(root, f.Body, new Vector3(2.25f, 0.75f, 0f)));
        group.hits.Add(Contact(root, f.Wheels[1], new Vector3(1.4f, 0.35f, 1.02f)));
        group.KeepVehicleContacts(f.Wreck, new Vector3(3f, 0.75f, 0f));
        Assert.Equal(kept, group.hits.Select(h => h.hitCollider.Name).ToArray());
    }

    [Fact]
    public void A_fuel_hit_is_the_body_contact_even_when_another_is_nearer()
    {
        using var f = new WreckFixture();
        var root = f.Wreck.Transform;
        var group = new Explosion.ExplosionHitGroup { root = root };
        group.hits.Add(Contact(root, f.Body, new Vector3(2.25f, 0.75f, 0f)));
        // The fuel contact is about 4.9 m from the blast and the body 0.75 m, yet fuel takes
        // precedence over distance and the body contact is discarded.
        group.hits.Add(Contact(root, f.FuelCell, new Vector3(-1.8f, 0.3f, 0.8f)));
        group.KeepVehicleContacts(f.Wreck, new Vector3(3f, 0.75f, 0f));
        Assert.Equal("FuelCell", Assert.Single(group.hits).hitCollider.Name);
    }
}
