/*
 * Feeds the director hand-made positions and times, then reads back what it measured. Sample moves
 * the unit and calls ObserveCandidateMotion; Observed reads the result through
 * TryObservedMotionCore, which takes the unit, its root, its scene handle and the current time.
 * Firing notes follow the same pattern with ObserveCohortFireCore and CohortOf. The recovery and
 * locomotion prediction tests need no observation, since they build a Participant or pass plain
 * vectors. Engine state is static, so it is reset before each test's objects are made and again
 * afterwards.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The director's measured motion of units and the predictions over it. A unit here is a visible target point
/// without a unit AI, walked by hand along x at 2 m/s and sampled every 0.1 s of the director's clock.
/// </summary>
public sealed class MotionObservationTests : IDisposable
{
    private readonly CinematicDirector director;
    private readonly TargetPoint unit;

    public MotionObservationTests()
    {
        // Comes first because the director and the unit are created in the engine state that this
        // call resets.
        EngineRuntime.Reset();
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
        unit = Unit("Walker");
    }

    /// <summary>
    /// Time.TimeScale is static and one test leaves it at 0, so the engine is reset after a test as
    /// well as before it.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void ASteadyWalkIsMeasuredHorizontallyAndTrusted()
    {
        for (int i = 0; i < 5; i++)
        {
            // Climbing a ramp as it walks: the vertical part is no part of the velocity.
            Sample(i * 0.1f, new Vector3(0.2f * i, 0.05f * i, 0f));
        }

        var observed = Observed(0.4f);

        // Five samples enclose four intervals, and startedAt stays at the first sample.
        Assert.Equal(4, observed.intervals);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), observed.velocity) < 1e-3f, $"{observed.velocity}");
        Assert.True(observed.confidence > 0.95f, $"{observed.confidence}");
        Assert.False(observed.invalidated);
        Assert.Equal(0f, observed.startedAt);
    }

    [Theory]
    [InlineData("teleport 5 m in 0.1 s")]
    [InlineData("0.7 s gap")]
    [InlineData("non-finite root")]
    public void ADiscontinuityRestartsTheObservationUntilItProvesItselfAgain(string discontinuity)
    {
        WalkThreeSamples();
        // The walk ended at 0.2 s and x = 0.4. Sampling at 0.9 s leaves the 0.7 s gap, while the
        // other cases keep the usual 0.1 s spacing so that the position alone is at fault.
        float at = discontinuity == "0.7 s gap" ? 0.9f : 0.3f;
        var position = discontinuity == "teleport 5 m in 0.1 s" ? new Vector3(5.4f, 0f, 0f)
            : discontinuity == "non-finite root" ? new Vector3(float.NaN, 0f, 0f)
            : new Vector3(0.6f, 0f, 0f);

        Sample(at, position);

        var restarted = Observed(at);
        Assert.True(restarted.invalidated);
        // The offending sample becomes the first of a new observation: both times are its own, and
        // nothing measured before it carries over.
        Assert.Equal((at, at, 0, 0f), (restarted.startedAt, restarted.sampledAt, restarted.intervals, restarted.confidence));
        Assert.Equal(Vector3.Zero, restarted.velocity);
        // A broken root keeps the last good position instead of entering the average.
        Assert.Equal(discontinuity == "non-finite root" ? new Vector3(0.4f, 0f, 0f) : position, restarted.position);

        // After a NaN root the walk resumes from the kept position. Adding steps to the NaN itself
        // would make every later sample non-finite too.
        var from = discontinuity == "non-finite root" ? new Vector3(0.4f, 0f, 0f) : position;
        // Three ordinary intervals are enough to clear the invalidated flag and measure 2 m/s
        // again, with no trace of the jump in the velocity.
        for (int i = 1; i <= 3; i++)
        {
            Sample(at + i * 0.1f, from + new Vector3(0.2f * i, 0f, 0f));
        }
        var proven = Observed(at + 0.3f);
        Assert.False(proven.invalidated);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), proven.velocity) < 1e-3f, $"{proven.velocity}");
    }

    [Fact]
    public void ANewlySeenUnitIsTrustedAndASampleTooSoonIsIgnored()
    {
        Sample(0f, Vector3.Zero);
        // 0.06 m in 0.03 s is a plausible 2 m/s, so the sample is dropped for its timing alone.
        // The time and position of the first sample remain.
        Sample(0.03f, new Vector3(0.06f, 0f, 0f));

        var observed = Observed(0.03f);

        Assert.False(observed.invalidated);
        Assert.Equal((0f, 0, Vector3.Zero), (observed.sampledAt, observed.intervals, observed.position));
    }

    [Fact]
    public void AnObservationGoesStaleAfterSixTenthsOfASecondOrWithANewRoot()
    {
        WalkThreeSamples();
        var root = unit.Transform;
        int scene = root.SceneObject.Scene.Handle;

        // The last sample was at 0.2 s, so 0.8 s is an age of exactly 0.6 s and still accepted,
        // while 0.81 s is past the limit. A refused query hands back a default observation.
        Assert.True(director.TryObservedMotionCore(unit, root, scene, 0.8f, out _));
        Assert.False(director.TryObservedMotionCore(unit, root, scene, 0.81f, out var stale));
        Assert.Equal(default, stale);
        // The age here is just 0.1 s, so it is the foreign root that makes the query fail.
        Assert.False(director.TryObservedMotionCore(unit, new SceneObject("Visual").Transform, scene, 0.3f, out _));

        // A unit that is no longer usable loses its observation at its next look.
        unit.Enabled = false;
        director.ObserveCandidateMotion(unit, 0.3f);
        // The same unit, root and scene at a fresh time would have been found before, so the loss
        // comes from the disabled unit being looked at.
        Assert.False(director.TryObservedMotionCore(unit, root, scene, 0.3f, out _));
    }

    [Fact]
    public void AChangeOfGameSpeedForgetsEveryObservationFiringNoteAndParticipantVelocity()
    {
        WalkThreeSamples();
        var weapon = new SceneObject("Rifle").AddComponent<Weapon>();
        // The first look at the weapon stores its attack counter as the baseline for later looks.
        director.ObserveCohortFireCore(unit, weapon, 0.1f);
        director.narrative.a = new Participant { velocity = new Vector3(2f, 0f, 0f), velocityConfidence = 1f, velocitySamples = 5 };

        Time.TimeScale = 0.5f;
        // A look with no unit at all is enough for the director to notice the changed time scale
        // and clear its records.
        director.ObserveCandidateMotion(null, 0.3f);
        // The counter moves after the baseline was taken. Had the note survived, the next look
        // would report a shot; since it was forgotten, that look just takes a new baseline.
        weapon.successfulAttackRevision++;
        director.ObserveCohortFireCore(unit, weapon, 0.4f);

        Assert.False(director.TryObservedMotionCore(unit, unit.Transform, unit.SceneObject.Scene.Handle, 0.3f, out _));
        Assert.False(CohortOf(unit).emitted);
        Assert.Equal((Vector3.Zero, 0f, 0), (director.narrative.a.velocity, director.narrative.a.velocityConfidence, director.narrative.a.velocitySamples));

        // Paused, nothing is measured.
        Time.TimeScale = 0f;
        director.ObserveCandidateMotion(unit, 0.5f);
        Assert.False(director.TryObservedMotionCore(unit, unit.Transform, unit.SceneObject.Scene.Handle, 0.5f, out _));
    }

    [Fact]
    public void ForgettingAHealthClearsOnlyThatUnitsObservation()
    {
        var other = Unit("Other");
        var health = new SceneObject("Body").AddComponent<Health>();
        var otherHealth = new SceneObject("Other body").AddComponent<Health>();
        // The health is passed in directly because these target points carry none. Both units are
        // sampled at the same time, so age cannot tell them apart.
        director.ObserveMotionSample(unit, true, unit.Transform, health, 0f);
        director.ObserveMotionSample(other, true, other.Transform, otherHealth, 0f);
        // The body is destroyed before the call, so the observation has to be matched to a health
        // whose object is already gone.
        EngineObject.DestroyImmediate(health.SceneObject);

        director.ForgetObservedHealth(health);

        Assert.False(director.TryObservedMotionCore(unit, unit.Transform, unit.SceneObject.Scene.Handle, 0f, out _));
        Assert.True(director.TryObservedMotionCore(other, other.Transform, other.SceneObject.Scene.Handle, 0f, out _));
    }

    [Fact]
    public void AFullTableRecyclesTheLeastRecentlySampledSlot()
    {
        // Filling the table exactly leaves no free slot for the extra unit. Unit 5 is sampled at 1
        // s and unit 4 at 1.104 s, so recycling by age drops unit 5, while recycling by position
        // in the table would pick another.
        var units = new TargetPoint[CinematicDirector.ObservedMotionSlots];
        for (int i = 0; i < units.Length; i++)
        {
            units[i] = Unit("Unit " + i);
            // Unit 5 was looked at first.
            director.ObserveCandidateMotion(units[i], i == 5 ? 1f : 1.1f + i * 0.001f);
        }

        director.ObserveCandidateMotion(unit, 1.2f);

        Assert.False(director.TryObservedMotionCore(units[5], units[5].Transform, units[5].SceneObject.Scene.Handle, 1.2f, out _));
        Assert.True(director.TryObservedMotionCore(units[4], units[4].Transform, units[4].SceneObject.Scene.Handle, 1.2f, out _));
        Assert.True(director.TryObservedMotionCore(unit, unit.Transform, unit.SceneObject.Scene.Handle, 1.2f, out _));
    }

    [Fact]
    public void OnlyAChangeOfTheAttackCounterBetweenTwoLooksAtTheSameWeaponIsAShot()
    {
        var rifle = new SceneObject("Rifle").AddComponent<Weapon>();
        var pistol = new SceneObject("Pistol").AddComponent<Weapon>();
        // Starting from 7 shows that a counter which is already above zero at the first look does
        // not count as a shot.
        rifle.successfulAttackRevision = 7;

        director.ObserveCohortFireCore(unit, rifle, 1f);
        Assert.False(CohortOf(unit).emitted);

        rifle.successfulAttackRevision++;
        director.ObserveCohortFireCore(unit, rifle, 2f);
        // The shot is dated by the look that noticed the change, here 2 s. The unchanged counter
        // at 3 s keeps that date.
        Assert.Equal((true, 2f), (CohortOf(unit).emitted, CohortOf(unit).firedAt));

        director.ObserveCohortFireCore(unit, rifle, 3f);
        Assert.Equal((true, 2f), (CohortOf(unit).emitted, CohortOf(unit).firedAt));

        // 99 differs from the rifle's 8, but counters of two weapons are not compared: the new
        // weapon sets a fresh baseline and the rifle's shot is dropped.
        pistol.successfulAttackRevision = 99;
        director.ObserveCohortFireCore(unit, pistol, 4f);
        Assert.Equal((false, 0f), (CohortOf(unit).emitted, CohortOf(unit).firedAt));
    }

    /// <summary>
    /// Over one second, full confidence gives the whole 2 m and zero confidence gives 1.3 m, which
    /// is 65 percent. 10 m/s is held to 6 m, a slow 0.1 m/s is not reduced even at zero confidence,
    /// and a single sample gives no advance.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 5, 2f)]
    [InlineData(2f, 0f, 5, 1.3f)]
    [InlineData(10f, 1f, 5, 6f)]
    [InlineData(0.1f, 0f, 5, 0.1f)]
    [InlineData(2f, 1f, 1, 0f)]
    public void ARecoveryLeadsAMovingUnitByItsTrustedVelocity(float speed, float confidence, int samples, float expected)
    {
        // The small vertical component is there to be dropped; the advance has to be flat.
        var walker = new Participant { velocity = new Vector3(0f, 0.1f, speed), velocityConfidence = confidence, velocitySamples = samples };

        var advance = CinematicDirector.RecoveryAdvance(walker, 1f);

        Assert.Equal(expected, advance.Length(), 4);
        Assert.Equal(0f, advance.Y);
    }

    /// <summary>
    /// One sample earns no trust. A nearly still unit at 0.1 m/s is fully trusted even with zero
    /// confidence, and otherwise the confidence is used after clamping to the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2f, 1f, 0f)]
    [InlineData(2, 0.1f, 0f, 1f)]
    [InlineData(2, 2f, 0.5f, 0.5f)]
    [InlineData(2, 2f, 1.4f, 1f)]
    [InlineData(2, 2f, -0.3f, 0f)]
    public void APredictionIsTrustedByItsSamplesAndAgreement(int samples, float speed, float confidence, float expected)
    {
        var participant = new Participant { velocity = new Vector3(speed, 0f, 0f), velocityConfidence = confidence, velocitySamples = samples };

        Assert.Equal(expected, CinematicDirector.PredictionConfidence(participant));
    }

    /// <summary>
    /// Unhindered, 2 m/s over 1.6 s gives 3.2 m. A corner 3 m ahead shortens that to 2.4 m, and one
    /// 0.04 m away leaves nothing. A corner behind or 30 m off, or the lack of a path, changes
    /// nothing, while 0.15 and 13 m/s are outside the speeds that predict at all.
    /// </summary>
    [Theory]
    [InlineData("corner 3 m ahead", 2f, 0f, 3f, true, 2.4f)]
    [InlineData("no path", 2f, 0f, 3f, false, 3.2f)]
    [InlineData("corner behind", 2f, 0f, -3f, true, 3.2f)]
    [InlineData("at the corner", 2f, 0f, 0.04f, true, 0f)]
    [InlineData("creeping", 0.15f, 0f, 3f, true, 0f)]
    [InlineData("flung", 13f, 0f, 3f, true, 0f)]
    [InlineData("far", 2f, 0f, 30f, true, 3.2f)]
    public void ALocomotionAdvanceFollowsTheWalkAndStopsShortOfTheNextCorner(string walk, float speed, float cornerX, float cornerZ, bool onPath, float expected)
    {
        // The label names the row in the test output and takes no part in the check.
        _ = walk;
        var advance = CinematicDirector.LocomotionAdvance(new Vector3(0f, 0f, speed), new Vector3(cornerX, 0f, cornerZ), onPath, 1.6f, 4f);

        Assert.Equal(expected, advance.Length(), 4);
    }

    [Fact]
    public void APathCornerToTheSideBendsTheAdvanceTowardIt()
    {
        // The corner lies 45 degrees off the walk. The length stays at speed times time, 2 m, and
        // the direction ends between the two: X above 0.4 shows the bend, and Z above X shows that
        // it stops short of the corner's own direction.
        var advance = CinematicDirector.LocomotionAdvance(new Vector3(0f, 0f, 2f), new Vector3(2f, 0f, 2f), true, 1f, 4f);

        Assert.Equal(2f, advance.Length(), 4);
        Assert.True(advance.X > 0.4f && advance.Z > advance.X, $"{advance}");
    }

    [Fact]
    public void AnUntrustedVelocityPredictsLessOrNothing()
    {
        var unsure = new Participant { velocity = new Vector3(0f, 0f, 2f), velocityConfidence = 0.5f, velocitySamples = 3 };
        var fresh = unsure with { velocitySamples = 1 };

        // 2 m/s over 1.6 s is 3.2 m, and a confidence of 0.5 halves it. Passing null shows that
        // this result needs no unit.
        Assert.Equal(1.6f, CinematicDirector.PredictLocomotionAdvanceCore(null, unsure, 1.6f, 4f).Length(), 4);
        Assert.Equal(Vector3.Zero, CinematicDirector.PredictLocomotionAdvanceCore(null, fresh, 1.6f, 4f));
        // The instance method is given the half-trusted velocity, so its zero result comes from
        // the zero prediction time.
        Assert.Equal(Vector3.Zero, director.PredictLocomotionAdvance(unit, unsure, 0f, 4f));
    }

    /// <summary>
    /// Leaves the unit at x = 0.4 with its last sample at 0.2 s and two intervals measured. The
    /// tests that call this build their times and positions on those values.
    /// </summary>
    private void WalkThreeSamples()
    {
        for (int i = 0; i < 3; i++)
        {
            Sample(i * 0.1f, new Vector3(0.2f * i, 0f, 0f));
        }
    }

    /// <summary>
    /// The position is written first because the director reads it from the unit's transform during
    /// the look.
    /// </summary>
    private void Sample(float now, Vector3 position)
    {
        unit.Transform.Position = position;
        director.ObserveCandidateMotion(unit, now);
    }

    /// <summary>
    /// Fails the test when there is no observation, so the time passed must lie within 0.6 s of the
    /// last sample.
    /// </summary>
    private ObservedMotion Observed(float now)
    {
        Assert.True(director.TryObservedMotionCore(unit, unit.Transform, unit.SceneObject.Scene.Handle, now, out var observed));
        return observed;
    }

    /// <summary>
    /// Searches by reference. A unit without a note yields a default record, so a false emitted can
    /// mean either no shot or no note.
    /// </summary>
    private CohortFire CohortOf(TargetPoint target)
    {
        foreach (var record in director.cohortFire)
        {
            if (ReferenceEquals(record.actor, target))
            {
                return record;
            }
        }
        return default;
    }

    private static TargetPoint Unit(string name)
    {
        var tp = new SceneObject(name).AddComponent<TargetPoint>();
        // The target is the unit's own transform, so moving that transform in Sample moves the
        // root that is measured.
        tp.target = tp.Transform;
        return tp;
    }
}
