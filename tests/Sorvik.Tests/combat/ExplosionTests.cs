/*
 * Checks what a blast does after Explode: which colliders it reaches, how damage falls with
 * distance and is shared out, what shields from it, and when hit, push and retirement happen.
 * Tests place receivers with Target, run a frame, set off a Blast and run frames until the step
 * under test has come. Explode itself delivers no hit; damage lands in the next frame with time
 * running and the push two frames after that. Recorder notes the payload and the static blast
 * state during delivery, because neither can be relied on afterwards.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

public sealed class ExplosionTests : IDisposable
{
    private readonly UnitRig rig = new();

    public ExplosionTests()
    {
        Sorvik.Core.GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    /// <summary>
    /// The time scale is static and the pause test sets it to 0. Restoring it here works even if
    /// that test fails halfway, so later tests are not left with time standing still.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>Copies what each hit carries (payloads are reused), and what the blast state was at the hit.</summary>
    private sealed class Recorder : TakeDamage
    {
        public readonly List<(float Damage, Transform? Hit, float Chance, DismembermentStrength Strength, bool SceneryBlast, float Radius, int BlastId)> Hits = new();

        /// <summary>
        /// Runs inside the blast's delivery, so the static queries answer for the blast that is
        /// hitting. The values are unboxed into a tuple at once, since the array may carry another
        /// hit by the time the test reads the list.
        /// </summary>
        public override void take_damage(object?[] arr)
        {
            bool blast = Explosion.TryGetSceneryBlast(out _, out float radius);
            Hits.Add(((float)arr[DamagePayload.Damage]!, arr[DamagePayload.HitTransform] as Transform, (float)arr[DamagePayload.DismemberChance]!,
                (DismembermentStrength)arr[DamagePayload.DismemberStrength]!, blast, radius, Explosion.CurrentSceneryBlastId));
        }
    }

    // An object with a recorder and one small sphere collider (its own child) at each of the given points.
    private static (SceneObject Root, Recorder Log, List<Transform> Parts) Target(params Vector3[] parts)
    {
        // The recorder sits on the root and the colliders on its children, so a hit has to find
        // its receiver up the hierarchy, and several colliders count as one object.
        var root = new SceneObject("Target");
        var log = root.AddComponent<Recorder>();
        var list = new List<Transform>();
        foreach (var p in parts)
        {
            var part = new SceneObject("Part");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.Position = p;
            part.AddComponent<SphereCollider>().Radius = 0.1f;
            list.Add(part.Transform);
        }
        return (root, log, list);
    }

    /// <summary>
    /// An effect scale other than 1 is applied to the object before Explosion is added, so the
    /// component finds the scaled object from its start.
    /// </summary>
    private static Explosion Blast(Vector3 at, float effectScale = 1f)
    {
        var o = new SceneObject("Explosion");
        o.Transform.Position = at;
        if (effectScale != 1f)
        {
            BattleScaleCheats.ApplyToSpawnedEffect(o, effectScale);
        }
        return o.AddComponent<Explosion>();
    }

    /// <summary>
    /// With the default radii of 1 and 2 and damages of 300 and 20, a part at 0.5 takes the full
    /// 300 and one at 1.5, halfway, takes 300 - 0.5 × 280 = 160. At 2.05 the centre is past the
    /// reach but the 0.1 sphere still comes as near as 1.95, so the edge damage of 20 lands. At 2.5
    /// nothing is touched; -1 marks that no hit is expected.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 300f)]
    [InlineData(1.5f, 160f)]
    [InlineData(2.05f, 20f)]
    [InlineData(2.5f, -1f)]
    public void A_default_blast_deals_its_falloff_one_frame_later_and_nothing_past_its_reach(float distance, float expected)
    {
        var (_, log, _) = Target(new Vector3(distance, 0f, 0f));
        UnitRig.Run();
        Blast(Vector3.Zero).Explode(1f, null);
        Assert.Empty(log.Hits);
        UnitRig.Run();
        if (expected < 0f)
        {
            Assert.Empty(log.Hits);
            return;
        }
        var hit = Assert.Single(log.Hits);
        Assert.Equal(expected, hit.Damage, 3);
    }

    [Fact]
    public void Three_colliders_of_one_object_each_carry_a_third_of_their_own_damage()
    {
        // Damage is worked out per collider and then divided by the object's three colliders: 300
        // / 3 = 100 for the near one, 160 / 3 = 53.3 for the two at 1.5. An object made of many
        // colliders is thus not hit many times over.
        var (_, log, parts) = Target(new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0f, 1.5f), new Vector3(-1.5f, 0f, 0f));
        UnitRig.Run();
        Blast(Vector3.Zero).Explode(1f, null);
        UnitRig.Run();
        Assert.Equal(3, log.Hits.Count);
        Assert.Equal(parts.ToHashSet(), log.Hits.Select(h => h.Hit!).ToHashSet());
        foreach (var h in log.Hits)
        {
            float expected = h.Hit == parts[0] ? 300f / 3f : 160f / 3f;
            Assert.Equal(expected, h.Damage, 3);
        }
    }

    [Fact]
    public void Scale_two_at_effect_scale_one_half_doubles_the_radii_and_quadruples_the_damage()
    {
        var (_, log, _) = Target(new Vector3(3f, 0f, 0f));
        UnitRig.Run();
        var blast = Blast(Vector3.Zero, effectScale: 0.5f);
        blast.Explode(2f, null);
        // Radii grow with the scale, 1 and 2 to 2 and 4; damages with its square, 300 and 20 to
        // 1200 and 80. The effect scale of 0.5 does not reduce these figures. They are in place
        // when Explode returns, before a frame has run.
        Assert.Equal((2f, 4f, 1200f, 80f), (blast.center_radius, blast.max_radius, blast.default_damage_center, blast.default_damage_edge));
        UnitRig.Run();
        // Halfway between the scaled radii: halfway between the scaled damages.
        Assert.Equal(640f, Assert.Single(log.Hits).Damage, 3);
    }

    /// <summary>
    /// The limits belong to the higher step: 79.9 is Weakest and 80 is Weak, 109 is Weak and 110 is
    /// Medium. From 150 up the strength stays Strong while the chance goes on climbing past 1, to
    /// 1.25 at 249 and 1.5 at 250.
    /// </summary>
    [Theory]
    [InlineData(79.9f, 0.7f, DismembermentStrength.Weakest)]
    [InlineData(80f, 0.8f, DismembermentStrength.Weak)]
    [InlineData(109f, 0.8f, DismembermentStrength.Weak)]
    [InlineData(110f, 0.9f, DismembermentStrength.Medium)]
    [InlineData(150f, 1f, DismembermentStrength.Strong)]
    [InlineData(249f, 1.25f, DismembermentStrength.Strong)]
    [InlineData(250f, 1.5f, DismembermentStrength.Strong)]
    public void Blast_damage_picks_its_dismemberment(float damage, float chance, DismembermentStrength strength) =>
        Assert.Equal((chance, strength), Explosion.DismembermentFor(damage));

    [Fact]
    public void A_hit_carries_its_dismemberment_and_sees_the_blast_only_while_it_is_delivered()
    {
        // The setting's middle value leaves the strength as the blast gave it.
        GameSettings.SetValue("dismemberment", 2f);
        var (_, log, _) = Target(new Vector3(1.5f, 0f, 0f));
        UnitRig.Run();
        var blast = Blast(Vector3.Zero);
        blast.Explode(1f, null);
        // Explode has returned but the hit is still a frame away, so there is no blast to query
        // yet.
        Assert.False(Explosion.TryGetSceneryBlast(out _, out _));
        UnitRig.Run();
        var hit = Assert.Single(log.Hits);
        // At 1.5 the damage is 160, which gives Strong and a chance of 1.
        Assert.Equal((1f, DismembermentStrength.Strong), (hit.Chance, hit.Strength));
        // The radius reported is 2.8, the reach for scenery, which is wider than the damage radius
        // of 2.
        Assert.Equal((true, 2.8f, blast.InstanceId), (hit.SceneryBlast, hit.Radius, hit.BlastId));
        // Once delivery is over the shared state is back to zeros, so scenery damaged later is not
        // put down to this blast.
        Assert.False(Explosion.TryGetSceneryBlast(out var origin, out float radius));
        Assert.Equal((Vector3.Zero, 0f, 0), (origin, radius, Explosion.CurrentSceneryBlastId));
    }

    /// <summary>
    /// The ground's top is at y = 0, so the cases put the blast right on the surface and 2 cm
    /// inside the box. The hit shows that the ground it sits on does not shield the unit.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    public void A_blast_on_the_ground_reaches_a_unit_standing_beside_it(float depth)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var (_, log, _) = Target(new Vector3(1.5f, 0.3f, 0f));
        UnitRig.Run();
        var blast = Blast(new Vector3(0f, depth, 0f));
        blast.Explode(1f, null);
        UnitRig.Run();
        Assert.Single(log.Hits);
        // Scenery rays start just above the ground the blast sits on.
        Assert.Equal(0.025f, blast.sceneryRayOrigin.Y, 4);
    }

    [Fact]
    public void A_wall_between_shields_and_the_hits_of_an_object_behind_it_count_only_when_seen()
    {
        // Without the wall this part would take 160, as in the falloff test. The wall fills x from
        // 0.75 to 0.85 and is 3 high and wide, so no straight line from the blast to the small
        // sphere passes round it.
        var (_, log, _) = Target(new Vector3(1.5f, 0f, 0f));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0.8f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 3f, 3f);
        UnitRig.Run();
        Blast(Vector3.Zero).Explode(1f, null);
        UnitRig.Run();
        // The wall itself (no receiver) is reached; the target behind it is not.
        Assert.Empty(log.Hits);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void In_a_vehicle_blast_a_unit_in_between_does_not_shield_while_a_wall_does(bool wall, int hits)
    {
        var wreck = new SceneObject("Wreck");
        wreck.Transform.Position = new Vector3(0f, 0f, -1f);
        wreck.AddComponent<BoxCollider>();
        var vehicle = wreck.AddComponent<Sorvik.Scenery.Vehicles.VehicleCombustion>();
        var (target, log, _) = Target(new Vector3(1.5f, 0f, 0f));
        target.AddComponent<Health>();
        var blocker = new SceneObject(wall ? "Wall" : "Bystander");
        blocker.Transform.Position = new Vector3(0.8f, 0f, 0f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 3f, 3f);
        // Health is what makes the blocker a unit. Its size and place are the same in both cases,
        // so they cannot explain the difference in hits.
        if (!wall)
        {
            blocker.AddComponent<Health>();
        }
        UnitRig.Run();
        var blast = Blast(Vector3.Zero);
        // Set before Explode, since it changes how the blast is worked out: the inner radius is
        // wider, so 300 lands at 1.5 where a plain blast deals 160.
        blast.SourceVehicle = vehicle;
        blast.Explode(1f, null);
        UnitRig.Run();
        Assert.Equal(hits, log.Hits.Count);
        if (hits > 0)
        {
            // Inside the vehicle's inner radius the full damage lands.
            Assert.Equal(300f, log.Hits[0].Damage, 3);
        }
    }

    [Fact]
    public void Paused_nothing_lands_then_damage_comes_first_and_the_push_two_frames_later()
    {
        var (_, log, _) = Target(new Vector3(1.5f, 0f, 0f));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0f, 1f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var body = crate.AddComponent<Rigidbody>();
        // Without gravity, speed in the crate can be put down to the blast.
        body.UseGravity = false;
        UnitRig.Run();
        Time.TimeScale = 0f;
        var blast = Blast(Vector3.Zero);
        blast.Explode(1f, null);
        // Ten frames pass at time scale 0, more than the three the sequence takes once time runs,
        // and neither the hit nor the push may come.
        UnitRig.Run(10);
        Assert.Empty(log.Hits);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Time.TimeScale = 1f;
        // The first running frame brings the hit, the second leaves the crate still, the third
        // brings the push. ForcesPending stays true until then.
        UnitRig.Run();
        Assert.Single(log.Hits);
        UnitRig.Run();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(blast.ForcesPending);
        UnitRig.Run();
        Assert.False(blast.ForcesPending);
        // Pushed straight away from the blast.
        Assert.True(body.Velocity.Z > 0.1f, $"velocity {body.Velocity}");
        Assert.Single(log.Hits);
    }

    [Fact]
    public void A_lethal_blast_kills_with_cause_explosion_and_the_blast_is_counted_since_play()
    {
        var unit = rig.Unit(weapon: false, animator: false);
        var part = new SceneObject("Spine");
        part.Transform.SetParent(unit.Transform, false);
        // The part lies inside the inner radius of 1, so it takes the full 300, enough to kill
        // this unit.
        part.Transform.Position = new Vector3(0.5f, 0f, 0f);
        part.AddComponent<SphereCollider>().Radius = 0.2f;
        UnitRig.Run();
        // Both counters are static and may hold earlier counts, so the test compares differences.
        // The blast count rises within Explode, the death count a frame later with the damage.
        long blasts = ExplosionStats.Count;
        long deaths = Health.DeathsByCause(DamageCause.Explosion);
        Blast(Vector3.Zero).Explode(1f, null);
        Assert.Equal(blasts + 1, ExplosionStats.Count);
        UnitRig.Run();
        Assert.True(unit.health!.isDead());
        Assert.Equal(DamageCause.Explosion, unit.health.LastDamageCause);
        Assert.Equal(deaths + 1, Health.DeathsByCause(DamageCause.Explosion));
        // Play starts the blast count again.
        UnitRig.Edit();
        UnitRig.Battle();
        Assert.Equal(0, ExplosionStats.Count);
    }

    [Fact]
    public void The_object_goes_eight_seconds_after_the_blast_and_a_warm_blast_allocates_nothing()
    {
        Target(new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0f, 1.5f));
        UnitRig.Run();
        // Three blasts, with four frames each for hit and push, warm up what a blast of this size
        // needs. The measured object is created outside the counted call, so the zero covers
        // Explode alone.
        for (int i = 0; i < 3; i++)
        {
            Blast(Vector3.Zero).Explode(1f, null);
            UnitRig.Run(4);
        }
        var blast = Blast(Vector3.Zero);
        UnitRig.Run();
        Assert.Equal(0, AllocationCount.Once(() => blast.Explode(1f, null)));
        // Eight seconds at 60 frames a second are 480 frames. The object must still exist after
        // 470 and be gone after 490, which leaves ten frames of slack on either side.
        UnitRig.Run(60 * 8 - 10);
        Assert.True(blast.SceneObject);
        UnitRig.Run(20);
        Assert.False(blast.SceneObject);
    }

    [Fact]
    public void A_spent_spawned_blast_comes_back_at_its_authored_values_and_a_warm_spawn_to_retirement_allocates_nothing()
    {
        // Blasts made through the spawner are put aside inactive for reuse, unlike one added to an
        // object by hand, which is destroyed when its time is up.
        ExplosionEffects.Install(new SceneObject("ExplosionSpawner").AddComponent<ExplosionSpawner>());
        var (_, log, _) = Target(new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0f, 1.5f));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(-1f, 0f, 0f);
        crate.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        UnitRig.Run();
        // A double blast first: a copy that comes back must not keep its scaled radii, damage or size.
        var first = ExplosionSpawner.Spawn(Vector3.Zero, Vector3.UnitY, Quaternion.Identity, 2f, null)!;
        UnitRig.Run(60 * 8 + 10);
        // The copy still exists but is switched off, which is what lets the next spawn return the
        // same object.
        Assert.True(first);
        Assert.False(first.ActiveSelf);
        int firstBlastId = log.Hits[0].BlastId;
        // A default blast warms what a first one of its size grows (hit lists, maps); the next is measured.
        Reset();
        Assert.Same(first, ExplosionSpawner.Spawn(Vector3.Zero, Vector3.UnitY, Quaternion.Identity, 1f, null));
        UnitRig.Run(60 * 8 + 10);
        Reset();

        SceneObject? spawned = null;
        long toPush = AllocationCount.Once(() =>
        {
            spawned = ExplosionSpawner.Spawn(Vector3.Zero, Vector3.UnitY, Quaternion.Identity, 1f, null)!;
            // Five frames take in the hit in the first and the push in the third, so this figure
            // covers the working part of the blast and the next one the wait until it is put
            // aside.
            UnitRig.Run(5);
        });
        var again = spawned!;
        float pushed = body.Velocity.X;
        long toRetire = AllocationCount.Once(() => UnitRig.Run(60 * 8 + 10));

        Assert.Same(first, again);
        Assert.Equal((0L, 0L), (toPush, toRetire));
        var blast = again.GetComponent<Explosion>()!;
        Assert.Equal((1f, 2f, 300f, 20f), (blast.center_radius, blast.max_radius, blast.default_damage_center, blast.default_damage_edge));
        Assert.Equal(1f, again.Transform.LocalScale.X, 6);
        // Two colliders of one object: each carries half of a default blast's damage at its distance.
        Assert.Equal(new[] { 80f, 150f }, log.Hits.Select(h => MathF.Round(h.Damage, 3)).Order());
        // The same copy, another blast: scenery tells the two apart.
        foreach (var h in log.Hits)
        {
            Assert.True(h.BlastId != 0 && h.BlastId != firstBlastId, $"blast id {h.BlastId}");
        }
        Assert.True(pushed < -0.1f, $"pushed {pushed}");
        Assert.False(again.ActiveSelf);

        // A blast pushes the crate away, so it is put back at rest at -1 for the next one to meet
        // the same scene. Clearing the list drops earlier hits but keeps its capacity, so
        // recording hits in the measured run needs no new array.
        void Reset()
        {
            log.Hits.Clear();
            body.Velocity = Vector3.Zero;
            crate.Transform.Position = new Vector3(-1f, 0f, 0f);
            UnitRig.Run();
        }
    }
}
