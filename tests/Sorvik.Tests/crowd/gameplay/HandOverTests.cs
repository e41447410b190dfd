/*
 * Checks that animation parameters survive the move between a unit's engine animator and its
 * cohort slot, in both directions. One test retires a placed unit through the owner while it
 * reloads; the other builds a cohort by hand and admits a unit whose animator already holds
 * walking values. The play flag and the owner's session are static, so the constructor and Dispose
 * set and clear them around each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Tests.TestSupport;
using Bridge = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// A unit leaving its cohort in the middle of a reload: its engine animator takes the parameters the cohort held.
/// </summary>
public sealed class HandOverTests : IDisposable
{
    private readonly CohortRig rig = new();

    public HandOverTests()
    {
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
    }

    public void Dispose()
    {
        StockRifleGameplayOwner.ResetSession();
        Application.IsPlaying = false;
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    [Fact]
    public void AUnitRetiredMidReloadHandsItsParametersToItsEngineAnimator()
    {
        var unit = PlacedUnits.Spawn("mauser_kar98k", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        CohortRig.Run(2);
        Assert.True(Bridge.TryGetOrdinaryEntry(unit, out var entry));
        var cohort = entry!.Cohort;
        var gun = entry.Gun!;
        gun.ammoClip = 0;
        // The reload has to start here and still be running after the 20 steps below. Had it
        // ended, Reloading would be false on both sides and the hand-over would prove nothing.
        Assert.True(gun.TryStartReload());
        CohortRig.Run(20);
        Assert.True(gun.isReloading, "the reload ended before the hand-over");
        Assert.True(Bridge.Current(entry) && !entry.Faulted);
        var animator = entry.Animator;
        // Taken before the hand-over, while the slot still belongs to this unit. The slot says
        // Reloading and the engine animator does not, so a true value there afterwards can come
        // only from the hand-over.
        var held = cohort.Controller.GetParameters(entry.Slot);
        Assert.True(held.Reloading);
        Assert.False(animator.GetBool("Reloading"));

        // A skin change takes the unit out of its cohort with a reset to follow.
        Assert.True(StockRifleGameplayOwner.BeforeSkinMutation(unit));

        Assert.False(Bridge.IsAdmitted(unit));
        Assert.True(animator.GetBool("Reloading"));
        Assert.Equal((held.X, held.Y, held.Magnitude, held.LocomotionCadence),
            (animator.GetFloat("X"), animator.GetFloat("Y"), animator.GetFloat("Magnitude"), animator.GetFloat("LocomotionCadence")));
        // With the unit out of its cohort, the facade has to answer from the engine animator.
        Assert.True(Bridge.GetBool(animator, "Reloading"));
        Assert.True(unit.stockRifleResetLease!.Pending);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AUnitAdmittedMidWalkTakesEveryParameterToItsSlot()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        var animator = unit.anim!;
        animator.SetFloat("X", -0.3f);
        animator.SetFloat("Y", 0.9f);
        animator.SetFloat("Magnitude", 0.6f);
        animator.SetFloat("LocomotionCadence", 1.2f);
        animator.Update(0f);

        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);

        var slot = cohort.Controller.GetParameters(Bridge.owners[unit].Slot);
        // The four values differ from each other, so two parameters swapped on the way to the slot
        // would show.
        Assert.Equal((-0.3f, 0.9f, 0.6f, 1.2f), (slot.X, slot.Y, slot.Magnitude, slot.LocomotionCadence));
    }
}
