using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The single-hand blade state machine ("Assets/Animations/SingleHandBlade.controller", layer "UpperBodyLayer")
/// for a fixed number of actor slots: a slow and a fast locomotion blend around one idle, and seven attacks chosen
/// by "AttackStyle" while "Attacking" is set, each leaving at its exit times. Per slot it keeps parameters, the
/// layer, a clock, an event sequence and its generation; <see cref="AdvanceActor"/> steps a slot in sub-steps cut
/// at events, exits and transition ends and reports due events in time order; <see cref="Project"/> turns the slot
/// into weighted clip influences. Conditions are evaluated after the time step, and phases are advanced in double
/// precision. Main thread only; the per-frame operations allocate nothing.
/// </summary>
public sealed partial class SingleHandBladeControllerBatch
{
    public const string ControllerPath = "Assets/Animations/SingleHandBlade.controller";

    /// <summary>Asset GUID of the controller (declared; this class does not compare it).</summary>
    public const string ControllerGuid = "b06faba0a4111a5093fce421b4b3b591";

    public const string LayerPath = "UpperBodyLayer";

    /// <summary>Blend radius of <see cref="SingleHandBladeState.SlowMovement"/>.</summary>
    public const float SlowRadius = 0.15f;

    /// <summary>Blend radius of <see cref="SingleHandBladeState.FastMovement"/>.</summary>
    public const float FastRadius = 0.5f;

    /// <summary>Seconds of every transition a condition starts.</summary>
    public const float TransitionSeconds = 0.25f;

    /// <summary>Playback speed of every attack.</summary>
    public const float ActionSpeed = 0.66f;

    /// <summary>Exit time of every attack towards fast movement, tested after the attack's own slow exit.</summary>
    public const float FastExit = 0.85f;

    public const int ClipCount = 16;

    /// <summary>Clip slots below this loop and carry no events (the locomotion clips).</summary>
    private const int LocomotionSlots = 9;

