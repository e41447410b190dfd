using System;
using System.Collections.Generic;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The one-handed pistol's two-layer state machine run in code for every actor slot of one crowd cohort. The lower
/// layer plays slow or fast locomotion; the upper layer holds the armed idle and plays the reload, which returns to
/// the idle at its exit time. Per actor it keeps parameters, both layers, a clock and an event sequence, steps them
/// by scaled elapsed time and projects them into clip influences. Main thread only; <see cref="AdvanceActor"/> and
/// <see cref="Project"/> allocate nothing.
/// </summary>
public sealed partial class PistolOneArmControllerBatch
{
    public const string ControllerPath = "Assets/Animations/Pistol/PistolOneArm.controller";
    public const string LowerSlowPath = "LowerBody.SlowMovement";
    public const string LowerFastPath = "LowerBody.FastMovement";
    public const string UpperIdlePath = "UpperBody.Armed-Idle-Pistol-R";
    public const string UpperReloadPath = "UpperBody.Pistol_Reload_2";

    /// <summary>Asset path of the authored upper-body mask; kept for provenance, not read.</summary>
    public const string UpperBodyMaskPath = "Assets/AnimationPacks/InfantryPistol/Masks/UpperBody.mask";

    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;
    public const float LocomotionTransitionSeconds = 0.25f;
    public const float ReloadEntrySeconds = 0.25f;
    public const float ReloadSpeed = 0.65f;
    public const float ReloadExitTime = 0.92991054f;
    public const float ReloadExitSeconds = 0.25000095f;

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
    private const int IdleSlot = 9;
    private const int ReloadSlot = 10;

    private static readonly string[] clipNames =
    [
        "Pistol_Idle", "Pistol_WalkFwdLoop", "Pistol_WalkBwdLoop", "Pistol_StrafeLeftLoop", "Pistol_StrafeRightLoop",
        "Pistol_RunFwdLoop", "Pistol_RunBwdLoop", "Pistol_StrafeRunLeftLoop", "Pistol_StrafeRunRightLoop",
        "Armed-Idle-Pistol-R", "Pistol_Reload_2",
    ];

    /// <summary>The clip names by slot: nine locomotion loops, the armed idle, the reload.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(clipNames);

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly float[] durations = new float[ClipCount];
    private readonly BakedAnimationEvent reloadEvent;

    private readonly RifleBoltParameters[] parameters;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;
    private readonly PistolOneArmLayerSnapshot[] layers;

    /// <summary>The baked local-pose asset the controller plays; shared with and owned by the caller.</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>Number of actor slots.</summary>
    public int Capacity { get; }

    /// <summary>
    /// A controller for <paramref name="capacity"/> actors on <paramref name="asset"/>, whose clips it finds by name
    /// (their order in the asset is free; clips no slot names are ignored). Every actor starts active, the lower
    /// layer in slow movement and the upper in the idle, with generation 1.
    /// </summary>
    /// <exception cref="ArgumentNullException">The asset or its clip list is absent ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The asset is not of the one-arm pistol controller ("asset"), or a clip is
    /// missing, doubled, of the wrong loop policy or carries the wrong events.</exception>
    /// <exception cref="OverflowException">The capacity is too large.</exception>
    public PistolOneArmControllerBatch(BakedAnimationAsset asset, int capacity)
    {
        if (asset?.Clips is null)
        {
            throw new ArgumentNullException(nameof(asset));
        }
        if (capacity <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity));
        }
        if (!string.Equals(asset.SourceController, ControllerPath, StringComparison.Ordinal))
        {
            throw new ArgumentException("Require the PistolOneArm controller recipe.", nameof(asset));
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
                        throw new ArgumentException("Duplicate PistolOneArm clip: " + name);
                    }
                    found = i;
                }
            }
            if (found < 0 || !float.IsFinite(clips[found]!.Duration) || !(clips[found]!.Duration > 0f))
            {
                throw new ArgumentException("Missing positive-duration PistolOneArm clip: " + name);
            }
            var clip = clips[found]!;
            if (clip.Loop != slot < ReloadSlot)
            {
                throw new ArgumentException("Unexpected PistolOneArm loop policy: " + clip.Name);
            }
            if (slot != ReloadSlot && clip.Events is { Length: > 0 })
            {
                throw new ArgumentException("Unexpected event-bearing locomotion/idle clip: " + clip.Name);
            }
            clipIndices[slot] = found;
            durations[slot] = clip.Duration;
        }
        reloadEvent = ReloadEvent(clips[clipIndices[ReloadSlot]]!);

        int layerCount = checked(capacity * 2);
        parameters = new RifleBoltParameters[capacity];
        generations = new int[capacity];
        sequences = new long[capacity];
        clocks = new double[capacity];
        active = new bool[capacity];
        evaluating = new bool[capacity];
        faulted = new bool[capacity];
        layers = new PistolOneArmLayerSnapshot[layerCount];
        for (int actor = 0; actor < capacity; actor++)
        {
            Reset(actor);
        }
    }

    // The reload carries exactly one "ReloadEnd", inside the clip.
    private static BakedAnimationEvent ReloadEvent(BakedAnimationClip clip)
    {
        if (clip.Events is not { Length: 1 } events || events[0] is not { FunctionName: "ReloadEnd" } e)
        {
            throw new ArgumentException("Require the one imported ReloadEnd event.");
        }
        if (!float.IsFinite(e.Time) || e.Time < 0f || e.Time > clip.Duration)
        {
            throw new ArgumentException("Invalid ReloadEnd event time.");
        }
        return e;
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
    public PistolOneArmLayerSnapshot GetLayerSnapshot(int actor, int layer)
    {
        CheckActor(actor);
        CheckLayer(layer);
        return layers[2 * actor + layer];
    }

    /// <summary>
    /// Starts the actor afresh: generation + 1, default parameters, clock and sequence 0, the lower layer in slow
    /// movement and the upper in the idle at time 0, active and not faulted.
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
        layers[2 * actor + 1] = new PistolOneArmLayerSnapshot { Current = PistolOneArmState.Idle };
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
            throw new ArgumentException("PistolOneArm parameters must be finite; reverse cadence is outside this slice.");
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
        else { throw new ArgumentException("Unknown PistolOneArm float hash.", nameof(hash)); }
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
        throw new ArgumentException("Unknown PistolOneArm bool hash.", nameof(hash));
    }

    public void SetBool(int actor, int hash, bool value)
    {
        CheckActor(actor);
        ref var p = ref parameters[actor];
        if (hash == AttackingHash) { p.Attacking = value; }
        else if (hash == ReloadingHash) { p.Reloading = value; }
        else if (hash == SecondaryHash) { p.UseSecondary = value; }
        else if (hash == BoltingHash) { p.IsBolting = value; }
        else { throw new ArgumentException("Unknown PistolOneArm bool hash.", nameof(hash)); }
    }

    public int GetInteger(int actor, int hash)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown PistolOneArm integer hash.");
        }
        return parameters[actor].SingleInsert;
    }

    public void SetInteger(int actor, int hash, int value)
    {
        CheckActor(actor);
        if (hash != SingleInsertHash)
        {
            throw new ArgumentException("Unknown PistolOneArm integer hash.");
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
