using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Animation;

/// <summary>
/// A controller definition resolved against a clip pack: clips found, masks turned into bone sets, transitions
/// grouped by state. Shared by every <see cref="StateMachineController"/> made from it; make one per animator with
/// <see cref="Instantiate"/>. A state whose clip the pack lacks (missing or refused at load) holds its layer's
/// rest pose; everything else plays.
/// </summary>
public sealed class AnimatorControllerAsset
{
    internal readonly CompiledLayer[] Layers;
    internal readonly AnimatorParameterDefinition[] Parameters;
    internal readonly Dictionary<int, int> ParameterIndex = new();
    private readonly HashSet<long> warned = new();

    public AnimatorControllerAsset(ControllerDefinition definition, AnimationClipPack pack)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(pack);
        Definition = definition;
        Pack = pack;
        Parameters = definition.Parameters.ToArray();
        for (int i = 0; i < Parameters.Length; i++)
        {
            ParameterIndex[Parameters[i].Hash] = i;
        }
        Layers = definition.Layers.Select(l => new CompiledLayer(this, l)).ToArray();
        // A bone a later full-weight layer writes is not sampled by the layers below it.
        for (int i = 0; i < Layers.Length; i++)
        {
            var needed = Layers[i].Needed;
            for (int b = 0; b < needed.Length; b++)
            {
                needed[b] = Layers[i].Mask[b];
                for (int j = i + 1; j < Layers.Length && needed[b]; j++)
                {
                    needed[b] = !(Layers[j].Weight >= 1f && Layers[j].Mask[b]);
                }
            }
            Layers[i].ListNeeded();
        }
        var used = new List<AnimationClip>();
        foreach (var clip in Layers.SelectMany(l => l.States).SelectMany(s => s.Clips))
        {
            if (clip is not null && !used.Contains(clip))
            {
                used.Add(clip);
            }
        }
        AnimationClips = used.AsReadOnly();
        var missing = Layers.SelectMany(l => l.States).SelectMany(s => s.MissingClips).Distinct().ToList();
        if (missing.Count > 0)
        {
            Log.Error($"Animator controller '{definition.Name}': no usable clip {string.Join(", ", missing.Select(m => "'" + m + "'"))}; those states hold the rest pose.");
        }
    }

    public ControllerDefinition Definition { get; }

    /// <summary>Every clip the controller's states play, each once, in first-use order (layers, their states, a blend's
    /// children in order); clips the pack lacks are not listed.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips { get; }

    /// <summary>The authoring path of the controller ("" when it has none).</summary>
    public string SourcePath => Definition.SourcePath;

    public AnimationClipPack Pack { get; }

    public string Name => Definition.Name;

    /// <summary>A fresh controller for one animator.</summary>
    public StateMachineController Instantiate() => new(this);

    internal int IndexOfParameter(int hash) => ParameterIndex.TryGetValue(hash, out int i) ? i : -1;

    internal int IndexOfParameter(string name) => IndexOfParameter(AnimatorHash.Of(name));

    /// <summary>Logs once per controller and parameter that a set or get was ignored.</summary>
    internal void WarnOnce(int hash, string? name, AnimatorParameterType wanted, bool exists)
    {
        if (warned.Add(((long)hash << 8) | (byte)wanted))
        {
            string what = name is null ? $"hash {hash}" : $"'{name}'";
            Log.Warning(exists
                ? $"Animator controller '{Name}': parameter {what} is not a {wanted.ToString().ToLowerInvariant()}; ignored."
                : $"Animator controller '{Name}' has no parameter {what}; ignored.");
        }
    }
}

internal sealed class CompiledState
{
    public readonly string Name;
    public readonly int FullPathHash;
    public readonly int ShortNameHash;
    public readonly AnimationClip?[] Clips;
    public readonly bool Blend;
    public readonly float Radius;
    public readonly float Speed;
    public readonly int SpeedParameter;
    public readonly int XParameter, YParameter;
    public readonly List<string> MissingClips = new();
    public CompiledTransition[] ConditionTransitions = [];
    public CompiledTransition[] ExitTransitions = [];
    /// <summary>Clip whose events the state emits (a clip state's clip); none for blends.</summary>
    public readonly AnimationClip? EventClip;
    /// <summary>Per clip: the indices of its channels whose bones the layer needs, in channel order.</summary>
    public int[][] NeededChannels = [];

    public CompiledState(AnimatorControllerAsset asset, string layer, StateDefinition s)
    {
        Name = s.Name;
        FullPathHash = AnimatorHash.Of(layer + "." + s.Name);
        ShortNameHash = AnimatorHash.Of(s.Name);
        var names = s.BlendChildren ?? [s.Clip!];
        Clips = new AnimationClip?[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            Clips[i] = asset.Pack.Find(names[i]);
            if (Clips[i] is null)
            {
                MissingClips.Add(names[i]);
            }
        }
        Blend = s.BlendChildren is not null;
        Radius = s.BlendRadius;
        Speed = s.Speed;
        SpeedParameter = s.SpeedParameter is null ? -1 : asset.IndexOfParameter(s.SpeedParameter);
        XParameter = asset.IndexOfParameter(s.BlendX);
        YParameter = asset.IndexOfParameter(s.BlendY);
        EventClip = Blend ? null : Clips[0];
    }
}

internal sealed class CompiledTransition
{
    public int To;
    public float Duration;
    public float ExitTime;
    public bool HasExitTime, ExitRepeats;
    public (int Parameter, ConditionMode Mode, float Threshold)[] Conditions = [];
}

