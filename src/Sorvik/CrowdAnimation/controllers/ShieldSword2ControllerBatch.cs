using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The shield-and-sword animation state machine ("Assets/Animations/ShieldSword2.controller", layer
/// "UpperBodyLayer") run in code for every actor slot of one cohort: a slow and a fast locomotion blend around one
/// idle, three attacks by "AttackStyle" while "Attacking", and the raised shield (<see cref="ShieldSword2State.Block"/>)
/// entered from every other state while "UseSecondary" is set. Every condition-triggered transition has its own
/// duration; every attack and the block leave at normalized time 0.85 to slow movement. Normalized times advance in
/// double precision, and the event sequence counts every due event, reported or not. Per slot it keeps
/// parameters, the layer, a clock, an event sequence, a generation and the active, evaluating and faulted flags,
/// all in arrays allocated at construction. Main thread only; nothing on the per-frame path allocates.
/// </summary>
public sealed partial class ShieldSword2ControllerBatch
{
    public const string ControllerPath = "Assets/Animations/ShieldSword2.controller";
    public const string LayerPath = "UpperBodyLayer";
    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;

    /// <summary>Seconds of a switch between the locomotion states, and of every transition "Attacking" starts from one.</summary>
    public const float LocomotionTransitionSeconds = 0.25f;

    /// <summary>Playback speed of the three attacks.</summary>
    public const float AttackSpeed = 0.55f;

    /// <summary>Playback speed of the block.</summary>
    public const float BlockSpeed = 0.6f;

    /// <summary>Seconds into the block because "UseSecondary" is set.</summary>
    public const float SecondaryBlockTransitionSeconds = 0.12f;

    /// <summary>Seconds from the block into an attack.</summary>
    public const float BlockAttackTransitionSeconds = 0.05f;

    /// <summary>Seconds from the block back to locomotion when "UseSecondary" and "Attacking" are both clear.</summary>
    public const float BlockReleaseTransitionSeconds = 0.06f;

    /// <summary>Seconds of the block's exit at its exit time.</summary>
    public const float BlockExitTransitionSeconds = 0.26038456f;

    /// <summary>Normalized exit time of every attack and of the block.</summary>
    public const float ExitTime = 0.85f;

    public const int ClipCount = 13;

    /// <summary>Identity of the controller asset: the first 32 hex digits of SHA-256("sorvik.controller/" + path)
    /// (declared, not compared here).</summary>
    public const string ControllerGuid = "ea6315d1b8d7364104576bc4e9587417";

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
        "SlowMovement", "FastMovement", "Sword-Attack-R3", "Sword-Attack-STAB", "Sword-Attack-R7", "SS_Shield_Block_Idle",
    ];

    private static readonly string[] clipNames =
    [
        "SS_idle", "SS_Strf_Walk_RF", "SS_Strf_Walk_LF", "SS_Strf_Walk_Fwd", "SS_Strf_Walk_Bwd",
        "SS_Strf_RF", "SS_Strf_LF", "SS_strafe_fwd", "SS_Strf_bwd",
        "Sword-Attack-R3", "Sword-Attack-R4", "Sword-Attack-R7", "SS_Shield_Block_Idle",
    ];

    private static readonly string[] clipGuids = [.. HumanPoseRunningAsset.ShieldSword2Guids];

    private static readonly long[] clipLocalIds =
    [
        .. Enumerable.Repeat(HumanPoseRunningAsset.ShieldSword2LocalId, ClipCount),
    ];

    /// <summary>Slot i of a locomotion blend takes the directional weight of this child (0 idle, 1 forward, 2 backward, 3 left, 4 right).</summary>
    private static readonly int[] weightChildren = [0, 4, 3, 1, 2];

    // Exit seconds by attack (state value − 2). The exit to fast movement shares the slow exit's time and is
    // tested after it, so it never fires.
    private static readonly float[] attackSlowBlend = [0.22902799f, 0.23076928f, 0.23076928f];
    private static readonly float[] attackFastBlend = [0.22596157f, 0.23076928f, 0.23076928f];

    /// <summary>State names by state value (the suffix of each state path).</summary>
    public static IReadOnlyList<string> StateNames { get; } = Array.AsReadOnly(stateNames);

    /// <summary>Clip names by clip slot.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(clipNames);

    /// <summary>Source GUIDs by clip slot.</summary>
    public static IReadOnlyList<string> ClipGuids { get; } = Array.AsReadOnly(clipGuids);

    /// <summary>Source local identifiers by clip slot (one value for all thirteen).</summary>
    public static IReadOnlyList<long> ClipLocalIds { get; } = Array.AsReadOnly(clipLocalIds);

    /// <summary>The directional child whose weight each locomotion slot takes.</summary>
    public static IReadOnlyList<int> WeightChildren { get; } = Array.AsReadOnly(weightChildren);

    /// <summary>Seconds of each attack's exit to slow movement, by attack (state value − 2).</summary>
    public static IReadOnlyList<float> AttackSlowBlend { get; } = Array.AsReadOnly(attackSlowBlend);

    /// <summary>Seconds of each attack's (unreachable) exit to fast movement, by attack.</summary>
    public static IReadOnlyList<float> AttackFastBlend { get; } = Array.AsReadOnly(attackFastBlend);

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly int[][] eventOrder = new int[ClipCount][];
    private readonly ShieldSword2Parameters[] parameters;
    private readonly ShieldSword2LayerSnapshot[] layers;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;

    /// <summary>
    /// Binds the thirteen clip slots to the baked clips the bindings name, proves each clip's identity, timing, loop
    /// policy and events, and starts every slot afresh (generation 1, active).
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset, or an asset without clips ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">A capacity below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The controller, a binding, a clip or its events differ from the family's.</exception>
    public ShieldSword2ControllerBatch(BakedAnimationAsset asset, ShieldSword2ClipBinding[] bindings, int capacity)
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
            throw new ArgumentException("Require the exact ShieldSword2 controller and thirteen explicit clip bindings.");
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
                throw new ArgumentException("Invalid or repeated ShieldSword2 source binding.");
            }
            var clip = clips[b.BakedClipIndex];
            if (clip is null || !string.Equals(clip.Name, clipNames[slot], StringComparison.Ordinal) || !float.IsFinite(clip.Duration)
                || !(clip.Duration > 0f) || clip.Loop != slot < 9)
            {
                throw new ArgumentException("ShieldSword2 clip identity, duration or loop policy differs.");
            }
            clipIndices[slot] = b.BakedClipIndex;
            ValidateEvents(asset, slot);
        }
        SourceAsset = asset;
        Capacity = capacity;
        parameters = new ShieldSword2Parameters[capacity];
        layers = new ShieldSword2LayerSnapshot[capacity];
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
    /// <exception cref="ArgumentOutOfRangeException">A value past the six states ("state").</exception>
    public static string StatePath(ShieldSword2State state)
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

    public ShieldSword2Parameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    public ShieldSword2LayerSnapshot GetLayerSnapshot(int actor)
    {
        CheckActor(actor);
        return layers[actor];
    }

    /// <summary>
    /// Starts the slot afresh: generation + 1, default parameters, <see cref="ShieldSword2State.SlowMovement"/> at time
    /// 0, clock and sequence 0, active and not faulted. Allowed from an event callback of the same slot, which it
    /// ends.
    /// </summary>
    /// <exception cref="OverflowException">The generation is at its largest value; nothing changes.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        generations[actor] = checked(generations[actor] + 1);
        parameters[actor] = ShieldSword2Parameters.Defaults;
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
                throw new InvalidOperationException("Reset a faulted ShieldSword2 actor before reuse.");
            }
            Reset(actor);
            return;
        }
        generations[actor] = checked(generations[actor] + 1);
        active[actor] = false;
    }

    /// <summary>Replaces the slot's parameters; the layer, clock and flags are untouched.</summary>
    /// <exception cref="ArgumentException">A blend coordinate, the magnitude or the cadence is not finite, or the cadence is below 0.</exception>
    public void SetParameters(int actor, ShieldSword2Parameters value)
    {
        CheckActor(actor);
        if (!Finite(value.X) || !Finite(value.Y) || !Finite(value.Magnitude) || !Finite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException("Finite ShieldSword2 inputs and nonnegative cadence required.");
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
            throw new ArgumentException("Unknown ShieldSword2 float hash.");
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
            : throw new ArgumentException("Unknown ShieldSword2 bool hash.");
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
            throw new ArgumentException("Unknown ShieldSword2 bool hash.");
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
            : throw new ArgumentException("Unknown ShieldSword2 integer hash.");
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
            throw new ArgumentException("Unknown ShieldSword2 integer hash.");
        }
    }

    // Locomotion slots carry no events; each attack its damage window and its end, each once; the block its end only.
    private void ValidateEvents(BakedAnimationAsset asset, int slot)
    {
        var clip = asset.Clips![clipIndices[slot]]!;
        var events = clip.Events ?? [];
        bool attack = slot >= 9 && slot < 12;
        if (events.Length != (attack ? 3 : slot == 12 ? 1 : 0))
        {
            throw new ArgumentException("ShieldSword2 imported callback count differs.");
        }
        bool enable = false, disable = false, end = false;
        foreach (var e in events)
        {
            bool ok = e is not null && float.IsFinite(e.Time) && e.Time >= 0f && e.Time <= clip.Duration
                && (slot != 12 || e.FunctionName == "AttackEnd") && float.IsFinite(e.FloatParameter);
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
                throw new ArgumentException("Invalid ShieldSword2 imported callback identity or time.");
            }
        }
        if (attack && !(enable && disable && end))
        {
            throw new ArgumentException("Shield attacks require damage and completion callbacks.");
        }
        var order = new int[events.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => events[a].Time != events[b].Time ? events[a].Time.CompareTo(events[b].Time) : a.CompareTo(b));
        eventOrder[slot] = order;
    }

    private static int ActionClip(ShieldSword2State state) => state >= ShieldSword2State.AttackR3 ? (int)state + 7 : -1;

    private static int MotionSlot(ShieldSword2State state, int child) =>
        child == 0 ? 0 : state == ShieldSword2State.FastMovement ? child + 4 : child;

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
