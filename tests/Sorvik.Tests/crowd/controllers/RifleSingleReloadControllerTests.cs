/*
 * Checks the rifle single-reload controller on actor 0, mainly its upper layer: which transition
 * wins, when it starts, how long it lasts and which events it reports. Tests change inputs with
 * Set, bring the upper layer to a chosen state with SettleIn, then make short, exactly sized
 * advances around a threshold and read the layer through Upper. As transitions start at the end of
 * the call that sees their condition, the order of Set, SettleIn and single frames matters
 * throughout.
 */
using System;
using System.Collections.Generic;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>Where the rifle single-reload machine differs from the shotgun's: no bolt from locomotion, two bolt exits, immediate rows always win.</summary>
public sealed class RifleSingleReloadControllerTests
{
    private const float Frame = 1f / 60f;
    // Shipped content: the bolt clip lasts 1.5 s, played at 0.55.
    private const double BoltRate = 0.55f / 1.5;

    /// <summary>
    /// Takes a new snapshot at each use, so a test that needs the position before a step must save
    /// it first.
    /// </summary>
    private static RifleSingleReloadLayerSnapshot Upper(RifleSingleReloadControllerBatch c) => c.GetLayerSnapshot(0, 1);

    /// <summary>
    /// Inputs left out fall back to zero or false rather than keeping their value, so Set(c)
    /// withdraws a reload request. The parameters not named here are read and written back
    /// unchanged.
    /// </summary>
    private static void Set(RifleSingleReloadControllerBatch c, float magnitude = 0f, bool reloading = false, bool bolting = false, int shells = 0)
    {
        var p = c.GetParameters(0);
        (p.Magnitude, p.Reloading, p.IsBolting, p.SingleInsert) = (magnitude, reloading, bolting, shells);
        c.SetParameters(0, p);
    }

    /// <summary>
    /// Steps frame by frame, for at most 600 frames (10 s), until the state is current with no
    /// transition running. Inputs must already lead there. If the layer is there at the start, no
    /// time passes; if it never arrives, the asserts fail instead of looping forever.
    /// </summary>
    private static void SettleIn(RifleSingleReloadControllerBatch c, RifleSingleReloadUpperState state, Action<RifleSingleReloadEvent>? observer = null)
    {
        for (int i = 0; i < 600 && !(Upper(c).Current == (byte)state && !Upper(c).InTransition); i++)
        {
            c.AdvanceActor(0, Frame, observer);
        }
        Assert.Equal((byte)state, Upper(c).Current);
        Assert.False(Upper(c).InTransition);
    }

    /// <summary>
    /// The bolting flag is held in slow movement for one frame and in fast movement for 120 frames
    /// (2 s), and starts nothing from either.
    /// </summary>
    [Fact]
    public void BoltingDrivesNothingFromLocomotion()
    {
        var c = InsertLoopFixture.Rifle();
        Set(c, bolting: true);
        c.AdvanceActor(0, Frame, null);
        Assert.False(Upper(c).InTransition);
        Set(c, magnitude: 1f, bolting: true);
        SettleIn(c, RifleSingleReloadUpperState.FastMovement);
        for (int i = 0; i < 120; i++)
        {
            c.AdvanceActor(0, Frame, null);
            Assert.False(Upper(c).InTransition);
        }
    }

    [Fact]
    public void InTheRunTheWalkBeatsTheInsertMark()
    {
        var c = InsertLoopFixture.Rifle();
        Set(c, magnitude: 1f);
        SettleIn(c, RifleSingleReloadUpperState.FastMovement);
        double rate = 1.0 / 2.4f;
        double p0 = Upper(c).CurrentNormalizedTime;
        // The next 0.85 mark ahead of the looping run: 0.1 gives 0.85, while 0.9 is already past
        // it and gives 1.85.
        double mark = Math.Floor(p0) + 0.85f + (p0 >= Math.Floor(p0) + 0.85f ? 1 : 0);
        // Stops 0.002 short of the mark with no request set. The 0.01 s step that follows covers
        // about 0.004, so it would cross the mark, and only precedence can keep the insert from
        // starting there.
        c.AdvanceActor(0, (float)((mark - 0.002 - p0) / rate), null);
        Set(c, magnitude: 0.3f, reloading: true, shells: 1);
        c.AdvanceActor(0, 0.01f, null);
        Assert.Equal((byte)RifleSingleReloadUpperState.SlowMovement, Upper(c).Next);
        // Nothing was started at the mark: the whole advance ran in the run.
        Assert.Equal(0, Upper(c).TransitionElapsed);
    }

