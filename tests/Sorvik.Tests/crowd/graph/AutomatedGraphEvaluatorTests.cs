/*
 * Checks what an AutomatedGraphEvaluator accepts and reports: which graphs its constructor
 * refuses, how parameters are found, which arguments throw and which clips and weights make up a
 * pose. Graphs come from the GraphEvaluatorFixture helpers, with TreeGraph wrapping a blend tree
 * in a single state. Some graph errors surface in the constructor, while a malformed blend tree is
 * only found when its weights are needed, by a pose or a step. Poses go into an array owned by the
 * caller, which must hold the evaluator's declared maximum.
 */
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Animation;
using static Sorvik.Tests.Crowd.Graph.GraphEvaluatorFixture;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>Construction, parameters, arguments and the pose influences of the controller-graph evaluator.</summary>
public sealed class AutomatedGraphEvaluatorTests
{
    /// <summary>
    /// X and Y start at 0, so until a test sets them the tree stands at its centre and only the
    /// idle child has weight. The tree is the default state's motion, so a pose can be read without
    /// any Advance.
    /// </summary>
    private static AutomatedControllerData TreeGraph(AutomatedGraphMotion tree, float forwardLength = 1f) => Controller(
        [Float("X"), Float("Y")],
        CardinalClips("walk", forwardLength),
        Layer(0, "Base.Move", [State("Base.Move", tree)]));

    [Fact]
    public void AMissingControllerIsNamed()
    {
        var error = Assert.Throws<ArgumentNullException>(() => new AutomatedGraphEvaluator(null));
        Assert.Equal("controller", error.ParamName);
    }

