/*
 * Exercises the active ragdoll template directly, mostly without a unit or a killing hit. Active
 * spawns an instance ready for physics, while Target and DyingAnimator reach the hidden target rig
 * that the puppet's muscles follow. The tests go from the template's wiring to the pose hand-off,
 * the dying clips, the physical collapse and stripping, with rig.Frames advancing the simulation
 * in between. The last theory returns to a real unit's death, to check that the setting decides
 * which ragdoll is used and counted.
 */
using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>
/// The active ragdoll: its puppet, target rig, IK and dying controller; the pose hand-off onto the puppet; the
/// dying clips; and the corpse that stands while pinned and sags once its puppet is killed.
/// </summary>
public sealed class ActiveRagdollTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The spawn pose is passed to physics before the pending joints are built, so that the joints
    /// connect bodies already standing at the requested position.
    /// </summary>
    private static RagdollController Active(Vector3 position)
    {
        var o = SceneObject.Instantiate(RagdollTemplates.Active, position, Quaternion.Identity);
        var c = o.GetComponent<RagdollController>()!;
        c.SyncKinematicPoseToPhysics();
        Physics.BuildPendingJoints();
        return c;
    }

    /// <summary>
    /// Searches the target rig, not the ragdoll's own bones. Empty slots are skipped, and an
    /// unknown name throws.
    /// </summary>
    private static Transform Target(RagdollController c, string name) =>
        c.puppet!.targetBones.First(b => b != null && b.Name == name)!;

    private static Animator DyingAnimator(RagdollController c) =>
        c.puppet!.targetRoot!.SceneObject.GetComponent<Animator>()!;

    [Fact]
    public void TheTemplateHasAPuppetOverEveryBodyWithATargetRigIKAndTheDyingController()
    {
        var c = Active(Vector3.Zero);
        var puppet = c.puppet!;
        Assert.True(puppet.IsPuppetInitialized && puppet.IsAlive);
        Assert.Contains(Enumerable.Range(0, ActiveRagdollPuppets.Count), i => ReferenceEquals(ActiveRagdollPuppets.Get(i), puppet));
        Assert.Equal(c.connections.Count, puppet.muscles.Length);
        // Muscles and connections run in parallel: muscle i moves connection i's body towards that
        // connection's target, and both name the same parent index. Index 0 is the root and so has
        // no joint.
        for (int i = 0; i < puppet.muscles.Length; i++)
        {
            var m = puppet.muscles[i];
            var k = c.connections[i];
            Assert.Same(k.puppetBody, m.body);
            Assert.Same(k.invisTransform, m.target);
            Assert.Equal(i, k.puppetMuscleIndex);
            Assert.Equal(m.body!.Name, m.target!.Name);
            Assert.True(m.target.IsChildOf(puppet.targetRoot!));
            Assert.Equal(k.parent, m.parentIndex);
            Assert.Equal(i > 0, m.joint != null);
            // The dying time of a hit: quick on the head, slow on the limbs.
            var (low, high) = (k.bleedOutRate.X, k.bleedOutRate.Y);
            // The head test comes first and overrides the body group. A range of 2 to 5 passes for
            // a trunk part but fails for the head, which must stay within 0.2 to 0.6.
            Assert.True(k.isHead ? low >= 0.2f && high <= 0.6f : k.bodyGroup == BodyGroup.Body ? low >= 2f && high <= 5f : low >= 3f && high <= 8f, $"{m.name} {k.bleedOutRate}");
            Assert.True(low < high);
        }
        var animator = DyingAnimator(c);
        // The animator and the IK start disabled, so a fresh instance keeps its pose until a death
        // turns them on.
        Assert.False(animator.Enabled);
        Assert.True(animator.HasParameter(AnimatorHash.Of("Anim"), AnimatorParameterType.Int));
        var ik = c.GetComponent<BipedIK>()!;
        Assert.False(ik.Enabled);
        foreach (var (limb, end, target) in new[]
        {
            (ik.leftHand, "Hand_L", RagdollTemplates.LeftHandIKName), (ik.rightHand, "Hand_R", RagdollTemplates.RightHandIKName),
            (ik.leftFoot, "Ankle_L", RagdollTemplates.LeftFootIKName), (ik.rightFoot, "Ankle_R", RagdollTemplates.RightFootIKName),
        })
        {
            Assert.Same(Target(c, end), limb.bone3);
            Assert.Equal(target, limb.target!.Name);
            // Each IK target rests on the bone it steers, so turning the solver on does not by
            // itself drag the limb elsewhere.
            Assert.True(Vector3.Distance(limb.target.Position, limb.bone3!.Position) < 1e-4f);
        }
        Assert.Same(RagdollTemplates.Plain, c.GetComponent<Dismember>()!.NonActiveRagdoll);
        // The plain ragdoll has none of it.
        Assert.Null(DeathRig.Ragdoll(new Vector3(5f, 0f, 0f)).CapturePuppetTargetPoseAlignment());
    }

    [Fact]
    public void TheHandOffPutsTheTargetsAndTheBodiesInThePoseAppliedToTheRagdollAndClearsTheirVelocities()
    {
        var c = Active(Vector3.Zero);
        // Captured before the bones are posed, because it records how each body is turned relative
        // to its target in the undisturbed template. Capturing after the posing below would mix
        // the death pose into those offsets.
        var alignment = c.CapturePuppetTargetPoseAlignment();
        Assert.NotNull(alignment);
        Assert.Same(c.puppet, alignment!.puppet);
        Assert.Equal(c.puppet!.muscles.Length, alignment.bodyRotationsRelativeToTargets.Length);
        // A pose of death on the ragdoll's own bones: fallen forward, the left arm raised, the left foot out.
        var bones = c.ro!.selfBones!.bones;
        var hips = bones.First(b => b != null && b.Name == "Hips")!;
        // The hips are posed first because the arm and shin hang below them; the later edits then
        // adjust limbs that have already moved along.
        hips.SetPositionAndRotation(new Vector3(0.3f, 0.6f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f));
        var arm = bones.First(b => b != null && b.Name == "Shoulder_L")!;
        arm.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1f) * arm.Rotation;
        var shin = bones.First(b => b != null && b.Name == "LowerLeg_L")!;
        shin.Position += new Vector3(0.2f, 0.05f, 0.15f);
        // World poses are recorded once all edits are done. Missing bones keep a default entry, so
        // the indices still match the bone and target arrays.
        var posed = bones.Select(b => b == null ? default : (b.Position, b.Rotation)).ToArray();

        // An alignment is valid only for the puppet it was taken from and with one rotation per
        // muscle. One from another ragdoll, or one cut to three rotations, is refused by returning
        // false.
        Assert.False(c.SnapPuppetToTargetPose(Active(new Vector3(3f, 0f, 0f)).CapturePuppetTargetPoseAlignment()));
        Assert.False(c.SnapPuppetToTargetPose(alignment with { bodyRotationsRelativeToTargets = new Quaternion[3] }));
        Assert.True(c.SnapPuppetToTargetPose(alignment));
        var targets = c.puppet.targetBones;
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] == null)
            {
                continue;
            }
            Assert.True(Vector3.Distance(posed[i].Position, targets[i]!.Position) < 1e-4f, bones[i]!.Name);
            // The source bones are checked as well as the targets, since moving the targets must
            // not disturb the pose being copied.
            Assert.True(Vector3.Distance(posed[i].Position, bones[i]!.Position) < 1e-4f, bones[i]!.Name);
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // A dot product of 0.9999 allows about 1.6 degrees of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(posed[i].Rotation, targets[i]!.Rotation)) > 0.9999f, bones[i]!.Name);
        }
        // The feet's IK targets stand where the feet are.
        var ik = c.GetComponent<BipedIK>()!;
        Assert.True(Vector3.Distance(ik.leftFoot.target!.Position, Target(c, "Ankle_L").Position) < 1e-4f);
        Assert.True(Vector3.Distance(ik.rightFoot.target!.Position, Target(c, "Ankle_R").Position) < 1e-4f);
        // The bodies are released from kinematic control and given an upward speed, so the reset
        // has real motion to clear.
        c.rb_unkin();
        foreach (var b in c.rb)
        {
            b!.Velocity = new Vector3(0f, 3f, 0f);
        }
        c.ResetPuppetPoseHandoffVelocities();
        Assert.All(c.rb, b => Assert.Equal(Vector3.Zero, b!.Velocity));
    }

    [Fact]
    public void ThreeDeathsSagEachTheirOwnWayAndTheBurningThrashKeepsMoving()
    {
        var heads = new List<Vector3>();
        var hands = new List<Vector3>();
        // Values 0 to 2 select the three deaths and 3 selects the burning thrash. Instances stand
        // 4 m apart so that they do not interfere.
        for (int anim = 0; anim < 4; anim++)
        {
            var c = Active(new Vector3(anim * 4f, 0f, 0f));
            var animator = DyingAnimator(c);
            // The clip is chosen before the animator is enabled, so playback starts with the right
            // one.
            animator.SetInteger("Anim", anim);
            animator.Enabled = true;
            float standing = Target(c, "Hips").Position.Y;
            rig.Frames(150);
            // Head positions are stored relative to the corpse's own origin. Without that, the 4 m
            // spacing alone would make every pair of deaths look different.
            var origin = c.Transform.Position;
            if (anim < 3)
            {
                float drop = standing - Target(c, "Hips").Position.Y;
                Assert.True(drop > 0.3f, $"death {anim} lowered the hips only {drop} m");
                heads.Add(Target(c, "Head").Position - origin);
            }
            else
            {
                var hand = Target(c, "Hand_R");
                var a = hand.Position;
                // The thrash has no final pose to compare, so the hand is sampled twice, 20 frames
                // apart, and must have travelled more than 10 cm.
                rig.Frames(20);
                Assert.True(Vector3.Distance(a, hand.Position) > 0.1f, "the thrash stood still");
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int k = i + 1; k < 3; k++)
            {
                Assert.True(Vector3.Distance(heads[i], heads[k]) > 0.15f, $"deaths {i} and {k} end alike: {heads[i]} {heads[k]}");
            }
        }
        _ = hands;
    }

    [Fact]
    public void ACorpseStandsWhilePinnedAndSlumpsToTheGroundOnceItsPuppetIsKilled()
    {
        // Both corpses are released and marked dead in the same way; only the second has its
        // puppet killed, so the difference in height comes from the pinning.
        var standing = Active(Vector3.Zero);
        var killed = Active(new Vector3(4f, 0f, 0f));
        foreach (var c in new[] { standing, killed })
        {
            c.rb_unkin();
            c.isDead = true;
        }
        killed.puppet!.Kill(new PuppetStateSettings(1.5f, 0.01f));
        var animator = DyingAnimator(killed);
        animator.SetInteger("Anim", 0);
        animator.Enabled = true;
        float lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(4);
            // Keeps the lowest hip height seen over the 240 frames, sampled every four, so a sag
            // that later recovers still counts.
            lowest = MathF.Min(lowest, standing.rb[0]!.Position.Y);
        }
        foreach (var c in new[] { standing, killed })
        {
            // Adding the coordinates checks all three at once, since a NaN or infinity in any of
            // them makes the sum non-finite.
            Assert.All(c.rb, b => Assert.True(float.IsFinite(b!.Position.X + b.Position.Y + b.Position.Z), b.Name));
        }
        Assert.True(lowest > 0.85f, $"the pinned corpse's hips sank to {lowest}");
        Assert.True(killed.puppet.IsFullyDead);
        Assert.True(killed.rb[0]!.Position.Y < 0.4f, $"the killed corpse's hips are still {killed.rb[0]!.Position.Y} m up");
        Assert.True(killed.rb[2]!.Position.Y < 0.6f, $"the killed corpse's head is still {killed.rb[2]!.Position.Y} m up");
    }

    [Fact]
    public void AStrippedActiveCorpseLosesItsPuppetAndIKAndKeepsThePoseItLayIn()
    {
        var c = Active(Vector3.Zero);
        c.rb_unkin();
        c.isDead = true;
        var puppet = c.puppet!;
        puppet.Kill(new PuppetStateSettings(0.2f, 0f));
        rig.Frames(120);
        var bones = c.ro!.selfBones!.bones;
        // Taken after the collapse and just before stripping, so it holds the settled pose that
        // must survive the loss of the puppet.
        var lying = bones.Select(b => b == null ? Vector3.Zero : b.Position).ToArray();
        var root = c.SceneObject;
        c.Strip();
        rig.Frames(2);
        Assert.Null(root.GetComponentInChildren<PuppetMaster>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<BipedIK>(includeInactive: true));
        Assert.DoesNotContain(Enumerable.Range(0, ActiveRagdollPuppets.Count), i => ReferenceEquals(ActiveRagdollPuppets.Get(i), puppet));
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] != null)
            {
                Assert.True(Vector3.Distance(lying[i], bones[i]!.Position) < 1e-3f, bones[i]!.Name);
            }
        }
        // Where the bodies lay is where the targets were fixed.
        var hips = Target(c, "Hips");
        // The target hips are still reached through the stripped corpse's puppet reference and
        // must agree with the recorded bone to within 1 mm.
        Assert.True(Vector3.Distance(lying[Array.FindIndex(bones, b => b != null && b.Name == "Hips")], hips.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void ADeathThatTakesTheActiveRagdollIsCounted(float setting, bool active)
    {
        // The unit carries the active template in both cases, so the setting alone decides. At 0
        // the corpse has no puppet and the counter, reset just below, stays at 0.
        Sorvik.Core.GameSettings.SetValue("active_ragdoll", setting);
        GoreStats.Reset();
        var ai = rig.Rifleman(new Vector3(1f, 0f, 2f));
        ai.ragdoll = RagdollTemplates.Active;
        ai.die(ai.BuildFallbackDeathPayload());
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;
        Assert.Equal(active, corpse.puppet != null);
        Assert.Equal(active ? 1 : 0, GoreStats.ActiveRagdolls);
    }
}
