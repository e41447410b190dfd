using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The whole state of one actor's SingleHandBlade layer, copied whole.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct SingleHandBladeLayerSnapshot
{
    /// <summary>The playing state.</summary>
    public SingleHandBladeState Current;

    /// <summary>Destination of the running transition; <see cref="SingleHandBladeState.SlowMovement"/> when none runs.</summary>
    public SingleHandBladeState Next;

    /// <summary>Normalized time of <see cref="Current"/> (1 = one clip length; keeps growing past 1).</summary>
    public double CurrentNormalizedTime;

    /// <summary>Normalized time of <see cref="Next"/>.</summary>
    public double NextNormalizedTime;

    /// <summary>Seconds since the transition started.</summary>
    public double TransitionElapsed;

    /// <summary>Seconds the transition lasts.</summary>
    public double TransitionDuration;

    /// <summary>A transition is running.</summary>
    public bool InTransition;

    /// <summary>How many events of <see cref="Current"/>, in event order, have been reported.</summary>
    public int CurrentEventCursor;

    /// <summary>How many events of <see cref="Next"/>, in event order, have been reported.</summary>
    public int NextEventCursor;

    /// <summary>The family-independent clock of this layer (the event cursors dropped).</summary>
    public readonly LayerClock ToClock() => new()
    {
        Current = (byte)Current,
        Next = (byte)Next,
        CurrentNormalizedTime = CurrentNormalizedTime,
        NextNormalizedTime = NextNormalizedTime,
        TransitionElapsed = TransitionElapsed,
        TransitionDuration = TransitionDuration,
        InTransition = InTransition,
    };
}
