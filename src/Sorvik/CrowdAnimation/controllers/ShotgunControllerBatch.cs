using System;
using System.Collections.Generic;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The shotgun's two-layer state machine for every actor slot of one cohort: the lower body runs locomotion,
/// the upper body locomotion, the alternating shell inserts and the pump. Each advance is stepped in pieces that
/// end on events, exit-time thresholds and transition ends; the upper layer's events reach the observer in time
/// order with their exact clock. Main thread only; the per-frame path allocates nothing.
/// </summary>
public sealed partial class ShotgunControllerBatch
{
    public const string ControllerPath = "Assets/Animations/Pistol/Shotgun.controller";

    /// <summary>Asset GUID of the authored controller (declared, not compared here): the first 32 hex digits of
    /// SHA-256("sorvik.controller/" + <see cref="ControllerPath"/>).</summary>
    public const string ControllerGuid = "cb79add040943b8827b7e0f4e679d169";

    /// <summary>Asset path of the authored upper-body mask (declared, not compared here).</summary>
    public const string UpperMaskPath = "Assets/Animations/Pistol/UpperBody.mask";

    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;
    public const float LocomotionTransitionSeconds = 0.25f;
    public const float InsertSpeed = 0.7f;
    public const float PumpSpeed = 0.95f;
    public const int ClipCount = 11;
    public const int LayerCount = 2;

    // Exit times and scheduled durations, single precision as authored.
    public const float FastToInsertExit = 0.85f;
    public const float InsertAToBExit = 0.903421044f;
    public const float InsertAToBSeconds = 0.148245692f;
    public const float InsertBToAExit = 0.909356773f;
    public const float InsertBToASeconds = 0.139766097f;
    public const float PumpToFastExit = 0.850000083f;
    public const float PumpToFastSeconds = 0.18996489f;

    /// <summary>Immediate transition durations into the pump (double constants).</summary>
    public const double InsertAToPumpSeconds = 0.21296287;
    public const double InsertBToPumpSeconds = 0.2166667;

    private const int InsertSlot = 9;
    private const int PumpSlot = 10;

    public static readonly int XHash = RifleBoltControllerBatch.XHash;
    public static readonly int YHash = RifleBoltControllerBatch.YHash;
    public static readonly int MagnitudeHash = RifleBoltControllerBatch.MagnitudeHash;
    public static readonly int AttackHash = RifleBoltControllerBatch.AttackHash;
    public static readonly int CadenceHash = RifleBoltControllerBatch.CadenceHash;
    public static readonly int AttackingHash = RifleBoltControllerBatch.AttackingHash;
    public static readonly int ReloadingHash = RifleBoltControllerBatch.ReloadingHash;
    public static readonly int SecondaryHash = RifleBoltControllerBatch.SecondaryHash;
    public static readonly int BoltingHash = RifleBoltControllerBatch.BoltingHash;
    public static readonly int SingleInsertHash = RifleBoltControllerBatch.SingleInsertHash;

    private static readonly string[] clipNames =
    [
        "Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
        "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop",
        "ShotgunInsert", "ShotgunPumpNEW",
    ];

    private static readonly int[] weightChildren = [0, 1, 2, 3, 4];

    /// <summary>Exact clip name of each logical slot.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(clipNames);

    /// <summary>Source asset GUID of each logical slot's clip.</summary>
    public static IReadOnlyList<string> ClipGuids => HumanPoseRunningAsset.ShotgunGuids;

    /// <summary>Local identifier of each logical slot's clip in its source.</summary>
    public static IReadOnlyList<long> ClipLocalIds => HumanPoseRunningAsset.ShotgunLocalIds;

    /// <summary>Blend child i takes directional weight <c>WeightChildren[i]</c>: idle, forward, backward, left, right.</summary>
    public static IReadOnlyList<int> WeightChildren { get; } = Array.AsReadOnly(weightChildren);

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly float[] durations = new float[ClipCount];
    private readonly BakedAnimationEvent[]?[] clipEvents = new BakedAnimationEvent[]?[ClipCount];
    private readonly int[][] eventOrder = new int[ClipCount][];

    private readonly ShotgunParameters[] parameters;
    private readonly ShotgunLayerSnapshot[] layers;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;

