/*
 * Runs the library's animator controllers on placed units and on bare animators, and checks the
 * states, events and parameters that result. Placed units advance through the frame loop, with one
 * clock that keeps counting over all calls of a test, while bare animators are stepped directly
 * with Update. Log messages above Info level are collected, and several tests pass only if that
 * list stays empty, so a parameter write that the animator complains about fails them. Later tests
 * cover how often distant units are updated, how walking is smoothed, and weapon changes asked for
 * while the animation phase is running. Engine state, log event and performance tier are static,
 * so each test resets them.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Graphics;
using Sorvik.Weapons;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Ai;

public sealed class UnitAnimationTests : IDisposable
{
    private readonly List<string> problems = new();
    private float clock;

    public UnitAnimationTests()
    {
        // The reset comes before the subscription, so nothing logged by it ends up in the problems
        // of this test.
        EngineRuntime.Reset();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The log event is static. A handler left on it would keep this instance alive and go on
        // collecting other tests' messages.
        Log.MessageLogged -= OnLog;
        // One test lowers the tier to MobileLow. Without this line that setting would carry over
        // into tests that run later.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        EngineRuntime.Reset();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            problems.Add(text);
        }
    }

    /// <summary>
    /// Notes each animation event with the playback time of the topmost layer at that moment. It
    /// must sit on the animator's own object, because it looks the animator up there. With
    /// CountShells set it also plays the weapon's part: each SingleInsert event lowers the counter
    /// of the same name by one, which lets an insert loop come to its end.
    /// </summary>
    private sealed class Recorder : Component, IAnimationEventReceiver
    {
        public readonly List<(string Function, float UpperTime)> Events = new();
        public bool CountShells;

        public void OnAnimationEvent(AnimationEvent e)
        {
            var a = GetComponent<Animator>()!;
            Events.Add((e.FunctionName, a.GetCurrentAnimatorStateInfo(a.LayerCount - 1).NormalizedTime));
            if (CountShells && e.FunctionName == "SingleInsert")
            {
                a.SetInteger("SingleInsert", a.GetInteger("SingleInsert") - 1);
            }
        }
    }

    /// <summary>
    /// Spawns the unit at the origin and runs two frames, so its start-up is over before a test
    /// uses its animator. Those frames already count on the clock.
    /// </summary>
    private AI PlaceWith(string weaponKey)
    {
        var unit = PlacedUnits.Spawn(weaponKey, Vector3.Zero, Quaternion.Identity);
        Frames(2);
        return unit.GetComponent<AI>()!;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The assignment yields the advanced value, so the frame receives its length and the
            // time at its end. The clock is a field, so a later call carries on where this one
            // stopped.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    [Fact]
    public void ARiflemanAnimatesWithItsWeaponsControllerAndReloadEndArrivesAtItsClipTime()
    {
        var ai = PlaceWith("m1_garand");
        // Held as the editor holds a grabbed unit, so its placement pose stays awake for the whole reload.
        ai.BeginPlacementPoseInteraction();
        var anim = ai.anim!;
        Assert.Equal("RifleMagazine", anim.Controller!.Name);
        Assert.Equal(2, anim.LayerCount);
        var recorder = anim.SceneObject.AddComponent<Recorder>();

        // The flag is set by name and cleared by hash half a second later. Left on, it could start
        // a second reload within the five seconds that follow, and a single event is expected.
        CrowdRifleGameplayBridge.SetBool(anim, "Reloading", true);
        Frames(30);
        CrowdRifleGameplayBridge.SetBool(anim, AnimatorHash.Of("Reloading"), false);
        Frames(60 * 5);

        var clip = AnimationLibrary.Clips.Find("Rifle_Reload_2")!;
        var end = Assert.Single(clip.Events);
        var e = Assert.Single(recorder.Events);
        Assert.Equal("ReloadEnd", e.Function);
        // The event reports its own place in the clip, time divided by duration, and not that of
        // the frame that passed it. Otherwise four matching decimals would be unlikely at 60
        // frames per second.
        Assert.Equal(end.Time / clip.Duration, e.UpperTime, 4);
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("RifleMagazine")]
    [InlineData("RifleBolt")]
    [InlineData("PistolMagazine")]
    [InlineData("RevolverSingle")]
    [InlineData("Shotgun")]
    [InlineData("Katana")]
    [InlineData("ShieldSword2")]
    public void EveryWeaponControllerTakesTheParametersAWeaponWrites(string controller)
    {
        // A bare animator is enough here: no unit or weapon takes part, and the sole check is that
        // none of the writes below logs a problem.
        var anim = new SceneObject("Actor").AddComponent<Animator>();
        anim.Controller = AnimationLibrary.Instantiate(controller);
        // A weapon rolls its attack style and sets these on whatever animator it is bound to.
        CrowdRifleGameplayBridge.SetBool(anim, "Attacking", true);
        CrowdRifleGameplayBridge.SetInteger(anim, AnimatorHash.Of("AttackStyle"), 0);
        CrowdRifleGameplayBridge.SetBool(anim, "UseSecondary", false);
        CrowdRifleGameplayBridge.SetBool(anim, "Reloading", false);
        Assert.Empty(problems);
    }

    /// <summary>
    /// Each row gives the controller, the upper layer's resting state, the states it passes through
    /// after leaving that state, and the events in order. With two shells, a loop shows two insert
    /// states and two SingleInsert events. The magazine and bolt rows raise no such event, so their
    /// counter stays at 2 throughout.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> ActionLoops => new()
    {
        { "Shotgun", "SlowMovement", ["ShotgunInsert", "ShotgunInsert 3", "ShotgunPumpNEW", "FastMovement", "SlowMovement"], ["SingleInsert", "SingleInsert", "RackSound", "ReloadEndSingle"] },
        { "RifleSingleReload", "SlowMovement", ["ShotgunInsert", "ShotgunInsert 3", "Bolt", "SlowMovement"], ["SingleInsert", "SingleInsert", "RackSound", "ReloadEndSingle"] },
        { "RevolverSingle", "Armed-Idle-Pistol-R", ["Pistol_Insert", "Pistol_Insert 0", "Pisto_Bolt", "Armed-Idle-Pistol-R"], ["SingleInsert", "SingleInsert", "RackSound", "ReloadEndSingle"] },
        { "RifleMagazine", "SlowMovement", ["Rifle_Reload_2", "FastMovement", "SlowMovement"], ["ReloadEnd"] },
        { "RifleBolt", "SlowMovement", ["Rifle_Reload_NOBOLT", "Rifle_Bolt", "FastMovement", "SlowMovement"], ["RackSound", "ReloadEndSingle"] },
    };

    [Theory]
    [MemberData(nameof(ActionLoops))]
    public void InsertLoopsPumpsAndBoltsRunThroughTheirStatesWithTheirEventsInOrder(string controller, string start, string[] states, string[] events)
    {
        var o = new SceneObject("Actor");
        var anim = o.AddComponent<Animator>();
        var recorder = o.AddComponent<Recorder>();
        recorder.CountShells = true;
        anim.Controller = AnimationLibrary.Instantiate(controller);
        anim.SetInteger("SingleInsert", 2);
        anim.SetBool("Reloading", true);
        var seen = new List<string>();
        // A hash cannot be turned back into a name, so the current one is compared with the names
        // this row may meet. A state outside them makes First throw, which fails the test.
        string Upper()
        {
            int hash = anim.GetCurrentAnimatorStateInfo(1).ShortNameHash;
            return new[] { start, "SlowMovement", "FastMovement" }.Concat(states).First(n => AnimatorHash.Of(n) == hash);
        }
        Assert.Equal(start, Upper());
        // Twenty seconds in steps of 1/60, which also leaves time for an unwanted second round to
        // show up.
        for (int i = 0; i < 60 * 20; i++)
        {
            anim.Update(1f / 60f);
            // The request is withdrawn once the layer has left its resting state. If it stayed
            // set, the layer could start over on its return.
            if (seen.Count > 0 || Upper() != start)
            {
                anim.SetBool("Reloading", false);
            }
            // A state is noted when it differs from the last one noted, so staying in it for many
            // frames adds one entry. Before the first entry the comparison is with the resting
            // state, which therefore appears at the end of the list but not at its beginning.
            if (seen.Count == 0 ? Upper() != start : seen[^1] != Upper())
            {
                seen.Add(Upper());
            }
        }

        Assert.Equal(states, seen);
        Assert.Equal(events, recorder.Events.Select(x => x.Function));
    }

    [Fact]
    public void GaitRunsFromNinetyTwoPercentOfTheReferenceSpeedAndWalksAgainAtEightyTwo()
    {
        var ai = PlaceWith("m1_garand");
        var forward = Vector3.Transform(Vector3.UnitZ, ai.Transform.Rotation);
        // The calls share the unit's running state, so their order is part of the test. A share of
        // 0.83 gives the running gait because 0.92 came before it; from a walk it would still give
        // 0.2.
        float Gait(float share)
        {
            ai.GetMovementAnimationTarget(forward * (share * AI.LocomotionReferenceSpeed), out float gait);
            return gait;
        }

        Assert.Equal(0.2f, Gait(0.91f));
        Assert.Equal(0.7f, Gait(0.92f));
        Assert.Equal(0.7f, Gait(0.83f));
        Assert.Equal(0.2f, Gait(0.82f));
        Assert.Equal(0f, Gait(0f));
    }

    /// <summary>
    /// An off-screen unit uses the off-screen timer even at detail level 0. On screen, the level
    /// picks the timer, with level 4 using anim_3, and severe limits lengthen the interval, for
    /// example from 0.02 to 0.06 at level 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, "anim_OffScreen", 0.45f)]
    [InlineData(0, false, false, "anim_OffScreen", 0.22f)]
    [InlineData(1, true, false, "anim_1", 0.02f)]
    [InlineData(1, true, true, "anim_1", 0.06f)]
    [InlineData(2, true, false, "anim_2", 0.06f)]
    [InlineData(4, true, true, "anim_3", 0.22f)]
    public void ReducedDetailUnitsUpdateOnTheirTimers(int lod, bool onScreen, bool severe, string key, float interval)
    {
        Assert.Equal((key, interval), AI.ReducedDetailTimer(lod, onScreen, severe));
    }

    [Fact]
    public void AnOffScreenUnitUnderSevereLimitsWritesItsWalkEveryFortyFiveHundredthsAndIsAdvancedByHand()
    {
        // The tier is lowered before the unit is placed, so the unit meets the severe limits from
        // its first frame.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.MobileLow;
        var ai = PlaceWith("m1_garand");
        var anim = ai.anim!;
        var writes = new List<float>();
        float last = anim.GetFloat("Magnitude");
        long evaluations = anim.EvaluationCount;
        for (int i = 1; i <= 150; i++)
        {
            // The speed rises a little each frame, so a write always changes Magnitude and can be
            // recognised by the new value. At constant speed, later writes would go unnoticed.
            ai.ShownAgentVelocity = new Vector3(0, 0, 0.002f * i);
            Frames(1);
            ai.updateWalkAnim(0, false);
            float now = anim.GetFloat("Magnitude");
            if (now != last)
            {
                writes.Add(clock);
                last = now;
            }
        }

        Assert.False(anim.Enabled);
        Assert.True(writes.Count >= 3);
        for (int i = 1; i < writes.Count; i++)
        {
            // 27 frames make 0.45 seconds. The upper bound leaves room for one frame more, 28/60
            // or about 0.467, as a timer can fire only on a frame.
            Assert.InRange(writes[i] - writes[i - 1], 0.44f, 0.47f);
        }
        // With the animator disabled, the pose moves on only when the unit evaluates it, so there
        // must be at least one evaluation per write.
        Assert.True(anim.EvaluationCount - evaluations >= writes.Count);
    }

    [Fact]
    public void AControllerWithoutLocomotionCadenceIsNeverWrittenAndTheAttackLockShowsNoWalk()
    {
        var ai = PlaceWith("m1_garand");
        // This controller declares Magnitude and nothing else, so a cadence write would address a
        // parameter it does not have. The unit has to notice that on the switch and skip the
        // write, on the first call and on a repeated one.
        var plain = new ControllerDefinition("Plain", [new AnimatorParameterDefinition("Magnitude", AnimatorParameterType.Float, 0)],
            [new LayerDefinition("Base", 1, null, "Idle", [new StateDefinition("Idle", "Rifle_Idle", null, 0, 1, null)], [])]);
        ai.SwitchAnimatorControllerAndEvaluatePose(new AnimatorControllerAsset(plain, AnimationLibrary.Clips).Instantiate());
        ai.SetCadenceIfSupported(0.5f);
        ai.SetCadenceIfSupported(0.5f);
        Assert.Empty(problems);
        Assert.False(ai.hasLocomotionCadenceParameter);

        ai.ShownAgentVelocity = new Vector3(0, 0, 2f);
        Assert.Equal(new Vector3(0, 0, 2f), ai.LocomotionVelocity());
        // The lock hides the walk without touching the agent's velocity, which is still 2 here.
        ai.aiAttackMovementLocked = true;
        Assert.Equal(Vector3.Zero, ai.LocomotionVelocity());
    }

    [Fact]
    public void APursuitWalkerThatSlowsKeepsWalkingForTheGraceThenStands()
    {
        var ai = PlaceWith("m1_garand");
        // The editing mode is global, so its state is remembered and put back at the end.
        bool editing = GameState.isEditing;
        GameState.DisableEditingMode();
        ai.pursuitTraversalNavigationCaptured = true;
        ai.globallySuspended = false;
        var fast = new Vector3(0, 0, 0.2f);
        var slow = new Vector3(0, 0, 0.03f);

        Assert.Equal(fast, ai.StabilizePursuitLocomotionAnimation(fast));
        Frames(3);
        // Running frames may suspend the unit again, so the flag is cleared after each batch.
        // Otherwise suspension and not the grace period could decide the result.
        ai.globallySuspended = false;
        // Three frames, 0.05 seconds, are within the grace, so the last fast velocity is still
        // returned. After four more, about 0.117 seconds in all, the unit stands.
        Assert.Equal(fast, ai.StabilizePursuitLocomotionAnimation(slow));
        Frames(4);
        ai.globallySuspended = false;
        Assert.Equal(Vector3.Zero, ai.StabilizePursuitLocomotionAnimation(slow));
        // Once standing, a speed of 0.05 is not enough to set the unit walking again, so a speed
        // wavering at the limit does not make it flicker.
        Assert.Equal(Vector3.Zero, ai.StabilizePursuitLocomotionAnimation(new Vector3(0, 0, 0.05f)));
        if (editing)
        {
            GameState.EnableEditingMode();
        }
    }

    /// <summary>
    /// Adds nothing, so the answers tested below are those of the base class.
    /// </summary>
    private sealed class Attack : RequestAttackAi
    {
    }

    [Fact]
    public void TheAttackBaseAnswersOnlyFromABoolNamedAttackingOfEachController()
    {
        var o = new SceneObject("Gun");
        var attack = o.AddComponent<Attack>();
        var anim = o.AddComponent<Animator>();
        Assert.False(attack.IsAiAttackInProgress(null));
        Assert.False(attack.IsAiAttackInProgress(anim));

        var rifle = AnimationLibrary.Instantiate("RifleMagazine")!;
        // Declares Attacking as an integer with the value 1. The name matches but the type does
        // not, and this must not be taken for a running attack.
        var mistyped = new AnimatorControllerAsset(new ControllerDefinition("Mistyped", [new AnimatorParameterDefinition("Attacking", AnimatorParameterType.Int, 1)],
            [new LayerDefinition("Base", 1, null, "Idle", [new StateDefinition("Idle", "Rifle_Idle", null, 0, 1, null)], [])]), AnimationLibrary.Clips).Instantiate();
        anim.Controller = rifle;
        anim.SetBool("Attacking", true);
        Assert.True(attack.IsAiAttackInProgress(anim));
        Assert.False(attack.CanStartAiAttack(anim));
        // The same animator now carries another controller, so an answer remembered from the rifle
        // would be wrong here. Switching back further down checks the other direction.
        anim.Controller = mistyped;
        anim.SetInteger("Attacking", 1);
        Assert.False(attack.IsAiAttackInProgress(anim));
        Assert.True(attack.ShouldValidateAiFireSafety(anim));
        // What the scan found of this controller keeps the facade from reading a parameter of the wrong type.
        Assert.Empty(problems);
        anim.Controller = rifle;
        anim.SetBool("Attacking", true);
        Assert.True(attack.IsAiAttackInProgress(anim));
        anim.SetBool("Attacking", false);
        Assert.False(attack.IsAiAttackInProgress(anim));
    }

    [Fact]
    public void TheFacadeAnswersAlikeByNameAndHashAndRefusesLayersOutsideTheController()
    {
        var o = new SceneObject("Actor");
        var anim = o.AddComponent<Animator>();
        anim.Controller = AnimationLibrary.Instantiate("Shotgun");
        // Each parameter is written one way and read the other, name against hash, so both must
        // reach the same value.
        CrowdRifleGameplayBridge.SetInteger(anim, "SingleInsert", 3);
        CrowdRifleGameplayBridge.SetBool(anim, AnimatorHash.Of("isBolting"), true);

        Assert.Equal(3, CrowdRifleGameplayBridge.GetInteger(anim, AnimatorHash.Of("SingleInsert")));
        Assert.True(CrowdRifleGameplayBridge.GetBool(anim, "isBolting"));
        int slow = AnimatorHash.Of("SlowMovement");
        Assert.True(CrowdRifleGameplayBridge.HasCurrentOrNextState(anim, 1, slow));
        // Layers run from 0 to LayerCount - 1. One below, one above and a missing animator all
        // answer false and do not throw.
        Assert.False(CrowdRifleGameplayBridge.HasCurrentOrNextState(anim, -1, slow));
        Assert.False(CrowdRifleGameplayBridge.HasCurrentOrNextState(anim, anim.LayerCount, slow));
        Assert.False(CrowdRifleGameplayBridge.HasCurrentOrNextState(null, 0, slow));
        anim.Update(0.01f);
        // After 0.01 seconds the pump state already counts, whether the layer is in it or still
        // blending towards it.
        Assert.True(CrowdRifleGameplayBridge.HasCurrentOrNextState(anim, 1, AnimatorHash.Of("ShotgunPumpNEW")));
    }

    [Fact]
    public void EquipAskedDuringTheAnimationPhaseRunsInTheEndPhaseUnlessTheControllerChangedAndSwitchingInPlaceDoesNothing()
    {
        var ai = PlaceWith("m1_garand");
        var anim = ai.anim!;
        var rifle = anim.Controller!;
        long evaluations = anim.EvaluationCount;
        // Switching to the controller already in use must return early: the evaluation count stays
        // the same and no pose is worked out twice.
        ai.SwitchAnimatorControllerAndEvaluatePose(rifle);
        Assert.Equal(evaluations, anim.EvaluationCount);

        var shotgun = WeaponTemplates.Get("rem_870")!.Instantiate().GetComponent<Weapon>()!;
        FrameLoop.RunFrame(0f, clock);
        SorvikAnimatorBatchScheduler.BeginAnimationPhase();
        ai.equipWeapon(shotgun);
        // While the animation phase runs, the controller must stay as it is. The request to equip
        // is kept and carried out later.
        Assert.Same(rifle, anim.Controller);
        SorvikAnimatorBatchScheduler.EndAnimationPhase();
        // Outside a battle the unit's next step drains what was deferred.
        Frames(1);
        Assert.Equal("Shotgun", anim.Controller!.Name);

        var pistol = WeaponTemplates.Get("m9_pistol")!.Instantiate().GetComponent<Weapon>()!;
        Frames(1);
        SorvikAnimatorBatchScheduler.BeginAnimationPhase();
        ai.equipWeapon(pistol);
        // The controller is replaced while the pistol's request is waiting. The request was made
        // for the shotgun's controller, so it is dropped and the rifle's stays in place.
        anim.Controller = rifle;
        SorvikAnimatorBatchScheduler.EndAnimationPhase();
        Frames(1);
        Assert.Same(rifle, anim.Controller);
    }
}
