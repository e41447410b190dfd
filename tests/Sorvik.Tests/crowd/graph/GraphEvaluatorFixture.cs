/*
 * Supplies controller graphs as plain data, so the evaluator can be tested without an exported
 * catalog. Small factories make parameters, clips, motions, states, transitions and conditions;
 * Layer and Controller gather them, and IdleMove shows a complete graph. The parts are tied
 * together by strings alone: state paths join transitions to states, parameter names join
 * conditions and trees to parameters, and a GUID with a local id joins a motion to its clip.
 * Nothing is checked here, so a misspelt name comes to light only when the graph is used.
 */
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>Builds small controller graphs in code: one layer "Base" unless a test adds more.</summary>
internal static class GraphEvaluatorFixture
{
    public const string ControllerPath = "Assets/Controllers/Evaluator.controller";

    /// <summary>
    /// PlaybackBlockers holds the evaluator's blocker alone, the same single entry the catalog
    /// tests require of exported controllers. Lists with nothing in them are empty arrays rather
    /// than null.
    /// </summary>
    public static AutomatedControllerData Controller(AutomatedGraphParameter[] parameters, AutomatedGraphClip[] clips, params AutomatedGraphLayer[] layers) => new()
    {
        Guid = "ctrl-eval",
        Path = ControllerPath,
        RuntimeType = "AnimatorController",
        BaseGuid = "ctrl-eval",
        VariantOf = "",
        SourceGuids = ["src-eval"],
        SourcePaths = ["Weapons/Eval.prefab"],
        Features = [],
        PlaybackBlockers = [AutomatedControllerData.EvaluatorBlocker],
        Errors = [],
        Overrides = [],
        Parameters = parameters,
        Layers = layers,
        Clips = clips,
    };

    /// <summary>
    /// The name follows from the index: 0 gives "Base" and 1 gives "Upper1". State paths should
    /// start with that name, as "Base.Idle" does.
    /// </summary>
    public static AutomatedGraphLayer Layer(int index, string defaultState, AutomatedGraphState[] states, params AutomatedGraphTransition[] transitions) =>
        Layer(index == 0 ? "Base" : "Upper" + index, index, defaultState, states, transitions);

    public static AutomatedGraphLayer Layer(string name, int index, string defaultState, AutomatedGraphState[] states, params AutomatedGraphTransition[] transitions) => new()
    {
        Name = name,
        BlendingMode = "Override",
        MaskGuid = "",
        DefaultState = defaultState,
        Index = index,
        SyncedLayerIndex = -1,
        ReachabilityComplete = true,
        DefaultWeight = 1f,
        States = states,
        Transitions = transitions,
    };

    /// <summary>
    /// The path is cut at its first and its last dot: "Base.Sub.Idle" gives MachinePath "Base" and
    /// Name "Idle", so the middle part stays only in Path. A path without a dot throws, because
    /// IndexOf returns -1. The speed parameter is active exactly when a name is passed, and Motion
    /// and EffectiveMotion are the same object, as the graph has no overrides.
    /// </summary>
    public static AutomatedGraphState State(string path, AutomatedGraphMotion motion, float speed = 1f, string? speedParameter = null) => new()
    {
        Path = path,
        MachinePath = path[..path.IndexOf('.')],
        Name = path[(path.LastIndexOf('.') + 1)..],
        Speed = speed,
        SpeedParameter = speedParameter,
        SpeedParameterActive = speedParameter is not null,
        Behaviours = [],
        Motion = motion,
        EffectiveMotion = motion,
    };

    /// <summary>
    /// The local id 7 is the one Clip also assigns, so a motion and a clip made with the same GUID
    /// match. Change both together.
    /// </summary>
    public static AutomatedGraphMotion ClipMotion(string guid) => new() { Kind = "Clip", Name = guid, ClipGuid = guid, ClipLocalId = 7 };

    public static AutomatedGraphMotion NoMotion() => new() { Kind = "None" };

    /// <summary>A directional tree over "X" and "Y" with one child per (x, y, motion, time scale).</summary>
    public static AutomatedGraphMotion Tree(params (float X, float Y, AutomatedGraphMotion Motion, float TimeScale)[] children) => new()
    {
        Kind = "BlendTree",
        BlendType = "SimpleDirectional2D",
        BlendParameter = "X",
        BlendParameterY = "Y",
        Children = Array.ConvertAll(children, c => (AutomatedGraphMotionChild?)new AutomatedGraphMotionChild
        {
            PositionX = c.X,
            PositionY = c.Y,
            TimeScale = c.TimeScale,
            Motion = c.Motion,
        }),
    };