internal sealed class CompiledLayer
{
    public readonly string Name;
    public readonly float Weight;
    public readonly int DefaultState;
    public readonly CompiledState[] States;
    /// <summary>Per pack bone: written by this layer (all true without a mask).</summary>
    public readonly bool[] Mask;
    /// <summary>Per pack bone: written by this layer and not covered by a later full-weight layer.</summary>
    public readonly bool[] Needed;
    /// <summary>The pack bones of <see cref="Needed"/>, in order.</summary>
    public int[] NeededBones = [];

    public CompiledLayer(AnimatorControllerAsset asset, LayerDefinition l)
    {
        Name = l.Name;
        Weight = l.Weight;
        States = l.States.Select(s => new CompiledState(asset, l.Name, s)).ToArray();
        DefaultState = Array.FindIndex(States, s => s.Name == l.DefaultState);
        var paths = asset.Pack.BonePaths;
        Mask = new bool[paths.Count];
        Needed = new bool[paths.Count];
        for (int b = 0; b < Mask.Length; b++)
        {
            Mask[b] = l.MaskRoot is not { } root || paths[b] == root || paths[b].StartsWith(root + "/", StringComparison.Ordinal);
        }
        for (int i = 0; i < States.Length; i++)
        {
            var from = States[i];
            var mine = l.Transitions.Where(t => t.From == from.Name).Select(t => new CompiledTransition
            {
                To = Array.FindIndex(States, s => s.Name == t.To),
                Duration = t.Duration,
                ExitTime = t.ExitTime ?? 0f,
                HasExitTime = t.ExitTime is not null,
                ExitRepeats = t.ExitRepeats,
                Conditions = t.Conditions.Select(c => (asset.IndexOfParameter(c.Parameter), c.Mode, c.Threshold)).ToArray(),
            }).ToList();
            from.ConditionTransitions = mine.Where(t => !t.HasExitTime).ToArray();
            from.ExitTransitions = mine.Where(t => t.HasExitTime).ToArray();
        }
    }

    /// <summary>Lists the needed bones and, for each state's clips, the channels that reach them (once <see cref="Needed"/> is set).</summary>
    public void ListNeeded()
    {
        var needed = Needed;
        NeededBones = Enumerable.Range(0, needed.Length).Where(b => needed[b]).ToArray();
        foreach (var state in States)
        {
            state.NeededChannels = state.Clips
                .Select(clip => clip is null ? [] : Enumerable.Range(0, clip.BoneIndex.Length).Where(c => needed[clip.BoneIndex[c]]).ToArray())
                .ToArray();
        }
    }
}

/// <summary>
/// Plays an <see cref="AnimatorControllerAsset"/> on one animator: parameters, per-layer state and transition
/// times, clip events and the pose written to the bones below the animator's object. Times are normalised (state
/// lengths played, never wrapped). An update advances each layer in sub-steps cut at exit times, transition ends
/// and event times, so a long step behaves like many short ones; condition transitions are tested at the end of an
/// update by layers that were not blending when it began.
/// </summary>
public sealed class StateMachineController : AnimatorController
{
    private readonly AnimatorControllerAsset asset;
    private readonly float[] values;
    private readonly LayerState[] layers;
    // The blended pose, per pack bone, kept from ComputePose to ApplyPose (rotations normalised).
    private readonly Quaternion[] baseRot;
    private readonly Vector3[] basePos;
    // Room for a unit's few receivers from the start: its first event mid-battle grows nothing.
    private readonly List<IAnimationEventReceiver> receivers = new(4);
    private Transform?[] bones = [];
    private Quaternion[] restRot = [];
    private Vector3[] restPos = [];
    private Animator? owner;
    private bool evaluating;
    // A pose blended ahead (Prepare): the layer states and parameter values it was blended from, and the bones and
    // rest pose it was blended against. While all of them match the controller's own, the pose buffers hold what
    // ComputePose would blend, so it blends nothing.
    private readonly LayerState[] preparedLayers;
    private readonly float[] preparedValues;
    private Transform?[]? preparedBones;
    private Quaternion[]? preparedRest;
    private bool prepared;
    // The scaled step the prepared state was advanced by, from the state kept in heldLayers.
    private float preparedDelta;
    // The state a prepare puts back when it is done, and whether it runs (events are then held, not delivered).
    private readonly LayerState[] heldLayers;
    private readonly float[] heldValues;
    private bool preparing, prepareMetEvent;

    private struct LayerState
    {
        public int Current, Next;
        public double CurrentTime, NextTime, Elapsed, Duration;
        public bool InTransition;
        public int CurrentCursor, NextCursor;
    }

    internal StateMachineController(AnimatorControllerAsset asset)
    {
        this.asset = asset;
        values = new float[asset.Parameters.Length];
        layers = new LayerState[asset.Layers.Length];
        int n = asset.Pack.BonePaths.Count;
        baseRot = new Quaternion[n];
        basePos = new Vector3[n];
        preparedLayers = new LayerState[layers.Length];
        heldLayers = new LayerState[layers.Length];
        preparedValues = new float[values.Length];
        heldValues = new float[values.Length];
        ResetState();
    }

    public AnimatorControllerAsset Asset => asset;

    /// <summary>The bones the pose is written to, per pack bone (null where the rig lacks one).</summary>
    internal Transform?[] Bones => bones;

    public override string Name => asset.Name;

    public override int LayerCount => layers.Length;

