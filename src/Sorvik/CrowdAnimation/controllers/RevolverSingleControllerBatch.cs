using System;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The single-round revolver's two-layer state machine run in code for every actor slot of one cohort. The lower
/// layer plays the slow and fast locomotion blends; the upper layer holds the armed idle and, on a reload, loops
/// single-round inserts (alternating two states that play one clip) until the round count drops below 1, then
/// closes with the bolt and returns to idle. Advances are stepped to event boundaries, so each event is emitted at
/// its exact moment with that moment's clock and blend weight; an outgoing action state whose blend ends inside an
/// advance keeps running privately to the end of that advance so that its due events still reach the caller.
/// Per-actor state is one array per field, allocated at construction; <see cref="AdvanceActor"/> and
/// <see cref="Project"/> allocate nothing. Main thread only.
/// </summary>
public sealed partial class RevolverSingleControllerBatch
{
    public const string ControllerPath = "Assets/Animations/Pistol/RevolverSingle.controller";
    public const string LowerSlowPath = "LowerBody.SlowMovement";
    public const string LowerFastPath = "LowerBody.FastMovement";
    public const string UpperIdlePath = "UpperBody.Armed-Idle-Pistol-R";
    public const string UpperInsertPath = "UpperBody.Pistol_Insert";
    public const string UpperInsertAlternatePath = "UpperBody.Pistol_Insert 0";
    public const string UpperBoltPath = "UpperBody.Pisto_Bolt";

    /// <summary>The authored upper-body mask this family was made with; kept for provenance, not read.</summary>
    public const string UpperBodyMaskPath = "Assets/Animations/Pistol/Masks/PistolUpperBody.mask";

    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;
    public const float LocomotionTransitionSeconds = 0.25f;
    public const float ActionEntrySeconds = 0.25f;
    public const float InsertSpeed = 0.7f;
    public const float BoltSpeed = 0.6f;
    public const float InsertExitTime = 0.8732739f;
    public const float AlternateExitTime = 0.87720644f;
    public const float InsertBlendSeconds = 0.19089162f;
    public const float AlternateBlendSeconds = 0.18263173f;
    public const float InsertCloseSeconds = 0.19590247f;
    public const float AlternateCloseSeconds = 0.2125479f;
    public const float BoltExitTime = 0.8963842f;
    public const float BoltExitSeconds = 0.20991492f;

    public static readonly int XHash;
    public static readonly int YHash;
    public static readonly int MagnitudeHash;
    public static readonly int AttackHash;
    public static readonly int CadenceHash;
    public static readonly int AttackingHash;
    public static readonly int ReloadingHash;
    public static readonly int SecondaryHash;
    public static readonly int BoltingHash;
    public static readonly int SingleInsertHash;

    /// <summary>The twelve clips by slot: nine locomotion loops, the armed idle, the insert and the bolt.</summary>
    public static readonly string[] ClipNames =
    [
        "Pistol_Idle", "Pistol_WalkFwdLoop", "Pistol_WalkBwdLoop", "Pistol_StrafeLeftLoop", "Pistol_StrafeRightLoop",
        "Pistol_RunFwdLoop", "Pistol_RunBwdLoop", "Pistol_StrafeRunLeftLoop", "Pistol_StrafeRunRightLoop",
        "Armed-Idle-Pistol-R", "Pistol_Insert", "Pisto_Bolt",
    ];

    private const int SlotCount = 12;
    private const int IdleSlot = 9;
    private const int InsertSlot = 10;
    private const int BoltSlot = 11;
    private const string ParameterMessage = "RevolverSingle parameters must be finite; reverse cadence is outside this slice.";
    private const string FaultedMessage = "Reset the faulted controller explicitly before reuse.";

    private readonly int[] clipIndices = new int[SlotCount];
    private readonly float[] durations = new float[SlotCount];

    // Per action slot, its events' indices in time order, their baked records and their fractions of the clip.
    private readonly int[]?[] eventOrder = new int[SlotCount][];
    private readonly BakedAnimationEvent[]?[] orderedEvents = new BakedAnimationEvent[SlotCount][];
    private readonly double[]?[] eventFractions = new double[SlotCount][];

