using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// Plays one validated controller graph for one actor: keeps the actor's parameters and, per layer, the current
/// state, normalized times and cross-fade; steps them by simulation time through exit-time and conditional
/// transitions; reports the authored clip events the clocks cross, in order, to an observer; and describes each
/// layer's pose as weighted clip influences. Blend trees are five-point directional blends.
/// <para>
/// Everything the graph names is resolved once at construction (states, transitions, condition and blend
/// parameters, effective clips), so <see cref="Advance"/> and <see cref="CurrentPoseClipsNonAlloc"/> allocate
/// nothing. An evaluator has no reset: a fresh actor gets a fresh evaluator. One thread at a time.
/// </para>
/// </summary>
public sealed partial class AutomatedGraphEvaluator
{
    /// <summary>A step shorter than this many seconds is left undone.</summary>
    private const double NegligibleRemainder = 1e-9;

    /// <summary>Most passes one layer may make in one update.</summary>
    private const int MaximumPasses = 32;

    private readonly AutomatedControllerData graph;
    private readonly LayerClock[] layers;
    private readonly Dictionary<string, int> parameterIndex;
    private readonly int[] parameterHashes;
    private readonly string?[] parameterTypes;
    private readonly float[] floats;
    private readonly int[] ints;
    private readonly bool[] bools;
    private readonly float[][] blendWeightsScratch;
    private bool advancing;
    private double simulationTime;

    /// <summary>An evaluator for <paramref name="controller"/>, every layer in its default state at time 0.</summary>
    /// <exception cref="ArgumentNullException">No controller ("controller").</exception>
    /// <exception cref="InvalidOperationException">The controller fails its validation, or two parameter names
    /// share a name hash.</exception>
    /// <exception cref="OverflowException">The graph's clip-leaf count does not fit.</exception>
    public AutomatedGraphEvaluator(AutomatedControllerData? controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Validate();
        graph = controller;

        var parameters = controller.Parameters!;
        parameterIndex = new Dictionary<string, int>(parameters.Length, StringComparer.Ordinal);
        parameterHashes = new int[parameters.Length];
        parameterTypes = new string?[parameters.Length];
        floats = new float[parameters.Length];
        ints = new int[parameters.Length];
        bools = new bool[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i]!;
            parameterIndex[parameter.Name!] = i;
            int hash = AnimatorHash.Of(parameter.Name);
            if (Array.IndexOf(parameterHashes, hash, 0, i) >= 0)
            {
                throw new InvalidOperationException("Parameter-hash collision in the graph at parameter " + parameter.Name);
            }
            parameterHashes[i] = hash;
            parameterTypes[i] = parameter.Type;
            floats[i] = parameter.DefaultFloat;
            ints[i] = parameter.DefaultInt;
            bools[i] = parameter.DefaultBool;
        }

