/*
 * Checks how Health takes damage: scaling, zone multipliers, the fraction of full health, friendly
 * fire, and what a death does to the registry and the scene. Each test builds either a bare object
 * carrying Health or a whole unit from the rig, sends its hits through Notifier rather than to
 * Health directly, and reads the outcome back. The constructor sets up the game settings and
 * enters battle before a test; Dispose leaves battle and then frees the rig, because this state is
 * static and would otherwise outlast the test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Xunit;

namespace Sorvik.Tests.Combat;

public sealed class HealthTests : IDisposable
{
    private readonly UnitRig rig = new();

    public HealthTests()
    {
        Sorvik.Core.GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    public void Dispose()
    {
        UnitRig.Edit();
        rig.Dispose();
    }

    private sealed class DeathCounter : Component
    {
        public int Deaths;
        public object?[]? Payload;

        /// <summary>
        /// Reached by message name, so renaming it would leave Deaths at zero. Payload keeps what
        /// the latest call brought, so a test must read it before it sends another die.
        /// </summary>
        public void die(object?[]? payload)
        {
            Deaths++;
            Payload = payload;
        }
    }

    /// <summary>
    /// A null part means the hit falls in no zone and is multiplied by 1. The shooter is null too,
    /// so no friendship rule can apply.
    /// </summary>
    private static void Shoot(Health h, float damage, Transform? part = null) =>
        Notifier.TakeBulletDamage(h.Transform, damage, Vector3.Zero, Vector3.UnitZ, null, part, 0f, 0, Vector3.UnitY, null, 1000f);

    [Fact]
    public void A_lethal_hit_leaves_exactly_zero_sends_die_once_and_later_hits_do_nothing()
    {
        var o = new SceneObject("Unit");
        var h = o.AddComponent<Health>();
        h.damageScale = 2f;
        var counter = o.AddComponent<DeathCounter>();
        // HitsTaken is a static count that runs on from test to test, so only the difference means
        // anything.
        long hits = Health.HitsTaken;
        Shoot(h, 40f);
        // 40 × 2 = 80 off the starting 100 leaves 20.
        Assert.Equal(20f, h.health);
        Shoot(h, 500f);
        // 500 × 2 = 1000 against the 20 left stops at zero, yet the payload reports the whole 1000
        // and not the 20 that were taken.
        Assert.Equal(0f, h.health);
        Assert.True(h.isDead());
        Assert.Equal(1, counter.Deaths);
        // The death payload carries the scaled, not the zone-multiplied, damage.
        Assert.Equal(1000f, (float)counter.Payload![DeathPayload.Damage]!);
        Shoot(h, 50f);
        o.SendMessage("die");
        Assert.Equal(0f, h.health);
        Assert.Equal(1 + 1, counter.Deaths); // the message sent by hand, not a second death from the health
        // The shot at the dead unit is not counted, so the difference is two for three shots.
        Assert.Equal(2, Health.HitsTaken - hits);
    }

    [Fact]
    public void Zones_multiply_fixed_or_drawn_per_hit_and_zero_makes_a_part_immune()
    {
        var o = new SceneObject("Unit");
        var head = new SceneObject("Head").Transform;
        var arm = new SceneObject("Arm").Transform;
        var leg = new SceneObject("Leg").Transform;
        var h = o.AddComponent<Health>();
        // The head's range is a single point, so its draw is certain. The arm's staticMP of 7 lies
        // outside its range, so the range check below would catch it being returned.
        h.zones = new[]
        {
            new Damage_Zone { zone = head, multiplierRange = new Vector2(1.5f, 1.5f), useStatic = false },
            new Damage_Zone { zone = arm, multiplierRange = new Vector2(0.8f, 1.2f), useStatic = true, staticMP = 7f },
        };
        h.AddDamageZone(leg, 0f);
        Assert.Equal(1.5f, h.FindInZone(head));
        var draws = Enumerable.Range(0, 50).Select(_ => h.FindInZone(arm)).ToArray();
        Assert.All(draws, d => Assert.InRange(d, 0.8f, 1.2f));
        // Many distinct values among the fifty show that each call draws anew and does not reuse
        // one result.
        Assert.True(draws.Distinct().Count() > 10);
        Assert.Equal(1f, h.FindInZone(null));
        h.health = 1000f;
        Shoot(h, 10f, head);
        // 1000 − 10 × 1.5 = 985; the leg's multiplier of zero then turns the next 10 into nothing.
        Assert.Equal(985f, h.health);
        Shoot(h, 10f, leg);
        Assert.Equal(985f, h.health);
    }

    [Fact]
    public void Health_fraction_starts_at_one_when_full_health_was_never_set()
    {
        var h = new SceneObject("Unit").AddComponent<Health>();
        h.health = 250f;
        Assert.Equal(1f, h.health_01);
        Shoot(h, 50f);
        // 200 / 250 = 0.8: the 250 set above counts as full and stays the divisor after the hit.
        Assert.Equal(0.8f, h.health_01);
    }

    [Fact]
    public void Friends_shooting_friends_follow_the_friendly_fire_setting()
    {
        var victim = rig.Unit("Victim", AiEnums.Team.Team1);
        var friend = rig.Unit("Friend", AiEnums.Team.Team1);
        victim.health!.ai = victim;
        victim.friend = new[] { AiEnums.Team.Team1 };
        // The same hit of 10 from a listed friend is sent under both settings: with 2 the victim
        // keeps its 100, with 0 it drops to 90.
        Sorvik.Core.GameSettings.SetValue("friendly_fire", 2f);
        Notifier.TakeDamage(victim.Transform, 10f, Vector3.Zero, Vector3.Zero, friend.Transform, null, false, 0f, 0, Vector3.Zero, null);
        Assert.Equal(100f, victim.health.health);
        Sorvik.Core.GameSettings.SetValue("friendly_fire", 0f);
        Notifier.TakeDamage(victim.Transform, 10f, Vector3.Zero, Vector3.Zero, friend.Transform, null, false, 0f, 0, Vector3.Zero, null);
        Assert.Equal(90f, victim.health.health);
    }

    [Fact]
    public void A_killed_unit_leaves_the_registry_and_is_removed_with_its_body()
    {
        var unit = rig.Unit("Victim", AiEnums.Team.Team1);
        unit.health!.ai = unit;
        var body = new SceneObject("Body");
        body.Transform.SetParent(unit.Transform, false);
        var renderer = body.AddComponent<Sorvik.Engine.Rendering.MeshRenderer>();
        var volume = body.AddComponent<Sorvik.Engine.Physics.SphereCollider>();
        Assert.Contains(unit.selfTarget!, AiRegister.team_dictionary[AiEnums.Team.Team1]);
        Shoot(unit.health, 1000f);
        Assert.True(unit.died);
        Assert.DoesNotContain(unit.selfTarget!, AiRegister.team_dictionary[AiEnums.Team.Team1]);
        // The collider is off as soon as the killing call returns, while the objects themselves
        // last until the frame has run.
        Assert.False(volume.Enabled);
        // This unit has no ragdoll, so it leaves no corpse: its body goes with it at the end of the frame.
        UnitRig.Run();
        // Both variables still hold references, so this relies on the engine's own == treating a
        // destroyed object as null; a plain reference test would fail here.
        Assert.True(renderer == null && unit == null);
    }
}
