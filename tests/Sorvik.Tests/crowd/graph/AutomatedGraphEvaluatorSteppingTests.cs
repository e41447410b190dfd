/*
 * Checks how an AutomatedGraphEvaluator behaves over time: which clip events a step reports, which
 * transition starts, how a fade blends and when a step throws. Each test builds a small controller
 * graph with the GraphEvaluatorFixture helpers, sets parameters by hash, calls Advance and then
 * reads the outcome through Paths, Pose or the observed events. A transition that waits only on
 * conditions is found at the end of one Advance and blends from the next, so the fade tests step
 * twice before they check weights.
 */
using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Animation;
using static Sorvik.Tests.Crowd.Graph.GraphEvaluatorFixture;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>Clocks, transitions and clip events of the controller-graph evaluator.</summary>
public sealed class AutomatedGraphEvaluatorSteppingTests
{
    /// <summary>
    /// Reused by each Pose call. CurrentPoseClipsNonAlloc refuses a destination shorter than the
    /// graph's declared maximum, so a graph with wider motions must still fit in 16 entries.
    /// </summary>
    private static readonly AutomatedGraphClipInfluence[] influences = new AutomatedGraphClipInfluence[16];

    private static (string Current, string? Next) Paths(AutomatedGraphEvaluator evaluator, int layer = 0)
    {
        evaluator.CurrentAndNextStatePaths(layer, out string current, out string? next);
        return (current, next);
    }

    /// <summary>
    /// The evaluator fills the shared buffer and returns a count, then the range copies that many
    /// entries into a new array. A test can thus keep one pose while a later call overwrites the
    /// buffer.
    /// </summary>
    private static AutomatedGraphClipInfluence[] Pose(AutomatedGraphEvaluator evaluator, int layer = 0) =>
        influences[..evaluator.CurrentPoseClipsNonAlloc(layer, influences)];

    /// <summary>
    /// The idle clip lasts 1 s. Its event at 0.5 lies in the second short step, from 0.4 to 0.6,
    /// and is reported once; the 2 s step passes it in both cycles.
    /// </summary>
    [Fact]
    public void ALoopedEventIsCrossedOnceOverTwoShortStepsAndOncePerCycleOverALongOne()
    {
        var split = new AutomatedGraphEvaluator(IdleMove(("Half", 0.5f)));
        var splitSeen = new List<AutomatedGraphObservedEvent>();
        split.Advance(0.4f, splitSeen.Add);
        split.Advance(0.2f, splitSeen.Add);

        var whole = new AutomatedGraphEvaluator(IdleMove(("Half", 0.5f)));
        var wholeSeen = new List<AutomatedGraphObservedEvent>();
        whole.Advance(2.0f, wholeSeen.Add);

        var once = Assert.Single(splitSeen);
        // The reported time is the moment of crossing, not the clock at the step's end, which
        // would be 0.6.
        Assert.Equal(0.5, once.SimulationTime, 1e-6);
        Assert.Equal((0, 0, "Base.Idle", "idle", 7L, 1f, "Half"),
            (once.Layer, once.EventIndex, once.StatePath, once.ClipGuid, once.ClipLocalId, once.Weight, once.Data.FunctionName));
        Assert.Equal([0.5, 1.5], wholeSeen.Select(e => Math.Round(e.SimulationTime, 5)));
    }

    /// <summary>
    /// Events are not sorted by time. Cycle 0 gives Late and then Early, as the clip lists them;
    /// cycle 1 gives only Early, because Late would come at 1.75, after the step ends at 1.5.
    /// </summary>
    [Fact]
    public void EventsOfOneStepComeInCycleThenListOrder()
    {
        var evaluator = new AutomatedGraphEvaluator(IdleMove(("Late", 0.75f), ("Early", 0.25f)));
        var seen = new List<string>();

        evaluator.Advance(1.5f, e => seen.Add(e.Data.FunctionName + "@" + Math.Round(e.SimulationTime, 4)));

        Assert.Equal(["Late@0.75", "Early@0.25", "Early@1.25"], seen);
    }

