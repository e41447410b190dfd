/*
 * Compiles a controller graph into position-based tables and holds the per-layer clocks that
 * playback moves. The evaluator's constructor builds one LayerClock per layer, after filling the
 * parameter table, because states, conditions and blend trees look their parameters up through
 * IndexOf while being built. Each clock compiles its states, and through them their motion trees,
 * before its transitions. The depth and leaf counts gathered on the way size the evaluator's
 * scratch arrays and its influence limit. Only the clocks' playback fields change afterwards.
 */
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Graph;

// The graph resolved for play: one clock per layer with its states and transitions, each naming states, parameters
// and clips by position.
public sealed partial class AutomatedGraphEvaluator
{
    private enum MotionKind : byte
    {
        None,
        Clip,
        BlendTree,
    }

    private enum ConditionMode : byte
    {
        Unsupported,
        If,
        IfNot,
        Greater,
        Less,
        Equals,
    }

    /// <summary>One layer's clock: where it is, where it is fading to, and how far.</summary>
    private sealed class LayerClock
    {
        public readonly AutomatedGraphLayer Graph;
        public readonly CompiledState[] States;
        /// <summary>
        /// State path to position in States, compared case-sensitively. The default state and both
        /// ends of each transition are resolved through it.
        /// </summary>
        public readonly Dictionary<string, int> StateIndex;
        public readonly CompiledTransition[] Transitions;

        public int Current;
        /// <summary>
        /// Position in States, meaningful only while InTransition is set. The pose and state
        /// queries test that flag first, since -1 cannot index States.
        /// </summary>
        public int Next = -1;
        /// <summary>
        /// Normalized, not seconds: the pose multiplies it by clip length, so 1.5 on a 2 s clip
        /// gives a clip time of 3 s, unwrapped.
        /// </summary>
        public double CurrentTime;
        public double NextTime;
        /// <summary>
        /// Divided by BlendDuration and capped at 1 to give the next state's share: 0.1 of 0.4
        /// weights the next state 0.25 and the current one 0.75.
        /// </summary>
        public double BlendElapsed;
        public double BlendDuration;
        public bool InTransition;

        public LayerClock(AutomatedGraphEvaluator owner, AutomatedGraphLayer layer)
        {
            Graph = layer;
            var states = layer.States!;
            States = new CompiledState[states.Length];
            StateIndex = new Dictionary<string, int>(states.Length, StringComparer.Ordinal);
            for (int s = 0; s < states.Length; s++)
            {
                States[s] = new CompiledState(owner, states[s]!);
                StateIndex[states[s]!.Path!] = s;
            }
            // Needs the complete index, so it follows the loop; a path that is not among the
            // layer's states throws KeyNotFoundException.
            Current = StateIndex[layer.DefaultState!];
            var transitions = layer.Transitions!;
            Transitions = new CompiledTransition[transitions.Length];
            for (int t = 0; t < transitions.Length; t++)
            {
                var transition = transitions[t]!;
                // An any-state source is not the path of a real state, so it must bypass the
                // lookup, which would throw.
                Transitions[t] = new CompiledTransition(owner, transition,
                    transition.AnyState ? -1 : StateIndex[transition.Source!], StateIndex[transition.Destination!]);
            }
        }
    }

    /// <summary>A state with its short-name hash, its speed source and its resolved motion.</summary>
    private sealed class CompiledState
    {
        public readonly AutomatedGraphState Graph;
        public readonly string Path;
        public readonly int ShortHash;
        public readonly CompiledMotion Motion;
        /// <summary>
        /// Parameter position, or -1 both when the speed parameter is inactive and when the graph
        /// declares no such name.
        /// </summary>
        public readonly int SpeedParameter;

        public CompiledState(AutomatedGraphEvaluator owner, AutomatedGraphState state)
        {
            Graph = state;
            Path = state.Path!;
            ShortHash = AnimatorHash.Of(state.Name);
            // Level 0 makes the state's root motion use the first scratch array; nested trees
            // count up from there.
            Motion = new CompiledMotion(owner, state.EffectiveMotion!, 0);
            SpeedParameter = state.SpeedParameterActive ? owner.IndexOf(state.SpeedParameter) : -1;
        }
    }

    /// <summary>A transition with its source (−1 for any state), destination and conditions by position.</summary>
    private sealed class CompiledTransition
    {
        public readonly AutomatedGraphTransition Graph;
        public readonly int Source;
        public readonly int Destination;
        public readonly CompiledCondition[] Conditions;

        public CompiledTransition(AutomatedGraphEvaluator owner, AutomatedGraphTransition transition, int source, int destination)
        {
            Graph = transition;
            Source = source;
            Destination = destination;
            var conditions = transition.Conditions!;
            Conditions = new CompiledCondition[conditions.Length];
            for (int c = 0; c < conditions.Length; c++)
            {
                var condition = conditions[c]!;
                // Matching is exact and case-sensitive, so "greater" or a null mode becomes
                // Unsupported instead of failing construction.
                var mode = condition.Mode switch
                {
                    "If" => ConditionMode.If,
                    "IfNot" => ConditionMode.IfNot,
                    "Greater" => ConditionMode.Greater,
                    "Less" => ConditionMode.Less,
                    "Equals" => ConditionMode.Equals,
                    _ => ConditionMode.Unsupported,
                };
                Conditions[c] = new CompiledCondition(mode, owner.IndexOf(condition.Parameter), condition.Parameter, condition.Threshold);
            }
        }
    }

