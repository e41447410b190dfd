/*
 * Drives real units through their reset lease frame by frame and checks who holds the animator
 * afterwards: the crowd cohort or the unit's own engine animator. The rifle cases mostly start
 * from Released, which takes an admitted rifleman out of his cohort with a reset pending; the
 * blade cases start from a katana unit still waiting dormant. A test then sets the time scale,
 * calls the lease and lets CohortRig.Run play frames, since some outcomes appear only on a later
 * frame. Play mode, time scale, the AI switch and the owner's session are static, so the
 * constructor, Dispose and the finally blocks put them back.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// The unit's reset lease over real frames: when the native reset runs and with which animator flags, the
/// off-screen blade unit's dormant admission, and the hand-over of the engine animator to a climb and back.
/// </summary>
public sealed class ResetLeaseTests : IDisposable
{
    private readonly CohortRig rig = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with play mode on and an
    /// empty owner session.
    /// </summary>
    public ResetLeaseTests()
    {
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
    }

    /// <summary>
    /// The time scale goes back to 1 here because a test that pauses with 0 may fail before it
    /// resumes, and the pause would then leak into the next test. The rig goes last, after the
    /// session has let go of its units.
    /// </summary>
    public void Dispose()
    {
        StockRifleGameplayOwner.ResetSession();
        Application.IsPlaying = false;
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// Two frames are enough for a spawned unit to settle: a rifleman is admitted by then, and a
    /// katana unit without a camera has entered its dormant wait. The tests rely on this and assert
    /// on the unit straight away.
    /// </summary>
    private static AI Place(string weapon, Vector3 at)
    {
        var unit = PlacedUnits.Spawn(weapon, at, Quaternion.Identity).GetComponent<AI>()!;
        CohortRig.Run(2);
        return unit;
    }

    /// <summary>
    /// Doubles as an admission check: a unit without an ordinary entry fails the assertion here.
    /// </summary>
    private static CrowdRifleGameplayBridge.Entry EntryOf(AI unit)
    {
        Assert.True(CrowdRifleGameplayBridge.TryGetOrdinaryEntry(unit, out var entry));
        return entry!;
    }

    // An admitted rifleman taken out of its cohort with a pending reset, as before an equipment change.
    private static (AI Unit, StockRifleActorResetLease Lease) Released()
    {
        var unit = Place("mauser_kar98k", Vector3.Zero);
        // This one call both removes the unit from its cohort and leaves the reset owed; the
        // assertions below pin that starting state for the tests that build on it.
        Assert.True(StockRifleGameplayOwner.BeforeEquipmentMutation(unit));
        var lease = unit.stockRifleResetLease!;
        Assert.True(lease.Pending);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        return (unit, lease);
    }

    /// <summary>
    /// The flag is cleared after CaptureFresh but before time resumes. The entry then reports
    /// false, so a fresh capture made during a pause reads the animator's flags when the reset
    /// runs, not when it was requested.
    /// </summary>
    [Fact]
    public void AFreshCaptureWhilePausedTakesTheAnimatorFlagsOfTheResume()
    {
        var (unit, lease) = Released();
        Time.TimeScale = 0f;
        lease.CaptureFresh(unit, unit.anim);
        lease.Request();
        CohortRig.Run();
        Assert.True(lease.Pending);
        unit.anim!.KeepAnimatorStateOnDisable = false;
        Time.TimeScale = 1f;
        CohortRig.Run();
        Assert.False(lease.Pending);
        Assert.False(EntryOf(unit).OriginalKeepState);
        Assert.True(lease.IsBound);
    }

    /// <summary>
    /// Counterpart to the fresh capture: the lease keeps the flags from the release, so clearing
    /// the animator's flag during the pause has no effect and the entry still reports true. Once
    /// time runs, Request finishes the reset within the call, with no frame in between.
    /// </summary>
    [Fact]
    public void ACaptureWhilePausedKeepsTheFlagsItWasGiven()
    {
        var (unit, lease) = Released();
        Time.TimeScale = 0f;
        unit.anim!.KeepAnimatorStateOnDisable = false;
        lease.Request();
        CohortRig.Run();
        Assert.True(lease.Pending);
        Time.TimeScale = 1f;
        lease.Request();
        Assert.False(lease.Pending);
        Assert.True(EntryOf(unit).OriginalKeepState);
    }

    [Fact]
    public void AResetNeverRunsWhileAnimationIsOwedOrForARigThatChanged()
    {
        var (unit, lease) = Released();
        var other = Place("mauser_kar98k", new Vector3(4f, 0f, 0f));
        // The lease's animator is no longer the unit's: the owed reset is dropped and the unit is not admitted.
        lease.Capture(unit, other.anim, true, true);
        // Pending also turns false when a reset succeeds, so the admission check after it is what
        // tells a dropped reset from a completed one.
        lease.Request();
        Assert.False(lease.Pending);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
    }

    /// <summary>
    /// Three further frames without a camera change nothing, so waiting alone does not end the
    /// dormant state. The camera then stands at the origin, 1.7 up, with the unit 4 away along Z,
    /// and within three frames the unit is admitted and its lease bound.
    /// </summary>
    [Fact]
    public void AnOffScreenBladeUnitWaitsDormantUntilItsFirstFullDetailReadBack()
    {
        var unit = Place("katana", new Vector3(0f, 0f, 4f));
        var lease = unit.stockRifleResetLease!;
        Assert.True(lease.DormantAdmission);
        Assert.False(lease.Enabled);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        CohortRig.Run(3);
        Assert.True(lease.DormantAdmission);

        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 1.7f, 0f);
        Camera.PreferredMain = eye.AddComponent<Camera>();
        CohortRig.Run(3);
        Assert.False(lease.DormantAdmission);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.True(lease.IsBound);
    }

    [Fact]
    public void ADormantAdmissionWhoseUnitChangedWeaponsEnds()
    {
        var unit = Place("katana", new Vector3(0f, 0f, 4f));
        var lease = unit.stockRifleResetLease!;
        Assert.True(lease.DormantAdmission);
        var rifle = CrowdRifleGameplayBridge.InstantiateWeaponForAdmission(unit, Sorvik.Weapons.WeaponTemplates.Prototype("mauser_kar98k")!.Transform)!;
        // Equipping ends the dormant wait inside the call, before another frame runs. The two
        // frames after it show that nothing admits the unit later either.
        unit.equipWeapon(rifle.SceneObject.GetComponent<Sorvik.Weapons.Weapon>());
        Assert.False(lease.DormantAdmission);
        // No proof covers this skin with a rifle: the unit stays on its engine animator.
        CohortRig.Run(2);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.False(StockRifleGameplayOwner.HasOrdinaryProof(unit, Sorvik.Weapons.WeaponTemplates.Prototype("mauser_kar98k")!.Transform));
    }

    /// <summary>
    /// Two attempts fail, one during a pause and one without an animator, and both must leave the
    /// reset pending so that it is not lost. The third succeeds: it uses up the reset and enables
    /// the engine animator, yet does not admit the unit to a cohort.
    /// </summary>
    [Fact]
    public void AClimbTakesTheEngineAnimatorWithoutAdmissionAndALostAttemptKeepsTheReset()
    {
        var (unit, lease) = Released();
        Time.TimeScale = 0f;
        Assert.False(lease.RequestNativeForTraversal(unit, unit.anim));
        Assert.True(lease.Pending);
        Time.TimeScale = 1f;
        Assert.False(lease.RequestNativeForTraversal(unit, null));
        Assert.True(lease.Pending);

        Assert.True(lease.RequestNativeForTraversal(unit, unit.anim));
        Assert.False(lease.Pending);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.True(unit.anim!.Enabled);
    }

    [Fact]
    public void AClimbTakesTheEngineAnimatorFromADormantBladeUnitItsAdmissionWouldNotConsider()
    {
        // An off-screen swordsman (as every unit of a headless battle) waits dormant for his admission; chasing,
        // he is no idle blade unit the admission would take, yet the climb still gets his engine animator.
        var unit = Place("katana", new Vector3(0f, 0f, 4f));
        var lease = unit.stockRifleResetLease!;
        Assert.True(lease.DormantAdmission);
        // Makes the admission's action policy refuse the unit. The assertion below proves that
        // precondition, so the later success cannot have come through that policy.
        unit.ab = Sorvik.Core.AiEnums.AttackBehaviour.Passive;
        Assert.False(StockRifleGameplayOwner.TryGetNativeResetActionPolicy(unit, out _));

        Assert.True(lease.RequestNativeForTraversal(unit, unit.anim));
        Assert.False(lease.DormantAdmission);
        Assert.False(lease.Pending);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.True(unit.anim!.Enabled);
    }

    [Fact]
    public void ADormantBladeUnitLandingWithoutAClimbAnimationIsRestoredAtItsRoot()
    {
        // A drop off a crate is carried without the climb animation: at its foot the motor's restore only proves
        // the standing body. The off-screen swordsman's dormant admission never ends in a headless battle, and
        // holding the landing for it kept him in the descent for good.
        var unit = Place("katana", new Vector3(0f, 0f, 4f));
        var lease = unit.stockRifleResetLease!;
        Assert.True(lease.DormantAdmission);
        // The restore is tried with editing mode off and AI on. The AI switch is static, hence the
        // finally block.
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        try
        {
            Assert.Null(unit.pursuitAnimationLease);
            var p = unit.Transform.Position;
            // The lower point lies 0.32 above the root and the radius is 0.3125, so a sphere of
            // that radius around it stays 0.0075 above root height instead of touching the ground.
            var root = new PursuitTraversalCoreGeometry.RootCapsule(p + new Vector3(0f, 0.32f, 0f), p + new Vector3(0f, 1.49f, 0f), 0.3125f, true)
                .WithoutClearanceProof();
            // Passed by reference as 12 and expected back between 1 and 12: the call may lower it,
            // but not to zero, and may not raise it.
            int count = 12;
            Assert.True(unit.TryPrepareTraversalRestore(root, ref count, out bool blocked));
            Assert.False(blocked);
            Assert.InRange(count, 1, 12);
            // Commit acts on what the prepare call stored, so it has to follow a successful
            // prepare.
            Assert.True(unit.CommitPreparedTraversalRestore());
            // The admission still waits for its read-back.
            Assert.True(lease.DormantAdmission);
        }
        finally
        {
            AiSettings.DisableAi();
        }
    }

    [Fact]
    public void AnArmedHandBackWaitsForTheNextFrameThenResetsAndAdmits()
    {
        var (unit, lease) = Released();
        Assert.True(lease.RequestNativeForTraversal(unit, unit.anim));
        var anim = unit.anim!;
        // Records the rig as it is now: pursuit epoch, avatar, controller, weapon and parents. The
        // hand-back is only noted at this point; it needs ArmTraversalBackendReturn before it can
        // run.
        lease.RememberTraversalBackendReturn(unit, anim, unit.pursuitTraversalEpoch, anim.Avatar, anim.Controller, unit.wc, unit.wc!.GetWeapon(), unit.Transform, anim.Transform.Parent);
        Assert.True(lease.HasTraversalBackendReturn);
        lease.ArmTraversalBackendReturn(unit);
        Assert.True(lease.BackendReturn!.Armed);
        // Serviced in the frame that armed it, the hand-back reports true but does not admit the
        // unit; that happens in the frame played below.
        Assert.True(lease.ServiceTraversalBackendReturn());
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));

        CohortRig.Run();
        Assert.False(lease.HasTraversalBackendReturn);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
    }

    /// <summary>
    /// Each case breaks one part of the recorded identity and keeps the other: first the weapon is
    /// recorded as null, then the epoch is one too high.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AHandBackForARigThatChangedOrALaterPursuitLifetimeIsDropped(bool sameWeapon, bool sameEpoch)
    {
        var (unit, lease) = Released();
        Assert.True(lease.RequestNativeForTraversal(unit, unit.anim));
        var anim = unit.anim!;
        uint epoch = sameEpoch ? unit.pursuitTraversalEpoch : unit.pursuitTraversalEpoch + 1;
        lease.RememberTraversalBackendReturn(unit, anim, epoch, anim.Avatar, anim.Controller, unit.wc, sameWeapon ? unit.wc!.GetWeapon() : null,
            unit.Transform, anim.Transform.Parent);
        lease.ArmTraversalBackendReturn(unit);
        CohortRig.Run();
        Assert.False(lease.HasTraversalBackendReturn);
        // Dropping the hand-back also leaves the lease disabled, so the unit stays out of the
        // cohort after the frame in which a valid hand-back would have admitted it.
        Assert.False(lease.Enabled);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
    }

    [Fact]
    public void AClimbTakesAnAdmittedUnitFromItsCohortAndTheRestoreHandsItBack()
    {
        var unit = Place("mauser_kar98k", Vector3.Zero);
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        AiSettings.EnableAi();
        unit.pursuitTraversalEnabled = true;
        var anim = unit.anim!;
        // Kept because the climb swaps in its own controller, and ending the climb must bring back
        // this same instance.
        var own = anim.Controller;
        try
        {
            Assert.True(unit.TryBeginTraversalAnimation(true));
            var lease = unit.stockRifleResetLease!;
            Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
            Assert.Same(unit.pursuitTraversalClimbController, anim.Controller);
            // The hand-back is noted but not armed while the climb holds the animator.
            Assert.True(lease.HasTraversalBackendReturn);
            Assert.False(lease.BackendReturn!.Armed);
            // An update and a full frame during the climb must not return the unit to its cohort,
            // as the hand-back is still unarmed.
            unit.UpdateTraversalAnimation(0.5f, Vector3.Zero);
            CohortRig.Run();
            Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));

            // Ending the climb releases the animation lease, restores the controller and arms the
            // hand-back in one call. Admission follows within the next two frames.
            unit.EndTraversalAnimation(false);
            Assert.Null(unit.pursuitAnimationLease);
            Assert.Same(own, anim.Controller);
            Assert.True(lease.BackendReturn!.Armed);
            CohortRig.Run(2);
            Assert.False(lease.HasTraversalBackendReturn);
            Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        }
        finally
        {
            AiSettings.DisableAi();
        }
    }
}
