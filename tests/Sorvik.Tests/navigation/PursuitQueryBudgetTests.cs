/*
 * Checks how a static per-frame budget of 256 queries is shared between clients that own movement
 * and planners that wait in a queue for discovery. The first turn with a new frame number
 * refreshes the budget and reserves for registered owners; spending draws on reservations, and
 * releasing returns what is unspent. A test therefore registers owners, steps frame and clock with
 * NextFrame, takes turns, spends, and releases before the next step. The fake Client holds the
 * account that the tests read back. Since the budget is static, it is reset before and after each
 * test.
 */
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitQueryBudgetTests : IDisposable
{
    private int frame = 10;
    private float now = 5f;

    public PursuitQueryBudgetTests() => PursuitQueryBudget.ResetStaticState();

    public void Dispose() => PursuitQueryBudget.ResetStaticState();

    [Fact]
    public void SixOwnersOfFiftyTakeTurnsInRotation()
    {
        var owners = Owners(6);
        // Five reservations of 50 take 250 of the 256 queries; the 6 left over are below the sixth
        // owner's minimum of 50.
        Assert.Equal([true, true, true, true, true, false], Turns(owners));
        EndFrame(owners);

        // The walk starts after the fifth reserved owner, so the sixth is served first.
        NextFrame();
        Assert.Equal([true, true, true, true, false, true], Turns(owners));
        EndFrame(owners);
        NextFrame();
        // The second walk served 5, 0, 1, 2, 3, so the third starts at index 4, serves 4, 5, 0, 1,
        // 2 and leaves out 3.
        Assert.Equal([true, true, true, false, true, true], Turns(owners));
    }

    [Fact]
    public void AnUnreservedOwnerLivesOnWhatReservedOwnersGiveBack()
    {
        var owners = Owners(6);
        var late = owners[5];
        Assert.True(Turn(owners[0]));
        Assert.False(Turn(late));

        Assert.True(PursuitQueryBudget.SpendQueries(owners[0], 10));
        PursuitQueryBudget.ReleaseQueryReservation(owners[0]);
        // The release adds the 40 unspent of 50 to the 6 never reserved. 46 is still short of the
        // 50 a turn needs.
        Assert.Equal(46, PursuitQueryBudget.AvailableQueries(late));
        Assert.False(Turn(late));

        Assert.True(Turn(owners[1]));
        PursuitQueryBudget.ReleaseQueryReservation(owners[1]);
        // Another untouched 50 brings the pool to 96, enough for a turn. The other three owners'
        // 150 stays out of reach, so query 97 is refused.
        Assert.True(Turn(late));
        Assert.True(PursuitQueryBudget.SpendQueries(late, 96));
        Assert.False(PursuitQueryBudget.SpendQueries(late, 1));
    }

    [Fact]
    public void AStarvedQueueHeadIsReservedAtTheFourthWaitingRefresh()
    {
        var owners = Owners(2);
        var planner = new Client();
        for (int i = 1; i <= 3; i++)
        {
            // The refresh sets aside 50 for each owner before either has asked, so the planner
            // sees 256 - 100 = 156, 4 short of the 160 it needs.
            Assert.False(Discovery(planner));
            Assert.Equal(156, PursuitQueryBudget.DiscoveryAvailableQueries(planner));
            Assert.Equal([true, true], Turns(owners));
            EndFrame(owners);
            NextFrame();
        }

        Assert.True(Discovery(planner));
        Assert.Same(planner, PursuitQueryBudget.DiscoveryReservationOwner);
        // The owners share the 96 left beside the reservation: one fits.
        Assert.Equal([true, false], Turns(owners));
        Assert.True(PursuitQueryBudget.SpendQueries(planner, 160));
        // 96 less the first owner's 50. The planner's spending does not lower it, as its 160 came
        // out of its own reservation.
        Assert.Equal(46, PursuitQueryBudget.AvailableQueries(owners[1]));
        PursuitQueryBudget.ReleaseQueryReservation(planner);
        Assert.Null(PursuitQueryBudget.DiscoveryReservationOwner);
        Assert.False(planner.QueryAccount.DiscoveryServiceActive);
    }

    [Fact]
    public void AnUnstarvedPlannerAtTheHeadGetsItsTurnAndOthersWait()
    {
        var first = new Client();
        var second = new Client();
        Assert.True(Discovery(first));
        Assert.True(PursuitQueryBudget.SpendQueries(first, 100));
        // 256 - 100 leaves 156, under the 160 of a discovery turn. Releasing the first planner
        // does not help, since spent queries do not come back within the frame.
        Assert.False(Discovery(second));
        PursuitQueryBudget.ReleaseQueryReservation(first);
        Assert.False(Discovery(second));
        Assert.True(second.QueryAccount.Queued);

        NextFrame();
        Assert.True(Discovery(second));
        Assert.False(second.QueryAccount.Queued);
    }

    [Fact]
    public void ASpendAboveWhatTheMotorSeesIsRefusedWhole()
    {
        var owners = Owners(5);
        var planner = new Client();
        Assert.Equal([true, true, true, true, true], Turns(owners));
        Assert.False(Discovery(planner));
        int remaining = PursuitQueryBudget.QueriesRemaining;

        // An owner sees its own 50 plus the 6 unreserved, so 57 is one too many. The refusal sets
        // BudgetDenied and takes nothing, not even the 56 that are there.
        Assert.False(PursuitQueryBudget.SpendQueries(owners[0], 57));
        Assert.True(owners[0].QueryAccount.BudgetDenied);
        Assert.Equal(remaining, PursuitQueryBudget.QueriesRemaining);
        Assert.Equal(56, PursuitQueryBudget.AvailableQueries(owners[0]));

        // Another motor's reservation is never visible: a planner sees only the unreserved pool.
        Assert.False(PursuitQueryBudget.SpendQueries(planner, 7));
        Assert.True(PursuitQueryBudget.SpendQueries(planner, 6));
        Assert.Equal(50, PursuitQueryBudget.AvailableQueries(owners[0]));
    }

    [Fact]
    public void AnOwningPlannerSpendsItsDiscoveryReservationThenItsOwnThenThePool()
    {
        var walker = new Client { Owns = true, Supported = true };
        var other = new Client { Owns = true };
        var blockers = Owners(2);
        for (int i = 0; i < 4; i++)
        {
            // The walker joins the queue after the first pass has refreshed, so that refresh does
            // not count towards its wait.
            NextFrame();
            Assert.True(Turn(walker));
            Assert.True(Turn(other));
            Turns(blockers);
            Discovery(walker);
            PursuitQueryBudget.ReleaseQueryReservation(walker);
            PursuitQueryBudget.ReleaseQueryReservation(other);
            EndFrame(blockers);
        }

        // Refreshes 2..5 saw the queue waiting; at the fourth the walker holds both reservations.
        NextFrame();
        Assert.True(Turn(walker));
        Assert.Same(walker, PursuitQueryBudget.DiscoveryReservationOwner);
        Assert.Equal(50, walker.QueryAccount.ReservedQueries);
        Assert.True(Discovery(walker));
        // 170 takes all 160 of the discovery reservation and 10 of the walker's own 50, leaving 40
        // that the other owner cannot see.
        Assert.True(PursuitQueryBudget.SpendQueries(walker, 170));
        Assert.Equal(0, PursuitQueryBudget.DiscoveryReservedQueries);
        Assert.Equal(40, walker.QueryAccount.ReservedQueries);
        Assert.Equal(256 - 170, PursuitQueryBudget.QueriesRemaining);
        Assert.Equal(256 - 170 - 40, PursuitQueryBudget.AvailableQueries(other));
        // 60 uses up the remaining 40 and takes 20 of the 46 unreserved, leaving 26.
        Assert.True(PursuitQueryBudget.SpendQueries(walker, 60));
        Assert.Equal(0, walker.QueryAccount.ReservedQueries);
        Assert.Equal(26, PursuitQueryBudget.QueriesRemaining);
    }

    [Fact]
    public void AHeadThatStopsAskingLosesItsPlaceAfterHalfASecond()
    {
        var blockers = Owners(3);
        var idle = new Client();
        var next = new Client();
        // Three owners hold 150, so only 106 queries are open and both planners have to queue,
        // idle first.
        Turns(blockers);
        Assert.False(Discovery(idle));
        Assert.False(Discovery(next));
        float asked = now;
        EndFrame(blockers);

        // Stays NaN if no turn is granted in 60 frames, about one second. NaN sorts below other
        // numbers, so the range check then fails.
        float granted = float.NaN;
        for (int i = 0; i < 60 && float.IsNaN(granted); i++)
        {
            NextFrame();
            Turns(blockers);
            if (Discovery(next))
            {
                granted = now;
            }

            EndFrame(blockers);
        }

        Assert.False(idle.QueryAccount.Queued);
        // The upper bound leaves room for about one frame past half a second. That is too little
        // for four more refreshes, so the next planner must not start its wait anew on reaching
        // the head.
        Assert.InRange(granted - asked, 0.5f, 0.5f + 1.5f / 60f);
    }

    [Fact]
    public void AHeadThatWalksOutsideSupportedLosesItsPlace()
    {
        var head = new Client();
        var behind = new Client();
        var blockers = Owners(3);
        Turns(blockers);
        Assert.False(Discovery(head));
        Assert.False(Discovery(behind));
        // Owning movement does not cost a planner its place while its phase is supported. A
        // planner that owns nothing may wait with Supported false, as both do above.
        head.Owns = true;
        head.Supported = true;
        NextFrame();
        Assert.False(Discovery(head));
        Assert.True(head.QueryAccount.Queued);
        head.Supported = false;
        // The head is checked during another client's turn, so it loses its entry without asking.
        // The one behind stays queued, as 106 open queries are still too few.
        Assert.False(Discovery(behind));
        Assert.False(head.QueryAccount.Queued);
        Assert.Equal(1, PursuitQueryBudget.WaitingCount);
    }

    [Fact]
    public void WithdrawingAndAskingAgainQueuesBehindTheOthers()
    {
        var blockers = Owners(3);
        var a = new Client();
        var b = new Client();
        var c = new Client();
        Turns(blockers);
        Assert.False(Discovery(b));
        Assert.False(Discovery(a));
        Assert.False(Discovery(c));
        // Withdrawing leaves the old entry in place, so after the new request the queue reads b, a
        // (stale), c, a: four entries for three planners.
        PursuitQueryBudget.DropDiscoveryRequest(a);
        Assert.False(Discovery(a));
        Assert.Equal(4, PursuitQueryBudget.WaitingCount);
        EndFrame(blockers);
        foreach (var blocker in blockers)
        {
            // Without ownership the blockers get no reservation at the next refresh, so all 256
            // queries are open and queue order decides. One discovery turn of 160 leaves 96, too
            // few for a second in the same frame.
            blocker.Owns = false;
        }

        NextFrame();
        Assert.True(Discovery(b));
        Assert.True(PursuitQueryBudget.SpendQueries(b, 160));
        PursuitQueryBudget.ReleaseQueryReservation(b);
        Assert.False(Discovery(c));

        // The stale entry is dropped when it reaches the head; the live one waits behind c.
        NextFrame();
        Assert.False(Discovery(a));
        Assert.True(Discovery(c));
        Assert.True(PursuitQueryBudget.SpendQueries(c, 160));
        PursuitQueryBudget.ReleaseQueryReservation(c);
        NextFrame();
        Assert.True(Discovery(a));
    }

    [Fact]
    public void OwnersDropOutWhenTheyStopAskingOrLoseTheirRoot()
    {
        var owners = Owners(3);
        Turns(owners);
        owners[0].RootExists = false;
        // The missing root is what removes owners[0] here; owners[2] has been silent just as long
        // and is still counted.
        now += 0.3f;
        NextFrame();
        Assert.True(Turn(owners[1]));
        Assert.Equal(2, PursuitQueryBudget.MovementOwnerCount);
        Assert.False(owners[0].QueryAccount.RegisteredMovementOwner);

        // owners[2] has now been silent for about 0.93 seconds and is dropped, while owners[1]
        // asked in both frames.
        now += 0.6f;
        NextFrame();
        Assert.True(Turn(owners[1]));
        Assert.Equal(1, PursuitQueryBudget.MovementOwnerCount);
    }

    [Theory]
    [InlineData(false, false, 50)]
    [InlineData(false, true, 63)]
    [InlineData(true, true, 79)]
    public void OwnerMinimumsFollowRetreatAndFall(bool retreat, bool falling, int minimum)
    {
        var owners = Owners(5);
        foreach (var owner in owners)
        {
            owner.Retreat = retreat;
            owner.Falling = falling;
        }

        Turns(owners);
        int reserved = 0;
        foreach (var owner in owners)
        {
            reserved += owner.QueryAccount.ReservedQueries;
            Assert.True(owner.QueryAccount.ReservedQueries is 0 || owner.QueryAccount.ReservedQueries == minimum);
        }

        // Only whole minimums are reserved: five of 50 make 250, four of 63 make 252 and three of
        // 79 make 237.
        Assert.Equal(Math.Min(5, 256 / minimum) * minimum, reserved);
    }

    [Fact]
    public void ThePeakCountsWhatAFrameKept()
    {
        var owner = Owners(1)[0];
        Assert.True(Turn(owner));
        Assert.True(PursuitQueryBudget.SpendQueries(owner, 30));
        // The arguments are queries paid and queries used: 30 and 10 return 20. The second call
        // claims 31 used of 30 paid and changes nothing.
        PursuitQueryBudget.GiveBackReported(30, 10);
        PursuitQueryBudget.GiveBackReported(30, 31);
        Assert.Equal(10, PursuitQueryBudget.QueriesPeak);
        PursuitQueryBudget.ReleaseQueryReservation(owner);
        NextFrame();
        Assert.True(Turn(owner));
        Assert.True(PursuitQueryBudget.SpendQueries(owner, 4));
        Assert.Equal(10, PursuitQueryBudget.QueriesPeak);
    }

    private bool Turn(Client c) => PursuitQueryBudget.TakeQueryTurn(c, frame, now);

    private bool Discovery(Client c) => PursuitQueryBudget.TakeDiscoveryTurn(c, frame, now);

    private bool[] Turns(Client[] clients)
    {
        var result = new bool[clients.Length];
        for (int i = 0; i < clients.Length; i++)
        {
            result[i] = Turn(clients[i]);
        }

        return result;
    }

    /// <summary>
    /// Returns what the frame did not spend. Owners stay registered, so the next refresh can
    /// reserve for them again.
    /// </summary>
    private static void EndFrame(Client[] clients)
    {
        foreach (var c in clients)
        {
            PursuitQueryBudget.ReleaseQueryReservation(c);
        }
    }

    /// <summary>
    /// Steps frame and clock together at 60 frames a second. Tests that need a longer silence add
    /// to the clock first.
    /// </summary>
    private void NextFrame()
    {
        frame++;
        now += 1f / 60f;
    }

    /// <summary>Owners that registered in an earlier frame, so the next refresh reserves for them.</summary>
    private Client[] Owners(int count)
    {
        var owners = new Client[count];
        for (int i = 0; i < count; i++)
        {
            owners[i] = new Client { Owns = true };
            PursuitQueryBudget.RegisterMovementOwner(owners[i], now);
        }

        NextFrame();
        return owners;
    }

    private sealed class Client : IPursuitQueryClient
    {
        public bool Owns;
        public bool Supported;
        public bool Falling;
        public bool Retreat;
        public bool RootExists = true;

        public PursuitQueryAccount QueryAccount { get; } = new();

        public bool QueryRootExists => RootExists;

        public bool QueryOwnsMovement => Owns;

        public bool QueryPhaseSupported => Supported;

        public bool QueryPhaseFalling => Falling;

        public bool QueryHasServiceableRestoreRetreat() => Retreat;

        /// <summary>
        /// Entering ownership withdraws a waiting discovery request, so a client that wants to plan
        /// while it owns movement has to ask again.
        /// </summary>
        public void QueryEnterMovementOwnership()
        {
            Owns = true;
            PursuitQueryBudget.RegisterMovementOwner(this);
            PursuitQueryBudget.DropDiscoveryRequest(this);
        }
    }
}
