using System;
using System.Security.Cryptography;
using System.Text;
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The dagger's animation state machine run in code for a fixed number of actor slots: a walking and a running
/// locomotion blend around one idle, and one attack started by "Attacking" with "AttackStyle" 0, which leaves
/// through one of two exits at fixed normalized times. Per slot it keeps parameters, the layer, a clock, a generation and an event
/// sequence; <see cref="AdvanceActor"/> steps a slot to its next event, exit or transition end until the elapsed
/// time is spent, reporting events in time order, and <see cref="Project"/> gives the slot's weighted clip
/// influences. Main thread only; the per-frame operations allocate nothing.
/// </summary>
public sealed partial class DaggerControllerBatch
{
    public const string ControllerPath = "Assets/Animations/Dagger.controller";
    public const string LayerPath = "UpperBodyLayer";
    public const float SlowRadius = 0.15f;
    public const float FastRadius = 0.5f;
    public const float TransitionSeconds = 0.25f;
    public const float ActionSpeed = 0.8f;
    public const int ClipCount = 10;
    public const float FastExit = 0.83679116f;
    public const float FastExitBlend = 0.21373129f;
    public const float SlowExit = 0.804336f;
    public const float SlowExitBlend = 0.25843382f;

    private const int StateCount = 3;
    private const int LocomotionSlots = 5;
    private const int AttackSlot = 9;

    private const string ShapeMessage = "Require the exact Dagger controller and ten explicit reachable clip bindings.";
    private const string BindingMessage = "Invalid or repeated Dagger source binding.";
    private const string ClipMessage = "Dagger clip name/duration/loop policy differs.";
    private const string LocomotionEventsMessage = "Unexpected locomotion events.";
    private const string EventCountMessage = "Require three imported Dagger events per action.";
    private const string EventIdentityMessage = "Invalid imported Dagger event identity or time.";
    private const string InputMessage = "Finite Dagger inputs and nonnegative cadence required.";
    private const string FloatHashMessage = "Unknown Dagger float hash.";
    private const string BoolHashMessage = "Unknown Dagger bool hash.";
    private const string IntegerHashMessage = "Unknown Dagger integer hash.";
    private const string FaultedMessage = "Reset a faulted Dagger before reuse.";
    private const string RecursiveMessage = "Recursive Dagger evaluation.";
    private const string ProgressMessage = "Invalid Dagger boundary progress.";

