/*
 * Drives particle emitters through simulated frames and checks what their collisions cause: damage
 * sent, patches created, bodies pushed. A typical test builds its targets, starts emitters through
 * Flame, advances the world with rig.Frames, then reads the result from health, a Recorder's log,
 * the scene's root objects or the FireStats counter. Targets sit where a stream along +z meets
 * them within the frames that are run, so distance, speed and frame count have to be changed
 * together. A few tests near the end call the static attachment, projection and scale helpers
 * directly and run no frames.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// Flame emitters over real frames: straight particle streams along +z striking real riflemen, corpses and loose
/// objects, their damage in the carrier's name, the pushes, the per-emitter patch cooldown, and where a patch sits.
/// </summary>
public sealed class FlameHitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own rig and disposes it afterwards.
    /// </summary>
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    // A patch that burns without damage of its own, so a test sees only the particles' damage.
    private static readonly ObjectTemplate Patch = new("TestFirePatch", o =>
    {
        o.AddComponent<FlameEffectScript>();
        o.AddComponent<ContinousDamageTransform>().damagePerSecond = 0f;
    });

    /// <summary>A stream from <paramref name="from"/> along +z: one burst of <paramref name="count"/> at each time, no spread, no gravity.</summary>
    private static FireFlameThrowerDamage Flame(Vector3 from, float speed, int count = 5, Weapon? wep = null, ObjectTemplate? patch = null,
        params float[] bursts)
    {
        var o = new SceneObject("Flame");
        o.Transform.Position = from;
        var ps = o.AddComponent<ParticleSystem>();
        ps.ConeAngle = 0f;
        ps.StartSpeed = new ParticleRange(speed);
        ps.StartLifetime = new ParticleRange(3f);
        ps.GroundFade = 0f;
        ps.CollisionEnabled = true;
        // Without given times there is a single burst at time 0. The duration ends 0.05 s after
        // the latest burst so that this burst still falls inside it: bursts at 0 and 0.25 give 0.3
        // s.
        var times = bursts.Length == 0 ? [0f] : bursts;
        ps.Bursts = times.Select(t => new ParticleBurst(t, count)).ToArray();
        ps.Duration = times.Max() + 0.05f;
        var fire = o.AddComponent<FireFlameThrowerDamage>();
        fire.wep = wep;
        fire.firePatchTemplate = patch;
        // Started last, so the weapon and the patch template are in place before the burst at time
        // 0 leaves the emitter.
        ps.Play();
        return fire;
    }

    /// <summary>
    /// Takes the first transform of that name in the unit's hierarchy and throws if there is none,
    /// so a renamed bone fails the test here and not in a later assert.
    /// </summary>
    private static Transform Part(AI unit, string name) => unit.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == name);

    /// <summary>
    /// Looks at scene roots only. That finds the patches because they are created without a parent;
    /// one parented to its victim would be missed.
    /// </summary>
    private static List<ContinousDamageTransform> Patches() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<ContinousDamageTransform>()).Where(p => p is not null).Select(p => p!).ToList();

    private static List<RagdollController> Corpses() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Where(c => c is not null).Select(c => c!).ToList();

    /// <summary>
    /// The burn speed is 1.3 and the comparison is strict: at 1.3 health stays untouched, at 2 it
    /// drops. Both rows still expect one patch and an ignited victim, since the patch comes from
    /// the frame's collected hits and not from a single particle's damage. The slower stream covers
    /// 1.3 m in the 60 frames, enough for the 0.6 m to the spine.
    /// </summary>
    [Theory]
    [InlineData(1.3f, false)]
    [InlineData(2f, true)]
    public void A_particle_at_exactly_the_burn_speed_does_no_damage_but_its_frame_average_still_places_a_patch(float speed, bool damages)
    {
        var victim = rig.Rifleman(Vector3.Zero);
        var shooter = rig.Rifleman(new Vector3(6f, 0f, 0f));
        var health = victim.SceneObject.GetComponent<Health>()!;
        var spine = Part(victim, "Spine_02");
        var fire = Flame(new Vector3(spine.Position.X, spine.Position.Y, -0.6f), speed, patch: Patch);
        // The emitter has no weapon of its own here, so the shooter's root and team found on the
        // patch below can come only from this capture.
        fire.CaptureEmissionSource(shooter.weapon);
        float before = health.health;

        rig.Frames(60);

        Assert.Equal(damages, health.health < before);
        var patch = Assert.Single(Patches());
        Assert.Equal(1, FireStats.PatchesCreated);
        // Patches() relies on this: the patch follows its target without being parented to it.
        Assert.Null(patch.Transform.Parent);
        Assert.True(patch.SceneObject.ActiveInHierarchy);
        // It burns the struck body part in the shooter's name, captured when the flame switched on.
        Assert.True(patch.target!.IsChildOf(victim.Transform) && patch.target != victim.Transform);
        Assert.True(patch.Enabled);
        Assert.Same(shooter.Transform.Root, patch.sourceOwnerRoot);
        Assert.True(patch.hasSourceTeam);
        Assert.True(health.WasIgnited);
    }

    /// <summary>
    /// Stands in for a damage receiver: it logs each payload and applies nothing. The array is
    /// cloned so that a sender reusing it for the next hit cannot change entries already logged.
    /// </summary>
    private sealed class Recorder : TakeDamage
    {
        public readonly List<object?[]> Hits = new();

        public override void take_damage(object?[] arr) => Hits.Add((object?[])arr.Clone());
    }

    /// <summary>
    /// The receiver sits on the parent and the collider on its child, so the test also shows that a
    /// hit climbs to the receiver while still naming the struck part. The box's near face is at z =
    /// 2 - 0.5 = 1.5, which a particle at 10 m/s reaches in 0.15 s, about 9 of the 20 frames.
    /// </summary>
    [Fact]
    public void Each_fast_particle_burns_the_struck_part_in_the_carriers_name_with_speed_times_22_per_second()
    {
        var carrier = rig.Rifleman(new Vector3(6f, 0f, 0f));
        var dummy = new SceneObject("Dummy");
        var log = dummy.AddComponent<Recorder>();
        var part = new SceneObject("Part");
        part.Transform.SetParent(dummy.Transform, false);
        part.Transform.Position = new Vector3(0f, 1f, 2f);
        part.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var fire = Flame(new Vector3(0f, 1f, 0f), 10f, count: 4, wep: carrier.weapon);

        rig.Frames(20);

        Assert.Equal(4, log.Hits.Count);
        foreach (var hit in log.Hits)
        {
            // The rate per second is spread over one frame of 1/60 s: 10 * 22 / 60 is about 3.67
            // for each particle.
            Assert.Equal(10f * 22f / 60f, (float)hit[DamagePayload.Damage]!, 4);
            Assert.Same(carrier.Transform.Root, hit[DamagePayload.DamagerRoot]);
            Assert.Same(part.Transform, hit[DamagePayload.HitTransform]);
            var point = (Vector3)hit[DamagePayload.Point]!;
            Assert.Equal(1.5f, point.Z, 3);
            // The direction is the plain offset from the emitter to the hit point, not a unit
            // vector; its z part here is 1.5.
            Assert.True(Vector3.Distance(point - fire.Transform.Position, (Vector3)hit[DamagePayload.Direction]!) < 1e-4f);
            Assert.Equal(-Vector3.UnitZ, (Vector3)hit[DamagePayload.HitNormal]!);
            Assert.Equal(Dismember.NeverDismemberChance, (float)hit[DamagePayload.DismemberChance]!);
            Assert.False((bool)hit[DamagePayload.IsMelee]!);
        }
    }

    /// <summary>
    /// Both streams are aimed at the carrier, one at the spine and one at the canteen under the
    /// same root. With the carrier's own weapon neither may hurt, ignite or leave a patch; with the
    /// other rifleman's weapon the same two streams each leave one, which shows that they do reach
    /// their targets.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_on_the_carrier_or_its_gear_do_nothing(bool ownWeapon)
    {
        var carrier = rig.Rifleman(Vector3.Zero);
        var other = rig.Rifleman(new Vector3(6f, 0f, 0f));
        var health = carrier.SceneObject.GetComponent<Health>()!;
        // A loose piece of gear under the carrier's root, in the stream's way.
        var gear = new SceneObject("Canteen");
        gear.Transform.SetParent(carrier.Transform, false);
        gear.Transform.Position = new Vector3(-0.5f, 1.1f, 0f);
        gear.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var spine = Part(carrier, "Spine_02");
        Flame(new Vector3(spine.Position.X, spine.Position.Y, -1f), 10f, wep: ownWeapon ? carrier.weapon : other.weapon, patch: Patch);
        Flame(new Vector3(-0.5f, 1.1f, -1f), 10f, wep: ownWeapon ? carrier.weapon : other.weapon, patch: Patch);
        // Read after the emitters start but before any frame runs, so no particle has hit yet.
        float before = health.health;

        rig.Frames(30);

        Assert.Equal(ownWeapon, health.health == before);
        Assert.Equal(ownWeapon ? 0 : 2, Patches().Count);
        Assert.Equal(ownWeapon, !health.WasIgnited);
    }

    /// <summary>
    /// Gravity is off, so a push from the flame is the only thing that can move the crate. A damage
    /// receiver on it must suppress the push completely, hence the exact zero; without one the
    /// sideways speed has to stay under a thousandth of the forward speed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loose_body_that_takes_no_damage_is_pushed_along_the_flame_and_one_that_takes_it_is_not(bool takesDamage)
    {
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(0f, 1f, 2f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = box.AddComponent<Rigidbody>();
        body.UseGravity = false;
        if (takesDamage)
        {
            box.AddComponent<Recorder>();
        }
        Flame(new Vector3(0f, 1f, 0f), 10f, count: 20);

        rig.Frames(20);

        var v = body.Velocity;
        if (takesDamage)
        {
            Assert.Equal(Vector3.Zero, v);
            return;
        }
        Assert.True(v.Z > 1e-3f, $"velocity {v}");
        Assert.True(MathF.Abs(v.X) + MathF.Abs(v.Y) < v.Z * 1e-3f, $"velocity {v}");
    }

    /// <summary>
    /// The cooldown belongs to the emitter, not the object: two emitters firing together leave two
    /// patches on one wall. Both bursts need the same 0.09 s to reach the wall, so their hits are
    /// as far apart as the bursts: 0.1 s falls inside the 0.15 s wait and adds nothing, 0.25 s
    /// falls outside it and adds a second patch.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1)]
    [InlineData(2, 0f, 2)]
    [InlineData(1, 0.1f, 1)]
    [InlineData(1, 0.25f, 2)]
    public void Each_emitter_places_at_most_one_patch_per_object_every_0_15_s(int emitters, float secondBurst, int patches)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.2f);
        for (int i = 0; i < emitters; i++)
        {
            // Zero in the data means no second burst, so these rows use the default single burst.
            if (secondBurst > 0f)
            {
                Flame(new Vector3(0f, 1f, 0f), 10f, patch: Patch, bursts: [0f, secondBurst]);
            }
            else
            {
                Flame(new Vector3(0f, 1f, 0f), 10f, patch: Patch);
            }
        }

        rig.Frames(40);

        Assert.Equal(patches, FireStats.PatchesCreated);
        // Scenery burns as its own object; without a damage receiver its patch deals no damage.
        Assert.All(Patches(), p => Assert.Same(wall.Transform, p.target));
        Assert.All(Patches(), p => Assert.False(p.Enabled));
    }

    /// <summary>
    /// DeadWithoutRagdoll is a plain object whose health is set to zero and which never goes
    /// through die, so no corpse appears for it.
    /// </summary>
    public enum Victim
    {
        Living,
        DeadWithoutRagdoll,
        Corpse,
    }

    /// <summary>
    /// The corpse comes from a real death, the other two victims are a bare Health with a chest
    /// collider. The living one has 100 health against five particles of about 3.67 each, so it is
    /// still alive when its patch is checked.
    /// </summary>
    [Theory]
    [InlineData(Victim.Living)]
    [InlineData(Victim.DeadWithoutRagdoll)]
    [InlineData(Victim.Corpse)]
    public void A_dead_unit_without_a_ragdoll_gets_no_patch_and_a_corpse_one_that_marks_it_burnt_and_does_no_damage(Victim victim)
    {
        Transform aim;
        Dismember? pieces = null;
        if (victim == Victim.Corpse)
        {
            var unit = rig.Rifleman(Vector3.Zero);
            unit.die(unit.BuildFallbackDeathPayload());
            var corpse = Assert.Single(Corpses());
            foreach (var b in corpse.rb)
            {
                // Holds the ragdoll still. The stream is aimed once at the spine's present
                // position, and a falling body would drop out of its way.
                b!.IsKinematic = true;
            }
            pieces = corpse.SceneObject.GetComponent<Dismember>();
            // Registered before any particle lands, because the asserts at the end expect an
            // overlay material on the renderers.
            Sorvik.Graphics.CorpseOverlayMaterial.Register();
            aim = corpse.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");
        }
        else
        {
            var unit = new SceneObject("Unit");
            var health = unit.AddComponent<Health>();
            health.health = victim == Victim.Living ? 100f : 0f;
            var chest = new SceneObject("Chest");
            chest.Transform.SetParent(unit.Transform, false);
            chest.Transform.Position = new Vector3(0f, 1.2f, 0f);
            chest.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.3f);
            aim = chest.Transform;
        }
        Flame(new Vector3(aim.Position.X, aim.Position.Y, aim.Position.Z - 0.6f), 10f, patch: Patch);

        rig.Frames(10);

        if (victim == Victim.DeadWithoutRagdoll)
        {
            Assert.Empty(Patches());
            Assert.Equal(0, FireStats.PatchesCreated);
            return;
        }
        var patch = Assert.Single(Patches());
        Assert.Equal(victim == Victim.Living, patch.Enabled);
        Assert.True(patch.target!.IsChildOf(aim.Root));
        if (pieces is not null)
        {
            Assert.Equal(DeathOverlayKind.Crisp, pieces.AppliedSurfaceOverlay);
            // Every piece of the body the corpse carries draws the burn.
            var body = pieces.SceneObject.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(body);
            Assert.All(body, r => Assert.NotNull(r.overlayMaterial));
            Assert.True(body[0].overlayProperties.GetFloat("_CrispAmount") > 0f);
        }
    }

    [Fact]
    public void A_unit_burnt_to_death_dies_of_fire_and_counts_as_a_fire_death()
    {
        var victim = rig.Rifleman(Vector3.Zero);
        var shooter = rig.Rifleman(new Vector3(6f, 0f, 0f));
        var health = victim.SceneObject.GetComponent<Health>()!;
        // Ten particles carry about 36.7 damage in all, far more than this, so the stream itself
        // kills; the test patch deals none.
        health.health = 3f;
        var spine = Part(victim, "Spine_02");
        Flame(new Vector3(spine.Position.X, spine.Position.Y, -0.6f), 10f, count: 10, wep: shooter.weapon, patch: Patch);

        rig.Frames(10);

        Assert.True(health.isDead());
        Assert.Equal(DamageCause.Fire, health.LastDamageCause);
        Assert.Equal(1, Health.DeathsByCause(DamageCause.Fire));
        Assert.Equal(DeathOverlayKind.Crisp, health.LethalDeathOverlayKind);
        Assert.True(health.WasIgnited);
    }

    /// <summary>
    /// At 1 m/s the particles are below the burn speed and need about 54 frames for the 0.9 m to
    /// the wall. Their hits wait for the emitter's next step, and switching it off in between has
    /// to discard them.
    /// </summary>
    [Fact]
    public void Disabling_the_emitter_drops_the_hits_of_the_frame_without_a_patch()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.2f);
        // Slow particles place no patch themselves: only the next frame's step would.
        var fire = Flame(new Vector3(0f, 1f, 0f), 1f, patch: Patch);
        var ps = fire.GetComponent<ParticleSystem>()!;
        // Stops on the first frame with collisions, since one more frame would already turn the
        // waiting hits into a patch. The limit of 120 keeps a stream that misses from looping
        // forever.
        for (int i = 0; i < 120 && ps.CollisionEventCountLastStep == 0; i++)
        {
            rig.Frames(1);
        }
        // Without this a stream that never reached the wall would also end with zero patches and
        // pass.
        Assert.True(ps.CollisionEventCountLastStep > 0);

        fire.Enabled = false;
        // Switched on again so that hits which survived the switch-off would still get the chance
        // to place a patch.
        fire.Enabled = true;
        rig.Frames(5);

        Assert.Equal(0, FireStats.PatchesCreated);
    }

    [Fact]
    public void A_flame_on_the_victims_held_weapon_sits_on_the_nearest_body_collider_instead()
    {
        var unit = rig.Rifleman(Vector3.Zero);
        var head = Part(unit, "Head").SceneObject.GetComponent<Collider>()!;
        var spine = Part(unit, "Spine_02").SceneObject.GetComponent<Collider>()!;
        // A part of the held weapon just above the head.
        var stock = new SceneObject("Stock");
        stock.Transform.SetParent(unit.weapon!.Transform, false);
        // The stock is 0.3 m above the head's centre, which makes the head the nearest body
        // collider. The spine is resolved as well, to show that a collider already on the body is
        // kept.
        var point = head.Bounds.Center + new Vector3(0f, 0.3f, 0f);
        stock.Transform.Position = point;
        var stockCollider = stock.AddComponent<BoxCollider>();
        stockCollider.Size = new Vector3(0.1f, 0.1f, 0.1f);

        var onWeapon = FireFlameThrowerDamage.ResolveInitialAttachment(stock.Transform, stockCollider, point, out var resolved);
        var onBody = FireFlameThrowerDamage.ResolveInitialAttachment(spine.Transform, spine, spine.Transform.Position, out var kept);

        Assert.Same(head, resolved);
        Assert.Same(head.Transform, onWeapon);
        Assert.Same(spine, kept);
        Assert.Same(spine.Transform, onBody);
        // Projected onto the head on the side the flame came from.
        var surface = FireFlameThrowerDamage.ProjectToColliderSurface(resolved, point, Vector3.UnitY);
        Assert.True(Vector3.Distance(surface, head.ClosestPoint(point)) < 1e-3f, $"{surface} vs {head.ClosestPoint(point)}");
        Assert.True(surface.Y > head.Bounds.Center.Y);
    }

    /// <summary>
    /// A preferred direction wins over the reference point, and its length does not matter: (2, 0,
    /// 0) gives the +x side at 0.5. With a zero direction the side facing the reference is taken,
    /// and when the reference is the centre itself the result is the top, at 1 + 0.5 = 1.5. A
    /// trigger, disabled or inactive collider returns the reference unchanged.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Projections => new()
    {
        // kind, reference point, preferred direction, expected point (sphere of radius 0.5 at (0, 1, 0))
        { "usable", new Vector3(0f, 1f, 3f), new Vector3(2f, 0f, 0f), new Vector3(0.5f, 1f, 0f) },
        { "usable", new Vector3(0f, 1f, 3f), Vector3.Zero, new Vector3(0f, 1f, 0.5f) },
        { "usable", new Vector3(0f, 1f, 0f), Vector3.Zero, new Vector3(0f, 1.5f, 0f) },
        { "trigger", new Vector3(0f, 1f, 3f), Vector3.UnitX, new Vector3(0f, 1f, 3f) },
        { "disabled", new Vector3(0f, 1f, 3f), Vector3.UnitX, new Vector3(0f, 1f, 3f) },
        { "inactive", new Vector3(0f, 1f, 3f), Vector3.UnitX, new Vector3(0f, 1f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void A_point_is_projected_onto_the_surface_facing_the_preferred_direction_and_kept_on_an_unusable_collider(
        string kind, Vector3 reference, Vector3 direction, Vector3 expected)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        // Each kind spoils exactly one condition and leaves the others usable; a misspelt kind
        // would act as usable.
        sphere.IsTrigger = kind == "trigger";
        sphere.Enabled = kind != "disabled";
        o.SetActive(kind != "inactive");

        var p = FireFlameThrowerDamage.ProjectToColliderSurface(sphere, reference, direction);

        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{p}");
    }

    /// <summary>
    /// NaN, infinity, zero and negative scales become 1, while a positive one that is too small is
    /// raised to 0.0001 and an ordinary one such as 0.2 passes unchanged. The snapshot has to give
    /// the same value as the helper, so both are checked.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(1e-7f, 0.0001f)]
    [InlineData(0.2f, 0.2f)]
    public void A_burst_carries_a_sane_presentation_scale(float scale, float expected)
    {
        Assert.Equal(expected, FireFlameThrowerDamage.SanitizePresentationScale(scale));
        Assert.Equal(expected, new FireSourcePresentationSnapshot(default, scale).PresentationScale);
    }

    [Fact]
    public void A_steady_stream_on_a_loose_body_allocates_nothing_per_frame()
    {
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(0f, 1f, 2f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        box.AddComponent<Rigidbody>().UseGravity = false;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(1f, 1f, 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var fire = Flame(new Vector3(0f, 1f, 0f), 10f);
        var ps = fire.GetComponent<ParticleSystem>()!;
        // Replaces the single burst from Flame with a looping flow of 300 particles a second,
        // about 5 a frame, and then plays again with the new settings.
        ps.Bursts = [];
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 300f;
        ps.ConeAngle = 15f;
        ps.Play();
        // One second of warm-up lets first-use allocations happen before the measure. The check
        // after it makes sure that collisions are still being handled, as an idle stream would
        // allocate nothing either.
        rig.Frames(60);
        Assert.True(ps.CollisionEventCountLastStep > 0);

        Assert.Equal(0, AllocationCount.During(() => rig.Frames(30)));
    }
}
