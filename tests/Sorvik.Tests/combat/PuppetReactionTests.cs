/*
 * Sends death payloads to PuppetRig bodies, mostly through Hit, and reads back the kill duration,
 * muscle weights, IK weights and animator state. Where the outcome hangs on random draws, the test
 * loops over Seeded and checks each body for whichever branch it took; some also count a branch,
 * to show that it happens for some seeds but not for all. The DeathRig field steps frames for the
 * tests that follow a change over time.
 */
using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Xunit;

namespace Sorvik.Tests.Combat;

/// <summary>
/// How an active ragdoll answers hits: its dying time, the weakened limb, the hands that press on the wound or
/// hang, the zombie's plain death, and the quick kill and IK stop a cut asks for. Cases that hang on the
/// gameplay stream's draws run over many seeds, each on a fresh rig.
/// </summary>
public sealed class PuppetReactionTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Serves as the hit's normal. That it is not zero matters: a hit with a zero normal never
    /// sends a hand to the wound.
    /// </summary>
    private static readonly Vector3 Outward = new(0f, 0f, -1f);

    private static void Hit(PuppetRig p, string part, float damage, Vector3 normal) =>
        p.Reactions.take_damage_death(p.Death(part, damage, normal));

    /// <summary>
    /// Lazy on purpose of use: the seed is set just before a body is built, and the caller's loop
    /// handles that body before the next seed is set. Collecting the bodies into a list first would
    /// run all their hits on what is left of the last seed's stream. Bodies stand 3 m apart.
    /// </summary>
    private static IEnumerable<PuppetRig> Seeded(int count)
    {
        for (int seed = 1; seed <= count; seed++)
        {
            GameRandom.InitState(seed);
            yield return PuppetRig.At(new Vector3(seed * 3f, 1f, 0f));
        }
    }

    [Fact]
    public void TheFirstHitKillsOverATimeFromThePartsRangeAndOnlyAShorterDrawChangesIt()
    {
        var p = PuppetRig.At(new Vector3(0f, 1f, 0f));
        Hit(p, "Spine_02", 10f, Outward);
        Assert.True(p.Puppet.IsKilling);
        float first = p.Puppet.stateSettings.killDuration;
        Assert.InRange(first, 2f, 4f);

        // A range of one point makes the draw certain. 1 is below anything drawn from 2 to 4, so
        // it replaces the first time; the 3 set later is longer than 1 and is ignored.
        p.Part("Spine_02").bleedOutRate = new Vector2(1f, 1f);
        Hit(p, "Spine_02", 10f, Outward);
        Assert.Equal(1f, p.Puppet.stateSettings.killDuration);

        p.Part("Spine_02").bleedOutRate = new Vector2(3f, 3f);
        Hit(p, "Spine_02", 10f, Outward);
        Assert.Equal(1f, p.Puppet.stateSettings.killDuration);
        Assert.True(p.Puppet.IsKilling);
    }

    [Fact]
    public void AHitOnSomethingThatIsNoBodyPartKillsWithinHalfASecondToOne()
    {
        var p = PuppetRig.At(new Vector3(0f, 1f, 0f));
        var stray = new SceneObject("Stray").Transform;
        // Same order as the arguments of DeathPayload.Rent: the struck transform is third, the
        // damage and normal last. The stray transform belongs to no part of the body, so there is
        // no bleedOutRate to draw from.
        p.Reactions.take_damage_death([Vector3.Zero, Vector3.Zero, stray, 0f, DismembermentStrength.Weakest, 10f, Outward]);
        Assert.True(p.Puppet.IsKilling);
        Assert.InRange(p.Puppet.stateSettings.killDuration, 0.5f, 1f);
    }

    [Fact]
    public void DamageOnAWeakPartWeakensItAndEachPartBelowItMore()
    {
        var p = PuppetRig.At(new Vector3(0f, 1f, 0f));
        p.Part("Spine_02").resiliance = DismembermentStrength.Weak;
        p.Reactions.WeakenSelfAndChildren(p.Index("Spine_02"), 34f, -1f);
        // 34 / ((1 + 1) × 2) / 17 = 0.5 on the part, then × 1.05 + 0.1 at each step down.
        Assert.Equal(0.5f, p.Muscle("Spine_02").muscleWeight, 5);
        // 0.5 × 1.05 + 0.1 = 0.625 is lost one step below the spine, and 0.625 × 1.05 + 0.1 =
        // 0.75625 two steps below, at the elbow. The hips lie above the struck part and lose
        // nothing.
        Assert.Equal(1f - 0.625f, p.Muscle("Shoulder_L").muscleWeight, 5);
        Assert.Equal(1f - 0.625f, p.Muscle("Head").muscleWeight, 5);
        Assert.Equal(1f - 0.75625f, p.Muscle("Elbow_L").muscleWeight, 5);
        Assert.Equal(1f, p.Muscle("Hips").muscleWeight);

        // A hit too strong for what is left leaves the least weight, never less.
        p.Reactions.WeakenSelfAndChildren(p.Index("Spine_02"), 3400f, -1f);
        // 3400 asks for a loss of 50 on the spine and more below it, far beyond a full weight of
        // 1, so the floor decides the result.
        Assert.Equal(PuppetAnimatorController.MinimumMuscleWeight, p.Muscle("Elbow_L").muscleWeight);
    }

    [Fact]
    public void ARightArmHitNeverSendsTheRightHandButTheLeftPressesOnTheWound()
    {
        int leftClutches = 0;
        foreach (var p in Seeded(24))
        {
            var arm = p.Body("Shoulder_R");
            var point = arm.Position + new Vector3(0.03f, 0.02f, -0.05f);
            p.Reactions.take_damage_death([point, Vector3.UnitZ, arm, 0f, DismembermentStrength.Weakest, 10f, Outward]);
            Assert.False(p.Reactions.usingRH);
            // The right hand did not clutch: its arm hangs, pinned half as much as it pulls.
            Assert.True(p.Reactions.needFixR);
            var elbow = p.Muscle("Elbow_R");
            Assert.InRange(elbow.muscleWeight, 0.05f, 0.125f);
            Assert.Equal(elbow.muscleWeight * 0.5f, elbow.pinWeight, 5);
            // The left hand clutches only on some draws; without a clutch there is no target to
            // check.
            if (!p.Reactions.usingLH)
            {
                continue;
            }
            leftClutches++;
            // The left hand's target sits on the arm's IK bone, at the wound, 5 cm out along the normal, facing along it.
            var target = p.Reactions.leftHandIK!;
            // Hung on the struck arm's bone, so the target moves with the wound instead of staying
            // at a point in the world.
            Assert.Same(p.Ik.rightUpperArm, target.Parent);
            Assert.True(Vector3.Distance(point + Outward * 0.05f, target.Position) < 1e-3f);
            Assert.True(Vector3.Dot(target.Forward, Outward) > 0.999f);
        }
        // Out of 24 seeds, at least one must clutch and at least one must not. Adding or removing
        // a draw in the reaction changes which seeds do.
        Assert.InRange(leftClutches, 1, 23);
    }

    [Fact]
    public void AHitWithoutANormalNeverClutchesAndBothArmsHang()
    {
        foreach (var p in Seeded(16))
        {
            Hit(p, "Spine_02", 10f, Vector3.Zero);
            Assert.False(p.Reactions.usingRH || p.Reactions.usingLH);
            Assert.True(p.Reactions.needFixR && p.Reactions.needFixL);
            Assert.InRange(p.Muscle("Shoulder_L").muscleWeight, 0.05f, 0.125f);
            Assert.InRange(p.Muscle("Shoulder_R").muscleWeight, 0.05f, 0.125f);
        }
    }

    [Fact]
    public void AClutchingHandBlendsOntoTheWoundAndALimpArmGetsItsStrengthBack()
    {
        PuppetRig? found = null;
        foreach (var p in Seeded(24))
        {
            // A first hit without a normal leaves both arms limp; a second may send a hand.
            Hit(p, "Spine_02", 1f, Vector3.Zero);
            // The normal is what differs from the first hit: it allows a clutch, which has to undo
            // the limpness left by that hit.
            Hit(p, "Spine_02", 1f, Outward);
            if (p.Reactions.usingRH)
            {
                found = p;
                break;
            }
        }
        Assert.NotNull(found);
        var r = found!.Reactions;
        Assert.False(r.needFixR);
        Assert.Equal(1f, found.Muscle("Shoulder_R").pinWeight);
        // The weight it had before it went limp (the first hit had weakened it a little).
        Assert.Equal(r.rightArmWeightsBefore[0], found.Muscle("Shoulder_R").muscleWeight);
        // The limp range is 0.05 to 0.125, so a lower bound of 0.5 proves that the saved weight
        // was not itself a limp one.
        Assert.InRange(found.Muscle("Shoulder_R").muscleWeight, 0.5f, 1f);
        // The spine was struck, so the hand's target hangs on the spine's IK bone.
        Assert.Same(found.Ik.spine2, r.rightHandIK!.Parent);

        rig.Frames(10);
        // Ten frames of 1/60 s at the blend rate. Ten more must reach exactly 1 and stop there, so
        // the test holds only for a HandBlendRate of roughly 3 to 6.
        Assert.Equal(10f / 60f * PuppetAnimatorController.HandBlendRate, found.Ik.rightHand.positionWeight, 3);
        Assert.Equal(found.Ik.rightHand.positionWeight, found.Ik.rightHand.rotationWeight, 5);
        rig.Frames(10);
        Assert.Equal(1f, found.Ik.rightHand.positionWeight);
    }

    [Fact]
    public void AZombiesBodyOnlyDiesAndWeakens()
    {
        PuppetRig? last = null;
        foreach (var p in Seeded(12))
        {
            last = p;
            // Has to be set before the hit, because the reaction is chosen while the hit is
            // handled.
            p.Reactions.isZombie = true;
            Hit(p, "UpperLeg_L", 40f, Outward);
            Assert.True(p.Puppet.IsKilling);
            Assert.True(p.Muscle("UpperLeg_L").muscleWeight < 1f);
            Assert.False(p.Reactions.usingRH || p.Reactions.usingLH || p.Reactions.usingLL || p.Reactions.usingRL);
            Assert.False(p.Animator.Enabled);
            Assert.Equal(0, p.Animator.GetInteger(PuppetAnimatorController.AnimParameter));
            Assert.Equal(1f, p.Animator.Speed);
        }
        rig.Frames(5);
        var ik = last!.Ik;
        // Weights are not negative, so a sum of zero after some frames means that none of the four
        // limbs began to blend.
        Assert.Equal(0f, ik.leftFoot.positionWeight + ik.rightFoot.positionWeight + ik.leftHand.positionWeight + ik.rightHand.positionWeight);
    }

    [Fact]
    public void TheFirstHitOfMostLivingBodiesPlaysADyingAnimationFasterForAQuickDeath()
    {
        int played = 0;
        foreach (var p in Seeded(16))
        {
            // A fixed dying time makes the expected animation speed exact.
            p.Part("Head").bleedOutRate = new Vector2(0.3f, 0.3f);
            Hit(p, "Head", 10f, Outward);
            if (!p.Animator.Enabled)
            {
                continue;
            }
            played++;
            Assert.InRange(p.Animator.GetInteger(PuppetAnimatorController.AnimParameter), 0, 2);
            // For 0.3 s this is 0.7 + 1.3 × 14.7 / 15 = 1.974; a death of 15 s would play at 0.7.
            Assert.Equal(0.7f + 1.3f * (15f - 0.3f) / 15f, p.Animator.Speed, 4);
            // Chosen once: a second hit changes neither.
            float speed = p.Animator.Speed;
            Hit(p, "Head", 10f, Outward);
            Assert.Equal(speed, p.Animator.Speed);
        }
        // Some bodies play an animation and some do not, so neither outcome may cover all 16
        // seeds.
        Assert.InRange(played, 1, 15);
    }

    [Fact]
    public void TheQuickKillShortensTheDyingOnceAndTheCutStopsEveryLimbsIK()
    {
        var p = PuppetRig.At(new Vector3(0f, 1f, 0f));
        p.Part("Spine_02").bleedOutRate = new Vector2(3f, 3f);
        Hit(p, "Spine_02", 10f, Outward);
        p.Reactions.KillPuppetQuick();
        Assert.True(p.Reactions.startedDying);
        Assert.Equal(0.01f, p.Puppet.stateSettings.killDuration);
        // Put back by hand to show that the second call writes nothing: once startedDying is set,
        // the duration is left alone.
        p.Puppet.stateSettings.killDuration = 2f;
        p.Reactions.KillPuppetQuick();
        Assert.Equal(2f, p.Puppet.stateSettings.killDuration);

        p.Ik.solverEnabled = true;
        // Sets up by hand a body with a hand and a leg in the middle of a blend, so that the stop
        // has something to clear.
        p.Reactions.usingRH = p.Reactions.usingLL = true;
        p.Ik.rightHand.positionWeight = p.Ik.rightHand.rotationWeight = p.Ik.leftFoot.positionWeight = 0.7f;
        p.Reactions.StopIKForDismemberment();
        Assert.False(p.Ik.solverEnabled);
        Assert.False(p.Reactions.usingRH || p.Reactions.usingLL);
        Assert.Equal(0f, p.Ik.rightHand.positionWeight + p.Ik.rightHand.rotationWeight + p.Ik.leftFoot.positionWeight);
    }

    [Fact]
    public void APauseFreezesThePlayingDyingAnimationAndTheResumeStartsItAgain()
    {
        // The hit is made inside the predicate, and First stops at the first seed whose body plays
        // an animation, so no later bodies are built.
        var p = Seeded(16).First(r =>
        {
            Hit(r, "Spine_02", 10f, Outward);
            return r.Animator.Enabled;
        });
        // No puppet is passed in: the freeze finds the playing animator itself, and the restore
        // turns on again what the freeze turned off.
        PhysicsPauseSnapshot.FreezeGameplayAnimatorPose();
        Assert.False(p.Animator.Enabled);
        PhysicsPauseSnapshot.RestoreGameplayAnimatorPose();
        Assert.True(p.Animator.Enabled);
    }

    [Theory]
    [InlineData("Hips", "pelvis")]
    [InlineData("Head", "head")]
    [InlineData("UpperLeg_R", "rightThigh")]
    [InlineData("LowerLeg_L", "leftCalf")]
    [InlineData("Ankle_R", "rightFootBone")]
    [InlineData("Shoulder_L", "leftUpperArm")]
    [InlineData("Elbow_R", "rightForearm")]
    [InlineData("Hand_L", "leftHandBone")]
    [InlineData("Spine_02", "spine2")]
    [InlineData("Neck", null)]
    public void EachBodyPartNameFindsItsIKBone(string name, string? role)
    {
        var p = PuppetRig.At(new Vector3(0f, 1f, 0f));
        // The role is the name of a BipedIK field, looked up by reflection, so renaming a field
        // breaks its row at run time and not at compile time. The Neck row expects null, the
        // answer for a part without an IK bone.
        var expected = role is null ? null : (Transform?)typeof(BipedIK).GetField(role)!.GetValue(p.Ik);
        Assert.Same(expected, p.Reactions.GetIKBoneTransform(name));
    }
}
