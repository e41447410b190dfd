/*
 * Drives KatanaControllerBatch through hand-computed advances of a slot and checks its layer
 * snapshots, projected blend weights, events, generations and faults. Tests take a batch from the
 * static fixture, write parameters, call AdvanceActor with a number of seconds and then read the
 * results. Conditions are tested as an advance ends, so a test that wants a running attack first
 * makes a short advance to open its transition and then a longer one to play it. Expected attack
 * timings come from Rate and Threshold, and the exit tests begin from AttackAtThreeQuarters.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using static Sorvik.Tests.Crowd.Controllers.KatanaDaggerFixture;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class KatanaControllerBatchTests
{
    /// <summary>
    /// Normalized phase that the attack gains per second: its playback speed over the clip length.
    /// AttackAtThreeQuarters expects 1.5 s to give 0.75, so the rate is about 0.5 and the clip
    /// about 1.4 s long.
    /// </summary>
    private const double Rate = 0.7f / (double)AttackSeconds;

    /// <summary>
    /// Phase at which an event placed eventTime seconds into the attack clip is due. Dividing it by
    /// Rate gives seconds since the attack began to play: an event at 0.7 s has phase 0.5 and falls
    /// 1 s in.
    /// </summary>
    private static double Threshold(float eventTime) => eventTime / (double)AttackSeconds;

    // An attack of style 0 started at clock 0.01 and advanced until its phase is 0.75, its three events reported.
    private static KatanaControllerBatch AttackAtThreeQuarters(List<KatanaEvent>? events = null)
    {
        var k = KatanaBatch();
        k.SetParameters(0, KatanaParameters.Defaults with { Attacking = true });
        // The transition opens only as this advance ends, so the attack still has phase 0 here and
        // the next 1.5 s count in full: 1.5 × 0.5 = 0.75.
        Assert.True(k.AdvanceActor(0, 0.01f, null));
        Assert.True(k.AdvanceActor(0, 1.5f, events is null ? null : events.Add));
        var s = k.GetLayerSnapshot(0);
        Assert.Equal(KatanaState.Style0Oriental, s.Current);
        // The 0.25 s transition into the attack has run out within the 1.5 s, and 0.75 is still
        // short of the earliest exit at 0.85.
        Assert.False(s.InTransition);
        Assert.Equal(0.75, s.CurrentNormalizedTime, 1e-5);
        return k;
    }

    /// <summary>
    /// Each row holds a fault name for the switch in the test, the exception type and the text
    /// expected. Null and range errors are matched by parameter name and a plain ArgumentException
    /// by its full message, so rewording a message in the controller breaks rows here.
    /// </summary>
    public static TheoryData<string, Type, string> ConstructionFaults => new()
    {
        { "no asset", typeof(ArgumentNullException), "asset" },
        { "no clips", typeof(ArgumentNullException), "asset" },
        { "capacity 0", typeof(ArgumentOutOfRangeException), "capacity" },
        { "other controller", typeof(ArgumentException), "Require the exact Katana controller and ten explicit reachable clip bindings." },
        { "nine bindings", typeof(ArgumentException), "Require the exact Katana controller and ten explicit reachable clip bindings." },
        { "wrong guid", typeof(ArgumentException), "Invalid or repeated Katana source binding." },
        { "wrong local id", typeof(ArgumentException), "Invalid or repeated Katana source binding." },
        { "repeated clip", typeof(ArgumentException), "Invalid or repeated Katana source binding." },
        { "clip index 10", typeof(ArgumentException), "Invalid or repeated Katana source binding." },
        { "renamed clip", typeof(ArgumentException), "Katana clip identity, duration or loop policy differs." },
        { "looping attack", typeof(ArgumentException), "Katana clip identity, duration or loop policy differs." },
        { "zero duration", typeof(ArgumentException), "Katana clip identity, duration or loop policy differs." },
        { "locomotion event", typeof(ArgumentException), "Katana imported callback count differs." },
        { "two attack events", typeof(ArgumentException), "Katana imported callback count differs." },
        { "send event", typeof(ArgumentException), "Katana accepts only its exact damage/completion callbacks; SendEvent is forbidden." },
        { "repeated name", typeof(ArgumentException), "Katana accepts only its exact damage/completion callbacks; SendEvent is forbidden." },
        { "event past the end", typeof(ArgumentException), "Katana accepts only its exact damage/completion callbacks; SendEvent is forbidden." },
        { "nan parameter", typeof(ArgumentException), "Katana accepts only its exact damage/completion callbacks; SendEvent is forbidden." },
    };

    /// <summary>
    /// Starts from a valid bake and spoils one thing per row, so the exception can be put down to
    /// that change. The edits are made in place, so the test depends on Katana() handing out a new
    /// asset and new bindings at each call.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConstructionFaults))]
    public void ConstructionRefusesAnythingButTheKatanaBake(string fault, Type error, string message)
    {
        var (asset, bindings) = Katana();
        int capacity = 1;
        // Fetched before the switch, since two of the cases take the asset or its clips away. Slot
        // 5 is the style-0 attack, which carries three events.
        var attack = asset.Clips![Baked(5)]!;
        switch (fault)
        {
            case "no asset": asset = null!; break;
            case "no clips": asset.Clips = null; break;
            case "capacity 0": capacity = 0; break;
            case "other controller": asset.SourceController = "Assets/Animations/Dagger.controller"; break;
            case "nine bindings": bindings = bindings[..9]; break;
            // This GUID belongs to the katana too, but to slot 2: a binding has to match its own
            // position, not merely some known clip.
            case "wrong guid": bindings[3].SourceGuid = KatanaControllerBatch.ClipGuids[2]; break;
            case "wrong local id": bindings[6].SourceLocalId++; break;
            case "repeated clip": bindings[7].BakedClipIndex = bindings[6].BakedClipIndex; break;
            case "clip index 10": bindings[0].BakedClipIndex = 10; break;
            case "renamed clip": asset.Clips[Baked(2)]!.Name = "WalkLeft"; break;
            case "looping attack": attack.Loop = true; break;
            case "zero duration": asset.Clips[Baked(1)]!.Duration = 0f; break;
            // A locomotion clip must carry no events while an attack needs three, so this row
            // fails on the count even though the name is one an attack may use.
            case "locomotion event": asset.Clips[Baked(0)]!.Events = [new() { FunctionName = "EnableDamage" }]; break;
            case "two attack events": attack.Events = attack.Events![..2]; break;
            case "send event": attack.Events![1].FunctionName = "SendEvent"; break;
            // Event 1 already has this name, so the name itself is allowed and the repeat is what
            // gets refused.
            case "repeated name": attack.Events![2].FunctionName = "EnableDamage"; break;
            case "event past the end": attack.Events![0].Time = AttackSeconds + 0.01f; break;
            case "nan parameter": attack.Events![0].FloatParameter = float.NaN; break;
        }
        // Assert.Throws with a Type asks for that exact type, so an ArgumentNullException would
        // not satisfy a row that expects ArgumentException.
        var e = Assert.Throws(error, () => new KatanaControllerBatch(asset, bindings, capacity));
        // The derived types are compared by ParamName, because their Message also holds framework
        // text. A plain ArgumentException is compared by its message.
        Assert.Equal(message, e is ArgumentException { ParamName: { } name } && error != typeof(ArgumentException) ? name : e.Message);
    }

    /// <summary>
    /// Reads the last slot of three without advancing it, so the values are those the constructor
    /// leaves: generation 1, active, cadence 1. The blend lists its five clips even at weight 0, so
    /// a count of 5 says nothing about how many contribute; idle in slot 0 has all the weight.
    /// </summary>
    [Fact]
    public void AFreshSlotIsActiveAndProjectsTheIdleOfTheSlowBlend()
    {
        var k = KatanaBatch(3);
        Assert.Equal(3, k.Capacity);
        Assert.Equal(1, k.Generation(2));
        Assert.False(k.IsFaulted(2));
        var p = k.Project(2);
        Assert.Equal(1, p.Active);
        Assert.Equal(5, p.Current.Count);
        Assert.Equal(0, p.Next.Count);
        Assert.Equal(0f, p.Transition);
        for (int slot = 0; slot < 5; slot++)
        {
            var influence = p.Current.Get(slot);
            Assert.Equal(Baked(slot), influence.Clip);
            Assert.Equal(slot == 0 ? 1f : 0f, influence.Weight);
            Assert.Equal(0f, influence.Speed);
        }
        Assert.Equal(1f, k.GetParameters(2).LocomotionCadence);
    }

    /// <summary>
    /// Both points lie on a diagonal, halfway between two directions, so the two neighbours get 0.5
    /// each. Their lengths differ, about 0.106 and 0.424, yet idle gets nothing at either. No
    /// advance is made: Project works from the parameters as they stand.
    /// </summary>
    [Theory]
    [InlineData(0.075f, 0.075f, 3, 1)] // forward and right
    [InlineData(-0.3f, 0.3f, 2, 3)] // left and forward
    public void TheSlowBlendSpreadsItsWeightOverTheTwoNearestChildren(float x, float y, int slotA, int slotB)
    {
        var k = KatanaBatch();
        k.SetParameters(0, KatanaParameters.Defaults with { X = x, Y = y });
        var g = k.Project(0).Current;
        for (int slot = 0; slot < 5; slot++)
        {
            Assert.Equal(slot == slotA || slot == slotB ? 0.5f : 0f, g.Get(slot).Weight, 1e-6f);
        }
    }

    /// <summary>
    /// Conditions are tested after the time has been spent. The whole 0.1 s therefore goes to slow
    /// movement, and the transition is already open but has used none of its 0.25 s, which is why
    /// Project lists both blends with a fraction of 0.
    /// </summary>
    [Fact]
    public void AChangeOfPaceStartsItsTransitionAtTheEndOfTheAdvance()
    {
        var k = KatanaBatch();
        k.SetFloat(0, KatanaControllerBatch.MagnitudeHash, 0.6f);
        Assert.True(k.AdvanceActor(0, 0.1f, null));
        var s = k.GetLayerSnapshot(0);
        Assert.Equal(KatanaState.SlowMovement, s.Current);
        Assert.Equal(0.1, s.CurrentNormalizedTime, 1e-6); // idle only, a 1 s clip
        Assert.True(s.InTransition);
        Assert.Equal(KatanaState.FastMovement, s.Next);
        Assert.Equal(0.0, s.TransitionElapsed);
        Assert.Equal(0.25, s.TransitionDuration);
        var p = k.Project(0);
        Assert.Equal(5, p.Current.Count);
        Assert.Equal(5, p.Next.Count);
        Assert.Equal(0f, p.Transition);
    }

    /// <summary>
    /// Rows cover the boundary and the precedence of the conditions; a null expectation means that
    /// no transition opens. A magnitude of exactly 0.5 changes pace from neither side, while 0.6
    /// and 0.4 do. In slow movement, 0.6 together with an attack of style 1 leads to fast movement,
    /// as the pace is tried first. Styles 5 and -1, just outside 0 to 4, start nothing.
    /// </summary>
    [Theory]
    [InlineData(KatanaState.SlowMovement, 0.5f, false, 0, null)]
    [InlineData(KatanaState.SlowMovement, 0.5f, true, 0, KatanaState.Style0Oriental)]
    [InlineData(KatanaState.SlowMovement, 0.2f, true, 1, KatanaState.Style1Ninja4)]
    [InlineData(KatanaState.SlowMovement, 0.2f, true, 2, KatanaState.Style2Samurai)]
    [InlineData(KatanaState.SlowMovement, 0.2f, true, 3, KatanaState.Style3Ninja3)]
    [InlineData(KatanaState.SlowMovement, 0.2f, true, 4, KatanaState.Style4Ninja1)]
    [InlineData(KatanaState.SlowMovement, 0.2f, true, 5, null)]
    [InlineData(KatanaState.SlowMovement, 0.2f, true, -1, null)]
    [InlineData(KatanaState.SlowMovement, 0.6f, true, 1, KatanaState.FastMovement)]
    [InlineData(KatanaState.FastMovement, 0.5f, false, 0, null)]
    [InlineData(KatanaState.FastMovement, 0.4f, true, 1, KatanaState.SlowMovement)]
    [InlineData(KatanaState.FastMovement, 0.7f, true, 3, KatanaState.Style3Ninja3)]
    public void ConditionsPreferAChangeOfPaceThenTakeTheAttackOfTheStyle(KatanaState from, float magnitude, bool attacking, int style, KatanaState? expected)
    {
        var k = KatanaBatch();
        if (from == KatanaState.FastMovement)
        {
            // Reaches fast movement by a real transition: the first advance opens it as it ends,
            // and the 0.3 s of the second outlast its 0.25 s.
            k.SetFloat(0, KatanaControllerBatch.MagnitudeHash, 0.6f);
            k.AdvanceActor(0, 0.01f, null);
            k.AdvanceActor(0, 0.3f, null);
            Assert.Equal(KatanaState.FastMovement, k.GetLayerSnapshot(0).Current);
        }
        k.SetFloat(0, KatanaControllerBatch.MagnitudeHash, magnitude);
        k.SetBool(0, KatanaControllerBatch.AttackingHash, attacking);
        k.SetInteger(0, KatanaControllerBatch.AttackStyleHash, style);
        k.AdvanceActor(0, 0.05f, null);
        var s = k.GetLayerSnapshot(0);
        // The transition has only just opened, so the state being left is still the current one.
        Assert.Equal(from, s.Current);
        Assert.Equal(expected is not null, s.InTransition);
        if (expected is { } next)
        {
            Assert.Equal(next, s.Next);
            Assert.Equal(KatanaControllerBatch.TransitionSeconds, s.TransitionDuration);
        }
    }

    /// <summary>
    /// Three thresholds lie inside a single 1.5 s advance, yet each event carries the slot's clock
    /// at its own threshold and not at the end of the advance.
    /// </summary>
    [Fact]
    public void OneAdvanceAcrossThreeThresholdsReportsThemInTimeOrderAtTheirMoments()
    {
        var events = new List<KatanaEvent>();
        var k = AttackAtThreeQuarters(events);
        Assert.Equal(3, events.Count);
        float[] times = [EnableAt, DisableAt, EndAt];
        // Positions in the clip's own event list, which is not in time order: the event that fires
        // last is stored first.
        int[] indices = [1, 2, 0];
        for (int i = 0; i < 3; i++)
        {
            var e = events[i];
            Assert.Equal(i + 1, e.Sequence);
            Assert.Equal(1, e.Generation);
            Assert.Equal(0, e.Actor);
            Assert.Equal(0, e.Layer);
            Assert.Equal(Baked(5), e.Clip);
            Assert.Equal(indices[i], e.EventIndex);
            Assert.Equal(KatanaState.Style0Oriental, e.State);
            Assert.False(e.TransitionDestination);
            // Full weight, because the transition into the attack has ended before the first
            // threshold is reached.
            Assert.Equal(1f, e.Weight);
            Assert.Equal(times[i], e.ClipTime);
            // The clock stood at 0.01 when the attack began to play; phase over rate adds the
            // seconds since then.
            Assert.Equal(0.01 + Threshold(times[i]) / Rate, e.SimulationTime, 1e-5);
        }
        Assert.Equal(3, k.GetLayerSnapshot(0).CurrentEventCursor);
    }

    /// <summary>
    /// Moves an event to 0.05 s so that it falls inside the 0.25 s transition into the attack. At
    /// speed 0.7 it is reached after 0.05 / 0.7 ≈ 0.071 s, which makes the weight 0.071 / 0.25 ≈
    /// 0.286. The 0.2 s advance ends before the transition does, so the attack is still the
    /// destination and its progress is read from the next cursor.
    /// </summary>
    [Fact]
    public void AnEventOfTheDestinationIsWeightedByTheTransitionFraction()
    {
        var (asset, bindings) = Katana();
        asset.Clips![Baked(6)]!.Events![1].Time = 0.05f; // enable damage early in the style-2 attack
        var k = new KatanaControllerBatch(asset, bindings, 1);
        k.SetParameters(0, KatanaParameters.Defaults with { Attacking = true, AttackStyle = 2 });
        k.AdvanceActor(0, 0.01f, null);
        var events = new List<KatanaEvent>();
        k.AdvanceActor(0, 0.2f, events.Add);
        var e = Assert.Single(events);
        Assert.True(e.TransitionDestination);
        Assert.Equal(KatanaState.Style2Samurai, e.State);
        double reached = Threshold(0.05f) / Rate; // the style-2 attack also plays at 0.7
        Assert.Equal(0.01 + reached, e.SimulationTime, 1e-5);
        Assert.Equal((float)(reached / 0.25), e.Weight, 1e-5f);
        Assert.Equal(1, k.GetLayerSnapshot(0).NextEventCursor);
    }

    /// <summary>
    /// From phase 0.75 at 0.5 per second, 0.22 s leads to 0.86, past the 0.85 exit only, while 0.32
    /// s leads to 0.91, past 0.8909617 as well. When both are crossed, the column order decides and
    /// not which was reached first, so the exit to slow movement is taken although it lies later.
    /// </summary>
    [Theory]
    [InlineData(0.22f, KatanaState.FastMovement, 0.85f, 0.19852567f)] // reaches the later column only
    [InlineData(0.32f, KatanaState.SlowMovement, 0.8909617f, 0.1450001f)] // crosses both: column 0 wins
    public void AnAttackLeavesByTheFirstColumnItsAdvanceCrosses(float elapsed, KatanaState destination, float exit, float seconds)
    {
        var k = AttackAtThreeQuarters();
        Assert.True(k.AdvanceActor(0, elapsed, null));
        var s = k.GetLayerSnapshot(0);
        Assert.Equal(KatanaState.Style0Oriental, s.Current);
        Assert.True(s.InTransition);
        Assert.Equal(destination, s.Next);
        Assert.Equal(seconds, s.TransitionDuration);
        // Seconds from the start of the advance to the exit. An exit transition opens at that very
        // moment, not at the end of the advance, so it has already run for the remainder: 0.22 -
        // 0.2 = 0.02 s in the first row.
        double atExit = (exit - 0.75) / Rate;
        Assert.Equal(elapsed - atExit, s.TransitionElapsed, 1e-5);
        // The attack goes on playing at its own rate while it is being left.
        Assert.Equal(exit + (elapsed - atExit) * Rate, s.CurrentNormalizedTime, 1e-5);
    }

    /// <summary>
    /// The 1 s advance meets the exit at 0.8909617 after about 0.282 s and runs through its 0.145 s
    /// transition. Slow movement has been playing since the exit, so its time is the whole 0.718 s
    /// left, not just the part after the transition.
    /// </summary>
    [Fact]
    public void AnExitTransitionCompletingInsideTheAdvanceHandsTheRestToTheDestination()
    {
        var k = AttackAtThreeQuarters();
        Assert.True(k.AdvanceActor(0, 1.0f, null));
        var s = k.GetLayerSnapshot(0);
        Assert.Equal(KatanaState.SlowMovement, s.Current);
        // Attacking is still held, but its condition is not tried again within the advance that
        // completes the exit.
        Assert.False(s.InTransition);
        double atExit = (0.8909617f - 0.75) / Rate;
        Assert.Equal(1.0 - atExit, s.CurrentNormalizedTime, 1e-5); // the idle clip is 1 s long
    }

    /// <summary>
    /// Steps 4 s in sixtieths to find the frame in which the exit ends. That frame must show fast
    /// movement with no transition although Attacking is held, and the next must open a new
    /// transition into the attack with no time spent in it yet.
    /// </summary>
    [Fact]
    public void AnAttackHeldOnRestartsOnlyInTheAdvanceAfterItsExitCompleted()
    {
        var k = KatanaBatch();
        // Running: the attack's exit at 0.85 leads to fast movement, which the magnitude keeps.
        k.SetParameters(0, KatanaParameters.Defaults with { Attacking = true, Magnitude = 0.6f });
        var states = new List<KatanaLayerSnapshot>();
        for (int frame = 0; frame < 240; frame++)
        {
            k.AdvanceActor(0, 1f / 60f, null);
            states.Add(k.GetLayerSnapshot(0));
        }
        // Searches indices 1 to 238, so that both neighbours of the match exist. First throws if
        // the attack never returns to fast movement.
        int back = Enumerable.Range(1, states.Count - 2)
            .First(i => states[i].Current == KatanaState.FastMovement && !states[i].InTransition && states[i - 1].Current == KatanaState.Style0Oriental);
        Assert.Equal(KatanaState.Style0Oriental, states[back - 1].Current);
        Assert.Equal(KatanaState.FastMovement, states[back - 1].Next);
        Assert.True(states[back + 1].InTransition);
        Assert.Equal(KatanaState.Style0Oriental, states[back + 1].Next);
        Assert.Equal(0.0, states[back + 1].TransitionElapsed);
    }

    /// <summary>
    /// Cadence scales the clips of both locomotion blends but not the transition's clock. The first
    /// advance opens the transition with 0 elapsed, so only the second adds its 0.1 s.
    /// </summary>
    [Fact]
    public void ACadenceOfZeroFreezesLocomotionWhileTransitionsRunOn()
    {
        var k = KatanaBatch();
        k.SetParameters(0, KatanaParameters.Defaults with { LocomotionCadence = 0f, Magnitude = 0.6f });
        k.AdvanceActor(0, 0.1f, null);
        k.AdvanceActor(0, 0.1f, null);
        var s = k.GetLayerSnapshot(0);
        Assert.Equal(0.0, s.CurrentNormalizedTime);
        Assert.Equal(0.0, s.NextNormalizedTime);
        Assert.Equal(0.1, s.TransitionElapsed, 1e-6);
    }

    /// <summary>
    /// The helper passes three events without a callback: the cursor stands at 3, yet the first
    /// event observed afterwards has sequence 1, so numbers go to reported events only. The 200
    /// frames last about 3.3 s, long enough for the attack to end, start again and reach an event.
    /// </summary>
    [Fact]
    public void WithoutACallbackEventsAreConsumedAndNoSequenceIsSpent()
    {
        var k = AttackAtThreeQuarters();
        Assert.Equal(3, k.GetLayerSnapshot(0).CurrentEventCursor);
        var events = new List<KatanaEvent>();
        for (int frame = 0; frame < 200; frame++)
        {
            k.AdvanceActor(0, 1f / 60f, events.Add); // "Attacking" is still held: the attack comes round again
        }
        Assert.NotEmpty(events);
        Assert.Equal(1, events[0].Sequence);
    }

    /// <summary>
    /// The 1.5 s advance would meet three events, but a reset in the first callback discards the
    /// rest of it. The event keeps generation 1, under which it was raised, while the slot moves on
    /// to 2, so the two can be told apart. The advance still returns true and the slot is not
    /// faulted.
    /// </summary>
    [Fact]
    public void ACallbackThatResetsItsSlotEndsTheAdvance()
    {
        var k = KatanaBatch();
        k.SetParameters(0, KatanaParameters.Defaults with { Attacking = true });
        k.AdvanceActor(0, 0.01f, null);
        var seen = new List<KatanaEvent>();
        Assert.True(k.AdvanceActor(0, 1.5f, e =>
        {
            seen.Add(e);
            k.Reset(0);
        }));
        var e = Assert.Single(seen);
        Assert.Equal(1, e.Generation);
        Assert.Equal(2, k.Generation(0));
        Assert.Equal(default, k.GetLayerSnapshot(0));
        Assert.False(k.IsFaulted(0));
    }

    /// <summary>
    /// The inner call throws, the exception passes out through the outer advance, and the slot is
    /// left faulted with its generation raised to 2. In that condition AdvanceActor returns false,
    /// Project reports it inactive and SetActive throws; Reset clears the fault and raises the
    /// generation to 3.
    /// </summary>
    [Fact]
    public void ACallbackAdvancingItsOwnSlotFaultsItUntilReset()
    {
        var k = KatanaBatch();
        k.SetParameters(0, KatanaParameters.Defaults with { Attacking = true });
        k.AdvanceActor(0, 0.01f, null);
        var e = Assert.Throws<InvalidOperationException>(() => k.AdvanceActor(0, 1.5f, _ => k.AdvanceActor(0, 0.1f, null)));
        Assert.Equal("Recursive Katana evaluation.", e.Message);
        Assert.True(k.IsFaulted(0));
        Assert.Equal(2, k.Generation(0));
        Assert.False(k.AdvanceActor(0, 0.1f, null));
        Assert.Equal(0, k.Project(0).Active);
        Assert.Equal("Reset a faulted Katana actor before reuse.", Assert.Throws<InvalidOperationException>(() => k.SetActive(0, true)).Message);
        k.Reset(0);
        Assert.False(k.IsFaulted(0));
        Assert.Equal(3, k.Generation(0));
        Assert.True(k.AdvanceActor(0, 0.1f, null));
        // The other slot never noticed.
        Assert.Equal(1, k.Generation(1));
    }

    /// <summary>
    /// A real change of activity raises the generation, while a second deactivation changes
    /// nothing. Parameters outlive deactivation, so X still reads 0.1, but activation puts them
    /// back to the defaults together with the layer state.
    /// </summary>
    [Fact]
    public void DeactivationKeepsTheSlotAndActivationStartsItAfresh()
    {
        var k = KatanaBatch();
        k.SetParameters(0, KatanaParameters.Defaults with { Magnitude = 0.6f, X = 0.1f });
        k.AdvanceActor(0, 0.1f, null);
        k.SetActive(0, false);
        Assert.Equal(2, k.Generation(0));
        Assert.Equal(0.1f, k.GetParameters(0).X);
        Assert.False(k.AdvanceActor(0, 0.1f, null));
        k.SetActive(0, false);
        Assert.Equal(2, k.Generation(0));
        k.SetActive(0, true);
        Assert.Equal(3, k.Generation(0));
        Assert.Equal(KatanaParameters.Defaults, k.GetParameters(0));
        Assert.Equal(default, k.GetLayerSnapshot(0));
    }

    /// <summary>
    /// Zero, negative, NaN and infinite times are turned down with false, not with an exception.
    /// The magnitude of 0.6 gives the snapshot check its force, as an accepted advance would open a
    /// transition, and the callback throws if it is called at all.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnAdvanceByNoUsableTimeChangesNothing(float elapsed)
    {
        var k = KatanaBatch();
        k.SetParameters(0, KatanaParameters.Defaults with { Magnitude = 0.6f });
        Assert.False(k.AdvanceActor(0, elapsed, _ => throw new InvalidOperationException()));
        Assert.Equal(default, k.GetLayerSnapshot(0));
    }

    /// <summary>
    /// The refused writes come first, and one read of the parameters after them shows that none
    /// left a trace. A hash is known only to accessors of its own type, so AttackHash, an integer,
    /// is unknown as a float. The valid writes then use a different value for each field, so one
    /// that landed in the wrong place would show.
    /// </summary>
    [Fact]
    public void ParameterWritesAreCheckedAndTouchNothingElse()
    {
        var k = KatanaBatch();
        Assert.Equal("Finite Katana inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => k.SetParameters(0, KatanaParameters.Defaults with { LocomotionCadence = -0.1f })).Message);
        Assert.Equal("Finite Katana inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => k.SetFloat(0, KatanaControllerBatch.XHash, float.NaN)).Message);
        Assert.Equal("Unknown Katana float hash.", Assert.Throws<ArgumentException>(() => k.SetFloat(0, KatanaControllerBatch.AttackHash, 1f)).Message);
        Assert.Equal("Unknown Katana bool hash.", Assert.Throws<ArgumentException>(() => k.GetBool(0, KatanaControllerBatch.XHash)).Message);
        Assert.Equal("Unknown Katana bool hash.", Assert.Throws<ArgumentException>(() => k.SetBool(0, KatanaControllerBatch.AttackStyleHash, true)).Message);
        Assert.Equal("Unknown Katana integer hash.", Assert.Throws<ArgumentException>(() => k.GetInteger(0, KatanaControllerBatch.AttackingHash)).Message);
        Assert.Equal("Unknown Katana integer hash.", Assert.Throws<ArgumentException>(() => k.SetInteger(0, KatanaControllerBatch.YHash, 1)).Message);
        Assert.Equal(KatanaParameters.Defaults, k.GetParameters(0));

        k.SetFloat(0, KatanaControllerBatch.YHash, 0.3f);
        k.SetFloat(0, KatanaControllerBatch.CadenceHash, 2f);
        k.SetBool(0, KatanaControllerBatch.SecondaryHash, true);
        k.SetInteger(0, KatanaControllerBatch.SingleInsertHash, 4);
        k.SetInteger(0, KatanaControllerBatch.AttackHash, 7);
        Assert.Equal(KatanaParameters.Defaults with { Y = 0.3f, LocomotionCadence = 2f, UseSecondary = true, SingleInsert = 4, Attack = 7 }, k.GetParameters(0));
        Assert.True(k.GetBool(0, KatanaControllerBatch.SecondaryHash));
        Assert.Equal(7, k.GetInteger(0, KatanaControllerBatch.AttackHash));
        // Writing parameters moves no state; that takes an advance.
        Assert.Equal(default, k.GetLayerSnapshot(0));
    }

    /// <summary>
    /// Names for the switch in the test below. Its last arm stands for Project, so a new operation
    /// needs an arm of its own as well as a name here.
    /// </summary>
    public static TheoryData<string> SlotOperations => new() { "Generation", "IsFaulted", "GetParameters", "GetLayerSnapshot", "Reset", "SetActive", "SetParameters", "SetFloat", "GetBool", "SetBool", "GetInteger", "SetInteger", "AdvanceActor", "Project" };

    /// <summary>
    /// The other arguments are idle values such as hash 0 and 0 s, and the error must still name
    /// the actor. An advance by 0 s returns false on a valid slot, so the exception shows that the
    /// slot is checked before the time.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotOperations))]
    public void EverySlotOperationChecksTheSlotFirst(string operation)
    {
        var k = KatanaBatch(2);
        Action<int> call = operation switch
        {
            "Generation" => a => k.Generation(a),
            "IsFaulted" => a => k.IsFaulted(a),
            "GetParameters" => a => k.GetParameters(a),
            "GetLayerSnapshot" => a => k.GetLayerSnapshot(a),
            "Reset" => k.Reset,
            "SetActive" => a => k.SetActive(a, false),
            "SetParameters" => a => k.SetParameters(a, default),
            "SetFloat" => a => k.SetFloat(a, 0, 0f),
            "GetBool" => a => k.GetBool(a, 0),
            "SetBool" => a => k.SetBool(a, 0, true),
            "GetInteger" => a => k.GetInteger(a, 0),
            "SetInteger" => a => k.SetInteger(a, 0, 0),
            "AdvanceActor" => a => k.AdvanceActor(a, 0f, null),
            _ => a => k.Project(a),
        };
        // Capacity 2 allows slots 0 and 1, so these are the nearest values outside on either side.
        foreach (int actor in new[] { -1, 2 })
        {
            Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => call(actor)).ParamName);
        }
    }

    /// <summary>
    /// The value 7 is the first past the seven states. Fast movement has no action speed to give,
    /// so asking for one is refused in the same way as an unknown state.
    /// </summary>
    [Fact]
    public void StatePathsAndActionSpeedsComeFromTheTables()
    {
        Assert.Equal("UpperBodyLayer.SlowMovement", KatanaControllerBatch.StatePath(KatanaState.SlowMovement));
        Assert.Equal("UpperBodyLayer.[no_weapon]OrientalSword_SINGLEATTACK07", KatanaControllerBatch.StatePath(KatanaState.Style0Oriental));
        Assert.Equal("UpperBodyLayer.Light_Attk_3", KatanaControllerBatch.StatePath(KatanaState.Style3Ninja3));
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => KatanaControllerBatch.StatePath((KatanaState)7)).ParamName);
        Assert.Equal(0.5f, KatanaControllerBatch.ExpectedActionSpeed(KatanaState.Style1Ninja4));
        Assert.Equal(0.65f, KatanaControllerBatch.ExpectedActionSpeed(KatanaState.Style4Ninja1));
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => KatanaControllerBatch.ExpectedActionSpeed(KatanaState.FastMovement)).ParamName);
    }

    /// <summary>
    /// Repeats one frame's work: write, advance, project, read. Attacking is held for the first 5
    /// frames of each 200, the style moves on every 200 and the magnitude flips every 150, so 2000
    /// frames go through the five styles twice. Frame 402, for example, asks for style 2 at
    /// magnitude 0.2.
    /// </summary>
    [Fact]
    public void TheFramePathAllocatesNothing()
    {
        var k = KatanaBatch(1);
        long events = 0;
        // Created once, because a lambda that captures a local needs a new delegate each time it
        // is made, and one per frame would be counted as an allocation.
        Action<KatanaEvent> observe = _ => events++;
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                k.SetParameters(0, k.GetParameters(0) with { Attacking = frame % 200 < 5, AttackStyle = frame / 200 % 5, Magnitude = frame % 300 < 150 ? 0.2f : 0.7f });
                k.SetFloat(0, KatanaControllerBatch.XHash, 0.1f);
                k.AdvanceActor(0, 1f / 60f, observe);
                _ = k.Project(0);
                _ = k.GetLayerSnapshot(0);
            }
        }
        // Warms the path up, so that work done only on first calls stays out of the measured run.
        Frames(100);
        long allocated = AllocationCount.Once(() =>
        {
            Frames(2000);
        });
        Assert.Equal(0, allocated);
        // Guards against a script under which no event is ever reported, which would leave the
        // callback path untried.
        Assert.True(events > 0);
    }
}