    /// <summary>The five-point cardinal tree at radius 1 over the clips idle, forward, backward, left and right.</summary>
    public static AutomatedGraphMotion Cardinal(string prefix, float forwardTimeScale = 1f) => Tree(
        (0f, 0f, ClipMotion(prefix + "-idle"), 1f),
        (0f, 1f, ClipMotion(prefix + "-fwd"), forwardTimeScale),
        (0f, -1f, ClipMotion(prefix + "-back"), 1f),
        (-1f, 0f, ClipMotion(prefix + "-left"), 1f),
        (1f, 0f, ClipMotion(prefix + "-right"), 1f));

    /// <summary>
    /// The suffixes must stay in step with Cardinal: with the same prefix, each of the tree's five
    /// motions finds its clip here. Only the forward clip's length can be chosen; the others last 1
    /// s, and all five loop.
    /// </summary>
    public static AutomatedGraphClip[] CardinalClips(string prefix, float forwardLength = 1f) =>
    [
        Clip(prefix + "-idle", 1f, true), Clip(prefix + "-fwd", forwardLength, true), Clip(prefix + "-back", 1f, true),
        Clip(prefix + "-left", 1f, true), Clip(prefix + "-right", 1f, true),
    ];

    /// <summary>
    /// Events keep the order in which they are passed; they are not sorted by time.
    /// </summary>
    public static AutomatedGraphClip Clip(string guid, float length, bool looping, params (string Name, float Time)[] events) => new()
    {
        Guid = guid,
        Path = "Clips/" + guid + ".anim",
        Name = guid,
        LocalId = 7,
        Length = length,
        FrameRate = 240f,
        Looping = looping,
        Events = Array.ConvertAll(events, e => (AutomatedGraphEvent?)new AutomatedGraphEvent { FunctionName = e.Name, Time = e.Time }),
    };

    /// <summary>
    /// Each of the three parameter factories fills only the default field that belongs to its Type
    /// string.
    /// </summary>
    public static AutomatedGraphParameter Float(string name, float value = 0f) => new() { Name = name, Type = "Float", DefaultFloat = value };

    public static AutomatedGraphParameter Bool(string name, bool value = false) => new() { Name = name, Type = "Bool", DefaultBool = value };

    public static AutomatedGraphParameter Int(string name, int value = 0) => new() { Name = name, Type = "Int", DefaultInt = value };

    /// <summary>A conditional transition (no exit time) of 0.25 s.</summary>
    public static AutomatedGraphTransition When(string source, string destination, int order, params AutomatedGraphCondition[] conditions) => new()
    {
        Source = source,
        Destination = destination,
        OrderIndex = order,
        HasFixedDuration = true,
        Duration = 0.25f,
        Conditions = conditions,
    };

    /// <summary>An exit-time transition of 0.25 s.</summary>
    public static AutomatedGraphTransition Exit(string source, string destination, int order, float exitTime, params AutomatedGraphCondition[] conditions) => new()
    {
        Source = source,
        Destination = destination,
        OrderIndex = order,
        HasExitTime = true,
        ExitTime = exitTime,
        HasFixedDuration = true,
        Duration = 0.25f,
        Conditions = conditions,
    };

    /// <summary>
    /// The source is fixed to "Base.AnyState", so this suits the layer named "Base" and not one
    /// that Layer names "Upper1". Like When, it has no exit time and fades over 0.25 s.
    /// </summary>
    public static AutomatedGraphTransition FromAny(string destination, int order, params AutomatedGraphCondition[] conditions) => new()
    {
        Source = "Base.AnyState",
        Destination = destination,
        OrderIndex = order,
        AnyState = true,
        HasFixedDuration = true,
        Duration = 0.25f,
        Conditions = conditions,
    };

    /// <summary>
    /// The threshold can be left out for a mode that only tests a flag, as in Is("Go", "If").
    /// </summary>
    public static AutomatedGraphCondition Is(string parameter, string mode, float threshold = 0f) =>
        new() { Parameter = parameter, Mode = mode, Threshold = threshold };

    /// <summary>Idle (a 1 s looping clip) and Move, with Idle → Move on "Go" and Move → Idle at exit time 1.</summary>
    public static AutomatedControllerData IdleMove(params (string Name, float Time)[] idleEvents) => Controller(
        [Bool("Go"), Float("X"), Float("Y")],
        [Clip("idle", 1f, true, idleEvents), Clip("move", 2f, false, ("Step", 0f))],
        Layer(0, "Base.Idle",
            [State("Base.Idle", ClipMotion("idle")), State("Base.Move", ClipMotion("move"))],
            When("Base.Idle", "Base.Move", 0, Is("Go", "If")),
            Exit("Base.Move", "Base.Idle", 0, 1f)));
}