    /// <summary>
    /// Binds the eleven logical clips through <paramref name="bindings"/>, checks their identities, loop policy
    /// and event metadata, and makes <paramref name="capacity"/> slots, each reset (active, generation 1).
    /// </summary>
    /// <exception cref="ArgumentNullException">No asset, or an asset without clips ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">A capacity below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The asset or bindings are not the shotgun's.</exception>
    /// <exception cref="OverflowException">The snapshot array would not fit.</exception>
    public ShotgunControllerBatch(BakedAnimationAsset asset, ShotgunClipBinding[] bindings, int capacity)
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
            throw new ArgumentException("Require the exact Shotgun controller and eleven explicit clip bindings.");
        }
        Span<bool> taken = stackalloc bool[ClipCount];
        for (int i = 0; i < ClipCount; i++)
        {
            var b = bindings[i];
            if (!string.Equals(b.SourceGuid, ClipGuids[i], StringComparison.Ordinal) || b.BakedClipIndex < 0
                || b.BakedClipIndex >= ClipCount || b.SourceLocalId != ClipLocalIds[i] || taken[b.BakedClipIndex])
            {
                throw new ArgumentException("Invalid or repeated Shotgun source binding.");
            }
            taken[b.BakedClipIndex] = true;
            var clip = clips[b.BakedClipIndex];
            if (clip is null || !string.Equals(clip.Name, clipNames[i], StringComparison.Ordinal) || !float.IsFinite(clip.Duration)
                || !(clip.Duration > 0f) || clip.Loop != (i < InsertSlot))
            {
                throw new ArgumentException("Shotgun clip identity, duration or loop policy differs.");
            }
            clipIndices[i] = b.BakedClipIndex;
            durations[i] = clip.Duration;
            clipEvents[i] = clip.Events;
            eventOrder[i] = [];
        }
        eventOrder[InsertSlot] = ActionOrder(clips[clipIndices[InsertSlot]]!, pump: false);
        eventOrder[PumpSlot] = ActionOrder(clips[clipIndices[PumpSlot]]!, pump: true);
        for (int i = 0; i < InsertSlot; i++)
        {
            if (clipEvents[i] is { Length: > 0 })
            {
                throw new ArgumentException("Shotgun locomotion clips cannot contain callbacks.");
            }
        }
        SourceAsset = asset;
        Capacity = capacity;
        parameters = new ShotgunParameters[capacity];
        layers = new ShotgunLayerSnapshot[checked(capacity * LayerCount)];
        generations = new int[capacity];
        sequences = new long[capacity];
        clocks = new double[capacity];
        active = new bool[capacity];
        evaluating = new bool[capacity];
        faulted = new bool[capacity];
        for (int i = 0; i < capacity; i++)
        {
            Reset(i);
        }
    }

    /// <summary>The baked asset given at construction.</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>Number of actor slots.</summary>
    public int Capacity { get; }

    /// <summary>Index of "RackSound" in the pump clip's event array.</summary>
    public int RackSoundEventIndex { get; private set; } = -1;

    /// <summary>The authored path of a layer's state, as the engine names it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A lower state above 1 ("state"); an upper state above 4 or another layer.</exception>
    public static string StatePath(int layer, byte state)
    {
        if (layer == 0)
        {
            return state switch
            {
                0 => "LowerBody.SlowMovement",
                1 => "LowerBody.FastMovement",
                _ => throw new ArgumentOutOfRangeException(nameof(state)),
            };
        }
        if (layer == 1)
        {
            switch (state)
            {
                case 0: return "UpperBody.SlowMovement";
                case 1: return "UpperBody.FastMovement";
                case 2: return "UpperBody.ShotgunInsert";
                case 3: return "UpperBody.ShotgunInsert 3";
                case 4: return "UpperBody.ShotgunPumpNEW";
            }
        }
        throw new ArgumentOutOfRangeException();
    }

    public int Generation(int actor)
    {
        CheckActor(actor);
        return generations[actor];
    }

    /// <summary>The slot faulted in an advance and stays so until <see cref="Reset"/>.</summary>
    public bool IsFaulted(int actor)
    {
        CheckActor(actor);
        return faulted[actor];
    }

    public ShotgunParameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    /// <exception cref="ArgumentOutOfRangeException">A layer other than 0 or 1 ("layer").</exception>
    public ShotgunLayerSnapshot GetLayerSnapshot(int actor, int layer)
    {
        CheckActor(actor);
        if (layer is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        return layers[actor * LayerCount + layer];
    }

    /// <summary>Starts the slot's history again: generation + 1, default parameters, both layers zeroed, clock and sequence 0, active.</summary>
    /// <exception cref="OverflowException">The generation is at its largest value.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        generations[actor] = checked(generations[actor] + 1);
        parameters[actor] = ShotgunParameters.Defaults;
        layers[actor * LayerCount] = default;
        layers[actor * LayerCount + 1] = default;
        clocks[actor] = 0;
        sequences[actor] = 0;
        active[actor] = true;
        faulted[actor] = false;
    }

    /// <summary>Activating an inactive slot resets it; deactivating cuts its history (generation + 1) and keeps its state.</summary>
    /// <exception cref="InvalidOperationException">Activating a faulted slot.</exception>
    public void SetActive(int actor, bool value)
    {
        CheckActor(actor);
        if (value == active[actor])
        {
            return;
        }
        if (value)
        {
            if (faulted[actor])
            {
                throw new InvalidOperationException("Reset a faulted Shotgun actor before reuse.");
            }
            Reset(actor);
            return;
        }
        generations[actor] = checked(generations[actor] + 1);
        active[actor] = false;
    }

    /// <exception cref="ArgumentException">A float is not finite, or the cadence is negative; nothing is stored.</exception>
    public void SetParameters(int actor, ShotgunParameters value)
    {
        CheckActor(actor);
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Magnitude) || !float.IsFinite(value.Attack)
            || !float.IsFinite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException("Finite Shotgun inputs and nonnegative cadence required.");
        }
        parameters[actor] = value;
    }

    public void SetFloat(int actor, int hash, float value)
    {
        CheckActor(actor);
        var p = parameters[actor];
        if (hash == XHash) p.X = value;
        else if (hash == YHash) p.Y = value;
        else if (hash == MagnitudeHash) p.Magnitude = value;
        else if (hash == AttackHash) p.Attack = value;
        else if (hash == CadenceHash) p.LocomotionCadence = value;
        else throw new ArgumentException("Unknown Shotgun float hash.");
        SetParameters(actor, p);
    }

    public bool GetBool(int actor, int hash)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackingHash) return p.Attacking;
        if (hash == ReloadingHash) return p.Reloading;
        if (hash == SecondaryHash) return p.UseSecondary;
        if (hash == BoltingHash) return p.IsBolting;
        throw new ArgumentException("Unknown Shotgun bool hash.");
    }

    public void SetBool(int actor, int hash, bool value)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackingHash) p.Attacking = value;
        else if (hash == ReloadingHash) p.Reloading = value;
        else if (hash == SecondaryHash) p.UseSecondary = value;
        else if (hash == BoltingHash) p.IsBolting = value;
        else throw new ArgumentException("Unknown Shotgun bool hash.");
    }

    public int GetInteger(int actor, int hash)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown Shotgun integer hash.");
        }
        return parameters[actor].SingleInsert;
    }

    public void SetInteger(int actor, int hash, int value)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown Shotgun integer hash.");
        }
        parameters[actor].SingleInsert = value;
    }

    private void CheckActor(int actor)
    {
        if ((uint)actor >= (uint)Capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(actor));
        }
    }

    /// <summary>Checks an action clip's events and returns their dispatch order (insert: the one insert; pump: rack, then completion).</summary>
    private int[] ActionOrder(BakedAnimationClip clip, bool pump)
    {
        var events = clip.Events ?? [];
        if (events.Length != (pump ? 2 : 1))
        {
            throw new ArgumentException("Shotgun action callback count differs.");
        }
        int insert = -1, rack = -1, end = -1;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e is null || !float.IsFinite(e.Time) || e.Time < 0f || e.Time > clip.Duration || !float.IsFinite(e.FloatParameter))
            {
                throw new ArgumentException("Invalid Shotgun callback metadata.");
            }
            if (!pump && e.FunctionName == "SingleInsert" && insert < 0)
            {
                insert = i;
            }
            else if (pump && e.FunctionName == "ReloadEndSingle" && end < 0)
            {
                end = i;
            }
            else if (pump && e.FunctionName == "RackSound" && rack < 0 && e.Time == 0f)
            {
                rack = i;
            }
            else
            {
                throw new ArgumentException("Shotgun accepts only exact insert, completion and time-zero rack metadata.");
            }
        }
        if (pump ? rack < 0 || end < 0 : insert < 0)
        {
            throw new ArgumentException("Shotgun callback identities differ.");
        }
        int[] order = pump ? [rack, end] : [insert];
        if (order.Length < events.Length)
        {
            throw new ArgumentException("Shotgun callback dispatch order is incomplete.");
        }
        if (pump)
        {
            RackSoundEventIndex = rack;
        }
        return order;
    }
}

public sealed partial class ShotgunControllerBatch
{
    /// <summary>The projection as the layered pose batches take it: the same four groups, two transitions and active flag.</summary>
    internal static BakedLayeredPlaybackState ToLayered(in ShotgunPlaybackState state) => new()
    {
        LowerCurrent = state.LowerCurrent,
        LowerNext = state.LowerNext,
        UpperCurrent = state.UpperCurrent,
        UpperNext = state.UpperNext,
        LowerTransition = state.LowerTransition,
        UpperTransition = state.UpperTransition,
        Active = state.Active,
    };

    /// <summary>One layer snapshot as the layered pose batches' clock.</summary>
    internal static LayerClock ToClock(in ShotgunLayerSnapshot snapshot) => new()
    {
        Current = snapshot.Current,
        Next = snapshot.Next,
        CurrentNormalizedTime = snapshot.CurrentNormalizedTime,
        NextNormalizedTime = snapshot.NextNormalizedTime,
        TransitionElapsed = snapshot.TransitionElapsed,
        TransitionDuration = snapshot.TransitionDuration,
        InTransition = snapshot.InTransition,
    };
}
