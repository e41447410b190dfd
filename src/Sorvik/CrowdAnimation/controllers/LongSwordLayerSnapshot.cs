using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The whole state of a LongSword actor's one layer: states, normalized times, the running transition and the event cursors.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct LongSwordLayerSnapshot
{
    /// <summary>The playing state.</summary>
    public LongSwordState Current;

    /// <summary>Destination of the running transition; <see cref="LongSwordState.SlowMovement"/> when none runs.</summary>
    public LongSwordState Next;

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

    /// <summary>Events of <see cref="Current"/> reported so far, in event order.</summary>
    public int CurrentEventCursor;

    /// <summary>Events of <see cref="Next"/> reported so far, in event order.</summary>
    public int NextEventCursor;

    /// <summary>The family-independent clock of this layer (the cursors dropped).</summary>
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
