/*
 * Exercises the way an AI unit borrows its animator for a climb: TryBeginTraversalAnimation takes
 * a lease, UpdateTraversalAnimation samples the climb at a given progress, and
 * EndTraversalAnimation either restores the animator or drops the lease. Each test gets its unit
 * from Place, which runs two frames and then leaves editing mode. No test runs a frame after that,
 * so the results asserted come straight from the calls the test makes. Bone reads the resulting
 * pose relative to the unit. The engine runtime, time scale and AI switch are shared by the tests,
 * so the constructor and Dispose reset them around each case.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Ai;

/// <summary>
/// The climb lease on a placed rifleman: what the unit must have to climb, the climb sampled at the motor's
/// progress, the restore of the animator, aim and legs, the drop on a changed rig, and the answers the crowd's
/// hand-back asks for.
/// </summary>
public sealed class PursuitAnimationLeaseTests : IDisposable
{
    private readonly List<string> problems = new();
    /// <summary>
    /// Running time handed to the frame loop; it grows by one step before each frame, so the first
    /// frame sees 1/60 s and the second 2/60 s.
    /// </summary>
    private float clock;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. The log is
    /// subscribed after the reset, which keeps messages logged by the reset itself out of problems.
    /// </summary>
    public PursuitAnimationLeaseTests()
    {
        EngineRuntime.Reset();
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// Runs after a failed test as well. The time scale goes back to 1 because some tests leave it
    /// at 0, and the AI is switched off because Place switched it on.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Time.TimeScale = 1f;
        AiSettings.DisableAi();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Gathers messages instead of failing on the spot; a test that cares ends with
    /// Assert.Empty(problems), and the others ignore what was logged.
    /// </summary>
    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            problems.Add(text);
        }
    }

    /// <summary>
    /// Spawns a unit with the given weapon at the origin and makes it ready to climb. The order
    /// matters: the two frames run while the unit is still a placed one, and only then are editing
    /// mode switched off, the AI switched on and pursuit traversal allowed.
    /// </summary>
    private AI Place(string weapon = "m1_garand")
    {
        var unit = PlacedUnits.Spawn(weapon, Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 2; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        var ai = unit.GetComponent<AI>()!;
        ai.pursuitTraversalEnabled = true;
        return ai;
    }

    /// <summary>
    /// Position of a bone in the unit's own space, so Y is the height over the unit's root and Z
    /// the reach in front of it, wherever the unit stands. The unit must have an animator and the
    /// bone must exist, or this throws.
    /// </summary>
    private static Vector3 Bone(AI ai, HumanBodyBones bone) => ai.Transform.InverseTransformPoint(ai.anim!.GetBoneTransform(bone)!.Position);

    [Fact]
    public void AnAscentTakesTheAnimatorAndSamplesTheClimbAtTheMotorsProgress()
    {
        var ai = Place();
        var anim = ai.anim!;
        // Kept to compare with later, since beginning the climb swaps the animator's controller.
        var ownController = anim.Controller;
        Assert.True(ai.CanUsePursuitTraversalAnimation());
        // A descent is never animated.
        Assert.False(ai.TryBeginTraversalAnimation(false));
        Assert.Null(ai.pursuitAnimationLease);

        Assert.True(ai.TryBeginTraversalAnimation(true));
        var lease = ai.pursuitAnimationLease!;
        // The lease remembers the controller it displaced and the weapon held at that moment; the
        // restore and the identity check depend on these.
        Assert.Same(ownController, lease.Controller);
        Assert.Same(ai.pursuitTraversalClimbController, anim.Controller);
        Assert.Same(ai.wc, lease.WeaponController);
        Assert.Same(ai.wc!.GetWeapon(), lease.Weapon);
        // With the animator disabled and its speed at 0 the climb cannot advance by itself; its
        // time moves only when a sample is asked for.
        Assert.False(anim.Enabled);
        Assert.Equal(0f, anim.Speed);
        Assert.False(ai.aimer!.Enabled);
        Assert.Equal(PursuitClimbAnimation.Length, lease.StateDuration, 4);
        Assert.True(ai.PursuitAnimationIdentityCurrent(lease));
        // No second climb while one is held.
        Assert.False(ai.TryBeginTraversalAnimation(true));

        // The state duration equals the clip length here, so progress maps straight to normalized
        // time: 0.25 gives 0.25. Progress 1 is sampled at 0.999, just short of the clip's end,
        // while the reported progress stays 1.
        foreach (float progress in new[] { 0.25f, 0.5f, 1f })
        {
            ai.UpdateTraversalAnimation(progress, Vector3.Zero);
            var state = anim.GetCurrentAnimatorStateInfo(0);
            Assert.True(state.Is(AI.PursuitClimbState));
            Assert.Equal(MathF.Min(progress, 0.999f), state.NormalizedTime, 4);
            Assert.Equal(progress, ai.PursuitTraversalAnimationProgress);
            Assert.False(anim.Enabled);
        }

        // While paused nothing is sampled.
        Time.TimeScale = 0f;
        ai.UpdateTraversalAnimation(0.1f, Vector3.Zero);
        // Still the value left by the last loop pass at progress 1; the request for 0.1 changed
        // nothing.
        Assert.Equal(0.999f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Empty(problems);
    }

    /// <summary>
    /// The expected value is the clamped progress times 2.32 s of ascent, divided by the state's
    /// duration and capped at 0.999. For 4.64 s and progress 0.5 that is 1.16 / 4.64 = 0.25; for 1
    /// s and 0.25 it is 0.58; for 2.32 s and 1 it would be 1 and is capped. Progress -3 clamps to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(4.64f, 0.5f, 0.25f)]
    [InlineData(4.64f, 1f, 0.5f)]
    [InlineData(2.32f, 1f, 0.999f)]
    [InlineData(1f, 0.25f, 0.58f)]
    [InlineData(4.64f, -3f, 0f)]
    public void TheClimbPlaysInClipSecondsOverTheAscent(float duration, float progress, float expected)
    {
        var ai = Place();
        // This lease is built by hand and never attached to the unit: the sample is computed from
        // the lease passed in.
        var lease = new Sorvik.Navigation.PursuitAnimationLease { Ascending = true, StateDuration = duration };
        Assert.True(ai.TryGetPursuitTraversalSample(lease, progress, out float time));
        Assert.Equal(expected, time, 4);
        // NaN is refused outright, unlike the out-of-range -3, which is clamped and still gives a
        // sample.
        Assert.False(ai.TryGetPursuitTraversalSample(lease, float.NaN, out _));
        lease.Ascending = false;
        Assert.False(ai.TryGetPursuitTraversalSample(lease, progress, out _));
    }

    [Fact]
    public void TheRestorePutsTheAnimatorAimAndPoseBackAndTheCrowdMayTakeTheUnitBack()
    {
        var ai = Place();
        var anim = ai.anim!;
        var ownController = anim.Controller;
        // These settings are changed before the climb so that the asserts below can tell a restore
        // of the unit's own values from one that leaves the climb's values in place.
        anim.Speed = 1.25f;
        anim.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        anim.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        anim.ApplyRootMotion = true;
        anim.FireEvents = false;
        anim.KeepAnimatorStateOnDisable = false;
        bool enabled = anim.Enabled;
        var handBefore = Bone(ai, HumanBodyBones.RightHand);

        Assert.True(ai.TryBeginTraversalAnimation(true));
        ai.UpdateTraversalAnimation(0.18f, Vector3.Zero);
        // Holding at the wall, the hand is up on the ledge, far from where the rifle held it.
        Assert.True(Vector3.Distance(handBefore, Bone(ai, HumanBodyBones.RightHand)) > 0.3f);
        // While the lease is held the crowd may not take the unit back.
        Assert.False(ai.CanServicePursuitTraversalBackendReturn());

        // A restore that cannot run now stays pending and blocks a second climb.
        ai.globallySuspended = true;
        // Suspension makes this restore impossible for now, so the lease is kept instead of being
        // dropped; the retry below finishes the job once the suspension is lifted.
        ai.EndTraversalAnimation(false);
        Assert.True(ai.PursuitTraversalAnimationRestorePending);
        Assert.False(ai.CanUsePursuitTraversalAnimation());
        ai.globallySuspended = false;
        ai.RetryPursuitTraversalAnimationRestore();

        Assert.Null(ai.pursuitAnimationLease);
        Assert.False(ai.PursuitTraversalAnimationRestorePending);
        // One restore in total: the attempt that had to wait is not counted.
        Assert.Equal(1, ai.PursuitTraversalAnimationRestoreCount);
        Assert.Same(ownController, anim.Controller);
        Assert.Equal(1.25f, anim.Speed);
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, anim.CullingMode);
        Assert.Equal(AnimatorUpdateMode.AnimatePhysics, anim.UpdateMode);
        Assert.True(anim.ApplyRootMotion);
        Assert.False(anim.FireEvents);
        Assert.False(anim.KeepAnimatorStateOnDisable);
        Assert.Equal(enabled, anim.Enabled);
        Assert.True(ai.aimer!.Enabled);
        // The unit's own controller posed the rig again: the hand is back at the rifle.
        Assert.True(Vector3.Distance(handBefore, Bone(ai, HumanBodyBones.RightHand)) < 0.05f);
        // The same two answers that were false during the climb or the pending restore are true
        // again, so both the crowd and a new climb may have the unit.
        Assert.True(ai.CanServicePursuitTraversalBackendReturn());
        Assert.True(ai.CanUsePursuitTraversalAnimation());
        Assert.Empty(problems);
    }

    /// <summary>
    /// What happens to the unit in the middle of a climb. The first three change something the
    /// lease identifies the rig by; a death does not, and is handled apart from the identity.
    /// </summary>
    public enum RigChange
    {
        WeaponControllerGone,
        AvatarReplaced,
        ControllerReplaced,
        Killed,
    }

    [Theory]
    [InlineData(RigChange.WeaponControllerGone)]
    [InlineData(RigChange.AvatarReplaced)]
    [InlineData(RigChange.ControllerReplaced)]
    [InlineData(RigChange.Killed)]
    public void AChangedRigOrADeadUnitDropsTheLeaseWithoutRestoring(RigChange change)
    {
        var ai = Place();
        var anim = ai.anim!;
        var ownController = anim.Controller;
        Assert.True(ai.TryBeginTraversalAnimation(true));
        var lease = ai.pursuitAnimationLease!;
        // Made for every case, though only ControllerReplaced puts it on the animator.
        var other = AnimationLibrary.Instantiate(AnimationLibrary.CowardController);
        switch (change)
        {
            case RigChange.WeaponControllerGone:
                ai.wc = null;
                break;
            case RigChange.AvatarReplaced:
                // The replacement has the same bones, parents and bind pose under another name,
                // and the lease still takes it for a different rig.
                var a = anim.Avatar!;
                anim.Avatar = HumanoidRigDescription.Create("Other", a.BonePaths, a.Parents, a.BindPositions, a.BindRotations);
                break;
            case RigChange.ControllerReplaced:
                anim.Controller = other;
                break;
            case RigChange.Killed:
                ai.died = true;
                break;
        }
        // A killed unit still matches its lease, so this check alone does not tell whether the
        // lease may be used; the sample and the end below must refuse a dead unit as well.
        Assert.Equal(change == RigChange.Killed, ai.PursuitAnimationIdentityCurrent(lease));
        // The sample no longer touches the animator.
        ai.UpdateTraversalAnimation(0.5f, Vector3.Zero);
        Assert.Equal(0f, lease.Progress);

        // Ending clears the lease but puts nothing back: the restore count stays 0 and the
        // animator keeps the climb controller, or the replacement in the ControllerReplaced case.
        ai.EndTraversalAnimation(false);
        Assert.Null(ai.pursuitAnimationLease);
        Assert.Equal(0, ai.PursuitTraversalAnimationRestoreCount);
        Assert.NotSame(ownController, anim.Controller);
    }

    public enum MissingPart
    {
        BoneInactive,
        BoneOutsideTheRig,
        AvatarNotHumanoid,
        NoClimbController,
        ClimbControllerWithoutTheState,
    }

    /// <summary>
    /// The bone matters to the two bone cases alone; the other cases pass Hips just to fill the
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData(MissingPart.BoneInactive, HumanBodyBones.LeftHand)]
    [InlineData(MissingPart.BoneInactive, HumanBodyBones.RightFoot)]
    [InlineData(MissingPart.BoneOutsideTheRig, HumanBodyBones.Head)]
    [InlineData(MissingPart.BoneOutsideTheRig, HumanBodyBones.LeftLowerLeg)]
    [InlineData(MissingPart.AvatarNotHumanoid, HumanBodyBones.Hips)]
    [InlineData(MissingPart.NoClimbController, HumanBodyBones.Hips)]
    [InlineData(MissingPart.ClimbControllerWithoutTheState, HumanBodyBones.Hips)]
    public void AUnitMissingAPartOfTheClimbNeverGetsALease(MissingPart missing, HumanBodyBones bone)
    {
        var ai = Place();
        var anim = ai.anim!;
        var ownController = anim.Controller;
        // The intact unit can climb, so a refusal further down is due to the part taken away.
        Assert.True(ai.CanUsePursuitTraversalAnimation());
        switch (missing)
        {
            case MissingPart.BoneInactive:
                anim.GetBoneTransform(bone)!.SceneObject.SetActive(false);
                break;
            case MissingPart.BoneOutsideTheRig:
                anim.GetBoneTransform(bone)!.SetParent(null, true);
                break;
            case MissingPart.AvatarNotHumanoid:
                // A rig description with a single parentless bone, in place of the full humanoid
                // one.
                anim.Avatar = HumanoidRigDescription.Create("Bare", [""], [-1], [Vector3.Zero], [Quaternion.Identity]);
                break;
            case MissingPart.NoClimbController:
                ai.pursuitTraversalClimbController = null;
                break;
            case MissingPart.ClimbControllerWithoutTheState:
                ai.pursuitTraversalClimbController = AnimationLibrary.Instantiate(ClimbAnimation.ControllerName);
                break;
        }
        // For the controller without the climb state, the answer of
        // CanUsePursuitTraversalAnimation is left unasserted; what counts there is that
        // TryBeginTraversalAnimation refuses.
        if (missing != MissingPart.ClimbControllerWithoutTheState)
        {
            Assert.False(ai.CanUsePursuitTraversalAnimation());
        }
        Assert.False(ai.TryBeginTraversalAnimation(true));
        Assert.Null(ai.pursuitAnimationLease);
        // A refused climb must leave the unit on its own controller, whichever check turned it
        // down.
        Assert.Same(ownController, anim.Controller);
    }

    /// <summary>
    /// The unit is otherwise ready to climb, as in the other tests, so the zero time scale is what
    /// refuses the lease.
    /// </summary>
    [Fact]
    public void NothingIsAcquiredWhilePaused()
    {
        var ai = Place();
        Time.TimeScale = 0f;
        Assert.False(ai.TryBeginTraversalAnimation(true));
        Assert.Null(ai.pursuitAnimationLease);
    }

    [Fact]
    public void AClimbWaitsForABoltCycleToEnd()
    {
        var ai = Place("mauser_kar98k");
        var weapon = ai.wc!.GetWeapon()!;
        Assert.False(ai.PursuitAnimationActionBusy());

        // The bolt cycle as the gun starts it after a shot: only the animator's bolt flag shows it.
        weapon.ManualBolt();
        Assert.True(ai.PursuitAnimationActionBusy());
        Assert.False(ai.TryBeginTraversalAnimation(true));
        Assert.Null(ai.pursuitAnimationLease);

        // No frame runs here to finish the bolt cycle, so the flag is cleared by hand; the unit is
        // free to climb as soon as it is down.
        CrowdRifleGameplayBridge.SetBool(ai.anim, "isBolting", false);
        Assert.False(ai.PursuitAnimationActionBusy());
        Assert.True(ai.TryBeginTraversalAnimation(true));
        Assert.Empty(problems);
    }

    [Fact]
    public void TheCrowdHandBackHoldsOnlyForTheRigAndLifetimeItNoted()
    {
        var ai = Place();
        var anim = ai.anim!;
        var held = ai.wc!.GetWeapon();
        uint epoch = ai.pursuitTraversalEpoch;
        var parent = anim.Transform.Parent;
        // The baseline call matches in every argument. Each of the four calls after it changes
        // one: the epoch, the held weapon, the unit's transform, then the animator's parent. A
        // single mismatch is enough for a refusal.
        Assert.True(ai.PursuitTraversalBackendIdentityCurrent(epoch, anim, anim.Avatar, ai.wc, held, ai.Transform, parent));
        Assert.False(ai.PursuitTraversalBackendIdentityCurrent(epoch + 1, anim, anim.Avatar, ai.wc, held, ai.Transform, parent));
        Assert.False(ai.PursuitTraversalBackendIdentityCurrent(epoch, anim, anim.Avatar, ai.wc, null, ai.Transform, parent));
        Assert.False(ai.PursuitTraversalBackendIdentityCurrent(epoch, anim, anim.Avatar, ai.wc, held, parent, parent));
        Assert.False(ai.PursuitTraversalBackendIdentityCurrent(epoch, anim, anim.Avatar, ai.wc, held, ai.Transform, ai.Transform));
        Assert.True(ai.CanServicePursuitTraversalBackendReturn());
        ai.pursuitTraversalRestoreNavigationPending = true;
        Assert.False(ai.CanServicePursuitTraversalBackendReturn());
        // Cleared again so that the refusals after the death come from the death alone. Unlike the
        // lease's own identity check, this one does fail for a dead unit.
        ai.pursuitTraversalRestoreNavigationPending = false;
        ai.died = true;
        Assert.False(ai.PursuitTraversalBackendIdentityCurrent(epoch, anim, anim.Avatar, ai.wc, held, ai.Transform, parent));
        Assert.False(ai.CanServicePursuitTraversalBackendReturn());
    }

    [Fact]
    public void TheClimbReachesOntoTheLedgePullsOverAndEndsStanding()
    {
        var ai = Place();
        Assert.True(ai.TryBeginTraversalAnimation(true));
        var lease = ai.pursuitAnimationLease!;
        // Poses the rig straight from the lease at progress 0; the hips found here are the
        // reference for the later stages.
        ai.SamplePursuitTraversalPose(lease, 0f);
        var hipsStart = Bone(ai, HumanBodyBones.Hips);

        // Holding (root still): both hands reach forward and up onto the ledge, above the shoulders, knees dipped.
        ai.SamplePursuitTraversalPose(lease, PursuitClimbAnimation.HoldEnd * 0.9f / AI.PursuitAscentSeconds);
        // The sampled progress is a clip time divided by the ascent's seconds; 0.9 of HoldEnd
        // keeps it inside the hold, before the move starts.
        float shoulders = Bone(ai, HumanBodyBones.RightUpperArm).Y;
        Assert.True(Bone(ai, HumanBodyBones.RightHand).Y > shoulders + 0.1f);
        Assert.True(Bone(ai, HumanBodyBones.LeftHand).Y > shoulders + 0.1f);
        Assert.True(Bone(ai, HumanBodyBones.RightHand).Z > hipsStart.Z + 0.3f);
        Assert.True(Bone(ai, HumanBodyBones.Hips).Y < hipsStart.Y - 0.05f);

        // Carried up and over (the root is on top at the move's end): the hands press down on the top, below the
        // hips, the body folded low with the right knee up.
        ai.SamplePursuitTraversalPose(lease, PursuitClimbAnimation.MoveEnd / AI.PursuitAscentSeconds);
        // Heights are measured from the unit's root, so lower hips mean a folded body and not a
        // unit that has come down.
        var hips = Bone(ai, HumanBodyBones.Hips);
        Assert.True(hips.Y < hipsStart.Y - 0.2f);
        Assert.True(Bone(ai, HumanBodyBones.RightHand).Y < hips.Y);
        Assert.True(Bone(ai, HumanBodyBones.RightLowerLeg).Y > Bone(ai, HumanBodyBones.LeftLowerLeg).Y);

        // Settled: standing on top as at the start, hands down by the sides.
        ai.SamplePursuitTraversalPose(lease, 1f);
        Assert.True(Vector3.Distance(hipsStart, Bone(ai, HumanBodyBones.Hips)) < 0.05f);
        Assert.True(Bone(ai, HumanBodyBones.RightHand).Y < Bone(ai, HumanBodyBones.Hips).Y + 0.1f);
        Assert.True(Bone(ai, HumanBodyBones.LeftFoot).Y < 0.2f);
    }
}