    /// <summary>Layer names in order.</summary>
    public string GetLayerName(int layer) => asset.Layers[layer].Name;

    /// <summary>Index of the layer of that name; -1 when there is none.</summary>
    public int GetLayerIndex(string name) => Array.FindIndex(asset.Layers, l => l.Name == name);

    // ----- parameters -----

    public int ParameterCount => values.Length;

    public AnimatorParameterDefinition GetParameter(int index) => asset.Parameters[index];

    /// <summary>True when the controller has a parameter of that hash and type.</summary>
    public bool HasParameter(int hash, AnimatorParameterType type)
    {
        int i = asset.IndexOfParameter(hash);
        return i >= 0 && asset.Parameters[i].Type == type;
    }

    public void SetFloat(int hash, float value, string? name = null)
    {
        int i = Slot(hash, name, AnimatorParameterType.Float);
        if (i >= 0 && float.IsFinite(value))
        {
            values[i] = value;
        }
    }

    public float GetFloat(int hash, string? name = null)
    {
        int i = Slot(hash, name, AnimatorParameterType.Float);
        return i >= 0 ? values[i] : 0f;
    }

    public void SetInteger(int hash, int value, string? name = null)
    {
        int i = Slot(hash, name, AnimatorParameterType.Int);
        if (i >= 0)
        {
            values[i] = value;
        }
    }

    public int GetInteger(int hash, string? name = null)
    {
        int i = Slot(hash, name, AnimatorParameterType.Int);
        return i >= 0 ? (int)values[i] : 0;
    }

    public void SetBool(int hash, bool value, string? name = null)
    {
        int i = Slot(hash, name, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            values[i] = value ? 1f : 0f;
        }
    }

    public bool GetBool(int hash, string? name = null)
    {
        int i = Slot(hash, name, AnimatorParameterType.Bool);
        return i >= 0 && values[i] != 0f;
    }

    private int Slot(int hash, string? name, AnimatorParameterType type)
    {
        int i = asset.IndexOfParameter(hash);
        if (i >= 0 && asset.Parameters[i].Type == type)
        {
            return i;
        }
        asset.WarnOnce(hash, name, type, i >= 0);
        return -1;
    }

    // ----- state queries -----

    protected override AnimatorStateInfo GetCurrentState(int layer)
    {
        ref var l = ref layers[layer];
        return Info(layer, l.Current, l.CurrentTime);
    }

    protected override AnimatorStateInfo GetNextState(int layer)
    {
        ref var l = ref layers[layer];
        return l.InTransition ? Info(layer, l.Next, l.NextTime) : default;
    }

    protected override bool IsInTransition(int layer) => layers[layer].InTransition;

