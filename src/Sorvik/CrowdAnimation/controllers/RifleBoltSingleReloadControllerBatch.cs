using System;
using System.Collections.Generic;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The state machine of the bolt rifle reloaded one round at a time, run in code for every actor slot of one crowd
/// cohort. The lower layer plays slow or fast locomotion; the upper layer plays copies of it, a loop of single-round
/// inserts closed by the bolt, and the bolt on its own. Each advance ends its sub-steps at the instants the upper
/// layer's events come due, at exit times and at transition ends, so every event is reported with the clock and
/// weight of its instant. Main thread only; <see cref="AdvanceActor"/> and <see cref="Project"/> allocate nothing.
/// </summary>
public sealed partial class RifleBoltSingleReloadControllerBatch
{
    public const string ControllerPath = "Assets/Animations/Pistol/RifleBoltSingleReload.controller";
    public const string LowerSlowPath = "LowerBody.SlowMovement";
    public const string LowerFastPath = "LowerBody.FastMovement";
    public const string UpperSlowPath = "UpperBody.SlowMovement";
    public const string UpperFastPath = "UpperBody.FastMovement";
    public const string UpperInsertPath = "UpperBody.ShotgunInsert";
    public const string UpperInsertAlternatePath = "UpperBody.ShotgunInsert 3";
    public const string UpperBoltPath = "UpperBody.Bolt";

    /// <summary>Asset path of the authored upper-body mask; kept for provenance, not read.</summary>
    public const string UpperBodyMaskPath = "Assets/AnimationPacks/InfantryRifle/Masks/UpperBody.mask";

    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;
    public const float LocomotionTransitionSeconds = 0.25f;
    public const float ActionEntrySeconds = 0.25f;
    public const float InsertSpeed = 0.7f;
    public const float BoltSpeed = 0.55f;
    public const float FastReloadExitTime = 0.85f;
    public const float InsertExitTime = 0.88858193f;
    public const float AlternateExitTime = 0.899083f;
    public const float InsertBlendSeconds = 0.16944444f;
    public const float AlternateBlendSeconds = 0.15328479f;
    public const float InsertCloseSeconds = 0.18487322f;
    public const float AlternateCloseSeconds = 0.1905458f;
    public const float BoltFastExitTime = 0.893153f;
    public const float BoltFastExitSeconds = 0.24317348f;
    public const float BoltSlowExitTime = 0.89222366f;
    public const float BoltSlowExitSeconds = 0.22888803f;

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

    private const int ClipCount = 11;
    private const int InsertSlot = 9;
    private const int BoltSlot = 10;

    private static readonly string[] clipNames =
    [
        "Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
        "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop",
        "ShotgunInsert", "Rifle_Bolt",
    ];

    /// <summary>The clip names by slot: nine locomotion loops, the insert, the bolt.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(clipNames);

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly float[] durations = new float[ClipCount];
    // Per clip slot, its events (the two action slots only) and their indices in time order, ties by index.
    private readonly BakedAnimationEvent[][] events = new BakedAnimationEvent[ClipCount][];
    private readonly int[][] eventOrder = new int[ClipCount][];

    private readonly RifleBoltParameters[] parameters;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;
    private readonly RifleBoltSingleReloadLayerSnapshot[] layers;

    /// <summary>The baked local-pose asset the controller plays; shared with and owned by the caller.</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>Number of actor slots.</summary>
    public int Capacity { get; }