        layers = new LayerClock[controller.Layers!.Length];
        int depth = 0;
        int leaves = 0;
        for (int l = 0; l < layers.Length; l++)
        {
            layers[l] = new LayerClock(this, controller.Layers[l]!);
            foreach (var state in layers[l].States)
            {
                depth = Math.Max(depth, state.Motion.Depth);
                leaves = Math.Max(leaves, state.Motion.Leaves);
            }
        }
        blendWeightsScratch = new float[depth][];
        for (int d = 0; d < depth; d++)
        {
            blendWeightsScratch[d] = new float[5];
        }
        MaximumPoseClipInfluences = Math.Max(1, checked(2 * leaves));
    }

    /// <summary>Number of layers of the graph.</summary>
    public int LayerCount => layers.Length;

    /// <summary>Length a destination of <see cref="CurrentPoseClipsNonAlloc"/> must have at least.</summary>
    public int MaximumPoseClipInfluences { get; }

    /// <summary>Seconds advanced so far.</summary>
    public double SimulationTime => simulationTime;

    /// <summary>
    /// True when the current state of <paramref name="layer"/>, or during a cross-fade its next state, has the
    /// short-name hash <paramref name="shortStateHash"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside [0, <see cref="LayerCount"/>) ("layer").</exception>
    public bool HasCurrentOrNextStateShortHash(int layer, int shortStateHash)
    {
        var clock = Layer(layer);
        return clock.States[clock.Current].ShortHash == shortStateHash
            || (clock.InTransition && clock.States[clock.Next].ShortHash == shortStateHash);
    }

    /// <summary>The current state's path of <paramref name="layer"/>, and the next one's while a cross-fade runs (else null).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside [0, <see cref="LayerCount"/>) ("layer").</exception>
    public void CurrentAndNextStatePaths(int layer, out string current, out string? next)
    {
        var clock = Layer(layer);
        current = clock.States[clock.Current].Path;
        next = clock.InTransition ? clock.States[clock.Next].Path : null;
    }

    /// <summary>
    /// The normalized times of the current state of <paramref name="layer"/> and of its next state (0 when no
    /// cross-fade runs), and the cross-fade's progress in [0, 1] (0 when none runs).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside [0, <see cref="LayerCount"/>) ("layer").</exception>
    internal (double Current, double Next, double Progress) LayerTimes(int layer)
    {
        var clock = Layer(layer);
        return clock.InTransition
            ? (clock.CurrentTime, clock.NextTime, Math.Min(1.0, clock.BlendElapsed / clock.BlendDuration))
            : (clock.CurrentTime, 0.0, 0.0);
    }

    /// <summary>Sets the float parameter with name hash <paramref name="hash"/>; false, changing nothing, when there is none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The parameter exists and the value is not finite ("value").</exception>
    public bool TrySetFloat(int hash, float value)
    {
        int i = Find(hash, "Float");
        if (i < 0)
        {
            return false;
        }
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value));
        }
        floats[i] = value;
        return true;
    }

    /// <summary>Sets the integer parameter with name hash <paramref name="hash"/>; false, changing nothing, when there is none.</summary>
    public bool TrySetInt(int hash, int value)
    {
        int i = Find(hash, "Int");
        if (i < 0)
        {
            return false;
        }
        ints[i] = value;
        return true;
    }

    /// <summary>Sets the boolean parameter with name hash <paramref name="hash"/>; false, changing nothing, when there is none.</summary>
    public bool TrySetBool(int hash, bool value)
    {
        int i = Find(hash, "Bool");
        if (i < 0)
        {
            return false;
        }
        bools[i] = value;
        return true;
    }

    /// <summary>The float parameter with name hash <paramref name="hash"/>; 0 and false when there is none.</summary>
    public bool TryGetFloat(int hash, out float value)
    {
        int i = Find(hash, "Float");
        value = i < 0 ? 0f : floats[i];
        return i >= 0;
    }

    /// <summary>The integer parameter with name hash <paramref name="hash"/>; 0 and false when there is none.</summary>
    public bool TryGetInt(int hash, out int value)
    {
        int i = Find(hash, "Int");
        value = i < 0 ? 0 : ints[i];
        return i >= 0;
    }

    /// <summary>The boolean parameter with name hash <paramref name="hash"/>; false and false when there is none.</summary>
    public bool TryGetBool(int hash, out bool value)
    {
        int i = Find(hash, "Bool");
        value = i >= 0 && bools[i];
        return i >= 0;
    }

    // The first parameter with the hash and the declared type; −1 when none.
    private int Find(int hash, string type)
    {
        for (int i = 0; i < parameterHashes.Length; i++)
        {
            if (parameterHashes[i] == hash && string.Equals(parameterTypes[i], type, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    // Position of a parameter named by a condition, a speed or a blend; −1 when the graph declares none.
    private int IndexOf(string? name) => name is not null && parameterIndex.TryGetValue(name, out int i) ? i : -1;

    private LayerClock Layer(int layer)
    {
        if ((uint)layer >= (uint)layers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        return layers[layer];
    }
}
