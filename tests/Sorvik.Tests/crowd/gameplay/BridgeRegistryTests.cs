/*
 * Calls the bridge with units it doesn't own, runs its animation phase with nothing admitted, and
 * checks its two float tests. A unit that isn't admitted gets a harmless answer from each call, so
 * callers can ask without checking first and fall back on the engine animator.
 */
using Sorvik.Ai;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The bridge's unit operations for units that no cohort animates, and its begin-phase step with nothing admitted.</summary>
public sealed class BridgeRegistryTests
{
    [Fact]
    public void AUnitThatIsNotAdmittedIsLeftToItsEngineAnimator()
    {
        EngineRuntime.Reset();
        var ai = new SceneObject("unit").AddComponent<AI>();
        // A null unit must get the same answers as one that was never admitted.
        foreach (var unit in new[] { ai, null })
        {
            Assert.False(CrowdRifleGameplayBridge.IsAdmitted(unit));
            Assert.False(CrowdRifleGameplayBridge.TryQueue(unit, 0.02f));
            Assert.Equal(0f, CrowdRifleGameplayBridge.TakePending(unit));
            Assert.False(CrowdRifleGameplayBridge.TryEvaluate(unit, 0.02f, true));
            Assert.False(CrowdRifleGameplayBridge.TryQueuePlacementPose(unit, 0.02f));
            Assert.False(CrowdRifleGameplayBridge.QueueGraphClockForCurrentFrame(unit));
            // The one call here that answers true: with nothing to hand over, the replacement may
            // go ahead.
            Assert.True(CrowdRifleGameplayBridge.BeforeControllerReplacement(unit, null));
            Assert.False(CrowdRifleGameplayBridge.TryGetOrdinaryEntry(unit, out var entry));
            Assert.Null(entry);
        }
    }

    [Fact]
    public void TheBeginPhaseStepWithNothingAdmittedLeavesThePreparedFlagDown()
    {
        EngineRuntime.Reset();
        // Both the paused and the running path are tried, since the step treats a time scale of
        // zero differently.
        foreach (float scale in new[] { 0f, 1f })
        {
            Time.TimeScale = scale;
            CrowdRifleGameplayBridge.BeginAnimationPhase();
            CrowdRifleGameplayBridge.DispatchAnimationEvents();
            Assert.False(CrowdRifleGameplayBridge.PreparedBladePhase);
        }
        // The scale is static and would otherwise stay changed after the test.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Infinities and NaN have all exponent bits set, which makes them not finite, while
    /// float.MaxValue still passes. -0.01 separates the two checks: it is finite but not
    /// nonnegative.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(1.5f, true, true)]
    [InlineData(-0.01f, true, false)]
    [InlineData(float.PositiveInfinity, false, false)]
    [InlineData(float.NegativeInfinity, false, false)]
    [InlineData(float.NaN, false, false)]
    [InlineData(float.MaxValue, true, true)]
    public void FinitenessLooksAtTheExponentBits(float value, bool finite, bool finiteNonnegative)
    {
        Assert.Equal(finite, CrowdRifleGameplayBridge.Finite(value));
        Assert.Equal(finiteNonnegative, CrowdRifleGameplayBridge.FiniteNonnegative(value));
    }
}