    /// <summary>Index of the state of a layer whose full path hash ("Layer.State") or own name hash is <paramref name="stateHash"/>; −1 when none.</summary>
    public int FindState(int layer, int stateHash)
    {
        if ((uint)layer >= (uint)layers.Length)
        {
            return -1;
        }
        var states = asset.Layers[layer].States;
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].FullPathHash == stateHash)
            {
                return i;
            }
        }
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].ShortNameHash == stateHash)
            {
                return i;
            }
        }
        return -1;
    }

    protected override bool Play(int stateHash, int layer, float normalizedTime)
    {
        int state = FindState(layer, stateHash);
        if (state < 0 || !float.IsFinite(normalizedTime))
        {
            return false;
        }
        // Events before the start are behind the cursor: a state played from its middle does not send them.
        var clip = asset.Layers[layer].States[state].EventClip;
        int cursor = 0;
        if (clip is not null && clip.Duration > 0)
        {
            double at = normalizedTime - Math.Floor(normalizedTime);
            while (cursor < clip.Events.Count && clip.Events[cursor].Time / (double)clip.Duration < at)
            {
                cursor++;
            }
        }
        layers[layer] = new LayerState { Current = state, CurrentTime = normalizedTime, CurrentCursor = cursor };
        return true;
    }

    protected override bool HasState(int layer, int stateHash) => FindState(layer, stateHash) >= 0;

    protected override int GetCurrentClipCount(int layer)
    {
        var s = asset.Layers[layer].States[layers[layer].Current];
        if (!s.Blend)
        {
            return 1;
        }
        int count = 0;
        for (int i = 0; i < s.Clips.Length; i++)
        {
            count += ChildWeight(s, i) > 0f ? 1 : 0;
        }
        return count;
    }

    protected override AnimatorClipInfo GetCurrentClip(int layer, int index)
    {
        var s = asset.Layers[layer].States[layers[layer].Current];
        if (!s.Blend)
        {
            return index == 0 ? new AnimatorClipInfo(s.Clips[0], 1f) : throw new ArgumentOutOfRangeException(nameof(index));
        }
        for (int i = 0, seen = 0; i < s.Clips.Length; i++)
        {
            float w = ChildWeight(s, i);
            if (w > 0f && seen++ == index)
            {
                return new AnimatorClipInfo(s.Clips[i], w);
            }
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    private float ChildWeight(CompiledState s, int child)
    {
        BlendWeights(s, out var w0, out var w1, out var w2, out var w3, out var w4);
        return child switch { 0 => w0, 1 => w1, 2 => w2, 3 => w3, _ => w4 };
    }

    /// <summary>Fraction of the running transition of a layer played (0 outside a transition).</summary>
    public float GetTransitionProgress(int layer)
    {
        ref var l = ref layers[layer];
        return l.InTransition && l.Duration > 0 ? (float)Math.Min(1.0, l.Elapsed / l.Duration) : 0f;
    }

    private AnimatorStateInfo Info(int layer, int state, double time)
    {
        var s = asset.Layers[layer].States[state];
        float speed = s.Speed * (s.SpeedParameter >= 0 ? values[s.SpeedParameter] : 1f);
        return new AnimatorStateInfo(s.FullPathHash, (float)time, (float)Length(s), speed) { ShortNameHash = s.ShortNameHash };
    }

    // ----- binding and evaluation -----

    protected override void Bind(Animator animator)
    {
        owner = animator;
        ResetState();
        var root = animator.Transform;
        var paths = asset.Pack.BonePaths;
        if (bones.Length != paths.Count || bones.Length == 0 || !ReferenceEquals(animator.BoundRoot, root))
        {
            bones = new Transform?[paths.Count];
            for (int b = 0; b < paths.Count; b++)
            {
                bones[b] = root.Find(paths[b]);
            }
        }
        (restPos, restRot) = animator.RestPoseFor(bones);
    }

    private void ResetState()
    {
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = asset.Parameters[i].Default;
        }
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = new LayerState { Current = asset.Layers[i].DefaultState };
        }
    }

    protected override void Evaluate(Animator animator, float deltaTime)
    {
        // The first bones' loads overlap the advance.
        PrefetchBones(PoseWriteAhead);
        if (Advance(animator, deltaTime))
        {
            ComputePose();
            // The first bones were asked for above.
            WritePose();
        }
    }

    /// <summary>
    /// Evaluate in three parts: this one moves time and delivers events (main thread) and tells whether the pose
    /// is to be written; <see cref="ComputePose"/> then blends it into this controller's own buffers (any thread,
    /// touching nothing else) and <see cref="ApplyPose"/> writes it to the bones (main thread).
    /// </summary>
    internal override bool Advance(Animator animator, float deltaTime)
    {
        if (evaluating)
        {
            throw new InvalidOperationException($"Animator controller '{Name}' evaluated from inside its own evaluation.");
        }
        if (!preparing && ReferenceEquals(animator.Controller, this) && AdoptPrepared(deltaTime))
        {
            return animator.WritesPose && bones.Length > 0;
        }
        evaluating = true;
        try
        {
            if (deltaTime > 0f)
            {
                for (int i = 0; i < layers.Length; i++)
                {
                    AdvanceLayer(animator, i, deltaTime);
                    if (prepareMetEvent || !ReferenceEquals(animator.Controller, this))
                    {
                        return false;
                    }
                }
            }
            return animator.WritesPose && bones.Length > 0;
        }
        finally
        {
            evaluating = false;
        }
    }

    private double Length(CompiledState s)
    {
        if (!s.Blend)
        {
            return s.Clips[0]?.Duration ?? 1.0;
        }
        BlendWeights(s, out var w0, out var w1, out var w2, out var w3, out var w4);
        double length = 0;
        length += (double)(w0 * ClipLength(s, 0));
        length += (double)(w1 * ClipLength(s, 1));
        length += (double)(w2 * ClipLength(s, 2));
        length += (double)(w3 * ClipLength(s, 3));
        length += (double)(w4 * ClipLength(s, 4));
        return length > 0 ? length : 1.0;
    }

    private static float ClipLength(CompiledState s, int child) => s.Clips[child]?.Duration ?? 1f;

    /// <summary>Growth of the state's normalised time per second.</summary>
    private double Rate(CompiledState s)
    {
        double speed = s.Speed * (double)(s.SpeedParameter >= 0 ? values[s.SpeedParameter] : 1f);
        return speed / Length(s);
    }

    private void BlendWeights(CompiledState s, out float idle, out float forward, out float backward, out float left, out float right)
    {
        float x = s.XParameter >= 0 ? values[s.XParameter] : 0f;
        float y = s.YParameter >= 0 ? values[s.YParameter] : 0f;
        var w = DirectionalBlend.Weights(x, y, s.Radius);
        idle = w.Idle;
        forward = w.Forward;
        backward = w.Backward;
        left = w.Left;
        right = w.Right;
    }

    private bool ConditionsHold(CompiledTransition t)
    {
        foreach (var (p, mode, threshold) in t.Conditions)
        {
            float v = p >= 0 ? values[p] : 0f;
            bool ok = mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > threshold,
                ConditionMode.Less => v < threshold,
                ConditionMode.GreaterOrEqual => v >= threshold,
                _ => v <= threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void AdvanceLayer(Animator animator, int index, float deltaTime)
    {
        var def = asset.Layers[index];
        bool eligible = !layers[index].InTransition;
        double remaining = deltaTime;
        for (int guard = 0; remaining > 0 && guard < 256; guard++)
        {
            ref var l = ref layers[index];
            var current = def.States[l.Current];
            double rateC = Rate(current);
            // The next exit-time boundary, first in table order.
            CompiledTransition? exit = null;
            double threshold = 0, untilExit = double.PositiveInfinity;
            if (!l.InTransition && rateC > 0)
            {
                double c = l.CurrentTime, end = c + rateC * remaining;
                foreach (var t in current.ExitTransitions)
                {
                    if (!ConditionsHold(t))
                    {
                        continue;
                    }
                    double e = t.ExitTime;
                    double at = t.ExitRepeats ? NextOccurrence(c, e) : e;
                    if (at > c && at <= end)
                    {
                        exit = t;
                        threshold = at;
                        untilExit = Math.Min(remaining, (at - c) / rateC);
                        break;
                    }
                }
            }
            double part = Math.Min(remaining, untilExit);
            double rateN = l.InTransition ? Rate(def.States[l.Next]) : 0;
            if (l.InTransition)
            {
                part = Math.Min(part, l.Duration - l.Elapsed);
            }
            part = Math.Min(part, UntilEvent(current, l.CurrentTime, l.CurrentCursor, rateC));
            if (l.InTransition)
            {
                part = Math.Min(part, UntilEvent(def.States[l.Next], l.NextTime, l.NextCursor, rateN));
            }
            if (!(part > 0))
            {
                // An event due right now: deliver it without moving time.
                part = 0;
            }
            double elapsedBefore = l.Elapsed;
            l.CurrentTime += rateC * part;
            if (l.InTransition)
            {
                l.NextTime += rateN * part;
                l.Elapsed = part == l.Duration - elapsedBefore ? l.Duration : l.Elapsed + part;
            }
            bool delivered = Emit(animator, index, false) | Emit(animator, index, true);
            if (prepareMetEvent || !ReferenceEquals(animator.Controller, this))
            {
                return;
            }
            l = ref layers[index];
            if (l.InTransition && l.Elapsed >= l.Duration)
            {
                l = new LayerState { Current = l.Next, CurrentTime = l.NextTime, CurrentCursor = l.NextCursor };
            }
            if (exit is not null && part == untilExit && !l.InTransition)
            {
                l.CurrentTime = threshold;
                Start(ref l, exit);
            }
            remaining -= part;
            if (part == 0 && !delivered)
            {
                break;
            }
        }
        ref var layer = ref layers[index];
        if (eligible && !layer.InTransition)
        {
            foreach (var t in def.States[layer.Current].ConditionTransitions)
            {
                if (ConditionsHold(t))
                {
                    Start(ref layer, t);
                    break;
                }
            }
        }
    }

    private static void Start(ref LayerState l, CompiledTransition t)
    {
        l.Next = t.To;
        l.NextTime = 0;
        l.Elapsed = 0;
        l.Duration = t.Duration;
        l.InTransition = true;
        l.NextCursor = 0;
    }

    /// <summary>The first time after <paramref name="current"/> at which the fraction <paramref name="fraction"/> of a cycle is reached.</summary>
    internal static double NextOccurrence(double current, double fraction)
    {
        double at = Math.Floor(current) + fraction;
        return at > current ? at : at + 1;
    }

    private static double UntilEvent(CompiledState s, double time, int cursor, double rate)
    {
        var clip = s.EventClip;
        if (clip is null || cursor >= clip.Events.Count || !(rate > 0))
        {
            return double.PositiveInfinity;
        }
        double f = clip.Events[cursor].Time / (double)clip.Duration;
        return Math.Max(0, (f - time) / rate);
    }

    /// <summary>Delivers the due events of the current or next state of a layer; true when any was delivered.</summary>
    private bool Emit(Animator animator, int index, bool next)
    {
        ref var l = ref layers[index];
        if (next && !l.InTransition)
        {
            return false;
        }
        var s = asset.Layers[index].States[next ? l.Next : l.Current];
        var clip = s.EventClip;
        if (clip is null)
        {
            return false;
        }
        bool any = false;
        while (true)
        {
            l = ref layers[index];
            int cursor = next ? l.NextCursor : l.CurrentCursor;
            double time = next ? l.NextTime : l.CurrentTime;
            if (cursor >= clip.Events.Count)
            {
                return any;
            }
            var e = clip.Events[cursor];
            // A small tolerance: sub-steps end on event times computed in double.
            if (time + 1e-9 < e.Time / (double)clip.Duration)
            {
                return any;
            }
            if (preparing)
            {
                // A step ahead delivers nothing: an event in it leaves the pose to the evaluation itself.
                prepareMetEvent = true;
                return any;
            }
            if (next)
            {
                l.NextCursor++;
            }
            else
            {
                l.CurrentCursor++;
            }
            any = true;
            if (animator.FireEvents)
            {
                Deliver(animator, e);
            }
            if (!ReferenceEquals(animator.Controller, this))
            {
                return any;
            }
        }
    }

    private void Deliver(Animator animator, AnimationEvent e)
    {
        receivers.Clear();
        animator.SceneObject.GetComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
        {
            try
            {
                receivers[i].OnAnimationEvent(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"animation event '{e.FunctionName}' on '{animator.Name}'");
            }
        }
        receivers.Clear();
    }

    // ----- pose -----

    /// <summary>Blends the layers' pose into the pose buffers; reads only this controller's state and its asset.</summary>
    internal override void ComputePose()
    {
        if (prepared && ReferenceEquals(preparedBones, bones) && ReferenceEquals(preparedRest, restRot)
            && SameLayers(layers, preparedLayers) && SameValues(values, preparedValues))
        {
            return;
        }
        prepared = false;
        BlendPose();
    }

    /// <summary>
    /// Steps a copy of the state by <paramref name="deltaTime"/> (scaled) after <paramref name="floats"/> were set,
    /// blends its pose into the pose buffers and puts the state back; see <see cref="Animator.PreparePose"/>.
    /// </summary>
    internal bool Prepare(Animator animator, float deltaTime, ReadOnlySpan<(int Hash, float Value)> floats)
    {
        if (evaluating || bones.Length == 0 || !ReferenceEquals(animator.Controller, this))
        {
            return false;
        }
        prepared = false;
        Array.Copy(layers, heldLayers, layers.Length);
        Array.Copy(values, heldValues, values.Length);
        preparing = true;
        prepareMetEvent = false;
        try
        {
            foreach (var (hash, value) in floats)
            {
                // As SetFloat, without its warning: a parameter the controller lacks is left to the setter itself.
                int i = asset.IndexOfParameter(hash);
                if (i >= 0 && asset.Parameters[i].Type == AnimatorParameterType.Float && float.IsFinite(value))
                {
                    values[i] = value;
                }
            }
            Advance(animator, deltaTime);
            if (prepareMetEvent || !ReferenceEquals(animator.Controller, this))
            {
                return false;
            }
            var table = sharedPoses;
            int slot = -1;
            if (table is null || !CopySharedPose(table, out slot))
            {
                BlendPose();
            }
            Array.Copy(layers, preparedLayers, layers.Length);
            Array.Copy(values, preparedValues, values.Length);
            preparedBones = bones;
            preparedRest = restRot;
            preparedDelta = deltaTime;
            prepared = true;
            if (slot >= 0)
            {
                table!.Publish(slot, this);
            }
            return true;
        }
        finally
        {
            preparing = false;
            prepareMetEvent = false;
            Array.Copy(heldLayers, layers, layers.Length);
            Array.Copy(heldValues, values, values.Length);
        }
    }

    private static readonly PreparedPoseTable poseTable = new();
    // The table of the pass of blends ahead running now, if any (set and cleared on the main thread around it).
    private static PreparedPoseTable? sharedPoses;

    /// <summary>Poses this controller copied from another's blend ahead (written only by the thread preparing it).</summary>
    internal int SharedPoseCopies { get; private set; }

    internal static void BeginPoseSharing(int poses)
    {
        poseTable.Open(poses);
        sharedPoses = poseTable;
    }

    internal static void EndPoseSharing()
    {
        sharedPoses = null;
        poseTable.Close();
    }

    // Copies the pose another controller of this pass blended for exactly the state this one is in now (after its
    // advance ahead); false when there is none, with the slot to publish this one's own blend in (−1: none).
    private bool CopySharedPose(PreparedPoseTable table, out int slot)
    {
        long key = PreparedPoseTable.Key(asset, restRot, MemoryMarshal.AsBytes(layers.AsSpan()), MemoryMarshal.AsBytes(values.AsSpan()));
        var owner = table.Find(key, out slot);
        if (owner is null || ReferenceEquals(owner, this) || !ReferenceEquals(owner.asset, asset)
            || !ReferenceEquals(owner.preparedRest, restRot) || !ReferenceEquals(owner.restPos, restPos)
            || !SameLayers(layers, owner.preparedLayers)
            || !SameValues(values, owner.preparedValues))
        {
            return false;
        }
        Array.Copy(owner.baseRot, baseRot, baseRot.Length);
        Array.Copy(owner.basePos, basePos, basePos.Length);
        SharedPoseCopies++;
        return true;
    }

    // An advance from exactly the state a prepare started from (heldLayers, which nothing else writes), by the same
    // step and with the same parameters, ends where the prepare's did: the advance reads nothing else, and the
    // prepare met no event on the way (it would not have kept its state otherwise). Takes that end state.
    private bool AdoptPrepared(float deltaTime)
    {
        if (!prepared || BitConverter.SingleToInt32Bits(deltaTime) != BitConverter.SingleToInt32Bits(preparedDelta)
            || !SameValues(values, preparedValues) || !SameLayers(layers, heldLayers))
        {
            return false;
        }
        Array.Copy(preparedLayers, layers, layers.Length);
        return true;
    }

    private static bool SameValues(float[] a, float[] b) =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    // Bit for bit: a time that compares equal but is not the same bits (0 and −0) may blend another pose.
    private static bool SameLayers(LayerState[] a, LayerState[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            ref var x = ref a[i];
            ref var y = ref b[i];
            if (x.Current != y.Current || x.Next != y.Next || x.InTransition != y.InTransition
                || x.CurrentCursor != y.CurrentCursor || x.NextCursor != y.NextCursor
                || BitConverter.DoubleToInt64Bits(x.CurrentTime) != BitConverter.DoubleToInt64Bits(y.CurrentTime)
                || BitConverter.DoubleToInt64Bits(x.NextTime) != BitConverter.DoubleToInt64Bits(y.NextTime)
                || BitConverter.DoubleToInt64Bits(x.Elapsed) != BitConverter.DoubleToInt64Bits(y.Elapsed)
                || BitConverter.DoubleToInt64Bits(x.Duration) != BitConverter.DoubleToInt64Bits(y.Duration))
            {
                return false;
            }
        }
        return true;
    }

    private void BlendPose()
    {
        int n = bones.Length;
        if (n == 0)
        {
            return;
        }
        Array.Copy(restRot, baseRot, n);
        Array.Copy(restPos, basePos, n);
        var scratch = PoseScratch.For(n);
        var layerRot = scratch.LayerRot;
        var layerPos = scratch.LayerPos;
        var stateRot = scratch.StateRot;
        var statePos = scratch.StatePos;
        for (int i = 0; i < layers.Length; i++)
        {
            var def = asset.Layers[i];
            float weight = def.Weight;
            if (weight <= 0f)
            {
                continue;
            }
            ref var l = ref layers[i];
            float blend = l.InTransition ? GetTransitionProgress(i) : 0f;
            // PERF: only the bones this layer needs are sampled and blended (the other entries of the layer
            // buffers are never read), each clip through the list of its channels that reach them.
            var needed = def.NeededBones;
            SampleState(def.States[l.Current], l.CurrentTime, layerRot, layerPos, scratch.StateWeight, needed);
            if (l.InTransition)
            {
                SampleState(def.States[l.Next], l.NextTime, stateRot, statePos, scratch.StateWeight, needed);
                foreach (int b in needed)
                {
                    layerRot[b] = Nlerp(layerRot[b], stateRot[b], blend);
                    layerPos[b] = Vector3.Lerp(layerPos[b], statePos[b], blend);
                }
            }
            foreach (int b in needed)
            {
                if (weight >= 1f)
                {
                    baseRot[b] = layerRot[b];
                    basePos[b] = layerPos[b];
                }
                else
                {
                    baseRot[b] = Nlerp(baseRot[b], layerRot[b], weight);
                    basePos[b] = Vector3.Lerp(basePos[b], layerPos[b], weight);
                }
            }
        }
        // The rotations as the bones' setter would normalise them, done here (on the blending thread) instead of
        // in the writes on the main thread.
        for (int b = 0; b < n; b++)
        {
            baseRot[b] = Quaternion.Normalize(baseRot[b]);
        }
    }

    /// <summary>Writes the blended pose to the bones.</summary>
    internal override void ApplyPose()
    {
        // PERF: each bone is a separate object on the heap, cold by the time a hand-advanced rig is written
        // (a few hundred rigs a frame); asked for a few bones ahead (its local values and the fields its marking
        // reads), their loads overlap instead of each write waiting for its own.
        PrefetchBones(PoseWriteAhead);
        WritePose();
    }

    // Writes the pose, asking for each bone a few bones ahead of its write; the first ones were asked for already.
    private void WritePose()
    {
        // PERF: a hierarchy changed since its root last moved (a unit standing still after its weapon was put in
        // its hands) would otherwise mark each written bone's subtree through the child lists.
        if (bones.Length > 0 && bones[0] is { } first)
        {
            first.Root.PrepareWalkOrder();
        }
        var rig = bones;
        int n = rig.Length;
        for (int b = 0; b < n; b++)
        {
            if (b + PoseWriteAhead < n && rig[b + PoseWriteAhead] is { } ahead)
            {
                Transform.PrefetchPose(ahead);
                Transform.Prefetch(ahead);
            }
            var t = rig[b];
            if (t is not null)
            {
                // One write per bone; a bone whose pose did not change marks nothing.
                t.SetLocalPositionAndNormalizedRotation(basePos[b], baseRot[b]);
            }
        }
    }

    internal override void PrefetchEvaluation()
    {
        // The parameters and layer states an advance compares with those of a blend ahead (the latter written
        // on another thread), then the first bones.
        Hint(values);
        Hint(preparedValues);
        Hint(layers);
        Hint(heldLayers);
        Hint(preparedLayers);
        PrefetchBones(PoseWriteAhead);
    }

    private static unsafe void Hint<T>(T[] array) where T : unmanaged
    {
        if (Sse.IsSupported && array.Length > 0)
        {
            ref T first = ref MemoryMarshal.GetArrayDataReference(array);
            Sse.Prefetch0(Unsafe.AsPointer(ref first));
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref first, array.Length - 1)));
        }
    }

    private void PrefetchBones(int count)
    {
        var rig = bones;
        for (int b = 0; b < rig.Length && b < count; b++)
        {
            if (rig[b] is { } t)
            {
                Transform.PrefetchPose(t);
                Transform.Prefetch(t);
            }
        }
    }

    private const int PoseWriteAhead = 8;

    /// <summary>The pose of one state at normalised time <paramref name="time"/>; bones no clip moves keep the rest pose.</summary>
    private void SampleState(CompiledState s, double time, Quaternion[] rot, Vector3[] pos, float[] stateWeight, int[] needed)
    {
        foreach (int b in needed)
        {
            rot[b] = default;
            pos[b] = default;
            stateWeight[b] = 0f;
        }
        var channels = s.NeededChannels;
        if (s.Blend)
        {
            BlendWeights(s, out var w0, out var w1, out var w2, out var w3, out var w4);
            Accumulate(s.Clips[0], time, w0, rot, pos, stateWeight, channels[0]);
            Accumulate(s.Clips[1], time, w1, rot, pos, stateWeight, channels[1]);
            Accumulate(s.Clips[2], time, w2, rot, pos, stateWeight, channels[2]);
            Accumulate(s.Clips[3], time, w3, rot, pos, stateWeight, channels[3]);
            Accumulate(s.Clips[4], time, w4, rot, pos, stateWeight, channels[4]);
        }
        else
        {
            Accumulate(s.Clips[0], time, 1f, rot, pos, stateWeight, channels[0]);
        }
        foreach (int b in needed)
        {
            float w = stateWeight[b];
            if (w < 1f)
            {
                float rest = 1f - w;
                var r = restRot[b];
                if (Quaternion.Dot(rot[b], r) < 0f)
                {
                    r = -r;
                }
                rot[b] += r * rest;
                pos[b] += restPos[b] * rest;
            }
            else if (w > 1f)
            {
                pos[b] /= w;
            }
            rot[b] = Quaternion.Normalize(rot[b]);
        }
    }

    private void Accumulate(AnimationClip? clip, double normalized, float weight, Quaternion[] rot, Vector3[] pos, float[] stateWeight, int[] neededChannels)
    {
        if (clip is null || weight <= 0f)
        {
            return;
        }
        clip.Locate(normalized * clip.Duration, out int a, out int b, out float t);
        var boneIndex = clip.BoneIndex;
        var rotationKeys = clip.RotationKeys;
        var positionKeys = clip.PositionKeys;
        // PERF: the keys of the two frames are read in place, each channel's offsets looked up once at load; the
        // per-bone buffers are indexed without range checks (every bone index was checked against the rig when
        // the clip was read, and the buffers hold every rig bone). The same operations in the same order as a
        // plain sample, so the same bits.
        var keys = clip.Keys;
        if (keys.Length < (Math.Max(a, b) + 1) * clip.Stride || rot.Length < restRot.Length || pos.Length < restRot.Length
            || stateWeight.Length < restRot.Length || restPos.Length < restRot.Length)
        {
            throw new InvalidOperationException($"Animation clip '{clip.Name}' does not fit its rig.");
        }
        ref float frameA = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(keys), a * clip.Stride);
        ref float frameB = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(keys), b * clip.Stride);
        ref Quaternion rot0 = ref MemoryMarshal.GetArrayDataReference(rot);
        ref Vector3 pos0 = ref MemoryMarshal.GetArrayDataReference(pos);
        ref float weight0 = ref MemoryMarshal.GetArrayDataReference(stateWeight);
        var restR = restRot;
        var restP = restPos;
        foreach (int c in neededChannels)
        {
            int bone = boneIndex[c];
            if ((uint)bone >= (uint)restR.Length)
            {
                throw new InvalidOperationException($"Animation clip '{clip.Name}' names bone {bone} of a rig of {restR.Length}.");
            }
            ref Quaternion r = ref Unsafe.Add(ref rot0, bone);
            int ro = rotationKeys[c];
            if (ro >= 0)
            {
                var q = Nlerp(ReadRotation(ref frameA, ro), ReadRotation(ref frameB, ro), t);
                if (Quaternion.Dot(r, q) < 0f)
                {
                    q = -q;
                }
                r += q * weight;
            }
            else
            {
                r += restR[bone] * weight;
            }
            int po = positionKeys[c];
            Unsafe.Add(ref pos0, bone) += po >= 0 ? Vector3.Lerp(ReadPosition(ref frameA, po), ReadPosition(ref frameB, po), t) * weight : restP[bone] * weight;
            Unsafe.Add(ref weight0, bone) += weight;
        }
    }

    private static Quaternion ReadRotation(ref float frame, int at) =>
        new(Unsafe.Add(ref frame, at), Unsafe.Add(ref frame, at + 1), Unsafe.Add(ref frame, at + 2), Unsafe.Add(ref frame, at + 3));

    private static Vector3 ReadPosition(ref float frame, int at) =>
        new(Unsafe.Add(ref frame, at), Unsafe.Add(ref frame, at + 1), Unsafe.Add(ref frame, at + 2));

    /// <summary>
    /// The layer and state buffers of a pose blend, one set per thread: every controller blends in the same few
    /// kilobytes, which stay in the cache, instead of in buffers of its own that a crowd of animators pushes out.
    /// </summary>
    private sealed class PoseScratch
    {
        [ThreadStatic]
        private static PoseScratch? mine;

        public readonly Quaternion[] LayerRot, StateRot;
        public readonly Vector3[] LayerPos, StatePos;
        public readonly float[] StateWeight;

        private PoseScratch(int bones)
        {
            LayerRot = new Quaternion[bones];
            StateRot = new Quaternion[bones];
            LayerPos = new Vector3[bones];
            StatePos = new Vector3[bones];
            StateWeight = new float[bones];
        }

        /// <summary>The calling thread's buffers, of at least <paramref name="bones"/> entries.</summary>
        public static PoseScratch For(int bones)
        {
            var s = mine;
            if (s is null || s.StateWeight.Length < bones)
            {
                mine = s = new PoseScratch(bones);
            }
            return s;
        }
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}