    /// <summary>
    /// The first step leaves out an event lying exactly at its start, so the default state's event
    /// at 0 is skipped. A state entered by a transition reports its event at 0 in the first step
    /// that plays it.
    /// </summary>
    [Fact]
    public void TheDefaultStatesStartEventIsNotReportedButAnEnteredStatesIs()
    {
        var evaluator = new AutomatedGraphEvaluator(IdleMove(("Start", 0f)));
        var seen = new List<AutomatedGraphObservedEvent>();
        evaluator.Advance(0.5f, seen.Add);
        Assert.Empty(seen);

        evaluator.TrySetBool(AnimatorHash.Of("Go"), true);
        evaluator.Advance(0.1f, seen.Add);
        // The transition found at the end of that update blends from the next one on.
        Assert.Equal(("Base.Idle", "Base.Move"), Paths(evaluator));
        // Move is already the next state but has played no time, so its event waits and its zero
        // weight keeps it out of the pose.
        Assert.Empty(seen);
        Assert.Equal("idle", Assert.Single(Pose(evaluator)).Guid);

        evaluator.Advance(0.1f, seen.Add);
        var step = Assert.Single(seen);
        // The weight is taken at the step's start, where the fade still stands at 0, so an
        // observer can receive an event of weight 0.
        Assert.Equal(("Base.Move", "Step", 0f), (step.StatePath, step.Data.FunctionName, step.Weight));
        Assert.Equal(0.6, step.SimulationTime, 1e-6);
    }

    [Fact]
    public void AFadeCompletesAndTheRestOfTheUpdatePlaysInTheNewState()
    {
        var evaluator = new AutomatedGraphEvaluator(IdleMove());
        evaluator.TrySetBool(AnimatorHash.Of("Go"), true);
        evaluator.Advance(0.1f, null);

        evaluator.Advance(0.1f, null);
        var fading = Pose(evaluator);
        Assert.Equal(["idle", "move"], fading.Select(i => i.Guid));
        // The fade has run 0.1 s of its 0.25 s: move has 0.1 / 0.25 = 0.4 and idle the remaining
        // 0.6. Idle also played the step that found the transition, hence its clip time of 0.2.
        Assert.Equal(0.6f, fading[0].Weight, 1e-6f);
        Assert.Equal(0.4f, fading[1].Weight, 1e-6f);
        Assert.Equal(0.2, fading[0].ClipTime, 1e-6);
        Assert.Equal(0.1, fading[1].ClipTime, 1e-6);

        evaluator.Advance(0.2f, null);
        Assert.Equal(("Base.Move", null), Paths(evaluator));
        var settled = Assert.Single(Pose(evaluator));
        // 0.25 s of fade and 0.05 s after it, on a 2 s clip.
        Assert.Equal(("move", 1f), (settled.Guid, settled.Weight));
        Assert.Equal(0.3, settled.ClipTime, 1e-6);
        Assert.False(evaluator.HasCurrentOrNextStateShortHash(0, AnimatorHash.Of("Idle")));
    }

