using System;
using System.Collections.Generic;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The magazine rifle's two-layer state machine run in code for every actor slot of one cohort. The lower layer
/// plays slow or fast locomotion; the upper layer plays copies of them and the reload, which leaves at one of two
/// exit times. Per actor it keeps the parameters, both layers' states, times and transitions, a clock and an event
/// sequence; <see cref="AdvanceActor"/> steps them in sub-steps cut at transition ends and exit times and reports
/// the reload's event, and <see cref="Project"/> turns them into weighted clip influences of the baked asset.
/// Main thread only; the per-frame calls allocate nothing.
/// </summary>
public sealed partial class RifleMagazineControllerBatch
{
    public const string ControllerPath = "Assets/Animations/Pistol/Rifle.controller";
    public const string LowerSlowPath = "LowerBody.SlowMovement";
    public const string LowerFastPath = "LowerBody.FastMovement";
    public const string UpperSlowPath = "UpperBody.SlowMovement";
    public const string UpperFastPath = "UpperBody.FastMovement";
    public const string UpperReloadPath = "UpperBody.Rifle_Reload_2";

    /// <summary>Asset path of the authored upper-body mask; kept for reference, never read.</summary>
    public const string UpperBodyMaskPath = "Assets/AnimationPack/Masks/UpperBody.mask";

    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;
    public const float LocomotionTransitionSeconds = 0.25f;
    public const float ReloadEntrySeconds = 0.25f;
    public const float ReloadSpeed = 0.7f;
    public const float ReloadSlowExitTime = 0.93435144f;
    public const float ReloadFastExitTime = 0.92872995f;
    public const float ReloadSlowExitSeconds = 0.21350956f;
    public const float ReloadFastExitSeconds = 0.2431612f;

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

    private const int ClipCount = 10;
    private const int ReloadSlot = 9;

    private const string ParameterMessage = "RifleMagazine parameters must be finite; reverse cadence is outside this slice.";
    private const string FaultedMessage = "Reset the faulted controller explicitly before reuse.";
    private const string RecursiveMessage = "Recursive controller evaluation.";
    private const string ProgressMessage = "Invalid transition progress.";

    private static readonly string[] clipNames =
    [
        "Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
        "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop", "Rifle_Reload_2",
    ];

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly float[] durations = new float[ClipCount];
    private readonly BakedAnimationEvent[] reloadEvents;

    private readonly RifleBoltParameters[] parameters;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;
    // Actor a's lower layer at 2a, its upper layer at 2a + 1.
    private readonly RifleMagazineLayerSnapshot[] layers;

