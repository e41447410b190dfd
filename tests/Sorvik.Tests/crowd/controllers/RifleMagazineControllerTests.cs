/*
 * Checks the rifle magazine controller batch, a two-layer animation state machine stepped actor by
 * actor, through its public calls alone. Tests write parameters, step an actor with AdvanceActor,
 * then read back layer snapshots, the projected clip weights or the events handed to a callback. A
 * condition seen in one call only starts a transition at the end of that call, so tests need a
 * short first call before the one that runs the transition. Batch builds a fresh controller from
 * the fixture's asset, and EnterReload brings an actor to a settled reload on layer 1, where the
 * reload tests begin.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Tests.TestSupport;
using static Sorvik.Tests.Crowd.Controllers.MagazineFixture;
using State = Sorvik.CrowdAnimation.Controllers.RifleMagazineState;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class RifleMagazineControllerTests
{
    /// <summary>
    /// Normalized reload time gained per second. The speed is widened from 0.7f rather than written
    /// as 0.7, because the two differ near the eighth decimal and the reload exit test compares to
    /// twelve.
    /// </summary>
    private const double ReloadRate = (double)0.7f / ReloadDuration;

    /// <summary>
    /// Two actors by default, so a test can check that a fault or a callback on one leaves the
    /// other alone. The event time places ReloadEnd inside the reload clip.
    /// </summary>
    private static RifleMagazineControllerBatch Batch(float eventTime = 0.5f, int capacity = 2) => new(Rifle(eventTime), capacity);

    // Reloading from slow movement: the entry transition starts at the end of a first call and ends exactly after
    // 0.25 s, leaving the reload current at 0.175 with the request cleared.
    private static void EnterReload(RifleMagazineControllerBatch batch, int actor, Action<RifleMagazineEvent>? onEvent = null)
    {
        // The request must be gone before the reload ends. Left on, it would start another reload
        // as soon as the layer was back in a movement state.
        batch.SetParameters(actor, With(reloading: true));
        batch.AdvanceActor(actor, 1f / 60f, onEvent);
        batch.SetParameters(actor, With());
        batch.AdvanceActor(actor, 0.25f, onEvent);
        var upper = batch.GetLayerSnapshot(actor, 1);
        Assert.Equal(State.Reload, upper.Current);
        Assert.False(upper.InTransition);
    }

    /// <summary>
    /// Reads actor 1, the last of the two, with no parameters set and no advance made, so these are
    /// the values construction alone leaves behind.
    /// </summary>
    [Fact]
    public void AFreshActorProjectsIdleOnBothLayers()
    {
        var state = Batch().Project(1);
        Assert.Equal(1, state.Active);
        Assert.Equal(0f, state.LowerTransition);
        Assert.Equal(0f, state.UpperTransition);
        Assert.Equal(0, state.LowerNext.Count);
        Assert.Equal(0, state.UpperNext.Count);
        foreach (var group in new[] { state.LowerCurrent, state.UpperCurrent })
        {
            // The blend reports its five children even at zero weight, with only child 0 (idle)
            // weighted. Clips are compared through ClipIndex because an influence carries the
            // clip's position in the asset, which need not be its position in the blend.
            Assert.Equal(5, group.Count);
            for (int child = 0; child < 5; child++)
            {
                var influence = group.Get(child);
                Assert.Equal(ClipIndex(child), influence.Clip);
                Assert.Equal(child == 0 ? 1f : 0f, influence.Weight);
                Assert.Equal(0.0, influence.Time);
                Assert.Equal(0f, influence.Speed);
            }
        }
    }

    /// <summary>
    /// Right already has full weight at x = 0.15, and a point beyond the children's reach is shared
    /// in full between its neighbours, so (-0.3, 0.3) gives forward and left one half each with
    /// nothing left for idle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0.075f, 0.075f, 0f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-0.3f, 0.3f, 0f, 0.5f, 0f, 0.5f, 0f)]
    public void TheSlowBlendWeighsItsChildrenByDirection(float x, float y, float idle, float forward, float backward, float left, float right)
    {
        var batch = Batch();
        // No advance follows: the projection weighs the children from the parameters as they
        // stand, so a change shows at once.
        batch.SetParameters(0, With(x, y));
        var group = batch.Project(0).LowerCurrent;
        float[] expected = [idle, forward, backward, left, right];
        for (int child = 0; child < 5; child++)
        {
            Assert.Equal(expected[child], group.Get(child).Weight, 6);
        }
    }

    [Fact]
    public void TheUpperRunBlendPlaysTheLeftStrafeRunForItsRightChild()
    {
        var batch = Batch();
        batch.SetParameters(0, With(x: 1f, magnitude: 0.6f));
        // This call only starts the move to the fast state. The next one, 0.3 s long, outlasts the
        // 0.25 s transition and leaves the fast state current.
        batch.AdvanceActor(0, 0.01f, null);
        batch.AdvanceActor(0, 0.3f, null);
        var lower = batch.GetLayerSnapshot(0, 0);
        Assert.Equal(State.FastMovement, lower.Current);
        var state = batch.Project(0);
        Assert.Equal(ClipIndex(8), state.LowerCurrent.E.Clip);
        Assert.Equal(ClipIndex(7), state.UpperCurrent.E.Clip);
        Assert.Equal(1f, state.UpperCurrent.E.Weight);
        // Each layer's blend runs at the length of its own right child, and times are clip seconds, unwrapped.
        Assert.Equal(0.3 / 0.6, lower.CurrentNormalizedTime, 6);
        // The fast state's clock starts with the transition, so the first 0.01 s is not counted:
        // 0.3 s over a 0.8 s clip gives 0.375 here, against 0.5 on the lower layer's 0.6 s clip.
        Assert.Equal(0.3 / 0.8, batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime, 6);
        Assert.Equal(0.6f * lower.CurrentNormalizedTime, state.LowerCurrent.E.Time, 9);
    }

    /// <summary>
    /// Steps of 0.1, 0.125 and 0.2 s show the start, the midpoint and the end of a 0.25 s
    /// transition.
    /// </summary>
    [Fact]
    public void ASpeedChangeStartsBothTransitionsAtTheEndOfTheCallThatSeesIt()
    {
        var batch = Batch();
        batch.SetParameters(0, With(magnitude: 0.6f));
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
        for (int layer = 0; layer < 2; layer++)
        {
            var s = batch.GetLayerSnapshot(0, layer);
            Assert.True(s.InTransition);
            Assert.Equal(State.FastMovement, s.Next);
            // The 0.1 s went wholly to the slow state, whose idle blend lasts 2 s and so stands at
            // 0.05. None of it counts towards the transition.
            Assert.Equal(0.0, s.TransitionElapsed);
            Assert.Equal(0.25, s.TransitionDuration);
            Assert.Equal(0.1 / 2.0, s.CurrentNormalizedTime, 6);
        }
        Assert.Equal(0f, batch.Project(0).LowerTransition);
        batch.AdvanceActor(0, 0.125f, null);
        // 0.125 s of 0.25 s is one half, and during the transition the incoming state's five
        // children are projected beside the current ones.
        Assert.Equal(0.5f, batch.Project(0).LowerTransition);
        Assert.Equal(0.5f, batch.Project(0).UpperTransition);
        Assert.Equal(5, batch.Project(0).UpperNext.Count);
        // The transition ends inside this call; the rest of it is a second sub-step in the fast state.
        batch.AdvanceActor(0, 0.2f, null);
        var lower = batch.GetLayerSnapshot(0, 0);
        Assert.False(lower.InTransition);
        Assert.Equal(State.FastMovement, lower.Current);
        // The fast state has run since its transition began: 0.125 s plus the whole 0.2 s, without
        // the 0.1 s before it. The sub-step boundary loses no time.
        Assert.Equal(0.325 / 2.0, lower.CurrentNormalizedTime, 6);
    }

    /// <summary>
    /// The comparison is strict: 0.5 stays in slow movement, while 0.6 in the neighbouring tests
    /// leaves it.
    /// </summary>
    [Fact]
    public void AMagnitudeOfExactlyOneHalfChangesNoSpeed()
    {
        var batch = Batch();
        batch.SetParameters(0, With(magnitude: 0.5f));
        batch.AdvanceActor(0, 0.1f, null);
        Assert.False(batch.GetLayerSnapshot(0, 0).InTransition);
        Assert.False(batch.GetLayerSnapshot(0, 1).InTransition);
    }

    /// <summary>
    /// Both conditions hold in the first call and the speed change wins. The reload request is not
    /// consumed by losing, so it is taken later from fast movement, once the layer has settled
    /// there.
    /// </summary>
    [Fact]
    public void ASpeedChangeComesBeforeAReloadRequest()
    {
        var batch = Batch();
        batch.SetParameters(0, With(magnitude: 0.6f, reloading: true));
        batch.AdvanceActor(0, 0.1f, null);
        Assert.Equal(State.FastMovement, batch.GetLayerSnapshot(0, 1).Next);
        // The layer that ends its transition in a call takes no condition in it.
        batch.AdvanceActor(0, 0.25f, null);
        Assert.Equal(State.FastMovement, batch.GetLayerSnapshot(0, 1).Current);
        Assert.False(batch.GetLayerSnapshot(0, 1).InTransition);
        // The length hardly matters here: this is the first call to begin with the upper layer
        // settled, so it may take the waiting request, again starting at zero elapsed.
        batch.AdvanceActor(0, 0.01f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.FastMovement, upper.Current);
        Assert.True(upper.InTransition);
        Assert.Equal(State.Reload, upper.Next);
        Assert.Equal(0.0, upper.TransitionElapsed);
    }

    /// <summary>
    /// First means first in the controller's order of checking, not in time. A call ending at 0.931
    /// reaches only the fast exit, while one ending at 0.95 passes both and takes the slow one,
    /// although the fast exit lies earlier.
    /// </summary>
    [Theory]
    [InlineData(0.931, State.FastMovement, RifleMagazineControllerBatch.ReloadFastExitTime, RifleMagazineControllerBatch.ReloadFastExitSeconds)]
    [InlineData(0.95, State.SlowMovement, RifleMagazineControllerBatch.ReloadSlowExitTime, RifleMagazineControllerBatch.ReloadSlowExitSeconds)]
    public void TheReloadLeavesAtTheFirstExitItsCallReaches(double end, State destination, float exitTime, float exitSeconds)
    {
        var batch = Batch();
        EnterReload(batch, 0);
        double start = batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime;
        // Turns a target position into a step length: from 0.175 to 0.931 at 0.7 per second is
        // 1.08 s. AdvanceActor takes a float, so the expected remainder below is worked out from
        // this rounded value, not from the target.
        float elapsed = (float)((end - start) / ReloadRate);
        batch.AdvanceActor(0, elapsed, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Reload, upper.Current);
        Assert.True(upper.InTransition);
        Assert.Equal(destination, upper.Next);
        Assert.Equal((double)exitSeconds, upper.TransitionDuration);
        // The reload's time was snapped to the exit time and ran on for the rest of the call.
        double rest = elapsed - (exitTime - start) / ReloadRate;
        // What remains of the call after the exit time counts as transition time, and the reload
        // keeps playing as the outgoing state for the same stretch.
        Assert.Equal(rest, upper.TransitionElapsed, 12);
        Assert.Equal(exitTime + ReloadRate * rest, upper.CurrentNormalizedTime, 12);
        // The transition already has some time behind it, so one more full duration is sure to
        // finish it.
        batch.AdvanceActor(0, exitSeconds, null);
        Assert.Equal(destination, batch.GetLayerSnapshot(0, 1).Current);
        Assert.False(batch.GetLayerSnapshot(0, 1).InTransition);
    }

    /// <summary>
    /// Shows that the exit depends on how time is cut into calls. A stop at 0.928 reaches neither
    /// exit, and the short step to 0.932 reaches only the fast one. A single long call over the
    /// same stretch and beyond would have gone to slow movement.
    /// </summary>
    [Fact]
    public void AReloadLeftInCallsEndingBetweenTheExitTimesGoesToFastMovement()
    {
        var batch = Batch();
        EnterReload(batch, 0);
        double start = batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime;
        batch.AdvanceActor(0, (float)((0.928 - start) / ReloadRate), null);
        Assert.False(batch.GetLayerSnapshot(0, 1).InTransition);
        batch.AdvanceActor(0, (float)(0.004 / ReloadRate), null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.True(upper.InTransition);
        Assert.Equal(State.FastMovement, upper.Next);
    }

    /// <summary>
    /// The three times put the event in the three phases of a reload. At 0.7 per second, 0.1 is
    /// crossed after about 0.14 s, inside the 0.25 s entry; 0.5 after about 0.71 s, with the reload
    /// settled; 0.98 lies past the exit times, while the reload is fading out.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.98f, false)]
    public void ReloadEndIsReportedOncePerReloadWithTheWeightOfItsState(float eventTime, bool destination)
    {
        var batch = Batch(eventTime);
        var events = new List<RifleMagazineEvent>();
        var before = new List<double>();
        Action<RifleMagazineEvent> record = e => events.Add(e);
        batch.SetParameters(1, With(reloading: true));
        batch.AdvanceActor(1, 1f / 60f, record);
        batch.SetParameters(1, With());
        // 240 frames are 4 s, well past the end of one reload, so a repeated event would be
        // recorded too.
        for (int frame = 0; frame < 240; frame++)
        {
            // Taken before the step, so that with the value read after it the two bracket the
            // transition progress at the moment of crossing.
            before.Add(batch.GetLayerSnapshot(1, 1).TransitionElapsed);
            int seen = events.Count;
            batch.AdvanceActor(1, 1f / 60f, record);
            if (events.Count > seen)
            {
                var upper = batch.GetLayerSnapshot(1, 1);
                var e = events[^1];
                // The request frame ran before the loop, so frame 0 covers 1/60 to 2/60 s. The
                // event must carry the time of its own crossing within the frame; the margin only
                // absorbs rounding.
                Assert.InRange(e.SimulationTime, (frame + 1) / 60.0 - 1e-6, (frame + 2) / 60.0 + 1e-6);
                // The weight is the incoming share at the crossing, inside this frame's transition progress.
                if (upper.InTransition)
                {
                    double low = before[^1] / upper.TransitionDuration;
                    double high = upper.TransitionElapsed / upper.TransitionDuration;
                    // The event's weight belongs to the reload. While the reload is coming in,
                    // that is the incoming share itself; while it is going out, the incoming share
                    // is what the weight leaves of one.
                    float incoming = destination ? e.Weight : 1f - e.Weight;
                    Assert.InRange(incoming, (float)low - 1e-6f, (float)high + 1e-6f);
                    Assert.True(incoming is > 0f and < 1f);
                }
                else
                {
                    Assert.Equal(1f, e.Weight);
                }
            }
        }
        // One event in all also means that the lower layer reports none and that leaving the
        // reload does not repeat it.
        var only = Assert.Single(events);
        Assert.Equal(destination, only.TransitionDestination);
        Assert.Equal(1L, only.Sequence);
        Assert.Equal(1, only.Actor);
        Assert.Equal(batch.Generation(1), only.Generation);
        Assert.Equal(1, only.Layer);
        Assert.Equal(ClipIndex(9), only.Clip);
        Assert.Equal(0, only.EventIndex);
        Assert.Equal(State.Reload, only.State);
        Assert.Equal((double)eventTime, only.ClipTime);
        Assert.Equal("ReloadEnd", only.Data.FunctionName);
    }

    /// <summary>
    /// The first reload passes its event with a null callback, yet the number is used up: the
    /// second reload's event arrives as 2. A gap in the sequence therefore tells a listener that
    /// events passed unheard.
    /// </summary>
    [Fact]
    public void TheEventSequenceGrowsWithoutACallback()
    {
        var batch = Batch();
        EnterReload(batch, 0);
        batch.AdvanceActor(0, 1f, null);
        // The first second takes the reload from 0.175 to 0.875, past the event at 0.5 but short
        // of the exits. This one carries it out and settles the layer, which EnterReload needs to
        // start again.
        batch.AdvanceActor(0, 1f, null);
        var events = new List<RifleMagazineEvent>();
        EnterReload(batch, 0, e => events.Add(e));
        batch.AdvanceActor(0, 1f, e => events.Add(e));
        Assert.Equal(2L, Assert.Single(events).Sequence);
    }

    /// <summary>
    /// The magnitude of 0.6 would start a transition in any call that really stepped, so its
    /// absence proves that nothing ran. An inactive actor gets the same false result for a valid
    /// time.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnElapsedTimeThatIsNotPositiveAndFiniteStepsNothing(float elapsed)
    {
        var batch = Batch();
        batch.SetParameters(0, With(magnitude: 0.6f));
        Assert.False(batch.AdvanceActor(0, elapsed, null));
        Assert.False(batch.GetLayerSnapshot(0, 0).InTransition);
        batch.SetActive(0, false);
        Assert.False(batch.AdvanceActor(0, 0.1f, null));
        Assert.False(batch.GetLayerSnapshot(0, 0).InTransition);
    }

    [Fact]
    public void ACallbackThatResetsTheActorEndsTheAdvance()
    {
        var batch = Batch();
        EnterReload(batch, 0);
        int generation = batch.Generation(0);
        // The event comes about 0.46 s into the 2 s call. Time left over must not be applied to
        // the reset state, or the snapshot below would no longer be the default one. The call
        // still returns true, because it did step.
        Assert.True(batch.AdvanceActor(0, 2f, e => batch.Reset(0)));
        Assert.Equal(generation + 1, batch.Generation(0));
        Assert.Equal(default, batch.GetLayerSnapshot(0, 1));
        Assert.True(batch.Project(0).Active == 1);
    }

    /// <summary>
    /// The callback's exception reaches the caller unchanged, and the actor is then shut off: it
    /// projects as inactive and further advances return false instead of throwing. Only Reset
    /// brings it back; SetActive refuses. The fault and the reset each raise the generation by one.
    /// </summary>
    [Fact]
    public void ACallbackThatRaisesFaultsTheActorUntilItIsReset()
    {
        var batch = Batch();
        EnterReload(batch, 0);
        int generation = batch.Generation(0);
        var error = Assert.Throws<TimeoutException>(() => batch.AdvanceActor(0, 2f, _ => throw new TimeoutException()));
        Assert.NotNull(error);
        Assert.True(batch.IsFaulted(0));
        Assert.Equal(generation + 1, batch.Generation(0));
        Assert.Equal(0, batch.Project(0).Active);
        Assert.False(batch.AdvanceActor(0, 0.1f, null));
        var refused = Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true));
        Assert.Equal("Reset the faulted controller explicitly before reuse.", refused.Message);
        batch.Reset(0);
        Assert.False(batch.IsFaulted(0));
        Assert.Equal(generation + 2, batch.Generation(0));
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
        Assert.False(batch.IsFaulted(1));
    }

    [Fact]
    public void AdvancingTheSameActorFromItsCallbackIsRefusedAndFaultsIt()
    {
        var batch = Batch();
        EnterReload(batch, 0);
        bool other = false;
        var error = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 2f, _ =>
        {
            // Actor 1 is advanced first, since the second call throws and nothing after it would
            // run. Its success shows that the guard is kept per actor, not for the whole batch.
            other = batch.AdvanceActor(1, 0.1f, null);
            batch.AdvanceActor(0, 0.1f, null);
        }));
        Assert.Equal("Recursive controller evaluation.", error.Message);
        Assert.True(other);
        Assert.True(batch.IsFaulted(0));
        Assert.False(batch.IsFaulted(1));
    }

    /// <summary>
    /// Deactivating keeps the layers as they were, here in mid-transition, and activating again
    /// resets both layers and parameters. Each real change raises the generation, from 1 to 2 to 3,
    /// while the repeated SetActive(0, false) changes nothing.
    /// </summary>
    [Fact]
    public void ActivationRaisesTheGenerationAndKeepsOrResetsTheState()
    {
        var batch = Batch();
        Assert.Equal(1, batch.Generation(0));
        batch.SetParameters(0, With(magnitude: 0.6f));
        batch.AdvanceActor(0, 0.1f, null);
        batch.SetActive(0, false);
        batch.SetActive(0, false);
        Assert.Equal(2, batch.Generation(0));
        Assert.True(batch.GetLayerSnapshot(0, 0).InTransition);
        Assert.Equal(0, batch.Project(0).Active);
        batch.SetActive(0, true);
        Assert.Equal(3, batch.Generation(0));
        Assert.False(batch.GetLayerSnapshot(0, 0).InTransition);
        Assert.Equal(RifleBoltParameters.Defaults, batch.GetParameters(0));
    }

    [Fact]
    public void ParametersAreReadAndWrittenByNameHash()
    {
        var batch = Batch();
        batch.SetFloat(0, RifleMagazineControllerBatch.MagnitudeHash, 0.7f);
        batch.SetFloat(0, RifleMagazineControllerBatch.CadenceHash, 1.5f);
        batch.SetBool(0, RifleMagazineControllerBatch.BoltingHash, true);
        batch.SetInteger(0, RifleMagazineControllerBatch.SingleInsertHash, 3);
        var p = batch.GetParameters(0);
        Assert.Equal((0.7f, 1.5f, true, 3), (p.Magnitude, p.LocomotionCadence, p.IsBolting, p.SingleInsert));
        // Reads by the hash computed from the name what was written through the constant, which
        // ties the constant to that exact spelling.
        Assert.True(batch.GetBool(0, AnimatorHashOf("isBolting")));
        Assert.Equal(3, batch.GetInteger(0, RifleMagazineControllerBatch.SingleInsertHash));
        Assert.Equal(RifleBoltControllerBatch.ReloadingHash, RifleMagazineControllerBatch.ReloadingHash);

        var bad = Assert.Throws<ArgumentException>(() => batch.SetFloat(0, RifleMagazineControllerBatch.CadenceHash, -1f));
        Assert.Equal("RifleMagazine parameters must be finite; reverse cadence is outside this slice.", bad.Message);
        Assert.Throws<ArgumentException>(() => batch.SetParameters(0, With(x: float.NaN)));
        // The refused writes left the earlier cadence in place: values are checked before they are
        // stored.
        Assert.Equal(1.5f, batch.GetParameters(0).LocomotionCadence);
        // Negative zero must pass, since it compares equal to zero and is not a reverse cadence.
        batch.SetFloat(0, RifleMagazineControllerBatch.CadenceHash, -0f);

        BakedPoseFixture.AssertInvalid(() => batch.SetFloat(0, 12345, 1f), "Unknown RifleMagazine float hash.", "hash");
        // XHash is a known hash but names a float, so the bool and integer accessors refuse it as
        // they would an unknown one.
        BakedPoseFixture.AssertInvalid(() => batch.GetBool(0, RifleMagazineControllerBatch.XHash), "Unknown RifleMagazine bool hash.", "hash");
        BakedPoseFixture.AssertInvalid(() => batch.SetBool(0, 0, true), "Unknown RifleMagazine bool hash.", "hash");
        BakedPoseFixture.AssertInvalid(() => batch.GetInteger(0, RifleMagazineControllerBatch.XHash), "Unknown RifleMagazine integer hash.", null);
        // Actor 2 is out of range for a capacity of 2 and the hash is unknown as well; the error
        // names the actor, so that is checked first.
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetFloat(2, 12345, 1f)).ParamName);
        Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => batch.GetLayerSnapshot(0, 2)).ParamName);
    }

    private static int AnimatorHashOf(string name) => Sorvik.Engine.Animation.AnimatorHash.Of(name);

    /// <summary>
    /// Each row holds the expected message, one change that breaks a valid asset, and the argument
    /// name, with an empty string where none is expected. Only one thing is broken per row, so the
    /// message shows which rule refused it. Renaming clip 2 to clip 1's name is reported as a
    /// duplicate, not as a missing clip, and the event time 1.01 lies just past the end of the
    /// one-second reload.
    /// </summary>
    public static TheoryData<string, Action<BakedAnimationAsset>, string> BrokenAssets() => new()
    {
        { "Require exactly ten Rifle magazine clips.", a => a.Clips = a.Clips![..9], "asset" },
        { "Require the RifleMagazine controller recipe.", a => a.SourceController = "Assets/Animations/Pistol/Pistol.controller", "asset" },
        { "Duplicate RifleMagazine clip: Rifle_WalkFwdLoop", a => a.Clips![ClipIndex(2)]!.Name = "Rifle_WalkFwdLoop", "" },
        { "Missing positive-duration RifleMagazine clip: Rifle_Idle", a => a.Clips![ClipIndex(0)] = null, "" },
        { "Missing positive-duration RifleMagazine clip: Rifle_RunBwdLoop", a => a.Clips![ClipIndex(6)]!.Duration = 0f, "" },
        { "Missing positive-duration RifleMagazine clip: Rifle_Reload_2", a => a.Clips![ClipIndex(9)]!.Duration = float.PositiveInfinity, "" },
        { "Unexpected RifleMagazine loop policy: Rifle_Reload_2", a => a.Clips![ClipIndex(9)]!.Loop = true, "" },
        { "Unexpected RifleMagazine loop policy: Rifle_StrafeLeftLoop", a => a.Clips![ClipIndex(3)]!.Loop = false, "" },
        { "Unexpected event-bearing locomotion/idle clip: Rifle_WalkFwdLoop", a => a.Clips![ClipIndex(1)]!.Events = [new BakedAnimationEvent { FunctionName = "Step" }], "" },
        { "Require the one imported ReloadEnd event.", a => a.Clips![ClipIndex(9)]!.Events = [.. a.Clips![ClipIndex(9)]!.Events!, new BakedAnimationEvent { FunctionName = "ReloadEnd" }], "" },
        { "Require the one imported ReloadEnd event.", a => a.Clips![ClipIndex(9)]!.Events![0].FunctionName = "ReloadStart", "" },
        { "Invalid ReloadEnd event time.", a => a.Clips![ClipIndex(9)]!.Events![0].Time = 1.01f, "" },
        { "Invalid ReloadEnd event time.", a => a.Clips![ClipIndex(9)]!.Events![0].FloatParameter = float.NaN, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void ConstructionRefusesAnAssetThatIsNotTheFamilysBake(string message, Action<BakedAnimationAsset> breakIt, string argument)
    {
        var asset = Rifle();
        breakIt(asset);
        BakedPoseFixture.AssertInvalid(() => _ = new RifleMagazineControllerBatch(asset, 1), message, argument.Length == 0 ? null : argument);
    }

    /// <summary>
    /// An asset object with nothing filled in is refused like a null one, under the same argument
    /// name. The largest capacity must overflow loudly while storage is being sized, not wrap round
    /// to a small or negative length.
    /// </summary>
    [Fact]
    public void ConstructionRefusesAMissingAssetAndAnEmptyCapacity()
    {
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new RifleMagazineControllerBatch(null!, 1)).ParamName);
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new RifleMagazineControllerBatch(new BakedAnimationAsset(), 1)).ParamName);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new RifleMagazineControllerBatch(Rifle(), 0)).ParamName);
        Assert.Throws<OverflowException>(() => new RifleMagazineControllerBatch(Rifle(), int.MaxValue));
    }

    [Fact]
    public void AdvancingAndProjectingAllocateNothing()
    {
        var batch = Batch();
        Action<RifleMagazineEvent> onEvent = _ => { };
        batch.SetParameters(0, With(0.1f, 0.3f, 0.6f, reloading: true));
        // These calls run once before counting, so that first-use costs are not measured; the
        // callback is created outside for the same reason.
        batch.AdvanceActor(0, 0.5f, onEvent);
        batch.Project(0);
        long bytes = AllocationCount.Once(() =>
        {
            // 300 frames are 5 s with the reload request held, so the count covers transitions and
            // event callbacks as well as plain steps.
            for (int frame = 0; frame < 300; frame++)
            {
                batch.SetFloat(0, RifleMagazineControllerBatch.XHash, frame % 2 == 0 ? 0.2f : -0.2f);
                batch.AdvanceActor(0, 1f / 60f, onEvent);
                batch.Project(0);
                batch.GetLayerSnapshot(0, 1);
            }
        });
        Assert.Equal(0L, bytes);
    }
}
