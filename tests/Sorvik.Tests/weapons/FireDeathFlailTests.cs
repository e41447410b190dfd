/*
 * Exercises FireDeathFlail from two sides: on riflemen killed through Notifier, and on hand-built
 * bodies where single impulses can be measured. The first group finds the new corpse by comparing
 * the scene before and after a death, then watches its voices, charring and reaction to further
 * hits. The second builds a RagdollController from separate spheres with Spheres and advances it
 * with Steps, which makes every frame one physics step. Both share the rig field and the engine's
 * static clock, so Dispose puts the time settings back after each test. A flail does nothing
 * useful until Initialize has been called on it.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// The thrashing of bodies killed by fire: real riflemen burnt to death through the dispatcher and their real
/// corpses, and for the impulses themselves a ragdoll of loose weightless spheres, whose velocities after a step
/// show exactly what each impulse was.
/// </summary>
public sealed class FireDeathFlailTests : IDisposable
{
    /// <summary>
    /// Not readonly, because FirstImpulse disposes it and puts a new one in its place in the middle
    /// of a test.
    /// </summary>
    private DeathRig rig = new();

    /// <summary>
    /// TimeScale and FixedDeltaTime are static: the pause test sets the first to 0 and Steps
    /// changes the second, and either would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 1f / 30f;
        rig.Dispose();
    }

    private static Transform Chest(AI unit) => unit.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");

    /// <summary>
    /// Deals fire damage through the dispatcher and returns its answer. Without a hit part, the hit
    /// point falls back to the target's own position.
    /// </summary>
    private static bool Burn(Transform target, Transform? hit, float damage, Transform? damager = null) =>
        Notifier.TakeDamage(target, damage, hit?.Position ?? target.Position, Vector3.UnitZ, damager, hit, false, 100f, DismembermentStrength.Strong,
            -Vector3.UnitZ, null, DamageCause.Fire);

    /// <summary>
    /// Looks only at root objects of the active scene, so a ragdoll parented under something else
    /// is not found.
    /// </summary>
    private static List<RagdollController> Corpses() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Where(c => c != null).Select(c => c!).ToList();

    // The corpse a death just left.
    private static RagdollController CorpseOf(Action death)
    {
        // The snapshot lets corpses from earlier deaths in the same test be subtracted; Single
        // then fails if the action left no corpse or more than one.
        var before = Corpses();
        death();
        return Assert.Single(Corpses().Except(before));
    }

    // A rifleman burnt to death: his corpse and its flail.
    private (RagdollController Corpse, FireDeathFlail Flail) BurntRifleman()
    {
        var unit = rig.Rifleman(Vector3.Zero);
        // A rifleman starts with 100 health, so 1000 damage kills in one hit.
        var corpse = CorpseOf(() => Assert.True(Burn(unit.Transform, Chest(unit), 1000f)));
        Assert.True(unit.died);
        return (corpse, corpse.GetComponent<FireDeathFlail>()!);
    }

    private static Transform Head(RagdollController corpse) => corpse.connections.First(c => c.isHead).RB_Transform!;

    /// <summary>
    /// A voice follows a tracker object that is a child of its anchor, so the match is on the
    /// tracker's parent. Gives null when nothing is playing there.
    /// </summary>
    private static WorldSound? VoiceAt(Transform anchor) =>
        Sound.instance!.worldSoundAll.FirstOrDefault(ws => ws.playing && ws.tracking && ws.tracker is { } t && ReferenceEquals(t.Parent, anchor));

    private void RunFor(float seconds)
    {
        // The rig runs 60 frames a second, and a part frame is rounded up: 0.25 s becomes 15
        // frames.
        int frames = (int)MathF.Ceiling(seconds * 60f);
        rig.Frames(frames);
    }

    [Fact]
    public void A_unit_burnt_to_death_thrashes_and_screams_for_five_seconds_and_a_shot_one_does_not()
    {
        // The control case: a rifleman six metres aside, killed by a bullet of the same damage,
        // whose corpse must get no flail.
        var shot = rig.Rifleman(new Vector3(6f, 0f, 0f));
        var shotCorpse = CorpseOf(() =>
            Notifier.TakeBulletDamage(shot.Transform, 1000f, Chest(shot).Position, Vector3.UnitZ, null, Chest(shot), 0f, 0, -Vector3.UnitZ, null, 1000f));
        Assert.Null(shotCorpse.GetComponent<FireDeathFlail>());

        var (corpse, flail) = BurntRifleman();
        Assert.NotNull(flail);
        Assert.True(flail.IsFlailing);
        var head = Head(corpse);
        var first = VoiceAt(head);
        Assert.NotNull(first);
        Assert.Matches("^male_hurt_extreme_[0-5]$", Assert.Single(DeathRig.VoicesAt(head)));

        // The screams follow each other for the whole flail.
        var heard = new HashSet<WorldSound>();
        // 290 frames are about 4.83 s, just short of the five-second end; the 15 frames run after
        // the loop bring the total to 305, about 5.08 s, just past it.
        for (int i = 0; i < 290; i++)
        {
            rig.Frames(1);
            if (VoiceAt(head) is { } v)
            {
                // The set counts distinct voice objects, so one reused for a later scream counts
                // once and the number of screams is at least this.
                heard.Add(v);
            }
        }
        Assert.True(flail.IsFlailing);
        Assert.True(heard.Count >= 3, $"{heard.Count} screams in 4.8 s");

        RunFor(0.25f);
        Assert.False(flail.IsFlailing);
        Assert.False(flail.Enabled);
        // The last scream fades out quickly; none follows.
        RunFor(0.45f);
        Assert.Null(VoiceAt(head));
        RunFor(1f);
        Assert.Null(VoiceAt(head));
        // When its time is up the component is disabled but stays on the corpse, where it still
        // has fire hits to intercept.
        Assert.Same(flail, corpse.GetComponent<FireDeathFlail>());
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void A_unit_burnt_to_death_chars_from_its_death_and_a_shot_one_does_not()
    {
        var shot = rig.Rifleman(new Vector3(6f, 0f, 0f));
        var shotCorpse = CorpseOf(() =>
            Notifier.TakeBulletDamage(shot.Transform, 1000f, Chest(shot).Position, Vector3.UnitZ, null, Chest(shot), 0f, 0, -Vector3.UnitZ, null, 1000f));
        var (corpse, _) = BurntRifleman();
        // 40 frames are about 0.67 s, so charring has to pass the halfway mark long before the
        // flail ends.
        rig.Frames(40);

        var overlays = corpse.SceneObject.GetComponentsInChildren<Sorvik.Combat.Bodies.Gore.CorpseSurfaceOverlay>(includeInactive: true);
        var overlay = Assert.Single(overlays);
        Assert.Equal(DeathOverlayKind.Crisp, overlay.OverlayKind);
        Assert.True(overlay.CrispAmount > 0.5f, $"crisp {overlay.CrispAmount} after 40 frames");
        Assert.NotEmpty(overlay.bindings);
        Assert.Empty(shotCorpse.SceneObject.GetComponentsInChildren<Sorvik.Combat.Bodies.Gore.CorpseSurfaceOverlay>(includeInactive: true));
    }

    [Fact]
    public void Fire_on_a_burning_corpse_reaches_only_its_flail_and_a_bullet_stops_the_flail()
    {
        var (corpse, flail) = BurntRifleman();
        var hips = corpse.rb[0]!;
        var dismember = corpse.GetComponent<Dismember>()!;
        // Adds up the hits waiting in all of the dismemberment lists, so that a fire hit which
        // leaks through to them shows as a higher total.
        int Queued() => dismember.frame_arrs.Values.Sum(l => l.Count);
        int queued = Queued();

        // No frame runs between this reading and the comparisons, so gravity and the flail cannot
        // alter the velocity and exact equality is a fair test of the hit alone.
        var velocity = hips.Velocity;
        // The dispatcher still reports the hit as taken, although neither the body's velocity nor
        // the dismemberment queue changes.
        Assert.True(Burn(corpse.Transform, hips.Transform, 80f));
        Assert.Equal(velocity, hips.Velocity);
        Assert.Equal(queued, Queued());
        Assert.True(flail.IsFlailing);

        Notifier.TakeBulletDamage(corpse.Transform, 80f, hips.Position, Vector3.UnitZ, null, hips.Transform, 0f, 0, -Vector3.UnitZ, null, 500f);
        Assert.False(flail.IsFlailing);
        Assert.NotEqual(velocity, hips.Velocity);

        // Stopped, it still keeps the body's fire from the body.
        velocity = hips.Velocity;
        Assert.True(Burn(corpse.Transform, hips.Transform, 80f));
        Assert.Equal(velocity, hips.Velocity);
        Assert.False(flail.IsFlailing);
    }

    [Fact]
    public void A_fire_hit_on_a_living_unit_carrying_a_flail_reaches_its_ai_but_not_its_health()
    {
        var victim = rig.Rifleman(Vector3.Zero, team: 1);
        var shooter = rig.Rifleman(new Vector3(0f, 0f, 10f), team: 2, yawDegrees: 180f);
        var flail = victim.SceneObject.AddComponent<FireDeathFlail>();
        // Initialize accepts a null ragdoll: there are then no bodies to thrash, but the flail
        // still runs and filters damage.
        flail.Initialize(null, null, Death_Sound_Type.Male);

        Assert.True(Burn(victim.Transform, Chest(victim), 30f, shooter.Transform));
        // The fire hit is split: the AI learns who did it, while health stays at the full 100.
        Assert.Equal(100f, victim.health!.health);
        Assert.Same(shooter.Transform, victim.lastConfirmedDamageSource);
        Assert.True(flail.IsFlailing);

        // The same 30 damage without a fire cause gets through to health and ends the flail.
        Notifier.TakeDamage(victim.Transform, 30f, Chest(victim).Position, Vector3.UnitZ, shooter.Transform, Chest(victim), false, 0f, 0,
            -Vector3.UnitZ, null);
        Assert.True(victim.health.health < 100f);
        Assert.False(flail.IsFlailing);
    }

    /// <summary>
    /// Builds a raw damage message with the damage in slot 0. A length of 0 gives an empty array
    /// and drops the damage; a cause needs a length greater than the index DamagePayload.Cause, or
    /// the write throws.
    /// </summary>
    private static object?[] Payload(object? damage, int length, DamageCause? cause = null)
    {
        var payload = new object?[length];
        if (length > 0)
        {
            payload[0] = damage;
        }
        if (cause is { } c)
        {
            payload[DamagePayload.Cause] = c;
        }
        return payload;
    }

    /// <summary>
    /// Each row pairs a message with whether the flail survives it. Zero, negative, empty or
    /// wrongly typed damage (5.0 is a double, "12" a string) is ignored, as is fire. A positive
    /// float stops it with any other cause, and also when the message is too short to hold a cause.
    /// </summary>
    public static TheoryData<object?[], bool> Hits => new()
    {
        { Payload(0f, 10), true },
        { Payload(-5f, 10), true },
        { Payload(5.0, 10), true },
        { Payload("12", 10), true },
        { Payload(null, 0), true },
        { Payload(5f, 11, DamageCause.Fire), true },
        { Payload(5f, 1), false },
        { Payload(5f, 10), false },
        { Payload(5f, 11, DamageCause.Generic), false },
        { Payload(5f, 11, DamageCause.Explosion), false },
        { Payload(5f, 11, DamageCause.Bullet), false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Only_a_hit_with_damage_above_zero_that_is_not_fire_stops_the_flail(object?[] payload, bool keepsFlailing)
    {
        var flail = new SceneObject("Corpse").AddComponent<FireDeathFlail>();
        flail.Initialize(null, null, Death_Sound_Type.Male);
        // Calls the receiver directly, so malformed messages arrive exactly as built, without
        // passing through the dispatcher.
        flail.take_damage(payload);
        Assert.Equal(keepsFlailing, flail.IsFlailing);
        Assert.Equal(keepsFlailing, flail.Enabled);
    }

    [Fact]
    public void A_flail_that_was_never_started_removes_itself()
    {
        var flail = new SceneObject("Corpse").AddComponent<FireDeathFlail>();
        rig.Frames(2);
        // The C# reference itself is still set; it is the engine's own equality operator that
        // reports a destroyed object as null, so Assert.Null on this variable would not do.
        Assert.True(flail == null);
    }

    [Fact]
    public void While_paused_no_scream_starts()
    {
        var body = new SceneObject("Corpse");
        var flail = body.AddComponent<FireDeathFlail>();
        flail.Initialize(null, null, Death_Sound_Type.Female);
        // The screams last over a second: this is still the first, and the next is due.
        RunFor(0.3f);
        // With no ragdoll given, the screams are anchored on the flail's own transform.
        var voice = VoiceAt(body.Transform)!;
        Assert.NotNull(voice);

        Time.TimeScale = 0f;
        // Ending the first scream by hand makes the next one due at once, so only the pause can be
        // holding it back.
        voice.FinishPlayback(true);
        long played = Sound.SoundsPlayed;
        RunFor(1f);
        Assert.Equal(played, Sound.SoundsPlayed);
        Assert.Null(VoiceAt(body.Transform));

        Time.TimeScale = 1f;
        // One frame after time resumes is enough for the overdue scream to start.
        rig.Frames(1);
        Assert.Matches("^female_hurt_extreme_[0-5]$", Assert.Single(DeathRig.VoicesAt(body.Transform)));
        Assert.True(flail.IsFlailing);
    }

    [Fact]
    public void A_ragdoll_taken_again_from_the_pool_leaves_the_flail_behind()
    {
        var (corpse, flail) = BurntRifleman();
        corpse.ResetForReuse();
        rig.Frames(1);
        Assert.True(flail == null);
        Assert.Null(corpse.GetComponent<FireDeathFlail>());
    }

    // ---- The impulses, on loose spheres without gravity or damping ----

    // A ragdoll of loose spheres in the air, one per name, 2 m apart; "*" makes a kinematic one.
    private static RagdollController Spheres(params string[] names)
    {
        // Bodies are stored in the order of the names, so tests can index controller.rb by
        // position in the argument list.
        var root = new SceneObject("Corpse");
        root.Transform.Position = new Vector3(0f, 20f, 0f);
        var controller = root.AddComponent<RagdollController>();
        var bodies = new List<Rigidbody?>();
        for (int i = 0; i < names.Length; i++)
        {
            bool kinematic = names[i].StartsWith('*');
            var o = new SceneObject(names[i].TrimStart('*'));
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            // With a radius of 0.2 and centres 2 m apart, neighbours have a 1.6 m gap, so no
            // contact disturbs the measured velocities.
            o.Transform.LocalPosition = new Vector3(2f * i, 0f, 0f);
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Drag = rb.AngularDrag = 0f;
            // Raised so that the engine's limit on spin does not cut short what an impulse adds.
            rb.MaxAngularVelocity = 1000f;
            rb.IsKinematic = kinematic;
            bodies.Add(rb);
        }
        controller.rb = bodies.ToArray();
        return controller;
    }

    // Runs single-step frames of dt until the step count grew by n.
    private static void Steps(int n, float dt)
    {
        // A fixed step equal to the frame time gives one physics step a frame. The setting stays
        // in force until the next call or Dispose.
        Time.FixedDeltaTime = dt;
        for (int i = 0; i < n; i++)
        {
            FrameLoop.RunFrame(dt, Time.RealtimeSinceStartup + dt);
        }
    }

    [Fact]
    public void The_preferred_bodies_go_first_and_at_most_six_bodies_that_move_are_thrashed()
    {
        // Extra_A is listed first to show that array order does not beat preference. The five
        // preferred bodies that can move are Hips, Spine_02, Shoulder_R and both upper legs; the
        // kinematic Shoulder_L is passed over, so the sixth place falls to Extra_A, and Head and
        // Extra_B get none.
        var controller = Spheres("Extra_A", "UpperLeg_R", "Hips", "Head", "Spine_02", "*Shoulder_L", "Shoulder_R", "UpperLeg_L", "Extra_B");
        var flail = controller.SceneObject.AddComponent<FireDeathFlail>();
        flail.Initialize(controller, null, Death_Sound_Type.Male);
        // Without a head connection, the body named like a head carries the screams.
        var head = controller.rb[3]!.Transform;
        Assert.Matches("^male_hurt_extreme_[0-5]$", Assert.Single(DeathRig.VoicesAt(head)));

        Steps(2, 1f / 30f);
        var thrashed = controller.rb.Where(b => b!.AngularVelocity.Length() > 0.01f).Select(b => b!.Name).Order().ToArray();
        Assert.Equal(new[] { "Extra_A", "Hips", "Shoulder_R", "Spine_02", "UpperLeg_L", "UpperLeg_R" }, thrashed);
        // Without gravity an untouched sphere stays exactly at rest, so its velocity can be
        // compared with zero without a tolerance.
        Assert.All(controller.rb.Where(b => !thrashed.Contains(b!.Name)), b => Assert.Equal(Vector3.Zero, b!.Velocity));
    }

    [Fact]
    public void Thrashing_and_screaming_allocate_nothing_once_warm()
    {
        var controller = Spheres(FireDeathFlail.PreferredBodyNames);
        controller.SceneObject.AddComponent<FireDeathFlail>().Initialize(controller, null, Death_Sound_Type.Male);
        Steps(30, 1f / 30f);
        // Play tops the voice pool up a few objects a frame; with a larger target than the first second fills, the
        // rest of that one-off fill would land in the window. Let it finish (well inside the five-second flail).
        var sound = Sound.instance!;
        // The limit of 60 steps adds at most 2 s to the first second, so the measured 0.67 s still
        // ends before the five-second flail does.
        for (int i = 0; i < 60 && sound.GetManagedWorldSoundObjectCount() < sound.GetBattleWorldSoundWarmupTarget(); i++)
        {
            Steps(1, 1f / 30f);
        }
        Steps(1, 1f / 30f);
        // The next 0.67 s: impulses every few steps, the voice checked every frame and the next scream started.
        long played = Sound.SoundsPlayed;
        Assert.Equal(0, AllocationCount.Once(() => Steps(20, 1f / 30f)));
        // Shows that a scream did start inside the window; otherwise the zero allocations would
        // say nothing about starting one.
        Assert.True(Sound.SoundsPlayed > played);
    }

    // The spin and the speed of one sphere after the first impulse, in a fresh process with a fixed seed.
    private (Vector3 Spin, Vector3 Speed) FirstImpulse(float battleScale)
    {
        // A new rig for each measurement keeps the two runs compared by the theory from sharing
        // time, voices or bodies.
        rig.Dispose();
        rig = new DeathRig();
        var controller = Spheres("Hips");
        controller.battleScaleFactor = battleScale;
        // Seeded just before the flail starts, so both runs draw the same random numbers and the
        // battle scale is the only difference.
        GameRandom.InitState(47);
        controller.SceneObject.AddComponent<FireDeathFlail>().Initialize(controller, null, Death_Sound_Type.Male);
        // Two steps: the impulse of the first, and none yet at the second (the next is at least 0.07 s later).
        Steps(2, 1f / 30f);
        var b = controller.rb[0]!;
        return (b.AngularVelocity, b.Velocity);
    }

    /// <summary>
    /// The second number is the expected ratio of shove speeds: 2 doubles it and 0.25 quarters it,
    /// while NaN, zero, negative and infinite scales count as 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_twist_ignores_the_battle_scale_and_the_shove_grows_with_it(float battleScale, float shoveFactor)
    {
        var plain = FirstImpulse(1f);
        var scaled = FirstImpulse(battleScale);
        // Rules out an empty pass: if no impulse had come, zero would equal any multiple of zero
        // in the checks below.
        Assert.True(plain.Spin.Length() > 1f && plain.Speed.Length() > 0.001f, $"spin {plain.Spin}, speed {plain.Speed}");
        Assert.Equal(plain.Spin.Length(), scaled.Spin.Length(), 4);
        Assert.Equal(shoveFactor * plain.Speed.Length(), scaled.Speed.Length(), 5);
    }

    [Theory]
    [InlineData(false, FireDeathFlail.ImpulseInterval)]
    [InlineData(true, FireDeathFlail.ConstrainedImpulseInterval)]
    public void Impulses_come_at_the_device_interval_give_or_take_fifteen_percent(bool constrained, float interval)
    {
        if (constrained)
        {
            // Set before Initialize, so the flail runs on the constrained tier from its very first
            // impulse.
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Constrained;
        }
        var controller = Spheres("Hips");
        var body = controller.rb[0]!;
        controller.SceneObject.AddComponent<FireDeathFlail>().Initialize(controller, null, Death_Sound_Type.Male);
        // Steps this fine time each impulse to within 1/600 s; 1200 of them make 2 s, well inside
        // the flail's duration.
        const float dt = 1f / 600f;
        var impulses = new List<float>();
        var spin = Vector3.Zero;
        for (int i = 0; i < 1200; i++)
        {
            Steps(1, dt);
            // With no angular drag or contacts the spin holds steady between impulses, so a change
            // above this small threshold since the last step marks a new one.
            if (Vector3.Distance(body.AngularVelocity, spin) > 0.005f)
            {
                impulses.Add(Time.TimeSinceLevelLoad);
            }
            spin = body.AngularVelocity;
        }
        var gaps = impulses.Zip(impulses.Skip(1), (a, b) => b - a).ToList();
        // Two seconds filled with the longest allowed gaps give the lowest count, less two for the
        // incomplete ends. For an interval of 0.1 s that is 2 / 0.115 - 2, about 15.4, so at least
        // 16 gaps.
        Assert.True(gaps.Count >= 2f / (1.15f * interval) - 2f, $"{gaps.Count} gaps");
        // An impulse can land only on a step, up to one dt after it falls due, so the upper bound
        // allows one dt more; the 0.0001 covers rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0.85f * interval - 0.0001f, 1.15f * interval + dt + 0.0001f));
        // Drawn afresh each time, over the whole range.
        Assert.True(gaps.Min() < 0.95f * interval && gaps.Max() > 1.05f * interval, $"gaps {gaps.Min()} to {gaps.Max()}");
    }
}
