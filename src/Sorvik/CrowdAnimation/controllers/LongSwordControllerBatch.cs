using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The long sword's animation state machine ("Assets/Animations/LongSword.controller", layer "UpperBodyLayer") run
/// in code for every actor slot of one cohort: a slow and a fast locomotion blend around one idle, seven attacks
/// chosen directly by "AttackStyle" while "Attacking", each leaving through the first of its two exits it crosses.
/// Per slot it keeps parameters, the layer, a clock, an event sequence, a generation and the active, evaluating
/// and faulted flags, all in arrays allocated at construction. <see cref="AdvanceActor"/> steps a slot to the
/// nearest event, exit or transition end at a time and reports events in time order; <see cref="Project"/> turns
/// the slot into clip influences for the humanoid pose batch. Main thread only; nothing on the per-frame path
/// allocates.
/// </summary>
public sealed partial class LongSwordControllerBatch
{
    public const string ControllerPath = "Assets/Animations/LongSword.controller";
    public const string LayerPath = "UpperBodyLayer";
    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;

    /// <summary>Seconds of every condition-triggered transition.</summary>
    public const float TransitionSeconds = 0.25f;

    /// <summary>Playback speed of every attack.</summary>
    public const float ActionSpeed = 1.0f;

    public const int ClipCount = 16;

    /// <summary>Identity of the controller asset: the first 32 hex digits of SHA-256("sorvik.controller/" + path)
    /// (declared, not compared here).</summary>
    public const string ControllerGuid = "8bd49368f5e322d36f0e577dc87f6d46";

    public static readonly int XHash = RifleBoltControllerBatch.XHash;
    public static readonly int YHash = RifleBoltControllerBatch.YHash;
    public static readonly int MagnitudeHash = RifleBoltControllerBatch.MagnitudeHash;
    public static readonly int CadenceHash = RifleBoltControllerBatch.CadenceHash;
    public static readonly int AttackingHash = RifleBoltControllerBatch.AttackingHash;
    public static readonly int ReloadingHash = RifleBoltControllerBatch.ReloadingHash;
    public static readonly int SecondaryHash = RifleBoltControllerBatch.SecondaryHash;
    public static readonly int AttackHash = RifleBoltControllerBatch.AttackHash;
    public static readonly int SingleInsertHash = RifleBoltControllerBatch.SingleInsertHash;
    public static readonly int AttackStyleHash = AnimatorHash.Of("AttackStyle");

    private static readonly string[] stateNames =
    [
        "SlowMovement 0", "FastMovement 0", "Longs_Attack_RD2", "Longs_Attack_p_RD", "Longs_Attack_p_R 0", "Longs_Attack_LD",
        "Longs_Attack_L2", "Longs_Attack_D2", "Longs_Attack_Thrust2 0",
    ];

    private static readonly string[] clipNames =
    [
        "Longs_Idle1", "Longs_WalkRight", "Longs_WalkLeft", "Longs_WalkFwd", "Longs_WalkBwd",
        "Longs_RunRight", "Longs_RunLeft", "Longs_RunFwd", "Longs_RunBwd",
        "Longs_Attack_RD2", "Longs_Attack_p_RD", "Longs_Attack_p_R", "Longs_Attack_LD", "Longs_Attack_L2", "Longs_Attack_D2",
        "Longs_Attack_Thrust2",
    ];

    private static readonly string[] clipGuids = [.. HumanPoseRunningAsset.LongSwordGuids];
    private static readonly long[] clipLocalIds = [.. HumanPoseRunningAsset.LongSwordLocalIds];

    /// <summary>Slot i of a locomotion blend takes the directional weight of this child (0 idle, 1 forward, 2 backward, 3 left, 4 right).</summary>
    private static readonly int[] weightChildren = [0, 4, 3, 1, 2];

    private static readonly LongSwordState S = LongSwordState.SlowMovement, F = LongSwordState.FastMovement;

    // One row per attack (state value − 2), two columns tested in column order.
    private static readonly LongSwordState[,] exitDestinations =
    {
        { S, F }, { F, S }, { S, F }, { F, S }, { F, S }, { F, S }, { S, F },
    };

