/*
 * Tests single ragdolls without the pool: the bodies the template builds, how a hit bone finds its
 * body, how hard damage pushes a corpse, and when a corpse loses its physics. Tests of moving
 * corpses build one with DeathRig.Ragdoll, free its bodies with rb_unkin and run frames by hand;
 * where it matters they also set isDead, and StartSleep begins the settle checks. A controller
 * that compares equal to null is the sign that its corpse was stripped. The external impact depth
 * and the stripped count are static.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>The generated ragdoll, its impact resolution, the dead-body push and the settle checks.</summary>
public sealed class RagdollTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looks a bone up by name in the follower's list, which may hold null entries. A missing name
    /// throws, so a misspelt bone fails at once.
    /// </summary>
    private static Transform Node(RagdollController c, string name) =>
        c.GetComponent<BoneFollow>()!.bones.First(b => b != null && b.Name == name)!;

    [Fact]
    public void TheTemplateHasElevenBodiesMatchingTheHitVolumesOnALayerRaysHit()
    {
        var c = DeathRig.Ragdoll(new Vector3(0f, 0f, 0f));
        // This local hides the field of the same name: here it is the content's rig description
        // with its hit volumes.
        var rig = Sorvik.Content.ContentLibrary.Rig;
        Assert.Equal(11, c.rb.Length);
        // Every hit volume but the waist's has a body of its own; the slim waist box rides on the living body only.
        Assert.Equal(rig.HitVolumes.Select(v => v.Bone).Where(n => n != "Spine_01").OrderBy(n => n),
            c.rb.Select(b => b!.Name).OrderBy(n => n));
        Assert.Equal(58, c.GetComponent<BoneFollow>()!.bones.Length);
        Assert.All(c.rb, b => Assert.True((Sorvik.Core.PhysicsSettings.DefaultRaycastLayers & (1 << b!.SceneObject.Layer)) != 0));
        // One joint for each body except the root: 11 - 1 = 10.
        Assert.Equal(10, c.SceneObject.GetComponentsInChildren<CharacterJoint>().Count);
        var groups = c.connections.Select(k => k.bodyGroup).Distinct().Count();
        Assert.Equal(6, groups);
        // Other tests rely on this order when they take rb[2] as the head.
        Assert.True(c.connections[2].isHead && c.connections[2].isRootOfGroup);
        // A parent of -1 marks the root connection.
        Assert.Equal(-1, c.connections[0].parent);
        // A gameplay ray from the front at chest height hits the chest body.
        Assert.True(Physics.Raycast(new Vector3(0f, 1.35f, 3f), -Vector3.UnitZ, out var hit, 5f, Sorvik.Core.PhysicsSettings.DefaultRaycastLayers));
        Assert.Equal("Spine_02", hit.Rigidbody!.Name);
    }

    [Fact]
    public void AHitClimbsToTheNearestBodyAndAHitOutsideFallsBackToTheFirst()
    {
        var c = DeathRig.Ragdoll(Vector3.Zero);
        // Hand_L has no body of its own, so the search climbs to the forearm's. The finger bone
        // below needs more steps to reach the same body.
        Assert.True(c.TryResolveImpactBody(Node(c, "Hand_L"), out var body, out int index));
        Assert.Equal("Elbow_L", body!.Name);
        Assert.Equal("Elbow_L", c.GetImpactBodyName(Node(c, "Index_02_L")));
        // The name differs from a real body's by one letter, so a prefix match would wrongly
        // accept it.
        var stranger = new SceneObject("Spine_02x").Transform;
        Assert.False(c.TryResolveImpactBody(stranger, out _));
        // With no match the three lookups differ: the resolver returns false, getClosestRb gives
        // the first body, and the name lookup returns the bone's own name.
        Assert.Same(c.rb[0], c.getClosestRb(stranger));
        Assert.Equal("Spine_02x", c.GetImpactBodyName(stranger));
        // A bone of another rig resolves by name.
        Assert.Equal("Head", c.GetImpactBodyName(new SceneObject("Head").Transform));
        _ = index;
    }

    /// <summary>
    /// For a mass of 2 the limit is 30 * 2 = 60, so 1000 becomes 60 and -1000 becomes -60, while 10
    /// passes unchanged. The direction has length 5, yet the result does not grow with it: only its
    /// heading counts.
    /// </summary>
    [Theory]
    [InlineData(1000f, 2f, 60f)]
    [InlineData(-1000f, 2f, -60f)]
    [InlineData(10f, 2f, 10f)]
    public void ADeadBodyPushIsTheDamageClampedToThirtyTimesTheMass(float damage, float mass, float impulse) =>
        Assert.Equal(new Vector3(0f, 0f, impulse), RagdollController.PushImpulse(damage, new Vector3(0f, 0f, 5f), mass));

    /// <summary>
    /// A zero vector cannot be normalised; the result must be zero and not NaN, which would spoil
    /// the body's velocity.
    /// </summary>
    [Fact]
    public void AZeroDirectionPushesNothing() => Assert.Equal(Vector3.Zero, RagdollController.PushImpulse(1000f, Vector3.Zero, 2f));

    [Fact]
    public void NoDeadBodyPushHappensWhileAnyExternalImpactScopeIsOpen()
    {
        var c = DeathRig.Ragdoll(new Vector3(0f, 5f, 0f));
        // A kinematic body would not take the impulse, and the push is for dead bodies only, so
        // both states are set before the hit.
        c.rb_unkin();
        c.isDead = true;
        var head = c.rb[2]!;
        // The order matters, as the payload is read by position: damage, point, direction, an
        // unused null here, and the transform that was hit.
        object?[] hit = [100f, head.Position, Vector3.UnitX, null, head.Transform];
        var outer = RagdollController.UseExternalImpactForDamageDispatch();
        var inner = RagdollController.UseExternalImpactForDamageDispatch();
        c.take_damage(hit);
        inner.Dispose();
        // Disposing a scope twice must count once. The depth goes from 2 to 1 and stays there, so
        // the next hit is still held back by the outer scope.
        inner.Dispose();
        c.take_damage(hit);
        Assert.Equal(0f, head.Velocity.X);
        outer.Dispose();
        Assert.Equal(0, RagdollController.ExternalImpactDamageDispatchDepth);
        c.take_damage(hit);
        // Velocity is impulse over mass. The full 100 arrives only while it is within 30 times the
        // head's mass, so a head lighter than about 3.4 would be clamped and fail here.
        Assert.Equal(100f / head.Mass, head.Velocity.X, 3);
    }

    [Fact]
    public void AJitteringCorpseRaisesItsThresholdEveryTwoSecondsUntilItPassesAndIsStripped()
    {
        var c = DeathRig.Ragdoll(new Vector3(0f, 0.3f, 0f));
        c.rb_unkin();
        c.isDead = true;
        // Two seconds to reach the ground before the creeping starts.
        rig.Frames(120);
        // Every body creeps along at 5 cm/s: faster than the first two thresholds, slower than the third.
        c.SceneObject.AddComponent<Creep>().bodies = c.rb;
        c.StartSleep();
        // A repeated call must not start a second series of checks, which would add failures or
        // shorten the time between them.
        c.StartSleep();
        var failures = new List<(float Threshold, float Time)>();
        int seen = 0;
        float cleanup = Sorvik.Core.RuntimePerformanceProfile.PhysicsCleanupDelay;
        for (int frame = 0; frame < 60 * (int)(cleanup + 10f) && c != null; frame++)
        {
            rig.Frames(1);
            // The corpse can vanish during the frame just run, so it is tested again before it is
            // read.
            if (c != null && c.FailedChecks > seen)
            {
                seen = c.FailedChecks;
                // The threshold is read after the failed check has raised it by half: 0.045 after
                // the first failure and 0.0675 after the second. At 0.05 m/s the bodies fail
                // against 0.045 and pass against 0.0675.
                failures.Add((c.forceSleep, Time.TimeSinceLevelLoad));
            }
        }
        Assert.True(c == null, "the corpse was never stripped: " + string.Join("; ", failures));
        // Checked before the list is indexed, so a wrong count is reported with the recorded
        // failures.
        Assert.True(failures.Count == 2, string.Join("; ", failures));
        Assert.Equal(0.045f, failures[0].Threshold, 4);
        Assert.Equal(0.0675f, failures[1].Threshold, 4);
        Assert.Equal(2f, failures[1].Time - failures[0].Time, 1);
        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Stripped);
    }

    [Fact]
    public void ARestingCorpseIsStrippedWhenItsFirstCheckIsDueAndTheStripLeavesOnlyTheVisualPieces()
    {
        var c = DeathRig.Ragdoll(new Vector3(0f, 0.3f, 0f));
        var root = c.SceneObject;
        var piece = new SceneObject("Piece");
        // A renderer hung on a bone stands for the visible body that must outlive the strip.
        piece.Transform.SetParent(Node(c, "Head"), worldPositionStays: false);
        var renderer = piece.AddComponent<Sorvik.Engine.Rendering.MeshRenderer>();
        Settle(c);
        c.StartSleep();
        c.StartSleep();
        // No frame runs after StartSleep, so this is the moment its first check falls due.
        float due = Time.TimeSinceLevelLoad + Sorvik.Core.RuntimePerformanceProfile.PhysicsCleanupDelay;
        Assert.Equal(due, StrippedAt(c, 20f), 1);
        // The root outlives its controller and can still be searched, inactive children included.
        Assert.Empty(root.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Joint>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Dismember>(includeInactive: true));
        Assert.True(renderer != null && renderer.Enabled);
        // The piece lies near the ground: it stayed where the corpse fell and did not return to
        // standing head height.
        Assert.True(piece.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void ASettleCheckBroughtForwardReschedulesWithoutAllocatingAndStripsTheCorpseAtTheNewTime()
    {
        var c = DeathRig.Ragdoll(new Vector3(0f, 0.3f, 0f));
        Settle(c);
        c.StartSleep();
        // A check before its time only schedules the next, for the time now set: in the controller's other routine,
        // around its one wait. Brought forward from the clean-up delay, the corpse goes at the new time.
        float due = Time.TimeSinceLevelLoad + 0.5f;
        c.preCheckTime = due;
        // Called by hand before the check is due, so it may only reschedule; stripping here would
        // break the timing assertion below.
        long used = AllocationCount.Once(c.CheckSleep);
        Assert.Equal(0, used);
        Assert.Equal(due, StrippedAt(c, 20f), 1);
    }

    [Fact]
    public void AFreshCorpseFallingIntoALivingUnitIsKeptOutOfItUntilItsFirstCheckThenPassesThrough()
    {
        var soldier = rig.Rifleman(Vector3.Zero);
        // Dropped 0.3 m beside the soldier, the corpse's bodies start deep inside its body.
        var c = DeathRig.Ragdoll(new Vector3(0.3f, 0.05f, 0f));
        c.rb_unkin();
        c.isDead = true;
        // Proves the overlap exists at the start; without it the test could pass with nothing
        // being pushed out.
        Assert.True(DeepestInside(c, soldier) > 0.1f);
        float deepest = 0f;
        for (int frame = 0; frame < 90; frame++)
        {
            rig.Frames(1);
            // The first ten frames are left out, because the solver needs time to separate bodies
            // that start inside each other.
            if (frame >= 10)
            {
                deepest = MathF.Max(deepest, DeepestInside(c, soldier));
            }
        }
        Assert.True(deepest < 0.05f, $"a body of the corpse stood {deepest:F2} m inside the living unit");

        // From the first check on the corpse ignores soldiers: one that walks into it is not pushed out.
        var other = DeathRig.Ragdoll(new Vector3(-0.3f, 0.05f, 0f));
        other.rb_unkin();
        other.isDead = true;
        // Set directly to the state a first check leaves, so the test need not wait for one.
        other.soldiersIgnored = true;
        rig.Frames(30);
        // Half a second later the overlap is still there, so nothing has pushed the two apart.
        Assert.True(DeepestInside(other, soldier) > 0.05f);
    }

    // How deep the deepest of the corpse's shapes lies inside the living unit's hit volumes.
    private static float DeepestInside(RagdollController c, Sorvik.Ai.AI unit)
    {
        float deepest = 0f;
        // Only colliders marked as hit volumes count; other colliders of the unit would distort
        // the depth.
        var volumes = unit.SceneObject.GetComponentsInChildren<Collider>().Where(v => v.HitVolume).ToList();
        foreach (var b in c.rb)
        {
            foreach (var shape in b!.SceneObject.GetComponents<Collider>())
            {
                foreach (var v in volumes)
                {
                    // Returns false when the shapes do not touch, so a corpse clear of the unit
                    // gives 0.
                    if (Physics.ComputePenetration(shape, shape.Transform.Position, shape.Transform.Rotation, v, v.Transform.Position, v.Transform.Rotation, out _, out float d))
                    {
                        deepest = MathF.Max(deepest, d);
                    }
                }
            }
        }
        return deepest;
    }

    // The corpse falls onto the ground and is then held still, so that only the checks' schedule decides when it goes.
    private void Settle(RagdollController c)
    {
        c.rb_unkin();
        c.isDead = true;
        rig.Frames(60 * 2);
        // Kinematic bodies cannot jitter, so no check fails for speed and delays the strip.
        c.rb_kin();
    }

    // The level time at which the corpse was stripped (its controller gone), running frames for at most the given seconds.
    private float StrippedAt(RagdollController? c, float seconds)
    {
        // The loop ends on the frame after which the controller is gone, so the returned time is
        // exact to one frame.
        for (int frame = 0; frame < 60 * seconds && c != null; frame++)
        {
            rig.Frames(1);
        }
        Assert.True(c == null, "the corpse was never stripped");
        return Time.TimeSinceLevelLoad;
    }

    [Fact]
    public void ALimbPromotedTwiceForItsDeathImpulseGetsItsFirstModeBackAfterOneStep()
    {
        var c = DeathRig.Ragdoll(new Vector3(0f, 2f, 0f));
        c.rb_unkin();
        var arm = c.rb[3]!;
        arm.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        TemporaryDeathLimbCollisionMode.PromoteForInitialImpulse(arm);
        // The second promotion finds the arm already in ContinuousDynamic. It must not store that
        // as the mode to restore, or the arm would keep it for good.
        TemporaryDeathLimbCollisionMode.PromoteForInitialImpulse(arm);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, arm.CollisionDetectionMode);
        rig.Frames(4);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, arm.CollisionDetectionMode);
        // The helper component removes itself once the mode is restored.
        Assert.Null(arm.GetComponent<TemporaryDeathLimbCollisionMode>());
        // Kinematic bodies are left alone.
        c.rb_kin();
        TemporaryDeathLimbCollisionMode.PromoteForInitialImpulse(arm);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, arm.CollisionDetectionMode);
    }

    /// <summary>
    /// The velocity is the offset times the strength: 0.2 m * 10 = 2 m/s. An offset of a millionth
    /// of a metre gives exactly zero, so a follower that has arrived does not keep twitching.
    /// </summary>
    [Fact]
    public void ALimbFollowerTwentyCentimetresOffAtStrengthTenMovesAtTwoMetresASecond()
    {
        Assert.Equal(2f, limbFollow.FollowVelocity(new Vector3(0f, 0.2f, 0f), 10f).Length(), 4);
        Assert.Equal(Vector3.Zero, limbFollow.FollowVelocity(new Vector3(0f, 0.000001f, 0f), 10f));
    }

    /// <summary>
    /// Keeps a corpse moving at a fixed 5 cm/s, so that the settle checks see a known speed.
    /// </summary>
    private sealed class Creep : Component
    {
        public Rigidbody?[] bodies = [];

        protected override void Update()
        {
            foreach (var b in bodies)
            {
                // Stripping destroys the bodies while this component may still update.
                if (b != null)
                {
                    b.Position += new Vector3(0.05f * Time.DeltaTime, 0f, 0f);
                    // Written anew each frame so that friction and gravity cannot change the
                    // speed; the position moves at the same rate, about 0.8 mm a frame.
                    b.Velocity = new Vector3(0.05f, 0f, 0f);
                    b.AngularVelocity = Vector3.Zero;
                }
            }
        }
    }
}
