/*
 * Checks the per-frame budget for navigation samples and the queue of units waiting for it. A unit
 * reserves samples for an operation; if the budget can't pay, the unit joins a static queue and
 * its behaviour tick may be pulled earlier so that it asks again. Queue passes drop a head that is
 * too old or no longer wants its operation, and the next unit moves up. Budget counter, queue and
 * session number are static and shared by all units, so tests set the counter by hand after
 * running a frame and refreshing it.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Op = Sorvik.Ai.AI.NavigationSampleOperation;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

// Units stay in edit mode so their own decision ticks never claim samples; the AI switch is on so the gate runs.
public sealed class NavigationSampleSchedulerTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public NavigationSampleSchedulerTests()
    {
        GameState.EnableEditingMode();
        AiSettings.EnableAi();
    }

    public void Dispose()
    {
        // The tier is static and some tests lower it; without this, later tests would run with the
        // smaller budget.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        rig.Dispose();
    }

    /// <summary>
    /// Guarding together with the pending flag makes a GuardRoam wish valid. A request whose unit
    /// loses that state is dropped once it heads the queue.
    /// </summary>
    private AI Roamer(string name, float x)
    {
        var ai = rig.Unit(name, new Vector3(x, 0f, 0f), Team.Axis, new[] { Team.Ally });
        ai.wb = AiEnums.WalkBehaviour.Guarding;
        ai.idleRoamNavigationPending = true;
        return ai;
    }

    // Spends the frame's budget so every unit's roam request waits in the queue, in the order given.
    private void QueueWithTheBudgetSpent(params AI[] units)
    {
        rig.Frame();
        AI.RefreshNavigationSampleBudgetFrame();
        // This must follow the refresh, which settles the counter for the new frame; a refresh
        // coming later could wipe out the spent budget.
        AI.navigationSamplesReservedThisFrame = AI.GetNavigationSampleBudget();
        foreach (var unit in units)
        {
            Assert.False(unit.TryReserveNavigationSamples(Op.GuardRoam, 5));
        }
    }

    [Fact]
    public void ARequestTheBudgetCannotPayKeepsTheHeadAndPullsTheTick()
    {
        var a = Roamer("A", 0f);
        rig.Frame();
        AI.RefreshNavigationSampleBudgetFrame();
        // This leaves 4 of 56. A roam of 5 samples costs 6 with its extra one, so it is refused
        // and charges nothing.
        AI.navigationSamplesReservedThisFrame = 52;
        a.nextBehaviorTick = 50f;

        Assert.False(a.TryReserveNavigationSamples(Op.GuardRoam, 5));
        Assert.True(a.navigationSampleRequestQueued);
        Assert.True(AI.IsCurrentNavigationSampleRequest(AI.navigationSampleRequestQueue.Peek()));
        Assert.Same(a, AI.navigationSampleRequestQueue.Peek().ai);
        Assert.True(a.nextBehaviorTick < 50f);
        Assert.Equal(52, AI.navigationSamplesReservedThisFrame);

        // 3 + 1 fits exactly; the grant charges the extra sample and empties the queue.
        Assert.True(a.TryReserveNavigationSamples(Op.GuardRoam, 3));
        Assert.Equal(56, AI.navigationSamplesReservedThisFrame);
        Assert.False(a.navigationSampleRequestQueued);
        Assert.Empty(AI.navigationSampleRequestQueue);
    }

    [Fact]
    public void SevereLimitsLowerTheFrameBudget()
    {
        Assert.Equal(56, AI.GetNavigationSampleBudget());
        // The low tier cuts the budget from 56 to 40, read at the time of the call without another
        // frame.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.MobileLow;
        Assert.Equal(40, AI.GetNavigationSampleBudget());
    }

    [Fact]
    public void AHeadThatDoesNotClaimLosesItsPlaceAfterTwoSecondsAndWakesTheNext()
    {
        var a = Roamer("A", 0f);
        var b = Roamer("B", 10f);
        QueueWithTheBudgetSpent(a, b);
        // The time at which a unit became head is the start of its two-second claim window; a
        // value of zero or more shows that the window is running.
        float since = a.navigationSampleRequestHeadSince;
        Assert.True(since >= 0f);

        // Walk level time to just before and just past the two-second limit, settling each frame.
        while (Time.TimeSinceLevelLoad - since < 2f - 0.02f)
        {
            rig.Frame();
        }
        // The margin keeps the head's age just under the limit, provided a frame is shorter than
        // 0.02 s, so this pass must leave it in place.
        AI.ProcessNavigationSampleQueue();
        Assert.Same(a, AI.navigationSampleRequestQueue.Peek().ai);
        while (Time.TimeSinceLevelLoad - since <= 2f)
        {
            rig.Frame();
            AI.ProcessNavigationSampleQueue();
            // The last frame of the loop crosses the limit, and there the head may already be
            // gone, so the check applies only before that.
            if (Time.TimeSinceLevelLoad - since <= 2f)
            {
                Assert.True(a.navigationSampleRequestQueued);
            }
        }
        Assert.False(a.navigationSampleRequestQueued);
        Assert.Same(b, AI.navigationSampleRequestQueue.Peek().ai);
        // The new head's window starts at its promotion, not when it joined the queue, and its
        // tick is set to now so that it can claim at once.
        Assert.Equal(Time.TimeSinceLevelLoad, b.navigationSampleRequestHeadSince);
        Assert.Equal(Time.TimeSinceLevelLoad, b.nextBehaviorTick);
    }

    [Fact]
    public void AnotherOperationWhileQueuedIsRefusedWithoutPullingTheTick()
    {
        var a = Roamer("A", 0f);
        QueueWithTheBudgetSpent(a);
        // Behind the waiting head, a second unit has a tactical request queued and then wants to roam.
        var b = Roamer("B", 10f);
        b.tacticalNavigationPending = true;
        b.navigationSampleRequestSession = AI.navigationSampleSchedulerSession;
        // The request is built by hand. Generation and session must be the same in the unit and in
        // the queue entry, since an entry that doesn't match its unit is not treated as current.
        b.navigationSampleRequestGeneration++;
        b.navigationSampleRequestQueued = true;
        b.navigationSampleRequestOperation = Op.TacticalMovement;
        b.navigationSampleRequestCost = 5;
        AI.navigationSampleRequestQueue.Enqueue(new AI.NavigationSampleRequest(b, b.navigationSampleRequestGeneration, AI.navigationSampleSchedulerSession));
        b.nextBehaviorTick = 40f;

        Assert.False(b.TryReserveNavigationSamples(Op.GuardRoam, 5));
        // A unit holds one request at a time. The refused roam must leave both the tick and the
        // queued tactical operation as they were.
        Assert.Equal(40f, b.nextBehaviorTick);
        Assert.Equal(Op.TacticalMovement, b.navigationSampleRequestOperation);
    }

    [Fact]
    public void AskingAgainForTheSameOperationOnlyUpdatesTheCost()
    {
        var a = Roamer("A", 0f);
        var b = Roamer("B", 10f);
        QueueWithTheBudgetSpent(a, b);
        Assert.False(b.TryReserveNavigationSamples(Op.GuardRoam, 2));
        // The new cost is 2 plus the extra sample. The unit keeps its single entry and its place
        // behind the head.
        Assert.Equal(3, b.navigationSampleRequestCost);
        Assert.Equal(2, AI.navigationSampleRequestQueue.Count);
        Assert.Same(a, AI.navigationSampleRequestQueue.Peek().ai);
    }

    [Fact]
    public void ALapsedWishIsDroppedAtTheHead()
    {
        var a = Roamer("A", 0f);
        var b = Roamer("B", 10f);
        QueueWithTheBudgetSpent(a, b);
        // Roaming on guard is no longer wanted once the behaviour is Moving, so the next pass
        // removes the head without waiting two seconds.
        a.wb = AiEnums.WalkBehaviour.Moving;
        AI.ProcessNavigationSampleQueue();
        Assert.False(a.navigationSampleRequestQueued);
        Assert.Same(b, AI.navigationSampleRequestQueue.Peek().ai);
        Assert.True(b.navigationSampleRequestHeadSince >= 0f);
    }

    [Fact]
    public void FallbackAndImmediateReservations()
    {
        var a = Roamer("A", 0f);
        var b = Roamer("B", 10f);
        rig.Frame();
        AI.RefreshNavigationSampleBudgetFrame();
        // Asking for zero is answered differently: a fallback request succeeds for free, an
        // immediate one is refused. Neither touches the counter.
        Assert.True(a.TryReserveNavigationFallbackSamples(0));
        Assert.False(AI.TryReserveImmediateNavigationSamples(0));
        Assert.Equal(0, AI.navigationSamplesReservedThisFrame);

        Assert.True(AI.TryReserveImmediateNavigationSamples(5));
        // An immediate request pays the extra sample, 5 + 1 = 6, while a fallback request pays
        // just its own count, so 2 more make 8.
        Assert.Equal(6, AI.navigationSamplesReservedThisFrame);
        Assert.True(a.TryReserveNavigationFallbackSamples(2));
        Assert.Equal(8, AI.navigationSamplesReservedThisFrame);

        // A waiting unit blocks immediate samples; fallback samples ignore the queue but not the budget.
        AI.navigationSamplesReservedThisFrame = AI.GetNavigationSampleBudget() - 1;
        Assert.False(b.TryReserveNavigationSamples(Op.GuardRoam, 5));
        Assert.False(AI.TryReserveImmediateNavigationSamples(1));
        // This takes the last sample of the budget. The next fallback request is refused and pulls
        // the unit's tick forward for another try.
        Assert.True(a.TryReserveNavigationFallbackSamples(1));
        a.nextBehaviorTick = 30f;
        Assert.False(a.TryReserveNavigationFallbackSamples(1));
        Assert.True(a.nextBehaviorTick < 30f);
    }

    [Fact]
    public void ASceneUnloadLeavesNoUnitBelievingItIsQueued()
    {
        var a = Roamer("A", 0f);
        QueueWithTheBudgetSpent(a);
        var entry = AI.navigationSampleRequestQueue.Peek();
        // Raising the session number plays the part of the unload: the old entry still carries the
        // previous number and so stops being current.
        AI.navigationSampleSchedulerSession++;
        Assert.False(AI.IsCurrentNavigationSampleRequest(entry));
        // The unit learns of the new session only here, where it clears its queued flag and adopts
        // the number; otherwise it would wait on an entry nobody honours.
        a.SynchronizeNavigationSampleSchedulerSession();
        Assert.False(a.navigationSampleRequestQueued);
        Assert.Equal(AI.navigationSampleSchedulerSession, a.navigationSampleRequestSession);
    }

    [Theory]
    [InlineData(false, 0.5f, 2)]
    [InlineData(false, 0.8f, 3)]
    [InlineData(true, 0.5f, 1)]
    [InlineData(true, 0.8f, 2)]
    public void SearchStepsStopBelowTheirLimit(bool severe, float training, int limit)
    {
        var a = rig.Unit("S", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("E", new Vector3(0f, 0f, 20f), Team.Ally, new[] { Team.Axis }).selfTarget!;
        rig.Frame();
        if (severe)
        {
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.MobileLow;
        }
        a.activeEnemy = enemy;
        a.combatState = AI.AiCombatState.Searching;
        // The search is kept open and its next step already due, so that only the step number
        // decides the outcome.
        a.searchUntil = 1000f;
        a.nextSearchStepTime = -1f;
        a.aiTrainingLevel = training;
        for (int step = 0; step <= 4; step++)
        {
            a.searchStep = step;
            Assert.Equal(step > 0 && step < limit, a.CanRunNavigationSampleOperation(Op.SearchStep));
        }
    }
}
