/*
 * Checks how InvalidPathPursuitPolicy answers a path failure: a straight intent, a lateral one,
 * then a back-off that grows until progress is made. Every test starts from Bound, which binds the
 * policy and records a failure, and FailCycle drives one full cycle from there. Times are plain
 * numbers passed in, so no engine clock has to run. Intents and results quote the generation they
 * belong to, which is how the policy refuses what is left over from an earlier binding.
 */
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitInvalidPathPolicyTests
{
    private static InvalidPathPursuitPolicy Bound(int failure = 7)
    {
        var policy = new InvalidPathPursuitPolicy();
        Assert.True(policy.Bind(1, 2));
        // The failure number becomes the request identity that an intent has to quote, so the
        // default leaves request 7 pending; the theory rows further down rely on that 7.
        Assert.True(policy.RecordFailure(policy.Generation, failure, 0f));
        return policy;
    }

    // One cycle without progress: a straight intent, then the lateral one, then the back-off. Returns the retry time.
    private static float FailCycle(InvalidPathPursuitPolicy policy, float now)
    {
        int g = policy.Generation, request = policy.RequestIdentity;
        Assert.True(policy.TryBeginIntent(g, request, now, false));
        // True means the cycle goes on with the lateral try; the false after the lateral try means
        // the cycle is over and the back-off has begun.
        Assert.True(policy.CompleteIntent(g, now + 0.25f, false));
        Assert.Equal(InvalidPathPursuitPhase.NormalPath, policy.Phase);
        Assert.True(policy.TryBeginIntent(g, request, now + 0.25f, true));
        Assert.False(policy.CompleteIntent(g, now + 0.5f, false));
        Assert.Equal(InvalidPathPursuitPhase.BlockedBackoff, policy.Phase);
        return policy.RetryAt;
    }

    [Fact]
    public void CyclesWithoutProgressBackOffHalfASecondThenOneThenTwoAndProgressStartsAgainAtHalf()
    {
        var policy = Bound();
        float now = 0f;
        // Each cycle takes 0.5 s and the next starts at the retry time: cycles begin at 0, 1, 2.5
        // and 5, end at 0.5, 1.5, 3 and 5.5, and may retry at 1, 2.5, 5 and 7.5. The repeated 2
        // shows the cap.
        foreach (float expected in new[] { 0.5f, 1f, 2f, 2f })
        {
            float retry = FailCycle(policy, now);
            Assert.Equal(expected, retry - (now + 0.5f), 4);
            Assert.False(policy.RetryDue(retry - 0.01f));
            Assert.False(policy.TryBeginIntent(policy.Generation, policy.RequestIdentity, retry - 0.01f, false));
            Assert.True(policy.RetryDue(retry));
            now = retry;
        }
        Assert.True(policy.TryBeginIntent(policy.Generation, policy.RequestIdentity, now, false));
        Assert.False(policy.CompleteIntent(policy.Generation, now + 0.25f, true));
        Assert.Equal(InvalidPathPursuitPhase.NormalPath, policy.Phase);
        Assert.Equal(0, policy.RequestIdentity);
        Assert.Equal(0.5f, policy.RetryDelay);
    }

    [Fact]
    public void AFailureDuringABackOffKeepsItAndIsAnsweredWhenItEnds()
    {
        var policy = Bound();
        float retry = FailCycle(policy, 0f);
        // The back-off runs from 0.5 to 1, so 0.6 falls inside it: the new failure replaces the
        // identity but neither the phase nor the retry time.
        Assert.True(policy.RecordFailure(policy.Generation, 8, 0.6f));
        Assert.Equal(InvalidPathPursuitPhase.BlockedBackoff, policy.Phase);
        Assert.Equal(8, policy.RequestIdentity);
        Assert.False(policy.TryBeginIntent(policy.Generation, 8, 0.6f, false));
        Assert.True(policy.TryBeginIntent(policy.Generation, 8, retry, false));
    }

    [Fact]
    public void AChangeOfWeaponDuringABackOffStartsAFreshBindingAndTheSameOneChangesNothing()
    {
        var policy = Bound();
        FailCycle(policy, 0f);
        // A second cycle grows the delay beyond 0.5, so finding 0.5 after the new binding proves a
        // reset.
        FailCycle(policy, 1f);
        int g = policy.Generation;
        Assert.False(policy.Bind(1, 2));
        Assert.Equal(g, policy.Generation);
        Assert.True(policy.Bind(1, 3));
        Assert.Equal(g + 1, policy.Generation);
        Assert.Equal(InvalidPathPursuitPhase.NormalPath, policy.Phase);
        Assert.Equal(0.5f, policy.RetryDelay);
        Assert.Equal(0, policy.RequestIdentity);
        // A result of the old binding is not taken.
        Assert.False(policy.RecordFailure(g, 9, 5f));
        Assert.False(policy.CompleteIntent(g, 5f, false));
    }

    [Theory]
    // Generation offset, request identity, lateral asked after a lateral try.
    [InlineData(1, 7, false)]
    [InlineData(0, 6, false)]
    [InlineData(0, 0, false)]
    [InlineData(0, 7, true)]
    public void AnIntentForAStaleGenerationOrRequestOrASecondLateralTryIsRefused(int generationOffset, int request, bool secondLateral)
    {
        var policy = Bound();
        if (secondLateral)
        {
            Assert.True(policy.TryBeginIntent(policy.Generation, request, 0f, true));
            // The first lateral try is still open at 0.1; it has already used up the one allowed.
            Assert.False(policy.TryBeginIntent(policy.Generation, request, 0.1f, true));
            Assert.True(policy.LateralUsed);
            return;
        }
        Assert.False(policy.TryBeginIntent(policy.Generation + generationOffset, request, 0f, false));
        Assert.NotEqual(InvalidPathPursuitPhase.LocalPursuit, policy.Phase);
    }

    [Fact]
    public void InvalidationForgetsTheBindingAndRaisesTheGeneration()
    {
        var policy = Bound();
        policy.HoldEngagement();
        Assert.Equal(InvalidPathPursuitPhase.EngagementHold, policy.Phase);
        int g = policy.Generation;
        policy.Invalidate();
        Assert.Equal(g + 1, policy.Generation);
        Assert.Equal(InvalidPathPursuitPhase.NormalPath, policy.Phase);
        // Binding the same pair again would answer false if the policy still held it.
        Assert.True(policy.Bind(1, 2));
        // Identity 0 stands for no request, so it can't be recorded as a failure even under the
        // current generation.
        Assert.False(policy.RecordFailure(policy.Generation, 0, 0f));
    }
}
