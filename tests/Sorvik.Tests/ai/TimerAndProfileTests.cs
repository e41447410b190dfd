/*
 * Checks the timing and profile helpers of units built by UnitRig, together with static helpers
 * that need no unit. UnitRig.Run advances the shared engine clock, and between runs the clock
 * stands still, so a test can read the time, make a call and compare the due time exactly. Many
 * checks depend on call order: a timer's first call only schedules, a movement factor is only
 * noted until the first frame, and a profile keeps its first result. Random parts are checked by
 * range or by reading the drawn value back from the unit.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

/// <summary>Keyed timers, the behaviour cadence, the behaviour profile, movement factors and the walk-parameter helpers.</summary>
public sealed class TimerAndProfileTests : IDisposable
{
    private readonly UnitRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void UnitsCreatedInSuccessionGetSpreadTimerPhases()
    {
        // The phase depends on creation order: the first unit gets 1/128 and the second 75/128.
        // Their cadence phases 0 and 1 follow the same order.
        var first = rig.Unit("A");
        var second = rig.Unit("B");
        Assert.Equal(0.0078125f, first.myTimer.deterministicInitialPhase);
        Assert.Equal(0.5859375f, second.myTimer.deterministicInitialPhase);
        Assert.Equal((0, 1), (first.animationCadence.phase, second.animationCadence.phase));
    }

    [Fact]
    public void AKeysFirstTickIsNeverTrueAndALongFrameTicksOnce()
    {
        var timer = new Sorvik.Ai.Timer();
        // Index 1 gives the same phase as the second unit created in a rig, 0.5859375. With an
        // interval of 1 the first due time is therefore start + 0.5859375.
        timer.SetDeterministicInitialPhase(1);
        float start = Time.TimeSinceLevelLoad;
        Assert.False(timer.didTick("anim_1", 1f, 0f));
        Assert.Equal(start + 0.5859375f, timer.times["anim_1"], 5);
        Assert.False(timer.didTick("anim_1", 1f, 0f));

        UnitRig.Run(120);
        float now = Time.TimeSinceLevelLoad;
        Assert.True(timer.didTick("anim_1", 1f, 0f));
        // The next due time counts from now and not from the missed one. That is why a long gap
        // gives one tick and the call right after it returns false.
        Assert.Equal(now + 1f, timer.times["anim_1"], 5);
        Assert.False(timer.didTick("anim_1", 1f, 0f));

        // A spread key's first call schedules with the spread and also returns false.
        Assert.False(timer.didTick("rnd_walk", 8f, 4f));
        // An interval of 8 with a spread of 4 puts the due time between 8 - 4 and 8 + 4 seconds
        // from now.
        Assert.InRange(timer.times["rnd_walk"], now + 4f, now + 12f);
    }

    [Fact]
    public void TheFirstBehaviourTickOnlySchedulesAndNoJitterIsExact()
    {
        var unit = rig.Unit();
        UnitRig.Run(10);
        float now = Time.TimeSinceLevelLoad;
        // A new unit's nextBehaviorTick is -1, which must not count as already due. The first call
        // replaces it with now + 0.9 and returns false.
        Assert.False(unit.DidBehaviorTick(0.9f, 0f));
        Assert.Equal(now + 0.9f, unit.nextBehaviorTick, 5);
        Assert.False(unit.DidBehaviorTick(0.9f, 0f));
        UnitRig.Run(60);
        Assert.True(unit.DidBehaviorTick(0.9f, 0.1f));
        // The tick that fires also schedules the next one, this time with jitter: 0.9 ± 0.1.
        Assert.InRange(unit.nextBehaviorTick, Time.TimeSinceLevelLoad + 0.8f, Time.TimeSinceLevelLoad + 1.0f);
    }

    /// <summary>
    /// A negative trainingOverride means none is set, and training then comes from team and name
    /// plus the unit's variance. From zero up, the override replaces that sum and no variance is
    /// added. It is still clamped, so 1.7 gives 1.
    /// </summary>
    [Theory]
    // Base team values plus the unit's own variance; keywords move era and training.
    [InlineData(AiEnums.Team.NorthVietnam, "Rifleman", -1f, 0.5f, true, 0f)]
    [InlineData(AiEnums.Team.USMilitary, "Roman legionary", -1f, 0.9f, true, 0.9f)]
    [InlineData(AiEnums.Team.Ally, "swat", -1f, 0.94f, true, 0.08f)]
    [InlineData(AiEnums.Team.Police, "civilian recruit", -1f, 0.62f, true, 0f)]
    [InlineData(AiEnums.Team.Axis, "WW2 Elite Officer", -1f, 0.94f, true, 0.5f)]
    [InlineData(AiEnums.Team.Police, "civilian", 0.3f, 0.3f, false, 0f)]
    [InlineData(AiEnums.Team.Police, "elite", 1.7f, 1f, false, 0f)]
    public void TheProfileComesFromTheTeamTablesAndTheName(AiEnums.Team team, string name, float trainingOverride,
        float training, bool withVariance, float era)
    {
        var unit = rig.Unit(name, team);
        unit.aiTrainingOverride = trainingOverride;
        unit.InitializeAiBehaviorProfile();

        Assert.True(unit.aiBehaviorProfileInitialized);
        Assert.InRange(unit.aiBehaviorVariance, -0.08f, 0.08f);
        Assert.Contains(unit.tacticalFlankSign, new[] { -1, 1 });
        // The variance is drawn per unit, so the expected value is built from the one drawn. The
        // clamp matters for high bases: 0.94 + 0.08 would be 1.02 and becomes 1.
        float expected = Math.Clamp(training + (withVariance ? unit.aiBehaviorVariance : 0f), 0f, 1f);
        Assert.Equal(expected, unit.aiTrainingLevel, 5);
        Assert.Equal(era, unit.aiCharacterEra, 5);

        // The profile is worked out once.
        unit.aiTrainingOverride = 0.01f;
        unit.InitializeAiBehaviorProfile();
        Assert.Equal(expected, unit.aiTrainingLevel, 5);
    }

    [Fact]
    public void TheBattleScaleFactorIsRememberedBeforeTheFirstFrameAndAppliedOnceAfter()
    {
        var unit = rig.Unit();
        unit.ApplyBattleScaleMovementFactor(2f);
        Assert.Equal((2f, 1f), (unit.requestedBattleScaleMovementFactor, unit.battleScaleMovementFactor));

        UnitRig.Run();
        Assert.True(unit.movementProfileStarted);
        Assert.Equal(2f, unit.battleScaleMovementFactor);

        unit.old_movement_speed = 3f;
        // Asking for the factor already in force changes nothing. A new one scales by the ratio to
        // the old, so going from 2 to 4 doubles the speed of 3 to 6.
        unit.ApplyBattleScaleMovementFactor(2f);
        Assert.Equal(3f, unit.old_movement_speed);
        unit.ApplyBattleScaleMovementFactor(4f);
        Assert.Equal(6f, unit.old_movement_speed, 4);
        // Zero is raised to 0.0001, so the next ratio never divides by zero.
        unit.ApplyBattleScaleMovementFactor(0f);
        Assert.Equal(0.0001f, unit.battleScaleMovementFactor);
        // The value of -1 has to survive the rescaling unchanged.
        Assert.Equal(-1f, unit.navSpeedBeforeOverrideWeapon);
    }

    [Fact]
    public void FreshStateAndGenerationCounters()
    {
        var unit = rig.Unit();
        Assert.Equal(new Vector3(0f, 1f, 0f), unit.activeEnemyAimOffset);
        Assert.Equal(-1f, unit.nextBehaviorTick);
        Assert.Equal(-10f, unit.timeEnemyLastSeen);
        Assert.True(unit.checkedForLostEnemy);
        // Counting past the largest uint skips 0 and continues at 1, so a generation of 0 is never
        // handed out.
        Assert.Equal(1u, AI.NextGeneration(uint.MaxValue));
        Assert.Equal(1u, AI.NextGeneration(0u));
        Assert.NotEqual(0u, unit.perceptionOwnerGeneration);
    }

    /// <summary>
    /// The share is the horizontal speed divided by reference speed times scale. A speed of 3.2 at
    /// scale 2 gives 0.5, which walks at gait 0.2, while 0.32 gives 0.1 and gait 0.1. The running
    /// flag goes in and comes out by reference, because the speed at which running stops is lower
    /// than the one at which it starts.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, false, 0f)]
    [InlineData(2.944f, 1f, false, true, 0.7f)]   // 0.92 of the reference speed starts running
    [InlineData(2.7f, 1f, true, true, 0.7f)]      // and running holds above 0.82
    [InlineData(2.56f, 1f, true, false, 0.2f)]    // at 0.8 it stops
    [InlineData(0.32f, float.NaN, false, false, 0.1f)] // a bad scale counts as 1
    [InlineData(3.2f, 2f, false, false, 0.2f)]     // a larger unit needs more speed
    public void WalkParametersFollowTheVelocityShare(float speed, float scale, bool running, bool runningAfter, float gait)
    {
        // The vertical speed of 5 must have no effect: the result stays flat and no longer than 1.
        var v = LocomotionAnimatorVelocity.Evaluate(new Vector3(speed, 5f, 0f), scale, 3.2f, ref running, out float g);
        Assert.Equal(runningAfter, running);
        Assert.Equal(gait, g, 4);
        Assert.Equal(0f, v.Y);
        Assert.True(v.Length() <= 1.0001f);
    }

    [Fact]
    public void TheBlendFactorGrowsWithTimeAndIgnoresNegativeSteps()
    {
        Assert.Equal(0f, LocomotionAnimatorVelocity.GetBlendFactor(-1f));
        // The factor is 1 - e^(-13t), about 0.195 for one frame at 60 per second. A negative step
        // gives 0, so the blend never runs backwards.
        Assert.Equal(1f - MathF.Exp(-13f / 60f), LocomotionAnimatorVelocity.GetBlendFactor(1f / 60f), 6);
    }

    [Fact]
    public void RandomizeListKeepsTheElements()
    {
        var list = Enumerable.Range(0, 20).ToList();
        AI.RandomizeList(list);
        // The order after shuffling is random, so the sorted list is compared. This shows that
        // nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        AI.RandomizeList<int>(null);
    }

    [Fact]
    public void ListHelpersFindInactivePartsAndDestroyThemDisabledFirst()
    {
        var root = new SceneObject("Body");
        var limb = new SceneObject("Limb");
        limb.Transform.SetParent(root.Transform);
        limb.SetActive(false);
        var colliders = new[] { root.AddComponent<Sorvik.Engine.Physics.BoxCollider>(), limb.AddComponent<Sorvik.Engine.Physics.BoxCollider>() };
        Assert.Empty(AI.get_all_type<Sorvik.Engine.Physics.BoxCollider>(null));

        // The inactive limb's collider must be found too, after the root's own.
        var found = AI.get_all_type<Sorvik.Engine.Physics.BoxCollider>(root.Transform);
        Assert.Equal(colliders, found);
        UnitRig.Run();
        // Disabling takes effect at once, but the objects go with the next frame, so Enabled can
        // still be read in between.
        AI.delete_list(found);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        UnitRig.Run();
        // The array still holds its references, so Assert.Null would fail. The engine's own ==
        // reports a destroyed object as null.
        Assert.All(colliders, c => Assert.True(c == null));
    }
}