    /// <summary>
    /// From 0.898 neither exit is reached. Ending at 0.8989 passes only the slow exit near 0.89826;
    /// ending at 0.9 passes both, and the fast one is taken although it lies later.
    /// </summary>
    [Theory]
    [InlineData(0.8989, RifleSingleReloadUpperState.SlowMovement, 0.898255944f, 0.219522357f)]
    [InlineData(0.9, RifleSingleReloadUpperState.FastMovement, 0.899317861f, 0.22534132f)]
    public void TheBoltLeavesByTheFirstExitItsSpanReaches(double end, RifleSingleReloadUpperState destination, float exit, float seconds)
    {
        var c = InsertLoopFixture.Rifle();
        var log = new InsertLoopFixture.Log<RifleSingleReloadEvent>();
        Set(c, reloading: true, shells: 0);
        c.AdvanceActor(0, Frame, log.Add);
        SettleIn(c, RifleSingleReloadUpperState.InsertA, log.Add);
        c.AdvanceActor(0, Frame, log.Add);
        // With no shell to insert, one frame after settling is enough to start the move to the
        // bolt. The comparison is exact.
        Assert.Equal(0.22465885, Upper(c).TransitionDuration);
        Set(c);
        SettleIn(c, RifleSingleReloadUpperState.Bolt, log.Add);
        // A frame moves the bolt by about 0.006, so the loop stops below 0.857, safely short of
        // both exits, and the next advance can land on 0.898.
        while (Upper(c).CurrentNormalizedTime < 0.85)
        {
            c.AdvanceActor(0, Frame, log.Add);
        }
        c.AdvanceActor(0, (float)((0.898 - Upper(c).CurrentNormalizedTime) / BoltRate), log.Add);
        Assert.False(Upper(c).InTransition);
        double p = Upper(c).CurrentNormalizedTime;
        Assert.Equal(0.898, p, 6);
        c.AdvanceActor(0, (float)((end - p) / BoltRate), log.Add);
        var u = Upper(c);
        Assert.True(u.InTransition);
        Assert.Equal((byte)destination, u.Next);
        Assert.Equal(seconds, u.TransitionDuration);
        // Started exactly at the threshold, then moved on by what was left of the advance.
        Assert.Equal((double)exit + u.TransitionElapsed * BoltRate, u.CurrentNormalizedTime, 5);
        // No shell to insert: the insert left for the bolt before its own event; the bolt racks, then completes.
        Assert.Equal(["RackSound", "ReloadEndSingle"], log.Events.Select(e => e.Data.FunctionName));
        // Sequence numbers start at 1 and have no gap, so no event passed before the rack, which
        // already belongs to the bolt state.
        Assert.Equal([1L, 2L], log.Events.Select(e => e.Sequence));
        Assert.Equal((byte)RifleSingleReloadUpperState.Bolt, log.Events[0].State);
        Assert.Equal(10, log.Events[0].Clip);
    }

    /// <summary>
    /// With a shell waiting, the first insert passes to the second. Taking the shells away there
    /// leads to the same bolt, but over 0.20891535 s, not the 0.22465885 s used from the first
    /// insert.
    /// </summary>
    [Fact]
    public void TheSecondInsertEntersTheBoltInItsOwnTime()
    {
        var c = InsertLoopFixture.Rifle();
        Set(c, reloading: true, shells: 1);
        c.AdvanceActor(0, Frame, null);
        SettleIn(c, RifleSingleReloadUpperState.InsertA);
        while (!(Upper(c).InTransition && Upper(c).Next == (byte)RifleSingleReloadUpperState.InsertB))
        {
            c.AdvanceActor(0, Frame, null);
        }
        // The f suffix matters: the duration is compared exactly, and the float literal widened to
        // double is not the same number as the double literal would be.
        Assert.Equal(0.135526419f, Upper(c).TransitionDuration);
        SettleIn(c, RifleSingleReloadUpperState.InsertB);
        Set(c, shells: 0);
        c.AdvanceActor(0, Frame, null);
        Assert.Equal((byte)RifleSingleReloadUpperState.Bolt, Upper(c).Next);
        Assert.Equal(0.20891535, Upper(c).TransitionDuration);
    }

    [Fact]
    public void MessagesAndPathsCarryTheFamilysOwnWords()
    {
        Assert.Equal("UpperBody.Bolt", RifleSingleReloadControllerBatch.StatePath(1, 4));
        Assert.Equal("UpperBody.ShotgunInsert 3", RifleSingleReloadControllerBatch.StatePath(1, 3));
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.RifleSingleReload);
        // The bake is edited on a copy, so the family's own asset stays valid for the cases below.
        // Moving the rack event from time zero to 0.5 is enough for a refusal.
        var asset = InsertLoopFixture.CopyOf(family.Baked);
        asset.Clips![10]!.Events![0].Time = 0.5f;
        Assert.Equal("RifleSingleReload accepts only exact insert, completion and time-zero rack metadata.",
            Assert.Throws<ArgumentException>(() => new RifleSingleReloadControllerBatch(asset, InsertLoopFixture.RifleBindings(family), 1)).Message);
        // Starts from a fresh copy, so that the wrong name is the only difference and the identity
        // message is the one reached.
        asset = InsertLoopFixture.CopyOf(family.Baked);
        asset.Clips![10]!.Name = "ShotgunPumpNEW";
        Assert.Equal("RifleSingleReload clip identity, duration or loop policy differs.",
            Assert.Throws<ArgumentException>(() => new RifleSingleReloadControllerBatch(asset, InsertLoopFixture.RifleBindings(family), 1)).Message);
        var c = InsertLoopFixture.Rifle();
        Assert.Equal("Finite RifleSingleReload inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => c.SetFloat(0, RifleSingleReloadControllerBatch.YHash, float.NaN)).Message);
        Set(c, bolting: true);
        Assert.Equal("Recursive RifleSingleReload evaluation.", Assert.Throws<InvalidOperationException>(() =>
        {
            Set(c, reloading: true, shells: 0);
            c.AdvanceActor(0, Frame, null);
            SettleIn(c, RifleSingleReloadUpperState.InsertA);
            c.AdvanceActor(0, Frame, null);
            // The frame before started the move to the bolt, so this one raises the rack event at
            // the bolt's time zero. That gives the callback its chance to advance the same actor
            // again, which is refused and faults it.
            c.AdvanceActor(0, Frame, _ => c.AdvanceActor(0, Frame, null));
        }).Message);
        Assert.True(c.IsFaulted(0));
        Assert.Equal("Reset a faulted RifleSingleReload actor before reuse.", Assert.Throws<InvalidOperationException>(() => c.SetActive(0, true)).Message);
    }
}
