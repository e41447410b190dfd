using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// One layer of one single-reload bolt rifle actor. Normalized times count lengths of the state's motion and are never wrapped,
/// so a looping state grows past 1. Outside a transition the next-state fields are zero; the all-zero snapshot is
/// slow movement at time 0.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct RifleBoltSingleReloadLayerSnapshot
{
    public RifleBoltSingleReloadState Current;
    public RifleBoltSingleReloadState Next;
    public double CurrentNormalizedTime;
    public double NextNormalizedTime;

    /// <summary>Seconds of the running transition played.</summary>
    public double TransitionElapsed;

    /// <summary>Length of the running transition, seconds.</summary>
    public double TransitionDuration;
    public bool InTransition;

    /// <summary>Position of the first not yet emitted event of the current state's clip (in time order).</summary>
    public int CurrentEventCursor;

    /// <summary>The same for the next state.</summary>
    public int NextEventCursor;

    /// <summary>The snapshot as a family-independent layer clock (the event cursors dropped).</summary>
    public readonly LayerClock ToLayerClock() => new()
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
