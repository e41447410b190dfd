/*
 * Takes a cohort from construction through admission and retirement to disposal, checking its own
 * state against the static registries on the bridge: cohorts, owners and animators. The tests with
 * units get them started and armed from the shared rig and admit them with TryAdmitReset, which
 * has to succeed before the unit can be looked up in owners. They then retire the entry or dispose
 * of the cohort and look for what must be gone from the slot, the registries and the animator.
 * Faults are provoked by spoiling a recipe or by retiring a transform handle early.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Bridge = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Building a cohort from a recipe, retiring its units and disposing of it.</summary>
public sealed class CohortLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each one gets its own rig, whose
    /// constructor resets the engine and the bridge session that the static registries belong to.
    /// </summary>
    private readonly CohortRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ANewCohortHasEveryPartForItsCapacityWithEverySlotFreeAndInactive()
    {
        var cohort = new Bridge.Cohort(rig.Rifle(), 8);
        Assert.Equal(8, cohort.Entries.Length);
        Assert.True(cohort.OrdinaryOwner);
        Assert.True(cohort.CanAcceptOrdinaryActor);
        Assert.NotNull(cohort.Sampler);
        Assert.NotNull(cohort.RunningSampler);
        Assert.Equal(8, cohort.Publisher.Capacity);
        Assert.All(cohort.Entries, Assert.Null);
        // Construction itself registers the cohort, at the end of the list.
        Assert.Same(cohort, Bridge.cohorts[^1]);
        // An inactive slot does not advance.
        for (int slot = 0; slot < 8; slot++)
        {
            // Read before the call, because the slot is already inactive and deactivating it again
            // must not move it to another generation.
            int generation = cohort.Controller.Generation(slot);
            cohort.Controller.SetActive(slot, false);
            Assert.Equal(generation, cohort.Controller.Generation(slot));
        }
    }

    /// <summary>
    /// Each row pairs a fault, which the switch below turns into one change to a good rifle recipe,
    /// with the start of the message that the constructor must give for it.
    /// </summary>
    public static TheoryData<string, string> BadRecipes() => new()
    {
        { "duplicate source", "Duplicate exact weapon source." },
        { "scale channel", "This prototype does not own runtime scale channels." },
        { "owned root", "Require the RifleBolt bake and an explicitly unowned Animator root." },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void ABadRecipeFailsConstructionAndRegistersNothing(string fault, string message)
    {
        var recipe = rig.Rifle();
        switch (fault)
        {
            case "duplicate source":
                Assert.True(recipe.Sources.Length >= 2, "the shipped rifle recipe has two templates");
                recipe.Sources[1] = recipe.Sources[0];
                break;
            // The flag is added to whatever entry 5 already owns, so scale is the only thing wrong
            // with it.
            case "scale channel": recipe.Channels![5] |= LocalPoseChannels.Scale; break;
            // Entry 0 is the Animator root, which has to stay unowned; a single channel on it is
            // enough for refusal.
            case "owned root": recipe.Channels![0] = LocalPoseChannels.Rotation; break;
        }
        // Counted before the attempt, so a constructor that registered the cohort first and then
        // threw would show up as one too many.
        int cohorts = Bridge.cohorts.Count;
        var error = Assert.ThrowsAny<ArgumentException>(() => new Bridge.Cohort(recipe, 4));
        // Only the start is compared, since an ArgumentException appends the parameter name to its
        // message when it has one.
        Assert.StartsWith(message, error.Message);
        Assert.Equal(cohorts, Bridge.cohorts.Count);
    }

    [Fact]
    public void ARetirementFreesTheSlotLeavesTheAnimatorDisabledWithTheControllersParametersAndRunsOnce()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);
        var entry = Bridge.owners[unit];
        // These values are set on the controller's slot after admission, so the animator can hold
        // them at the end only if retirement copies them across.
        cohort.Controller.SetFloat(0, AnimatorHash.Of("Y"), 0.75f);
        cohort.Controller.SetBool(0, AnimatorHash.Of("Reloading"), true);
        // Half a second is left queued to show that retirement drops it together with the pending
        // flag.
        entry.Pending = true;
        entry.PendingElapsed = 0.5f;

        cohort.Retire(entry, resettingController: true);

        Assert.Null(cohort.Entries[0]);
        Assert.False(Bridge.owners.ContainsKey(unit));
        Assert.False(Bridge.animators.ContainsKey(unit.anim!));
        Assert.False(unit.anim!.Enabled);
        Assert.Equal(0.75f, unit.anim.GetFloat("Y"));
        Assert.True(unit.anim.GetBool("Reloading"));
        Assert.False(entry.Pending);
        Assert.Equal(0f, entry.PendingElapsed);
        Assert.Equal(1, cohort.Retired);
        Assert.Equal(0, cohort.Owned);
        Assert.True(cohort.CanAcceptOrdinaryActor);
        Assert.Empty(rig.Messages);

        // The entry has already left its slot, so a second call must change nothing and the count
        // stays at 1.
        cohort.Retire(entry, resettingController: true);
        Assert.Equal(1, cohort.Retired);
    }

    [Fact]
    public void ARetirementWhoseCleanUpFailsStillFreesTheSlotButTheCohortTakesNoMoreUnits()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var units = rig.Units(recipe, 2);
        Assert.True(cohort.TryAdmitReset(units[0].Unit, true, units[0].Source), cohort.LastRejection);
        var entry = Bridge.owners[units[0].Unit];
        // Retiring the handle directly uses it up, so the cohort's own attempt on the same handle
        // fails during the retirement below.
        Assert.True(cohort.Publisher.Retire(entry.TransformHandle));

        cohort.Retire(entry, false);

        Assert.Null(cohort.Entries[0]);
        Assert.False(Bridge.owners.ContainsKey(units[0].Unit));
        Assert.Equal(1, cohort.Retired);
        // All four slots are empty again, yet the cohort refuses units: the failed clean-up closes
        // the whole cohort, not just the slot.
        Assert.False(cohort.CanAcceptOrdinaryActor);
        Assert.Equal(
            ["Ordinary rifle chunk retired with cleanup errors and will not accept new actors: Transform generation retirement failed."],
            rig.Messages);
        Assert.True(cohort.IsOrdinaryFaulted);
    }

    [Fact]
    public void ACohortHoldingALivingUnitRefusesDisposalAndOneHoldingTheDeadRetiresThemAndLeaves()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);

        var error = Assert.Throws<InvalidOperationException>(cohort.Dispose);
        Assert.Equal("Retire at death/controller reset before disposing a live cohort; arbitrary native resume is not implemented.",
            error.Message);
        // The refusal comes before anything is taken down, so the cohort stays registered and can
        // be disposed of later.
        Assert.Contains(cohort, Bridge.cohorts);

        // The death flag alone turns the refusal into a retirement; the test does not retire the
        // unit itself.
        unit.died = true;
        cohort.Dispose();
        Assert.True(cohort.IsDisposed);
        Assert.DoesNotContain(cohort, Bridge.cohorts);
        Assert.False(Bridge.owners.ContainsKey(unit));
        Assert.Equal(1, cohort.Retired);
        // A second disposal must return quietly; an exception here would fail the test.
        cohort.Dispose();
    }

    [Fact]
    public void AtApplicationExitEveryHeldUnitIsRetiredFirst()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);

        // The unit is still alive, which makes an ordinary Dispose throw; the exit path retires it
        // instead and then disposes of the cohort.
        cohort.DisposeAtApplicationExit();

        Assert.True(cohort.IsDisposed);
        Assert.DoesNotContain(cohort, Bridge.cohorts);
        Assert.False(Bridge.owners.ContainsKey(unit));
        Assert.False(unit.anim!.Enabled);
    }
}
