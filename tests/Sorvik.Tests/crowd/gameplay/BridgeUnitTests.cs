/*
 * Drives the bridge's operations on one admitted rifleman and watches its entry. Admitted is the
 * common start, used by other test classes too: it builds a rig, a recipe and a cohort of 64,
 * admits one unit and returns all the pieces, and the caller must dispose the rig. Time is queued
 * on the entry with TryQueue, then either consumed by the begin phase or taken with TakePending
 * and passed to TryEvaluate. The remaining tests cover what interrupts that path: faults, an
 * unloading scene, suspension, a controller change and a session reset.
 */
using Sorvik.Ai;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Entry = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.Entry;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The bridge's unit operations for admitted riflemen: queuing, taking, evaluating, suspension and scene exit.</summary>
public sealed class BridgeUnitTests
{
    /// <summary>
    /// Compared in full with the exception's message, so the two texts must be changed together.
    /// </summary>
    internal const string Mutation =
        "Unannounced baked owner/Animator/controller mutation; abort prototype rather than silently lose state.";

    /// <summary>A clean battle with one unit admitted to a fresh cohort of the recipe.</summary>
    internal static (CohortRig Rig, CrowdRifleGameplayBridge.Cohort Cohort, AI Unit, Entry Entry) Admitted(
        Func<CohortRig, StockRangedRecipe>? recipeOf = null)
    {
        var rig = new CohortRig();
        // The recipe is built from the rig made just above, which is why callers pass a function
        // and not a finished recipe. Without one, the rifle recipe is used.
        var recipe = (recipeOf ?? (r => r.Rifle()))(rig);
        var cohort = new CrowdRifleGameplayBridge.Cohort(recipe, 64);
        var (unit, source) = rig.Unit(recipe);
        // Checked here so that a failed admission shows the cohort's reason, not a puzzling
        // failure later in the calling test.
        Assert.True(cohort.TryAdmitOrdinaryReset(unit, source.Source, source.Clone), cohort.LastRejection);
        Assert.True(CrowdRifleGameplayBridge.TryGetOrdinaryEntry(unit, out var entry));
        Assert.True(CrowdRifleGameplayBridge.Current(entry!));
        return (rig, cohort, unit, entry!);
    }

