using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The rifle single-reload's lower-body states.</summary>
public enum RifleSingleReloadLowerState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
}

/// <summary>The rifle single-reload's upper-body states: locomotion, the alternating shell inserts and the bolt.</summary>
public enum RifleSingleReloadUpperState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    InsertA = 2,
    InsertB = 3,
    Bolt = 4,
}

/// <summary>The animation parameters of one rifle single-reload actor, copied whole.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RifleSingleReloadParameters
{
    /// <summary>Lateral blend coordinate ("X").</summary>
    public float X;

    /// <summary>Forward blend coordinate ("Y").</summary>
    public float Y;

    /// <summary>Speed class ("Magnitude"): above 0.5 runs, below 0.5 walks.</summary>
    public float Magnitude;

    /// <summary>"Attack": kept as written.</summary>
    public float Attack;

    /// <summary>Speed multiplier of the locomotion states ("LocomotionCadence"); finite and not negative.</summary>
    public float LocomotionCadence;

    /// <summary>"Attacking": kept as written.</summary>
    public bool Attacking;

    /// <summary>"Reloading": starts the insert loop.</summary>
    public bool Reloading;

    /// <summary>"UseSecondary": kept as written.</summary>
    public bool UseSecondary;

    /// <summary>"isBolting": kept as written; no transition reads it.</summary>
    public bool IsBolting;

    /// <summary>"SingleInsert": shells still to insert; 1 or more continues the loop, 0 or less ends it.</summary>
    public int SingleInsert;

    /// <summary>All zero and false, with a locomotion cadence of 1.</summary>
    public static RifleSingleReloadParameters Defaults => new() { LocomotionCadence = 1f };
}

/// <summary>One layer of one rifle single-reload actor. A zeroed snapshot is slow movement at time 0, not in a transition.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RifleSingleReloadLayerSnapshot
{
    /// <summary>The current state (<see cref="RifleSingleReloadLowerState"/> or <see cref="RifleSingleReloadUpperState"/>).</summary>
    public byte Current;

    /// <summary>The destination while <see cref="InTransition"/>, else 0.</summary>
    public byte Next;

    /// <summary>The current state's normalized time; grows past 1 and is never wrapped.</summary>
    public double CurrentNormalizedTime;

    /// <summary>The destination's normalized time while <see cref="InTransition"/>, else 0.</summary>
    public double NextNormalizedTime;

    /// <summary>Seconds spent in the transition.</summary>
    public double TransitionElapsed;

    /// <summary>Seconds the transition lasts.</summary>
    public double TransitionDuration;

    public bool InTransition;

    /// <summary>Next position in the current state's event dispatch order.</summary>
    public int CurrentEventCursor;

    /// <summary>Next position in the destination state's event dispatch order.</summary>
    public int NextEventCursor;
}

/// <summary>One animation event of a rifle single-reload actor's upper layer, as handed to the observer.</summary>
public struct RifleSingleReloadEvent
{
    public int Actor;

    /// <summary>The slot generation during which the event fired.</summary>
    public int Generation;

    /// <summary>Always 1: only the upper layer carries events.</summary>
    public int Layer;

    /// <summary>Index of the clip in the baked asset.</summary>
    public int Clip;

    /// <summary>Index of the event in that clip's event array.</summary>
    public int EventIndex;

    /// <summary>The actor's event sequence, 1 for the first event after a reset.</summary>
    public long Sequence;

    /// <summary>The upper state whose clip carries the event.</summary>
    public byte State;

    /// <summary>The actor clock when the event became due, in seconds.</summary>
    public double SimulationTime;

    /// <summary>The event's authored time in clip seconds.</summary>
    public double ClipTime;

    /// <summary>Weight of the emitting state at that moment.</summary>
    public float Weight;

    /// <summary>The event came from the destination of a running transition.</summary>
    public bool TransitionDestination;

    /// <summary>The authored event.</summary>
    public BakedAnimationEvent Data;
}

/// <summary>The projection of one rifle single-reload actor: both layers' current and destination groups.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RifleSingleReloadPlaybackState
{
    public BakedMotionGroup LowerCurrent;
    public BakedMotionGroup LowerNext;
    public BakedMotionGroup UpperCurrent;
    public BakedMotionGroup UpperNext;
    public float LowerTransition;
    public float UpperTransition;

    /// <summary>1 when the actor slot is active, else 0.</summary>
    public byte Active;
}

/// <summary>Which baked clip plays one logical rifle single-reload clip slot, with the clip's source identity.</summary>
public struct RifleSingleReloadClipBinding
{
    /// <summary>The source asset's GUID, 32 hex digits.</summary>
    public string SourceGuid;

    /// <summary>The clip's local identifier in that source.</summary>
    public long SourceLocalId;

    /// <summary>Index into the baked asset's clips.</summary>
    public int BakedClipIndex;
}