    private readonly record struct CompiledCondition(ConditionMode Mode, int Parameter, string? Name, float Threshold);

    /// <summary>
    /// A motion with its effective clip or its children. A blend tree is classified once into its five cardinal
    /// roles; a tree that cannot be played keeps its error, raised when it is first weighted.
    /// </summary>
    private sealed class CompiledMotion
    {
        public readonly MotionKind Kind;
        public readonly AutomatedGraphClip? Clip;
        public readonly CompiledMotion[] Children = [];
        /// <summary>
        /// Divisors of the children's durations, by child position: a 2 s child weighted 0.5 at
        /// time scale 2 adds 0.5 s to the cycle.
        /// </summary>
        public readonly float[] TimeScales = [];
        // Blend trees: nesting level (the scratch array used), blend parameters, the child at each role
        // (idle, left, right, forward, backward) and the cardinal radius.
        public readonly int Level;
        public readonly int X = -1;
        public readonly int Y = -1;
        public readonly int IdleChild, LeftChild, RightChild, ForwardChild, BackwardChild;
        public readonly float Radius;
        public readonly string? Fault;
        // Levels of blending below and including this motion, and clip leaves it can contribute.
        public readonly int Depth;
        /// <summary>
        /// A tree of five clips has 5 leaves; since a cross-fade poses two states, the evaluator
        /// allows for 10 influences.
        /// </summary>
        public readonly int Leaves;

        public CompiledMotion(AutomatedGraphEvaluator owner, AutomatedGraphMotion motion, int level)
        {
            // Parent and child trees must differ in level, because the pose code goes on reading
            // the parent's weights after descending into a child.
            Level = level;
            if (motion.Kind == "None")
            {
                Kind = MotionKind.None;
                return;
            }
            if (motion.Kind == "Clip")
            {
                Kind = MotionKind.Clip;
                // Reads the owner's graph field, which must therefore be assigned before any layer
                // is compiled.
                Clip = owner.graph.ResolveEffectiveClip(motion.ClipGuid, motion.ClipLocalId);
                Leaves = 1;
                return;
            }
            // Any kind other than "None" and "Clip" is treated as a blend tree.
            Kind = MotionKind.BlendTree;
            var children = motion.Children!;
            Children = new CompiledMotion[children.Length];
            TimeScales = new float[children.Length];
            int depth = 0;
            int leaves = 0;
            for (int c = 0; c < children.Length; c++)
            {
                // Children are compiled before the tree itself is checked, so depth and leaves are
                // counted even for a tree that ends with a Fault.
                Children[c] = new CompiledMotion(owner, children[c]!.Motion!, level + 1);
                TimeScales[c] = children[c]!.TimeScale;
                depth = Math.Max(depth, Children[c].Depth);
                leaves = checked(leaves + Children[c].Leaves);
            }
            Depth = checked(depth + 1);
            Leaves = leaves;
            X = owner.IndexOf(motion.BlendParameter);
            Y = owner.IndexOf(motion.BlendParameterY);
            if (motion.BlendType != "SimpleDirectional2D" || children.Length != 5 || X < 0 || Y < 0)
            {
                // The role fields stay at 0 here, which is not a real assignment; Weigh throws on
                // Fault before reading them.
                Fault = "Unqualified directional blend tree.";
                return;
            }
            // -1 marks a role as unfilled, because 0 is a valid child position.
            IdleChild = LeftChild = RightChild = ForwardChild = BackwardChild = -1;
            float radius = 0f;
            for (int c = 0; c < children.Length; c++)
            {
                float x = children[c]!.PositionX;
                float y = children[c]!.PositionY;
                // Comparisons are exact: a child at (0.001, 1) is on no axis and fills no role.
                if (x == 0f && y == 0f)
                {
                    IdleChild = c;
                }
                else if (x < 0f && y == 0f)
                {
                    LeftChild = c;
                    radius = -x;
                }
                else if (x > 0f && y == 0f)
                {
                    RightChild = c;
                    radius = x;
                }
                else if (x == 0f && y > 0f)
                {
                    ForwardChild = c;
                    radius = y;
                }
                else if (x == 0f && y < 0f)
                {
                    BackwardChild = c;
                    radius = -y;
                }
            }
            Radius = radius;
            // With exactly five children, all five roles are filled only if each is taken once; a
            // duplicate or diagonal child leaves another role at -1. Children at (0,0), (-2,0),
            // (2,0), (0,2) and (0,-2) pass with radius 2.
            if (!(radius > 0f) || IdleChild < 0 || LeftChild < 0 || RightChild < 0 || ForwardChild < 0 || BackwardChild < 0)
            {
                Fault = "Directional tree is not the imported five-point cardinal graph.";
            }
        }
    }
}
