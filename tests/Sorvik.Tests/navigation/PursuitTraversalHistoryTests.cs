/*
 * Checks PursuitTraversalHistory, a bounded stack of climbs, using made-up anchors and no physics.
 * Every move takes two steps: a begin call checks the plan and hands out a ticket, and a commit
 * call compares the observed landing with that plan before the stack changes. Only one intent can
 * be open at a time, and its ticket goes stale once the intent ends. Most tests use At for
 * numbered places and Climb to stack up verified ascents.
 */
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitTraversalHistoryTests
{
    /// <summary>
    /// Passed to every history built by the helper. The offsets in the tests are picked around it:
    /// 0.04 and 0.05 are accepted, 0.06 is not.
    /// </summary>
    private const float Tolerance = 0.05f;

    [Fact]
    public void AscentsPushThePlannedAnchorsAndReturnsPopBackToTheirSurface()
    {
        var history = History();
        Climb(history, 0, 1);
        Climb(history, 1, 2);
        Assert.Equal(2, history.Count);
        Assert.True(history.TryGetCurrentAnchor(out var top));
        Assert.Equal(At(2), top);

        // The landing was observed 4 cm off; the stack keeps the planned arrival.
        Assert.True(history.TryBeginVerifiedAscent(At(2), At(3), out var ticket));
        Assert.True(history.TryCommitVerifiedLanding(ticket, At(2), At(3, dx: 0.04f)));
        Assert.True(history.TryGetFrame(2, out var frame));
        Assert.Equal(At(3), frame.Arrival);

        // The stack holds the climbs 0 to 1, 1 to 2 and 2 to 3. Surface 1 is where the second
        // climb left from, so the return drops the upper two at once and leaves a depth of 1,
        // without stopping at surface 2.
        Assert.True(history.TryBeginVerifiedReturn(At(3), At(1, dy: -0.05f), out var back));
        Assert.Equal(PursuitTraversalKind.Return, back.Kind);
        Assert.Equal(1, back.RemainingDepth);
        Assert.True(history.TryCommitVerifiedLanding(back, At(3), At(1, dy: -0.05f)));
        Assert.Equal(1, history.Count);
        Assert.False(history.TryGetFrame(1, out _));
        Assert.True(history.TryGetCurrentAnchor(out top));
        // The return was planned and observed 0.05 low, but the current anchor is the arrival of
        // the climb that remains, so small landing errors do not build up on the stack.
        Assert.Equal(At(1), top);
    }

    [Theory]
    [InlineData(1, 1, 2f, "same surface")]
    [InlineData(1, 5, 0.5f, "lower")]
    [InlineData(1, 5, 1f, "level")]
    [InlineData(2, 3, 3f, "not from the top")]
    [InlineData(1, 0, 2f, "back to a surface on the stack")]
    public void AscentsThatDoNotClimbToANewSurfaceAreRefused(int from, int to, float arrivalY, string why)
    {
        var history = History();
        Climb(history, 0, 1);
        // The arrival height is overridden because At ties height to the surface number. With the
        // top at height 1, both 0.5 and 1 fail to climb. Surface 0 is refused even at height 2,
        // since the stack already holds it.
        Assert.False(history.TryBeginVerifiedAscent(At(from), At(to) with { Y = arrivalY }, out var ticket), why);
        Assert.False(ticket.IsValid);
        Assert.False(history.HasPendingIntent);
    }

    [Fact]
    public void AFullStackRefusesAscentsButStillReturnsAndOneIntentRunsAtATime()
    {
        var history = History();
        // Fills the stack to its limit. The anchors below are written for a capacity of 8, so
        // changing that constant means changing these numbers as well.
        for (int i = 0; i < PursuitTraversalHistory.Capacity; i++)
        {
            Climb(history, i, i + 1);
        }

        Assert.False(history.TryBeginVerifiedAscent(At(8), At(9), out _));
        Assert.True(history.TryBeginVerifiedReturn(At(8), At(7), out var ticket));
        // Surface 6 is also on the stack, so the destination is not the obstacle. The call is
        // refused because the return to 7 is still open.
        Assert.False(history.TryBeginVerifiedReturn(At(8), At(6), out _));
        Assert.True(history.TryCommitVerifiedLanding(ticket, At(8), At(7)));
        Assert.Equal(7, history.Count);
    }

    /// <summary>
    /// The matched departure is at height 0, so the drop is the landing height itself. Exactly one
    /// tolerance below is still accepted.
    /// </summary>
    [Theory]
    [InlineData(-0.05f, true)]
    [InlineData(-0.06f, false)]
    public void AReturnMayLandUpToTheToleranceBelowTheMatchedDeparture(float drop, bool accepted)
    {
        var history = History();
        Climb(history, 0, 1);
        Assert.Equal(accepted, history.TryBeginVerifiedReturn(At(1), At(0, dy: drop), out _));
    }

    [Fact]
    public void ALandingOffTheToleranceEndsTheIntentAndOneOnAnotherSurfaceEmptiesTheStack()
    {
        var history = History();
        Climb(history, 0, 1);
        Assert.True(history.TryBeginVerifiedAscent(At(1), At(2), out var ticket));
        // The right surface but 0.06 off: the plan failed, yet the unit's surface is still known,
        // so only the intent is dropped and the earlier climb stays.
        Assert.False(history.TryCommitVerifiedLanding(ticket, At(1), At(2, dz: 0.06f)));
        Assert.Equal(1, history.Count);
        Assert.False(history.HasPendingIntent);

        Assert.True(history.TryBeginVerifiedAscent(At(1), At(2), out ticket));
        // Landing on surface 3 when 2 was planned means the stack no longer describes where the
        // unit is, so all of it is discarded. A fresh ticket was needed because the earlier
        // failure used up the first one.
        Assert.False(history.TryCommitVerifiedLanding(ticket, At(1), At(3)));
        Assert.Equal(0, history.Count);
    }

    [Fact]
    public void EveryOutcomeMakesAHeldTicketStale()
    {
        var history = History();
        Climb(history, 0, 1);
        // Covers the ways an intent ends here: cancelled with and without its ticket, reset, and
        // committed. The commit comes last and is the only one that deepens the stack.
        var outcomes = new Action<PursuitTraversalHistory, PursuitTraversalTicket>[]
        {
            (h, _) => h.CancelIntent(),
            (h, t) => Assert.True(h.CancelIntent(t)),
            (h, _) => h.Reset(),
            (h, t) => Assert.True(h.TryCommitVerifiedLanding(t, At(1), At(2))),
        };
        foreach (var outcome in outcomes)
        {
            // Reset leaves the stack empty, so the climb to surface 1 is put back before the next
            // round.
            if (history.Count == 0)
            {
                Climb(history, 0, 1);
            }

            Assert.True(history.TryBeginVerifiedAscent(At(1), At(2), out var ticket));
            Assert.True(history.IsCurrent(ticket));
            uint generation = history.IntentGeneration;
            outcome(history, ticket);
            Assert.False(history.IsCurrent(ticket));
            Assert.False(history.CancelIntent(ticket));
            Assert.NotEqual(generation, history.IntentGeneration);
            Assert.False(history.TryCommitVerifiedLanding(ticket, At(1), At(2)));
            // After the commit the top is surface 2. Returning to 1 restores the starting point
            // that the ascent after the loop relies on.
            if (history.Count == 2)
            {
                Assert.True(history.TryBeginVerifiedReturn(At(2), At(1), out var back));
                Assert.True(history.TryCommitVerifiedLanding(back, At(2), At(1)));
            }
        }

        var other = History();
        Assert.True(other.TryBeginVerifiedAscent(At(1), At(2), out var foreign));
        Assert.True(history.TryBeginVerifiedAscent(At(1), At(2), out _));
        // Both histories have the same actor and epoch, and both intents have the same endpoints,
        // yet a ticket from one is not current in the other.
        Assert.False(history.IsCurrent(foreign));
    }

    [Fact]
    public void TheGenerationWrapsToOne()
    {
        // Starts at the largest value so that a single cancel overflows the counter. It continues
        // at 1, skipping 0.
        var history = new PursuitTraversalHistory(7, 1, Tolerance, uint.MaxValue);
        history.CancelIntent();
        Assert.Equal(1u, history.IntentGeneration);
    }

    [Fact]
    public void NativeRetirementAndSupportChangesShrinkTheStack()
    {
        var history = History();
        Climb(history, 0, 1);
        Climb(history, 1, 2);
        Climb(history, 2, 3);
        Assert.False(history.TryRetireVerifiedNativeHistory(At(7), out int removed));
        // The anchor is 3 metres from the recorded one but on the same surface, and that is
        // enough: the endpoint tolerance plays no part. The two climbs above surface 1 are
        // removed.
        Assert.True(history.TryRetireVerifiedNativeHistory(At(1, dx: 3f), out removed));
        Assert.Equal(2, removed);
        Assert.Equal(1, history.Count);

        Assert.False(history.NotifySupportChanged(5, 1));
        Assert.False(history.NotifySupportChanged(0, 1));
        Assert.Equal(1, history.Count);
        // At gives surface 1 the support id 101. It is where the only remaining climb landed, so a
        // change there empties the stack, whereas ids that are not on the stack change nothing.
        Assert.True(history.NotifySupportChanged(101, 1));
        Assert.Equal(0, history.Count);
    }

    [Theory]
    [InlineData(0, 1, 0.05f, "actorId")]
    [InlineData(1, 0, 0.05f, "actorEpoch")]
    [InlineData(1, 1, -0.01f, "endpointTolerance")]
    [InlineData(1, 1, float.NaN, "endpointTolerance")]
    public void ConstructionNamesTheBadArgument(int actorId, uint actorEpoch, float tolerance, string name)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new PursuitTraversalHistory(actorId, actorEpoch, tolerance));
        Assert.Equal(name, error.ParamName);
    }

    [Fact]
    public void AnchorsAndStampsValidateTheirFields()
    {
        Assert.True(At(1).IsValid);
        Assert.False((At(1) with { Support = new PursuitSupportStamp(1, 0, 1) }).IsValid);
        Assert.False((At(1) with { SurfaceId = 0 }).IsValid);
        // A navigation id needs a matching epoch. Both zero, as At leaves them, is valid and means
        // no navigation data.
        Assert.False((At(1) with { NavigationId = 4 }).IsValid);
        Assert.True((At(1) with { NavigationId = 4, NavigationEpoch = 2 }).IsValid);
        Assert.False((At(1) with { Y = float.PositiveInfinity }).IsValid);
        Assert.True(PursuitTraversalAnchor.SameSurface(At(1), At(1, dx: 2f)));
        // Position is ignored when surfaces are compared, but the navigation identity is not.
        Assert.False(PursuitTraversalAnchor.SameSurface(At(1), At(1) with { NavigationId = 4, NavigationEpoch = 2 }));
        // Fixes the exact way the three fields are combined. Multiplication binds tighter than the
        // exclusive or, so the steps are 1191, 1186, 470842 and finally 470835.
        Assert.Equal(((3 * 397) ^ 5) * 397 ^ 9, new PursuitSupportStamp(3, 5, 9).GetHashCode());
    }

    private static PursuitTraversalHistory History() => new(7, 1, Tolerance);

    private static void Climb(PursuitTraversalHistory history, int from, int to)
    {
        Assert.True(history.TryBeginVerifiedAscent(At(from), At(to), out var ticket));
        Assert.Equal(PursuitTraversalKind.Ascent, ticket.Kind);
        // Beginning does not alter the stack, so the ticket's depth is one more than the current
        // count. The count catches up only with the commit.
        Assert.Equal(history.Count + 1, ticket.RemainingDepth);
        Assert.True(history.TryCommitVerifiedLanding(ticket, At(from), At(to)));
    }

    /// <summary>The place on surface <paramref name="surface"/> (support 100 + surface), one metre up per surface.</summary>
    private static PursuitTraversalAnchor At(int surface, float dx = 0f, float dy = 0f, float dz = 0f) =>
        new(new PursuitSupportStamp(100 + surface, 1, 1), surface + 1, 0, 0, surface + dx, surface + dy, surface * 0.5f + dz);
}
