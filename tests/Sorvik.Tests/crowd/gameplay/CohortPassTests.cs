/*
 * Runs cohort passes over admitted units and checks what a pass advances, samples and publishes,
 * and what it leaves behind when it throws. Most tests take their units from Admitted, add time
 * with Queue and call AdvancePending, whose first argument narrows the pass to one entry and whose
 * second marks it as a flush. A few call the publication steps directly or let the frame loop run
 * the pass. Passes also depend on the global time scale and editing mode; the rig leaves editing
 * mode when it is made and restores the time scale on disposal.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Bridge = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Cohort passes over admitted units: advancing, sampling, publication and the pass-wide fault rule.</summary>
public sealed class CohortPassTests : IDisposable
{
    private readonly CohortRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A cohort of the recipe holding <paramref name="count"/> freshly admitted units.</summary>
    private (Bridge.Cohort Cohort, Bridge.Entry[] Entries) Admitted(StockRangedRecipe recipe, int count)
    {
        // Eight slots exceed every count asked for in this class, so admission is not refused for
        // lack of room.
        var cohort = new Bridge.Cohort(recipe, 8);
        var units = rig.Units(recipe, count);
        var entries = new Bridge.Entry[count];
        for (int i = 0; i < count; i++)
        {
            // Checked before the owners lookup, so that a refused unit reports the cohort's reason
            // and not a missing key.
            Assert.True(cohort.TryAdmitReset(units[i].Unit, true, units[i].Source), cohort.LastRejection);
            entries[i] = Bridge.owners[units[i].Unit];
        }
        return (cohort, entries);
    }

    /// <summary>
    /// Time is added, not replaced, so two calls of 0.1 before a pass leave 0.2 for that pass to
    /// consume.
    /// </summary>
    private static void Queue(Bridge.Entry entry, float elapsed)
    {
        entry.Pending = true;
        entry.PendingElapsed += elapsed;
    }

    [Fact]
    public void APausedPassOrAnEditModePassThatIsNoFlushDoesNothing()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 1);
        var entry = entries[0];
        Queue(entry, 0.2f);
        // A time scale of 0 is the pause. The pass must leave the flag and the 0.2 s in place, so
        // that the time is still there for a later pass.
        Time.TimeScale = 0f;
        cohort.AdvancePending(null, false);
        Assert.True(entry.Pending);
        Assert.Equal(0.2f, entry.PendingElapsed);
        Assert.Equal(0, cohort.CompletedSamples);

        Time.TimeScale = 1f;
        GameState.EnableEditingMode();
        cohort.AdvancePending(null, false);
        Assert.True(entry.Pending);
        Assert.Equal(0, cohort.CompletedSamples);

        // Still in editing mode: only the flush argument differs from the call before, and now the
        // kept time is consumed and one sample counted.
        cohort.AdvancePending(null, true);
        Assert.False(entry.Pending);
        Assert.Equal(0f, entry.PendingElapsed);
        Assert.Equal(1, cohort.CompletedSamples);
    }

    [Fact]
    public void QueuedTimeAdvancesTheControllerOnceByItsSumTimesTheAnimatorSpeedAndIsPublished()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 2);
        var (fast, plain) = (entries[0], entries[1]);
        // The fast unit gets (0.1 + 0.1) × 1.5 = 0.3 s and the plain one 0.3 × 1 = 0.3 s, so both
        // must reach the same normalized time. Ignoring the speed, or dropping one of the two
        // queued steps, would separate them.
        fast.Animator.Speed = 1.5f;
        Queue(fast, 0.1f);
        Queue(fast, 0.1f);
        Queue(plain, 0.3f);
        var bones = OwnedBones(cohort, plain);
        // ToArray copies the rotations now; a lazy query would read the bones after the pass and
        // compare the new pose with itself.
        var before = bones.Select(b => b.LocalRotation).ToArray();

        cohort.AdvancePending(null, false);

        var a = cohort.Controller.GetLayerSnapshot(fast.Slot, 0);
        var b = cohort.Controller.GetLayerSnapshot(plain.Slot, 0);
        Assert.True(b.CurrentNormalizedTime > 0);
        // Compared to nine decimals, because the two sums are reached by different floating-point
        // steps.
        Assert.Equal(b.CurrentNormalizedTime, a.CurrentNormalizedTime, 9);
        Assert.All(entries, e => Assert.False(e.Pending || e.Publish || e.Faulted));
        Assert.Equal(2, cohort.CompletedSamples);
        Assert.All(entries, e => Assert.True(e.RunningInputSelected));
        // No fallback reason together with the selected running input means that the unit went
        // through the running sampler and not the dense one.
        Assert.Equal(HumanRunningFallback.None, plain.RunningFallback);
        Assert.Equal(1, plain.LastPublicationPlayback.Active);
        // The arrays are compared element by element, so one turned bone is enough to show that
        // the pose reached the scene.
        Assert.NotEqual(before, bones.Select(b => b.LocalRotation).ToArray());
        Assert.False(cohort.IsAdvancing);
    }

    /// <summary>The unit's bones that the cohort publishes.</summary>
    private static List<Transform> OwnedBones(Bridge.Cohort cohort, Bridge.Entry entry)
    {
        var paths = cohort.Recipe.Baked.BonePaths!;
        var bones = new List<Transform>();
        // Starts at 1 because entry 0 is the root, which the rifle recipe must leave unowned.
        for (int b = 1; b < paths.Length; b++)
        {
            // A bone counts only if the cohort owns some channel of it and the unit's own
            // hierarchy has a transform at that path.
            if (cohort.channels[b] != LocalPoseChannels.None && entry.Animator.Transform.Find(paths[b]!) is { } bone)
            {
                bones.Add(bone);
            }
        }
        // With no bones, the pose comparisons made by the callers would prove nothing.
        Assert.NotEmpty(bones);
        return bones;
    }

    [Fact]
    public void OnlyTheGivenEntryIsAdvancedAndASuspendedOrExitingUnitStaysPending()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 3);
        foreach (var e in entries)
        {
            Queue(e, 0.1f);
        }
        // Naming an entry limits the pass to it, although the other two are just as due.
        cohort.AdvancePending(entries[1], true);
        Assert.True(entries[0].Pending);
        Assert.False(entries[1].Pending);
        Assert.True(entries[2].Pending);

        // Entry 1 has nothing queued any more, so the next pass finds only a suspended and an
        // exiting unit. It skips both without faulting them, and the sample count stays at the 1
        // from the first pass.
        entries[0].Suspended = true;
        entries[2].ExitingScene = true;
        cohort.AdvancePending(null, false);
        Assert.True(entries[0].Pending);
        Assert.True(entries[2].Pending);
        Assert.Equal(1, cohort.CompletedSamples);
    }

    [Fact]
    public void UndeliveredEventsFaultEveryUnitTakenSoFarAndLeaveTheRestPending()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 3);
        foreach (var e in entries)
        {
            Queue(e, 0.1f);
        }
        // Stands for an event that an earlier pass recorded and nobody has delivered yet. The pass
        // takes entry 0, throws at entry 1 and does not reach entry 2, which therefore keeps its
        // queued time and can go into a later pass.
        entries[1].EventCount = 1;

        var error = Assert.Throws<InvalidOperationException>(() => cohort.AdvancePending(null, false));

        Assert.Equal("Previous published events must drain before advancing again.", error.Message);
        Assert.True(entries[0].Faulted && entries[1].Faulted);
        Assert.Equal(0, entries[1].EventCount);
        // Entry 0 was advanced without trouble but shares the fault, so its new state must not be
        // published.
        Assert.False(entries[0].Publish);
        Assert.False(entries[2].Faulted);
        Assert.True(entries[2].Pending);
        Assert.Equal(2, cohort.FaultedActors);
        Assert.Equal(0, cohort.CompletedSamples);
        Assert.False(cohort.IsAdvancing);
        // A faulted entry no longer counts as current.
        Assert.False(Bridge.Current(entries[0]));
    }

    [Fact]
    public void APauseCommittedDuringThePassFaultsEveryDueUnitBeforePublication()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 2);
        var reloading = entries[0];
        cohort.Controller.SetBool(reloading.Slot, AnimatorHash.Of("Reloading"), true);
        // The entry's own callback is kept and still called first, so the event is recorded as
        // usual before the pause lands.
        var buffer = reloading.EventCallback!;
        // The pause lands while the reload's first event is reported, inside the controller advance.
        reloading.EventCallback = e =>
        {
            buffer(e);
            Time.TimeScale = 0f;
        };
        Exception? error = null;
        // Each pass carries 2 s, and up to four are allowed for the reload to reach its first
        // event. The loop ends with the pass that throws; once paused, a further pass would do
        // nothing and report no error.
        for (int pass = 0; pass < 4 && error is null; pass++)
        {
            Queue(reloading, 2f);
            Queue(entries[1], 2f);
            error = Record.Exception(() => cohort.AdvancePending(null, false));
        }

        Assert.Equal("Pause committed inside baked evaluation before pose publication.", Assert.IsType<InvalidOperationException>(error).Message);
        // The second unit did not trigger the pause but is faulted too, because the check applies
        // to the whole pass.
        Assert.All(entries, e => Assert.True(e.Faulted));
        Assert.All(entries, e => Assert.Equal(0, e.EventCount));
        Assert.All(entries, e => Assert.False(e.Publish));
        Assert.False(cohort.IsAdvancing);
    }

    [Fact]
    public void APistolWhoseHumanInputIsRefusedFaultsThePassWhereTheBoltRifleFallsBackToDenseSampling()
    {
        var (pistols, pistol) = Admitted(rig.Pistol(), 1);
        Queue(pistol[0], 0.1f);
        // The time is queued first, and then the slot is made to project an inactive playback, so
        // the refusal happens while the pass prepares the pose.
        DeactivateController(pistols, pistol[0]);

        var error = Assert.Throws<InvalidOperationException>(() => pistols.AdvancePending(null, false));
        Assert.Equal("Typed action publication requires its admitted full HumanPose input.", error.Message);
        Assert.Equal(HumanRunningFallback.Inactive, pistol[0].RunningFallback);
        Assert.True(pistol[0].Faulted);

        var (rifles, rifle) = Admitted(rig.Rifle(), 1);
        DeactivateController(rifles, rifle[0]);
        // Drives the preparation step alone: the slot is marked as due by hand, and
        // PreparePublication then has to sort it into the dense or the running selection.
        rifles.publicationSelection[rifle[0].Slot] = true;
        rifles.PreparePublication(rifle[0]);
        Assert.False(rifle[0].RunningInputSelected);
        Assert.Equal(HumanRunningFallback.Inactive, rifle[0].RunningFallback);
        Assert.True(rifles.denseSelection[rifle[0].Slot]);
        Assert.False(rifles.runningSelection[rifle[0].Slot]);
        // The hand-made selection is cleared before a real pass is run on the same cohort.
        rifles.ClearPublicationSelection();
        Assert.False(rifles.denseSelection[rifle[0].Slot]);

        // The same inactive slot now goes through a complete pass: the rifle is published by the
        // dense route, counted once as a fallback, and not faulted.
        Queue(rifle[0], 0.1f);
        rifles.AdvancePending(null, false);
        Assert.Equal(1, rifles.RunningFallbackPublications);
        Assert.Equal(1, rifles.CompletedSamples);
        Assert.False(rifle[0].Faulted);
    }

    /// <summary>
    /// Leaves the unit's controller slot inactive but its entry current, so that the slot projects an inactive
    /// playback, which the humanoid running batch refuses.
    /// </summary>
    private static void DeactivateController(Bridge.Cohort cohort, Bridge.Entry entry)
    {
        cohort.Controller.SetActive(entry.Slot, false);
        // Deactivating can give the slot a new generation. Copying it into the entry keeps the
        // entry current, so the later refusal comes from the inactive playback and not from a
        // stale entry.
        entry.ControllerGeneration = cohort.Controller.Generation(entry.Slot);
        Assert.True(Bridge.Current(entry));
    }

    [Fact]
    public void DenseAndRunningSelectionsMustPartitionTheDueUnits()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 2);
        // Only the first slot is due and properly prepared. Marking the second slot as dense makes
        // the two selections cover more than the due units, which publication must refuse.
        cohort.publicationSelection[entries[0].Slot] = true;
        cohort.PreparePublication(entries[0]);
        cohort.denseSelection[entries[1].Slot] = true;

        var error = Assert.Throws<InvalidOperationException>(cohort.PublishPreparedSelection);
        Assert.Equal("Dense and running publication selections must exactly partition the due owners.", error.Message);
        // The refusal comes before any fallback publication is counted.
        Assert.Equal(0, cohort.RunningFallbackPublications);

        cohort.ClearPublicationSelection();
        // This flag was set by hand for a slot that was not due, so it is also taken back by hand.
        cohort.denseSelection[entries[1].Slot] = false;
        Assert.False(Bridge.Cohort.AnySelected(cohort.publicationSelection));
        Assert.False(Bridge.Cohort.AnySelected(cohort.runningSelection));
    }

    [Fact]
    public void ProjectOnePublishesTheCurrentPoseWithoutAdvancingOrCounting()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 1);
        var entry = entries[0];
        var before = cohort.Controller.GetLayerSnapshot(entry.Slot, 0);

        // Publishes from the slot as it stands: the layer snapshot must be equal before and after,
        // and the sample count stays at 0 because no time was consumed.
        cohort.ProjectOne(entry);

        Assert.Equal(before, cohort.Controller.GetLayerSnapshot(entry.Slot, 0));
        Assert.Equal(0, cohort.CompletedSamples);
        Assert.False(entry.Faulted);
        Assert.Equal(1, entry.LastPublicationPlayback.Active);
        Assert.False(cohort.IsAdvancing);
    }

    [Fact]
    public void AFullBodyMeleeCohortRunsOnlyInsideThePreparedBeginPhase()
    {
        var recipe = new StockRangedRecipe(rig.Configuration.SingleHandBlade!, rig.Configuration.CreateSingleHandBladeSourceAllowlist());
        var cohort = new Bridge.Cohort(recipe, 4);
        // This recipe gets no dense sampler, so there is nothing to fall back to when the running
        // one cannot be used.
        Assert.Null(cohort.Sampler);
        Assert.NotNull(cohort.RunningSampler);

        // Refused even with no unit admitted: the kind of cohort decides, not its contents.
        var error = Assert.Throws<InvalidOperationException>(() => cohort.AdvancePending(null, false));
        Assert.Equal("Full-body melee sampling requires its regular prepared Begin phase.", error.Message);
        Assert.False(cohort.IsAdvancing);
        // An entry with nothing but its cohort set will do, since the refusal must come before its
        // slot or animator is needed.
        var entry = new Bridge.Entry { Cohort = cohort };
        Assert.Equal("Full-body melee retains its composed pose outside its prepared sample.",
            Assert.Throws<InvalidOperationException>(() => cohort.ProjectOne(entry)).Message);
    }

    [Fact]
    public void AdmittedUnitsAreAdvancedAndPublishedByTheFramesBeginPhase()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 2);
        // The units' own steps are replaced by a script that queues each unit's frame time, as a unit animated by
        // hand queues it.
        foreach (var e in entries)
        {
            e.Owner.UpdatePaused = true;
        }
        // Inserted after the routines step so that the time is queued ahead of the cohort pass in
        // the same frame.
        FrameLoop.InsertAfter(FrameSteps.Routines, "test.queue", () =>
        {
            foreach (var e in entries)
            {
                Assert.True(Bridge.TryQueue(e.Owner, Time.DeltaTime));
            }
        });
        var before = cohort.Controller.GetLayerSnapshot(entries[0].Slot, 0).CurrentNormalizedTime;

        CohortRig.Run(5);

        // Two units over five frames give 10 samples, so each frame's queued time was consumed
        // within that frame. The collected log messages are attached to explain a shortfall.
        Assert.True(10 == cohort.CompletedSamples, cohort.CompletedSamples + ": " + string.Join(" / ", rig.Messages));
        Assert.All(entries, e => Assert.False(e.Faulted || e.Pending));
        Assert.True(cohort.Controller.GetLayerSnapshot(entries[0].Slot, 0).CurrentNormalizedTime > before);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void ASteadyPassAllocatesNothing()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 4);
        // Three passes first, so that one-time work such as JIT compilation and the first growth
        // of buffers is not counted as part of a steady pass.
        for (int warm = 0; warm < 3; warm++)
        {
            foreach (var e in entries)
            {
                Queue(e, 1f / 60f);
            }
            cohort.AdvancePending(null, false);
        }
        long allocated = AllocationCount.Once(() =>
        {
            for (int pass = 0; pass < 20; pass++)
            {
                foreach (var e in entries)
                {
                    Queue(e, 1f / 60f);
                }
                cohort.AdvancePending(null, false);
            }
        });
        Assert.Equal(0, allocated);
        // Four units over 3 + 20 passes give 92 samples, which also shows that the measured passes
        // did real work and did not return early.
        Assert.Equal(92, cohort.CompletedSamples);
    }

    [Fact]
    public void AUnitAdmittedWhileWalkingKeepsItsPoseAcrossTheHandOver()
    {
        var recipe = rig.Rifle();
        var cohort = new Bridge.Cohort(recipe, 4);
        var (unit, source) = rig.Unit(recipe);
        var animator = unit.anim!;
        animator.SetFloat("Y", 1f);
        animator.SetFloat("Magnitude", 0.6f);
        animator.SetFloat("LocomotionCadence", 1f);
        animator.Enabled = true;
        // A step of 0 s evaluates the walking pose from the parameters just set without moving
        // time on, so admission finds the unit already in it.
        animator.Update(0f);
        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);
        var entry = Bridge.owners[unit];
        var bones = OwnedBones(cohort, entry);
        var rotations = bones.Select(b => b.LocalRotation).ToArray();
        var positions = bones.Select(b => b.LocalPosition).ToArray();

        // A tenth of a 60 Hz frame: enough for the pass to sample and publish, too little for the
        // walk itself to move the bones far, so a large difference must come from the handover.
        Queue(entry, 1f / 600f);
        cohort.AdvancePending(null, false);

        for (int i = 0; i < bones.Count; i++)
        {
            // The absolute value is taken because q and -q are the same rotation, and the cap at 1
            // because a dot rounded slightly above it would make Acos return NaN.
            float dot = MathF.Min(1f, MathF.Abs(System.Numerics.Quaternion.Dot(System.Numerics.Quaternion.Normalize(rotations[i]),
                System.Numerics.Quaternion.Normalize(bones[i].LocalRotation))));
            // The dot product is the cosine of half the angle, hence the factor 2; the 2 degree
            // limit corresponds to a dot of about 0.99985.
            float degrees = 2f * MathF.Acos(dot) * 180f / MathF.PI;
            Assert.True(degrees <= 2f, $"{bones[i].Name} turned {degrees} degrees");
            Assert.True(System.Numerics.Vector3.Distance(positions[i], bones[i].LocalPosition) <= 0.01f, $"{bones[i].Name} moved");
        }
        Assert.Equal(1, cohort.CompletedSamples);
        // The test set this value only on the animator, before admission, so the controller must
        // have taken it over from there.
        Assert.Equal(0.6f, cohort.Controller.GetParameters(entry.Slot).Magnitude);
    }

    [Fact]
    public void AdmittedUnitsRunningTheirOwnStepsAreAdvancedEveryFrameAndStayCurrent()
    {
        var (cohort, entries) = Admitted(rig.Rifle(), 3);

        CohortRig.Run(6);

        // Units queue their animation time at their detail level's cadence, so not necessarily every frame.
        Assert.True(cohort.CompletedSamples >= 6, cohort.CompletedSamples + ": " + string.Join(" / ", rig.Messages));
        // Checked for each unit, because one unit queuing in all six frames could reach the sample
        // count alone.
        Assert.All(entries, e => Assert.True(cohort.Controller.GetLayerSnapshot(e.Slot, 0).CurrentNormalizedTime > 0));
        Assert.All(entries, e => Assert.True(Bridge.Current(e)));
        // The animators stay disabled while the cohort writes the bones.
        Assert.All(entries, e => Assert.False(e.Animator.Enabled));
        Assert.Equal(0, cohort.FaultedActors);
    }
}
