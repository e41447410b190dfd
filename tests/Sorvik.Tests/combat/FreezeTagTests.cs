/*
 * Covers deaths under the freeze tag cheat, from the freeze to the stripped corpse.
 * FreezeDeathRagdoll turns a ragdoll into one kinematic body with a state that gathers pushes;
 * once time runs, the state makes the body dynamic, hands over the gathered push and is removed.
 * The queue is therefore read before a frame is run. Some tests use the one-part Statue, where the
 * numbers are easy to follow, and others let a rifleman die through DeathRig. The ballistics
 * switch decides whether damage pushes are taken.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>Freeze tag: the dead keep the pose of their death as one rigid body that tumbles, pushed by the hits it took.</summary>
public sealed class FreezeTagTests : IDisposable
{
    private readonly DeathRig rig = new();

    public FreezeTagTests()
    {
        // The regular solve differs from run to run; when a frozen corpse comes to rest must not.
        Physics.Deterministic = true;
        // With ballistics off, damage pushes are accepted; the tests of projectile impulses switch
        // it on themselves. The cheat is on for the deaths that run through die, and the last test
        // turns it off again.
        BallisticsToggle.ballisticsOn = false;
        CheatSettings.SetSessionValue("cheat_freeze_tag", true);
    }

    public void Dispose()
    {
        // Ballistics and time scale are static and some tests change them, so they are put back
        // here even when a test fails halfway.
        BallisticsToggle.ballisticsOn = false;
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // A one-part ragdoll of a 60 kg body (a box) standing on the ground.
    private static RagdollController Statue(float mass = 60f)
    {
        var root = new SceneObject("Statue");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var part = new SceneObject("Hips");
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        var body = part.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        part.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.8f, 0.3f);
        var controller = root.AddComponent<RagdollController>();
        // The body is listed both in rb and as the puppet body of a connection, the two places
        // that must point to the single body after a freeze.
        controller.rb = [body];
        controller.connections.Add(new PuppetConnection { RB_Transform = part.Transform, puppetBody = body });
        return controller;
    }

    /// <summary>
    /// The exact factor is 0.66: 100 gives 66. 5000 would give 3300 and is cut to 30 × 60 = 1800.
    /// Negative damage pushes backwards. The direction passed in has length 2 and must be
    /// normalised, or 100 would queue 132.
    /// </summary>
    [Theory]
    [InlineData(100f, 66f)]
    [InlineData(5000f, 1800f)]
    [InlineData(-100f, -66f)]
    public void A_death_hit_on_a_60_kg_corpse_queues_two_thirds_of_its_damage_capped_at_30_times_the_mass(float damage, float queued)
    {
        var state = FreezeTagCheats.FreezeDeathRagdoll(Statue(), null, Vector3.Zero, null)!;

        state.QueueDeathImpulse(damage, new Vector3(0f, 1.5f, 0f), new Vector3(0f, 0f, 2f));

        Assert.Equal(60f, state.AggregateBody!.Mass);
        Assert.Equal(queued, state.QueuedDeathImpulse.Z, 3);
        Assert.Equal(0f, state.QueuedDeathImpulse.X);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), state.QueuedDeathImpulsePoint);
    }

    [Fact]
    public void Pushes_before_the_body_turns_dynamic_add_up_and_never_exceed_30_times_the_mass()
    {
        var state = FreezeTagCheats.FreezeDeathRagdoll(Statue(), null, Vector3.Zero, null)!;

        state.QueueDeathImpulse(1000f, Vector3.Zero, Vector3.UnitX);
        state.QueueDeathImpulse(1000f, Vector3.Zero, Vector3.UnitX);
        // Two pushes of 660 add up to 1320. The third adds another axis, and the cap holds for the
        // length of the sum, not per push or axis, so the total is cut to 1800.
        Assert.Equal(1320f, state.QueuedDeathImpulse.X, 3);
        state.QueueDeathImpulse(5000f, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(1800f, state.QueuedDeathImpulse.Length(), 2);
        // Nothing that is not a number, and no push without a direction.
        state.QueueDeathImpulse(float.NaN, Vector3.Zero, Vector3.UnitX);
        state.QueueDeathImpulse(100f, Vector3.Zero, Vector3.Zero);
        state.QueueDeathImpulse(100f, new Vector3(float.PositiveInfinity, 0f, 0f), Vector3.UnitX);
        Assert.Equal(1800f, state.QueuedDeathImpulse.Length(), 2);
    }

    [Fact]
    public void With_simulated_bullets_damage_pushes_are_ignored_and_projectile_impulses_are_queued_until_the_body_moves()
    {
        BallisticsToggle.ballisticsOn = true;
        var controller = Statue();
        var state = FreezeTagCheats.FreezeDeathRagdoll(controller, null, Vector3.Zero, null)!;

        // With ballistics on, the damage push is dropped and the projectile's own impulse counts,
        // so a shot does not push twice. That impulse is taken at face value, without the 0.66:
        // 120 stays 120.
        state.QueueDeathImpulse(100f, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(Vector3.Zero, state.QueuedDeathImpulse);
        Assert.True(state.QueueExternalImpulse(new Vector3(0f, 0f, 120f), new Vector3(0f, 1.2f, 0f)));
        // A non-finite impulse is refused with false and leaves the queue as it was.
        Assert.False(state.QueueExternalImpulse(new Vector3(float.NaN, 0f, 0f), Vector3.Zero));
        Assert.Equal(120f, state.QueuedDeathImpulse.Z);

        rig.Frames(2);

        // Finalised: the state is gone and the body took the push (120 N·s on 60 kg: about 2 m/s forward).
        Assert.True(state == null);
        var body = controller.rb[0]!;
        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.Z > 1f, $"{body.Velocity}");
    }

    [Fact]
    public void A_simulated_bullet_striking_a_corpse_still_frozen_kinematic_queues_its_threefold_push()
    {
        BallisticsToggle.ballisticsOn = true;
        var controller = Statue();
        var state = FreezeTagCheats.FreezeDeathRagdoll(controller, null, Vector3.Zero, null)!;
        var bullet = new SceneObject("Bullet").AddComponent<Sorvik.Weapons.Ballistics.Projectile>();
        var collider = controller.GetComponentInChildren<BoxCollider>()!;

        // The impulse of 10 is queued as 30, at the point struck. A kinematic body does not answer
        // to impulses, so without the queue the push would be lost.
        bullet.InteractRigidbody(collider, new Vector3(0f, 1.2f, 0f), new Vector3(0f, 0f, 10f));

        Assert.Equal(new Vector3(0f, 0f, 30f), state.QueuedDeathImpulse);
        Assert.Equal(new Vector3(0f, 1.2f, 0f), state.QueuedDeathImpulsePoint);
    }

    [Fact]
    public void Freezing_a_ragdoll_twice_answers_the_same_state_and_a_ragdoll_with_no_body_or_collider_is_not_frozen()
    {
        var controller = Statue();
        var first = FreezeTagCheats.FreezeDeathRagdoll(controller, null, Vector3.Zero, null);
        var second = FreezeTagCheats.FreezeDeathRagdoll(controller, null, Vector3.Zero, null);
        Assert.NotNull(first);
        Assert.Same(first, second);

        var empty = new SceneObject("Empty").AddComponent<RagdollController>();
        Assert.Null(FreezeTagCheats.FreezeDeathRagdoll(empty, null, Vector3.Zero, null));
        // A refused freeze must leave nothing behind: after one frame neither a state nor a
        // rigidbody may remain on the object.
        rig.Frames(1);
        Assert.True(empty.GetComponent<FreezeTagRagdollState>() == null);
        Assert.Null(empty.GetComponent<Rigidbody>());
        Assert.Null(FreezeTagCheats.FreezeDeathRagdoll(null, null, Vector3.Zero, null));
    }

    [Fact]
    public void A_corpse_frozen_during_pause_stays_kinematic_until_time_runs_and_a_non_finite_velocity_starts_it_at_rest()
    {
        var controller = Statue();
        // One NaN component makes the whole inherited velocity zero; passed on, it would spread
        // through the body's motion.
        var state = FreezeTagCheats.FreezeDeathRagdoll(controller, null, new Vector3(float.NaN, 0f, 0f), null)!;
        Assert.Equal(Vector3.Zero, state.InheritedVelocity);
        Time.TimeScale = 0f;

        // The change to a dynamic body waits for running time, not for a number of frames: five
        // paused frames change nothing, and a single one with time running completes it.
        rig.Frames(5);
        Assert.True(state.PendingFinalization);
        Assert.True(controller.rb[0]!.IsKinematic);

        Time.TimeScale = 1f;
        rig.Frames(1);
        // The variable still holds its reference; comparing it with null asks whether the
        // component has been destroyed, which Assert.Null would not see.
        Assert.True(state == null);
        Assert.False(controller.rb[0]!.IsKinematic);
        Assert.True(controller.isChecking);
    }

    [Fact]
    public void A_frozen_rifleman_keeps_its_death_pose_as_one_body_that_takes_the_death_push_and_falls_rigidly()
    {
        var ai = rig.Rifleman(new Vector3(0f, 0f, 3f));
        var skin = ai.dismembermentVisualMesh!;
        var payload = ai.BuildFallbackDeathPayload();
        payload[0] = ai.Transform.Position + new Vector3(0f, 1.4f, 0f);
        payload[1] = new Vector3(0f, 0f, 1f);
        // Slot 5 carries the damage and slot 1 the direction, so the queued push is 0.66 × 100 =
        // 66 along +Z.
        payload[5] = 100f;

        ai.die(payload);

        // The corpse is a root object of its own, found by its controller. Single also fails
        // should the death leave two.
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;
        var state = corpse.GetComponent<FreezeTagRagdollState>()!;
        var aggregate = state.AggregateBody!;
        Assert.Same(corpse.Transform, aggregate.Transform);
        Assert.Equal([aggregate], corpse.rb);
        Assert.All(corpse.connections, c => Assert.Same(aggregate, c.puppetBody));
        Assert.True(aggregate.IsKinematic && corpse.isDead && !corpse.isChecking);
        Assert.Null(corpse.pooled);
        // Two thirds of the hit's damage wait along its direction.
        Assert.Equal(new Vector3(0f, 0f, 66f), state.QueuedDeathImpulse);
        var bones = skin.SceneObject.GetComponent<Sorvik.Combat.BoneFollow>()!.bones;
        var head = bones.First(t => t != null && t.Name == "Head")!;
        var hand = bones.First(t => t != null && t.Name == "Hand_R")!;
        // The distance between head and hand stands for the pose: limp limbs would change it,
        // while a body turning as a whole does not.
        float span = Vector3.Distance(head.Position, hand.Position);

        rig.Frames(1);

        // The ragdoll's own bodies and joints are gone; the one body is dynamic and pushed.
        Assert.True(state == null);
        Assert.Single(corpse.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(corpse.SceneObject.GetComponentsInChildren<Joint>(includeInactive: true));
        Assert.False(aggregate.IsKinematic);
        Assert.True(aggregate.Velocity.Z > 0.1f, $"{aggregate.Velocity}");
        var start = corpse.Transform.Position;

        rig.Frames(90);

        // It moved and turned as a whole: the pose of death holds, and it lies on the ground, not under it.
        Assert.True(Vector3.Distance(start, corpse.Transform.Position) > 0.05f);
        Assert.Equal(span, Vector3.Distance(head.Position, hand.Position), 3);
        Assert.True(aggregate.WorldCenterOfMass.Y > 0f, $"{aggregate.WorldCenterOfMass}");
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void A_frozen_corpse_at_rest_is_stripped_to_its_visible_body_and_never_goes_back_to_the_ragdoll_pool()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var skin = ai.dismembermentVisualMesh!;
        int ready = RagdollPool.Ready;
        ai.die(ai.BuildFallbackDeathPayload());

        // Long enough for the corpse to come to rest and be stripped. The mesh object must outlive
        // that, since it is what stays visible.
        rig.Frames(1200);

        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Stripped);
        Assert.False(skin.SceneObject.IsDestroyed);
        var root = skin.Root.SceneObject;
        Assert.Empty(root.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
        // The pool must not end up fuller than before the death: the frozen ragdoll has been
        // reduced to a single body without joints and could not serve as a limp one again.
        Assert.True(RagdollPool.Ready <= ready);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void With_the_cheat_off_a_rifleman_goes_limp_as_before()
    {
        // Overrides the constructor's setting before the death. Several bodies and remaining
        // joints mark an ordinary limp ragdoll, where a frozen one has a single body and no
        // joints.
        CheatSettings.SetSessionValue("cheat_freeze_tag", false);
        var ai = rig.Rifleman(Vector3.Zero);

        ai.die(ai.BuildFallbackDeathPayload());

        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;
        Assert.False(FreezeTagCheats.ShouldFreezeDeath);
        Assert.Null(corpse.GetComponent<FreezeTagRagdollState>());
        Assert.True(corpse.rb.Length > 1);
        Assert.NotEmpty(corpse.SceneObject.GetComponentsInChildren<Joint>(includeInactive: true));
    }
}
