/*
 * Drives units frame by frame through UnitRig and checks the state their step leaves behind. A
 * test makes a unit, usually enters battle mode and runs a frame so that the unit has ticked, then
 * changes one condition and runs more frames. The main witness is lastActiveStepFrame, which
 * equals Time.FrameCount when the unit ticked in the latest frame and is -1 before its first tick.
 * Mode, cheat and time scale are static state shared by all units, and a change to them shows only
 * once a frame has run.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

/// <summary>The unit's per-frame step: pause, the edit-mode hold, the global switch, the scan queues and the death fallback.</summary>
public sealed class UnitStepTests : IDisposable
{
    /// <summary>
    /// xUnit builds this class anew for every test, so each one starts from the engine reset in the
    /// rig's constructor.
    /// </summary>
    private readonly UnitRig rig = new();

    /// <summary>
    /// The rig listens to a static log event; without this it would go on collecting messages from
    /// later tests.
    /// </summary>
    public void Dispose() => rig.Dispose();

    [Fact]
    public void InEditModeEveryLivingUnitIsHeldAndInBattleItTicks()
    {
        // Battle mode has not been entered, so these three frames pass with the unit held and its
        // first update still owed.
        var unit = rig.Unit();
        UnitRig.Run(3);
        Assert.Equal(-1, unit.lastActiveStepFrame);
        Assert.True(unit.firstRuntimeUpdate);
        Assert.False(AiSettings.AiEnabled);

        // Moving the unit after the held frames shows that start_point is taken at the first tick,
        // not when the unit is made.
        unit.Transform.Position = new Vector3(4f, 0f, 9f);
        UnitRig.Battle();
        UnitRig.Run();
        Assert.True(AiSettings.AiEnabled);
        Assert.Equal(Time.FrameCount, unit.lastActiveStepFrame);
        Assert.Equal(new Vector3(4f, 0f, 9f), unit.start_point);
        Assert.Equal(unit.start_point, unit.stuck_pos);
        // The decision cadence has been scheduled by the first tick.
        Assert.True(unit.nextBehaviorTick > 0f);
        Assert.Equal(1, AI.CountTicking([unit], Time.FrameCount));
    }

    [Fact]
    public void AtTimeScaleZeroTheStepOnlyResetsThePursuitLocomotionState()
    {
        var unit = rig.Unit();
        UnitRig.Battle();
        UnitRig.Run();
        // The tick frame and the next decision time are kept to show that paused frames move
        // neither. The two locomotion fields get values unlike their reset values, so that the
        // reset can be seen.
        int ticked = unit.lastActiveStepFrame;
        float nextTick = unit.nextBehaviorTick;
        unit.pursuitLocomotionAnimationMovingAt = 5f;
        unit.pursuitLocomotionAnimationVelocity = Vector3.One;
        // A stale request at the head of the encounter queue is dropped by the first drain of a frame.
        AI.encounterAwarenessQueue.Enqueue(new AI.EncounterAwarenessRequest(unit, unit.encounterAwarenessRequestGeneration + 7, 0));

        // The stale request staying queued through three frames shows that the queue is not
        // drained during a pause; the first running frame empties it.
        Time.TimeScale = 0f;
        UnitRig.Run(3);
        Assert.Equal(float.NegativeInfinity, unit.pursuitLocomotionAnimationMovingAt);
        Assert.Equal(Vector3.Zero, unit.pursuitLocomotionAnimationVelocity);
        Assert.Equal(ticked, unit.lastActiveStepFrame);
        Assert.Equal(nextTick, unit.nextBehaviorTick);
        Assert.Single(AI.encounterAwarenessQueue);

        Time.TimeScale = 1f;
        UnitRig.Run();
        Assert.Empty(AI.encounterAwarenessQueue);
        Assert.Equal(Time.FrameCount, unit.lastActiveStepFrame);
    }

    [Fact]
    public void AUnitAtZeroHealthCompletesItsDeathOnItsFourthDeadStepOnce()
    {
        var unit = rig.Unit();
        UnitRig.Battle();
        UnitRig.Run();
        uint generation = unit.perceptionOwnerGeneration;
        // Each frame at zero health adds one to deathFrames: after three the unit has not died
        // yet, and the fourth completes the death and changes the perception owner generation.
        unit.health!.health = 0f;

        UnitRig.Run(3);
        Assert.False(unit.died);
        Assert.Equal(3, unit.deathFrames);
        UnitRig.Run();
        Assert.True(unit.died);
        Assert.Equal(4, unit.deathFrames);
        Assert.NotEqual(generation, unit.perceptionOwnerGeneration);

        // This unit has no ragdoll: it is removed without a corpse, counted once, and nothing more happens.
        UnitRig.Run(5);
        // The variable still holds its reference, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null would fail here.
        Assert.True(unit == null);
        Assert.Equal(1, Sorvik.Combat.Bodies.Corpses.Deaths);
        Assert.Contains(rig.Messages, m => m.StartsWith("Unit 'Unit' died without a corpse", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFallbackDeathPayloadIsZerosWithTheHipAsHitPart()
    {
        var unit = rig.Unit();
        var payload = unit.BuildFallbackDeathPayload();
        // With no hip set, the hit part at index 2 falls back to the unit's own transform.
        Assert.Same(unit.Transform, payload[2]);

        var hip = new SceneObject("Hips").Transform;
        // The hip is the second entry; the first is the unit's transform, so picking the wrong
        // index would fail the comparison.
        unit.root_hip = [unit.Transform, hip];
        payload = unit.BuildFallbackDeathPayload();
        Assert.Equal(7, payload.Length);
        Assert.Equal([Vector3.Zero, Vector3.Zero, hip, 0f, DismembermentStrength.Weakest, 0f, Vector3.Zero], payload);
    }

    [Fact]
    public void TheGlobalSwitchSuspendsAndResumesUnitsOnTheirNextStep()
    {
        var unit = rig.Unit();
        // An unusual speed shows that resuming restores the saved value and not a fixed 1.
        unit.anim!.Speed = 1.5f;
        UnitRig.CheatAi(false);
        UnitRig.Battle();
        UnitRig.Run(2);
        // Play with "cheat_ai" off keeps everyone suspended.
        Assert.True(unit.globallySuspended);
        Assert.Equal(-1, unit.lastActiveStepFrame);
        Assert.Equal(0f, unit.anim.Speed);
        Assert.Equal(1.5f, unit.animatorSpeedBeforeGlobalSuspend);

        UnitRig.CheatAi(true);
        UnitRig.Run();
        Assert.False(unit.globallySuspended);
        Assert.Equal(1.5f, unit.anim.Speed);
        Assert.Equal(Time.FrameCount, unit.lastActiveStepFrame);

        // Set by hand while the unit is active, to show that suspending also releases a held
        // ranged attack and clears the extra range.
        unit.aiRangedAttackHeld = true;
        unit.extra_range = 3f;
        UnitRig.CheatAi(false);
        UnitRig.Run();
        Assert.True(unit.globallySuspended);
        Assert.False(unit.aiRangedAttackHeld);
        Assert.Equal(0f, unit.extra_range);
        Assert.Equal(0f, unit.anim.Speed);
    }

    [Fact]
    public void ASingleModeLoadSwitchesTheAiOffUntilTheFirstBattleFrame()
    {
        rig.Unit();
        UnitRig.Battle();
        UnitRig.Run();
        Assert.True(AiSettings.AiEnabled);

        // The handler is called directly and no scene is loaded. Only the Single mode turns the
        // switch off, and since battle mode still holds, the next frame turns it on again.
        AiSettings.HandleSceneLoaded(SceneManager.ActiveScene, LoadSceneMode.Additive);
        Assert.True(AiSettings.AiEnabled);
        AiSettings.HandleSceneLoaded(SceneManager.ActiveScene, LoadSceneMode.Single);
        Assert.False(AiSettings.AiEnabled);
        UnitRig.Run();
        Assert.True(AiSettings.AiEnabled);

        UnitRig.Edit();
        UnitRig.Run();
        Assert.False(AiSettings.AiEnabled);
    }

    [Fact]
    public void AUnitMissingItsPartsRunsWithOneWarningNamingIt()
    {
        var unit = rig.Unit("Bare", health: false, weapon: false, animator: false);
        UnitRig.Battle();
        UnitRig.Run(5);

        Assert.Equal(Time.FrameCount, unit.lastActiveStepFrame);
        // The rig collects errors as well as warnings, so a single message over five frames also
        // means that no error was logged and the warning was not repeated.
        var warning = Assert.Single(rig.Messages);
        Assert.Contains("'Bare'", warning);
        Assert.Contains("weapon controller", warning);
        Assert.Contains("health", warning);
    }

    [Fact]
    public void DisablingAUnitWithdrawsItsQueuedRequestsAndForgetsTheSoundsItHeard()
    {
        var unit = rig.Unit();
        UnitRig.Battle();
        UnitRig.Run();
        var sound = new SceneObject("Shot").AddComponent<SpatialGridEntity>();
        unit.auditoryFocusStimulus = sound;
        unit.auditoryFocusUntil = Time.TimeSinceLevelLoad + 5f;
        unit.investigatedSoundProbeStimulus = sound;
        // The flags are set without queueing anything, so what is checked is the unit's own
        // bookkeeping. Advancing a generation makes a request that carries the old number stale.
        unit.encounterAwarenessRequestQueued = true;
        unit.navigationSampleRequestQueued = true;
        unit.navigationSampleRequestOperation = AI.NavigationSampleOperation.GuardRoam;
        uint encounter = unit.encounterAwarenessRequestGeneration, sample = unit.navigationSampleRequestGeneration;
        uint owner = unit.perceptionOwnerGeneration;

        unit.Enabled = false;
        Assert.False(unit.encounterAwarenessRequestQueued || unit.navigationSampleRequestQueued);
        Assert.Equal(encounter + 1, unit.encounterAwarenessRequestGeneration);
        Assert.Equal(sample + 1, unit.navigationSampleRequestGeneration);
        Assert.Equal(AI.NavigationSampleOperation.None, unit.navigationSampleRequestOperation);
        Assert.Equal(AI.NextGeneration(owner), unit.perceptionOwnerGeneration);
        // The pooled sound may be raised again by someone else: the unit keeps no hold on it.
        Assert.Null(unit.auditoryFocusStimulus);
        Assert.Null(unit.investigatedSoundProbeStimulus);
        Assert.Equal(-1f, unit.auditoryFocusUntil);
        unit.Enabled = true;
        // The owner generation advances on enabling as well as on disabling, hence two steps from
        // the value read at the start.
        Assert.Equal(AI.NextGeneration(AI.NextGeneration(owner)), unit.perceptionOwnerGeneration);
    }

    [Fact]
    public void EquippingWhilePausedHappensOnceTimeRunsAgain()
    {
        // Time is stopped before the unit exists, so its first frame is already a paused one. The
        // equip waits as one deferred entry, and the second paused frame adds no other.
        Time.TimeScale = 0f;
        var unit = rig.Unit();
        var rifle = unit.spawnWeapon!;
        UnitRig.Run(2);
        Assert.Null(unit.weapon);
        Assert.Single(unit.deferredAnimationMutations);

        Time.TimeScale = 1f;
        UnitRig.Run(2);
        Assert.Same(rifle, unit.weapon);
        Assert.Empty(unit.deferredAnimationMutations);
        Assert.Same(rifle, unit.extraRangeWeapon);
    }

    [Fact]
    public void OwedAnimationTimeSurvivesADisableOnlyWhileTheRigIsUnchanged()
    {
        var unit = rig.Unit();
        UnitRig.Battle();
        UnitRig.Run();
        // Disabling marks the half second as suspended; the first frame after enabling keeps the
        // amount and clears the mark.
        unit.pendingManualAnimatorDelta = 0.5f;
        unit.Enabled = false;
        Assert.True(unit.hasSuspendedAnimatorTime);
        unit.Enabled = true;
        UnitRig.Run();
        Assert.Equal(0.5f, unit.pendingManualAnimatorDelta);
        Assert.False(unit.hasSuspendedAnimatorTime);

        unit.Enabled = false;
        // Changing the weapon while the unit is disabled alters the rig, so the owed 0.5 is
        // dropped to 0 when it runs again.
        unit.wc!.overrideWeapon = null;
        unit.Enabled = true;
        UnitRig.Run();
        Assert.Equal(0f, unit.pendingManualAnimatorDelta);

        // A dead unit owes nothing.
        unit.pendingManualAnimatorDelta = 0.5f;
        // Health reaches zero before the disable, which clears the debt at once, with no frame
        // needed.
        unit.health!.health = 0f;
        unit.Enabled = false;
        Assert.Equal((0f, false), (unit.pendingManualAnimatorDelta, unit.hasSuspendedAnimatorTime));
    }
}
