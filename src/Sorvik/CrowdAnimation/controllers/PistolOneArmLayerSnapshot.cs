using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// One layer of one one-arm pistol actor. Normalized times count lengths of the state's motion and are never wrapped,
/// so a looping state grows past 1. Outside a transition the next-state fields are zero. The lower layer starts
/// all zero (slow movement), the upper layer all zero but for <see cref="Current"/> = idle.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct PistolOneArmLayerSnapshot
{
    public PistolOneArmState Current;
    public PistolOneArmState Next;
    public double CurrentNormalizedTime;
    public double NextNormalizedTime;

    /// <summary>Seconds of the running transition played.</summary>
    public double TransitionElapsed;

    /// <summary>Length of the running transition, seconds.</summary>
    public double TransitionDuration;
    public bool InTransition;

    /// <summary>Position of the first not yet emitted event of the current state's clip (one event: the reload's).</summary>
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