    private readonly RifleBoltParameters[] parameters;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;
    private readonly RevolverSingleLayerSnapshot[] layers;

    static RevolverSingleControllerBatch()
    {
        XHash = RifleBoltControllerBatch.XHash;
        YHash = RifleBoltControllerBatch.YHash;
        MagnitudeHash = RifleBoltControllerBatch.MagnitudeHash;
        AttackHash = RifleBoltControllerBatch.AttackHash;
        CadenceHash = RifleBoltControllerBatch.CadenceHash;
        AttackingHash = RifleBoltControllerBatch.AttackingHash;
        ReloadingHash = RifleBoltControllerBatch.ReloadingHash;
        SecondaryHash = RifleBoltControllerBatch.SecondaryHash;
        BoltingHash = RifleBoltControllerBatch.BoltingHash;
        SingleInsertHash = RifleBoltControllerBatch.SingleInsertHash;
    }

    /// <summary>
    /// A controller for <paramref name="capacity"/> actors over the family's baked asset, every actor active and
    /// reset (generation 1). The asset's clips are found by name; further clips no slot names are ignored.
    /// </summary>
    /// <exception cref="ArgumentNullException">The asset or its clip array is absent ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The asset is not this family's, or a clip or event breaks its rules.</exception>
    /// <exception cref="OverflowException">The capacity is too large for the layer array.</exception>
    public RevolverSingleControllerBatch(BakedAnimationAsset asset, int capacity)
    {
        if (asset?.Clips is null)
        {
            throw new ArgumentNullException(nameof(asset));
        }
        if (capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity));
        }
        if (!string.Equals(asset.SourceController, ControllerPath, StringComparison.Ordinal))
        {
            throw new ArgumentException("Require the RevolverSingle controller recipe.", nameof(asset));
        }
        SourceAsset = asset;
        Capacity = capacity;
        ResolveClips(asset.Clips);
        ValidateActionEvents(InsertSlot, ["SingleInsert"]);
        ValidateActionEvents(BoltSlot, ["ReloadEndSingle", "RackSound"]);
        int layerCount = checked(capacity * 2);
        parameters = new RifleBoltParameters[capacity];
        generations = new int[capacity];
        sequences = new long[capacity];
        clocks = new double[capacity];
        active = new bool[capacity];
        evaluating = new bool[capacity];
        faulted = new bool[capacity];
        layers = new RevolverSingleLayerSnapshot[layerCount];
        for (int actor = 0; actor < capacity; actor++)
        {
            Reset(actor);
        }
    }

    /// <summary>The baked local-pose asset the controller plays; shared with and owned by the caller.</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>Number of actor slots.</summary>
    public int Capacity { get; }

    /// <summary>The actor's generation: raised by every reset, deactivation and fault.</summary>
    public int Generation(int actor)
    {
        CheckActor(actor);
        return generations[actor];
    }

    /// <summary>Whether an advance of the actor failed and it has not been reset since.</summary>
    public bool IsFaulted(int actor)
    {
        CheckActor(actor);
        return faulted[actor];
    }

    /// <summary>A copy of the actor's parameters.</summary>
    public RifleBoltParameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    /// <summary>A copy of the actor's lower (0) or upper (1) layer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The actor ("actor") or layer ("layer") is out of range.</exception>
    public RevolverSingleLayerSnapshot GetLayerSnapshot(int actor, int layer)
    {
        CheckActor(actor);
        CheckLayer(layer);
        return layers[2 * actor + layer];
    }

    /// <summary>
    /// Starts the actor over: default parameters, clock and sequence 0, both layers at their start (lower in slow
    /// movement, upper in idle), active and not faulted, with the next generation.
    /// </summary>
    /// <exception cref="OverflowException">The generation is at its largest value; nothing changes.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        if (generations[actor] == int.MaxValue)
        {
            throw new OverflowException("RevolverSingle actor generation overflow.");
        }
        generations[actor]++;
        parameters[actor] = RifleBoltParameters.Defaults;
        clocks[actor] = 0;
        sequences[actor] = 0;
        layers[2 * actor] = default;
        layers[2 * actor + 1] = new RevolverSingleLayerSnapshot { Current = RevolverSingleState.Idle };
        active[actor] = true;
        faulted[actor] = false;
    }

    /// <summary>
    /// Activating resets the actor; deactivating keeps its state and raises its generation. Setting the flag it
    /// already has does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Activating a faulted actor: it must be reset explicitly.</exception>
    /// <exception cref="OverflowException">Deactivating at the largest generation; nothing changes.</exception>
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
                throw new InvalidOperationException(FaultedMessage);
            }
            Reset(actor);
            return;
        }
        if (generations[actor] == int.MaxValue)
        {
            throw new OverflowException("RevolverSingle actor generation overflow.");
        }
        generations[actor]++;
        active[actor] = false;
    }

    /// <summary>Stores the whole parameter record after checking its floats are finite and the cadence is not negative.</summary>
    /// <exception cref="ArgumentException">A float is not finite or the cadence is negative; the stored record is unchanged.</exception>
    public void SetParameters(int actor, RifleBoltParameters value)
    {
        CheckActor(actor);
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Magnitude) || !float.IsFinite(value.Attack)
            || !float.IsFinite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException(ParameterMessage);
        }
        parameters[actor] = value;
    }

    /// <summary>One float parameter by name hash, stored through <see cref="SetParameters"/>.</summary>
    /// <exception cref="ArgumentException">An unknown hash ("hash"), or the record check fails.</exception>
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
        else if (hash == AttackHash)
        {
            p.Attack = value;
        }
        else if (hash == CadenceHash)
        {
            p.LocomotionCadence = value;
        }
        else
        {
            throw new ArgumentException("Unknown RevolverSingle float hash.", nameof(hash));
        }
        SetParameters(actor, p);
    }

    /// <summary>One bool parameter by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash ("hash").</exception>
    public bool GetBool(int actor, int hash)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        return BoolField(ref p, hash);
    }

    /// <summary>Writes one bool parameter by name hash, in place.</summary>
    /// <exception cref="ArgumentException">An unknown hash ("hash").</exception>
    public void SetBool(int actor, int hash, bool value)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        BoolField(ref p, hash) = value;
    }

    /// <summary>The integer parameter by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
    public int GetInteger(int actor, int hash)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown RevolverSingle integer hash.");
        }
        return parameters[actor].SingleInsert;
    }

    /// <summary>Writes the integer parameter by name hash, in place.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
    public void SetInteger(int actor, int hash, int value)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown RevolverSingle integer hash.");
        }
        parameters[actor].SingleInsert = value;
    }

    private static ref bool BoolField(ref RifleBoltParameters p, int hash)
    {
        if (hash == AttackingHash)
        {
            return ref p.Attacking;
        }
        if (hash == ReloadingHash)
        {
            return ref p.Reloading;
        }
        if (hash == SecondaryHash)
        {
            return ref p.UseSecondary;
        }
        if (hash == BoltingHash)
        {
            return ref p.IsBolting;
        }
        throw new ArgumentException("Unknown RevolverSingle bool hash.", nameof(hash));
    }

    private void ResolveClips(BakedAnimationClip?[] clips)
    {
        for (int slot = 0; slot < SlotCount; slot++)
        {
            string name = ClipNames[slot];
            int found = -1;
            for (int i = 0; i < clips.Length; i++)
            {
                if (clips[i] is { } c && string.Equals(c.Name, name, StringComparison.Ordinal))
                {
                    if (found >= 0)
                    {
                        throw new ArgumentException("Duplicate RevolverSingle clip: " + name);
                    }
                    found = i;
                }
            }
            var clip = found >= 0 ? clips[found]! : null;
            if (clip is null || !float.IsFinite(clip.Duration) || !(clip.Duration > 0f))
            {
                throw new ArgumentException("Missing positive-duration RevolverSingle clip: " + name);
            }
            if (clip.Loop != (slot <= IdleSlot))
            {
                throw new ArgumentException("Unexpected RevolverSingle loop policy: " + clip.Name);
            }
            if (slot <= IdleSlot && clip.Events is { Length: > 0 })
            {
                throw new ArgumentException("Unexpected event-bearing locomotion/idle clip: " + clip.Name);
            }
            clipIndices[slot] = found;
            durations[slot] = clip.Duration;
        }
    }

    private void ValidateActionEvents(int logicalClip, string[] expectedNames)
    {
        var events = SourceAsset.Clips![clipIndices[logicalClip]]!.Events;
        if (events is null || events.Length != expectedNames.Length)
        {
            throw new ArgumentException("Missing imported revolver events.");
        }
        float duration = Duration(logicalClip);
        Span<bool> met = stackalloc bool[expectedNames.Length];
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            int name = e is null ? -1 : Array.IndexOf(expectedNames, e.FunctionName);
            if (e is null || name < 0 || met[name] || !float.IsFinite(e.Time) || e.Time < 0f || e.Time > duration
                || !float.IsFinite(e.FloatParameter) || (e.FunctionName == "RackSound" && e.Time != 0f))
            {
                throw new ArgumentException("Invalid imported revolver event identity/time.");
            }
            met[name] = true;
        }
        var order = new int[events.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Stable by index for equal times.
        Array.Sort(order, (a, b) => events[a].Time != events[b].Time ? events[a].Time.CompareTo(events[b].Time) : a.CompareTo(b));
        var ordered = new BakedAnimationEvent[order.Length];
        var fractions = new double[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            ordered[i] = events[order[i]];
            fractions[i] = (double)ordered[i].Time / duration;
        }
        eventOrder[logicalClip] = order;
        orderedEvents[logicalClip] = ordered;
        eventFractions[logicalClip] = fractions;
    }

    /// <summary>
    /// The actor's weighted clip influences for the pose batches: each layer's current group, its next group while
    /// in transition (else empty), the transition fractions and the active flag. Inactive and faulted actors are
    /// projected too.
    /// </summary>
    public BakedLayeredPlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var p = ref parameters[actor];
        ref readonly var lower = ref layers[2 * actor];
        ref readonly var upper = ref layers[2 * actor + 1];
        var result = new BakedLayeredPlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref result.LowerCurrent, lower.Current, 0, lower.CurrentNormalizedTime, p);
        WriteMotionGroup(ref result.UpperCurrent, upper.Current, 1, upper.CurrentNormalizedTime, p);
        if (lower.InTransition)
        {
            WriteMotionGroup(ref result.LowerNext, lower.Next, 0, lower.NextNormalizedTime, p);
            result.LowerTransition = (float)(lower.TransitionElapsed / lower.TransitionDuration);
        }
        if (upper.InTransition)
        {
            WriteMotionGroup(ref result.UpperNext, upper.Next, 1, upper.NextNormalizedTime, p);
            result.UpperTransition = (float)(upper.TransitionElapsed / upper.TransitionDuration);
        }
        return result;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, RevolverSingleState state, int layer, double normalized, in RifleBoltParameters p)
    {
        if (state == RevolverSingleState.Idle)
        {
            group.Count = 1;
            group.A = Influence(IdleSlot, normalized, 1f);
            return;
        }
        int action = ActionClip(state);
        if (action >= 0)
        {
            group.Count = 1;
            group.A = Influence(action, normalized, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == RevolverSingleState.FastMovement ? FastRadius : SlowRadius);
        group.Count = 5;
        group.A = Influence(MotionSlot(state, layer, 0), normalized, w.Idle);
        group.B = Influence(MotionSlot(state, layer, 1), normalized, w.Forward);
        group.C = Influence(MotionSlot(state, layer, 2), normalized, w.Backward);
        group.D = Influence(MotionSlot(state, layer, 3), normalized, w.Left);
        group.E = Influence(MotionSlot(state, layer, 4), normalized, w.Right);
    }

    private BakedClipInfluence Influence(int slot, double normalized, float weight) =>
        new(clipIndices[slot], Duration(slot) * normalized, 0f, weight);

    private static int MotionSlot(RevolverSingleState state, int layer, int child)
    {
        _ = layer;
        if (child == 0)
        {
            return 0;
        }
        return state == RevolverSingleState.SlowMovement ? child : child + 4;
    }

    private float Duration(int slot) => durations[slot];

    private static bool Finite(double value) => double.IsFinite(value);

    private void CheckActor(int actor)
    {
        if ((uint)actor >= (uint)Capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(actor));
        }
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 1u)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
    }
}