    /// <summary>
    /// A controller for <paramref name="capacity"/> actors on <paramref name="asset"/>, whose clips it finds by name
    /// (their order in the asset is free, but it holds exactly these eleven). Every actor starts active, both layers
    /// in slow movement, with generation 1.
    /// </summary>
    /// <exception cref="ArgumentNullException">The asset or its clip list is absent ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The asset has not eleven clips or is not of this controller ("asset"), or a
    /// clip is missing, doubled, of the wrong loop policy or carries the wrong events.</exception>
    /// <exception cref="OverflowException">The capacity is too large.</exception>
    public RifleBoltSingleReloadControllerBatch(BakedAnimationAsset asset, int capacity)
    {
        if (asset?.Clips is null)
        {
            throw new ArgumentNullException(nameof(asset));
        }
        if (capacity <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity));
        }
        if (asset.Clips.Length != ClipCount)
        {
            throw new ArgumentException("Require exactly eleven reachable clips.", nameof(asset));
        }
        if (!string.Equals(asset.SourceController, ControllerPath, StringComparison.Ordinal))
        {
            throw new ArgumentException("Require the RifleBoltSingleReload controller recipe.", nameof(asset));
        }
        SourceAsset = asset;
        Capacity = capacity;
        var clips = asset.Clips;
        for (int slot = 0; slot < ClipCount; slot++)
        {
            string name = clipNames[slot];
            int found = -1;
            for (int i = 0; i < clips.Length; i++)
            {
                if (clips[i] is { } c && string.Equals(c.Name, name, StringComparison.Ordinal))
                {
                    if (found >= 0)
                    {
                        throw new ArgumentException("Duplicate RifleBoltSingleReload clip: " + name);
                    }
                    found = i;
                }
            }
            if (found < 0 || !float.IsFinite(clips[found]!.Duration) || !(clips[found]!.Duration > 0f))
            {
                throw new ArgumentException("Missing positive-duration RifleBoltSingleReload clip: " + name);
            }
            var clip = clips[found]!;
            if (clip.Loop != slot < InsertSlot)
            {
                throw new ArgumentException("Unexpected RifleBoltSingleReload loop policy: " + clip.Name);
            }
            if (slot < InsertSlot && clip.Events is { Length: > 0 })
            {
                throw new ArgumentException("Unexpected event-bearing locomotion/idle clip: " + clip.Name);
            }
            clipIndices[slot] = found;
            durations[slot] = clip.Duration;
        }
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
        layers = new RifleBoltSingleReloadLayerSnapshot[layerCount];
        for (int actor = 0; actor < capacity; actor++)
        {
            Reset(actor);
        }
    }

    // An action clip carries each expected event exactly once, inside the clip, "RackSound" at its very start.
    private void ValidateActionEvents(int logicalClip, string[] expectedNames)
    {
        var clip = SourceAsset.Clips![clipIndices[logicalClip]]!;
        if (clip.Events is not { } found || found.Length != expectedNames.Length)
        {
            throw new ArgumentException("Missing imported rifle single-reload events.");
        }
        var met = new bool[expectedNames.Length];
        for (int i = 0; i < found.Length; i++)
        {
            var e = found[i];
            int name = e is null ? -1 : Array.IndexOf(expectedNames, e.FunctionName);
            if (e is null || name < 0 || met[name] || !float.IsFinite(e.Time) || e.Time < 0f || e.Time > durations[logicalClip]
                || !float.IsFinite(e.FloatParameter) || (e.FunctionName == "RackSound" && e.Time != 0f))
            {
                throw new ArgumentException("Invalid imported rifle single-reload event identity/time.");
            }
            met[name] = true;
        }
        var order = new int[found.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Stable by index: equal times keep their array order.
        Array.Sort(order, (a, b) => found[a].Time != found[b].Time ? found[a].Time.CompareTo(found[b].Time) : a.CompareTo(b));
        events[logicalClip] = found;
        eventOrder[logicalClip] = order;
    }

    /// <summary>The actor's generation, raised by every reset, deactivation and fault.</summary>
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

    public RifleBoltParameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    /// <summary>A copy of layer 0 (lower body) or 1 (upper body) of the actor.</summary>
    /// <exception cref="ArgumentOutOfRangeException">"actor", or a layer other than 0 and 1 ("layer").</exception>
    public RifleBoltSingleReloadLayerSnapshot GetLayerSnapshot(int actor, int layer)
    {
        CheckActor(actor);
        CheckLayer(layer);
        return layers[2 * actor + layer];
    }

    /// <summary>
    /// Starts the actor afresh: generation + 1, default parameters, clock and sequence 0, both layers in slow
    /// movement at time 0, active and not faulted.
    /// </summary>
    /// <exception cref="OverflowException">The generation is at its largest value; nothing changes.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        if (generations[actor] == int.MaxValue)
        {
            throw new OverflowException();
        }
        generations[actor]++;
        parameters[actor] = RifleBoltParameters.Defaults;
        clocks[actor] = 0.0;
        sequences[actor] = 0;
        layers[2 * actor] = default;
        layers[2 * actor + 1] = default;
        active[actor] = true;
        faulted[actor] = false;
    }

    /// <summary>
    /// Activating resets the actor; deactivating raises its generation and keeps its state until the next reset.
    /// Setting the flag it already has changes nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Activating a faulted actor.</exception>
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
                throw new InvalidOperationException("Reset the faulted controller explicitly before reuse.");
            }
            Reset(actor);
            return;
        }
        if (generations[actor] == int.MaxValue)
        {
            throw new OverflowException();
        }
        generations[actor]++;
        active[actor] = false;
    }

    /// <summary>Stores the whole record once its floats are finite and its cadence is not negative.</summary>
    /// <exception cref="ArgumentException">A float is not finite or the cadence is negative; nothing is stored.</exception>
    public void SetParameters(int actor, RifleBoltParameters value)
    {
        CheckActor(actor);
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Magnitude) || !float.IsFinite(value.Attack)
            || !float.IsFinite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException("RifleBoltSingleReload parameters must be finite; reverse cadence is outside this slice.");
        }
        parameters[actor] = value;
    }

    /// <summary>Sets one float parameter by name hash, through <see cref="SetParameters"/>.</summary>
    public void SetFloat(int actor, int hash, float value)
    {
        CheckActor(actor);
        var p = parameters[actor];
        if (hash == XHash) { p.X = value; }
        else if (hash == YHash) { p.Y = value; }
        else if (hash == MagnitudeHash) { p.Magnitude = value; }
        else if (hash == AttackHash) { p.Attack = value; }
        else if (hash == CadenceHash) { p.LocomotionCadence = value; }
        else { throw new ArgumentException("Unknown RifleBoltSingleReload float hash.", nameof(hash)); }
        SetParameters(actor, p);
    }

    public bool GetBool(int actor, int hash)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackingHash) { return p.Attacking; }
        if (hash == ReloadingHash) { return p.Reloading; }
        if (hash == SecondaryHash) { return p.UseSecondary; }
        if (hash == BoltingHash) { return p.IsBolting; }
        throw new ArgumentException("Unknown RifleBoltSingleReload bool hash.", nameof(hash));
    }

    public void SetBool(int actor, int hash, bool value)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackingHash) { p.Attacking = value; }
        else if (hash == ReloadingHash) { p.Reloading = value; }
        else if (hash == SecondaryHash) { p.UseSecondary = value; }
        else if (hash == BoltingHash) { p.IsBolting = value; }
        else { throw new ArgumentException("Unknown RifleBoltSingleReload bool hash.", nameof(hash)); }
    }

    public int GetInteger(int actor, int hash)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown RifleBoltSingleReload integer hash.");
        }
        return parameters[actor].SingleInsert;
    }

    public void SetInteger(int actor, int hash, int value)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown RifleBoltSingleReload integer hash.");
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

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 1u)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
    }
}