    [Fact]
    public void QueuedTimeAddsUpOverFramesButASecondQueueInOneFrameIsRefused()
    {
        var (rig, _, unit, entry) = Admitted();
        using var _r = rig;

        // Zero is accepted but leaves nothing pending, so it doesn't count as this frame's sample
        // and the 0.02 below can still be queued.
        Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0f));
        Assert.False(entry.Pending);
        var negative = Assert.Throws<ArgumentException>(() => CrowdRifleGameplayBridge.TryQueue(unit, -0.01f));
        Assert.Equal("Invalid scaled animation elapsed.", negative.Message);
        Assert.Throws<ArgumentException>(() => CrowdRifleGameplayBridge.TryQueue(unit, float.NaN));

        Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));
        var twice = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));
        Assert.Equal("Duplicate unconsumed sample in the same frame.", twice.Message);
        // The refused call added nothing: the entry still holds 0.02, not 0.04.
        Assert.Equal(0.02f, entry.PendingElapsed);

        // A paused frame consumes nothing, so the next frame's time adds to it.
        Time.TimeScale = 0f;
        CohortRig.Run();
        Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0.03f));
        // 0.02 from the first frame plus 0.03 from this one, compared to six decimals because
        // float addition isn't exact.
        Assert.Equal(0.05f, entry.PendingElapsed, 6);
        Assert.Equal(0.05f, CrowdRifleGameplayBridge.TakePending(unit), 6);
        // Taking the time also clears it, so the same elapsed time can't be played twice.
        Assert.False(entry.Pending);
        Assert.Equal(0f, entry.PendingElapsed);
    }

    [Fact]
    public void TheBeginPhaseConsumesQueuedTimeOnlyWhileTimeRuns()
    {
        var (rig, _, unit, entry) = Admitted();
        using var _r = rig;
        Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));

        Time.TimeScale = 0f;
        // At scale zero the phase must leave the entry alone. Clearing it here would lose the
        // queued 0.02.
        CrowdRifleGameplayBridge.BeginAnimationPhase();
        Assert.True(entry.Pending);
        Assert.Equal(0.02f, entry.PendingElapsed);

        Time.TimeScale = 1f;
        CrowdRifleGameplayBridge.BeginAnimationPhase();
        Assert.False(entry.Pending);
        Assert.False(CrowdRifleGameplayBridge.PreparedBladePhase);
    }

    [Fact]
    public void ASynchronousAdvanceNeedsTheBacklogTakenFirst()
    {
        var (rig, _, unit, entry) = Admitted();
        using var _r = rig;
        Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));

        var pending = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.TryEvaluate(unit, 0.01f, true));
        // Evaluating past queued time would play it out of order, so the call throws until the
        // caller has taken the backlog.
        Assert.Equal("Take the owned backlog before a synchronous flush.", pending.Message);

        float backlog = CrowdRifleGameplayBridge.TakePending(unit);
        // The backlog and the new time go in together, 0.02 + 0.01 = 0.03. A caller that dropped
        // the returned value would lose the queued part.
        Assert.True(CrowdRifleGameplayBridge.TryEvaluate(unit, backlog + 0.01f, true));
        Assert.False(entry.Pending);
        Assert.False(entry.Evaluating);
        Assert.True(CrowdRifleGameplayBridge.TryEvaluate(unit, 0f, false));
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
    }

    [Fact]
    public void AnEngineAnimatorSwitchedOnBehindTheBridgesBackFaultsTheEntryOnce()
    {
        var (rig, cohort, unit, entry) = Admitted();
        using var _r = rig;

        entry.Animator.Enabled = true;
        // Current only answers false, whereas the queue call below throws, and the entry is marked
        // as faulted by then.
        Assert.False(CrowdRifleGameplayBridge.Current(entry));
        var error = Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));
        Assert.Equal(Mutation, error.Message);
        Assert.True(entry.Faulted);
        Assert.Throws<InvalidOperationException>(() => CrowdRifleGameplayBridge.TryEvaluate(unit, 0f, false));

        // Still registered, counted once, and never current again even with the animator off.
        entry.Animator.Enabled = false;
        Assert.False(CrowdRifleGameplayBridge.Current(entry));
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        // Two calls have thrown by now, but the cohort counts faulted units and not failed calls.
        Assert.Equal(1, cohort.FaultedActors);
        CrowdRifleGameplayBridge.RegisterReportFields();
        Assert.Equal(1L, HostReport.Collect()["crowdFaulted"]);
    }

    [Fact]
    public void UnitsOfAnUnloadingSceneQueueTakeAndEvaluateNothing()
    {
        var (rig, _, unit, entry) = Admitted();
        using var _r = rig;
        Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));

        CrowdRifleGameplayBridge.MarkCurrentOwnersExitingScene();
        Time.TimeScale = 1f;
        CohortRig.Run();
        // True here means only that the bridge has dealt with the call. The 0.5 is dropped, so the
        // caller doesn't fall back on the engine animator during unloading.
        Assert.True(CrowdRifleGameplayBridge.TryQueue(unit, 0.5f));
        Assert.True(CrowdRifleGameplayBridge.TryEvaluate(unit, 0.5f, true));
        Assert.Equal(0f, CrowdRifleGameplayBridge.TakePending(unit));
        // The 0.02 queued before the mark is still there: neither the frame, the evaluation nor
        // the take consumed it.
        Assert.True(entry.Pending);
        Assert.Equal(0.02f, entry.PendingElapsed);
    }

    [Fact]
    public void SuspensionNeverSwitchesTheEngineAnimatorBackOn()
    {
        var (rig, _, unit, entry) = Admitted();
        using var _r = rig;

        CrowdRifleGameplayBridge.Suspend(unit, true);
        Assert.True(CrowdRifleGameplayBridge.IsSuspended(unit));
        CrowdRifleGameplayBridge.Suspend(unit, false);
        Assert.False(CrowdRifleGameplayBridge.IsSuspended(unit));
        // Ending the suspension must leave the animator off. An enabled one would make the entry
        // stale, as the fault test shows.
        Assert.False(entry.Animator.Enabled);
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
    }

    [Fact]
    public void TheReportCountsAdmissionsAndCohorts()
    {
        var (rig, _, _, _) = Admitted();
        using var _r = rig;
        // The report fields are registered before the report is collected, as the fault test does
        // too.
        CrowdRifleGameplayBridge.RegisterReportFields();
        var report = HostReport.Collect();
        Assert.Equal(1L, report["crowdAdmitted"]);
        Assert.Equal(1, report["crowdCohorts"]);
        Assert.Equal(0L, report["crowdFaulted"]);
    }

    [Fact]
    public void KeepingTheSameControllerNeedsNoHandOver()
    {
        var (rig, _, unit, entry) = Admitted();
        using var _r = rig;
        // Passing the controller already in use gives true and leaves the unit admitted, so
        // callers needn't compare controllers first.
        Assert.True(CrowdRifleGameplayBridge.BeforeControllerReplacement(unit, entry.Animator.Controller));
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.True(CrowdRifleGameplayBridge.Current(entry));
    }

    [Fact]
    public void TheSessionResetEndsOrdinaryCohortsAndRestartsGenerations()
    {
        var (rig, cohort, unit, entry) = Admitted();
        using var _r = rig;
        // The first admission after a reset gets -1, as generations count downwards.
        Assert.Equal(-1, entry.Generation);

        CrowdRifleGameplayBridge.ResetSession();

        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
        Assert.Equal(0, CrowdRifleGameplayBridge.CohortCount);
        // With the counter back at 0, the next admission starts from -1 again.
        Assert.Equal(0, CrowdRifleGameplayBridge.ordinaryLifetimeGeneration);
        Assert.Empty(CrowdRifleGameplayBridge.animators);
        // The cohort's own slot is emptied too, not only the bridge's lookups.
        Assert.Null(cohort.Entries[entry.Slot]);
    }
}