    private const int StateCount = 9;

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
        "SlowMovement", "FastMovement", "Sword-Attack-R1", "Sword-Attack-R2", "Sword-Attack-R3", "Sword-Attack-STAB",
        "Sword-Attack-R5", "Sword-Attack-R6", "Sword-Attack-R7",
    ];

    private static readonly int[] slowStyleOrder = [6, 0, 1, 5, 2, 3, 4];
    private static readonly int[] fastStyleOrder = [6, 0, 1, 5, 2, 4, 3];
    private static readonly int[] weightChildren = [0, 4, 3, 1, 2];
    private static readonly float[] slowExits = [0.8434959f, 0.8441211f, 0.8105879f, 0.83998096f, 0.83585095f, 0.84121287f, 0.8417235f];
    private static readonly float[] slowBlends = [0.20269704f, 0.20011842f, 0.23938388f, 0.20142245f, 0.20883918f, 0.2038455f, 0.2048552f];
    private static readonly float[] fastBlends = [0.1984657f, 0.19482565f, 0.18847167f, 0.18829167f, 0.19616187f, 0.19211185f, 0.19379783f];

    // The slots are the family table's logical clips, so they share its names and source identities.
    private static readonly string[] clipNames = [.. HumanPoseRunningAsset.BladeNames];
    private static readonly string[] clipGuids = [.. HumanPoseRunningAsset.BladeGuids];
    private static readonly long[] clipLocalIds = [.. HumanPoseRunningAsset.BladeLocalIds];
    private static readonly string?[] stateNamesAndPaths = BuildPaths();

    /// <summary>The nine state names by state value.</summary>
    public static IReadOnlyList<string> StateNames { get; } = Array.AsReadOnly(stateNames);

    /// <summary>Entry i is the style that selects state i + 2 (also the style order out of slow movement).</summary>
    public static IReadOnlyList<int> SlowStyleOrder { get; } = Array.AsReadOnly(slowStyleOrder);

    /// <summary>The order of the attack transitions out of fast movement; the same seven styles.</summary>
    public static IReadOnlyList<int> FastStyleOrder { get; } = Array.AsReadOnly(fastStyleOrder);

    /// <summary>Group element i takes the directional weight of child entry i (0 idle, 1 forward, 2 backward, 3 left, 4 right).</summary>
    public static IReadOnlyList<int> WeightChildren { get; } = Array.AsReadOnly(weightChildren);

    /// <summary>Per attack index: exit time towards slow movement.</summary>
    public static IReadOnlyList<float> SlowExits { get; } = Array.AsReadOnly(slowExits);

    /// <summary>Per attack index: seconds of the exit towards slow movement.</summary>
    public static IReadOnlyList<float> SlowBlends { get; } = Array.AsReadOnly(slowBlends);

    /// <summary>Per attack index: seconds of the exit towards fast movement.</summary>
    public static IReadOnlyList<float> FastBlends { get; } = Array.AsReadOnly(fastBlends);

    /// <summary>Clip name per slot.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(clipNames);

    /// <summary>Source clip GUID per slot.</summary>
    public static IReadOnlyList<string> ClipGuids { get; } = Array.AsReadOnly(clipGuids);

    /// <summary>Source clip local identifier per slot.</summary>
    public static IReadOnlyList<long> ClipLocalIds { get; } = Array.AsReadOnly(clipLocalIds);

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly float[] durations = new float[ClipCount];
    private readonly BakedAnimationEvent[][] clipEvents = new BakedAnimationEvent[ClipCount][];
    private readonly int[][] eventOrder = new int[ClipCount][];

    private readonly SingleHandBladeParameters[] parameters;
    private readonly SingleHandBladeLayerSnapshot[] layers;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;

    /// <summary>
    /// Binds the sixteen clip slots to the baked clips the bindings name, checks every clip and its events, and
    /// allocates and resets <paramref name="capacity"/> slots (generation 1, active).
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset, or an asset without clips ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">A capacity below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The asset or the bindings are not exactly this family's.</exception>
    public SingleHandBladeControllerBatch(BakedAnimationAsset asset, SingleHandBladeClipBinding[] bindings, int capacity)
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
            throw new ArgumentException("Require the exact SingleHandBlade controller and sixteen explicit clip bindings.");
        }
        var bound = new bool[ClipCount];
        for (int slot = 0; slot < ClipCount; slot++)
        {
            var b = bindings[slot];
            if (!string.Equals(b.SourceGuid, clipGuids[slot], StringComparison.Ordinal) || (uint)b.BakedClipIndex >= ClipCount
                || b.SourceLocalId != clipLocalIds[slot] || bound[b.BakedClipIndex])
            {
                throw new ArgumentException("Invalid or repeated blade source binding.");
            }
            bound[b.BakedClipIndex] = true;
            var clip = clips[b.BakedClipIndex];
            if (clip is null || !string.Equals(clip.Name, clipNames[slot], StringComparison.Ordinal) || !float.IsFinite(clip.Duration)
                || !(clip.Duration > 0f) || clip.Loop != slot < LocomotionSlots)
            {
                throw new ArgumentException("Blade clip name/duration/loop policy differs.");
            }
            if (slot < LocomotionSlots && clip.Events is { Length: > 0 })
            {
                throw new ArgumentException("Unexpected locomotion events.");
            }
            clipIndices[slot] = b.BakedClipIndex;
            durations[slot] = clip.Duration;
            clipEvents[slot] = [];
            eventOrder[slot] = [];
        }
        for (int slot = LocomotionSlots; slot < ClipCount; slot++)
        {
            ValidateActionEvents(asset, slot);
        }

        SourceAsset = asset;
        Capacity = capacity;
        parameters = new SingleHandBladeParameters[capacity];
        layers = new SingleHandBladeLayerSnapshot[capacity];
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

    /// <summary>"UpperBodyLayer." followed by the state's name; the engine hashes it as the layer's state path.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value past the nine states ("state").</exception>
    public static string StatePath(SingleHandBladeState state)
    {
        if ((int)state >= StateCount)
        {
            throw new ArgumentOutOfRangeException(nameof(state));
        }
        return stateNamesAndPaths[(int)state]!;
    }

    /// <summary>The slot's generation: raised by every reset, deactivation and fault.</summary>
    public int Generation(int actor)
    {
        CheckActor(actor);
        return generations[actor];
    }

    /// <summary>Whether the slot was faulted by a failed advance (cleared only by <see cref="Reset"/>).</summary>
    public bool IsFaulted(int actor)
    {
        CheckActor(actor);
        return faulted[actor];
    }

    /// <summary>A copy of the slot's parameters.</summary>
    public SingleHandBladeParameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    /// <summary>A copy of the slot's layer.</summary>
    public SingleHandBladeLayerSnapshot GetLayerSnapshot(int actor)
    {
        CheckActor(actor);
        return layers[actor];
    }

    /// <summary>
    /// Starts the slot afresh: generation + 1, default parameters, slow movement at time 0, clock and sequence 0,
    /// active and not faulted. Allowed from inside the slot's own event callback, where it ends the running advance.
    /// </summary>
    /// <exception cref="OverflowException">The generation is at its largest value; nothing changes.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        generations[actor] = NextGeneration(actor);
        parameters[actor] = SingleHandBladeParameters.Defaults;
        layers[actor] = default;
        clocks[actor] = 0;
        sequences[actor] = 0;
        active[actor] = true;
        faulted[actor] = false;
    }

    /// <summary>Activates the slot (by a reset) or deactivates it (generation + 1, everything else kept); nothing
    /// happens when it already is in that state.</summary>
    /// <exception cref="InvalidOperationException">Activating a faulted slot.</exception>
    /// <exception cref="OverflowException">Deactivating at the largest generation.</exception>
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
                throw new InvalidOperationException("Reset a faulted blade before reuse.");
            }
            Reset(actor);
            return;
        }
        generations[actor] = NextGeneration(actor);
        active[actor] = false;
    }

    /// <summary>Replaces the slot's whole parameter record.</summary>
    /// <exception cref="ArgumentException">A coordinate, the magnitude or the cadence is not finite, or the cadence is below 0.</exception>
    public void SetParameters(int actor, SingleHandBladeParameters value)
    {
        CheckActor(actor);
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Magnitude)
            || !float.IsFinite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException("Finite blade inputs and nonnegative cadence required.");
        }
        parameters[actor] = value;
    }

    /// <summary>Sets X, Y, Magnitude or LocomotionCadence by name hash, with the checks of <see cref="SetParameters"/>.</summary>
    /// <exception cref="ArgumentException">An unknown hash, or a value <see cref="SetParameters"/> refuses.</exception>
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
            throw new ArgumentException("Unknown blade float hash.");
        }
        SetParameters(actor, p);
    }

    /// <summary>Reads Attacking, Reloading or UseSecondary by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
    public bool GetBool(int actor, int hash)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackingHash)
        {
            return p.Attacking;
        }
        if (hash == ReloadingHash)
        {
            return p.Reloading;
        }
        if (hash == SecondaryHash)
        {
            return p.UseSecondary;
        }
        throw new ArgumentException("Unknown blade bool hash.");
    }

    /// <summary>Writes Attacking, Reloading or UseSecondary by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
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
            throw new ArgumentException("Unknown blade bool hash.");
        }
    }

    /// <summary>Reads Attack, SingleInsert or AttackStyle by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
    public int GetInteger(int actor, int hash)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackHash)
        {
            return p.Attack;
        }
        if (hash == SingleInsertHash)
        {
            return p.SingleInsert;
        }
        if (hash == AttackStyleHash)
        {
            return p.AttackStyle;
        }
        throw new ArgumentException("Unknown blade integer hash.");
    }

    /// <summary>Writes Attack, SingleInsert or AttackStyle by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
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
            throw new ArgumentException("Unknown blade integer hash.");
        }
    }

    /// <summary>The slot's weighted clip influences as it stands now (an inactive or faulted slot too).</summary>
    public SingleHandBladePlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var layer = ref layers[actor];
        ref readonly var p = ref parameters[actor];
        var result = new SingleHandBladePlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref result.Current, layer.Current, layer.CurrentNormalizedTime, p);
        if (layer.InTransition)
        {
            WriteMotionGroup(ref result.Next, layer.Next, layer.NextNormalizedTime, p);
            result.Transition = (float)(layer.TransitionElapsed / layer.TransitionDuration);
        }
        return result;
    }

    // Each attack clip carries exactly its three damage and completion events, ordered by time (ties by index).
    private void ValidateActionEvents(BakedAnimationAsset asset, int slot)
    {
        var clip = asset.Clips![clipIndices[slot]]!;
        var events = clip.Events;
        if (events is not { Length: 3 })
        {
            throw new ArgumentException("Require three imported blade events per action.");
        }
        bool damageOn = false, damageOff = false, end = false;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            ref bool seen = ref damageOn;
            bool known = true;
            switch (e?.FunctionName)
            {
                case "EnableDamage": seen = ref damageOn; break;
                case "DisableDamage": seen = ref damageOff; break;
                case "AttackEnd": seen = ref end; break;
                default: known = false; break;
            }
            if (e is null || !known || seen || !float.IsFinite(e.Time) || e.Time < 0f || e.Time > clip.Duration
                || !float.IsFinite(e.FloatParameter))
            {
                throw new ArgumentException("Invalid imported blade event identity or time.");
            }
            seen = true;
        }
        clipEvents[slot] = events!;
        eventOrder[slot] = OrderByTime(events!);
    }

    private static int[] OrderByTime(BakedAnimationEvent[] events)
    {
        var order = new int[events.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Insertion sort keeps equal times in index order.
        for (int i = 1; i < order.Length; i++)
        {
            int v = order[i], j = i - 1;
            while (j >= 0 && events[order[j]].Time > events[v].Time)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
        return order;
    }

    private static string?[] BuildPaths()
    {
        var paths = new string?[StateCount];
        for (int i = 0; i < paths.Length; i++)
        {
            paths[i] = LayerPath + "." + stateNames[i];
        }
        return paths;
    }

    private int NextGeneration(int actor)
    {
        int g = generations[actor];
        if (g == int.MaxValue)
        {
            throw new OverflowException("The blade slot's generation is exhausted.");
        }
        return g + 1;
    }

    private void CheckActor(int actor)
    {
        if ((uint)actor >= (uint)Capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(actor));
        }
    }
}
