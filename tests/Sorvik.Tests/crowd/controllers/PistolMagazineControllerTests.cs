/*
 * Steps a two-actor pistol magazine batch by chosen times and checks the result through layer
 * snapshots, projected poses and the event callback. A test sets an actor's parameters, advances
 * it, then reads its layers, in that order. EnterReload is the common way into a settled reload,
 * and ReloadRate converts between normalized clip time and seconds so that exits can be worked out
 * by hand. The last tests cover error texts and the constructor's refusal of altered assets.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using static Sorvik.Tests.Crowd.Controllers.MagazineFixture;
using State = Sorvik.CrowdAnimation.Controllers.PistolMagazineState;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class PistolMagazineControllerTests
{
    /// <summary>
    /// Normalized reload time gained per second. Widening 0.7f to double keeps the float's own
    /// rounding, which the comparisons to 12 decimals depend on.
    /// </summary>
    private const double ReloadRate = (double)0.7f / ReloadDuration;

    private static PistolMagazineControllerBatch Batch(float eventTime = 0.5f) => new(Pistol(eventTime), 2);

    /// <summary>
    /// Leaves the actor in Reload with the entry transition over. The flag is up for one frame,
    /// which starts the transition, and the 0.25 s step completes it. No callback is passed, so an
    /// event in this stretch would go unseen.
    /// </summary>
    private static void EnterReload(PistolMagazineControllerBatch batch, int actor)
    {
        batch.SetParameters(actor, With(reloading: true));
        batch.AdvanceActor(actor, 1f / 60f, null);
        batch.SetParameters(actor, With());
        batch.AdvanceActor(actor, 0.25f, null);
        Assert.Equal(State.Reload, batch.GetLayerSnapshot(actor, 1).Current);
        Assert.False(batch.GetLayerSnapshot(actor, 1).InTransition);
    }

    [Fact]
    public void BothRunBlendsPlayTheRightStrafeRunForTheirRightChild()
    {
        var batch = Batch();
        batch.SetParameters(0, With(x: 1f, magnitude: 0.6f));
        // The short step starts the change to FastMovement and the next one outlasts it. The 0.3 /
        // 0.6 = 0.5 expected below leaves out this first 0.01 s, which would have made it about
        // 0.517.
        batch.AdvanceActor(0, 0.01f, null);
        batch.AdvanceActor(0, 0.3f, null);
        var state = batch.Project(0);
        Assert.Equal(State.FastMovement, batch.GetLayerSnapshot(0, 1).Current);
        for (int child = 0; child < 5; child++)
        {
            // Child 0 is the clip of slot 0 and children 1 to 4 are slots 5 to 8, so the last
            // child must be slot 8, the right strafe run.
            int slot = child == 0 ? 0 : child + 4;
            Assert.Equal(ClipIndex(slot), state.LowerCurrent.Get(child).Clip);
            Assert.Equal(ClipIndex(slot), state.UpperCurrent.Get(child).Clip);
        }
        Assert.Equal(0.3 / 0.6, batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime, 6);
    }

    /// <summary>
    /// The fast exit lies inside the interval of both rows, yet the longer one goes to
    /// SlowMovement. "First" is therefore the order in which exits are tested: once both are
    /// crossed the slow one wins, although its time is reached later.
    /// </summary>
    [Theory]
    [InlineData(0.922, State.FastMovement, PistolMagazineControllerBatch.ReloadFastExitTime, PistolMagazineControllerBatch.ReloadFastExitSeconds)]
    [InlineData(0.95, State.SlowMovement, PistolMagazineControllerBatch.ReloadSlowExitTime, PistolMagazineControllerBatch.ReloadSlowExitSeconds)]
    public void TheReloadLeavesAtTheFirstExitInsideTheCallsInterval(double end, State destination, float exitTime, float exitSeconds)
    {
        var batch = Batch();
        EnterReload(batch, 0);
        double start = batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime;
        float elapsed = (float)((end - start) / ReloadRate);
        batch.AdvanceActor(0, elapsed, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.True(upper.InTransition);
        Assert.Equal(destination, upper.Next);
        Assert.Equal((double)exitSeconds, upper.TransitionDuration);
        // The transition begins at the exit time within the step, not at the step's end. The
        // seconds left over are its elapsed time, and the reload plays on through them.
        double rest = elapsed - (exitTime - start) / ReloadRate;
        Assert.Equal(rest, upper.TransitionElapsed, 12);
        Assert.Equal(exitTime + ReloadRate * rest, upper.CurrentNormalizedTime, 12);
    }

    [Fact]
    public void ACallThatBeginsInTheEntryTransitionLooksForNoExit()
    {
        var batch = Batch();
        batch.SetParameters(0, With(reloading: true));
        batch.AdvanceActor(0, 1f / 60f, null);
        batch.SetParameters(0, With());
        // The entry ends after 0.25 s and the reload runs on past both exit times in the same call.
        batch.AdvanceActor(0, 1.6f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Reload, upper.Current);
        Assert.False(upper.InTransition);
        // The normalized time is not wrapped at 1: it reads 1.12, and the 1/60 s frame that
        // started the entry adds nothing to it.
        Assert.Equal(0.7 * 1.6, upper.CurrentNormalizedTime, 6);
        // The next call's interval holds the exit fractions of the reload's second cycle.
        batch.AdvanceActor(0, (float)((1.95 - upper.CurrentNormalizedTime) / ReloadRate), null);
        upper = batch.GetLayerSnapshot(0, 1);
        Assert.True(upper.InTransition);
        Assert.Equal(State.SlowMovement, upper.Next);
    }

    [Fact]
    public void ReloadEndIsReportedOnceWithItsSequence()
    {
        var batch = Batch();
        var events = new List<PistolMagazineEvent>();
        EnterReload(batch, 1);
        for (int frame = 0; frame < 120; frame++)
        {
            batch.AdvanceActor(1, 1f / 60f, e => events.Add(e));
        }
        var only = Assert.Single(events);
        Assert.Equal((1L, 1, State.Reload, 1f, false), (only.Sequence, only.Layer, only.State, only.Weight, only.TransitionDestination));
        Assert.Equal(ClipIndex(9), only.Clip);
    }

    [Fact]
    public void TheFamilysMessagesNameThePistol()
    {
        var batch = Batch();
        var refused = Assert.Throws<ArgumentException>(() => batch.SetFloat(0, PistolMagazineControllerBatch.CadenceHash, -1f));
        Assert.Equal("PistolMagazine parameters must be finite; reverse cadence is outside this slice.", refused.Message);
        BakedPoseFixture.AssertInvalid(() => batch.SetFloat(0, 7, 1f), "Unknown PistolMagazine float hash.", "hash");
        BakedPoseFixture.AssertInvalid(() => batch.GetBool(0, 7), "Unknown PistolMagazine bool hash.", "hash");
        BakedPoseFixture.AssertInvalid(() => batch.SetInteger(0, 7, 1), "Unknown PistolMagazine integer hash.", null);
        EnterReload(batch, 0);
        // The 2 s step crosses ReloadEnd, so the callback runs and re-enters the same actor. The
        // exception reaches the outer caller and the actor stays faulted.
        var recursive = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 2f, _ => batch.AdvanceActor(0, 0.1f, null)));
        Assert.Equal("Recursive controller evaluation.", recursive.Message);
        Assert.True(batch.IsFaulted(0));
    }

    /// <summary>
    /// Expected message, one change to the asset, and the argument the error must name, with an
    /// empty string for none. Renaming slot 5 to Pistol_Idle repeats one name and loses another;
    /// the duplicate is what is reported.
    /// </summary>
    public static TheoryData<string, Action<BakedAnimationAsset>, string> BrokenAssets() => new()
    {
        { "Require exactly ten Pistol magazine clips.", a => a.Clips = [.. a.Clips!, null], "asset" },
        { "Require the PistolMagazine controller recipe.", a => a.SourceController = RifleMagazineControllerBatch.ControllerPath, "asset" },
        { "Duplicate PistolMagazine clip: Pistol_Idle", a => a.Clips![ClipIndex(5)]!.Name = "Pistol_Idle", "" },
        { "Missing positive-duration PistolMagazine clip: Pistol_StrafeRunRightLoop", a => a.Clips![ClipIndex(8)]!.Name = "Rifle_StrafeRunRightLoop", "" },
        { "Unexpected PistolMagazine loop policy: Pistol_Reload_2", a => a.Clips![ClipIndex(9)]!.Loop = true, "" },
        { "Unexpected event-bearing locomotion/idle clip: Pistol_Idle", a => a.Clips![ClipIndex(0)]!.Events = [new BakedAnimationEvent()], "" },
        { "Require the one imported ReloadEnd event.", a => a.Clips![ClipIndex(9)]!.Events = [], "" },
        { "Invalid ReloadEnd event time.", a => a.Clips![ClipIndex(9)]!.Events![0].Time = -0.01f, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void ConstructionRefusesAnAssetThatIsNotTheFamilysBake(string message, Action<BakedAnimationAsset> breakIt, string argument)
    {
        var asset = Pistol();
        breakIt(asset);
        BakedPoseFixture.AssertInvalid(() => _ = new PistolMagazineControllerBatch(asset, 1), message, argument.Length == 0 ? null : argument);
    }
}