    private static readonly float[,] exitTimes =
    {
        { 0.91581196f, 0.92528903f },
        { 0.91127217f, 0.9209467f },
        { 0.8753699f, 0.8740656f },
        { 0.8884963f, 0.8674984f },
        { 0.8973628f, 0.88760686f },
        { 0.91793066f, 0.92410624f },
        { 0.91018105f, 0.9038462f },
    };

    private static readonly float[,] exitDurations =
    {
        { 0.22711515f, 0.20294857f },
        { 0.20108986f, 0.18012834f },
        { 0.22487175f, 0.22405934f },
        { 0.22410238f, 0.25647414f },
        { 0.20936275f, 0.2299999f },
        { 0.20615411f, 0.1988461f },
        { 0.22128224f, 0.2428205f },
    };

    /// <summary>State names by state value (the suffix of each state path).</summary>
    public static IReadOnlyList<string> StateNames { get; } = Array.AsReadOnly(stateNames);

    /// <summary>Clip names by clip slot.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(clipNames);

    /// <summary>Source GUIDs by clip slot.</summary>
    public static IReadOnlyList<string> ClipGuids { get; } = Array.AsReadOnly(clipGuids);

    /// <summary>Source local identifiers by clip slot.</summary>
    public static IReadOnlyList<long> ClipLocalIds { get; } = Array.AsReadOnly(clipLocalIds);

    /// <summary>The directional child whose weight each locomotion slot takes.</summary>
    public static IReadOnlyList<int> WeightChildren { get; } = Array.AsReadOnly(weightChildren);

    /// <summary>Exit destination of attack <paramref name="action"/> (state value − 2), column 0 or 1.</summary>
    public static LongSwordState ExitDestination(int action, int column) => exitDestinations[action, column];

    /// <summary>Exit time (normalized) of attack <paramref name="action"/>, column 0 or 1.</summary>
    public static float ExitTime(int action, int column) => exitTimes[action, column];

    /// <summary>Exit transition seconds of attack <paramref name="action"/>, column 0 or 1.</summary>
    public static float ExitDuration(int action, int column) => exitDurations[action, column];

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly int[][] eventOrder = new int[ClipCount][];
    private readonly LongSwordParameters[] parameters;
    private readonly LongSwordLayerSnapshot[] layers;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;