    /// <summary>Identity of the authored controller asset (declared for the recipe's records; not compared here).</summary>
    public static readonly string ControllerGuid = Convert.ToHexStringLower(
        SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.controller/" + ControllerPath)).AsSpan(0, 16));

    public static readonly int XHash = AnimatorHash.Of("X");
    public static readonly int YHash = AnimatorHash.Of("Y");
    public static readonly int MagnitudeHash = AnimatorHash.Of("Magnitude");
    public static readonly int CadenceHash = AnimatorHash.Of("LocomotionCadence");
    public static readonly int AttackingHash = AnimatorHash.Of("Attacking");
    public static readonly int ReloadingHash = AnimatorHash.Of("Reloading");
    public static readonly int SecondaryHash = AnimatorHash.Of("UseSecondary");
    public static readonly int AttackHash = AnimatorHash.Of("Attack");
    public static readonly int SingleInsertHash = AnimatorHash.Of("SingleInsert");
    public static readonly int AttackStyleHash = AnimatorHash.Of("AttackStyle");

    /// <summary>State names by state value.</summary>
    public static readonly string[] StateNames = ["SlowMovement", "FastMovement", "Dagger-Attack-R1"];

    /// <summary>
    /// Clip name of each slot: the idle, walks right, left, forwards and backwards, runs right, left, forwards and
    /// backwards (the take names of their source files; the idle and the walk backwards share one), the attack.
    /// </summary>
    public static readonly string[] ClipNames = [.. HumanPoseRunningAsset.OutsideLocomotionNames, "Dagger-Attack-R1"];

    /// <summary>Source clip GUID of each slot.</summary>
    public static readonly string[] ClipGuids = SourceGuids(ClipNames);

    /// <summary>Local identifier of each slot's clip inside its source.</summary>
    public static readonly long[] ClipLocalIds = SourceLocalIds(ClipNames);

    /// <summary>Element i of a locomotion blend takes the directional weight of this child (0 idle, 1 forward, 2 backward, 3 left, 4 right).</summary>
    public static readonly int[] WeightChildren = [0, 4, 3, 1, 2];

    private static readonly string[] statePaths = BuildStatePaths();

    private readonly int[] clipIndices = new int[ClipCount];
    private readonly float[] durations = new float[ClipCount];
    private int[] eventOrder = [];
    private BakedAnimationEvent[] attackEvents = [];
    private readonly DaggerParameters[] parameters;
    private readonly DaggerLayerSnapshot[] layers;
    private readonly int[] generations;
    private readonly long[] sequences;
    private readonly double[] clocks;
    private readonly bool[] active;
    private readonly bool[] evaluating;
    private readonly bool[] faulted;

    /// <summary>
    /// Binds the ten clip slots to the baked asset's clips through <paramref name="bindings"/> (slot order), checks
    /// each clip's name, duration, loop flag and events, and resets every slot (generation 1, active).
    /// </summary>
    /// <exception cref="ArgumentNullException">The asset or its clip list is missing ("asset").</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1 ("capacity").</exception>
    /// <exception cref="ArgumentException">The asset, a binding, a clip or its events is not the dagger's.</exception>
    public DaggerControllerBatch(BakedAnimationAsset asset, DaggerClipBinding[] bindings, int capacity)
    {
        if (asset?.Clips is null)
        {
            throw new ArgumentNullException(nameof(asset));
        }
        if (capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A batch needs at least one actor slot.");
        }
        var clips = asset.Clips;
        if (!string.Equals(asset.SourceController, ControllerPath, StringComparison.Ordinal) || bindings is null
            || clips.Length != ClipCount || bindings.Length != ClipCount)
        {
            throw new ArgumentException(ShapeMessage);
        }
        Span<bool> used = stackalloc bool[ClipCount];
        for (int slot = 0; slot < ClipCount; slot++)
        {
            var b = bindings[slot];
            if (!string.Equals(b.SourceGuid, ClipGuids[slot], StringComparison.Ordinal) || b.BakedClipIndex < 0 || b.BakedClipIndex >= ClipCount
                || b.SourceLocalId != ClipLocalIds[slot] || used[b.BakedClipIndex])
            {
                throw new ArgumentException(BindingMessage);
            }
            var clip = clips[b.BakedClipIndex];
            if (clip is null || !string.Equals(clip.Name, ClipNames[slot], StringComparison.Ordinal) || !float.IsFinite(clip.Duration)
                || !(clip.Duration > 0f) || clip.Loop != (slot < AttackSlot))
            {
                throw new ArgumentException(ClipMessage);
            }
            used[b.BakedClipIndex] = true;
            clipIndices[slot] = b.BakedClipIndex;
            durations[slot] = clip.Duration;
            if (slot < AttackSlot && clip.Events is { Length: > 0 })
            {
                throw new ArgumentException(LocomotionEventsMessage);
            }
        }
        ValidateActionEvents(AttackSlot, clips[clipIndices[AttackSlot]]!);
        SourceAsset = asset;
        Capacity = capacity;
        parameters = new DaggerParameters[capacity];
        layers = new DaggerLayerSnapshot[capacity];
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

    /// <summary>The baked asset the slots are bound to (shared, not copied).</summary>
    public BakedAnimationAsset SourceAsset { get; }

    /// <summary>Number of actor slots.</summary>
    public int Capacity { get; }

    /// <summary>"UpperBodyLayer." followed by the state's name.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is past the state table ("state").</exception>
    public static string StatePath(DaggerState state) =>
        (int)state < StateCount ? statePaths[(int)state] : throw new ArgumentOutOfRangeException(nameof(state));

    /// <summary>The slot's generation: raised by every reset, deactivation and fault.</summary>
    public int Generation(int actor)
    {
        CheckActor(actor);
        return generations[actor];
    }

    /// <summary>True once an advance of the slot failed, until <see cref="Reset"/>.</summary>
    public bool IsFaulted(int actor)
    {
        CheckActor(actor);
        return faulted[actor];
    }

    public DaggerParameters GetParameters(int actor)
    {
        CheckActor(actor);
        return parameters[actor];
    }

    public DaggerLayerSnapshot GetLayerSnapshot(int actor)
    {
        CheckActor(actor);
        return layers[actor];
    }

    /// <summary>
    /// Starts the slot afresh: next generation, default parameters, the layer in slow movement at time 0, clock
    /// and sequence 0, active and not faulted. Allowed from an event callback; it ends the running advance.
    /// </summary>
    /// <exception cref="OverflowException">The generation is at its largest value; nothing changes.</exception>
    public void Reset(int actor)
    {
        CheckActor(actor);
        generations[actor] = checked(generations[actor] + 1);
        parameters[actor] = DaggerParameters.Defaults;
        layers[actor] = default;
        clocks[actor] = 0;
        sequences[actor] = 0;
        active[actor] = true;
        faulted[actor] = false;
    }

    /// <summary>Activates the slot by resetting it, or deactivates it (next generation, everything else kept).</summary>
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
                throw new InvalidOperationException(FaultedMessage);
            }
            Reset(actor);
            return;
        }
        generations[actor] = checked(generations[actor] + 1);
        active[actor] = false;
    }

    /// <summary>Replaces the slot's parameters.</summary>
    /// <exception cref="ArgumentException">A blend coordinate, the magnitude or the cadence is not finite, or the cadence is below 0.</exception>
    public void SetParameters(int actor, DaggerParameters value)
    {
        CheckActor(actor);
        if (!Finite(value.X) || !Finite(value.Y) || !Finite(value.Magnitude) || !Finite(value.LocomotionCadence) || value.LocomotionCadence < 0f)
        {
            throw new ArgumentException(InputMessage);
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
            throw new ArgumentException(FloatHashMessage);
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
            : throw new ArgumentException(BoolHashMessage);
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
            throw new ArgumentException(BoolHashMessage);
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
            : throw new ArgumentException(IntegerHashMessage);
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
            throw new ArgumentException(IntegerHashMessage);
        }
    }

    private void ValidateActionEvents(int slot, BakedAnimationClip clip)
    {
        var events = clip.Events;
        if (events is not { Length: 3 })
        {
            throw new ArgumentException(EventCountMessage);
        }
        bool enable = false, disable = false, end = false;
        foreach (var e in events)
        {
            if (e is null || !float.IsFinite(e.Time) || e.Time < 0f || e.Time > clip.Duration || !float.IsFinite(e.FloatParameter))
            {
                throw new ArgumentException(EventIdentityMessage);
            }
            ref bool seen = ref enable;
            switch (e.FunctionName)
            {
                case "EnableDamage": seen = ref enable; break;
                case "DisableDamage": seen = ref disable; break;
                case "AttackEnd": seen = ref end; break;
                default: throw new ArgumentException(EventIdentityMessage);
            }
            if (seen)
            {
                throw new ArgumentException(EventIdentityMessage);
            }
            seen = true;
        }
        var order = new int[events.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Insertion sort by time, ties by index: stable, and three entries.
        for (int i = 1; i < order.Length; i++)
        {
            int item = order[i];
            int j = i - 1;
            while (j >= 0 && events[order[j]].Time > events[item].Time)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        eventOrder = order;
        attackEvents = events;
    }

    private static int ActionClip(DaggerState state) => state == DaggerState.AttackR1 ? AttackSlot : -1;

    /// <summary>The clip slot of element <paramref name="child"/> of a locomotion blend: the idle for both, then the walks or the runs.</summary>
    private static int MotionSlot(DaggerState state, int child) => child == 0 || state != DaggerState.FastMovement ? child : child + 4;

    private float Duration(int slot) => durations[slot];

    private static bool Finite(float value) => float.IsFinite(value);

    private void CheckActor(int actor)
    {
        if ((uint)actor >= (uint)Capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(actor), actor, "No such actor slot.");
        }
    }

    private static string[] BuildStatePaths()
    {
        var paths = new string[StateCount];
        for (int i = 0; i < StateCount; i++)
        {
            paths[i] = LayerPath + "." + StateNames[i];
        }
        return paths;
    }

    private static string[] SourceGuids(string[] names)
    {
        var guids = new string[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            guids[i] = HumanPoseRunningAsset.SourceIdentityOf(names[i], i).Guid;
        }
        return guids;
    }

    private static long[] SourceLocalIds(string[] names)
    {
        var ids = new long[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            ids[i] = HumanPoseRunningAsset.SourceIdentityOf(names[i], i).LocalId;
        }
        return ids;
    }
}