    /// <summary>
    /// A controller of <paramref name="capacity"/> actor slots over the magazine rifle's baked asset, every slot
    /// active with generation 1. The asset is shared with the caller and must keep its clips as they are.
    /// </summary>
    /// <exception cref="ArgumentNullException">The asset or its clip array is absent ("asset").</exception>
    /// <exception cref="ArgumentException">The asset is not the magazine rifle's bake: wrong clip count or
    /// controller ("asset"), a clip doubled, missing, of the wrong loop policy or with stray events, or a reload
    /// without its one valid "ReloadEnd" event.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1 ("capacity").</exception>
    /// <exception cref="OverflowException">The capacity is too large for the layer array.</exception>
    public RifleMagazineControllerBatch(BakedAnimationAsset asset, int capacity)
    {
        if (asset?.Clips is null)
        {
            throw new ArgumentNullException(nameof(asset));
        }
        var clips = asset.Clips;
        if (clips.Length != ClipCount)
        {
            throw new ArgumentException("Require exactly ten Rifle magazine clips.", nameof(asset));
        }
        if (capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity));
        }
        if (!string.Equals(asset.SourceController, ControllerPath, StringComparison.Ordinal))
        {
            throw new ArgumentException("Require the RifleMagazine controller recipe.", nameof(asset));
        }
        SourceAsset = asset;
        Capacity = capacity;
        for (int slot = 0; slot < ClipCount; slot++)
        {
            string name = clipNames[slot];
            int found = -1;
            for (int i = 0; i < clips.Length; i++)
            {
                if (clips[i] is { } candidate && string.Equals(candidate.Name, name, StringComparison.Ordinal))
                {
                    if (found >= 0)
                    {
                        throw new ArgumentException("Duplicate RifleMagazine clip: " + name);
                    }
                    found = i;
                }
            }
            if (found < 0 || !float.IsFinite(clips[found]!.Duration) || !(clips[found]!.Duration > 0f))
            {
                throw new ArgumentException("Missing positive-duration RifleMagazine clip: " + name);
            }
            var clip = clips[found]!;
            if (clip.Loop != (slot != ReloadSlot))
            {
                throw new ArgumentException("Unexpected RifleMagazine loop policy: " + clip.Name);
            }
            if (slot != ReloadSlot && clip.Events is { Length: > 0 })
            {
                throw new ArgumentException("Unexpected event-bearing locomotion/idle clip: " + clip.Name);
            }
            clipIndices[slot] = found;
            durations[slot] = clip.Duration;
        }
        var reload = clips[clipIndices[ReloadSlot]]!;
        if (reload.Events is not { Length: 1 } events || events[0] is not { } reloadEnd
            || !string.Equals(reloadEnd.FunctionName, "ReloadEnd", StringComparison.Ordinal))
        {
            throw new ArgumentException("Require the one imported ReloadEnd event.");
        }
        if (!float.IsFinite(reloadEnd.Time) || reloadEnd.Time < 0f || reloadEnd.Time > reload.Duration
            || !float.IsFinite(reloadEnd.FloatParameter))
        {
            throw new ArgumentException("Invalid ReloadEnd event time.");
        }
        reloadEvents = events;
        int layerCount = checked(capacity * 2);
        parameters = new RifleBoltParameters[capacity];
        generations = new int[capacity];
        sequences = new long[capacity];
        clocks = new double[capacity];
        active = new bool[capacity];
        evaluating = new bool[capacity];
        faulted = new bool[capacity];
        layers = new RifleMagazineLayerSnapshot[layerCount];
        for (int actor = 0; actor < capacity; actor++)
        {
            Reset(actor);
        }
    }

    /// <summary>The ten clip names by slot: idle, the four walks, the four runs, the reload.</summary>
    public static IReadOnlyList<string> ClipNames => clipNames;

    /// <summary>The baked asset the controller plays; shared with and owned by the caller.</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>Number of actor slots.</summary>
    public int Capacity { get; }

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

    /// <summary>A copy of the actor's parameters.</summary>
    public RifleBoltParameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    /// <summary>A copy of layer 0 (lower body) or 1 (upper body) of the actor.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The actor ("actor") or the layer ("layer") is out of range.</exception>
    public RifleMagazineLayerSnapshot GetLayerSnapshot(int actor, int layer)
    {
        CheckActor(actor);
        CheckLayer(layer);
        return layers[2 * actor + layer];
    }

    /// <summary>
    /// Starts the actor's slot afresh: default parameters, clock and sequence 0, both layers in slow movement at
    /// time 0, active and not faulted, with the next generation.
    /// </summary>
    /// <exception cref="OverflowException">The generation is at its largest value; nothing changes.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        generations[actor] = NextGeneration(generations[actor]);
        parameters[actor] = RifleBoltParameters.Defaults;
        clocks[actor] = 0;
        sequences[actor] = 0;
        layers[2 * actor] = default;
        layers[2 * actor + 1] = default;
        active[actor] = true;
        faulted[actor] = false;
    }

    /// <summary>
    /// Activates (a reset) or deactivates the actor; nothing happens when the flag already has the value.
    /// Deactivating raises the generation and keeps the state until the next reset.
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
        generations[actor] = NextGeneration(generations[actor]);
        active[actor] = false;
    }

    /// <summary>Stores the whole parameter record after checking its floats.</summary>
    /// <exception cref="ArgumentException">A float is not finite or the cadence is negative; nothing is stored.</exception>
    public void SetParameters(int actor, RifleBoltParameters value)
    {
        CheckActor(actor);
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Magnitude)
            || !float.IsFinite(value.Attack) || !float.IsFinite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException(ParameterMessage);
        }
        parameters[actor] = value;
    }

    /// <summary>Sets one float parameter by name hash, with the checks of <see cref="SetParameters"/>.</summary>
    /// <exception cref="ArgumentException">An unknown hash ("hash"), or a value the record refuses.</exception>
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
            throw new ArgumentException("Unknown RifleMagazine float hash.", nameof(hash));
        }
        SetParameters(actor, p);
    }

    /// <summary>One bool parameter by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash ("hash").</exception>
    public bool GetBool(int actor, int hash)
    {
        CheckActor(actor);
        return BoolField(actor, hash);
    }

    /// <summary>Sets one bool parameter by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash ("hash").</exception>
    public void SetBool(int actor, int hash, bool value)
    {
        CheckActor(actor);
        BoolField(actor, hash) = value;
    }

    /// <summary>The integer parameter by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
    public int GetInteger(int actor, int hash)
    {
        CheckActor(actor);
        return IntegerField(actor, hash);
    }

    /// <summary>Sets the integer parameter by name hash.</summary>
    /// <exception cref="ArgumentException">An unknown hash.</exception>
    public void SetInteger(int actor, int hash, int value)
    {
        CheckActor(actor);
        IntegerField(actor, hash) = value;
    }

    private ref bool BoolField(int actor, int hash)
    {
        ref var p = ref parameters[actor];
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
        throw new ArgumentException("Unknown RifleMagazine bool hash.", nameof(hash));
    }

    private ref int IntegerField(int actor, int hash)
    {
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown RifleMagazine integer hash.");
        }
        return ref parameters[actor].SingleInsert;
    }

    private static int NextGeneration(int generation) =>
        generation == int.MaxValue ? throw new OverflowException("The slot's generation is exhausted.") : generation + 1;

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