/// <summary>Weights of a five-point directional blend.</summary>
public readonly record struct DirectionalWeights(float Idle, float Forward, float Backward, float Left, float Right)
{
    /// <summary>Weight of child 0 to 4 (idle, forward, backward, left, right).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other child.</exception>
    public float Get(int child) => child switch
    {
        0 => Idle,
        1 => Forward,
        2 => Backward,
        3 => Left,
        4 => Right,
        _ => throw new ArgumentOutOfRangeException(nameof(child), child, "A directional blend has children 0 to 4."),
    };
}

/// <summary>
/// The five-point directional blend: an idle child at the centre and forward, backward, left and right children on
/// the axes at the radius. Inside the diamond |x| + |y| ≤ radius the idle child takes the rest of the weight;
/// outside it idle is 0 and the two directional weights are scaled to sum to 1.
/// </summary>
public static class DirectionalBlend
{
    /// <exception cref="ArgumentException">A coordinate is not finite, or the radius not finite and above 0.</exception>
    public static DirectionalWeights Weights(float x, float y, float radius)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !(radius > 0) || !float.IsFinite(radius))
        {
            throw new ArgumentException("Invalid blend coordinate.");
        }
        double a = Math.Abs((double)x) / radius, b = Math.Abs((double)y) / radius;
        double s = a + b, m = Math.Max(1.0, s);
        return new DirectionalWeights(
            (float)Math.Max(0.0, 1.0 - s),
            y >= 0 ? (float)(b / m) : 0f,
            y < 0 ? (float)(b / m) : 0f,
            x < 0 ? (float)(a / m) : 0f,
            x >= 0 ? (float)(a / m) : 0f);
    }
}