    /// <summary>
    /// Order decides between exits crossed in the same step, not exit time. Early is crossed at 0.5
    /// with order 1, Late at 0.8 with order 0, so Late starts.
    /// </summary>
    [Fact]
    public void TheLowestOrderedExitWinsEvenWhenAnotherCrossesSooner()
    {
        var graph = Controller([], [Clip("a", 1f, false), Clip("early", 1f, true), Clip("late", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a")), State("Base.Early", ClipMotion("early")), State("Base.Late", ClipMotion("late"))],
                Exit("Base.A", "Base.Late", 0, 0.8f), Exit("Base.A", "Base.Early", 1, 0.5f)));
        var evaluator = new AutomatedGraphEvaluator(graph);

        evaluator.Advance(1f, null);

        Assert.Equal(("Base.A", "Base.Late"), Paths(evaluator));
        var pose = Pose(evaluator);
        // Started at 0.8: 0.2 s into its 0.25 s fade.
        Assert.Equal(["a", "late"], pose.Select(i => i.Guid));
        Assert.Equal(0.8f, pose[1].Weight, 1e-6f);
        Assert.Equal(0.2, pose[1].ClipTime, 1e-6);
        Assert.Equal(1.0, pose[0].ClipTime, 1e-6);
    }

    /// <summary>
    /// An exit time is not tested afresh in each loop. Arming at 1.2 leaves 0.5 behind, and the
    /// step on to 2.7 passes 1.5 and 2.5 without starting the transition.
    /// </summary>
    [Fact]
    public void AnExitTimeAlreadyPassedOnALoopNeverFires()
    {
        var graph = Controller([Bool("Armed")], [Clip("a", 1f, true), Clip("b", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a")), State("Base.B", ClipMotion("b"))],
                Exit("Base.A", "Base.B", 0, 0.5f, Is("Armed", "If"))));
        var evaluator = new AutomatedGraphEvaluator(graph);
        evaluator.Advance(1.2f, null);

        evaluator.TrySetBool(AnimatorHash.Of("Armed"), true);
        evaluator.Advance(1.5f, null);

        Assert.Equal(("Base.A", null), Paths(evaluator));
        Assert.Equal(2.7, Assert.Single(Pose(evaluator)).ClipTime, 1e-5);
    }

    /// <summary>
    /// Any-state transitions are tried before the current state's own, and each group numbers its
    /// orders separately. The any-state order 0 has a false condition, so the search goes on to
    /// order 1, which beats the order 0 of Base.A.
    /// </summary>
    [Fact]
    public void AnAnyStateTransitionWinsOverTheCurrentStatesLowerOrder()
    {
        var graph = Controller([Bool("Go"), Bool("Never")], [Clip("a", 1f, true), Clip("b", 1f, true), Clip("c", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a")), State("Base.B", ClipMotion("b")), State("Base.C", ClipMotion("c"))],
                When("Base.A", "Base.B", 0, Is("Go", "If")), FromAny("Base.B", 0, Is("Never", "If")), FromAny("Base.C", 1, Is("Go", "If"))));
        var evaluator = new AutomatedGraphEvaluator(graph);
        evaluator.TrySetBool(AnimatorHash.Of("Go"), true);

        evaluator.Advance(0.1f, null);

        Assert.Equal(("Base.A", "Base.C"), Paths(evaluator));
    }

    [Fact]
    public void AnAnyStateTransitionToTheCurrentStateNeedsSelfTransition()
    {
        // With no conditions the transition is ready in the first step, so only the flag separates
        // the two evaluators.
        AutomatedGraphEvaluator Build(bool toSelf)
        {
            var again = FromAny("Base.A", 0);
            again = new AutomatedGraphTransition
            {
                Source = again.Source, Destination = again.Destination, AnyState = true, HasFixedDuration = true,
                Duration = 0.25f, Conditions = [], CanTransitionToSelf = toSelf,
            };
            return new AutomatedGraphEvaluator(Controller([], [Clip("a", 1f, true)],
                Layer(0, "Base.A", [State("Base.A", ClipMotion("a"))], again)));
        }
        var plain = Build(false);
        var self = Build(true);

        plain.Advance(0.1f, null);
        self.Advance(0.1f, null);

        Assert.Equal(("Base.A", null), Paths(plain));
        Assert.Equal(("Base.A", "Base.A"), Paths(self));
    }

    /// <summary>
    /// Greater and Less read the float and are strict, so a value equal to the threshold does not
    /// fire. Equals reads the integer and cuts the threshold toward zero: 2.9 matches 2 and not 3,
    /// and -2.9 matches -2.
    /// </summary>
    [Theory]
    [InlineData("Greater", 0.5f, 0.6f, 0, true)]
    [InlineData("Greater", 0.5f, 0.5f, 0, false)]
    [InlineData("Less", 0.5f, 0.4f, 0, true)]
    [InlineData("Less", 0.5f, 0.5f, 0, false)]
    [InlineData("Equals", 2.9f, 0f, 2, true)]
    [InlineData("Equals", -2.9f, 0f, -2, true)]
    [InlineData("Equals", 2.9f, 0f, 3, false)]
    public void ConditionsCompareTheSlotOfTheirMode(string mode, float threshold, float floatValue, int intValue, bool fires)
    {
        var graph = Controller([Float("F"), Int("I")], [Clip("a", 1f, true), Clip("b", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a")), State("Base.B", ClipMotion("b"))],
                When("Base.A", "Base.B", 0, Is(mode == "Equals" ? "I" : "F", mode, threshold))));
        var evaluator = new AutomatedGraphEvaluator(graph);
        evaluator.TrySetFloat(AnimatorHash.Of("F"), floatValue);
        evaluator.TrySetInt(AnimatorHash.Of("I"), intValue);

        evaluator.Advance(0.1f, null);

        Assert.Equal(fires ? "Base.B" : null, Paths(evaluator).Next);
    }

    /// <summary>
    /// One row has a normalized duration, the other a fixed duration of zero. Neither the
    /// constructor nor a step with Go unset throws; the step that would start the transition does.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0f)]
    public void ANormalizedOrZeroLengthTransitionFailsWhenItWouldStart(bool fixedDuration, float duration)
    {
        var graph = Controller([Bool("Go")], [Clip("a", 1f, true), Clip("b", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a")), State("Base.B", ClipMotion("b"))],
                new AutomatedGraphTransition
                {
                    Source = "Base.A", Destination = "Base.B", HasFixedDuration = fixedDuration, Duration = duration,
                    Conditions = [Is("Go", "If")],
                }));
        var evaluator = new AutomatedGraphEvaluator(graph);
        evaluator.Advance(0.1f, null);

        evaluator.TrySetBool(AnimatorHash.Of("Go"), true);
        var error = Assert.Throws<InvalidOperationException>(() => evaluator.Advance(0.1f, null));

        Assert.Equal("Unqualified normalized or zero-length graph transition.", error.Message);
    }

    /// <summary>
    /// The speed is 2 * 0.25 = 0.5, so 1 s of simulation plays 0.5 s of the clip. The parameter is
    /// read again at each step, and 0 is a legal speed that holds the clip still.
    /// </summary>
    [Fact]
    public void AStateRunsAtItsSpeedTimesItsSpeedParameterAndFreezesAtZero()
    {
        var graph = Controller([Float("Mul", 0.25f)], [Clip("a", 2f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a"), speed: 2f, speedParameter: "Mul")]));
        var evaluator = new AutomatedGraphEvaluator(graph);

        evaluator.Advance(1f, null);
        Assert.Equal(0.5, Assert.Single(Pose(evaluator)).ClipTime, 1e-6);

        evaluator.TrySetFloat(AnimatorHash.Of("Mul"), 0f);
        evaluator.Advance(1f, null);
        Assert.Equal(0.5, Assert.Single(Pose(evaluator)).ClipTime, 1e-6);
    }

    /// <summary>
    /// Both errors appear when the state is stepped, not at construction.
    /// </summary>
    [Fact]
    public void ANegativeSpeedOrAMissingSpeedParameterFailsTheStep()
    {
        var negative = new AutomatedGraphEvaluator(Controller([Float("Mul", -1f)], [Clip("a", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a"), speedParameter: "Mul")])));
        var missing = new AutomatedGraphEvaluator(Controller([], [Clip("a", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a"), speedParameter: "Absent")])));

        Assert.Equal("Unqualified graph state speed or duration: Base.A",
            Assert.Throws<InvalidOperationException>(() => negative.Advance(0.1f, null)).Message);
        Assert.Throws<KeyNotFoundException>(() => missing.Advance(0.1f, null));
    }

    /// <summary>
    /// Advance does not roll back. Layer 0 keeps its 0.3 s when layer 1 throws, and the clock has
    /// not moved, so repeating the step after catching the exception would move layer 0 a second
    /// time.
    /// </summary>
    [Fact]
    public void AFailingLayerLeavesEarlierLayersAdvancedAndTheClockUnchanged()
    {
        var graph = Controller([], [Clip("a", 1f, true), Clip("b", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a"))]),
            Layer(1, "Upper1.B", [State("Upper1.B", ClipMotion("b"), speed: -1f)]));
        var evaluator = new AutomatedGraphEvaluator(graph);

        var error = Assert.Throws<InvalidOperationException>(() => evaluator.Advance(0.3f, null));

        Assert.Equal("Unqualified graph state speed or duration: Upper1.B", error.Message);
        Assert.Equal(0.3, Assert.Single(Pose(evaluator, 0)).ClipTime, 1e-6);
        Assert.Equal(0.0, Assert.Single(Pose(evaluator, 1)).ClipTime);
        Assert.Equal(0.0, evaluator.SimulationTime);
    }

    [Fact]
    public void EventsDuringAFadeCarryEachStatesShareFromTheStepsStart()
    {
        var graph = Controller([Bool("Go")], [Clip("a", 1f, true, ("Out", 0.2f)), Clip("b", 1f, true, ("In", 0.1f))],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a")), State("Base.B", ClipMotion("b"))],
                When("Base.A", "Base.B", 0, Is("Go", "If"))));
        var evaluator = new AutomatedGraphEvaluator(graph);
        evaluator.TrySetBool(AnimatorHash.Of("Go"), true);
        // This step finds the transition; the next runs 0.05 s of the 0.25 s fade, which gives the
        // incoming state 0.2. Clip a then stands at 0.1 s and clip b at 0.05 s.
        evaluator.Advance(0.05f, null);
        evaluator.Advance(0.05f, null);
        var seen = new List<AutomatedGraphObservedEvent>();

        // By the end of this step the fade reaches 0.15 / 0.25 = 0.6, so weights taken there would
        // be 0.4 and 0.6.
        evaluator.Advance(0.1f, seen.Add);

        // The outgoing state first, then the incoming one; weights of the fade as it stood at the step's start.
        Assert.Equal(["Out", "In"], seen.Select(e => e.Data.FunctionName));
        Assert.Equal(0.8f, seen[0].Weight, 1e-6f);
        Assert.Equal(0.2f, seen[1].Weight, 1e-6f);
        // "Out" lies at the step's end, "In" half-way through it.
        Assert.Equal(0.2, seen[0].SimulationTime, 1e-6);
        Assert.Equal(0.15, seen[1].SimulationTime, 1e-6);
    }
}