    /// <summary>
    /// Orders must be unique within one source state. The transitions out of Base.A carry 0, 1 and
    /// 1, and the repeat is refused although their conditions differ.
    /// </summary>
    [Fact]
    public void ASourceWhoseOrderIndicesRepeatIsRefused()
    {
        var graph = Controller([Bool("Go")], [Clip("a", 1f, true), Clip("b", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a")), State("Base.B", ClipMotion("b"))],
                When("Base.A", "Base.B", 0, Is("Go", "If")), When("Base.A", "Base.B", 1, Is("Go", "IfNot")), When("Base.A", "Base.B", 1)));

        var error = Assert.Throws<InvalidOperationException>(() => new AutomatedGraphEvaluator(graph));
        Assert.Equal("Transition order changed in " + ControllerPath, error.Message);
    }

    /// <summary>
    /// Parameters are looked up by hash, so two names with one hash could not be told apart. The
    /// pair is refused even though one is a float and the other a bool, and the first assertion
    /// proves that the names really collide.
    /// </summary>
    [Fact]
    public void TwoParameterNamesWithOneHashAreRefusedNamingTheLater()
    {
        // Two names that FNV-1a maps to one value.
        Assert.Equal(AnimatorHash.Of("P351982"), AnimatorHash.Of("P1364260"));
        var graph = Controller([Float("P351982"), Bool("P1364260")], [Clip("a", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a"))]));

        var error = Assert.Throws<InvalidOperationException>(() => new AutomatedGraphEvaluator(graph));
        Assert.Contains("collision", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("P1364260", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The maximum allows for a fade between two states of the widest motion: 2 * 1 for single
    /// clips, 2 * 5 for a five-child tree. The destination is checked against that maximum and not
    /// against the current pose, so 9 entries are refused although this pose fills only one.
    /// </summary>
    [Fact]
    public void TheInfluenceMaximumCoversTwoStatesOfTheWidestMotion()
    {
        var clips = new AutomatedGraphEvaluator(IdleMove());
        var tree = new AutomatedGraphEvaluator(TreeGraph(Cardinal("walk")));

        Assert.Equal(2, clips.MaximumPoseClipInfluences);
        Assert.Equal(10, tree.MaximumPoseClipInfluences);
        var error = Assert.Throws<ArgumentException>(() => tree.CurrentPoseClipsNonAlloc(0, new AutomatedGraphClipInfluence[9]));
        Assert.Equal("destination", error.ParamName);
        Assert.StartsWith("Pose influence destination is below the graph's declared maximum.", error.Message, StringComparison.Ordinal);
        // Assert.Throws matches the exact type, so a null destination must give a plain
        // ArgumentException and not ArgumentNullException.
        Assert.Throws<ArgumentException>(() => tree.CurrentPoseClipsNonAlloc(0, null));
        Assert.Equal(1, tree.CurrentPoseClipsNonAlloc(0, new AutomatedGraphClipInfluence[10]));
    }

    /// <summary>
    /// The declared maximum has a floor of 1, even where no state has a motion. Stepping such a
    /// graph is legal and its pose is empty.
    /// </summary>
    [Fact]
    public void AGraphOfNothingStillTakesOneInfluence()
    {
        var graph = Controller([], [], Layer(0, "Base.Empty", [State("Base.Empty", NoMotion())]));
        var evaluator = new AutomatedGraphEvaluator(graph);

        Assert.Equal(1, evaluator.MaximumPoseClipInfluences);
        evaluator.Advance(0.5f, null);
        Assert.Equal(0, evaluator.CurrentPoseClipsNonAlloc(0, new AutomatedGraphClipInfluence[1]));
    }

    [Fact]
    public void ParametersAreFoundByHashAndDeclaredTypeAndStartAtTheirDefaults()
    {
        var graph = Controller([Float("Speed", 1.5f), Int("Style", 3), Bool("Armed", true)], [Clip("a", 1f, true)],
            Layer(0, "Base.A", [State("Base.A", ClipMotion("a"))]));
        var evaluator = new AutomatedGraphEvaluator(graph);
        int speed = AnimatorHash.Of("Speed"), style = AnimatorHash.Of("Style"), armed = AnimatorHash.Of("Armed");

        Assert.True(evaluator.TryGetFloat(speed, out float f) && f == 1.5f);
        Assert.True(evaluator.TryGetInt(style, out int i) && i == 3);
        Assert.True(evaluator.TryGetBool(armed, out bool b) && b);

        // The same hash under another type is not that parameter.
        Assert.False(evaluator.TrySetInt(speed, 4));
        Assert.False(evaluator.TryGetBool(speed, out bool none));
        Assert.False(none);
        Assert.False(evaluator.TryGetFloat(AnimatorHash.Of("Missing"), out float zero));
        Assert.Equal(0f, zero);

        Assert.True(evaluator.TrySetFloat(speed, -2f));
        Assert.True(evaluator.TrySetInt(style, -7));
        Assert.True(evaluator.TrySetBool(armed, false));
        Assert.True(evaluator.TryGetFloat(speed, out f) && f == -2f);
        Assert.True(evaluator.TryGetInt(style, out i) && i == -7);
        Assert.True(evaluator.TryGetBool(armed, out b) && !b);
    }

    /// <summary>
    /// The lookup comes before the value check: an unknown hash returns false even for NaN, and
    /// only an existing parameter throws. The refused value is not stored, so X keeps its 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefusedOnlyForAnExistingParameter(float value)
    {
        var evaluator = new AutomatedGraphEvaluator(IdleMove());

        Assert.False(evaluator.TrySetFloat(AnimatorHash.Of("Missing"), value));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => evaluator.TrySetFloat(AnimatorHash.Of("X"), value));
        Assert.Equal("value", error.ParamName);
        Assert.True(evaluator.TryGetFloat(AnimatorHash.Of("X"), out float kept) && kept == 0f);
    }

    /// <summary>
    /// The delta must be finite and not negative, and a refused one leaves the clock at 0. Zero
    /// itself is allowed.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnUnusableDeltaIsNamed(float delta)
    {
        var evaluator = new AutomatedGraphEvaluator(IdleMove());

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => evaluator.Advance(delta, null));
        Assert.Equal("simulationDelta", error.ParamName);
        Assert.Equal(0.0, evaluator.SimulationTime);
    }

    /// <summary>
    /// Observers run inside Advance, so a call from one is a nested step. A zero delta is let
    /// through and reports no events, which is why the inner observer can throw if it is ever
    /// reached.
    /// </summary>
    [Fact]
    public void AnObserverMayAdvanceByZeroButNotByMore()
    {
        var evaluator = new AutomatedGraphEvaluator(IdleMove(("Half", 0.5f)));
        int zeroAdvances = 0;
        evaluator.Advance(0.6f, _ =>
        {
            evaluator.Advance(0f, e => throw new InvalidOperationException("No events from a zero step."));
            zeroAdvances++;
        });
        Assert.Equal(1, zeroAdvances);

        // This step runs from 0.6 to 1.6 and crosses the event at 1.5, whose observer asks for
        // another 0.1 s. The exception passes out through the outer Advance, which must also clear
        // its recursion guard, or the later 0.1 s step would fail too.
        var error = Assert.Throws<InvalidOperationException>(() => evaluator.Advance(1f, _ => evaluator.Advance(0.1f, null)));
        Assert.Equal("Recursive graph evaluation.", error.Message);

        // The failed update left the clock where it was and the evaluator usable.
        Assert.Equal(0.6f, evaluator.SimulationTime, 1e-7);
        evaluator.Advance(0.1f, null);
        Assert.Equal(0.7, evaluator.SimulationTime, 1e-6);
    }

    [Fact]
    public void LayersAreCheckedByIndexAndReportBothStatesDuringAFade()
    {
        var evaluator = new AutomatedGraphEvaluator(IdleMove());
        evaluator.TrySetBool(AnimatorHash.Of("Go"), true);
        // Two steps are needed: the first finds the transition, the second puts the layer inside
        // the fade.
        evaluator.Advance(0.1f, null);
        evaluator.Advance(0.1f, null);

        evaluator.CurrentAndNextStatePaths(0, out string current, out string? next);
        Assert.Equal(("Base.Idle", "Base.Move"), (current, next));
        Assert.True(evaluator.HasCurrentOrNextStateShortHash(0, AnimatorHash.Of("Idle")));
        Assert.True(evaluator.HasCurrentOrNextStateShortHash(0, AnimatorHash.Of("Move")));
        // Only the state's own name is hashed here; the full path with its layer prefix does not
        // match.
        Assert.False(evaluator.HasCurrentOrNextStateShortHash(0, AnimatorHash.Of("Base.Move")));
        foreach (int layer in new[] { -1, 1 })
        {
            Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => evaluator.CurrentAndNextStatePaths(layer, out _, out _)).ParamName);
            Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => evaluator.HasCurrentOrNextStateShortHash(layer, 0)).ParamName);
            Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => evaluator.CurrentPoseClipsNonAlloc(layer, new AutomatedGraphClipInfluence[2])).ParamName);
        }
    }

    /// <summary>
    /// The points cover the centre, mixed signs on both axes and a position beyond the unit range.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.3f, 0.6f)]
    [InlineData(0.9f, -0.4f)]
    [InlineData(-2f, -2f)]
    public void ATreeWeighsItsChildrenByTheSharedDirectionalBlend(float x, float y)
    {
        var evaluator = new AutomatedGraphEvaluator(TreeGraph(Cardinal("walk")));
        evaluator.TrySetFloat(AnimatorHash.Of("X"), x);
        evaluator.TrySetFloat(AnimatorHash.Of("Y"), y);
        var influences = new AutomatedGraphClipInfluence[evaluator.MaximumPoseClipInfluences];

        int count = evaluator.CurrentPoseClipsNonAlloc(0, influences);

        var expected = RifleBoltControllerBatch.DirectionalWeights(x, y, 1f);
        var byClip = new Dictionary<string, float>
        {
            ["walk-idle"] = expected.Idle, ["walk-fwd"] = expected.Forward, ["walk-back"] = expected.Backward,
            ["walk-left"] = expected.Left, ["walk-right"] = expected.Right,
        };
        // Children of zero weight are left out of the pose. The loop below compares by position,
        // so the entries above must stay in the tree's child order: idle, forward, back, left,
        // right.
        var wanted = byClip.Where(p => p.Value > 0f).ToArray();
        Assert.Equal(wanted.Length, count);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(wanted[i].Key, influences[i].Guid);
            // Compared without a tolerance, so the evaluator must reach the very same floats as
            // DirectionalWeights.
            Assert.Equal(wanted[i].Value, influences[i].Weight);
            Assert.Equal(7, influences[i].LocalId);
        }
    }

    /// <summary>
    /// If the time scale were ignored the tree would last 2 s, and half a second would give a
    /// normalized 0.25 and a clip time of 0.5 instead of 1.0.
    /// </summary>
    [Fact]
    public void ATreeLastsItsChildrenWeightedOverTheirTimeScales()
    {
        // Forward plays a 2 s clip at time scale 2: a full forward blend lasts 1 s.
        var evaluator = new AutomatedGraphEvaluator(TreeGraph(Cardinal("walk", forwardTimeScale: 2f), forwardLength: 2f));
        evaluator.TrySetFloat(AnimatorHash.Of("Y"), 1f);
        var influences = new AutomatedGraphClipInfluence[10];

        evaluator.Advance(0.5f, null);

        Assert.Equal(1, evaluator.CurrentPoseClipsNonAlloc(0, influences));
        Assert.Equal(("walk-fwd", 1f), (influences[0].Guid, influences[0].Weight));
        // Normalized 0.5 of the 2 s clip, not wrapped.
        Assert.Equal(1.0, influences[0].ClipTime, 1e-6);
    }

    /// <summary>
    /// The last child sits at (1, 1) where the cardinal layout needs (1, 0). Construction succeeds;
    /// reading a pose and stepping both need the weights, so both throw the same message.
    /// </summary>
    [Fact]
    public void ATreeWithADiagonalChildFailsWhenFirstWeighted()
    {
        var tree = Tree(
            (0f, 0f, ClipMotion("walk-idle"), 1f), (0f, 1f, ClipMotion("walk-fwd"), 1f), (0f, -1f, ClipMotion("walk-back"), 1f),
            (-1f, 0f, ClipMotion("walk-left"), 1f), (1f, 1f, ClipMotion("walk-right"), 1f));
        var evaluator = new AutomatedGraphEvaluator(TreeGraph(tree));

        var pose = Assert.Throws<InvalidOperationException>(() => evaluator.CurrentPoseClipsNonAlloc(0, new AutomatedGraphClipInfluence[10]));
        var step = Assert.Throws<InvalidOperationException>(() => evaluator.Advance(0.1f, null));
        Assert.Equal("Directional tree is not the imported five-point cardinal graph.", pose.Message);
        Assert.Equal(pose.Message, step.Message);
    }

    /// <summary>
    /// One tree has four children; the other has five but names a Y parameter, Z, that the graph
    /// does not declare. Both pass the constructor and fail with one message when a pose is read.
    /// </summary>
    [Fact]
    public void ATreeWithoutFiveChildrenOrItsParametersIsUnqualified()
    {
        var four = Tree((0f, 0f, ClipMotion("walk-idle"), 1f), (0f, 1f, ClipMotion("walk-fwd"), 1f),
            (0f, -1f, ClipMotion("walk-back"), 1f), (-1f, 0f, ClipMotion("walk-left"), 1f));
        var cardinal = Cardinal("walk");
        var unnamed = new AutomatedGraphMotion
        {
            Kind = "BlendTree", BlendType = "SimpleDirectional2D", BlendParameter = "X", BlendParameterY = "Z", Children = cardinal.Children,
        };
        foreach (var tree in new[] { four, unnamed })
        {
            var evaluator = new AutomatedGraphEvaluator(TreeGraph(tree));
            var error = Assert.Throws<InvalidOperationException>(() => evaluator.CurrentPoseClipsNonAlloc(0, new AutomatedGraphClipInfluence[10]));
            Assert.Equal("Unqualified directional blend tree.", error.Message);
        }
    }

    [Fact]
    public void StepsAndPosesAllocateNothing()
    {
        var graph = Controller([Float("X", 0.3f), Float("Y", 0.4f), Bool("Go")],
            [.. CardinalClips("walk"), Clip("idle", 0.5f, true, ("Tick", 0.1f), ("Tock", 0.3f))],
            Layer(0, "Base.Idle", [State("Base.Idle", ClipMotion("idle")), State("Base.Move", Cardinal("walk"))],
                When("Base.Idle", "Base.Move", 0, Is("Go", "If")), When("Base.Move", "Base.Idle", 0, Is("Go", "IfNot"))));
        var evaluator = new AutomatedGraphEvaluator(graph);
        var influences = new AutomatedGraphClipInfluence[evaluator.MaximumPoseClipInfluences];
        int events = 0;
        // The delegate is created once, before measuring, so that only the evaluator's own
        // allocations can show up.
        Action<AutomatedGraphObservedEvent> observe = _ => events++;
        int go = AnimatorHash.Of("Go");
        // Go is on for 45 frames and off for 45, that is 0.75 s each way at 60 frames a second.
        // This leaves time for the 0.25 s fade to finish, so the frames cover settled states as
        // well as fades in both directions.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                evaluator.TrySetBool(go, i % 90 < 45);
                evaluator.Advance(1f / 60f, observe);
                evaluator.CurrentPoseClipsNonAlloc(0, influences);
            }
        }
        // The warm-up runs through two full 90-frame cycles, so both transitions have been taken
        // before counting starts and one-time costs stay out of the measured 600 frames.
        Frames(200);

        long allocated = AllocationCount.Once(() =>
        {
            Frames(600);
        });

        Assert.Equal(0, allocated);
        // Without events the zero above would say nothing about the path that calls the observer.
        Assert.True(events > 0);
    }
}