    /// <summary>
    /// Binds the sixteen clip slots to the baked clips the bindings name, proves each clip's identity, timing, loop
    /// policy and events, and starts every slot afresh (generation 1, active).
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset, or an asset without clips ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">A capacity below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The controller, a binding, a clip or its events differ from the family's.</exception>
    public LongSwordControllerBatch(BakedAnimationAsset asset, LongSwordClipBinding[] bindings, int capacity)
    {
        if (asset?.Clips is null)
        {
            throw new ArgumentNullException(nameof(asset));
        }
        if (capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity));
        }
        var clips = asset.Clips;
        if (!string.Equals(asset.SourceController, ControllerPath, StringComparison.Ordinal) || bindings is null
            || clips.Length != ClipCount || bindings.Length != ClipCount)
        {
            throw new ArgumentException("Require the exact LongSword controller and sixteen explicit clip bindings.");
        }
        for (int slot = 0; slot < ClipCount; slot++)
        {
            var b = bindings[slot];
            bool repeated = false;
            for (int earlier = 0; earlier < slot; earlier++)
            {
                repeated |= clipIndices[earlier] == b.BakedClipIndex;
            }
            if (!string.Equals(b.SourceGuid, clipGuids[slot], StringComparison.Ordinal) || b.BakedClipIndex < 0
                || b.BakedClipIndex >= ClipCount || b.SourceLocalId != clipLocalIds[slot] || repeated)
            {
                throw new ArgumentException("Invalid or repeated LongSword source binding.");
            }
            var clip = clips[b.BakedClipIndex];
            if (clip is null || !string.Equals(clip.Name, clipNames[slot], StringComparison.Ordinal) || !float.IsFinite(clip.Duration)
                || !(clip.Duration > 0f) || clip.Loop != slot < 9)
            {
                throw new ArgumentException("LongSword clip identity, duration or loop policy differs.");
            }
            clipIndices[slot] = b.BakedClipIndex;
            ValidateEvents(asset, slot);
        }
        SourceAsset = asset;
        Capacity = capacity;
        parameters = new LongSwordParameters[capacity];
        layers = new LongSwordLayerSnapshot[capacity];
        generations = new int[capacity];
        sequences = new long[capacity];
        clocks = new double[capacity];
        active = new bool[capacity];
        evaluating = new bool[capacity];
        faulted = new bool[capacity];
        for (int actor = 0; actor < capacity; actor++)
        {
            Reset(actor);
        }
    }

    /// <summary>The baked asset given at construction (shared, not copied).</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>Number of actor slots.</summary>
    public int Capacity { get; }

    /// <summary>"UpperBodyLayer." followed by the state's name.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value past the nine states ("state").</exception>
    public static string StatePath(LongSwordState state)
    {
        if ((uint)state >= (uint)stateNames.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(state));
        }
        return LayerPath + "." + stateNames[(int)state];
    }

    /// <summary>The slot's generation: raised by every reset, deactivation and fault.</summary>
    public int Generation(int actor)
    {
        CheckActor(actor);
        return generations[actor];
    }

    public bool IsFaulted(int actor)
    {
        CheckActor(actor);
        return faulted[actor];
    }

    public LongSwordParameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    public LongSwordLayerSnapshot GetLayerSnapshot(int actor)
    {
        CheckActor(actor);
        return layers[actor];
    }

    /// <summary>
    /// Starts the slot afresh: generation + 1, default parameters, <see cref="LongSwordState.SlowMovement"/> at time
    /// 0, clock and sequence 0, active and not faulted. Allowed from an event callback of the same slot, which it
    /// ends.
    /// </summary>
    /// <exception cref="OverflowException">The generation is at its largest value; nothing changes.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        generations[actor] = checked(generations[actor] + 1);
        parameters[actor] = LongSwordParameters.Defaults;
        layers[actor] = default;
        clocks[actor] = 0;
        sequences[actor] = 0;
        active[actor] = true;
        faulted[actor] = false;
    }

    /// <summary>Activates the slot by a reset, or deactivates it (generation + 1, everything else kept).</summary>
    /// <exception cref="InvalidOperationException">Activating a faulted slot.</exception>
    /// <exception cref="OverflowException">The generation is at its largest value.</exception>
    public void SetActive(int actor, bool value)
    {
        CheckActor(actor);
        if (active[actor] == value)
        {
            return;
        }
        if (value)
        {
            if (faulted[actor])
            {
                throw new InvalidOperationException("Reset a faulted LongSword actor before reuse.");
            }
            Reset(actor);
            return;
        }
        generations[actor] = checked(generations[actor] + 1);
        active[actor] = false;
    }

    /// <summary>Replaces the slot's parameters; the layer, clock and flags are untouched.</summary>
    /// <exception cref="ArgumentException">A blend coordinate, the magnitude or the cadence is not finite, or the cadence is below 0.</exception>
    public void SetParameters(int actor, LongSwordParameters value)
    {
        CheckActor(actor);
        if (!Finite(value.X) || !Finite(value.Y) || !Finite(value.Magnitude) || !Finite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException("Finite LongSword inputs and nonnegative cadence required.");
        }
        parameters[actor] = value;
    }

    /// <summary>Sets "X", "Y", "Magnitude" or "LocomotionCadence" by name hash, with the checks of <see cref="SetParameters"/>.</summary>
    public void SetFloat(int actor, int hash, float value)
    {
        CheckActor(actor);
        var p = parameters[actor];
        if (hash == XHash)
        {
            p.X = value;
        }
        else if (hash == YHash)
        {
            p.Y = value;
        }
        else if (hash == MagnitudeHash)
        {
            p.Magnitude = value;
        }
        else if (hash == CadenceHash)
        {
            p.LocomotionCadence = value;
        }
        else
        {
            throw new ArgumentException("Unknown LongSword float hash.");
        }
        SetParameters(actor, p);
    }

    /// <summary>Reads "Attacking", "Reloading" or "UseSecondary" by name hash.</summary>
    public bool GetBool(int actor, int hash)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        return hash == AttackingHash ? p.Attacking
            : hash == ReloadingHash ? p.Reloading
            : hash == SecondaryHash ? p.UseSecondary
            : throw new ArgumentException("Unknown LongSword bool hash.");
    }

    /// <summary>Writes "Attacking", "Reloading" or "UseSecondary" by name hash.</summary>
    public void SetBool(int actor, int hash, bool value)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackingHash)
        {
            p.Attacking = value;
        }
        else if (hash == ReloadingHash)
        {
            p.Reloading = value;
        }
        else if (hash == SecondaryHash)
        {
            p.UseSecondary = value;
        }
        else
        {
            throw new ArgumentException("Unknown LongSword bool hash.");
        }
    }

    /// <summary>Reads "Attack", "SingleInsert" or "AttackStyle" by name hash.</summary>
    public int GetInteger(int actor, int hash)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        return hash == AttackHash ? p.Attack
            : hash == SingleInsertHash ? p.SingleInsert
            : hash == AttackStyleHash ? p.AttackStyle
            : throw new ArgumentException("Unknown LongSword integer hash.");
    }

    /// <summary>Writes "Attack", "SingleInsert" or "AttackStyle" by name hash.</summary>
    public void SetInteger(int actor, int hash, int value)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackHash)
        {
            p.Attack = value;
        }
        else if (hash == SingleInsertHash)
        {
            p.SingleInsert = value;
        }
        else if (hash == AttackStyleHash)
        {
            p.AttackStyle = value;
        }
        else
        {
            throw new ArgumentException("Unknown LongSword integer hash.");
        }
    }

    // Locomotion slots carry no events; every attack slot exactly its damage window and its end, each once.
    private void ValidateEvents(BakedAnimationAsset asset, int slot)
    {
        var clip = asset.Clips![clipIndices[slot]]!;
        var events = clip.Events ?? [];
        bool action = slot >= 9;
        if (events.Length != (action ? 3 : 0))
        {
            throw new ArgumentException("LongSword imported callback count differs.");
        }
        bool enable = false, disable = false, end = false;
        foreach (var e in events)
        {
            bool ok = e is not null && float.IsFinite(e.Time) && e.Time >= 0f && e.Time <= clip.Duration && float.IsFinite(e.FloatParameter);
            if (ok)
            {
                switch (e!.FunctionName)
                {
                    case "EnableDamage": ok = !enable; enable = true; break;
                    case "DisableDamage": ok = !disable; disable = true; break;
                    case "AttackEnd": ok = !end; end = true; break;
                    default: ok = false; break;
                }
            }
            if (!ok)
            {
                throw new ArgumentException("LongSword accepts only its exact damage/completion callbacks; SendEvent is forbidden.");
            }
        }
        if (action && !(enable && disable && end))
        {
            throw new ArgumentException("LongSword action callback identities differ.");
        }
        var order = new int[events.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => events[a].Time != events[b].Time ? events[a].Time.CompareTo(events[b].Time) : a.CompareTo(b));
        eventOrder[slot] = order;
    }

    private static int ActionIndex(LongSwordState state) => state >= LongSwordState.AttackRD2 ? (int)state - 2 : -1;

    private static int ActionClip(LongSwordState state) => state >= LongSwordState.AttackRD2 ? (int)state + 7 : -1;

    private static int MotionSlot(LongSwordState state, int child) =>
        child == 0 ? 0 : state == LongSwordState.FastMovement ? child + 4 : child;

    private double Duration(int slot) => SourceAsset.Clips![clipIndices[slot]]!.Duration;

    private static bool Finite(float value) => float.IsFinite(value);

    private void CheckActor(int actor)
    {
        if ((uint)actor >= (uint)Capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(actor));
        }
    }
}
