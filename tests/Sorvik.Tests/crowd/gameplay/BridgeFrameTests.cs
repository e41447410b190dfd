/*
 * Runs admitted riflemen through whole engine frames and checks what the crowd bridge does with
 * them. BridgeUnitTests.Admitted supplies the rig, cohort, unit and entry, and each test disposes
 * the rig when it ends. While a unit is admitted its parameters are read and written through the
 * bridge, and its engine animator stays switched off. Retiring the entry hands the values back to
 * that animator.
 */
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Admitted units through real frames: their time is queued and consumed each frame, and they change hands with their parameters.</summary>
public sealed class BridgeFrameTests
{
    [Fact]
    public void AnAdmittedRiflemanRunsFramesWithoutFaultOrWarning()
    {
        var (rig, cohort, unit, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        // Taken before the frames run, since only an increase shows that they advanced the unit.
        long samples = cohort.CompletedSamples;

        CohortRig.Run(60);

        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
        Assert.False(entry.Faulted);
        Assert.False(entry.Animator.Enabled);
        Assert.Empty(rig.Messages);
        Assert.True(cohort.CompletedSamples > samples, "the begin phase never advanced the admitted unit");
    }

    [Fact]
    public void ParametersWrittenThroughTheFacadeSurviveARetirementThatResetsTheController()
    {
        var (rig, cohort, unit, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        var animator = entry.Animator;
        CrowdRifleGameplayBridge.SetFloat(animator, "Magnitude", 0.35f);
        CrowdRifleGameplayBridge.SetFloat(animator, "X", -0.25f);
        CrowdRifleGameplayBridge.SetInteger(animator, "SingleInsert", 2);
        CrowdRifleGameplayBridge.SetBool(animator, "UseSecondary", true);

        // From here the engine animator must hold the values written through the bridge, even
        // though retirement resets its controller.
        cohort.Retire(entry, true);

        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.Equal(0.35f, animator.GetFloat("Magnitude"));
        Assert.Equal(-0.25f, animator.GetFloat("X"));
        Assert.Equal(2, animator.GetInteger(AnimatorHash.Of("SingleInsert")));
        // The bridge still answers for an animator it no longer owns, and with the same values.
        Assert.True(CrowdRifleGameplayBridge.GetBool(animator, "UseSecondary"));
        Assert.Equal(2, CrowdRifleGameplayBridge.GetInteger(animator, "SingleInsert"));
    }

    [Fact]
    public void AnAdmittedRiflemansReloadEndsByItsOwnAnimationEvent()
    {
        var (rig, cohort, _, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        var gun = entry.Gun!;
        // The count is static, so it is compared with its value at the start and not with zero.
        long watchdogs = Sorvik.Weapons.GunWeapon.ReloadWatchdogExpiries;
        gun.ammoClip = 0;
        Assert.True(gun.TryStartReload());
        Assert.True(CrowdRifleGameplayBridge.GetBool(entry.Animator, "Reloading"));
        // The engine's own copy stays false during the reload. Code that read the animator
        // directly would miss it.
        Assert.False(entry.Animator.GetBool("Reloading"));

        // The limit of 600 frames makes a reload that never ends fail the assertion below instead
        // of hanging the run.
        for (int frame = 0; frame < 600 && gun.isReloading; frame++)
        {
            CohortRig.Run();
        }

        Assert.False(gun.isReloading);
        // An unchanged count rules out the watchdog as what ended the reload.
        Assert.Equal(watchdogs, Sorvik.Weapons.GunWeapon.ReloadWatchdogExpiries);
        Assert.True(cohort.DispatchedEvents > 0, "the reload ended without a delivered event");
        Assert.False(CrowdRifleGameplayBridge.GetBool(entry.Animator, "Reloading"));
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
        Assert.Empty(rig.Messages);
    }
}
