/*
 * Kills units built by DeathRig and checks what the death leaves behind: the ragdoll, things stuck
 * in the body, the dropped weapon, the death count and winner, the normalised payload and the
 * voice. Most tests spawn units, record poses or references, call die or send a lethal bullet, and
 * check what exists at once. They then step frames, because the unit's object is destroyed, a
 * plain death's voice starts and bodies fall only as frames run. A few tests call the helpers of
 * AI directly, without a death.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>The unit's death hand-over with real riflemen: the corpse, its pose, the payload, the weapon, the voice.</summary>
public sealed class DeathHandOverTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Searches root objects only, so a ragdoll parented under something else is not found. Inside
    /// this class the name Corpses means this method, which is why the static class that counts
    /// deaths is written with its namespace.
    /// </summary>
    private static List<RagdollController> Corpses() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Where(c => c != null).Select(c => c!).ToList();

    [Fact]
    public void AKilledRiflemanBecomesARagdollInThePoseOfItsDeathAndFalls()
    {
        var ai = rig.Rifleman(new Vector3(2f, 0f, 3f), yawDegrees: 30f);
        var follow = ai.dismembermentVisualMesh!.SceneObject.GetComponent<BoneFollow>()!;
        var bones = follow.bones.Where(b => b != null).Select(b => b!).ToList();
        // Copied as values before the death, because the same bone transforms are moved over to
        // the corpse and can be read only in their new state afterwards.
        var before = bones.Select(b => (b.Position, b.Rotation)).ToList();
        var unitObject = ai.SceneObject;

        ai.die(ai.BuildFallbackDeathPayload());

        // The visible body hangs on the ragdoll's bones of the same names, exactly where it stood.
        var corpse = Assert.Single(Corpses());
        for (int i = 0; i < bones.Count; i++)
        {
            Assert.Equal(bones[i].Name, bones[i].Parent!.Name);
            Assert.True(bones[i].Parent!.IsChildOf(corpse.Transform), bones[i].Name);
            Assert.True(Vector3.Distance(before[i].Position, bones[i].Position) < 0.002f, bones[i].Name);
            // The absolute value is taken because q and -q are the same rotation. A dot product of
            // 0.9999 allows about 1.6 degrees of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(before[i].Rotation, bones[i].Rotation)) > 0.9999f, bones[i].Name);
        }
        // Not the bind T-pose: the arms hang, the hands well below the shoulders.
        var hand = bones.Single(b => b.Name == "Hand_L");
        var shoulder = bones.Single(b => b.Name == "Shoulder_L");
        Assert.True(shoulder.Position.Y - hand.Position.Y > 0.15f, $"hand {hand.Position} shoulder {shoulder.Position}");
        // A kinematic body would hold the death pose in the air, so each one has to be free for
        // the fall checked below.
        Assert.All(corpse.rb, b => Assert.False(b!.IsKinematic));
        Assert.True(corpse.isDead && corpse.isChecking);

        rig.Frames(2);
        // The variable still holds its reference; the engine's own == reports a destroyed object
        // as null, so the comparison is written out.
        Assert.True(unitObject == null);
        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Deaths);
        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Present());
        // 150 frames at 1/60 s give the body 2.5 s to fall.
        rig.Frames(150);
        Assert.True(corpse.rb[0]!.Position.Y < 0.45f, $"the hips are still {corpse.rb[0]!.Position.Y} m up");
        Assert.Empty(rig.Messages);
    }

    // An arrow stuck in the living body hangs on the follower of the part it hit, as flights stick it.
    [Fact]
    public void AnArrowStuckInTheLivingBodyStaysInTheCorpseOnThePartItHit()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var chest = ai.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");
        var tracker = chest.SceneObject.AddComponent<Sorvik.Combat.Bodies.Gore.TransformTracker>();
        var follower = new SceneObject("Spine_02 (stuck)").Transform;
        follower.SetPositionAndRotation(chest.Position, chest.Rotation);
        // The world pose is kept, so the follower stays exactly on the chest; the arrow is
        // attached to it in the same way and keeps its distance from the bone.
        follower.SetParent(chest, worldPositionStays: true);
        tracker.tracker = follower;
        var arrow = new SceneObject("Arrow").Transform;
        arrow.Position = chest.Position + new Vector3(0f, 0.05f, -0.1f);
        arrow.SetParent(follower, worldPositionStays: true);
        var at = arrow.Position;

        ai.die(ai.BuildFallbackDeathPayload());
        var corpse = Assert.Single(Corpses());
        // Checked before any frame runs: the hand-over itself must not shift the arrow.
        Assert.True(Vector3.Distance(at, arrow.Position) < 0.002f);
        rig.Frames(2);
        Assert.True(ai == null);
        Assert.False(arrow.SceneObject.IsDestroyed);
        Assert.True(arrow.IsChildOf(corpse.Transform));
        Assert.True(arrow.SceneObject.ActiveInHierarchy);

        // It falls with the part it is in.
        var part = arrow.Parent!.Parent!;
        // The offset is turned into the part's own frame by its inverse rotation. An arrow fixed
        // to the part keeps this value however the part moves and turns, while the world offset
        // would change with every turn.
        var offset = Vector3.Transform(arrow.Position - part.Position, Quaternion.Inverse(part.Rotation));
        rig.Frames(150);
        Assert.False(arrow.SceneObject.IsDestroyed);
        Assert.True(Vector3.Distance(offset, Vector3.Transform(arrow.Position - part.Position, Quaternion.Inverse(part.Rotation))) < 0.002f);
        // An unchanged offset would also hold if nothing had moved, so the arrow must have dropped
        // by at least 0.3 as well.
        Assert.True(arrow.Position.Y < at.Y - 0.3f, $"the arrow is still at {arrow.Position}");
    }

    [Fact]
    public void ALethalBulletThroughTheDispatcherLeavesACorpseThatFalls()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var chest = ai.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");
        // The dispatcher works at once: the unit is dead and its corpse exists before the next
        // frame runs.
        Sorvik.Combat.Notifier.TakeBulletDamage(ai.Transform, 1000f, chest.Position, Vector3.UnitZ, null, chest, 0f, 0, -Vector3.UnitZ, null, 1000f);
        Assert.True(ai.died);
        var corpse = Assert.Single(Corpses());
        rig.Frames(120);
        Assert.True(ai == null);
        Assert.True(corpse.rb[0]!.Position.Y < 0.45f);
        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Deaths);
    }

    // The battle is decided when the last unit of the other team falls, and stays decided for that team when its
    // own last units fall afterwards (to bullets already in flight): the teams left standing go empty, the winner
    // and the moment stay.
    [Fact]
    public void TheBattleIsDecidedWhenOneTeamIsLeftAndKeepsItsWinnerWhenThatTeamFallsLater()
    {
        var first = rig.Rifleman(new Vector3(-3f, 0f, 0f), team: 1);
        var second = rig.Rifleman(new Vector3(3f, 0f, 0f), team: 1);
        var enemy = rig.Rifleman(new Vector3(0f, 0f, 20f), team: 2, yawDegrees: 180f);
        // The second unit still stands for team 1 and the enemy for team 2, so nothing is decided;
        // DecidedAt is negative until there is a decision.
        first.die(null);
        rig.Frames(1);
        Assert.Null(Sorvik.Combat.Bodies.Corpses.Winner);
        Assert.True(Sorvik.Combat.Bodies.Corpses.DecidedAt < 0f);

        // Game time moves only when a frame runs, so the exact match with DecidedAt below shows
        // that the moment is taken inside die and not in the following frame.
        float killed = Time.TimeSinceLevelLoad;
        enemy.die(null);
        rig.Frames(1);
        Assert.Equal(AiEnums.Team.Team1, Sorvik.Combat.Bodies.Corpses.Winner);
        Assert.Equal(killed, Sorvik.Combat.Bodies.Corpses.DecidedAt);
        Assert.Equal(["Team1"], Sorvik.Combat.Bodies.Corpses.TeamsAlive());

        rig.Frames(10);
        second.die(null);
        rig.Frames(1);
        // No team is left now, yet the winner and the moment must not be cleared or overwritten.
        Assert.Empty(Sorvik.Combat.Bodies.Corpses.TeamsAlive());
        Assert.Equal(AiEnums.Team.Team1, Sorvik.Combat.Bodies.Corpses.Winner);
        Assert.Equal(killed, Sorvik.Combat.Bodies.Corpses.DecidedAt);
        Assert.Equal(3, Sorvik.Combat.Bodies.Corpses.Deaths);
    }

    // A death asks again only once one of the two units it last saw standing for two teams is gone: dead, or no
    // longer loaded though alive. The unit that stood for the second team is taken off the map, then the other
    // unit of that team dies: one team is left, and the battle is decided.
    [Fact]
    public void TheBattleIsDecidedWhenAUnitLastSeenStandingForATeamIsTakenAwayAlive()
    {
        var one = rig.Rifleman(new Vector3(-3f, 0f, 0f), team: 1);
        var standing = rig.Rifleman(new Vector3(0f, 0f, 20f), team: 2, yawDegrees: 180f);
        var other = rig.Rifleman(new Vector3(4f, 0f, 20f), team: 2, yawDegrees: 180f);
        // Called with all three units standing, so that the count looks at the field and remembers
        // one unit for each of two teams before one is taken away.
        Sorvik.Combat.Bodies.Corpses.CountDeath();
        Assert.Null(Sorvik.Combat.Bodies.Corpses.Winner);

        // Deactivating takes the unit off the field without a death, so no count runs at this
        // point; the decision has to come with the next death.
        standing.SceneObject.SetActive(false);
        other.die(null);
        rig.Frames(1);
        Assert.Equal(AiEnums.Team.Team1, Sorvik.Combat.Bodies.Corpses.Winner);
        // The winning team must still have a unit standing, which shows that the result comes from
        // the other team's absence.
        Assert.True(one.IsActiveAndEnabled);
    }

    [Fact]
    public void ADeathCountedAfterTheReserveAtPlayReadsTheLivingTeamsWithoutAllocating()
    {
        for (int i = 0; i < 24; i++)
        {
            // Even numbers go to team 1 at z = 0 and odd ones to team 2 at z = 30, 12 on each side
            // and spaced along x so that they do not overlap.
            rig.Rifleman(new Vector3(i * 2f, 0f, i % 2 == 0 ? 0f : 30f), team: 1 + i % 2);
        }
        // What the ragdoll fill reserves at Play for the units standing then.
        Sorvik.Combat.Bodies.Corpses.Reserve(AI.CountLoaded(int.MaxValue));
        // Measures a single call, the first after the reserve, so storage that is still grown on
        // first use would show up here.
        Assert.Equal(0, AllocationCount.Once(Sorvik.Combat.Bodies.Corpses.CountDeath));
        Assert.Null(Sorvik.Combat.Bodies.Corpses.Winner);
    }

    [Fact]
    public void ASecondDieDoesNothing()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        ai.die(null);
        // Comes in the same frame, while the unit's object may still exist, so the unit itself has
        // to refuse a second corpse and a second count.
        ai.die(null);
        rig.Frames(1);
        Assert.Single(Corpses());
        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Deaths);
    }

    [Fact]
    public void AUnitWhoseRagdollIsMissingDiesWithoutACorpseNamingItsSkin()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        // Read before the death, since the unit and its mesh may be gone when the message is
        // compared.
        string skin = ai.dismembermentVisualMesh!.Name;
        // Both references are cleared so that neither can supply a corpse.
        ai.ragdoll = ai.oldRagdoll = null;
        ai.die(null);
        rig.Frames(1);
        Assert.True(ai == null);
        Assert.Empty(Corpses());
        // The death still counts without a corpse; otherwise the tally of the battle would miss
        // this unit.
        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Deaths);
        var error = Assert.Single(rig.Messages);
        Assert.StartsWith($"Unit '{skin}' died without a corpse", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Slots go by position: 0 is the point, 5 the damage and 7 the cause. The third row has a
    /// string where the point belongs, which gives a zero point, but a valid 12 in slot 5. The
    /// fourth has nine entries, of which the ninth is dropped. Rows without a cause expect Fire,
    /// which the test records beforehand.
    /// </summary>
    public static TheoryData<object?[]?, Vector3, float, DamageCause> Payloads => new()
    {
        { null, Vector3.Zero, 0f, DamageCause.Fire },
        { [new Vector3(1, 2, 3)], new Vector3(1, 2, 3), 0f, DamageCause.Fire },
        { ["not a point", 5, 7.5, 0.3f, "weak", 12f], Vector3.Zero, 12f, DamageCause.Fire },
        { [Vector3.One, Vector3.UnitX, null, 0.5f, DismembermentStrength.Strong, 40f, Vector3.UnitY, DamageCause.Bullet, "extra"], Vector3.One, 40f, DamageCause.Bullet },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void PayloadsOfAnyShapeAreNormalisedWithTheRecordedCauseAsDefault(object?[]? payload, Vector3 point, float damage, DamageCause cause)
    {
        var ai = rig.Rifleman(Vector3.Zero);
        ai.SetPendingDeathCause(DamageCause.Fire);
        var data = ai.NormalizeDeathData(payload);
        Assert.Equal(8, data.Length);
        Assert.Equal(point, data[0]);
        // No row supplies a transform in slot 2, so each one must end up with the unit's fallback,
        // the hips.
        Assert.Same(ai.GetFallbackDeathHitTransform(), data[2]);
        Assert.Equal("Hips", ((Transform)data[2]!).Name);
        Assert.Equal(damage, data[5]);
        Assert.Equal(cause, data[7]);
        Assert.IsType<DismembermentStrength>(data[4]);
    }

    [Fact]
    public void TheCauseFallsBackToGenericAndIsNotRecordedAfterDeath()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        Assert.Equal(DamageCause.Generic, ai.NormalizeDeathData([])[7]);
        // Sets the flag without a real death, so that only the refusal is tested: a cause that
        // arrives later must not replace the one the unit died with.
        ai.died = true;
        ai.SetPendingDeathCause(DamageCause.Explosion);
        Assert.Equal(DamageCause.Generic, ai.pendingDeathCause);
    }

    /// <summary>
    /// With the setting at 1 or more and the unit on screen, levels of detail 0 and 1 qualify and 2
    /// does not. When constrained, level 1 is refused and only 0 passes, even at setting 2. A
    /// setting of 0.5 counts as off.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 1, false, true)]
    [InlineData(1f, true, 2, false, false)]
    [InlineData(1f, false, 0, false, false)]
    [InlineData(0.5f, true, 0, false, false)]
    [InlineData(2f, true, 1, true, false)]
    [InlineData(2f, true, 0, true, true)]
    public void TheActiveRagdollIsChosenOnlyOnScreenNearTheCameraWithTheSettingOn(float setting, bool onScreen, int lod, bool constrained, bool active) =>
        Assert.Equal(active, AI.ChooseActiveRagdoll(setting, onScreen, lod, constrained));

    [Fact]
    public void AMovingUnitsVelocityReachesEveryBodyAndATinyOneNone()
    {
        var ragdoll = DeathRig.Ragdoll(new Vector3(0f, 3f, 0f));
        ragdoll.rb_unkin();
        // The squared speed is 1e-12, far under the limit of 0.01 that stands for a speed of 0.1,
        // so no body gets it. The next speed of 2 squares to 4 and reaches them all.
        AI.ApplyInheritedRagdollVelocity(ragdoll, new Vector3(0f, 0f, 0.000001f));
        Assert.All(ragdoll.rb, b => Assert.Equal(Vector3.Zero, b!.Velocity));
        AI.ApplyInheritedRagdollVelocity(ragdoll, new Vector3(2f, 0f, 0f));
        Assert.All(ragdoll.rb, b => Assert.Equal(new Vector3(2f, 0f, 0f), b!.Velocity));
        // A unit without a ragdoll passes null, and the call has to return without throwing.
        AI.ApplyInheritedRagdollVelocity(null, Vector3.One);
        Assert.Equal(0.01f, AI.MinimumInheritedRagdollSpeedSquared);
    }

    [Fact]
    public void AnExplosionCriesOutAtOnceAndAPlainDeathOneFrameLaterFromItsDismemberment()
    {
        var blown = rig.Rifleman(new Vector3(-3f, 0f, 0f));
        var plain = rig.Rifleman(new Vector3(3f, 0f, 0f));
        // The counter is a running total, so the test compares it with this starting value.
        long played = Sorvik.Audio.Sound.SoundsPlayed;
        blown.SetPendingDeathCause(DamageCause.Explosion);
        blown.die(null);
        Assert.True(played + 1 == Sorvik.Audio.Sound.SoundsPlayed, $"{Sorvik.Audio.Sound.SoundsPlayed - played} played; {string.Join(';', rig.Messages)}");
        plain.die(null);
        Assert.Equal(played + 1, Sorvik.Audio.Sound.SoundsPlayed);
        var pieces = Corpses().Select(c => c.GetComponent<Dismember>()!).ToList();
        // Only the plain death leaves a request waiting on its corpse, which is how the two
        // corpses are told apart.
        var generic = Assert.Single(pieces, d => d.pendingDeathDismemberData is not null);
        Assert.Equal(Time.FrameCount + 1, generic.pendingDeathVocalFrame);

        Assert.Empty(DeathRig.VoicesAt(generic.Transform));

        rig.Frames(1);
        Assert.Matches("^male_hurt_[0-3]$", Assert.Single(DeathRig.VoicesAt(generic.Transform)));
        Assert.Equal(played + 2, Sorvik.Audio.Sound.SoundsPlayed);
        // The explosion's cry was counted above but does not follow its corpse, so no voice is
        // found there.
        Assert.Empty(DeathRig.VoicesAt(pieces.Single(d => !ReferenceEquals(d, generic)).Transform));
    }

    [Fact]
    public void DeathsInOneFrameEachQueueTheirOwnLethalRequestThoughTheirPayloadsAreReused()
    {
        // The dispatcher's death payload and the hand-over's death data are rewritten by every death; what waits
        // for the next frame is each corpse's own copy.
        var first = rig.Rifleman(new Vector3(-3f, 0f, 0f));
        var second = rig.Rifleman(new Vector3(3f, 0f, 0f));
        Transform Chest(AI unit) => unit.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");
        // Taken before the shots, while the chests are still in place. The second point is raised
        // by 0.1 so that the two differ in height as well.
        var points = new[] { Chest(first).Position, Chest(second).Position + new Vector3(0f, 0.1f, 0f) };
        Notifier.TakeBulletDamage(first.Transform, 1000f, points[0], Vector3.UnitX, null, Chest(first), 0f, 0, Vector3.UnitY, null, 1000f);
        // Direction and normal are opposite to the first shot's, so if both corpses shared one
        // array the first would show the second's values.
        Notifier.TakeBulletDamage(second.Transform, 1000f, points[1], -Vector3.UnitX, null, Chest(second), 0f, 0, -Vector3.UnitY, null, 1000f);
        Assert.True(first.died && second.died);

        // Sorted by x because the corpses come in scene order: the unit at -3 must match index 0
        // and the one at 3 index 1.
        var pieces = Corpses().Select(c => c.GetComponent<Dismember>()!).OrderBy(d => d.Transform.Position.X).ToList();
        Assert.Equal(2, pieces.Count);
        var requests = pieces.Select(d => d.pendingDeathDismemberData!).ToList();
        Assert.NotSame(requests[0], requests[1]);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(points[i], requests[i][DeathPayload.Point]);
            Assert.Equal(i == 0 ? Vector3.UnitX : -Vector3.UnitX, requests[i][DeathPayload.Direction]);
            Assert.Equal(i == 0 ? Vector3.UnitY : -Vector3.UnitY, requests[i][DeathPayload.HitNormal]);
            Assert.True((float)requests[i][DeathPayload.Damage]! > 0f);
            Assert.NotNull(requests[i][DeathPayload.HitTransform]);
        }

        rig.Frames(1);
        // A death that cuts off a limb cries out in the extreme set.
        Assert.All(pieces, d => Assert.Matches("^male_hurt_([0-3]|extreme_[0-5])$", Assert.Single(DeathRig.VoicesAt(d.Transform))));
        Assert.Empty(rig.Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANonPhysicalOverrideWeaponIsDestroyedAndAPhysicalOneDropped(bool physical)
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var held = new SceneObject("Held");
        held.Transform.SetParent(ai.wc!.weaponHolderRight, worldPositionStays: false);
        var weapon = held.AddComponent<Weapon>();
        weapon.physical = physical;
        // Takes the place of the rifle the unit was spawned with, so the drop below acts on this
        // test weapon.
        ai.wc.overrideWeapon = weapon;
        ai.dropWeaponDeath();
        // Lets a destruction requested by the drop take effect before the object is compared with
        // null.
        rig.Frames(1);
        Assert.Null(ai.wc!.overrideWeapon);
        Assert.Equal(physical, held != null);
        if (physical)
        {
            Assert.Null(held!.Transform.Parent);
            // The test adds no Rigidbody itself; after the drop there must be one, free to fall.
            Assert.False(held.GetComponent<Rigidbody>()!.IsKinematic);
        }
    }

    [Fact]
    public void AKilledRiflemanDropsHisRifleAsABodyThatFallsFromHisHands()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        Assert.True(ai.wc!.overrideWeapon!.physical);
        var rifle = ai.wc.overrideWeapon.SceneObject;
        // Kept as a position, because the holder belongs to the unit and may be gone after the
        // death.
        var hand = ai.wc.weaponHolderRight!.Position;
        ai.die(null);
        rig.Frames(1);
        // The gun and its weapon profile retire (they were told "die"); the rifle itself stays in the world.
        Assert.True(rifle != null, "the rifle was destroyed with its wielder");
        Assert.Null(rifle!.Transform.Parent);
        Assert.Equal(Sorvik.Core.PhysicsSettings.DefaultLayer, rifle.Layer);
        Assert.False(rifle.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(rifle.GetComponent<Collider>());
        Assert.True(Vector3.Distance(hand, rifle.Transform.Position) < 1f, $"dropped at {rifle.Transform.Position}, hand at {hand}");
        float held = rifle.Transform.Position.Y;
        rig.Frames(120);
        Assert.True(rifle != null);
        // The rifle must have dropped at least 0.3 and lie no higher than 0.3: from 1.2 the limit
        // is 0.3, from 0.5 it is 0.2. The lower bound lets it sink slightly into the ground, whose
        // top is at 0.
        Assert.InRange(rifle!.Transform.Position.Y, -0.05f, MathF.Min(held - 0.3f, 0.3f));
    }
}
